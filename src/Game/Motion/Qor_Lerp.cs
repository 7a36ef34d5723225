using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Tweening;

/// <summary>
/// Starts tweens for designers: a float tween of <see cref="CurrentFloat"/> (reported every step
/// through <see cref="Moving"/>) reachable through a fresh random id for pause, rewind and
/// restart, or a move of <see cref="MoveThisObject"/> that has no id. Both raise
/// <see cref="Start"/>, <see cref="Moving"/>, <see cref="Pause"/> and <see cref="Completed"/>.
/// Each float tween draws a new <see cref="RandomId"/>, so earlier ones can no longer be reached.
/// </summary>
public class Qor_Lerp : Component
{
    public float CurrentFloat;
    public float TargetFloat;
    public float LerpTime;
    public Ease Easy;
    public LoopType Loop;
    public int LoopTime;
    [Header("Move Object")]
    public Transform? MoveThisObject;
    public Vector3 TargetMovePosition;
    public new EventSlot Start = new();
    public QorEventFloat Moving = new();
    public EventSlot Completed = new();
    public EventSlot Pause = new();
    public int RandomId;

    private Func<float>? _get;
    private Action<float>? _set;
    private Action? _onStart, _onMoving, _onPause, _onCompleted;
    private bool _reportedNoObject;

    /// <summary>Tweens <see cref="CurrentFloat"/> from its value when the tween begins to
    /// <see cref="TargetFloat"/> over <see cref="LerpTime"/> seconds, with a new random id.</summary>
    public void LerpFloat()
    {
        RandomId = Rng.Range(0, 90000000);
        var tween = TweenWorld.Of(this).Float(_get ??= () => CurrentFloat, _set ??= v => CurrentFloat = v, TargetFloat, LerpTime);
        Callbacks(tween).SetId(RandomId);
    }

    /// <summary>Moves <see cref="MoveThisObject"/> to the world position <see cref="TargetMovePosition"/>
    /// over <see cref="LerpTime"/> seconds (no id: the by-id operations never reach it).</summary>
    public void MoveObject()
    {
        if (!MoveThisObject.Alive())
        {
            if (!_reportedNoObject) Log.Write($"Qor_Lerp on '{Name}': MoveObject needs MoveThisObject; nothing moves");
            _reportedNoObject = true;
            return;
        }
        Callbacks(TweenWorld.Of(this).Move(MoveThisObject!, TargetMovePosition, LerpTime, snapping: false));
    }

    private Tween Callbacks(Tween tween) => tween
        .OnComplete(_onCompleted ??= Completed.Invoke)
        .OnStart(_onStart ??= Start.Invoke)
        .OnPause(_onPause ??= Pause.Invoke)
        .OnUpdate(_onMoving ??= OnMoving)
        .SetEase(Easy)
        .SetLoops(LoopTime, Loop);

    public void PauseLerpFromID() => TweenWorld.Of(this).Pause(RandomId);

    public void RewindLerp() => TweenWorld.Of(this).Rewind(RandomId, includeDelay: true);

    public void RestartLerp() => TweenWorld.Of(this).Restart(RandomId, includeDelay: true);

    public void SetMovePosition(Vector3 Value) => TargetMovePosition = Value;

    public void SetCurrenFloat(float Value) => CurrentFloat = Value;

    public void SetTargetFloat(float Value) => TargetFloat = Value;

    public void SetLerpTime(float Value) => LerpTime = Value;

    public void OnMoving() => Moving.Invoke(CurrentFloat);
}
