/*
 * Follows the game's start through the splash, the profile check and the loading screen. Each test
 * loads one of these components into a fresh FrontFixture, steps it and checks what it showed or
 * requested, and when. Ticks count from 0 at 60 a second, and RunUntil(n) leaves tick n still to
 * run, so a wait of 5 s ends in the Run(1) after RunUntil(300).
 */
using Busline.Engine.Platform;
using Busline.Engine.Scenes;

namespace Busline.Game.Tests.Frontend;

public class StartupFlowTests
{
    [Theory]
    [InlineData(4099, 0)]
    [InlineData(4100, 2)]
    [InlineData(1024, 0)]
    [InlineData(16384, 2)]
    public void Splash_picks_quality_from_memory_and_leaves_after_exactly_5_seconds(int memoryMb, int quality)
    {
        var f = new FrontFixture(memoryMb);
        // Level 1 is neither expected result, so the check fails if the splash leaves the quality
        // alone. The cut lies between 4099 MB and 4100 MB.
        f.Device.QualityLevel = 1;
        f.Load(s => s.Create("splash").AddComponent(new Saplash { scenename = "profile" }));

        f.Run(1);
        Assert.Equal(quality, f.Device.QualityLevel);
        f.RunUntil(300);
        Assert.DoesNotContain(f.Requests, r => r.Name == "profile");
        f.Run(1);
        Assert.Equal(("profile", 300L), f.Requests.Single(r => r.Name == "profile"));
    }

    private sealed record Flow(FrontFixture F, GameObject Panel, GameObject Load, ProfileCheck Check);

    /// <summary>
    /// With write false the permission key stays absent, which must act like a stored 0. The
    /// profile panel starts shown and the loading panel hidden.
    /// </summary>
    private static Flow ProfileScene(int permission, bool write = true)
    {
        var f = new FrontFixture();
        if (write) f.Store.SetInt(Keys.permission, permission);
        GameObject panel = null!, load = null!;
        ProfileCheck check = null!;
        f.Load(s =>
        {
            panel = s.Create("profilePanel");
            load = s.Create("loadPanel");
            load.SetActive(false);
            check = s.Create("check").AddComponent(new ProfileCheck { profilePanal = panel, load = load });
        });
        return new Flow(f, panel, load, check);
    }

    [Fact]
    public void Permission_2_hides_the_panel_at_once_and_shows_loading_on_the_next_frame()
    {
        var (f, panel, load, _) = ProfileScene(2);
        // Slows the clock beforehand, to show that start-up sets the time scale back to 1.
        f.Engine.Clock.TimeScale = 0.5f;
        f.Run(1); // tick 0: start-up
        Assert.False(panel.activeSelf);
        Assert.False(load.activeSelf);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Contains($"show {BannerKind.AdaptiveTop}", f.Ads.Calls);
        f.Run(1); // tick 1
        Assert.True(load.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Any_other_permission_keeps_the_panel_until_accept_plus_2_seconds(int permission, bool written)
    {
        var (f, panel, load, check) = ProfileScene(permission, written);
        f.Run(100);
        Assert.True(panel.activeSelf);
        Assert.False(load.activeSelf);
        Assert.Contains($"show {BannerKind.AdaptiveTop}", f.Ads.Calls);

        check.acceptpermission(); // before tick 100 runs
        // Ticks 0 to 99 have run, so the wait counts from tick 100 and ends at 100 + 120 = 220.
        f.RunUntil(220);
        Assert.False(load.activeSelf);
        f.Run(1); // tick 220: 2 s after the press
        Assert.True(load.activeSelf);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void Accept_pressed_twice_runs_two_copies_that_both_end_on_loading()
    {
        var (f, panel, load, check) = ProfileScene(0);
        f.Run(10);
        check.acceptpermission();
        f.Run(30);
        check.acceptpermission();
        // The presses at ticks 10 and 40 come due at 130 and 160. Running on to tick 240 lets both
        // finish, the second finding the panels already switched.
        f.Run(200);
        Assert.True(load.activeSelf);
        Assert.False(panel.activeSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Loading_screen_timeline_adverts_then_banners_go_one_second_before_the_load()
    {
        var f = new FrontFixture();
        f.Load(s => s.Create("loading").AddComponent(new Loading { scenename = "garage" }));
        // This banner is put up from outside, so the empty list at tick 300 proves that more than
        // the loading screen's own banner is removed. Clearing Calls keeps it out of the order
        // check.
        f.Ads.ShowBanner(BannerKind.AdaptiveTop);
        f.Ads.Calls.Clear();

        f.Run(1); // tick 0
        Assert.Equal(new[] { "interstitial", $"show {BannerKind.RectangleBottomLeft}" }, f.Ads.Calls);
        f.RunUntil(300);
        Assert.Contains(BannerKind.RectangleBottomLeft, f.Ads.Visible);
        f.Run(1); // tick 300: 5 s after the start
        Assert.Empty(f.Ads.Visible);
        f.RunUntil(360);
        Assert.Empty(f.Requests);
        f.Run(1); // tick 360
        Assert.Equal(("garage", 360L), f.Requests.Single());
    }
}
