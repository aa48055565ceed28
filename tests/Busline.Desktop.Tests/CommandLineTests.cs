using Busline.Desktop.Host;

namespace Busline.Desktop.Tests;

public class CommandLineTests
{
    private static readonly string[] Scenes = ["splash", "garage", "Traffic rule"];

    private static (ParseOutcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        return (HostCommandLine.Parse(args, Scenes, o, e), o.ToString(), e.ToString());
    }

    [Fact]
    public void No_options_plays_the_splash_in_a_window()
    {
        var (outcome, _, err) = Parse();
        var o = Assert.IsType<HostOptions>(outcome.Options);
        Assert.Equal("", err);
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
        Assert.Equal(870L, o.RunTicks);
        Assert.Equal(("garage", "in.txt", "out.txt", "r.json", 42, true), (o.UntilScene, o.InputFile, o.RecordFile, o.ReportFile, o.EffectiveSeed, o.NoAdverts));
        Assert.Equal(0, o.MaxFps);
    }

    [Fact]
    public void Screenshots_pair_with_their_times_and_run_in_time_order()
    {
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
        string[] args = option is "--input" or "--record" ? [option, "f.txt"] : [option];
        Assert.Equal(HostOptions.FixedSeed, Parse(args).Outcome.Options!.EffectiveSeed);
        Assert.Equal(7, Parse([.. args, "--seed", "7"]).Outcome.Options!.EffectiveSeed);
    }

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
    public void Bad_values_are_refused_with_a_clear_message_and_exit_code_2(string line, string message)
    {
        var (outcome, _, err) = Parse(line.Split(' '));
        Assert.Null(outcome.Options);
        Assert.Equal(HostCommandLine.UsageError, outcome.ExitCode);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var (outcome, output, _) = Parse("--help");
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var opt in new[] { "--data-dir", "--headless", "--scene", "--level", "--vehicle", "--autopilot", "--run-seconds",
                     "--until-scene", "--input", "--record", "--screenshot", "--at", "--report", "--seed", "--no-adverts", "--max-fps" })
            Assert.Contains(opt, output);
    }
}
