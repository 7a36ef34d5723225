/*
 * Times the gesture service while every finger drags its own object. Setup builds the scene, puts
 * the fingers down and ties each one to a carried object; Frame then only moves the touches
 * through Place and steps the host. The order in Setup matters, because an object can be selected
 * only with a finger that the input already reports.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Input.Gestures;
using HoleDefence.Engine.UI;

namespace HoleDefence.Bench;

/// <summary>
/// One frame of the gesture service with fingers down: each finger drags an object of its own over
/// a plane among many idle selectables, with a relay listening to every notification. Steady state
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
public class GestureBench
{
    private HeadlessHost _host = null!;
    private InputState _input = null!;
    private (int, Vector2)[] _touches = [];
    private int _frame;

    [Params(1, 5)]
    public int Fingers;

    [Params(200)]
    public int Selectables;

    [GlobalSetup]
    public void Setup()
    {
        HoleDefence.Game.GameContent.Register();
        _host = new HeadlessHost();
        // Place circles its touches around (540, 960), the centre of this size, so the two must
        // change together.
        _host.Context.GetService<ScreenInfo>().Size = new Vector2(1080, 1920);
        _input = InputState.Attach(_host);
        _host.NewScene(_ =>
        {
            var cam = new SceneObject("camera") { Tag = Tags.MainCamera };
            cam.Transform.Position = new Vector3(0, 20, 0);
            cam.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
            cam.AddComponent<Camera>();
            for (int i = 0; i < Selectables; i++)
            {
                var o = new SceneObject("idle " + i);
                o.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20 - 5);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                o.AddComponent<FingerSelectable>().SelectOn = SelectTrigger.FingerTap;
            }
            new SceneObject("relay").AddComponent<TouchInput>();
            for (int i = 0; i < Fingers; i++)
            {
                var d = new SceneObject("carried " + i);
                // Manual selection leaves the pairing of finger and object to the Select calls
                // below. The idle objects wait for a tap, which a held, moving finger is not.
                d.AddComponent<FingerSelectable>().SelectOn = SelectTrigger.Manual;
                d.AddComponent<FingerDrag>();
            }
        });
        _touches = new (int, Vector2)[Fingers];
        // The first step runs the new scene without touches; the second, after Place, turns the
        // touches into the fingers read next.
        _host.Step();
        Place(0);
        _host.Step();
        var fingers = HoleDefence.Engine.Input.Input.Fingers;
        foreach (var o in _host.Scenes.ActiveScene.RootObjects)
        {
            if (!o.Name.StartsWith("carried ", StringComparison.Ordinal)) continue;
            // The number starts after the 8 characters of "carried ", and touch ids start at 1, so
            // "carried 0" gets finger 1. A missing finger makes First throw, so Setup fails
            // instead of measuring an idle scene.
            int id = int.Parse(o.Name.AsSpan(8), System.Globalization.CultureInfo.InvariantCulture) + 1;
            o.GetComponent<FingerSelectable>()!.Select(fingers.First(f => f.Index == id));
        }
        _host.Step(10);
    }

    private void Place(int frame)
    {
        for (int i = 0; i < _touches.Length; i++)
        {
            // Fingers sit one radian apart and move 0.03 radians, about 9 pixels, a frame, so
            // every frame has a drag to handle. The array is refilled in place, so the benchmark
            // itself adds no allocation here.
            float a = frame * 0.03f + i;
            _touches[i] = (i + 1, new Vector2(540 + 300 * MathF.Cos(a), 960 + 300 * MathF.Sin(a)));
        }
        _input.SetTouches(_touches);
    }

    [Benchmark]
    public void Frame()
    {
        Place(++_frame);
        _host.Step();
    }
}
