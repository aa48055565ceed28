/*
 * Checks how command-line arguments become options, or a message with an exit code. Most tests
 * call HostCommandLine.Parse through a helper with small made-up limits and read the outcome and
 * the two text writers, so no game starts. The last ones go through Program.Run, where the real
 * content sets the limits and the data folder is examined.
 */
using Busline.Desktop.Host;

namespace Busline.Desktop.Tests;

/// <summary>
/// An outcome carries either options or none; with none, the exit code tells help (0) from a usage
/// error.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// One name holds a space and one starts with a capital. The unknown-scene message lists them
    /// sorted with capitals first, not in this order.
    /// </summary>
    private static readonly string[] Scenes = ["splash", "garage", "Traffic rule"];
    /// <summary>
    /// Eight buses, five levels for "Traffic rule", null for a scene without a level count of its
    /// own, and five as the most any mode has.
    /// </summary>
    private static readonly GameLimits Limits = new(8, s => s == "Traffic rule" ? 5 : null, 5);

    /// <summary>
    /// Wraps the parser so that a test sees the outcome and everything written to output and error
    /// as plain strings.
    /// </summary>
    private static (ParseOutcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        return (HostCommandLine.Parse(args, Scenes, o, e, Limits), o.ToString(), e.ToString());
    }

    /// <summary>
    /// Counting is passed as functions here, so a run that names no bus or level never pays for it.
    /// A level without a scene that has its own count reads the overall maximum once.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, 0)]
    [InlineData(new[] { "--headless", "--scene", "garage", "--run-seconds", "2" }, 0, 0)]
    [InlineData(new[] { "--vehicle", "3" }, 1, 0)]
    [InlineData(new[] { "--level", "2" }, 0, 1)]
    public void The_content_is_counted_only_for_an_option_that_indexes_into_it(string[] args, int busReads, int levelReads)
    {
        int buses = 0, levels = 0;
        // The per-scene lookup answers null, which leaves the overall maximum as the only level
        // count to ask for.
        var limits = new GameLimits(() => { buses++; return 8; }, _ => null, () => { levels++; return 5; });
        var outcome = HostCommandLine.Parse(args, Scenes, new StringWriter(), new StringWriter(), limits);
        Assert.NotNull(outcome.Options);
        Assert.Equal((busReads, levelReads), (buses, levels));
    }

    [Fact]
    public void No_options_plays_the_splash_in_a_window()
    {
        var (outcome, _, err) = Parse();
        var o = Assert.IsType<HostOptions>(outcome.Options);
        Assert.Equal("", err);
        // Null run ticks and a null level mean that the option was not given, which differs from
        // 0, a valid level.
        Assert.Equal(("splash", false, null, null), (o.Scene, o.Headless, o.RunTicks, o.Level));
        Assert.False(o.NeedsRepeatableRandom);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (outcome, _, err) = Parse("--data-dir", "/tmp/d", "--headless", "--scene", "Traffic rule", "--level", "3", "--vehicle", "2",
            "--autopilot", "--run-seconds", "14.5", "--until-scene", "garage", "--input", "in.txt", "--record", "out.txt",
            "--report", "r.json", "--seed", "42", "--no-adverts", "--max-fps", "0");
        Assert.Equal("", err);
        var o = outcome.Options!;
        Assert.Equal(("/tmp/d", true, "Traffic rule", 3, 2, true), (o.DataDir, o.Headless, o.Scene, o.Level, o.Vehicle, o.Autopilot));
        // Seconds become ticks at 60 a second: 14.5 × 60 = 870.
        Assert.Equal(870L, o.RunTicks);
        Assert.Equal(("garage", "in.txt", "out.txt", "r.json", 42, true), (o.UntilScene, o.InputFile, o.RecordFile, o.ReportFile, o.EffectiveSeed, o.NoAdverts));
        // Zero is an accepted value for the frame limit; only negative numbers are refused.
        Assert.Equal(0, o.MaxFps);
    }

    [Fact]
    public void Screenshots_pair_with_their_times_and_run_in_time_order()
    {
        // The later shot is given first. Each file takes the time that belongs to it, and the
        // pairs are then sorted by time.
        var o = Parse("--screenshot", "late.png", "--at", "5", "--screenshot", "early.png", "--at", "0.5").Outcome.Options!;
        Assert.Equal([new ScreenshotRequest("early.png", 0.5), new ScreenshotRequest("late.png", 5)], o.Screenshots);
    }

    [Theory]
    [InlineData("--input")]
    [InlineData("--record")]
    [InlineData("--autopilot")]
    [InlineData("--headless")]
    public void Replayable_runs_use_a_fixed_seed_unless_one_is_given(string option)
    {
        // Two of the options take a file name. Parsing does not need the file to exist, so any
        // name will do.
        string[] args = option is "--input" or "--record" ? [option, "f.txt"] : [option];
        Assert.Equal(HostOptions.FixedSeed, Parse(args).Outcome.Options!.EffectiveSeed);
        // A seed given explicitly wins over the fixed one.
        Assert.Equal(7, Parse([.. args, "--seed", "7"]).Outcome.Options!.EffectiveSeed);
    }

    /// <summary>
    /// The rows mark the edges: run seconds must be above 0, while level, frame limit and
    /// screenshot time may be 0. Scene names are case-sensitive, so "Garage" is unknown. Counts are
    /// exclusive bounds: with 8 buses, 7 is the last valid index and 8 is refused.
    /// </summary>
    [Theory]
    [InlineData("--run-seconds -3", "--run-seconds must be a positive number")]
    [InlineData("--run-seconds 0", "--run-seconds must be a positive number")]
    [InlineData("--run-seconds soon", "--run-seconds needs a number of seconds, not \"soon\"")]
    [InlineData("--level -1", "--level must be 0 or more")]
    [InlineData("--level two", "--level needs a whole number, not \"two\"")]
    [InlineData("--vehicle 1.5", "--vehicle needs a whole number")]
    [InlineData("--max-fps -30", "--max-fps must be 0 or more")]
    [InlineData("--max-fps fast", "--max-fps needs a whole number")]
    [InlineData("--scene nowhere", "unknown scene \"nowhere\". Known scenes: \"Traffic rule\", \"garage\", \"splash\".")]
    [InlineData("--until-scene Garage", "unknown scene \"Garage\"")]
    [InlineData("--screenshot a.png", "Each --screenshot FILE needs one --at S")]
    [InlineData("--screenshot a.png --at -1", "--at must be 0 or more seconds")]
    [InlineData("--headless --screenshot a.png --at 1", "--screenshot needs a window")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--vehicle 8", "--vehicle 8: there are 8 buses (0 to 7).")]
    [InlineData("--vehicle 99", "--vehicle 99: there are 8 buses")]
    [InlineData("--level 5", "--level 5: no mode has that many levels (the most is 5, 0 to 4).")]
    [InlineData("--level 99999", "--level 99999: no mode has that many levels")]
    public void Bad_values_are_refused_with_a_clear_message_and_exit_code_2(string line, string message)
    {
        // The line is split at spaces, so a row here cannot carry a value that contains one.
        var (outcome, _, err) = Parse(line.Split(' '));
        Assert.Null(outcome.Options);
        Assert.Equal(HostCommandLine.UsageError, outcome.ExitCode);
        Assert.Contains(message, err);
    }

    /// <summary>
    /// With a scene named, its own count applies and the message names the scene. A null message
    /// marks the accepted row: with 5 levels, index 4 passes and 5 does not.
    /// </summary>
    [Theory]
    [InlineData("4", null)]
    [InlineData("5", "--level 5: \"Traffic rule\" has 5 levels (0 to 4).")]
    public void A_level_is_checked_against_the_levels_of_the_scene_it_starts(string level, string? message)
    {
        var (outcome, _, err) = Parse("--scene", "Traffic rule", "--level", level);
        Assert.Equal(message == null ? 0 : HostCommandLine.UsageError, outcome.ExitCode);
        if (message == null) Assert.Equal(4, outcome.Options!.Level);
        else Assert.Contains(message, err);
    }

    /// <summary>
    /// These go through the whole program, so they prove that the checks run against the real
    /// content and the file system. FILE stands for the path of an existing plain file, and a
    /// folder below it cannot be made.
    /// </summary>
    [Theory]
    [InlineData("--vehicle 99", "--vehicle 99: there are ")]
    [InlineData("--scene Gameplay --level 5", "--level 5: \"Gameplay\" has 5 levels (0 to 4).")]
    [InlineData("--level 99999", "--level 99999: no mode has that many levels")]
    [InlineData("--data-dir /dev/null", "--data-dir /dev/null: is a file, not a folder")]
    [InlineData("--data-dir FILE", "is a file, not a folder")]
    [InlineData("--data-dir FILE/below", "cannot be created")]
    public void The_game_refuses_values_its_content_cannot_take_before_anything_starts(string line, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["plain"], "a file");
        // The short headless run and the report are there to expose a wrongly accepted value: the
        // game would run for a second and leave a report.
        var args = line.Replace("FILE", dir["plain"]).Split(' ').Concat(["--headless", "--run-seconds", "1", "--report", dir["r.json"]]).ToArray();
        // Rows that do not test the data folder get one inside the temporary folder, so no run
        // touches a player's own saves.
        if (!line.Contains("--data-dir")) args = [.. args, "--data-dir", dir["data"]];
        var err = new StringWriter();

        Assert.Equal(HostCommandLine.UsageError, Program.Run(args, new StringWriter(), err));
        Assert.Contains(message, err.ToString());
        // The report's absence shows that the refusal came before the game ran.
        Assert.False(File.Exists(dir["r.json"]), "nothing ran");
    }

    [Fact]
    public void Control_characters_in_a_message_are_escaped_not_sent_to_the_terminal()
    {
        var err = new StringWriter();
        // The name holds escape and bell characters. Each must appear as \x and two hex digits,
        // while printable text such as [2J stays as it is.
        Assert.Equal(HostCommandLine.UsageError, Program.Run(["--scene", "\u001b[2J\u001b]0;pwned\u0007bus"], new StringWriter(), err));
        Assert.Contains("unknown scene \"\\x1B[2J\\x1B]0;pwned\\x07bus\"", err.ToString());
        // Line ends are exempt because the message itself is written in lines.
        Assert.DoesNotContain(err.ToString(), c => char.IsControl(c) && c != '\n' && c != '\r');
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        // Help yields no options yet exits with 0, so a caller must go by the exit code and not
        // treat missing options as an error.
        var (outcome, output, _) = Parse("--help");
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var opt in new[] { "--data-dir", "--headless", "--scene", "--level", "--vehicle", "--autopilot", "--run-seconds",
                     "--until-scene", "--input", "--record", "--screenshot", "--at", "--report", "--seed", "--no-adverts", "--max-fps" })
            Assert.Contains(opt, output);
    }
}
