using BenchmarkDotNet.Attributes;

namespace Zuq.Bench.Foundation;

/// <summary>
/// CRC-32 of a text-id-sized input and of 1 MiB: the foundation's <c>Crc32</c> and Drosk's
/// <c>drosk.Crc32</c> against System.IO.Hashing on the same bytes. Goal: within 1.2x of it.
/// </summary>
public class Crc32Bench
{
    private byte[] data = [];

    [Params(24, 1 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(3).NextBytes(data);
        uint want = System.IO.Hashing.Crc32.HashToUInt32(data);
        Bench.Expect("foundation CRC-32", want, Foundation());
        Bench.Expect("Drosk CRC-32", want, Drosk());
    }

    [Benchmark(Baseline = true)]
    public uint SystemIOHashing() => System.IO.Hashing.Crc32.HashToUInt32(data);

    [Benchmark]
    public uint Foundation() => global::Crc32.Compute(data, data.Length);

    [Benchmark]
    public uint Drosk() => drosk.Crc32.Compute(data);
}
