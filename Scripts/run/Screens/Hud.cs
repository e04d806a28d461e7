using System.Collections;
using System.Globalization;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The coin counter: soft coins earned burst from where they were earned and fly to the counter,
/// which bumps and counts up at each arrival; coins spent count it down. Hard currency is not shown.
/// </summary>
public class CanvasCoins : BaseCanvas
{
    [Authored] private SpriteBurstSpawner? m_SpriteBurstSpawner;
    [Authored] private CountingText? m_CoinText;
    [Authored] private Transform? m_CoinIconToBump;
    [Authored] private float m_BumpScaleFactor = 1.3f;
    [Authored] private float m_BumpScaleAnimationDuration = 0.05f;
    [Authored] private int m_AmountToSpawn = 10;
    [Authored] private Ease m_BumpCoinEase = Ease.InOutBack;
    [Authored] private SceneObject? m_CoinCounter;
    private double m_DisplayedValue;
    private CurrencyManager? m_Currencies;
    private Action<CurrencyType, double, Vector3?>? m_OnEarned;
    private Action<CurrencyType, double>? m_OnSpent;
    private Action<double>? m_OnArrived;

    public const float COUNT_SECONDS = 0.2f;

    public double DisplayedValue => m_DisplayedValue;

    public SpriteBurstSpawner? SpriteBurstSpawner => m_SpriteBurstSpawner;

    public CountingText? CoinText => m_CoinText;

    public int AmountToSpawn { get => m_AmountToSpawn; set => m_AmountToSpawn = value; }

    public void Configure(SpriteBurstSpawner spawner, CountingText text, Transform icon)
    {
        m_SpriteBurstSpawner = spawner;
        m_CoinText = text;
        m_CoinIconToBump = icon;
        // The icon sits on the counter's pill.
        m_CoinCounter = icon.Parent?.SceneObject;
    }

    /// <summary>The coin counter (its pill, icon and number), hidden in the tutorial chapter.</summary>
    public SceneObject? CoinCounter { get => m_CoinCounter; set => m_CoinCounter = value; }

    /// <summary>
    /// In the tutorial chapter the level's reward replaces the balance at its end, so a count of the
    /// coins picked up there would promise what is not granted: no counter is shown.
    /// </summary>
    public bool ShowsCoins => !InterfaceManager.IsTutorial;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_OnEarned = OnCurrencyEarned;
        m_OnSpent = OnCurrencySpent;
        m_OnArrived = BumpElement;
        m_Currencies = CurrencyManager.Instance;
        if (m_Currencies != null)
        {
            m_Currencies.OnCurrencyEarned += m_OnEarned;
            m_Currencies.OnCurrencySpent += m_OnSpent;
        }
        if (m_SpriteBurstSpawner != null) m_SpriteBurstSpawner.OnSpriteReachedDestination += m_OnArrived;
    }

    protected override void OnDestroyed()
    {
        if (m_Currencies.IsAlive() && BaseDataManager.Instance.IsAlive())
        {
            m_Currencies!.OnCurrencyEarned -= m_OnEarned;
            m_Currencies.OnCurrencySpent -= m_OnSpent;
        }
        if (m_SpriteBurstSpawner.IsAlive()) m_SpriteBurstSpawner!.OnSpriteReachedDestination -= m_OnArrived;
    }

    protected override void OnFirstFrame()
    {
        m_DisplayedValue = BaseDataManager.Instance?.Coins ?? 0;
        m_CoinText?.SetValue(m_DisplayedValue);
        if (m_CoinCounter.IsAlive()) m_CoinCounter!.SetActive(ShowsCoins);
    }

    private void OnCurrencyEarned(CurrencyType type, double amount, Vector3? position)
    {
        if (type != CurrencyType.Soft || !this.IsAlive()) return;
        if (ShowsCoins && m_SpriteBurstSpawner.IsAlive() && m_SpriteBurstSpawner!.Enabled && m_SpriteBurstSpawner.SceneObject.ActiveInHierarchy)
            m_SpriteBurstSpawner.Spawn(m_AmountToSpawn, amount, position);
        else BumpElement(amount); // no burst to fly: the counter still follows the balance
    }

    private void OnCurrencySpent(CurrencyType type, double amount)
    {
        if (type != CurrencyType.Soft || !this.IsAlive()) return;
        m_DisplayedValue -= amount;
        m_CoinText?.CountTo(m_DisplayedValue, COUNT_SECONDS);
    }

    /// <summary>One coin sprite arrived: the icon bumps and the counter counts to its new value.</summary>
    public void BumpElement(double coinValue)
    {
        if (m_CoinText.IsAlive()) Tweens.Kill(m_CoinText!.Transform);
        if (m_CoinIconToBump.IsAlive())
        {
            var icon = m_CoinIconToBump!;
            Tweens.Kill(icon);
            icon.LocalScale = Vector3.One;
            icon.TweenScale(m_BumpScaleFactor, m_BumpScaleAnimationDuration).SetEase(m_BumpCoinEase).SetTarget(icon);
            icon.TweenScale(1f, m_BumpScaleAnimationDuration).SetDelay(m_BumpScaleAnimationDuration).SetTarget(icon);
        }
        m_DisplayedValue += coinValue;
        m_CoinText?.CountTo(m_DisplayedValue, COUNT_SECONDS);
    }
}

