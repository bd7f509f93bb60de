using System.Buffers.Binary;
using K4os.Compression.LZ4;
using Ormsand.Autogen;
using Ormsand.Config;
using Pyrel;
using Zuq.Tests.Foundation.Pyrel;

namespace Zuq.Tests.Foundation.Config;

/// <summary>Hand-made bundles, malformed ones included, for the store's tests.</summary>
public static class BundleKit
{
    /// <summary>One table entry and its bytes; Items below 6 drops trailing items, above 6 adds extra ones.</summary>
    public sealed record Entry(uint Format, uint Id, uint Strid, uint ClassId, byte[] Bytes)
    {
        public int? Size { get; init; }
        public uint? Offset { get; init; }
        public int Items { get; init; } = 6;
        /// <summary>Every item written with the signed 32-bit operation, so in the signed family's forms.</summary>
        public bool Signed { get; init; }
    }

    public static Entry Bin(BaseMetaStruct record, uint id, string? strid = null) =>
        new(ConfEntry.FMT_BIN, id, strid is null ? 0 : strid.ToCrc32(), record.CLASS_ID(), PyrelKit.Encode(record));

    public static Entry Lz4(BaseMetaStruct record, uint id, string? strid = null, uint? storedSize = null)
    {
        var plain = PyrelKit.Encode(record);
        return new(ConfEntry.FMT_LZ4, id, strid is null ? 0 : strid.ToCrc32(), record.CLASS_ID(), Lz4Block(plain, storedSize ?? (uint)plain.Length));
    }

    public static byte[] Lz4Block(byte[] plain, uint storedSize)
    {
        var packed = new byte[LZ4Codec.MaximumOutputSize(plain.Length) + 4];
        int n = LZ4Codec.Encode(plain, 0, plain.Length, packed, 4, packed.Length - 4, LZ4Level.L09_HC);
        BinaryPrimitives.WriteUInt32LittleEndian(packed, storedSize);
        return packed.AsSpan(0, n + 4).ToArray();
    }

    /// <summary>
    /// A bundle of <paramref name="entries"/>. <paramref name="headerSlack"/> makes the stored table
    /// size that many bytes larger (zero padding follows the table) or, when negative, smaller than
    /// the table really is; the entries' offsets still find their bytes.
    /// </summary>
    public static byte[] Build(IEnumerable<Entry> entries, byte format = 1, uint version = 7, int headerSlack = 0)
    {
        var list = entries.ToList();
        var table = new MemoryStream();
        var w = new MsgPackDataWriter(table);
        Check(w.BeginContainer(list.Count));
        uint offset = headerSlack < 0 ? (uint)-headerSlack : 0;
        foreach (var e in list)
        {
            Check(w.BeginContainer(e.Items));
            uint[] items = [e.Format, e.Id, e.Strid, e.ClassId, e.Offset ?? offset];
            for (int i = 0; i < Math.Min(5, e.Items); i++) Check(e.Signed ? w.WriteI32((int)items[i]) : w.WriteU32(items[i]));
            if (e.Items >= 6) Check(w.WriteI32(e.Size ?? e.Bytes.Length));
            for (int i = 6; i < e.Items; i++) Check(w.WriteU32(99));
            Check(w.EndContainer());
            offset += (uint)e.Bytes.Length;
        }
        Check(w.EndContainer());
        var bundle = new MemoryStream();
        bundle.WriteByte(format);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(word, version);
        bundle.Write(word);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)(table.Length + headerSlack));
        bundle.Write(word);
        table.WriteTo(bundle);
        if (headerSlack > 0) bundle.Write(new byte[headerSlack]);
        foreach (var e in list) bundle.Write(e.Bytes);
        return bundle.ToArray();
    }

    public static Configs NewStore() => new(AutogenBundle.createById, AutogenBundle.id2type);

    public static Configs Loaded(byte[] bundle)
    {
        var store = NewStore();
        Assert.True(store.Load(new MemoryStream(bundle)));
        return store;
    }

    private static void Check(MetaIoError err) => Assert.Equal(MetaIoError.NONE, err);

    public static ConfGameLevels Levels()
    {
        var levels = new ConfGameLevels { id = 84305251, strid = "@game_levels" };
        levels.original.AddRange([3, 1, 2]);
        levels.originalPattern.sequence.AddRange([EnumLevelType.COMMON, (EnumLevelType)2]);
        levels.levels.Add(new ConfLevelData { levelID = 1, prefab = "Level_1" });
        levels.levels.Add(new ConfLevelData { levelID = 2, prefab = "Level_2", script = new ConfDROSK { module = "lv", fn = "start" } });
        return levels;
    }

    /// <summary>A stream that hands out at most a few bytes per read, as pipes and network streams may.</summary>
    public sealed class Trickle(byte[] bytes, int most) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, most)]);
    }
}
