/*
 * Starts the built game as its own process and judges it from outside: by exit code, error text,
 * JSON report, recorded input, log and screenshots. Each test works in a temporary folder that
 * holds its input files, outputs and saves. Headless tests feed input from a file; window tests
 * need a display, and device tests also send real X events from a shell script. Those scripts must
 * wait for the ready screenshot before they touch the mouse or keyboard.
 */
using System.Text.Json;

namespace Busline.Desktop.Tests;

/// <summary>The real executable with a fresh data directory: it starts, draws, reacts to input and exits cleanly.</summary>
public class ExecutableTests
{
    /// <summary>
    /// Takes the text of every UI element in the report, in report order, so two runs can be
    /// compared element by element.
    /// </summary>
    private static string[] Texts(JsonElement report) =>
        report.GetProperty("ui").EnumerateArray().Select(e => e.GetProperty("text").GetString()!).ToArray();

    // The game saves this screenshot once it is ticking and reading the devices; the scripts wait
    // for it instead of guessing how long start-up takes on a busy machine.
    private const string ReadyAt = "0.05";
    /// <summary>
    /// The path is put into the script before bash sees it, so $READY is never a shell variable.
    /// The script's -s test waits for a file that is not empty.
    /// </summary>
    private static string WhenReady(string script, TempDir dir) => script.Replace("$READY", dir["ready.png"]);

