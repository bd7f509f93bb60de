/*
 * Opens a window, builds a small 3D scene, registers two sample window layouts and shows both,
 * then steps the host frame by frame until it quits. SampleWindows.Register builds the layouts for
 * SampleSettingsWindow and SampleRewardWindow, and it runs before the UI.Show calls that ask for
 * those types. With --frames the loop requests the quit itself; without it, the demo runs until
 * the host quits for another reason. The exit code is 2 for an unknown option, 1 when a requested
 * screenshot could not be written, and otherwise 0.
 */
using System.Globalization;
using System.Numerics;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.Localization;
using Zuq.Engine;
using Zuq.Engine.Raylib;
using Zuq.Engine.UI;

// Shows the window style: two stacked sample windows over the dim, for looking at windows while they are made.
//   windows-demo [--frames N] [--screenshot PATH]
long frames = 0;
string? shot = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves the shared loop index past the value it takes, so that value is not read as an option
    // next. At the end of the arguments it gives null and moves nothing.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        // A missing value counts as 0, which means no frame limit; text that is no number makes
        // Parse throw.
        case "--frames": frames = long.Parse(Next() ?? "0", CultureInfo.InvariantCulture); break;
        case "--screenshot": shot = Next(); break;
        default:
            Console.Error.WriteLine($"windows-demo: unknown option '{args[i]}'");
            return 2;
    }
}

var window = new RaylibBackend(new WindowSettings("Zuq windows", 540, 960, false, Audio: false));
// The host is disposed only when the program returns, so it still exists for the late screenshot
// attempt after the loop.
using var host = new EngineHost(window, new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-windows-demo") });
host.MakeMain();
host.MakeCurrent();
SynchronizationContext.SetSynchronizationContext(host.Context);

// A simple 3D backdrop so the dim has something to cover.
var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
var cam = camera.AddComponent<Camera>();
cam.BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
cam.Transform.Position = new Vector3(0, 5, -8);
cam.Transform.Rotation = Rotations.Euler(28, 0, 0);
var sun = new SceneObject("Sun").AddComponent<Light>();
sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
// The cubes alternate between x 0 and 1.2 and step by 4 in z: (0, 0), (1.2, 4), (0, 8), (1.2, 12).
for (int k = 0; k < 4; k++)
{
    var p = SceneObject.CreatePrimitive(PrimitiveType.Cube);
    p.Transform.Position = new Vector3(k % 2 == 0 ? 0 : 1.2f, 0, k * 4f);
    p.Transform.LocalScale = new Vector3(2.5f, 1, 2.5f);
    p.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.35f, 0.6f, 0.85f);
}

WindowTemplates.RegisterController(host.Resources);
// Comes before SampleWindows.Register, whose Language row asks for the sprite "Flags/English".
Flags.Register(host.Resources);
SampleWindows.Register(host.Resources);
UI.Init();
UI.Show<SampleSettingsWindow>();
UI.Show<SampleRewardWindow>();

for (long f = 0; !host.HasQuit; f++)
{
    // f counts from 0, so --frames 3 gets here at f = 2. The screenshot and the quit are requested
    // first and the Frame call below still runs, making three frames in all.
    if (frames > 0 && f == frames - 1)
    {
        if (shot is not null) window.RequestScreenshot(shot);
        host.RequestQuit();
    }
    host.Frame();
}
// If the loop left no written screenshot, as when --frames was not given, one is written directly;
// only a failure of that too gives exit code 1.
if (shot is not null && window.ScreenshotWritten != true && !window.WriteScreenshotNow(shot)) return 1;
return 0;

/// <summary>A settings-like window in the back, dimmed, closed by a click on the dim.</summary>
internal sealed class SampleSettingsWindow : ParameterlessWindow
{
    public override bool NeedShowBackground => true;
    public override bool CanBeClosedByBackground => true;
}

/// <summary>A reward window drawn above everything else (a lower order is drawn higher).</summary>
internal sealed class SampleRewardWindow : ParameterlessWindow
{
    public override bool NeedShowBackground => true;
    public override int ZOrder => -4;

    protected override void OnInit()
    {
        // The last part of the path must match the name given to the button in
        // SampleWindows.Register. If nothing is found, the null checks skip the listener and the
        // button does nothing, without an error.
        var close = SceneObject.FindChild("Panel/Body/Continue")?.GetComponent<Button>();
        close?.OnClick.AddListener(Close);
    }
}

internal static class SampleWindows
{
    public static void Register(ResourceStore store)
    {
        WindowTemplates.RegisterWindow(store, WindowTemplates.BuildWindow<SampleSettingsWindow>("Settings", new Vector2(900, 1100), (w, body) =>
        {
            float y = -260;
            // The rows are anchored at (0.5, 1) and y steps down by 170: Sound sits at -260,
            // Vibration at -430, and y leaves the loop at -600 for the Language row.
            foreach (var name in new[] { "Sound", "Vibration" })
            {
                var row = UiKit.Rect(body, name, new Vector2(760, 120), new Vector2(0.5f, 1f), new Vector2(0, y));
                UiKit.Label(row, "Label", name, 56, UiKit.TitleColor).Alignment = TextAnchor.MiddleLeft;
                UiKit.Button(row, "Switch", "ON", new Vector2(200, 100), new Vector2(280, 0));
                y -= 170;
            }
            var lang = UiKit.Rect(body, "Language", new Vector2(760, 120), new Vector2(0.5f, 1f), new Vector2(0, y));
            UiKit.Label(lang, "Label", "Language", 56, UiKit.TitleColor).Alignment = TextAnchor.MiddleLeft;
            var flag = UiKit.Rect(lang, "Flag", new Vector2(120, 80), null, new Vector2(280, 0)).SceneObject.AddComponent<Image>();
            flag.Sprite = LocalizationManager.GetTranslatedSprite("Flags/English");
            UiKit.Button(body, "Close", "CLOSE", new Vector2(520, 150), new Vector2(0, 130), accent: false, anchor: new Vector2(0.5f, 0f));
        }));
        WindowTemplates.RegisterWindow(store, WindowTemplates.BuildWindow<SampleRewardWindow>("Level complete!", new Vector2(800, 760), (w, body) =>
        {
            // The coin and the amount share the same anchor and y = 60, so they form one row; a
            // change to one offset needs the same change to the other.
            var coin = UiKit.Rect(body, "Coin", new Vector2(140, 140), new Vector2(0.5f, 0.5f), new Vector2(-120, 60)).SceneObject.AddComponent<Image>();
            coin.Sprite = SpriteShapes.Icon(IconKind.Coin);
            coin.Color = new Color(1f, 0.78f, 0.15f);
            var amount = UiKit.Rect(body, "Amount", new Vector2(260, 160), new Vector2(0.5f, 0.5f), new Vector2(90, 60));
            UiKit.Label(amount, "Text", "+10", 110, new Color(0.95f, 0.62f, 0.1f)).Alignment = TextAnchor.MiddleLeft;
            UiKit.Button(body, "Continue", "CONTINUE", new Vector2(560, 160), new Vector2(0, 150), anchor: new Vector2(0.5f, 0f));
        }));
    }
}
