/*
 * Keeps the live settings (DriverSettings, the engine's display, audio, bindings and device) in
 * step with the engine's key store. Load checks each saved value and applies it or its default;
 * the setters change the live value and then write the same key. Percentages are stored as whole
 * numbers, while the live values are fractions of one. The steering scheme has no live copy here:
 * it is stored, and StartScheme reads it when asked. ResetAll goes through the setters, except for
 * quality, where "no choice" needs its own steps.
 */
using System.Globalization;
using Busline.Content.Ui;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Platform;
using Busline.Vehicles;

namespace Busline.Content.Settings;

/// <summary>
/// The player's settings in the saved keys, all under "settings." so they meet no key of the game.
/// Each is applied the moment it is read or changed. A saved value the game cannot use (wrong type,
/// out of range, an unknown key name) gives its default and a warning in the log; nothing a player
/// can set makes the game unplayable (keys the screens need back are never bindable).
/// </summary>
public static class PlayerSettings
{
    public const string Prefix = "settings.";
    public const string KeyPrefix = Prefix + "key.";
    public const string PadPrefix = Prefix + "pad.";
    public const string Sensitivity = Prefix + "sensitivity";
    public const string DeadZone = Prefix + "deadzone";
    public const string Scheme = Prefix + "scheme";
    public const string Quality = Prefix + "quality";
    public const string Window = Prefix + "fullscreen";
    public const string FrameCapKey = Prefix + "framecap";
    public const string Volume = Prefix + "volume";
    public const string TextSize = Prefix + "textsize";
    public const string Palette = Prefix + "palette";

    public const int DefaultSensitivityPercent = 100, DefaultDeadZonePercent = 12;
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The steering scheme a driving scene starts in (the CONTROLS button still switches it for the level).</summary>
    public static ControlScheme StartScheme(GameEngine e) => e.Store.GetInt(Scheme, 0) == 1 ? ControlScheme.SteeringWheel : ControlScheme.TouchButtons;

