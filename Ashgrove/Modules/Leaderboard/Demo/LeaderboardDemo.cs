/*
 * Builds the leaderboard demo in code: a menu, a popup with a scrolling board, two hidden tile
 * templates and the services around them. Build creates the objects, wires their references and
 * returns the parts a caller needs. The play button leads to LeaderboardDemoMenu.WinLevel, which
 * has the controller compute a new score and then shows the popup; the other button opens the
 * board through LeaderboardButton. The menu reads the score every frame and rewrites its label on
 * a change. LeaderboardSprites paints the arrows and flags pixel by pixel.
 */
using Ashgrove.Demo;
using Ashgrove.Haptics;
using Ashgrove.TweenPlayers;

namespace Ashgrove.Leaderboard.Demo;

/// <summary>What <see cref="LeaderboardDemo.Build"/> made, for the scene and for tests.</summary>
public sealed class LeaderboardDemoParts
{
    /// <summary>
    /// The compiler rejects an initialiser that leaves out a required part, and init keeps a part
    /// from being replaced afterwards.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required LeaderboardManager Manager { get; init; }
    public required LeaderboardController Controller { get; init; }
    public required LeaderboardPopup Popup { get; init; }
    public required LeaderboardSoundController Sounds { get; init; }
    public required PseudonymGenerator Pseudonyms { get; init; }
    public required Button PlayButton { get; init; }
    public required Button OpenButton { get; init; }
    public required LeaderboardButton LeaderboardButton { get; init; }
    public required Button NextButton { get; init; }
}

/// <summary>
/// The leaderboard demo screen: a small menu with the player's score, a button that wins a level
/// (a new score and the popup with its climb) and a button that opens the board as it is.
/// </summary>
public static class LeaderboardDemo
{
    public const string PSEUDONYM_RESOURCE = "LeaderboardPseudonyms";

    // Sound events by their number in the game's audio enumeration (button press, slider tick, validation).
    public const int CLICK_SOUND = 49;
    public const int TICK_SOUND = 34;
    public const int VALIDATION_SOUND = 50;

    private const float TILE_WIDTH = 936f;
    /// <summary>
    /// White at 7% opacity, so an ordinary row only lightens the panel behind it, while the
    /// player's row gets a solid colour.
    /// </summary>
    private static readonly Color ROW = new(1f, 1f, 1f, 0.07f);
    private static readonly Color OVERLAY = new(0.05f, 0.06f, 0.1f, 0.72f);

