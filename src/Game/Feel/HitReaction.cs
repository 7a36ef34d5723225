using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Feel;

/// <summary>
/// What a hit looks like on an enemy: bind its health's <c>HealthDecreaseValue</c> to
/// <see cref="Hit"/>. Its <see cref="Figure"/> is knocked back away from the hero by up to
/// <see cref="PushDistance"/> and comes back over <see cref="PushTime"/>, and the damage taken (the
/// hit scaled by the health's difficulty) rises as a number from above it. The flash is the enemy's
/// own feedback player, bound beside it. The knock is laid on the figure after the animator has
/// posed it and taken off again before the next pose, so it never fights the clips, the agent or
/// the physics body: the enemy's real position does not change.
/// </summary>
public class HitReaction : Component
{
    [Tooltip("What is knocked back: the enemy's figure, a child of this object")]
    public Transform? Figure;
    [Tooltip("The health whose difficulty scales the number shown; empty shows the hit as given")]
    public Qor_Health? Health;
    [Tooltip("The numbers; empty means the first in the scene")]
    public FloatingNumbers? Numbers;
    [Tooltip("Where the hit comes from; empty means the object tagged Player")]
    public Transform? From;
    [Tooltip("World units the figure is knocked back at most")]
    public float PushDistance = 0.35f;
    public float PushTime = 0.18f;
    public float NumberHeight = 2.4f;

    private Vector3 _away;
    private Vector3 _applied;
    private float _pushAge = -1f;
    private bool _searched;

    /// <summary>Hits taken since the object was made.</summary>
    [NonSerialized] public int Hits;

    /// <summary>True while a knock is under way.</summary>
    public bool Pushing => _pushAge >= 0f;

    /// <summary>The figure's offset from its pose now, in its parent's axes.</summary>
    public Vector3 Offset => _applied;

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
        _away = Vector3.Normalize(away);
        _pushAge = 0f;
    }

    // before the animator poses the figure: take the last frame's knock off again
    protected override void Update()
    {
        if (_applied == Vector3.Zero || !Figure.Alive()) return;
        Figure!.LocalPosition -= _applied;
        _applied = Vector3.Zero;
    }

    // after the pose: lay this frame's knock on, out fast and back slower
    protected override void LateUpdate()
    {
        if (_pushAge < 0f || !Figure.Alive()) return;
        float span = PushTime > 0f && float.IsFinite(PushTime) ? PushTime : 0.18f;
        _pushAge += Time.DeltaTime;
        float t = _pushAge / span;
        if (t >= 1f)
        {
            _pushAge = -1f;
            return;
        }
        float amount = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
        var parent = Figure!.Parent;
        var world = _away * (PushDistance * amount);
        var local = parent is null ? world : parent.InverseTransformDirection(world) / MathF.Max(parent.LossyScale.X, 1e-3f);
        Figure.LocalPosition += local;
        _applied = local;
    }

    protected override void OnDisable()
    {
        if (_applied != Vector3.Zero && Figure.Alive()) Figure!.LocalPosition -= _applied;
        _applied = Vector3.Zero;
        _pushAge = -1f;
    }
}
