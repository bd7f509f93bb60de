using System.Text;
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;

namespace Zuq.Bench.Foundation;

/// <summary>
/// Decoding one 1 MiB LZ4 block: the foundation's and Drosk's resumable stream decoders against
/// K4os.Compression.LZ4's one-shot block decoder on the same block. The decoders read it from a
/// memory stream with a visible buffer, as the config store and the module loader hand it to them
/// (decoded in place), whole and (foundation) in the 8 KiB pieces the config store copies with; and
/// (foundation) through any other stream, which goes through the 128-byte input buffer.
/// Goal: within 1.2x of K4os.
/// </summary>
[MemoryDiagnoser]
public class Lz4DecodeBench
{
    private const int Size = 1 << 20;

    private byte[] plain = [];
    private byte[] block = [];
    private byte[] output = [];
    private MemoryStream input = new();
    private MemoryStream opaque = new();
    private readonly Ormsand.Lz4.Lz4DecoderStream foundation = new();
    private readonly drosk.Lz4DecoderStream drosk = new();

    [Params("text", "binary")]
    public string Data { get; set; } = "text";

    [GlobalSetup]
    public void Setup()
    {
        plain = Data == "text" ? TextLike(Size) : RecordLike(Size);
        var target = new byte[LZ4Codec.MaximumOutputSize(plain.Length)];
        int n = LZ4Codec.Encode(plain, 0, plain.Length, target, 0, target.Length, LZ4Level.L00_FAST);
        block = target[..n];
        output = new byte[Size];
        input = new MemoryStream(block, 0, block.Length, writable: false, publiclyVisible: true);
        opaque = new MemoryStream(block, writable: false);
        Check("K4os", K4os());
        Check("foundation", Foundation());
        Check("foundation in 8 KiB reads", Foundation8K());
        Check("foundation through the input buffer", FoundationBuffered());
        Check("Drosk", Drosk());
    }

    private void Check(string what, int got)
    {
        Bench.Expect(what + " decoded length", Size, got);
        Bench.ExpectBytes(what + " decoded bytes", plain, output);
        Array.Clear(output);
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
    public int Foundation()
    {
        input.Position = 0;
        foundation.Reset(input, long.MaxValue);
        return ReadAll(foundation, output.Length);
    }

    [Benchmark]
    public int Foundation8K()
    {
        input.Position = 0;
        foundation.Reset(input, long.MaxValue);
        return ReadAll(foundation, 8192);
    }

    [Benchmark]
    public int FoundationBuffered()
    {
        opaque.Position = 0;
        foundation.Reset(opaque, long.MaxValue);
        return ReadAll(foundation, output.Length);
    }

    [Benchmark]
    public int Drosk()
    {
        input.Position = 0;
        drosk.Reset(input);
        return ReadAll(drosk, output.Length);
    }

    private int ReadAll(Stream decoder, int piece)
    {
        int total = 0;
        int n;
        while (total < output.Length && (n = decoder.Read(output, total, Math.Min(piece, output.Length - total))) > 0) total += n;
        return total;
    }
}
