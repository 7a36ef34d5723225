using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Transforms;

/// <summary>
/// Moves <see cref="MovingObject"/> toward <see cref="TargetPosition"/> at <see cref="Speed"/>
/// units a second (and its scale toward the target's with <see cref="Scale"/>), one step per
/// <see cref="UpdateThis"/> (bind it to a per-frame relay). Arrival within 0.001 is reported once
/// until <see cref="MovingNowChangeAsStart"/> or the next enable.
/// </summary>
public class Qor_MoveTowerds : Component
{
    [Tooltip("Hareket decek objeyi seçeceksiniz.")]
    public Transform? MovingObject;
    [Tooltip("Gidilecek hedef seçilecek.")]
    public Transform? TargetPosition;
    public float Speed = 1f;
    [Tooltip("False yaparak disable edebilirsin.")]
    public bool MovingNow = true;
    [Tooltip("Eğer objenin scale olmasını istiyorsan true yap.")]
    public bool Scale;
    public EventSlot StartMoving = new();
    public EventSlot Moving = new();
    public EventSlot TargetArriva = new();
    public QorEventGameObject ThisTargetArrive = new();
    public bool OneTimeArrive;

    private bool _reportedMissing;

    protected override void OnEnable() => OneTimeArrive = false;

    protected override void Start() => StartMoving.Invoke();

    /// <summary>One movement step of <see cref="Speed"/> × the frame's time step.</summary>
    public void UpdateThis()
    {
        if (!MovingNow) return;
        if (!MovingObject.Alive() || !TargetPosition.Alive())
        {
            if (!_reportedMissing) Log.Write($"Qor_MoveTowerds on '{Name}': MovingObject and TargetPosition must both be set; nothing moves");
            _reportedMissing = true;
            return;
        }
        var moving = MovingObject!;
        var target = TargetPosition!;
        float step = Speed * Time.DeltaTime;
        moving.Position = MoveToward(moving.Position, target.Position, step);
        if (Scale) moving.LocalScale = MoveToward(moving.LocalScale, target.LocalScale, step);
        Moving.Invoke();
        if (Vector3.Distance(moving.Position, target.Position) < 0.001f && !OneTimeArrive)
        {
            TargetArriva.Invoke();
            ThisTargetArrive.Invoke(moving.SceneObject);
            OneTimeArrive = true;
        }
    }

    /// <summary><paramref name="b"/> when within <paramref name="d"/> of <paramref name="a"/> (or equal);
    /// otherwise <paramref name="d"/> further along the way (a negative step moves away).</summary>
    public static Vector3 MoveToward(Vector3 a, Vector3 b, float d)
    {
        var delta = b - a;
        float sq = delta.LengthSquared();
        if (sq == 0f || d >= 0f && sq <= d * d) return b;
        return a + delta / MathF.Sqrt(sq) * d;
    }

    public void ChangeMovingObject(SceneObject NewObject) => MovingObject = NewObject.Alive() ? NewObject.Transform : null;

    public void ChangeTargetObject(Transform NewObject) => TargetPosition = NewObject;

    public void ChangeSpeed(float NewSpeed) => Speed = NewSpeed;

    public void MovingNowChangeAsStop() => MovingNow = false;

    public void MovingNowChangeAsStart()
    {
        MovingNow = true;
        OneTimeArrive = false;
    }
}
