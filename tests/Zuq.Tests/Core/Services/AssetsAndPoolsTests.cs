/*
 * Checks the singletons, the object pools and the resource loading that the game builds on the
 * engine. The tests work through static entry points such as Instance, Assets and Resources, which
 * act on whichever engine is current, so each test opens its own TestEngine first. A pool belongs
 * to one template: Reuse takes an instance from it or makes one, and Release switches the instance
 * off and puts it back. The classes share one xUnit collection, which keeps them from running in
 * parallel with each other over that shared state.
 */
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Services;

[Collection(CoreServicesCollection.Name)]
public class SingletonTests
{
    private sealed class Service : Singleton<Service> { }
    private sealed class Lazy : LazySingleton<Lazy> { }

    [Fact]
    public void Scene_singleton_is_found_never_made_and_then_kept_across_loads()
    {
        using var e = new TestEngine();
        Assert.Null(Service.Instance);
        // Asking twice shows that a failed search can be repeated and still creates nothing.
        Assert.Null(Service.Instance);
        Assert.Empty(SceneObject.FindObjectsByType<Service>());

        var placed = new SceneObject("Placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);
        // The object was made in the ordinary way; it is checked for having moved to the
        // persistent scene after Instance has found it.
        Assert.Same(e.Host.Scenes.Persistent, placed.SceneObject.Scene);
        Assert.Same(placed, Service.Instance);

        SceneObject.DestroyImmediate(placed.SceneObject);
        // The destroyed component must not be handed out from a remembered reference.
        Assert.Null(Service.Instance);
    }

    [Fact]
    public void Lazy_singleton_is_made_once_named_after_its_type_and_remade_after_destruction()
    {
        using var e = new TestEngine();
        var first = Lazy.Instance;
        Assert.Equal("Lazy (singleton)", first.SceneObject.Name);
        Assert.Same(e.Host.Scenes.Persistent, first.SceneObject.Scene);
        Assert.Same(first, Lazy.Instance);

        SceneObject.DestroyImmediate(first.SceneObject);
        // The remembered instance is no longer alive, so the next access makes a new one, and
        // exactly one remains in the scene.
        var second = Lazy.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Single(SceneObject.FindObjectsByType<Lazy>());
    }

    [Fact]
    public void Each_engine_gets_its_own_lazy_instance()
    {
        using var a = new TestEngine();
        var inA = Lazy.Instance;
        // Opening the second engine makes it current, so the lookup inside the block must not
        // return the instance of the first.
        using (var b = new TestEngine())
        {
            var inB = Lazy.Instance;
            Assert.NotSame(inA, inB);
            Assert.Same(inB, Lazy.Instance);
        }
        // The first engine has to be made current again before its instance can be looked up.
        a.Host.MakeCurrent();
        Assert.Same(inA, Lazy.Instance); // found again in its own engine, not made twice
        Assert.Single(SceneObject.FindObjectsByType<Lazy>());
    }
}

[Collection(CoreServicesCollection.Name)]
public class PoolTests
{
    /// <summary>Counts the pool's messages.</summary>
    private sealed class Pooled : Behaviour
    {
        public int Reused, Released;
        /// <summary>
        /// The pool calls these two private handlers by message; nothing here calls them directly.
        /// </summary>
        private void OnReused() => Reused++;
        private void OnReleased() => Released++;
    }

    private static SceneObject Template(string name = "Coin")
    {
        // Each call makes a separate template, and since pools are kept per template, also a
        // separate pool.
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<Pooled>();
        return t;
    }

    [Fact]
    public void Reuse_is_last_in_first_out_and_sends_the_pool_messages()
    {
        using var e = new TestEngine();
        var tpl = Template();
        var a = Assets.Reuse(tpl);
        var b = Assets.Reuse(tpl);
        Assert.NotSame(a, b);
        Assert.Equal("Coin Pool", a.Transform.Parent!.SceneObject.Name);
        Assert.Same(tpl, a.GetComponent<TemplateReference>()!.Template);

        Assets.Release(a);
        // Released second, so it is the first to be handed out again.
        Assets.Release(b);
        Assert.False(b.ActiveSelf);
        Assert.Equal(1, b.GetComponent<Pooled>()!.Released);

        var again = Assets.Reuse(tpl);
        Assert.Same(b, again);
        Assert.True(again.ActiveSelf);
        // The message is sent for a newly made instance as well, so two uses give 2 and not 1.
        Assert.Equal(2, again.GetComponent<Pooled>()!.Reused);
        Assert.Same(a, Assets.Reuse(tpl));
        Assert.Single(ObjectPoolManager.Instance.Pools);

        // Both instances are in use again, so this makes a third. Passing a component returns the
        // matching component of the new instance.
        var comp = Assets.Reuse(tpl.GetComponent<Pooled>()!);
        Assert.NotSame(a.GetComponent<Pooled>(), comp);
        Assert.Equal(3, ObjectPoolManager.Instance.Pools[0].Instances.Count);
        e.AssertNoErrors();
    }

