/*
 * Runs the skill-tree tab, where the player browses heroes and buys nodes on two sides, and builds
 * its widgets. Showing the canvas makes UISkillTreeManager redraw everything from the displayed
 * hero's asset and saved record. A tap on a buy button checks and spends the coins, then the
 * manager raises that side's level, lights the node and scrolls to it. A side's level is the index
 * of its last bought node, and the same index is the node's row in the scroll. HomeBuilder must
 * create the columns in the reverse of that order, because the manager reverses them when it
 * collects the nodes.
 */
using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>The skill-tree tab's screen.</summary>
public class CanvasSkillTree : BaseCanvas
{
    /// <summary>
    /// Told false while the tab is open and asked to update itself again when the tab closes.
    /// </summary>
    [Authored] internal BaseUINotification? m_Notification;

    protected override IEnumerator _Show()
    {
        // Each opening starts from the player's chosen hero, so a hero that was only browsed to
        // last time is dropped. The displayed index is set first because the redraw reads the hero
        // and the record through it.
        if (UISkillTreeManager.Instance is { } manager && Data.Instance is { } data)
        {
            manager.CurrentHeroDisplay = data.CurrentHero;
            manager.InitializeUISKillTree();
        }
        m_Notification?.ManualUpdateVisualContainer(false);
        yield break;
    }

    protected override IEnumerator _Hide()
    {
        // Ends the hero recording that InitializeUISKillTree started for this tab.
        HeroDisplayerManager.Instance?.RemoveCharacterRecording();
        m_Notification?.UpdateVisualContainer();
        yield break;
    }
}

/// <summary>The skill-tree screen: the hero shown, its two trees of nodes, the buy buttons and the final node.</summary>
public class UISkillTreeManager : SceneSingleton<UISkillTreeManager>
{
    /// <summary>
    /// Index of the last of a column's ten nodes. A side is complete when its level equals this,
    /// since levels count from 0 for the first node.
    /// </summary>
    public const int LAST_NODE = 9;

    [Authored] internal Transform? m_LeftSkilTreeTransform;
    [Authored] internal Transform? m_RightSkilTreeTransform;
    [Authored] internal SkillTreeButtonUpgrade? m_LeftSkillTreeButton;
    [Authored] internal SkillTreeButtonUpgrade? m_RightSkillTreeButton;
    /// <summary>
    /// Both lists are indexed by level: entry 0 is the first node to buy. They start empty and
    /// EnsureNodes fills them from the columns.
    /// </summary>
    [Authored] internal List<SkillTreeNode> m_RightSkillTreeNodes = new();
    [Authored] internal List<SkillTreeNode> m_LeftSkillTreeNodes = new();
    [Authored] internal SkillTreeNode? m_FinalNode;
    [Authored] internal SkinSelectionController? m_SkinSelectionController;
    [Authored] internal HeroSelectionUI? m_HeroSelection;
    [Authored] internal HeroStatsUI? m_HeroStats;
    [Authored] internal Label? m_HeroName;
    /// <summary>
    /// Index of the hero on screen, which browsing can move away from the player's chosen hero. Set
    /// it through CurrentHeroDisplay so that HeroManager follows.
    /// </summary>
    [Authored] internal int m_CurrentHeroDisplay;
    [Authored] internal SkillTreeScroll? m_Scroll;

    public List<SkillTreeNode> RightSkillTreeNodes => m_RightSkillTreeNodes;

    public List<SkillTreeNode> LeftSkillTreeNodes => m_LeftSkillTreeNodes;

    public SkillTreeNode? FinalNode => m_FinalNode;

    public int CurrentHeroDisplay
    {
        get => m_CurrentHeroDisplay;
        set
        {
            m_CurrentHeroDisplay = value;
            if (HeroManager.Instance is { } heroes) heroes.DisplayHeroIndex = value;
        }
    }

    internal SkillTreeButtonUpgrade? LeftButton => m_LeftSkillTreeButton;

    internal SkillTreeButtonUpgrade? RightButton => m_RightSkillTreeButton;

    internal HeroStatsUI? HeroStats => m_HeroStats;

    internal HeroSelectionUI? HeroSelection => m_HeroSelection;

    protected override void OnFirstFrame() => EnsureNodes();

    // The columns are read once they are live (active), whatever started first.
    private void EnsureNodes()
    {
        // An empty list means the column has not been read yet, so a call made while its nodes are
        // inactive finds nothing and a later call tries again. Once filled, a list is kept.
        if (m_LeftSkillTreeNodes.Count == 0) m_LeftSkillTreeNodes = Nodes(m_LeftSkilTreeTransform);
        if (m_RightSkillTreeNodes.Count == 0) m_RightSkillTreeNodes = Nodes(m_RightSkilTreeTransform);
    }

