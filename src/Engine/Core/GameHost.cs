namespace HoleDefence.Engine;

/// <summary>
/// Runs frames. One frame, in this order (pinned by tests):
/// <list type="number">
/// <item>finish a pending scene switch;</item>
/// <item>first-frame hooks of components that have not had theirs;</item>
/// <item>fixed physics steps as the accumulated time asks: physics-step hooks, the physics world
/// step and contact notifications (scene modules), then routines waiting for the step;</item>
/// <item>input for this frame;</item>
/// <item>per-frame hooks; due scheduled calls; due timed routines; scene modules (tweens,
/// animators, navigation);</item>
/// <item>late-frame hooks;</item>
/// <item>drawing (when a window is attached);</item>
/// <item>end-of-frame routines; deferred destroys.</item>
/// </list>
/// </summary>
public class GameHost
{
    /// <summary>At most this many physics steps per frame; time beyond them is dropped so a slow
    /// frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Longest frame the game clock accepts (a debugger pause must not jump the game).</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private double _fixedAccumulator;
    private double _lastReal;

    public GameHost(EngineContext context)
    {
        Context = context;
        _lastReal = context.RealClock.Seconds;
        Context.TimeState.RealTime = _lastReal;
    }

    public EngineContext Context { get; }
    public SceneDirector Scenes => Context.Scenes;
    public Scene ActiveScene => Context.Scenes.ActiveScene;

    /// <summary>Frame step 4: the window (or a test) hands this frame's input to the engine.</summary>
    public Action? PollInput { get; set; }

    /// <summary>Frame step 7: drawing. Null when no window is attached.</summary>
    public Action? Draw { get; set; }

    /// <summary>Makes this host's context the one the static facades read.</summary>
    public void MakeCurrent() => EngineContext.Current = Context;

    /// <summary>Runs one frame whose game clock advances by the real time passed since the last
    /// frame (capped), times the time scale.</summary>
    public void RunFrame()
    {
        double now = Context.RealClock.Seconds;
        float real = (float)Math.Clamp(now - _lastReal, 0, MaxDeltaTime);
        _lastReal = now;
        RunFrame(real);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        var ts = Context.TimeState;
        ts.FrameCount++;
        ts.RealTime = Context.RealClock.Seconds;
        _lastReal = ts.RealTime;
        ts.UnscaledDeltaTime = unscaledDelta;
        // a pause stops the game clock without touching the designer's time scale
        ts.DeltaTime = ts.Paused ? 0f : unscaledDelta * ts.TimeScale;
        ts.GameTime += ts.DeltaTime;

        // 1
        Scenes.FinishPendingSwitch();
        var scene = Scenes.ActiveScene;

        // 2
        scene.RunStarts();

        // 3
        _fixedAccumulator += ts.DeltaTime;
        int steps = 0;
        double fixedTimeAfterStep = ts.GameTime - _fixedAccumulator;
        while (_fixedAccumulator >= ts.FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= ts.FixedDeltaTime;
            steps++;
            fixedTimeAfterStep += ts.FixedDeltaTime;
            ts.InFixedStep = true;
            try
            {
                scene.RunFixedHooks();
                var mods = scene.Modules;
                for (int i = 0; i < mods.Count; i++) mods[i].PhysicsStep(ts.FixedDeltaTime);
            }
            finally { ts.InFixedStep = false; }
            ts.FixedStepCount++;
            scene.Routines.Resume(Wait.Kind.NextPhysicsStep);
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > ts.FixedDeltaTime) _fixedAccumulator = 0;

        // 4
        PollInput?.Invoke();

        // 5
        var modules = scene.Modules;
        for (int i = 0; i < modules.Count; i++) modules[i].BeforeFrameHooks();
        scene.RunUpdateHooks();
        scene.Scheduler.RunDue(scene);
        scene.Routines.Resume(Wait.Kind.NextFrame);
        scene.RunTimedDestroys();
        for (int i = 0; i < modules.Count; i++) modules[i].FrameUpdate();

        // 6
        scene.RunLateHooks();
        for (int i = 0; i < modules.Count; i++) modules[i].LateFrame();

        // 7
        Draw?.Invoke();

        // 8
        scene.Routines.Resume(Wait.Kind.EndOfFrame);
        scene.RunDestroys();
        Context.Preferences.Tick(ts.RealTime);
    }

    /// <summary>Loads build index <paramref name="index"/> as the first scene (at the next frame).</summary>
    public bool Boot(int index = 0) => Scenes.LoadScene(index);

    /// <summary>Called when the game closes: the preferences store is written, and analytics reports still waiting.</summary>
    public void Quit()
    {
        MakeCurrent();
        // As on a scene switch: the scene goes down with its disable and destroy hooks first, so what
        // those hooks store is in the last save.
        ActiveScene.Unload();
        Context.Preferences.Save();
        // reports that waited for a write that could succeed get a last try
        if (Context.TryGetService<AnalyticsSink>(out var analytics)) analytics!.Flush();
    }
}
