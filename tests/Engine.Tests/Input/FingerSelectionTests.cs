/*
 * Drives touches and mouse clicks through a GestureRig and checks which FingerSelectable is
 * selected, by which finger, and where FingerDrag moves it. Scenes are built in the rig's
 * callback, and the test then turns world points into screen points with ScreenOf. Track plays a
 * whole touch, while SetTouches followed by Step holds a finger down from frame to frame until it
 * is left out or cleared. The last test uses ScreenDepth directly, the conversion from a screen
 * point to a world point.
 */
using System.Numerics;
using HoleDefence.Engine.Input.Gestures;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Input;

public class FingerSelectionTests
{
    private static FingerSelectable Selectable(SceneObject o, SelectTrigger on, bool deselectOnUp)
    {
        var s = o.AddComponent<FingerSelectable>();
        s.SelectOn = on;
        s.DeselectOnUp = deselectOnUp;
        return s;
    }

    [Fact]
    public void A_tap_selects_a_tap_selectable_and_a_tap_elsewhere_deselects_it()
    {
        FingerSelectable a = null!, b = null!;
        var rig = new GestureRig(build: _ =>
        {
            a = Selectable(GestureRig.Box("a", new Vector3(-2, 0.5f, 0)), SelectTrigger.FingerTap, false);
            b = Selectable(GestureRig.Box("b", new Vector3(2, 0.5f, 0)), SelectTrigger.FingerTap, false);
        });
        // Both counters listen to the first object alone, so the changes of the second one do not
        // enter the totals.
        int selected = 0, deselected = 0;
        a.OnSelected.AddListener(() => selected++);
        a.OnDeselected.AddListener(() => deselected++);

        // A single point makes a short press and lift in one place, which counts as a tap.
        rig.Track(1, rig.ScreenOf(a.Transform.Position));
        Assert.True(a.IsSelected);
        Assert.Null(a.SelectingFinger); // the lifted finger's record is not kept
        // a tap on it again changes nothing
        rig.Track(1, rig.ScreenOf(a.Transform.Position));
        Assert.True(a.IsSelected);
        Assert.Equal(1, selected);

        // a tap on the other one moves the selection
        rig.Track(1, rig.ScreenOf(b.Transform.Position));
        Assert.False(a.IsSelected);
        Assert.True(b.IsSelected);
        // a tap on empty ground drops it; a drag across empty ground does not
        rig.Track(1, rig.ScreenOf(new Vector3(0, 0, 3)), rig.ScreenOf(new Vector3(1, 0, 3)), rig.ScreenOf(new Vector3(2, 0, 3)));
        Assert.True(b.IsSelected);
        rig.Track(1, rig.ScreenOf(new Vector3(0, 0, 3)));
        Assert.False(b.IsSelected);
        // Over the whole test the first object is selected once and deselected once: the repeated
        // tap raised no event, and neither did the taps after it had lost the selection.
        Assert.Equal((1, 1), (selected, deselected));
    }

    [Fact]
    public void A_press_selects_and_drags_on_the_plane_and_lifting_lets_go()
    {
        FingerSelectable s = null!;
        var rig = new GestureRig(build: _ =>
        {
            var o = GestureRig.Box("crate", new Vector3(0, 0, 0));
            s = Selectable(o, SelectTrigger.FingerDown, true);
            o.AddComponent<FingerDrag>();
        });
        var start = rig.ScreenOf(new Vector3(0, 0, 0));
        var path = new[] { start, rig.ScreenOf(new Vector3(1, 0, 0)), rig.ScreenOf(new Vector3(2, 0, 1)), rig.ScreenOf(new Vector3(3, 0, 2)) };
        for (int i = 0; i < path.Length; i++)
        {
            // One point per frame. The first is the press that selects, the others are the moves
            // that drag.
            rig.Input.SetTouches([(1, path[i])]);
            rig.Host.Step();
            Assert.True(s.IsSelected);
        }
        // The press was on the object's centre, so there is no offset and the object ends under
        // the finger, still at height 0.
        AssertNear(new Vector3(3, 0, 2), s.Transform.Position);
        rig.Input.ClearTouches();
        rig.Host.Step();
        Assert.False(s.IsSelected);
        // Letting go changes the selection and leaves the position alone.
        AssertNear(new Vector3(3, 0, 2), s.Transform.Position);
    }

