/*
 * Plays the real executable from scripted input files and checks the outcome in its JSON report,
 * its saved keys and its log. Clicks go to fixed positions on the reference canvas, so a change in
 * the menu's layout breaks the scripts. HornPresses tries four bindings one second apart, and
 * HornPlays reads how often the horn sounded. Runs that share a data folder stand for quitting and
 * starting the game again.
 */
using System.Text.Json;
using Busline.Engine.Storage;

namespace Busline.Desktop.Tests;

/// <summary>Settings changed through the real buttons of the executable reach the driving and outlive the run.</summary>
public class SettingsRunTests
{
    // Reference-canvas centres of the buttons the player presses (the menu's layout).
    private const string SettingsButton = "1070 446", HornKey = "1085 294", GamepadTab = "352 162", Back = "120 662";
    /// <summary>
    /// These are "x y" pairs pasted straight into the click lines, in canvas units.
    /// </summary>
    private const string ModesButton = "1070 362", CareerMode = "280 360", SecondLevel = "430 370";

    /// <summary>
    /// Gives two script lines, 0.3 s apart: at 25 with J, "25 key down J" and "25.3 key up J". The
    /// invariant culture keeps the decimal point on machines that write a comma.
    /// </summary>
    private static string[] Press(double at, string key) =>
        [$"{at.ToString(System.Globalization.CultureInfo.InvariantCulture)} key down {key}", $"{(at + 0.3).ToString(System.Globalization.CultureInfo.InvariantCulture)} key up {key}"];

    // The new horn key, the old one, the new pad button, the old one: only the new ones sound.
    private static string[] HornPresses(double at) => [.. Press(at, "J"), .. Press(at + 1, "H"), .. Press(at + 2, "PAD_B"), .. Press(at + 3, "PAD_Y")];

    /// <summary>
    /// Counted by the game over the whole run, so presses that do nothing leave it unchanged.
    /// </summary>
    private static int HornPlays(JsonElement report) => report.GetProperty("vehicle").GetProperty("horn_plays").GetInt32();

    [Fact]
    public void Horn_rebound_from_H_to_J_and_Y_to_B_sounds_on_the_new_ones_in_a_career_level_and_after_a_restart()
    {
        using var dir = new TempDir();
        // The script later picks the second career level, so the save starts with two levels
        // unlocked.
        using (var seed = new SqliteKeyStore(dir["data"])) seed.SetInt("Unlockedlevels", 2);
        // A binding is changed by clicking its row and then pressing the new key. The horn row has
        // the same position on both tabs, so the tab click between them decides whether a key or a
        // pad button is bound. Each press is over before the next click: J is released at 1.5 s,
        // and the tab is clicked at 1.8 s.
        File.WriteAllLines(dir["rebind.txt"],
        [
            $"0.5 click {SettingsButton}",
            $"1.0 click {HornKey}", .. Press(1.2, "J"),
            $"1.8 click {GamepadTab}", $"2.0 click {HornKey}", .. Press(2.2, "PAD_B"),
            $"2.8 click {Back}", $"3.2 click {ModesButton}", $"3.6 click {CareerMode}", $"4.0 click {SecondLevel}",
            // The level loads about 5 s later; its opening films (driving keys muted) until about 14 s into it.
            .. HornPresses(25),
        ]);
        // The last horn press ends at 28.3 s, inside the 30 s run.
        var first = Executable.RunHeadless("--headless", "--no-adverts", "--scene", "garage", "--input", dir["rebind.txt"], "--run-seconds", "30",
            "--report", dir["first.json"], "--data-dir", dir["data"]);
        Assert.True(first.ExitCode == 0, first.Stderr);
        var report = Executable.ReadReport(dir["first.json"]);
        // Shows that the clicks really led into a level; the horn count below would mean little
        // without it.
        Assert.Contains(report.GetProperty("scenes").EnumerateArray(), s => s.GetProperty("name").GetString() == "Gameplay");
        var keys = report.GetProperty("keys");
        Assert.Equal("J", keys.GetProperty("settings.key.horn").GetString());
        Assert.Equal("PAD_B", keys.GetProperty("settings.pad.horn").GetString());
        // Four presses, of which J and PAD_B each sound once.
        Assert.Equal(2, HornPlays(report));
        Assert.Empty(report.GetProperty("errors").EnumerateArray());

        // Quit and start again, straight into a level: the horn is still on J and B.
        File.WriteAllLines(dir["again.txt"], HornPresses(16));
        var second = Executable.RunHeadless("--headless", "--no-adverts", "--scene", "Gameplay", "--level", "1", "--input", dir["again.txt"], "--run-seconds", "21",
            "--report", dir["second.json"], "--data-dir", dir["data"]);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal(2, HornPlays(Executable.ReadReport(dir["second.json"])));
    }

    [Fact]
    public void Without_rebinding_H_and_Y_are_the_horn()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir["in.txt"], HornPresses(16));
        var r = Executable.RunHeadless("--headless", "--no-adverts", "--scene", "Gameplay", "--level", "1", "--input", dir["in.txt"], "--run-seconds", "21",
            "--report", dir["r.json"], "--data-dir", dir["data"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // With an empty data folder the defaults hold: H and PAD_Y sound, J and PAD_B do not.
        Assert.Equal(2, HornPlays(Executable.ReadReport(dir["r.json"])));
    }

    [Fact]
    public void A_save_with_junk_in_every_setting_starts_the_game_on_defaults_with_a_warning_each()
    {
        using var dir = new TempDir();
        string[] textKeys = ["settings.key.horn", "settings.pad.horn"];
        string[] intKeys = ["settings.sensitivity", "settings.deadzone", "settings.scheme", "settings.quality", "settings.fullscreen",
            "settings.framecap", "settings.volume", "settings.textsize", "settings.palette"];
        // Closed before the launch so that the game can take over the saves.
        using (var seed = new SqliteKeyStore(dir["data"]))
        {
            // The leading control character also tests how the log writes unprintable text.
            foreach (var k in textKeys) seed.SetString(k, "\u0007junk");
            foreach (var k in intKeys) seed.SetInt(k, -999);
        }
        File.WriteAllLines(dir["in.txt"], HornPresses(16));
        var r = Executable.RunHeadless("--headless", "--no-adverts", "--scene", "Gameplay", "--level", "1", "--input", dir["in.txt"], "--run-seconds", "21",
            "--report", dir["r.json"], "--data-dir", dir["data"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var report = Executable.ReadReport(dir["r.json"]);
        // Warnings are listed in the report's errors too, so this run expects entries there while
        // the exit code stays 0.
        var errors = report.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToArray();
        // The key is looked up with its quotes, so a warning about a longer name cannot stand in
        // for it.
        foreach (var k in textKeys.Concat(intKeys))
            Assert.Contains(errors, e => e.Contains("warning", StringComparison.Ordinal) && e.Contains($"\"{k}\"", StringComparison.Ordinal));
        // The defaults drive: H and Y are the horn.
        Assert.Equal(2, HornPlays(report));
        var log = File.ReadAllText(Path.Combine(dir["data"], "logs", "busline.log"));
        // The log must show the control character as the four visible characters \x07; the next
        // check makes sure the raw one is nowhere in the file.
        Assert.Contains("holds \"\\x07junk\"", log);
        Assert.DoesNotContain('\u0007', log);
    }
}
