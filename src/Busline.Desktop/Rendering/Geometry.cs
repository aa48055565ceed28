using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Busline.Engine.Rendering.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Indexed triangles on the CPU: positions, uvs, optional colours. Corners are shared wherever
/// position and uv agree, because on a software rasteriser every vertex shaded costs; the shader
/// shades faces flat, so shared corners need no normals (static batches lit per vertex carry face
/// normals in <see cref="Normals"/>). Raylib draws 16-bit indices, so one geometry holds at most
/// <see cref="MaxVertices"/> vertices.
/// </summary>
internal sealed class Geometry
{
    public const int MaxVertices = 65535;

    public readonly List<Vector3> Positions;
    public readonly List<Vector2> Uvs;
    public readonly List<EColor> Colors;
    public readonly List<int> Indices;
    public bool HasColors;
    /// <summary>False for corners nothing textures (a static batch without a picture): <see cref="Uvs"/> stays empty.</summary>
    public readonly bool HasUvs;
    /// <summary>A normal per corner, or null when the shader needs none.</summary>
    public List<Vector3>? Normals;

    public Geometry() : this(0, 0, false) { }

    /// <summary>
    /// Room for <paramref name="vertices"/> corners and <paramref name="indices"/> indices from the
    /// start: a valley's batches are a few hundred thousand corners, and lists grown by doubling
    /// left as much again behind as garbage.
    /// </summary>
    public Geometry(int vertices, int indices, bool colors, bool normals = false, bool uvs = true)
    {
        Positions = new(vertices);
        HasUvs = uvs;
        Uvs = new(uvs ? vertices : 0);
        Colors = new(colors ? vertices : 0);
        Indices = new(indices);
        HasColors = colors;
        Normals = normals ? new(vertices) : null;
    }

    public int VertexCount => Positions.Count;

    public int Add(Vector3 p, Vector2 uv)
    {
        Positions.Add(p);
        if (HasUvs) Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A quad from its four corners in screen-counter-clockwise order as seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int ia = Add(a, ua), ib = Add(b, ub), ic = Add(c, uc), id = Add(d, ud);
        Triangle(ia, ib, ic); Triangle(ia, ic, id);
    }

    public void Clear() { Positions.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear(); Normals = null; HasColors = false; }

    /// <summary>An empty geometry carrying the same kinds of data per corner.</summary>
    public Geometry EmptyLike(int vertices = 0, int indices = 0) => new(vertices, indices, HasColors, Normals != null, HasUvs);

    /// <summary>
    /// Empty again, keeping its room and the kinds of data it carries; with room for at least
    /// <paramref name="vertices"/> corners and <paramref name="indices"/> indices, grown in one step
    /// where it had less (doubling up to a big batch left each smaller list behind as garbage).
    /// </summary>
    public void Reset(int vertices = 0, int indices = 0)
    {
        Positions.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear(); Normals?.Clear();
        Positions.EnsureCapacity(vertices);
        if (HasUvs) Uvs.EnsureCapacity(vertices);
        if (HasColors) Colors.EnsureCapacity(vertices);
        Normals?.EnsureCapacity(vertices);
        Indices.EnsureCapacity(indices);
    }

    /// <summary>Appends corner <paramref name="i"/> of <paramref name="src"/> with all it carries; its new index.</summary>
    public int CopyCorner(Geometry src, int i)
    {
        int at = Add(src.Positions[i], src.HasUvs ? src.Uvs[i] : default);
        if (HasColors) Colors.Add(src.Colors[i]);
        Normals?.Add(src.Normals![i]);
        return at;
    }

