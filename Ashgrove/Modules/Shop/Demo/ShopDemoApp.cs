using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace Ashgrove.Shop.Core
{
    /// <summary>An empty screen of the shop demo.</summary>
    public class DEMO_ShopBaseCanvas : BaseCanvas { }
}

namespace Ashgrove.Shop.Demo
{
    /// <summary>The shop demo's save record: the template's fields only, stored under "SAVE".</summary>
    public class DEMO_ShopData : BaseData
    {
        static DEMO_ShopData() => Save.SaveType = typeof(DEMO_ShopData);

        /// <summary>Makes this the record type that is written.</summary>
        public static void Use() => Save.SaveType = typeof(DEMO_ShopData);

        public static new DEMO_ShopData? Instance => BaseData.Instance as DEMO_ShopData;
    }

    /// <summary>Loads the demo's record under "SAVE"; the template stores it on pause and quit.</summary>
    public class DEMO_ShopDataManager : BaseDataManager
    {
        private DEMO_ShopData? m_Data;

        public new DEMO_ShopData? Data => m_Data;

        public static new DEMO_ShopDataManager? Instance => BaseDataManager.Instance as DEMO_ShopDataManager;

        protected override void LoadData()
        {
            DEMO_ShopData.Use();
            m_Data = Save.Load<DEMO_ShopData>(null, Save.KEYNAME);
        }
    }

    /// <summary>A skin of the demo: equipping it records it as the current skin.</summary>
    public class DEMO_ShopSkin : BaseSkin
    {
        public override void Equip()
        {
            if (BaseData.Instance is { } data) data.CurrentSkinId = GetID();
        }
    }

    /// <summary>
    /// The demo's state machine. On a first start (no skin unlocked) it grants and equips the first
    /// shop skin; it needs the record, so the data manager and the skin list are created before it.
    /// </summary>
    public class DEMO_ShopGameManager : BaseGameManager
    {
        protected override void OnCreated()
        {
            if (BaseData.Instance == null)
            {
                Debug.LogError("[DEMO_ShopGameManager] The record is not loaded: create the data manager before the game manager.", this);
                return;
            }
            GrantFirstSkin();
        }

        protected override void OnFirstFrame() => InMenu();

        /// <summary>Unlocks and equips the first locked shop skin when no skin is unlocked yet.</summary>
        public void GrantFirstSkin()
        {
            var data = BaseData.Instance;
            if (data == null || data.UnlockedSkins.Count > 0) return;
            var locked = SkinManager.Instance?.GetLockedSkins(SkinUnlockMethod.Shop);
            if (locked == null || locked.Count == 0) return;
            locked[0].Unlock();
            data.CurrentSkinId = locked[0].GetID();
        }
    }

    /// <summary>The demo's screen director.</summary>
    public class DEMO_ShopInterfaceManager : BaseInterfaceManager
    {
        /// <summary>Sets the screens (a director made in code); call before it is created.</summary>
        public void Configure(BaseCanvas menu, BaseCanvas inGame, BaseCanvas settings, BaseCanvas coins, BaseCanvas shop)
        {
            m_CNV_MENU = menu;
            m_CNV_INGAME = inGame;
            m_CNV_SETTINGS = settings;
            m_CNV_COINS = coins;
            m_CNV_SHOP = shop;
        }

        protected override void Load(State state)
        {
            switch (state)
            {
                case State.MENU:
                    m_CNV_MENU?.Show();
                    m_CNV_COINS?.Show();
                    m_CNV_SETTINGS?.Hide();
                    m_CNV_INGAME?.Hide();
                    m_CNV_SHOP?.Hide();
                    break;
                case State.INGAME:
                    m_CNV_INGAME?.Show();
                    m_CNV_SETTINGS?.Hide();
                    m_CNV_MENU?.Hide();
                    break;
                case State.SETTINGS:
                    m_CNV_SETTINGS?.Show();
                    m_CNV_INGAME?.Hide();
                    break;
                case State.SHOP:
                    m_CNV_SHOP?.Show();
                    m_CNV_COINS?.Show();
                    m_CNV_MENU?.Hide();
                    break;
            }
        }
    }

    /// <summary>The menu: play, shop and settings.</summary>
    public class DEMO_ShopCanvasMenu : BaseCanvas
    {
        [Authored] private Button? m_ShopButton;

        public Button? ShopButton { get => m_ShopButton; set => m_ShopButton = value; }

        protected override void OnCreated()
        {
            base.OnCreated();
            m_ShopButton?.OnClick.AddListener(OpenShop);
        }

        protected override void OnDestroyed() => m_ShopButton?.OnClick.RemoveListener(OpenShop);

        public void Play() => BaseGameManager.Instance?.InGame();

        public void OpenShop() => BaseGameManager.Instance?.InShop();
    }

    /// <summary>The (empty) game screen with its way back to the menu.</summary>
    public class DEMO_ShopCanvasInGame : BaseCanvas
    {
        public void BackToMenu() => BaseGameManager.Instance?.InMenu();
    }

    /// <summary>Settings: the sound and vibration switches, written to the record and applied at once.</summary>
    public class DEMO_ShopCanvasSettings : BaseCanvas
    {
        [Authored] private TweenPlayer? m_ColorTween;
        [Authored] private TweenPlayer? m_AppearTween;
        [Authored] private SettingsSliderButton? m_SoundSlider;
        [Authored] private SettingsSliderButton? m_VibrationSlider;

        public SettingsSliderButton? SoundSlider => m_SoundSlider;
        public SettingsSliderButton? VibrationSlider => m_VibrationSlider;

