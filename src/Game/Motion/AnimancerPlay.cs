using HoleDefence.Engine;
using HoleDefence.Engine.Animation;

/// <summary>
/// Puts a clip player behind operations event slots can call with a clip index: play a clip with
/// a cross-fade (raising <see cref="AnimationStart"/> before and <see cref="AnimationEnd"/> when
/// it ends), play one and fall back to <see cref="ReturnAnim"/> when it ends, or play one through
/// the authored <see cref="_Animation"/> transition.
/// </summary>
public class AnimancerPlay : Component
{
    [Required] public ClipPlayer? _Animancer;
    /// <summary>Cross-fade of the direct plays, in seconds, at the fixed fade speed.</summary>
    public float _Transition = 0.25f;
    /// <summary>Speed <see cref="PlayAnim"/> gives its clip.</summary>
    public float _Speed = 1f;
    public AnimationClip[] _AnimationClips = [];
    public AnimationClip? ReturnAnim;
    public EventSlot AnimationStart = new();
    public EventSlot AnimationEnd = new();
    /// <summary>The transition the advanced plays use; its clip is replaced before each play.</summary>
    public ClipTransition _Animation = new();

    private Action? _raiseEnd;
    private Action? _playReturn;

    public void PlayAnim(int index)
    {
        if (Clip(index) is not { } clip) return;
        AnimationStart.Invoke();
        var state = _Animancer!.Play(clip, _Transition, FadeMode.FixedSpeed);
        if (state is null) return;
        state.Speed = _Speed;
        state.OnEnd = _raiseEnd ??= () => AnimationEnd.Invoke();
    }

    public void PlayThenReturnAnim(int i)
    {
        if (Clip(i) is not { } clip) return;
        var state = _Animancer!.Play(clip, _Transition, FadeMode.FixedSpeed);
        if (state is not null) state.OnEnd = _playReturn ??= PlayReturn;
    }

    public void SetReturnAnim(AnimationClip Value) => ReturnAnim = Value;

    public void PlayAdvanceAnim(int index) => PlayAdvance(index);

    public void PlayAdvanceAnimThenReturn(int index)
    {
        if (PlayAdvance(index) is { } state) state.OnEnd = _playReturn ??= PlayReturn;
    }

    private ClipState? PlayAdvance(int index)
    {
        if (Clip(index) is not { } clip) return null;
        _Animation.clip = clip;
        return _Animancer!.Play(_Animation);
    }

    /// <summary>The return clip replaces whatever plays, without a fade.</summary>
    private void PlayReturn()
    {
        if (ReturnAnim.Alive()) _Animancer!.Play(ReturnAnim);
    }

    private AnimationClip? Clip(int index)
    {
        if ((uint)index < (uint)_AnimationClips.Length)
        {
            if (_AnimationClips[index].Alive()) return _AnimationClips[index];
            Log.Write($"AnimancerPlay on '{Name}': element {index} of _AnimationClips is empty; nothing played");
            return null;
        }
        Log.Write($"AnimancerPlay on '{Name}': clip index {index} is outside _AnimationClips ({_AnimationClips.Length} clips); nothing played");
        return null;
    }
}
