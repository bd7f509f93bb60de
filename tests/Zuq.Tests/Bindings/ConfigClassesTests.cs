/*
 * Checks what scripts see of config records: number conversion on reads and writes, nested
 * records, lists, default values, and lookup by number or string. Most tests compile get and set
 * functions for one member position, wrap a C# record as a script value with Rec, run a function
 * and then inspect the same record object from C#. Nested records cross by reference, whereas
 * lists are copied in both directions, and the list tests turn on that difference. The lookup
 * tests use a rig with a game, because they need its config store.
 */
using drosk;
using Ormsand.Autogen;
using Ormsand.Config;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts reading, writing and making config records, and fetching them from the config store.</summary>
[Collection(GameCollection.Name)]
public class ConfigClassesTests
{
    // Member positions: ConfBase id 0, strid 1; ItemAmount proto_id 0, amount 1; ConfAbility cooldown 5,
    // script 9; ProtoEntity precache 4; ProtoUnit radius 11, reward 16, abilities 17, abilities_priority 18, states 19.

    static BindingsRig Accessors(int idx) => new BindingsRig(game: false).Accessors(idx);

    /// <summary>
    /// The script type comes from the runtime class name, so a record passed as plain object still
    /// gets the type of its own class.
    /// </summary>
    static Val Rec(BindingsRig rig, object record) => rig.Obj(record, record.GetType().Name);

    /// <summary>
    /// The member written is fixed when the rig is made: a rig from Accessors(0) writes member 0 of
    /// whatever record it is given.
    /// </summary>
    static void Set(BindingsRig rig, object record, Val x) => rig.Run("set", Rec(rig, record), x);

    /// <summary>
    /// The number is truncated toward zero, and a negative one keeps its signed 32-bit pattern:
    /// -3.9 becomes -3, stored as 2^32 - 3 = 4294967293. Numbers too large stop at the maximum, and
    /// NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 4294967295u)]
    [InlineData(3.9, 3u)]
    [InlineData(-3.9, 4294967293u)]
    [InlineData(1e12, 4294967295u)]
    [InlineData(double.NaN, 0u)]
    [InlineData(4294967295.0, 4294967295u)]
    public void AnUnsignedFieldStoresTheBitPatternOfATruncatedNumber(double written, uint stored)
    {
        using var rig = Accessors(0);
        var rec = new ConfBase();
        Set(rig, rec, Val.NewFlt(rig.VM, written));
        Assert.Equal(stored, rec.id);
        // The field reads back as an unsigned number, so the stored pattern of -1 shows as
        // 4294967295 and not as -1.
        Assert.Equal("int:" + Num(stored), Show(rig.One("get", Rec(rig, rec))));
    }

    /// <summary>
    /// Reading and writing differ here: 2^40 reads in full, but writing 4294967297 stores
    /// 2147483647, because the written number saturates at the signed 32-bit limit. The read has to
    /// come first, as the write replaces the held amount.
    /// </summary>
    [Theory]
    [InlineData(1099511627776L, 2.0, 2L, "int:1099511627776")]
    [InlineData(5L, 4294967297.0, 2147483647L, "int:5")]
    [InlineData(5L, -3.5, -3L, "int:5")]
    public void AnAmountReadsInFullAndIsWrittenAsASigned32BitNumber(long held, double written, long stored, string read)
    {
        using var rig = Accessors(1);
        var rec = new ItemAmount { amount = held };
        Assert.Equal(read, Show(rig.One("get", Rec(rig, rec))));
        Set(rig, rec, Val.NewFlt(rig.VM, written));
        Assert.Equal(stored, rec.amount);
    }

    [Fact]
    public void AFloatFieldIsNarrowedToSinglePrecision()
    {
        using var rig = Accessors(5);
        var rec = new ConfAbility();
        // Script numbers are doubles. The field keeps 0.1f, and reading widens that again, which
        // is a different double from 0.1.
        Set(rig, rec, Val.NewFlt(rig.VM, 0.1));
        Assert.Equal(0.1f, rec.cooldown);
        Assert.Equal("float:" + Num((double)0.1f), Show(rig.One("get", Rec(rig, rec))));
    }

