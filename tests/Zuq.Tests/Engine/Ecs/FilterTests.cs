/*
 * Checks which entities a component filter holds, in what order, and what a loop over it sees
 * while the world changes. Filters and components are picked by string keys in the theory and
 * named directly in the facts. The rule behind the loop tests is that joins and leaves wait until
 * the outermost loop over the filter ends, while a member destroyed meanwhile is skipped at once.
 * Members reads a filter back by enumerating it, so comparisons cover the order as well as the
 * content.
 */
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Engine.Ecs;

public class FilterTests
{
    /// <summary>
    /// InlineData can carry only constants, so each row names its filter by a key; plus marks an
    /// included component and minus an excluded one.
    /// </summary>
    private static readonly Dictionary<string, Func<EcsWorld, EcsFilter>> Filters = new()
    {
        ["Pos"] = w => w.GetFilter<Inc<Pos>>(),
        ["Pos+Vel"] = w => w.GetFilter<Inc<Pos, Vel>>(),
        ["Pos-Hidden"] = w => w.GetFilter<Inc<Pos>, Exc<Hidden>>(),
        ["Pos+Vel-Hidden-Name"] = w => w.GetFilter<Inc<Pos, Vel>, Exc<Hidden, Name>>(),
        ["Pos+Vel+Name+Hidden+Ignored"] = w => w.GetFilter<Inc<Pos, Vel, Name, Hidden, Ignored>>(),
        ["Ignored-Hidden"] = w => w.GetFilter<Inc<Ignored>, Exc<Hidden>>(),
    };

    /// <summary>
    /// Get adds the component when the entity lacks it, so a bare Get is enough to give a part.
    /// </summary>
    private static readonly Dictionary<string, (Action<Entity> Give, Action<Entity> Take)> Parts = new()
    {
        ["Pos"] = (e => e.Get<Pos>(), e => e.Del<Pos>()),
        ["Vel"] = (e => e.Get<Vel>(), e => e.Del<Vel>()),
        ["Name"] = (e => e.Get<Name>(), e => e.Del<Name>()),
        ["Hidden"] = (e => e.Get<Hidden>(), e => e.Del<Hidden>()),
        ["Ignored"] = (e => e.Get<Ignored>(), e => e.Del<Ignored>()),
    };

    [Theory]
    [InlineData("Pos", "Pos", true)]
    [InlineData("Pos", "Vel", false)]
    [InlineData("Pos+Vel", "Pos", false)]
    [InlineData("Pos+Vel", "Vel,Pos", true)]
    [InlineData("Pos-Hidden", "Pos", true)]
    [InlineData("Pos-Hidden", "Pos,Hidden", false)]
    [InlineData("Pos+Vel-Hidden-Name", "Pos,Vel", true)]
    [InlineData("Pos+Vel-Hidden-Name", "Pos,Vel,Name", false)]
    [InlineData("Pos+Vel-Hidden-Name", "Pos,Vel,Hidden", false)]
    [InlineData("Pos+Vel+Name+Hidden+Ignored", "Pos,Vel,Name,Hidden", false)]
    [InlineData("Pos+Vel+Name+Hidden+Ignored", "Ignored,Pos,Vel,Name,Hidden", true)]
    [InlineData("Ignored-Hidden", "Ignored", true)]
    [InlineData("Ignored-Hidden", "Ignored,Hidden", false)]
    public void Membership_FollowsComponentsBothWhenMadeBeforeAndAfter(string filter, string parts, bool member)
    {
        var before = new EcsWorld();
        // Made while the world is empty, this filter has to follow each component change, whereas
        // the late one below must pick up an entity that already has its parts.
        var early = Filters[filter](before);
        var e = before.NewEntity();
        var list = parts.Split(',');
        if (list.Length == 1) e.Get<Boxed<int>>(); // keeps the entity alive while its last part goes
        foreach (var p in list) Parts[p].Give(e);
        Assert.Equal(member, early.Contains(e));
        Assert.Equal(member ? 1 : 0, early.Count);

        var after = new EcsWorld();
        var f = after.NewEntity();
        if (list.Length == 1) f.Get<Boxed<int>>();
        foreach (var p in list) Parts[p].Give(f);
        var late = Filters[filter](after);
        Assert.Equal(member, late.Contains(f));

        // Taking the parts away again one by one ends outside every filter that includes something.
        foreach (var p in list) Parts[p].Take(e);
        Assert.Equal(0, early.Count);
    }

