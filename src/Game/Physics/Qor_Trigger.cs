using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>Relays colliders entering and leaving its trigger. With a policy, only accepted
/// objects are relayed, both ways; without one every enter is relayed and no exit is.</summary>
public class Qor_Trigger : Component
{
    public Qor_Policy? Policy;
    public QorEventGameObject TriggerEnter = new();
    public QorEventGameObject TriggerExit = new();

    protected override void OnTriggerEnter(Collider other)
    {
        bool hasPolicy = Policy.Alive();
        if (hasPolicy && other.Alive() && !Qor_Policy.Check(other.SceneObject, Policy)) TriggerEnter.Invoke(other.SceneObject);
        if (!hasPolicy) TriggerEnter.Invoke(other.SceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Policy.Alive() && other.Alive() && !Qor_Policy.Check(other.SceneObject, Policy)) TriggerExit.Invoke(other.SceneObject);
    }
}
