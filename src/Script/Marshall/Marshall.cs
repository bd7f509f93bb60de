using System.Collections;

namespace drosk.marshall;

/// <summary>
/// The field routines of every <see cref="IMarshallable.Sync"/>: each one reads its field or writes it,
/// as the context says, so one walk over the fields serves both directions.
/// </summary>
public static class Marshall
{
    /// <summary>The class id that marks a null polymorphic value.</summary>
    public const uint NULL_CLASS_ID = uint.MaxValue;

    public static void Sync(SyncContext ctx, ref string v)
    {
        if (ctx.is_read) ctx.Reader.ReadString(ref v);
        else ctx.Writer.WriteString(v);
    }

    public static void Sync(SyncContext ctx, ref long v)
    {
        if (ctx.is_read) ctx.Reader.ReadI64(ref v);
        else ctx.Writer.WriteI64(v);
    }

    public static void Sync(SyncContext ctx, ref int v)
    {
        if (ctx.is_read) ctx.Reader.ReadI32(ref v);
        else ctx.Writer.WriteI32(v);
    }

    public static void Sync(SyncContext ctx, ref short v)
    {
        if (ctx.is_read) ctx.Reader.ReadI16(ref v);
        else ctx.Writer.WriteI16(v);
    }

    public static void Sync(SyncContext ctx, ref sbyte v)
    {
        if (ctx.is_read) ctx.Reader.ReadI8(ref v);
        else ctx.Writer.WriteI8(v);
    }

    public static void Sync(SyncContext ctx, ref ulong v)
    {
        if (ctx.is_read) ctx.Reader.ReadU64(ref v);
        else ctx.Writer.WriteU64(v);
    }

    public static void Sync(SyncContext ctx, ref ushort v)
    {
        if (ctx.is_read) ctx.Reader.ReadU16(ref v);
        else ctx.Writer.WriteU16(v);
    }

    public static void Sync(SyncContext ctx, ref uint v)
    {
        if (ctx.is_read) ctx.Reader.ReadU32(ref v);
        else ctx.Writer.WriteU32(v);
    }

    public static void Sync(SyncContext ctx, ref byte v)
    {
        if (ctx.is_read) ctx.Reader.ReadU8(ref v);
        else ctx.Writer.WriteU8(v);
    }

    public static void Sync(SyncContext ctx, ref bool v)
    {
        if (ctx.is_read) ctx.Reader.ReadBool(ref v);
        else ctx.Writer.WriteBool(v);
    }

    public static void Sync(SyncContext ctx, ref float v)
    {
        if (ctx.is_read) ctx.Reader.ReadFloat(ref v);
        else ctx.Writer.WriteFloat(v);
    }

    public static void Sync(SyncContext ctx, ref double v)
    {
        if (ctx.is_read) ctx.Reader.ReadDouble(ref v);
        else ctx.Writer.WriteDouble(v);
    }

    /// <summary>Opens a list: writes its count (0 for no list) or reads it and makes room for that many items.</summary>
    public static int BeginArray<T>(SyncContext ctx, List<T>? v)
    {
        if (ctx.is_read)
        {
            int n = ctx.Reader.BeginContainer();
            if (n > 0 && v != null && v.Capacity < v.Count + n)
                v.Capacity = v.Count + n;
            return n;
        }
        int count = v?.Count ?? 0;
        ctx.Writer.BeginContainer(count);
        return count;
    }

    public static void EndArray(SyncContext ctx, IList? v)
    {
        if (ctx.is_read) ctx.Reader.EndContainer();
        else ctx.Writer.EndContainer();
    }

    // One walk serves every list of primitives and of objects; reading appends, each item starting fresh.
    private delegate void ItemSync<T>(SyncContext ctx, ref T v);

    private static void SyncList<T>(SyncContext ctx, List<T>? v, ItemSync<T> item, Func<T> fresh)
    {
        int n = BeginArray(ctx, v);
        if (ctx.is_read)
        {
            if (v == null && n > 0)
                throw new ArgumentNullException(nameof(v), "A list to read into is required");
            for (int i = 0; i < n; ++i)
            {
                T tmp = fresh();
                item(ctx, ref tmp);
                v!.Add(tmp);
            }
        }
        else
        {
            for (int i = 0; i < n; ++i)
            {
                T tmp = v![i];
                item(ctx, ref tmp);
            }
        }
        EndArray(ctx, v);
    }

