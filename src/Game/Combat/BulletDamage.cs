using HoleDefence.Engine;
using Qor_Tools.Variables;

/// <summary>On a projectile: hurts the first "Enemy" it touches and vanishes, or vanishes on a
/// "Wall" (deactivation hands it back to the pool). Anything else lets it fly on.</summary>
public class BulletDamage : Component
{
    public const string EnemyTag = "Enemy";
    public const string WallTag = "Wall";

    /// <summary>Damage per hit, read at each hit and cut to a whole number toward zero.</summary>
    public QorFloatVariables? Damage;
    public EventSlot TouchEnemy = new();
    public EventSlot TouchSomewhere = new();

    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject);

    public void Touch(SceneObject Value)
    {
        if (!Value.Alive()) return;
        if (Value.CompareTag(EnemyTag))
        {
            TouchEnemy.Invoke();
            // the enemy carries its health on the object whose collider was entered
            if (Value.GetComponent<Qor_Health>() is { } health && Damage.Alive())
                health.HealthDecrease((int)Damage!.Value);
            SceneObject.SetActive(false);
        }
        else if (Value.CompareTag(WallTag))
        {
            TouchSomewhere.Invoke();
            SceneObject.SetActive(false);
        }
    }
}
