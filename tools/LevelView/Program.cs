using System.Globalization;
using System.Numerics;
using Ormsand.Zuq;
using Ormsand.Zuq.Levels;
using Zuq.Engine;
using Zuq.Engine.Raylib;

// Shows one course in a window and plays it, for looking at levels while they are made.
//   level-view [--level Level_001] [--autoplay] [--frames N] [--screenshot PATH] [--shot-when start|jump|finish]
string level = "Level_001";
bool autoplay = false;
long frames = 0;
string? shot = null;
string when = "start";
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--level": level = Next() ?? level; break;
        case "--autoplay": autoplay = true; break;
        case "--frames": frames = long.Parse(Next() ?? "0", CultureInfo.InvariantCulture); break;
        case "--screenshot": shot = Next(); break;
        case "--shot-when": when = Next() ?? when; break;
        default:
            Console.Error.WriteLine($"level-view: unknown option '{args[i]}'");
            return 2;
    }
}

var window = new RaylibBackend(new WindowSettings($"Zuq course {level}", 540, 960, false, Audio: false));
using var host = new EngineHost(window, new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-level-view") });
host.MakeMain();
host.MakeCurrent();
SynchronizationContext.SetSynchronizationContext(host.Context);

var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
var cam = camera.AddComponent<Camera>();
cam.ClearFlags = CameraClearFlags.Skybox;
cam.FieldOfView = 55f;
var sun = new SceneObject("Sun").AddComponent<Light>();
sun.Transform.Rotation = Rotations.Euler(55, -25, 0);
host.RenderView.Fog = true;
host.RenderView.FogStart = 25f;
host.RenderView.FogEnd = 70f;

LevelBuilder.RegisterFolder(host.Resources, LevelBuilder.DefaultFolder);
var template = host.Resources.Load<SceneObject>($"{LevelBuilder.Folder}/{level}");
if (template is null)
{
    Console.Error.WriteLine($"level-view: no level '{level}'");
    return 1;
}
var course = SceneObject.Instantiate(template).GetComponent<CourseLevel>()!;
GameLinks.SetLevelSource(() => course);
host.Frame();
course.Init();
for (int i = 0; i < 30; i++) host.Frame();
if (autoplay || when != "start") course.Play();

int still = 0;
bool shotTaken = false;
for (long f = 0; !host.HasQuit; f++)
{
    var m = course.Character!.Movement!;
    if (autoplay && course.IsStarted && !course.IsEnded)
    {
        bool settled = !m.InJump && m.Body!.Velocity.Length() < 0.1f && m.Body.AngularVelocity.Length() < 0.5f;
        still = settled ? still + 1 : 0;
        if (still >= 20) { m.Jump(); still = 0; }
    }
    bool due = shot is not null && !shotTaken && when switch
    {
        "jump" => m.InJump && m.JumpTime > 0.3f,
        "finish" => course.IsEnded && f > 0 && FinishedFor(ref _finishedFrames) > 90,
        _ => f >= 10,
    };
    if (due)
    {
        window.RequestScreenshot(shot!);
        shotTaken = true;
        frames = f + 2;
    }
    if (frames > 0 && f >= frames) host.RequestQuit();
    host.Frame();
}
Console.WriteLine($"{level}: {course.Result}, screenshot {(window.ScreenshotWritten == true ? "written" : "not written")}");
return 0;

static int FinishedFor(ref int counter) => ++counter;

partial class Program
{
    private static int _finishedFrames;
}
