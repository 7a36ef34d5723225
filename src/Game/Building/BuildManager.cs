using HoleDefence.Engine;

/// <summary>A developer's shortcut: F1 reloads the scene at build index 0, replacing the current one.</summary>
public class BuildManager : Component
{
    protected override void Update()
    {
        if (EngineContext.Current.TryGetService<InputState>(out var input) && input!.GetKeyDown(KeyCode.F1))
            SceneManager.LoadScene(0);
    }
}
