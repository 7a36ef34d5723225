using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Navigation;

namespace Qor_Tools.AI;

/// <summary>
/// Patrols between waypoints, stopping at each for a wait drawn from <see cref="WaitTime"/> (x
/// to y seconds, drawn anew every frame, so the wait ends at the first frame whose draw the time
/// waited reaches). With <see cref="MotherFlowerActive"/> a character without waypoints makes two
/// of its own, "LeftPatrolPos" on its right-hand side and "RightPatrolPos" on its left, and after
/// each wait moves the point it is not standing at to a fresh distance around where it now is.
/// <para>The time waited is counted per character (kept by its controller), so enemies made from
/// one template do not cut one another's waits short; with one user the asset behaves as a single
/// shared timer would, and <see cref="Timer"/> shows the count of the character that ran it last.
/// <see cref="thePosition"/> and <see cref="thePosition2"/> are the last points given by any user.</para>
/// </summary>
[CreateAssetMenu("PluggableAI/Actions/PatrolWithWaitAction")]
public class PatrolWithWaitAction : Action, ICheckedAsset
{
    public const string LeftPointName = "LeftPatrolPos";
    public const string RightPointName = "RightPatrolPos";

    /// <summary>x = shortest wait, y = longest wait in seconds; z is not read.</summary>
    public Vector3 WaitTime;
    public float AgentSpeed = 3.5f;
    [Tooltip("Eğer Mother Flower aktif değilse , patrol yapar.Bu seçenek sadece Mother flower için kullanılabilir.")]
    public bool MotherFlowerActive;
    [Tooltip("Karakterin ne kadar uzaklıklara gideceğini gösterir.")]
    public Vector2 MotherFlowerPosDistLimit;
    /// <summary>Not read.</summary>
    public Vector3 MotherFlowerNewPositionLeft;
    /// <summary>Not read.</summary>
    public Vector3 MotherFlowerNewPositionRight;
    [NonSerialized] public float Timer;
    [NonSerialized] public Vector3 thePosition;
    [NonSerialized] public Vector3 thePosition2;

    public void Check(AssetProblems problems) => AgentChecks.CheckSpeed(problems, this, nameof(AgentSpeed), AgentSpeed);

    public override void Act(StateController controller) => PatrolAndWait(controller);

    private void PatrolAndWait(StateController controller)
    {
        if (controller.wayPointList.Count == 0 && MotherFlowerActive) MakeOwnPoints(controller);
        if (!Waypoints.Current(controller, out var point)) return;
        if (controller.navMeshAgent is not { } agent || !agent.Alive()) return;

        if (agent.IsOnNavMesh && NavMesh.SamplePosition(point.Position, out _, 2f, NavMesh.AllAreas, ref controller.PatrolSample))
        {
            agent.SetDestination(point.Position);
            agent.IsStopped = false;
            AgentChecks.SetSpeed(controller, agent, AgentSpeed);
        }
        if (agent.RemainingDistance > agent.StoppingDistance || agent.PathPending) return;

        agent.IsStopped = true;
        ref float timer = ref controller.ValueOf(this);
        timer += Time.DeltaTime;
        Timer = timer;
        if (timer < Rng.Range(WaitTime.X, WaitTime.Y)) return;
        if (MotherFlowerActive) MoveOtherPoint(controller);
        agent.IsStopped = false;
        Waypoints.Advance(controller);
        timer = 0f;
        Timer = 0f;
    }

    private void MakeOwnPoints(StateController controller)
    {
        var own = controller.Transform;
        thePosition = own.TransformPoint(new Vector3(Distance(), 0f, 0f));
        thePosition2 = own.TransformPoint(new Vector3(-Distance(), 0f, 0f));
        controller.AddOwnPatrolPoint(LeftPointName, thePosition);
        controller.AddOwnPatrolPoint(RightPointName, thePosition2);
    }

    // The point just reached stays; the other is drawn again around the character's place and facing.
    private void MoveOtherPoint(StateController controller)
    {
        var own = controller.Transform;
        var list = controller.wayPointList;
        if (controller.nextWayPoint == 0)
        {
            thePosition2 = own.TransformPoint(new Vector3(-Distance(), 0f, 0f));
            if (list.Count > 1 && list[1].Alive()) list[1]!.Position = thePosition2;
        }
        else if (controller.nextWayPoint == 1)
        {
            thePosition = own.TransformPoint(new Vector3(Distance(), 0f, 0f));
            if (list[0].Alive()) list[0]!.Position = thePosition;
        }
    }

    private float Distance() => Rng.Range(MotherFlowerPosDistLimit.X, MotherFlowerPosDistLimit.Y);
}
