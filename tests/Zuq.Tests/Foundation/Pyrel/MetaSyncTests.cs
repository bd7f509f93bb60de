/*
 * Checks how records are carried to and from MessagePack bytes through Meta, with one syncFields
 * method serving both directions. Several tests compare hex dumps with ResetTree, the bytes of a
 * fresh Tree, or build damaged and extended input by text replacement on it, so a change to Tree's
 * fields or their order breaks many expectations together. Other tests drive Meta.Sync on a
 * hand-made MetaSyncContext to reach field options, masks and scalar lists one at a time. Tests
 * that swap Meta's static hooks put them back before they end.
 */
using Pyrel;
using static Zuq.Tests.Foundation.Pyrel.PyrelKit;

namespace Zuq.Tests.Foundation.Pyrel;

/// <summary>
/// Some tests here replace static members of Meta such as LogError, so the class joins the
/// collection that never runs beside others; a parallel test could otherwise log into the wrong
/// list.
/// </summary>
[Collection(PyrelHooks.Name)]
public class MetaSyncTests
{
    /// <summary>
    /// 9B opens 11 items: 0, an empty text, a nested record of three (0, a float 0, an empty list),
    /// three empty lists, a record of two, a polymorphic record, an empty list, a double 0 and an
    /// empty list. The polymorphic record has two fields but says 93, because its class id 0x65
    /// (101) counts as an item. Tests edit this by text, so spacing and letter case matter.
    /// </summary>
    private const string ResetTree =
        "9B 00 A0 93 00 CA 00 00 00 00 90 90 90 90 92 00 A0 93 65 00 A0 90 CB 00 00 00 00 00 00 00 00 90";

    private static MetaIoError DecodeTree(string hex, out Tree tree)
    {
        tree = new Tree();
        return Decode(Bytes(hex), ref tree, Tree.Factory);
    }

    [Fact]
    public void A_reset_record_is_one_array_of_its_fields_with_the_class_id_before_polymorphic_ones()
    {
        Assert.Equal(ResetTree, Hex(Encode(new Tree())));
    }

    [Fact]
    public void A_tree_with_nested_list_and_polymorphic_fields_round_trips()
    {
        var sample = Tree.Sample();
        var bytes = Encode(sample);

        // read into a tree that already holds other values: reading starts from a reset record
        var target = Tree.Sample();
        // Holds the list instance from before the read, so the Same check below can tell a list
        // that was cleared from one newly made.
        var marks = target.at.marks;
        Assert.Equal(MetaIoError.NONE, Decode(bytes, ref target, Tree.Factory));
        Tree.AssertSame(sample, target);
        Assert.Same(marks, target.at.marks); // the inline value record was reset in place
        Assert.IsType<LeafPlus>(target.any);
        Assert.Equal(Hex(bytes), Hex(Encode(target)));
    }

    [Fact]
    public void Absent_lists_are_written_as_empty_arrays()
    {
        var tree = new Tree { numbers = null!, extras = null! };
        tree.points.Add(default); // a value record never reset: its list is null too
        // The pattern matches from the second 90 in the run of four, so the nested record's own
        // empty list stays. Then come two empty lists and points as 91, one record of three fields
        // whose null list is written as 90.
        Assert.Equal(ResetTree.Replace("90 90 90 92", "90 90 91 93 00 CA 00 00 00 00 90 92"), Hex(Encode(tree)));
    }

