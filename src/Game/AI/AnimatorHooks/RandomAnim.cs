using HoleDefence.Engine;
using HoleDefence.Engine.Animation;

/// <summary>
/// Attached to an animator state or sub-state machine: on entry sets the animator's int
/// parameter "RandomDamage" to a random whole number from <see cref="Min"/> up to, not including,
/// <see cref="Max"/>, so the animator's transitions can pick a random variant (a hit reaction).
/// </summary>
public class RandomAnim : StateMachineBehaviour
{
    public const string Parameter = "RandomDamage";

    public int Min;
    public int Max = 1;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Pick(animator);

    public override void OnStateMachineEnter(Animator animator, string stateMachineName) => Pick(animator);

    private void Pick(Animator animator) => animator.SetInteger(Parameter, Rng.Range(Min, Max));
}
