/*
 * Checks the bytes and result codes that MsgPackDataWriter gives for scalars, text, raw bytes and
 * arrays, and that it leaves the target stream in the right state. The writer has two output
 * paths, one for a plain memory stream and one through a stream's Write calls, so the tests run
 * the same operations against both and compare the results. Forwarding and DerivedMemory exist to
 * force the second path. Expected bytes are written as spaced hex text, which Hex and Bytes from
 * PyrelKit convert.
 */
using Pyrel;
using static Zuq.Tests.Foundation.Pyrel.PyrelKit;

namespace Zuq.Tests.Foundation.Pyrel;

public class MsgPackDataWriterTests
{
    /// <summary>
    /// Runs the operation on two fresh writers, one per output path, and returns the hex once both
    /// agree. The delegate is called twice, so it must not depend on state left by its first call.
    /// </summary>
    private static string Written(Func<IDataWriter, MetaIoError> write, MetaIoError expected = MetaIoError.NONE)
    {
        var stream = new MemoryStream();
        Assert.Equal(expected, write(new MsgPackDataWriter(stream)));
        string direct = Hex(stream.ToArray());
        // A plain memory stream takes the bytes straight into its buffer; any other stream gets them
        // through its Write calls. Both must see the same bytes.
        var inner = new MemoryStream();
        Assert.Equal(expected, write(new MsgPackDataWriter(new Forwarding(inner))));
        Assert.Equal(direct, Hex(inner.ToArray()));
        return direct;
    }

    /// <summary>A stream that is not a memory stream: every byte goes through its Write.</summary>
    private sealed class Forwarding(Stream inner) : Stream
    {
        /// <summary>
        /// Reading is off, so a test that needs the content has to use Read0.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        /// <summary>
        /// Fills the array from the start of the inner stream, then puts the position at the end so
        /// that later writes append. This restores the old position only if it was at the end
        /// already, which Step asserts before calling.
        /// </summary>
        public void Read0(byte[] into)
        {
            inner.Position = 0;
            inner.ReadExactly(into);
            inner.Position = inner.Length;
        }
    }

    /// <summary>Derived from a memory stream, so it may write differently: it is written through its Write too.</summary>
    private sealed class DerivedMemory : MemoryStream
    {
        /// <summary>
        /// Counts calls to Write and WriteByte together, since either one shows that the bytes went
        /// through the overrides.
        /// </summary>
        public int Writes;

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            base.Write(buffer, offset, count);
        }

