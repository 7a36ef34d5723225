using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Tests;

/// <summary>Pointer events made up at the X server (the XTEST extension), as a real mouse
/// would send them: they reach the window through the display like any other input.</summary>
internal static partial class XTest
{
    private static nint s_display;

    /// <summary>Null when the display takes made-up events; otherwise why not.</summary>
    public static string? Problem()
    {
        if (s_display != 0) return null;
        try
        {
            s_display = XOpenDisplay(null);
            if (s_display == 0) return "the display could not be opened for XTEST";
            return XTestQueryExtension(s_display, out _, out _, out _, out _) == 0 ? "the display has no XTEST extension" : null;
        }
        catch (DllNotFoundException) { return "libXtst is not installed (apt-get install libxtst6)"; }
    }

    /// <summary>Moves the pointer to a point of the root window (pixels from its top-left).</summary>
    public static void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(s_display, -1, x, y, 0);
        _ = XSync(s_display, 0);
    }

    /// <summary>Press and release of a button with nothing between them, as a touchpad tap sends them.</summary>
    public static void Click(uint button = 1)
    {
        _ = XTestFakeButtonEvent(s_display, button, 1, 0);
        _ = XTestFakeButtonEvent(s_display, button, 0, 0);
        _ = XSync(s_display, 0);
    }

    public static void Press(uint button, bool down)
    {
        _ = XTestFakeButtonEvent(s_display, button, down ? 1 : 0, 0);
        _ = XSync(s_display, 0);
    }

    public static void Key(uint keysym, bool down)
    {
        uint code = XKeysymToKeycode(s_display, (nuint)keysym);
        _ = XTestFakeKeyEvent(s_display, code, down ? 1 : 0, 0);
        _ = XSync(s_display, 0);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
