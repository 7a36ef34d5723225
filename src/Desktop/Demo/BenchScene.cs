/*
 * Lays out a benchmark grid whose objects all move in each frame. Source wraps Build in a scene
 * source that ignores its argument, and Build places camera, light, ground and items through
 * SceneKit's helpers. Each item gets a Bobber with its own phase, which rewrites the item's
 * position and rotation in every update.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using static HoleDefence.Desktop.Demo.SceneKit;

namespace HoleDefence.Desktop.Demo;

/// <summary>The render benchmark's scene: <c>count</c> primitives of four shapes and many colours
/// on a grid under a tilted camera, all in view, each bobbing every frame (so matrices change).</summary>
public static class BenchScene
{
    public static ISceneSource Source(int count) => new CodeSceneSource("Bench", _ => Build(count));

    public static void Build(int count)
    {
        // Makes the grid wider than deep: count 500 gives sqrt(900) = 30 columns and, rounded up,
        // 17 rows, the last one part filled.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 1.8f));
        int rows = (int)MathF.Ceiling(count / (float)cols);
        const float spacing = 0.9f;
        float w = cols * spacing, d = rows * spacing;
        MainCamera(new Vector3(0, MathF.Max(w, d) * 0.62f, -d * 0.78f), new Vector3(0, 0, d * 0.02f), 50f);
        Sun(new Vector3(-0.4f, -1f, 0.5f));
        Shape("Ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(w / 10f + 0.2f, 1, d / 10f + 0.2f), new Color(0.3f, 0.45f, 0.3f));
        var shapes = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule };
        for (int i = 0; i < count; i++)
        {
            int cx = i % cols, cz = i / cols;
            var mesh = shapes[i % shapes.Length];
            var scale = mesh is PrimitiveMesh.Box or PrimitiveMesh.Sphere ? new Vector3(0.5f) : new Vector3(0.4f);
            var pos = new Vector3((cx - cols / 2f + 0.5f) * spacing, 0.5f, (cz - rows / 2f + 0.5f) * spacing);
            // Steps the hue by 0.618 and keeps the fraction, so neighbours differ clearly: items
            // 0, 1 and 2 get 0, 0.618 and 0.236.
            float hue = i * 0.618f % 1f;
            var o = Shape($"Item {i}", mesh, pos, scale, Hue(hue));
            o.AddComponent<Bobber>().Phase = i * 0.37f;
        }
    }

    private static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.25f + 0.7f * r, 0.25f + 0.7f * g, 0.25f + 0.7f * b);
    }

    /// <summary>Moves its object up and down and turns it.</summary>
    public sealed class Bobber : Component
    {
        public float Phase;
        private float _baseY = float.NaN;

        protected override void Update()
        {
            var p = Transform.Position;
            // NaN means no height taken yet. The base is read once, because later positions
            // already hold the bob and would make it drift.
            if (float.IsNaN(_baseY)) _baseY = p.Y;
            float t = Time.GameTime * 2f + Phase;
            Transform.Position = p with { Y = _baseY + 0.15f * MathF.Sin(t) };
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.5f);
        }
    }
}
