using System.Collections;
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Widgets;

/// <summary>
/// Fits a UI container, stretched over its canvas, into the screen's safe area, and lifts its
/// bottom edge above the ad banner while one shows, with an optional band under it and an
/// optional camera whose viewport moves up with it. The banner is checked again every 5 s.
/// Sizes are measured in screen pixels and written in canvas units (pixels over the canvas scale).
/// </summary>
public class SafeZoneUIContainer : Behaviour
{
    public const float MIN_BANNER_SIZE = 145f;
    public const float CHECK_INTERVAL = 5f;

    [Authored] private bool m_AutoInit = true;
    [Authored] private Camera? m_Camera;
    [Authored] private bool m_HasBottomBackground;
    [Authored] private Color m_BackgroundColor = Color.White;

    private RectTransform? m_BottomBackground;
    private bool m_BannerOffsetEnabled;
    private bool m_Initialized;
    private float m_LatestBannerSize;
    private bool m_Subscribed;
    // The screen and canvas scale the offsets were written for: pixels become other canvas units when either changes.
    private Vector2 m_AppliedScreen;
    private float m_AppliedScale;

    public bool AutoInit { get => m_AutoInit; set => m_AutoInit = value; }
    public Camera? Camera { get => m_Camera; set => m_Camera = value; }
    public bool HasBottomBackground { get => m_HasBottomBackground; set => m_HasBottomBackground = value; }
    public Color BackgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    public RectTransform? BottomBackground => m_BottomBackground;
    public bool BannerOffsetEnabled => m_BannerOffsetEnabled;
    public bool Initialized => m_Initialized;
    public float LatestBannerSize => m_LatestBannerSize;

    /// <summary>Screen height minus the top edge of the safe area, in pixels.</summary>
    public static float SafeOffsetTop => Screen.Height - Screen.SafeArea.YMax;

    /// <summary>The bottom edge of the safe area, in pixels.</summary>
    public static float SafeOffsetBottom => Screen.SafeArea.YMin;

    /// <summary>The banner height reserved, in pixels: at least <see cref="MIN_BANNER_SIZE"/>.</summary>
    public static float BannerSize => MathF.Max(MIN_BANNER_SIZE, AdManager.BannerYMax);

    private RectTransform Rect => (RectTransform)Transform;

    // Pixels to the canvas units of this container's rectangle.
    private float ToCanvas(float pixels)
    {
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        return pixels / (scale > 0f ? scale : 1f);
    }

    protected override void OnFirstFrame()
    {
        if (m_AutoInit) Initialize();
    }

    // A window given another shape changes the screen and the canvas scale: the same pixels are then other canvas units.
    protected override void OnLateFrame()
    {
        if (!m_Initialized || (m_AppliedScreen == new Vector2(Screen.Width, Screen.Height) && m_AppliedScale == CanvasScale())) return;
        var rt = Rect;
        rt.OffsetMax = new Vector2(rt.OffsetMax.x, -ToCanvas(SafeOffsetTop));
        // The same lift in pixels (a new banner height waits for the check as before), written in the new units.
        if (m_BannerOffsetEnabled) ApplyLift(m_LatestBannerSize);
        else RemoveLift();
    }

    private float CanvasScale() => GetComponentInParent<Canvas>() is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;

    private void Applied()
    {
        m_AppliedScreen = new Vector2(Screen.Width, Screen.Height);
        m_AppliedScale = CanvasScale();
    }

    protected override void OnDestroyed()
    {
        if (m_Subscribed) AdManager.OnAdStatusChanged -= AdManager_onAdStatusChanged;
        m_Subscribed = false;
    }

