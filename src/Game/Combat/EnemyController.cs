using System.Numerics;
using HoleDefence.Engine;

/// <summary>
/// On each enemy: its attack (an animation event or an AI action calls <see cref="Attack"/>)
/// hurts the hero only when the hero stands closer than <see cref="AttackDistance"/>.
/// </summary>
public class EnemyController : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The hero; looked up by the tag "Player" before the first frame when unassigned.</summary>
    public SceneObject? Player;
    public float AttackDistance = 2f;
    public int Damage = 20;

    private bool _warnedNoPlayer;

    protected override void Start()
    {
        if (!Player.Alive()) Player = SceneObject.FindWithTag(PlayerTag);
    }

    /// <summary>Hurts the hero by <see cref="Damage"/> when the straight-line distance is below
    /// <see cref="AttackDistance"/> (exactly at it does nothing).</summary>
    public void Attack()
    {
        // an enemy that came out before the hero was there (or outlived it) looks again instead of faulting
        if (!Player.Alive()) Player = SceneObject.FindWithTag(PlayerTag);
        if (!Player.Alive())
        {
            if (!_warnedNoPlayer)
            {
                _warnedNoPlayer = true;
                Log.Write($"{nameof(EnemyController)} on '{Name}': no object tagged \"{PlayerTag}\" to attack; its attacks do nothing");
            }
            return;
        }
        _warnedNoPlayer = false;
        if (Vector3.Distance(Player!.Transform.Position, Transform.Position) < AttackDistance)
            Player.GetComponent<Qor_Health>()?.HealthDecrease(Damage);
    }
}
