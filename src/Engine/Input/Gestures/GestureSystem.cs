using System.Numerics;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Input.Gestures;

/// <summary>
/// The touch gesture service of a scene: it reads the fingers (touches, and the mouse's primary
/// button as finger 0) right after input is read and the interface has seen the pointer (frame
/// step 4), so components hear this frame's gestures before their per-frame hooks.
/// <para>Per finger, in this order: <see cref="FingerDown"/> (the frame it goes down),
/// <see cref="FingerUpdate"/> (every frame it is listed, the frame it lifts included),
/// then on lifting <see cref="FingerTap"/> (down no longer than the tap time and never farther
/// than the tap distance from where it went down) or <see cref="FingerSwipe"/> (moving at swipe
/// speed when lifted), then <see cref="FingerUp"/>. After all fingers, with two or more down,
/// <see cref="Gesture"/> with them and this frame's <see cref="PinchScale"/> and
/// <see cref="TwistDegrees"/>.</para>
/// <para>Selection: a finger going down on the world (not on the interface) selects the
/// <see cref="FingerSelectable"/> under it that selects on a press; a tap selects one that selects
/// on a tap, and deselects the others that ask for it (a tap elsewhere). A finger lifted deselects
/// what it selected when that asks for it. Fingers that went down on the interface never select
/// or deselect world objects.</para>
/// Created on first use (<see cref="Scene.GetModule{T}"/>); thresholds are the context's
/// <see cref="GestureSettings"/>.
/// </summary>
public sealed partial class GestureSystem : SceneModule
{
    private readonly List<FingerTrack> _tracks = [];
    private readonly List<FingerTrack> _trackPool = [];
    private readonly List<Finger> _down = [];
    private readonly List<FingerSelectable> _selectables = [];
    private readonly List<FingerSelectable> _scratch = [];

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUpdate;
    public event Action<Finger>? FingerUp;
    public event Action<Finger>? FingerTap;
    public event Action<Finger>? FingerSwipe;
    /// <summary>Every frame with two or more fingers down, with those fingers.</summary>
    public event Action<IReadOnlyList<Finger>>? Gesture;

    /// <summary>Fingers down this frame (touching), in the order they went down.</summary>
    public IReadOnlyList<Finger> DownFingers => _down;

    /// <summary>The finger whose notification is being raised, or null between notifications.</summary>
    public Finger? CurrentFinger { get; private set; }

    /// <summary>This frame's change of spread of the fingers down (1: none; above 1: apart).</summary>
    public float PinchScale { get; private set; } = 1f;

    /// <summary>This frame's turn of the fingers down round their centre, degrees, anticlockwise
    /// on the screen (y up) positive.</summary>
    public float TwistDegrees { get; private set; }

    /// <summary>Selectables enabled in the scene.</summary>
    public IReadOnlyList<FingerSelectable> Selectables => _selectables;

    /// <summary>The service of the active scene (made if it has none yet).</summary>
    public static GestureSystem Current => EngineContext.Current.Scenes.ActiveScene.GetModule<GestureSystem>();

    private static GestureSettings Settings => EngineContext.Current.GetService<GestureSettings>();

    internal void Register(FingerSelectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }

