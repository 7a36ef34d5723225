using HoleDefence.Engine;
using HoleDefence.Engine.Tweening;

// The flight: CurrentFloat tweened to TargetFloat over LerpSpeed seconds with the tween world's
// default easing. The delegates are made once per zone, so a transfer allocates nothing.
public partial class StockerTransfer
{
    private Func<float>? _getProgress;
    private Action<float>? _setProgress;
    private Action? _flightStarted;
    private Action? _flightLanded;

    private void StartFlight()
    {
        _getProgress ??= () => CurrentFloat;
        _setProgress ??= v => CurrentFloat = v;
        _flightStarted ??= () => LerpingNow = true;
        _flightLanded ??= TransferCompleted;
        // set at once too: the tween reports its start at the world's next update, and a second
        // attempt before that would start a second flight on the one carrier
        LerpingNow = true;
        float seconds = LerpSpeed.Alive() ? LerpSpeed!.Value : 0f;
        TweenWorld.Of(this).Float(_getProgress, _setProgress, TargetFloat, seconds)
            .OnStart(_flightStarted)
            .OnComplete(_flightLanded);
    }
}
