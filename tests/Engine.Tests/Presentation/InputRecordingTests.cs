/*
 * Checks that recorded input survives being written and read back, that captured devices replay
 * into the same polls, and that damaged files are refused with a telling message. Sample encodes
 * frames with the codec's Writer and wraps them in an InputRecording; InputRecordingFile.ToBytes
 * and Parse turn that into file bytes and back, and the frames are then read one at a time with
 * Next. Damage starts from such a good file and spoils one thing, and Resealed changes frame bytes
 * under a matching checksum so that the fault gets past that check.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace HoleDefence.Engine.Tests.Presentation;

public class InputRecordingTests
{
    /// <summary>
    /// Parse is given this text and refuses a recording that carries a different one.
    /// </summary>
    private const string Build = "code 0123456789ab, content ba9876543210";

    /// <summary>Three frames of varied input: a drag with a key, a tap, a touch and the stick, then nothing.</summary>
    private static InputRecording Sample(int frames = 3, string build = Build, float frameDelta = 1f / 60f)
    {
        var w = new InputRecordingCodec.Writer();
        // One frame object is changed and added again on each pass, so Add has to encode the
        // values at the time of the call.
        var f = new InputRecordingFrame { Screen = new Vector2(1280, 720) };
        for (int i = 0; i < frames; i++)
        {
            f.Pointer = new Vector2(100 + i, 200);
            f.Buttons = (byte)(i % 2);
            // Without this the tap set in frame 1 would still be there in frame 2.
            Array.Clear(f.Taps);
            // Keys are packed 64 to a word: the code shifted right by 6 picks the word and its low
            // six bits pick the bit. A code of 70 would be bit 6 of word 1.
            if (i == 1) f.Taps[(int)KeyCode.F4 >> 6] |= 1UL << ((int)KeyCode.F4 & 63);
            // Writing W into word 0 relies on its code being under 64, since C# takes the shift
            // count modulo 64.
            f.Keys[0] = i == 0 ? 1UL << (int)KeyCode.W : 0;
            f.Gamepad = true;
            f.Axes[0] = i * 0.25f;
            // The touch slots are filled in all frames, but only the first TouchCount of them
            // count, so frames 0 and 1 have no touches.
            f.TouchCount = i == 2 ? 2 : 0;
            f.TouchIds[0] = 3; f.TouchPositions[0] = new Vector2(5, 6);
            f.TouchIds[1] = 7; f.TouchPositions[1] = new Vector2(8, 9);
            f.Scroll = i == 1 ? new Vector2(0, -1) : Vector2.Zero;
            w.Add(f);
        }
        return new InputRecording
        {
            Build = build,
            Scene = "Arena01",
            Seed = 42,
            FrameDelta = frameDelta,
            Difficulty = 3,
            Challenge = 2f,
            Preferences = [new("CurrentSceneName", PreferenceValue.Of("LEVEL 2")), new("Haptic", PreferenceValue.Of(1))],
            FrameCount = w.FrameCount,
            FrameBytes = w.ToArray(),
        };
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written_frame_by_frame()
    {
        var original = Sample();
        var read = InputRecordingFile.Parse(InputRecordingFile.ToBytes(original), Build);
        Assert.Equal((original.Build, original.Scene, original.Seed, original.FrameDelta, original.Difficulty, original.Challenge, original.FrameCount),
            (read.Build, read.Scene, read.Seed, read.FrameDelta, read.Difficulty, read.Challenge, read.FrameCount));
        // Compared item by item, so the order of the preferences must survive as well as their
        // values.
        Assert.Equal(original.Preferences, read.Preferences);

        var frames = read.Frames();
        var seen = new List<(Vector2, byte, bool, bool, float, int, Vector2)>();
        while (frames.Next())
        {
            var f = frames.Frame;
            // The values are copied out while the frame is current, because Frame shows only the
            // one last read. Held and tapped are joined for F4, which was only ever tapped.
            seen.Add((f.Pointer, f.Buttons, f.KeyHeld((int)KeyCode.W), f.KeyHeld((int)KeyCode.F4) || (f.Taps[(int)KeyCode.F4 >> 6] & (1UL << ((int)KeyCode.F4 & 63))) != 0, f.Axes[0], f.TouchCount, f.Scroll));
        }
        Assert.Equal(
        [
            (new Vector2(100, 200), (byte)0, true, false, 0f, 0, Vector2.Zero),
            (new Vector2(101, 200), (byte)1, false, true, 0.25f, 0, new Vector2(0, -1)),
            (new Vector2(102, 200), (byte)0, false, false, 0.5f, 2, Vector2.Zero),
        ], seen);
        // Frame still shows the last frame after Next has returned false.
        Assert.Equal(new Vector2(8, 9), frames.Frame.TouchPositions[1]);
        // The screen size was set once and did not change, so this also shows that an unchanged
        // value carries through to the last frame.
        Assert.Equal(new Vector2(1280, 720), frames.Frame.Screen);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_takes_one_byte()
    {
        var w = new InputRecordingCodec.Writer();
        var f = new InputRecordingFrame { Pointer = new Vector2(3, 4), Screen = new Vector2(800, 600) };
        w.Add(f);
        // The first frame carries the full values, so its length is measured apart; the 100
        // repeats must then add exactly 100 bytes.
        int first = w.Length;
        for (int i = 0; i < 100; i++) w.Add(f);
        Assert.Equal(first + 100, w.Length);
    }

    [Fact]
    public void What_the_devices_held_is_captured_and_played_back_into_the_same_polls()
    {
        var host = new HeadlessHost();
        var input = InputState.Attach(host);
        host.NewScene();
        input.SetPointer(new Vector2(10, 20));
        input.SetMouseButton(0, true);
        input.SetKey(KeyCode.D, true);
        input.TapKey(KeyCode.Space);
        input.SetGamepad(true);
        input.SetGamepadAxis(GamepadAxis.LeftStickY, -0.5f);
        // Given with id 2 before id 1, so that the order checked at the end comes from the capture
        // and not from the caller.
        input.SetTouches([(2, new Vector2(50, 60)), (1, new Vector2(30, 40))]);
        input.TapMouseButton(1);
        input.SetGamepadButton(GamepadButton.FaceSouth, true);
        input.SetFocus(false);
        var frame = new InputRecordingFrame();
        // Captured before the host steps, while the taps still wait for a poll. The capture must
        // not use them up, since the same state is polled below and has to report them too.
        input.CaptureDevices(frame, new Vector2(1280, 720));
        // through the file's encoding and back
        var writer = new InputRecordingCodec.Writer();
        writer.Add(frame);
        var reader = new InputRecordingCodec.Reader(writer.ToArray(), 1);
        Assert.True(reader.Next());

        var other = new HeadlessHost();
        // The second state is fed only by this callback, so whatever it reports must have come
        // through the encoded frame.
        var replayed = InputState.Attach(other, s => s.ApplyDevices(reader.Frame));
        other.NewScene();
        host.Step();
        other.Step();
        foreach (var s in new[] { input, replayed })
        {
            Assert.Equal(new Vector2(10, 20), s.PointerPosition);
            Assert.True(s.GetMouseButton(0) && s.GetKey(KeyCode.D) && s.GetKeyDown(KeyCode.Space) && !s.GetKey(KeyCode.A));
            Assert.Equal(-0.5f, s.GetGamepadAxis(GamepadAxis.LeftStickY));
            // a quick click that was over before the poll, a pad button, the window without the focus
            Assert.True(s.GetMouseButtonDown(1) && s.GetMouseButtonUp(1) && !s.GetMouseButton(1));
            Assert.True(s.GetGamepadButtonDown(GamepadButton.FaceSouth) && !s.GetGamepadButton(GamepadButton.FaceEast));
            Assert.False(s.HasFocus);
            // Finger 0 is the held mouse; 1 and 2 are the touches under their own ids.
            Assert.Equal([0, 1, 2], s.Fingers.Select(f => f.Index).Order());
        }
        // touches are kept in id order, so the same touches always record the same bytes
        Assert.Equal([1, 2], frame.TouchIds.Take(frame.TouchCount));
    }

    /// <summary>
    /// Pairs the name of a damage with a piece of the message it must cause. A new row needs a case
    /// of the same name in Damage, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "the file is empty" },
        { "not ours", "not a Hole Defence recording" },
        { "cut short", "checksum does not match" },
        { "one bit changed", "checksum does not match" },
        { "newer format", "newer than this build's" },
        { "another build", "recorded by build code fff" },
        { "frame step not a number", "the frame step is NaN" },
        { "a frame with 200 touches", "200 touches" },
        { "frame count beyond the data", "the frames end early" },
        { "a gamepad axis of 7", "outside -1..1" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_recording_is_refused_with_what_is_wrong(string damage, string reason)
    {
        // Made outside the Throws check, so a failure while building the bytes is not taken for a
        // refusal.
        var bytes = Damage(damage);
        var e = Assert.Throws<InputRecordingException>(() => InputRecordingFile.Parse(bytes, Build));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_too_large_for_a_recording_is_refused_before_it_is_read()
    {
        // The process id keeps test runs going on at the same time from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"hd-huge-{Environment.ProcessId}.rec");
        try
        {
            // Setting the length gives the file its size, one byte over the limit, without writing
            // any content.
            using (var fs = File.Create(path)) fs.SetLength(InputRecordingFile.MaxFileBytes + 1);
            var e = Assert.Throws<InputRecordingException>(() => InputRecordingFile.Load(path, Build));
            Assert.Contains("too large for a recording", e.Message, StringComparison.Ordinal);
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
            // A missing file must also come out as an InputRecordingException, not as the
            // platform's own file exception.
            var missing = Assert.Throws<InputRecordingException>(() => InputRecordingFile.Load(path + ".none", Build));
            Assert.Contains("no such file", missing.Message, StringComparison.Ordinal);
        }
        finally { File.Delete(path); }
    }

    private static byte[] Damage(string how)
    {
        var good = InputRecordingFile.ToBytes(Sample());
        switch (how)
        {
            case "empty": return [];
            case "not ours": return "{\"frames\": []}"u8.ToArray();
            // The last 32 bytes of the half are no longer a checksum of what stands before them.
            case "cut short": return good[..(good.Length / 2)];
            case "one bit changed":
                good[good.Length / 2] ^= 0x10;
                return good;
            case "newer format":
                // The format version is a 16-bit little-endian number at offset 8. The checksum is
                // left stale, yet the version message is expected, so the version has to be
                // checked before the checksum.
                BinaryPrimitives.WriteUInt16LittleEndian(good.AsSpan(8), InputRecording.FormatVersion + 1);
                return good;
            case "another build": return InputRecordingFile.ToBytes(Sample(build: "code fff000fff000, content ba9876543210"));
            // ToBytes seals the bad value with a fitting checksum, so only the check of the value
            // itself can refuse it.
            case "frame step not a number": return InputRecordingFile.ToBytes(Sample(frameDelta: float.NaN));
            case "a frame with 200 touches": return Resealed(Sample(), frames => frames[FirstTouchCount(frames)] = 200);
            case "frame count beyond the data":
                {
                    // Fifty frames are claimed over the bytes of three, so reading runs out of
                    // data at the fourth.
                    var r = Sample();
                    return InputRecordingFile.ToBytes(new InputRecording
                    {
                        Build = r.Build,
                        Scene = r.Scene,
                        Seed = r.Seed,
                        FrameCount = 50,
                        FrameBytes = r.FrameBytes,
                    });
                }
            case "a gamepad axis of 7": return Resealed(Sample(), frames => BinaryPrimitives.WriteSingleLittleEndian(frames.AsSpan(FirstAxis(frames)), 7f));
            default: throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    /// <summary>The recording with its frame bytes changed and a checksum that fits them, as a
    /// hostile file would be made.</summary>
    private static byte[] Resealed(InputRecording r, Action<byte[]> change)
    {
        // Changes a copy, so the recording passed in keeps its own bytes.
        var frames = (byte[])r.FrameBytes.Clone();
        change(frames);
        var bytes = InputRecordingFile.ToBytes(new InputRecording
        {
            Build = r.Build,
            Scene = r.Scene,
            Seed = r.Seed,
            FrameDelta = r.FrameDelta,
            Difficulty = r.Difficulty,
            Challenge = r.Challenge,
            Preferences = r.Preferences,
            FrameCount = r.FrameCount,
            FrameBytes = frames,
        });
        // The file ends in 32 bytes that hold the SHA-256 of everything before them.
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
        return bytes;
    }

    // the first frame holds everything but taps and scroll: flags, pointer 8, buttons and presses 2,
    // keys, gamepad and focus flags 1, gamepad buttons 4, axes, touch count
    private static int FirstAxis(byte[] _) => 1 + 8 + 2 + 8 * InputRecordingFrame.KeyWords + 1 + 4;
    /// <summary>
    /// The count is one byte right after the axes, which take 4 bytes each and start after 16 fixed
    /// bytes plus 8 for each key word. If the frame layout changes, both offsets must follow, or
    /// the damage lands in another field and a different message comes back.
    /// </summary>
    private static int FirstTouchCount(byte[] frames) => FirstAxis(frames) + 4 * InputRecordingFrame.AxisCount;
}
