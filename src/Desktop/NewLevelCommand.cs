using System.Text.RegularExpressions;
using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop;

/// <summary>
/// The <c>new-level NAME</c> command: writes content/scenes/NAME.scene.yaml, a playable level on
/// the level shell (a walled floor, two holes, two wood piles, the enemy they clone), and adds it
/// at the end of the build list, so a designer starts from a page that passes
/// <c>check --strict</c> rather than from a copy of another level. The name becomes a file name,
/// so it is held to letters, digits, '-' and '_'; an existing scene is never overwritten.
/// </summary>
internal static partial class NewLevelCommand
{
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex SafeName();

    public static int Run(string name, string? contentFolder, TextWriter output)
    {
        if (!SafeName().IsMatch(name))
        {
            output.WriteLine($"new-level: '{name}' cannot be a level name: use a letter, then letters, digits, '-' or '_' (at most 64), e.g. Harbour02");
            return GameRunner.ExitUsage;
        }
        var content = GameRunner.FindContent(contentFolder);
        if (content is null)
        {
            output.WriteLine("new-level: no content folder found (looked for content/build.yaml above the working folder); name one with --content DIR");
            return GameRunner.ExitUsage;
        }
        var relative = $"scenes/{name}.scene.yaml";
        var file = Path.Combine(content, "scenes", name + ".scene.yaml");
        if (File.Exists(file))
        {
            output.WriteLine($"new-level: {relative} exists already; nothing was changed");
            return GameRunner.ExitFailed;
        }
        var build = Path.Combine(content, ContentProject.BuildFile);
        var buildText = File.ReadAllText(build);
        var project = ContentProject.Read(new FolderContentFiles(content));
        if (project.Scenes.Any(s => s.Name == name))
        {
            output.WriteLine($"new-level: the build list already has a scene named '{name}'; nothing was changed");
            return GameRunner.ExitFailed;
        }
        var updated = AppendScene(buildText, relative);
        if (updated is null)
        {
            output.WriteLine($"new-level: {ContentProject.BuildFile} has no block list under 'scenes:' to add to; nothing was changed (add '- {relative}' by hand)");
            return GameRunner.ExitFailed;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Page(name));
        File.WriteAllText(build, updated);
        output.WriteLine($"wrote {relative} and added it at the end of the build list (build index {project.Scenes.Count}); play it with --scene {name}");
        return GameRunner.ExitOk;
    }

    /// <summary>build.yaml with one more line at the end of its block list under "scenes:"; null
    /// when the list is not written as one item per line.</summary>
    internal static string? AppendScene(string buildText, string scenePath)
    {
        var lines = buildText.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        int start = lines.FindIndex(l => l.TrimEnd() == "scenes:");
        if (start < 0) return null;
        int last = -1;
        string indent = "  ";
        for (int i = start + 1; i < lines.Count; i++)
        {
            var l = lines[i];
            var t = l.TrimStart();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            if (!char.IsWhiteSpace(l[0]) && !t.StartsWith('-')) break; // the next top-level key
            if (!t.StartsWith("- ", StringComparison.Ordinal)) break;
            last = i;
            indent = l[..(l.Length - t.Length)];
        }
        if (last < 0) return null;
        lines.Insert(last + 1, indent + "- " + scenePath);
        return string.Join('\n', lines);
    }

    private static string Page(string name) => $$$"""
        # {{{name}}}: a walled floor with two holes and two wood piles, on the level shell. See
        # docs/content-format.md, "Making a level", and docs/components.md for what each part can hold.
        objects:
          # The game, the hero (it starts where the shell is placed), the camera, the sound, the interface.
          - template: templates/LevelShell.template.yaml
            position: [0, 0, -8]
            overrides:
              - object: Holes
                component: HoleCoverController
                settings: {OpenNewHoleStartRate: 6, ChangeLevelTime: 4, MaxEnemyInScene: 8, EnemySpawnRate: 2.4, EnemyHealth: 150}
              - object: Canvas/InGame/Hint
                component: Text
                settings: {Content: "Carry logs from a WOOD ring to an open hole: 3 logs plug it"}

          # The arena: the floor (walked on) and the walls (walked round).
          - name: Ground
            tag: Ground
            layer: Ground
            position: [0, -0.5, 0]
            scale: [26, 1, 26]
            components:
              - type: BoxCollider
              - type: MeshRenderer
                settings: {Mesh: Box, SharedMaterials: [assets/materials/Ground.asset.yaml]}
          - {template: templates/Wall.template.yaml, name: Wall North, position: [0, 1, 12.5], scale: [26, 2, 1]}
          - {template: templates/Wall.template.yaml, name: Wall South, position: [0, 1, -12.5], scale: [26, 2, 1]}
          - {template: templates/Wall.template.yaml, name: Wall East, position: [12.5, 1, 0], scale: [1, 2, 24]}
          - {template: templates/Wall.template.yaml, name: Wall West, position: [-12.5, 1, 0], scale: [1, 2, 24]}

          # The holes: each clones the enemy below and tells the level when it is sealed.
          - {template: templates/Hole.template.yaml, name: Hole 1, position: [-5, 0, 5], with: {Enemy: Blueprints/Brawler, Level: Level/Holes}}
          - {template: templates/Hole.template.yaml, name: Hole 2, position: [5, 0, 5], with: {Enemy: Blueprints/Brawler, Level: Level/Holes}}

          # Wood to carry to the holes.
          - {template: templates/WoodPile.template.yaml, name: Wood Pile 1, position: [-9, 0, -9]}
          - {template: templates/WoodPile.template.yaml, name: Wood Pile 2, position: [9, 0, -9]}

          # The enemy the holes clone, switched off so nothing in play sees it; its death is wired in its template.
          - name: Blueprints
            active: false
            children:
              - {template: templates/HuntingBrawler.template.yaml, with: {Level: Level/Holes, Score: Level/Canvas/InGame/Score}}

        """;
}
