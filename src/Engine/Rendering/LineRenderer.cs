using System.Numerics;

namespace HoleDefence.Engine.Rendering;

/// <summary>
/// A line through a few points (two by default), drawn as a flat band facing the camera whose
/// width and colour run from the start to the end.
/// </summary>
public class LineRenderer : Renderer
{
    public Vector3[] Positions = [Vector3.Zero, Vector3.UnitZ];
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>When false the points are in this object's local space.</summary>
    public bool UseWorldSpace = true;

    public int PositionCount
    {
        get => Positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == Positions.Length) return;
            var next = new Vector3[value];
            Array.Copy(Positions, next, Math.Min(value, Positions.Length));
            Positions = next;
        }
    }


    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {Positions.Length} points");
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)Positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {Positions.Length} points");
        return Positions[index];
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    public override Bounds Bounds
    {
        get
        {
            if (Positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPosition(0), Vector3.Zero);
            for (int i = 1; i < Positions.Length; i++) b = b.Encapsulate(WorldPosition(i));
            return b;
        }
    }
}
