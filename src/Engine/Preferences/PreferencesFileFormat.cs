/*
 * Converts a dictionary of preference values to file bytes and back. Write sorts the keys, builds
 * the text and passes the encoded body to AppendChecksum. TryRead clears the caller's dictionary
 * and runs TryReadCore, which checks encoding, header, version and checksum in that order before
 * NextLine and TryParseEntry touch an entry. AppendQuoted and TryReadQuoted are inverses, so an
 * escape changed in one must change in the other. Malformed input is reported through the problem
 * text rather than by an exception.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace HoleDefence.Engine.Preferences;

/// <summary>
/// The preferences file: UTF-8 text, one item per line, every line ending in '\n':
/// <code>
/// HoleDefence preferences
/// version 1
/// I "CurrentSceneIndex" 3
/// F "Volume" 0.75
/// S "CurrentSceneName" "Level 2"
/// checksum sha256 9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08
/// </code>
/// Entries are <c>I</c> (int), <c>F</c> (float, invariant culture, shortest exact form) or
/// <c>S</c> (string), sorted by key. Keys and strings are quoted; inside the quotes a backslash
/// escapes <c>\\</c>, <c>\"</c>, <c>\n</c>, <c>\r</c>, <c>\t</c> and <c>\uXXXX</c> (other control
/// characters and lone surrogates), so any .NET string survives exactly. The last line holds the
/// SHA-256 of every byte before it, in lowercase hex: a file cut short, zero-filled or with one
/// changed bit fails the check. A file of a later version is refused before its body is read.
/// Text was chosen over binary so a person can read a kept damaged file.
/// </summary>
internal static class PreferencesFileFormat
{
    public const int Version = 1;
    public const string Header = "HoleDefence preferences";
    private const string VersionPrefix = "version ";
    private const string ChecksumPrefix = "checksum sha256 ";
    private const int ChecksumHexLength = 64;

    /// <summary>
    /// Strict in both directions: bad bytes throw when decoding instead of turning into U+FFFD, and
    /// a lone surrogate throws when encoding, which is why AppendQuoted escapes those.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file bytes of <paramref name="values"/>.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var keys = new string[values.Count];
        int n = 0;
        foreach (var key in values.Keys) keys[n++] = key;
        // Ordinal order makes equal contents give identical bytes, whatever the dictionary's own
        // order or the machine's culture.
        Array.Sort(keys, StringComparer.Ordinal);

        var sb = new StringBuilder(64 + values.Count * 40);
        sb.Append(Header).Append('\n');
        sb.Append(VersionPrefix).Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var key in keys)
        {
            var v = values[key];
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    sb.Append("I ");
                    AppendQuoted(sb, key);
                    sb.Append(' ').Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PreferenceKind.Float:
                    sb.Append("F ");
                    AppendQuoted(sb, key);
                    // NaN and the infinities come out as invariant words, which the float parse in
                    // TryParseEntry accepts again.
                    sb.Append(' ').Append(v.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                // Any kind other than Int and Float is written as a string, and a null text
                // becomes "", so it reads back as an empty string rather than null.
                default:
                    sb.Append("S ");
                    AppendQuoted(sb, key);
                    sb.Append(' ');
                    AppendQuoted(sb, v.Text ?? "");
                    break;
            }
            sb.Append('\n');
        }
        return AppendChecksum(s_strictUtf8.GetBytes(sb.ToString()));
    }

    /// <summary>Adds the checksum line to a body that ends with '\n'.</summary>
    internal static byte[] AppendChecksum(byte[] body)
    {
        // The hash covers the body including its final '\n'. The hex must stay lowercase because
        // TryReadCore compares it ordinally.
        string line = ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n";
        var result = new byte[body.Length + Encoding.ASCII.GetByteCount(line)];
        body.CopyTo(result, 0);
        Encoding.ASCII.GetBytes(line, 0, line.Length, result, body.Length);
        return result;
    }

    /// <summary>Reads a whole file into <paramref name="values"/>; on failure returns false with
    /// the reason in <paramref name="problem"/> and leaves <paramref name="values"/> empty.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> values, out string problem) =>
        TryRead(bytes, values, out problem, out _);

    /// <summary>As above; <paramref name="newer"/> tells a whole file of a later format version
    /// (not damage: a newer build wrote it) from a damaged one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> values, out string problem, out bool newer)
    {
        values.Clear();
        newer = false;
        if (!TryReadCore(bytes, values, out problem, ref newer))
        {
            values.Clear();
            return false;
        }
        return true;
    }

    private static bool TryReadCore(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> values, out string problem, ref bool newer)
    {
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        // The search returns -1 when no byte differs from zero. It would do so for an empty span
        // too, so the length test above has to come first to give its own reason.
        if (bytes.IndexOfAnyExcept((byte)0) < 0) { problem = $"the file is {bytes.Length} zero bytes"; return false; }

        string text;
        try { text = s_strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { problem = "the file is not UTF-8 text"; return false; }

        int pos = 0;
        if (!NextLine(text, ref pos, out var header) || header != Header)
        {
            problem = "the first line is not the preferences header";
            return false;
        }
        // NumberStyles.None takes digits only, so a sign, a space or a number beyond the int range
        // ends here.
        if (!NextLine(text, ref pos, out var versionLine) || !versionLine.StartsWith(VersionPrefix, StringComparison.Ordinal)
            || !int.TryParse(versionLine.AsSpan(VersionPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        {
            problem = "line 2 is not a format version";
            return false;
        }
        // Decided from the first two lines alone, before the checksum is looked at, so a later
        // format may change everything after its version line and still be reported as newer.
        if (version > Version)
        {
            problem = $"it was written in format version {version}, newer than this game reads ({Version})";
            newer = true;
            return false;
        }
        // Only 0 can get here, since the parse above admits no minus sign.
        if (version < 1)
        {
            problem = $"line 2 names an unknown format version {version}";
            return false;
        }

        // The checksum line is the last line, and the file ends right after it.
        if (text[^1] != '\n') { problem = "the file is cut short, without a final line end"; return false; }
        // Starting at Length - 2 skips the final '\n'. For "a\nb\n" the search starts at 2, finds
        // the '\n' at 1 and gives lastStart 2, so lastLine is "b".
        int lastStart = text.LastIndexOf('\n', text.Length - 2) + 1;
        string lastLine = text[lastStart..^1];
        if (!lastLine.StartsWith(ChecksumPrefix, StringComparison.Ordinal) || lastLine.Length != ChecksumPrefix.Length + ChecksumHexLength)
        {
            problem = "the file is cut short, without the checksum line at its end";
            return false;
        }
        // lastStart counts chars but the hash needs a byte offset, and the two differ once the
        // text has non-ASCII characters: "é" is one char and two bytes. Strict decoding makes this
        // count match the input exactly.
        int bodyBytes = s_strictUtf8.GetByteCount(text.AsSpan(0, lastStart));
        string expected = Convert.ToHexStringLower(SHA256.HashData(bytes[..bodyBytes]));
        if (!string.Equals(expected, lastLine[ChecksumPrefix.Length..], StringComparison.Ordinal))
        {
            problem = "the checksum does not match the contents";
            return false;
        }

        int lineNumber = 2;
        // Stopping at lastStart keeps the checksum line from being parsed as an entry. NextLine
        // cannot fail here because the char before lastStart is a '\n'. With no entries the loop
        // is skipped and the read succeeds with an empty dictionary.
        while (pos < lastStart)
        {
            NextLine(text, ref pos, out var line);
            lineNumber++;
            if (!TryParseEntry(line, out var key, out var value, out var why))
            {
                problem = $"line {lineNumber} is not a valid entry: {why}";
                return false;
            }
            // A repeated key fails the whole read instead of letting one of the values win.
            if (!values.TryAdd(key, value))
            {
                problem = $"line {lineNumber} repeats the key {Quote(key)}";
                return false;
            }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Returns the text from pos up to the next '\n', without it, and moves pos past it. With no
    /// '\n' left it returns false and leaves pos alone. A '\r' stays in the line, so a file with
    /// CRLF line ends fails at the header.
    /// </summary>
    private static bool NextLine(string text, ref int pos, out string line)
    {
        int end = text.IndexOf('\n', pos);
        if (end < 0) { line = ""; return false; }
        line = text[pos..end];
        pos = end + 1;
        return true;
    }

    /// <summary>
    /// Splits one line by moving pos along it. For I "a" 3 the key starts at 2, TryReadQuoted
    /// leaves pos at 5 on the space, and the value is read from 6.
    /// </summary>
    private static bool TryParseEntry(string line, out string key, out PreferenceValue value, out string why)
    {
        key = "";
        value = default;
        // Four chars is the least a kind, a space and an empty quoted key need; the length test
        // also guards the index reads after it.
        if (line.Length < 4 || line[1] != ' ' || line[2] != '"') { why = "expected a kind letter and a quoted key"; return false; }
        char kind = line[0];
        int pos = 2;
        if (!TryReadQuoted(line, ref pos, out key, out why)) return false;
        if (pos >= line.Length || line[pos] != ' ') { why = "expected a space after the key"; return false; }
        pos++;
        var rest = line.AsSpan(pos);
        switch (kind)
        {
            case 'I':
                // The whole rest must be the number: spaces, an empty rest and values outside the
                // int range are refused.
                if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) { why = "not an int"; return false; }
                value = PreferenceValue.Of(i);
                break;
            case 'F':
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { why = "not a float"; return false; }
                value = PreferenceValue.Of(f);
                break;
            case 'S':
                if (!TryReadQuoted(line, ref pos, out var s, out why)) return false;
                // TryReadQuoted stops at the closing quote, so leftovers need their own test here;
                // the number parsers above already consume the whole rest.
                if (pos != line.Length) { why = "text after the quoted string"; return false; }
                value = PreferenceValue.Of(s);
                break;
            default:
                why = $"unknown kind '{kind}'";
                return false;
        }
        why = "";
        return true;
    }

    /// <summary>
    /// Expects pos on the opening quote and leaves it just past the closing one. On failure result
    /// is "" and pos stays wherever reading stopped.
    /// </summary>
    private static bool TryReadQuoted(string line, ref int pos, out string result, out string why)
    {
        result = "";
        if (pos >= line.Length || line[pos] != '"') { why = "expected '\"'"; return false; }
        pos++;
        var sb = new StringBuilder();
        while (pos < line.Length)
        {
            char c = line[pos++];
            if (c == '"') { result = sb.ToString(); why = ""; return true; }
            if (c != '\\') { sb.Append(c); continue; }
            // A backslash as the last char leaves the loop and is reported as unterminated text.
            if (pos >= line.Length) break;
            char e = line[pos++];
            switch (e)
            {
                case '\\': sb.Append('\\'); break;
                case '"': sb.Append('"'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test comes first because AsSpan throws when fewer than four chars
                    // remain. Each escape yields one UTF-16 unit, which is how a lone surrogate is
                    // restored.
                    if (pos + 4 > line.Length || !ushort.TryParse(line.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                    {
                        why = "bad \\u escape";
                        return false;
                    }
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    why = $"unknown escape '\\{e}'";
                    return false;
            }
        }
        why = "unterminated quoted text";
        return false;
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        AppendQuoted(sb, s);
        return sb.ToString();
    }

    /// <summary>
    /// Never emits a raw '\n', which keeps each entry on one line for NextLine to split.
    /// </summary>
    private static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                // These cases use continue to go on to the next char; break would fall through to
                // the code below and append the char a second time.
                case '\\': sb.Append("\\\\"); continue;
                case '"': sb.Append("\\\""); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            // A valid pair is copied whole and its low half skipped; visited alone, that half
            // would be escaped by the next branch.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[i + 1]);
                i++;
            }
            else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
        sb.Append('"');
    }
}
