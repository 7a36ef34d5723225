using System.Diagnostics;
using System.Numerics;
using HoleDefence.Desktop.Platform;
using HoleDefence.Desktop.Rendering;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Input;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Services;
using HoleDefence.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop;

/// <summary>
/// The window around a <see cref="GameHost"/>: it feeds the window's input in at frame step 4,
/// draws at step 7 (scene, world panels, overlay canvases, debug overlay) and plays the engine's
/// voices through the sound device when there is one. One instance per process (Raylib has one window).
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private readonly GameHost _host;
    private readonly Fonts _fonts;
    private readonly Textures _textures;
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly DebugOverlay _overlay = new();
    private readonly RaylibAudio? _audio;
    private readonly X11Clicks? _clicks;
    private readonly InputState _input;
    private readonly Stopwatch _frameWatch = new();
    private int _targetFps;
    private string? _screenshotPath;
    private double _screenshotAt;
    private bool _closed;

    /// <summary>Runs after the window's input is written each frame and may change it (scripted
    /// input for tests and tools).</summary>
    public Action<InputState>? InputHook { get; set; }

    /// <summary>Called after each drawn frame (tests sample pixels, tools take screenshots).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>When set, every frame moves this hand-moved clock by this step and runs exactly
    /// that step (recording and replay: the same run at any drawing speed).</summary>
    public (ManualClock Clock, float Step)? FixedStep { get; set; }

    /// <summary>Draws on top of everything else, before the frame is shown (tool overlays).</summary>
    public Action? DrawOnTop { get; set; }

    public bool ScreenshotTaken { get; private set; }
    public string? ScreenshotError { get; private set; }

    public static bool IsOpen { get; private set; }

    public WindowHost(GameHost host, string contentRoot, int width, int height, bool hidden, bool withSound, bool msaa = false, string title = "Hole Defence")
    {
        if (IsOpen) throw new InvalidOperationException("a window is open already");
        if (!DisplayProbe.HasDisplay(out var why)) throw new NoDisplayException(why);
        _host = host;
        var log = host.Context.WriteLog;
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // no multisampling by default: under software rendering it costs a fifth of the frame
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (msaa) flags |= Rl.ConfigFlags.Msaa4xHint;
        if (hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new NoDisplayException("the window could not be opened (see the log above)");
        IsOpen = true;
        SetWindowMinSize(240, 240);
        _fonts = new Fonts(contentRoot, log);
        _textures = new Textures(contentRoot, log);
        _scene = new SceneDrawer(_fonts);
        _ui = new UiDrawer(_fonts, _textures);
        UpdateScreenSize();
        // Esc is the game's (pause, back): only the close button ends the window
        SetExitKey(Rl.KeyboardKey.Null);
        _clicks = X11Clicks.TryOpen();
        _input = InputState.Attach(host, s =>
        {
            UpdateScreenSize();
            RaylibInput.Read(s, _clicks);
            InputHook?.Invoke(s);
        });
        if (withSound)
        {
            _audio = RaylibAudio.TryOpen(log);
            host.Context.GetService<AudioOutput>().Backend = _audio;
        }
        host.Draw = DrawFrame;
    }

    public DebugOverlay Overlay => _overlay;
    /// <summary>Mouse buttons follow the display's own press and release events (X11).</summary>
    public bool SeesEveryClick => _clicks is not null;
    public SceneDrawer SceneDrawer => _scene;

    public void ScreenshotAt(string path, double gameSeconds)
    {
        _screenshotPath = Path.GetFullPath(path);
        _screenshotAt = gameSeconds;
    }

    public bool ShouldClose => _closed || WindowShouldClose();

    public void Close() => _closed = true;

    private void UpdateScreenSize()
    {
        _host.Context.GetService<ScreenInfo>().Size = new Vector2(GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>One frame of the game: input, hooks, drawing. Returns false when the window closed.</summary>
    public bool Frame()
    {
        if (ShouldClose) return false;
        _frameWatch.Restart();
        if (FixedStep is { } fixedStep)
        {
            fixedStep.Clock.Advance(fixedStep.Step);
            _host.RunFrame(fixedStep.Step);
            PaceFixedStep(fixedStep.Step);
        }
        else _host.RunFrame();
        return !ShouldClose;
    }

    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _paceDue;

    /// <summary>A fixed step is shown at its own pace whatever the frame cap (an unlimited cap or a
    /// fast display would fast-forward the run); a frame that came late is not caught up on.</summary>
    private void PaceFixedStep(float step)
    {
        _paceDue += step;
        double now = _pace.Elapsed.TotalSeconds;
        if (_paceDue > now) Thread.Sleep(TimeSpan.FromSeconds(_paceDue - now));
        else if (now - _paceDue > 0.25) _paceDue = now;
    }

    private WindowMode _appliedMode = WindowMode.Windowed;
    private bool _vsync;

    /// <summary>The player's window mode and frame cap, applied when they change.</summary>
    private void ApplyDisplay()
    {
        var d = _host.Context.GetService<DisplaySettings>();
        _targetFps = d.FrameCap <= 0 ? 0 : d.FrameCap;
        bool vsync = d.FrameCap == DisplaySettings.VSync;
        if (vsync != _vsync)
        {
            if (vsync) SetWindowState(Rl.ConfigFlags.VSyncHint); else ClearWindowState(Rl.ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        if (d.Mode == _appliedMode) return;
        // leave the current full mode first: the two toggles do not stack
        if (IsWindowFullscreen()) ToggleFullscreen();
        if (IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        if (d.Mode == WindowMode.Borderless) ToggleBorderlessWindowed();
        else if (d.Mode == WindowMode.Fullscreen) ToggleFullscreen();
        _appliedMode = d.Mode;
    }

    /// <summary>Alt+Enter and F11 go between windowed and full; the choice is saved like the settings screen's.</summary>
    private void WindowKeys()
    {
        bool alt = _input.GetKey(KeyCode.LeftAlt) || _input.GetKey(KeyCode.RightAlt);
        if (!_input.GetKeyDown(KeyCode.F11) && !(alt && (_input.GetKeyDown(KeyCode.Return) || _input.GetKeyDown(KeyCode.KeypadEnter)))) return;
        var d = _host.Context.GetService<DisplaySettings>();
        d.ToggleFull();
        d.Save(_host.Context.Preferences);
    }

    /// <summary>Milliseconds the last frame spent in drawing, from the start of the scene to the
    /// buffer swap (the rest of a frame is the game's hooks).</summary>
    public double LastDrawMs { get; private set; }

    /// <summary>The last drawn frame's phases and what it sent to the rasteriser.</summary>
    public DrawStats LastDraw { get; private set; }

    private readonly Stopwatch _drawWatch = new();

    private void DrawFrame()
    {
        if (_host.Context.GetService<ApplicationState>().QuitRequested) _closed = true;
        ApplyDisplay();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _drawWatch.Restart();
        var scene = _host.ActiveScene;
        if (_input.GetKeyDown(KeyCode.F3)) _overlay.Visible = !_overlay.Visible;
        WindowKeys();
        scene.TryGetModule<RenderWorld>(out var world);
        scene.TryGetModule<UIEventSystem>(out var ui);
        var cam = world?.DrawingCamera;
        double sceneMs = 0, prepMs = 0, worldUiMs = 0;
        double shown = ShowLastFrame();
        BeginDrawing();
        var background = cam is not null ? RlSpace.ToRl(cam.BackgroundColor with { A = 1f }) : new Rl.Color(20, 24, 32, 255);
        Rl.Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        if (!Gl.ClearAll()) ClearBackground(background);
        if (cam is not null && world is not null)
        {
            Rl.Rlgl.SetClipPlanes(Math.Max(0.01, cam.NearClipPlane), Math.Max(cam.NearClipPlane + 1, cam.FarClipPlane));
            BeginMode3D(SceneDrawer.ToRaylib(cam));
            _scene.Draw(world, cam, _host.Context.GetService<RenderSettings>());
            sceneMs = _scene.DrawMs;
            prepMs = _scene.PrepMs;
            double before = _drawWatch.Elapsed.TotalMilliseconds;
            if (ui is not null) _ui.DrawWorld(ui, cam, _scene.View, _scene.World);
            worldUiMs = _drawWatch.Elapsed.TotalMilliseconds - before;
            _overlay.DrawWorld(scene);
            EndMode3D();
        }
        double overlayFrom = _drawWatch.Elapsed.TotalMilliseconds;
        if (ui is not null) _ui.DrawOverlay(ui);
        DrawJoysticks(scene);
        DrawCursor();
        _overlay.Draw(scene, _scene, _host.Context.GetService<AudioOutput>().ActiveVoices);
        if (_host.Context.GetService<DisplaySettings>().ShowFrameRate && !_overlay.Visible) _overlay.DrawFrameRate();
        DrawOnTop?.Invoke();
        double swapFrom = _drawWatch.Elapsed.TotalMilliseconds;
        EndFrame();
        LastDrawMs = _drawWatch.Elapsed.TotalMilliseconds;
        bool drewScene = cam is not null && world is not null;
        LastDraw = new DrawStats(LastDrawMs, prepMs, sceneMs - prepMs, worldUiMs, swapFrom - overlayFrom, LastDrawMs - swapFrom + shown,
            drewScene ? _scene.DrawCalls : 0, drewScene ? _ui.WorldPanels : 0,
            drewScene ? _scene.Triangles + _ui.WorldTriangles : 0, drewScene ? _scene.Vertices + 2 * _ui.WorldTriangles : 0,
            drewScene ? _scene.DrawnObjects : 0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        _overlay.Record((float)_frameWatch.Elapsed.TotalMilliseconds);
        if (_screenshotPath is not null && !ScreenshotTaken && GameRunner.Reached(_screenshotAt)) TakeScreenshot(_screenshotPath);
        AfterFrame?.Invoke();
    }

    private bool _framePending;
    private readonly Stopwatch _capWatch = Stopwatch.StartNew();
    private double _lastFrameEnd;

    /// <summary>
    /// A frame with no time to spare (no frame cap, or later than the cap's time) is shown when the
    /// next one starts drawing, not at its own end: a software rasteriser's threads are still filling
    /// its pixels when its last command is sent, and a swap there waits for them (a tenth of the
    /// arena's frame). Sent and flushed, the frame is finished while the next frame's game hooks
    /// run, and its swap then only copies it out; it shows up those hooks' time later, as a frame
    /// queued on a graphics card does. Milliseconds the swap took.
    /// </summary>
    private double ShowLastFrame()
    {
        if (!_framePending) return 0;
        _framePending = false;
        double from = _drawWatch.Elapsed.TotalMilliseconds;
        SwapScreenBuffer();
        return _drawWatch.Elapsed.TotalMilliseconds - from;
    }

    /// <summary>True while the last drawn frame waits to be shown (see <see cref="ShowLastFrame"/>).</summary>
    internal bool FramePending => _framePending;

    /// <summary>What Raylib's end of drawing does: the last batch sent, the frame shown (now, or at
    /// the next frame's drawing, see <see cref="ShowLastFrame"/>), the frame cap kept, and the
    /// window's events gathered for the next frame's input.</summary>
    private void EndFrame()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        _framePending = true;
        // a frame with time to spare is shown at once, as soon as it is drawn: the swap's wait for the
        // rasteriser fits in the time the cap would wait anyway, and the player sees it a frame sooner
        // (on vsync the swap is the wait)
        if (_vsync || (_targetFps > 0 && TimeLeft() > 0)) ShowLastFrame();
        if (_targetFps > 0 && TimeLeft() is var left && left > 0) WaitTime(left);
        double end = _capWatch.Elapsed.TotalSeconds;
        _overlay.RecordShown(end - _lastFrameEnd);
        _lastFrameEnd = end;
        PollInputEvents();
    }

    private double TimeLeft() => 1.0 / _targetFps - (_capWatch.Elapsed.TotalSeconds - _lastFrameEnd);

    private bool _cursorHidden;

    /// <summary>A game cursor image replaces the system pointer (drawn last, hot spot on the
    /// pointer); a hidden cursor hides the system one.</summary>
    private void DrawCursor()
    {
        var c = _host.Context.GetService<CursorState>();
        var tex = c.Visible ? _textures.Get(c.Image) : null;
        bool hide = !c.Visible || tex is not null;
        if (hide != _cursorHidden)
        {
            if (hide) HideCursor(); else ShowCursor();
            _cursorHidden = hide;
        }
        if (tex is { } t && IsCursorOnScreen())
            DrawTexture(t, GetMouseX() - (int)c.HotSpot.X, GetMouseY() - (int)c.HotSpot.Y, Rl.Color.White);
    }

    /// <summary>The floating on-screen joysticks, while a finger or the mouse holds them.</summary>
    private static void DrawJoysticks(Scene scene)
    {
        var sticks = VirtualJoystick.Live(scene);
        if (sticks.Count == 0) return;
        int h = GetScreenHeight();
        for (int i = 0; i < sticks.Count; i++)
        {
            var j = sticks[i];
            if (!j.Visible) continue;
            var b = j.BaseCenter;
            var k = j.KnobPosition;
            var centre = new Vector2(b.X, h - b.Y);
            DrawCircleV(centre, j.Radius, new Rl.Color(255, 255, 255, 50));
            DrawRing(centre, j.Radius - 4, j.Radius, 0, 360, 48, new Rl.Color(255, 255, 255, 140));
            DrawCircleV(new Vector2(k.X, h - k.Y), j.Radius * 0.45f, new Rl.Color(255, 255, 255, 170));
        }
    }

    /// <summary>Saves what the window shows now as a PNG (the last drawn frame).</summary>
    public void TakeScreenshot(string path)
    {
        // the folder must exist (checked at start): a mistyped path is not made into folders
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, path);
        UnloadImage(img);
        ScreenshotTaken = true;
        if (!ok) ScreenshotError = $"could not write the screenshot to {path}";
    }

    public void Dispose()
    {
        _host.Draw = null;
        _host.PollInput = null;
        var output = _host.Context.GetService<AudioOutput>();
        if (ReferenceEquals(output.Backend, _audio)) output.Backend = null;
        _audio?.Dispose();
        _clicks?.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        if (IsOpen) CloseWindow();
        IsOpen = false;
    }
}

public sealed class NoDisplayException(string message) : Exception(message);
