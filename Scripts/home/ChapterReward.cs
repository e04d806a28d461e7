/*
 * Presents a chapter's rewards one after another and builds the screen that shows them. Showing
 * the screen loads the rewards onto a stack; each button press then runs Next, UpdateUI and
 * DisplayUI, which pops one reward and picks its preview, title and button delay. Presenting is
 * also granting: the card and hero steps write unlocks into the shared Data instance while they
 * draw. Once the stack is empty, Next hands control to the home state machine. BuildReward has to
 * wire the authored fields before the first show, because a preview, button or container left null
 * is skipped without an error.
 */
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
    /// <summary>The size the reward's card tiles are shown at, to their grid.</summary>
    public const float TILE_SHOWN_SCALE = 1.3f;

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

    /// <summary>
    /// Set by _Show when there is nothing to present and consumed by OnFrame, which does the actual
    /// leaving.
    /// </summary>
    private bool m_LeaveWhenShown;

    /// <summary>
    /// Looked up afresh on each read. The index is clamped, so with 3 chapters a CurrentChapter of
    /// 3 gives entry 2 and -1 gives entry 0. Missing data or an empty chapter list gives null,
    /// which _Show treats as having no rewards.
    /// </summary>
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
        // The screen object is reused, so anything left from an earlier showing is dropped before
        // the new rewards go in.
        RewardStack.Clear();
        Current = null;
        var rewards = Chapter?.Rewards ?? Array.Empty<ChapterReward>();
        // A stack hands back the last entry first, so rewards listed as PLANET, CARDS, HERO are
        // presented as HERO, CARDS, PLANET. The order in the chapter data therefore has to be the
        // reverse of the order wanted on screen.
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
        // Cleared before the call, so the change to HOME is requested once and not again on the
        // next frame.
        m_LeaveWhenShown = false;
        HomeGameManager.Instance?.ChangeState(HomeState.HOME);
    }

    protected override IEnumerator _Hide()
    {
        // The rewards may have unlocked cards or a hero, so the home screen's notifications are
        // refreshed on the way out.
        m_HomeCanvas?.UpdateUINotifications();
        yield break;
    }

    public void UpdateUI()
    {
        if (WidgetManager.Instance is { FlashWidget: not null } widgets) widgets.Flash(0.65f);
        // Pop throws on an empty stack. _Show gets here after finding at least one reward and Next
        // after checking the count; a new caller needs the same check.
        DisplayUI(RewardStack.Pop());
    }

    /// <summary>
    /// Sets up one reward and then brings the button in late, so the reward is seen before it can
    /// be dismissed: after 1 second for a world or cards, 4 for a hero. A new ChapterReward value
    /// needs its own case, or it throws before Current is updated.
    /// </summary>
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
            // A tween still running from the previous reward would go on changing the scale, so it
            // is stopped before the button is shrunk to nothing.
            Tweens.Kill(m_CoolButton);
            m_CoolButton.LocalScale = Vector3.Zero;
            m_CoolButton.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(buttonDelay);
        }
    }

    /// <summary>
    /// Unlocks the chapter's cards and adds a tile for each one that was still locked. Cards
    /// already owned get no tile, so presenting the same chapter again can leave the grid empty.
    /// </summary>
    private void ShowCards()
    {
        var data = Data.Instance;
        var chapter = Chapter;
        if (data == null || chapter == null) return;
        if (m_CardContainerParent != null)
            for (int i = m_CardContainerParent.ChildCount - 1; i >= 0; i--)
            {
                var child = m_CardContainerParent.GetChild(i).SceneObject;
                // Switched off first, so an old tile is out of view even if its destruction
                // happens later.
                child.SetActive(false);
                Destroy(child);
            }
        int k = 0;
        foreach (var card in chapter.Cards)
        {
            var record = data.UpgradeData[card.Index];
            if (record.Unlocked) continue;
            // The unlock comes before the template check, so the card is granted even when no tile
            // can be made for it.
            record.Unlocked = true;
            k++;
            var template = card.UpgradeType == UpgradeType.GADGET ? m_UpgradeCard_Gadget : m_UpgradeCard_Upgrade;
            if (template == null || m_CardContainerParent == null) continue;
            var tile = Instantiate(template, m_CardContainerParent);
            tile.SceneObject.SetActive(true);
            tile.Initialize(card, false, false, true, 0);
            tile.Transform.LocalScale = Vector3.One * TILE_SHOWN_SCALE;
            // Turned 90 degrees the tile is edge-on and practically invisible until its tween
            // swings it round to face the viewer.
            tile.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
            // k is already 1 for the first new card, so the tiles turn at 0.6, 0.7, 0.8 seconds
            // and so on, one after another.
            tile.Transform.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.OutBack).SetDelay(0.5f + 0.1f * k);
        }
    }

    /// <summary>
    /// Shows the hero preview and records the unlock. Title, sound and preview come before the null
    /// check, so they appear even when the data needed for the unlock is missing. HeroToUnlockID
    /// indexes both the hero list and the saved HeroData, so the two must keep the same order.
    /// </summary>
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
        // DisplayCharacter overwrites its reference to the current model, so the old one has to be
        // removed first or it would stay in the scene.
        HeroDisplayerManager.Instance?.RemoveCharacterRecording();
        HeroDisplayerManager.Instance?.DisplayCharacter(hero);
        data.HeroData[id].Unlocked = true;
        if (hero.HeroCard is { } card) data.UpgradeData[card.Index].Unlocked = true;
        // These two marks are cleared separately in HeroSelectionUI: HasNewHero by browsing to the
        // last unlocked hero, NewHeroId by selecting this one.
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

    /// <summary>
    /// Activates the given preview and hides the other two by comparing each with it, so a call
    /// needs no knowledge of which was up before.
    /// </summary>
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
        // The hero model lives outside this screen, so it is removed here once the last reward is
        // dismissed.
        HeroDisplayerManager.Instance?.RemoveCharacterRecording();
        HomeGameManager.Instance?.ChangeState(HomePacks.PackCollected > 0 ? HomeState.OPEN_BOOSTERS : HomeState.HOME);
    }
}

