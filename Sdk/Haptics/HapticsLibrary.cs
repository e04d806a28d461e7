using System.Globalization;

namespace Sdk.Haptics;

/// <summary>The pulse presets of the haptics library.</summary>
public enum HapticPreset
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
}

/// <summary>
/// Stand-in for the phone's haptics library: a support query, preset pulses and plain vibration.
/// Nothing moves on a desktop; every call goes to the "haptics" service journal.
/// </summary>
public static class HapticsLibrary
{
    private static readonly ServiceJournal s_Journal = new("haptics");

    static HapticsLibrary()
    {
        EngineRuntime.Resetting += Reset;
        // A fight pulses on every hit and kill: the journal's list has its full room from the start
        // rather than growing through a run.
        if (s_Journal.Entries is List<JournalEntry> entries) entries.Capacity = ServiceJournal.MEMORY_CAPACITY;
    }

    /// <summary>What <see cref="DeviceSupportsHaptics"/> answers (true by default).</summary>
    public static bool Supported { get; set; } = true;

    /// <summary>Whether the device has a vibrator at all (true by default).</summary>
    public static bool HasVibratorMotor { get; set; } = true;

    public static IReadOnlyList<JournalEntry> Journal => s_Journal.Entries;

    public static bool DeviceSupportsHaptics()
    {
        s_Journal.Record("DeviceSupportsHaptics", Supported ? "true" : "false");
        return Supported;
    }

    /// <summary>Plays a preset; the options allow a fallback to plain vibration and gamepad rumble.</summary>
    public static void PlayPreset(HapticPreset preset, bool alsoRumble, bool fallbackToVibrate)
        => s_Journal.Record("PlayPreset", PresetDetail(preset, alsoRumble, fallbackToVibrate));

    // A fight pulses on every hit: each preset's four details are made once.
    private static readonly string?[] s_PresetDetails = new string?[(int)HapticPreset.SoftImpact * 4 + 4];

    private static string PresetDetail(HapticPreset preset, bool alsoRumble, bool fallbackToVibrate)
    {
        int slot = (int)preset * 4 + (alsoRumble ? 2 : 0) + (fallbackToVibrate ? 1 : 0);
        string Make() => string.Create(CultureInfo.InvariantCulture, $"{preset} rumble={alsoRumble} fallback={fallbackToVibrate}");
        if ((uint)slot >= (uint)s_PresetDetails.Length) return Make();
        return s_PresetDetails[slot] ??= Make();
    }

    /// <summary>A plain vibration of the device's default length.</summary>
    public static void Vibrate() => s_Journal.Record("Vibrate", string.Empty);

    /// <summary>Asks the vibrator service whether a motor exists.</summary>
    public static bool HasVibrator()
    {
        s_Journal.Record("HasVibrator", HasVibratorMotor ? "true" : "false");
        return HasVibratorMotor;
    }

    /// <summary>A vibration of the given length.</summary>
    public static void Vibrate(long milliseconds)
        => s_Journal.Record("Vibrate", milliseconds.ToString(CultureInfo.InvariantCulture) + " ms");

    public static void ClearJournal() => s_Journal.Clear();

    private static void Reset()
    {
        Supported = true;
        HasVibratorMotor = true;
    }
}