    /// <summary>Local-space bounding sphere around the origin-centred box of the vertices.</summary>
    public (Vector3 Center, float Radius) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, 0);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return ((min + max) / 2, (max - min).Length() / 2);
    }

    /// <summary>Upload to the GPU. The CPU vertex copy is freed at once: nothing reads it back.</summary>
    public unsafe Mesh Upload()
    {
        if (Positions.Count > MaxVertices) return Unshared().Upload();
        int n = Positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = Indices.Count / 3 };
        if (n == 0 || Indices.Count == 0) return mesh;
        // Raylib draws indexed only while the mesh keeps its CPU index array, and frees it on unload.
        var idx = (ushort*)Raylib.MemAlloc((uint)(Indices.Count * sizeof(ushort)));
        for (int i = 0; i < Indices.Count; i++) idx[i] = (ushort)Indices[i];
        mesh.Indices = idx;
        var pos = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        var uv = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        byte* col = HasColors ? (byte*)NativeMemory.Alloc((nuint)(n * 4)) : null;
        float* nm = Normals != null ? (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))) : null;
        for (int i = 0; i < n; i++)
        {
            var p = Positions[i];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            var t = HasUvs ? Uvs[i] : default;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            if (col != null)
            {
                var c = Colors[i];
                col[i * 4] = c.R; col[i * 4 + 1] = c.G; col[i * 4 + 2] = c.B; col[i * 4 + 3] = c.A;
            }
            if (nm != null) { var v = Normals![i]; nm[i * 3] = v.X; nm[i * 3 + 1] = v.Y; nm[i * 3 + 2] = v.Z; }
        }
        mesh.Vertices = pos; mesh.TexCoords = uv; mesh.Colors = col; mesh.Normals = nm;
        Raylib.UploadMesh(ref mesh, false);
        NativeMemory.Free(pos); NativeMemory.Free(uv);
        if (col != null) NativeMemory.Free(col);
        if (nm != null) NativeMemory.Free(nm);
        mesh.Vertices = null; mesh.TexCoords = null; mesh.Colors = null; mesh.Normals = null;
        return mesh;
    }

    /// <summary>Too many vertices for 16-bit indices: split into pieces that fit.</summary>
    public IEnumerable<Geometry> Pieces()
    {
        if (Positions.Count <= MaxVertices) { yield return this; yield break; }
        var piece = EmptyLike();
        var map = new Dictionary<int, int>();
        for (int t = 0; t + 2 < Indices.Count; t += 3)
        {
            if (piece.VertexCount + 3 > MaxVertices) { yield return piece; piece = EmptyLike(); map.Clear(); }
            piece.CopyTriangle(this, t, map);
        }
        if (piece.VertexCount > 0) yield return piece;
    }

    /// <summary>Appends the triangle starting at index <paramref name="t"/> of <paramref name="src"/>, sharing corners copied before (<paramref name="map"/>: source index to ours).</summary>
    public void CopyTriangle(Geometry src, int t, Dictionary<int, int> map)
    {
        for (int k = 0; k < 3; k++)
        {
            int from = src.Indices[t + k];
            if (!map.TryGetValue(from, out int to)) map[from] = to = CopyCorner(src, from);
            Indices.Add(to);
        }
    }

    private Geometry Unshared()
    {
        // One huge scene mesh: draw its first piece that fits rather than nothing.
        return Pieces().First();
    }
}

