using System.Collections;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;

namespace Ashgrove.Shop;

/// <summary>
/// The skin shop screen: one tab per skin category, a preview shown in a raw image, and a close
/// button that asks for the menu. Every showing starts on the first tab.
/// </summary>
public class CanvasShop : BaseCanvas
{
    [Authored] private RawImage? m_RawImage;
    [Authored] private Button? m_CloseButton;
    [Authored] private List<BaseShopCurrencyTab> m_BaseCurrencyTabs = new();
    private BaseShopTab[] m_BaseTabs = Array.Empty<BaseShopTab>();
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();

    public BaseShopTab[] BaseTabs => m_BaseTabs;
    public RawImage? RawImage { get => m_RawImage; set => m_RawImage = value; }
    public Button? CloseButton { get => m_CloseButton; set => m_CloseButton = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_CloseButton?.OnClick.AddListener(Close);
        m_BaseTabs = ShopHierarchy.ActiveInChildren<BaseShopTab>(this);
        m_Tweeners = ShopHierarchy.ActiveInChildren<TweenPlayer>(this);
    }

    protected override void OnFirstFrame()
    {
        foreach (var tab in m_BaseTabs) tab.Initialize(this);
    }

    protected override void OnDestroyed() => m_CloseButton?.OnClick.RemoveListener(Close);

    protected override IEnumerator _Show()
    {
        if (m_BaseTabs.Length > 0) ChangeTab(m_BaseTabs[0]);
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    /// <summary>Shows the given tab and hides every other.</summary>
    public void ChangeTab(BaseShopTab tab)
    {
        foreach (var t in m_BaseTabs) t.ShowVisuals(t == tab);
    }

    public virtual void Close() => BaseGameManager.Instance?.InMenu();

    /// <summary>Shakes the preview image's scale (the argument is not used).</summary>
    public virtual void BumpFeedbackVisualization(int value)
    {
        if (m_RawImage == null) return;
        var t = m_RawImage.Transform;
        t.LocalScale = Vector3.One;
        Tweens.Kill(t);
        t.TweenShakeScale(1f, Vector3.One * 0.05f, 10, 90f, true);
    }
}
