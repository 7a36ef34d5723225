using HoleDefence.Engine;
using Qor_Tools.Variables;

/// <summary>Keeps a shared int in the preferences store under <see cref="Key"/>:
/// <see cref="Save"/> stores it (the money after a purchase or a reward), <see cref="Load"/> reads
/// it back when the key is there. Only the one key is written, so saving the money from the home
/// screen leaves the saved level alone.</summary>
public class IntPreference : Component
{
    [Required] public QorIntVariables? Value;
    public string Key = "";

    public void Save()
    {
        if (!Ready()) return;
        Prefs.SetInt(Key, Value!.Value);
    }

    public void Load()
    {
        if (Ready() && Prefs.HasKey(Key)) Value!.Value = Prefs.GetInt(Key);
    }

    private bool Ready()
    {
        if (Value.Alive() && !string.IsNullOrEmpty(Key)) return true;
        Log.Write($"IntPreference on '{Name}': needs Value and a Key; nothing saved or read");
        return false;
    }
}
