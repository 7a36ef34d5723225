using System.Globalization;

namespace HoleDefence.Engine.Audio.Synth;

/// <summary>One step of a voice's notes: a pitch, a rest, or a hit at the layer's own pitch.</summary>
internal readonly record struct Note(float Hz, float Beats, bool Rest, bool Hit);

/// <summary>
/// Reads a line of notes: <c>C4 E4 G4:2 - C5 x x:0.5</c>. A note is a name (C, C# or Db … B) and an
/// octave digit, optionally followed by its length in beats after a colon; <c>-</c> is a rest and
/// <c>x</c> a hit at the layer's own frequency (drums, footsteps).
/// </summary>
internal static class Notes
{
    public const int MaxNotes = 4096;

    private static readonly string[] s_sharps = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly string[] s_flats = ["C", "DB", "D", "EB", "E", "F", "GB", "G", "AB", "A", "BB", "B"];

    public static List<Note> Parse(string notes, string at, int transpose = 0)
    {
        var list = new List<Note>();
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (list.Count >= MaxNotes) throw new InvalidDataException($"{at}: more than {MaxNotes} notes");
            var parts = token.Split(':');
            float beats = 1f;
            if (parts.Length > 2 || (parts.Length == 2 && (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0 && beats <= 64))))
                throw new InvalidDataException($"{at}: note '{token}' has a bad length (write e.g. C4:2)");
            var n = parts[0];
            if (n == "-") { list.Add(new Note(0f, beats, Rest: true, Hit: false)); continue; }
            if (n is "x" or "X") { list.Add(new Note(0f, beats, Rest: false, Hit: true)); continue; }
            int octaveAt = n.Length - 1;
            if (n.Length < 2 || !char.IsAsciiDigit(n[octaveAt]))
                throw new InvalidDataException($"{at}: note '{token}' needs a name and an octave (e.g. A4), or is '-' (rest) or 'x' (hit)");
            var name = n[..octaveAt].ToUpperInvariant();
            int idx = Array.IndexOf(s_sharps, name);
            if (idx < 0) idx = Array.IndexOf(s_flats, name);
            if (idx < 0) throw new InvalidDataException($"{at}: '{n[..octaveAt]}' is not a note name (C, C#, Db, D ... B)");
            int octave = n[octaveAt] - '0';
            int midi = (octave + 1) * 12 + idx + transpose;
            list.Add(new Note(440f * MathF.Pow(2f, (midi - 69) / 12f), beats, Rest: false, Hit: false));
        }
        return list;
    }

    public static float Beats(List<Note> notes)
    {
        float b = 0;
        foreach (var n in notes) b += n.Beats;
        return b;
    }
}
