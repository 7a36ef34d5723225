using System.Globalization;

namespace HoleDefence.Engine.UI;

/// <summary>
/// The texts of the whole numbers 0 to 9,999 as the invariant culture writes them, made once for
/// the whole run: a label that shows a count or a score rising through play (a kill's points) takes
/// its text from here instead of making a new string at each change. Made when first reserved (a
/// label's creation hook, during a level's load) or first asked; other numbers are made as asked.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers below this are kept.</summary>
    public const int Kept = 10_000;

    private static string[]? s_kept;

    /// <summary>Makes the kept texts now, if they are not yet made.</summary>
    public static void Reserve() => _ = Table();

    /// <summary>The text of <paramref name="n"/>, the same as its invariant <c>ToString()</c>.</summary>
    public static string Of(int n) => (uint)n < Kept ? Table()[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] Table()
    {
        var kept = Volatile.Read(ref s_kept);
        if (kept is not null) return kept;
        kept = new string[Kept];
        for (int i = 0; i < kept.Length; i++) kept[i] = i.ToString(CultureInfo.InvariantCulture);
        // two hosts on two threads may both make it: either table is the same texts
        return Interlocked.CompareExchange(ref s_kept, kept, null) ?? kept;
    }
}