    /// <summary>
    /// Builds the whole scene. <paramref name="addPlayer"/> puts the player's <see cref="ILeaderboard"/> on
    /// the player tile template (the demo player when null); <paramref name="pseudonyms"/> replaces the shipped table.
    /// </summary>
    public static LeaderboardDemoParts Build(Action<SceneObject>? addPlayer = null, TextAsset? pseudonyms = null, Action<LeaderboardController>? tune = null)
    {
        // The scope stays open until Build returns or throws, so it spans every object and
        // reference made below.
        using var _ = SceneObject.Construct();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = (RectTransform)canvas.Transform;
        UIFactory.CreateImage("Background", root, Vector2.Zero, DemoLook.BACKGROUND).RectTransform.StretchToParent();

        var services = new SceneObject("Services");
        services.AddComponent<HapticsManager>();
        var sounds = services.AddComponent<LeaderboardSoundController>();
        sounds.ClickSoundEvent = CLICK_SOUND;
        sounds.TickSoundEvent = TICK_SOUND;
        sounds.ValidationSoundEvent = VALIDATION_SOUND;
        var arrows = services.AddComponent<LeaderboardArrow>();
        arrows.UpArrow = LeaderboardSprites.Arrow(true);
        arrows.NullArrow = LeaderboardSprites.Dash();
        arrows.DownArrow = LeaderboardSprites.Arrow(false);
        var generator = services.AddComponent<PseudonymGenerator>();
        // A table passed in wins, then the resource; with neither, the build stops here and names
        // the missing resource.
        generator.PseudonymCSV = pseudonyms ?? Resources.Load<TextAsset>(PSEUDONYM_RESOURCE)
            ?? throw new InvalidOperationException($"[Leaderboard] The pseudonym table \"{PSEUDONYM_RESOURCE}\" is missing from the resources");

        // ----- The menu under the popup -----
        DemoLook.At(DemoLook.Label("Title", root, new Vector2(984f, 100f), "<b>SEASON 4</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -150f));
        // Starts empty; LeaderboardDemoMenu writes the text at its first frame.
        var scoreLabel = DemoLook.At(DemoLook.Label("Score", root, new Vector2(984f, 80f), "", DemoLook.BODY_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -260f));
        scoreLabel.Color = DemoLook.SECONDARY;
        var play = DemoLook.At(DemoLook.Button("WinLevel", root, new Vector2(720f, 140f), "WIN A LEVEL", DemoLook.PRIMARY), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f));
        var open = DemoLook.At(DemoLook.Button("OpenBoard", root, new Vector2(720f, 140f), "LEADERBOARD", DemoLook.SECONDARY), new Vector2(0.5f, 0.5f), new Vector2(0f, -170f));

        // ----- The popup -----
        var popupHost = new SceneObject("LeaderboardPopup").AddComponent<LeaderboardPopup>();
        // Holds all that the popup shows. The LeaderboardPopup component sits on a separate
        // object, so switching the container off does not switch the component off with it.
        var container = UIFactory.CreateElement("Container", root, Vector2.Zero);
        container.StretchToParent();
        var overlay = UIFactory.CreateImage("Overlay", container, Vector2.Zero, OVERLAY);
        overlay.RectTransform.StretchToParent();

        // The height is 0 for now, because it depends on the controller's tile numbers, which are
        // read further down.
        var board = UIFactory.CreatePanel("Board", container, new Vector2(TILE_WIDTH + 2 * DemoLook.GAP, 0f), DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        var boardRect = board.RectTransform;
        DemoLook.Label("Heading", boardRect, new Vector2(TILE_WIDTH, 110f), "<b>LEADERBOARD</b>", 64f).RectTransform.AnchoredPosition = Vector2.Zero;

        var controller = board.SceneObject.AddComponent<LeaderboardController>();
        controller.SnapToSlots = true;
        // Must run before the sizes are computed: the tile height, the visible count and the pool
        // count are all read below, so a later change would leave the layout at the old values.
        tune?.Invoke(controller);
        // The list shows one slot fewer than the visible count, and the entries' zero height lies one slot above
        // the bottom of the pool: the player's tile then stands six slots above the recycling line, level with
        // the entry whose rank it shows, and a board led by the player shows it in the top row.
        float listHeight = (controller.VisibleTileCount - 1) * controller.TileHeight;
        // The list, the 110 high heading and three gaps: above the heading, between heading and
        // list, and below the list.
        boardRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, listHeight + 110f + 3 * DemoLook.GAP);
        boardRect.AnchoredPosition = new Vector2(0f, 120f);
        ((RectTransform)boardRect.GetChild(0)).AnchoredPosition = new Vector2(0f, (listHeight + 110f + 3 * DemoLook.GAP) / 2f - 55f - DemoLook.GAP);

        var viewport = UIFactory.CreateElement("Viewport", boardRect, new Vector2(TILE_WIDTH, listHeight));
        // Lowered by half of the heading and one gap, which leaves exactly one gap between the
        // list and the board's bottom edge.
        viewport.AnchoredPosition = new Vector2(0f, -(110f + DemoLook.GAP) / 2f);
        // Clips the tiles to the list's area; the pool reaches one slot below it.
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UIFactory.CreateElement("Tiles", viewport, new Vector2(TILE_WIDTH, 0f));
        content.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // The fraction 1 / pool count of the column's height is one tile: with 10 tiles the pivot
        // lies at 0.1, one tile above the bottom. Anchored to the viewport's bottom edge, this
        // leaves the lowest tile just out of sight.
        content.Pivot = new Vector2(0.5f, 1f / controller.TilePoolCount);
        content.AnchoredPosition = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group only places the tiles; they keep the width and height that Tile gave them.
        group.ChildControlHeight = false;
        group.ChildControlWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        // Fits the column's height to the tiles in it. The pivot above counts on this, as it is a
        // share of that height.
        fitter.VerticalFit = FitMode.PreferredSize;
        // A band of the panel's colour over the list's top edge, so an entry entering from above shows no sliver.
        var band = UIFactory.CreateImage("TopEdge", boardRect, new Vector2(TILE_WIDTH, 28f), DemoLook.PANEL);
        // Half of the band's 28 is added to the list's top edge, so the band starts exactly where
        // the list ends.
        band.RectTransform.AnchoredPosition = new Vector2(0f, viewport.AnchoredPosition.y + listHeight / 2f + 14f);
        band.RaycastTarget = false;
        // Same place and size as the viewport, but later in the drawing order and without a mask:
        // a tile put here keeps its coordinates, lies over the other rows and is not clipped.
        var lifted = UIFactory.CreateElement("LiftedTile", boardRect, new Vector2(TILE_WIDTH, listHeight));
        lifted.AnchoredPosition = viewport.AnchoredPosition;

        var templates = new SceneObject("Templates");
        templates.Transform.SetParent(root, false);
        // An inactive parent hides both templates while their own active flags stay on, so a copy
        // under an active parent is visible.
        templates.SetActive(false);
        // Uses the controller's tile height, the same number the list height was computed from, so
        // that rows and slots agree.
        var entry = Tile(templates.Transform, "Entry", controller.TileHeight, ROW, Color.White);
        var player = Tile(templates.Transform, "Player", controller.TileHeight, DemoLook.PRIMARY, Color.White);
        // Whatever the delegate does, the player's tile needs an ILeaderboard from it. The demo
        // player adds 60 per computed score instead of its default 10: 60, 120, 180.
        if (addPlayer != null) addPlayer(player.SceneObject);
        else player.SceneObject.AddComponent<DEMO_LeaderboardPlayer>().AddScoreValue = 60;

        // From here on the controller gets the objects it works with; they could not be made
        // earlier, since their sizes come from the controller itself.
        controller.VerticalGroup = group;
        controller.SizeFilter = fitter;
        controller.TileTemplate = entry;
        controller.TilePlayer = player;
        controller.TilesParent = content;
        controller.PlayerTileTempParent = lifted;
        controller.Flags = LeaderboardSprites.Flags();
        // Outside the popup, so the board is built when the scene starts even while the popup is closed.
        var manager = services.AddComponent<LeaderboardManager>();
        manager.LeaderboardController = controller;

        var next = DemoLook.At(DemoLook.Button("Next", container, new Vector2(600f, 140f), "NEXT", DemoLook.POSITIVE), new Vector2(0.5f, 0f), new Vector2(0f, 400f));
        var nextRect = (RectTransform)next.Transform;
        // Zero is also the start scale of its tween, so the button stays invisible until that
        // tween plays.
        nextRect.LocalScale = Vector3.Zero;
        var nextPop = next.SceneObject.AddComponent<TweenPlayer>();
        Pop(nextPop, 0f);
        var boardPop = board.SceneObject.AddComponent<TweenPlayer>();
        Pop(boardPop, 0f);
        var fade = overlay.SceneObject.AddComponent<TweenPlayer>();
        fade.AutoStart = TweenPlayer.StartBehaviour.Manual;
        fade.AnimationType = TweenPlayer.Type.Color;
        fade.SpecifyStartEndValues = true;
        // Both ends share one colour and differ only in alpha, 0 to 0.72, so the overlay darkens
        // without changing its tint.
        fade.StartColor = OVERLAY.SetA(0f);
        fade.TargetColor = OVERLAY;
        fade.Duration = DemoLook.SHOW_DURATION;
        fade.Curve = DemoLook.OutQuad();

        popupHost.Container = container.SceneObject;
        popupHost.Leaderboard = boardRect;
        popupHost.NextButton = nextRect;
        popupHost.Background = overlay;
        // The next button's tween is kept out of this list and handed over separately, so that it
        // can start at another time than the overlay and the board.
        popupHost.TweenPlayers = new[] { fade, boardPop };
        popupHost.NextButtonTweenPlayer = nextPop;
        popupHost.DelayClimb = 0.6f;
        // Matches the start scale of the board's tween; at full scale the board would flash up
        // before the tween begins.
        boardRect.LocalScale = Vector3.Zero;
        // Closes the popup only after everything in it is built and wired.
        container.SceneObject.SetActive(false);

        var menu = new SceneObject("DemoMenu").AddComponent<LeaderboardDemoMenu>();
        menu.Score = scoreLabel;
        menu.Popup = popupHost;
        menu.Manager = manager;

        play.OnClick.AddListener(menu.WinLevel);
        var openButton = open.SceneObject.AddComponent<LeaderboardButton>();
        openButton.LeaderboardPopup = popupHost;
        // The button's own object serves as its root.
        openButton.Root = open.SceneObject;
        open.OnClick.AddListener(openButton.OpenLeaderboard);
        next.OnClick.AddListener(popupHost.Next);

        return new LeaderboardDemoParts
        {
            Canvas = canvas, Manager = manager, Controller = controller, Popup = popupHost, Sounds = sounds,
            Pseudonyms = generator, PlayButton = play, OpenButton = open, LeaderboardButton = openButton, NextButton = next,
        };
    }

    /// <summary>
    /// Sets up a tween from nothing to full size for the board and the next button. It starts
    /// manually, so nothing moves until the popup plays it, and the OutBack curve overshoots full
    /// size a little before it settles.
    /// </summary>
    private static void Pop(TweenPlayer player, float delay)
    {
        player.AutoStart = TweenPlayer.StartBehaviour.Manual;
        player.AnimationType = TweenPlayer.Type.Scale;
        player.SpecifyStartEndValues = true;
        player.StartScale = Vector3.Zero;
        player.EndScale = Vector3.One;
        player.Duration = DemoLook.SHOW_DURATION;
        player.DelayOnStart = delay;
        player.Curve = DemoLook.OutBack();
    }

    /// <summary>One entry: a rounded row with rank, flag, pseudonym, trend arrow and score.</summary>
    private static TileDisplayer Tile(Transform parent, string name, float height, Color background, Color text)
    {
        var rt = UIFactory.CreateElement(name, parent, new Vector2(TILE_WIDTH, height));
        // States the row's size to layout components, in agreement with the size of its rectangle.
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        element.PreferredWidth = TILE_WIDTH;
        // The look is a child of the row, so it can be hidden or moved while the row itself keeps
        // its slot in the column.
        var visual = UIFactory.CreateElement("Visual", rt, Vector2.Zero);
        visual.StretchToParent();
        // 16 narrower and 12 lower than the slot, which leaves 8 free at each side and a gap of 12
        // between neighbouring rows.
        var row = UIFactory.CreateImage("Row", visual, new Vector2(TILE_WIDTH - 16f, height - 12f), background, ShapeSprites.RoundedRect(24), ImageType.Sliced);
        row.RaycastTarget = false;
        // Children are placed by their centres from the middle of the row, so a column's x is this
        // edge (-468) plus its margin plus half its width. The rank, 210 wide with a margin of 40,
        // gets -468 + 40 + 105 = -323.
        float left = -TILE_WIDTH / 2f;
        var rank = UIFactory.CreateLabel("Rank", visual, new Vector2(210f, height), "", 40f, text, TextAnchor.MiddleLeft);
        rank.RectTransform.AnchoredPosition = new Vector2(left + 40f + 105f, 0f);
        var flag = UIFactory.CreateImage("Flag", visual, new Vector2(66f, 44f), Color.White);
        flag.RectTransform.AnchoredPosition = new Vector2(left + 290f, 0f);
        var pseudonym = UIFactory.CreateLabel("Pseudonym", visual, new Vector2(340f, height), "", 40f, text, TextAnchor.MiddleLeft);
        pseudonym.RectTransform.AnchoredPosition = new Vector2(left + 345f + 170f, 0f);
        var arrow = UIFactory.CreateImage("Arrow", visual, new Vector2(40f, 40f), Color.White);
        arrow.RectTransform.AnchoredPosition = new Vector2(TILE_WIDTH / 2f - 250f, 0f);
        var score = UIFactory.CreateLabel("Score", visual, new Vector2(180f, height), "", 40f, text, TextAnchor.MiddleRight);
        // Mirrors the rank's placing from the right edge: 468 - 40 - 90 = 338, so right-aligned
        // scores end 40 before the edge.
        score.RectTransform.AnchoredPosition = new Vector2(TILE_WIDTH / 2f - 40f - 90f, 0f);

        var tile = rt.SceneObject.AddComponent<TileDisplayer>();
        tile.RankText = rank;
        tile.ScoreText = score;
        tile.Pseudonym = pseudonym;
        tile.ClimbArrow = arrow;
        tile.Flag = flag;
        tile.Visual = visual.SceneObject;
        return tile;
    }
}

/// <summary>The demo menu: shows the player's score; a won level gives a new score and climbs.</summary>
public class LeaderboardDemoMenu : Behaviour
{
    public Label? Score;
    public LeaderboardPopup? Popup;
    public LeaderboardManager? Manager;
    /// <summary>
    /// Starts below any score the demo player returns, so that a first score of 0 counts as a
    /// change and gets written.
    /// </summary>
    private int m_ShownScore = -1;

