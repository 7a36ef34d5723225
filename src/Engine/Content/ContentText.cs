using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace HoleDefence.Engine.Content;

/// <summary>Content file bytes to text: UTF-8 (with or without a byte-order mark), or UTF-16/32
/// when a byte-order mark says so. Bytes that are not UTF-8 are refused with their line rather
/// than turned into replacement characters that would end up in names.</summary>
internal static class ContentText
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Decode(byte[] bytes, string shownPath)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith("\uFEFF"u8)) b = b[3..];
        else if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            // another Unicode form, marked as such: read as before
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        if (Utf8.IsValid(b)) return s_strictUtf8.GetString(b);
        int bad = FirstInvalid(b);
        int line = 1, lineStart = 0;
        for (int i = 0; i < bad; i++)
            if (b[i] == (byte)'\n') { line++; lineStart = i + 1; }
        throw new ContentTextException(
            $"{shownPath} is not UTF-8 text: byte 0x{b[bad]:X2} at column {bad - lineStart + 1} of line {line} is not valid UTF-8 (save the file as UTF-8)",
            line);
    }

    private static int FirstInvalid(ReadOnlySpan<byte> b)
    {
        int pos = 0;
        while (pos < b.Length)
        {
            var status = Rune.DecodeFromUtf8(b[pos..], out _, out int consumed);
            if (status != OperationStatus.Done) return pos;
            pos += consumed;
        }
        return b.Length;
    }
}
