using System.Globalization;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace Ashgrove.Shop;

/// <summary>
/// The buy button of a currency tab: its price label (red while the balance is short) and an
/// inactive look once every skin of the category is unlocked. It stays clickable while the player
/// lacks currency; the purchase is then refused with the banner.
/// </summary>
public abstract class BaseBuyButton : Behaviour
{
    [Authored] protected Color m_DefaultColor = new(1f, 1f, 1f, 1f);
    [Authored] protected Color m_NoCoinsColor = new(1f, 0f, 0f, 1f);
    [Authored] protected SceneObject? m_InteractableVisual;
    [Authored] protected SceneObject? m_UninteractableButton;
    [Authored] protected Label? m_PriceText;
    [Authored] protected Button? m_Button;
    protected BaseShopCurrencyTab? MBaseShopCurrencyTab;

    public Button? Button => m_Button;
    public Label? PriceText => m_PriceText;
    public Color DefaultColor { get => m_DefaultColor; set => m_DefaultColor = value; }
    public Color NoCoinsColor { get => m_NoCoinsColor; set => m_NoCoinsColor = value; }

    /// <summary>Sets the authored references (a button made in code); call before the shop starts.</summary>
    public void Configure(Button button, Label priceText, SceneObject interactable, SceneObject uninteractable)
    {
        m_Button = button;
        m_PriceText = priceText;
        m_InteractableVisual = interactable;
        m_UninteractableButton = uninteractable;
    }

    public virtual void Initialize(BaseShopCurrencyTab tab)
    {
        MBaseShopCurrencyTab = tab;
        CheckAvailableButton();
    }

    public virtual void CheckAvailableButton()
    {
        if (MBaseShopCurrencyTab == null) return;
        int locked = SkinManager.Instance?.GetLockedSkins(MBaseShopCurrencyTab.UnlockMethod).Count ?? 0;
        ShowInteractableVisual(locked > 0);
        if (locked > 0) ChangePriceAspect(MBaseShopCurrencyTab.GetSkinPrice());
    }

    public void ChangeButtonAspect(bool interactable) => ShowInteractableVisual(interactable);

    public void ShowInteractableVisual(bool show)
    {
        m_InteractableVisual?.SetActive(show);
        m_UninteractableButton?.SetActive(!show);
    }

    public void ChangePriceAspect(int price)
    {
        if (m_PriceText == null || MBaseShopCurrencyTab == null) return;
        m_PriceText.Color = MBaseShopCurrencyTab.GetCurrencyAmount() < price ? m_NoCoinsColor : m_DefaultColor;
        m_PriceText.Text = MBaseShopCurrencyTab.GetSpriteAssetPrefix() + price.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The coin buy button: refreshed when it starts and whenever a skin is unlocked.</summary>
public class SoftCurrencyBuyButton : BaseBuyButton
{
    private SkinManager? m_Skins;

    public override void Initialize(BaseShopCurrencyTab tab)
    {
        base.Initialize(tab);
        if (m_Skins != null) return;
        m_Skins = SkinManager.Instance;
        if (m_Skins != null) m_Skins.OnSkinUnlocked += SkinManager_OnSkinUnlocked;
    }

    protected override void OnDestroyed()
    {
        if (m_Skins.IsAlive()) m_Skins!.OnSkinUnlocked -= SkinManager_OnSkinUnlocked;
    }

    public void SkinManager_OnSkinUnlocked(int id) => CheckAvailableButton();

    /// <summary>For a host that announces balance changes.</summary>
    public void BaseDataManager_OnCoinsChanged() => CheckAvailableButton();
}

/// <summary>The look of a rewarded-video button: claimable while a video is ready, a loading spinner otherwise.</summary>
public class AdsButton : Behaviour
{
    [Authored] private SceneObject? m_ClaimAds;
    [Authored] private SceneObject? m_NoClaimAds;
    [Authored] private RewardedAdButton? m_RewardedAdButton;
    [Authored] private TweenPlayer? m_Loading;
    private Action<bool>? m_OnStatus;

    /// <summary>Sets the authored references (a button made in code); call before the component is created.</summary>
    public void Configure(RewardedAdButton button, SceneObject claim, SceneObject noClaim, TweenPlayer? loading)
    {
        m_RewardedAdButton = button;
        m_ClaimAds = claim;
        m_NoClaimAds = noClaim;
        m_Loading = loading;
    }

    protected override void OnCreated()
    {
        m_OnStatus = ChangeButtonAspect;
        if (m_RewardedAdButton != null) m_RewardedAdButton.OnRewardedAdStatusChanged.AddListener(m_OnStatus);
    }

    protected override void OnDestroyed()
    {
        if (m_RewardedAdButton.IsAlive() && m_OnStatus != null) m_RewardedAdButton!.OnRewardedAdStatusChanged.RemoveListener(m_OnStatus);
    }

    public void ChangeButtonAspect(bool available) => EnableClaimAdsButton(available);

    public void EnableClaimAdsButton(bool enable)
    {
        m_ClaimAds?.SetActive(enable);
        m_NoClaimAds?.SetActive(!enable);
        if (Transform.Parent is not { } parent || !parent.SceneObject.ActiveInHierarchy || m_Loading == null) return;
        if (enable) m_Loading.Stop();
        else m_Loading.Play();
    }
}

/// <summary>A dot that tells the player some category on its list can be afforded now.</summary>
public class ShopNotifyDot : Behaviour
{
    [Authored] private SceneObject? m_NotifyDotObject;
    [Authored] private List<SkinUnlockMethod> m_SkinUnlockMethodsToCheck = new();
    [Authored] private List<BaseShopCurrencyTab> m_BaseCurrencyTabsToCheck = new();

    public SceneObject? NotifyDotObject { get => m_NotifyDotObject; set => m_NotifyDotObject = value; }
    public List<BaseShopCurrencyTab> BaseCurrencyTabsToCheck => m_BaseCurrencyTabsToCheck;

    protected override void OnFirstFrame() => CheckEnable();

    public void CheckEnable() => m_NotifyDotObject?.SetActive(CheckCanUnlockSkin());

    public bool CanShow()
    {
        CheckEnable();
        return CheckCanUnlockSkin();
    }

    public bool CheckCanUnlockSkin()
    {
        var skins = SkinManager.Instance;
        if (skins == null) return false;
        foreach (var tab in m_BaseCurrencyTabsToCheck)
        {
            if (tab == null || skins.GetLockedSkins(tab.UnlockMethod).Count == 0) continue;
            if (tab.GetCurrencyAmount() >= tab.GetSkinPrice()) return true;
        }
        return false;
    }

    /// <summary>For a host that announces balance changes.</summary>
    public void BaseDataManager_OnCoinsChanged() => CheckEnable();

    public void FindCurrencyTabsToCheck() { }
}