    /// <summary>
    /// Two kinds of early end are told apart. Data that stops where a value should begin gives
    /// FAIL_READ; data that stops inside a value makes the reader throw MsgPackFormatException,
    /// which surfaces as GENERIC. An array announcing too few items gives DATA_MISSING: 92 00 A0
    /// runs out at the third field.
    /// </summary>
    public static TheoryData<string, string, MetaIoError> Damaged => new()
    {
        { "empty data", "", MetaIoError.FAIL_READ },
        { "ends where the second field should begin", "9B 00", MetaIoError.FAIL_READ },
        { "ends inside a nested record", "9B 00 A0 93 00", MetaIoError.FAIL_READ },
        { "ends inside a number", "9B CD 01", MetaIoError.GENERIC },
        { "ends inside a length", "9B 00 DA 00", MetaIoError.GENERIC },
        { "ends inside a text", "9B 00 A5 61", MetaIoError.GENERIC },
        { "array shorter than the mandatory fields", "92 00 A0", MetaIoError.DATA_MISSING },
        { "nested array too short", ResetTree.Replace("93 00 CA 00 00 00 00 90", "91 00"), MetaIoError.DATA_MISSING },
        { "unknown class id", ResetTree.Replace("93 65", "93 7F"), MetaIoError.TYPE_DONT_MATCH },
        { "class id of an unrelated class", ResetTree.Replace("93 65", "93 67"), MetaIoError.GENERIC },
        { "text where a number belongs", "9B A0", MetaIoError.TYPE_DONT_MATCH },
        { "not an array", "05", MetaIoError.TYPE_DONT_MATCH },
        { "a map for a record", "81 00 00", MetaIoError.TYPE_DONT_MATCH },
        { "unknown type byte", "9B C1", MetaIoError.GENERIC },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Safe_sync_reports_damaged_data_by_code(string name, string hex, MetaIoError expected)
    {
        _ = name; // names the case in the runner
        Assert.Equal(expected, DecodeTree(hex, out _));
    }

    /// <summary>A record whose announced count disagrees with the fields it syncs.</summary>
    private sealed class Miscounted(int announced) : BaseMetaStruct
    {
        public uint a, b;
        public override int getFieldsCount() => announced;

        /// <summary>
        /// Syncs two fields whatever was announced: with 3, one slot is still open when the array
        /// is closed; with 1, the second field has no slot to go into.
        /// </summary>
        public override void syncFields(ref MetaSyncContext ctx)
        {
            Meta.Sync(ref ctx, ref a, MetaSyncFieldOpts.NONE);
            Meta.Sync(ref ctx, ref b, MetaSyncFieldOpts.NONE);
        }
    }

    [Theory]
    [InlineData(3, MetaIoError.HAS_LEFT_SPACE)]
    [InlineData(1, MetaIoError.NO_SPACE_LEFT_IN_ARRAY)]
    [InlineData(2, MetaIoError.NONE)]
    public void Writing_a_record_whose_count_is_wrong_fails_with_the_writers_code(int announced, MetaIoError expected)
    {
        var ctx = MetaSyncContext.NewForWrite(new MsgPackDataWriter(new MemoryStream()), MetaSyncContextOpts.NONE);
        var record = new Miscounted(announced);
        // SyncSafe hands the failure back as a code, where plain Meta.Sync throws a MetaException.
        Assert.Equal(expected, Meta.SyncSafe(ref ctx, ref record, MetaSyncFieldOpts.NONE));
    }

    [Fact]
    public void Failures_are_logged_with_the_unknown_class_id()
    {
        var errors = new List<string>();
        var previous = Meta.LogError;
        Meta.LogError = errors.Add;
        try
        {
            Assert.Equal(MetaIoError.TYPE_DONT_MATCH, DecodeTree(ResetTree.Replace("93 65", "93 7F"), out _));
        }
        finally
        {
            Meta.LogError = previous;
        }
        // 0x7F, the id put in place of 0x65, is 127 in decimal. The second check looks for the
        // exception's name together with a stack trace, recognised by its " at ".
        Assert.Contains("Could not create struct: 127", errors);
        Assert.Contains(errors, e => e.Contains(nameof(MetaException)) && e.Contains(" at "));
    }

    [Fact]
    public void Extra_trailing_items_are_skipped_at_every_level()
    {
        // The outer count rises from 11 to 12 for an added [5, 6], the nested one from 3 to 4 for
        // an added [1, "x"]. Both extras are arrays, so skipping must walk their contents;
        // stopping after the header would put the following fields out of step.
        var hex = "9C" + ResetTree[2..].Replace("93 00 CA 00 00 00 00 90", "94 00 CA 00 00 00 00 90 92 01 A1 78") + " 92 05 06";
        Assert.Equal(MetaIoError.NONE, DecodeTree(hex, out var tree));
        Tree.AssertSame(new Tree(), tree);
    }

    [Fact]
    public void A_missing_optional_list_is_left_empty_with_a_warning()
    {
        using var warnings = new Warnings();
        // Drops the final " 90" (three characters) and lowers the count to 10, so the bytes stay
        // well formed and just lack the last field.
        var withoutExtras = "9A" + ResetTree[2..^3];
        var tree = Tree.Sample();
        Assert.Equal(MetaIoError.NONE, Decode(Bytes(withoutExtras), ref tree, Tree.Factory));
        Assert.Empty(tree.extras);
        // Now the item is there but is the number 5. It is passed over with the same warning,
        // making two, and the reader adds its own note of the type it met.
        var wrongKind = ResetTree[..^2] + "05";
        Assert.Equal(MetaIoError.NONE, Decode(Bytes(wrongKind), ref tree, Tree.Factory));
        Assert.Equal(2, warnings.Lines.Count(l => l == "Skipping optional array field"));
        Assert.Contains("Got type: PositiveFixNum", warnings.Lines);
    }

    [Fact]
    public void Optional_scalars_and_records_keep_going_when_their_item_is_missing()
    {
        using var warnings = new Warnings();
        var ctx = MetaSyncContext.NewForRead(null, new MsgPackDataReader(new MemoryStream(Bytes("90"))), MetaSyncContextOpts.NONE);
        // Opens the empty array so that the reads below find no item left; unopened, they would
        // meet the 90 header itself as a value of the wrong type.
        ctx.Reader().BeginContainer();
        int number = 5;
        float real = 1.5f;
        var leaf = new Leaf { id = 4 };
        Meta.Sync(ref ctx, ref number, MetaSyncFieldOpts.SKIP_OPTIONAL);
        Meta.Sync(ref ctx, ref real, MetaSyncFieldOpts.SKIP_OPTIONAL);
        Meta.Sync(ref ctx, ref leaf, MetaSyncFieldOpts.SKIP_OPTIONAL);
        // The reader stores 0 in an integer it cannot read but leaves a float alone, and the
        // record keeps its id. So a default set beforehand survives for the float and the record,
        // not for the integer.
        Assert.Equal((0, 1.5f, 4u), (number, real, leaf.id));
        Assert.Equal(2, warnings.Lines.Count(l => l == "Skipping optional field"));
        Assert.Contains("Skipping optional struct field", warnings.Lines);
        Assert.Throws<MetaException>(() => Meta.Sync(ref ctx, ref number, MetaSyncFieldOpts.NONE));
    }

    [Fact]
    public void Masked_out_fields_are_neither_read_nor_written()
    {
        var stream = new MemoryStream();
        var write = MetaSyncContext.NewForWrite(new MsgPackDataWriter(stream), MetaSyncContextOpts.NONE);
        int number = 5;
        var list = new List<int> { 1 };
        var leaf = new Leaf { id = 1 };
        Meta.Sync(ref write, ref number, MetaSyncFieldOpts.SKIP_NOT_IN_MASK);
        Meta.Sync(ref write, list, MetaSyncFieldOpts.SKIP_NOT_IN_MASK);
        Meta.Sync(ref write, ref leaf, MetaSyncFieldOpts.SKIP_NOT_IN_MASK);
        Assert.Same(leaf, Meta.SyncGeneric(ref write, leaf, MetaSyncFieldOpts.SKIP_NOT_IN_MASK));
        // A masked field leaves no nil or other placeholder, so it must not be counted in the
        // array's size either.
        Assert.Equal(0, stream.Length);

        // A 07 is waiting, so if the mask were ignored number would become 7. The list must keep
        // its element too: skipping does not clear it.
        var read = MetaSyncContext.NewForRead(null, new MsgPackDataReader(new MemoryStream(Bytes("07"))), MetaSyncContextOpts.NONE);
        Meta.Sync(ref read, ref number, MetaSyncFieldOpts.SKIP_NOT_IN_MASK);
        Meta.Sync(ref read, list, MetaSyncFieldOpts.SKIP_NOT_IN_MASK);
        Assert.Equal((5, 1), (number, list.Count));
    }

    [Fact]
    public void Byte_array_fields_read_back_exactly_the_stored_bytes()
    {
        var ctx = MetaSyncContext.NewForRead(null, new MsgPackDataReader(new MemoryStream(Bytes("A2 01 02"))), MetaSyncContextOpts.NONE);
        // Four bytes against two stored: the field must shrink. The reader's ReadRaw leaves a
        // longer target at its length and reports a count, so the result has to be trimmed above
        // it.
        var field = new byte[] { 9, 9, 9, 9 };
        Meta.Sync(ref ctx, ref field, MetaSyncFieldOpts.NONE);
        Assert.Equal("01 02", Hex(field));
    }

    /// <summary>
    /// One list for each scalar type. A new list must go into both All and Sync, and the 12 in the
    /// round-trip test must rise with it.
    /// </summary>
    private sealed class Lists
    {
        public List<string> s = [];
        public List<long> i64 = [];
        public List<int> i32 = [];
        public List<short> i16 = [];
        public List<sbyte> i8 = [];
        public List<ulong> u64 = [];
        public List<uint> u32 = [];
        public List<ushort> u16 = [];
        public List<byte> u8 = [];
        public List<bool> b = [];
        public List<float> f = [];
        public List<double> d = [];

        public object[] All => [s, i64, i32, i16, i8, u64, u32, u16, u8, b, f, d];

        /// <summary>
        /// The context decides the direction. The bytes carry no field names, so the order of these
        /// calls is the format.
        /// </summary>
        public void Sync(ref MetaSyncContext ctx)
        {
            var none = MetaSyncFieldOpts.NONE;
            Meta.Sync(ref ctx, s, none);
            Meta.Sync(ref ctx, i64, none);
            Meta.Sync(ref ctx, i32, none);
            Meta.Sync(ref ctx, i16, none);
            Meta.Sync(ref ctx, i8, none);
            Meta.Sync(ref ctx, u64, none);
            Meta.Sync(ref ctx, u32, none);
            Meta.Sync(ref ctx, u16, none);
            Meta.Sync(ref ctx, u8, none);
            Meta.Sync(ref ctx, b, none);
            Meta.Sync(ref ctx, f, none);
            Meta.Sync(ref ctx, d, none);
        }
    }

    [Fact]
    public void Scalar_lists_of_every_width_round_trip()
    {
        var sample = new Lists
        {
            s = ["a", ""], i64 = [long.MinValue, 1], i32 = [int.MinValue, -1], i16 = [short.MinValue, 300],
            i8 = [sbyte.MinValue, -5], u64 = [ulong.MaxValue, 0], u32 = [uint.MaxValue, 7], u16 = [ushort.MaxValue],
            u8 = [255, 0], b = [true, false], f = [1.5f, float.MinValue], d = [double.Epsilon, -0.25],
        };
        var stream = new MemoryStream();
        var writer = new MsgPackDataWriter(stream);
        var write = MetaSyncContext.NewForWrite(writer, MetaSyncContextOpts.NONE);
        Meta.ensure(writer.BeginContainer(12));
        sample.Sync(ref write);
        Meta.ensure(writer.EndContainer());

        stream.Position = 0;
        var read = MetaSyncContext.NewForRead(null, new MsgPackDataReader(stream), MetaSyncContextOpts.NONE);
        Meta.ensure(read.Reader().BeginContainer());
        var back = new Lists();
        back.Sync(ref read);
        Assert.Equal(sample.All, back.All);
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void Clone_context_reads_back_what_was_written()
    {
        var sample = Tree.Sample();
        var ctx = Meta.PrepareForClone(sample);
        Assert.True(ctx.is_read);
        Assert.Null(ctx.factory);
        // PrepareForClone leaves the factory null, so it is set before reading; polymorphic fields
        // cannot be created without one.
        ctx.factory = Tree.Factory;
        var copy = new Tree();
        // Reads a record by hand: open its array, reset, sync the fields, close the array. The
        // reset must precede syncFields, or it would wipe the values just read.
        Meta.ensure(ctx.Reader().BeginContainer());
        copy.reset();
        copy.syncFields(ref ctx);
        Meta.ensure(ctx.Reader().EndContainer());
        Tree.AssertSame(sample, copy);
        Assert.NotSame(sample.anyList[0], copy.anyList[0]);
    }

    [Fact]
    public void Reading_polymorphic_records_needs_a_factory()
    {
        var tree = new Tree();
        Assert.Equal(MetaIoError.GENERIC, Decode(Bytes(ResetTree), ref tree, null));
    }

    [Fact]
    public void Reset_helpers_create_what_is_missing_and_keep_what_is_there()
    {
        Leaf leaf = null!;
        // A null reference gets a new record, an existing one is cleared in place, so references
        // held elsewhere stay valid. ClearList below keeps the same rule.
        Meta.Reset(ref leaf);
        Assert.NotNull(leaf);
        leaf.id = 5;
        var same = leaf;
        Meta.Reset(ref leaf);
        Assert.Same(same, leaf);
        Assert.Equal(0u, leaf.id);

        List<int> list = null!;
        Meta.ClearList(ref list);
        Assert.NotNull(list);
        list.Add(1);
        var kept = list;
        Meta.ClearList(ref list);
        Assert.Same(kept, list);
        Assert.Empty(list);
    }

    [Fact]
    public void Dirty_bits_and_field_masks()
    {
        long mask = 0;
        Meta.SetFieldDirty(ref mask, 0);
        Meta.SetFieldDirty(ref mask, 2);
        Meta.SetFieldDirty(ref mask, 40);
        // The second argument limits how many low bits are counted. With bits 0, 2 and 40 set, 3
        // covers bits 0 to 2 and gives 2, while 200 covers the whole mask and gives 3.
        Assert.Equal(2, Meta.GetDirtyFieldsCount(mask, 3));
        Assert.Equal(0, Meta.GetDirtyFieldsCount(mask, 0));
        Assert.Equal(3, Meta.GetDirtyFieldsCount(mask, 200));
        Meta.SetFieldDirty(ref mask, 65); // wraps to bit 1
        Assert.True(Meta.IsFieldDirty(mask, 1));
        Assert.False(Meta.IsFieldDirty(mask, 3));

        var stream = new MemoryStream();
        var write = MetaSyncContext.NewForWrite(new MsgPackDataWriter(stream), MetaSyncContextOpts.USE_MASK);
        Meta.ensure(write.writer!.BeginContainer(2));
        // 0b101 marks fields 0 and 2. The header takes two items, a nil (C0) and the mask (05),
        // hence the array of 2.
        var bits = new Meta.BitfieldsContext(write, 0b101);
        bits.SyncMaskHeader();
        Assert.Equal("92 C0 05", Hex(stream.ToArray()));
        Assert.Equal(MetaSyncFieldOpts.NONE, bits.GetCurrentOpts()); // index -1 is never masked
        // GetNextOpts moves the index and then answers: first 0, whose bit is set, then 1, whose
        // bit is clear. Advance goes on to 2, set again, and GetCurrentOpts answers without
        // moving.
        Assert.Equal(MetaSyncFieldOpts.NONE, bits.GetNextOpts());
        Assert.Equal(MetaSyncFieldOpts.SKIP_NOT_IN_MASK, bits.GetNextOpts());
        bits.Advance();
        Assert.Equal(MetaSyncFieldOpts.NONE, bits.GetCurrentOpts());

        var read = MetaSyncContext.NewForRead(null, new MsgPackDataReader(new MemoryStream(Bytes("C0 05"))), MetaSyncContextOpts.USE_MASK);
        var readBits = new Meta.BitfieldsContext(read, 0);
        readBits.SyncMaskHeader();
        Assert.Equal(5, readBits.fields_mask);
        // Without USE_MASK the mask has no say: it is 0 here, yet the field is still synced.
        var unmasked = new Meta.BitfieldsContext(MetaSyncContext.NewForWrite(new MsgPackDataWriter(new MemoryStream()), MetaSyncContextOpts.NONE), 0);
        Assert.Equal(MetaSyncFieldOpts.NONE, unmasked.GetNextOpts());
    }

    [Fact]
    public void Localisation_pick_goes_through_its_hooks()
    {
        // Relies on no hook being installed yet, which is why the finally block sets them back to
        // null.
        Assert.Throws<InvalidOperationException>(() => Meta.I18NPick("raw", [], "", 1));
        try
        {
            Meta.L_T = s => "T:" + s;
            Meta.L_IsPlural = (list, marker) => list.Contains(marker);
            Meta.L_Pluralize = (list, n) => n == 1 ? list[0] : list[1];
            Meta.L_FromList = list => list[^1];
            // A raw text goes to L_T. With an empty text, a list holding the marker goes to
            // L_Pluralize, where 3 picks index 1, and a list without it goes to L_FromList, which
            // takes the last entry.
            Assert.Equal("T:raw", Meta.I18NPick("raw", [], "", 1));
            Assert.Equal("apples", Meta.I18NPick("", ["apple", "apples", "#"], "#", 3));
            Assert.Equal("z", Meta.I18NPick("", ["y", "z"], "#", 3));
        }
        finally
        {
            Meta.L_T = null;
            Meta.L_IsPlural = null;
            Meta.L_Pluralize = null;
            Meta.L_FromList = null;
        }
    }
}

internal static class ContextExtensions
{
    /// <summary>
    /// The null-forgiving mark does no check: a context without a reader gives back null, and the
    /// failure shows at the caller's next call.
    /// </summary>
    public static IDataReader Reader(this MetaSyncContext ctx) => ctx.reader!;
}
