using System.Collections;
using System.Globalization;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The card collection tab: the chapter group (the current hero's weapon card and the chapter's
/// cards) and the collection group (every other card, unlocked first). Rebuilt on every show and
/// after every card level-up.
/// </summary>
public class CanvasUpgrades : BaseCanvas
{
    [Authored] internal UIContentSize[] m_UIContentSizes = Array.Empty<UIContentSize>();
    [Authored] internal Transform? m_ChapterGroup;
    [Authored] internal Transform? m_CollectionGroup;
    [Authored] internal HomeUpgradeCard? m_CardHero;
    [Authored] internal HomeUpgradeCard? m_CardGadget;
    [Authored] internal HomeUpgradeCard? m_CardUpgrade;
    [Authored] internal BaseUINotification? m_Notification;
    [Authored] internal Label[] m_TextChapter = Array.Empty<Label>();

    protected override IEnumerator _Show()
    {
        Rebuild();
        yield break;
    }

    protected override IEnumerator _Hide()
    {
        m_Notification?.UpdateVisualContainer();
        yield break;
    }

    /// <summary>Runs the show step again (a rebuild).</summary>
    public void RefreshCanvas() => StartRoutine(_Show());

    private void Rebuild()
    {
        if (Data.Instance is not { } data) return;
        string world = "WORLD " + LibraryChapterManager.RomanInteger[data.CurrentChapter];
        foreach (var label in m_TextChapter) label.Text = world;
        if (m_ChapterGroup != null) DestroyChild(m_ChapterGroup);
        if (m_CollectionGroup != null) DestroyChild(m_CollectionGroup);
        FillChapterGroup();
        FillCollectionGroup();
        AdaptSizes();
        m_Notification?.ManualUpdateVisualContainer(false);
    }

    /// <summary>Destroys every child of a group, last first; it takes effect at the end of the frame.</summary>
    public void DestroyChild(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            // Gone from the layout at once, destroyed at the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
    }

    public void FillChapterGroup()
    {
        var data = Data.Instance;
        var chapter = Chapter(data);
        var heroes = HeroManager.Instance?.Heroes;
        if (data == null || chapter == null || m_ChapterGroup == null) return;
        if (heroes != null && data.CurrentHero >= 0 && data.CurrentHero < heroes.Count && heroes[data.CurrentHero].HeroCard is { } heroCard && m_CardHero != null)
        {
            var tutorial = HomeTutorialManager.Instance;
            var step = tutorial?.CurrentStepEvent;
            Debug.Log("TEST STEP = " + (step?.ToString() ?? "none"));
            var tile = Tile(m_CardHero, m_ChapterGroup);
            if (data.TutorialHomeDone) tile.Initialize(heroCard, true, false, true, 0);
            else
            {
                bool s = step == StepEvent.OPEN_CARDMENU;
                tile.Initialize(heroCard, true, s, s, 0);
            }
        }
        foreach (var card in chapter.Cards)
        {
            var template = card.UpgradeType switch
            {
                UpgradeType.GADGET => m_CardGadget,
                UpgradeType.UPGRADE => m_CardUpgrade,
                _ => null,
            };
            if (template == null) return;
            Tile(template, m_ChapterGroup).Initialize(card, true, false, data.TutorialHomeDone, 0);
        }
    }

    public void FillCollectionGroup()
    {
        var cards = CardCollectionManager.Instance?.Cards;
        var data = Data.Instance;
        if (cards == null || data == null || m_CollectionGroup == null) return;
        var heroCard = HeroManager.Instance?.CurrentHeroScriptable?.HeroCard;
        foreach (var card in SortCollection(cards))
        {
            HomeUpgradeCard? template;
            switch (card.UpgradeType)
            {
                case UpgradeType.UPGRADE: template = m_CardUpgrade; break;
                case UpgradeType.GADGET: template = m_CardGadget; break;
                case UpgradeType.HERO:
                    if (ReferenceEquals(card, heroCard)) continue;
                    template = m_CardHero;
                    break;
                default: return;
            }
            if (template != null) Tile(template, m_CollectionGroup).Initialize(card, true, false, true, 0);
        }
    }

    /// <summary>The cards outside the current chapter: the unlocked ones in reverse catalogue order, then the locked ones in order.</summary>
    public List<BaseUpgradeDataAsset> SortCollection(IReadOnlyList<BaseUpgradeDataAsset> upgrades)
    {
        var result = new List<BaseUpgradeDataAsset>();
        var data = Data.Instance;
        var chapter = Chapter(data);
        if (data == null) return result;
        foreach (var card in upgrades)
        {
            if (chapter != null && Array.IndexOf(chapter.Cards, card) >= 0) continue;
            if (data.UpgradeData[card.Index].Unlocked) result.Insert(0, card);
            else result.Add(card);
        }
        return result;
    }

    public void AdaptSizes() => StartRoutine(AdaptAtEndOfFrame());

    private IEnumerator AdaptAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        foreach (var size in m_UIContentSizes)
            if (size.IsAlive()) size.AdaptSize();
    }

    private static HomeUpgradeCard Tile(HomeUpgradeCard template, Transform parent)
    {
        var tile = Instantiate(template, parent);
        tile.SceneObject.SetActive(true);
        return tile;
    }

    internal static ChapterData? Chapter(Data? data) => data == null ? null : CardCollectionManager.CurrentCatalogueChapter(data);
}

