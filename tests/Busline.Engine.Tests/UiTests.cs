/*
 * Checks the user interface from input event to script call: hit testing, bindings, layout, and
 * the slider, text entry, snap list and text components. Build makes a scene with a Menu script
 * and a stretched canvas, a test adds its widgets in the callback, and events queued on the
 * engine's input take effect when it ticks. Menu records the calls it receives, so most tests
 * compare that list. Coordinates are canvas units from the top left, on a canvas of 1280 by 720
 * unless a test changes it.
 */
using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Buttons and sliders find these methods by name from a string, so renaming one breaks its
    /// bindings when the scene is built and not at compile time. Calls keeps the order and the
    /// arguments received.
    /// </summary>
    public sealed class Menu : Script
    {
        public readonly List<string> Calls = new();
        public void paly() => Calls.Add("paly");
        public void SelectLevel(int level) => Calls.Add($"level {level}");
        public void flag(string country) => Calls.Add($"flag {country}");
        public void Age(float v) => Calls.Add($"age {v}");
        public void Broken() => throw new IndexOutOfRangeException("panel 7");
    }

    /// <summary>
    /// The add callback runs while the scene is being built, after the menu and canvas exist, so
    /// widgets can be bound and parented there. Locals it assigns may be read once Build has
    /// returned.
    /// </summary>
    private static (GameEngine, Scene, Menu) Build(Action<Scene, GameObject, Menu> add)
    {
        Menu m = null!;
        var (e, s) = Fixture.Make(sc =>
        {
            m = sc.Create("menu").AddComponent<Menu>();
            var canvas = sc.Create("Canvas");
            canvas.AddComponent<UiRect>().Stretch();
            add(sc, canvas, m);
        });
        return (e, s, m);
    }

    /// <summary>
    /// With the top-left anchor, x and y are the button's upper left corner; by default it reaches
    /// 200 right and 60 down from there.
    /// </summary>
    private static UiButton Button(Scene s, GameObject parent, string name, float x, float y, float w = 200, float h = 60)
    {
        var o = s.Create(name, parent);
        o.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, x, y, w, h);
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// The event is stamped with the current tick and one tick is run straight away, so the click
    /// has been handled when this returns.
    /// </summary>
    private static void Click(GameEngine e, float x, float y)
    {
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Click, X: x, Y: y));
        e.Tick();
    }

    [Fact]
    public void A_click_through_hit_testing_calls_the_bound_routine_with_its_argument()
    {
        UiButton play = null!, lvl = null!, country = null!;
        var (e, _, m) = Build((s, c, menu) =>
        {
            play = Button(s, c, "play", 100, 100).Bind(menu, "paly");
            lvl = Button(s, c, "lvl4", 100, 200).Bind(menu, "SelectLevel", 4);
            country = Button(s, c, "tr", 100, 300).Bind(menu, "flag", "turky");
        });
        Click(e, 150, 130);
        // One unit inside the far corner, since lvl4 spans 100 to 300 across and 200 to 260 down.
        // The next click is exactly on the near corner of its button, which also counts as inside.
        Click(e, 299, 259);
        Click(e, 100, 300);
        Click(e, 600, 600); // nothing there
        Assert.Equal(new[] { "paly", "level 4", "flag turky" }, m.Calls);
        Assert.Equal("Menu.paly", play.Bindings[0].Action);
    }

    [Fact]
    public void Disabled_hidden_and_covered_buttons_do_not_fire()
    {
        UiButton under = null!, over = null!, off = null!, hidden = null!;
        var (e, _, m) = Build((s, c, menu) =>
        {
            under = Button(s, c, "under", 0, 0).Bind(menu, "SelectLevel", 1);
            // Spans 50 to 250 and its sibling 0 to 200, so x = 100 hits both and x = 20 only the
            // lower one.
            over = Button(s, c, "over", 50, 0).Bind(menu, "SelectLevel", 2); // later = on top
            off = Button(s, c, "off", 0, 200).Bind(menu, "SelectLevel", 3);
            off.interactable = false;
            hidden = Button(s, c, "hidden", 0, 400).Bind(menu, "SelectLevel", 4);
            hidden.gameObject.SetActive(false);
        });
        Click(e, 100, 30);  // overlap: the top one
        Click(e, 20, 30);   // only the lower one here
        Click(e, 50, 230);
        Click(e, 50, 430);
        Assert.Equal(new[] { "level 2", "level 1" }, m.Calls);
    }

    [Fact]
    public void A_press_released_off_the_button_does_not_click()
    {
        var (e, _, m) = Build((s, c, menu) => Button(s, c, "play", 0, 0).Bind(menu, "paly"));
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Press, X: 10, Y: 10));
        e.Tick();
        // From press to release the pointer belongs to the interface, even once it has left the
        // button, and the release outside gives it back without a call.
        Assert.True(e.Ui.PointerCaptured);
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Release, X: 500, Y: 500));
        e.Tick();
        Assert.Empty(m.Calls);
        Assert.False(e.Ui.PointerCaptured);
    }

    [Fact]
    public void A_failing_bound_routine_is_logged_and_the_game_runs_on()
    {
        var (e, _, m) = Build((s, c, menu) =>
        {
            Button(s, c, "bad", 0, 0).Bind(menu, "Broken");
            Button(s, c, "play", 0, 100).Bind(menu, "paly");
        });
        Click(e, 10, 10);
        // The second click proves that the exception from the first did not stop later input from
        // being handled.
        Click(e, 10, 110);
        Assert.Equal(new[] { "paly" }, m.Calls);
        Assert.Contains(e.Errors(), x => x.Contains("Menu.Broken on 'menu'") && x.Contains("panel 7"));
    }

    [Fact]
    public void Binding_to_a_missing_routine_fails_when_the_scene_is_built()
    {
        var (_, s) = Fixture.Make(_ => { });
        var b = s.Create("b").AddComponent<UiButton>();
        var menu = s.Create("m").AddComponent<Menu>();
        Assert.Throws<MissingMethodException>(() => b.Bind(menu, "pley"));
        // The method exists but takes an int, so a text argument counts as no match and is refused
        // at binding, not at the click.
        Assert.Throws<MissingMethodException>(() => b.Bind(menu, "SelectLevel", "four"));
    }

    [Fact]
    public void Anchors_lay_out_on_the_reference_canvas_and_follow_its_size()
    {
        GameObject corner = null!, child = null!;
        var (e, _, _) = Build((s, c, _) =>
        {
            corner = s.Create("corner", c);
            corner.AddComponent<UiRect>().Anchor(UiAnchor.BottomRight, -20, -10, 200, 100);
            child = s.Create("child", corner);
            child.AddComponent<UiRect>().Stretch(10);
        });
        // Offsets from the bottom right are negative: 1280 - 20 - 200 gives x 1060 and 720 - 10 -
        // 100 gives y 610. The child is stretched with a margin of 10 on each side, so it loses 20
        // in width and height.
        Assert.Equal(new Rect(1060, 610, 200, 100), e.Ui.RectOf(corner));
        Assert.Equal(new Rect(1070, 620, 180, 80), e.Ui.RectOf(child));
        e.Ui.CanvasSize = new Vector2(1600, 720); // a wider window keeps the corner in its corner
        // The layout follows the new size without a tick in between: 1600 - 20 - 200 is 1380.
        Assert.Equal(1380, e.Ui.RectOf(corner).X);
    }

    [Fact]
    public void A_slider_follows_the_held_pointer_and_reports_changes()
    {
        UiSlider slider = null!;
        var (e, _, m) = Build((s, c, menu) =>
        {
            var o = s.Create("age", c);
            o.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 100, 100, 400, 40);
            slider = o.AddComponent(new UiSlider { MinValue = 18, MaxValue = 68, WholeNumbers = true });
            // Sets the starting value without a report, so the list holds just what the pointer
            // causes.
            slider.SetWithoutNotify(18);
            slider.Bind(menu, "Age");
        });
        // The track runs from 100 to 500, so 300 is half way and gives 18 + 0.5 × 50 = 43. The
        // press alone already sets the value.
        e.Input.Enqueue(new InputEvent(0, InputEventKind.Press, X: 300, Y: 120));
        e.Input.Enqueue(new InputEvent(1, InputEventKind.Move, X: 500, Y: 400)); // dragging past the end clamps
        // The release repeats the last position, so the value does not change and no third call is
        // expected.
        e.Input.Enqueue(new InputEvent(2, InputEventKind.Release, X: 500, Y: 400));
        e.Run(3);
        Assert.Equal(new[] { "age 43", "age 68" }, m.Calls);
        Assert.Equal(68, slider.value);
    }

    [Fact]
    public void A_text_entry_takes_focus_typing_limit_and_backspace()
    {
        UiTextEntry entry = null!;
        var (e, _, _) = Build((s, c, _) =>
        {
            var o = s.Create("name", c);
            o.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 0, 0, 300, 50);
            entry = o.AddComponent(new UiTextEntry { CharacterLimit = 8 });
        });
        e.Input.Enqueue(new InputEvent(0, InputEventKind.Text, Text: "ignored"));   // not focused yet
        e.Input.Enqueue(new InputEvent(1, InputEventKind.Click, X: 10, Y: 10));
        // Nine characters against a limit of eight, so the final ğ is dropped on entry. The events
        // are one tick apart, which puts the click that gives focus ahead of the typing.
        e.Input.Enqueue(new InputEvent(2, InputEventKind.Text, Text: "Şükrü Çağ"));
        e.Input.Enqueue(new InputEvent(3, InputEventKind.KeyDown, "BACKSPACE"));
        e.Input.Enqueue(new InputEvent(4, InputEventKind.Text, Text: new string('x', 5000)));
        e.Run(5);
        Assert.True(entry.Focused);
        Assert.Equal("Şükrü Çx", entry.text); // 8 letters: "Şükrü Ça" less one, then filled to the limit
    }

    [Fact]
    public void A_snap_list_goes_to_a_panel_and_refuses_one_beyond_its_panels()
    {
        SnapList list = null!;
        var (e, _, _) = Build((s, c, _) =>
        {
            var o = s.Create("faces", c);
            o.AddComponent<UiRect>().Anchor(UiAnchor.Center, 0, 0, 300, 200).ClipChildren = true;
            var content = s.Create("content", o);
            content.AddComponent<UiRect>().Anchor(UiAnchor.Left, 0, 0, 900, 200);
            for (int i = 0; i < 3; i++) s.Create($"p{i}", content).AddComponent<UiRect>().Size = new Vector2(300, 200);
            list = o.AddComponent(new SnapList { content = content });
        });
        list.GoToPanel(2);
        // The list slides to the panel over time, so the positions are compared only after a
        // second of ticks has let it settle.
        e.Run(60);
        Assert.Equal(2, list.CurrentPanel);
        var panel2 = e.ActiveScene!.Find("p2")!;
        Assert.Equal(e.Ui.RectOf(list.gameObject).X, e.Ui.RectOf(panel2).X, 1);
        // Panels count from 0, so with three of them 2 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GoToPanel(3));
    }

    [Theory]
    // An uncovered button takes its key, and each key of a "P/ESCAPE" pair.
    [InlineData("P", "none", 1)]
    [InlineData("ESCAPE", "none", 1)]
    [InlineData("Q", "none", 0)]
    // A dialog over it, the bus's own key, a name being typed, the Enter that ends typing, the full-screen advert.
    [InlineData("P", "covered", 0)]
    [InlineData("P", "own key", 0)]
    [InlineData("P", "typing", 0)]
    [InlineData("ENTER", "typing then enter", 0)]
    [InlineData("P", "advert", 0)]
    public void A_key_presses_only_an_uncovered_button_that_shows_it(string key, string situation, int presses)
    {
        UiTextEntry entry = null!;
        Menu m = null!;
        // Kept in a local so that the test can show an advert itself; the remaining services come
        // from the test set. The engine is built by hand here because the advert service has to be
        // in place from the start.
        var ads = new Busline.Engine.Platform.HouseAdverts(() => 0);
        var t = Busline.Engine.Platform.PlatformServices.ForTests();
        var e = new GameEngine(null, new Busline.Engine.Platform.PlatformServices { Adverts = ads, Vibration = t.Vibration, Web = t.Web, Device = t.Device, Random = t.Random });
        e.RegisterScene("t", sc =>
        {
            m = sc.Create("menu").AddComponent<Menu>();
            sc.Create("keys").AddComponent<ButtonHotkeys>();
            var canvas = sc.Create("Canvas");
            canvas.AddComponent<UiRect>().Stretch();
            var pause = Button(sc, canvas, "Pause", 100, 100).Bind(m, nameof(Menu.paly));
            // For the typing-then-enter case the button is given the very key that ends typing, so
            // one key press has two possible takers and the entry must win.
            pause.Hotkey = situation == "typing then enter" ? "ENTER" : "P/ESCAPE";
            // The button still shows its key but leaves the press to other code.
            pause.KeyPresses = situation != "own key";
            var box = sc.Create("Name", canvas);
            box.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 600, 100, 300, 60);
            entry = box.AddComponent<UiTextEntry>();
            if (situation == "covered")
            {
                var dialog = sc.Create("Dialog", canvas);
                // Spans 50 to 450 by 50 to 350, which wholly covers Pause, and being created later
                // it lies on top.
                dialog.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 50, 50, 400, 300);
                dialog.AddComponent(new UiImage { BlocksPointer = true });
            }
        });
        e.LoadSceneNow("t");
        e.Run(1);
        if (situation == "advert") ads.ShowInterstitial();
        if (situation.StartsWith("typing"))
        {
            // The entry spans 600 to 900, away from Pause, so this click gives it focus without
            // adding a call that would spoil the count.
            e.Input.Enqueue(new InputEvent(e.Clock.Tick + 1, InputEventKind.Click, X: 700, Y: 130));
            e.Run(2);
            Assert.Same(entry, e.Ui.FocusedEntry);
        }
        e.Input.Enqueue(new InputEvent(e.Clock.Tick + 1, InputEventKind.KeyDown, key));
        e.Run(3);
        Assert.Equal(presses, m.Calls.Count);
    }

    [Fact]
    public void Text_set_as_characters_reads_as_them_keeps_its_string_while_unchanged_and_yields_to_a_plain_text()
    {
        var t = new UiText { text = "12 m" };
        var before = t.text;
        t.SetChars("12 m");
        // Equal characters must give back the same string object and not just an equal one, so a
        // label rewritten with unchanged content makes no new string.
        Assert.Same(before, t.text);

        t.SetChars("13 m");
        t.SetChars("14.5 m, a longer one than the first buffer would take: 0123456789");
        Assert.Equal("14.5 m, a longer one than the first buffer would take: 0123456789", t.text);
        var made = t.text;
        // The string is made from the characters once and reused by later reads until the content
        // changes.
        Assert.Same(made, t.text);

        // These characters are never read before the plain text is set, so they must not reappear
        // in its place.
        t.SetChars("15 m");
        t.text = "plain";
        Assert.Equal("plain", t.text);
        t.SetChars("");
        Assert.Equal("", t.text);
    }
}
