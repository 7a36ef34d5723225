using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Progression;

/// <summary>Builds piles for the stock tests: a pile object with its slot objects stacked upward.</summary>
internal static class StockRig
{
    public static Stocker Pile(string name, int capacity, int slots, int start = 0, Vector3? at = null, string id = "", QorIntVariables? limit = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at ?? Vector3.Zero;
        var pile = o.AddComponent<Stocker>();
        pile._MaxStockLimit = limit ?? new QorIntVariables { Value = capacity };
        pile._StartStockNumber = start;
        pile.StockerId = id;
        for (int i = 0; i < slots; i++)
        {
            // slots are authored hidden: the pile shows them as it fills
            var slot = new SceneObject($"{name} slot {i}");
            slot.SetActive(false);
            slot.Transform.SetParent(o.Transform, false);
            slot.Transform.LocalPosition = new Vector3(0f, 0.3f * i, 0f);
            pile.StockObjects.Add(slot.AddComponent<StockChecker>());
        }
        return pile;
    }

    /// <summary>"+n" for each added event, "-n" for each removed one, "max" and "min".</summary>
    public static List<string> Record(this Stocker pile)
    {
        var log = new List<string>();
        pile.AddedEvent.AddListener(v => log.Add("+" + v));
        pile.RemovedEvent.AddListener(v => log.Add("-" + v));
        pile.ReachMaximum.AddListener(() => log.Add("max"));
        pile.ReachMinumum.AddListener(() => log.Add("min"));
        return log;
    }

    public static string Shown(this Stocker pile) =>
        string.Concat(pile.StockObjects.Select(s => s.SceneObject.ActiveSelf ? '#' : '.'));

    public static string Marked(this Stocker pile) =>
        string.Concat(pile.StockObjects.Select(s => s.StockActive ? '#' : '.'));
}
