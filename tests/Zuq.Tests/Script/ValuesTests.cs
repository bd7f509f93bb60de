/*
 * Pins down the memory rules of script values: pooling, reference counting, and the list, map and
 * stack containers built on them. A value and its list payload are counted separately, and the
 * payload's count is the sum over the holders of the values that carry it. Releasing the last
 * reference marks an object with -1 and returns it to its machine's pool, from where a later New
 * takes it. xUnit gives each test its own machine, so pool counters start at zero and the exact
 * numbers checked here hold.
 */
using drosk;

namespace Zuq.Tests.Script;

public class ValuesTests
{
    readonly VM vm = new();

    /// <summary>
    /// Accepts an exception of whatever type, so the tests that use it pin the message instead.
    /// </summary>
    static Exception Fails(Action a) => Assert.ThrowsAny<Exception>(a);

    [Fact]
    public void FreshValueIsAMiss_ReleasedThenNewIsAHitOnTheSameObject()
    {
        var v = Val.NewStr(vm, "hello");
        Assert.Equal((0, 1), (vm.vals_pool.hit, vm.vals_pool.miss));
        v.Release();
        // -1 marks a value that lies in the pool, as opposed to 0, which is one not handed out
        // yet.
        Assert.Equal(-1, v._refs);
        // A released value stays readable until the next New on the same machine.
        Assert.Equal("hello", v.str);

        var w = Val.New(vm);
        Assert.Same(v, w);
        Assert.Equal((1, 1), (vm.vals_pool.hit, vm.vals_pool.miss));
        Assert.Equal(1, w._refs);
        // Release leaves the old contents in place, so New is the step that clears type, payload
        // and number.
        Assert.Null(w.type);
        Assert.Null(w._obj);
        Assert.Equal(0.0, w._num);
    }

    [Fact]
    public void CountErrors()
    {
        var v = Val.NewNum(vm, 3);
        v.Release();
        Assert.Equal("Invalid state(-1)", Fails(v.Release).Message);
        Assert.Equal("Invalid state(-1)", Fails(v.Retain).Message);

        // Puts a value in the pool that was never handed out. Its count is 0, so releasing it
        // gives a different error from a value already released.
        vm.vals_pool.Alloc(vm, 1);
        var raw = vm.vals_pool.stack.Peek();
        Assert.Equal(0, raw._refs);
        Assert.Equal("Double free(0)", Fails(raw.Release).Message);

        var l = ValList.New(vm);
        l.Release();
        Assert.Equal("Invalid state(-1)", Fails(l.Retain).Message);
        Assert.Equal("Invalid state(-1)", Fails(l.Release).Message);
        l.refs = 0;
        Assert.Equal("Double free(0)", Fails(l.Release).Message);
        l.refs = 2;
        Assert.Equal("Freeing invalid object, refs 2", Fails(() => ValList.Del(l)).Message);
        // The list went back to the pool when it was released above, so New draws this same object
        // and notices the count of 2 forced on it.
        Assert.Equal("Expected to be released, refs 2", Fails(() => ValList.New(vm)).Message);
    }

    [Fact]
    public void PayloadCountIsTheSumOfItsHolders()
    {
        var elem = Val.NewNum(vm, 7);
        var lst = ValList.New(vm);
        lst.Add(elem);
        elem.Release();
        // The new value takes over the list's one reference without adding another; that is why a
        // single Retain below gives 2 and 2.
        var arr = Val.NewObj(vm, lst, null);

        arr.Retain();
        Assert.Equal((2, 2), (arr._refs, lst.refs));
        var clone = arr.CloneValue();
        // A clone is a new value with its own count that shares the payload, which adds one
        // holder: 2 + 1 = 3.
        Assert.Equal((1, 3), (clone._refs, lst.refs));
        clone.Release();
        var inner = lst[0];

        arr.Release();
        arr.Release();
        Assert.Equal((-1, -1), (arr._refs, lst.refs));
        Assert.True(lst.Count == 0);
        Assert.Equal(-1, inner._refs);
        Assert.Equal(1, vm.vlsts_pool.Free);
        // As many values are free as were ever created, so none leaked. The element's clone is
        // among them: it was released along with the list.
        Assert.Equal(vm.vals_pool.miss, vm.vals_pool.Free);
    }