    /// <summary>On its first reuse takes an instance of another pool and adds a counter to its object.</summary>
    private sealed class Nesting : Behaviour
    {
        public SceneObject? Template, Inner;
        private void OnReused()
        {
            // The check on Inner limits the nested work to the first reuse. The null check leaves
            // instances without a template alone.
            if (Template is null || Inner is not null) return;
            Inner = Assets.Reuse(Template);
            SceneObject.AddComponent<Pooled>();
        }
    }

    [Fact]
    public void A_pool_message_reaches_the_components_the_object_had_even_when_a_handler_sends_another()
    {
        using var e = new TestEngine();
        var tpl = Template();
        tpl.AddComponent<Nesting>().Template = Template("Gem");
        // The template now has a counter, then Nesting, then another counter. The last one is
        // reached after Nesting has sent a message of its own, so it would be missed if the nested
        // call disturbed the outer list of receivers.
        tpl.AddComponent<Pooled>();
        var outer = Assets.Reuse(tpl);
        var nesting = outer.GetComponent<Nesting>()!;
        Assert.NotNull(nesting.Inner);
        // The inner message went to the inner object only; the outer one reached both counters it had then.
        Assert.Equal(1, nesting.Inner!.GetComponent<Pooled>()!.Reused);
        var counters = outer.GetComponents<Pooled>();
        // The third counter was added while the message was being delivered, so it gets nothing
        // this time. It does receive the release below, which makes it 1, 1, 1.
        Assert.Equal([1, 1, 0], counters.Select(p => p.Reused));
        Assets.Release(outer);
        Assert.Equal([1, 1, 1], counters.Select(p => p.Released));
        // Releasing the outer object does not release the instance it took from the other pool.
        Assert.Equal(0, nesting.Inner.GetComponent<Pooled>()!.Released);
        e.AssertNoErrors();
    }

    [Fact]
    public void Release_refuses_strangers_twice_released_and_objects_of_a_replaced_pool()
    {
        using var e = new TestEngine();
        // Releasing null does nothing. The cast is there to choose the overload.
        Assets.Release((SceneObject?)null);

        var stranger = new SceneObject("Stranger");
        Assert.Equal("Stranger doesn't belong to any pool", Assert.ThrowsAny<Exception>(() => Assets.Release(stranger)).Message);

        var tpl = Template();
        var item = Assets.Reuse(tpl);
        Assets.Release(item);
        Assert.Equal(item.Name + " already released", Assert.ThrowsAny<Exception>(() => Assets.Release(item)).Message);

        // This instance is still in use when its pool is destroyed, so its later release has no
        // pool to return to.
        var live = Assets.Reuse(tpl);
        ObjectPoolManager.Instance.DestroyAllPools();
        Assert.Equal(live.Name + " doesn't belong to this pool", Assert.ThrowsAny<Exception>(() => Assets.Release(live)).Message);
    }

    [Fact]
    public void Destroyed_instances_leave_their_pool_and_destroyed_pools_are_replaced()
    {
        using var e = new TestEngine();
        var tpl = Template();
        var first = Assets.Reuse(tpl);
        SceneObject.DestroyImmediate(first);
        var pool = ObjectPoolManager.Instance.Pools[0];
        // A destroyed instance must drop out of the list, or the pool could hand out a dead
        // object.
        Assert.Empty(pool.Instances);
        var second = Assets.Reuse(tpl);
        Assert.NotSame(first, second);

        var released = Assets.Reuse(tpl);
        Assets.Release(released);
        ObjectPoolManager.Instance.DestroyAllPools();
        // A frame is run before the checks. The pool takes its instances with it, both the one in
        // use and the released one.
        e.Frames(1);
        Assert.False(pool.IsAlive);
        Assert.False(second.IsAlive);
        Assert.False(released.IsAlive);

        var fresh = Assets.Reuse(tpl);
        // Single also shows that the destroyed pool has left the manager's list.
        var freshPool = ObjectPoolManager.Instance.Pools.Single();
        Assert.NotSame(pool, freshPool);
        Assert.Equal("Coin Pool", freshPool.SceneObject.Name);
        Assert.Same(freshPool.Transform, fresh.Transform.Parent);
    }

    [Fact]
    public void A_pool_object_destroyed_by_the_engine_unregisters_only_itself()
    {
        using var e = new TestEngine();
        var tpl = Template();
        var manager = ObjectPoolManager.Instance;
        var pool = manager.EnsurePoolByTemplate(tpl);
        // A template may have just one pool. EnsurePoolByTemplate returns or makes it, while
        // CreatePool refuses a second.
        Assert.Throws<ArgumentException>(() => manager.CreatePool(tpl));
        Assert.Single(SceneObject.FindObjectsByType<ObjectPool>()); // the refused pool left nothing behind

        // The pool object is destroyed directly, without going through the manager, and must still
        // take itself off the manager's list.
        SceneObject.DestroyImmediate(pool.SceneObject);
        Assert.Empty(manager.Pools);
        Assert.NotSame(pool, manager.EnsurePoolByTemplate(tpl));
    }

