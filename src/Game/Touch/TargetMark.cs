using HoleDefence.Engine;
using HoleDefence.Engine.Input.Gestures;

/// <summary>
/// On an enemy: a tap selects it (its <see cref="FingerSelectable"/> calls <see cref="Mark"/>
/// and <see cref="Unmark"/>), its ring shows, and the hero's enemy finder prefers it while it is
/// in range. One enemy of a scene is marked at a time; marking another, a tap elsewhere, or the
/// enemy going out of play (switched off, destroyed) unmarks it; once its collider is off at its
/// death the finder no longer finds it and goes back to the nearest.
/// </summary>
public class TargetMark : Component
{
    public SceneObject? Ring;

    public void Mark()
    {
        if (SceneObject.Scene is not { } scene) return;
        var marks = scene.GetModule<Marks>();
        if (marks.Current.Alive() && !ReferenceEquals(marks.Current, this)) marks.Current!.Release();
        marks.Current = this;
        if (Ring.Alive()) Ring!.SetActive(true);
    }

    public void Unmark()
    {
        if (Ring.Alive()) Ring!.SetActive(false);
        if (SceneObject.Scene is { } scene && scene.TryGetModule<Marks>(out var marks) && ReferenceEquals(marks!.Current, this))
            marks.Current = null;
    }

    /// <summary>Drops the mark, and the selection behind it.</summary>
    private void Release()
    {
        var s = GetComponent<FingerSelectable>();
        if (s is not null && s.IsSelected) s.Deselect();
        Unmark();
    }

    protected override void OnDisable() => Release();

    /// <summary>The enemy marked in <paramref name="scene"/>, or none.</summary>
    public static SceneObject? MarkedIn(Scene? scene) =>
        scene is not null && scene.TryGetModule<Marks>(out var m) && m!.Current.Alive() && m.Current!.IsActiveAndEnabled ? m.Current.SceneObject : null;

    private sealed class Marks : SceneModule
    {
        public TargetMark? Current;

        protected override void OnUnload() => Current = null;
    }
}
