/*
 * Loads one course into a windowed engine host and steps it frame by frame until the host quits.
 * The options are read first, then the host, camera and light are set up, and the level is
 * instantiated, initialised and given 30 frames before the main loop. Each pass of that loop may
 * make the character jump, request the screenshot or request the quit, and then runs one frame.
 * The exit code is 0 after a run, 1 for an unknown level and 2 for an unknown option.
 */
using System.Globalization;
using System.Numerics;
using Ormsand.Zuq;
using Ormsand.Zuq.Levels;
using Zuq.Engine;
using Zuq.Engine.Raylib;

// Shows one course in a window and plays it, for looking at levels while they are made.
//   level-view [--level Level_001] [--autoplay] [--layout-aid] [--frames N] [--screenshot PATH] [--shot-when start|jump|finish]
// --layout-aid draws, in blue, where the layout aid would put each platform after the start for its height.
string level = "Level_001";
bool autoplay = false;
bool layoutAid = false;
long frames = 0;
string? shot = null;
string when = "start";
for (int i = 0; i < args.Length; i++)
{
    // Takes the following argument as the option's value and moves i past it, so the loop doesn't
    // read it again as an option. Null means the arguments ran out.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--level": level = Next() ?? level; break;
        case "--autoplay": autoplay = true; break;
        case "--layout-aid": layoutAid = true; break;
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
// Code that awaits on this thread resumes through the host's context from here on.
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
if (layoutAid) DrawLayoutAid(course);
for (int i = 0; i < 30; i++) host.Frame();
// Waiting for a jump or finish shot starts the course even without --autoplay.
if (autoplay || when != "start") course.Play();

int still = 0;
bool shotTaken = false;
for (long f = 0; !host.HasQuit; f++)
{
    var m = course.Character!.Movement!;
    if (autoplay && course.IsStarted && !course.IsEnded)
    {
        // Autoplay jumps only after 20 settled frames in a row; a single frame of movement or spin
        // sets the count back to 0.
        bool settled = !m.InJump && m.Body!.Velocity.Length() < 0.1f && m.Body.AngularVelocity.Length() < 0.5f;
        still = settled ? still + 1 : 0;
        if (still >= 20) { m.Jump(); still = 0; }
    }
    // Any word other than jump or finish takes the last case. The finish case counts a frame only
    // once the course has ended, because && stops before FinishedFor until then, and it fires on
    // the 91st.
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
        // Replaces any --frames limit: a shot requested at f = 10 lets frames 10 and 11 run, and
        // the quit is requested at 12.
        frames = f + 2;
    }
    if (frames > 0 && f >= frames) host.RequestQuit();
    host.Frame();
}
Console.WriteLine($"{level}: {course.Result}, screenshot {(window.ScreenshotWritten == true ? "written" : "not written")}");
return 0;

static int FinishedFor(ref int counter) => ++counter;

// The aid works from the start platform's top: each later platform's height is taken relative to it.
static void DrawLayoutAid(CourseLevel course)
{
    var platforms = course.Transform.Find("Platforms")!;
    // Half the vertical scale above the centre is the top of a box one unit high: y 2 with scale 1
    // gives 2.5. Child order decides which platform is the start.
    var tops = Enumerable.Range(0, platforms.ChildCount)
        .Select(i => platforms.GetChild(i))
        .Select(t => t.LocalPosition.Y + t.LocalScale.Y * 0.5f)
        .ToList();
    if (tops.Count < 2) return;
    var level = course.SceneObject.AddComponent<Level>();
    level.Character = course.Character;
    var helper = course.SceneObject.AddComponent<LevelBuildHelper>();
    helper._parameters = course.Character!.Movement!.Parameters;
    // Tops of 0.5, 2.5 and 1.5 become heights 2 and 1. Adding the origin, whose Y is the start's
    // top, turns them back into positions.
    helper._heights = tops.Skip(1).Select(t => t - tops[0]).ToList();
    helper.OnSettingsChanged();
    var start = course.Character.Transform.Position;
    var origin = new Vector3(start.X, tops[0], start.Z);
    var material = new Material { Color = LevelBuildHelper.BoxColor };
    foreach (var (centre, size) in helper.Boxes)
    {
        if (!float.IsFinite(centre.Z)) continue; // a height the flip never reaches
        var c = origin + centre;
        Console.WriteLine($"layout aid: platform at height {centre.Y:0.##} lands at z {c.Z:0.##}");
        // A flat wire box: four thin bars around its footprint.
        const float bar = 0.05f;
        // For a size of 2 by 4, two bars of length 2 lie at z -2 and +2, and two of length 4 at x
        // -1 and +1.
        foreach (var (offset, scale) in new[]
        {
            (new Vector3(0, 0, -size.Z / 2), new Vector3(size.X, bar, bar)),
            (new Vector3(0, 0, size.Z / 2), new Vector3(size.X, bar, bar)),
            (new Vector3(-size.X / 2, 0, 0), new Vector3(bar, bar, size.Z)),
            (new Vector3(size.X / 2, 0, 0), new Vector3(bar, bar, size.Z)),
        })
        {
            var edge = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Layout aid edge");
            edge.Transform.Position = c + offset;
            edge.Transform.LocalScale = scale;
            edge.GetComponent<MeshRenderer>()!.Material = material;
        }
    }
}

partial class Program
{
    /// <summary>
    /// Counts loop passes since the course ended, and is never reset.
    /// </summary>
    private static int _finishedFrames;
}
