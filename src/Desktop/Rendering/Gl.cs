using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// GL entry points Raylib does not expose, looked up in the GL library once. Where the library or
/// an entry point cannot be found, the call does nothing (or, for the clear, reports that it did not
/// clear, so the caller uses Raylib's own).
/// </summary>
internal static unsafe class Gl
{
    private const uint DepthBufferBit = 0x0100, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;

    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Resolve("glFlush");
    private static readonly delegate* unmanaged<uint, void> s_clear = (delegate* unmanaged<uint, void>)Resolve("glClear");

    public static bool CanFlush => s_flush != null;
    public static bool CanClear => s_clear != null;

    /// <summary>
    /// glFlush. Under Mesa's software renderer the rasteriser threads only start on a frame's
    /// triangles when the commands are flushed; without a flush they idle while the main thread
    /// prepares the whole frame and the swap then waits for all of it. Flushing after each large
    /// draw lets them rasterise the earlier draws while later ones are prepared.
    /// </summary>
    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

    /// <summary>
    /// Clears colour, depth and stencil together, to the clear colour Raylib last set. Raylib clears
    /// colour and depth only, and on a combined depth and stencil buffer a software rasteriser then
    /// keeps each pixel's stencil bits with a read, mask and write per pixel, where a clear of the
    /// whole word is a plain fill: the masked clear took about as long as drawing the arena. No
    /// drawing of ours uses the stencil, so clearing it changes nothing on screen. False when
    /// glClear was not found.
    /// </summary>
    public static bool ClearAll()
    {
        if (s_clear == null) return false;
        s_clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>
    /// Whether Mesa's software rasteriser has threads of its own to work beside the caller: one per
    /// core the process may use, none on a single core, unless LP_NUM_THREADS names a count. Without
    /// them a flush rasterises at once on the calling thread, and flushing part-way through a frame
    /// only adds passes over the screen's tiles (on one core, about a tenth of the frame).
    /// </summary>
    public static bool RasterisesAside(int processors, string? lpNumThreads) =>
        int.TryParse(lpNumThreads, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int threads) ? threads > 0 : processors > 1;

    private static nint Resolve(string entry)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, entry, out var f))
                return f;
        return 0;
    }
}
