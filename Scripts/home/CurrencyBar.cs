/*
 * Shows the soft and hard balances and keeps them current while the bar is on screen. Showing it
 * writes both balances at once and then subscribes to the currency manager; each earned or spent
 * event makes the matching text count to the new balance. Hiding or destroying the bar ends the
 * subscription.
 */
using System.Collections;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>The currency bar: soft and hard balances, counting to every change.</summary>
public class CanvasCurrency : BaseCanvas
{
    public const float COUNT_DURATION = 0.5f;

    [Authored] internal CountingText? m_SoftCurrencyText;
    [Authored] internal CountingText? m_HardCurrencyText;
    /// <summary>
    /// The manager actually subscribed to, kept so the handlers are removed from that same object
    /// even if CurrencyManager.Instance has changed since.
    /// </summary>
    private CurrencyManager? m_Subscribed;

    protected override IEnumerator _Show()
    {
        SetCurrencyUI();
        Subscribe();
        yield break;
    }

    protected override IEnumerator _Hide()
    {
        Unsubscribe();
        yield break;
    }

    /// <summary>
    /// Covers a bar destroyed while still shown, when _Hide has not run.
    /// </summary>
    protected override void OnDestroyed() => Unsubscribe();

    /// <summary>
    /// Sets both texts without counting. A negative balance is shown as 0.
    /// </summary>
    public void SetCurrencyUI()
    {
        var currency = CurrencyManager.Instance;
        if (currency == null) return;
        m_SoftCurrencyText?.SetValue(Math.Max(0, currency.SoftCurrency));
        m_HardCurrencyText?.SetValue(Math.Max(0, currency.HardCurrency));
    }

    private void Subscribe()
    {
        // Dropping any earlier subscription first keeps a repeated show from attaching the
        // handlers twice.
        Unsubscribe();
        m_Subscribed = CurrencyManager.Instance;
        if (m_Subscribed == null) return;
        m_Subscribed.OnCurrencyEarned += CurrencyManager_OnCurrencyEarned;
        m_Subscribed.OnCurrencySpent += CurrencyManager_OnCurrencySpent;
    }

    private void Unsubscribe()
    {
        // The manager may have been destroyed before the bar, so its events are touched only while
        // it is alive; the reference is cleared either way.
        if (m_Subscribed.IsAlive())
        {
            m_Subscribed!.OnCurrencyEarned -= CurrencyManager_OnCurrencyEarned;
            m_Subscribed.OnCurrencySpent -= CurrencyManager_OnCurrencySpent;
        }
        m_Subscribed = null;
    }

    /// <summary>
    /// The amount is ignored and the balance read again, so the manager must update its balance
    /// before raising the event. Earning 20 on top of 100 counts to 120 because the manager then
    /// holds 120, not because 20 is added here.
    /// </summary>
    public void CurrencyManager_OnCurrencyEarned(CurrencyType currencyType, double value, Vector3? position = null) => UpdateFor(currencyType);

    public void CurrencyManager_OnCurrencySpent(CurrencyType currencyType, double value) => UpdateFor(currencyType);

    private void UpdateFor(CurrencyType currencyType)
    {
        switch (currencyType)
        {
            case CurrencyType.Soft: UpdateSoftCurrency(); break;
            case CurrencyType.Hard: UpdateHardCurrency(); break;
            // A further currency type needs a case here and a text of its own, or its first event
            // throws.
            default: throw new ArgumentOutOfRangeException(nameof(currencyType), currencyType, null);
        }
    }

    public void UpdateSoftCurrency()
    {
        if (CurrencyManager.Instance is { } c && m_SoftCurrencyText != null) UpdateText(c.SoftCurrency, m_SoftCurrencyText);
    }

    public void UpdateHardCurrency()
    {
        if (CurrencyManager.Instance is { } c && m_HardCurrencyText != null) UpdateText(c.HardCurrency, m_HardCurrencyText);
    }

    public void UpdateText(double newValue, CountingText textHolder) => textHolder.CountTo(Math.Max(0, newValue), COUNT_DURATION);
}

public static partial class HomeBuilder
{
    /// <summary>
    /// Places both pills at the same height, soft on the left and hard on the right, and hands
    /// their counting texts to the bar.
    /// </summary>
    private static CanvasCurrency BuildCurrency(Transform parent)
    {
        var bar = Screen<CanvasCurrency>(parent, "CurrencyCanvas", ORDER_CURRENCY, out var root);
        bar.m_SoftCurrencyText = Pill(root, "SoftCurrency", new Vector2(-230f, 870f), Color.White, ThemeBuilder.Coin());
        bar.m_HardCurrencyText = Pill(root, "HardCurrency", new Vector2(130f, 870f), GameTheme.Danger, TabArt.Gem());
        return bar;
    }

    private static CountingText Pill(Transform root, string name, Vector2 position, Color colour, Sprite icon) => ThemeBuilder.CurrencyPill(root, name, position, colour, icon);
}
