using System.Text.Json;
using Sdk.Haptics;

namespace Sdk.Tests.Haptics;

public class HapticsLibraryTests
{
    [Fact]
    public void EveryCallIsJournaledInMemoryAndInTheJournalFile()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Application.PersistentDataPath, "sdk", "haptics.jsonl");
        HapticsLibrary.JournalFilePath = path;
        HapticsLibrary.Supported = false;
        Assert.False(HapticsLibrary.DeviceSupportsHaptics());
        HapticsLibrary.PlayPreset(HapticPreset.HeavyImpact, true, false);
        HapticsLibrary.Vibrate();
        Assert.Equal(new[] { "DeviceSupportsHaptics", "PlayPreset", "Vibrate" }, HapticsLibrary.Journal.Select(c => c.Operation));
        Assert.Equal("HeavyImpact rumble=True fallback=False", HapticsLibrary.Journal[1].Detail);

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("Vibrate", doc.RootElement.GetProperty("Operation").GetString());
    }

    [Fact]
    public void AResetClearsTheJournalAndTheSettings()
    {
        using (new HeadlessHost())
        {
            HapticsLibrary.Supported = false;
            HapticsLibrary.Vibrate();
        }
        using var host = new HeadlessHost();
        Assert.Empty(HapticsLibrary.Journal);
        Assert.True(HapticsLibrary.Supported);
        Assert.Null(HapticsLibrary.JournalFilePath);
    }
}
