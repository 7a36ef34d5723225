using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;

/// <summary>
/// A plain enemy brain: walk straight at the hero through the character motor (so walls are slid
/// along, not crossed), face it, and once within reach stand and attack every
/// <see cref="AttackRate"/> seconds through the enemy's <see cref="EnemyController"/>. A dead
/// enemy, and every enemy once the hero is dead or gone, stands still.
/// </summary>
public class HeroChaser : Component
{
    [Required] public CharacterMotorController? _Character;
    [Required] public CharacterMotor? _Motor;
    [Required] public EnemyController? _Enemy;
    /// <summary>Seconds between two attacks while the hero is within reach; the first comes one interval after arriving.</summary>
    public float AttackRate = 1f;
    /// <summary>Share of the reach at which it stops walking, so it stands inside it.</summary>
    public float StopShare = 0.8f;
    /// <summary>Raised at each attack, before it lands (for a swing or a sound).</summary>
    public EventSlot Attacking = new();

    private float _sinceArrived;
    private Qor_Health? _health;
    private SceneObject? _hero;
    private Qor_Health? _heroHealth;

    protected override void Start() => _health = GetComponent<Qor_Health>();

    protected override void Update()
    {
        var inputs = CharacterInputs.None;
        var enemy = _Enemy;
        if (enemy.Alive() && enemy!.Player.Alive() && enemy.Player!.ActiveInHierarchy && !IsDead() && !HeroIsDead(enemy.Player))
        {
            var to = enemy.Player.Transform.Position - Transform.Position;
            to.Y = 0f;
            float distance = to.Length();
            if (distance > 1e-4f && _Motor.Alive())
                _Motor!.SetRotation(EulerMath.LookRotation(to / distance, Vector3.UnitY));
            if (distance > enemy.AttackDistance * StopShare)
            {
                inputs.MoveAxisForward = to.Z / distance;
                inputs.MoveAxisRight = to.X / distance;
                _sinceArrived = 0f;
            }
            else
            {
                _sinceArrived += Time.DeltaTime;
                if (AttackRate > 0f && _sinceArrived >= AttackRate)
                {
                    _sinceArrived -= AttackRate;
                    Attacking.Invoke();
                    enemy.Attack();
                }
            }
        }
        if (_Character.Alive()) _Character!.SetInputs(inputs);
    }

    private bool IsDead() => _health.Alive() && _health!.isDead;

    // a fallen hero is left alone: the enemies stand where they are
    private bool HeroIsDead(SceneObject hero)
    {
        if (!ReferenceEquals(hero, _hero))
        {
            _hero = hero;
            _heroHealth = hero.GetComponent<Qor_Health>();
        }
        return _heroHealth.Alive() && _heroHealth!.isDead;
    }
}
