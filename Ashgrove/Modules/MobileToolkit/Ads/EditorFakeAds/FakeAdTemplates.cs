using Sdk.Ads;

namespace Ashgrove.MobileToolkit.Ads.EditorFakeAds;

/// <summary>
/// The template objects the fake units show: a bottom banner band, an interstitial and a
/// rewarded video, each on its own overlay canvas, made to look like a finished game's ad
/// screens while saying plainly that they are stand-ins. Their buttons count deliberate taps
/// only (<see cref="Sdk.Ads.AdButton"/>). Registered by resource name on first use, unless a
/// game registered its own under the same names.
/// </summary>
public static class FakeAdTemplates
{
    /// <summary>
    /// The button names are a contract: the builder gives them to the objects, and
    /// FakeFullScreen.Wire searches for the same strings to attach the handlers. A template without
    /// the name gets a logged error and a button that does nothing.
    /// </summary>
    public const string CLOSE_BUTTON = "CloseButton";
    /// <summary>
    /// Also looked up by FakeAdView, which dims the object of this name while the countdown runs.
    /// </summary>
    public const string REWARD_BUTTON = "RewardButton";
    public const string ADVERTISED_TITLE = "Brick Rush";

    /// <summary>
    /// Shared by both full-screen forms and built on first need by SkySprite.
    /// </summary>
    private static Sprite? s_Sky;

    /// <summary>
    /// A static constructor runs once, so there is one subscription for the life of the process.
    /// Clearing the field makes the next full-screen ad build a new sprite instead of using one
    /// from before the reset.
    /// </summary>
    static FakeAdTemplates() => EngineRuntime.Resetting += () => s_Sky = null;

    /// <summary>Registers the three builders that are not registered yet.</summary>
    public static void EnsureRegistered()
    {
        // Each path is checked on its own, so a game can replace one template and keep the other
        // two. The check also makes repeated calls harmless, which matters because each banner
        // constructor and each full-screen show comes through here.
        if (TemplateBuilder.Find(EditorFakeBannerAd.TEMPLATE_RESOURCE_PATH) == null)
            TemplateBuilder.Register(EditorFakeBannerAd.TEMPLATE_RESOURCE_PATH, BuildBanner);
        if (TemplateBuilder.Find(EditorFakeInterstitialAd.TEMPLATE_RESOURCE_PATH) == null)
            TemplateBuilder.Register(EditorFakeInterstitialAd.TEMPLATE_RESOURCE_PATH, BuildInterstitial);
        if (TemplateBuilder.Find(EditorFakeRewardedAd.TEMPLATE_RESOURCE_PATH) == null)
            TemplateBuilder.Register(EditorFakeRewardedAd.TEMPLATE_RESOURCE_PATH, BuildRewarded);
    }

