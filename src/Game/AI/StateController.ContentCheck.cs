/*
 * Walks the state graph from the initial state with an explicit stack, reporting empty transition
 * targets as content errors before they can surface as a run-time fault. Change-state actions feed
 * the same stack, so states no transition names are visited too.
 */
using HoleDefence.Engine.Content;

namespace Qor_Tools.AI;

public partial class StateController : IContentChecked
{
    /// <summary>
    /// With a stay marker set, an empty transition target would leave the character without a
    /// state; every state this controller can reach (through transitions and change-state
    /// actions, from its initial state) is checked for one.
    /// </summary>
    void IContentChecked.CheckContent(ContentCheckContext context)
    {
        // Without a marker, TransitionToState finds an empty target identical to the empty
        // remainState and stays, so there is nothing to report.
        if (remainState is null || currentstate is null) return;
        var seen = new HashSet<State>(ReferenceEqualityComparer.Instance);
        var open = new Stack<State>();
        open.Push(currentstate);
        while (open.Count > 0)
        {
            var state = open.Pop();
            // The marker is never entered by a transition, so its own transitions don't matter;
            // the seen set ends the walk on cycles such as A to B to A.
            if (ReferenceEquals(state, remainState) || !seen.Add(state)) continue;
            var transitions = state.transitions ?? [];
            for (int i = 0; i < transitions.Length; i++)
            {
                var t = transitions[i];
                if (t is null) continue;
                if (t.trueState is null) context.Error(EmptyTargetMessage(context, state, i, "trueState"));
                else open.Push(t.trueState);
                if (t.falseState is null) context.Error(EmptyTargetMessage(context, state, i, "falseState"));
                else open.Push(t.falseState);
            }
            PushChangeTargets(state.actions, open);
            PushChangeTargets(state.ActionOnce, open);
        }
    }

    private static void PushChangeTargets(Action?[]? actions, Stack<State> open)
    {
        if (actions is null) return;
        // The pattern skips empty entries and actions naming no state.
        foreach (var a in actions)
            if (a is ChangeStateAction { ChangeTothisState: { } s }) open.Push(s);
    }

    private string EmptyTargetMessage(ContentCheckContext context, State state, int index, string field)
    {
        var file = context.FileOf(state);
        var stateName = file is null ? $"'{state.Name}'" : $"'{state.Name}' ({file})";
        // remainState is non-null here because CheckContent returns early without it.
        var remain = context.FileOf(remainState) ?? remainState!.Name;
        return $"state {stateName} transitions[{index}].{field} is empty while remainState is set; "
            + $"to stay in the state write the stay marker {remain}";
    }
}
