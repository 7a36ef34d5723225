using System.Buffers.Binary;

namespace HoleDefence.Engine.Audio;

/// <summary>
/// The loudest sample of each short block of a clip, so the mix can tell how loud the voices
/// sounding now can get together without decoding anything while it plays.
/// </summary>
public static class ClipPeaks
{
    /// <summary>Seconds per block.</summary>
    public const float BlockSeconds = 0.01f;

    public static float[] FromSamples(ReadOnlySpan<float> samples, int rate)
    {
        int per = Math.Max(1, (int)(rate * BlockSeconds));
        var blocks = new float[Math.Max(1, (samples.Length + per - 1) / per)];
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Min(1f, MathF.Abs(samples[i]));
            ref float b = ref blocks[i / per];
            if (a > b) b = a;
        }
        return blocks;
    }

    /// <summary>Peaks of interleaved PCM (8-bit unsigned, 16/24/32-bit signed, or 32-bit float);
    /// null for a layout it cannot read, which the mix takes as full scale throughout.</summary>
    public static float[]? FromPcm(ReadOnlySpan<byte> data, int channels, int bits, int rate, bool isFloat)
    {
        if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32)) return null;
        int bytes = bits / 8, frame = bytes * channels;
        long frames = data.Length / frame;
        int per = Math.Max(1, (int)(rate * BlockSeconds));
        var blocks = new float[Math.Max(1, (int)((frames + per - 1) / per))];
        for (long f = 0; f < frames; f++)
        {
            float loudest = 0f;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice((int)(f * frame + c * bytes), bytes);
                float a = bits switch
                {
                    8 => MathF.Abs((s[0] - 128) / 128f),
                    16 => MathF.Abs(BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f),
                    24 => MathF.Abs(((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f),
                    _ => isFloat ? MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(s)) : MathF.Abs(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f),
                };
                if (float.IsFinite(a) && a > loudest) loudest = a;
            }
            ref float b = ref blocks[f / per];
            if (loudest > b) b = MathF.Min(1f, loudest);
        }
        return blocks;
    }

    /// <summary>The loudest of <paramref name="blocks"/> from <paramref name="from"/> seconds on for
    /// <paramref name="seconds"/>, wrapping round when <paramref name="loop"/>; 1 without blocks.</summary>
    public static float Ahead(float[]? blocks, double from, double seconds, bool loop)
    {
        if (blocks is null || blocks.Length == 0) return 1f;
        int n = blocks.Length;
        int first = (int)Math.Floor(from / BlockSeconds);
        int last = (int)Math.Floor((from + Math.Max(0, seconds)) / BlockSeconds);
        if (last - first >= n) last = first + n - 1;
        float peak = 0f;
        for (int i = first; i <= last; i++)
        {
            int k = i;
            if (k < 0) k = 0;
            else if (k >= n)
            {
                if (!loop) break;
                k %= n;
            }
            if (blocks[k] > peak) peak = blocks[k];
        }
        return peak;
    }
}
