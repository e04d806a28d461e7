using Ashgrove.Controls;

namespace Ashgrove.DrawLine.Demo;

/// <summary>
/// Plays a scripted finger stroke into an input receiver (a drawn line, the graffiti spray) at the
/// start of a demo (and, when asked, again and again), so the demo shows something before anyone
/// touches it. Stops for good as soon as a real finger goes down.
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

    private Action? m_Clear;
    private float m_Again = -1f;
    private float m_Waited;
    private bool m_Interrupted;

    /// <summary>
    /// Plays the stroke again and again: <paramref name="after"/> seconds after each one ends,
    /// <paramref name="clear"/> wipes it and the next begins. A player's touch ends the round for good.
    /// </summary>
    public void Repeat(float after, Action clear)
    {
        m_Again = MathF.Max(0f, after);
        m_Clear = clear;
    }

    protected override void OnFrame()
    {
        if (m_Done && !m_Interrupted && m_Again >= 0f && m_Path != null)
        {
            m_Waited += Time.DeltaTime;
            if (m_Waited < m_Again) return;
            m_Waited = 0f;
            m_Clear?.Invoke();
            m_Elapsed = 0f;
            m_Pressed = false;
            m_Done = false;
        }
        if (m_Done || m_Path == null) return;
        m_Target ??= m_GetTarget?.Invoke();
        if (m_Target == null) return;
        if (Input.TouchCount > 0)
        {
            m_Interrupted = true;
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
