using Ormsand.Zuq;
using Ormsand.Zuq.Levels;
using Ormsand.Zuq.Player;
using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Tests.Game;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game (shared links)";
}

/// <summary>A headless engine with one course loaded and the game's links pointed at it.</summary>
internal sealed class CourseRig : IDisposable
{
    public readonly EngineHost Host;
    public readonly List<string> Errors = new();
    public CourseLevel Level = null!;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zuq-game-" + Guid.NewGuid().ToString("N"));

    public CourseRig()
    {
        Host = new EngineHost(new HeadlessBackend(HeadlessBackend.DefaultStep), new EngineOptions { DataDir = _dataDir });
        Host.MakeCurrent();
        Host.CallbackFailed += (c, e) => Errors.Add($"{c}: {e}");
        GameLinks.SetLevelSource(() => Level);
    }

    public static IReadOnlyList<string> ShippedLevels()
    {
        using var rig = new CourseRig();
        return LevelBuilder.RegisterFolder(rig.Host.Resources, LevelBuilder.DefaultFolder);
    }

    public CourseLevel Load(string name)
    {
        LevelBuilder.RegisterFolder(Host.Resources, LevelBuilder.DefaultFolder);
        return Spawn(Host.Resources.Load<SceneObject>($"{LevelBuilder.Folder}/{name}")!);
    }

    public CourseLevel Spawn(SceneObject template, bool play = true)
    {
        var o = SceneObject.Instantiate(template);
        Level = o.GetComponent<CourseLevel>()!;
        Host.RunFrames(1);
        Level.Init();
        Host.RunFrames(2);
        if (play)
        {
            Level.Play();
            Host.RunFrames(4);
        }
        return Level;
    }

    public CourseLevel Spawn(LevelFile file, bool play = true) => Spawn(LevelBuilder.Build(Host.Resources, file), play);

    public void Frames(int n)
    {
        for (int i = 0; i < n && !Level.IsEnded; i++) Frame();
    }

    public CharacterMovement Movement => Level.Character!.Movement!;

    public HeadlessBackend Backend => (HeadlessBackend)Host.Backend;

    /// <summary>Runs one frame; a tap presses the pointer for one frame and releases it in the next.</summary>
    public void Frame(bool tap = false)
    {
        if (tap)
        {
            Backend.Input.SetMouseButton(0, true);
            Host.Frame();
            Backend.Input.SetMouseButton(0, false);
        }
        Host.Frame();
    }

    /// <summary>Taps once the character stands still after each landing; gives up after <paramref name="seconds"/>.</summary>
    public CourseResult PlayPatiently(float seconds = 90f)
    {
        PlayPatiently(() => Movement, () => Level.IsEnded, Frame, seconds);
        return Level.Result;
    }

    /// <summary>The patient bot over any driver: <paramref name="frame"/> runs a frame, tapping when asked.</summary>
    public static void PlayPatiently(Func<CharacterMovement> movement, Func<bool> ended, Action<bool> frame, float seconds = 90f)
    {
        int frames = (int)(seconds * 60);
        int still = 0;
        for (int i = 0; i < frames && !ended(); i++)
        {
            var m = movement();
            bool settled = !m.InJump && m.Body!.Velocity.Length() < 0.1f && m.Body.AngularVelocity.Length() < 0.5f;
            still = settled ? still + 1 : 0;
            frame(still >= 20);
        }
    }

    /// <summary>Taps on every frame: each jump starts the moment the last one touches down.</summary>
    public CourseResult PlayHastily(float seconds = 30f)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && !Level.IsEnded; i++) Frame(tap: true);
        return Level.Result;
    }

    public void Dispose()
    {
        GameLinks.SetLevelSource(static () => null);
        Host.Dispose();
        Start.GameRig.DeleteDir(_dataDir);
    }
}

[Collection(GameCollection.Name)]
public sealed class CourseBotTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var n in CourseRig.ShippedLevels()) data.Add(n);
        return data;
    }

    [Fact]
    public void At_least_twelve_levels_ship()
    {
        Assert.True(CourseRig.ShippedLevels().Count >= 12);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Patient_bot_wins_every_level(string level)
    {
        using var rig = new CourseRig();
        rig.Load(level);
        var coins = SceneObject.FindObjectsByType<global::Zuq.LootMoney>(true);
        Assert.NotEmpty(coins);
        var result = rig.PlayPatiently();
        Assert.True(result == CourseResult.Win, $"{level}: {result} at {rig.Movement.Transform.Position}");
        // The coins hang on the jump path: a player who only jumps takes every one.
        var missed = coins.Where(c => c.IsAlive && !c.IsTouched).Select(c => c.SceneObject.Name).ToArray();
        Assert.True(missed.Length == 0, $"{level}: missed {string.Join(", ", missed)}");
        Assert.Empty(rig.Errors);
    }

    /// <summary>Tapping the moment it lands jumps from short of the resting place: the first gap, a spring's island
    /// and the last course's tight landings all punish it.</summary>
    [Theory]
    [InlineData("Level_001")]
    [InlineData("Level_006")]
    [InlineData("Level_012")]
    public void Hasty_bot_loses(string level)
    {
        using var rig = new CourseRig();
        rig.Load(level);
        Assert.Equal(CourseResult.Lose, rig.PlayHastily());
    }
}
