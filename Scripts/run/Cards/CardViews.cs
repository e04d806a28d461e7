using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The card screen and its three card views (stat, gadget, hero weapon), built in code and
/// registered as templates; the screen holds the draw manager (the tutorial one in the tutorial chapter).
/// </summary>
public static class CardViews
{
    public const string UPGRADE_TEMPLATE = "Cards/CardUpgrade";
    public const string GADGET_TEMPLATE = "Cards/CardGadget";
    public const string HERO_TEMPLATE = "Cards/CardHero";
    public const string LANDING_TEMPLATE = "Cards/CardLanding";
    public const int SORTING_ORDER = 40;
    public const int TUTORIAL_CHAPTER = 0;
    public static readonly Vector2 CARD_SIZE = new(310f, 620f);
    public const float ROW_SPACING = 36f;

    /// <summary>The colour of a card kind: gold for the hero's weapon, blue for gadgets, green for stats.</summary>
    public static Color KindColour(UpgradeType kind) => kind switch
    {
        UpgradeType.HERO => GameTheme.Reward,
        UpgradeType.GADGET => GameTheme.Primary,
        _ => GameTheme.Positive,
    };

    /// <summary>The kind's caption on the card's band.</summary>
    public static string KindCaption(UpgradeType kind) => kind switch
    {
        UpgradeType.HERO => "WEAPON",
        UpgradeType.GADGET => "GADGET",
        _ => "STAT",
    };

    public static void RegisterTemplates()
    {
        Register(UPGRADE_TEMPLATE, () => BuildCard(UpgradeType.UPGRADE));
        Register(GADGET_TEMPLATE, () => BuildCard(UpgradeType.GADGET));
        Register(HERO_TEMPLATE, () => BuildCard(UpgradeType.HERO));
        Register(LANDING_TEMPLATE, BuildLanding);
    }

    private static void Register(string name, Func<SceneObject> build)
    {
        if (TemplateBuilder.Find(name) == null) TemplateBuilder.Register(name, build);
    }

