namespace HoleDefence.Engine.Physics;

/// <summary>Axes a rigid body may not move along or turn about, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass-dependent).</summary>
    Force = 0,
    /// <summary>An impulse (force × time), applied at once (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>A change of velocity, applied at once (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>An acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration = 5,
}