    /// <summary>Read every setting and apply it. Called once at start-up, before the first scene.</summary>
    public static void Load(GameEngine e)
    {
        var store = e.Store;
        var log = e.Log;
        // A missing key gives the default without a warning. int.MinValue stands for a value
        // GetInt could not deliver, so it is refused before ok sees it. The store is left
        // untouched, so a bad value warns again at the next start until a setter overwrites it.
        int Int(string key, int def, Func<int, bool> ok, string what)
        {
            if (!store.HasKey(key)) return def;
            int v = store.GetInt(key, int.MinValue);
            if (v != int.MinValue && ok(v)) return v;
            log.Warning($"Saved setting \"{key}\" holds \"{Raw(store, key)}\", not {what}: using {def}.");
            return def;
        }

        // Both arrays are filled by the action's enum value but read back below by position in
        // KeyBindings.Actions, so that list must stay in enum order.
        var keys = new string[KeyBindings.Actions.Count];
        var pads = new string[KeyBindings.Actions.Count];
        // Saved keys are judged against a fresh set of bindings, so neither the live bindings nor
        // keys accepted earlier in this loop affect the answer.
        var probe = new KeyBindings();
        foreach (var info in KeyBindings.Actions)
        {
            int i = (int)info.Action;
            keys[i] = info.Key; pads[i] = info.Pad;
            string kk = KeyPrefix + info.Id, pk = PadPrefix + info.Id;
            if (store.HasKey(kk))
            {
                var k = store.GetString(kk);
                // An empty name, a key KeyProblem objects to and a name outside IsKeyName all
                // leave the default that was put in keys[i] above.
                if (k.Length > 0 && probe.KeyProblem(info.Action, k) == null && IsKeyName(k)) keys[i] = k;
                else log.Warning($"Saved setting \"{kk}\" holds \"{Raw(store, kk)}\", not a key the game can bind: using {info.Key}.");
            }
            if (store.HasKey(pk))
            {
                var p = store.GetString(pk);
                if (KeyBindings.IsPadName(p) && IsPadButtonOrAxis(p)) pads[i] = p;
                else log.Warning($"Saved setting \"{pk}\" holds \"{Raw(store, pk)}\", not a gamepad input: using {info.Pad}.");
            }
        }
        // Two actions saved on one key (a hand-edited save) would leave one of them dead: defaults for both.
        foreach (var group in keys.Select((k, i) => (k, i)).GroupBy(x => x.k).Where(g => g.Count() > 1).ToList())
            foreach (var (_, i) in group)
            {
                var info = KeyBindings.Actions[i];
                // An action whose clashing key is its own default keeps it; the others in the
                // group go back to theirs.
                if (keys[i] == info.Key) continue;
                log.Warning($"Saved setting \"{KeyPrefix}{info.Id}\" puts {keys[i]} on a second action: using {info.Key}.");
                keys[i] = info.Key;
            }
        // Going back to a default can cause a new clash. Say two actions were saved on Q and a
        // third on the first one's default key: the loop returns the first to that key, where the
        // third already sits. The whole set then falls back.
        if (keys.Distinct().Count() != keys.Length) { log.Warning("Saved key bindings clash: using the default keys."); keys = KeyBindings.Actions.Select(a => a.Key).ToArray(); }
        // Pad clashes are not settled pair by pair: one duplicate resets every pad binding.
        if (pads.Distinct().Count() != pads.Length) { log.Warning("Saved gamepad bindings clash: using the default pad buttons."); pads = KeyBindings.Actions.Select(a => a.Pad).ToArray(); }
        e.Bindings.Load(keys, pads);

        // A saved 150 becomes 1.5 here. The range matches the slider's in SettingsScreen, so
        // change both together.
        DriverSettings.SteeringSensitivity = Int(Sensitivity, DefaultSensitivityPercent, v => v is >= 25 and <= 300, "a sensitivity from 25 to 300 %") / 100f;
        DriverSettings.DeadZone = Int(DeadZone, DefaultDeadZonePercent, v => v is >= 0 and <= 50, "a dead zone from 0 to 50 %") / 100f;
        // The result is dropped on purpose: this call is here for the warning. StartScheme reads
        // the key itself and takes anything but 1 as buttons.
        Int(Scheme, 0, v => v is 0 or 1, "0 (buttons) or 1 (wheel)");
        // -1 means the player has made no choice: QualityChoice becomes null and the device keeps
        // the level it already has.
        int q = Int(Quality, -1, v => v is >= -1 and <= 2, "a quality level from 0 to 2 (or -1 for the device's own)");
        e.Display.QualityChoice = q < 0 ? null : q;
        if (q >= 0) e.Platform.Device.QualityLevel = q;
        e.Display.Fullscreen = Int(Window, 0, v => v is 0 or 1, "0 (window) or 1 (full screen)") == 1;
        // The number is checked to be 0 to 2 before the cast, because C# would cast any int to the
        // enum without complaint.
        e.Display.Cap = (FrameCap)Int(FrameCapKey, (int)FrameCap.Monitor, v => v is >= 0 and <= 2, "a frame cap from 0 to 2");
        e.Audio.Level = Int(Volume, 100, v => v is >= 0 and <= 100, "a volume from 0 to 100") / 100f;
        e.Display.TextScale = Int(TextSize, 100, v => TextSizes.Contains(v), "a text size of 100, 125 or 150") / 100f;
        e.Display.SafePalette = Int(Palette, 0, v => v is 0 or 1, "0 (standard) or 1 (red-green safe)") == 1;
        Signals.Register(e.Display);
    }

    // The saved value as the log shows it: control characters escaped, long junk cut short.
    private static string Raw(Engine.Storage.IKeyStore store, string key)
    {
        // Reads the snapshot rather than a typed getter, so a value of the wrong type can still be
        // shown. A missing key gives an empty string.
        var raw = store.Snapshot().TryGetValue(key, out var o) ? Convert.ToString(o, CultureInfo.InvariantCulture) ?? "" : "";
        // The cut comes before the escaping, so the logged text can pass 43 characters: each
        // control character grows to four, such as \x0A for a line feed.
        if (raw.Length > 40) raw = raw[..40] + "...";
        return string.Concat(raw.Select(c => char.IsControl(c) ? $"\\x{(int)c:X2}" : c.ToString()));
    }

    // Names the desktop input sends: letters, digits, F-keys and the named keys.
    private static readonly HashSet<string> Named = new(StringComparer.Ordinal)
    {
        "UP", "DOWN", "LEFT", "RIGHT", "SPACE", "DELETE", "HOME", "END", "SHIFT", "CTRL", "ALT", "PAGE_UP", "PAGE_DOWN",
    };

    /// <summary>
    /// Load and the rebinding screen both use this test, so a key accepted on screen is not refused
    /// here at the next start. The match is case-sensitive: "A" and "F12" pass, "a", "F13" and
    /// "ESCAPE" do not.
    /// </summary>
    public static bool IsKeyName(string k) =>
        (k.Length == 1 && (k[0] is >= 'A' and <= 'Z' or >= '0' and <= '9')) || Named.Contains(k)
        || (k.Length is 2 or 3 && k[0] == 'F' && int.TryParse(k[1..], out int f) && f is >= 1 and <= 12);

