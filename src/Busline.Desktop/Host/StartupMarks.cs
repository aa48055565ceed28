using System.Diagnostics;

namespace Busline.Desktop.Host;

/// <summary>Seconds since the process started at each step of start-up, logged once the first frame is up.</summary>
internal static class StartupMarks
{
    private static readonly DateTime ProcessStart = ReadStart();
    private static readonly List<(string What, double At)> Marks = new();

    private static DateTime ReadStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }

    public static double Now => (DateTime.Now - ProcessStart).TotalSeconds;

    public static void Mark(string what)
    {
        lock (Marks) Marks.Add((what, Now));
    }

    public static string Summary()
    {
        lock (Marks) return string.Join(", ", Marks.Select(m => $"{m.What} {m.At * 1000:0}"));
    }
}
