/*
 * Pins the complete text of the checker's messages, from file and line to the advice at the end.
 * Each row of BrokenFiles pairs a broken scene with its one expected error, and the remaining
 * tests cover a duplicate path, which is only a warning, and a tab that is legal. Since whole
 * strings are compared, rewording a message in the loader means updating the row here.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>Broken files as people write them, and the exact line the checker prints for each:
/// plain words, the line to change, the object it sits in.</summary>
public class PlainMessageTests
{
    public PlainMessageTests() => Fixture.Register();

    /// <summary>
    /// The shape matters to the override rows: Plugs has a Target but no Emitter, and the names
    /// Plugs and Zone are near enough to 'Plug' and 'zone' to be suggested.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["templates/Hole.template.yaml"] = "name: Hole\ncomponents: [{type: Target}]\nchildren:\n  - name: Plugs\n    components: [{type: Target}]\n  - name: Zone\n",
    };

    public static TheoryData<string, string> BrokenFiles() => new()
    {
        {
            "objects:\n  - name: Sun\n    components:\n      - type: Target\n     - type: Target\n",
            "test.scene.yaml:5: error: [Sun] not valid YAML: this line does not line up: it starts at column 6, the list item ('- ') on line 4 at column 7; items of one list start at the same column"
        },
        {
            "objects:\n  - name: Pooler\n    components:\n      - type: Target\n\n   - name: Sun\n    components: []\n",
            "test.scene.yaml:6: error: [Sun] not valid YAML: this line does not line up: it starts at column 4, the list item ('- ') on line 2 at column 3; items of one list start at the same column"
        },
        {
            "objects:\n  - name: Hero\n    tag: Player\n   layer: Player\n",
            "test.scene.yaml:4: error: [Hero] not valid YAML: this line does not line up: it starts at column 4, the key on line 3 at column 5; keys of one mapping start at the same column, and a list item starts with '- '"
        },
        {
            "objects:\n  - name: Holes\n    components:\n      - type: AllKinds\n        settings:\n\t  Count: 6\n",
            "test.scene.yaml:6: error: [Holes] not valid YAML: a tab in the indentation: YAML indents with spaces only, so replace the tab with spaces"
        },
        {
            "objects:\n  - name: A\n    children:\n      - name: B\n\t- name: C\n",
            "test.scene.yaml:5: error: [A/C] not valid YAML: a tab in the indentation: YAML indents with spaces only, so replace the tab with spaces"
        },
        {
            "objects:\n  - name: A\n    position: [1, 2, 3\n  - name: B\n",
            "test.scene.yaml:3: error: [A] not valid YAML: the '[' on line 3 is never closed: end the list with ']' on the same line or the lines after it"
        },
        {
            "objects:\n  - name: A\n    components:\n      - {type: AllKinds, settings: {Label: Skor: 10}}\n",
            "test.scene.yaml:4: error: [A] not valid YAML: inside [ ] or { } something stands where a ',' or the closing bracket should: items are separated by ',', and a ': ' inside a value needs quotes (\"a: b\")"
        },
        {
            "objects:\n  - name: A\n    components:\n      - type: AllKinds\n        settings:\n          Label: Skor: 10\n",
            "test.scene.yaml:6: error: [A] not valid YAML: a ': ' inside a value: put the whole value in quotes (\"a: b\"), or start the mapping on a line of its own"
        },
        {
            "objects:\n  - name: A\n    tag: @home\n",
            "test.scene.yaml:3: error: [A] not valid YAML: a value starts with a character YAML keeps for itself ('@', '`' or '%'): put the value in quotes"
        },
        {
            "objects:\n  - name: A\n    tag: 'Player\n",
            "test.scene.yaml:3: error: [A] not valid YAML: a quote opened on this line is never closed: end the text with the same quote mark"
        },
        {
            "objects:\n  - name: \"C:\\data\"\n",
            "test.scene.yaml:2: error: not valid YAML: in a text in double quotes '\\' starts an escape such as \\n: write '\\\\' for a backslash, or use single quotes"
        },
        {
            "objects:\n  - name: A\n    children:\n      - name: B\n        tag: Enemy\n        tag: Wall\n",
            "test.scene.yaml:6: error: [A/B] the key 'tag' appears twice in the same mapping (first on line 5)"
        },
        {
            "objects:\n  - template: templates/Hole.template.yaml\n    name: Hole 1\n    overrides:\n      - {object: Plug, component: Target, settings: {Total: 1}}\n",
            "test.scene.yaml:5: error: [Hole 1] the template templates/Hole.template.yaml has no object 'Plug' to override (did you mean 'Plugs'?)"
        },
        {
            "objects:\n  - template: templates/Hole.template.yaml\n    name: Hole 1\n    overrides:\n      - {object: Plugs, component: Emitter, settings: {}}\n",
            "test.scene.yaml:5: error: [Hole 1] the object 'Hole/Plugs' of templates/Hole.template.yaml has no Emitter to override (it has Target)"
        },
        {
            "objects:\n  - template: templates/Hole.template.yaml\n    name: Hole 1\n    overrides:\n      - {object: zone, active: false}\n",
            "test.scene.yaml:5: error: [Hole 1] the template templates/Hole.template.yaml has no object 'zone' to override (did you mean 'Zone'?)"
        },
        {
            "objects:\n  - name: Wood Pile\n  - name: Wood Pile\n  - name: Hero\n    components: [{type: Links, settings: {Other: Wood Pile}}]\n",
            "test.scene.yaml:5: error: [Hero] the path 'Wood Pile' names more than one object in test.scene.yaml: give them different names (lines 2 and 3)"
        },
    };

    /// <summary>
    /// The override rows show two names at work: the brackets hold the instance's name, 'Hole 1',
    /// while 'Hole/Plugs' is the path inside the template, starting from the template's own root
    /// name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_plain_message_at_the_line_to_change(string yaml, string expected)
    {
        var report = ContentLoader.CheckSceneText(yaml, Files(), settings: Fixture.Settings());
        // One mistake must give one message. A misaligned line could easily set off further parse
        // errors after it, and these would hide the line to change.
        var error = Assert.Single(report.Errors);
        Assert.Equal(expected, error.ToString());
    }

    /// <summary>
    /// Here no reference uses the shared path, so nothing is broken yet and the loader warns. The
    /// last row of BrokenFiles is the counterpart: there a component refers to 'Wood Pile', and the
    /// same ambiguity becomes an error.
    /// </summary>
    [Fact]
    public void Two_objects_with_one_path_are_reported_at_both_even_when_nothing_names_them()
    {
        var report = ContentLoader.CheckSceneText(
            "objects:\n  - name: Hero\n  - template: templates/Hole.template.yaml\n    name: Hole 1\n  - template: templates/Hole.template.yaml\n    name: Hole 1\n",
            Files(), settings: Fixture.Settings());
        Assert.False(report.HasErrors, report.Format());
        // only the top objects: the copies' children share paths too, and saying so would bury the point
        Assert.Equal(
            [
                "test.scene.yaml:3: warning: [Hole 1] 2 objects have the path 'Hole 1' in test.scene.yaml (lines 3 and 5): a reference to it cannot tell them apart, so give them different names",
                "test.scene.yaml:5: warning: [Hole 1] 2 objects have the path 'Hole 1' in test.scene.yaml (lines 3 and 5): a reference to it cannot tell them apart, so give them different names",
            ],
            report.Warnings.Select(w => w.ToString()));
    }

    [Fact]
    public void A_tab_inside_a_block_text_is_text_not_indentation()
    {
        var report = ContentLoader.CheckSceneText(
            "objects:\n  - name: A\n    components:\n      - type: AllKinds\n        settings:\n          Label: |\n            one\n            \ttwo\n",
            Files(), settings: Fixture.Settings());
        Assert.False(report.HasErrors, report.Format());
    }
}
