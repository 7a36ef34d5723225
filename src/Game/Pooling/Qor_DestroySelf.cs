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

    protected override void OnEnable() => co = StartRoutine(Removal());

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
