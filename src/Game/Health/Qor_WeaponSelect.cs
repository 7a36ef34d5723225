using HoleDefence.Engine;

/// <summary>Marks its object as a damaging one, with the weapon it hits with.</summary>
public class Qor_WeaponSelect : Component
{
    [Required] public Qor_Weapon? Weapon;
    public bool CanGiveDamage = true;

    public void SetCanGiveDamage(bool Value) => CanGiveDamage = Value;
}
