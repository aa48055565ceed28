/*
 * Start puts up the adverts and has the engine prepare the scene named by scenename, then the seen
 * sequence times the wait and makes the switch.
 */
using System.Collections;
using Busline.Engine.Platform;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>A loading screen with adverts: 5 s, banners away, 1 s more, then the next scene.</summary>
public class Loading : Script
{
    public string scenename = "";

    protected override void Start()
    {
        var ads = Engine.Platform.Adverts;
        ads.ShowInterstitial();
        ads.ShowBanner(BannerKind.RectangleBottomLeft);
        // The load reads scenename again six seconds later; if it changed meanwhile, another scene
        // than the prepared one would load.
        Engine.PrepareScene(scenename);
        StartSequence(seen(), nameof(seen));
    }

    private IEnumerator seen()
    {
        yield return Wait.ForSeconds(5);
        Engine.Platform.Adverts.HideBanner(BannerKind.RectangleBottomLeft);
        Ads.HideTop(Engine.Platform.Adverts);
        yield return Wait.ForSeconds(1);
        Engine.LoadScene(scenename);
    }
}
