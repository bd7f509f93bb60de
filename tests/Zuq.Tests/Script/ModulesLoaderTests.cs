/*
 * Tests ModuleLoader, which indexes a bundle of named modules when it is built and decodes a
 * module when Load asks for it. Bundles come from the Bundle tool or from Values, which writes the
 * layout by hand: marker 2, version 1, the entry count, then format, name and payload for each
 * entry. Format 0 is a plain binary and 1 an LZ4 block, while file references are looked up in the
 * bundle's folder. Errors therefore come at two moments, and the tests show which: bad headers at
 * construction, bad payloads at Load.
 */
using System.Buffers.Binary;
using drosk;
using drosk.marshall;
using DroskAsm;

namespace Zuq.Tests.Script;

public class ModulesLoaderTests
{
    private static byte[] Mod(string name, string body = "") => Assembler.Assemble("module " + name + "\n" + body);

    private static ModuleLoader Loader(byte[] bundle, string? folder = null) => new(new Types(), new MemoryStream(bundle), folder);

    /// <summary>
    /// Each call gets a fresh namespace, so loading the same name twice does not collide with
    /// symbols from the first load. No import callback is given.
    /// </summary>
    private static CompiledModule? Load(ModuleLoader l, string name) => l.Load(name, new Types().ns, null);

