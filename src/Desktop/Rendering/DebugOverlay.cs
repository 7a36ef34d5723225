using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>F3: a frame-time graph (the last 180 frames, lines at 16.7 and 33.3 ms), frames per
/// second, and counts of objects, drawn objects and draw calls, physics bodies and voices; in the
/// world, the navigation mesh (outlines, other areas in orange), the agents' paths and their
/// avoidance radii.</summary>
internal sealed class DebugOverlay
{
    private readonly float[] _frameMs = new float[180];
    private int _next;
    private int _bodies;
    private int _bodyFrame = -1000;

    public bool Visible { get; set; }

    public void Record(float ms)
    {
        _frameMs[_next] = ms;
        _next = (_next + 1) % _frameMs.Length;
    }

    private readonly double[] _shownEvery = new double[30];
    private int _shownNext, _shownCount;

    /// <summary>The time from the last frame's end to this one's, cap and waits included: the counter's rate.</summary>
    public void RecordShown(double seconds)
    {
        _shownEvery[_shownNext] = seconds;
        _shownNext = (_shownNext + 1) % _shownEvery.Length;
        if (_shownCount < _shownEvery.Length) _shownCount++;
    }

    /// <summary>Frames a second over the last 30 frames (half a second at 60).</summary>
    public int FramesPerSecond
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _shownCount; i++) sum += _shownEvery[i];
            return sum > 0 ? (int)Math.Round(_shownCount / sum) : 0;
        }
    }

    /// <summary>Size of the overlay for a window: its 1280 × 720 look, smaller in a small window
    /// but never with text under 12 px, larger in a large one.</summary>
    public static float Scale(int width, int height) => MathF.Max(0.75f, MathF.Min(width / 1280f, height / 720f));

    /// <summary>Where the panel sits: the bottom-left corner, clear of the score and health at the
    /// top left of the interface.</summary>
    public static (int x, int y, int w, int h) Panel(int width, int height)
    {
        float s = Scale(width, height);
        int w = (int)(360 * s), h = (int)(150 * s), m = (int)(10 * s);
        return (m, height - h - (int)(110 * s), w, h);
    }

    public void Draw(Scene scene, SceneDrawer drawer, int voices)
    {
        if (!Visible) return;
        float s = Scale(GetScreenWidth(), GetScreenHeight());
        var (x, y, w, h) = Panel(GetScreenWidth(), GetScreenHeight());
        int graphH = (int)(70 * s), bar2 = Math.Max(1, (int)(2 * s)), pad = (int)(10 * s), font = (int)MathF.Round(16 * s);
        DrawRectangle(x, y, w, h, new Rl.Color(0, 0, 0, 170));
        float sum = 0, worst = 0;
        int n = 0;
        for (int i = 0; i < _frameMs.Length; i++)
        {
            float ms = _frameMs[(_next + i) % _frameMs.Length];
            if (ms <= 0) continue;
            sum += ms; n++; worst = MathF.Max(worst, ms);
            float bar = MathF.Min(graphH, ms / 50f * graphH);
            var c = ms > 33.4f ? Rl.Color.Red : ms > 16.8f ? Rl.Color.Yellow : Rl.Color.Lime;
            DrawRectangle(x + pad + i * bar2, y + pad + graphH - (int)bar, bar2, (int)MathF.Max(1, bar), c);
        }
        int line60 = y + pad + graphH - (int)(16.7f / 50f * graphH);
        int line30 = y + pad + graphH - (int)(33.3f / 50f * graphH);
        DrawLine(x + pad, line60, x + w - pad, line60, new Rl.Color(255, 255, 255, 90));
        DrawLine(x + pad, line30, x + w - pad, line30, new Rl.Color(255, 255, 255, 60));
        float avg = n > 0 ? sum / n : 0;
        if (Time.FrameCount - _bodyFrame > 30) { _bodies = CountBodies(scene); _bodyFrame = Time.FrameCount; }
        int line = (int)(20 * s);
        DrawText($"{(avg > 0 ? 1000f / avg : 0):0} fps  {avg:0.0} ms avg  {worst:0.0} ms worst", x + pad, y + graphH + (int)(18 * s), font, Rl.Color.White);
        DrawText($"objects {scene.ObjectCount}  drawn {drawer.DrawnObjects}  calls {drawer.DrawCalls}", x + pad, y + graphH + (int)(18 * s) + line, font, Rl.Color.White);
        DrawText($"bodies {_bodies}  voices {voices}  scene {scene.Name}", x + pad, y + graphH + (int)(18 * s) + 2 * line, font, Rl.Color.White);
    }

    private int _fpsShown = -1;
    private string _fpsText = "";

    /// <summary>The frame-rate counter the settings can switch on: a small label in the bottom-left corner.</summary>
    public void DrawFrameRate()
    {
        float s = Scale(GetScreenWidth(), GetScreenHeight());
        int fps = FramesPerSecond;
        // the text is made again only when the number changes
        if (fps != _fpsShown) { _fpsShown = fps; _fpsText = $"{fps} FPS"; }
        int font = (int)MathF.Round(16 * s), m = (int)(10 * s);
        var (_, y, _, h) = Panel(GetScreenWidth(), GetScreenHeight());
        DrawRectangle(m, y + h - font - 2 * m, MeasureText(_fpsText, font) + 2 * m, font + m, new Rl.Color(0, 0, 0, 140));
        DrawText(_fpsText, 2 * m, y + h - font - (int)(1.5f * m), font, Rl.Color.Lime);
    }

    private readonly Vector3[] _corners = new Vector3[64];

    /// <summary>Inside the 3D pass: the scene's navigation, if it has any.</summary>
    public void DrawWorld(Scene scene)
    {
        if (!Visible || !scene.TryGetModule<NavigationWorld>(out var nav) || nav is null) return;
        var lift = new Vector3(0, 0.03f, 0);
        for (int p = 0; p < nav.PolygonCount; p++)
        {
            int n = nav.GetPolygon(p, _corners, out int area);
            var c = area == NavigationSettings.WalkableArea ? new Rl.Color(60, 200, 255, 150) : new Rl.Color(255, 160, 40, 180);
            for (int i = 0; i < n && i < _corners.Length; i++)
                DrawLine3D(_corners[i] + lift, _corners[(i + 1) % Math.Min(n, _corners.Length)] + lift, c);
        }
        for (int a = 0; a < nav.AgentCount; a++)
        {
            var agent = nav.GetAgent(a);
            var at = agent.Transform.Position - new Vector3(0, agent.BaseOffset, 0) + lift;
            DrawCircle3D(at, agent.Radius, Vector3.UnitX, 90f, agent.PathPending ? Rl.Color.Yellow : Rl.Color.Magenta);
            int k = agent.GetPathCorners(_corners);
            for (int i = 0; i + 1 < k; i++) DrawLine3D(_corners[i] + lift, _corners[i + 1] + lift, Rl.Color.Lime);
        }
    }

    /// <summary>Rigid bodies in the scene, counted by type name so the window needs no physics types.</summary>
    private static int CountBodies(Scene scene)
    {
        int n = 0;
        var list = new List<Component>();
        foreach (var o in scene.AllObjects)
        {
            list.Clear();
            o.GetComponents(list);
            foreach (var c in list)
                if (c.GetType().Name is "Rigidbody" or "RigidBody") n++;
        }
        return n;
    }
}