    // Node 0 of a side is the last node of its column: the columns grow upwards.
    private static List<SkillTreeNode> Nodes(Transform? column)
    {
        var list = new List<SkillTreeNode>();
        if (column == null) return list;
        // Passing false skips inactive nodes. The search follows hierarchy order, which the
        // Reverse below turns into buying order.
        foreach (var node in column.GetComponentsInChildren<SkillTreeNode>(false)) list.Add(node);
        list.Reverse();
        return list;
    }

    /// <summary>
    /// The hero's asset, or null when the manager is missing or the index is out of range. It
    /// shares its index with DisplayedRecord, so the asset list and the saved list must keep the
    /// same hero order.
    /// </summary>
    internal HeroDataAsset? DisplayedHero
    {
        get
        {
            var heroes = HeroManager.Instance?.Heroes;
            return heroes != null && m_CurrentHeroDisplay >= 0 && m_CurrentHeroDisplay < heroes.Count ? heroes[m_CurrentHeroDisplay] : null;
        }
    }

    /// <summary>
    /// The displayed hero's entry in the player's data, or null when there is none. It is the
    /// object held by the list, so a level raised on it changes the player's data directly.
    /// </summary>
    internal HeroData? DisplayedRecord
    {
        get
        {
            var data = Data.Instance;
            return data != null && m_CurrentHeroDisplay >= 0 && m_CurrentHeroDisplay < data.HeroData.Count ? data.HeroData[m_CurrentHeroDisplay] : null;
        }
    }

    /// <summary>
    /// Redraws the whole screen for the displayed hero. It stops early, leaving the widgets as they
    /// were, when the hero or its record is missing.
    /// </summary>
    public void InitializeUISKillTree()
    {
        EnsureNodes();
        // Repeats what the CurrentHeroDisplay setter does, so HeroManager also agrees when the
        // index came from the field itself.
        if (HeroManager.Instance is { } manager) manager.DisplayHeroIndex = m_CurrentHeroDisplay;
        var hero = DisplayedHero;
        var record = DisplayedRecord;
        if (hero == null || record == null) return;
        UpdateHeroName();
        var displayer = HeroDisplayerManager.Instance;
        // The previous recording is removed before a new one starts, since a redraw can happen
        // while a hero is already shown.
        displayer?.RemoveCharacterRecording();
        displayer?.DisplayCharacterRecording();
        m_HeroStats?.Initialize();
        m_HeroSelection?.Initialize();
        ShowLeftProgression();
        ShowRightProgression();
        // Initialize must come before UpdatePrice: it turns buying back on, and UpdatePrice only
        // ever turns it off. In the other order a completed side would look purchasable.
        m_LeftSkillTreeButton?.Initialize();
        m_RightSkillTreeButton?.Initialize();
        m_LeftSkillTreeButton?.UpdatePrice(hero.GetLeftTreeNextUpgradePrice());
        m_RightSkillTreeButton?.UpdatePrice(hero.GetRightTreeNextUpgradePrice());
        var global = hero.GlobalHeroSkill;
        // The final node belongs to neither side: it is unlocked only when both levels are 9. A
        // hero without a global skill gets an empty description and the NONE stat.
        m_FinalNode?.InitializeNode(record.SkillTreeLevelRight == LAST_NODE && record.SkillTreeLevelLeft == LAST_NODE, global?.Description ?? string.Empty, global?.StatType ?? TreeStatType.NONE);
        m_SkinSelectionController?.Initialize();
        // Reveal moves the list as little as it can from where it stands, so going to the top
        // first makes the result independent of the last hero's scroll position.
        m_Scroll?.ShowTop();
        RevealNext();
    }

    // The next node to buy of either side is scrolled into view.
    private void RevealNext()
    {
        if (m_Scroll == null || DisplayedRecord is not { } record) return;
        // The side that is further behind decides the row. With left at 2 and right at 4, the next
        // row is 3; with both at 9 the sum is 10, past LAST_NODE, so the final node's row is
        // shown.
        int next = Math.Min(record.SkillTreeLevelLeft, record.SkillTreeLevelRight) + 1;
        m_Scroll.Reveal(next <= LAST_NODE ? next : SkillTreeScroll.FINAL_ROW);
    }

    public void UpdateHeroName()
    {
        if (m_HeroName != null && DisplayedHero is { } hero) m_HeroName.Text = hero.Name;
    }

