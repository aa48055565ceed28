/*
 * Drives GameSession inside the test process, mostly with tiny scenes or none, to pin down when
 * things happen: what is ready when a scene is built, and on which tick a run stops or an event is
 * applied. The order is create, register scenes, Start, then HeadlessLoop.Run or single ticks,
 * because Start already builds the first scene. ProcessState is reset around each test, since
 * sessions share it within the process.
 */
using Busline.Desktop.Host;
using Busline.Engine.Scripts;
using Busline.Game;

namespace Busline.Desktop.Tests;

public sealed class SessionTests : IDisposable
{
    private readonly TempDir _dir = new();

    public SessionTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _dir.Dispose();
    }

    /// <summary>Asks for the scene "next" on its 30th update.</summary>
    public sealed class Leaver : Script
    {
        private int _updates;
        protected override void Update()
        {
            // Equality rather than >= makes the request happen once, even if updates go on.
            if (++_updates == 30) Engine.LoadScene("next");
        }
    }

    private GameSession Session(HostOptions options)
    {
        var err = new StringWriter();
        // The caller's options are copied with headless mode and the temporary data folder forced
        // on, so no test here touches real saves.
        var s = GameSession.Create(options with { DataDir = _dir["data"], Headless = true }, err);
        Assert.True(s != null, err.ToString());
        return s!;
    }

    [Fact]
    public void Level_and_vehicle_are_in_place_when_the_first_scene_is_built()
    {
        (int Level, int Vehicle) seen = (-1, -1);
        using var s = Session(new HostOptions { Scene = "probe", Level = 4, Vehicle = 3 });
        // The builder records what it sees at that moment. The starting -1 values make the test
        // fail if the scene is never built.
        s.Engine.RegisterScene("probe", _ => seen = (LevelSelection.levelNO, s.Engine.Store.GetInt("currentVehicle")));
        s.Start();
        Assert.Equal((4, 3), seen);
    }

    [Fact]
    public void Until_scene_stops_at_the_tick_the_scene_is_asked_for()
    {
        using var s = Session(new HostOptions { Scene = "go", UntilScene = "next", RunSeconds = 10 });
        s.Engine.RegisterScene("go", sc => sc.Create("Leaver").AddComponent<Leaver>());
        s.Engine.RegisterScene("next", _ => { });
        s.Start();
        HeadlessLoop.Run(s, CancellationToken.None);

        // Leaver updates once per tick, so its 30th update is tick 30. The run stops on the
        // request itself, before the switch, which is why "go" is still active.
        Assert.Equal(30, s.Engine.Clock.Tick);
        Assert.Equal("go", s.Engine.ActiveScene!.Name);
        Assert.Contains("\"next\"", s.StopReason);
    }

    [Fact]
    public void Run_seconds_stop_on_the_exact_tick()
    {
        using var s = Session(new HostOptions { RunSeconds = 14.5 });
        s.Start();
        HeadlessLoop.Run(s, CancellationToken.None);
        // 14.5 s at 60 ticks a second is 870 ticks.
        Assert.Equal(870, s.Engine.Clock.Tick);
    }

    [Fact]
    public void Recording_holds_every_applied_event_at_the_tick_it_was_applied()
    {
        // The first two lines are out of time order on purpose: the recording must come out in the
        // order applied, 0.25 s (tick 15) before 0.5 s (tick 30).
        File.WriteAllLines(_dir["in.txt"], ["0.5 key down W", "0.25 click 10 20", "1 text \"é\""]);
        // The block disposes the session before the recording is read, so the file is finished and
        // closed by then.
        using (var s = Session(new HostOptions { InputFile = _dir["in.txt"], RecordFile = _dir["rec/out.txt"], RunSeconds = 2 }))
        {
            s.Start();
            HeadlessLoop.Run(s, CancellationToken.None);
        }
        Assert.Equal(["0.25 click 10 20", "0.5 key down W", "1 text \"é\""], File.ReadAllLines(_dir["rec/out.txt"]));
    }

    [Fact]
    public void A_bad_input_file_gives_no_session()
    {
        File.WriteAllLines(_dir["in.txt"], ["0 key down W", "oops"]);
        var err = new StringWriter();
        Assert.Null(GameSession.Create(new HostOptions { InputFile = _dir["in.txt"], DataDir = _dir["data"] }, err));
        Assert.Contains("in.txt:2:", err.ToString());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Headless_and_autopilot_runs_note_a_web_page_in_the_log_instead_of_starting_a_browser(bool headless, bool autopilot)
    {
        var err = new StringWriter();
        using var s = GameSession.Create(new HostOptions { DataDir = _dir["data"], Headless = headless, Autopilot = autopilot }, err)!;
        var url = BuildSettings.AllowedUrls[0];

        // Open still reports success, so game code takes the same path as with a real browser.
        Assert.True(s.Engine.Platform.Web.Open(url));

        var note = Assert.Single(s.Engine.Log.Entries, e => e.Text.Contains(url));
        Assert.Equal(LogLevel.Info, note.Level);
        Assert.StartsWith("Would open ", note.Text);
    }

    [Fact]
    public void Vibration_reaches_the_camera_through_the_platform()
    {
        using var s = Session(new HostOptions { Scene = "enginecheck" });
        s.Start();
        s.Engine.Platform.Vibration.Vibrate();
        // The shake offset is checked after one tick has carried the vibration to the camera.
        s.Tick();
        Assert.NotEqual(System.Numerics.Vector3.Zero, s.Engine.ActiveScene!.MainCamera!.ShakeOffset);
    }
}