    [Fact]
    public void ListOwnsClonesAndWritesElementsInPlace()
    {
        var lst = ValList.New(vm);
        var v = Val.NewStr(vm, "a");
        lst.Add(v);
        // The search goes by object identity, and the list holds a clone, so the value that was
        // added isn't found.
        Assert.Equal(-1, lst.IndexOf(v));
        var e = lst[0];
        v.Release();
        Assert.Equal("a", lst[0].str);

        var w = Val.NewFlt(vm, 2.5);
        // Assigning copies the contents into the element already there. References to the element
        // stay valid, and w keeps its single holder.
        lst[0] = w;
        Assert.Same(e, lst[0]);
        Assert.Equal(2.5, e.num);
        Assert.Equal(1, w._refs);
        Assert.True(lst.Remove(e));
        Assert.True(lst.Count == 0);
        Assert.Throws<NotImplementedException>(() => lst.Insert(0, w));
        Assert.Throws<ArgumentOutOfRangeException>(() => lst.RemoveAt(3));
    }

    [Fact]
    public void WritingAnElementsOwnContentsBackKeepsItsPayloadAlive()
    {
        var outer = ValList.New(vm);
        var inner = Val.NewObj(vm, ValList.New(vm), null);
        outer.Add(inner);
        inner.Release();
        var elem = outer[0];
        var payload = (ValList)elem._obj!;
        Assert.Equal(1, payload.refs);

        // Source and target are the same value. The payload must be retained before the old one is
        // released: the count goes 1, 2, 1. In the other order it would reach 0 and the list would
        // be freed while still in use.
        outer[0] = elem;
        Assert.Equal(1, payload.refs);
        Assert.Same(payload, elem._obj);
    }

    [Fact]
    public void ValueEqualityIgnoresTypeAndHashesAlike()
    {
        Assert.True(Val.NewNum(vm, 1).IsValueEqual(Val.NewBool(vm, true)));
        Assert.True(Val.NewInt(vm, 1).IsValueEqual(Val.NewFlt(vm, 1.0)));
        // The repeated string is a separate object at run time, so this passes only if text is
        // compared by content.
        Assert.True(Val.NewStr(vm, new string('x', 3)).IsValueEqual(Val.NewStr(vm, "xxx")));
        Assert.False(Val.NewStr(vm, "a").IsValueEqual(Val.New(vm)));
        var nan = Val.NewFlt(vm, double.NaN);
        Assert.False(nan.IsValueEqual(nan));

        // 0.0 and -0.0 are equal but differ in their bits, so the hash has to treat them alike or
        // map lookups would miss.
        Assert.Equal(Val.NewFlt(vm, 0.0).GetValueHashCode(), Val.NewFlt(vm, -0.0).GetValueHashCode());
        Assert.Equal(Val.NewFlt(vm, double.NaN).GetValueHashCode(), Val.NewFlt(vm, double.PositiveInfinity).GetValueHashCode());
        Assert.Equal(Val.NewStr(vm, "ab").GetValueHashCode(), Val.NewStr(vm, "a" + "b".ToString()).GetValueHashCode());
    }

    [Fact]
    public void DebugText()
    {
        var v = Val.NewStr(vm, "hi");
        Assert.Equal("(string) num:0 num2:0 num3:0 num4:0 obj:hi obj.type:String (refs:1)", v.ToString());
        Assert.StartsWith("(?) num:0", Val.New(vm).ToString());
        v.Release();
        // Two values were made and one released, so the total is 2 with 1 free. The freed one
        // still shows its string type because release doesn't clear it.
        var dump = vm.vals_pool.Dump();
        Assert.StartsWith("=== Val POOL ===\ntotal:2 free:1\n(string)", dump);
    }

    Val K(double n) => Val.NewFlt(vm, n);

