/*
 * Covers the life of a level, the level catalogue with the sequences built from it, the player's
 * stored switches and the level reward. The catalogue tests build a small record with Config,
 * either hand it straight to LevelSettings or load it into the static GameSettings, and then read
 * it back through SequenceBuilder. GameSettings, Prefs and Sound are shared by the whole process,
 * so the tests run serially and the catalogue class resets the settings after each one. Anything
 * that expects an unloaded catalogue must run before Load.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Services;

[Collection(CoreServicesCollection.Name)]
public class BaseLevelTests
{
    /// <summary>
    /// Logs every hook the base class calls, so the order of the hooks can be compared as one
    /// string.
    /// </summary>
    private sealed class Level : BaseLevel
    {
        public readonly List<string> Calls = new();
        public override Transform GetPlayerTransform() => Transform;
        protected override void OnInit() => Calls.Add("init");
        protected override void OnPlay() => Calls.Add("play");
        protected override void OnEnd() => Calls.Add("end");
        protected override void OnLose() => Calls.Add("lose");
        protected override void OnWin() => Calls.Add("win");
    }

    [Fact]
    public void A_play_ends_once_and_a_new_play_can_end_again()
    {
        using var e = new TestEngine();
        var level = new SceneObject("Level 1").AddComponent<Level>();
        var results = new List<EnumLevelResult>();
        level.Init();
        // Ending a level that was never played still runs the lose and end hooks and sets IsEnded,
        // but leaves IsStarted false.
        level.Lose(); // nobody listens yet: the steps still run
        Assert.True(level.IsEnded);
        Assert.False(level.IsStarted);

        level.OnEnded += results.Add;
        level.Play();
        Assert.False(level.IsEnded);
        level.Victory();
        // The play is already decided, so these two calls raise no event and run no hook; only the
        // next Play opens the level to a result again.
        level.Lose();
        level.Victory();
        Assert.Equal([EnumLevelResult.WIN], results);
        // Ending a play does not clear the started flag.
        Assert.True(level.IsStarted);

        level.Play();
        level.Lose();
        Assert.Equal([EnumLevelResult.WIN, EnumLevelResult.FAIL], results);
        // The hook for the result runs before the end hook, and the ignored calls leave no trace.
        Assert.Equal("init lose end play win end play lose end", string.Join(" ", level.Calls));
    }
}

[Collection(CoreServicesCollection.Name)]
public class LevelCatalogueTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Runs after each test, since xUnit makes a new instance for every case; the loaded catalogue
    /// is static and would otherwise reach the next test.
    /// </summary>
    public void Dispose()
    {
        GameSettings.Reset();
        _engine.Dispose();
    }

    private static ConfLevelData Level(uint id, EnumLevelType type) => new() { levelID = id, levelType = type, prefab = "Levels/Level" + id };

    /// <summary>
    /// The default pattern is fixed to a single COMMON, so a record built here needs at least one
    /// COMMON level to be accepted; the last refused catalogue depends on that.
    /// </summary>
    private static ConfGameLevels Config(uint[] original, EnumLevelType[][] patterns, params ConfLevelData[] levels)
    {
        var c = new ConfGameLevels();
        c.original.AddRange(original);
        c.originalPattern.sequence.AddRange([EnumLevelType.COMMON]);
        foreach (var p in patterns)
        {
            var pattern = new ConfLevelsPattern();
            pattern.sequence.AddRange(p);
            c.customPatterns.Add(pattern);
        }
        c.levels.AddRange(levels);
        return c;
    }

    /// <summary>
    /// Tutorials are placed between the common levels on purpose, so a result in record order (100,
    /// 1, 101, 2, 9) can be told from a sorted or grouped one.
    /// </summary>
    private static ConfGameLevels Standard() => Config([1, 2], [[EnumLevelType.COMMON, EnumLevelType.BOSS]],
        Level(100, EnumLevelType.TUTORIAL), Level(1, EnumLevelType.COMMON), Level(101, EnumLevelType.TUTORIAL),
        Level(2, EnumLevelType.COMMON), Level(9, EnumLevelType.BOSS));

    private static void Load(ConfGameLevels c) => GameSettings.Load(c, new ConfGameBuffs());

    [Fact]
    public void Catalogue_lists_entries_in_record_order_and_counts_tutorials()
    {
        var c = Standard();
        var s = new LevelSettings(c);
        Assert.Equal([100u, 1, 101, 2, 9], s.GetAll.Select(l => l.ID));
        // The entry keeps a reference to the record's own level object, unlike the sequences and
        // patterns, which are copied.
        Assert.Same(c.levels[3], s.GetAll[3].conf);
        Assert.Equal(EnumLevelType.BOSS, s.GetAll[4].Type);
        Assert.Equal(2, s.TutorialLenght);
        Assert.True(s.HasTutorial);
        Assert.Equal([1u, 2], s.GetIDsBy(l => l.Type == EnumLevelType.COMMON));
        Assert.Equal("conditional", Assert.Throws<ArgumentNullException>(() => s.GetBy(null!)).ParamName);
        Assert.Equal("conditional", Assert.Throws<ArgumentNullException>(() => s.GetIDsBy(null!)).ParamName);
        Assert.Equal("Levels/Level7", LevelSettings.GetPrefabPathByID(7));
        // No prefab exists for level 7 here; the error carries the path built from the ID.
        Assert.Equal("File Levels/Level7 not found.", Assert.Throws<NullResourcesLoadException>(() => LevelSettings.GetPrefabByID(7)).Message);
    }

    [Fact]
    public void Catalogue_hands_out_copies_that_leave_the_record_alone()
    {
        var c = Standard();
        Load(c);
        var s = GameSettings.Levels!;
        var seq = SequenceBuilder.BuildDefault();
        // Changing the returned lists must reach neither the record nor the catalogue, which the
        // assertions below check on both sides.
        seq.Add(77);
        var pattern = s.GetRandomPattern();
        pattern.Clear();
        Assert.Equal([1u, 2], c.original);
        Assert.Equal([1u, 2], s.DefaultSequence);
        Assert.Equal([EnumLevelType.COMMON, EnumLevelType.BOSS], c.customPatterns[0].sequence);
        Assert.Equal([EnumLevelType.COMMON, EnumLevelType.BOSS], s.Patterns[0]);
        // A plain list behind the read-only type could be cast back and changed by a caller.
        Assert.False(s.DefaultSequence is List<uint>);
        Assert.False(s.GetAll is List<LevelData>);

        c.original.Add(5); // nor does a later change of the record reach the catalogue
        Assert.Equal([1u, 2], SequenceBuilder.BuildDefault());
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: the first has a COMMON level to satisfy the
    /// default pattern, so only the tutorial in its sequence is at fault. The third has no custom
    /// pattern, which shows that the default pattern is checked too.
    /// </summary>
    public static TheoryData<string, ConfGameLevels, string> RefusedCatalogues => new()
    {
        { "tutorial in the default sequence", Config([1, 100], [], Level(1, EnumLevelType.COMMON), Level(100, EnumLevelType.TUTORIAL)),
            "[Ormsand] Default sequence has tutorial level." },
        { "custom pattern of a type without levels", Config([1], [[EnumLevelType.COMMON, EnumLevelType.PVP]], Level(1, EnumLevelType.COMMON)),
            "[Ormsand] Level sequence pattern names level type PVP, but the catalogue has no PVP level." },
        { "default pattern of a type without levels", Config([], [], Level(100, EnumLevelType.TUTORIAL)),
            "[Ormsand] Level sequence pattern names level type COMMON, but the catalogue has no COMMON level." },
    };

    [Theory]
    [MemberData(nameof(RefusedCatalogues))]
    public void Catalogue_build_refuses_bad_records(string why, ConfGameLevels c, string message)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => new LevelSettings(c));
        // Compares by hand so that a failure names the row as well as the message received.
        Assert.True(message == ex.Message, why + ": " + ex.Message);
    }

    [Fact]
    public void Random_pattern_needs_a_pattern()
    {
        // A catalogue without custom patterns is valid to build; only drawing from it fails.
        var s = new LevelSettings(Config([1], [], Level(1, EnumLevelType.COMMON)));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetRandomPattern());
    }

    [Fact]
    public void Default_sequences_with_and_without_tutorial()
    {
        Load(Standard());
        // Tutorials come first in record order, followed by the default sequence, although the
        // record mixes the two.
        Assert.Equal([100u, 101, 1, 2], SequenceBuilder.BuildDefaultWithTutorial());

        Load(Config([2, 1], [], Level(1, EnumLevelType.COMMON), Level(2, EnumLevelType.COMMON)));
        var plain = SequenceBuilder.BuildDefaultWithTutorial();
        Assert.Equal([2u, 1], plain);
        // Each build returns a list of its own, so a caller may change it.
        Assert.NotSame(plain, SequenceBuilder.BuildDefault());
    }

    [Fact]
    public void Pattern_draws_each_type_without_repeats_until_it_runs_out()
    {
        Load(Standard());
        // The rule must hold for any draw, so it is tried over forty seeds instead of one lucky
        // order.
        for (int seed = 0; seed < 40; seed++)
        {
            SequenceBuilder.Random.InitState(seed);
            var ids = SequenceBuilder.BuildByPattern([EnumLevelType.COMMON, EnumLevelType.BOSS, EnumLevelType.COMMON, EnumLevelType.COMMON, EnumLevelType.TUTORIAL]);
            Assert.Equal(5, ids.Count);
            // The first three slots are COMMON, BOSS, COMMON; dropping the boss 9 leaves two
            // commons, which must be 1 and 2 in either order. The fourth slot finds both used and
            // may repeat either.
            Assert.Equal(new uint[] { 1, 2 }, ids.Take(3).Where(i => i != 9).Order());   // both commons before any repeat
            Assert.Equal(9u, ids[1]);
            Assert.Contains(ids[3], new uint[] { 1, 2 });                      // then any common again
            Assert.Contains(ids[4], new uint[] { 100, 101 });
        }
    }

    [Fact]
    public void Pattern_draw_is_uniform_over_the_remaining_levels()
    {
        Load(Standard());
        SequenceBuilder.Random.InitState(7);
        int firstIsOne = 0;
        for (int i = 0; i < 400; i++)
            if (SequenceBuilder.BuildByPattern([EnumLevelType.COMMON])[0] == 1) firstIsOne++;
        // A fair draw gives about 200 of 400 with a standard deviation of 10, so the bounds lie
        // five deviations out. The fixed seed makes the count repeatable.
        Assert.InRange(firstIsOne, 150, 250);
    }

    [Fact]
    public void Pattern_builds_refuse_unknown_types_types_without_levels_and_an_unloaded_catalogue()
    {
        // Has to come before Load, because it checks the state in which no catalogue is set.
        Assert.Contains("not loaded", Assert.Throws<InvalidOperationException>(() => SequenceBuilder.BuildDefault()).Message);
        Load(Standard());
        // A value outside the enum and a known type without levels fail with different exceptions;
        // an empty pattern is no error and gives an empty list.
        Assert.Throws<ArgumentOutOfRangeException>(() => SequenceBuilder.BuildByPattern([(EnumLevelType)42]));
        Assert.Equal("[Ormsand] Level sequence pattern names level type REWARD, but the catalogue has no REWARD level.",
            Assert.Throws<InvalidOperationException>(() => SequenceBuilder.BuildByPattern([EnumLevelType.REWARD])).Message);
        Assert.Empty(SequenceBuilder.BuildByPattern([]));
    }

    /// <summary>
    /// Null means the key is absent. A missing key turns both switches on and stores 1 for both,
    /// even when the other was stored as 0; with both present, the stored numbers stay as they are,
    /// so 2 remains 2.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true, 1, 1)]
    [InlineData(null, 0, true, true, 1, 1)]      // one key alone resets both
    [InlineData(2, 1, true, true, 2, 1)]         // any non-zero is on
    [InlineData(0, 0, false, false, 0, 0)]
    [InlineData(1, 0, true, false, 1, 0)]
    public void Player_switches_load_from_preferences(int? vibration, int? sound, bool vibOn, bool soundOn, int vibStored, int soundStored)
    {
        // Clears leftovers first, so that a null in the row really means a missing key.
        Prefs.DeleteAll();
        if (vibration is int v) Prefs.SetInt(GameSettings.VIBRATION_KEY, v);
        if (sound is int s) Prefs.SetInt(GameSettings.SOUND_KEY, s);
        Load(Standard());
        Assert.Equal(vibOn, GameSettings.VibrationIsActive);
        Assert.Equal(soundOn, GameSettings.SoundIsActive);
        // Reads by the literal key names to pin the stored format, with -1 as default so that an
        // absent key differs from a stored 0.
        Assert.Equal(vibStored, Prefs.GetInt("vibration_status", -1));
        Assert.Equal(soundStored, Prefs.GetInt("sound_status", -1));
        Assert.Equal(!soundOn, Sound.IsMuted); // the stored sound switch holds from the start
    }

    [Fact]
    public void Toggles_flip_store_and_mute()
    {
        Prefs.DeleteAll();
        Prefs.SetInt(GameSettings.VIBRATION_KEY, 2);
        Prefs.SetInt(GameSettings.SOUND_KEY, 1);
        Load(Standard());
        // Starts from a stored 2, which counts as on, so the first toggle must give 0 and not
        // another non-zero number.
        GameSettings.VibrationToggle();
        Assert.False(GameSettings.VibrationIsActive);
        Assert.Equal(0, Prefs.GetInt("vibration_status", -1));
        GameSettings.SoundToggle();
        Assert.Equal(0, Prefs.GetInt("sound_status", -1));
        // The sound switch acts on the sound facade at once, in both directions, without a reload.
        Assert.True(Sound.IsMuted);
        GameSettings.SoundToggle();
        Assert.Equal(1, Prefs.GetInt("sound_status", -1));
        Assert.False(Sound.IsMuted);
    }

    [Fact]
    public void Level_reward_keeps_a_zero_item_and_saves_back()
    {
        var data = new DataGame();
        data.progress.levelReward.itemId = 0;
        data.progress.levelReward.progress = 0.25f;
        var r = new LevelReward(data);
        // Item 0 is a real item here, so it must not be read as "no item".
        Assert.True(r.HaveItem);
        Assert.Equal(0u, r.ItemId);
        Assert.Equal(0.25f, r.Progress);

        r.ChangeItemWithProgress(12, 0.5f);
        // Save writes the item and its progress into the data passed in.
        r.Save(data);
        Assert.Equal(12u, data.progress.levelReward.itemId);
        Assert.Equal(0.5f, data.progress.levelReward.progress);

        r.ResetItemWithProgress();
        r.Save(data);
        Assert.Equal((0u, 0f), (data.progress.levelReward.itemId, data.progress.levelReward.progress));
    }
}
