using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Tweening;

/// <summary>
/// One tween or sequence, pooled by its <see cref="TweenWorld"/>. Handles (<see cref="Tween"/>)
/// remember the <see cref="Version"/> they were made for; killing bumps it, so a handle kept past
/// the kill (or past the state's reuse) reaches nothing.
/// <para>Time is absolute: a running tween knows the clock reading it began at
/// (<see cref="StartTime"/>), and every update places it at now − start. Pausing keeps the
/// elapsed time, playing moves the start so that elapsed time carries on, and rewinding or
/// restarting sets it back exactly.</para>
/// <para>Split by aspect: control here, <c>TweenState.Timeline.cs</c> (where the tween is at a
/// given elapsed time, callbacks, sequences), <c>TweenState.Values.cs</c> (what each kind reads and
/// writes).</para>
/// </summary>
internal sealed partial class TweenState
{
    internal TweenState(TweenWorld world) => World = world;

    internal readonly TweenWorld World;
    internal int Version;
    internal TweenKind Kind;

    // ---- settings ----
    internal float Duration;
    internal float Delay;
    /// <summary>Number of plays; negative is endless.</summary>
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal TweenCurve? Curve;
    internal bool RealTime;
    internal bool AutoKill = true;
    internal bool HasId;
    internal int Id;
    /// <summary>What the tween works for (see <see cref="TweenOptions.SetTarget{T}"/>).</summary>
    internal object? Target
    {
        get => _target;
        set
        {
            _target = value;
            TargetObject = value as EngineObject;
        }
    }
    private object? _target;
    /// <summary>The target when it is an engine object, typed once when set, so the frame's walk
    /// makes no type test per tween.</summary>
    internal EngineObject? TargetObject;

    internal Action? OnStart, OnUpdate, OnStepComplete, OnPause, OnComplete, OnKill;

    // ---- run state ----
    /// <summary>Clock reading (game or real seconds) at which elapsed time was 0.</summary>
    internal double StartTime;
    /// <summary>Elapsed time kept while paused.</summary>
    internal double PausedElapsed;
    internal bool Playing;
    internal bool Started;
    internal bool Completed;
    internal bool Killed;
    /// <summary>Loop index of the last placement; -1 before the first.</summary>
    internal int LastLoop = -1;
    /// <summary>Bumped by every jump (kill, rewind, restart, complete), so an evaluation that ran a
    /// callback which jumped the tween stops instead of carrying on with stale numbers.</summary>
    internal int Stamp;
    /// <summary>The sequence that drives this tween; null for one the world runs.</summary>
    internal TweenState? Owner;

    /// <summary>Delay plus every loop (infinity when endless).</summary>
    internal double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Math.Max(Loops, 1);

    internal double Now => World.Now(RealTime);

    internal double Elapsed => Playing ? Now - StartTime : PausedElapsed;

    /// <summary>Loops finished so far.</summary>
    internal int CompletedLoops => Completed ? Math.Max(Loops, 1) : Math.Max(LastLoop, 0);

    // ---- control ----

    internal void Pause()
    {
        if (Killed || Owner is not null || !Playing) return;
        PausedElapsed = Now - StartTime;
        Playing = false;
        Fire(OnPause);
    }

    internal void Play()
    {
        if (Killed || Owner is not null || Playing || Completed) return;
        StartTime = Now - PausedElapsed;
        Playing = true;
    }

    internal void Rewind(bool includeDelay)
    {
        if (Killed || Owner is not null) return;
        Stamp++;
        double at = includeDelay ? 0 : Delay;
        if (Captured) Place(at);
        ResetProgress();
        Playing = false;
        PausedElapsed = at;
    }

    internal void Restart(bool includeDelay)
    {
        if (Killed || Owner is not null) return;
        Stamp++;
        double at = includeDelay ? 0 : Delay;
        if (Captured) Place(at);
        ResetProgress();
        Playing = true;
        StartTime = Now - at;
    }

    /// <summary>Jumps to the end, with the callbacks a run to the end would fire; an endless tween
    /// has no end and is left alone.</summary>
    internal bool Complete()
    {
        if (Killed || Owner is not null || Completed || Loops < 0) return false;
        Stamp++;
        double end = TotalDuration;
        Advance(end);
        if (Killed) return true;
        World.Finish(this);
        return true;
    }

    internal void Kill()
    {
        if (Killed) return;
        Killed = true;
        Playing = false;
        Version++;
        Stamp++;
        World.MarkDirty();
        if (Items is not null)
            for (int i = 0; i < Items.Count; i++) Items[i].Tween?.Kill();
        Fire(OnKill);
    }

    private void ResetProgress()
    {
        Started = false;
        Completed = false;
        LastLoop = -1;
        LastPosition = -1;
        if (Items is null) return;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Tween is { } child) child.ResetProgress();
    }

    internal void Fire(Action? callback)
    {
        if (callback is not null) World.Fire(callback, this);
    }

    /// <summary>Back to the state of a fresh tween, references dropped, ready for the pool.</summary>
    internal void Reset()
    {
        Kind = TweenKind.Float;
        Duration = 0; Delay = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Ease.Default; Curve = null;
        RealTime = false; AutoKill = true; HasId = false; Id = 0; Target = null;
        OnStart = OnUpdate = OnStepComplete = OnPause = OnComplete = OnKill = null;
        StartTime = 0; PausedElapsed = 0; Playing = false; Started = false; Completed = false; Killed = false;
        LastLoop = -1; Owner = null;
        ResetValues();
        Items?.Clear();
        SequenceCursor = 0;
        LastPosition = -1;
    }
}
