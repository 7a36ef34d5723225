namespace HoleDefence.Engine.Content;

/// <summary>A content file whose bytes are not text (invalid UTF-8): the message and the line of
/// the first bad byte, so it is reported where it is.</summary>
public sealed class ContentTextException(string message, int line) : IOException(message)
{
    public int Line { get; } = line;
}
