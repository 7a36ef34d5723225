/*
 * Tests the TweenAnimation component, which turns settings on a scene object into a running tween.
 * One test loads the settings from scene text, while the others set them in code after
 * AddComponent and before the first step. The first frame starts the tween without advancing it,
 * so n steps from the beginning give (n - 1) × 0.25 s of motion. The tests then check the
 * transform or the drawn material, also after pausing, switching off and destroying.
 */
using System.Numerics;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

public class TweenAnimationTests
{
    /// <summary>
    /// The two-key unsmoothed curve is a straight line, so the angle follows time directly: 90
    /// degrees per second, back and forth without end.
    /// </summary>
    private const string SwingingArrow = """
        objects:
          - name: Arrow
            components:
              - type: TweenAnimation
                settings:
                  AnimationType: LocalRotate
                  EndValue: [0, 0, 90]
                  Duration: 1
                  Ease: Curve
                  Curve: {Keys: [[0, 0], [1, 1]], Smooth: false}
                  Loops: -1
                  LoopType: Yoyo
                  Id: 42
          - name: Button
        """;

    [Fact]
    public void An_authored_endless_swing_starts_by_itself_and_a_pause_freezes_it()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        var scene = ContentLoader.LoadSceneText(SwingingArrow, new MemoryContentFiles());
        var arrow = scene.RootObjects[0];
        var anim = arrow.GetComponent<TweenAnimation>()!;
        host.Step(3);                         // started on the first frame: 0.5 s of swing
        Assert.Equal(45f, arrow.Transform.LocalEulerAngles.Z, 3);
        host.Step(4);                         // 1.5 s: on the way back
        Assert.Equal(45f, arrow.Transform.LocalEulerAngles.Z, 3);
        anim.Pause();
        host.Step(10);
        Assert.Equal(45f, arrow.Transform.LocalEulerAngles.Z, 3);
        Assert.False(anim.IsPlaying);
        // A paused tween still exists and is still found by its id.
        Assert.True(TweenWorld.Of(scene).IsTweening(42));
        anim.Play();
        host.Step();
        // 45 degrees occurs on both the way out and the way back, so this value settles the
        // direction: 1.75 s gives 22.5, where a forward swing would give 67.5. It also shows that
        // the ten paused frames did not count.
        Assert.Equal(22.5f, arrow.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Switching_the_object_off_pauses_it_and_on_again_lets_it_go_on()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        var scene = host.NewScene();
        var o = new SceneObject("mover");
        var anim = o.AddComponent<TweenAnimation>();
        anim.EndValue = new Vector3(4, 0, 0);
        anim.Ease = Ease.Linear;
        int completes = 0;
        anim.OnComplete.AddListener(() => completes++);
        // Duration is left at its default; 1 unit of 4 after 0.25 s means that it is 1 s.
        host.Step(2);                         // first frame starts it; 0.25 s of it run
        Assert.Equal(1f, o.Transform.Position.X, 4);
        o.SetActive(false);
        host.Step(8);
        o.SetActive(true);
        // Two frames after switching on bring x from 1 to 3, so going on costs no extra starting
        // frame and the eight frames spent off are not made up.
        host.Step(2);
        Assert.Equal(3f, o.Transform.Position.X, 4);
        host.Step(1);
        Assert.Equal(4f, o.Transform.Position.X, 4);
        Assert.Equal(1, completes);
        // Rewind still works after completion, so the component's tween is kept when it ends. It
        // leaves the world once the object is destroyed.
        anim.Rewind();
        Assert.Equal(0f, o.Transform.Position.X, 4);
        SceneObject.Destroy(o);
        host.Step();
        Assert.Equal(0, TweenWorld.Of(scene).ActiveCount);
    }

    [Fact]
    public void A_colour_animation_recolours_only_its_own_renderer_and_without_one_says_so()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.NewScene();
        var shared = new Material { Color = Color.Black };
        var a = new SceneObject("a");
        a.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var b = new SceneObject("b");
        b.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var anim = a.AddComponent<TweenAnimation>();
        // The type and colour can be set after AddComponent because the tween is not made until
        // the first frame.
        anim.AnimationType = TweenAnimationType.Color;
        anim.EndColor = Color.Red;
        anim.Duration = 0.5f;
        var bare = new SceneObject("bare").AddComponent<TweenAnimation>();
        bare.AnimationType = TweenAnimationType.Color;
        // One starting frame and two frames for the 0.5 s, with one to spare.
        host.Step(4);
        Assert.Equal(Color.Red, a.GetComponent<MeshRenderer>()!.DrawMaterial().Color);
        Assert.Equal(Color.Black, b.GetComponent<MeshRenderer>()!.DrawMaterial().Color);
        // The missing renderer is reported with the object's name and does not stop the animation
        // on a.
        Assert.Contains(host.LogLines, l => l.Contains("'bare'", StringComparison.Ordinal) && l.Contains("needs a renderer", StringComparison.Ordinal));
    }
}
