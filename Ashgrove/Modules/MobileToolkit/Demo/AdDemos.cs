/*
 * Registers three demos that share one screen: a status line, three buttons and a driver
 * component, with only the ad kind that opens differing between them. Build installs the native
 * layer and the ad service first, then hands the label and the kind to AdsDemoDriver. The driver
 * starts the service, polls until its kind is ready, shows it once and rewrites the status line as
 * the service's events arrive. The buttons and the timed loop use the same Show and ToggleBanner,
 * so a visitor's press and the demo's own step take the same path.
 */
using Ashgrove.Demo;
using System.Collections;
using System.Globalization;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Native;
using Engine;

namespace Ashgrove.MobileToolkit.Demo;

/// <summary>Demo scenes of the ad service on the desktop's fake ad platform.</summary>
public static class AdDemos
{
    [DemoSet]
    public static void Register()
    {
        // Build makes its own canvas, so the scene passed in goes unused.
        Demos.Add("ads", scene => Build(AdType.Banner));
        Demos.Add("ads-interstitial", scene => Build(AdType.Interstitial));
        Demos.Add("ads-rewarded", scene => Build(AdType.RewardedVideo));
    }

    /// <summary>A screen with the banner below it and buttons for each full-screen kind; the named kind opens by itself once loaded.</summary>
    private static void Build(AdType opening)
    {
        // The service is installed before the driver is added, because the driver's first frame
        // initialises it.
        QSXNative.InstallDesktop();
        Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform.NameInSettings();
        AdManager.Install();
        var canvas = UIFactory.CreateCanvas("AdsDemo");
        UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, Theme.BACKGROUND).RectTransform.StretchToParent();
        var title = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(984f, 160f), "<b>Ads</b>", 80f);
        title.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, -220f);
        var status = UIFactory.CreateLabel("Status", canvas.Transform, new Vector2(984f, 220f), "Loading ads…", 44f, new Color(0.85f, 0.88f, 0.95f, 1f));
        status.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        status.RectTransform.AnchoredPosition = new Vector2(0f, -420f);

        // Both fields are set in the same call that adds the component: OnFrame decides by
        // Opening, and Refresh writes nothing while Status is null.
        var driver = canvas.SceneObject.AddComponent<AdsDemoDriver>();
        driver.Status = status;
        driver.Opening = opening;
        AddButton(canvas.Transform, 0, "Interstitial", () => driver.Show(AdType.Interstitial));
        AddButton(canvas.Transform, 1, "Rewarded video", () => driver.Show(AdType.RewardedVideo));
        AddButton(canvas.Transform, 2, "Banner on / off", ToggleBanner);
        // The demo's kind again and again, as a player would see it: the banner goes and comes back,
        // a full-screen ad is closed after a while and shown once more.
        if (opening == AdType.Banner) DemoLoop.Create("Banner").Then(2.2f, ToggleBanner).UntilVisitorPress();
        else if (opening == AdType.Interstitial) DemoLoop.Create("Interstitial").Then(3f, PressClose).Then(1.6f, () => driver.Show(opening)).Ahead(-1f).UntilVisitorPress();
    }

    /// <summary>
    /// Asks the service whether the banner is visible instead of keeping a flag, so the button and
    /// the loop can both call this without getting out of step.
    /// </summary>
    private static void ToggleBanner()
    {
        if (AdManager.IsBannerVisible) AdManager.HideAd(AdType.Banner);
        else AdManager.ShowAd(AdType.Banner);
    }

    /// <summary>Presses the close button of the full-screen ad on show, if one is.</summary>
    private static void PressClose()
    {
        // The demo holds no reference to the ad's own button, so it is found by object name among
        // the active ones; with no match the step does nothing.
        foreach (var button in SceneObject.FindAll<Button>())
            if (button.SceneObject.Name == Ads.EditorFakeAds.FakeAdTemplates.CLOSE_BUTTON && button.IsActiveAndEnabled)
            {
                button.OnClick.Invoke();
                // One press per call: a loop step closes at most one ad.
                return;
            }
    }

    private static void AddButton(Transform parent, int row, string text, Action click)
    {
        var button = UIFactory.CreateButton(text, parent, new Vector2(720f, 130f), "<b>" + text + "</b>", 48f);
        var rt = (RectTransform)button.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Rows are 170 apart and buttons 130 high, which leaves a gap of 40: rows 0, 1 and 2 sit
        // at 60, -110 and -280.
        rt.AnchoredPosition = new Vector2(0f, 60f - row * 170f);
        button.OnClick.AddListener(click);
    }

    /// <summary>Starts the ad service, opens the demo's kind once it is loaded, and shows what happened.</summary>
    private sealed class AdsDemoDriver : Behaviour
    {
        public Label? Status;
        public AdType Opening;
        /// <summary>
        /// The first line of the status text; it matches the text the label is created with, so an
        /// early Refresh does not change the message.
        /// </summary>
        private string m_Last = "Loading ads…";
        /// <summary>
        /// Set once the automatic opening has been tried, whether or not the ad showed.
        /// </summary>
        private bool m_Opened;
        private bool m_Subscribed;

        protected override void OnFirstFrame()
        {
            // Handlers go on before Boot starts, so status changes raised during initialisation
            // already reach the label.
            AdManager.OnAdStatusChanged += Changed;
            BaseRewardedAd.OnAfterClose += Rewarded;
            m_Subscribed = true;
            StartRoutine(Boot());
        }

        private IEnumerator Boot()
        {
            // The cooldown is set only after initialisation has finished.
            yield return AdManager.PreinitializeAndInitialize();
            // The demo shows ads on request: no cooldown.
            AdManager.SetMaxTimeBetweenFullScreenAds(0);
        }

        /// <summary>
        /// Only a refusal writes a message here; after a successful call the text comes from the
        /// status and reward events. The refresh runs either way, so the seen counts are read
        /// again.
        /// </summary>
        public void Show(AdType kind)
        {
            if (!AdManager.ShowAd(kind)) m_Last = kind + ": nothing ready yet";
            Refresh();
        }

        protected override void OnFrame()
        {
            // Readiness is polled each frame. The banner is left out, since its demo is driven by
            // ToggleBanner.
            if (m_Opened || Opening == AdType.Banner || !AdManager.IsAdReady(Opening)) return;
            // Marked before showing, so a refused show is not repeated on the next frame.
            m_Opened = true;
            Show(Opening);
        }

        private void Changed(AdType kind, AdStatus status)
        {
            m_Last = kind + ": " + status;
            Refresh();
        }

        /// <summary>
        /// Replaces the last status message, and is itself replaced by the next status change.
        /// </summary>
        private void Rewarded(bool rewarded)
        {
            m_Last = rewarded ? "Reward granted" : "Closed without reward";
            Refresh();
        }

        private void Refresh()
        {
            if (Status == null) return;
            Status.Text = m_Last + "\n<size=36>Interstitials seen: " + Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsInterSeenCount.ToString(CultureInfo.InvariantCulture)
                + " · rewarded: " + Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsRewardedSeenCount.ToString(CultureInfo.InvariantCulture) + "</size>";
        }

        protected override void OnDestroyed()
        {
            // The events are static and would keep a destroyed driver referenced, so it detaches;
            // if the first frame never ran there is nothing to detach.
            if (!m_Subscribed) return;
            AdManager.OnAdStatusChanged -= Changed;
            BaseRewardedAd.OnAfterClose -= Rewarded;
        }
    }
}
