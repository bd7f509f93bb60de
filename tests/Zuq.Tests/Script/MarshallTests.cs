/*
 * Pins the byte format that drosk.marshall reads and writes, and the errors it raises, on
 * in-memory streams. The writer tests compare the output of a new MsgPackDataWriter with
 * hand-written hex, while the reader tests feed hex to a MsgPackDataReader. The routine tests sit
 * on top and send whole objects through Marshall, where the SyncContext holds either a writer or a
 * reader, so one Sync method per class serves both directions. The small classes at the end are
 * those objects, and PairFactory makes an IntPair again from its class id.
 */
using drosk.marshall;

namespace Zuq.Tests.Script;

public class MarshallWriterTests
{
    /// <summary>
    /// A new writer has room for one top-level value, so a body that needs more must open a
    /// container first.
    /// </summary>
    private static byte[] Write(Action<MsgPackDataWriter> body)
    {
        var ms = new MemoryStream();
        body(new MsgPackDataWriter(ms));
        return ms.ToArray();
    }

    private static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    /// <summary>
    /// Rows pair a type and value with the expected bytes. Signed writes keep to signed forms: 200
    /// as i32 exceeds a signed byte and becomes D1 00 C8, while the same 200 as u8 becomes CC C8.
    /// One byte reaches from -32 to 127, so -33 needs D0 DF, and a bool goes out as integer 1 or 0.
    /// </summary>
    public static TheoryData<string, string> Scalars => new()
    {
        { "i32:-1", "FF" },
        { "i32:-32", "E0" },
        { "i32:-33", "D0 DF" },
        { "i32:127", "7F" },
        { "i32:128", "D1 00 80" },
        { "i32:200", "D1 00 C8" },
        { "i32:-129", "D1 FF 7F" },
        { "i32:40000", "D2 00 00 9C 40" },
        { "i16:-33", "D0 DF" },
        { "i8:-128", "D0 80" },
        { "i64:-9223372036854775808", "D3 80 00 00 00 00 00 00 00" },
        { "i64:2147483648", "D3 00 00 00 00 80 00 00 00" },
        { "u8:200", "CC C8" },
        { "u8:127", "7F" },
        { "u16:300", "CD 01 2C" },
        { "u32:4294967295", "CE FF FF FF FF" },
        { "u64:18446744073709551615", "CF FF FF FF FF FF FF FF FF" },
        { "bool:true", "01" },
        { "bool:false", "00" },
        { "float:1.5", "CA 3F C0 00 00" },
        { "double:-2", "CB C0 00 00 00 00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void ScalarsTakeTheShortestFormOfTheirSignedness(string op, string hex)
    {
        string[] p = op.Split(':');
        byte[] got = Write(w =>
        {
            switch (p[0])
            {
                case "i8": w.WriteI8(sbyte.Parse(p[1])); break;
                case "i16": w.WriteI16(short.Parse(p[1])); break;
                case "i32": w.WriteI32(int.Parse(p[1])); break;
                case "i64": w.WriteI64(long.Parse(p[1])); break;
                case "u8": w.WriteU8(byte.Parse(p[1])); break;
                case "u16": w.WriteU16(ushort.Parse(p[1])); break;
                case "u32": w.WriteU32(uint.Parse(p[1])); break;
                case "u64": w.WriteU64(ulong.Parse(p[1])); break;
                case "bool": w.WriteBool(bool.Parse(p[1])); break;
                case "float": w.WriteFloat(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "double": w.WriteDouble(double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        });
        Assert.Equal(Hex(hex), got);
    }

    [Theory]
    [InlineData(0, "A0")]
    [InlineData(31, "BF")]
    [InlineData(32, "DA0020")]
    [InlineData(65535, "DAFFFF")]
    [InlineData(65536, "DB00010000")]
    public void StringHeaderGrowsWithTheByteCount(int len, string header)
    {
        // An 'x' is one byte in UTF-8, so len is the byte count too. Up to 31 it fits in the
        // header byte (A0 + 31 = BF); 32 goes straight to DA with two length bytes, and 65536 to
        // DB with four.
        byte[] got = Write(w => w.WriteString(new string('x', len)));
        byte[] h = Hex(header);
        Assert.Equal(h, got[..h.Length]);
        Assert.Equal(h.Length + len, got.Length);
    }

    [Fact]
    public void StringsAreCountedInUtf8BytesAndNullIsEmpty()
    {
        // One char, but two bytes in UTF-8, hence A2 and not A1. Null gives the same A0 as an
        // empty string, so a reader cannot tell the two apart.
        Assert.Equal(Hex("A2 C3 A9"), Write(w => w.WriteString("é")));
        Assert.Equal(Hex("A0"), Write(w => w.WriteString(null)));
    }

    [Fact]
    public void ContainersAndPolymorphicNull()
    {
        Assert.Equal(Hex("90"), Write(w => { w.BeginContainer(0); w.EndContainer(); }));
        Assert.Equal(Hex("DC 00 10"), Write(w => { w.BeginContainer(16); for (int i = 0; i < 16; i++) w.WriteI32(0); w.EndContainer(); })[..3]);
        var ms = new MemoryStream();
        IMarshallableGeneric? none = null;
        // A null polymorphic value becomes a one-item array that holds uint.MaxValue in the place
        // of a class id.
        Marshall.SyncGeneric(SyncContext.NewWriter(new MsgPackDataWriter(ms), null), ref none);
        Assert.Equal(Hex("91 CE FF FF FF FF"), ms.ToArray());
        var pair = new IntPair { a = 1, b = 2 };
        // The object opens with FF, the integer -1, in place of an item count, and its fields
        // follow in Sync order. Class id 3 is missing, because a plain object write does not
        // include it.
        Assert.Equal(Hex("FF 01 02"), Marshall.Obj2Bytes(pair)[..3]);
    }

    [Fact]
    public void ItemCountsAreEnforced()
    {
        // The container reserves one item, so the second write is refused. The same code covers a
        // second top-level value and an EndContainer with nothing open, further down.
        var e = Assert.Throws<Error>(() => Write(w => { w.BeginContainer(1); w.WriteI32(1); w.WriteI32(2); }));
        Assert.Equal(ErrorCode.NO_RESERVED_SPACE, e.code);
        Assert.Equal("(NO_RESERVED_SPACE) ", e.Message);

        e = Assert.Throws<Error>(() => Write(w => { w.BeginContainer(1); w.EndContainer(); }));
        Assert.Equal("(DANGLING_DATA) Not written items amount: 1", e.Message);

        e = Assert.Throws<Error>(() => Write(w => { w.WriteI32(1); w.WriteI32(2); }));
        Assert.Equal(ErrorCode.NO_RESERVED_SPACE, e.code);

        e = Assert.Throws<Error>(() => Write(w => w.EndContainer()));
        Assert.Equal(ErrorCode.NO_RESERVED_SPACE, e.code);
    }
}

public class MarshallReaderTests
{
    private static MsgPackDataReader R(string hex, out MemoryStream ms)
    {
        ms = new MemoryStream(Convert.FromHexString(hex.Replace(" ", "")));
        return new MsgPackDataReader(ms);
    }

    private static MsgPackDataReader R(string hex) => R(hex, out _);

    [Fact]
    public void BoolsAcceptIntegersAndMsgPackBooleans()
    {
        bool v = false;
        R("01").ReadBool(ref v);
        Assert.True(v);
        v = false;
        R("C3").ReadBool(ref v);
        Assert.True(v);
        R("00").ReadBool(ref v);
        Assert.False(v);
    }

    [Fact]
    public void IntegersAreCutToTheTargetWidth()
    {
        byte u8 = 0;
        R("CD 01 2C").ReadU8(ref u8);
        Assert.Equal(44, u8);
        int i32 = 0;
        R("CE 80 00 00 01").ReadI32(ref i32);
        Assert.Equal(unchecked((int)0x80000001), i32);
        uint u32 = 0;
        R("CE 80 00 00 01").ReadU32(ref u32);
        Assert.Equal(0x80000001u, u32);
        long i64 = 0;
        R("CF FF FF FF FF FF FF FF FF").ReadI64(ref i64);
        Assert.Equal(-1, i64);
        // An unsigned 32-bit item is widened as unsigned and gives 4294967295, while the
        // eight-byte form above fills the bits of the long and gives -1.
        R("CE FF FF FF FF").ReadI64(ref i64);
        Assert.Equal(4294967295L, i64);
        double d = 0;
        R("D3 00 00 00 01 00 00 00 00").ReadDouble(ref d);
        Assert.Equal(4294967296.0, d);
        float f = 0;
        R("CB 40 09 21 FB 54 44 2D 18").ReadFloat(ref f);
        Assert.Equal((float)Math.PI, f);
        R("D0 9C").ReadFloat(ref f);
        Assert.Equal(-100f, f);
    }

    /// <summary>
    /// The item's type decides, not its value: 64-bit zeros would fit an int and are refused all
    /// the same. Booleans are refused too, although ReadBool takes integers, so the leniency runs
    /// one way.
    /// </summary>
    [Theory]
    [InlineData("C3", "True")]
    [InlineData("C0", "Nil")]
    [InlineData("C2", "False")]
    [InlineData("A3 61 62 63", "FixRaw")]
    [InlineData("DA 00 01 61", "Raw16")]
    [InlineData("93 01 02 03", "FixArray")]
    [InlineData("81 01 02", "FixMap")]
    [InlineData("DE 00 00", "Map16")]
    [InlineData("CA 00 00 00 00", "Float")]
    [InlineData("D3 00 00 00 00 00 00 00 00", "Int64")]
    [InlineData("CF 00 00 00 00 00 00 00 00", "UInt64")]
    public void Int32ReadRefusesOtherItemsByTypeName(string hex, string name)
    {
        int v = 0;
        var e = Assert.Throws<Error>(() => R(hex).ReadI32(ref v));
        Assert.Equal(ErrorCode.TYPE_MISMATCH, e.code);
        Assert.Equal("(TYPE_MISMATCH) Got type: " + name, e.Message);
    }

    [Fact]
    public void OtherReadsRefuseWhatTheyDoNotAccept()
    {
        float f = 0;
        Assert.Equal("(TYPE_MISMATCH) Got type: Int64", Assert.Throws<Error>(() => R("D3 00 00 00 00 00 00 00 00").ReadFloat(ref f)).Message);
        string s = "";
        Assert.Equal("(TYPE_MISMATCH) Got type: PositiveFixNum", Assert.Throws<Error>(() => R("05").ReadString(ref s)).Message);
        double d = 0;
        Assert.Equal("(TYPE_MISMATCH) Got type: Nil", Assert.Throws<Error>(() => R("C0").ReadDouble(ref d)).Message);
        bool b = false;
        Assert.Equal("(TYPE_MISMATCH) Got type: Raw16", Assert.Throws<Error>(() => R("DA 00 00").ReadBool(ref b)).Message);
        Assert.Equal("(TYPE_MISMATCH) Got type: FixMap", Assert.Throws<Error>(() => R("80").BeginContainer()).Message);
        Assert.Equal("(TYPE_MISMATCH) Got type: PositiveFixNum", Assert.Throws<Error>(() => R("01").BeginContainer()).Message);
    }

    [Fact]
    public void RawReusesALongEnoughBufferAndGrowsAShortOne()
    {
        byte[] buf = new byte[8];
        byte[] keep = buf;
        int len = 0;
        // Three bytes fit in the eight, so the same array stays in use and len tells how much of
        // it is valid. The ten-byte item that follows needs a new array, made just that long.
        R("A3 01 02 03").ReadRaw(ref buf, ref len);
        Assert.Same(keep, buf);
        Assert.Equal(3, len);
        Assert.Equal(new byte[] { 1, 2, 3 }, buf[..3]);
        R("DA 00 0A 00 01 02 03 04 05 06 07 08 09").ReadRaw(ref buf, ref len);
        Assert.Equal(10, buf.Length);
        Assert.Equal(10, len);
    }

    [Fact]
    public void EndContainerSkipsWhatWasNotReadAndTheNextReadFollows()
    {
        // [1, [2, {3: [4, 5]}], "xy"], 6
        var r = R("93 01 92 02 81 03 92 04 05 A2 78 79 06");
        Assert.Equal(3, r.BeginContainer());
        int v = 0;
        r.ReadI32(ref v);
        Assert.Equal(1, v);
        // One item of three has been read, so EndContainer must step over the nested array with
        // its map and over "xy", ten bytes in all. If it stopped short, the next read would meet a
        // leftover instead of the 6.
        r.EndContainer();
        r.ReadI32(ref v);
        Assert.Equal(6, v);
    }

    [Fact]
    public void OpenEndedContainerOfTheWriterIsAcceptedInEverySignedForm()
    {
        // The same -1 in one byte and in the 8, 16 and 32-bit signed forms. There is no count to
        // hold EndContainer to, so closing at the end of the stream succeeds.
        foreach (string open in new[] { "FF", "D0 FF", "D1 FF FF", "D2 FF FF FF FF" })
        {
            var r = R(open + " 07");
            Assert.Equal(-1, r.BeginContainer());
            int v = 0;
            r.ReadI32(ref v);
            r.EndContainer();
            Assert.Equal(7, v);
        }
    }

    [Fact]
    public void ReadingPastASizedContainerFailsAtOnce()
    {
        // [1], 2: a second read inside the one-item array must not take the 2 that follows it.
        var r = R("91 01 02", out var ms);
        r.BeginContainer();
        int v = 0;
        r.ReadI32(ref v);
        var e = Assert.Throws<Error>(() => r.ReadI32(ref v));
        Assert.Equal("(INVALID_POS) ", e.Message);
        // Position 2 is right behind 91 01, so the refused read took no byte of the next value.
        Assert.Equal(2, ms.Position);
    }

    [Fact]
    public void EndOfStreamAndMalformedBytes()
    {
        int v = 0;
        // Two kinds of failure are kept apart: a stream that ends before an item begins is
        // IO_READ, while an item that has begun and is malformed or cut off is a
        // MsgPackFormatException.
        Assert.Equal("(IO_READ) ", Assert.Throws<Error>(() => R("").ReadI32(ref v)).Message);
        Assert.Equal(ErrorCode.IO_READ, Assert.Throws<Error>(() => R("").BeginContainer()).code);
        // C1 is the code that MsgPack leaves unassigned. CD 01 and A3 61 stop before the bytes
        // they announce, and the DB rows state lengths far beyond the stream, the second of which
        // would be negative as an int.
        foreach (string bad in new[] { "C1", "C4", "C9", "D4", "D9", "CD 01", "D2 00 00", "A3 61", "DB 7F FF FF FF", "DB FF FF FF FF 00" })
        {
            string s = "";
            Assert.Throws<MsgPackFormatException>(() => R(bad).ReadString(ref s));
        }
    }

    [Fact]
    public void CountsBeyondTheBytesLeftFailBeforeAnythingIsReserved()
    {
        var list = new List<int>();
        // The header announces 2147483647 items and one byte follows. The low capacity checked
        // below shows that the list does not take its size from such a count.
        var ctx = SyncContext.NewReader(R("DD 7F FF FF FF 01"), null);
        var e = Assert.Throws<Error>(() => Marshall.Sync(ctx, list));
        Assert.Equal(ErrorCode.IO_READ, e.code);
        Assert.True(list.Capacity < 1000);
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutExhaustingTheStack()
    {
        byte[] deep = new byte[200_000];
        Array.Fill(deep, (byte)0x91);
        var r = new MsgPackDataReader(new MemoryStream(deep));
        // There are as many bytes as calls, so the stream cannot run out in this loop; INVALID_POS
        // has to come from a limit on nesting.
        var e = Assert.Throws<Error>(() => { for (int i = 0; i < deep.Length; i++) r.BeginContainer(); });
        Assert.Equal(ErrorCode.INVALID_POS, e.code);

        // Skipping a deeply nested item is iterative and stops at the end of the stream.
        var buf = new byte[1 + deep.Length];
        // The outer array has two items and the deep chain is its first, so EndContainer has to
        // skip it. A stack overflow would end the test process, since .NET cannot catch it.
        buf[0] = 0x92;
        deep.CopyTo(buf, 1);
        r = new MsgPackDataReader(new MemoryStream(buf));
        Assert.Throws<Error>(() => { r.BeginContainer(); r.EndContainer(); r.BeginContainer(); });
    }

    [Fact]
    public void SetPosDropsOpenContainers()
    {
        var r = R("91 91 05");
        r.BeginContainer();
        r.BeginContainer();
        r.SetPos(2);
        int v = 0;
        r.ReadI32(ref v);
        Assert.Equal(5, v);
    }
}

public class MarshallRoutineTests
{
    [Fact]
    public void ObjectGraphRoundTripsThroughEveryRoutine()
    {
        var src = new Everything
        {
            s = "héllo", l = long.MinValue, i = -7, sh = short.MaxValue, sb = -100, ul = ulong.MaxValue,
            us = 65535, ui = uint.MaxValue, by = 255, bo = true, f = 0.25f, d = Math.E,
            ls = ["a", "", "ccc"], ll = [long.MaxValue, -1], li = [1, 2, 300], lsh = [-300], lsb = [-1, 1],
            lul = [1UL << 63], lus = [7], lui = [1u << 31], lby = [0, 255], lbo = [true, false], lf = [1.5f], ld = [-0.5],
            pairs = [new IntPair { a = 3, b = 4 }, new IntPair { a = -5, b = 6 }],
            poly = new IntPair { a = 9, b = 10 },
            polys = [new IntPair { a = 1, b = 1 }, null, new IntPair { a = 2, b = 2 }],
        };
        byte[] bytes = Marshall.Obj2Bytes(src);
        var back = new Everything();
        Marshall.Stream2Obj(new MemoryStream(bytes), ref back, new PairFactory());
        // Comparing the two serialized forms covers the synced fields at once, but a value lost by
        // the writer would be missing from both, so some fields are also checked directly.
        Assert.Equal(Marshall.Obj2Bytes(src), Marshall.Obj2Bytes(back));
        Assert.Equal("héllo", back.s);
        Assert.Equal(ulong.MaxValue, back.ul);
        Assert.Equal(new List<int> { 1, 2, 300 }, back.li);
        Assert.Equal(-5, back.pairs[1].a);
        Assert.Equal(10, ((IntPair)back.poly!).b);
        Assert.Null(back.polys[1]);
        Assert.Equal(2, back.polys[2]!.a);
    }

    [Fact]
    public void ReadingAppendsToTheGivenList()
    {
        var ms = new MemoryStream();
        Marshall.Sync(SyncContext.NewWriter(new MsgPackDataWriter(ms), null), new List<int> { 4, 5 });
        ms.Position = 0;
        var into = new List<int> { 1 };
        // Reading adds to what the list holds and does not clear it, so a caller who wants an
        // exact copy has to pass an empty list.
        Marshall.Sync(SyncContext.NewReader(new MsgPackDataReader(ms), null), into);
        Assert.Equal(new List<int> { 1, 4, 5 }, into);
    }

    [Fact]
    public void UnknownClassIdIsBadClassId()
    {
        // Open-ended start, class id 7, one field. PairFactory returns null for 7, and that null
        // becomes BAD_CLASS_ID.
        var ms = new MemoryStream(Convert.FromHexString("FF0701"));
        IMarshallableGeneric? v = null;
        var e = Assert.Throws<Error>(() => Marshall.SyncGeneric(SyncContext.NewReader(new MsgPackDataReader(ms), new PairFactory()), ref v));
        Assert.Equal(ErrorCode.BAD_CLASS_ID, e.code);
        Assert.Equal("(BAD_CLASS_ID) Could not create object with class id: 7", e.Message);
    }

    [Fact]
    public void ValueInsideALargerStreamLeavesTheStreamRightBehindIt()
    {
        var ms = new MemoryStream();
        ms.WriteByte(0x42);
        Marshall.Obj2Stream(new IntPair { a = 300, b = -1 }, ms);
        long end = ms.Position;
        // C1 is malformed as an item, so a reader that parsed beyond the object would fail on it.
        ms.Write([0xC1, 0xC1]);
        ms.Position = 1;
        var p = Marshall.Stream2Obj<IntPair>(ms, null);
        Assert.Equal(300, p.a);
        Assert.Equal(end, ms.Position);
    }

    [Fact]
    public void MissingFieldsInAnOpenEndedObjectRunIntoTheEnd()
    {
        // With no count, the missing field shows up when it is looked for: a takes the 1 and b
        // meets the end of the stream.
        var ms = new MemoryStream(Convert.FromHexString("FF01"));
        var e = Assert.Throws<Error>(() => Marshall.Stream2Obj<IntPair>(ms, null));
        Assert.Equal(ErrorCode.IO_READ, e.code);
    }

    [Fact]
    public void WrongItemClassInAPolymorphicListIsACastFailure()
    {
        var src = new PolyHolder { items = [new IntPair()] };
        var bytes = Marshall.Obj2Bytes(src);
        var back = new OtherHolder();
        // Both holders sync a single list, so the bytes fit, but the factory makes an IntPair for
        // id 3 and that cannot go into a List<Everything>.
        Assert.Throws<InvalidCastException>(() => Marshall.Stream2Obj(new MemoryStream(bytes), ref back, new PairFactory()));
    }
}

internal sealed class IntPair : IMarshallableGeneric
{
    public int a;
    public int b;

    /// <summary>
    /// Must match the id that PairFactory knows, or polymorphic reads of an IntPair end in
    /// BAD_CLASS_ID.
    /// </summary>
    public uint ClassId() => 3;

    /// <summary>
    /// The order of the calls is the order of the bytes, for reading and writing alike. The fields
    /// go by ref so that a read can store into them.
    /// </summary>
    public void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, ref a);
        Marshall.Sync(ctx, ref b);
    }
}

internal sealed class PairFactory : IFactory
{
    public IMarshallableGeneric? CreateById(uint id) => id == 3 ? new IntPair() : null;
}

internal sealed class PolyHolder : IMarshallable
{
    public List<IntPair> items = [];
    public void Sync(SyncContext ctx) => Marshall.SyncGeneric(ctx, items);
}

internal sealed class OtherHolder : IMarshallable
{
    public List<Everything> items = [];
    public void Sync(SyncContext ctx) => Marshall.SyncGeneric(ctx, items);
}

internal sealed class Everything : IMarshallableGeneric
{
    public string s = "";
    public long l;
    public int i;
    public short sh;
    public sbyte sb;
    public ulong ul;
    public ushort us;
    public uint ui;
    public byte by;
    public bool bo;
    public float f;
    public double d;
    /// <summary>
    /// The lists start as empty instances because Sync gets them by value and fills them in place.
    /// </summary>
    public List<string> ls = [];
    public List<long> ll = [];
    public List<int> li = [];
    public List<short> lsh = [];
    public List<sbyte> lsb = [];
    public List<ulong> lul = [];
    public List<ushort> lus = [];
    public List<uint> lui = [];
    public List<byte> lby = [];
    public List<bool> lbo = [];
    public List<float> lf = [];
    public List<double> ld = [];
    public List<IntPair> pairs = [];
    public IMarshallableGeneric? poly;
    public List<IntPair?> polys = [];

    public uint ClassId() => 99;

    /// <summary>
    /// A new field needs a call here, or the round trip drops it unnoticed, since the byte
    /// comparison sees just what is synced.
    /// </summary>
    public void Sync(SyncContext ctx)
    {
        Marshall.Sync(ctx, ref s);
        Marshall.Sync(ctx, ref l);
        Marshall.Sync(ctx, ref i);
        Marshall.Sync(ctx, ref sh);
        Marshall.Sync(ctx, ref sb);
        Marshall.Sync(ctx, ref ul);
        Marshall.Sync(ctx, ref us);
        Marshall.Sync(ctx, ref ui);
        Marshall.Sync(ctx, ref by);
        Marshall.Sync(ctx, ref bo);
        Marshall.Sync(ctx, ref f);
        Marshall.Sync(ctx, ref d);
        Marshall.Sync(ctx, ls);
        Marshall.Sync(ctx, ll);
        Marshall.Sync(ctx, li);
        Marshall.Sync(ctx, lsh);
        Marshall.Sync(ctx, lsb);
        Marshall.Sync(ctx, lul);
        Marshall.Sync(ctx, lus);
        Marshall.Sync(ctx, lui);
        Marshall.Sync(ctx, lby);
        Marshall.Sync(ctx, lbo);
        Marshall.Sync(ctx, lf);
        Marshall.Sync(ctx, ld);
        Marshall.Sync(ctx, pairs);
        Marshall.SyncGeneric(ctx, ref poly);
        Marshall.SyncGeneric(ctx, polys);
    }
}
