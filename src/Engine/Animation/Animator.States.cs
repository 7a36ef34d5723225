namespace HoleDefence.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>One state being played: the current one, or the one a cross-fade goes to.</summary>
    private sealed class Playback
    {
        public int State = -1;
        /// <summary>Seconds played (state speed applied), not wrapped.</summary>
        public double Time;
        public double Normalized;
        /// <summary>The normalised time before the last advance (-∞ right after entering), for exit times.</summary>
        public double PreviousNormalized = double.NegativeInfinity;
        /// <summary>Nothing played yet: events exactly at the start time are still due.</summary>
        public bool Fresh = true;
        public long EnteredTick;
        /// <summary>Share of the pose when the cross-fade started (below 1 after one was cut short).</summary>
        public float StartWeight = 1f;

        public void Start(int state, float length, float offset, long tick)
        {
            State = state;
            Time = offset * (double)length;
            Normalized = offset;
            PreviousNormalized = double.NegativeInfinity;
            Fresh = true;
            EnteredTick = tick;
            StartWeight = 1f;
        }
    }

    /// <summary>A state left while its pose still fades out (a cross-fade that was cut short).</summary>
    private struct Ghost
    {
        public int State;
        public double Time;
        public float StartWeight;
    }

    private Playback _current = new();
    private Playback _next = new();
    private bool _started;
    private bool _inTransition;
    private float _fadeDuration;
    private float _fadeElapsed;
    private Ghost[] _ghosts = new Ghost[2];
    private int _ghostCount;
    private long _tick;
    private (GraphTarget Target, float Duration, float Offset)? _requested;

    /// <summary>Everything about the run goes; the controller's graph and the behaviour copies stay.</summary>
    private void ResetRun()
    {
        _started = false;
        _inTransition = false;
        _ghostCount = 0;
        _requested = null;
        _current.State = -1;
        _next.State = -1;
        _events.Clear();
        ResetParameters();
    }

    /// <summary>The animator is still running what it was when a hook or event was called.</summary>
    private bool StillRunning(ControllerGraph g) =>
        _started && ReferenceEquals(_graph, g) && !IsDestroyed && IsActiveAndEnabled;

    /// <summary>Frame step 5 (see the class notes).</summary>
    internal void Tick(float deltaTime)
    {
        var g = Bind();
        if (g is null || !g.HasStates) return;
        _mixer ??= MakeMixer(g);
        _mixerAhead = false;
        _tick++;
        _events.Clear();
        float d = deltaTime * Speed;
        if (!_started)
        {
            _started = true;
            var start = _requested ?? (new GraphTarget(GraphTargetKind.Machine, 0), 0f, 0f);
            _requested = null;
            int s = Resolve(g, start.Target, -1);
            if (!StillRunning(g)) return;
            if (s < 0) { _started = false; return; }
            _current.Start(s, g.States[s].Length, start.Offset, _tick);
            if (!EnterState(g, _current)) return;
        }
        else
        {
            Advance(g, _current, d, events: true);
            if (_inTransition)
            {
                Advance(g, _next, d, events: true);
                for (int i = 0; i < _ghostCount; i++) _ghosts[i].Time += d * g.States[_ghosts[i].State].Speed;
                _fadeElapsed += MathF.Abs(d);
            }
        }

        if (!DispatchEvents(g)) return;
        if (_inTransition && _fadeElapsed >= _fadeDuration && !EndFade(g)) return;

        if (_requested is { } r)
        {
            _requested = null;
            Go(g, r.Target, r.Duration, r.Offset);
        }
        else TryTransitions(g);
        if (!StillRunning(g)) return;

        if (!UpdateHooks(g)) return;
        WritePose(g);
    }

    private void Advance(ControllerGraph g, Playback p, float d, bool events)
    {
        var s = g.States[p.State];
        double from = p.Time;
        double to = from + (double)d * s.Speed;
        if (!s.Loop && to < 0) to = 0;
        p.Time = to;
        p.PreviousNormalized = p.Normalized;
        p.Normalized = to / s.Length;
        if (events && s.Clip is { } clip && (to > from || p.Fresh))
            ClipTiming.CollectEvents(clip, from, to, p.Fresh, s.Loop, _events);
        p.Fresh = false;
    }

    /// <summary>The cross-fade has run its time: the state it came from is left.</summary>
    private bool EndFade(ControllerGraph g)
    {
        var left = _current;
        _current = _next;
        _next = left;
        _inTransition = false;
        _ghostCount = 0;
        return ExitState(g, left);
    }

    private void TryTransitions(ControllerGraph g)
    {
        var any = g.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (!t.Target.IsSet || (!t.CanTransitionToSelf && IsLatest(g, t.Target))) continue;
            if (!Holds(t.Conditions) || (t.HasExitTime && !ExitTimeReached(g, t, _current))) continue;
            Take(g, t);
            return;
        }
        if (_inTransition) return;
        var own = g.States[_current.State].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (!t.Target.IsSet || !Holds(t.Conditions) || (t.HasExitTime && !ExitTimeReached(g, t, _current))) continue;
            Take(g, t);
            return;
        }
    }

    /// <summary>The state most recently entered (the destination while a cross-fade runs).</summary>
    private Playback Latest => _inTransition ? _next : _current;

    private bool IsLatest(ControllerGraph g, GraphTarget target) => target.Kind switch
    {
        GraphTargetKind.State => target.Index == Latest.State,
        GraphTargetKind.Machine => g.IsInside(Latest.State, target.Index),
        _ => false,
    };

    /// <summary>
    /// Exit time: on a looping state with an exit time below 1, the frame in which the state's
    /// normalised time passes that fraction of a pass (of any pass: 0.5, 1.5, 2.5...); otherwise
    /// from the frame its normalised time reaches the exit time on.
    /// </summary>
    private static bool ExitTimeReached(ControllerGraph g, GraphTransition t, Playback p)
    {
        if (g.States[p.State].Loop && t.ExitTime < 1f)
        {
            double now = Math.Floor(p.Normalized - t.ExitTime);
            return now >= 0 && now > Math.Floor(p.PreviousNormalized - t.ExitTime);
        }
        return p.Normalized >= t.ExitTime;
    }

    private void Take(ControllerGraph g, GraphTransition t)
    {
        Consume(t.Conditions);
        float duration = t.FixedDuration ? t.Duration : t.Duration * g.States[_current.State].Length;
        Go(g, t.Target, duration, t.Offset);
    }

    /// <summary>Starts playing <paramref name="target"/>: at once without a duration, else as a
    /// cross-fade (cutting short one that is running: the state it came from is left now and its
    /// share of the pose fades out with the rest).</summary>
    private void Go(ControllerGraph g, GraphTarget target, float duration, float offset)
    {
        if (!(duration > 0f))
        {
            bool wasFading = _inTransition;
            int from = Latest.State;
            _inTransition = false;
            _ghostCount = 0;
            if (!ExitState(g, _current)) return;
            if (wasFading && !ExitState(g, _next)) return;
            int s = Resolve(g, target, from);
            if (s < 0 || !StillRunning(g)) return;
            _current.Start(s, g.States[s].Length, offset, _tick);
            EnterState(g, _current);
            return;
        }
        if (_inTransition)
        {
            float f = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            for (int i = 0; i < _ghostCount; i++) _ghosts[i].StartWeight *= 1f - f;
            if (_ghostCount == _ghosts.Length) Array.Resize(ref _ghosts, _ghosts.Length * 2);
            _ghosts[_ghostCount++] = new Ghost { State = _current.State, Time = _current.Time, StartWeight = (1f - f) * _current.StartWeight };
            var left = _current;
            _current = _next;
            _current.StartWeight = f;
            _next = left;
            _inTransition = false;
            if (!ExitState(g, left)) return;
        }
        else _current.StartWeight = 1f;
        int to = Resolve(g, target, _current.State);
        if (to < 0 || !StillRunning(g)) return;
        _next.Start(to, g.States[to].Length, offset, _tick);
        _inTransition = true;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        EnterState(g, _next);
    }

    /// <summary>
    /// Turns a target into the state to enter, telling the sub-state machines on the way: an exit
    /// first finds where the machine's exit leads; the machines the new place is not in are left
    /// (innermost first), those it is in are entered (outermost first), and each machine entered
    /// as a whole picks its state by its entry transitions after its behaviours have heard of the
    /// entry. A transition naming a machine the current state is in re-enters that machine.
    /// -1 when nothing is left to enter.
    /// </summary>
    private int Resolve(ControllerGraph g, GraphTarget target, int fromState)
    {
        if (target.Kind == GraphTargetKind.Exit)
        {
            var m = g.Machines[target.Index];
            target = FirstHolding(m.Exit);
            if (!target.IsSet) target = EntryOf(g, m.Parent);
            if (!target.IsSet) return -1;
        }
        int[] from = fromState >= 0 ? g.Machines[g.States[fromState].Machine].Chain : [];
        int[] to = ChainAbove(g, target);
        int keep = 0;
        while (keep < from.Length && keep < to.Length && from[keep] == to[keep]) keep++;
        for (int k = from.Length - 1; k >= keep; k--)
            if (!MachineHook(g, from[k], enter: false)) return -1;
        int depth = keep;
        while (true)
        {
            int[] chain = target.Kind == GraphTargetKind.Machine ? g.Machines[target.Index].Chain : g.Machines[g.States[target.Index].Machine].Chain;
            for (int k = depth; k < chain.Length; k++)
                if (!MachineHook(g, chain[k], enter: true)) return -1;
            depth = chain.Length;
            if (target.Kind == GraphTargetKind.State) return target.Index;
            target = EntryOf(g, target.Index);
            if (!target.IsSet) return -1;
        }
    }

    /// <summary>The machines the target sits in (for a machine: those around it, not itself, so it is always entered).</summary>
    private static int[] ChainAbove(ControllerGraph g, GraphTarget target)
    {
        if (target.Kind == GraphTargetKind.State) return g.Machines[g.States[target.Index].Machine].Chain;
        int parent = g.Machines[target.Index].Parent;
        return parent >= 0 ? g.Machines[parent].Chain : [];
    }

    private GraphTarget EntryOf(ControllerGraph g, int machine)
    {
        var m = g.Machines[machine];
        var t = FirstHolding(m.Entry);
        return t.IsSet ? t : m.Default;
    }

    private GraphTarget FirstHolding(GraphTransition[] list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].Target.IsSet || !Holds(list[i].Conditions)) continue;
            Consume(list[i].Conditions);
            return list[i].Target;
        }
        return GraphTarget.None;
    }

    private AnimatorStateInfo Info(ControllerGraph g, Playback p)
    {
        var s = g.States[p.State];
        return new AnimatorStateInfo(s.Name, s.FullPath, s.Tag, (float)p.Normalized, s.Length, s.Speed, s.Loop);
    }

    // ---- what components ask ----

    /// <summary>The current state of <paramref name="layerIndex"/> (0, the only layer). During a
    /// cross-fade it is the state being left. Before the first update, the state it will start in.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        var g = Bind();
        if (g is null || !g.HasStates) return default;
        if (_started) return Info(g, _current);
        var target = _requested?.Target ?? new GraphTarget(GraphTargetKind.Machine, 0);
        // the defaults, without asking the entry transitions (that would consume triggers)
        for (int guard = 0; target.Kind == GraphTargetKind.Machine && guard < g.Machines.Count; guard++) target = g.Machines[target.Index].Default;
        if (target.Kind != GraphTargetKind.State) return default;
        var s = g.States[target.Index];
        return new AnimatorStateInfo(s.Name, s.FullPath, s.Tag, _requested?.Offset ?? 0f, s.Length, s.Speed, s.Loop);
    }

    /// <summary>The state a running cross-fade goes to; no state (empty name) when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _inTransition && _graph is { } g ? Info(g, _next) : default;
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _inTransition;
    }

    /// <summary>Goes to the state (or sub-state machine) at the next update, at once, starting at
    /// <paramref name="normalizedTime"/>. An unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Request(stateName, layer, 0f, normalizedTime);

    /// <summary>Cross-fades to the state at the next update over <paramref name="normalizedDuration"/>
    /// of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = 0, float normalizedTime = 0f)
    {
        var g = Bind();
        float length = g is not null && _started ? g.States[_current.State].Length : 1f;
        Request(stateName, layer, normalizedDuration * length, normalizedTime);
    }

    /// <summary>Cross-fades to the state at the next update over <paramref name="fixedDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = 0, float normalizedTime = 0f) =>
        Request(stateName, layer, fixedDuration, normalizedTime);

    private void Request(string stateName, int layer, float duration, float offset)
    {
        CheckLayer(layer);
        var g = Bind();
        if (g is null) { ReportOnce($"state '{stateName}' asked for with no controller assigned"); return; }
        if (stateName is null || !g.ByName.TryGetValue(stateName, out var target))
        {
            ReportOnce($"controller '{Controller!.Name}' has no state '{stateName}'");
            return;
        }
        _requested = (target, duration, offset);
    }
}
