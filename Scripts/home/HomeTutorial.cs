using Ashgrove.Core.Singletons;
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The home tutorial after the tutorial chapter: a dark mask over the home screens, the element of
/// the current step lifted above it with a bouncing arrow, and one notification awaited per step.
/// Play at the last step marks it done and stores the record; a relaunch resumes at the saved step.
/// </summary>
public class HomeTutorialManager : SceneSingleton<HomeTutorialManager>
{
    public const float START_DELAY = 0.2f;
    public const int ELEMENT_ORDER = 32766;
    public const int MASK_ORDER = 32765;
    public const float MASK_ALPHA = 0.6f;

    /// <summary>The game's step order: every resume point (0, 3 and 7) is reachable from the home tab.</summary>
    public static readonly StepEvent[] GAME_STEP_ORDER =
    {
        StepEvent.OPEN_SKILL_TREE, StepEvent.UPGRADE_LEFT_SKILL_TREE, StepEvent.OPEN_WORLD_MENU,
        StepEvent.OPEN_UPGRADE, StepEvent.OPEN_CARDMENU, StepEvent.UPGRADE_CARDUPGRADE,
        StepEvent.CLOSE_UPGRADE, StepEvent.OPEN_WORLD_MENU, StepEvent.PLAY,
    };

    public int CurrentStep;
    [Authored] internal SerializableDictionary<StepEvent, SceneObject> m_StepEventToSceneObject = new();
    public StepEvent[] StepOrder = (StepEvent[])GAME_STEP_ORDER.Clone();
    public int ElementToShowSortingOrder = ELEMENT_ORDER;
    public int MaskOrder = MASK_ORDER;
    [Authored] internal Canvas? m_MaskCanvas;
    [Authored] internal Image? m_MaskImage;
    internal Canvas? m_CurrentCanvas;
    internal Behaviour? m_CurrentHitTest;
    internal CanvasBottomMenu? m_CanvasBottomMenu;
    [Authored] internal RectTransform? m_Hint;
    [Authored] internal Label? m_HintLabel;
    [Authored] internal CanvasGroup? m_HintGroup;
    internal SceneObject? m_TilePointer;
    /// <summary>What the instruction never covers while it is on screen, besides the pointed element.</summary>
    [Authored] internal RectTransform[] m_KeepClear = Array.Empty<RectTransform>();
    internal RectTransform? m_LastBought;
    private readonly Vector3[] m_Corners = new Vector3[4];
    // The screens' controls, counters and list rows, with the view of the list holding each (gathered when the
    // tutorial starts and again when a list rebuilds its rows; whether each is in sight is read as it is placed).
    private readonly List<(RectTransform Rect, RectTransform? View)> m_Blockers = new();
    private readonly List<Selectable> m_Found = new();
    // The card detail: while it shows, its panel and dim hide the screens drawn under it.
    private Canvas? m_Detail;
    private Transform? m_Pointed;

    private HomeGameManager? m_Game;
    private HomeInterfaceManager? m_Interface;
    private CardCollectionManager? m_Cards;
    private bool m_WaitingForHome;

    public bool Running { get; private set; }

    public bool Done => Data.Instance is { TutorialHomeDone: true };

    /// <summary>The step being played, or null when the tutorial does not run.</summary>
    public StepEvent? CurrentStepEvent => Running && CurrentStep >= 0 && CurrentStep < StepOrder.Length ? StepOrder[CurrentStep] : null;

    protected override void OnFirstFrame()
    {
        if (Data.Instance is { } data && data.CurrentChapter != 0 && !data.TutorialHomeDone) Invoke(nameof(Initialize), START_DELAY);
    }

    protected override void OnDestroyed() => DetachAll();

    public void Initialize()
    {
        m_Game = HomeGameManager.Instance;
        if (m_Game == null || Data.Instance is not { } data) return;
        if (m_Game.CurrentState == HomeState.HOME)
        {
            CurrentStep = data.TutorialStep;
            StartTutorial();
            return;
        }
        m_WaitingForHome = true;
        m_Game.OnStateChanged += InitializeTutorial;
    }

    /// <summary>Starts the tutorial at the first return home from the pack opening.</summary>
    public void InitializeTutorial(HomeState state)
    {
        if (Running || state != HomeState.HOME || m_Game == null || m_Game.PreviousState != HomeState.OPEN_BOOSTERS) return;
        CurrentStep = Data.Instance?.TutorialStep ?? 0;
        StartTutorial();
    }

    public void StartTutorial()
    {
        Running = true;
        m_CanvasBottomMenu = SceneObject.FindFirst<CanvasBottomMenu>();
        m_Interface = HomeInterfaceManager.Instance;
        m_Cards = CardCollectionManager.Instance;
        if (m_MaskCanvas != null)
        {
            m_MaskCanvas.SceneObject.SetActive(true);
            m_MaskCanvas.Enabled = true;
            m_MaskCanvas.OverrideSorting = true;
            m_MaskCanvas.SortingOrder = MaskOrder;
        }
        GatherControls();
        NextStep(CurrentStep);
        ImageTransition();
    }

