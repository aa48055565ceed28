using System.Numerics;

namespace Busline.Content.Town;

/// <summary>
/// The town's street grid: avenues every 240 m both ways, two lanes each way, traffic on the right.
/// Grid node (i, j) sits at x = 240 i, z = 240 j. Helpers turn a walk over grid nodes into lane
/// paths with rounded corners, and give poses along the kerb for stops.
/// </summary>
public static class TownMap
{
    public const int Nodes = 3;
    public const float Block = 240f;
    public const float Lane = 3.5f;
    public const float HalfRoad = 2 * Lane;
    public const float Kerb = 0.3f;
    public const float Pavement = 4.5f;
    /// <summary>Lane centre offsets from the street's centre line: the inner and the kerb-side lane.</summary>
    public const float InnerLane = Lane / 2, OuterLane = Lane * 1.5f;
    public const float CornerRadius = 13f;

    public static Vector3 Node(int i, int j) => new(i * Block, 0, j * Block);
    public static Vector3 Node((int I, int J) n) => Node(n.I, n.J);

    /// <summary>The right-hand side of a heading on the ground (+Z forward, +X right).</summary>
    public static Vector3 RightOf(Vector3 dir) => Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));

    public static float Heading(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    public static Quaternion Facing(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

    /// <summary>A point <paramref name="along"/> metres from node a towards node b, <paramref name="offset"/> to the right.</summary>
    public static Vector3 OnStreet((int, int) a, (int, int) b, float along, float offset)
    {
        var pa = Node(a);
        var dir = Vector3.Normalize(Node(b) - pa);
        return pa + dir * along + RightOf(dir) * offset;
    }

    public static Vector3 Direction((int, int) a, (int, int) b) => Vector3.Normalize(Node(b) - Node(a));

    /// <summary>
    /// The lane path of a walk over grid nodes, starting <paramref name="from"/> metres along the first
    /// street and ending <paramref name="to"/> metres along the last, in the inner lane, corners rounded.
    /// </summary>
    public static List<Vector3> LanePath(IReadOnlyList<(int, int)> nodes, float from, float to, float offset = InnerLane)
    {
        var pts = new List<Vector3> { OnStreet(nodes[0], nodes[1], from, offset) };
        for (int k = 1; k < nodes.Count - 1; k++)
        {
            var a = Direction(nodes[k - 1], nodes[k]);
            var b = Direction(nodes[k], nodes[k + 1]);
            var c = Node(nodes[k]) + RightOf(a) * offset + RightOf(b) * offset;
            if (Vector3.Dot(a, b) > 0.99f) { pts.Add(Node(nodes[k]) + RightOf(a) * offset); continue; }
            // A rounded corner: a quadratic curve between the two tangent points.
            var t1 = c - a * CornerRadius;
            var t2 = c + b * CornerRadius;
            pts.Add(t1 - a * 10f);
            for (int s = 0; s <= 8; s++)
            {
                float u = s / 8f;
                pts.Add((1 - u) * (1 - u) * t1 + 2 * u * (1 - u) * c + u * u * t2);
            }
            pts.Add(t2 + b * 10f);
        }
        pts.Add(OnStreet(nodes[^2], nodes[^1], to, offset));
        return pts;
    }

    public static float Length(IReadOnlyList<Vector3> pts)
    {
        float s = 0;
        for (int i = 1; i < pts.Count; i++) s += Vector3.Distance(pts[i - 1], pts[i]);
        return s;
    }
}