    [Fact]
    public void Headless_minute_runs_every_tick_and_reports_a_clean_run()
    {
        using var dir = new TempDir();
        var r = Executable.RunHeadless("--headless", "--run-seconds", "60", "--report", dir["r.json"], "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var report = Executable.ReadReport(dir["r.json"]);
        // 60 s at 60 ticks a second. A headless run must hit the exact count, not come close to
        // it.
        Assert.Equal(3600, report.GetProperty("frames").GetInt64());
        Assert.Equal(60.0, report.GetProperty("game_seconds").GetDouble());
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
        // Frame times are measured only with a window; a headless report holds null there.
        Assert.Equal(JsonValueKind.Null, report.GetProperty("frame_ms").ValueKind);
        var scenes = report.GetProperty("scenes").EnumerateArray().ToArray();
        Assert.Equal("splash", scenes[0].GetProperty("name").GetString());
        Assert.Equal(0.0, scenes[0].GetProperty("at").GetDouble());
        // Saves and the log live in the data directory that was asked for.
        Assert.True(File.Exists(Path.Combine(dir["data"], "saves.db")), "saves.db in the data directory");
        Assert.Contains("Stopped after 3600 ticks", File.ReadAllText(Path.Combine(dir["data"], "logs", "busline.log")));
    }

    [Fact]
    public void A_display_nobody_answers_on_gets_a_message_and_exit_1_not_a_crash()
    {
        // The test relies on the X socket folder and the DISPLAY variable, so on other systems it
        // returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // Counts up from an arbitrary high display number until no socket file has it, so that
        // nothing can answer there.
        int n = 4711;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        using var dir = new TempDir();
        // An empty value removes the variable from the child's environment. Without that, a
        // Wayland session could still give the game a window.
        var r = Executable.RunWith(new Dictionary<string, string> { ["DISPLAY"] = $":{n}", ["WAYLAND_DISPLAY"] = "" },
            "--data-dir", dir["data"], "--run-seconds", "1");
        // Exit code 1 is a failure to start, as opposed to 2 for bad arguments or input.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"no X server answers on the display DISPLAY=:{n}", r.Stderr);
    }

    [Fact]
    public void Bad_input_line_exits_2_naming_the_line()
    {
        using var dir = new TempDir();
        File.WriteAllLines(dir["in.txt"], ["# a comment", "0.5 click 640 628", "", "1.0 key sideways W"]);
        var r = Executable.RunHeadless("--headless", "--scene", "enginecheck", "--run-seconds", "2", "--input", dir["in.txt"], "--report", dir["r.json"], "--data-dir", dir["data"]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("in.txt:4:", r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.False(File.Exists(dir["r.json"]), "no run, so no report");
    }

    [Fact]
    public void Headless_input_file_clicks_the_proof_button_and_the_recording_replays_the_same()
    {
        using var dir = new TempDir();
        // The button's centre on the reference canvas: bottom-centre, 60 px up, 64 px high.
        File.WriteAllLines(dir["in.txt"], ["0.5 click 640 628", "0.75 click 640 628", "1 key down H", "1.1 key up H"]);
        var r = Executable.RunHeadless("--headless", "--scene", "enginecheck", "--run-seconds", "2", "--input", dir["in.txt"], "--record", dir["rec.txt"],
            "--report", dir["r.json"], "--data-dir", dir["data"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var texts = Texts(Executable.ReadReport(dir["r.json"]));
        Assert.Contains("HONKED x3", texts);
        Assert.Contains("3 honks", texts);

        // The replay reads the recording instead of the input file and gets its own data folder,
        // so nothing saved by the first run can influence it.
        var replay = Executable.RunHeadless("--headless", "--scene", "enginecheck", "--run-seconds", "2", "--input", dir["rec.txt"], "--report", dir["r2.json"], "--data-dir", dir["data2"]);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        // The whole UI text must match, not only the honk count.
        Assert.Equal(texts, Texts(Executable.ReadReport(dir["r2.json"])));
    }

    [WindowFact]
    public void Window_draws_a_non_blank_frame_and_reacts_to_clicks()
    {
        using var dir = new TempDir();
        // Both clicks land before the screenshot at 1 s. On the 720 px high canvas the button's
        // centre is at 720 − 60 − 32 = 628.
        File.WriteAllLines(dir["in.txt"], ["0.5 click 640 628", "0.9 click 640 628"]);
        // The test does not create the shots folder, so the game has to make it when it saves the
        // picture.
        var r = Executable.RunWindowed("--scene", "enginecheck", "--run-seconds", "1.5", "--screenshot", dir["shots/first.png"], "--at", "1",
            "--input", dir["in.txt"], "--report", dir["r.json"], "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Png.Read(dir["shots/first.png"]);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                counts[png.Rgb(x, y)] = counts.GetValueOrDefault(png.Rgb(x, y)) + 1;
        // The most frequent colour is taken as the background, so no particular colour has to be
        // known here.
        int background = counts.Values.Max();
        // The share of pixels in any other colour. Of 921,600 pixels, at least 46,080 must differ
        // to reach 5%.
        double drawn = 1 - background / (double)(png.Width * png.Height);
        Assert.True(counts.Count >= 64, $"only {counts.Count} distinct colours: the frame is nearly blank");
        Assert.True(drawn >= 0.05, $"only {drawn:P1} of the pixels differ from the background");

        var report = Executable.ReadReport(dir["r.json"]);
        Assert.Contains("HONKED x2", Texts(report));
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
        var frameMs = report.GetProperty("frame_ms");
        Assert.True(frameMs.GetProperty("p50").GetDouble() > 0);
        // Percentiles of one set of times cannot exceed its maximum, so this catches figures that
        // were mixed up.
        Assert.True(frameMs.GetProperty("max").GetDouble() >= frameMs.GetProperty("p99").GetDouble());
        Assert.False(string.IsNullOrEmpty(frameMs.GetProperty("max_scene").GetString()));
        // 1.5 s × 60 = 90: the report counts game ticks here, however many pictures the window
        // managed to draw.
        Assert.Equal(90, report.GetProperty("frames").GetInt64());
    }

    [WindowFact]
    public void Accented_letters_typed_into_a_name_are_drawn_as_themselves_not_as_question_marks()
    {
        // Accented letters are not in the text atlases until first met: typing one must bring it in.
        using var dir = new TempDir();
        // One full run per text. The name keeps input, picture and saves apart, so a driver name
        // saved by one run cannot show up in the next.
        Png Typed(string name, string text)
        {
            // The click gives the name field the focus; the text follows 0.2 s later and is on
            // screen well before the shot at 1.4 s.
            File.WriteAllLines(dir[$"{name}.txt"], ["0.5 click 270 178", $"0.7 text \"{text}\""]);
            var r = Executable.RunWindowed("--scene", "profile", "--input", dir[$"{name}.txt"], "--run-seconds", "1.5",
                "--screenshot", dir[$"{name}.png"], "--at", "1.4", "--data-dir", dir[$"data-{name}"]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            return Png.Read(dir[$"{name}.png"]);
        }
        // The three texts differ only in their third and last letters, so differing pixels come
        // from those letters alone.
        var accented = Typed("accented", "Zoë Ağ");
        var marks = Typed("marks", "Zo? A?");
        var plain = Typed("plain", "Zoe Ag");
        // Compares only the name field, 412 × 46 pixels, so changes elsewhere on the screen do not
        // count.
        int Differing(Png a, Png b)
        {
            int n = 0;
            // The driver's name field.
            for (int y = 156; y < 202; y++)
                for (int x = 68; x < 480; x++)
                    if (a.Rgb(x, y) != b.Rgb(x, y)) n++;
            return n;
        }
        // If the letters fell back to question marks, the two pictures would match here and the
        // count would be near 0.
        Assert.True(Differing(accented, marks) > 40, "the accented letters were drawn as question marks");
        // The limit is lower because an accent adds only a few pixels to a letter that is
        // otherwise the same.
        Assert.True(Differing(accented, plain) > 10, "the accents are missing");
    }

    [DeviceFact]
    public void Window_turns_real_mouse_and_keyboard_events_into_game_input()
    {
        using var dir = new TempDir();
        // Game time never runs ahead of real time, so these land well inside the 4 s run.
        const string script = """
            dotnet "$0" "$@" >/dev/null &
            game=$!
            until [ -s "$READY" ]; do sleep 0.05; done
            xdotool mousemove 640 628 mousedown 1
            sleep 0.1
            xdotool mouseup 1
            sleep 0.2
            xdotool key h
            wait $game
            """;
        // The game runs in the background of the script and the script ends by waiting for it, so
        // the exit code checked below is the game's own.
        var r = Executable.RunWindowedWith(WhenReady(script, dir), "--screenshot", dir["ready.png"], "--at", ReadyAt, "--scene", "enginecheck", "--run-seconds", "4", "--record", dir["rec.txt"], "--report", dir["r.json"], "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // One mouse click and one key press, each counted once.
        Assert.Contains("HONKED x2", Texts(Executable.ReadReport(dir["r.json"])));
        // Drops the time before the first space, since real events land at a slightly different
        // moment in each run: "1.25 press 640 628" becomes "press 640 628".
        var recorded = File.ReadAllLines(dir["rec.txt"]).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Contains("press 640 628", recorded);
        Assert.Contains("release 640 628", recorded);
        Assert.Contains("key down H", recorded);
        Assert.Contains("key up H", recorded);
    }

    [DeviceFact]
    public void Window_counts_taps_whose_press_and_release_fall_between_two_frames()
    {
        using var dir = new TempDir();
        // xdotool's click sends the press and the release back to back, as a touchpad tap does.
        const string script = """
            dotnet "$0" "$@" >/dev/null &
            game=$!
            until [ -s "$READY" ]; do sleep 0.05; done
            xdotool mousemove 640 628 click --repeat 3 --delay 300 1
            wait $game
            """;
        var r = Executable.RunWindowedWith(WhenReady(script, dir), "--screenshot", dir["ready.png"], "--at", ReadyAt, "--scene", "enginecheck", "--run-seconds", "4", "--record", dir["rec.txt"], "--report", dir["r.json"], "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // A game that only looked at the button's state once a frame would see nothing of such a
        // tap.
        Assert.Contains("HONKED x3", Texts(Executable.ReadReport(dir["r.json"])));
        var recorded = File.ReadAllLines(dir["rec.txt"]).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        // Exactly three of each, so a tap may be neither lost nor recorded twice.
        Assert.Equal(3, recorded.Count(l => l == "press 640 628"));
        Assert.Equal(3, recorded.Count(l => l == "release 640 628"));
    }

    [DeviceFact]
    public void Resized_window_lays_the_ui_out_on_the_wider_canvas_and_maps_the_pointer()
    {
        using var dir = new TempDir();
        // 1280×540: scale √(1 × 0.75), so the canvas is 1478 × 623.5 reference pixels. The proof
        // button (320×64, bottom-centre, 60 up) is centred at window pixel (640, 540 − 92 × scale).
        const string script = """
            dotnet "$0" "$@" >/dev/null &
            game=$!
            until [ -s "$READY" ]; do sleep 0.05; done
            w=$(xdotool search --sync --name '^Busline$' | head -1)
            xdotool windowsize "$w" 1280 540
            xdotool mousemove 640 460 mousedown 1
            sleep 0.1
            xdotool mouseup 1
            wait $game
            """;
        // The first shot only signals readiness. The second is taken at the end of the 3 s run,
        // after the script has resized the window and clicked.
        var r = Executable.RunWindowedWith(WhenReady(script, dir), "--screenshot", dir["ready.png"], "--at", ReadyAt, "--scene", "enginecheck", "--run-seconds", "3", "--screenshot", dir["wide.png"], "--at", "3",
            "--report", dir["r.json"], "--data-dir", dir["data"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var png = Png.Read(dir["wide.png"]);
        Assert.Equal((1280, 540), (png.Width, png.Height));
        // About 0.866, which puts the button's centre at 540 − 92 × 0.866 ≈ 460, where the script
        // clicks.
        float scale = MathF.Sqrt(0.75f);
        // Fails unless the scene has exactly one button, so the rectangle below cannot belong to
        // another.
        var button = Executable.ReadReport(dir["r.json"]).GetProperty("ui").EnumerateArray()
            .Single(e => e.GetProperty("kind").GetString() == "button");
        var rect = button.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // Half the canvas width less half the button: 739 − 160 = 579, compared to one decimal
        // place.
        Assert.Equal(1280 / scale / 2 - 160, rect[0], 1);
        // The top edge lies the 60 offset plus the 64 height above the bottom: 623.5 − 124 =
        // 499.5.
        Assert.Equal(540 / scale - 124, rect[1], 1);
        // The click counted, so window pixels were mapped with the new scale and not the one from
        // before the resize.
        Assert.Equal("HONKED x1", button.GetProperty("text").GetString());
    }
}
