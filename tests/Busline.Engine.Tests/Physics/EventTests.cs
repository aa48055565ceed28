using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class EventTests
{
    /// <summary>A 1 m box gliding along +X at 0.1 m a tick through a 2 m volume centred at x = 5.</summary>
    private static (PhysicsFixture F, Recorder Volume, Recorder Mover, GameObject VolumeObject) Pass()
    {
        Recorder volume = null!, mover = null!;
        GameObject v = null!;
        var f = new PhysicsFixture(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            v = s.Create("volume", null, new Vector3(5, 0, 0));
            v.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), isTrigger = true });
            volume = v.AddComponent<Recorder>();
            // The start at 0.05 puts the front face at 0.55 and makes it cross x = 4 after 34.5
            // steps. Falling midway between two ticks, the crossing cannot slip to another tick
            // through rounding.
            var rb = PhysicsFixture.Body(s, "mover", new Vector3(0.05f, 0, 0), Vector3.One);
            rb.velocity = new Vector3(6, 0, 0);
            mover = rb.gameObject.AddComponent<Recorder>();
        });
        return (f, volume, mover, v);
    }

    [Fact]
    public void Trigger_enter_and_exit_reach_the_volume_and_the_body_once_each_at_the_right_ticks()
    {
        var (f, volume, mover, _) = Pass();
        // Ninety ticks run well past the exit at tick 64, so a repeated or late report would be
        // caught as well.
        f.Tick(90);
        // Front face reaches x = 4 after 35 steps (tick 34); back face leaves x = 6 after 65 (tick 64).
        Assert.Equal(new[] { "enter mover @34", "exit mover @64" }, volume.Heard);
        Assert.Equal(new[] { "enter volume @34", "exit volume @64" }, mover.Heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_a_volume_off_or_hiding_it_stops_its_reports_and_showing_it_again_starts_afresh(bool hide)
    {
        var (f, _, mover, v) = Pass();
        var box = v.GetComponent<BoxCollider>()!;
        // Ticks 0 to 40 have run, and the mover's centre is at x = 4.15, inside the volume. The
        // next five, 41 to 45, pass with the volume off, which makes 46 the first tick after it
        // returns.
        f.Tick(41);
        if (hide) v.SetActive(false); else box.enabled = false;
        f.Tick(5);
        // Going off is not reported as an exit, although the body had entered.
        Assert.Equal(new[] { "enter volume @34" }, mover.Heard);
        if (hide) v.SetActive(true); else box.enabled = true;
        f.Tick(44);
        // The mover is still inside at tick 46, so it is reported as entering anew, and the real
        // exit follows at the usual tick.
        Assert.Equal(new[] { "enter volume @34", "enter volume @46", "exit volume @64" }, mover.Heard);
    }

    [Fact]
    public void Resizing_a_volume_with_a_body_inside_reports_nothing_new()
    {
        // The mover is well inside when the size changes, so a reshaped volume that lost track of
        // its occupants would show a second entry here.
        var (f, volume, _, v) = Pass();
        f.Tick(41);
        v.GetComponent<BoxCollider>()!.Size = new Vector3(2.6f, 2, 2); // still around the body
        f.Tick(49);
        // Grown by 0.3 m each side: the back face leaves x = 6.3 after 68 steps (tick 67).
        Assert.Equal(new[] { "enter mover @34", "exit mover @67" }, volume.Heard);
    }

    [Fact]
    public void Switched_off_volume_stays_silent_while_the_body_passes()
    {
        var (f, volume, mover, v) = Pass();
        // Off before the first tick, so there is no earlier entry whose exit could be due.
        v.GetComponent<BoxCollider>()!.enabled = false;
        f.Tick(90);
        Assert.Empty(volume.Heard);
        Assert.Empty(mover.Heard);
    }

    [Theory]
    [InlineData(GameObject.Untagged)]
    [InlineData("Road")]
    public void Collision_enter_is_reported_once_to_both_sides_with_the_other_objects_tag(string groundTag)
    {
        Recorder crate = null!, ground = null!;
        var f = new PhysicsFixture(s =>
        {
            var g = PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            g.tag = groundTag;
            // The ground has no body, yet its scripts must hear of the collision too.
            ground = g.AddComponent<Recorder>();
            var rb = PhysicsFixture.Body(s, "crate", new Vector3(0, 2, 0), Vector3.One);
            crate = rb.gameObject.AddComponent<Recorder>();
        });
        f.Tick(180);
        // The crate lies on the ground for most of the three seconds, so a single entry shows that
        // lasting contact is not reported again.
        var c = Assert.Single(crate.Collisions);
        Assert.Equal(groundTag, c.tag);
        Assert.Equal("ground", c.gameObject.name);
        // The ground is plain scenery, so the collision has an object and a tag but no body to
        // offer.
        Assert.Null(c.rigidbody);
        Assert.Equal(0, c.Point.Y, 1);
        // Dropped 1.5 m: it meets the ground at about √(2 g h) ≈ 5.4 m/s.
        Assert.InRange(c.RelativeSpeed, 4.5f, 6f);
        var back = Assert.Single(ground.Collisions);
        // The crate was given no tag, so the ground's side hears the untagged value whatever tag
        // the ground carries.
        Assert.Equal(GameObject.Untagged, back.tag);
        Assert.Equal("crate", back.gameObject.name);
    }

    [Fact]
    public void Reshaping_a_body_that_rests_on_the_ground_is_no_new_collision()
    {
        Recorder crate = null!;
        BoxCollider antenna = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var rb = PhysicsFixture.Body(s, "crate", new Vector3(0, 1, 0), Vector3.One);
            // The antenna stands on top of the crate, from 0.5 to 0.9 above its centre, and does
            // not reach the ground. Changing it alters the body's shape but not the contact
            // underneath.
            antenna = PhysicsFixture.Box(s, "antenna", new Vector3(0, 0.7f, 0), new Vector3(0.1f, 0.4f, 0.1f), rb.gameObject).GetComponent<BoxCollider>()!;
            crate = rb.gameObject.AddComponent<Recorder>();
        });
        f.Tick(60);
        Assert.Single(crate.Collisions);
        antenna.enabled = false;
        f.Tick(5);
        // Off for five ticks, then back on with a new size: the body is reshaped more than once
        // while it rests, and the count must stay at the single landing.
        antenna.enabled = true;
        antenna.Size = new Vector3(0.2f, 0.4f, 0.2f);
        f.Tick(60);
        Assert.Single(crate.Collisions);
        Assert.InRange(crate.gameObject.position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Triggers_never_collide_and_hidden_bodies_neither_collide_nor_move()
    {
        RigidBody crate = null!, hidden = null!;
        Recorder heard = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var shelf = PhysicsFixture.Box(s, "ghost shelf", new Vector3(0, 3, 0), new Vector3(4, 0.2f, 4));
            shelf.GetComponent<BoxCollider>()!.isTrigger = true;
            // The hidden body is right in the crate's path, filling y = 1 to 2, with the trigger
            // shelf above it at y = 3.
            hidden = PhysicsFixture.Body(s, "hidden", new Vector3(0, 1.5f, 0), new Vector3(3, 1, 3));
            hidden.gameObject.SetActive(false);
            crate = PhysicsFixture.Body(s, "crate", new Vector3(0, 5, 0), Vector3.One);
            heard = crate.gameObject.AddComponent<Recorder>();
        });
        f.Tick(150);
        Assert.InRange(crate.gameObject.position.Y, 0.45f, 0.52f); // through the volume and the hidden body, onto the ground
        // Compared exactly: a hidden body must not even begin to fall, though gravity is on.
        Assert.Equal(new Vector3(0, 1.5f, 0), hidden.gameObject.position);
        Assert.Equal(new[] { "ground" }, heard.Collisions.Select(c => c.gameObject.name));

        // Its underside is at y = 1, about level with the top of the resting crate, so it settles
        // with its centre near 1.5.
        hidden.gameObject.SetActive(true);
        f.Tick(150);
        // Shown again, it takes part: it falls and lands on the crate.
        Assert.InRange(hidden.gameObject.position.Y, 1.45f, 1.52f);
        Assert.Equal(new[] { "ground", "hidden" }, heard.Collisions.Select(c => c.gameObject.name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scenery_switched_off_or_hidden_stops_holding_bodies_up(bool hide)
    {
        RigidBody crate = null!;
        GameObject floor = null!;
        var f = new PhysicsFixture(s =>
        {
            // The lower ground's top is at y = -10, ten metres below the floor's, and catches the
            // crate once the floor is gone.
            PhysicsFixture.Box(s, "ground", new Vector3(0, -10.5f, 0), new Vector3(20, 1, 20));
            floor = PhysicsFixture.Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = PhysicsFixture.Body(s, "crate", new Vector3(0, 1, 0), Vector3.One);
        });
        f.Tick(60);
        Assert.InRange(crate.gameObject.position.Y, 0.45f, 0.52f);
        if (hide) floor.SetActive(false); else floor.GetComponent<BoxCollider>()!.enabled = false;
        // The 10 m fall takes about 1.4 s, or 86 ticks, which leaves time to settle at -9.5. The
        // crate had been at rest, so it must also notice that its support has gone.
        f.Tick(120);
        Assert.InRange(crate.gameObject.position.Y, -9.55f, -9.48f);
    }

    [Fact]
    public void Moved_scenery_carries_its_collision_with_it()
    {
        RigidBody crate = null!;
        GameObject arm = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -10.5f, 0), new Vector3(20, 1, 20));
            arm = PhysicsFixture.Box(s, "arm", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
            crate = PhysicsFixture.Body(s, "crate", new Vector3(6, 1, 0), Vector3.One);
            // Kinematic, so the crate hangs at y = 1 with nothing below it until the arm has been
            // moved there.
            crate.isKinematic = true;
        });
        f.Tick(90); // long enough for resting scenery to settle in the native world
        arm.position = new Vector3(6, -0.5f, 0);
        f.Tick();
        // At y = -0.2 the ray runs below the crate and far above the ground, so only the arm,
        // which fills y = -1 to 0, can be hit.
        Assert.True(f.Physics.Raycast(new Vector3(6, -0.2f, 3), -Vector3.UnitZ, 10, out var hit));
        Assert.Equal("arm", hit.Collider.gameObject.name);
        Assert.False(f.Physics.Raycast(new Vector3(0, -0.2f, 3), -Vector3.UnitZ, 10, out _), "nothing is left where the arm was");
        // Released, the crate drops half a metre onto the arm; had the arm's collision stayed
        // behind, it would fall on towards y = -9.5.
        crate.isKinematic = false;
        f.Tick(60);
        Assert.InRange(crate.gameObject.position.Y, 0.45f, 0.52f);
        // A body at rest for seconds still answers a push at once.
        crate.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // One tick of gravity takes about 0.16 m/s from the 5 m/s given, so the limit of 4.5
        // leaves room for that and little more.
        f.Tick();
        Assert.True(crate.velocity.Y > 4.5f, $"the resting crate took the push: {crate.velocity}");
    }
}

