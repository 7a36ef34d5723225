/*
 * Picks an aim each frame, Target first and the camera second, and turns the object part of the
 * way toward it; with neither alive, nothing happens. Start looks up the main camera only if no
 * Target is alive by then, so a component that began with one needs SetCamera or an assigned
 * _Camera to keep turning after SetTargetNull.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace Qor_Tools.Transforms;

/// <summary>Turns <see cref="RotateThisObject"/> about the vertical toward <see cref="Target"/>
/// (else the camera), by the fraction <see cref="_TurnSpeed"/> of the remaining turn each frame.</summary>
public class Qor_RotateTarget : Component
{
    public Transform? RotateThisObject;
    public float _TurnSpeed;
    public Transform? Target;
    public Camera? _Camera;

    private bool _reportedMissing;

    protected override void Start()
    {
        if (!Target.Alive()) _Camera = SceneObject.Scene!.GetModule<RenderWorld>().MainCamera;
    }

    protected override void Update()
    {
        Transform aim;
        if (Target.Alive()) aim = Target!;
        else if (_Camera.Alive()) aim = _Camera!.Transform;
        else return;
        if (!RotateThisObject.Alive())
        {
            if (!_reportedMissing) Log.Write($"Qor_RotateTarget on '{Name}': RotateThisObject is not set; nothing turns");
            _reportedMissing = true;
            return;
        }
        // The direction starts at this component's own position, not at RotateThisObject's;
        // dropping Y keeps the turn level.
        var d = aim.Position - Transform.Position;
        d.Y = 0f;
        var look = EulerMath.LookRotation(d, Vector3.UnitY);
        // The fraction applies per frame, whatever the frame's length: at 0.25, an 80 degree turn
        // shrinks to 60, then 45.
        RotateThisObject!.Rotation = Quaternion.Slerp(RotateThisObject.Rotation, look, Math.Clamp(_TurnSpeed, 0f, 1f));
    }

    public void SetTarget(Transform Value) => Target = Value;

    public void SetCamera(Camera Value) => _Camera = Value;

    public void SetTargetNull() => Target = null;

    public void SetCameraNull() => _Camera = null;
}