    [Theory]
    [InlineData("ItemAmount", 0, "int:0")]
    [InlineData("ItemAmount", 1, "int:1")]
    [InlineData("ConfBase", 1, "string:")]
    [InlineData("ProtoUnit", 11, "float:0.5")]
    [InlineData("ProtoUnit", 18, "[]:0")]
    public void ANewRecordHasTheDefaultConstructorsValues(string cls, int member, string expected)
    {
        using var rig = new BindingsRig(game: false);
        rig.Func($"""
            New {cls}
            GetAttr {member}
            ReturnVal 1
            """);
        var r = rig.One();
        // A list is reduced to its element count, so "[]:0" stands for an empty one. The radius of
        // 0.5 shows that the C# initial values apply and not plain zeros.
        Assert.Equal(expected, r.obj is ValList l ? "[]:" + l.Count : Show(r));
    }

    /// <summary>
    /// Nothing is copied on the way: the script value holds the very object the field holds, and an
    /// assignment swaps the reference in the field.
    /// </summary>
    [Fact]
    public void ARecordFieldGivesTheNestedRecordItselfAndAssignsAnother()
    {
        using var rig = Accessors(9);
        var rec = new ConfAbility();
        var script = rig.One("get", Rec(rig, rec));
        Assert.Same(rec.script, script.obj);
        Assert.Same(DROSK_Types.Type_ConfDROSK, script.type);
        var other = new ConfDROSK { module = "m", fn = "f" };
        Set(rig, rec, Rec(rig, other));
        Assert.Same(other, rec.script);
        // Another class fails and keeps the old record.
        var e = Assert.Throws<VM.Error>(() => Set(rig, rec, Rec(rig, new ConfState())));
        Assert.IsType<InvalidCastException>(e.InnerException);
        Assert.Same(other, rec.script);
    }

    /// <summary>
    /// The script reads member 4 into two locals and appends only to the first, with list method 0.
    /// The two results are then compared with each other and with the record.
    /// </summary>
    [Fact]
    public void AListReadIsANewSnapshotEachTime()
    {
        using var rig = new BindingsRig(game: false).Module("""
            func f(r any) any locals 3
              InitFrame 3
              ArgVar 0
              GetVar 0
              GetAttr 4
              SetVar 1
              GetVar 0
              GetAttr 4
              SetVar 2
              GetVar 1
              Constant "added"
              CallMethodNative 0 1
              GetVar 1
              GetVar 2
              ReturnVal 2
            end
            """);
        var rec = new ProtoEntity { precache = ["a"] };
        var r = rig.Run("f", Rec(rig, rec));
        var first = Assert.IsType<ValList>(r[0].obj);
        var second = Assert.IsType<ValList>(r[1].obj);
        Assert.NotSame(first, second);
        Assert.Same(DROSK_Types.Type_GenericArray, r[0].type);
        // Only the first snapshot has the new element. A script that wants to change the record's
        // list must therefore assign an array back to the member.
        Assert.Equal(["a", "added"], first.lst.Select(v => v.str));
        Assert.Equal(["a"], second.lst.Select(v => v.str));
        Assert.Equal(["a"], rec.precache);
    }

    /// <summary>
    /// The list is a copy but its elements are not: the script gets the record's own ItemAmount,
    /// typed by its class, so its members can be used.
    /// </summary>
    [Fact]
    public void RecordListElementsAreTypedByTheirClass()
    {
        using var rig = Accessors(16);
        var reward = new ItemAmount { proto_id = 7 };
        var unit = new ProtoUnit { reward = [reward] };
        var lst = Assert.IsType<ValList>(rig.One("get", Rec(rig, unit)).obj);
        var e = Assert.Single(lst.lst);
        Assert.Same(reward, e.obj);
        Assert.Same(DROSK_Types.Type_ItemAmount, e.type);
    }

