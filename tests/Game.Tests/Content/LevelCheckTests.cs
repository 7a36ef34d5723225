/*
 * Checks small scene texts for wiring mistakes in poolers, missions and hole controllers, and
 * compares each diagnostic word for word. Faults pairs a scene fragment with the one line it must
 * yield, and A_fault_of_the_wiring_is_reported_at_the_component runs each pair. The last test
 * joins the correct wirings into one level and expects no diagnostic. Both draw on the in-memory
 * Files and on the shared Wired fragment, whose indentation has to fit the text around it.
 * Changing a message in a component means changing it here as well.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Content;

/// <summary>The components' own checks of a level's wiring, with the exact line each prints.</summary>
public class LevelCheckTests
{
    public LevelCheckTests() => GameContent.Register();

    /// <summary>
    /// The hub asset and the shot template that the fragments name, held in memory so that the
    /// tests don't depend on the real content folder. A fresh set is made for each call.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["assets/PoolerHub.asset.yaml"] = "type: Qor_PoolerManagerCenter\n",
        ["templates/Shot.template.yaml"] = "name: Shot\n",
    };

    /// <summary>
    /// Calls both GameStart and CheckGameCompletedOrNot on Holes, which leaves GameCompletedSuccess
    /// as the only thing a bare HoleCoverController lacks. The text has no line break at its end,
    /// so users add one, and it ends inside Game's component list, so a further component can be
    /// appended at the same indentation.
    /// </summary>
    private const string Wired = """
          - name: Game
            components:
              - type: StartEvent
                settings: {StartEvents: [{target: Holes, component: HoleCoverController, call: GameStart}]}
              - type: CustomEvent
                settings: {CustomEvents: [{target: Holes, component: HoleCoverController, call: CheckGameCompletedOrNot}]}
        """;

    public static TheoryData<string, string> Faults() => new()
    {
        {
            "  - name: Pooler\n    components:\n      - type: Qor_ObjectPooler\n        settings: {itemsToPool: [{objectToPool: {template: templates/Shot.template.yaml}}]}\n",
            "test.scene.yaml:4: error: [Pooler] Qor_ObjectPooler: PoolerManagerCenter is empty, so no spawner can reach this pooler (launchers and spawners ask the hub for copies, get none, and fire nothing): name the hub asset they name, e.g. assets/PoolerHub.asset.yaml"
        },
        {
            "  - name: Pooler\n    components:\n      - type: Qor_ObjectPooler\n        settings: {PoolerManagerCenter: assets/PoolerHub.asset.yaml, itemsToPool: [{amountToPool: 3}]}\n",
            "test.scene.yaml:4: error: [Pooler] Qor_ObjectPooler: itemsToPool[0].objectToPool is empty, so the entry makes no copies: name a template, e.g. {template: templates/Fireball.template.yaml}"
        },
        {
            "  - name: Quest\n    components:\n      - type: Qor_Mission\n        settings: {MissionNumber: 0}\n",
            "test.scene.yaml:4: error: [Quest] Qor_Mission: MissionNumber is 0 but the count starts at 0 and only a step that lands exactly on the number completes the mission, so it never does: give a number above 0"
        },
        {
            "  - name: Quest\n    components:\n      - type: Qor_Mission\n        settings: {MissionNumber: 3, MissionCompleted: [{target: Quest, call: SetActive, arg: false}]}\n",
            "test.scene.yaml:4: warning: [Quest] Qor_Mission: nothing calls MissionIncrease (or MissionComp), so the count never reaches 3 and MissionCompleted never fires: bind each step's slot to MissionIncrease"
        },
        {
            "  - name: Holes\n    components:\n      - type: HoleCoverController\n        settings: {GameCompletedSuccess: [{target: Holes, call: SetActive, arg: false}]}\n  - name: Game\n    components:\n      - type: CustomEvent\n        settings: {CustomEvents: [{target: Holes, component: HoleCoverController, call: CheckGameCompletedOrNot}]}\n",
            "test.scene.yaml:4: warning: [Holes] HoleCoverController: nothing calls GameStart, so no cover is ever picked: bind the level's start to it (a StartEvent's StartEvents on the game object)"
        },
        {
            "  - name: Holes\n    components:\n      - type: HoleCoverController\n        settings: {GameCompletedSuccess: [{target: Holes, call: SetActive, arg: false}]}\n  - name: Game\n    components:\n      - type: StartEvent\n        settings: {StartEvents: [{target: Holes, component: HoleCoverController, call: GameStart}]}\n",
            "test.scene.yaml:4: warning: [Holes] HoleCoverController: nothing calls CheckGameCompletedOrNot, so the level is never won: call it from every enemy's Qor_Health.Dead and from every hole's last plug (its Plugs Stocker's ReachMaximum)"
        },
        {
            "  - name: Holes\n    components:\n      - type: HoleCoverController\n" + Wired + "\n",
            "test.scene.yaml:4: warning: [Holes] HoleCoverController: nothing is bound to GameCompletedSuccess, so a won level shows nothing: bind it to MenuController.WinGameFunc (and LirraEvents.LevelFinished)"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_wiring_is_reported_at_the_component(string objects, string expected)
    {
        var report = ContentLoader.CheckSceneText("objects:\n" + objects, Files(), settings: new ContentSettings());
        // The general message about empty required settings is dropped, because a row that leaves
        // such a setting out on purpose can get it besides the component's own message.
        var found = report.Diagnostics.Where(d => !d.Message.Contains("is required but left empty", StringComparison.Ordinal)).Select(d => d.ToString());
        // Compares whole lists, so a second diagnostic fails the test just as a missing one does.
        Assert.Equal([expected], found);
    }

    [Fact]
    public void A_level_wired_as_the_guide_says_passes()
    {
        // Wired is placed last of the objects, so the CustomEvent2 that follows becomes a third
        // component of Game. Its one binding to MissionIncrease is enough for a MissionNumber of
        // 2: the check asks whether something calls the step, not whether there are as many
        // bindings as steps.
        var report = ContentLoader.CheckSceneText("""
            objects:
              - name: Holes
                components:
                  - type: HoleCoverController
                    settings: {GameCompletedSuccess: [{target: Holes, call: SetActive, arg: false}]}
              - name: Quest
                components:
                  - type: Qor_Mission
                    settings: {MissionNumber: 2}
              - name: Pooler
                components:
                  - type: Qor_ObjectPooler
                    settings: {PoolerManagerCenter: assets/PoolerHub.asset.yaml, itemsToPool: [{objectToPool: {template: templates/Shot.template.yaml}}]}
            """ + "\n" + Wired + "\n" + """
                  - type: CustomEvent2
                    settings: {CustomEvents2: [{target: Quest, component: Qor_Mission, call: MissionIncrease}]}
            """, Files(), settings: new ContentSettings());
        // Nothing is filtered here, so warnings and messages about required settings fail it too;
        // the formatted report shows which.
        Assert.True(report.Diagnostics.Count == 0, report.Format());
    }
}
