namespace HoleDefence.Engine.Animation;

public sealed partial class Animator
{
    private StateMachineBehaviour[][] _stateBehaviours = [];
    private StateMachineBehaviour[][] _machineBehaviours = [];
    private readonly List<PendingEvent> _events = [];
    private HashSet<string>? _unheardEvents;

    private enum Hook { Enter, Update, Exit, MachineEnter, MachineExit }

    /// <summary>This animator's own copy of every behaviour its controller attaches to states and
    /// machines, made once, so each may keep values for this character.</summary>
    private void BindBehaviours(ControllerGraph g)
    {
        _stateBehaviours = new StateMachineBehaviour[g.States.Count][];
        for (int i = 0; i < _stateBehaviours.Length; i++) _stateBehaviours[i] = Copies(g.States[i].Behaviours);
        _machineBehaviours = new StateMachineBehaviour[g.Machines.Count][];
        for (int i = 0; i < _machineBehaviours.Length; i++) _machineBehaviours[i] = Copies(g.Machines[i].Behaviours);
    }

    private static StateMachineBehaviour[] Copies(StateMachineBehaviour[] prototypes)
    {
        if (prototypes.Length == 0) return [];
        var copies = new StateMachineBehaviour[prototypes.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = SceneObject.Instantiate(prototypes[i]);
            copies[i].Name = prototypes[i].Name;
        }
        return copies;
    }

    /// <summary>Everything a first evaluation or a clip's first event would make, made when the
    /// animator is switched on, so play allocates nothing: the graph and its copies, the pose's
    /// bindings, room for every event one pass of all the clips raises, and the compiled call of
    /// each event on this object's components.</summary>
    private void Prepare()
    {
        var g = Bind();
        if (g is null || !g.HasStates) return;
        // made ahead only when it finds all it moves: a part or renderer added after the animator
        // is switched on is bound (or reported missing) at the first update, as before
        if (_mixer is null)
        {
            var mixer = MakeMixer(g, quiet: true);
            _mixer = mixer.HasUnresolved ? null : mixer;
            _mixerAhead = _mixer is not null;
        }
        int events = 0;
        foreach (var clip in g.Clips)
        {
            var sorted = clip.SortedEvents;
            events += sorted.Length;
            for (int i = 0; i < sorted.Length; i++) AnimationEventDispatch.Prepare(this, sorted[i].function);
        }
        // a fade plays two clips (and ghosts of earlier ones) and a fast update may pass a loop twice
        int room = Math.Max(4, events * 4);
        if (_events.Capacity < room) _events.Capacity = room;
    }

    /// <summary>This animator's behaviours of type <typeparamref name="T"/> (on states first, in the
    /// controller's order, then on sub-state machines).</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        Bind();
        var found = new List<T>();
        foreach (var list in _stateBehaviours)
            foreach (var b in list) if (b is T t) found.Add(t);
        foreach (var list in _machineBehaviours)
            foreach (var b in list) if (b is T t) found.Add(t);
        return [.. found];
    }

    /// <summary>This animator's first behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        Bind();
        foreach (var list in _stateBehaviours)
            foreach (var b in list) if (b is T t) return t;
        foreach (var list in _machineBehaviours)
            foreach (var b in list) if (b is T t) return t;
        return null;
    }

    private bool EnterState(ControllerGraph g, Playback p) => StateHook(g, p, Hook.Enter);

    private bool ExitState(ControllerGraph g, Playback p) => StateHook(g, p, Hook.Exit);

    private bool UpdateHooks(ControllerGraph g)
    {
        if (_current.EnteredTick != _tick && !StateHook(g, _current, Hook.Update)) return false;
        if (_inTransition && _next.EnteredTick != _tick && !StateHook(g, _next, Hook.Update)) return false;
        return true;
    }

    /// <summary>Calls the state's behaviours; false when one of them stopped the animator.</summary>
    private bool StateHook(ControllerGraph g, Playback p, Hook hook)
    {
        if (p.State < 0) return StillRunning(g);
        var list = _stateBehaviours[p.State];
        if (list.Length == 0) return true;
        var info = Info(g, p);
        foreach (var b in list)
        {
            Call(b, hook, info, null);
            if (!StillRunning(g)) return false;
        }
        return true;
    }

    private bool MachineHook(ControllerGraph g, int machine, bool enter)
    {
        var list = _machineBehaviours[machine];
        if (list.Length == 0) return true;
        string name = g.Machines[machine].Name;
        foreach (var b in list)
        {
            Call(b, enter ? Hook.MachineEnter : Hook.MachineExit, default, name);
            if (!StillRunning(g)) return false;
        }
        return true;
    }

    private void Call(StateMachineBehaviour b, Hook hook, AnimatorStateInfo info, string? machine)
    {
        var context = SceneObject.Scene?.Context ?? EngineContext.Current;
        if (context.RethrowHookExceptions) { Run(b, hook, info, machine); return; }
        try { Run(b, hook, info, machine); }
        catch (Exception e)
        {
            context.WriteLog($"{e.GetType().Name} in {b.GetType().Name}.On{hook switch { Hook.Enter => "StateEnter", Hook.Update => "StateUpdate", Hook.Exit => "StateExit", Hook.MachineEnter => "StateMachineEnter", _ => "StateMachineExit" }} on '{SceneObject.Name}': {e.Message}");
        }
    }

    private void Run(StateMachineBehaviour b, Hook hook, AnimatorStateInfo info, string? machine)
    {
        switch (hook)
        {
            case Hook.Enter: b.OnStateEnter(this, info, 0); break;
            case Hook.Update: b.OnStateUpdate(this, info, 0); break;
            case Hook.Exit: b.OnStateExit(this, info, 0); break;
            case Hook.MachineEnter: b.OnStateMachineEnter(this, machine!); break;
            default: b.OnStateMachineExit(this, machine!); break;
        }
    }

    /// <summary>Calls the clip events this update passed, in the order they were passed; false when
    /// one of them stopped the animator (switched its object off, say).</summary>
    private bool DispatchEvents(ControllerGraph g)
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!AnimationEventDispatch.Send(this, e.Event, e.Clip))
            {
                _unheardEvents ??= new HashSet<string>(StringComparer.Ordinal);
                if (_unheardEvents.Add(e.Event.function))
                    ReportOnce($"event '{e.Event.function}' of clip '{e.Clip.Name}' has no receiver: no enabled component of '{SceneObject.Name}' has a public operation of that name");
            }
            if (!StillRunning(g)) return false;
        }
        _events.Clear();
        return true;
    }
}
