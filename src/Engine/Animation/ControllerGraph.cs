namespace HoleDefence.Engine.Animation;

/// <summary>Where a transition leads once names are resolved.</summary>
internal readonly record struct GraphTarget(GraphTargetKind Kind, int Index)
{
    public static readonly GraphTarget None = new(GraphTargetKind.None, -1);
    public bool IsSet => Kind != GraphTargetKind.None;
}

internal enum GraphTargetKind : byte { None, State, Machine, Exit }

internal readonly record struct GraphCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

internal sealed class GraphTransition
{
    public GraphTarget Target;
    public GraphCondition[] Conditions = [];
    public bool HasExitTime;
    public float ExitTime;
    public float Duration;
    public bool FixedDuration;
    public float Offset;
    public bool CanTransitionToSelf;
}

internal sealed class GraphState
{
    public required string Name;
    public required string FullPath;
    public required string Tag;
    public AnimationClip? Clip;
    public float Speed;
    public bool Loop;
    public int Machine;
    public StateMachineBehaviour[] Behaviours = [];
    public GraphTransition[] Transitions = [];

    public float Length => Clip?.Length ?? 1f;
}

internal sealed class GraphMachine
{
    public required string Name;
    public int Parent = -1;
    /// <summary>Machine indices from the root down to this one (the root is 0).</summary>
    public int[] Chain = [];
    public GraphTarget Default = GraphTarget.None;
    public GraphTransition[] Entry = [];
    public GraphTransition[] Exit = [];
    public StateMachineBehaviour[] Behaviours = [];
}

internal readonly record struct GraphParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat, int DefaultInt, bool DefaultBool);

/// <summary>
/// An animator controller with its names resolved to indices: what animators read every frame.
/// Building it is also the controller's check: every fault goes to the problems sink, and the
/// graph leaves a faulty part out (a transition to nowhere is never taken, a condition on an
/// unknown parameter never holds) so a controller made by code still runs.
/// </summary>
internal sealed partial class ControllerGraph
{
    public GraphParameter[] Parameters = [];
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly List<GraphState> States = [];
    /// <summary>Index 0 is the controller itself (the root machine).</summary>
    public readonly List<GraphMachine> Machines = [];
    public GraphTransition[] AnyState = [];
    /// <summary>Every clip a state plays, once each.</summary>
    public readonly List<AnimationClip> Clips = [];
    public readonly Dictionary<string, GraphTarget> ByName = new(StringComparer.Ordinal);
    /// <summary>How many properties the last pose mixer made for this graph bound: the next one
    /// (a spawned character's) starts with that room instead of growing to it.</summary>
    public int MixerRoom;

    // the names components set every frame ("Walk" from an action asset) are the same string
    // objects each time: the last few found are matched by reference, before any hashing
    private readonly string?[] _recentNames = new string?[4];
    private readonly int[] _recentIndex = new int[4];
    private int _recentNext;

    /// <summary>The index of the parameter named <paramref name="name"/> (the graph's parameters
    /// never change once built, so a name found once stays found).</summary>
    public bool TryFindParameter(string name, out int index)
    {
        var names = _recentNames;
        for (int i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name))
            {
                index = _recentIndex[i];
                return true;
            }
        if (!ParameterIndex.TryGetValue(name, out index)) return false;
        names[_recentNext] = name;
        _recentIndex[_recentNext] = index;
        _recentNext = (_recentNext + 1) & (names.Length - 1);
        return true;
    }

    /// <summary>True when at least one state exists, so an animator has something to play.</summary>
    public bool HasStates => States.Count > 0;

    public bool IsInside(int state, int machine)
    {
        foreach (var m in Machines[States[state].Machine].Chain)
            if (m == machine) return true;
        return false;
    }
}
