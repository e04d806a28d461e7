using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The level-up card draw: picks up to three of the run's cards (run level below 5, a weapon or
/// gadget forced into the first draw of the visit, the heal card's rules and cooldown), deals their
/// views into the row, flips them in, and on a tap folds the others away and flies the chosen card
/// to the hero, where it is applied and play resumes. Level-ups that come while a draw is on screen,
/// flying or being hidden wait in a queue and are dealt afterwards, one draw each.
/// </summary>
public class UpgradeCardManager : ProtectedSceneSingleton<UpgradeCardManager>
{
    public const string TAG = "[UpgradeCardManager]";
    public const int CARDS_PER_DRAW = 3;
    public const int MAX_RUN_LEVEL = 5;
    public const float FADE_DURATION = 0.3f;

    [Authored] protected float m_GlobalDelayActivation = 1f;
    [Authored] protected SceneObject[] m_SceneObjectToEnable = Array.Empty<SceneObject>();
    [Authored] protected float m_ApparitionFrequence = 0.2f;
    [Authored] protected float m_ScaleDuration = 0.4f;
    [Authored] protected FloatCurve m_ScaleCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] protected Vector3 m_FinalScale = Vector3.One;
    [Authored] protected Vector3 m_StartScale = Vector3.One;
    [Authored] protected float m_RotateDuration = 0.4f;
    [Authored] protected FloatCurve m_RotateCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] protected Vector3 m_FinalRotate = Vector3.One;
    [Authored] protected Vector3 m_StartRotate = Vector3.One;
    [Authored] protected HorizontalLayoutGroup? m_GridLayout;
    [Authored] protected Image[] m_ObjectsToFadeOutOnCardSelect = Array.Empty<Image>();
    [Authored] protected SceneObject[] m_ObjectsToDisableOnCardSelect = Array.Empty<SceneObject>();
    [Authored] protected Transform? m_TargetDestination;
    [Authored] protected float m_JumpValue = 10f;
    [Authored] protected float m_JumpDuration = 0.65f;
    [Authored] protected FloatCurve m_JumpCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] protected TemplateBuilder? m_ParticleEndJump;
    [Authored] protected Vector3 m_ScaleWhenJumping = Vector3.One;
    [Authored] protected float m_TimeToReachLastScale = 0.4f;
    [Authored] protected TemplateBuilder? m_CardUpgrade, m_CardGadget, m_CardHero;
    [Authored] protected float m_ForceHeroOrGadgetCard = 50f;
    [Authored] protected int m_HealCardCooldown = 2;
    [Authored] protected float m_CanDropHealCard = 80f;
    [Authored] protected float m_PlayerLifeThresholdHealCard = 33f;
    [Authored] protected float m_ForceHealCardPercentage = 50f;

    protected Transform?[] m_Cards = new Transform?[CARDS_PER_DRAW];
    protected UpgradeButton?[] m_UpgradeButton = new UpgradeButton?[CARDS_PER_DRAW];
    protected readonly List<Button> m_CardButtons = new();
    protected readonly List<Vector3> m_LocalPosition = new();
    protected bool m_FirstUpgrade = true;

    // The draw on screen: from the deal until the chosen card has landed and the card screen is hidden.
    private bool m_DrawActive;
    private bool m_CardChosen;
    private bool m_Landed;
    private int m_PendingLevelUps;
    protected int m_Dealt;
    private float[] m_FadeAlpha = Array.Empty<float>();

    /// <summary>A card was tapped (the level screen fades back in on it).</summary>
    public event Action? OnCardSelected;

    /// <summary>The scene's card manager (the tutorial one in the tutorial chapter), or null.</summary>
    public static UpgradeCardManager? Instance => _Instance;

    public int HealCardCooldown { get => m_HealCardCooldown; set => m_HealCardCooldown = value; }

    public HorizontalLayoutGroup? GridLayout { get => m_GridLayout; set => m_GridLayout = value; }

    public Transform? TargetDestination => m_TargetDestination;

    public bool FirstUpgrade { get => m_FirstUpgrade; set => m_FirstUpgrade = value; }

    public float GlobalDelayActivation { get => m_GlobalDelayActivation; set => m_GlobalDelayActivation = value; }

    public float ApparitionFrequence { get => m_ApparitionFrequence; set => m_ApparitionFrequence = value; }

    public float JumpDuration { get => m_JumpDuration; set => m_JumpDuration = value; }

    /// <summary>The views of the current draw (fewer than three when fewer cards were eligible).</summary>
    public IReadOnlyList<UpgradeButton?> UpgradeButtons => m_UpgradeButton;

    /// <summary>The card objects of the current draw.</summary>
    public IReadOnlyList<Transform?> Cards => m_Cards;

    /// <summary>How many cards the current draw dealt.</summary>
    public int DealtCount => m_Dealt;

    /// <summary>Whether a draw is on screen, flying, or its screen is still being hidden.</summary>
    public bool DrawActive => m_DrawActive;

    /// <summary>Level-ups waiting for the current draw to finish.</summary>
    public int PendingLevelUps => m_PendingLevelUps;

    /// <summary>The card screen this manager deals into (its hide ends the draw); found when not set.</summary>
    public CanvasUpgrade? CardScreen { get; set; }

    /// <summary>Takes every authored value from a tuning asset.</summary>
    public virtual void Apply(CardDrawTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        m_GlobalDelayActivation = tuning.GlobalDelayActivation;
        m_ApparitionFrequence = tuning.ApparitionFrequence;
        m_ScaleDuration = tuning.ScaleDuration;
        m_ScaleCurve = tuning.ScaleCurve ?? m_ScaleCurve;
        m_FinalScale = tuning.FinalScale;
        m_StartScale = tuning.StartScale;
        m_RotateDuration = tuning.RotateDuration;
        m_RotateCurve = tuning.RotateCurve ?? m_RotateCurve;
        m_FinalRotate = tuning.FinalRotate;
        m_StartRotate = tuning.StartRotate;
        m_JumpValue = tuning.JumpValue;
        m_JumpDuration = tuning.JumpDuration;
        m_JumpCurve = tuning.JumpCurve ?? m_JumpCurve;
        m_ScaleWhenJumping = tuning.ScaleWhenJumping;
        m_TimeToReachLastScale = tuning.TimeToReachLastScale;
        m_ForceHeroOrGadgetCard = tuning.ForceHeroOrGadgetCard;
        m_HealCardCooldown = tuning.HealCardCooldown;
        m_CanDropHealCard = tuning.CanDropHealCard;
        m_PlayerLifeThresholdHealCard = tuning.PlayerLifeThresholdHealCard;
        m_ForceHealCardPercentage = tuning.ForceHealCardPercentage;
    }

    /// <summary>The scene parts the draw drives: the row, the objects shown, hidden and faded, the view templates and the landing effect.</summary>
    public void Setup(HorizontalLayoutGroup grid, SceneObject[] showForDraw, SceneObject[] hideOnSelect, Image[] fadeOnSelect,
        TemplateBuilder? upgrade, TemplateBuilder? gadget, TemplateBuilder? hero, TemplateBuilder? landing)
    {
        m_GridLayout = grid;
        m_SceneObjectToEnable = showForDraw;
        m_ObjectsToDisableOnCardSelect = hideOnSelect;
        m_ObjectsToFadeOutOnCardSelect = fadeOnSelect;
        RecordFadeAlpha();
        (m_CardUpgrade, m_CardGadget, m_CardHero, m_ParticleEndJump) = (upgrade, gadget, hero, landing);
    }

    public void SetTarget(Transform heroTransform) => m_TargetDestination = heroTransform;

    // ---- The level-up queue -------------------------------------------------------------------

    /// <summary>
    /// Asked by the game manager before it enters the card choice: while a draw is on screen, flying
    /// or being hidden, the level-up is queued (true) and dealt once the draw is over.
    /// </summary>
    public bool DeferLevelUp()
    {
        if (!m_DrawActive) return false;
        m_PendingLevelUps += 1;
        return true;
    }

    protected override void OnFrame()
    {
        // The draw is over once its screen is hidden, after the chosen card has landed, or when play
        // was resumed some other way (the screen hidden under a card never chosen).
        if (m_DrawActive && !ScreenBusy() && (m_Landed || BaseGameManager.Instance?.CurrentState != State.UPGRADE)) m_DrawActive = false;
        if (m_DrawActive || m_PendingLevelUps == 0) return;
        if (BaseGameManager.Instance?.CurrentState != State.INGAME) return;
        m_PendingLevelUps -= 1;
        UpgradeWorld.RaiseLevelUp();
    }

    private bool ScreenBusy()
    {
        var screen = CardScreen.IsAlive() ? CardScreen : (CardScreen = SceneObject.FindFirst<CanvasUpgrade>(true));
        return screen != null && (screen.IsShown || screen.SequenceInProgress);
    }

    // ---- The draw -------------------------------------------------------------------------------

    /// <summary>Deals a draw into the row (the card screen's show step calls it).</summary>
    public virtual void Initialize()
    {
        BeginDraw(showDisabledObjects: true);
        var candidates = DrawCandidates();
        DealCards(candidates, healCooldown: true);
        PrepareCards();
        InitButtons();
        FinishDeal();
        m_FirstUpgrade = false;
    }

    /// <summary>The row enabled, fresh arrays, the draw's objects shown.</summary>
    protected void BeginDraw(bool showDisabledObjects)
    {
        if (m_GridLayout.IsAlive()) m_GridLayout!.Enabled = true;
        m_Cards = new Transform?[CARDS_PER_DRAW];
        m_UpgradeButton = new UpgradeButton?[CARDS_PER_DRAW];
        m_Dealt = 0;
        m_DrawActive = true;
        m_CardChosen = false;
        m_Landed = false;
        SetActive(m_SceneObjectToEnable, true);
        if (showDisabledObjects) SetActive(m_ObjectsToDisableOnCardSelect, true);
        // The faded images come back at their own alpha (a dimming veil is not opaque).
        if (m_FadeAlpha.Length != m_ObjectsToFadeOutOnCardSelect.Length) RecordFadeAlpha();
        for (int i = 0; i < m_ObjectsToFadeOutOnCardSelect.Length; i++)
        {
            var image = m_ObjectsToFadeOutOnCardSelect[i];
            if (!image.IsAlive()) continue;
            Tweens.Kill(image);
            image.Color = image.Color.SetAlpha(m_FadeAlpha[i]);
        }
    }

    private void RecordFadeAlpha()
    {
        m_FadeAlpha = new float[m_ObjectsToFadeOutOnCardSelect.Length];
        for (int i = 0; i < m_FadeAlpha.Length; i++)
            m_FadeAlpha[i] = m_ObjectsToFadeOutOnCardSelect[i].IsAlive() ? m_ObjectsToFadeOutOnCardSelect[i].Color.a : 1f;
    }

    /// <summary>
    /// The ordered candidates of a normal draw: the run's cards without the unplayable ones, below
    /// the maximum run level, shuffled, with the first draw's forced kinds and the heal card's rules.
    /// The first three are dealt.
    /// </summary>
    public List<BaseUpgradeDataAsset> DrawCandidates()
    {
        var candidates = new List<BaseUpgradeDataAsset>(UpgradeManager.Instance?.Upgrades ?? new List<BaseUpgradeDataAsset>());
        RemoveUnplayable(candidates);
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].Level() >= MAX_RUN_LEVEL) candidates.RemoveAt(i);
        candidates.Shuffle();
        if (m_FirstUpgrade) ForceFirstDrawKinds(candidates);
        ApplyHealRules(candidates, HeroLifePercentage());
        return candidates;
    }

    /// <summary>
    /// Drops the cards the draw cannot deal: a card of kind NONE, and one whose identity has no
    /// behaviour in the run (its level cannot be asked and applying it would change nothing).
    /// </summary>
    public void RemoveUnplayable(List<BaseUpgradeDataAsset> candidates)
    {
        var upgrades = UpgradeManager.Instance;
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var card = candidates[i];
            if (card == null)
            {
                candidates.RemoveAt(i);
                continue;
            }
            if (card.UpgradeType == UpgradeType.NONE)
                Debug.LogError($"{TAG} The card \"{card.UpgradeName}\" is of kind NONE; it is left out of the draw.", this);
            else if (upgrades == null || !upgrades.IsRegistered(card.Upgrade))
                Debug.LogError($"{TAG} The card \"{card.UpgradeName}\" ({card.Upgrade}) has no behaviour in this run; it is left out of the draw.", this);
            else continue;
            candidates.RemoveAt(i);
        }
    }

    /// <summary>
    /// The first draw of a visit: a hero or gadget card is forced to the front when none is among the
    /// first three, and a second one by chance; each forced kind takes the last card of that kind.
    /// </summary>
    public void ForceFirstDrawKinds(List<BaseUpgradeDataAsset> candidates)
    {
        var needed = new List<UpgradeType>(2);
        bool weaponInFront = false;
        for (int p = 0; p < CARDS_PER_DRAW && p < candidates.Count; p++)
            if (candidates[p].UpgradeType is UpgradeType.HERO or UpgradeType.GADGET) weaponInFront = true;
        if (!weaponInFront) AddForcedKind(needed);
        if (RandomSource.Range(0f, 100f) < m_ForceHeroOrGadgetCard) AddForcedKind(needed);
        for (int i = 0; i < needed.Count; i++)
            for (int p = 0; p < candidates.Count; p++)
                if (candidates[p].UpgradeType == needed[i] && i < candidates.Count)
                    (candidates[i], candidates[p]) = (candidates[p], candidates[i]);
    }

    private static void AddForcedKind(List<UpgradeType> needed)
    {
        var kind = RandomSource.Range(0, 2) == 0 ? UpgradeType.HERO : UpgradeType.GADGET;
        if (kind == UpgradeType.HERO && needed.Contains(UpgradeType.HERO)) kind = UpgradeType.GADGET;
        needed.Add(kind);
    }

    /// <summary>
    /// The heal card's rules: left out above the life threshold or while its cooldown runs; pulled
    /// to the third place by chance when life is low and the shuffle left it further back.
    /// </summary>
    public void ApplyHealRules(List<BaseUpgradeDataAsset> candidates, float lifePercentage)
    {
        int heal = candidates.FindIndex(c => c.Upgrade == Upgrade.LIFE);
        if (heal < 0) return;
        if (lifePercentage > m_CanDropHealCard || HealCooldownCounter > 0)
        {
            candidates.RemoveAt(heal);
            return;
        }
        if (heal < CARDS_PER_DRAW || lifePercentage > m_PlayerLifeThresholdHealCard) return;
        if (RandomSource.Range(0, 100) < m_ForceHealCardPercentage && candidates.Count > 2)
            (candidates[2], candidates[heal]) = (candidates[heal], candidates[2]);
    }

    /// <summary>The hero's life in percent of its maximum (full when there is no hero).</summary>
    public static float HeroLifePercentage()
    {
        var hero = UpgradeWorld.HeroEntity;
        if (hero == null || hero.MaxLifePoint <= 0f) return 100f;
        return hero.LifePoints / hero.MaxLifePoint * 100f;
    }

    /// <summary>The heal cooldown, counted in cards dealt; it lives as long as the stage scene.</summary>
    public static int HealCooldownCounter
    {
        get => InStageData.Instance?.m_CurrentHealCd ?? 0;
        set
        {
            if (InStageData.Instance is { } data) data.m_CurrentHealCd = value;
        }
    }

    /// <summary>Deals the first cards of a list (up to three) into the row, each view showing its card.</summary>
    protected void DealCards(List<BaseUpgradeDataAsset> cards, bool healCooldown)
    {
        int count = Math.Min(CARDS_PER_DRAW, cards.Count);
        for (int i = 0; i < count; i++)
        {
            var card = cards[i];
            var template = TemplateFor(card.UpgradeType);
            if (template == null || !m_GridLayout.IsAlive())
            {
                Debug.LogError($"{TAG} No card view for the kind {card.UpgradeType}; the draw stops at {i} cards.", this);
                break;
            }
            var view = Instantiate(template, m_GridLayout!.Transform);
            var button = view.GetComponentInChildren<UpgradeButton>(true);
            var cardObject = button != null ? button.Transform : view.Transform;
            cardObject.LocalScale = Vector3.Zero;
            m_Cards[i] = cardObject;
            m_UpgradeButton[i] = button;
            if (button != null) button.Upgrade = card;
            m_Dealt = i + 1;
            if (healCooldown) HealCooldownCounter -= 1;
        }
    }

    protected TemplateBuilder? TemplateFor(UpgradeType kind) => kind switch
    {
        UpgradeType.GADGET => m_CardGadget,
        UpgradeType.UPGRADE => m_CardUpgrade,
        UpgradeType.HERO => m_CardHero,
        _ => null,
    };

    /// <summary>Every dealt card at its appearance's start pose; their row positions recorded.</summary>
    protected void PrepareCards()
    {
        m_LocalPosition.Clear();
        for (int i = 0; i < m_Dealt; i++)
        {
            var card = m_Cards[i]!;
            card.LocalScale = m_StartScale;
            card.LocalRotation = Quaternion.Euler(m_StartRotate);
            m_LocalPosition.Add(card.LocalPosition);
        }
    }

    /// <summary>
    /// Wires the buttons of the dealt cards to the tap with their card object. The cards are still
    /// hidden here (the appearance shows them), so hidden buttons are wired too.
    /// </summary>
    public virtual void InitButtons()
    {
        m_CardButtons.Clear();
        for (int i = 0; i < m_Dealt; i++)
        {
            if (!m_Cards[i].IsAlive()) continue;
            foreach (var button in m_Cards[i]!.GetComponentsInChildren<Button>(true))
            {
                m_CardButtons.Add(button);
                var card = button.Transform.Parent;
                button.OnClick.AddListener(() => CardSelected(card));
            }
        }
    }

    /// <summary>The cards appear from the delay on; with nothing to deal, play resumes.</summary>
    protected void FinishDeal()
    {
        if (m_Dealt == 0)
        {
            Debug.LogWarning($"{TAG} No card can be offered at this level-up; play resumes.", this);
            StartRoutine(ResumeWithoutCards());
            return;
        }
        Invoke(nameof(ActivateStepByStep), m_GlobalDelayActivation);
    }

    // The card screen's show step is still running when the deal ends: play resumes once it is over,
    // so the screen director's hide is not ignored.
    private IEnumerator ResumeWithoutCards()
    {
        var screen = CardScreen.IsAlive() ? CardScreen : SceneObject.FindFirst<CanvasUpgrade>(true);
        while (screen.IsAlive() && screen!.SequenceInProgress) yield return null;
        m_Landed = true;
        SetActive(m_SceneObjectToEnable, false);
        ResumeRun();
    }

    public void ActivateStepByStep()
    {
        for (int i = 0; i < m_Dealt; i++)
            if (m_Cards[i].IsAlive()) StartRoutine(CO_ActivateAndScale(i, m_ApparitionFrequence * i));
    }

    public IEnumerator CO_ActivateAndScale(int index, float delay)
    {
        yield return new WaitForSeconds(delay);
        var card = m_Cards[index];
        if (!card.IsAlive()) yield break;
        AudioManager.Play(AudioEvents.TurningCard);
        card!.SceneObject.SetActive(true);
        card.LocalScale = m_StartScale;
        card.TweenScale(m_FinalScale, m_ScaleDuration).SetEase(m_ScaleCurve).SetTarget(card);
        card.LocalRotation = Quaternion.Euler(m_StartRotate);
        card.TweenLocalRotation(m_FinalRotate, m_RotateDuration).SetEase(m_RotateCurve).SetTarget(card);
    }

    // ---- The tap, the flight and the landing --------------------------------------------------

    /// <summary>The tap on a card: the others fold away, the chosen one flies to the hero. Taps after the first are ignored.</summary>
    public void CardSelected(Transform? cardSelected)
    {
        if (m_CardChosen || !cardSelected.IsAlive() || Array.IndexOf(m_Cards, cardSelected) < 0) return;
        m_CardChosen = true;
        HapticUtils.TriggerButtonPressHaptic();
        if (m_GridLayout.IsAlive()) m_GridLayout!.Enabled = false;
        var reversedScale = m_ScaleCurve.Reverse();
        var reversedRotate = m_RotateCurve.Reverse();
        for (int i = 0; i < m_Dealt; i++)
        {
            var card = m_Cards[i];
            if (!card.IsAlive() || ReferenceEquals(card, cardSelected)) continue;
            Tweens.Kill(card!);
            card!.LocalScale = m_StartScale;
            card.TweenScale(m_FinalScale, m_ScaleDuration).SetEase(reversedScale).SetTarget(card);
            card.LocalRotation = Quaternion.Euler(m_StartRotate);
            var folded = card;
            card.TweenLocalRotation(m_FinalRotate, m_RotateDuration).SetEase(reversedRotate).SetTarget(card)
                .OnComplete(() => { if (folded.IsAlive()) folded.SceneObject.SetActive(false); });
        }
        AudioManager.Play(AudioEvents.SkillBonusTook);
        OnCardSelected?.Invoke();
        SetActive(m_ObjectsToDisableOnCardSelect, false);
        foreach (var image in m_ObjectsToFadeOutOnCardSelect)
            if (image.IsAlive()) image.TweenFade(0f, FADE_DURATION).SetTarget(image);
        Fly(cardSelected!);
    }

    private void Fly(Transform card)
    {
        UpgradeWorld.EnableJoystick(true);
        Tweens.Kill(card);
        card.TweenScale(m_ScaleWhenJumping, m_TimeToReachLastScale).SetEase(m_JumpCurve).SetTarget(card);
        float scale = card.Parent is { } parent ? MathF.Abs(parent.LossyScale.x) : 1f;
        card.TweenJump(FlightTarget(), m_JumpValue * scale, 1, m_JumpDuration).SetEase(m_JumpCurve).SetTarget(card)
            .OnComplete(() => Land(card));
    }

    /// <summary>Where the chosen card lands on the screen: over the hero, or the bottom centre without one.</summary>
    public Vector3 FlightTarget()
    {
        var target = m_TargetDestination.IsAlive() ? m_TargetDestination : UpgradeWorld.HeroTransform;
        var camera = Camera.Main;
        if (target != null && camera.IsAlive())
        {
            var screen = camera!.WorldToScreenPoint(target.Position);
            return new Vector3(screen.x, screen.y, 0f);
        }
        return new Vector3(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.2f, 0f);
    }

    private void Land(Transform card)
    {
        var target = m_TargetDestination.IsAlive() ? m_TargetDestination : UpgradeWorld.HeroTransform;
        if (m_ParticleEndJump != null && target != null) Instantiate(m_ParticleEndJump, target.Position, Quaternion.Identity);
        if (card.IsAlive())
        {
            card.GetComponentInChildren<UpgradeButton>(true)?.Trigger();
            AudioManager.Play(AudioEvents.NewSkill);
            card.SceneObject.SetActive(false);
        }
        m_Landed = true;
        ResumeRun();
        Close();
    }

    // Play resumes only from the card draw's own pause: a stage that ended meanwhile (its end
    // screen is up) is not thrown back into play.
    private static void ResumeRun()
    {
        if (BaseGameManager.Instance is { } game && game.CurrentState == State.UPGRADE) game.InGame();
    }

    /// <summary>Clears the row (its first child stays) and hides the draw's objects.</summary>
    public void Close()
    {
        if (m_GridLayout.IsAlive())
        {
            var row = m_GridLayout!.Transform;
            for (int i = row.ChildCount - 1; i >= 1; i--)
            {
                var child = row.GetChild(i).SceneObject;
                foreach (var t in child.GetComponentsInChildren<Transform>(true)) Tweens.Kill(t);
                Destroy(child);
            }
        }
        SetActive(m_SceneObjectToEnable, false);
    }

    protected static void SetActive(SceneObject[] objects, bool active)
    {
        foreach (var obj in objects)
            if (obj.IsAlive()) obj.SetActive(active);
    }
}

