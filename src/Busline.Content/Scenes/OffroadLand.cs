using System.Runtime.CompilerServices;
using System.Numerics;
using Busline.Content.Levels;

namespace Busline.Content.Scenes;

/// <summary>What a patch of the valley is made of; the wheels grip each differently.</summary>
public enum LandSurface { Grass, Dirt, Gravel, Mud }

/// <summary>One dirt track: a smoothed curve through the level's points, with the height profile the track is graded to.</summary>
public sealed class LandTrack
{
    public readonly List<Vector2> Points = new();
    /// <summary>Graded height of the track bed at each point.</summary>
    public readonly List<float> Profile = new();
    /// <summary>Arc length at each point.</summary>
    public readonly List<float> Arc = new();
    /// <summary>Index in <see cref="Points"/> of each point the track was drawn through.</summary>
    public readonly List<int> Knots = new();
    public float Length => Arc.Count > 0 ? Arc[^1] : 0;

    /// <summary>The points from knot a to knot b, inclusive.</summary>
    public List<Vector2> Between(int knotA, int knotB) => Points.GetRange(Knots[knotA], Knots[knotB] - Knots[knotA] + 1);

    /// <summary>The track's direction at point i.</summary>
    public Vector2 Tangent(int i)
    {
        var a = Points[Math.Max(0, i - 1)]; var b = Points[Math.Min(Points.Count - 1, i + 1)];
        return Vector2.Normalize(b - a);
    }
}

/// <summary>
/// The hill country of the off-road scene as a pure height function: rolling hills, a rim of
/// steep hills round the edge, a river in its valley with shallow fords where tracks cross, and
/// dirt tracks graded into the slopes (cuttings and embankments, no grade above
/// <see cref="MaxGrade"/>). Everything that stands on the land, the ground mesh and the ground's
/// collider read the same function, so what is drawn is what is driven on.
/// </summary>
public sealed class OffroadLand
{
    /// <summary>Half the side of the land's square (the rim hills run out to here).</summary>
    public const float Half = 620f;
    /// <summary>Where the rim hills start to rise.</summary>
    public const float RimStart = 535f;
    public const float MaxGrade = 0.11f;
    /// <summary>Full track width graded flat, and the width over which it blends into the land.</summary>
    public const float TrackHalf = 7f, TrackBlend = 24f;
    public const float WaterLevel = 0f;
    /// <summary>Ground whose normal is at least this upright (a grade under 5 %) may be muddy.</summary>
    public const float MudFlatness = 0.9988f;
    private const float Bucket = 32f;

    public RiverDesign River { get; }
    public List<LandTrack> Tracks { get; } = new();
    /// <summary>Level ground for villages and farms: centre, radius, height.</summary>
    public List<(Vector2 At, float Radius, float Height)> Pads { get; } = new();
    /// <summary>Where tracks cross the river: x of each ford.</summary>
    public List<Vector2> Fords { get; } = new();
    private readonly Dictionary<(int, int), List<(int Track, int Seg)>> _grid = new();

    public OffroadLand(RiverDesign river, IEnumerable<IReadOnlyList<Vector2>> tracks, IEnumerable<(Vector2 At, float Radius)>? pads = null)
    {
        River = river;
        foreach (var (at, r) in pads ?? Array.Empty<(Vector2, float)>()) Pads.Add((at, r, Natural(at.X, at.Y)));
        foreach (var t in tracks) Tracks.Add(Smooth(t));
        foreach (var t in Tracks) FindFords(t);
        for (int k = 0; k < Tracks.Count; k++) Grade(k);
        for (int ti = 0; ti < Tracks.Count; ti++)
        {
            var t = Tracks[ti];
            for (int k = 0; k + 1 < t.Points.Count; k++)
            {
                var a = t.Points[k]; var b = t.Points[k + 1];
                var lo = Vector2.Min(a, b) - new Vector2(TrackBlend); var hi = Vector2.Max(a, b) + new Vector2(TrackBlend);
                for (int i = (int)MathF.Floor(lo.X / Bucket); i <= (int)MathF.Floor(hi.X / Bucket); i++)
                    for (int j = (int)MathF.Floor(lo.Y / Bucket); j <= (int)MathF.Floor(hi.Y / Bucket); j++)
                    {
                        if (!_grid.TryGetValue((i, j), out var list)) _grid[(i, j)] = list = new();
                        list.Add((ti, k));
                    }
            }
        }
    }

