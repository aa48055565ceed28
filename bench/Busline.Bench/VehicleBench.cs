/*
 * Times engine ticks with a single driven bus on a flat physics ground. Setup registers a callback
 * that creates the ground, the scenery and the bus with its fixed driver, loads that scene and
 * runs 600 ticks, so the timed ticks begin with the bus already under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Bench;

/// <summary>One city bus with its four raycast wheels driving round on a flat ground: cost per tick.</summary>
[MemoryDiagnoser]
public class VehicleBench
{
    private GameEngine _engine = null!;
    private VehicleController _bus = null!;

    private sealed class Circling : IDriverInputSource
    {
        /// <summary>
        /// Part throttle below a speed of 30 and none from there on, with constant steering, keeps
        /// the bus circling at a bounded speed.
        /// </summary>
        public DriverInput ReadInput(VehicleController v) => new() { Throttle = v.CurrentSpeed < 30 ? 0.6f : 0, Steer = 0.3f };
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.RegisterScene("bench", scene =>
        {
            // The box is 1 thick and centred at y = -0.5, which puts its top at y = 0.
            var ground = scene.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
            // Some scenery for the rays to sort through, as in a driving scene.
            for (int i = 0; i < 100; i++)
                scene.Create("Block", null, new Vector3(-500 + i * 10, 2, 300)).AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4) });
            var bus = scene.Create("Bus");
            bus.AddComponent(new RigidBody());
            // Spans y = 0.4 to 3.2 above the bus's origin, which leaves room under the body for
            // the wheels' rays.
            bus.AddComponent(new BoxCollider { Center = new Vector3(0, 1.8f, 0), Size = new Vector3(2.55f, 2.8f, 12) });
            bus.AddComponent(new MeshRenderer { Color = Color.White });
            _bus = bus.AddComponent(new VehicleController { IsDriven = true });
            _bus.Source = new Circling();
        });
        _engine.LoadSceneNow("bench");
        for (int i = 0; i < 600; i++) _engine.Tick();
    }

    [Benchmark(Description = "one bus, one tick")]
    public void Tick() => _engine.Tick();
}
