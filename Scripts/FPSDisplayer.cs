namespace korvane.RNX;

/// <summary>
/// Frame-rate counter on a label: about once a second it shows the frames counted over the time
/// counted, the remainder of the time carrying over. Outside debug builds its label is disabled
/// (the counting goes on).
/// </summary>
public class FPSDisplayer : Behaviour
{
    public const string PREFIX = "FPS: ";

    [Authored] public float m_RefreshTime = 1f;

    private Label? m_FPSText;
    private float m_Time;
    private int m_FrameCount;
    // The texts shown most, kept so a steady rate builds no string per refresh.
    private static readonly string?[] s_Texts = new string?[241];

    public Label? Text => m_FPSText;

    protected override void OnFirstFrame()
    {
        m_FPSText = GetComponent<Label>();
        if (!Application.IsDebugBuild && m_FPSText != null) m_FPSText.Enabled = false;
    }

    protected override void OnFrame() => Count(Time.UnscaledDeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Count(float deltaTime)
    {
        m_Time += deltaTime;
        m_FrameCount++;
        if (m_Time < m_RefreshTime) return;
        int fps = (int)MathF.Round(m_FrameCount / m_Time, MidpointRounding.ToEven);
        if (m_FPSText != null) m_FPSText.Text = TextOf(fps);
        m_FrameCount = 0;
        m_Time -= m_RefreshTime;
    }

    /// <summary>Starts counting afresh.</summary>
    public void ResetCount()
    {
        m_Time = 0f;
        m_FrameCount = 0;
    }

    public static string TextOf(int fps)
    {
        if (fps < 0 || fps >= s_Texts.Length) return PREFIX + fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s_Texts[fps] ??= PREFIX + fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
