using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Tests;

/// <summary>
/// Finds a display for window tests: the one in DISPLAY, else an Xvfb started on a free display
/// number for this test run (and stopped when the run ends). Without either, window tests skip
/// and say why.
/// </summary>
internal static partial class Display
{
    private static readonly Lazy<string?> s_problem = new(Provide);
    private static Process? s_xvfb;

    /// <summary>Null when a display is ready; otherwise why there is none.</summary>
    public static string? Problem => s_problem.Value;

    /// <summary>Cheap check for test discovery: a display is set or Xvfb could be started.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("Xvfb") is null
            ? "no display: DISPLAY is unset and Xvfb is not installed (apt-get install -y xvfb libgl1-mesa-dri libgl1 libglx-mesa0)"
            : null;
    }

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static string? Provide()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var why = Unavailable();
        if (why is not null) return why;
        var xvfb = FindOnPath("Xvfb")!;
        for (int n = FirstDisplay; n <= LastDisplay; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 2400x1600x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var proc = Process.Start(psi);
            if (proc is null) continue;
            proc.ErrorDataReceived += (_, _) => { };
            proc.BeginErrorReadLine();
            proc.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !proc.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(50);
            if (proc.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!proc.HasExited) proc.Kill();
                continue;
            }
            s_xvfb = proc;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { s_xvfb?.Kill(); } catch (InvalidOperationException) { } };
            // the native window library reads the C environment, which Environment.SetEnvironmentVariable does not change
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            SetEnv("DISPLAY", $":{n}", 1);
            return null;
        }
        return $"Xvfb could not be started on any display from :{FirstDisplay} to :{LastDisplay}";
    }

    private const int FirstDisplay = 91, LastDisplay = 299;

    /// <summary>A display is taken while the server named in its lock file runs. A lock left by a
    /// server that was killed (a test run stopped hard) is stale: it and its socket are removed, so
    /// dead runs cannot use up every display number.</summary>
    private static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && Directory.Exists($"/proc/{pid}"))
                return true;
            File.Delete(lockFile);
            if (File.Exists(socket)) File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // someone else's display: leave it alone
        }
    }
}

/// <summary>A test that needs a window: skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var why = Display.Unavailable();
        if (why is not null) Skip = why;
    }
}

/// <summary>A table of tests that need a window: skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var why = Display.Unavailable();
        if (why is not null) Skip = why;
    }
}
