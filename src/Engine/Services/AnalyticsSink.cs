using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace HoleDefence.Engine.Services;

/// <summary>
/// Where game start and game end reports go: one JSON object per line, appended to
/// <see cref="FileName"/> in the data folder (<see cref="EngineContext.DataFolder"/> unless a
/// folder is given). Reporting never stops the game: a failed write (a full disk, a folder that
/// cannot be made) is logged once, the lines are kept (up to <see cref="MaxPendingLines"/>) and
/// tried again with the next report and by <see cref="Flush"/> when the game closes. A line counts
/// as written only once it is on disk whole; what a failed write left half-way is cut off again.
/// Main thread only.
/// </summary>
public sealed class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const int MaxPendingLines = 256;

    private readonly Queue<byte[]> _pending = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private bool _failureLogged;
    private bool _noFolderLogged;

    /// <summary>A sink that writes into the current context's data folder.</summary>
    public AnalyticsSink() { }

    /// <summary>A sink that writes into <paramref name="folder"/>.</summary>
    public AnalyticsSink(string folder) => Folder = folder;

    /// <summary>The folder of the file; null means the data folder of the current context.</summary>
    public string? Folder { get; set; }

    /// <summary>The time written with each report; wall-clock UTC unless replaced.</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Reports written to the file so far.</summary>
    public int WrittenCount { get; private set; }

    /// <summary>Reports waiting for a write that can succeed.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The file the reports go to; null when there is no data folder.</summary>
    public string? FilePath
    {
        get
        {
            var folder = Folder ?? EngineContext.Current.DataFolder;
            return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        }
    }

    public void ReportGameStart(string levelName)
    {
        var w = Begin("game_start");
        w.WriteString("level", levelName ?? "");
        End(w);
    }

    public void ReportGameEnd(bool success, float score, string levelName, IReadOnlyDictionary<string, object?>? extra = null)
    {
        var w = Begin("game_end");
        w.WriteBoolean("success", success);
        if (float.IsFinite(score)) w.WriteNumber("score", score);
        else w.WriteString("score", score.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN or infinity
        w.WriteString("level", levelName ?? "");
        if (extra is { Count: > 0 })
        {
            w.WriteStartObject("extra");
            foreach (var (key, value) in extra) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        End(w);
    }

    private Utf8JsonWriter Begin(string kind)
    {
        _buffer.ResetWrittenCount();
        var w = new Utf8JsonWriter(_buffer);
        w.WriteStartObject();
        w.WriteString("event", kind);
        w.WriteString("time", Now().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        return w;
    }

    private void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        w.Dispose();
        var line = new byte[_buffer.WrittenCount + 1];
        _buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        if (_pending.Count >= MaxPendingLines) _pending.Dequeue();
        _pending.Enqueue(line);
        WritePending();
    }

    /// <summary>Writes the reports still waiting (the game calls it when it closes).</summary>
    public void Flush()
    {
        if (_pending.Count > 0) WritePending();
    }

    private void WritePending()
    {
        var path = FilePath;
        if (path is null)
        {
            if (!_noFolderLogged)
            {
                _noFolderLogged = true;
                EngineContext.Current.WriteLog("Analytics: no data folder, so reports are kept in memory and not written");
            }
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unbuffered, so a full disk fails here rather than when the stream is closed, after
            // the lines would have been taken off the queue.
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            long start = file.Length;
            try
            {
                foreach (var pending in _pending) file.Write(pending);
                file.Flush();
            }
            catch (IOException)
            {
                try { file.SetLength(start); }
                catch (IOException) { /* the next line starts after the part; readers skip a broken line */ }
                throw;
            }
            WrittenCount += _pending.Count;
            _pending.Clear();
            _failureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            EngineContext.Current.WriteLog($"Analytics: could not write '{path}' ({e.Message}); reports are kept and written with the next one that succeeds");
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
