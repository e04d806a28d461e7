using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// Shows the card screen on the card choice and hides it when play resumes, for a scene that has no
/// screen director of its own (the card demo, tests of the draw). It is the host of the screen's
/// show and hide sequences, as a screen director is.
/// </summary>
public class CardScreenDirector : CoreInterfaceManager
{
    private BaseGameManager? m_Game;
    private CanvasUpgrade? m_Screen;

    public CanvasUpgrade? Screen { get => m_Screen; set => m_Screen = value; }

    protected override void OnCreated()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += Load;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= Load;
        base.OnDestroyed();
    }

    private void Load(State state)
    {
        if (!this.IsAlive()) return;
        m_Screen ??= SceneObject.FindFirst<CanvasUpgrade>(true);
        if (!m_Screen.IsAlive()) return;
        if (state == State.UPGRADE) m_Screen!.Show();
        else if (state == State.INGAME) m_Screen!.Hide();
    }
}
