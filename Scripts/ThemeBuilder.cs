using Ashgrove.Demo;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Builds the pieces the game's screens and demos share, in the game's theme: elements, texts,
/// pictures, rounded shapes, bars, panels, titles, buttons, the close button, the settings switch,
/// the coin counters and the card tile. Sizes are in the 1080×1920 reference units of the canvases;
/// positions are anchored positions from the parent's centre unless a caller anchors them.
/// </summary>
public static class ThemeBuilder
{
    public static readonly Vector2 TILE_SIZE = new(300f, 420f);
    public static readonly Vector2 CLOSE_SIZE = new(DemoLook.CLOSE_SIZE, DemoLook.CLOSE_SIZE);
    public static readonly Vector2 SWITCH_SIZE = new(240f, 120f);
    /// <summary>A card tile's round picture, its place, its copy bar and the corner badges' height and place on its top edge.</summary>
    public static readonly Vector2 PICTURE_SIZE = new(150f, 150f);
    public static readonly Vector2 PICTURE_AT = new(0f, 100f);
    public static readonly Vector2 BAR_SIZE = new(260f, 52f);
    public const float BADGE_HEIGHT = 60f;
    public const float BADGE_Y = 200f;
    private static readonly Color s_DarkShadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>Anchors an element and its pivot at one point of its parent, at an offset from it.</summary>
    public static T At<T>(T element, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = (RectTransform)element.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        return element;
    }

