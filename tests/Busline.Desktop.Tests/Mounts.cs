using System.Diagnostics;

namespace Busline.Desktop.Tests;

/// <summary>
/// A small tmpfs (a disk that fills up) or a read-only bind mount, for the cases a plain folder
/// cannot show. Only where the machine lets the tests mount (root on Linux); elsewhere the tests
/// that need one are skipped, saying why.
/// </summary>
public sealed class Mount : IDisposable
{
    private static readonly Lazy<string?> Probe = new(FindProblem);

    /// <summary>Why mounting is not possible here, or null when it is.</summary>
    public static string? Unavailable => Probe.Value;

    public string Path { get; }

    private Mount(string path) => Path = path;

    public static Mount Tmpfs(string path, int kilobytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        return new Mount(path);
    }

    /// <summary>The folder or file as it is, but read-only (root ignores file permissions, a read-only mount it cannot).</summary>
    public static Mount ReadOnly(string path)
    {
        Run("mount", "--bind", path, path);
        var m = new Mount(path);
        try { Run("mount", "-o", "remount,bind,ro", path); }
        catch { m.Dispose(); throw; }
        return m;
    }

    /// <summary>Fill the file system to the last byte.</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { f.Flush(); } catch (IOException) { }
    }

    public void Dispose()
    {
        try { Run("umount", "-l", Path); } catch (InvalidOperationException) { }
    }

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux mounts (tmpfs, read-only bind)";
        var dir = Directory.CreateTempSubdirectory("busline-mount-probe-").FullName;
        try
        {
            using (Tmpfs(dir, 64)) { }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"needs permission to mount a small tmpfs (run as root): {e.Message}";
        }
        finally
        {
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }
}

/// <summary>A fact that needs a mount; skipped, with the reason, where the machine allows none.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mount.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that needs a mount; skipped, with the reason, where the machine allows none.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (Mount.Unavailable is { } why) Skip = why;
    }
}