        public override void WriteByte(byte value)
        {
            Writes++;
            base.WriteByte(value);
        }
    }

    /// <summary>
    /// Each row holds a case name, an operation and its expected hex. The operation's signedness
    /// picks the family and the value picks the width: 200 is D1 00 C8 through WriteI32, because it
    /// is over 127 and needs a signed 16-bit form, but CC C8 through WriteU32. Negative values are
    /// two's complement, so -100 is 256 - 100 = 156, or 9C after the D0 marker. Rows sit on both
    /// sides of a boundary, such as 32767 and 32768, to catch an off-by-one in the choice of width.
    /// </summary>
    public static TheoryData<string, Func<IDataWriter, MetaIoError>, string> Forms => new()
    {
        // signed operations stay in the signed family, at every form boundary
        { "I8 -32", w => w.WriteI8(-32), "E0" },
        { "I8 -1", w => w.WriteI8(-1), "FF" },
        { "I8 0", w => w.WriteI8(0), "00" },
        { "I8 127", w => w.WriteI8(127), "7F" },
        { "I8 -33", w => w.WriteI8(-33), "D0 DF" },
        { "I8 -128", w => w.WriteI8(-128), "D0 80" },
        { "I16 128", w => w.WriteI16(128), "D1 00 80" },
        { "I16 -129", w => w.WriteI16(-129), "D1 FF 7F" },
        { "I16 -100", w => w.WriteI16(-100), "D0 9C" },
        { "I32 200", w => w.WriteI32(200), "D1 00 C8" },
        { "I32 -100", w => w.WriteI32(-100), "D0 9C" },
        { "I32 32767", w => w.WriteI32(32767), "D1 7F FF" },
        { "I32 32768", w => w.WriteI32(32768), "D2 00 00 80 00" },
        { "I32 -32769", w => w.WriteI32(-32769), "D2 FF FF 7F FF" },
        { "I32 min", w => w.WriteI32(int.MinValue), "D2 80 00 00 00" },
        { "I64 5", w => w.WriteI64(5), "05" },
        { "I64 int max", w => w.WriteI64(int.MaxValue), "D2 7F FF FF FF" },
        { "I64 int max + 1", w => w.WriteI64(int.MaxValue + 1L), "D3 00 00 00 00 80 00 00 00" },
        { "I64 min", w => w.WriteI64(long.MinValue), "D3 80 00 00 00 00 00 00 00" },
        // unsigned operations stay in the unsigned family
        { "U8 127", w => w.WriteU8(127), "7F" },
        { "U8 128", w => w.WriteU8(128), "CC 80" },
        { "U8 255", w => w.WriteU8(255), "CC FF" },
        { "U16 255", w => w.WriteU16(255), "CC FF" },
        { "U16 256", w => w.WriteU16(256), "CD 01 00" },
        { "U32 200", w => w.WriteU32(200), "CC C8" },
        { "U32 65535", w => w.WriteU32(65535), "CD FF FF" },
        { "U32 65536", w => w.WriteU32(65536), "CE 00 01 00 00" },
        { "U32 70000", w => w.WriteU32(70000), "CE 00 01 11 70" },
        { "U64 uint max", w => w.WriteU64(uint.MaxValue), "CE FF FF FF FF" },
        { "U64 2^32", w => w.WriteU64(1UL << 32), "CF 00 00 00 01 00 00 00 00" },
        { "U64 max", w => w.WriteU64(ulong.MaxValue), "CF FF FF FF FF FF FF FF FF" },
        // floats are always written whole, also for whole numbers
        { "float 1", w => w.WriteFloat(1f), "CA 3F 80 00 00" },
        { "float -0.5", w => w.WriteFloat(-0.5f), "CA BF 00 00 00" },
        { "double 1", w => w.WriteDouble(1.0), "CB 3F F0 00 00 00 00 00 00" },
        { "bool true", w => w.WriteBool(true), "C3" },
        { "bool false", w => w.WriteBool(false), "C2" },
        { "nil", w => w.WriteNil(), "C0" },
        { "null text", w => w.WriteString(null), "A0" },
        { "empty text", w => w.WriteString(""), "A0" },
        { "UTF-8 text", w => w.WriteString("aé"), "A3 61 C3 A9" },
        { "bytes", w => w.WriteRaw([1, 2]), "A2 01 02" },
        { "array 0", w => w.BeginContainer(0), "90" },
        { "array 15", w => w.BeginContainer(15), "9F" },
        { "array 16", w => w.BeginContainer(16), "DC 00 10" },
        { "array 20", w => w.BeginContainer(20), "DC 00 14" },
        { "array 65535", w => w.BeginContainer(65535), "DC FF FF" },
        { "array 65536", w => w.BeginContainer(65536), "DD 00 01 00 00" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Writes_the_shortest_form_of_the_operations_family(string name, Func<IDataWriter, MetaIoError> write, string expected)
    {
        // The discard keeps the parameter in use, as the theory needs it only to match the rows.
        _ = name; // names the case in the runner
        Assert.Equal(expected, Written(write));
    }

    /// <summary>
    /// The lengths lie around the limits of the header forms. A length up to 31 is packed into the
    /// marker itself, so 31 gives A0 + 1F = BF; 32 needs DA with a 16-bit length, and 65536 needs
    /// DB with a 32-bit one.
    /// </summary>
    [Theory]
    [InlineData(31, "BF")]
    [InlineData(32, "DA 00 20")]
    [InlineData(40, "DA 00 28")]
    [InlineData(65535, "DA FF FF")]
    [InlineData(65536, "DB 00 01 00 00")]
    public void Raw_header_switches_form_at_32_and_65536_bytes(int length, string header)
    {
        // The letter x takes one byte in UTF-8, so the character count equals the byte count that
        // the header must announce.
        var text = new string('x', length);
        var bytes = Bytes(Written(w => w.WriteString(text)));
        // Counts the hex pairs, so "DA 00 20" gives 3, the offset at which the payload starts.
        int headerLength = header.Split(' ').Length;
        Assert.Equal(header, Hex(bytes.AsSpan(0, headerLength)));
        Assert.Equal(headerLength + length, bytes.Length);
        Assert.All(bytes[headerLength..], b => Assert.Equal((byte)'x', b));

        // Raw bytes must get the same header as text of the same length. Here the header and the
        // total size are checked, not the payload.
        var raw = Bytes(Written(w => w.WriteRaw(new byte[length])));
        Assert.Equal(header, Hex(raw.AsSpan(0, headerLength)));
        Assert.Equal(headerLength + length, raw.Length);
    }

    /// <summary>
    /// Without an open array the writer has one slot. A second scalar still reaches the stream
    /// before the error code comes back, so a caller can't take the error to mean that the output
    /// is unchanged; a second array header is held back.
    /// </summary>
    [Fact]
    public void Top_level_takes_a_single_value_and_a_second_one_is_written_then_refused()
    {
        var stream = new MemoryStream();
        var writer = new MsgPackDataWriter(stream);
        Assert.Equal(MetaIoError.NONE, writer.WriteI32(1));
        Assert.Equal(MetaIoError.NO_SPACE_LEFT_IN_ARRAY, writer.WriteI32(2));
        Assert.Equal("01 02", Hex(stream.ToArray()));

        // The assignment inside the argument gives the test and the writer the same new stream.
        // The reset also frees the top-level slot, so the next value is accepted.
        writer.reset(stream = new MemoryStream());
        Assert.Equal(MetaIoError.NONE, writer.WriteBool(true));
        // an array that finds no slot writes nothing at all
        Assert.Equal(MetaIoError.NO_SPACE_LEFT_IN_ARRAY, writer.BeginContainer(3));
        Assert.Equal("C3", Hex(stream.ToArray()));
    }

    [Fact]
    public void Arrays_must_get_exactly_the_items_they_announce()
    {
        var writer = new MsgPackDataWriter(new MemoryStream());
        // Closing with no array open is an error code, not an exception.
        Assert.Equal(MetaIoError.ARRAY_STACK_IS_EMPTY, writer.EndContainer());
        Assert.Equal(MetaIoError.NONE, writer.BeginContainer(2));
        Assert.Equal(MetaIoError.NONE, writer.WriteU8(1));
        // One of the two announced items is still missing and the array is open, so End refuses.
        Assert.Equal(MetaIoError.ARRAY_STACK_IS_EMPTY, writer.End());
        // The short array is reported, yet it is closed all the same: the End that follows
        // succeeds.
        Assert.Equal(MetaIoError.HAS_LEFT_SPACE, writer.EndContainer());
        Assert.Equal(MetaIoError.NONE, writer.End());

        // The opposite case: one item is announced, so the second finds no slot.
        writer.reset(new MemoryStream());
        Assert.Equal(MetaIoError.NONE, writer.BeginContainer(1));
        Assert.Equal(MetaIoError.NONE, writer.WriteU8(1));
        Assert.Equal(MetaIoError.NO_SPACE_LEFT_IN_ARRAY, writer.WriteU8(2));
    }

    [Fact]
    public void Nested_arrays_deeper_than_the_initial_stack_keep_their_counts()
    {
        var stream = new MemoryStream();
        var writer = new MsgPackDataWriter(stream);
        const int depth = 40;
        // The outer 39 arrays announce one item each, namely the next array, and the innermost
        // announces none. Every slot is therefore filled, and each EndContainer below must return
        // NONE.
        for (int i = 0; i < depth; i++) Assert.Equal(MetaIoError.NONE, writer.BeginContainer(i == depth - 1 ? 0 : 1));
        for (int i = 0; i < depth; i++) Assert.Equal(MetaIoError.NONE, writer.EndContainer());
        Assert.Equal(MetaIoError.NONE, writer.End());
        // Builds 39 times 91 (array of one) and a final 90 (empty array).
        Assert.Equal(new string('1', depth - 1).Replace("1", "91") + "90", Convert.ToHexString(stream.ToArray()));
    }

    [Fact]
    public void Memory_streams_of_this_runtime_take_the_bytes_directly()
    {
        // Otherwise the tests below would only ever see the stream-call path.
        Assert.True(MemoryStreamTail.Available);
    }

    public static TheoryData<string> StreamKinds => new() { "memory", "small memory", "derived memory", "other" };

    /// <summary>
    /// Names without an arm of their own get the Forwarding stream, so a new kind in StreamKinds
    /// needs an arm here too.
    /// </summary>
    private static Stream NewStream(string kind) => kind switch
    {
        "memory" => new MemoryStream(),
        // grows many times on the way
        "small memory" => new MemoryStream(1),
        "derived memory" => new DerivedMemory(),
        _ => new Forwarding(new MemoryStream()),
    };

    /// <summary>
    /// Takes a snapshot of the whole stream after each operation. A writer that held bytes back
    /// until a later call would give a snapshot that is too short, even if the final content were
    /// right.
    /// </summary>
    [Theory]
    [MemberData(nameof(StreamKinds))]
    public void Each_operations_bytes_are_in_the_stream_when_it_returns(string kind)
    {
        var stream = NewStream(kind);
        var writer = new MsgPackDataWriter(stream);
        var seen = new List<string>();
        void Step(MetaIoError err)
        {
            Assert.Equal(MetaIoError.NONE, err);
            // The position must have moved along with the length, or the next write would land in
            // the wrong place.
            Assert.Equal(stream.Length, stream.Position);
            var all = new byte[stream.Length];
            // The derived memory stream takes this branch as well; whatever is not a memory stream
            // must be a Forwarding for the cast below to hold.
            if (stream is MemoryStream memory) all = memory.ToArray();
            else ((Forwarding)stream).Read0(all);
            seen.Add(Hex(all));
        }
        // Announces seven items, matching the seven writes below, so that EndContainer can return
        // NONE.
        Step(writer.BeginContainer(7));
        Step(writer.WriteU32(70000));
        Step(writer.WriteI32(-100));
        Step(writer.WriteString(new string('y', 40)));
        Step(writer.WriteDouble(1.0));
        Step(writer.WriteBool(true));
        Step(writer.WriteRaw([9]));
        Step(writer.WriteI64(long.MinValue));
        Assert.Equal(MetaIoError.NONE, writer.EndContainer());
        // Forty bytes are over the 31 that fit a one-byte header, hence DA and the 16-bit length
        // 00 28.
        string text = "DA 00 28 " + string.Join(' ', Enumerable.Repeat("79", 40));
        Assert.Equal(
            [
                "97",
                "97 CE 00 01 11 70",
                "97 CE 00 01 11 70 D0 9C",
                "97 CE 00 01 11 70 D0 9C " + text,
                "97 CE 00 01 11 70 D0 9C " + text + " CB 3F F0 00 00 00 00 00 00",
                "97 CE 00 01 11 70 D0 9C " + text + " CB 3F F0 00 00 00 00 00 00 C3",
                "97 CE 00 01 11 70 D0 9C " + text + " CB 3F F0 00 00 00 00 00 00 C3 A1 09",
                "97 CE 00 01 11 70 D0 9C " + text + " CB 3F F0 00 00 00 00 00 00 C3 A1 09 D3 80 00 00 00 00 00 00 00",
            ],
            seen);
        // every operation went through the derived class's own Write
        if (stream is DerivedMemory derived) Assert.True(derived.Writes >= 8, derived.Writes + " writes");
    }

    // Set-ups of a memory stream that its own Write treats specially; the writer must leave the
    // stream (and the array under it) exactly as the stream's Write would, or fail the same way.
    public static TheoryData<string> MemorySetups => new()
    {
        "before its end", "past its end", "slice of an array", "slice too small", "full", "read-only", "closed",
    };

    /// <summary>
    /// Builds the stream for a named set-up, along with its backing array where the test should
    /// inspect that too. The test writes 11 bytes in total: 1 for the array header, 1 for 7, 5 for
    /// 70000 and 4 for "abc".
    /// </summary>
    private static (MemoryStream Stream, byte[]? Array) NewMemory(string setup)
    {
        switch (setup)
        {
            case "before its end":
            {
                // the values overwrite bytes in the middle and leave the tail
                var s = new MemoryStream();
                // Sixteen bytes, 30 to 3F. Starting at position 1, the 11 new bytes cover
                // positions 1 to 11, and the last four must survive.
                s.Write(Enumerable.Range(0x30, 16).Select(b => (byte)b).ToArray());
                s.Position = 1;
                return (s, null);
            }
            case "past its end":
            {
                // The length is 2 and the position 5, so the write has to leave zeros at positions
                // 2 to 4.
                var s = new MemoryStream();
                s.Write([0xAA, 0xBB]);
                s.Position = 5;
                return (s, null);
            }
            case "slice of an array":
            case "slice too small":
            {
                // The EE filler around the slice shows any byte written outside it. A slice of 12
                // holds the 11 bytes, while one of 6 runs out on the way.
                var array = Enumerable.Repeat((byte)0xEE, 24).ToArray();
                return (new MemoryStream(array, 3, setup == "slice of an array" ? 12 : 6), array);
            }
            case "full":
            {
                // Three of the four bytes are used, so the array header still fits and the write
                // after it fails.
                var array = new byte[4];
                var s = new MemoryStream(array);
                s.Write([1, 2, 3]);
                return (s, array);
            }
            case "read-only":
                return (new MemoryStream(new byte[32], writable: false), null);
            default:
            {
                var s = new MemoryStream(64);
                s.Dispose();
                return (s, null);
            }
        }
    }

    [Theory]
    [MemberData(nameof(MemorySetups))]
    public void A_memory_stream_ends_up_as_its_own_Write_would_leave_it(string setup)
    {
        // Writes to target but inspects stream, which is the same object or the one that target
        // wraps. Result codes are ignored: the comparison rests on the exception type, content,
        // position and backing array.
        static (string Outcome, string Bytes, long Position, string Array) Run(MemoryStream stream, byte[]? array, Stream target)
        {
            var writer = new MsgPackDataWriter(target);
            string outcome = "ok";
            try
            {
                writer.BeginContainer(3);
                writer.WriteU8(7);
                writer.WriteU32(70000);
                writer.WriteString("abc");
            }
            catch (Exception e)
            {
                outcome = e.GetType().Name;
            }
            // A closed stream throws when asked for its position, so fixed values stand in for its
            // state.
            bool open = stream.CanRead;
            return (outcome, open ? Hex(stream.ToArray()) : "", open ? stream.Position : -1, array is null ? "" : Hex(array));
        }

        // Two separate but equal set-ups, so that the first run can't affect the second. The run
        // through Forwarding uses the memory stream's own Write and so supplies the expected
        // result.
        var (direct, directArray) = NewMemory(setup);
        var (through, throughArray) = NewMemory(setup);
        var expected = Run(through, throughArray, new Forwarding(through));
        Assert.Equal(expected, Run(direct, directArray, direct));
    }
}
