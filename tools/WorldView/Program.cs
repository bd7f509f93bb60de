using System.Globalization;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.CameraRig;
using Zuq.Engine.Raylib;
using Zuq.WorldView;

// Runs the unit world in its sandbox level (see SandboxWorld): two parties of capsules spawn at the level's
// spawn points, walk to their attack positions, strike, blink, show their damage and bars, and fall; the
// fallen drop coins that pop out and fly to the player's first unit. The camera sees every fighter.
//   world-view [--units N] [--seed S] [--frames N] [--screenshot PATH]
const string Usage = "usage: world-view [--units N] [--seed S] [--frames N] [--screenshot PATH]";
long frames = 0;
string? shot = null;
int units = 40, seed = 1;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    bool Number(out long value) => long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    switch (args[i])
    {
        case "--frames" when Number(out var n) && n >= 0: frames = n; break;
        case "--units" when Number(out var n) && n is >= 0 and <= SandboxOptions.MaxUnits: units = (int)n; break;
        case "--seed" when Number(out var n) && n is >= int.MinValue and <= int.MaxValue: seed = (int)n; break;
        case "--screenshot" when Next() is { } path: shot = path; break;
        default:
            Console.Error.WriteLine($"world-view: bad option '{args[i]}' (units 0 to {SandboxOptions.MaxUnits}, frames and seed whole numbers)\n{Usage}");
            return 2;
    }
}

// The sandbox's game state lives in a folder of the run's own, removed at the end.
var dataDir = Path.Combine(Path.GetTempPath(), "zuq-world-view-" + Environment.ProcessId);
var window = new RaylibBackend(new WindowSettings("Zuq world", 540, 960, false, Audio: false));
var host = new EngineHost(window, new EngineOptions { DataDir = dataDir });
host.MakeMain();
host.MakeCurrent();
SynchronizationContext.SetSynchronizationContext(host.Context);

var sandbox = new SandboxWorld(host, new SandboxOptions(units, seed, DebugDraw: true));
host.RenderView.AmbientLight = Color.FromBytes(95, 110, 140);
var sun = new SceneObject("Sun").AddComponent<Light>();
sun.Transform.Rotation = Rotations.Euler(55, -30, 0);

// The shot that sees every fighter, above the rig's own cameras.
var lens = Lens.Default with { FieldOfView = 40f }; // a long lens: little stretching at the picture's edges
var (at, turn) = sandbox.Shot(lens.FieldOfView, 540f / 960f);
var shotCamera = new SceneObject("Sandbox shot");
shotCamera.Transform.SetPositionAndRotation(at, turn);
var virtualCamera = shotCamera.AddComponent<VirtualCamera>();
virtualCamera.Priority = 1000;
virtualCamera.Lens = lens;

var overlay = new SceneObject("Overlay").AddComponent<ScreenText>();
overlay.Position = new Vector2(0.5f, 0.915f);
overlay.FontSize = 38f;

bool shotTaken = false;
for (long f = 0; !host.HasQuit; f++)
{
    if (shot is not null && !shotTaken && frames > 0 && f >= frames - 2)
    {
        window.RequestScreenshot(shot);
        shotTaken = true;
    }
    if (frames > 0 && f >= frames) host.RequestQuit();
    overlay.Text = sandbox.Describe();
    host.Frame();
}
Console.WriteLine($"world-view: {sandbox.Describe().Replace('\n', ';')}; screenshot {(window.ScreenshotWritten == true ? "written" : "not written")}");
int code = sandbox.LastError is null ? 0 : 1;
sandbox.Dispose();
host.Dispose();
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
return code;
