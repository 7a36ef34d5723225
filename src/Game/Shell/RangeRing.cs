using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Game.Shell;

/// <summary>
/// The hero's firing range as a faint ring on the ground: thin flat segments in a circle of the
/// enemy finder's radius round this object, made on creation and moved when the radius changes.
/// </summary>
public class RangeRing : Component
{
    /// <summary>The finder whose search radius the ring shows.</summary>
    public AutoEnemyFinder? Finder;
    public Material? Material;
    public int Segments = 64;
    /// <summary>Width of the line on the ground, in world units.</summary>
    public float Width = 0.08f;
    /// <summary>Height over the ground, so the ring is not lost in it.</summary>
    public float Lift = 0.02f;

    [NonSerialized] private readonly List<Transform> _parts = [];
    [NonSerialized] private float _shown = -1f;

    protected override void Awake()
    {
        int n = Math.Clamp(Segments, 8, 256);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject($"Segment {i}");
            o.Transform.SetParent(Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Box;
            r.CastShadows = false;
            if (Material.Alive()) r.SharedMaterial = Material;
            _parts.Add(o.Transform);
        }
        Place();
    }

    protected override void Update()
    {
        if (Finder.Alive() && Finder!.radius != _shown) Place();
    }

    private void Place()
    {
        float radius = Finder.Alive() ? MathF.Max(0f, Finder!.radius) : 0f;
        _shown = Finder.Alive() ? Finder!.radius : radius;
        int n = _parts.Count;
        // each segment a chord of the circle, a little longer so the joints do not gap
        float chord = 2f * radius * MathF.Sin(MathF.PI / n) * 1.05f;
        for (int i = 0; i < n; i++)
        {
            float a = (i + 0.5f) * 2f * MathF.PI / n;
            var t = _parts[i];
            t.LocalPosition = new Vector3(MathF.Sin(a) * radius, Lift, MathF.Cos(a) * radius);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            t.LocalScale = new Vector3(chord, 0.004f, Width);
        }
    }
}
