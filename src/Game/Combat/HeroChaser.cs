using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;

/// <summary>
/// A plain enemy brain: walk at the hero through the character motor (so walls are slid along,
/// not crossed; a wall straight in the way is walked round at its nearer corner), face it, and
/// once within reach stand and attack every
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
                var way = WayRound(Transform.Position, enemy.Player.Transform.Position) - Transform.Position;
                way.Y = 0f;
                float length = way.Length();
                if (length > 1e-4f)
                {
                    inputs.MoveAxisForward = way.Z / length;
                    inputs.MoveAxisRight = way.X / length;
                }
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

    /// <summary>Where to head for: the hero, or, with a wall in the way, the corner of that wall
    /// (kept a little off it) that makes the shorter way round among those in plain sight and not
    /// yet reached, one with the hero in sight from it first.</summary>
    private Vector3 WayRound(Vector3 from, Vector3 to)
    {
        if (!_Motor.Alive()) return to;
        int mask = _Motor!.CollisionMask;
        var eye = new Vector3(0f, 0.5f, 0f);
        if (!Physics.Linecast(from + eye, to + eye, out var hit, mask, QueryTriggerInteraction.Ignore)) return to;
        var b = hit.Collider.Bounds;
        float margin = _Motor.Radius + 0.4f;
        float x0 = b.Min.X - margin, x1 = b.Max.X + margin, z0 = b.Min.Z - margin, z1 = b.Max.Z + margin;
        // a corner from which the hero is in sight beats one from which it is not
        var best = to;
        float bestLength = float.PositiveInfinity;
        bool bestSeesHero = false;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? x0 : x1, from.Y, (i & 2) == 0 ? z0 : z1);
            float near = Vector3.Distance(from, corner);
            // a corner already reached leads nowhere: the next one on does
            if (near < CornerReached) continue;
            float length = near + Vector3.Distance(corner, to);
            if (Physics.Linecast(from + eye, corner + eye, mask, QueryTriggerInteraction.Ignore)) continue;
            bool seesHero = !Physics.Linecast(corner + eye, to + eye, mask, QueryTriggerInteraction.Ignore);
            if (bestSeesHero && !seesHero || bestSeesHero == seesHero && length >= bestLength) continue;
            best = corner;
            bestLength = length;
            bestSeesHero = seesHero;
        }
        return best;
    }

    private const float CornerReached = 0.5f;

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
