/*
 * Builds hills and a bump as height fields beside the proving ground and checks how buses climb,
 * stall, descend, pitch and roll on them. Hill turns Profile into a TerrainCollider through the
 * Drive's extra callback and hands the collider back, so that OnSlope can find the ground height
 * for placing the bus. The tests then set throttle, tick until a height or a distance is reached,
 * and compare speed, height or PitchDeg with values worked out from the same grade and lengths.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Xunit.Abstractions;

namespace Busline.Vehicles.Tests;

/// <summary>Buses on a height field laid out east of the proving ground.</summary>
public class TerrainDrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Ticks in one simulated second.
    /// </summary>
    private const int Second = 60;
    private const float Cell = 2f;
    /// <summary>The terrain's south-west corner; the proving ground's grass ends at x = 140.</summary>
    private static readonly Vector3 Corner = new(160, 0, -60);
    private const float Width = 40;
    /// <summary>Along z from the corner: 60 m flat, the climb, a 40 m plateau, the descent, 80 m flat.</summary>
    private const float FootZ = 60, PlateauLength = 40;

    /// <summary>About 12 m of rise, ending on a grid line.</summary>
    private static float ClimbLength(float grade) => MathF.Ceiling(12 / grade / Cell) * Cell;

    /// <summary>
    /// Height of the ground at z metres from the corner. For a grade of 0.13 the climb is 92.3 m
    /// rounded up to 94 m, so the top is 12.2 m and not exactly 12: it rises from z = 60 to 154,
    /// stays level to 194 and is back at 0 by 288. Max keeps the last flat stretch from going below
    /// 0.
    /// </summary>
    private static float Profile(float z, float grade)
    {
        float up = ClimbLength(grade), top = up * grade;
        if (z <= FootZ) return 0;
        if (z <= FootZ + up) return (z - FootZ) * grade;
        if (z <= FootZ + up + PlateauLength) return top;
        return MathF.Max(0, top - (z - FootZ - up - PlateauLength) * grade);
    }

    /// <summary>The hill, its climb painted <paramref name="climb"/> when given (the rest is the collider's dirt).</summary>
    private static Drive Hill(int bus, float grade, out TerrainCollider terrain, Surface? climb = null)
    {
        // Filled in by the callback below, which therefore has to run before the Drive constructor
        // returns.
        TerrainCollider t = null!;
        var d = new Drive(bus, extra: s =>
        {
            float length = FootZ + 2 * ClimbLength(grade) + PlateauLength + 80;
            var field = HeightField.FromFunction((int)(Width / Cell), (int)(length / Cell), Cell, (x, z) => Profile(z, grade));
            // Paints whole rows of cells across the strip. With a grade of 0.13 these are rows 30
            // to 76, which cover z = 60 to 154.
            if (climb is { } surface)
                for (int cz = (int)(FootZ / Cell); cz < (FootZ + ClimbLength(grade)) / Cell; cz++)
                    for (int cx = 0; cx < field.CellsX; cx++) field.SetSurface(cx, cz, surface);
            t = s.Create("Hill", null, Corner).AddComponent(new TerrainCollider { Field = field });
        });
        terrain = t;
        return d;
    }

    /// <summary>
    /// A ground point on the strip's centre line. metresUp is counted horizontally from the foot,
    /// not along the slope.
    /// </summary>
    private static Vector3 OnSlope(TerrainCollider t, float metresUp) => t.OnGround(Corner + new Vector3(Width / 2, 0, FootZ + metresUp));

    /// <summary>
    /// Taken from the height of the forward vector, positive with the nose up, which is the
    /// opposite sign to the pitch given to Place. The clamp keeps a rounding error from taking Asin
    /// out of its range.
    /// </summary>
    private static float PitchDeg(Drive d) => MathF.Asin(Math.Clamp(d.Bus.Root.forward.Y, -1, 1)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    public void Every_stock_bus_climbs_the_steepest_drivable_grade_from_rest_in_first_gear_and_speeds_up_going_down(int bus)
    {
        float grade = TerrainCollider.MaxDrivableGrade;
        var d = Hill(bus, grade, out var t);
        float slopeDeg = MathF.Atan(grade) * MathUtil.Rad2Deg;
        d.Place(OnSlope(t, 10), 0, -slopeDeg);
        // Standing on the slope with the brake on, the body follows the ground.
        Assert.InRange(PitchDeg(d), slopeDeg - 0.7f, slopeDeg + 0.7f);
        d.Input = new DriverInput { Throttle = 1 };
        d.Tick();
        // Read after a single tick of throttle, while the bus has hardly moved, so this is the
        // gear it starts in.
        Assert.Equal(1, d.Car.DriveGear);
        float top = ClimbLength(grade) * grade;
        Assert.True(d.TickUntil(() => d.Position.Y > top - 0.1f, 60 * Second), $"stuck at {d.Position.Y:0.0} of {top:0.0} m, {d.Kmh:0.0} km/h");
        output.WriteLine($"bus {bus}: up {grade:P0} in {d.Ticks / 60f:0.0} s, {d.Kmh:0.0} km/h at the top");

        // Over the crest at a walking pace, then coast down with the pedals up.
        float crestZ = Corner.Z + FootZ + ClimbLength(grade) + PlateauLength;
        // The condition also works the pedal: each time it is evaluated it sets the throttle to
        // hold about 8 km/h, then tests whether the bus is 6 m past the crest.
        Assert.True(d.TickUntil(() => { d.Input.Throttle = d.Kmh < 8 ? 0.4f : 0; return d.Position.Z > crestZ + 6; }, 60 * Second));
        d.Input = default;
        float atCrest = d.Kmh, last = atCrest;
        int faster = 0, samples = 0;
        // Takes a sample every half second, for at most 30 s. The step that reaches the foot is
        // left out, so the equality below demands a gain in speed in every counted half second of
        // the descent.
        while (samples < 60)
        {
            d.Tick(Second / 2);
            if (d.Position.Y < 1.5f) break; // at the foot
            samples++;
            if (d.Kmh > last) faster++;
            last = d.Kmh;
        }
        output.WriteLine($"bus {bus}: down from {atCrest:0.0} to {d.Kmh:0.0} km/h in {samples / 2f:0.0} s");
        Assert.Equal(samples, faster);
        Assert.True(d.Kmh > atCrest + 10, $"only {d.Kmh:0.0} km/h at the bottom");
    }

    [Theory]
    // bus, grade, surface of the climb, climbs
    [InlineData(6, 0.205f, Surface.Asphalt, false)]   // a step steeper than the drivable grade: the double decker stalls
    [InlineData(3, 0.205f, Surface.Asphalt, false)]
    [InlineData(7, TerrainCollider.MaxDrivableGradeOnMud, Surface.Mud, true)]
    [InlineData(7, 0.13f, Surface.Dirt, true)]         // the articulated bus on a grade it cannot take in mud
    [InlineData(7, 0.13f, Surface.Mud, false)]
    public void How_steep_a_bus_climbs_from_rest_depends_on_the_ground(int bus, float grade, Surface surface, bool climbs)
    {
        var d = Hill(bus, grade, out var t, surface);
        d.Place(OnSlope(t, 10), 0, -MathF.Atan(grade) * MathUtil.Rad2Deg);
        var start = d.Position;
        d.Input = new DriverInput { Throttle = 1 };
        float top = ClimbLength(grade) * grade;
        // The result is kept and not asserted at once, because for some rows running out the 60 s
        // is the expected outcome.
        bool up = d.TickUntil(() => d.Position.Y > top - 0.1f, 60 * Second);
        output.WriteLine($"bus {bus} on {grade:P1} {surface}: {(up ? "climbed" : "stalled")} at {d.Position.Y:0.0} m");
        Assert.Equal(climbs, up);
        // A stalled bus may creep or slip back, but must end less than 3 m higher than it started.
        if (!climbs) Assert.True(d.Position.Y < start.Y + 3, $"crawled up to {d.Position.Y:0.0} m");
    }

    [Fact]
    public void A_bus_driven_at_a_slope_slows_as_it_climbs()
    {
        const float grade = TerrainCollider.MaxDrivableGrade;
        var d = Hill(2, grade, out var t);
        d.Place(t.OnGround(Corner + new Vector3(Width / 2, 0, 4)), 0);
        d.Input = new DriverInput { Throttle = 1 };
        // The corner lies at z = -60, so the foot comes out at world z = 0; the bus starts 56 m
        // before it and is already moving when it meets the slope.
        float footZ = Corner.Z + FootZ;
        Assert.True(d.TickUntil(() => d.Position.Z > footZ - 6, 30 * Second));
        float atFoot = d.Kmh;
        Assert.True(d.TickUntil(() => d.Position.Z > footZ + 40, 30 * Second));
        output.WriteLine($"{grade:P0} with the pedal down: {atFoot:0.0} km/h at the foot, {d.Kmh:0.0} km/h 40 m up");
        Assert.True(d.Kmh < atFoot - 8, $"{atFoot:0.0} -> {d.Kmh:0.0} km/h");
        float slopeDeg = MathF.Atan(grade) * MathUtil.Rad2Deg;
        Assert.InRange(PitchDeg(d), slopeDeg - 1.5f, slopeDeg + 1.5f);
    }

    [Fact]
    public void The_body_rolls_when_one_side_s_wheels_go_over_a_bump()
    {
        // A 30 cm hump 3 m long across the right-hand half of a flat strip, 1 m cells.
        TerrainCollider t = null!;
        var d = new Drive(2, extra: s =>
        {
            // A smooth hump: 0 at z = 60, 0.30 m at 61.5 and 0 again at 63, with no step at either
            // end. It begins at x = 10.5 while the bus runs along x = 10, so the wheels on the
            // left pass beside it.
            var field = HeightField.FromFunction(20, 120, 1f, (x, z) =>
                x > 10.5f && z > 60 && z < 63 ? 0.15f * (1 - MathF.Cos((z - 60) / 3 * 2 * MathF.PI)) : 0);
            t = s.Create("Bump", null, Corner).AddComponent(new TerrainCollider { Field = field, Surface = Surface.Gravel });
        });
        d.Place(t.OnGround(Corner + new Vector3(10, 0, 20)), 0);
        // Height of a point 1 m to the right of the bus's middle minus that of one 1 m to the
        // left. A tilt of 0.04 m over these 2 m is a roll of about 1.1 degrees.
        float Tilt() => d.Bus.Root.TransformPoint(new Vector3(1, 0, 0)).Y - d.Bus.Root.TransformPoint(new Vector3(-1, 0, 0)).Y;
        Assert.InRange(Tilt(), -0.005f, 0.005f);
        float most = 0, least = 0;
        while (d.Position.Z < Corner.Z + 110 && d.Ticks < 60 * Second)
        {
            d.Input = new DriverInput { Throttle = d.Kmh < 15 ? 0.5f : 0 };
            d.Tick();
            most = MathF.Max(most, Tilt());
            least = MathF.Min(least, Tilt());
        }
        output.WriteLine($"over the bump: right side up by {most:0.000} m over 2 m, down by {-least:0.000}");
        // Tells a finished run from one that ended on the 60 s limit.
        Assert.True(d.Position.Z >= Corner.Z + 110);
        Assert.InRange(most, 0.04f, 0.3f);
        // Some swing to the other side is allowed after the bump, but less than half the lean to
        // the left.
        Assert.True(-least < most / 2, "it rolled the wrong way");
        Assert.InRange(Tilt(), -0.01f, 0.01f);
    }
}