    /// <summary>Finds a descendant by name at any depth.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        // Depth first: a child is tested before its own descendants, and its whole branch before
        // the next sibling, so with duplicate names the first in that order wins. The root itself
        // is not tested. No match gives null, which callers must handle.
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            var below = FindDeep(child, name);
            if (below != null) return below;
        }
        return null;
    }

    // ---- Banner ---------------------------------------------------------------------------------

    /// <summary>A light band across the bottom: an "Ad" badge, the app's icon, its name and a play button; the whole band is the button.</summary>
    public static SceneObject BuildBanner()
    {
        var canvas = UIFactory.CreateCanvas("FakeBannerAd", FakeAdStyle.BANNER_SORT_ORDER);
        var band = UIFactory.CreateImage("Banner", canvas.Transform, Vector2.Zero, FakeAdStyle.Light);
        var rt = band.RectTransform;
        // Both anchors lie on the parent's bottom edge and span its width, so a SizeDelta of 0
        // across means full width, while the second number is the real height. That height is the
        // constant GetYMax scales to screen pixels, so the two must stay in step.
        rt.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, BaseBannerAd.DEFAULT_BANNER_HEIGHT);
        rt.AnchoredPosition = Vector2.Zero;
        // The button sits on the band, not on the canvas root; EditorFakeBannerAd finds it with a
        // search through the children and attaches the click there.
        var button = band.SceneObject.AddComponent<Sdk.Ads.AdButton>();
        button.UseColorTint = false;

        // A thin accent line separates the band from the game above it.
        var line = UIFactory.CreateImage("TopLine", band.Transform, Vector2.Zero, FakeAdStyle.Primary);
        line.RaycastTarget = false;
        Place(line.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 6f));

        var icon = UIFactory.CreateImage("Icon", band.Transform, new Vector2(105f, 105f), FakeAdStyle.Primary, ShapeSprites.RoundedRect(24), ImageType.Sliced);
        icon.RaycastTarget = false;
        // The -3 centres the icon in the space left under the 6-unit accent line; the play button
        // uses the same shift. The icon spans 40 to 145 across, and the texts start at 170.
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, -3f), new Vector2(105f, 105f));
        Brick(icon.Transform, new Vector2(-22f, -20f), new Vector2(40f, 26f), FakeAdStyle.Warm);
        Brick(icon.Transform, new Vector2(22f, -20f), new Vector2(40f, 26f), FakeAdStyle.Reward);
        Brick(icon.Transform, new Vector2(0f, 12f), new Vector2(40f, 26f), FakeAdStyle.Positive);

        var title = UIFactory.CreateLabel("Title", band.Transform, Vector2.Zero, "<b>" + ADVERTISED_TITLE + "</b>  <color=#E8A800>★★★★★</color>", 40f, FakeAdStyle.DarkText, TextAnchor.LowerLeft);
        // The title takes the upper half and the subtitle the lower, each growing away from the
        // middle line. On a 1080-wide canvas the width is 1080 - 440 = 640, so both end at 810,
        // just where the play button begins (1080 - 40 - 230).
        Place(title.RectTransform, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(170f, 2f), new Vector2(-440f, -12f));
        var sub = UIFactory.CreateLabel("Subtitle", band.Transform, Vector2.Zero, "Test ad · simulated on this device", 30f, FakeAdStyle.MutedDarkText, TextAnchor.UpperLeft);
        Place(sub.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 1f), new Vector2(170f, -4f), new Vector2(-440f, -14f));

        var badge = Badge(band.Transform, "Ad", FakeAdStyle.Reward, FakeAdStyle.DarkText, new Vector2(64f, 36f), 24f);
        // Spans 8 to 72 across and 12 to 48 down, so it overlaps the icon's top left corner.
        Place(badge, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -12f), new Vector2(64f, 36f));

        var play = UIFactory.CreateImage("Play", band.Transform, Vector2.Zero, FakeAdStyle.Primary, ShapeSprites.RoundedRect(FakeAdStyle.BUTTON_RADIUS), ImageType.Sliced);
        // Only a picture: with its raycast off, a tap here reaches the band's button.
        play.RaycastTarget = false;
        Place(play.RectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40f, -3f), new Vector2(230f, 92f));
        UIFactory.AddFillLabel(play.Transform, "<b>PLAY</b>", 40f, FakeAdStyle.Text, TextAnchor.MiddleCenter);

        // No card, group or countdown, and a duration of 0 skips the countdown step, so the view
        // is here for the press feedback.
        canvas.SceneObject.AddComponent<FakeAdView>().Setup(null, null, null, 0f);
        return canvas.SceneObject;
    }

    // ---- Full-screen ads ------------------------------------------------------------------------

    public static SceneObject BuildInterstitial() => BuildFullScreen("FakeInterstitialAd", rewarded: false);

    public static SceneObject BuildRewarded() => BuildFullScreen("FakeRewardedAd", rewarded: true);

    /// <summary>
    /// A dimmed full screen with a centred creative card; the root is the ad's button (a tap
    /// anywhere counts as a click), the close button sits top right and, for the rewarded form,
    /// a progress bar plays and the reward button claims the reward.
    /// </summary>
    private static SceneObject BuildFullScreen(string name, bool rewarded)
    {
        var canvas = UIFactory.CreateCanvas(name, FakeAdStyle.FULLSCREEN_SORT_ORDER);
        var root = canvas.SceneObject;
        // One group on the root lets the view fade the whole ad, close button included, with a
        // single alpha.
        var group = root.AddComponent<CanvasGroup>();
        // Must be on the root object itself: FakeFullScreen.Build asks only that object for its
        // Button when it wires the ad click.
        var rootButton = root.AddComponent<Sdk.Ads.AdButton>();
        rootButton.UseColorTint = false;

        // Unlike the decorations, the backdrop keeps its raycast target, so taps beside the card
        // land on the ad and not on the game below.
        var backdrop = UIFactory.CreateImage("Backdrop", canvas.Transform, Vector2.Zero, FakeAdStyle.Backdrop);
        backdrop.RectTransform.StretchToParent();

        // Card: art at the top, then the pitch, then the call to action.
        const float cardW = 900f, cardH = 1280f, artH = 620f;
        // Distances from the card's top, to check before moving anything: art 24 to 644, title 680
        // to 780, pitch 790 to 920, then for the rewarded form the bar 940 to 964 and countdown
        // 976 to 1036. The bottom button fills 1076 to 1216 in both forms.
        var card = UIFactory.CreatePanel("Card", canvas.Transform, new Vector2(cardW, cardH), FakeAdStyle.Panel, FakeAdStyle.PANEL_RADIUS);
        // Three offsets of the same faint colour overlap, so the shadow is darkest next to the
        // card and thins out downwards.
        foreach (float d in new[] { 6f, 14f, 24f })
        {
            var shadow = card.SceneObject.AddComponent<Shadow>();
            shadow.EffectColor = FakeAdStyle.Shadow;
            shadow.EffectDistance = new Vector2(0f, -d);
        }
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(cardW, cardH));

        var art = UIFactory.CreateImage("Art", card.Transform, Vector2.Zero, Color.White, SkySprite());
        art.RaycastTarget = false;
        art.SceneObject.AddComponent<RectMask2D>(); // the hills run past the picture's edge
        // The negative width is an inset: 900 - 48 = 852, which leaves 24 on each side to match
        // the 24 above.
        Place(art.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(-48f, artH));
        DrawScene(art.Transform, artH);

        string title = rewarded ? "<b>Free reward!</b>" : "<b>" + ADVERTISED_TITLE + "</b>";
        var titleLabel = UIFactory.CreateLabel("Title", card.Transform, Vector2.Zero, title, FakeAdStyle.TITLE_SIZE, FakeAdStyle.Text, TextAnchor.MiddleCenter);
        Place(titleLabel.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -(artH + 60f)), new Vector2(-96f, 100f));
        string pitch = rewarded
            ? "Watch this sample video to the end and claim your reward."
            : "Smash, build, repeat. <color=#E8C44C>★★★★★</color> 4.8";
        var pitchLabel = UIFactory.CreateLabel("Pitch", card.Transform, Vector2.Zero, pitch, FakeAdStyle.BODY_SIZE, FakeAdStyle.SoftText, TextAnchor.MiddleCenter);
        Place(pitchLabel.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -(artH + 170f)), new Vector2(-120f, 130f));

        // Both stay null for the interstitial; FakeAdView checks each before using it.
        Label? countdown = null;
        Image? progress = null;
        if (rewarded)
        {
            var track = UIFactory.CreateImage("Progress", card.Transform, Vector2.Zero, new Color(1f, 1f, 1f, 0.15f), ShapeSprites.RoundedRect(12), ImageType.Sliced);
            track.RaycastTarget = false;
            Place(track.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -(artH + 320f)), new Vector2(-144f, 24f));
            // The fill grows by its right anchor, so its rounded ends keep their shape.
            progress = UIFactory.CreateImage("Fill", track.Transform, Vector2.Zero, FakeAdStyle.Reward, ShapeSprites.RoundedRect(12), ImageType.Sliced);
            progress.RaycastTarget = false;
            progress.RectTransform.StretchToParent();
            // Has to follow StretchToParent, which sets the anchors too and would undo it. The bar
            // starts with no width, and FakeAdView.OnFrame moves this anchor from 0 to 1.
            progress.RectTransform.AnchorMax = new Vector2(0f, 1f);
            // Starts with the full time, so the label already reads correctly before the view's
            // first frame.
            countdown = UIFactory.CreateLabel("Countdown", card.Transform, Vector2.Zero, FakeAdView.RewardCountdownText(FakeAdStyle.REWARD_SECONDS), FakeAdStyle.SMALL_SIZE, FakeAdStyle.SoftText, TextAnchor.MiddleCenter);
            Place(countdown.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -(artH + 356f)), new Vector2(-144f, 60f));

            var reward = UIFactory.CreateImage(REWARD_BUTTON, card.Transform, Vector2.Zero, FakeAdStyle.Reward, ShapeSprites.RoundedRect(FakeAdStyle.BUTTON_RADIUS), ImageType.Sliced);
            Place(reward.RectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(760f, FakeAdStyle.BUTTON_HEIGHT));
            reward.SceneObject.AddComponent<Sdk.Ads.AdButton>().UseColorTint = false;
            UIFactory.AddFillLabel(reward.Transform, "<b>Claim reward</b>", 52f, FakeAdStyle.DarkText, TextAnchor.MiddleCenter);
        }
        else
        {
            var cta = UIFactory.CreateImage("CallToAction", card.Transform, Vector2.Zero, FakeAdStyle.Primary, ShapeSprites.RoundedRect(FakeAdStyle.BUTTON_RADIUS), ImageType.Sliced);
            // Not a button of its own: the tap passes through to the root button and counts as an
            // ad click.
            cta.RaycastTarget = false;
            Place(cta.RectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(760f, FakeAdStyle.BUTTON_HEIGHT));
            UIFactory.AddFillLabel(cta.Transform, "<b>PLAY FREE</b>", 52f, FakeAdStyle.Text, TextAnchor.MiddleCenter);
            var store = UIFactory.CreateLabel("Store", card.Transform, Vector2.Zero, "Free · Offers in-game rewards", FakeAdStyle.SMALL_SIZE, FakeAdStyle.SoftText, TextAnchor.MiddleCenter);
            // The button's top is 64 + 140 = 204 above the card's bottom, so 224 leaves a gap of
            // 20.
            Place(store.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 224f), new Vector2(-96f, 50f));
        }

        // What this is, stated where a player reads first and last.
        var badge = Badge(canvas.Transform, rewarded ? "TEST AD · REWARDED" : "TEST AD", FakeAdStyle.Reward, FakeAdStyle.DarkText, new Vector2(rewarded ? 480f : 220f, 64f), 34f);
        // The extra 28 lines the badge up with the close button: half of 120 less half of 64 is
        // 28, so both centres lie 60 below the margin.
        Place(badge, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(FakeAdStyle.MARGIN, -FakeAdStyle.MARGIN - 28f), new Vector2(rewarded ? 480f : 220f, 64f));
        var footer = UIFactory.CreateLabel("Footer", canvas.Transform, Vector2.Zero,
            rewarded ? "Sample rewarded video · simulated on this device" : "Sample interstitial · simulated on this device",
            FakeAdStyle.SMALL_SIZE, FakeAdStyle.SoftText, TextAnchor.MiddleCenter);
        Place(footer.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, FakeAdStyle.MARGIN + 40f), new Vector2(-96f, 60f));

        // Close: a round button top right.
        var close = UIFactory.CreateImage(CLOSE_BUTTON, canvas.Transform, Vector2.Zero, new Color(1f, 1f, 1f, 0.16f), ShapeSprites.Circle(128));
        Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-FakeAdStyle.MARGIN, -FakeAdStyle.MARGIN), new Vector2(FakeAdStyle.CLOSE_SIZE, FakeAdStyle.CLOSE_SIZE));
        close.SceneObject.AddComponent<Sdk.Ads.AdButton>().UseColorTint = false;
        var cross = UIFactory.CreateImage("Cross", close.Transform, new Vector2(52f, 52f), Color.White, ShapeSprites.Cross(64));
        // Keeps the cross from catching the tap meant for the round button under it.
        cross.RaycastTarget = false;

        // Added last because the view collects the buttons and looks for the claim button just
        // once, so the tree has to be complete. A duration of 0 turns the countdown off for the
        // interstitial.
        root.AddComponent<FakeAdView>().Setup(card.RectTransform, group, countdown, rewarded ? FakeAdStyle.REWARD_SECONDS : 0f, progress);
        return root;
    }

    /// <summary>The art of the creative: a sun, hills and a little stack of bricks.</summary>
    private static void DrawScene(Transform art, float height)
    {
        // Positions are worked from the middle of the art, so height / 2 is its top edge: with 620
        // the sun sits at 310 - 130 = 180.
        Shape(art, "Sun", ShapeSprites.Circle(128), new Color(1f, 0.88f, 0.45f, 1f), new Vector2(250f, height / 2f - 130f), new Vector2(150f, 150f));
        // The centres of both hills lie below the art's bottom edge, so only their upper parts
        // show; the mask on the art cuts off the rest.
        Shape(art, "HillBack", ShapeSprites.Circle(256), new Color(0.24f, 0.62f, 0.42f, 1f), new Vector2(-230f, -height / 2f - 40f), new Vector2(640f, 420f));
        Shape(art, "HillFront", ShapeSprites.Circle(256), FakeAdStyle.Positive, new Vector2(210f, -height / 2f - 90f), new Vector2(760f, 420f));
        // With a height of 620 this is -160. The bricks stack three, two, one: 150 apart for a
        // width of 140 leaves gaps of 10, and rows 92 apart for a height of 80 leave gaps of 12.
        float baseY = -height / 2f + 150f;
        Brick(art, new Vector2(-150f, baseY), new Vector2(140f, 80f), FakeAdStyle.Warm);
        Brick(art, new Vector2(0f, baseY), new Vector2(140f, 80f), FakeAdStyle.Danger);
        Brick(art, new Vector2(150f, baseY), new Vector2(140f, 80f), FakeAdStyle.Reward);
        Brick(art, new Vector2(-75f, baseY + 92f), new Vector2(140f, 80f), FakeAdStyle.Primary);
        Brick(art, new Vector2(75f, baseY + 92f), new Vector2(140f, 80f), FakeAdStyle.Warm);
        Brick(art, new Vector2(0f, baseY + 184f), new Vector2(140f, 80f), FakeAdStyle.Positive);
        Shape(art, "Hero", ShapeSprites.Circle(128), Color.White, new Vector2(-290f, baseY + 10f), new Vector2(96f, 96f));
    }

    /// <summary>
    /// Used for both the banner's small icon and the large art; the sliced sprite keeps the
    /// corners' shape at either size.
    /// </summary>
    private static void Brick(Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var brick = UIFactory.CreateImage("Brick", parent, size, color, ShapeSprites.RoundedRect(12), ImageType.Sliced);
        brick.RaycastTarget = false;
        brick.RectTransform.AnchoredPosition = position;
    }

    /// <summary>
    /// The sprite is not sliced but stretched to the size, which is how a circle becomes a wide
    /// hill.
    /// </summary>
    private static void Shape(Transform parent, string name, Sprite sprite, Color color, Vector2 position, Vector2 size)
    {
        var image = UIFactory.CreateImage(name, parent, size, color, sprite);
        image.RaycastTarget = false;
        image.RectTransform.AnchoredPosition = position;
    }

    private static RectTransform Badge(Transform parent, string text, Color color, Color textColor, Vector2 size, float fontSize)
        => AdDrawing.Badge(parent, text, color, textColor, size, fontSize);

    /// <summary>
    /// How to read the sizes: where the two anchors coincide on an axis, the size is the real
    /// length; where they span the parent, it is added to the parent's length, so -96 on a
    /// 1080-wide canvas gives 984.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => AdDrawing.Place(rt, anchorMin, anchorMax, pivot, position, size);

    /// <summary>A vertical sky gradient, made once.</summary>
    private static Sprite SkySprite() => s_Sky ??= AdDrawing.VerticalGradient(FakeAdStyle.SkyBottom, FakeAdStyle.SkyTop, "FakeAdSky");
}

