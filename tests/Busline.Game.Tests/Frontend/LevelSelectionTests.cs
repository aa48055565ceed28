/*
 * Checks the level selection component: which level buttons it opens, what a press starts, and how
 * it treats a mode whose driving scene is not registered. Build seeds the three unlocked counts,
 * creates three modes of buttons with marker children, and runs one tick so that the component
 * applies its gating. Tests then read the buttons through State, or call the press handlers and
 * follow the advert calls and scene requests tick by tick.
 */
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Game.Tests.Frontend;

public class LevelSelectionTests
{
    private const int N = 5;

    /// <summary>
    /// Modes is indexed 0 career, 1 traffic, 2 offroad, the same order as the missing-scene
    /// notices.
    /// </summary>
    private sealed record Panels(FrontFixture F, LevelSelection L, List<GameObject>[] Modes);

    /// <summary>Three modes of N buttons; every marker starts in <paramref name="markersOn"/>'s state.</summary>
    private static Panels Build(int career, int traffic, int offroad, bool markersOn = false, string? missing = null, bool drivingScenes = true)
    {
        var f = new FrontFixture();
        // The menu's driving scenes, as the game registers them (less the one a test leaves out).
        foreach (var name in new[] { "Gameplay", "Traffic rule", "offroadmode" })
            if (drivingScenes && name != missing) f.Engine.RegisterScene(name, s => s.Create(name + "Root"));
        var notices = new List<GameObject>();
        // Seeded before the load, because the component turns these counts into button states when
        // it starts.
        f.Store.SetInt(Keys.Unlockedlevels, career);
        f.Store.SetInt(Keys.Unlockedlevelsmod2, traffic);
        f.Store.SetInt(Keys.Unlockedlevelsmod3, offroad);
        LevelSelection l = null!;
        var modes = new[] { new List<GameObject>(), new List<GameObject>(), new List<GameObject>() };
        f.Load(s =>
        {
            for (int m = 0; m < 3; m++)
                for (int j = 0; j < N; j++)
                {
                    // Steps of 90 and 50 keep the 80 by 40 buttons apart, so a click at one
                    // button's centre can hit only that one.
                    var b = s.Button($"m{m}b{j}", x: j * 90, y: m * 50).gameObject;
                    // Creation order matters: State reads children 0, 1 and 2 as locked, open and
                    // done.
                    foreach (var marker in new[] { "locked", "open", "done" }) s.Ui(marker, b, markersOn);
                    modes[m].Add(b);
                }
            l = s.Create("levels").AddComponent(new LevelSelection
            {
                levelbutton = modes[0], levelbtnmode2 = modes[1], levelbtnmode3 = modes[2],
                mood = s.Ui("modes", active: false), level = s.Ui("careerPanel"), LOAD = s.Ui("loading", active: false),
            });
            for (int m = 0; m < 3; m++) notices.Add(s.Ui("missing" + m, active: false));
            l.missingScene = notices;
        });
        // Gives the component its start; before this tick the buttons would still be as the scene
        // made them.
        f.Run(1);
        return new Panels(f, l, modes);
    }

    /// <summary>A button's state as "E" or "D" and its markers as 0/1 for locked, open, done.</summary>
    private static string State(GameObject b) =>
        (b.GetComponent<UiButton>()!.interactable ? "E" : "D") + string.Concat(Enumerable.Range(0, 3).Select(i => b.GetChild(i).activeSelf ? "1" : "0"));

    /// <summary>
    /// A count u completes buttons 0 to u - 1, opens button u and locks the rest: with 3, buttons 0
    /// to 2 are done, 3 is open and 4 is locked.
    /// </summary>
    [Theory]
    // u = 0: only level 0 open; locked buttons keep their other markers as the scene gave them (off).
    [InlineData(0, "E010 D100 D100 D100 D100")]
    [InlineData(1, "E001 E010 D100 D100 D100")]
    [InlineData(3, "E001 E001 E001 E010 D100")]
    [InlineData(N, "E001 E001 E001 E001 E001")]
    // More completed levels than buttons: every button completed, nothing fails.
    [InlineData(N + 3, "E001 E001 E001 E001 E001")]
    public void Gating_by_the_unlocked_count(int u, string expected)
    {
        var p = Build(u, u, u);
        foreach (var mode in p.Modes) Assert.Equal(expected, string.Join(" ", mode.Select(State)));
        Assert.Empty(p.F.Errors);
        Assert.Contains(u.ToString(), p.F.Notes);
    }

    /// <summary>
    /// With all markers on at first, the digits show what gets cleared: a completed button drops
    /// locked and open, an open one drops only locked, and a locked one drops nothing.
    /// </summary>
    [Fact]
    public void Locked_and_open_buttons_leave_untouched_markers_as_the_scene_set_them()
    {
        var p = Build(1, 1, 1, markersOn: true);
        // Button 1 is open: its completed marker keeps the scene's state; locked ones keep open and done.
        Assert.Equal("E001 E011 D111 D111 D111", string.Join(" ", p.Modes[0].Select(State)));
    }

    [Fact]
    public void The_three_modes_are_gated_independently()
    {
        // Three different counts, so a mode that read another mode's key would show the wrong
        // pattern.
        var p = Build(N, 0, 2);
        Assert.Equal("E001 E001 E001 E001 E001", string.Join(" ", p.Modes[0].Select(State)));
        Assert.Equal("E010 D100 D100 D100 D100", string.Join(" ", p.Modes[1].Select(State)));
        Assert.Equal("E001 E001 E010 D100 D100", string.Join(" ", p.Modes[2].Select(State)));
    }

