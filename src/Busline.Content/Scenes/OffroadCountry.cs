using System.Runtime.CompilerServices;
using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Content.Scenes;

/// <summary>
/// The hill country the off-road levels drive through: the ground mesh, dirt tracks with ruts, the
/// river and its fords, woods, rocks, fences, villages, farms, the camp, the lodge and the quarry.
/// All of it is static and sorted into ground cells; only a few things carry colliders (buildings,
/// big boulders, the fence round the valley).
/// </summary>
public sealed class OffroadCountry
{
    public static readonly Color Grass = new(112, 166, 82);
    public static readonly Color Dirt = new(150, 116, 80);
    public static readonly Color Rut = new(108, 82, 58);
    public static readonly Color MudColor = new(98, 78, 58);
    public static readonly Color GravelColor = new(164, 156, 140);
    public static readonly Color Water = new(64, 128, 168);
    public static readonly Color Wood = new(118, 84, 54);

    private readonly Scene _s;
    private readonly OffroadLand _land;
    private readonly OffroadLevelSet _set;
    private readonly GameObject _root;
    private readonly Random _rand = new(770412); // fixed: the valley is the same every run
    public CellMeshes Ground { get; } = new();
    public CellMeshes Props { get; } = new();
    /// <summary>Fields, as rectangles (centre, half size, yaw), kept clear of trees.</summary>
    private readonly List<(Vector2 C, Vector2 H, float Yaw, int Kind)> _fields = new();
    /// <summary>Spots kept clear of trees and rocks (stops, parking spots, buildings).</summary>
    private readonly List<(Vector2 C, float R)> _clear = new();

    public GameObject Root => _root;
    public OffroadLand Land => _land;

    public OffroadCountry(Scene s, OffroadLand land, OffroadLevelSet set)
    {
        _s = s;
        _land = land;
        _set = set;
        _root = s.Create("Country");
    }

    public void KeepClear(Vector2 c, float r) => _clear.Add((c, r));

    /// <summary>
    /// What building the land makes that is the same at every load: the cells' meshes, and the
    /// boulders beside the tracks (placed by the same random draws as the woods before them).
    /// </summary>
    private sealed record Made(
        OffroadLevelSet Set,
        List<(Vector2 C, float R)> Clear,
        List<(string Name, Mesh Mesh, bool Lit)> Ground,
        List<(string Name, Mesh Mesh, bool Lit)> Props,
        List<(Vector3 Centre, Vector3 Size, float Yaw)> Boulders);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<OffroadLand, Made> MadeFor = new();

    /// <summary>The next build makes its meshes afresh, as the first of a process does.</summary>
    internal static void ForgetMade()
    {
        lock (MadeFor) MadeFor.Clear();
    }
    private List<(Vector3 Centre, Vector3 Size, float Yaw)>? _boulders;

    /// <summary>
    /// Builds the land; call after the levels have reserved their stops. The second time the same
    /// valley is built (the next level's load), its meshes are taken as made the first time and only
    /// the scene's objects are made again, with the same random draws in the same order.
    /// </summary>
    public void BuildAll()
    {
        Made? made;
        lock (MadeFor) made = MadeFor.TryGetValue(_land, out var m) && m.Set == _set && m.Clear.SequenceEqual(_clear) ? m : null;
        var clearAtStart = new List<(Vector2 C, float R)>(_clear);
        foreach (var p in _set.Places) PlanFields(p);
        Terrain();
        Ground.Muted = Props.Muted = made != null;
        try
        {
            if (made == null) Tracks();
            River();
            foreach (var p in _set.Places) Place(p);
            if (made == null)
            {
                Woods();
                _boulders = new();
                Rocks();
            }
            else
                foreach (var (centre, size, yaw) in made.Boulders) Solid(centre, size, yaw);
            Rim();
        }
        finally { Ground.Muted = Props.Muted = false; }
        if (made != null)
        {
            CellMeshes.Replay(_s, _root, made.Ground);
            CellMeshes.Replay(_s, _root, made.Props);
            return;
        }
        var ground = Ground.Flush(_s, _root, "Land");
        var props = Props.Flush(_s, _root, "Props");
        lock (MadeFor) MadeFor.AddOrUpdate(_land, new Made(_set, clearAtStart, ground, props, _boulders!));
        _boulders = null;
    }

    // ---- ground ---------------------------------------------------------------------------

    public const float GridStep = 4f;

    /// <summary>The ground's drawn chunks and its field (heights and surfaces), worked out once: every load of the scene builds the same valley.</summary>
    private sealed record Prepared(List<Mesh> Chunks, HeightField Field);

    private static readonly object PreparedLock = new();
    private static Prepared? _prepared;

    private static int Cells => (int)(2 * OffroadLand.Half / GridStep);
    private static Vector3 FieldOrigin => new(-OffroadLand.Half, 0, -OffroadLand.Half);

