/*
 * Puts the five lifecycle relays on one object and checks the order in which they raise from
 * creation to destruction.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Events;

public class LifecycleRelayTests
{
    [Fact]
    public void Relays_raise_at_creation_first_frame_enable_disable_and_every_frame()
    {
        var scope = new HostScope();
        var log = new List<string>();
        var obj = new SceneObject("relays");
        // Listeners are added inside the build batch because awake and enable are raised when it
        // completes; bound afterwards, they would miss both.
        scope.Scene.Build(_ =>
        {
            obj.AddComponent<AwakeEvent>().AwakeEvents.AddListener(() => log.Add("awake"));
            obj.AddComponent<StartEvent>().StartEvents.AddListener(() => log.Add("start"));
            obj.AddComponent<OnEnableEvent>().OnEnableEvents.AddListener(() => log.Add("enable"));
            obj.AddComponent<OnDisableEvent>().OnDisableEvents.AddListener(() => log.Add("disable"));
            obj.AddComponent<UpdateEvent>().UpdateEvents.AddListener(() => log.Add("update"));
        });
        scope.Host.Step(2);
        obj.SetActive(false);
        obj.SetActive(true);
        Component.Destroy(obj); // at the end of the next frame, after its update
        scope.Host.Step();
        // Two steps give start and two updates. Switching off and on adds disable and enable but
        // no second start, and the last step updates once more before destruction disables.
        Assert.Equal(["awake", "enable", "start", "update", "update", "disable", "enable", "update", "disable"], log);
    }
}