    /// <summary>
    /// One card view: a slot in the row holding the card, inactive until the appearance shows it: a rounded face that is the button, a band in
    /// the kind's colour with its caption, the icon on a disc, the name, the text, "Lv." and five pips.
    /// </summary>
    public static SceneObject BuildCard(UpgradeType kind)
    {
        var colour = KindColour(kind);
        // The slot holds the card's place in the row while the card itself is still hidden.
        var slot = UIFactory.CreateElement("Card" + KindCaption(kind), null, CARD_SIZE);
        var root = UIFactory.CreateElement("Body", slot, CARD_SIZE);
        var face = UIFactory.CreatePanel("Face", root, CARD_SIZE, GameTheme.PanelColour, GameTheme.PANEL_RADIUS);
        var shadow = face.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        shadow.EffectDistance = new Vector2(0f, -10f);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        face.SceneObject.AddComponent<ButtonFeedback>();

        var band = UIFactory.CreatePanel("Band", face.Transform, new Vector2(CARD_SIZE.x, 190f), colour, GameTheme.PANEL_RADIUS);
        band.RectTransform.AnchoredPosition = new Vector2(0f, CARD_SIZE.y * 0.5f - 95f);
        band.RaycastTarget = false;
        // The band's lower edge is straight where it meets the face.
        var foot = UIFactory.CreateImage("BandFoot", band.Transform, new Vector2(CARD_SIZE.x, GameTheme.PANEL_RADIUS), colour);
        foot.RectTransform.AnchoredPosition = new Vector2(0f, -95f + GameTheme.PANEL_RADIUS * 0.5f);
        foot.RaycastTarget = false;
        var caption = Text(band.Transform, "Kind", KindCaption(kind), GameTheme.SMALL, new Vector2(280f, 50f), new Vector2(0f, 62f), GameTheme.DarkText.SetAlpha(0.7f));
        caption.Alignment = TextAnchor.MiddleCenter;

        var disc = UIFactory.CreateImage("IconDisc", face.Transform, new Vector2(150f, 150f), GameTheme.Light, ShapeSprites.Circle(128));
        disc.RectTransform.AnchoredPosition = new Vector2(0f, 165f);
        disc.RaycastTarget = false;
        var icon = UIFactory.CreateImage("Icon", disc.Transform, new Vector2(110f, 110f), Darker(colour));
        icon.RaycastTarget = false;

        var title = Text(face.Transform, "Title", string.Empty, GameTheme.BODY, new Vector2(290f, 60f), new Vector2(0f, 58f), GameTheme.Text);
        var description = Text(face.Transform, "Description", string.Empty, GameTheme.SMALL, new Vector2(280f, 190f), new Vector2(0f, -78f), GameTheme.Light.SetAlpha(0.85f));
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var level = Text(face.Transform, "Level", string.Empty, GameTheme.SMALL, new Vector2(200f, 50f), new Vector2(0f, -212f), colour);

        var pips = new LevelCounter[UpgradeCardManager.MAX_RUN_LEVEL];
        for (int i = 0; i < pips.Length; i++)
        {
            var pip = UIFactory.CreateElement("Pip" + i, face.Transform, new Vector2(34f, 34f));
            pip.AnchoredPosition = new Vector2((i - 2) * 46f, -268f);
            var off = UIFactory.CreateImage("Off", pip, new Vector2(30f, 30f), GameTheme.Light.SetAlpha(0.35f), ShapeSprites.Ring(64, 10f));
            var on = UIFactory.CreateImage("On", pip, new Vector2(30f, 30f), colour, ShapeSprites.Circle(64));
            off.RaycastTarget = false;
            on.RaycastTarget = false;
            pips[i] = pip.SceneObject.AddComponent<LevelCounter>();
            pips[i].EnableObject = on.SceneObject;
            pips[i].DisableObject = off.SceneObject;
            pips[i].Enable(false);
        }

        var hint = UIFactory.CreateElement("Hint", root, new Vector2(300f, 110f));
        hint.AnchoredPosition = new Vector2(0f, -CARD_SIZE.y * 0.5f - 80f);
        var arrow = UIFactory.CreateImage("Arrow", hint, new Vector2(70f, 50f), GameTheme.Reward, ShapeSprites.ArrowDown(64));
        arrow.RectTransform.Rotation = Quaternion.Euler(0f, 0f, 180f);
        arrow.RectTransform.AnchoredPosition = new Vector2(0f, 34f);
        var tap = Text(hint, "Tap", "TAP!", GameTheme.BODY, new Vector2(200f, 56f), new Vector2(0f, -22f), GameTheme.Reward);
        tap.OutlineColor = GameTheme.Background;
        tap.OutlineWidth = 3f;
        hint.SceneObject.SetActive(false);

        var view = root.SceneObject.AddComponent<UpgradeButton>();
        view.Setup(icon, title, description, level, pips, hint.SceneObject);
        root.SceneObject.SetActive(false);
        return slot.SceneObject;
    }

    private static Label Text(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color colour)
    {
        var label = GameTheme.Label(parent, name, text, size, box, position, colour);
        label.RaycastTarget = false;
        return label;
    }

    private static Color Darker(Color c) => new(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, 1f);

    // A short golden burst where the card lands on the hero.
    private static SceneObject BuildLanding()
    {
        var root = new SceneObject("CardLanding");
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.6f;
        emitter.RateOverTime = 0f;
        emitter.AddBurst(0f, 28);
        emitter.StartLifetime = 0.6f;
        emitter.StartSpeed = 6f;
        emitter.StartSize = 0.35f;
        emitter.StartColor = GameTheme.Reward;
        emitter.Shape = EmitterShape.Sphere;
        emitter.ShapeRadius = 0.4f;
        emitter.StopAction = ParticleStopAction.Destroy;
        return root;
    }

