using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pyrel;

/// <summary>
/// The sync routines every generated <c>syncFields</c> hands its fields to. One call reads or
/// writes depending on the context; any failed reader or writer operation becomes a thrown
/// <see cref="MetaException"/> (except read errors on optional fields, which are logged and skipped).
/// </summary>
public static partial class Meta
{
    public delegate void LogCb(string text);

    public static LogCb LogError = DefaultLog;
    public static LogCb LogWarn = DefaultLog;
    public static LogCb LogDebug = DefaultLog;

    /// <summary>Items of a field-mask header.</summary>
    public const int MASK_HEADER_FIELDS_COUNT = 2;

    /// <summary>
    /// Shared by every list of enumeration values: they pass through it as signed 32-bit integers.
    /// One per thread, so that syncs on different threads (tools, tests) cannot garble each other's
    /// values; the game syncs on its main thread only.
    /// </summary>
    public static List<int> tmp_enums_list => enumsList ??= new List<int>();

    [ThreadStatic] private static List<int>? enumsList;

    /// <summary>Ignores its text; every hook starts out as this.</summary>
    public static void DefaultLog(string text) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ensure(MetaIoError err)
    {
        if (err != MetaIoError.NONE) Fail(err);
    }

    // Kept out of line so that the checks on every field stay small enough to inline.
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(MetaIoError err) => throw new MetaException(err);

    public static bool canSkipOptionalRead(MetaIoError err, MetaSyncFieldOpts opts) =>
        (opts & MetaSyncFieldOpts.SKIP_OPTIONAL) != 0 && err != MetaIoError.NONE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static MetaIoError checkRead(MetaIoError err, MetaSyncFieldOpts opts)
    {
        if (err == MetaIoError.NONE || (opts & MetaSyncFieldOpts.SKIP_OPTIONAL) == 0) return err;
        LogWarn("Skipping optional field");
        return MetaIoError.NONE;
    }

    public static int getWriteFieldsCount<T>(ref MetaSyncContext ctx, ref T record) where T : IMetaStruct =>
        ctx.IsMaskUsed() ? record.getWritableFieldsCount() : record.getFieldsCount();

    // ---- scalars -------------------------------------------------------------------------