    /// <summary>
    /// Without a record the level falls back to -1, which leaves the whole side locked.
    /// </summary>
    public void ShowLeftProgression() => ShowProgression(m_LeftSkillTreeNodes, DisplayedHero?.LeftSkillTree, DisplayedRecord?.SkillTreeLevelLeft ?? -1);

    public void ShowRightProgression() => ShowProgression(m_RightSkillTreeNodes, DisplayedHero?.RightSkillTree, DisplayedRecord?.SkillTreeLevelRight ?? -1);

    /// <summary>
    /// Node a is unlocked when the level has reached it: level 2 unlocks nodes 0, 1 and 2. The loop
    /// stops at the shorter of the two lists, so extra nodes or extra stats are left alone.
    /// </summary>
    private static void ShowProgression(List<SkillTreeNode> nodes, SkillTree? tree, int level)
    {
        if (tree == null) return;
        for (int a = 0; a < nodes.Count && a < tree.TreeStats.Count; a++)
            nodes[a].InitializeNode(level >= a, tree.TreeStats[a].Description, tree.TreeStats[a].StatType);
    }

    /// <summary>
    /// Plays the unlock of a node whose level has already been raised in the record, then refreshes
    /// what depends on it: the hero's stats, the final node and the scroll.
    /// </summary>
    public void UnlockNode(SkillTreeNode node)
    {
        node.Unlock();
        m_HeroStats?.UpdateHeroStats();
        UpdateFinalNodeState();
        // The list stays where the player scrolled it; only a bought node out of view is brought in, the least.
        int row = m_LeftSkillTreeNodes.IndexOf(node);
        // The position in the side's list is also the row in the scroll. A node found in neither
        // list gives -1 and does not scroll.
        if (row < 0) row = m_RightSkillTreeNodes.IndexOf(node);
        if (row >= 0) m_Scroll?.Reveal(row);
    }

    /// <summary>
    /// Does nothing until both sides stand at 9, so it can be called after any purchase. It then
    /// marks the global skill in the record and plays the final node's unlock.
    /// </summary>
    public void UpdateFinalNodeState()
    {
        var record = DisplayedRecord;
        if (record == null || record.SkillTreeLevelLeft != LAST_NODE || record.SkillTreeLevelRight != LAST_NODE) return;
        record.GlobalSkillUnlocked = true;
        m_FinalNode?.Unlock();
    }

    /// <summary>
    /// Stores the player's chosen hero only; the hero on screen is a separate index and nothing is
    /// redrawn here.
    /// </summary>
    public void SetCurrentHeroSelected(int currentHero)
    {
        if (Data.Instance is { } data) data.CurrentHero = currentHero;
    }

    /// <summary>Buys the next node of a side for the displayed hero; false when the side is complete.</summary>
    internal bool Buy(bool right, out int newLevel)
    {
        // Stays -1 when no hero or record is displayed, the case that returns false.
        newLevel = -1;
        var record = DisplayedRecord;
        var hero = DisplayedHero;
        if (record == null || hero == null) return false;
        // The level is raised before the node is looked up, so the new value is the index of the
        // node just bought: going from 2 to 3 unlocks node 3. Price and permission are the
        // caller's checks, made in RequestUpgrade.
        if (right) newLevel = ++record.SkillTreeLevelRight;
        else newLevel = ++record.SkillTreeLevelLeft;
        var nodes = right ? m_RightSkillTreeNodes : m_LeftSkillTreeNodes;
        // A level with no matching node has nothing to light, but the final node is still checked,
        // as UnlockNode would have done.
        if (newLevel >= 0 && newLevel < nodes.Count) UnlockNode(nodes[newLevel]);
        else UpdateFinalNodeState();
        return true;
    }
}

/// <summary>One node of a skill tree: its description, icon and locked or unlocked look.</summary>
public class SkillTreeNode : Behaviour
{
    /// <summary>
    /// Entry 0 is the locked look and entry 1 the unlocked one. The description and icon arrays are
    /// built in the same order.
    /// </summary>
    [Authored] internal SceneObject[] m_StateContainer = Array.Empty<SceneObject>();
    [Authored] internal Label[] m_NodeDescriptions = Array.Empty<Label>();
    [Authored] internal Image[] m_NodeIcon = Array.Empty<Image>();
    /// <summary>
    /// Effects played by Unlock. It knows TweenPlayer and NodeGlow and passes over other
    /// behaviours.
    /// </summary>
    [Authored] internal Behaviour[] m_Tweeners = Array.Empty<Behaviour>();
    [Authored] internal NodeState m_NodeState;

    public NodeState State => m_NodeState;

    /// <summary>Raised when the node unlocks (its light-up plays).</summary>
    internal event Action? Unlocked;

