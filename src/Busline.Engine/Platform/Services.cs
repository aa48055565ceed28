namespace Busline.Engine.Platform;

/// <summary>
/// A new kind also needs its own case in HouseAdverts.BannerRect, whose default arm places it at
/// the bottom left.
/// </summary>
public enum BannerKind { Top, AdaptiveTop, RectangleBottomLeft }

/// <summary>Adverts at the moments the scripts name. On desktop these are house adverts.</summary>
public interface IAdverts
{
    void ShowInterstitial();
    void ShowBanner(BannerKind kind);
    void HideAllBanners();
    void HideBanner(BannerKind kind);
}

public interface IVibration { void Vibrate(); }

/// <summary>Opens only the configured http(s) addresses; anything else is refused and logged.</summary>
public interface IWebOpener { bool Open(string url); }

public interface IDeviceInfo
{
    int MemoryMb { get; }
    int QualityLevel { get; set; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Seconds before the screen sleeps; <see cref="NeverSleep"/> keeps it awake.</summary>
    int SleepTimeout { get; set; }
}

public interface IRandom
{
    /// <summary>A uniform integer in [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// Both values are negative, so neither can be mistaken for a real number of seconds.
/// </summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public sealed class SeededRandom : IRandom
{
    private readonly Random _r;
    public SeededRandom(int seed) => _r = new Random(seed);
    /// <summary>
    /// An empty or reversed range gives the minimum, where Random.Next would throw if the minimum
    /// exceeded the maximum: Range(5, 3) is 5. That path draws nothing, so the seed's later numbers
    /// don't shift.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);
}

/// <summary>The platform's services in one place, each replaceable.</summary>
public sealed class PlatformServices
{
    /// <summary>
    /// Required and init-only: leaving a service out doesn't compile, and none can be swapped once
    /// the bundle is built.
    /// </summary>
    public required IAdverts Adverts { get; init; }
    public required IVibration Vibration { get; init; }
    public required IWebOpener Web { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IRandom Random { get; init; }

    /// <summary>Recording fakes for tests and headless runs.</summary>
    public static PlatformServices ForTests(int memoryMb = 8192, int seed = 1) => new()
    {
        Adverts = new RecordingAdverts(),
        Vibration = new RecordingVibration(),
        Web = new RecordingWebOpener(),
        Device = new FixedDevice { MemoryMb = memoryMb },
        Random = new SeededRandom(seed),
    };
}

public sealed class RecordingAdverts : IAdverts
{
    /// <summary>
    /// Calls in order, as text tests can compare: ShowBanner(BannerKind.Top) adds "show Top".
    /// Hiding a banner that isn't up is logged too.
    /// </summary>
    public List<string> Calls { get; } = new();
    public HashSet<BannerKind> Visible { get; } = new();
    public void ShowInterstitial() => Calls.Add("interstitial");
    public void ShowBanner(BannerKind kind) { Calls.Add($"show {kind}"); Visible.Add(kind); }
    public void HideAllBanners() { Calls.Add("hide all"); Visible.Clear(); }
    public void HideBanner(BannerKind kind) { Calls.Add($"hide {kind}"); Visible.Remove(kind); }
}

public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}

public sealed class RecordingWebOpener : IWebOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>
    /// Reports success for every address, so callers follow their opened path.
    /// </summary>
    public bool Open(string url) { Opened.Add(url); return true; }
}

public sealed class FixedDevice : IDeviceInfo
{
    public int MemoryMb { get; set; } = 8192;
    /// <summary>
    /// Index 2 is HIGH in QualityLevels.All.
    /// </summary>
    public int QualityLevel { get; set; } = 2;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>
    /// Qualified because the property's own name hides the SleepTimeout class here.
    /// </summary>
    public int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;
}
