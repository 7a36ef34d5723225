/*
 * Loads a one-scene content text with in-memory assets and presses its button relay from code. A
 * press calls IncreaseLevel; a paid purchase raises the level asset and calls the setter, which
 * looks up the value for that level and hands it to the float relay to log. The level system and
 * the setter share one level asset, so the order of the log lines shows whether the whole chain
 * ran.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Progression;

/// <summary>An upgrade shop wired in a content file: a button relay buys a level, the purchase
/// updates the setter, the setter's value reaches a float relay that prints it.</summary>
public class UpgradeWiringTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so registration has run before any content is
    /// loaded.
    /// </summary>
    public UpgradeWiringTests() => GameContent.Register();

    /// <summary>
    /// The level indexes both lists: at level 0 the next purchase costs 10 and the value is 1, at
    /// level 1 they are 20 and 1.5. The keys must match the asset paths in Scene.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["assets/Money.asset.yaml"] = "type: QorIntVariables\nsettings: {Value: 25}\n",
        ["assets/AttackLevel.asset.yaml"] = "type: QorIntVariables\nsettings: {Value: 0}\n",
        ["assets/AttackPrice.asset.yaml"] = "type: QorFloatListVariables\nsettings: {Value: [10, 20, 30]}\n",
        ["assets/AttackValue.asset.yaml"] = "type: QorFloatListVariables\nsettings: {Value: [1, 1.5, 2.25]}\n",
    };

    /// <summary>
    /// Object order matters: the test takes Shop as RootObjects[0] and Level Label as
    /// RootObjects[2].
    /// </summary>
    private const string Scene = """
        objects:
          - name: Shop
            components:
              - type: Qor_LevelSystem
                settings:
                  _LevelSystemManager:
                    - LevelName: Attack
                      Level: assets/AttackLevel.asset.yaml
                      Money: assets/Money.asset.yaml
                      Price: assets/AttackPrice.asset.yaml
                      MaxLevel: 1
                      LevelPrice: Price Label
                      CurrentLevelText: Level Label
                      LevelValueUpdateEvent: [{target: Shop, component: Qor_LevelSystemSetter, call: UpdateValueFromlist}]
                      NoMoney: [{target: Shop, component: CustomEvent20, call: OnPrint, arg: "para yok"}]
                      ReachMaxSize: [{target: Shop, component: CustomEvent20, call: OnPrint, arg: max}]
              - type: Qor_LevelSystemSetter
                settings:
                  _LevelSystemSetter:
                    - Level: assets/AttackLevel.asset.yaml
                      LevelValueFromIndex: assets/AttackValue.asset.yaml
                      UpdateValueEvent: [{target: Shop, component: CustomEventFloat, call: CustomEmitterFunc}]
              - type: CustomEventFloat
                settings:
                  CustomEvents: [{target: Shop, component: CustomEventFloat, call: OnPrintFloat}]
              - type: CustomEvent20
              - type: CustomEvent
                settings:
                  CustomEvents: [{target: Shop, component: Qor_LevelSystem, call: IncreaseLevel, arg: Attack}]
          - name: Price Label
            components: [{type: Text}]
          - name: Level Label
            components: [{type: Text}]
        """;

    [Fact]
    public void A_button_relay_buys_levels_and_the_value_for_the_new_level_is_passed_on()
    {
        var host = new HeadlessHost();
        var scene = ContentLoader.LoadSceneText(Scene, Files());
        host.Step();
        var shop = scene.RootObjects[0];
        var buy = shop.GetComponent<CustomEvent>()!;
        var money = shop.GetComponent<Qor_Tools.AI.Qor_LevelSystem>()!._LevelSystemManager[0].Money!;

        buy.CustomEmitterFunc(); // 10 paid
        buy.CustomEmitterFunc(); // 20 wanted, 15 left
        money.Value = 100;
        buy.CustomEmitterFunc(); // 20 paid: a purchase at MaxLevel still goes through
        buy.CustomEmitterFunc();

        // The leading 1 is the value of level 0, logged before any press. A refused press logs its
        // message and no value, so the setter was not called for it.
        Assert.Equal(
            ["Float Değeri : 1", "Float Değeri : 1.5", "para yok", "Float Değeri : 2.25", "max"],
            host.LogLines);
        // 25 - 10 leaves 15, the refused press takes nothing, and 100 - 20 leaves 80, which the
        // last press does not touch.
        Assert.Equal(80, money.Value);
        Assert.Equal("2", scene.RootObjects[2].GetComponent<Text>()!.Content);
        Assert.Equal(2, Prefs.GetInt("Attack"));
    }
}
