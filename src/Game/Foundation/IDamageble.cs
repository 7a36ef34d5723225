namespace Qor_Tools.Interface;

/// <summary>Something that takes a hit. The game uses it with (scene object, Vector3, Vector3):
/// the caller's own object as the weapon, the world hit point and, despite its name, the surface
/// normal at the hit as the third argument.</summary>
public interface IDamageble<T1, T2, T3>
{
    void Damage(T1 Weapon, T2 HitPoint, T3 Queternion);
}
