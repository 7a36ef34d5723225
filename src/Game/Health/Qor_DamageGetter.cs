using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// Turns collisions with objects of one tag into damage on a receiver (the nearest
/// <see cref="Qor_Damageble"/> on this object or above it), then ignores further collisions for
/// <see cref="DelayForSecondDamage"/> seconds of real time.
/// </summary>
public class Qor_DamageGetter : Component
{
    public Qor_Damageble? _Damageble;
    public float DelayForSecondDamage = 0.3f;
    public new string Tag = "Player";
    public QorEventGameObject GetDamage = new();
    /// <summary>Run time: true while collisions are ignored.</summary>
    public bool DamagePause;

    private bool _warned;

    protected override void Start()
    {
        var found = GetComponentInParent<Qor_Damageble>();
        if (found is not null) _Damageble = found;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
        var normal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        Hit(collision.GameObject, point, normal);
    }

    /// <summary>One counted collision with <paramref name="other"/> at a contact point and normal.</summary>
    internal void Hit(SceneObject other, Vector3 point, Vector3 normal)
    {
        if (!other.CompareTag(Tag) || DamagePause) return;
        if (_Damageble.Alive()) _Damageble!.Damage(other, point, normal);
        else if (!_warned)
        {
            _warned = true;
            Log.Write($"{nameof(Qor_DamageGetter)} on '{Name}' has no Qor_Damageble on its object or above it; its hits deal no damage");
        }
        GetDamage.Invoke(other);
        // a hit that switched this object off (a death wired to deactivate it) needs no pause:
        // switching off ends one anyway, and starting a routine there would only log an error
        if (SceneObject.ActiveInHierarchy) StartRoutine(Pause());
    }

    private IEnumerator<Wait> Pause()
    {
        DamagePause = true;
        // Deactivating the object stops the routine mid-wait; without the finally the flag would
        // stay set and a reused (pooled) object would ignore every later hit.
        try { yield return Wait.RealSeconds(DelayForSecondDamage); }
        finally { DamagePause = false; }
    }
}
