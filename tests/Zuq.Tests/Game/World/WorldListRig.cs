using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;
using Zuq.Tests.Game.Hud;

namespace Zuq.Tests.Game.World;

/// <summary>
/// A headless engine with the windows and the camera rig, and a world whose per-frame list (with any extra
/// systems after the fixed ones) is injected and initialised as a level load does it. The test runs the list.
/// </summary>
internal sealed class WorldListRig : IDisposable
{
    public readonly HudWorld Hud;
    public readonly EcsWorld World = new();
    public readonly SystemList List;
    private readonly IDisposable _host;

    public WorldListRig(double step = Zuq.Engine.Headless.HeadlessBackend.DefaultStep, params IEcsSystem[] extra)
    {
        Hud = new HudWorld(step);
        _host = WorldHost.Use(new FixedWorldHost { World = World });
        List = Integration.MakeSystems(World, extra);
        List.Inject(new SharedData()).Init();
    }

    public TestEngine E => Hud.E;

    /// <summary>
    /// The windows and the HUD's templates on <paramref name="engine"/>: enough for a per-frame list to
    /// initialise (it shows the floating-text window) and run (its loot refreshes the coin counter) where a
    /// test needs no camera.
    /// </summary>
    public static void InstallWindows(TestEngine engine)
    {
        WindowTemplates.RegisterController(engine.Host.Resources);
        HudTemplates.Register(engine.Host.Resources);
        GameWindowTemplates.Register(engine.Host.Resources);
        UI.Init();
    }

    public void Run() => List.Run();

    /// <summary>A unit at <paramref name="at"/> of a prototype <paramref name="height"/> high (none: no prototype).</summary>
    public Entity Unit(Vector3 at, float? height = 2f)
    {
        var e = World.Placed(at);
        e.Get<Unit>().proto = height is { } h ? new ProtoUnit { height = h } : null;
        return e;
    }

    /// <summary>Gives <paramref name="e"/> a get-hit feedback on an object of its own and returns its player.</summary>
    public static FeedbackPlayer Feedback(Entity e)
    {
        var view = new SceneObject("Feedbacks");
        var player = view.AddComponent<FeedbackPlayer>();
        var manager = view.AddComponent<UnitFeedbacksManager>();
        manager._getHitFeedbacks = player;
        e.Get<UnitFeedbacks>().Manager = manager;
        return player;
    }

    /// <summary>The texts of the floating-text window on screen now.</summary>
    public static List<FloatTextItem> ShownTexts()
    {
        var template = UI.GetOrCreate<FloatTextWindow>()!._textPrefab!.SceneObject;
        var pool = ObjectPoolManager.Instance.Pools.SingleOrDefault(p => p.Template == template);
        return pool is null ? [] : pool.Instances.Where(o => o.ActiveSelf).Select(o => o.GetComponent<FloatTextItem>()!).ToList();
    }

    public void Dispose()
    {
        List.Destroy();
        World.Destroy();
        _host.Dispose();
        Hud.Dispose();
    }
}
