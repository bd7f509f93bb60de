/*
 * Runs the launch events through their scene component in a test engine, with the engine's Prefs
 * and the real clock in place of fakes. Loading the registered game scene creates the component,
 * and running frames lets it start and send to the installed client. Prefs must be filled before
 * the load for a test to pose as a later launch.
 */
using System.Globalization;
using Pallix;
using Pallix.Internal.Scripts;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Publisher;

// Each test installs its own attribution client and puts the previous one back. The game's start-up
// tests run the game scene, whose launch events go to the installed client too, so these tests share
// their non-parallel collection.
[Collection(Zuq.Tests.Game.GameCollection.Name)]
public class OpenEventScriptTests : IDisposable
{
    private readonly LaunchEventsTests.Client _client = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier client before
    /// it is replaced.
    /// </summary>
    private readonly IAttributionClient _previous = Attribution.Client;

    public OpenEventScriptTests() => Attribution.Client = _client;

    public void Dispose() => Attribution.Client = _previous;

    private static void RegisterGame(SceneSet scenes)
    {
        scenes.Register("game", _ => new SceneObject("Pallix").AddComponent<OpenEventScript>());
        scenes.Register("level", _ => new SceneObject("level-root"));
    }

    [Fact]
    public void StartingInTheGameScene_SendsAppOpen_StoresTheLaunch_AndKeepsItsObjectAcrossLoads()
    {
        using var e = new TestEngine();
        RegisterGame(e.Host.Scenes);
        e.Host.Scenes.Load("game");
        e.Frames(2);

        Assert.Equal(["m3rkqd"], _client.Tokens);
        var stored = Prefs.GetString("LaunchDate");
        Assert.True(DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var launch), stored);
        // The stored text has no fraction of a second, so it lies at or just before the real
        // launch and the difference cannot turn negative through rounding.
        Assert.InRange(DateTime.Now - launch, TimeSpan.Zero, TimeSpan.FromMinutes(1));

        e.Host.Scenes.Load("level");
        e.Frames(2);
        var script = Assert.Single(SceneObject.FindObjectsByType<OpenEventScript>());
        Assert.Same(e.Host.Scenes.Persistent, script.SceneObject.Scene);
        // Still one token: the surviving component does not send again when another scene loads.
        Assert.Equal(["m3rkqd"], _client.Tokens);
        e.AssertNoErrors();
    }

    [Fact]
    public void LaunchOneDayAfterTheStoredFirstLaunch_AlsoSendsRetention()
    {
        using var e = new TestEngine();
        // 30 hours is day 1 with 6 hours to spare on one side and 18 on the other, so the time the
        // test takes cannot change the result.
        var firstLaunch = DateTime.Now.AddHours(-30).ToString("G", CultureInfo.CurrentCulture);
        Prefs.SetString("LaunchDate", firstLaunch);
        RegisterGame(e.Host.Scenes);
        e.Host.Scenes.Load("game");
        e.Frames(1);

        Assert.Equal(["m3rkqd", "u7wnfa"], _client.Tokens);
        Assert.Equal(firstLaunch, Prefs.GetString("LaunchDate"));
        e.AssertNoErrors();
    }
}
