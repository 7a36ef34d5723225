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

    public void Draw(Scene scene, SceneDrawer drawer, int voices)
    {
        if (!Visible) return;
        const int x = 10, y = 10, w = 360, h = 150, graphH = 70;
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
            DrawRectangle(x + 10 + i * 2 - 0, y + 10 + graphH - (int)bar, 2, (int)MathF.Max(1, bar), c);
        }
        int line60 = y + 10 + graphH - (int)(16.7f / 50f * graphH);
        int line30 = y + 10 + graphH - (int)(33.3f / 50f * graphH);
        DrawLine(x + 10, line60, x + 10 + 360 - 20, line60, new Rl.Color(255, 255, 255, 90));
        DrawLine(x + 10, line30, x + 10 + 360 - 20, line30, new Rl.Color(255, 255, 255, 60));
        float avg = n > 0 ? sum / n : 0;
        if (Time.FrameCount - _bodyFrame > 30) { _bodies = CountBodies(scene); _bodyFrame = Time.FrameCount; }
        DrawText($"{(avg > 0 ? 1000f / avg : 0):0} fps  {avg:0.0} ms avg  {worst:0.0} ms worst", x + 10, y + graphH + 18, 16, Rl.Color.White);
        DrawText($"objects {scene.ObjectCount}  drawn {drawer.DrawnObjects}  calls {drawer.DrawCalls}", x + 10, y + graphH + 38, 16, Rl.Color.White);
        DrawText($"bodies {_bodies}  voices {voices}  scene {scene.Name}", x + 10, y + graphH + 58, 16, Rl.Color.White);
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
