/*
 * Follows the player's state from stored data into the live objects and back: level progress, the
 * save container and the inventory. The progress tests load a small hand-made catalogue into the
 * static GameSettings and drive PlayerProgress directly, the container tests write to a file in
 * the engine's data folder, and the inventory tests need a started GameRig because they look items
 * up in the shipped configs. Several tests change an object after Load or Save to see whether the
 * other side notices.
 */
using Ormsand.Autogen;
using R3;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.Start;

/// <summary>The player's progress over a small catalogue with a tutorial, and the save container's refusals.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveStateTests
{
    /// <summary>Tutorial levels 101 and 102, default levels 1..10, one pattern of three COMMON levels.</summary>
    private static TestEngine WithCatalogue()
    {
        var engine = new TestEngine();
        engine.Host.MakeCurrent();
        Save.Reset();
        var conf = new ConfGameLevels();
        conf.levels.Add(new ConfLevelData { levelID = 101, levelType = EnumLevelType.TUTORIAL, prefab = "T1" });
        conf.levels.Add(new ConfLevelData { levelID = 102, levelType = EnumLevelType.TUTORIAL, prefab = "T2" });
        for (uint i = 1; i <= 10; i++)
        {
            conf.levels.Add(new ConfLevelData { levelID = i, levelType = EnumLevelType.COMMON, prefab = $"L{i}" });
            conf.original.Add(i);
        }
        conf.customPatterns.Add(new ConfLevelsPattern { sequence = [EnumLevelType.COMMON, EnumLevelType.COMMON, EnumLevelType.COMMON] });
        // GameSettings is static, so the catalogue outlives the engine; each caller resets it in a
        // finally block.
        GameSettings.Load(conf, new ConfGameBuffs());
        return engine;
    }

    private static DataGame Stored(uint completed, uint position, params uint[] sequence)
    {
        var d = new DataGame();
        d.progress.completed = completed;
        d.progress.position = position;
        d.progress.sequence = [.. sequence];
        return d;
    }

    /// <summary>
    /// Every row stores position 1 and the sequence 7, 8, 9. With 2 tutorial and 10 default levels,
    /// a count of 5 leaves 5 - 2 = 3, and index 3 of 1..10 is level 4. A count of 12 has used up
    /// all twelve, so stored index 1 gives level 8.
    /// </summary>
    [Theory]
    // Inside the default order the sequence is rebuilt from the catalogue and the count places the player.
    [InlineData(0u, 0u, false, 101u)]
    [InlineData(1u, 1u, false, 102u)]
    [InlineData(5u, 3u, true, 4u)]
    // Past it the stored sequence and position stand.
    [InlineData(12u, 1u, true, 8u)]
    public void LoadPlacesThePlayer(uint completed, uint position, bool tutorialOver, uint levelId)
    {
        using var engine = WithCatalogue();
        try
        {
            var p = new PlayerProgress();
            p.Load(Stored(completed, 1, 7, 8, 9));
            Assert.Equal(position, p.PositionInSequence);
            Assert.Equal(tutorialOver, p.TutorialIsOver.Value);
            Assert.Equal(levelId, p.LevelId);
        }
        finally { GameSettings.Reset(); }
    }

    [Fact]
    public void FinishingTheTutorialDropsItsLevelsAndAnExhaustedSequenceStartsAPatternedOne()
    {
        using var engine = WithCatalogue();
        try
        {
            var p = new PlayerProgress();
            p.Load(new DataGame());
            bool heard = false;
            // Only a true value sets heard, so a false delivered on subscribing does not pass for
            // the tutorial's end.
            using var _ = p.TutorialIsOver.Subscribe(v => heard |= v);
            p.IncreaseLevel();
            Assert.Equal(102u, p.LevelId);
            p.IncreaseLevel();
            Assert.True(heard);
            Assert.Equal(1u, p.LevelId);
            Assert.Equal(Enumerable.Range(1, 10).Select(i => (uint)i), p.Sequence);
            // Two tutorial wins and these ten make a count of 12. The tenth step runs off the end
            // of 1..10, so a new sequence is made from the pattern, three COMMON levels long, and
            // the position returns to 0.
            for (int i = 0; i < 10; i++) p.IncreaseLevel();
            Assert.Equal(0u, p.PositionInSequence);
            Assert.Equal(3, p.Sequence.Count);
            Assert.Equal(12u, p.Level);
        }
        finally { GameSettings.Reset(); }
    }

    [Fact]
    public void ASavedOrderNamingLevelsTheCatalogueLacksIsBuiltAfreshAndTheCountStays()
    {
        using var engine = WithCatalogue();
        var warnings = new List<string>();
        var old = Ormsand.Logs.Log.OnWarn;
        Ormsand.Logs.Log.OnWarn = warnings.Add;
        try
        {
            var p = new PlayerProgress();
            // A count of 15 is past the default order, so the stored list would normally stand,
            // but two of its ids are unknown. The whole list is dropped, position included, and
            // the id that occurs twice is named once in the warning.
            p.Load(Stored(15, 1, 3, 4294967295, 5, 77, 4294967295));
            Assert.Equal(15u, p.Level);
            Assert.Equal(0u, p.PositionInSequence);
            Assert.Equal(3, p.Sequence.Count);
            Assert.All(p.Sequence, id => Assert.InRange(id, 1u, 10u));
            Assert.EndsWith("[Ormsand] PlayerProgress.Load: the saved level order names levels the catalogue does not have (4294967295, 77); a new order is built from the catalogue.\n",
                Assert.Single(warnings));
        }
        finally
        {
            Ormsand.Logs.Log.OnWarn = old;
            GameSettings.Reset();
        }
    }

    [Fact]
    public void TheSavedSequenceIsACopy_NeverTheCatalogueOrTheProgressList()
    {
        using var engine = WithCatalogue();
        try
        {
            var p = new PlayerProgress();
            // A count of 12 makes the stored order stand, which is what would expose a shared
            // list: clearing it after Load must leave level 3 in place. The saved list is then
            // changed to test the other direction.
            var stored = Stored(12, 0, 3, 2, 1);
            p.Load(stored);
            stored.progress.sequence.Clear();
            Assert.Equal(3u, p.LevelId);

            var saved = new DataGame();
            p.Save(saved);
            saved.progress.sequence.Clear();
            saved.progress.sequence.Add(99);
            Assert.Equal([3u, 2u, 1u], p.Sequence);
            Assert.Equal(10, GameSettings.Levels!.DefaultSequence.Count);
        }
        finally { GameSettings.Reset(); }
    }

    private sealed class Part : IPersistent
    {
        public void Load(DataGame data) { }
        public void Save(DataGame data) => data.extId = "x";
    }

    [Fact]
    public void ASaveThatWritesNothingIsNotReportedAsDone()
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var file = Path.Combine(engine.DataDir, "game.dat");
        var data = new GameData(file, Ormsand.Settings.VERSION);
        Assert.False(data.SaveLocal().IsOk);

        data.RegisterPersistentStructure(new Part());
        data.ForbidSaves();
        data.AllowSaves();
        // The second AllowSaves has no ban to lift and must not be banked: were a count to fall to
        // -1, the next ForbidSaves would only bring it to 0 and the save would go through.
        data.AllowSaves();
        data.ForbidSaves();
        var forbidden = data.SaveLocal();
        Assert.Equal(PersistCode.NOT_READY, forbidden.Code);
        Assert.False(File.Exists(file));

        // G only records a save that reported OK.
        var g = new SceneObject("G").AddComponent<G>();
        Assert.False(g.SaveGameState());
        Assert.False(Prefs.HasKey(GameData.KeyLastSaveFile));

        // Lifts the ban still in force from the last ForbidSaves, so the same container can now
        // write its file.
        data.ResetForbidSaves();
        Assert.True(data.SaveLocal().IsOk);
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// Values on either side of COIN and KEY give id 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(EnumConsumable.COIN, 166039439u)]
    [InlineData(EnumConsumable.KEY, 49554996u)]
    [InlineData((EnumConsumable)2, 0u)]
    [InlineData((EnumConsumable)(-1), 0u)]
    public void ConsumablesMapToTheirItems(EnumConsumable type, uint id) => Assert.Equal(id, EnumHelper.IdFromConsumableType(type));
}

