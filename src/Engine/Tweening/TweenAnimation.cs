using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Tweening;

/// <summary>
/// A tween written in content: what to change, to what, how long and how. It starts on its
/// first frame when <see cref="AutoPlay"/> is set (else at <see cref="Play"/>), and its
/// operations (<see cref="Play"/>, <see cref="Pause"/>, <see cref="TogglePause"/>,
/// <see cref="Restart"/>, <see cref="Rewind"/>, <see cref="Complete"/>, <see cref="Kill"/>) are
/// there to bind to event slots: a button pausing a swinging arrow binds its click to
/// <see cref="Pause"/>. Switching the object off pauses the tween and switching it on again lets
/// it go on; destroying the object ends it. Its events mirror the tween's callbacks.
/// </summary>
public class TweenAnimation : Component
{
    public TweenAnimationType AnimationType = TweenAnimationType.Move;
    [Tooltip("What moves; empty means this object")]
    public Transform? Target;
    [Tooltip("Whose material a colour animation changes; empty means the first renderer on the target")]
    public Renderer? TargetRenderer;
    public string ColorProperty = Material.ColorProperty;
    public Vector3 EndValue;
    public Color EndColor = Color.White;
    [Tooltip("The end value is an offset from where the tween starts")]
    public bool Relative;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    [Tooltip("The easing curve when Ease is Curve")]
    public TweenCurve? Curve;
    [Tooltip("Plays in all: 0 or 1 once, -1 endless")]
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public RotateMode RotateMode = RotateMode.Fast;
    [Tooltip("Swings of a punch, jolts of a shake")]
    public int Vibrato = 10;
    public float Elasticity = 1f;
    [Tooltip("Run on real seconds, unaffected by the time scale")]
    public bool RealTime;
    public bool AutoPlay = true;
    [Tooltip("End the tween when it is over (it can then no longer be rewound; Restart starts a new one)")]
    public bool AutoKill;
    [Tooltip("Id for the tween world's by-id operations; 0 means none")]
    public int Id;

    public EventSlot OnStart = new();
    public EventSlot OnUpdate = new();
    public EventSlot OnStepComplete = new();
    public EventSlot OnPause = new();
    public EventSlot OnComplete = new();

    private Tween _tween;
    private bool _pausedByDisable;
    private Action? _started, _updated, _stepped, _paused, _completed;

    /// <summary>The running tween (inactive before the first play and after a kill).</summary>
    public Tween Tween => _tween;

    public bool IsPlaying => _tween.IsPlaying;

    protected internal override void Start()
    {
        if (AutoPlay && !_tween.IsActive) Play();
    }

    protected internal override void OnEnable()
    {
        if (!_pausedByDisable) return;
        _pausedByDisable = false;
        _tween.Play();
    }

    protected internal override void OnDisable()
    {
        if (!_tween.IsPlaying) return;
        _pausedByDisable = true;
        _tween.Pause();
    }

    protected internal override void OnDestroy() => _tween.Kill();

    /// <summary>Starts the tween (the first time) or lets a paused one go on.</summary>
    public void Play()
    {
        if (_tween.IsActive) { _tween.Play(); return; }
        if (!IsActiveAndEnabled) return;
        _tween = Create();
    }

    public void Pause()
    {
        _pausedByDisable = false;
        _tween.Pause();
    }

    public void TogglePause()
    {
        if (_tween.IsPlaying) Pause(); else Play();
    }

    /// <summary>From the beginning again with the same start values; a tween that ended (auto-kill)
    /// or never started is started anew from where things are now.</summary>
    public void Restart()
    {
        if (_tween.IsActive) _tween.Restart();
        else Play();
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind() => _tween.Rewind();

    public void Complete() => _tween.Complete();

    public void Kill() => _tween.Kill();

    private Tween Create()
    {
        var world = TweenWorld.Of(this);
        var target = Target.Alive() ? Target! : Transform;
        Tween t;
        switch (AnimationType)
        {
            case TweenAnimationType.LocalMove: t = world.MoveLocal(target, EndValue, Duration); break;
            case TweenAnimationType.Rotate: t = world.Rotate(target, EndValue, Duration, RotateMode); break;
            case TweenAnimationType.LocalRotate: t = world.RotateLocal(target, EndValue, Duration, RotateMode); break;
            case TweenAnimationType.Scale: t = world.Scale(target, EndValue, Duration); break;
            case TweenAnimationType.PunchScale: t = world.PunchScale(target, EndValue, Duration, Vibrato, Elasticity); break;
            case TweenAnimationType.PunchPosition: t = world.PunchPosition(target, EndValue, Duration, Vibrato, Elasticity); break;
            case TweenAnimationType.ShakePosition: t = world.ShakePosition(target, EndValue, Duration, Vibrato); break;
            case TweenAnimationType.Color:
                {
                    var renderer = TargetRenderer.Alive() ? TargetRenderer! : target.SceneObject.GetComponentInChildren<Renderer>();
                    if (renderer is null)
                    {
                        Log.Write($"TweenAnimation on '{Name}': a colour animation needs a renderer on '{target.SceneObject.Name}' or in TargetRenderer; nothing plays");
                        return default;
                    }
                    t = world.Color(renderer.Material, EndColor, Duration, string.IsNullOrEmpty(ColorProperty) ? Material.ColorProperty : ColorProperty);
                    break;
                }
            default: t = world.Move(target, EndValue, Duration); break;
        }
        if (AnimationType is not (TweenAnimationType.PunchScale or TweenAnimationType.PunchPosition or TweenAnimationType.ShakePosition))
            t = Ease == Ease.Curve ? t.SetEase(Curve) : t.SetEase(Ease);
        t.SetDelay(Delay).SetLoops(Loops, LoopType).SetRealTime(RealTime).SetAutoKill(AutoKill).SetRelative(Relative)
            .OnStart(_started ??= OnStart.Invoke)
            .OnUpdate(_updated ??= OnUpdate.Invoke)
            .OnStepComplete(_stepped ??= OnStepComplete.Invoke)
            .OnPause(_paused ??= OnPause.Invoke)
            .OnComplete(_completed ??= OnComplete.Invoke);
        if (Id != 0) t.SetId(Id);
        return t;
    }
}
