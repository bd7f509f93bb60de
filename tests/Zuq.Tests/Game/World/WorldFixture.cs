using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using drosk;
using DroskAsm;
using ecs;
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Logs;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Bindings;
using Zuq.Tests.Engine;
using Zuq.Tests.Script;

namespace Zuq.Tests.Game.World;

/// <summary>
/// The unit world with scripts, end to end, on a headless engine (with the windows the lists open): a script machine over a registry, modules
/// assembled from text (calling natives by name), and the world with both system lists built through the
/// world's seam as a level load builds them. Nothing runs by itself: <see cref="Run"/> runs the per-frame
/// list, <see cref="RunFixed"/> the fixed-step one, on a clock the test sets.
/// <para>
/// The registry is a small one by default: the classes "ecs.Entity", "Vector3", "Quaternion", "Color" and
/// "ConfAbility" (the <see cref="DROSK_Types"/> handles are set from them), a few of the game's own natives
/// (Wait, Throw, Warn and Debug, and the query natives <c>ecs.filters.GetUnits(party, target_pos, radius)</c>,
/// <c>Combat_FindTarget(agent)</c> and <c>WaitDamage(agent)</c>: each makes its request entity, waits
/// (RUNNING) until the request has <see cref="DoneTag"/>, pushes the results and destroys the request when
/// its block ends), and the fixture's <c>Seen(v)</c>, which records what a script hands it in
/// <see cref="Seen"/>. With <c>registry: true</c> it is the game's whole registry instead, and <c>Seen</c>
/// comes after its natives. Either way <c>declare</c> adds natives or classes of a test's own.
/// </para>
/// <para>
/// With <c>game: true</c> (the game's registry too) the world hangs on the game facade as in a level of the
/// game: a <see cref="Ormsand.Zuq.G"/> of its own whose machine is <see cref="VM"/>, whose configs are the
/// given ones and whose <c>ECS</c> is <see cref="Holder"/>, and the world's seam is the game's, so natives
/// reach the world, the machine and the configs through <c>G</c>. <see cref="Host"/> then only mirrors
/// what the fixture set up. <see cref="Call"/>, <see cref="One"/> and <see cref="Fails"/> run a function
/// of module "m" as a plain fiber of the machine, for natives called outside script entities.
/// </para>
/// <para>
/// The seam, the type handles and the log listeners are process-wide: tests using it join
/// <c>GameCollection</c>. Disposing puts them back.
/// </para>
/// <code>
/// using var fx = new WorldFixture();
/// fx.Module("""
///     func main(self ecs.Entity) void locals 1
///       InitFrame 1
///       ArgVar 0
///       GetVar 0
///       CallNative Seen 1
///       Return
///     end
///     """);
/// var unit = fx.NewEntity();
/// var script = fx.Start("main", fx.Arg(unit));
/// fx.Run();
/// Assert.Equal(unit, fx.Seen[0].Entity);
/// </code>
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public readonly TestEngine Engine;
    public readonly Types Types;
    public readonly NativeTable Natives;
    public readonly AsmLoader Loader;
    public readonly VM VM;
    public readonly FixedWorldHost Host;
    public readonly ECS Holder;

    /// <summary>The game facade of a fixture made with <c>game: true</c>; null otherwise.</summary>
    public readonly G? Game;

    /// <summary>The warnings and errors logged while the fixture lives, each line as the log writes it (time and counters first).</summary>
    public readonly List<string> Warnings = new();
    public readonly List<string> Errors = new();

    /// <summary>What scripts handed to <c>Seen(v)</c>, in order.</summary>
    public readonly List<SeenValue> Seen = new();

    private readonly IDisposable _seam;
    private readonly Action<string>? _oldWarn, _oldError;
    private readonly Dictionary<FieldInfo, object?> _oldHandles = new();

    /// <param name="registry">The game's whole registry instead of the small one.</param>
    /// <param name="configs">The config store the systems get; none by default.</param>
    /// <param name="declare">Declares more into the registry (after the fixture's own natives).</param>
    /// <param name="extra">Systems of the test's own, after the per-frame list's.</param>
    /// <param name="game">The game's registry, and the world held by a game facade of its own.</param>
    public WorldFixture(bool registry = false, Configs? configs = null, Action<Types>? declare = null, IEcsSystem[]? extra = null, bool game = false)
    {
        registry |= game;
        foreach (var handle in typeof(DROSK_Types).GetFields(BindingFlags.Public | BindingFlags.Static))
            _oldHandles[handle] = handle.GetValue(null);
        _oldWarn = Log.OnWarn;
        _oldError = Log.OnError;
        Log.OnWarn = line => Warnings.Add(line.TrimEnd('\n'));
        Log.OnError = line => Errors.Add(line.TrimEnd('\n'));

        Engine = new TestEngine();
        // The per-frame list opens the floating-text window when it starts.
        WorldListRig.InstallWindows(Engine);
        FrameTime = 0.1f;
        if (registry)
        {
            Types = BindingsRegistry.Registered();
            int first = Types.gindex.Count;
            DeclareSeen(Types, Seen);
            declare?.Invoke(Types);
            Natives = NativeTable.Parse(File.ReadAllText(ShippedNatives.Path) + Rows(Types, first));
        }
        else
        {
            Types = SmallRegistry(Seen, declare);
            Natives = NativeTable.Parse(Rows(Types, 0), "<world fixture natives>");
        }
        Loader = new AsmLoader(Types, Natives);
        VM = new VM(Types, Loader);

        Host = new FixedWorldHost { Configs = configs, VM = VM };
        if (game)
        {
            // Its start-up waits for the game scene, which never comes: nothing but what is set here is there.
            Game = new SceneObject("G").AddComponent<G>();
            Game.VM = VM;
            Game.Configs = configs;
            Game.ECS = Holder = Game.GetComponent<ECS>()!;
            _seam = WorldHost.Use(GameWorldHost.Instance);
        }
        else
        {
            Holder = new SceneObject("ECS").AddComponent<ECS>();
            _seam = WorldHost.Use(Host);
        }
        _extra = extra ?? [];
        Holder.Init(_extra);
        Host.World = Holder.World;
    }

    private readonly IEcsSystem[] _extra;

    /// <summary>
    /// Builds the world and both lists again as the next level load does (<see cref="ECS.Init()"/>, which
    /// ends the one before): what the test put in the scene since (spawn points) is spawned now. A failure
    /// comes out of here and leaves what was built for the next rebuild or the disposal.
    /// </summary>
    public void Rebuild()
    {
        try
        {
            Holder.Init(_extra);
        }
        finally
        {
            Host.World = Holder.World;
        }
    }

    /// <summary>The game facade of a fixture made with <c>game: true</c>.</summary>
    public G G => Game ?? throw new InvalidOperationException("this fixture runs without the game facade");

    public EcsWorld World => Holder.World ?? throw new InvalidOperationException("the world was cleaned up");

    public SystemList UpdateSystems => Holder.UpdateSystems ?? throw new InvalidOperationException("the world was cleaned up");

    public SystemList FixedUpdateSystems => Holder.FixedUpdateSystems ?? throw new InvalidOperationException("the world was cleaned up");

    // ----- modules -----

    /// <summary>Adds a module (its text with the header line) to those the machine loads by name; nothing is loaded yet.</summary>
    public WorldFixture Load(string source)
    {
        Loader.Add(source);
        return this;
    }

    /// <summary>Adds a module "m" holding <paramref name="body"/>.</summary>
    public WorldFixture Module(string body) => Load("module m\n" + body);

    /// <summary>The entry point of function <paramref name="fn"/> of module <paramref name="module"/>.</summary>
    public static ConfDROSK Conf(string fn, string module = "m") => new() { module = module, fn = fn };

    // ----- entities and scripts -----

    public Entity NewEntity() => World.NewEntity();

    /// <summary>A new value holding the entity, as the world hands entities to scripts.</summary>
    public Val Arg(Entity e) => DROSK_Entity.ToVal(e);

    public Val Arg(double n) => Val.NewFlt(VM, n);

    public Val Arg(string s) => Val.NewStr(VM, s);

    public Val Arg(Vector3 vec)
    {
        var v = Val.New(VM);
        DROSK_Vector3.Encode(v, vec);
        return v;
    }

    /// <summary>
    /// A script entity running <paramref name="fn"/> of module "m" with <paramref name="args"/>, as the
    /// world starts scripts (<see cref="drosk.Script.Request(ConfDROSK, Val[])"/>); nothing is ticked yet.
    /// </summary>
    public Entity Start(string fn, params Val[] args) => Start(Conf(fn), fixedStep: false, args);

    /// <summary>As <see cref="Start(string, Val[])"/>; with <paramref name="fixedStep"/> the fixed-step list runs it.</summary>
    public Entity Start(ConfDROSK conf, bool fixedStep, params Val[] args)
    {
        var e = World.NewEntity();
        if (fixedStep)
            e.Get<FixedUpdateTag>();
        e.Get<RunScript>();
        var fb = drosk.Script.Request(conf, args);
        e.Get<RunScript>().script = fb;
        return e;
    }

    /// <summary>The fiber a script entity holds.</summary>
    public static VM.Fiber? FiberOf(Entity e) => e.Has<RunScript>() ? e.Get<RunScript>().script : null;

    /// <summary>The live script entities of the world.</summary>
    public int ScriptEntities => Holder.World is { IsDestroyed: false } w ? w.GetFilter<Inc<RunScript>>().Count : 0;

    /// <summary>The fibers the world's script entities hold that have not ended.</summary>
    public int LiveFibers
    {
        get
        {
            if (Holder.World is not { IsDestroyed: false } w)
                return 0;
            int n = 0;
            foreach (var e in w.GetFilter<Inc<RunScript>>())
                if (e.Get<RunScript>().script is { } fb && !fb.IsStopped())
                    n++;
            return n;
        }
    }

    // ----- the clock and the lists -----

    /// <summary>The duration of a frame (the engine's scaled delta time); 0.1 s to begin with.</summary>
    public float FrameTime
    {
        get => (float)Engine.Host.TimeState.Delta;
        set => Engine.Host.TimeState.Delta = value;
    }

    /// <summary>The game time at the start of the frame.</summary>
    public float GameTime
    {
        get => (float)Engine.Host.TimeState.Elapsed;
        set => Engine.Host.TimeState.Elapsed = value;
    }

    /// <summary>Runs the per-frame list <paramref name="frames"/> times, the game time going on by <see cref="FrameTime"/> after each.</summary>
    public void Run(int frames = 1)
    {
        var clock = Engine.Host.TimeState;
        for (int i = 0; i < frames; i++)
        {
            UpdateSystems.Run();
            clock.Elapsed += clock.Delta;
            clock.FrameCount++;
        }
    }

    /// <summary>Runs the fixed-step list <paramref name="steps"/> times, inside a fixed step as the engine runs one.</summary>
    public void RunFixed(int steps = 1)
    {
        var clock = Engine.Host.TimeState;
        for (int i = 0; i < steps; i++)
        {
            clock.InFixedStep = true;
            try
            {
                FixedUpdateSystems.Run();
            }
            finally
            {
                clock.InFixedStep = false;
            }
            clock.FixedElapsed += clock.FixedDelta;
        }
    }

    /// <summary>Ends the world as the next level load does (<see cref="ECS.Cleanup"/>): from then on there is no unit world.</summary>
    public void Cleanup()
    {
        Holder.Cleanup();
        Host.World = Holder.World;
    }

    // ----- plain fibers -----

    /// <summary>Loads module "m" and starts its function <paramref name="fn"/> as a plain fiber of the machine; nothing is ticked yet.</summary>
    public VM.Fiber Fiber(string fn, params Val[] args)
    {
        Assert.True(VM.LoadModule("m"), "module m did not load");
        return Vms.Start(VM, fn, args);
    }

    /// <summary>Ticks a plain fiber to its end; the number of ticks it took.</summary>
    public int RunToEnd(VM.Fiber fb) => Vms.RunToEnd(VM, fb);

    /// <summary>Runs <paramref name="fn"/> of module "m" to its end as a plain fiber; its results, bottom first.</summary>
    public List<Val> Call(string fn, params Val[] args)
    {
        Assert.True(VM.LoadModule("m"), "module m did not load");
        return Vms.Run(VM, fn, args);
    }

    /// <summary>As <see cref="Call"/> for a function with one result.</summary>
    public Val One(string fn, params Val[] args) => Assert.Single(Call(fn, args));

    /// <summary>Runs <paramref name="fn"/> as a plain fiber and gives the script error it ends with; the failed fiber is stopped, so its frames go back.</summary>
    public VM.Error Fails(string fn, params Val[] args)
    {
        var fb = Fiber(fn, args);
        var e = Assert.Throws<VM.Error>(() => RunToEnd(fb));
        VM.Stop(fb);
        return e;
    }

    /// <summary>Every pooled object of the machine is back in its pool (values: all but <paramref name="held_vals"/>), fibers too.</summary>
    public void AssertBalanced(int held_vals = 0)
    {
        Vms.AssertBalanced(VM, held_vals);
        Assert.Equal(VM.fibers_pool.miss, VM.fibers_pool.Free);
    }

    public void Dispose()
    {
        try
        {
            Holder.Cleanup();
        }
        finally
        {
            _seam.Dispose();
            Engine.Dispose();
            Log.OnWarn = _oldWarn;
            Log.OnError = _oldError;
            foreach (var (handle, value) in _oldHandles)
                handle.SetValue(null, value);
        }
    }

    // ----- the registry -----

    private static Types SmallRegistry(List<SeenValue> seen, Action<Types>? declare)
    {
        var types = new Types();
        var ecsNs = types.ns.Nest("ecs");
        ecsNs.Define(new ClassSymbolNative("Entity"));
        foreach (var name in new[] { "Vector3", "Quaternion", "Color", "ConfAbility" })
            types.ns.Define(new ClassSymbolNative(name));

        Func(types, types.ns, "Wait", "void", FunctionLibrary.Wait, "sec:float");
        Func(types, types.ns, "Throw", "void", FunctionLibrary.Throw, "msg:string");
        Func(types, types.ns, "Warn", "void", FunctionLibrary.Warn, "msg:string");
        Func(types, types.ns, "Debug", "void", FunctionLibrary.Debug, "msg:string");
        // A list typed with the generic array handle, as the bindings' list results are.
        Func(types, ecsNs.Nest("filters"), "GetUnits", "any", QueryNatives.ecs__filters__GetUnits, "party:int", "target_pos:Vector3", "radius:float");
        Func(types, types.ns, "Combat_FindTarget", "ecs.Entity", QueryNatives.Combat_FindTarget, "agent:ecs.Entity");
        Func(types, types.ns, "WaitDamage", "ecs.Entity", QueryNatives.WaitDamage, "agent:ecs.Entity");
        DeclareSeen(types, seen);
        declare?.Invoke(types);

        // Every handle whose name the registry holds (the classes above, "any", and whatever declare added).
        foreach (var handle in typeof(DROSK_Types).GetFields(BindingFlags.Public | BindingFlags.Static))
            handle.SetValue(null, types.T(handle.Name["Type_".Length..].Replace("__", ".", StringComparison.Ordinal)).Get());
        DROSK_Types.Type_GenericArray = new GenericArrayTypeSymbol(new Proxy<IType>());
        return types;
    }

    /// <summary>A native of <paramref name="ns"/>; types (as "name:type" for the arguments) are looked up in <paramref name="types"/> when first needed.</summary>
    public static void Func(Types types, Namespace ns, string name, string ret, FuncSymbolNative.Cb cb, params string[] args) =>
        ns.Define(new FuncSymbolNative(name, types.T(ret), cb,
            args.Select(a => new FuncArgSymbol(a[..a.IndexOf(':')], types.T(a[(a.IndexOf(':') + 1)..]), false)).ToArray()));

    private static void DeclareSeen(Types types, List<SeenValue> seen) =>
        Func(types, types.ns, "Seen", "void", (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
        {
            var v = frm.stack.Pop();
            seen.Add(SeenValue.Of(v));
            v.Release();
            return null;
        }, "v:any");

    /// <summary>The natives table rows of every native defined from <paramref name="first"/> on.</summary>
    private static string Rows(Types types, int first)
    {
        var sb = new StringBuilder("\n");
        for (int i = first; i < types.gindex.Count; i++)
        {
            var f = (FuncSymbolNative)types.gindex[i];
            var args = f.members.Count == 0 ? "-" : string.Join(", ", Enumerable.Range(0, f.members.Count).Select(k => "a" + k.ToString(CultureInfo.InvariantCulture) + ":any"));
            sb.Append(CultureInfo.InvariantCulture, $"{i}\t{f.GetFullPath()}\tany\t{args}\t{f.def_args_num}\t-\n");
        }
        return sb.ToString();
    }
}

/// <summary>A value a script handed to <c>Seen</c>: its script type's name, its numbers and its object (or text).</summary>
/// <param name="Items">The elements of a list, each seen the same way.</param>
internal sealed record SeenValue(string? Type, double Num, double Num2, double Num3, double Num4, object? Obj, string? Str, IReadOnlyList<SeenValue>? Items)
{
    public static SeenValue Of(Val v) => new(v.type?.GetName(), v._num, v._num2, v._num3, v._num4, v._obj is string ? null : v._obj, v._obj as string,
        v._obj is ValList l ? Enumerable.Range(0, l.Count).Select(i => Of(l[i])).ToList() : null);

    /// <summary>The value read as an entity.</summary>
    public Entity Entity => Obj is EcsWorld w ? new Entity(DroskConvert.ToInt32(Num), (ushort)DroskConvert.ToInt32(Num2), w) : Entity.Null;

    public Vector3 Vector => new((float)Num, (float)Num2, (float)Num3);
}
