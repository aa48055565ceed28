/*
 * Follows bodies and their boxes through changes made while a scene is running: a body added late,
 * a body destroyed, a scene reloaded and a part moved on its parent. The tests build a scene
 * through PhysicsFixture, step it, make the change and step again, then judge by poses and by rays
 * cast into the physics world. Poses changed on scene objects are stepped once before a ray is
 * expected to see them.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class BodyLifecycleTests
{
    [Fact]
    public void Body_added_at_run_time_takes_over_the_colliders_below_it()
    {
        GameObject cart = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            cart = s.Create("cart", null, new Vector3(0, 3, 0));
            PhysicsFixture.Box(s, "hull", Vector3.Zero, Vector3.One, cart);
        });
        f.Tick(30);
        Assert.Equal(3f, cart.position.Y); // scenery until it gets a body
        cart.AddComponent<RigidBody>();
        f.Tick(120);
        // The hull box is centred on the cart, so once the cart falls as a body it comes to rest
        // with its origin half a metre up.
        Assert.InRange(cart.position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Destroyed_body_leaves_the_world_and_a_new_scene_gets_a_fresh_one()
    {
        RigidBody crate = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = PhysicsFixture.Body(s, "crate", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        f.Tick(10);
        f.Scene.Destroy(crate.gameObject);
        // No tick has passed since Destroy, so this shows that rays stop seeing the crate at once.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("ground", hit.Collider.gameObject.name);
        f.Tick(10);
        Assert.Empty(f.Physics.Bodies);

        var old = f.Physics;
        // Reloading runs the build callback again, so crate now refers to the new scene's body and
        // the fresh world holds exactly one.
        f.Engine.ReloadScene();
        f.Tick(10);
        Assert.False(old.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _), "the old scene's world is gone");
        var fresh = f.Engine.ActiveScene!.Physics;
        Assert.NotSame(old, fresh);
        Assert.Single(fresh.Bodies);
        Assert.True(fresh.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("crate", hit.Collider.gameObject.name);
        Assert.Empty(f.Engine.Log.Problems);
    }
}

public class CompoundTests
{
    [Fact]
    public void Part_moved_on_its_body_moves_its_box_too()
    {
        RigidBody bus = null!;
        GameObject door = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            bus = PhysicsFixture.Body(s, "bus", new Vector3(0, 1, 0), new Vector3(2, 2, 6), 500);
            door = PhysicsFixture.Box(s, "door", new Vector3(1.1f, 0, 0), new Vector3(0.1f, 1.8f, 1), bus.gameObject);
        });
        f.Tick(60);
        // The ray runs along the bus at x = 1.9, from z = 5 to z = -1. The shut door reaches only
        // to x = 1.15, so it passes by.
        var ray = new Vector3(1.9f, 1, 5);
        Assert.False(f.Physics.Raycast(ray, -Vector3.UnitZ, 6, out _), "the door is shut, flush with the side");
        // Swung open: turned a quarter about its front edge, it now sticks out sideways.
        door.localPosition = new Vector3(1.6f, 0, 0.5f);
        // The quarter turn lays the door's 1 m length along X, from 1.1 to 2.1, and its 0.1 m
        // thickness along Z, from 0.45 to 0.55. The ray therefore meets it at z = 0.55.
        door.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Tick();
        Assert.True(f.Physics.Raycast(ray, -Vector3.UnitZ, 6, out var hit));
        Assert.Equal("door", hit.Collider.gameObject.name);
        Assert.Equal(0.55f, hit.Point.Z, 2);
    }
}
