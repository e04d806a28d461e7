/*
 * Checks that the HapticsLibrary calls made here leave entries in its static Journal, and that
 * Journal and Supported are back at their starting state under a new HeadlessHost.
 */
using Sdk.Haptics;

namespace Sdk.Tests.Haptics;

public class HapticsLibraryTests
{
    [Fact]
    public void EveryCallIsJournaled()
    {
        using var host = new HeadlessHost();
        HapticsLibrary.Supported = false;
        Assert.False(HapticsLibrary.DeviceSupportsHaptics());
        HapticsLibrary.PlayPreset(HapticPreset.HeavyImpact, true, false);
        HapticsLibrary.Vibrate();
        HapticsLibrary.Vibrate(33);
        // Asking for support is journaled like a call, while setting Supported leaves no entry.
        Assert.Equal(new[] { "DeviceSupportsHaptics", "PlayPreset", "Vibrate", "Vibrate" }, HapticsLibrary.Journal.Select(c => c.Operation));
        Assert.Equal("HeavyImpact rumble=True fallback=False", HapticsLibrary.Journal[1].Detail);
        Assert.Equal("33 ms", HapticsLibrary.Journal[3].Detail);
        Assert.All(HapticsLibrary.Journal, c => Assert.Equal("haptics", c.Service));
    }

    [Fact]
    public void AResetClearsTheJournalAndTheSettings()
    {
        // The first host is disposed before the second is made, since the state under test is
        // static and would otherwise carry over.
        using (new HeadlessHost())
        {
            HapticsLibrary.Supported = false;
            HapticsLibrary.Vibrate();
        }
        using var host = new HeadlessHost();
        Assert.Empty(HapticsLibrary.Journal);
        Assert.True(HapticsLibrary.Supported);
    }
}