    /// <summary>
    /// Finds what the instruction keeps clear of besides the screens' own list: every selectable of the home,
    /// the currency counters, and the skill-tree rows; those inside a scrolled list are kept with the list's view.
    /// </summary>
    public void GatherControls()
    {
        m_Blockers.Clear();
        m_Found.Clear();
        SceneObject.FindAll(m_Found, true);
        foreach (var control in m_Found)
        {
            if (control.Transform is not RectTransform rect || (m_Hint != null && rect.IsChildOf(m_Hint))) continue;
            m_Blockers.Add((rect, ViewOf(control)));
        }
        foreach (var node in SceneObject.FindAll<SkillTreeNode>(true))
            if (node.Transform is RectTransform rect) m_Blockers.Add((rect, ViewOf(node)));
        m_Detail = SceneObject.FindFirst<CanvasCardInfo>(true)?.GetComponent<Canvas>();
        if (SceneObject.FindFirst<CanvasCurrency>(true) is { } currency)
        {
            if (currency.m_SoftCurrencyText?.Transform.Parent is RectTransform soft) m_Blockers.Add((soft, null));
            if (currency.m_HardCurrencyText?.Transform.Parent is RectTransform hard) m_Blockers.Add((hard, null));
        }
    }

    // The view of the scrolled list holding a component, if any.
    private static RectTransform? ViewOf(Component c) =>
        c.GetComponentInParent<ScrollRect>(true) is { } list ? list.Viewport ?? list.Transform as RectTransform : null;

    public void NextStep(int stepEvent)
    {
        AnalyticsManager.Instance?.SendHomeTutorialEvent(stepEvent);
        var s = StepOrder[CurrentStep];
        ClearCanvas();
        ImageTransition();
        ClearTutoArrow(s);
        ReplaceCanvas(s);
        ShowHint(s);
        switch (s)
        {
            case StepEvent.OPEN_SKILL_TREE: Game.OnStateChanged += CheckIfSkillTreeOpen; break;
            case StepEvent.UPGRADE_LEFT_SKILL_TREE: if (m_Interface != null) m_Interface.OnUpgradeSkillTree += UpgradeSkillTree; break;
            case StepEvent.OPEN_UPGRADE: if (m_CanvasBottomMenu != null) m_CanvasBottomMenu.OnOpenMenu += CheckIfUpgradeOpen; break;
            case StepEvent.OPEN_CARDMENU:
                GiveHeroCardCopies();
                Game.OnStateChanged += CheckCardInfoOpen;
                break;
            case StepEvent.UPGRADE_CARDUPGRADE: if (m_Cards != null) m_Cards.OnUpgradeCard += OnCardUpgrade; break;
            case StepEvent.OPEN_WORLD_MENU: if (m_CanvasBottomMenu != null) m_CanvasBottomMenu.OnOpenMenu += CheckIfWorldOpen; break;
            case StepEvent.PLAY:
                if (m_WaitingForHome) { Game.OnStateChanged -= InitializeTutorial; m_WaitingForHome = false; }
                if (m_Interface != null) m_Interface.OnPlay += OnButtonPlayClicked;
                break;
            case StepEvent.CLOSE_UPGRADE: Game.OnStateChanged += CheckIfUpgradeOpen; break;
            default: throw new ArgumentOutOfRangeException(nameof(stepEvent), s, null);
        }
    }

    private HomeGameManager Game => m_Game ??= HomeGameManager.Instance ?? throw new InvalidOperationException("[HomeTutorialManager] The scene has no home state manager.");

    // The hero's weapon card gets the copies of its first level-up; copies already above that are kept.
    private static void GiveHeroCardCopies()
    {
        var data = Data.Instance;
        var card = HeroManager.Instance?.CurrentHeroScriptable?.HeroCard;
        if (data == null || card == null) return;
        var record = data.UpgradeData[card.Index];
        record.Progression = Math.Max(record.Progression, 10);
    }

    public void ImageTransition()
    {
        if (m_MaskImage == null) return;
        Tweens.Kill(m_MaskImage);
        m_MaskImage.Color = m_MaskImage.Color.SetAlpha(0f);
        m_MaskImage.TweenFade(MASK_ALPHA, 1f).SetDelay(1f);
    }

    public void ClearCanvas()
    {
        if (m_CurrentHitTest.IsAlive()) Destroy(m_CurrentHitTest);
        if (m_CurrentCanvas.IsAlive())
        {
            // Gone from the draw order at once, removed at the end of the frame.
            m_CurrentCanvas!.OverrideSorting = false;
            Destroy(m_CurrentCanvas);
        }
        m_CurrentHitTest = null;
        m_CurrentCanvas = null;
    }

    public void ClearTutoArrow(StepEvent step)
    {
        foreach (var entry in StepOrder)
        {
            if (!m_StepEventToSceneObject.ContainsKey(entry)) continue;
            m_StepEventToSceneObject[entry].SetActive(entry == step);
        }
        if (!m_StepEventToSceneObject.ContainsKey(step)) return;
        var group = m_StepEventToSceneObject[step].GetComponent<CanvasGroup>();
        if (group == null) return;
        Tweens.Kill(group);
        group.Alpha = 0f;
        group.TweenFade(1f, ARROW_FADE).SetDelay(ARROW_DELAY);
    }