/// <summary>
/// The motion of a stand-in ad: the card pops in, pressed buttons shrink, and the rewarded form's
/// progress bar fills while its countdown runs. Real time, so a paused game does not freeze it.
/// </summary>
internal sealed class FakeAdView : Behaviour
{
    /// <summary>
    /// Filled once in OnCreated; a button added to the ad later gets no press feedback.
    /// </summary>
    private readonly List<Button> m_Buttons = new();
    private RectTransform? m_Card;
    private CanvasGroup? m_Group;
    private Label? m_Countdown;
    private Image? m_Progress;
    private float m_Duration;
    /// <summary>
    /// The one clock behind the pop-in, the bar and the countdown. Each show instantiates a new ad,
    /// so it starts from 0 again.
    /// </summary>
    private float m_Age;
    /// <summary>
    /// The seconds shown are never below 0, so -1 makes the first frame write the text.
    /// </summary>
    private int m_ShownSecond = -1;
    // The rewarded form's claim button, dimmed while its countdown runs: it reads as ready only once the reward is.
    private CanvasGroup? m_Claim;

    /// <summary>The claim button's opacity while the countdown runs.</summary>
    public const float CLAIM_WAITING_ALPHA = 0.45f;

    /// <summary>
    /// Any part may be null, and its motion is then left out. A duration of 0 means no countdown at
    /// all.
    /// </summary>
    public void Setup(RectTransform? card, CanvasGroup? group, Label? countdown, float duration, Image? progress = null)
    {
        m_Card = card;
        m_Group = group;
        m_Countdown = countdown;
        m_Duration = duration;
        m_Progress = progress;
    }

