using System.Runtime.InteropServices;

namespace Busline.Desktop.Rendering;

/// <summary>GL entry points raylib does not expose, from the system's GL library where there is one.</summary>
internal static unsafe class SystemGl
{
    private static readonly nint Library = Load();

    private static nint Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    /// <summary>The function's address, or null when the library or the function is missing.</summary>
    public static nint? Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : null;
}

/// <summary>glFlush, or nothing where it cannot be found.</summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)(SystemGl.Export("glFlush") ?? 0);

    public static void Now() { if (Flush != null) Flush(); }
}

/// <summary>
/// Clears colour, depth and stencil together. Clearing depth alone keeps the stencil bits that
/// share its words, which llvmpipe does a pixel at a time (a read, a mask and a write for every
/// pixel of the window); with stencil in the clear it fills whole words.
/// </summary>
internal static unsafe class GlClear
{
    private const uint Color = 0x4000, Depth = 0x100, Stencil = 0x400;
    private static readonly delegate* unmanaged<uint, void> Clear = (delegate* unmanaged<uint, void>)(SystemGl.Export("glClear") ?? 0);

    public static void Background(Raylib_cs.Color c)
    {
        if (Clear == null) { Raylib_cs.Raylib.ClearBackground(c); return; }
        Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Clear(Color | Depth | Stencil);
    }
}

/// <summary>Whether drawing writes the alpha channel (glColorMask), where the function can be found.</summary>
internal static unsafe class GlAlphaWrites
{
    private static readonly delegate* unmanaged<byte, byte, byte, byte, void> Mask = (delegate* unmanaged<byte, byte, byte, byte, void>)(SystemGl.Export("glColorMask") ?? 0);

    public static void Set(bool on) { if (Mask != null) Mask(1, 1, 1, on ? (byte)1 : (byte)0); }
}
