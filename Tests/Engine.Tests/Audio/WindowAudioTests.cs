/*
 * Runs a real window for 40 frames with a quiet 0.1 s clip, and checks that playback ends whether
 * or not the machine has an audio device. The test is skipped when DISPLAY is not set.
 */
namespace Engine.Tests.AudioTests;

public class WindowAudioTests
{
    [SkippableFact]
    public void TheWindowUsesTheDeviceOrWarnsOnceAndKeepsTimeWithout()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: the window test needs a (virtual) screen.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-audio-" + Guid.NewGuid().ToString("N"));
        bool hasDevice;
        bool playedThrough;
        using (var host = new WindowHost(new HostOptions { DataDir = dir, Frames = 40, Width = 270, Height = 480 }))
        {
            // Read while the host is alive; the log is read only after it has been disposed. A
            // missing device must leave exactly one warning there, and a present one none.
            hasDevice = AudioEngine.Current.HasDevice;
            var source = new SceneObject("S").AddComponent<AudioSource>();
            source.Clip = AudioClip.Synthesize(new AudioRecipe { Layers = { new AudioRecipeLayer { Duration = 0.1f, Volume = 0.01f } } });
            source.Play();
            host.Run();
            playedThrough = !source.IsPlaying;
        }
        var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        int warnings = log.Split('\n').Count(l => l.Contains("[Audio] No audio device"));
        Assert.Equal(hasDevice ? 0 : 1, warnings);
        Assert.True(playedThrough, "a 0.1 s clip is over after 40 frames");
        Directory.Delete(dir, true);
    }
}
