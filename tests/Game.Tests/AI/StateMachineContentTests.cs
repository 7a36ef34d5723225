/*
 * Runs state machines written as YAML through the content checker and, in one test, through the
 * loader and a live scene. Files holds the assets in memory and Scene the scene text that refers
 * to them; a test varies Chase's transitions, replaces whole files or appends to the scene. The
 * checker follows the states from currentstate through transition targets and ChangeStateAction,
 * so a state nothing leads to adds no error about its empty targets.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.AI;

/// <summary>State machines written as content files, and what the checker says about them.</summary>
public class StateMachineContentTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each of them and has to
    /// stand being repeated.
    /// </summary>
    public StateMachineContentTests() => GameContent.Register();

    /// <summary>
    /// The argument is pasted under Chase's transitions key, so an entry needs four leading spaces
    /// and a closing line break. Lost has no falseState, but Reset is the one asset that leads to
    /// it and no state here names Reset, so Lost causes no error until a test links it in.
    /// </summary>
    private static MemoryContentFiles Files(string chaseTransitions) => new()
    {
        ["ai/Remain.asset.yaml"] = "type: State\n",
        ["ai/Near.asset.yaml"] = "type: DistanceAttackRange\nsettings: {Distance: 3}\n",
        ["ai/Idle.asset.yaml"] = """
            type: State
            settings:
              transitions:
                - {decision: ai/Near.asset.yaml, trueState: ai/Chase.asset.yaml, falseState: ai/Remain.asset.yaml}
            """,
        ["ai/Chase.asset.yaml"] = "type: State\nsettings:\n  transitions:\n" + chaseTransitions,
        ["ai/Lost.asset.yaml"] = "type: State\nsettings:\n  transitions:\n    - {decision: ai/Near.asset.yaml, trueState: ai/Remain.asset.yaml}\n",
        ["ai/Reset.asset.yaml"] = "type: ChangeStateAction\nsettings: {ChangeTothisState: ai/Lost.asset.yaml}\n",
    };

    /// <summary>
    /// The empty last line gives the text a closing line break, so a caller can append a further
    /// component of Enemy at six spaces or a further object at two. Double braces insert the
    /// argument; single ones are plain YAML.
    /// </summary>
    private static string Scene(string remain = "ai/Remain.asset.yaml") => $$"""
        objects:
          - name: Enemy
            components:
              - type: StateController
                settings: {currentstate: ai/Idle.asset.yaml, remainState: {{remain}}}

        """;

    [Fact]
    public void A_state_machine_whose_targets_are_all_written_checks_clean()
    {
        var files = Files("    - {decision: ai/Near.asset.yaml, trueState: ai/Remain.asset.yaml, falseState: ai/Idle.asset.yaml}\n");
        var report = ContentLoader.CheckSceneText(Scene(), files);
        Assert.False(report.HasErrors, report.Format());
    }

    [Fact]
    public void An_empty_target_reachable_from_the_initial_state_is_an_error_naming_state_and_transition()
    {
        var files = Files("    - {decision: ai/Near.asset.yaml, trueState: ai/Remain.asset.yaml, falseState: ai/Idle.asset.yaml}\n"
            + "    - {decision: ai/Near.asset.yaml, trueState: ai/Idle.asset.yaml}\n");
        var error = Assert.Single(ContentLoader.CheckSceneText(Scene(), files).Errors);
        Assert.Equal(("test.scene.yaml", 4, "Enemy"), (error.File, error.Line, error.ObjectPath));
        Assert.Equal("StateController: state 'Chase' (ai/Chase.asset.yaml) transitions[1].falseState is empty while remainState is set; "
            + "to stay in the state write the stay marker ai/Remain.asset.yaml", error.Message);
    }

    /// <summary>
    /// Idle loses its transitions and gets the Reset action, so Lost is reached by way of
    /// ChangeStateAction alone and Chase is not reached at all.
    /// </summary>
    [Fact]
    public void States_reached_through_a_change_state_action_are_checked_too()
    {
        var files = Files("    - {decision: ai/Near.asset.yaml, trueState: ai/Remain.asset.yaml, falseState: ai/Idle.asset.yaml}\n");
        files["ai/Idle.asset.yaml"] = """
            type: State
            settings:
              actions: [ai/Reset.asset.yaml]
            """;
        var error = Assert.Single(ContentLoader.CheckSceneText(Scene(), files).Errors);
        Assert.Contains("state 'Lost' (ai/Lost.asset.yaml) transitions[0].falseState is empty", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The ~ passed below is YAML's null, so remainState is unset. Chase then lacks a trueState and
    /// Idle a falseState, and neither is an error.
    /// </summary>
    [Fact]
    public void Without_a_stay_marker_an_empty_target_means_stay_and_is_no_fault()
    {
        var files = Files("    - {decision: ai/Near.asset.yaml, falseState: ai/Idle.asset.yaml}\n");
        files["ai/Idle.asset.yaml"] = "type: State\nsettings:\n  transitions: [{decision: ai/Near.asset.yaml, trueState: ai/Chase.asset.yaml}]\n";
        var report = ContentLoader.CheckSceneText(Scene(remain: "~"), files);
        Assert.False(report.HasErrors, report.Format());
    }

    [Fact]
    public void A_transition_without_a_decision_and_a_controller_without_a_state_are_warned_about()
    {
        var files = Files("    - {trueState: ai/Remain.asset.yaml, falseState: ai/Remain.asset.yaml}\n");
        var report = ContentLoader.CheckSceneText(Scene() + "      - type: StateController\n", files);
        Assert.Contains(report.Warnings, w => w.Message.Contains("State.transitions[0].decision is required", StringComparison.Ordinal));
        Assert.Contains(report.Warnings, w => w.Message.Contains("StateController.currentstate is required", StringComparison.Ordinal));
    }

    /// <summary>
    /// Near is set to a distance of 3. The hero starts 2 away from the enemy, so the first frame
    /// goes from Idle to Chase; at 9 the answer is false and Chase's falseState leads back to Idle.
    /// </summary>
    [Fact]
    public void A_loaded_state_machine_runs_the_shared_assets()
    {
        var files = Files("    - {decision: ai/Near.asset.yaml, trueState: ai/Remain.asset.yaml, falseState: ai/Idle.asset.yaml}\n");
        // The host has to exist before the load, which is given no host and works on the current
        // context.
        var host = new HeadlessHost();
        ContentLoader.LoadSceneText(Scene() + """
              - name: Hero
                tag: Player
                position: [0, 0, 2]
            """, files);
        host.Step();
        var controller = SceneObject.Find("Enemy")!.GetComponent<StateController>()!;
        Assert.Equal("Chase", controller.currentstate!.Name);
        SceneObject.Find("Hero")!.Transform.Position = new System.Numerics.Vector3(0f, 0f, 9f);
        host.Step();
        Assert.Equal("Idle", controller.currentstate!.Name);
        Assert.Equal("Chase", controller.previousState!.Name);
    }

    [Theory]
    [InlineData("ChaseAction", "ChaseSpeed", "-1")]
    [InlineData("PatrolWithWaitAction", "AgentSpeed", "-0.5")]
    [InlineData("NavMeshSpeedAction", "NavSpeed", "-3")]
    public void A_speed_no_agent_takes_is_an_error_at_its_line(string type, string setting, string value)
    {
        var files = new MemoryContentFiles { ["ai/Go.asset.yaml"] = $"type: {type}\nsettings:\n  {setting}: {value}\n" };
        var yaml = "objects:\n  - name: Enemy\n    components: [{type: StateController, settings: {currentstate: ai/S.asset.yaml}}]\n";
        files["ai/S.asset.yaml"] = "type: State\nsettings: {actions: [ai/Go.asset.yaml]}\n";
        var error = Assert.Single(ContentLoader.CheckSceneText(yaml, files).Errors);
        Assert.Equal(("ai/Go.asset.yaml", 3), (error.File, error.Line));
        Assert.StartsWith($"{setting} ", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("is not a speed: an agent's speed is a number of at least 0", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty trigger list is only a warning, so the report must still be free of errors.
    /// </summary>
    [Fact]
    public void An_animation_action_without_trigger_names_is_warned_about()
    {
        var files = new MemoryContentFiles
        {
            ["ai/Anim.asset.yaml"] = "type: AnimAction\nsettings: {AnimName: []}\n",
            ["ai/S.asset.yaml"] = "type: State\nsettings: {actions: [ai/Anim.asset.yaml]}\n",
        };
        var yaml = "objects:\n  - name: Enemy\n    components: [{type: StateController, settings: {currentstate: ai/S.asset.yaml}}]\n";
        var report = ContentLoader.CheckSceneText(yaml, files);
        Assert.False(report.HasErrors, report.Format());
        Assert.Contains(report.Warnings, w => w.File == "ai/Anim.asset.yaml" && w.Message.Contains("AnimName is empty", StringComparison.Ordinal));
    }
}