/// <summary>
/// The card draw of the tutorial chapter: its first level-up deals the three authored cards in
/// their order, and only the first can be tapped (with a hint); later level-ups are normal draws.
/// </summary>
public class UpgradeCardManagerTutorial : UpgradeCardManager
{
    [Authored] private List<BaseUpgradeDataAsset> m_Upgrades = new();
    [Authored] private int m_UpgradeCount;

    public static new UpgradeCardManagerTutorial? Instance => UpgradeCardManager.Instance as UpgradeCardManagerTutorial;

    public List<BaseUpgradeDataAsset> Upgrades { get => m_Upgrades; set => m_Upgrades = value ?? new(); }

    public int UpgradeCount => m_UpgradeCount;

    public override void Apply(CardDrawTuning tuning)
    {
        base.Apply(tuning);
        m_Upgrades = new List<BaseUpgradeDataAsset>(tuning.TutorialCards);
    }

    public override void Initialize()
    {
        if (m_UpgradeCount != 0)
        {
            base.Initialize();
            return;
        }
        BeginDraw(showDisabledObjects: false);
        var scripted = new List<BaseUpgradeDataAsset>(m_Upgrades);
        RemoveUnplayable(scripted);
        DealCards(scripted, healCooldown: false);
        if (m_Dealt > 0) m_UpgradeButton[0]?.ShowTutorial();
        PrepareCards();
        InitTutorialButtons();
        FinishDeal();
        m_UpgradeCount += 1;
    }

    // Only the first card answers taps; the two others cannot be picked.
    private void InitTutorialButtons()
    {
        m_CardButtons.Clear();
        if (m_Dealt == 0 || !m_Cards[0].IsAlive()) return;
        var first = m_Cards[0]!;
        var button = first.GetComponentInChildren<Button>(true);
        if (button == null) return;
        m_CardButtons.Add(button);
        var card = button.Transform.Parent;
        var view = m_UpgradeButton[0];
        button.OnClick.AddListener(() =>
        {
            CardSelected(card);
            view?.HideTutorial();
        });
    }
}
