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

namespace Zuq.Tests.Bindings;

/// <summary>
/// The unit world over the game's registry (<see cref="WorldFixture"/> with <c>registry: true</c>) for the
/// tests of the world's natives, with frames that run the per-frame list (the scripts tick in it) and then
/// the engine (agents walk, tweens and animators advance), both over the same frame time, and units that
/// carry the engine objects the natives drive.
/// </summary>
internal sealed class NativesWorld : IDisposable
{
    public readonly WorldFixture Fx;

    public NativesWorld(Configs? configs = null)
    {
        Fx = new WorldFixture(registry: true, configs: configs);
        Fx.Engine.Backend.Step = Fx.FrameTime;
    }

    public EcsWorld World => Fx.World;

    public VM VM => Fx.VM;

    public List<SeenValue> Seen => Fx.Seen;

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

    public Val Arg(Entity e) => Fx.Arg(e);

    public Val Arg(double n) => Fx.Arg(n);

    public Val Arg(string s) => Fx.Arg(s);

    public Val Arg(Vector3 v) => Fx.Arg(v);

    /// <summary>A host object typed with the registry's class of that name.</summary>
    public Val Obj(object? o, string type) => Val.NewObj(VM, o, Fx.Types.T(type).Get() ?? throw new ArgumentException("no type " + type));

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

    public void Dispose() => Fx.Dispose();
}
