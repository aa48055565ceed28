using System.Numerics;
using Busline.Content.Buses;
using Busline.Content.Scenes;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Vehicles.Tests;

/// <summary>A proving ground with one bus, driven by a scripted driver tick by tick.</summary>
internal sealed class Drive : IDriverInputSource
{
    public GameEngine Engine { get; } = new();
    public Scene Scene { get; }
    public DrivableBus Bus { get; }
    public VehicleController Car => Bus.Controller;
    public DriverInput Input;
    public long Ticks;

    /// <param name="extra">More ground built into the same scene (a terrain beside the proving ground).</param>
    public Drive(int busIndex = 2, bool scripted = true, Action<Scene>? extra = null)
    {
        DriverSettings.Reset();
        DrivableBus? bus = null;
        Engine.RegisterScene(TestDrive.SceneName, s => { bus = TestDrive.Build(s, busIndex); extra?.Invoke(s); });
        Scene = Engine.LoadSceneNow(TestDrive.SceneName);
        Bus = bus!;
        if (scripted) Car.Source = this;
    }

    public DriverInput ReadInput(VehicleController vehicle) => Input;

    public void Tick(int n = 1)
    {
        for (int i = 0; i < n; i++) { Engine.Tick(); Ticks++; }
    }

    /// <summary>Tick until the condition holds; false if it did not within <paramref name="maxTicks"/>.</summary>
    public bool TickUntil(Func<bool> done, int maxTicks)
    {
        for (int i = 0; i < maxTicks; i++)
        {
            if (done()) return true;
            Tick();
        }
        return done();
    }

    public Vector3 Position => Bus.Root.position;
    public float Heading => MathUtil.Heading(Bus.Root.forward);
    public float Kmh => Car.CurrentSpeed;

    public void Place(Vector3 at, float headingDeg = 0, float pitchDeg = 0)
    {
        Bus.Body.Teleport(at, MathUtil.FromEuler(pitchDeg, headingDeg, 0));
        Input = new DriverInput { Brake = 1 };
        Tick(90);
    }

    public void Key(string name, bool down) =>
        Engine.Input.Enqueue(new InputEvent(Engine.Clock.Tick, down ? InputEventKind.KeyDown : InputEventKind.KeyUp, name));
}
