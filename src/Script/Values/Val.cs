using System.Runtime.CompilerServices;
using System.Globalization;
using System.Text;

namespace drosk;

/// <summary>The four bits of <see cref="Val.RefMod"/>.</summary>
[Flags]
public enum RefOp
{
    INC = 1,
    DEC = 2,
    USR_INC = 4,
    USR_DEC = 8,
}

/// <summary>A payload whose lifetime follows the values that hold it.</summary>
public interface IValRefcounted
{
    void Retain();
    void Release();
}

/// <summary>
/// A script value: a pooled, reference-counted cell with a type, four numbers and one object payload.
/// Small value types (vectors, quaternions, colours, entities) live in the numbers so they need no payload object.
/// </summary>
public sealed class Val
{
    public IType? type;
    public int _refs;
    public double _num;
    public object? _obj;
    public double _num2;
    public double _num3;
    public double _num4;
    public readonly VM vm;
    // Where the value stands among those its machine made, the first 0 (see Pool.PutInOrder).
    internal readonly int order;

    internal Val(VM vm)
    {
        this.vm = vm;
        order = vm.vals_pool.made++;
    }

    public double num
    {
        get => _num;
        set => SetFlt(value);
    }

    public string? str
    {
        get => (string?)_obj;
        set => SetStr(value);
    }

    public object? obj => _obj;

    public bool bval
    {
        get => _num == 1.0;
        set => SetBool(value);
    }

    public int Refs => _refs;

    public static Val New(VM vm)
    {
        if (!vm.vals_pool.TryTake(out var v))
            v = new Val(vm);
        v.type = null;
        v._refs = 1;
        v._num = 0;
        v._num2 = 0;
        v._num3 = 0;
        v._num4 = 0;
        v._obj = null;
        return v;
    }

    // The shorthands fill each slot once, which is what New followed by the setter leaves.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Val Make(VM vm, IType? type, double n, object? o)
    {
        if (!vm.vals_pool.TryTake(out var v))
            v = new Val(vm);
        // A value mostly comes back for the same type: a reference already in place is not stored again.
        if (!ReferenceEquals(v.type, type))
            v.type = type;
        v._refs = 1;
        v._num = n;
        v._num2 = 0;
        v._num3 = 0;
        v._num4 = 0;
        v._obj = o;
        return v;
    }

    public static Val NewStr(VM vm, string? s) => Make(vm, Types.String, 0, s);
    public static Val NewNum(VM vm, int n) => Make(vm, Types.Int, n, null);
    public static Val NewInt(VM vm, double n) => Make(vm, Types.Int, n, null);
    public static Val NewFlt(VM vm, double n) => Make(vm, Types.Float, n, null);
    public static Val NewBool(VM vm, bool b) => Make(vm, Types.Bool, b ? 1.0 : 0.0, null);
    public static Val NewObj(VM vm, object? o, IType? type) => Make(vm, type, 0, o);

    public void Reset()
    {
        type = null;
        _num = 0;
        _num2 = 0;
        _num3 = 0;
        _num4 = 0;
        _obj = null;
    }

    public void SetFlt(double n)
    {
        Reset();
        _num = n;
        type = Types.Float;
    }

    public void SetInt(double n)
    {
        Reset();
        _num = n;
        type = Types.Int;
    }

    public void SetNum(int n)
    {
        Reset();
        _num = n;
        type = Types.Int;
    }

    /// <summary>
    /// What SetFlt, SetInt and SetBool leave, for a value that is stored into over and over (a loop's
    /// local): a type or an empty payload already in place is not written again, which spares the heap
    /// write barrier of a reference store.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetNumber(IType t, double n)
    {
        if (!ReferenceEquals(type, t))
            type = t;
        if (_obj != null)
            _obj = null;
        _num = n;
        _num2 = 0;
        _num3 = 0;
        _num4 = 0;
    }

    public void SetBool(bool b)
    {
        Reset();
        _num = b ? 1.0 : 0.0;
        type = Types.Bool;
    }

    public void SetStr(string? s)
    {
        Reset();
        _obj = s;
        type = Types.String;
    }

