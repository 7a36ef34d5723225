/*
 * Loads a scene whose animation components, clips and event slots are all written in YAML, then
 * drives it as a player pressing buttons would. Registration comes first so that the component
 * names in the text resolve. An in-memory file set supplies the clips, and invoking a button's
 * CustomEvent runs the bound call on the Hero. The host is then stepped by 0.1 s frames, and the
 * current clip's name and the Body's X show which clip is on.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Motion;

/// <summary>The clip helpers as designers wire them: clips and transitions in settings, plays from event slots.</summary>
public class AnimancerContentTests
{
    public AnimancerContentTests() => GameContent.Register();

    /// <summary>
    /// The only key sits at time 0, so the clip holds Body at X = x for its whole half second. One
    /// read of X is then enough to tell the clips apart: 0 is Idle, 3 is Wave, 6 is Cheer. The text
    /// carries no name, so the clip names asserted later come from the file paths.
    /// </summary>
    private static string Clip(float x) => $"type: AnimationClip\nsettings:\n  length: 0.5\n  curves: [{{path: Body, keys: [{{time: 0, value: [{x}, 0, 0]}}]}}]\n";

    [Fact]
    public void Buttons_play_clips_by_index_and_a_transition_end_slot_is_bound_in_content()
    {
        var files = new MemoryContentFiles
        {
            ["clips/Idle.asset.yaml"] = Clip(0),
            ["clips/Wave.asset.yaml"] = Clip(3),
            ["clips/Cheer.asset.yaml"] = Clip(6),
        };
        const string scene = """
            objects:
              - name: Hero
                components:
                  - type: ClipPlayer
                    settings: {DefaultClip: clips/Idle.asset.yaml}
                  - type: AnimancerPlay
                    settings:
                      _Animancer: Hero
                      _Transition: 0
                      _AnimationClips: [clips/Wave.asset.yaml, clips/Cheer.asset.yaml]
                      ReturnAnim: clips/Idle.asset.yaml
                  - type: AnimancerMoreAnim
                    settings:
                      _Animancer: Hero
                      _Animation:
                        - clip: clips/Cheer.asset.yaml
                          fadeDuration: 0
                          onEnd: [{target: Hero, component: AnimancerPlay, call: PlayAnim, arg: 0}]
                children:
                  - name: Body
              - name: Wave Button
                components:
                  - type: CustomEvent
                    settings:
                      CustomEvents: [{target: Hero, component: AnimancerPlay, call: PlayThenReturnAnim, arg: 0}]
              - name: Cheer Button
                components:
                  - type: CustomEvent
                    settings:
                      CustomEvents: [{target: Hero, component: AnimancerMoreAnim, call: PlayAnim, arg: 0}]
            """;
        var host = new HeadlessHost { FrameDelta = 0.1f };
        var loaded = ContentLoader.LoadSceneText(scene, files);
        var hero = loaded.RootObjects.Single(o => o.Name == "Hero");
        var player = hero.GetComponent<ClipPlayer>()!;
        var body = hero.Transform.Find("Body")!;
        CustomEvent Button(string name) => loaded.RootObjects.Single(o => o.Name == name).GetComponent<CustomEvent>()!;
        host.Step();
        Assert.Equal("Idle", player.CurrentState!.Clip.Name);

        // Argument 0 picks Wave from _AnimationClips. One step is enough for X to be exactly 3
        // because _Transition is 0, leaving no blend with Idle. Five more steps make 0.6 s, past
        // the clip's 0.5 s.
        Button("Wave Button").CustomEmitterFunc();
        host.Step();
        Assert.Equal(3f, body.LocalPosition.X);
        host.Step(5);
        Assert.Equal("Idle", player.CurrentState.Clip.Name); // back when the wave ended

        // This index counts into AnimancerMoreAnim's own transitions, where 0 is Cheer, while the
        // 0 in its onEnd slot goes to AnimancerPlay and means Wave.
        Button("Cheer Button").CustomEmitterFunc();
        host.Step();
        Assert.Equal(6f, body.LocalPosition.X);
        host.Step(5); // the cheer's end slot plays the wave
        Assert.Equal("Wave", player.CurrentState.Clip.Name);
    }
}
