using System.Collections;
using System.Reflection;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Audio;

/// <summary>
/// The scene's audio service. Game code names a sound by a value of its own event enumeration;
/// the manager looks the name up in the events asset, picks one of its clips and plays it on a
/// pooled 2D source, or on a source on a given object for 3D sound, with delay, fade-in,
/// automatic pitch steps, a per-event limit and fade-out on stop. Every play and stop is a routine
/// on the manager, so fades follow game time. The switches, volumes and pauses are in the other
/// part of this class.
/// </summary>
public partial class AudioManager : SceneSingleton<AudioManager>
{
    public const float TIME_TO_FADE_IN = 0f;
    public const float TIME_TO_FADE_OUT = 0.25f;
    public const float DELAY = 0f;
    public const string MAIN_AUDIO_MIXER_VOLUME = "MainVolume";
    public const string AMBIENCE_AUDIO_MIXER_VOLUME = "AmbienceVolume";
    public const string NONE_SOUND_ENUM = "None";
    public const float PRESET_AUDIO_SOURCE_MAX_DISTANCE = 25f;

    /// <summary>A play in progress: its source and its routine (none once a looping play has started).</summary>
    public struct SoundData
    {
        public AudioSource Source;
        public Routine? Routine;

        public SoundData(AudioSource source, Routine? routine)
        {
            Source = source;
            Routine = routine;
        }
    }

    public struct AutoPitchData
    {
        public float CurrentPitch;
        public float Timestamp;

        public AutoPitchData(float currentPitch, float timestamp)
        {
            CurrentPitch = currentPitch;
            Timestamp = timestamp;
        }
    }

    [Authored] private AudioEventsData? m_AudioEventFile;
    [Authored] private int m_InitialSourceCount = 4;
    [Authored] private AudioMixerGroup? m_MainAudioMixer;
    [Authored] private AudioMixerGroup? m_AmbienceAudioMixer;
    [Authored] private AudioMixerGroup? m_SoundEffectAudioMixer;

    private Type? m_MainAudioEnumType;
    private Queue<AudioSource> m_AvailableSources = new();
    private Dictionary<string, List<SoundData>> m_BeingPlayedSourcesData = new();
    private Dictionary<Transform, Queue<AudioSource>> m_BeingPlayedTransformSourcesData = new();
    private Dictionary<string, AutoPitchData> m_AutoPitchInfo = new();
    private readonly List<AudioClip?> m_Candidates = new();

    /// <summary>The name of the game's main module, searched second for the event enumeration.</summary>
    public static string GameModuleName { get; set; } = "RNX";

    // Authored settings; set them before the manager is created (inside SceneObject.Construct()).
    public AudioEventsData? AudioEventFile { get => m_AudioEventFile; set => m_AudioEventFile = value; }
    public int InitialSourceCount { get => m_InitialSourceCount; set => m_InitialSourceCount = System.Math.Max(0, value); }
    public AudioMixerGroup? MainAudioMixer { get => m_MainAudioMixer; set => m_MainAudioMixer = value; }
    public AudioMixerGroup? AmbienceAudioMixer { get => m_AmbienceAudioMixer; set => m_AmbienceAudioMixer = value; }
    public AudioMixerGroup? SoundEffectAudioMixer { get => m_SoundEffectAudioMixer; set => m_SoundEffectAudioMixer = value; }

    /// <summary>The event enumeration found when the manager was created, or null.</summary>
    public Type? MainAudioEnumType => m_MainAudioEnumType;

    /// <summary>Idle 2D sources.</summary>
    public int AvailableSourceCount => m_AvailableSources.Count;