/// <summary>
/// One card tile: picture, name, meta level, copy count and bar, the ready marker, and a tap that
/// opens the card detail. Also used by the chapter rewards and the pack recap with other options.
/// </summary>
public class HomeUpgradeCard : Behaviour
{
    [Authored] internal Image? m_Image;
    [Authored] internal Label[] m_TextProgression = Array.Empty<Label>();
    [Authored] internal Label? m_CardLevel;
    [Authored] internal Label? m_CardType;
    [Authored] internal Image? m_SliderImage;
    [Authored] internal SceneObject? m_Locked;
    [Authored] internal ShinyEffect? m_ShinyEffect;
    [Authored] internal Behaviour? m_Tween;
    [Authored] internal SceneObject? m_UpgradeReady;
    [Authored] internal SceneObject? m_Slider;
    [Authored] internal SceneObject? m_ArrowTutorial;
    [Authored] internal SceneObject? m_ValueObtainInBooster;
    [Authored] internal Label? m_TextObtainInBooster;
    [Authored] internal BaseUpgradeDataAsset? m_UpgradeDataAsset;
    [Authored] internal bool m_Clickable;
    [Authored] internal bool m_EnableClickOnTutorial;
    [Authored] internal CanvasGroup? m_Raycaster;
    private Canvas? m_SortingCanvas;

    public BaseUpgradeDataAsset? Card => m_UpgradeDataAsset;

    public bool Clickable => m_Clickable && m_EnableClickOnTutorial;

    /// <summary>Whether taps reach the tile now.</summary>
    public bool HitTestEnabled => m_Raycaster == null || m_Raycaster.BlocksRaycasts;

    // The tile's own button answers the tap (templates are cloned, so each tile wires itself).
    protected override void OnCreated() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    protected override void OnFirstFrame()
    {
        m_Raycaster ??= GetComponent<CanvasGroup>();
        if (HomeGameManager.Instance is { } game)
        {
            game.OnStateChanged += EnableHitTest;
            // A tile made while another screen is over the collection takes the state as it is now.
            EnableHitTest(game.CurrentState);
        }
    }

    protected override void OnDestroyed()
    {
        if (HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= EnableHitTest;
    }

    public void EnableHitTest(HomeState state)
    {
        if (m_Raycaster != null) m_Raycaster.BlocksRaycasts = state == HomeState.UPGRADES;
    }

    /// <summary>The card name's type size, and the smallest it shrinks to so a long name stays inside the tile.</summary>
    public const float NAME_SIZE = GameTheme.SMALL;
    public const float NAME_MIN_SIZE = 32f;
    /// <summary>The least size a copy count shrinks to inside its bar.</summary>
    public const float COUNT_MIN_SIZE = 28f;

    /// <summary>Room the name may take across the tile: its box less a margin on each side.</summary>
    public const float NAME_MARGIN = 12f;

    /// <summary>
    /// Sets a name that may wrap at its spaces: it keeps the full size unless its longest word is wider
    /// than the box less its margins or its lines are taller than the box; then it shrinks until both fit
    /// (down to the smallest size).
    /// </summary>
    public static void FitName(Label label)
    {
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var box = ((RectTransform)label.Transform).Size;
        string text = label.Text;
        float size = NAME_SIZE;
        label.FontSize = size;
        // The longest word decides the width: the name wraps only at its spaces.
        float widest = 0f;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            label.Text = word;
            widest = MathF.Max(widest, label.PreferredWidth);
        }
        label.Text = text;
        float room = box.x - 2f * NAME_MARGIN;
        if (room > 0f && widest > room) size = MathF.Max(NAME_MIN_SIZE, MathF.Floor(size * room / widest));
        label.FontSize = size;
        while (size > NAME_MIN_SIZE && label.PreferredHeight > box.y)
        {
            size -= 2f;
            label.FontSize = MathF.Max(NAME_MIN_SIZE, size);
        }
    }

