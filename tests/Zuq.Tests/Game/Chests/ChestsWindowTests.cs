/*
 * Opens chests in a running game and follows keys and coins through Save.Inventory. Open grants
 * keys, creates the prizes and shows the window; a chest's prize is the entry of prizes.Rewards at
 * the same index. Clicking a chest spends a key and adds to RewardCount, and the coins are paid
 * only on a claim or when the window closes. The video tests put a SwitchedNetwork in place of the
 * ad network to control when a reward is ready.
 */
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Zuq.Engine.UI;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Chests;

/// <summary>An ad network whose video readiness the test switches, and which reports each shown video watched.</summary>
internal sealed class SwitchedNetwork : Ads.INetwork
{
    public bool Ready;
    public int Shown;
    public bool HasReward() => Ready;
    /// <summary>
    /// Reports the reward before returning and never calls onFail or onHidden, so a test can check
    /// the keys right after the click without running frames.
    /// </summary>
    public void ShowReward(Action? onReceived, Action? onFail, Action? onHidden)
    {
        Shown++;
        onReceived?.Invoke();
    }
}

/// <summary>The chests window in the running game: keys open chests, the prizes add up and are paid once.</summary>
[Collection(GameCollection.Name)]
public sealed class ChestsWindowTests
{
    /// <summary>
    /// Read afresh from the inventory at each use, so tests keep an earlier balance in a local.
    /// </summary>
    private static uint Coins => Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN);
    private static uint Keys => Save.Inventory.GetConsumableItemAmount(EnumConsumable.KEY);

    private static void Run(Action<GameRig> test) => GameRig.Run(test);

    private static (ChestsWindow Window, ChestsGenerator Prizes) Open(GameRig rig, uint keys)
    {
        rig.Start();
        // The keys are granted before the window is shown, so its key views can start lit. The
        // counts in the tests assume that a new game holds none.
        Save.Inventory.AddConsumableItem(EnumConsumable.KEY, keys);
        var prizes = new ChestsGenerator();
        var window = UI.Show<ChestsWindow, ChestsGenerator>(prizes);
        Assert.Equal(9, window.Chests.Count);
        return (window, prizes);
    }

    /// <summary>
    /// Calls the button's listeners directly, without a hit test, so layout and overlapping objects
    /// play no part.
    /// </summary>
    private static void Click(ChestView chest) => chest.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// A key view has two pictures, and it counts as lit only if the first is on and the second
    /// off, so a view showing both fails.
    /// </summary>
    private static bool Lit(Zuq.Engine.Transform key) => key.GetChild(0).SceneObject.ActiveSelf && !key.GetChild(1).SceneObject.ActiveSelf;

    [Fact]
    public void Three_keys_open_three_chests_and_claiming_pays_their_sum_once() => Run(rig =>
    {
        var (window, prizes) = Open(rig, 3);
        // Taken after the game has started, so the coins a new game begins with do not matter.
        uint before = Coins;
        Assert.All(window.Chests, c => Assert.False(c.IsOpen));
        Assert.True(Lit(window._key1!) && Lit(window._key2!) && Lit(window._key3!));

        Click(window.Chests[0]);
        Click(window.Chests[4]);
        Click(window.Chests[4]); // an open chest again: no key, no prize
        // Three clicks cost two keys, 3 - 2 = 1, because the repeated one was free.
        Assert.Equal(1u, Keys);
        Assert.True(Lit(window._key1!));
        // The views go out from the third to the first, so one key left lights only the first.
        Assert.False(Lit(window._key2!));
        Assert.False(Lit(window._key3!));
        Click(window.Chests[8]);
        int sum = prizes.Rewards[0] + prizes.Rewards[4] + prizes.Rewards[8];
        Assert.Equal(sum, window.RewardCount);
        Assert.Equal(prizes.Rewards[4].ToString(), window.Chests[4]._message!.Value);
        Assert.True(window.Chests[4]._openVFX!.ActiveSelf);
        Assert.Equal(0u, Keys);

        // No key left: a closed chest stays closed.
        Click(window.Chests[1]);
        Assert.False(window.Chests[1].IsOpen);
        Assert.Equal(sum, window.RewardCount);

        // The buttons replace the key counter by the next frame, not necessarily within the click
        // itself.
        rig.Frames(1);
        Assert.True(window._buttons!.ActiveSelf);
        Assert.False(window._counter!.ActiveSelf);
        Assert.True(window._claimButton!.SceneObject.ActiveSelf);
        window._claimButton.OnClick.Invoke();
        Assert.Equal(before + (uint)sum, Coins);
        // The claim must empty this count, because closing the window pays whatever is still in
        // it.
        Assert.Equal(0, window.RewardCount);
        Assert.True(window.WindowClosing);
        rig.Frames(200);
        Assert.True(window.IsClosed);
        // Checked again after the window has gone: a second payment on closing would show here.
        Assert.Equal(before + (uint)sum, Coins);
        Assert.Contains(UI.GetVisibleStack(), w => w is MainWindow);
    });

    [Fact]
    public void Prizes_opened_and_not_claimed_are_paid_when_the_window_goes() => Run(rig =>
    {
        var (window, prizes) = Open(rig, 3);
        uint before = Coins;
        Click(window.Chests[2]);
        Click(window.Chests[3]);
        // Closed with a key left and no claim; the two prizes are paid all the same and the key is
        // kept.
        window.Close();
        rig.Frames(30);
        Assert.True(window.IsClosed);
        Assert.Equal(before + (uint)(prizes.Rewards[2] + prizes.Rewards[3]), Coins);
        Assert.Equal(1u, Keys);
    });

    [Fact]
    public void With_no_video_the_keys_button_waits_loading_and_turns_ready_as_soon_as_one_is() => Run(rig =>
    {
        var network = new SwitchedNetwork();
        using var _ = Ads.UseForTest(network);
        var (window, _) = Open(rig, 1);
        // Spends the only key, which brings up the buttons with the one for more keys among them.
        Click(window.Chests[0]);
        rig.Frames(2);
        var keys = window._keysButton!;
        Assert.True(keys.SceneObject.ActiveInHierarchy);
        Assert.False(keys.Interactable);
        Assert.True(window._keysLoadIcon!.SceneObject.ActiveSelf);
        Assert.False(window._keysRewardIcon!.SceneObject.ActiveSelf);
        Assert.True(window.IsPulsing);

        // Only a field changes and nothing is announced, so the window has to ask HasReward again
        // by itself to notice within one frame.
        network.Ready = true;
        rig.Frames(1);
        Assert.True(keys.Interactable);
        Assert.True(window._keysRewardIcon.SceneObject.ActiveSelf);
        Assert.False(window._keysLoadIcon.SceneObject.ActiveSelf);
    });

    [Fact]
    public void Two_watched_videos_give_three_keys_each_and_then_the_keys_button_is_gone() => Run(rig =>
    {
        var network = new SwitchedNetwork { Ready = true };
        using var _ = Ads.UseForTest(network);
        var (window, prizes) = Open(rig, 1);
        int expected = 0;
        // Each pass spends the keys in hand, 1 and then 3, and earns 3 more from a video. The last
        // 3 are spent after the loop.
        for (int video = 1; video <= 2; video++)
        {
            // Keys is read again for each chest and each click spends one, so the loop stops
            // opening when they run out.
            foreach (var c in window.Chests)
                if (!c.IsOpen && Keys > 0)
                {
                    expected += prizes.Rewards[window.Chests.ToList().IndexOf(c)];
                    Click(c);
                }
            rig.Frames(2);
            Assert.True(window._keysButton!.SceneObject.ActiveInHierarchy);
            window._keysButton.OnClick.Invoke();
            // The network reports the reward inside the click, so the count and the new keys are
            // there at once.
            Assert.Equal(video, network.Shown);
            Assert.Equal(3u, Keys);
            // The player goes on opening chests with the new keys.
            Assert.False(window.WindowClosing);
            Assert.False(window._buttons!.ActiveSelf);
            Assert.True(window._counter!.ActiveSelf);
            Assert.True(Lit(window._key1!) && Lit(window._key2!) && Lit(window._key3!));
        }
        Assert.Equal(2, window.KeysAdsRewardCount);
        foreach (var c in window.Chests)
            if (!c.IsOpen && Keys > 0)
            {
                expected += prizes.Rewards[window.Chests.ToList().IndexOf(c)];
                Click(c);
            }
        Assert.Equal(expected, window.RewardCount);
        // 1 + 3 + 3 keys open 7 of the 9 chests.
        Assert.Equal(7, window.Chests.Count(c => c.IsOpen));
        rig.Frames(2);
        Assert.True(window._buttons!.ActiveSelf);
        // The network is still ready, so the button is gone because two videos were used, not for
        // want of one.
        Assert.False(window._keysButton!.SceneObject.ActiveSelf);
        Assert.True(window._claimButton!.SceneObject.ActiveSelf);
    });

    [Fact]
    public void Key_views_light_three_keys_at_most_and_a_failed_video_brings_the_buttons_back() => Run(rig =>
    {
        var (window, _) = Open(rig, 5);
        Assert.True(Lit(window._key1!) && Lit(window._key2!) && Lit(window._key3!));
        Click(window.Chests[0]);
        // The views spend from the last one; with keys beyond the three views, one view goes per chest.
        Assert.False(Lit(window._key3!));
        // One of five keys is spent, leaving four, although only three views exist to show them.
        Assert.Equal(4u, Keys);
        // Called directly on the window with four keys still in hand, so the buttons return
        // because of the failure and not because the keys ran out.
        window.OnPlayerFailReward();
        Assert.True(window._buttons!.ActiveSelf);
    });
}
