using System.Text;
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;
using Ormsand.Lz4;

namespace Zuq.Bench.Foundation;

/// <summary>
/// Decoding one 1 MiB LZ4 block: the foundation's resumable stream decoder against
/// K4os.Compression.LZ4's one-shot block decoder. Goal: at least half its speed.
/// </summary>
[MemoryDiagnoser]
public class Lz4DecodeBench
{
    private const int Size = 1 << 20;

    private byte[] block = [];
    private byte[] output = [];
    private MemoryStream input = new();
    private readonly Lz4DecoderStream decoder = new();

    [Params("text", "binary")]
    public string Data { get; set; } = "text";

    [GlobalSetup]
    public void Setup()
    {
        var plain = Data == "text" ? TextLike(Size) : RecordLike(Size);
        var target = new byte[LZ4Codec.MaximumOutputSize(plain.Length)];
        int n = LZ4Codec.Encode(plain, 0, plain.Length, target, 0, target.Length, LZ4Level.L00_FAST);
        block = target[..n];
        output = new byte[Size];
        input = new MemoryStream(block, writable: false);
        if (!plain.AsSpan().SequenceEqual(output.AsSpan(0, DecodeOurs()))) throw new InvalidOperationException("decoder mismatch");
    }

    /// <summary>Words and spaces with occasional noise, like config texts.</summary>
    private static byte[] TextLike(int size)
    {
        var rng = new Random(7);
        string[] words = ["flip", "jump", "platform", "coin", "shoe", "level", " ", " ", "\n", "market", "skin", "\"id\":", "@game_levels"];
        var sb = new StringBuilder(size + 64);
        while (sb.Length < size)
        {
            if (rng.Next(40) == 0) sb.Append((char)rng.Next(33, 127));
            else sb.Append(words[rng.Next(words.Length)]);
        }
        return Encoding.ASCII.GetBytes(sb.ToString(0, size));
    }

    /// <summary>Repeating fixed-shape records with small varying numbers, like packed config entries.</summary>
    private static byte[] RecordLike(int size)
    {
        var rng = new Random(9);
        var data = new byte[size];
        for (int i = 0; i < size; i += 32)
        {
            for (int k = 0; k < 32 && i + k < size; k++)
                data[i + k] = k < 20 ? (byte)(0x90 + k) : (byte)rng.Next(0, 8);
        }
        return data;
    }

    [Benchmark(Baseline = true)]
    public int K4os() => LZ4Codec.Decode(block, 0, block.Length, output, 0, output.Length);

    [Benchmark]
    public int Ours() => DecodeOurs();

    private int DecodeOurs()
    {
        input.Position = 0;
        decoder.Reset(input, long.MaxValue);
        int total = 0;
        int n;
        while (total < output.Length && (n = decoder.Read(output, total, output.Length - total)) > 0) total += n;
        return total;
    }
}
