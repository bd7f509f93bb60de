using System.Globalization;
using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Ormsand.Config;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using Zuq.Tests.Game.World;
using Zuq.Tests.Script;

namespace Zuq.Tests.Bindings;

/// <summary>
/// The unit world over the game's registry (<see cref="WorldFixture"/> with <c>registry: true</c>) for the
/// tests of the natives and component accessors that reach it, and units that carry the engine objects
/// the natives drive. Natives are called from scripts in two ways:
/// <list type="bullet">
/// <item>functions of module "m" that a test adds (<see cref="Calling"/> writes one that hands a native's
/// results to Seen), run as plain fibers (<see cref="Fiber"/>, <see cref="RunToEnd"/>, <see cref="Fails"/>)
/// over frames that run the per-frame list (the scripts tick in it) and then the engine (agents walk,
/// tweens and animators advance), both over the same frame time (<see cref="Frame"/>);</item>
/// <item>one native at a time (<see cref="Call"/>, <see cref="Get"/>, <see cref="Do"/>,
/// <see cref="CallFails"/>), through a function that passes the arguments on and returns the result at
/// once, for natives that complete within the call.</item>
/// </list>
/// The world's lists run only when a test runs them, so one-frame events stay where the natives put them.
/// With <c>game</c> the world hangs on a game facade as in a level, for natives that find it through the
/// game (Make).
/// </summary>
internal sealed class NativesWorld : IDisposable
{
    public readonly WorldFixture Fx;
    private readonly Dictionary<(string, int, bool), string> _calls = new();

    public NativesWorld(Configs? configs = null, bool game = false)
    {
        Fx = new WorldFixture(registry: true, configs: configs, game: game);
        Fx.Engine.Backend.Step = Fx.FrameTime;
    }

    public EcsWorld World => Fx.World;

    public VM VM => Fx.VM;

    public List<SeenValue> Seen => Fx.Seen;

    public Entity NewEntity() => Fx.NewEntity();

    /// <summary>An entity holding a <typeparamref name="T"/> (and so alive until it loses its last component).</summary>
    public Entity EntityWith<T>() where T : struct
    {
        var e = NewEntity();
        e.Get<T>();
        return e;
    }

    /// <summary>Adds the module "m" holding <paramref name="body"/>.</summary>
    public NativesWorld Module(string body)
    {
        Fx.Module(body);
        return this;
    }

