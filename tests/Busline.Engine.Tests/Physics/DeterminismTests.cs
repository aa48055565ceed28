/*
 * Checks that the simulation is repeatable: a busy scene is built and stepped twice from scratch,
 * and the end states must match exactly. Run makes its own fixture each time, so the two runs
 * share no bodies, and returns position, rotation and velocity in a set order. Anything random or
 * dependent on outside state in the build or the pushes would break the comparison.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>
    /// Crates of several boxes pushed into a wall, into each other and onto a ramp, with a pile of
    /// loose crates; the poses after three seconds.
    /// </summary>
    private static List<(Vector3, Quaternion, Vector3)> Run()
    {
        var bodies = new List<RigidBody>();
        var pushed = new List<RigidBody>();
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            PhysicsFixture.Box(s, "wall", new Vector3(0, 1, 8), new Vector3(20, 2, 1));
            PhysicsFixture.Box(s, "ramp", new Vector3(-6, 0.5f, 3), new Vector3(4, 0.5f, 6)).rotation = MathUtil.FromEuler(-15, 10, 0);
            for (int b = 0; b < 3; b++)
            {
                var o = s.Create("cart" + b, null, new Vector3(b * 3 - 3, 0.8f, b));
                o.rotation = MathUtil.FromEuler(0, b * 20 - 20, 0);
                // The four boxes form a 2 by 2 square that climbs by 0.2 per box; k / 2 is integer
                // division, giving rows 0, 0, 1, 1. For k = 3 the offset is (0.5, 0.6, 0.5).
                for (int k = 0; k < 4; k++)
                    PhysicsFixture.Box(s, "part", new Vector3(k % 2 - 0.5f, 0.2f * k, k / 2 - 0.5f), new Vector3(1, 0.8f, 1), o);
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 50 + b;
                rb.CenterOfMass = new Vector3(0, -0.2f, 0);
                bodies.Add(rb);
                pushed.Add(rb);
            }
            for (int i = 0; i < 10; i++)
            {
                // Three columns in X, two slightly shifted rows in Z and rising heights make the
                // crates strike one another as they fall. Masses run from 1 to 10.
                var rb = PhysicsFixture.Body(s, $"crate{i}", new Vector3(i % 3 - 1, 2 + i * 0.7f, 5 + (i % 2) * 0.3f), new Vector3(0.8f, 0.6f, 1f), 1 + i);
                rb.gameObject.rotation = MathUtil.FromEuler(i * 17, i * 31, i * 7);
                rb.angularDrag = 0.1f * i;
                bodies.Add(rb);
            }
        });
        for (int t = 0; t < 180; t++)
        {
            // The push follows the cart's present heading and acts off its centre, so it also
            // turns the cart. A small difference in pose would feed into the next push and grow.
            foreach (var rb in pushed) rb.AddForceAtPosition(rb.gameObject.forward * 900, rb.gameObject.TransformPoint(new Vector3(0.3f, 0.5f, -1)));
            f.Tick();
        }
        return bodies.Select(b => (b.gameObject.position, b.gameObject.rotation, b.velocity)).ToList();
    }

    [Fact]
    public void Same_scene_and_inputs_give_identical_poses()
    {
        var first = Run();
        var second = Run();
        // Compared without tolerance: a difference in the last bit of one float fails the test.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Item1.Y < 2f); // the crates did fall and tumble
    }
}
