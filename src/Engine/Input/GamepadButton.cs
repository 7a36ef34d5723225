namespace HoleDefence.Engine.Input;

/// <summary>Gamepad buttons by place, as on a common twin-stick pad: the face buttons by
/// position (South is A on one maker's pads, Cross on another's).</summary>
public enum GamepadButton
{
    None = 0,
    FaceSouth, FaceEast, FaceWest, FaceNorth,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
}
