using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Motion;
using Qor_Tools.Bridge;

/// <summary>
/// Feeds the on-screen joystick into the hero's character motor every frame: the vertical axis
/// walks along world forward (+z), the horizontal one along world right (+x); the camera's
/// orientation plays no part. Keeps a camera pivot on the hero, and, when an animator is set,
/// writes its "Move" parameter and raises <see cref="MovingEvent"/> or <see cref="NotMovingEvent"/>
/// every frame.
/// </summary>
public class PlayerInputController : Component
{
    public const string MoveParameter = "Move";

    /// <summary>Current speed of the motor, written by the animation step.</summary>
    [NonSerialized] public float Speed;
    [Tooltip("Speed that maps to 1 in the animator parameter")]
    public float _MaxSpeed = 10f;
    [Required] public CharacterMotorController? _Character;
    [Required] public CharacterMotor? _Motor;
    public VirtualJoystick? Joystick;
    public bool ControllersActive;
    public Transform? CameraFollower;
    public IAnimatorParameters? _Anim;
    public EventSlot MovingEvent = new();
    public EventSlot NotMovingEvent = new();

    private bool _reportedMissingJoystick;

    protected override void Update()
    {
        // camera rotation stays all zero: the motor then moves along the world axes
        var inputs = CharacterInputs.None;
        if (ControllersActive)
        {
            if (Joystick.Alive())
            {
                inputs.MoveAxisForward = Joystick!.Vertical;
                inputs.MoveAxisRight = Joystick.Horizontal;
            }
            else if (!_reportedMissingJoystick)
            {
                _reportedMissingJoystick = true;
                Log.Write($"PlayerInputController on '{Name}': controls are active but no Joystick is assigned; the hero stands still");
            }
        }
        _Character!.SetInputs(inputs);

        if (CameraFollower.Alive()) CameraFollower!.Position = Transform.Position;

        if (_Anim is not null && (_Anim is not EngineObject o || o.Alive())) AnimController();
    }

    /// <summary>The animation step: speed into "Move" (speed / <see cref="_MaxSpeed"/>, not clamped),
    /// then one of the moving events.</summary>
    public void AnimController()
    {
        float s = _Motor!.Velocity.Length();
        float m = Qor_Math.Remap(s, 0f, _MaxSpeed, 0f, 1f);
        Speed = s;
        _Anim?.SetFloat(MoveParameter, m);
        if (m > 0.5f) MovingEvent.Invoke();
        else NotMovingEvent.Invoke();
    }

    public void SetCharacterSpeed(float Value) => _Character!.MaxStableMoveSpeed = Value;

    public void ControllerActiveted(bool Value) => ControllersActive = Value;
}
