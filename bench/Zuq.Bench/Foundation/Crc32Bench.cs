using BenchmarkDotNet.Attributes;

namespace Zuq.Bench.Foundation;

/// <summary>
/// CRC-32 of 1 MiB: the foundation's portable slice-by-8 code against System.IO.Hashing, which
/// uses carry-less multiply instructions where the processor has them.
/// </summary>
public class Crc32Bench
{
    private readonly byte[] data = new byte[1 << 20];

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(data);
        if (global::Crc32.Compute(data, data.Length) != System.IO.Hashing.Crc32.HashToUInt32(data))
            throw new InvalidOperationException("CRC mismatch");
    }

    [Benchmark(Baseline = true)]
    public uint SystemIOHashing() => System.IO.Hashing.Crc32.HashToUInt32(data);

    [Benchmark]
    public uint Ours() => global::Crc32.Compute(data, data.Length);
}
