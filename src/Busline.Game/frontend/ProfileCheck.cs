using System.Collections;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>Shows the profile panel until the player has once reached the garage, then goes straight to loading.</summary>
public class ProfileCheck : Script
{
    /// <summary>The value the garage writes to "permission" on its first start.</summary>
    public const int ProfileDone = 2;

    public GameObject profilePanal = null!;
    public GameObject load = null!;

    protected override void Start()
    {
        Engine.Clock.TimeScale = 1;
        if (this.ReadInt(Keys.permission) == ProfileDone)
        {
            profilePanal.SetActive(false);
            StartSequence(MainMenu01(), nameof(MainMenu01));
        }
        Engine.Platform.Adverts.ShowBanner(BannerKind.AdaptiveTop);
    }

    public void acceptpermission() => StartSequence(MainMenu(), nameof(MainMenu));

    private IEnumerator MainMenu01()
    {
        yield return Wait.ForSeconds(0);
        load.SetActive(true);
        profilePanal.SetActive(false);
    }

    private IEnumerator MainMenu()
    {
        yield return Wait.ForSeconds(2);
        load.SetActive(true);
        profilePanal.SetActive(false);
    }
}
