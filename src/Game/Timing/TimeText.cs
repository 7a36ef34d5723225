using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

/// <summary>Shows seconds on a label as minutes and seconds ("1:05"), for a timer's float events.
/// The label changes only when the whole second does, and the texts of the first hour are made
/// once for the whole run, so a running clock allocates nothing.</summary>
public class TimeText : Component
{
    public Text? Label;

    private const int KeptSeconds = 3600;
    private static string[]? s_kept;
    private int _shown = -1;

    public void SetSeconds(float Value)
    {
        if (!Label.Alive()) return;
        int whole = float.IsFinite(Value) && Value > 0f ? (int)Math.Min(Value, int.MaxValue / 2f) : 0;
        if (whole == _shown) return;
        _shown = whole;
        Label!.Content = Format(whole);
    }

    public static string Format(int seconds)
    {
        if ((uint)seconds >= KeptSeconds) return Make(seconds);
        var kept = s_kept;
        if (kept is null)
        {
            kept = new string[KeptSeconds];
            for (int i = 0; i < kept.Length; i++) kept[i] = Make(i);
            s_kept = kept;
        }
        return kept[seconds];
    }

    private static string Make(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
