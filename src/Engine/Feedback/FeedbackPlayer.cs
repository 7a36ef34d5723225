using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Feedback;

/// <summary>
/// Plays an authored bundle of effects (<see cref="PlayFeedbacks"/>): those of the shared
/// <see cref="Bundle"/> first, then its own <see cref="Effects"/>, each after its delay. Punches,
/// shakes and flashes run on the scene's tweens; playing again while one still runs finishes
/// that one first (back to rest), so repeated plays never drift the target's scale, position or
/// colour. Delays and tweens run on game time, or on real time with <see cref="RealTime"/>.
/// Switching the player off stops what is pending and settles what runs.
/// </summary>
public class FeedbackPlayer : Component
{
    [Tooltip("A shared bundle of effects, played before the ones written here")]
    public FeedbackBundle? Bundle;
    public FeedbackEffect[] Effects = [];
    [Tooltip("What punches, shakes and flashes act on and where bursts come from; empty means this object")]
    public Transform? Target;
    [Tooltip("The renderer colour flashes change; empty means the first renderer on the target")]
    public Renderer? TargetRenderer;
    public bool RealTime;
    public EventSlot OnPlay = new();

    private struct Pending
    {
        public int Effect;
        public double Start;
        public double End;
        public int Emitted;
        public bool Begun;
    }

    private Pending[] _pending = new Pending[8];
    private int _pendingCount;
    private Tween[] _tweens = [];
    private bool _tweensReserved;
    private AudioSource? _source;
    private bool _warned;

