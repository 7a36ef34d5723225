namespace HoleDefence.Engine;

public partial class VirtualJoystick
{
    /// <summary>Reads this frame's engine input into the stick; false when there is none to read.</summary>
    private bool ApplyEngineInput() => false;
}
