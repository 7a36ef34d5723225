/*
 * Fills a scene with moving figures, shots, world-space bars, glass, a line, a label and particle
 * bursts, then checks that drawing it allocates no managed memory. The scene is built in a
 * callback and shown for 30 frames, after which the test steps the host itself for 180 more. The
 * first 90 of those are a warm-up in which buffers may still grow; from then on each frame must
 * report zero bytes. Counts of drawn objects and batches guard against passing because little was
 * drawn.
 */
using System.Numerics;
using HoleDefence.Desktop.Demo;
using HoleDefence.Engine;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Desktop.Tests.Drawing;

/// <summary>
/// The fixture's window is shared within the collection, whose tests xUnit runs one after another.
/// </summary>
[Collection(WindowCollection.Name)]
public class DrawAllocationWindowTests(WindowFixture fx)
{
    /// <summary>Walks a little each frame, so objects change detail, go out of view and come back.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Distance moved per frame, not per second, so the path does not depend on the frame time.
        /// </summary>
        public Vector3 Step;
        protected override void Update()
        {
            var p = Transform.LocalPosition + Step;
            // Past the limit only the direction turns, and the next equal step leads back inside:
            // a shot starting at x = 13 with steps of 0.25 reaches 24.25 on frame 45 and is at 24
            // on the next. A start more than one step outside would turn round again each frame
            // and never get back.
            if (MathF.Abs(p.X) > 24f) Step = -Step;
            Transform.LocalPosition = p;
        }
    }

    [WindowFact]
    public void Drawing_a_busy_scene_of_every_kind_of_thing_allocates_nothing_frame_after_frame()
    {
        var burst = new ParticleBurst { Count = 30, LifetimeMin = 0.3f, LifetimeMax = 0.6f, StartSize = 0.2f, EndSize = 0.05f };
        Scene scene = null!;
        fx.Show(s =>
        {
            // Kept for the loop below, which needs the scene to emit bursts after the callback has
            // returned.
            scene = s;
            SceneKit.MainCamera(new Vector3(0, 14, -12), Vector3.Zero, 55f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
            SceneKit.Shape("ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(8, 1, 8), new Color(0.5f, 0.5f, 0.5f));
            for (int i = 0; i < 60; i++)
            {
                // Lays out ten columns and six rows, the integer division giving the row: figure
                // 37 is in column 7 and row 3, at x = 6 and z = 1.
                var at = new Vector3(i % 10 * 3f - 15f, 0.5f, i / 10 * 3f - 8f);
                var figure = SceneKit.Shape($"figure {i}", PrimitiveMesh.Capsule, at, new Vector3(0.9f, 0.55f, 0.8f), new Color(0.9f, 0.35f, 0.2f));
                // Even and odd figures walk in opposite directions, so neighbours in a row keep
                // changing their distance.
                figure.AddComponent<Walker>().Step = new Vector3(i % 2 == 0 ? 0.08f : -0.08f, 0, 0);
                SceneKit.Shape("fist", PrimitiveMesh.Box, new Vector3(0.6f, 0, 0), new Vector3(0.3f), new Color(0.5f, 0.2f, 0.1f), figure.Transform);
                var eye = SceneKit.Shape("eye", PrimitiveMesh.Sphere, new Vector3(0.2f, 0.8f, 0.3f), new Vector3(0.13f, 0.13f, 0.08f), Color.White, figure.Transform);
                eye.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.5f, 0.45f, 0.2f);
                SceneKit.Shape("shot", PrimitiveMesh.Sphere, at + new Vector3(1, 1, 0), new Vector3(0.5f), new Color(1f, 0.8f, 0.2f)).AddComponent<Walker>().Step = new Vector3(0.25f, 0, 0);
                var bar = SceneKit.Canvas($"bar {i}", new Vector2(140, 22));
                bar.RenderMode = RenderMode.WorldSpace;
                bar.FaceCamera = true;
                bar.Transform.SetParent(figure.Transform, false);
                bar.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
                // Canvas units are scaled down to world size: 140 wide becomes 1.4, then 1.26
                // through the figure's own x scale of 0.9.
                bar.Transform.LocalScale = new Vector3(0.01f);
                SceneKit.Panel("fill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(134, 16), new Color(0.95f, 0.35f, 0.25f));
            }
            SceneKit.Shape("glass", PrimitiveMesh.Box, new Vector3(0, 1, -3), new Vector3(2, 2, 0.2f), new Color(0.4f, 0.6f, 1f, 0.4f));
            var line = new SceneObject("line").AddComponent<LineRenderer>();
            line.Positions = [new Vector3(-5, 0.2f, -5), new Vector3(0, 0.2f, 0), new Vector3(5, 0.2f, -5)];
            var label = new SceneObject("label").AddComponent<TextMesh>();
            label.Text = "Wave 3";
            label.Transform.LocalPosition = new Vector3(0, 3, 0);
            label.FaceCamera = true;
        }, frames: 30);
        Assert.True(fx.Window!.LastDraw.DrawnObjects > 100, $"{fx.Window.LastDraw.DrawnObjects} objects drawn");
        // the first round of bursts may grow the batches to their most; the same again must not allocate
        for (int f = 0; f < 180; f++)
        {
            // A burst comes every tenth frame, at x = -15, -5 and 5 in turn. Nine bursts, three at
            // each place, have gone off before the checks start at frame 90.
            if (f % 10 == 0) burst.Emit(scene, new Vector3(f % 30 - 15, 1, 0), burst.Count);
            fx.Host.Step();
            if (f >= 90) Assert.True(fx.Window.LastDraw.AllocatedBytes == 0, $"frame {f}: the drawing allocated {fx.Window.LastDraw.AllocatedBytes} B");
        }
        Assert.True(fx.Window.LastDraw.Batches > 10, $"{fx.Window.LastDraw.Batches} world panels drawn");
    }
}
