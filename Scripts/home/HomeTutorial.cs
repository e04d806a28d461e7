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
    // The screens' buttons, switches and sliders outside the scrolled lists: the instruction never covers
    // one of those in sight (gathered once, when the tutorial starts; whether each is in sight is read as it is placed).
    private readonly List<RectTransform> m_Controls = new();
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

    /// <summary>Finds the controls the instruction keeps clear of: every selectable of the home outside a scrolled list.</summary>
    public void GatherControls()
    {
        m_Controls.Clear();
        foreach (var control in SceneObject.FindAll<Selectable>(true))
        {
            // A list's entries scroll under the instruction; its own bubble is not a control.
            if (control.GetComponentInParent<ScrollRect>(true) != null || control.Transform is not RectTransform rect) continue;
            if (m_Hint != null && rect.IsChildOf(m_Hint)) continue;
            m_Controls.Add(rect);
        }
    }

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
        group.TweenFade(1f, 0.4f).SetDelay(2.5f);
    }

    public void ReplaceCanvas(StepEvent step)
    {
        if (!m_StepEventToSceneObject.ContainsKey(step)) return;
        var parent = m_StepEventToSceneObject[step].Transform.Parent;
        if (parent == null) return;
        m_CurrentCanvas = parent.SceneObject.AddComponent<Canvas>();
        m_CurrentCanvas.OverrideSorting = true;
        m_CurrentCanvas.SortingOrder = ElementToShowSortingOrder;
        m_CurrentHitTest = parent.SceneObject.GetComponent<GraphicRaycaster>() ?? parent.SceneObject.AddComponent<GraphicRaycaster>();
    }

    // ---------- The step's instruction ----------

    /// <summary>Seconds before a step's instruction fades in (with the mask), and its fade.</summary>
    public const float HINT_DELAY = 1f;
    public const float HINT_FADE = 0.3f;

    /// <summary>Room kept between the instruction, the pointed element with its arrow, and the screen's edges.</summary>
    public const float HINT_GAP = 16f;
    public const float HINT_MARGIN = 72f;
    /// <summary>The bubble's height: one line of its text with room around it, low enough to fit the bands between a screen's parts.</summary>
    public const float HINT_HEIGHT = 104f;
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
        if (shown) m_TilePointer = arrow;
        else if (ReferenceEquals(m_TilePointer, arrow)) m_TilePointer = null;
    }

    private void ShowHint(StepEvent step)
    {
        if (m_Hint == null) return;
        if (m_HintLabel != null)
        {
            m_HintLabel.Text = BoldHint(step);
            // The bubble hugs its text, up to the width the tutorial was built with.
            if (m_HintWidth <= 0f) m_HintWidth = m_Hint.SizeDelta.x;
            m_Hint.SizeDelta = new Vector2(MathF.Min(m_HintWidth, m_HintLabel.PreferredWidth + 4f * GAP_INSIDE), m_Hint.SizeDelta.y);
        }
        m_Hint.SceneObject.SetActive(true);
        if (m_HintGroup == null) return;
        Tweens.Kill(m_HintGroup);
        m_HintGroup.Alpha = 0f;
        m_HintGroup.TweenFade(1f, HINT_FADE).SetDelay(HINT_DELAY).SetEase(Ease.OutQuad);
    }

    // The pointed element may slide in with its screen, so the instruction follows it each frame.
    protected override void OnLateFrame()
    {
        if (Running) PlaceHint();
    }

    /// <summary>
    /// Puts the instruction on the arrow's side of the pointed element, past the arrow, or on the other
    /// side when that would leave the screen; it never covers the element or its arrow. A step without
    /// a pointer keeps it in the upper part of the screen.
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
        float top = bounds.YMax - HINT_MARGIN - halfH, bottom = bounds.YMin + HINT_MARGIN + halfH;
        Vector2 centre = new(bounds.Center.x, bounds.YMin + bounds.Height * 0.75f);
        m_Pointed = pointer?.Transform.Parent;
        if (pointer != null && pointer.Transform is RectTransform arrow && arrow.Parent is RectTransform element)
        {
            Bounds(space, element, out var eMin, out var eMax);
            Bounds(space, arrow, out var aMin, out var aMax);
            var min = Vector2.Min(eMin, aMin);
            var max = Vector2.Max(eMax, aMax);
            bool above = (aMin.y + aMax.y) >= (eMin.y + eMax.y);
            float x = Math.Clamp((min.x + max.x) * 0.5f, bounds.XMin + HINT_MARGIN + halfW, MathF.Max(bounds.XMin + HINT_MARGIN + halfW, bounds.XMax - HINT_MARGIN - halfW));
            // On the arrow's side past what must stay in sight, else on the other side.
            float up = Clear(space, x, max.y + HINT_GAP + halfH, halfW, halfH, true);
            float down = Clear(space, x, min.y - HINT_GAP - halfH, halfW, halfH, false);
            float y = above ? (up <= top ? up : down) : (down >= bottom ? down : up);
            centre = new Vector2(x, y);
        }
        centre.x = Math.Clamp(centre.x, bounds.XMin + HINT_MARGIN + halfW, MathF.Max(bounds.XMin + HINT_MARGIN + halfW, bounds.XMax - HINT_MARGIN - halfW));
        m_Hint.AnchoredPosition = centre - bounds.Center;
    }

    /// <summary>
    /// The bubble's height at <paramref name="y"/>, moved on (upwards or downwards) past every element
    /// that must stay in sight and is on screen now: the Play button, the skill node just bought, the
    /// card with its text, and every control but the pointed one.
    /// </summary>
    private float Clear(RectTransform space, float x, float y, float halfW, float halfH, bool upwards)
    {
        var bounds = space.Rect;
        int count = m_KeepClear.Length + 1 + m_Controls.Count;
        // Moving past one element may land on another: a few passes settle it.
        for (int pass = 0; pass < 6; pass++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                var rect = i < m_KeepClear.Length ? m_KeepClear[i] : i == m_KeepClear.Length ? m_LastBought : m_Controls[i - m_KeepClear.Length - 1];
                if (!InSight(rect)) continue;
                Bounds(space, rect!, out var min, out var max);
                // Off the screen (a screen slid away), or what the arrow points at.
                if (max.x <= bounds.XMin || min.x >= bounds.XMax || max.y <= bounds.YMin || min.y >= bounds.YMax) continue;
                bool overlaps = x + halfW > min.x && x - halfW < max.x && y + halfH > min.y - HINT_GAP && y - halfH < max.y + HINT_GAP;
                if (!overlaps) continue;
                y = upwards ? max.y + HINT_GAP + halfH : min.y - HINT_GAP - halfH;
                moved = true;
            }
            if (!moved) break;
        }
        return y;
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
        Step(0f, 0.5f, p + 50f * u, new Vector3(1.1f, 0.8f, 1f), Ease.OutQuad);
        Step(0.5f, 0.3f, p - 60f * u, new Vector3(0.8f, 1.1f, 1f), Ease.OutQuad);
        Step(0.8f, 0.3f, p, Vector3.One, Ease.InQuad);
        Step(1.1f, 0.2f, p + 50f * u, new Vector3(1.2f, 0.8f, 1f), Ease.OutExpo);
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
