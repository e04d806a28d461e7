using Ashgrove.Controls;

namespace Ashgrove.DrawLine.Demo;

/// <summary>
/// Plays a scripted finger stroke into an input receiver (a drawn line, the graffiti spray) at the
/// start of a demo, so the demo shows something before anyone touches it. Stops for good as soon as
/// a real finger goes down.
/// </summary>
public class DemoStroke : Behaviour
{
    /// <summary>A pointer id no real finger uses.</summary>
    public const int SCRIPTED_INPUT = 97;

    private Func<IControllable?>? m_GetTarget;
    private IControllable? m_Target;
    private Func<float, Vector2>? m_Path;
    private float m_Duration = 2f;
    private float m_Elapsed;
    private bool m_Pressed;
    private bool m_Done;

    /// <summary>
    /// Plays <paramref name="path"/> (0..1 to screen pixels) over <paramref name="duration"/> seconds into
    /// the receiver <paramref name="target"/> gives at the first frame (receivers made when the scene starts exist by then).
    /// </summary>
    public void Play(Func<IControllable?> target, Func<float, Vector2> path, float duration)
    {
        m_GetTarget = target;
        m_Target = null;
        m_Path = path;
        m_Duration = MathF.Max(0.1f, duration);
        m_Elapsed = 0f;
        m_Pressed = false;
        m_Done = false;
    }

    public bool Done => m_Done;

    protected override void OnFrame()
    {
        if (m_Done || m_Path == null) return;
        m_Target ??= m_GetTarget?.Invoke();
        if (m_Target == null) return;
        if (Input.TouchCount > 0)
        {
            Finish();
            return;
        }
        float now = Time.GameTime;
        if (!m_Pressed)
        {
            m_Pressed = true;
            m_Target.NotifyInputPressed(SCRIPTED_INPUT, m_Path(0f), now);
            return;
        }
        // At most one 60 Hz step a frame: a slow machine plays the stroke more slowly instead of
        // skipping most of it in a few long frames.
        m_Elapsed += MathF.Min(Time.DeltaTime, 1f / 60f);
        float t = MathF.Min(1f, m_Elapsed / m_Duration);
        var p = m_Path(t);
        m_Target.NotifyInputMoved(SCRIPTED_INPUT, p, Vector2.Zero, now);
        if (t >= 1f) Finish();
    }

    private void Finish()
    {
        if (m_Pressed && m_Path != null) m_Target?.NotifyInputReleased(SCRIPTED_INPUT, m_Path(MathF.Min(1f, m_Elapsed / m_Duration)), Time.GameTime);
        m_Done = true;
    }
}
