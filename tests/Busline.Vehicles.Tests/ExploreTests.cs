/*
 * Takes three buses through acceleration, braking, a long full-throttle run, a turning circle, a
 * faster turn and a hill, and prints the figures. It asserts nothing: results of TickUntil are
 * ignored, so a stage that misses its target still prints where it ended. One Drive serves all
 * stages, with Place moving the bus before the circle, the turn and the hill, and times are
 * differences from a saved tick count.
 */
using System.Numerics;
using Busline.Content.Buses;
using Busline.Vehicles;
using Xunit.Abstractions;

namespace Busline.Vehicles.Tests;

public class ExploreTests(ITestOutputHelper o)
{
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(7)]
    public void Figures(int bus)
    {
        var d = new Drive(bus);
        d.Tick(60);
        o.WriteLine($"rest pos {d.Position} grounded {d.Car.GroundedWheels}");
        d.Input = new DriverInput { Throttle = 1 };
        int t0 = (int)d.Ticks;
        d.TickUntil(() => d.Kmh >= 50, 1200);
        o.WriteLine($"0-50 {(d.Ticks - t0) / 60.0:0.00}s at z={d.Position.Z:0.0} gear {d.Car.Gear} rpm {d.Car.Rpm:0}");
        d.Input = new DriverInput { Brake = 1 };
        t0 = (int)d.Ticks;
        float z0 = d.Position.Z;
        d.TickUntil(() => d.Kmh < 0.5f, 600);
        o.WriteLine($"50-0 {(d.Ticks - t0) / 60.0:0.00}s dist {d.Position.Z - z0:0.0} pos {d.Position}");
        d.Input = new DriverInput { Throttle = 1 };
        t0 = (int)d.Ticks;
        // Up to 80 s at full throttle, printing every fifth second and stopping early once z
        // passes 1000.
        for (int i = 0; i < 80; i++) { d.Tick(60); if (i % 5 == 0) o.WriteLine($"t {i} kmh {d.Kmh:0.0} gear {d.Car.Gear} rpm {d.Car.Rpm:0} z {d.Position.Z:0} y {d.Position.Y:0.00} pitch {d.Bus.Root.eulerAngles}"); if (d.Position.Z > 1000) break; }
        // turning circle at low speed
        d.Place(Content.Scenes.TestDrive.PadCentre + new Vector3(0, 0, -25), 90);
        d.Input = new DriverInput { Throttle = 0.3f, Steer = 1 };
        float minX = 1e9f, maxX = -1e9f, minZ = 1e9f, maxZ = -1e9f;
        float turned = 0, last = d.Heading;
        // Turns through up to two circles, at most 60 s. The first 360 degrees let the bus settle,
        // and the second give the extremes of the front wheel's track.
        for (int i = 0; i < 60 * 60 && turned < 720; i++)
        {
            // Changes just the throttle of the current Input, so the full lock set above stays on.
            d.Input.Throttle = d.Kmh < 8 ? 0.4f : 0;
            d.Tick();
            var p = d.Bus.Root.TransformPoint(d.Car.Tuning.Wheels[0].Mount);
            if (turned > 360) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
            turned += MathF.Abs(Busline.Engine.Scenes.MathUtil.DeltaAngle(last, d.Heading)); last = d.Heading;
        }
        o.WriteLine($"circle {maxX - minX:0.0} x {maxZ - minZ:0.0} kmh {d.Kmh:0.0} steer {d.Car.SteerAngle:0.0}");
        // 40 km/h turn
        d.Place(new Vector3(-110, 0, 300), 0);
        d.Input = new DriverInput { Throttle = 1 };
        d.TickUntil(() => d.Kmh >= 40, 1200);
        float maxRoll = 0;
        d.Input = new DriverInput { Throttle = 0.6f, Steer = 0.6f };
        // Roll is measured as a difference from 0 and kept by size, so leaning to either side
        // counts.
        for (int i = 0; i < 300; i++) { d.Tick(); float roll = Busline.Engine.Scenes.MathUtil.DeltaAngle(0, d.Bus.Root.eulerAngles.Z); maxRoll = MathF.Max(maxRoll, MathF.Abs(roll)); d.Input.Throttle = d.Kmh < 40 ? 0.7f : 0; }
        o.WriteLine($"roll at 40: {maxRoll:0.0} grounded {d.Car.GroundedWheels} kmh {d.Kmh:0.0}");
        // hill climb
        d.Place(Content.Scenes.TestDrive.HillFoot + new Vector3(0, 0, -20), 0);
        d.Input = new DriverInput { Throttle = 1 };
        d.TickUntil(() => d.Position.Y > 5.5f, 1800);
        o.WriteLine($"hill top y {d.Position.Y:0.0} kmh {d.Kmh:0.0} t {d.Ticks}");
    }
}
