using System.Numerics;
using HoleDefence.Engine;

// The toolkit's typed event slots: closed slot types with a fixed argument list, so any component
// can expose a field of one of them and designers can bind callbacks to it. They add nothing to
// the engine's slots but their argument lists; invoking one with nothing bound does nothing.

/// <summary>Another scene object: contact relays, raycast hits, selection, arrival of a mover.</summary>
public class QorEventGameObject : EventSlot<SceneObject>;

/// <summary>An int: health changes (damage taken, amount, current health).</summary>
public class QorEventInt : EventSlot<int>;

/// <summary>A float: normalised health, axes, progress, timers, stock counts.</summary>
public class QorEventFloat : EventSlot<float>;

/// <summary>A transform.</summary>
public class QorEventTransform : EventSlot<Transform>;

/// <summary>A float, a rotation and a vector.</summary>
public class QorEventFloatQuaternion : EventSlot<float, Quaternion, Vector3>;

/// <summary>A float and two vectors.</summary>
public class QorEventFloatVector3Vector3 : EventSlot<float, Vector3, Vector3>;

/// <summary>A vector: touch points, input vectors, hit points.</summary>
public class QorEventVector3 : EventSlot<Vector3>;

/// <summary>A point, the other object and a normal.</summary>
public class QorEventCollision : EventSlot<Vector3, SceneObject, Vector3>;

/// <summary>A collider.</summary>
public class QorEventCollider : EventSlot<Collider>;

/// <summary>Colliders: overlap-sphere results.</summary>
public class QorEventColliderArray : EventSlot<Collider[]>;

/// <summary>A string.</summary>
public class QorEventString : EventSlot<string>;

/// <summary>A collision damage report: the other object, the rotation from the back direction to
/// the contact normal, the contact point and the contact normal.</summary>
public class QorEventDamageAI : EventSlot<SceneObject, Quaternion, Vector3, Vector3>;

/// <summary>Three floats.</summary>
public class QorEventThreeFloat : EventSlot<float, float, float>;

/// <summary>A bool.</summary>
public class QorEventBool : EventSlot<bool>;

/// <summary>The damage point and the surface normal of a hit.</summary>
public class QorEventVector3Vector3 : EventSlot<Vector3, Vector3>;
