using HoleDefence.Engine.Content;

[assembly: ContentAssembly]

namespace HoleDefence.Game;

/// <summary>Makes the game's components and data assets known to the content loader. The
/// assembly is also marked, so the loader finds it by itself once the program references it;
/// calling this at start-up makes it explicit.</summary>
public static class GameContent
{
    public static void Register() => ContentTypes.RegisterAssembly(typeof(GameContent).Assembly);
}
