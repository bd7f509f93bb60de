/*
 * Tests the small containers: HList, the fixed-size arrays, FixedStack, TempStorage, DelayedList
 * and the delegate-based Comparer. HList keeps up to sixteen items inline and moves to a heap list
 * with the seventeenth, so its tests pick sizes on both sides of that line, where copying,
 * clearing and range checks behave differently. Several tests compare exception texts in full,
 * which makes those texts part of the tested behaviour.
 */
using Ormsand;

namespace Zuq.Tests.Foundation;

public class HListTests
{
    /// <summary>
    /// Item i is i * 10, so Of(3) holds 0, 10, 20 and a test can tell an item from its index.
    /// </summary>
    private static HList<int> Of(int n)
    {
        var list = new HList<int>();
        for (int i = 0; i < n; i++) list.Add(i * 10);
        return list;
    }

    /// <summary>
    /// 16 is the last count held inline and 17 the first that needs the heap list.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(40)]
    public void Add_KeepsOrderAcrossTheSixteenItemLine(int n)
    {
        var list = Of(n);
        Assert.Equal(n, list.Count);
        for (int i = 0; i < n; i++) Assert.Equal(i * 10, list[i]);
        var seen = new List<int>();
        foreach (var x in list) seen.Add(x);
        Assert.Equal(Enumerable.Range(0, n).Select(i => i * 10), seen);
        // For n = 0 the value looked up is -10, which is absent: Contains must give false and
        // IndexOf -1, which is n - 1 here too.
        Assert.Equal(n > 0, list.Contains((n - 1) * 10));
        Assert.Equal(n - 1, list.IndexOf((n - 1) * 10));
        bool hasStranger = list.Contains(-5);
        Assert.False(hasStranger);
    }

    /// <summary>
    /// Of(17) is the smallest list already on the heap. Clear empties it without going back to
    /// inline storage, so the two later items land in the heap list although they would fit inline.
    /// </summary>
    [Fact]
    public void AfterTheSwitch_ClearKeepsTheHeapList_AndNewItemsGoThere()
    {
        var list = Of(17);
        list.Clear();
        int cleared = list.Count;
        Assert.Equal(0, cleared);
        list.Add(7);
        list.Add(8);
        Assert.Equal(2, list.Count);
        Assert.Equal(8, list[1]);
        // The heap list's own range check applies now.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
    }

