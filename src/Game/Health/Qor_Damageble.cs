using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Interface;
using Qor_Tools.Variables;

namespace Qor_Tools.AI;

/// <summary>
/// A damage receiver: takes the attack of the weapon object's <see cref="Qor_WeaponSelect"/>,
/// subtracts the defence, multiplies by <see cref="MultiplyDamage"/> and hands the amount to
/// <see cref="health"/> (which scales it by difficulty). A defence above the attack heals.
/// </summary>
public class Qor_Damageble : Component, IDamageble<SceneObject, Vector3, Vector3>
{
    public Qor_Health? health;
    public int MultiplyDamage = 1;
    public int Defend;
    /// <summary>Shared defence; takes precedence over <see cref="Defend"/>.</summary>
    public QorIntVariables? DefendWithVariable;
    public bool CanGetDamage = true;
    public EventSlot DamageEvent = new();
    /// <summary>Raised on every call that finds the health dead afterwards.</summary>
    public EventSlot AfterDieDamage = new();
    public QorEventVector3Vector3 GetDamagePointNormal = new();

    public void Damage(SceneObject Weapon, Vector3 DamagePoint, Vector3 Normal)
    {
        if (!health.Alive()) return;
        if (!health!.isDead && SceneObject.ActiveInHierarchy && CanGetDamage
            && Weapon.Alive() && Weapon.GetComponent<Qor_WeaponSelect>() is { CanGiveDamage: true } select
            && select.Weapon.Alive()) // a weapon marker without its weapon asset deals nothing
        {
            int attack = select.Weapon!.Attack;
            int defence = DefendWithVariable.Alive() ? DefendWithVariable!.Value : Defend;
            health.HealthDecrease(unchecked(MultiplyDamage * (attack - defence)));
            DamageEvent.Invoke();
            GetDamagePointNormal.Invoke(DamagePoint, Normal);
        }
        if (health.isDead) AfterDieDamage.Invoke();
    }

    public void CanGetDamageControl(bool Value) => CanGetDamage = Value;

    public void SetMultiplyDamage(int Value) => MultiplyDamage = Value;
}
