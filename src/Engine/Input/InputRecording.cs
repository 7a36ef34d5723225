namespace HoleDefence.Engine.Input;

/// <summary>
/// A recorded run: what it takes to start the same run again (build, scene, seed, frame step,
/// difficulty and challenge, the preferences at the start) and the input of every frame, kept encoded
/// (<see cref="InputRecordingCodec"/>) so an hour of play stays a few hundred kilobytes.
/// Written and read by <see cref="InputRecordingFile"/>.
/// </summary>
public sealed class InputRecording
{
    public const int FormatVersion = 1;
    public const int MaxTextBytes = 1024;
    public const int MaxPreferences = 4096;
    /// <summary>Four hours at 60 frames a second.</summary>
    public const int MaxFrames = 4 * 3600 * 60;

    public required string Build { get; init; }
    public required string Scene { get; init; }
    public int Seed { get; init; }
    /// <summary>Real and game seconds per frame (the run is stepped, never timed).</summary>
    public float FrameDelta { get; init; } = 1f / 60f;
    /// <summary>0: as the content says; 1..3 the difficulty forced at every scene load.</summary>
    public int Difficulty { get; init; }
    /// <summary>The factor on the levels' enemies the run was made with (1: as the content says).</summary>
    public float Challenge { get; init; } = 1f;
    /// <summary>The preferences store when the run began, sorted by key.</summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Preferences { get; init; } = [];
    public int FrameCount { get; init; }
    /// <summary>The frames, encoded one after another.</summary>
    public required byte[] FrameBytes { get; init; }

    /// <summary>Decodes the frames in order, one at a time, into a reused frame.</summary>
    public InputRecordingCodec.Reader Frames() => new(FrameBytes, FrameCount);
}

/// <summary>A recording that cannot be used, with the reason in words a person can act on.</summary>
public sealed class InputRecordingException(string message) : Exception(message);
