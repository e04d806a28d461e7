using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The home's music loop, from the scene's start until it is left.</summary>
public sealed class HomeMusic : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (!AudioManager.IsPlaying(AudioEvents.HomeBGM)) AudioManager.Play(AudioEvents.HomeBGM, true);
    }

    protected override void OnDestroyed() => AudioManager.Stop(AudioEvents.HomeBGM, 0.25f);
}

/// <summary>
/// The audio manager of one scene. A scene is built while the one before it still stands, and until
/// that one is gone the manager lookup names the old scene's manager: a builder asks here for the
/// manager of the scene it builds, and makes one when that scene has none.
/// </summary>
public static class SceneAudio
{
    public static AudioManager? In(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
            if (root.GetComponentInChildren<AudioManager>(true) is { } manager) return manager;
        return null;
    }
}

/// <summary>Sound events of the home scene: short synthesised tones, added to the scene's audio manager.</summary>
public static class HomeAudio
{
    public static void Ensure()
    {
        var music = new SceneObject("HomeMusic");
        var manager = SceneAudio.In(music.Scene);
        var events = manager?.AudioEventFile ?? DataAsset.CreateInstance<AudioEventsData>();
        Add(events, AudioEvents.S_ButtonPressed, Tone("click", 0.06f, 880f, 660f, SynthWave.Triangle), 0.45f);
        Add(events, AudioEvents.OpenBottomMenu, Tone("tab", 0.08f, 520f, 780f, SynthWave.Triangle), 0.5f);
        Add(events, AudioEvents.S_CloseUI, Tone("close", 0.1f, 700f, 420f, SynthWave.Triangle), 0.45f);
        Add(events, AudioEvents.S_OpenSettings, Tone("open", 0.12f, 440f, 880f, SynthWave.Triangle), 0.45f);
        Add(events, AudioEvents.SliderSettings, Tone("slider", 0.06f, 990f, 990f, SynthWave.Square), 0.25f);
        Add(events, AudioEvents.OpenCardInfo, Tone("card", 0.14f, 600f, 1200f, SynthWave.Sine), 0.5f);
        Add(events, AudioEvents.PlayButton, Tone("play", 0.3f, 330f, 990f, SynthWave.Square), 0.35f);
        Add(events, AudioEvents.Home_UpgradeCard, Tone("upgrade", 0.35f, 523f, 1568f, SynthWave.Triangle), 0.6f);
        Add(events, AudioEvents.Home_UpgradeHero, Tone("hero", 0.3f, 392f, 1175f, SynthWave.Triangle), 0.6f);
        Add(events, AudioEvents.IncreaseSliderValue, Tone("tick", 0.04f, 1400f, 1600f, SynthWave.Square), 0.2f);
        Add(events, AudioEvents.DisplayNewBoosterCard, Tone("whoosh", 0.25f, 200f, 900f, SynthWave.Noise), 0.35f);
        Add(events, AudioEvents.TurningCard, Tone("turn", 0.15f, 300f, 700f, SynthWave.Noise), 0.3f);
        Add(events, AudioEvents.OpenBooster_1, Tone("rip", 0.5f, 150f, 1200f, SynthWave.Noise), 0.35f);
        Add(events, AudioEvents.OpenBooster_2, Tone("sparkle", 0.6f, 880f, 1760f, SynthWave.Sine), 0.35f);
        Add(events, AudioEvents.Celebration_Small, Tone("yay", 0.5f, 523f, 1046f, SynthWave.Square), 0.3f);
        Add(events, AudioEvents.Celebration_NewHero, Tone("fanfare", 0.9f, 392f, 1568f, SynthWave.Square), 0.35f);
        Add(events, AudioEvents.DisplayNextReward, Tone("next", 0.2f, 660f, 990f, SynthWave.Triangle), 0.4f);
        if (!events.Events.ContainsKey(nameof(AudioEvents.HomeBGM)) && Resources.Load<AudioClip>("Audio/Music_Meadow") is { } loop)
            events.Events[nameof(AudioEvents.HomeBGM)] = new AudioData(new List<AudioClip?> { loop }, 0.45f, null) { SoundType = SoundType.Ambience };
        if (manager == null)
            using (SceneObject.Construct())
            {
                var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
                audio.AudioEventFile = events;
                audio.InitialSourceCount = 16;
                GameMixer.AssignTo(audio);
            }
        music.AddComponent<HomeMusic>();
    }

    /// <summary>
    /// The tones' own level, below full scale: a press and the screen it opens may sound together over
    /// the music, and their sum stays clear of clipping while a tone still stands out of the loop.
    /// </summary>
    public const float TONE_LEVEL = 0.3f;

    private static void Add(AudioEventsData events, AudioEvents e, AudioClip clip, float volume)
    {
        if (!events.Events.ContainsKey(e.ToString())) events.Events[e.ToString()] = new AudioData(new List<AudioClip?> { clip }, volume, null);
    }

    private static AudioClip Tone(string name, float duration, float from, float to, SynthWave wave)
    {
        var recipe = new AudioRecipe { Name = "Home_" + name, Duration = duration, Volume = TONE_LEVEL };
        recipe.Layers.Add(new AudioRecipeLayer { Wave = wave, StartFrequency = from, EndFrequency = to, Duration = duration, Release = duration * 0.5f });
        return AudioClip.Synthesize(recipe);
    }
}
