/*
 * Builds and runs the tabbed settings screen, and links driving scenes to the settings. Build
 * creates the sections and binds each button or slider to a routine by name; most routines hand
 * the value to PlayerSettings. Refresh then re-reads the live values on every Update, so the
 * routines need not repaint anything. Rebinding is a small state machine: PickKey or PickPad sets
 * _capture, ReadCapture waits for a usable input, and StopCapture ends it. DrivingSettings starts
 * a level in the saved scheme, tags its HUD buttons, and puts this screen over the pause panel.
 */
using System.Globalization;
using Busline.Content.Art;
using Busline.Content.Scenes;
using Busline.Content.Ui;
using Busline.Engine.Input;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Settings;

/// <summary>
/// The settings screen, one for the menu and for every driving scene's pause panel: keys, pad
/// buttons, steering, graphics, sound, text size and colours, in tabs. Every change applies at once
/// and is saved. To rebind, the player clicks an action's key and presses the new one; a key another
/// action had is swapped onto it, and the screen says so. RESET TO DEFAULTS is always on screen.
/// </summary>
public sealed class SettingsScreen : Script
{
    /// <summary>
    /// The position is the tab's number: Build makes one section per name and fills sections 0 to 5
    /// by fixed index, so a new or moved name needs the same change there.
    /// </summary>
    public static readonly string[] TabNames = ["CONTROLS", "GAMEPAD", "STEERING", "GRAPHICS", "SOUND", "TEXT & COLOUR"];

    public readonly List<GameObject> Tabs = new();
    public readonly List<GameObject> Sections = new();
    /// <summary>
    /// KeyLabels and PadLabels run in the order of KeyBindings.Actions; Refresh uses the list index
    /// as the action.
    /// </summary>
    public readonly List<UiText> KeyLabels = new();
    public readonly List<UiText> PadLabels = new();
    public UiText Message = null!;
    public UiText FrameTime = null!;
    public UiText SensitivityValue = null!, DeadZoneValue = null!, VolumeValue = null!;
    public UiSlider SensitivitySlider = null!, DeadZoneSlider = null!, VolumeSlider = null!;
    /// <summary>The running level in a driving scene: a scheme chosen here switches it at once.</summary>
    public LevelController? Level;
    /// <summary>Closes the screen in a driving scene (the menu's back button has its own).</summary>
    public GameObject? Overlay;

    /// <summary>
    /// One entry for each button made by Option. Group names the live setting and Value is the
    /// setting's value that lights the button. Label is kept without the tick, so Refresh can add
    /// or drop it.
    /// </summary>
    private readonly List<(UiButton Button, UiText Text, string Label, string Group, int Value)> _options = new();
    private int _tab;
    /// <summary>
    /// The index of the action being rebound, or -1 when none is. _capturePad has a meaning only
    /// while this is 0 or more.
    /// </summary>
    private int _capture = -1;
    private bool _capturePad;

    public int CurrentTab => _tab;
    public bool WaitingForInput => _capture >= 0;

    /// <summary>
    /// Reopens on the tab last shown and moves the sliders to the live values, which may have
    /// changed while the screen was hidden.
    /// </summary>
    protected override void OnEnable()
    {
        Tab(_tab);
        SyncSliders();
    }

    /// <summary>
    /// Hiding the screen in the middle of a rebind must end it, or the bindings would stay in
    /// capture mode with no Update here to finish it.
    /// </summary>
    protected override void OnDisable() => StopCapture();

    // ---- routines the buttons call --------------------------------------------------------------

    public void Tab(int i)
    {
        // Changing tab cancels a waiting rebind, whose prompt is wiped below.
        StopCapture();
        // Needs at least one section: with none the upper bound is -1, and Math.Clamp throws when
        // it is below the lower one.
        _tab = Math.Clamp(i, 0, Sections.Count - 1);
        for (int k = 0; k < Sections.Count; k++) Sections[k].SetActive(k == _tab);
        if (Message != null) Message.text = "";
    }

    public void PickKey(int action) => BeginCapture(action, pad: false);
    public void PickPad(int action) => BeginCapture(action, pad: true);

    public void Close()
    {
        StopCapture();
        // Overlay is set by the pause panel's entry; where it is null, closing just ends a waiting
        // rebind.
        Overlay?.SetActive(false);
    }

