/*
 * Loads real arena content into a headless host and checks that the hero's animator follows the
 * joystick. Stick input reaches PlayerInputController, which writes the "Move" parameter, and that
 * value switches the animator between its Idle and Run states. Poses are read from the Figure
 * child, whose parts the clips move, while the hero object itself stays under the control of
 * movement code.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Motion;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>The hero of both arenas is animated from content by the "Move" its input controller writes.</summary>
public class HeroAnimationTests
{
    /// <summary>
    /// Resolved once for the class; if no folder is found, the exception fails the tests here
    /// before any scene is loaded.
    /// </summary>
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// xUnit creates a new instance for each test case, so registration has run before either test
    /// loads content.
    /// </summary>
    public HeroAnimationTests() => GameContent.Register();

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    public void The_hero_idles_standing_runs_while_steered_and_idles_again(string sceneName)
    {
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        Assert.True(host.Scenes.LoadScene(sceneName));
        host.Step();
        var hero = SceneObject.FindWithTag("Player")!;
        var animator = hero.GetComponent<Animator>()!;
        var input = hero.GetComponent<PlayerInputController>()!;
        var leftArm = hero.Transform.Find("Figure/Arm L")!;
        var stick = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Level").Transform.Find("Joystick")!.SceneObject.GetComponent<VirtualJoystick>()!;
        int moving = 0;
        input.MovingEvent.AddListener(() => moving++);

        host.StepSeconds(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Idle"));
        Assert.Equal(0, moving);
        // The idle arm pose is kept as the reference for the swing measured during the run.
        var standing = leftArm.LocalRotation;

        stick.Feed(JoystickFeed.FromKeys(0f, 1f));
        host.StepSeconds(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.True(animator.GetFloat("Move") > 0.9f);
        Assert.True(moving > 0);
        Assert.True(EulerMath.Angle(standing, leftArm.LocalRotation) > 10f, "the arm swings while running");
        // leaning into the run: the head is ahead of the feet, the way the hero faces
        var figure = hero.Transform.Find("Figure")!;
        // The dot product with the hero's forward direction gives how far the head leads the
        // figure's origin, whichever way the hero has turned.
        Assert.True(Vector3.Dot(figure.Find("Head")!.Position - figure.Position, hero.Transform.Forward) > 0.2f);

        stick.Feed(JoystickFeed.FromKeys(0f, 0f));
        host.StepSeconds(1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Animator", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_moves_only_the_figure_so_the_hero_collider_and_launcher_stay_put()
    {
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        Assert.True(host.Scenes.LoadScene("Arena01"));
        host.Step();
        var hero = SceneObject.FindWithTag("Player")!;
        var launcher = hero.Transform.Find("Launcher")!;
        var before = launcher.LocalPosition;
        // The state is played directly, without stick input, so the hero is not steered away from
        // its starting point.
        hero.GetComponent<Animator>()!.Play("Run");
        host.StepSeconds(1f);
        Assert.Equal(before, launcher.LocalPosition);
        // The arena places the hero at (0, 0, -8), and the exact comparison means that a second of
        // the run clip may not shift it at all.
        Assert.Equal(Vector3.Zero, hero.Transform.Position - new Vector3(0, 0, -8));
    }
}
