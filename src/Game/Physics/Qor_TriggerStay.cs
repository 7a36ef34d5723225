using HoleDefence.Engine;

/// <summary>Raises <see cref="TriggerStay"/> with each collider's object every physics step it
/// stays inside this trigger, when a policy is assigned and accepts it. Without a policy it
/// never raises.</summary>
public class Qor_TriggerStay : Component
{
    public Qor_Policy? Policy;
    public QorEventGameObject TriggerStay = new();

    protected override void OnTriggerStay(Collider other)
    {
        if (Policy.Alive() && other.Alive() && !Qor_Policy.Check(other.SceneObject, Policy))
            TriggerStay.Invoke(other.SceneObject);
    }
}
