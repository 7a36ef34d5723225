using HoleDefence.Engine;

namespace HoleDefence.PrefsWriter;

/// <summary>
/// The numbered states the writer saves one after another. Each differs from the one before in
/// every kind of value, in its set of keys and in its file length, so a reload that mixed two
/// states, or fell back to defaults, cannot pass for either of them.
/// </summary>
public static class SaveStates
{
    public const string StepKey = "Step";

    public static void Apply(IPreferencesStore store, int step)
    {
        store.DeleteAll();
        if (step == 0) return;
        store.SetInt(StepKey, step);
        store.SetFloat("Score", step * 0.25f);
        store.SetString("CurrentSceneName", $"Bölüm {step} — ✓ {new string('x', step % 37)}");
        for (int j = 0; j < step % 5; j++)
            store.SetInt($"Extra{j}", step * 10 + j);
    }

    public static IReadOnlyDictionary<string, PreferenceValue> Expected(int step)
    {
        var memory = new MemoryPreferencesStore();
        Apply(memory, step);
        return memory.Snapshot;
    }
}