    public void Initialize()
    {
        if (m_Initialized) return;
        var rt = Rect;
        rt.OffsetMin = new Vector2(rt.OffsetMin.x, ToCanvas(SafeOffsetBottom));
        rt.OffsetMax = new Vector2(rt.OffsetMax.x, -ToCanvas(SafeOffsetTop));
        AdManager.OnAdStatusChanged += AdManager_onAdStatusChanged;
        m_Subscribed = true;
        if (m_HasBottomBackground) m_BottomBackground = CreateBackgroundObject("BottomBackground", ToCanvas(SafeOffsetBottom), 0f, false);
        StartRoutine(_CheckBannerIntegrity());
        if (AdManager.IsCreated() && AdManager.IsBannerVisible) AdManager_onAdStatusChanged(AdType.Banner, AdStatus.Show);
        Applied();
        m_Initialized = true;
    }

    public void AdManager_onAdStatusChanged(AdType adType, AdStatus adStatus)
    {
        if (adType != AdType.Banner || !this.IsAlive()) return;
        if (adStatus == AdStatus.Show) ApplyLift();
        else if (adStatus == AdStatus.Hide) RemoveLift();
    }

    private void ApplyLift() => ApplyLift(BannerSize);

    private void ApplyLift(float lift)
    {
        m_LatestBannerSize = lift;
        m_BannerOffsetEnabled = true;
        float bottom = ToCanvas(lift + SafeOffsetBottom);
        if (m_BottomBackground != null)
        {
            m_BottomBackground.SceneObject.SetActive(true);
            m_BottomBackground.SizeDelta = new Vector2(m_BottomBackground.SizeDelta.x, bottom);
        }
        var rt = Rect;
        rt.OffsetMin = new Vector2(rt.OffsetMin.x, bottom);
        if (m_Camera != null)
        {
            var r = m_Camera.Rect;
            // The viewport is a fraction of the screen: the lift in pixels over the screen height.
            r.Y = (lift + SafeOffsetBottom) / Screen.Height;
            m_Camera.Rect = r;
        }
        Applied();
    }

    private void RemoveLift()
    {
        m_BannerOffsetEnabled = false;
        var rt = Rect;
        rt.OffsetMin = new Vector2(rt.OffsetMin.x, ToCanvas(SafeOffsetBottom));
        if (m_BottomBackground != null) m_BottomBackground.SceneObject.SetActive(false);
        if (m_Camera != null)
        {
            var r = m_Camera.Rect;
            r.Y = 0f;
            m_Camera.Rect = r;
        }
        Applied();
    }

    /// <summary>Every 5 s: repairs a missed banner change, or a banner height that moved by more than a pixel.</summary>
    private IEnumerator _CheckBannerIntegrity()
    {
        var wait = new WaitForSeconds(CHECK_INTERVAL);
        while (true)
        {
            yield return wait;
            bool visible = AdManager.IsBannerVisible;
            if (visible && (!m_BannerOffsetEnabled || MathF.Abs(BannerSize - m_LatestBannerSize) > 1f)) ApplyLift();
            else if (!visible && m_BannerOffsetEnabled) RemoveLift();
        }
    }

    /// <summary>A band of the background colour along an edge of the container's parent, drawn after its siblings.</summary>
    public RectTransform CreateBackgroundObject(string name, float sizeY, float yAnchorPos, bool defaultVisibility)
    {
        var parent = Transform.Parent ?? Transform;
        var rt = UIFactory.CreateElement(name, parent, Vector2.Zero);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = m_BackgroundColor;
        image.RaycastTarget = false;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalRotation = Quaternion.Identity;
        rt.SetAsLastSibling();
        rt.AnchorMin = new Vector2(0f, yAnchorPos);
        rt.AnchorMax = new Vector2(1f, yAnchorPos);
        rt.Pivot = new Vector2(0.5f, yAnchorPos);
        rt.LocalScale = Vector3.One;
        rt.OffsetMin = new Vector2(0f, rt.OffsetMin.y);
        rt.OffsetMax = new Vector2(0f, rt.OffsetMax.y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, sizeY);
        rt.SceneObject.SetActive(defaultVisibility);
        return rt;
    }
}
