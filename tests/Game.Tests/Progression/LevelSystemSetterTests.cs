/*
 * Checks that Qor_LevelSystemSetter uses each entry's level as an index into its value list and
 * raises UpdateValueEvent with the result. Entry builds such an entry and writes what its event
 * delivers to a shared list, so values and entry order are compared together.
 */
using HoleDefence.Engine;
using Qor_Tools.AI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Progression;

public class LevelSystemSetterTests
{
    private static LevelSystemSetterClass Entry(int level, float[] values, List<string> heard, string name)
    {
        var list = new QorFloatListVariables { Name = name };
        list.Value.AddRange(values);
        var e = new LevelSystemSetterClass { Level = new QorIntVariables { Value = level }, LevelValueFromIndex = list };
        e.UpdateValueEvent.AddListener(v => heard.Add($"{name} {v}"));
        return e;
    }

    /// <summary>
    /// Level 1 picks 7.5 from the attack list and level 0 picks 100 from the health list. A request
    /// raises every entry again, including health, whose level has not changed.
    /// </summary>
    [Fact]
    public void Raises_each_entrys_value_for_its_level_before_the_first_frame_and_on_request()
    {
        var scope = new HostScope();
        var heard = new List<string>();
        var attack = Entry(1, [5, 7.5f, 10], heard, "attack");
        var health = Entry(0, [100, 120], heard, "health");
        scope.Scene.Build(_ => new SceneObject("setter").AddComponent<Qor_LevelSystemSetter>()._LevelSystemSetter = [attack, health]);
        scope.Host.Step();
        Assert.Equal(["attack 7.5", "health 100"], heard);

        attack.Level!.Value = 2;
        scope.Scene.RootObjects[0].GetComponent<Qor_LevelSystemSetter>()!.UpdateValueFromlist();
        Assert.Equal(["attack 7.5", "health 100", "attack 10", "health 100"], heard);
    }

    [Fact]
    public void An_entry_without_a_value_for_its_level_is_reported_and_the_others_still_get_theirs()
    {
        var scope = new HostScope();
        var heard = new List<string>();
        var setter = new SceneObject("setter").AddComponent<Qor_LevelSystemSetter>();
        // Level 3 lies past the end of a list of two values, so entry 0 raises nothing and is
        // named in the log by its position.
        setter._LevelSystemSetter = [Entry(3, [1, 2], heard, "attack"), Entry(1, [100, 120], heard, "health")];
        setter.UpdateValueFromlist();
        Assert.Equal(["health 120"], heard);
        Assert.Contains(scope.Host.LogLines, l => l.Contains("entry 0 has no value for level 3", StringComparison.Ordinal));
    }
}