/// <summary>The level screen: the world-and-level title ("WORLD II - LEVEL 1") and the run's bars.</summary>
public class CanvasLevel : BaseCanvas
{
    public const string WORLD = "WORLD";
    public const string LVL = "LEVEL";

    [Authored] private Label? m_TextLevel;
    [Authored] private Slider? m_ExperienceSlider;

    public Label? TextLevel { get => m_TextLevel; set => m_TextLevel = value; }

    /// <summary>The run's experience bar, which the hero's experience collector fills.</summary>
    public Slider? ExperienceSlider { get => m_ExperienceSlider; set => m_ExperienceSlider = value; }

    public static string Title(int chapter, int level)
    {
        var roman = LibraryChapterManager.RomanInteger;
        string numeral = chapter >= 0 && chapter < roman.Length ? roman[chapter] : LibraryChapterManager.Roman(chapter);
        return WORLD + " " + numeral + " - " + LVL + " " + (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override IEnumerator _Show()
    {
        if (m_TextLevel.IsAlive() && Data.Instance is { } data) m_TextLevel!.Text = Title(data.CurrentChapter, data.CurrentLevel);
        yield break;
    }
}

/// <summary>Hands each hero the stage creates the level screen's experience bar, where its collector flies the orbs.</summary>
public class ExperienceBarLink : Behaviour
{
    private Action<PlayerController>? m_OnHeroLoaded;

    protected override void OnCreated()
    {
        m_OnHeroLoaded = Link;
        HeroLoadHelper.OnHeroLoaded += m_OnHeroLoaded;
    }

    protected override void OnDestroyed() => HeroLoadHelper.OnHeroLoaded -= m_OnHeroLoaded;

    private void Link(PlayerController hero)
    {
        if (!this.IsAlive() || GetComponent<CanvasLevel>()?.ExperienceSlider is not { } slider) return;
        if (hero.GetComponentInChildren<XPCollector>(true) is { } collector) collector.SetReferences(collector.PlaceToGo, slider);
    }
}

/// <summary>
/// The level's progress bar: the hero's distance along the level's stages, with a portal marker at
/// each stage boundary and the percentage beside it. The percentage never passes 100, and its text
/// changes only when the whole number shown changes.
/// </summary>
public class ProgressBarInGame : Behaviour, IStageProgress
{
    public const string PERCENT_SUFFIX = "<size=20>%";

    // "0<size=20>%" to "100<size=20>%", made once: the text never allocates while the bar moves.
    private static readonly string[] s_PercentTexts = BuildPercentTexts();

    [Authored] private RectTransform? m_BarTransform;
    [Authored] private TemplateBuilder? m_PortalTemplate;
    [Authored] private Image? m_FillImage;
    [Authored] private RectTransform? m_StartSliderPosition;
    [Authored] private RectTransform? m_EndSliderPosition;
    [Authored] private Label? m_FillText;
    private float m_LevelLenght;
    private float[] m_PathsLenght = Array.Empty<float>();
    private PathFollower? m_CurrentFollower;
    private float m_PreviousStageLenght;
    private int m_ShownPercent = -1;
    private StageStateManager? m_Stages;
    private readonly List<RectTransform> m_Portals = new();

    public float LevelLenght => m_LevelLenght;

    public float PreviousStageLenght => m_PreviousStageLenght;

    public IReadOnlyList<RectTransform> Portals => m_Portals;

    public PathFollower? CurrentFollower { get => m_CurrentFollower; set => m_CurrentFollower = value; }

    public Image? FillImage => m_FillImage;

    public Label? FillText => m_FillText;

    public void Configure(RectTransform bar, TemplateBuilder? portal, Image fill, RectTransform start, RectTransform end, Label text)
    {
        m_BarTransform = bar;
        m_PortalTemplate = portal;
        m_FillImage = fill;
        m_StartSliderPosition = start;
        m_EndSliderPosition = end;
        m_FillText = text;
    }

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + PERCENT_SUFFIX;
        return texts;
    }

    /// <summary>The text shown for a ratio of the level: its percentage, halves to even, within 0 to 100.</summary>
    public static string PercentText(float ratio) => s_PercentTexts[Percent(ratio)];

    public static int Percent(float ratio) => (int)Math.Round(Math.Clamp(ratio, 0f, 1f) * 100.0, MidpointRounding.ToEven);

    protected override void OnFirstFrame()
    {
        ReadLevel();
        m_Stages = StageStateManager.Instance;
        if (m_Stages != null) m_Stages.OnStageLoaded += OnStageLoaded;
    }

    protected override void OnDestroyed()
    {
        if (!SceneInfoManager.LeavingForHome && m_Stages.IsAlive()) m_Stages!.OnStageLoaded -= OnStageLoaded;
    }

    /// <summary>Reads the stage lengths of the current level and places a portal marker at each boundary.</summary>
    public void ReadLevel()
    {
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        var data = Data.Instance;
        if (chapter == null || data == null || data.CurrentLevel < 0 || data.CurrentLevel >= chapter.Levels.Length) return;
        var stages = chapter.Levels[data.CurrentLevel].Stages;
        var lengths = new float[stages.Length];
        for (int i = 0; i < stages.Length; i++) lengths[i] = StageLength(stages[i]);
        SetLengths(lengths);
    }

    /// <summary>The level's stage lengths; the markers are placed again.</summary>
    public void SetLengths(float[] lengths)
    {
        m_PathsLenght = lengths;
        m_LevelLenght = 0f;
        foreach (var l in lengths) m_LevelLenght += l;
        foreach (var p in m_Portals)
            if (p.IsAlive()) DestroyImmediate(p.SceneObject);
        m_Portals.Clear();
        if (!m_BarTransform.IsAlive()) return;
        float cumulative = 0f;
        for (int i = 0; i < lengths.Length - 1; i++)
        {
            cumulative += lengths[i];
            float t = m_LevelLenght > 0f ? Math.Clamp(cumulative / m_LevelLenght, 0f, 1f) : 0f;
            var marker = CreatePortal();
            // Markers share the bar ends' frame: anchored at the bar's left middle.
            marker.AnchorMin = marker.AnchorMax = new Vector2(0f, 0.5f);
            marker.Pivot = new Vector2(0.5f, 0.5f);
            marker.AnchoredPosition = Vector2.Lerp(Anchored(m_StartSliderPosition), Anchored(m_EndSliderPosition), t);
            m_Portals.Add(marker);
        }
    }

    /// <summary>Where a marker stands along the bar, from 0 at its start to 1 at its end.</summary>
    public float MarkerRatio(int index)
    {
        var a = Anchored(m_StartSliderPosition);
        var b = Anchored(m_EndSliderPosition);
        float span = b.x - a.x;
        return span == 0f ? 0f : (m_Portals[index].AnchoredPosition.x - a.x) / span;
    }

    private static Vector2 Anchored(RectTransform? rt) => rt.IsAlive() ? rt!.AnchoredPosition : Vector2.Zero;

    private RectTransform CreatePortal()
    {
        SceneObject marker;
        if (m_PortalTemplate != null) marker = Instantiate(m_PortalTemplate, m_BarTransform);
        else marker = UIFactory.CreateElement("Portal", m_BarTransform, new Vector2(40f, 40f)).SceneObject;
        return (RectTransform)marker.Transform;
    }

    // A stage template's length, as its StageInfo holds it; templates are built only to read it.
    private static readonly Dictionary<TemplateBuilder, float> s_Lengths = new();

    private static float StageLength(TemplateBuilder? template)
    {
        if (template == null) return 0f;
        if (s_Lengths.TryGetValue(template, out var known)) return known;
        float length = Resources.Load<StageDescription>(template.Name)?.StageLenght ?? 0f;
        s_Lengths[template] = length;
        return length;
    }

    private void OnStageLoaded()
    {
        if (!this.IsAlive()) return;
        var data = Data.Instance;
        if (data != null && data.CurrentStage != 0 && data.CurrentStage - 1 < m_PathsLenght.Length)
            m_PreviousStageLenght += m_PathsLenght[data.CurrentStage - 1];
        m_CurrentFollower = LevelManager.Instance?.CurrentStageInfo?.GetComponentInChildren<PathFollower>();
    }

    /// <summary>The share of the level travelled, not clamped; 0 without a follower.</summary>
    public float Ratio
    {
        get
        {
            if (!m_CurrentFollower.IsAlive() || m_LevelLenght <= 0f) return 0f;
            return (m_CurrentFollower!.DistanceTravelled + m_PreviousStageLenght) / m_LevelLenght;
        }
    }

    public float Percentage => Math.Clamp(Ratio, 0f, 1f) * 100f;

    /// <summary>The percentage shown, rounded halves to even, at most 100.</summary>
    public int GetPercentage() => Percent(Ratio);

    protected override void OnFrame() => UpdateBar();

    /// <summary>The frame's update: the fill follows the ratio; the text changes only with the whole percentage.</summary>
    public void UpdateBar()
    {
        float ratio = Math.Clamp(Ratio, 0f, 1f);
        if (m_FillImage.IsAlive()) m_FillImage!.FillAmount = ratio;
        int percent = Percent(ratio);
        if (percent == m_ShownPercent || !m_FillText.IsAlive()) return;
        m_ShownPercent = percent;
        m_FillText!.Text = s_PercentTexts[percent];
    }
}

/// <summary>The red flash over the screen when the hero is hit.</summary>
public class FeedbackOnPlayerHit : Behaviour
{
    [Authored] private Image? m_HitFeedbackImage;
    [Authored] private float m_FadeInValueToReach = 0.3f;
    [Authored] private float m_FadeOutDuration = 0.2f;
    [Authored] private float m_FadeOutDelay = 0.5f;
    [Authored] private float m_FadeValueDuration = 0.2f;
    private StageStateManager? m_Stages;
    private Action? m_OnHit;
    private PlayerBehaviour? m_Hero;