    /// <summary>
    /// The sliders send floats and the settings take whole per cent. The limits come from the
    /// sliders' own ranges, since the sensitivity and dead zone setters do not clamp.
    /// </summary>
    public void Sensitivity(float v) => PlayerSettings.SetSensitivity(Engine, (int)MathF.Round(v));
    public void DeadZone(float v) => PlayerSettings.SetDeadZone(Engine, (int)MathF.Round(v));
    public void Volume(float v) => PlayerSettings.SetVolume(Engine, (int)MathF.Round(v));

    public void Scheme(int wheel)
    {
        // ArrowControl is true while the level shows the buttons. Choosing the wheel then compares
        // true with true and flips the level; choosing it again compares false with true and does
        // nothing, so a second click cannot flip it back.
        var scheme = wheel == 1 ? ControlScheme.SteeringWheel : ControlScheme.TouchButtons;
        PlayerSettings.SetScheme(Engine, scheme);
        // The level's CONTROLS button flips between the two; flip it when it shows the other one.
        if (Level != null && Level.ArrowControl == (scheme == ControlScheme.SteeringWheel)) Level.controlchange();
    }

    public void Quality(int level) => PlayerSettings.SetQuality(Engine, level);
    public void Window(int full) => PlayerSettings.SetFullscreen(Engine, full == 1);
    /// <summary>
    /// The clamp keeps the enum within the 0 to 2 that Load accepts.
    /// </summary>
    public void Cap(int cap) => PlayerSettings.SetFrameCap(Engine, (FrameCap)Math.Clamp(cap, 0, 2));
    public void TextSize(int percent) => PlayerSettings.SetTextSize(Engine, percent);
    public void Palette(int safe) => PlayerSettings.SetPalette(Engine, safe == 1);

    public void ResetAll()
    {
        StopCapture();
        // The device's own quality is worked out again from its memory, because the current level
        // may be one the player chose.
        PlayerSettings.ResetAll(Engine, Saplash.QualityFor(Engine.Platform.Device.MemoryMb));
        // PlayerSettings.ResetAll only stores the scheme, so a running level that shows the wheel
        // is flipped back to the buttons here.
        if (Level != null && !Level.ArrowControl) Level.controlchange();
        // Refresh updates the numbers beside the sliders but not the sliders themselves, so they
        // are moved here.
        SyncSliders();
        Message.text = "Every setting is back to its default.";
    }

    // ---- rebinding -----------------------------------------------------------------------------

    private void BeginCapture(int action, bool pad)
    {
        // An index outside the list is ignored. Picking a second action while one is waiting
        // simply moves the capture to the new one.
        if (action < 0 || action >= KeyBindings.Actions.Count) return;
        _capture = action;
        _capturePad = pad;
        Engine.Bindings.Capturing = true;
        var info = KeyBindings.Actions[action];
        Message.text = pad ? $"Press the pad button for {info.Label.ToLowerInvariant()} (Esc cancels)."
                           : $"Press the new key for {info.Label.ToLowerInvariant()} (Esc cancels).";
    }

    private void StopCapture()
    {
        // With nothing waiting this does nothing, so callers need not check first, and HoldOff
        // runs just once for each capture.
        if (_capture < 0) return;
        _capture = -1;
        var e = Engine;
        e.Bindings.Capturing = false;
        // Capture mode ends before HoldOff is given the current tick, the one whose input may just
        // have been taken as a binding.
        e.Bindings.HoldOff(e.Input.CurrentTick);
    }

    protected override void Update()
    {
        // Input is read before the repaint, so a new binding shows in the same update.
        if (_capture >= 0) ReadCapture();
        Refresh();
    }

