using HoleDefence.Engine;

namespace Qor_Tools.AI;

public partial class StateController
{
    /// <summary>
    /// The random animation trigger: the first call in a stay fires one trigger drawn at random
    /// from <paramref name="AnimName"/> (remembered in <see cref="RandomAnim"/> and
    /// <see cref="previousAnim"/>); with <paramref name="FinishAnim"/> every call also tests whether
    /// the animator's current state on layer 0 carries that trigger's name as its tag and has
    /// played at least 90 %, and if so sets <see cref="AnimOver"/> (only the entry reset clears
    /// it). <paramref name="DamOver"/> is accepted and ignored.
    /// </summary>
    public void AnimController(string[]? AnimName, bool FinishAnim, bool DamOver)
    {
        _ = DamOver;
        if (!Anim.Alive() || AnimName is not { Length: > 0 })
        {
            ReportFault(Fault.NoAnimation, currentstate, -1);
            return;
        }
        if (!OneTimeAnim)
        {
            RandomAnim = Rng.Range(0, AnimName.Length);
            var trigger = AnimName[RandomAnim];
            if (!string.IsNullOrEmpty(trigger)) Anim!.SetTrigger(trigger);
            previousAnim = trigger;
            OneTimeAnim = true;
        }
        if (!FinishAnim) return;
        var info = Anim!.GetCurrentAnimatorStateInfo(0);
        if (info.Tag == AnimName[RandomAnim] && info.NormalizedTime >= 0.9f) AnimOver = true;
    }

    /// <summary>True when the animator's current state on layer 0 is named
    /// <paramref name="CurrentAnimName"/> and has played at least 90 % of its clip.</summary>
    public bool AnimFinish(string CurrentAnimName)
    {
        if (!Anim.Alive()) return false;
        var info = Anim!.GetCurrentAnimatorStateInfo(0);
        return info.IsName(CurrentAnimName) && info.NormalizedTime >= 0.9f;
    }
}