    public Image? HitFeedbackImage { get => m_HitFeedbackImage; set => m_HitFeedbackImage = value; }

    protected override void OnFirstFrame()
    {
        m_OnHit = HitFeedback;
        m_Stages = StageStateManager.Instance;
        if (m_Stages == null) return;
        m_Stages.OnStageLoaded += OnStageLoaded;
        m_Stages.OnStageEnd += OnStageEnd;
    }

    protected override void OnDestroyed()
    {
        OnStageEnd();
        if (!SceneInfoManager.LeavingForHome && m_Stages.IsAlive())
        {
            m_Stages!.OnStageLoaded -= OnStageLoaded;
            m_Stages.OnStageEnd -= OnStageEnd;
        }
    }

    private void OnStageLoaded()
    {
        if (!this.IsAlive()) return;
        OnStageEnd();
        m_Hero = PlayerController.Instance?.PlayerBehaviour ?? SceneObject.FindFirst<PlayerBehaviour>();
        if (m_Hero != null) m_Hero.OnHit += m_OnHit;
    }

    private void OnStageEnd()
    {
        if (m_Hero.IsAlive()) m_Hero!.OnHit -= m_OnHit;
        m_Hero = null;
    }

    public void HitFeedback()
    {
        if (!m_HitFeedbackImage.IsAlive()) return;
        var image = m_HitFeedbackImage!;
        Tweens.Kill(image);
        var c = image.Color;
        c.a = 0f;
        image.Color = c;
        image.TweenFade(m_FadeInValueToReach, m_FadeValueDuration).SetTarget(image);
        image.TweenFade(0f, m_FadeOutDuration).SetDelay(m_FadeValueDuration + m_FadeOutDelay).SetTarget(image);
    }
}

/// <summary>The look of a stage dot.</summary>
public enum ProgressionState
{
    CURRENT = 0,
    DEFAULT = 1,
    DONE = 2,
}

/// <summary>One dot of the level's stages: done, current or to come, updated each time the menu shows.</summary>
public class LevelProgressionIndicator : StageStateListener
{
    [Authored] private Color m_SelectedColor = Color.Black;
    [Authored] private Color m_SelectedColorShadow = Color.Black;
    [Authored] private Color m_DefaultColor = Color.Black;
    [Authored] private Color m_DefaultColorShadow = Color.Black;
    [Authored] private Color m_DoneColor = Color.Black;
    [Authored] private Color m_DoneColorShadow = Color.Black;
    [Authored] private int m_Index;
    private Image? m_Image;
    private Shadow? m_Shadow;
    private ProgressionState m_ProgressionState = ProgressionState.DEFAULT;