    public void ReplaceCanvas(StepEvent step)
    {
        if (!m_StepEventToSceneObject.ContainsKey(step)) return;
        var parent = m_StepEventToSceneObject[step].Transform.Parent;
        if (parent == null) return;
        // The element's own hit-test component, if it has one, stays its own: the next step removes only what this one adds.
        var own = parent.SceneObject.GetComponent<GraphicRaycaster>();
        m_CurrentCanvas = parent.SceneObject.AddComponent<Canvas>();
        m_CurrentCanvas.OverrideSorting = true;
        m_CurrentCanvas.SortingOrder = ElementToShowSortingOrder;
        // A new canvas brings a hit-test component along when the element has none.
        m_CurrentHitTest = own == null ? parent.SceneObject.GetComponent<GraphicRaycaster>() : null;
        m_CurrentHitTest ??= parent.SceneObject.AddComponent<GraphicRaycaster>();
    }

    // ---------- The step's instruction ----------

    /// <summary>Seconds before a step's arrow fades in, and its fade.</summary>
    public const float ARROW_DELAY = 2.5f;
    public const float ARROW_FADE = 0.4f;

    /// <summary>The instruction fades in with its arrow, so neither stands alone.</summary>
    public const float HINT_DELAY = ARROW_DELAY;
    public const float HINT_FADE = ARROW_FADE;

    /// <summary>Room kept between the instruction, the pointed element with its arrow, and the screen's edges.</summary>
    public const float HINT_GAP = 16f;
    public const float HINT_MARGIN = 72f;
    /// <summary>The bubble's height: one line of its text with room around it, low enough to fit the bands between a screen's parts.</summary>
    public const float HINT_HEIGHT = 104f;
    /// <summary>Where room is short the bubble sets its text a size smaller, on one line or wrapped on two, with little room around it.</summary>
    public const float HINT_COMPACT_SIZE = 36f;
    private const float COMPACT_LINE = 42f, COMPACT_PAD = 8f;
    // The bubble's layouts for the step, fullest first: its text's size, and the bubble's width and height.
    private readonly (float Font, float Width, float Height)[] m_Layouts = new (float, float, float)[3];
    private const float GAP_INSIDE = 24f;
    private float m_HintWidth;

    /// <summary>What the player is asked to do at a step.</summary>
    public static string HintText(StepEvent step) => step switch
    {
        StepEvent.OPEN_SKILL_TREE => "Open your hero's skills",
        StepEvent.UPGRADE_LEFT_SKILL_TREE => "Buy a skill to get stronger",
        StepEvent.OPEN_UPGRADE => "Open your cards",
        StepEvent.OPEN_CARDMENU => "Tap your hero's weapon card",
        StepEvent.UPGRADE_CARDUPGRADE => "Level the card up",
        StepEvent.CLOSE_UPGRADE => "Close the card",
        StepEvent.OPEN_WORLD_MENU => "Go back home",
        StepEvent.PLAY => "Press Play and ride on!",
        _ => string.Empty,
    };

    private static string BoldHint(StepEvent step) => "<b>" + HintText(step) + "</b>";

    /// <summary>The card tile lit for the weapon-card step points here (the tiles are made by the collection).</summary>
    public void SetTilePointer(SceneObject? arrow, bool shown)
    {
        if (shown)
        {
            m_TilePointer = arrow;
            // The collection is making its tiles: they count once it is done, at the frame's end.
            m_Regather = true;
        }
        else if (ReferenceEquals(m_TilePointer, arrow)) m_TilePointer = null;
    }

    private bool m_Regather;

    private void ShowHint(StepEvent step)
    {
        if (m_Hint == null) return;
        if (m_HintLabel != null)
        {
            m_HintLabel.Text = BoldHint(step);
            // The bubble hugs its text, up to the width the tutorial was built with.
            if (m_HintWidth <= 0f) m_HintWidth = m_Hint.SizeDelta.x;
            MeasureLayouts(step);
            Apply(m_Layouts[0]);
        }
        m_Hint.SceneObject.SetActive(true);
        m_PlacedFor = float.NaN;
        if (m_HintGroup == null) return;
        Tweens.Kill(m_HintGroup);
        m_HintGroup.Alpha = 0f;
        m_HintGroup.TweenFade(1f, HINT_FADE).SetDelay(HINT_DELAY);
    }

    private void MeasureLayouts(StepEvent step)
    {
        var label = m_HintLabel!;
        string text = HintText(step);
        label.FontSize = GameTheme.BODY;
        m_Layouts[0] = (GameTheme.BODY, MathF.Min(m_HintWidth, label.PreferredWidth + 4f * GAP_INSIDE), HINT_HEIGHT);
        label.FontSize = HINT_COMPACT_SIZE;
        float inside = 2f * GameTheme.GAP + COMPACT_PAD;
        m_Layouts[1] = (HINT_COMPACT_SIZE, label.PreferredWidth + inside, COMPACT_LINE + 2f * COMPACT_PAD);
        // Two lines, broken at the space nearest the middle: as wide as the longer of them.
        int mid = text.Length / 2, cut = -1;
        for (int i = 0; i < text.Length; i++)
            if (text[i] == ' ' && (cut < 0 || Math.Abs(i - mid) < Math.Abs(cut - mid))) cut = i;
        if (cut > 0)
        {
            label.Text = "<b>" + text[..cut] + "</b>";
            float first = label.PreferredWidth;
            label.Text = "<b>" + text[(cut + 1)..] + "</b>";
            float second = label.PreferredWidth;
            label.Text = BoldHint(step);
            m_Layouts[2] = (HINT_COMPACT_SIZE, MathF.Max(first, second) + inside, 2f * COMPACT_LINE + 2f * COMPACT_PAD);
        }
        else m_Layouts[2] = m_Layouts[1];
        label.FontSize = GameTheme.BODY;
    }

