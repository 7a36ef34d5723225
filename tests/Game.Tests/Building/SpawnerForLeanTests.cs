/*
 * Checks how a spawner turns a finger's press into objects made from a list of templates, and how
 * that finger then drags them. The nested Rig builds a small scene with a known camera, two
 * templates and counters on the spawner's events. A test activates the spawner, gets a finger from
 * Press and hands it to CreateObject, which works through the templates in order. The last test
 * stands apart: it loads the real content and checks the key that returns to the first scene.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Input.Gestures;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Building;

/// <summary>
/// The two templates differ only in their components: A can be selected and dragged, B can't.
/// Finding a FingerSelectable on a copy therefore tells which template it came from.
/// </summary>
public class SpawnerForLeanTests
{
    /// <summary>A scene with a camera looking straight down and a spawner of two templates (the
    /// second without a finger-selectable); templates are kept switched off outside the play.</summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly InputState Input;
        public SpawnerForLean Spawner = null!;
        public SceneObject A = null!, B = null!;
        public int Spawned, Finished;

        public Rig()
        {
            // With a known screen size, a press at (500, 500) is the centre of the view, straight
            // below the camera at the world origin.
            Host.Context.GetService<ScreenInfo>().Size = new Vector2(1000, 1000);
            Input = InputState.Attach(Host);
            Host.NewScene(_ =>
            {
                var cam = new SceneObject("camera") { Tag = Tags.MainCamera };
                cam.Transform.Position = new Vector3(0, 10, 0);
                cam.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
                cam.AddComponent<Camera>();
                var shelf = new SceneObject("shelf");
                // The templates keep their own active flags, but under a switched-off parent they
                // are inactive in the scene.
                shelf.SetActive(false);
                A = new SceneObject("A");
                A.Transform.SetParent(shelf.Transform, false);
                // Manual selection means that a press alone doesn't select the copy; the spawner
                // has to do it.
                A.AddComponent<FingerSelectable>().SelectOn = SelectTrigger.Manual;
                A.AddComponent<FingerDrag>();
                B = new SceneObject("B");
                B.Transform.SetParent(shelf.Transform, false);
                Spawner = new SceneObject("spawner").AddComponent<SpawnerForLean>();
                // The finger is projected onto the plane y = 0 and WorldOffset then lifts the
                // object by 0.5: a finger over (2, 0, 1) gives (2, 0.5, 1).
                Spawner.ScreenDepth = new ScreenDepth { Conversion = ScreenDepthMode.HeightPlane, Distance = 0 };
                Spawner.Objects = [A, B];
                Spawner.WorldOffset = new Vector3(0, 0.5f, 0);
                Spawner.SpawnObject.AddListener(() => Spawned++);
                Spawner.ObjectFinished.AddListener(() => Finished++);
            });
        }

        /// <summary>
        /// The frame has to run before the finger is looked up, because the input builds its
        /// fingers from the touches during a step. Single fails the test if finger 1 is missing.
        /// </summary>
        public Finger Press(Vector2 at)
        {
            Input.SetTouches([(1, at)]);
            Host.Step();
            return HoleDefence.Engine.Input.Input.Fingers.Single(f => f.Index == 1);
        }
    }

    [Fact]
    public void Creates_nothing_before_it_is_activated()
    {
        var rig = new Rig();
        rig.Spawner.CreateObject(rig.Press(new Vector2(500, 500)));
        Assert.Empty(rig.Spawner._CreatedObjects);
        Assert.Equal((0, 0), (rig.Spawned, rig.Finished));
    }

    [Fact]
    public void Two_templates_make_two_objects_then_only_finished_is_raised_until_reset()
    {
        var rig = new Rig();
        rig.Spawner.ActivatedSpawner();
        var finger = rig.Press(new Vector2(500, 500));
        rig.Spawner.CreateObject(finger);
        Assert.Equal((1, 0), (rig.Spawned, rig.Finished));
        // The second call makes the last template's copy and raises finished at once; the third
        // makes nothing and only raises finished again.
        rig.Spawner.CreateObject(finger);
        Assert.Equal((2, 1), (rig.Spawned, rig.Finished));
        rig.Spawner.CreateObject(finger);
        Assert.Equal((2, 2), (rig.Spawned, rig.Finished));
        Assert.Equal(2, rig.Spawner._CreatedObjects.Count);
        Assert.Equal("A", rig.Spawner._CreatedObjects[0].Name.Replace("(Clone)", "").Trim());

        rig.Spawner.ResetSettings();
        Assert.Empty(rig.Spawner._CreatedObjects);
        Assert.Null(rig.Spawner._CreatedThisObject);
        // No new activation is needed after the reset, and the sequence starts over at A, as the
        // FingerSelectable below confirms.
        rig.Spawner.CreateObject(finger);
        Assert.Single(rig.Spawner._CreatedObjects);
        Assert.NotNull(rig.Spawner._CreatedObjects[0].GetComponent<FingerSelectable>());
    }

    [Fact]
    public void An_index_below_zero_starts_from_the_first_template_and_says_so()
    {
        var rig = new Rig();
        rig.Spawner.ActivatedSpawner();
        rig.Spawner.IndexNumber = -3;
        rig.Spawner.CreateObject(rig.Press(new Vector2(500, 500)));
        // The index is first taken as 0, A is made from it, and the index then moves on to 1.
        Assert.Equal(1, rig.Spawner.IndexNumber);
        Assert.NotNull(rig.Spawner._CreatedThisObject!.GetComponent<FingerSelectable>());
        Assert.Contains(rig.Host.LogLines, l => l.Contains("IndexNumber -3 is below 0", StringComparison.Ordinal) && l.Contains("'spawner'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_new_object_appears_under_the_finger_and_the_same_finger_drags_it()
    {
        var rig = new Rig();
        rig.Spawner.ActivatedSpawner();
        var cam = Camera.Main!;
        // Goes from a world point to the screen, so the press lands exactly over the place where
        // the object is expected.
        var at = cam.WorldToScreenPoint(new Vector3(2, 0, 1));
        var finger = rig.Press(new Vector2(at.X, at.Y));
        rig.Spawner.CreateObject(finger);
        var made = rig.Spawner._CreatedThisObject!;
        made.SetActive(true);
        var s = made.GetComponent<FingerSelectable>()!;
        Assert.True(s.IsSelected && s.IsSelfSelected);
        Assert.Same(finger, s.SelectingFinger);
        // The position has been through a screen projection and back, so it is compared with a
        // small tolerance.
        Assert.True(Vector3.Distance(new Vector3(2, 0.5f, 1), made.Transform.Position) < 1e-3f);

        // the spawner puts it back on its target at the end of the frame it is made in
        rig.Host.Step();
        var to = cam.WorldToScreenPoint(new Vector3(-1, 0, -2));
        // The same touch id keeps the same finger, so the selection made by the spawner carries on
        // as a drag.
        rig.Input.SetTouches([(1, new Vector2(to.X, to.Y))]);
        rig.Host.Step();
        // The height of 0.5 is kept during the drag; only the point under the finger changes.
        Assert.True(Vector3.Distance(new Vector3(-1, 0.5f, -2), made.Transform.Position) < 1e-3f, $"at {made.Transform.Position}");

        rig.Spawner.DeselectLastObject(finger);
        Assert.False(s.IsSelected);
        Assert.False(s.IsSelfSelected);
    }

    [Fact]
    public void Build_manager_F1_loads_build_index_zero()
    {
        GameContent.Register();
        var host = new HeadlessHost();
        ContentProject.Load(ContentProject.FindContentFolder()!, host.Context);
        var input = InputState.Attach(host);
        // Starts from scene 2, so that ending at index 0 can only come from a scene change.
        Assert.True(host.Scenes.LoadScene(2));
        host.Step();
        new SceneObject("build").AddComponent<BuildManager>();
        // Gives the new component a frame in the scene before the key goes down.
        host.Step();
        Assert.Equal(2, host.Scenes.ActiveScene.BuildIndex);
        input.SetKey(KeyCode.F1, true);
        host.Step(2);
        Assert.Equal(0, host.Scenes.ActiveScene.BuildIndex);
    }
}
