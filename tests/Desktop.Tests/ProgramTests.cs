/*
 * Covers the program from its command line inwards: switch parsing, rich text stripping and media
 * path checks are called directly, while ExecutableTests starts the built HoleDefence.dll as a
 * separate process. Those process tests go through Run, which returns the exit code and the joined
 * output for the assertions. Tests that need files make their own temporary ones and delete them
 * in a finally block, so a failed assertion leaves nothing behind.
 */
using System.Diagnostics;

namespace HoleDefence.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--seconds" }, "--seconds needs a number")]
    [InlineData(new[] { "--seconds", "-3" }, "--seconds must be between")]
    [InlineData(new[] { "--size", "10x10" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--frobnicate" }, "unknown argument '--frobnicate'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--at", "2" }, "--at says when to take the screenshot: it needs --screenshot FILE")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value (got '--headless=yes')")]
    [InlineData(new[] { "--frobnicate=1" }, "unknown argument '--frobnicate=1'")]
    public void Bad_switches_are_refused_with_the_reason(string[] args, string reason)
    {
        // A refusal is a null result together with an error text; only a part of that text is
        // compared, so the rest of the wording may change.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Switches_are_read()
    {
        var o = CommandLine.Parse(["--data-dir", "d", "--scene", "Level01", "--seconds", "2.5", "--screenshot", "s.png", "--at", "0.5", "--size", "720x1280"], out _)!;
        Assert.Equal(("d", "Level01", 2.5, "s.png", 0.5, 720, 1280), (o.DataDir, o.Scene, o.Seconds!.Value, o.Screenshot, o.At, o.Width, o.Height));
        // With the inline form only the first '=' parts the switch from its value, so
        // --data-dir=d=1 names the folder "d=1".
        var inline = CommandLine.Parse(["--data-dir=d=1", "--scene=Level01", "--seconds=2.5", "--bench-render=30"], out var error);
        Assert.True(inline is not null, error);
        Assert.Equal(("d=1", "Level01", 2.5, 30), (inline.DataDir, inline.Scene, inline.Seconds!.Value, inline.BenchObjects!.Value));
        var check = CommandLine.Parse(["check", "somewhere"], out _)!;
        // "check" is a bare word, not a switch, and the word after it becomes the folder to check.
        Assert.True(check.Check);
        Assert.Equal("somewhere", check.CheckFolder);
    }
}

/// <summary>
/// A tag is dropped only when it is a known one: "&lt;b&gt;" goes, but "&lt;unknown&gt;" and the
/// lone brackets in "2 &lt; 3" stay as text.
/// </summary>
public class RichTextTests
{
    [Theory]
    [InlineData("<b>Skor</b>: <color=#ffcc00>120</color>", "Skor: 120")]
    [InlineData("<size=40>Çukur</size>", "Çukur")]
    [InlineData("2 < 3 and 5 > 4", "2 < 3 and 5 > 4")]
    [InlineData("<unknown>kept</unknown>", "<unknown>kept</unknown>")]
    public void Rich_text_tags_are_dropped_and_other_angle_brackets_kept(string text, string shown) =>
        Assert.Equal(shown, Rendering.UiDrawer.StripRichText(text));
}

/// <summary>
/// InsideContent answers null for a path that leaves the root and the full path otherwise. In
/// "fonts/../../x.png" the first ".." only cancels "fonts" and the second climbs out of the root,
/// so looking at the start of the path is not enough.
/// </summary>
public class MediaPathTests
{
    [Theory]
    [InlineData("fonts/DejaVuSans.ttf", true)]
    [InlineData("../secret.ttf", false)]
    [InlineData("fonts/../../x.png", false)]
    [InlineData("/etc/passwd", false)]
    public void Media_paths_stay_inside_the_content_folder(string path, bool allowed)
    {
        // The folder is never created here; the cases are decided on the path alone.
        var root = Path.Combine(Path.GetTempPath(), "hd-content-root");
        var full = Rendering.Fonts.InsideContent(root, path);
        Assert.Equal(allowed, full is not null);
        if (full is not null) Assert.StartsWith(Path.GetFullPath(root), full, StringComparison.Ordinal);
    }
}

/// <summary>The executable as a player or a script runs it.</summary>
public class ExecutableTests
{
    private static (int code, string output) Run(string args, bool withDisplay, string? workDir = null, Dictionary<string, string>? env = null)
    {
        // The program's dll lies beside the tests' own output and is started through dotnet, so
        // the build must have copied it there.
        var dll = Path.Combine(AppContext.BaseDirectory, "HoleDefence.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Directory.GetCurrentDirectory(),
        };
        // Both variables have to go, as either an X11 or a Wayland display could otherwise be
        // found. Editing the child's environment works only with UseShellExecute off.
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        foreach (var (k, v) in env ?? []) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled a pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the child is killed with all it started, and the test fails with the
        // arguments that hung.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"HoleDefence {args} did not finish"); }
        // Standard error is appended after standard output, so the order of lines between the two
        // streams is lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_clearly_and_headless_play_runs()
    {
        // The refusal must both say what is wrong and name the switch that works without a
        // display.
        var (code, output) = Run("--demo --seconds 1", withDisplay: false);
        Assert.Equal(GameRunner.ExitNoDisplay, code);
        Assert.Contains("no display", output, StringComparison.Ordinal);
        Assert.Contains("--headless", output, StringComparison.Ordinal);

        // Headless play gets a data folder of its own, so the run does not touch a player's saved
        // data.
        var data = Directory.CreateTempSubdirectory("hd-headless-");
        try
        {
            (code, output) = Run($"--headless --seconds 2 --data-dir \"{data.FullName}\"", withDisplay: false);
            Assert.True(code == 0, output);
        }
        finally { data.Delete(true); }
    }

    [Fact]
    public void Check_validates_the_shipped_content_and_help_lists_the_switches()
    {
        var (code, output) = Run("check", withDisplay: false);
        Assert.True(code == 0, output);
        Assert.Contains("content ok", output, StringComparison.Ordinal);
        (code, output) = Run("--help", withDisplay: false);
        Assert.Equal(0, code);
        foreach (var s in new[] { "--data-dir", "--scene", "--headless", "--seconds", "--screenshot", "--at", "check" })
            Assert.Contains(s, output, StringComparison.Ordinal);
        (code, output) = Run("--scene Nowhere --headless --seconds 1", withDisplay: false);
        // An unknown scene is a usage error with its own exit code, and the message repeats the
        // name that was asked for.
        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains("no scene named 'Nowhere'", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_of_a_folder_without_build_yaml_names_the_folder_and_fails()
    {
        var folder = Directory.CreateTempSubdirectory("hd-not-content-");
        try
        {
            var (code, output) = Run($"check \"{folder.FullName}\"", withDisplay: false);
            Assert.Equal(1, code);
            Assert.Contains($"{folder.FullName}: no build.yaml in this folder", output, StringComparison.Ordinal);
            // The failure must come instead of the usual summary, not along with it.
            Assert.DoesNotContain("checked", output, StringComparison.Ordinal);
        }
        finally { folder.Delete(true); }
    }

    /// <summary>What the command line names but the game cannot use is refused before anything starts.</summary>
    [Theory]
    [InlineData("--headless --seconds 1 --data-dir \"{tmp}/a-file\"", GameRunner.ExitUsage, "--data-dir: '{tmp}/a-file' is a regular file, not a folder")]
    [InlineData("--headless --seconds 1 --data-dir /proc/hd-no-such-folder", GameRunner.ExitUsage, "--data-dir: nothing can be saved in '/proc/hd-no-such-folder'")]
    [InlineData("--screenshot \"{tmp}/no/such/shot.png\" --data-dir \"{tmp}/data\"", GameRunner.ExitUsage, "--screenshot: the folder '{tmp}/no/such' does not exist")]
    [InlineData("--headless --seconds 1 --content \"{tmp}/content\" --data-dir \"{tmp}/data\"", GameRunner.ExitFailed, "the start scene 'Broken' could not be loaded")]
    public void What_cannot_be_used_is_refused_at_start(string args, int expectedCode, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // /proc stands for a folder nobody can write
        var tmp = Directory.CreateTempSubdirectory("hd-start-").FullName;
        try
        {
            // One folder serves all the cases: a regular file where a folder is wanted, and a
            // content folder whose only scene uses a component type that does not exist. {tmp} in
            // the arguments and in the expected text is replaced by its path, since attribute
            // values must be constants.
            File.WriteAllText(Path.Combine(tmp, "a-file"), "not a folder");
            Directory.CreateDirectory(Path.Combine(tmp, "content", "scenes"));
            File.WriteAllText(Path.Combine(tmp, "content", "build.yaml"), "scenes: [scenes/Broken.scene.yaml]\n");
            File.WriteAllText(Path.Combine(tmp, "content", "scenes", "Broken.scene.yaml"), "objects: [{name: A, components: [{type: NoSuchComponent}]}]\n");
            var (code, output) = Run(args.Replace("{tmp}", tmp, StringComparison.Ordinal), withDisplay: false);
            Assert.True(code == expectedCode, output);
            Assert.Contains(expected.Replace("{tmp}", tmp, StringComparison.Ordinal), output, StringComparison.Ordinal);
            // Only the screenshot case names this folder, but the check holds for all: a refused
            // path must not be created on the way.
            Assert.False(Directory.Exists(Path.Combine(tmp, "no")), "the screenshot's folder was created");
        }
        finally { Directory.Delete(tmp, true); }
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_plays_silently_and_says_so_once_and_with_one_it_plays()
    {
        Assert.Null(Display.Problem);
        // Both routes to a sound device are pointed at paths that do not exist, ALSA's
        // configuration and the PulseAudio server, so the machine's own sound setup does not
        // decide the result.
        var noDevice = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf", ["PULSE_SERVER"] = "unix:/nonexistent" };
        var (code, output) = Run("--demo --hidden --size 320x240 --seconds 1.5", withDisplay: true, env: noDevice);
        Assert.True(code == 0, output);
        // Lines are counted rather than searched, because a message repeated for each sound would
        // also pass a plain Contains.
        Assert.Equal(1, output.Split('\n').Count(l => l.Contains("no sound device: the game plays silently", StringComparison.Ordinal)));
        // that line only: not the sound library's own errors (ALSA's, Raylib's) before it
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", output, StringComparison.Ordinal);

        // ALSA's null device: a device that takes the sound and plays it nowhere, so the voices run for real
        var conf = Path.Combine(Path.GetTempPath(), $"hd-null-alsa-{Guid.NewGuid():N}.conf");
        // The GUID in the name keeps test runs that go on at the same time from sharing or
        // deleting each other's configuration.
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        try
        {
            (code, output) = Run("--demo --hidden --size 320x240 --seconds 1.5", withDisplay: true,
                env: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:/nonexistent" });
            // A clean exit alone would also pass on the silent path, so the missing message is
            // what shows that the device was opened.
            Assert.True(code == 0, output);
            Assert.DoesNotContain("no sound device", output, StringComparison.Ordinal);
        }
        finally { File.Delete(conf); }
    }

    [WindowFact]
    public void Screenshot_switch_writes_a_png_of_the_window()
    {
        Assert.Null(Display.Problem);
        var file = Path.Combine(Path.GetTempPath(), $"hd-shot-{Guid.NewGuid():N}.png");
        try
        {
            // No --seconds is given: the run has to end by itself once the screenshot is taken, or
            // Run times out.
            var (code, output) = Run($"--demo --hidden --size 640x360 --screenshot \"{file}\" --at 0.3", withDisplay: true);
            Assert.True(code == 0, output);
            var bytes = File.ReadAllBytes(file);
            // The first four bytes of the PNG signature show that the file is a PNG and not just
            // named like one.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // width and height from the IHDR chunk
            Assert.Equal(640, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            // PNG stores numbers with the highest byte first. The 8-byte signature and the chunk's
            // length and type put the width at byte 16 and the height at 20; 360 is stored as 0,
            // 0, 1, 104, which is 256 + 104.
            Assert.Equal(360, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
        finally { File.Delete(file); }
    }
}
