using System.Numerics;

namespace Busline.Vehicles;

/// <summary>
/// Keeps <see cref="Route"/> filled with the stretch of the path ahead of the target, up to a
/// little beyond the map's edge. The renderer draws the map into this object's UI rectangle.
/// </summary>
public partial class Minimap
{
    private readonly List<Vector3> _path = new();
    private bool _loop;
    private int _near;

    /// <summary>The whole path the target follows (a level's route or the autopilot's path).</summary>
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>The path goes round (a lap) rather than ending at a stop.</summary>
    public bool Loops => _loop;

    public void SetPath(IEnumerable<Vector3> points, bool loop = false)
    {
        _path.Clear();
        _path.AddRange(points);
        Restart(loop);
    }

    /// <summary>The autopilot's path: its waypoints' places, copied without an enumerator.</summary>
    internal void SetPath(List<Waypoint> points)
    {
        _path.Clear();
        for (int i = 0; i < points.Count; i++) _path.Add(points[i].Position);
        Restart(false);
    }

    private void Restart(bool loop)
    {
        _loop = loop;
        _near = 0;
        Refresh();
    }

    public void ClearPath() { _path.Clear(); Route.Clear(); _near = 0; }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        Route.Clear();
        if (_path.Count == 0 || Target == null) return;
        var p = Target.position;
        // The nearest point moves forward only (a path may cross itself), searching a window ahead.
        int n = _path.Count;
        float best = float.MaxValue;
        int bestI = _near;
        int window = Math.Min(n, 40);
        for (int k = 0; k < window; k++)
        {
            int i = _loop ? (_near + k) % n : Math.Min(n - 1, _near + k);
            float d = Vector2.DistanceSquared(Flat(_path[i]), Flat(p));
            if (d < best) { best = d; bestI = i; }
        }
        _near = bestI;
        Route.Add(new Vector3(p.X, _path[bestI].Y, p.Z));
        float reach = Radius * 2.5f, walked = 0;
        var last = Route[0];
        for (int k = 1; k <= n; k++)
        {
            int i = _loop ? (bestI + k) % n : bestI + k;
            if (i >= n) break;
            var q = _path[i];
            walked += Vector2.Distance(Flat(last), Flat(q));
            Route.Add(q);
            last = q;
            if (walked > reach) break;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
