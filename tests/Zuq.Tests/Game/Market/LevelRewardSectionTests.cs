using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Player;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The win window's level-reward section and the reward window.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelRewardSectionTests
{
    /// <summary>Stand-in models for every skin record, so the preview character can be dressed.</summary>
    private static void RegisterSkinModels(GameRig rig)
    {
        G.Instance!.Configs!.Foreach<ConfSkin>(skin =>
        {
            if (rig.Host.Resources.Contains(skin.path)) return;
            if (skin.slotType == EnumSlotType.SKINCOLOR) rig.Host.Resources.Register(skin.path, new SkinColor(Color.White));
            else rig.Host.Resources.Register(skin.path, SceneObject.CreateTemplate(skin.path));
        });
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(90f, true)]
    public void AWinAdvancesTheBarAndAFullBarOffersTheItem(float start, bool full)
    {
        using var rig = new GameRig();
        try
        {
            rig.Start();
            RegisterSkinModels(rig);
            var all = G.Instance!.Configs!.Get<ConfLevelItemRewards>(MarketModelTests.RewardId);
            all.minProgressPerLevel = 20;
            all.maxProgressPerLevel = 40;
            uint id = all.items[0].item.itemAmount.protoId;
            Save.Progress.LevelReward.ChangeItemWithProgress(id, start);
            var section = new SceneObject("LevelReward").AddComponent<LevelRewardSection>();
            section.Init(MarketModelTests.RewardId);
            Assert.True(section.HasReward());
            section.ChangeProgress(true);
            Assert.Equal(full, section.IsWorking);
            Assert.InRange(Save.Progress.LevelReward.Progress, start + (full ? 10 : 20), full ? 100 : start + 40);
            var window = UI.GetOrCreate<ItemRewardWindow>()!;
            Assert.Equal(full, window.IsVisible());
            if (!full) return;

            window.OnPlayerNeedReward();
            rig.Frames(60);
            Assert.False(section.IsWorking);
            Assert.True(Save.Inventory.IsPurchasedItem(id));
            Assert.NotEqual(id, Save.Progress.LevelReward.ItemId);
            Assert.Equal(0f, Save.Progress.LevelReward.Progress);
            Assert.True(window.IsClosed);
            Assert.Empty(rig.Errors);
        }
        finally { GameRig.DeleteDir(rig.DataDir); }
    }
}
