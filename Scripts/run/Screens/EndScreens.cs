using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;
using korvane.RNX.Scenes;

namespace korvane.RNX;

/// <summary>Shared steps of the screens that close a run.</summary>
internal static class EndScreenSteps
{
    public const float BUTTON_PITCH = 1.2f;

    /// <summary>The button sound at a raised pitch; a sound that did not play is left alone.</summary>
    public static void ButtonSound()
    {
        var source = AudioManager.Play(AudioEvents.S_ButtonPressed);
        if (source != null) source.Pitch = BUTTON_PITCH;
        HapticUtils.TriggerButtonPressHaptic();
    }

    public static int CurrentLevelStageCount() => Data.Instance is { } data ? FlowManager.CurrentLevelStages(data) : 0;

    /// <summary>A win from the middle of a level: store, the interstitial, and the next stage from the menu.</summary>
    public static void NextStage() => FlowManager.GoToNextStage();
}

/// <summary>
/// The end-of-level screen: in its winning form it grants and lists the level's loot with a next
/// button; in its losing form it reports the failure and offers the way home.
/// </summary>
public class CanvasEndLevel : BaseCanvas
{
    [Authored] private SceneObject? m_WinZone;
    [Authored] private SceneObject? m_LoseZone;
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private ChangeScene? m_ChangeScene;
    private LootDisplayer? m_Displayer;
    private bool m_IsWin;

    public bool IsWin => m_IsWin;

    public LootDisplayer? Displayer => m_Displayer;

    public SceneObject? WinZone => m_WinZone;

    public SceneObject? LoseZone => m_LoseZone;

    public ChangeScene? ChangeScene => m_ChangeScene;

    public void Configure(SceneObject winZone, SceneObject loseZone)
    {
        m_WinZone = winZone;
        m_LoseZone = loseZone;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_ChangeScene = SceneObject.AddComponent<ChangeScene>();
        m_Displayer = GetComponentInChildren<LootDisplayer>(true);
        StackLootRows();
    }

    /// <summary>
    /// The loot rows stand at their own height, one gap apart, and the stack sits in the middle of
    /// the list's space: one, two or three rows leave no hole between them and an even margin above
    /// and below, instead of each row taking an equal share of the space.
    /// </summary>
    private void StackLootRows()
    {
        if (!m_Displayer.IsAlive() || m_Displayer!.LayoutGroup?.GetComponent<VerticalLayoutGroup>() is not { } list) return;
        list.ChildForceExpandHeight = false;
        list.ChildAlignment = TextAnchor.MiddleCenter;
    }

    public void EnableWinZone(bool enable)
    {
        if (m_WinZone.IsAlive()) m_WinZone!.SetActive(enable);
        m_IsWin = enable;
    }

    public void EnableLoseZone(bool enable)
    {
        if (m_LoseZone.IsAlive()) m_LoseZone!.SetActive(enable);
    }

    protected override IEnumerator _Show()
    {
        m_Displayer?.Display(m_IsWin);
        if (!m_IsWin) GameManager.Instance?.RaiseLoseStage();
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    /// <summary>Next after a win: the next stage, or after the level's last stage the win step and the way home.</summary>
    public void NextButton()
    {
        EndScreenSteps.ButtonSound();
        m_Displayer?.Reset();
        var data = Data.Instance;
        if (data == null) return;
        data.CurrentStage += 1;
        if (data.CurrentStage > EndScreenSteps.CurrentLevelStageCount() - 1)
        {
            UpgradeManager.Instance?.Reinitialize();
            LibraryChapterManager.Instance?.RaiseWin();
            m_ChangeScene?.LoadScene(GameScenes.LOADING);
            return;
        }
        EndScreenSteps.NextStage();
    }

    /// <summary>Home after a loss: the run's upgrades cleared, the loss step, the loading scene.</summary>
    public void Back()
    {
        EndScreenSteps.ButtonSound();
        UpgradeManager.Instance?.Reinitialize();
        LibraryChapterManager.Instance?.RaiseLose();
        m_ChangeScene?.LoadScene(GameScenes.LOADING);
    }
}

/// <summary>A plain loss screen that can fill the lose slot: the loss step and straight home.</summary>
public class CanvasLose : BaseCanvas
{
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private ChangeScene? m_ChangeScene;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_ChangeScene = SceneObject.AddComponent<ChangeScene>();
    }

    protected override IEnumerator _Show()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    public void ButtonRetry()
    {
        LibraryChapterManager.Instance?.RaiseLose();
        m_ChangeScene?.LoadScene(GameScenes.HOME);
    }
}

/// <summary>A plain win screen with a card grid; the director only hides it.</summary>
public class CanvasWin : BaseCanvas
{
    [Authored] private CardLoot? m_CardLootTemplate;
    [Authored] private Transform? m_GridLayoutGroup;
    [Authored] private SceneObject? m_WinZone;
    [Authored] private SceneObject? m_LoseZone;
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private ChangeScene? m_ChangeScene;

    /// <summary>The card entry its grid is laid out with; its own steps only clear the grid.</summary>
    public CardLoot? CardLootTemplate { get => m_CardLootTemplate; set => m_CardLootTemplate = value; }

    public Transform? GridLayoutGroup { get => m_GridLayoutGroup; set => m_GridLayoutGroup = value; }

    public SceneObject? WinZone { get => m_WinZone; set => m_WinZone = value; }

    public SceneObject? LoseZone { get => m_LoseZone; set => m_LoseZone = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_ChangeScene = SceneObject.AddComponent<ChangeScene>();
    }

