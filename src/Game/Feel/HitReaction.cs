using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Game.Feel;

/// <summary>
/// What a hit looks like on an enemy: bind its health's <c>HealthDecreaseValue</c> to
/// <see cref="Hit"/>. The enemy is pushed back away from the hero by <see cref="PushDistance"/>
/// over <see cref="PushTime"/> (as its navigation agent's velocity, so it stays on the mesh and
/// goes on with its way from there; an enemy whose agent is stopped, as in a flinch, stands its
/// ground), and the damage taken (the hit scaled by the health's difficulty) rises
/// as a number from above it. The flash is the enemy's own feedback player, bound beside it. A hit
/// during a push starts a new push from where the enemy is.
/// </summary>
public class HitReaction : Component
{
    [Tooltip("The agent that moves the enemy; empty moves the object itself")]
    public NavMeshAgent? Agent;
    [Tooltip("The health whose difficulty scales the number shown; empty shows the hit as given")]
    public Qor_Health? Health;
    [Tooltip("The numbers; empty means the first in the scene")]
    public FloatingNumbers? Numbers;
    [Tooltip("Where the hit comes from; empty means the object tagged Player")]
    public Transform? From;
    public float PushDistance = 0.35f;
    public float PushTime = 0.12f;
    public float NumberHeight = 2.4f;

    private Vector3 _push;
    private float _pushAge = -1f;
    private bool _searched;

    /// <summary>Hits taken since the object was made.</summary>
    [NonSerialized] public int Hits;

    /// <summary>True while a push moves the enemy.</summary>
    public bool Pushing => _pushAge >= 0f;

    public void Hit(int damage)
    {
        Hits++;
        int shown = Health.Alive() && Health!.Diffuculty.Alive() ? (int)(Health.Diffuculty!.DifficultyResult() * damage) : damage;
        if (!_searched)
        {
            _searched = true;
            if (!Numbers.Alive()) Numbers = FeelLookup.First<FloatingNumbers>(SceneObject.Scene);
            if (!From.Alive()) From = SceneObject.FindWithTag(Tags.Player)?.Transform;
        }
        if (Numbers.Alive()) Numbers!.ShowAt(Transform, shown, NumberHeight);
        if (!(PushDistance > 0f) || !float.IsFinite(PushDistance)) return;
        var away = From.Alive() ? Transform.Position - From!.Position : -Transform.Forward;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = -Transform.Forward;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) return;
        _push = Vector3.Normalize(away) * PushDistance;
        _pushAge = 0f;
    }

    protected override void Update()
    {
        if (_pushAge < 0f) return;
        float span = PushTime > 0f && float.IsFinite(PushTime) ? PushTime : 0.12f;
        float before = EaseOut(_pushAge / span);
        _pushAge += Time.DeltaTime;
        float after = EaseOut(_pushAge / span);
        if (_pushAge >= span) _pushAge = -1f;
        var step = _push * (after - before);
        if (Agent.Alive() && Agent!.IsActiveAndEnabled)
        {
            // the agent's velocity for this frame: it stays on its mesh and keeps its way
            float dt = Time.DeltaTime;
            if (dt > 0f && !Agent.IsStopped) Agent.Velocity = step / dt;
        }
        else Transform.Position += step;
    }

    protected override void OnDisable() => _pushAge = -1f;

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