    public void SetObj(object? o, IType? type)
    {
        _num = 0;
        _num2 = 0;
        _num3 = 0;
        _num4 = 0;
        _obj = o;
        this.type = type;
    }

    public void ValueCopyFrom(Val o)
    {
        type = o.type;
        _num = o._num;
        _obj = o._obj;
        _num2 = o._num2;
        _num3 = o._num3;
        _num4 = o._num4;
    }

    public Val CloneValue()
    {
        var v = New(vm);
        v.ValueCopyFrom(this);
        var o = v._obj;
        if (o != null)
            RetainPayload(o);
        return v;
    }

    // The two common moves, spelled out: values move on and off stacks all the time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Retain()
    {
        var o = _obj;
        if (o != null)
            RetainPayload(o);
        RefCount.Retain(ref _refs);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Release()
    {
        var o = _obj;
        if (o != null)
            ReleasePayload(o);
        if (RefCount.Release(ref _refs))
            Del(this);
    }

    // Lists and texts are the common payloads: an exact class test settles them before the general
    // interface test, which has to search the payload class's interfaces.
    static void RetainPayload(object o)
    {
        if (o.GetType() == typeof(ValList))
            Unsafe.As<ValList>(o).Retain();
        else if (o.GetType() != typeof(string) && o is IValRefcounted rc)
            rc.Retain();
    }

    static void ReleasePayload(object o)
    {
        if (o.GetType() == typeof(ValList))
            Unsafe.As<ValList>(o).Release();
        else if (o.GetType() != typeof(string) && o is IValRefcounted rc)
            rc.Release();
    }

    public void RefMod(RefOp op)
    {
        var o = _obj;
        if (o != null)
        {
            if ((op & RefOp.USR_INC) != 0)
                RetainPayload(o);
            else if ((op & RefOp.USR_DEC) != 0)
                ReleasePayload(o);
        }

        if ((op & RefOp.INC) != 0)
            RefCount.Retain(ref _refs);
        else if ((op & RefOp.DEC) != 0 && RefCount.Release(ref _refs))
            Del(this);
    }

    public static void Del(Val v)
    {
        if (v._refs != 0)
            throw new Exception("Deleting invalid object, refs " + v._refs);
        v._refs = -1;
        v.vm.vals_pool.Put(v, with_counts: true);
    }

    public bool IsValueEqual(Val o)
    {
        // Numbers compare as doubles (so NaN never equals itself); the type is deliberately ignored.
        if (_num != o._num || _num2 != o._num2 || _num3 != o._num3 || _num4 != o._num4)
            return false;
        return _obj != null ? _obj.Equals(o._obj) : o._obj == null;
    }

    public int GetValueHashCode()
    {
        return NumHash(_num) ^ NumHash(_num2) ^ NumHash(_num3) ^ NumHash(_num4) ^ (_obj?.GetHashCode() ?? 0);
    }

    const long ExpBits = 0x7FF0000000000000L;

    // Both zeros hash as the zero pattern and every NaN as +infinity, so values equal by IsValueEqual hash alike.
    static int NumHash(double d)
    {
        long bits = BitConverter.DoubleToInt64Bits(d);
        if (((bits - 1) & ExpBits) == ExpBits)
            bits &= ExpBits;
        return (int)bits ^ (int)(bits >> 32);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(type != null ? "(" + type.GetName() + ")" : "(?)");
        sb.Append(" num:").Append(_num.ToString(CultureInfo.InvariantCulture));
        sb.Append(" num2:").Append(_num2.ToString(CultureInfo.InvariantCulture));
        sb.Append(" num3:").Append(_num3.ToString(CultureInfo.InvariantCulture));
        sb.Append(" num4:").Append(_num4.ToString(CultureInfo.InvariantCulture));
        sb.Append(" obj:").Append(_obj?.ToString());
        sb.Append(" obj.type:").Append(_obj?.GetType().Name);
        sb.Append(" (refs:").Append(_refs).Append(')');
        return sb.ToString();
    }
}
