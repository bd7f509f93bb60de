/*
 * Packs records into the bytes of one bundle. Write encodes each record, compresses it if its
 * format asks for that, notes its place in an in-memory table, and joins prefix, table and data
 * only after the last record, because the prefix holds the table's size. Records keep the order
 * given, and duplicate ids are not checked here; BundleSource.Read does that.
 */
using System.Buffers.Binary;
using K4os.Compression.LZ4;
using Ormsand.Config;
using Pyrel;

namespace ConfigBundle;

/// <summary>
/// Writes packed config bundles: the 9-byte prefix (format 1, version, table size), the MessagePack
/// entry table of [format, id, strid, class id, offset, size] arrays, then each entry's bytes.
/// </summary>
public static class BundleWriter
{
    public static byte[] Write(BundleSource source) => Write(source.Version, source.Records);

    public static byte[] Write(uint version, IReadOnlyList<BundleRecord> records)
    {
        var blobs = new List<byte[]>(records.Count);
        var table = new MemoryStream();
        var writer = new MsgPackDataWriter(table);
        Ensure(writer.BeginContainer(records.Count));
        // Counts from the first data byte after the table: blobs of 10, 20 and 5 bytes get offsets
        // 0, 10 and 30. A long keeps the sum from wrapping before the range check.
        long offset = 0;
        foreach (var r in records)
        {
            var plain = Encode(r.Record);
            var bytes = r.Format switch
            {
                ConfEntry.FMT_BIN => plain,
                ConfEntry.FMT_LZ4 => PackLz4(plain),
                _ => throw new ArgumentException($"{r.Label}: the tool writes BIN and LZ4 entries only"),
            };
            if (offset > uint.MaxValue) throw new InvalidOperationException("The bundle's data passes 4 GiB");
            Ensure(writer.BeginContainer(6));
            Ensure(writer.WriteU32(r.Format));
            Ensure(writer.WriteU32(r.Id));
            Ensure(writer.WriteU32(r.StrId));
            Ensure(writer.WriteU32(r.Record.CLASS_ID()));
            Ensure(writer.WriteU32((uint)offset));
            // For LZ4 this is the stored length, including the 4 bytes of unpacked size in front.
            Ensure(writer.WriteI32(bytes.Length));
            Ensure(writer.EndContainer());
            blobs.Add(bytes);
            offset += bytes.Length;
        }
        Ensure(writer.EndContainer());

        // The capacity is only a starting size, capped so that the cast to int cannot overflow.
        var bundle = new MemoryStream((int)Math.Min(int.MaxValue, 9 + table.Length + offset));
        Span<byte> prefix = stackalloc byte[9];
        prefix[0] = Configs.BIN_REGULAR;
        BinaryPrimitives.WriteUInt32LittleEndian(prefix[1..], version);
        BinaryPrimitives.WriteUInt32LittleEndian(prefix[5..], (uint)table.Length);
        bundle.Write(prefix);
        table.WriteTo(bundle);
        foreach (var b in blobs) bundle.Write(b);
        return bundle.ToArray();
    }

    /// <summary>The record's Pyrel encoding as a plain object: the array of its fields.</summary>
    public static byte[] Encode(IMetaStruct record)
    {
        var stream = new MemoryStream();
        var ctx = MetaSyncContext.NewForWrite(new MsgPackDataWriter(stream), MetaSyncContextOpts.NONE);
        Meta.Sync(ref ctx, ref record, MetaSyncFieldOpts.NONE);
        return stream.ToArray();
    }

    /// <summary>4 bytes of unpacked size (little-endian), then the LZ4 block.</summary>
    public static byte[] PackLz4(byte[] plain)
    {
        // Sized for the worst case, since data that does not compress grows a little; the unused
        // tail is cut off on return.
        var packed = new byte[4 + LZ4Codec.MaximumOutputSize(plain.Length)];
        BinaryPrimitives.WriteUInt32LittleEndian(packed, (uint)plain.Length);
        int n = LZ4Codec.Encode(plain, 0, plain.Length, packed, 4, packed.Length - 4, LZ4Level.L12_MAX);
        if (n < 0) throw new InvalidOperationException("LZ4 compression failed");
        return packed.AsSpan(0, 4 + n).ToArray();
    }

    /// <summary>
    /// Turns the writer's error codes into exceptions, so a failed table write ends Write before a
    /// bundle is assembled.
    /// </summary>
    private static void Ensure(MetaIoError err)
    {
        if (err != MetaIoError.NONE) throw new InvalidOperationException("Entry table write failed: " + err);
    }
}
