using HoleDefence.Engine;
using Qor_Tools.Interface;

/// <summary>The selectable end of the pointer: turns selection changes and clicks into event
/// slots. Repeated <see cref="Selected"/> or <see cref="NotSelected"/> calls change nothing more.</summary>
public class Qor_Selected : Component, ISelectable<SceneObject>
{
    public SceneObject? SelectedObject;
    public SceneObject? Selector;
    public bool SelectedNow;
    public QorEventGameObject SelectedEvent = new();
    public QorEventGameObject NotSelectedEvent = new();
    public QorEventGameObject OnClickedEvent = new();
    /// <summary>Guard: selection is in force.</summary>
    public bool SelectOnce;

    public void Selected(SceneObject Value)
    {
        if (SelectOnce) return;
        SelectedObject = SceneObject;
        Selector = Value;
        SelectedNow = true;
        SelectedEvent.Invoke(Value);
        SelectOnce = true;
    }

    public void NotSelected(SceneObject Value)
    {
        if (!SelectOnce) return;
        SelectedObject = null;
        Selector = null;
        SelectedNow = false;
        NotSelectedEvent.Invoke(Value);
        SelectOnce = false;
    }

    public void OnClicked(SceneObject Value)
    {
        SelectedObject = Value;
        OnClickedEvent.Invoke(Value);
    }
}
