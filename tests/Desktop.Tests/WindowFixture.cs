using HoleDefence.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Tests;

/// <summary>One window for all window tests (Raylib has one per process), driven by a headless
/// host so frames step by hand; each test builds its own scene into it.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 800, Height = 600;

    internal HeadlessHost Host { get; }
    internal WindowHost? Window { get; }
    public string? Problem { get; }

    public WindowFixture()
    {
        Host = new HeadlessHost(seed: 3);
        Problem = Display.Problem;
        if (Problem is not null) return;
        var content = GameRunner.FindContent(null) ?? throw new InvalidOperationException("the repository's content folder was not found");
        Window = new WindowHost(Host, content, Width, Height, hidden: false, withSound: false);
    }

    /// <summary>Makes a new scene from <paramref name="build"/> and draws a few frames of it.</summary>
    internal Scene Show(Action<Scene> build, int frames = 3)
    {
        if (Problem is not null) throw new InvalidOperationException(Problem);
        Host.MakeCurrent();
        Window!.InputHook = null;
        var scene = Host.NewScene(build);
        Host.Step(frames);
        return scene;
    }

    /// <summary>The window's pixels as last drawn, top-left origin.</summary>
    internal static Frame Grab() => new(LoadImageFromScreen());

    public void Dispose() => Window?.Dispose();
}

internal sealed class Frame(Rl.Image image) : IDisposable
{
    public int Width => image.Width;
    public int Height => image.Height;

    public Rl.Color At(int x, int y) => GetImageColor(image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));

    /// <summary>At a screen point in engine coordinates (bottom-left origin).</summary>
    public Rl.Color AtScreen(float x, float yUp) => At((int)MathF.Round(x), Height - 1 - (int)MathF.Round(yUp));

    public int Count(int x0, int y0, int x1, int y1, Func<Rl.Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    public void Dispose() => UnloadImage(image);
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