    [Fact]
    public void MapKeysByValue_InsertionOrder_ReusesRemovedSlots()
    {
        var m = ValMap.New(vm);
        m[K(-0.0)] = Val.NewStr(vm, "zero");
        Assert.Equal("zero", m[K(0.0)].str);
        Assert.True(m.ContainsKey(Val.NewNum(vm, 0)));

        m[K(1)] = Val.NewStr(vm, "one");
        m[K(2)] = Val.NewStr(vm, "two");
        m[K(3)] = Val.NewStr(vm, "three");
        // The keys 0, 1, 2, 3 lie in that order. Removing 1 and then 2 leaves two gaps, and the
        // last one opened is filled first, so 9 lands between the remaining gap and 3.
        Assert.True(m.Remove(K(1)));
        Assert.True(m.Remove(K(2)));
        Assert.False(m.Remove(K(2)));
        m[K(9)] = Val.NewStr(vm, "nine");

        var order = new List<double>();
        var en = m.GetEnumerator();
        while (en.MoveNext())
            order.Add(en.Key.num);
        // The most recently removed key's place (2) is taken by the new key.
        Assert.Equal(new[] { -0.0, 9, 3 }, order);
        Assert.Throws<KeyNotFoundException>(() => m[K(42)]);
    }

    [Fact]
    public void MapOverwriteKeepsStoredValueAndPairCount()
    {
        var m = ValMap.New(vm);
        var k = Val.NewStr(vm, "k");
        m[k] = Val.NewNum(vm, 1);
        var stored = m[k];
        // An equal key held in another object finds the same pair. The new contents are copied
        // into the stored value, so the reference taken earlier reads 2.
        m[Val.NewStr(vm, "k")] = Val.NewNum(vm, 2);
        Assert.True(m.Count == 1);
        Assert.Equal(2.0, stored.num);
        Assert.NotSame(k, m.Keys.First());

        m.Release();
        // Releasing the map releases its values, but the caller's key is untouched since the map
        // kept a clone.
        Assert.Equal(-1, stored._refs);
        Assert.Equal(1, k._refs);
    }

    [Fact]
    public void MapEnumeratorFailsAfterAddOrClearButNotAfterRemoveOrOverwrite()
    {
        var m = ValMap.New(vm);
        for (int i = 0; i < 4; ++i)
            m[K(i)] = K(i * 10);

        var en = m.GetEnumerator();
        Assert.True(en.MoveNext());
        // Removing the current pair and overwriting a later one leave the enumerator usable: the
        // next step reaches key 1 and sees the new 100.
        m.Remove(K(0));
        m[K(1)] = K(100);
        Assert.True(en.MoveNext());
        Assert.Equal(100.0, en.Value.num);

        // Adding a key invalidates the enumerator even though a removed pair's place is free for
        // it.
        m[K(7)] = K(70);
        Assert.Throws<InvalidOperationException>(() => en.MoveNext());
        var en2 = m.GetEnumerator();
        en2.MoveNext();
        m.Clear();
        Assert.Throws<InvalidOperationException>(() => en2.MoveNext());
        Assert.Throws<NotImplementedException>(() => en2.Reset());
    }

