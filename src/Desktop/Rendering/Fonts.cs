using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// TrueType fonts from content, rasterised once at <see cref="BaseSize"/> with the glyphs the
/// game's texts need (ASCII, Latin-1 and Latin Extended-A, which covers Turkish ı İ ğ Ğ ş Ş, and
/// a few symbols). A text holding a character the atlas lacks makes the atlas be rebuilt with it,
/// so any language the font covers shows. A font that cannot be loaded falls back to Raylib's
/// built-in one, logged once.
/// </summary>
internal sealed class Fonts : IDisposable
{
    public const int BaseSize = 64;
    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";
    private const int MaxGlyphs = 2048;

    private readonly string _contentRoot;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Entry> _fonts = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public Rl.Font Font;
        public bool Loaded;
        public readonly HashSet<int> Codepoints = [];
        public bool Fallback;
        public string FullPath = "";
    }

    public Fonts(string contentRoot, Action<string> log)
    {
        _contentRoot = contentRoot;
        _log = log;
    }

    private static IEnumerable<int> StartSet()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 384; c++) yield return c;
        foreach (var c in "€×÷•…–—‘’“”←→↑↓♥★✓✗°±√∞≤≥") yield return c;
    }

    /// <summary>The font for an engine font asset (null: the game's default font), holding every
    /// character of <paramref name="text"/> the font file has.</summary>
    public Rl.Font Get(HoleDefence.Engine.Font? font, string? text = null)
    {
        var path = string.IsNullOrEmpty(font?.Path) ? DefaultFontPath : font!.Path;
        if (!_fonts.TryGetValue(path, out var e))
        {
            e = new Entry { FullPath = InsideContent(_contentRoot, path) ?? "" };
            foreach (var c in StartSet()) e.Codepoints.Add(c);
            _fonts[path] = e;
            Load(e, path);
        }
        if (text is not null && !e.Fallback && NeedsMore(e, text)) Load(e, path);
        return e.Font;
    }

    private static bool NeedsMore(Entry e, string text)
    {
        bool more = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp >= 32 && e.Codepoints.Count < MaxGlyphs && e.Codepoints.Add(cp)) more = true;
        }
        return more;
    }

    private void Load(Entry e, string path)
    {
        if (e.Loaded && !e.Fallback) UnloadFont(e.Font);
        if (e.FullPath.Length == 0 || !File.Exists(e.FullPath))
        {
            Fail(e, $"font '{path}' not found under {_contentRoot}: using the built-in font (non-ASCII letters will not show)");
            return;
        }
        var cps = e.Codepoints.ToArray();
        var f = LoadFontEx(e.FullPath, BaseSize, cps, cps.Length);
        if (!IsFontValid(f) || f.Texture.Id == 0)
        {
            Fail(e, $"font '{path}' could not be read: using the built-in font");
            return;
        }
        // small labels draw the 64-pixel glyphs shrunk: mipmaps keep them smooth instead of grainy
        GenTextureMipmaps(ref f.Texture);
        SetTextureFilter(f.Texture, Rl.TextureFilter.Trilinear);
        e.Font = f;
        e.Loaded = true;
        e.Fallback = false;
    }

    private void Fail(Entry e, string message)
    {
        if (!e.Fallback) _log(message);
        e.Font = GetFontDefault();
        e.Loaded = true;
        e.Fallback = true;
    }

    /// <summary>The file for a content path, or null when the path would leave the content folder
    /// (media paths from code are not checked by the content loader).</summary>
    public static string? InsideContent(string root, string path)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, path));
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Spacing between letters for a size (the built-in font needs some; TTF none).</summary>
    public static float Spacing(Rl.Font f, float size) => f.BaseSize == BaseSize ? 0f : size / 10f;

    public static Vector2 Measure(Rl.Font f, string text, float size) => MeasureTextEx(f, text, size, Spacing(f, size));

    public void Dispose()
    {
        foreach (var e in _fonts.Values) if (e.Loaded && !e.Fallback) UnloadFont(e.Font);
        _fonts.Clear();
    }
}