    protected override void OnCreated()
    {
        m_MainAudioEnumType = FindAudioEnumType();
        m_AvailableSources = new Queue<AudioSource>();
        m_BeingPlayedSourcesData = new Dictionary<string, List<SoundData>>();
        m_BeingPlayedTransformSourcesData = new Dictionary<Transform, Queue<AudioSource>>();
        m_AutoPitchInfo = new Dictionary<string, AutoPitchData>();
        for (int i = 0; i < m_InitialSourceCount; i++) m_AvailableSources.Enqueue(AddComponent<AudioSource>());
        m_SavedMainMixerVolume = ReadMixer(m_MainAudioMixer, MAIN_AUDIO_MIXER_VOLUME);
        m_SavedAmbienceMixerVolume = ReadMixer(m_AmbienceAudioMixer, AMBIENCE_AUDIO_MIXER_VOLUME);
        AdManager.OnAdStatusChanged += OnAdStatusChanged;
    }

    protected override void OnDestroyed()
    {
        // Managers are made anew with every scene; a handler left behind would pile up.
        AdManager.OnAdStatusChanged -= OnAdStatusChanged;
    }

    private static float ReadMixer(AudioMixerGroup? group, string parameter)
        => group != null && group.AudioMixer.GetFloat(parameter, out float db) ? db : 0f;

    // Static operations.

    public static AudioSource? Play(Enum e, bool loop = false, float? pitch = null, float? customVolume = null,
        float timeToFadeIn = TIME_TO_FADE_IN, float delay = DELAY)
        => Instance?.PlayInternal(e, null, loop, pitch, customVolume, timeToFadeIn, delay);

    public static AudioSource? Play(Enum e, Transform? sourcePos, bool loop = false, float? pitch = null, float? customVolume = null,
        float timeToFadeIn = TIME_TO_FADE_IN, float delay = DELAY)
    {
        if (sourcePos == null)
        {
            Log.Error("[AudioManager] Trying to start a 3D sound on a null transform");
            return null;
        }
        return Instance?.PlayInternal(e, sourcePos, loop, pitch, customVolume, timeToFadeIn, delay);
    }

    public static void Stop(Enum e, float timeToFadeOut = TIME_TO_FADE_OUT) => Instance?.StopEventInternal(e.ToString(), timeToFadeOut);

    public static void Stop(Enum e, AudioSource? customSource, float timeToFadeOut = TIME_TO_FADE_OUT)
    {
        if (customSource == null) return;
        Instance?.StopSourceInternal(e.ToString(), customSource, timeToFadeOut);
    }

    public static void StopSoundsOnTransform(Transform? targetTransform)
    {
        if (targetTransform == null) return;
        Instance?.StopOnTransformInternal(targetTransform, TIME_TO_FADE_OUT, false);
    }

    public static void StopSoundsType(SoundType soundType, float timeToFadeOut = TIME_TO_FADE_OUT) => Instance?.StopTypeInternal(soundType, timeToFadeOut);

    public static bool IsPlaying(Enum e)
        => Instance is { } m && m.m_BeingPlayedSourcesData.TryGetValue(e.ToString(), out var list) && list.Count > 0;

    /// <summary>The value numbered <paramref name="i"/> of the found event enumeration, or null when none was found.</summary>
    public static Enum? IntToMainEnum(int i)
    {
        var type = Instance?.m_MainAudioEnumType;
        return type == null ? null : (Enum)Enum.ToObject(type, i);
    }

    /// <summary>
    /// The event enumeration: the first type marked <see cref="AudioEnumAttribute"/> in the runner
    /// template's module (only in its demo scene), then the game's module, then the audio demo module.
    /// </summary>
    public static Type? FindAudioEnumType()
    {
        var active = SceneManager.ActiveScene;
        if (active != null && active.Name.Contains("DEMO_RunnerTemplate", StringComparison.Ordinal))
        {
            var t = FindMarkedEnum("Ashgrove.Templates.Runner");
            if (t != null) return t;
        }
        return FindMarkedEnum(GameModuleName) ?? FindMarkedEnum("Ashgrove.AudioManager.Demo");
    }

    private static Type? FindMarkedEnum(string moduleName) => ModuleSearch.FindFirstMarkedType(moduleName, typeof(AudioEnumAttribute));