    private void Apply((float Font, float Width, float Height) layout)
    {
        if (m_HintLabel != null && m_HintLabel.FontSize != layout.Font) m_HintLabel.FontSize = layout.Font;
        var size = new Vector2(layout.Width, layout.Height);
        if (Vector2.Distance(m_Hint!.SizeDelta, size) > 0.01f) m_Hint.SizeDelta = size;
    }

    // The pointed element may slide in with its screen, so the instruction follows it each frame.
    protected override void OnLateFrame()
    {
        if (!Running) return;
        if (m_Regather)
        {
            m_Regather = false;
            GatherControls();
            m_PlacedFor = float.NaN;
        }
        // The collection's tile arrow is not one of the tutorial's own: it fades in with the instruction as theirs do.
        if (CurrentStepEvent == StepEvent.OPEN_CARDMENU && m_TilePointer.IsAlive() && m_HintGroup != null && m_TilePointer!.GetComponent<CanvasGroup>() is { } tile)
            tile.Alpha = m_HintGroup.Alpha;
        PlaceHint();
    }

    /// <summary>The arrow's bounce: how far its picture moves up and down its own direction, and its largest scale.</summary>
    internal const float BOUNCE_UP = 50f, BOUNCE_DOWN = 60f, BOUNCE_SCALE = 1.2f;
    /// <summary>How far the instruction may stand from what it points at, and the steps it is moved by while looking for room.</summary>
    public const float HINT_REACH = 180f;
    private const float REACH_STEP = 30f, SLIDE_STEP = 60f;
    // Room kept around what the instruction must not cover.
    private const float CLEAR_GAP = 8f;

    private enum Side { Above, Below, Left, Right }
    private static readonly Side[] SIDES_ABOVE = { Side.Above, Side.Below, Side.Right, Side.Left };
    private static readonly Side[] SIDES_BELOW = { Side.Below, Side.Above, Side.Right, Side.Left };
    private static readonly Side[] SIDES_LEFT = { Side.Left, Side.Right, Side.Above, Side.Below };
    private static readonly Side[] SIDES_RIGHT = { Side.Right, Side.Left, Side.Above, Side.Below };

    // What the instruction keeps clear of this frame, in the mask's space: never covered, and the rows of the
    // lists, covered only when nothing else is free, and then as little as can be.
    private readonly List<Rect> m_Hard = new();
    private readonly List<Rect> m_Soft = new();

