using Sdk.Ads;

namespace Sdk.Mediation;

/// <summary>
/// The look of the mediation stand-in's ads, in the game's visual language (1080×1920 reference
/// units of the canvas, which the engine fits to the game's screen).
/// </summary>
internal static class MediationAdStyle
{
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.07f, 1f); // a full-screen ad hides the app entirely
    public static readonly Color Panel = Theme.PANEL;
    public static readonly Color Primary = Theme.PRIMARY;
    public static readonly Color Reward = Theme.SECONDARY;
    public static readonly Color Positive = Theme.POSITIVE;
    public static readonly Color Warm = Theme.WARM;
    public static readonly Color Danger = Theme.DANGER;
    public static readonly Color Text = Theme.TEXT;
    public static readonly Color DarkText = Theme.DARK_TEXT;
    public static readonly Color SoftText = new(0.80f, 0.84f, 0.92f, 1f);
    public static readonly Color Waiting = new(0.45f, 0.48f, 0.56f, 1f);
    public static readonly Color VideoTop = Theme.Hex(0x2B1F4F);
    public static readonly Color VideoBottom = Theme.Hex(0xB84A6B);

    public const float MARGIN = Theme.MARGIN;
    public const float BODY_SIZE = Theme.BODY_SIZE;
    public const float TITLE_SIZE = Theme.TITLE_SIZE;
    public const float SMALL_SIZE = 40f;
    public const float CLOSE_SIZE = 120f;
    public const float PLAY_SIZE = 260f;
    public const float BUTTON_HEIGHT = 150f;
    public const int BUTTON_RADIUS = 28;

    /// <summary>Seconds the rewarded video plays before its reward can be claimed.</summary>
    public const float REWARD_SECONDS = 5f;

    /// <summary>A full-screen ad covers the whole device: above every canvas of the app.</summary>
    public const int FULLSCREEN_SORT_ORDER = Canvas.MAX_SORTING_ORDER;

    /// <summary>A banner sits above the app's canvases and below the native dialogs.</summary>
    public const int BANNER_SORT_ORDER = 30000;
}

/// <summary>
/// What the stand-in draws: the banner band and the shown full-screen ad, built from the engine's
/// UI on overlay canvases, so they land in the game's screen area whatever the window's shape.
/// The buttons are <see cref="AdButton"/>s, which count deliberate taps only.
/// </summary>
internal static class MediationAdViews
{
    public const string CLOSE_BUTTON = "CloseButton";
    public const string REWARD_BUTTON = "RewardButton";
    public const string PLAY_BUTTON = "AdPlayButton";
    public const string ADVERTISED_TITLE = "Tower Tumble";

    private static Sprite? s_Video;
    private static Sprite? s_Triangle;

    static MediationAdViews() => EngineRuntime.Resetting += () => s_Video = s_Triangle = null;

    // ---- Banner ---------------------------------------------------------------------------------

    /// <summary>A band across the screen's edge in the banner's colour: badge, icon, title and a play pill; the band is the ad's button.</summary>
    public static MediationBannerView BuildBanner(string adUnitIdentifier, BannerPosition position, Func<bool> visible, Func<Color> background)
    {
        var canvas = UIFactory.CreateCanvas("MediationBannerAd", MediationAdStyle.BANNER_SORT_ORDER);
        EngineObject.KeepAcrossLoads(canvas.SceneObject);
        var band = UIFactory.CreateImage("Banner", canvas.Transform, Vector2.Zero, Color.White);
        var button = band.SceneObject.AddComponent<AdButton>();
        button.UseColorTint = false;
        button.OnClick.AddListener(() => MediationService.SimulateBannerClick(adUnitIdentifier));
        Refusals(button, "Banner " + adUnitIdentifier);

        var line = Image(band.Transform, "Edge", MediationAdStyle.Reward, null);
        Place(line.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 5f));

