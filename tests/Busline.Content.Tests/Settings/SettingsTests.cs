/*
 * Follows the player's settings from the key store into the engine and back: loading at start,
 * falling back from junk values, rebinding keys and sticks, and resetting to defaults. Start
 * builds an engine over a given store and applies what is saved there. The screen tests then work
 * the real menu or pause panel through Click and Key, which queue input and tick the engine.
 * Results are read from the engine, the widgets and the store, so a change has to reach them all.
 */
using System.Globalization;
using Busline.Content.Scenes;
using Busline.Content.Settings;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Storage;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Tests.Settings;

public class SettingsTests
{
    /// <summary>
    /// The order matters: static state is reset before the engine exists, and the settings load
    /// last, once the scenes are registered. LOADING is registered after the catalog as a scene
    /// with a single plain object. Callers set the level number after this returns.
    /// </summary>
    private static GameEngine Start(IKeyStore store)
    {
        ProcessState.Reset();
        var e = new GameEngine(store);
        SceneCatalog.RegisterAll(e);
        e.RegisterScene("LOADING", s => s.Create("loadingStandIn"));
        PlayerSettings.Load(e);
        return e;
    }

    // Everything the settings decide, in one line.
    private static string Applied(GameEngine e) => string.Join(" ",
        string.Join(",", KeyBindings.Actions.Select(a => e.Bindings.Key(a.Action) + ":" + e.Bindings.Pad(a.Action))),
        DriverSettings.SteeringSensitivity.ToString(CultureInfo.InvariantCulture), DriverSettings.DeadZone.ToString(CultureInfo.InvariantCulture),
        PlayerSettings.StartScheme(e), e.Display.QualityChoice?.ToString(CultureInfo.InvariantCulture) ?? "device", e.Display.Fullscreen, e.Display.Cap,
        e.Audio.Level.ToString(CultureInfo.InvariantCulture), e.Display.TextScale.ToString(CultureInfo.InvariantCulture), e.Display.SafePalette);

    /// <summary>
    /// Each row is a settings key and a value that must be refused. The value's type decides how it
    /// is saved, so "60" goes in as text and 7 as a number, which covers wrong types as well as
    /// unknown names and values out of range.
    /// </summary>
    public static TheoryData<string, object> Junk => new()
    {
        { "settings.key.horn", "NOT A KEY" }, { "settings.key.horn", "ESCAPE" }, { "settings.key.accelerate", 7 }, { "settings.key.steerleft", "S" },
        { "settings.pad.horn", "PAD_Q" }, { "settings.pad.brake", 3 },
        { "settings.sensitivity", 9999 }, { "settings.sensitivity", "fast" }, { "settings.deadzone", -3 },
        { "settings.scheme", 7 }, { "settings.quality", 9 }, { "settings.fullscreen", 2 }, { "settings.framecap", "60" },
        { "settings.volume", 250 }, { "settings.textsize", 130 }, { "settings.palette", "yes" },
    };

    [Theory]
    [MemberData(nameof(Junk))]
    public void A_junk_saved_setting_starts_with_the_default_and_a_warning(string key, object junk)
    {
        // The defaults are read from a start on an empty store, so this test needs no edit when a
        // default changes.
        var defaults = Applied(Start(new MemoryKeyStore()));
        var store = new MemoryKeyStore();
        if (junk is int i) store.SetInt(key, i); else store.SetString(key, (string)junk);
        var e = Start(store);
        Assert.Equal(defaults, Applied(e));
        // Exactly one problem is allowed: a bad value must neither go unreported nor upset the
        // other settings.
        var warning = Assert.Single(e.Log.Problems);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(key, warning.Text);
    }

