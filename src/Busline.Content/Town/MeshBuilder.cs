using System.Numerics;
using Busline.Engine.Rendering;

namespace Busline.Content.Town;

/// <summary>Collects flat-shaded coloured boxes and quads into one mesh, so a whole town is a few draw calls.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int Triangles => _i.Count / 3;

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        int o = _v.Count;
        foreach (var p in new[] { a, b, c, d }) { _v.Add(p); _c.Add(color); }
        _i.AddRange(new[] { o, o + 1, o + 2, o, o + 2, o + 3 });
    }

    /// <summary>A flat rectangle on the ground at height y, centred at c, along direction dir.</summary>
    public void Flat(Vector3 c, Vector3 dir, float halfLength, float halfWidth, float y, Color color)
    {
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var r = TownMap.RightOf(dir);
        var up = new Vector3(0, y, 0);
        var f = dir * halfLength; var s = r * halfWidth;
        c = new Vector3(c.X, 0, c.Z) + up;
        // Counter-clockwise seen from above.
        Quad(c - f - s, c + f - s, c + f + s, c - f + s, color);
    }

    /// <summary>A box of <paramref name="size"/> whose bottom centre is <paramref name="bottom"/>, turned by yaw degrees.</summary>
    public void Box(Vector3 bottom, Vector3 size, float yawDeg, Color color, Color? top = null)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        var hx = Vector3.Transform(new Vector3(size.X / 2, 0, 0), q);
        var hz = Vector3.Transform(new Vector3(0, 0, size.Z / 2), q);
        var h = new Vector3(0, size.Y, 0);
        var b0 = bottom - hx - hz; var b1 = bottom + hx - hz; var b2 = bottom + hx + hz; var b3 = bottom - hx + hz;
        Quad(b3 + h, b2 + h, b1 + h, b0 + h, top ?? Lighter(color)); // top
        Quad(b1, b0, b0 + h, b1 + h, color);   // -z
        Quad(b2, b1, b1 + h, b2 + h, Shade(color, 0.9f));
        Quad(b3, b2, b2 + h, b3 + h, color);
        Quad(b0, b3, b3 + h, b0 + h, Shade(color, 0.9f));
        // A box off the ground (a lamp head, a shelter roof) can be seen from below.
        if (bottom.Y > 0.01f) Quad(b0, b1, b2, b3, Shade(color, 0.9f));
    }

    public static Color Shade(Color c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    public static Color Lighter(Color c) => Color.Lerp(c, Color.White, 0.12f);

    /// <param name="closed">
    /// Every face is seen only from its front (closed boxes, flats on the ground): the mesh is
    /// marked one-sided so the renderer can skip faces turned away, which roughly halves the
    /// triangles a town costs. Faces are wound the renderer's way round for that.
    /// </param>
    public Mesh Build(bool closed = false)
    {
        var indices = _i.ToArray();
        if (closed)
            for (int t = 0; t + 2 < indices.Length; t += 3)
                (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        return new Mesh
        {
            Vertices = _v.ToArray(),
            // Flat colours: no texture coordinates, which the renderer reads as zero, and no
            // normals, as it shades each face from its own triangle.
            Uvs = [],
            Colors = _c.ToArray(),
            Indices = indices,
            OneSided = closed,
        };
    }
}
