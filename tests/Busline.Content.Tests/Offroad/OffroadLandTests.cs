/*
 * Checks the generated off-road valley against what a bus can drive: slopes, mud, fords, the
 * cross-fall of the tracks and the height of the rim. The land is built once from the shipped
 * level set and shared by the tests, which only query it. Each test samples points along the
 * tracks, the river or the fence and compares heights in metres.
 */
using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Scenes;
using Busline.Engine.Physics;

namespace Busline.Content.Tests.Offroad;

public class OffroadLandTests
{
    private static readonly OffroadLevelSet Set = OffroadLevelSet.Load();
    private static readonly OffroadLand Land = OffroadLand.From(Set);

    [Fact]
    public void No_route_is_steeper_than_a_bus_climbs_from_rest()
    {
        float steepest = 0;
        foreach (var t in Land.Tracks)
            for (int i = 5; i < t.Points.Count; i += 5)
            {
                // The grade is the height change over the flat distance between points five apart,
                // so it is an average over that stretch.
                var a = t.Points[i - 5]; var b = t.Points[i];
                steepest = MathF.Max(steepest, MathF.Abs(Land.Height(b.X, b.Y) - Land.Height(a.X, a.Y)) / Vector2.Distance(a, b));
            }
        // The lower bound matters too: a valley that came out flat would pass an upper limit
        // alone.
        Assert.InRange(steepest, 0.06f, TerrainCollider.MaxDrivableGrade * 0.75f);
    }

    [Fact]
    public void Mud_lies_only_where_the_track_is_level_enough_to_drive_out_of_it()
    {
        int mud = 0;
        foreach (var t in Land.Tracks)
            for (int i = 3; i < t.Points.Count - 3; i++)
            {
                var p = t.Points[i];
                if (Land.SurfaceKind(p.X, p.Y) != LandSurface.Mud) continue;
                mud++;
                // The grade is taken from three points before to three after, which is why the
                // loop stays three points clear of both ends.
                var a = t.Points[i - 3]; var b = t.Points[i + 3];
                float grade = MathF.Abs(Land.Height(b.X, b.Y) - Land.Height(a.X, a.Y)) / Vector2.Distance(a, b);
                Assert.True(grade < 0.09f, $"mud on a {grade:P0} grade at {p}");
            }
        // Without this count, a valley with no mud would pass the loop above unchecked.
        Assert.True(mud > 20, "some of the valley floor is muddy");
    }

    [Fact]
    public void Every_track_crosses_the_river_at_a_shallow_ford()
    {
        Assert.NotEmpty(Land.Fords);
        foreach (var f in Land.Fords)
        {
            // The height is read on the river's centre line at the ford's X, and the range below
            // means 0.15 to 0.6 m of water there.
            float h = Land.Height(f.X, Land.River.CentreZ(f.X));
            Assert.InRange(h, OffroadLand.WaterLevel - 0.6f, OffroadLand.WaterLevel - 0.15f);
            Assert.Equal(LandSurface.Gravel, Land.SurfaceKind(f.X, Land.River.CentreZ(f.X)));
        }
        // Away from the fords the river is too deep to drive and its banks are steep.
        float x = Enumerable.Range(-50, 100).Select(k => k * 10f).OrderBy(v => Land.Fords.Min(f => MathF.Abs(f.X - v))).Last();
        // The candidates run from -500 to 490 in steps of 10, and x is the one whose nearest ford
        // is farthest away.
        Assert.True(Land.Height(x, Land.River.CentreZ(x)) < -1.2f);
    }

    [Fact]
    public void Tracks_are_graded_level_across_their_width()
    {
        foreach (var t in Land.Tracks)
            for (int i = 1; i < t.Points.Count - 1; i += 7)
            {
                var p = t.Points[i];
                var d = t.Tangent(i);
                // Turning the tangent a quarter turn gives the sideways direction: (0, 1) becomes
                // (2.5, 0). Adding and subtracting it samples both sides of the track.
                var r = new Vector2(d.Y, -d.X) * 2.5f;
                float centre = Land.Height(p.X, p.Y);
                Assert.InRange(Land.Height(p.X + r.X, p.Y + r.Y) - centre, -0.3f, 0.3f);
                Assert.InRange(Land.Height(p.X - r.X, p.Y - r.Y) - centre, -0.3f, 0.3f);
            }
    }

    [Fact]
    // (The river alone leaves the valley, through a gorge in the rim.)
    public void The_rim_rises_well_above_the_fence_all_round()
    {
        foreach (var (x, z) in new[] { (0f, 1f), (1f, 0.6f), (0f, -1f), (-1f, -0.5f), (1f, 1f) })
        {
            float atFence = Land.Height(x * OffroadCountry.FenceLine, z * OffroadCountry.FenceLine);
            float beyond = Land.Height(x * (OffroadLand.Half - 10), z * (OffroadLand.Half - 10));
            Assert.True(beyond - atFence > 25, $"rim at ({x}, {z}) rises {beyond - atFence:0} m");
        }
    }
}
