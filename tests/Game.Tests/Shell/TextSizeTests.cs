/*
 * Loads the project's content folder into a headless host and goes through the scenes of the build
 * settings at two screen sizes, one wide and one tall. In each scene it switches on the panels
 * made in code, then multiplies the font size of each overlay text by its canvas scale and
 * requires at least 12 pixels.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;

namespace HoleDefence.Game.Tests.Shell;

public class TextSizeTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(540, 960)]
    public void No_text_of_any_scene_or_shell_screen_is_smaller_than_12_pixels(int w, int h)
    {
        GameContent.Register();
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        host.Context.GetService<ScreenInfo>().Size = new Vector2(w, h);
        for (int i = 0; i < host.Scenes.SceneCountInBuildSettings; i++)
        {
            Assert.True(host.Scenes.LoadScene(i));
            host.Step(2);
            var scene = host.Scenes.ActiveScene;
            // the screens made in code count too: show them all
            foreach (var o in scene.AllObjects)
                if (o.Name is "Settings Panel" or "Pause Panel" or "Quit Panel") o.SetActive(true);
            int seen = 0;
            foreach (var o in scene.AllObjects)
            {
                var t = o.GetComponent<Text>();
                if (t is null || t.Canvas is not { RenderMode: RenderMode.ScreenSpaceOverlay } canvas) continue;
                seen++;
                // Font size is in canvas units, so the scale decides: size 20 on a canvas scaled
                // to 0.5 is 10 px and fails.
                float px = t.FontSize * canvas.ScaleFactor;
                Assert.True(px >= 12f, $"{scene.Name}: '{o.Name}' ({t.Content}) is {px:0.0} px at {w}x{h}");
            }
            // Without a minimum count, a scene whose texts failed to load would pass with nothing
            // checked.
            Assert.True(seen > 5, $"{scene.Name} has hardly any text");
        }
    }
}
