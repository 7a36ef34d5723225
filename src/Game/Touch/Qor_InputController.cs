using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Bridge;

namespace Qor_Tools.Inputs;

/// <summary>
/// Turns its object's local position into axis values: each enabled axis is mapped from its
/// range (min in X, max in Y) onto −1..1 and held there. An empty range (min equal to max, the
/// default (0, 0)) has no middle to measure from: that axis reads 0, and the log says so once.
/// </summary>
public class Qor_InputController : Component
{
    public bool X, Y, Z, XYZ;
    public Vector2 MaxMinX, MaxMinY, MaxMinZ;
    public QorEventFloat XInput = new();
    public QorEventFloat YInput = new();
    public QorEventFloat ZInput = new();
    public QorEventVector3 XYZInput = new();

    private int _warned;

    public void UpdateThis()
    {
        var local = Transform.LocalPosition;
        if (X) XInput.Invoke(Axis(local.X, MaxMinX, 0));
        if (Y) YInput.Invoke(Axis(local.Y, MaxMinY, 1));
        if (Z) ZInput.Invoke(Axis(local.Z, MaxMinZ, 2));
        if (XYZ) XYZInput.Invoke(new Vector3(Axis(local.X, MaxMinX, 0), Axis(local.Y, MaxMinY, 1), Axis(local.Z, MaxMinZ, 2)));
    }

    private float Axis(float value, Vector2 range, int axis)
    {
        if (!(MathF.Abs(range.Y - range.X) > 0f))
        {
            int bit = 1 << axis;
            if ((_warned & bit) == 0)
            {
                _warned |= bit;
                Log.Write($"{nameof(Qor_InputController)} on '{Name}': {(axis == 0 ? "MaxMinX" : axis == 1 ? "MaxMinY" : "MaxMinZ")} is an empty range ({range.X}, {range.Y}); that axis reads 0");
            }
            return 0f;
        }
        float v = value.Remap(range.X, range.Y, -1f, 1f);
        return float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
    }
}