    /// <summary>The ground: one height field for the collider and the drawn mesh, each cell painted and given its surface.</summary>
    private void Terrain()
    {
        int n = Cells;
        Prepared prepared;
        lock (PreparedLock) prepared = _prepared ??= Prepare();
        var field = prepared.Field;
        var o = _s.Create("Land", _root, Vector3.Zero);
        o.IsStatic = true;
        o.AddComponent(new TerrainCollider { Field = field });
        int k = 0;
        foreach (var mesh in prepared.Chunks)
        {
            var chunk = _s.Create($"Land chunk {k++}", o);
            chunk.IsStatic = true;
            chunk.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mesh, Color = Color.White });
        }
    }

    private Prepared Prepare()
    {
        int n = Cells;
        var origin = FieldOrigin;
        // The land's height and surface functions only read what the levels made, so the rows are
        // worked out on several threads; each value is the same as one thread would make.
        var heights = new float[(n + 1) * (n + 1)];
        Parallel.For(0, n + 1, j =>
        {
            for (int i = 0; i <= n; i++) heights[j * (n + 1) + i] = _land.Height(origin.X + i * GridStep, origin.Z + j * GridStep);
        });
        // One field for every load's collider, the drawn chunks and what stands on the land (nothing
        // edits it), so the physics keeps its triangles; they are made meanwhile on another thread.
        var field = new HeightField(n, n, GridStep) { Origin = origin };
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++) field[i, j] = heights[j * (n + 1) + i];
        TerrainCollider.PrepareGround(field);
        var surfaces = new Surface[n * n];
        Parallel.For(0, n, j =>
        {
            for (int i = 0; i < n; i++)
            {
                float x = origin.X + (i + 0.5f) * GridStep, z = origin.Z + (j + 0.5f) * GridStep;
                surfaces[j * n + i] = _land.SurfaceKind(x, z) switch
                {
                    LandSurface.Dirt => Surface.Dirt,
                    LandSurface.Gravel => Surface.Gravel,
                    LandSurface.Mud => Surface.Mud,
                    _ => Surface.Grass,
                };
            }
        });
        var chunks = TerrainMesh.Build(field, (i, j) =>
        {
            float x = origin.X + (i + 0.5f) * GridStep, z = origin.Z + (j + 0.5f) * GridStep;
            return GroundColour(new Vector3(x, field.HeightAt(x, z), z), field.NormalAt(x, z));
        }, detailDistance: TerrainMesh.DetailDistance, parallel: true);
        // What stands on the land stands on these triangles; the heights never change after this.
        _land.Field = field;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) field.SetSurface(i, j, surfaces[j * n + i]);
        return new Prepared(chunks, field);
    }

    // Like the land's own functions, run over the whole valley once per process: compiled fully at
    // once rather than first in the quick, slow form that code run once never leaves.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Color GroundColour(Vector3 p, Vector3 nrm)
    {
        float x = p.X, z = p.Z;
        float river = _land.RiverDistance(x, z);
        // Patchy grass: two slow waves and a little per-triangle grain.
        float patch = 0.5f + 0.25f * MathF.Sin(x / 37f + MathF.Cos(z / 29f)) + 0.25f * MathF.Sin(z / 53f - x / 71f);
        float grain = Hash(x, z) * 0.08f;
        var c = Color.Lerp(new Color(96, 150, 70), new Color(140, 176, 90), Math.Clamp(patch + grain, 0, 1));
        if (p.Y > 24) c = Color.Lerp(c, new Color(150, 168, 96), Math.Clamp((p.Y - 24) / 14, 0, 0.6f));
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (r > OffroadLand.RimStart - 30) c = Color.Lerp(c, new Color(70, 112, 60), Math.Clamp((r - OffroadLand.RimStart + 30) / 40, 0, 1));
        foreach (var f in _fields)
        {
            var local = Rotate(new Vector2(x, z) - f.C, -f.Yaw);
            if (MathF.Abs(local.X) > f.H.X || MathF.Abs(local.Y) > f.H.Y) continue;
            bool row = ((int)MathF.Floor((local.X + f.H.X) / 4f) & 1) == 0;
            c = f.Kind switch
            {
                0 => row ? new Color(226, 196, 98) : new Color(212, 182, 86),   // wheat
                1 => row ? new Color(136, 98, 66) : new Color(116, 82, 56),     // ploughed
                _ => row ? new Color(150, 190, 96) : new Color(140, 182, 88),   // young crop
            };
            break;
        }
        if (river < _land.River.Width / 2 + 4) c = new Color(150, 138, 112);
        else if (river < _land.River.Width / 2 + 9) c = Color.Lerp(new Color(170, 156, 120), c, (river - _land.River.Width / 2 - 4) / 5);
        if (nrm.Y < 0.86f) c = Color.Lerp(c, new Color(138, 120, 96), Math.Clamp((0.86f - nrm.Y) / 0.12f, 0, 1));
        if (nrm.Y < 0.7f) c = Color.Lerp(c, new Color(148, 144, 136), Math.Clamp((0.7f - nrm.Y) / 0.15f, 0, 1));
        return c;
    }

    private static float Hash(float x, float z)
    {
        float v = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.547f;
        return v - MathF.Floor(v) - 0.5f;
    }

    private static Vector2 Rotate(Vector2 v, float deg)
    {
        float a = deg * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    /// <summary>A strip of ground following the land, <paramref name="lift"/> above it, from a to b.</summary>
    public void Drape(CellMeshes into, Vector2 a, Vector2 b, float halfWidth, float lift, Color color, float step = 3f) =>
        Band(into, a, b, -halfWidth, halfWidth, lift, color, step);

    /// <summary>A strip from <paramref name="from"/> to <paramref name="to"/> metres right of the line a-b, following the land.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Band(CellMeshes into, Vector2 a, Vector2 b, float from, float to, float lift, Color color, float step = 3f)
    {
        if (into.Muted) return;
        var dir = b - a;
        float len = dir.Length();
        if (len < 0.01f) return;
        dir /= len;
        var right = new Vector2(dir.Y, -dir.X);
        int n = Math.Max(1, (int)MathF.Ceiling(len / step));
        for (int k = 0; k < n; k++)
        {
            var p0 = a + dir * (len * k / n); var p1 = a + dir * (len * (k + 1) / n);
            Quad(into, p0 + right * from, p1 + right * from, p1 + right * to, p0 + right * to, lift, color);
        }
    }

    /// <summary>A rectangle of ground (centre, half length along dir, half width) following the land.</summary>
    public void Patch(CellMeshes into, Vector2 c, Vector2 dir, float halfLength, float halfWidth, float lift, Color color)
    {
        if (into.Muted) return;
        dir = Vector2.Normalize(dir);
        var right = new Vector2(dir.Y, -dir.X);
        int nx = Math.Max(1, (int)MathF.Ceiling(halfWidth / 1.5f));
        for (int k = -nx; k < nx; k++)
            Drape(into, c - dir * halfLength + right * (halfWidth * (k + 0.5f) / nx), c + dir * halfLength + right * (halfWidth * (k + 0.5f) / nx), halfWidth / nx, lift, color);
    }

    private void Quad(CellMeshes into, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float lift, Color color)
    {
        Vector3 P(Vector2 q) => new(q.X, _land.Height(q.X, q.Y) + lift, q.Y);
        into.Quad(P(a), P(b), P(c), P(d), color);
    }

    // ---- tracks ---------------------------------------------------------------------------

    /// <summary>Lateral edges of a track's bands, left to right: verge, rut, bed, hump, bed, rut, verge.</summary>
    private static readonly float[] TrackBands = { -2.9f, -1.44f, -0.76f, -0.32f, 0.32f, 0.76f, 1.44f, 2.9f };

    private void Tracks()
    {
        foreach (var t in _land.Tracks)
        {
            // The way runs on a little past both ends: into the yard at the start, on into the village at the end.
            var d0 = t.Tangent(0); var d1 = t.Tangent(t.Points.Count - 1);
            TrackPiece(t.Points[0] - d0 * 12, t.Points[0], Dirt, Rut, Dirt);
            TrackPiece(t.Points[^1], t.Points[^1] + d1 * 18, Dirt, Rut, Dirt);
            var pts = t.Points;
            for (int k = 0; k + 1 < pts.Count; k++)
            {
                var a = pts[k]; var b = pts[k + 1];
                var mid = (a + b) / 2;
                bool ford = _land.RiverDistance(mid.X, mid.Y) < _land.River.Width / 2 + 10;
                bool mud = !ford && _land.SurfaceKind(mid.X, mid.Y) == LandSurface.Mud;
                // Overlap the pieces a little so bends leave no gaps.
                var dir = Vector2.Normalize(b - a);
                var a2 = a - dir * 0.4f; var b2 = b + dir * 0.4f;
                if (ford) { Drape(Ground, a2, b2, 2.9f, 0.07f, GravelColor); continue; }
                var bed = mud ? MudColor : Dirt;
                // A grassy hump between the ruts on the quieter stretches.
                var hump = !mud && ((int)(t.Arc[k] / 40) % 3 != 0) ? new Color(126, 140, 80) : bed;
                TrackPiece(a2, b2, bed, mud ? new Color(76, 62, 48) : Rut, hump);
            }
        }
    }

    /// <summary>One piece of track, all its bands in a single layer over the ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TrackPiece(Vector2 a, Vector2 b, Color bed, Color rut, Color hump)
    {
        const float Lift = 0.08f, Step = 3f;
        Color[] colours = { bed, rut, bed, hump, bed, rut, bed };
        // The bands as Band lays them, but each edge point's height worked out once: neighbouring
        // bands share their edges and neighbouring quads their ends.
        var dir = b - a;
        float len = dir.Length();
        if (len < 0.01f) return;
        dir /= len;
        var right = new Vector2(dir.Y, -dir.X);
        int n = Math.Max(1, (int)MathF.Ceiling(len / Step));
        int edges = TrackBands.Length;
        var at = new Vector3[(n + 1) * edges];
        for (int k = 0; k <= n; k++)
        {
            var p = a + dir * (len * k / n);
            for (int e = 0; e < edges; e++)
            {
                var q = p + right * TrackBands[e];
                at[k * edges + e] = new Vector3(q.X, _land.Height(q.X, q.Y) + Lift, q.Y);
            }
        }
        for (int i = 0; i < colours.Length; i++)
            for (int k = 0; k < n; k++)
                Ground.Quad(at[k * edges + i], at[(k + 1) * edges + i], at[(k + 1) * edges + i + 1], at[k * edges + i + 1], colours[i]);
    }

    // ---- river ----------------------------------------------------------------------------

    private void River()
    {
        var r = _land.River;
        float half = r.Width / 2 + 3.5f;
        for (float x = -OffroadLand.Half; x < OffroadLand.Half; x += 6)
        {
            float z0 = r.CentreZ(x), z1 = r.CentreZ(x + 6);
            var a = new Vector3(x, OffroadLand.WaterLevel - 0.05f, z0 - half);
            var b = new Vector3(x + 6, OffroadLand.WaterLevel - 0.05f, z1 - half);
            var c = new Vector3(x + 6, OffroadLand.WaterLevel - 0.05f, z1 + half);
            var d = new Vector3(x, OffroadLand.WaterLevel - 0.05f, z0 + half);
            Ground.Quad(a, b, c, d, Water);
            // Ripples: a few lighter streaks that follow the current.
            if (((int)(x / 6) & 3) == 0)
            {
                float off = 2.5f * MathF.Sin(x / 13f);
                Ground.Quad(new Vector3(x, 0.0f, z0 + off - 0.25f), new Vector3(x + 4, 0.0f, r.CentreZ(x + 4) + off - 0.25f),
                    new Vector3(x + 4, 0.0f, r.CentreZ(x + 4) + off + 0.25f), new Vector3(x, 0.0f, z0 + off + 0.25f), new Color(120, 176, 206));
            }
        }
        // Stepping stones and a ford post with a depth gauge at each ford.
        foreach (var f in _land.Fords)
        {
            var c = new Vector2(f.X, r.CentreZ(f.X));
            for (int k = -3; k <= 3; k++)
            {
                var p = c + new Vector2(9 + (k & 1) * 0.6f, k * 2.2f);
                Props.Box(new Vector3(p.X, _land.Height(p.X, p.Y) - 0.2f, p.Y), new Vector3(0.9f, 0.55f, 0.8f), k * 23, new Color(150, 148, 142));
            }
            foreach (float side in new[] { -1f, 1f })
            {
                var post = c + new Vector2(-5.5f, side * (r.Width / 2 + 3));
                float h = _land.Height(post.X, post.Y);
                Props.Box(new Vector3(post.X, h - 0.3f, post.Y), new Vector3(0.2f, 2.4f, 0.2f), 0, new Color(240, 240, 236));
                Props.Box(new Vector3(post.X, h + 0.4f, post.Y), new Vector3(0.24f, 0.3f, 0.24f), 0, new Color(220, 40, 40));
                Props.Box(new Vector3(post.X, h + 1.2f, post.Y), new Vector3(0.24f, 0.3f, 0.24f), 0, new Color(220, 40, 40));
            }
            var sign = _s.Create("FordSign", _root, new Vector3(c.X - 6, _land.Height(c.X - 6, c.Y - r.Width / 2 - 6) + 3.2f, c.Y - r.Width / 2 - 6));
            sign.AddComponent(new WorldLabel { Text = "FORD", Height = 0.7f, Color = new Color(255, 230, 120) });
        }
    }

    // ---- places ---------------------------------------------------------------------------

    private void PlanFields(PlaceDesign p)
    {
        if (p.Kind != "farm") return;
        for (int k = 0; k < 3; k++)
        {
            float ang = k * 120 + 30 + (float)_rand.NextDouble() * 40;
            var dir = Rotate(new Vector2(0, 1), ang);
            var c = p.Flat + dir * 62;
            var h = new Vector2(22 + (float)_rand.NextDouble() * 10, 28 + (float)_rand.NextDouble() * 10);
            // Fields stay off the tracks and the river.
            if (_land.NearTrack(c.X, c.Y).Distance < 34 || _land.RiverDistance(c.X, c.Y) < 45) continue;
            _fields.Add((c, h, ang, k));
        }
    }

    private void Place(PlaceDesign p)
    {
        switch (p.Kind)
        {
            case "village": Village(p); break;
            case "farm": Farm(p); break;
            case "camp": Camp(p); break;
            case "lodge": Lodge(p); break;
            case "quarry": Quarry(p); break;
        }
        var label = _s.Create("PlaceSign", _root, _land.Ground(p.Flat) + new Vector3(0, 9, 0));
        label.AddComponent(new WorldLabel { Text = p.Name.ToUpperInvariant(), Height = 1.5f, Color = new Color(255, 236, 170) });
    }

    private static readonly Color[] Walls = { new(236, 226, 204), new(226, 200, 160), new(214, 176, 140), new(240, 236, 226), new(200, 190, 170) };
    private static readonly Color[] Roofs = { new(170, 70, 50), new(120, 72, 56), new(90, 90, 100), new(150, 90, 60) };

    /// <summary>Spots around a centre for buildings, clear of the tracks.</summary>
    private IEnumerable<(Vector2 At, float Yaw)> Lots(Vector2 centre, int count, float r0, float r1, float clearTrack)
    {
        int made = 0;
        for (int tries = 0; tries < count * 14 && made < count; tries++)
        {
            float ang = (float)_rand.NextDouble() * 360f;
            float rr = r0 + (float)_rand.NextDouble() * (r1 - r0);
            var at = centre + Rotate(new Vector2(0, 1), ang) * rr;
            var (_, _, d, _) = _land.NearTrack(at.X, at.Y);
            if (d < clearTrack || _land.RiverDistance(at.X, at.Y) < 30 || _clear.Any(c => Vector2.Distance(c.C, at) < c.R + 8)) continue;
            _clear.Add((at, 9));
            made++;
            // Facing the nearest track, as houses face their lane.
            yield return (at, NearestTrackYaw(at));
        }
    }

    private float NearestTrackYaw(Vector2 at)
    {
        float best = float.MaxValue; Vector2 q = at + Vector2.UnitY;
        foreach (var t in _land.Tracks)
            foreach (var p in t.Points)
            {
                float d = Vector2.DistanceSquared(p, at);
                if (d < best) { best = d; q = p; }
            }
        var dir = q - at;
        return MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
    }

    private void Village(PlaceDesign p)
    {
        foreach (var (at, yaw) in Lots(p.Flat, 9, 16, 52, 11))
            House(at, yaw, 7 + (float)_rand.NextDouble() * 4, 6 + (float)_rand.NextDouble() * 3);
        // The church with its tower on the edge of the green.
        foreach (var (at, yaw) in Lots(p.Flat, 1, 20, 40, 14))
        {
            float h = Floor(at, 6);
            var b = new Vector3(at.X, h, at.Y);
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Props.Box(b, new Vector3(8, 7, 16), yaw, new Color(210, 204, 190), new Color(120, 110, 100));
            Roof(b + new Vector3(0, 7, 0), new Vector2(8, 16), yaw, 3.5f, new Color(96, 92, 100));
            var tower = b + Vector3.Transform(new Vector3(0, 0, -9.5f), q);
            Props.Box(tower, new Vector3(4.5f, 15, 4.5f), yaw, new Color(200, 194, 180));
            Props.Box(tower + new Vector3(0, 15, 0), new Vector3(3.2f, 3, 3.2f), yaw + 45, new Color(96, 92, 100));
            Props.Box(tower + new Vector3(0, 18, 0), new Vector3(1.2f, 4, 1.2f), yaw + 45, new Color(96, 92, 100));
            Solid(b + new Vector3(0, 3.5f, 0), new Vector3(8, 7, 16), yaw);
            Solid(tower + new Vector3(0, 7.5f, 0), new Vector3(4.5f, 15, 4.5f), yaw);
        }
        // A village green with a well, on open ground away from the stops and the lanes.
        var g = p.Flat + new Vector2(6, -8);
        for (int k = 0; k < 12 && (_clear.Any(c => Vector2.Distance(c.C, g) < c.R + 12) || _land.NearTrack(g.X, g.Y).Distance < 14); k++)
            g = p.Flat + Rotate(new Vector2(0, 14 + k * 2), k * 67);
        Patch(Props, g, Vector2.UnitY, 9, 9, 0.05f, new Color(128, 184, 96));
        var wb = _land.Ground(g);
        Props.Box(wb, new Vector3(1.8f, 0.9f, 1.8f), 0, new Color(150, 146, 140));
        Props.Box(wb + new Vector3(0, 2.2f, 0), new Vector3(2.3f, 0.3f, 2.3f), 45, new Color(120, 60, 40));
        foreach (float s in new[] { -0.9f, 0.9f }) Props.Box(wb + new Vector3(s, 0, 0), new Vector3(0.15f, 2.3f, 0.15f), 0, Wood);
        for (int k = 0; k < 5; k++) Tree(g + Rotate(new Vector2(0, 12), k * 72 + 20), true);
    }

    /// <summary>Height for a building's floor: the lowest ground under its corners, so nothing floats.</summary>
    private float Floor(Vector2 at, float r)
    {
        float h = float.MaxValue;
        foreach (var o in new[] { new Vector2(-r, -r), new Vector2(r, -r), new Vector2(r, r), new Vector2(-r, r), Vector2.Zero })
            h = MathF.Min(h, _land.Height(at.X + o.X, at.Y + o.Y));
        return h - 0.2f;
    }

    public void House(Vector2 at, float yaw, float w, float d)
    {
        float h = Floor(at, MathF.Max(w, d) / 2);
        var b = new Vector3(at.X, h, at.Y);
        var wall = Walls[_rand.Next(Walls.Length)];
        float hh = 4.2f + (float)_rand.NextDouble() * 1.6f;
        Props.Box(b, new Vector3(w, hh, d), yaw, wall);
        Roof(b + new Vector3(0, hh, 0), new Vector2(w + 0.8f, d + 0.8f), yaw, 2.6f, Roofs[_rand.Next(Roofs.Length)]);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // The door and windows on the side facing the lane (+z of the house).
        var front = Vector3.Transform(new Vector3(0, 0, d / 2 + 0.04f), q);
        Props.Box(b + front + new Vector3(0, 0.2f, 0), new Vector3(1.1f, 2.1f, 0.1f), yaw, new Color(110, 70, 44));
        foreach (float s in new[] { -w / 3.2f, w / 3.2f })
            Props.Box(b + front + Vector3.Transform(new Vector3(s, 0, 0), q) + new Vector3(0, 1.5f, 0), new Vector3(1.2f, 1.1f, 0.1f), yaw, new Color(80, 110, 140));
        Props.Box(b + Vector3.Transform(new Vector3(w / 4, hh + 1.2f, -d / 5), q), new Vector3(0.7f, 2.2f, 0.7f), yaw, new Color(140, 90, 70));
        Solid(b + new Vector3(0, hh / 2, 0), new Vector3(w, hh, d), yaw);
    }

    /// <summary>A gable roof over a w × d footprint, ridge along the depth.</summary>
    public void Roof(Vector3 eave, Vector2 size, float yaw, float rise, Color color)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => eave + Vector3.Transform(new Vector3(x, y, z), q);
        float hx = size.X / 2, hz = size.Y / 2;
        var tris = Props.TrisAt(eave);
        tris.Quad(P(-hx, 0, -hz), P(0, rise, -hz), P(0, rise, hz), P(-hx, 0, hz), color);
        tris.Quad(P(hx, 0, -hz), P(hx, 0, hz), P(0, rise, hz), P(0, rise, -hz), MeshBuilder.Shade(color, 0.85f));
        tris.Tri(P(-hx + 0.4f, 0, -hz + 0.4f), P(hx - 0.4f, 0, -hz + 0.4f), P(0, rise - 0.3f, -hz + 0.4f), new Color(220, 210, 190));
        tris.Tri(P(-hx + 0.4f, 0, hz - 0.4f), P(hx - 0.4f, 0, hz - 0.4f), P(0, rise - 0.3f, hz - 0.4f), new Color(220, 210, 190));
    }

    /// <summary>A solid, untagged box the bus bumps into (buildings, boulders).</summary>
    public void Solid(Vector3 centre, Vector3 size, float yaw)
    {
        var o = _s.Create("Solid", _root, centre);
        o.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        o.IsStatic = true;
        o.AddComponent(new BoxCollider { Size = size });
    }

    private void Farm(PlaceDesign p)
    {
        var c = p.Flat;
        float yaw = NearestTrackYaw(c) + 90;
        float h = Floor(c, 12);
        var b = new Vector3(c.X, h, c.Y);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 At(float x, float z) => b + Vector3.Transform(new Vector3(x, 0, z), q);
        // The barn: red walls, white trim, a big door.
        var barn = At(-8, 4);
        Props.Box(barn, new Vector3(12, 7, 18), yaw, new Color(176, 52, 40));
        Roof(barn + new Vector3(0, 7, 0), new Vector2(13, 19), yaw + 90, 4.5f, new Color(80, 76, 80));
        Props.Box(barn + Vector3.Transform(new Vector3(6.05f, 0, 0), q), new Vector3(0.1f, 5, 6), yaw, new Color(240, 236, 226));
        Solid(barn + new Vector3(0, 3.5f, 0), new Vector3(12, 7, 18), yaw);
        // Silos.
        foreach (float z in new[] { -9f, -13.5f })
        {
            var s = At(-8, z);
            var silo = TownBuilder.Part(_s, _root, "Silo", Shape.Cylinder, s + new Vector3(0, 6, 0), new Vector3(4, 12, 4), new Color(196, 200, 206));
            silo.IsStatic = true;
            var cap = TownBuilder.Part(_s, _root, "SiloCap", Shape.Sphere, s + new Vector3(0, 12, 0), new Vector3(4, 2.4f, 4), new Color(150, 156, 166));
            cap.IsStatic = true;
            Solid(s + new Vector3(0, 6, 0), new Vector3(4, 12, 4), yaw);
        }
        House(new Vector2(At(10, -6).X, At(10, -6).Z), yaw - 90, 8, 7);
        // Hay bales and a fenced paddock.
        for (int k = 0; k < 6; k++)
        {
            var hb = At(2 + (k % 3) * 2.2f, 14 + (k / 3) * 2.4f);
            var bale = TownBuilder.Part(_s, _root, "HayBale", Shape.Cylinder, new Vector3(hb.X, _land.Height(hb.X, hb.Z) + 0.7f, hb.Z), new Vector3(1.5f, 1.3f, 1.5f), new Color(222, 190, 90));
            bale.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            bale.IsStatic = true;
        }
        _clear.Add((c, 26));
        foreach (var f in _fields.Where(f => Vector2.Distance(f.C, c) < 90)) FieldFence(f);
    }

    private void FieldFence((Vector2 C, Vector2 H, float Yaw, int Kind) f)
    {
        var corners = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }
            .Select(k => f.C + Rotate(new Vector2(k.X * (f.H.X + 2), k.Y * (f.H.Y + 2)), f.Yaw)).ToArray();
        for (int k = 0; k < 4; k++)
        {
            // A gap in one side for the gate.
            if (k == 0) { Fence(corners[0], Vector2.Lerp(corners[0], corners[1], 0.42f)); Fence(Vector2.Lerp(corners[0], corners[1], 0.58f), corners[1]); continue; }
            Fence(corners[k], corners[(k + 1) % 4]);
        }
    }

    /// <summary>A post-and-rail fence from a to b, posts every 3 m, following the ground.</summary>
    public void Fence(Vector2 a, Vector2 b, float postEvery = 3f)
    {
        // Nothing but posts and rails, all drawn.
        if (Props.Muted) return;
        float len = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / postEvery));
        var dir = (b - a) / len;
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        for (int k = 0; k <= n; k++)
        {
            var p = Vector2.Lerp(a, b, k / (float)n);
            if (_land.NearTrack(p.X, p.Y).Distance < 5.5f) continue; // a gap where a track passes
            var g = _land.Ground(p);
            Props.Box(g - new Vector3(0, 0.2f, 0), new Vector3(0.16f, 1.5f, 0.16f), yaw, new Color(100, 74, 50));
            if (k == n) continue;
            var q = Vector2.Lerp(a, b, (k + 0.5f) / n);
            if (_land.NearTrack(q.X, q.Y).Distance < 6.5f) continue;
            var g2 = _land.Ground(Vector2.Lerp(a, b, (k + 1f) / n));
            var mid = (g + g2) / 2;
            float seg = len / n;
            foreach (float y in new[] { 0.55f, 1.0f })
            {
                var p0 = g + new Vector3(0, y, 0); var p1 = g2 + new Vector3(0, y, 0);
                var side = new Vector3(dir.Y, 0, -dir.X) * 0.04f;
                var up = new Vector3(0, 0.1f, 0);
                Props.At(mid).Quad(p0 - side, p1 - side, p1 - side + up, p0 - side + up, Wood);
                Props.At(mid).Quad(p1 + side, p0 + side, p0 + side + up, p1 + side + up, Wood);
                Props.At(mid).Quad(p0 - side + up, p1 - side + up, p1 + side + up, p0 + side + up, MeshBuilder.Lighter(Wood));
            }
            _ = seg;
        }
    }

    private void Camp(PlaceDesign p)
    {
        var c = p.Flat;
        // Tents round a fire pit, a log cabin and a notice board.
        Color[] tents = { new(230, 120, 40), new(60, 140, 200), new(230, 200, 60), new(120, 180, 90) };
        for (int k = 0; k < 5; k++)
        {
            var at = c + Rotate(new Vector2(0, 17), k * 55 + 110);
            if (_land.NearTrack(at.X, at.Y).Distance < 10) continue;
            var g = _land.Ground(at);
            float yaw = k * 55 + 110;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Vector3 P(float x, float y, float z) => g + Vector3.Transform(new Vector3(x, y, z), q);
            var tris = Props.TrisAt(g);
            var col = tents[k % tents.Length];
            tris.Quad(P(-1.5f, 0, -2), P(0, 1.9f, -2), P(0, 1.9f, 2), P(-1.5f, 0, 2), col);
            tris.Quad(P(1.5f, 0, -2), P(1.5f, 0, 2), P(0, 1.9f, 2), P(0, 1.9f, -2), MeshBuilder.Shade(col, 0.8f));
            tris.Tri(P(-1.5f, 0, -2), P(1.5f, 0, -2), P(0, 1.9f, -2), MeshBuilder.Shade(col, 0.7f));
        }
        var fire = _land.Ground(c + new Vector2(-4, 4));
        for (int k = 0; k < 6; k++) Props.Box(fire + Vector3.Transform(new Vector3(1, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, k)), new Vector3(0.4f, 0.3f, 0.4f), k * 30, new Color(120, 116, 110));
        var flame = TownBuilder.Part(_s, _root, "CampFire", Shape.Sphere, fire + new Vector3(0, 0.4f, 0), new Vector3(0.7f, 0.9f, 0.7f), new Color(255, 150, 40));
        flame.GetComponent<MeshRenderer>()!.Emissive = true;
        flame.IsStatic = true;
        var cabin = c + new Vector2(16, -14);
        House(cabin, NearestTrackYaw(cabin), 9, 7);
        _clear.Add((c, 22));
    }

    private void Lodge(PlaceDesign p)
    {
        var c = p.Flat;
        float yaw = NearestTrackYaw(c);
        float h = Floor(c, 10);
        var b = new Vector3(c.X, h, c.Y);
        Props.Box(b, new Vector3(20, 6.5f, 11), yaw, new Color(140, 98, 64));
        Roof(b + new Vector3(0, 6.5f, 0), new Vector2(21, 12), yaw + 90, 3.5f, new Color(70, 90, 70));
        Solid(b + new Vector3(0, 3.25f, 0), new Vector3(20, 6.5f, 11), yaw);
        // A jetty out over a pond beside the lodge.
        var pond = c + Rotate(new Vector2(24, 0), yaw);
        if (_land.NearTrack(pond.X, pond.Y).Distance > 16)
        {
            var g = _land.Ground(pond);
            var disc = TownBuilder.Part(_s, _root, "Pond", Shape.Cylinder, g + new Vector3(0, 0.06f, 0), new Vector3(16, 0.05f, 11), Water);
            disc.IsStatic = true;
            Props.Box(g + new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.2f, 7), yaw, Wood);
        }
        _clear.Add((c, 20));
    }

    private void Quarry(PlaceDesign p)
    {
        var c = p.Flat;
        // Grey spoil heaps, a crusher shed and a conveyor.
        for (int k = 0; k < 7; k++)
        {
            var at = c + Rotate(new Vector2(0, 22 + (k % 3) * 5), k * 51);
            if (_land.NearTrack(at.X, at.Y).Distance < 11) continue;
            var g = _land.Ground(at);
            float s = 5 + (float)_rand.NextDouble() * 4;
            Props.Box(g - new Vector3(0, 0.5f, 0), new Vector3(s * 1.6f, s * 0.5f, s * 1.4f), k * 37, new Color(150, 148, 144));
            Props.Box(g + new Vector3(0, s * 0.5f - 0.5f, 0), new Vector3(s, s * 0.45f, s * 0.9f), k * 37 + 20, new Color(168, 166, 160));
        }
        var shed = c + new Vector2(-20, 18);
        if (_land.NearTrack(shed.X, shed.Y).Distance > 14)
        {
            float h = Floor(shed, 8);
            Props.Box(new Vector3(shed.X, h, shed.Y), new Vector3(12, 9, 10), 20, new Color(200, 170, 60), new Color(110, 110, 110));
            Solid(new Vector3(shed.X, h + 4.5f, shed.Y), new Vector3(12, 9, 10), 20);
        }
        _clear.Add((c, 18));
    }

    // ---- trees and rocks ------------------------------------------------------------------

    private bool Free(Vector2 p, float track, float margin = 0)
    {
        if (MathF.Abs(p.X) > OffroadLand.Half - 8 || MathF.Abs(p.Y) > OffroadLand.Half - 8) return false;
        if (_land.NearTrack(p.X, p.Y).Distance < track) return false;
        if (_land.RiverDistance(p.X, p.Y) < _land.River.Width / 2 + 8) return false;
        foreach (var (c, r) in _clear) if (Vector2.Distance(c, p) < r + margin) return false;
        foreach (var pad in _land.Pads) if (Vector2.Distance(pad.At, p) < pad.Radius * 0.8f) return false;
        foreach (var f in _fields)
        {
            var local = Rotate(p - f.C, -f.Yaw);
            if (MathF.Abs(local.X) < f.H.X + 4 && MathF.Abs(local.Y) < f.H.Y + 4) return false;
        }
        return true;
    }

    private void Woods()
    {
        // Woods on the hills: clumps round a few centres, denser towards the rim.
        for (int k = 0; k < 2600; k++)
        {
            var p = new Vector2(-OffroadLand.Half + (float)_rand.NextDouble() * 2 * OffroadLand.Half, -OffroadLand.Half + (float)_rand.NextDouble() * 2 * OffroadLand.Half);
            float r = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            float woodiness = 0.5f + 0.5f * MathF.Sin(p.X / 61f + 1.3f) * MathF.Cos(p.Y / 47f - 0.4f);
            if (r > OffroadLand.RimStart - 25) woodiness = 1;
            if (_rand.NextDouble() > woodiness * woodiness) continue;
            if (!Free(p, 10)) continue;
            Tree(p, r < OffroadLand.RimStart - 25 && _rand.NextDouble() < 0.45);
        }
        // A row of trees along the river's banks.
        for (float x = -OffroadLand.Half + 10; x < OffroadLand.Half - 10; x += 11)
        {
            if (_land.FordWeight(x, _land.River.CentreZ(x)) > 0.2f) continue;
            float side = ((int)(x / 11) & 1) == 0 ? 1 : -1;
            var p = new Vector2(x, _land.River.CentreZ(x) + side * (_land.River.Width / 2 + 10 + (float)_rand.NextDouble() * 4));
            if (_land.NearTrack(p.X, p.Y).Distance > 12) Tree(p, true);
        }
    }

    public void Tree(Vector2 p, bool broadleaf)
    {
        var g = _land.Ground(p) - new Vector3(0, 0.2f, 0);
        float s = 0.8f + (float)_rand.NextDouble() * 0.6f;
        var mb = Props.At(g);
        if (broadleaf)
        {
            float h = 2.4f * s;
            mb.Box(g, new Vector3(0.4f, h, 0.4f) * new Vector3(s, 1, s), 0, new Color(104, 76, 52));
            var leaf = Color.Lerp(new Color(60, 130, 60), new Color(110, 166, 70), (float)_rand.NextDouble());
            mb.Box(g + new Vector3(0, h - 0.4f, 0), new Vector3(3.6f, 2.8f, 3.6f) * s, 45 * (float)_rand.NextDouble(), leaf);
            mb.Box(g + new Vector3(0, h + 2.2f * s, 0), new Vector3(2.2f, 1.5f, 2.2f) * s, 30, MeshBuilder.Lighter(leaf));
        }
        else
        {
            // A pine: three tiers narrowing to the top.
            var needle = Color.Lerp(new Color(40, 92, 56), new Color(62, 116, 66), (float)_rand.NextDouble());
            mb.Box(g, new Vector3(0.4f, 1.6f * s, 0.4f), 0, new Color(96, 70, 50));
            float y = 1.2f * s; float w = 3.8f * s;
            for (int k = 0; k < 3; k++)
            {
                mb.Box(g + new Vector3(0, y, 0), new Vector3(w, 2.1f * s, w), 45 * k + 10, k == 2 ? MeshBuilder.Lighter(needle) : needle);
                y += 1.8f * s; w *= 0.66f;
            }
        }
    }

    private void Rocks()
    {
        for (int k = 0; k < 420; k++)
        {
            var p = new Vector2(-OffroadLand.Half + (float)_rand.NextDouble() * 2 * OffroadLand.Half, -OffroadLand.Half + (float)_rand.NextDouble() * 2 * OffroadLand.Half);
            if (!Free(p, 7)) continue;
            Rock(p, 0.5f + (float)Math.Pow(_rand.NextDouble(), 2) * 2.2f);
        }
        // Boulders beside the tracks: close enough to keep a driver honest, never on the way.
        foreach (var t in _land.Tracks)
            for (float s = 60; s < t.Length - 60; s += 70 + (float)_rand.NextDouble() * 60)
            {
                int i = t.Arc.FindIndex(a => a >= s);
                if (i <= 0 || i >= t.Points.Count - 1) continue;
                var dir = Vector2.Normalize(t.Points[i + 1] - t.Points[i - 1]);
                var right = new Vector2(dir.Y, -dir.X);
                var p = t.Points[i] + right * ((_rand.Next(2) == 0 ? -1 : 1) * (9f + (float)_rand.NextDouble() * 3));
                if (!Free(p, 8.5f)) continue;
                float size = 1.4f + (float)_rand.NextDouble();
                Rock(p, size);
                var boulder = (_land.Ground(p) + new Vector3(0, size * 0.3f, 0), new Vector3(size * 1.3f, size * 0.9f, size * 1.1f), 0f);
                _boulders?.Add(boulder);
                Solid(boulder.Item1, boulder.Item2, boulder.Item3);
            }
    }

    private void Rock(Vector2 p, float size)
    {
        var g = _land.Ground(p) - new Vector3(0, size * 0.25f, 0);
        float yaw = (float)_rand.NextDouble() * 90;
        var grey = Color.Lerp(new Color(128, 126, 120), new Color(170, 166, 156), (float)_rand.NextDouble());
        Props.Box(g, new Vector3(size * 1.4f, size * 0.9f, size * 1.1f), yaw, grey);
        Props.Box(g + new Vector3(size * 0.2f, size * 0.6f, 0), new Vector3(size * 0.9f, size * 0.6f, size * 0.8f), yaw + 30, MeshBuilder.Lighter(grey));
    }

    // ---- the valley's edge ----------------------------------------------------------------

    public const float FenceLine = 528f;

    private void Rim()
    {
        // A stock fence all round, and an unseen wall behind it for anything that gets that far.
        var c = new[] { new Vector2(-FenceLine, -FenceLine), new Vector2(FenceLine, -FenceLine), new Vector2(FenceLine, FenceLine), new Vector2(-FenceLine, FenceLine) };
        for (int k = 0; k < 4; k++) Fence(c[k], c[(k + 1) % 4], 4f);
        foreach (var (centre, size) in new[]
        {
            (new Vector3(0, 40, -FenceLine - 3), new Vector3(2 * FenceLine + 12, 120, 2)),
            (new Vector3(0, 40, FenceLine + 3), new Vector3(2 * FenceLine + 12, 120, 2)),
            (new Vector3(-FenceLine - 3, 40, 0), new Vector3(2, 120, 2 * FenceLine + 12)),
            (new Vector3(FenceLine + 3, 40, 0), new Vector3(2, 120, 2 * FenceLine + 12)),
        })
        {
            var wall = _s.Create("ValleyEdge", _root, centre);
            wall.IsStatic = true;
            wall.AddComponent(new BoxCollider { Size = size });
        }
    }
}
