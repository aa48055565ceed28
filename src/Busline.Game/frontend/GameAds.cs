using Busline.Engine.Platform;
using Busline.Engine.Scripts;

namespace Busline.Game;

/// <summary>Adverts while its panel is up: the top banner comes back adaptive after 0.5 s; both go when the panel closes.</summary>
public class GameAds : Script
{
    public const double AdaptiveBannerDelay = 0.5;

    protected override void OnEnable()
    {
        var ads = Engine.Platform.Adverts;
        Ads.HideTop(ads);
        Invoke(AdsDelay, AdaptiveBannerDelay, nameof(AdsDelay));
        ads.ShowBanner(BannerKind.RectangleBottomLeft);
        ads.ShowInterstitial();
    }

    private void AdsDelay() => Engine.Platform.Adverts.ShowBanner(BannerKind.AdaptiveTop);

    protected override void OnDisable()
    {
        var ads = Engine.Platform.Adverts;
        ads.HideBanner(BannerKind.RectangleBottomLeft);
        Ads.HideTop(ads);
    }
}
