/*
 * Checks that an instance can hand scene objects to the parameters its template names with a
 * dollar sign, and that mistakes in doing so are reported at the right place. The loading tests
 * invoke the Emitter of each instance and read what the Level object and its Log recorded. The
 * checking tests compare the complete text of each diagnostic. Scenes are put together as an
 * objects line, then the Level text, then the objects under test, and the expected line numbers
 * depend on that order.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>Template parameters: a template names objects of the scene as $Name, and each
/// instance hands them in with 'with:'.</summary>
public class TemplateParameterTests
{
    public TemplateParameterTests() => Fixture.Register();

    /// <summary>A target whose death tells the level (a parameter) and says which one died.</summary>
    private const string Enemy = """
        name: Enemy
        parameters:
          Level: the object with the level's Target, told when this one dies
          Label: {about: a text to note the death on, optional: true}
        components:
          - type: Emitter
            settings:
              Fired:
                - {target: $Level, component: Target, call: Touch, arg: Enemy}
                - {target: $Level/Log, component: Target, call: Say, arg: died}
          - type: Links
            settings: {Other: $Label, MustHave: assets/Counter.asset.yaml}
        """;

    /// <summary>
    /// Boss has no components of its own: its top object is an instance of Enemy, and its parameter
    /// Arena is handed on as Enemy's Level. An object given to Boss must therefore pass through two
    /// templates before a binding can use it.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["templates/Enemy.template.yaml"] = Enemy,
        ["assets/Counter.asset.yaml"] = "type: Counter\n",
        // a template whose top object is an instance of another, passing its own parameter on
        ["templates/Boss.template.yaml"] = "name: Boss\nparameters: {Arena: the level}\ntemplate: templates/Enemy.template.yaml\nwith: {Level: $Arena}\n",
    };

    private const string Level = "  - name: Level\n    components: [{type: Target}]\n    children: [{name: Log, components: [{type: Target}]}]\n";

    [Fact]
    public void Each_instance_calls_the_object_it_was_handed_and_itself()
    {
        Fixture.Host();
        var scene = ContentLoader.LoadSceneText("objects:\n" + Level + """
              - {template: templates/Enemy.template.yaml, name: A, with: {Level: Level}}
              - {template: templates/Enemy.template.yaml, name: B, with: {Level: Level, Label: Level/Log}}
              - {template: templates/Boss.template.yaml, with: {Arena: Level}}
            """, Files(), settings: Fixture.Settings());
        var level = scene.RootObjects.Single(o => o.Name == "Level");
        foreach (var name in new[] { "A", "B", "Boss" })
            scene.RootObjects.Single(o => o.Name == name).GetComponent<Emitter>()!.Fired.Invoke();
        // The template writes the argument as Enemy, its own top object, and each instance passes
        // itself instead. Boss does too, although its Emitter comes from the inner template. The
        // order follows the loop, not the scene.
        Assert.Equal(["Touch(A)", "Touch(B)", "Touch(Boss)"], level.GetComponent<Target>()!.Calls);
        Assert.Equal(["Say(died)", "Say(died)", "Say(died)"], level.Transform.Find("Log")!.SceneObject.GetComponent<Target>()!.Calls);
        // Label is optional and A leaves it out, so the setting that names it stays null. B hands
        // in Level/Log and gets that object.
        Assert.Null(scene.RootObjects.Single(o => o.Name == "A").GetComponent<Links>()!.Other);
        Assert.Equal("Log", scene.RootObjects.Single(o => o.Name == "B").GetComponent<Links>()!.Other!.Name);
    }

    /// <summary>
    /// A clone replaces references to its own parts but keeps those that lead outside. The single
    /// entry shows both: the original Level was called, and the argument was the copy. The name is
    /// read from the copy, so the test does not depend on how clones are named.
    /// </summary>
    [Fact]
    public void A_clone_of_an_instance_keeps_calling_the_object_it_was_handed()
    {
        Fixture.Host();
        var scene = ContentLoader.LoadSceneText("objects:\n" + Level + "  - {template: templates/Enemy.template.yaml, name: A, with: {Level: Level}}\n",
            Files(), settings: Fixture.Settings());
        var copy = SceneObject.Instantiate(scene.RootObjects.Single(o => o.Name == "A"));
        copy.GetComponent<Emitter>()!.Fired.Invoke();
        Assert.Equal([$"Touch({copy.Name})"], scene.RootObjects.Single(o => o.Name == "Level").GetComponent<Target>()!.Calls);
    }

    public static TheoryData<string, string> Faults() => new()
    {
        {
            "  - {template: templates/Enemy.template.yaml, name: A, with: {Level: Level, Levle: Level}}\n",
            "test.scene.yaml:5: error: [A] with: the template templates/Enemy.template.yaml has no parameter 'Levle' (did you mean 'Level'?); it takes Level, Label"
        },
        {
            "  - {template: templates/Enemy.template.yaml, name: A, with: {Level: Levl}}\n",
            "test.scene.yaml:5: error: [A] with: Level: no object at the path 'Levl' in test.scene.yaml (did you mean 'Level'?)"
        },
        {
            "  - {template: templates/Enemy.template.yaml, name: A, with: {Level: Level/Log}}\n",
            "test.scene.yaml:5: error: [A] with: Level is 'Level/Log', which has no object 'Log' below it, and templates/Enemy.template.yaml:10 names '$Level/Log'"
        },
        {
            "  - {template: templates/Enemy.template.yaml, name: A, with: {Level: Bare}}\n  - name: Bare\n    children: [{name: Log, components: [{type: Target}]}]\n",
            "test.scene.yaml:5: error: [A] with: Level is 'Bare', which has no Target, but templates/Enemy.template.yaml:9 calls or holds its Target"
        },
        {
            "  - {template: templates/Enemy.template.yaml, name: A}\n",
            "test.scene.yaml:5: warning: [A] the template templates/Enemy.template.yaml takes the parameter 'Level' but this instance does not give it, so what the template names as $Level stays empty: add 'with: {Level: path}'; Level is the object with the level's Target, told when this one dies"
        },
        {
            "  - {template: templates/Boss.template.yaml}\n",
            "test.scene.yaml:5: warning: [Boss] the template templates/Boss.template.yaml takes the parameter 'Arena' but this instance does not give it, so what the template names as $Arena stays empty: add 'with: {Arena: path}'; Arena is the level"
        },
        {
            "  - name: Hero\n    components: [{type: Links, settings: {Other: $Level, MustHave: assets/Counter.asset.yaml}}]\n",
            "test.scene.yaml:6: error: [Hero] no object at the path '$Level' in test.scene.yaml: '$' starts a template parameter, and only a template file has parameters (did you mean 'Level'?)"
        },
        {
            "  - name: Hero\n    components: [{type: Links, settings: {Prefab: {template: templates/Enemy.template.yaml}, MustHave: assets/Counter.asset.yaml}}]\n",
            "test.scene.yaml:6: warning: [Hero] the template templates/Enemy.template.yaml takes Level, which a reference to the file cannot hand in, so its copies name nothing there: place an instance with 'with:' (under a switched-off parent) and name that instead"
        },
        {
            "  - name: Hero\n    with: {Level: Level}\n",
            "test.scene.yaml:6: error: [Hero] 'with' hands objects to a template's parameters: it belongs to a template instance (an object with 'template:')"
        },
        {
            "  - name: Hero\n    parameters: {Level: the level}\n",
            "test.scene.yaml:6: error: [Hero] 'parameters' declares what a template takes, on the top object of a template file; an instance hands objects in with 'with:'"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_a_parameter_is_reported_where_it_is_written(string objects, string expected)
    {
        var report = ContentLoader.CheckSceneText("objects:\n" + Level + objects, Files(), settings: Fixture.Settings());
        // The whole list is compared, so an additional diagnostic fails the case as well.
        Assert.Equal([expected], report.Diagnostics.Select(d => d.ToString()));
    }

    [Fact]
    public void An_override_that_replaces_the_setting_needs_no_parameter_and_a_misspelt_one_in_the_template_is_an_error()
    {
        var files = Files();
        // The override replaces the full Fired list, and with it both uses of $Level. Nothing is
        // left that needs the parameter, so the missing 'with:' gives no warning.
        var report = ContentLoader.CheckSceneText("objects:\n" + Level + """
              - template: templates/Enemy.template.yaml
                name: A
                overrides:
                  - {component: Emitter, settings: {Fired: [{target: Level, component: Target, call: Ping}]}}
            """, files, settings: Fixture.Settings());
        Assert.True(report.Diagnostics.Count == 0, report.Format());

        // Only the first binding changes, because the second reads $Level/Log and does not match
        // the searched text. The new text goes into the same file set, and the next check reads it
        // from there.
        files["templates/Enemy.template.yaml"] = Enemy.Replace("target: $Level, component", "target: $Levle, component", StringComparison.Ordinal);
        report = ContentLoader.CheckSceneText("objects:\n" + Level + "  - {template: templates/Enemy.template.yaml, name: A, with: {Level: Level}}\n", files, settings: Fixture.Settings());
        Assert.Equal(["templates/Enemy.template.yaml:9: error: [Enemy] '$Levle': the template templates/Enemy.template.yaml declares no parameter 'Levle' (did you mean 'Level'?); it declares Level, Label"],
            report.Diagnostics.Select(d => d.ToString()));
    }
}