    /// <summary>An array value of the given element objects, as a script would build one.</summary>
    static Val Array(BindingsRig rig, params object?[] items)
    {
        var lst = ValList.New(rig.VM);
        // Strings become string values, and other objects take the script type named after their
        // runtime class. A null item gets no type, as there is no class to ask.
        foreach (var item in items)
            lst.lst.Add(item is string s ? Val.NewStr(rig.VM, s) : Val.NewObj(rig.VM, item, item is null ? null : rig.Types.T(item.GetType().Name).Get()));
        return Val.NewObj(rig.VM, lst, DROSK_Types.Type_GenericArray);
    }

    [Fact]
    public void AssigningAnArrayReplacesTheList()
    {
        using var rewards = Accessors(16);
        var a = new ItemAmount { proto_id = 1 };
        var b = new ItemAmount { proto_id = 2 };
        var unit = new ProtoUnit { reward = [new ItemAmount()] };
        // Keeps the list instance from before the assignment. The new elements are put into that
        // same list, so C# code already holding it sees them.
        var kept = unit.reward;
        Set(rewards, unit, Array(rewards, a, b));
        Assert.Equal([a, b], unit.reward);
        Assert.Same(kept, unit.reward);

        // Strings too: assigning twice leaves the array once, not appended to what was there.
        using var names = Accessors(18);
        unit.abilities_priority = ["old"];
        Set(names, unit, Array(names, "fire", "run"));
        Set(names, unit, Array(names, "fire", "run"));
        Assert.Equal(["fire", "run"], unit.abilities_priority);
        // Each rig has its own VM and pools, so both have to be checked.
        rewards.AssertBalanced();
        names.AssertBalanced();
    }

    /// <summary>
    /// The kinds of bad value that Bad below tells apart: a string in place of an array, an array
    /// value that holds no list, and an array with an element of the wrong class.
    /// </summary>
    public static TheoryData<string> BadArrays => ["text", "null", "other class"];

    [Theory]
    [MemberData(nameof(BadArrays))]
    public void AFailingAssignmentLeavesTheListAsItWas(string bad)
    {
        using var states = Accessors(19);
        using var precache = Accessors(4);
        var state = new ConfState { name = "idle" };
        var unit = new ProtoUnit { states = [state], precache = ["fx"] };
        // In the last case a good element comes before the bad one. Clearing or filling the list
        // while converting would leave a trace, so the whole array has to be converted before the
        // list is touched.
        Val Bad(BindingsRig rig, object good) => bad switch
        {
            "text" => Val.NewStr(rig.VM, "not a list"),
            "null" => Val.NewObj(rig.VM, null, DROSK_Types.Type_GenericArray),
            _ => Array(rig, good, new ItemAmount()),
        };
        var e1 = Assert.Throws<VM.Error>(() => Set(states, unit, Bad(states, new ConfState())));
        var e2 = Assert.Throws<VM.Error>(() => Set(precache, unit, Bad(precache, "more")));
        // A missing list fails with NullReferenceException, and the two wrong classes with
        // InvalidCastException. The record list (member 19) and the string list (member 4) must
        // fail in the same way.
        Assert.IsType(bad == "null" ? typeof(NullReferenceException) : typeof(InvalidCastException), e1.InnerException);
        Assert.IsType(e1.InnerException!.GetType(), e2.InnerException);
        Assert.Equal([state], unit.states);
        Assert.Equal(["fx"], unit.precache);
    }

