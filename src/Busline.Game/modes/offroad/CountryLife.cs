using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Game;

/// <summary>A grazing animal: ambles to a spot near home, stops to graze, and turns to the next; it keeps to the ground.</summary>
public sealed class Grazer : Script
{
    public Func<float, float, float> ground = null!;
    public Vector3 home;
    public float roam = 10f;
    public float speed = 0.6f;
    public int seed;
    private Vector3 _goal;
    private float _rest;
    private Random _rand = null!;

    protected override void Start()
    {
        _rand = new Random(seed);
        _goal = gameObject.position;
        _rest = (float)_rand.NextDouble() * 4;
    }

    protected override void Update()
    {
        if (_rest > 0) { _rest -= deltaTime; return; }
        var p = gameObject.position;
        var to = new Vector3(_goal.X - p.X, 0, _goal.Z - p.Z);
        float d = to.Length();
        if (d < 0.3f)
        {
            float a = (float)_rand.NextDouble() * MathF.Tau, r = (float)_rand.NextDouble() * roam;
            _goal = home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            _rest = 3 + (float)_rand.NextDouble() * 6;
            return;
        }
        var dir = to / d;
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        gameObject.rotation = Quaternion.Slerp(gameObject.rotation, want, Math.Min(1, 3 * deltaTime));
        p += dir * MathF.Min(d, speed * deltaTime);
        gameObject.position = new Vector3(p.X, ground(p.X, p.Z), p.Z);
    }
}

/// <summary>A tractor working a field: it drives round its loop for ever, its nose following the ground.</summary>
public sealed class FieldTractor : Script
{
    public Func<float, float, float> ground = null!;
    public List<Vector3> loop = new();
    public float speed = 3f;
    private int _next;

    protected override void Update()
    {
        if (loop.Count < 2) return;
        var p = gameObject.position;
        var goal = loop[_next];
        var to = new Vector3(goal.X - p.X, 0, goal.Z - p.Z);
        float d = to.Length();
        if (d < 0.5f) { _next = (_next + 1) % loop.Count; return; }
        var dir = to / d;
        p += dir * MathF.Min(d, speed * deltaTime);
        float h = ground(p.X, p.Z);
        float ahead = ground(p.X + dir.X * 2, p.Z + dir.Z * 2);
        float pitch = MathF.Atan2(ahead - h, 2);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        gameObject.rotation = Quaternion.Slerp(gameObject.rotation, want, Math.Min(1, 4 * deltaTime));
        gameObject.position = new Vector3(p.X, h, p.Z);
    }
}

/// <summary>
/// Puts the driven bus back on its route when it has left the world: fallen below the ground,
/// beyond the valley's edge, or lying on its side for a few seconds. It lands on the nearest point
/// of the shown route stage, facing along it, at rest.
/// </summary>
public sealed class FallRescue : Script
{
    public LevelController game = null!;
    public DrivenBusDirector director = null!;
    public Func<float, float, float> ground = null!;
    /// <summary>Half the side of the square the bus must stay inside.</summary>
    public float edge = 540f;
    private int _tippedTicks;

    public int Rescues { get; private set; }

    protected override void Update()
    {
        if (game.VehicleNo >= game.player.Count || game.path == null) return;
        var bus = game.DrivenBus;
        if (!bus.activeInHierarchy || bus.GetComponent<RigidBody>() is not { isKinematic: false } body) return;
        var p = bus.position;
        _tippedTicks = bus.up.Y < 0.3f ? _tippedTicks + 1 : 0;
        bool fell = p.Y < ground(p.X, p.Z) - 3f || !float.IsFinite(p.Y);
        bool away = MathF.Abs(p.X) > edge || MathF.Abs(p.Z) > edge;
        if (fell || away || _tippedTicks > 180) Rescue(bus);
    }

    private void Rescue(GameObject bus)
    {
        // Put back on the shown route by the scene's director, the way every driving scene does it.
        director.Respawn(bus);
        _tippedTicks = 0;
        Rescues++;
    }
}