    [Fact]
    public void A_drag_at_a_distance_from_the_camera_keeps_the_object_at_that_depth_under_the_finger()
    {
        FingerSelectable s = null!;
        var rig = new GestureRig(build: _ =>
        {
            var o = GestureRig.Box("kite", new Vector3(0, 6, 0));
            s = Selectable(o, SelectTrigger.FingerDown, true);
            var drag = o.AddComponent<FingerDrag>();
            drag.Mode = DragMode.CameraDistance;
            // The view through the screen centre runs straight down from height 10, so a depth of
            // 4 is the height 6 where the object already is.
            drag.Distance = 4;
        });
        rig.Input.SetTouches([(1, rig.ScreenOf(new Vector3(0, 6, 0)))]);
        rig.Host.Step();
        Assert.True(s.IsSelected);
        rig.Input.SetTouches([(1, rig.ScreenOf(new Vector3(1, 6, -1)))]);
        rig.Host.Step();
        // The height stays 6 although this point is about 4.24 from the camera in a straight line,
        // so the distance is measured along the view direction.
        AssertNear(new Vector3(1, 6, -1), s.Transform.Position);
    }

    [Fact]
    public void Two_fingers_drag_two_objects_at_once()
    {
        FingerSelectable a = null!, b = null!;
        var rig = new GestureRig(build: _ =>
        {
            var oa = GestureRig.Box("a", new Vector3(-3, 0, 0));
            a = Selectable(oa, SelectTrigger.FingerDown, true);
            oa.AddComponent<FingerDrag>();
            var ob = GestureRig.Box("b", new Vector3(3, 0, 0));
            b = Selectable(ob, SelectTrigger.FingerDown, true);
            ob.AddComponent<FingerDrag>();
        });
        rig.Input.SetTouches([(1, rig.ScreenOf(new Vector3(-3, 0, 0))), (2, rig.ScreenOf(new Vector3(3, 0, 0)))]);
        rig.Host.Step();
        Assert.True(a.IsSelected && b.IsSelected);
        // Each object keeps the finger that pressed it, which is what lets the two drags run
        // apart.
        Assert.NotSame(a.SelectingFinger, b.SelectingFinger);
        for (int i = 1; i <= 4; i++)
        {
            // After four moves the first finger is at (-3, 0, 4) and the second at (3 - 2, 0, -4),
            // which are the places checked below.
            rig.Input.SetTouches([(1, rig.ScreenOf(new Vector3(-3, 0, i))), (2, rig.ScreenOf(new Vector3(3 - i * 0.5f, 0, -i)))]);
            rig.Host.Step();
        }
        AssertNear(new Vector3(-3, 0, 4), a.Transform.Position);
        AssertNear(new Vector3(1, 0, -4), b.Transform.Position);
        // the first finger lifts: only its object is let go, the other keeps following
        rig.Input.SetTouches([(2, rig.ScreenOf(new Vector3(0, 0, -4)))]);
        rig.Host.Step();
        Assert.False(a.IsSelected);
        Assert.True(b.IsSelected);
        AssertNear(new Vector3(0, 0, -4), b.Transform.Position);
    }

    [Fact]
    public void The_interface_over_an_object_blocks_selecting_it_and_a_tap_on_the_interface_deselects_nothing()
    {
        FingerSelectable under = null!, free = null!;
        var rig = new GestureRig(build: _ =>
        {
            under = Selectable(GestureRig.Box("under", new Vector3(0, 0.5f, 0)), SelectTrigger.FingerTap, false);
            free = Selectable(GestureRig.Box("free", new Vector3(3, 0.5f, 3)), SelectTrigger.FingerTap, false);
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1000, 1000);
            var panel = new SceneObject("panel");
            panel.Transform.SetParent(canvas.Transform, false);
            // The panel is meant to cover the middle of the screen, where one box lies, and to
            // leave the other box at (3, 0.5, 3) uncovered.
            panel.AddComponent<Image>().SizeDelta = new Vector2(200, 200);
        });
        var centre = new Vector2(500, 500);
        // Makes sure the box really lies at the screen centre. Otherwise the failed selections
        // below could be plain misses.
        Assert.Equal(centre, rig.ScreenOf(under.Transform.Position));

