/*
 * Lets tests measure what was heard: the constructor walks the file's chunks to the sample data
 * and reduces it to one level per frame, and the methods then answer for a stretch of time given
 * in seconds. Levels are absolute values, so Samples runs from 0 to 1 and holds no waveform sign.
 */
using System.Buffers.Binary;
using System.Text;

namespace HoleDefence.Desktop.Tests;

/// <summary>A recorded WAV file (16-bit PCM, as the recorder writes it) as mono levels: the loudest
/// channel of each frame, in −1..1. The data runs to the end of the file whatever its header says
/// (a recorder stopped early leaves the length unwritten).</summary>
internal sealed class Recording
{
    public int Rate { get; }
    public float[] Samples { get; }

    public Recording(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 44 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF") throw new InvalidDataException($"{path}: not a WAV file");
        // These values stand if no "fmt " chunk comes before the data; body stays -1 until the
        // data is found.
        int channels = 2, bits = 16, pos = 12, body = -1;
        Rate = 44100;
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            // The offsets count from the chunk's start, its 8 header bytes included: channels at
            // 10, rate at 12, bits at 22.
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos + 10));
                Rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos + 22));
            }
            if (id == "data") { body = pos + 8; break; }
            // The size is capped at the file's length, so a huge one cannot turn negative in the
            // cast; it just ends the loop.
            pos += 8 + (int)Math.Min(size, (uint)data.Length);
        }
        if (body < 0 || bits != 16) throw new InvalidDataException($"{path}: expected 16-bit PCM data (bits {bits})");
        // Two bytes per channel; a frame cut off at the end is dropped.
        int frames = (data.Length - body) / (2 * channels);
        Samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float loudest = 0f;
            for (int c = 0; c < channels; c++)
                loudest = MathF.Max(loudest, MathF.Abs(BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + (f * channels + c) * 2)) / 32768f));
            Samples[f] = loudest;
        }
    }

    public double Seconds => Samples.Length / (double)Rate;

    private ReadOnlySpan<float> Span(double from, double seconds)
    {
        // Both ends are clamped, so a stretch partly or wholly outside the recording gives a
        // shorter or empty span, and Peak and Rms then give 0.
        int a = Math.Clamp((int)(from * Rate), 0, Samples.Length);
        int b = Math.Clamp((int)((from + seconds) * Rate), a, Samples.Length);
        return Samples.AsSpan(a, b - a);
    }

    public float Peak(double from, double seconds)
    {
        float p = 0f;
        foreach (var s in Span(from, seconds)) p = MathF.Max(p, s);
        return p;
    }

    public float Rms(double from, double seconds)
    {
        var span = Span(from, seconds);
        double sum = 0;
        foreach (var s in span) sum += s * s;
        return span.Length == 0 ? 0f : (float)Math.Sqrt(sum / span.Length);
    }

    /// <summary>Seconds into the file of the first sample louder than <paramref name="level"/>, or −1.</summary>
    public double FirstAbove(float level)
    {
        for (int i = 0; i < Samples.Length; i++)
            if (Samples[i] > level) return i / (double)Rate;
        return -1;
    }

    /// <summary>
    /// Full scale, 1, is 0 dBFS and 0.5 is about -6.0; the floor keeps the logarithm of zero out.
    /// </summary>
    public static string Db(float level) => level <= 1e-6f ? "-inf dBFS" : $"{20 * Math.Log10(level):0.0} dBFS";
}
