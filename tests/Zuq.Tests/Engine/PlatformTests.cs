/*
 * Checks what the engine takes from or hands to its platform: data folders, the playing state, the
 * device id, opened addresses, the full screen keys and stored preferences. Most platform tests
 * start a TestEngine, change its fake backend or call the static Application API, run frames and
 * read the result. The preference tests work on real files, either through two engines run one
 * after the other or on a PrefsStore directly, and reopen the file to see what reached the disk.
 */
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class PlatformTests
{
    /// <summary>
    /// With no data folder given, an XDG variable counts only when it is an absolute path; a
    /// relative or empty one falls back to the folder under HOME. A given data folder wins over
    /// both and is used as it stands, without zuq added.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "/home/u/.local/share/zuq", "/home/u/.config/zuq")]
    [InlineData(null, "/x/data", "/x/conf", "/x/data/zuq", "/x/conf/zuq")]
    [InlineData(null, "relative/data", "", "/home/u/.local/share/zuq", "/home/u/.config/zuq")]
    [InlineData("/tmp/run1", "/x/data", "/x/conf", "/tmp/run1", "/tmp/run1")]
    public void DataAndConfigFolders(string? dataDir, string? xdgData, string? xdgConfig, string data, string config)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgConfig };
        var (d, c) = AppServices.ResolvePaths(dataDir, k => env.GetValueOrDefault(k));
        Assert.Equal(data, d);
        Assert.Equal(config, c);
    }

    [Fact]
    public void TheApplicationPlays_FromTheFirstFrameUntilItQuits()
    {
        using var e = new TestEngine();
        Assert.False(Application.IsPlaying); // what is built before the first frame is not played yet
        // Null until OnStart runs, so a start that never happens fails the test too.
        bool? atStart = null;
        new SceneObject("o").AddComponent<Recorder>().OnStart = _ => atStart = Application.IsPlaying;
        e.Frames(1);
        Assert.True(atStart);
        Assert.True(Application.IsPlaying);
        e.Host.RequestQuit();
        e.Frames(1);
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void DeviceId_IsAnAppSpecificHash_StableAcrossRuns()
    {
        string a = AppServices.ComputeDeviceId("0123456789abcdef0123456789abcdef");
        // A trailing newline, as a file read whole may have, must not change the id, while one
        // different digit must.
        Assert.Equal(a, AppServices.ComputeDeviceId("0123456789abcdef0123456789abcdef\n"));
        Assert.NotEqual(a, AppServices.ComputeDeviceId("0123456789abcdef0123456789abcdee"));
        Assert.Matches("^[0-9a-f]{64}$", a);
        Assert.DoesNotContain("0123456789abcdef", a);

        string first, second;
        using (var e = new TestEngine()) first = Application.DeviceUniqueIdentifier;
        using (var e = new TestEngine()) second = Application.DeviceUniqueIdentifier;
        Assert.Equal(first, second);
        // Systems without the file skip this check. Trim matters: with the file's newline left on,
        // even the raw id would pass as different.
        if (File.Exists("/etc/machine-id"))
            Assert.NotEqual(File.ReadAllText("/etc/machine-id").Trim(), first);
    }

    [Theory]
    [InlineData("https://example.com/store?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com/page", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void OpenUrl_PassesOnlyWebAndMailAddresses(string url, bool opened)
    {
        using var e = new TestEngine();
        Assert.Equal(opened, Application.OpenURL(url));
        // A refused address must not reach the backend either, whatever the return value says.
        Assert.Equal(opened ? 1 : 0, e.Backend.OpenedUrls.Count);
    }

    /// <summary>Keys pressed in one frame and released in the next; whether the window is full screen after them.</summary>
    [Theory]
    [InlineData(new[] { KeyCode.F11 }, true)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Return }, true)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.Return }, true)]
    [InlineData(new[] { KeyCode.Return }, false)]
    [InlineData(new[] { KeyCode.LeftAlt }, false)]
    [InlineData(new[] { KeyCode.F10 }, false)]
    public void F11_or_alt_enter_switch_full_screen_and_back_as_a_resize(KeyCode[] keys, bool switches)
    {
        using var e = new TestEngine();
        e.Backend.Renderer.Width = 540;
        e.Backend.Renderer.Height = 960;
        e.Backend.ScreenSize = (1280, 1000);
        // Holds the keys for one frame, then runs one with them up, so that a second call counts
        // as a new press.
        void Press()
        {
            foreach (var k in keys) e.Backend.Input.SetKey(k, true);
            e.Frames(1);
            foreach (var k in keys) e.Backend.Input.SetKey(k, false);
            e.Frames(1);
        }
        Press();
        Assert.Equal(switches, e.Backend.FullScreen);
        Assert.Equal(switches ? (1280, 1000) : (540, 960), (e.Backend.Renderer.Width, e.Backend.Renderer.Height));
        Press();
        Assert.False(e.Backend.FullScreen);
        Assert.Equal((540, 960), (e.Backend.Renderer.Width, e.Backend.Renderer.Height));
    }

    [Fact]
    public void Alt_let_go_in_the_frame_that_reads_enter_still_switches()
    {
        using var e = new TestEngine();
        e.Backend.Input.SetKey(KeyCode.LeftAlt, true);
        e.Frames(1);
        // Alt goes up in the same frame in which Return goes down; having been held the frame
        // before must be enough.
        e.Backend.Input.SetKey(KeyCode.LeftAlt, false);
        e.Backend.Input.SetKey(KeyCode.Return, true);
        e.Frames(1);
        Assert.True(e.Backend.FullScreen);
        e.Backend.Input.SetKey(KeyCode.Return, false);
        // The extra frames show that one press switches once and doesn't flip back.
        e.Frames(5);
        Assert.True(e.Backend.FullScreen);
    }

    [Fact]
    public void PersistentDataPath_FollowsDataDir()
    {
        using var e = new TestEngine();
        Assert.Equal(e.DataDir, Application.PersistentDataPath);
        Assert.Equal(Path.Combine(e.DataDir, "prefs.json"), e.Host.App.Prefs.FilePath);
    }
}

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and no
    /// preferences pass between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zuq-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_KeepTheirKind_AndSurviveARestart()
    {
        var options = new EngineOptions { DataDir = _dir };
        // The first engine must be disposed before the second starts, because its quitting writes
        // the file the second one reads.
        using (var e = new TestEngine(options))
        {
            Prefs.SetInt("sound_status", 1);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetString("LaunchDate", "12/27/2026 13:00:00");
            // Quotes, a line break and non-ASCII text try the escaping in both key and value; the
            // NaN below has no JSON number form and must survive too.
            Prefs.SetString("odd \"key\"\n", "välue\t✓");
            Prefs.SetFloat("nan", float.NaN);
            Prefs.SetInt("gone", 5);
            Prefs.DeleteKey("gone");
            // No explicit save: quitting saves.
        }
        using (var e = new TestEngine(options))
        {
            Assert.Equal(1, Prefs.GetInt("sound_status"));
            Assert.Equal(0.25f, Prefs.GetFloat("volume"));
            Assert.Equal("12/27/2026 13:00:00", Prefs.GetString("LaunchDate"));
            Assert.Equal("välue\t✓", Prefs.GetString("odd \"key\"\n"));
            Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
            Assert.False(Prefs.HasKey("gone"));
            // Another kind than written gives the default.
            Assert.Equal(7, Prefs.GetInt("volume", 7));
            Assert.Equal("d", Prefs.GetString("sound_status", "d"));
            Assert.Equal(0f, Prefs.GetFloat("missing"));
        }
    }

    [Fact]
    public void ATornWrite_LeavesThePreviousFile()
    {
        var p = new PrefsStore(FilePath);
        p.SetInt("level", 3);
        Assert.True(p.Save());
        p.SetInt("level", 4);
        // Runs with the path of the finished temporary file, before it replaces the real one. The
        // exception makes Save return false and leaves the store dirty.
        p.BeforeCommit = tmp =>
        {
            // The process dies halfway: the temporary file is cut short and never renamed.
            using (var f = new FileStream(tmp, FileMode.Open)) f.SetLength(f.Length / 2);
            throw new IOException("power cut");
        };
        Assert.False(p.Save());
        Assert.True(p.IsDirty);
        // A fresh store reads from disk and still finds 3; the single file left means the
        // temporary one was removed.
        Assert.Equal(3, new PrefsStore(FilePath).GetInt("level"));
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The damage comes in four kinds: broken JSON, an entry of unknown type, a list as the top
    /// level and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"values\":[{\"key\":\"a\",\"type\":\"bogus\",\"value\":\"1\"}]}")]
    [InlineData("[]")]
    [InlineData("")]
    public void ADamagedFile_IsSetAside_AndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var p = new PrefsStore(FilePath);
        Assert.False(p.HasKey("a"));
        // The damaged text is already kept beside the file before anything is saved, so starting
        // empty doesn't destroy it.
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        p.SetInt("a", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new PrefsStore(FilePath).GetInt("a"));
    }
}