    /// <summary>For authored bindings: the event as a 2D one-shot at pitch 1 with its own volume.</summary>
    public void PlayEvent(string eventName) => PlayInternal(eventName, null, false, 1f, null, TIME_TO_FADE_IN, DELAY);

    /// <summary>For authored bindings: stops the event with the standard fade.</summary>
    public void StopEvent(string eventName) => StopEventInternal(eventName, TIME_TO_FADE_OUT);

    // Playing.

    private AudioData? GetAudioData(string name, bool report = true)
    {
        if (m_AudioEventFile != null && m_AudioEventFile.Events.TryGetValue(name, out var data) && data != null) return data;
        if (report) Log.Error("[AudioEvents] Trying to get an unknown audio event with name " + name);
        return null;
    }

    private bool CanPlay(string name, AudioData data)
    {
        bool channelOn = data.SoundType == SoundType.Ambience
            ? m_AmbienceAudioActive && !m_AmbienceAudioPaused
            : m_SoundEffectAudioActive && !m_SoundEffectAudioPaused;
        if (!channelOn) return false;
        if (data.MaxSoundCount != 0 && m_BeingPlayedSourcesData.TryGetValue(name, out var list) && list.Count > 0)
            return list.Count != data.MaxSoundCount;
        return true;
    }

    private AudioSource? PlayInternal(Enum e, Transform? sourcePos, bool loop, float? pitch, float? customVolume, float timeToFadeIn, float delay)
        => PlayInternal(e.ToString(), sourcePos, loop, pitch, customVolume, timeToFadeIn, delay);

    private AudioSource? PlayInternal(string name, Transform? sourcePos, bool loop, float? pitch, float? customVolume, float timeToFadeIn, float delay)
    {
        if (!m_AudioActive || m_AudioPaused) return null;
        if (sourcePos != null && !sourcePos.SceneObject.ActiveSelf)
        {
            Log.Warning($"[AudioManager] Trying to play {name} on the inactive object \"{sourcePos.Name}\": no sound will be played");
            return null;
        }
        if (name == NONE_SOUND_ENUM) return null;
        var data = GetAudioData(name);
        if (data == null || !CanPlay(name, data)) return null;

        m_Candidates.Clear();
        if (data.Clips != null) m_Candidates.AddRange(data.Clips);
        if (data.Clip != null)
        {
            Log.Warning("[AudioManager] Use of the Clip field is deprecated. Consider using the Clips array instead");
            m_Candidates.Add(data.Clip);
        }
        float volume = customVolume ?? data.Volume;
        if (m_Candidates.Count == 0) return null;
        var candidates = m_Candidates.ToArray();

        if (m_AvailableSources.Count == 0 && sourcePos == null)
        {
            Log.Warning("[AudioManager] Not enough sources available! Consider increasing the number of initial sources with: \"m_InitialSourceCount\"");
            m_AvailableSources.Enqueue(AddComponent<AudioSource>());
        }

        if (sourcePos != null && !m_BeingPlayedTransformSourcesData.ContainsKey(sourcePos))
            m_BeingPlayedTransformSourcesData[sourcePos] = new Queue<AudioSource>();
        if (!m_BeingPlayedSourcesData.TryGetValue(name, out var records))
            m_BeingPlayedSourcesData[name] = records = new List<SoundData>();

        AudioSource source;
        if (sourcePos != null)
        {
            if (sourcePos.GetComponent<AudioTransformLinker>() == null) sourcePos.SceneObject.AddComponent<AudioTransformLinker>();
            var pool = m_BeingPlayedTransformSourcesData[sourcePos];
            source = pool.Count > 0 ? pool.Dequeue() : sourcePos.SceneObject.AddComponent<AudioSource>();
            ApplyPreset(source, data.Preset3D);
        }
        else source = m_AvailableSources.Dequeue();

        if (loop && sourcePos == null) StopEventInternal(name, TIME_TO_FADE_OUT);

        var group = data.SoundType == SoundType.Ambience ? m_AmbienceAudioMixer : m_SoundEffectAudioMixer;

        float finalPitch = pitch ?? data.Pitch;
        if (data.AutoPitchEnabled)
        {
            float now = Time.GameTime;
            if (!m_AutoPitchInfo.TryGetValue(name, out var info)) info = new AutoPitchData(finalPitch, now);
            if (now - info.Timestamp <= data.PitchResetDelay) finalPitch = MathF.Min(info.CurrentPitch + data.PitchIncrement, data.MaxPitch);
            m_AutoPitchInfo[name] = new AutoPitchData(finalPitch, now);
        }

        // The record must exist before the routine's first segment, which may already end a play.
        int index = records.Count;
        records.Add(new SoundData(source, null));
        var routine = StartRoutine(PlayRoutine(name, source, candidates, volume, finalPitch, loop, group, timeToFadeIn, delay));
        for (int i = index; i >= 0; i--)
        {
            if (i >= records.Count || records[i].Source != source) continue;
            records[i] = new SoundData(source, routine is { IsRunning: true } ? routine : null);
            break;
        }
        return source;
    }

