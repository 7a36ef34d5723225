using System.Numerics;

namespace HoleDefence.Engine.Input.Gestures;

// World selection: picks through the main camera, press and tap selection, tap-elsewhere and
// lift deselection. Runs inside the finger notifications of Process.
public sealed partial class GestureSystem
{
    /// <summary>The selectable under a screen point (through the main camera), or null.</summary>
    public FingerSelectable? PickAt(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.FarClipPlane, Settings.SelectionLayers, QueryTriggerInteraction.Ignore))
            return null;
        var s = hit.Collider.SceneObject.GetComponentInParent<FingerSelectable>();
        return s is { IsActiveAndEnabled: true } ? s : null;
    }

    private void PressWorld(Finger f)
    {
        var s = PickAt(f.ScreenPosition);
        if (s is { SelectOn: SelectTrigger.FingerDown }) s.Select(f);
    }

    private void TapWorld(Finger f)
    {
        var hit = PickAt(f.ScreenPosition);
        _scratch.Clear();
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!s.IsSelected || ReferenceEquals(s, hit) || !s.DeselectOnTapElsewhere) continue;
            // another finger still holds it: not this tap's to drop
            if (s.SelectingFinger is { Set: true } holder && !ReferenceEquals(holder, f)) continue;
            _scratch.Add(s);
        }
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].Deselect();
        _scratch.Clear();
        if (hit is { SelectOn: SelectTrigger.FingerTap, IsSelected: false }) hit.Select(f);
    }

    private void ReleaseBy(Finger f)
    {
        _scratch.Clear();
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!s.IsSelected || !ReferenceEquals(s.SelectingFinger, f)) continue;
            if (s.DeselectOnUp) _scratch.Add(s);
            // stays selected, but the finger record is reused for later touches
            else s.LoseFinger();
        }
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].Deselect();
        _scratch.Clear();
    }

    /// <summary>Deselects every selected selectable.</summary>
    public void DeselectAll()
    {
        _scratch.Clear();
        for (int i = 0; i < _selectables.Count; i++) if (_selectables[i].IsSelected) _scratch.Add(_selectables[i]);
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].Deselect();
        _scratch.Clear();
    }
}
