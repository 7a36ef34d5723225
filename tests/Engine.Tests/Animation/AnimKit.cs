/*
 * Builds the small animation data and the character that the animation tests run on. Key, MoveX
 * and Clip make the motion, Param, When, To and State make the graph, and Controller gathers them
 * into what Rig puts on a headless figure. Extension methods then read the outcome, and HookLog
 * records state machine hooks in one shared list, so their order can be checked.
 */
using System.Numerics;
using HoleDefence.Engine.Animation;

namespace HoleDefence.Engine.Tests.Animation;

/// <summary>Small controllers, clips and a character to run them on.</summary>
internal static class AnimKit
{
    /// <summary>
    /// The count of numbers has to suit the property of the curve the key goes into; a local
    /// position, for one, takes three.
    /// </summary>
    public static ClipKey Key(float time, params float[] value) => new() { time = time, value = value };

    /// <summary>A curve moving the local x of <paramref name="path"/> (y and z stay 0).</summary>
    public static ClipCurve MoveX(string path, params (float Time, float X)[] keys) => new()
    {
        path = path,
        property = AnimatedProperty.LocalPosition,
        keys = [.. keys.Select(k => Key(k.Time, k.X, 0, 0))],
    };

    public static AnimationClip Clip(string name, float length, params ClipCurve[] curves) =>
        new() { Name = name, length = length, curves = [.. curves] };

    public static AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type) => new() { name = name, type = type };

    public static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    /// <summary>
    /// With no further arguments the transition has zero duration and an empty list of conditions.
    /// </summary>
    public static AnimatorStateTransition To(string state, float duration = 0f, params AnimatorCondition[] conditions) =>
        new() { to = state, duration = duration, conditions = [.. conditions] };

    /// <summary>
    /// The tag repeats the name, so a test can look a state up either way without setting a tag.
    /// </summary>
    public static AnimatorState State(string name, AnimationClip? clip = null, params AnimatorStateTransition[] transitions) =>
        new() { name = name, tag = name, clip = clip, transitions = [.. transitions] };

    public static AnimatorController Controller(IEnumerable<AnimatorControllerParameter> parameters, params AnimatorState[] states) =>
        new() { Name = "Test", parameters = [.. parameters], states = [.. states] };

    /// <summary>A character named "Hero" with a child "Body" and an animator on the controller.</summary>
    public static (HeadlessHost Host, Animator Animator, Transform Body) Rig(AnimatorController controller)
    {
        // The callback only assigns the outer variables; they are non-null on return because
        // NewScene has run it by then. Body keeps its default position, so its rest x is 0 and a
        // value read through BodyX comes from the clips or from the test.
        var host = new HeadlessHost();
        Animator? animator = null;
        Transform? body = null;
        host.NewScene(_ =>
        {
            var hero = new SceneObject("Hero");
            var b = new SceneObject("Body");
            b.Transform.SetParent(hero.Transform, false);
            body = b.Transform;
            animator = hero.AddComponent<Animator>();
            animator.Controller = controller;
        });
        return (host, animator!, body!);
    }

    /// <summary>
    /// Reads layer 0 only.
    /// </summary>
    public static string Current(this Animator a) => a.GetCurrentAnimatorStateInfo(0).Name;

    public static float BodyX(this Transform body) => body.LocalPosition.X;

    public static Vector3 Pos(this Transform t) => t.LocalPosition;
}

/// <summary>Writes every hook it hears as "label:hook" into <see cref="Lines"/>.</summary>
public sealed class HookLog : StateMachineBehaviour
{
    /// <summary>
    /// Static, so behaviours with different labels write into one sequence and the order between
    /// them is kept. Lines stay until a test clears them.
    /// </summary>
    public static readonly List<string> Lines = [];
    public string Label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add($"{Label}:enter");
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add($"{Label}:update");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add($"{Label}:exit");
    /// <summary>
    /// The machine hooks add the machine's name as a third part, giving lines such as
    /// "a:machine-enter:Sub".
    /// </summary>
    public override void OnStateMachineEnter(Animator animator, string stateMachineName) => Lines.Add($"{Label}:machine-enter:{stateMachineName}");
    public override void OnStateMachineExit(Animator animator, string stateMachineName) => Lines.Add($"{Label}:machine-exit:{stateMachineName}");
}