    /// <summary>Seconds the countdown has run.</summary>
    public float Age => m_Age;

    public static string RewardCountdownText(float secondsLeft) => AdDrawing.RewardCountdownText(secondsLeft);

    protected override void OnCreated()
    {
        SceneObject.GetComponentsInChildren(m_Buttons, true);
        if (m_Group != null) m_Group.Alpha = 0f;
        // Only the rewarded form has this object, so m_Claim stays null elsewhere. A group already
        // on the button is reused, not doubled.
        if (FakeAdTemplates.FindDeep(Transform, FakeAdTemplates.REWARD_BUTTON) is { } claim)
            m_Claim = claim.SceneObject.GetComponent<CanvasGroup>() ?? claim.SceneObject.AddComponent<CanvasGroup>();
    }

    protected override void OnFrame()
    {
        m_Age += Time.UnscaledDeltaTime;
        AdDrawing.PopIn(m_Group, m_Card, m_Age, 0.85f);
        if (m_Duration > 0f)
        {
            // The clamp holds the bar at full once time is up; after 2 of 5 seconds the anchor is
            // at 0.4.
            if (m_Progress != null) m_Progress.RectTransform.AnchorMax = new Vector2(Mathf.Clamp01(m_Age / m_Duration), 1f);
            // Rounded up, so a started second still counts: with 5 seconds, an age of 0.3 shows 5,
            // 4.2 shows 1, and 0 appears only when the time has fully run. The maximum keeps it at
            // 0 after that.
            int second = (int)MathF.Ceiling(MathF.Max(0f, m_Duration - m_Age));
            // The text is set only when the whole second changes, not on each frame.
            if (second != m_ShownSecond && m_Countdown != null)
            {
                m_ShownSecond = second;
                m_Countdown.Text = RewardCountdownText(second);
            }
            // Uses the same rounded second as the label, so the button brightens in the frame the
            // countdown reaches 0.
            if (m_Claim != null) m_Claim.Alpha = second > 0 ? CLAIM_WAITING_ALPHA : 1f;
        }
        AdDrawing.PressScales(m_Buttons, SceneObject); // the whole ad does not shrink
    }
}
