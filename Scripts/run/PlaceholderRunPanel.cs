using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// Stands in for the run screens until they land: one button per step of the flow (start, clear
/// the stage, lose, next after a win, return after a loss), shown for the state that offers it.
/// </summary>
public sealed class PlaceholderRunPanel : Behaviour
{
    private Button? m_Start, m_Clear, m_Lose, m_Next, m_Return;
    private Label? m_Status;
    private BaseGameManager? m_Game;

    public void Setup(Button start, Button clear, Button lose, Button next, Button back, Label status)
    {
        (m_Start, m_Clear, m_Lose, m_Next, m_Return, m_Status) = (start, clear, lose, next, back, status);
    }

    protected override void OnFirstFrame()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null)
        {
            m_Game.OnStateChanged += Show;
            Show(m_Game.CurrentState);
        }
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= Show;
    }

    private void Show(State state)
    {
        if (!this.IsAlive()) return;
        Set(m_Start, state == State.MENU);
        Set(m_Clear, state == State.INGAME);
        Set(m_Lose, state == State.INGAME);
        Set(m_Next, state == State.WIN);
        Set(m_Return, state == State.LOSE);
        if (m_Status.IsAlive())
            m_Status!.Text = state switch
            {
                State.MENU => "Ready",
                State.INGAME => "Playing",
                State.END_LEVEL => "Stage cleared!",
                State.WIN => "Level won!",
                State.LOSE => "Defeat",
                _ => state.ToString(),
            };
    }

    private static void Set(Button? button, bool shown)
    {
        if (button.IsAlive()) button!.SceneObject.SetActive(shown);
    }

    public void StartRun() => GameManager.Instance?.InGame();

    /// <summary>The hero reaches the finish line: the stage win event, then the end of the stage.</summary>
    public void ClearStage()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        game.RaiseWinStage();
        game.EndLevel();
    }

    public void LoseRun() => GameManager.Instance?.Lose();

    /// <summary>After a win: the level's win step, then home through the loading scene.</summary>
    public void NextAfterWin()
    {
        LibraryChapterManager.Instance?.RaiseWin();
        FlowManager.Instance?.ChangeScene?.LoadScene(Scenes.GameScenes.LOADING);
    }

    /// <summary>After a loss: the end-of-level loss (analytics), the loss step (stores), then home.</summary>
    public void ReturnAfterLoss()
    {
        GameManager.Instance?.RaiseLoseStage();
        LibraryChapterManager.Instance?.RaiseLose();
        FlowManager.Instance?.ChangeScene?.LoadScene(Scenes.GameScenes.LOADING);
    }
}
