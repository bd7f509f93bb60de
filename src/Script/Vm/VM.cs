namespace drosk;

/// <summary>Status of a step, a fiber, a coroutine or a native call.</summary>
public enum Drox
{
    NONE = 0,
    SUCCESS = 1,
    FAILURE = 2,
    RUNNING = 3,
}

/// <summary>
/// How far the machine goes to run code fast. Every tier gives the same results, failures, failing ips and
/// reference counts; the lower ones serve debugging and checking the higher ones against.
/// </summary>
public enum ExecTier
{
    /// <summary>One instruction at a time, each a dispatch step of its own (<see cref="VM.ExecuteOnce"/>).</summary>
    Stepwise,
    /// <summary>The dispatch loop with its in-frame and number fast paths.</summary>
    Interpreter,
    /// <summary>The interpreter, and functions that run often translated to .NET code.</summary>
    Compiled,
}

/// <summary>Something a fiber waits on; ticked until it reports SUCCESS or FAILURE.</summary>
public interface ICoroutine
{
    void Tick(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames, ref Drox status);
    void Cleanup(VM.Frame frm, ref int ip, FixedStack<VM.FrameContext> frames);
}

/// <summary>
/// The Drosk virtual machine: the registry of loaded modules, the pools of its runtime objects and the
/// fibers, cooperative script threads advanced one tick at a time.
/// </summary>
public partial class VM : INamedResolver
{
    public const int MAX_STACK = 32;
    public const int MAX_LOCALS = 64;
    public const int MAX_IP = 0x7FFFFFFF;
    public const int STOP_IP = 0x7FFFFFFE;

    /// <summary>The program of native fibers' frames: a lone Return.</summary>
    public static readonly byte[] RETURN_BYTES = [(byte)Opcodes.Return];

    public readonly Dictionary<string, CompiledModule> modules = new(StringComparer.Ordinal);
    // Registration order, which name lookups across modules follow.
    readonly List<CompiledModule> modules_order = new();
    public readonly HashSet<string> loading_modules = new(StringComparer.Ordinal);
    public readonly Types types;
    public int fibers_ids;
    public readonly List<Fiber> fibers = new();
    public Fiber? last_fiber;
    public readonly IModuleLoader? loader;
    public readonly CoroutinePool coro_pool = new();
    public readonly Frame init_frame;
    // What every fiber's context stack stands on: a frame that never runs, holds nothing and is never let go.
    // A fiber's own frames sit above it, so a tick runs down to it and no further.
    internal readonly Frame floor;
    public readonly Val null_val;

    /// <summary>How the machine runs code; see <see cref="ExecTier"/>.</summary>
    public ExecTier tier = ExecTier.Compiled;

    readonly Action<string> import_cb;

    public VM(Types? types = null, IModuleLoader? loader = null)
    {
        this.types = types ?? new Types();
        this.loader = loader;
        import_cb = OnImport;
        init_frame = new Frame(this) { refs = 1 };
        floor = new Frame(this) { refs = 1 };
        null_val = new Val(this);
        null_val.SetObj(null, Types.Any);
        null_val._refs = 1;
        gone = MakePlaceholder();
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

    void OnImport(string name) => LoadModule(name);

    /// <summary>
    /// Loads a module through the loader, its imports first, and registers it. An import cycle is cut at the
    /// module already being loaded. A module whose reading, preparation or initialisation fails is left
    /// neither loading nor registered, so a later load tries again.
    /// </summary>
    public bool LoadModule(string name)
    {
        if (loading_modules.Contains(name))
            return true;
        loading_modules.Add(name);
        CompiledModule? cm;
        try
        {
            cm = loader?.Load(name, this, import_cb);
        }
        finally
        {
            loading_modules.Remove(name);
        }
        if (cm == null)
            return false;
        RegisterModule(cm);
        return true;
    }

    public void RegisterModule(CompiledModule cm)
    {
        if (modules.ContainsKey(cm.name))
            return;
        modules.Add(cm.name, cm);
        modules_order.Add(cm);
        try
        {
            Prepare(cm);
            ExecInit(cm);
        }
        catch
        {
            UnloadModule(cm.name);
            throw;
        }
    }

    void Prepare(CompiledModule cm) => PrepareMembers(cm.ns.members);

    void PrepareMembers(SymbolsStorage members)
    {
        for (int i = 0; i < members.Count; ++i)
        {
            var s = members[i];
            if (s is ClassSymbol cs)
            {
                if (cs._vtable == null)
                {
                    cs.UpdateVTable();
                    foreach (var f in cs._vtable!.Values)
                        if (f is FuncSymbolScript fss)
                            PrepareFuncSymbol(fss);
                }
            }
            else if (s is FuncSymbolScript fs)
            {
                PrepareFuncSymbol(fs);
            }

            if (s is Namespace ns)
                PrepareMembers(ns.members);
            else if (s is ISymbolsStorageAccess sa)
                PrepareMembers(sa.GetSymbolsStorage());
        }
    }

    void PrepareFuncSymbol(FuncSymbolScript fs)
    {
        if (fs._module != null)
            return;
        if (!modules.TryGetValue(fs._module_name, out var m))
            throw new KeyNotFoundException("Module of function '" + fs.name + "' is not registered: " + fs._module_name);
        fs._module = m;
        if (fs is FuncSymbolScriptImported imp)
        {
            var target = m.ns.ResolveSymbolByPath(imp._full_path) as FuncSymbolScript
                ?? throw new KeyNotFoundException("Imported function not found: " + imp._full_path + " in " + m.name);
            imp.ip_addr = target.ip_addr;
        }
    }

    public void UnloadModule(string name)
    {
        if (!modules.TryGetValue(name, out var m))
            return;
        var g = m.gvars;
        for (int i = 0; i < g.Count; ++i)
            g[i]?.Release();
        g.Clear();
        modules.Remove(name);
        modules_order.Remove(m);
    }

    public void UnloadModules()
    {
        var names = new List<string>(modules.Keys);
        foreach (var n in names)
            UnloadModule(n);
    }

    public INamed? ResolveNamedByPath(string path)
    {
        for (int i = 0; i < modules_order.Count; ++i)
        {
            var r = modules_order[i].ns.ResolveNamedByPath(path);
            if (r != null)
                return r;
        }
        return null;
    }

    public bool TryFindFuncAddr(string path, out FuncAddr addr)
    {
        addr = default;
        if (ResolveNamedByPath(path) is not FuncSymbolScript fs)
            return false;
        var ns = (Namespace)fs.scope!;
        addr = new FuncAddr { module = modules[ns.module_name], fs = fs, ip = fs.ip_addr };
        return true;
    }

    /// <summary>The last function of the module, visited as preparation visits them, that starts at ip.</summary>
    public static FuncSymbolScript? TryMapIp2Func(CompiledModule cm, int ip)
    {
        FuncSymbolScript? found = null;
        MapIp(cm.ns.members, ip, ref found);
        return found;
    }

    static void MapIp(SymbolsStorage members, int ip, ref FuncSymbolScript? found)
    {
        for (int i = 0; i < members.Count; ++i)
        {
            var s = members[i];
            if (s is FuncSymbolScript fs && fs.ip_addr == ip)
                found = fs;
            if (s is Namespace ns)
                MapIp(ns.members, ip, ref found);
            else if (s is ISymbolsStorageAccess sa)
                MapIp(sa.GetSymbolsStorage(), ip, ref found);
        }
    }
}
