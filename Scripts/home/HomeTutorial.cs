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
        NextStep(CurrentStep);
        ImageTransition();
    }

    public void NextStep(int stepEvent)
    {
        AnalyticsManager.Instance?.SendHomeTutorialEvent(stepEvent);
        var s = StepOrder[CurrentStep];
        ClearCanvas();
        ImageTransition();
        ClearTutoArrow(s);
        ReplaceCanvas(s);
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

    private void Advance()
    {
        CurrentStep += 1;
        NextStep(CurrentStep);
    }

    private void AdvanceAndSave()
    {
        CurrentStep += 1;
        if (Data.Instance is { } data) data.TutorialStep = CurrentStep + 1;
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
