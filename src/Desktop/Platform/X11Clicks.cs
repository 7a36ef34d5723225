using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Platform;

/// <summary>
/// Mouse presses and releases one by one, as the X server sends them. Raylib keeps only the
/// button state at the end of each event poll, so a press and its release that arrive in one
/// frame (a quick click, a touchpad tap) leave no trace there. This listens on a second
/// connection to the same display for the input extension's raw button events, which reach
/// every client that asks for them on the root window, and replays them in order. Raw events
/// carry no window: the caller decides whether the pointer was over the game's window.
/// Not available (and <see cref="TryOpen"/> returns null) off X11, without libXi or on a server
/// older than XInput 2.1; the window then falls back to Raylib's state.
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllDevices = 0;
    private const int EventBytes = 192;

    // offsets in XGenericEventCookie and XIRawEvent on 64-bit Linux
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDeviceId = 48, RawSourceId = 52, RawDetail = 56;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte* _event = (byte*)NativeMemory.AllocZeroed(EventBytes);

    private X11Clicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display in DISPLAY, or null when raw button events cannot be had.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            int major = 2, minor = 1;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // bits 15 and 16 of the mask: raw press and raw release
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0x80; bits[2] = 0x01; bits[3] = 0;
            var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = 4, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new X11Clicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The next raw button event that arrived (button 1 left, 2 middle, 3 right; true
    /// for a press), in order; false when none is waiting.</summary>
    public bool Next(out int button, out bool pressed)
    {
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            int type = *(int*)(_event + CookieEvType);
            if (type != XIRawButtonPress && type != XIRawButtonRelease) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            var data = *(byte**)(_event + CookieData);
            // a slave device's own event only: a master repeating it would count the click twice
            bool own = *(int*)(data + RawDeviceId) == *(int*)(data + RawSourceId);
            button = *(int*)(data + RawDetail);
            XFreeEventData(_display, _event);
            if (!own) continue;
            pressed = type == XIRawButtonPress;
            return true;
        }
        button = 0;
        pressed = false;
        return false;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
