/*
 * Measures how the buses accelerate, brake, turn, climb, coast and stand still, and holds the
 * figures to ranges a real bus would show. Most tests place a Drive, run it with TickUntil up to a
 * time limit that fails the test, then derive times from tick differences and distances from
 * positions. The steady-speed turns switch the throttle on each tick, and the tests of keyboard
 * feel send key events with scripted: false. Several print their figures before the final
 * assertions, so a failed range can be read in the output.
 */
using System.Numerics;
using Busline.Content.Scenes;
using Busline.Engine.Scenes;
using Xunit.Abstractions;

namespace Busline.Vehicles.Tests;

/// <summary>How the buses drive on the proving ground, measured in ticks on flat road.</summary>
public class FeelTests(ITestOutputHelper output)
{
    private const int Second = 60;

    [Theory]
    [InlineData(2, 8.0, 12.0)] // the 12 m city bus
    [InlineData(0, 6.0, 10.0)] // the minibus is livelier
    public void Bus_accelerates_tops_out_and_brakes_like_a_bus(int bus, double min50, double max50)
    {
        var d = new Drive(bus);
        d.Tick(Second);
        d.Input = new DriverInput { Throttle = 1 };
        long start = d.Ticks;
        Assert.True(d.TickUntil(() => d.Kmh >= 50, 20 * Second), "the bus never reached 50 km/h");
        double to50 = (d.Ticks - start) / 60.0;

        // Keep the pedal down: the speed settles near the governed top speed.
        d.Tick((int)(38 * Second - (d.Ticks - start)));
        float top = d.Kmh;
        d.Tick(2 * Second);
        // Speed gained in two more seconds; a small value shows that the bus has levelled off,
        // which a single reading of the speed could not.
        float gain = d.Kmh - top;

        // Full brake down through 50 km/h to rest.
        d.Input = new DriverInput { Brake = 1 };
        // The stop is timed from the moment the speed falls through 50, so the higher speed at
        // which braking began does not count.
        Assert.True(d.TickUntil(() => d.Kmh <= 50, 10 * Second));
        long from50 = d.Ticks;
        Assert.True(d.TickUntil(() => d.Kmh < 0.3f, 10 * Second), "the bus did not come to rest under full brake");
        double stop = (d.Ticks - from50) / 60.0;
        output.WriteLine($"bus {bus}: 0-50 {to50:0.00} s, speed after 38 s {top:0.0} km/h (+{gain:0.00} in 2 s), 50-0 {stop:0.00} s");

        Assert.InRange(to50, min50, max50);
        Assert.InRange(top, 92f, 103f);
        Assert.True(gain < 1.5f, $"still gaining {gain:0.00} km/h per 2 s at {top:0.0} km/h: no top speed");
        Assert.True(stop < 4.0, $"50 km/h to rest took {stop:0.00} s");
        Assert.True(MathF.Abs(d.Position.X) < 0.5f, $"the bus wandered {d.Position.X:0.00} m sideways on a straight");
    }

