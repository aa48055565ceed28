using System.Diagnostics;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Platform;
using Busline.Engine.Scripts;

namespace Busline.Desktop.Host;

/// <summary>
/// Vibration on a desktop: a short camera shake. The host calls <see cref="Apply"/> after every
/// tick; the offset decays to nothing over <see cref="DurationTicks"/>.
/// </summary>
public sealed class CameraShake : IVibration
{
    public const int DurationTicks = 18;
    public const float Amplitude = 0.12f;
    private int _left;
    private int _phase;

    public int Count { get; private set; }
    public bool Active => _left > 0;

    public void Vibrate()
    {
        Count++;
        _left = DurationTicks;
    }

    public void Apply(GameEngine engine)
    {
        var cam = engine.ActiveScene?.MainCamera;
        if (_left <= 0)
        {
            if (cam != null && cam.ShakeOffset != Vector3.Zero) cam.ShakeOffset = Vector3.Zero;
            return;
        }
        _left--;
        _phase++;
        if (cam == null) return;
        // Deterministic wobble (no draw on the game's random numbers, so replays stay equal).
        float k = Amplitude * _left / DurationTicks;
        cam.ShakeOffset = new Vector3(MathF.Sin(_phase * 2.1f), MathF.Sin(_phase * 3.7f + 1f) * 0.6f, MathF.Sin(_phase * 1.3f + 2f) * 0.4f) * k;
    }
}

/// <summary>Opens only the game's own web pages, in the user's browser; anything else is refused and logged.</summary>
public sealed class SafeWebOpener : IWebOpener
{
    private readonly IReadOnlyList<string> _allowed;
    private readonly DebugLog _log;
    private readonly Func<string, bool> _launch;
    private readonly bool _real;

    public SafeWebOpener(IReadOnlyList<string> allowed, DebugLog log, Func<string, bool>? launch = null)
    {
        _allowed = allowed;
        _log = log;
        _launch = launch ?? LaunchBrowser;
        _real = launch == null;
    }

    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!IsAllowed(url, _allowed))
        {
            _log.Warning($"Refused to open \"{url}\": not one of the game's web pages.");
            return false;
        }
        if (!_launch(url))
        {
            _log.Warning($"Could not open \"{url}\" in a browser.");
            return false;
        }
        Opened.Add(url);
        if (_real) _log.Info($"Opened {url}");
        return true;
    }

    /// <summary>A launcher that starts nothing and notes the request in the log.</summary>
    public static Func<string, bool> LogOnly(DebugLog log, string why) => url =>
    {
        log.Info($"Would open {url} (no browser is started in a {why}).");
        return true;
    };

    public static bool IsAllowed(string? url, IReadOnlyList<string> allowed)
    {
        if (string.IsNullOrEmpty(url) || !allowed.Contains(url, StringComparer.Ordinal)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
    }

    private static bool LaunchBrowser(string url)
    {
        try
        {
            // An argument list, never a shell line: the address cannot become a command.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}

/// <summary>The machine: memory from /proc/meminfo, the window's size, the chosen quality and sleep time-out.</summary>
public sealed class DesktopDevice : IDeviceInfo
{
    public DesktopDevice(int memoryMb) => MemoryMb = memoryMb;

    public int MemoryMb { get; }

    /// <summary>The quality the game picked; the window loop applies it to the renderer each frame.</summary>
    public int QualityLevel { get; set; } = 2;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int SleepTimeout { get; set; } = Busline.Engine.Platform.SleepTimeout.SystemSetting;

    /// <summary>The level the splash will pick for this much memory, so scenes started with --scene look the same.</summary>
    public static int QualityFor(int memoryMb) => Busline.Game.Saplash.QualityFor(memoryMb);

    public static int ReadMemoryMb(string meminfoPath = "/proc/meminfo")
    {
        try
        {
            if (File.Exists(meminfoPath) && ParseMemTotalMb(File.ReadLines(meminfoPath)) is { } mb) return mb;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 1, int.MaxValue);
    }

    public static int? ParseMemTotalMb(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 1 && long.TryParse(parts[0], out long kb) && kb > 0)
                return (int)Math.Clamp(kb / 1024, 1, int.MaxValue);
        }
        return null;
    }
}