    /// <summary>Shrinks a one-line text from its size until it fits its box less a margin each side (down to the least size).</summary>
    public static void FitOneLine(Label label, float size, float minSize, float margin)
    {
        label.FontSize = size;
        float room = ((RectTransform)label.Transform).Size.x - 2f * margin;
        float wide = label.PreferredWidth;
        if (room > 0f && wide > room) label.FontSize = MathF.Max(minSize, MathF.Floor(size * room / wide));
    }

    public void Initialize(BaseUpgradeDataAsset upgrade, bool disableSlider, bool showTutorialArrow, bool clickable, int value)
    {
        m_ArrowTutorial?.SetActive(showTutorialArrow);
        HomeTutorialManager.Instance?.SetTilePointer(m_ArrowTutorial, showTutorialArrow);
        if (showTutorialArrow)
        {
            m_SortingCanvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
            m_SortingCanvas.OverrideSorting = true;
            m_SortingCanvas.SortingOrder = HomeTutorialManager.Instance?.ElementToShowSortingOrder ?? HomeTutorialManager.ELEMENT_ORDER;
        }
        m_ValueObtainInBooster?.SetActive(value > 0);
        if (value > 0 && m_TextObtainInBooster != null) m_TextObtainInBooster.Text = "x" + value.ToString(CultureInfo.InvariantCulture);
        m_UpgradeDataAsset = upgrade;
        m_EnableClickOnTutorial = clickable;
        if (m_Image != null) m_Image.Sprite = upgrade.UpgradeSprite ?? HomeArt.CardIcon(upgrade);
        if (m_CardType != null)
        {
            m_CardType.Text = upgrade.UpgradeName ?? string.Empty;
            FitName(m_CardType);
        }

        var record = Data.Instance!.UpgradeData[upgrade.Index];
        int level = record.Level;
        if (level < upgrade.ProgressionLevel.Length)
        {
            int need = upgrade.ProgressionLevel[level];
            if (m_CardLevel != null) m_CardLevel.Text = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture);
            SetProgressionText(record.Progression.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture));
            float fill = Math.Clamp((float)record.Progression / need, 0f, 1f);
            if (m_SliderImage != null) m_SliderImage.FillAmount = fill;
            bool ready = fill >= 1f;
            if (ready)
            {
                if (m_ShinyEffect != null) m_ShinyEffect.Enabled = true;
                if (m_Tween != null) m_Tween.Enabled = true;
            }
            m_UpgradeReady?.SetActive(ready);
        }
        else
        {
            if (m_CardLevel != null) m_CardLevel.Text = "MAX";
            SetProgressionText(record.Progression.ToString(CultureInfo.InvariantCulture) + " / MAX");
            if (m_SliderImage != null) m_SliderImage.FillAmount = 1f;
            m_UpgradeReady?.SetActive(false);
        }
        m_Slider?.SetActive(disableSlider);
        m_Clickable = disableSlider;
        if (!record.Unlocked) m_Locked?.SetActive(true);
    }

    private void SetProgressionText(string text)
    {
        foreach (var label in m_TextProgression)
        {
            label.Text = text;
            // A count far past its need ("23 / 2") stays whole inside its bar.
            FitOneLine(label, GameTheme.SMALL, COUNT_MIN_SIZE, NAME_MARGIN);
        }
    }

    public void OnClick()
    {
        if (!m_Clickable || !m_EnableClickOnTutorial || m_UpgradeDataAsset == null) return;
        if (!HitTestEnabled) return;
        m_ArrowTutorial?.SetActive(false);
        if (m_SortingCanvas != null) m_SortingCanvas.OverrideSorting = false;
        HomeInterfaceManager.Instance?.ShowCanvasCardInfo(m_UpgradeDataAsset);
    }
}

/// <summary>A scroll content whose height is a base plus the heights of some rectangles.</summary>
public class UIContentSize : Behaviour
{
    [Authored] internal RectTransform[] m_Transforms = Array.Empty<RectTransform>();
    [Authored] internal float m_BaseHeight;
    private RectTransform? m_CurrentContent;

