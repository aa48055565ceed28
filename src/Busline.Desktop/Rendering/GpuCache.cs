using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Engine.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using EMesh = Busline.Engine.Rendering.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// GPU copies of scene pictures and meshes, uploaded once per version and freed with the renderer.
/// Keyed weakly so a scene's pictures go when the scene goes.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private sealed class TexEntry { public Texture2D Tex; public int Version; public bool HasAlpha; }
    private sealed class MeshEntry { public RMesh Mesh; public int Version; public System.Numerics.Vector3 Center; public float Radius; }

    private readonly ConditionalWeakTable<Picture, TexEntry> _textures = new();
    private readonly ConditionalWeakTable<EMesh, MeshEntry> _meshes = new();
    private readonly List<(WeakReference<Picture> Key, TexEntry E)> _allTextures = new();
    private readonly List<(WeakReference<EMesh> Key, MeshEntry E)> _allMeshes = new();
    private readonly RMesh[] _units = new RMesh[4];
    private readonly (System.Numerics.Vector3 C, float R)[] _unitBounds = new (System.Numerics.Vector3, float)[4];
    private int _detail = -1;

    /// <summary>Geometry detail of the unit shapes: 0 coarse .. 2 fine.</summary>
    public int Detail => _detail;

    public void SetDetail(int detail)
    {
        if (detail == _detail) return;
        for (int i = 0; i < 4; i++) if (_units[i].VaoId != 0) Raylib.UnloadMesh(_units[i]);
        _detail = detail;
        for (int i = 0; i < 4; i++)
        {
            var g = UnitGeometry((Shape)i, detail);
            _units[i] = g.Upload();
            _unitBounds[i] = g.Bounds();
        }
    }

    public static Geometry UnitGeometry(Shape s, int detail) => s switch
    {
        Shape.Box => Primitives.Box(),
        // Few sides on purpose: the look is low-poly, and every vertex costs on a software rasteriser.
        Shape.Cylinder => Primitives.Cylinder(detail switch { 0 => 6, 1 => 8, _ => 10 }),
        Shape.Sphere => detail switch { 0 => Primitives.Sphere(6, 4), 1 => Primitives.Sphere(8, 5), _ => Primitives.Sphere(10, 6) },
        _ => Primitives.Plane(),
    };

    public RMesh Unit(Shape s) => _units[(int)s];
    public (System.Numerics.Vector3 C, float R) UnitBounds(Shape s) => _unitBounds[(int)s];

    public unsafe Texture2D Texture(Picture p, out bool hasAlpha)
    {
        if (!_textures.TryGetValue(p, out var e))
        {
            e = new TexEntry { Version = int.MinValue };
            _textures.Add(p, e);
            _allTextures.Add((new WeakReference<Picture>(p), e));
        }
        if (e.Version != p.Version)
        {
            // Every level is made anew from the pixels, so a changed picture is simply uploaded again.
            if (e.Tex.Id != 0) { Raylib.UnloadTexture(e.Tex); e.Tex = default; }
            e.Tex = Upload(p);
            Raylib.SetTextureFilter(e.Tex, e.Tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Tex, TextureWrap.Repeat);
            bool alpha = false;
            for (int i = 3; i < p.Pixels.Length; i += 4) if (p.Pixels[i] < 250) { alpha = true; break; }
            e.HasAlpha = alpha;
            e.Version = p.Version;
        }
        hasAlpha = e.HasAlpha;
        return e.Tex;
    }

    /// <summary>
    /// The picture with its whole mipmap chain, halved on the CPU. The GPU's own mipmap generation
    /// costs a software rasteriser over 0.1 s the first time (it builds its blit shaders), which
    /// held the first frame back.
    /// </summary>
    private static unsafe Texture2D Upload(Picture p)
    {
        int w = p.Width, h = p.Height;
        int levels = w > 1 && h > 1 ? MipLevels(w, h) : 1;
        long total = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
        var buf = (byte*)NativeMemory.Alloc((nuint)total);
        try
        {
            var all = new Span<byte>(buf, checked((int)total));
            p.Pixels.AsSpan(0, w * h * 4).CopyTo(all);
            int at = 0;
            for (int l = 1, sw = w, sh = h; l < levels; l++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                int next = at + sw * sh * 4;
                HalveInto(all.Slice(at, sw * sh * 4), sw, sh, all.Slice(next, dw * dh * 4), dw, dh);
                at = next; sw = dw; sh = dh;
            }
            var img = new Image { Data = buf, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
        finally { NativeMemory.Free(buf); }
    }

    /// <summary>Levels down to 1×1, as the GPU would make them.</summary>
    public static int MipLevels(int w, int h) => 1 + (int)Math.Log2(Math.Max(w, h));

    /// <summary>Each RGBA texel of the smaller level is the mean of the 2×2 block above it (clamped at odd edges).</summary>
    public static void HalveInto(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int r0 = Math.Min(y * 2, sh - 1) * sw * 4, r1 = Math.Min(y * 2 + 1, sh - 1) * sw * 4;
            int o = y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(x * 2, sw - 1) * 4, x1 = Math.Min(x * 2 + 1, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    dst[o + x * 4 + c] = (byte)((src[r0 + x0 + c] + src[r0 + x1 + c] + src[r1 + x0 + c] + src[r1 + x1 + c] + 2) >> 2);
            }
        }
    }

    public RMesh Mesh(EMesh m, out System.Numerics.Vector3 center, out float radius)
    {
        if (!_meshes.TryGetValue(m, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            _meshes.Add(m, e);
            _allMeshes.Add((new WeakReference<EMesh>(m), e));
        }
        if (e.Version != m.Version)
        {
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
            var g = Primitives.FromMesh(m);
            e.Mesh = g.Upload();
            (e.Center, e.Radius) = g.Bounds();
            e.Version = m.Version;
        }
        center = e.Center; radius = e.Radius;
        return e.Mesh;
    }

    /// <summary>Free the GPU copies of pictures and meshes nobody holds any more (after a scene change).</summary>
    public void Sweep()
    {
        _allTextures.RemoveAll(x =>
        {
            if (x.Key.TryGetTarget(out _)) return false;
            if (x.E.Tex.Id != 0) Raylib.UnloadTexture(x.E.Tex);
            return true;
        });
        _allMeshes.RemoveAll(x =>
        {
            if (x.Key.TryGetTarget(out _)) return false;
            if (x.E.Mesh.VaoId != 0) Raylib.UnloadMesh(x.E.Mesh);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, t) in _allTextures) if (t.Tex.Id != 0) Raylib.UnloadTexture(t.Tex);
        foreach (var (_, m) in _allMeshes) if (m.Mesh.VaoId != 0) Raylib.UnloadMesh(m.Mesh);
        for (int i = 0; i < 4; i++) if (_units[i].VaoId != 0) Raylib.UnloadMesh(_units[i]);
        _allTextures.Clear(); _allMeshes.Clear();
    }
}
