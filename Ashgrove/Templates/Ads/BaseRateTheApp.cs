using Ashgrove.MobileToolkit.Native;

namespace Ashgrove.Templates.Core
{
    /// <summary>
    /// Asks the platform for its rate-the-app dialog when the game enters a chosen state and the
    /// game's rule says so; removes itself at scene start once the rule can no longer ask.
    /// </summary>
    public abstract class BaseRateTheApp : Behaviour
    {
        [Authored] protected State m_StateToShowRatePopup = State.MENU;

        private BaseGameManager? m_Subscribed;

        public State StateToShowRatePopup { get => m_StateToShowRatePopup; set => m_StateToShowRatePopup = value; }

        protected abstract bool ShouldDestroy();

        protected abstract bool ShouldPromptRateDialog();

        protected override void OnFirstFrame()
        {
            if (ShouldDestroy())
            {
                Destroy(this);
                return;
            }
            m_Subscribed = BaseGameManager.Instance;
            if (m_Subscribed != null) m_Subscribed.OnStateChanged += OnStateChanged;
            else Debug.LogWarning("[RateTheApp] The scene has no game manager; the rating prompt never shows.", this);
        }

        private void OnStateChanged(State state)
        {
            if (state == m_StateToShowRatePopup && ShouldPromptRateDialog()) QSXNative.Dialogs.ShowRateDialog();
        }

        protected override void OnDestroyed()
        {
            if (m_Subscribed.IsAlive()) m_Subscribed!.OnStateChanged -= OnStateChanged;
            m_Subscribed = null;
        }
    }
}

namespace Ashgrove.Templates.Level
{
    using Ashgrove.Templates.Core;

    /// <summary>Prompts at the chosen state once the player has won <c>m_RateLevel - 1</c> levels during this stay in the scene.</summary>
    public class BaseRateTheApp_Level : BaseRateTheApp
    {
        [Authored] protected int m_RateLevel = 5;

        public int RateLevel { get => m_RateLevel; set => m_RateLevel = value; }

        private static int Level => BaseDataManager_Level.Instance?.CurrentLevel ?? 0;

        protected override bool ShouldDestroy() => Level >= m_RateLevel - 1;

        protected override bool ShouldPromptRateDialog() => m_RateLevel == Level + 1;
    }
}
