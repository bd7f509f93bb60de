/*
 * Checks how a world hands out, retires and compares entity handles, each a slot index paired with
 * a generation. The theory plays a named script on a new world and compares the last handle with
 * the expected numbers; the facts cover liveness, equality, null handles and the wrap of the
 * generation. Each test builds its own worlds, so slots start at index 0 and generation 1 and can
 * be written as literals.
 */
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Engine.Ecs;

public class EntityTests
{
    public static TheoryData<string, int, int> Handles => new()
    {
        // name, expected index, expected generation of the handle the script returns
        { "first", 0, 1 },
        { "destroy then new", 0, 2 },
        { "two frees: the last freed comes back first", 1, 2 },
        { "fresh slot after the free ones are used", 2, 1 },
    };

    /// <summary>
    /// Names are matched as exact strings, and one that matches no case runs the fresh-slot script
    /// in the default branch.
    /// </summary>
    private static Entity Script(EcsWorld w, string name)
    {
        switch (name)
        {
            case "first":
                return w.NewEntity();
            case "destroy then new":
                w.NewEntity().Destroy();
                return w.NewEntity();
            case "two frees: the last freed comes back first":
            {
                var a = w.NewEntity();
                var b = w.NewEntity();
                // Slot 0 is freed before slot 1, so the next entity gets index 1, now in
                // generation 2.
                a.Destroy();
                b.Destroy();
                return w.NewEntity();
            }
            default:
            {
                var a = w.NewEntity();
                w.NewEntity();
                // Slot 0 is the only free one: the next entity reuses it, and the one after opens
                // slot 2 at generation 1.
                a.Destroy();
                w.NewEntity();
                return w.NewEntity();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Handles))]
    public void NewEntity_HandsOutSlotsAndGenerations(string script, int index, int gen)
    {
        var w = new EcsWorld();
        var e = Script(w, script);
        Assert.Equal((index, (ushort)gen), (e.Index, e.Gen));
        Assert.True(e.IsAlive);
        Assert.Same(w, e.World);
        Assert.Equal(e.Gen, w.GenerationOf(e.Index));
    }

    [Fact]
    public void Liveness_FollowsDestroyRecyclingAndTheWorld()
    {
        var w = new EcsWorld();
        var a = w.NewEntity();
        a.Destroy();
        Assert.False(a.IsAlive);
        Assert.Equal(2, w.GenerationOf(a.Index)); // the freed slot stores the generation it hands out next
        var b = w.NewEntity();
        Assert.Equal(a.Index, b.Index);
        Assert.False(a.IsAlive); // a reused slot does not revive the old handle
        Assert.True(b.IsAlive);
        // Indices outside the slots in use read as generation 0, which no live handle carries,
        // instead of throwing.
        Assert.Equal(0, w.GenerationOf(5));
        Assert.Equal(0, w.GenerationOf(-1));

        w.Destroy();
        Assert.True(w.IsDestroyed);
        Assert.False(b.IsAlive);
        Assert.Equal(0, w.GenerationOf(b.Index));
        Assert.Throws<InvalidOperationException>(() => w.NewEntity());
        Assert.False(Entity.Null.IsAlive);
        Assert.False(new Entity(0, 1, null).IsAlive);
    }

    [Fact]
    public void Equality_NumbersForOperatorsWorldForEquals()
    {
        var w1 = new EcsWorld();
        var w2 = new EcsWorld();
        var a = w1.NewEntity();
        var b = w2.NewEntity();
        // Both handles read 0:1 but belong to different worlds, so only Equals can tell them
        // apart.
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.False(a.Equals(b));
        Assert.False(a.Equals((object)b));
        Assert.True(a.Equals(new Entity(0, 1, w1)));
        Assert.Equal(a.GetHashCode(), new Entity(0, 1, w1).GetHashCode());

        var list = new Ormsand.HList<Entity>();
        list.Add(a);
        bool sameWorld = list.Contains(new Entity(0, 1, w1)), otherWorld = list.Contains(b);
        Assert.True(sameWorld);
        Assert.False(otherWorld);
        Assert.Equal("0:1", a.ToString());
    }

    [Fact]
    public void IsNull_LooksAtNumbersOnly()
    {
        var w = new EcsWorld();
        Assert.True(Entity.Null.IsNull);
        Assert.True(new Entity(0, 0, w).IsNull);
        Assert.False(w.NewEntity().IsNull);
        // One nonzero number is enough to make a handle not null, even without a world.
        Assert.False(new Entity(1, 0, null).IsNull);
        Assert.False(new Entity(0, 1, null).IsNull);
    }

    [Fact]
    public void Generation_WrapsPast65535To1()
    {
        var w = new EcsWorld();
        var e = w.NewEntity();
        // The first handle has generation 1 and each pass adds one, so 65534 passes reach 65535.
        for (int gen = 1; gen < ushort.MaxValue; gen++)
        {
            e.Destroy();
            e = w.NewEntity();
        }
        Assert.Equal(ushort.MaxValue, e.Gen);
        e.Destroy();
        // The wrap skips 0, since slot 0 with generation 0 would read as the null handle.
        Assert.Equal(1, w.GenerationOf(0));
        var wrapped = w.NewEntity();
        Assert.Equal((0, (ushort)1), (wrapped.Index, wrapped.Gen));
        Assert.False(wrapped.IsNull);
    }
}
