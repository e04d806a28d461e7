using System.Collections;

namespace Ashgrove.Widgets;

/// <summary>
/// One pooled text that drifts and fades (a damage number). Its label is the engine's label on the
/// same object; a label with markup on counts as rich text, whose outline colour can be set.
/// <para>Life: when disabled (back in the pool) it takes its authored colour and outline back.</para>
/// </summary>
public class FloatingText : Behaviour
{
    public static readonly int SHADER_OUTLINE_COLOR = UIMaterial.PropertyToId("_OutlineColor");

    private Label? m_UIText;
    private Label? m_RichText;
    private bool m_IsRichText;
    private Color m_DefaultColor;
    private UIMaterial? m_DefaultMaterial;
    private Color m_DefaultOutlineColor;
    private float m_ScaleFactorCanvas = 1f;
    private FloatRoutine? m_Float;
    private Routine? m_FloatHandle;

    protected override void OnCreated()
    {
        var label = GetComponent<Label>();
        if (label != null && label.RichText) m_RichText = label;
        else m_UIText = label;
        m_IsRichText = m_RichText != null;
        var g = GetGraphic();
        if (g != null) m_DefaultColor = g.Color;
        if (m_IsRichText)
        {
            m_DefaultMaterial = m_RichText!.Material;
            m_DefaultOutlineColor = m_RichText.OutlineColor;
        }
    }

    protected override void OnDisabled()
    {
        var g = GetGraphic();
        if (g != null) g.Color = m_DefaultColor;
        if (m_IsRichText)
        {
            // Most texts go back as they came (a damage number only fades): what they still hold is
            // not written again, which would have the label lay its text out anew for nothing.
            if (!ReferenceEquals(m_RichText!.Material, m_DefaultMaterial)) m_RichText.Material = m_DefaultMaterial;
            if (m_RichText.OutlineColor != m_DefaultOutlineColor) m_RichText.OutlineColor = m_DefaultOutlineColor;
        }
    }

    public Label? GetGraphic() => m_IsRichText ? m_RichText : m_UIText;

    public void SetColor(Color c)
    {
        var g = GetGraphic();
        if (g != null) g.Color = c;
    }

    /// <summary>The outline colour of a rich text; a plain text has none.</summary>
    public void SetOutlineColor(Color c)
    {
        if (!m_IsRichText) return;
        m_RichText!.OutlineColor = c;
        m_RichText.Material?.SetColor(SHADER_OUTLINE_COLOR, c);
    }

    /// <summary>Shows the text and starts it floating from <paramref name="parent"/>'s position.</summary>
    public void Float(Transform parent, Vector2 positionRandomness, string text, float duration, float xTranslation, float yTranslation,
        FloatCurve alphaCurve, FloatCurve scaleCurve, FloatCurve xCurve, FloatCurve yCurve, Action<FloatingText>? endCallback, Space space)
    {
        var g = GetGraphic();
        if (g != null) g.Text = text;
        var canvas = GetComponent<Canvas>();
        m_ScaleFactorCanvas = canvas != null ? canvas.ScaleFactor : 1f;

        Vector3 basePoint;
        if (space == Space.World) basePoint = parent.Position;
        else
        {
            // In local space the start point is taken into the text's own space, so a target counts there too.
            var own = Transform.Parent;
            basePoint = own == null ? parent.Position : parent == own ? Vector3.Zero : own.InverseTransformPoint(parent.Position);
        }
        float a = RandomSource.Range(-0.5f, 0.5f);
        float b = RandomSource.Range(-0.5f, 0.5f);
        var initialPos = basePoint + new Vector3(positionRandomness.x * a, positionRandomness.y * b, 0f) * m_ScaleFactorCanvas;
        // A text floated again while it still floats starts over: one float drives it at a time.
        if (m_FloatHandle is { IsRunning: true } running) StopRoutine(running);
        m_Float ??= new FloatRoutine(this);
        m_Float.Begin(initialPos, duration, xTranslation, yTranslation, alphaCurve, scaleCurve, xCurve, yCurve, endCallback, space);
        m_FloatHandle = StartRoutine(m_Float, m_FloatHandle);
    }

