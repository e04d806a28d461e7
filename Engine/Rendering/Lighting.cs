namespace Engine;

public enum LightType { Directional, Point, Spot }

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// A light. The scene pass lights with one directional light: the sun of <see cref="RenderSettings"/>
/// when set, else the brightest enabled directional light. It shines along the object's forward.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_Enabled = new();

    static Light() => EngineRuntime.Resetting += s_Enabled.Clear;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(1f, 0.96f, 0.84f, 1f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Kept as a setting; no shadows are drawn.</summary>
    public ShadowCastingMode Shadows { get; set; } = ShadowCastingMode.Off;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The light the scene is lit by, or null for ambient light only.</summary>
    public static Light? Sun
    {
        get
        {
            var sun = RenderSettings.Sun;
            if (sun.IsAlive() && sun!.IsActiveAndEnabled) return sun;
            Light? best = null;
            for (int i = 0; i < s_Enabled.Count; i++)
            {
                var l = s_Enabled[i];
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }

    protected override void OnEnabled()
    {
        if (!s_Enabled.Contains(this)) s_Enabled.Add(this);
    }

    protected override void OnDisabled() => s_Enabled.Remove(this);
}

/// <summary>Scene-wide lighting and atmosphere: ambient light, fog, the skybox material and the sun.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Reset();
        EngineRuntime.Resetting += Reset;
    }

    public static Color AmbientLight { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    public static FogMode FogMode { get; set; }

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; }

    public static float FogDensity { get; set; }

    /// <summary>The material drawn behind everything by cameras that clear to the skybox; null clears to their colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The directional light to use, when not the brightest one.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Fog's fraction of the surface colour left at a distance (1 = no fog).</summary>
    public static float FogVisibility(float distance)
    {
        if (!Fog) return 1f;
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                return span <= 0f ? (distance < FogEndDistance ? 1f : 0f) : Math.Clamp((FogEndDistance - distance) / span, 0f, 1f);
            case FogMode.Exponential:
                return Math.Clamp(MathF.Exp(-FogDensity * distance), 0f, 1f);
            default:
                float e = FogDensity * distance;
                return Math.Clamp(MathF.Exp(-e * e), 0f, 1f);
        }
    }

    private static void Reset()
    {
        AmbientLight = new Color(0.21f, 0.23f, 0.26f, 1f);
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.ExponentialSquared;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        Skybox = null;
        Sun = null;
    }
}
