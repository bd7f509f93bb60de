/*
 * Covers the A/B test registry, the ads calls, and game start-up when it has to wait, fails or
 * runs without its loader. The registry tests build an AB object by hand on a bare TestEngine,
 * while the start-up tests load the real game scene and run frames before looking at G. Registry,
 * save and settings are reached through static members, and both classes sit in one xUnit
 * collection, whose tests do not run side by side.
 */
using ABTests;
using Ormsand.Zuq;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.Start;

[Collection(GameCollection.Name)]
public sealed class AbAndAdsTests
{
    /// <summary>
    /// Parsing accepts 1 alone as true, so the word true and empty text both read as false. UnParse
    /// writes 1 or 0, so text need not survive a round trip: the word true comes back as 0.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void BooleanTestsParseOnlyOneAsTrue(string text, bool value)
    {
        var test = new ShoesAB();
        Assert.Equal(value, test.Parse(text));
        Assert.Equal(value ? "1" : "0", test.UnParse(value));
    }

    [Fact]
    public void TestsTakeTheirDefaultsAtInitAndTellSubscribersOnceAFrameLater()
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var o = new SceneObject("AB");
        var ab = o.AddComponent<AB>();
        var shoes = o.AddComponent<ShoesAB>();
        shoes.DefaultValue = true;
        int told = 0;
        shoes.OnConfigLoad += () => told++;

        // Init sets the default value at once but defers the notification: the count is still 0 on
        // return and 1 after two frames. ApplyRemoteConfigs then leaves both the count and the
        // value alone.
        AB.Init();
        Assert.True(AB.Get<ShoesAB>().Value);
        Assert.Equal(0, told);
        engine.Frames(2);
        Assert.Equal(1, told);
        shoes.ApplyRemoteConfigs();
        Assert.Equal(1, told);
        Assert.True(shoes.Value);

        // A second registry removes itself and leaves the first in place.
        var second = new SceneObject("AB 2").AddComponent<AB>();
        engine.Frames(1);
        Assert.False(second.IsAlive);
        Assert.Same(ab, AB.Instance);
        engine.AssertNoErrors();
    }

    /// <summary>
    /// The object starts with the AB component alone; Get adds the missing ShoesAB to that same
    /// object, and a later Get returns the same component.
    /// </summary>
    [Fact]
    public void ATestAskedForBeforeItIsRegisteredIsAddedWithTheTypesDefault()
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var o = new SceneObject("AB");
        o.AddComponent<AB>();
        AB.Init();
        Assert.False(AB.Get<ShoesAB>().Value);
        Assert.NotNull(o.GetComponent<ShoesAB>());
        Assert.Same(o.GetComponent<ShoesAB>(), AB.Get<ShoesAB>());
    }

    [Fact]
    public void TwoTestsOfOneTypeStopInit()
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var o = new SceneObject("AB");
        o.AddComponent<AB>();
        o.AddComponent<ShoesAB>();
        o.AddComponent<ShoesAB>();
        Assert.Throws<ArgumentException>(() => AB.Init());
    }

    [Fact]
    public void AdsNeverShowAnythingOrCallBack()
    {
        int called = 0;
        Ads.Init();
        Ads.ShowInterstitial();
        Ads.ShowReward(() => called++, () => called++, () => called++);
        Assert.Equal(0, called);
        Assert.False(Ads.HasReward());
        Assert.False(Ads.HasInterstitialVideo());
        Assert.False(Ads.CanShow());
    }
}

/// <summary>Start-up's own failures and its start without the loader scene.</summary>
[Collection(GameCollection.Name)]
public sealed class StartUpFailureTests
{
    [Fact]
    public void WithoutTheLoaderSceneTheGameStartsWithTheNullLoaderAndUnloadsNothing()
    {
        using var rig = new GameRig();
        Zuq.App.GameScenes.Register(rig.Host);
        // rig.Start would load the scene that Register returns; loading Game directly skips that
        // step, so no Loader singleton exists when G starts.
        rig.Host.Scenes.Load(Zuq.App.GameScenes.Game);
        rig.Frames(3);
        Assert.True(G.Instance!.IsStarted);
        Assert.Null(Singleton<Loader>.Instance);
        Assert.Equal("Level 1", rig.Level.SceneObject.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AMissingScriptBundleEndsStartUpBeforeAnyLevel()
    {
        var content = Path.Combine(Path.GetTempPath(), "zuq-game1-content-" + Guid.NewGuid().ToString("N"));
        var bundle = Path.Combine(content, "ext_config", "configs");
        Directory.CreateDirectory(bundle);
        // The content folder gets the packed config bundle and nothing else, so the error expected
        // below is about ext_config/drosk and not about the configs.
        File.Copy(Path.Combine(RepoPaths.ShippedContent, "ext_config", "configs", "packed_bundle"), Path.Combine(bundle, "packed_bundle"));
        try
        {
            using var engine = new TestEngine(new EngineOptions { DataDir = Path.Combine(content, "data"), ContentRoot = content });
            engine.Host.MakeCurrent();
            Save.Reset();
            GameSettings.Reset();
            Zuq.App.GameScenes.Register(engine.Host);
            engine.Host.Scenes.Load(Zuq.App.GameScenes.Game);
            engine.Frames(3);
            var error = Assert.Single(engine.Errors);
            Assert.Contains("No such resource file ext_config/drosk", error.ToString());
            Assert.False(G.Instance!.IsStarted);
            Assert.Null(G.Instance.Session);
            Assert.Null(G.Instance.Level);
        }
        finally
        {
            // The engine is declared inside the try and is therefore disposed before this block
            // runs, so its data folder, which lies under content, goes only after the engine has.
            // The static save and settings are cleared so that later tests do not inherit them.
            Save.Reset();
            GameSettings.Reset();
            GameRig.DeleteDir(content);
        }
    }

    [Fact]
    public void StartUpWaitsUntilTheGameSceneIsTheActiveScene()
    {
        using var rig = new GameRig();
        Zuq.App.GameScenes.Register(rig.Host);
        rig.Host.Scenes.Register("other", _ => { });
        // Loaded first, this scene holds the active place; the additive load brings in the game
        // scene without taking it over, so G exists but has to wait.
        rig.Host.Scenes.Load("other");
        rig.Host.Scenes.Load(Zuq.App.GameScenes.Game, LoadSceneMode.Additive);
        rig.Frames(3);
        Assert.False(G.Instance!.IsStarted);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("game")!);
        rig.Frames(2);
        Assert.True(G.Instance.IsStarted);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheShoesTestDecidesWhetherTheCoursesShoePickupsShow(bool on)
    {
        using var rig = new GameRig();
        rig.Start();
        AB.Get<ShoesAB>().Value = on;
        // Level 2 has a shoe pickup: win level 1 and build it.
        rig.Session.LaunchLevel();
        rig.Level.Victory();
        rig.Session.BuildLevel();
        rig.WaitForLoad();
        Assert.Equal("Level 2", rig.Level.SceneObject.Name);
        // Passing true includes inactive objects, without which switched-off pickups would be
        // missed. The NotEmpty check matters because Assert.All passes on an empty list.
        var pickups = rig.Level.GetComponentsInChildren<global::Game.Loot.ShoesItem>(true);
        Assert.NotEmpty(pickups);
        Assert.All(pickups, p => Assert.Equal(on, p.SceneObject.ActiveSelf));
    }
}