    [Fact]
    public void Filters_AreOnePerTypePerWorld_AndRefuseTypesNamedTwice()
    {
        var w = new EcsWorld();
        Assert.Same(w.GetFilter<Inc<Pos, Vel>>(), w.GetFilter<Inc<Pos, Vel>>());
        // Looking a filter up by its runtime type has to reach the same instance as the generic
        // call.
        Assert.Same(w.GetFilter<Inc<Pos, Vel>>(), w.GetFilter(typeof(Filter<Inc<Pos, Vel>>)));
        Assert.NotSame(w.GetFilter<Inc<Pos, Vel>>(), new EcsWorld().GetFilter<Inc<Pos, Vel>>());
        var f = w.GetFilter<Inc<Pos, Vel>, Exc<Hidden>>();
        Assert.Equal([typeof(Pos), typeof(Vel)], f.IncludedTypes);
        Assert.Equal([typeof(Hidden)], f.ExcludedTypes);

        // Refused are a type included twice, a type both included and excluded, and a type that is
        // no filter at all.
        Assert.Throws<ArgumentException>(() => w.GetFilter<Inc<Pos, Pos>>());
        Assert.Throws<ArgumentException>(() => w.GetFilter<Inc<Pos>, Exc<Pos>>());
        Assert.Throws<ArgumentException>(() => w.GetFilter(typeof(List<Pos>)));
    }

