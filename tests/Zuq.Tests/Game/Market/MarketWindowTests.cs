/*
 * Opens the market in a running game and checks what its clicks, tabs, confirmation and preview do
 * to the save and to the characters. InMarket does the setup, hands the rig and window to the test
 * body and finally requires an empty error list. Item clicks go straight to a section's
 * OnItemClick, which answers through a callback, while drags are fed in through the headless
 * backend's input. Windows, counters and figures change over time, so tests advance frames before
 * reading them. The inventory and the preview figure are static and shared by the sections.
 */
using System.Numerics;
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Player;
using Zuq.Engine;
using Zuq.Engine.Headless;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The market window on a started game: pages, tabs, the click rules and the confirmation.</summary>
[Collection(GameCollection.Name)]
public sealed class MarketWindowTests
{
    /// <summary>
    /// Runs the body one frame after the market opens. The error check comes last, so it is skipped
    /// when the body itself throws.
    /// </summary>
    private static void InMarket(Action<GameRig, MarketUI> body)
    {
        using var rig = new GameRig();
        rig.Start();
        // The main window's market button.
        MainWindow.OpenMarket();
        var window = UI.GetOrCreate<MarketUI>()!;
        Assert.True(window.IsVisible());
        rig.Frames(1);
        body(rig, window);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Needs an id that the section offers once; it would throw for the repeated skins of the
    /// ten-offer section.
    /// </summary>
    private static ShopItemUI Slot(BaseMarketSectionUI section, uint id) => section.Items.Single(s => s.ItemConf!.itemAmount.protoId == id);

    /// <summary>
    /// Returns the answer given before OnItemClick comes back. Null means that the callback has not
    /// been called yet, which differs from the answer None.
    /// </summary>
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
            // The shop has fewer than ten skins, so the index wraps: with 8 of them, offers 8 and
            // 9 are skins 0 and 1 again.
            for (int i = 0; i < 10; i++) conf.confItems.Add(skins.GetItemAt(i % skins.ItemsCount));
            var section = MarketSectionFactory.CreateSection(new BaseShop(conf), window.Transform);
            // A page takes nine slots in three rows of three; the tenth offer opens a second page
            // with a single row.
            Assert.Equal([9, 1], section.Pages.Select(p => p.BusySlotsCount));
            Assert.Equal([3, 1], section.Pages.Select(p => p.Rows.Count));
            Assert.Same(conf.confItems[9], section.Pages[1].Items[0].ItemConf);
            Assert.Equal(10, section.Items.Count);
            // Grades choose the slot template.
            foreach (var slot in section.Items)
                Assert.StartsWith(slot.ItemConf!.grade == EnumGrade.COMMON ? "CommonItem" : "LegendaryItem", slot.SceneObject.Name);
            // A null shop is refused, and the message ends where the config name would stand.
            var ex = Assert.ThrowsAny<Exception>(() => MarketSectionFactory.CreateSection(null, window.Transform));
            Assert.Equal("Doesn't have shop for config ", ex.Message);
        });
    }

    /// <summary>
    /// The offer costs 150, so the second case is one coin short.
    /// </summary>
    [Theory]
    [InlineData(150u, EnumClickResult.Purchased, 0u)]
    [InlineData(149u, EnumClickResult.NoMoney, 149u)]
    public void FirstClickSelectsSecondBuysAndEquips(uint coins, EnumClickResult second, uint left)
    {
        InMarket((rig, window) =>
        {
            MarketModelTests.SetCoins(coins);
            var counter = UI.GetOrCreate<CoinsCounterWindow>()!;
            // SetCoins writes to the inventory behind the counter's back, so the counter is told
            // to read it; the text must match with no frame in between.
            counter.SyncCoinsCounter(SyncCoinsTextType.ALL, true);
            Assert.Equal(coins.ToString(), counter._coinsCount!.Value);
            var section = window.Sections[0];
            var equippedBefore = Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id;
            // Opening selects the equipped skin.
            Assert.True(section.TryGetSelectedItem(out var selected));
            Assert.Equal(equippedBefore, selected);

            // The first click moves the selection and answers None, leaving the coins alone.
            Assert.Equal(EnumClickResult.None, Click(section, MarketModelTests.Skin150));
            Assert.True(Slot(section, MarketModelTests.Skin150).IsSelected);
            Assert.False(Slot(section, equippedBefore).IsSelected);
            Assert.Equal(coins, Save.Inventory.GetItemAmount(MarketModelTests.Coin));

            // The second click on the selected offer buys it and equips it as well, which the
            // shop's own TryBuyItem does not do. Without enough money the old skin stays on.
            Assert.Equal(second, Click(section, MarketModelTests.Skin150));
            Assert.Equal(left, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
            bool bought = second == EnumClickResult.Purchased;
            Assert.Equal(bought ? MarketModelTests.Skin150 : equippedBefore, Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id);
            Assert.Equal(bought ? ShopItemUI.UIItemShopState.Equipment : ShopItemUI.UIItemShopState.NotPurchased, Slot(section, MarketModelTests.Skin150).State);
            // Only one skin is equipped at a time: the old one falls back to merely owned.
            Assert.Equal(bought ? ShopItemUI.UIItemShopState.Purchased : ShopItemUI.UIItemShopState.Equipment, Slot(section, equippedBefore).State);

            // The equipped, selected item: nothing happens. The old skin, owned and unselected: equipped at once.
            if (bought)
            {
                // The coin display counts down to what is left.
                rig.Frames(60);
                Assert.Equal("0", counter._coinsCount.Value);
                Assert.Equal(EnumClickResult.None, Click(section, MarketModelTests.Skin150));
                Assert.Equal(0u, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
                Assert.Equal(EnumClickResult.Equipped, Click(section, equippedBefore));
                Assert.Equal(equippedBefore, Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id);
            }
        });
    }

    /// <summary>
    /// Buying spends all 150 coins; cancelling answers None and keeps them.
    /// </summary>
    [Theory]
    [InlineData(true, EnumClickResult.Purchased, 0u)]
    [InlineData(false, EnumClickResult.None, 150u)]
    public void WithConfirmationTheBuyWaitsForTheAnswer(bool buy, EnumClickResult answer, uint left)
    {
        InMarket((rig, window) =>
        {
            MarketModelTests.SetCoins(150);
            var section = window.Sections[0];
            // Set on the section itself, so the test does not depend on what the market config
            // asks for.
            section.NeedPurchaseConfirmation = true;
            Click(section, MarketModelTests.Skin150);
            // The selecting click needs no confirmation; this one does, so its callback is still
            // waiting.
            Assert.Null(Click(section, MarketModelTests.Skin150));
            var confirm = UI.GetOrCreate<ConfirmationWindow>()!;
            Assert.True(confirm.IsVisible());
            Assert.Equal(150u, Save.Inventory.GetItemAmount(MarketModelTests.Coin));

            // Click keeps its answer in a local that is out of reach once it returns, so another
            // click passes a callback whose result can be read here.
            EnumClickResult? got = null;
            // The answer goes to the callback kept from the click.
            section.OnItemClick(Slot(section, MarketModelTests.Skin150).ItemConf!, r => got = r);
            if (buy) confirm.Buy(); else confirm.Cancel();
            rig.Frames(2);
            Assert.Equal(answer, got);
            Assert.Equal(left, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
            Assert.Equal(buy, Save.Inventory.IsEquippedItem(MarketModelTests.Skin150));
            // The offer stays selected whichever answer was given.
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
            // Clicking the tab that is already open must leave it open, not toggle it.
            window.Tabs[1].Click();
            Assert.Equal(1, window.ActiveSection);

            MarketModelTests.SetCoins(150);
            // The skin section is hidden behind the second tab, but its handler is called directly
            // and still selects, then buys.
            Click(window.Sections[0], MarketModelTests.Skin150);
            Click(window.Sections[0], MarketModelTests.Skin150);
            window.Close();
            rig.Frames(60);
            Assert.True(window.IsClosed);
            Assert.True(Save.Inventory.IsEquippedItem(MarketModelTests.Skin150));
        });
    }

    /// <summary>The last part of an item's model path, which names the worn instance.</summary>
    private static string ModelName(uint id) => Path.GetFileName(G.Instance!.Configs!.Get<ConfSkin>(id).path);

    /// <summary>
    /// The index follows the order of the shop's config.
    /// </summary>
    private static uint IdAt(MarketUI window, int section, int index) => window.Sections[section].Shop!.GetItemAt(index).itemAmount.protoId;

    /// <summary>
    /// The character standing in the level, as opposed to the figure in the market's preview.
    /// </summary>
    private static PlayerSkinChanger LevelCharacter(GameRig rig) => rig.Level.Character!.View!.GetComponent<PlayerSkinChanger>()!;

    /// <summary>
    /// Skin and hair sections dress this same figure, which hangs from a static scene object.
    /// </summary>
    private static PlayerSkinChanger PreviewCharacter() =>
        FactorySectionItemPreview.SkinSceneObject.GetComponentInChildren<PlayerSkinChanger>()!;

    /// <summary>
    /// Checks both names, then that exactly one live and active body is worn besides the
    /// character's own _skinnedMesh. A model left over from the previous outfit would make it two.
    /// </summary>
    private static void AssertWears(PlayerSkinChanger who, uint skin, uint hair)
    {
        Assert.StartsWith(ModelName(skin), who.CurrentSkin!.Name);
        Assert.StartsWith(ModelName(hair), who.CurrentHair!.Name);
        Assert.Single(who.GetComponentsInChildren<Skin.SkinnedBody>(), b => b != who._skinnedMesh && b.SceneObject.IsAlive && b.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AFingerSwipingOverThePreviewTurnsTheFigureOnce()
    {
        InMarket((rig, window) =>
        {
            // On a touch screen one finger is both a touch and the pointer that drags the container.
            var container = window.PreviewContainer!;
            var figure = FactorySectionItemPreview.SkinSceneObject.GetComponentInChildren<ShopCharacterRotator>()!;
            var input = ((HeadlessBackend)rig.Host.Backend).Input;
            var at = ((RectTransform)window.Transform.FindRecursive("ItemPreviewArea")!).CanvasRect.Center;
            input.MousePosition = at;
            rig.Frames(30);
            // The touch and the mouse button go down together and then move in step, as one finger
            // would be reported.
            input.SetTouch(0, at);
            input.SetMouseButton(0, true);
            rig.Frames(1);
            Assert.True(container.IsDragging);
            for (int step = 1; step <= 4; step++)
            {
                // Four steps of 25 to the left add up to 100.
                input.SetTouch(0, at - new Vector2(25 * step, 0));
                input.MousePosition = at - new Vector2(25 * step, 0);
                rig.Frames(1);
            }
            // Counting the finger both as touch and as pointer would give twice this angle. The
            // last argument is the number of decimals compared.
            Assert.Equal(100 * container._dragRotateMultiplier, figure.Transform.EulerAngles.Y, 2);
            // The figure has not turned within its parent, so the whole turn comes from an object
            // above it.
            Assert.Equal(0f, figure.Transform.LocalEulerAngles.Y, 2);
            // Both halves of the finger are lifted, after which the drag must be over.
            input.EndTouch(0);
            input.SetMouseButton(0, false);
            rig.Frames(1);
            Assert.False(container.IsDragging);
        });
    }

    [Fact]
    public void ThePreviewShowsTheSelectionOnItsOwnLayerTurnsWithADragAndEndsWithTheWindow()
    {
        InMarket((rig, window) =>
        {
            uint skin = Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id;
            uint hair = Save.Inventory.GetCurrentSkinByType(EnumSlotType.HAIR)!.id;
            var container = window.PreviewContainer!;
            Assert.NotNull(container.Texture);
            // The window's image shows the very texture that the container owns.
            Assert.Same(container.Texture, window._previewImage!.Texture);
            var preview = PreviewCharacter();
            Assert.True(preview.Transform.IsChildOf(container.Transform));
            AssertWears(preview, skin, hair);

            // A first click previews an offer the player does not own, and buys nothing.
            Click(window.Sections[0], MarketModelTests.Skin150);
            // The figure is redressed by the next frame, not within the click.
            rig.Frames(1);
            AssertWears(preview, MarketModelTests.Skin150, hair);
            Assert.Equal(skin, Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id);

            // The hair tab dresses the equipped skin again with the selected hair.
            window.Tabs[1].Click();
            uint otherHair = IdAt(window, 1, 3);
            Click(window.Sections[1], otherHair);
            rig.Frames(1);
            AssertWears(preview, skin, otherHair);
            // The container turns whichever previewer belongs to the open section, so it must
            // follow the tab.
            Assert.Same(window.Sections[1].Previewer, container.Previewer);
            // Only the preview camera sees the preview: every part of the dressed figure is on its layer.
            Assert.All(FactorySectionItemPreview.SkinSceneObject.GetComponentsInChildren<MeshRenderer>(),
                r => Assert.Equal(MarketTemplates.PreviewLayer, r.SceneObject.Layer));
            var camera = container.GetComponentInChildren<Camera>()!;
            // A culling mask has one bit per layer, so this value admits the preview layer alone.
            Assert.Equal(1 << MarketTemplates.PreviewLayer, camera.CullingMask);

            // A drag across the preview area, as a pointer would do it, turns the previewed figure.
            var input = ((HeadlessBackend)rig.Host.Backend).Input;
            var area = (RectTransform)window.Transform.FindRecursive("ItemPreviewArea")!;
            var at = area.CanvasRect.Center;
            var screen = at;
            input.MousePosition = screen;
            rig.Frames(30);
            input.SetMouseButton(0, true);
            rig.Frames(1);
            Assert.True(container.IsDragging);
            // Moving left by 100 gives a positive yaw of 100 times the multiplier.
            input.MousePosition = screen - new Vector2(100, 0);
            rig.Frames(1);
            float yaw = container.Previewer!.Transform.EulerAngles.Y;
            Assert.Equal(100 * container._dragRotateMultiplier, yaw, 2);
            input.SetMouseButton(0, false);
            rig.Frames(1);
            Assert.False(container.IsDragging);
            // The turn holds for 2 s, then goes back to rest over 1 s; a press during the return stops it there.
            rig.Frames(60);
            // At 60 frames a second this is about 1 s after the release, still within the hold, so
            // nothing has moved.
            Assert.Equal(yaw, container.Previewer.Transform.EulerAngles.Y, 2);
            // Another 1.5 s makes about 2.5 s since the release, halfway through the return.
            rig.Frames(90);
            input.SetMouseButton(0, true);
            rig.Frames(1);
            float held = container.Previewer.Transform.EulerAngles.Y;
            // The margins of one degree make sure that the return has begun and has not finished.
            Assert.InRange(held, 1f, yaw - 1f);
            // Longer than the rest of the return would take, so an unchanged angle proves that the
            // press stopped it.
            rig.Frames(60);
            Assert.Equal(held, container.Previewer.Transform.EulerAngles.Y, 1);
            input.SetMouseButton(0, false);
            // Over 3 s, enough for the hold and the full return to run again after this release.
            rig.Frames(200);
            float rest = container.Previewer.Transform.EulerAngles.Y;
            // Angles wrap at 360, so a figure a hair short of zero reads as just under 360 and
            // also counts as resting.
            Assert.True(rest < 0.01f || rest > 359.99f, $"the figure rests at {rest} degrees");

            // A hidden market draws no preview.
            Assert.True(camera.Enabled);
            // Hiding is not closing: the camera stops but must come back with the next Show.
            window.Hide();
            rig.Frames(30);
            Assert.False(camera.Enabled);
            window.Show();
            rig.Frames(1);
            Assert.True(camera.Enabled);

            // Held in a local so that the check after closing looks at this very object.
            var shared = FactorySectionItemPreview.SkinSceneObject;
            window.Close();
            rig.Frames(60);
            Assert.False(container.IsAlive);
            Assert.False(shared.IsAlive);
            // The texture has to be released explicitly along with the container and the figure.
            Assert.True(container.Texture!.Released);
        });
    }

    [Fact]
    public void ASecondMarketOnTheSameWindowStillPreviews()
    {
        InMarket((rig, window) =>
        {
            // Replaces the sections instead of adding three more. Taking down the old ones must
            // not destroy the shared figure that the new ones use.
            window.SetMarket(new Ormsand.Zuq.Market(Ormsand.Zuq.Market.DefaultId));
            rig.Frames(2);
            Assert.Equal(3, window.SectionsCount);
            Assert.True(window.Sections[0].Previewer!.IsAlive);
            Click(window.Sections[0], MarketModelTests.Skin150);
            rig.Frames(1);
            AssertWears(PreviewCharacter(), MarketModelTests.Skin150, Save.Inventory.GetCurrentSkinByType(EnumSlotType.HAIR)!.id);
        });
    }

    [Fact]
    public void ClosingTheMarketRedressesTheLevelCharacterInTheNewItems()
    {
        InMarket((rig, window) =>
        {
            // Fetched before any purchase, so that the end of the test can tell redressing from
            // replacement.
            var character = LevelCharacter(rig);
            uint oldSkin = Save.Inventory.GetCurrentSkinByType(EnumSlotType.SKIN)!.id;
            uint oldHair = Save.Inventory.GetCurrentSkinByType(EnumSlotType.HAIR)!.id;
            AssertWears(character, oldSkin, oldHair);
            uint hair = IdAt(window, 1, 1), tone = IdAt(window, 2, 1);
            var offers = new[] { window.Sections[0].Shop!.Items.Single(i => i.itemAmount.protoId == MarketModelTests.Skin150), window.Sections[1].Shop!.GetItemAt(1), window.Sections[2].Shop!.GetItemAt(1) };
            // Exactly the sum of the three prices, so a wrong charge in any section shows up in
            // the final balance.
            MarketModelTests.SetCoins((uint)offers.Sum(o => o.price));
            for (int s = 0; s < 3; s++)
            {
                window.Tabs[s].Click();
                // Selects the offer; the next click buys it.
                Click(window.Sections[s], offers[s].itemAmount.protoId);
                Assert.Equal(EnumClickResult.Purchased, Click(window.Sections[s], offers[s].itemAmount.protoId));
            }
            Assert.Equal(0u, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
            // The level's character changes only when the market closes.
            AssertWears(character, oldSkin, oldHair);

            window.Close();
            rig.Frames(60);
            AssertWears(character, MarketModelTests.Skin150, hair);
            // The same character is dressed anew, so references to it stay valid.
            Assert.Same(LevelCharacter(rig), character);
            // A skin tone's path leads to a colour, not a model, so it is checked on the body's
            // material instead of by name.
            var color = Zuq.Engine.Resources.Load<SkinColor>(G.Instance!.Configs!.Get<ConfSkin>(tone).path)!;
            Assert.Equal(color.Color, character._skinnedMesh!.Material.Color);
            // Ties the colour to the index of the tone that was bought.
            Assert.Equal(SkinModels.Tones[1], color.Color);
        });
    }

    [Fact]
    public void APurchaseSurvivesQuitAndRestartAndTheNewGameWearsIt()
    {
        // Both rigs get this directory, so the second game loads what the first one saved.
        string dir = GameRig.NewDataDir();
        try
        {
            using (var rig = new GameRig(dir))
            {
                rig.Start();
                MarketModelTests.SetCoins(150);
                MainWindow.OpenMarket();
                var window = UI.GetOrCreate<MarketUI>()!;
                rig.Frames(1);
                Click(window.Sections[0], MarketModelTests.Skin150);
                Assert.Equal(EnumClickResult.Purchased, Click(window.Sections[0], MarketModelTests.Skin150));
                window.Close();
                rig.Frames(30);
                // Quits the first game before its rig is disposed and the second one starts on the
                // same data.
                rig.Quit();
                Assert.Empty(rig.Errors);
            }
            using (var rig = new GameRig(dir))
            {
                rig.Start();
                Assert.True(Save.Inventory.IsPurchasedItem(MarketModelTests.Skin150));
                Assert.True(Save.Inventory.IsEquippedItem(MarketModelTests.Skin150));
                Assert.Equal(0u, Save.Inventory.GetItemAmount(MarketModelTests.Coin));
                // The level's character wears the skin from the start, before the market has been
                // opened.
                Assert.StartsWith(ModelName(MarketModelTests.Skin150), LevelCharacter(rig).CurrentSkin!.Name);
                // The market of the new game shows it owned and equipped.
                MainWindow.OpenMarket();
                var window = UI.GetOrCreate<MarketUI>()!;
                rig.Frames(1);
                Assert.Equal(ShopItemUI.UIItemShopState.Equipment, Slot(window.Sections[0], MarketModelTests.Skin150).State);
                Assert.Empty(rig.Errors);
            }
        }
        finally { GameRig.DeleteDir(dir); }
    }
}
