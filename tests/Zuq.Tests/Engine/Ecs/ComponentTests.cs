/*
 * Checks how components are added, read, removed and destroyed with their entity in an EcsWorld.
 * An entity is a handle of index, generation and world, and its components can be reached through
 * the handle, the world or a typed pool, which must agree. Get adds a missing component, so the
 * tests use it both to attach and to read, and Has where nothing may be added. Removing the last
 * component destroys the entity, which is why several tests attach a second one first.
 */
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Engine.Ecs;

public class ComponentTests
{
    /// <summary>
    /// Lists the component types in the order the world keeps them, which the tests compare with
    /// the order of adding. The handle must carry a world.
    /// </summary>
    private static List<Type> TypesOf(Entity e)
    {
        var types = new List<Type>();
        e.World!.GetComponentTypes(e, types);
        return types;
    }

    [Fact]
    public void Get_AddsZeroedAndReturnsTheStoredValueByReference()
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        Assert.False(e.Has<Pos>());
        Assert.Equal(0f, e.Get<Pos>().X);
        Assert.True(e.Has<Pos>());
        e.Get<Pos>().X = 3;
        // Both writes go through references into the same stored value, so 3 + 1 is read back as 4
        // through the pool.
        w.Get<Pos>(e).X += 1;
        Assert.Equal(4f, w.GetPool<Pos>().Get(e).X);