        rig.Track(1, rig.ScreenOf(free.Transform.Position));
        Assert.True(free.IsSelected);
        rig.Track(1, centre);
        Assert.False(under.IsSelected);
        Assert.True(free.IsSelected);
        // The tap itself is still reported. What the interface holds back is the selecting and
        // deselecting, not the gesture.
        Assert.Contains("tap 1", rig.Log);
        // the mouse is blocked the same way
        rig.Click(centre);
        Assert.False(under.IsSelected);
        Assert.True(free.IsSelected);
        // Picking at the same point does find the box, so it was the panel over it that kept the
        // tap and the click from selecting it.
        Assert.Same(under, rig.Gestures.PickAt(centre));
    }

    [Fact]
    public void Self_selection_hands_the_object_to_the_finger_being_handled()
    {
        FingerSelectable made = null!;
        var rig = new GestureRig(build: _ =>
        {
            var o = GestureRig.Box("made", new Vector3(5, 0, 5));
            // The object starts away from the press and is Manual, so the press cannot select it
            // by hitting it.
            made = Selectable(o, SelectTrigger.Manual, true);
            o.AddComponent<FingerDrag>();
        });
        rig.Gestures.FingerDown += f =>
        {
            // Moved under the finger before being selected, so the drag that follows starts with
            // no offset.
            made.Transform.Position = Vector3.Zero;
            // Set while the press is being handled, and this is how the object learns which finger
            // to follow.
            made.IsSelfSelected = true;
        };
        rig.Input.SetTouches([(4, rig.ScreenOf(Vector3.Zero))]);
        rig.Host.Step();
        Assert.True(made.IsSelected && made.IsSelfSelected);
        // An index of 4 shows that the real finger was taken over and not just a first or default
        // one.
        Assert.Equal(4, made.SelectingFinger!.Index);
        rig.Input.SetTouches([(4, rig.ScreenOf(new Vector3(2, 0, 0)))]);
        rig.Host.Step();
        AssertNear(new Vector3(2, 0, 0), made.Transform.Position);
        // a manual one is never picked by a press
        rig.Input.ClearTouches();
        rig.Host.Step();
        // The object was made with DeselectOnUp, so lifting the finger ends a self selection too.
        Assert.False(made.IsSelected);
        made.IsSelfSelected = false;
        rig.Track(1, rig.ScreenOf(made.Transform.Position));
        Assert.False(made.IsSelected);
    }

    [Fact]
    public void A_selected_object_switched_off_is_deselected()
    {
        FingerSelectable s = null!;
        var rig = new GestureRig(build: _ => s = Selectable(GestureRig.Box("x", Vector3.Zero), SelectTrigger.FingerTap, false));
        rig.Track(1, rig.ScreenOf(Vector3.Zero));
        Assert.True(s.IsSelected);
        int deselected = 0;
        s.OnDeselected.AddListener(() => deselected++);
        s.SceneObject.SetActive(false);
        // Checked without a step: the deselection and its event happen within SetActive.
        Assert.False(s.IsSelected);
        Assert.Equal(1, deselected);
        // An object that is off also leaves the list of selectables.
        Assert.DoesNotContain(s, rig.Gestures.Selectables);
    }

    [Fact]
    public void Screen_to_world_at_a_distance_on_a_plane_and_by_a_ray_that_skips_the_object_placed()
    {
        SceneObject placed = null!;
        var rig = new GestureRig(build: _ =>
        {
            // The centre at -0.5 and a thickness of 1 put the top of the floor at height 0.
            GestureRig.Box("floor", new Vector3(0, -0.5f, 0)).Transform.LocalScale = new Vector3(20, 1, 20);
            placed = GestureRig.Box("placed", new Vector3(0, 3, 0));
        });
        var centre = new Vector2(500, 500);
        var depth = new ScreenDepth { Conversion = ScreenDepthMode.FixedDistance, Distance = 4 };
        Assert.True(depth.Convert(centre, null, null, out var p));
        // Straight down from height 10, a distance of 4 ends at height 6.
        AssertNear(new Vector3(0, 6, 0), p);
        depth.Conversion = ScreenDepthMode.HeightPlane;
        // In this mode Distance is the height of the plane, so the point comes back at y = 1.
        depth.Distance = 1;
        Assert.True(depth.Convert(rig.ScreenOf(new Vector3(2, 1, -1)), null, null, out p));
        AssertNear(new Vector3(2, 1, -1), p);
        depth.Conversion = ScreenDepthMode.PhysicsRaycast;
        depth.Distance = 0;
        rig.Host.Step();
        Assert.True(depth.Convert(centre, null, null, out p));
        // The box is 1 high around height 3, so the ray meets its top at 3.5.
        AssertNear(new Vector3(0, 3.5f, 0), p);
        // Passing the placed object makes the ray go through it to the floor at height 0. Without
        // this, an object put down by the ray would land on itself.
        Assert.True(depth.Convert(centre, null, placed.Transform, out p));
        AssertNear(new Vector3(0, 0, 0), p);
    }

    /// <summary>
    /// A small tolerance is needed because the points go to the screen and back in single
    /// precision.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");
}
