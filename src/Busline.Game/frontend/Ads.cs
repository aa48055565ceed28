using Busline.Engine.Platform;

namespace Busline.Game;

/// <summary>Advert calls the front-end screens share.</summary>
internal static class Ads
{
    /// <summary>
    /// The top slot holds either the plain or the adaptive banner; "hide the top banner" must clear
    /// whichever one is up, or an adaptive banner shown at start-up would never go away.
    /// </summary>
    public static void HideTop(IAdverts ads)
    {
        ads.HideBanner(BannerKind.Top);
        ads.HideBanner(BannerKind.AdaptiveTop);
    }
}
