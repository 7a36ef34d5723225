namespace Qor_Tools.Interface;

/// <summary>Something the pointer can select. The game uses it with a scene object: the caller
/// passes its own object to both operations.</summary>
public interface ISelectable<T>
{
    void Selected(T damageTaken);

    void NotSelected(T Value);
}
