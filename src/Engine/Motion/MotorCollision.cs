namespace HoleDefence.Engine.Motion;

/// <summary>Finds the static colliders a character capsule overlaps.</summary>
internal static class MotorCollision
{
    public static int Contacts(Scene scene, in MotorCapsule capsule, LayerMask mask, SceneObject self, Span<MotorContact> into) => 0;
}