    /// <summary>
    /// Puts the instruction beside the pointed element and the whole travel of its arrow, on the first side
    /// with room (the arrow's side first), as close as it fits: it never covers them, the buttons outside
    /// the lists, the currency counters or what the screens keep in sight, and covers the rows of a list
    /// only when no place near the arrow is free of them. Where its full bubble finds no free place it tries a
    /// compact one, its text a size smaller on one line, then on two. A step without a pointer keeps it in the
    /// upper part of the screen.
    /// </summary>
    public void PlaceHint()
    {
        if (m_Hint == null || m_MaskCanvas == null || m_MaskCanvas.Transform is not RectTransform space) return;
        var step = CurrentStepEvent;
        SceneObject? pointer = null;
        if (step is { } s)
        {
            if (m_StepEventToSceneObject.ContainsKey(s)) pointer = m_StepEventToSceneObject[s];
            else if (s == StepEvent.OPEN_CARDMENU && m_TilePointer.IsAlive() && m_TilePointer!.ActiveInHierarchy) pointer = m_TilePointer;
        }
        var bounds = space.Rect;
        var size = m_Hint.Size;
        float halfW = size.x * 0.5f, halfH = size.y * 0.5f;
        float xLo = bounds.XMin + HINT_MARGIN + halfW, xHi = MathF.Max(xLo, bounds.XMax - HINT_MARGIN - halfW);
        Vector2 centre = new(bounds.Center.x, bounds.YMin + bounds.Height * 0.75f);
        m_Pointed = pointer?.Transform.Parent;
        if (pointer != null && pointer.Transform is RectTransform arrow && arrow.Parent is RectTransform element)
        {
            Bounds(space, element, out var eMin, out var eMax);
            Travel(space, arrow, out var aMin, out var aMax);
            var target = Rect.MinMaxRect(MathF.Min(eMin.x, aMin.x), MathF.Min(eMin.y, aMin.y), MathF.Max(eMax.x, aMax.x), MathF.Max(eMax.y, aMax.y));
            Gather(space, target);
            Vector2 toArrow = (aMin + aMax - eMin - eMax) * 0.5f;
            var sides = MathF.Abs(toArrow.y) >= MathF.Abs(toArrow.x)
                ? (toArrow.y >= 0f ? SIDES_ABOVE : SIDES_BELOW)
                : (toArrow.x >= 0f ? SIDES_RIGHT : SIDES_LEFT);
            // The search is redone only when something it weighs moved (a screen sliding in, the Play button's pulse).
            float signature = Signature(target, size, bounds);
            if (signature != m_PlacedFor)
            {
                // The fullest layout that covers nothing, else the one that covers least.
                int chosen = -1;
                float least = float.MaxValue;
                Vector2 place = default;
                for (int i = 0; i < m_Layouts.Length && least > 0f; i++)
                {
                    var (_, w, h) = m_Layouts[i];
                    if (w <= 0f) continue;
                    // The full bubble keeps off the screen's sides; a compact one may come closer.
                    float margin = i == 0 ? HINT_MARGIN : HINT_GAP;
                    float lo = bounds.XMin + margin + w * 0.5f, hi = MathF.Max(lo, bounds.XMax - margin - w * 0.5f);
                    if (Search(target, sides, w * 0.5f, h * 0.5f, lo, hi, bounds, out var c, out float cost) && cost < least)
                    {
                        least = cost;
                        chosen = i;
                        place = c;
                    }
                }
                if (chosen < 0)
                {
                    chosen = 0;
                    float h = m_Layouts[0].Height * 0.5f, yLo = bounds.YMin + HINT_GAP + h;
                    place = new Vector2(target.Center.x, Math.Clamp(target.YMax + HINT_GAP + h, yLo, MathF.Max(yLo, bounds.YMax - HINT_GAP - h)));
                }
                if (m_Layouts[chosen].Width > 0f) Apply(m_Layouts[chosen]);
                m_Placed = place;
                m_PlacedFor = Signature(target, m_Hint.Size, bounds);
            }
            centre = m_Placed;
            xLo = bounds.XMin + HINT_GAP + m_Hint.Size.x * 0.5f;
            xHi = MathF.Max(xLo, bounds.XMax - HINT_GAP - m_Hint.Size.x * 0.5f);
        }
        centre.x = Math.Clamp(centre.x, xLo, xHi);
        m_Hint.AnchoredPosition = centre - bounds.Center;
    }