public static partial class HomeBuilder
{
    /// <summary>
    /// Builds the object tree and fills the screen's authored fields. The world and hero pictures
    /// are render textures supplied by the caller; the card tiles are cloned later from the two
    /// templates in tiles.
    /// </summary>
    private static CanvasUnlockChapterReward BuildReward(Transform parent, TileTemplates tiles, RenderTexture world, RenderTexture hero, CanvasHome home)
    {
        var screen = Screen<CanvasUnlockChapterReward>(parent, "UnlockChapterRewardCanvas", ORDER_REWARD, out var root);
        var dim = UIFactory.CreateImage("Dim", root, Vector2.Zero, new Color(0.04f, 0.05f, 0.09f, 0.92f));
        dim.RectTransform.StretchToParent();
        var rays = Picture(root, "Rays", new Vector2(1400f, 1400f), new Vector2(0f, 150f), GameTheme.Reward.SetAlpha(0.25f), TabArt.Rays());
        rays.SceneObject.AddComponent<Spin>().DegreesPerSecond = 12f;
        var title = Text(root, "Title", "World", 110f, new Vector2(1000f, 160f), new Vector2(0f, 700f), GameTheme.Reward);
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        screen.m_TextTitle = new[] { title };
        var environment = Element(root, "PreviewEnvironment", new Vector2(900f, 900f), new Vector2(0f, 120f));
        var planet = UIFactory.CreateElement("World", environment, new Vector2(860f, 860f)).SceneObject.AddComponent<RawImage>();
        planet.Texture = world;
        // The picture is decoration, so it is kept from catching pointer input.
        planet.RaycastTarget = false;
        var chapterName = Text(environment, "ChapterName", string.Empty, 56f, new Vector2(900f, 80f), new Vector2(0f, -460f));
        chapterName.SceneObject.AddComponent<ChapterNameLabel>();
        screen.m_PreviewEnvironment = environment.SceneObject;
        var cards = Element(root, "PreviewCards", new Vector2(1000f, 1000f), new Vector2(0f, 100f));
        // The tiles are shown at 1.3 times their size: the grid makes room for that and is drawn as
        // much smaller, so the tiles' text reads at its own size.
        var grid = UIFactory.CreateElement("Cards", cards, new Vector2(1300f, 1250f));
        // The two scales cancel out: a tile at 1.3 inside a grid at 1/1.3 ends at 1. The grid's
        // width of 1300 likewise comes to 1000, the width of its parent.
        grid.LocalScale = Vector3.One / CanvasUnlockChapterReward.TILE_SHOWN_SCALE;
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = TILE_SIZE;
        float grow = CanvasUnlockChapterReward.TILE_SHOWN_SCALE - 1f;
        // The layout spaces unscaled cells while each tile is drawn 30% larger, so that extra 30%
        // goes into the spacing. A tile 200 wide would overhang its cell by 30 on each side,
        // taking 60 between neighbours and leaving GAP + 10 as the visible gap.
        layout.Spacing = new Vector2(TILE_SIZE.x * grow + GameTheme.GAP + 10f, TILE_SIZE.y * grow + GameTheme.GAP + 30f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        screen.m_CardContainerParent = grid;
        screen.m_PreviewCards = cards.SceneObject;
        var heroArea = Element(root, "PreviewHero", new Vector2(1000f, 1000f), new Vector2(0f, 120f));
        var heroModel = UIFactory.CreateElement("Hero", heroArea, new Vector2(700f, 700f)).SceneObject.AddComponent<RawImage>();
        heroModel.Texture = hero;
        heroModel.RaycastTarget = false;
        heroModel.RectTransform.AnchoredPosition = new Vector2(0f, 120f);
        var ability = GameTheme.Panel(heroArea, "Ability", new Vector2(900f, 220f), new Vector2(0f, -360f));
        screen.m_HeroAbilitySprite = Picture(ability.Transform, "Icon", new Vector2(170f, 170f), new Vector2(-340f, 0f), Color.White);
        screen.m_HeroAbilityText = Text(ability.Transform, "Text", string.Empty, GameTheme.BODY, new Vector2(640f, 200f), new Vector2(90f, 0f), GameTheme.Light, TextAnchor.MiddleLeft);
        screen.m_PreviewHero = heroArea.SceneObject;
        var cool = Btn(root, "CoolButton", "<b>COOL!</b>", GameTheme.Positive, new Vector2(520f, 170f), new Vector2(0f, -660f), screen.Next);
        // Starts at nothing, because DisplayUI grows the button in for each reward.
        cool.Transform.LocalScale = Vector3.Zero;
        screen.m_CoolButton = cool.Transform;
        screen.m_UpgradeCard_Gadget = tiles.Gadget;
        screen.m_UpgradeCard_Upgrade = tiles.Upgrade;
        screen.m_HomeCanvas = home;
        return screen;
    }
}