        var icon = Image(band.Transform, "Icon", MediationAdStyle.Warm, ShapeSprites.RoundedRect(20));
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(96f, 96f));
        Block(icon.Transform, new Vector2(-18f, -16f), MediationAdStyle.Reward);
        Block(icon.Transform, new Vector2(18f, -16f), MediationAdStyle.Primary);
        Block(icon.Transform, new Vector2(0f, 18f), MediationAdStyle.Positive);

        var title = UIFactory.CreateLabel("Title", band.Transform, Vector2.Zero, "<b>" + ADVERTISED_TITLE + "</b>  <color=#E8C44C>★★★★★</color>", 42f, MediationAdStyle.Text, TextAnchor.MiddleLeft);
        title.RaycastTarget = false;
        Place(title.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(240f, 0f), new Vector2(-540f, 0f));

        var badge = Badge(band.Transform, "Ad", 30f);
        Place(badge, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(76f, 48f));

        var play = Image(band.Transform, "Play", MediationAdStyle.Reward, ShapeSprites.RoundedRect(MediationAdStyle.BUTTON_RADIUS), ImageType.Sliced);
        Place(play.RectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(240f, 96f));
        UIFactory.AddFillLabel(play.Transform, "<b>PLAY</b>", 42f, MediationAdStyle.DarkText, TextAnchor.MiddleCenter).RaycastTarget = false;

        var view = canvas.SceneObject.AddComponent<MediationBannerView>();
        view.Setup(band, position, visible, background);
        return view;
    }

    // ---- Full-screen ads ------------------------------------------------------------------------

    /// <summary>
    /// A video ad over the whole screen. Its one call to action, the play button, sits on the
    /// video in the upper half, away from the bottom centre where the app's own screens keep
    /// their main buttons; the close is top right; the lower part holds no button but the
    /// rewarded form's claim, which only opens once the video has played.
    /// </summary>
    public static MediationFullScreenView BuildFullScreen(MediationFormat format, AdInfo info)
    {
        bool rewarded = format == MediationFormat.Rewarded;
        var canvas = UIFactory.CreateCanvas(rewarded ? "MediationRewardedAd" : "MediationInterstitialAd", MediationAdStyle.FULLSCREEN_SORT_ORDER);
        EngineObject.KeepAcrossLoads(canvas.SceneObject);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();

        // A ray-cast target over everything: the app under the ad takes no touch.
        UIFactory.CreateImage("Backdrop", canvas.Transform, Vector2.Zero, MediationAdStyle.Backdrop).RectTransform.StretchToParent();

        var content = UIFactory.CreateElement("Content", canvas.Transform, Vector2.Zero);
        content.StretchToParent();

        // The video: a framed picture in the upper half with the play button on it.
        // The rewarded form keeps its claim under a shorter video, the app's row below it.
        float videoW = 984f, videoH = rewarded ? 640f : 760f, videoTop = rewarded ? -200f : -220f;
        var video = UIFactory.CreateImage("Video", content, Vector2.Zero, Color.White, VideoSprite());
        video.RaycastTarget = false;
        video.SceneObject.AddComponent<RectMask2D>();
        Place(video.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, videoTop), new Vector2(videoW, videoH));
        DrawTowers(video.Transform, videoH);

        var play = Image(video.Transform, PLAY_BUTTON, MediationAdStyle.Primary, ShapeSprites.Circle(256));
        play.RaycastTarget = true;
        Place(play.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(MediationAdStyle.PLAY_SIZE, MediationAdStyle.PLAY_SIZE));
        var playButton = play.SceneObject.AddComponent<AdButton>();
        playButton.UseColorTint = false;
        playButton.OnClick.AddListener(MediationService.SimulateClick);
        Refusals(playButton, info.AdUnitIdentifier);
        var triangle = Image(play.Transform, "Triangle", Color.White, TriangleSprite());
        Place(triangle.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(110f, 120f));

        // The app advertised, under the video.
        float rowTop = videoTop - videoH - (rewarded ? 400f : 56f);
        var icon = Image(content, "Icon", MediationAdStyle.Warm, ShapeSprites.RoundedRect(36));
        Place(icon.RectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MediationAdStyle.MARGIN + 20f, rowTop), new Vector2(168f, 168f));
        Block(icon.Transform, new Vector2(-32f, -30f), MediationAdStyle.Reward, 56f);
        Block(icon.Transform, new Vector2(32f, -30f), MediationAdStyle.Primary, 56f);
        Block(icon.Transform, new Vector2(0f, 32f), MediationAdStyle.Positive, 56f);
        var title = UIFactory.CreateLabel("Title", content, Vector2.Zero, "<b>" + ADVERTISED_TITLE + "</b>", MediationAdStyle.TITLE_SIZE, MediationAdStyle.Text, TextAnchor.UpperLeft);
        title.RaycastTarget = false;
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(280f, rowTop - 4f), new Vector2(-320f, 90f));
        var pitch = UIFactory.CreateLabel("Pitch", content, Vector2.Zero, "Stack it high. <color=#E8C44C>★★★★★</color> 4.7", MediationAdStyle.BODY_SIZE, MediationAdStyle.SoftText, TextAnchor.UpperLeft);
        pitch.RaycastTarget = false;
        Place(pitch.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(280f, rowTop - 100f), new Vector2(-320f, 60f));

        Label? countdown = null;
        Image? fill = null;
        AdButton? claim = null;
        Image? claimImage = null;
        if (!rewarded) Features(content, rowTop - 250f);
        if (rewarded)
        {
            float barTop = videoTop - videoH - 40f;
            var track = Image(content, "Progress", new Color(1f, 1f, 1f, 0.15f), ShapeSprites.RoundedRect(12), ImageType.Sliced);
            Place(track.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, barTop), new Vector2(-2f * (MediationAdStyle.MARGIN + 20f), 24f));
            fill = Image(track.Transform, "Fill", MediationAdStyle.Reward, ShapeSprites.RoundedRect(12), ImageType.Sliced);
            fill.RectTransform.StretchToParent();
            fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
            countdown = UIFactory.CreateLabel("Countdown", content, Vector2.Zero, AdDrawing.RewardCountdownText(MediationAdStyle.REWARD_SECONDS), MediationAdStyle.BODY_SIZE, MediationAdStyle.SoftText, TextAnchor.MiddleCenter);
            countdown.RaycastTarget = false;
            Place(countdown.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, barTop - 44f), new Vector2(-96f, 70f));

            claimImage = Image(content, REWARD_BUTTON, MediationAdStyle.Waiting, ShapeSprites.RoundedRect(MediationAdStyle.BUTTON_RADIUS), ImageType.Sliced);
            claimImage.RaycastTarget = true;
            Place(claimImage.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, barTop - 144f), new Vector2(720f, MediationAdStyle.BUTTON_HEIGHT));
            claim = claimImage.SceneObject.AddComponent<AdButton>();
            claim.UseColorTint = false;
            claim.Interactable = false;
            claim.OnClick.AddListener(() =>
            {
                MediationService.SimulateReward();
                MediationService.SimulateClose();
            });
            Refusals(claim, info.AdUnitIdentifier);
            UIFactory.AddFillLabel(claimImage.Transform, "<b>Claim reward</b>", 52f, MediationAdStyle.DarkText, TextAnchor.MiddleCenter).RaycastTarget = false;
        }

        // What this is, where a player reads first and last.
        var badge = Badge(content, "Ad · " + info.NetworkName, 36f);
        Place(badge, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MediationAdStyle.MARGIN, -MediationAdStyle.MARGIN - 26f), new Vector2(520f, 68f));
        var footer = UIFactory.CreateLabel("Footer", content, Vector2.Zero,
            (rewarded ? "Sample rewarded video · " : "Sample video ad · ") + MediationService.SERVICE_NAME,
            MediationAdStyle.SMALL_SIZE, MediationAdStyle.SoftText, TextAnchor.MiddleCenter);
        footer.RaycastTarget = false;
        Place(footer.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, MediationAdStyle.MARGIN + 40f), new Vector2(-96f, 60f));

        var close = Image(content, CLOSE_BUTTON, new Color(1f, 1f, 1f, 0.18f), ShapeSprites.Circle(128));
        close.RaycastTarget = true;
        Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-MediationAdStyle.MARGIN, -MediationAdStyle.MARGIN), new Vector2(MediationAdStyle.CLOSE_SIZE, MediationAdStyle.CLOSE_SIZE));
        var closeButton = close.SceneObject.AddComponent<AdButton>();
        closeButton.UseColorTint = false;
        closeButton.OnClick.AddListener(MediationService.SimulateClose);
        Refusals(closeButton, info.AdUnitIdentifier);
        var cross = Image(close.Transform, "Cross", Color.White, ShapeSprites.Cross(64));
        Place(cross.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));

        var view = root.AddComponent<MediationFullScreenView>();
        view.Setup(content, group, rewarded ? MediationAdStyle.REWARD_SECONDS : 0f, countdown, fill, claim, claimImage);
        return view;
    }

    /// <summary>Three tiles of what the app offers, under its row: text only, they take no touch.</summary>
    private static void Features(Transform content, float top)
    {
        string[] texts = { "<b>50+</b>\nlevels", "<b>Free</b>\nto play", "<b>Offline</b>\nplay" };
        Color[] accents = { MediationAdStyle.Reward, MediationAdStyle.Positive, MediationAdStyle.Primary };
        const float w = 300f, h = 190f, gap = 24f;
        for (int i = 0; i < texts.Length; i++)
        {
            var tile = Image(content, "Feature", MediationAdStyle.Panel, ShapeSprites.RoundedRect(28), ImageType.Sliced);
            Place(tile.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2((i - 1) * (w + gap), top), new Vector2(w, h));
            var accent = Image(tile.Transform, "Accent", accents[i], ShapeSprites.RoundedRect(4), ImageType.Sliced);
            Place(accent.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(80f, 8f));
            var label = UIFactory.CreateLabel("Text", tile.Transform, Vector2.Zero, texts[i], MediationAdStyle.BODY_SIZE, MediationAdStyle.Text, TextAnchor.MiddleCenter);
            label.RaycastTarget = false;
            Place(label.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(-24f, -40f));
        }
    }

    private static void Refusals(AdButton button, string what)
        => button.Refused += reason => MediationService.Journal.Record("TapIgnored", what + " " + button.SceneObject.Name + " (" + reason + ")");

    /// <summary>The video's picture: a dusk sky, a sun, and a leaning tower of blocks.</summary>
    private static void DrawTowers(Transform video, float height)
    {
        var sun = Image(video, "Sun", new Color(1f, 0.80f, 0.45f, 1f), ShapeSprites.Circle(128));
        Place(sun.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300f, height / 2f - 170f), new Vector2(170f, 170f));
        var ground = Image(video, "Ground", Theme.Hex(0x22324A), null);
        Place(ground.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 110f));
        Color[] colours = { MediationAdStyle.Primary, MediationAdStyle.Reward, MediationAdStyle.Warm, MediationAdStyle.Positive, MediationAdStyle.Danger, MediationAdStyle.Primary };
        float y = -height / 2f + 110f + 40f;
        for (int i = 0; i < colours.Length; i++, y += 84f)
        {
            var block = Image(video, "Block", colours[i], ShapeSprites.RoundedRect(14), ImageType.Sliced);
            Place(block.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(250f + (i % 2 == 0 ? -14f : 14f) + i * 6f, y), new Vector2(200f - i * 14f, 80f));
        }
    }

    private static void Block(Transform parent, Vector2 position, Color color, float size = 32f)
    {
        var block = Image(parent, "Block", color, ShapeSprites.RoundedRect(8), ImageType.Sliced);
        Place(block.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
    }

    /// <summary>An image that takes no touch (the buttons turn theirs back on).</summary>
    private static Image Image(Transform parent, string name, Color color, Sprite? sprite, ImageType type = ImageType.Simple)
    {
        var image = UIFactory.CreateImage(name, parent, Vector2.Zero, color, sprite, type);
        image.RaycastTarget = false;
        return image;
    }

    private static RectTransform Badge(Transform parent, string text, float fontSize)
        => AdDrawing.Badge(parent, text, MediationAdStyle.Reward, MediationAdStyle.DarkText, Vector2.Zero, fontSize);

    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => AdDrawing.Place(rt, anchorMin, anchorMax, pivot, position, size);

    private static Sprite VideoSprite() => s_Video ??= AdDrawing.VerticalGradient(MediationAdStyle.VideoBottom, MediationAdStyle.VideoTop, "MediationAdVideo");

    /// <summary>A play triangle pointing right, anti-aliased along its edges.</summary>
    private static Sprite TriangleSprite()
    {
        if (s_Triangle != null) return s_Triangle;
        const int n = 64;
        var texture = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Inside when left of neither slanted edge: |py - n/2| <= (n - px) / 2.
                float edge = (n - px) / 2f - MathF.Abs(py - n / 2f);
                float a = Mathf.Clamp01(edge + 0.5f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        texture.Apply();
        return s_Triangle = Sprite.Create(texture, "MediationAdPlay");
    }
}

/// <summary>
/// The banner on screen: shown while the service has it shown and loaded, as tall as the service's
/// layout scaled to the screen's width (never more than 0.075 of the screen's height, the band the
/// app keeps free for it), along the edge its position names, in its background colour.
/// </summary>
internal sealed class MediationBannerView : Behaviour
{
    private Image? m_Band;
    private BannerPosition m_Position;
    private Func<bool>? m_Visible;
    private Func<Color>? m_Background;
    private Canvas? m_Canvas;

    public void Setup(Image band, BannerPosition position, Func<bool> visible, Func<Color> background)
    {
        m_Band = band;
        m_Position = position;
        m_Visible = visible;
        m_Background = background;
        m_Canvas = GetComponent<Canvas>();
        band.SceneObject.SetActive(false);
        Apply();
    }

    /// <summary>The banner's height in screen pixels for a layout w × h on a W × H screen.</summary>
    public static float HeightPixels(float layoutWidth, float layoutHeight, float screenWidth, float screenHeight)
        => layoutWidth > 0f ? MathF.Min(layoutHeight * screenWidth / layoutWidth, 0.075f * screenHeight) : 0f;

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (m_Band == null || m_Visible == null) return;
        bool shown = m_Visible();
        if (m_Band.SceneObject.ActiveSelf != shown) m_Band.SceneObject.SetActive(shown);
        if (!shown) return;
        if (m_Background != null) m_Band.Color = m_Background();
        var config = MediationService.Config;
        float fraction = Screen.Height > 0 ? HeightPixels(config.BannerLayoutWidth, config.BannerLayoutHeight, Screen.Width, Screen.Height) / Screen.Height : 0f;
        var rt = m_Band.RectTransform;
        float bottom = m_Position switch
        {
            BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => 1f - fraction,
            BannerPosition.Centered or BannerPosition.CenterLeft or BannerPosition.CenterRight => 0.5f - fraction / 2f,
            _ => 0f,
        };
        rt.SetAnchors(new Vector2(0f, bottom), new Vector2(1f, bottom + fraction));
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        // The band's content is laid out for a 145-unit band; a shorter or taller band scales it.
        if (m_Canvas?.RectTransform is { } canvasRect && canvasRect.Rect.Height > 0f)
        {
            float units = fraction * canvasRect.Rect.Height;
            float s = Mathf.Clamp(units / 145f, 0.5f, 1.5f);
            for (int i = 0; i < rt.ChildCount; i++)
            {
                var child = rt.GetChild(i);
                if (child.SceneObject.Name == "Edge") continue;
                child.LocalScale = new Vector3(s, s, 1f);
            }
        }
    }
}