    internal void Unregister(FingerSelectable s) => _selectables.Remove(s);

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is FingerSelectable s) _selectables.Remove(s);
    }

    protected internal override void OnUnload()
    {
        _tracks.Clear();
        _selectables.Clear();
        _down.Clear();
    }

    /// <summary>Frame step 4, after the input state was polled and the interface processed it.</summary>
    public void Process(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var settings = Settings;
        var screen = EngineContext.Current.GetService<ScreenInfo>().Size;
        float tapPixels = settings.TapPixels(screen);
        Scene.TryGetModule<UIEventSystem>(out var ui);

        DropLiftedTracks(input.Fingers);
        _down.Clear();
        var fingers = input.Fingers;
        // first every finger's track, so each notification sees all fingers down this frame
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var track = TrackOf(f);
            if (track is null)
            {
                // a finger seen for the first time after it went down (the service was made late)
                track = NewTrack(f);
                track.StartedOverInterface = ui is not null && ui.IsPointerOverGameObject(f.Index);
            }
            if (!f.Set) continue;
            track.Record(f.Age, f.ScreenPosition);
            if (!track.Moved && (Vector2.Distance(f.StartScreenPosition, f.ScreenPosition) > tapPixels || f.Age > settings.TapTime))
                track.Moved = true;
            _down.Add(f);
        }

        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var track = TrackOf(f)!;
            CurrentFinger = f;
            if (f.Down)
            {
                FingerDown?.Invoke(f);
                if (!track.StartedOverInterface) PressWorld(f);
            }
            FingerUpdate?.Invoke(f);
            if (f.Up)
            {
                if (!track.Moved && f.Age <= settings.TapTime)
                {
                    FingerTap?.Invoke(f);
                    if (!track.StartedOverInterface) TapWorld(f);
                }
                else if (track.RecentSpeed(settings.SwipeWindow) >= settings.SwipePixelsPerSecond(screen))
                {
                    FingerSwipe?.Invoke(f);
                }
                FingerUp?.Invoke(f);
                ReleaseBy(f);
            }
            CurrentFinger = null;
        }

        MeasureTwoFingers();
        if (_down.Count >= 2) Gesture?.Invoke(_down);
    }

    private FingerTrack NewTrack(Finger f)
    {
        FingerTrack t;
        if (_trackPool.Count > 0) { t = _trackPool[^1]; _trackPool.RemoveAt(_trackPool.Count - 1); }
        else t = new FingerTrack();
        t.Reset(f);
        if (f.Down && Scene.TryGetModule<UIEventSystem>(out var ui)) t.StartedOverInterface = ui!.IsPointerOverGameObject(f.Index);
        _tracks.Add(t);
        return t;
    }

    private FingerTrack? TrackOf(Finger f)
    {
        for (int i = 0; i < _tracks.Count; i++)
            if (ReferenceEquals(_tracks[i].Finger, f)) return _tracks[i];
        return f.Down ? NewTrack(f) : null;
    }

    /// <summary>Tracks whose finger is no longer listed (it went up last frame) go back to the pool.</summary>
    private void DropLiftedTracks(IReadOnlyList<Finger> fingers)
    {
        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            bool listed = false;
            for (int j = 0; j < fingers.Count; j++)
                if (ReferenceEquals(fingers[j], t.Finger) && !t.Finger.Down) { listed = true; break; }
            if (!listed)
            {
                _tracks.RemoveAt(i);
                _trackPool.Add(t);
            }
        }
    }

    private void MeasureTwoFingers()
    {
        PinchScale = 1f;
        TwistDegrees = 0f;
        if (_down.Count < 2) return;
        Vector2 now = Vector2.Zero, before = Vector2.Zero;
        for (int i = 0; i < _down.Count; i++) { now += _down[i].ScreenPosition; before += _down[i].LastScreenPosition; }
        now /= _down.Count;
        before /= _down.Count;
        float spreadNow = 0f, spreadBefore = 0f, twist = 0f;
        for (int i = 0; i < _down.Count; i++)
        {
            var a = _down[i].ScreenPosition - now;
            var b = _down[i].LastScreenPosition - before;
            spreadNow += a.Length();
            spreadBefore += b.Length();
            if (a.LengthSquared() > 1e-6f && b.LengthSquared() > 1e-6f)
                twist += MathF.Atan2(b.X * a.Y - b.Y * a.X, b.X * a.X + b.Y * a.Y);
        }
        if (spreadBefore > 1e-3f && spreadNow > 1e-3f) PinchScale = spreadNow / spreadBefore;
        TwistDegrees = twist / _down.Count * (180f / MathF.PI);
    }

    /// <summary>The newest finger that is down, for selections made outside a finger's notification.</summary>
    /// <remarks>Read from the input itself: the service may have been made only now.</remarks>
    internal static Finger? NewestDownFinger()
    {
        if (!EngineContext.Current.TryGetService<InputState>(out var input)) return null;
        Finger? newest = null;
        var fingers = input!.Fingers;
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Set && (newest is null || fingers[i].Age <= newest.Age)) newest = fingers[i];
        return newest;
    }
}
