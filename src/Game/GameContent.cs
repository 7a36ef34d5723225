using HoleDefence.Engine.Content;

namespace HoleDefence.Game;

/// <summary>Makes the game's components and data assets known to the content loader; the
/// program calls it once at start-up, before any content is read.</summary>
public static class GameContent
{
    public static void Register() => ContentTypes.RegisterAssembly(typeof(GameContent).Assembly);
}
