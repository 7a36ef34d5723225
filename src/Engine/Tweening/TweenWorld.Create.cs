using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Tweening;

/// <summary>Making tweens. Each starts playing at once (its start values are read when its
/// delay is over, at the world's next update), with the world's default easing, one loop, game
/// time and auto-kill; chain <see cref="TweenOptions"/> to change that.</summary>
public sealed partial class TweenWorld
{
    /// <summary>Tweens a float read through <paramref name="getter"/> (once, when the tween
    /// begins) and written through <paramref name="setter"/> (every update) to
    /// <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public Tween Float(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = Rent(TweenKind.Float, duration, null);
        s.Getter = getter;
        s.Setter = setter;
        s.End = new Vector4(endValue, 0, 0, 0);
        return new Tween(s);
    }

    /// <summary>Moves <paramref name="transform"/> to the world position <paramref name="endValue"/>;
    /// with <paramref name="snapping"/> every step lands on whole units.</summary>
    public Tween Move(Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Vector(TweenKind.Position, transform, endValue, duration, snapping);

    /// <summary>Moves <paramref name="transform"/> to the local position <paramref name="endValue"/>.</summary>
    public Tween MoveLocal(Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Vector(TweenKind.LocalPosition, transform, endValue, duration, snapping);

    /// <summary>Scales <paramref name="transform"/> (its local scale) to <paramref name="endValue"/>.</summary>
    public Tween Scale(Transform transform, Vector3 endValue, float duration) =>
        Vector(TweenKind.Scale, transform, endValue, duration, false);

    /// <summary>Scales <paramref name="transform"/> to <paramref name="endValue"/> on all three axes.</summary>
    public Tween Scale(Transform transform, float endValue, float duration) =>
        Vector(TweenKind.Scale, transform, new Vector3(endValue), duration, false);

    /// <summary>Turns <paramref name="transform"/> to the world Euler angles <paramref name="endValue"/>
    /// (degrees), the shorter way round per axis unless <paramref name="mode"/> says beyond 360.</summary>
    public Tween Rotate(Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Vector(TweenKind.Rotation, transform, endValue, duration, false);
        t.Live!.RotateMode = mode;
        return t;
    }

    /// <summary>Turns <paramref name="transform"/> to the local Euler angles <paramref name="endValue"/>.</summary>
    public Tween RotateLocal(Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Vector(TweenKind.LocalRotation, transform, endValue, duration, false);
        t.Live!.RotateMode = mode;
        return t;
    }

    /// <summary>Turns <paramref name="transform"/> to the world rotation <paramref name="endValue"/>
    /// along the shortest arc.</summary>
    public Tween RotateQuaternion(Transform transform, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = Rent(TweenKind.Quaternion, duration, transform);
        s.Transform = transform;
        s.EndRotation = Quaternion.Normalize(endValue);
        return new Tween(s);
    }

    /// <summary>Tweens the colour property <paramref name="property"/> of <paramref name="material"/>
    /// (the main colour by default) to <paramref name="endValue"/>. Use a renderer's own
    /// <see cref="Renderer.Material"/> to recolour only that renderer.</summary>
    public Tween Color(Material material, Color endValue, float duration, string property = Material.ColorProperty)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        var s = Rent(TweenKind.Color, duration, material);
        s.Material = material;
        s.Property = property;
        s.End = endValue.ToVector4();
        return new Tween(s);
    }

    /// <summary>Swings the local scale out by <paramref name="punch"/> and back, dying away over
    /// <paramref name="duration"/> in <paramref name="vibrato"/> half-swings; those back past the
    /// start are scaled by <paramref name="elasticity"/> (0..1). Ends exactly at the start scale.</summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchScale"/>, for the local position.</summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>Jolts the local position about where it is, up to <paramref name="strength"/> per
    /// axis at first and less and less, <paramref name="vibrato"/> jolts over the duration; ends
    /// exactly where it started.</summary>
    public Tween ShakePosition(Transform transform, Vector3 strength, float duration, int vibrato = 10)
    {
        var t = Vector(TweenKind.ShakePosition, transform, strength, duration, false);
        var s = t.Live!;
        s.Vibrato = Math.Max(vibrato, 1);
        s.Ease = Ease.Linear;
        return t;
    }

    /// <summary>As <see cref="ShakePosition(Transform, Vector3, float, int)"/> with the same strength on every axis.</summary>
    public Tween ShakePosition(Transform transform, float strength, float duration, int vibrato = 10) =>
        ShakePosition(transform, new Vector3(strength), duration, vibrato);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds
    /// (game time unless set to real time); kill the handle to call it off.</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Rent(TweenKind.Callback, 0f, null);
        s.Delay = delay > 0f && float.IsFinite(delay) ? delay : 0f;
        s.OnComplete = callback;
        return new Tween(s);
    }

    /// <summary>An empty sequence, playing, with linear easing of its timeline: add tweens and
    /// callbacks to it before the next update.</summary>
    public Sequence Sequence()
    {
        var s = Rent(TweenKind.Sequence, 0f, null);
        // a timeline runs at an even pace unless told otherwise; its items have their own easing
        s.Ease = Ease.Linear;
        s.Items ??= [];
        return new Sequence(new Tween(s));
    }

    private Tween Vector(TweenKind kind, Transform transform, Vector3 endValue, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = Rent(kind, duration, transform);
        s.Transform = transform;
        s.End = new Vector4(endValue, 0);
        s.Snapping = snapping;
        return new Tween(s);
    }

    private Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Vector(kind, transform, punch, duration, false);
        var s = t.Live!;
        s.Vibrato = Math.Max(vibrato, 1);
        s.Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        s.Ease = Ease.Linear;
        return t;
    }

    private TweenState Rent(TweenKind kind, float duration, object? target)
    {
        if (Scene.IsUnloaded) throw new InvalidOperationException($"scene '{Scene.Name}' has been unloaded: it runs no more tweens");
        if (!(duration >= 0f))
        {
            Scene.Context.WriteLog($"Tween ({kind}): duration {duration} is not a number of 0 or more; it ends at once");
            duration = 0f;
        }
        var s = _free.Count > 0 ? _free.Pop() : new TweenState(this);
        s.Kind = kind;
        s.Duration = duration;
        s.Ease = DefaultEase == Ease.Default ? Easing.StandardDefault : DefaultEase;
        s.Target = target;
        s.Seed = ++_seeds;
        s.Playing = true;
        s.StartTime = Now(false);
        _running.Add(s);
        return s;
    }
}
