using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace Qor_Tools.Tools;

/// <summary>Keeps a two-point line from this object to <see cref="TargetLine"/> (plus
/// <see cref="OffsetPosition"/>), one update per <see cref="UpdateThis"/>.</summary>
public class Qor_LineRenderer : Component
{
    [Header("Create between two object")]
    [Tooltip("Assign a line renderer component require")]
    public LineRenderer? line;
    [Tooltip("Target Position for Line renderer")]
    public Transform? TargetLine;
    [Tooltip("Add offset")]
    public Vector3 OffsetPosition;

    private bool _reportedNoLine;

    public void UpdateThis()
    {
        if (!line.Alive())
        {
            if (!_reportedNoLine) Log.Write($"Qor_LineRenderer on '{Name}': no line renderer assigned to 'line'; nothing is drawn");
            _reportedNoLine = true;
            return;
        }
        // the line needs its two points, whatever it was authored with
        if (line!.PositionCount < 2) line.PositionCount = 2;
        line.SetPosition(0, Transform.Position);
        if (TargetLine.Alive()) line.SetPosition(1, TargetLine!.Position + OffsetPosition);
    }

    public void AddTarget(SceneObject Obje) => TargetLine = Obje.Alive() ? Obje.Transform : null;

    public void RemoveTarget(SceneObject Obje) => TargetLine = null;

    /// <summary>Moves the target itself (nothing without one).</summary>
    public void SetTargetPosition(Vector3 Value)
    {
        if (TargetLine.Alive()) TargetLine!.Position = Value;
    }
}
