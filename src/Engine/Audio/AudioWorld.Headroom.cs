namespace HoleDefence.Engine.Audio;

/// <summary>
/// Headroom: the backend adds the voices up, and a sum past full scale clips. Each frame the world
/// adds up how loud every voice can get over the next stretch of play (its gain times the loudest
/// sample of its clip there, from <see cref="ClipPeaks"/>); when that passes the output's ceiling,
/// every voice is turned down by the same factor at once, and the factor comes back over the
/// output's release time. The sum is a worst case (peaks meeting in one sample), so what it lets
/// through can never clip.
/// </summary>
public sealed partial class AudioWorld
{
    /// <summary>The shortest stretch looked ahead: a frame or two, and more when frames are long.</summary>
    private const float MinLookAhead = 0.05f;

    private float _lookAhead = MinLookAhead;

    private float Contribution(AudioVoice v) =>
        v.Paused ? 0f : v.RawGain * v.Clip.PeakAhead(v.Position, _lookAhead * MathF.Max(0.01f, v.Source.Pitch), loop: !v.OneShot && v.Source.Loop);

    private void ApplyHeadroom(float dt)
    {
        var output = Output;
        _lookAhead = MathF.Max(MinLookAhead, 2f * dt);
        float sum = 0f;
        for (int i = 0; i < _voices.Count; i++) sum += Contribution(_voices[i]);
        output.PeakSum = sum;
        float target = Target(output, sum);
        float h = output.Headroom;
        if (target < h) h = target;
        else if (h < target) h = output.HeadroomRelease > 0f ? MathF.Min(target, h + dt / output.HeadroomRelease) : target;
        SetHeadroom(output, h);
    }

    /// <summary>A voice about to start: when it would push the sum past the ceiling, everything is
    /// turned down now rather than at the end of the frame.</summary>
    private void AdmitToHeadroom(AudioVoice v)
    {
        var output = Output;
        float sum = output.PeakSum + Contribution(v);
        output.PeakSum = sum;
        float target = Target(output, sum);
        if (target >= output.Headroom)
        {
            v.Gain = v.RawGain * output.Headroom;
            return;
        }
        SetHeadroom(output, target);
        for (int i = 0; i < _voices.Count; i++)
            if (!ReferenceEquals(_voices[i], v) && !_voices[i].Paused) output.Backend?.Update(_voices[i]);
    }

    private static float Target(AudioOutput output, float sum)
    {
        float ceiling = float.IsFinite(output.Ceiling) ? Math.Clamp(output.Ceiling, 0f, 1f) : 1f;
        return sum > ceiling ? ceiling / sum : 1f;
    }

    private void SetHeadroom(AudioOutput output, float h)
    {
        output.Headroom = h;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Gain = _voices[i].RawGain * h;
    }
}
