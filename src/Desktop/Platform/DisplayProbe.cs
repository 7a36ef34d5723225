namespace HoleDefence.Desktop.Platform;

/// <summary>
/// Raylib cannot report a missing display: its window call crashes the process. So the game
/// looks first. On Linux a display means DISPLAY or WAYLAND_DISPLAY is set; elsewhere the desktop
/// always has one.
/// </summary>
internal static class DisplayProbe
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run it on a desktop, under Xvfb (xvfb-run -a dotnet run --project src/Desktop), or with --headless.";
        return false;
    }
}
