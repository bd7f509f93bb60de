using System.Globalization;
using System.Numerics;
using drosk;
using DroskAsm;
using ecs;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Raylib;

// Runs the unit world in a sandbox level, for looking at the world's systems while they are made: the
// world and both system lists are built as a level load builds them, then (unlike the game) the per-frame
// list runs every frame and the fixed-step list every physics step. It starts with a few boxes that fight
// in two parties as units (see CombatSandbox and UnitSandbox): they walk to their attack positions, hit,
// show floating numbers, blink and fall. Each also has an entity script (from scripts/, assembled at start)
// that waits a while and ends; the overlay counts the entities, the script entities and their live fibers.
//   world-view [--frames N] [--screenshot PATH]
long frames = 0;
string? shot = null;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--frames": frames = long.Parse(Next() ?? "0", CultureInfo.InvariantCulture); break;
        case "--screenshot": shot = Next(); break;
        default:
            Console.Error.WriteLine($"world-view: unknown option '{args[i]}'");
            return 2;
    }
}

var window = new RaylibBackend(new WindowSettings("Zuq world", 540, 960, false, Audio: false));
using var host = new EngineHost(window, new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-world-view-" + Environment.ProcessId) });
host.MakeMain();
host.MakeCurrent();
SynchronizationContext.SetSynchronizationContext(host.Context);

// The game's templates, camera rig and windows, as start-up sets them up (the rig brings the main
// camera, whose UI camera the windows take).
GameContent.Register(host.Resources);
CameraManager.Init();
UI.Init();
GameWindowTemplates.Install();

// The game's config store and script machine (the game's bindings registered), read from the shipped bundles.
var configs = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
configs.Clear();
configs.Load(new MemoryStream(Platform.ReadResourceBytes(G.ConfigBundlePath)!, writable: false));
var types = new Types();
new DROSK_Bindings().Register(types);
var bundle = new ModuleLoader(types, new MemoryStream(Platform.ReadResourceBytes(G.ScriptBundlePath)!, writable: false));
var vm = new VM(types, new ToolModules(types, bundle, AssembleToolScripts(Path.Combine(AppContext.BaseDirectory, "scripts"))));

// The sandbox level: ground and light; the camera rig's wide shot looks at its middle.
var level = new SceneObject("Sandbox");
var ground = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Ground", level.Transform);
ground.Transform.LocalScale = new Vector3(12, 1, 12);
ground.Transform.Position = new Vector3(0, -0.5f, 4);
ground.GetComponent<MeshRenderer>()!.Material = new Material { Color = Color.FromBytes(120, 170, 110) };
var sun = new SceneObject("Sun", level.Transform).AddComponent<Light>();
sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
host.RenderView.AmbientLight = Color.FromBytes(95, 110, 140);
var middle = new SceneObject("Middle", level.Transform);
middle.Transform.Position = new Vector3(0, 0.5f, 2.2f);
host.Frame(); // the camera controller starts
CameraManager.SetTarget(middle.Transform, instant: true);
CameraManager.Activate(CameraTypeEnum.FINISH); // the wide shot from behind, above and aside

var worldHost = new FixedWorldHost { Configs = configs, VM = vm, LevelTransform = level.Transform };
using var seam = WorldHost.Use(worldHost);
var holder = new SceneObject("ECS").AddComponent<ECS>();
var runner = holder.SceneObject.AddComponent<ListRunner>();
var combat = holder.SceneObject.AddComponent<CombatSandbox>();
var driver = new AttackDriver();
runner.BeforeRun = driver.PostHits;
try
{
    holder.Init([.. CombatSandbox.ExtraSystems(), .. UnitSandbox.ExtraSystems(driver)]);
}
catch (Exception e)
{
    runner.LastError = e.GetType().Name + ": " + e.Message;
}
worldHost.World = holder.World;
runner.Holder = holder;
combat.World = holder.World;

// A few boxes in a row, each a unit with its object.
const int Boxes = 6;
for (int i = 0; i < Boxes && holder.World is { } world; i++)
{
    var box = world.NewEntity();
    ref var trs = ref box.Get<TRS>();
    trs.Empty($"Box {i + 1}");
    var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Cube", trs.tfm);
    cube.GetComponent<MeshRenderer>()!.Material = new Material { Color = Color.Lerp(Color.FromBytes(250, 190, 70), Color.FromBytes(230, 90, 80), i / (float)(Boxes - 1)) };
    cube.GetComponent<MeshRenderer>()!.ShadowBlob = true;
    trs.pos = new Vector3((i % 3 - 1) * 2.2f, 0.5f, i / 3 * 2.6f + 1);
    float life = 1f + 4f * i / (Boxes - 1);
    combat.Enlist(box, player: i % 2 == 0);
    UnitSandbox.Equip(box, cube.GetComponent<MeshRenderer>()!);
    var script = world.NewEntity();
    script.Get<RunScript>();
    try
    {
        script.Get<RunScript>().script = Script.Request(new ConfDROSK { module = "boxes", fn = "box" }, Ormsand.DROSK_Entity.ToVal(box), Val.NewFlt(vm, life));
    }
    catch (Exception e)
    {
        runner.LastError = e.GetType().Name + ": " + e.Message;
    }
}

var overlay = new SceneObject("Overlay").AddComponent<ScreenText>();
overlay.Position = new Vector2(0.5f, 0.93f);
overlay.FontSize = 54f;
runner.Overlay = overlay;
var combatOverlay = new SceneObject("Combat overlay").AddComponent<ScreenText>();
combatOverlay.Position = new Vector2(0.5f, 0.86f);
combatOverlay.FontSize = 40f;
combat.Overlay = combatOverlay;
var unitOverlay = new SceneObject("Unit overlay").AddComponent<ScreenText>();
unitOverlay.Position = new Vector2(0.5f, 0.81f);
unitOverlay.FontSize = 40f;
driver.Overlay = unitOverlay;

bool shotTaken = false;
for (long f = 0; !host.HasQuit; f++)
{
    if (shot is not null && !shotTaken && frames > 0 && f >= frames - 2)
    {
        window.RequestScreenshot(shot);
        shotTaken = true;
    }
    if (frames > 0 && f >= frames) host.RequestQuit();
    host.Frame();
}
Console.WriteLine($"world-view: {runner.Describe()}; screenshot {(window.ScreenshotWritten == true ? "written" : "not written")}");
holder.Cleanup();
return 0;

// Every *.dasm of the folder, assembled against the game's natives table, by module name.
static Dictionary<string, byte[]> AssembleToolScripts(string folder)
{
    var natives = NativeTable.Load(Path.Combine(folder, "natives.tsv"));
    var modules = new Dictionary<string, byte[]>();
    foreach (var file in Directory.GetFiles(folder, "*.dasm").Order(StringComparer.Ordinal))
    {
        string source = File.ReadAllText(file);
        modules[Assembler.ModuleNameOf(source)] = Assembler.Assemble(source, Path.GetFileName(file), natives);
    }
    return modules;
}

/// <summary>The tool's own assembled modules first, then the game's bundle.</summary>
internal sealed class ToolModules(Types types, IModuleLoader bundle, Dictionary<string, byte[]> own) : IModuleLoader
{
    public CompiledModule? Load(string module_name, INamedResolver resolver, Action<string>? on_import) =>
        own.TryGetValue(module_name, out var bytes)
            ? CompiledModule.FromStream(types, new MemoryStream(bytes, writable: false), resolver, on_import)
            : bundle.Load(module_name, resolver, on_import);
}

/// <summary>Runs the per-frame list every frame and the fixed-step list every physics step, and keeps the overlay's text.</summary>
internal sealed class ListRunner : Behaviour
{
    public ECS? Holder;
    public ScreenText? Overlay;

    /// <summary>Called before each run of the per-frame list, where the scripts' work of a frame would start.</summary>
    public Action? BeforeRun;
    public string? LastError;

    protected override void FixedUpdate() => RunList(Holder?.FixedUpdateSystems);

    protected override void Update()
    {
        if (Holder?.UpdateSystems is { IsInitialised: true, IsDestroyed: false }) BeforeRun?.Invoke();
        RunList(Holder?.UpdateSystems);
        if (Overlay is not null) Overlay.Text = Describe();
    }

    private void RunList(Zuq.Engine.Ecs.SystemList? list)
    {
        if (list is not { IsInitialised: true, IsDestroyed: false }) return;
        try
        {
            list.Run();
        }
        catch (Exception e)
        {
            LastError = e.GetType().Name + ": " + e.Message;
        }
    }

    public string Describe()
    {
        int scripts = 0, fibers = 0;
        if (Holder?.World is { IsDestroyed: false } world)
        {
            foreach (var e in world.GetFilter<Zuq.Engine.Ecs.Inc<RunScript>>())
            {
                scripts++;
                if (e.Get<RunScript>().script is { } fb && !fb.IsStopped()) fibers++;
            }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"entities {Holder?.World?.EntityCount ?? 0}   scripts {scripts}   fibers {fibers}\nper frame {Holder?.UpdateSystems?.Systems.Count ?? 0}   fixed step {Holder?.FixedUpdateSystems?.Systems.Count ?? 0}\n{(LastError is null ? "no exception" : "last exception: " + LastError)}");
    }
}
