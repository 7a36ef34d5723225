/*
 * Turns engine texture references into Raylib textures through a cache keyed by path; the instance
 * owns what it loads, so handles from Get must not be drawn after Dispose.
 */
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>Images from content, loaded on first use.</summary>
internal sealed class Textures(string contentRoot, Action<string> log) : IDisposable
{
    /// <summary>
    /// A null value marks a path that failed to load, so later calls neither retry it nor log it
    /// again.
    /// </summary>
    private readonly Dictionary<string, Rl.Texture2D?> _cache = new(StringComparer.Ordinal);

    public Rl.Texture2D? Get(HoleDefence.Engine.Texture? tex)
    {
        if (tex is null || string.IsNullOrEmpty(tex.Path)) return null;
        if (_cache.TryGetValue(tex.Path, out var t)) return t;
        var full = Fonts.InsideContent(contentRoot, tex.Path);
        Rl.Texture2D? made = null;
        if (full is not null && File.Exists(full))
        {
            var loaded = LoadTexture(full);
            if (IsTextureValid(loaded)) { SetTextureFilter(loaded, Rl.TextureFilter.Bilinear); made = loaded; }
        }
        if (made is null) log($"image '{tex.Path}' could not be loaded: drawn as a plain colour");
        _cache[tex.Path] = made;
        return made;
    }

    public void Dispose()
    {
        // Failed paths hold null and have nothing to unload.
        foreach (var t in _cache.Values) if (t is { } x) UnloadTexture(x);
        _cache.Clear();
    }
}