    [Fact]
    public void A_malformed_button_in_one_mode_does_not_stop_the_other_modes()
    {
        var f = new FrontFixture();
        foreach (var name in new[] { "Gameplay", "offroadmode" }) f.Engine.RegisterScene(name, s => s.Create(name + "Root"));
        f.Store.SetInt(Keys.Unlockedlevelsmod3, 1);
        LevelSelection l = null!;
        GameObject good = null!;
        f.Load(s =>
        {
            // Has no marker children, so gating it fails. That must log exactly one error and
            // still let the third mode reach its button.
            var bare = s.Button("noMarkers").gameObject;
            good = s.Button("ok").gameObject;
            foreach (var m in new[] { "locked", "open", "done" }) s.Ui(m, good, false);
            l = s.Create("levels").AddComponent(new LevelSelection
            {
                levelbutton = new() { bare }, levelbtnmode3 = new() { good },
                mood = s.Ui("modes"), level = s.Ui("lv"), LOAD = s.Ui("load", active: false),
            });
        });
        f.Run(1);
        Assert.Single(f.Errors);
        Assert.Equal("E001", State(good));
    }

    [Theory]
    [InlineData("SelectLevel", 4, "Gameplay")]
    [InlineData("selectlevelss", 3, "Traffic rule")]
    [InlineData("selectlevelssss", 2, "offroadmode")]
    public void A_level_press_stores_the_level_and_loads_the_mode_5_seconds_later_banners_gone_1_second_before(string handler, int level, string scene)
    {
        var p = Build(N, N, N);
        var f = p.F;
        // Drops the calls made while the menu started, so the exact list below holds only what the
        // press caused.
        f.Ads.Calls.Clear();
        long t0 = f.Tick;
        // Handlers are found by name at run time, so renaming one breaks this test without a build
        // error.
        typeof(LevelSelection).GetMethod(handler)!.Invoke(p.L, new object[] { level });

        Assert.Equal(level, LevelSelection.levelNO);
        Assert.Equal(new[] { "interstitial", $"show {BannerKind.RectangleBottomLeft}" }, f.Ads.Calls);
        Assert.True(p.L.LOAD.activeSelf);
        // Four seconds at 60 ticks each: ticks up to t0 + 239 have run and the banner is still
        // visible. Tick t0 + 240 hides it, and tick t0 + 300 asks for the scene.
        f.RunUntil(t0 + 240);
        Assert.Contains(BannerKind.RectangleBottomLeft, f.Ads.Visible);
        f.Run(1);
        Assert.Empty(f.Ads.Visible);
        Assert.Equal("hide all", f.Ads.Calls.Last());
        f.RunUntil(t0 + 300);
        Assert.Empty(f.Requests);
        f.Run(1);
        Assert.Equal((scene, t0 + 300), f.Requests.Single());
    }

    [Fact]
    public void A_second_press_during_loading_sets_the_level_again_and_a_second_load_follows()
    {
        // Without the driving scene the first load leaves the menu standing, so the second shows.
        var p = Build(N, N, N, drivingScenes: false);
        p.L.SelectLevel(1);
        p.F.Run(60);
        p.L.SelectLevel(3);
        Assert.Equal(3, LevelSelection.levelNO);
        // The loads fall due 300 and 360 ticks after the first press; 60 + 400 ticks cover both.
        p.F.Run(400);
        Assert.Equal(2, p.F.Requests.Count(r => r.Name == "Gameplay"));
    }

    [Fact]
    public void Back_closes_the_level_panel_and_opens_the_modes()
    {
        var p = Build(0, 0, 0);
        p.L.bck();
        Assert.False(p.L.level.activeSelf);
        Assert.True(p.L.mood.activeSelf);
    }

    [Theory]
    [InlineData("Traffic rule", 1, "selectlevelss")]
    [InlineData("offroadmode", 2, "selectlevelssss")]
    public void A_mode_whose_scene_is_missing_offers_nothing_to_press(string missing, int mode, string routine)
    {
        var p = Build(3, 3, 3, missing: missing);
        // Three completed levels would normally enable buttons 0 to 3, so it is the missing scene
        // that disables them.
        Assert.All(p.Modes[mode], b => Assert.False(b.GetComponent<UiButton>()!.interactable));
        Assert.True(p.L.missingScene[mode].activeSelf, "the notice says why");
        Assert.False(p.L.missingScene[0].activeSelf);
        Assert.All(p.Modes[0].Take(4), b => Assert.True(b.GetComponent<UiButton>()!.interactable));
        // A click on a level button of that mode does nothing: no loading panel, no scene asked for.
        var b = p.Modes[mode][0];
        // Binds the handler and sends a real click through the input queue, so the disabled button
        // itself has to stop it.
        b.GetComponent<UiButton>()!.Bind(p.L, routine, 0);
        var r = p.F.Engine.Ui.RectOf(b);
        p.F.Engine.Input.Enqueue(new Busline.Engine.Input.InputEvent(p.F.Tick + 1, Busline.Engine.Input.InputEventKind.Click, X: r.Center.X, Y: r.Center.Y));
        // Six seconds outlasts the five-second loading delay, so a load started by the click would
        // have shown up.
        p.F.Run(6 * 60);
        Assert.False(p.L.LOAD.activeSelf);
        Assert.Empty(p.F.Requests);
        Assert.Empty(p.F.Errors);
    }
}
