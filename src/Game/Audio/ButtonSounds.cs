using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace Qor_Tools.Audio;

/// <summary>
/// Gives every button of the scene a click: before the first frame it finds each
/// <see cref="Button"/> (shown or not) and adds the playing of <see cref="Click"/> to its slot, so
/// no button has to be wired one by one.
/// </summary>
public class ButtonSounds : Component
{
    [Required] public Qor_AudioEvent? Click;

    private Action? _play;

    protected override void Start()
    {
        _play ??= Play;
        var objects = SceneObject.Scene!.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var button = objects[i].GetComponent<Button>();
            if (button is null) continue;
            button.OnClick.RemoveListener(_play);
            button.OnClick.AddListener(_play);
        }
    }

    private void Play()
    {
        if (Click.Alive()) Click!.Play(null);
    }
}