    /// <summary>True while an effect waits for its delay or emits, or a tween of it runs.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_pendingCount > 0) return true;
            foreach (var t in _tweens)
                if (t.IsActive) return true;
            return false;
        }
    }

    private int EffectCount => (Bundle?.Effects?.Length ?? 0) + (Effects?.Length ?? 0);

    private FeedbackEffect? EffectAt(int i)
    {
        int shared = Bundle?.Effects?.Length ?? 0;
        return i < shared ? Bundle!.Effects[i] : Effects[i - shared];
    }

    private double Now => RealTime ? SceneObject.Scene!.Context.TimeState.RealTime : SceneObject.Scene!.Context.TimeState.GameTime;

    /// <summary>Plays every effect once, each after its delay. Does nothing while switched off.</summary>
    public void PlayFeedbacks()
    {
        if (!IsActiveAndEnabled) return;
        int n = EffectCount;
        if (_tweens.Length != n) Array.Resize(ref _tweens, n);
        double now = Now;
        for (int i = 0; i < n; i++)
        {
            var e = EffectAt(i);
            if (e is null) continue;
            double start = now + (e.Delay > 0f && float.IsFinite(e.Delay) ? e.Delay : 0f);
            bool spread = e.Kind == FeedbackKind.ParticleBurst && e.EmitOver > 0f && float.IsFinite(e.EmitOver);
            if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
            _pending[_pendingCount++] = new Pending { Effect = i, Start = start, End = spread ? start + e.EmitOver : start };
        }
        OnPlay.Invoke();
        Process(now);
    }

    /// <summary>Drops what waits for its delay and settles what runs (punches, shakes and flashes end at rest).</summary>
    public void StopFeedbacks()
    {
        _pendingCount = 0;
        for (int i = 0; i < _tweens.Length; i++)
        {
            _tweens[i].Kill(complete: true);
            _tweens[i] = default;
        }
    }

    protected internal override void Update()
    {
        if (_pendingCount > 0) Process(Now);
    }

    protected internal override void OnEnable() => Prepare();

    protected internal override void OnDisable() => StopFeedbacks();

    /// <summary>Makes ahead what a first play would: the tween slots, a tween a slot in the scene's
    /// tweens (once), and the own material copy of each renderer a colour flash recolours (the
    /// shared material stays untouched), so a play allocates nothing, even the first of many at once.</summary>
    private void Prepare()
    {
        int n = EffectCount;
        if (_tweens.Length != n) Array.Resize(ref _tweens, n);
        if (!_tweensReserved && SceneObject.Scene is not null)
        {
            _tweensReserved = true;
            TweenWorld.Of(this).Reserve(n);
        }
        for (int i = 0; i < n; i++)
            if (EffectAt(i) is { Kind: FeedbackKind.ColorFlash } e && FlashRenderer(e) is { } renderer)
                _ = renderer.Material;
    }

    private Renderer? FlashRenderer(FeedbackEffect e) =>
        e.Renderer.Alive() ? e.Renderer! : TargetRenderer.Alive() ? TargetRenderer! : TargetOf(e).SceneObject.GetComponentInChildren<Renderer>();

    private void Process(double now)
    {
        int w = 0;
        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            if (now >= p.Start)
            {
                var e = EffectAt(p.Effect);
                if (e is not null)
                {
                    if (!p.Begun) { p.Begun = true; Begin(p.Effect, e, ref p, now); }
                    else if (e.Kind == FeedbackKind.ParticleBurst) EmitDue(e, ref p, now);
                }
                if (now >= p.End || e is null) continue;
            }
            _pending[w++] = p;
        }
        _pendingCount = w;
    }

    private Transform TargetOf(FeedbackEffect e) =>
        e.Target.Alive() ? e.Target! : Target.Alive() ? Target! : Transform;

    private void Begin(int index, FeedbackEffect e, ref Pending p, double now)
    {
        var world = TweenWorld.Of(this);
        float duration = e.Duration > 0f && float.IsFinite(e.Duration) ? e.Duration : 0f;
        switch (e.Kind)
        {
            case FeedbackKind.ScalePunch:
                Replace(index, world.PunchScale(TargetOf(e), e.Amount, duration, e.Vibrato));
                break;
            case FeedbackKind.PositionShake:
                Replace(index, world.ShakePosition(TargetOf(e), e.Amount, duration, e.Vibrato));
                break;
            case FeedbackKind.CameraShake:
                {
                    if (!SceneObject.Scene!.Context.GetService<FeedbackSettings>().CameraShake) break;
                    var camera = SceneObject.Scene.GetModule<RenderWorld>().MainCamera;
                    if (camera is not null) Replace(index, world.ShakePosition(camera.Transform, e.Amount, duration, e.Vibrato));
                    break;
                }
            case FeedbackKind.ColorFlash:
                {
                    var renderer = FlashRenderer(e);
                    if (renderer is null) { Warn(index, "a colour flash needs a renderer on the target or in TargetRenderer"); break; }
                    var property = string.IsNullOrEmpty(e.ColorProperty) ? Material.ColorProperty : e.ColorProperty;
                    // a flash still fading is finished first, so the colour it eases back to is the real one
                    _tweens[index].Kill(complete: true);
                    var material = renderer.Material;
                    var rest = material.GetColor(property);
                    material.SetColor(property, e.Color);
                    Replace(index, world.Color(material, rest, duration, property));
                    break;
                }
            case FeedbackKind.ParticleBurst:
                if (e.Burst is null) { Warn(index, "a particle burst needs a Burst asset"); break; }
                EmitDue(e, ref p, now);
                break;
            case FeedbackKind.Sound:
                if (e.Clip is null) { Warn(index, "a sound needs a Clip"); break; }
                Source().PlayOneShot(e.Clip, float.IsFinite(e.Volume) ? Math.Max(e.Volume, 0f) : 1f);
                break;
            case FeedbackKind.HapticPulse:
                SceneObject.Scene!.Context.GetService<Haptics>().Pulse(e.Intensity, duration);
                break;
        }
    }

    private void Replace(int index, Tween tween)
    {
        _tweens[index].Kill(complete: true);
        if (RealTime) tween.SetRealTime();
        _tweens[index] = tween;
    }

    /// <summary>Emits the share of the burst due by <paramref name="now"/> (all of it at once without <see cref="FeedbackEffect.EmitOver"/>).</summary>
    private void EmitDue(FeedbackEffect e, ref Pending p, double now)
    {
        if (e.Burst is null) return;
        int total = e.Count > 0 ? e.Count : e.Burst.Count;
        double span = p.End - p.Start;
        int due = span > 0 ? (int)Math.Min(total, Math.Floor(total * Math.Clamp((now - p.Start) / span, 0, 1))) : total;
        if (due <= p.Emitted) return;
        e.Burst.Emit(SceneObject.Scene!, TargetOf(e).Position, due - p.Emitted);
        p.Emitted = due;
    }

    private AudioSource Source()
    {
        if (_source.Alive()) return _source!;
        _source = GetComponent<AudioSource>();
        if (_source is null)
        {
            _source = AddComponent<AudioSource>();
            _source.PlayOnAwake = false;
        }
        return _source;
    }

    private void Warn(int index, string what)
    {
        if (_warned) return;
        _warned = true;
        Log.Write($"FeedbackPlayer on '{Name}': effect {index} ({EffectAt(index)?.Label}) is skipped: {what}");
    }
}