    [Fact]
    public void Delayed_release_returns_the_instance_on_the_first_tick_after_the_delay()
    {
        // With steps of 0.1, four frames reach 0.4 and the instance is still out; two more reach
        // 0.6, past the delay of 0.5. The fifth frame is left unchecked because it lands on the
        // limit, where rounding decides.
        using var e = new TestEngine(step: 0.1);
        var tpl = Template();
        var item = Assets.Reuse(tpl);
        Assets.Release(item, 0.5f);
        e.Frames(4);
        Assert.True(item.ActiveSelf);
        e.Frames(2);
        Assert.False(item.ActiveSelf);
        Assert.Single(ObjectPoolManager.Instance.Pools[0].Inactive);

        var doomed = Assets.Reuse(tpl);
        Assets.Release(doomed, 0.2f);
        // The instance is gone before its 0.2 second delay ends. The four frames run past that
        // moment, and the pending release must then pass without logging an error.
        SceneObject.DestroyImmediate(doomed);
        e.Frames(4);
        e.AssertNoErrors();
    }
}

[Collection(CoreServicesCollection.Name)]
public class AssetsTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public async Task Missing_resources_fail_with_their_texts()
    {
        using var e = new TestEngine();
        Assert.Equal("File UI/Nope not found.", Assert.Throws<NullResourcesLoadException>(() => Assets.Load<SceneObject>("UI/Nope")).Message);
        // An empty folder counts as missing too: LoadAll throws instead of returning an empty
        // list.
        Assert.Equal("File UI not found.", Assert.Throws<NullResourcesLoadException>(() => Assets.LoadAll<SceneObject>("UI")).Message);
        Assert.Equal("Asset at path \"UI/Nope\" not found", Assert.Throws<NullReferenceException>(() => Assets.Create<SceneObject>("UI/Nope")).Message);
        Assert.Equal("Asset is null, it cant be instantiated", Assert.Throws<NullReferenceException>(() => Assets.Create<SceneObject>((SceneObject?)null)).Message);
        // The asynchronous load reports a missing asset with null, unlike Load, while CreateAsync
        // throws just as Create does.
        Assert.Null(await Assets.LoadAsync<SceneObject>("UI/Nope"));
        await Assert.ThrowsAsync<NullReferenceException>(() => Assets.CreateAsync<SceneObject>("UI/Nope"));
    }

    [Fact]
    public async Task Templates_load_instantiate_and_become_immortal()
    {
        using var e = new TestEngine();
        var tpl = SceneObject.CreateTemplate("Window");
        tpl.AddComponent<Marker>();
        Resources.Register("UI/Windows/Window", tpl);
        // Placed in the same folder so that LoadAll has something of another type to leave out.
        Resources.RegisterBytes("UI/Windows/notes", [1, 2]);

        Assert.Same(tpl, Assets.Load<SceneObject>("UI/Windows/Window"));
        Assert.Single(Assets.LoadAll<SceneObject>("UI/Windows"));
        Assert.Throws<NullResourcesLoadException>(() => Assets.Load<Marker>("UI/Windows/notes")); // there, but not a Marker

        var parent = new SceneObject("Parent");
        var under = Assets.Create<SceneObject>("UI/Windows/Window", parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        // Asking for a component copies the object that carries it and returns the component of
        // the copy, not that of the template.
        var marker = Assets.Create<Marker>("UI/Windows/Window");
        Assert.NotSame(tpl.GetComponent<Marker>(), marker);
        Assert.True(marker.SceneObject.ActiveInHierarchy);

        var immortal = Assets.CreateImmortal<Marker>("UI/Windows/Window");
        // Immortal means that the copy is placed in the persistent scene, which the next lines
        // check for the asynchronous form as well.
        Assert.Same(e.Host.Scenes.Persistent, immortal.SceneObject.Scene);
        var later = await Assets.CreateImmortalAsync<SceneObject>("UI/Windows/Window");
        Assert.Same(e.Host.Scenes.Persistent, later.Scene);
    }

    [Fact]
    public void Resource_bytes_are_read_strictly_or_leniently()
    {
        using var e = new TestEngine();
        Resources.RegisterBytes("ext_config/drosk", [7, 8, 9]);
        Assert.Equal(new byte[] { 7, 8, 9 }, Platform.ReadResourceBytes("ext_config/drosk"));
        // Strict reading is the default and throws for a missing resource; passing false turns
        // that into null.
        Assert.Null(Platform.ReadResourceBytes("ext_config/none", strict: false));
        Assert.Equal("No such resource file ext_config/none", Assert.ThrowsAny<Exception>(() => Platform.ReadResourceBytes("ext_config/none")).Message);
        Assert.Equal(Path.Combine(e.Host.App.PersistentDataPath, "game.dat"), Platform.GetPersistentPath("game.dat"));
    }
}
