/*
 * Drives a single bus on the proving ground and asserts on what its controller, lamps, sounds and
 * autopilot report. Each test builds its own Drive, which owns a fresh engine, and time passes
 * only when that Drive is ticked. A scripted Drive is the car's input source, so the Input a test
 * sets is read in the ticks that follow; with scripted: false the bus is moved by queued key
 * events or by an autopilot. Waiting loops sample the bus after each tick, and most are bounded by
 * a tick budget.
 */
using System.Numerics;
using Busline.Content.Scenes;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Scenes;
using Xunit.Abstractions;

namespace Busline.Vehicles.Tests;

/// <summary>Indicators, the autopilot and replays on the proving ground.</summary>
public class DrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Ticks in one second of engine time, so 20 * Second is a budget of 1200 ticks.
    /// </summary>
    private const int Second = 60;

    /// <summary>Roll to <paramref name="kmh"/> on open grass by the skid pad.</summary>
    private static Drive Rolling(float kmh)
    {
        var d = new Drive(2);
        // Place overwrites Input with full brake and runs 90 ticks, so the throttle has to be set
        // after it, and Ticks already reads 90 when the run-up starts.
        d.Place(new Vector3(-110, 0, 40), 0);
        d.Input = new DriverInput { Throttle = 1 };
        // The bus is returned with full throttle still applied; the first Hold replaces that
        // input.
        Assert.True(d.TickUntil(() => d.Kmh >= kmh, 20 * Second));
        return d;
    }

    /// <summary>
    /// Steers at a fixed angle while keeping the speed near kmh: half throttle below it, none at or
    /// above it. It never brakes, so a bus that is too fast only coasts down. The input is rebuilt
    /// each tick because the throttle depends on the current speed.
    /// </summary>
    private static void Hold(Drive d, float steer, int ticks, float kmh)
    {
        for (int i = 0; i < ticks; i++)
        {
            d.Input = new DriverInput { Steer = steer, Throttle = d.Kmh < kmh ? 0.5f : 0 };
            d.Tick();
        }
    }

    [Theory]
    [InlineData(IndicatorState.Right, 1f)]
    [InlineData(IndicatorState.Left, -1f)]
    public void Indicator_cancels_itself_after_a_90_degree_turn(IndicatorState side, float steer)
    {
        var d = Rolling(20);
        d.Car.Indicator = side;
        float turned = 0, last = d.Heading;
        int blinks = 0;
        bool lamp = d.Car.IndicatorLampOn;
        // Ticks counts from the creation of the Drive, so the limit of 3600 includes the placing
        // and the run-up.
        while (MathF.Abs(turned) < 90 && d.Ticks < 60 * Second)
        {
            Hold(d, steer * 0.7f, 1, 20);
            // The turn is summed from one-tick differences, so the total doesn't depend on where a
            // heading wraps round. Left and right turns add up with opposite signs, hence the Abs
            // in the loop condition.
            turned += MathUtil.DeltaAngle(last, d.Heading);
            last = d.Heading;
            // Counts changes of the lamp in both directions, so the four required below are two
            // full on-and-off cycles.
            if (d.Car.IndicatorLampOn != lamp) { lamp = d.Car.IndicatorLampOn; blinks++; }
            Assert.Equal(side, d.Car.Indicator); // still on through the turn
        }
        Assert.True(blinks >= 4, $"the lamps changed only {blinks} times in the turn");
        Assert.True(d.Car.IndicatorSound!.PlayCount >= blinks, "every blink ticks");
        // Straightening the wheel is what lets the indicator cancel: it had to stay on in every
        // tick of the turn, and has three seconds of straight driving to go off.
        Hold(d, 0, 3 * Second, 20);
        Assert.Equal(IndicatorState.Off, d.Car.Indicator);
        Assert.False(d.Car.IndicatorLampOn);
        Assert.All(d.Car.LeftLamps.Concat(d.Car.RightLamps), l => Assert.False(l.Emissive));
    }

    [Fact]
    public void Indicator_stays_on_through_a_lane_change_and_hazards_never_cancel()
    {
        var d = Rolling(40);
        d.Car.Indicator = IndicatorState.Right;
        float h0 = d.Heading;
        Hold(d, 0.15f, Second, 40);
        // The equal and opposite steer brings the heading back towards h0, so the three straight
        // seconds that follow must not be taken for the end of a turn.
        Hold(d, -0.15f, Second, 40);
        Hold(d, 0, 3 * Second, 40);
        output.WriteLine($"lane change: heading {MathUtil.DeltaAngle(h0, d.Heading):0.0}°");
        Assert.Equal(IndicatorState.Right, d.Car.Indicator);
        // An indicator that is on still has dark phases, so a lit right lamp is demanded only
        // while the lamp flag is on.
        Assert.True(d.Car.RightLamps.Any(l => l.Emissive) || !d.Car.IndicatorLampOn);

        d.Car.Indicator = IndicatorState.Both;
        float turned = 0, last = d.Heading;
        // The sum is signed here and relies on positive steer raising the heading. Hold asks for
        // 20 km/h after 40, so the bus coasts down during the turn.
        while (turned < 120) { Hold(d, 0.8f, 1, 20); turned += MathUtil.DeltaAngle(last, d.Heading); last = d.Heading; }
        Hold(d, 0, 3 * Second, 20);
        Assert.Equal(IndicatorState.Both, d.Car.Indicator);
    }

    [Fact]
    public void Keyboard_drives_the_bus_reverse_lever_backs_it_and_keys_switch_lamps()
    {
        // With scripted: false the Drive does not become the car's source, so the queued keys
        // reach the bus.
        var d = new Drive(2, scripted: false);
        d.Tick(Second);
        d.Key("W", true);
        d.Tick(4 * Second);
        Assert.True(d.Car.SignedSpeedKmh > 10, $"W gave {d.Car.SignedSpeedKmh:0.0} km/h");
        Assert.True(d.Car.Gear >= 1);
        d.Key("W", false);
        d.Key("S", true);
        // With the lever forward S brakes, so the bus is brought almost to rest and S released
        // before R is pressed.
        Assert.True(d.TickUntil(() => d.Kmh < 0.2f, 5 * Second));
        d.Key("S", false);
        // A tick between key down and key up lets the press be applied by itself before the
        // release is queued.
        d.Key("R", true); d.Tick(); d.Key("R", false);
        Assert.True(d.Car.InReverse);
        float z = d.Position.Z;
        d.Key("S", true); // with the lever in reverse, S backs the bus
        d.Tick(3 * Second);
        Assert.True(d.Car.SignedSpeedKmh < -3, $"reverse gave {d.Car.SignedSpeedKmh:0.0} km/h");
        Assert.Equal(-1, d.Car.Gear);
        // Only W and S have moved the bus so far, so it still faces along +Z and backing must
        // lower Z.
        Assert.True(d.Position.Z < z - 1);
        Assert.True(d.Kmh <= d.Car.Tuning.ReverseTopSpeedKmh + 1);
        d.Key("S", false);
        d.Key("W", true); // W now brakes
        Assert.True(d.TickUntil(() => d.Kmh < 0.2f, 4 * Second));
        d.Key("W", false);

        d.Key("E", true); d.Tick(); d.Key("E", false); d.Tick();
        Assert.Equal(IndicatorState.Right, d.Car.Indicator);
        d.Key("Q", true); d.Tick(); d.Key("Q", false); d.Tick();
        Assert.Equal(IndicatorState.Left, d.Car.Indicator);
        d.Key("X", true); d.Tick(); d.Key("X", false); d.Tick();
        Assert.Equal(IndicatorState.Both, d.Car.Indicator);
        d.Key("H", true); d.Tick(2);
        Assert.True(d.Car.HornSounding && d.Car.HornSound!.IsPlaying);
        d.Key("H", false); d.Tick(2);
        Assert.False(d.Car.HornSound!.IsPlaying);
        d.Car.Honk(); // a button's short blast, heard over the player's idle keys
        d.Tick(2);
        Assert.True(d.Car.HornSound!.IsPlaying);
        // Honk needs no held key and ends by itself: it sounds after 2 ticks and must be silent
        // after 42.
        d.Tick(40);
        Assert.False(d.Car.HornSound!.IsPlaying);
        // The state is read first because the test checks that L toggles the headlights, whatever
        // they were before.
        bool lights = d.Car.Headlights;
        d.Key("L", true); d.Tick(); d.Key("L", false); d.Tick();
        Assert.NotEqual(lights, d.Car.Headlights);
        Assert.All(d.Car.HeadLamps, l => Assert.Equal(d.Car.Headlights, l.Emissive));
    }

    [Fact]
    public void Engine_sound_follows_revs_between_the_idle_and_maximum_volumes()
    {
        var d = new Drive(2);
        d.Car.IdleEngineVolume = 0.2f;
        d.Car.MaxEngineVolume = 0.9f;
        d.Tick(Second);
        var engine = d.Car.EngineSound!;
        Assert.True(engine.IsPlaying && engine.Loop);
        Assert.Equal(0.2f, engine.Volume, 2);
        float idlePitch = engine.Pitch;
        d.Input = new DriverInput { Throttle = 1 };
        Assert.True(d.TickUntil(() => d.Car.Rpm > 1900, 20 * Second));
        Assert.True(engine.Pitch > idlePitch + 0.5f);
        // The upper bound is the MaxEngineVolume set above; the lower one shows the volume has
        // climbed well away from the idle 0.2.
        Assert.InRange(engine.Volume, 0.6f, 0.9f);
        // Equal limits leave the revs no range to act on, so the volume must be 0.1 even at full
        // throttle. One tick is allowed, which shows the limits are read while driving.
        d.Car.MaxEngineVolume = d.Car.IdleEngineVolume = 0.1f; // the cabin view's setting
        d.Tick();
        Assert.Equal(0.1f, engine.Volume, 3);
    }

    [Fact]
    public void Autopilot_drives_a_lap_of_a_closed_path_and_stops_inside_the_volume()
    {
        var d = new Drive(2, scripted: false);
        d.Tick(Second);
        var lap = TestDrive.Lap();
        var volume = TestDrive.StopVolume(d.Scene);
        bool arrived = false;
        var pilot = Autopilot.For(d.Bus.Root);
        pilot.Drive(lap, 40f, volume, () => arrived = true);
        float worstOff = 0, fastest = 0;
        var indicated = new HashSet<IndicatorState>();
        var previous = d.Position;
        float longestStep = 0;
        while (!arrived && d.Ticks < 120 * Second)
        {
            d.Tick();
            worstOff = MathF.Max(worstOff, DistanceToPath(lap, d.Position));
            fastest = MathF.Max(fastest, d.Kmh);
            indicated.Add(d.Car.Indicator);
            // At the 44 km/h allowed below, one tick covers about 0.20 m (44 / 3.6 / 60), so a
            // step of 0.35 m can't come from driving.
            longestStep = MathF.Max(longestStep, Vector3.Distance(previous, d.Position));
            previous = d.Position;
        }
        output.WriteLine($"lap: {d.Ticks / 60.0:0.0} s, {pilot.Progress:0} of {pilot.PathLength:0} m, off path at most {worstOff:0.00} m, top {fastest:0.0} km/h");
        Assert.True(arrived, "the autopilot never arrived");
        // On a closed path the end lies near the start, so arriving proves little unless the
        // progress also covers nearly the whole length.
        Assert.True(pilot.Progress > pilot.PathLength - 20, "it did not go round the lap");
        Assert.True(worstOff < 2.5f, $"strayed {worstOff:0.00} m from the path");
        Assert.InRange(fastest, 30f, 44f);
        Assert.Contains(IndicatorState.Left, indicated); // the lap turns left twice
        Assert.True(longestStep < 0.35f, "the bus jumped: it must be driven, not moved");
        Assert.True(Inside(volume, d.Position), $"stopped at {d.Position}, outside the volume");
        d.Tick(2 * Second);
        Assert.True(d.Kmh < 0.3f, "it did not stay stopped");
    }

    [Fact]
    public void Autopilot_plans_its_stretches_without_allocating_once_it_is_made()
    {
        var d = new Drive(2, scripted: false);
        d.Tick(10);
        // The pilot is made before the first measurement, so what its creation allocates is not
        // counted.
        var pilot = Autopilot.For(d.Bus.Root);
        var lap = TestDrive.Lap().ConvertAll(p => new Waypoint(p, 40f));
        var back = Enumerable.Reverse(lap).ToList();
        var map = d.Scene.FindAll<Minimap>().Single();
        // The first stretch finds the maps and room already there; a later one reuses them.
        foreach (var stretch in new[] { lap, back, lap })
        {
            // The counter covers the current thread alone, and only Drive runs between the two
            // readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            pilot.Drive(stretch);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(pilot.Active);
        // The map shows the stretch driven: the lap, from where the bus stands.
        Assert.InRange(map.Path.Count, lap.Count - 1, lap.Count + 1);
        Assert.Equal(lap[^1].Position, map.Path[^1]);
    }

    [Fact]
    public void Autopilot_runs_the_same_twice_and_waits_at_a_stop_waypoint()
    {
        // Each run has its own engine and the same path, so the two end positions are compared for
        // exact equality, with no tolerance.
        Vector3 Run(out int stoodTicks)
        {
            var d = new Drive(2, scripted: false);
            d.Tick(10);
            var path = new List<Waypoint>
            {
                new(new Vector3(0, 0, 40), 30), new(new Vector3(0, 0, 80), 30, Stop: true),
                new(new Vector3(0, 0, 120), 30), new(new Vector3(0, 0, 150), 20),
            };
            Autopilot.For(d.Bus.Root).Drive(path);
            stoodTicks = 0;
            while (!Autopilot.For(d.Bus.Root).Arrived && d.Ticks < 60 * Second)
            {
                d.Tick();
                // Counts ticks at a near standstill within 3 m of the stop waypoint at Z 80; the
                // 100 required are about 1.7 seconds.
                if (d.Kmh < 0.2f && MathF.Abs(d.Position.Z - 80) < 3) stoodTicks++;
            }
            return d.Position;
        }
        var a = Run(out int stood);
        var b = Run(out _);
        Assert.Equal(a, b);
        Assert.InRange(a.Z, 145f, 152f);
        Assert.True(stood >= 100, $"stood {stood} ticks at the stop");
    }

    [Fact]
    public void A_recorded_drive_replays_to_the_same_end_position()
    {
        var recorded = new List<string>();
        var first = new Drive(2, scripted: false);
        // Subscribed before the first tick so that no applied event is missed. Events are kept as
        // text, so the replay also depends on Format and TryParse agreeing.
        first.Engine.Input.Applied += ev => recorded.Add(ev.Format());
        var script = new (double At, string Line)[]
        {
            (0.5, "key down W"), (3.0, "key down D"), (4.2, "key up D"), (5.0, "key down E"), (5.5, "key up E"),
            (6.0, "key down A"), (8.5, "key up A"), (9.0, "key up W"), (9.1, "key down S"), (10.5, "key up S"),
            (10.6, "key down R"), (10.7, "key up R"), (11.0, "key down S"), (13.0, "key up S"), (13.2, "key down SPACE"),
        };
        foreach (var (at, line) in script)
        {
            Assert.True(InputEvent.TryParse($"{at} {line}", out var ev, out var error), error);
            first.Engine.Input.Enqueue(ev);
        }
        first.Tick(15 * Second);
        var end = first.Position;
        // A bus that never moved would replay perfectly, so the drive must first have ended more
        // than 15 m from this point.
        Assert.True(Vector3.Distance(end, new Vector3(0, 0, 10)) > 15, "the drive went nowhere");

        var second = new Drive(2, scripted: false);
        foreach (var line in recorded)
        {
            Assert.True(InputEvent.TryParse(line, out var ev, out var error), error);
            second.Engine.Input.Enqueue(ev);
        }
        // The replay runs as many ticks as the recording, so both positions belong to the same
        // moment.
        second.Tick(15 * Second);
        output.WriteLine($"end {end}, replay {second.Position}, {recorded.Count} events");
        Assert.True(Vector3.Distance(end, second.Position) < 0.01f, $"replay ended {Vector3.Distance(end, second.Position):0.000} m away");
        Assert.Equal(first.Car.Indicator, second.Car.Indicator);
    }

    /// <summary>
    /// Shortest distance from p to the path's segments, seen from above: only X and Z count. A path
    /// of fewer than two points has no segment and gives float.MaxValue.
    /// </summary>
    private static float DistanceToPath(List<Vector3> path, Vector3 p)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[i + 1].X, path[i + 1].Z);
            var ab = b - a;
            // t is how far along the segment the nearest point lies, clamped to its ends; a
            // zero-length segment uses 0 and avoids dividing by zero. For a (0, 0), b (0, 10) and
            // q (3, 14), 140 / 100 is clamped to 1, so the distance is measured to b and is 5.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Compares the offset from the box's centre with its half sizes along world X and Z. Height is
    /// ignored, and a point exactly on the edge counts as inside.
    /// </summary>
    private static bool Inside(Busline.Engine.Physics.BoxCollider box, Vector3 p)
    {
        var (c, h, _) = box.WorldBox();
        return MathF.Abs(p.X - c.X) <= h.X && MathF.Abs(p.Z - c.Z) <= h.Z;
    }
}
