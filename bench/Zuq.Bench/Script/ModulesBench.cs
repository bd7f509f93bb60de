/*
 * Setup derives a compressed block, a packed int list and a bundle from generated data, then calls
 * each benchmark method once to check its answer before anything is timed. The benchmark methods
 * share those inputs, the output buffer and the streams through fields. Each one that reads a
 * shared stream rewinds it first, so the methods can run repeatedly and in any order once Setup
 * has finished.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using drosk;
using drosk.marshall;
using DroskAsm;
using K4os.Compression.LZ4;

namespace Zuq.Bench.Script;

/// <summary>
/// The module path from bundle bytes to a read module: LZ4 decoding (against the reference codec, on the
/// same block, from a memory stream of the kind the module loader hands the decoder), CRC-32 (against
/// System.IO.Hashing, on the same bytes), MessagePack list reading, and indexing plus loading a bundle.
/// Each pair is its own group with the peer as its baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ModulesBench
{
    private byte[] plain = null!;
    private byte[] block = null!;
    private byte[] outBuf = null!;
    private Lz4DecoderStream decoder = null!;
    private MemoryStream blockStream = null!;
    private byte[] ints = null!;
    private MemoryStream intsStream = null!;
    private List<int> intList = null!;
    private byte[] bundle = null!;
    private Types types = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same bytes and ints on repeated runs; moving or adding a draw
        // changes all the data after it.
        var rnd = new Random(1);
        plain = new byte[256 * 1024];
        // About one byte in eight is drawn at random; the others follow a 13-letter cycle by
        // position (i = 14 gives 'b'), so the block holds both repeats and literals.
        for (int i = 0; i < plain.Length; i++)
            plain[i] = (byte)(rnd.Next(8) == 0 ? rnd.Next(256) : 'a' + i % 13);
        block = new byte[LZ4Codec.MaximumOutputSize(plain.Length)];
        // Encode returns the length written, and the range copies just that much, so block.Length
        // is the compressed size both decoders rely on.
        block = block[..LZ4Codec.Encode(plain, block, LZ4Level.L12_MAX)];
        outBuf = new byte[plain.Length];
        decoder = new Lz4DecoderStream();
        blockStream = new MemoryStream(block, 0, block.Length, writable: false, publiclyVisible: true);

        var ms = new MemoryStream();
        var list = new List<int>();
        for (int i = 0; i < 10_000; i++)
            list.Add(rnd.Next(-100_000, 100_000));
        Marshall.Sync(SyncContext.NewWriter(new MsgPackDataWriter(ms), null), list);
        ints = ms.ToArray();
        intsStream = new MemoryStream(ints);
        // Sized for all 10,000 ints, and Clear keeps the capacity, so adding them does not regrow
        // the list.
        intList = new List<int>(10_000);

        // Each of the 100 rounds declares one variable and one function, which gives the 200
        // members checked below.
        string body = string.Concat(Enumerable.Range(0, 100).Select(i => $"var v{i} [string]int\nfunc f{i}(a int, b float) string\n  Return\nend\n"));
        var entries = new List<BundleEntry>();
        for (int i = 0; i < 20; i++)
            entries.Add(BundleEntry.Lz4("m" + i, Assembler.Assemble("module m" + i + "\n" + body)));
        bundle = Bundle.ToBytes(entries);
        types = new Types();

        Bench.Expect("LZ4 decoded length", plain.Length, Lz4DecoderStream256K());
        Bench.ExpectBytes("LZ4 decoded bytes", plain, outBuf);
        // Wiped so that the next comparison cannot pass on bytes left by the first decoder.
        Array.Clear(outBuf);
        Bench.Expect("reference codec decoded length", plain.Length, Lz4ReferenceCodec256K());
        Bench.ExpectBytes("reference codec decoded bytes", plain, outBuf);
        Bench.Expect("Drosk CRC-32", Crc32SystemIoHashing256K(), Crc32Drosk256K());
        Bench.Expect("ints read", list.Count, MsgPackReadIntList10K());
        // Relies on the call just above having filled intList.
        Bench.Expect("ints read back", true, intList.SequenceEqual(list));
        Bench.Expect("module members", 200, IndexBundleAndLoadOneOf20Modules());
    }

    [Benchmark, BenchmarkCategory("lz4")]
    public int Lz4DecoderStream256K()
    {
        blockStream.Position = 0;
        decoder.Reset(blockStream);
        int got = 0, n;
        // A read may return less than asked, so got advances until a read yields 0.
        while ((n = decoder.Read(outBuf, got, outBuf.Length - got)) > 0)
            got += n;
        return got;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("lz4")]
    public int Lz4ReferenceCodec256K() => LZ4Codec.Decode(block, outBuf);

    [Benchmark, BenchmarkCategory("crc32")]
    public uint Crc32Drosk256K() => drosk.Crc32.Compute(plain);

    [Benchmark(Baseline = true), BenchmarkCategory("crc32")]
    public uint Crc32SystemIoHashing256K() => System.IO.Hashing.Crc32.HashToUInt32(plain);

    [Benchmark(Baseline = true), BenchmarkCategory("msgpack")]
    public int MsgPackReadIntList10K()
    {
        intsStream.Position = 0;
        intList.Clear();
        Marshall.Sync(SyncContext.NewReader(new MsgPackDataReader(intsStream), null), intList);
        return intList.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("bundle")]
    public int IndexBundleAndLoadOneOf20Modules()
    {
        // A new loader per call keeps the indexing of all 20 entries inside the measured time.
        var loader = new ModuleLoader(types, new MemoryStream(bundle));
        return loader.Load("m7", types.ns, null)!.ns.members.Count;
    }
}
