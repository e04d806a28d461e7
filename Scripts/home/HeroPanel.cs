/*
 * Drives the hero part of the skill-tree screen: browsing and selecting heroes, their damage and
 * health figures, the displayed model and the skin slots. The shared state is UISkillTreeManager's
 * CurrentHeroDisplay, the hero being looked at, as opposed to Data's CurrentHero, the one chosen
 * for use. HeroSelectionUI moves the first and asks the manager to set the second, while
 * HeroStatsUI takes the displayed hero's record and asset from the same manager.
 * HeroDisplayerManager holds a single model, which the chapter rewards also replace and remove.
 */
using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>Hero browsing and selection: the arrows, the select button and the "selected" marker.</summary>
public class HeroSelectionUI : Behaviour
{
    [Authored] internal SceneObject? m_SelectButton;
    [Authored] internal SceneObject? m_SelectedButton;
    [Authored] internal SceneObject[] m_ArrowsSelection = Array.Empty<SceneObject>();
    [Authored] internal BaseUINotification? m_NewHeroNotification;
    [Authored] internal BaseUINotification? m_SelectHeroNotification;

    public void Initialize()
    {
        UpdateHeroSelectedText();
        UpdateArrowSelectionVisual();
        m_NewHeroNotification?.UpdateVisualContainer();
    }

    /// <summary>
    /// Exactly one state applies: the marker when the displayed hero is the chosen one, otherwise
    /// the select button. Missing data or a missing manager counts as not selected.
    /// </summary>
    public void UpdateHeroSelectedText()
    {
        bool selected = Data.Instance is { } data && UISkillTreeManager.Instance is { } m && data.CurrentHero == m.CurrentHeroDisplay;
        m_SelectedButton?.SetActive(selected);
        m_SelectButton?.SetActive(!selected);
    }

    public void UpdateArrowSelectionVisual()
    {
        // Arrows need at least two unlocked heroes; a missing manager counts as none.
        bool several = (HeroManager.Instance?.GetHeroesUnlocked().Count ?? 0) > 1;
        foreach (var arrow in m_ArrowsSelection) arrow.SetActive(several);
    }

    /// <summary>
    /// Browses by <paramref name="i"/> over the saved heroes, wrapping forward; going below the first
    /// lands on the last unlocked one. A locked hero is not shown: the display stays where it was.
    /// </summary>
    public void ShowNextCharacter(int i)
    {
        AudioManager.Play(AudioEvents.SliderSettings);
        var manager = UISkillTreeManager.Instance;
        var data = Data.Instance;
        // An empty hero list has to stop here, since the remainder below would divide by zero.
        if (manager == null || data == null || data.HeroData.Count == 0) return;
        int unlocked = 0;
        foreach (var hero in data.HeroData)
            if (hero.Unlocked) unlocked++;
        int old = manager.CurrentHeroDisplay;
        // The remainder keeps the sign of its left side in C#, so stepping back from 0 gives -1
        // and the next line catches it. With 5 heroes and the first 3 unlocked, that lands on 2.
        // Stepping forward from 2 gives 3, which is locked, so the display returns to 2; with all
        // 5 unlocked, 4 steps on to 0.
        int next = (old + i) % data.HeroData.Count;
        // The count serves as an index here, which names the last unlocked hero as long as the
        // unlocked ones fill the front of the list.
        if (next < 0) next = unlocked - 1;
        manager.CurrentHeroDisplay = next;
        m_SelectHeroNotification?.UpdateVisualContainer();
        // Reaching the last unlocked hero counts as having seen the new one, so the new-hero mark
        // goes out.
        if (next == unlocked - 1)
        {
            data.HasNewHero = false;
            m_NewHeroNotification?.UpdateVisualContainer();
        }
        // With no hero unlocked next is -1, so the range is checked before the list is read.
        if (next >= 0 && data.HeroData[next].Unlocked)
        {
            manager.InitializeUISKillTree();
            HapticUtils.TriggerButtonPressHaptic();
            AnalyticsManager.Instance?.SendChangeCharacter(next);
        }
        else
        {
            manager.CurrentHeroDisplay = old;
            // Refreshed a second time because the displayed index has just been put back.
            m_SelectHeroNotification?.UpdateVisualContainer();
        }
    }

    public void SelectCharacter()
    {
        AudioManager.Play(AudioEvents.OpenBottomMenu);
        HapticUtils.TriggerButtonPressHaptic();
        var manager = UISkillTreeManager.Instance;
        var data = Data.Instance;
        if (manager == null || data == null) return;
        manager.SetCurrentHeroSelected(manager.CurrentHeroDisplay);
        // Runs after the selection, because it compares the chosen hero with the displayed one.
        UpdateHeroSelectedText();
        if (data.NewHeroId == manager.CurrentHeroDisplay)
        {
            // No list index is -1, so this stands for no new hero waiting to be selected.
            data.NewHeroId = -1;
            m_SelectHeroNotification?.UpdateVisualContainer();
        }
    }
}

/// <summary>The displayed hero's main weapon damage and maximum health, and its weapon card button.</summary>
public class HeroStatsUI : Behaviour
{
    public const float COUNT_DURATION = 1f;

    [Authored] internal CountingText? m_MainDamageText;
    [Authored] internal CountingText? m_MaxHealthText;
    [Authored] internal Image? m_MainWeaponIcon;
    [Authored] internal CanvasCardInfo? m_CardInfoCanvas;
    [Authored] internal HeroData? m_CurrentHeroData;
    [Authored] internal HeroDataAsset? m_CurrentHeroDataAsset;

