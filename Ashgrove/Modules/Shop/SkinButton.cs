/*
 * Shows one skin in a shop tab and passes its clicks on to that tab. Initialize binds the button
 * to its tab and skin id. A click goes to the tab's SkinButtonClicked, and SelectedButton or
 * Select then turns the choice into a look and, for an unlocked skin, into an equip. UpdateVisual
 * reloads both state flags from BaseData, while the other methods change the cached flags
 * directly. The look changes all go through ActiveVisual.
 */
using System.Globalization;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.Templates.Core;

namespace Ashgrove.Shop;

/// <summary>
/// One skin of a shop tab: locked, unlocked or selected looks, the skin's preview sprite when it is
/// unlocked. Selecting an unlocked skin equips it; a locked one is only previewed.
/// </summary>
public class SkinButton : Behaviour
{
    /// <summary>
    /// The skin id is appended as plain digits, so id 7 logs "Skin_equipped_id_7".
    /// </summary>
    public const string EQUIPPED_EVENT = "Skin_equipped_id_";

    [Authored] private SceneObject? m_LockedObject;
    [Authored] private SceneObject? m_UnlockedObject;
    [Authored] private SceneObject? m_SelectedObject;
    [Authored] private SceneObject? m_LockText;
    [Authored] private Image? m_VisualSkin;
    [Authored] private Button? m_Button;
    private BaseShopTab? m_BaseTab;
    private bool m_IsUnlocked;
    private bool m_IsSelected;
    private int m_SkinId;

    public bool IsUnlocked => m_IsUnlocked;
    public bool IsSelected => m_IsSelected;
    public int SkinId => m_SkinId;
    public Button? Button => m_Button;

    /// <summary>Sets the authored references (a button made in code); call before the shop starts.</summary>
    public void Configure(Button button, SceneObject locked, SceneObject unlocked, SceneObject selected, SceneObject lockText, Image visualSkin)
    {
        m_Button = button;
        m_LockedObject = locked;
        m_UnlockedObject = unlocked;
        m_SelectedObject = selected;
        m_LockText = lockText;
        m_VisualSkin = visualSkin;
    }

    /// <summary>
    /// Each call adds a click listener and OnDestroyed removes it, so call this once per button,
    /// after Configure has supplied the button.
    /// </summary>
    public virtual void Initialize(BaseShopTab tab, int skinId)
    {
        m_BaseTab = tab;
        m_SkinId = skinId;
        m_Button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroyed() => m_Button?.OnClick.RemoveListener(OnClick);

    /// <summary>
    /// Looked up on each use rather than cached; null when there is no manager or it returns no
    /// skin for the id.
    /// </summary>
    private BaseSkin? Skin => SkinManager.Instance?.GetSkin(m_SkinId);

    /// <summary>Refreshes the looks from the live record.</summary>
    public virtual void UpdateVisual()
    {
        // Without a data record the button falls back to locked and unselected.
        var data = BaseData.Instance;
        m_IsUnlocked = data != null && data.UnlockedSkins.Contains(m_SkinId);
        m_IsSelected = data != null && data.CurrentSkinId == m_SkinId;
        if (m_VisualSkin != null) m_VisualSkin.Sprite = Skin?.PreviewSprite;
        ActiveVisual(m_IsUnlocked, m_IsSelected);
    }

    public virtual void OnClick() => m_BaseTab?.SkinButtonClicked(this);

    /// <summary>
    /// Takes the clicked button rather than a flag, so the same call can be made on each button of
    /// a group: the match selects itself and the others drop their selection.
    /// </summary>
    public void SelectedButton(SkinButton clicked)
    {
        if (clicked == this)
        {
            Select();
            return;
        }
        m_IsSelected = false;
        ActiveVisual(m_IsUnlocked, false);
    }

    public void Select()
    {
        m_IsSelected = true;
        ActiveVisual(m_IsUnlocked, true);
        // A locked skin stops here: it keeps the selected look but is not equipped, announced or
        // logged.
        if (!m_IsUnlocked) return;
        Skin?.Equip();
        // Raised after Equip, so handlers run once the equip call has returned.
        SkinManager.Instance?.RaiseSkinChanged(m_SkinId);
        AGAnalytics.LogEvent(EQUIPPED_EVENT + m_SkinId.ToString(CultureInfo.InvariantCulture));
        HapticsManager.Haptics(HapticKind.LightImpact);
    }

    public void Unselect()
    {
        m_IsSelected = false;
        ActiveVisual(m_IsUnlocked, false);
    }

    /// <summary>
    /// The three frames exclude each other and selection wins, while the sprite and lock text
    /// follow the unlocked flag alone. A locked, selected skin thus shows the selected frame with
    /// the lock text and no sprite. This stores the unlocked flag but not the selected one, which
    /// callers set themselves.
    /// </summary>
    public void ActiveVisual(bool unlocked, bool selected)
    {
        m_IsUnlocked = unlocked;
        m_UnlockedObject?.SetActive(unlocked && !selected);
        m_LockedObject?.SetActive(!unlocked && !selected);
        m_SelectedObject?.SetActive(selected);
        m_VisualSkin?.SceneObject.SetActive(unlocked);
        m_LockText?.SetActive(!unlocked);
    }

    /// <summary>The roulette stopped here: the skin is unlocked.</summary>
    public void RandomUnlockPicked()
    {
        // Set before Unlock so that code run by that call already reads this button as unlocked.
        // The looks are not refreshed here.
        m_IsUnlocked = true;
        Skin?.Unlock();
    }
}
