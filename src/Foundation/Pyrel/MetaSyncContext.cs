using System.Runtime.CompilerServices;

namespace Pyrel;

public enum MetaSyncContextOpts
{
    NONE = 0,
    /// <summary>Objects announce <c>getWritableFieldsCount</c> items instead of <c>getFieldsCount</c>.</summary>
    USE_MASK = 1,
}

[Flags]
public enum MetaSyncFieldOpts
{
    NONE = 0,
    /// <summary>The field is neither read nor written.</summary>
    SKIP_NOT_IN_MASK = 1,
    /// <summary>A read error on this field is logged and ignored.</summary>
    SKIP_OPTIONAL = 2,
}

/// <summary>
/// What one sync runs against: a reader when reading, a writer when writing. A small value handed
/// down by reference through every <c>syncFields</c> call.
/// </summary>
public struct MetaSyncContext
{
    public bool is_read;
    public IDataReader? reader;
    public IDataWriter? writer;
    /// <summary>Makes the records of polymorphic fields when reading: a new record of the class with that id, or null.</summary>
    public Func<uint, IMetaStruct?>? factory;
    public MetaSyncContextOpts opts;

    public readonly bool CanReadField(MetaSyncFieldOpts fieldOpts) =>
        is_read && (fieldOpts & MetaSyncFieldOpts.SKIP_NOT_IN_MASK) == 0;

    public readonly bool CanWriteField(MetaSyncFieldOpts fieldOpts) =>
        !is_read && (fieldOpts & MetaSyncFieldOpts.SKIP_NOT_IN_MASK) == 0;

    public readonly bool IsMaskUsed() => (opts & MetaSyncContextOpts.USE_MASK) != 0;

    public static MetaSyncContext NewForRead(Func<uint, IMetaStruct?>? factory, IDataReader reader, MetaSyncContextOpts opts) =>
        new() { is_read = true, reader = reader, factory = factory, opts = opts };

    public static MetaSyncContext NewForWrite(IDataWriter writer, MetaSyncContextOpts opts) =>
        new() { is_read = false, writer = writer, opts = opts };

    // Read on every field: the failures stay out of line so that both inline.
    internal readonly IDataReader Reader => reader ?? NoReader();

    internal readonly IDataWriter Writer => writer ?? NoWriter();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IDataReader NoReader() => throw new InvalidOperationException("Read context carries no reader");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IDataWriter NoWriter() => throw new InvalidOperationException("Write context carries no writer");
}