    /// <summary>
    /// Caches the displayed hero and sets the figures at once. It must run again whenever the
    /// displayed hero changes, because UpdateHeroStats keeps working on the cached pair.
    /// </summary>
    public void Initialize()
    {
        var manager = UISkillTreeManager.Instance;
        m_CurrentHeroData = manager?.DisplayedRecord;
        m_CurrentHeroDataAsset = manager?.DisplayedHero;
        if (m_CurrentHeroData == null || m_CurrentHeroDataAsset == null) return;
        if (m_MainWeaponIcon != null && m_CurrentHeroDataAsset.HeroCard is { } card) m_MainWeaponIcon.Sprite = card.UpgradeSprite ?? HomeArt.CardIcon(card);
        var (damage, health) = Values();
        m_MainDamageText?.SetValue(damage);
        m_MaxHealthText?.SetValue(health);
    }

    /// <summary>The weapon card's base stat plus the bought weapon-damage nodes, and the base life plus the bought health nodes.</summary>
    internal (float damage, float health) Values()
    {
        // Worked out from the hero's record on each call, so newly bought nodes count. A card with
        // base 10 and 5 from damage nodes gives 15; a hero without a card starts from 0. Both
        // cached fields must be set, which the callers check first.
        var stats = HeroStatUtils.GetStatsUnlocked(m_CurrentHeroDataAsset!, m_CurrentHeroData!);
        float damage = (m_CurrentHeroDataAsset!.HeroCard?.BaseStat ?? 0f) + HeroStatUtils.GetStatIncreaseValue(stats, TreeStatType.MAIN_WEAPON_DAMAGE);
        float health = m_CurrentHeroDataAsset.BaseLifePoint + HeroStatUtils.GetStatIncreaseValue(stats, TreeStatType.MAXHEALTH);
        return (damage, health);
    }

    /// <summary>
    /// Counts to the new figures instead of jumping, for changes to the hero already on display.
    /// </summary>
    public void UpdateHeroStats()
    {
        if (m_CurrentHeroData == null || m_CurrentHeroDataAsset == null) return;
        var (damage, health) = Values();
        m_MainDamageText?.CountTo(damage, COUNT_DURATION);
        m_MaxHealthText?.CountTo(health, COUNT_DURATION);
    }

    /// <summary>The weapon icon: the card detail of the displayed hero's weapon card.</summary>
    public void ShowCardInfo()
    {
        var card = UISkillTreeManager.Instance?.DisplayedHero?.HeroCard;
        if (card == null) return;
        var canvas = m_CardInfoCanvas ?? HomeInterfaceManager.Instance?.CardInfoCanvas;
        // The card is handed over before the state change, so the detail screen has its content
        // when it opens.
        canvas?.SetUpCard(card);
        HomeGameManager.Instance?.ChangeState(HomeState.CARD_INFO);
    }
}

/// <summary>The hero model shown on the skill-tree screen and by the chapter rewards.</summary>
public class HeroDisplayerManager : SceneSingleton<HeroDisplayerManager>
{
    [Authored] internal SceneObject? m_CurrentCharacterRecording;
    [Authored] internal Transform? m_CharacterRecording;

    public SceneObject? CurrentModel => m_CurrentCharacterRecording;

    public void DisplayCharacterRecording()
    {
        // An index outside the hero list leaves the display as it is.
        if (HeroManager.Instance is { } heroes && heroes.DisplayHeroIndex >= 0 && heroes.DisplayHeroIndex < heroes.Heroes.Count)
            DisplayCharacter(heroes.Heroes[heroes.DisplayHeroIndex]);
    }

    /// <summary>
    /// Replaces the reference without destroying the model it held, so call
    /// RemoveCharacterRecording first. A hero without a recording visual gets a model from HomeArt
    /// instead.
    /// </summary>
    public void DisplayCharacter(HeroDataAsset hero)
    {
        if (m_CharacterRecording == null) return;
        m_CurrentCharacterRecording = hero.RecordingVisual != null
            ? SceneObject.Instantiate(hero.RecordingVisual, m_CharacterRecording)
            : HomeArt.HeroModel(hero, m_CharacterRecording);
    }

    public void RemoveCharacterRecording()
    {
        // The model may already be gone, so it is checked before being destroyed; clearing the
        // reference makes a second call do nothing.
        if (m_CurrentCharacterRecording.IsAlive()) Destroy(m_CurrentCharacterRecording);
        m_CurrentCharacterRecording = null;
    }
}

/// <summary>The skin slots of the skill-tree screen; nothing drives them.</summary>
public class SkinSelectionController : Behaviour
{
    [Authored] internal List<SelectionSkin> m_SelectionSkins = new();

    public void Initialize() { }

    public void SelectSkin(int index) { }

    public void TryUnlockSkin(int index) { }
}

/// <summary>One skin slot: its index, state and price; one object per state.</summary>
public class SelectionSkin : Behaviour
{
    [Authored] internal int m_Index;
    [Authored] internal SelectionSkinState m_State = SelectionSkinState.LOCKED;
    /// <summary>
    /// Indexed by the numeric value of SelectionSkinState, so the objects must be in the enum's
    /// order.
    /// </summary>
    [Authored] internal SceneObject[] m_SkinTransform = Array.Empty<SceneObject>();
    [Authored] internal float m_Price;

    public void Initialize(SelectionSkinState state, float price)
    {
        m_State = state;
        m_Price = price;
        UpdateVisual();
    }

    public void SetCurrentState(SelectionSkinState state)
    {
        m_State = state;
        UpdateVisual();
    }

    private void UpdateVisual()
    {
        // Activates the object whose index equals the state and hides the others: state value 1
        // shows the second object. A value past the end of the array hides them all.
        for (int i = 0; i < m_SkinTransform.Length; i++) m_SkinTransform[i].SetActive(i == (int)m_State);
    }
}

