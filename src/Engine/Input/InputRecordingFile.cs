/*
 * Stores an InputRecording as one self-checking block of bytes and reads it back. Save builds the
 * block with ToBytes and puts it on disk; Load checks the size, reads the file and leaves the rest
 * to Parse. Parse goes from the magic and version to the checksum, then through the header with a
 * Cursor, and last decodes every frame once. The writes in ToBytes and the reads in Parse must
 * keep the same order and widths, since the fields carry no names or tags.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace HoleDefence.Engine.Input;

/// <summary>
/// The recording file: a magic word and format version, the run's header (build, scene, seed,
/// frame step, difficulty, starting preferences), the encoded frames, and a SHA-256 of everything
/// before it. A file is untrusted: its size is checked before it is read, every length and value
/// is checked before it is used, and anything wrong is an <see cref="InputRecordingException"/>
/// that says what and where.
/// </summary>
public static class InputRecordingFile
{
    public static ReadOnlySpan<byte> Magic => "HDREPLAY"u8;
    /// <summary>Larger than four hours of the busiest input; a bigger file is not a recording of ours.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    private const int HashBytes = 32;

    /// <summary>
    /// A recording over the limits on frames, preferences or text length throws ArgumentException,
    /// unlike the reading side's InputRecordingException. BinaryWriter stores numbers
    /// little-endian, which is how Cursor reads them.
    /// </summary>
    public static byte[] ToBytes(InputRecording r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (r.Preferences.Count > InputRecording.MaxPreferences) throw new ArgumentException($"{r.Preferences.Count} preferences are more than a recording holds ({InputRecording.MaxPreferences})", nameof(r));
        if (r.FrameCount is < 1 or > InputRecording.MaxFrames) throw new ArgumentException($"{r.FrameCount} frames: a recording holds 1 to {InputRecording.MaxFrames}", nameof(r));
        using var ms = new MemoryStream();
        // Disposing the writer flushes it before the stream is turned into an array; leaveOpen
        // keeps the stream itself usable.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)InputRecording.FormatVersion);
            Text(w, r.Build);
            Text(w, r.Scene);
            w.Write(r.Seed);
            w.Write(r.FrameDelta);
            w.Write(r.Difficulty);
            w.Write(r.Challenge);
            // The frame bytes do not say how many key words and axes they hold, so Parse compares
            // these two numbers with its own.
            w.Write((ushort)InputRecordingFrame.KeyWords);
            w.Write((ushort)InputRecordingFrame.AxisCount);
            w.Write(r.Preferences.Count);
            foreach (var (key, value) in r.Preferences)
            {
                Text(w, key);
                w.Write((byte)value.Kind);
                switch (value.Kind)
                {
                    case PreferenceKind.Int: w.Write(value.Int); break;
                    case PreferenceKind.Float: w.Write(value.Float); break;
                    // A null text is stored as an empty one, so it comes back as "" and not as
                    // null.
                    default: Text(w, value.Text ?? ""); break;
                }
            }
            w.Write(r.FrameCount);
            w.Write(r.FrameBytes.Length);
            w.Write(r.FrameBytes);
        }
        var body = ms.ToArray();
        var hash = SHA256.HashData(body);
        var all = new byte[body.Length + HashBytes];
        body.CopyTo(all, 0);
        hash.CopyTo(all, body.Length);
        return all;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a recording.</summary>
    public static void Save(string path, InputRecording r)
    {
        // Built first, so a recording that ToBytes refuses throws before the disk is touched.
        var bytes = ToBytes(r);
        // The temporary file sits beside the target, so the move is a rename within one folder.
        // The process id keeps two processes saving to the same path from writing into one
        // temporary file.
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads and checks a recording file. <paramref name="expectedBuild"/>, when given,
    /// must be the build that made it.</summary>
    public static InputRecording Load(string path, string? expectedBuild = null)
    {
        long length;
        try
        {
            var info = new FileInfo(path);
            // This exception derives straight from Exception, so the filter below does not catch
            // it and its message goes out without the "cannot be read" wording.
            if (!info.Exists) throw new InputRecordingException($"{path}: no such file");
            length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputRecordingException($"{path}: cannot be read ({e.Message})");
        }
        if (length > MaxFileBytes) throw new InputRecordingException($"{path}: {length} bytes is too large for a recording (at most {MaxFileBytes})");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputRecordingException($"{path}: cannot be read ({e.Message})");
        }
        // Parse sees only bytes, so the path is put in front of its message here.
        try { return Parse(bytes, expectedBuild); }
        catch (InputRecordingException e) { throw new InputRecordingException($"{path}: {e.Message}"); }
    }

    public static InputRecording Parse(byte[] bytes, string? expectedBuild = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxFileBytes) throw new InputRecordingException($"{bytes.Length} bytes is too large for a recording (at most {MaxFileBytes})");
        if (bytes.Length == 0) throw new InputRecordingException("the file is empty, not a recording");
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InputRecordingException("not a Hole Defence recording (it does not start with HDREPLAY)");
        // End is still the whole length at this point, so that the version can be read before the
        // checksum is located.
        var r = new Cursor(bytes, Magic.Length);
        int version = r.UShort("the format version");
        // Tested before the checksum because a newer format may be laid out differently; its user
        // should read which build to use, not that the file is damaged.
        if (version > InputRecording.FormatVersion)
            throw new InputRecordingException($"made in recording format {version}, newer than this build's {InputRecording.FormatVersion}: replay it with the build that made it");
        if (version < 1) throw new InputRecordingException($"format version {version} does not exist");
        // 8 bytes of magic, 2 of version and 32 of hash make 42 the shortest length let through.
        // It also keeps the length of the slice below from going negative.
        if (bytes.Length < Magic.Length + 2 + HashBytes) throw new InputRecordingException("the file is cut short (no room for its checksum)");
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes)))
            throw new InputRecordingException("the checksum does not match: the file is damaged or cut short");
        // Pulls the limit in so that no header field can be read out of the hash. In a file of
        // 1000 bytes, End becomes 968.
        r.End = body.Length;

        string build = r.Text("the build");
        // An exact comparison, skipped when no build is expected. Coming after the checksum, it
        // reports a damaged name as damage and not as another build.
        if (expectedBuild is not null && build != expectedBuild)
            throw new InputRecordingException($"recorded by build {build}, but this is build {expectedBuild}: a recording replays only in the build (code and content) that made it");
        string scene = r.Text("the scene");
        if (scene.Length == 0) throw new InputRecordingException("the scene name is empty");
        int seed = r.Int("the seed");
        float delta = r.Float("the frame step");
        if (!(delta >= 1f / 1000f && delta <= 0.5f)) throw new InputRecordingException($"the frame step {delta} s is outside 0.001..0.5");
        int difficulty = r.Int("the difficulty");
        if (difficulty is < 0 or > 3) throw new InputRecordingException($"difficulty {difficulty} is not 0 (as the content says) or 1..3");
        float challenge = r.Float("the challenge");
        if (!(challenge >= 0.1f && challenge <= 10f)) throw new InputRecordingException($"challenge {challenge} is outside 0.1..10");
        int keyWords = r.UShort("the key table size");
        int axes = r.UShort("the gamepad axis count");
        // A different table size would shift every value after the first key group, so the frames
        // could not be decoded.
        if (keyWords != InputRecordingFrame.KeyWords || axes != InputRecordingFrame.AxisCount)
            throw new InputRecordingException($"recorded with {keyWords * 64} key slots and {axes} gamepad axes, this build has {InputRecordingFrame.KeyWords * 64} and {InputRecordingFrame.AxisCount}");
        int prefCount = r.Int("the preference count");
        if (prefCount < 0 || prefCount > InputRecording.MaxPreferences) throw new InputRecordingException($"{prefCount} preferences (0 to {InputRecording.MaxPreferences})");
        // The count comes from the file, so it reserves at most 64 places; the list grows further
        // only as entries are really read.
        var prefs = new List<KeyValuePair<string, PreferenceValue>>(Math.Min(prefCount, 64));
        // Ordinal, so keys that differ only in case are two keys.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < prefCount; i++)
        {
            string key = r.Text($"preference {i + 1}'s key");
            if (!keys.Add(key)) throw new InputRecordingException($"the preference '{key}' is given twice");
            byte kind = r.Byte($"preference '{key}'s kind");
            PreferenceValue value = kind switch
            {
                (byte)PreferenceKind.Int => PreferenceValue.Of(r.Int($"preference '{key}'")),
                (byte)PreferenceKind.Float => PreferenceValue.Of(r.Float($"preference '{key}'")),
                (byte)PreferenceKind.String => PreferenceValue.Of(r.Text($"preference '{key}'")),
                _ => throw new InputRecordingException($"preference '{key}' has kind {kind} (0 int, 1 float, 2 text)"),
            };
            if (value.Kind == PreferenceKind.Float && !float.IsFinite(value.Float)) throw new InputRecordingException($"preference '{key}' is {value.Float}, not a finite number");
            prefs.Add(new(key, value));
        }
        int frames = r.Int("the frame count");
        if (frames < 1 || frames > InputRecording.MaxFrames) throw new InputRecordingException($"{frames} frames (1 to {InputRecording.MaxFrames})");
        int frameBytes = r.Int("the frame data length");
        // Each frame takes at least its flags byte, so 600 frames need 600 bytes or more. The data
        // must also reach exactly to the checksum, leaving no gap and no overlap.
        if (frameBytes < frames || frameBytes != r.End - r.At)
            throw new InputRecordingException($"the frame data says {frameBytes} bytes but {r.End - r.At} follow");
        // Copied out, so the recording neither keeps the whole file in memory nor changes with the
        // caller's array.
        var data = bytes.AsSpan(r.At, frameBytes).ToArray();
        var recording = new InputRecording
        {
            Build = build,
            Scene = scene,
            Seed = seed,
            FrameDelta = delta,
            Difficulty = difficulty,
            Challenge = challenge,
            Preferences = prefs,
            FrameCount = frames,
            FrameBytes = data,
        };
        // every frame is checked now, so a damaged one stops the replay before it starts
        var reader = recording.Frames();
        // Next throws on a bad frame, and that exception leaves Parse with the frame's number in
        // it. This reader is then dropped; a later call of Frames starts again from the first
        // frame.
        while (reader.Next()) { }
        return recording;
    }

    /// <summary>
    /// Writes a two-byte length and then the UTF-8 bytes, with no terminator. The limit counts
    /// bytes, not characters: "é" takes two. The limit of 1024 also keeps the length within a
    /// ushort.
    /// </summary>
    private static void Text(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > InputRecording.MaxTextBytes) throw new ArgumentException($"'{s[..Math.Min(s.Length, 32)]}…' is longer than {InputRecording.MaxTextBytes} bytes", nameof(s));
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>Bounds-checked reading of the header.</summary>
    private sealed class Cursor(byte[] bytes, int at)
    {
        public int At = at;
        public int End = bytes.Length;

        /// <summary>
        /// Each header read passes through here, so At never goes beyond End. The size is either
        /// fixed or a ushort, never negative. The span is a view into the file's bytes, not a copy.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n, string what)
        {
            if (End - At < n) throw new InputRecordingException($"the file ends inside {what}");
            var s = bytes.AsSpan(At, n);
            At += n;
            return s;
        }

        public byte Byte(string what) => Take(1, what)[0];
        public int UShort(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        public int Int(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public float Float(string what)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
            if (!float.IsFinite(v)) throw new InputRecordingException($"{what} is {v}, not a finite number");
            return v;
        }

        public string Text(string what)
        {
            // A length of 0 is allowed and gives an empty string; a caller that needs a name, as
            // for the scene, checks that itself.
            int n = UShort(what);
            if (n > InputRecording.MaxTextBytes) throw new InputRecordingException($"{what} is {n} bytes long (at most {InputRecording.MaxTextBytes})");
            var span = Take(n, what);
            // The strict decoder throws on invalid bytes. Encoding.UTF8 would put replacement
            // characters in their place, and two different broken keys could then read as the same
            // one.
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span); }
            catch (DecoderFallbackException) { throw new InputRecordingException($"{what} is not UTF-8 text"); }
        }
    }
}
