using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Game;

/// <summary>
/// People who cross a zebra crossing, kerb to kerb and back, pausing on each side. They never
/// step out in front of a bus that is on the crossing or about to reach it, and while anyone is
/// on the stripes the crossing's stop lines hold town traffic.
/// </summary>
public sealed class ZebraWalkers : Script
{
    public Trafficrulemode trafic = null!;
    public List<GameObject> walkers = new();
    /// <summary>Each walker's two kerb points.</summary>
    public List<Vector3> sideA = new(), sideB = new();
    public Vector3 centre;
    /// <summary>Along the road (unit).</summary>
    public Vector3 along = Vector3.UnitZ;
    public float walkSpeed = 1.4f;
    public float pauseSeconds = 7f;
    public List<TrafficStop> stops = new();

    private float _t;          // metres walked in this crossing, or negative while pausing
    private bool _towardsB = true;
    // They wait at the kerb until the first bus comes up, then cross now and then.
    private float _pauseLeft = 1e6f;

    /// <summary>True while someone is on the road.</summary>
    public bool Occupied { get; private set; }
    /// <summary>Seconds until the people step out again (0 while they cross, below 0 while they wait for a bus to pass).</summary>
    public float PauseLeft => Occupied ? 0 : _pauseLeft;

    protected override void Update()
    {
        float dt = deltaTime;
        if (!Occupied)
        {
            _pauseLeft -= dt;
            // People waiting at the kerb step out as the bus comes up, while it still has room to stop.
            if (BusApproaching()) _pauseLeft = MathF.Min(_pauseLeft, 0);
            if (_pauseLeft <= 0 && !BusComing()) { Occupied = true; _t = 0; }
        }
        else
        {
            _t += walkSpeed * dt;
            float longest = 0;
            for (int i = 0; i < walkers.Count && i < sideA.Count && i < sideB.Count; i++)
                longest = MathF.Max(longest, Vector3.Distance(sideA[i], sideB[i]));
            if (_t >= longest)
            {
                Occupied = false;
                _towardsB = !_towardsB;
                _pauseLeft = pauseSeconds;
            }
        }
        Place();
        foreach (var s in stops) s.Closed = Occupied;
    }

    private void Place()
    {
        for (int i = 0; i < walkers.Count && i < sideA.Count && i < sideB.Count; i++)
        {
            var from = _towardsB ? sideA[i] : sideB[i];
            var to = _towardsB ? sideB[i] : sideA[i];
            float len = Vector3.Distance(from, to);
            float u = Occupied && len > 0 ? Math.Clamp(_t / len, 0, 1) : 0;
            var p = Vector3.Lerp(from, to, u);
            // A small step bob while walking.
            if (Occupied && u < 1) p.Y += MathF.Abs(MathF.Sin(_t * 5f)) * 0.05f;
            walkers[i].position = p;
            var dir = to - from;
            if (dir.LengthSquared() > 1e-4f) walkers[i].rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        }
    }

    /// <summary>The driven bus is 30 to 65 m before the crossing, on its way to it.</summary>
    private bool BusApproaching()
    {
        if (trafic == null || trafic.player.Count == 0) return false;
        var bus = trafic.DrivenBus;
        if (!bus.activeInHierarchy) return false;
        var d = bus.position - centre;
        float dist = MathF.Abs(Vector3.Dot(d, along));
        float side = MathF.Abs(Vector3.Dot(d, Vector3.Cross(Vector3.UnitY, along)));
        var v = bus.GetComponent<RigidBody>()?.velocity ?? Vector3.Zero;
        return side < 12 && dist > 30 && dist < 65 && -Vector3.Dot(v, Vector3.Normalize(d)) > 1f;
    }

