using System.Numerics;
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
        if (_dirty.Count > 0) Rebuild();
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

    private void Rebuild()
    {
        Rebuilds++;
        var groups = new Dictionary<Key, List<(MeshRenderer R, Entry E)>>();
        foreach (var k in _dirty) groups[k] = new();
        foreach (var (r, e) in _entries)
            if (groups.TryGetValue(e.Key, out var list)) list.Add((r, e));
        var g = new Geometry { HasColors = true };
        foreach (var (key, members) in groups)
        {
            if (_batches.Remove(key, out var old)) foreach (var b in old) Raylib.UnloadMesh(b.Mesh);
            if (members.Count == 0) continue;
            var list = new List<Batch>();
            g.Clear(); g.HasColors = true;
            int count = 0;
            foreach (var (r, e) in members)
            {
                foreach (var piece in Source(e))
                {
                    if (g.VertexCount + piece.VertexCount > Geometry.MaxVertices) { Close(g, list, count); g.Clear(); g.HasColors = true; count = 0; }
                    Append(g, piece, r, e);
                    count++;
                }
            }
            Close(g, list, count);
            if (list.Count > 0) _batches[key] = list;
        }
        _dirty.Clear();
        VertexCount = _batches.Values.Sum(l => l.Sum(b => (long)b.Mesh.VertexCount));
    }

    private static void Close(Geometry g, List<Batch> list, int objects)
    {
        if (g.VertexCount == 0 || g.Indices.Count == 0) return;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        list.Add(new Batch { Mesh = g.Upload(), Min = min, Max = max, Objects = objects });
    }

    private IEnumerable<Geometry> Source(Entry e)
    {
        if (e.Shape != Shape.Mesh) return new[] { _unitCpu[(int)e.Shape]! };
        return e.Mesh == null ? Array.Empty<Geometry>() : Primitives.FromMesh(e.Mesh).Pieces();
    }

    private static void Append(Geometry g, Geometry src, MeshRenderer r, Entry e)
    {
        int baseIndex = g.VertexCount;
        foreach (int i in src.Indices) g.Indices.Add(baseIndex + i);
        var m = Matrix4x4.CreateScale(e.Size) * Matrix4x4.CreateTranslation(e.Offset) * r.gameObject.LocalToWorld;
        for (int i = 0; i < src.VertexCount; i++)
        {
            g.Positions.Add(Vector3.Transform(src.Positions[i], m));
            g.Uvs.Add(src.Uvs[i] * e.Tiling);
            var c = e.Color;
            if (src.HasColors)
            {
                var v = src.Colors[i];
                c = new EColor((byte)(c.R * v.R / 255), (byte)(c.G * v.G / 255), (byte)(c.B * v.B / 255), (byte)(c.A * v.A / 255));
            }
            g.Colors.Add(c);
        }
    }

    public void Clear()
    {
        foreach (var l in _batches.Values) foreach (var b in l) Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
        _entries.Clear();
        _dirty.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();
}