    [Theory]
    [InlineData(2, 20f, 25f)]   // the 12 m city bus
    [InlineData(7, 19f, 26f)]   // the 18 m articulated bus
    [InlineData(0, 12f, 20f)]   // the minibus turns tighter
    public void Turning_circle_at_full_lock(int bus, float min, float max)
    {
        var d = new Drive(bus);
        d.Place(TestDrive.PadCentre + new Vector3(0, 0, -TestDrive.PadRingRadius), 90);
        var front = d.Car.Tuning.Wheels[0].Mount; // front left: the outer wheel in a right turn
        float turned = 0, last = d.Heading;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        d.Input = new DriverInput { Steer = 1 };
        // The first 90 degrees are skipped while the circle settles. The 360 left up to 450 are
        // one full circle, so the wheel passes its extremes on both axes.
        while (turned < 450 && d.Ticks < 90 * Second)
        {
            // Writes to the throttle alone, so the full lock stays on while the speed is held near
            // 8 km/h.
            d.Input.Throttle = d.Kmh < 8 ? 0.5f : 0;
            d.Tick();
            turned += MathF.Abs(MathUtil.DeltaAngle(last, d.Heading));
            last = d.Heading;
            if (turned < 90) continue; // measure once the circle is steady
            var p = d.Bus.Root.TransformPoint(front);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        // The mean of the extents along X and Z: 22 m by 23 m gives 22.5 m.
        float diameter = ((maxX - minX) + (maxZ - minZ)) / 2;
        output.WriteLine($"bus {bus}: turning circle {diameter:0.0} m (outer front wheel)");
        Assert.True(turned >= 450, "the bus did not get round at full lock");
        Assert.InRange(diameter, min, max);
    }

    [Fact]
    public void Normal_turn_at_40_does_not_tip_and_the_bus_climbs_the_15_percent_hill()
    {
        var d = new Drive(2);
        d.Place(new Vector3(-110, 0, 300), 0);
        d.Input = new DriverInput { Throttle = 1 };
        Assert.True(d.TickUntil(() => d.Kmh >= 40, 20 * Second));
        float worstRoll = 0, worstLift = 1;
        d.Input = new DriverInput { Steer = 0.6f };
        for (int i = 0; i < 5 * Second; i++)
        {
            d.Input.Throttle = d.Kmh < 40 ? 0.7f : 0;
            d.Tick();
            worstRoll = MathF.Max(worstRoll, MathF.Abs(MathUtil.DeltaAngle(0, d.Bus.Root.eulerAngles.Z)));
            // Lowest share of wheels on the ground over the turn. It must still be exactly 1 at
            // the end, so one wheel lifting for one tick fails the test.
            worstLift = MathF.Min(worstLift, d.Car.GroundedWheels / (float)d.Car.Tuning.Wheels.Count);
        }
        output.WriteLine($"40 km/h turn: roll {worstRoll:0.0}°, speed {d.Kmh:0.0}");
        Assert.True(worstRoll < 6, $"rolled {worstRoll:0.0}°");
        Assert.Equal(1f, worstLift);
        Assert.True(d.Kmh > 35, "the turn scrubbed the speed away");

        d.Place(TestDrive.HillFoot + new Vector3(0, 0, -20), 0);
        d.Input = new DriverInput { Throttle = 1 };
        // The hill's length is measured along the slope, so its height is length times the sine of
        // the slope angle. For a grade of 0.15 that is 0.148 of the length.
        float rise = TestDrive.HillLength * MathF.Sin(MathF.Atan(TestDrive.HillGrade));
        Assert.True(d.TickUntil(() => d.Position.Y > rise - 0.2f, 40 * Second), $"stuck on the hill at height {d.Position.Y:0.0} m");
        output.WriteLine($"hill top at {d.Kmh:0.0} km/h");
        Assert.True(d.Kmh > 10);

        // And it stands on the slope with the brake held.
        float grade = MathF.Atan(TestDrive.HillGrade) * MathUtil.Rad2Deg;
        // Sets the bus 20 m past the foot, at the height the slope has there (3 m for a grade of
        // 0.15). The pitch is negative because that raises the nose.
        d.Place(TestDrive.HillFoot + new Vector3(0, 20 * TestDrive.HillGrade, 20), 0, -grade);
        var before = d.Position;
        // No Input is set after Place, so the test relies on Place to end the climb's throttle and
        // leave the brake on.
        d.Tick(5 * Second);
        Assert.True(Vector3.Distance(before, d.Position) < 0.01f, $"rolled {Vector3.Distance(before, d.Position):0.000} m on the slope with the brake on");
    }

    [Fact]
    public void Player_bus_at_rest_stays_within_a_centimetre_over_a_minute()
    {
        var d = new Drive(2, scripted: false);
        d.Tick(Second);
        var start = d.Position;
        var startRot = d.Bus.Root.rotation;
        float worst = 0;
        for (int i = 0; i < 60 * Second; i++)
        {
            d.Tick();
            // Keeps the farthest distance from the start, so a bus that creeps away and returns is
            // caught too.
            worst = MathF.Max(worst, Vector3.Distance(start, d.Position));
        }
        // Angle between two rotations, from twice the arc cosine of their dot product. The
        // absolute value is needed because q and -q are the same rotation, and the clamp because
        // rounding could push the dot product past 1, where Acos gives NaN.
        float turn = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(startRot, d.Bus.Root.rotation)), 0, 1)) * 2 * MathUtil.Rad2Deg;
        output.WriteLine($"at rest: moved at most {worst * 1000:0.00} mm, turned {turn:0.0000}°");
        Assert.True(worst < 0.01f, $"moved {worst * 100:0.00} cm");
        Assert.True(turn < 0.05f);
        Assert.Equal(0f, d.Kmh, 1);
    }

    [Theory]
    [InlineData(2)] // the 12 m city bus
    [InlineData(0)] // the minibus
    [InlineData(7)] // the articulated bus
    public void Bus_let_go_in_drive_slows_as_a_real_one_does(int bus)
    {
        var d = new Drive(bus, scripted: false);
        d.Tick(Second);
        d.Key("W", true);
        // Goes a little past 50 and lets go, so that the bus is already coasting when the
        // measurement starts at 50.
        Assert.True(d.TickUntil(() => d.Kmh >= 52, 30 * Second), "the bus never reached 52 km/h");
        d.Key("W", false);
        Assert.True(d.TickUntil(() => d.Kmh <= 50, 5 * Second));
        float at50 = d.Kmh;
        d.Tick(3 * Second);
        // Average loss over the three seconds: from 50 down to 44 km/h gives 2 km/h a second.
        float perSecond = (at50 - d.Kmh) / 3;

        // From a town crawl it comes to rest in a bus length or three, not a city block.
        d.Key("S", true);
        // The brake is used just to get down to 21 km/h; the roll from there is measured with no
        // key held.
        Assert.True(d.TickUntil(() => d.Kmh <= 21, 10 * Second));
        d.Key("S", false);
        var from = d.Position;
        Assert.True(d.TickUntil(() => d.Kmh < 0.3f, 40 * Second), "the coasting bus never stopped");
        float rolled = Vector3.Distance(from, d.Position);
        output.WriteLine($"bus {bus}: coasting from 50 km/h loses {perSecond:0.00} km/h a second; from 21 km/h it rolls {rolled:0.0} m");
        Assert.InRange(perSecond, 1f, 3f);
        Assert.InRange(rolled, 8f, 45f);
    }

    [Fact]
    public void Held_steering_key_at_30_eases_into_a_town_turn_and_lets_go_to_the_centre()
    {
        var d = new Drive(2, scripted: false);
        d.Place(new Vector3(-110, 0, 300), 0);
        bool w = false;
        // Holds about 30 km/h the way a player would, by pressing and releasing W. A key event is
        // sent only when the wanted state changes, so w must match the real key, which is why it
        // is set to true along with the first press below.
        void Cruise(int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                bool want = d.Kmh < 30;
                if (want != w) { d.Key("W", want); w = want; }
                d.Tick();
            }
        }
        d.Key("W", true); w = true;
        Assert.True(d.TickUntil(() => d.Kmh >= 30, 20 * Second));
        Cruise(Second);

        d.Key("D", true);
        var angles = new List<float>();
        float turned = 0, last = d.Heading, path = 0;
        var prev = d.Position;
        for (int i = 0; i < 6 * Second; i++)
        {
            Cruise(1);
            angles.Add(d.Car.SteerAngle);
            // For the first two seconds only the steering angle is recorded while the turn builds
            // up. Keeping last and prev current makes turned and path start from the right place
            // afterwards.
            if (i < 2 * Second) { last = d.Heading; prev = d.Position; continue; }
            turned += MathUtil.DeltaAngle(last, d.Heading);
            path += Vector3.Distance(prev, d.Position);
            last = d.Heading;
            prev = d.Position;
        }
        float full = angles[^1];
        // The tick at which the angle first comes within 3 percent of its final value; adding 1
        // turns the index into a count, so index 29 means 30 ticks.
        int toFull = angles.FindIndex(a => a >= full * 0.97f) + 1;
        // Arc length divided by the angle in radians: 33.3 m through 127 degrees (2.22 rad) gives
        // a radius of 15 m.
        float radius = path / (turned * MathUtil.Deg2Rad);
        float speed = d.Kmh;

        d.Key("D", false);
        int back = 0;
        // Stops counting after 180 ticks, so wheels that never centre fail the limit of 60 below
        // instead of looping for ever.
        while (MathF.Abs(d.Car.SteerAngle) > 0.5f && back < 3 * Second) { Cruise(1); back++; }
        output.WriteLine($"held key at {speed:0} km/h: lock {full:0.0}° after {toFull} ticks, radius {radius:0.0} m; centred {back} ticks after release");

        Assert.InRange(toFull, 30, 60);
        Assert.True(full < d.Car.LockAt(30) - 2, $"a held key took {full:0.0}° at 30 km/h: as much as the manoeuvring lock");
        Assert.InRange(radius, 10f, 20f);
        Assert.InRange(speed, 25f, 33f);
        Assert.True(back <= 60, $"the wheels took {back} ticks to come back to the centre");
    }

    /// <summary>
    /// Gives the indexes of the whole catalogue, so a bus added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> EveryBus()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Content.Buses.BusCatalog.Default.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryBus))]
    public void Every_catalogue_bus_reaches_30_turns_and_stops(int bus)
    {
        var d = new Drive(bus);
        d.Place(new Vector3(-110, 0, 50), 0); // open grass by the skid pad
        // Checked before any tick, so Place itself must leave the bus standing on all its wheels.
        Assert.Equal(d.Car.Tuning.Wheels.Count, d.Car.GroundedWheels);
        d.Input = new DriverInput { Throttle = 1 };
        Assert.True(d.TickUntil(() => d.Kmh >= 30, 15 * Second), $"bus {bus} did not reach 30 km/h in 15 s");
        float turned = 0, last = d.Heading;
        d.Input = new DriverInput { Throttle = 0.4f, Steer = -1 };
        for (int i = 0; i < 4 * Second; i++)
        {
            d.Tick();
            turned += MathUtil.DeltaAngle(last, d.Heading);
            last = d.Heading;
        }
        // Left turns lower the heading, and the sum keeps its sign, so a turn to the wrong side
        // fails as well.
        Assert.True(turned < -40, $"bus {bus} turned only {turned:0}° left in 4 s");
        d.Input = new DriverInput { Brake = 1 };
        Assert.True(d.TickUntil(() => d.Kmh < 0.3f, 5 * Second), $"bus {bus} did not stop");
        // 0.99 allows a lean of about 8 degrees from the vertical.
        Assert.True(d.Bus.Root.up.Y > 0.99f, $"the bus is not upright: up {d.Bus.Root.up}");
    }
}
