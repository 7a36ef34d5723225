using HoleDefence.Engine;
using HoleDefence.Engine.Animation;

/// <summary>
/// Plays authored clip transitions by index from event slots, optionally falling back to
/// <see cref="ReturnAnim"/> when one ends, and pauses or resumes the whole clip player.
/// </summary>
public class AnimancerMoreAnim : Component
{
    [Required] public ClipPlayer? _Animancer;
    public AnimationClip? ReturnAnim;
    public ClipTransition[] _Animation = [];

    private Action? _playReturn;

    public void PlayAnim(int index)
    {
        if (Transition(index) is { } t) _Animancer!.Play(t);
    }

    public void PlayThenReturnAnim(int index)
    {
        if (Transition(index) is { } t && _Animancer!.Play(t) is { } state) state.OnEnd = _playReturn ??= PlayReturn;
    }

    public void SetReturnAnim(AnimationClip Value) => ReturnAnim = Value;

    /// <summary>Speed 0 pauses every clip of the player; false sets it back to 1.</summary>
    public void SetAnimancerPause(bool Value) => _Animancer!.Speed = Value ? 0f : 1f;

    private void PlayReturn()
    {
        if (ReturnAnim.Alive()) _Animancer!.Play(ReturnAnim);
    }

    private ClipTransition? Transition(int index)
    {
        if ((uint)index < (uint)_Animation.Length) return _Animation[index];
        Log.Write($"AnimancerMoreAnim on '{Name}': transition index {index} is outside _Animation ({_Animation.Length} transitions); nothing played");
        return null;
    }
}
