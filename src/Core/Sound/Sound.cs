namespace Ormsand.Zuq.Core;

/// <summary>The facade through which the game plays named sound clips.</summary>
public static partial class Sound
{
    private static bool _isMuted;

    internal static bool IsMuted => _isMuted;

    public static void Mute()
    {
        _isMuted = true;
        SwitchListener(false);
    }

    public static void Unmute()
    {
        _isMuted = false;
        SwitchListener(true);
    }

    /// <summary>Brings the listener in line with the player's stored sound switch.</summary>
    internal static void ApplySwitch()
    {
        if (GameSettings.SoundIsActive) Unmute();
        else Mute();
    }

    static partial void SwitchListener(bool on);
}