        /// <summary>Sets the authored references (a screen made in code); call before it is created.</summary>
        public void Configure(TweenPlayer? colorTween, TweenPlayer? appearTween, SettingsSliderButton sound, SettingsSliderButton vibration)
        {
            m_ColorTween = colorTween;
            m_AppearTween = appearTween;
            m_SoundSlider = sound;
            m_VibrationSlider = vibration;
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            if (m_SoundSlider != null) m_SoundSlider.OnValueChanged += UpdateSound;
            if (m_VibrationSlider != null) m_VibrationSlider.OnValueChanged += UpdateVibrations;
        }

        protected override void OnDestroyed()
        {
            if (m_SoundSlider.IsAlive()) m_SoundSlider!.OnValueChanged -= UpdateSound;
            if (m_VibrationSlider.IsAlive()) m_VibrationSlider!.OnValueChanged -= UpdateVibrations;
        }

        public void UpdateSound(bool value)
        {
            if (BaseData.Instance is { } data) data.Sounds = value;
            AudioManager.SetAudioEnabled(value);
        }

        public void UpdateVibrations(bool value)
        {
            if (BaseData.Instance is { } data) data.Haptics = value;
            HapticsManager.HapticsEnabled = value;
        }

        public void TriggerShow() => BaseGameManager.Instance?.InSettings();

        public void TriggerHide() => BaseGameManager.Instance?.InMenu();

        /// <summary>Opens the manage-data consent panel of the start-up manager's project type.</summary>
        public void OnGDPRClick()
        {
            ConsentTemplates.EnsureRegistered();
            GDPRPrivacy.InstantiatePanel(MobileToolkitManager.CurrentProjectType);
        }

        protected override IEnumerator _Show()
        {
            if (BaseData.Instance is { } data)
            {
                m_SoundSlider?.SetValue(data.Sounds, true);
                m_VibrationSlider?.SetValue(data.Haptics, true);
            }
            m_ColorTween?.Play();
            m_AppearTween?.Play();
            if (m_ColorTween != null) yield return m_ColorTween.WaitForCompletion();
            if (m_AppearTween != null) yield return m_AppearTween.WaitForCompletion();
        }

        protected override IEnumerator _Hide()
        {
            m_AppearTween?.PlayReverse();
            m_ColorTween?.PlayReverse();
            if (m_AppearTween != null) yield return m_AppearTween.WaitForCompletion();
            if (m_ColorTween != null) yield return m_ColorTween.WaitForCompletion();
        }
    }

    /// <summary>
    /// The coin counter: earned coins burst from where they were won and the label climbs by each
    /// coin's share as it lands, bumping the icon; spent coins count the label down at once.
    /// </summary>
    public class DEMO_ShopCanvasCoins : BaseCanvas
    {
        public const float COUNT_DURATION = 0.2f;

        [Authored] private SpriteBurstSpawner? m_SpriteBurstSpawner;
        [Authored] private CountingText? m_CoinText;
        [Authored] private Transform? m_CoinIconToBump;
        [Authored] private float m_BumpScaleFactor = 1.3f;
        [Authored] private float m_BumpScaleAnimationDuration = 0.05f;
        [Authored] private int m_AmountToSpawn = 10;
        [Authored] private Ease m_BumpCoinEase = Ease.InOutBack;
        private double m_DisplayedValue;
        private BaseDataManager? m_Data;
        private Action<int, Vector3?>? m_OnEarned;
        private Action<int>? m_OnSpent;
        private Action<double>? m_OnLanded;

        public double DisplayedValue => m_DisplayedValue;
        public int AmountToSpawn { get => m_AmountToSpawn; set => m_AmountToSpawn = value; }

        /// <summary>Sets the authored references (a screen made in code); call before it is created.</summary>
        public void Configure(SpriteBurstSpawner spawner, CountingText text, Transform icon)
        {
            m_SpriteBurstSpawner = spawner;
            m_CoinText = text;
            m_CoinIconToBump = icon;
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            m_OnEarned = SpawnBurstCoin;
            m_OnSpent = DecreaseCoins;
            m_OnLanded = BumpElement;
            m_Data = BaseDataManager.Instance;
            if (m_Data != null)
            {
                m_Data.OnCoinsEarned += m_OnEarned;
                m_Data.OnCoinsSpent += m_OnSpent;
            }
            if (m_SpriteBurstSpawner != null) m_SpriteBurstSpawner.OnSpriteReachedDestination += m_OnLanded;
        }

        protected override void OnFirstFrame()
        {
            m_DisplayedValue = BaseData.Instance?.Coins ?? 0;
            m_CoinText?.SetValue(m_DisplayedValue);
        }

        protected override void OnDestroyed()
        {
            if (!m_Data.IsAlive()) return;
            m_Data!.OnCoinsEarned -= m_OnEarned;
            m_Data.OnCoinsSpent -= m_OnSpent;
        }

        public void SpawnBurstCoin(int amount, Vector3? position)
            => m_SpriteBurstSpawner?.Spawn(m_AmountToSpawn, amount, position);

        public void BumpElement(double share) =>
            m_DisplayedValue = CoinCounterMotion.Land(m_CoinText, m_CoinIconToBump, m_DisplayedValue, share, m_BumpScaleFactor, m_BumpScaleAnimationDuration, m_BumpCoinEase, m_BumpCoinEase, COUNT_DURATION);

        public void DecreaseCoins(int amount)
        {
            m_DisplayedValue -= amount;
            m_CoinText?.CountTo(m_DisplayedValue, COUNT_DURATION);
        }
    }
}
