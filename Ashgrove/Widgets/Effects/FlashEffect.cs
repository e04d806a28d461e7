using System.Collections;
using Ashgrove.Core.Singletons;

namespace Ashgrove.Widgets;

/// <summary>
/// A full-screen coloured flash: an image on its own canvas whose alpha follows a curve. One per
/// scene, reached as <c>FlashEffect.Instance</c>; <see cref="GlobalFlash"/> makes one from the
/// "FlashEffect" template when the scene has none.
/// <para>Life: the canvas is disabled at rest and enabled only while a flash shows.</para>
/// </summary>
public class FlashEffect : SceneSingleton<FlashEffect>
{
    /// <summary>The resource name of the flash template.</summary>
    public const string TEMPLATE_NAME = "FlashEffect";

    public readonly FloatCurve CURVE_DEFAULT = new(new CurveKey(0f, 1f, 1f, -1f), new CurveKey(1f, 0f, -1f, 1f));

    [Authored] private float m_Duration = 0.5f;
    [Authored] private Color m_Color = Color.White;
    [Authored] private FloatCurve m_AlphaAnimationCurve = new(new CurveKey(0f, 1f, 1f, -1f), new CurveKey(1f, 0f, -1f, 1f));
    [Authored] private Sprite? m_Sprite;
    [Authored] private float m_Delay;
    private Image? m_Image;
    private Canvas? m_Canvas;
    private Routine? m_FlashRoutine;

    public float Duration { get => m_Duration; set => m_Duration = value; }
    public Color Color { get => m_Color; set => m_Color = value; }
    public FloatCurve AlphaAnimationCurve { get => m_AlphaAnimationCurve; set => m_AlphaAnimationCurve = value; }
    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public float Delay { get => m_Delay; set => m_Delay = value; }

    public Image? Image => m_Image;
    public Canvas? FlashCanvas => m_Canvas;

    protected override void OnCreated()
    {
        m_Image = GetComponent<Image>();
        m_Canvas = GetComponent<Canvas>();
        if (m_Canvas != null) m_Canvas.Enabled = false;
    }

    /// <summary>Makes sure the flash template can be instantiated by its resource name.</summary>
    public static void RegisterTemplate()
    {
        if (TemplateBuilder.Find(TEMPLATE_NAME) == null) TemplateBuilder.Register(TEMPLATE_NAME, BuildTemplate);
    }

    /// <summary>A screen-wide canvas drawn over everything, with a stretched image and the flash.</summary>
    private static SceneObject BuildTemplate()
    {
        var canvas = UIFactory.CreateCanvas(TEMPLATE_NAME, Canvas.MAX_SORTING_ORDER);
        var o = canvas.SceneObject;
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(1f, 1f, 1f, 0f);
        o.AddComponent<FlashEffect>();
        return o;
    }

    /// <summary>Flashes the scene's flash, making one from the template first when the scene has none.</summary>
    public static void GlobalFlash(float duration, Color? color = null, FloatCurve? curve = null, Sprite? sprite = null)
    {
        // Search the scene first: an authored flash that nobody asked for yet must not get a twin.
        if (!IsCreated(true))
        {
            RegisterTemplate();
            Instantiate(TEMPLATE_NAME);
        }
        var flash = Instance;
        if (flash == null) return;
        flash.Flash(duration, color ?? Color.White, curve ?? FloatCurve.Linear(0f, 1f, 1f, 0f), sprite, 0f);
    }

    public static void StaticFlash(float duration, Color? color = null, FloatCurve? curve = null, Sprite? sprite = null)
    {
        Debug.LogWarning("[Flash] FlashEffect.StaticFlash method is deprecated, call FlashEffect.GlobalFlash instead");
        GlobalFlash(duration, color, curve, sprite);
    }

    /// <summary>Flashes; every missing argument takes the authored default.</summary>
    public void Flash(float? duration = null, Color? color = null, FloatCurve? curve = null, Sprite? sprite = null, float? delay = null) =>
        StartFlashRoutine(duration ?? m_Duration, color ?? m_Color, curve ?? m_AlphaAnimationCurve, sprite ?? m_Sprite, delay ?? m_Delay);

    public void SimpleFlash() => Flash();

    public void StartFlashRoutine(float duration, Color color, FloatCurve? curve, Sprite? sprite, float delay)
    {
        StopFlashRoutine();
        m_FlashRoutine = StartRoutine(FlashRoutine(duration, color, curve, sprite, delay));
    }

    /// <summary>Stops the running flash; the canvas and image stay as they are.</summary>
    public void StopFlashRoutine()
    {
        if (m_FlashRoutine != null) StopRoutine(m_FlashRoutine);
        m_FlashRoutine = null;
    }

    private IEnumerator FlashRoutine(float duration, Color color, FloatCurve? curve, Sprite? sprite, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (m_Canvas != null) m_Canvas.Enabled = true;
        var c = curve ?? CURVE_DEFAULT;
        if (m_Image != null)
        {
            m_Image.Color = color;
            m_Image.Sprite = sprite;
        }
        float clock = 0f;
        // A flash without length has no time to divide: it goes straight to its end state.
        while (duration > 0f && clock <= duration)
        {
            SetAlpha(c.Evaluate(clock / duration));
            clock += Time.DeltaTime;
            yield return null;
        }
        SetAlpha(c.Evaluate(1f));
        if (m_Canvas != null) m_Canvas.Enabled = false;
        m_FlashRoutine = null;
    }

    private void SetAlpha(float a)
    {
        if (m_Image == null) return;
        var col = m_Image.Color;
        col.a = a;
        m_Image.Color = col;
    }
}
