using HoleDefence.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// The tools a window carries: F4 opens the inspector over what is under the pointer; saved
/// content files reload the level (<see cref="HotReload"/>), and a reload with errors shows them
/// on screen, file:line, over the level that goes on running.
/// </summary>
internal sealed class WindowTools : IDisposable
{
    public const KeyCode InspectorKey = KeyCode.F4;

    private readonly WindowHost _window;
    private readonly GameHost _host;
    private readonly HotReload? _reload;
    private readonly Inspector _inspector = new();
    private readonly Action? _afterFrame;
    private List<string> _lines = [];
    private int _describedAt = -1;

    private bool _openAtStart;

    public WindowTools(WindowHost window, GameHost host, string content, bool hotReload, bool inspectorOpen)
    {
        _openAtStart = inspectorOpen;
        _window = window;
        _host = host;
        if (hotReload) _reload = new HotReload(host, content, watch: true);
        _afterFrame = window.AfterFrame;
        window.AfterFrame = AfterFrame;
        window.DrawOnTop = Draw;
    }

    private void AfterFrame()
    {
        _afterFrame?.Invoke();
        _reload?.Tick();
    }

    private void Draw()
    {
        var scene = _host.ActiveScene;
        if (!_host.Context.TryGetService<InputState>(out var input)) return;
        if (input!.GetKeyDown(InspectorKey) || _openAtStart) _inspector.Toggle(scene);
        _openAtStart = false;
        if (_inspector.Open)
        {
            _inspector.Listen(scene);
            // described a few times a second: the walk and its texts are not free
            if (Time.FrameCount - _describedAt >= 10 || _describedAt < 0)
            {
                _describedAt = Time.FrameCount;
                _lines = _inspector.Describe(scene, input.PointerPosition);
            }
            Panel(_lines, GetScreenWidth() - 560, 10, 550, new Rl.Color(10, 14, 24, 215), Rl.Color.RayWhite);
        }
        if (_reload is { Errors.Count: > 0 } r)
        {
            var lines = new List<string>(r.Errors.Count + 1) { "the saved content has errors; the level runs on as it was:" };
            lines.AddRange(r.Errors);
            Panel(lines, 10, GetScreenHeight() - 30 - 20 * Math.Min(lines.Count, 12), GetScreenWidth() - 20, new Rl.Color(90, 10, 10, 225), Rl.Color.White);
        }
    }

    private static void Panel(List<string> lines, int x, int y, int w, Rl.Color back, Rl.Color fore)
    {
        int max = Math.Max(1, (GetScreenHeight() - y - 10) / 18);
        int n = Math.Min(lines.Count, max);
        DrawRectangle(x, y, w, n * 18 + 12, back);
        for (int i = 0; i < n; i++)
        {
            var line = lines[i];
            // clipped to the panel's width (the default font is about 8 pixels a character at 16)
            int chars = Math.Max(8, (w - 16) / 8);
            if (line.Length > chars) line = line[..(chars - 3)] + "...";
            DrawText(line, x + 8, y + 6 + i * 18, 16, fore);
        }
    }

    public void Dispose()
    {
        _window.DrawOnTop = null;
        _reload?.Dispose();
        _inspector.Close();
    }
}
