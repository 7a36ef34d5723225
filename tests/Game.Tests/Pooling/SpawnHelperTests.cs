/*
 * Checks the two spawners: Qor_Instantiate_Pooler, which places copies taken from a pool, and
 * Qor_Instantiate, which clones its template. Rig builds a hub, an optional pooler, a pooled
 * spawner and a row of spawn points, then runs the frames that fill the pool. Both spawners list
 * what they spawned in SpawnedObject, keep the latest result in TempObj and empty the list in
 * RemoveThem. The pooled one gives its copies back by deactivating them, while the plain one
 * destroys its clones.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Tools;

namespace HoleDefence.Game.Tests.Pooling;

public class SpawnHelperTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Qor_PoolerManagerCenter Hub = new() { Name = "Hub" };
        public readonly SceneObject Template = SceneObject.CreateTemplate("Spark");
        public Qor_Instantiate_Pooler Spawner = null!;
        public Qor_ObjectPooler Pooler = null!;
        public Transform[] Points = null!;

        /// <summary>
        /// With pooler false, Pooler stays null, the hub stays empty and copies has no effect.
        /// </summary>
        public Rig(int copies, int points = 3, bool pooler = true)
        {
            Host.NewScene(_ =>
            {
                if (pooler)
                {
                    Pooler = new SceneObject("Pooler").AddComponent<Qor_ObjectPooler>();
                    Pooler.PoolerManagerCenter = Hub;
                    Pooler.itemsToPool.Add(new ObjectPoolItem { objectToPool = Template, amountToPool = copies });
                }
                Spawner = new SceneObject("Spawner").AddComponent<Qor_Instantiate_Pooler>();
                Spawner.PoolerCenter = Hub;
                Spawner.SpawnThisObject = Template;
                Points = Enumerable.Range(0, points).Select(i =>
                {
                    var p = new SceneObject("point" + i).Transform;
                    // Points stand 2 apart on X and share a turn of 0.5 radians, so position tells
                    // them apart and a copied rotation differs from the identity.
                    p.Position = new Vector3(i * 2, 0, 0);
                    p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
                    return p;
                }).ToArray();
                Spawner.SpawnPoint = Points;
            });
            Host.Step(2); // first frame and the up-front copies
        }
    }

    [Fact]
    public void Pooled_spawn_places_and_activates_copies_until_the_pool_is_dry()
    {
        // Two copies for three points: the first two points are served in order and the third
        // request comes back empty. Only real copies enter SpawnedObject, while TempObj also
        // records the failed attempt as null.
        var rig = new Rig(copies: 2);
        rig.Spawner.rotation = true;
        rig.Spawner.SpawnIt();

        Assert.Equal(2, rig.Spawner.SpawnedObject.Count);
        Assert.All(rig.Spawner.SpawnedObject, o => Assert.True(o.ActiveInHierarchy));
        Assert.Equal(new Vector3(0, 0, 0), rig.Spawner.SpawnedObject[0].Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), rig.Spawner.SpawnedObject[1].Transform.Position);
        Assert.Equal(rig.Points[1].Rotation, rig.Spawner.SpawnedObject[1].Transform.Rotation);
        Assert.Null(rig.Spawner.TempObj); // the third point got nothing

        rig.Spawner.RemoveThem();
        Assert.Empty(rig.Spawner.SpawnedObject);
        Assert.All(rig.Pooler.pooledObjects, o => Assert.False(o.ActiveInHierarchy));
        Assert.NotNull(rig.Pooler.GetPooledObject(rig.Template)); // free again
    }

    [Fact]
    public void Spawner_on_an_inactive_object_does_nothing()
    {
        var rig = new Rig(copies: 2);
        rig.Spawner.SceneObject.SetActive(false);
        rig.Spawner.SpawnIt();
        rig.Spawner.SpawnItInRandomPoint();
        rig.Spawner.SpawnInPoint(Vector3.One, Vector3.UnitY);
        Assert.Empty(rig.Spawner.SpawnedObject);
    }

    /// <summary>
    /// UnitY is already the up direction, so the rotation stays the identity; UnitX tips the copy
    /// on its side. The second check allows a small distance because the computed rotation is
    /// subject to float rounding.
    /// </summary>
    [Fact]
    public void Spawn_in_point_turns_up_onto_the_normal()
    {
        var rig = new Rig(copies: 2);
        rig.Spawner.rotation = true;
        rig.Spawner.SpawnInPoint(new Vector3(1, 2, 3), Vector3.UnitY);
        var copy = rig.Spawner.TempObj!;
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        rig.Spawner.SpawnInPoint(Vector3.Zero, Vector3.UnitX);
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Spawner.TempObj!.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void Spawn_in_point_with_a_zero_normal_sets_a_reused_copy_upright()
    {
        // A single copy forces the second spawn to reuse the one still tilted towards X. A zero
        // normal has no direction to turn to, so the rotation must be reset, or the old tilt would
        // remain.
        var rig = new Rig(copies: 1);
        rig.Spawner.rotation = true;
        rig.Spawner.SpawnInPoint(Vector3.Zero, Vector3.UnitX);
        var copy = rig.Spawner.TempObj!;
        rig.Spawner.RemoveThem();
        rig.Spawner.SpawnInPoint(Vector3.One, Vector3.Zero);
        Assert.Same(copy, rig.Spawner.TempObj);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
    }

    /// <summary>
    /// The first spawner keeps the copy in its list after it has gone inactive by itself. Its
    /// RemoveThem therefore switches the copy off even though the second spawner has taken it in
    /// the meantime.
    /// </summary>
    [Fact]
    public void A_copy_taken_back_by_another_spawner_is_still_listed_and_removed_again()
    {
        var rig = new Rig(copies: 1, points: 1);
        rig.Spawner.SpawnIt();
        var copy = rig.Spawner.TempObj!;
        copy.SetActive(false); // it removed itself
        var second = new SceneObject("Second").AddComponent<Qor_Instantiate_Pooler>();
        second.PoolerCenter = rig.Hub;
        second.SpawnThisObject = rig.Template;
        second.SpawnPoint = rig.Points;
        second.SpawnIt();
        Assert.Same(copy, second.TempObj);
        rig.Spawner.RemoveThem();
        Assert.False(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_pooler_in_the_hub_it_logs_one_line_naming_itself_and_spawns_nothing()
    {
        var rig = new Rig(copies: 0, pooler: false);
        // Three failed spawns through two different methods must leave only one report, so the
        // spawner has to remember that it has already logged.
        rig.Spawner.SpawnIt();
        rig.Spawner.SpawnIt();
        rig.Spawner.SpawnInPoint(Vector3.Zero, Vector3.UnitY);
        var line = Assert.Single(rig.Host.LogLines, l => l.Contains("Qor_Instantiate_Pooler", StringComparison.Ordinal));
        Assert.Contains("'Spawner'", line);
        Assert.Contains("hub 'Hub'", line);
        Assert.Empty(rig.Spawner.SpawnedObject);
    }

    [Fact]
    public void Plain_spawner_clones_as_active_as_the_template_except_the_random_point_form()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Crate");
        template.SetActive(false);
        Qor_Instantiate spawner = null!;
        host.NewScene(_ =>
        {
            spawner = new SceneObject("spawner").AddComponent<Qor_Instantiate>();
            spawner.SpawnThisObject = template;
            spawner.SpawnPoint = [new SceneObject("p0").Transform, new SceneObject("p1").Transform];
            spawner.SpawnPoint[1].Position = new Vector3(0, 0, 5);
        });
        spawner.SpawnIt();
        Assert.Equal(2, spawner.SpawnedObject.Count);
        Assert.All(spawner.SpawnedObject, o => Assert.False(o.ActiveSelf));
        Assert.Equal(new Vector3(0, 0, 5), spawner.TempObj!.Transform.Position);
        // The template is inactive, so an active clone shows that this form switches it on itself.
        spawner.SpawnItInRandomPoint();
        Assert.True(spawner.TempObj!.ActiveSelf);
        spawner.SpawnRandomFromThisList = [template];
        spawner.SpawnRandomObject();
        // SpawnIt made 2 and the random point form 1, so SpawnRandomObject added 2, one for each
        // spawn point.
        Assert.Equal(5, spawner.SpawnedObject.Count);

        // Copied first because RemoveThem empties SpawnedObject, and the clones are still needed
        // for the check that they were destroyed.
        var made = spawner.SpawnedObject.ToList();
        spawner.RemoveThem();
        host.Step();
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.Empty(spawner.SpawnedObject);
    }
}