    // Bundle headers written by hand, so the loader is checked against the byte layout and not the tool.
    private static byte[] Values(params object[] vals)
    {
        var ms = new MemoryStream();
        var w = new MsgPackDataWriter(ms);
        foreach (var v in vals)
        {
            // A writer accepts one value outside a container. Reset makes room for the next while
            // the stream goes on, which yields a flat run of values.
            w.Reset(ms);
            switch (v)
            {
                case int i: w.WriteI32(i); break;
                case uint u: w.WriteU32(u); break;
                case string s: w.WriteString(s); break;
                case byte[] b: w.WriteRaw(b); break;
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void IndexesEveryEntryAndLoadsOnDemand()
    {
        byte[] a = Mod("a", "var x int\n"), b = Mod("b");
        var bundle = Bundle.ToBytes([BundleEntry.Bin("a", a), BundleEntry.Lz4("b", b)]);
        var l = Loader(bundle);
        Assert.Equal(new[] { "a", "b" }, l.ModuleNames.Order().ToArray());
        Assert.Equal("a", Load(l, "a")!.name);
        Assert.Equal("b", Load(l, "b")!.name);
        Assert.NotNull(Load(l, "a")!.ns.Resolve("x"));
        Assert.Null(Load(l, "c"));
        // The same bundle written with uint forms and a stream positioned elsewhere indexes alike.
        var ms = new MemoryStream(Values(2u, 1u, 1u, 0u, "a", a));
        ms.Position = 5;
        Assert.Equal("a", new ModuleLoader(new Types(), ms).Load("a", new Types().ns, null)!.name);
    }

    [Fact]
    public void EmptyBundleLoadsNothing()
    {
        var l = Loader(Values(2, 1, 0));
        Assert.Empty(l.ModuleNames);
        Assert.Null(Load(l, "a"));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    public void WrongMarkerOrVersionFailsAtConstruction(int fmt, int version)
    {
        var e = Assert.Throws<Exception>(() => Loader(Values(fmt, version, 0)));
        Assert.Equal(new Exception().Message, e.Message);
    }

    [Fact]
    public void DuplicateNamesAndUnknownFormats()
    {
        // The repeated name fails in the constructor, while format 7 below passes indexing and
        // fails on Load.
        var e = Assert.Throws<Exception>(() => Loader(Values(2, 1, 2, 0, "a", new byte[] { 1 }, 0, "a", new byte[] { 2 })));
        Assert.Equal("Key already exists: a", e.Message);

        var l = Loader(Values(2, 1, 1, 7, "x", new byte[] { 1, 2 }));
        Assert.Equal("Unknown format: 7", Assert.Throws<Exception>(() => Load(l, "x")).Message);
    }

    [Fact]
    public void ReaderErrorsSurfaceFromIndexing()
    {
        // The count says 3 but one entry follows, so indexing runs off the end.
        Assert.Equal(ErrorCode.IO_READ, Assert.Throws<Error>(() => Loader(Values(2, 1, 3, 0, "a", new byte[] { 1 }))).code);
        Assert.Equal("(TYPE_MISMATCH) Got type: FixRaw", Assert.Throws<Error>(() => Loader(Values(2, 1, 1, "a"))).Message);
    }

    [Fact]
    public void EmptyBinaryPayloadFailsOnTheMissingVersion()
    {
        var l = Loader(Values(2, 1, 1, 0, "e", Array.Empty<byte>()));
        Assert.Throws<EndOfStreamException>(() => Load(l, "e"));
    }

    private static byte[] Lz4Payload(uint size, byte[] block)
    {
        // Four little-endian bytes for the decoded size, then the raw block.
        var p = new byte[4 + block.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(p, size);
        block.CopyTo(p, 4);
        return p;
    }

    [Fact]
    public void Lz4EntryLargerThanTheScratchBuffersDecodes()
    {
        string body = string.Concat(Enumerable.Range(0, 200).Select(i => $"var v{i} int\n"));
        byte[] big = Mod("big", body);
        Assert.True(big.Length > 512);
        var entry = BundleEntry.Lz4("big", big);
        var l = Loader(Bundle.ToBytes([entry]));
        // The payload follows the header 2, 1, 1, the format 1 and the name "big": 3 + 1 + 4 bytes.
        l.DecodeBin(new ModuleLoader.Entry { format = ModuleBinaryFormat.FMT_LZ4, stream_pos = 8 }, out byte[] res, out int len);
        // The buffer may be longer than the module, so len bounds the comparison.
        Assert.Equal(big.Length, len);
        Assert.Equal(big, res[..len]);
        Assert.NotNull(Load(l, "big")!.ns.Resolve("v199"));
    }

    [Theory]
    [InlineData(100)]  // the block decodes to more than stated
    [InlineData(300)]  // fewer bytes than stated
    public void Lz4SizeMismatchIsAnError(int stated)
    {
        // The block holds 200 bytes, so 100 is too few and 300 too many; both end in the same
        // error instead of a cut or padded module.
        byte[] block = EncodeLiterals(200);
        var l = Loader(Values(2, 1, 1, 1, "z", Lz4Payload((uint)stated, block)));
        var e = Assert.Throws<InvalidDataException>(() => Load(l, "z"));
        Assert.Contains("its size says " + stated, e.Message);
    }

    [Fact]
    public void TruncatedOrOversizedLz4IsAnError()
    {
        byte[] block = EncodeLiterals(200);
        // The stated size is right, but the last ten literals are missing.
        var l = Loader(Values(2, 1, 1, 1, "t", Lz4Payload(200, block[..^10])));
        Assert.Equal("LZ4 block is truncated", Assert.Throws<InvalidDataException>(() => Load(l, "t")).Message);
        // A size no block of this length can reach is refused before it is allocated.
        l = Loader(Values(2, 1, 1, 1, "h", Lz4Payload(uint.MaxValue, block)));
        Assert.Contains("claims", Assert.Throws<InvalidDataException>(() => Load(l, "h")).Message);
        l = Loader(Values(2, 1, 1, 1, "s", new byte[] { 1, 2 }));
        Assert.Throws<InvalidDataException>(() => Load(l, "s"));
    }

    // One LZ4 sequence of n literal bytes 'a' and nothing else.
    private static byte[] EncodeLiterals(int n)
    {
        // The high half of F0 is 15, LZ4's sign that more length bytes follow; they add up until
        // one is below 255. For n = 200 the rest is 185, a single byte; for 270 it is 255, giving
        // 255 and 0. n must be at least 15, or rest is negative.
        var b = new List<byte> { 0xF0 };
        int rest = n - 15;
        while (rest >= 255) { b.Add(255); rest -= 255; }
        b.Add((byte)rest);
        b.AddRange(Enumerable.Repeat((byte)'a', n));
        return b.ToArray();
    }

    [Fact]
    public void FileReferencesResolveInsideTheBundleFolderOnly()
    {
        string root = Directory.CreateTempSubdirectory("drosk-bundle").FullName;
        try
        {
            // The folder mods holds the bundle, and secret.bin is a valid module one level above
            // it, so the refusals below are about its place and not its content.
            Directory.CreateDirectory(Path.Combine(root, "mods"));
            File.WriteAllBytes(Path.Combine(root, "mods", "f.bin"), Mod("f"));
            File.WriteAllBytes(Path.Combine(root, "secret.bin"), Mod("secret"));
            string bundlePath = Path.Combine(root, "mods", "bundle");
            File.WriteAllBytes(bundlePath, Bundle.ToBytes(
            [
                BundleEntry.FileRef("f", "f.bin"),
                BundleEntry.FileRef("up", "../secret.bin"),
                BundleEntry.FileRef("abs", Path.Combine(root, "secret.bin")),
                BundleEntry.FileRef("missing", "nope.bin"),
            ]));
            // fs closes at the end of the try block, before the finally deletes the folder, which
            // Windows would refuse with the file open. The loader gets no folder here and finds it
            // from the file stream.
            using var fs = File.OpenRead(bundlePath);
            var l = new ModuleLoader(new Types(), fs);
            Assert.Equal("f", Load(l, "f")!.name);
            Assert.StartsWith("File reference must stay inside the bundle folder", Assert.Throws<Exception>(() => Load(l, "up")).Message);
            // Path.Combine drops the folder when the second path is absolute, so this form needs a
            // case beside the "../" one.
            Assert.StartsWith("File reference must stay inside the bundle folder", Assert.Throws<Exception>(() => Load(l, "abs")).Message);
            Assert.Throws<FileNotFoundException>(() => Load(l, "missing"));

            var mem = new ModuleLoader(new Types(), new MemoryStream(File.ReadAllBytes(bundlePath)), Path.Combine(root, "mods"));
            Assert.Equal("f", mem.Load("f", new Types().ns, null)!.name);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ReindexingWithAnotherStreamForgetsTheOldEntries()
    {
        var l = Loader(Bundle.ToBytes([BundleEntry.Bin("a", Mod("a"))]));
        // Init replaces the index instead of adding to it, so a is gone afterwards.
        l.Init(new MemoryStream(Bundle.ToBytes([BundleEntry.Bin("b", Mod("b"))])));
        Assert.Null(Load(l, "a"));
        Assert.Equal("b", Load(l, "b")!.name);
    }

    [Fact]
    public void ImportsLoadThroughTheCallbackWhileTheOuterModuleIsRead()
    {
        var l = Loader(Bundle.ToBytes(
        [
            BundleEntry.Bin("main", Mod("main", "import lib\nvar x int\n")),
            BundleEntry.Lz4("lib", Mod("lib", "var y float\n")),
        ]));
        var types = new Types();
        var loaded = new List<CompiledModule>();
        // Passes itself on, so imports of imports would load too. The call comes while main is
        // still being read, so Load must bear being entered again on the same loader.
        void OnImport(string name) => loaded.Add(l.Load(name, types.ns, OnImport)!);
        var main = l.Load("main", types.ns, OnImport)!;
        Assert.Equal("lib", Assert.Single(loaded).name);
        Assert.NotNull(main.ns.Resolve("x"));
        Assert.NotNull(loaded[0].ns.Resolve("y"));
    }
}
