using HoleDefence.Engine;

namespace HoleDefence.Game.Feel;

/// <summary>Finds the scene's shared presentation pieces (the numbers, the coin drop) for the
/// components that do not name theirs. The answer, "none" included, is kept per scene
/// (<see cref="FeelPieces"/>), so a swarm's first hits do not each walk the scene.</summary>
internal static class FeelLookup
{
    public static T? First<T>(Scene? scene) where T : Component =>
        scene is null ? null : (T?)scene.GetModule<FeelPieces>().First(typeof(T), scene);
}

/// <summary>
/// A scene's answers to "the first active object with a piece of this kind". An answer stays
/// while its piece is switched on; "none" stays until a piece of the kind is switched on (an
/// object added, cloned or activated with one), when the scene is walked again on the next ask.
/// </summary>
internal sealed class FeelPieces : SceneModule
{
    private struct Answer
    {
        public Type Kind;
        public Component? Found;
        public bool Known;
    }

    private Answer[] _answers = new Answer[4];
    private int _count;

    public Component? First(Type kind, Scene scene)
    {
        int i = IndexOf(kind);
        if (i < 0)
        {
            if (_count == _answers.Length) Array.Resize(ref _answers, _count * 2);
            i = _count++;
            _answers[i] = new Answer { Kind = kind };
        }
        ref var a = ref _answers[i];
        if (a.Known && (a.Found is null || (a.Found.Alive() && a.Found.SceneObject.ActiveInHierarchy))) return a.Found;
        a.Found = Walk(kind, scene);
        a.Known = true;
        return a.Found;
    }

    private int IndexOf(Type kind)
    {
        for (int i = 0; i < _count; i++)
            if (_answers[i].Kind == kind) return i;
        return -1;
    }

    private static Component? Walk(Type kind, Scene scene)
    {
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].ActiveInHierarchy && all[i].GetComponent(kind) is { } c) return c;
        }
        return null;
    }

    // a piece switched on may come before the kept answer or replace "none": ask the scene again
    protected override void OnComponentEnabled(Component c) => Forget(c, onlyIfFound: false);

    protected override void OnComponentDisabled(Component c) => Forget(c, onlyIfFound: true);

    protected override void OnComponentDestroyed(Component c) => Forget(c, onlyIfFound: true);

    private void Forget(Component c, bool onlyIfFound)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var a = ref _answers[i];
            if (!a.Known) continue;
            if (onlyIfFound ? ReferenceEquals(a.Found, c) : a.Kind.IsInstanceOfType(c)) a.Known = false;
        }
    }
}
