using System.Collections;

namespace HoleDefence.Engine;

public abstract partial class Component
{
    // ---- scheduled calls by operation name (scaled game time) ----

    /// <summary>Calls the parameterless operation <paramref name="operation"/> of this component
    /// after <paramref name="delay"/> game seconds (a negative delay counts as 0; a delay that is not
    /// a number is logged and nothing is scheduled). Scheduled calls go on while the component is
    /// disabled or its object inactive and end when it is destroyed or cancelled. A call scheduled
    /// from inside another scheduled call runs in the next frame at the earliest.</summary>
    public void Schedule(string operation, float delay) => ScheduleCore(operation, delay, 0f);

    /// <summary>Calls <paramref name="operation"/> first after <paramref name="firstDelay"/> and then
    /// every <paramref name="interval"/> game seconds. A non-positive interval is an error: it is
    /// logged naming the component and nothing is scheduled.</summary>
    public void ScheduleRepeating(string operation, float firstDelay, float interval)
    {
        if (!(interval > 0f))
        {
            Log.Write($"ScheduleRepeating: repeat rate must be greater than 0 ({GetType().Name}.{operation} on '{SceneObject.Name}'); nothing scheduled");
            return;
        }
        ScheduleCore(operation, firstDelay, interval);
    }

    private void ScheduleCore(string operation, float delay, float interval)
    {
        var scene = LiveScene;
        if (scene is null || IsDestroyed) return;
        if (float.IsNaN(delay))
        {
            // a call due at no time would sit first in the queue and hold back every later one
            Log.Write($"Schedule: the delay is not a number ({GetType().Name}.{operation} on '{SceneObject.Name}'); nothing scheduled");
            return;
        }
        var op = TypeInfo.Operation(operation);
        if (op is null)
        {
            Log.Write($"Trying to schedule method {GetType().Name}.{operation} on '{SceneObject.Name}': no such operation");
            return;
        }
        scene.Scheduler.Add(this, op, operation, scene.Context.TimeState.GameTime + Math.Max(0f, delay), interval);
    }

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelScheduled() => ScheduleEpoch++;

    /// <summary>True while a call of <paramref name="operation"/> (or any, when null) is pending.</summary>
    public bool IsScheduled(string? operation = null) =>
        LiveScene is { } s && s.Scheduler.IsScheduled(this, operation);

    // ---- timed routines ----

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first
    /// wait. Starting one on an inactive object is an error: it is logged and the handle of no
    /// routine (<c>default</c>, done) is returned, as it is for a <see cref="ReusableRoutine"/> that
    /// is still running. Routines stop when the object is deactivated or the component destroyed.
    /// <para>The engine keeps nothing new per start (its records are pooled); an iterator method
    /// still costs the object C# makes for each call of it, a <see cref="ReusableRoutine"/> nothing.</para></summary>
    public Routine StartRoutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var reusable = routine as ReusableRoutine;
        if (reusable is { IsRunning: true })
        {
            // two runs of one body would share its step counter; the running one is left alone
            Log.Write($"Routine {reusable.GetType().Name} couldn't be started on '{SceneObject?.Name}': it is still running");
            return default;
        }
        var scene = LiveScene;
        if (scene is null || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Write($"Routine couldn't be started because the scene object '{SceneObject?.Name}' is inactive!");
            routine.Dispose();
            return default;
        }
        reusable?.Begin();
        return scene.Routines.Start(this, routine);
    }

    /// <summary>Makes room in this component's scene for <paramref name="count"/> more routines
    /// running at once, so that starting them later allocates nothing (for a pool that makes its
    /// objects up front, each with a routine of its own). Nothing happens outside a scene.</summary>
    protected void ReserveRoutines(int count)
    {
        if (count > 0) LiveScene?.Routines.Reserve(count);
    }

    /// <summary>Stops <paramref name="routine"/> if this component started it and it still runs.</summary>
    public void StopRoutine(Routine routine)
    {
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => LiveScene?.Routines.StopAllOf(this);
}
