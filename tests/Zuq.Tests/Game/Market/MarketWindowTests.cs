using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The market window on a started game: pages, tabs, the click rules and the confirmation.</summary>
[Collection(GameCollection.Name)]
public sealed class MarketWindowTests
{
    private static void InMarket(Action<GameRig, MarketUI> body)
    {
        using var rig = new GameRig();
        try
        {
            rig.Start();
            // The main window's market button.
            MainWindow.OpenMarket();
            var window = UI.GetOrCreate<MarketUI>()!;
            Assert.True(window.IsVisible());
            rig.Frames(1);
            body(rig, window);
            Assert.Empty(rig.Errors);
        }
        finally { GameRig.DeleteDir(rig.DataDir); }
    }

    private static ShopItemUI Slot(BaseMarketSectionUI section, uint id) => section.Items.Single(s => s.ItemConf!.itemAmount.protoId == id);

    private static EnumClickResult? Click(BaseMarketSectionUI section, uint id)
    {
        EnumClickResult? got = null;
        var slot = Slot(section, id);
        section.OnItemClick(slot.ItemConf!, r => got = r);
        return got;
    }

    [Fact]
    public void TenOffersFillOnePageAndStartASecond()
    {
        InMarket((rig, window) =>
        {
            var skins = window.Sections[0].Shop!;
            var conf = new ConfBaseShop { shopType = EnumShopType.SKIN };
            for (int i = 0; i < 10; i++) conf.confItems.Add(skins.GetItemAt(i % skins.ItemsCount));
            var section = MarketSectionFactory.CreateSection(new BaseShop(conf), window.Transform);
            Assert.Equal([9, 1], section.Pages.Select(p => p.BusySlotsCount));
            Assert.Equal([3, 1], section.Pages.Select(p => p.Rows.Count));
            Assert.Same(conf.confItems[9], section.Pages[1].Items[0].ItemConf);
            Assert.Equal(10, section.Items.Count);
            // Grades choose the slot template.
            foreach (var slot in section.Items)
                Assert.StartsWith(slot.ItemConf!.grade == EnumGrade.COMMON ? "CommonItem" : "LegendaryItem", slot.SceneObject.Name);
            var ex = Assert.ThrowsAny<Exception>(() => MarketSectionFactory.CreateSection(null, window.Transform));
            Assert.Equal("Doesn't have shop for config ", ex.Message);
        });
    }

    [Theory]
    [InlineData(150u, EnumClickResult.Purchased, 0u)]
    [InlineData(149u, EnumClickResult.NoMoney, 149u)]
    public void FirstClickSelectsSecondBuysAndEquips(uint coins, EnumClickResult second, uint left)
    {
        InMarket((rig, window) =>
        {
            MarketModelTests.SetCoins(coins);
            var section = window.Sections[0];
            var equippedBefore = Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id;
            // Opening selects the equipped skin.
            Assert.True(section.TryGetSelectedItem(out var selected));
            Assert.Equal(equippedBefore, selected);

            Assert.Equal(EnumClickResult.None, Click(section, MarketModelTests.Skin150));
            Assert.True(Slot(section, MarketModelTests.Skin150).IsSelected);
            Assert.False(Slot(section, equippedBefore).IsSelected);
            Assert.Equal(coins, Save.Inventory.GetItemAmount(MarketModelTests.Coin));

            Assert.Equal(second, Click(section, MarketModelTests.Skin150));
            Assert.Equal(left, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
            bool bought = second == EnumClickResult.Purchased;
            Assert.Equal(bought ? MarketModelTests.Skin150 : equippedBefore, Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id);
            Assert.Equal(bought ? ShopItemUI.UIItemShopState.Equipment : ShopItemUI.UIItemShopState.NotPurchased, Slot(section, MarketModelTests.Skin150).State);
            Assert.Equal(bought ? ShopItemUI.UIItemShopState.Purchased : ShopItemUI.UIItemShopState.Equipment, Slot(section, equippedBefore).State);

            // The equipped, selected item: nothing happens. The old skin, owned and unselected: equipped at once.
            if (bought)
            {
                Assert.Equal(EnumClickResult.None, Click(section, MarketModelTests.Skin150));
                Assert.Equal(0u, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
                Assert.Equal(EnumClickResult.Equipped, Click(section, equippedBefore));
                Assert.Equal(equippedBefore, Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id);
            }
        });
    }

    [Theory]
    [InlineData(true, EnumClickResult.Purchased, 0u)]
    [InlineData(false, EnumClickResult.None, 150u)]
    public void WithConfirmationTheBuyWaitsForTheAnswer(bool buy, EnumClickResult answer, uint left)
    {
        InMarket((rig, window) =>
        {
            MarketModelTests.SetCoins(150);
            var section = window.Sections[0];
            section.NeedPurchaseConfirmation = true;
            Click(section, MarketModelTests.Skin150);
            Assert.Null(Click(section, MarketModelTests.Skin150));
            var confirm = UI.GetOrCreate<ConfirmationWindow>()!;
            Assert.True(confirm.IsVisible());
            Assert.Equal(150u, Save.Inventory.GetItemAmount(MarketModelTests.Coin));

            EnumClickResult? got = null;
            // The answer goes to the callback kept from the click.
            section.OnItemClick(Slot(section, MarketModelTests.Skin150).ItemConf!, r => got = r);
            if (buy) confirm.Buy(); else confirm.Cancel();
            rig.Frames(2);
            Assert.Equal(answer, got);
            Assert.Equal(left, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
            Assert.Equal(buy, Save.Inventory.IsEquippedItem(MarketModelTests.Skin150));
            Assert.True(Slot(section, MarketModelTests.Skin150).IsSelected);
        });
    }

    [Fact]
    public void TabsSwitchSectionsAndClosingKeepsThePurchase()
    {
        InMarket((rig, window) =>
        {
            Assert.Equal(3, window.SectionsCount);
            Assert.Equal(0, window.ActiveSection);
            Assert.True(window.Sections[0].SceneObject.ActiveSelf);
            Assert.False(window.Sections[1].SceneObject.ActiveSelf);
            window.Tabs[1].Click();
            Assert.Equal(1, window.ActiveSection);
            Assert.False(window.Sections[0].SceneObject.ActiveSelf);
            Assert.True(window.Tabs[1].IsActive);
            Assert.False(window.Tabs[0].IsActive);
            window.Tabs[1].Click();
            Assert.Equal(1, window.ActiveSection);

            MarketModelTests.SetCoins(150);
            Click(window.Sections[0], MarketModelTests.Skin150);
            Click(window.Sections[0], MarketModelTests.Skin150);
            window.Close();
            rig.Frames(60);
            Assert.True(window.IsClosed);
            Assert.True(Save.Inventory.IsEquippedItem(MarketModelTests.Skin150));
        });
    }
}
