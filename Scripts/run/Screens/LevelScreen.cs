using System.Collections;
using System.Globalization;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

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
            marker.AnchorMin = marker.AnchorMax = new Vector2(0f, 0.5f);
            marker.Pivot = new Vector2(0.5f, 0.5f);
            // Between the end nodes as they stand on the screen, whatever frame each is laid in.
            marker.Position = Vector3.Lerp(WorldPoint(m_StartSliderPosition), WorldPoint(m_EndSliderPosition), t);
            m_Portals.Add(marker);
        }
    }

    /// <summary>Where a marker stands along the bar, from 0 at its start to 1 at its end.</summary>
    public float MarkerRatio(int index)
    {
        var a = WorldPoint(m_StartSliderPosition);
        var span = WorldPoint(m_EndSliderPosition) - a;
        float length = Vector3.Dot(span, span);
        return length == 0f ? 0f : Vector3.Dot(m_Portals[index].Position - a, span) / length;
    }

    private static Vector3 WorldPoint(RectTransform? rt) => rt.IsAlive() ? rt!.Position : Vector3.Zero;

    private RectTransform CreatePortal()
    {
        SceneObject marker;
        if (m_PortalTemplate != null) marker = Instantiate(m_PortalTemplate, m_BarTransform);
        else marker = UIFactory.CreateElement("Portal", m_BarTransform, new Vector2(40f, 40f)).SceneObject;
        return (RectTransform)marker.Transform;
    }

    // A stage template's length, as its StageInfo holds it; a template is built, unstarted, only to
    // read it, once.
    private static readonly Dictionary<TemplateBuilder, float> s_Lengths = new();

    /// <summary>The length of the stage a template builds (0 without a template or a stage on its root).</summary>
    public static float StageLength(TemplateBuilder? template)
    {
        if (template == null) return 0f;
        if (s_Lengths.TryGetValue(template, out var known)) return known;
        float length;
        using (SceneObject.Construct())
        {
            var stage = Instantiate(template);
            length = stage.GetComponent<StageInfo>()?.StageLenght ?? 0f;
            // Gone before the scope ends: nothing of it ever starts.
            DestroyImmediate(stage);
        }
        s_Lengths[template] = length;
        return length;
    }

    private void OnStageLoaded()
    {
        if (!this.IsAlive()) return;
        var data = Data.Instance;
        if (data != null && data.CurrentStage != 0 && data.CurrentStage - 1 < m_PathsLenght.Length)
            m_PreviousStageLenght += m_PathsLenght[data.CurrentStage - 1];
        var stage = LevelManager.Instance?.CurrentStageInfo;
        m_CurrentFollower = stage == null ? null : stage.PathFollower ?? stage.GetComponentInChildren<PathFollower>();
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

public static partial class RunScreens
{
    private static CanvasLevel BuildLevel(RectTransform parent, out CanvasGroup group)
    {
        var screen = Screen<CanvasLevel>(parent, LEVEL, out var rect);
        group = rect.GetComponent<CanvasGroup>()!;
        group.BlocksRaycasts = false;

        // The run's experience bar along the top edge.
        var xpBack = UIFactory.CreateImage("ExperienceBar", rect, new Vector2(1080f - 2f * GameTheme.MARGIN, 28f), GameTheme.Background.SetAlpha(0.8f), ShapeSprites.RoundedRect(14), ImageType.Sliced);
        At(xpBack, TOP, new Vector2(0f, -22f));
        var xp = xpBack.SceneObject.AddComponent<Slider>();
        var xpFill = UIFactory.CreateImage("Fill", xpBack.RectTransform, Vector2.Zero, GameTheme.Primary, ShapeSprites.RoundedRect(14), ImageType.Sliced);
        xpFill.RectTransform.StretchToParent();
        xp.FillRect = xpFill.RectTransform;
        xp.Interactable = false;
        xp.SetValueWithoutNotify(0f);
        screen.ExperienceSlider = xp;

        var title = Text(rect, "LevelTitle", CanvasLevel.Title(1, 0), 44f, new Vector2(440f, 70f), TOP, new Vector2(0f, -80f), GameTheme.Text, outline: true);
        title.RichText = true;
        screen.TextLevel = title;

        // The level's progress, with a portal at each stage boundary.
        const float barWidth = 420f;
        var barBack = UIFactory.CreateImage("ProgressBar", rect, new Vector2(barWidth, 30f), GameTheme.Background.SetAlpha(0.8f), ShapeSprites.RoundedRect(15), ImageType.Sliced);
        // Its left end clears the coin counter's lower corner.
        At(barBack, TOP, new Vector2(-20f, -162f));
        var fill = UIFactory.CreateImage("Fill", barBack.RectTransform, Vector2.Zero, GameTheme.Positive, ShapeSprites.RoundedRect(15));
        fill.RectTransform.StretchToParent();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var start = UIFactory.CreateElement("Start", barBack.RectTransform, Vector2.Zero);
        At(start, new Vector2(0f, 0.5f), Vector2.Zero);
        var end = UIFactory.CreateElement("End", barBack.RectTransform, Vector2.Zero);
        At(end, new Vector2(0f, 0.5f), new Vector2(barWidth, 0f));
        var percent = Text(rect, "ProgressText", ProgressBarInGame.PercentText(0f), GameTheme.BODY + 4f, new Vector2(170f, 64f), TOP, new Vector2(barWidth / 2f + 70f, -148f), GameTheme.Text, outline: true);
        percent.RichText = true;
        percent.Alignment = TextAnchor.MiddleLeft;
        var bar = barBack.SceneObject.AddComponent<ProgressBarInGame>();
        RegisterPortalMarker();
        bar.Configure(barBack.RectTransform, TemplateBuilder.Find(PORTAL_MARKER), fill, start, end, percent);

        // One dot per stage of the level, under the bar.
        var dots = UIFactory.CreateElement("StageDots", rect, new Vector2(400f, 40f));
        At(dots, TOP, new Vector2(0f, -212f));
        int stageCount = EndScreenSteps.CurrentLevelStageCount();
        for (int i = 0; i < stageCount; i++)
        {
            var dot = UIFactory.CreateImage("Dot" + i, dots, new Vector2(30f, 30f), GameTheme.Light, ShapeSprites.Circle(32));
            dot.RaycastTarget = false;
            dot.RectTransform.AnchoredPosition = new Vector2((i - (stageCount - 1) / 2f) * 56f, 0f);
            dot.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
            var indicator = dot.SceneObject.AddComponent<LevelProgressionIndicator>();
            indicator.Index = i;
            indicator.SetColors(GameTheme.Reward, GameTheme.Warm, GameTheme.Light.SetAlpha(0.45f), new Color(0f, 0f, 0f, 0.3f), GameTheme.Positive, new Color(0f, 0f, 0f, 0.35f));
        }
        return screen;
    }

    public const string PORTAL_MARKER = "UI/ProgressPortal";

    private static void RegisterPortalMarker()
    {
        if (TemplateBuilder.Find(PORTAL_MARKER) != null) return;
        TemplateBuilder.Register(PORTAL_MARKER, () =>
        {
            var marker = UIFactory.CreateElement("Portal", null, new Vector2(46f, 46f));
            var ring = UIFactory.CreateImage("Ring", marker, new Vector2(46f, 46f), GameTheme.Warm, ShapeSprites.Circle(48));
            ring.RaycastTarget = false;
            var core = UIFactory.CreateImage("Core", marker, new Vector2(24f, 24f), GameTheme.Light, ShapeSprites.Circle(32));
            core.RaycastTarget = false;
            return marker.SceneObject;
        });
    }
}
