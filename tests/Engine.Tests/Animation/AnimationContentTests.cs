/*
 * Loads an animator controller and its clips from YAML text and checks both that they run and that
 * mistakes in them are reported at the right file and line. A sound set of texts is kept as
 * constants, and Files serves them from memory, with any of them replaced on request. The fault
 * tests alter one piece of a text by string replacement, run the content check and look at the
 * diagnostics. Expected line numbers count from the first line of each constant, so adding or
 * removing a line in one shifts the numbers in the tests.
 */
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Animation;

public class AnimationContentTests
{
    /// <summary>
    /// The tests rely on these lines: 6 is defaultState, 11 the transition from Idle to Run, 12 the
    /// start of the Run state and 16 the transition back. The closing quotes' indentation is
    /// stripped, so the YAML starts at column one.
    /// </summary>
    private const string Controller = """
        type: AnimatorController
        settings:
          parameters:
            - {name: Move, type: Float}
            - {name: Jump, type: Trigger}
          defaultState: Idle
          states:
            - name: Idle
              clip: anim/Idle.asset.yaml
              transitions:
                - {to: Run, duration: 0, conditions: [{parameter: Move, mode: Greater, threshold: 0.5}]}
            - name: Run
              tag: Moving
              clip: anim/Run.asset.yaml
              transitions:
                - {to: Idle, duration: 0, conditions: [{parameter: Move, mode: Less, threshold: 0.5}]}
        """;

    private const string Idle = """
        type: AnimationClip
        settings:
          length: 1
          curves:
            - path: Body
              property: LocalPosition
              keys:
                - {time: 0, value: [0, 1, 0]}
                - {time: 1, value: [0, 1, 0]}
        """;

    private const string Run = """
        type: AnimationClip
        settings:
          length: 0.5
          curves:
            - path: Body
              property: LocalRotation
              keys:
                - {time: 0, value: [10, 0, 0]}
          events:
            - {time: 0.25, function: Footstep}
        """;

    private const string Scene = """
        objects:
          - name: Hero
            components:
              - type: Animator
                settings: {Controller: anim/Hero.asset.yaml}
            children:
              - name: Body
        """;

    /// <summary>
    /// An argument left null gives the sound text, so a test states only the file it breaks.
    /// </summary>
    private static MemoryContentFiles Files(string? controller = null, string? idle = null, string? run = null) => new()
    {
        ["anim/Hero.asset.yaml"] = controller ?? Controller,
        ["anim/Idle.asset.yaml"] = idle ?? Idle,
        ["anim/Run.asset.yaml"] = run ?? Run,
    };