    /// <summary>
    /// Sets the node to a saved state without playing effects or raising Unlocked, so redrawing the
    /// screen does not replay old purchases.
    /// </summary>
    public void InitializeNode(bool unlocked, string description, TreeStatType stat)
    {
        SetDescription(description);
        SetIcon(stat);
        m_NodeState = unlocked ? NodeState.UNLOCKED : NodeState.LOCKED;
        UpdateVisual();
    }

    /// <summary>A node's description type size: body text, wrapping onto a second line of its row when long.</summary>
    public const float DESCRIPTION_SIZE = 40f;

    /// <summary>
    /// Writes the text to both looks, so the hidden one is already right when the state changes.
    /// </summary>
    public void SetDescription(string description)
    {
        foreach (var label in m_NodeDescriptions)
        {
            // Wrapping, size and text are set before the width test below, because the preferred
            // width depends on them.
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.FontSize = DESCRIPTION_SIZE;
            label.Text = description;
            // Too long for one line: the value goes whole onto the second line.
            if (label.PreferredWidth > ((RectTransform)label.Transform).Size.x && ValueStart(description) is int at and > 0)
                label.Text = description[..at].TrimEnd() + "\n" + description[at..];
        }
    }

    /// <summary>Where a description's value begins: its first piece without a letter ("+" in "Critical chance + 3 %"), or null.</summary>
    public static int? ValueStart(string text)
    {
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf(' ', start);
            if (end < 0) end = text.Length;
            bool letters = false;
            for (int k = start; k < end; k++) letters |= char.IsLetter(text[k]);
            if (!letters && end > start) return start;
            start = end + 1;
        }
        return null;
    }

    public void SetIcon(TreeStatType stat)
    {
        // Needs both images, since the library returns a pair: locked first, then unlocked.
        // Without the library the present sprites stay.
        if (m_NodeIcon.Length < 2) return;
        var icons = SkillTreeLibrary.Instance?.GetIcons(stat);
        if (icons == null) return;
        m_NodeIcon[0].Sprite = icons[0];
        m_NodeIcon[1].Sprite = icons[1];
    }

    /// <summary>
    /// Changes the state and the look only; Unlock is the call that also plays effects and raises
    /// the event.
    /// </summary>
    public void SetCurrentState(NodeState state)
    {
        m_NodeState = state;
        UpdateVisual();
    }

    public void UpdateVisual()
    {
        bool unlocked = m_NodeState == NodeState.UNLOCKED;
        if (m_StateContainer.Length > 0) m_StateContainer[0].SetActive(!unlocked);
        if (m_StateContainer.Length > 1) m_StateContainer[1].SetActive(unlocked);
    }

    /// <summary>
    /// The state and look change before the effects start, so the glow plays on a background that
    /// is already active, and listeners of Unlocked see the new state.
    /// </summary>
    public void Unlock()
    {
        m_NodeState = NodeState.UNLOCKED;
        UpdateVisual();
        foreach (var tween in m_Tweeners)
            if (tween is Ashgrove.TweenPlayers.TweenPlayer player) player.Play();
            else if (tween is NodeGlow glow) glow.Play();
        Unlocked?.Invoke();
    }
}

/// <summary>A skill tree's buy button: its price, or "MAX" when the side is complete.</summary>
public class SkillTreeButtonUpgrade : Behaviour
{
    [Authored] internal Label? m_PriceText;
    [Authored] internal bool m_IsRightSkillTree;
    [Authored] internal float m_CurrentPrice;
    /// <summary>
    /// False once UpdatePrice has met the price -1. Initialize sets it back to true for the next
    /// hero shown.
    /// </summary>
    [Authored] internal bool m_CanBuy = true;
    [Authored] internal CanvasGroup? m_Raycaster;

    public float CurrentPrice => m_CurrentPrice;

    public bool CanBuy => m_CanBuy;

    protected override void OnFirstFrame()
    {
        // A group assigned by the builder is kept; otherwise the button looks for one on its own
        // object. Without a group there is nothing to switch, so it does not subscribe.
        m_Raycaster ??= GetComponent<CanvasGroup>();
        if (m_Raycaster != null && HomeGameManager.Instance is { } game) game.OnStateChanged += EnableHitTest;
    }

