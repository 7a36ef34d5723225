/*
 * Tests how AnalyticsSink writes reports as JSON lines and what it does while it cannot write.
 * Each test sends reports, then compares the file with the sink's pending and written counts and
 * with the host's log. Failures are made with real file system obstacles: a file in place of the
 * folder, a link to a full device, or no folder at all. Once the obstacle is gone, the next report
 * or the host's exit has to write the waiting lines in their old order.
 */
using System.Text.Json;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Services;

public sealed class AnalyticsSinkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder and host are not
    /// shared between cases; Dispose removes the folder with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hd-sink-").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Parsing line by line makes a report that spans two lines fail here. Clone detaches the
    /// element from its JsonDocument, so it stays usable on its own.
    /// </summary>
    private static List<JsonElement> Read(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Each_report_is_one_json_line_in_the_data_folder_with_a_utc_timestamp()
    {
        _host.Context.DataFolder = _folder;
        var sink = _host.Context.GetService<AnalyticsSink>();
        // The fixed clock is two hours ahead of UTC, so 10:00:01.250 must be written as
        // 08:00:01.250Z; a local time written as it stands would show.
        sink.Now = () => new DateTimeOffset(2026, 12, 23, 10, 0, 1, 250, TimeSpan.FromHours(2));
        sink.ReportGameStart("LEVEL \"3\"");
        sink.ReportGameEnd(false, 12.5f, "LEVEL 3", new Dictionary<string, object?> { ["coins"] = 4, ["mode"] = "hard" });

        var lines = Read(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Equal(2, lines.Count);
        Assert.Equal("game_start", lines[0].GetProperty("event").GetString());
        Assert.Equal("LEVEL \"3\"", lines[0].GetProperty("level").GetString());
        Assert.Equal("2026-12-23T08:00:01.250Z", lines[0].GetProperty("time").GetString());
        Assert.False(lines[1].GetProperty("success").GetBoolean());
        Assert.Equal(12.5, lines[1].GetProperty("score").GetDouble());
        Assert.Equal(4, lines[1].GetProperty("extra").GetProperty("coins").GetInt32());
        Assert.Equal(2, sink.WrittenCount);
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_the_reports_are_written_once_the_folder_works()
    {
        // A plain file occupies the folder's path, so the sink can't put its own file below it.
        // Deleting that file later is enough, as the sink then creates the folder itself.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var sink = new AnalyticsSink(blocked);

        sink.ReportGameStart("LEVEL 1");
        sink.ReportGameEnd(true, 3, "LEVEL 1");
        // Two reports failed but one line is logged, so a lasting fault does not flood the log.
        var line = Assert.Single(_host.LogLines);
        Assert.Contains(blocked, line);
        Assert.Equal(2, sink.PendingCount);

        File.Delete(blocked);
        sink.ReportGameStart("LEVEL 2");
        Assert.Equal(["LEVEL 1", "LEVEL 1", "LEVEL 2"], Read(Path.Combine(blocked, "analytics.jsonl")).Select(e => e.GetProperty("level").GetString()));
        Assert.Equal(0, sink.PendingCount);
        Assert.Single(_host.LogLines);
    }

    [LinuxTheory]
    [InlineData("next report")]
    [InlineData("exit")]
    public void Reports_queued_by_a_full_disk_are_written_once_space_comes_back(string when)
    {
        _host.Context.DataFolder = _folder;
        var sink = _host.Context.GetService<AnalyticsSink>();
        var file = Path.Combine(_folder, AnalyticsSink.FileName);
        // The link opens normally and the failure comes with the write itself, a different path
        // from the blocked folder above. Deleting the link leaves the device alone.
        File.CreateSymbolicLink(file, "/dev/full"); // every write: no space left on device

        sink.ReportGameStart("LEVEL 1");
        sink.ReportGameEnd(true, 3, "LEVEL 1");
        Assert.Equal((2, 0), (sink.PendingCount, sink.WrittenCount));
        Assert.Contains("could not write", Assert.Single(_host.LogLines), StringComparison.Ordinal);

        File.Delete(file); // space again
        if (when == "exit") _host.Quit();
        else sink.ReportGameStart("LEVEL 2");

        string[] expected = when == "exit" ? ["LEVEL 1", "LEVEL 1"] : ["LEVEL 1", "LEVEL 1", "LEVEL 2"];
        Assert.Equal(expected, Read(file).Select(e => e.GetProperty("level").GetString()));
        // Lines count as written only after they reach the file: 0 before, then 2 on exit or 3
        // with the next report.
        Assert.Equal((0, expected.Length), (sink.PendingCount, sink.WrittenCount));
    }

    [Fact]
    public void Without_a_data_folder_reports_wait_in_memory_and_the_log_says_so_once()
    {
        var sink = _host.Context.GetService<AnalyticsSink>();
        // With five reports over the limit, LEVEL 0 to LEVEL 4 are dropped and LEVEL 5 is the
        // oldest left.
        for (int i = 0; i < AnalyticsSink.MaxPendingLines + 5; i++) sink.ReportGameStart("LEVEL " + i);
        Assert.Single(_host.LogLines);
        Assert.Equal(AnalyticsSink.MaxPendingLines, sink.PendingCount); // the oldest give way

        _host.Context.DataFolder = _folder;
        // This report joins the full queue before the write, which pushes out LEVEL 5; the file
        // therefore starts at LEVEL 6 and still has MaxPendingLines lines. JSON has no number for
        // NaN, so the score is written as a string.
        sink.ReportGameEnd(true, float.NaN, "LEVEL X");
        var lines = Read(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Equal(AnalyticsSink.MaxPendingLines, lines.Count);
        Assert.Equal("LEVEL 6", lines[0].GetProperty("level").GetString());
        Assert.Equal("NaN", lines[^1].GetProperty("score").GetString());
    }
}