    public int Index { get => m_Index; set => m_Index = value; }

    public ProgressionState State => m_ProgressionState;

    public void SetColors(Color selected, Color selectedShadow, Color normal, Color normalShadow, Color done, Color doneShadow)
    {
        (m_SelectedColor, m_SelectedColorShadow, m_DefaultColor, m_DefaultColorShadow, m_DoneColor, m_DoneColorShadow)
            = (selected, selectedShadow, normal, normalShadow, done, doneShadow);
    }

    protected override void OnFirstFrame()
    {
        FindParts();
        base.OnFirstFrame();
        if (BaseGameManager.Instance is { CurrentState: Ashgrove.Templates.Core.State.MENU }) Refresh();
    }

    private void FindParts()
    {
        if (!m_Image.IsAlive()) m_Image = GetComponent<Image>();
        if (!m_Shadow.IsAlive()) m_Shadow = GetComponent<Shadow>();
    }

    protected override void OnGameStateChanged(Ashgrove.Templates.Core.State state)
    {
        if (state == Ashgrove.Templates.Core.State.MENU) Refresh();
    }

    public void Refresh()
    {
        int stage = Data.Instance?.CurrentStage ?? 0;
        m_ProgressionState = m_Index == stage ? ProgressionState.CURRENT : m_Index < stage ? ProgressionState.DONE : ProgressionState.DEFAULT;
        Apply(m_ProgressionState);
    }

