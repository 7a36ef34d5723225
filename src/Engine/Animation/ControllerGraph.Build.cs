/*
 * Compiles an authored animator controller into the index-based graph and reports its faults on
 * the way. The Builder works in two passes: it first walks the machine tree, giving each valid
 * state and sub-state machine an index and a name entry, then turns the names in transitions,
 * defaults and conditions into those indices. Faults go to the problems sink and do not stop the
 * build; the faulty part is left out or replaced by an unset target or a parameter index of -1.
 * The passes share the graph's lists and the source lists kept beside them, so entries must be
 * added to both together.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Animation;

internal sealed partial class ControllerGraph
{
    public static ControllerGraph Build(AnimatorController controller, AssetProblems problems)
    {
        var graph = new ControllerGraph();
        new Builder(graph, controller, problems).Run();
        return graph;
    }

    private sealed class Builder(ControllerGraph g, AnimatorController c, AssetProblems p)
    {
        /// <summary>
        /// Runs parallel to g.States: entry i is the authored state behind graph state i.
        /// _machineSources does the same for g.Machines, with null at 0 for the controller itself.
        /// </summary>
        private readonly List<AnimatorState> _stateSources = [];
        private readonly List<AnimatorStateMachine?> _machineSources = [];
        private readonly List<string> _names = [];

        public void Run()
        {
            // The order matters: conditions look parameters up by name, so those come first, and
            // Collect must have registered every name before anything is resolved, since a
            // transition may point to a state written later or in another machine.
            ReadParameters();
            g.Machines.Add(new GraphMachine { Name = "", Chain = [0] });
            _machineSources.Add(null);
            Collect(0, "", c.states, c.stateMachines, c, "");
            for (int i = 0; i < g.States.Count; i++) ResolveState(i);
            for (int m = 0; m < g.Machines.Count; m++) ResolveMachine(m);
            g.AnyState = ResolveTransitions(c.anyStateTransitions, 0, "anyStateTransitions", anyState: true, c, nameof(AnimatorController.anyStateTransitions));
            foreach (var s in g.States)
                if (s.Clip is not null && !g.Clips.Contains(s.Clip)) g.Clips.Add(s.Clip);
        }

        private void ReadParameters()
        {
            var list = new List<GraphParameter>();
            for (int i = 0; i < c.parameters.Count; i++)
            {
                var par = c.parameters[i];
                if (par is null) { p.Error(c, nameof(c.parameters), $"parameters[{i}] is empty"); continue; }
                if (string.IsNullOrEmpty(par.name)) { p.Error(par, null, $"parameters[{i}] has no name"); continue; }
                if (g.ParameterIndex.ContainsKey(par.name)) { p.Error(par, nameof(par.name), $"the parameter '{par.name}' is listed twice"); continue; }
                // The index is the position in the compacted list, not i: when parameters[1] is
                // empty, parameters[2] gets index 1. Of two parameters with one name, the first is
                // kept.
                g.ParameterIndex[par.name] = list.Count;
                list.Add(new GraphParameter(par.name, par.type, par.defaultFloat, par.defaultInt, par.defaultBool));
            }
            g.Parameters = [.. list];
        }

        /// <summary>
        /// Checks a name and records it for spelling suggestions, but does not add it to g.ByName.
        /// The caller must do that straight after a true result, or a later duplicate would pass.
        /// </summary>
        private bool ClaimName(string name, object owner, string what)
        {
            if (string.IsNullOrEmpty(name)) { p.Error(owner, null, $"{what} has no name"); return false; }
            if (name.Contains('.', StringComparison.Ordinal)) { p.Error(owner, "name", $"{what} '{name}': a name may not contain '.' (it joins the names of a full path)"); return false; }
            if (g.ByName.ContainsKey(name)) { p.Error(owner, "name", $"the name '{name}' is used by two states or sub-state machines: names are unique in a controller"); return false; }
            _names.Add(name);
            return true;
        }

        /// <summary>
        /// Adds a machine's own states before descending into its sub-state machines, so g.States
        /// holds the states of any one machine in written order, and a parent has a lower index
        /// than its children. ResolveMachine relies on the first of these when it picks a default.
        /// </summary>
        private void Collect(int machine, string prefix, List<AnimatorState> states, List<AnimatorStateMachine> machines, object owner, string where)
        {
            for (int i = 0; i < states.Count; i++)
            {
                var s = states[i];
                if (s is null) { p.Error(owner, "states", $"{where}states[{i}] is empty"); continue; }
                if (!ClaimName(s.name, s, "a state")) continue;
                g.ByName[s.name] = new GraphTarget(GraphTargetKind.State, g.States.Count);
                g.States.Add(new GraphState
                {
                    Name = s.name,
                    FullPath = prefix + s.name,
                    Tag = s.tag ?? "",
                    Clip = s.clip,
                    Speed = s.speed,
                    Loop = s.loop,
                    Machine = machine,
                });
                _stateSources.Add(s);
            }
            for (int i = 0; i < machines.Count; i++)
            {
                var m = machines[i];
                if (m is null) { p.Error(owner, "stateMachines", $"{where}stateMachines[{i}] is empty"); continue; }
                // A rejected machine is skipped with everything inside it, so transitions to its
                // states are then reported as naming nothing.
                if (!ClaimName(m.name, m, "a sub-state machine")) continue;
                // Taken before the add, so it equals the position the new machine gets. Its chain
                // is the parent's plus itself: machine 3 inside machine 1 has [0, 1, 3]. The
                // parent must therefore already be in the list.
                int index = g.Machines.Count;
                g.ByName[m.name] = new GraphTarget(GraphTargetKind.Machine, index);
                g.Machines.Add(new GraphMachine { Name = m.name, Parent = machine, Chain = [.. g.Machines[machine].Chain, index] });
                _machineSources.Add(m);
                Collect(index, prefix + m.name + ".", m.states, m.stateMachines, m, $"sub-state machine '{m.name}' ");
            }
        }

        private void ResolveState(int index)
        {
            var src = _stateSources[index];
            var state = g.States[index];
            state.Behaviours = Behaviours(src.behaviours, src, $"state '{src.name}'");
            state.Transitions = ResolveTransitions(src.transitions, state.Machine, $"state '{src.name}' transitions", anyState: false, src, nameof(src.transitions));
            for (int i = 0; i < state.Transitions.Length; i++)
            {
                var t = state.Transitions[i];
                // Transitions without a target are left out, as they are never taken. Indexing
                // src.transitions with the same i works because ResolveTransitions returns one
                // entry per authored one, empty ones included.
                if (t.Target.IsSet && !t.HasExitTime && t.Conditions.Length == 0)
                    p.Warning(src.transitions[i], null, $"state '{src.name}' transitions[{i}] has no conditions and no exit time: it is taken as soon as the state is entered");
            }
        }

        /// <summary>
        /// Drops empty entries, so positions in the result can differ from those in the authored
        /// list.
        /// </summary>
        private StateMachineBehaviour[] Behaviours(List<StateMachineBehaviour> list, object owner, string what)
        {
            var result = new List<StateMachineBehaviour>(list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is null) p.Error(owner, "behaviours", $"{what} behaviours[{i}] is empty");
                else result.Add(list[i]);
            }
            return [.. result];
        }

        private void ResolveMachine(int index)
        {
            var m = g.Machines[index];
            var src = _machineSources[index];
            object owner = (object?)src ?? c;
            string what = src is null ? "the controller" : $"sub-state machine '{src.name}'";
            string defaultName = src?.defaultState ?? c.defaultState;
            var entry = src?.entryTransitions ?? c.entryTransitions;
            // Only a sub-state machine has behaviours and exit transitions to resolve. Its exits
            // may lead anywhere in the controller, whereas entry transitions must stay directly
            // inside the machine they enter.
            if (src is not null)
            {
                m.Behaviours = Behaviours(src.behaviours, src, what);
                m.Exit = ResolveTargets(src.exitTransitions, index, $"{what} exitTransitions", directChildOnly: false, src);
            }
            m.Entry = ResolveTargets(entry, index, $"{what} entryTransitions", directChildOnly: true, owner);

            if (string.IsNullOrEmpty(defaultName))
            {
                // the first state written in the machine, else its first sub-state machine
                foreach (var s in g.States)
                    if (s.Machine == index) { m.Default = g.ByName[s.Name]; break; }
                // Starts at 1 because the root is nobody's child.
                if (!m.Default.IsSet)
                    for (int j = 1; j < g.Machines.Count; j++)
                        if (g.Machines[j].Parent == index) { m.Default = new GraphTarget(GraphTargetKind.Machine, j); break; }
                if (!m.Default.IsSet) p.Error(owner, null, $"{what} has no states");
                return;
            }
            var target = Find(defaultName, owner, "defaultState", what + " defaultState");
            // A default that is named but wrong leaves the machine's default unset; the
            // first-state choice above applies only when no name was given.
            if (!target.IsSet) return;
            if (!IsDirectChild(target, index))
            {
                p.Error(owner, "defaultState", $"{what} defaultState '{defaultName}' is not directly inside it");
                return;
            }
            m.Default = target;
        }

        /// <summary>
        /// Needs a set target: GraphTarget.None has index -1 and would fail the lookup. Targets
        /// found by name are either states or machines, so whatever is not a state is looked up as
        /// a machine.
        /// </summary>
        private bool IsDirectChild(GraphTarget t, int machine) =>
            t.Kind == GraphTargetKind.State ? g.States[t.Index].Machine == machine : g.Machines[t.Index].Parent == machine;

        private GraphTarget Find(string name, object owner, string setting, string what)
        {
            if (g.ByName.TryGetValue(name, out var t)) return t;
            p.Error(owner, setting, $"{what}: no state or sub-state machine named '{ContentNode.Shorten(name)}'{ValueReader.SuggestField(_names, name)}");
            return GraphTarget.None;
        }

        /// <summary>
        /// Resolves entry and exit transitions, which carry only a target and conditions. Empty
        /// entries are dropped, but one with a bad destination stays with an unset target.
        /// </summary>
        private GraphTransition[] ResolveTargets(List<AnimatorTransition> list, int machine, string what, bool directChildOnly, object owner)
        {
            var result = new List<GraphTransition>(list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t is null) { p.Error(owner, null, $"{what}[{i}] is empty"); continue; }
                var target = string.IsNullOrEmpty(t.to) ? GraphTarget.None : Find(t.to, t, nameof(t.to), $"{what}[{i}]");
                if (string.IsNullOrEmpty(t.to)) p.Error(t, null, $"{what}[{i}] names no destination ('to')");
                if (target.IsSet && directChildOnly && !IsDirectChild(target, machine))
                {
                    p.Error(t, nameof(t.to), $"{what}[{i}]: '{t.to}' is not directly inside the machine it enters");
                    target = GraphTarget.None;
                }
                result.Add(new GraphTransition { Target = target, Conditions = Conditions(t.conditions, t, $"{what}[{i}]") });
            }
            return [.. result];
        }

        /// <summary>
        /// Returns exactly one transition per authored entry, in the same order, so callers can
        /// match the two lists by index. An empty entry becomes a blank transition whose target is
        /// unset.
        /// </summary>
        private GraphTransition[] ResolveTransitions(List<AnimatorStateTransition> list, int machine, string what, bool anyState, object owner, string setting)
        {
            var result = new List<GraphTransition>(list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t is null) { p.Error(owner, setting, $"{what}[{i}] is empty"); result.Add(new GraphTransition()); continue; }
                string at = $"{what}[{i}]";
                var target = GraphTarget.None;
                if (t.exit)
                {
                    if (!string.IsNullOrEmpty(t.to)) p.Error(t, nameof(t.exit), $"{at}: give either 'to' or 'exit', not both");
                    else if (anyState) p.Error(t, nameof(t.exit), $"{at}: an any-state transition cannot leave through a sub-state machine's exit");
                    else if (machine == 0) p.Error(t, nameof(t.exit), $"{at}: the state is not inside a sub-state machine, so there is no exit to leave by");
                    else target = new GraphTarget(GraphTargetKind.Exit, machine);
                }
                else if (string.IsNullOrEmpty(t.to)) p.Error(t, null, $"{at} names no destination ('to' or 'exit: true')");
                else target = Find(t.to, t, nameof(t.to), at);

                // Written as a negated >= so that NaN is reported as well, which a plain < 0 test
                // would let through. Negative times are raised to 0 below, while an offset outside
                // 0..1 only draws a warning and is kept.
                if (t.hasExitTime && !(t.exitTime >= 0f)) p.Error(t, nameof(t.exitTime), $"{at}: exitTime {t.exitTime} is below 0");
                if (!(t.duration >= 0f)) p.Error(t, nameof(t.duration), $"{at}: duration {t.duration} is below 0");
                if (t.offset is < 0f or > 1f) p.Warning(t, nameof(t.offset), $"{at}: offset {t.offset} is outside 0..1 (it is a normalised time)");
                result.Add(new GraphTransition
                {
                    Target = target,
                    Conditions = Conditions(t.conditions, t, at),
                    HasExitTime = t.hasExitTime,
                    ExitTime = MathF.Max(0f, t.exitTime),
                    Duration = MathF.Max(0f, t.duration),
                    FixedDuration = t.fixedDuration,
                    Offset = t.offset,
                    CanTransitionToSelf = t.canTransitionToSelf,
                });
            }
            return [.. result];
        }

        /// <summary>
        /// Keeps one condition per authored entry and marks a faulty one with parameter -1, which
        /// never holds. Dropping it instead would loosen the transition: with "Grounded" and a
        /// misspelt second condition, "Grounded" alone would be enough to take it.
        /// </summary>
        private GraphCondition[] Conditions(List<AnimatorCondition> list, object owner, string what)
        {
            var result = new GraphCondition[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var cond = list[i];
                if (cond is null) { p.Error(owner, "conditions", $"{what} conditions[{i}] is empty"); result[i] = new GraphCondition(-1, default, 0); continue; }
                string at = $"{what} conditions[{i}]";
                if (!g.ParameterIndex.TryGetValue(cond.parameter ?? "", out int index))
                {
                    p.Error(cond, nameof(cond.parameter), $"{at}: no parameter named '{ContentNode.Shorten(cond.parameter ?? "")}'{ValueReader.SuggestField(g.ParameterIndex.Keys, cond.parameter ?? "")}");
                    result[i] = new GraphCondition(-1, cond.mode, cond.threshold);
                    continue;
                }
                var type = g.Parameters[index].Type;
                // The last arm covers the equality modes, which only an Int accepts. Allowed words
                // these same rules for the error message, so the two must change together.
                bool fits = cond.mode switch
                {
                    AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                    _ => type == AnimatorControllerParameterType.Int,
                };
                if (!fits)
                {
                    p.Error(cond, nameof(cond.mode), $"{at}: a {type} parameter cannot be tested with {cond.mode} ({Allowed(type)})");
                    // The parameter exists but the test makes no sense for its type, so the
                    // condition is disabled just like one with an unknown name.
                    index = -1;
                }
                result[i] = new GraphCondition(index, cond.mode, cond.threshold);
            }
            return result;
        }

        private static string Allowed(AnimatorControllerParameterType type) => type switch
        {
            AnimatorControllerParameterType.Float => "use Greater or Less",
            AnimatorControllerParameterType.Int => "use Greater, Less, Equals or NotEqual",
            _ => "use If or IfNot",
        };
    }
}