/// <summary>
/// The unit shapes: box 1×1×1 centred, cylinder of diameter 1 and height 1 along Y, sphere of
/// diameter 1, plane 1×1 on XZ. Faces wind counter-clockwise as seen on screen from outside; the
/// world is shown with +X to the right of +Z (the engine's compass), and the view takes care of that.
/// Texture v runs top to bottom on walls; on the ground the picture's top is north (+Z).
/// </summary>
internal static class Primitives
{
    public static Geometry Box()
    {
        var g = new Geometry();
        // Each face: outward normal n, screen-right r as seen from outside, up u.
        Face(g, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(g, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(g, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(g, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(g, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(g, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return g;
    }

    private static void Face(Geometry g, Vector3 n, Vector3 r, Vector3 u)
    {
        var c = n * 0.5f; r *= 0.5f; u *= 0.5f;
        g.Quad(c - r - u, c + r - u, c + r + u, c - r + u,
            new(0, 1), new(1, 1), new(1, 0), new(0, 0));
    }

    public static Geometry Plane()
    {
        var g = new Geometry();
        g.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
            new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        return g;
    }

    public static Geometry Cylinder(int sides)
    {
        var g = new Geometry();
        Vector3 Rim(int i, float y)
        {
            // Going round clockwise seen from above (+Z towards +X) is screen-rightwards from outside.
            float a = i * MathF.Tau / sides;
            return new Vector3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f);
        }
        for (int i = 0; i < sides; i++)
        {
            var b0 = Rim(i, -0.5f); var b1 = Rim(i + 1, -0.5f);
            var t0 = Rim(i, 0.5f); var t1 = Rim(i + 1, 0.5f);
            float u0 = i / (float)sides, u1 = (i + 1) / (float)sides;
            // Seen from outside, increasing angle moves to the viewer's left, so the quad goes b1, b0, t0, t1.
            g.Quad(b1, b0, t0, t1, new(u1, 1), new(u0, 1), new(u0, 0), new(u1, 0));
        }
        Vector2 Cap(Vector3 p) => new(p.X + 0.5f, 0.5f - p.Z);
        int top = g.Add(new Vector3(0, 0.5f, 0), new(0.5f, 0.5f));
        int bot = g.Add(new Vector3(0, -0.5f, 0), new(0.5f, 0.5f));
        int firstTop = g.VertexCount;
        for (int i = 0; i < sides; i++) { var p = Rim(i, 0.5f); g.Add(p, Cap(p)); }
        int firstBot = g.VertexCount;
        for (int i = 0; i < sides; i++) { var p = Rim(i, -0.5f); g.Add(p, Cap(p)); }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            g.Triangle(top, firstTop + j, firstTop + i);
            g.Triangle(bot, firstBot + i, firstBot + j);
        }
        return g;
    }

    public static Geometry Sphere(int slices, int stacks)
    {
        var g = new Geometry();
        Vector3 P(int i, int j)
        {
            float lat = MathF.PI * j / stacks - MathF.PI / 2;
            float lon = i * MathF.Tau / slices;
            return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon)) * 0.5f;
        }
        int V(int i, int j) => j * (slices + 1) + i;
        for (int j = 0; j <= stacks; j++)
            for (int i = 0; i <= slices; i++)
                g.Add(P(i, j), new(i / (float)slices, 1 - j / (float)stacks));
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = V(i + 1, j), b = V(i, j), c = V(i, j + 1), d = V(i + 1, j + 1);
                if (j > 0) g.Triangle(a, b, c);
                if (j < stacks - 1) g.Triangle(a, c, d);
            }
        return g;
    }

    /// <summary>How many indices <see cref="FromMesh"/> makes at most: the mesh's own, or one a corner when it has none.</summary>
    public static int IndexCountOf(Busline.Engine.Rendering.Mesh m) => m.Indices.Length >= 3 ? m.Indices.Length : m.Vertices.Length;

    /// <summary>A scene mesh in its own local space; indices out of range are dropped with their triangle.</summary>
    public static Geometry FromMesh(Busline.Engine.Rendering.Mesh m)
    {
        int vc = m.Vertices.Length;
        var g = new Geometry(vc, IndexCountOf(m), m.Colors != null);
        if (vc == 0) return g;
        for (int i = 0; i < vc; i++)
        {
            g.Add(m.Vertices[i], i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
            if (m.Colors != null) g.Colors.Add(i < m.Colors.Length ? m.Colors[i] : EColor.White);
        }
        if (m.Indices.Length >= 3)
        {
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
                if ((uint)a < (uint)vc && (uint)b < (uint)vc && (uint)c < (uint)vc) g.Triangle(a, b, c);
            }
        }
        else
            for (int i = 0; i + 2 < vc; i += 3) g.Triangle(i, i + 1, i + 2);
        return g;
    }
}
