using Ormsand.Autogen;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>The game's level catalogue and the player's sound and vibration switches.</summary>
public static class GameSettings
{
    public const string VIBRATION_KEY = "vibration_status";
    public const string SOUND_KEY = "sound_status";

    public static LevelSettings? Levels { get; private set; }
    public static bool VibrationIsActive { get; private set; } = true;
    public static bool SoundIsActive { get; private set; } = true;

    /// <summary>The catalogue, or a clear failure when <see cref="Load"/> has not run.</summary>
    internal static LevelSettings Catalogue =>
        Levels ?? throw new InvalidOperationException("[Ormsand] The level catalogue is not loaded: GameSettings.Load has not run.");

    public static void Load(ConfGameLevels levels, ConfGameBuffs buffs)
    {
        Levels = new LevelSettings(levels);
        LoadPlayerSettings();
    }

    private static void LoadPlayerSettings()
    {
        if (!Prefs.HasKey(VIBRATION_KEY) || !Prefs.HasKey(SOUND_KEY))
        {
            VibrationIsActive = true;
            SoundIsActive = true;
            Prefs.SetInt(VIBRATION_KEY, 1);
            Prefs.SetInt(SOUND_KEY, 1);
        }
        else
        {
            VibrationIsActive = Prefs.GetInt(VIBRATION_KEY) != 0;
            SoundIsActive = Prefs.GetInt(SOUND_KEY) != 0;
        }
        // The stored switch holds from the start: with sound off, nothing may be heard.
        Sound.ApplySwitch();
    }

    public static void VibrationToggle()
    {
        VibrationIsActive = !VibrationIsActive;
        Prefs.SetInt(VIBRATION_KEY, VibrationIsActive ? 1 : 0);
    }

    public static void SoundToggle()
    {
        SoundIsActive = !SoundIsActive;
        Prefs.SetInt(SOUND_KEY, SoundIsActive ? 1 : 0);
        if (SoundIsActive) Sound.Unmute();
        else Sound.Mute();
    }

    /// <summary>Back to the state before any load (for tests and restarts).</summary>
    internal static void Reset()
    {
        Levels = null;
        VibrationIsActive = true;
        SoundIsActive = true;
    }
}