    private void ReadCapture()
    {
        // The capture index is cast straight to the enum, which again needs KeyBindings.Actions to
        // be in enum order.
        var action = (ControlAction)_capture;
        var info = KeyBindings.Info(action);
        var bindings = Engine.Bindings;
        foreach (var ev in Engine.Input.Events)
        {
            // Tested before the pad and key branches, so Esc cancels both kinds of capture and
            // cannot itself be bound.
            if (ev.Kind == InputEventKind.KeyDown && ev.Name == "ESCAPE")
            {
                StopCapture();
                Message.text = "Nothing changed.";
                return;
            }
            string? got = null;
            if (_capturePad)
            {
                // In pad mode ordinary keys are passed over. An axis counts from 0.6 of its
                // travel, so a stick that rests slightly off centre is not picked up. Sticks gain
                // a direction and triggers do not: LX at -0.8 gives "LX-", while LT at 0.7 gives
                // "LT".
                if (ev.Kind == InputEventKind.KeyDown && ev.Name.StartsWith("PAD_", StringComparison.Ordinal)) got = ev.Name;
                else if (ev.Kind == InputEventKind.Axis && MathF.Abs(ev.X) >= 0.6f)
                    got = ev.Name is "LT" or "RT" ? ev.Name : ev.Name is "LX" or "LY" or "RX" or "RY" ? ev.Name + (ev.X < 0 ? "-" : "+") : null;
                // Nothing usable in this event: go on to the next one, and keep waiting if there
                // are none.
                if (got == null) continue;
                var other = bindings.SetPad(action, got);
                Done(info, PadName(got), other, pad: true);
                return;
            }
            // Pad buttons also arrive as KeyDown, so they are filtered out by prefix while a
            // keyboard key is awaited.
            if (ev.Kind != InputEventKind.KeyDown || ev.Name.StartsWith("PAD_", StringComparison.Ordinal)) continue;
            // The reason from KeyProblem comes first; the name test is asked only if it finds
            // none. A refused key leaves the capture open for another try.
            var why = bindings.KeyProblem(action, ev.Name) ?? (PlayerSettings.IsKeyName(ev.Name) ? null : $"{ev.Name} cannot be used.");
            if (why != null)
            {
                Message.text = why + " Press another key, or Esc.";
                continue;
            }
            // SetKey returns the action that gave up this key, or null if none did; Done uses it
            // for the message. Returning after the first accepted key leaves the rest of the
            // events alone.
            var swapped = bindings.SetKey(action, ev.Name);
            Done(info, KeyName(ev.Name), swapped, pad: false);
            return;
        }
    }

    private void Done(KeyBindings.ActionInfo info, string shown, ControlAction? swapped, bool pad)
    {
        // The capture ends before the save and the message. By now the bindings already hold the
        // new input, so SaveBindings writes both sides of a swap.
        StopCapture();
        PlayerSettings.SaveBindings(Engine);
        var text = $"{info.Label} is now {shown}.";
        if (swapped is { } o)
        {
            // The other action's new input is read back from the bindings, so the message tells
            // where it really went.
            var b = Engine.Bindings;
            text += $" {KeyBindings.Info(o).Label} moved to {(pad ? PadName(b.Pad(o)) : KeyName(b.Key(o)))}.";
        }
        Message.text = text;
    }

    // ---- what the screen shows ----------------------------------------------------------------

    private void SyncSliders()
    {
        // SetWithoutNotify moves the slider without calling its routine, which would save the
        // value again. The null checks cover a call made before Build has created the sliders.
        SensitivitySlider?.SetWithoutNotify(DriverSettings.SteeringSensitivity * 100);
        DeadZoneSlider?.SetWithoutNotify(DriverSettings.DeadZone * 100);
        VolumeSlider?.SetWithoutNotify(Engine.Audio.Level * 100);
    }

