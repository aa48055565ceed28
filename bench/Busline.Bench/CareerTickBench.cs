using BenchmarkDotNet.Attributes;
using Busline.Desktop.Host;

namespace Busline.Bench;

/// <summary>
/// A real driving scene as the headless run plays it (the career, the traffic-rule mode, the
/// off-road valley): the first level with its bus, traffic and the autopilot driving and pressing
/// the buttons. Each iteration starts the level afresh, lets it settle for 10 s and then times the
/// next 50 s of driving (3,000 ticks), so every iteration ticks the same stretch of road. Budget:
/// 200x real time is 83 µs a tick; nothing allocated while driving.
/// </summary>
[MemoryDiagnoser]
public class CareerTickBench
{
    private const int Settle = 600;
    private const int Driving = 3000;

    private GameSession? _session;
    private string? _dataDir;

    [Params("Gameplay", "Traffic rule", "offroadmode")]
    public string Scene { get; set; } = "Gameplay";

    [Params(0)]
    public int Level { get; set; }

    [IterationSetup]
    public void StartLevel()
    {
        _session?.Dispose();
        if (_dataDir != null) Directory.Delete(_dataDir, recursive: true);
        _dataDir = Directory.CreateTempSubdirectory("busline-bench-").FullName;
        var options = new HostOptions { Headless = true, Scene = Scene, Level = Level, Autopilot = true, DataDir = _dataDir };
        _session = GameSession.Create(options, Console.Error) ?? throw new InvalidOperationException("no session");
        _session.Start();
        for (int i = 0; i < Settle; i++) _session.Tick();
        if (_session.Engine.SceneLoads.Count != 1) throw new InvalidOperationException("the level did not settle in one scene");
    }

    [Benchmark(Description = "driving level, one tick", OperationsPerInvoke = Driving)]
    [InvocationCount(1)]
    public void Tick()
    {
        var s = _session!;
        for (int i = 0; i < Driving; i++) s.Tick();
    }

    [IterationCleanup]
    public void CheckStillDriving()
    {
        // A scene change inside the timed stretch would time a load, not driving.
        if (_session!.Engine.SceneLoads.Count != 1) throw new InvalidOperationException("the level ended inside the timed stretch");
    }

    [GlobalCleanup]
    public void End()
    {
        _session?.Dispose();
        if (_dataDir != null) Directory.Delete(_dataDir, recursive: true);
    }
}
