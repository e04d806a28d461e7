/*
 * Shows a hand image at the finger during a touch, and supplies the invisible pointer target that
 * the joysticks put on their zones. FollowingHandUI registers with ControlManager, which then
 * reports presses, moves, holds and releases to it. A press starts the fade-in and places the
 * hand's parent, moves and holds go straight to Move, and a release starts the fade-out and
 * schedules the hiding of the image. Both fades first clear what an earlier one left running, so
 * quick taps do not fight over the same image.
 */
using Ashgrove.Controls;
using Ashgrove.Core.Singletons;

namespace Ashgrove.Widgets;

/// <summary>A UI graphic that draws nothing, so that an invisible rectangle receives pointer events.</summary>
public class NonDrawingGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>
    /// The mesh is empty whatever the material or layout, so requests to rebuild it are dropped
    /// here and in SetVerticesDirty.
    /// </summary>
    public override void SetMaterialDirty() { }

    public override void SetVerticesDirty() { }
}

/// <summary>
/// A tutorial hand that appears under the finger, follows it and fades out on release. It is a
/// receiver of the input hub; any finger moves it and any release hides it. Its fades are tweens of
/// the hand image's scale and alpha with any of the tween eases.
/// </summary>
public class FollowingHandUI : SceneSingleton<FollowingHandUI>, IControllable
{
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
    /// <summary>
    /// Written by FadeIn at a press while the axis is frozen, then put in place of the finger's
    /// coordinate by Move for the rest of the gesture.
    /// </summary>
    private float m_FixedXPosition;
    private float m_FixedYPosition;

    public bool AutoActive { get => m_AutoActive; set => m_AutoActive = value; }
    public bool CanBeUsedOnUI { get => m_CanBeUsedOnUI; set => m_CanBeUsedOnUI = value; }
    public bool FreezeXPosition { get => m_FreezeXPosition; set => m_FreezeXPosition = value; }
    public bool FreezeYPosition { get => m_FreezeYPosition; set => m_FreezeYPosition = value; }
    public bool SelfUpdate { get => m_SelfUpdate; set => m_SelfUpdate = value; }
    public float SizeFadeInDuration { get => m_SizeFadeInDuration; set => m_SizeFadeInDuration = value; }
    public Ease SizeFadeInEasing { get => m_SizeFadeInEasing; set => m_SizeFadeInEasing = value; }
    public float SizeFadeOutDuration { get => m_SizeFadeOutDuration; set => m_SizeFadeOutDuration = value; }
    public Ease SizeFadeOutEasing { get => m_SizeFadeOutEasing; set => m_SizeFadeOutEasing = value; }
    public float AlphaFadeInDuration { get => m_AlphaFadeInDuration; set => m_AlphaFadeInDuration = value; }
    public float AlphaFadeOutDuration { get => m_AlphaFadeOutDuration; set => m_AlphaFadeOutDuration = value; }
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
    }

    private void AddControllable() => ControlManager.Instance.AddControllable(this);

    private void RemoveControllable() => ControlManager.Instance.RemoveControllable(this);

    /// <summary>Every tween on the hand image or its transform, whoever started it, and every pending delayed call.</summary>
    private void StopFades()
    {
        if (m_HandImage != null)
        {
            // The alpha tween targets the image and the scale tween targets its transform, so both
            // have to be killed.
            Tweens.Kill(m_HandImage);
            Tweens.Kill(m_HandImage.Transform);
        }
        // Drops the Disable call of an earlier release. With fades of 0.2 s, a press 0.1 s after a
        // release would otherwise lose its hand 0.1 s later.
        CancelInvoke();
    }

    private void FadeIn(Vector2 position)
    {
        StopFades();
        Enable();
        if (m_FreezeXPosition) m_FixedXPosition = position.x;
        if (m_FreezeYPosition) m_FixedYPosition = position.y;
        // The frozen coordinates are stored before this exit because Move shifts the parent even
        // when there is no image.
        if (m_HandImage == null) return;
        // Scale and alpha restart from zero, so a press that interrupts a fade-out still plays the
        // whole fade-in.
        m_HandImage.Transform.LocalScale = Vector3.Zero;
        m_HandImage.Transform.TweenScale(Vector3.One, m_SizeFadeInDuration).SetEase(m_SizeFadeInEasing);
        m_HandImage.Color = m_HandImage.Color.SetA(0f);
        m_HandImage.TweenFade(1f, m_AlphaFadeInDuration);
    }

    private void FadeOut()
    {
        StopFades();
        if (m_HandImage != null)
        {
            m_HandImage.Transform.TweenScale(Vector3.Zero, m_SizeFadeOutDuration).SetEase(m_SizeFadeOutEasing);
            m_HandImage.TweenFade(0f, m_AlphaFadeOutDuration);
        }
        // The image is switched off only when the longer fade is over: with an alpha fade of 0.2 s
        // and a size fade of 0.5 s, that is after 0.5 s.
        Invoke(nameof(Disable), MathF.Max(m_AlphaFadeOutDuration, m_SizeFadeOutDuration));
    }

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
        // The vector is passed by value, so replacing a coordinate here leaves the caller's
        // position as it was.
        if (m_FreezeXPosition) pos.x = m_FixedXPosition;
        if (m_FreezeYPosition) pos.y = m_FixedYPosition;
        if (m_HandParentTransform != null) m_HandParentTransform.Position = new Vector3(pos.x, pos.y, 0f);
    }

    public void ResetInputs() { }

    public void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        // Only presses are tested against the UI. After a refused press, moves still shift the
        // parent, but nothing enables the image, as only FadeIn does that.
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
