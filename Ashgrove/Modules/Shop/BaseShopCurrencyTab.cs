using System.Collections;
using System.Globalization;
using Ashgrove.Controls;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace Ashgrove.Shop;

/// <summary>
/// A tab whose skins are bought with a currency. A purchase does not let the player choose: with
/// several locked skins a short roulette runs over them, slowing down, and unlocks the one it stops
/// on. The price depends only on how many of the category's skins are unlocked. A rewarded video
/// earns a fixed amount of the currency.
/// </summary>
public abstract class BaseShopCurrencyTab : BaseShopTab
{
    public const string CONTROL_LOCK_ID = "ShopLock";
    public const string UNLOCKED_EVENT = "Skin_unlocked_id_";
    public const string EVERY_SKIN_UNLOCKED = "Every skin unlocked!";
    public const string NOT_ENOUGH_CURRENCY = "Not enough currency";

    [Authored] protected int[] m_SkinPrices = Array.Empty<int>();
    [Authored] protected int m_CurrencyRewardValue = 1000;
    [Authored] protected BaseBuyButton? m_BaseBuyButton;
    [Authored] protected RewardedAdButton? m_RewardedAdButton;
    [Authored] protected Label? m_RewardedAdText;
    [Authored] protected float m_UnlockRandomDuration = 3f;
    [Authored] protected float m_UnlockRandomDefaultOffset = 0.01f;
    [Authored] protected FloatCurve m_UnlockRandomOffsetCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);

    private Action<bool>? m_OnRewardedAdCompleted;
    private bool m_WaitingForReward;
    private Button? m_BoundRewardedButton;
    private Button? m_BoundBuyButton;
    private Routine? m_Roulette;

    public int[] SkinPrices { get => m_SkinPrices; set => m_SkinPrices = value ?? Array.Empty<int>(); }
    public int CurrencyRewardValue { get => m_CurrencyRewardValue; set => m_CurrencyRewardValue = value; }
    public BaseBuyButton? BuyButton { get => m_BaseBuyButton; set => m_BaseBuyButton = value; }
    public RewardedAdButton? RewardedAdButton { get => m_RewardedAdButton; set => m_RewardedAdButton = value; }
    public Label? RewardedAdText { get => m_RewardedAdText; set => m_RewardedAdText = value; }
    public float UnlockRandomDuration { get => m_UnlockRandomDuration; set => m_UnlockRandomDuration = value; }
    public float UnlockRandomDefaultOffset { get => m_UnlockRandomDefaultOffset; set => m_UnlockRandomDefaultOffset = value; }
    public FloatCurve UnlockRandomOffsetCurve { get => m_UnlockRandomOffsetCurve; set => m_UnlockRandomOffsetCurve = value; }

    /// <summary>Whether a roulette is running.</summary>
    public bool IsRolling => m_Roulette != null;

    public override void Initialize(CanvasShop canvasShop)
    {
        base.Initialize(canvasShop);
        m_OnRewardedAdCompleted = RewardedAdButton_OnRewardedAdCompleted;
        m_BoundRewardedButton = m_RewardedAdButton;
        m_BoundRewardedButton?.OnClick.AddListener(RewardedAdButton_OnClick);
        if (m_BaseBuyButton != null)
        {
            m_BaseBuyButton.Initialize(this);
            m_BoundBuyButton = m_BaseBuyButton.Button;
            m_BoundBuyButton?.OnClick.AddListener(BaseBuyButton_OnClick);
        }
        if (m_RewardedAdText != null) m_RewardedAdText.Text = GetSpriteAssetPrefix() + m_CurrencyRewardValue.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        m_BoundRewardedButton?.OnClick.RemoveListener(RewardedAdButton_OnClick);
        m_BoundBuyButton?.OnClick.RemoveListener(BaseBuyButton_OnClick);
        StopWaitingForReward();
        // A roulette stopped by the tab's destruction gives the input back.
        if (m_Roulette != null) ControlManager.Instance.ReleaseLock(CONTROL_LOCK_ID);
    }

    // ---- rewarded video

    /// <summary>
    /// The video button was clicked (the button itself starts the video). However many clicks come
    /// before the video closes, one handler waits for it, so one video pays once.
    /// </summary>
    public void RewardedAdButton_OnClick()
    {
        if (m_WaitingForReward || m_RewardedAdButton == null || m_OnRewardedAdCompleted == null) return;
        m_WaitingForReward = true;
        m_RewardedAdButton.OnRewardedAdCompleted.AddListener(m_OnRewardedAdCompleted);
    }

    public virtual void RewardedAdButton_OnRewardedAdCompleted(bool rewarded)
    {
        StopWaitingForReward();
        if (rewarded) EarnCurrency();
    }

    private void StopWaitingForReward()
    {
        if (!m_WaitingForReward) return;
        m_WaitingForReward = false;
        if (m_RewardedAdButton.IsAlive() && m_OnRewardedAdCompleted != null) m_RewardedAdButton!.OnRewardedAdCompleted.RemoveListener(m_OnRewardedAdCompleted);
    }

    // ---- currency

    public abstract void EarnCurrency();

    public abstract int GetCurrencyAmount();

    public abstract void SpendCurrency(int price);

    public abstract string GetSpriteAssetPrefix();

    // ---- prices

    /// <summary>The price of the next purchase: the entry for the number of the category's skins already unlocked.</summary>
    public int GetSkinPrice()
    {
        var skins = SkinManager.Instance;
        if (skins == null) return GetSkinPriceByUnlockedSkinCount(0);
        int k = System.Math.Abs(skins.GetLockedSkins(m_UnlockMethod).Count - skins.GetSkins(m_UnlockMethod).Count);
        return GetSkinPriceByUnlockedSkinCount(k);
    }

    public int GetSkinPriceByUnlockedSkinCount(int count)
    {
        if (count < 0 || count >= m_SkinPrices.Length)
            throw new InvalidOperationException($"[Shop] The tab \"{Name}\" has no price for {count} unlocked skins ({m_SkinPrices.Length} prices authored).");
        return m_SkinPrices[count];
    }

    // ---- buying

    public virtual void BaseBuyButton_OnClick() => BuySkin();

    public virtual void BuySkin()
    {
        if (m_Roulette != null) return;
        var candidates = ComputeLockedSkin(m_SkinButtons);
        if (candidates.Count == 0)
        {
            Banner(EVERY_SKIN_UNLOCKED);
            return;
        }
        int price = GetSkinPrice();
        if (GetCurrencyAmount() < price)
        {
            Banner(NOT_ENOUGH_CURRENCY);
            return;
        }
        SpendCurrency(price);
        HapticsManager.Haptics(HapticKind.LightImpact);
        if (candidates.Count == 1) UnlockSkin(candidates[0]);
        else m_Roulette = StartRoutine(CO_UnlockRandomSkin(candidates));
    }

    /// <summary>The buttons, in order, of the tab's category whose skin is still locked.</summary>
    public virtual List<SkinButton> ComputeLockedSkin(IEnumerable<SkinButton> buttons)
    {
        var result = new List<SkinButton>();
        foreach (var button in buttons)
        {
            var skin = SkinManager.Instance?.GetSkin(button.SkinId);
            if (skin != null && skin.UnlockMethod == m_UnlockMethod && !button.IsUnlocked) result.Add(button);
        }
        return result;
    }

    /// <summary>The positions of every candidate but <paramref name="current"/>, shuffled.</summary>
    public virtual List<int> CreateRandomIndexList(List<SkinButton> candidates, SkinButton current)
    {
        var pool = new List<int>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i] != current) pool.Add(i);
        pool.Shuffle();
        return pool;
    }

    /// <summary>The roulette: the highlight jumps between the candidates at growing gaps, and the last one highlighted is unlocked.</summary>
    public virtual IEnumerator CO_UnlockRandomSkin(List<SkinButton> candidates)
    {
        ControlManager.Instance.AddLock(CONTROL_LOCK_ID);
        var current = candidates[0];
        var pool = CreateRandomIndexList(candidates, current);
        float elapsed = 0f, lastSwitch = 0f, gap = m_UnlockRandomDefaultOffset;
        while (true)
        {
            if (elapsed >= m_UnlockRandomDuration)
            {
                m_Roulette = null;
                UnlockSkin(current);
                ControlManager.Instance.ReleaseLock(CONTROL_LOCK_ID);
                yield break;
            }
            float next = lastSwitch + gap;
            if (elapsed > next)
            {
                if (pool.Count == 0) pool = CreateRandomIndexList(candidates, current);
                int r = RandomSource.Range(0, pool.Count);
                int p = pool[r];
                pool.RemoveAt(r);
                current = candidates[p];
                SkinButtonClicked(current);
                lastSwitch = next;
                gap += m_UnlockRandomOffsetCurve.Evaluate(elapsed / m_UnlockRandomDuration);
            }
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    public virtual void UnlockSkin(SkinButton button)
    {
        HapticsManager.Haptics(HapticKind.LightImpact);
        button.RandomUnlockPicked();
        SkinButtonClicked(button);
        if (WidgetManager.Instance is { FlashWidget: not null } widgets) widgets.Flash();
        AGAnalytics.LogEvent(UNLOCKED_EVENT + button.SkinId.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The tab bought with the record's coins.</summary>
public class SoftShopCurrencyTab : BaseShopCurrencyTab
{
    /// <summary>The coin sprite before an amount.</summary>
    public const string COIN_PREFIX = "<sprite name=\"Coins\"> ";

    public override void EarnCurrency()
    {
        var position = m_RewardedAdButton != null ? m_RewardedAdButton.Transform.Position : (Vector3?)null;
        BaseDataManager.Instance?.WinCoins(m_CurrencyRewardValue, position);
    }

    public override int GetCurrencyAmount() => BaseData.Instance?.Coins ?? 0;

    public override void SpendCurrency(int price) => BaseDataManager.Instance?.SpendCoins(price);

    public override string GetSpriteAssetPrefix() => COIN_PREFIX;
}
