using System.Collections;
using System.Numerics;
using HoleDefence.Desktop.Rendering;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Desktop.Tests.Drawing;

public class CullWorkersTests
{
    // a camera at the origin looking along +z, 60° tall, 16:9, clipping at 0.3 and 100
    private static readonly ViewFrustum s_view = ViewFrustum.Of(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, false, 60f, 16f / 9f, 0.3f, 100f);

    /// <summary>Shots along a line through the view and out of it, a few figures with a part each,
    /// a line, a plane far out of view, a renderer with a shape number that does not exist.</summary>
    private static List<Renderer> Arena(int shots)
    {
        new HeadlessHost().MakeCurrent();
        var list = new List<Renderer>();
        for (int i = 0; i < shots; i++)
        {
            var shot = new SceneObject("shot").AddComponent<MeshRenderer>();
            shot.Mesh = PrimitiveMesh.Sphere;
            shot.Transform.LocalPosition = new Vector3((i % 97) - 48f, 0, 10 + (i % 13));
            shot.Transform.LocalScale = new Vector3(0.4f);
            list.Add(shot);
            if (i % 500 == 0)
            {
                var root = new SceneObject("figure").Transform;
                root.LocalPosition = new Vector3(-13f + i % 3, 0, 10);
                var arm = new SceneObject("arm").AddComponent<MeshRenderer>();
                arm.Mesh = PrimitiveMesh.Capsule;
                arm.Transform.SetParent(root, false);
                arm.Transform.LocalPosition = new Vector3(3f, 0, 0);
                list.Add(arm);
            }
        }
        list.Insert(shots / 3, new SceneObject("trail").AddComponent<LineRenderer>());
        var ground = new SceneObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = PrimitiveMesh.Plane;
        ground.Transform.LocalPosition = new Vector3(0, 0, -500);
        list.Insert(shots / 2, ground);
        var odd = new SceneObject("odd").AddComponent<MeshRenderer>();
        odd.Mesh = (PrimitiveMesh)99;
        list.Insert(shots - 1, odd);
        return list;
    }

    private static List<int> OneWalk(List<Renderer> list, bool shadows)
    {
        var kept = new List<int>();
        for (int i = 0; i < list.Count; i++)
            if (CullWorkers.Keeps(list[i], s_view, shadows, 2.5f)) kept.Add(i);
        return kept;
    }

    private static List<int> Gathered(CullWorkers cull)
    {
        var all = new List<int>();
        for (int c = 0; c < cull.Chunks; c++) all.AddRange(cull.Kept(c).ToArray());
        return all;
    }

    [Theory]
    [InlineData(0, 6000, true)]      // the caller alone
    [InlineData(3, 6000, true)]      // split four ways
    [InlineData(3, 6000, false)]     // no blobs widen the spheres
    [InlineData(3, 100, true)]       // a short list stays on the caller
    public void The_kept_indices_are_those_of_one_walk_in_list_order(int workers, int shots, bool shadows)
    {
        var list = Arena(shots);
        using var cull = new CullWorkers(workers);
        var expected = OneWalk(list, shadows);
        for (int frame = 0; frame < 3; frame++)
        {
            cull.Run(list, s_view, shadows, 2.5f);
            Assert.Equal(expected, Gathered(cull));
        }
        Assert.Equal(list.Count >= CullWorkers.LeastForWorkers ? workers + 1 : 1, cull.Chunks);
        // some of the line of shots shows, most does not; the line and the far plane are kept, the odd shape is not
        Assert.InRange(expected.Count, 10, list.Count / 2);
        Assert.Contains(list.FindIndex(r => r is LineRenderer), expected);
        Assert.Contains(list.FindIndex(r => r is MeshRenderer { Mesh: PrimitiveMesh.Plane }), expected);
        Assert.DoesNotContain(list.FindIndex(r => r is MeshRenderer { Mesh: (PrimitiveMesh)99 }), expected);
        // an arm reaching into the view from a root outside it is kept
        Assert.Contains(expected, i => list[i] is MeshRenderer { Mesh: PrimitiveMesh.Capsule });
    }

    [Fact]
    public void A_fault_on_a_worker_is_thrown_on_the_caller_and_the_next_frame_walks_again()
    {
        var list = Arena(6000);
        using var cull = new CullWorkers(3);
        var faulty = new FaultyList(list, list.Count - 10);
        var e = Assert.Throws<InvalidOperationException>(() => cull.Run(faulty, s_view, true, 2.5f));
        Assert.Equal("broken at " + (list.Count - 10), e.Message);
        cull.Run(list, s_view, true, 2.5f);
        Assert.Equal(OneWalk(list, true), Gathered(cull));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(15, 3)]
    [InlineData(64, 3)]
    public void Workers_come_one_per_four_cores_up_to_three(int processors, int workers)
    {
        Assert.Equal(workers, CullWorkers.WorkersFor(processors));
    }

    /// <summary>A render list whose one entry cannot be read.</summary>
    private sealed class FaultyList(List<Renderer> inner, int broken) : IReadOnlyList<Renderer>
    {
        public Renderer this[int index] => index == broken ? throw new InvalidOperationException("broken at " + index) : inner[index];
        public int Count => inner.Count;
        public IEnumerator<Renderer> GetEnumerator() => inner.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
