namespace HoleDefence.Engine.Animation;

/// <summary>The easing curves between keys: each maps the fraction 0..1 of a segment to the
/// fraction of the value change (the standard quadratic, cubic, sine and back shapes).</summary>
internal static class ClipEasing
{
    private const float BackC1 = 1.70158f;
    private const float BackC3 = BackC1 + 1f;

    public static float Apply(KeyEase ease, float u) => ease switch
    {
        KeyEase.Constant => 0f,
        KeyEase.InQuad => u * u,
        KeyEase.OutQuad => 1f - (1f - u) * (1f - u),
        KeyEase.InOutQuad => u < 0.5f ? 2f * u * u : 1f - Square(-2f * u + 2f) / 2f,
        KeyEase.InCubic => u * u * u,
        KeyEase.OutCubic => 1f - Cube(1f - u),
        KeyEase.InOutCubic => u < 0.5f ? 4f * u * u * u : 1f - Cube(-2f * u + 2f) / 2f,
        KeyEase.InSine => 1f - MathF.Cos(u * MathF.PI / 2f),
        KeyEase.OutSine => MathF.Sin(u * MathF.PI / 2f),
        KeyEase.InOutSine => -(MathF.Cos(MathF.PI * u) - 1f) / 2f,
        KeyEase.InBack => BackC3 * u * u * u - BackC1 * u * u,
        KeyEase.OutBack => 1f + BackC3 * Cube(u - 1f) + BackC1 * Square(u - 1f),
        _ => u,
    };

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}
