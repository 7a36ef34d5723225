using HoleDefence.Engine;
using Qor_Tools.AI;

/// <summary>Switches damage dealing and damage taking on or off for a whole hierarchy. Before
/// its first frame (unless <see cref="IgnoreInStart"/>) it lists the weapons and receivers on
/// its object and its active descendants; later ones join only through an explicit search.</summary>
public class Qor_WeaponSelectCenter : Component
{
    public List<Qor_WeaponSelect> _WeaponSelects = [];
    public List<Qor_Damageble> _Damagable = [];
    public bool IgnoreInStart;

    protected override void Start()
    {
        if (IgnoreInStart) return;
        FindWeaponSelectManuel();
        FindDamagerSelectManuel();
    }

    public void WeaponsCanGiveDamageOrNot(bool Value)
    {
        foreach (var w in _WeaponSelects) if (w.Alive()) w.CanGiveDamage = Value;
    }

    public void DamagebleCanGiveDamageOrNot(bool Value)
    {
        foreach (var d in _Damagable) if (d.Alive()) d.CanGetDamage = Value;
    }

    /// <summary>Appends (without clearing) every weapon on this object and its active descendants.</summary>
    public void FindWeaponSelectManuel() => SceneObject.GetComponentsInChildren(false, _WeaponSelects);

    public void FindDamagerSelectManuel() => SceneObject.GetComponentsInChildren(false, _Damagable);
}
