using System.Numerics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(byte a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return hex.Length >= 8 ? new Color(P(0), P(2), P(4), P(6)) : new Color(P(0), P(2), P(4));
    }
}

/// <summary>A picture made in code: RGBA pixels, top row first. The host uploads it once per version.</summary>
public sealed class Picture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public Picture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name; Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing pixels so the host uploads them again.</summary>
    public void Changed() => Version++;

    public override string ToString() => Name;
}

public enum Shape { Box, Cylinder, Sphere, Plane, Mesh }

/// <summary>Triangles in the object's local space (roads, kerbs, ramps). Counter-clockwise faces out.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; init; } = [];
    public Vector3[] Normals { get; init; } = [];
    public Vector2[] Uvs { get; init; } = [];
    /// <summary>Optional per-vertex colours; when absent the renderer's colour is used.</summary>
    public Color[]? Colors { get; init; }
    public int[] Indices { get; init; } = [];
    public int Version { get; set; }
    /// <summary>Every face is wound counter-clockwise from its outside, so back faces may be skipped (terrain).</summary>
    public bool OneSided { get; init; }
    /// <summary>Level of detail: drawn only while the camera is at least this far away across the ground, in metres...</summary>
    public float DrawFrom { get; init; }
    /// <summary>...and nearer than this.</summary>
    public float DrawTo { get; init; } = float.PositiveInfinity;
}

/// <summary>
/// A drawable: a unit primitive scaled by the object's scale (box 1×1×1 centred, cylinder of
/// diameter 1 and height 1 along Y, sphere of diameter 1, plane 1×1 on XZ) or a mesh.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Shape Shape { get; set; } = Shape.Box;
    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>The material's main texture ("_MainTex").</summary>
    public Picture? Texture { get; set; }
    /// <summary>Repeat the texture this many times across the shape.</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;
    /// <summary>Lit by the sun; unlit for lamps, sky props and markers.</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Emissive objects glow (indicator lamps, traffic lights) regardless of light.</summary>
    public bool Emissive { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>Extra offset and size relative to the object, so one object can carry a sized part.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public void SetTexture(string property, Picture? picture)
    {
        if (property != "_MainTex") throw new ArgumentException($"No texture property \"{property}\".");
        Texture = picture;
    }
}

/// <summary>A 3D text label in the world (distance markers, signs).</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float Height { get; set; } = 1f;
}

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.2f;
    public float Far { get; set; } = 600f;
    /// <summary>Extra position offset applied at render time (shake).</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Where the camera looks: object's forward.</summary>
    public Vector3 Target => gameObject.position + gameObject.forward;
}
