using HoleDefence.Engine;

namespace Qor_Tools.Audio;

/// <summary>
/// Passes how far the on-screen joystick is pushed (0..1) to <see cref="Input"/> every frame, for
/// <see cref="Qor_GroundChecker.CheckGroundSound"/>; 0 while the hero's controls are off, so a
/// hero that cannot walk makes no steps.
/// </summary>
public class FootstepInput : Component
{
    public VirtualJoystick? Joystick;
    /// <summary>When set, its controls must be on for a push to count.</summary>
    public PlayerInputController? _Controller;
    public QorEventFloat Input = new();

    protected override void Update()
    {
        float push = 0f;
        if (Joystick.Alive() && (!_Controller.Alive() || _Controller!.ControllersActive))
            push = MathF.Min(1f, new System.Numerics.Vector2(Joystick!.Horizontal, Joystick.Vertical).Length());
        Input.Invoke(push);
    }
}
