/*
 * Measures the CPU and allocation cost of one host step over a scene holding a canvas of buttons
 * and a set of looping 3D audio sources. Setup builds the scene once and steps it three times, so
 * first-frame work stays out of the timings. Each benchmark call then feeds new pointer and button
 * state through the shared input object before stepping the same host, so scene state carries over
 * from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.UI;

namespace HoleDefence.Bench;

/// <summary>The engine side of the window's frame, without a window: a frame of a menu-sized
/// interface (60 elements, the pointer moving over buttons) and of 40 sounding voices being
/// mixed. Steady state should allocate nothing.</summary>
[MemoryDiagnoser]
public class PresentationBench
{
    private HeadlessHost _host = null!;
    private InputState _input = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Context.GetService<ScreenInfo>().Size = new Vector2(1280, 720);
        _input = InputState.Attach(_host);
        var clip = AudioClip.FromSamples("loop", new float[44100], 44100);
        _host.NewScene(_ =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject($"button {i}");
                o.Transform.SetParent(canvas.Transform, false);
                var img = o.AddComponent<Image>();
                // Five columns by four rows: i = 7 is column 2, row 1, so x = -450 + 440 = -10 and
                // y = -600 + 300 = -300. The 220 pitch leaves a gap of 20 between buttons 200
                // wide.
                img.AnchoredPosition = new Vector2(-450 + i % 5 * 220, -600 + i / 5 * 300);
                img.SizeDelta = new Vector2(200, 120);
                o.AddComponent<Button>().OnClick.AddListener(() => { });
                var label = new SceneObject("label");
                label.Transform.SetParent(o.Transform, false);
                label.AddComponent<Text>().Content = "Play";
                var icon = new SceneObject("icon");
                icon.Transform.SetParent(o.Transform, false);
                icon.AddComponent<Image>().FillMethod = FillMethod.Radial360;
            }
            for (int i = 0; i < 40; i++)
            {
                var s = new SceneObject($"source {i}");
                s.Transform.Position = new Vector3(i, 0, i % 7);
                var src = s.AddComponent<AudioSource>();
                src.Clip = clip;
                // The clip is one second of zero samples, so looping is what lets a source outlast
                // it.
                src.Loop = true;
                src.SpatialBlend = 1f;
            }
            var cam = new SceneObject("cam") { Tag = Tags.MainCamera };
            cam.AddComponent<HoleDefence.Engine.Rendering.Camera>();
        });
        _host.Step(3);
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        // Input must be set before the step that is to read it. The remainders keep the pointer
        // inside the 1280 by 720 screen; frame 40 gives x = 1480 % 1280 = 200 and y = 920 % 720 =
        // 200.
        _input.SetPointer(new Vector2(_frame * 37 % 1280, _frame * 23 % 720));
        // Held for four frames and released for four, so presses and releases both recur: down on
        // frames 8 to 11, up on 12 to 15.
        _input.SetMouseButton(0, _frame % 8 < 4);
        _host.Step();
    }
}
