using System.Globalization;
using System.Text.Json;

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

/// <summary>One call made to the haptics library.</summary>
public readonly record struct HapticsCall(string Operation, string Detail, int Frame, double Realtime);

/// <summary>
/// Stand-in for the phone's haptics library: a support query, preset pulses and plain vibration.
/// Nothing moves on a desktop; every call is journaled in memory for tests and, when
/// <see cref="JournalFilePath"/> is set (the window build does), appended to a JSON-lines file.
/// </summary>
public static class HapticsLibrary
{
    private static readonly List<HapticsCall> s_Journal = new();

    static HapticsLibrary() => EngineRuntime.Resetting += Reset;

    /// <summary>What <see cref="DeviceSupportsHaptics"/> answers (true by default).</summary>
    public static bool Supported { get; set; } = true;

    /// <summary>Where calls are appended as JSON lines, or null for the memory journal only.</summary>
    public static string? JournalFilePath { get; set; }

    public static IReadOnlyList<HapticsCall> Journal => s_Journal;

    public static bool DeviceSupportsHaptics()
    {
        Record("DeviceSupportsHaptics", Supported ? "true" : "false");
        return Supported;
    }

    /// <summary>Plays a preset; the options allow a fallback to plain vibration and gamepad rumble.</summary>
    public static void PlayPreset(HapticPreset preset, bool alsoRumble, bool fallbackToVibrate)
        => Record("PlayPreset", string.Create(CultureInfo.InvariantCulture, $"{preset} rumble={alsoRumble} fallback={fallbackToVibrate}"));

    /// <summary>A plain vibration of the device's default length.</summary>
    public static void Vibrate() => Record("Vibrate", string.Empty);

    public static void ClearJournal() => s_Journal.Clear();

    private static void Record(string operation, string detail)
    {
        var call = new HapticsCall(operation, detail, Time.FrameCount, Time.RealtimeSinceStartupAsDouble);
        s_Journal.Add(call);
        if (JournalFilePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(JournalFilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(JournalFilePath, JsonSerializer.Serialize(new { call.Operation, call.Detail, call.Frame, call.Realtime }) + "\n");
        }
        catch (IOException e)
        {
            Log.Warning($"[Haptics] The journal file {JournalFilePath} could not be written: {e.Message}");
        }
    }

    private static void Reset()
    {
        s_Journal.Clear();
        Supported = true;
        JournalFilePath = null;
    }
}