    public void Apply(ProgressionState progressionState)
    {
        var (colour, shadow) = progressionState switch
        {
            ProgressionState.CURRENT => (m_SelectedColor, m_SelectedColorShadow),
            ProgressionState.DEFAULT => (m_DefaultColor, m_DefaultColorShadow),
            ProgressionState.DONE => (m_DoneColor, m_DoneColorShadow),
            _ => throw new ArgumentOutOfRangeException(nameof(progressionState), progressionState, null),
        };
        FindParts();
        if (m_Image.IsAlive()) m_Image!.Color = colour;
        if (m_Shadow.IsAlive()) m_Shadow!.EffectColor = shadow;
    }
}

/// <summary>A pip of a card's level marker: one object for on, one for off.</summary>
public class LevelCounter : Behaviour
{
    [Authored] private SceneObject? m_Enable;
    [Authored] private SceneObject? m_Disable;

    public SceneObject? EnableObject { get => m_Enable; set => m_Enable = value; }

    public SceneObject? DisableObject { get => m_Disable; set => m_Disable = value; }

    public void Enable(bool enable)
    {
        if (m_Enable.IsAlive()) m_Enable!.SetActive(enable);
        if (m_Disable.IsAlive()) m_Disable!.SetActive(!enable);
    }
}

/// <summary>The scene's damage numbers and the hero's texts, spawned through one floating-text spawner.</summary>
public class FloatingTextManager : SceneSingleton<FloatingTextManager>
{
    [Authored] private FloatingTextSpawner? m_TextSpawner;

    public FloatingTextSpawner? TextSpawner { get => m_TextSpawner; set => m_TextSpawner = value; }

    public void SpawnText(string text, Color? color = null, Space space = Space.World, Transform? target = null)
    {
        if (m_TextSpawner.IsAlive()) m_TextSpawner!.Spawn(text, color, space, target);
    }
}

/// <summary>Shows one quote of its list, drawn when the scene starts.</summary>
public class QuoteDisplayer : Behaviour
{
    [Authored] private string[] m_Quotes = Array.Empty<string>();
    [Authored] private Label? m_Text;

    public string[] Quotes { get => m_Quotes; set => m_Quotes = value ?? Array.Empty<string>(); }

    public Label? Text { get => m_Text; set => m_Text = value; }

    protected override void OnFirstFrame()
    {
        m_Text ??= GetComponent<Label>();
        if (m_Quotes.Length == 0 || !m_Text.IsAlive()) return;
        m_Text!.Text = m_Quotes[RandomSource.Range(0, m_Quotes.Length)];
    }
}

/// <summary>Scales its object in each time it is enabled.</summary>
public class TweenAppear : Behaviour
{
    [Authored] public float duration = 0.15f;
    [Authored] public float delay;
    [Authored] public Vector3 finalScale = Vector3.One;
    [Authored] public Vector3 startScale = Vector3.One;

    public void SetDuration(float value) => duration = value;

    public void SetDelay(float value) => delay = value;

    protected override void OnEnabled()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = startScale;
        Transform.TweenScale(finalScale, duration).SetEase(Ease.OutBack).SetDelay(delay).SetTarget(Transform);
    }
}

/// <summary>Switches its object off when created: authored visible, shown later by code.</summary>
public class DisableAtCreation : Behaviour
{
    protected override void OnCreated() => SceneObject.SetActive(false);
}
