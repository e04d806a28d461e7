namespace Engine;

/// <summary>
/// The ears of the scene: 3D sources are heard from the most recently enabled listener. The static
/// <see cref="Volume"/> scales everything, and <see cref="Pause"/> holds every source that does not
/// ignore it.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_Enabled = new();
    private static float s_Volume = 1f;

    static AudioListener() => EngineRuntime.Resetting += () =>
    {
        s_Enabled.Clear();
        s_Volume = 1f;
        Pause = false;
    };

    /// <summary>The listener 3D sources are heard from, or null.</summary>
    public static AudioListener? Current => s_Enabled.Count > 0 ? s_Enabled[^1] : null;

    public static float Volume { get => s_Volume; set => s_Volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses all sources (their clocks stop); clearing it lets them go on.</summary>
    public static bool Pause { get; set; }

    protected override void OnEnabled()
    {
        s_Enabled.Remove(this);
        s_Enabled.Add(this);
        if (s_Enabled.Count == 2)
            Log.Warning($"[AudioListener] More than one audio listener is enabled; \"{Name}\" is heard from. Keep one listener in the scene.", this);
    }

    protected override void OnDisabled() => s_Enabled.Remove(this);
}
