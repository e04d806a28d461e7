/*
 * Follows a sound from authored JSON to a playing source. The test writes a recipe and an events
 * asset to a temporary folder, adds that folder to the Resources search, loads the events and
 * hands them to a manager it builds itself.
 */
using Ashgrove.Audio;

namespace Ashgrove.Tests.Modules.Audio;

public class AudioEventsAssetTests
{
    [Fact]
    public void AnAuthoredEventsAssetReadsItsEventsWithClipsByResourceName()
    {
        // A fresh GUID keeps runs that overlap from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "rnx-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sfx"));
        try
        {
            using var host = new HeadlessHost();
            Resources.AddSearchFolder(root);
            File.WriteAllText(Path.Combine(root, "Sfx", "coin.asset"), "{\"$type\": \"" + typeof(AudioRecipeAsset).FullName + "\", " +
                "\"Recipe\": {\"Layers\": [{\"Wave\": \"Sine\", \"StartFrequency\": 1200, \"EndFrequency\": 1800, \"Duration\": 0.15}]}}");
            // Keys and values are parallel arrays matched by position, so the second value, with
            // no clips, belongs to Music.
            File.WriteAllText(Path.Combine(root, "AudioEvents.asset"), "{\"$type\": \"" + typeof(AudioEventsData).FullName + "\", " +
                "\"m_Events\": {\"keys\": [\"Coin\", \"Music\"], \"values\": [" +
                "{\"Clips\": [\"Sfx/coin\"], \"Volume\": 0.5, \"AutoPitchEnabled\": true, \"PitchIncrement\": 0.1}," +
                "{\"Clips\": [], \"SoundType\": \"Ambience\"}]}}");

            var events = Resources.Load<AudioEventsData>("AudioEvents")!;
            Assert.Equal(2, events.Events.Count);
            var coin = events.Events["Coin"];
            Assert.Equal(0.5f, coin.Volume);
            Assert.Equal(2f, coin.PitchResetDelay); // unwritten fields keep their defaults
            // The length comes from the recipe layer's Duration, which shows that the name
            // Sfx/coin was resolved to a generated clip.
            Assert.Equal(0.15f, Assert.Single(coin.Clips!)!.Length, 2);
            Assert.Equal(SoundType.Ambience, events.Events["Music"].SoundType);

            AudioManager manager;
            using (SceneObject.Construct())
            {
                manager = new SceneObject("Audio").AddComponent<AudioManager>();
                manager.AudioEventFile = events;
            }
            var source = AudioManager.Play(TestSounds.Coin)!;
            Assert.Equal("Sfx/coin", source.Clip!.Name);
            // The first play already takes one pitch step: 1 + 0.1.
            Assert.Equal(1.1f, source.Pitch, 4);
            Assert.Null(AudioManager.Play(TestSounds.Music)); // an event without clips plays nothing
        }
        finally { Directory.Delete(root, true); }
    }
}
