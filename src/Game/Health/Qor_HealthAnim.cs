using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace Qor_Tools.AI;

/// <summary>
/// The trailing health bar: every frame <see cref="Bar02"/> closes a share of its gap to
/// <see cref="Bar01"/> (frame time × <see cref="BarSpeed"/>), except while a hit holds it still.
/// Each <see cref="DelayBar"/> starts its own hold of <see cref="BarDelay"/> real seconds; holds run
/// side by side and none is cancelled, so the bar moves again when the earliest one ends.
/// </summary>
public class Qor_HealthAnim : Component
{
    public Image? Bar01;
    public Image? Bar02;
    public float BarSpeed;
    public float BarDelay;

    [NonSerialized] public bool DelayLerp;

    private bool _reportedMissingBar;

    protected override void Update()
    {
        if (DelayLerp || !Bar02.Alive()) return;
        if (!Bar01.Alive())
        {
            if (!_reportedMissingBar)
                Log.Write($"{nameof(Qor_HealthAnim)} on '{Name}': Bar02 has no Bar01 to follow; assign both bars or neither");
            _reportedMissingBar = true;
            return;
        }
        float old = Bar02!.FillAmount;
        float step = Math.Clamp(Time.DeltaTime * BarSpeed, 0f, 1f);
        Bar02.FillAmount = old + (Bar01!.FillAmount - old) * step;
    }

    public void DelayBar() => StartRoutine(PrepareHolds().Free());

    /// <summary>Makes room for a volley's worth of overlapping holds now (the health component does
    /// it on its first frame), so that neither the first hit nor a new most-at-once makes one in play.</summary>
    internal ReusableRoutinePool<HoldStill> PrepareHolds() =>
        _holds ??= new ReusableRoutinePool<HoldStill>(() => new HoldStill(this)).Reserve(HoldsMadeAtOnce);

    // Holds overlap (a hit while another holds), so each runs on its own; they are kept and
    // reused, so a hero taking hits in steady play allocates nothing.
    private const int HoldsMadeAtOnce = 8;
    private ReusableRoutinePool<HoldStill>? _holds;

    /// <summary>Holds the trailing bar still for <see cref="BarDelay"/> real seconds.</summary>
    internal sealed class HoldStill(Qor_HealthAnim anim) : ReusableRoutine
    {
        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.RealSeconds(anim.BarDelay);
            if (step == 0)
            {
                anim.DelayLerp = true;
                return true;
            }
            anim.DelayLerp = false;
            return false;
        }
    }
}
