/*
 * Static front door to physics that keeps no state of its own and forwards each call. Ray, line,
 * overlap and cast queries go to the world of the active scene, looked up afresh on every call.
 * Ignoring a pair of colliders goes instead to the world of the first collider's scene. Gravity,
 * the trigger default and the layer rules live in the shared PhysicsSettings, so changing them
 * here is not confined to one scene.
 */
using System.Numerics;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// Physics queries and settings for the active scene (see <see cref="PhysicsWorld"/> for a
/// given scene). Masks are layer sets; whether triggers are reported follows
/// <see cref="PhysicsSettings.QueriesHitTriggers"/> unless a query says otherwise.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set. The Overlap queries default to it and so include layer 2, which the casts
    /// and checks leave out by default.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// A mask with the value 4, not a layer number: passed to IgnoreLayerCollision it would mean
    /// layer 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Throws when there is no world, so a query made too early fails loudly instead of reporting
    /// that nothing was hit.
    /// </summary>
    private static PhysicsWorld World => PhysicsWorld.Of(EngineContext.Current.Scenes.ActiveScene)
        ?? throw new InvalidOperationException("there is no active scene to query");

    public static PhysicsSettings Settings => PhysicsSettings.Current;

    /// <summary>
    /// Only the settings object is written; nothing here pushes the new value into a running world.
    /// </summary>
    public static Vector3 Gravity { get => Settings.Gravity; set => Settings.Gravity = value; }

    /// <summary>
    /// Decides only for queries left at UseGlobal; Ignore or Collide on a single query overrides
    /// it.
    /// </summary>
    public static bool QueriesHitTriggers { get => Settings.QueriesHitTriggers; set => Settings.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The third argument is the distance, and an int converts to float silently: Raycast(o, d, 4)
    /// looks 4 units far with the default mask. Name the argument to pass only a mask.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Linecast(start, end, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Linecast(start, end, out _, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// The caller owns the array and gets a count back, so a query repeated every step can reuse
    /// one buffer.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    /// <summary>
    /// With default masks this can return false where OverlapSphere finds a collider, because layer
    /// 2 is skipped here.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapCapsule(point0, point1, radius, layerMask, triggers);

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapCapsuleNonAlloc(point0, point1, radius, results, layerMask, triggers);

    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckCapsule(point0, point1, radius, layerMask, triggers);

    /// <summary>
    /// Pass Quaternion.Identity for an unrotated box; default(Quaternion) is all zeros, which is
    /// not a rotation.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, triggers);

    /// <summary>
    /// Unlike Raycast, the sphere and capsule casts offer no trigger argument, so a caller cannot
    /// choose per query.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Goes to a static method with both poses given by the caller, so it works without an active
    /// scene lookup.
    /// </summary>
    public static bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA,
        Collider b, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance) =>
        PhysicsWorld.ComputePenetration(a, positionA, rotationA, b, positionB, rotationB, out direction, out distance);

    /// <summary>Makes the two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) =>
        WorldOf(a).IgnoreCollision(a, b, ignore);

    /// <summary>
    /// Only the first collider picks the world, so ask with colliders of the same scene.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => WorldOf(a).GetIgnoreCollision(a, b);

    /// <summary>
    /// Takes layer numbers 0 to 31, not masks, and throws outside that range. Both directions of
    /// the pair are changed together.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Settings.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Settings.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// A collider without a scene object or scene falls back to the active scene; it throws only if
    /// that gives no world either.
    /// </summary>
    private static PhysicsWorld WorldOf(Collider c) =>
        PhysicsWorld.Of(c.SceneObject?.Scene ?? EngineContext.Current.Scenes.ActiveScene)
        ?? throw new InvalidOperationException($"collider '{c.Name}' is not in a live scene");
}
