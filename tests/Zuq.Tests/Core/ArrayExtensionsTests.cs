/*
 * Pins the list helpers by their results and edge cases: index wrapping, failures on empty lists,
 * de-duplicating adds, in-place assignment, and shuffling. The helper tests build their own lists
 * and share nothing. The shuffle tests are different: they touch the engine's global generator, so
 * their class joins a collection that xUnit runs without parallel neighbours.
 */
using Ormsand.Zuq.Core;

namespace Zuq.Tests.Core;

public class ArrayExtensionsTests
{
    /// <summary>
    /// The list has five elements, so 7 wraps to 2 and 13 to 3. The C# remainder keeps the sign (-6
    /// % 5 is -1), so a negative index also needs the length added: -1 + 5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 4)]
    [InlineData(5, 0)]
    [InlineData(0, 0)]
    [InlineData(-6, 4)]
    [InlineData(13, 3)]
    public void Looped_index_wraps_into_the_list(int index, int expected)
    {
        var list = new[] { 0, 1, 2, 3, 4 };
        Assert.Equal(expected, list.GetLoopedIndex(index));
        Assert.Equal(list.GetLoopedIndex(index + 1), list.GetNextLoopedIndex(index));
    }

    [Fact]
    public void Empty_lists_fail_with_out_of_range()
    {
        var empty = new List<int>();
        // LINQ's First and Last throw InvalidOperationException on an empty source, so the
        // expected type also proves that these calls bind to the extensions.
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.First());
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.Last());
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.GetLoopedIndex(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayExtensions.First(Array.Empty<int>()));
    }

    [Fact]
    public void Element_access_and_tests()
    {
        var list = new List<string?> { "a", null, "c" };
        Assert.Equal("a", list.First());
        Assert.Equal("c", list.Last());
        Assert.Equal("dflt", list.GetOr(-1, "dflt"));
        Assert.Equal("dflt", list.GetOr(3, "dflt"));
        Assert.Equal("c", list.GetOr(2, "dflt"));
        Assert.True(list.HasIndex(2));
        Assert.False(list.HasIndex(3));
        Assert.False(list.HasOnlyNulls());
        Assert.True(new List<string?> { null, null }.HasOnlyNulls());
        // An empty list counts as holding only nulls, since no element contradicts it.
        Assert.True(new List<string>().HasOnlyNulls());
        Assert.True(new List<int>().IsEmpty());
        Assert.True(list.ContainsAnyOf(new List<string?> { "x", "c" }));
        Assert.False(list.ContainsAnyOf(new List<string?> { "x" }));
    }

    [Fact]
    public void Contains_tests_from_the_end_and_names_a_missing_list()
    {
        var seen = new List<int>();
        // The predicate records what it is given: 3, then 2, which matches and ends the search, so
        // 1 is never tested.
        Assert.True(new[] { 1, 2, 3 }.Contains(x => { seen.Add(x); return x == 2; }));
        Assert.Equal(new[] { 3, 2 }, seen);
        var ex = Assert.Throws<ArgumentNullException>(() => ArrayExtensions.Contains((IList<int>)null!, x => true));
        Assert.Equal("list", ex.ParamName);
    }

    [Fact]
    public void Adding_swapping_and_assigning()
    {
        var dst = new List<int> { 1, 2 };
        Assert.False(dst.AddUnique(2));
        Assert.True(dst.AddUnique(3));
        // Items are checked against the growing list, so 3 is skipped as present and the second 4
        // as just added.
        dst.AddUnique(new List<int> { 3, 4, 4 });
        Assert.Equal(new[] { 1, 2, 3, 4 }, dst);

        // Declared as IList so that the extension is called and not List's own AddRange. Appending
        // a list to itself must stop after the elements it held at the start, or it would never
        // end.
        IList<int> self = new List<int> { 9 };
        self.AddRange(self);
        Assert.Equal(new[] { 9, 9 }, self);

        Assert.Equal(new[] { 4, 2, 3, 1 }, dst.Swap(0, 3));

        List<int>? target = null;
        // A null target gets a new list; an existing one is refilled in place, so other references
        // to it see the change. A null source leaves the target as it was.
        ArrayExtensions.Assign(ref target, new[] { 5, 6 });
        Assert.Equal(new[] { 5, 6 }, target);
        var same = target;
        ArrayExtensions.Assign(ref target, new[] { 7 });
        Assert.Same(same, target);
        Assert.Equal(new[] { 7 }, target);
        ArrayExtensions.Assign(ref target, null);
        Assert.Equal(new[] { 7 }, target);
    }

    [Fact]
    public void ForEach_visits_in_order_and_the_factory_form_refills_every_slot()
    {
        var seen = new List<int>();
        ((IEnumerable<int>)new[] { 1, 2, 3 }).ForEach(seen.Add);
        Assert.Equal(new[] { 1, 2, 3 }, seen);

        int n = 0;
        var slots = new object?[3];
        slots.ForEach(() => (object)(++n));
        Assert.Equal(new object[] { 1, 2, 3 }, slots);
    }
}

