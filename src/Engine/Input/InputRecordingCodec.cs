/*
 * Turns a run of input frames into a compact byte stream and back. Writer.Add compares each frame
 * with the one before, appends the groups that differ and remembers the frame; ToArray hands out
 * the bytes. Reader.Next starts from the frame it filled last and overwrites the groups present,
 * so reading goes from the first frame on and cannot skip. Both sides must keep the same order and
 * widths of values. The stream holds neither its frame count nor the sizes of the key and axis
 * tables, so these must travel beside it.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace HoleDefence.Engine.Input;

/// <summary>
/// The frame encoding of a recording. Each frame is a byte of flags saying what changed since
/// the frame before (pointer, mouse buttons and presses, keys, taps, scroll, gamepad and window
/// focus, touches, screen), followed by
/// just those values, little-endian. A frame in which nothing changed is one byte. Decoding checks
/// every value (finite, in range, within the buffer), so a damaged recording is refused, never
/// played half-way.
/// </summary>
public static class InputRecordingCodec
{
    /// <summary>
    /// The bit order is also the order of the groups after the flags byte. A frame with a new
    /// pointer and some scroll has flags 1 + 16 = 17, then 8 bytes of pointer and 8 of scroll. All
    /// eight bits are taken, so another group needs a wider flags field.
    /// </summary>
    private const byte PointerBit = 1, ButtonsBit = 2, KeysBit = 4, TapsBit = 8, ScrollBit = 16, GamepadBit = 32, TouchesBit = 64, ScreenBit = 128;

    /// <summary>Largest pointer, touch or screen coordinate accepted (pixels).</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>Appends frames to a growing buffer.</summary>
    public sealed class Writer
    {
        private readonly InputRecordingFrame _last = new();
        private byte[] _buffer = new byte[4096];
        private int _length;
        /// <summary>
        /// A first frame could happen to equal the blank _last, and its groups would then be left
        /// out. This forces them in, as Reader.Next refuses a first frame without them.
        /// </summary>
        private bool _first = true;

        public int FrameCount { get; private set; }
        public int Length => _length;

        public void Add(InputRecordingFrame f)
        {
            ArgumentNullException.ThrowIfNull(f);
            byte flags = 0;
            if (_first || f.Pointer != _last.Pointer) flags |= PointerBit;
            // Presses belong to one frame, so a nonzero value writes the group even when the held
            // buttons are the same. The reader takes an absent group as no presses.
            if (_first || f.Buttons != _last.Buttons || f.ButtonPresses != 0) flags |= ButtonsBit;
            if (_first || !Same(f.Keys, _last.Keys)) flags |= KeysBit;
            // Taps and scroll are written when nonzero, not when changed: two frames with equal
            // scroll both carry it, since the reader starts each frame from zero.
            if (!IsZero(f.Taps)) flags |= TapsBit;
            if (f.Scroll != Vector2.Zero) flags |= ScrollBit;
            if (_first || f.Gamepad != _last.Gamepad || f.Focus != _last.Focus || f.PadButtons != _last.PadButtons || !Same(f.Axes, _last.Axes)) flags |= GamepadBit;
            if (_first || !SameTouches(f, _last)) flags |= TouchesBit;
            if (_first || f.Screen != _last.Screen) flags |= ScreenBit;
            // Room for the largest frame: flags 1, pointer 8, buttons 2, keys and taps 8 each per
            // word, scroll 8, gamepad 5 plus 4 per axis, touch count 1 plus 12 per touch, screen
            // 8. The writes below do not grow the buffer, so a new value must be added to this
            // sum.
            Ensure(1 + 8 + 2 + 16 * f.Keys.Length + 8 + 5 + 4 * f.Axes.Length + 1 + 12 * InputRecordingFrame.MaxTouches + 8);
            _buffer[_length++] = flags;
            if ((flags & PointerBit) != 0) PutVector(f.Pointer);
            if ((flags & ButtonsBit) != 0)
            {
                _buffer[_length++] = f.Buttons;
                _buffer[_length++] = f.ButtonPresses;
            }
            if ((flags & KeysBit) != 0) foreach (var w in f.Keys) PutULong(w);
            if ((flags & TapsBit) != 0) foreach (var w in f.Taps) PutULong(w);
            if ((flags & ScrollBit) != 0) PutVector(f.Scroll);
            if ((flags & GamepadBit) != 0)
            {
                _buffer[_length++] = (byte)((f.Gamepad ? 1 : 0) | (f.Focus ? 2 : 0));
                BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), f.PadButtons);
                _length += 4;
                foreach (var a in f.Axes) PutFloat(a);
            }
            if ((flags & TouchesBit) != 0)
            {
                _buffer[_length++] = (byte)f.TouchCount;
                for (int i = 0; i < f.TouchCount; i++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), f.TouchIds[i]);
                    _length += 4;
                    PutVector(f.TouchPositions[i]);
                }
            }
            if ((flags & ScreenBit) != 0) PutVector(f.Screen);
            // Must follow the comparisons and writes above; done earlier, the frame would be
            // compared with itself.
            _last.CopyFrom(f);
            _first = false;
            FrameCount++;
        }

        /// <summary>
        /// Cuts off the unused tail of the buffer. FrameCount has to be kept with the result, as
        /// the Reader needs it to know where to stop.
        /// </summary>
        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        private void Ensure(int more)
        {
            if (_length + more <= _buffer.Length) return;
            // Doubling keeps resizes rare. With 4000 of 4096 bytes used and 300 more wanted, the
            // new size is the larger of 8192 and 4300.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }

        private void PutFloat(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v);
            _length += 4;
        }

        private void PutVector(Vector2 v)
        {
            PutFloat(v.X);
            PutFloat(v.Y);
        }

        private void PutULong(ulong v)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), v);
            _length += 8;
        }

        private static bool Same(ulong[] a, ulong[] b)
        {
            for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
            return true;
        }

        private static bool Same(float[] a, float[] b)
        {
            // bit patterns, so a recorded frame always re-encodes to the same bytes
            for (int i = 0; i < a.Length; i++) if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i])) return false;
            return true;
        }

        private static bool IsZero(ulong[] a)
        {
            for (int i = 0; i < a.Length; i++) if (a[i] != 0) return false;
            return true;
        }

        private static bool SameTouches(InputRecordingFrame a, InputRecordingFrame b)
        {
            if (a.TouchCount != b.TouchCount) return false;
            // Only slots below TouchCount count. The same touches in another order are a change.
            for (int i = 0; i < a.TouchCount; i++)
                if (a.TouchIds[i] != b.TouchIds[i] || a.TouchPositions[i] != b.TouchPositions[i]) return false;
            return true;
        }
    }

    /// <summary>Reads frames in order; each <see cref="Next"/> fills the same frame object.</summary>
    public sealed class Reader
    {
        private readonly byte[] _bytes;
        private readonly int _count;
        private int _at;

        /// <summary>
        /// Keeps the caller's array, not a copy, so it must not change while reading. With a count
        /// of 0 or less, Next returns false at once and looks at no bytes.
        /// </summary>
        public Reader(byte[] bytes, int frameCount)
        {
            _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
            _count = frameCount;
        }

        public InputRecordingFrame Frame { get; } = new();
        public int FramesRead { get; private set; }
        public bool AtEnd => FramesRead >= _count;

        /// <summary>The next frame into <see cref="Frame"/>; false at the end. Throws
        /// <see cref="InputRecordingException"/> on a damaged frame.</summary>
        public bool Next()
        {
            if (FramesRead >= _count) return false;
            // A throw further down leaves Frame partly filled and the position inside the damaged
            // frame, so a reader that has thrown cannot go on.
            var f = Frame;
            byte flags = Byte();
            // These three hold for a single frame. Without the reset, a frame that lacks their
            // groups would repeat the last tap, scroll or press; everything else is meant to carry
            // over.
            Array.Clear(f.Taps);
            f.Scroll = Vector2.Zero;
            f.ButtonPresses = 0;
            // Taps and scroll are left out because zero is a full answer for them. The other six
            // bits make 231, and a first frame must have them all, as there is no earlier frame to
            // take values from.
            const byte whole = PointerBit | ButtonsBit | KeysBit | GamepadBit | TouchesBit | ScreenBit;
            if (FramesRead == 0 && (flags & whole) != whole)
                throw Bad("the first frame does not hold the whole input picture");
            if ((flags & PointerBit) != 0) f.Pointer = Coordinate("pointer");
            if ((flags & ButtonsBit) != 0)
            {
                f.Buttons = Byte();
                f.ButtonPresses = Byte();
                if ((f.Buttons | f.ButtonPresses) >> InputState.MouseButtonCount != 0) throw Bad($"mouse buttons {f.Buttons}/{f.ButtonPresses} name buttons that do not exist");
            }
            if ((flags & KeysBit) != 0) Keys(f.Keys, "keys");
            if ((flags & TapsBit) != 0) Keys(f.Taps, "tapped keys");
            if ((flags & ScrollBit) != 0)
            {
                f.Scroll = Vector();
                // Written as "not within range" because comparisons with NaN are false: NaN is
                // refused here, while a test for "greater than" would let it through. The axis and
                // coordinate checks do the same.
                if (!(MathF.Abs(f.Scroll.X) <= 1e4f && MathF.Abs(f.Scroll.Y) <= 1e4f)) throw Bad($"scroll {f.Scroll} is out of range");
            }
            if ((flags & GamepadBit) != 0)
            {
                byte pad = Byte();
                if (pad > 3) throw Bad($"gamepad and focus flags {pad} are not 0 to 3");
                f.Gamepad = (pad & 1) != 0;
                f.Focus = (pad & 2) != 0;
                f.PadButtons = (uint)Int();
                int padCount = InputRecordingFrame.PadButtonCount;
                // C# takes a uint shift modulo 32, so a shift by 32 would leave the value as it is
                // and refuse valid buttons; with 32 or more buttons no bit is left over to check.
                if (padCount < 32 && f.PadButtons >> padCount != 0) throw Bad($"gamepad buttons {f.PadButtons:x} name buttons that do not exist");
                for (int i = 0; i < f.Axes.Length; i++)
                {
                    float a = Float();
                    if (!(a >= -1f && a <= 1f)) throw Bad($"gamepad axis {i} is {a}, outside -1..1");
                    f.Axes[i] = a;
                }
            }
            if ((flags & TouchesBit) != 0)
            {
                int n = Byte();
                if (n > InputRecordingFrame.MaxTouches) throw Bad($"{n} touches (at most {InputRecordingFrame.MaxTouches})");
                for (int i = 0; i < n; i++)
                {
                    int id = Int();
                    // The previous slot already holds this frame's id, so the order is checked
                    // within the frame: 1, 4 passes, while 4, 4 and 4, 2 are refused.
                    if (id < 1 || (i > 0 && id <= f.TouchIds[i - 1])) throw Bad($"touch id {id} is not a rising id of 1 or more");
                    f.TouchIds[i] = id;
                    f.TouchPositions[i] = Coordinate("touch");
                }
                f.TouchCount = n;
            }
            if ((flags & ScreenBit) != 0)
            {
                f.Screen = Coordinate("screen size");
                if (f.Screen.X < 0 || f.Screen.Y < 0) throw Bad($"screen size {f.Screen} is negative");
            }
            FramesRead++;
            // After the last frame the buffer must be used up; leftover bytes mean that the count
            // and the data disagree.
            if (FramesRead == _count && _at != _bytes.Length) throw Bad($"{_bytes.Length - _at} bytes follow the last frame");
            return true;
        }

        private InputRecordingException Bad(string what) => new($"frame {FramesRead + 1} of {_count} is damaged: {what}");

        private void Need(int n)
        {
            if (_bytes.Length - _at < n) throw Bad("the frames end early (the file is cut short)");
        }

        private byte Byte()
        {
            Need(1);
            return _bytes[_at++];
        }

        private int Int()
        {
            Need(4);
            int v = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_at));
            _at += 4;
            return v;
        }

        private float Float()
        {
            Need(4);
            float v = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_at));
            _at += 4;
            return v;
        }

        private Vector2 Vector() => new(Float(), Float());

        private Vector2 Coordinate(string what)
        {
            var v = Vector();
            if (!(MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate)) throw Bad($"{what} {v} is not a point on a screen");
            return v;
        }

        private void Keys(ulong[] words, string what)
        {
            for (int i = 0; i < words.Length; i++)
            {
                Need(8);
                words[i] = BinaryPrimitives.ReadUInt64LittleEndian(_bytes.AsSpan(_at));
                _at += 8;
            }
            // bits past the last key code name keys this build does not have
            int extra = words.Length * 64 - InputState.KeyCount;
            // If there were 500 key codes in 8 words, extra would be 512 - 500 = 12, and the shift
            // by 52 would leave just the top 12 bits, which must be 0. With extra 0 the shift by
            // 64 would act as a shift by 0 and refuse real keys, hence the first test.
            if (extra > 0 && (words[^1] >> (64 - extra)) != 0) throw Bad($"the {what} name a key that does not exist");
        }
    }
}
