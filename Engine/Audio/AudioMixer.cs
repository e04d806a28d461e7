namespace Engine;

/// <summary>
/// A tree of mixer groups with named volume parameters in decibels that code can set
/// ("MainVolume", "AmbienceVolume"). Sources send into a group; a group's gain is 10^(dB/20)
/// times its parent's, and -80 dB or less is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SILENCE_DB = -80f;
    public const float MAX_DB = 20f;

    private readonly Dictionary<string, AudioMixerGroup> m_Exposed = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> m_Groups = new();

    public AudioMixer(string name)
    {
        Name = name ?? string.Empty;
        Master = new AudioMixerGroup(this, "Master", null);
        m_Groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => m_Groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.AudioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        m_Groups.Add(group);
        return group;
    }

    /// <summary>Groups whose name matches exactly, in the order they were added.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string name)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in m_Groups)
            if (g.Name == name) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Names the volume of <paramref name="group"/> so that <see cref="SetFloat"/> can reach it.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.AudioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        m_Exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels (clamped to -80..20); false, with a warning, for an unknown name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (parameter == null || !m_Exposed.TryGetValue(parameter, out var group))
        {
            Log.Warning($"[AudioMixer] The mixer \"{Name}\" exposes no parameter named \"{parameter}\".");
            return false;
        }
        if (float.IsNaN(decibels))
        {
            Log.Warning($"[AudioMixer] \"{parameter}\" cannot be set to NaN.");
            return false;
        }
        group.VolumeDb = decibels;
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; false for an unknown name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (parameter != null && m_Exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    public override string ToString() => $"AudioMixer({Name})";
}

/// <summary>One group of an <see cref="AudioMixer"/>.</summary>
public sealed class AudioMixerGroup
{
    private float m_VolumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name ?? string.Empty;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixer AudioMixer { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own volume in decibels (0 at start), -80..20.</summary>
    public float VolumeDb
    {
        get => m_VolumeDb;
        set => m_VolumeDb = Math.Clamp(value, AudioMixer.SILENCE_DB, AudioMixer.MAX_DB);
    }

    /// <summary>The linear gain of this group and every parent above it.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= DecibelsToGain(g.m_VolumeDb);
            return gain;
        }
    }

    public static float DecibelsToGain(float decibels) => decibels <= AudioMixer.SILENCE_DB ? 0f : MathF.Pow(10f, decibels / 20f);

    public override string ToString() => $"{AudioMixer.Name}/{Name}";
}
