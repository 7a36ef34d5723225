/*
 * Builds the text of a starter level as one YAML string, without touching disk or engine state, so
 * writing and checking the page is left to the caller. The only input is the level's name; the
 * layout is constant, so the same name gives the same text. Objects refer to each other by path
 * inside that text, so renaming Blueprints, for instance, means changing the Enemy value of both
 * holes too.
 */
namespace HoleDefence.Game;

/// <summary>
/// The page the <c>new-level</c> command writes: a playable level on the level shell (a walled
/// floor, two holes, two wood piles, three build pads and the brawler they clone) that passes <c>check --strict</c>,
/// for a designer to move things about in rather than copying another level.
/// </summary>
public static class NewLevelPage
{
    /// <summary>
    /// Three dollar signs make only triple braces an insertion, so the single and double braces of
    /// the YAML mappings stay literal; nesting mappings until three braces meet would break the
    /// literal. The closing quotes' indentation is stripped from each line, which puts "objects:"
    /// at column zero, and the blank line before them ends the text with a line break. The name
    /// goes unescaped into the opening YAML comment, so it must be a single line. The arena's
    /// numbers depend on each other: taking boxes as one unit wide, the floor reaches 13 from the
    /// centre, walls centred at 12.5 cover 12 to 13, and the east and west walls are 24 long to fit
    /// between the other two.
    /// </summary>
    public static string Text(string name) => $$$"""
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

          # Pads a defence from the build tray snaps onto: two barricades, a turret.
          - {template: templates/BuildZone.template.yaml, name: Barricade Pad 1, position: [-5, 0, 0.5]}
          - {template: templates/BuildZone.template.yaml, name: Barricade Pad 2, position: [5, 0, 0.5]}
          - {template: templates/BuildZone.template.yaml, name: Turret Pad, position: [0, 0, 5], overrides: [{component: LeanSnapZone, settings: {SnapPolicy: [Turret]}}]}

          # The enemy the holes clone, switched off so nothing in play sees it; its death is wired in its template.
          - name: Blueprints
            active: false
            children:
              - {template: templates/HuntingBrawler.template.yaml, with: {Level: Level/Holes}}

        """;
}
