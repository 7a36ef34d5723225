using HoleDefence.Engine;

/// <summary>Raises <see cref="BreakEvent"/> with the breaking force when a joint on the same scene
/// object breaks. The engine tells only enabled components, so a disabled relay stays quiet.</summary>
public class JointBreakEvent : Component
{
    public QorEventFloat BreakEvent = new();

    protected override void OnJointBreak(float breakForce) => BreakEvent.Invoke(breakForce);
}
