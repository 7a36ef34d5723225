using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

/// <summary>
/// The loading routine shared by the save manager and the menu controller: starts an asynchronous
/// load of a build index, shows the loading screen and, every frame until the switch, the progress
/// on a bar and as a percentage.
/// </summary>
internal static class LoadingProgress
{
    /// <summary>The load's own progress reaches this while the scene is being prepared; the switch
    /// itself takes it to 1 (and replaces the scene showing the bar).</summary>
    public const float PreparedProgress = 0.9f;

    /// <summary>The bar fill for a load progress: the preparing span mapped onto the whole bar.</summary>
    public static float Fill(float progress) => Math.Clamp(progress / PreparedProgress, 0f, 1f);

    /// <summary>The percentage text for a fill, in the general number format, unrounded.</summary>
    public static string Percent(float fill) => (fill * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    public static IEnumerator<Wait> Run(int sceneIndex, SceneObject? loadingScreen, Image? slider, Text? loadingText)
    {
        var load = SceneManager.LoadSceneAsync(sceneIndex);
        if (load is null) yield break; // refused and logged by the scene director; this scene goes on
        bool shown = false;
        if (loadingScreen.Alive())
        {
            loadingScreen!.SetActive(true);
            shown = true;
        }
        while (!load.IsDone)
        {
            if (load.Error is not null)
            {
                // The load failed (logged by the director) or a later one replaced it: take the
                // overlay down unless that later load is still on its way.
                if (shown && !EngineContext.Current.Scenes.HasPendingLoad && loadingScreen.Alive()) loadingScreen!.SetActive(false);
                yield break;
            }
            float fill = Fill(load.Progress);
            if (slider.Alive()) slider!.FillAmount = fill;
            if (loadingText.Alive()) loadingText!.Content = Percent(fill);
            yield return Wait.NextFrame;
        }
    }
}
