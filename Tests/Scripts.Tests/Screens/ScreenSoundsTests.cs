/*
 * Opens a stage and checks by key that its audio event file holds the listed sounds.
 */
using Ashgrove.Audio;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

public class ScreenSoundsTests
{
    [Fact]
    public void TheStageSceneKnowsTheScreensSounds()
    {
        using var game = new GameFixture().OpenStageAt(1);
        var events = AudioManager.Instance!.AudioEventFile!.Events;
        // The first missing name ends the test and is its failure message.
        foreach (var name in new[] { "S_ButtonPressed", "S_CloseUI", "SliderSettings", "CurrencySpawn", "CurrencyReached", "Win", "Lose" })
            Assert.True(events.ContainsKey(name), name);
    }
}
