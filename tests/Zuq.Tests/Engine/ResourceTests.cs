/*
 * Checks how Resources finds things by path, both objects registered in code and files shipped
 * under the content root. xUnit builds a new instance of the class for each test, so the
 * constructor lays out a fresh temporary tree and Dispose removes it. Each test then starts an
 * engine with ContentRoot set to that tree before it calls Resources. One file lies beside the
 * root on purpose, as the target for paths that try to climb out.
 */
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class ResourceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zuq-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The root sits one level below _dir, which leaves room for a file outside it that is still
    /// removed with the test.
    /// </summary>
    private string Root => Path.Combine(_dir, "content");

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "ext_config", "configs"));
        Directory.CreateDirectory(Path.Combine(Root, "Levels", "Deep"));
        File.WriteAllBytes(Path.Combine(Root, "ext_config", "drosk.bytes"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Root, "ext_config", "configs", "packed_bundle.bytes"), [9]);
        File.WriteAllText(Path.Combine(Root, "Levels", "b.txt"), "b");
        File.WriteAllText(Path.Combine(Root, "Levels", "A.txt"), "a");
        File.WriteAllText(Path.Combine(Root, "Levels", "Deep", "c.txt"), "c");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Window : Behaviour { }

    [Fact]
    public void TemplatesAndRegisteredAssets_LoadByPathAndKind()
    {
        using var e = new TestEngine(new EngineOptions { ContentRoot = Root });
        var tpl = SceneObject.CreateTemplate("MainWindow");
        var w = tpl.AddComponent<Window>();
        Resources.Register("UI/Windows/MainWindow", tpl);
        Resources.Register("Sounds/click", new object());

        Assert.Same(tpl, Resources.Load<SceneObject>("UI/Windows/MainWindow"));
        // Case and a trailing slash do not matter in a path.
        Assert.Same(tpl, Resources.Load<SceneObject>("ui/windows/mainwindow/"));
        // Asking for a component type gives the component on the registered template; a type the
        // template lacks gives null.
        Assert.Same(w, Resources.Load<Window>("UI/Windows/MainWindow"));
        Assert.Null(Resources.Load<Camera>("UI/Windows/MainWindow"));
        Assert.Null(Resources.Load<DataAsset>("UI/Windows/MainWindow"));
        Assert.Null(Resources.Load<SceneObject>("UI/Windows/Missing"));
        Assert.Equal([w], Resources.LoadAll<Window>("UI"));

        Assert.Throws<ArgumentException>(() => Resources.Register("UI/Windows/MainWindow", SceneObject.CreateTemplate("again")));
        // Only templates may be registered as scene objects; a live one is refused, as are a path
        // already taken and an empty path.
        Assert.Throws<ArgumentException>(() => Resources.Register("x", new SceneObject("live")));
        Assert.Throws<ArgumentException>(() => Resources.Register("", new object()));
    }

    [Fact]
    public void ShippedFiles_LoadByPathWithoutExtension_InStableOrder_AndNothingOutsideTheRoot()
    {
        using var e = new TestEngine(new EngineOptions { ContentRoot = Root });
        var drosk = Resources.Load<DataAsset>("ext_config/drosk")!;
        Assert.Equal([1, 2, 3], drosk.Bytes);
        Assert.Equal("drosk", drosk.Name);
        Assert.Equal(9, Resources.Load<DataAsset>("ext_config/configs/packed_bundle")!.Data.Span[0]);
        // The order ignores case and takes in subfolders. An ordinal sort of the paths would give
        // a, c, b, because the capital D of "Deep" comes before a small b.
        Assert.Equal(["a", "b", "c"], Resources.LoadAll<DataAsset>("Levels").Select(a => a.Text));
        Assert.Equal(3, Resources.LoadAll<DataAsset>("Levels/").Length);
        // A folder is matched by whole path segments, so "Lev" does not pick up "Levels".
        Assert.Empty(Resources.LoadAll<DataAsset>("Lev"));

        // Climbing out, absolute paths, a name with its extension and an empty name each give
        // null, just as a missing asset does, and do not throw.
        foreach (var bad in new[] { "../secret", "Levels/../../secret", "/etc/passwd", Path.Combine(_dir, "secret"), "ext_config/drosk.bytes", "" })
            Assert.Null(Resources.Load<DataAsset>(bad));
    }

    [FactNeeds(Need.SymbolicLinks)]
    public void ALinkInsideTheRoot_IsNotFollowedOutOfIt()
    {
        string link = Path.Combine(Root, "Levels", "leak.txt");
        File.CreateSymbolicLink(link, Path.Combine(_dir, "secret.txt"));
        using var e = new TestEngine(new EngineOptions { ContentRoot = Root });
        // The link's own path is inside the root, so checking the path text is not enough; where
        // the link leads decides.
        Assert.Null(Resources.Load<DataAsset>("Levels/leak"));
    }
}
