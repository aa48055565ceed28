using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// A static batch's corners packed for upload, in one native block: position (3 floats), the face
/// normal in 10 bits a component when lit, the colour in 4 bytes, and the uv (2 floats) only when
/// textured; 16-bit indices beside it. Raylib's own upload keeps five float buffers a mesh whatever
/// it draws with (36 bytes a corner); a valley is close to a million corners, and the driver keeps
/// every byte of them. Packed on a worker, so what waits for its upload is this and not the lists
/// it was built in; uploaded once, after which the block is freed. The block is mapped from the
/// system on its own rather than taken from the C heap: freed from a worker's heap it stayed with
/// that heap, and a valley's 30 MB of it stayed in the process after every upload.
/// </summary>
internal sealed unsafe class PackedMesh : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlInt2101010Rev = 0x8D9F;
    // Raylib's attribute locations, which it binds its programs' inputs to by name.
    private const uint AtPosition = 0, AtTexCoord = 1, AtNormal = 2, AtColor = 3;
    // Raylib frees this many buffer ids of a mesh on unload (room to spare), and its index buffer sits at slot 6.
    private const int BufferSlots = 16, IndexSlot = 6;

    public readonly int VertexCount, IndexCount, Stride;
    public readonly bool HasNormals, HasUvs;
    public readonly Vector3 Min, Max;
    private byte* _vertices;
    private ushort* _indices;
    private nuint _size;
    private bool _mapped;

    private PackedMesh(Geometry g, bool uvs)
    {
        VertexCount = g.VertexCount;
        IndexCount = g.Indices.Count;
        HasNormals = g.Normals != null;
        HasUvs = uvs;
        Stride = 12 + (HasNormals ? 4 : 0) + 4 + (HasUvs ? 8 : 0);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        _size = (nuint)((long)VertexCount * Stride + (long)Math.Max(1, IndexCount) * sizeof(ushort));
        _vertices = Pages.Alloc(_size, out _mapped);
        _indices = (ushort*)(_vertices + (long)VertexCount * Stride);
        for (int i = 0; i < VertexCount; i++)
        {
            byte* v = _vertices + (long)i * Stride;
            var p = g.Positions[i];
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            *(Vector3*)v = p; v += 12;
            if (HasNormals) { *(uint*)v = PackNormal(g.Normals![i]); v += 4; }
            var c = g.HasColors ? g.Colors[i] : new Busline.Engine.Rendering.Color(255, 255, 255, 255);
            v[0] = c.R; v[1] = c.G; v[2] = c.B; v[3] = c.A; v += 4;
            if (HasUvs) *(Vector2*)v = g.Uvs[i];
        }
        for (int i = 0; i < IndexCount; i++) _indices[i] = (ushort)g.Indices[i];
        Min = min; Max = max;
    }

    /// <summary>Packs a geometry of at most <see cref="Geometry.MaxVertices"/> corners; touches no GPU state, so any thread may.</summary>
    public static PackedMesh Pack(Geometry g, bool uvs)
    {
        if (g.VertexCount > Geometry.MaxVertices) throw new ArgumentException("Too many corners for 16-bit indices: pack its pieces.");
        return new PackedMesh(g, uvs);
    }

    /// <summary>A normal in GL's signed 2-10-10-10 form, x in the low bits; the shader normalises it again.</summary>
    internal static uint PackNormal(Vector3 n)
    {
        static uint C(float v) => (uint)((int)MathF.Round(Math.Clamp(v, -1f, 1f) * 511f) & 0x3FF);
        return C(n.X) | C(n.Y) << 10 | C(n.Z) << 20;
    }

    /// <summary>
    /// Into the GPU (window thread only), as a mesh raylib draws and unloads like its own: a vertex
    /// array whose one buffer carries every attribute, and an index buffer. The native block is
    /// freed; an empty mesh comes back when there was nothing to upload.
    /// </summary>
    public Mesh Upload()
    {
        var mesh = new Mesh { VertexCount = VertexCount, TriangleCount = IndexCount / 3 };
        if (_vertices == null || VertexCount == 0 || IndexCount < 3) { Dispose(); return mesh; }
        mesh.VboId = (uint*)Raylib.MemAlloc(BufferSlots * sizeof(uint));
        mesh.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mesh.VaoId);
        mesh.VboId[0] = Rlgl.LoadVertexBuffer(_vertices, VertexCount * Stride, false);
        int at = 0;
        Attribute(AtPosition, 3, GlFloat, false, ref at, 12);
        if (HasNormals) Attribute(AtNormal, 4, GlInt2101010Rev, true, ref at, 4);
        Attribute(AtColor, 4, GlUnsignedByte, true, ref at, 4);
        if (HasUvs) Attribute(AtTexCoord, 2, GlFloat, false, ref at, 8);
        mesh.VboId[IndexSlot] = Rlgl.LoadVertexBufferElement(_indices, IndexCount * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        // Raylib draws a mesh indexed only while it has a CPU index array; the indices themselves
        // are in the index buffer now, so a one-entry stand-in does (raylib frees it on unload).
        mesh.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        Dispose();
        return mesh;
    }

    private void Attribute(uint location, int components, int type, bool normalised, ref int at, int size)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalised, Stride, at);
        Rlgl.EnableVertexAttribute(location);
        at += size;
    }

    /// <summary>Frees the native block; a mesh never uploaded (its scene left first) is given back here.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~PackedMesh() => Free();

    private void Free()
    {
        if (_vertices != null) Pages.Free(_vertices, _size, _mapped);
        _vertices = null; _indices = null;
    }

    /// <summary>Memory given back to the system the moment it is freed: anonymous pages where the C library maps them, the C heap elsewhere.</summary>
    private static class Pages
    {
        private const int ReadWrite = 0x1 | 0x2, PrivateAnonymous = 0x02 | 0x20;
        private static readonly delegate* unmanaged<void*, nuint, int, int, int, nint, void*> Map;
        private static readonly delegate* unmanaged<void*, nuint, int> Unmap;

        static Pages()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
            if (NativeLibrary.TryGetExport(libc, "mmap", out var map) && NativeLibrary.TryGetExport(libc, "munmap", out var unmap))
            {
                Map = (delegate* unmanaged<void*, nuint, int, int, int, nint, void*>)map;
                Unmap = (delegate* unmanaged<void*, nuint, int>)unmap;
            }
        }

        public static byte* Alloc(nuint size, out bool mapped)
        {
            if (Map != null)
            {
                var at = Map(null, size, ReadWrite, PrivateAnonymous, -1, 0);
                if (at != (void*)-1) { mapped = true; return (byte*)at; }
            }
            mapped = false;
            return (byte*)NativeMemory.Alloc(size);
        }

        public static void Free(byte* at, nuint size, bool mapped)
        {
            if (mapped) Unmap(at, size);
            else NativeMemory.Free(at);
        }
    }
}
