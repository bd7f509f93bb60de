/*
 * Runs the whole application without a window and checks what a short run leaves behind.
 * WithFreshGame wraps the tests because Save and GameSettings are static: it resets both around
 * the body and passes it a folder path of its own. One test drives a host it built, to watch
 * events and frames; the other goes through GameApp.Run and looks at the files. The shared
 * collection keeps these tests from running in parallel with others that use the same game state.
 */
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.App;
using Zuq.Engine;
using Zuq.Engine.Headless;
using Zuq.Tests.Game;

namespace Zuq.Tests.App;

[Collection(GameCollection.Name)]
public class AppLoopTests
{
    /// <summary>Runs <paramref name="test"/> with a fresh game state and a data folder of its own, both cleared after it.</summary>
    private static void WithFreshGame(Action<string> test)
    {
        Save.Reset();
        GameSettings.Reset();
        var dataDir = Path.Combine(Path.GetTempPath(), "zuq-app-" + Guid.NewGuid().ToString("N"));
        try { test(dataDir); }
        finally
        {
            // Runs even when an assertion throws, so a failed test does not hand its state to the
            // next one.
            Save.Reset();
            GameSettings.Reset();
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so it is ignored here too.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheHeadlessApp_StartsTheGameThroughTheLoader_AndSavesWhenItQuits() => WithFreshGame(dataDir =>
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend, new EngineOptions { DataDir = dataDir });
        var errors = new List<Exception>();
        host.CallbackFailed += (_, e) => errors.Add(e);
        bool quitting = false;
        host.Quitting += () => quitting = true;
        var scenes = new List<string>();
        host.Scenes.SceneLoaded += (s, _) => scenes.Add(s.Name);

        // The handlers are attached before this call because the run starts, plays its 5 frames
        // and quits inside it.
        int code = GameApp.RunWith(host, new AppOptions { Headless = true, Frames = 5 });

        Assert.Equal(0, code);
        Assert.True(quitting);
        Assert.True(host.HasQuit);
        Assert.Equal(5, host.FrameCount);
        Assert.Equal(["loader", "game"], scenes);
        Assert.Equal(5, backend.Renderer.FramesRendered);
        Assert.True(backend.Renderer.LastMeshCount > 14, "the first level's course, character and crowd are drawn");
        Assert.True(File.Exists(Path.Combine(dataDir, "game.dat")), "quitting saved the game");
        Assert.Empty(errors);
    });

    [Fact]
    public void AHeadlessRun_EndsAfterItsFrames_AndKeepsItsSaveInTheDataFolderItIsGiven() => WithFreshGame(dataDir =>
    {
        Assert.Equal(0, GameApp.Run(new AppOptions { Headless = true, Frames = 30, DataDir = dataDir }));
        Assert.True(File.Exists(Path.Combine(dataDir, "game.dat")));
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));
    });
}
