using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Vehicles;

/// <summary>A point of an autopilot path: where, how fast to pass it, and whether to stop there.</summary>
public readonly record struct Waypoint(Vector3 Position, float SpeedKmh, bool Stop = false);

/// <summary>
/// Drives a bus along a path of waypoints as a player would: steering towards a point ahead on
/// the path (pure pursuit from the rear axle), throttle and brake towards a target speed that
/// drops for bends and for stops, indicators before turns. It never moves the bus by hand, reads
/// no clock but the tick and no random number, so the same path gives the same drive.
/// </summary>
public sealed class Autopilot : Script, IDriverInputSource
{
    private readonly List<Waypoint> _path = new();
    private readonly List<float> _arc = new();
    private BoxCollider? _stopIn;
    private Action? _onArrived;
    private int _seg;
    private float _s;
    private float _stopAt;
    private int _waitTicks;
    private readonly HashSet<int> _stopsDone = new();
    private bool _setIndicator;

    public VehicleController? Vehicle { get; private set; }
    /// <summary>True from <see cref="Drive(IReadOnlyList{Waypoint}, BoxCollider?, Action?)"/> until the bus has stopped at the end.</summary>
    public bool Active { get; private set; }
    public bool Arrived { get; private set; }
    /// <summary>Distance travelled along the path (metres).</summary>
    public float Progress => _s;
    public float PathLength => _arc.Count > 0 ? _arc[^1] : 0;
    public float TargetSpeedKmh { get; private set; }
    /// <summary>Seconds to stand at a waypoint marked as a stop.</summary>
    public float StopSeconds { get; set; } = 2f;
    /// <summary>Sideways acceleration the autopilot allows itself in bends (m/s²).</summary>
    public float CornerAccel { get; set; } = 1.8f;
    public float Deceleration { get; set; } = 1.6f;
    public bool UseIndicators { get; set; } = true;

    /// <summary>The bus's autopilot, made on first use.</summary>
    public static Autopilot For(GameObject bus) => bus.GetComponent<Autopilot>() ?? bus.AddComponent<Autopilot>();

    // Room for a level's longest stretch, and the maps looked up, when the autopilot is made: planning
    // a stretch then allocates nothing.
    public const int RoomForPoints = 512;

    protected override void Awake()
    {
        Vehicle = gameObject.GetComponent<VehicleController>();
        _path.EnsureCapacity(RoomForPoints);
        _arc.EnsureCapacity(RoomForPoints);
        // A path given while the scene was being built has found them already.
        _maps ??= MapsOf(gameObject);
    }

    // The maps come with the scene: found once, not by a walk of the scene at every new path.
    private static Minimap[] MapsOf(GameObject bus) => bus.Scene.FindAll<Minimap>().ToArray();

    /// <summary>Drive along <paramref name="path"/> at <paramref name="speedKmh"/>, then stop (inside <paramref name="stopIn"/> when given) and call <paramref name="onArrived"/> once.</summary>
    public void Drive(List<Vector3> path, float speedKmh, BoxCollider? stopIn = null, Action? onArrived = null) =>
        Drive(path.Select(p => new Waypoint(p, speedKmh)).ToList(), stopIn, onArrived);

    private Minimap[]? _maps;

