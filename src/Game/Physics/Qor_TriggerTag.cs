/*
 * Compares the tag of each collider's object with Tag on entry and again on exit, and raises the
 * matching event with that object.
 */
using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>Relays colliders of one tag entering and leaving its trigger.</summary>
public class Qor_TriggerTag : Component
{
    public const string DebugPrefix = "Trigger Test: ";

    public new string Tag = "";
    public QorEventGameObject TriggerEnter = new();
    public QorEventGameObject TriggerExit = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(Tag)) TriggerEnter.Invoke(other.SceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Tested afresh, so an object retagged while inside can enter without a matching exit.
        if (other.SceneObject.CompareTag(Tag)) TriggerExit.Invoke(other.SceneObject);
    }

    public void DebugTest() => Log.Write(DebugPrefix + SceneObject.Name);
}
