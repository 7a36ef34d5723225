namespace HoleDefence.Engine.Tweening;

/// <summary>
/// A scene's tweens: made here (<c>TweenWorld.Of(component).Move(...)</c>), run in frame step 5
/// after the per-frame hooks, scheduled calls and routines, before animators and navigation.
/// <para>Tweens and sequences are pooled: one that ends goes back to the pool at the end of that
/// update and the next one made reuses it, so running tweens allocate nothing per frame and
/// starting one in steady play allocates nothing (callbacks are the caller's delegates: keep
/// them in fields). Killing is only a mark; the list being walked never changes under the walk,
/// so any callback may kill, restart or make tweens (those made during the update run from the
/// next one). By-id and by-target operations reach tweens the world runs, not those inside a
/// sequence (the sequence drives them).</para>
/// <para>Split by aspect: running and control here, <c>TweenWorld.Create.cs</c> (making tweens).</para>
/// </summary>
public sealed partial class TweenWorld : SceneModule
{
    private readonly List<TweenState> _running = [];
    private readonly Stack<TweenState> _free = new();
    private readonly List<TweenState> _ended = [];
    private bool _dirty;
    private uint _seeds;

    public override int Order => ModuleOrder.Tweens;

    /// <summary>The easing a tween gets when none is set (and what <see cref="Ease.Default"/> means).</summary>
    public Ease DefaultEase { get; set; } = Easing.StandardDefault;

