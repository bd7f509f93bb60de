namespace Ormsand.Zuq;

/// <summary>What the character and the finish zone report to: the level being played.</summary>
public interface ILevelOutcome
{
    /// <summary>Ends the level as lost; calls after the level has ended are ignored by the level.</summary>
    void Lose();

    /// <summary>Ends the level as won; calls after the level has ended are ignored by the level.</summary>
    void Victory();

    /// <summary>The level's own scene object (effects of pickups are parented to it).</summary>
    global::Zuq.Engine.SceneObject? LevelObject { get; }
}

/// <summary>
/// Where the gameplay pieces find the running level and the device services they use. The game's
/// start-up points these at its session, its haptics and its input; until it does, a level that is
/// played directly (a test, the level viewer) sets <see cref="Level"/> itself.
/// </summary>
public static class GameLinks
{
    private static Func<ILevelOutcome?> s_level = static () => null;
    private static Action s_vibrateLight = static () => { };

    /// <summary>The level currently played, or null between levels.</summary>
    public static ILevelOutcome? Level => s_level();

    public static void SetLevelSource(Func<ILevelOutcome?> source) => s_level = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>A light haptic tap (the game's haptics decide whether the player's switch allows it).</summary>
    public static void VibrateLight() => s_vibrateLight();

    public static void SetVibrateLight(Action vibrate) => s_vibrateLight = vibrate ?? throw new ArgumentNullException(nameof(vibrate));
}
