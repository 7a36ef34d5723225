using HoleDefence.Engine;

namespace Qor_Tools.Gameplay;

/// <summary>
/// Counts mission steps toward <see cref="MissionNumber"/>: every counted step raises
/// <see cref="MissionIncreased"/>, reaching the number raises <see cref="MissionCompleted"/> once.
/// It has no automatic step; everything goes through the operations, bound to other events.
/// </summary>
public partial class Qor_Mission : Component
{
    [Tooltip("Enter How many mission completed")]
    public int MissionNumber;
    [Tooltip("Bütün görevler tamamlandığında Çalışır.")]
    public EventSlot MissionCompleted = new();
    [Tooltip("Görevlerden herhangi biri yapıldığında çalışır.")]
    public EventSlot MissionIncreased = new();
    public EventSlot MissionDecreased = new();
    public bool MissionCompletedOk;
    [Tooltip("!!!It shows us Mission Situation please Dont Change it !!!!!")]
    public int MissionIncreaserNum;
    [Tooltip("Dilediğin zaman bu scripti etkisiz hale getirebilirsin")]
    public bool MissionsCancel;

    public void MissionIncrease()
    {
        if (MissionsCancel) return;
        MissionIncreaserNum += 1;
        MissionIncreased.Invoke();
        // only the step that lands exactly on the number completes; later steps count on quietly
        if (MissionIncreaserNum == MissionNumber) MissionComp();
    }

    public void MissionDecrease()
    {
        if (MissionCompletedOk || MissionsCancel) return;
        MissionIncreaserNum -= 1;
        MissionDecreased.Invoke();
    }

    public void MissionComp()
    {
        MissionCompleted.Invoke();
        MissionCompletedOk = true;
    }

    public void CheckMissionCompleteOrNot()
    {
        if (MissionIncreaserNum >= MissionNumber) return;
        MissionCompletedOk = false;
        MissionIncreaserNum = 0;
    }

    public void ResetMission()
    {
        MissionCompletedOk = false;
        MissionIncreaserNum = 0;
    }

    public void ResetFunc() => ResetMission();

    public void CancelMissionScript() => MissionsCancel = true;

    public void ActivateAgainMissionScript() => MissionsCancel = false;
}
