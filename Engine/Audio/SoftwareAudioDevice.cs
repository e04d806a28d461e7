namespace Engine;

/// <summary>
/// Mixes every voice into one interleaved stereo float buffer at a fixed rate, for an output that
/// pulls samples (the window's audio stream) or for a test that renders them. Loops wrap on the
/// sample, gain and pan glide to each new value over <see cref="RAMP_SECONDS"/>, and a stop or pause
/// fades out over the same time. Main-thread calls and <see cref="Render"/> (any thread) share a lock.
/// </summary>
internal sealed class SoftwareAudioDevice : IAudioDevice
{
    public const int DEFAULT_RATE = 48000;
    public const float RAMP_SECONDS = 0.005f;

    private sealed class MixVoice
    {
        public float[] Data = Array.Empty<float>();
        public int Channels;
        public int Frames;
        public int SourceRate;
        /// <summary>Play position: whole frames plus a fraction in units of 1 / (output rate × <see cref="SUBSTEPS"/>).</summary>
        public int Frame;
        public long Fraction;
        public long Step;
        public bool Loop;
        /// <summary>Waits for its first gains before it sounds.</summary>
        public bool Pending;
        public bool Paused;
        /// <summary>Fading out after a stop; freed once silent.</summary>
        public bool Stopping;
        public float Left, Right;
        public float TargetLeft, TargetRight;
        public float StepLeft, StepRight;
        public int RampLeft;
    }

    private readonly object m_Lock = new();
    private readonly List<MixVoice> m_Voices = new();
    private readonly Stack<MixVoice> m_Free = new();
    private readonly int m_RampFrames;
    private readonly long m_FrameUnits;

    /// <summary>Fraction steps per source frame and output rate: at pitch 1 a clip advances by whole units, so its loops land on the sample.</summary>
    private const int SUBSTEPS = 4096;

    public SoftwareAudioDevice(int sampleRate = DEFAULT_RATE)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The output rate is 1000 Hz or more.");
        SampleRate = sampleRate;
        m_RampFrames = Math.Max(1, (int)MathF.Round(sampleRate * RAMP_SECONDS));
        m_FrameUnits = (long)sampleRate * SUBSTEPS;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Voices still sounding, including ones fading out after a stop.</summary>
    public int ActiveVoices
    {
        get { lock (m_Lock) return m_Voices.Count; }
    }

    public void Start(AudioVoice voice)
    {
        lock (m_Lock)
        {
            if (voice.Handle is MixVoice old) BeginStop(old);
            var m = m_Free.Count > 0 ? m_Free.Pop() : new MixVoice();
            var clip = voice.Clip;
            m.Data = clip.Data;
            m.Channels = clip.Channels;
            m.Frames = clip.Samples;
            m.SourceRate = clip.Frequency;
            m.Frame = 0;
            m.Fraction = 0;
            m.Step = StepOf(m.SourceRate, 1f);
            m.Loop = voice.Loop;
            m.Pending = true;
            m.Paused = false;
            m.Stopping = false;
            m.Left = m.Right = m.TargetLeft = m.TargetRight = m.StepLeft = m.StepRight = 0f;
            m.RampLeft = 0;
            m_Voices.Add(m);
            voice.Handle = m;
        }
    }

    public void Stop(AudioVoice voice)
    {
        lock (m_Lock)
        {
            if (voice.Handle is MixVoice m) BeginStop(m);
            voice.Handle = null;
        }
    }

    public void Release(AudioVoice voice)
    {
        lock (m_Lock)
        {
            if (voice.Handle is MixVoice m)
            {
                m.Loop = false;
                if (m.Pending || m.Paused) BeginStop(m);
            }
            voice.Handle = null;
        }
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        lock (m_Lock)
        {
            if (voice.Handle is not MixVoice m || m.Paused == paused) return;
            m.Paused = paused;
            if (!m.Pending) Retarget(m, m.TargetLeft, m.TargetRight);
        }
    }

    public void Apply(AudioVoice voice, float gain, float pan, float pitch)
    {
        PanLevels(pan, out float left, out float right);
        gain = float.IsFinite(gain) ? MathF.Max(0f, gain) : 0f;
        lock (m_Lock)
        {
            if (voice.Handle is not MixVoice m) return;
            m.Loop = voice.Loop;
            m.Step = StepOf(m.SourceRate, pitch);
            if (m.Pending)
            {
                m.Pending = false;
                m.TargetLeft = gain * left;
                m.TargetRight = gain * right;
                m.Left = m.Paused ? 0f : m.TargetLeft;
                m.Right = m.Paused ? 0f : m.TargetRight;
                m.RampLeft = 0;
                return;
            }
            Retarget(m, gain * left, gain * right);
        }
    }