    public static void Sync(ref MetaSyncContext ctx, ref byte[] value, MetaSyncFieldOpts opts) => SyncScalar<byte[], RawOp>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref string value, MetaSyncFieldOpts opts) => SyncScalar<string, StrOp>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref long value, MetaSyncFieldOpts opts) => SyncScalar<long, I64Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref int value, MetaSyncFieldOpts opts) => SyncScalar<int, I32Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref short value, MetaSyncFieldOpts opts) => SyncScalar<short, I16Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref sbyte value, MetaSyncFieldOpts opts) => SyncScalar<sbyte, I8Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref ulong value, MetaSyncFieldOpts opts) => SyncScalar<ulong, U64Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref ushort value, MetaSyncFieldOpts opts) => SyncScalar<ushort, U16Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref uint value, MetaSyncFieldOpts opts) => SyncScalar<uint, U32Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref byte value, MetaSyncFieldOpts opts) => SyncScalar<byte, U8Op>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref bool value, MetaSyncFieldOpts opts) => SyncScalar<bool, BoolOp>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref float value, MetaSyncFieldOpts opts) => SyncScalar<float, FloatOp>(ref ctx, ref value, opts);
    public static void Sync(ref MetaSyncContext ctx, ref double value, MetaSyncFieldOpts opts) => SyncScalar<double, DoubleOp>(ref ctx, ref value, opts);

    /// <summary>
    /// An enumeration field travels as its signed 32-bit value and is stored back as read, an item
    /// of the enumeration or not.
    /// </summary>
    public static void SyncEnum<TEnum>(ref MetaSyncContext ctx, ref TEnum value, MetaSyncFieldOpts opts) where TEnum : unmanaged, Enum
    {
        CheckEnumWidth<TEnum>();
        int tmp = Unsafe.As<TEnum, int>(ref value);
        Sync(ref ctx, ref tmp, opts);
        if (ctx.is_read) value = Unsafe.As<int, TEnum>(ref tmp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SyncScalar<T, TOp>(ref MetaSyncContext ctx, ref T value, MetaSyncFieldOpts opts) where TOp : IScalarOp<T>
    {
        if ((opts & MetaSyncFieldOpts.SKIP_NOT_IN_MASK) != 0) return;
        if (ctx.is_read) ensure(checkRead(TOp.Read(ctx.Reader, ref value), opts));
        else ensure(TOp.Write(ctx.Writer, value));
    }

    // ---- lists ---------------------------------------------------------------------------

    public static void Sync(ref MetaSyncContext ctx, List<string>? list, MetaSyncFieldOpts opts) => SyncList<string, StrOp>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<long>? list, MetaSyncFieldOpts opts) => SyncList<long, I64Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<int>? list, MetaSyncFieldOpts opts) => SyncList<int, I32Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<short>? list, MetaSyncFieldOpts opts) => SyncList<short, I16Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<sbyte>? list, MetaSyncFieldOpts opts) => SyncList<sbyte, I8Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<ulong>? list, MetaSyncFieldOpts opts) => SyncList<ulong, U64Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<ushort>? list, MetaSyncFieldOpts opts) => SyncList<ushort, U16Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<uint>? list, MetaSyncFieldOpts opts) => SyncList<uint, U32Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<byte>? list, MetaSyncFieldOpts opts) => SyncList<byte, U8Op>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<bool>? list, MetaSyncFieldOpts opts) => SyncList<bool, BoolOp>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<float>? list, MetaSyncFieldOpts opts) => SyncList<float, FloatOp>(ref ctx, list, opts);
    public static void Sync(ref MetaSyncContext ctx, List<double>? list, MetaSyncFieldOpts opts) => SyncList<double, DoubleOp>(ref ctx, list, opts);

    /// <summary>
    /// A list of enumeration values passes through <see cref="tmp_enums_list"/> as a list of signed
    /// 32-bit integers; read values are appended to <paramref name="list"/>.
    /// </summary>
    public static void SyncEnumList<TEnum>(ref MetaSyncContext ctx, List<TEnum>? list, MetaSyncFieldOpts opts) where TEnum : unmanaged, Enum
    {
        CheckEnumWidth<TEnum>();
        var tmp = tmp_enums_list;
        tmp.Clear();
        if (!ctx.is_read && list is not null)
        {
            foreach (var v in list) tmp.Add(Unsafe.As<TEnum, int>(ref Unsafe.AsRef(in v)));
        }
        Sync(ref ctx, tmp, opts);
        if (ctx.is_read)
        {
            var target = list ?? throw NoList();
            foreach (var v in tmp) target.Add(Unsafe.As<int, TEnum>(ref Unsafe.AsRef(in v)));
        }
        tmp.Clear();
    }

    /// <summary>A list of records, value or reference type; reading empties the list first.</summary>
    public static void Sync<T>(ref MetaSyncContext ctx, List<T>? list, MetaSyncFieldOpts opts) where T : IMetaStruct, new()
    {
        int count = SyncBeginList(ref ctx, list, ref opts);
        if (count == -1) return;
        if (ctx.is_read)
        {
            list!.Clear();
            for (int i = 0; i < count; i++)
            {
                var element = new T();
                Sync(ref ctx, ref element, opts);
                list.Add(element);
            }
        }
        else
        {
            var elements = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < count; i++) Sync(ref ctx, ref elements[i], opts);
        }
        SyncEndList(ref ctx);
    }

    private static void SyncList<T, TOp>(ref MetaSyncContext ctx, List<T>? list, MetaSyncFieldOpts opts) where TOp : IScalarOp<T>
    {
        int count = SyncBeginList(ref ctx, list, ref opts);
        if (count == -1) return;
        if (ctx.is_read)
        {
            for (int i = 0; i < count; i++)
            {
                T value = TOp.Empty;
                SyncScalar<T, TOp>(ref ctx, ref value, opts);
                list!.Add(value);
            }
        }
        else
        {
            var elements = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < count; i++) SyncScalar<T, TOp>(ref ctx, ref elements[i], opts);
        }
        SyncEndList(ref ctx);
    }

    /// <summary>
    /// Opens a list's array and gives its item count, or -1 when the field is skipped (masked out,
    /// or optional and not readable).
    /// </summary>
    public static int SyncBeginListGetSize<T>(ref MetaSyncContext ctx, List<T>? list, MetaSyncFieldOpts opts)
    {
        if ((opts & MetaSyncFieldOpts.SKIP_NOT_IN_MASK) != 0) return -1;
        if (!ctx.is_read)
        {
            int count = list?.Count ?? 0;
            ensure(ctx.Writer.BeginContainer(count));
            return count;
        }
        var reader = ctx.Reader;
        var err = reader.BeginContainer();
        if (err != MetaIoError.NONE && (opts & MetaSyncFieldOpts.SKIP_OPTIONAL) != 0)
        {
            LogWarn("Skipping optional array field");
            return -1;
        }
        ensure(err);
        ensure(reader.GetContainerSize(out int size));
        return size;
    }

    /// <summary>
    /// <see cref="SyncBeginListGetSize{T}"/>, then room for the announced elements (as far as the
    /// data can hold them) and the options the elements are synced with, which are always none.
    /// </summary>
    public static int SyncBeginList<T>(ref MetaSyncContext ctx, List<T>? list, ref MetaSyncFieldOpts opts)
    {
        int count = SyncBeginListGetSize(ref ctx, list, opts);
        if (count == -1) return -1;
        if (ctx.is_read)
        {
            if (list is null) throw NoList();
            if (list.Capacity < count)
            {
                int room = ctx.Reader.CapacityHint(count);
                if (room > list.Capacity) list.Capacity = room;
            }
        }
        opts &= ~(MetaSyncFieldOpts.SKIP_NOT_IN_MASK | MetaSyncFieldOpts.SKIP_OPTIONAL);
        return count;
    }

    public static void SyncEndList(ref MetaSyncContext ctx) =>
        ensure(ctx.is_read ? ctx.Reader.EndContainer() : ctx.Writer.EndContainer());

    // ---- nested and polymorphic records --------------------------------------------------

    /// <summary>
    /// A nested record as its own array. Reading resets the record before its fields are read; a
    /// reference-type field must already hold a record.
    /// </summary>
    public static void Sync<T>(ref MetaSyncContext ctx, ref T record, MetaSyncFieldOpts opts) where T : IMetaStruct
    {
        if (ctx.CanReadField(opts))
        {
            var reader = ctx.Reader;
            var err = reader.BeginContainer();
            if (canSkipOptionalRead(err, opts))
            {
                LogWarn("Skipping optional struct field");
                return;
            }
            ensure(err);
            if (record is null) throw NoRecord(typeof(T));
            record.reset();
            record.syncFields(ref ctx);
            ensure(reader.EndContainer());
        }
        else if (ctx.CanWriteField(opts))
        {
            if (record is null) throw NoRecord(typeof(T));
            var writer = ctx.Writer;
            ensure(writer.BeginContainer(getWriteFieldsCount(ref ctx, ref record)));
            record.syncFields(ref ctx);
            ensure(writer.EndContainer());
        }
    }

    /// <summary>
    /// A record of <typeparamref name="T"/> or a class derived from it, stored with its class id in
    /// front. Gives the given record when writing or skipped and a new one made by the context's
    /// factory when reading; the caller stores the result in the field.
    /// </summary>
    public static T SyncGeneric<T>(ref MetaSyncContext ctx, T record, MetaSyncFieldOpts opts) where T : class, IMetaStruct
    {
        if ((opts & MetaSyncFieldOpts.SKIP_NOT_IN_MASK) != 0) return record;
        if (ctx.is_read) return ReadGeneric<T>(ref ctx);
        WriteGeneric(ref ctx, record);
        return record;
    }

    /// <summary>
    /// A list of polymorphic records. Reading appends to the list (the owner's reset has emptied it);
    /// a stored record of a class that is not <typeparamref name="T"/> fails the read.
    /// </summary>
    public static void SyncGeneric<T>(ref MetaSyncContext ctx, List<T>? list, MetaSyncFieldOpts opts) where T : class, IMetaStruct
    {
        int count = SyncBeginList(ref ctx, list, ref opts);
        if (count == -1) return;
        for (int i = 0; i < count; i++)
        {
            if (ctx.is_read) list!.Add(ReadGeneric<T>(ref ctx));
            else WriteGeneric(ref ctx, list![i]);
        }
        SyncEndList(ref ctx);
    }

    private static void WriteGeneric(ref MetaSyncContext ctx, IMetaStruct? record)
    {
        if (record is null) throw NoRecord(typeof(IMetaStruct));
        var writer = ctx.Writer;
        ensure(writer.BeginContainer(record.getFieldsCount() + 1));
        ensure(writer.WriteU32(record.CLASS_ID()));
        record.syncFields(ref ctx);
        ensure(writer.EndContainer());
    }

    private static T ReadGeneric<T>(ref MetaSyncContext ctx) where T : class, IMetaStruct
    {
        var reader = ctx.Reader;
        ensure(reader.BeginContainer());
        uint classId = 0;
        ensure(reader.ReadU32(ref classId));
        var factory = ctx.factory ?? throw new InvalidOperationException("Read context carries no factory for polymorphic records");
        var made = factory(classId);
        if (made is null)
        {
            LogError("Could not create struct: " + classId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            throw new MetaException(MetaIoError.TYPE_DONT_MATCH);
        }
        made.reset();
        made.syncFields(ref ctx);
        ensure(reader.EndContainer());
        return made as T ?? throw new InvalidCastException(
            $"Stored record of class {made.GetType().Name} (id {classId}) where {typeof(T).Name} is expected");
    }

    // ---- whole records, clone and reset helpers ------------------------------------------

    /// <summary>
    /// Syncs a whole record as a nested record and gives the failure's code instead of throwing:
    /// a reader or writer code as it came, <see cref="MetaIoError.GENERIC"/> for anything else.
    /// </summary>
    public static MetaIoError SyncSafe<T>(ref MetaSyncContext ctx, ref T record, MetaSyncFieldOpts opts) where T : IMetaStruct
    {
        try
        {
            Sync(ref ctx, ref record, opts);
            return MetaIoError.NONE;
        }
        catch (MetaException e)
        {
            LogError(e.Message + " " + e.StackTrace);
            return e.err;
        }
        catch (Exception e)
        {
            LogError(e.Message + " " + e.StackTrace);
            return MetaIoError.GENERIC;
        }
    }

    /// <summary>
    /// Writes <paramref name="source"/> into a fresh in-memory stream and gives a read context over
    /// it, without factory. The caller sets the factory, opens the array, resets its target, syncs
    /// its fields and closes the array.
    /// </summary>
    public static MetaSyncContext PrepareForClone<T>(T source) where T : IMetaStruct
    {
        var stream = new MemoryStream();
        var reader = new MsgPackDataReader(stream);
        var writer = new MsgPackDataWriter(stream);
        var write = new MetaSyncContext { is_read = false, reader = reader, writer = writer, opts = MetaSyncContextOpts.NONE };
        Sync(ref write, ref source, MetaSyncFieldOpts.NONE);
        stream.Position = 0;
        return new MetaSyncContext { is_read = true, reader = reader, writer = writer, opts = MetaSyncContextOpts.NONE };
    }

    /// <summary>Creates the record when the field is empty, then resets it.</summary>
    public static void Reset<T>(ref T field) where T : class, IMetaStruct, new()
    {
        if (field is null) field = new T();
        field.reset();
    }

    /// <summary>
    /// Reset of a polymorphic field: its default is a record of the declared class, so a field that
    /// is empty or holds a derived class gets a new one; otherwise the record is reset in place.
    /// </summary>
    public static void ResetPolymorphic<T>(ref T field) where T : class, IMetaStruct, new()
    {
        if (field is null || field.GetType() != typeof(T)) field = new T();
        field.reset();
    }

    /// <summary>Creates the list when the field is empty, else empties it, so references to it stay valid.</summary>
    public static void ClearList<T>(ref List<T> list)
    {
        if (list is null) list = new List<T>();
        else list.Clear();
    }

    private static void CheckEnumWidth<TEnum>() where TEnum : unmanaged
    {
        if (Unsafe.SizeOf<TEnum>() != sizeof(int))
            throw new NotSupportedException($"{typeof(TEnum).Name} is not a 32-bit enumeration");
    }

    private static InvalidOperationException NoList() => new("A list field to read into is null");

    private static InvalidOperationException NoRecord(Type type) => new($"A {type.Name} field to sync holds no record");
}