    /// <summary>The tween world of <paramref name="scene"/> (made on first use).</summary>
    public static TweenWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetModule<TweenWorld>();
    }

    /// <summary>The tween world of the scene <paramref name="component"/> is in.</summary>
    public static TweenWorld Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var scene = component.SceneObject?.Scene
            ?? throw new InvalidOperationException($"{component.GetType().Name} on '{component.SceneObject?.Name}' is not in a scene, so it has no tweens");
        return scene.GetModule<TweenWorld>();
    }

    /// <summary>Tweens and sequences the world runs now (killed ones and those inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++)
                if (_running[i] is { Killed: false, Owner: null }) n++;
            return n;
        }
    }

    /// <summary>Ended tweens kept for reuse.</summary>
    public int PooledCount => _free.Count;

    /// <summary>Keeps <paramref name="count"/> more tweens ready, and room in the running lists for
    /// them: a part that may run that many at once reserves them when it is switched on, so a crowd
    /// flashing together for the first time makes none in play.</summary>
    public void Reserve(int count)
    {
        for (int i = 0; i < count; i++) _free.Push(new TweenState(this));
        int room = _running.Count + _free.Count;
        _running.EnsureCapacity(room);
        _ended.EnsureCapacity(room);
    }

    internal double Now(bool real)
    {
        var ts = Scene.Context.TimeState;
        return real ? ts.RealTime : ts.GameTime;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Calls a tween's callback as a hook is called: a fault escapes in tests, and is
    /// logged otherwise so one broken callback does not stop every other tween.</summary>
    internal void Fire(Action callback, TweenState state)
    {
        var context = Scene.Context;
        if (context.RethrowHookExceptions) { callback(); return; }
        try { callback(); }
        catch (Exception e)
        {
            context.WriteLog($"{e.GetType().Name} in a tween callback ({state.Kind} of '{TargetName(state)}'): {e.Message}");
        }
    }

    private static string TargetName(TweenState s) => s.Transform?.SceneObject?.Name ?? (s.Target as EngineObject)?.Name ?? s.Material?.Name ?? "-";

    /// <summary>What a tween that ran its last loop becomes: killed (auto-kill) or paused at its end.</summary>
    internal void Finish(TweenState s)
    {
        if (s.Killed) return;
        if (s.AutoKill) { s.Kill(); return; }
        s.PausedElapsed = s.TotalDuration;
        s.Playing = false;
    }

    // frame step 5
    protected internal override void FrameUpdate()
    {
        var ts = Scene.Context.TimeState;
        double game = ts.GameTime, real = ts.RealTime;
        // tweens made during the walk join its end and run from the next update
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.Playing || s.Killed || s.Owner is not null) continue;
            if (TargetGone(s)) { s.Kill(); continue; }
            s.Advance((s.RealTime ? real : game) - s.StartTime);
            // also when a completion callback paused it: a finished tween must not linger unseen
            if (s.Completed && !s.Killed) Finish(s);
        }
        if (_dirty) Compact();
    }

    /// <summary>A tween of a destroyed object ends quietly instead of writing to the dead.</summary>
    private static bool TargetGone(TweenState s) =>
        s.Transform is { IsDestroyed: true } || s.TargetObject is { IsDestroyed: true };

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Killed)
            {
                // one killed inside a sequence goes back with its sequence
                if (s.Owner is null) _ended.Add(s);
                continue;
            }
            if (s.Owner is not null) continue;
            _running[w++] = s;
        }
        _running.RemoveRange(w, _running.Count - w);
        // only once no entry of the list can still name them: a sequence's items may sit after it
        for (int i = 0; i < _ended.Count; i++) Recycle(_ended[i]);
        _ended.Clear();
    }

    private void Recycle(TweenState s)
    {
        if (s.Items is { } items)
            for (int i = 0; i < items.Count; i++)
                if (items[i].Tween is { } child) Recycle(child);
        s.Reset();
        _free.Push(s);
    }

    protected internal override void OnUnload()
    {
        // the scene is gone: nothing to call back, every handle goes stale
        for (int i = 0; i < _running.Count; i++) ForgetTree(_running[i]);
        _running.Clear();
        _free.Clear();
    }

    private static void ForgetTree(TweenState s)
    {
        s.Version++;
        s.Killed = true;
        if (s.Items is null) return;
        for (int i = 0; i < s.Items.Count; i++)
            if (s.Items[i].Tween is { } child) ForgetTree(child);
    }

    // ---- by id, by target, all ----

    private enum Op { Pause, Play, TogglePause, Rewind, Restart, Complete, Kill, KillComplete }

    private int Each(bool byId, int id, object? target, Op op, bool includeDelay = true)
    {
        int count = 0;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (s.Killed || s.Owner is not null) continue;
            if (byId && !(s.HasId && s.Id == id)) continue;
            if (target is not null && !ReferenceEquals(s.Target, target)) continue;
            count++;
            switch (op)
            {
                case Op.Pause: s.Pause(); break;
                case Op.Play: s.Play(); break;
                case Op.TogglePause: if (s.Playing) s.Pause(); else s.Play(); break;
                case Op.Rewind: s.Rewind(includeDelay); break;
                case Op.Restart: s.Restart(includeDelay); break;
                case Op.Complete: s.Complete(); break;
                case Op.Kill: s.Kill(); break;
                case Op.KillComplete: if (!s.Complete() || !s.Killed) s.Kill(); break;
            }
        }
        return count;
    }

    /// <summary>Pauses every tween with id <paramref name="id"/>; returns how many have that id.</summary>
    public int Pause(int id) => Each(true, id, null, Op.Pause);
    public int Play(int id) => Each(true, id, null, Op.Play);
    public int TogglePause(int id) => Each(true, id, null, Op.TogglePause);
    /// <summary>Every tween with the id back to its start values, paused (delays to be waited again
    /// unless <paramref name="includeDelay"/> is false).</summary>
    public int Rewind(int id, bool includeDelay = true) => Each(true, id, null, Op.Rewind, includeDelay);
    /// <summary>Every tween with the id from the beginning, playing, start values unchanged.</summary>
    public int Restart(int id, bool includeDelay = true) => Each(true, id, null, Op.Restart, includeDelay);
    public int Complete(int id) => Each(true, id, null, Op.Complete);
    public int Kill(int id, bool complete = false) => Each(true, id, null, complete ? Op.KillComplete : Op.Kill);
    public bool IsTweening(int id)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i] is { Killed: false, Owner: null, HasId: true } s && s.Id == id) return true;
        return false;
    }

    /// <summary>Tweens working for <paramref name="target"/> (a transform or material tweened, or
    /// what <see cref="TweenOptions.SetTarget{T}"/> named).</summary>
    public int PauseTarget(object target) => Each(false, 0, target ?? throw new ArgumentNullException(nameof(target)), Op.Pause);
    public int PlayTarget(object target) => Each(false, 0, target ?? throw new ArgumentNullException(nameof(target)), Op.Play);
    public int CompleteTarget(object target) => Each(false, 0, target ?? throw new ArgumentNullException(nameof(target)), Op.Complete);
    public int KillTarget(object target, bool complete = false) =>
        Each(false, 0, target ?? throw new ArgumentNullException(nameof(target)), complete ? Op.KillComplete : Op.Kill);

    public int PauseAll() => Each(false, 0, null, Op.Pause);
    public int PlayAll() => Each(false, 0, null, Op.Play);
    public int KillAll(bool complete = false) => Each(false, 0, null, complete ? Op.KillComplete : Op.Kill);
}
