using Busline.Engine.Ui;

namespace Busline.Engine.Platform;

/// <summary>
/// Our own adverts for a desktop with no ad network: banners and an interstitial drawn in the
/// window by the host, at exactly the moments the scripts ask for them. The interstitial takes the
/// pointer until its close box is pressed or it times out.
/// </summary>
public sealed class HouseAdverts : IAdverts
{
    private readonly HashSet<BannerKind> _visible = new();
    private readonly Func<long> _tick;

    /// <summary>How long an interstitial stays up if nobody closes it.</summary>
    public const int InterstitialTicks = 5 * 60;

    public HouseAdverts(Func<long> tick) => _tick = tick;

    /// <summary>A setting turns every advert off; the calls are still counted.</summary>
    public bool Enabled { get; set; } = true;

    public IReadOnlyCollection<BannerKind> Visible => _visible;
    public long InterstitialOpenedAt { get; private set; } = -1;
    public int InterstitialCount { get; private set; }

    public bool InterstitialOpen =>
        Enabled && InterstitialOpenedAt >= 0 && _tick() < InterstitialOpenedAt + InterstitialTicks;

    /// <summary>Where the interstitial's close box sits on the 1280×720 reference.</summary>
    public static readonly Rect CloseBox = new(1280 - 120, 40, 80, 80);

    /// <summary>Banner rectangles on the reference canvas (adaptive top spans the width).</summary>
    public static Rect BannerRect(BannerKind kind) => kind switch
    {
        BannerKind.Top => new Rect(640 - 234, 0, 468, 60),
        BannerKind.AdaptiveTop => new Rect(0, 0, 1280, 60),
        _ => new Rect(0, 720 - 250, 300, 250),
    };

    public void ShowInterstitial()
    {
        InterstitialCount++;
        InterstitialOpenedAt = _tick();
    }

    public void ShowBanner(BannerKind kind) => _visible.Add(kind);
    public void HideAllBanners() => _visible.Clear();
    public void HideBanner(BannerKind kind) => _visible.Remove(kind);

    public bool IsShown(BannerKind kind) => Enabled && _visible.Contains(kind);

    /// <summary>Pointer input while the interstitial is up: the close box closes it; all else is swallowed.</summary>
    public bool TakePointer(System.Numerics.Vector2 p)
    {
        if (!InterstitialOpen) return false;
        if (CloseBox.Contains(p)) InterstitialOpenedAt = -1;
        return true;
    }
}
