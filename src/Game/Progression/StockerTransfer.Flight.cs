using HoleDefence.Engine;

// The flight's progress from 0 to TargetFloat over LerpSpeed seconds of game time.
public partial class StockerTransfer
{
    private float _flightSeconds;
    private float _flightElapsed;

    private void StartFlight()
    {
        // set at once, so a second attempt in the same frame cannot start a second flight on the one carrier
        LerpingNow = true;
        _flightSeconds = LerpSpeed.Alive() ? LerpSpeed!.Value : 0f;
        _flightElapsed = 0f;
    }

    private void AdvanceFlight()
    {
        if (!LerpingNow) return;
        _flightElapsed += Time.DeltaTime;
        float share = _flightSeconds > 0f ? Math.Min(_flightElapsed / _flightSeconds, 1f) : 1f;
        CurrentFloat = TargetFloat * share;
        if (share >= 1f) TransferCompleted();
    }
}