    [Fact]
    public void Saved_settings_are_applied_at_start_and_none_of_their_keys_is_a_game_key()
    {
        var store = new MemoryKeyStore();
        store.SetString("settings.key.horn", "J");
        store.SetString("settings.pad.horn", "PAD_B");
        store.SetInt("settings.textsize", 150);
        store.SetInt("settings.palette", 1);
        store.SetInt("settings.quality", 0);
        store.SetInt("settings.volume", 40);
        var e = Start(store);
        Assert.Equal(("J", "PAD_B"), (e.Bindings.Key(ControlAction.Horn), e.Bindings.Pad(ControlAction.Horn)));
        // Sizes and volumes are saved as whole percentages and applied as fractions: 150 becomes
        // 1.5 and 40 becomes 0.4.
        Assert.Equal((1.5f, true, 0, 0.4f), (e.Display.TextScale, e.Display.SafePalette, e.Display.QualityChoice, e.Audio.Level));
        Assert.Equal(0, e.Platform.Device.QualityLevel);
        Assert.Empty(e.Log.Problems);

        // Every key the settings write: one per action and input, each setting, all under their own prefix.
        var written = new MemoryKeyStore();
        var w = Start(written);
        // A full reset writes the defaults out, which makes the store list every settings key.
        PlayerSettings.ResetAll(w, 2);
        var keys = written.Snapshot().Keys.ToList();
        // Each action has a key and a pad entry. The nine others are sensitivity, dead zone,
        // scheme, quality, full screen, frame cap, volume, text size and palette, so a new setting
        // means raising this number.
        Assert.Equal(2 * KeyBindings.Actions.Count + 9, keys.Count);
        // Reads the constants of Keys by reflection, so a game key added later is compared too.
        // The cast expects each constant to be a string.
        var gameKeys = typeof(Keys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        // Shows that the reflection found something; an empty set would let the next check pass
        // for nothing.
        Assert.Contains(Keys.coins, gameKeys);
        Assert.All(keys, k => { Assert.StartsWith("settings.", k); Assert.DoesNotContain(k, gameKeys); });
    }

    /// <summary>
    /// Fails with the object's name if it is hidden, and fails if something else lies over its
    /// centre. Tabs and panels must therefore be opened before the controls on them are clicked.
    /// </summary>
    private static void Click(GameEngine e, GameObject o)
    {
        Assert.True(o.activeInHierarchy, $"'{o.name}' is not on screen");
        var c = e.Ui.RectOf(o).Center;
        Assert.Same(o, e.Ui.HitTest(c)?.gameObject);
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Click, X: c.X, Y: c.Y));
        e.Tick();
    }

    /// <summary>
    /// The press is stamped with this tick and the release with the next, so two ticks are needed
    /// to play out both and leave the key up.
    /// </summary>
    private static void Key(GameEngine e, string key)
    {
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.KeyDown, key));
        e.Input.Enqueue(new InputEvent(e.Clock.Tick + 1, InputEventKind.KeyUp, key));
        e.Tick(); e.Tick();
    }

    [Fact]
    public void From_the_pause_panel_the_settings_open_over_the_level_and_a_rebound_key_shows_on_the_hud_at_once()
    {
        LevelSelection.levelNO = 1;
        var store = new MemoryKeyStore();
        var e = Start(store);
        // Set again here because Start resets the process state.
        LevelSelection.levelNO = 1;
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        for (int i = 0; i < 3; i++) e.Tick();
        var horn = scene.Find("Horn")!.GetComponent<UiButton>()!;
        var dashDown = scene.Find("DashDownButton")!.GetComponent<UiButton>()!;
        Assert.Equal(("H", "J"), (horn.Hotkey, dashDown.Hotkey));

        scene.FindAll<LevelController>().Single().pause();
        e.Tick();
        Click(e, scene.Find("PausePanel")!.Find("SettingsButton")!);
        var overlay = scene.Find("SettingsOverlay")!;
        Assert.True(overlay.activeInHierarchy);
        Click(e, overlay.Find("Keyhorn")!);
        // A key the screens need is refused and the screen keeps waiting.
        Key(e, "ENTER");
        var screen = overlay.GetComponent<SettingsScreen>()!;
        Assert.True(screen.WaitingForInput);
        Assert.Contains("kept for the game's own screens", screen.Message.text);
        Key(e, "C");
        Assert.False(screen.WaitingForInput);
        // C belonged to the camera, so the two actions trade keys: the horn takes C and the camera
        // gets the horn's old H.
        Assert.Equal("Horn is now C. Change camera moved to H.", screen.Message.text);
        // The button was fetched before the rebinding, so this shows the live level picking up the
        // change without a reload.
        Assert.Equal(("C", "C"), (horn.Hotkey, e.Bindings.Key(ControlAction.Horn)));
        Assert.Equal("H", scene.Find("CameraButton")!.GetComponent<UiButton>()!.Hotkey);
        Assert.Equal("C", store.GetString("settings.key.horn"));

        // Back leaves the level paused where it was.
        Click(e, overlay.Find("SettingsBack")!);
        Assert.False(overlay.activeInHierarchy);
        Assert.True(scene.Find("PausePanel")!.activeInHierarchy);
        Assert.Equal(GameplayScene.SceneName, e.ActiveScene!.Name);
        // A single load in the whole run proves that the settings opened over the level and did
        // not replace it.
        Assert.Single(e.SceneLoads);
    }

    [Fact]
    public void Reset_is_a_click_away_and_the_chosen_scheme_starts_the_next_level()
    {
        var store = new MemoryKeyStore();
        var e = Start(store);
        var menu = e.LoadSceneNow(MenuScene.Name);
        e.Tick();
        Click(e, menu.Find("SettingsButton")!);
        var settings = menu.Find("SettingsPanel")!;
        // The scheme choice sits on this tab, and Click refuses a control that is not on screen.
        Click(e, settings.Find("Tab2")!);
        Click(e, settings.Find("SchemeWheel")!);
        Assert.Equal("✓ WHEEL", settings.Find("SchemeWheel")!.GetComponentInChildren<UiText>()!.text);
        Click(e, settings.Find("Tab5")!);
        Click(e, settings.Find("Text150")!);
        Assert.Equal(1.5f, e.Display.TextScale);
        Click(e, settings.Find("Tab0")!);
        Click(e, settings.Find("Keyhorn")!);
        Key(e, "J");
        Assert.Equal("J", e.Bindings.Key(ControlAction.Horn));

        // The same engine goes on to the level; another Start would apply the store afresh and no
        // longer show that the menu's choice carries over by itself.
        LevelSelection.levelNO = 1;
        var level = e.LoadSceneNow(GameplayScene.SceneName);
        for (int i = 0; i < 3; i++) e.Tick();
        Assert.Equal(ControlScheme.SteeringWheel, level.FindAll<ControlSchemes>().Single().Current);

        e.LoadSceneNow(MenuScene.Name);
        e.Tick();
        Click(e, e.ActiveScene!.Find("SettingsButton")!);
        Click(e, e.ActiveScene!.Find("ResetDefaults")!);
        Assert.Equal(("H", 1f, ControlScheme.TouchButtons), (e.Bindings.Key(ControlAction.Horn), e.Display.TextScale, PlayerSettings.StartScheme(e)));
        // The reset saves the default over the J chosen earlier, so the next start reads H as
        // well.
        Assert.Equal("H", store.GetString("settings.key.horn"));
    }

    [Theory]
    [InlineData(GameplayScene.SceneName)]
    [InlineData("Traffic rule")]
    [InlineData("offroadmode")]
    public void Every_driving_mode_has_the_settings_on_its_pause_panel_and_its_buttons_follow_the_bindings(string sceneName)
    {
        var e = Start(new MemoryKeyStore());
        LevelSelection.levelNO = 0;
        var scene = e.LoadSceneNow(sceneName);
        e.Tick();
        var camera = scene.Find("CameraButton")!.GetComponent<UiButton>()!;
        var pause = scene.Find("PauseButton")!.GetComponent<UiButton>()!;
        Assert.Equal(("C", "P/ESCAPE"), (camera.Hotkey, pause.Hotkey));
        e.Bindings.SetKey(ControlAction.Camera, "V");
        e.Bindings.SetKey(ControlAction.Pause, "K");
        // ESCAPE stays beside whatever key is bound to pause, so a player can always get out of a
        // level.
        Assert.Equal(("V", "K/ESCAPE"), (camera.Hotkey, pause.Hotkey));
        // CONTROLS was on K: it gives the key up to the pause.
        Assert.Null(scene.Find("ControlsButton")!.GetComponent<UiButton>()!.Hotkey);

        scene.FindAll<LevelController>().Single().pause();
        e.Tick();
        Click(e, scene.Find("PausePanel")!.Find("SettingsButton")!);
        Assert.True(scene.Find("SettingsOverlay")!.activeInHierarchy);
        // The scene name is unchanged, so the settings came up as an overlay in this mode as well.
        Assert.Equal(sceneName, e.ActiveScene!.Name);
        Assert.DoesNotContain(e.Log.Problems, p => p.Level == LogLevel.Error);
    }

    [Fact]
    public void A_stick_pushed_while_the_screen_waits_becomes_that_side_of_the_stick_and_drives_the_action()
    {
        var e = Start(new MemoryKeyStore());
        var menu = e.LoadSceneNow(MenuScene.Name);
        e.Tick();
        Click(e, menu.Find("SettingsButton")!);
        var settings = menu.Find("SettingsPanel")!;
        Click(e, settings.Find("Tab1")!);
        Click(e, settings.Find("Padaccelerate")!);
        // A nudge inside the stick's travel is not a choice; a firm push is.
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Axis, "RY", X: -0.3f));
        e.Tick();
        Assert.True(settings.GetComponent<SettingsScreen>()!.WaitingForInput);
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Axis, "RY", X: -0.9f));
        e.Tick();
        // The sign of the push becomes part of the binding: -0.9 on RY is stored as "RY-".
        Assert.Equal("RY-", e.Bindings.Pad(ControlAction.Accelerate));
        Assert.Equal("Accelerate is now R stick ↑.", settings.GetComponent<SettingsScreen>()!.Message.text);
        e.Tick(); e.Tick();
        // No new axis event is sent, so the stick still counts as held at -0.9. Read through "RY-"
        // that is a positive 0.9, while the brake gets nothing from the same stick.
        Assert.Equal(0.9f, e.Bindings.PadValue(e.Input, ControlAction.Accelerate));
        Assert.Equal(0f, e.Bindings.PadValue(e.Input, ControlAction.Brake));
    }
}