    // Nearest first: at each distance from the target, every side in order and every slide along it; the first
    // place that covers nothing wins, else the one covering the least of the lists' rows.
    private bool Search(Rect target, Side[] sides, float halfW, float halfH, float xLo, float xHi, Rect bounds, out Vector2 best, out float bestCost)
    {
        best = default;
        bestCost = float.MaxValue;
        float yLo = bounds.YMin + HINT_GAP + halfH, yHi = MathF.Max(yLo, bounds.YMax - HINT_GAP - halfH);
        int slides = (int)MathF.Ceiling(MathF.Max(xHi - xLo, yHi - yLo) / SLIDE_STEP);
        for (float d = 0f; d <= HINT_REACH - HINT_GAP; d += REACH_STEP)
        {
            for (int si = 0; si < sides.Length; si++)
            {
                for (int k = 0; k <= 2 * slides; k++)
                {
                    // 0, +1, -1, +2, -2, ...
                    float slide = (k + 1) / 2 * SLIDE_STEP * (k % 2 == 1 ? 1f : -1f);
                    Vector2 c = sides[si] switch
                    {
                        Side.Above => new Vector2(target.Center.x + slide, target.YMax + HINT_GAP + halfH + d),
                        Side.Below => new Vector2(target.Center.x + slide, target.YMin - HINT_GAP - halfH - d),
                        Side.Left => new Vector2(target.XMin - HINT_GAP - halfW - d, target.Center.y + slide),
                        _ => new Vector2(target.XMax + HINT_GAP + halfW + d, target.Center.y + slide),
                    };
                    if (c.x < xLo - 0.5f || c.x > xHi + 0.5f || c.y < yLo - 0.5f || c.y > yHi + 0.5f) continue;
                    var box = Rect.MinMaxRect(c.x - halfW, c.y - halfH, c.x + halfW, c.y + halfH);
                    if (Gap(box, target) > HINT_REACH || Covers(box, target, HINT_GAP) || CoversAny(box, m_Hard)) continue;
                    float cost = CoveredArea(box, m_Soft);
                    if (cost <= 0f)
                    {
                        best = c;
                        bestCost = 0f;
                        return true;
                    }
                    // A little for the distance, so that of two equal covers the nearer wins.
                    cost += d + si;
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        best = c;
                    }
                }
            }
        }
        return bestCost < float.MaxValue;
    }

    private float m_PlacedFor = float.NaN;
    private Vector2 m_Placed;

    private float Signature(Rect target, Vector2 size, Rect bounds)
    {
        float sum = Weigh(target) + size.x * 13f + size.y * 17f + Weigh(bounds) * 19f + m_Hard.Count * 23f + m_Soft.Count * 29f;
        for (int i = 0; i < m_Hard.Count; i++) sum += Weigh(m_Hard[i]) * (i + 1);
        for (int i = 0; i < m_Soft.Count; i++) sum -= Weigh(m_Soft[i]) * (i + 1);
        return sum;
    }

    private static float Weigh(Rect r) => r.XMin + r.YMin * 3f + r.XMax * 7f + r.YMax * 11f;

    private static float Gap(Rect a, Rect b) =>
        MathF.Max(MathF.Max(a.XMin - b.XMax, b.XMin - a.XMax), MathF.Max(MathF.Max(a.YMin - b.YMax, b.YMin - a.YMax), 0f));

    private static bool Covers(Rect box, Rect other, float gap) =>
        box.XMax > other.XMin - gap && box.XMin < other.XMax + gap && box.YMax > other.YMin - gap && box.YMin < other.YMax + gap;

    private static bool CoversAny(Rect box, List<Rect> others)
    {
        for (int i = 0; i < others.Count; i++)
            if (Covers(box, others[i], CLEAR_GAP)) return true;
        return false;
    }

    private static float CoveredArea(Rect box, List<Rect> others)
    {
        float area = 0f;
        for (int i = 0; i < others.Count; i++)
        {
            var o = others[i];
            float w = MathF.Min(box.XMax, o.XMax + CLEAR_GAP) - MathF.Max(box.XMin, o.XMin - CLEAR_GAP);
            float h = MathF.Min(box.YMax, o.YMax + CLEAR_GAP) - MathF.Max(box.YMin, o.YMin - CLEAR_GAP);
            if (w > 0f && h > 0f) area += w * h;
        }
        return area;
    }

    /// <summary>
    /// What must stay in sight now, in the mask's space: the Play button, the skill node just bought, the card
    /// with its text, the currency counters and every control but the pointed one; the rows of the lists
    /// apart, cut to what their list shows.
    /// </summary>
    private void Gather(RectTransform space, Rect target)
    {
        m_Hard.Clear();
        m_Soft.Clear();
        var screen = space.Rect;
        for (int i = 0; i < m_KeepClear.Length; i++)
        {
            // A line of text is kept clear as far as its letters reach, and covered as little as can be when
            // nothing near the arrow is free of it (the level under Play, a bar's height above the tabs).
            if (m_KeepClear[i].IsAlive() && m_KeepClear[i].GetComponent<Label>() is { } label) AddText(space, screen, label);
            else AddBlocker(space, screen, m_KeepClear[i], null, m_Hard);
        }
        AddBlocker(space, screen, m_LastBought, null, m_Hard);
        bool stale = false;
        for (int i = 0; i < m_Blockers.Count; i++)
        {
            var (rect, clip) = m_Blockers[i];
            if (!rect.IsAlive()) { stale = true; continue; }
            AddBlocker(space, screen, rect, clip, clip == null ? m_Hard : m_Soft);
        }
        // A list rebuilt its rows (the collection after a level-up): the new ones count from the next frame.
        if (stale) GatherControls();
    }

    private void AddText(RectTransform space, Rect screen, Label label)
    {
        int before = m_Soft.Count;
        AddBlocker(space, screen, label.RectTransform, null, m_Soft);
        if (m_Soft.Count == before) return;
        var box = m_Soft[before];
        float scale = box.Width / MathF.Max(1f, label.RectTransform.Size.x);
        float text = MathF.Min(box.Width, label.PreferredWidth * scale);
        m_Soft[before] = Rect.MinMaxRect(box.Center.x - text * 0.5f, box.YMin, box.Center.x + text * 0.5f, box.YMax);
    }

    private void AddBlocker(RectTransform space, Rect screen, RectTransform? rect, RectTransform? clip, List<Rect> into)
    {
        if (!InSight(rect) || UnderDetail(rect!)) return;
        Bounds(space, rect!, out var min, out var max);
        if (clip != null)
        {
            if (!clip.IsAlive()) return;
            Bounds(space, clip, out var cMin, out var cMax);
            min = Vector2.Max(min, cMin);
            max = Vector2.Min(max, cMax);
        }
        // Off the screen (a screen slid away) or hidden by its list.
        min = Vector2.Max(min, new Vector2(screen.XMin, screen.YMin));
        max = Vector2.Min(max, new Vector2(screen.XMax, screen.YMax));
        if (max.x - min.x < 1f || max.y - min.y < 1f) return;
        into.Add(Rect.MinMaxRect(min.x, min.y, max.x, max.y));
    }

    private bool UnderDetail(RectTransform rect) =>
        m_Detail.IsAlive() && m_Detail!.Enabled && !rect.IsChildOf(m_Detail.Transform) && rect.GetComponentInParent<Canvas>() is { } canvas && canvas.SortingOrder < m_Detail.SortingOrder;

    /// <summary>The box the arrow's picture sweeps in its bounce, in the mask's space.</summary>
    private void Travel(RectTransform space, RectTransform holder, out Vector2 min, out Vector2 max)
    {
        // The picture bounces along the holder's own up direction, from its centre, at up to a little over its size.
        var picture = holder.ChildCount > 0 ? holder.GetChild(0) as RectTransform : null;
        var half = (picture != null ? picture.Size : holder.Size) * (0.5f * BOUNCE_SCALE);
        min = new Vector2(float.MaxValue, float.MaxValue);
        max = new Vector2(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(i % 2 == 0 ? -half.x : half.x, i < 2 ? -half.y - BOUNCE_DOWN : half.y + BOUNCE_UP, 0f);
            var p = space.InverseTransformPoint(holder.TransformPoint(local));
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }
    }

    // Shown now, on a shown screen, and not the pointed element, one of its parts or what holds it.
    private bool InSight(RectTransform? rect)
    {
        if (!rect.IsAlive() || !rect!.SceneObject.ActiveInHierarchy || rect.GetComponentInParent<Canvas>() is { Enabled: false }) return false;
        if (rect.GetComponentInParent<CanvasGroup>() is { Alpha: <= 0f }) return false;
        return m_Pointed == null || !(rect.IsChildOf(m_Pointed) || m_Pointed.IsChildOf(rect));
    }

    /// <summary>A rectangle's lower and upper corners in the mask's space.</summary>
    private void Bounds(RectTransform space, RectTransform rect, out Vector2 min, out Vector2 max)
    {
        rect.GetWorldCorners(m_Corners);
        min = new Vector2(float.MaxValue, float.MaxValue);
        max = new Vector2(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = space.InverseTransformPoint(m_Corners[i]);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }
    }

    private void Advance()
    {
        CurrentStep += 1;
        NextStep(CurrentStep);
    }

    // The step is written to disk with what the player just did: a record holding the purchase but
    // not the step would resume on a purchase the player can no longer afford, and stay there.
    private void AdvanceAndSave()
    {
        CurrentStep += 1;
        if (Data.Instance is { } data)
        {
            data.TutorialStep = CurrentStep + 1;
            DataManager.StoreAndWrite();
        }
        NextStep(CurrentStep);
    }

    public void CheckIfSkillTreeOpen(HomeState state)
    {
        if (state != HomeState.SKILL_TREE) return;
        Game.OnStateChanged -= CheckIfSkillTreeOpen;
        Advance();
    }

    public void UpgradeSkillTree(int side, int level)
    {
        if (m_Interface != null) m_Interface.OnUpgradeSkillTree -= UpgradeSkillTree;
        // The node just bought stays in sight under the next instruction.
        var nodes = side > 0 ? UISkillTreeManager.Instance?.RightSkillTreeNodes : UISkillTreeManager.Instance?.LeftSkillTreeNodes;
        if (nodes != null && level >= 0 && level < nodes.Count) m_LastBought = nodes[level].Transform as RectTransform;
        AdvanceAndSave();
    }

    /// <summary>The card-collection tab pressed (from the bottom bar), or the collection back after the detail screen.</summary>
    public void CheckIfUpgradeOpen(HomeState state)
    {
        if (state != HomeState.UPGRADES) return;
        if (m_CanvasBottomMenu != null) m_CanvasBottomMenu.OnOpenMenu -= CheckIfUpgradeOpen;
        Game.OnStateChanged -= CheckIfUpgradeOpen;
        Advance();
    }

    public void CheckCardInfoOpen(HomeState state)
    {
        if (state != HomeState.CARD_INFO) return;
        Game.OnStateChanged -= CheckCardInfoOpen;
        Advance();
    }

    public void OnCardUpgrade(BaseUpgradeDataAsset card)
    {
        if (m_Cards != null) m_Cards.OnUpgradeCard -= OnCardUpgrade;
        AdvanceAndSave();
    }

    public void CheckIfWorldOpen(HomeState state)
    {
        if (state != HomeState.HOME) return;
        if (m_CanvasBottomMenu != null) m_CanvasBottomMenu.OnOpenMenu -= CheckIfWorldOpen;
        Advance();
    }

    public void OnButtonPlayClicked()
    {
        if (m_Interface != null) m_Interface.OnPlay -= OnButtonPlayClicked;
        if (Data.Instance is not { } data) return;
        data.TutorialHomeDone = true;
        Save.Store(data, DataManager.SAVE_KEY);
    }

    private void DetachAll()
    {
        if (HomeGameManager.Alive && m_Game.IsAlive())
        {
            m_Game!.OnStateChanged -= InitializeTutorial;
            m_Game.OnStateChanged -= CheckIfSkillTreeOpen;
            m_Game.OnStateChanged -= CheckCardInfoOpen;
            m_Game.OnStateChanged -= CheckIfUpgradeOpen;
        }
        if (m_Interface.IsAlive())
        {
            m_Interface!.OnUpgradeSkillTree -= UpgradeSkillTree;
            m_Interface.OnPlay -= OnButtonPlayClicked;
        }
        if (m_Cards.IsAlive()) m_Cards!.OnUpgradeCard -= OnCardUpgrade;
        if (m_CanvasBottomMenu.IsAlive())
        {
            m_CanvasBottomMenu!.OnOpenMenu -= CheckIfUpgradeOpen;
            m_CanvasBottomMenu.OnOpenMenu -= CheckIfWorldOpen;
        }
    }
}

