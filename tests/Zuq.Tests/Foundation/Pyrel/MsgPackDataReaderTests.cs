/*
 * Pins down how MsgPackDataReader turns bytes into values, which inputs it refuses with a
 * MetaIoError code and which make it throw MsgPackFormatException. The table-driven tests go
 * through Read, which runs one operation by name on a target holding a marker value. The remaining
 * tests call the reader directly, because they depend on state kept between calls: the stack of
 * open arrays, the items left in each and the stream position. The last group feeds it huge
 * announced lengths, partly through OneWay, a stream with no visible end that gives short reads.
 */
using Pyrel;
using static Zuq.Tests.Foundation.Pyrel.PyrelKit;

namespace Zuq.Tests.Foundation.Pyrel;

/// <summary>
/// Shares the collection of the other Pyrel hook tests, since the warnings checked here pass
/// through process-wide hooks and must not mix with those of a test running at the same time.
/// </summary>
[Collection(PyrelHooks.Name)]
public class MsgPackDataReaderTests
{
    // One reader operation by name, its result code and the value it stored. Targets start from a
    // marker so that "left unchanged" and "stored 0" can be told apart.
    private static (MetaIoError err, object value) Read(IDataReader r, string op)
    {
        switch (op)
        {
            case "I8": { sbyte v = 42; return (r.ReadI8(ref v), v); }
            case "U8": { byte v = 42; return (r.ReadU8(ref v), v); }
            case "I16": { short v = 42; return (r.ReadI16(ref v), v); }
            case "U16": { ushort v = 42; return (r.ReadU16(ref v), v); }
            case "I32": { int v = 42; return (r.ReadI32(ref v), v); }
            case "U32": { uint v = 42; return (r.ReadU32(ref v), v); }
            case "I64": { long v = 42; return (r.ReadI64(ref v), v); }
            case "U64": { ulong v = 42; return (r.ReadU64(ref v), v); }
            // Starts from true, so a refused read that stores false can be seen; a start of false
            // would hide it.
            case "Bool": { bool v = true; return (r.ReadBool(ref v), v); }
            case "Float": { float v = 42; return (r.ReadFloat(ref v), v); }
            case "Double": { double v = 42; return (r.ReadDouble(ref v), v); }
            case "String": { string v = "marker"; return (r.ReadString(ref v), v); }
            case "Nil": return (r.ReadNil(), "");
            case "Array":
            {
                // On failure the value is -1, which no real size can equal, so a refused array
                // differs from an empty one with size 0. The size is asked for straight after
                // opening, because the reader gives it just for an array it has just opened.
                var err = r.BeginContainer();
                if (err != MetaIoError.NONE) return (err, -1);
                Assert.Equal(MetaIoError.NONE, r.GetContainerSize(out int size));
                return (err, size);
            }
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>
    /// The casts give the boxed expectation the target's own type. Integers keep the low bits that
    /// fit: CD 01 2C is 300 (0x012C), and I8 keeps 0x2C, which is 44. Signs cross over as bits, so
    /// D0 9C (-100) read as U32 is 2^32 - 100 = 4294967196. After a failed read an integer target
    /// holds 0 and a bool false, while float, double and text targets keep their marker.
    /// </summary>
    public static TheoryData<string, string, MetaIoError, object> Cases => new()
    {
        // signed 32-bit and smaller: the signed family, then the unsigned one as bits, cut to width
        { "I32", "05", MetaIoError.NONE, 5 },
        { "I32", "E0", MetaIoError.NONE, -32 },
        { "I32", "D0 9C", MetaIoError.NONE, -100 },
        { "I32", "D1 80 00", MetaIoError.NONE, -32768 },
        { "I32", "D2 80 00 00 00", MetaIoError.NONE, int.MinValue },
        { "I32", "CC FF", MetaIoError.NONE, 255 },
        { "I32", "CD FF FF", MetaIoError.NONE, 65535 },
        { "I32", "CE 80 00 00 00", MetaIoError.NONE, int.MinValue },
        { "I32", "CF 00 00 00 00 00 00 00 01", MetaIoError.TYPE_DONT_MATCH, 0 },
        { "I32", "D3 00 00 00 00 00 00 00 01", MetaIoError.TYPE_DONT_MATCH, 0 },
        { "I32", "CA 3F 80 00 00", MetaIoError.TYPE_DONT_MATCH, 0 },
        { "I32", "C3", MetaIoError.TYPE_DONT_MATCH, 0 },
        { "I32", "C0", MetaIoError.TYPE_DONT_MATCH, 0 },
        { "I16", "D2 00 01 23 45", MetaIoError.NONE, (short)0x2345 },
        { "I16", "CD FF FF", MetaIoError.NONE, (short)-1 },
        { "I8", "CD 01 2C", MetaIoError.NONE, (sbyte)44 },
        { "I8", "CC 80", MetaIoError.NONE, (sbyte)-128 },
        { "I8", "A1 61", MetaIoError.TYPE_DONT_MATCH, (sbyte)0 },
        // unsigned 32-bit and smaller: the unsigned family, then the signed one as bits
        { "U32", "FF", MetaIoError.NONE, 4294967295u },
        { "U32", "CE FF FF FF FF", MetaIoError.NONE, uint.MaxValue },
        { "U32", "D0 9C", MetaIoError.NONE, 4294967196u },
        { "U32", "CF 00 00 00 00 00 00 00 01", MetaIoError.TYPE_DONT_MATCH, 0u },
        { "U16", "D2 FF FF FF FE", MetaIoError.NONE, (ushort)65534 },
        { "U16", "CE 00 01 00 02", MetaIoError.NONE, (ushort)2 },
        { "U8", "FF", MetaIoError.NONE, (byte)255 },
        { "U8", "CD 01 02", MetaIoError.NONE, (byte)2 },
        // 64-bit: the 32-bit families widened by their sign, the 64-bit forms as bit patterns
        { "I64", "FF", MetaIoError.NONE, -1L },
        { "I64", "CE FF FF FF FF", MetaIoError.NONE, 4294967295L },
        { "I64", "D3 80 00 00 00 00 00 00 00", MetaIoError.NONE, long.MinValue },
        { "I64", "CF FF FF FF FF FF FF FF FF", MetaIoError.NONE, -1L },
        { "I64", "CB 3F F0 00 00 00 00 00 00", MetaIoError.TYPE_DONT_MATCH, 0L },
        { "U64", "FF", MetaIoError.NONE, ulong.MaxValue },
        { "U64", "CE FF FF FF FF", MetaIoError.NONE, 4294967295UL },
        { "U64", "CF 00 00 00 01 00 00 00 00", MetaIoError.NONE, 1UL << 32 },
        { "U64", "D3 FF FF FF FF FF FF FF FE", MetaIoError.NONE, ulong.MaxValue - 1 },
        // bool: the two bool forms and any 32-bit integer
        { "Bool", "C3", MetaIoError.NONE, true },
        { "Bool", "C2", MetaIoError.NONE, false },
        { "Bool", "02", MetaIoError.NONE, true },
        { "Bool", "00", MetaIoError.NONE, false },
        { "Bool", "D0 FF", MetaIoError.NONE, true },
        { "Bool", "CF 00 00 00 00 00 00 00 01", MetaIoError.TYPE_DONT_MATCH, false },
        { "Bool", "C0", MetaIoError.TYPE_DONT_MATCH, false },
        // float: 32-bit integers, double rounded, float; the 64-bit integers are refused
        { "Float", "7B", MetaIoError.NONE, 123f },
        { "Float", "FF", MetaIoError.NONE, -1f },
        { "Float", "CE FF FF FF FF", MetaIoError.NONE, 4294967296f },
        { "Float", "CA 3F 80 00 00", MetaIoError.NONE, 1f },
        { "Float", "CB 3F B9 99 99 99 99 99 9A", MetaIoError.NONE, 0.1f },
        { "Float", "D3 00 00 00 00 00 00 00 01", MetaIoError.TYPE_DONT_MATCH, 42f },
        { "Float", "CF 00 00 00 00 00 00 00 01", MetaIoError.TYPE_DONT_MATCH, 42f },
        { "Float", "A0", MetaIoError.TYPE_DONT_MATCH, 42f },
        // double: every number form
        { "Double", "7B", MetaIoError.NONE, 123.0 },
        { "Double", "D0 9C", MetaIoError.NONE, -100.0 },
        { "Double", "CA 3F 80 00 00", MetaIoError.NONE, 1.0 },
        { "Double", "CB 3F B9 99 99 99 99 99 9A", MetaIoError.NONE, 0.1 },
        { "Double", "CF 00 00 00 01 00 00 00 00", MetaIoError.NONE, 4294967296.0 },
        { "Double", "D3 FF FF FF FF FF FF FF FB", MetaIoError.NONE, -5.0 },
        { "Double", "C2", MetaIoError.TYPE_DONT_MATCH, 42.0 },
        // text: the raw family only
        { "String", "A3 61 62 63", MetaIoError.NONE, "abc" },
        { "String", "A0", MetaIoError.NONE, "" },
        { "String", "DA 00 03 61 62 63", MetaIoError.NONE, "abc" },
        { "String", "DB 00 00 00 03 61 62 63", MetaIoError.NONE, "abc" },
        { "String", "A2 C3 A9", MetaIoError.NONE, "é" },
        { "String", "C0", MetaIoError.TYPE_DONT_MATCH, "marker" },
        { "String", "05", MetaIoError.TYPE_DONT_MATCH, "marker" },
        { "Nil", "C0", MetaIoError.NONE, "" },
        { "Nil", "00", MetaIoError.TYPE_DONT_MATCH, "" },
        // arrays only; a map is refused
        { "Array", "90", MetaIoError.NONE, 0 },
        { "Array", "92 05 06", MetaIoError.NONE, 2 },
        { "Array", "DC 00 01 05", MetaIoError.NONE, 1 },
        { "Array", "DD 00 00 00 01 05", MetaIoError.NONE, 1 },
        { "Array", "81 01 02", MetaIoError.TYPE_DONT_MATCH, -1 },
        // the end of the data where a value should start
        { "I32", "", MetaIoError.FAIL_READ, 0 },
        { "Float", "", MetaIoError.FAIL_READ, 42f },
        { "String", "", MetaIoError.FAIL_READ, "marker" },
        { "Array", "", MetaIoError.FAIL_READ, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_operation_accepts_its_families_and_converts(string op, string hex, MetaIoError err, object value)
    {
        var stream = new MemoryStream(Bytes(hex));
        var (gotErr, gotValue) = Read(new MsgPackDataReader(stream), op);
        Assert.Equal(err, gotErr);
        Assert.Equal(value, gotValue);
        // Success and refusal both have to end exactly after the value, or the next read would
        // start in the middle of it. Array is left out because opening one consumes just its
        // header: 92 05 06 leaves two bytes unread. A FAIL_READ row has no bytes to consume, so
        // its position is not checked.
        if (err == MetaIoError.TYPE_DONT_MATCH && op != "Array")
        {
            // a refused value is consumed whole, and no further
            Assert.Equal(stream.Length, stream.Position);
        }
        else if (err == MetaIoError.NONE && op != "Array")
        {
            Assert.Equal(stream.Length, stream.Position);
        }
    }

    /// <summary>
    /// These inputs throw instead of returning a code, because after them the reader cannot tell
    /// where the next value starts. Compare I32 over no bytes at all, which gives FAIL_READ, with
    /// CD 01, which announces two bytes and holds one. DD 80 00 00 00 announces 2^31 items, one
    /// more than an int can count.
    /// </summary>
    [Theory]
    [InlineData("String", "D9 03 61 62 63")] // str8 of later MessagePack versions
    [InlineData("I32", "C1")]
    [InlineData("String", "C4 01 00")] // bin8
    [InlineData("I32", "D4 00 00")] // fixext1
    [InlineData("I32", "CD 01")] // ends inside a number
    [InlineData("Double", "CB 3F F0 00")]
    [InlineData("String", "DA 00")] // ends inside a length
    [InlineData("Array", "DD 00 00")]
    [InlineData("String", "A5 61 62")] // a text cut short by the end of data
    [InlineData("String", "DB 7F FF FF FF 61")]
    [InlineData("I32", "A5 61 62")] // a refused text cut short
    [InlineData("Array", "DD 80 00 00 00")] // more items than any array can hold
    [InlineData("Array", "DD FF FF FF FF")]
    public void Undecodable_bytes_are_a_format_error(string op, string hex)
    {
        var reader = new MsgPackDataReader(new MemoryStream(Bytes(hex)));
        Assert.Throws<MsgPackFormatException>(() => Read(reader, op));
    }

    [Fact]
    public void Refused_types_warn_with_the_kind_name()
    {
        // Collects the warnings raised until the end of the test. The codes returned by the three
        // calls are ignored here, as the table above covers them.
        using var warnings = new Warnings();
        int i = 7;
        float f = 3;
        new MsgPackDataReader(new MemoryStream(Bytes("CA 3F 80 00 00"))).ReadI32(ref i);
        new MsgPackDataReader(new MemoryStream(Bytes("D3 00 00 00 00 00 00 00 01"))).ReadFloat(ref f);
        new MsgPackDataReader(new MemoryStream(Bytes("81 01 02"))).BeginContainer();
        Assert.Contains("Got type: Float", warnings.Lines);
        Assert.Contains("Got type: Int64", warnings.Lines);
        Assert.Contains("Got type: FixMap", warnings.Lines);
        // The refused integer read has overwritten 7 with 0, while the refused float read has left
        // 3 alone.
        Assert.Equal((0, 3f), (i, f));
    }

    [Fact]
    public void Reads_past_the_end_of_an_array_are_refused_without_consuming()
    {
        // An array of two, 5 and 6, followed by a 7 that lies outside it. The third read must not
        // take that 7: it returns DATA_MISSING, stores 0 and leaves the position at 3, the header
        // plus two items. After EndContainer the 7 can be read as a value of its own.
        var stream = new MemoryStream(Bytes("92 05 06 07"));
        var reader = new MsgPackDataReader(stream);
        int v = 0;
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        Assert.Equal((MetaIoError.NONE, 5), (reader.ReadI32(ref v), v));
        Assert.Equal((MetaIoError.NONE, 6), (reader.ReadI32(ref v), v));
        Assert.Equal((MetaIoError.DATA_MISSING, 0), (reader.ReadI32(ref v), v));
        Assert.Equal(3, stream.Position);
        Assert.Equal(MetaIoError.DATA_MISSING, reader.BeginContainer());
        Assert.Equal(MetaIoError.NONE, reader.EndContainer());
        Assert.Equal((MetaIoError.NONE, 7), (reader.ReadI32(ref v), v));
    }

    [Fact]
    public void Closing_an_array_skips_its_unread_items_nested_arrays_maps_and_raws_included()
    {
        // [ [1, 2, [ "hi", 3 ], {1: "x"}, raw16 "x"], 42 ]
        var reader = new MsgPackDataReader(new MemoryStream(Bytes("92 95 01 02 92 A2 68 69 03 81 01 A1 78 DA 00 01 78 2A")));
        int v = 0;
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        Assert.Equal(MetaIoError.NONE, reader.GetContainerSize(out int size));
        Assert.Equal(5, size);
        reader.ReadI32(ref v);
        reader.ReadI32(ref v);
        // Two of the five items have been read, so closing must walk over the other three,
        // including the contents of the nested array and the map. If it stopped early, the next
        // read would not find 2A, which is 42. The whole inner array counts as one item of the
        // outer one, so after 42 the outer array has nothing left.
        Assert.Equal(MetaIoError.NONE, reader.EndContainer());
        Assert.Equal((MetaIoError.NONE, 42), (reader.ReadI32(ref v), v));
        Assert.Equal(MetaIoError.DATA_MISSING, reader.ReadI32(ref v));
        Assert.Equal(MetaIoError.NONE, reader.EndContainer());
        Assert.Equal(MetaIoError.ARRAY_STACK_IS_EMPTY, reader.EndContainer());
    }

    [Fact]
    public void A_refused_value_counts_as_consumed_and_a_refused_raw_is_skipped_whole()
    {
        // An array of two: the text "hi" (A2 68 69), then 5. ReadI32 refuses the text but passes
        // over its three bytes and uses up one item, so the next read finds 5 and the one after it
        // gets DATA_MISSING.
        var reader = new MsgPackDataReader(new MemoryStream(Bytes("92 A2 68 69 05")));
        int v = 9;
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        Assert.Equal(MetaIoError.TYPE_DONT_MATCH, reader.ReadI32(ref v));
        Assert.Equal((MetaIoError.NONE, 5), (reader.ReadI32(ref v), v));
        Assert.Equal(MetaIoError.DATA_MISSING, reader.ReadI32(ref v));
    }

    [Fact]
    public void Container_size_needs_an_array_just_opened()
    {
        // A plain number with no array opened. The size is then refused, and the out value is set
        // to 0, so a caller has to look at the code to tell this from an empty array.
        var reader = new MsgPackDataReader(new MemoryStream(Bytes("05")));
        int v = 0;
        reader.ReadI32(ref v);
        Assert.Equal(MetaIoError.TYPE_DONT_MATCH, reader.GetContainerSize(out int size));
        Assert.Equal(0, size);
    }

    [Fact]
    public void Raw_reads_grow_an_absent_or_short_target_and_keep_a_longer_one()
    {
        // Three raws in a row, of 2, 3 and 1 bytes, read into the same variable. The null target
        // is created for the first and replaced by a longer array for the second.
        byte[] target = null!;
        var reader = new MsgPackDataReader(new MemoryStream(Bytes("A2 01 02 A3 07 08 09 A1 05")));
        Assert.Equal(MetaIoError.NONE, reader.ReadRaw(ref target, out int count));
        Assert.Equal("01 02", Hex(target));
        Assert.Equal(2, count);
        Assert.Equal(MetaIoError.NONE, reader.ReadRaw(ref target, out count));
        Assert.Equal("07 08 09", Hex(target));
        Assert.Equal(3, count);
        var kept = target;
        Assert.Equal(MetaIoError.NONE, reader.ReadRaw(ref target, out count));
        // One byte fits into the three-byte array, so the same instance is reused and just its
        // first byte changes, leaving 08 09 from the read before. Callers must go by count and not
        // by the array's length.
        Assert.Same(kept, target);
        Assert.Equal("05 08 09", Hex(target));
        Assert.Equal(1, count);
    }

    [Fact]
    public void Set_pos_moves_the_stream_and_forgets_open_arrays()
    {
        var reader = new MsgPackDataReader(new MemoryStream(Bytes("91 91 05")));
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        // Position 2 is the 05 inside both arrays. Their remaining counts mean nothing after a
        // jump, so the stack is emptied: the value reads as if at top level, and a later
        // EndContainer finds nothing to close.
        reader.setPos(2);
        int v = 0;
        Assert.Equal((MetaIoError.NONE, 5), (reader.ReadI32(ref v), v));
        Assert.Equal(MetaIoError.ARRAY_STACK_IS_EMPTY, reader.EndContainer());
    }

    [Fact]
    public void Never_reads_past_the_value_it_decodes()
    {
        // another reader takes little-endian words from the same stream between values
        var stream = new MemoryStream(Bytes("A2 68 69 01 00 00 00 CD 01 00 02 00 00 00"));
        // The bytes fall into a text (A2 68 69), a word (01 00 00 00), a number (CD 01 00) and a
        // word (02 00 00 00). If the reader filled a buffer ahead of need, the words would be gone
        // from the stream before BinaryReader asked for them. The number is big-endian, 0x0100 =
        // 256, unlike the words around it.
        var reader = new MsgPackDataReader(stream);
        var words = new BinaryReader(stream);
        string s = "";
        ushort u = 0;
        Assert.Equal(MetaIoError.NONE, reader.ReadString(ref s));
        Assert.Equal(1, words.ReadInt32());
        Assert.Equal(MetaIoError.NONE, reader.ReadU16(ref u));
        Assert.Equal(2, words.ReadInt32());
        Assert.Equal(("hi", (ushort)256), (s, u));
    }

    [Fact]
    public void Hostile_lengths_reserve_nothing_and_end_quickly()
    {
        // Counts what this thread allocates, so work on other threads does not disturb the figure.
        // The limit at the end is 1 MiB for the whole test, far below the 2^31 - 1 items or bytes
        // that the inputs announce.
        var before = GC.GetAllocatedBytesForCurrentThread();

        // an array announcing 2^31 - 1 items over four bytes of data
        var reader = new MsgPackDataReader(new MemoryStream(Bytes("DD 7F FF FF FF 01 02 03")));
        Assert.Equal(MetaIoError.NONE, reader.BeginContainer());
        Assert.Equal(MetaIoError.NONE, reader.GetContainerSize(out int size));
        Assert.Equal(int.MaxValue, size);
        // An item takes at least one byte, so the three bytes after the header allow three items
        // at the most, whatever the array announces. A caller can size a list by this hint without
        // reserving memory for items that cannot be there.
        Assert.Equal(3, reader.CapacityHint(size));
        Assert.Equal(MetaIoError.NONE, reader.EndContainer()); // skips what is there and stops

        // the same over a stream whose end cannot be seen
        var unseen = new MsgPackDataReader(new OneWay(Bytes("DD 7F FF FF FF 01 02 03")));
        Assert.Equal(MetaIoError.NONE, unseen.BeginContainer());
        // With no length to look at, the hint cannot be drawn from the remaining bytes, so it has
        // to stay under a fixed ceiling.
        Assert.True(unseen.CapacityHint(int.MaxValue) <= 1024);
        Assert.Equal(MetaIoError.NONE, unseen.EndContainer());
        // Two nested arrays around a raw that announces 2^31 - 1 bytes and holds one. Running out
        // between items ends the skipping quietly, as in the cases above, but running out inside a
        // value throws.
        var cut = new MsgPackDataReader(new OneWay(Bytes("91 91 DB 7F FF FF FF 01")));
        cut.BeginContainer();
        Assert.Throws<MsgPackFormatException>(() => cut.EndContainer()); // a raw cut short while skipped
        // Here the text is read and not skipped. The length cannot be checked against the stream
        // beforehand, so the reader has to meet the end while reading, without first making room
        // for the announced size.
        var raw = new MsgPackDataReader(new OneWay(Bytes("DB 7F FF FF FF 01 02 03")));
        string s = "";
        Assert.Throws<MsgPackFormatException>(() => raw.ReadString(ref s));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    /// <summary>A stream that can only be read forward, with no length.</summary>
    private sealed class OneWay(byte[] bytes) : Stream
    {
        private int pos;
        public override bool CanRead => true;
        /// <summary>
        /// False here, and Length and Position throw, so a reader that asks for them without
        /// checking CanSeek first fails the test.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Gives at most three bytes a call, so a caller that takes one Read for the whole request
        /// sees too little and has to loop. At the end bytes.Length - pos is 0, so it returns 0,
        /// the usual sign of the end of a stream. For the eight bytes of the first input, large
        /// requests give 3, 3, 2 and then 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, Math.Min(3, bytes.Length - pos)); // short reads, as a pipe gives
            Array.Copy(bytes, pos, buffer, offset, n);
            pos += n;
            return n;
        }
    }
}

/// <summary>Tests that install Pyrel's process-wide log hooks run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PyrelHooks
{
    /// <summary>
    /// The test classes name their collection through this constant, so the string is written once.
    /// A class that installs the hooks without it would run in a collection of its own.
    /// </summary>
    public const string Name = "Pyrel hooks";
}
