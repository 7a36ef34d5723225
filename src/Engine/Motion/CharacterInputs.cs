using System.Numerics;

namespace HoleDefence.Engine.Motion;

/// <summary>
/// One frame's wishes for a character: the forward and right move axes (−1..1), the rotation of
/// the camera they are relative to, and the jump and crouch buttons. A camera rotation that is not
/// a usable quaternion (all zero, say) means "no camera": forward is the world's +z and right the
/// world's +x.
/// </summary>
public record struct CharacterInputs(float MoveAxisForward, float MoveAxisRight, Quaternion CameraRotation, bool JumpDown, bool CrouchDown)
{
    /// <summary>No movement, no camera, no buttons: every field zero.</summary>
    public static CharacterInputs None => default;
}
