using Ashgrove.Audio;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>The bottom bar of five tabs; never hidden.</summary>
public class CanvasBottomMenu : BaseCanvas
{
    /// <summary>A tab was pressed, with its state, before the state changes.</summary>
    public event Action<HomeState>? OnOpenMenu;

    public void HomeMenu() => Open(HomeState.HOME);

    public void UpgradeMenu() => Open(HomeState.UPGRADES);

    public void ShopMenu() => Open(HomeState.SHOP);

    public void SkillTreeMenu() => Open(HomeState.SKILL_TREE);

    public void EventsMenu() => Open(HomeState.EVENTS);

    private void Open(HomeState state)
    {
        OnOpenMenu?.Invoke(state);
        PlayAudioSound();
        LoadMenu(state);
    }

    public void PlayAudioSound()
    {
        AudioManager.Play(AudioEvents.OpenBottomMenu);
        HapticUtils.TriggerButtonPressHaptic();
    }

    /// <summary>Changes the state only when it differs from the current one.</summary>
    public void LoadMenu(HomeState state)
    {
        var game = HomeGameManager.Instance;
        if (game != null && game.CurrentState != state) game.ChangeState(state);
    }
}

/// <summary>One tab of the bottom bar: its state and the marker shown while it is current.</summary>
public class BottomMenuButton : Behaviour
{
    [Authored] internal HomeState m_State;
    [Authored] internal SceneObject? m_SelectedMode;
    /// <summary>The tab's resting look, hidden while it is selected.</summary>
    [Authored] internal SceneObject[] m_Unselected = Array.Empty<SceneObject>();

    public HomeState State => m_State;

    protected override void OnFirstFrame()
    {
        if (HomeGameManager.Instance is { } game) game.OnStateChanged += ChangeButtonColor;
    }

    protected override void OnDestroyed()
    {
        if (HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= ChangeButtonColor;
    }

    public void ChangeButtonColor(HomeState state)
    {
        bool selected = state == m_State;
        m_SelectedMode?.SetActive(selected);
        foreach (var look in m_Unselected) look.SetActive(!selected);
    }
}

public static partial class HomeBuilder
{
    private static readonly (string name, string label, HomeState state)[] TABS =
    {
        ("TabHome", "HOME", HomeState.HOME),
        ("TabCards", "CARDS", HomeState.UPGRADES),
        ("TabShop", "SHOP", HomeState.SHOP),
        ("TabHeroes", "HEROES", HomeState.SKILL_TREE),
        ("TabEvents", "EVENTS", HomeState.EVENTS),
    };

    /// <summary>The bar's height on its screen.</summary>
    public const float BAR_HEIGHT = 190f;
    // A tab's height, and how far it reaches above the bar, for a press's shrink.
    private const float TAB_HEIGHT = BAR_HEIGHT / GameTheme.PRESSED_SCALE, TAB_REACH = TAB_HEIGHT - BAR_HEIGHT;
    private static readonly Vector2 TAB_ARROW_AT = new(68f, -TAB_REACH * 0.5f);
    private static readonly Vector2 BADGE_AT = new(50f, 70f - TAB_REACH * 0.5f);
    private const float TAB_ARROW_SCALE = 0.5f;

