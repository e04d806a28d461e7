using Ashgrove.Controls;
using Ashgrove.Core.Singletons;

namespace Ashgrove.Templates.Core
{
    /// <summary>
    /// The scene's interface manager as the screens see it: the host on which every screen sequence
    /// runs. Sequences it had to stop midway (it was destroyed or deactivated) give back their input locks.
    /// </summary>
    public class CoreInterfaceManager : ProtectedSceneSingleton<CoreInterfaceManager>
    {
        private readonly List<BaseCanvas> m_RunningSequences = new();

        public static CoreInterfaceManager? Instance => _Instance;

        /// <summary>Screens whose sequence runs on this manager now.</summary>
        public IReadOnlyList<BaseCanvas> RunningSequences => m_RunningSequences;

        internal void TrackSequence(BaseCanvas screen)
        {
            if (!m_RunningSequences.Contains(screen)) m_RunningSequences.Add(screen);
        }

        internal void UntrackSequence(BaseCanvas screen) => m_RunningSequences.Remove(screen);

        // Routines stop when their host is deactivated or destroyed (a scene change); a plain
        // disable keeps them running, so only the stopped ones give their locks back here.
        protected override void OnDisabled() => AbortSequences(onlyStopped: true);

        protected override void OnDestroyed() => AbortSequences(onlyStopped: false);

        private void AbortSequences(bool onlyStopped)
        {
            for (int i = m_RunningSequences.Count - 1; i >= 0; i--)
            {
                var screen = m_RunningSequences[i];
                if (onlyStopped && screen.IsAlive() && !screen.SequenceStopped) continue;
                m_RunningSequences.RemoveAt(i);
                if (screen != null) screen.AbortSequence();
            }
        }
    }

    /// <summary>
    /// The screen director of the template: answers each state change with the game's <see cref="Load"/>
    /// and initialises every screen under it (they all start hidden and active).
    /// </summary>
    public abstract class BaseInterfaceManager : CoreInterfaceManager
    {
        [Authored] protected BaseCanvas? m_CNV_MENU;
        [Authored] protected BaseCanvas? m_CNV_INGAME;
        [Authored] protected BaseCanvas? m_CNV_SETTINGS;
        [Authored] protected BaseCanvas? m_CNV_COINS;
        [Authored] protected BaseCanvas? m_CNV_SHOP;

        public BaseCanvas? CNV_SHOP => m_CNV_SHOP;

        public static new BaseInterfaceManager? Instance => (BaseInterfaceManager?)CoreInterfaceManager.Instance;

        protected override void OnCreated()
        {
            ControlManager.Instance.SetMainUIObject(SceneObject);
            if (BaseGameManager.Instance is { } game) game.OnStateChanged += Load;
            else Debug.LogError("[InterfaceManager] The scene has no game manager: screens will not follow the game state.", this);
            foreach (var screen in GetComponentsInChildren<BaseCanvas>(true)) screen.Initialize();
        }

        /// <summary>Shows and hides the screens for a state.</summary>
        protected abstract void Load(State state);
    }
}

namespace Ashgrove.Templates.Level
{
    using Ashgrove.Templates.Core;

    public abstract class BaseInterfaceManager_Level : BaseInterfaceManager
    {
        [Authored] protected BaseCanvas? m_CNV_WIN;
        [Authored] protected BaseCanvas? m_CNV_LOSE;
        [Authored] protected BaseCanvas? m_CNV_LEVEL;

        public static new BaseInterfaceManager_Level? Instance => (BaseInterfaceManager_Level?)CoreInterfaceManager.Instance;
    }
}

namespace Ashgrove.Templates.Runner
{
    using Ashgrove.Templates.Core;
    using Ashgrove.Templates.Level;

    public abstract class BaseInterfaceManager_Runner : BaseInterfaceManager_Level
    {
        [Authored] protected BaseCanvas? m_CNV_ENDLEVEL;
        [Authored] protected BaseCanvas? m_CNV_BOSSFIGHT;

        public static new BaseInterfaceManager_Runner? Instance => (BaseInterfaceManager_Runner?)CoreInterfaceManager.Instance;
    }
}
