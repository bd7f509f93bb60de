/*
 * Drives the whole game on a headless engine through GameRig: Start brings up the game, and
 * Session then builds, launches, pays and restarts levels. Results are read from three places: the
 * live level and session, the static Save state, and the save file as decoded by ReadSave. A
 * level's usual path is LaunchLevel, then Victory or Lose, then SaveEarnedCoins, BuildLevel and
 * WaitForLoad, and the checks depend on that order. Tests that span two starts, or plant a file
 * beforehand, own their data directory and delete it themselves.
 */
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Pyrel;
using Zuq.Engine;
using Zuq.Tests.Game.Market;

namespace Zuq.Tests.Game.Start;

/// <summary>The game end to end on a headless engine: first launch, a won level, saving, a second start.</summary>
[Collection(GameCollection.Name)]
public sealed class StartUpTests
{
    /// <summary>
    /// The item id of coins, used to find them both in the live inventory and in the saved
    /// purchased list.
    /// </summary>
    private const uint Coin = 166039439;

    [Fact]
    public void FirstLaunchBuildsLevelOneWithTheStartItemsAndBothSwitchesOn()
    {
        using var rig = new GameRig();
        var g = rig.Start();
        // The error check comes after these frames, so that errors raised while the first frames
        // run are caught too.
        rig.Frames(3);
        Assert.Empty(rig.Errors);

        var holder = rig.Session.LevelHolder;
        Assert.Equal(Session.HolderName, holder?.Name);
        Assert.NotNull(holder);
        Assert.Equal(1, holder!.Transform.ChildCount);
        Assert.Equal("Level 1", holder.Transform.GetChild(0).SceneObject.Name);
        // Ties rig.Level to the holder's only child, so the checks made through the rig look at
        // the level that was really built.
        Assert.Same(rig.Level, holder.Transform.GetChild(0).SceneObject.GetComponent<Level>());
        Assert.Equal(1u, rig.Level.Data!.ID);
        Assert.NotNull(rig.Level.Character);

        var start = g.Configs!.Get<StartItems>("@Items/start_items");
        // Without this an empty start list would let the loop below pass without checking
        // anything.
        Assert.NotEmpty(start.startItems);
        foreach (var s in start.startItems)
        {
            Assert.True(Save.Inventory.IsPurchasedItem(s.protoId), $"start item {s.protoId} owned");
            Assert.True(Save.Inventory.IsEquippedItem(s.protoId), $"start item {s.protoId} equipped");
        }
        Assert.Equal(1, Prefs.GetInt(GameSettings.SOUND_KEY));
        Assert.Equal(1, Prefs.GetInt(GameSettings.VIBRATION_KEY));

        // The loader's first scene went once the game had started; the loader itself stays.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("game", SceneManager.ActiveScene.Name);
        Assert.NotNull(Singleton<Loader>.Instance);
        // The shoes test is on in the game scene, so the course's shoe pickups stay shown.
        Assert.True(ABTests.AB.Get<ShoesAB>().Value);
    }

