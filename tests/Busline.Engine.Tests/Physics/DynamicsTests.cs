/*
 * Checks how bodies move: drag, falling and resting, forces in their several modes, friction on a
 * slope, and bodies made of several boxes. Each test builds a small scene in a PhysicsFixture,
 * sets it going, steps a number of ticks and compares with a value worked out by hand. The sums
 * rest on a step of 1/60 s, so changing the tick rate would invalidate the expected numbers.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class DynamicsTests
{
    [Theory]
    [InlineData(1f, 0f, 60)]
    [InlineData(0.5f, 0f, 30)]
    [InlineData(0f, 2f, 45)]
    [InlineData(90f, 0f, 3)] // drag × step above one stops the body at once
    public void Drag_multiplies_velocity_by_one_minus_drag_times_step_each_tick(float drag, float angularDrag, int ticks)
    {
        RigidBody rb = null!;
        var f = new PhysicsFixture(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            rb = PhysicsFixture.Body(s, "b", new Vector3(0, 10, 0), Vector3.One);
            rb.drag = drag;
            rb.angularDrag = angularDrag;
        });
        rb.velocity = new Vector3(10, 0, 0);
        rb.angularVelocity = new Vector3(0, 3, 0);
        f.Tick(ticks);
        float step = 1f / 60;
        // With drag 1 over 60 ticks this is 10 × (59/60)^60, about 3.65. The clamp matters for
        // drag 90, where the factor would be 1 - 1.5 = -0.5 and the body would be thrown
        // backwards.
        float expected = 10 * MathF.Pow(MathF.Max(0, 1 - drag * step), ticks);
        float expectedSpin = 3 * MathF.Pow(MathF.Max(0, 1 - angularDrag * step), ticks);
        Assert.Equal(expected, rb.velocity.X, 3);
        Assert.Equal(0, rb.velocity.Y, 5);
        Assert.Equal(expectedSpin, rb.angularVelocity.Y, 3);
    }

    [Fact]
    public void Box_falls_and_rests_on_a_static_box()
    {
        RigidBody rb = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            rb = PhysicsFixture.Body(s, "crate", new Vector3(0, 3, 0), Vector3.One);
        });
        // Half a second of fall covers about 1.2 m, so the crate is still in the air and its speed
        // can be checked before it lands.
        f.Tick(30);
        Assert.True(rb.gameObject.position.Y < 3f, "the crate falls under gravity");
        Assert.True(rb.velocity.Y < -1f, "and gathers speed downwards");
        f.Tick(120);
        Assert.InRange(rb.gameObject.position.Y, 0.45f, 0.52f); // half a metre above the ground top
        Assert.True(rb.velocity.Length() < 0.05f, $"the crate comes to rest, moving at {rb.velocity}");
    }

    [Fact]
    public void Without_gravity_flag_a_body_floats_and_forces_move_it()
    {
        RigidBody rb = null!;
        var f = new PhysicsFixture(s =>
        {
            rb = PhysicsFixture.Body(s, "b", new Vector3(0, 5, 0), Vector3.One, mass: 2f);
            rb.UseGravity = false;
        });
        f.Tick(10);
        Assert.Equal(5f, rb.gameObject.position.Y, 4);
        rb.AddForce(new Vector3(120, 0, 0)); // one tick of 120 N on 2 kg: +1 m/s
        f.Tick();
        Assert.Equal(1f, rb.velocity.X, 4);
        rb.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse); // 4 N·s on 2 kg: +2 m/s
        // VelocityChange ignores mass and adds a full 1 m/s, while the impulse is divided by 2 kg.
        // Both act in the same tick and sum to the 3 m/s expected.
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        f.Tick();
        Assert.Equal(3f, rb.velocity.Z, 4);
        // Still 1 m/s along X: the earlier force lasted for one tick only and was not applied
        // again.
        Assert.Equal(1f, rb.velocity.X, 4);
        // A unit cube of 2 kg has inertia 2/6 about each axis: 2 N·m for one tick gives 0.1 rad/s.
        rb.AddTorque(new Vector3(0, 2, 0));
        f.Tick();
        Assert.Equal(0.1f, rb.angularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(0.8f, false)] // tan 20° ≈ 0.36: friction holds it
    [InlineData(0f, true)]
    public void Box_on_a_ramp_stays_or_slides_as_friction_dictates(float friction, bool slides)
    {
        RigidBody rb = null!;
        var ramp = MathUtil.FromEuler(20, 0, 0); // pitched 20° about X: the top face falls away towards +Z
        var f = new PhysicsFixture(s =>
        {
            var r = PhysicsFixture.Box(s, "ramp", Vector3.Zero, new Vector3(10, 1, 30));
            r.rotation = ramp;
            r.GetComponent<BoxCollider>()!.Friction = friction;
            var up = Vector3.Transform(Vector3.UnitY, ramp);
            // Half the ramp's thickness plus half the crate makes 1 m along the slope's normal;
            // the extra centimetre keeps them from overlapping at the start.
            rb = PhysicsFixture.Body(s, "crate", up * 1.01f, Vector3.One);
            rb.gameObject.rotation = ramp;
            // Both surfaces get the same friction, so the case does not hang on one of them alone.
            rb.GetComponent<BoxCollider>()!.Friction = friction;
        });
        var start = rb.gameObject.position;
        f.Tick(60);
        float moved = Vector3.Distance(start, rb.gameObject.position);
        if (slides)
        {
            // Without friction the pull along the slope is g × sin 20°, about 3.4 m/s², or some
            // 1.7 m in one second, well over the limit.
            Assert.True(moved > 1f, $"a frictionless crate slides down, moved {moved}");
            Assert.True(rb.gameObject.position.Z > start.Z && rb.gameObject.position.Y < start.Y, "down the slope");
        }
        else Assert.True(moved < 0.1f, $"friction holds the crate, moved {moved}");
    }

    [Fact]
    public void Compound_body_uses_its_boxes_and_its_centre_of_mass()
    {
        RigidBody rb = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var bus = s.Create("bus", null, new Vector3(0, 2, 0));
            // The body comes before its boxes here, so colliders added below an existing body must
            // join it too.
            rb = bus.AddComponent<RigidBody>();
            rb.Mass = 1000;
            // Two boxes on child objects, far apart, and the centre of mass low in the middle.
            PhysicsFixture.Box(s, "front", new Vector3(0, 0, 3), new Vector3(2, 1, 2), bus);
            PhysicsFixture.Box(s, "back", new Vector3(0, 0, -3), new Vector3(2, 1, 2), bus);
            rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        });
        f.Tick(120);
        var bus = rb.gameObject;
        // Resting on both boxes: level, its origin half a box above the ground.
        Assert.InRange(bus.position.Y, 0.45f, 0.52f);
        // A dot product of 0.999 allows a tilt of about 2.5°.
        Assert.True(Vector3.Dot(bus.up, Vector3.UnitY) > 0.999f, "the body rests level on both boxes");
        // The centre of mass was set 0.4 below the origin, and on a level body that offset points
        // straight down in the world.
        Assert.Equal(bus.position.Y - 0.4f, rb.WorldCenterOfMass.Y, 4);
        // A ray straight down between the boxes misses the body and finds the ground.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var gap));
        Assert.Equal("ground", gap.Collider.gameObject.name);
        // The front box spans z = 2 to 4, so this ray meets it, whereas the one at z = 0 fell into
        // the 4 m gap.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, 10, out var front));
        Assert.Equal("front", front.Collider.gameObject.name);
    }
}
