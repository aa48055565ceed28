/*
 * Exercises helper parts of the desktop host: run report, web opener, camera shake, memory lookup,
 * input scripts, pointer and stick shaping, lost taps and font coverage. The report tests describe
 * a small scene in a callback, register and load it in a fresh GameEngine, then compare what
 * RunReport reads back from that engine. Most other parts are called directly with literal values.
 * Each engine is built for the test that uses it, so no scene state passes between tests.
 */
using System.Numerics;
using Busline.Desktop.Host;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Desktop.Tests;

public class RunReportTests
{
    public sealed class Menu : Script
    {
        /// <summary>
        /// The button binds to this routine by its name as a string, so the spelling here, in Bind
        /// and in the expected "Menu.paly" must stay the same.
        /// </summary>
        public void paly() { }
    }

    /// <summary>
    /// The scene has to be registered before it is loaded by the same name. LoadSceneNow runs the
    /// build callback before it returns, so variables the callback captures, such as driven, are
    /// already set for the caller.
    /// </summary>
    private static GameEngine EngineWith(Action<Scene> build)
    {
        var engine = new GameEngine();
        engine.RegisterScene("t", build);
        engine.LoadSceneNow("t");
        return engine;
    }

    private static GameObject UiObject(Scene s, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = s.Create(name, parent);
        o.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, x, y, w, h);
        return o;
    }

    [Fact]
    public void Ui_lists_what_a_player_sees_with_button_labels_and_bound_routines()
    {
        var engine = EngineWith(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<UiRect>().Stretch();
            var menu = canvas.AddComponent<Menu>();
            UiObject(s, canvas, "Title", 10, 20, 300, 40).AddComponent(new UiText { text = "Main menu" });
            var play = UiObject(s, canvas, "Play", 100, 200, 200, 60);
            play.AddComponent(new UiButton()).Bind(menu, "paly");
            UiObject(s, play, "Label", 0, 0, 200, 60).AddComponent(new UiText { text = "PLAY" });
            // A button with no label child that is not interactable is still listed: it gives the
            // empty text and the Enabled false checked at ui[2].
            var off = UiObject(s, canvas, "Locked", 100, 300, 200, 60);
            off.AddComponent(new UiButton { interactable = false });
            var hidden = UiObject(s, canvas, "Hidden", 0, 0, 10, 10);
            hidden.AddComponent(new UiText { text = "secret" });
            hidden.SetActive(false);
            var faded = UiObject(s, canvas, "Faded", 0, 0, 10, 10);
            faded.AddComponent(new UiGroup { alpha = 0 });
            faded.AddComponent(new UiText { text = "gone" });
            var clip = UiObject(s, canvas, "Clip", 0, 400, 100, 100);
            // Clip covers x from 0 to 100 and its child starts at 500, so clipping hides the child
            // completely and it must not be listed.
            clip.GetComponent<UiRect>()!.ClipChildren = true;
            UiObject(s, clip, "Outside", 500, 0, 50, 20).AddComponent(new UiText { text = "scrolled away" });
        });

        var ui = RunReport.VisibleUi(engine);

        // The comparison fixes the order as well as the content. PLAY appears once, as the text of
        // the button entry, because the label under a button is not listed separately.
        Assert.Equal(["Main menu", "PLAY", ""], ui.Select(u => u.Text));
        var play = ui[1];
        Assert.Equal(("button", "Menu.paly", true), (play.Kind, play.Action, play.Enabled));
        Assert.Equal([100f, 200f, 200f, 60f], play.Rect);
        Assert.False(ui[2].Enabled);
        Assert.Null(ui[0].Action);
    }

    [Fact]
    public void Vehicle_is_the_driven_bus_else_the_first_active_one_else_none()
    {
        VehicleController? driven = null;
        var engine = EngineWith(s =>
        {
            // Created first and not driven, so simply taking the first vehicle would wrongly give
            // Index 1 while the bus is active.
            var parked = s.Create("Parked").AddComponent(new VehicleController { Index = 1 });
            var bus = s.Create("Bus");
            bus.position = new Vector3(1, 2, 3);
            bus.eulerAngles = new Vector3(0, 90, 0);
            driven = bus.AddComponent(new VehicleController { Index = 4, IsDriven = true, Indicator = IndicatorState.Both });
        });

        var v = RunReport.DrivenVehicle(engine.ActiveScene)!;
        Assert.Equal((4, "both", 0), (v.Index, v.Indicator, v.Gear));
        Assert.Equal([1f, 2f, 3f], v.Position);
        Assert.Equal(90, v.HeadingDeg, 1);

        // Deactivating the bus takes it out of the choice although its IsDriven was set, which
        // leaves the parked vehicle. With no vehicle at all the result is null, not an error.
        driven!.gameObject.SetActive(false);
        Assert.Equal(1, RunReport.DrivenVehicle(engine.ActiveScene)!.Index);
        Assert.Null(RunReport.DrivenVehicle(EngineWith(_ => { }).ActiveScene));
    }

    [Fact]
    public void Json_uses_the_stable_snake_case_names()
    {
        var engine = EngineWith(_ => { });
        engine.Store.SetInt("coins", 5);
        engine.Store.SetString("name", "Ana");
        engine.Log.Warning("careful");
        // Thirty ticks at 60 ticks a second make the 0.5 game seconds expected below. The wall
        // time of 1.25 is simply handed to Build and does not come from the ticks.
        for (int i = 0; i < 30; i++) engine.Tick();

        using var doc = System.Text.Json.JsonDocument.Parse(RunReport.Build(engine, 1.25, [10, 20]).ToJson());
        var root = doc.RootElement;
        // Property order is part of the check, so adding, renaming or moving a top-level field in
        // the report makes this fail.
        Assert.Equal(["frames", "game_seconds", "wall_seconds", "scenes", "errors", "frame_ms", "keys", "ui", "vehicle"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(0.5, root.GetProperty("game_seconds").GetDouble());
        Assert.Equal(5, root.GetProperty("keys").GetProperty("coins").GetInt32());
        Assert.Equal("Ana", root.GetProperty("keys").GetProperty("name").GetString());
        Assert.Contains("careful", root.GetProperty("errors")[0].GetString());
        Assert.Equal(["p50", "p95", "p99", "max", "max_scene"], root.GetProperty("frame_ms").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Percentiles_are_nearest_rank()
    {
        // The samples run from 100 down to 1, so the result may not depend on sorted input.
        // Nearest rank picks a real sample: p50 of 100 values is the 50th smallest, 50, where
        // interpolating would give 50.5.
        var samples = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray();
        Assert.Equal(new RunReport.FrameTimes(50, 95, 99) { Max = 100 }, RunReport.Percentiles(samples));
        Assert.Equal(new RunReport.FrameTimes(7, 7, 7) { Max = 7 }, RunReport.Percentiles([7]));
    }

    [Fact]
    public void Longest_frame_keeps_the_scene_it_was_drawn_in()
    {
        var log = new FrameLog();
        log.Add(16, "splash");
        // Two frames tie at 250 ms. The earlier one has to win, so a later frame may replace the
        // maximum only when it is strictly longer.
        log.Add(250, "menu");
        log.Add(250, "Gameplay");
        log.Add(17, "Gameplay");
        var times = RunReport.Percentiles(log);
        Assert.Equal(250, times.Max);
        Assert.Equal("menu", times.MaxScene);
    }
}

public class ReportedButtonTests
{
    public sealed class Levels : Script
    {
        public void SelectLevel(int level) { }
        public void Sound() { }
    }

    [Fact]
    public void A_button_is_reported_by_the_label_shown_and_with_every_routine_it_calls()
    {
        var engine = new GameEngine();
        engine.RegisterScene("t", s =>
        {
            var levels = s.Create("Levels").AddComponent<Levels>();
            var button = s.Create("Level 2");
            button.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 10, 10, 200, 60);
            // Two routines on one button: Action reports the first one bound, Actions both in
            // binding order. The argument 1 given to SelectLevel does not show up in the reported
            // name.
            button.AddComponent(new UiButton()).Bind(levels, "SelectLevel", 1).Bind(levels, "Sound");
            // An open level keeps its "LOCKED" caption, hidden, before the one it shows.
            var locked = s.Create("locked", button);
            locked.AddComponent<UiRect>().Stretch();
            locked.AddComponent(new UiText { text = "LOCKED" });
            locked.SetActive(false);
            var open = s.Create("open", button);
            open.AddComponent<UiRect>().Stretch();
            open.AddComponent(new UiText { text = "LEVEL 2" });
        });
        engine.LoadSceneNow("t");

        var b = Assert.Single(RunReport.VisibleUi(engine));
        Assert.Equal(("LEVEL 2", "Levels.SelectLevel"), (b.Text, b.Action));
        Assert.Equal(["Levels.SelectLevel", "Levels.Sound"], b.Actions);
    }
}

public class PlatformTests
{
    /// <summary>
    /// Two of these entries, file and javascript, are refused even though they are listed: being on
    /// the list is not enough, the scheme must be http or https too.
    /// </summary>
    private static readonly string[] Allowed = ["https://busline.example.org/privacy", "http://busline.example.org/old", "file:///etc/passwd", "javascript:alert(1)"];

    /// <summary>
    /// Matching is exact: the upper-case scheme and the longer path that starts with a listed
    /// address are both refused.
    /// </summary>
    [Theory]
    [InlineData("https://busline.example.org/privacy", true)]
    [InlineData("http://busline.example.org/old", true)]
    [InlineData("https://busline.example.org/privacy/../x", false)]
    [InlineData("HTTPS://busline.example.org/privacy", false)]
    [InlineData("https://evil.example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Web_opener_opens_only_listed_http_addresses(string url, bool opens)
    {
        var launched = new List<string>();
        var log = new DebugLog();
        // The delegate takes the place of starting a browser and returns true for success. A
        // refused address must not reach it.
        var opener = new SafeWebOpener(Allowed, log, u => { launched.Add(u); return true; });

        Assert.Equal(opens, opener.Open(url));
        Assert.Equal(opens ? [url] : [], launched);
        Assert.Equal(opens ? 0 : 1, log.Problems.Count());
    }

    [Fact]
    public void Web_opener_reports_a_browser_that_did_not_start()
    {
        var log = new DebugLog();
        var opener = new SafeWebOpener(Allowed, log, _ => false);
        Assert.False(opener.Open(Allowed[0]));
        Assert.Contains("Could not open", log.Problems.Single().Text);
    }

    [Fact]
    public void Vibration_shakes_the_camera_for_a_moment_then_settles()
    {
        var engine = new GameEngine();
        engine.RegisterScene("t", s => s.Create("Cam").AddComponent<Camera>());
        engine.LoadSceneNow("t");
        var cam = engine.ActiveScene!.MainCamera!;
        var shake = new CameraShake();

        shake.Vibrate();
        var sizes = new List<float>();
        // Two more calls than DurationTicks, so the loop also covers the return to zero. Movement
        // is checked for indexes 0 to DurationTicks - 2, rest only after the last call.
        for (int i = 0; i < CameraShake.DurationTicks + 2; i++)
        {
            shake.Apply(engine);
            sizes.Add(cam.ShakeOffset.Length());
        }

        Assert.True(sizes.Take(CameraShake.DurationTicks - 1).All(s => s > 0), "shaking while it lasts");
        Assert.True(sizes[0] > sizes[CameraShake.DurationTicks - 2], "the shake dies down");
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        Assert.Equal(1, shake.Count);
    }

    /// <summary>
    /// The kB figure is divided by 1024 and rounded down: 8152000 / 1024 is 7960.9, giving 7960.
    /// SwapTotal comes first, so the line must be picked by name; a missing or non-numeric MemTotal
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:        8152000 kB", 7960)]
    [InlineData("MemTotal: 4197376 kB", 4099)]
    [InlineData("MemFree: 100 kB", null)]
    [InlineData("MemTotal: lots kB", null)]
    public void Memory_comes_from_meminfo(string line, int? mb) =>
        Assert.Equal(mb, DesktopDevice.ParseMemTotalMb(["SwapTotal: 1 kB", line]));

    [Theory]
    [InlineData(4099, 0)]
    [InlineData(4100, 2)]
    public void Start_up_quality_follows_memory(int mb, int level) => Assert.Equal(level, DesktopDevice.QualityFor(mb));
}

public class InputTests
{
    [Fact]
    public void Input_files_skip_blanks_and_comments_and_name_the_bad_line()
    {
        var events = new List<InputEvent>();
        // Seconds become ticks at 60 a second, so 0.5 is tick 30 and 1 is tick 60. Outer spaces
        // and the quotes around the text are dropped.
        Assert.True(InputScript.TryParse("ok.txt", ["# start", "", "0.5 key down W", "  1 text \"Zoë\"  "], events, out _));
        Assert.Equal([new InputEvent(30, InputEventKind.KeyDown, "W"), new InputEvent(60, InputEventKind.Text, Text: "Zoë")], events);

        Assert.False(InputScript.TryParse("bad.txt", ["0 move 1 2", "-1 click 3 4"], new List<InputEvent>(), out var error));
        Assert.StartsWith("bad.txt:2: ", error);
    }

    /// <summary>
    /// The faulty line is the second one passed in, hence the 2 in the prefix. Key names are
    /// reported in upper case, as PAD_Z shows, and control characters are escaped so the message
    /// holds none.
    /// </summary>
    [Theory]
    [InlineData("NaN key down W", "the time must be a finite number of seconds, not NaN")]
    [InlineData("Infinity click 1 2", "the time must be a finite number of seconds")]
    [InlineData("1 key down WARP", "unknown key WARP")]
    [InlineData("1 key up pad_z", "unknown key PAD_Z")]
    [InlineData("1 axis LZ 0.5", "unknown axis LZ (the axes are LX LY RX RY LT RT)")]
    [InlineData("1 axis LX 1.5", "axis LX needs a value from -1 to 1, not 1.5")]
    [InlineData("1 axis RT -2", "axis RT needs a value from -1 to 1")]
    [InlineData("1 click 99999 5", "the point (99999, 5) is far outside the 1280x720 canvas")]
    [InlineData("1 move 10 -5000", "far outside the 1280x720 canvas")]
    [InlineData("1 key down \u001b[31m", "in \"1 key down \\x1B[31m\"")]
    public void Input_lines_the_game_cannot_play_name_the_line_and_what_is_wrong(string line, string message)
    {
        Assert.False(InputScript.TryParse("in.txt", ["0 key down W", line], new List<InputEvent>(), out var error));
        Assert.StartsWith("in.txt:2: ", error);
        Assert.Contains(message, error);
        Assert.DoesNotContain(error, char.IsControl);
    }

    [Fact]
    public void Input_lines_at_the_edges_of_what_is_allowed_are_played()
    {
        var events = new List<InputEvent>();
        // Both ends of an axis range are valid, points may lie somewhat outside the canvas (2560,
        // 1440 is twice its size), and key names may be lower case.
        Assert.True(InputScript.TryParse("in.txt", ["0 axis LX -1", "0 axis RT 1", "0 click -1 -1", "0 click 2560 1440", "0 key down PAD_START", "0 key up f11"], events, out var error), error);
        Assert.Equal(6, events.Count);
    }

    [Fact]
    public void Missing_input_file_is_a_message_not_a_crash()
    {
        Assert.False(InputScript.TryLoad("/nonexistent/busline/in.txt", out _, out var error));
        Assert.Contains("cannot read the input file", error);
    }

    /// <summary>
    /// Each coordinate is scaled by the 1280x720 reference size over the window size: in a window
    /// 640 wide, x = 100 becomes 100 * 1280 / 640 = 200.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(2560, 1440, 1280, 720, 640, 360)]
    [InlineData(640, 360, 100, 50, 200, 100)]
    public void Pointer_maps_to_reference_coordinates(int w, int h, float x, float y, float rx, float ry)
    {
        var r = DeviceInput.ToReference(new Vector2(x, y), w, h);
        Assert.Equal(rx, r.X, 3);
        Assert.Equal(ry, r.Y, 3);
    }

    /// <summary>
    /// Inside the dead zone the result is 0, beyond it the value passes unscaled (-0.5 stays -0.5),
    /// and 1.7 is cut to 1. A trigger has no negative side, so -0.4 gives 0, as does NaN.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 0f)]
    [InlineData(-0.5f, false, -0.5f)]
    [InlineData(1.7f, false, 1f)]
    [InlineData(-0.4f, true, 0f)]
    [InlineData(float.NaN, false, 0f)]
    public void Stick_values_get_a_dead_zone_and_a_range(float raw, bool trigger, float shaped) =>
        Assert.Equal(shaped, DeviceInput.Shape(raw, trigger));
}

public class LostTapsTests
{
    // Frames as (window library pressed, released, down, raw presses, raw releases) → taps to add.
    [Theory]
    // A tap inside one frame: the window library saw nothing, the raw stream a whole pair.
    [InlineData(new[] { "- - - 1 1" }, new[] { 1 })]
    // An ordinary click over two frames is the window library's own; nothing is added.
    [InlineData(new[] { "p - d 1 0", "- r - 0 1" }, new[] { 0, 0 })]
    // The raw stream a frame behind: the pair arrives after the window library reported it.
    [InlineData(new[] { "p - d 0 0", "- r - 1 1" }, new[] { 0, 0 })]
    // The raw stream a frame ahead: the press is owed until the window library catches up.
    [InlineData(new[] { "- - - 1 0", "p - d 0 1", "- r - 0 0" }, new[] { 0, 0, 0 })]
    // A tap split over two raw frames, never seen by the window library.
    [InlineData(new[] { "- - - 1 0", "- - - 0 1" }, new[] { 0, 1 })]
    // Two taps in one slow frame.
    [InlineData(new[] { "- - - 2 2" }, new[] { 2 })]
    // No raw stream (not X11): nothing is invented, and later taps are not swallowed either.
    [InlineData(new[] { "p - d 0 0", "- r - 0 0", "p - d 0 0", "- r - 0 0", "- - - 1 1" }, new[] { 0, 0, 0, 0, 1 })]
    public void Taps_missed_by_the_frame_state_are_recovered_once(string[] frames, int[] expected)
    {
        // One instance serves all frames of a case, because events seen in one frame are settled
        // against later ones. With the raw stream ahead, the raw press of the first frame is
        // matched by the library's press in the second, so nothing is added.
        var taps = new LostTaps();
        var got = frames.Select(f =>
        {
            var p = f.Split(' ');
            return taps.Update(p[0] == "p", p[1] == "r", p[2] == "d", int.Parse(p[3]), int.Parse(p[4]));
        }).ToArray();
        Assert.Equal(expected, got);
    }
}

/// <summary>A fact that needs a wide-coverage system font; skipped, saying which package has one, when none is installed.</summary>
public sealed class FallbackFontFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor is what makes xUnit pass over the test. One existing path is
    /// enough to let it run.
    /// </summary>
    public FallbackFontFactAttribute()
    {
        if (!Busline.Desktop.Rendering.FontBank.FallbackPaths.Any(File.Exists))
            Skip = "no wide-coverage font installed (apt-get install fonts-droid-fallback)";
    }
}

public class FontCoverageTests
{
    private static byte[] Embedded(string name)
    {
        using var s = typeof(Busline.Desktop.Rendering.FontBank).Assembly.GetManifestResourceStream(name)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('Ж', true)]  // Cyrillic names come from DejaVu itself
    [InlineData('Ω', true)]
    [InlineData('北', false)] // Chinese needs the fallback
    [InlineData('한', false)]
    public void The_embedded_font_reports_the_letters_it_has(char c, bool has)
    {
        var dejaVu = new Busline.Desktop.Rendering.FontCoverage(Embedded("Busline.Fonts.DejaVuSans.ttf"));
        Assert.Equal(has, dejaVu.Has(c));
    }

    [FallbackFontFact]
    public void The_installed_fallback_fonts_have_chinese_japanese_and_korean()
    {
        // Missing paths are dropped first, since reading them would throw. Each character then
        // needs a glyph in at least one font, not in all.
        var fallbacks = Busline.Desktop.Rendering.FontBank.FallbackPaths.Where(File.Exists)
            .Select(p => new Busline.Desktop.Rendering.FontCoverage(File.ReadAllBytes(p))).ToList();
        Assert.All("北京東京ひらがなカタカナ서울", c => Assert.True(fallbacks.Any(f => f.Has(c)), $"no glyph for {c}"));
    }

    [Fact]
    public void A_file_that_is_not_a_font_covers_nothing()
    {
        var junk = new Busline.Desktop.Rendering.FontCoverage(new byte[] { 0, 1, 0, 0, 0, 9, 1, 2 });
        Assert.Equal(0, junk.Count);
        Assert.False(junk.Has('A'));
    }
}
