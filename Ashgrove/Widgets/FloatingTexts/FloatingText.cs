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
            m_RichText!.Material = m_DefaultMaterial;
            m_RichText.OutlineColor = m_DefaultOutlineColor;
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
        StartRoutine(FloatingTextRoutine(initialPos, duration, xTranslation, yTranslation, alphaCurve, scaleCurve, xCurve, yCurve, endCallback, space));
    }

    private IEnumerator FloatingTextRoutine(Vector3 initialPos, float duration, float xTranslation, float yTranslation,
        FloatCurve alphaCurve, FloatCurve scaleCurve, FloatCurve xCurve, FloatCurve yCurve, Action<FloatingText>? endCallback, Space space)
    {
        float clock = 0f;
        SceneObject.SetActive(true);
        var g = GetGraphic();
        // A text without time has nothing to divide: it shows its end state once.
        if (duration <= 0f)
        {
            Apply(1f, initialPos, xTranslation, yTranslation, alphaCurve, scaleCurve, xCurve, yCurve, space, g);
        }
        while (duration > 0f && clock <= duration)
        {
            Apply(Mathf.Clamp01(clock / duration), initialPos, xTranslation, yTranslation, alphaCurve, scaleCurve, xCurve, yCurve, space, g);
            clock += Time.DeltaTime;
            yield return null;
        }
        SceneObject.SetActive(false);
        endCallback?.Invoke(this);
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
