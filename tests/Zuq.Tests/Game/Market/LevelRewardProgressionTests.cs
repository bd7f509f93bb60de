/*
 * Tests LevelRewardProgression, which tracks one reward item and the percentage earned towards it.
 * Its constructor picks up the id and progress held in Save.Progress.LevelReward or draws a new
 * item, and ChangeProgress and ApplyItemToInventory write their results back there. Each test
 * therefore prepares the saved record first and constructs the progression afterwards.
 */
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The level-reward progression over the saved level reward of a started game.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelRewardProgressionTests
{
    private static void InRig(Action<ConfLevelItemRewards> body)
    {
        using var rig = new GameRig();
        rig.Start();
        // Hands over the game's own config object, so limits that a test sets on it are the ones
        // the progression uses.
        body(G.Instance!.Configs!.Get<ConfLevelItemRewards>(MarketModelTests.RewardId));
    }

    private static IEnumerable<uint> Ids(ConfLevelItemRewards all) => all.items.Select(i => i.item.itemAmount.protoId);

    [Fact]
    public void AFreshSaveDrawsAnUnownedItemAtZero()
    {
        InRig(all =>
        {
            // Clears the saved item, so the constructor has nothing to resume and must draw.
            Save.Progress.LevelReward.ResetItemWithProgress();
            var p = new LevelRewardProgression(MarketModelTests.RewardId);
            Assert.True(p.HasReward);
            Assert.Equal(0f, p.Progress);
            Assert.Contains(p.RewardItem.item.itemAmount.protoId, Ids(all));
            // The draw is saved at construction, before any progress is made.
            Assert.Equal(p.RewardItem.item.itemAmount.protoId, Save.Progress.LevelReward.ItemId);
            Assert.False(Save.Inventory.IsPurchasedItem(Save.Progress.LevelReward.ItemId));
        });
    }

    /// <summary>
    /// With steps of 20 to 40, a start of 0 ends between 20 and 40, while 90 or 99 would pass 100
    /// and is cut to it. When completion is not allowed, 90 may rise to 95 at most and so stays
    /// short of full.
    /// </summary>
    [Theory]
    [InlineData(90f, true, 100f, 100f)]
    [InlineData(90f, false, 90f, 95f)]
    [InlineData(0f, true, 20f, 40f)]
    [InlineData(99f, true, 100f, 100f)]
    public void AWinStepsWithinTheGap(float start, bool canComplete, float low, float high)
    {
        InRig(all =>
        {
            // Fixes the step limits, so the ranges in the table hold whatever the shipped config
            // says.
            all.minProgressPerLevel = 20;
            all.maxProgressPerLevel = 40;
            uint id = Ids(all).First();
            // A step may land anywhere in its range, so it is tried 20 times. Each try restores
            // the start and constructs anew, because the saved progress is read at construction.
            for (int i = 0; i < 20; i++)
            {
                Save.Progress.LevelReward.ChangeItemWithProgress(id, start);
                var p = new LevelRewardProgression(MarketModelTests.RewardId);
                p.ChangeProgress(canComplete);
                Assert.InRange(p.Progress, low, high);
                Assert.Equal(p.Progress, Save.Progress.LevelReward.Progress);
                Assert.Equal(p.Progress >= 100f, p.ProgressIsFull);
            }
        });
    }

    [Fact]
    public void AFullRefusedItemIsRedrawnAndAPayoutMovesOnUntilAllAreOwned()
    {
        InRig(all =>
        {
            var ids = Ids(all).ToList();
            // A saved id that is not a reward item counts as none.
            Save.Progress.LevelReward.ChangeItemWithProgress(MarketModelTests.Skin150, 50f);
            Assert.NotEqual(MarketModelTests.Skin150, new LevelRewardProgression(MarketModelTests.RewardId).RewardItem.item.itemAmount.protoId);

            // Refused at 100: the next construction draws afresh at 0.
            Save.Progress.LevelReward.ChangeItemWithProgress(ids[0], 100f);
            var refused = new LevelRewardProgression(MarketModelTests.RewardId);
            Assert.Equal(0f, refused.Progress);
            Assert.True(refused.HasReward);

            // Paying each item in turn never draws an owned one; the last payout ends the progression.
            var p = refused;
            // One payout per reward item. The same instance moves on by itself:
            // ApplyItemToInventory hands over the item, draws another unowned one and sets the
            // progress back to 0.
            for (int i = 0; i < ids.Count; i++)
            {
                Assert.True(p.HasReward);
                uint current = p.RewardItem.item.itemAmount.protoId;
                Assert.False(Save.Inventory.IsPurchasedItem(current));
                p.ApplyItemToInventory();
                Assert.True(Save.Inventory.IsPurchasedItem(current));
                Assert.Equal(0f, Save.Progress.LevelReward.Progress);
            }
            Assert.False(p.HasReward);
            Assert.True(p.AllRewardItemsIsPurchased());
            // After the last payout the saved record still reports an item, with id 0, so
            // HasReward is the member that tells whether anything is left to earn.
            Assert.True(Save.Progress.LevelReward.HaveItem);
            Assert.Equal(0u, Save.Progress.LevelReward.ItemId);
            Assert.False(new LevelRewardProgression(MarketModelTests.RewardId).HasReward);
            Assert.Empty(p.GetNotBoughtItems());
            Assert.True(p.ItemIsMissingInAllRewards(MarketModelTests.Skin150));
        });
    }
}
