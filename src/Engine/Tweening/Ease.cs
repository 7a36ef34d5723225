namespace HoleDefence.Engine.Tweening;

/// <summary>
/// How a tween moves from its start to its end value over one loop: the fraction of the way
/// done at each fraction of the time. <see cref="Default"/> (the zero value, what an authored
/// setting left out holds) means the tween world's <see cref="TweenWorld.DefaultEase"/>;
/// <see cref="Curve"/> follows an authored <see cref="TweenCurve"/>.
/// </summary>
public enum Ease
{
    Default,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    Curve,
}
