/*
 * Buys and equips items against the static save inventory with no window involved. Start brings up
 * a game and builds a Market from its config; the tests then ask the first section's shop for
 * states, purchases and equips, and read the outcome back from Save.Inventory. Coins must be set
 * after the game has started, since they live in that same inventory. The ids and SetCoins also
 * serve MarketWindowTests and LevelRewardSectionTests.
 */
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The market model and the level-reward progression over a started game's live inventory.</summary>
[Collection(GameCollection.Name)]
public sealed class MarketModelTests
{
    /// <summary>
    /// Coins are an inventory item like the others, so the balance is the amount held under this
    /// id.
    /// </summary>
    internal const uint Coin = 166039439;
    /// <summary>
    /// An offer of the first section that costs 150 and is not owned in a new game.
    /// </summary>
    internal const uint Skin150 = 200548111;
    internal const string RewardId = "@level_rewards/level_reward";

    /// <summary>
    /// Replaces the balance instead of adding to it, so a test knows the exact amount whatever the
    /// save held.
    /// </summary>
    internal static void SetCoins(uint coins) => Save.Inventory.SetOrCreatePurchasedItem(Coin, coins);

    /// <summary>
    /// The caller takes over the rig and has to dispose it.
    /// </summary>
    private static (GameRig rig, Ormsand.Zuq.Market market) Start()
    {
        var rig = new GameRig();
        rig.Start();
        return (rig, new Ormsand.Zuq.Market(Ormsand.Zuq.Market.DefaultId));
    }

    /// <summary>
    /// Throws if the shop offers the id twice or not at all.
    /// </summary>
    private static ConfBaseShopItem Offer(BaseShop shop, uint id) => shop.Items.Single(i => i.itemAmount.protoId == id);

    /// <summary>
    /// The exact price, one coin over and one coin short.
    /// </summary>
    [Theory]
    [InlineData(150u, true, 0u)]
    [InlineData(151u, true, 1u)]
    [InlineData(149u, false, 149u)]
    public void BuyingPaysTheExactPriceOrChangesNothing(uint coins, bool bought, uint left)
    {
        var (rig, market) = Start();
        using (rig)
        {
            var shop = market.Sections[0].Shop;
            var offer = Offer(shop, Skin150);
            SetCoins(coins);
            Assert.Equal(ItemShopState.NotPurchased, shop.GetItemShopState(offer));

            Assert.Equal(bought, shop.TryBuyItem(offer));
            Assert.Equal(left, Save.Inventory.GetItemAmount(Coin));
            // A purchase does not equip by itself.
            Assert.Equal(bought ? ItemShopState.Purchased : ItemShopState.NotPurchased, shop.GetItemShopState(offer));
            // Tried after a failed purchase too: an item that is not owned must stay unequipped.
            shop.TryEquipItem(offer);
            Assert.Equal(bought ? ItemShopState.Equipment : ItemShopState.NotPurchased, shop.GetItemShopState(offer));
            Assert.Equal(bought, Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)?.id == Skin150);
        }
    }

    [Fact]
    public void StatesFlagsAndAmountsFollowTheInventory()
    {
        var (rig, market) = Start();
        using (rig)
        {
            var shop = market.Sections[0].Shop;
            SetCoins(0);
            Assert.True(shop.HaveMoney(0));
            Assert.False(shop.HaveMoney(1));

            // Equipped without being owned: the shop calls it not purchased, the flags stay apart.
            var offer = Offer(shop, Skin150);
            Save.Inventory.Equip(new Inventory.InventoryAmountItem(Skin150, 1));
            // The first flag is ownership, the second equipment.
            Assert.Equal(new ItemSaveState(false, true), shop.GetStateForItem(offer));
            Assert.Equal(ItemShopState.NotPurchased, shop.GetItemShopState(offer));

            // Buying twice adds to the one purchased entry.
            SetCoins(300);
            Assert.True(shop.TryBuyItem(offer));
            Assert.True(shop.TryBuyItem(offer));
            Assert.Single(Save.Inventory.Purchased, e => e.ID == Skin150);
            Assert.Equal(2u, Save.Inventory.GetItemAmount(Skin150));
            // No equip call since the purchase: the earlier one counts as soon as the item is
            // owned.
            Assert.Equal(ItemShopState.Equipment, shop.GetItemShopState(offer));
        }
    }

    [Fact]
    public void MarketKeepsTheConfigOrderAndReportsBadRecords()
    {
        var (rig, market) = Start();
        using (rig)
        {
            var conf = G.Instance!.Configs!.Get<ConfBaseMarket>(Ormsand.Zuq.Market.DefaultId);
            Assert.Equal(conf.sections.Select(s => s.previewPath), market.Sections.Select(s => s.PreviewPath));
            Assert.Equal([EnumShopType.SKIN, EnumShopType.HAIR, EnumShopType.SKINCOLOR], market.Sections.Select(s => s.Shop.Type));
            var shopConf = G.Instance.Configs.Get<ConfBaseShop>(conf.sections[0].shopProto);
            // The shop hands out the config's own object, not a copy.
            Assert.Same(shopConf.confItems[3], market.Sections[0].Shop.GetItemAt(3));
            Assert.Equal(8, market.Sections[0].Shop.ItemsCount);
            // With 8 items the last valid index is 7.
            Assert.Throws<ArgumentOutOfRangeException>(() => market.Sections[0].Shop.GetItemAt(8));
            Assert.Equal(conf.needPurchaseConfirmation, market.ConfirmationForPurchase);
            Assert.Equal(market.Sections.Count, new Ormsand.Zuq.Market(conf.id).Sections.Count);

            // This id exists but belongs to a skin, so the message names the config type that was
            // found.
            var notShop = Assert.ThrowsAny<Exception>(() => ShopFactory.CreateShop(Skin150));
            Assert.Equal("Doesn't have shop for config ConfSkin", notShop.Message);
            var missing = Assert.ThrowsAny<Exception>(() => new Ormsand.Zuq.Market("@market/none"));
            Assert.Contains("Invalid config: @market/none", missing.Message);
        }
    }
}