    [Fact]
    public void AWonLevelIsPaidSavedOnQuitAndLoadedByTheNextStart()
    {
        // The directory outlives both rigs: the first game writes its save here and the second one
        // reads it, so only the outer finally may delete it.
        var dir = GameRig.NewDataDir();
        try
        {
            using (var rig = new GameRig(dir))
            {
                rig.Start();
                var session = rig.Session;
                session.LaunchLevel();
                rig.Frames(2);
                Assert.True(rig.Level.IsStarted);
                // Three coins collected during the level plus the default reward of 10 for the win
                // make the 13 expected below.
                session.AddEarnedCoins(3);
                rig.Level.Victory();
                Assert.True(rig.Level.IsEnded);
                Assert.Equal(13, session.EarnedCoins);
                // Victory moves the progress on at once: LevelId already names level 2 and the
                // completed count goes from 0 to 1, while level 1 stays in the scene until
                // BuildLevel.
                Assert.Equal(2u, Save.Progress.LevelId);
                Assert.Equal(1u, Save.Progress.Level);

                // The win window's skip: the coins go to the inventory and the next level is built.
                session.SaveEarnedCoins();
                session.BuildLevel();
                // A built level is ready only after loading has run its frames, so rig.Level is
                // read after the wait.
                rig.WaitForLoad();
                Assert.Equal("Level 2", rig.Level.SceneObject.Name);
                Assert.Equal(13u, Save.Inventory.GetItemAmount(Coin));
                Assert.Equal(0, session.EarnedCoins);

                // A loss and a restart: the same level again, nothing earned kept.
                session.LaunchLevel();
                session.AddEarnedCoins(5);
                rig.Level.Lose();
                session.Restart();
                rig.WaitForLoad();
                Assert.Equal("Level 2", rig.Level.SceneObject.Name);
                Assert.Equal(0, session.EarnedCoins);

                // START comes from launching, not from building: the restart after the loss builds
                // level 2 again but adds no third START.
                Assert.Equal(
                    ["START world_01 - location_001", "COMPLETE world_01 - location_001", "START world_01 - location_002", "FAIL world_01 - location_002"],
                    rig.Analytics.Events);
                rig.Quit();
                // Checked after Quit so that an error in the save made on quitting fails the test
                // as well.
                Assert.Empty(rig.Errors);
                Assert.Empty(rig.ErrorLines);
            }
            Assert.True(File.Exists(Path.Combine(dir, "game.dat")));

            using (var rig = new GameRig(dir))
            {
                rig.Start();
                // The second game opens on level 2 with one level completed: the lost attempt
                // changed neither the progress nor the 13 coins.
                Assert.Equal("Level 2", rig.Level.SceneObject.Name);
                Assert.Equal(2u, Save.Progress.LevelId);
                Assert.Equal(1u, Save.Progress.Level);
                Assert.Equal(13u, Save.Inventory.GetItemAmount(Coin));
                Assert.Empty(rig.Errors);
            }
        }
        finally { GameRig.DeleteDir(dir); }
    }

