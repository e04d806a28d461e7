using Ashgrove.Core.Singletons;

namespace Ashgrove.Templates.Core
{
    /// <summary>The template's game states.</summary>
    public enum State
    {
        MENU = 0,
        INGAME = 1,
        WIN = 2,
        LOSE = 3,
        UNLOCK = 4,
        SKIN = 5,
        SETTINGS = 6,
        CHEST_ROOM = 7,
        MEMORY_META = 8,
        MYSTERY_BOX = 9,
        END_LEVEL = 10,
        BOSS_FIGHT = 11,
        UPGRADE = 12,
        PAUSE = 13,
        TUTORIAL = 14,
        SHOP = 15,
    }

    /// <summary>
    /// The template's game-state machine: one current state, the one before it, and a notification
    /// for every change. Transitions are not restricted; entering the current state again is a change too.
    /// </summary>
    public class BaseGameManager : ProtectedSceneSingleton<BaseGameManager>
    {
        /// <summary>Raised by every <see cref="ChangeState"/> with the new state, after it has been set.</summary>
        public event Action<State>? OnStateChanged;

        private State m_CurrentState = State.MENU;
        private State m_PreviousState = State.MENU;
        private bool m_CanPlay;

        /// <summary>The scene's game manager, or null.</summary>
        public static BaseGameManager? Instance => _Instance;

        public State CurrentState => m_CurrentState;

        public State PreviousState => m_PreviousState;

        /// <summary>Whether a level is being played.</summary>
        public bool CanPlay { get => m_CanPlay; set => m_CanPlay = value; }

        protected void ChangeState(State newState)
        {
            m_PreviousState = m_CurrentState;
            m_CurrentState = newState;
            OnStateChanged?.Invoke(newState);
        }

        public virtual void InMenu() => ChangeState(State.MENU);

        public virtual void InGame() => ChangeState(State.INGAME);

        public virtual void InSettings() => ChangeState(State.SETTINGS);

        public virtual void InShop() => ChangeState(State.SHOP);
    }
}

namespace Ashgrove.Templates.Level
{
    using Ashgrove.MobileToolkit.Analytics;
    using Ashgrove.Templates.Core;

    /// <summary>
    /// The state machine of a game played as numbered levels: win and lose with their analytics
    /// events and the level counter of the save record.
    /// </summary>
    public class BaseGameManager_Level : BaseGameManager
    {
        public event Action? OnWin;
        public event Action? OnLose;

        [Authored] private int m_CoinsPerWin = 100;
        private bool m_HasWon;

        /// <summary>The scene's game manager as the level layer (a cast error when it is not of that layer).</summary>
        public static new BaseGameManager_Level? Instance => (BaseGameManager_Level?)BaseGameManager.Instance;

        public int CoinsPerWin => m_CoinsPerWin;

        public bool HasWon { get => m_HasWon; set => m_HasWon = value; }

        // The level counter lives in the save record, reached through the level layer's data manager.
        private static BaseDataManager_Level? LevelData
        {
            get
            {
                var manager = BaseDataManager_Level.Instance;
                if (manager == null) Debug.LogWarning("[GameManager] The scene has no level data manager; the level counter reads 0.");
                return manager;
            }
        }

        private static int CurrentLevel => LevelData?.CurrentLevel ?? 0;

        public override void InMenu()
        {
            m_HasWon = false;
            ChangeState(State.MENU);
        }

        public override void InGame()
        {
            AGAnalytics.LogLevelStarted(CurrentLevel, null);
            CanPlay = true;
            ChangeState(State.INGAME);
        }

        /// <summary>
        /// Sends the success event, enters <see cref="State.WIN"/> while listeners still see the old
        /// level, advances the level, then raises <see cref="OnWin"/>.
        /// </summary>
        public virtual void Win(int? score = null, string? progressionPhase = null)
        {
            var data = LevelData;
            AGAnalytics.LogLevelSuccess(data?.CurrentLevel ?? 0, score, progressionPhase);
            m_HasWon = true;
            ChangeState(State.WIN);
            data?.NextLevel();
            OnWin?.Invoke();
            CanPlay = false;
        }

        /// <summary>Sends the failure event, enters <see cref="State.LOSE"/> and raises <see cref="OnLose"/>; the level stays.</summary>
        public virtual void Lose()
        {
            AGAnalytics.LogLevelFailed(CurrentLevel, null, null);
            m_HasWon = false;
            ChangeState(State.LOSE);
            OnLose?.Invoke();
            CanPlay = false;
        }

        /// <summary>Only enters <see cref="State.WIN"/>: no analytics, no level change, no event.</summary>
        public void InWin() => ChangeState(State.WIN);

        /// <summary>Only enters <see cref="State.LOSE"/>: no analytics, no event.</summary>
        public void InLose() => ChangeState(State.LOSE);
    }
}

namespace Ashgrove.Templates.Runner
{
    using Ashgrove.Templates.Core;
    using Ashgrove.Templates.Level;

    /// <summary>The runner layer: an end-of-level and a boss-fight state.</summary>
    public class BaseGameManager_Runner : BaseGameManager_Level
    {
        public static new BaseGameManager_Runner? Instance => (BaseGameManager_Runner?)BaseGameManager.Instance;

        public void InEndLevel() => ChangeState(State.END_LEVEL);

        public void EndLevel() => ChangeState(State.END_LEVEL);

        public void InBossFight() => ChangeState(State.BOSS_FIGHT);

        public void BossFight() => ChangeState(State.BOSS_FIGHT);
    }
}
