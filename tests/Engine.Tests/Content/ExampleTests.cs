/*
 * Checks the example folder with ContentCheck, then loads it into a HeadlessHost and fires the
 * emitter's events to see that references, event calls and template overrides work in play. The
 * expected names and numbers come from the example files, so the two must change together.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>The example content the fuzz test mutates: it checks clean and plays.</summary>
public class ExampleTests
{
    /// <summary>
    /// Resolved beside the test assembly, so the examples have to be copied to the build output.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Examples");

    public ExampleTests() => Fixture.Register();

    [Fact]
    public void The_examples_check_clean_and_the_arena_plays()
    {
        var output = new StringWriter();
        Assert.True(ContentCheck.Run(Folder, output) == 0, output.ToString());

        var host = new HeadlessHost();
        ContentProject.Load(Folder, host.Context);
        SceneManager.LoadScene("Arena");
        host.Step(2);
        var hero = SceneObject.FindWithTag("Player")!;
        var emitter = hero.GetComponent<Emitter>()!;
        emitter.Fired.Invoke();
        emitter.Amount.Invoke(40);
        var target = hero.GetComponent<Target>()!;
        // 42 is Add(2) plus Add(40): the 2 comes from the content, the 40 from the Invoke above.
        Assert.Equal(42, target.Total);
        Assert.Equal(["Ping", "Add(2)", "Scale(0.5)", "Say(merhaba)", "Toggle(False)", "Touch(Enemies)", "Add(40)"], target.Calls);
        Assert.Equal(1, hero.GetComponent<Links>()!.Asset!.Value);
        var grunts = SceneObject.FindGameObjectsWithTag("Enemy");
        Assert.Equal(["Grunt 1", "Grunt 2"], grunts.Select(g => g.Name));
        Assert.Equal(9, grunts[1].GetComponent<AllKinds>()!.Count);
        emitter.Hit.Invoke(hero);
        Assert.False(grunts[0].ActiveSelf);
    }
}
