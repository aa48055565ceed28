using System.Numerics;
using Busline.Engine.Scripts;

namespace Busline.Game;

/// <summary>
/// A stop line that town traffic obeys: a traffic light closes it while it is not go, a zebra
/// crossing while people cross, a level crossing while its barriers are down. The line lies across
/// the lane at the object's position; traffic heading along the object's forward stops before it.
/// </summary>
public sealed class TrafficStop : Script
{
    public bool Closed;
    /// <summary>Half the width of road the line covers, from its centre.</summary>
    public float HalfWidth = 3.5f;
}

/// <summary>
/// A car driving a closed lane loop at a steady speed. It is solid and untagged, so a bus that hits
/// it gets the collision notes. It keeps its distance to the car ahead, waits while a bus stands in
/// its way (it gives way to the bus at junctions too) and stops before a closed stop line.
/// </summary>
public sealed class TrafficCar : Script
{
    public List<Vector3> Loop = new();
    public float SpeedKmh = 32f;
    /// <summary>Metres along the loop.</summary>
    public float Along;
    /// <summary>Half the car's length, from its origin to its bumper.</summary>
    public float HalfLength = 2.2f;
    private float _length;
    private float[] _arc = [];
    private float _speed;
    private TrafficStop[] _stops = [];

    /// <summary>Why the car is slowing or standing ("bus", "car", "stop line"), or null when it drives freely.</summary>
    public string? HeldBy { get; private set; }

    protected override void Awake()
    {
        _arc = new float[Loop.Count + 1];
        for (int i = 0; i < Loop.Count; i++)
            _arc[i + 1] = _arc[i] + Vector3.Distance(Loop[i], Loop[(i + 1) % Loop.Count]);
        _length = _arc[^1];
        Place();
    }

    protected override void Start() => _stops = gameObject.Scene.FindAll<TrafficStop>().ToArray();

    protected override void Update()
    {
        float want = SpeedKmh / 3.6f;
        HeldBy = null;
        float gap = FreeRoadAhead();
        if (gap < float.MaxValue)
        {
            // Brake to stand a couple of metres short of whatever holds the car.
            float room = MathF.Max(0, gap - 2f);
            want = MathF.Min(want, MathF.Sqrt(2f * 5f * room));
            if (room < 0.3f) want = 0;
        }
        _speed += Math.Clamp(want - _speed, -7f * deltaTime, 2.5f * deltaTime);
        if (_speed < 0) _speed = 0;
        if (_length > 0) Along = (Along + _speed * deltaTime) % _length;
        Place();
    }

    /// <summary>Metres from the car's bumper to the nearest thing it must not pass, or MaxValue.</summary>
    private float FreeRoadAhead()
    {
        var here = gameObject.position;
        var fwd = gameObject.forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return float.MaxValue;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float best = float.MaxValue;
        foreach (var body in gameObject.Scene.Physics.Bodies)
        {
            var o = body.gameObject;
            if (o == gameObject || !o.activeInHierarchy) continue;
            var d = o.position - here;
            d.Y = 0;
            float ahead = Vector3.Dot(d, fwd);
            float side = MathF.Abs(Vector3.Dot(d, right));
            if (o.tag == "Player")
            {
                // A bus near the car's path holds it: never drive into or through the bus.
                if (ahead > -4f && d.Length() < 26f) { best = MathF.Min(best, MathF.Max(0, ahead - 8f - HalfLength)); HeldBy = "bus"; }
            }
            else if (ahead > 0 && ahead < 14f && side < 2.5f && o.GetComponent<TrafficCar>() != null)
            {
                float g = ahead - 2 * HalfLength;
                if (g < best) { best = g; HeldBy = "car"; }
            }
        }
        foreach (var stop in _stops)
        {
            if (!stop.Closed || !stop.gameObject.activeInHierarchy) continue;
            var sf = stop.gameObject.forward;
            sf.Y = 0;
            if (sf.LengthSquared() < 1e-6f || Vector3.Dot(Vector3.Normalize(sf), fwd) < 0.7f) continue;
            var d = stop.gameObject.position - here;
            d.Y = 0;
            float ahead = Vector3.Dot(d, fwd) - HalfLength;
            float side = MathF.Abs(Vector3.Dot(d, right));
            // A car already over the line drives on; one within braking reach stops before it.
            if (ahead < -0.5f || ahead > 40f || side > stop.HalfWidth) continue;
            if (ahead < best) { best = MathF.Max(0, ahead); HeldBy = "stop line"; }
        }
        return best;
    }

    private void Place()
    {
        if (_length <= 0) return;
        // The segment the car is on (a plain loop: this runs for every car every tick).
        int i = 0;
        while (i + 1 < Loop.Count && _arc[i + 1] <= Along) i++;
        var a = Loop[i]; var b = Loop[(i + 1) % Loop.Count];
        float seg = _arc[i + 1] - _arc[i];
        float t = seg > 0 ? (Along - _arc[i]) / seg : 0;
        var p = Vector3.Lerp(a, b, t);
        var dir = b - a;
        if (dir.LengthSquared() > 1e-4f)
        {
            // Look a little ahead so corners turn smoothly.
            float tA = Math.Min(1, t + 4f / Math.Max(seg, 1));
            var c = Loop[(i + 2) % Loop.Count];
            var ahead = tA >= 1 ? Vector3.Lerp(b, c, Math.Min(1, (t * seg + 4 - seg) / Math.Max(1, Vector3.Distance(b, c)))) : Vector3.Lerp(a, b, tA);
            var look = ahead - p;
            look.Y = 0;
            if (look.LengthSquared() > 1e-4f) gameObject.rotation = Facing(look);
        }
        gameObject.position = p;
    }

    /// <summary>The rotation that turns +Z towards <paramref name="dir"/> about the vertical.</summary>
    private static Quaternion Facing(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
}
