using System.Globalization;
using drosk;
using DroskAsm;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Engine.Headless;
using Zuq.Tests.Game.Start;
using Zuq.Tests.Script;

namespace Zuq.Tests.Bindings;

/// <summary>
/// A machine over the registered bindings whose modules are assembled from text here, calling natives by
/// name, on a headless engine. With the game (the default), the whole game is started on it first (shipped
/// content, windows and camera rig set up, the first level loaded) and <see cref="G"/>'s machine is replaced
/// by this one, over the registry the start-up registered. Without it the engine is bare: only the
/// registry, the machine and the engine clock, for natives that reach nothing of the game. Either way the
/// registry is the one <see cref="DROSK_Types"/> was filled from, so tests using the rig join
/// <c>GameCollection</c>.
/// </summary>
internal sealed class BindingsRig : IDisposable
{
    private readonly GameRig? _game;
    private readonly G? _g;
    public readonly EngineHost Host;
    public readonly Types Types;
    public readonly VM VM;
    private readonly AsmLoader _loader;
    private readonly string? _dataDir;

    public BindingsRig(bool game = true)
    {
        if (game)
        {
            _game = new GameRig();
            _g = _game.Start();
            Host = _game.Host;
            Types = _g.VM!.types;
        }
        else
        {
            _dataDir = GameRig.NewDataDir();
            Host = new EngineHost(new HeadlessBackend(HeadlessBackend.DefaultStep), new EngineOptions { DataDir = _dataDir });
            Host.MakeCurrent();
            Types = BindingsRegistry.Registered();
        }
        _loader = new AsmLoader(Types, ShippedNatives.Table);
        VM = new VM(Types, _loader);
        if (_g != null)
            _g.VM = VM;
    }

    public GameRig Game => _game ?? throw new InvalidOperationException("this rig runs without the game");

    public G G => _g ?? throw new InvalidOperationException("this rig runs without the game");

    /// <summary>Assembles and loads a module (its header line included).</summary>
    public void Load(string source)
    {
        _loader.Add(source);
        string name = Assembler.ModuleNameOf(source);
        Assert.True(VM.LoadModule(name), "module " + name + " did not load");
    }

    /// <summary>A module "m" holding <paramref name="body"/>.</summary>
    public BindingsRig Module(string body)
    {
        Load("module m\n" + body);
        return this;
    }

    /// <summary>Loads a module "m" with one function f() any holding <paramref name="code"/> (which ends in a return).</summary>
    public BindingsRig Func(string code, int locals = 1) => Module($"""
        func f() any locals {locals}
          InitFrame {locals}
          {code.Replace("\n", "\n  ")}
        end
        """);

    /// <summary>Loads a module "m" whose get(r) reads member <paramref name="idx"/> of r and set(r, x) writes x into it.</summary>
    public BindingsRig Accessors(int idx) => Module($"""
        func get(r any) any locals 1
          InitFrame 1
          ArgVar 0
          GetVar 0
          GetAttr {idx}
          ReturnVal 1
        end
        func set(r any, x any) void locals 2
          InitFrame 2
          ArgVar 0
          ArgVar 1
          GetVar 1
          GetVar 0
          SetAttr {idx}
          Return
        end
        """);

    /// <summary>A new value holding the host object <paramref name="o"/>, typed with the class of that name.</summary>
    public Val Obj(object? o, string type) => Val.NewObj(VM, o, Types.T(type).Get() ?? throw new ArgumentException("no type " + type));

    /// <summary>A new value holding <paramref name="vec"/>.</summary>
    public Val Vec(System.Numerics.Vector3 vec)
    {
        var v = Val.New(VM);
        Ormsand.DROSK_Vector3.Encode(v, vec);
        return v;
    }

    public VM.Fiber Start(string path = "f", params Val[] args) => Vms.Start(VM, path, args);

    /// <summary>Ticks the fiber to its end; the number of ticks it took.</summary>
    public int RunToEnd(VM.Fiber fb) => Vms.RunToEnd(VM, fb);

    /// <summary>Runs a function to its end and gives its results, bottom first.</summary>
    public List<Val> Run(string path = "f", params Val[] args) => Vms.Run(VM, path, args);

