/*
 * Checks how load progress becomes the loading bar and its text, first as plain calculations and
 * then during a real load on a FlowRig. To look at a load part way through, GatedSource halts the
 * preparing thread at one half and two events pass control back and forth: HalfWay tells the test
 * it has got there, and Go lets it finish.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Flow;

public class LoadingBarTests
{
    /// <summary>
    /// Progress is divided by 0.9 and held between 0 and 1: 0.45 / 0.9 = 0.5, while 1 and -0.1 are
    /// cut to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]   // prepared: the bar is full before the switch
    [InlineData(1f, 1f)]
    [InlineData(-0.1f, 0f)]
    public void The_load_progress_fills_the_whole_bar(float progress, float fill)
    {
        Assert.Equal(fill, LoadingProgress.Fill(progress), 5);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.125f, "12.5%")] // not rounded to whole percent
    [InlineData(1f, "100%")]
    public void The_text_is_the_fill_as_an_unrounded_percentage(float fill, string text)
    {
        Assert.Equal(text, LoadingProgress.Percent(fill));
    }

    /// <summary>A level whose preparation stops half way until the test lets it finish.</summary>
    private sealed class GatedSource(string name) : ISceneSource
    {
        public readonly ManualResetEventSlim HalfWay = new();
        public readonly ManualResetEventSlim Go = new();
        public string Name { get; } = name;

        /// <summary>
        /// Runs on the worker thread. The wait is limited to 30 s so that a failed test does not
        /// leave the thread blocked for good.
        /// </summary>
        public object? Prepare(Action<float> progress)
        {
            progress(0.5f);
            HalfWay.Set();
            Go.Wait(TimeSpan.FromSeconds(30));
            progress(1f);
            return null;
        }

        public void Build(Scene scene, object? prepared) => new SceneObject("Arrived");
    }

    [Fact]
    public void The_routine_shows_the_loading_screen_and_the_progress_every_frame_until_the_switch()
    {
        var rig = new FlowRig(scenes: 2);
        var gated = new GatedSource("Slow");
        // Appended after Level0 and Level1, which gives it index 2, the next stop from level 1.
        rig.Host.Scenes.SetBuildList([.. rig.Host.Scenes.BuildList, gated]);
        rig.Open(1);
        // Must be set before the load starts: Prepare blocks until Go is set, and the test can
        // only set it if it is not the thread being blocked.
        rig.Host.Scenes.PrepareOnWorkerThread = true;
        var menu = rig.Menu;

        menu.NextRandomScene(); // index 2, the gated level
        Assert.True(menu.LoadingScreen!.ActiveSelf);
        Assert.True(gated.HalfWay.Wait(TimeSpan.FromSeconds(30)));
        rig.Host.Step();
        // Half prepared must show as half a bar. A load progress of 0.5 would fill about 0.56, so
        // one half here corresponds to a progress of 0.45.
        Assert.Equal(0.5f, menu.Slider!.FillAmount, 5);
        // The percentage is not rounded, so digits after the 50 are tolerated and just both ends
        // of the text are checked.
        Assert.StartsWith("50", menu.LoadingText!.Content);
        Assert.EndsWith("%", menu.LoadingText.Content);

        gated.Go.Set();
        // Waits for the worker to finish, so that the single step below is enough to make the
        // switch.
        Assert.True(rig.Host.Scenes.WaitForPreparation(TimeSpan.FromSeconds(30)));
        rig.Host.Step();
        Assert.Equal("Slow", rig.Scene.Name);
    }

    [Fact]
    public void A_load_that_is_refused_leaves_the_scene_and_its_screens_as_they_were()
    {
        var rig = new FlowRig(scenes: 2).Open(1);
        var menu = rig.Menu;
        // Level 1 is the last scene of this build list, so the rotation turns to MinRandomScene
        // and asks for index 5, which does not exist.
        menu.MinRandomScene = 5; // not in the build list
        menu.NextRandomScene();
        rig.Host.Step(2);
        Assert.Equal(1, rig.Scene.BuildIndex);
        Assert.False(menu.LoadingScreen!.ActiveSelf);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("build index 5"));
    }
}