    private void Refresh()
    {
        var e = Engine;
        var b = e.Bindings;
        // The action being rebound shows a prompt instead of its key. A fixed second key follows a
        // slash: SPACE with a fixed UP reads "Space / ↑".
        for (int i = 0; i < KeyLabels.Count; i++)
            KeyLabels[i].text = _capture == i && !_capturePad ? "press a key" : KeyName(b.Key((ControlAction)i)) + (KeyBindings.Actions[i].FixedKey is { } f ? " / " + KeyName(f) : "");
        for (int i = 0; i < PadLabels.Count; i++)
            PadLabels[i].text = _capture == i && _capturePad ? "press a button" : PadName(b.Pad((ControlAction)i));
        SensitivityValue.text = Percent(DriverSettings.SteeringSensitivity * 100);
        DeadZoneValue.text = Percent(DriverSettings.DeadZone * 100);
        VolumeValue.text = Percent(e.Audio.Level * 100);
        double ms = e.Display.FrameMs;
        // The player's choice if there is one, otherwise the level the device is running.
        int quality = e.Display.QualityChoice ?? e.Platform.Device.QualityLevel;
        // The test for ms above 0 also guards the division. A frame of 16.7 ms reads "16.7 ms a
        // frame (60 fps)". The clamp keeps the lookup in range even if the device reports another
        // level.
        FrameTime.text = ms > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Now: {ms:0.0} ms a frame ({1000 / ms:0} fps) at {QualityLevels.All[Math.Clamp(quality, 0, 2)].Name}")
            : "Now: no frames drawn (no window)";
        foreach (var (button, text, label, group, value) in _options)
        {
            // Each group compares the button's value with live state, so a change made elsewhere
            // shows too. For "scheme" a running level counts before the saved choice, because its
            // own CONTROLS button can differ from what is saved. An unknown group never lights, so
            // a new one needs an arm here.
            bool on = group switch
            {
                "quality" => quality == value,
                "window" => e.Display.Fullscreen == (value == 1),
                "cap" => (int)e.Display.Cap == value,
                "text" => (int)MathF.Round(e.Display.TextScale * 100) == value,
                "palette" => e.Display.SafePalette == (value == 1),
                "scheme" => (Level != null ? (Level.ArrowControl ? 0 : 1) : (PlayerSettings.StartScheme(e) == ControlScheme.SteeringWheel ? 1 : 0)) == value,
                "tab" => _tab == value,
                _ => false,
            };
            // The chosen option carries a tick as well as its colour.
            text.text = on ? "✓ " + label : label;
            button.GetComponent<UiImage>()!.Color = on ? Theme.Accent : Theme.PanelLight;
        }
    }