/// <summary>The tutorial arrow's bounce, repeated every 2 s along its own up direction.</summary>
public class ArrowAnimation : Behaviour
{
    public const float PERIOD = 2f;

    [Authored] internal Vector3 m_StartPosition;

    protected override void OnFirstFrame()
    {
        m_StartPosition = Transform.LocalPosition;
        Animate();
    }

    public void Animate()
    {
        var p = m_StartPosition;
        var u = Transform.LocalRotation * Vector3.Up;
        Step(0f, 0.5f, p + HomeTutorialManager.BOUNCE_UP * u, new Vector3(1.1f, 0.8f, 1f), Ease.OutQuad);
        Step(0.5f, 0.3f, p - HomeTutorialManager.BOUNCE_DOWN * u, new Vector3(0.8f, 1.1f, 1f), Ease.OutQuad);
        Step(0.8f, 0.3f, p, Vector3.One, Ease.InQuad);
        Step(1.1f, 0.2f, p + HomeTutorialManager.BOUNCE_UP * u, new Vector3(HomeTutorialManager.BOUNCE_SCALE, 0.8f, 1f), Ease.OutExpo);
        Step(1.3f, 0.2f, p, Vector3.One, Ease.InQuad);
        Invoke(nameof(Animate), PERIOD);
    }

