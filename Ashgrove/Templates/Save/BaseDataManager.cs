using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Haptics;

namespace Ashgrove.Templates.Core
{
    /// <summary>
    /// The scene's owner of the live save record: loads it when created (through the game's
    /// <see cref="LoadData"/>), applies its sound and haptics switches, keeps the coin balance, and
    /// stores the record when the app pauses or quits. A second one in a scene removes its own object.
    /// </summary>
    public abstract class BaseDataManager : ProtectedSceneSingleton<BaseDataManager>
    {
        /// <summary>Coins were added: the amount and, optionally, where in the world they came from.</summary>
        public event Action<int, Vector3?>? OnCoinsEarned;

        /// <summary>Coins were spent: the amount asked for.</summary>
        public event Action<int>? OnCoinsSpent;

        private bool m_SwitchesPending;

        public static BaseDataManager? Instance => _Instance;

        /// <summary>The live record.</summary>
        public BaseData? Data => BaseData.Instance;

        public int Coins => Data?.Coins ?? 0;

        protected override void OnCreated()
        {
            if (!ReferenceEquals(Instance, this))
            {
                DestroyImmediate(SceneObject);
                return;
            }
            LoadData();
            ApplySwitches();
        }

        // The audio and haptics managers may be created after this one; their switches are then
        // applied again on the first frame, once every object of the scene exists.
        private void ApplySwitches()
        {
            var data = Data;
            if (data == null) return;
            m_SwitchesPending = AudioManager.Instance == null || HapticsManager.Instance == null;
            AudioManager.SetAudioEnabled(data.Sounds);
            HapticsManager.HapticsEnabled = data.Haptics;
        }

        protected override void OnFirstFrame()
        {
            if (m_SwitchesPending) ApplySwitches();
            m_SwitchesPending = false;
        }

        /// <summary>The game loads its record here (<see cref="Save.Load{T}"/> of its own type).</summary>
        protected abstract void LoadData();

        protected override void OnAppQuit() => PrepareSaveAndStore();

        protected override void OnAppPause(bool pause)
        {
            if (pause) PrepareSaveAndStore();
        }

        /// <summary>Stamps the live record with the app version and stores it under "SAVE".</summary>
        public virtual void PrepareSaveAndStore()
        {
            var data = Data;
            if (data == null) return;
            data.Version = Application.Version;
            Save.Store(data, Save.KEYNAME);
        }

        /// <summary>Adds coins (no bound, no store) and raises <see cref="OnCoinsEarned"/>.</summary>
        public void WinCoins(int value, Vector3? position = null)
        {
            var data = RequireData();
            data.Coins += value;
            OnCoinsEarned?.Invoke(value, position);
        }

        /// <summary>Removes coins, never below 0 (with a warning), and raises <see cref="OnCoinsSpent"/> with the amount asked.</summary>
        public void SpendCoins(int value)
        {
            var data = RequireData();
            data.Coins -= value;
            if (data.Coins < 0)
            {
                Debug.LogWarning("[DataManager] Coins have been set to a negative value. Did you spend too many?");
                data.Coins = 0;
            }
            OnCoinsSpent?.Invoke(value);
        }

        protected BaseData RequireData()
            => Data ?? throw new InvalidOperationException("[DataManager] No record is loaded: LoadData must call Save.Load.");
    }
}

namespace Ashgrove.Templates.Level
{
    using Ashgrove.Templates.Core;

    /// <summary>The data manager of a level game: the level counter and its notification.</summary>
    public abstract class BaseDataManager_Level : BaseDataManager
    {
        public event Action<int>? OnLevelChanged;

        public static new BaseDataManager_Level? Instance => (BaseDataManager_Level?)BaseDataManager.Instance;

        public new BaseData_Level? Data => (BaseData_Level?)base.Data;

        public int CurrentLevel => Data?.Level ?? 0;

        public void NextLevel()
        {
            var data = (BaseData_Level)RequireData();
            data.Level++;
            OnLevelChanged?.Invoke(data.Level);
        }

        public void PreviousLevel()
        {
            var data = (BaseData_Level)RequireData();
            data.Level--;
            OnLevelChanged?.Invoke(data.Level);
        }
    }
}

namespace Ashgrove.Templates.Runner
{
    using Ashgrove.Templates.Core;
    using Ashgrove.Templates.Level;

    public abstract class BaseDataManager_Runner : BaseDataManager_Level
    {
        public static new BaseDataManager_Runner? Instance => (BaseDataManager_Runner?)BaseDataManager.Instance;

        public new BaseData_Runner? Data => (BaseData_Runner?)BaseData.Instance;
    }
}
