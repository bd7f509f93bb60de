/*
 * Gives static calls that play preset or custom haptics through one replaceable IHaptics device.
 * Each call first reads VibrationOn, which joins the player's setting with the device's support,
 * and is dropped when either is false. The device starts as DesktopHaptics, which reports no
 * support, so nothing plays until another one is assigned to Haptics.
 */
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>The haptic presets.</summary>
public enum HapticPreset
{
    /// <summary>
    /// Sits below zero so the real presets count from 0: Light is 0, Medium 1, up to Warning at 5.
    /// VibrateCustom hands it on as the fallback when its caller names none.
    /// </summary>
    None = -1,
    Light = 0,
    Medium,
    Heavy,
    Failure,
    Success,
    Warning,
}

/// <summary>A device's haptics. The desktop has none: it reports no support and ignores every call.</summary>
internal interface IHaptics
{
    bool Supported { get; }
    void PlayPreset(HapticPreset preset);
    void PlayContinuous(float intensity, float sharpness, float duration, HapticPreset fallback, Behaviour? component,
        bool alsoRumble, int controllerId, bool threaded, bool fullIntensity);
    void StopAll();
    void StopContinuous();
}

internal sealed class DesktopHaptics : IHaptics
{
    public bool Supported => false;
    public void PlayPreset(HapticPreset preset) { }
    public void PlayContinuous(float intensity, float sharpness, float duration, HapticPreset fallback, Behaviour? component,
        bool alsoRumble, int controllerId, bool threaded, bool fullIntensity) { }
    public void StopAll() { }
    public void StopContinuous() { }
}

/// <summary>Haptic feedback under the player's vibration switch; nothing happens without device support.</summary>
public static class Vibration
{
    /// <summary>
    /// Must not be set to null, since VibrationOn reads Supported from it whenever the setting is
    /// on.
    /// </summary>
    internal static IHaptics Haptics = new DesktopHaptics();

    /// <summary>
    /// Evaluated anew at each call, so a changed setting or swapped device counts from the next
    /// call on.
    /// </summary>
    private static bool VibrationOn => GameSettings.VibrationIsActive && Haptics.Supported;

    public static void VibrateLight() => Preset(HapticPreset.Light);
    public static void VibrateMedium() => Preset(HapticPreset.Medium);
    public static void VibrateHeavy() => Preset(HapticPreset.Heavy);
    public static void VibrateFailure() => Preset(HapticPreset.Failure);
    public static void VibrateSuccess() => Preset(HapticPreset.Success);
    public static void VibrateWarning() => Preset(HapticPreset.Warning);

    public static void VibrateCustom(float intensity, float sharpness, float duration, HapticPreset fallbackPreset = HapticPreset.None,
        Behaviour? component = null, bool alsoRumble = false, int controllerId = -1, bool threaded = true, bool fullIntensity = true)
    {
        if (VibrationOn) Haptics.PlayContinuous(intensity, sharpness, duration, fallbackPreset, component, alsoRumble, controllerId, threaded, fullIntensity);
    }

    public static void StopAllHaptics()
    {
        if (VibrationOn) Haptics.StopAll();
    }

    public static void StopContinuousHaptic()
    {
        if (VibrationOn) Haptics.StopContinuous();
    }

    private static void Preset(HapticPreset preset)
    {
        if (VibrationOn) Haptics.PlayPreset(preset);
    }
}
