using Ashgrove.Controls;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Templates.Core
{
    /// <summary>
    /// The interstitial gate that screens and game flow call between levels: when the game's rule
    /// allows and the ad service would show an interstitial now, input is locked and the ad is asked
    /// for a moment later. A displayer that goes away before that moment gives the lock back.
    /// </summary>
    public class BaseAdDisplayer : ProtectedSceneSingleton<BaseAdDisplayer>
    {
        public const string TAG = "[AdDisplayer]";
        public const string LOCK = "WaitingForInter";

        [Authored] protected float m_DelayBetweenClickAndAd = 1f;
        [Authored] protected bool m_LockInputsBeforeAd = true;

        private bool m_HoldsLock;

        public float DelayBetweenClickAndAd { get => m_DelayBetweenClickAndAd; set => m_DelayBetweenClickAndAd = value; }

        public bool LockInputsBeforeAd { get => m_LockInputsBeforeAd; set => m_LockInputsBeforeAd = value; }

        /// <summary>The game's rule; the base always allows.</summary>
        protected virtual bool CanShowAd() => true;

        /// <summary>Asks for an interstitial through the scene's displayer (an error of the caller when the scene has none).</summary>
        public static void RequestAd()
        {
            var displayer = _Instance ?? throw new InvalidOperationException(TAG + " The scene has no ad displayer.");
            displayer.Request();
        }

        private void Request()
        {
            if (!CanShowAd()) return;
            if (!AdManager.HasPlatform())
            {
                Debug.LogWarningCat("<color=red>", TAG, " ADS ARE NOT SET UP </color>");
                return;
            }
            if (!AdManager.WillInterstitialBeShown()) return;
            if (m_LockInputsBeforeAd)
            {
                ControlManager.Instance.AddLock(LOCK);
                m_HoldsLock = true;
            }
            Invoke(nameof(_DisplayAd), m_DelayBetweenClickAndAd);
        }

        private void _DisplayAd()
        {
            AdManager.ShowAd(AdType.Interstitial);
            if (m_LockInputsBeforeAd) ReleaseLock();
        }

        private void ReleaseLock()
        {
            ControlManager.Instance.ReleaseLock(LOCK);
            m_HoldsLock = false;
        }

        // The scene unloads before the ad was asked for: the hub outlives scenes, so the lock must go.
        protected override void OnDestroyed()
        {
            if (m_HoldsLock) ReleaseLock();
        }
    }
}

namespace Ashgrove.Templates.Level
{
    using Ashgrove.Templates.Core;

    /// <summary>The level layer's gate: interstitials only once more than <c>m_LevelIndexBeforeFirstAd</c> levels are won.</summary>
    public class AdDisplayer : BaseAdDisplayer
    {
        [Authored] protected int m_LevelIndexBeforeFirstAd = 1;

        public int LevelIndexBeforeFirstAd { get => m_LevelIndexBeforeFirstAd; set => m_LevelIndexBeforeFirstAd = value; }

        protected override bool CanShowAd() => m_LevelIndexBeforeFirstAd < (BaseDataManager_Level.Instance?.CurrentLevel ?? 0);
    }
}
