using Zuq.App;
using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Tests.App;

public class AppLoopTests
{
    [Fact]
    public void TheHeadlessApp_DrawsThePlaceholderSceneThroughTheEngine_AndQuitsAfterItsFrames()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend, new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-app-" + Guid.NewGuid().ToString("N")) });
        var errors = new List<Exception>();
        host.CallbackFailed += (_, e) => errors.Add(e);
        bool quitting = false;
        host.Quitting += () => quitting = true;
        Camera? camera = null;
        host.Scenes.SceneLoaded += (_, _) => camera = Camera.Main;

        int code = GameApp.RunWith(host, new AppOptions { Headless = true, Frames = 5 });

        Assert.Equal(0, code);
        Assert.True(quitting);
        Assert.True(host.HasQuit);
        Assert.Equal(5, host.FrameCount);
        Assert.Equal(5, backend.Renderer.FramesRendered);
        Assert.Equal(14, backend.Renderer.LastMeshCount);
        Assert.True(backend.Renderer.LastUICommandCount > 5, "the HUD draws its images and texts");
        Assert.NotNull(camera);
        Assert.Empty(errors);
    }
}
