using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>
/// Removes its own object <see cref="DestroyTime"/> seconds of game time after being enabled:
/// destroys it when <see cref="DestroyTotaly"/>, otherwise deactivates it (which hands a pooled
/// copy back to its pool). <see cref="CancelDestroy"/> makes pending removals skip until
/// <see cref="DestroyStart"/> is called.
/// </summary>
public class Qor_DestroySelf : Component
{
    public float DestroyTime;
    public bool DestroyTotaly;
    public EventSlot BeforeDestroyed = new();
    public EventSlot Destroyed = new();
    public bool DestroyCancel;
    /// <summary>The removal started when the component was last enabled.</summary>
    [NonSerialized] public Routine co;

    // Pooled copies are enabled on every use: the removal each enable starts is kept and started
    // again, so an enable costs no allocation.
    private RemovalAfterTime? _removal;

    protected override void OnEnable() => co = StartRoutine(_removal ??= new RemovalAfterTime(this));

    protected override void OnDisable()
    {
        StopRoutine(co);
        co = default;
    }

    private IEnumerator<Wait> Removal()
    {
        yield return Wait.Seconds(DestroyTime);
        if (DestroyCancel) yield break;
        DestroyNow();
    }

    /// <summary>What <see cref="Removal"/> does, as a routine that can be started again.</summary>
    private sealed class RemovalAfterTime(Qor_DestroySelf owner) : ReusableRoutine
    {
        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.Seconds(owner.DestroyTime);
            if (step == 0) return true;
            if (!owner.DestroyCancel) owner.DestroyNow();
            return false;
        }
    }

    /// <summary>Removes the object at once, whatever <see cref="DestroyCancel"/> says.</summary>
    public void DestroyNow()
    {
        bool totally = DestroyTotaly; // a BeforeDestroyed handler may change it: this removal keeps its way
        BeforeDestroyed.Invoke();
        if (totally) Destroy(SceneObject);
        else SceneObject.SetActive(false);
        Destroyed.Invoke();
    }

    public void CancelDestroy() => DestroyCancel = true;

    /// <summary>Clears the cancel and, while enabled, starts a new removal (not held in
    /// <see cref="co"/>, so disabling this component does not stop it).</summary>
    public void DestroyStart()
    {
        DestroyCancel = false;
        if (IsActiveAndEnabled) StartRoutine(Removal());
    }
}