    private void Step(float delay, float duration, Vector3 position, Vector3 scale, Ease ease)
    {
        Transform.TweenLocalPosition(position, duration).SetDelay(delay).SetEase(ease);
        Transform.TweenScale(scale, duration).SetDelay(delay).SetEase(ease);
    }
}

/// <summary>A red-dot badge: shown exactly when its rule holds, at each refresh.</summary>
public abstract class BaseUINotification : Behaviour
{
    [Authored] internal SceneObject? m_Container;

    public bool Shown => m_Container != null && m_Container.ActiveSelf;

    public abstract bool CheckUpdate();

    public void UpdateVisualContainer() => m_Container?.SetActive(CheckUpdate());

    public void ManualUpdateVisualContainer(bool enable) => m_Container?.SetActive(enable);
}

/// <summary>A card of the current chapter can be levelled up with soft currency.</summary>
public class UINotificationCardsUpgrade : BaseUINotification
{
    public override bool CheckUpdate() => CardsInfoUtils.CardsInChapterCanBeUpgrade();
}

/// <summary>The selected hero can buy a node of a side, or a new hero waits.</summary>
public class UINotificationHeroSkillTree : BaseUINotification
{
    public override bool CheckUpdate()
    {
        var data = Data.Instance;
        var hero = HeroManager.Instance?.CurrentHeroScriptable;
        if (data == null) return false;
        if (data.HasNewHero) return true;
        if (hero == null || CurrencyManager.Instance is not { } currency) return false;
        float left = hero.GetLeftTreeNextUpgradePrice(), right = hero.GetRightTreeNextUpgradePrice();
        return (left >= 0f && left <= currency.SoftCurrency) || (right >= 0f && right <= currency.SoftCurrency);
    }
}

/// <summary>A new hero was unlocked and not yet browsed to.</summary>
public class UINotificationNewHero : BaseUINotification
{
    public override bool CheckUpdate() => Data.Instance is { HasNewHero: true };
}

/// <summary>The hero shown on the skill-tree screen is the new one, not yet selected.</summary>
public class SelectHeroNotification : BaseUINotification
{
    public override bool CheckUpdate() => Data.Instance is { } data && UISkillTreeManager.Instance is { } m && m.CurrentHeroDisplay == data.NewHeroId;
}

public static partial class HomeBuilder
{
    private static void BuildTutorial(Pointers pointers)
    {
        var mask = UIFactory.CreateCanvas("TutorialMask", HomeTutorialManager.MASK_ORDER);
        var image = UIFactory.CreateImage("Mask", mask.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        image.RectTransform.StretchToParent();
        mask.SceneObject.SetActive(false);
        var tutorial = new SceneObject("HomeTutorialManager").AddComponent<HomeTutorialManager>();
        tutorial.m_MaskCanvas = mask;
        tutorial.m_MaskImage = image;
        tutorial.m_StepEventToSceneObject = pointers.Map;
        tutorial.m_KeepClear = pointers.KeepClear.ToArray();

        // The step's instruction: a light bubble over the mask, placed by the tutorial beside what it lifts.
        var hint = UIFactory.CreatePanel("TutorialHint", mask.Transform, new Vector2(900f, HomeTutorialManager.HINT_HEIGHT), GameTheme.Light, GameTheme.PANEL_RADIUS);
        hint.RaycastTarget = false;
        var hintShadow = hint.SceneObject.AddComponent<Shadow>();
        hintShadow.EffectDistance = new Vector2(0f, -8f);
        hintShadow.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        var hintLabel = UIFactory.AddFillLabel(hint.Transform, string.Empty, GameTheme.BODY, GameTheme.DarkText, TextAnchor.MiddleCenter, GameTheme.GAP);
        hintLabel.RaycastTarget = false;
        hintLabel.RichText = true;
        tutorial.m_Hint = hint.RectTransform;
        tutorial.m_HintLabel = hintLabel;
        tutorial.m_HintGroup = hint.SceneObject.AddComponent<CanvasGroup>();
        tutorial.m_HintGroup.BlocksRaycasts = false;
    }
}
