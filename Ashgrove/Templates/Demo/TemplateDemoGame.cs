using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Demo;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Level;

namespace Ashgrove.Templates.Demo;

/// <summary>The demo's sounds, played by name through the audio manager.</summary>
public enum TemplateDemoSounds { None = 0, Click = 1, Win = 2, Lose = 3, Music = 4 }

/// <summary>The demo's save record: the template's fields and the level counter.</summary>
public class TemplateDemoData : BaseData_Level
{
    static TemplateDemoData() => Save.SaveType = typeof(TemplateDemoData);

    /// <summary>Makes this the record type that is written.</summary>
    public static void Use() => Save.SaveType = typeof(TemplateDemoData);
}

/// <summary>Loads and stores the demo's record under a key of its own, so the demo never touches a game's save.</summary>
public class TemplateDemoDataManager : BaseDataManager_Level
{
    public const string KEY = "TemplateDemo";

    protected override void LoadData()
    {
        TemplateDemoData.Use();
        Save.Load<TemplateDemoData>(null, KEY);
    }

    public override void PrepareSaveAndStore()
    {
        if (Data == null) return;
        Data.Version = Application.Version;
        Save.Store(Data, KEY);
    }
}

/// <summary>The demo's state machine: a win pays the coins per win and is stored at once.</summary>
public class TemplateDemoGameManager : BaseGameManager_Level
{
    /// <summary>The state entered on the first frame.</summary>
    public State StartState { get; set; } = State.MENU;

    protected override void OnFirstFrame()
    {
        switch (StartState)
        {
            case State.INGAME: InGame(); break;
            case State.SETTINGS: InSettings(); break;
            case State.WIN: InWin(); break;
            case State.LOSE: InLose(); break;
            default: InMenu(); break;
        }
    }

    public override void Win(int? score = null, string? progressionPhase = null)
    {
        base.Win(score, progressionPhase);
        AudioManager.Play(TemplateDemoSounds.Win);
        HapticsManager.Haptics(HapticKind.Success);
        if (BaseDataManager.Instance is { } data)
        {
            data.WinCoins(CoinsPerWin);
            data.PrepareSaveAndStore();
        }
    }

    public override void Lose()
    {
        base.Lose();
        AudioManager.Play(TemplateDemoSounds.Lose);
        HapticsManager.Haptics(HapticKind.Failure);
    }
}

/// <summary>Shows the one screen of each state and hides the others.</summary>
public class TemplateDemoInterfaceManager : BaseInterfaceManager_Level
{
    /// <summary>Sets the screens (a director made in code); call before it is created.</summary>
    public void Configure(BaseCanvas menu, BaseCanvas inGame, BaseCanvas settings, BaseCanvas win, BaseCanvas lose)
    {
        m_CNV_MENU = menu;
        m_CNV_INGAME = inGame;
        m_CNV_SETTINGS = settings;
        m_CNV_WIN = win;
        m_CNV_LOSE = lose;
    }

    public BaseCanvas? ScreenOf(State state) => state switch
    {
        State.MENU => m_CNV_MENU,
        State.INGAME => m_CNV_INGAME,
        State.SETTINGS => m_CNV_SETTINGS,
        State.WIN => m_CNV_WIN,
        State.LOSE => m_CNV_LOSE,
        _ => null,
    };

    protected override void Load(State state)
    {
        var shown = ScreenOf(state);
        foreach (var screen in new[] { m_CNV_MENU, m_CNV_INGAME, m_CNV_SETTINGS, m_CNV_WIN, m_CNV_LOSE })
            if (screen != null && screen != shown) screen.Hide();
        shown?.Show();
    }
}

/// <summary>
/// A screen of the demo: its panel pops in (out-back) or slides up (out-quad) within the show
/// time and leaves faster, fading with its canvas group.
/// </summary>
public class TemplateDemoScreen : BaseCanvas
{
    [Authored] private RectTransform? m_Panel;
    [Authored] private bool m_Slide;

    public RectTransform? Panel { get => m_Panel; set => m_Panel = value; }

    public bool Slide { get => m_Slide; set => m_Slide = value; }

    private CanvasGroup? Group => GetComponent<CanvasGroup>();

    protected override IEnumerator _Show()
    {
        if (m_Panel == null) yield break;
        var group = Group;
        if (group != null) group.Alpha = 0f;
        group?.TweenFade(1f, DemoLook.SHOW_DURATION).SetEase(Ease.OutQuad);
        Tween move;
        if (m_Slide)
        {
            m_Panel.AnchoredPosition = new Vector2(0f, -400f);
            move = m_Panel.TweenAnchorPos(Vector2.Zero, DemoLook.SHOW_DURATION).SetEase(Ease.OutQuad);
        }
        else
        {
            m_Panel.LocalScale = Vector3.One * 0.8f;
            move = m_Panel.TweenScale(1f, DemoLook.SHOW_DURATION).SetEase(Ease.OutBack);
        }
        yield return move.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        if (m_Panel == null) yield break;
        Group?.TweenFade(0f, DemoLook.HIDE_DURATION).SetEase(Ease.InQuad);
        var move = m_Slide
            ? m_Panel.TweenAnchorPos(new Vector2(0f, -400f), DemoLook.HIDE_DURATION).SetEase(Ease.InQuad)
            : (Tween)m_Panel.TweenScale(0.9f, DemoLook.HIDE_DURATION).SetEase(Ease.InQuad);
        yield return move.WaitForCompletion();
        m_Panel.LocalScale = Vector3.One;
        m_Panel.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Every demo button's feedback: it shrinks while pressed, and a click plays the button sound and a soft pulse.</summary>
public class TemplateDemoButtonFeedback : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    protected override void OnCreated() => GetComponent<Button>()?.OnClick.AddListener(Feedback);

    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = Vector3.One * DemoLook.PRESSED_SCALE;

    public void OnPointerUp(PointerEventData eventData) => Transform.LocalScale = Vector3.One;

    private static void Feedback()
    {
        AudioManager.Play(TemplateDemoSounds.Click);
        HapticsManager.Haptics(HapticKind.SoftImpact);
    }
}

/// <summary>Shows the record's coins and level, counting the coins up when they change.</summary>
public class TemplateDemoCounters : Behaviour
{
    public Label? Coins;
    public Label? Level;

    private float m_ShownCoins;
    private BaseDataManager_Level? m_Data;

    protected override void OnFirstFrame()
    {
        m_Data = BaseDataManager_Level.Instance;
        if (m_Data == null) return;
        m_ShownCoins = m_Data.Coins;
        m_Data.OnCoinsEarned += OnCoins;
        m_Data.OnLevelChanged += OnLevel;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (!m_Data.IsAlive()) return;
        m_Data!.OnCoinsEarned -= OnCoins;
        m_Data.OnLevelChanged -= OnLevel;
    }

    private void OnCoins(int amount, Vector3? from)
    {
        Tweens.Kill(this);
        Tweens.To(() => m_ShownCoins, v => { m_ShownCoins = v; Refresh(); }, m_Data!.Coins, 0.6f).SetEase(Ease.OutQuad).SetId(this);
    }

    private void OnLevel(int level) => Refresh();

    private void Refresh()
    {
        if (m_Data == null) return;
        if (Coins != null) Coins.Text = "<b>" + ((int)MathF.Round(m_ShownCoins)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b> coins";
        if (Level != null) Level.Text = "Level <b>" + (m_Data.CurrentLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b>";
    }
}
