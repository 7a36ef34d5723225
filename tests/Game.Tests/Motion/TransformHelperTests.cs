/*
 * Exercises small scene helper components on a headless host: range check, view cone, turner,
 * transform mover, translator, material colouring and line. Each test makes its host first, then
 * builds scene objects, sets the component's public fields and hooks any listeners before driving
 * it. The turner is driven by host frames alone, the translator by frames and direct calls in
 * turn, and the others by direct calls.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using Qor_Tools.Tools;
using Qor_Tools.Transforms;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Motion;

public class TransformHelperTests
{
    /// <summary>
    /// Measures the length of the difference, so the tolerance of 0.0001 covers the three axes
    /// together and absorbs the rounding that rotations leave behind.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(-10f, "success")]
    [InlineData(10f, "success")]
    [InlineData(10.001f, "not")]
    [InlineData(-10.5f, "not")]
    public void The_range_check_includes_both_ends(float value, string expected)
    {
        // The limits stay at the component's defaults, which the rows place at -10 and 10.
        // Comparing the whole log also shows that just one of the two events fires per call.
        _ = new HostScope();
        var check = new SceneObject("check").AddComponent<Qor_IfCheck>();
        var log = new List<string>();
        check.Success.AddListener(() => log.Add("success"));
        check.NotSuccess.AddListener(() => log.Add("not"));
        check.CheckIfTrueOrNot(value);
        Assert.Equal([expected], log);
    }

    [Fact]
    public void The_range_check_tests_the_int_then_the_float_and_says_nothing_while_inactive()
    {
        _ = new HostScope();
        var check = new SceneObject("check").AddComponent<Qor_IfCheck>();
        // 50 lies outside the default range and 2.5 inside it, so the order of the log entries
        // shows which value was tested first.
        check.IntValue = new QorIntVariables { Value = 50 };
        check.FloatValue = new QorFloatVariables { Value = 2.5f };
        var log = new List<string>();
        check.Success.AddListener(() => log.Add("success"));
        check.NotSuccess.AddListener(() => log.Add("not"));
        check.CheckValueIfTrueOrNot();
        Assert.Equal(["not", "success"], log);
        check.SceneObject.SetActive(false);
        // 0 lies inside the range, so a count still at 2 means the inactive object dropped the
        // call, not that the value was refused.
        check.CheckIfTrueOrNot(0f);
        check.CheckValueIfTrueOrNot();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void The_view_cone_reports_each_change_once()
    {
        _ = new HostScope();
        var source = new SceneObject("source").Transform;
        var target = new SceneObject("target").Transform;
        // The source sits at the origin looking along +z. The first update must report "out" even
        // though no earlier state exists to differ from.
        target.Position = new Vector3(0, 0, -3);
        var check = new SceneObject("check").AddComponent<Qor_AngleCheck>();
        check.Source = source;
        check.Target = target;
        check.MaxDistance = 5f;
        var log = new List<string>();
        check.InAngleTrue.AddListener(() => log.Add("in"));
        check.InAngleFalse.AddListener(() => log.Add("out"));
        check.UpdateThis();                   // straight behind: 180 is not below 180
        Assert.Equal(["out"], log);
        target.Position = new Vector3(0, 0, 3);
        // The angle is now 0 and the distance 3 is under the limit of 5. Three updates in the same
        // state may add only one entry.
        check.UpdateThis();
        check.UpdateThis();
        check.UpdateThis();
        Assert.Equal(["out", "in"], log);
        Assert.Equal(3f, check.CurrentDistance);
        // Still straight ahead, but 6 exceeds MaxDistance, so distance alone ends the view.
        target.Position = new Vector3(0, 0, 6);
        check.UpdateThis();
        Assert.Equal(["out", "in", "out"], log);
        // A zero vector has no direction, and the helper answers 0 for it, not NaN.
        Assert.Equal(0f, Qor_AngleCheck.Angle(Vector3.UnitZ, Vector3.Zero));
    }

    [Fact]
    public void Turning_toward_a_target_straight_above_gives_no_turn_and_the_fraction_is_per_frame()
    {
        var scope = new HostScope();
        var turner = new SceneObject("turner").AddComponent<Qor_RotateTarget>();
        turner.RotateThisObject = turner.Transform;
        turner.Transform.EulerAngles = new Vector3(0, 45, 0);
        var above = new SceneObject("above").Transform;
        // Height is ignored, which leaves a zero direction here. The goal is then the identity
        // rotation, and a fraction of 1 replaces the 45 degree yaw with it in one frame.
        above.Position = new Vector3(0, 5, 0);
        turner.Target = above;
        turner._TurnSpeed = 1f;
        scope.Host.Step();
        Assert.Equal(Quaternion.Identity, turner.Transform.Rotation);
        // Flattened, this direction is +x, a yaw of 90 degrees. Half the way from identity is 45
        // degrees after a single frame, with no scaling by frame time.
        above.Position = new Vector3(4, 3, 0);
        turner._TurnSpeed = 0.5f;
        scope.Host.Step();
        Near(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)), turner.Transform.Forward);
        turner._TurnSpeed = 0f;
        scope.Host.Step(5);
        Near(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)), turner.Transform.Forward);
    }

    [Fact]
    public void Without_a_target_the_turner_faces_the_main_camera_found_before_its_first_frame()
    {
        var scope = new HostScope();
        var cam = new SceneObject("cam") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        // With no Target set, the camera gives the direction: (-6, 10, 0) flattens to -x, and a
        // fraction of 1 gets there in one frame.
        cam.Transform.Position = new Vector3(-6, 10, 0);
        var turner = new SceneObject("turner").AddComponent<Qor_RotateTarget>();
        turner.RotateThisObject = turner.Transform;
        turner._TurnSpeed = 1f;
        scope.Host.Step();
        Assert.Same(cam.GetComponent<Camera>(), turner._Camera);
        Near(-Vector3.UnitX, turner.Transform.Forward);
    }

    [Fact]
    public void Scale_setters_replace_one_axis_or_all_and_the_mover_reparents_keeping_world_positions()
    {
        _ = new HostScope();
        var thing = new SceneObject("thing");
        thing.Transform.LocalScale = new Vector3(1, 3, 4);
        var t = new SceneObject("helper").AddComponent<Qor_Transform>();
        t.ThisObject = thing;
        t.SetScaleY(2f);
        Assert.Equal(new Vector3(1, 2, 4), thing.Transform.LocalScale);
        t.SetScale(5f);
        Assert.Equal(new Vector3(5f), thing.Transform.LocalScale);
        t.MoveHere(new Vector3(1, 0, 0));
        var parent = new SceneObject("parent").Transform;
        // If the local position were kept instead, this yaw and offset would carry (1, 0, 0) to
        // (0, 0, 9), so the check below tells the two kinds of reparenting apart.
        parent.Position = new Vector3(0, 0, 10);
        parent.EulerAngles = new Vector3(0, 90, 0);
        t.TransformMakeParent(parent);
        Assert.Same(parent, thing.Transform.Parent);
        Near(new Vector3(1, 0, 0), thing.Transform.Position);
        t.TransformMakeNull(thing.Transform);
        Assert.Null(thing.Transform.Parent);
        Near(new Vector3(1, 0, 0), thing.Transform.Position);
        // With this flag the move copies orientation as well as position. The dot product is taken
        // as an absolute value because q and -q are the same rotation.
        t.Rotation = true;
        t.MoveHerebyTransform(parent);
        Near(parent.Position, thing.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(parent.Rotation, thing.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Translating_for_one_second_of_frames_moves_speed_units_along_the_objects_own_forward()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.NewScene();
        var mover = new SceneObject("mover").AddComponent<Qor_Translate>();
        mover.Transform.EulerAngles = new Vector3(0, 90, 0);
        mover.Direction = new Vector3(0, 0, 1);
        mover.Speed = 2f;
        for (int i = 0; i < 4; i++)
        {
            // Four frames of 0.25 s at speed 2 give 2 units, and the yaw turns local +z into world
            // +x. If Step moved the object as well, the result would be 4.
            host.Step();
            mover.TranslateDirection();
        }
        Near(new Vector3(2, 0, 0), mover.Transform.Position);
    }

    [Fact]
    public void Colour_by_either_name_lands_on_each_renderers_own_material_and_a_missing_slot_is_reported()
    {
        var scope = new HostScope();
        var shared = new Material { Color = Color.Black };
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = shared;
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        mesh.SharedMaterials = [shared, shared];
        var control = new SceneObject("control").AddComponent<Qor_MaterialControl>();
        // The null entry must be skipped without stopping the remaining renderers.
        control.matSkin = [skin, null];
        control.matMesh = [mesh];
        control.materialName = "_Rim";
        control.materialColorName = "_Color";
        control.SetColor(Color.Red);
        control.ChangeColor();
        control.ChangeColorByName();
        control.ChangeMaterial(0.7f);
        Assert.Equal(Color.Red, skin.Materials[0].GetColor("_Rim"));
        Assert.Equal(Color.Red, mesh.Materials[0].Color);
        Assert.Equal(0.7f, mesh.Materials[0].GetFloat("_Rim"));
        // Both renderers started from this one material, so its unchanged black shows that the
        // writes went to per-renderer copies.
        Assert.Equal(Color.Black, shared.Color);
        control.MaterialIndex = 1;
        control.ChangeColor();
        // The second call repeats the failure on the skin, which has no slot 1, yet its message
        // may be logged only once. The mesh has two slots and is still coloured.
        control.ChangeColor();
        Assert.Equal(Color.Red, mesh.Materials[1].GetColor("_Rim"));
        Assert.Single(scope.Host.LogLines, l => l.Contains("renderer 'skin' has 1 material(s), MaterialIndex 1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_line_runs_from_its_object_to_the_target_and_moving_the_target_moves_the_end()
    {
        _ = new HostScope();
        var lineObject = new SceneObject("line");
        lineObject.Transform.Position = new Vector3(1, 0, 0);
        var line = lineObject.AddComponent<LineRenderer>();
        line.Positions = [Vector3.Zero];
        var helper = lineObject.AddComponent<Qor_LineRenderer>();
        helper.line = line;
        helper.OffsetPosition = new Vector3(0, 1, 0);
        var target = new SceneObject("target");
        helper.AddTarget(target);
        helper.SetTargetPosition(new Vector3(0, 0, 5));
        helper.UpdateThis();
        // The single starting point has become two: the object's position, then the target's
        // position plus the offset, (0, 0, 5) + (0, 1, 0).
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(0, 1, 5)], line.Positions);
        helper.RemoveTarget(target);
        lineObject.Transform.Position = Vector3.Zero;
        // Without a target the start still follows the object, while the end keeps its last
        // position.
        helper.UpdateThis();
        Assert.Equal([Vector3.Zero, new Vector3(0, 1, 5)], line.Positions);
    }
}
