/*
 * Builds a playable audio scene in code: tones are synthesised into an event table, which is
 * handed to an audio manager before the triggers, camera, caption, status text and lamps are made.
 * The keys and a scripted loop start sounds through the same trigger objects, so both share each
 * trigger's source and paused flag. The status text and the lamps hold no link to the triggers;
 * they ask the manager what is playing, by event.
 */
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
        // Entries are keyed by the enum member's name, not its number, and nameof keeps the key in
        // step when a member is renamed. Solo_Loop and Multi_Loop get no entry here.
        events.Events[nameof(DEMO_AudioEvents.Solo_OneShot)] = Sound(Tone(660f, 0.25f), 0.8f);
        events.Events[nameof(DEMO_AudioEvents.Multi_OneShot)] = Sound(Tone(440f, 0.3f), 0.8f);
        events.Events[nameof(DEMO_AudioEvents.Coin)] = Sound(Tone(990f, 0.12f), 0.7f);
        var ambience = Sound(Tone(196f, 2f), 0.3f);
        // This type puts the music under the controller's ambience switch and ambience pause,
        // whose defaults are SoundType.Ambience; the stop key's default, SoundEffect, names a
        // different type.
        ambience.SoundType = SoundType.Ambience;
        events.Events[nameof(DEMO_AudioEvents.AmbienceMusic)] = ambience;
        DEMO_AudioTrigger2D one, coin, music;
        using (SceneObject.Construct())
        {
            new SceneObject("AudioManager").AddComponent<AudioManager>().AudioEventFile = events;
            var demo = new SceneObject("Demo");
            demo.AddComponent<DEMO_AudioController>();
            one = demo.AddComponent<DEMO_AudioTrigger2D>();
            one.AudioEnum = DEMO_AudioEvents.Solo_OneShot;
            one.StartKey = KeyCode.T;
            // Replaces the trigger's default T for stop and pause. Left at T, the press that
            // starts the tone would go on to stop and pause it within the same OnFrame.
            one.StopKey = one.PauseKey = KeyCode.None;
            coin = demo.AddComponent<DEMO_AudioTrigger2D>();
            coin.AudioEnum = DEMO_AudioEvents.Coin;
            coin.StartKey = KeyCode.C;
            coin.StopKey = coin.PauseKey = KeyCode.None;
            music = demo.AddComponent<DEMO_AudioTrigger2D>();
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
        // Packs the four facts that Read prints into separate bits: sound on 1, ambience on 2,
        // paused 4, music playing 8. Sound and ambience on with music playing and no pause gives 1
        // + 2 + 8 = 11, so each combination has its own number.
        status.State = () => (AudioManager.IsAudioEnable() ? 1 : 0) | (AudioManager.IsAudioEnable(SoundType.Ambience) ? 2 : 0)
            | (AudioManager.IsAudioPause() ? 4 : 0) | (AudioManager.IsPlaying(DEMO_AudioEvents.AmbienceMusic) ? 8 : 0);
        status.Read = () =>
            $"Sound <b>{OnOff(AudioManager.IsAudioEnable())}</b>   Ambience <b>{OnOff(AudioManager.IsAudioEnable(SoundType.Ambience))}</b>\n" +
            $"Paused <b>{(AudioManager.IsAudioPause() ? "yes" : "no")}</b>   Music <b>{(AudioManager.IsPlaying(DEMO_AudioEvents.AmbienceMusic) ? "playing" : "stopped")}</b>";
        Lamps(canvas);
        // The keys' sounds in a round of their own: music, tone, coin, a pause of everything, the music stopped.
        DemoLoop.Create("Sounds")
            .Then(0.5f, music.StartSound)
            .Then(1.0f, one.StartSound)
            .Then(0.8f, coin.StartSound)
            .Then(1.0f, () => AudioManager.AudioPaused(true))
            .Then(1.2f, () => AudioManager.AudioPaused(false))
            .Then(1.0f, music.StopSound)
            .Then(0.9f, coin.StartSound);
    }

    /// <summary>A lamp per sound, lit while the manager plays it.</summary>
    private static void Lamps(Canvas canvas)
    {
        var lamps = canvas.SceneObject.AddComponent<AudioLamps>();
        // The order must match the indices AudioLamps.OnFrame lights: 0 tone, 1 coin, 2 music. Its
        // array has three slots, so a fourth name needs a larger array and another Light call.
        string[] names = { "Tone", "Coin", "Music" };
        for (int i = 0; i < names.Length; i++)
        {
            // Centres the row on the middle lamp: i = 0, 1, 2 gives x = -300, 0, 300.
            var offset = new Vector2((i - 1) * 300f, -560f);
            lamps.Lamps[i] = DemoLook.At(UIFactory.CreateImage("Lamp" + names[i], canvas.Transform, new Vector2(200f, 200f), DemoLook.PANEL, ShapeSprites.Circle(128)), new Vector2(0.5f, 1f), offset);
            DemoLook.At(DemoLook.Label("LampName", canvas.Transform, new Vector2(280f, 80f), names[i]), new Vector2(0.5f, 1f), offset + new Vector2(0f, -230f));
        }
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static AudioData Sound(AudioClip clip, float volume) => new(new List<AudioClip?> { clip }, volume, null);

    private static AudioClip Tone(float frequency, float duration)
    {
        var recipe = new AudioRecipe { Name = "tone" + frequency, Duration = duration };
        // The release scales with the length, so a 0.25 s tone gets 0.1 s and the 2 s ambience 0.8
        // s.
        recipe.Layers.Add(new AudioRecipeLayer { StartFrequency = frequency, Duration = duration, Release = duration * 0.4f });
        return AudioClip.Synthesize(recipe);
    }
}

/// <summary>Lights each lamp while its sound plays, dims it while everything is paused.</summary>
public sealed class AudioLamps : Behaviour
{
    public readonly Image?[] Lamps = new Image?[3];

    protected override void OnFrame()
    {
        bool paused = AudioManager.IsAudioPause();
        Light(0, AudioManager.IsPlaying(DEMO_AudioEvents.Solo_OneShot), paused, DemoLook.SECONDARY);
        Light(1, AudioManager.IsPlaying(DEMO_AudioEvents.Coin), paused, DemoLook.WARM);
        Light(2, AudioManager.IsPlaying(DEMO_AudioEvents.AmbienceMusic), paused, DemoLook.POSITIVE);
    }

    private void Light(int i, bool playing, bool paused, Color lit)
    {
        if (Lamps[i] is not { } lamp) return;
        // Not playing is tested first, so a silent lamp stays panel coloured even during a pause;
        // a playing but paused one goes 35% of the way to its lit colour.
        lamp.Color = !playing ? DemoLook.PANEL : paused ? Color.Lerp(DemoLook.PANEL, lit, 0.35f) : lit;
    }
}
