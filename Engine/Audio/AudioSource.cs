namespace Engine;

/// <summary>How a 3D source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance (held beyond the maximum).</summary>
    Logarithmic = 0,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear = 1,
    /// <summary><see cref="AudioSource.CustomRolloffCurve"/> over distance ÷ maximum distance (0..1).</summary>
    Custom = 2,
}

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, <see cref="PlayDelayed"/>) and any number of
/// <see cref="PlayOneShot"/> voices. Playback time runs on the audio device's clock, which ignores
/// the time scale, so a clip stops playing once its length has passed even with no device.
/// A 3D source (<see cref="SpatialBlend"/> above 0) fades with its distance to the <see cref="AudioListener"/>.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Authored] private float m_Volume = 1f;
    [Authored] private float m_Pitch = 1f;
    [Authored] private float m_SpatialBlend;
    [Authored] private float m_MinDistance = 1f;
    [Authored] private float m_MaxDistance = 500f;
    internal AudioVoice? m_Voice;
    internal int m_OneShots;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get => m_Volume; set => m_Volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed, -3..3; time runs at its size.</summary>
    public float Pitch { get => m_Pitch; set => m_Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts playing when the source is enabled (off at start).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set.</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 is 2D, 1 is fully 3D.</summary>
    public float SpatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Math.Clamp(value, 0f, 1f); }

    public float MinDistance { get => m_MinDistance; set => m_MinDistance = MathF.Max(0f, value); }

    public float MaxDistance { get => m_MaxDistance; set => m_MaxDistance = MathF.Max(0.01f, value); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Gain over distance ÷ <see cref="MaxDistance"/>; without keys the custom roll-off falls linearly to 0.</summary>
    public AudioCurve? CustomRolloffCurve { get; set; }

    public AudioCurve? ReverbZoneMixCurve { get; set; }
    public AudioCurve? SpatialBlendCurve { get; set; }
    public AudioCurve? SpreadCurve { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>-1 (left) .. 1 (right) for the 2D part of the sound.</summary>
    public float PanStereo { get; set; }

    // Settings kept for presets and devices that honour them.
    public int Priority { get; set; } = 128;
    public float ReverbZoneMix { get; set; } = 1f;
    public float DopplerLevel { get; set; } = 1f;
    public float Spread { get; set; }
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }

    /// <summary>The main voice is playing (or waiting for its delay) and not paused; one-shots count too.</summary>
    public bool IsPlaying => (m_Voice != null && m_Voice.State != VoiceState.Stopped && !m_Voice.Paused) || m_OneShots > 0;

    /// <summary>The main voice was paused and can be resumed with <see cref="UnPause"/>.</summary>
    public bool IsPaused => m_Voice != null && m_Voice.State != VoiceState.Stopped && m_Voice.Paused;

    /// <summary>Seconds into the clip of the main voice.</summary>
    public float Time
    {
        get => m_Voice != null && m_Voice.State == VoiceState.Playing ? (float)m_Voice.Time : 0f;
        set
        {
            if (m_Voice == null || Clip == null) return;
            m_Voice.Time = Math.Clamp(value, 0f, MathF.Max(0f, m_Voice.Clip.Length - 1e-6f));
        }
    }

    public int TimeSamples => m_Voice?.Clip != null ? (int)(Time * m_Voice.Clip.Frequency) : 0;

    /// <summary>Plays <see cref="Clip"/> from its start (a paused voice starts over).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays after <paramref name="delay"/> seconds of audio time; counts as playing meanwhile.</summary>
    public void PlayDelayed(float delay)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[AudioSource] \"{Name}\" cannot play while it is disabled or its object is inactive.", this);
            return;
        }
        if (Clip == null) return;
        AudioEngine.Current.Start(this, Clip, MathF.Max(0f, delay));
    }

    /// <summary>Plays a clip once beside the main voice, at <paramref name="volumeScale"/> times the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioEngine.Current.StartOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Pause()
    {
        if (m_Voice != null && m_Voice.State != VoiceState.Stopped) m_Voice.Paused = true;
    }

    public void UnPause()
    {
        if (m_Voice != null) m_Voice.Paused = false;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop() => AudioEngine.CurrentOrNull?.StopAll(this);

    /// <summary>The gain the device gets for this source now: volume, mute, distance, mixer groups and listener volume.</summary>
    public float OutputGain => ComputeGain(1f);

    internal float ComputeGain(float volumeScale)
    {
        if (Mute) return 0f;
        float gain = m_Volume * volumeScale * DistanceGain();
        if (OutputAudioMixerGroup != null) gain *= OutputAudioMixerGroup.Gain;
        return gain * AudioListener.Volume;
    }

    /// <summary>1 for a 2D source; for 3D the roll-off at the listener's distance, blended by <see cref="SpatialBlend"/>.</summary>
    public float DistanceGain()
    {
        if (m_SpatialBlend <= 0f) return 1f;
        var listener = AudioListener.Current;
        if (listener == null) return 1f;
        float d = Vector3.Distance(Transform.Position, listener.Transform.Position);
        float rolled = Rolloff(d);
        return 1f + (rolled - 1f) * m_SpatialBlend;
    }

    private float Rolloff(float d)
    {
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (d <= m_MinDistance) return 1f;
                if (d >= m_MaxDistance || m_MaxDistance <= m_MinDistance) return 0f;
                return (m_MaxDistance - d) / (m_MaxDistance - m_MinDistance);
            case AudioRolloffMode.Custom:
                float u = Math.Clamp(d / m_MaxDistance, 0f, 1f);
                return CustomRolloffCurve is { KeyCount: > 0 } curve ? Math.Clamp(curve.Evaluate(u), 0f, 1f) : 1f - u;
            default:
                d = MathF.Min(d, m_MaxDistance);
                return d <= m_MinDistance ? 1f : m_MinDistance / d;
        }
    }

    /// <summary>-1..1: where the sound sits between the speakers.</summary>
    internal float ComputePan()
    {
        float pan = Math.Clamp(PanStereo, -1f, 1f);
        var listener = AudioListener.Current;
        if (m_SpatialBlend <= 0f || listener == null) return pan;
        var local = listener.Transform.InverseTransformDirection(Transform.Position - listener.Transform.Position);
        float len = local.Magnitude;
        float spatial = len > 1e-4f ? Math.Clamp(local.x / len, -1f, 1f) : 0f;
        return pan + (spatial - pan) * m_SpatialBlend;
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisabled() => Stop();
}