    protected override void OnDestroyed()
    {
        // Mirrors the subscription's condition, and checks Alive first because the game manager
        // may be destroyed before this button.
        if (m_Raycaster != null && HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= EnableHitTest;
    }

    /// <summary>
    /// The button takes taps only while the home is in the skill-tree state, so it cannot catch
    /// them under another tab or an opened screen.
    /// </summary>
    public void EnableHitTest(HomeState state)
    {
        if (m_Raycaster != null) m_Raycaster.BlocksRaycasts = state == HomeState.SKILL_TREE;
    }

    public void Initialize() => m_CanBuy = true;

    public void UpdatePrice(float newPrice)
    {
        // Outside the skill-tree state the call is ignored, and the text, the price and m_CanBuy
        // keep their earlier values.
        if (HomeGameManager.Instance is not { CurrentState: HomeState.SKILL_TREE }) return;
        // A price of -1 marks a side with nothing left to buy. It is compared exactly because it
        // is a marker, not a computed amount.
        if (newPrice == -1f)
        {
            m_CanBuy = false;
            if (m_PriceText != null) m_PriceText.Text = "MAX";
        }
        else if (m_PriceText != null) m_PriceText.Text = newPrice.ToString(CultureInfo.InvariantCulture);
        m_CurrentPrice = newPrice;
    }

    /// <summary>
    /// The button's tap: refuses or pays, buys through the manager, then shows the next price and
    /// reports the purchase. The refusals come before the spending, so a refused tap costs nothing.
    /// </summary>
    public void RequestUpgrade()
    {
        var currency = CurrencyManager.Instance;
        if (currency == null || !currency.HasEnoughCurrency(CurrencyType.Soft, m_CurrentPrice))
        {
            CanvasBannerMessage.Instance?.ShowMessage("Not enough coin");
            return;
        }
        // The right side stays closed until the home tutorial is done, which leaves the left
        // button as the one that can buy. These refusals show no message.
        if ((m_IsRightSkillTree && Data.Instance is { TutorialHomeDone: false }) || !m_CanBuy) return;
        var manager = UISkillTreeManager.Instance;
        if (manager == null) return;
        currency.SpendCurrency(CurrencyType.Soft, m_CurrentPrice);
        manager.Buy(m_IsRightSkillTree, out int level);
        var hero = manager.DisplayedHero;
        // Read after Buy because the price depends on the level that was just raised.
        if (hero != null) UpdatePrice(m_IsRightSkillTree ? hero.GetRightTreeNextUpgradePrice() : hero.GetLeftTreeNextUpgradePrice());
        // Listeners get the side as 1 for right or -1 for left, along with the level reached.
        HomeInterfaceManager.Instance?.RaiseUpgradeSkillTree(m_IsRightSkillTree ? 1 : -1, level);
        AudioManager.Play(AudioEvents.Home_UpgradeHero);
        HapticUtils.TriggerButtonPressHaptic();
    }
}

/// <summary>
/// The skill trees' scroll: the rows' layout in its content, and the scrolling that brings a row into
/// view (the next node to buy when the screen shows or a node is bought).
/// </summary>
public sealed class SkillTreeScroll : Behaviour
{
    /// <summary>A row is a touch target high; the header holds the columns' titles.</summary>
    public const float NODE_HEIGHT = 124f, PITCH = NODE_HEIGHT + 14f, HEADER = 80f;

    /// <summary>The row of the final node, below both columns.</summary>
    public const int FINAL_ROW = 10;

    [Authored] internal ScrollRect? m_Scroll;

    /// <summary>The content's height: the titles, ten rows, the final node and a margin.</summary>
    public static float ContentHeight => HEADER + 10 * PITCH + NODE_HEIGHT + GameTheme.GAP;

    /// <summary>A row's top below the content's top edge.</summary>
    public static float RowTop(int row) => HEADER + row * PITCH;

    public void ShowTop()
    {
        if (m_Scroll?.Content is not { } content) return;
        // Leftover scroll speed is stopped first, or it would carry the content away from the
        // position set next.
        m_Scroll.StopMovement();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.x, 0f);
    }

    /// <summary>Scrolls the least that shows the whole row (its title too for the first row).</summary>
    public void Reveal(int row)
    {
        if (m_Scroll?.Content is not { } content || m_Scroll.Viewport is not { } viewport) return;
        float view = viewport.Rect.Height;
        // The row's span with a gap on each side; row 0 starts from 0 so that the column titles
        // show with it.
        float top = row == 0 ? 0f : RowTop(row) - GameTheme.GAP, bottom = RowTop(row) + NODE_HEIGHT + GameTheme.GAP;
        float y = content.AnchoredPosition.y;
        // The content's y is the distance scrolled down. A row above the view is aligned to its
        // top, one below it to its bottom, and a visible row leaves y alone. With y at 0 and a
        // view 720 high, row 5 ends at 894 plus the gap, so y becomes 174 plus the gap.
        if (top < y) y = top;
        else if (bottom > y + view) y = bottom - view;
        // Keeps the content from scrolling past either end; when it all fits in the view the upper
        // limit is 0.
        y = Math.Clamp(y, 0f, MathF.Max(0f, ContentHeight - view));
        m_Scroll.StopMovement();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.x, y);
    }
}

