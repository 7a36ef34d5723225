namespace HoleDefence.Engine;

/// <summary>The per-frame phases the frame loop calls (<see cref="GameHost.RunFrame(float)"/>).</summary>
public sealed partial class Scene
{
    /// <summary>Frame step 2: first-frame hooks.</summary>
    internal void RunStarts()
    {
        if (StartQueue.Count == 0) return;
        StableSortByOrder(StartQueue);
        // components enabled during a start hook join the end of the queue and start this frame too
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            if (c.Started || c.IsDestroyed) { c.StartQueued = false; continue; }
            if (!c.EnabledCalled) { c.StartQueued = false; continue; }
            c.Started = true;
            c.StartQueued = false;
            if (c.TypeInfo.HasStart) Call(c, static x => x.Start(), "Start");
        }
        StartQueue.Clear();
    }

    internal void RunFixedHooks() => FixedList.Walk(this);
    internal void RunUpdateHooks() => UpdateList.Walk(this);
    internal void RunLateHooks() => LateList.Walk(this);

    internal void Call(Component c, Action<Component> hook, string hookName)
    {
        if (Context.RethrowHookExceptions) { hook(c); return; }
        try { hook(c); }
        catch (Exception e) { ReportHookFault(c, hookName, e); }
    }

    internal void ReportHookFault(Component c, string hookName, Exception e) =>
        Context.WriteLog($"{e.GetType().Name} in {c.GetType().Name}.{hookName} on '{c.SceneObject.Name}': {e.Message}");
}
