/*
 * Checks how a rigid body shares control between its transform and the physics step: kinematic
 * bodies go where a script puts them, while dynamic ones fall or get pushed. Each test builds its
 * scene through PhysicsFixture, whose callback fills the captured body variables before the
 * constructor returns, then moves transforms and ticks. The expected speeds rest on a step of 1/60
 * s, so movement per tick times 60 gives the velocity.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class KinematicTests
{
    [Fact]
    public void Kinematic_body_holds_still_follows_its_transform_then_resumes_at_rest()
    {
        RigidBody rb = null!;
        var f = new PhysicsFixture(s =>
        {
            rb = PhysicsFixture.Body(s, "lift", new Vector3(0, 5, 0), Vector3.One);
            rb.isKinematic = true;
        });
        // If this force were kept until release, 1000 N on the 1 kg body would add about 16.7 m/s
        // in one tick and break the Y velocity check at the end.
        rb.AddForce(new Vector3(0, 1000, 0));
        f.Tick(30);
        Assert.Equal(new Vector3(0, 5, 0), rb.gameObject.position);

        // Moved by a script, it keeps exactly the pose it is given and reports that motion.
        for (int i = 1; i <= 10; i++) { rb.gameObject.position = new Vector3(0.1f * i, 5, 0); f.Tick(); }
        Assert.Equal(new Vector3(1f, 5, 0), rb.gameObject.position);
        // The speed comes from the transform's movement: 0.1 m per tick at 60 ticks a second is 6
        // m/s.
        Assert.Equal(6f, rb.velocity.X, 2);
        Assert.True(f.Physics.Raycast(new Vector3(1f, 10, 0), -Vector3.UnitY, 20, out var hit), "the body follows its transform");
        Assert.Equal(5.5f, hit.Point.Y, 3);

        rb.isKinematic = false;
        f.Tick();
        // One tick of gravity from rest, from where the transform left it.
        Assert.Equal(0, rb.velocity.X, 4);
        Assert.Equal(-9.81f / 60, rb.velocity.Y, 3);
        Assert.Equal(1f, rb.gameObject.position.X, 4);
        Assert.True(rb.gameObject.position.Y < 5f);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_body()
    {
        RigidBody pusher = null!, crate = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            pusher = PhysicsFixture.Body(s, "pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3));
            pusher.isKinematic = true;
            crate = PhysicsFixture.Body(s, "crate", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        f.Tick(30);
        float before = crate.gameObject.position.X;
        // The pusher's front starts at x = -1.5 and the crate's back at -0.5, so they meet after
        // 20 ticks of 0.05 m. The front ends at x = 3, which puts the crate's centre near 3.5.
        for (int i = 1; i <= 90; i++) { pusher.gameObject.position = new Vector3(-2 + 0.05f * i, 0.5f, 0); f.Tick(); }
        Assert.True(crate.gameObject.position.X > before + 2.5f, $"the crate is pushed ahead, now at {crate.gameObject.position.X}");
        // Touching boxes 1 m wide have centres 1 m apart, so 0.9 tolerates 0.1 m of overlap.
        Assert.True(crate.gameObject.position.X >= pusher.gameObject.position.X + 0.9f, "and stays in front of the pusher");
    }

    [Fact]
    public void Kinematic_body_turned_by_its_transform_turns_in_the_world_too()
    {
        RigidBody arm = null!;
        var f = new PhysicsFixture(s =>
        {
            arm = PhysicsFixture.Body(s, "arm", Vector3.Zero, new Vector3(0.2f, 0.2f, 6));
            arm.isKinematic = true;
        });
        for (int i = 1; i <= 45; i++)
        {
            arm.gameObject.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 2 * MathUtil.Deg2Rad);
            f.Tick();
        }
        // 2 degrees per tick is 120 degrees a second, about 2.094 rad/s.
        Assert.Equal(2 * MathUtil.Deg2Rad * 60, arm.angularVelocity.Y, 2);
        // Turned a quarter: the arm now lies along X, so a ray down at x = 2.5 finds it and one at z = 2.5 does not.
        Assert.True(f.Physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(0.1f, hit.Point.Y, 3);
        // Had only the transform turned, the arm would still reach z = 3 in the physics world and
        // this ray would hit it.
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 2.5f), -Vector3.UnitY, 10, out _));
    }

    [Fact]
    public void Teleport_places_a_body_at_once_and_stops_it()
    {
        RigidBody rb = null!;
        var f = new PhysicsFixture(s => rb = PhysicsFixture.Body(s, "bus", new Vector3(0, 5, 0), Vector3.One));
        // Twenty ticks of falling build up about -3.3 m/s, which must be gone after the teleport
        // for the velocity check to pass.
        f.Tick(20);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        rb.Teleport(new Vector3(50, 10, 0), turned);
        Assert.True(f.Physics.Raycast(new Vector3(50, 20, 0), -Vector3.UnitY, 20, out var hit), "a ray finds it at once");
        Assert.Same(rb.gameObject, hit.Collider.gameObject);
        f.Tick();
        Assert.Equal(-9.81f / 60, rb.velocity.Y, 3);
        Assert.Equal(50f, rb.gameObject.position.X, 4);
        Assert.True(Quaternion.Dot(turned, rb.gameObject.rotation) > 0.9999f);
    }
}