    protected override void OnFrame()
    {
        // A missing manager, controller or player counts as a score of 0.
        int score = Manager?.LeaderboardController?.LeaderboardInterface?.GetScore() ?? 0;
        // Builds a new string only when the score changes. Without a label the score is not marked
        // as shown, so a label assigned later still receives it.
        if (score == m_ShownScore || Score == null) return;
        m_ShownScore = score;
        Score.Text = "Best score  " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void WinLevel()
    {
        // Does nothing without a controller or popup, or while a climb is running, so repeated
        // presses add no score in the middle of the animation.
        if (Manager?.LeaderboardController is not { IsClimbing: false } controller || Popup == null) return;
        // The score must change before the popup opens, because the climb shown there belongs to
        // the new score.
        controller.ComputePlayerScore();
        Popup.Show(false, true);
    }
}

/// <summary>Small sprites drawn in code: trend arrows and made-up flags.</summary>
public static class LeaderboardSprites
{
    /// <summary>
    /// The colours are painted into the sprites' pixels, so an image that shows them needs no tint
    /// of its own.
    /// </summary>
    private static readonly Color UP = new(0.30f, 0.82f, 0.50f, 1f);
    private static readonly Color DOWN = new(0.85f, 0.20f, 0.35f, 1f);
    private static readonly Color SAME = new(0.75f, 0.78f, 0.85f, 1f);