/// <summary>The shown full-screen ad's motion: it pops in, pressed buttons shrink, and the rewarded form's video plays until its reward can be claimed.</summary>
internal sealed class MediationFullScreenView : Behaviour
{
    private readonly List<Button> m_Buttons = new();
    private RectTransform? m_Content;
    private CanvasGroup? m_Group;
    private Label? m_Countdown;
    private Image? m_Fill;
    private AdButton? m_Claim;
    private Image? m_ClaimImage;
    private float m_Duration;
    private float m_Age;
    private int m_ShownSecond = -1;

    public void Setup(RectTransform content, CanvasGroup group, float duration, Label? countdown, Image? fill, AdButton? claim, Image? claimImage)
    {
        m_Content = content;
        m_Group = group;
        m_Duration = duration;
        m_Countdown = countdown;
        m_Fill = fill;
        m_Claim = claim;
        m_ClaimImage = claimImage;
        SceneObject.GetComponentsInChildren(m_Buttons, true);
        group.Alpha = 0f;
    }

    public float Age => m_Age;

    /// <summary>Whether the rewarded video has played to its end.</summary>
    public bool RewardReady => m_Duration > 0f && m_Age >= m_Duration;

    protected override void OnFrame()
    {
        m_Age += Time.UnscaledDeltaTime;
        AdDrawing.PopIn(m_Group, m_Content, m_Age, 0.9f);
        if (m_Duration > 0f)
        {
            if (m_Fill != null) m_Fill.RectTransform.AnchorMax = new Vector2(Mathf.Clamp01(m_Age / m_Duration), 1f);
            int second = (int)MathF.Ceiling(MathF.Max(0f, m_Duration - m_Age));
            if (second != m_ShownSecond)
            {
                m_ShownSecond = second;
                if (m_Countdown != null) m_Countdown.Text = AdDrawing.RewardCountdownText(second);
                bool ready = second == 0;
                if (m_Claim != null && m_Claim.Interactable != ready) m_Claim.Interactable = ready;
                if (m_ClaimImage != null) m_ClaimImage.Color = ready ? MediationAdStyle.Reward : MediationAdStyle.Waiting;
            }
        }
        AdDrawing.PressScales(m_Buttons, null);
    }
}