    protected override IEnumerator _Show()
    {
        if (m_GridLayoutGroup.IsAlive())
            for (int i = m_GridLayoutGroup!.ChildCount - 1; i >= 0; i--) Destroy(m_GridLayoutGroup.GetChild(i).SceneObject);
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    public void NextButton()
    {
        var data = Data.Instance;
        if (data == null) return;
        data.CurrentStage += 1;
        if (data.CurrentStage > EndScreenSteps.CurrentLevelStageCount() - 1)
        {
            LibraryChapterManager.Instance?.RaiseWin();
            m_ChangeScene?.LoadScene(GameScenes.HOME);
            return;
        }
        EndScreenSteps.NextStage();
    }
}

public static partial class RunScreens
{
    private static CanvasEndLevel BuildEndLevel(RectTransform parent)
    {
        var screen = Screen<CanvasEndLevel>(parent, END_LEVEL, out var rect);
        Dim(rect);
        FadeIn(screen.SceneObject);

        var win = Panel(rect, "WinZone", new Vector2(900f, 1200f), CENTRE, new Vector2(0f, 40f));
        Pop(win.SceneObject);
        var star = UIFactory.CreateImage("Star", win.Transform, new Vector2(220f, 220f), GameTheme.Reward, WidgetSprites.Star(128));
        star.RaycastTarget = false;
        At(star, TOP, new Vector2(0f, 110f));
        Text(win.Transform, "Title", "<b>LEVEL COMPLETE!</b>", GameTheme.TITLE + 8f, new Vector2(840f, 120f), TOP, new Vector2(0f, -140f), GameTheme.Reward, outline: true);
        Text(win.Transform, "Subtitle", "Loot", GameTheme.BODY, new Vector2(700f, 70f), TOP, new Vector2(0f, -270f), GameTheme.Light);
        var rows = UIFactory.CreateElement("LootRows", win.Transform, new Vector2(760f, 560f));
        At(rows, TOP, new Vector2(0f, -350f));
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = GameTheme.GAP;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        Button(win.Transform, "NextButton", "NEXT", GameTheme.Positive, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 70f), screen.NextButton);

        var lose = Panel(rect, "LoseZone", new Vector2(900f, 900f), CENTRE, new Vector2(0f, 40f));
        Pop(lose.SceneObject);
        Text(lose.Transform, "Title", "<b>DEFEAT</b>", GameTheme.TITLE + 24f, new Vector2(800f, 140f), TOP, new Vector2(0f, -90f), GameTheme.Danger, outline: true);
        var skull = UIFactory.CreateImage("Cross", lose.Transform, new Vector2(200f, 200f), GameTheme.Danger.SetAlpha(0.85f), ShapeSprites.Cross(128));
        skull.RaycastTarget = false;
        At(skull, TOP, new Vector2(0f, -260f));
        Text(lose.Transform, "Body", "The level starts again from its first stage.", GameTheme.BODY, new Vector2(780f, 140f), TOP, new Vector2(0f, -500f), GameTheme.Light);
        Button(lose.Transform, "BackButton", "HOME", GameTheme.Primary, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 70f), screen.Back);
        screen.Configure(win.SceneObject, lose.SceneObject);
        BuildLoot(screen.SceneObject, rows);
        return screen;
    }

    /// <summary>The loot list of the winning form: one row template per kind (packs, gems, coins), kept hidden.</summary>
    private static void BuildLoot(SceneObject screen, RectTransform rows)
    {
        var templates = UIFactory.CreateElement("RowTemplates", screen.Transform, Vector2.Zero);
        templates.SceneObject.SetActive(false);
        var displayer = rows.SceneObject.AddComponent<LootDisplayer>();
        displayer.LayoutGroup = rows;
        displayer.BoosterReward = LootRow(templates, "PackRow", RunArt.Pack(), GameTheme.Warm, Color.White);
        displayer.HardCurrencyReward = LootRow(templates, "GemRow", WidgetSprites.Star(96), GameTheme.Primary, Color.White);
        displayer.SoftCurrencyReward = LootRow(templates, "CoinRow", ThemeBuilder.Coin(), Color.White, GameTheme.Reward);
    }

    private static InGameRewardData LootRow(RectTransform parent, string name, Sprite icon, Color iconColour, Color textColour)
    {
        var row = UIFactory.CreatePanel(name, parent, new Vector2(700f, 130f), GameTheme.Background.SetAlpha(0.6f), GameTheme.PANEL_RADIUS);
        var image = UIFactory.CreateImage("Icon", row.Transform, new Vector2(100f, 100f), iconColour, icon);
        image.RaycastTarget = false;
        At(image, new Vector2(0f, 0.5f), new Vector2(30f, 0f));
        var label = Text(row.Transform, "Amount", "", 72f, new Vector2(480f, 110f), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), textColour, outline: true);
        label.Alignment = TextAnchor.MiddleRight;
        label.RichText = true;
        var pop = row.SceneObject.AddComponent<TweenPlayer>();
        pop.AutoStart = TweenPlayer.StartBehaviour.Manual;
        pop.AnimationType = TweenPlayer.Type.Scale;
        pop.SpecifyStartEndValues = true;
        pop.ResetValueBeforeDelay = true;
        pop.StartScale = Vector3.Zero;
        pop.EndScale = Vector3.One;
        pop.Duration = GameTheme.SHOW_SECONDS;
        pop.Curve = Theme.OutBack();
        pop.TweenName = "Pop";
        var reward = row.SceneObject.AddComponent<InGameRewardData>();
        reward.Text = label;
        reward.TweenFade = new[] { pop };
        return reward;
    }
}
