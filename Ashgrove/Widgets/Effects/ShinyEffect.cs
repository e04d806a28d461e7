using System.Collections;

namespace Ashgrove.Widgets;

/// <summary>
/// Sweeps a shine sprite across its UI element in a loop and raises <see cref="OnFinished"/> once
/// per sweep (at <c>m_EndEventTrigger</c> of it).
/// <para>
/// Life: each enabling builds the shine (the "Effect" child, made once and reused afterwards) and
/// starts sweeping; disabling kills the sweep and leaves the shine where it stopped.
/// </para>
/// </summary>
public class ShinyEffect : Behaviour
{
    private const string EFFECT_NAME = "Effect";

    private Action? m_OnFinished;

    [Authored] private float m_Duration = 1f;
    [Authored] private FloatCurve m_Curve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] private float m_Delay;
    [Authored] private Sprite? m_ShinySprite;
    [Authored] private Color m_SpriteColor = Color.White;
    [Authored] private float m_SpriteAlpha = 1f;
    [Authored] private float m_SpriteRotation;
    [Authored] private float m_EndEventTrigger = 1f;
    private Routine? m_Routine;
    private SceneObject? m_EffectObject;
    private float m_SpanX;
    private bool m_HasTriggered;
    private string? m_Id;
    private string? m_IdName;
    private Action? m_Sweep;

    public event Action OnFinished
    {
        add => Events.Add(ref m_OnFinished, value);
        remove => Events.Remove(ref m_OnFinished, value);
    }

    public float Duration { get => m_Duration; set => m_Duration = value; }
    public FloatCurve Curve { get => m_Curve; set => m_Curve = value; }
    public float Delay { get => m_Delay; set => m_Delay = value; }
    public Sprite? ShinySprite { get => m_ShinySprite; set => m_ShinySprite = value; }
    public Color SpriteColor { get => m_SpriteColor; set => m_SpriteColor = value; }
    public float SpriteAlpha { get => m_SpriteAlpha; set => m_SpriteAlpha = value; }
    public float SpriteRotation { get => m_SpriteRotation; set => m_SpriteRotation = value; }
    public float EndEventTrigger { get => m_EndEventTrigger; set => m_EndEventTrigger = value; }

    public SceneObject? EffectObject => m_EffectObject;
    public float SpanX => m_SpanX;

    protected override void OnEnabled()
    {
        CreateEffect();
        UpdateShiny();
    }

    protected override void OnDisabled()
    {
        Tweens.Kill(GetID());
        if (m_Routine != null) StopRoutine(m_Routine);
        m_Routine = null;
    }

    /// <summary>The tween identifier: the object's name and its instance number.</summary>
    public string GetID()
    {
        var name = SceneObject.Name;
        if (m_Id == null || !ReferenceEquals(m_IdName, name))
        {
            m_IdName = name;
            m_Id = name + SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return m_Id;
    }

    public void CreateEffect()
    {
        // A second enabling reuses the shine built by the first, so no stale shine is left behind.
        if (!m_EffectObject.IsAlive())
        {
            m_EffectObject = SceneObject.CreateWith<RectTransform>(EFFECT_NAME);
            m_EffectObject.Layer = SceneObject.Layer;
            m_EffectObject.Transform.SetParent(Transform, false);
            var image = m_EffectObject.AddComponent<Image>();
            image.RaycastTarget = false;
        }
        var rt = (RectTransform)m_EffectObject!.Transform;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalRotation = Quaternion.Euler(0f, 0f, m_SpriteRotation);
        var shine = m_EffectObject.GetComponent<Image>()!;
        shine.Sprite = m_ShinySprite;
        var c = m_SpriteColor;
        c.a = m_SpriteAlpha;
        shine.Color = c;

        var own = (RectTransform)Transform;
        float H = own.Height, W = own.Width;
        float aspect = m_ShinySprite != null ? (float)m_ShinySprite.Texture.Width / m_ShinySprite.Texture.Height : 1f;
        rt.SizeDelta = new Vector2(aspect * H, H);
        rt.LocalScale = Vector3.One;
        m_SpanX = aspect * H + W;
    }

    public void UpdateShiny()
    {
        m_HasTriggered = false;
        var t = m_EffectObject!.Transform;
        t.LocalPosition = new Vector3(-m_SpanX / 2f, 0f, 0f);
        t.TweenLocalPosition(new Vector3(m_SpanX / 2f, 0f, 0f), m_Duration)
            .SetEase(m_Curve)
            .SetDelay(m_Delay)
            .SetId(GetID())
            .OnComplete(m_Sweep ??= UpdateShiny);
        m_Routine = StartRoutine(_UpdateShiny());
    }

    private IEnumerator _UpdateShiny()
    {
        yield return new WaitForSeconds(m_Delay);
        yield return new WaitForSeconds(m_Duration * m_EndEventTrigger);
        if (!m_HasTriggered)
        {
            m_HasTriggered = true;
            m_OnFinished?.Invoke();
        }
    }
}

