/*
 * Plays each screen in two fresh games, going back by a tap on its button in one and by Escape in
 * the other, and requires the same outcome. Open brings up the screen and returns the button, and
 * Outcome sums up windows, level, coins and skin as one string to compare. A second test covers
 * places where no such button shows, and there Escape must leave the state unchanged.
 */
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;
using Zuq.Tests.Game.Market;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game;

/// <summary>Escape is the back key: it does what a click on the topmost window's close or skip button does, and nothing where there is none.</summary>
[Collection(GameCollection.Name)]
public sealed class BackKeyTests
{
    private static void Escape(GameRig rig)
    {
        // The key is down for one frame and up for the next, so the game sees a single press and a
        // later call starts from a released key.
        rig.Input.SetKey(KeyCode.Escape, true);
        rig.Frames(1);
        rig.Input.SetKey(KeyCode.Escape, false);
        rig.Frames(1);
    }

    private static string Visible() => string.Join(", ", UI.GetVisibleStack().Select(w => w.GetType().Name));

    /// <summary>
    /// Single throws if the window is absent or shown twice, so a screen that failed to open stops
    /// the test here.
    /// </summary>
    private static T Shown<T>() where T : Window => UI.GetVisibleStack().OfType<T>().Single();

    /// <summary>
    /// The section's field holds a parent object; the Button component sits on its child named
    /// "Button".
    /// </summary>
    private static Button SkipOf(BaseRewardSection section) => section._skipButton!.SceneObject.GetChild<Button>("Button");

    private static Button CloseOf(Window window) => window.Transform.FindRecursive("CloseButton")!.SceneObject.GetComponent<Button>()!;

    /// <summary>Brings up a screen of the game and gives the button that takes it back.</summary>
    private static Button Open(GameRig rig, string screen)
    {
        switch (screen)
        {
            case "settings":
                UI.Show<SettingsWindow>();
                rig.Frames(30);
                return Shown<SettingsWindow>()._closeButton!;
            case "privacy":
                UI.Show<SettingsWindow>();
                Shown<SettingsWindow>().OpenInformationWindow();
                rig.Frames(30);
                return Shown<GDPRWindow>()._closeButton!;
            case "market":
                MainWindow.OpenMarket();
                rig.Frames(30);
                return CloseOf(Shown<MarketUI>());
            case "confirmation":
            {
                MainWindow.OpenMarket();
                rig.Frames(2);
                MarketModelTests.SetCoins(150);
                var section = Shown<MarketUI>().Sections[0];
                section.NeedPurchaseConfirmation = true;
                var slot = section.Items.Single(s => s.ItemConf!.itemAmount.protoId == MarketModelTests.Skin150);
                // Two clicks on the same item, with NeedPurchaseConfirmation on, lead to the
                // confirmation window that Shown requires below.
                section.OnItemClick(slot.ItemConf!, null);
                section.OnItemClick(slot.ItemConf!, null);
                rig.Frames(30);
                return Shown<ConfirmationWindow>().closeButton!;
            }
            case "win" or "lose":
                Shown<MainWindow>()._playButton!.OnClick.Invoke();
                rig.Frames(2);
                if (screen == "win") rig.Level.Victory();
                else rig.Level.Lose();
                rig.Frames(30);
                return SkipOf(screen == "win" ? Shown<WinWindow>()._rewardButtons! : Shown<LoseWindow>()._rewardButtonsSection!);
            default:
                // A misspelt screen name in the test data fails here instead of testing nothing.
                throw new ArgumentOutOfRangeException(nameof(screen), screen, null);
        }
    }

    /// <summary>What a player sees and keeps after the screen went back.</summary>
    private static string Outcome(GameRig rig)
    {
        // The load is waited out first, because going back can replace the level whose name is
        // read below.
        rig.WaitForLoad();
        rig.Frames(60);
        // The window list must stay first: the caller takes the text before the first " | " and
        // compares it with the windows seen earlier.
        return $"{Visible()} | {rig.Level.SceneObject.Name} | coins {Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN)}"
            + $" | skin {Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)?.id} | started {rig.Level.IsStarted}";
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("privacy")]
    [InlineData("market")]
    [InlineData("confirmation")]
    [InlineData("win")]
    [InlineData("lose")]
    public void Escape_does_what_a_click_on_the_close_or_skip_button_does(string screen)
    {
        string clicked, escaped, before;
        // This game is disposed before the second one starts, since UI and Save are reached
        // statically and both games go through them.
        using (var rig = new GameRig())
        {
            rig.Start();
            var button = Open(rig, screen);
            // Taken before the tap, so it can show both that the second game reached the same
            // screen and that going back changed something.
            before = Visible();
            // A player's click on the button, through the screen.
            rig.Tap((RectTransform)button.Transform);
            clicked = Outcome(rig);
            Assert.Empty(rig.Errors);
        }
        using (var rig = new GameRig())
        {
            rig.Start();
            Open(rig, screen);
            Assert.Equal(before, Visible());
            // The sound check must follow at once, as the 60 frames or more in Outcome could
            // outlast the click.
            Escape(rig);
            // The button's own press sound, as for a click.
            Assert.True(Sound.IsPlaying(GameSounds.Click));
            escaped = Outcome(rig);
            Assert.Empty(rig.Errors);
        }
        Assert.Equal(clicked, escaped);
        // Without this, a click and a key press that both did nothing would count as equal.
        Assert.NotEqual(before, escaped.Split(" | ")[0]);
    }

    [Theory]
    [InlineData("main menu")]
    [InlineData("play")]
    [InlineData("lose, its retry button waiting to show")]
    public void Escape_does_nothing_where_no_close_or_skip_button_shows(string where)
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Frames(2);
        if (where != "main menu")
        {
            Shown<MainWindow>()._playButton!.OnClick.Invoke();
            rig.Frames(2);
        }
        if (where.StartsWith("lose", StringComparison.Ordinal))
        {
            rig.Level.Lose();
            rig.Frames(2);
            // An offer that holds its skip back for a while: until it shows, the key has nothing to press.
            Shown<LoseWindow>()._rewardButtonsSection!.ShowSkipButtonAfterTime();
            // Ten frames must stay within the delay of the skip button; once it shows, Escape
            // would rightly press it.
            rig.Frames(10);
        }
        // The level's name and ended flag catch a key press that leaves or ends the level while
        // the window list stays the same.
        string before = $"{Visible()} | ended {rig.Level.IsEnded} | {rig.Level.SceneObject.Name}";
        Escape(rig);
        rig.Frames(30);
        Assert.Equal(before, $"{Visible()} | ended {rig.Level.IsEnded} | {rig.Level.SceneObject.Name}");
        Assert.False(Sound.IsPlaying(GameSounds.Click));
        Assert.Empty(rig.Errors);
    }
}
