/*
 * Loads a scene with a tween, a recolour and a feedback player, all bound to one button's OnClick,
 * and presses that button once. The three calls act on the same box, so the test checks that they
 * work side by side and leave it at rest. Time then runs in 0.25 s steps to one second, the far
 * end of the move, and to two seconds, when everything has finished.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Feedback;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Motion;

/// <summary>The motion components and a feedback player written in a scene file and wired as a
/// designer would: a button starts a move and plays a flash on the moved box.</summary>
public class MotionContentTests
{
    public MotionContentTests() => GameContent.Register();

    /// <summary>
    /// The order of the OnClick calls matters: the recolour comes before the feedbacks, so the
    /// flash starts on a blue box and eases back to blue. The flash lasts until 0.5 s, the punch
    /// runs from 1 s to 1.5 s, and the yoyo move takes two passes of one second.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Box
            components:
              - type: MeshRenderer
              - type: FeedbackPlayer
                settings:
                  Effects:
                    - {Kind: ColorFlash, Duration: 0.5, Color: "#FFFFFF", Renderer: Box}
                    - {Kind: ScalePunch, Delay: 1, Duration: 0.5, Target: Box}
          - name: Mover
            components:
              - type: Qor_Lerp
                settings:
                  MoveThisObject: Box
                  TargetMovePosition: [0, 0, 6]
                  LerpTime: 1
                  Easy: InOutSine
                  Loop: Yoyo
                  LoopTime: 2
              - type: Qor_MaterialControl
                settings:
                  materialColorName: _Color
                  matMesh: [Box]
                  Color: [0, 0, 1]
          - name: Button
            components:
              - type: Button
                settings:
                  OnClick:
                    - {target: Mover, component: Qor_Lerp, call: MoveObject}
                    - {target: Mover, component: Qor_MaterialControl, call: ChangeColorByName}
                    - {target: Box, component: FeedbackPlayer, call: PlayFeedbacks}
        """;

    [Fact]
    public void A_button_bound_in_content_moves_recolours_and_flashes_the_box()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        var scene = ContentLoader.LoadSceneText(Scene, new MemoryContentFiles());
        host.Step();
        var box = scene.RootObjects[0];
        scene.RootObjects[2].GetComponent<Button>()!.OnClick.Invoke();
        // Fetched once and read again after stepping, so the later check relies on the recolour
        // and the flash both working on this same material. Root objects are indexed in text
        // order: Box 0, Mover 1, Button 2.
        var material = box.GetComponent<MeshRenderer>()!.DrawMaterial();
        Assert.Equal(Color.White, material.Color);            // the flash shows at once
        host.Step(4);
        Assert.Equal(new Vector3(0, 0, 6), box.Transform.Position);
        Assert.Equal(Color.Blue, material.Color);             // and eases back to the new colour
        host.Step(4);
        Assert.Equal(Vector3.Zero, box.Transform.Position);   // yoyo: back again
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.False(box.GetComponent<FeedbackPlayer>()!.IsPlaying);
    }
}