/// <summary>The locked and unlocked icon of every kind of skill-tree node.</summary>
public class SkillTreeLibrary : SceneSingleton<SkillTreeLibrary>
{
    [Authored] internal List<Sprite?> m_StatsIconLocked = new();
    [Authored] internal List<Sprite?> m_StatsIconUnlocked = new();

    public Sprite?[] GetIcons(TreeStatType stat)
    {
        // The stat's numeric value is the index in both lists, so their order must follow the
        // enum's. A stat past the end of a list gets a null icon.
        int i = (int)stat;
        return new[]
        {
            i < m_StatsIconLocked.Count ? m_StatsIconLocked[i] : null,
            i < m_StatsIconUnlocked.Count ? m_StatsIconUnlocked[i] : null,
        };
    }
}

public static partial class HomeBuilder
{
    /// <summary>
    /// Builds the tab and wires its parts together by setting their fields. The node lists are left
    /// empty here: the manager gets the two columns and collects the nodes itself.
    /// </summary>
    private static CanvasSkillTree BuildSkillTree(Transform parent, RenderTexture heroTexture, CanvasCardInfo cardInfo, BaseUINotification badge, Pointers pointers)
    {
        var screen = Screen<CanvasSkillTree>(parent, "SkillTreeCanvas", ORDER_TABS, out var root);
        screen.m_Notification = badge;
        var manager = root.SceneObject.AddComponent<UISkillTreeManager>();
        manager.m_HeroName = Text(root, "HeroName", "Hero", GameTheme.TITLE, new Vector2(800f, 90f), new Vector2(0f, 764f));

        // The panel sits between the name above it and the select button below it.
        var stage = Round(root, "HeroPanel", new Vector2(480f, 340f), new Vector2(0f, 545f), new Color(0f, 0f, 0f, 0.25f), 48);
        var model = UIFactory.CreateElement("HeroModel", stage.Transform, new Vector2(340f, 340f)).SceneObject.AddComponent<RawImage>();
        model.Texture = heroTexture;
        // The hero's picture only displays, so taps pass through it.
        model.RaycastTarget = false;

        var selection = root.SceneObject.AddComponent<HeroSelectionUI>();
        var left = Btn(root, "ArrowLeft", "<", GameTheme.PanelColour, new Vector2(120f, 160f), new Vector2(-360f, 545f), () => selection.ShowNextCharacter(-1));
        var right = Btn(root, "ArrowRight", ">", GameTheme.PanelColour, new Vector2(120f, 160f), new Vector2(360f, 545f), () => selection.ShowNextCharacter(1));
        selection.m_ArrowsSelection = new[] { left.SceneObject, right.SceneObject };
        var select = Btn(root, "SelectHero", "SELECT", GameTheme.Primary, new Vector2(320f, 100f), new Vector2(0f, 320f), selection.SelectCharacter);
        selection.m_SelectButton = select.SceneObject;
        // Has the same size and place as the SELECT button, and both are handed to the selection,
        // which holds them as a pair.
        var selected = Round(root, "SelectedHero", new Vector2(320f, 100f), new Vector2(0f, 320f), GameTheme.Positive, 40);
        Text(selected.Transform, "Text", "SELECTED", GameTheme.BODY, new Vector2(320f, 110f), Vector2.Zero);
        selection.m_SelectedButton = selected.SceneObject;
        selection.m_NewHeroNotification = Badge<UINotificationNewHero>(right.Transform, new Vector2(48f, 70f));
        selection.m_SelectHeroNotification = Badge<SelectHeroNotification>(select.Transform, new Vector2(150f, 45f));

        var stats = root.SceneObject.AddComponent<HeroStatsUI>();
        stats.m_CardInfoCanvas = cardInfo;
        var damage = Round(root, "Damage", new Vector2(330f, 96f), new Vector2(-300f, 205f), new Color(0f, 0f, 0f, 0.35f), 48);
        Picture(damage.Transform, "Icon", new Vector2(64f, 64f), new Vector2(-120f, 0f), GameTheme.Warm, TabArt.Star());
        stats.m_MainDamageText = Text(damage.Transform, "Value", "0", GameTheme.BODY, new Vector2(220f, 90f), new Vector2(40f, 0f)).SceneObject.AddComponent<CountingText>();
        var health = Round(root, "Health", new Vector2(330f, 96f), new Vector2(300f, 205f), new Color(0f, 0f, 0f, 0.35f), 48);
        Picture(health.Transform, "Icon", new Vector2(64f, 64f), new Vector2(-120f, 0f), GameTheme.Danger, TabArt.Heart());
        stats.m_MaxHealthText = Text(health.Transform, "Value", "0", GameTheme.BODY, new Vector2(220f, 90f), new Vector2(40f, 0f)).SceneObject.AddComponent<CountingText>();
        var weapon = Btn(root, "WeaponCard", string.Empty, GameTheme.Warm, new Vector2(130f, 130f), new Vector2(0f, 205f), stats.ShowCardInfo);
        stats.m_MainWeaponIcon = Picture(weapon.Transform, "Icon", new Vector2(104f, 104f), Vector2.Zero, Color.White);

        // The trees scroll between the hero's stats and the buy buttons, which stay above the tab bar.
        var scroll = UIFactory.CreateScrollView("SkillTreeScroll", root, new Vector2(TREE_WIDTH, TREE_VIEW_HEIGHT), horizontal: false, vertical: true, barWidth: 12f);
        ((RectTransform)scroll.Transform).AnchoredPosition = new Vector2(0f, TREE_VIEW_TOP - TREE_VIEW_HEIGHT * 0.5f);
        scroll.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.22f);
        var content = scroll.Content!;
        // The height is set by hand from SkillTreeScroll's constants, so an active fitter must not
        // resize the content: Reveal relies on that exact height.
        if (content.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = false;
        content.SizeDelta = new Vector2(0f, SkillTreeScroll.ContentHeight);
        // A quarter of the inner width on each side of the centre: (1040 - 20) * 0.25 = 255. The
        // buy buttons reuse it to stand under their columns.
        var columnX = (TREE_WIDTH - 20f) * 0.25f;
        var leftColumn = Column(content, "LeftSkillTree", -columnX, "ATTACK");
        var rightColumn = Column(content, "RightSkillTree", columnX, "SPECIAL");
        manager.m_LeftSkilTreeTransform = leftColumn;
        manager.m_RightSkilTreeTransform = rightColumn;
        // The final node closes both columns: bought once each side's last node is.
        float finalY = -SkillTreeScroll.HEADER - 10 * SkillTreeScroll.PITCH - SkillTreeScroll.NODE_HEIGHT * 0.5f;
        var final = Round(content, "FinalNode", new Vector2(TREE_WIDTH - 60f, SkillTreeScroll.NODE_HEIGHT), Vector2.Zero, new Color(0f, 0f, 0f, 0.3f), 40);
        ThemeBuilder.At(final, new Vector2(0.5f, 1f), new Vector2(0f, finalY + SkillTreeScroll.NODE_HEIGHT * 0.5f));
        manager.m_FinalNode = Node(final.Transform, new Vector2(TREE_WIDTH - 60f, SkillTreeScroll.NODE_HEIGHT), Vector2.Zero, true);
        var reveal = scroll.SceneObject.AddComponent<SkillTreeScroll>();
        reveal.m_Scroll = scroll;
        manager.m_Scroll = reveal;

        var leftBuy = BuyButton(root, "BuyLeft", new Vector2(-columnX, BUY_Y), false);
        var rightBuy = BuyButton(root, "BuyRight", new Vector2(columnX, BUY_Y), true);
        manager.m_LeftSkillTreeButton = leftBuy;
        manager.m_RightSkillTreeButton = rightBuy;
        // Gives the home tutorial the left buy button as the target of its upgrade step.
        pointers.Add(StepEvent.UPGRADE_LEFT_SKILL_TREE, leftBuy.Transform);
        manager.m_HeroSelection = selection;
        manager.m_HeroStats = stats;
        manager.m_SkinSelectionController = root.SceneObject.AddComponent<SkinSelectionController>();
        return screen;
    }

