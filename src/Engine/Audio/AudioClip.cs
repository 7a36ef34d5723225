using System.Buffers.Binary;
using System.Text;

namespace HoleDefence.Engine.Audio;

/// <summary>
/// A sound: its encoded bytes (a WAV or OGG file, or a WAV made from a recipe) and its length.
/// The engine only keeps the data and the timing; the window's sound backend decodes and plays it.
/// </summary>
public sealed class AudioClip : MediaAsset
{
    /// <summary>".wav" or ".ogg": how <see cref="Data"/> is encoded.</summary>
    public string FileType { get; init; } = ".wav";
    public byte[] Data { get; init; } = [];
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; init; }
    public int Frequency { get; init; }
    public int Channels { get; init; } = 1;
    /// <summary>The loudest sample per <see cref="ClipPeaks.BlockSeconds"/> (0..1); null when the
    /// data could not be read (an OGG file), which counts as full scale.</summary>
    public float[]? PeakBlocks { get; init; }

    /// <summary>The loudest sample of the whole clip (1 when unknown).</summary>
    public float Peak
    {
        get
        {
            if (PeakBlocks is null) return 1f;
            float p = 0f;
            foreach (var b in PeakBlocks) p = MathF.Max(p, b);
            return p;
        }
    }

    /// <summary>The loudest sample from <paramref name="from"/> seconds on for <paramref name="seconds"/>.</summary>
    public float PeakAhead(double from, double seconds, bool loop) => ClipPeaks.Ahead(PeakBlocks, from, seconds, loop);

    /// <summary>Sample rate of clips made from recipes.</summary>
    public const int RecipeSampleRate = 44100;

    /// <summary>A clip from mono samples in −1..1 (stored as 16-bit WAV).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate = RecipeSampleRate, string path = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        return new AudioClip
        {
            Name = name,
            Path = path,
            FileType = ".wav",
            Data = EncodeWav(samples, sampleRate),
            Length = samples.Length / (float)sampleRate,
            Frequency = sampleRate,
            Channels = 1,
            PeakBlocks = ClipPeaks.FromSamples(samples, sampleRate),
        };
    }

    /// <summary>Reads a sound file: a WAV or OGG file, or a ".sound" recipe. Throws
    /// <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Load(string fullPath, string contentPath = "")
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(fullPath);
        var ext = System.IO.Path.GetExtension(fullPath).ToLowerInvariant();
        var where = contentPath.Length > 0 ? contentPath : fullPath;
        var info = new FileInfo(fullPath);
        if (!info.Exists) throw new InvalidDataException($"{where}: no such sound file");
        if (info.Length > 64L * 1024 * 1024) throw new InvalidDataException($"{where}: sound files above 64 MB are not accepted");
        return ext switch
        {
            ".sound" => RecipeCache.Clip(File.ReadAllText(fullPath), where, name, contentPath),
            ".wav" => FromWav(name, File.ReadAllBytes(fullPath), contentPath, where),
            ".ogg" => FromOgg(name, File.ReadAllBytes(fullPath), contentPath, where),
            _ => throw new InvalidDataException($"{where}: sound files must be .wav, .ogg or .sound (a recipe)"),
        };
    }

    /// <summary>A WAV file's clip: its header is checked and gives the length.</summary>
    public static AudioClip FromWav(string name, byte[] data, string path = "", string where = "WAV data")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException($"{where}: not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        long dataBytes = -1;
        int dataAt = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt " && body + 16 <= data.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                dataBytes = Math.Min(size, (uint)(data.Length - body));
                dataAt = body;
                break;
            }
            if (size > int.MaxValue - body) break;
            pos = body + (int)size + (int)(size & 1);
        }
        if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"{where}: the WAV format chunk is missing or unsupported");
        if (dataBytes < 0) throw new InvalidDataException($"{where}: the WAV file has no data chunk");
        long frames = dataBytes / (channels * (bits / 8));
        // 1 is integer PCM, 3 is float; anything else (compressed, extensible) is taken as full scale
        var peaks = format is 1 or 3 ? ClipPeaks.FromPcm(data.AsSpan(dataAt, (int)dataBytes), channels, bits, rate, isFloat: format == 3) : null;
        return new AudioClip { Name = name, Path = path, FileType = ".wav", Data = data, Length = frames / (float)rate, Frequency = rate, Channels = channels, PeakBlocks = peaks };
    }

    /// <summary>An Ogg Vorbis file's clip: the identification header gives the rate, the last
    /// page's granule position the length.</summary>
    public static AudioClip FromOgg(string name, byte[] data, string path = "", string where = "OGG data")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 58 || Encoding.ASCII.GetString(data, 0, 4) != "OggS")
            throw new InvalidDataException($"{where}: not an Ogg file");
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || Encoding.ASCII.GetString(data, packet + 1, 6) != "vorbis")
            throw new InvalidDataException($"{where}: the Ogg file holds no Vorbis stream");
        int channels = data[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{where}: the Vorbis header names no channels or rate");
        long granule = 0;
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == 'O' && data[i + 1] == 'g' && data[i + 2] == 'g' && data[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i + 6));
                break;
            }
        }
        return new AudioClip { Name = name, Path = path, FileType = ".ogg", Data = data, Length = Math.Max(0, granule) / (float)rate, Frequency = rate, Channels = channels };
    }

    internal static byte[] EncodeWav(ReadOnlySpan<float> samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(s * 32767f));
        }
        return b;
    }
}