/// <summary>These tests read and reseed the engine's one global generator, so nothing may draw from it meanwhile.</summary>
[CollectionDefinition(nameof(GlobalRandomCollection), DisableParallelization = true)]
public sealed class GlobalRandomCollection { }

[Collection(nameof(GlobalRandomCollection))]
public class ShuffleTests
{
    /// <summary>
    /// Follows the permutation from 0 until it returns there, and compares the steps with the
    /// length. {1,2,0} takes 3 steps and passes; {1,0,2} is back after 2 and fails. The step limit
    /// ends a walk that never returns to 0. The array must not be empty.
    /// </summary>
    private static bool IsSingleCycle(int[] perm)
    {
        int steps = 0, i = 0;
        do { i = perm[i]; steps++; } while (i != 0 && steps <= perm.Length);
        return steps == perm.Length;
    }

    [Fact]
    public void Shuffle_is_one_cycle_so_nothing_keeps_its_place()
    {
        // Two elements have just one arrangement that moves both, so even an unseeded shuffle has
        // a known result.
        var two = new List<int> { 0, 1 };
        two.Shuffle();
        Assert.Equal(new[] { 1, 0 }, two);

        for (int seed = 0; seed < 50; seed++)
        {
            // Of the six orders of three elements, only these two move them all.
            var three = new[] { 0, 1, 2 };
            three.Shuffle(seed);
            Assert.Contains(string.Join(",", three), new[] { "1,2,0", "2,0,1" });

            var many = Enumerable.Range(0, 9).ToArray();
            many.Shuffle(seed);
            Assert.True(IsSingleCycle(many), string.Join(",", many));
        }
    }

    [Fact]
    public void Seeded_shuffles_repeat_and_the_global_sequence_is_undisturbed()
    {
        Zuq.Engine.Rng.InitState(1234);
        // Compared again at the end: neither the seeded nor the unseeded shuffles, nor those of
        // lists with no or one element, may advance the global state. That is also why two
        // unseeded shuffles in a row agree.
        var before = Zuq.Engine.Rng.State;
        var a = Enumerable.Range(0, 10).ToList();
        var b = Enumerable.Range(0, 10).ToList();
        a.Shuffle(7);
        b.Shuffle(7);
        Assert.Equal(a, b);
        new List<int>().Shuffle(3);
        new List<int> { 5 }.Shuffle();
        // Unseeded shuffles with no draw between them make the same swaps, too.
        var c = Enumerable.Range(0, 10).ToList();
        var d = Enumerable.Range(0, 10).ToList();
        c.Shuffle();
        d.Shuffle();
        Assert.Equal(c, d);
        Assert.Equal(before, Zuq.Engine.Rng.State);
    }

    [Fact]
    public void Random_value_comes_from_the_list()
    {
        var list = new[] { "a", "b", "c" };
        var seen = new HashSet<string>();
        // With even draws, the chance of missing one of three values in 200 tries is negligible,
        // so no seed is needed.
        for (int i = 0; i < 200; i++) seen.Add(list.RandomValue());
        Assert.Equal(3, seen.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => Array.Empty<int>().RandomValue());
    }
}