    private static CanvasBottomMenu BuildBottomMenu(Transform parent, Pointers pointers, out UINotificationCardsUpgrade cardBadge, out UINotificationHeroSkillTree heroBadge)
    {
        var menu = Screen<CanvasBottomMenu>(parent, "BottomMenuCanvas", ORDER_BOTTOM, out var root);
        var bar = UIFactory.CreatePanel("Bar", root, new Vector2(0f, BAR_HEIGHT), GameTheme.PanelColour, GameTheme.PANEL_RADIUS);
        bar.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.RectTransform.SizeDelta = new Vector2(0f, BAR_HEIGHT);
        // The bar stands on its screen's bottom edge, square there: a banner's band lifts it whole, with
        // nothing of it below the band that a tab would not take.
        var foot = UIFactory.CreateImage("Foot", bar.Transform, Vector2.Zero, GameTheme.PanelColour);
        foot.RaycastTarget = false;
        foot.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        foot.RectTransform.Pivot = new Vector2(0.5f, 0f);
        foot.RectTransform.AnchoredPosition = Vector2.Zero;
        foot.RectTransform.SizeDelta = new Vector2(0f, GameTheme.PANEL_RADIUS);
        var shadow = bar.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, 10f);
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.4f);
        const float W = 216f;
        var marker = Round(bar.Transform, "Marker", new Vector2(W - 16f, 172f), new Vector2(-2f * W, 0f), GameTheme.Primary, 40);
        var slide = bar.SceneObject.AddComponent<BottomMenuMarker>();
        slide.m_Marker = marker.RectTransform;
        slide.m_TabWidth = W;
        cardBadge = null!;
        heroBadge = null!;
        Action[] actions = { menu.HomeMenu, menu.UpgradeMenu, menu.ShopMenu, menu.SkillTreeMenu, menu.EventsMenu };
        for (int i = 0; i < TABS.Length; i++)
        {
            var (name, label, state) = TABS[i];
            // Each tab takes taps over the bar's whole height. A press shrinks the tab towards the bar's foot,
            // and the release is read on the shrunk tab: it reaches that much above the bar, so that a tap at
            // the bar's top still ends on it; its pieces keep their places on the bar.
            var tab = UIFactory.CreateElement(name, bar.Transform, new Vector2(W, TAB_HEIGHT));
            tab.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            tab.Pivot = new Vector2(0.5f, 0f);
            tab.AnchoredPosition = new Vector2((i - 2) * W, 0f);
            var hit = tab.SceneObject.AddComponent<EmptyGraphic>();
            var button = tab.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.OnClick.AddListener(actions[i]);
            // The tab plays its own sound and pulse; the press only shrinks it.
            tab.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
            var icon = Picture(tab, "Icon", new Vector2(84f, 84f), new Vector2(0f, 26f - TAB_REACH * 0.5f), GameTheme.Light, TabIcon(i));
            var text = Text(tab, "Label", label, GameTheme.SMALL, new Vector2(W, 48f), new Vector2(0f, -52f - TAB_REACH * 0.5f), GameTheme.Light);
            var selected = UIFactory.CreateElement("Selected", tab, new Vector2(W, 190f));
            selected.AnchoredPosition = new Vector2(0f, -TAB_REACH * 0.5f);
            Picture(selected, "IconSelected", new Vector2(104f, 104f), new Vector2(0f, 36f), Color.White, TabIcon(i));
            Text(selected, "LabelSelected", label, GameTheme.SMALL + 2f, new Vector2(W, 48f), new Vector2(0f, -52f), Color.White);
            selected.SceneObject.SetActive(i == 0);
            var tabButton = tab.SceneObject.AddComponent<BottomMenuButton>();
            tabButton.m_State = state;
            tabButton.m_SelectedMode = selected.SceneObject;
            tabButton.m_Unselected = new SceneObject[] { icon.SceneObject, text.SceneObject };
            icon.SceneObject.SetActive(i != 0);
            text.SceneObject.SetActive(i != 0);
            if (state == HomeState.UPGRADES) cardBadge = Badge<UINotificationCardsUpgrade>(tab, BADGE_AT);
            if (state == HomeState.SKILL_TREE) heroBadge = Badge<UINotificationHeroSkillTree>(tab, BADGE_AT);
            // The screens' own buttons sit right above the bar: the arrow stays inside its tab, right of
            // the icon (below the badge) and pointing at it.
            if (state == HomeState.HOME) pointers.Add(StepEvent.OPEN_WORLD_MENU, tab, -90f, TAB_ARROW_AT, TAB_ARROW_SCALE);
            if (state == HomeState.UPGRADES) pointers.Add(StepEvent.OPEN_UPGRADE, tab, -90f, TAB_ARROW_AT, TAB_ARROW_SCALE);
            if (state == HomeState.SKILL_TREE) pointers.Add(StepEvent.OPEN_SKILL_TREE, tab, -90f, TAB_ARROW_AT, TAB_ARROW_SCALE);
        }
        return menu;
    }

    private static Sprite TabIcon(int i) => i switch
    {
        0 => TabArt.House(),
        1 => TabArt.Cards(),
        2 => TabArt.Bag(),
        3 => TabArt.Star(),
        _ => TabArt.Flag(),
    };
}
