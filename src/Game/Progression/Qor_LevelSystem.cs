using System.Globalization;
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// Upgrade counters bought with money. Each entry's counter is restored from the preferences
/// store on creation (under its <see cref="LevelSystemManagerClass.LevelName"/>), its labels are
/// filled before the first frame, and <see cref="IncreaseLevel"/> (bound to an upgrade button)
/// buys one level at the price the list gives for the current counter.
/// </summary>
public class Qor_LevelSystem : Component
{
    public LevelSystemManagerClass[] _LevelSystemManager = [];

    protected override void Awake()
    {
        foreach (var e in Entries())
            if (e.Level.Alive() && e.LevelName is not null && Prefs.HasKey(e.LevelName))
                e.Level!.Value = Prefs.GetInt(e.LevelName);
    }

    protected override void Start() => RefreshLabels();

    /// <summary>Buys one level of the first entry named exactly <paramref name="LevelName"/>; no
    /// such entry, nothing happens. Short of money <c>NoMoney</c> is raised, past the cap
    /// <c>ReachMaxSize</c>; otherwise the money is paid (the price truncated to a whole number), the
    /// counter goes up by one, every counter is stored, <c>LevelValueUpdateEvent</c> is raised
    /// with the new counter and the labels are refreshed.</summary>
    public void IncreaseLevel(string LevelName)
    {
        LevelSystemManagerClass? e = null;
        foreach (var candidate in Entries())
            if (string.Equals(candidate.LevelName, LevelName, StringComparison.Ordinal)) { e = candidate; break; }
        if (e is null) return;
        if (!e.Level.Alive() || !e.Money.Alive() || !e.Price.Alive())
        {
            Log.Write($"Qor_LevelSystem on '{Name}': level '{LevelName}' needs Level, Money and Price assigned; nothing bought");
            return;
        }

        // The price is read before the cap is tested, and the cap refuses only once the counter is
        // past MaxLevel: designers size their price lists (0 .. MaxLevel + 1) for exactly this order.
        if (!TryPrice(e, out float price))
        {
            Log.Write($"Qor_LevelSystem on '{Name}': level '{LevelName}' has no price for level {e.Level!.Value} ({e.Price!.Value.Count} prices in '{e.Price.Name}'); nothing bought");
            return;
        }
        if (price > e.Money!.Value)
        {
            e.NoMoney.Invoke();
            return;
        }
        if (e.Level!.Value > e.MaxLevel)
        {
            e.ReachMaxSize.Invoke();
            return;
        }
        e.Money.DecreaseValue((int)price);
        e.Level.IncreaseValue(1);
        StoreCounters();
        e.LevelValueUpdateEvent.Invoke(e.Level.Value);
        e._CurrentLevel = e.Level.Value;
        RefreshLabels();
    }

    /// <summary>The full reset a designer wires to a "start over" button: every key of the
    /// preferences store goes (those of other components too), then each counter is set to 0. The
    /// zeros are not stored and the labels keep their text until the next purchase or scene start.</summary>
    public void DeleteAllFilesAndResetLevel()
    {
        Prefs.DeleteAll();
        foreach (var e in Entries())
            if (e.Level.Alive()) e.Level!.Value = 0;
    }

    // Every counter goes under its name. Entries sharing a name share the key; it holds the first
    // one's counter (the one a purchase reaches), so a later namesake cannot overwrite it.
    private void StoreCounters()
    {
        var entries = _LevelSystemManager ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e is null || !e.Level.Alive() || e.LevelName is null || NamedEarlier(entries, i)) continue;
            Prefs.SetInt(e.LevelName, e.Level!.Value);
        }
    }

    private static bool NamedEarlier(LevelSystemManagerClass[] entries, int i)
    {
        for (int j = 0; j < i; j++)
            if (entries[j] is { } e && string.Equals(e.LevelName, entries[i].LevelName, StringComparison.Ordinal)) return true;
        return false;
    }

    private void RefreshLabels()
    {
        foreach (var e in Entries())
        {
            if (!e.Level.Alive()) continue;
            if (e.LevelPrice.Alive())
                e.LevelPrice!.Content = TryPrice(e, out float price) ? price.ToString(CultureInfo.InvariantCulture) : "";
            if (e.CurrentLevelText.Alive())
                e.CurrentLevelText!.Content = e.Level!.Value.ToString(CultureInfo.InvariantCulture);
        }
    }

    // The price of the next level, when the list has one for the current counter.
    private static bool TryPrice(LevelSystemManagerClass e, out float price)
    {
        price = 0f;
        if (!e.Price.Alive() || !e.Level.Alive()) return false;
        var list = e.Price!.Value;
        int i = e.Level!.Value;
        if ((uint)i >= (uint)list.Count) return false;
        price = list[i];
        return true;
    }

    private IEnumerable<LevelSystemManagerClass> Entries()
    {
        if (_LevelSystemManager is null) yield break;
        foreach (var e in _LevelSystemManager)
            if (e is not null) yield return e;
    }
}
