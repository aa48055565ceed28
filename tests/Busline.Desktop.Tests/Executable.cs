using System.Diagnostics;
using System.Text.Json;

namespace Busline.Desktop.Tests;

/// <summary>The real built game, run as a separate process the way a player or CI runs it.</summary>
public static class Executable
{
    private static readonly Lazy<string> DllPath = new(Locate);

    public static string Dll => DllPath.Value;

    /// <summary>
    /// The Desktop project's own output folder (same configuration as this test build), which has
    /// its runtime config and native libraries; else the copy next to the tests.
    /// </summary>
    private static string Locate()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name;
        string config = here.Parent?.Name ?? "Debug";
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Busline.slnx"))) continue;
            var candidate = Path.Combine(d.FullName, "src", "Busline.Desktop", "bin", config, tfm, "Busline.Desktop.dll");
            if (File.Exists(candidate) && File.Exists(Path.ChangeExtension(candidate, ".runtimeconfig.json"))) return candidate;
            break;
        }
        var local = Path.Combine(AppContext.BaseDirectory, "Busline.Desktop.dll");
        if (File.Exists(local) && File.Exists(Path.ChangeExtension(local, ".runtimeconfig.json"))) return local;
        throw new FileNotFoundException($"Busline.Desktop.dll with its runtime config was not found (looked from {here.FullName}).");
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>True when a window can be opened: a display, or xvfb-run to make one.</summary>
    public static bool CanOpenWindow => HasDisplay || XvfbRun != null;

    public static string WindowSkipReason =>
        "needs a display: DISPLAY is unset and xvfb-run is not installed (apt-get install xvfb xauth)";

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static readonly string? XvfbRun = FindOnPath("xvfb-run");

    /// <summary>Sends real X input events (mouse, keyboard) to the game's window.</summary>
    public static readonly string? Xdotool = FindOnPath("xdotool");

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static Result RunHeadless(params string[] args) => Start("dotnet", [Dll, .. args]);

    /// <summary>Run the game with these environment variables set (an empty value removes one).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string> env, params string[] args) => Start("dotnet", [Dll, .. args], env);

    /// <summary>Start the game without waiting for it (crash tests kill it), its output discarded.</summary>
    public static Process Launch(IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Run with a window; under a private Xvfb screen when there is no display.</summary>
    public static Result RunWindowed(params string[] args) => OnDisplay("dotnet", [Dll, .. args]);

    /// <summary>
    /// Run the game with a window and, on the same display, a shell script that drives it
    /// (the game's arguments are "$@" in the script, the game's DLL is $0).
    /// </summary>
    public static Result RunWindowedWith(string script, params string[] args) =>
        OnDisplay("bash", ["-c", script, Dll, .. args]);

    private static Result OnDisplay(string file, string[] args)
    {
        if (HasDisplay) return Start(file, args);
        if (XvfbRun == null) throw new InvalidOperationException(WindowSkipReason);
        return Start(XvfbRun, ["-a", "-s", "-screen 0 1280x720x24", file, .. args]);
    }

    private static Result Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
            if (v.Length == 0) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung process, not a measurement: far above any normal run.
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not finish.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static JsonElement ReadReport(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }
}

/// <summary>A fact that needs a window; skipped, saying why, only where no window can be made.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Executable.CanOpenWindow) Skip = Executable.WindowSkipReason;
    }
}

/// <summary>A fact that sends real device events to the window; skipped, saying why, without xdotool.</summary>
public sealed class DeviceFactAttribute : FactAttribute
{
    public DeviceFactAttribute()
    {
        if (!Executable.CanOpenWindow) Skip = Executable.WindowSkipReason;
        else if (Executable.Xdotool == null) Skip = "needs xdotool to send real mouse and keyboard events (apt-get install xdotool)";
    }
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("busline-desktop-").FullName;
    public string this[string name] => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
