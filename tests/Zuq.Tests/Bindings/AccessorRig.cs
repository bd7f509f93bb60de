using System.Globalization;
using System.Numerics;
using drosk;
using Ormsand;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game.World;
using Zuq.Tests.Script;

namespace Zuq.Tests.Bindings;

/// <summary>
/// Component accessors called from scripts over the world of a <see cref="WorldFixture"/> with the game's
/// registry: <see cref="Call"/> runs a script function that passes its arguments to the named native and
/// returns its result, <see cref="Do"/> one for a native without a result. The world's lists do not run
/// unless a test runs them (<see cref="Fx"/>), so one-frame events stay where the accessors put them.
/// With <c>game</c> the world hangs on a game facade as in a level, for natives that find it through the
/// game (Make).
/// </summary>
internal sealed class AccessorRig : IDisposable
{
    public readonly WorldFixture Fx;
    private readonly Dictionary<(string, int, bool), string> _fns = new();

    public AccessorRig(bool game = false) => Fx = new WorldFixture(registry: true, game: game);

    public EcsWorld World => Fx.World;

    public VM VM => Fx.VM;

    public Entity NewEntity() => Fx.NewEntity();

    /// <summary>An entity holding a <typeparamref name="T"/> (and so alive until it loses its last component).</summary>
    public Entity With<T>() where T : struct
    {
        var e = NewEntity();
        e.Get<T>();
        return e;
    }

    /// <summary>Calls <paramref name="native"/> with the arguments from a script; its one result as <see cref="Show"/> gives it.</summary>
    public string Call(string native, params Val[] args) => Show(Vms.One(VM, Fn(native, args.Length, true), args));

    /// <summary>The result value itself, which the script's fiber keeps until the machine reuses it.</summary>
    public Val Get(string native, params Val[] args) => Vms.One(VM, Fn(native, args.Length, true), args);

    /// <summary>Calls <paramref name="native"/>, which gives no result, from a script.</summary>
    public void Do(string native, params Val[] args) => Assert.Empty(Vms.Run(VM, Fn(native, args.Length, false), args));

    /// <summary>
    /// The failure a call ends with (the cause of the script error), the native's result left unread; the
    /// failed fiber is stopped, as the script systems stop one, so its frames go back to their pool.
    /// </summary>
    public Exception Fails(string native, params Val[] args)
    {
        var fb = Vms.Start(VM, Fn(native, args.Length, false), args);
        var e = Assert.Throws<VM.Error>(() => Vms.RunToEnd(VM, fb));
        VM.Stop(fb);
        return e.InnerException!;
    }

    /// <summary>The function that passes <paramref name="args"/> arguments to the native, in a module of its own.</summary>
    private string Fn(string native, int args, bool result)
    {
        if (_fns.TryGetValue((native, args, result), out var fn))
            return fn;
        fn = "c" + _fns.Count.ToString(CultureInfo.InvariantCulture);
        Fx.Loader.Add("module " + fn + "\n" + BindingsRig.Passing(fn, native, args, result));
        Assert.True(VM.LoadModule(fn));
        _fns[(native, args, result)] = fn;
        return fn;
    }

    // ----- values -----

    public Val E(Entity e) => Fx.Arg(e);

    /// <summary>An entity value as a script may hold it: the index, a generation of its own and the world.</summary>
    public Val E(Entity e, double gen)
    {
        var v = Fx.Arg(e);
        v._num2 = gen;
        return v;
    }

    /// <summary>The null entity as scripts see it: no world.</summary>
    public Val NullEntity()
    {
        var v = Val.New(VM);
        DROSK_Entity.Encode(v, Entity.Null);
        return v;
    }

    public Val N(double n) => Val.NewFlt(VM, n);

    public Val B(bool b) => Val.NewBool(VM, b);

    public Val S(string? s) => Val.NewStr(VM, s);

    public Val V(float x, float y, float z) => Fx.Arg(new Vector3(x, y, z));

    /// <summary>A value with four numbers, as a colour or a rotation travels.</summary>
    public Val Four(IType? type, double a, double b, double c, double d)
    {
        var v = Val.New(VM);
        (v._num, v._num2, v._num3, v._num4, v.type) = (a, b, c, d, type);
        return v;
    }

    public Val Col(double r, double g, double b, double a) => Four(DROSK_Types.Type_Color, r, g, b, a);

    public Val Obj(object? o, IType? type) => Val.NewObj(VM, o, type);

    // ----- showing results -----

    /// <summary>
    /// A value as its script type and contents, numbers as the exact doubles they hold: "float:0.5",
    /// "Vector3(1, 2, 0)", "Entity(3:1)" or "Entity(null)" (no world), "Transform:null" or the object's class,
    /// a list typed with the generic array handle as "[...]" of its elements (another list type first).
    /// </summary>
    public static string Show(Val v)
    {
        string type = v.type?.GetName() ?? "?";
        return type switch
        {
            "Vector3" => $"Vector3({Num(v._num)}, {Num(v._num2)}, {Num(v._num3)})",
            "Quaternion" or "Color" => $"{type}({Num(v._num)}, {Num(v._num2)}, {Num(v._num3)}, {Num(v._num4)})",
            "Entity" => v._obj is EcsWorld ? $"Entity({Num(v._num)}:{Num(v._num2)})" : "Entity(null)",
            "float" or "int" => type + ":" + Num(v._num),
            "bool" => "bool:" + (v._num == 1.0 ? "true" : "false"),
            "string" => "string:" + (v.str ?? "null"),
            _ when v._obj is ValList l => (ReferenceEquals(v.type, DROSK_Types.Type_GenericArray) ? "" : type)
                + "[" + string.Join(", ", Enumerable.Range(0, l.Count).Select(i => Show(l[i]))) + "]",
            _ => type + ":" + (v._obj?.GetType().Name ?? "null"),
        };
    }

    public static string Show(Entity e) => $"Entity({e.Index}:{e.Gen})";

    /// <summary>A host vector as an accessor's result shows it.</summary>
    public static string Show(Vector3 v) => $"Vector3({Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})";

    public static string Num(double n) => n.ToString("R", CultureInfo.InvariantCulture);

    public void Dispose() => Fx.Dispose();
}
