namespace HoleDefence.Engine.Rendering;

/// <summary>
/// The scene's list of what the window draws: enabled cameras, lights, renderers and 3D texts.
/// Components join when enabled and leave when disabled, so the window walks short lists without
/// searching the scene each frame.
/// </summary>
public sealed class RenderWorld : SceneModule
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<TextMesh> _texts = [];

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled renderers in no particular order (removal swaps the last one in).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<TextMesh> Texts => _texts;

    /// <summary>The enabled camera on an active object tagged "MainCamera" (the first enabled).</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag(Tags.MainCamera) && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>The camera the window draws with: the main camera, else the deepest enabled one.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            var main = MainCamera;
            if (main is not null) return main;
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The first enabled light (the sun).</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Renderer r)
    {
        if (r.RenderIndex >= 0) return;
        r.RenderIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.RenderIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.RenderIndex = i;
        _renderers.RemoveAt(last);
        r.RenderIndex = -1;
    }

    internal void Add(TextMesh t)
    {
        if (t.RenderIndex >= 0) return;
        t.RenderIndex = _texts.Count;
        _texts.Add(t);
    }

    internal void Remove(TextMesh t)
    {
        int i = t.RenderIndex;
        if (i < 0 || i >= _texts.Count || !ReferenceEquals(_texts[i], t)) return;
        int last = _texts.Count - 1;
        var moved = _texts[last];
        _texts[i] = moved;
        moved.RenderIndex = i;
        _texts.RemoveAt(last);
        t.RenderIndex = -1;
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        switch (c)
        {
            case Renderer r: Remove(r); break;
            case TextMesh t: Remove(t); break;
            case Camera cam: Remove(cam); break;
            case Light l: Remove(l); break;
        }
    }
}
