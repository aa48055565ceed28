/*
 * Checks that bad numbers and impossible set-ups are kept out of the physics world, whether they
 * come from a scene build or from a running script. Build-time faults must throw an
 * ArgumentException that names the object by its path, and the engine turns an uncaught one into
 * an error log entry. Faults at run time must leave the rest of the simulation intact, which a
 * second body, the witness, shows by landing and answering rays as usual. Scenes are built in a
 * PhysicsFixture callback and then stepped by Tick, so references caught in the callback are
 * usable only once the fixture exists.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Tests.Physics;

public class BadInputTests
{
    [Theory]
    [InlineData("nan position")]
    [InlineData("nan velocity")]
    [InlineData("nan force")]
    [InlineData("nan scenery")]
    public void Bad_motion_from_a_script_is_refused_and_the_world_goes_on(string fault)
    {
        RigidBody victim = null!, witness = null!;
        GameObject scenery = null!;
        var f = new PhysicsFixture(s =>
        {
            // The ground's top face is at y = 0, so a unit box at rest on it has its centre near
            // 0.5. The kerb is half sunk in it and stands out to y = 0.5, where a ray from above
            // meets it before the ground.
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            scenery = PhysicsFixture.Box(s, "kerb", new Vector3(10, 0, 10), Vector3.One);
            victim = PhysicsFixture.Body(s, "victim", new Vector3(-3, 2, 0), Vector3.One);
            witness = PhysicsFixture.Body(s, "witness", new Vector3(3, 2, 0), Vector3.One);
        });
        // A few ticks first, so that the fault strikes bodies already in motion in the world;
        // after 5 ticks they are still falling from y = 2.
        f.Tick(5);
        switch (fault)
        {
            case "nan position": victim.gameObject.position = new Vector3(float.NaN, 0, 0); break;
            case "nan velocity": victim.velocity = new Vector3(0, float.NaN, 0); break;
            case "nan force": victim.AddForce(new Vector3(float.PositiveInfinity, 0, 0)); break;
            case "nan scenery": scenery.position = new Vector3(float.NaN, 0, 0); break;
        }
        // Two seconds are ample for the witness, whose 1.5 m drop takes about 0.55 s, to land and
        // come to rest.
        for (int i = 0; i < 120; i++) f.Tick();
        AssertWitnessUnharmed(f, witness);

        // Mended, the box takes part again.
        if (fault == "nan scenery") scenery.position = new Vector3(10, 0, 10);
        else victim.Teleport(new Vector3(-3, 2, 0), Quaternion.Identity);
        f.Tick(120);
        // The ray starts at y = 5 above the mended object and reaches down to y = -5. If the box
        // had not come back into the world, the ray would go on to the ground and the name check
        // would fail.
        var probe = fault == "nan scenery" ? new Vector3(10, 5, 10) : new Vector3(-3, 5, 0);
        Assert.True(f.Physics.Raycast(probe, -Vector3.UnitY, 10, out var hit));
        Assert.Equal(fault == "nan scenery" ? "kerb" : "victim", hit.Collider.gameObject.name);
        if (fault != "nan scenery") Assert.InRange(victim.gameObject.position.Y, 0.45f, 0.52f);
    }

    /// <summary>
    /// Tests the witness in two ways: its pose shows that stepping went on, and the ray shows that
    /// queries still find its box. The height range allows 5 cm of sinking and 2 cm of gap around
    /// the ideal 0.5.
    /// </summary>
    private static void AssertWitnessUnharmed(PhysicsFixture f, RigidBody witness)
    {
        Assert.InRange(witness.gameObject.position.Y, 0.45f, 0.52f);
        Assert.True(f.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("witness", hit.Collider.gameObject.name);
    }

    /// <summary>
    /// Rows hold a label for the failure message, a build step that must throw, and the start of
    /// the expected error. The path in front of the colon runs from the root object down, as in
    /// Cart/Hills for a terrain placed under a cart.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string> BadContent => new()
    {
        { "NaN mass", s => Body(s, "Bus3", "Body", b => b.Mass = float.NaN), "Bus3/Body: mass must be a finite number above 0, got NaN" },
        { "zero mass", s => Body(s, "Bus3", "Body", b => b.Mass = 0), "Bus3/Body: mass must be a finite number above 0, got 0" },
        { "negative mass", s => Body(s, "Bus3", "Body", b => b.Mass = -5), "Bus3/Body: mass must be a finite number above 0, got -5" },
        { "infinite mass", s => Body(s, "Bus3", "Body", b => b.Mass = float.PositiveInfinity), "Bus3/Body: mass must be a finite number above 0, got Infinity" },
        { "NaN centre of mass", s => Body(s, "Bus3", "Body", b => b.CenterOfMass = new Vector3(0, float.NaN, 0)), "Bus3/Body: centre of mass must be finite" },
        { "zero box", s => s.Create("Wall").AddComponent(new BoxCollider { Size = new Vector3(4, 0, 1) }), "Wall: box size must be finite and above 0 each way" },
        { "negative box", s => s.Create("Wall").AddComponent(new BoxCollider { Size = new Vector3(-1, 1, 1) }), "Wall: box size must be finite and above 0 each way" },
        { "NaN box", s => s.Create("Wall").AddComponent(new BoxCollider { Size = new Vector3(1, float.PositiveInfinity, 1) }), "Wall: box size must be finite and above 0 each way" },
        { "NaN centre", s => s.Create("Wall").AddComponent(new BoxCollider { Center = new Vector3(float.NaN, 0, 0) }), "Wall: box centre must be finite" },
        { "negative friction", s => s.Create("Wall").AddComponent(new BoxCollider { Friction = -1 }), "Wall: friction must be a finite number of 0 or more" },
        { "terrain without heights", s => s.Create("Hills").AddComponent(new TerrainCollider()), "Hills: terrain has no height field" },
        { "NaN height", s => Terrain(s, f => f[3, 4] = float.NaN), "Hills: height field heights must be finite, got NaN at grid point (3, 4)" },
        { "NaN origin", s => s.Create("Hills").AddComponent(new TerrainCollider { Field = new HeightField(2, 2, 1) { Origin = new Vector3(float.NaN, 0, 0) } }), "Hills: height field origin must be finite" },
        { "terrain trigger", s => s.Create("Hills").AddComponent(new TerrainCollider { Field = new HeightField(2, 2, 1), isTrigger = true }), "Hills: a terrain cannot be a trigger volume" },
        { "turned terrain", s => { var o = s.Create("Hills"); o.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); o.AddComponent(new TerrainCollider { Field = new HeightField(2, 2, 1) }); }, "Hills: a terrain is never turned or scaled" },
        { "terrain on a body", s => { var o = s.Create("Cart"); o.AddComponent<RigidBody>(); s.Create("Hills", o).AddComponent(new TerrainCollider { Field = new HeightField(2, 2, 1) }); }, "Cart/Hills: a terrain is static scenery" },
    };

    /// <summary>
    /// The bad value is set after the body is attached, so the setter itself must throw, and it can
    /// name the object because the body already has one. The extra parent is there to put a
    /// two-part path, such as Bus3/Body, in the message.
    /// </summary>
    private static void Body(Scene s, string parent, string name, Action<RigidBody> set)
    {
        var o = s.Create(name, s.Create(parent));
        o.AddComponent(new BoxCollider());
        set(o.AddComponent<RigidBody>());
    }

    /// <summary>
    /// The field is spoilt before it is attached. A collider knows no object until AddComponent, so
    /// the error naming Hills has to come from there, as it does for the box rows.
    /// </summary>
    private static void Terrain(Scene s, Action<HeightField> spoil)
    {
        var field = new HeightField(6, 6, 2);
        spoil(field);
        s.Create("Hills").AddComponent(new TerrainCollider { Field = field });
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_the_scene_build_naming_the_object(string fault, Action<Scene> build, string message)
    {
        ArgumentException? error = null;
        _ = new PhysicsFixture(s =>
        {
            // Caught inside the callback, so the build ends normally and the error is kept for the
            // check below. Had nothing been thrown, error would stay null and the test would still
            // fail.
            error = Assert.Throws<ArgumentException>(() => build(s));
        });
        // Only the start is compared, because ArgumentException adds the parameter name to its
        // message when it is given one.
        Assert.True(error!.Message.StartsWith(message), $"{fault}: {error.Message}");
    }

    [Fact]
    public void A_failed_scene_build_is_logged_with_the_object_s_name()
    {
        // Here nothing catches the error in the callback, yet the constructor returns: a failed
        // build ends up in the log instead of reaching the caller.
        var f = new PhysicsFixture(s => Body(s, "Bus3", "Body", b => b.Mass = float.NaN));
        Assert.Contains(f.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Bus3/Body: mass must be a finite number above 0, got NaN"));
    }

    /// <summary>Sets a bad value on a live body from its Update, once.</summary>
    private sealed class Saboteur : Script
    {
        public Action? Act;
        /// <summary>
        /// Act is cleared before it is called, so an action that throws is not tried again on the
        /// next Update.
        /// </summary>
        protected override void Update() { var a = Act; Act = null; a?.Invoke(); }
    }

    [Theory]
    [InlineData("mass")]
    [InlineData("size")]
    [InlineData("centre")]
    [InlineData("heights")]
    public void A_bad_value_set_on_a_live_body_is_refused_the_body_keeps_what_it_had(string fault)
    {
        RigidBody victim = null!, witness = null!;
        Saboteur saboteur = null!;
        TerrainCollider ground = null!;
        // This same field must still be on the ground at the end, so it is kept in a local for the
        // comparison.
        var field = new HeightField(20, 20, 2);
        var f = new PhysicsFixture(s =>
        {
            // Flat terrain under the bodies: a script may try to spoil it too.
            ground = s.Create("ground", null, new Vector3(-20, 0, -20)).AddComponent(new TerrainCollider { Field = field });
            victim = PhysicsFixture.Body(s, "victim", new Vector3(-3, 2, 0), Vector3.One, mass: 2);
            witness = PhysicsFixture.Body(s, "witness", new Vector3(3, 2, 0), Vector3.One);
            // The script sits on the object it spoils, since the log line checked below names the
            // script's own object as well as the one in the error.
            saboteur = (fault == "heights" ? ground.gameObject : victim.gameObject).AddComponent<Saboteur>();
        });
        f.Tick(5);
        var box = victim.GetComponent<BoxCollider>()!;
        // The actions run inside Update during the next tick. The heights case hands over a whole
        // new field with one NaN in it, so refusing it means keeping the old field.
        saboteur.Act = fault switch
        {
            "mass" => () => victim.Mass = float.NaN,
            "size" => () => box.Size = Vector3.Zero,
            "centre" => () => box.Center = new Vector3(0, float.PositiveInfinity, 0),
            _ => () => { var spoilt = new HeightField(4, 4, 1); spoilt[1, 1] = float.NaN; ground.Field = spoilt; },
        };
        f.Tick(120);
        string on = fault == "heights" ? "ground" : "victim";
        // The object's name appears twice: first from the engine reporting which script failed,
        // then from the ArgumentException itself.
        Assert.Contains(f.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains($"Saboteur.Update on '{on}': ArgumentException: {on}: "));
        // Mass 2, a unit size, a zero centre and the first field are the values from the build;
        // one comparison covers them whichever was attacked by the case.
        Assert.Equal((2f, Vector3.One, Vector3.Zero, field), (victim.Mass, box.Size, box.Center, ground.Field));
        Assert.InRange(victim.gameObject.position.Y, 0.45f, 0.52f);
        AssertWitnessUnharmed(f, witness);
    }
}