    public static void Sync(SyncContext ctx, List<string>? v) => SyncList(ctx, v, Sync, static () => string.Empty);
    public static void Sync(SyncContext ctx, List<long>? v) => SyncList(ctx, v, Sync, static () => 0L);
    public static void Sync(SyncContext ctx, List<int>? v) => SyncList(ctx, v, Sync, static () => 0);
    public static void Sync(SyncContext ctx, List<short>? v) => SyncList(ctx, v, Sync, static () => (short)0);
    public static void Sync(SyncContext ctx, List<sbyte>? v) => SyncList(ctx, v, Sync, static () => (sbyte)0);
    public static void Sync(SyncContext ctx, List<ulong>? v) => SyncList(ctx, v, Sync, static () => 0UL);
    public static void Sync(SyncContext ctx, List<ushort>? v) => SyncList(ctx, v, Sync, static () => (ushort)0);
    public static void Sync(SyncContext ctx, List<uint>? v) => SyncList(ctx, v, Sync, static () => 0U);
    public static void Sync(SyncContext ctx, List<byte>? v) => SyncList(ctx, v, Sync, static () => (byte)0);
    public static void Sync(SyncContext ctx, List<bool>? v) => SyncList(ctx, v, Sync, static () => false);
    public static void Sync(SyncContext ctx, List<float>? v) => SyncList(ctx, v, Sync, static () => 0f);
    public static void Sync(SyncContext ctx, List<double>? v) => SyncList(ctx, v, Sync, static () => 0d);

    /// <summary>A list of objects, each read into a fresh T.</summary>
    public static void Sync<T>(SyncContext ctx, List<T>? v) where T : IMarshallable, new()
        => SyncList(ctx, v, Sync, static () => new T());

    /// <summary>One object as an open-ended container of its fields; when reading it is filled in place.</summary>
    public static void Sync<T>(SyncContext ctx, ref T v) where T : IMarshallable
    {
        if (v == null)
            throw new ArgumentNullException(nameof(v), "An object to sync is required");
        if (ctx.is_read)
        {
            ctx.Reader.BeginContainer();
            v.Sync(ctx);
            ctx.Reader.EndContainer();
        }
        else
        {
            ctx.Writer.BeginContainer(v is IFixedStruct fs ? fs.GetFieldsNum() : -1);
            v.Sync(ctx);
            ctx.Writer.EndContainer();
        }
    }

    /// <summary>A polymorphic value: its class id, then its fields; null travels as a one-item array of the null mark.</summary>
    public static void SyncGeneric(SyncContext ctx, ref IMarshallableGeneric? v)
    {
        if (ctx.is_read)
        {
            IReader r = ctx.Reader;
            r.BeginContainer();
            uint id = 0;
            r.ReadU32(ref id);
            if (id == NULL_CLASS_ID)
            {
                v = null;
            }
            else
            {
                IMarshallableGeneric? obj = ctx.factory?.CreateById(id);
                if (obj == null)
                    throw new Error(ErrorCode.BAD_CLASS_ID, "Could not create object with class id: " + id);
                obj.Sync(ctx);
                v = obj;
            }
            r.EndContainer();
            return;
        }
        IWriter w = ctx.Writer;
        if (v == null)
        {
            w.BeginContainer(1);
            w.WriteU32(NULL_CLASS_ID);
            w.EndContainer();
            return;
        }
        w.BeginContainer(v is IFixedStruct fs ? fs.GetFieldsNum() + 1 : -1);
        w.WriteU32(v.ClassId());
        v.Sync(ctx);
        w.EndContainer();
    }

    /// <summary>A list of polymorphic values; null items are allowed, and every item read must be a T.</summary>
    public static void SyncGeneric<T>(SyncContext ctx, List<T>? v) where T : class?
    {
        int n = BeginArray(ctx, v);
        if (ctx.is_read)
        {
            if (v == null && n > 0)
                throw new ArgumentNullException(nameof(v), "A list to read into is required");
            for (int i = 0; i < n; ++i)
            {
                IMarshallableGeneric? tmp = null;
                SyncGeneric(ctx, ref tmp);
                v!.Add((T)(object)tmp!);
            }
        }
        else
        {
            for (int i = 0; i < n; ++i)
            {
                IMarshallableGeneric? tmp = (IMarshallableGeneric?)v![i];
                SyncGeneric(ctx, ref tmp);
            }
        }
        EndArray(ctx, v);
    }

    public static void Obj2Stream<T>(T obj, Stream dst) where T : IMarshallable
    {
        var ctx = SyncContext.NewWriter(new MsgPackDataWriter(dst), null);
        Sync(ctx, ref obj);
    }

    /// <summary>
    /// Encodes into a fresh memory stream and returns its whole buffer, so zero bytes may follow the value;
    /// readers take only the first value and never look at them.
    /// </summary>
    public static byte[] Obj2Bytes<T>(T obj) where T : IMarshallable
    {
        var ms = new MemoryStream();
        Obj2Stream(obj, ms);
        return ms.GetBuffer();
    }

    public static void Obj2File<T>(T obj, string file) where T : IMarshallable
    {
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write);
        Obj2Stream(obj, fs);
    }

    /// <summary>Fills an existing object from the first value of the stream; the stream is left right behind it.</summary>
    public static void Stream2Obj<T>(Stream s, ref T obj, IFactory? f) where T : IMarshallable
    {
        var ctx = SyncContext.NewReader(new MsgPackDataReader(s), f);
        Sync(ctx, ref obj);
    }

    public static T Stream2Obj<T>(Stream s, IFactory? f) where T : IMarshallable, new()
    {
        T obj = new();
        Stream2Obj(s, ref obj, f);
        return obj;
    }

    public static T File2Obj<T>(string file, IFactory? f) where T : IMarshallable, new()
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read);
        return Stream2Obj<T>(fs, f);
    }
}
