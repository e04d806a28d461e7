using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace Ashgrove.Shop;

/// <summary>
/// One tab of the shop: the skins of one category as buttons (button i shows skin "category + i"),
/// its tab button with an on and an off look, and the category's preview.
/// </summary>
public abstract class BaseShopTab : Behaviour
{
    [Authored] protected SkinUnlockMethod m_UnlockMethod;
    [Authored] protected SceneObject? m_VisualOff;
    [Authored] protected SceneObject? m_VisualOn;
    [Authored] protected SceneObject? m_Content;
    [Authored] protected Button? m_TabButton;
    [Authored] protected List<bool> m_SkinsData = new();
    [Authored] protected List<BaseSkin> m_SkinDataAssets = new();
    protected CanvasShop? m_CanvasShop;
    protected SkinButton[] m_SkinButtons = Array.Empty<SkinButton>();
    protected BaseSkinPreview? m_SkinPreview;

    public SkinUnlockMethod UnlockMethod => m_UnlockMethod;
    public IReadOnlyList<bool> SkinsData => m_SkinsData;
    public IReadOnlyList<BaseSkin> SkinDataAssets => m_SkinDataAssets;
    public IReadOnlyList<SkinButton> SkinButtons => m_SkinButtons;
    public BaseSkinPreview? SkinPreview => m_SkinPreview;
    public CanvasShop? CanvasShop => m_CanvasShop;
    public SceneObject? Content => m_Content;

    /// <summary>Sets the authored references (a tab made in code); call before the shop starts.</summary>
    public void Configure(SkinUnlockMethod method, SceneObject? visualOff, SceneObject? visualOn, SceneObject content, Button? tabButton)
    {
        m_UnlockMethod = method;
        m_VisualOff = visualOff;
        m_VisualOn = visualOn;
        m_Content = content;
        m_TabButton = tabButton;
    }

    public virtual void Initialize(CanvasShop canvasShop)
    {
        m_CanvasShop = canvasShop;
        m_SkinButtons = GetAllSkinButtons();
        for (int i = 0; i < m_SkinButtons.Length; i++) m_SkinButtons[i].Initialize(this, (int)m_UnlockMethod + i);
        m_TabButton?.OnClick.AddListener(TabButton_OnClick);
        m_SkinPreview = SkinPreviewManager.Instance?.GetPreview(m_UnlockMethod);
    }

    protected override void OnDestroyed() => m_TabButton?.OnClick.RemoveListener(TabButton_OnClick);

    public virtual void ShowVisuals(bool show)
    {
        m_VisualOn?.SetActive(show);
        m_VisualOff?.SetActive(!show);
        m_Content?.SetActive(show);
        if (!show) return;
        m_SkinPreview?.Show();
        foreach (var button in m_SkinButtons) button.UpdateVisual();
    }

    public virtual SkinButton[] GetAllSkinButtons()
        => m_Content == null ? Array.Empty<SkinButton>() : ShopHierarchy.ActiveInChildren<SkinButton>(m_Content.Transform);

    public virtual void TabButton_OnClick() => m_CanvasShop?.ChangeTab(this);

    public virtual void SkinButtonClicked(SkinButton clicked)
    {
        foreach (var button in m_SkinButtons) button.SelectedButton(clicked);
        if (m_SkinPreview != null && SkinManager.Instance?.GetSkin(clicked.SkinId) is { } skin) m_SkinPreview.UpdateVisual(skin);
    }

    /// <summary>The banner, when the scene has one.</summary>
    protected static void Banner(string text)
    {
        if (CanvasBannerMessage.Instance is { } banner) banner.ShowMessage(text);
        else Debug.Log("[Shop] " + text);
    }
}

/// <summary>The tab of the chest-room category.</summary>
public class ChestRoomShopTab : BaseShopTab { }

/// <summary>A tab of a category that is not sold yet: it opens its own content and says so.</summary>
public class ComingSoonTab : BaseShopTab
{
    public const string COMING_SOON_MESSAGE = "Coming Soon!";

    public override void TabButton_OnClick()
    {
        base.TabButton_OnClick();
        Banner(COMING_SOON_MESSAGE);
    }
}
