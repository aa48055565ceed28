using System.Numerics;
using Busline.Content.Town;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Content.Scenes;

/// <summary>Flat-shaded coloured triangles, for ground that is not made of boxes.</summary>
public sealed class TriangleMesh
{
    private readonly List<Vector3> _v = new();
    private readonly List<Color> _c = new();

    public int Triangles => _v.Count / 3;

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) return;
        // Counter-clockwise seen from above: ground faces up.
        if (n.Y < 0) (b, c) = (c, b);
        _v.Add(a); _v.Add(b); _v.Add(c);
        _c.Add(color); _c.Add(color); _c.Add(color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    public Mesh Build() => new()
    {
        Vertices = _v.ToArray(),
        // Flat colours: no texture coordinates, which the renderer reads as zero, and no normals,
        // as it shades each face from its own triangle.
        Uvs = [],
        Colors = _c.ToArray(),
        Indices = Enumerable.Range(0, _v.Count).ToArray(),
    };
}

/// <summary>
/// Static scenery sorted into ground cells of about the renderer's batch size, one mesh per cell and
/// kind, so the renderer can skip whole cells out of view instead of drawing the valley at once.
/// </summary>
public sealed class CellMeshes
{
    public const float Cell = 96f;
    private readonly Dictionary<(int, int), MeshBuilder> _boxes = new();
    private readonly Dictionary<(int, int), TriangleMesh> _tris = new();

    private static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    /// <summary>
    /// Set while a scene is built whose meshes are already made (the same valley again): what is
    /// drawn into these cells is thrown away, and <see cref="Replay"/> puts the kept meshes in.
    /// </summary>
    public bool Muted { get; set; }

    /// <summary>The box builder of the cell holding <paramref name="at"/>.</summary>
    public MeshBuilder At(Vector3 at)
    {
        if (Muted) return new MeshBuilder();
        var k = Key(at);
        if (!_boxes.TryGetValue(k, out var mb)) _boxes[k] = mb = new MeshBuilder();
        return mb;
    }

    public TriangleMesh TrisAt(Vector3 at)
    {
        if (Muted) return new TriangleMesh();
        var k = Key(at);
        if (!_tris.TryGetValue(k, out var tm)) _tris[k] = tm = new TriangleMesh();
        return tm;
    }

    public void Box(Vector3 bottom, Vector3 size, float yawDeg, Color color, Color? top = null)
    {
        if (!Muted) At(bottom).Box(bottom, size, yawDeg, color, top);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (!Muted) TrisAt((a + b + c) / 3).Tri(a, b, c, color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (!Muted) TrisAt((a + b + c + d) / 4).Quad(a, b, c, d, color);
    }

    public int Count => _boxes.Count + _tris.Count;

    /// <summary>One static object per cell under <paramref name="parent"/>; returns the meshes made, by object name.</summary>
    public List<(string Name, Mesh Mesh, bool Lit)> Flush(Scene s, GameObject parent, string name, bool lit = true)
    {
        var made = new List<(string, Mesh, bool)>(Count);
        foreach (var (k, mb) in _boxes) made.Add(($"{name}_{k.Item1}_{k.Item2}", mb.Build(), lit));
        foreach (var (k, tm) in _tris) made.Add(($"{name}T_{k.Item1}_{k.Item2}", tm.Build(), lit));
        _boxes.Clear();
        _tris.Clear();
        Replay(s, parent, made);
        return made;
    }

    /// <summary>Objects for meshes made before (they are never changed once built), as <see cref="Flush"/> made them.</summary>
    public static void Replay(Scene s, GameObject parent, List<(string Name, Mesh Mesh, bool Lit)> made)
    {
        foreach (var (name, mesh, lit) in made) Add(s, parent, name, mesh, lit);
    }

    private static void Add(Scene s, GameObject parent, string name, Mesh mesh, bool lit)
    {
        if (mesh.Indices.Length == 0) return;
        var o = s.Create(name, parent);
        o.IsStatic = true;
        o.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mesh, Color = Color.White, Lit = lit });
    }
}
