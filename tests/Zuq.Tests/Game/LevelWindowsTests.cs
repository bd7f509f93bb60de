/*
 * Plays rounds on a GameRig: start the game, press play in the main window, end the level, then
 * leave the result window by its skip or its video button. The outcome is read back from the
 * window texts, the save, the session and the name of the level's object. Frames have to run
 * between most actions and their checks, and WaitForLoad has to follow a skip before the next
 * level is looked at. UI, Save, Sound and Ads are reached through static members, so the tests
 * share a collection, which keeps xUnit from running them side by side.
 */
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game;

/// <summary>An ad network that always has a video and reports it watched.</summary>
internal sealed class WatchingNetwork : Ads.INetwork
{
    /// <summary>
    /// Counts the videos shown, so a test can tell that one click asked for exactly one.
    /// </summary>
    public int Shown;
    public bool HasReward() => true;
    public void ShowReward(Action? onReceived, Action? onFail, Action? onHidden)
    {
        Shown++;
        // The reward is reported inside the call, so whatever the game does on receiving it is
        // done before the button click returns. Neither onFail nor onHidden is ever raised.
        onReceived?.Invoke();
    }
}

/// <summary>The windows around a level, driven by their buttons as a player would.</summary>
[Collection(GameCollection.Name)]
public class LevelWindowsTests
{
    /// <summary>
    /// Read from the save and not from the counter window, so that the tests can compare the two.
    /// </summary>
    private static uint SavedCoins => Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN);

    private static T Visible<T>() where T : Window
    {
        // SingleOrDefault gives null when no such window is visible, which the assertion reports
        // with a list of those that are; two visible windows of the type make it throw.
        var w = UI.GetVisibleStack().OfType<T>().SingleOrDefault();
        Assert.True(w is not null, $"{typeof(T).Name} is not shown; visible: {string.Join(", ", UI.GetVisibleStack().Select(v => v.GetType().Name))}");
        return w!;
    }

    /// <summary>
    /// Goes through Visible, so reading the label also fails when the main window is not on screen.
    /// </summary>
    private static string LevelLabel => Visible<MainWindow>()._levelNumberParameter!._text!.Value;
    /// <summary>
    /// GetOrCreate may make the window, so a text read here does not prove that the counter is
    /// shown.
    /// </summary>
    private static string CounterText => UI.GetOrCreate<CoinsCounterWindow>()!._coinsCount!.Value;

    private static void Play(GameRig rig)
    {
        // The main window must be visible on entry. The two frames let it leave the stack and the
        // level start, and both are checked before the caller goes on.
        Visible<MainWindow>()._playButton!.OnClick.Invoke();
        rig.Frames(2);
        Assert.DoesNotContain(UI.GetVisibleStack(), w => w is MainWindow);
        Assert.True(rig.Level.IsStarted);
    }

    private static void Skip(BaseRewardSection section) =>
        section._skipButton!.SceneObject.GetChild<Zuq.Engine.UI.Button>("Button").OnClick.Invoke();

    private static void Run(Action<GameRig> test)
    {
        var rig = new GameRig();
        using (rig)
        {
            test(rig);
            // Reached only when the test body passes, so a failed assertion is reported itself and
            // not hidden behind logged errors. The rig is disposed either way.
            Assert.Empty(rig.Errors);
            Assert.Empty(rig.ErrorLines);
        }
    }

    [Fact]
    public void A_win_shows_plus_ten_and_its_skip_pays_the_coins_and_builds_the_next_level() => Run(rig =>
    {
        rig.Start();
        rig.Frames(2);
        Assert.Equal("LEVEL 1", LevelLabel);
        // Called for its assertion alone: CounterText would not notice a counter that is not on
        // the screen.
        Visible<CoinsCounterWindow>();
        Assert.Equal("0", CounterText);

        Play(rig);
        rig.Level.Victory();
        rig.Frames(2);
        var win = Visible<WinWindow>();
        Assert.Equal("+10", win._coinsCountText!.Value);
        var offer = win._rewardButtons!;
        // No ad network is put in place in this test, so the win offers only the skip button.
        Assert.False(offer._rewardButton!.SceneObject.ActiveSelf);
        Assert.True(offer._skipButton!.SceneObject.GetChild("Button").ActiveSelf);
        Assert.NotNull(win.LevelReward);

        Skip(offer);
        rig.WaitForLoad();
        rig.Frames(2);
        Assert.Equal(10u, SavedCoins);
        Assert.Equal("Level 2", rig.Level.SceneObject.Name);
        Assert.Equal("10", CounterText);
        Assert.Equal("LEVEL 2", LevelLabel);
        // The texts of level 2 are already right at this point; the win window gets 30 more frames
        // to leave the visible stack.
        rig.Frames(30);
        Assert.DoesNotContain(UI.GetVisibleStack(), w => w is WinWindow);
    });

    [Fact]
    public void A_button_click_a_flip_a_win_and_a_loss_each_play_their_sound() => Run(rig =>
    {
        rig.Start();
        rig.Frames(2);
        // The play button pressed through the screen, as a player would.
        var input = ((Zuq.Engine.Headless.HeadlessBackend)rig.Host.Backend).Input;
        var play = (RectTransform)Visible<MainWindow>()._playButton!.Transform;
        // The button's rectangle is in canvas units and the mouse is in screen units, hence the
        // conversion of its centre.
        input.MousePosition = UI.Canvas.CanvasToScreen(play.CanvasRect.Center);
        // Each sound is checked to be silent before its cause, otherwise one still playing from
        // earlier would pass the check that follows.
        Assert.False(Sound.IsPlaying(GameSounds.Click));
        input.SetMouseButton(0, true);
        rig.Frames(1);
        Assert.True(Sound.IsPlaying(GameSounds.Click));
        // The click already sounds while the button is held down; the start of the level is
        // checked only after the release.
        input.SetMouseButton(0, false);
        rig.Frames(2);
        Assert.True(rig.Level.IsStarted);
        var movement = rig.Level.Character!.Movement!;
        int flips = 0;
        // Counts the Jumped events, so the second Jump call below can be shown to raise none.
        movement.Jumped += () => flips++;
        Assert.False(Sound.IsPlaying(GameSounds.Jump));
        movement.Jump();
        Assert.True(Sound.IsPlaying(GameSounds.Jump));
        // A tap during the flip is dropped, and raises nothing.
        movement.Jump();
        Assert.Equal(1, flips);
        Assert.False(Sound.IsPlaying(GameSounds.Win));
        rig.Level.Victory();
        rig.Frames(2);
        Assert.True(Sound.IsPlaying(GameSounds.Win));

        Skip(Visible<WinWindow>()._rewardButtons!);
        rig.WaitForLoad();
        rig.Frames(120);
        Play(rig);
        Assert.False(Sound.IsPlaying(GameSounds.Lose));
        rig.Level.Lose();
        rig.Frames(2);
        Assert.True(Sound.IsPlaying(GameSounds.Lose));
    });

    // The card holds what it shows: the message, then the skip button close under it. A reward button that
    // comes up (a network with a video) makes room for itself between them. Nothing overlaps or leaves the card.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_win_and_lose_cards_fit_their_buttons_with_and_without_the_reward_button(bool win) => Run(rig =>
    {
        rig.Start();
        Play(rig);
        if (win) rig.Level.Victory();
        else rig.Level.Lose();
        rig.Frames(40);
        Window window = win ? Visible<WinWindow>() : Visible<LoseWindow>();
        BaseRewardSection offer = win ? ((WinWindow)window)._rewardButtons! : ((LoseWindow)window)._rewardButtonsSection!;
        // CanvasRect gives every part in the same canvas space, so rectangles under different
        // parents can be compared directly.
        static Rect Of(SceneObject o) => ((RectTransform)o.Transform).CanvasRect;
        var card = Of(window.SceneObject.FindChild("Panel")!);
        var message = Of(window.Transform.FindRecursive(win ? "CoinsCount" : "Message")!.SceneObject);
        var skip = Of(offer._skipButton!.SceneObject.GetChild("Button"));
        Assert.False(offer.RewardButton!.SceneObject.ActiveInHierarchy);
        AssertStacked(card, message, skip);

        // The button is switched on by hand instead of through a network, so only the layout is
        // under test. It needs frames to settle, and every rectangle is read again afterwards
        // because the card has grown by RewardButtonRoom.
        offer.RewardButton.SceneObject.SetActive(true);
        rig.Frames(2);
        var grown = Of(window.SceneObject.FindChild("Panel")!);
        Assert.Equal(card.Height + GameWindowTemplates.RewardButtonRoom, grown.Height, 1);
        AssertStacked(grown, Of(window.Transform.FindRecursive(win ? "CoinsCount" : "Message")!.SceneObject),
            Of(offer.RewardButton.SceneObject), Of(offer._skipButton.SceneObject.GetChild("Button")));
    });

    // Each rectangle inside the card and below the one before it, with no wide empty band between them.
    private static void AssertStacked(Rect card, params Rect[] topDown)
    {
        for (int i = 0; i < topDown.Length; i++)
        {
            var r = topDown[i];
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{r} leaves the card {card}");
            // The first part only has to lie inside the card; the space above it is not measured.
            if (i == 0) continue;
            // Y grows upwards, so this is the bottom of the part above minus the top of this one.
            // With a bottom at 150 and a top at 140 the gap is 10; an overlap makes it negative
            // and fails. On a card 500 high the widest gap allowed is 60.
            float gap = topDown[i - 1].Y - r.YMax;
            Assert.InRange(gap, 0f, 0.12f * card.Height);
        }
    }

    /// <summary>
    /// Coins that were picked up drop out of this result, so its length is the number still on the
    /// course.
    /// </summary>
    private static global::Zuq.LootMoney[] PlacedCoins() => SceneObject.FindObjectsByType<global::Zuq.LootMoney>(true);

    [Fact]
    public void Coins_the_character_picks_up_are_paid_with_the_win_and_a_loss_then_retry_rebuilds_the_level_without_them() => Run(rig =>
    {
        rig.Start();
        // The first course is already built behind the main window, so its coins can be counted
        // before play. With none of them, the sums below would prove nothing about pickups.
        int k = PlacedCoins().Length;
        Assert.True(k > 0);
        Play(rig);
        // The character jumps through the course and takes each coin on its way.
        rig.PlayPatiently();
        Assert.Empty(PlacedCoins());
        Assert.Equal(Ormsand.Zuq.Levels.CourseResult.Win, rig.Level.Course!.Result);
        rig.Frames(2);
        // A win is worth 10 and each coin adds 1, so three coins would read "+13".
        Assert.Equal($"+{10 + k}", Visible<WinWindow>()._coinsCountText!.Value);
        Skip(Visible<WinWindow>()._rewardButtons!);
        rig.WaitForLoad();
        uint saved = (uint)(10 + k);
        Assert.Equal(saved, SavedCoins);
        Assert.Equal($"{saved}", CounterText);

        Play(rig);
        int onCourse = PlacedCoins().Length;
        // Stops as soon as two coins are in hand, so that the loss has something to forfeit.
        rig.PlayPatiently(stop: () => rig.Session.EarnedCoins >= 2);
        Assert.Equal(2, rig.Session.EarnedCoins);
        rig.Level.Lose();
        rig.Frames(2);
        var lose = Visible<LoseWindow>();
        Assert.Equal("LEVEL FAILED", lose.SceneObject.GetChild<Zuq.Engine.UI.Text>("Panel/Body/Title").Value);
        Assert.False(lose._rewardButtonsSection!._rewardButton!.SceneObject.ActiveSelf);
        // On the lose window skip means retry: the level keeps its number, the session's coins
        // fall to 0 and the saved amount does not move.
        Skip(lose._rewardButtonsSection);
        rig.WaitForLoad();
        rig.Frames(2);
        Assert.Equal("Level 2", rig.Level.SceneObject.Name);
        Assert.Equal(0, rig.Session.EarnedCoins);
        Assert.Equal(saved, SavedCoins);
        Assert.Equal("LEVEL 2", LevelLabel);
        Assert.Equal($"{saved}", CounterText);
        // The rebuilt course has all its coins again.
        Assert.Equal(onCourse, PlacedCoins().Length);
        Assert.DoesNotContain(PlacedCoins(), c => c.IsTouched);
    });

    [Fact]
    public void A_watched_video_multiplies_the_win_and_skips_a_lost_level() => Run(rig =>
    {
        var network = new WatchingNetwork();
        // The network stays in place until the test body ends, also when an assertion throws.
        using var _ = Ads.UseForTest(network);
        rig.Start();
        Play(rig);
        rig.Level.Victory();
        rig.Frames(2);
        var win = Visible<WinWindow>();
        win._rewardButtons!._rewardButton!._button!.OnClick.Invoke();
        Assert.Equal(1, network.Shown);
        // The video turns 10 into 50. Text and save are checked without a frame in between,
        // because the network reports its reward within the click.
        Assert.Equal("+50", win._coinsCountText!.Value);
        Assert.Equal(50u, SavedCoins);
        // The payout show runs before the next level is built.
        rig.Frames(10);
        Assert.Equal("Level 1", rig.Level.SceneObject.Name);
        rig.Frames(4 * 60);
        Assert.Equal("Level 2", rig.Level.SceneObject.Name);

        Play(rig);
        rig.Level.Lose();
        rig.Frames(2);
        // After a loss the same kind of button pays with progress instead of coins: level 3
        // follows level 2 and the save stays at 50.
        Visible<LoseWindow>()._rewardButtonsSection!._rewardButton!._button!.OnClick.Invoke();
        rig.WaitForLoad();
        Assert.Equal("Level 3", rig.Level.SceneObject.Name);
        Assert.Equal(50u, SavedCoins);
    });

    private static SettingsWindow OpenSettings(GameRig rig)
    {
        Visible<MainWindow>()._settingsButton!.OnClick.Invoke();
        rig.Frames(2);
        return Visible<SettingsWindow>();
    }

    [Fact]
    public void The_settings_switches_flip_sound_and_vibration_and_a_restart_finds_them_so()
    {
        // Both runs use this one folder, which is how the second finds what the first saved. It is
        // deleted in the finally block, so a failing run leaves nothing behind.
        var dir = GameRig.NewDataDir();
        try
        {
            GameRig.Run(rig =>
            {
                rig.Start();
                var settings = OpenSettings(rig);
                Assert.True(settings._soundBox!.IsChecked);
                settings._soundBox._button!.OnClick.Invoke();
                settings._vibrationBox!._button!.OnClick.Invoke();
                Assert.False(GameSettings.SoundIsActive);
                Assert.False(GameSettings.VibrationIsActive);
                Assert.False(settings._soundBox.IsChecked);
                settings._closeButton!.OnClick.Invoke();
                rig.Frames(30);
                Assert.DoesNotContain(UI.GetVisibleStack(), w => w is SettingsWindow);
                rig.Quit();
            }, dir);
            GameRig.Run(rig =>
            {
                rig.Start();
                // Read before the settings window is opened, so the value comes from the saved
                // data and not from anything the window does.
                Assert.False(GameSettings.SoundIsActive);
                var settings = OpenSettings(rig);
                Assert.False(settings._soundBox!.IsChecked);
                Assert.False(settings._vibrationBox!.IsChecked);
                // Twice flips the setting back, whatever the box shows.
                settings._soundBox._button!.OnClick.Invoke();
                settings._soundBox._button.OnClick.Invoke();
                // The run began with sound off, so two clicks go on and off again, and the third
                // leaves it on.
                Assert.False(GameSettings.SoundIsActive);
                settings._soundBox._button.OnClick.Invoke();
                Assert.True(GameSettings.SoundIsActive);
            }, dir);
        }
        finally { GameRig.DeleteDir(dir); }
    }
}
