namespace Ormsand.Config;

/// <summary>
/// One entry of a loaded bundle: where its bytes lie, how they are stored, and the record once it
/// has been decoded.
/// </summary>
public sealed class ConfEntry
{
    /// <summary>The record's Pyrel encoding as it stands.</summary>
    public const uint FMT_BIN = 0;
    /// <summary>4 bytes of unpacked size, then an LZ4 block that decodes to the Pyrel encoding.</summary>
    public const uint FMT_LZ4 = 1;
    /// <summary>A UTF-8 path, under the bundle's folder, of a file that holds the Pyrel encoding.</summary>
    public const uint FMT_FILE_REF = 2;
    /// <summary>Accepted in the table; no reader exists for it.</summary>
    public const uint FMT_LZ4_REF = 3;

    public const byte ST_UNRESOLVED = 0;
    public const byte ST_RESOLVED = 1;
    public const byte ST_MARK_RELEASED = 2;

    public uint format;
    public uint id;
    public uint class_id;
    /// <summary>Absolute position of the entry's bytes in the bundle.</summary>
    public long stream_pos;
    public int stream_size;
    public byte status;
    public Pyrel.BaseMetaStruct? _conf;
    public Func<uint, Type?> class_id2type_;

    public ConfEntry(Func<uint, Type?> class_id2type) => class_id2type_ = class_id2type;

    /// <summary>The class of the entry's record.</summary>
    public Type? class_type => class_id2type_(class_id);
}
