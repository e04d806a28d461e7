namespace Ashgrove.MobileToolkit.GDPR;

/// <summary>Shrinks a button to 0.92 while it is held and gives the soft haptic pulse when it goes down, as every button of the game does.</summary>
public sealed class PressScale : Behaviour
{
    public const float PRESSED_SCALE = 0.92f;

    [Authored] public Button? m_Button;

    private bool m_Shown;

    protected override void OnFrame()
    {
        bool pressed = m_Button != null && m_Button.IsPressed && m_Button.IsInteractable();
        if (pressed == m_Shown) return;
        m_Shown = pressed;
        if (pressed) Ashgrove.Haptics.HapticsManager.Haptics(Ashgrove.Haptics.HapticKind.SoftImpact);
        float s = pressed ? PRESSED_SCALE : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
