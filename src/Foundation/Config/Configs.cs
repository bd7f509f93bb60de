using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Ormsand.Asserts;
using Ormsand.Logs;
using Ormsand.Lz4;
using Pyrel;

namespace Ormsand.Config;

/// <summary>
/// The read-only store of configuration records. Loading indexes a packed config bundle by numeric
/// id and by the hash of the text id; a record is decoded from the bundle the first time it is asked
/// for and kept from then on. Main thread only.
/// <para>
/// The bundle: a format byte (1), a 32-bit version and a 32-bit table size H, little-endian; at
/// byte 9 a MessagePack array of entries, each [format, id, strid, class id, offset, size]; the
/// entries' bytes follow the table, each at 9 + H + offset.
/// </para>
/// </summary>
public sealed class Configs
{
    public const byte BIN_REGULAR = 1;
    public const uint MIN_GEN_ID = 0x20000000;

    // Every entry array holds at least its array byte and six one-byte items.
    private const int MinEntryBytes = 7;
    private const int PrefixSize = 9;

    private static uint last_gen_id = MIN_GEN_ID;

    private Stream? source;
    private string? folder;
    // Made with the first compressed entry: its 64 KiB window is of no use to a store that has none.
    private Lz4DecoderStream? lz_decoder;
    private readonly MemoryStream lz_stream = new();
    private readonly MemoryStream lz_dst_stream = new();
    private readonly MemoryStream entry_stream = new();
    private MsgPackDataReader? entry_msgp_reader;

    /// <summary>Numeric id to index in <see cref="data"/>.</summary>
    public readonly IdIndex ids = new();
    /// <summary>Hash of the text id to index in <see cref="data"/>.</summary>
    public readonly IdIndex strids = new();
    public readonly ConfEntryList data;
    private int resolved;

    /// <summary>Load failures throw when set; otherwise they are logged and <see cref="Load(Stream)"/> gives false.</summary>
    public bool strict_loading_verification = true;

    public int stats_lz4;
    public int stats_bin;

    private readonly Func<uint, IMetaStruct?> factory_;
    private readonly Func<uint, Type?> class_id2type_;

    public Configs(Func<uint, IMetaStruct?> factory, Func<uint, Type?> class_id2type)
    {
        Error.Verify(factory is not null, "MetaStruct factory cannot be null!");
        Error.Verify(class_id2type is not null, "class_id2type function cannot be null!");
        factory_ = factory;
        class_id2type_ = class_id2type;
        data = new ConfEntryList(class_id2type);
    }

    // ---- loading -------------------------------------------------------------------------

    /// <summary>
    /// Indexes the bundle; true when every entry was indexed. File-reference entries resolve under
    /// the folder of the bundle's file, when it is one.
    /// </summary>
    public bool Load(Stream bundle) =>
        Load(bundle, bundle is FileStream file ? Path.GetDirectoryName(Path.GetFullPath(file.Name)) : null);

    /// <summary>Indexes the bundle; file-reference entries resolve under <paramref name="bundleFolder"/>.</summary>
    public bool Load(Stream bundle, string? bundleFolder)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (source != bundle) source?.Dispose();
        source = bundle;
        folder = bundleFolder;
        if (!Check(bundle.CanSeek && bundle.CanRead, "Config bundle must be a readable stream that can seek")) return false;
        bundle.Position = 0;
        entry_msgp_reader = new MsgPackDataReader(entry_stream);

        long length = bundle.Length;
        byte format;
        uint version, headerSize;
        try
        {
            Span<byte> prefix = stackalloc byte[PrefixSize];
            bundle.ReadExactly(prefix);
            format = prefix[0];
            version = BinaryPrimitives.ReadUInt32LittleEndian(prefix[1..]);
            headerSize = BinaryPrimitives.ReadUInt32LittleEndian(prefix[5..]);
        }
        catch (Exception e) when (e is IOException)
        {
            return Check(false, "Header read error: " + e.Message);
        }
        Log.Info("Configs format: " + Dec(format) + ", version: " + Dec(version) + ", header size:" + Dec(headerSize));
        if (!Check(format == BIN_REGULAR, "Unknown format")) return false;
        long dataStart = PrefixSize + (long)headerSize;
        if (!Check(dataStart <= length, "Header size " + Dec(headerSize) + " runs past the end of the bundle (" + Dec(length) + " bytes)")) return false;

