using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.AI;

/// <summary>A decision with a fixed answer that notes every asking (and what the controller
/// looked like then) in a shared journal.</summary>
internal sealed class ScriptedDecision(bool answer, List<string>? journal = null, string name = "d") : Decision
{
    public bool Answer = answer;
    public int Calls;
    public readonly List<float> SeenElapsed = [];
    /// <summary>Written into the controller's count-down when asked, so a later reset shows.</summary>
    public float MarkElapsed = -1f;

    public override bool Decide(StateController controller)
    {
        Calls++;
        SeenElapsed.Add(controller.stateTimeElapsed);
        journal?.Add(name);
        if (MarkElapsed >= 0f) controller.stateTimeElapsed = MarkElapsed;
        return Answer;
    }
}

/// <summary>An action that counts its runs and notes them in a shared journal.</summary>
internal sealed class CountingAction(List<string>? journal = null, string name = "a") : Qor_Tools.AI.Action
{
    public int Runs;
    public readonly List<int> Frames = [];

    public override void Act(StateController controller)
    {
        Runs++;
        Frames.Add(Time.FrameCount);
        journal?.Add(name);
    }
}

/// <summary>A scene with a hero tagged Player and one AI character.</summary>
internal sealed class AiRig
{
    public readonly HostScope Scope = new();
    public readonly SceneObject Hero;
    public readonly SceneObject Enemy;
    public readonly StateController Controller;

    public AiRig(State? initial = null, State? remain = null, Vector3? heroAt = null)
    {
        Hero = new SceneObject("hero") { Tag = Tags.Player };
        Hero.Transform.Position = heroAt ?? new Vector3(0f, 0f, 10f);
        Enemy = new SceneObject("enemy");
        Controller = Enemy.AddComponent<StateController>();
        Controller.currentstate = initial;
        Controller.remainState = remain;
    }

    public HeadlessHost Host => Scope.Host;

    public static State NewState(string name, Qor_Tools.AI.Action[]? actions = null, Qor_Tools.AI.Action[]? once = null, params Transition[] transitions) =>
        new() { Name = name, actions = actions ?? [], ActionOnce = once ?? [], transitions = transitions };

    public static Transition When(Decision decision, State? whenTrue, State? whenFalse) =>
        new() { decision = decision, trueState = whenTrue, falseState = whenFalse };
}
