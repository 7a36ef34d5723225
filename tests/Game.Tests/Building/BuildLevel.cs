using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Tests.Levels;

namespace HoleDefence.Game.Tests.Building;

/// <summary>An arena from content with the engine's input attached, and a scripted finger that
/// drags defences out of the build tray.</summary>
internal sealed class BuildLevel
{
    public readonly HeadlessHost Host = new(seed: 1);
    public readonly InputState Input;
    public readonly HoleLevel Level;

    public BuildLevel(string scene = "Arena01", int coins = 100)
    {
        GameContent.Register();
        ContentProject.Load(ContentProject.FindContentFolder()!, Host.Context);
        Input = InputState.Attach(Host);
        Assert.True(Host.Scenes.LoadScene(scene));
        Host.Step();
        Level = new HoleLevel(Host);
        Coins.Value = coins;
    }

    public Qor_Tools.Variables.QorIntVariables Coins => Item("Barricade").Coins!;

    public BuildTrayItem Item(string kind) => Level.Find($"Build Tray/Panel/{kind}").GetComponent<BuildTrayItem>()!;

    public LeanSnapZone Pad(string name) => Level.Find(name).GetComponent<LeanSnapZone>()!;

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger goes down on the tray's <paramref name="kind"/>, is carried to the world
    /// point <paramref name="to"/> over <paramref name="frames"/> frames and, unless told to hold,
    /// lifts there.</summary>
    public void Drag(string kind, Vector3 to, int frames = 20, bool lift = true, int id = 1)
    {
        var from = Level.Find($"Build Tray/Panel/{kind}").GetComponent<Image>()!.ScreenPosition;
        var end = ScreenOf(to);
        for (int i = 0; i <= frames; i++)
        {
            Input.SetTouches([(id, Vector2.Lerp(from, end, i / (float)frames))]);
            Host.Step();
        }
        if (!lift) return;
        Input.ClearTouches();
        Host.Step(4);
    }

    public List<BuildDefence> Defences() =>
        [.. Level.Scene.RootObjects.Select(o => o.GetComponent<BuildDefence>()).OfType<BuildDefence>().Where(d => !d.IsDestroyed)];
}