/// <summary>A star that pops from nothing to full size each time its shine ends a sweep.</summary>
public class ShinyStar : Behaviour
{
    [Authored] private ShinyEffect? m_ShinyEffect;
    [Authored] private float m_ScaleDuration = 0.5f;
    [Authored] private FloatCurve m_ScaleCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);

    public ShinyEffect? ShinyEffect { get => m_ShinyEffect; set => m_ShinyEffect = value; }
    public float ScaleDuration { get => m_ScaleDuration; set => m_ScaleDuration = value; }
    public FloatCurve ScaleCurve { get => m_ScaleCurve; set => m_ScaleCurve = value; }

    protected override void OnCreated()
    {
        if (m_ShinyEffect != null) m_ShinyEffect.OnFinished += ShinyEffect_OnFinished;
    }

    protected override void OnDestroyed()
    {
        if (m_ShinyEffect.IsAlive()) m_ShinyEffect!.OnFinished -= ShinyEffect_OnFinished;
    }

    private void ShinyEffect_OnFinished()
    {
        if (!SceneObject.IsAlive()) return;
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(Vector3.One, m_ScaleDuration).SetEase(m_ScaleCurve);
    }
}

/// <summary>Sprites the widgets draw in code, white so that a colour tints them. Made once per size.</summary>
public static class WidgetSprites
{
    private static readonly Dictionary<int, Sprite> s_Shines = new();
    private static readonly Dictionary<int, Sprite> s_Stars = new();

    static WidgetSprites()
    {
        EngineRuntime.Resetting += s_Shines.Clear;
        EngineRuntime.Resetting += s_Stars.Clear;
    }

    /// <summary>A five-pointed star, point up, with smoothed edges.</summary>
    public static Sprite Star(int size = 96)
    {
        if (s_Stars.TryGetValue(size, out var cached)) return cached;
        size = System.Math.Max(4, size);
        Span<Vector2> corners = stackalloc Vector2[10];
        float outer = size * 0.48f, inner = outer * 0.42f, c = size * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = (i & 1) == 0 ? outer : inner;
            corners[i] = new Vector2(c + radius * MathF.Cos(angle), c + radius * MathF.Sin(angle));
        }
        var tex = new Texture2D(size, size) { Name = "star" + size, WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        const int SAMPLES = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < SAMPLES; sy++)
                    for (int sx = 0; sx < SAMPLES; sx++)
                        if (Inside(corners, x + (sx + 0.5f) / SAMPLES, y + (sy + 0.5f) / SAMPLES)) hits++;
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(hits * 255 / (SAMPLES * SAMPLES)));
            }
        tex.Apply();
        var sprite = Sprite.Create(tex, tex.Name);
        s_Stars[size] = sprite;
        return sprite;
    }

    // Even-odd crossing test.
    private static bool Inside(ReadOnlySpan<Vector2> polygon, float px, float py)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.y > py) != (b.y > py) && px < (b.x - a.x) * (py - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// A soft diagonal band, brightest along a slanted centre line and fading to clear on both sides,
    /// half as wide as it is high: the shine swept across cards.
    /// </summary>
    public static Sprite DiagonalShine(int height = 128)
    {
        if (s_Shines.TryGetValue(height, out var cached)) return cached;
        int w = System.Math.Max(2, height / 2), h = System.Math.Max(2, height);
        var tex = new Texture2D(w, h) { Name = "shine" + h, WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                // The centre line runs from a quarter across at the bottom to three quarters at the top.
                float d = MathF.Abs(u - (0.25f + 0.5f * v)) / 0.25f;
                float a = Mathf.Clamp01(1f - d);
                a = a * a * (3f - 2f * a);
                pixels[y * w + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        tex.Apply();
        var sprite = Sprite.Create(tex, tex.Name);
        s_Shines[height] = sprite;
        return sprite;
    }
}