    [Fact]
    public void ListsReadInALoopGoBackToThePool()
    {
        // Reads the abilities n times, dropping each list at once, and returns the counter, which
        // is 0 by then.
        using var rig = new BindingsRig(game: false).Module("""
            func reads(r any, n int) int locals 2
              InitFrame 2
              ArgVar 0
              ArgVar 1
            loop:
              GetVar 1
              Constant 0
              GT
              JumpZ @done
              GetVar 0
              GetAttr 17
              Pop
              GetVar 1
              Constant 1
              Sub
              SetVar 1
              Jump @loop
            done:
              GetVar 1
              ReturnVal 1
            end
            """);
        var unit = new ProtoUnit { abilities = [new ConfAbility(), new ConfAbility()] };
        // Warmed up: the pools hold what one run needs, and a result the fiber keeps until its next run.
        rig.Run("reads", Rec(rig, unit), Val.NewNum(rig.VM, 1));
        rig.Run("reads", Rec(rig, unit), Val.NewNum(rig.VM, 1));
        // Lists the pool had to make, less those lying free in it, gives the lists in use. That
        // number must be the same after 1000 reads as after one; a list lost in each round would
        // raise it by 1000.
        int live = rig.VM.vlsts_pool.miss - rig.VM.vlsts_pool.Free;
        // Here the misses alone are compared: the long run must get by with the values made during
        // warm-up.
        int vals = rig.VM.vals_pool.miss;
        rig.Run("reads", Rec(rig, unit), Val.NewNum(rig.VM, 1000));
        Assert.Equal(live, rig.VM.vlsts_pool.miss - rig.VM.vlsts_pool.Free);
        Assert.Equal(vals, rig.VM.vals_pool.miss);
        // One value may still be out: the result of the last run, which the fiber holds until its
        // next one.
        rig.AssertBalanced(held_vals: 1);
    }

    /// <summary>
    /// Stores one ProtoUnit under its number and under the CRC-32 of its string id, then compiles
    /// the call as function f. The caller owns the returned rig and must dispose it.
    /// </summary>
    static BindingsRig Lookup(string call, out ProtoUnit unit)
    {
        var rig = new BindingsRig();
        unit = new ProtoUnit { id = 3000, strid = "@units/hero" };
        var entry = new ConfEntry(AutogenBundle.id2type) { id = unit.id, class_id = ProtoUnit.STATIC_CLASS_ID, _conf = unit };
        // Checked at once, so that a failed set-up does not show up later as a failed lookup.
        Assert.Equal(0, rig.G.Configs!.Add(unit.id, entry, unit.strid.ToCrc32()));
        rig.Func(call + "\nReturnVal 1");
        return rig;
    }

    /// <summary>
    /// 3000.7 finds record 3000, because the id is truncated like any number written to an unsigned
    /// field. The object is the stored ProtoUnit itself; only the script type is the base class.
    /// </summary>
    [Theory]
    [InlineData("Constant 3000\nCallNative GetConfByID 1")]
    [InlineData("Constant 3000.7\nCallNative GetConfByID 1")]
    [InlineData("Constant \"@units/hero\"\nCallNative GetConfByStr 1")]
    public void ARecordFetchedByIdIsTypedConfBaseWhateverItsClass(string call)
    {
        using var rig = Lookup(call, out var unit);
        var r = rig.One();
        Assert.Same(unit, r.obj);
        Assert.Same(DROSK_Types.Type_ConfBase, r.type);
    }

    /// <summary>
    /// The message names the id after conversion, so -1 appears as 4294967295, while a string
    /// lookup names the string and not its hash.
    /// </summary>
    [Theory]
    [InlineData("Constant 42\nCallNative GetConfByID 1", "Invalid config: 42")]
    [InlineData("Constant -1\nCallNative GetConfByID 1", "Invalid config: 4294967295")]
    [InlineData("Constant \"@nope\"\nCallNative GetConfByStr 1", "Invalid config: @nope")]
    public void AnIdTheStoreDoesNotHoldEndsTheTick(string call, string message)
    {
        using var rig = Lookup(call, out _);
        var e = rig.Fails();
        Assert.Equal(message, e.InnerException!.Message);
        // The outer error carries the script position, the inner one the cause, so both are
        // checked.
        Assert.Contains("at f(..) in m.drosk:", e.Message);
    }
}