    /// <summary>The land as the levels' routes and river make it.</summary>
    public static OffroadLand From(OffroadLevelSet set)
    {
        var tracks = new List<IReadOnlyList<Vector2>>();
        // A level's two stages are one track, graded through its pick-up stop.
        foreach (var l in set.Levels) tracks.Add(l.Points1.Concat(l.Points2.Skip(1)).ToList());
        return new OffroadLand(set.River, tracks, set.Places.Select(p => (p.Flat, PadRadius(p.Kind))));
    }

    // ---- the natural land -----------------------------------------------------------------

    /// <summary>Hills and the river's valley, before any track or river bed is cut.</summary>
    // The land's functions are sampled hundreds of thousands of times while the valley is built,
    // once per process: compiled fully at once (code run once stays in the quick, slow form).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Natural(float x, float z)
    {
        float hills = 15f * MathF.Sin(x / 131f + 0.3f) * MathF.Cos(z / 113f - 0.7f)
                    + 4f * MathF.Sin(x / 67f + z / 79f)
                    + 2.5f * MathF.Cos(x / 29f - z / 37f) * MathF.Sin(z / 23f + 1.1f)
                    + 14f;
        // The river lies in a broad valley; its floor sits a little above the water.
        float dz = z - River.CentreZ(x);
        float valley = MathF.Exp(-(dz * dz) / (75f * 75f));
        float floor = 2.6f + 0.8f * MathF.Sin(x / 53f);
        float h = hills + (floor - hills) * valley;
        // The rim: hills that rise steeply all round, so the valley is a closed world.
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (r > RimStart)
        {
            float k = (r - RimStart) / 30f;
            h += 9f * k * k + 4f * MathF.Sin(x / 17f + z / 13f) * MathF.Min(1, k);
        }
        return h;
    }

    public static float PadRadius(string kind) => kind switch { "village" => 48f, "quarry" => 40f, "farm" => 34f, _ => 28f };

    /// <summary>The natural land with the villages' and farms' ground levelled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Base(float x, float z)
    {
        float h = Natural(x, z);
        foreach (var (at, r, ph) in Pads)
        {
            float d = Vector2.Distance(at, new Vector2(x, z));
            if (d < r + 30) h += (ph - h) * SmoothStep(r + 30, r, d);
        }
        return h;
    }

    /// <summary>How much a ford shapes the river bed at (x, z): 1 at a ford, 0 far from any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float FordWeight(float x, float z)
    {
        float w = 0;
        foreach (var f in Fords) w = MathF.Max(w, SmoothStep(70f, 28f, Vector2.Distance(f, new Vector2(x, z))));
        return w;
    }

