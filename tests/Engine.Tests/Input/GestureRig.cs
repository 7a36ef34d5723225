using System.Numerics;
using HoleDefence.Engine.Input.Gestures;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Input;

/// <summary>A headless host with a square screen, a camera looking straight down from 10 units
/// up, the gesture service and a log of its notifications.</summary>
internal sealed class GestureRig
{
    public readonly HeadlessHost Host = new();
    public readonly InputState Input;
    public readonly Scene Scene;
    public readonly GestureSystem Gestures;
    public readonly Camera Camera;
    public readonly List<string> Log = [];

    public GestureRig(float screen = 1000f, Action<Scene>? build = null)
    {
        Host.Context.GetService<ScreenInfo>().Size = new Vector2(screen, screen);
        Input = InputState.Attach(Host);
        Camera cam = null!;
        Scene = Host.NewScene(s =>
        {
            var o = new SceneObject("camera") { Tag = Tags.MainCamera };
            o.Transform.Position = new Vector3(0, 10, 0);
            o.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
            cam = o.AddComponent<Camera>();
            build?.Invoke(s);
        });
        Camera = cam;
        Gestures = Scene.GetModule<GestureSystem>();
        Gestures.FingerDown += f => Log.Add($"down {f.Index}");
        Gestures.FingerUp += f => Log.Add($"up {f.Index}");
        Gestures.FingerTap += f => Log.Add($"tap {f.Index}");
        Gestures.FingerSwipe += f => Log.Add($"swipe {f.Index}");
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Holds touch <paramref name="id"/> at each point for one frame, then lifts it.</summary>
    public void Track(int id, params Vector2[] points)
    {
        foreach (var p in points)
        {
            Input.SetTouches([(id, p)]);
            Host.Step();
        }
        Input.ClearTouches();
        Host.Step();
    }

    /// <summary>The mouse's primary button pressed at a point for one frame, then let go (a click).</summary>
    public void Click(Vector2 at)
    {
        Input.SetPointer(at);
        Input.SetMouseButton(0, true);
        Host.Step();
        Input.SetMouseButton(0, false);
        Host.Step();
    }

    public static SceneObject Box(string name, Vector3 at, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        return o;
    }
}
