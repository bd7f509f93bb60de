using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.App;
using Zuq.Engine;
using Zuq.Engine.Raylib;

// Starts the game in a window, brings up one of its screens and writes a screenshot of it, for looking
// at the windows while they are made.
//   window-view --window main|win|win-reward|lose|settings|privacy|hud|market|market-hair|market-colors|market-preview|dressed|reward|daily|offline|chests|chests-claim [--language German] --screenshot PATH
// Also "slider" and "tutorial": the slider-control and input-tutorial windows, shown during play.
// "hud" hides the menus and shows the world HUD over the level: a floating text and a hero panel over the character.
// "finish" plays the level through to its finish as a patient player would and shows the win card over the
// finish; "fail" taps at once after every landing, as a hasty player would, until the level is lost.
//   [--level N] starts on course N; [--resolution WxH] sets the window's size;
//   [--series DIR] also writes a picture of every sixth frame of the play into DIR.
string which = "main";
string? shot = null;
string? language = null;
string? series = null;
int startLevel = 1, width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--window": which = Next() ?? which; break;
        case "--screenshot": shot = Next(); break;
        case "--language": language = Next(); break;
        case "--series": series = Next(); break;
        case "--level": startLevel = int.Parse(Next() ?? "1", System.Globalization.CultureInfo.InvariantCulture); break;
        case "--resolution":
        {
            var size = (Next() ?? "540x960").Split('x');
            width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
            height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
            break;
        }
        default:
            Console.Error.WriteLine($"window-view: unknown option '{args[i]}'");
            return 2;
    }
}