    protected override void OnCreated() => m_CurrentContent = Transform as RectTransform;

    public void AdaptSize()
    {
        m_CurrentContent ??= Transform as RectTransform;
        if (m_CurrentContent == null) return;
        m_CurrentContent.SizeDelta = new Vector2(m_CurrentContent.SizeDelta.x, GetHeight());
    }

    public float GetHeight()
    {
        float height = m_BaseHeight;
        foreach (var rect in m_Transforms)
            if (rect.IsAlive()) height += rect.Rect.Height;
        return height;
    }
}

/// <summary>
/// The collection's title, where the currency bar stands: it steps aside while the card detail, which
/// brings the bar back, is open over the collection.
/// </summary>
public sealed class TitleUnderCurrency : Behaviour
{
    [Authored] internal Label? m_Label;

    protected override void OnFirstFrame()
    {
        if (HomeGameManager.Instance is not { } game) return;
        game.OnStateChanged += Follow;
        Follow(game.CurrentState);
    }

    protected override void OnDestroyed()
    {
        if (HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= Follow;
    }

    public void Follow(HomeState state)
    {
        if (m_Label != null) m_Label.Enabled = state != HomeState.CARD_INFO;
    }
}

public static partial class HomeBuilder
{
    private sealed class TileTemplates
    {
        public HomeUpgradeCard Hero = null!, Gadget = null!, Upgrade = null!;
    }

    private static TileTemplates BuildTileTemplates(Transform templates) => new()
    {
        Hero = Tile(templates, "TileHero", UpgradeType.HERO),
        Gadget = Tile(templates, "TileGadget", UpgradeType.GADGET),
        Upgrade = Tile(templates, "TileStat", UpgradeType.UPGRADE),
    };

    public static readonly Vector2 TILE_SIZE = ThemeBuilder.TILE_SIZE;

    private static HomeUpgradeCard Tile(Transform parent, string name, UpgradeType type)
    {
        var tile = ThemeBuilder.CardTile(parent, name, type);
        tile.m_ArrowTutorial = Arrow(tile.Transform, 0f, new Vector2(0f, 280f));
        return tile;
    }

    private static CanvasUpgrades BuildUpgrades(Transform parent, TileTemplates tiles, BaseUINotification badge)
    {
        var screen = Screen<CanvasUpgrades>(parent, "UpgradesCanvas", ORDER_TABS, out var root);
        var title = ThemeBuilder.Title(root, "CARDS", new Vector2(900f, 100f), new Vector2(0f, 860f));
        title.SceneObject.AddComponent<TitleUnderCurrency>().m_Label = title;
        var scroll = UIFactory.CreateScrollView("Scroll", root, new Vector2(1000f, 1500f), horizontal: false, vertical: true, barWidth: 12f);
        ((RectTransform)scroll.Transform).AnchoredPosition = new Vector2(0f, 30f);
        scroll.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.22f);
        var content = scroll.Content!;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = GameTheme.GAP;
        column.Padding.Top = 24;
        column.Padding.Bottom = 220;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = false;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        var chapterTitle = Text(content, "ChapterTitle", "WORLD", 56f, new Vector2(940f, 80f), Vector2.Zero, GameTheme.Reward);
        chapterTitle.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80f;
        var chapterGroup = Grid(content, "ChapterGroup");
        Text(content, "CollectionTitle", "COLLECTION", 56f, new Vector2(940f, 80f), Vector2.Zero, GameTheme.Light).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80f;
        var collectionGroup = Grid(content, "CollectionGroup");
        screen.m_ChapterGroup = chapterGroup;
        screen.m_CollectionGroup = collectionGroup;
        screen.m_CardHero = tiles.Hero;
        screen.m_CardGadget = tiles.Gadget;
        screen.m_CardUpgrade = tiles.Upgrade;
        screen.m_Notification = badge;
        screen.m_TextChapter = new[] { chapterTitle };
        var size = content.SceneObject.AddComponent<UIContentSize>();
        size.m_BaseHeight = 0f;
        screen.m_UIContentSizes = Array.Empty<UIContentSize>();
        return screen;
    }

    private static RectTransform Grid(Transform parent, string name)
    {
        var group = UIFactory.CreateElement(name, parent, new Vector2(960f, 440f));
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = TILE_SIZE;
        grid.Spacing = new Vector2(GameTheme.GAP, GameTheme.GAP + 16f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return group;
    }
}
