using Ashgrove.Controls;
using Ashgrove.Core.Singletons;

namespace Ashgrove.Widgets;

/// <summary>A UI graphic that draws nothing, so that an invisible rectangle receives pointer events.</summary>
public class NonDrawingGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void SetMaterialDirty() { }

    public override void SetVerticesDirty() { }
}

/// <summary>
/// A tutorial hand that appears under the finger, follows it and fades out on release. It is a
/// receiver of the input hub; any finger moves it and any release hides it.
/// </summary>
public class FollowingHandUI : SceneSingleton<FollowingHandUI>, IControllable
{
    /// <summary>The shapes of the fades.</summary>
    public enum Ease { Linear, OutQuad, OutBack }

    [Authored] private bool m_AutoActive = true;
    [Authored] private bool m_CanBeUsedOnUI;
    [Authored] private bool m_FreezeXPosition;
    [Authored] private bool m_FreezeYPosition;
    [Authored] private bool m_SelfUpdate;
    [Authored] private float m_SizeFadeInDuration = 0.2f;
    [Authored] private Ease m_SizeFadeInEasing = Ease.OutBack;
    [Authored] private float m_SizeFadeOutDuration = 0.2f;
    [Authored] private Ease m_SizeFadeOutEasing = Ease.Linear;
    [Authored] private float m_AlphaFadeInDuration = 0.2f;
    [Authored] private float m_AlphaFadeOutDuration = 0.2f;
    [Authored] private Transform? m_HandParentTransform;
    [Authored] private Image? m_HandImage;
    private float m_FixedXPosition;
    private float m_FixedYPosition;

    // The running fade: scale and alpha animate from their start to their end values.
    private bool m_Fading;
    private float m_FadeTime;
    private Vector3 m_ScaleFrom, m_ScaleTo;
    private float m_AlphaFrom, m_AlphaTo;
    private float m_ScaleDuration, m_AlphaDuration;
    private Ease m_ScaleEase;

    public bool AutoActive { get => m_AutoActive; set => m_AutoActive = value; }
    public bool CanBeUsedOnUI { get => m_CanBeUsedOnUI; set => m_CanBeUsedOnUI = value; }
    public bool FreezeXPosition { get => m_FreezeXPosition; set => m_FreezeXPosition = value; }
    public bool FreezeYPosition { get => m_FreezeYPosition; set => m_FreezeYPosition = value; }
    public bool SelfUpdate { get => m_SelfUpdate; set => m_SelfUpdate = value; }
    public Transform? HandParentTransform { get => m_HandParentTransform; set => m_HandParentTransform = value; }
    public Image? HandImage { get => m_HandImage; set => m_HandImage = value; }

    /// <summary>A toggle of the debug cheat menu: registers the scene's hand with the hub, or unregisters it.</summary>
    [Ashgrove.Cheats.ToggleCheat("Active Following Hand", false)]
    private static void ActiveFollowingHand(bool active)
    {
        var hand = Instance;
        if (hand == null) return;
        if (active) hand.AddControllable(); else hand.RemoveControllable();
    }

    protected override void OnFirstFrame()
    {
        if (m_AutoActive) AddControllable();
    }

    protected override void OnDestroyed() => RemoveControllable();

    protected override void OnFrame()
    {
        if (m_SelfUpdate) ControlManager.Instance.ManualUpdate();
        if (m_Fading) StepFade(Time.DeltaTime);
    }

    private void AddControllable() => ControlManager.Instance.AddControllable(this);

    private void RemoveControllable() => ControlManager.Instance.RemoveControllable(this);

    private void StopFades()
    {
        m_Fading = false;
        CancelInvoke();
    }

    private void FadeIn(Vector2 position)
    {
        StopFades();
        Enable();
        if (m_FreezeXPosition) m_FixedXPosition = position.x;
        if (m_FreezeYPosition) m_FixedYPosition = position.y;
        if (m_HandImage == null) return;
        StartFade(Vector3.Zero, Vector3.One, m_SizeFadeInDuration, m_SizeFadeInEasing, 0f, 1f, m_AlphaFadeInDuration);
    }

    private void FadeOut()
    {
        StopFades();
        if (m_HandImage != null)
        {
            var c = m_HandImage.Color;
            StartFade(m_HandImage.Transform.LocalScale, Vector3.Zero, m_SizeFadeOutDuration, m_SizeFadeOutEasing, c.a, 0f, m_AlphaFadeOutDuration);
        }
        Invoke(nameof(Disable), MathF.Max(m_AlphaFadeOutDuration, m_SizeFadeOutDuration));
    }

    private void StartFade(Vector3 scaleFrom, Vector3 scaleTo, float scaleDuration, Ease ease, float alphaFrom, float alphaTo, float alphaDuration)
    {
        m_ScaleFrom = scaleFrom; m_ScaleTo = scaleTo; m_ScaleDuration = scaleDuration; m_ScaleEase = ease;
        m_AlphaFrom = alphaFrom; m_AlphaTo = alphaTo; m_AlphaDuration = alphaDuration;
        m_FadeTime = 0f;
        m_Fading = true;
        StepFade(0f);
    }

    private void StepFade(float dt)
    {
        if (m_HandImage == null) { m_Fading = false; return; }
        m_FadeTime += dt;
        float ts = m_ScaleDuration > 0f ? Mathf.Clamp01(m_FadeTime / m_ScaleDuration) : 1f;
        float ta = m_AlphaDuration > 0f ? Mathf.Clamp01(m_FadeTime / m_AlphaDuration) : 1f;
        float k = Evaluate(m_ScaleEase, ts);
        m_HandImage.Transform.LocalScale = m_ScaleFrom + (m_ScaleTo - m_ScaleFrom) * k;
        var c = m_HandImage.Color;
        c.a = Mathf.Lerp(m_AlphaFrom, m_AlphaTo, ta);
        m_HandImage.Color = c;
        if (ts >= 1f && ta >= 1f) m_Fading = false;
    }

    private static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };

    private void Enable()
    {
        if (m_HandImage != null) m_HandImage.Enabled = true;
    }

    private void Disable()
    {
        if (m_HandImage != null) m_HandImage.Enabled = false;
    }

    private void Move(Vector2 pos)
    {
        if (m_FreezeXPosition) pos.x = m_FixedXPosition;
        if (m_FreezeYPosition) pos.y = m_FixedYPosition;
        if (m_HandParentTransform != null) m_HandParentTransform.Position = new Vector3(pos.x, pos.y, 0f);
    }

    public void ResetInputs() { }

    public void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        if (!ControlManager.IsPointerOverUIObject(position) || m_CanBeUsedOnUI)
        {
            FadeIn(position);
            Move(position);
        }
    }

    public void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp) => Move(position);

    public void NotifyInputHeld(int inputId, Vector2 position, float timeStamp) => Move(position);

    public void NotifyInputReleased(int inputId, Vector2 position, float timeStamp) => FadeOut();

    public void NotifyAttitudeChanged(Quaternion orientation, float timeStamp) { }
}
