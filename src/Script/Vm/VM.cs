namespace drosk;

/// <summary>Status of a step, a fiber, a coroutine or a native call.</summary>
public enum Drox
{
    NONE = 0,
    SUCCESS = 1,
    FAILURE = 2,
    RUNNING = 3,
}

/// <summary>Something a fiber waits on; ticked until it reports SUCCESS or FAILURE.</summary>
public interface ICoroutine
{
    void Tick(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ref Drox status);
    void Cleanup(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames);
}

// The machine's core. This file holds only what values, symbols and natives need of it: the owning machine of
// pooled values, the frame a native is called with, function values, the shared null value and defaults.
// Dispatch, fibers and module loading are built on top of it.
public partial class VM
{
    public const int MAX_STACK = 32;
    public const int MAX_LOCALS = 64;

    public readonly Types types;
    public readonly Val null_val;
    public readonly CoroutinePool coro_pool = new();

    public VM(Types? types = null)
    {
        this.types = types ?? new Types();
        null_val = new Val(this);
        null_val.SetObj(null, Types.Any);
        null_val._refs = 1;
    }

    /// <summary>The shared null value, with one more reference for the caller.</summary>
    public Val Null
    {
        get
        {
            null_val.Retain();
            return null_val;
        }
    }

    public Val MakeDefaultVal(IType? type)
    {
        var v = Val.New(this);
        if (ReferenceEquals(type, Types.Int))
            v.SetNum(0);
        else if (ReferenceEquals(type, Types.Float))
            v.SetFlt(0);
        else if (ReferenceEquals(type, Types.String))
            v.SetStr("");
        else if (ReferenceEquals(type, Types.Bool))
            v.SetBool(false);
        else
            v.SetObj(null, type);
        return v;
    }

    /// <summary>Fills a new instance of a class.</summary>
    public delegate void ClassCreator(Frame frm, ref Val data, IType type);

    public partial class Frame
    {
        public int refs;
        public readonly VM vm;
        public readonly FixedStack<Val> locals = new(MAX_LOCALS);
        public readonly FixedStack<Val> stack = new(MAX_STACK);

        public Frame(VM vm)
        {
            this.vm = vm;
        }
    }

    public partial struct FrameContext
    {
        public Frame frame;
        public bool is_call;
        public int min_ip;
        public int max_ip;
    }

    /// <summary>The payload of a function value.</summary>
    public partial class FuncPtr : IValRefcounted
    {
        public int refs;
        public readonly VM vm;
        public FuncSymbolNative? native;

        public FuncPtr(VM vm)
        {
            this.vm = vm;
        }

        public void Retain() => RefCount.Retain(ref refs);

        public void Release() => RefCount.Release(ref refs);
    }
}