    [Fact]
    public void FixedStackOperations()
    {
        var s = new FixedStack<int>(5);
        for (int i = 1; i <= 5; ++i)
            s.Push(i);
        // Lowers only the head; 4 and 5 stay in the storage above it.
        s.Resize(3);
        s.RemoveAt(0);
        // Everything above the index moves down, including the slots above the head.
        Assert.Equal(new[] { 2, 3, 4, 5, 5 }, s.storage);
        Assert.Equal(2, s.Count);
        s.RemoveAt(1);
        Assert.Equal(1, s.Count);

        var t = new FixedStack<int>(5);
        foreach (var i in new[] { 0, 1, 2, 3, 4 })
            t.Push(i);
        // Takes the value out of index 1, shifts 2 and 3 down and puts it at index 3. Moving to a
        // lower index shifts the values between up instead.
        t.MoveTo(1, 3);
        Assert.Equal(new[] { 0, 2, 3, 1, 4 }, t.storage);
        t.MoveTo(3, 0);
        Assert.Equal(new[] { 1, 0, 2, 3, 4 }, t.storage);
        Assert.Throws<IndexOutOfRangeException>(() => t.MoveTo(1, 5));
        Assert.Equal(new[] { 1, 0, 2, 3, 4 }, t.storage);
        // Returns the old top, 4, and writes -7 into the slot it left, which can still be read by
        // index although it is above the head.
        Assert.Equal(4, t.Pop(-7));
        Assert.Equal(-7, t[4]);
        // Relative positions count down from the top, so 0 is the value Peek returns.
        t.SetRelative(0, 99);
        Assert.Equal(99, t.Peek());

        // The left push fills the fifth and last slot, then the right one throws. The count stays
        // at 5, so a failed push doesn't move the head.
        Assert.Throws<IndexOutOfRangeException>(() => t.Push(1) + t.Push(2));
        Assert.Equal(5, t.Count);
        Assert.Equal("Out of index 5 vs 5", Fails(() => t.ValidateIndex(5)).Message);
        Assert.False(t.TryGetAt(5, out _));
        t.Clear();
        Assert.Throws<IndexOutOfRangeException>(() => t.Pop());
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void AStackMadeSmallGrowsToItsCapacityAndReadsEmptySlotsPastItsStorage()
    {
        // The first number is the limit and the second the starting storage. Storage grows on
        // demand, but an index is checked against the limit: 7 can be read and 8 throws.
        var s = new FixedStack<int>(8, 2);
        Assert.Equal(2, s.storage.Length);
        for (int i = 1; i <= 5; ++i)
            s.Push(i);
        Assert.Equal(8, s.storage.Length);
        Assert.Equal(0, s[7]);
        Assert.Throws<IndexOutOfRangeException>(() => s[8]);
        s[6] = 7;
        // Shifts the whole storage, so the 7 written above the head at index 6 moves to 5 while
        // the count drops from 5 to 4.
        s.RemoveAt(0);
        Assert.Equal(new[] { 2, 3, 4, 5, 0, 7, 0, 0 }, s.storage);
        Assert.Equal(4, s.Count);

        var t = new FixedStack<int>(6, 1);
        t.Push(1);
        // Moving into a slot past the storage grows it; past the capacity fails and changes nothing.
        t.MoveTo(0, 3);
        Assert.Equal(new[] { 0, 0, 0, 1 }, t.storage);
        Assert.Throws<IndexOutOfRangeException>(() => t.MoveTo(0, 6));
        // Index 5 lies beyond the four slots allocated but inside the limit of 6, so it reads as
        // the default; 6 is outside the limit.
        Assert.True(t.TryGetAt(5, out int e) && e == 0);
        Assert.False(t.TryGetAt(6, out _));
        t.Resize(6);
        Assert.Equal(6, t.storage.Length);
        Assert.Throws<IndexOutOfRangeException>(() => t.Push(1));
        Assert.Equal(6, t.Count);
    }

    [Fact]
    public void AssignMovesOnePayloadReferencePerHolder()
    {
        var locals = new FixedStack<Val>(4);
        var oldList = ValList.New(vm);
        var old = Val.NewObj(vm, oldList, null);
        locals.Push(old);
        // Two more holders make three in all, and the payload counts each of them.
        old.Retain();
        old.Retain();
        Assert.Equal(3, oldList.refs);

        var newList = ValList.New(vm);
        var v = Val.NewObj(vm, newList, null);
        // Replaces the contents of the value in the slot, so its other holders see the change. The
        // old list loses 3 references and is freed; the new one has 3 from these holders plus 1
        // from v, which makes 4.
        locals.Assign(vm, 0, v);
        Assert.Same(old, locals[0]);
        Assert.Same(newList, old._obj);
        Assert.Equal(-1, oldList.refs);
        Assert.Equal(4, newList.refs);
        Assert.Equal(1, v._refs);

        // Slot 1 holds no value to write into, and the assignment still works there.
        locals.Assign(vm, 1, Val.NewStr(vm, "x"));
        Assert.Equal("x", locals[1].str);
    }

    [Fact]
    public void StackHelpers()
    {
        var s = new FixedStack<Val>(4);
        var v = Val.NewNum(vm, 5);
        s.PushRetain(v);
        Assert.Equal(2, v._refs);
        // Returns the value after dropping the stack's reference. It remains usable here because
        // the caller holds another one.
        Assert.Same(v, s.PopRelease());
        Assert.Equal(1, v._refs);

        using var ms = new MemoryStream();
        // Called by class name because an instance call on a stream would bind to Stream's own
        // CopyTo, which returns nothing. The result is the number of bytes: ä takes two in UTF-8
        // and b one, with no byte order mark.
        Assert.Equal(3, Extensions.CopyTo("äb".ToStream(), ms));
        Assert.Equal(new byte[] { 0xC3, 0xA4, (byte)'b' }, ms.ToArray());
    }
}