    /// <summary>The driven bus is on the crossing, or close and still moving towards it.</summary>
    private bool BusComing()
    {
        if (trafic == null) return false;
        if (trafic.player.Count == 0) return false;
        var bus = trafic.DrivenBus;
        if (!bus.activeInHierarchy) return false;
        var d = bus.position - centre;
        float ahead = Vector3.Dot(d, along);
        float side = MathF.Abs(Vector3.Dot(d, Vector3.Cross(Vector3.UnitY, along)));
        if (side > 12) return false;
        // On the stripes: its body reaches them (a bus standing at the stop line does not).
        float half = (bus.GetComponent<BoxCollider>()?.Size.Z ?? 12f) / 2;
        if (MathF.Abs(ahead) < half + 2.2f) return true;
        var v = bus.GetComponent<RigidBody>()?.velocity ?? Vector3.Zero;
        float closing = -Vector3.Dot(v, Vector3.Normalize(d));
        return d.Length() < 24 && closing > 1.5f;
    }
}

/// <summary>A herd that walks slowly across the road once shown, then grazes on the far side.</summary>
public sealed class AnimalHerd : Script
{
    public List<GameObject> animals = new();
    public List<Vector3> from = new(), to = new();
    public float seconds = 16f;
    private float _t;

    protected override void OnEnable() { _t = 0; Place(); }

    protected override void Update()
    {
        _t += deltaTime;
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < animals.Count && i < from.Count && i < to.Count; i++)
        {
            // Each animal sets off a little after the one ahead of it.
            float start = i * 0.8f;
            float u = Math.Clamp((_t - start) / Math.Max(1f, seconds - animals.Count * 0.8f), 0, 1);
            var p = Vector3.Lerp(from[i], to[i], u);
            if (u > 0 && u < 1) p.Y += MathF.Abs(MathF.Sin(_t * 4f + i)) * 0.06f;
            animals[i].position = p;
            var dir = to[i] - from[i];
            if (dir.LengthSquared() > 1e-4f) animals[i].rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        }
    }
}

/// <summary>A train that runs once from one end of its line to the other when shown, then goes out of sight.</summary>
public sealed class TrainPass : Script
{
    public Vector3 from, to;
    public float seconds = 6.5f;
    private float _t;

    protected override void OnEnable() { _t = 0; Place(); }

    protected override void Update()
    {
        _t += deltaTime;
        Place();
        if (_t >= seconds) gameObject.SetActive(false);
    }

    private void Place()
    {
        gameObject.position = Vector3.Lerp(from, to, Math.Clamp(_t / seconds, 0, 1));
        var dir = to - from;
        if (dir.LengthSquared() > 1e-4f) gameObject.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    }
}

/// <summary>
/// A level crossing: the barriers come down while the train is out and rise once it has gone;
/// the warning lamps flash while they are not fully up, and the stop lines hold town traffic.
/// </summary>
public sealed class LevelCrossing : Script
{
    public GameObject train = null!;
    /// <summary>Barrier arms, each turned about its own forward axis: 0 degrees down, 85 up.</summary>
    public List<GameObject> barriers = new();
    public List<float> upSign = new();
    public List<GameObject> lamps = new();
    public List<TrafficStop> stops = new();
    public float degreesPerSecond = 70f;
    private float _angle = 85f;
    private float _flash;

    public bool Down => _angle < 84.9f;

    protected override void Update()
    {
        float target = train.activeInHierarchy ? 0f : 85f;
        _angle += Math.Clamp(target - _angle, -degreesPerSecond * deltaTime, degreesPerSecond * deltaTime);
        for (int i = 0; i < barriers.Count; i++)
        {
            float s = i < upSign.Count ? upSign[i] : 1f;
            barriers[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * _angle * MathF.PI / 180f);
        }
        _flash = Down ? _flash + deltaTime : 0;
        bool on = Down && (int)(_flash * 2.5f) % 2 == 0;
        for (int i = 0; i < lamps.Count; i++) lamps[i].SetActive(Down && (i % 2 == 0 ? on : !on));
        foreach (var s in stops) s.Closed = Down;
    }
}