        // A recycled slot starts from zero again, and values survive others' removals.
        var others = Enumerable.Range(0, 20).Select(_ => w.NewEntity()).ToArray();
        for (int i = 0; i < others.Length; i++) others[i].Get<Pos>().X = i;
        e.Destroy();
        // Pos was this entity's only component, so it is destroyed too; index 3 is therefore
        // skipped below.
        others[3].Del<Pos>();
        Assert.Equal(0f, w.NewEntity().Get<Pos>().X);
        for (int i = 0; i < others.Length; i++)
            if (i != 3) Assert.Equal(i, others[i].Get<Pos>().X);
    }

    [Fact]
    public void Del_RemovesAndDestroysAnEntityLeftWithout()
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        e.Get<Pos>();
        e.Get<Vel>();
        e.Del<Pos>();
        Assert.True(e.IsAlive);
        Assert.False(e.Has<Pos>());
        e.Del<Pos>(); // absent: nothing to remove, the entity still holds Vel
        Assert.True(e.IsAlive);
        e.Del<Vel>();
        Assert.False(e.IsAlive);

        var bare = w.NewEntity();
        // Removing an absent component from an entity that holds none still destroys it, unlike
        // the absent Pos above, where Vel kept the entity alive.
        bare.Del<Pos>();
        Assert.False(bare.IsAlive);
        Assert.Equal(0, w.EntityCount);
    }

    [Fact]
    public void Destroy_UnwindsTheComponentsLastAddedFirst()
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        e.Get<Vel>();
        e.Get<Hidden>();
        e.Get<Pos>();
        e.Get<Vel>(); // already there: the order stays
        Assert.Equal([typeof(Vel), typeof(Hidden), typeof(Pos)], TypesOf(e));
        // Removing from the middle closes the gap and keeps the others in order; Name then joins
        // at the end.
        e.Del<Hidden>();
        e.Get<Name>();
        Assert.Equal([typeof(Vel), typeof(Pos), typeof(Name)], TypesOf(e));
        Assert.Equal(3, w.ComponentCount(e));

        // Filters that exclude a type removed earlier never take in the entity while it goes.
        var withPos = w.GetFilter<Inc<Pos>, Exc<Name>>();
        Assert.Equal(0, withPos.Count);
        // Name was added last and goes first, leaving Pos without Name for a moment, which is just
        // what this filter accepts. A count above 0 afterwards would mean it took in an entity
        // that is gone.
        e.Destroy();
        Assert.Equal(0, withPos.Count);
        Assert.Equal(0, w.GetPool<Pos>().Count + w.GetPool<Vel>().Count + w.GetPool<Name>().Count);
    }

    public static TheoryData<string> DeadHandles =>
        ["destroyed", "reused slot", "destroyed world", "null", "no world", "other world", "past the slots", "negative index"];

    /// <summary>
    /// Builds one kind of unusable handle. Returns the world to try it on, the handle, and, where
    /// there is one, a live entity that must come through untouched.
    /// </summary>
    private static (EcsWorld world, Entity dead, Entity? bystander) MakeDead(string kind)
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        e.Get<Pos>().X = 7;
        switch (kind)
        {
            case "destroyed":
                e.Destroy();
                return (w, e, null);
            case "reused slot":
                e.Destroy();
                var now = w.NewEntity();
                // The new entity gets a value other than 7, so a stale handle that reached the
                // slot would show.
                now.Get<Pos>().X = 9;
                return (w, e, now);
            case "destroyed world":
                w.Destroy();
                return (w, e, null);
            case "null":
                return (w, new Entity(0, 0, w), e);
            case "no world":
                return (w, new Entity(0, 1, null), e);
            case "past the slots":
                return (w, new Entity(1000, 1, w), e);
            case "negative index":
                return (w, new Entity(-1, 1, w), e);
            default:
                // This entity is alive in its own world and is foreign only to w.
                return (w, new EcsWorld().NewEntity(), e);
        }
    }

    [Theory]
    [MemberData(nameof(DeadHandles))]
    public void DeadHandles_AreRefusedAndNeverReachAnotherEntity(string kind)
    {
        var (w, dead, bystander) = MakeDead(kind);
        Assert.False(dead.Has<Pos>());
        Assert.False(w.Has<Pos>(dead));
        // Get throws before it yields a reference, so the assignment never happens.
        var get = Assert.Throws<InvalidOperationException>(() => w.Get<Pos>(dead).X = 1);
        Assert.Equal($"Entity is not alive: {dead.Index}:{dead.Gen}", get.Message);
        Assert.Throws<InvalidOperationException>(() => w.GetPool<Pos>().Get(dead).X = 1);
        Assert.Throws<InvalidOperationException>(() => w.Get<Vel>(dead));
        Assert.Throws<InvalidOperationException>(() => w.Del<Pos>(dead));
        Assert.Throws<InvalidOperationException>(() => w.Destroy(dead));
        // A handle from another live world works through its own world, so the refusal below does
        // not hold for it.
        if (dead.World is not null && dead.World != w) return;
        Assert.Throws<InvalidOperationException>(() => dead.Get<Pos>());
        if (bystander is { } b)
        {
            Assert.True(b.IsAlive);
            // The successor in the reused slot was given 9; the other bystanders still hold the 7
            // written at the start.
            Assert.Equal(kind == "reused slot" ? 9f : 7f, b.Get<Pos>().X);
            // A count of 1 shows that the refused Get of Vel attached nothing to the bystander.
            Assert.Equal(1, w.ComponentCount(b));
        }
    }

    [Fact]
    public void WorldsUsedInTurn_EachReachOnlyTheirOwnComponents()
    {
        // Equal handles in two worlds, reached alternately through every way in, then one world goes.
        var a = new EcsWorld();
        var b = new EcsWorld();
        var ea = a.NewEntity();
        var eb = b.NewEntity();
        a.Get<Pos>(ea).X = 1;
        b.Get<Pos>(eb).X = 2;
        // Alternating between worlds and routes would expose a pool lookup remembered from the
        // world used just before.
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal(1f, ea.Get<Pos>().X);
            Assert.Equal(2f, b.GetPool<Pos>().Get(eb).X);
            Assert.Equal(1f, a.GetPool<Pos>().Get(ea).X);
            Assert.Equal(2f, eb.Get<Pos>().X);
        }
        Assert.Throws<InvalidOperationException>(() => a.Get<Pos>(eb));
        Assert.Throws<InvalidOperationException>(() => b.GetPool<Pos>().Get(ea));
        Assert.False(a.Has<Pos>(eb));
        // Vel keeps eb alive when its Pos is removed on the next line.
        eb.Get<Vel>();
        b.Del<Pos>(eb);
        Assert.True(a.Has<Pos>(ea) && !b.Has<Pos>(eb));

        a.Destroy();
        Assert.False(ea.Has<Pos>());
        Assert.Throws<InvalidOperationException>(() => ea.Get<Pos>());
        // Pos was removed above, so Get adds it anew from zero instead of giving back the old 2;
        // that makes the pool's count 1.
        Assert.Equal(0f, eb.Get<Pos>().X);
        Assert.Equal(1, b.GetPool<Pos>().Count);
    }

    [Fact]
    public void Tags_StoreNothingAndTheNoDataMarkerIsChecked()
    {
        var w = new EcsWorld();
        var a = w.NewEntity();
        var b = w.NewEntity();
        a.Get<Hidden>();
        b.Get<MarkedTag>();
        // Hidden counts as a tag because it has no fields, without needing the attribute that
        // MarkedTag carries.
        Assert.True(w.GetPool<Hidden>().IsTag);
        Assert.True(w.GetPool<MarkedTag>().IsTag);
        Assert.False(w.GetPool<Pos>().IsTag);
        Assert.True(a.Has<Hidden>() && !b.Has<Hidden>() && b.Has<MarkedTag>());

        // WronglyMarked has the no-data attribute and an int field; the contradiction is reported
        // on first use, with the type's name.
        var e = Assert.Throws<InvalidOperationException>(() => w.NewEntity().Get<WronglyMarked>());
        Assert.Contains(nameof(WronglyMarked), e.Message);
    }

    [Fact]
    public void ClosedGenericComponents_AreTypesOfTheirOwn()
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        e.Get<Boxed<string>>().Item = "text";
        e.Get<Boxed<int>>().Item = 5;
        Assert.Equal("text", e.Get<Boxed<string>>().Item);
        Assert.Equal(5, e.Get<Boxed<int>>().Item);
        var both = w.GetFilter<Inc<Boxed<string>, Boxed<int>>>();
        Assert.True(both.Contains(e));
        // The entity lives on through its string component but no longer meets the filter, which
        // needs both types.
        e.Del<Boxed<int>>();
        Assert.False(both.Contains(e));
    }

    [Fact]
    public void ReferenceFields_AreReleasedWithTheirComponent()
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        e.Get<Name>().Text = "old";
        // Pos keeps the entity alive while Name is removed, so the same entity can take Name again
        // and show that the old text is gone.
        e.Get<Pos>();
        e.Del<Name>();
        Assert.Null(e.Get<Name>().Text);
    }
}
