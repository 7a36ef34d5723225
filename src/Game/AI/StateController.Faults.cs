using HoleDefence.Engine;

namespace Qor_Tools.AI;

public partial class StateController
{
    /// <summary>Authoring faults the controller meets at run time. Each is written to the log once
    /// per controller, and the controller goes on without the part that is missing.</summary>
    public enum Fault
    {
        /// <summary>No current state: the controller idles.</summary>
        NoState,
        /// <summary>A transition without a decision: skipped.</summary>
        NoDecision,
        /// <summary>A transition target left empty while a stay marker is set: the controller stays.</summary>
        EmptyTarget,
        /// <summary>Patrolling without waypoints: the agent is left as it is.</summary>
        NoWaypoints,
        /// <summary>Firing without a firing point or without a shot template: no shot.</summary>
        NoSpawnPoint,
        /// <summary>An animation trigger list that is empty, or no animator: nothing fires.</summary>
        NoAnimation,
        /// <summary>A move to an empty state asked by an action: ignored.</summary>
        NoChangeTarget,
        /// <summary>An agent speed below 0 or not a number: the agent keeps its speed.</summary>
        BadSpeed,
    }

    private int _faultsLogged;

    /// <summary>Faults already written to the log for this controller (bit n = <see cref="Fault"/> n).</summary>
    public bool HasReported(Fault fault) => (_faultsLogged & (1 << (int)fault)) != 0;

    /// <summary>Writes the fault to the log the first time this controller meets it.</summary>
    public void ReportFault(Fault fault, State? state, int transition)
    {
        int bit = 1 << (int)fault;
        if ((_faultsLogged & bit) != 0) return;
        _faultsLogged |= bit;
        var where = state is null ? "" : transition >= 0 ? $" in state '{state.Name}', transition {transition}" : $" in state '{state.Name}'";
        Log.Write($"StateController '{Name}'{where}: {Describe(fault)}");
    }

    private static string Describe(Fault fault) => fault switch
    {
        Fault.NoState => "no current state is assigned; the character does nothing",
        Fault.NoDecision => "a transition names no decision; it is skipped",
        Fault.EmptyTarget => "a transition target is empty while remainState is set; the character stays in its state",
        Fault.NoWaypoints => "patrolling without waypoints; the character does not patrol",
        Fault.NoSpawnPoint => "firing without a firing point (SpawnDirection[0]) or without a shot template; nothing is fired",
        Fault.NoAnimation => "an animation trigger is asked for without an animator or without trigger names; nothing fires",
        Fault.NoChangeTarget => "a change-state action names no state; the state is kept",
        Fault.BadSpeed => "an action gives the agent a speed below 0 (or not a number); the agent keeps its speed",
        _ => fault.ToString(),
    };
}
