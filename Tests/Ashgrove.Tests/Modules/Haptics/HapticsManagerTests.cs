/*
 * Checks which haptic requests reach the device library, using the journal of calls it keeps.
 * Without a manager pulses are off; with one, a request asks for device support first, then plays
 * a preset or falls back to a plain vibration. The journal accumulates, so it is cleared before
 * later stages.
 */
using Ashgrove.Haptics;
using Sdk.Haptics;

namespace Ashgrove.Tests.Modules.Haptics;

public class HapticsManagerTests
{
    [Fact]
    public void PulsesFollowTheSwitchTheKindAndTheDevicesSupport()
    {
        using var host = new HeadlessHost();
        Assert.False(HapticsManager.HapticsEnabled); // no manager in the scene
        HapticsManager.Haptics();
        Assert.Empty(HapticsLibrary.Journal);

        new SceneObject("Haptics").AddComponent<HapticsManager>();
        Assert.True(HapticsManager.HapticsEnabled);
        HapticsManager.Haptics(HapticKind.None);
        Assert.Empty(HapticsLibrary.Journal);

        HapticsManager.Haptics(HapticKind.SoftImpact);
        Assert.Equal(new[] { "DeviceSupportsHaptics", "PlayPreset" }, HapticsLibrary.Journal.Select(c => c.Operation));
        Assert.Equal("SoftImpact rumble=False fallback=False", HapticsLibrary.Journal[1].Detail);

        HapticsLibrary.ClearJournal();
        HapticsLibrary.Supported = false;
        HapticsManager.Haptics();
        Assert.Equal(new[] { "DeviceSupportsHaptics", "Vibrate" }, HapticsLibrary.Journal.Select(c => c.Operation));

        HapticsLibrary.ClearJournal();
        // With the switch off the journal stays empty for all kinds, so not even the support query
        // is made.
        HapticsManager.HapticsEnabled = false;
        foreach (var kind in Enum.GetValues<HapticKind>()) HapticsManager.Haptics(kind);
        Assert.Empty(HapticsLibrary.Journal);
    }
}
