using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Bot;

/// <summary>
/// The buttons a player could press now: shown, interactable, and the topmost thing under their
/// centre. A button is known by its object's name and the texts on it ("NextButton", "NEXT"),
/// never by where it sits, so a screen that is laid out anew still works.
/// </summary>
public sealed class ScreenButtons
{
    private readonly List<Button> _buttons = [];
    private readonly List<Text> _texts = [];
    private Scene? _scene;
    private int _scannedAtFrame = int.MinValue;

    /// <summary>Frames between two walks of the scene for buttons (a screen may add them late).</summary>
    public int RescanFrames { get; set; } = 30;

    /// <summary>The screen point at the centre of a pressable button whose name or label holds
    /// <paramref name="word"/> (any case); false when there is none.</summary>
    public bool TryFind(Scene scene, string word, out Vector2 centre, out Button? button)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scan(scene);
        centre = default;
        button = null;
        if (!scene.TryGetModule<UIEventSystem>(out var ui)) return false;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.Alive() || !b.IsActiveAndEnabled || !b.Interactable || !Names(b, word)) continue;
            var at = b.ScreenRect.Center;
            // covered by another panel, it cannot be pressed
            if (!ReferenceEquals(OwnerButton(ui!.HitTest(at)), b)) continue;
            centre = at;
            button = b;
            return true;
        }
        return false;
    }

    private void Scan(Scene scene)
    {
        int frame = Time.FrameCount;
        if (ReferenceEquals(scene, _scene) && frame - _scannedAtFrame < RescanFrames) return;
        _scene = scene;
        _scannedAtFrame = frame;
        _buttons.Clear();
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].GetComponent<Button>() is { } b) _buttons.Add(b);
    }

    private bool Names(Button b, string word)
    {
        if (b.SceneObject.Name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        _texts.Clear();
        b.SceneObject.GetComponentsInChildren(false, _texts);
        for (int i = 0; i < _texts.Count; i++)
            if (_texts[i].Content.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static Button? OwnerButton(UIElement? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } b) return b;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }
}
