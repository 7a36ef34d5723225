/*
 * Keeps preferences as tagged values in one dictionary, which the file-backed and in-memory stores
 * inherit. Setters wrap the value with its kind and pass it to Put, whose result tells the file
 * store whether a write is due; getters return a value only when the kind matches.
 */
namespace HoleDefence.Engine.Preferences;

/// <summary>A stored preference: one of int, float or string.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    /// <summary>
    /// The unused fields get fixed values, so record equality depends only on the kind and its own
    /// value.
    /// </summary>
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0, v);
}

public enum PreferenceKind : byte { Int, Float, String }

/// <summary>The key/value table shared by the stores; reading a key as another kind gives the default.</summary>
public class PreferenceTable
{
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a copy: later changes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot => Values;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text ?? "" : defaultValue;

    /// <summary>
    /// Ignores the kind: after SetFloat("a", 1f) this is true for "a", yet GetInt("a", 5) gives 5.
    /// </summary>
    public bool HasKey(string key) => Values.ContainsKey(key);

    protected bool Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Equality includes the kind, so replacing int 1 with float 1 counts as a change, while
        // storing int 1 twice returns false.
        if (Values.TryGetValue(key, out var old) && old == value) return false;
        Values[key] = value;
        return true;
    }
}

/// <summary>Preferences kept in memory only (tests, headless runs without a data folder).</summary>
public sealed class MemoryPreferencesStore : PreferenceTable, IPreferencesStore
{
    public int SaveCount { get; private set; }

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();
    /// <summary>
    /// Only counts the call; the values stay in memory.
    /// </summary>
    public void Save() => SaveCount++;
}