    /// <summary>The trees' scroll area: its width, its top below the hero's stats and its height down to the buy buttons.</summary>
    private const float TREE_WIDTH = 1040f, TREE_VIEW_TOP = 120f, TREE_VIEW_HEIGHT = 720f;

    /// <summary>The buy buttons' centre: their bottom edge keeps a gap above the tab bar.</summary>
    private const float BUY_Y = -680f, BUY_HEIGHT = 130f;

    private static RectTransform Column(RectTransform content, string name, float x, string title)
    {
        float width = (TREE_WIDTH - 20f) * 0.5f - GameTheme.GAP;
        var column = Element(content, name, new Vector2(width, SkillTreeScroll.HEADER + 10 * SkillTreeScroll.PITCH), Vector2.Zero);
        ThemeBuilder.At(column, new Vector2(0.5f, 1f), new Vector2(x, 0f));
        ThemeBuilder.At(Text(column, "Title", title, GameTheme.BODY, new Vector2(width, SkillTreeScroll.HEADER), Vector2.Zero, GameTheme.Light), new Vector2(0.5f, 1f), Vector2.Zero);
        // Node 0 is the column's last node in the hierarchy and sits at the top: the tree reads downwards.
        for (int h = 0; h < 10; h++)
        {
            var node = Node(column, new Vector2(width, SkillTreeScroll.NODE_HEIGHT), Vector2.Zero, false);
            // The first node created goes to row 9 and the last to row 0. The manager reverses the
            // hierarchy order, so its node 0 is the top one; change this order only together with
            // Nodes.
            ThemeBuilder.At(node, new Vector2(0.5f, 1f), new Vector2(0f, -SkillTreeScroll.RowTop(9 - h)));
        }
        return column;
    }

