namespace HoleDefence.Engine.Services;

/// <summary>The game asks to end (a quit button): the window closes after the frame, and the
/// preferences are saved on the way out as on the close button. A host without a window just
/// remembers the request.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; set; }
}

public static class Application
{
    public static void Quit() => EngineContext.Current.GetService<ApplicationState>().QuitRequested = true;

    public static bool QuitRequested => EngineContext.Current.GetService<ApplicationState>().QuitRequested;
}
