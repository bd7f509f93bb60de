/*
 * Tests a map from uint ids to int values with key sets of different bit patterns. KeySets hands
 * the theory only a name and Keys builds the array from it, so an id's position in the array
 * doubles as its expected value. A second test follows one index while it is empty, presized,
 * filled and cleared.
 */
using Ormsand.Config;

namespace Zuq.Tests.Foundation.Config;

public class IdIndexTests
{
    public static TheoryData<string> KeySets => new() { "spread", "sequential", "low bits equal", "edges" };

    /// <summary>
    /// For "spread" the int times uint product is a long and the cast keeps its low 32 bits: i = 2
    /// gives 5308871522, then 1013904226. The odd multiplier keeps the ids distinct.
    /// </summary>
    private static uint[] Keys(string set) => set switch
    {
        "spread" => Enumerable.Range(0, 5000).Select(i => (uint)(i * 2654435761u)).ToArray(),
        "sequential" => Enumerable.Range(0, 5000).Select(i => (uint)i).ToArray(),
        // ids that agree in their low 16 bits, as ids picked to share a slot would
        "low bits equal" => Enumerable.Range(0, 5000).Select(i => (uint)i << 16).ToArray(),
        _ => [0, 1, uint.MaxValue, uint.MaxValue - 1, 0x80000000],
    };

    [Theory]
    [MemberData(nameof(KeySets))]
    public void Keeps_every_id_through_growth_and_refuses_a_second_add(string set)
    {
        var keys = Keys(set);
        var index = new IdIndex();
        for (int i = 0; i < keys.Length; i++) Assert.True(index.TryAdd(keys[i], i));
        Assert.Equal(keys.Length, index.Count);
        for (int i = 0; i < keys.Length; i++)
        {
            // The refused add carries -1, so the lookups below would expose an overwritten value.
            Assert.False(index.TryAdd(keys[i], -1));
            Assert.True(index.TryGetValue(keys[i], out int value));
            Assert.Equal(i, value);
            Assert.Equal(i, index[keys[i]]);
        }
        Assert.Equal(keys.Length, index.Count);
        Assert.Equal(keys.Select((k, i) => (k, i)).OrderBy(p => p.k), index.Select(p => (p.Key, p.Value)).OrderBy(p => p.Key));
        Assert.Equal(keys.Order(), index.Keys.Order());

        // 5000 is the first id past the sequential range, the closest possible miss.
        var absent = set == "sequential" ? 5000u : 12345u;
        Assert.False(index.ContainsKey(absent));
        Assert.Throws<KeyNotFoundException>(() => index[absent]);
    }

    [Fact]
    public void Empty_presized_and_cleared_indexes_find_nothing_and_fill_again()
    {
        var index = new IdIndex();
        Assert.False(index.TryGetValue(0, out _));
        Assert.Empty(index);
        index.EnsureCapacity(100);
        Assert.False(index.ContainsKey(0));
        // 300 ids are three times the reserved 100, so filling goes on past the requested
        // capacity.
        for (uint k = 0; k < 300; k++) Assert.True(index.TryAdd(k * 7, (int)k));
        index.Clear();
        Assert.Empty(index);
        Assert.False(index.ContainsKey(7));
        Assert.True(index.TryAdd(7, 3));
        Assert.Equal(3, index[7]);
        Assert.Single(index);
    }
}