    /// <summary>Creates the draw manager on a card screen: the tutorial one when the current chapter is the tutorial chapter.</summary>
    public static UpgradeCardManager AddManager(SceneObject screenObject, HorizontalLayoutGroup grid, SceneObject[] hideOnSelect, Image[] fadeOnSelect)
    {
        bool tutorial = (Data.Instance?.CurrentChapter ?? -1) == TUTORIAL_CHAPTER;
        UpgradeCardManager cards = tutorial ? screenObject.AddComponent<UpgradeCardManagerTutorial>() : screenObject.AddComponent<UpgradeCardManager>();
        if (Resources.Load<CardDrawTuning>(CardDrawTuning.RESOURCE) is { } tuning) cards.Apply(tuning);
        else Debug.LogError($"[CardViews] The card draw tuning \"{CardDrawTuning.RESOURCE}\" is missing; the defaults are used.");
        cards.Setup(grid, Array.Empty<SceneObject>(), hideOnSelect, fadeOnSelect,
            TemplateBuilder.Find(UPGRADE_TEMPLATE), TemplateBuilder.Find(GADGET_TEMPLATE), TemplateBuilder.Find(HERO_TEMPLATE), TemplateBuilder.Find(LANDING_TEMPLATE));
        cards.CardScreen = screenObject.GetComponent<CanvasUpgrade>();
        return cards;
    }

    /// <summary>
    /// The card screen: a dim veil, the "LEVEL UP!" title and the row of cards, on its own canvas above
    /// the run's screens. Its draw manager is chosen when the scene starts (the save record is read by then).
    /// </summary>
    public static CanvasUpgrade BuildScreen()
    {
        var canvas = UIFactory.CreateCanvas("CanvasUpgrade", SORTING_ORDER);
        var root = (RectTransform)canvas.Transform;
        var veil = UIFactory.CreateImage("Veil", root, Vector2.Zero, GameTheme.Background.SetAlpha(0.72f));
        veil.RectTransform.StretchToParent();
        // The veil dims the whole screen; the title and the cards keep to its safe area.
        root = UIFactory.CreateElement("SafeArea", root, Vector2.Zero);
        root.StretchToParent();
        root.SceneObject.AddComponent<SafeAreaFitter>();
        var title = Text(root, "Title", "LEVEL UP!", GameTheme.BIG, new Vector2(1000f, 170f), new Vector2(0f, 520f), GameTheme.Reward);
        title.OutlineColor = GameTheme.Background;
        title.OutlineWidth = 4f;
        var subtitle = Text(root, "Subtitle", "Choose a card", GameTheme.BODY, new Vector2(1000f, 70f), new Vector2(0f, 400f), GameTheme.Light);

        var row = UIFactory.CreateElement("Row", root, new Vector2(1040f, CARD_SIZE.y));
        row.AnchoredPosition = new Vector2(0f, 40f);
        var grid = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        grid.Spacing = ROW_SPACING;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.ChildControlWidth = grid.ChildControlHeight = false;
        grid.ChildForceExpandWidth = grid.ChildForceExpandHeight = false;
        // The row keeps its first child through every clear; an inactive one takes no room.
        UIFactory.CreateElement("Keep", row, Vector2.Zero).SceneObject.SetActive(false);

        var screen = canvas.SceneObject.AddComponent<CanvasUpgrade>();
        canvas.SceneObject.AddComponent<CardManagerChoice>().Setup(grid, new[] { title.SceneObject, subtitle.SceneObject }, new Image[] { veil });
        return screen;
    }
}

/// <summary>
/// Chooses the card screen's draw manager when the scene starts, once the save record is loaded:
/// the tutorial one in the tutorial chapter, the normal one elsewhere. It removes itself after.
/// </summary>
public sealed class CardManagerChoice : Behaviour
{
    private HorizontalLayoutGroup? m_Grid;
    private SceneObject[] m_HideOnSelect = Array.Empty<SceneObject>();
    private Image[] m_FadeOnSelect = Array.Empty<Image>();

    public void Setup(HorizontalLayoutGroup grid, SceneObject[] hideOnSelect, Image[] fadeOnSelect)
        => (m_Grid, m_HideOnSelect, m_FadeOnSelect) = (grid, hideOnSelect, fadeOnSelect);

    protected override void OnCreated()
    {
        if (m_Grid != null && SceneObject.GetComponent<UpgradeCardManager>() == null)
            CardViews.AddManager(SceneObject, m_Grid, m_HideOnSelect, m_FadeOnSelect);
        Destroy(this);
    }
}