var window = new RaylibBackend(new WindowSettings($"Zuq {which}", width, height, false, Audio: false));
using var host = new EngineHost(window, new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-window-view-" + Environment.ProcessId) });
host.MakeMain();
host.MakeCurrent();
SynchronizationContext.SetSynchronizationContext(host.Context);
host.Scenes.Load(GameScenes.Register(host));
for (int i = 0; i < 200 && G.Instance is not { IsStarted: true }; i++) host.Frame();
if (G.Instance is not { IsStarted: true, Session: { } session })
{
    Console.Error.WriteLine("window-view: the game did not start");
    return 1;
}
for (int i = 0; i < 10; i++) host.Frame();
if (startLevel > 1)
{
    for (int n = 1; n < startLevel; n++) Save.Progress.IncreaseLevel();
    session.BuildLevel();
    for (int i = 0; i < 20; i++) host.Frame();
}
if (language is not null) Ormsand.Zuq.Core.Localization.LocalizationManager.CurrentLanguage = language;
switch (which)
{
    case "main": break;
    case "win" or "win-reward":
        // With the level-item reward switched on, a win halfway to the reward item shows its badge filling.
        if (which == "win-reward")
        {
            WinWindow.LevelRewardEnabled = true;
            var rewardItems = G.Instance.Configs!.Get<Ormsand.Autogen.ConfLevelItemRewards>(WinWindow.LevelRewardConfig);
            Save.Progress.LevelReward.ChangeItemWithProgress(rewardItems.items[0].item.itemAmount.protoId, 30);
        }
        UI.GetOrCreate<MainWindow>()!.Play();
        host.Frame();
        session.AddEarnedCoins(3);
        session.Level!.Victory();
        break;
    case "finish" or "fail":
        UI.GetOrCreate<MainWindow>()!.Play();
        Play(session, hasty: which == "fail");
        break;
    case "lose":
        UI.GetOrCreate<MainWindow>()!.Play();
        host.Frame();
        session.Level!.Lose();
        break;
    case "settings": UI.Show<SettingsWindow>(); break;
    case "privacy": UI.Show<SettingsWindow>(); UI.Show<GDPRWindow>(); break;
    case "hud": ShowHud(session); break;
    // Windows that nothing in the game opens, shown during play as a caller would.
    case "slider":
        UI.GetOrCreate<MainWindow>()!.Play();
        host.Context.Post(_ => UI.Show<SliderControlWindow, IReadOnlyList<uint>>(new uint[] { 1, 2, 3 }), null);
        host.Frame();
        host.Frame();
        UI.GetOrCreate<SliderControlWindow>()!._control!.SetActiveItemForState(2);
        break;
    case "tutorial":
        UI.GetOrCreate<MainWindow>()!.Play();
        UI.Show<TutorialWindow, InputTutorialType>(InputTutorialType.HOLD_TO_MOVE);
        break;
    case "market" or "market-hair" or "market-colors" or "market-preview":
        MainWindow.OpenMarket();
        host.Frame();
        int tab = which switch { "market-hair" => 1, "market-colors" => 2, _ => 0 };
        if (UI.GetOrCreate<MarketUI>() is { } market && tab < market.Tabs.Count)
        {
            market.Tabs[tab].Click();
            // The preview of an offer the player does not own: the seventh outfit, selected by a first click.
            if (which == "market-preview" && market.Sections[0].Items is { Count: > 6 } items)
                market.Sections[0].OnItemClick(items[6].ItemConf!, null);
            // And a darker skin tone on the colours tab.
            if (which == "market-colors" && market.Sections[2].Items is { Count: > 4 } tones)
                market.Sections[2].OnItemClick(tones[4].ItemConf!, null);
        }
        break;
    case "dressed":
        // Buys and wears the space suit, the pigtails and the darkest tone, then closes the market: the level's
        // character shows them.
        Save.Inventory.SetOrCreatePurchasedItem(EnumHelper.CoinId, 5000);
        MainWindow.OpenMarket();
        host.Frame();
        if (UI.GetOrCreate<MarketUI>() is { } shop)
        {
            foreach (var (section, index) in new[] { (0, 7), (1, 5), (2, 5) })
            {
                shop.Tabs[section].Click();
                var offer = shop.Sections[section].Shop!.GetItemAt(index);
                shop.Sections[section].OnItemClick(offer, null);
                shop.Sections[section].OnItemClick(offer, null);
            }
            shop.Close();
        }
        break;
    case "reward":
        UI.GetOrCreate<MainWindow>()!.Hide();
        var rewards = G.Instance.Configs!.Get<Ormsand.Autogen.ConfLevelItemRewards>(WinWindow.LevelRewardConfig);
        var rewardWindow = UI.GetOrCreate<ItemRewardWindow>()!;
        rewardWindow.SetItem(rewards.items[0]);
        rewardWindow.Show();
        break;
    case "daily":
    {
        // Day 3 of the calendar on a clock of its own, so no time server is asked.
        var daily = new DailyReward(G.Instance.Configs!.Get<Ormsand.Autogen.ConfDailyReward>(TimeRewards.DailyConfig), new FixedClock());
        var data = new Ormsand.Autogen.DataGame();
        data.reset();
        data.timeRewards.daily.dayIndex = 2;
        daily.Load(data);
        UI.Show<DailyWindow, DailyReward>(daily);
        break;
    }
    case "offline": UI.Show<OfflineWindow, int>(120); break;
    case "chests":
    case "chests-claim":
    {
        Save.Inventory.AddConsumableItem(Ormsand.Autogen.EnumConsumable.KEY, 3);
        var chests = UI.Show<ChestsWindow, ChestsGenerator>(new ChestsGenerator());
        // Two chests opened and one key left, or all three keys spent and the buttons up.
        foreach (int c in which == "chests" ? new[] { 1, 5 } : new[] { 1, 5, 6 })
            chests.Chests[c].GetComponent<Zuq.Engine.UI.Button>()!.OnClick.Invoke();
        break;
    }
    default:
        Console.Error.WriteLine($"window-view: no screen '{which}'");
        return 2;
}
int settle = which == "hud" ? 20 : 60;
for (int i = 0; i < settle; i++)
{
    if (series is not null && i % 6 == 0) window.RequestScreenshot(Path.Combine(series, $"after-{i:D3}.png"));
    host.Frame();
}
if (shot is not null) window.RequestScreenshot(shot);
host.Frame();
host.Frame();
Console.WriteLine($"{which}: screenshot {(window.ScreenshotWritten == true ? "written" : "not written")}");
return 0;

// Taps as the course bots of the tests do: once the character has stood still for a third of a second, or
// on every frame; stops when the level ends.
void Play(Session session, bool hasty)
{
    int still = 0;
    for (int f = 0; f < 60 * 120 && session.Level is Level { IsEnded: false } level; f++)
    {
        var m = level.Character!.Movement!;
        bool settled = !m.InJump && m.Body!.Velocity.Length() < 0.1f && m.Body.AngularVelocity.Length() < 0.5f;
        still = settled ? still + 1 : 0;
        if (hasty ? !m.InJump : still >= 20)
        {
            m.Jump();
            still = 0;
        }
        if (series is not null && f % 6 == 0) window.RequestScreenshot(Path.Combine(series, $"frame-{f:D5}.png"));
        host.Frame();
    }
    Console.WriteLine($"{which}: the level {(session.Level is Level { IsEnded: true } ? "ended" : "did not end")}");
}

static void ShowHud(Session session)
{
    UI.HideVisibleStack();
    var at = session.Level is Level { Character: { } c } ? c.Transform.Position : System.Numerics.Vector3.Zero;
    var texts = UI.Show<FloatTextWindow>();
    texts.ShowText(new ecs.FloatTextEvent { worldPos = at + new System.Numerics.Vector3(0.6f, 0, 0), offset = 1.6f, text = "-27", type = Ormsand.Autogen.EnumFloatTextType.DAMAGE });
    var heroes = UI.Show<HeroViewWindow>();
    var view = heroes.CreateView(HudTemplates.HeroViewPath);
    view.Init();
    view.SetPosition(at + new System.Numerics.Vector3(0, 2.4f, 0), new System.Numerics.Vector3(-120, 0, 0));
    view.HealthBar!.SetColor(Ormsand.Autogen.EnumParty.PLAYER);
    view.HealthBar.UpdateResource(0.62f);
    view.ManaBar!.UpdateResource(0.4f);
    heroes.ShowAll();
}

/// <summary>A clock that is confirmed at once and stands still.</summary>
sealed class FixedClock : IRewardClock
{
    public DateTime Time { get; } = DateTime.Now;
    public R3.Observable<bool> IsAvailable => R3.Observable.Return(true);
}
