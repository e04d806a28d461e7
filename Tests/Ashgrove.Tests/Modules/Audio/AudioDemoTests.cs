/*
 * Covers the audio demo: the fallback to its enumeration, and its components driven by keyboard.
 * Keys are tapped on the headless host's input, and stepping the host lets the components act on
 * them. The outcome is read from AudioManager, the trigger's source and the mixer.
 */
using Ashgrove.Audio;
using Ashgrove.Audio.Demo;

namespace Ashgrove.Tests.Modules.Audio;

public class AudioDemoTests
{
    [Fact]
    public void TheSearchFallsBackToTheDemoModuleWhenTheGameHasNoMarkedEnumeration()
    {
        using var host = new HeadlessHost();
        // The module name is static, so the finally block must put it back even if the assertion
        // fails, or later tests would search the wrong module.
        AudioManager.GameModuleName = "NoSuchModule";
        try { Assert.Equal(typeof(DEMO_AudioEvents), AudioManager.FindAudioEnumType()); }
        finally { AudioManager.GameModuleName = "RNX"; }
    }

    [Fact]
    public void DemoKeysPlayPauseAndStopAnEventAndDriveTheSwitches()
    {
        using var f = new AudioFixture();
        // AudioFixture.Add accepts only TestSounds, so the entry is written directly. Its 5 s clip
        // cannot run out during the key presses.
        f.Events.Events[DEMO_AudioEvents.Coin.ToString()] = new AudioData(new List<AudioClip?> { AudioFixture.Clip(5f) }, 1f, null);
        var obj = new SceneObject("Demo");
        var trigger = obj.AddComponent<DEMO_AudioTrigger3D>();
        trigger.AudioEnum = DEMO_AudioEvents.Coin;
        trigger.StartKey = KeyCode.S;
        trigger.StopKey = KeyCode.X;
        trigger.PauseKey = KeyCode.Z;
        var controller = obj.AddComponent<DEMO_AudioController>();

        f.Host.Input.TapKey(KeyCode.S);
        f.Host.Step();
        Assert.True(AudioManager.IsPlaying(DEMO_AudioEvents.Coin));
        Assert.Same(obj, trigger.Source!.SceneObject); // 3D: on the trigger's own object
        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.Step();
        Assert.True(trigger.Source.IsPaused);
        f.Host.Step(); // let the key come up before pressing it again
        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.Step();
        Assert.True(trigger.Source.IsPlaying);
        f.Host.Input.TapKey(KeyCode.X);
        // Stopping fades the sound, so the test waits 0.3 s before checking that the source is
        // silent.
        f.Host.StepSeconds(0.3f);
        Assert.False(AudioManager.IsPlaying(DEMO_AudioEvents.Coin));
        Assert.False(trigger.Source.IsPlaying);

        controller.GlobalVolumeValue = 0.5f;
        f.Host.Input.TapKey(KeyCode.M); // sets the volume and toggles the ambience pause
        f.Host.Step(3);
        // Volume 0.5 maps to 100 * 0.5 - 80 = -30 dB.
        Assert.Equal(-30f, f.Db("MainVolume"), 3);
        Assert.Equal(0.5f, controller.DisplayedVolume, 3);
        Assert.True(AudioManager.IsAudioPause(SoundType.Ambience));
        f.Host.Input.TapKey(KeyCode.O);
        f.Host.Step();
        Assert.False(AudioManager.IsAudioEnable());
    }
}
