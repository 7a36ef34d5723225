namespace HoleDefence.Engine.Content;

/// <summary>Limits that keep a hostile or broken file from exhausting the stack or memory.</summary>
public static class ContentLimits
{
    /// <summary>Largest file the loader reads.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>Deepest nesting of lists and mappings.</summary>
    public const int MaxDepth = 96;
    /// <summary>Longest single value.</summary>
    public const int MaxScalarLength = 1024 * 1024;
    /// <summary>Most nodes in one file.</summary>
    public const int MaxNodes = 1_000_000;
    /// <summary>Deepest nesting of template instances inside templates.</summary>
    public const int MaxTemplateDepth = 16;
    /// <summary>Most files one load reads.</summary>
    public const int MaxFiles = 10_000;
    /// <summary>Most objects one scene may expand to (template instances included).</summary>
    public const int MaxObjects = 200_000;
    /// <summary>Most characters of object paths one load may hold (all paths of all scopes).</summary>
    public const long MaxPathCharacters = 16_000_000;
    /// <summary>Longest object, tag or asset name.</summary>
    public const int MaxNameLength = 256;
    /// <summary>Most errors kept for one file (the rest are counted).</summary>
    public const int MaxErrorsPerFile = 200;
}