    /// <summary>
    /// The rows try one past the end, below the start, and an empty list. The text is compared
    /// whole, so the exception must carry no parameter name, which .NET would append to Message.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, -1)]
    [InlineData(0, 0)]
    public void InlineIndexOutsideTheCount_FailsWithItsText(int n, int index)
    {
        var list = Of(n);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => list[index]);
        Assert.Equal($"Index {index} is out of bounds. Total elements: {n}", e.Message);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => list[index] = 1);
        Assert.Equal($"Index {index} is out of bounds. Total elements: {n}", e.Message);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(index));
        Assert.Equal($"Index {index} is out of bounds. Total elements: {n}", e.Message);
    }

    /// <summary>
    /// The 20-item row runs on the heap list, the others inline. Removing index 5 there drops 50,
    /// and 60 moves from slot 6 to slot 5.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { 10, 20 })]
    [InlineData(3, 2, new[] { 0, 10 })]
    [InlineData(20, 5, new[] { 0, 10, 20, 30, 40, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190 })]
    public void RemoveAt_MovesLaterItemsDown(int n, int index, int[] expected)
    {
        var list = Of(n);
        list.RemoveAt(index);
        Assert.Equal(expected.Length, list.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], list[i]);
    }

    [Fact]
    public void Remove_FindsTheFirstEqualItem()
    {
        var list = new HList<string>(["a", "b", "a"]);
        // new string('a', 1) is a different object from the literal, so a comparison by reference
        // would not find it.
        Assert.True(list.Remove(new string('a', 1)));
        Assert.Equal(2, list.Count);
        Assert.Equal("b", list[0]);
        Assert.False(list.Remove("z"));
    }

    /// <summary>
    /// A record struct compares field by field; World is a plain object and so compares by
    /// reference.
    /// </summary>
    private readonly record struct Handle(int Index, short Generation, object World);

    [Fact]
    public void Contains_UsesTheItemsEquality()
    {
        var world = new object();
        var list = new HList<Handle>();
        list.Add(new Handle(4, 2, world));
        // The second probe differs only in Generation and the third only in World, so an equality
        // that skipped either field would show up as an extra true.
        bool[] found =
        [
            list.Contains(new Handle(4, 2, world)),
            list.Contains(new Handle(4, 3, world)),
            list.Contains(new Handle(4, 2, new object())),
        ];
        Assert.Equal([true, false, false], found);
    }

    /// <summary>
    /// start is a position in the list, not in the array as with ICollection&lt;T&gt;.CopyTo. The
    /// array needs n - start slots: 20 items from 4 on fit exactly into 16, and 15 is refused.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3, true)]
    [InlineData(3, 0, 2, false)]
    [InlineData(3, 1, 2, true)]
    [InlineData(20, 4, 16, true)]
    [InlineData(20, 4, 15, false)]
    public void CopyTo_CopiesFromStartIntoTheArraysFirstSlot(int n, int start, int arrayLength, bool fits)
    {
        var list = Of(n);
        var array = new int[arrayLength];
        if (!fits)
        {
            var e = Assert.Throws<ArgumentException>(() => list.CopyTo(array, start));
            Assert.Equal($"Array size {arrayLength} less target size {n - start}", e.Message);
            return;
        }
        list.CopyTo(array, start);
        Assert.Equal(Enumerable.Range(start, n - start).Select(i => i * 10), array[..(n - start)]);
    }

    /// <summary>
    /// The cast to the untyped interface is what selects the throwing GetEnumerator; a plain
    /// foreach over an HList binds to the typed one and works.
    /// </summary>
    [Fact]
    public void Insert_AndUntypedEnumeration_AreNotImplemented()
    {
        var list = Of(2);
        Assert.Equal("Not implemented", Assert.Throws<Exception>(() => list.Insert(0, 1)).Message);
        Assert.Equal("Not implemented",
            Assert.Throws<Exception>(() => ((System.Collections.IEnumerable)list).GetEnumerator()).Message);
        Assert.False(list.IsReadOnly);
        Assert.False(list.IsFixedSize);
    }

    /// <summary>
    /// The enumerator takes its copy of the inline items when it is created, so the 99 written
    /// afterwards shows neither in the first walk nor after Reset.
    /// </summary>
    [Fact]
    public void Enumerator_WalksACopy_AndResets()
    {
        var list = Of(3);
        var en = list.GetEnumerator();
        list[0] = 99;
        Assert.True(en.MoveNext());
        Assert.Equal(0, en.Current);
        Assert.True(en.MoveNext());
        Assert.True(en.MoveNext());
        Assert.False(en.MoveNext());
        en.Reset();
        Assert.True(en.MoveNext());
        Assert.Equal(0, en.Current);
    }

    /// <summary>
    /// Assigning an HList copies its inline items. Sixteen items fill that storage, so the next Add
    /// on each copy builds a heap list of its own, and index 16 holds 2000 in a but 1000 in b.
    /// </summary>
    [Fact]
    public void InlineCopies_AreIndependent()
    {
        var a = Of(16);
        var b = a;
        b.Add(1000);
        b[0] = -1;
        Assert.Equal(16, a.Count);
        Assert.Equal(0, a[0]);
        a.Add(2000);
        Assert.Equal(2000, a[16]);
        Assert.Equal(1000, b[16]);
    }

    /// <summary>
    /// Twenty items already live in a heap list, so the assignment shares that list. The count has
    /// to come from the shared list: after one Add through each variable both report 22, with 1000
    /// at index 20 and 2000 at index 21. A count kept in each copy would give 21.
    /// </summary>
    [Fact]
    public void CopiesSharingTheHeapList_SeeOneAnothersChangesConsistently()
    {
        var a = Of(20);
        var b = a;
        b.Add(1000);
        a.Add(2000);
        Assert.Equal(22, a.Count);
        Assert.Equal(22, b.Count);
        Assert.Equal(1000, a[20]);
        Assert.Equal(2000, b[21]);
        a.RemoveAt(0);
        Assert.Equal(10, b[0]);
        b.Clear();
        int left = a.Count;
        Assert.Equal(0, left);
        foreach (var _ in a) Assert.Fail("a cleared list enumerates nothing");
    }
}

public class InlineArrayTests
{
    [Fact]
    public void Indexers_ReachEveryField_AndRejectOthers()
    {
        var a2 = new Array2<int>();
        var a3 = new Array3<int>();
        var a4 = new Array4<int>();
        var a8 = new Array8<int>();
        var a16 = new Array16<int>();
        for (int i = 0; i < 2; i++) a2[i] = i + 1;
        for (int i = 0; i < 3; i++) a3[i] = i + 1;
        for (int i = 0; i < 4; i++) a4[i] = i + 1;
        for (int i = 0; i < 8; i++) a8[i] = i + 1;
        for (int i = 0; i < 16; i++) a16[i] = i + 1;
        // The first and last fields are read directly, because an indexer that read and wrote the
        // same wrong field would pass a round trip through itself.
        Assert.Equal((1, 2), (a2.v0, a2.v1));
        Assert.Equal((1, 3), (a3.v0, a3.v2));
        Assert.Equal((1, 4), (a4.v0, a4.v3));
        Assert.Equal((1, 8), (a8.v0, a8.v7));
        Assert.Equal((1, 16), (a16.v0, a16.v15));
        for (int i = 0; i < 16; i++) Assert.Equal(i + 1, a16[i]);

        // One text serves both ends of the range, so -1 is reported as too large as well.
        Assert.Equal("Too large idx 4", Assert.Throws<Exception>(() => a4[4]).Message);
        Assert.Equal("Too large idx -1", Assert.Throws<Exception>(() => a4[-1]).Message);
        Assert.Equal("Too large idx 2", Assert.Throws<Exception>(() => a2[2] = 0).Message);
        Assert.Equal("Too large idx 3", Assert.Throws<Exception>(() => a3[3]).Message);
        Assert.Equal("Too large idx 8", Assert.Throws<Exception>(() => a8[8]).Message);
        Assert.Equal("Too large idx 16", Assert.Throws<Exception>(() => a16[16]).Message);
    }
}

