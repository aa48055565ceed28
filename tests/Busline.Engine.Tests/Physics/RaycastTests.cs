/*
 * Checks which collider a ray reports, and at what distance, point and normal, against one fixed
 * street of boxes. Each test calls Street for a fresh engine and scene, then casts through the
 * scene's physics world, in several cases before any tick has run. The boxes on the Z axis are 1 m
 * deep, so a face lies half a metre in front of the listed centre.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Street overwrites this on every call, so read it only after calling Street. xUnit runs the
    /// tests of one class one after another, so they do not replace each other's bus.
    /// </summary>
    private static RigidBody _bus = null!;

    /// <summary>Along +Z from the origin: the bus, a volume, a hidden box, a switched-off box, then near and far walls.</summary>
    private static PhysicsFixture Street() => new(s =>
    {
        // Without this the bus would start to fall on the first tick; the other boxes have no
        // rigid body.
        s.Physics.Gravity = Vector3.Zero;
        _bus = PhysicsFixture.Body(s, "bus", new Vector3(0, 0, 1), Vector3.One);
        PhysicsFixture.Box(s, "volume", new Vector3(0, 0, 2), Vector3.One).GetComponent<BoxCollider>()!.isTrigger = true;
        PhysicsFixture.Box(s, "hidden", new Vector3(0, 0, 3), Vector3.One).SetActive(false);
        PhysicsFixture.Box(s, "off", new Vector3(0, 0, 4), Vector3.One).GetComponent<BoxCollider>()!.enabled = false;
        PhysicsFixture.Box(s, "near", new Vector3(0, 0, 6), Vector3.One);
        PhysicsFixture.Box(s, "far", new Vector3(0, 0, 10), Vector3.One);
        var ramp = PhysicsFixture.Box(s, "ramp", new Vector3(20, 0, 0), new Vector3(4, 1, 4));
        ramp.rotation = MathUtil.FromEuler(20, 0, 0);
        // A wall made of a child box offset and turned inside a parent.
        var gate = s.Create("gate", null, new Vector3(-20, 0, 0));
        gate.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var post = PhysicsFixture.Box(s, "post", new Vector3(0, 0, 2), new Vector3(1, 4, 1), gate);
        // The doubled local X runs along world Z after the parent's quarter turn, so the post
        // stays 1 m thick along world X. Its face is at x = -17.5, 1.5 m from a ray starting at
        // -16; a scale applied along world X would give 1 m.
        post.localScale = new Vector3(2, 1, 1);
    });

    [Theory]
    // origin, direction, max distance, ignore the bus, expected object (null: no hit), distance
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, 30f, false, "bus", 1.5f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, 30f, true, "near", 6.5f)]  // skips the bus, the volume, hidden and switched-off boxes
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, 6f, true, null, 0f)]       // the near wall is beyond reach
    [InlineData(0f, 0f, 6f, 0f, 0f, 1f, 30f, true, "far", 3.5f)]    // a ray starting inside a box passes out of it
    [InlineData(0f, 0f, 20f, 0f, 0f, -2f, 30f, true, "far", 9.5f)]  // direction need not be unit length
    [InlineData(-16f, 0f, 0f, -1f, 0f, 0f, 30f, true, "post", 1.5f)] // parent turned a quarter about Y: the post sits at x = -18
    [InlineData(5f, 0f, 0f, 0f, 0f, 1f, 30f, true, null, 0f)]
    public void Raycast_finds_the_nearest_live_solid_box(float ox, float oy, float oz, float dx, float dy, float dz, float max, bool ignoreBus, string? expected, float distance)
    {
        var f = Street();
        f.Tick();
        bool found = f.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), max, out var hit, ignoreBus ? _bus : null);
        if (expected == null) { Assert.False(found, $"expected no hit, got {hit.Collider}"); return; }
        Assert.True(found);
        Assert.Equal(expected, hit.Collider.gameObject.name);
        Assert.Equal(distance, hit.Distance, 3);
        // Distances are in metres along the unit direction, not multiples of the vector passed in:
        // the row with direction -2 expects 9.5, not 4.75.
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        // This holds because the rows that hit something meet a face square on; a slanted face
        // needs its own normal, as in the ramp test.
        Assert.Equal(-dir.X, hit.Normal.X, 3);
        Assert.Equal(-dir.Z, hit.Normal.Z, 3);
        Assert.Equal(0, Vector3.Distance(new Vector3(ox, oy, oz) + dir * distance, hit.Point), 3);
    }

    [Fact]
    public void Raycast_onto_a_turned_box_returns_its_surface_normal()
    {
        var f = Street();
        Assert.True(f.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 30, out var hit));
        Assert.Equal("ramp", hit.Collider.gameObject.name);
        var up = Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(20, 0, 0));
        Assert.True(Vector3.Dot(up, hit.Normal) > 0.9999f, $"normal {hit.Normal}");
        // The ramp is centred at y = 0 with a half thickness of 0.5 measured along its normal.
        // Straight up, that distance grows to 0.5 / cos 20°, about 0.532.
        Assert.Equal(0.5f / MathF.Cos(20 * MathUtil.Deg2Rad), hit.Point.Y, 3);
    }

    [Fact]
    public void Raycast_sees_boxes_shown_switched_on_or_destroyed_at_once()
    {
        var f = Street();
        f.Tick();
        var hidden = f.Scene.Find("hidden")!;
        var off = f.Scene.Find("off")!.GetComponent<BoxCollider>()!;
        var origin = new Vector3(0, 0, -1);
        // The order matters: this box at z = 4 must be checked before the hidden one at z = 3
        // appears in front of it.
        off.enabled = true;
        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, 30, out var hit, _bus));
        Assert.Equal("off", hit.Collider.gameObject.name);
        hidden.SetActive(true);
        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, 30, out hit, _bus));
        Assert.Equal("hidden", hit.Collider.gameObject.name);
        f.Scene.Destroy(hidden);
        // No tick has run since Destroy, so the object must already be out of reach of rays while
        // it waits to leave the scene.
        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, 30, out hit, _bus));
        Assert.Equal("off", hit.Collider.gameObject.name);
        f.Tick(); // the destroyed object leaves the scene for good
        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, 30, out hit, _bus));
        Assert.Equal("off", hit.Collider.gameObject.name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 30f)]
    [InlineData(0f, float.NaN, 0f, 1f, 30f)]
    [InlineData(float.NaN, 0f, 0f, 1f, 30f)]
    [InlineData(0f, 0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    public void Raycast_with_a_bad_origin_direction_or_reach_hits_nothing(float ox, float dx, float dy, float dz, float max)
    {
        var f = Street();
        // With a unit +Z direction and enough reach, a ray from here would hit the bus 1.5 m away,
        // so a miss comes from the bad value in the row.
        Assert.False(f.Physics.Raycast(new Vector3(ox, 0, -1), new Vector3(dx, dy, dz), max, out _));
    }

    [Fact]
    public void Raycast_without_a_limit_reaches_the_far_wall()
    {
        var f = Street();
        // The ray starts between the walls, 1.5 m before the far one. Infinity is a valid reach,
        // unlike NaN or zero.
        Assert.True(f.Physics.Raycast(new Vector3(0, 0, 8), Vector3.UnitZ, float.PositiveInfinity, out var hit));
        Assert.Equal("far", hit.Collider.gameObject.name);
    }
}
