using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Raylib_cs;
using EColor = Busline.Engine.Rendering.Color;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Static scenery merged into a few big meshes: one per material and ground cell, with each
/// object's colour baked into its vertices, so a whole town costs a handful of draw calls. Objects
/// marked static may still be hidden, shown, recoloured or (rarely) moved; the batch they belong to
/// is rebuilt when that happens.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 96f;

    /// <summary>Mode: 0 lit, 1 unlit, 2 emissive. Two-sided: scene meshes, whose winding we don't trust.</summary>
    /// <summary>Small: props under a couple of metres (markings, lamps, signs), drawn only nearby.</summary>
    /// <summary>Large: ground sheets and long roads, wider than a cell; they go in their own batches, drawn last.</summary>
    /// Translucent: see-through colours (shelter glass), blended after everything opaque.
    /// DrawFrom, DrawTo: a mesh's level-of-detail range (across the ground from the camera).
    internal readonly record struct Key(Picture? Texture, int Mode, bool TwoSided, bool Small, bool Large, bool Translucent, int Cx, int Cz,
        float DrawFrom = 0, float DrawTo = float.PositiveInfinity)
    {
        public bool Ranged => DrawFrom > 0 || DrawTo < float.PositiveInfinity;

        /// <summary>
        /// Lit batches carry each face's normal on its corners and are lit in the vertex shader: a flat
        /// face's light does not change across it (nor, turned towards the eye, with where it is seen
        /// from), and working it out per pixel was most of the frame on a software rasteriser.
        /// </summary>
        public bool VertexLit => Mode == 0;
    }

    /// <summary>Objects whose bounding radius is below this go into the small-prop batches.</summary>
    public const float SmallRadius = 1.6f;

    private sealed class Entry
    {
        public Key Key;
        public int TransformVersion, MeshVersion, Frame;
        public EColor Color;
        public Vector2 Tiling;
        public Vector3 Offset, Size;
        public Shape Shape;
        public Busline.Engine.Rendering.Mesh? Mesh;
        public Picture? Texture;
        public bool Lit, Emissive;
    }

    internal sealed class Batch
    {
        public RMesh Mesh;
        public Vector3 Min, Max;
        public int Objects;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, List<Batch>> _batches = new();
    private readonly HashSet<Key> _dirty = new();
    // Batches a scene has not had yet are built on a worker from a copy of what they hold, and
    // uploaded (window thread only) on the first frame after they are ready: a town's take a hundred
    // milliseconds and more, which would stall its first frame. Until then the frame draws what is
    // ready. Rebuilding a batch the scene already has (an object shown or moved) stays in the frame.
    private readonly Dictionary<Key, (Task<List<PackedMesh>> Work, int Objects)> _pending = new();
    private readonly HashSet<Key> _inFrame = new();
    private readonly SoupPool _soups = new();
    private readonly Geometry?[] _unitCpu = new Geometry?[4];
    private Scene? _scene;
    private int _detail = -1;
    private int _frame;

    // The dictionary itself, not an interface: walked every frame, and its enumerator is a struct.
    public Dictionary<Key, List<Batch>> Batches => _batches;
    /// <summary>Batches still being built on workers or waiting to be uploaded.</summary>
    public bool Building => _pending.Count > 0;

    /// <summary>Every batch being built is made and waits for its upload.</summary>
    public bool AllMade
    {
        get
        {
            if (_pending.Count == 0) return false;
            foreach (var (_, p) in _pending) if (!p.Work.IsCompleted) return false;
            return true;
        }
    }
    public long VertexCount { get; private set; }

    /// <summary>Batches drawn from; read every frame for the frame's figures, so counted when they change.</summary>
    public int BatchCount { get; private set; }

    private void Recount()
    {
        long vertices = 0; int batches = 0;
        foreach (var list in _batches.Values)
        {
            batches += list.Count;
            foreach (var b in list) vertices += b.Mesh.VertexCount;
        }
        VertexCount = vertices; BatchCount = batches;
    }
    public int ObjectCount => _entries.Count;
    public int Rebuilds { get; private set; }

    public void Sync(Scene scene, List<MeshRenderer> seen, int detail)
    {
        if (scene != _scene || detail != _detail)
        {
            Clear();
            _scene = scene;
            _detail = detail;
            for (int i = 0; i < 4; i++) _unitCpu[i] = GpuCache.UnitGeometry((Shape)i, detail);
        }
        _frame++;
        foreach (var r in seen)
        {
            if (!_entries.TryGetValue(r, out var e))
            {
                e = new Entry();
                Capture(r, e);
                _entries.Add(r, e);
                _dirty.Add(e.Key);
            }
            else if (Changed(r, e))
            {
                _dirty.Add(e.Key);
                Capture(r, e);
                _dirty.Add(e.Key);
            }
            e.Frame = _frame;
        }
        if (_entries.Count != seen.Count)
        {
            List<MeshRenderer>? gone = null;
            foreach (var (r, e) in _entries)
                if (e.Frame != _frame) { (gone ??= new()).Add(r); _dirty.Add(e.Key); }
            if (gone != null) foreach (var r in gone) _entries.Remove(r);
        }
        if (_dirty.Count > 0 || _pending.Count > 0) Rebuild();
    }

    private static bool Changed(MeshRenderer r, Entry e) =>
        r.gameObject.TransformVersion != e.TransformVersion || r.Color != e.Color || r.Texture != e.Texture
        || r.TextureTiling != e.Tiling || r.Offset != e.Offset || r.Size != e.Size || r.Shape != e.Shape
        || r.Mesh != e.Mesh || (r.Mesh != null && r.Mesh.Version != e.MeshVersion) || r.Lit != e.Lit || r.Emissive != e.Emissive;

    private static void Capture(MeshRenderer r, Entry e)
    {
        e.TransformVersion = r.gameObject.TransformVersion;
        e.Color = r.Color; e.Texture = r.Texture; e.Tiling = r.TextureTiling;
        e.Offset = r.Offset; e.Size = r.Size; e.Shape = r.Shape; e.Mesh = r.Mesh;
        e.MeshVersion = r.Mesh?.Version ?? 0; e.Lit = r.Lit; e.Emissive = r.Emissive;
        var world = r.gameObject.LocalToWorld;
        var (cx, cz) = CellOf(r, world);
        int mode = r.Emissive ? 2 : r.Lit ? 0 : 1;
        var ext = r.Size * new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        bool small = r.Shape != Shape.Mesh && ext.Length() / 2 < SmallRadius;
        bool large = r.Shape != Shape.Mesh && Math.Max(ext.X, ext.Z) > CellSize;
        bool translucent = r.Color.A < 255;
        e.Key = large
            ? new Key(r.Texture, mode, false, false, true, translucent, 0, 0)
            : new Key(r.Texture, mode, r.Shape == Shape.Mesh && r.Mesh is not { OneSided: true }, small, false, translucent,
                cx, cz,
                r.Shape == Shape.Mesh ? r.Mesh?.DrawFrom ?? 0 : 0, r.Shape == Shape.Mesh ? r.Mesh?.DrawTo ?? float.PositiveInfinity : float.PositiveInfinity);
    }

    /// <summary>
    /// The ground cell an object's batch is keyed by: where its origin stands, or, for a mesh with a
    /// level-of-detail range, where its own vertices lie. Such a mesh stays whole in its batch and is
    /// judged by the batch's box; a terrain's chunks all hang at the terrain's origin, and keyed by
    /// that they fell into one cell, whose batches then spanned the whole valley and drew its near
    /// detail far and wide (200 000 corners a frame off-road, and distant hills left out).
    /// </summary>
    internal static (int X, int Z) CellOf(MeshRenderer r, Matrix4x4 world)
    {
        var centre = r.Shape == Shape.Mesh && r.Mesh is { Vertices.Length: > 0 } m && (m.DrawFrom > 0 || m.DrawTo < float.PositiveInfinity)
            ? Vector3.Transform(MeshCentre(m) * r.Size + r.Offset, world)
            : Vector3.Transform(r.Offset, world);
        return ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
    }

    private static Vector3 MeshCentre(Busline.Engine.Rendering.Mesh m)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in m.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min + max) / 2;
    }

    /// <summary>What one object adds to a batch, copied out of the scene so a worker can build from it.</summary>
    internal readonly record struct Part(Geometry? Unit, Busline.Engine.Rendering.Mesh? Mesh, Matrix4x4 World, Vector2 Tiling, EColor Color);

    private void Rebuild()
    {
        Rebuilds++;
        if (_pending.Count > 0) TakeFinished();
        var groups = new Dictionary<Key, List<Part>>();
        foreach (var k in _dirty)
            if (!_pending.ContainsKey(k)) groups[k] = new();
        if (groups.Count == 0) return;
        foreach (var (r, e) in _entries)
            if (groups.TryGetValue(e.Key, out var list) && PartOf(r, e) is { } part) list.Add(part);
        foreach (var (key, parts) in groups)
        {
            _dirty.Remove(key);
            if (parts.Count > 0 && !_batches.ContainsKey(key) && !_inFrame.Contains(key))
            {
                var k = key;
                _soups.Begin();
                _pending[key] = (Task.Run(() => Build(k, parts, _soups)), parts.Count);
                continue;
            }
            if (_batches.Remove(key, out var old)) foreach (var b in old) Raylib.UnloadMesh(b.Mesh);
            if (parts.Count == 0) continue;
            _soups.Begin();
            var built = UploadAll(Build(key, parts, _soups), parts.Count);
            if (built.Count > 0) _batches[key] = built;
        }
        Recount();
    }

    private const double UploadBudgetMs = 8;

    private void TakeFinished()
    {
        List<Key>? done = null;
        foreach (var (key, p) in _pending)
            if (p.Work.IsCompleted) (done ??= new()).Add(key);
        if (done == null) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var key in done)
        {
            // Uploading a whole town's in one frame would make that one long instead: the rest waits.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > UploadBudgetMs) break;
            _pending.Remove(key, out var p);
            if (!p.Work.IsCompletedSuccessfully)
            {
                // Built again in the frame, where a fault is reported as any other.
                _inFrame.Add(key);
                _dirty.Add(key);
                continue;
            }
            if (_batches.Remove(key, out var old)) foreach (var b in old) Raylib.UnloadMesh(b.Mesh);
            var built = UploadAll(p.Work.Result, p.Objects);
            if (built.Count > 0) _batches[key] = built;
        }
        Recount();
    }

    private Part? PartOf(MeshRenderer r, Entry e)
    {
        if (e.Shape == Shape.Mesh && e.Mesh == null) return null;
        var m = Matrix4x4.CreateScale(e.Size) * Matrix4x4.CreateTranslation(e.Offset) * r.gameObject.LocalToWorld;
        return new Part(e.Shape == Shape.Mesh ? null : _unitCpu[(int)e.Shape]!, e.Shape == Shape.Mesh ? e.Mesh : null, m, e.Tiling, e.Color);
    }

    /// <summary>A batch's meshes on the CPU, packed for upload; touches no GPU state, so it runs on any thread.</summary>
    /// <param name="pool">Where the soup is lent from; the caller has begun this build with it (<see cref="SoupPool.Begin"/>).</param>
    internal static List<PackedMesh> Build(Key key, List<Part> parts, SoupPool? pool = null)
    {
        Soup? all = null;
        try
        {
            int vertices = 0, indices = 0;
            foreach (var p in parts)
            {
                vertices += p.Mesh?.Vertices.Length ?? p.Unit!.VertexCount;
                indices += p.Mesh != null ? Primitives.IndexCountOf(p.Mesh) : p.Unit!.Indices.Count;
            }
            // Room for the meshes' own corners: lit batches share those in one place and copy few, so
            // they need less.
            all = pool?.Take(key.VertexLit, key.Texture != null, vertices, indices) ?? new Soup(key.VertexLit, key.Texture != null, vertices, indices);
            foreach (var p in parts)
                if (p.Mesh != null) all.Append(p.Mesh, p.World, p.Tiling, p.Color);
                else all.Append(p.Unit!, p.World, p.Tiling, p.Color);
            var meshes = new List<PackedMesh>();
            // A mesh with a level-of-detail range is judged as a whole against it (both levels of a
            // terrain chunk must agree on where one ends and the other begins), so it stays whole.
            foreach (var cell in key.Ranged ? [all.G] : all.Cells())
                if (cell.Indices.Count > 0)
                    foreach (var piece in cell.Pieces()) meshes.Add(PackedMesh.Pack(piece, piece.HasUvs));
            return meshes;
        }
        finally { pool?.End(all); }
    }

    private static List<Batch> UploadAll(List<PackedMesh> meshes, int objects)
    {
        var list = new List<Batch>(meshes.Count);
        foreach (var m in meshes) list.Add(new Batch { Mesh = m.Upload(), Min = m.Min, Max = m.Max, Objects = objects });
        return list;
    }

    /// <summary>
    /// One batch's triangles in world space before upload, with face normals when lit. A mesh that
    /// spans many cells (a whole town's blocks) is cut into cells again here, so the view can skip
    /// what is behind it or too far, instead of shading every corner of the town each frame.
    /// </summary>
    internal sealed class Soup(bool normals, bool uvs, int vertices, int indices)
    {
        public readonly Geometry G = new(vertices, indices, colors: true, normals, uvs);
        public bool HasNormals => G.Normals != null;
        public bool HasUvs => G.HasUvs;
        private Geometry? _part;
        private readonly Dictionary<int, int> _map = new();

        /// <summary>Empty again for the next batch, with room for its corners grown in one step where it had too little.</summary>
        public void Reset(int vertices, int indices) => G.Reset(vertices, indices);

        // Lit corners: the vertex shader colours and lights a whole triangle from its last corner,
        // which carries the face's normal and colour; its other two corners only need to be in the
        // right place. So an object's corners in one place (with one uv) are one, shared by every
        // triangle meeting there, and a triangle ends with one of its corners that has its normal and
        // colour already or nothing yet, turned round to the end (which keeps its winding); a copy
        // with them only when all three are taken by other faces. Scenery is coloured by the face
        // (a triangle whose corners differ in colour takes its last one's).
        private readonly List<int> _corners = new();
        private readonly List<EColor> _colours = new();
        private readonly List<bool> _lights = new();
        private readonly Places _places = new();
        private readonly Dictionary<(int, Vector3, EColor), int> _copies = new();

        /// <summary>
        /// One object's corners by place (and uv). Emptied for the next object in one step: sized for
        /// the biggest so far, its slots count as empty unless stamped for the object at hand (a
        /// batch's thousands of small boxes would each pay for clearing the room a big one left).
        /// </summary>
        private sealed class Places
        {
            private int[] _corner = new int[64], _stamp = new int[64];
            private int _mask = 63, _now;

            public void Begin(int corners)
            {
                if (corners * 2 > _corner.Length)
                {
                    int size = (int)BitOperations.RoundUpToPowerOf2((uint)corners * 2);
                    _corner = new int[size]; _stamp = new int[size]; _mask = size - 1; _now = 0;
                }
                if (++_now == int.MaxValue) { Array.Clear(_stamp); _now = 1; }
            }

            /// <summary>The corner already in this place, or -1 when there is none and <paramref name="next"/> is to be it.</summary>
            public int Find(Geometry g, Vector3 p, Vector2 uv, int next)
            {
                int i = HashCode.Combine(p, uv) & _mask;
                for (; _stamp[i] == _now; i = (i + 1) & _mask)
                {
                    int c = _corner[i];
                    if (g.Positions[c] == p && (!g.HasUvs || g.Uvs[c] == uv)) return c;
                }
                _stamp[i] = _now;
                _corner[i] = next;
                return -1;
            }
        }

        /// <summary>A scene mesh, read where it lies: missing uvs and colours count as none, and a triangle with an index out of range is dropped.</summary>
        public void Append(Busline.Engine.Rendering.Mesh mesh, Matrix4x4 m, Vector2 tiling, EColor color) =>
            Append(mesh.Vertices, mesh.Uvs, mesh.Colors, mesh.Indices, m, tiling, color);

        public void Append(Geometry unit, Matrix4x4 m, Vector2 tiling, EColor color) =>
            Append(CollectionsMarshal.AsSpan(unit.Positions), CollectionsMarshal.AsSpan(unit.Uvs),
                unit.HasColors ? CollectionsMarshal.AsSpan(unit.Colors) : default, CollectionsMarshal.AsSpan(unit.Indices), m, tiling, color);

        /// <param name="indices">Fewer than three: the corners taken three at a time.</param>
        private void Append(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EColor> colors, ReadOnlySpan<int> indices,
            Matrix4x4 m, Vector2 tiling, EColor color)
        {
            var g = G;
            bool lit = g.Normals != null;
            int n = positions.Length, baseIndex = g.VertexCount;
            var corners = _corners;
            corners.Clear(); _colours.Clear(); _lights.Clear();
            if (lit) { _places.Begin(n); _copies.Clear(); }
            for (int i = 0; i < n; i++)
            {
                var p = Vector3.Transform(positions[i], m);
                var uv = i < uvs.Length ? uvs[i] * tiling : Vector2.Zero;
                var c = color;
                if (i < colors.Length)
                {
                    var v = colors[i];
                    c = new EColor((byte)(c.R * v.R / 255), (byte)(c.G * v.G / 255), (byte)(c.B * v.B / 255), (byte)(c.A * v.A / 255));
                }
                if (lit)
                {
                    _colours.Add(c);
                    if (!g.HasUvs) uv = Vector2.Zero;
                    int same = _places.Find(g, p, uv, g.VertexCount);
                    if (same >= 0) { corners.Add(same); continue; }
                    _lights.Add(false);
                    g.Normals!.Add(default);
                }
                corners.Add(g.Add(p, uv));
                g.Colors.Add(c);
            }
            bool listed = indices.Length >= 3;
            int count = listed ? indices.Length - indices.Length % 3 : n - n % 3;
            // A mirroring transform turns the winding over, and with it the outward side.
            float side = m.GetDeterminant() < 0 ? -1f : 1f;
            for (int t = 0; t < count; t += 3)
            {
                int a = t, b = t + 1, c = t + 2;
                if (listed)
                {
                    a = indices[t]; b = indices[t + 1]; c = indices[t + 2];
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                }
                var colour = lit ? _colours[c] : default;
                a = corners[a]; b = corners[b]; c = corners[c];
                if (!lit) { g.Triangle(a, b, c); continue; }
                // Counter-clockwise from outside, with +X to the right of +Z: outward is (c - a) × (b - a).
                // Two-sided surfaces turn it towards the eye in the shader.
                var nrm = Vector3.Cross(g.Positions[c] - g.Positions[a], g.Positions[b] - g.Positions[a]) * side;
                float len = nrm.Length();
                nrm = len > 1e-12f ? nrm / len : Vector3.UnitY;
                ReadOnlySpan<int> tri = [a, b, c];
                int last = LastCorner(tri, baseIndex, nrm, colour, out int turn);
                g.Triangle(tri[turn], tri[(turn + 1) % 3], last);
            }
        }

        /// <summary>
        /// The corner to end the triangle with, carrying its normal and colour: one of its corners (or
        /// their copies) that has them already, else one that has none yet, else a new copy.
        /// <paramref name="turn"/>: how far round the triangle is turned to end with it (0 keeps a, b, c).
        /// </summary>
        private int LastCorner(ReadOnlySpan<int> tri, int baseIndex, Vector3 n, EColor colour, out int turn)
        {
            var normals = G.Normals!;
            var colours = G.Colors;
            for (turn = 0; turn < 3; turn++)
            {
                int corner = tri[(turn + 2) % 3];
                if (!_lights[corner - baseIndex]) continue;
                if (colours[corner] == colour && Vector3.Dot(normals[corner], n) > 0.9999f) return corner;
                if (_copies.TryGetValue((corner, Rounded(n), colour), out int copy)) return copy;
            }
            for (turn = 0; turn < 3; turn++)
            {
                int corner = tri[(turn + 2) % 3];
                if (_lights[corner - baseIndex]) continue;
                _lights[corner - baseIndex] = true;
                normals[corner] = n;
                colours[corner] = colour;
                return corner;
            }
            turn = 0;
            int made = G.CopyCorner(G, tri[2]);
            normals[made] = n;
            colours[made] = colour;
            return _copies[(tri[2], Rounded(n), colour)] = made;
        }

        private static Vector3 Rounded(Vector3 n) => new(MathF.Round(n.X, 3), MathF.Round(n.Y, 3), MathF.Round(n.Z, 3));

        /// <summary>
        /// The triangles grouped by the ground cell their centre falls in, when they span more than
        /// one. Every cell comes in the same geometry, filled again for the next: use it up first.
        /// </summary>
        public IEnumerable<Geometry> Cells()
        {
            var g = G;
            if (g.Indices.Count == 0) yield break;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var p in g.Positions) { min = Vector2.Min(min, new(p.X, p.Z)); max = Vector2.Max(max, new(p.X, p.Z)); }
            if (g.Indices.Count < 3 * 256 || (max.X - min.X <= CellSize * 1.5f && max.Y - min.Y <= CellSize * 1.5f)) { yield return g; yield break; }
            var cells = new Dictionary<(int, int), List<int>>();
            for (int t = 0; t + 2 < g.Indices.Count; t += 3)
            {
                var c = (g.Positions[g.Indices[t]] + g.Positions[g.Indices[t + 1]] + g.Positions[g.Indices[t + 2]]) / 3;
                var k = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
                if (!cells.TryGetValue(k, out var tris)) cells[k] = tris = new List<int>();
                tris.Add(t);
            }
            var map = _map;
            var part = _part ??= g.EmptyLike();
            foreach (var tris in cells.Values)
            {
                part.Reset();
                map.Clear();
                foreach (int t in tris) part.CopyTriangle(g, t, map);
                yield return part;
            }
        }
    }

    /// <summary>
    /// Soups lent to the builds and given back: a valley's few hundred batches are built in about
    /// as many soups as there are workers, not one each, which was most of the garbage its load
    /// left. Let go when the last build begun has ended, so the collection after them finds them
    /// garbage.
    /// </summary>
    internal sealed class SoupPool
    {
        private readonly ConcurrentBag<Soup>[] _bags = [new(), new(), new(), new()];
        private int _builds;

        /// <summary>A build is about to be run (on the thread that schedules it, before it can end).</summary>
        public void Begin() => Interlocked.Increment(ref _builds);

        /// <summary>A build has ended, giving back its soup if it had one.</summary>
        public void End(Soup? soup)
        {
            if (soup != null) Bag(soup.HasNormals, soup.HasUvs).Add(soup);
            if (Interlocked.Decrement(ref _builds) <= 0) Clear();
        }

        private ConcurrentBag<Soup> Bag(bool normals, bool uvs) => _bags[(normals ? 2 : 0) + (uvs ? 1 : 0)];

        /// <summary>A soup carrying these kinds of data, emptied, with room for this many; null when none is free.</summary>
        public Soup? Take(bool normals, bool uvs, int vertices, int indices)
        {
            if (!Bag(normals, uvs).TryTake(out var s)) return null;
            s.Reset(vertices, indices);
            return s;
        }

        public void Clear() { foreach (var b in _bags) b.Clear(); }
    }

    public void Clear()
    {
        foreach (var l in _batches.Values) foreach (var b in l) Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
        Recount();
        _entries.Clear();
        _dirty.Clear();
        // A worker still building for the scene left behind finishes into nothing; what it packed is given back.
        foreach (var (_, p) in _pending)
            p.Work.ContinueWith(static t => { if (t.IsCompletedSuccessfully) foreach (var m in t.Result) m.Dispose(); }, TaskScheduler.Default);
        _pending.Clear();
        _inFrame.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();
}