public class FixedStackTests
{
    [Fact]
    public void PushPopShift_KeepStackOrder()
    {
        var s = new FixedStack<int>();
        for (int i = 1; i <= 5; i++) s.Push(i);
        Assert.Equal(5, s.Current);
        Assert.Equal(5, s.Pop());
        // Pop takes from the top, Shift from the bottom; Shift also moves the rest down, so 2, 3,
        // 4 end up in slots 0 to 2.
        Assert.Equal(1, s.Shift());
        Assert.Equal(3, s.Count);
        Assert.Equal((2, 3, 4), (s[0], s[1], s[2]));
        s.Clear();
        Assert.Equal(0, s.Count);
        // Clear resets the count but not the slots, and the indexer does not check against Count,
        // so the old 2 can still be read.
        Assert.Equal(2, s[0]);
    }

    [Fact]
    public void FailedPushPopAndPeek_LeaveTheCountUnchanged()
    {
        var s = new FixedStack<int>();
        Assert.Equal("Out of range idx -1", Assert.Throws<Exception>(() => s.Pop()).Message);
        Assert.Equal("Out of range idx -1", Assert.Throws<Exception>(() => s.Current).Message);
        Assert.Equal("Out of range idx -1", Assert.Throws<Exception>(() => s.Shift()).Message);
        // A Pop that lowered the count before its range check would leave it negative here.
        Assert.Equal(0, s.Count);

        for (int i = 0; i < 16; i++) s.Push(i);
        Assert.True(s.IsFull);
        Assert.Equal("Out of range idx 16", Assert.Throws<Exception>(() => s.Push(99)).Message);
        Assert.Equal(16, s.Count);
        // The refused seventeenth push wrote nothing, so the top is still 15.
        Assert.Equal(15, s.Pop());
        Assert.Equal("Out of range idx 16", Assert.Throws<Exception>(() => s[16]).Message);
    }
}

public class SmallStoreTests
{
    /// <summary>
    /// Handles count up from 1 and are separate from positions: once handle 2 is gone, position 1
    /// holds handle 3 and "c". Clear keeps the counter, so the next handle is 4 and an old handle
    /// cannot come to name a new item.
    /// </summary>
    [Fact]
    public void TempStorage_HandsOutHandlesThatNeverRestart()
    {
        var store = new TempStorage<string>();
        Assert.Equal([1, 2, 3], new[] { store.Add("a"), store.Add("b"), store.Add("c") });
        Assert.True(store.Remove(2));
        Assert.False(store.Remove(2));
        Assert.Equal(2, store.Count);
        Assert.Equal((3, "c"), (store.GetHandle(1), store[1]));
        store.Clear();
        Assert.Equal(0, store.Count);
        Assert.Equal(4, store.Add("d"));
    }

    /// <summary>
    /// TryGet looks at the head item alone. "second" is due at 1 but waits behind "first", due at
    /// 5, so time 2 yields nothing and time 5 yields both, one per call, in the order they were
    /// added.
    /// </summary>
    [Fact]
    public void DelayedList_DeliversOnlyTheFirstItemOnceItsTimeHasCome()
    {
        var q = new DelayedList<string>();
        Assert.False(q.TryGet(100, out var none));
        Assert.Null(none);
        q.Add("first", 5);
        q.Add("second", 1);
        Assert.False(q.TryGet(2, out var early));
        Assert.Null(early);
        Assert.True(q.TryGet(5, out var a));
        Assert.Equal("first", a);
        Assert.True(q.TryGet(5, out var b));
        Assert.Equal("second", b);
        Assert.False(q.TryGet(5, out _));
    }

    [Fact]
    public void Comparer_UsesItsFunction()
    {
        // The name is qualified because Comparer<string> alone would clash with the one in
        // System.Collections.Generic.
        var byLength = new Ormsand.Comparer<string>((x, y) => x.Length.CompareTo(y.Length));
        var items = new List<string> { "ccc", "a", "bb" };
        items.Sort(byLength);
        Assert.Equal(["a", "bb", "ccc"], items);
    }
}