        var reader = new MsgPackDataReader(bundle);
        string stage = "Entry table is not an array";
        try
        {
            int count = 0;
            if (!Check(reader.BeginContainer() == MetaIoError.NONE && reader.GetContainerSize(out count) == MetaIoError.NONE, "Entry table is not an array")) return false;
            // A hostile count must neither run the loop for nothing nor size the maps.
            if (!Check(count <= (length - bundle.Position) / MinEntryBytes, "Entry count " + Dec(count) + " does not fit in the bundle")) return false;
            Log.Info("Loading configs: " + Dec(count));
            // The count is known to fit in the bundle, so it can size the index.
            data.EnsureCapacity(data.Count + count);
            ids.EnsureCapacity(ids.Count + count);
            strids.EnsureCapacity(strids.Count + count);
            if (!ReadEntries(reader, bundle, count, dataStart, length, ref stage)) return false;
        }
        catch (MsgPackFormatException e)
        {
            // Bytes that are no MessagePack at all fail the item being read, with the reader's words.
            return Check(false, stage + ": " + e.Message);
        }
        Log.Info("Loading configs done");
        return true;
    }

    /// <summary>
    /// Reads the <paramref name="count"/> entries that follow the table's array header. The table's
    /// bytes are taken from the stream in chunks of 64 KiB (small enough to stay in the processor's
    /// caches while the entries are indexed), and an entry of the plain shape the bundle tool writes
    /// (six 32-bit numbers that pass every check) is read straight from them; any other entry (other
    /// kinds of value, extra or missing items, a refused value, an entry running past the table's
    /// announced size) is read by the MessagePack reader from its first byte, which gives every
    /// failure its message.
    /// </summary>
    private bool ReadEntries(MsgPackDataReader reader, Stream bundle, int count, long dataStart, long length, ref string stage)
    {
        long tableAt = bundle.Position;
        // Never more than the entries can take in the plain shape; the count is bounded by the bundle.
        long tableSize = Math.Min(Math.Max(dataStart - tableAt, 0), (long)count * MaxPlainEntryBytes);
        var chunk = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(tableSize, MaxPlainEntryBytes, TableChunk));
        try
        {
            // Places counted from the table's first entry: the next entry, and the chunk's first byte.
            long at = 0;
            long chunkAt = 0;
            int chunkLength = 0;
            Span<PlainEntry> batch = stackalloc PlainEntry[PlainBatch];
            for (int i = 0; i < count;)
            {
                // Plain entries are read a few at a time and their slots fetched, then indexed in
                // order: the fetches of a batch are under way together instead of one by one.
                int n = 0;
                while (n < PlainBatch && i + n < count)
                {
                    if (at - chunkAt > chunkLength - MaxPlainEntryBytes && chunkAt + chunkLength < tableSize)
                    {
                        // Fewer bytes left than the longest plain entry: the next chunk, from this entry.
                        int asked = (int)Math.Min(chunk.Length, tableSize - at);
                        bundle.Position = tableAt + at;
                        chunkLength = bundle.ReadAtLeast(chunk.AsSpan(0, asked), asked, throwOnEndOfStream: false);
                        chunkAt = at;
                        // A stream that ends early ends the table there.
                        if (chunkLength < asked) tableSize = at + chunkLength;
                    }
                    if (at >= chunkAt + chunkLength) break;
                    if (!TryPlainEntry(chunk.AsSpan(0, chunkLength), (int)(at - chunkAt), dataStart, length, out int end, out batch[n])) break;
                    at = chunkAt + end;
                    ids.Prefetch(batch[n].Id);
                    strids.Prefetch(batch[n].StrId);
                    n++;
                }
                for (int k = 0; k < n; k++)
                {
                    if (batch[k].Format == ConfEntry.FMT_LZ4 || batch[k].Format == ConfEntry.FMT_LZ4_REF) stats_lz4++;
                    else stats_bin++;
                    if (!Index(batch[k])) return false;
                }
                i += n;
                if (n == PlainBatch || i == count) continue;
                // Not of the plain shape (or past the table's announced end): from its first byte.
                reader.setPos(tableAt + at);
                if (!ReadEntry(reader, dataStart, length, ref stage)) return false;
                at = bundle.Position - tableAt;
                i++;
            }
            bundle.Position = tableAt + at;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return true;
    }

    private const int TableChunk = 64 * 1024;

    // The array byte and six 32-bit values of five bytes each.
    private const int MaxPlainEntryBytes = 1 + 6 * 5;

    private const int PlainBatch = 16;

    /// <summary>
    /// An entry [format, id, strid, class id, offset, size] at <paramref name="at"/>: exactly six items,
    /// each of a 32-bit integer form, that pass every check, which is what the bundle tool writes for
    /// every entry. False, with nothing changed, for anything else.
    /// </summary>
    private static bool TryPlainEntry(ReadOnlySpan<byte> bytes, int at, long dataStart, long length, out int end, out PlainEntry entry)
    {
        end = at;
        entry = default;
        int p = at;
        if (bytes[p] != 0x96) return false;
        p++;
        if (!TryWord(bytes, ref p, out entry.Format) || entry.Format > ConfEntry.FMT_LZ4_REF) return false;
        if (!TryWord(bytes, ref p, out entry.Id) || entry.Id == 0) return false;
        if (!TryWord(bytes, ref p, out entry.StrId)) return false;
        if (!TryWord(bytes, ref p, out entry.ClassId)) return false;
        if (!TryWord(bytes, ref p, out uint offset)) return false;
        if (!TryWord(bytes, ref p, out uint sizeBits)) return false;
        entry.Size = (int)sizeBits;
        entry.Pos = dataStart + offset;
        if (entry.Size <= 0 || entry.Pos + entry.Size > length) return false;
        end = p;
        return true;
    }

    /// <summary>An entry as the table holds it.</summary>
    private struct PlainEntry
    {
        public uint Format, Id, StrId, ClassId;
        public long Pos;
        public int Size;
    }

    /// <summary>Adds the entry to the list and both maps, or fails the load with its duplicate.</summary>
    private bool Index(in PlainEntry e)
    {
        int added = Reserve(e.Id, e.StrId);
        if (added == 0)
        {
            data.Append(e.Format, e.Id, e.ClassId, e.Pos, e.Size);
            return true;
        }
        return Check(false, "Duplicate id: " + Dec(e.Id) + "(" + Dec(e.StrId) + ") " + Dec(added));
    }

    /// <summary>
    /// A value of either 32-bit integer family as its 32 bits, as the reader's 32-bit reads take it:
    /// the unsigned read gives them as they are, the signed read as a signed number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryWord(ReadOnlySpan<byte> bytes, ref int at, out uint value)
    {
        value = 0;
        if ((uint)at >= (uint)bytes.Length) return false;
        byte first = bytes[at];
        if (first < 0x80 || first >= 0xE0)
        {
            value = (uint)(sbyte)first;
            at++;
            return true;
        }
        int size = first switch { 0xCC or 0xD0 => 1, 0xCD or 0xD1 => 2, 0xCE or 0xD2 => 4, _ => 0 };
        if (size == 0 || bytes.Length - at - 1 < size) return false;
        var number = bytes.Slice(at + 1, size);
        bool signed = first >= 0xD0;
        value = size switch
        {
            1 => signed ? (uint)(sbyte)number[0] : number[0],
            2 => signed ? (uint)BinaryPrimitives.ReadInt16BigEndian(number) : BinaryPrimitives.ReadUInt16BigEndian(number),
            _ => BinaryPrimitives.ReadUInt32BigEndian(number),
        };
        at += 1 + size;
        return true;
    }

    private bool ReadEntry(MsgPackDataReader reader, long dataStart, long length, ref string stage)
    {
        // Messages are built only for a failure: this runs once per entry of the bundle.
        stage = "bad array";
        if (reader.BeginContainer() != MetaIoError.NONE) return Check(false, stage);
        uint format = 0, id = 0, strid = 0, classId = 0, offset = 0;
        int size = 0;
        stage = "bad format";
        if (reader.ReadU32(ref format) != MetaIoError.NONE) return Check(false, stage);
        if (format > ConfEntry.FMT_LZ4_REF) return Check(false, "Unknown format: " + Dec(format));
        if (format == ConfEntry.FMT_LZ4 || format == ConfEntry.FMT_LZ4_REF) stats_lz4++;
        else stats_bin++;
        stage = "bad id";
        if (reader.ReadU32(ref id) != MetaIoError.NONE) return Check(false, stage);
        if (id == 0) return Check(false, "0 id");
        stage = "bad strid";
        if (reader.ReadU32(ref strid) != MetaIoError.NONE) return Check(false, stage);
        stage = "bad classid";
        if (reader.ReadU32(ref classId) != MetaIoError.NONE) return Check(false, stage);
        stage = "bad offset";
        if (reader.ReadU32(ref offset) != MetaIoError.NONE) return Check(false, stage);
        stage = "bad size";
        if (reader.ReadI32(ref size) != MetaIoError.NONE) return Check(false, stage);
        if (size == 0) return Check(false, "0 size for " + Dec(id));
        long pos = dataStart + offset;
        if (size < 0 || pos + size > length)
            return Check(false, "Entry " + Dec(id) + " of " + Dec(size) + " bytes at " + Dec(pos) + " lies outside the bundle (" + Dec(length) + " bytes)");

        if (!Index(new PlainEntry { Format = format, Id = id, StrId = strid, ClassId = classId, Pos = pos, Size = size })) return false;
        stage = "bad array end";
        return reader.EndContainer() == MetaIoError.NONE || Check(false, stage);
    }

    /// <summary>Indexes an entry: 0 when added, 1 when the id is taken, 2 when the text id's hash is.</summary>
    public int Add(uint id, ConfEntry entry, uint strid)
    {
        ArgumentNullException.ThrowIfNull(entry);
        int added = Reserve(id, strid);
        if (added == 0) data.Add(entry);
        return added;
    }

    /// <summary>
    /// Indexes the id and the text id's hash under the next list index, which the caller then
    /// fills: 0; or 1 when the id is taken, 2 when the hash is, with nothing indexed.
    /// </summary>
    private int Reserve(uint id, uint strid)
    {
        // The id's slot is found once: nothing changes the id index before it is filled.
        int index = data.Count;
        ref var idSlot = ref ids.Reserve(id);
        if (idSlot.IsTaken) return 1;
        if (strid != 0 && !strids.TryAdd(strid, index)) return 2;
        ids.Put(ref idSlot, id, index);
        return 0;
    }

    /// <summary>
    /// The condition. A false one throws with the message when loading is strict; otherwise it is
    /// logged as a warning and the caller stops.
    /// </summary>
    public bool Check(bool condition, string message)
    {
        if (strict_loading_verification)
        {
            Error.Verify(condition, message);
            return true;
        }
        if (!condition) Log.Warn("Loading failed! " + message);
        return condition;
    }

    /// <summary>Closes the bundle and forgets every entry and record.</summary>
    public void Clear()
    {
        source?.Dispose();
        source = null;
        ids.Clear();
        strids.Clear();
        data.Clear();
        resolved = 0;
    }

    // ---- typed access --------------------------------------------------------------------

    public T Get<T>(string strid) where T : class
    {
        var found = FindByStrID<T>(strid);
        Error.Verify(found is not null, "Invalid config: {0}", strid);
        return found;
    }

    public T Get<T>(uint id) where T : class
    {
        var found = FindByID<T>(id);
        Error.Verify(found is not null, "Invalid config: {0}", id);
        return found;
    }

    public T? Find<T>(string strid) where T : class => FindByStrID<T>(strid);

    public T? Find<T>(uint id) where T : class => FindByID<T>(id);

    /// <summary>The record with that text id when it is a <typeparamref name="T"/>; the record is decoded and kept either way.</summary>
    public T? FindByStrID<T>(string strid) where T : class => As<T>(FindEntry(strid));

    /// <summary>The record with that id when it is a <typeparamref name="T"/>; the record is decoded and kept either way.</summary>
    public T? FindByID<T>(uint id) where T : class => As<T>(FindEntry(id));

    private T? As<T>(ConfEntry? entry) where T : class => entry is null ? null : ResolveEntry(entry) as T;

    public bool EntryExists(uint id) => ids.ContainsKey(id);

    /// <summary>Whether an entry with that id holds a <typeparamref name="T"/> (or, unless exact, a class derived from it); nothing is decoded.</summary>
    public bool EntryExists<T>(uint id, bool exact_type_matching)
    {
        var type = TypeOf(id);
        if (type is null) return false;
        if (type == typeof(T)) return true;
        return !exact_type_matching && typeof(T).IsAssignableFrom(type);
    }

    public Type? TypeOf(uint id) => ids.TryGetValue(id, out int index) ? data.ClassTypeAt(index) : null;

    /// <summary>Every entry in bundle order; nothing is decoded.</summary>
    public void Foreach(Action<ConfEntry> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        foreach (var entry in data) callback(entry);
    }

    /// <summary>Every record of class <typeparamref name="T"/> or derived from it, in bundle order, each decoded.</summary>
    public void Foreach<T>(Action<T> callback) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        Foreach<T>(record =>
        {
            callback(record);
            return true;
        });
    }

    /// <summary>As <see cref="Foreach{T}(Action{T})"/>, stopping after the first false.</summary>
    public void Foreach<T>(Func<T, bool> predicate) where T : class
    {
        ArgumentNullException.ThrowIfNull(predicate);
        for (int i = 0; i < data.Count; i++)
        {
            var type = data.ClassTypeAt(i);
            if (type is null || !typeof(T).IsAssignableFrom(type)) continue;
            if (ResolveEntry(data[i]) is T record && !predicate(record)) return;
        }
    }

    public int Count => data.Count;

    public ConfEntry this[int index] => data[index];

    /// <summary>The record at a list index, decoded on first access.</summary>
    public BaseMetaStruct? At(int index) => ResolveEntry(data[index]);

    public int Resolved => resolved;

    /// <summary>A new map from numeric id to record class over all entries.</summary>
    public Dictionary<uint, Type?> GetList()
    {
        var list = new Dictionary<uint, Type?>(data.Count);
        for (int i = 0; i < data.Count; i++) list[data.IdAt(i)] = data.ClassTypeAt(i);
        return list;
    }

    public ConfEntry? FindEntry(string strid) =>
        strids.TryGetValue(ConfigsExtensions.ToCrc32(strid), out int index) ? data[index] : null;

    public ConfEntry? FindEntry(uint id) => ids.TryGetValue(id, out int index) ? data[index] : null;

    /// <summary>The numeric id of the entry with that text id.</summary>
    public uint ValidID(string strid)
    {
        var entry = FindEntry(strid);
        Error.Verify(entry is not null, "Invalid config: {0}", strid);
        return entry.id;
    }

    // ---- lifetime of decoded records -----------------------------------------------------

    /// <summary>Drops the decoded record of the entry; it is decoded again on its next access.</summary>
    public void Release(uint id, BaseMetaStruct? c)
    {
        if (c is null || FindEntry(id) is not { _conf: not null } entry) return;
        Drop(entry);
    }

    /// <summary>Marks the decoded record to be dropped by the next <see cref="PurgeMarkedToRelease"/>.</summary>
    public void MarkReleased(uint id, BaseMetaStruct? c)
    {
        if (c is null || FindEntry(id) is not { _conf: not null } entry) return;
        entry.status = ConfEntry.ST_MARK_RELEASED;
    }

    public void PurgeMarkedToRelease()
    {
        // Only an entry whose object has been made can hold a record.
        for (int i = 0; i < data.Count; i++)
        {
            if (data.MadeOrNull(i) is { status: ConfEntry.ST_MARK_RELEASED, _conf: not null } entry) Drop(entry);
        }
    }

    private void Drop(ConfEntry entry)
    {
        entry._conf = null;
        entry.status = ConfEntry.ST_UNRESOLVED;
        resolved--;
    }

    /// <summary>Puts <paramref name="ce"/> in the place of the entry with that id; the maps stay as they are.</summary>
    public bool Replace(uint id, ConfEntry ce)
    {
        if (!ids.TryGetValue(id, out int index)) return false;
        data[index] = ce;
        return true;
    }

    // ---- ids -----------------------------------------------------------------------------

    /// <summary>
    /// The 28-bit numeric id of a text id: the CRC-32 of the text without its first character,
    /// followed by ".conf.js".
    /// </summary>
    public static uint ID(string strid)
    {
        ArgumentNullException.ThrowIfNull(strid);
        if (strid.Length == 0) throw new ArgumentException("A text id cannot be empty", nameof(strid));
        var bytes = ConfigsExtensions.hash_bytes;
        if (strid.Length - 1 + ConfSuffix.Length > bytes.Length)
            throw new ArgumentException($"Text id of {strid.Length} characters is too long to hash", nameof(strid));
        int n = ConfigsExtensions.PutAscii(strid[1..], bytes, 0);
        n = ConfigsExtensions.PutAscii(ConfSuffix, bytes, n);
        return Crc32.Compute(bytes, n) & 0x0FFFFFFFu;
    }

    private const string ConfSuffix = ".conf.js";

    /// <summary>An id for a record made at run time, above every 28-bit id.</summary>
    public static uint GenId() => Interlocked.Increment(ref last_gen_id) - 1;

    // ---- decoding ------------------------------------------------------------------------

    /// <summary>The entry's record, decoded on first access.</summary>
    public BaseMetaStruct? ResolveEntry(ConfEntry entry)
    {
        if (entry._conf is not null) return entry._conf;
        var reader = entry_msgp_reader ?? throw new InvalidOperationException("Configs are not loaded");
        ResolveToBin(entry, out var bytes, out int length);
        entry_stream.SetData(bytes, 0, length);
        reader.setPos(0);
        FillConfigEntry(entry);
        if (entry._conf is null) return null;
        entry.status = ConfEntry.ST_RESOLVED;
        resolved++;
        return entry._conf;
    }

    /// <summary>The Pyrel encoding of the entry: <paramref name="length"/> bytes from the start of <paramref name="bytes"/>.</summary>
    public void ResolveToBin(ConfEntry entry, out byte[] bytes, out int length)
    {
        var src = source ?? throw new InvalidOperationException("Configs are not loaded");
        int size = entry.stream_size;
        if (size < 0 || entry.stream_pos < 0 || entry.stream_pos > src.Length - size)
            throw new InvalidDataException($"Config({entry.id}) of {size} bytes at {entry.stream_pos} lies outside the bundle");
        var raw = TempBuffer.Get(size);
        src.Position = entry.stream_pos;
        try
        {
            src.ReadExactly(raw, 0, size);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"Config({entry.id}) ends before its {size} bytes", e);
        }

        switch (entry.format)
        {
            case ConfEntry.FMT_BIN:
                bytes = raw;
                length = size;
                return;
            case ConfEntry.FMT_LZ4:
                DecodeLz4(entry, raw, size);
                bytes = lz_dst_stream.GetBuffer();
                length = (int)lz_dst_stream.Position;
                return;
            case ConfEntry.FMT_FILE_REF:
                bytes = File.ReadAllBytes(ResolveFileRef(entry, Encoding.UTF8.GetString(raw, 0, size)));
                length = bytes.Length;
                return;
            default:
                Error.Assert(false, "Unknown entry format: " + Dec(entry.format));
                throw new InvalidOperationException();
        }
    }

    private void DecodeLz4(ConfEntry entry, byte[] raw, int size)
    {
        if (size < 4) throw new InvalidDataException($"Config({entry.id}) LZ4 entry of {size} bytes has no room for its unpacked size");
        uint unpacked = BinaryPrimitives.ReadUInt32LittleEndian(raw);
        // The stored size only sizes the output; a block cannot decode to more than about 255 bytes
        // per input byte, so a larger claim is not believed.
        long presize = Math.Min(unpacked, (size - 4) * 256L + 64);
        lz_dst_stream.SetLength(0);
        if (lz_dst_stream.Capacity < presize) lz_dst_stream.Capacity = (int)presize;
        lz_dst_stream.SetLength(presize);
        lz_dst_stream.Position = 0;
        lz_stream.SetData(raw, 4, size - 4);
        lz_decoder ??= new Lz4DecoderStream();
        lz_decoder.Reset(lz_stream, long.MaxValue);
        lz_decoder.CopyToExt(lz_dst_stream);
    }

    // A file reference names a file under the bundle's own folder; a rooted path or one that
    // climbs out with ".." could read any file of the machine.
    private string ResolveFileRef(ConfEntry entry, string path)
    {
        if (folder is null)
            throw new InvalidDataException($"Config({entry.id}) refers to the file \"{path}\", but the bundle has no folder to resolve it in");
        bool bad = path.Length == 0 || path.Contains('\0') || Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..");
        string root = Path.GetFullPath(folder);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        string full = bad ? "" : Path.GetFullPath(Path.Combine(root, path));
        if (bad || !full.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidDataException($"Config({entry.id}) file reference \"{path}\" must be a relative path inside the bundle folder");
        return full;
    }

    /// <summary>Makes a record of the entry's class and reads it from the entry's bytes.</summary>
    public void FillConfigEntry(ConfEntry entry)
    {
        var made = factory_(entry.class_id)
            ?? throw new InvalidDataException($"Config({entry.id}) has the class id {entry.class_id}, which no generated class has");
        entry._conf = ReadConf(factory_, made, entry_msgp_reader!, strict_loading_verification, entry.id);
    }

    /// <summary>
    /// Reads <paramref name="conf"/> as one plain record. A failure throws "Config(id) read error"
    /// when strict, else is logged and gives null.
    /// </summary>
    public static BaseMetaStruct? ReadConf(Func<uint, IMetaStruct?> factory, IMetaStruct conf, IDataReader reader, bool strict, uint id)
    {
        var ctx = MetaSyncContext.NewForRead(factory, reader, MetaSyncContextOpts.NONE);
        try
        {
            Meta.Sync(ref ctx, ref conf, MetaSyncFieldOpts.NONE);
        }
        catch (Exception e)
        {
            if (strict) throw new Exception("Config(" + Dec(id) + ") read error", e);
            Log.Error(e.Message);
            return null;
        }
        return conf as BaseMetaStruct ?? throw new Exception("Config(" + Dec(id) + ") invalid cast");
    }

    private static string Dec(long value) => value.ToString(CultureInfo.InvariantCulture);
}