    /// <summary>
    /// The float of one text, made once per text and started again for every float (with the ended
    /// routine's handle), so that a damage number allocates nothing. Its first step runs inside
    /// <see cref="Float"/>: the text shows at 0, then samples once a frame, the clock growing by the
    /// frame time, while the clock is not past the duration; then the text hides and its end runs.
    /// A text deactivated meanwhile (its pool cleared) stops without its end.
    /// </summary>
    private sealed class FloatRoutine : IEnumerator
    {
        private readonly FloatingText m_Text;
        private Vector3 m_InitialPos;
        private float m_Duration, m_XTranslation, m_YTranslation, m_Clock;
        private FloatCurve? m_AlphaCurve, m_ScaleCurve, m_XCurve, m_YCurve;
        private Action<FloatingText>? m_EndCallback;
        private Space m_Space;
        private Label? m_Graphic;
        private bool m_Started;

        public FloatRoutine(FloatingText text) => m_Text = text;

        public object? Current => null;

        public void Begin(Vector3 initialPos, float duration, float xTranslation, float yTranslation,
            FloatCurve alphaCurve, FloatCurve scaleCurve, FloatCurve xCurve, FloatCurve yCurve, Action<FloatingText>? endCallback, Space space)
        {
            m_InitialPos = initialPos;
            m_Duration = duration;
            m_XTranslation = xTranslation;
            m_YTranslation = yTranslation;
            m_AlphaCurve = alphaCurve;
            m_ScaleCurve = scaleCurve;
            m_XCurve = xCurve;
            m_YCurve = yCurve;
            m_EndCallback = endCallback;
            m_Space = space;
            m_Started = false;
        }

        public bool MoveNext()
        {
            if (!m_Started)
            {
                m_Started = true;
                m_Clock = 0f;
                m_Text.SceneObject.SetActive(true);
                m_Graphic = m_Text.GetGraphic();
                // A text without time has nothing to divide: it shows its end state once.
                if (m_Duration <= 0f) Sample(1f);
            }
            if (m_Duration > 0f && m_Clock <= m_Duration)
            {
                Sample(Mathf.Clamp01(m_Clock / m_Duration));
                m_Clock += Time.DeltaTime;
                return true;
            }
            // The end may start this text's next float at once (a waiting text taking the same
            // object), which begins this object again: nothing of it is read after the call.
            var end = m_EndCallback;
            m_EndCallback = null;
            m_Graphic = null;
            m_Text.SceneObject.SetActive(false);
            end?.Invoke(m_Text);
            return false;
        }

        public void Reset() => m_Started = false;

        private void Sample(float t)
            => m_Text.Apply(t, m_InitialPos, m_XTranslation, m_YTranslation, m_AlphaCurve!, m_ScaleCurve!, m_XCurve!, m_YCurve!, m_Space, m_Graphic);
    }

    private void Apply(float t, Vector3 initialPos, float xTranslation, float yTranslation,
        FloatCurve alphaCurve, FloatCurve scaleCurve, FloatCurve xCurve, FloatCurve yCurve, Space space, Label? g)
    {
        if (g != null)
        {
            var c = g.Color;
            c.a = alphaCurve.Evaluate(t);
            g.Color = c;
        }
        Transform.LocalScale = Vector3.One * scaleCurve.Evaluate(t);
        float x = initialPos.x + xCurve.Evaluate(t) * xTranslation * m_ScaleFactorCanvas;
        float y = initialPos.y + yCurve.Evaluate(t) * yTranslation * m_ScaleFactorCanvas;
        if (space == Space.World) Transform.Position = new Vector3(x, y, Transform.Position.z);
        else Transform.LocalPosition = new Vector3(x, y, Transform.LocalPosition.z);
    }
}
