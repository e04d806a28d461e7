using Ashgrove.Demo;
using Ashgrove.Templates.Demo;

namespace Ashgrove.Audio.Demo;

/// <summary>The audio demo scene: the audio manager with synthesised sounds played and switched from the keyboard.</summary>
public static class AudioDemoScene
{
    /// <summary>The audio manager with synthesised demo sounds and the demo's keys.</summary>
    public static void Build(Scene scene)
    {
        var events = DataAsset.CreateInstance<AudioEventsData>();
        events.Events[nameof(DEMO_AudioEvents.Solo_OneShot)] = Sound(Tone(660f, 0.25f), 0.8f);
        events.Events[nameof(DEMO_AudioEvents.Multi_OneShot)] = Sound(Tone(440f, 0.3f), 0.8f);
        events.Events[nameof(DEMO_AudioEvents.Coin)] = Sound(Tone(990f, 0.12f), 0.7f);
        var ambience = Sound(Tone(196f, 2f), 0.3f);
        ambience.SoundType = SoundType.Ambience;
        events.Events[nameof(DEMO_AudioEvents.AmbienceMusic)] = ambience;
        using (SceneObject.Construct())
        {
            new SceneObject("AudioManager").AddComponent<AudioManager>().AudioEventFile = events;
            var demo = new SceneObject("Demo");
            demo.AddComponent<DEMO_AudioController>();
            var one = demo.AddComponent<DEMO_AudioTrigger2D>();
            one.AudioEnum = DEMO_AudioEvents.Solo_OneShot;
            one.StartKey = KeyCode.T;
            one.StopKey = one.PauseKey = KeyCode.None;
            var coin = demo.AddComponent<DEMO_AudioTrigger2D>();
            coin.AudioEnum = DEMO_AudioEvents.Coin;
            coin.StartKey = KeyCode.C;
            coin.StopKey = coin.PauseKey = KeyCode.None;
            var music = demo.AddComponent<DEMO_AudioTrigger2D>();
            music.AudioEnum = DEMO_AudioEvents.AmbienceMusic;
            music.Loop = true;
            music.StartKey = KeyCode.G;
            music.StopKey = KeyCode.H;
            music.PauseKey = KeyCode.J;
        }
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;
        var canvas = LibraryDemos.Caption("Audio manager", "T tone · C coin · G/H/J music\nO sound switch · I ambience switch\nP pause · M volume · K/L volume on/off\nA stop effects");
        var status = LibraryDemos.Status(canvas).SceneObject.AddComponent<LibraryDemos.StatusText>();
        status.State = () => (AudioManager.IsAudioEnable() ? 1 : 0) | (AudioManager.IsAudioEnable(SoundType.Ambience) ? 2 : 0)
            | (AudioManager.IsAudioPause() ? 4 : 0) | (AudioManager.IsPlaying(DEMO_AudioEvents.AmbienceMusic) ? 8 : 0);
        status.Read = () =>
            $"Sound <b>{OnOff(AudioManager.IsAudioEnable())}</b>   Ambience <b>{OnOff(AudioManager.IsAudioEnable(SoundType.Ambience))}</b>\n" +
            $"Paused <b>{(AudioManager.IsAudioPause() ? "yes" : "no")}</b>   Music <b>{(AudioManager.IsPlaying(DEMO_AudioEvents.AmbienceMusic) ? "playing" : "stopped")}</b>";
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static AudioData Sound(AudioClip clip, float volume) => new(new List<AudioClip?> { clip }, volume, null);

    private static AudioClip Tone(float frequency, float duration)
    {
        var recipe = new AudioRecipe { Name = "tone" + frequency, Duration = duration };
        recipe.Layers.Add(new AudioRecipeLayer { StartFrequency = frequency, Duration = duration, Release = duration * 0.4f });
        return AudioClip.Synthesize(recipe);
    }
}