    public static Sprite Arrow(bool up)
    {
        const int size = 32;
        var texture = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A triangle whose tip points up (or down); rows count from the bottom.
                float row = up ? y : size - 1 - y;
                // The width shrinks by one pixel per row. Row 4 allows 12 to each side of the
                // middle, so it is 24 wide; row 27 allows 0.5, which leaves two pixels; from row
                // 28 on nothing is filled.
                float half = (size - row) * 0.5f;
                bool inside = row >= 4 && MathF.Abs(x + 0.5f - size / 2f) <= half - 2f;
                texture.SetPixel(x, y, inside ? (up ? UP : DOWN) : Color.Clear);
            }
        // SetPixel changes only the copy in main memory; Apply uploads it for drawing.
        texture.Apply();
        return Sprite.Create(texture, up ? "ArrowUp" : "ArrowDown");
    }

    public static Sprite Dash()
    {
        // The bar covers x 6 to 25 and y 13 to 18, which is 20 by 6 pixels in the exact middle of
        // the square.
        const int size = 32;
        var texture = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, x >= 6 && x < size - 6 && y >= 13 && y < 19 ? SAME : Color.Clear);
        texture.Apply();
        return Sprite.Create(texture, "ArrowNone");
    }

    /// <summary>Eight made-up flags: two or three bands with a disc near the hoist.</summary>
    public static Sprite[] Flags()
    {
        var looks = new (bool Vertical, Color[] Bands)[]
        {
            (true, new[] { Hex(0x2F6FD6), Hex(0xF5F5F5), Hex(0xD93359) }),
            (false, new[] { Hex(0x1B1B1B), Hex(0xE03A3A), Hex(0xF2C230) }),
            (false, new[] { Hex(0xF5F5F5), Hex(0xD93359) }),
            (true, new[] { Hex(0x2E9E5B), Hex(0xF5F5F5), Hex(0xF27359) }),
            (false, new[] { Hex(0x3B5BD6), Hex(0xF2C230) }),
            (true, new[] { Hex(0xE03A3A), Hex(0xF2C230), Hex(0x2E9E5B) }),
            (false, new[] { Hex(0xF5F5F5), Hex(0x2F6FD6), Hex(0xE03A3A) }),
            (true, new[] { Hex(0x7A3FB8), Hex(0xF5F5F5) }),
        };
        var flags = new Sprite[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            const int w = 48, h = 32;
            var (vertical, bands) = looks[i];
            var texture = new Texture2D(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Integer division gives the band and stays below the band count: with three
                    // vertical bands x = 15 gives 0, 16 gives 1 and 47 gives 2. Rows count from
                    // the bottom, so y is flipped to put the first band at the top; 32 rows split
                    // into 11, 11 and 10.
                    int band = vertical ? x * bands.Length / w : (h - 1 - y) * bands.Length / h;
                    float dx = x + 0.5f - 13f, dy = y + 0.5f - h / 2f;
                    // Compares squares: 36 stands for a radius of 6 around x 13 at half the
                    // height.
                    bool disc = dx * dx + dy * dy <= 36f;
                    // The disc takes the colour of the next band, the last wrapping to the first,
                    // so it stands out from the band it lies on. Where it crosses a band's edge,
                    // its colour changes too.
                    texture.SetPixel(x, y, disc ? bands[(band + 1) % bands.Length] : bands[band]);
                }
            texture.Apply();
            flags[i] = Sprite.Create(texture, "Flag" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return flags;
    }

    /// <summary>
    /// Splits 0xRRGGBB into bytes and scales each to 0..1: 0xF5F5F5 gives 245 / 255, about 0.96,
    /// for all three. Alpha is fixed at 1 and bits above the lowest 24 are ignored.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