    public static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var rt = UIFactory.CreateElement(name, parent, size);
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = GameTheme.Label(parent, name, text, size, box, position, colour);
        label.Alignment = align;
        return label;
    }

    /// <summary>A screen's or panel's title in the theme's title size.</summary>
    public static Label Title(Transform parent, string text, Vector2 box, Vector2 position, Color? colour = null) =>
        Text(parent, "Title", text, GameTheme.TITLE, box, position, colour);

    /// <summary>A picture that lets touches through.</summary>
    public static Image Picture(Transform parent, string name, Vector2 size, Vector2 position, Color colour, Sprite? sprite = null)
    {
        var image = UIFactory.CreateImage(name, parent, size, colour, sprite);
        image.RectTransform.AnchoredPosition = position;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded shape that lets touches through.</summary>
    public static Image Round(Transform parent, string name, Vector2 size, Vector2 position, Color colour, int radius = GameTheme.PANEL_RADIUS)
    {
        var image = UIFactory.CreateImage(name, parent, size, colour, ShapeSprites.RoundedRect(radius), ImageType.Sliced);
        image.RectTransform.AnchoredPosition = position;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A dark edge all round a light picture drawn over the world (copies of it offset four ways),
    /// and a soft drop below, so it stays clear on a light ground.
    /// </summary>
    public static void Outline(Graphic graphic, float width = 4f, float alpha = 0.7f)
    {
        var edge = GameTheme.Background.SetAlpha(alpha);
        foreach (var offset in new[] { new Vector2(width, 0f), new Vector2(-width, 0f), new Vector2(0f, width), new Vector2(0f, -width) })
        {
            var shadow = graphic.SceneObject.AddComponent<Shadow>();
            shadow.EffectColor = edge;
            shadow.EffectDistance = offset;
            shadow.UseGraphicAlpha = false;
        }
        var drop = graphic.SceneObject.AddComponent<Shadow>();
        drop.EffectColor = s_DarkShadow;
        drop.EffectDistance = new Vector2(0f, -2f * width);
        drop.UseGraphicAlpha = false;
    }

    /// <summary>A pill-shaped bar with its horizontal fill.</summary>
    public static Image Bar(Transform parent, string name, Vector2 size, Vector2 position, Color fillColour, out Image fill)
    {
        var back = Round(parent, name, size, position, new Color(0f, 0f, 0f, 0.35f), (int)(size.y / 2f));
        fill = UIFactory.CreateImage("Fill", back.Transform, size, fillColour, ShapeSprites.Pill((int)size.x, (int)size.y), ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return back;
    }

    /// <summary>A panel of the theme; a shadow below it when <paramref name="shadow"/> is not zero.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position, Color? colour = null, float shadow = 0f)
    {
        var panel = GameTheme.Panel(parent, name, size, position, colour);
        if (shadow != 0f) panel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -shadow);
        return panel;
    }

    /// <summary>The raised rounded button of the home screens: a title-size label on tall buttons, with the click's sound and pulse.</summary>
    public static Button Button(Transform parent, string name, string text, Color colour, Vector2 size, Vector2 position, Action onClick, Color? textColour = null)
    {
        var button = GameTheme.Button(parent, name, text, colour, size, position, onClick);
        button.TargetGraphic!.SceneObject.GetComponent<Image>()!.Sprite = ShapeSprites.RoundedRect(GameTheme.PANEL_RADIUS);
        var shadow = button.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        shadow.EffectColor = s_DarkShadow;
        var label = button.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.FontSize = size.y >= 150f ? GameTheme.TITLE : GameTheme.BODY;
            label.Color = textColour ?? Color.White;
            label.RichText = true;
        }
        return button;
    }

    /// <summary>
    /// The bold button of the run's screens. Their actions play their own sound and pulse, so the
    /// button only shrinks when pressed.
    /// </summary>
    public static Button ScreenButton(Transform parent, string name, string text, Color colour, Vector2 size, Action click, Color? textColour = null)
    {
        var button = UIFactory.CreateButton(name, parent, size, "<b>" + text + "</b>", GameTheme.BODY + 4f);
        var image = (Image)button.TargetGraphic!;
        image.Color = colour;
        image.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -10f);
        button.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        button.OnClick.AddListener(click);
        if (textColour is { } c && button.GetComponentInChildren<Label>(true) is { } label) label.Color = c;
        return button;
    }

    /// <summary>The close button of an overlay: the one close button of every screen, with the click's press feedback.</summary>
    public static Button CloseButton(Transform parent, string name, Vector2 position, Action onClick)
    {
        var button = DemoLook.CloseButton(name, parent);
        ((RectTransform)button.Transform).AnchoredPosition = position;
        button.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The labels of the settings switches, in their order on every screen that has them.</summary>
    public const string SOUND_LABEL = "Sound effects", MUSIC_LABEL = "Music", VIBRATION_LABEL = "Vibration", PERFORMANCE_LABEL = "Performance mode";

    /// <summary>The game's one coin picture.</summary>
    public static Sprite Coin() => ShopDemoArt.Coin();

    /// <summary>
    /// A settings switch: a rounded track with a check or a cross and a knob, which its
    /// <see cref="SettingsSliderButton"/> slides between on and off; it shrinks while pressed. The
    /// caller places it and its label.
    /// </summary>
    public static SettingsSliderButton Switch(Transform parent, string name)
    {
        var onMark = ShapeSprites.Check(44);
        var offMark = ShapeSprites.Cross(44);
        var button = UIFactory.CreateButton(name + "Switch", parent, SWITCH_SIZE, string.Empty);
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.RoundedRect(56);
        var shadow = back.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        var status = UIFactory.CreateImage("Status", button.Transform, new Vector2(44f, 44f), Color.White, onMark);
        status.RectTransform.AnchoredPosition = new Vector2(-60f, 0f);
        status.RaycastTarget = false;
        var knob = UIFactory.CreateImage("Knob", button.Transform, new Vector2(96f, 96f), GameTheme.Light, ShapeSprites.Circle(96));
        knob.RectTransform.AnchoredPosition = new Vector2(60f, 0f);
        knob.RaycastTarget = false;
        var sw = button.SceneObject.AddComponent<SettingsSliderButton>();
        sw.Configure(status, knob, back, shadow, onMark, offMark, GameTheme.Positive, GameTheme.Background, s_DarkShadow, s_DarkShadow);
        button.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        return sw;
    }

    /// <summary>A currency pill of the home's currency bar: a tinted icon and a counting value.</summary>
    public static CountingText CurrencyPill(Transform parent, string name, Vector2 position, Color colour, Sprite icon)
    {
        var pill = Round(parent, name, new Vector2(320f, 100f), position, new Color(0f, 0f, 0f, 0.45f), 50);
        var iconImage = Picture(pill.Transform, "Icon", new Vector2(84f, 84f), new Vector2(-118f, 0f), colour, icon);
        iconImage.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
        var label = Text(pill.Transform, "Value", "0", 52f, new Vector2(220f, 90f), new Vector2(40f, 0f), Color.White, TextAnchor.MiddleLeft);
        return label.SceneObject.AddComponent<CountingText>();
    }

    /// <summary>
    /// The run's coin counter: a pill with the coin at its left and the count at its right, anchored
    /// at the parent's top left. Gives the counting value and the icon that bumps when a coin lands.
    /// </summary>
    public static CountingText HudCoinCounter(Transform parent, string name, Vector2 size, Vector2 offset, Sprite coin, out Image icon)
    {
        var pill = Panel(parent, name, size, Vector2.Zero, GameTheme.Background.SetAlpha(0.78f), 14f);
        At(pill, new Vector2(0f, 1f), offset);
        icon = UIFactory.CreateImage("CoinIcon", pill.Transform, new Vector2(80f, 80f), Color.White, coin);
        icon.RaycastTarget = false;
        At(icon, new Vector2(0f, 0.5f), new Vector2(10f, 0f));
        var label = UIFactory.CreateLabel("CoinText", pill.Transform, new Vector2(size.x - 100f, 90f), "0", 52f, GameTheme.Reward);
        label.RaycastTarget = false;
        At(label, new Vector2(1f, 0.5f), new Vector2(-18f, 0f));
        label.Alignment = TextAnchor.MiddleRight;
        return label.SceneObject.AddComponent<CountingText>();
    }

    /// <summary>
    /// A card tile of the home's card screens: picture, name, level, copy bar, the ready and pack
    /// markers and the locked cover, tinted by the card's type. The caller adds the tutorial arrow.
    /// </summary>
    public static HomeUpgradeCard CardTile(Transform parent, string name, UpgradeType type)
    {
        var colour = HomeArt.TypeColour(type);
        var root = UIFactory.CreatePanel(name, parent, TILE_SIZE, Color.Lerp(GameTheme.PanelColour, colour, 0.25f), GameTheme.PANEL_RADIUS);
        var tile = root.SceneObject.AddComponent<HomeUpgradeCard>();
        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = root;
        root.SceneObject.AddComponent<ButtonFeedback>();
        tile.m_Raycaster = root.SceneObject.AddComponent<CanvasGroup>();
        var frame = Picture(root.Transform, "Frame", TILE_SIZE, Vector2.Zero, colour, ShapeSprites.RoundedFrame(GameTheme.PANEL_RADIUS, 6f));
        frame.Type = ImageType.Sliced;
        tile.m_Image = Picture(root.Transform, "Picture", PICTURE_SIZE, PICTURE_AT, Color.White);
        // A name of two words may take two lines; the level and the bar sit below them.
        tile.m_CardType = Text(root.Transform, "Name", "Card", HomeUpgradeCard.NAME_SIZE, new Vector2(TILE_SIZE.x - 16f, 96f), new Vector2(0f, -26f));
        tile.m_CardLevel = Text(root.Transform, "Level", "Level 1", GameTheme.SMALL, new Vector2(280f, 48f), new Vector2(0f, -102f), GameTheme.Light);
        var slider = Bar(root.Transform, "Slider", BAR_SIZE, new Vector2(0f, -160f), GameTheme.Positive, out var fill);
        tile.m_Slider = slider.SceneObject;
        tile.m_SliderImage = fill;
        var count = Text(slider.Transform, "Count", "0 / 10", GameTheme.SMALL, BAR_SIZE, Vector2.Zero);
        tile.m_TextProgression = new[] { count };
        // The badges ride the tile's top edge, in its corners, clear of the round picture.
        var ready = Round(root.Transform, "UpgradeReady", new Vector2(120f, BADGE_HEIGHT), new Vector2(90f, BADGE_Y), GameTheme.Positive, 30);
        Text(ready.Transform, "Up", "<b>UP!</b>", GameTheme.SMALL, new Vector2(120f, BADGE_HEIGHT), Vector2.Zero).RichText = true;
        ready.SceneObject.AddComponent<BadgePulse>();
        tile.m_UpgradeReady = ready.SceneObject;
        // The locked cover darkens the picture only, so the card's name stays readable below it.
        var locked = Picture(root.Transform, "Locked", PICTURE_SIZE + new Vector2(4f, 4f), PICTURE_AT, new Color(0.05f, 0.06f, 0.1f, 0.74f), ShapeSprites.Circle(128));
        Picture(locked.Transform, "Lock", new Vector2(64f, 64f), new Vector2(0f, 22f), GameTheme.Light, TabArt.Lock());
        var lockedText = Text(locked.Transform, "LockedText", "<b>LOCKED</b>", GameTheme.SMALL, new Vector2(220f, 48f), new Vector2(0f, -36f), GameTheme.Light);
        lockedText.RichText = true;
        lockedText.OutlineColor = GameTheme.Background;
        lockedText.OutlineWidth = 3f;
        locked.SceneObject.SetActive(false);
        tile.m_Locked = locked.SceneObject;
        var booster = Round(root.Transform, "ObtainInBooster", new Vector2(120f, BADGE_HEIGHT), new Vector2(-90f, BADGE_Y), GameTheme.Reward, 30);
        tile.m_TextObtainInBooster = Text(booster.Transform, "Count", "x1", GameTheme.SMALL, new Vector2(120f, BADGE_HEIGHT), Vector2.Zero, GameTheme.DarkText);
        tile.m_ValueObtainInBooster = booster.SceneObject;
        return tile;
    }
}
