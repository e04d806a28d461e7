namespace korvane.RNX.Scenes;

/// <summary>
/// The screen the boot's splash and the loading scene share: on a first launch the one follows the
/// other within a few seconds, so both draw the same background, logo, caption and bar in the same
/// places, and the second reads as the first carrying on.
/// </summary>
public static class LoadingLook
{
    public const string CAPTION = "Loading";
    public const float BAR_WIDTH = 760f;
    public const float BAR_HEIGHT = 44f;
    /// <summary>The bar's and the caption's height above the bottom edge, in reference units.</summary>
    public const float BAR_Y = 300f;
    public const float CAPTION_Y = 380f;

    /// <summary>Fills a canvas with the look and returns the bar's fill (empty), its caption beside it.</summary>
    public static Image Build(Transform canvas, out Label caption)
    {
        ThemeBuilder.Picture(canvas, "Background", Vector2.Zero, Vector2.Zero, GameTheme.Background).RectTransform.StretchToParent();
        var centre = new Vector2(0.5f, 0.5f);
        ThemeBuilder.At(ThemeBuilder.Picture(canvas, "Glow", new Vector2(720f, 720f), Vector2.Zero, GameTheme.Primary.SetAlpha(0.18f), ShapeSprites.SoftDot(128)), centre, new Vector2(0f, 220f));
        var emblem = ThemeBuilder.At(ThemeBuilder.Picture(canvas, "Emblem", new Vector2(260f, 260f), Vector2.Zero, GameTheme.Primary, ShapeSprites.Circle(128)), centre, new Vector2(0f, 260f));
        emblem.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        ThemeBuilder.At(ThemeBuilder.Picture(emblem.Transform, "Ring", new Vector2(200f, 200f), Vector2.Zero, GameTheme.Light, ShapeSprites.Ring(128, 10f)), centre, Vector2.Zero);
        ThemeBuilder.At(ThemeBuilder.Picture(emblem.Transform, "Core", new Vector2(80f, 80f), Vector2.Zero, GameTheme.Reward, ShapeSprites.Circle(64)), centre, Vector2.Zero);
        var title = GameTheme.Label(canvas, "Title", "<b>" + Application.ProductName + "</b>", GameTheme.BIG, new Vector2(984f, 200f), Vector2.Zero);
        title.OutlineWidth = 3f;
        title.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        ThemeBuilder.At(title, centre, new Vector2(0f, -20f));

        var bottom = new Vector2(0.5f, 0f);
        var track = ThemeBuilder.At(UIFactory.CreatePanel("LoadingBar", canvas, new Vector2(BAR_WIDTH + 24f, BAR_HEIGHT + 24f), GameTheme.PanelColour, (int)((BAR_HEIGHT + 24f) / 2f)), bottom, new Vector2(0f, BAR_Y));
        var fill = UIFactory.CreateImage("Fill", track.Transform, new Vector2(BAR_WIDTH, BAR_HEIGHT), GameTheme.Positive, null, ImageType.Filled);
        ThemeBuilder.At(fill, centre, Vector2.Zero);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        caption = ThemeBuilder.At(GameTheme.Label(canvas, "Caption", CAPTION, GameTheme.BODY, new Vector2(BAR_WIDTH, 80f), Vector2.Zero), bottom, new Vector2(0f, CAPTION_Y));
        return fill;
    }
}
