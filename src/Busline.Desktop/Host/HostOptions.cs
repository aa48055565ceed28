/*
 * Turns the command line into one validated set of run options, or into an exit code when there is
 * nothing to run. Parse declares the options, attaches their checks, parses the arguments and,
 * only if no error was found, invokes the result, whose action fills a HostOptions. Checks come in
 * layers: custom parsers turn text into numbers, option validators test ranges and names, and root
 * validators compare options with each other and with the content's limits. A value that failed to
 * convert is reported where it failed, and the later checks step aside. GameLimits puts off
 * reading the content's counts until a check needs them.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Busline.Desktop.Host;

/// <summary>
/// At is in seconds of game time, not wall time, and comes from the --at in the same position as
/// the --screenshot.
/// </summary>
public readonly record struct ScreenshotRequest(string Path, double At);

/// <summary>Everything the command line can ask of one run, validated.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// The same default is repeated in Parse and in WithinContent, because an absent --scene reads
    /// as null there; change all three together.
    /// </summary>
    public string Scene { get; init; } = "splash";
    /// <summary>
    /// Null means the option was not given, which differs from 0, the first level.
    /// </summary>
    public int? Level { get; init; }
    public int? Vehicle { get; init; }
    public bool Autopilot { get; init; }
    public string? AutopilotMistake { get; init; }
    /// <summary>
    /// Parse lets through only finite values above 0 and up to 1e7, so RunTicks stays far inside
    /// the range of a long.
    /// </summary>
    public double? RunSeconds { get; init; }
    public string? UntilScene { get; init; }
    public string? InputFile { get; init; }
    public string? RecordFile { get; init; }
    /// <summary>
    /// Parse fills this in ascending order of At, whatever the order on the command line.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];
    public string? ReportFile { get; init; }
    public int? Seed { get; init; }
    public bool NoAdverts { get; init; }
    /// <summary>Frames per second the window may draw; 0 draws as fast as it can; null follows the display.</summary>
    public int? MaxFps { get; init; }

    /// <summary>Replays must match the run they came from, so those runs never seed from the clock.</summary>
    public bool NeedsRepeatableRandom => InputFile != null || RecordFile != null || Autopilot || Headless;

    /// <summary>
    /// Another value here changes the random numbers of repeatable runs that give no --seed, so
    /// input recorded from such a run may no longer replay the same way.
    /// </summary>
    public const int FixedSeed = 1;

    /// <summary>Taken once, so every read of <see cref="EffectiveSeed"/> agrees.</summary>
    public int ClockSeed { get; init; } = Environment.TickCount;

    /// <summary>
    /// An explicit seed wins, 0 included. So --headless alone gives 1, --headless --seed 7 gives 7,
    /// and a plain windowed run gives ClockSeed.
    /// </summary>
    public int EffectiveSeed => Seed ?? (NeedsRepeatableRandom ? FixedSeed : ClockSeed);

    /// <summary>Ticks to run before stopping, or null for no limit.</summary>
    public long? RunTicks => RunSeconds is { } s ? (long)Math.Round(s * 60.0) : null;
}

/// <summary>
/// What the content offers, for the options that index into it: the number of buses in the
/// catalogue and each driving scene's number of levels (null for a scene without levels).
/// Read only when --vehicle or --level asks: reading the catalogues costs a plain launch a
/// noticeable part of its start.
/// </summary>
public sealed class GameLimits
{
    /// <summary>
    /// Each delegate runs on the first read of its value and the result is kept, so several checks
    /// cost one read of the content.
    /// </summary>
    private readonly Lazy<int> _buses, _maxLevels;

    /// <summary>
    /// Only the two counts are cached; levelsOf is kept as it is and runs on each call.
    /// </summary>
    public GameLimits(Func<int> buses, Func<string, int?> levelsOf, Func<int> maxLevels)
    {
        _buses = new Lazy<int>(buses);
        _maxLevels = new Lazy<int>(maxLevels);
        LevelsOf = levelsOf;
    }

    /// <summary>
    /// For counts already at hand: they are wrapped in delegates so both constructors share one
    /// path.
    /// </summary>
    public GameLimits(int buses, Func<string, int?> levelsOf, int maxLevels) : this(() => buses, levelsOf, () => maxLevels) { }

    public int Buses => _buses.Value;
    public Func<string, int?> LevelsOf { get; }
    public int MaxLevels => _maxLevels.Value;
}

/// <summary>What parsing produced: options to run with, or an exit code (help shown, or an error reported).</summary>
public sealed record ParseOutcome(HostOptions? Options, int ExitCode);

/// <summary>The game's command line, on System.CommandLine so --help lists every option.</summary>
public static class HostCommandLine
{
    /// <summary>
    /// Exit code returned with null options when the arguments have errors; help that ran normally
    /// returns the invocation's own code instead.
    /// </summary>
    public const int UsageError = 2;

    // A value that failed to convert is already a parse error; its validator has nothing to add.
    private static T? Value<T>(this OptionResult r)
    {
        // Reading a value that did not convert throws. The default is null for the nullable types
        // used here, and the validators let null pass, so the user sees one error rather than two.
        try { return r.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>
    /// Builds the custom parser for an integer option. Text such as "1.5", "abc" or a number too
    /// large for an int gets an error naming the option. A minus sign is accepted here: --seed may
    /// be negative, while the other integer options refuse it through NonNegativeInt.
    /// </summary>
    private static Func<ArgumentResult, int?> WholeNumber(string name) => r =>
    {
        // The last token is the one used; with no token the empty text fails to parse and is
        // reported like any other bad value.
        var t = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        r.AddError($"{name} needs a whole number, not \"{t}\".");
        return null;
    };

    /// <summary>
    /// Parses with the invariant culture, so "1.5" means the same on every machine. The float style
    /// also reads exponents, NaN and infinity, which is why the validators test for finite values.
    /// The 0 returned on failure is never used for a run, as the added error stops Parse.
    /// </summary>
    private static double Seconds(ArgumentResult r, string name, string t)
    {
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return v;
        r.AddError($"{name} needs a number of seconds, not \"{t}\".");
        return 0;
    }

    // A level or bus the content does not have would only fail inside the game, every frame.
    private static void WithinContent(CommandResult r, GameLimits limits, Option<string?> scene, Option<int?> level, Option<int?> vehicle)
    {
        string? start; int? lv, vh;
        try { start = r.GetValue(scene); lv = r.GetValue(level); vh = r.GetValue(vehicle); }
        catch (InvalidOperationException) { return; } // already reported as a bad value
        // Buses is read only after --vehicle is known to be 0 or more, which keeps the catalogue
        // unread otherwise. With 5 buses, 4 passes and 5 is refused; a negative number is left to
        // NonNegativeInt.
        if (vh is >= 0 && vh >= limits.Buses)
            r.AddError($"--vehicle {vh}: there are {limits.Buses} buses (0 to {limits.Buses - 1}).");
        // True for both null and negative, so neither LevelsOf nor MaxLevels runs without a usable
        // level.
        if (lv is not >= 0) return;
        var sceneName = start ?? "splash";
        // A scene with its own level count is checked against that. A null count means a scene
        // without levels, such as a menu, where the level can only be held to the largest count of
        // all.
        if (limits.LevelsOf(sceneName) is { } count)
        {
            if (lv >= count) r.AddError($"--level {lv}: \"{sceneName}\" has {count} levels (0 to {count - 1}).");
        }
        else if (lv >= limits.MaxLevels)
            r.AddError($"--level {lv}: no mode has that many levels (the most is {limits.MaxLevels}, 0 to {limits.MaxLevels - 1}).");
    }

    /// <summary>
    /// Errors go to the error writer and give null options with UsageError. Without limits, level
    /// and vehicle are checked only for being whole and not negative.
    /// </summary>
    public static ParseOutcome Parse(string[] args, IReadOnlyCollection<string> knownScenes, TextWriter output, TextWriter error,
        GameLimits? limits = null)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Saved keys and logs here (default: the user's data directory)", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "No window; fixed ticks as fast as the machine allows" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of \"splash\"", HelpName = "NAME" };
        var level = new Option<int?>("--level") { CustomParser = WholeNumber("--level"), Description = "Selected level (zero-based) before that scene starts", HelpName = "N" };
        var vehicle = new Option<int?>("--vehicle") { CustomParser = WholeNumber("--vehicle"), Description = "Saved \"currentVehicle\" before that scene starts", HelpName = "N" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Drive the bus and press the level's buttons automatically" };
        var mistakes = string.Join(", ", Busline.Game.TrafficAutopilot.Mistakes);
        var autopilotMistake = new Option<string?>("--autopilot-mistake") { Description = $"With --autopilot in \"Traffic rule\": break this one rule on purpose ({mistakes})", HelpName = "RULE" };
        // An absent option reads as null and passes; the rule name must match a known one exactly.
        autopilotMistake.Validators.Add(r =>
        {
            if (r.Value<string?>() is { } v && !Busline.Game.TrafficAutopilot.Mistakes.Contains(v))
                r.AddError($"--autopilot-mistake: unknown rule \"{v}\". Known rules: {mistakes}.");
        });
        var runSeconds = new Option<double?>("--run-seconds") { CustomParser = r => r.Tokens.Count > 0 ? Seconds(r, "--run-seconds", r.Tokens[^1].Value) : null, Description = "Stop after S seconds of game time", HelpName = "S" };
        var untilScene = new Option<string?>("--until-scene") { Description = "Stop when this scene is asked for", HelpName = "NAME" };
        var input = new Option<string?>("--input") { Description = "Feed timed input events from FILE (\"<seconds> key down W\", \"click X Y\", ...)", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Write this run's input events to FILE in the same format", HelpName = "FILE" };
        var screenshot = new Option<string[]>("--screenshot") { Description = "Save a PNG screenshot at the game time given by the matching --at (window only; repeatable)", HelpName = "FILE" };
        // Converts each token on its own, so a repeated --at yields one array in command-line
        // order, ready to be paired with the screenshots.
        var at = new Option<double[]>("--at") { CustomParser = r => r.Tokens.Select(t => Seconds(r, "--at", t.Value)).ToArray(), Description = "Game time in seconds for the --screenshot before it", HelpName = "S" };
        var report = new Option<string?>("--report") { Description = "At exit, write a JSON report to FILE", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { CustomParser = WholeNumber("--seed"), Description = "Seed for the game's random numbers (fixed by default for replays, headless and autopilot runs)", HelpName = "N" };
        var noAdverts = new Option<bool>("--no-adverts") { Description = "Turn the house adverts off (also BUSLINE_NO_ADVERTS=1)" };
        var maxFps = new Option<int?>("--max-fps") { CustomParser = WholeNumber("--max-fps"), Description = "Draw at most N frames per second (0: as fast as the machine allows; default: the display's rate)", HelpName = "N" };

        // Sorted by ordinal so the error text does not depend on the collection's order or the
        // user's culture.
        var sceneList = string.Join(", ", knownScenes.Order(StringComparer.Ordinal).Select(n => $"\"{n}\""));
        void SceneName(OptionResult r, Option<string?> o)
        {
            var v = r.Value<string?>();
            if (v != null && !knownScenes.Contains(v))
                r.AddError($"{o.Name}: unknown scene \"{v}\". Known scenes: {sceneList}.");
        }
        scene.Validators.Add(r => SceneName(r, scene));
        untilScene.Validators.Add(r => SceneName(r, untilScene));
        void NonNegativeInt(OptionResult r, string name)
        {
            if (r.Value<int?>() is < 0) r.AddError($"{name} must be 0 or more.");
        }
        level.Validators.Add(r => NonNegativeInt(r, "--level"));
        vehicle.Validators.Add(r => NonNegativeInt(r, "--vehicle"));
        maxFps.Validators.Add(r => NonNegativeInt(r, "--max-fps"));
        runSeconds.Validators.Add(r =>
        {
            // NaN fails every comparison, so the finite test has to stand beside the range test.
            if (r.Value<double?>() is { } s && (!double.IsFinite(s) || s <= 0 || s > 1e7))
                r.AddError($"--run-seconds must be a positive number of seconds, not {s.ToString(CultureInfo.InvariantCulture)}.");
        });
        at.Validators.Add(r =>
        {
            // Unlike --run-seconds, 0 is allowed here: a screenshot may be asked for at the very
            // start. Each bad time gets its own error.
            foreach (var s in r.Value<double[]>() ?? [])
                if (!double.IsFinite(s) || s < 0 || s > 1e7)
                    r.AddError($"--at must be 0 or more seconds of game time, not {s.ToString(CultureInfo.InvariantCulture)}.");
        });
        void NotEmpty(OptionResult r, string name)
        {
            // Null means the option is absent and passes; only a path given as empty or blank is
            // refused.
            if (r.Value<string?>() is { } v && string.IsNullOrWhiteSpace(v)) r.AddError($"{name} needs a path.");
        }
        dataDir.Validators.Add(r => NotEmpty(r, "--data-dir"));
        input.Validators.Add(r => NotEmpty(r, "--input"));
        record.Validators.Add(r => NotEmpty(r, "--record"));
        report.Validators.Add(r => NotEmpty(r, "--report"));

        var root = new RootCommand("Busline: drive a city bus along its routes.")
        {
            dataDir, headless, scene, level, vehicle, autopilot, autopilotMistake, runSeconds, untilScene,
            input, record, screenshot, at, report, seed, noAdverts, maxFps,
        };
        // Rules that span options belong on the root command, where the values of all options can
        // be read.
        root.Validators.Add(r =>
        {
            string[] shots; double[] times; bool noWindow;
            try { shots = r.GetValue(screenshot) ?? []; times = r.GetValue(at) ?? []; noWindow = r.GetValue(headless); }
            catch (InvalidOperationException) { return; } // already reported as a bad value
            // The action pairs the two arrays with Zip, which silently drops the surplus of the
            // longer one, so unequal counts must be stopped here.
            if (shots.Length != times.Length)
                r.AddError($"Each --screenshot FILE needs one --at S (got {shots.Length} screenshot(s) and {times.Length} time(s)).");
            if (shots.Length > 0 && noWindow)
                r.AddError("--screenshot needs a window; it cannot be used with --headless.");
            foreach (var s in shots)
                if (string.IsNullOrWhiteSpace(s)) r.AddError("--screenshot needs a path.");
        });
        if (limits != null) root.Validators.Add(r => WithinContent(r, limits, scene, level, vehicle));

        // Validators run during this call, so the errors are complete before anything is invoked.
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"busline: {e.Message}");
            error.WriteLine("Run with --help to see the options.");
            return new ParseOutcome(null, UsageError);
        }

        // Assigned inside the action below; still null after Invoke means the action did not run.
        HostOptions? options = null;
        root.SetAction(r =>
        {
            // Files and times pair by position and are then sorted by time: a.png at 5 and b.png
            // at 2 come out as b.png, a.png. For adverts, the environment variable counts only as
            // exactly "1" or "true", and it can turn them off but not back on.
            var shots = r.GetValue(screenshot) ?? [];
            var times = r.GetValue(at) ?? [];
            options = new HostOptions
            {
                DataDir = r.GetValue(dataDir),
                Headless = r.GetValue(headless),
                Scene = r.GetValue(scene) ?? "splash",
                Level = r.GetValue(level),
                Vehicle = r.GetValue(vehicle),
                Autopilot = r.GetValue(autopilot),
                AutopilotMistake = r.GetValue(autopilotMistake),
                RunSeconds = r.GetValue(runSeconds),
                UntilScene = r.GetValue(untilScene),
                InputFile = r.GetValue(input),
                RecordFile = r.GetValue(record),
                Screenshots = shots.Zip(times, (p, t) => new ScreenshotRequest(p, t)).OrderBy(s => s.At).ToArray(),
                ReportFile = r.GetValue(report),
                Seed = r.GetValue(seed),
                NoAdverts = r.GetValue(noAdverts) || Environment.GetEnvironmentVariable("BUSLINE_NO_ADVERTS") is "1" or "true",
                MaxFps = r.GetValue(maxFps),
            };
            return 0;
        });
        // Runs either the action above or the library's help or version output, which goes to the
        // writers passed in rather than straight to the console.
        int code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // Help (or version) ran instead of our action.
        return options == null ? new ParseOutcome(null, code) : new ParseOutcome(options, 0);
    }
}
