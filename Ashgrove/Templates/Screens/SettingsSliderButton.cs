using Ashgrove.TweeningHelpers;

namespace Ashgrove.Templates.Core;

/// <summary>
/// An animated on/off switch beside a UI button. The authored layout is the switched-on look
/// (status image left, knob right); off swaps the two. A click toggles the value and raises
/// <see cref="OnValueChanged"/>; the button stays non-interactable while an animated change runs.
/// </summary>
public class SettingsSliderButton : Behaviour
{
    [Authored] private Image? m_StatusImage;
    [Authored] private Image? m_CircleImage;
    [Authored] private Image? m_BackgroundImage;
    [Authored] private Shadow? m_BackgroundShadow;
    [Authored] private Sprite? m_OnSprite;
    [Authored] private Sprite? m_OffSprite;
    [Authored] private Color m_OnColor = Color.White;
    [Authored] private Color m_OffColor = Color.White;
    [Authored] private Color m_OnShadowColor = Color.White;
    [Authored] private Color m_OffShadowColor = Color.White;
    [Authored] private float m_FadeDuration = 0.3f;

    private Vector3 m_LeftPosition;
    private Vector3 m_RightPosition;

    /// <summary>Raised after a click has toggled the value, with the new value.</summary>
    public event Action<bool>? OnValueChanged;

    private bool m_On = true;
    private Button? m_Button;

    public bool Value => m_On;

    public Button? Button => m_Button;

    public float FadeDuration { get => m_FadeDuration; set => m_FadeDuration = value; }

    /// <summary>Sets the parts and looks of a switch made in code, in its switched-on layout.</summary>
    public void Configure(Image status, Image circle, Image background, Shadow? backgroundShadow,
        Sprite? onSprite, Sprite? offSprite, Color onColor, Color offColor, Color onShadowColor, Color offShadowColor)
    {
        m_StatusImage = status;
        m_CircleImage = circle;
        m_BackgroundImage = background;
        m_BackgroundShadow = backgroundShadow;
        m_OnSprite = onSprite;
        m_OffSprite = offSprite;
        m_OnColor = onColor;
        m_OffColor = offColor;
        m_OnShadowColor = onShadowColor;
        m_OffShadowColor = offShadowColor;
        CapturePositions();
    }

    protected override void OnCreated()
    {
        m_Button = GetComponent<Button>();
        m_Button?.OnClick.AddListener(Toggle);
        CapturePositions();
    }

    // The authored layout is the switched-on look: status image left, knob right.
    private void CapturePositions()
    {
        if (m_StatusImage != null) m_LeftPosition = m_StatusImage.Transform.LocalPosition;
        if (m_CircleImage != null) m_RightPosition = m_CircleImage.Transform.LocalPosition;
    }

    private void Toggle()
    {
        SetValue(!m_On, false);
        OnValueChanged?.Invoke(m_On);
    }

    /// <summary>Shows a value, at once or animated over the fade duration; raises nothing.</summary>
    public void SetValue(bool value, bool instant)
    {
        if (m_Button != null) m_Button.Interactable = instant;
        m_On = value;
        if (m_StatusImage != null) m_StatusImage.Sprite = value ? m_OnSprite : m_OffSprite;
        var background = value ? m_OnColor : m_OffColor;
        var shadow = value ? m_OnShadowColor : m_OffShadowColor;
        var knob = value ? m_RightPosition : m_LeftPosition;
        var status = value ? m_LeftPosition : m_RightPosition;
        Tweens.Kill(this);
        if (instant)
        {
            if (m_BackgroundImage != null) m_BackgroundImage.Color = background;
            if (m_BackgroundShadow != null) m_BackgroundShadow.EffectColor = shadow;
            if (m_CircleImage != null) m_CircleImage.Transform.LocalPosition = knob;
            if (m_StatusImage != null) m_StatusImage.Transform.LocalPosition = status;
            return;
        }
        m_BackgroundImage?.TweenColor(background, m_FadeDuration).SetId(this);
        m_BackgroundShadow?.DOColor(shadow, m_FadeDuration).SetId(this);
        m_CircleImage?.Transform.TweenLocalPosition(knob, m_FadeDuration).SetId(this);
        if (m_StatusImage != null)
            m_StatusImage.Transform.TweenLocalPosition(status, m_FadeDuration).SetId(this).OnComplete(MakeInteractable);
        else MakeInteractable();
    }

    private void MakeInteractable()
    {
        if (m_Button.IsAlive()) m_Button!.Interactable = true;
    }
}
