using System.Text;

namespace drosk;

/// <summary>The helpers through which the machine and natives move values on and off stacks.</summary>
public static partial class Extensions
{
    public static Val PopRelease(this FixedStack<Val> stack)
    {
        var v = stack.Pop();
        v.Release();
        return v;
    }

    public static void PushRetain(this FixedStack<Val> stack, Val v)
    {
        v.Retain();
        stack.Push(v);
    }

    /// <summary>
    /// Stores v's contents into slot idx, keeping the slot's value object so that everything sharing it
    /// (captured values, references) sees the new contents. Every holder of the old value moves its payload
    /// reference to the new payload.
    /// </summary>
    public static void Assign(this FixedStack<Val> stack, VM vm, int idx, Val v)
    {
        var old = stack[idx];
        if (old != null)
        {
            // Plain numbers and texts carry no counted payload: nothing moves between holders.
            if (old._obj is IValRefcounted || v._obj is IValRefcounted)
            {
                for (int i = 0; i < old._refs; ++i)
                {
                    v.RefMod(RefOp.USR_INC);
                    old.RefMod(RefOp.USR_DEC);
                }
            }
            old.ValueCopyFrom(v);
        }
        else
        {
            var nv = Val.New(vm);
            nv.ValueCopyFrom(v);
            nv.RefMod(RefOp.USR_INC);
            stack[idx] = nv;
        }
    }

    public static Stream ToStream(this string text)
    {
        return new MemoryStream(new UTF8Encoding(false).GetBytes(text));
    }

    public static long CopyTo(Stream src, Stream dst)
    {
        var buf = new byte[8192];
        long total = 0;
        while (true)
        {
            int want = buf.Length;
            if (src.CanSeek)
            {
                long left = src.Length - src.Position;
                if (left < want)
                    want = (int)Math.Max(left, 0);
                if (want == 0)
                    break;
            }
            int n = src.Read(buf, 0, want);
            if (n <= 0)
                break;
            dst.Write(buf, 0, n);
            total += n;
        }
        return total;
    }
}
