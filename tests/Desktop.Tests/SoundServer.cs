using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Tests;

/// <summary>
/// A private PulseAudio server with a null sink ("cap"), so a machine without a sound card gives
/// the game a device whose output can be recorded: the server and its socket live in a folder of
/// their own (parallel runs do not share a sink), this process's sound library is pointed at it,
/// and <see cref="Record"/> records what the sink plays into a WAV file.
/// </summary>
internal sealed partial class SoundServer : IDisposable
{
    public const string Install = "apt-get install -y pulseaudio pulseaudio-utils sox";

    private readonly string _dir;
    private Process? _recorder;

    public string Socket => Path.Combine(_dir, "pulse", "native");

    /// <summary>Why sound cannot be recorded here, or null (cheap: for test discovery).</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "sound capture needs Linux and PulseAudio";
        foreach (var exe in new[] { "pulseaudio", "pactl", "parec" })
            if (Display.FindOnPath(exe) is null) return $"{exe} is not installed, so the game's sound cannot be recorded ({Install})";
        return Display.Unavailable();
    }

    public SoundServer()
    {
        _dir = Directory.CreateTempSubdirectory("hd-pulse-").FullName;
        var (code, output) = Run("pulseaudio", "-D --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=cap\" --load=\"module-native-protocol-unix auth-anonymous=1\"");
        if (code != 0) throw new InvalidOperationException($"the sound server did not start ({code}): {output}");
        var sw = Stopwatch.StartNew();
        while (Run("pactl", "info").code != 0)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("the sound server did not answer within 10 s");
            Thread.Sleep(50);
        }
        Run("pactl", "set-default-sink cap");
        // the native sound library reads the C environment when the device opens
        SetEnv("PULSE_SERVER", "unix:" + Socket, 1);
    }

    /// <summary>Starts recording what the sink plays into <paramref name="wav"/>.</summary>
    public void Record(string wav)
    {
        _recorder = Process.Start(Info("parec", $"-d cap.monitor --file-format=wav \"{wav}\""))
            ?? throw new InvalidOperationException("parec did not start");
        _recorder.BeginOutputReadLine();
        _recorder.BeginErrorReadLine();
    }

    /// <summary>Stops the recorder the way Ctrl+C would, so it finishes its file.</summary>
    public void StopRecording()
    {
        if (_recorder is null) return;
        if (!_recorder.HasExited)
        {
            Run("kill", $"-INT {_recorder.Id}");
            if (!_recorder.WaitForExit(5000)) _recorder.Kill();
        }
        _recorder.Dispose();
        _recorder = null;
    }

    public void Dispose()
    {
        StopRecording();
        UnsetEnv("PULSE_SERVER");
        Run("pactl", "exit");
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private ProcessStartInfo Info(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["HOME"] = _dir;
        psi.Environment.Remove("PULSE_SERVER");
        return psi;
    }

    private (int code, string output) Run(string exe, string args)
    {
        using var p = Process.Start(Info(exe, args)) ?? throw new InvalidOperationException($"{exe} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000)) { p.Kill(); return (-1, $"{exe} {args} did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}

/// <summary>A test that records the game's sound: skipped with the reason when there is no display
/// or no PulseAudio to record through.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        var why = SoundServer.Unavailable();
        if (why is not null) Skip = why;
    }
}
