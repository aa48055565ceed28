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
