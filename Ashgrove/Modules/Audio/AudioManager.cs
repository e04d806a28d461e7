/*
 * Tracks plays by event name and moves audio sources between those records and two kinds of idle
 * pool, one on the manager and one for each object that has carried 3D sound. The static calls
 * turn an enumeration value into its name and reach PlayInternal, which checks the request, takes
 * a source, adds a record and starts a PlayWork. A one-shot ends in EndPlay, which drops the
 * record and returns the source. A stop removes the record first, then fades the source, and
 * FinishStop returns it. A source must therefore be in a pool or in use, not both, and the pool
 * code guards against queuing it twice.
 */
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
    /// <summary>
    /// An event with this name is a silent no-op: PlayInternal returns null before the asset
    /// lookup, so no unknown-event error is logged.
    /// </summary>
    public const string NONE_SOUND_ENUM = "None";
    /// <summary>
    /// Used by ApplyPreset when the event has no preset with an audio source.
    /// </summary>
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

    /// <summary>
    /// The pitch and game time of an event's latest play. It is a struct, so PlayInternal stores a
    /// whole new value instead of changing the fields in place.
    /// </summary>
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
    /// <summary>
    /// Idle sources on the manager's own object. A source leaves the queue when a 2D play takes it
    /// and comes back through ReturnToPool.
    /// </summary>
    private Queue<AudioSource> m_AvailableSources = new();
    /// <summary>
    /// Plays by event name, in the order they were added. Paused plays and plays still waiting for
    /// their delay are included; plays fading out after a stop are not. A list stays under its key
    /// when it becomes empty, so test the count and not just the key.
    /// </summary>
    private Dictionary<string, List<SoundData>> m_BeingPlayedSourcesData = new();
    /// <summary>
    /// In spite of the name, the queues hold the idle sources of each object; those in use are
    /// found through the records above.
    /// </summary>
    private Dictionary<Transform, Queue<AudioSource>> m_BeingPlayedTransformSourcesData = new();
    private Dictionary<string, AutoPitchData> m_AutoPitchInfo = new();
    /// <summary>
    /// Scratch list for joining Clips with the deprecated Clip. The next such play overwrites it,
    /// so its contents are copied before they go to a routine.
    /// </summary>
    private readonly List<AudioClip?> m_Candidates = new();
    /// <summary>
    /// Reusable buffer of StopEventInternal, empty whenever no stop is walking it.
    /// </summary>
    private readonly List<SoundData> m_Stopping = new();

    /// <summary>The name of the game's main module, searched second for the event enumeration.</summary>
    public static string GameModuleName { get; set; } = "RNX";

    // Authored settings; set them before the manager is created (inside SceneObject.Construct()).
    public AudioEventsData? AudioEventFile { get => m_AudioEventFile; set => m_AudioEventFile = value; }
    /// <summary>
    /// Negative counts become 0. The value is read once, in OnCreated, so a later change adds no
    /// sources.
    /// </summary>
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
        // The levels the mixers have at this moment become the ones that VolumeOn and
        // AmbienceVolumeOn go back to.
        m_SavedMainMixerVolume = ReadMixer(m_MainAudioMixer, MAIN_AUDIO_MIXER_VOLUME);
        m_SavedAmbienceMixerVolume = ReadMixer(m_AmbienceAudioMixer, AMBIENCE_AUDIO_MIXER_VOLUME);
        AdManager.OnAdStatusChanged += OnAdStatusChanged;
    }

    protected override void OnDestroyed()
    {
        // Managers are made anew with every scene; a handler left behind would pile up.
        AdManager.OnAdStatusChanged -= OnAdStatusChanged;
    }

    /// <summary>
    /// Falls back to 0 dB, which is unchanged loudness, when there is no group or the mixer does
    /// not know the parameter.
    /// </summary>
    private static float ReadMixer(AudioMixerGroup? group, string parameter)
        => group != null && group.AudioMixer.GetFloat(parameter, out float db) ? db : 0f;

    // Static operations.

    public static AudioSource? Play(Enum e, bool loop = false, float? pitch = null, float? customVolume = null,
        float timeToFadeIn = TIME_TO_FADE_IN, float delay = DELAY)
        => Instance?.PlayInternal(e, null, loop, pitch, customVolume, timeToFadeIn, delay);

    public static AudioSource? Play(Enum e, Transform? sourcePos, bool loop = false, float? pitch = null, float? customVolume = null,
        float timeToFadeIn = TIME_TO_FADE_IN, float delay = DELAY)
    {
        // PlayInternal takes a null transform to mean a 2D sound, so a missing target has to be
        // caught here or the sound would play without a position.
        if (sourcePos == null)
        {
            Log.Error("[AudioManager] Trying to start a 3D sound on a null transform");
            return null;
        }
        return Instance?.PlayInternal(e, sourcePos, loop, pitch, customVolume, timeToFadeIn, delay);
    }

    // The same operations for a concrete event enumeration: the value is not boxed and its name is
    // looked up once, so a steady stream of plays allocates nothing.

    public static AudioSource? Play<TEnum>(TEnum e, bool loop = false, float? pitch = null, float? customVolume = null,
        float timeToFadeIn = TIME_TO_FADE_IN, float delay = DELAY) where TEnum : struct, Enum
        => Instance?.PlayInternal(EventNames<TEnum>.Of(e), null, loop, pitch, customVolume, timeToFadeIn, delay);

    public static AudioSource? Play<TEnum>(TEnum e, Transform? sourcePos, bool loop = false, float? pitch = null, float? customVolume = null,
        float timeToFadeIn = TIME_TO_FADE_IN, float delay = DELAY) where TEnum : struct, Enum
    {
        if (sourcePos == null)
        {
            Log.Error("[AudioManager] Trying to start a 3D sound on a null transform");
            return null;
        }
        return Instance?.PlayInternal(EventNames<TEnum>.Of(e), sourcePos, loop, pitch, customVolume, timeToFadeIn, delay);
    }

    public static void Stop<TEnum>(TEnum e, float timeToFadeOut = TIME_TO_FADE_OUT) where TEnum : struct, Enum
        => Instance?.StopEventInternal(EventNames<TEnum>.Of(e), timeToFadeOut);

    public static bool IsPlaying<TEnum>(TEnum e) where TEnum : struct, Enum
        => Instance is { } m && m.m_BeingPlayedSourcesData.TryGetValue(EventNames<TEnum>.Of(e), out var list) && list.Count > 0;

    /// <summary>The names of one enumeration's values, made once each.</summary>
    private static class EventNames<TEnum> where TEnum : struct, Enum
    {
        /// <summary>
        /// A static field of a generic type exists once per type argument, so each enumeration has
        /// its own table and equal numbers from two enumerations cannot collide.
        /// </summary>
        private static readonly Dictionary<TEnum, string> s_Names = new();

        public static string Of(TEnum value)
        {
            // A value without a declared name gives its number as text, so a cast 7 becomes "7"
            // and the asset lookup then reports that as an unknown event.
            if (!s_Names.TryGetValue(value, out var name)) s_Names[value] = name = value.ToString();
            return name;
        }
    }

    /// <summary>The names of values reaching the non-generic operations, made once each.</summary>
    private static readonly Dictionary<Enum, string> s_BoxedNames = new();

    private static string NameOf(Enum e)
    {
        // Boxed enumeration values are equal when both type and value match, so one table can
        // serve several enumerations.
        if (!s_BoxedNames.TryGetValue(e, out var name)) s_BoxedNames[e] = name = e.ToString();
        return name;
    }

    public static void Stop(Enum e, float timeToFadeOut = TIME_TO_FADE_OUT) => Instance?.StopEventInternal(NameOf(e), timeToFadeOut);

    public static void Stop(Enum e, AudioSource? customSource, float timeToFadeOut = TIME_TO_FADE_OUT)
    {
        // Beyond this check, a source that is not recorded under this event is left alone by
        // StopSourceInternal.
        if (customSource == null) return;
        Instance?.StopSourceInternal(NameOf(e), customSource, timeToFadeOut);
    }

    public static void StopSoundsOnTransform(Transform? targetTransform)
    {
        if (targetTransform == null) return;
        Instance?.StopOnTransformInternal(targetTransform, TIME_TO_FADE_OUT, false);
    }

    public static void StopSoundsType(SoundType soundType, float timeToFadeOut = TIME_TO_FADE_OUT) => Instance?.StopTypeInternal(soundType, timeToFadeOut);

    public static bool IsPlaying(Enum e)
        => Instance is { } m && m.m_BeingPlayedSourcesData.TryGetValue(NameOf(e), out var list) && list.Count > 0;

    /// <summary>The value numbered <paramref name="i"/> of the found event enumeration, or null when none was found.</summary>
    public static Enum? IntToMainEnum(int i)
    {
        var type = Instance?.m_MainAudioEnumType;
        // Enum.ToObject does not check that the number is declared, so an undeclared one gives a
        // value whose name is just its digits.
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
        // An entry that exists but holds null counts as unknown.
        if (m_AudioEventFile != null && m_AudioEventFile.Events.TryGetValue(name, out var data) && data != null) return data;
        // Play requests report a missing name; the walks over running plays pass false and skip
        // it.
        if (report) Log.Error("[AudioEvents] Trying to get an unknown audio event with name " + name);
        return null;
    }

    private bool CanPlay(string name, AudioData data)
    {
        bool channelOn = data.SoundType == SoundType.Ambience
            ? m_AmbienceAudioActive && !m_AmbienceAudioPaused
            : m_SoundEffectAudioActive && !m_SoundEffectAudioPaused;
        if (!channelOn) return false;
        // With a limit of 3, the plays that find 0, 1 or 2 records are allowed and the one that
        // finds 3 is refused. PlayInternal adds one record after each successful check, so the
        // count climbs to the limit one step at a time. Plays that are fading out have already
        // left the list and do not count.
        if (data.MaxSoundCount != 0 && m_BeingPlayedSourcesData.TryGetValue(name, out var list) && list.Count > 0)
            return list.Count != data.MaxSoundCount;
        return true;
    }

    private AudioSource? PlayInternal(Enum e, Transform? sourcePos, bool loop, float? pitch, float? customVolume, float timeToFadeIn, float delay)
        => PlayInternal(NameOf(e), sourcePos, loop, pitch, customVolume, timeToFadeIn, delay);

    private AudioSource? PlayInternal(string name, Transform? sourcePos, bool loop, float? pitch, float? customVolume, float timeToFadeIn, float delay)
    {
        // Every refusal down to the empty-candidates check returns null before a source is taken
        // or a record is made, so a refused play leaves nothing to undo. Keep new checks above
        // that point. A source that is returned stays the manager's: once its play has ended it
        // goes back to a pool and may serve another event.
        if (!m_AudioActive || m_AudioPaused) return null;
        if (sourcePos != null && !sourcePos.SceneObject.ActiveSelf)
        {
            Log.Warning($"[AudioManager] Trying to play {name} on the inactive object \"{sourcePos.Name}\": no sound will be played");
            return null;
        }
        if (name == NONE_SOUND_ENUM) return null;
        var data = GetAudioData(name);
        if (data == null || !CanPlay(name, data)) return null;

        IReadOnlyList<AudioClip?> candidates;
        // The event's own list is handed on without a copy. The clip is picked when the sound
        // starts, so with a delay the pick sees the list as it is by then. A missing list becomes
        // an empty one and ends in the silent return below.
        if (data.Clip == null) candidates = (IReadOnlyList<AudioClip?>?)data.Clips ?? Array.Empty<AudioClip?>();
        else
        {
            Log.Warning("[AudioManager] Use of the Clip field is deprecated. Consider using the Clips array instead");
            m_Candidates.Clear();
            if (data.Clips != null) m_Candidates.AddRange(data.Clips);
            m_Candidates.Add(data.Clip);
            // A copy is needed because the routine may pick its clip after a delay, when another
            // play could have refilled m_Candidates.
            candidates = m_Candidates.ToArray();
        }
        float volume = customVolume ?? data.Volume;
        if (candidates.Count == 0) return null;

        // The pool grows by one on demand, so the Dequeue below has something to take. With 4
        // initial sources, a fifth simultaneous 2D play adds a source, which then stays in the
        // pool. 3D plays draw on the target object instead.
        if (m_AvailableSources.Count == 0 && sourcePos == null)
        {
            Log.Warning("[AudioManager] Not enough sources available! Consider increasing the number of initial sources with: \"m_InitialSourceCount\"");
            m_AvailableSources.Enqueue(AddComponent<AudioSource>());
        }

        // ReturnToPool gives a 3D source back only if its object has a queue here, so the queue
        // must exist before the play can end.
        if (sourcePos != null && !m_BeingPlayedTransformSourcesData.ContainsKey(sourcePos))
            m_BeingPlayedTransformSourcesData[sourcePos] = new Queue<AudioSource>();
        // Stops empty this list in place and do not replace it, so the local reference stays valid
        // through the stop further down.
        if (!m_BeingPlayedSourcesData.TryGetValue(name, out var records))
            m_BeingPlayedSourcesData[name] = records = new List<SoundData>();

        AudioSource source;
        if (sourcePos != null)
        {
            // The linker reports the object's destruction to OnLinkedTransformDestroyed; one is
            // enough for all the sounds on the object.
            if (sourcePos.GetComponent<AudioTransformLinker>() == null) sourcePos.SceneObject.AddComponent<AudioTransformLinker>();
            var pool = m_BeingPlayedTransformSourcesData[sourcePos];
            source = pool.Count > 0 ? pool.Dequeue() : sourcePos.SceneObject.AddComponent<AudioSource>();
            // Applied on every play, because a reused source still has the settings of the event
            // it last served.
            ApplyPreset(source, data.Preset3D);
        }
        else source = m_AvailableSources.Dequeue();

        // A new 2D loop takes the place of the event's earlier plays, which fade out as it starts.
        // The new source has no record yet, so this stop cannot catch it. 3D loops skip the step,
        // so the same event can loop on several objects at once.
        if (loop && sourcePos == null) StopEventInternal(name, TIME_TO_FADE_OUT);

        var group = data.SoundType == SoundType.Ambience ? m_AmbienceAudioMixer : m_SoundEffectAudioMixer;

        float finalPitch = pitch ?? data.Pitch;
        if (data.AutoPitchEnabled)
        {
            float now = Time.GameTime;
            if (!m_AutoPitchInfo.TryGetValue(name, out var info)) info = new AutoPitchData(finalPitch, now);
            // Within the reset delay the stored pitch decides, and a pitch given by the caller is
            // not used; after it, the base pitch applies. With base 1, increment 1, maximum 3 and
            // a delay of 2 seconds, a stored pitch of 1 is followed by 2, then 3, then 3 again,
            // and a play 2.5 seconds after that is back at 1. The timestamp moves with each play,
            // so the delay runs from the latest one.
            if (now - info.Timestamp <= data.PitchResetDelay) finalPitch = MathF.Min(info.CurrentPitch + data.PitchIncrement, data.MaxPitch);
            m_AutoPitchInfo[name] = new AutoPitchData(finalPitch, now);
        }

        // The record must exist before the routine's first segment, which may already end a play.
        int index = records.Count;
        records.Add(new SoundData(source, null));
        var work = m_FreePlays.Count > 0 ? m_FreePlays.Pop() : new PlayWork(this);
        // Begin must come before StartRoutine: a reused work is still in its finished state and
        // would end at once.
        work.Begin(name, source, candidates, volume, finalPitch, loop, group, timeToFadeIn, delay);
        var routine = StartRoutine(work, work.Handle);
        work.Handle = routine;
        // The first segment may have removed records, this one included, so its index can only
        // have stayed or gone down. The search runs downwards from the old index and matches by
        // source; if the play has already ended, nothing is found and nothing is written.
        for (int i = index; i >= 0; i--)
        {
            if (i >= records.Count || records[i].Source != source) continue;
            // A loop without delay or fade-in finishes its routine in the first segment, so its
            // record holds no routine and a later stop has none to cancel.
            records[i] = new SoundData(source, routine is { IsRunning: true } ? routine : null);
            break;
        }
        return source;
    }

    /// <summary>
    /// Works enter this stack through PlayWork.Finish; when it is empty, PlayInternal makes a new
    /// one.
    /// </summary>
    private readonly Stack<PlayWork> m_FreePlays = new();

    /// <summary>
    /// The play routine, written out so that one object serves play after play: wait for the
    /// delay, pick a clip and start it, fade in over game time, then (one-shots) wait until the
    /// source has ended, untrack the play and give the source back.
    /// </summary>
    private sealed class PlayWork : IEnumerator
    {
        private readonly AudioManager m_Manager;
        /// <summary>
        /// One wait object for all plays of this work; Begin just changes its seconds.
        /// </summary>
        private readonly WaitForSeconds m_Delay = new(0f);
        /// <summary>
        /// The point where the next MoveNext resumes: 0 not started, 1 delay over, 3 one frame
        /// after a fade step, 5 waiting for the source to end, 6 finished. Cases 2 and 4 are
        /// reached by goto within a call and are not stored here.
        /// </summary>
        private int m_State;
        private string m_Name = "";
        private AudioSource m_Source = null!;
        private IReadOnlyList<AudioClip?> m_Candidates = Array.Empty<AudioClip?>();
        private float m_Volume, m_Pitch, m_FadeIn, m_Clock;
        private bool m_Loop;
        private AudioMixerGroup? m_Group;

        /// <summary>The routine handle this work last ran under, reused for its next play.</summary>
        public Routine? Handle;

        public PlayWork(AudioManager manager) { m_Manager = manager; }

        public object? Current { get; private set; }

        public void Begin(string name, AudioSource source, IReadOnlyList<AudioClip?> candidates, float volume, float pitch, bool loop,
            AudioMixerGroup? group, float timeToFadeIn, float delay)
        {
            m_Name = name;
            m_Source = source;
            m_Candidates = candidates;
            m_Volume = volume;
            m_Pitch = pitch;
            m_Loop = loop;
            m_Group = group;
            m_FadeIn = timeToFadeIn;
            m_Delay.Seconds = delay;
            m_State = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            Current = null;
            switch (m_State)
            {
                case 0:
                    if (m_Delay.Seconds > 0f)
                    {
                        m_State = 1;
                        Current = m_Delay;
                        return true;
                    }
                    goto case 1;
                case 1:
                    // The source's object may have been destroyed during the delay.
                    if (!m_Source.IsAlive()) return Finish();
                    Start();
                    m_Clock = 0f;
                    if (m_FadeIn > 0f) goto case 2;
                    goto case 4;
                case 2:
                    if (m_Clock < m_FadeIn)
                    {
                        // With volume 0.8 and a fade of 0.5 seconds, the source is at 0 when the
                        // clock is 0 and at 0.4 when it is 0.25. Frames seldom land exactly on the
                        // end, so case 4 sets the full volume itself.
                        m_Source.Volume = m_Clock * m_Volume / m_FadeIn;
                        m_State = 3;
                        return true;
                    }
                    goto case 4;
                case 3:
                    m_Clock += Time.DeltaTime;
                    goto case 2;
                case 4:
                    m_Source.Volume = m_Volume;
                    // The routine of a loop ends here but its record stays, because EndPlay is not
                    // called. That is how a later stop, pause or IsPlaying still finds the sound.
                    if (m_Loop) return Finish();
                    goto case 5;
                case 5:
                    // A paused source is still this play's: it stays tracked until it really ends.
                    if (m_Source.IsAlive() && (m_Source.IsPlaying || m_Source.IsPaused))
                    {
                        m_State = 5;
                        return true;
                    }
                    // This must precede Finish, which clears m_Source.
                    m_Manager.EndPlay(m_Name, m_Source);
                    return Finish();
                default:
                    return false;
            }
        }

        private void Start()
        {
            int index = m_Candidates.Count == 1 ? 0 : RandomSource.Range(0, m_Candidates.Count);
            var clip = m_Candidates[index];
            if (clip == null) Log.Error($"[Sound] The audio event {m_Name} has no clip at element {index}");
            m_Source.Clip = clip;
            // The sound starts silent. Without a fade-in, case 4 raises it to full volume in the
            // same MoveNext call; with one, case 2 takes over from 0.
            m_Source.Volume = 0f;
            m_Source.Pitch = m_Pitch;
            m_Source.Loop = m_Loop;
            m_Source.OutputAudioMixerGroup = m_Group;
            m_Source.Stop();
            m_Source.Play();
        }

        /// <summary>The play is over: this work waits in the manager's pool for the next one.</summary>
        private bool Finish()
        {
            // State 6 falls to the default case, so a further MoveNext returns false. The
            // references are cleared so that a waiting work does not keep a source or clips alive.
            m_State = 6;
            m_Source = null!;
            m_Candidates = Array.Empty<AudioClip?>();
            m_Group = null;
            m_Manager.m_FreePlays.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void EndPlay(string name, AudioSource source)
    {
        // The record is matched by source, since several plays of one event can overlap. If a stop
        // has already removed it, the source is still offered to the pool.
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
        // The owner decides the pool: a source on the manager's own object is a 2D source, any
        // other belongs to its object's queue. If that queue is gone, as after the object's
        // destruction, the source is simply dropped.
        if (source.SceneObject == SceneObject)
        {
            // A source queued twice would be handed to two plays at once, and the second would cut
            // off the first.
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
        // The base preset is fully spatial, without doppler or spread, and reaches as far as
        // PRESET_AUDIO_SOURCE_MAX_DISTANCE. It also applies when a preset object is given but has
        // no audio source.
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
        // Clip, volume, pitch, loop and mixer group are left out on purpose of order:
        // PlayWork.Start sets them from the event, so values on the preset would be overwritten.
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
        // A preset without a curve passes null on; otherwise the source gets a copy, not the
        // preset's own curve.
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
        // The records move to a buffer and the list is emptied before the first BeginStop, because
        // stopping can run code at once that touches the same list. The event therefore counts as
        // not playing from here on, though its sources may still be fading. If the shared buffer
        // is in use by an outer stop, this call takes a fresh list.
        var stopping = m_Stopping.Count == 0 ? m_Stopping : new List<SoundData>();
        stopping.AddRange(records);
        records.Clear();
        foreach (var record in stopping) BeginStop(record, timeToFadeOut, false);
        stopping.Clear();
    }

    private void StopSourceInternal(string name, AudioSource source, float timeToFadeOut)
    {
        if (!m_BeingPlayedSourcesData.TryGetValue(name, out var records)) return;
        for (int i = 0; i < records.Count; i++)
        {
            if (records[i].Source != source) continue;
            var record = records[i];
            // The record goes before the stop begins, so the fading source no longer counts
            // towards the event's limit.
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
                // Stepping back after the removal keeps the next record from being skipped: when
                // index 2 is removed, the old index 3 moves into its place and is looked at next.
                records.RemoveAt(i--);
                BeginStop(record, timeToFadeOut, keepOut);
            }
        }
    }

    private void StopTypeInternal(SoundType type, float timeToFadeOut)
    {
        // Works on a snapshot of the names; an event missing from the asset has no known type and
        // is passed over.
        foreach (var name in m_BeingPlayedSourcesData.Keys.ToArray())
        {
            var data = GetAudioData(name, false);
            if (data != null && data.SoundType == type) StopEventInternal(name, timeToFadeOut);
        }
    }

    /// <summary>Runs the stop routine; without a fade (or with the manager inactive) it completes at once.</summary>
    private void BeginStop(SoundData record, float timeToFadeOut, bool keepOut)
    {
        // The callers have already taken the record out of its list, so from here on this routine
        // alone looks after the source.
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
        // The play routine has to be cancelled first: one still in its delay would start the
        // source later, and one fading in would overwrite the volume being lowered here.
        if (record.Routine != null) StopRoutine(record.Routine);
        var source = record.Source;
        if (source.IsAlive())
        {
            float clock = timeToFadeOut;
            // The fade starts from the current volume, not the event's, so a stop during a fade-in
            // does not jump up. From 0.8 over 0.25 seconds, the volume is 0.4 after 0.125 seconds.
            float start = source.Volume;
            // The source is checked again every frame, since its object can be destroyed during
            // the fade.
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
        // The source rejoins a pool only now, after the fade, so no new play can take it while it
        // is still sounding. With keepOut it stays out of the pools.
        if (!keepOut) ReturnToPool(source);
    }

    /// <summary>The object carrying 3D sounds was destroyed: its pool goes and its sounds stop at once, for good.</summary>
    public void OnLinkedTransformDestroyed(SceneObject destroyed)
    {
        var t = destroyed.Transform;
        // Called by AudioTransformLinker. With the queue gone, ReturnToPool has nowhere to put
        // this object's sources.
        m_BeingPlayedTransformSourcesData.Remove(t);
        // A fade time of 0 makes BeginStop finish within this call, so no stop routine is left
        // working on a destroyed object, and keepOut holds its sources back from reuse.
        StopOnTransformInternal(t, 0f, true);
    }
}