    private static readonly HashSet<string> PadButtons = new(StringComparer.Ordinal)
    {
        "PAD_A", "PAD_B", "PAD_X", "PAD_Y", "PAD_LB", "PAD_RB", "PAD_START", "PAD_BACK", "PAD_UP", "PAD_DOWN", "PAD_LEFT", "PAD_RIGHT", "PAD_LS", "PAD_RS",
    };

    private static bool IsPadButtonOrAxis(string p) => PadButtons.Contains(p) || KeyBindings.PadAxes.Contains(p);

    // ---- writing -------------------------------------------------------------------------------

    public static void SaveBindings(GameEngine e)
    {
        // Writes every action, not just the one rebound, since a swap changes two of them.
        foreach (var info in KeyBindings.Actions)
        {
            e.Store.SetString(KeyPrefix + info.Id, e.Bindings.Key(info.Action));
            e.Store.SetString(PadPrefix + info.Id, e.Bindings.Pad(info.Action));
        }
    }

    public static void SetSensitivity(GameEngine e, int percent)
    {
        DriverSettings.SteeringSensitivity = percent / 100f;
        // Rounding matters: the fraction times 100 can land just under a whole number, and a bare
        // cast would then save one per cent less.
        e.Store.SetInt(Sensitivity, (int)MathF.Round(DriverSettings.SteeringSensitivity * 100));
    }

    public static void SetDeadZone(GameEngine e, int percent)
    {
        DriverSettings.DeadZone = percent / 100f;
        e.Store.SetInt(DeadZone, (int)MathF.Round(DriverSettings.DeadZone * 100));
    }

    /// <summary>
    /// Stores the choice for the next StartScheme call; a level already running is switched by
    /// SettingsScreen.Scheme.
    /// </summary>
    public static void SetScheme(GameEngine e, ControlScheme s) => e.Store.SetInt(Scheme, s == ControlScheme.SteeringWheel ? 1 : 0);

    public static void SetQuality(GameEngine e, int level)
    {
        // The clamp turns -1 into 0, so this method cannot restore the device's own pick; ResetAll
        // does that itself.
        level = Math.Clamp(level, 0, QualityLevels.All.Count - 1);
        e.Display.QualityChoice = level;
        e.Platform.Device.QualityLevel = level;
        e.Store.SetInt(Quality, level);
    }

    public static void SetFullscreen(GameEngine e, bool on) { e.Display.Fullscreen = on; e.Store.SetInt(Window, on ? 1 : 0); }

    public static void SetFrameCap(GameEngine e, FrameCap cap) { e.Display.Cap = cap; e.Store.SetInt(FrameCapKey, (int)cap); }

    public static void SetVolume(GameEngine e, int percent)
    {
        // Clamped before saving, so 130 plays and is stored as 100 and Load accepts it.
        e.Audio.Level = Math.Clamp(percent, 0, 100) / 100f;
        e.Store.SetInt(Volume, (int)MathF.Round(e.Audio.Level * 100));
    }

    public static void SetTextSize(GameEngine e, int percent)
    {
        // A size that is not offered becomes 100 before it is applied or saved.
        if (!TextSizes.Contains(percent)) percent = 100;
        e.Display.TextScale = percent / 100f;
        e.Store.SetInt(TextSize, percent);
    }

    public static void SetPalette(GameEngine e, bool safe) { e.Display.SafePalette = safe; e.Store.SetInt(Palette, safe ? 1 : 0); }

    /// <summary>Everything back as a fresh install has it; the quality goes back to the device's own pick.</summary>
    public static void ResetAll(GameEngine e, int deviceQuality)
    {
        // Reset must come before SaveBindings, which writes whatever the live bindings hold.
        e.Bindings.Reset();
        SaveBindings(e);
        SetSensitivity(e, DefaultSensitivityPercent);
        SetDeadZone(e, DefaultDeadZonePercent);
        SetScheme(e, ControlScheme.TouchButtons);
        // The given level is applied to the device, but -1 is stored, so the next start again
        // counts as no choice made.
        e.Display.QualityChoice = null;
        e.Platform.Device.QualityLevel = deviceQuality;
        e.Store.SetInt(Quality, -1);
        SetFullscreen(e, false);
        SetFrameCap(e, FrameCap.Monitor);
        SetVolume(e, 100);
        SetTextSize(e, 100);
        SetPalette(e, false);
    }
}
