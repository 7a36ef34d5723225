/*
 * Checks the object pool: copies made up front, requests by template, expansion, and the return of
 * copies that go inactive. Rig builds a scene with one Qor_ObjectPooler registered in a hub;
 * Pooled then runs the frames that create the copies, and Take requests one and activates it. A
 * request does not reserve anything: a copy counts as used while it is active in the hierarchy and
 * as free otherwise. Most expectations therefore follow from the order of pooledObjects and from
 * who activates what. The last part of the setup tests covers Qor_AddItemToPooler, which passes an
 * item to the pooler through the hub.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Pooling;

public class ObjectPoolerTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Qor_PoolerManagerCenter Hub = new() { Name = "Hub" };
        public readonly Qor_ObjectPooler Pooler;
        public readonly SceneObject Holder;

        /// <summary>
        /// Only builds the scene and runs no frame, so a test can still change the pooler or make
        /// early requests before it calls Pooled.
        /// </summary>
        public Rig(params ObjectPoolItem[] items)
        {
            // Locals carry the two objects out of the callback, because C# does not allow readonly
            // fields to be assigned inside a lambda, even in a constructor.
            Qor_ObjectPooler? p = null;
            SceneObject? holder = null;
            Host.NewScene(_ =>
            {
                holder = new SceneObject("Pool Parent");
                holder.Transform.Position = new Vector3(10, 0, 0);
                p = new SceneObject("Pooler").AddComponent<Qor_ObjectPooler>();
                p.PoolerManagerCenter = Hub;
                p.CreateUnderThisObject = holder.Transform;
                p.itemsToPool.AddRange(items);
            });
            Pooler = p!;
            Holder = holder!;
        }

        /// <summary>First frame plus the zero-delay up-front creation.</summary>
        public Rig Pooled()
        {
            Host.Step(2);
            return this;
        }

        /// <summary>
        /// Activating the copy is what takes it; without that step the next request would return
        /// the same one. The check uses ActiveInHierarchy because a free copy may have ActiveSelf
        /// true under an inactive parent.
        /// </summary>
        public SceneObject Take(SceneObject template)
        {
            var copy = Pooler.GetPooledObject(template);
            Assert.NotNull(copy);
            Assert.False(copy.ActiveInHierarchy);
            copy.SetActive(true);
            return copy;
        }
    }

    private static ObjectPoolItem Item(SceneObject template, int amount, bool expand = false, bool parent = false) =>
        new() { objectToPool = template, amountToPool = amount, PoolExpand = expand, ParentObject = parent };

    /// <summary>
    /// The hub knows the pooler as soon as the scene is built, while the copies appear only once
    /// frames have run. Copies follow item order, and only an item with ParentObject set has its
    /// copies placed under the holder.
    /// </summary>
    [Fact]
    public void Registers_in_the_hub_and_makes_inactive_copies_named_like_their_templates_item_by_item()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var b = SceneObject.CreateTemplate("Spark");
        var rig = new Rig(Item(a, 2), Item(b, 1, parent: true));
        Assert.Same(rig.Pooler, rig.Hub.Pooler);
        Assert.Empty(rig.Pooler.pooledObjects);

        rig.Pooled();
        Assert.Equal(["Fireball", "Fireball", "Spark"], rig.Pooler.pooledObjects.Select(o => o.Name));
        Assert.All(rig.Pooler.pooledObjects, o => Assert.False(o.ActiveSelf));
        Assert.Null(rig.Pooler.pooledObjects[0].Transform.Parent);
        Assert.Same(rig.Holder.Transform, rig.Pooler.pooledObjects[2].Transform.Parent);
    }

    [Fact]
    public void Up_front_copies_wait_for_PoolTime_after_the_first_frame()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 3));
        // Setting this after the scene is built still works because the delay is not used until
        // the first frame. At 0.45 s after that frame the list is empty, and by 0.55 s all three
        // copies are there.
        rig.Pooler.PoolTime = 0.5f;
        rig.Host.Step();
        rig.Host.StepSeconds(0.45f);
        Assert.Empty(rig.Pooler.pooledObjects);
        rig.Host.StepSeconds(0.1f);
        Assert.Equal(3, rig.Pooler.pooledObjects.Count);
    }

    [Fact]
    public void Requests_return_the_first_free_copy_and_the_same_one_until_it_is_taken()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 3)).Pooled();
        var pool = rig.Pooler.pooledObjects;

        Assert.Same(pool[0], rig.Pooler.GetPooledObject(a));
        Assert.Same(pool[0], rig.Pooler.GetPooledObject(a));
        Assert.Same(pool[0], rig.Take(a));
        Assert.Same(pool[1], rig.Take(a));
        pool[0].SetActive(false); // handed back
        Assert.Same(pool[0], rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void An_active_copy_under_an_inactive_parent_counts_as_free()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 2)).Pooled();
        var first = rig.Take(a);
        var box = new SceneObject("Box");
        first.Transform.SetParent(box.Transform, true);
        // Takes the second copy as well, so the first is the only one that can become free when
        // its parent is switched off.
        rig.Take(a);
        box.SetActive(false);

        Assert.True(first.ActiveSelf);
        Assert.Same(first, rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void Copies_are_told_apart_by_name_only()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var b = SceneObject.CreateTemplate("Spark");
        var twin = SceneObject.CreateTemplate("Fireball");
        twin.Tag = "Other";
        var rig = new Rig(Item(a, 1), Item(b, 1)).Pooled();
        var pool = rig.Pooler.pooledObjects;

        Assert.Same(pool[1], rig.Pooler.GetPooledObject(b));
        Assert.Same(pool[0], rig.Take(twin)); // another template of the same name gets a copy of the first
        // Both templates share the single Fireball copy, which is now active, and neither item may
        // expand, so both requests come back empty.
        Assert.Null(rig.Pooler.GetPooledObject(a));
        Assert.Null(rig.Pooler.GetPooledObject(twin));
    }

    /// <summary>
    /// Five copies exist up front, three Fireball and two Spark. With expansion the sixth goes
    /// behind the Sparks, not next to its namesakes, and it is returned inactive like any other
    /// copy.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spent_pool_expands_only_when_its_item_allows_and_appends_at_the_end(bool expand)
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var b = SceneObject.CreateTemplate("Spark");
        var rig = new Rig(Item(a, 3, expand), Item(b, 2)).Pooled();
        for (int i = 0; i < 3; i++) rig.Take(a);

        var fourth = rig.Pooler.GetPooledObject(a);
        if (!expand)
        {
            Assert.Null(fourth);
            Assert.Equal(5, rig.Pooler.pooledObjects.Count);
            return;
        }
        Assert.NotNull(fourth);
        Assert.False(fourth.ActiveSelf);
        Assert.Equal("Fireball", fourth.Name);
        Assert.Same(fourth, rig.Pooler.pooledObjects[^1]);
        Assert.Equal(6, rig.Pooler.pooledObjects.Count);
    }

    [Fact]
    public void Expansion_uses_the_first_expandable_item_of_that_name()
    {
        var fixedOne = SceneObject.CreateTemplate("Fireball");
        var growing = SceneObject.CreateTemplate("Fireball");
        growing.Tag = "Grown";
        // The second item makes no copies up front (amount 0), so one Fireball exists and the
        // first item may not expand. The request passes over that item, and the new copy takes its
        // template and parent from the second, which the tag and the holder prove.
        var rig = new Rig(Item(fixedOne, 1), Item(growing, 0, expand: true, parent: true)).Pooled();
        rig.Take(fixedOne);

        var made = rig.Pooler.GetPooledObject(fixedOne);
        Assert.NotNull(made);
        Assert.Equal("Grown", made.Tag);
        Assert.Same(rig.Holder.Transform, made.Transform.Parent);
    }

    [Fact]
    public void Requests_before_the_up_front_copies_find_only_expansion_copies()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        // Pooled is left out here, so the list is still empty and the request can only be met by
        // expansion. That copy does not count towards the amount of 2, which gives 1 + 2 = 3
        // entries.
        var rig = new Rig(Item(a, 2, expand: true));
        var early = rig.Pooler.GetPooledObject(a);
        Assert.NotNull(early);
        rig.Pooled();
        Assert.Equal(3, rig.Pooler.pooledObjects.Count);
        Assert.Same(early, rig.Pooler.pooledObjects[0]);
    }

    [Fact]
    public void The_index_follows_renames_by_anyone_and_keeps_creation_order()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var b = SceneObject.CreateTemplate("Spark");
        var rig = new Rig(Item(a, 2), Item(b, 1)).Pooled();
        var pool = rig.Pooler.pooledObjects;
        var (a0, a1, b0) = (pool[0], pool[1], pool[2]);

        // The rename alone takes the copy out of the Fireball requests, although it stays in the
        // list and inactive.
        a0.Name = "Marked";
        Assert.Same(a1, rig.Pooler.GetPooledObject(a));
        a1.SetActive(true);
        Assert.Null(rig.Pooler.GetPooledObject(a));

        // The Spark copy at index 2 becomes the only free Fireball, which leaves no Spark at all.
        // Once a0 has its old name back, its index 0 puts it ahead again.
        b0.Name = "Fireball"; // joins the other bucket
        Assert.Same(b0, rig.Pooler.GetPooledObject(a));
        Assert.Null(rig.Pooler.GetPooledObject(b));

        a0.Name = "Fireball"; // back in, ahead of the later copy
        Assert.Same(a0, rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void Copies_put_into_the_public_list_by_others_are_served_too()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 1)).Pooled();
        rig.Take(a);
        var extra = new SceneObject("Fireball");
        extra.SetActive(false);
        // The list is changed without telling the pooler, so a request has to notice entries it
        // did not create.
        rig.Pooler.pooledObjects.Add(extra);
        Assert.Same(extra, rig.Pooler.GetPooledObject(a));

        var replaced = new SceneObject("Fireball");
        replaced.SetActive(false);
        // Swapping the whole list drops the earlier copies from the pool. The copy called extra is
        // still inactive and has the right name, yet it must no longer be returned.
        rig.Pooler.pooledObjects = [replaced];
        Assert.Same(replaced, rig.Pooler.GetPooledObject(a));
        extra.Name = "Renamed"; // no longer in the pool: nothing follows it
        Assert.Same(replaced, rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void AddItemToPooler_ignores_a_template_name_already_listed()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 1));
        // The name alone decides: the item is dropped although its template object, amount and
        // expansion setting differ from the listed one.
        rig.Pooler.AddItemToPooler(Item(SceneObject.CreateTemplate("Fireball"), 10, expand: true));
        Assert.Single(rig.Pooler.itemsToPool);
        rig.Pooler.AddItemToPooler(Item(SceneObject.CreateTemplate("Spark"), 2));
        Assert.Equal(2, rig.Pooler.itemsToPool.Count);
    }

    [Fact]
    public void Items_without_a_template_are_reported_and_make_nothing()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        // The item without a template comes first, to show that it does not stop the Fireball item
        // behind it. It stays in the list because the rig adds items directly, while
        // AddItemToPooler refuses such an item, so the count remains 2.
        var rig = new Rig(new ObjectPoolItem { amountToPool = 3, PoolExpand = true }, Item(a, 1));
        rig.Pooler.AddItemToPooler(new ObjectPoolItem { amountToPool = 2 });
        Assert.Equal(2, rig.Pooler.itemsToPool.Count);
        rig.Pooled();

        Assert.Equal(["Fireball"], rig.Pooler.pooledObjects.Select(o => o.Name));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("'Pooler'") && l.Contains("itemsToPool[0] has no template"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("'Pooler'") && l.Contains("without a template was not added"));
    }

    [Fact]
    public void Registration_component_adds_its_item_on_creation_so_it_is_pooled_up_front_but_later_items_are_not()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var b = SceneObject.CreateTemplate("Spark");
        var host = new HeadlessHost();
        var hub = new Qor_PoolerManagerCenter();
        Qor_AddItemToPooler? late = null;
        host.NewScene(_ =>
        {
            // Created before the pooler: the execution order still lets the pooler register first.
            var reg = new SceneObject("Reg").AddComponent<Qor_AddItemToPooler>();
            reg.PoolerManagerCenter = hub;
            reg.Items = Item(a, 2);
            new SceneObject("Pooler").AddComponent<Qor_ObjectPooler>().PoolerManagerCenter = hub;
            late = new SceneObject("Late").AddComponent<Qor_AddItemToPooler>();
            late.PoolerManagerCenter = hub;
            late.Items = Item(b, 4);
            // Switched off while the scene is being built, so its registration has not run when
            // the up-front copies are made.
            late.SceneObject.SetActive(false);
        });
        host.Step(2);
        var pooler = hub.Pooler!;
        Assert.Equal(["Fireball", "Fireball"], pooler.pooledObjects.Select(o => o.Name));

        // Activation now adds the item to the list, but the up-front creation is over. No Spark
        // copy exists and the item may not expand, so the request below finds nothing.
        late!.SceneObject.SetActive(true);
        Assert.Equal(2, pooler.itemsToPool.Count);
        Assert.Equal(2, pooler.pooledObjects.Count);
        Assert.Null(pooler.GetPooledObject(b));
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void Registration_without_a_pooler_in_the_scene_logs_one_line_and_adds_nothing()
    {
        var host = new HeadlessHost();
        var hub = new Qor_PoolerManagerCenter { Name = "Hub" };
        host.NewScene(_ =>
        {
            var reg = new SceneObject("Reg").AddComponent<Qor_AddItemToPooler>();
            reg.PoolerManagerCenter = hub;
            reg.Items = Item(SceneObject.CreateTemplate("Fireball"), 2);
        });
        host.Step();
        // Assert.Single fails on zero lines and on more than one, and returns the line for the
        // checks on its text.
        var line = Assert.Single(host.LogLines);
        Assert.Contains("'Reg'", line);
        Assert.Contains("'Fireball'", line);
    }

    [Fact]
    public void DestroyObject_deactivates_only_active_members_and_always_returns_nothing()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 2)).Pooled();
        var used = rig.Take(a);
        var idle = rig.Pooler.pooledObjects[1];
        // Has the same name as the pooled copies but is not in the list, so it must stay active:
        // membership counts here, not the name.
        var outsider = new SceneObject("Fireball");

        Assert.Null(rig.Pooler.DestroyObject(outsider));
        Assert.Null(rig.Pooler.DestroyObject(idle));
        Assert.True(outsider.ActiveSelf);
        Assert.False(idle.ActiveSelf);
        Assert.Null(rig.Pooler.DestroyObject(used));
        Assert.False(used.ActiveSelf);
    }

    /// <summary>
    /// Destroyed entries keep their places, so the count stays 3. Spark then has nothing to give,
    /// while Fireball may expand and makes a fresh copy instead of returning a destroyed one.
    /// </summary>
    [Fact]
    public void After_DestroyAllPooledObjects_the_entries_stay_but_are_never_returned()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var b = SceneObject.CreateTemplate("Spark");
        var rig = new Rig(Item(a, 2, expand: true), Item(b, 1)).Pooled();
        rig.Pooler.DestroyAllPooledObjects();
        rig.Host.Step();

        Assert.Equal(3, rig.Pooler.pooledObjects.Count);
        Assert.All(rig.Pooler.pooledObjects, o => Assert.True(o.IsDestroyed));
        Assert.Null(rig.Pooler.GetPooledObject(b));
        var fresh = rig.Pooler.GetPooledObject(a);
        Assert.NotNull(fresh);
        Assert.False(fresh.IsDestroyed);
        rig.Pooler.DisableEnableAllPooledObjects(true); // skips the destroyed entries
        Assert.True(fresh.ActiveSelf);
    }

    [Fact]
    public void Activating_every_copy_leaves_nothing_free()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 2)).Pooled();
        // Switching every copy on uses up the pool just as requests would, and switching them off
        // frees them all, so index 0 is served first again.
        rig.Pooler.DisableEnableAllPooledObjects(true);
        Assert.Null(rig.Pooler.GetPooledObject(a));
        rig.Pooler.DisableEnableAllPooledObjects(false);
        Assert.Same(rig.Pooler.pooledObjects[0], rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void Copies_handed_back_out_of_order_are_served_lowest_first()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 4)).Pooled();
        var pool = rig.Pooler.pooledObjects;
        for (int i = 0; i < 4; i++) Assert.Same(pool[i], rig.Take(a));
        Assert.Null(rig.Pooler.GetPooledObject(a));

        // Copy 3 is freed before copy 1, yet 1 is served first; copy 0, freed later still, also
        // goes ahead of 3. List position decides, not the time of return.
        pool[3].SetActive(false);
        pool[1].SetActive(false);
        Assert.Same(pool[1], rig.Take(a));
        pool[0].SetActive(false);
        Assert.Same(pool[0], rig.Take(a));
        Assert.Same(pool[3], rig.Take(a));
        Assert.Null(rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void Copies_switched_on_and_off_by_others_are_found_again_and_served_once()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 3)).Pooled();
        var pool = rig.Pooler.pooledObjects;
        pool[0].SetActive(true); // not through a request
        Assert.Same(pool[1], rig.Pooler.GetPooledObject(a));
        // Each pass starts and ends with the copy active, so it becomes free over and over without
        // a request. The three takes below must still give three different copies and then
        // nothing, which fails if a copy is recorded as free more than once.
        for (int round = 0; round < 3; round++)
        {
            pool[0].SetActive(false);
            pool[0].SetActive(true);
        }
        pool[0].SetActive(false);
        Assert.Same(pool[0], rig.Take(a));
        Assert.Same(pool[1], rig.Take(a));
        Assert.Same(pool[2], rig.Take(a));
        Assert.Null(rig.Pooler.GetPooledObject(a));
    }

    [Fact]
    public void A_copy_that_goes_inactive_by_a_new_parent_or_inside_a_load_is_free_again()
    {
        var a = SceneObject.CreateTemplate("Fireball");
        var rig = new Rig(Item(a, 2)).Pooled();
        var pool = rig.Pooler.pooledObjects;
        rig.Take(a);
        rig.Take(a);
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);

        // The copy keeps its own active flag and goes inactive only through its new parent, so the
        // pool must also follow changes in the hierarchy.
        pool[1].Transform.SetParent(shelf.Transform, true);
        Assert.Same(pool[1], rig.Pooler.GetPooledObject(a));
        // Copy 1 is still free at this point, so getting copy 0 proves that the change made inside
        // Build was noticed; otherwise copy 1 would be returned.
        rig.Host.Scenes.ActiveScene.Build(_ => pool[0].SetActive(false));
        Assert.Same(pool[0], rig.Pooler.GetPooledObject(a));
    }
}
