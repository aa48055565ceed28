/*
 * Gives the physics tests a real engine running a single scene, plus a script that logs physics
 * events. The constructor registers the caller's build callback and loads the scene at once, so
 * objects captured in the callback are ready when it returns; time then moves only through Tick.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Tests.Physics;

/// <summary>Builds a one-scene engine and ticks it; small helpers for boxes and bodies.</summary>
internal sealed class PhysicsFixture
{
    public GameEngine Engine { get; } = new();
    public Scene Scene { get; private set; } = null!;

    public PhysicsFixture(Action<Scene> build)
    {
        Engine.RegisterScene("t", build);
        Scene = Engine.LoadSceneNow("t");
    }

    public PhysicsWorld Physics => Scene.Physics;

    public void Tick(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Tick();
    }

    /// <summary>
    /// The position is relative to the parent when one is given, so a turned parent also swings the
    /// box around itself.
    /// </summary>
    public static GameObject Box(Scene s, string name, Vector3 position, Vector3 size, GameObject? parent = null)
    {
        var o = s.Create(name, parent, position);
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    public static RigidBody Body(Scene s, string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = Box(s, name, position, size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }
}

/// <summary>Writes down every physics hook it hears, with the tick.</summary>
internal sealed class Recorder : Script
{
    /// <summary>
    /// Tests match entries by prefix, such as "collision hills", and count them, so the wording and
    /// the one entry per call both matter.
    /// </summary>
    public readonly List<string> Heard = new();
    public readonly List<Collision> Collisions = new();

    private long Now => Engine.Clock.Tick;

    protected override void OnTriggerEnter(Collider other) => Heard.Add($"enter {other.gameObject.name} @{Now}");
    protected override void OnTriggerExit(Collider other) => Heard.Add($"exit {other.gameObject.name} @{Now}");
    protected override void OnCollisionEnter(Collision collision)
    {
        // Trigger events go only to Heard, so indices in the two lists need not match.
        Collisions.Add(collision);
        Heard.Add($"collision {collision.gameObject.name} {collision.tag} @{Now}");
    }
}