    /// <summary>One frame: the per-frame list (the scripts' tick), then the engine's frame; <paramref name="n"/> times.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Fx.UpdateSystems.Run();
            Fx.Engine.Frames(1);
        }
    }

    /// <summary>A plain fiber of <paramref name="fn"/>, which no script entity holds: only the test ticks or stops it.</summary>
    public VM.Fiber Fiber(string fn, params Val[] args) => Fx.Fiber(fn, args);

    /// <summary>Runs <paramref name="fn"/> to its end as a plain fiber.</summary>
    public void RunToEnd(string fn, params Val[] args) => Fx.RunToEnd(Fx.Fiber(fn, args));

    /// <summary>The message of the failure a plain fiber of <paramref name="fn"/> ends with.</summary>
    public string Fails(string fn, params Val[] args) => Fx.Fails(fn, args).InnerException!.Message;

    // ----- one native at a time -----

    /// <summary>Calls <paramref name="native"/> with the arguments from a script; its one result as <see cref="Show(Val)"/> gives it.</summary>
    public string Call(string native, params Val[] args) => Show(Get(native, args));

    /// <summary>The result value itself, which the script's fiber keeps until the machine reuses it.</summary>
    public Val Get(string native, params Val[] args) => Vms.One(VM, Passer(native, args.Length, true), args);

    /// <summary>Calls <paramref name="native"/>, which gives no result, from a script.</summary>
    public void Do(string native, params Val[] args) => Assert.Empty(Vms.Run(VM, Passer(native, args.Length, false), args));

    /// <summary>
    /// The failure a call ends with (the cause of the script error), the native's result left unread; the
    /// failed fiber is stopped, as the script systems stop one, so its frames go back to their pool.
    /// </summary>
    public Exception CallFails(string native, params Val[] args)
    {
        var fb = Vms.Start(VM, Passer(native, args.Length, false), args);
        var e = Assert.Throws<VM.Error>(() => Vms.RunToEnd(VM, fb));
        VM.Stop(fb);
        return e.InnerException!;
    }

    /// <summary>The function that passes <paramref name="args"/> arguments to the native, in a module of its own.</summary>
    private string Passer(string native, int args, bool result)
    {
        if (_calls.TryGetValue((native, args, result), out var fn))
            return fn;
        fn = "c" + _calls.Count.ToString(CultureInfo.InvariantCulture);
        Fx.Loader.Add("module " + fn + "\n" + BindingsRig.Passing(fn, native, args, result));
        Assert.True(VM.LoadModule(fn));
        _calls[(native, args, result)] = fn;
        return fn;
    }

    /// <summary>The request entities of the world (any of the five requests natives make).</summary>
    public int Requests => Count<DamageWaitRequest>() + Count<FilterUnitsRequest>() + Count<FindTargetRequest>()
        + Count<FindAttackPosRequest>() + Count<NavTransformRequest>();

    public int Count<T>() where T : struct => World.GetFilter<Inc<T>>().Count;

    /// <summary>The entities of <paramref name="world"/> holding a <typeparamref name="T"/>.</summary>
    public static List<Entity> With<T>(EcsWorld world) where T : struct
    {
        var all = new List<Entity>();
        foreach (var e in world.GetFilter<Inc<T>>())
            all.Add(e);
        return all;
    }

    // ----- values -----

    public Val Arg(Entity e) => Fx.Arg(e);

    /// <summary>An entity value as a script may hold it: the index, a generation of its own and the world.</summary>
    public Val Arg(Entity e, double gen)
    {
        var v = Fx.Arg(e);
        v._num2 = gen;
        return v;
    }

    public Val Arg(double n) => Fx.Arg(n);

    public Val Arg(bool b) => Val.NewBool(VM, b);

    public Val Arg(string s) => Fx.Arg(s);

    public Val Arg(Vector3 v) => Fx.Arg(v);

    /// <summary>A value with four numbers, as a colour or a rotation travels.</summary>
    public Val Four(IType? type, double a, double b, double c, double d)
    {
        var v = Val.New(VM);
        (v._num, v._num2, v._num3, v._num4, v.type) = (a, b, c, d, type);
        return v;
    }

    /// <summary>A host object typed with the registry's class of that name.</summary>
    public Val Obj(object? o, string type) => Obj(o, Fx.Types.T(type).Get() ?? throw new ArgumentException("no type " + type));

    public Val Obj(object? o, IType? type) => Val.NewObj(VM, o, type);

    // ----- units -----

    public static readonly ProtoUnit WalkerProto = new() { move_speed = 2f, rotation_speed = 360f, radius = 0.4f };

    /// <summary>A unit standing as an obstacle, with a navigation agent set up as spawned units have it.</summary>
    public Entity Walker(Vector3 at)
    {
        var e = World.Placed(at);
        var tfm = e.Get<TRS>().tfm!;
        tfm.SceneObject.AddComponent<NavMeshAgent>();
        tfm.SceneObject.AddComponent<NavMeshObstacle>();
        e.Get<Unit>().proto = WalkerProto;
        e.Get<NavAgent>().Init(tfm, WalkerProto);
        e.Get<NavAgent>().SetActive(false);
        e.Get<MovementInputComponent>();
        return e;
    }

    /// <summary>
    /// A unit whose view has an animator: "Idle" goes to "Attack" on the trigger "Attack" in a blend of
    /// <paramref name="blend"/> seconds; the floats "Horizontal Speed" and "Vertical Speed" and the bool "Run".
    /// </summary>
    public Entity Animated(Vector3 at, float blend = 0.25f)
    {
        var e = World.Placed(at);
        var c = new AnimatorController()
            .AddParameter("Attack", AnimatorControllerParameterType.Trigger)
            .AddParameter("Run", AnimatorControllerParameterType.Bool)
            .AddParameter("Horizontal Speed", AnimatorControllerParameterType.Float)
            .AddParameter("Vertical Speed", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var attack = layer.AddState("Attack", new AnimationClip("attack", 1f, loop: true));
        idle.AddTransition(attack).When(AnimatorConditionMode.If, "Attack").Duration = blend;
        c.AddLayer("Upper");
        var view = new SceneObject("View");
        view.Transform.SetParent(e.Get<TRS>().tfm, worldPositionStays: false);
        var animator = view.AddComponent<Animator>();
        animator.Controller = c;
        e.Get<Animated>().animator = animator;
        return e;
    }

    // ----- script text -----

    /// <summary>
    /// A function <paramref name="fn"/> that passes its <paramref name="args"/> arguments to
    /// <paramref name="native"/> and hands each of its <paramref name="results"/> results, top first, to Seen;
    /// <paramref name="defaults"/> names the defaults left out, as "+d0+d1".
    /// </summary>
    public static string Calling(string fn, string native, int args, int results, string defaults = "") =>
        BindingsRig.CallingNative(fn, "void", native, args, defaults, string.Concat(Enumerable.Repeat("CallNative Seen 1\n", results)) + "Return");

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