    [Fact]
    public void Order_IsJoinOrder_AndALeaverIsReplacedByTheLast()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos>>();
        var e = Enumerable.Range(0, 5).Select(_ => w.NewEntity()).ToArray();
        // Components are given in an order unlike that of the slots, so that join order and index
        // order cannot be confused.
        foreach (var i in new[] { 3, 0, 4, 1, 2 }) e[i].Get<Pos>();
        Assert.Equal([e[3], e[0], e[4], e[1], e[2]], Members(f));
        // The last member fills the gap: 3, 0, 4, 1, 2 without 0 becomes 3, 2, 4, 1.
        e[0].Del<Pos>();
        Assert.Equal([e[3], e[2], e[4], e[1]], Members(f));
    }

    private static List<Entity> Members(EcsFilter f)
    {
        var list = new List<Entity>();
        foreach (var e in f) list.Add(e);
        return list;
    }

    [Fact]
    public void Loop_AddingAnExcludedTagVisitsEveryMemberAndEmptiesTheFilterAfter()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos>, Exc<Hidden>>();
        // X numbers the entities in join order, so the values in seen reveal a skipped, repeated
        // or misplaced visit.
        for (int i = 0; i < 10; i++) w.NewEntity().Get<Pos>().X = i;
        var seen = new List<float>();
        foreach (var e in f)
        {
            e.Get<Hidden>();
            Assert.Equal(10, f.Count); // inside the loop the membership is the one counted at its start
            seen.Add(e.Get<Pos>().X);
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (float)i), seen);
        Assert.Equal(0, f.Count);
        Assert.Empty(Members(f));
    }

    [Fact]
    public void Loop_SkipsAMemberDestroyedMeanwhile_AlsoWhenItsSlotIsReused()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos>>();
        var e = Enumerable.Range(0, 4).Select(_ => w.NewEntity()).ToArray();
        foreach (var x in e) x.Get<Pos>();
        var seen = new List<Entity>();
        Entity reborn = default;
        foreach (var x in f)
        {
            seen.Add(x);
            if (x == e[0])
            {
                // The loop has not reached e[2] yet, so its destruction must keep it from being
                // visited at all.
                e[2].Destroy();
                reborn = w.NewEntity(); // takes slot 2 with the next generation
                reborn.Get<Pos>();
                Assert.False(f.Contains(reborn)); // joins when the loop ends
            }
        }
        Assert.Equal([e[0], e[1], e[3]], seen);
        Assert.Equal(e[2].Index, reborn.Index);
        Assert.Equal(4, f.Count);
        Assert.True(f.Contains(reborn));
        Assert.False(f.Contains(e[2]));
        // The new entity sits where e[2] was. A plain leave followed by a join would have moved
        // e[3] into the gap and put the newcomer last.
        Assert.Equal([e[0], e[1], reborn, e[3]], Members(f));
    }

    [Fact]
    public void Loop_AHandleOfAMemberDestroyedMeanwhileIsRefused()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos, Vel>>();
        var e = Enumerable.Range(0, 3).Select(_ => w.NewEntity()).ToArray();
        foreach (var x in e)
        {
            x.Get<Pos>();
            x.Get<Vel>();
        }
        var positions = w.GetPool<Pos>();
        var visited = 0;
        foreach (var x in f)
        {
            visited++;
            positions.Get(x).X += 1;
            // Only the first visit destroys and recreates; the visit to e[2] just adds 1 to its X.
            if (x != e[0]) continue;
            e[1].Destroy();
            var reborn = w.NewEntity(); // takes e[1]'s slot
            reborn.Get<Pos>().X = 50;
            // The slot holds a live Pos again, with X at 50, so a lookup by index alone would hand
            // the old handle another entity's data. The generation has to be compared too.
            Assert.Throws<InvalidOperationException>(() => positions.Get(e[1]));
            Assert.Throws<InvalidOperationException>(() => w.Get<Vel>(e[1]));
            Assert.False(e[1].Has<Pos>());
            Assert.Equal(50f, positions.Get(reborn).X);
        }
        // Only e[0] and e[2] are visited: e[1] is gone, and its successor has no Vel and so does
        // not match.
        Assert.Equal(2, visited);
        Assert.Equal([1f, 1f], new[] { e[0], e[2] }.Select(x => x.Get<Pos>().X));

        // The enumerator stays at its end: asking again says false again.
        var en = f.GetEnumerator();
        while (en.MoveNext()) { }
        Assert.False(en.MoveNext());
        // No foreach disposes an enumerator that is driven by hand, so the test has to do it.
        en.Dispose();
    }

    [Fact]
    public void NestedLoops_ApplyTheirChangesWhenTheOutermostEnds()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos>>();
        var a = w.NewEntity();
        a.Get<Pos>();
        var made = new List<Entity>();
        foreach (var outer in f)
        {
            foreach (var inner in f)
            {
                var n = w.NewEntity();
                // The join has to wait, or the running loops could reach the new entity and create
                // yet another for it.
                n.Get<Pos>();
                made.Add(n);
                inner.Del<Pos>(); // a was its only component: a is destroyed
            }
            // The inner loop has ended but the outer one still holds the changes back, so the
            // count covers a and not yet n.
            Assert.Equal(1, f.Count);
        }
        Assert.False(a.IsAlive);
        Assert.Equal(made, Members(f));
    }

    [Fact]
    public void Loop_EndingByAnExceptionStillAppliesItsChanges()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos>, Exc<Hidden>>();
        var e = Enumerable.Range(0, 3).Select(_ => w.NewEntity()).ToArray();
        foreach (var x in e) x.Get<Pos>();
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var x in f)
            {
                // The first pass has tagged e[0] by now, so exactly one change is waiting when the
                // exception leaves the loop.
                if (x == e[1]) throw new InvalidOperationException("stop");
                x.Get<Hidden>();
            }
        });
        // Sorted by index because e[2], the last member, moves into the place of e[0] and the
        // filter's own order becomes e[2], e[1].
        Assert.Equal([e[1], e[2]], Members(f).OrderBy(x => x.Index));
        // The filter is unlocked: changes now take effect at once.
        e[1].Get<Hidden>();
        Assert.False(f.Contains(e[1]));
        Assert.Equal(1, f.Count);
    }

    [Fact]
    public void DestroyedWorld_LeavesEmptyFilters_AlsoForALoopThatIsRunning()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Inc<Pos>>();
        for (int i = 0; i < 3; i++) w.NewEntity().Get<Pos>();
        int visited = 0;
        foreach (var e in f)
        {
            visited++;
            // Destroying the world does not wait for the loop: two of the three members are still
            // unvisited, and the enumeration stops before them.
            w.Destroy();
        }
        Assert.Equal(1, visited);
        Assert.Equal(0, f.Count);
        Assert.Empty(Members(f));
    }
}
