using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Turns levels into values: for each entry, the float at the current level of its list
/// is raised through the entry's <c>UpdateValueEvent</c>, before the first frame and whenever
/// <see cref="UpdateValueFromlist"/> is called (after a purchase, say).</summary>
public class Qor_LevelSystemSetter : Component
{
    public LevelSystemSetterClass[] _LevelSystemSetter = [];

    protected override void Start() => UpdateValueFromlist();

    public void UpdateValueFromlist()
    {
        if (_LevelSystemSetter is null) return;
        for (int n = 0; n < _LevelSystemSetter.Length; n++)
        {
            var e = _LevelSystemSetter[n];
            if (e is null) continue;
            if (!e.Level.Alive() || !e.LevelValueFromIndex.Alive())
            {
                Log.Write($"Qor_LevelSystemSetter on '{Name}': entry {n} needs Level and LevelValueFromIndex assigned; skipped");
                continue;
            }
            var list = e.LevelValueFromIndex!.Value;
            int level = e.Level!.Value;
            // one entry without a value for its level must not keep the others from theirs
            if ((uint)level >= (uint)list.Count)
            {
                Log.Write($"Qor_LevelSystemSetter on '{Name}': entry {n} has no value for level {level} ({list.Count} values in '{e.LevelValueFromIndex.Name}'); skipped");
                continue;
            }
            e.UpdateValueEvent.Invoke(list[level]);
        }
    }
}
