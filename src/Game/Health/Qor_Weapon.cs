using HoleDefence.Engine;

/// <summary>A weapon's strength, shared by every object that names it (a level-up manager may
/// raise it for all of them at once).</summary>
[CreateAssetMenu("Qor/Weapons/Weapon")]
public class Qor_Weapon : DataAsset
{
    [Tooltip("Buraya bu silahın kaç güçte vurabileceğini yazacağız")]
    public int Attack;
    [TextArea] public string DeveloperDescription = "";
}