    private IEnumerator PlayRoutine(string name, AudioSource source, AudioClip?[] candidates, float volume, float pitch, bool loop,
        AudioMixerGroup? group, float timeToFadeIn, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (!source.IsAlive()) yield break;

        int index = candidates.Length == 1 ? 0 : RandomSource.Range(0, candidates.Length);
        var clip = candidates[index];
        if (clip == null) Log.Error($"[Sound] The audio event {name} has no clip at element {index}");
        source.Clip = clip;
        source.Volume = 0f;
        source.Pitch = pitch;
        source.Loop = loop;
        source.OutputAudioMixerGroup = group;
        source.Stop();
        source.Play();

        if (timeToFadeIn > 0f)
        {
            float clock = 0f;
            while (clock < timeToFadeIn)
            {
                source.Volume = clock * volume / timeToFadeIn;
                yield return null;
                clock += Time.DeltaTime;
            }
        }
        source.Volume = volume;

        if (loop) yield break;

        // A paused source is still this play's: it stays tracked until it really ends.
        while (source.IsAlive() && (source.IsPlaying || source.IsPaused)) yield return null;

        if (m_BeingPlayedSourcesData.TryGetValue(name, out var records))
        {
            for (int i = 0; i < records.Count; i++)
            {
                if (records[i].Source != source) continue;
                records.RemoveAt(i);
                break;
            }
        }
        ReturnToPool(source);
    }

    private void ReturnToPool(AudioSource source)
    {
        if (!source.IsAlive()) return;
        if (source.SceneObject == SceneObject)
        {
            if (!m_AvailableSources.Contains(source)) m_AvailableSources.Enqueue(source);
        }
        else if (m_BeingPlayedTransformSourcesData.TryGetValue(source.Transform, out var pool) && !pool.Contains(source))
            pool.Enqueue(source);
    }

    private static void ApplyPreset(AudioSource source, SceneObject? preset)
    {
        var from = preset != null ? preset.GetComponent<AudioSource>() : null;
        if (preset != null && from == null)
            Log.Warning($"[Sound] The 3D preset \"{preset.Name}\" has no audio source; the base preset is used");
        source.PlayOnAwake = false;
        if (from == null)
        {
            source.Mute = false;
            source.BypassEffects = source.BypassListenerEffects = source.BypassReverbZones = false;
            source.Priority = 128;
            source.PanStereo = 0f;
            source.SpatialBlend = 1f;
            source.ReverbZoneMix = 1f;
            source.DopplerLevel = 0f;
            source.Spread = 0f;
            source.RolloffMode = AudioRolloffMode.Custom;
            source.MinDistance = 0f;
            source.MaxDistance = PRESET_AUDIO_SOURCE_MAX_DISTANCE;
            return;
        }
        source.Mute = from.Mute;
        source.BypassEffects = from.BypassEffects;
        source.BypassListenerEffects = from.BypassListenerEffects;
        source.BypassReverbZones = from.BypassReverbZones;
        source.Priority = from.Priority;
        source.PanStereo = from.PanStereo;
        source.SpatialBlend = from.SpatialBlend;
        source.ReverbZoneMix = from.ReverbZoneMix;
        source.DopplerLevel = from.DopplerLevel;
        source.Spread = from.Spread;
        source.RolloffMode = from.RolloffMode;
        source.CustomRolloffCurve = from.CustomRolloffCurve?.Copy();
        source.ReverbZoneMixCurve = from.ReverbZoneMixCurve?.Copy();
        source.SpatialBlendCurve = from.SpatialBlendCurve?.Copy();
        source.SpreadCurve = from.SpreadCurve?.Copy();
        source.MinDistance = from.MinDistance;
        source.MaxDistance = from.MaxDistance;
    }

