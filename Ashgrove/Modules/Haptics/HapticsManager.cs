using Ashgrove.Core.Singletons;
using Sdk.Haptics;

namespace Ashgrove.Haptics;

/// <summary>The haptic pulse kinds; <see cref="None"/> never vibrates.</summary>
public enum HapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>
/// The haptics switch and pulse player of the scene. The switch is not stored here: the template's
/// data manager applies the saved value when it starts.
/// </summary>
public class HapticsManager : SceneSingleton<HapticsManager>
{
    [Authored] private bool m_HapticsEnabled = true;

    /// <summary>The switch of the scene's manager (false, and ignored when set, without a manager).</summary>
    public static bool HapticsEnabled
    {
        get => Instance is { } m && m.m_HapticsEnabled;
        set
        {
            if (Instance is { } m) m.m_HapticsEnabled = value;
        }
    }

    /// <summary>
    /// Plays a pulse when the switch is on: the kind itself where the device supports haptics
    /// (no fallback, no rumble), otherwise a plain vibration.
    /// </summary>
    public static void Haptics(HapticKind vibrationType = HapticKind.LightImpact)
    {
        if (!HapticsEnabled || vibrationType == HapticKind.None) return;
        if (HapticsLibrary.DeviceSupportsHaptics()) HapticsLibrary.PlayPreset((HapticPreset)(int)vibrationType, false, false);
        else HapticsLibrary.Vibrate();
    }
}
