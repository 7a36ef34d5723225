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
    /// <summary>How loud the voices can get together at the gains they play at now (a voice that
    /// ended since the frame began still counts, which only errs on the quiet side).</summary>
    private float _soundingSum;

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
        _soundingSum = sum * h;
    }

    /// <summary>A voice about to start: when it would push the sum past the ceiling, it starts at
    /// what room is left, so the sum can't clip now; the end of the frame turns everything down
    /// together. Turning every voice down at each start would cost a walk of the whole mix per
    /// sound, and a crowd of hits starts hundreds in a frame.</summary>
    private void AdmitToHeadroom(AudioVoice v)
    {
        var output = Output;
        float c = Contribution(v);
        output.PeakSum += c;
        float h = output.Headroom;
        float room = Ceiling(output) - _soundingSum;
        float f = c <= 0f || c * h <= room ? h : MathF.Max(0f, room) / c;
        v.Gain = v.RawGain * f;
        _soundingSum += c * f;
    }

    private static float Ceiling(AudioOutput output) => float.IsFinite(output.Ceiling) ? Math.Clamp(output.Ceiling, 0f, 1f) : 1f;

    private static float Target(AudioOutput output, float sum)
    {
        float ceiling = Ceiling(output);
        return sum > ceiling ? ceiling / sum : 1f;
    }

    private void SetHeadroom(AudioOutput output, float h)
    {
        output.Headroom = h;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Gain = _voices[i].RawGain * h;
    }
}
