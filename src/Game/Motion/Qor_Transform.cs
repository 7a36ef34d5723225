/*
 * Gives event slots simple operations on one scene object, which they reach through Acted;
 * TransformMakeNull alone works on its argument instead.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Transforms;

/// <summary>Moves, re-parents and scales <see cref="ThisObject"/> when event slots call it.</summary>
public class Qor_Transform : Component
{
    public SceneObject? ThisObject;
    [Tooltip("MoveHerebyTransform also copies the rotation")]
    public bool Rotation;

    private bool _reportedMissing;

    /// <summary>
    /// Looks the object up afresh on each call, so ThisObject may be swapped at any time. Null
    /// tells the caller to do nothing, and only the first miss is logged.
    /// </summary>
    private Transform? Acted
    {
        get
        {
            if (ThisObject.Alive()) return ThisObject!.Transform;
            if (!_reportedMissing) Log.Write($"Qor_Transform on '{Name}': ThisObject is not set; nothing changes");
            _reportedMissing = true;
            return null;
        }
    }

    public void MoveHere(Vector3 Value)
    {
        if (Acted is { } t) t.Position = Value;
    }

    public void MoveHerebyTransform(Transform Value)
    {
        // Acted is tested first, so an unset ThisObject is reported even when Value is missing
        // too.
        if (Acted is not { } t || !Value.Alive()) return;
        t.Position = Value.Position;
        if (Rotation) t.Rotation = Value.Rotation;
    }

    /// <summary>Detaches <paramref name="Value"/> (not this object) from its parent, keeping its world position.</summary>
    public void TransformMakeNull(Transform Value)
    {
        if (Value.Alive()) Value.SetParent(null, true);
    }

    /// <summary>Makes <paramref name="Value"/> the parent of this object, keeping its world position.</summary>
    public void TransformMakeParent(Transform Value)
    {
        // A null or destroyed Value becomes a null parent, which detaches the object.
        if (Acted is { } t) t.SetParent(Value.Alive() ? Value : null, true);
    }

    public void SetScale(float Value)
    {
        if (Acted is { } t) t.LocalScale = new Vector3(Value, Value, Value);
    }

    public void SetScaleX(float Value)
    {
        // LocalScale is read, changed on one axis and written back whole: (1, 2, 3) with Value 5
        // becomes (5, 2, 3).
        if (Acted is { } t) t.LocalScale = t.LocalScale with { X = Value };
    }

    public void SetScaleY(float Value)
    {
        if (Acted is { } t) t.LocalScale = t.LocalScale with { Y = Value };
    }

    public void SetScaleZ(float Value)
    {
        // Since the current scale is read on each call, the three axis setters can run in any
        // order without undoing one another.
        if (Acted is { } t) t.LocalScale = t.LocalScale with { Z = Value };
    }
}