    [Fact]
    public void ProgressReachesTheDiskAsItIsMade_WithoutWaitingForAPauseOrAQuit()
    {
        using var rig = new GameRig();
        rig.Start();
        var session = rig.Session;
        // Starting alone writes no save, so the file read after the victory must come from the
        // victory itself.
        Assert.False(File.Exists(rig.SaveFile));
        // Decodes the file anew on each call, so it never reports the coins in memory. No coin
        // entry sums to 0, and several entries would be added up.
        long CoinsOnDisk() => rig.ReadSave().local.inventory.purchased.Where(i => i.protoId == Coin).Sum(i => (long)i.amount);

        // A win moves the progress on; the file has it before the win window is closed.
        session.LaunchLevel();
        rig.Level.Victory();
        // The win saves the progress but not the coins: the reward is still held by the session,
        // so the disk shows 0 until SaveEarnedCoins.
        Assert.Equal(1u, rig.ReadSave().local.progress.completed);
        Assert.Equal(0, CoinsOnDisk());
        // Closing the win window banks the level's coins.
        session.SaveEarnedCoins();
        Assert.Equal(10, CoinsOnDisk());

        // A lost level skipped through the rewarded path counts as completed.
        session.BuildLevel();
        rig.WaitForLoad();
        session.LaunchLevel();
        rig.Level.Lose();
        session.SkipLevel();
        // One win plus the skipped loss gives 2; Lose without the skip would not have counted.
        Assert.Equal(2u, rig.ReadSave().local.progress.completed);

        // A purchase in the market.
        MarketModelTests.SetCoins(150);
        MainWindow.OpenMarket();
        rig.Frames(1);
        var section = UI.GetOrCreate<MarketUI>()!.Sections[0];
        var offer = section.Items.Single(i => i.ItemConf!.itemAmount.protoId == MarketModelTests.Skin150).ItemConf!;
        // The checks below describe the state after two clicks on the same offer: it is then both
        // purchased and equipped on disk.
        section.OnItemClick(offer, null);
        section.OnItemClick(offer, null);
        var inventory = rig.ReadSave().local.inventory;
        Assert.Contains(inventory.purchased, i => i.protoId == MarketModelTests.Skin150);
        Assert.Contains(inventory.equipped, i => i.protoId == MarketModelTests.Skin150);
        Assert.Equal(0, CoinsOnDisk());
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.ErrorLines);
    }

    [Fact]
    public void AWinPaysTheCoinRewardOfTheLevelsOwnTemplate()
    {
        using var rig = new GameRig();
        rig.Start();
        // Level 2's template pays 25; level 1's sets nothing and pays the default.
        var second = GameSettings.Levels!.GetBy(l => l.ID == 2)[0];
        // The reward is set on the loaded prefab, and before level 2 is built from it; set after
        // BuildLevel it would come too late for the instance in the scene.
        Assets.Load<SceneObject>(second.conf.prefab).GetComponent<Level>()!._coinReward = 25;

        rig.Session.LaunchLevel();
        rig.Level.Victory();
        // Level 1 still pays the default, which shows that the changed reward belongs to one
        // template and not to the whole game.
        Assert.Equal(Level.DefaultCoinReward, rig.Session.EarnedCoins);
        rig.Session.SaveEarnedCoins();
        rig.Session.BuildLevel();
        rig.WaitForLoad();

        Assert.Equal("Level 2", rig.Level.SceneObject.Name);
        rig.Session.LaunchLevel();
        rig.Level.Victory();
        // The first win's coins were banked before level 2 was built, so the session holds the 25
        // alone and not 35.
        Assert.Equal(25, rig.Session.EarnedCoins);
    }

    [Fact]
    public void TheSaveFileDecodesToTheSavedStateAndTheDiagnosticsKeysAreWritten()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Session.LaunchLevel();
        rig.Level.Victory();
        rig.Session.SaveEarnedCoins();
        // An explicit save, so that the file and the diagnostics keys read below describe the same
        // moment.
        Assert.True(G.Instance!.SaveGameState());

        var save = rig.ReadSave();
        var id = Application.DeviceUniqueIdentifier;

        Assert.Equal(1u, save.local.progress.completed);
        // The position is a zero-based index into the sequence: after one win it is 1, which
        // points at level 2.
        Assert.Equal(1u, save.local.progress.position);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (uint)i), save.local.progress.sequence);
        Assert.Contains(save.local.inventory.purchased, i => i.protoId == Coin && i.amount == 10);
        // Compares the ids in order, so a save that reorders the equipped items fails here too.
        Assert.Equal(Save.Inventory.Equipped.Select(e => e.ID), save.local.inventory.equipped.Select(e => e.protoId));
        // The remote half is the fresh state of the first launch, written back unchanged.
        Assert.Equal(0u, save.remote.progress.completed);
        Assert.Empty(save.remote.inventory.purchased ?? []);

        // The fallback "missing" would come back if the key had never been written, so this also
        // proves that the key exists.
        Assert.Equal("", Prefs.GetString("last_save_ext_id", "missing"));
        Assert.Equal(G.Instance.GameData!.DataFile, Prefs.GetString("last_save_file"));
        // The device id is stored only as a hash: SHA-256 over its UTF-8 bytes, in lowercase hex.
        // Uppercase digits would not match.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id))),
            Prefs.GetString("last_save_device_id"));
        Assert.Equal("0.0.1", Prefs.GetString("last_save_app_version"));
    }

    [Fact]
    public void AGarbageSaveIsKeptAsideAndAFreshGameStarts()
    {
        var dir = GameRig.NewDataDir();
        // The directory has to exist before a file can be written into it; creating one that is
        // already there does nothing.
        Directory.CreateDirectory(dir);
        var garbage = new byte[100];
        // The fixed seed gives the same 100 bytes on repeated runs, so a failure can be
        // reproduced.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(dir, "game.dat"), garbage);
        try
        {
            using (var rig = new GameRig(dir))
            {
                rig.Start();
                Assert.Equal("Level 1", rig.Level.SceneObject.Name);
                Assert.Equal(0u, Save.Progress.Level);
                // The name ends in a part that varies, hence the pattern. There must be exactly
                // one such file, holding the bad save byte for byte.
                var aside = Directory.GetFiles(dir, "game.dat.unreadable-*");
                Assert.Single(aside);
                Assert.Equal(garbage, File.ReadAllBytes(aside[0]));
                // An unreadable save is reported as a warning that names the kept file, not as an
                // error, so rig.Errors can still be empty below.
                Assert.Contains(rig.Warnings, w => w.Contains(aside[0]));
                rig.Quit();
                Assert.Empty(rig.Errors);
            }
            // The next save wrote a fresh file and left the unreadable one where it was kept.
            Assert.True(File.Exists(Path.Combine(dir, "game.dat")));
            Assert.Single(Directory.GetFiles(dir, "game.dat.unreadable-*"));
        }
        finally { GameRig.DeleteDir(dir); }
    }

    [Fact]
    public void ASaveNamingALevelTheCatalogueLacksIsRepairedAndPlays()
    {
        using var rig = new GameRig();
        var save = new DataSave();
        // The reset comes first because the fields set below live in objects it prepares.
        save.reset();
        save.local!.progress.completed = 30;
        save.local.progress.position = 0;
        // The unknown id stands at the current position and once more at the end, around the known
        // level 3. Both the level to play and the rest of the order therefore need repair.
        save.local.progress.sequence = [4294967295, 3, 4294967295];
        // Written before Start, because the game reads its save while starting.
        rig.WriteSave(save);

        rig.Start();
        var known = GameSettings.Levels!.GetAll.Select(l => l.ID).ToHashSet();
        Assert.Contains(rig.Level.Data!.ID, known);
        // The repair touches only the level order: the completed count of 30 and the position 0
        // come through unchanged.
        Assert.Equal(30u, Save.Progress.Level);
        Assert.Equal(0u, Save.Progress.PositionInSequence);
        Assert.All(Save.Progress.Sequence, id => Assert.Contains(id, known));
        // One warning for the whole order, and the id is listed once although the sequence holds
        // it twice.
        Assert.Single(rig.Warnings, w => w.Contains("the saved level order names levels the catalogue does not have (4294967295)", StringComparison.Ordinal));

        rig.Quit();
        Assert.Empty(rig.Errors);
        // The quit has written the repaired order back, so the next start would no longer meet the
        // unknown id.
        var repaired = rig.ReadSave().local.progress;
        Assert.Equal(30u, repaired.completed);
        Assert.All(repaired.sequence, id => Assert.Contains(id, known));
    }

    [Fact]
    public void PausingSavesAndAPauseBeforeTheSavedStateOnlyLogs()
    {
        using var rig = new GameRig();
        // A bare G without rig.Start has no loaded state to save. SaveGameState then returns
        // false, logs one error line and creates no file.
        var g = new SceneObject("G").AddComponent<G>();
        Assert.False(g.SaveGameState());
        Assert.Contains(rig.ErrorLines, l => l.Contains("[Ormsand] G.SaveGameState: Save game state ended with error.", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.SaveFile));
        // The bare G goes before the real start, and the logged line is cleared with it, so the
        // final check covers the started game alone.
        SceneObject.DestroyImmediate(g.SceneObject);
        rig.ErrorLines.Clear();

        rig.Start();
        var backend = (Zuq.Engine.Headless.HeadlessBackend)rig.Host.Backend;
        backend.SetMinimized(true);
        // The minimised state reaches the game only when a frame runs, so the file is looked for
        // after this frame.
        rig.Frames(1);
        Assert.True(File.Exists(rig.SaveFile));
        backend.SetMinimized(false);
        rig.Frames(1);
        Assert.Empty(rig.ErrorLines);
    }
}
