using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Busline.Engine.Rendering.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Triangle soup on the CPU: positions, uvs and optional colours, three vertices per triangle.
/// Unindexed, so merged batches are not held to 16-bit indices and every face keeps its own corners
/// (the shader shades faces flat anyway).
/// </summary>
internal sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<EColor> Colors = new();
    public bool HasColors;

    public int VertexCount => Positions.Count;

    public void Add(Vector3 p, Vector2 uv) { Positions.Add(p); Uvs.Add(uv); }

    /// <summary>A quad from its four corners in screen-counter-clockwise order as seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Add(a, ua); Add(b, ub); Add(c, uc);
        Add(a, ua); Add(c, uc); Add(d, ud);
    }

    public void Clear() { Positions.Clear(); Uvs.Clear(); Colors.Clear(); HasColors = false; }

    /// <summary>Local-space bounding sphere around the origin-centred box of the vertices.</summary>
    public (Vector3 Center, float Radius) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, 0);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return ((min + max) / 2, (max - min).Length() / 2);
    }

    /// <summary>Upload to the GPU. The CPU copy is freed at once: nothing reads it back.</summary>
    public unsafe Mesh Upload()
    {
        int n = Positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        if (n == 0) return mesh;
        var pos = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        var uv = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        byte* col = HasColors ? (byte*)NativeMemory.Alloc((nuint)(n * 4)) : null;
        for (int i = 0; i < n; i++)
        {
            var p = Positions[i];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            uv[i * 2] = Uvs[i].X; uv[i * 2 + 1] = Uvs[i].Y;
            if (col != null)
            {
                var c = Colors[i];
                col[i * 4] = c.R; col[i * 4 + 1] = c.G; col[i * 4 + 2] = c.B; col[i * 4 + 3] = c.A;
            }
        }
        mesh.Vertices = pos; mesh.TexCoords = uv; mesh.Colors = col;
        Raylib.UploadMesh(ref mesh, false);
        NativeMemory.Free(pos); NativeMemory.Free(uv);
        if (col != null) NativeMemory.Free(col);
        mesh.Vertices = null; mesh.TexCoords = null; mesh.Colors = null;
        return mesh;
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
            var top = new Vector3(0, 0.5f, 0); var bot = new Vector3(0, -0.5f, 0);
            Vector2 Cap(Vector3 p) => new(p.X + 0.5f, 0.5f - p.Z);
            g.Add(top, new(0.5f, 0.5f)); g.Add(t1, Cap(t1)); g.Add(t0, Cap(t0));
            g.Add(bot, new(0.5f, 0.5f)); g.Add(b0, Cap(b0)); g.Add(b1, Cap(b1));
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
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                var a = P(i + 1, j); var b = P(i, j); var c = P(i, j + 1); var d = P(i + 1, j + 1);
                Vector2 U(int ii, int jj) => new(ii / (float)slices, 1 - jj / (float)stacks);
                if (j > 0) { g.Add(a, U(i + 1, j)); g.Add(b, U(i, j)); g.Add(c, U(i, j + 1)); }
                if (j < stacks - 1) { g.Add(a, U(i + 1, j)); g.Add(c, U(i, j + 1)); g.Add(d, U(i + 1, j + 1)); }
            }
        return g;
    }

    /// <summary>A scene mesh as triangle soup (its indices expanded), in its own local space.</summary>
    public static Geometry FromMesh(Busline.Engine.Rendering.Mesh m)
    {
        var g = new Geometry { HasColors = m.Colors != null };
        int vc = m.Vertices.Length;
        void Vertex(int i)
        {
            if ((uint)i >= (uint)vc) i = 0;
            g.Positions.Add(m.Vertices[i]);
            g.Uvs.Add(i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
            if (m.Colors != null) g.Colors.Add(i < m.Colors.Length ? m.Colors[i] : EColor.White);
        }
        if (vc == 0) return g;
        if (m.Indices.Length >= 3)
            for (int t = 0; t + 2 < m.Indices.Length; t += 3) { Vertex(m.Indices[t]); Vertex(m.Indices[t + 1]); Vertex(m.Indices[t + 2]); }
        else
            for (int i = 0; i + 2 < vc; i += 3) { Vertex(i); Vertex(i + 1); Vertex(i + 2); }
        return g;
    }
}