/// <summary>The inventory over the shipped configs of a started game.</summary>
[Collection(GameCollection.Name)]
public sealed class InventoryTests
{
    private const uint Coin = 166039439, Key = 49554996;

    [Fact]
    public void ASavedItemTheConfigsLackIsSkippedWithAWarningAndKeptInTheSave()
    {
        using var rig = new GameRig();
        rig.Start();
        var inv = Save.Inventory;
        // Taken before Load, which replaces the equipped list. It supplies a real id to place
        // after the unknown one, showing that skipping an item does not stop the rest from
        // loading.
        var equipped = inv.Equipped.Select(e => e.ID).ToArray();
        var data = new DataGame();
        data.inventory.purchased = [new DataItem { protoId = Coin, amount = 5 }, new DataItem { protoId = 123456, amount = 2 }];
        data.inventory.equipped = [new DataItem { protoId = 654321, amount = 1 }, new DataItem { protoId = equipped[0], amount = 1 }];
        inv.Load(data);
        Assert.Equal(5u, inv.GetItemAmount(Coin));
        Assert.Equal([equipped[0]], inv.Equipped.Select(e => e.ID));
        Assert.Contains(rig.Warnings, w => w.Contains("123456"));
        Assert.Contains(rig.Warnings, w => w.Contains("654321"));

        var saved = new DataGame();
        inv.Save(saved);
        Assert.Contains(saved.inventory.purchased, i => i.protoId == 123456 && i.amount == 2);
        Assert.Contains(saved.inventory.equipped, i => i.protoId == 654321);
        Assert.Contains(saved.inventory.purchased, i => i.protoId == Coin && i.amount == 5);
    }

    [Fact]
    public void ConsumablesNeverGoBelowZeroAndEquippingKeepsOneItemPerSlot()
    {
        using var rig = new GameRig();
        rig.Start();
        var inv = Save.Inventory;
        // Amounts are unsigned, so taking 50 from 30 has to stop at 0 and not wrap round to a huge
        // number.
        inv.SetOrCreatePurchasedItem(Coin, 30);
        Assert.Equal(0u, inv.RemoveConsumableItem(EnumConsumable.COIN, 50));
        Assert.Equal(3u, inv.AddConsumableItem(EnumConsumable.KEY, 3));
        Assert.True(inv.IsPurchasedItem(Key, out var key));
        Assert.Equal(3u, key!.Amount);
        // A key can be owned but not worn: TryEquipItem returns without throwing and leaves it
        // unequipped.
        inv.TryEquipItem(Key);
        Assert.False(inv.IsEquippedItem(Key));

        var all = new List<ConfSkin>();
        G.Instance!.Configs!.Foreach<ConfSkin>(s => all.Add(s));
        var skins = all.Where(s => s.slotType == EnumSlotType.SKIN).Take(2).ToArray();
        Assert.Equal(2, skins.Length);
        inv.AddPurchaseItem(skins[1].id, 1);
        inv.TryEquipItem(skins[1].id);
        Assert.Same(skins[1], inv.GetCurrentSkinByType(EnumSlotType.SKIN));
        Assert.Single(inv.Equipped, e => e.Item.slotType == EnumSlotType.SKIN);
    }
}
