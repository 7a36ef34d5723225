namespace HoleDefence.Engine.Animation;

/// <summary>
/// A scene's animators and clip players, updated in frame step 5 after tweens and before
/// navigation (<see cref="ModuleOrder.Animators"/>), in the order they were switched on. Made by
/// the first one switched on; it learns of each through the enable and disable notifications.
/// One switched off or destroyed during the walk (by a clip event, say) is skipped from then on.
/// </summary>
public sealed class AnimatorWorld : SceneModule
{
    private readonly List<Animator?> _animators = [];
    private readonly List<ClipPlayer?> _players = [];
    private bool _walking;
    private bool _holes;

    public override int Order => ModuleOrder.Animators;

    /// <summary>Animators and clip players being updated.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a is not null) n++;
            foreach (var p in _players) if (p is not null) n++;
            return n;
        }
    }

    protected internal override void OnComponentEnabled(Component c)
    {
        switch (c)
        {
            case Animator a when a.WorldSlot < 0:
                a.WorldSlot = _animators.Count;
                _animators.Add(a);
                break;
            case ClipPlayer p when p.WorldSlot < 0:
                p.WorldSlot = _players.Count;
                _players.Add(p);
                break;
        }
    }

    protected internal override void OnComponentDisabled(Component c) => Remove(c);

    protected internal override void OnComponentDestroyed(Component c) => Remove(c);

    private void Remove(Component c)
    {
        switch (c)
        {
            case Animator { WorldSlot: >= 0 } a:
                _animators[a.WorldSlot] = null;
                a.WorldSlot = -1;
                _holes = true;
                break;
            case ClipPlayer { WorldSlot: >= 0 } p:
                _players[p.WorldSlot] = null;
                p.WorldSlot = -1;
                _holes = true;
                break;
        }
        if (!_walking) Compact();
    }

    protected internal override void FrameUpdate()
    {
        float dt = Time.DeltaTime;
        _walking = true;
        try
        {
            // by index up to the count at the start: one switched on during the walk waits for the next frame
            int n = _animators.Count;
            for (int i = 0; i < n; i++) _animators[i]?.Tick(dt);
            n = _players.Count;
            for (int i = 0; i < n; i++) _players[i]?.Tick(dt);
        }
        finally
        {
            _walking = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (!_holes) return;
        _holes = false;
        Squeeze(_animators, static (a, i) => a.WorldSlot = i);
        Squeeze(_players, static (p, i) => p.WorldSlot = i);
    }

    private static void Squeeze<T>(List<T?> list, Action<T, int> setSlot) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item is null) continue;
            list[w] = item;
            setSlot(item, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    protected internal override void OnUnload()
    {
        foreach (var a in _animators) if (a is not null) a.WorldSlot = -1;
        foreach (var p in _players) if (p is not null) p.WorldSlot = -1;
        _animators.Clear();
        _players.Clear();
    }
}
