/*
 * Plays wins and checks how they move the progress towards a reward item, and what follows when
 * that progress reaches 100. One test drives a LevelRewardSection on a bare scene object; the
 * others win a level through the main window and read the WinWindow that comes up. The state they
 * share is static: Save.Progress.LevelReward, Save.Inventory and the WinWindow.LevelRewardEnabled
 * switch. A test therefore starts its rig first, then seeds the save, then wins, and advances
 * frames before it reads what a window shows.
 */
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Player;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The win window's level-reward section and the reward window.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelRewardSectionTests
{
    [Theory]
    [InlineData(50f, false)]
    [InlineData(90f, true)]
    public void AWinAdvancesTheBarAndAFullBarOffersTheItem(float start, bool full)
    {
        using var rig = new GameRig();
        rig.Start();
        var all = G.Instance!.Configs!.Get<ConfLevelItemRewards>(MarketModelTests.RewardId);
        // A win now adds between 20 and 40. From 50 the bar ends between 70 and 90 and cannot
        // fill; from 90 even the smallest step passes 100.
        all.minProgressPerLevel = 20;
        all.maxProgressPerLevel = 40;
        uint id = all.items[0].item.itemAmount.protoId;
        Save.Progress.LevelReward.ChangeItemWithProgress(id, start);
        var section = new SceneObject("LevelReward").AddComponent<LevelRewardSection>();
        section.Init(MarketModelTests.RewardId);
        Assert.True(section.HasReward());
        section.ChangeProgress(true);
        Assert.Equal(full, section.IsWorking);
        // From 90 both bounds are 100, so the overshoot must be cut off exactly there; from 50 the
        // range is 70 to 90.
        Assert.InRange(Save.Progress.LevelReward.Progress, start + (full ? 10 : 20), full ? 100 : start + 40);
        // Fetched in both cases, since a window that was not shown can still be asked whether it
        // is visible.
        var window = UI.GetOrCreate<ItemRewardWindow>()!;
        Assert.Equal(full, window.IsVisible());
        if (!full) return;

        // Calls the reward handler directly, so this test needs no ad network.
        window.OnPlayerNeedReward();
        rig.Frames(60);
        Assert.False(section.IsWorking);
        Assert.True(Save.Inventory.IsPurchasedItem(id));
        // Progress belongs to one item: once it is taken, another id is in the save and the count
        // restarts at 0.
        Assert.NotEqual(id, Save.Progress.LevelReward.ItemId);
        Assert.Equal(0f, Save.Progress.LevelReward.Progress);
        Assert.True(window.IsClosed);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Finds the one shown window of a type. None gives a failure that lists what is visible; two
    /// of the same type make SingleOrDefault throw.
    /// </summary>
    private static T Visible<T>() where T : Window =>
        UI.GetVisibleStack().OfType<T>().SingleOrDefault()
        ?? throw new Xunit.Sdk.XunitException($"{typeof(T).Name} is not shown; visible: {string.Join(", ", UI.GetVisibleStack().Select(v => v.GetType().Name))}");

    /// <summary>
    /// Raises the click event itself, with no pointer input, so a test that cares whether the
    /// button accepts clicks must assert Interactable first.
    /// </summary>
    private static void Press(Zuq.Engine.UI.Button button) => button.OnClick.Invoke();

    /// <summary>
    /// Needs the main window in the visible stack, or Visible throws. The frames after each step
    /// let the level start and then the win window appear.
    /// </summary>
    private static void Win(GameRig rig)
    {
        Visible<MainWindow>()._playButton!.OnClick.Invoke();
        rig.Frames(2);
        rig.Level.Victory();
        rig.Frames(2);
    }

    /// <summary>
    /// A real win with the reward switched on and the bar at 90: the badge fills to 100 while the win window's
    /// buttons wait, the reward window shows the item on the preview character, and its buttons take the item
    /// (a watched video) or leave it at 100; either way the win window then offers its own buttons.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWinThatFillsTheBarOffersTheItemAndThenTheWinWindowGoesOn(bool take)
    {
        using var rig = new GameRig();
        // Taking the item needs a network that can play a video. When leaving it, ads is null,
        // which a using declaration accepts.
        using var ads = take ? Ads.UseForTest(new WatchingNetwork()) : null;
        try
        {
            // Set before the start and restored in the finally block, because the static switch
            // outlives the rig.
            WinWindow.LevelRewardEnabled = true;
            rig.Start();
            var all = G.Instance!.Configs!.Get<ConfLevelItemRewards>(MarketModelTests.RewardId);
            all.minProgressPerLevel = 20;
            all.maxProgressPerLevel = 40;
            var reward = all.items[0];
            uint id = reward.item.itemAmount.protoId;
            Save.Progress.LevelReward.ChangeItemWithProgress(id, 90);
            Win(rig);

            var win = Visible<WinWindow>();
            var section = win._levelReward!;
            Assert.True(section.SceneObject.ActiveSelf);
            Assert.True(section.IsWorking);
            Assert.False(win._rewardButtons!.SceneObject.ActiveSelf);
            // The save holds 100 two frames after the win, while the section is still working and
            // the reward window is not yet looked for.
            Assert.Equal(100f, Save.Progress.LevelReward.Progress);
            rig.Frames(150);

            var window = Visible<ItemRewardWindow>();
            var character = window.Previewer!.GetComponentInChildren<PlayerSkinChanger>()!;
            // Only the start of the instance's name is compared, so anything after the model name
            // is ignored.
            Assert.StartsWith(Path.GetFileName(reward.item.previewPath), character.CurrentSkin!.Name);
            Assert.False(win._rewardButtons.SceneObject.ActiveSelf);
            var offer = window._rewardButtonsSection!;
            Assert.True(offer._skipButton!.SceneObject.GetChild("Button").ActiveSelf);
            if (take)
            {
                rig.Frames(3);
                var button = offer._rewardButton!._button!;
                Assert.True(button.Interactable);
                Press(button);
            }
            else Press(offer._skipButton.SceneObject.GetChild<Zuq.Engine.UI.Button>("Button"));
            rig.Frames(60);

            Assert.True(window.IsClosed);
            Assert.False(section.IsWorking);
            Assert.Equal(take, Save.Inventory.IsPurchasedItem(id));
            // Leaving the item costs nothing: it stays unowned with its bar still at 100.
            Assert.Equal(take ? 0f : 100f, Save.Progress.LevelReward.Progress);
            if (take) Assert.NotEqual(id, Save.Progress.LevelReward.ItemId);
            else Assert.False(section.SceneObject.ActiveSelf);
            Assert.True(win._rewardButtons.SceneObject.ActiveSelf);
            Assert.True(win._rewardButtons._skipButton!.SceneObject.GetChild("Button").ActiveSelf);
            Assert.Empty(rig.Errors);
        }
        finally
        {
            // Without this, the test below, which relies on the default setting, could find a bar.
            WinWindow.LevelRewardEnabled = Settings.LEVEL_REWARD_ENABLE;
            GameRig.DeleteDir(rig.DataDir);
        }
    }

    [Fact]
    public void WithTheSwitchOffAWinKeepsAnItemButShowsNoBar()
    {
        using var rig = new GameRig();
        rig.Start();
        Assert.False(Save.Progress.LevelReward.HaveItem && Save.Progress.LevelReward.ItemId != 0);
        Win(rig);
        var win = Visible<WinWindow>();
        Assert.False(win._levelReward!.SceneObject.ActiveSelf);
        Assert.True(win._rewardButtons!.SceneObject.ActiveSelf);
        // A fresh save draws the reward item at its first win, at 0, and the bar does not move.
        Assert.NotEqual(0u, Save.Progress.LevelReward.ItemId);
        Assert.Equal(0f, Save.Progress.LevelReward.Progress);
        rig.Frames(150);
        // The same 150 frames bring up the reward window in the test with a full bar, so its
        // absence here is not just a matter of waiting.
        Assert.DoesNotContain(UI.GetVisibleStack(), w => w is ItemRewardWindow);
        Assert.Empty(rig.Errors);
    }
}
