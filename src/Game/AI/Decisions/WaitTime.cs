using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// True once <see cref="WaitTimer"/> seconds have been counted, and the count starts again; a
/// move to another state does not clear it. Each character counts its own time (kept by its
/// controller), so enemies made from one template do not speed up one another's wait; with one
/// user the asset behaves as a single shared timer would. <see cref="Timer"/> shows the count
/// of the character that asked last.
/// </summary>
[CreateAssetMenu("PluggableAI/Decisions/WaitTime")]
public class WaitTime : Decision
{
    public float WaitTimer;
    [NonSerialized] public float Timer;

    public override bool Decide(StateController controller) => Waited(controller);

    private bool Waited(StateController controller)
    {
        ref float timer = ref controller.ValueOf(this);
        bool done = WaitTimer <= timer;
        if (done) timer = 0f;
        else timer += Time.DeltaTime;
        Timer = timer;
        return done;
    }
}