    public void Drive(IReadOnlyList<Waypoint> path, BoxCollider? stopIn = null, Action? onArrived = null)
    {
        Vehicle ??= gameObject.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"'{gameObject.name}' has no vehicle controller to drive.");
        _path.Clear();
        _arc.Clear();
        var pos = gameObject.position;
        // Start from the bus, so the first leg is the way to the first waypoint.
        if (path.Count == 0 || Vector2.Distance(Flat(path[0].Position), Flat(pos)) > 1f)
            _path.Add(new Waypoint(pos, path.Count > 0 ? path[0].SpeedKmh : 0));
        // By index: a foreach over the interface would box the list's enumerator.
        for (int i = 0; i < path.Count; i++)
        {
            var w = path[i];
            if (_path.Count == 0 || Vector2.Distance(Flat(w.Position), Flat(_path[^1].Position)) > 0.05f) _path.Add(w);
        }
        float s = 0;
        for (int i = 0; i < _path.Count; i++)
        {
            if (i > 0) s += Vector2.Distance(Flat(_path[i - 1].Position), Flat(_path[i].Position));
            _arc.Add(s);
        }
        _stopIn = stopIn;
        _onArrived = onArrived;
        _seg = 0;
        _s = 0;
        _stopsDone.Clear();
        _waitTicks = 0;
        _stopAt = stopIn != null ? StopArc(stopIn) : PathLength;
        Active = true;
        Arrived = false;
        if (Vehicle.GearControl != null) Vehicle.GearControl.Direction = 0;
        Vehicle.Source = this;
        _maps ??= MapsOf(gameObject);
        foreach (var m in _maps)
            if (m.Target == gameObject) m.SetPath(_path);
    }

    /// <summary>Give the bus back to the player.</summary>
    public void Release()
    {
        Active = false;
        if (Vehicle != null && Vehicle.Source == this) Vehicle.Source = null;
    }

    /// <summary>Where along the path the volume is: the last pass through it (a lap starts there too).</summary>
    private float StopArc(BoxCollider box)
    {
        var (c, h, _) = box.WorldBox();
        float reach = MathF.Max(h.X, h.Z) + 1f;
        for (int i = _path.Count - 2; i >= 0; i--)
        {
            var (s, d) = Project(i, c);
            if (d <= reach) return s;
        }
        return ArcNearest(c);
    }

    private float ArcNearest(Vector3 point)
    {
        float best = float.MaxValue, at = PathLength;
        for (int i = 0; i + 1 < _path.Count; i++)
        {
            var (s, d) = Project(i, point);
            if (d < best) { best = d; at = s; }
        }
        return at;
    }

    /// <summary>Arc length of the nearest point of segment i to <paramref name="p"/>, and its distance.</summary>
    private (float S, float D) Project(int i, Vector3 p)
    {
        var a = Flat(_path[i].Position);
        var b = Flat(_path[i + 1].Position);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(Flat(p) - a, ab) / len2, 0, 1) : 0;
        var q = a + ab * t;
        return (_arc[i] + t * MathF.Sqrt(len2), Vector2.Distance(q, Flat(p)));
    }

    private Vector3 PointAt(float s)
    {
        if (_path.Count == 1) return _path[0].Position;
        s = Math.Clamp(s, 0, PathLength);
        int found = _arc.BinarySearch(s);
        int i = Math.Clamp(found >= 0 ? found : ~found - 1, 0, _path.Count - 2);
        float len = _arc[i + 1] - _arc[i];
        float t = len > 1e-6f ? (s - _arc[i]) / len : 0;
        return Vector3.Lerp(_path[i].Position, _path[i + 1].Position, t);
    }

    public DriverInput ReadInput(VehicleController v)
    {
        if (!Active && !Arrived) return default;
        var go = v.gameObject;
        var fwd = go.forward;
        float speed = MathF.Max(0, v.SignedSpeedKmh / 3.6f);
        if (Arrived || _path.Count < 2) return new DriverInput { Brake = 1, Handbrake = speed < 0.3f };

        // Where on the path are we? Search forward from the current segment only.
        var rearAxle = go.TransformPoint(new Vector3(0, 0, RearAxleZ(v)));
        float bestD = float.MaxValue;
        int bestSeg = _seg;
        float bestS = _s;
        for (int i = _seg; i < Math.Min(_path.Count - 1, _seg + 6); i++)
        {
            var (s, d) = Project(i, go.position);
            if (d < bestD - 0.01f) { bestD = d; bestSeg = i; bestS = s; }
        }
        _seg = bestSeg;
        _s = MathF.Max(_s, bestS);

        // Steering: pure pursuit towards a point ahead on the path.
        float lookahead = Math.Clamp(5f + speed * 0.8f, 6f, 20f);
        var aim = PointAt(_s + lookahead);
        var d3 = aim - rearAxle;
        float lx = Vector3.Dot(d3, go.right), lz = Vector3.Dot(d3, fwd);
        float ld2 = MathF.Max(lx * lx + lz * lz, 1f);
        float curvature = 2 * lx / ld2;
        float wheelAngle = MathF.Atan(curvature * v.Tuning.Wheelbase) * MathUtil.Rad2Deg;
        if (lz < 0) wheelAngle = MathF.Sign(lx) * v.Tuning.MaxSteerDeg; // target behind: full lock round
        float lockNow = v.LockAt(speed * 3.6f);
        float steer = Math.Clamp(wheelAngle / lockNow, -1, 1);

        // Speed: the waypoint's speed, lower for bends ahead and for the next stop.
        int next = Math.Min(_seg + 1, _path.Count - 1);
        float target = _path[next].SpeedKmh / 3.6f;
        for (int j = _seg + 1; j < _path.Count - 1; j++)
        {
            float dist = _arc[j] - _s;
            if (dist > 60) break;
            float r = TurnRadius(j);
            float vc = MathF.Sqrt(CornerAccel * r);
            target = MathF.Min(target, MathF.Sqrt(vc * vc + 2 * Deceleration * MathF.Max(0, dist - 2)));
        }
        float stopS = NextStop(out int stopWp);
        float toStop = stopS - _s;
        bool inVolume = _stopIn != null && stopWp < 0 && Inside(_stopIn, go.position);
        target = MathF.Min(target, MathF.Sqrt(2 * Deceleration * MathF.Max(0, toStop - 0.3f)));
        if (inVolume && toStop < 4f) target = 0;
        TargetSpeedKmh = target * 3.6f;

        if (target <= 0.01f && speed < 0.15f)
        {
            if (stopWp >= 0)
            {
                // A stop on the way: stand, then carry on.
                if (++_waitTicks >= (int)(StopSeconds * 60)) { _stopsDone.Add(stopWp); _waitTicks = 0; }
                return new DriverInput { Brake = 1, Steer = steer };
            }
            Arrived = true;
            Active = false;
            if (_setIndicator) { v.Indicator = IndicatorState.Off; _setIndicator = false; }
            var call = _onArrived;
            _onArrived = null;
            call?.Invoke();
            return new DriverInput { Brake = 1, Handbrake = true };
        }

        float err = target - speed;
        var input = new DriverInput
        {
            Steer = steer,
            Throttle = Math.Clamp(err / 1.5f, 0, 1),
            Brake = target <= 0.01f ? 1 : Math.Clamp((-err - 0.4f) / 2f, 0, 1),
        };
        if (UseIndicators) Indicate(v);
        return input;
    }

    private float RearAxleZ(VehicleController v)
    {
        float sum = 0; int n = 0;
        foreach (var w in v.Tuning.Wheels) if (w.Driven) { sum += w.Mount.Z; n++; }
        return n > 0 ? sum / n : 0;
    }

    private float NextStop(out int waypoint)
    {
        waypoint = -1;
        for (int j = _seg + 1; j < _path.Count; j++)
        {
            if (_arc[j] > _stopAt) break;
            if (_path[j].Stop && !_stopsDone.Contains(j) && j < _path.Count - 1) { waypoint = j; return _arc[j]; }
        }
        return _stopAt;
    }

    /// <summary>Radius of the bend at waypoint j, from the turn between its two legs.</summary>
    private float TurnRadius(int j)
    {
        var a = Flat(_path[j].Position) - Flat(_path[j - 1].Position);
        var b = Flat(_path[j + 1].Position) - Flat(_path[j].Position);
        float turn = MathF.Abs(Turn(a, b)) * MathUtil.Deg2Rad;
        if (turn < 0.01f) return 1e4f;
        float leg = MathF.Min(a.Length(), b.Length());
        return MathF.Max(3f, leg / 2 / MathF.Tan(turn / 2));
    }

    private static float Turn(Vector2 a, Vector2 b) =>
        MathUtil.DeltaAngle(MathF.Atan2(a.X, a.Y) * MathUtil.Rad2Deg, MathF.Atan2(b.X, b.Y) * MathUtil.Rad2Deg);

    /// <summary>Signal a turn that begins within 35 m: the heading change over the next 30 m of path.</summary>
    private void Indicate(VehicleController v)
    {
        float total = 0;
        for (float s = _s + 5; s < _s + 40 && s + 5 < _stopAt; s += 5)
        {
            var a = Flat(PointAt(s) - PointAt(s - 5));
            var b = Flat(PointAt(s + 5) - PointAt(s));
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            total += Turn(a, b);
        }
        var want = total > 40 ? IndicatorState.Right : total < -40 ? IndicatorState.Left : IndicatorState.Off;
        if (want != IndicatorState.Off && v.Indicator == IndicatorState.Off) { v.Indicator = want; _setIndicator = true; }
        else if (v.Indicator == IndicatorState.Off) _setIndicator = false;
    }

    private static bool Inside(BoxCollider box, Vector3 p)
    {
        var (c, h, r) = box.WorldBox();
        var local = Vector3.Transform(p - c, Quaternion.Inverse(r));
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Z) <= h.Z && MathF.Abs(local.Y) <= h.Y + 2f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