/// <summary>
/// Contacts of a body made of several boxes are gathered into one report, which speaks for the body
/// as a whole and names a single touched part.
/// </summary>
public class CompoundCollisionTests
{
    [Fact]
    public void A_body_of_several_boxes_hitting_a_wall_is_one_collision_with_the_body_and_its_tag()
    {
        Recorder wall = null!, cart = null!;
        RigidBody body = null!;
        var f = new PhysicsFixture(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            var w = PhysicsFixture.Box(s, "wall", new Vector3(0, 0, 5), new Vector3(10, 4, 1));
            wall = w.AddComponent<Recorder>();
            var o = s.Create("cart", null, Vector3.Zero);
            o.tag = "Traffic";
            // Three boxes side by side on untagged children: all three reach the wall together.
            for (int i = -1; i <= 1; i++) PhysicsFixture.Box(s, "panel" + i, new Vector3(i * 1.1f, 0, 0), Vector3.One, o);
            body = o.AddComponent<RigidBody>();
            cart = o.AddComponent<Recorder>();
        });
        body.velocity = new Vector3(0, 0, 3);
        // The panels' front is 4 m from the wall, which at 3 m/s takes about 80 ticks; the rest
        // would show up repeated reports.
        f.Tick(120);
        var hit = Assert.Single(wall.Collisions);
        Assert.Equal("cart", hit.gameObject.name);
        // The tag and object come from the one that carries the body, not from the untagged panel
        // that was touched.
        Assert.Equal("Traffic", hit.tag);
        // The collider does name the touched panel, but which of the three is left open, hence the
        // prefix.
        Assert.StartsWith("panel", hit.collider.gameObject.name);
        Assert.Same(body, hit.rigidbody);
        Assert.Equal("wall", Assert.Single(cart.Collisions).gameObject.name);
    }
}

