namespace HoleDefence.Engine.Animation;

/// <summary>
/// The parameter side of an animator, as components that only feed it values see it. An animator
/// component implements this; a component holding one as an optional setting skips it when unset.
/// </summary>
public interface IAnimatorParameters
{
    void SetFloat(string name, float value);
}
