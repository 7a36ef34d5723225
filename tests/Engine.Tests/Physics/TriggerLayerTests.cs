using System.Numerics;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>Moving triggers (shots) meeting each other under the layer matrix: a layer that ignores
/// itself is left out of the search between moving triggers, and nothing else is.</summary>
public class TriggerLayerTests
{
    private const int Shots = 10, Sparks = 11, Enemies = 7;

    public static TheoryData<int, int, (int, int)?, float, bool> Pairs => new()
    {
        // layer of the first shot, of the second, the ignored layer pair, the first shot's radius, whether they meet
        { Shots, Shots, null, 0.25f, true },
        { Shots, Shots, (Shots, Shots), 0.25f, false },
        // a layer that ignores itself still meets another moving layer
        { Shots, Sparks, (Shots, Shots), 0.25f, true },
        { Shots, Sparks, (Shots, Sparks), 0.25f, false },
        { Sparks, Shots, (Shots, Shots), 0.25f, true },
        // a shot too large to be filed in the grid (checked against the others one by one)
        { Shots, Shots, null, 40f, true },
        { Shots, Shots, (Shots, Shots), 40f, false },
        { Shots, Sparks, (Shots, Shots), 40f, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_flying_shots_meet_as_the_matrix_says_and_still_hit_an_enemy(int layerA, int layerB, (int, int)? ignored, float radiusA, bool meet)
    {
        var host = new HeadlessHost();
        if (ignored is var (x, y)) host.Context.GetService<PhysicsSettings>().IgnoreLayerCollision(x, y);
        ContactLog a = null!, b = null!;
        host.NewScene(_ =>
        {
            Box("enemy", new Vector3(0, 0, 3), Vector3.One, layer: Enemies);
            a = Shot("a", new Vector3(-0.1f, 0, 0), radiusA, layerA);
            b = Shot("b", new Vector3(0.1f, 0, 0), 0.25f, layerB);
        });
        host.StepSeconds(1f);

        Assert.Equal(meet ? 1 : 0, a.Lines.Count(l => l == "a:TriggerEnter:b"));
        Assert.Equal(meet ? 1 : 0, b.Lines.Count(l => l == "b:TriggerEnter:a"));
        // both fly on into the enemy three metres ahead, whatever the matrix says about shots
        Assert.Contains("b:TriggerEnter:enemy", b.Lines);
        Assert.Contains("a:TriggerEnter:enemy", a.Lines);
    }

    [Fact]
    public void Shot_moved_to_another_layer_in_flight_is_searched_under_its_new_layer()
    {
        var host = new HeadlessHost();
        host.Context.GetService<PhysicsSettings>().IgnoreLayerCollision(Shots, Shots);
        ContactLog a = null!, b = null!;
        host.NewScene(_ =>
        {
            a = Shot("a", new Vector3(-0.1f, 0, 0), 0.25f, Shots);
            b = Shot("b", new Vector3(0.1f, 0, 0), 0.25f, Shots);
        });
        host.Step(5);
        Assert.DoesNotContain("a:TriggerEnter:b", a.Lines);

        b.SceneObject.Layer = Sparks;
        host.Step(3);
        Assert.Contains("a:TriggerEnter:b", a.Lines);
        Assert.Contains("b:TriggerEnter:a", b.Lines);

        // and back: the pair ends, as any pair the matrix turns off
        b.SceneObject.Layer = Shots;
        host.Step(3);
        Assert.Contains("a:TriggerExit:b", a.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Queries_find_a_flying_shot_under_the_layer_it_is_on_now(bool switchedOffMeanwhile)
    {
        var host = new HeadlessHost();
        ContactLog shot = null!;
        var scene = host.NewScene(_ => shot = Shot("shot", Vector3.Zero, 0.25f, Shots));
        var world = PhysicsWorld.Of(scene)!;
        var collider = shot.GetComponent<SphereCollider>()!;
        host.Step(4);
        if (switchedOffMeanwhile) shot.SceneObject.SetActive(false);
        shot.SceneObject.Layer = Sparks;
        if (switchedOffMeanwhile) shot.SceneObject.SetActive(true);

        var at = shot.Transform.Position;
        var found = new Collider[4];
        foreach (var (layer, seen) in new[] { (Sparks, true), (Shots, false) })
        {
            int mask = 1 << layer;
            Assert.Equal(seen, world.Raycast(at - new Vector3(2, 0, 0), Vector3.UnitX, out var hit, 5f, mask, QueryTriggerInteraction.Collide) && hit.Collider == collider);
            int n = world.OverlapSphereNonAlloc(at, 0.1f, found, mask, QueryTriggerInteraction.Collide);
            Assert.Equal(seen, found.Take(n).Contains(collider));
        }
        host.Step(3);
        Assert.True(world.Raycast(shot.Transform.Position - new Vector3(2, 0, 0), Vector3.UnitX, 5f, 1 << Sparks, QueryTriggerInteraction.Collide));
        Assert.False(world.Raycast(shot.Transform.Position - new Vector3(2, 0, 0), Vector3.UnitX, 5f, 1 << Shots, QueryTriggerInteraction.Collide));
    }

    /// <summary>A trigger sphere on a body without gravity, flying along +z at 4 m/s.</summary>
    private static ContactLog Shot(string name, Vector3 position, float radius, int layer)
    {
        var o = Ball(name, position, radius, trigger: true, gravity: false, layer: layer);
        o.Body().Velocity = new Vector3(0, 0, 4);
        return o.Log();
    }
}