/// <summary>
/// Trigger reports for bodies of several boxes, and for a volume that changes its own state while
/// reports are being delivered.
/// </summary>
public class CompoundTriggerTests
{
    /// <summary>Switches its own volume off at the first entry, as a one-time stop does.</summary>
    private sealed class OneShot : Busline.Engine.Scripts.Script
    {
        public readonly List<string> Heard = new();
        protected override void OnTriggerEnter(Collider other)
        {
            Heard.Add(other.gameObject.name);
            // Done inside the callback, so it takes effect while the other entries of the same
            // tick may still be waiting to be delivered.
            GetComponent<BoxCollider>()!.enabled = false;
        }
    }

    [Fact]
    public void A_body_of_several_boxes_enters_and_leaves_a_volume_once()
    {
        Recorder volume = null!, cart = null!;
        var f = new PhysicsFixture(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            var v = s.Create("volume", null, new Vector3(0, 0, 10));
            v.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 2), isTrigger = true });
            volume = v.AddComponent<Recorder>();
            var o = s.Create("cart", null, Vector3.Zero);
            // A long body of three boxes in a row, passing lengthwise through the volume.
            for (int i = 0; i < 3; i++) PhysicsFixture.Box(s, "box" + i, new Vector3(0, 0, i * 1.05f - 1.05f), Vector3.One, o);
            var rb = o.AddComponent<RigidBody>();
            rb.velocity = new Vector3(0, 0, 6);
            cart = o.AddComponent<Recorder>();
        });
        // The body travels 18 m in this time, which carries its tail from z = -1.55 well beyond
        // the volume's far side at 11.
        f.Tick(180);
        Assert.Equal(2, volume.Heard.Count);
        Assert.StartsWith("enter box2 @", volume.Heard[0]); // the leading box brings the body in
        Assert.StartsWith("exit box0 @", volume.Heard[1]);  // and the trailing one takes it out
        // The tick suffix is cut off, since only the order and the number of events matter here.
        Assert.Equal(new[] { "enter volume", "exit volume" }, cart.Heard.Select(h => h[..h.IndexOf(" @", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Volume_switched_off_by_an_entry_hears_no_other_entry_of_that_frame()
    {
        OneShot stop = null!;
        var f = new PhysicsFixture(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            var v = s.Create("stop", null, new Vector3(0, 0, 5));
            v.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 2), isTrigger = true });
            stop = v.AddComponent<OneShot>();
            // Both bodies start at the same z with the same speed, one on either side, so they
            // reach the 10 m wide volume in the same tick.
            foreach (var x in new[] { -2f, 2f })
                PhysicsFixture.Body(s, "bus" + x, new Vector3(x, 0, 0.05f), Vector3.One).velocity = new Vector3(0, 0, 6);
        });
        f.Tick(120);
        // The body created first is heard and turns the volume off; the other's entry, due in that
        // same tick, must then be dropped.
        Assert.Equal(new[] { "bus-2" }, stop.Heard);
    }
}