    private static long StepOf(int sourceRate, float pitch)
    {
        float rate = MathF.Max(0.01f, MathF.Abs(float.IsNaN(pitch) ? 1f : pitch));
        return rate == 1f ? (long)sourceRate * SUBSTEPS : (long)Math.Round((double)sourceRate * SUBSTEPS * rate);
    }

    /// <summary>The share of the sound each speaker gets, -1 (left) .. 1 (right); the middle gives each side 0.6875.</summary>
    internal static void PanLevels(float pan, out float left, out float right)
    {
        float l = Math.Clamp(0.5f - 0.5f * (float.IsNaN(pan) ? 0f : pan), 0f, 1f);
        float r = 1f - l;
        left = 0.5f * l * (3f - l * l);
        right = 0.5f * r * (3f - r * r);
    }

    /// <summary>Sets new gains; the ones heard glide there (to silence while paused or stopping).</summary>
    private void Retarget(MixVoice m, float left, float right)
    {
        m.TargetLeft = left;
        m.TargetRight = right;
        float toLeft = m.Paused || m.Stopping ? 0f : left;
        float toRight = m.Paused || m.Stopping ? 0f : right;
        if (toLeft == m.Left && toRight == m.Right) { m.RampLeft = 0; return; }
        m.StepLeft = (toLeft - m.Left) / m_RampFrames;
        m.StepRight = (toRight - m.Right) / m_RampFrames;
        m.RampLeft = m_RampFrames;
    }

    private void BeginStop(MixVoice m)
    {
        if (m.Stopping) return;
        m.Stopping = true;
        if (m.Pending) m.Left = m.Right = 0f;
        m.Pending = false;
        Retarget(m, m.TargetLeft, m.TargetRight);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved left, right) with the next frames of the mix, clipped to -1..1.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (m_Lock)
        {
            for (int i = m_Voices.Count - 1; i >= 0; i--)
            {
                var m = m_Voices[i];
                if (!Mix(m, output, frames, m_FrameUnits))
                {
                    m_Voices.RemoveAt(i);
                    m.Data = Array.Empty<float>();
                    m_Free.Push(m);
                }
            }
        }
        for (int i = 0; i < frames * 2; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Adds one voice into the buffer; false once it is over (played out or faded after a stop).</summary>
    private static bool Mix(MixVoice m, Span<float> output, int frames, long frameUnits)
    {
        if (m.Pending) return true;
        var data = m.Data;
        int channels = m.Channels, count = m.Frames;
        if (count == 0) return m.Loop && !m.Stopping;
        for (int f = 0; f < frames; f++)
        {
            if (m.RampLeft > 0)
            {
                m.Left += m.StepLeft;
                m.Right += m.StepRight;
                if (--m.RampLeft == 0)
                {
                    if (m.Stopping) return false;
                    m.Left = m.Paused ? 0f : m.TargetLeft;
                    m.Right = m.Paused ? 0f : m.TargetRight;
                }
            }
            else if (m.Stopping) return false;
            else if (m.Paused) return true;

            int i0 = m.Frame;
            float frac = (float)((double)m.Fraction / frameUnits);
            int i1 = i0 + 1;
            if (i1 >= count) i1 = m.Loop ? 0 : -1;
            float a0 = data[i0 * channels];
            float a1 = i1 >= 0 ? data[i1 * channels] : 0f;
            float sl = a0 + (a1 - a0) * frac, sr = sl;
            if (channels > 1)
            {
                float b0 = data[i0 * channels + 1];
                float b1 = i1 >= 0 ? data[i1 * channels + 1] : 0f;
                sr = b0 + (b1 - b0) * frac;
            }
            output[2 * f] += sl * m.Left;
            output[2 * f + 1] += sr * m.Right;

            m.Fraction += m.Step;
            if (m.Fraction >= frameUnits)
            {
                long whole = m.Fraction / frameUnits;
                m.Fraction -= whole * frameUnits;
                long next = m.Frame + whole;
                if (next >= count)
                {
                    if (!m.Loop) return false;
                    next %= count;
                }
                m.Frame = (int)next;
            }
        }
        return true;
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Voices.Clear();
            m_Free.Clear();
        }
    }
}
