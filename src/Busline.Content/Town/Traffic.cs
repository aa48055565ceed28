using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Content.Town;

/// <summary>
/// A car driving a closed lane loop at a steady speed. It is solid and untagged, so a bus that hits
/// it gets the collision notes; it waits while a bus stands in its way.
/// </summary>
public sealed class TrafficCar : Script
{
    public List<Vector3> Loop = new();
    public float SpeedKmh = 32f;
    /// <summary>Metres along the loop.</summary>
    public float Along;
    private float _length;
    private float[] _arc = [];
    private float _speed;

    protected override void Awake()
    {
        _arc = new float[Loop.Count + 1];
        for (int i = 0; i < Loop.Count; i++)
            _arc[i + 1] = _arc[i] + Vector3.Distance(Loop[i], Loop[(i + 1) % Loop.Count]);
        _length = _arc[^1];
        Place();
    }

    protected override void Update()
    {
        float want = SpeedKmh / 3.6f;
        if (Blocked()) want = 0;
        _speed += Math.Clamp(want - _speed, -6f * deltaTime, 2.5f * deltaTime);
        Along = (Along + _speed * deltaTime) % _length;
        Place();
    }

    private bool Blocked()
    {
        var here = gameObject.position;
        var fwd = gameObject.forward;
        foreach (var body in gameObject.Scene.Physics.Bodies)
        {
            if (body.gameObject == gameObject || !body.gameObject.activeInHierarchy) continue;
            var d = body.gameObject.position - here;
            d.Y = 0;
            float ahead = Vector3.Dot(d, fwd);
            float side = MathF.Abs(Vector3.Dot(d, TownMap.RightOf(fwd)));
            bool bus = body.gameObject.tag == "Player";
            if (bus && d.Length() < 26f && ahead > -4f) return true;
            if (!bus && ahead > 0 && ahead < 12f && side < 2.5f) return true;
        }
        return false;
    }

    private void Place()
    {
        if (_length <= 0) return;
        int i = Array.FindLastIndex(_arc, a => a <= Along);
        i = Math.Clamp(i, 0, Loop.Count - 1);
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
            if (look.LengthSquared() > 1e-4f) gameObject.rotation = TownMap.Facing(look);
        }
        gameObject.position = p;
    }

    private static readonly Color[] Paints =
    {
        new(200, 40, 40), new(40, 90, 200), new(240, 240, 240), new(30, 30, 34), new(240, 190, 30), new(60, 160, 90),
    };

    /// <summary>A small car: body, cabin, wheels and lights, kinematic with a solid box.</summary>
    public static TrafficCar Make(Scene scene, GameObject parent, string name, List<Vector3> loop, float along, int paint, float kmh)
    {
        var car = scene.Create(name, parent);
        var color = Paints[paint % Paints.Length];
        TownBuilder.Part(scene, car, "Body", Shape.Box, new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.8f, 4.3f), color);
        TownBuilder.Part(scene, car, "Cabin", Shape.Box, new Vector3(0, 1.45f, -0.3f), new Vector3(1.6f, 0.65f, 2.3f), new Color(60, 80, 100));
        foreach (var (x, z) in new[] { (-0.85f, 1.4f), (0.85f, 1.4f), (-0.85f, -1.4f), (0.85f, -1.4f) })
        {
            var w = TownBuilder.Part(scene, car, "Wheel", Shape.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.25f, 0.7f), new Color(25, 25, 28));
            w.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        var lamps = TownBuilder.Part(scene, car, "Headlights", Shape.Box, new Vector3(0, 0.8f, 2.16f), new Vector3(1.5f, 0.18f, 0.05f), new Color(255, 250, 220));
        lamps.GetComponent<MeshRenderer>()!.Emissive = true;
        var tail = TownBuilder.Part(scene, car, "Taillights", Shape.Box, new Vector3(0, 0.85f, -2.16f), new Vector3(1.5f, 0.16f, 0.05f), new Color(200, 20, 20));
        tail.GetComponent<MeshRenderer>()!.Emissive = true;
        car.AddComponent(new RigidBody { Mass = 1300, isKinematic = true, UseGravity = false });
        car.AddComponent(new BoxCollider { Center = new Vector3(0, 0.9f, 0), Size = new Vector3(1.8f, 1.6f, 4.3f) });
        return car.AddComponent(new TrafficCar { Loop = loop, Along = along, SpeedKmh = kmh });
    }

    /// <summary>The loop round one block in the right-hand lanes (anticlockwise seen from above).</summary>
    public static List<Vector3> BlockLoop(int i, int j)
    {
        var nodes = new List<(int, int)> { (i, j), (i + 1, j), (i + 1, j + 1), (i, j + 1), (i, j), (i + 1, j) };
        var path = TownMap.LanePath(nodes, TownMap.Block / 2, TownMap.Block / 2 - 1f, TownMap.OuterLane);
        return path;
    }
}
