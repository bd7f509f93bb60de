using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ConfigBundle;
using drosk;
using DroskAsm;
using ecs;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Levels;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.WorldView;

/// <summary>How the sandbox is set up.</summary>
/// <param name="Units">Fighters in all, the two parties as even as the count allows.</param>
/// <param name="Seed">The seed of the engine's random generator.</param>
/// <param name="Hp">Hit points given to every prototype in place of its own (none: the records' own).</param>
/// <param name="DebugDraw">Draws the combat claims and targets.</param>
/// <param name="Panels">Gives each unit its panel of bars.</param>
public sealed record SandboxOptions(int Units = 8, int Seed = 1, uint? Hp = null, bool DebugDraw = false, bool Panels = true)
{
    public const int MaxUnits = 5000;
}

/// <summary>
/// The unit world in a sandbox level of its own, as a level load builds it: the level file (the tool's
/// <c>content/sandbox.json</c>, its fighters laid out by <see cref="Formation"/>) built into a level,
/// the sandbox's prototype records joined to the shipped ones in a config bundle, its unit templates, a
/// script machine over the game's registry with the sandbox's module, a game facade holding the configs
/// (the coins the loot pays go to the inventory, which reads them there) and the world with both lists,
/// whose spawner spawns the fighters. Unlike the game, the per-frame list runs every frame and the
/// fixed-step list every physics step (<see cref="ListRunner"/>), and <see cref="SandboxDriver"/> does the
/// fighting the units' scripts leave out. Runs headless as well as in a window.
/// </summary>
public sealed class SandboxWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly SandboxOptions Options;
    public readonly Configs Configs;
    public readonly VM VM;
    public readonly G Game;
    public readonly ECS Holder;
    public readonly SandboxDriver Driver = new();
    public readonly ListRunner Runner;
    public readonly LevelFile Level;
    public readonly SceneObject LevelObject;
    private readonly FixedWorldHost _worldHost;
    private readonly uint _coinsAtStart;

    /// <summary>The coins the loot has paid into the inventory so far.</summary>
    public uint CoinsPaid => Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN) - _coinsAtStart;
    private readonly IDisposable _seam;

    /// <summary>The failure of the level's world (at its build or in a run), or null.</summary>
    public string? LastError => Runner.LastError;

    /// <summary>Up to this many units, each casts a blob shadow.</summary>
    public const int MaxShadowedUnits = 200;

    public static readonly Color PlayerColor = Color.FromBytes(70, 130, 235);
    public static readonly Color EvilColor = Color.FromBytes(225, 75, 60);

    public SandboxWorld(EngineHost host, SandboxOptions options)
    {
        if (options.Units is < 0 or > SandboxOptions.MaxUnits)
            throw new ArgumentOutOfRangeException(nameof(options), options.Units, $"the sandbox holds 0 to {SandboxOptions.MaxUnits} units");
        Host = host;
        Options = options;
        Rng.InitState(options.Seed);
        var store = host.Resources;

        // The game's camera rig and windows, as start-up sets them up (the rig brings the main camera,
        // whose UI camera the windows take), and the HUD's templates.
        CameraControllerTemplate.Register(store);
        GameWindowTemplates.Register(store);
        HudTemplates.Register(store);
        CameraManager.Init();
        UI.Init();

        Configs = LoadConfigs(options.Hp);
        SandboxTemplates.Register(store, Configs);
        VM = NewMachine();

        Level = LoadLevel(options.Units);
        LevelObject = SceneObject.Instantiate(LevelBuilder.Build(store, Level));
        LevelObject.Name = Level.Name;

        // The game's state in the engine's data folder, so that the coins paid have an inventory to go to.
        Game = new SceneObject("G").AddComponent<G>();
        Game.Configs = Configs;
        Game.VM = VM;
        Game.LoadGameSettings();
        Game.LoadGameState();
        _coinsAtStart = Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN);
        Holder = Game.ECS = Game.GetComponent<ECS>()!;
        _worldHost = new FixedWorldHost { Configs = Configs, VM = VM, LevelTransform = LevelObject.Transform };
        _seam = WorldHost.Use(_worldHost);
        Runner = Holder.SceneObject.AddComponent<ListRunner>();
        Runner.BeforeRun = Driver.PostHits;
        try
        {
            Holder.Init(ExtraSystems());
            Equip();
        }
        catch (Exception e)
        {
            Runner.LastError = e.GetType().Name + ": " + e.Message;
        }
        _worldHost.World = Holder.World;
        Runner.Holder = Holder;
    }

    /// <summary>The tool's systems after the per-frame list's: the driver, then the panels over health kept in step with the hit points.</summary>
    private IEcsSystem[] ExtraSystems()
    {
        IEcsSystem[] systems = [Driver, new HealthFromHitPoints(), new HeroUIViewPositionSystem(), new HealthBarUpdateSystem()];
        return Options.DebugDraw ? [.. systems, new CombatDebugSystem()] : systems;
    }

    public EcsWorld? World => Holder.World;

    // ----- content -----

    private static Stream Embedded(string name) =>
        typeof(SandboxWorld).Assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException("the tool carries no " + name);

    private static string EmbeddedText(string name)
    {
        using var reader = new StreamReader(Embedded(name), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static IEnumerable<string> EmbeddedNames(string prefix, string suffix) =>
        typeof(SandboxWorld).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(suffix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    /// <summary>The shipped records and the sandbox's, built into one bundle as the config tool builds it, and loaded.</summary>
    private static Configs LoadConfigs(uint? hp)
    {
        var sources = EmbeddedNames("configs/", ".json").Select(n => (n, EmbeddedText(n))).ToList();
        sources.Add(("sandbox/units.json", SandboxRecords(hp)));
        var bundle = BundleWriter.Write(BundleSource.Read(sources));
        var configs = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        configs.Clear();
        if (!configs.Load(new MemoryStream(bundle, writable: false))) throw new InvalidOperationException("the sandbox's config bundle did not load");
        return configs;
    }

    /// <summary>The sandbox's records, every unit's hit points replaced by <paramref name="hp"/> when given.</summary>
    public static string SandboxRecords(uint? hp)
    {
        var text = EmbeddedText("sandbox/units.json");
        if (hp is not { } points) return text;
        var root = JsonNode.Parse(text, null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        foreach (var entry in root["entries"]!.AsArray())
            if ((string?)entry!["class"] == nameof(ProtoUnit)) entry["fields"]!["hp"] = points;
        return root.ToJsonString();
    }

    /// <summary>The sandbox's level with <paramref name="units"/> fighters, checked again as a level file after the layout.</summary>
    private static LevelFile LoadLevel(int units)
    {
        var level = LevelFile.Parse(Encoding.UTF8.GetBytes(EmbeddedText("sandbox/sandbox.json")), "sandbox.json");
        return LevelFile.Parse(Encoding.UTF8.GetBytes(Formation.Expand(level, units).ToJson()), "sandbox.json");
    }

    /// <summary>A machine over the game's registry that loads the sandbox's modules (assembled now, against the game's natives) and then the shipped bundle's.</summary>
    private static VM NewMachine()
    {
        var types = new Types();
        new DROSK_Bindings().Register(types);
        var natives = NativeTable.Parse(EmbeddedText("scripts/natives.tsv"), "natives.tsv");
        var own = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in EmbeddedNames("scripts/", ".dasm"))
        {
            string source = EmbeddedText(name);
            own[Assembler.ModuleNameOf(source, name)] = Assembler.Assemble(source, name, natives);
        }
        var shipped = Platform.ReadResourceBytes(G.ScriptBundlePath, strict: false);
        IModuleLoader? bundle = shipped is null ? null : new ModuleLoader(types, new MemoryStream(shipped, writable: false));
        return new VM(types, new ToolModules(types, bundle, own));
    }

    // ----- the fighters -----

    /// <summary>
    /// What the units' scripts would add once spawned: walking by their movement input, aiming, the EVIL
    /// party's damage reduction, health for the panel and the panel itself, the party's colour on the
    /// body and its blink on a hit.
    /// </summary>
    private void Equip()
    {
        var world = Holder.World!;
        var window = UI.GetOrCreate<HeroViewWindow>()!;
        foreach (var unit in world.GetFilter<Inc<Unit>>())
        {
            var proto = unit.Get<Unit>().proto!;
            var party = unit.Get<Party>().type;
            unit.Get<NavAgent>().SetActive(true);
            unit.Get<NavAgentMovementComponent>();
            unit.Get<UnitAimComponent>().aimSpeed = proto.rotation_speed;
            if (party == EnumParty.EVIL) unit.Get<DamageReduction>().value = 0.25f;
            unit.Get<Health>() = new Health { current = proto.hp, max = proto.hp };
            if (Options.Panels && proto.hp_bar_prefab.Length > 0)
            {
                var view = window.CreateView(proto.hp_bar_prefab);
                view.Init();
                view.Transform.LocalScale = new Vector3(Options.Units > 24 ? 0.4f : 0.5f); // a wide shot: smaller panels keep clear of each other
                view.HealthBar!.SetColor(party);
                unit.Get<HeroUIView>() = new HeroUIView { view = view, worldOffset = new Vector3(0, proto.height + 0.3f, 0) };
            }
            var tfm = unit.Get<TRS>().tfm!;
            if (ecs.Extensions.FindRecursive(tfm, "Body")?.SceneObject.GetComponent<MeshRenderer>() is { } body)
            {
                var color = party == EnumParty.PLAYER ? PlayerColor : EvilColor;
                // Each kind a shade of its party: the ranged ones lighter, the heavy ones darker.
                color = proto.attack_radius > 1f ? Color.Lerp(color, Color.White, 0.3f) : proto.mass > 0 ? Color.Lerp(color, Color.Black, 0.25f) : color;
                body.Material = new Material { Color = color };
                // A blob shadow is looked for under every other mesh: worth it for a few hundred units, not for thousands.
                body.ShadowBlob = Options.Units <= MaxShadowedUnits;
                var blink = body.SceneObject.AddComponent<BodyBlink>();
                blink.Material = body.Material;
                blink.Rest = color;
                unit.Get<UnitFeedbacks>().Manager?._getHitFeedbacks?.Feedbacks.Add(new BlinkFeedback { Blink = blink });
            }
        }
    }

    /// <summary>A camera pose that sees every fighter, seen from behind the PLAYER side.</summary>
    public (Vector3 Position, Quaternion Rotation) Shot(float fieldOfView, float aspect)
    {
        var (min, max) = Formation.Bounds(Level);
        float height = 0f;
        Configs.Foreach<ProtoUnit>(p => height = MathF.Max(height, p.height));
        return Formation.Shot(min, max, height + 0.6f, 52f, fieldOfView, aspect);
    }

    // ----- counts -----

    /// <summary>The units standing (a fallen one goes with its TTL).</summary>
    public int Units => World is { IsDestroyed: false } w ? w.GetFilter<Inc<Unit>, Exc<TTL>>().Count : 0;

    /// <summary>Two lines for the overlay: the world's counts, and the fight's.</summary>
    public string Describe()
    {
        int scripts = 0, fibers = 0, players = 0, evil = 0, coins = 0;
        if (World is { IsDestroyed: false } world)
        {
            foreach (var e in world.GetFilter<Inc<RunScript>>())
            {
                scripts++;
                if (e.Get<RunScript>().script is { } fb && !fb.IsStopped()) fibers++;
            }
            foreach (var e in world.GetFilter<Inc<Unit, Party>, Exc<TTL>>())
            {
                if (e.Get<Party>().type == EnumParty.PLAYER) players++;
                else evil++;
            }
            foreach (var e in world.GetFilter<Inc<TTL>, Exc<Unit>>()) coins++;
        }
        uint paid = CoinsPaid;
        return string.Create(CultureInfo.InvariantCulture,
            $"entities {World?.EntityCount ?? 0}   scripts {scripts}   fibers {fibers}\nblue {players}   red {evil}   strikes {Driver.Strikes}   fallen {Driver.Fallen}\ncoins in the air {coins}   paid {paid}\n{(LastError is null ? "no exception" : "last exception: " + LastError)}");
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
        }
    }
}

/// <summary>
/// Runs the per-frame list every frame (after <see cref="BeforeRun"/>) and the fixed-step list every
/// physics step, keeping the last failure and the time the per-frame list takes.
/// </summary>
public sealed class ListRunner : Behaviour
{
    public ECS? Holder;

    /// <summary>Called before each run of the per-frame list, where the scripts' work of a frame would start.</summary>
    public Action? BeforeRun;
    public string? LastError;

    /// <summary>The runs of the per-frame list and the seconds they took in all.</summary>
    public long Runs { get; private set; }
    public double Seconds { get; private set; }

    /// <summary>
    /// When set (to one slot per run step of the per-frame list, in order), the list's steps run one by one
    /// and each adds the bytes it allocated on this thread to its slot: the benchmarks' allocation probe.
    /// </summary>
    public long[]? AllocatedBySystem;
    private IRunSystem[]? _steps;

    /// <summary>The per-frame list's run steps, in order.</summary>
    public IRunSystem[] Steps => _steps ??= Holder?.UpdateSystems?.Systems.OfType<IRunSystem>().ToArray() ?? [];

    protected override void FixedUpdate() => RunList(Holder?.FixedUpdateSystems, probe: false);

    protected override void Update()
    {
        if (Holder?.UpdateSystems is not { IsInitialised: true, IsDestroyed: false } list) return;
        BeforeRun?.Invoke();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RunList(list, probe: AllocatedBySystem is not null);
        Seconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Runs++;
    }

    private void RunList(SystemList? list, bool probe)
    {
        if (list is not { IsInitialised: true, IsDestroyed: false }) return;
        try
        {
            if (!probe)
            {
                list.Run();
                return;
            }
            var steps = Steps;
            for (int i = 0; i < steps.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                steps[i].Run();
                AllocatedBySystem![i] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        catch (Exception e)
        {
            LastError = e.GetType().Name + ": " + e.Message;
        }
    }
}

/// <summary>The tool's own assembled modules first, then the game's bundle (when there is one).</summary>
internal sealed class ToolModules(Types types, IModuleLoader? bundle, Dictionary<string, byte[]> own) : IModuleLoader
{
    public CompiledModule? Load(string module_name, INamedResolver resolver, Action<string>? on_import) =>
        own.TryGetValue(module_name, out var bytes)
            ? CompiledModule.FromStream(types, new MemoryStream(bytes, writable: false), resolver, on_import)
            : bundle?.Load(module_name, resolver, on_import);
}