    [Fact]
    public void A_controller_and_its_clips_load_from_content_and_run()
    {
        var host = new HeadlessHost();
        var scene = ContentLoader.LoadSceneText(Scene, Files());
        var hero = scene.FindByName("Hero")!;
        var animator = hero.GetComponent<Animator>()!;
        var body = hero.Transform.Find("Body")!;
        host.Step(2);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1f, body.LocalPosition.Y, 4);
        // 1 is above the 0.5 threshold and the transition has no duration, so a single step is
        // enough to be in Run and show its pose.
        animator.SetFloat("Move", 1f);
        host.Step();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("Moving"));
        Assert.Equal(0.5f, info.Length);
        Assert.Equal(10f, body.LocalEulerAngles.X, 2);
        // Body is back at rest in y: Run does not move its position
        Assert.Equal(0f, body.LocalPosition.Y, 4);
    }

    /// <summary>
    /// Fails on no error and also on more than one, so a mistake must not set off follow-up errors
    /// either.
    /// </summary>
    private static ContentDiagnostic OnlyError(MemoryContentFiles files)
    {
        var report = ContentLoader.CheckSceneText(Scene, files);
        return Assert.Single(report.Errors);
    }

    [Theory]
    [InlineData("{to: Rnu, duration: 0, conditions: [{parameter: Move, mode: Greater, threshold: 0.5}]}", 11, "no state or sub-state machine named 'Rnu' (did you mean 'Run'?)")]
    [InlineData("{to: Run, duration: 0, conditions: [{parameter: Mvoe, mode: Greater, threshold: 0.5}]}", 11, "no parameter named 'Mvoe' (did you mean 'Move'?)")]
    [InlineData("{to: Run, duration: 0, conditions: [{parameter: Move, mode: If}]}", 11, "a Float parameter cannot be tested with If (use Greater or Less)")]
    [InlineData("{to: Run, duration: 0, conditions: [{parameter: Jump, mode: Equals}]}", 11, "a Trigger parameter cannot be tested with Equals (use If or IfNot)")]
    [InlineData("{to: Run, duration: -1, conditions: [{parameter: Jump, mode: If}]}", 11, "duration -1 is below 0")]
    [InlineData("{exit: true, conditions: [{parameter: Jump, mode: If}]}", 11, "the state is not inside a sub-state machine")]
    [InlineData("{to: Run, duration: 0, conditions: [{parameter: Move, mode: Greatr}]}", 11, "'Greatr' is not one of AnimatorConditionMode")]
    public void A_faulty_transition_is_reported_at_its_line_in_the_controller_file(string transition, int line, string expected)
    {
        // Replace returns the text unchanged when nothing matches. If the constant's wording
        // drifts from this string, the check finds no error and OnlyError fails.
        var controller = Controller.Replace("{to: Run, duration: 0, conditions: [{parameter: Move, mode: Greater, threshold: 0.5}]}", transition, StringComparison.Ordinal);
        var error = OnlyError(Files(controller));
        Assert.Equal("anim/Hero.asset.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_states_of_one_name_and_an_unknown_default_are_errors()
    {
        // Renaming Run also leaves the transition to it without a target, so the test looks for
        // the two errors it cares about and does not demand that they be the only ones.
        var controller = Controller.Replace("defaultState: Idle", "defaultState: Sleep", StringComparison.Ordinal)
            .Replace("- name: Run", "- name: Idle", StringComparison.Ordinal);
        var report = ContentLoader.CheckSceneText(Scene, Files(controller));
        Assert.Contains(report.Errors, e => e.Line == 12 && e.Message.Contains("the name 'Idle' is used by two", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Line == 6 && e.Message.Contains("no state or sub-state machine named 'Sleep'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("- {time: 1, value: [0, 1, 0]}", "- {time: 0, value: [0, 1, 0]}", 9, "time 0 is not after the key before it")]
    [InlineData("- {time: 1, value: [0, 1, 0]}", "- {time: 1, value: [0, 1]}", 9, "LocalPosition takes 3 numbers [x, y, z], got 2")]
    [InlineData("- {time: 1, value: [0, 1, 0]}", "- {time: 1, value: [0, 1, 0], inTangent: [1]}", 9, "inTangent has 1 numbers, the value 3")]
    [InlineData("property: LocalPosition", "property: Position", 6, "'Position' is not one of AnimatedProperty")]
    public void A_faulty_clip_is_reported_at_its_line(string from, string to, int line, string expected)
    {
        var error = OnlyError(Files(idle: Idle.Replace(from, to, StringComparison.Ordinal)));
        Assert.Equal("anim/Idle.asset.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_event_without_an_operation_is_an_error_and_one_after_the_end_a_warning()
    {
        var run = Run.Replace("- {time: 0.25, function: Footstep}", "- {time: 0.25}\n    - {time: 0.75, function: Late}", StringComparison.Ordinal);
        var report = ContentLoader.CheckSceneText(Scene, Files(run: run));
        var error = Assert.Single(report.Errors);
        Assert.Equal(10, error.Line);
        Assert.Contains("names no operation", error.Message, StringComparison.Ordinal);
        Assert.Contains(report.Warnings, w => w.Line == 11 && w.Message.Contains("after the clip's end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_controller_no_scene_names_is_still_checked()
    {
        var files = Files(Controller.Replace("to: Idle", "to: Idel", StringComparison.Ordinal));
        // An empty scene list means that no scene leads to the controller; the check has to find
        // the file by itself.
        files["build.yaml"] = "scenes: []\n";
        var report = ContentCheck.Check(files, out _);
        var error = Assert.Single(report.Errors);
        Assert.Equal("anim/Hero.asset.yaml", error.File);
        Assert.Contains("'Idel' (did you mean 'Idle'?)", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_transition_with_neither_conditions_nor_exit_time_is_a_warning()
    {
        var controller = Controller.Replace("{to: Idle, duration: 0, conditions: [{parameter: Move, mode: Less, threshold: 0.5}]}", "{to: Idle}", StringComparison.Ordinal);
        var report = ContentLoader.CheckSceneText(Scene, Files(controller));
        Assert.False(report.HasErrors);
        Assert.Contains(report.Warnings, w => w.File == "anim/Hero.asset.yaml" && w.Line == 16 && w.Message.Contains("taken as soon as", StringComparison.Ordinal));
    }
}