    // Stopping.

    private void StopEventInternal(string name, float timeToFadeOut)
    {
        if (!m_BeingPlayedSourcesData.TryGetValue(name, out var records) || records.Count == 0) return;
        var stopping = records.ToArray();
        records.Clear();
        foreach (var record in stopping) BeginStop(record, timeToFadeOut, false);
    }

    private void StopSourceInternal(string name, AudioSource source, float timeToFadeOut)
    {
        if (!m_BeingPlayedSourcesData.TryGetValue(name, out var records)) return;
        for (int i = 0; i < records.Count; i++)
        {
            if (records[i].Source != source) continue;
            var record = records[i];
            records.RemoveAt(i);
            BeginStop(record, timeToFadeOut, false);
            return;
        }
    }

    private void StopOnTransformInternal(Transform target, float timeToFadeOut, bool keepOut)
    {
        foreach (var records in m_BeingPlayedSourcesData.Values)
        {
            for (int i = 0; i < records.Count; i++)
            {
                var record = records[i];
                if (!record.Source.IsAlive() || record.Source.Transform != target) continue;
                records.RemoveAt(i--);
                BeginStop(record, timeToFadeOut, keepOut);
            }
        }
    }

    private void StopTypeInternal(SoundType type, float timeToFadeOut)
    {
        foreach (var name in m_BeingPlayedSourcesData.Keys.ToArray())
        {
            var data = GetAudioData(name, false);
            if (data != null && data.SoundType == type) StopEventInternal(name, timeToFadeOut);
        }
    }

    /// <summary>Runs the stop routine; without a fade (or with the manager inactive) it completes at once.</summary>
    private void BeginStop(SoundData record, float timeToFadeOut, bool keepOut)
    {
        if (timeToFadeOut > 0f && IsActiveAndEnabled)
        {
            StartRoutine(StopRoutine(record, timeToFadeOut, keepOut));
            return;
        }
        if (record.Routine != null) StopRoutine(record.Routine);
        FinishStop(record.Source, keepOut);
    }

    private IEnumerator StopRoutine(SoundData record, float timeToFadeOut, bool keepOut)
    {
        if (record.Routine != null) StopRoutine(record.Routine);
        var source = record.Source;
        if (source.IsAlive())
        {
            float clock = timeToFadeOut;
            float start = source.Volume;
            while (clock > 0f && source.IsAlive())
            {
                source.Volume = clock * start / timeToFadeOut;
                yield return null;
                clock -= Time.DeltaTime;
            }
        }
        FinishStop(source, keepOut);
    }

    private void FinishStop(AudioSource source, bool keepOut)
    {
        if (!source.IsAlive()) return;
        source.Volume = 0f;
        source.Stop();
        if (!keepOut) ReturnToPool(source);
    }

    /// <summary>The object carrying 3D sounds was destroyed: its pool goes and its sounds stop at once, for good.</summary>
    public void OnLinkedTransformDestroyed(SceneObject destroyed)
    {
        var t = destroyed.Transform;
        m_BeingPlayedTransformSourcesData.Remove(t);
        StopOnTransformInternal(t, 0f, true);
    }
}
