using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A heap of turned crates dropped on a ramp and a floor; the poses after two seconds.</summary>
    private static List<(Vector3, Quaternion, Vector3)> Run()
    {
        var bodies = new List<RigidBody>();
        var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            PhysicsFixture.Box(s, "ramp", new Vector3(0, 1, 3), new Vector3(6, 0.5f, 6)).rotation = MathUtil.FromEuler(25, 10, 0);
            for (int i = 0; i < 12; i++)
            {
                var rb = PhysicsFixture.Body(s, $"crate{i}", new Vector3(i % 3 - 1, 3 + i * 0.9f, 3 + (i % 2) * 0.3f), new Vector3(0.8f, 0.6f, 1f), 1 + i);
                rb.gameObject.rotation = MathUtil.FromEuler(i * 17, i * 31, i * 7);
                rb.angularDrag = 0.1f * i;
                bodies.Add(rb);
            }
        });
        bodies[0].AddForce(new Vector3(30, 0, 0), ForceMode.Impulse);
        f.Tick(120);
        return bodies.Select(b => (b.gameObject.position, b.gameObject.rotation, b.velocity)).ToList();
    }

    [Fact]
    public void Same_scene_and_inputs_give_identical_poses()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Item1.Y < 2f); // the crates did fall and tumble
    }
}
