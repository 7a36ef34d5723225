/*
 * Checks in Arena01 that the parts of the range ring lie on a circle of the hero's AutoEnemyFinder
 * radius, faint and close to the ground. The same check runs for the radius the level starts with
 * and again, one frame later, for a changed one.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Game.Shell;
using HoleDefence.Game.Tests.Levels;

namespace HoleDefence.Game.Tests.Shell;

public class RangeRingTests
{
    [Fact]
    public void The_heros_ring_lies_on_the_ground_at_the_finders_radius_and_follows_a_new_radius()
    {
        var level = new HoleLevel("Arena01");
        var ring = level.Scene.AllObjects.Single(o => o.Name == "Range Ring").GetComponent<RangeRing>()!;
        var finder = level.Hero.GetComponent<AutoEnemyFinder>()!;
        Assert.Same(finder, ring.Finder);
        void AssertAt(float radius)
        {
            var centre = ring.Transform.Position;
            var parts = ring.Transform.Children;
            // The ring is made of child objects, one for each segment, so a missing or left-over
            // child fails here.
            Assert.Equal(ring.Segments, parts.Count);
            foreach (var p in parts)
            {
                var d = p.Position - centre;
                // Height is left out of the distance: an offset of (3, 0.05, 4) counts as radius
                // 5.
                Assert.Equal(radius, new Vector2(d.X, d.Z).Length(), 2);
                Assert.InRange(p.Position.Y, 0f, 0.1f);
                var r = p.SceneObject.GetComponent<MeshRenderer>()!;
                Assert.False(r.CastShadows);
                Assert.True(r.SharedMaterial!.Color.A < 0.5f, "the ring is not faint");
            }
        }
        AssertAt(finder.radius);
        finder.radius = 6f;
        // The ring gets a single frame to move its parts to the new radius.
        level.Host.Step();
        AssertAt(6f);
    }
}