    /// <summary>
    /// Builds both looks of a node at full size on top of each other, so that switching state only
    /// swaps which one is active.
    /// </summary>
    private static SkillTreeNode Node(Transform parent, Vector2 size, Vector2 position, bool final)
    {
        var root = Element(parent, final ? "GlobalNode" : "Node", size, position);
        var node = root.SceneObject.AddComponent<SkillTreeNode>();
        var locked = Element(root, "Locked", size, Vector2.Zero);
        var unlocked = Element(root, "Unlocked", size, Vector2.Zero);
        Round(locked, "Back", size, Vector2.Zero, new Color(1f, 1f, 1f, 0.07f), 36);
        var unlockedBack = Round(unlocked, "Back", size, Vector2.Zero, final ? GameTheme.Reward.SetAlpha(0.55f) : GameTheme.Positive.SetAlpha(0.45f), 36);
        float x0 = -size.x * 0.5f + 56f;
        var lockedIcon = Picture(locked, "Icon", new Vector2(76f, 76f), new Vector2(x0, 0f), GameTheme.Light.SetAlpha(0.5f));
        var unlockedIcon = Picture(unlocked, "Icon", new Vector2(80f, 80f), new Vector2(x0, 0f), Color.White);
        // The text box starts 116 from the left edge, clear of the icon that ends at 96, and stops
        // 12 before the right edge.
        var box = new Vector2(size.x - 128f, size.y - 12f);
        var lockedText = Text(locked, "Description", string.Empty, SkillTreeNode.DESCRIPTION_SIZE, box, new Vector2(52f, 0f), GameTheme.Light.SetAlpha(0.6f), TextAnchor.MiddleLeft);
        var unlockedText = Text(unlocked, "Description", string.Empty, SkillTreeNode.DESCRIPTION_SIZE, box, new Vector2(52f, 0f), Color.White, TextAnchor.MiddleLeft);
        // Matches the default NodeState, LOCKED, until InitializeNode sets the real state.
        unlocked.SceneObject.SetActive(false);
        node.m_StateContainer = new[] { locked.SceneObject, unlocked.SceneObject };
        node.m_NodeDescriptions = new[] { lockedText, unlockedText };
        node.m_NodeIcon = new[] { lockedIcon, unlockedIcon };
        var glow = root.SceneObject.AddComponent<NodeGlow>();
        glow.m_Target = unlockedBack;
        node.m_Tweeners = new Behaviour[] { glow };
        return node;
    }

    private static SkillTreeButtonUpgrade BuyButton(Transform root, string name, Vector2 position, bool right)
    {
        // The tap handler needs the component, which can only be added once the button exists. The
        // lambda captures the variable, not its value, so it sees the component by the time of a
        // tap.
        SkillTreeButtonUpgrade? upgrade = null;
        var button = Btn(root, name, string.Empty, right ? GameTheme.Primary : GameTheme.Warm, new Vector2((TREE_WIDTH - 20f) * 0.5f - GameTheme.GAP, BUY_HEIGHT), position, () => upgrade!.RequestUpgrade());
        upgrade = button.SceneObject.AddComponent<SkillTreeButtonUpgrade>();
        upgrade.m_IsRightSkillTree = right;
        upgrade.m_Raycaster = button.SceneObject.AddComponent<CanvasGroup>();
        // Fetched before the price text is added, so the search finds the button's own label and
        // not the price.
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = "<b>BUY</b>";
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.OffsetMin = new Vector2(40f, 0f);
        Picture(button.Transform, "Coin", new Vector2(64f, 64f), new Vector2(50f, 0f), Color.White, ThemeBuilder.Coin());
        upgrade.m_PriceText = Text(button.Transform, "Price", "0", GameTheme.BODY + 4f, new Vector2(170f, 90f), new Vector2(170f, 0f), Color.White, TextAnchor.MiddleLeft);
        return upgrade;
    }
}
