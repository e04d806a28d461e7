namespace Engine;

/// <summary>The device's gyroscope. There is none on the desktop: switching it on does nothing and the attitude stays identity.</summary>
public sealed class Gyroscope
{
    private bool m_Enabled;

    public bool Enabled
    {
        get => m_Enabled;
        set => m_Enabled = value && Input.GyroscopeSupported;
    }

    public float UpdateInterval { get; set; } = 0.0167f;

    public Quaternion Attitude => Quaternion.Identity;
}