    /// <summary>Runs a function that returns one value.</summary>
    public Val One(string path = "f", params Val[] args) => Vms.One(VM, path, args);

    /// <summary>Runs f and gives the script error it ends with.</summary>
    public VM.Error Fails(string path = "f") => Assert.Throws<VM.Error>(() => RunToEnd(Start(path)));

    /// <summary>The engine's frame duration, which the clock natives and waits read.</summary>
    public double FrameTime
    {
        get => Host.TimeState.Delta;
        set => Host.TimeState.Delta = value;
    }

    public void AssertBalanced(int held_vals = 0) => Vms.AssertBalanced(VM, held_vals);

    public void Dispose()
    {
        if (_game != null)
        {
            _game.Dispose();
            return;
        }
        Host.Dispose();
        GameRig.DeleteDir(_dataDir!);
    }

    /// <summary>Runs <paramref name="code"/>, which leaves one value, on a rig without the game; the value as <see cref="Show"/> gives it.</summary>
    public static string Eval(string code)
    {
        using var rig = new BindingsRig(game: false);
        string shown = Show(rig.Func(code + "\nReturnVal 1").One());
        // The fiber keeps its result until it is reused.
        rig.AssertBalanced(held_vals: 1);
        return shown;
    }

    /// <summary>
    /// A value as its script type and contents: a vector, rotation or colour by its components in single
    /// precision, a number as the double it holds.
    /// </summary>
    public static string Show(Val v)
    {
        static string F(double n) => ((float)n).ToString("R", CultureInfo.InvariantCulture);
        string type = v.type?.GetName() ?? "?";
        return type switch
        {
            "Vector3" => $"Vector3({F(v._num)}, {F(v._num2)}, {F(v._num3)})",
            "Quaternion" or "Color" => $"{type}({F(v._num)}, {F(v._num2)}, {F(v._num3)}, {F(v._num4)})",
            "string" => "string:" + v.str,
            _ => type + ":" + Num(v._num),
        };
    }

    /// <summary>
    /// The text of a function <paramref name="fn"/> that passes its <paramref name="args"/> arguments to the
    /// native <paramref name="native"/> in order and returns its one result, or nothing when it has none.
    /// </summary>
    public static string Passing(string fn, string native, int args, bool result = false) =>
        CallingNative(fn, result ? "any" : "void", native, args, "", result ? "ReturnVal 1" : "Return");

    /// <summary>
    /// The text of a function <paramref name="fn"/> of <paramref name="args"/> arguments with the result
    /// type <paramref name="ret"/> that calls <paramref name="native"/> with them in order (<paramref name="defaults"/>
    /// naming the defaults left out, as "+d0+d1") and then runs the lines of <paramref name="after"/>.
    /// </summary>
    public static string CallingNative(string fn, string ret, string native, int args, string defaults, string after)
    {
        var sb = new System.Text.StringBuilder();
        int locals = Math.Max(args, 1);
        sb.Append($"func {fn}(").Append(string.Join(", ", Enumerable.Range(0, args).Select(i => $"a{i} any")))
          .Append($") {ret} locals {locals}\n  InitFrame {locals}\n");
        for (int i = 0; i < args; ++i)
            sb.Append($"  ArgVar {i}\n");
        for (int i = 0; i < args; ++i)
            sb.Append($"  GetVar {i}\n");
        sb.Append($"  CallNative {native} {args}{defaults}\n");
        foreach (var line in after.Split('\n'))
            sb.Append("  ").Append(line).Append('\n');
        return sb.Append("end\n").ToString();
    }

    // Script text for values.

    public static string Num(double n) => n.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The lines that push NewVector3(x, y, z).</summary>
    public static string V(double x, double y, double z) => $"Constant {Num(x)}\nConstant {Num(y)}\nConstant {Num(z)}\nCallNative NewVector3 3";

    /// <summary>The lines that push NewColor(r, g, b, a).</summary>
    public static string C(double r, double g, double b, double a) =>
        $"Constant {Num(r)}\nConstant {Num(g)}\nConstant {Num(b)}\nConstant {Num(a)}\nCallNative NewColor 4";
}
