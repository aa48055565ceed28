using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Tests.Physics;

public class BadInputTests
{
    [Theory]
    [InlineData("nan position")]
    [InlineData("nan velocity")]
    [InlineData("nan force")]
    [InlineData("infinite mass")]
    [InlineData("zero size")]
    [InlineData("nan size")]
    [InlineData("nan scenery")]
    public void Bad_values_from_a_script_are_refused_and_the_world_goes_on(string fault)
    {
        RigidBody victim = null!, witness = null!;
        Busline.Engine.Scenes.GameObject scenery = null!;
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            scenery = PhysicsFixture.Box(s, "kerb", new Vector3(10, 0, 10), Vector3.One);
            victim = PhysicsFixture.Body(s, "victim", new Vector3(-3, 2, 0), Vector3.One);
            witness = PhysicsFixture.Body(s, "witness", new Vector3(3, 2, 0), Vector3.One);
        });
        f.Tick(5);
        var box = victim.GetComponent<BoxCollider>()!;
        switch (fault)
        {
            case "nan position": victim.gameObject.position = new Vector3(float.NaN, 0, 0); break;
            case "nan velocity": victim.velocity = new Vector3(0, float.NaN, 0); break;
            case "nan force": victim.AddForce(new Vector3(float.PositiveInfinity, 0, 0)); break;
            case "infinite mass": victim.Mass = float.PositiveInfinity; break;
            case "zero size": box.Size = Vector3.Zero; break;
            case "nan size": box.Size = new Vector3(float.NaN, 1, 1); break;
            case "nan scenery": scenery.position = new Vector3(float.NaN, 0, 0); break;
        }
        for (int i = 0; i < 120; i++) f.Tick();
        Assert.InRange(witness.gameObject.position.Y, 0.45f, 0.52f);
        Assert.True(f.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("witness", hit.Collider.gameObject.name);
        var p = witness.gameObject.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));

        // Mended, the box takes part again.
        switch (fault)
        {
            case "nan scenery": scenery.position = new Vector3(10, 0, 10); break;
            default:
                box.Size = Vector3.One;
                victim.Mass = 1;
                victim.Teleport(new Vector3(-3, 2, 0), Quaternion.Identity);
                break;
        }
        f.Tick(120);
        var probe = fault == "nan scenery" ? new Vector3(10, 5, 10) : new Vector3(-3, 5, 0);
        Assert.True(f.Physics.Raycast(probe, -Vector3.UnitY, 10, out hit));
        Assert.Equal(fault == "nan scenery" ? "kerb" : "victim", hit.Collider.gameObject.name);
        if (fault != "nan scenery") Assert.InRange(victim.gameObject.position.Y, 0.45f, 0.52f);
    }
}
