/*
 * Records one bot run and checks that replaying it gives the same end state, and that unusable
 * recordings are refused with a reason. RecordedRun is a class fixture: xUnit builds it once
 * before the tests of ReplayTests and disposes it after them, so they share its recording, its
 * printed output and its folder. Each test runs the game through ToolRuns.Run and judges it by
 * exit code and printed text. Tests that need a bad file write their own beside the shared
 * recording, which has to stay unchanged.
 */
using System.Globalization;
using HoleDefence.Desktop.Tools;

namespace HoleDefence.Desktop.Tests.Tools;

/// <summary>Two minutes of the bot's play, recorded once for the tests of this class.</summary>
public sealed class RecordedRun : IDisposable
{
    public readonly DirectoryInfo Folder = Directory.CreateTempSubdirectory("hd-replay-");
    public readonly string File;
    public readonly string RecordedState;
    public readonly string Output;

    /// <summary>
    /// The recording and the player data both go under Folder, so Dispose removes them together. A
    /// failed assertion here fails the tests of the class that uses the fixture.
    /// </summary>
    public RecordedRun()
    {
        File = Path.Combine(Folder.FullName, "two-minutes.rec");
        var (code, output, error) = ToolRuns.Run("--autoplay", "--headless", "--scene", "Arena01", "--seconds", "120", "--seed", "7",
            "--record", File, "--data-dir", Path.Combine(Folder.FullName, "data"));
        Assert.True(code == 0, error);
        Output = output;
        RecordedState = ToolRuns.EndState(output);
    }

    public void Dispose() => Folder.Delete(true);
}

public sealed class ReplayTests(RecordedRun recorded) : IClassFixture<RecordedRun>
{
    /// <summary>Replays per run of the suite; REPLAY_RUNS=100 for the long check.</summary>
    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("REPLAY_RUNS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20;

    [Fact]
    public void Two_minutes_of_play_replay_to_the_end_state_they_were_recorded_with_every_time()
    {
        // 120 s at 60 frames a second is 7200 frames; the replays below must report the same
        // count.
        Assert.Contains("record: 7200 frames (120.0 s)", recorded.Output, StringComparison.Ordinal);
        var states = new HashSet<string>();
        for (int i = 0; i < Runs; i++)
        {
            var (code, output, error) = ToolRuns.Run("--replay", recorded.File, "--headless");
            Assert.True(code == 0, error);
            Assert.Contains("replay: 7200 frames", output, StringComparison.Ordinal);
            states.Add(ToolRuns.EndState(output));
        }
        // Equal hashes collapse in the set, so 20 matching replays leave one entry. A single run
        // that differs adds a second entry and fails the comparison.
        Assert.Equal([recorded.RecordedState], states);
    }

    [Fact]
    public void A_replay_keeps_away_from_the_players_files_and_another_builds_recording_is_refused()
    {
        // a replay plays from the recorded preferences in memory: no data folder is made or touched
        var data = Path.Combine(recorded.Folder.FullName, "untouched");
        var (code, _, error) = ToolRuns.Run("--replay", recorded.File, "--headless", "--data-dir", data);
        Assert.True(code == 0, error);
        Assert.False(Directory.Exists(data));

        var r = InputRecordingFile.Load(recorded.File);
        var other = Path.Combine(recorded.Folder.FullName, "other-build.rec");
        // Build is the only value changed and the rest is carried over from the good recording, so
        // the refusal can be put down to the build alone.
        InputRecordingFile.Save(other, new InputRecording
        {
            Build = "code 000000000000, content 000000000000",
            Scene = r.Scene,
            Seed = r.Seed,
            FrameDelta = r.FrameDelta,
            Preferences = r.Preferences,
            FrameCount = r.FrameCount,
            FrameBytes = r.FrameBytes,
        });
        string output;
        (code, output, error) = ToolRuns.Run("--replay", other, "--headless");
        Assert.Equal(GameRunner.ExitFailed, code);
        Assert.Contains($"--replay: {other}: recorded by build code 000000000000, content 000000000000, but this is build {BuildIdentity.Of(GameRunner.FindContent(null)!)}", error, StringComparison.Ordinal);
        // An end state is printed by a run that was played through, so its absence shows that the
        // refusal came first.
        Assert.DoesNotContain("end state", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_that_could_not_be_written_is_refused_before_the_run_not_after_it()
    {
        var nowhere = Path.Combine(recorded.Folder.FullName, "no", "such", "a.rec");
        var (code, output, error) = ToolRuns.Run("--record", nowhere, "--autoplay", "--headless", "--seconds", "600", "--data-dir", Path.Combine(recorded.Folder.FullName, "data"));
        Assert.Equal(GameRunner.ExitFailed, code);
        Assert.Contains($"--record: the folder '{Path.GetDirectoryName(nowhere)}' does not exist", error, StringComparison.Ordinal);
        // Empty output shows that the 600 s run never got going; the path is checked up front.
        Assert.Equal("", output);
        (code, _, error) = ToolRuns.Run("--record", recorded.Folder.FullName, "--headless", "--seconds", "1");
        // Here the path exists but is a folder, which has a message of its own.
        Assert.Equal(GameRunner.ExitFailed, code);
        Assert.Contains("is a folder: name the file to write", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("empty", "the file is empty")]
    [InlineData("cut short", "checksum does not match")]
    [InlineData("a text file", "not a Hole Defence recording")]
    [InlineData("missing", "no such file")]
    public void A_damaged_file_given_to_replay_ends_the_run_with_the_reason_before_anything_plays(string damage, string reason)
    {
        // Each case gets its own file, "cut short" becoming cut-short.rec, so the cases cannot
        // disturb each other or the shared recording.
        var path = Path.Combine(recorded.Folder.FullName, damage.Replace(' ', '-') + ".rec");
        var good = System.IO.File.ReadAllBytes(recorded.File);
        // "missing" has no case on purpose: nothing is written, so the path leads nowhere. "cut
        // short" keeps the first two thirds of the bytes, enough to get past the empty-file check
        // and fail on the checksum.
        switch (damage)
        {
            case "empty": System.IO.File.WriteAllBytes(path, []); break;
            case "cut short": System.IO.File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            case "a text file": System.IO.File.WriteAllText(path, "scene: Arena01\nframes: 10\n"); break;
        }
        var (code, output, error) = ToolRuns.Run("--replay", path, "--headless");
        Assert.Equal(GameRunner.ExitFailed, code);
        // The message has to open with the switch and the path, then give the reason.
        Assert.StartsWith($"--replay: {path}: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }
}
