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
    private readonly Dictionary<Key, (Task<List<Chunk>> Work, int Objects)> _pending = new();
    private readonly HashSet<Key> _inFrame = new();
    private readonly Geometry?[] _unitCpu = new Geometry?[4];
    private Scene? _scene;
    private int _detail = -1;
    private int _frame;

    public IReadOnlyDictionary<Key, List<Batch>> Batches => _batches;
    public long VertexCount { get; private set; }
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
        var centre = Vector3.Transform(r.Offset, world);
        int mode = r.Emissive ? 2 : r.Lit ? 0 : 1;
        var ext = r.Size * new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        bool small = r.Shape != Shape.Mesh && ext.Length() / 2 < SmallRadius;
        bool large = r.Shape != Shape.Mesh && Math.Max(ext.X, ext.Z) > CellSize;
        bool translucent = r.Color.A < 255;
        e.Key = large
            ? new Key(r.Texture, mode, false, false, true, translucent, 0, 0)
            : new Key(r.Texture, mode, r.Shape == Shape.Mesh && r.Mesh is not { OneSided: true }, small, false, translucent,
                (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize),
                r.Shape == Shape.Mesh ? r.Mesh?.DrawFrom ?? 0 : 0, r.Shape == Shape.Mesh ? r.Mesh?.DrawTo ?? float.PositiveInfinity : float.PositiveInfinity);
    }

    /// <summary>What one object adds to a batch, copied out of the scene so a worker can build from it.</summary>
    private readonly record struct Part(Geometry? Unit, Busline.Engine.Rendering.Mesh? Mesh, Matrix4x4 World, Vector2 Tiling, EColor Color);

    /// <summary>One mesh's corners before upload (at most 65535 of them).</summary>
    internal sealed record Chunk(List<Vector3> Positions, List<Vector2> Uvs, List<EColor> Colors, List<Vector3>? Normals, List<int> Indices);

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
                _pending[key] = (Task.Run(() => Build(k, parts)), parts.Count);
                continue;
            }
            if (_batches.Remove(key, out var old)) foreach (var b in old) Raylib.UnloadMesh(b.Mesh);
            if (parts.Count == 0) continue;
            var built = UploadAll(Build(key, parts), parts.Count);
            if (built.Count > 0) _batches[key] = built;
        }
        VertexCount = _batches.Values.Sum(l => l.Sum(b => (long)b.Mesh.VertexCount));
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
        VertexCount = _batches.Values.Sum(l => l.Sum(b => (long)b.Mesh.VertexCount));
    }

    private Part? PartOf(MeshRenderer r, Entry e)
    {
        if (e.Shape == Shape.Mesh && e.Mesh == null) return null;
        var m = Matrix4x4.CreateScale(e.Size) * Matrix4x4.CreateTranslation(e.Offset) * r.gameObject.LocalToWorld;
        return new Part(e.Shape == Shape.Mesh ? null : _unitCpu[(int)e.Shape]!, e.Shape == Shape.Mesh ? e.Mesh : null, m, e.Tiling, e.Color);
    }

    /// <summary>A batch's meshes on the CPU; touches no GPU state, so it runs on any thread.</summary>
    private static List<Chunk> Build(Key key, List<Part> parts)
    {
        var all = new Soup();
        all.Clear(key.VertexLit);
        foreach (var p in parts)
            foreach (var piece in p.Mesh != null ? Primitives.FromMesh(p.Mesh).Pieces() : [p.Unit!])
                all.Append(piece, p.World, p.Tiling, p.Color);
        var chunks = new List<Chunk>();
        // A mesh with a level-of-detail range is judged as a whole against it (both levels of a
        // terrain chunk must agree on where one ends and the other begins), so it stays whole.
        if (key.Ranged) all.Close(chunks);
        else foreach (var part in all.Cells()) part.Close(chunks);
        return chunks;
    }

    private static List<Batch> UploadAll(List<Chunk> chunks, int objects)
    {
        var list = new List<Batch>(chunks.Count);
        foreach (var c in chunks) list.Add(Soup.Upload(c, objects));
        return list;
    }

    /// <summary>
    /// One batch's triangles in world space before upload, with face normals when lit. A mesh that
    /// spans many cells (a whole town's blocks) is cut into cells again here, so the view can skip
    /// what is behind it or too far, instead of shading every corner of the town each frame.
    /// </summary>
    private sealed class Soup
    {
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<EColor> Colors = new();
        public readonly List<int> Indices = new();
        public bool HasNormals;

        // Corners are shared only between triangles of one face: where faces meet at an angle each
        // gets its own copy, as the normal goes with the corner.
        private readonly List<int> _first = new();
        private readonly Dictionary<(int, Vector3), int> _copies = new();

        public int VertexCount => Positions.Count;

        public void Clear(bool normals)
        {
            Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear();
            HasNormals = normals;
        }

        public void Append(Geometry src, Matrix4x4 m, Vector2 tiling, EColor color)
        {
            int baseIndex = Positions.Count;
            for (int i = 0; i < src.VertexCount; i++)
            {
                Positions.Add(Vector3.Transform(src.Positions[i], m));
                Uvs.Add(src.Uvs[i] * tiling);
                var c = color;
                if (src.HasColors)
                {
                    var v = src.Colors[i];
                    c = new EColor((byte)(c.R * v.R / 255), (byte)(c.G * v.G / 255), (byte)(c.B * v.B / 255), (byte)(c.A * v.A / 255));
                }
                Colors.Add(c);
                if (HasNormals) Normals.Add(default);
            }
            if (!HasNormals)
            {
                foreach (int i in src.Indices) Indices.Add(baseIndex + i);
                return;
            }
            // A mirroring transform turns the winding over, and with it the outward side.
            float side = m.GetDeterminant() < 0 ? -1f : 1f;
            _first.Clear(); _copies.Clear();
            for (int i = 0; i < src.VertexCount; i++) _first.Add(-1);
            for (int t = 0; t + 2 < src.Indices.Count; t += 3)
            {
                int a = baseIndex + src.Indices[t], b = baseIndex + src.Indices[t + 1], c = baseIndex + src.Indices[t + 2];
                // Counter-clockwise from outside, with +X to the right of +Z: outward is (c - a) × (b - a).
                // Two-sided surfaces turn it towards the eye in the shader.
                var n = Vector3.Cross(Positions[c] - Positions[a], Positions[b] - Positions[a]) * side;
                float len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                Indices.Add(Corner(a - baseIndex, baseIndex, n));
                Indices.Add(Corner(b - baseIndex, baseIndex, n));
                Indices.Add(Corner(c - baseIndex, baseIndex, n));
            }
        }

        private int Corner(int local, int baseIndex, Vector3 n)
        {
            int at = baseIndex + local;
            int first = _first[local];
            if (first < 0) { _first[local] = at; Normals[at] = n; return at; }
            if (Vector3.Dot(Normals[first], n) > 0.9999f) return first;
            var key = (local, new Vector3(MathF.Round(n.X, 3), MathF.Round(n.Y, 3), MathF.Round(n.Z, 3)));
            if (_copies.TryGetValue(key, out int copy)) return copy;
            Positions.Add(Positions[at]); Uvs.Add(Uvs[at]); Colors.Add(Colors[at]); Normals.Add(n);
            return _copies[key] = Positions.Count - 1;
        }

        /// <summary>The triangles grouped by the ground cell their centre falls in, when they span more than one.</summary>
        public IEnumerable<Soup> Cells()
        {
            if (Indices.Count == 0) yield break;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var p in Positions) { min = Vector2.Min(min, new(p.X, p.Z)); max = Vector2.Max(max, new(p.X, p.Z)); }
            if (Indices.Count < 3 * 256 || (max.X - min.X <= CellSize * 1.5f && max.Y - min.Y <= CellSize * 1.5f)) { yield return this; yield break; }
            var cells = new Dictionary<(int, int), List<int>>();
            for (int t = 0; t + 2 < Indices.Count; t += 3)
            {
                var c = (Positions[Indices[t]] + Positions[Indices[t + 1]] + Positions[Indices[t + 2]]) / 3;
                var k = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
                if (!cells.TryGetValue(k, out var tris)) cells[k] = tris = new List<int>();
                tris.Add(t);
            }
            var map = new Dictionary<int, int>();
            foreach (var tris in cells.Values)
            {
                var part = new Soup();
                part.Clear(HasNormals);
                map.Clear();
                foreach (int t in tris)
                    for (int k = 0; k < 3; k++)
                    {
                        int src = Indices[t + k];
                        if (!map.TryGetValue(src, out int dst))
                        {
                            dst = part.Positions.Count;
                            part.Positions.Add(Positions[src]); part.Uvs.Add(Uvs[src]); part.Colors.Add(Colors[src]);
                            if (HasNormals) part.Normals.Add(Normals[src]);
                            map[src] = dst;
                        }
                        part.Indices.Add(dst);
                    }
                yield return part;
            }
        }

        /// <summary>Cut into meshes of at most 65535 corners (16-bit indices).</summary>
        public void Close(List<Chunk> list)
        {
            if (Indices.Count == 0) return;
            if (Positions.Count <= Geometry.MaxVertices) { list.Add(new Chunk(Positions, Uvs, Colors, HasNormals ? Normals : null, Indices)); return; }
            var map = new Dictionary<int, int>();
            var p = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<EColor>(); var nor = new List<Vector3>(); var idx = new List<int>();
            for (int t = 0; t + 2 < Indices.Count; t += 3)
            {
                if (p.Count + 3 > Geometry.MaxVertices)
                {
                    list.Add(new Chunk(p, uv, col, HasNormals ? nor : null, idx));
                    p = new(); uv = new(); col = new(); nor = new(); idx = new(); map.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = Indices[t + k];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = p.Count;
                        p.Add(Positions[src]); uv.Add(Uvs[src]); col.Add(Colors[src]);
                        if (HasNormals) nor.Add(Normals[src]);
                        map[src] = dst;
                    }
                    idx.Add(dst);
                }
            }
            if (idx.Count > 0) list.Add(new Chunk(p, uv, col, HasNormals ? nor : null, idx));
        }

        public static unsafe Batch Upload(Chunk chunk, int objects)
        {
            var (p, uv, col, nor, idx) = chunk;
            int n = p.Count;
            var mesh = new RMesh { VertexCount = n, TriangleCount = idx.Count / 3 };
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in p) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            // Raylib draws indexed only while the mesh keeps its CPU index array, and frees it on unload.
            var ix = (ushort*)Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
            for (int i = 0; i < idx.Count; i++) ix[i] = (ushort)idx[i];
            mesh.Indices = ix;
            var pos = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            var tex = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
            var c = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            float* nm = nor != null ? (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))) : null;
            for (int i = 0; i < n; i++)
            {
                pos[i * 3] = p[i].X; pos[i * 3 + 1] = p[i].Y; pos[i * 3 + 2] = p[i].Z;
                tex[i * 2] = uv[i].X; tex[i * 2 + 1] = uv[i].Y;
                c[i * 4] = col[i].R; c[i * 4 + 1] = col[i].G; c[i * 4 + 2] = col[i].B; c[i * 4 + 3] = col[i].A;
                if (nm != null) { nm[i * 3] = nor![i].X; nm[i * 3 + 1] = nor[i].Y; nm[i * 3 + 2] = nor[i].Z; }
            }
            mesh.Vertices = pos; mesh.TexCoords = tex; mesh.Colors = c; mesh.Normals = nm;
            Raylib.UploadMesh(ref mesh, false);
            // The GPU holds the corners now; nothing reads them back.
            NativeMemory.Free(pos); NativeMemory.Free(tex); NativeMemory.Free(c);
            if (nm != null) NativeMemory.Free(nm);
            mesh.Vertices = null; mesh.TexCoords = null; mesh.Colors = null; mesh.Normals = null;
            return new Batch { Mesh = mesh, Min = min, Max = max, Objects = objects };
        }
    }

    public void Clear()
    {
        foreach (var l in _batches.Values) foreach (var b in l) Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
        _entries.Clear();
        _dirty.Clear();
        // A worker still building for the scene left behind finishes into nothing.
        _pending.Clear();
        _inFrame.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();
}
