using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The chapter-reward screen: presents the rewards of the chapter reached one at a time (a new
/// world, the chapter's ability cards, a new hero); after the last one the home goes on to the
/// waiting packs, or home.
/// </summary>
public class CanvasUnlockChapterReward : BaseCanvas
{
    public const string TAG = "[TAG]";

    [Authored] internal SceneObject? m_PreviewCards;
    [Authored] internal SceneObject? m_PreviewHero;
    [Authored] internal SceneObject? m_PreviewEnvironment;
    [Authored] internal Label[] m_TextTitle = Array.Empty<Label>();
    [Authored] internal Label? m_HeroAbilityText;
    [Authored] internal Image? m_HeroAbilitySprite;
    [Authored] internal HomeUpgradeCard? m_UpgradeCard_Gadget;
    [Authored] internal HomeUpgradeCard? m_UpgradeCard_Upgrade;
    [Authored] internal Transform? m_CardContainerParent;
    [Authored] internal Transform? m_CoolButton;
    [Authored] internal CanvasHome? m_HomeCanvas;

    public Stack<ChapterReward> RewardStack { get; } = new();

    /// <summary>The reward on screen now.</summary>
    public ChapterReward? Current { get; private set; }

    private bool m_LeaveWhenShown;

    private static ChapterData? Chapter
    {
        get
        {
            var data = Data.Instance;
            var chapters = LibraryChapterManager.Instance?.ChapterDatas;
            if (data == null || chapters == null || chapters.Length == 0) return null;
            return chapters[Math.Clamp(data.CurrentChapter, 0, chapters.Length - 1)];
        }
    }

    protected override IEnumerator _Show()
    {
        RewardStack.Clear();
        Current = null;
        var rewards = Chapter?.Rewards ?? Array.Empty<ChapterReward>();
        foreach (var reward in rewards) RewardStack.Push(reward);
        Debug.Log(TAG + " : " + rewards.Length);
        if (rewards.Length == 0)
        {
            // A state change inside this screen's own show sequence would be dropped by the screen
            // rules and leave it up: leave once the sequence has ended.
            m_LeaveWhenShown = true;
            yield break;
        }
        UpdateUI();
    }

    protected override void OnFrame()
    {
        if (!m_LeaveWhenShown || SequenceInProgress) return;
        m_LeaveWhenShown = false;
        HomeGameManager.Instance?.ChangeState(HomeState.HOME);
    }

    protected override IEnumerator _Hide()
    {
        m_HomeCanvas?.UpdateUINotifications();
        yield break;
    }

    public void UpdateUI()
    {
        if (WidgetManager.Instance is { FlashWidget: not null } widgets) widgets.Flash(0.65f);
        DisplayUI(RewardStack.Pop());
    }

    public void DisplayUI(ChapterReward reward)
    {
        float buttonDelay;
        switch (reward)
        {
            case ChapterReward.PLANET:
                Invoke(nameof(PlaySmallCelebrationSound), 0.4f);
                SetTitle("World");
                Only(m_PreviewEnvironment);
                buttonDelay = 1f;
                break;
            case ChapterReward.CARDS:
                Invoke(nameof(PlaySmallCelebrationSound), 0.4f);
                SetTitle("Ability Cards");
                Only(m_PreviewCards);
                ShowCards();
                buttonDelay = 1f;
                break;
            case ChapterReward.HERO:
                ShowHero();
                buttonDelay = 4f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(reward), reward, null);
        }
        Current = reward;
        if (m_CoolButton != null)
        {
            Tweens.Kill(m_CoolButton);
            m_CoolButton.LocalScale = Vector3.Zero;
            m_CoolButton.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(buttonDelay);
        }
    }

    private void ShowCards()
    {
        var data = Data.Instance;
        var chapter = Chapter;
        if (data == null || chapter == null) return;
        if (m_CardContainerParent != null)
            for (int i = m_CardContainerParent.ChildCount - 1; i >= 0; i--)
            {
                var child = m_CardContainerParent.GetChild(i).SceneObject;
                child.SetActive(false);
                Destroy(child);
            }
        int k = 0;
        foreach (var card in chapter.Cards)
        {
            var record = data.UpgradeData[card.Index];
            if (record.Unlocked) continue;
            record.Unlocked = true;
            k++;
            var template = card.UpgradeType == UpgradeType.GADGET ? m_UpgradeCard_Gadget : m_UpgradeCard_Upgrade;
            if (template == null || m_CardContainerParent == null) continue;
            var tile = Instantiate(template, m_CardContainerParent);
            tile.SceneObject.SetActive(true);
            tile.Initialize(card, false, false, true, 0);
            tile.Transform.LocalScale = Vector3.One * 1.3f;
            tile.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
            tile.Transform.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.OutBack).SetDelay(0.5f + 0.1f * k);
        }
    }

    private void ShowHero()
    {
        var data = Data.Instance;
        var chapter = Chapter;
        var heroes = HeroManager.Instance?.Heroes;
        SetTitle("Superstar");
        Invoke(nameof(PlayHugeCelebrationSound), 0.4f);
        Only(m_PreviewHero);
        if (data == null || chapter == null || heroes == null) return;
        int id = chapter.HeroToUnlockID;
        var hero = heroes[id];
        HeroDisplayerManager.Instance?.RemoveCharacterRecording();
        HeroDisplayerManager.Instance?.DisplayCharacter(hero);
        data.HeroData[id].Unlocked = true;
        if (hero.HeroCard is { } card) data.UpgradeData[card.Index].Unlocked = true;
        data.HasNewHero = true;
        data.NewHeroId = id;
        Save.Store(data, DataManager.SAVE_KEY);
        if (hero.HeroCard is { } heroCard)
        {
            if (m_HeroAbilityText != null) m_HeroAbilityText.Text = heroCard.UpgradeDescriptionHome ?? string.Empty;
            if (m_HeroAbilitySprite != null) m_HeroAbilitySprite.Sprite = heroCard.UpgradeSprite ?? HomeArt.CardIcon(heroCard);
        }
    }

    private void SetTitle(string title)
    {
        foreach (var label in m_TextTitle) label.Text = title;
    }

    private void Only(SceneObject? shown)
    {
        m_PreviewCards?.SetActive(m_PreviewCards == shown);
        m_PreviewHero?.SetActive(m_PreviewHero == shown);
        m_PreviewEnvironment?.SetActive(m_PreviewEnvironment == shown);
    }

    public void PlaySmallCelebrationSound() => AudioManager.Play(AudioEvents.Celebration_Small);

    public void PlayHugeCelebrationSound() => AudioManager.Play(AudioEvents.Celebration_NewHero);

    /// <summary>The advance button.</summary>
    public void Next()
    {
        HapticUtils.TriggerButtonPressHaptic();
        AudioManager.Play(AudioEvents.DisplayNewBoosterCard);
        if (RewardStack.Count > 0)
        {
            UpdateUI();
            return;
        }
        HeroDisplayerManager.Instance?.RemoveCharacterRecording();
        HomeGameManager.Instance?.ChangeState(HomePacks.PackCollected > 0 ? HomeState.OPEN_BOOSTERS : HomeState.HOME);
    }
}
