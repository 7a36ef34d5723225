using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// glFlush, which Raylib does not expose. Under Mesa's software renderer the rasteriser threads
/// only start on a frame's triangles when the commands are flushed; without a flush they idle
/// while the main thread prepares the whole frame and the swap then waits for all of it.
/// Flushing after each large draw lets them rasterise the earlier draws while later ones are
/// prepared. Where the GL library cannot be found this does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> s_flush = Resolve();

    public static bool Available => s_flush != null;

    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
