using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using HoleDefence.PrefsWriter;
using Xunit.Abstractions;

namespace HoleDefence.Engine.Tests.Preferences;

/// <summary>
/// A child process saves successive states as fast as it can and is killed at random moments;
/// after every kill the file must load as exactly the last state the child reported saved or the
/// one it was saving, never defaults and never a mix. <c>PREFS_KILLS</c> sets the number of kills
/// (default 100), <c>PREFS_KILL_SEED</c> the random seed.
/// </summary>
public sealed class PreferencesKillTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_state_before_or_after_it()
    {
        int kills = EnvInt("PREFS_KILLS", 100);
        int seed = EnvInt("PREFS_KILL_SEED", Environment.TickCount);
        var random = new Random(seed);
        using var dir = new TempFolder();
        string file = dir.File(FilePreferencesStore.DefaultFileName);
        string childDll = Path.Combine(AppContext.BaseDirectory, "HoleDefence.PrefsWriter.dll");
        string host = DotnetHost();

        int onDisk = 0; // the step the file holds now
        int sawBefore = 0, sawAfter = 0, sawLeftoverTemp = 0;
        for (int round = 1; round <= kills; round++)
        {
            string where = $"kill {round} of {kills} (PREFS_KILL_SEED={seed})";
            int savesBeforeKill = random.Next(0, 40);
            long spinTicks = (long)(random.NextDouble() * 0.002 * Stopwatch.Frequency);

            int lastSaved = RunAndKill(host, childDll, file, onDisk, savesBeforeKill, spinTicks, where);

            bool leftTemp = File.Exists(file + ".tmp");
            var log = new List<string>();
            var reloaded = new FilePreferencesStore(file, log.Add);
            int step = reloaded.GetInt(SaveStates.StepKey);
            Assert.True(step == lastSaved || step == lastSaved + 1,
                $"{where}: the child last reported step {lastSaved} saved, but the file holds step {step}. Log: {string.Join(" | ", log)}");
            Assert.Equal(SaveStates.Expected(step), reloaded.Snapshot);
            // A kill can leave the temporary file behind, never a damaged or missing current file;
            // the leftover is no damage: it goes without a word and nothing is kept aside.
            Assert.True(log.Count == 0, $"{where}: unexpected log lines: {string.Join(" | ", log)}");
            Assert.False(File.Exists(file + ".tmp"), $"{where}: the leftover temporary file is still there");
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.damaged-*"));

            if (leftTemp) sawLeftoverTemp++;
            if (step == lastSaved) sawBefore++; else sawAfter++;
            onDisk = step;
        }
        output.WriteLine($"{kills} kills (seed {seed}): {sawBefore} left the state before the interrupted save, " +
            $"{sawAfter} the state after it; {sawLeftoverTemp} left a temporary file behind.");
    }

    /// <summary>Starts the writer, lets it report <paramref name="savesBeforeKill"/> saves, waits a
    /// random instant and kills it. Returns the last step it reported saved.</summary>
    private static int RunAndKill(string host, string childDll, string file, int expectedStart, int savesBeforeKill, long spinTicks, string where)
    {
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(file);
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"{where}: could not start {host}");
        var errors = new List<string>();
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            string ready = ReadLine(child, where, errors);
            Assert.Equal($"ready {expectedStart}", ready);
            int lastSaved = expectedStart;
            while (lastSaved < expectedStart + savesBeforeKill)
                lastSaved = ParseSaved(ReadLine(child, where, errors), where);

            // A random instant inside the save the child is making now.
            long until = Stopwatch.GetTimestamp() + spinTicks;
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
            child.Kill();
            Assert.True(child.WaitForExit(ChildTimeout), $"{where}: the writer did not end after the kill");

            // Lines it printed before dying; a line cut short by the kill does not count.
            string rest = child.StandardOutput.ReadToEnd();
            int end = rest.LastIndexOf('\n');
            if (end >= 0)
            {
                foreach (var line in rest[..end].Split('\n'))
                    lastSaved = ParseSaved(line, where);
            }
            return lastSaved;
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    private static string ReadLine(Process child, string where, List<string> errors)
    {
        var read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(ChildTimeout))
            throw new TimeoutException($"{where}: the writer printed nothing for {ChildTimeout.TotalSeconds} s");
        if (read.Result is { } line) return line;
        child.WaitForExit();
        lock (errors)
            throw new InvalidOperationException($"{where}: the writer ended early (exit code {child.ExitCode}): {string.Join(" | ", errors)}");
    }

    private static int ParseSaved(string line, string where)
    {
        Assert.True(line.StartsWith("saved ", StringComparison.Ordinal), $"{where}: unexpected writer output '{line}'");
        return int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>The dotnet host running these tests, to start the writer's assembly with.</summary>
    private static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == exe) return self;
        // <root>/shared/Microsoft.NETCore.App/<version>/ -> <root>/dotnet
        var runtimeDir = new DirectoryInfo(RuntimeEnvironment.GetRuntimeDirectory());
        if (runtimeDir.Parent?.Parent?.Parent is { } root && File.Exists(Path.Combine(root.FullName, exe)))
            return Path.Combine(root.FullName, exe);
        return exe;
    }
}
