using System.Buffers.Binary;
using drosk;
using drosk.marshall;
using K4os.Compression.LZ4;

namespace DroskAsm;

/// <summary>One module of a bundle: its name, how it is stored, and the stored bytes.</summary>
public sealed record BundleEntry(string Name, ModuleBinaryFormat Format, byte[] Payload)
{
    /// <summary>An entry that stores the module bytes as they are.</summary>
    public static BundleEntry Bin(string name, byte[] module) => new(name, ModuleBinaryFormat.FMT_BIN, module);

    /// <summary>An entry that stores the module bytes as one LZ4 block behind their size.</summary>
    public static BundleEntry Lz4(string name, byte[] module)
    {
        var block = new byte[LZ4Codec.MaximumOutputSize(module.Length)];
        int n = LZ4Codec.Encode(module, block, LZ4Level.L12_MAX);
        var payload = new byte[4 + n];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, (uint)module.Length);
        Array.Copy(block, 0, payload, 4, n);
        return new BundleEntry(name, ModuleBinaryFormat.FMT_LZ4, payload);
    }

    /// <summary>An entry that names a file, relative to the bundle's folder, holding the module bytes.</summary>
    public static BundleEntry FileRef(string name, string relativePath)
        => new(name, ModuleBinaryFormat.FMT_FILE_REF, System.Text.Encoding.UTF8.GetBytes(relativePath));
}

/// <summary>Writes module bundles: format 2, version 1, the entry count, then each entry's format, name and payload.</summary>
public static class Bundle
{
    public const int COMPILE_FMT = 2;
    public const int VERSION = 1;

    public static void Write(Stream dst, IReadOnlyList<BundleEntry> entries)
    {
        var w = new MsgPackDataWriter(dst);
        WriteOne(w, dst, x => x.WriteI32(COMPILE_FMT));
        WriteOne(w, dst, x => x.WriteI32(VERSION));
        WriteOne(w, dst, x => x.WriteI32(entries.Count));
        foreach (var e in entries)
        {
            WriteOne(w, dst, x => x.WriteI32((int)e.Format));
            WriteOne(w, dst, x => x.WriteString(e.Name));
            WriteOne(w, dst, x => x.WriteRaw(e.Payload));
        }
    }

    public static byte[] ToBytes(IReadOnlyList<BundleEntry> entries)
    {
        var ms = new MemoryStream();
        Write(ms, entries);
        return ms.ToArray();
    }

    // The bundle is a run of top-level values; the writer takes one top-level value per reset.
    private static void WriteOne(MsgPackDataWriter w, Stream dst, Action<MsgPackDataWriter> write)
    {
        w.Reset(dst);
        write(w);
    }

    /// <summary>
    /// Assembles every *.dasm file of a folder (in ordinal order of file name) into one bundle, each module
    /// as an LZ4 entry when <paramref name="lz4"/> is set, else as plain bytes; <paramref name="natives"/>
    /// resolves natives called by name.
    /// </summary>
    public static byte[] BuildFromFolder(string folder, bool lz4, NativeTable? natives = null)
    {
        var files = Directory.GetFiles(folder, "*.dasm");
        Array.Sort(files, StringComparer.Ordinal);
        var entries = new List<BundleEntry>();
        foreach (string f in files)
        {
            string text = File.ReadAllText(f);
            string rel = Path.GetFileName(f);
            byte[] module = Assembler.Assemble(text, rel, natives);
            string name = Assembler.ModuleNameOf(text, rel);
            entries.Add(lz4 ? BundleEntry.Lz4(name, module) : BundleEntry.Bin(name, module));
        }
        return ToBytes(entries);
    }
}