    /// <summary>Height of the river bed and banks at a distance from the river's centre line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Bank(float x, float z, float d)
    {
        float ford = FordWeight(x, z);
        float depth = Lerp(River.Depth, 0.45f, ford);
        float slope = Lerp(0.45f, 0.075f, ford);
        float half = River.Width / 2;
        return WaterLevel - depth + MathF.Max(0, d - half) * slope;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float RiverDistance(float x, float z) => MathF.Abs(z - River.CentreZ(x)) * RiverSlant(x);

    /// <summary>Converts a north-south offset from the centre line into a true distance where the river bends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float RiverSlant(float x)
    {
        float dzdx = (River.CentreZ(x + 0.5f) - River.CentreZ(x - 0.5f));
        return 1f / MathF.Sqrt(1 + dzdx * dzdx);
    }

    // ---- the finished land ----------------------------------------------------------------

    /// <summary>Height of the ground at (x, z): hills, graded tracks, then the river cut into both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Height(float x, float z)
    {
        // The river cuts the open land; the tracks carry their own way down to the fords.
        float h = MathF.Min(Base(x, z), Bank(x, z, RiverDistance(x, z)));
        var (w, p, _, _) = NearTrack(x, z);
        if (w > 0) h += (p - h) * w;
        return h;
    }

    /// <summary>The ground's upward normal, from the height function's slope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Normal(float x, float z)
    {
        const float e = 0.5f;
        float hx = Height(x + e, z) - Height(x - e, z);
        float hz = Height(x, z + e) - Height(x, z - e);
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
    }

    /// <summary>The ground as the collider has it, once there is one: exactly what wheels touch and the mesh shows.</summary>
    public Busline.Engine.Physics.HeightField? Field { get; set; }

    /// <summary>Height of the built ground at (x, z): the collider's triangles, or the height function before they exist.</summary>
    public float Surface(float x, float z) => Field != null && Field.Contains(x, z) ? Field.HeightAt(x, z) : Height(x, z);

    public Vector3 Ground(float x, float z) => new(x, Surface(x, z), z);
    public Vector3 Ground(Vector2 p) => Ground(p.X, p.Y);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public LandSurface SurfaceKind(float x, float z)
    {
        var (_, _, d, _) = NearTrack(x, z);
        float river = RiverDistance(x, z);
        if (river < River.Width / 2 + 6) return LandSurface.Gravel;
        // Mud only lies on the level valley floor: a loaded bus cannot climb out of it on a slope.
        if (d <= TrackHalf) return river < 70 && Normal(x, z).Y > MudFlatness ? LandSurface.Mud : LandSurface.Dirt;
        return LandSurface.Grass;
    }

    /// <summary>Distance from (x, z) to the nearest track, and how strongly the tracks grade the ground there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (float Weight, float Profile, float Distance, float Along) NearTrack(float x, float z)
    {
        var p = new Vector2(x, z);
        if (!_grid.TryGetValue(((int)MathF.Floor(x / Bucket), (int)MathF.Floor(z / Bucket)), out var segs)) return (0, 0, float.MaxValue, 0);
        float wsum = 0, psum = 0, wmax = 0, best = float.MaxValue, along = 0;
        foreach (var (ti, k) in segs)
        {
            var t = Tracks[ti];
            var a = t.Points[k]; var b = t.Points[k + 1];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            float d = Vector2.Distance(a + ab * u, p);
            if (d >= TrackBlend) continue;
            float w = SmoothStep(TrackBlend, TrackHalf, d);
            float prof = Lerp(t.Profile[k], t.Profile[k + 1], u);
            wsum += w; psum += w * prof; wmax = MathF.Max(wmax, w);
            if (d < best) { best = d; along = Lerp(t.Arc[k], t.Arc[k + 1], u); }
        }
        return wsum > 0 ? (wmax, psum / wsum, best, along) : (0, 0, best, 0);
    }

    // ---- building the tracks --------------------------------------------------------------

    /// <summary>A Catmull-Rom curve through the points, sampled about every 2 m.</summary>
    private static LandTrack Smooth(IReadOnlyList<Vector2> pts)
    {
        var t = new LandTrack();
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            // The first and last legs run straight out of their end points (a stop sits there).
            if (i == 0) p0 = p1 - (p2 - p1);
            if (i + 2 >= pts.Count) p3 = p2 + (p2 - p1);
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / 2f));
            t.Knots.Add(t.Points.Count);
            for (int s = 0; s < n; s++) t.Points.Add(CatmullRom(p0, p1, p2, p3, s / (float)n));
        }
        t.Knots.Add(t.Points.Count);
        t.Points.Add(pts[^1]);
        float arc = 0;
        for (int i = 0; i < t.Points.Count; i++)
        {
            if (i > 0) arc += Vector2.Distance(t.Points[i - 1], t.Points[i]);
            t.Arc.Add(arc);
        }
        return t;
    }

    public static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }

    private void FindFords(LandTrack t)
    {
        for (int i = 1; i < t.Points.Count; i++)
        {
            var a = t.Points[i - 1]; var b = t.Points[i];
            float sa = a.Y - River.CentreZ(a.X), sb = b.Y - River.CentreZ(b.X);
            if (MathF.Sign(sa) == MathF.Sign(sb) || sa == sb) continue;
            var at = Vector2.Lerp(a, b, sa / (sa - sb));
            if (!Fords.Any(f => MathF.Abs(f.X - at.X) < 30)) Fords.Add(at);
        }
    }

    /// <summary>The track's bed: the land smoothed along the track, then no steeper than <see cref="MaxGrade"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Grade(int index)
    {
        var t = Tracks[index];
        int n = t.Points.Count;
        var raw = new float[n];
        var river = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = t.Points[i];
            river[i] = RiverDistance(p.X, p.Y);
            raw[i] = MathF.Min(Base(p.X, p.Y), Bank(p.X, p.Y, river[i]));
        }
        var smooth = new float[n];
        const int win = 12;
        for (int i = 0; i < n; i++)
        {
            float s = 0; int c = 0;
            for (int k = Math.Max(0, i - win); k <= Math.Min(n - 1, i + win); k++) { s += raw[k]; c++; }
            smooth[i] = s / c;
        }
        // Where an earlier track already runs, this one meets it at its height.
        var pinned = new bool[n];
        var runs = new (Vector2 Min, Vector2 Max)[index][];
        for (int k = 0; k < index; k++) runs[k] = RunBoxes(Tracks[k]);
        for (int i = 0; i < n; i++)
        {
            var p = t.Points[i];
            for (int k = 0; k < index; k++)
            {
                var (d, h) = ProfileNear(Tracks[k], runs[k], p, 5.5f);
                if (d < 5f) { smooth[i] = h; pinned[i] = true; break; }
            }
        }
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 1; i < n; i++) if (!pinned[i]) Limit(smooth, i, i - 1, t.Arc[i] - t.Arc[i - 1], false);
            for (int i = n - 2; i >= 0; i--) if (!pinned[i]) Limit(smooth, i, i + 1, t.Arc[i + 1] - t.Arc[i], false);
        }
        // Through a ford the bed runs under the water; the approaches are lowered to meet it.
        for (int i = 0; i < n; i++)
            if (river[i] < River.Width / 2 + 3) smooth[i] = MathF.Min(smooth[i], raw[i] + 0.05f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 1; i < n; i++) Limit(smooth, i, i - 1, t.Arc[i] - t.Arc[i - 1], true);
            for (int i = n - 2; i >= 0; i--) Limit(smooth, i, i + 1, t.Arc[i + 1] - t.Arc[i], true);
        }
        // Small washboard bumps along the bed, felt through the suspension.
        for (int i = 0; i < n; i++)
            t.Profile.Add(smooth[i] + (pinned[i] ? 0 : 0.12f * MathF.Sin(t.Arc[i] / 3.1f) * MathF.Sin(t.Arc[i] / 17f)));
    }

    private static void Limit(float[] h, int i, int from, float ds, bool lowerOnly)
    {
        float g = MaxGrade * ds;
        h[i] = lowerOnly ? MathF.Min(h[i], h[from] + g) : Math.Clamp(h[i], h[from] - g, h[from] + g);
    }

    /// <summary>Segments of a track taken together for <see cref="ProfileNear"/>, which skips a run of them far from its point.</summary>
    private const int SegmentRun = 32;

    private static (Vector2 Min, Vector2 Max)[] RunBoxes(LandTrack t)
    {
        int segments = t.Points.Count - 1;
        var boxes = new (Vector2, Vector2)[Math.Max(0, (segments + SegmentRun - 1) / SegmentRun)];
        for (int r = 0; r < boxes.Length; r++)
        {
            var min = t.Points[r * SegmentRun];
            var max = min;
            for (int k = r * SegmentRun + 1; k <= Math.Min(segments, (r + 1) * SegmentRun); k++)
            {
                min = Vector2.Min(min, t.Points[k]);
                max = Vector2.Max(max, t.Points[k]);
            }
            boxes[r] = (min, max);
        }
        return boxes;
    }

    /// <summary>
    /// Distance from p to a track and the track's bed height at the nearest point, among the
    /// segments that may lie within <paramref name="within"/> of p (the nearest of all when it does).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float D, float H) ProfileNear(LandTrack t, (Vector2 Min, Vector2 Max)[] runs, Vector2 p, float within)
    {
        float best = float.MaxValue, h = 0;
        int segments = t.Points.Count - 1;
        for (int r = 0; r < runs.Length; r++)
        {
            var (lo, hi) = runs[r];
            if (p.X < lo.X - within || p.X > hi.X + within || p.Y < lo.Y - within || p.Y > hi.Y + within) continue;
            int end = Math.Min(segments, (r + 1) * SegmentRun);
            for (int k = r * SegmentRun; k < end; k++)
            {
                var a = t.Points[k]; var ab = t.Points[k + 1] - a;
                float len2 = ab.LengthSquared();
                float u = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
                float d = Vector2.Distance(a + ab * u, p);
                if (d < best) { best = d; h = Lerp(t.Profile[k], t.Profile[k + 1], u); }
            }
        }
        return (best, h);
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
