namespace HoleDefence.Engine.Animation;

/// <summary>
/// Plays clips on its object without a state machine: play one at once, or cross-fade to it; give
/// it a speed and an end callback; slow, pause or resume everything through <see cref="Speed"/>.
/// Each clip has one <see cref="ClipState"/> in the player, reused by every play of that clip.
/// <para>Updated by the scene's <see cref="AnimatorWorld"/> in frame step 5 (after the animators):
/// weights move toward their targets, playing clips advance, the pose is written, then the
/// current clip's events and its end callback are called. Only the current clip (the one played
/// last) calls events and its end callback; clips fading out are silent.</para>
/// <para>A play restarts its clip unless that clip is already the current one and has not ended;
/// it clears the state's end callback.</para>
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>Overall speed of every clip and fade of this player: 0 pauses it all.</summary>
    public float Speed = 1f;
    /// <summary>Played at once whenever the player is switched on with nothing playing.</summary>
    public AnimationClip? DefaultClip;

    private readonly List<ClipState> _states = [];
    private readonly Dictionary<AnimationClip, ClipState> _byClip = new(ReferenceEqualityComparer.Instance);
    private readonly List<PendingEvent> _events = [];
    private readonly List<Action> _ends = [];
    private PoseMixer? _mixer;
    internal int WorldSlot = -1;


    /// <summary>The state played last (null before any play).</summary>
    public ClipState? CurrentState { get; private set; }

    public IReadOnlyList<ClipState> States => _states;

    protected internal override void OnEnable()
    {
        SceneObject.Scene!.GetModule<AnimatorWorld>();
        if (DefaultClip is not null && (CurrentState is null || !CurrentState.IsPlaying)) Play(DefaultClip);
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>The clip's state in this player, made on first use.</summary>
    public ClipState GetState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_byClip.TryGetValue(clip, out var s)) return s;
        s = new ClipState(clip);
        _byClip[clip] = s;
        _states.Add(s);
        return s;
    }

    public bool IsPlaying(AnimationClip clip) => _byClip.TryGetValue(clip, out var s) && s.IsPlaying;

    /// <summary>Plays the clip at once, replacing everything playing (no fade).</summary>
    public ClipState? Play(AnimationClip? clip) => Play(clip, 0f, FadeMode.FixedSpeed);

    /// <summary>Cross-fades to the clip over <paramref name="fadeDuration"/> seconds (0: at once).</summary>
    public ClipState? Play(AnimationClip? clip, float fadeDuration, FadeMode mode = FadeMode.FixedSpeed)
    {
        if (clip is null)
        {
            Log.Write($"ClipPlayer on '{SceneObject.Name}': asked to play no clip");
            return null;
        }
        var state = GetState(clip);
        bool restart = !ReferenceEquals(state, CurrentState) || state.HasEnded || !state.IsPlaying;
        if (restart)
        {
            state.Time = 0;
            state.Fresh = true;
        }
        StartFade(state, fadeDuration, mode);
        return state;
    }

    /// <summary>Plays the transition's clip with its own fade, speed and start time, from that
    /// start each time; its end callback raises the transition's end slot.</summary>
    public ClipState? Play(ClipTransition? transition)
    {
        if (transition?.clip is not { } clip)
        {
            Log.Write($"ClipPlayer on '{SceneObject.Name}': asked to play a transition without a clip");
            return null;
        }
        var state = GetState(clip);
        state.Speed = transition.speed;
        state.NormalizedTime = transition.normalizedStartTime;
        state.Fresh = true;
        StartFade(state, transition.fadeDuration, transition.fadeMode);
        state.OnEnd = transition.EndCallback;
        return state;
    }

    private void StartFade(ClipState target, float duration, FadeMode mode)
    {
        CurrentState = target;
        target.OnEnd = null;
        bool instant = !(duration > 0f);
        foreach (var s in _states)
        {
            float goal = ReferenceEquals(s, target) ? 1f : 0f;
            s.TargetWeight = goal;
            if (instant) s.Weight = goal;
            else s.FadeSpeed = mode == FadeMode.FixedSpeed ? 1f / duration : MathF.Abs(goal - s.Weight) / duration;
        }
    }

    /// <summary>Stops every clip at once (the pose stays as it was last written).</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Weight = 0f;
            s.TargetWeight = 0f;
            s.OnEnd = null;
        }
        CurrentState = null;
    }

    /// <summary>Frame step 5 (see the class notes).</summary>
    internal void Tick(float deltaTime)
    {
        float d = deltaTime * Speed;
        _events.Clear();
        _ends.Clear();
        float total = 0f;
        var current = CurrentState;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.IsPlaying) continue;
            if (s.Weight != s.TargetWeight && d != 0f)
            {
                float step = s.FadeSpeed * MathF.Abs(d);
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
            }
            double from = s.Time;
            double to = from + (double)d * s.Speed;
            s.Time = to;
            if (ReferenceEquals(s, current))
            {
                if (to > from || s.Fresh) ClipTiming.CollectEvents(s.Clip, from, to, s.Fresh, s.Loop, _events);
                if (s.OnEnd is { } end)
                    for (int k = ClipTiming.EndsPassed(from, to, s.Clip.Length, s.Loop); k > 0; k--) _ends.Add(end);
            }
            s.Fresh = false;
            total += s.Weight;
        }
        if (total > 0f) WritePose(total);
        for (int i = 0; i < _events.Count; i++)
        {
            if (!AnimationEventDispatch.Send(this, _events[i].Event, _events[i].Clip))
                Log.Write($"ClipPlayer on '{SceneObject.Name}': event '{_events[i].Event.function}' of clip '{_events[i].Clip.Name}' has no receiver");
            if (!IsActiveAndEnabled) return;
        }
        for (int i = 0; i < _ends.Count; i++)
        {
            CallEnd(_ends[i]);
            if (!IsActiveAndEnabled) return;
        }
    }

    private void WritePose(float total)
    {
        var mixer = _mixer ??= new PoseMixer(this);
        mixer.Begin();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.Weight <= 0f) continue;
            s.Map ??= mixer.MapOf(s.Clip);
            mixer.Add(s.Clip, s.Map, ClipTiming.SampleTime(s.Time, s.Clip.Length, s.Loop), s.Weight / total);
        }
        mixer.Apply();
    }

    private void CallEnd(Action end)
    {
        var context = SceneObject.Scene?.Context ?? EngineContext.Current;
        if (context.RethrowHookExceptions) { end(); return; }
        try { end(); }
        catch (Exception e) { context.WriteLog($"{e.GetType().Name} in the end callback of a clip on '{SceneObject.Name}': {e.Message}"); }
    }
}