    private static string Percent(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// For display only; the bindings and the store keep the raw names. Names without an arm, such
    /// as letters and F-keys, are shown as they are.
    /// </summary>
    public static string KeyName(string key) => key switch
    {
        "SPACE" => "Space", "UP" => "↑", "DOWN" => "↓", "LEFT" => "←", "RIGHT" => "→", "ESCAPE" => "Esc",
        "PAGE_UP" => "PgUp", "PAGE_DOWN" => "PgDn", "SHIFT" => "Shift", "CTRL" => "Ctrl", "ALT" => "Alt",
        "DELETE" => "Del", "HOME" => "Home", "END" => "End", _ => key,
    };

    /// <summary>
    /// The named PAD_ arms must stay above the general one that strips the prefix: PAD_LB becomes
    /// "LB", but PAD_UP has to become "D-pad ↑" and not "UP".
    /// </summary>
    public static string PadName(string pad) => pad switch
    {
        "" => "-",
        "LX-" => "L stick ←", "LX+" => "L stick →", "LY-" => "L stick ↑", "LY+" => "L stick ↓",
        "RX-" => "R stick ←", "RX+" => "R stick →", "RY-" => "R stick ↑", "RY+" => "R stick ↓",
        "PAD_UP" => "D-pad ↑", "PAD_DOWN" => "D-pad ↓", "PAD_LEFT" => "D-pad ←", "PAD_RIGHT" => "D-pad →",
        "PAD_LS" => "L stick press", "PAD_RS" => "R stick press",
        _ when pad.StartsWith("PAD_", StringComparison.Ordinal) => pad[4..],
        _ => pad,
    };

    // ---- building -------------------------------------------------------------------------------

    /// <summary>
    /// Build the screen under <paramref name="root"/> (a full-screen panel with its own title).
    /// <paramref name="main"/> is the menu's controller: the menu's sound switch and web pages join
    /// the sound tab there.
    /// </summary>
    public static SettingsScreen Build(Scene s, GameObject root, Main? main, LevelController? level)
    {
        // The component comes first because the buttons made below bind to it.
        var screen = root.AddComponent(new SettingsScreen { Level = level });
        const float cardY = 200, cardH = 420;
        // Centres the row of tabs: 6 * 184 + 5 * 8 = 1144 wide, so the first centre is -572 + 92 =
        // -480. Each next tab is 192 further, and the last is at 480.
        float tabW = 184, gap = 8, x0 = -(TabNames.Length * tabW + (TabNames.Length - 1) * gap) / 2 + tabW / 2;
        for (int i = 0; i < TabNames.Length; i++)
        {
            var t = screen.Option(s, root, "Tab" + i, TabNames[i], UiAnchor.Top, x0 + i * (tabW + gap), 136, tabW, 52, "tab", i, nameof(Tab), Theme.SmallSize);
            screen.Tabs.Add(t.gameObject);
        }
        var card = UiKit.Panel(s, root, "SettingsCard", UiAnchor.Top, 0, cardY, 1180, cardH);
        for (int i = 0; i < TabNames.Length; i++)
        {
            var sec = s.Create("Section" + i, card);
            sec.AddComponent<UiRect>().Stretch();
            screen.Sections.Add(sec);
        }
        // The six builders must all run before Refresh below, which uses the value labels and
        // FrameTime without a null check.
        screen.BuildKeys(s, screen.Sections[0], pad: false);
        screen.BuildKeys(s, screen.Sections[1], pad: true);
        screen.BuildSteering(s, screen.Sections[2]);
        screen.BuildGraphics(s, screen.Sections[3]);
        screen.BuildSound(s, screen.Sections[4], main);
        screen.BuildText(s, screen.Sections[5]);

        screen.Message = UiKit.Label(s, root, "SettingsMessage", "", UiAnchor.Bottom, 0, -34, 640, 52, Theme.SmallSize, color: Theme.Text);
        screen.Message.Wrap = true;
        // Always on screen and always a mouse click away, whatever the keys have become.
        UiKit.Button(s, root, "ResetDefaults", "RESET TO DEFAULTS", UiAnchor.BottomRight, -30, -30, 300, 56, Theme.Bad, Icons.Back).Bind(screen, nameof(ResetAll));
        // Shows the first section, hides the others and clears the message; Refresh then fills the
        // key labels, which were created empty.
        screen.Tab(0);
        screen.Refresh();
        return screen;
    }

    /// <summary>
    /// Makes a button that calls the named routine with its value and registers it for the tick and
    /// highlight. The group must match an arm in Refresh, and the value must mean the same in both
    /// places.
    /// </summary>
    private UiButton Option(Scene s, GameObject parent, string name, string label, UiAnchor a, float x, float y, float w, float h, string group, int value, string routine, float size = Theme.BodySize)
    {
        var b = UiKit.Button(s, parent, name, label, a, x, y, w, h, Theme.PanelLight, null, null, size).Bind(this, routine, value);
        _options.Add((b, b.gameObject.GetComponentInChildren<UiText>()!, label, group, value));
        return b;
    }

    /// <summary>
    /// Returns the label, so that callers can keep it as a field and let Refresh write a value into
    /// it.
    /// </summary>
    private UiText Caption(Scene s, GameObject parent, string name, string text, float x, float y, float w, float h = 44, float size = Theme.BodySize) =>
        UiKit.Label(s, parent, name, text, UiAnchor.TopLeft, x, y, w, h, size, TextAlign.Left, bold: true);

    private void BuildKeys(Scene s, GameObject sec, bool pad)
    {
        // Rounds up, so with an odd count the left column is one longer: 7 actions give 4 on the
        // left and 3 on the right.
        int n = KeyBindings.Actions.Count, perColumn = (n + 1) / 2;
        for (int i = 0; i < n; i++)
        {
            var info = KeyBindings.Actions[i];
            // Rows are 56 apart and start again at the top of the second column: with 4 to a
            // column, action 4 lands at x 610, y 14.
            float x = i < perColumn ? 30 : 610, y = 14 + (i % perColumn) * 56;
            Caption(s, sec, (pad ? "PadAction" : "KeyAction") + i, info.Label, x, y + 2, 300);
            // The button has no text of its own; the label added to it below shows the binding. It
            // passes the action's index and is not registered as an option, so it gets no tick.
            var b = UiKit.Button(s, sec, (pad ? "Pad" : "Key") + info.Id, "", UiAnchor.TopLeft, x + 310, y, 230, 48, Theme.Info).Bind(this, pad ? nameof(PickPad) : nameof(PickKey), i);
            var t = UiKit.Label(s, b.gameObject, "Shown", "", UiAnchor.Center, 0, 0, 218, 40, Theme.BodySize, bold: true);
            (pad ? PadLabels : KeyLabels).Add(t);
        }
        if (!pad)
            UiKit.Label(s, sec, "KeysNote", "Mouse: click the buttons, drag the wheel, drag to look.", UiAnchor.BottomRight, -30, -12, 520, 44, Theme.SmallSize, TextAlign.Right, Theme.TextDim);
    }

    /// <summary>
    /// Binds a whole-number slider to a routine that takes a float. It is made without a starting
    /// value; SyncSliders supplies that.
    /// </summary>
    private UiSlider Slider(Scene s, GameObject parent, string name, float y, float min, float max, string routine)
    {
        var o = UiKit.Rect(s, parent, name, UiAnchor.TopLeft, 380, y, 520, 44);
        var slider = o.AddComponent(new UiSlider { MinValue = min, MaxValue = max, WholeNumbers = true });
        slider.Bind(this, routine);
        return slider;
    }

    private void BuildSteering(Scene s, GameObject sec)
    {
        Caption(s, sec, "SensitivityCaption", "Steering sensitivity", 30, 30, 330);
        // 25 to 300, and 0 to 50 for the dead zone below, are the limits PlayerSettings.Load
        // accepts. A wider slider could save a value that the next start rejects.
        SensitivitySlider = Slider(s, sec, "SensitivitySlider", 30, 25, 300, nameof(Sensitivity));
        SensitivityValue = Caption(s, sec, "SensitivityValue", "", 940, 30, 200);
        Caption(s, sec, "DeadZoneCaption", "Stick dead zone", 30, 110, 330);
        DeadZoneSlider = Slider(s, sec, "DeadZoneSlider", 110, 0, 50, nameof(DeadZone));
        DeadZoneValue = Caption(s, sec, "DeadZoneValue", "", 940, 110, 200);
        Caption(s, sec, "SchemeCaption", "On-screen controls", 30, 196, 330);
        // 0 and 1 are the numbers that the Scheme routine, the saved key and the "scheme" arm of
        // Refresh all use.
        Option(s, sec, "SchemeButtons", "BUTTONS", UiAnchor.TopLeft, 380, 190, 240, 56, "scheme", 0, nameof(Scheme));
        Option(s, sec, "SchemeWheel", "WHEEL", UiAnchor.TopLeft, 640, 190, 240, 56, "scheme", 1, nameof(Scheme));
        UiKit.Label(s, sec, "SteeringNote", "Sensitivity sets how far the stick and the on-screen wheel turn the bus; the dead zone is the stick travel ignored around the centre.",
            UiAnchor.TopLeft, 30, 290, 1100, 70, Theme.SmallSize, TextAlign.Left, Theme.TextDim).Wrap = true;
    }

    private void BuildGraphics(Scene s, GameObject sec)
    {
        for (int q = 0; q < QualityLevels.All.Count; q++)
        {
            var (name, line) = QualityLevels.All[q];
            // Levels 0 to 2 sit at 16, 80 and 144 and end at 198, just above the frame time line
            // at 212. A fourth would start at 208 and run into it.
            float y = 16 + q * 64;
            Option(s, sec, "Quality" + name, name, UiAnchor.TopLeft, 30, y, 200, 54, "quality", q, nameof(Quality));
            var t = UiKit.Label(s, sec, "QualityLine" + q, line, UiAnchor.TopLeft, 250, y, 900, 54, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
            t.Wrap = true;
        }
        FrameTime = Caption(s, sec, "FrameTime", "", 30, 212, 1100, 40);
        Caption(s, sec, "WindowCaption", "Window", 30, 276, 200);
        Option(s, sec, "Windowed", "WINDOW", UiAnchor.TopLeft, 250, 270, 240, 54, "window", 0, nameof(Window));
        Option(s, sec, "FullScreen", "FULL SCREEN", UiAnchor.TopLeft, 510, 270, 240, 54, "window", 1, nameof(Window));
        Caption(s, sec, "CapCaption", "Frame cap", 30, 346, 200);
        // The enum's own numbers are passed, because Refresh and the Cap routine both work on
        // them.
        Option(s, sec, "Cap60", "60", UiAnchor.TopLeft, 250, 340, 160, 54, "cap", (int)FrameCap.Sixty, nameof(Cap));
        Option(s, sec, "CapMonitor", "MONITOR", UiAnchor.TopLeft, 430, 340, 200, 54, "cap", (int)FrameCap.Monitor, nameof(Cap));
        Option(s, sec, "CapOff", "OFF", UiAnchor.TopLeft, 650, 340, 160, 54, "cap", (int)FrameCap.Off, nameof(Cap));
    }

    private void BuildSound(Scene s, GameObject sec, Main? main)
    {
        // y moves down as rows are added. With the menu's sound switch the volume is at 114 and
        // the links at 204; in a driving scene the volume is at 24 and the note at 114.
        float y = 24;
        if (main != null)
        {
            Caption(s, sec, "SoundCaption", "Sound", 30, y + 6, 300);
            // These two call the menu's controller rather than this screen and are not options, so
            // neither shows a tick.
            UiKit.Button(s, sec, "SoundOn", "ON", UiAnchor.TopLeft, 380, y, 160, 56, Theme.Good, Icons.SoundOn).Bind(main, nameof(Main.soundon));
            UiKit.Button(s, sec, "SoundOff", "OFF", UiAnchor.TopLeft, 560, y, 160, 56, Theme.Bad, Icons.SoundOff).Bind(main, nameof(Main.soundoff));
            y += 90;
        }
        Caption(s, sec, "VolumeCaption", "Volume", 30, y + 6, 300);
        VolumeSlider = Slider(s, sec, "VolumeSlider", y + 6, 0, 100, nameof(Volume));
        VolumeValue = Caption(s, sec, "VolumeValue", "", 940, y + 6, 200);
        y += 90;
        if (main == null)
        {
            UiKit.Label(s, sec, "VolumeNote", "The game is quiet while paused; the volume is how loud it plays.", UiAnchor.TopLeft, 30, y, 1100, 44, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
            // Must leave here without a menu: the buttons below bind to main, which is null in a
            // driving scene.
            return;
        }
        UiKit.Button(s, sec, "Privacy", "PRIVACY POLICY", UiAnchor.TopLeft, 30, y, 340, 56, Theme.Info, Icons.Shield).Bind(main, nameof(Main.privacy));
        UiKit.Button(s, sec, "RateUs", "RATE US", UiAnchor.TopLeft, 420, y, 340, 56, Theme.Accent, Icons.Star).Bind(main, nameof(Main.rateus));
        UiKit.Button(s, sec, "MoreGames", "MORE GAMES", UiAnchor.TopLeft, 810, y, 340, 56, Theme.Info, Icons.Modes).Bind(main, nameof(Main.moregame));
    }

    private void BuildText(Scene s, GameObject sec)
    {
        Caption(s, sec, "TextCaption", "Text size", 30, 26, 260);
        for (int i = 0; i < PlayerSettings.TextSizes.Length; i++)
        {
            int p = PlayerSettings.TextSizes[i];
            // The value is the percentage itself, not the index, so it can go straight to
            // SetTextSize and be compared with the rounded text scale in Refresh.
            Option(s, sec, "Text" + p, p.ToString(CultureInfo.InvariantCulture) + " %", UiAnchor.TopLeft, 300 + i * 200, 20, 180, 56, "text", p, nameof(TextSize));
        }
        Caption(s, sec, "PaletteCaption", "Colours", 30, 106, 260);
        Option(s, sec, "PaletteStandard", "STANDARD", UiAnchor.TopLeft, 300, 100, 260, 56, "palette", 0, nameof(Palette));
        Option(s, sec, "PaletteSafe", "RED-GREEN SAFE", UiAnchor.TopLeft, 580, 100, 320, 56, "palette", 1, nameof(Palette));
        UiKit.Label(s, sec, "PaletteNote", "Lights, markers and warnings always carry a shape or a word as well as their colour.",
            UiAnchor.TopLeft, 30, 176, 1100, 40, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        // A preview of the signals in the chosen colours.
        Signals.HudLamp(s, sec, "PreviewStop", SignalState.Stop, UiAnchor.TopLeft, 60, 236, 70);
        // The lamps stand 120 apart at the size of 70 used for all three.
        Signals.HudLamp(s, sec, "PreviewWait", SignalState.Wait, UiAnchor.TopLeft, 180, 236, 70);
        Signals.HudLamp(s, sec, "PreviewGo", SignalState.Go, UiAnchor.TopLeft, 300, 236, 70);
        var right = UiKit.Panel(s, sec, "PreviewRight", UiAnchor.TopLeft, 440, 246, 240, 60, Theme.Good);
        UiKit.Label(s, right, "Text", "✓ RIGHT", UiAnchor.Center, 0, 0, 220, 48, Theme.BodySize, bold: true);
        var wrong = UiKit.Panel(s, sec, "PreviewWrong", UiAnchor.TopLeft, 700, 246, 240, 60, Theme.Bad);
        UiKit.Label(s, wrong, "Text", "✕ WRONG", UiAnchor.Center, 0, 0, 220, 48, Theme.BodySize, bold: true);
        UiKit.Label(s, sec, "TextSample", "Sample: next stop in 200 m - keep under 90 km/h.", UiAnchor.TopLeft, 30, 350, 1100, 50, Theme.BodySize, TextAlign.Left);
    }
}

/// <summary>
/// A driving scene's hook for the settings: it starts in the on-screen controls the player chose,
/// and its HUD buttons that stand for a driving action show and answer to that action's keys
/// (any mode's HUD, by the shared routines they call); the HUD's other buttons give up a key the
/// player has put on an action.
/// </summary>
public sealed class DrivingSettings : Script
{
    /// <summary>
    /// Both fields must be set before the script wakes: Awake walks hud and Start reads game.
    /// </summary>
    public LevelController game = null!;
    public GameObject hud = null!;

    /// <summary>
    /// Keyed by the routine a HUD button calls, ignoring case, so a button is recognised whatever
    /// its label or object name.
    /// </summary>
    private static readonly Dictionary<string, ControlAction> ByRoutine = new(StringComparer.OrdinalIgnoreCase)
    {
        ["pause"] = ControlAction.Pause, ["cameraView"] = ControlAction.Camera, ["indicatorLeft"] = ControlAction.IndicatorLeft,
        ["indicatorRight"] = ControlAction.IndicatorRight, ["hazard"] = ControlAction.Hazard, ["gear"] = ControlAction.Reverse,
    };

    protected override void Awake() => Tag(hud);

    public static void Tag(GameObject hud)
    {
        foreach (var o in hud.SelfAndDescendants())
        {
            // A button that already has an action is left alone, so a preset action survives and
            // tagging the same HUD twice does no harm.
            if (o.GetComponent<UiButton>() is not { } b || b.ControlAction != null) continue;
            // Only the first binding decides. A button with no match that answers to a key is set
            // to yield that key instead; one without a key stays as it was.
            if (b.Bindings.Count > 0 && ByRoutine.TryGetValue(b.Bindings[0].Routine, out var a)) b.ControlAction = a;
            else if (b.KeyPresses) b.YieldsToControls = true;
        }
    }

    protected override void Start()
    {
        // Flips only when the wheel is saved and the level shows the buttons; a saved choice of
        // buttons changes nothing here.
        if (PlayerSettings.StartScheme(Engine) == ControlScheme.SteeringWheel && game.ArrowControl) game.controlchange();
    }

    /// <summary>
    /// The pause panel's SETTINGS button and the settings screen it opens over the panel, on
    /// <paramref name="canvas"/> (so it draws above every panel); BACK returns to the pause panel.
    /// </summary>
    public static UiButton PauseEntry(Scene s, GameObject canvas, GameObject pauseBox, LevelController game, UiAnchor a, float x, float y, float w, float h)
    {
        var button = UiKit.Button(s, pauseBox, "SettingsButton", "SETTINGS", a, x, y, w, h, Theme.Info, Icons.Gear, "F2");
        var settings = s.Create("SettingsOverlay", canvas);
        settings.AddComponent<UiRect>().Stretch();
        // The overlay is hidden before the screen is built inside it, which is why Build itself
        // calls Tab and Refresh.
        settings.SetActive(false);
        // Nearly opaque: the pause panel underneath must not read through the settings.
        UiKit.Shade(s, settings, "Shade").GetComponent<UiImage>()!.Color = new Color(12, 16, 24, 242);
        UiKit.Label(s, settings, "Title", "SETTINGS", UiAnchor.Top, 0, 78, 900, 50, Theme.TitleSize, bold: true).Shadow = true;
        // A null menu leaves out the sound switch and web links, and passing the level lets a new
        // scheme take effect at once.
        var screen = SettingsScreen.Build(s, settings, null, game);
        // Close hides this object, so it has to be set for the BACK button below to work.
        screen.Overlay = settings;
        UiKit.Button(s, settings, "SettingsBack", "BACK", UiAnchor.BottomLeft, 30, -30, 180, 56, Theme.Info, Icons.Back, "ESCAPE").Bind(screen, nameof(SettingsScreen.Close));
        button.Bind(settings.AddComponent(new MenuNav { open = { settings } }), nameof(MenuNav.go));
        return button;
    }
}
