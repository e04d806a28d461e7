/*
 * Exercises the consent screens from the player's side: texts by language, the first question, the
 * manage-data panel, erasure, the switches and the links. Launch starts a host with a new data
 * directory and a scene that installs the desktop native dialogs. The tests then open a screen
 * through its service or template, press its buttons with Click and step the host so that panels
 * appear or close. Results are read from the saved profile, the recorded analytics events, the log
 * and the journals, which are shared static state.
 */
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.MobileToolkit.Native;
using ConsentScreens;
using Sdk.Browser;
using Sdk.Native;
using GDPRService = Ashgrove.MobileToolkit.GDPR.GDPR;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class ConsentPanelTests
{
    /// <summary>
    /// The language is set before the first scene loads, and null keeps the host's own. The product
    /// name is fixed because the header texts expected below contain it.
    /// </summary>
    private static HeadlessHost Launch(string? language = null)
    {
        var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        if (language != null) Application.SystemLanguage = language;
        Application.ProductName = "Ember Run";
        SceneManager.Register(0, "Scene", _ => QSXNative.InstallDesktop());
        host.LoadFirstScene(0);
        return host;
    }

    /// <summary>
    /// Sends a real pointer event instead of calling the handler, so a button that is not
    /// interactable ignores it. The first-consent test depends on that. An event system is created
    /// if the scene has none yet.
    /// </summary>
    private static void Click(Button? button)
    {
        Assert.NotNull(button);
        button!.OnPointerClick(new PointerEventData(EventSystem.Current ?? UIFactory.EnsureEventSystem()) { Button = PointerButton.Left });
    }

    /// <summary>
    /// French gets its own texts, while German, which has none, falls back to the English asset.
    /// </summary>
    [Theory]
    [InlineData("fr", "gdpr_fr", "Merci de jouer à Ember Run")]
    [InlineData("en", "gdpr_en", "Thanks for playing Ember Run!")]
    [InlineData("de", "gdpr_en", "Thanks for playing Ember Run!")]
    public void TheSystemLanguagePicksTheTextsAndTheProductNameReplacesTheToken(string language, string asset, string header)
    {
        using var host = Launch(language);
        Assert.Equal(asset, GDPRCommons.ResourceNameFor(ProjectType.Production));
        var screen = ConsentTemplates.Show(ConsentScreenNames.THANKS_FOR_PLAYING).GetComponent<CNV_ThanksForPlaying>()!;
        Assert.Equal("<b>" + header + "</b>", screen.m_Header!.Text);
        Assert.DoesNotContain(GDPRCommons.APP_TOKEN, screen.m_Text!.Text);
    }

    [Fact]
    public void BothLanguagesCarryTheSame49TextsAndEveryScreenFillsEachOfItsLabels()
    {
        using var host = Launch();
        // The dictionary follows the system language at the moment of the call, so this one has to
        // be fetched before the switch to French.
        var en = GDPRCommons.GetLocalizationDictionary(ProjectType.Production);
        Application.SystemLanguage = "fr";
        var fr = GDPRCommons.GetLocalizationDictionary(ProjectType.Production);
        int count = 0;
        foreach (var section in new[] { "gdpr", "managedata", "privacypolicy" })
        {
            // Comparing the key lists first means that a text missing in one language fails here,
            // before the values are read by key.
            Assert.Equal(en.Keys(section), fr.Keys(section));
            foreach (var key in en.Keys(section))
            {
                count++;
                Assert.False(string.IsNullOrWhiteSpace(en.GetString(section, key)), section + "." + key);
                Assert.False(string.IsNullOrWhiteSpace(fr.GetString(section, key)), section + "." + key);
            }
        }
        Assert.Equal(49, count);
        using var log = Log.Capture();
        MobileToolkitProfile.EnforceGDPR();
        foreach (var name in new[] { GDPRPanel.TEMPLATE_PROD, GDPRPanel.TEMPLATE_V0, GDPRPrivacy.TEMPLATE_PROD, GDPRPrivacy.TEMPLATE_V0, ConsentScreenNames.THANKS_FOR_PLAYING, ConsentScreenNames.CUSTOMIZE_EXPERIENCE, ConsentScreenNames.PARTNERS })
        {
            var obj = ConsentTemplates.Show(name);
            host.Step();
            // Inactive children are searched too, so hidden parts must also be filled. A label may
            // be empty only if its object is named "Text".
            Assert.DoesNotContain(obj.GetComponentsInChildren<Label>(true), l => l.Text.Length == 0 && l.SceneObject.Name != "Text");
            EngineObject.Destroy(obj);
            // Lets the destruction take effect before the next screen is shown, so that screens do
            // not pile up.
            host.Step();
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void DamagedTextsAreAnErrorWithoutFallbackAndAnUnknownProjectShowsNothing()
    {
        using var host = Launch("fr");
        // The JSON is cut off on purpose and stored under the French name. The exception must name
        // that asset, which shows that the English texts were not quietly used instead.
        Resources.AddInMemory("gdpr_fr", new TextAsset("{ \"gdpr\": ", "gdpr_fr"));
        var e = Assert.Throws<InvalidOperationException>(() => GDPRCommons.GetLocalizationDictionary(ProjectType.Production));
        Assert.Contains("gdpr_fr", e.Message);
        Assert.Null(GDPRPanel.InstantiatePanel((ProjectType)7));
        Assert.Null(GDPRPrivacy.InstantiatePanel((ProjectType)7));
    }

    /// <summary>
    /// Opens the panel through the service, as the game would, and gives it two frames to appear
    /// before searching for it. If none is found the result is null despite the annotation, and the
    /// caller fails on first use.
    /// </summary>
    private static GDPRPrivacy OpenManageData(HeadlessHost host)
    {
        GDPRService.ChangeGDPRSettings();
        host.Step(2);
        return SceneObject.FindFirst<GDPRPrivacy>()!;
    }

    [Theory]
    [InlineData(0, 0)] // no flip: nothing logged, nothing saved
    [InlineData(2, 0)] // ads flipped twice: a change all the same
    [InlineData(1, 1)]
    public void TheManageDataPanelRecordsOnlyAChangedAnswerWhenItCloses(int adsFlips, int analyticsFlips)
    {
        using var host = Launch();
        // Gives the panel a known start: ads on, analytics off. The expected values below are
        // counted from there.
        MobileToolkitProfile.SetConsent(true, false);
        AGAnalytics.Initialize();
        host.Step();
        RecordingAnalytics.Events.Clear();
        int changes = 0;
        GDPRService.OnConsentChanged += () => changes++;
        var panel = OpenManageData(host);
        Assert.True(panel.m_AdsON!.ActiveSelf);
        Assert.True(panel.m_AnalyticsOFF!.ActiveSelf);
        for (int i = 0; i < adsFlips; i++) Click(panel.m_AdsButton);
        for (int i = 0; i < analyticsFlips; i++) Click(panel.m_AnalyticsButton);
        // Ads start on, so an even number of flips leaves them on; analytics start off, so it
        // takes an odd number to turn them on. Two ad flips give ads on and analytics off, the
        // same as at the start.
        bool ads = adsFlips % 2 == 0, analytics = analyticsFlips % 2 == 1;
        Assert.Equal(ads, panel.m_AdsON.ActiveSelf);
        Assert.Equal(analytics, panel.m_AnalyticsON!.ActiveSelf);
        Click(panel.m_BackButton);
        host.Step(2);
        Assert.False(panel.IsAlive());
        // Counts presses and does not compare answers: two ad flips restore the old answer but
        // still expect one notification and both events.
        bool changed = adsFlips + analyticsFlips > 0;
        Assert.Equal(changed ? 1 : 0, changes);
        Assert.Equal(changed ? new[] { "gdpr_adconsent_" + ads, "gdpr_analyticsconsent_" + analytics } : Array.Empty<string>(), RecordingAnalytics.Events.ToArray());
        Assert.Equal(ads, MobileToolkitProfile.AdsConsent);
        Assert.Equal(analytics, MobileToolkitProfile.AnalyticsConsent);
    }

    [Fact]
    public void TheErasureQuestionWaitsForThePlayerAndOnlyAcceptErasesEverywhere()
    {
        using var host = Launch();
        MobileToolkitProfile.SetConsent(true, true);
        AGAnalytics.Initialize();
        var forgettable = new SceneObject("Forgettable").AddComponent<ForgettableService>();
        var panel = OpenManageData(host);
        RecordingAnalytics.Events.Clear();

        Click(panel.m_ForgetMeButton);
        // Many frames pass without an answer to show that the dialog neither closes nor erases
        // anything by itself.
        host.Step(300);
        var dialog = Assert.Single(NativeDialogs.OpenDialogs);
        Assert.Equal("<b>Manage my data</b>", dialog.Title);
        Assert.Equal(new[] { "Erase", "Cancel" }, dialog.Buttons);
        Assert.Contains("erase the data", dialog.Message);
        Assert.Equal(0, forgettable.Calls);

        // The answer is an index into the dialog's buttons: 1 is Cancel here, and 0 further down
        // is Erase.
        NativeDialogs.EnqueueAnswer(1);
        host.Step(3);
        Assert.Empty(NativeDialogs.OpenDialogs);
        Assert.Equal(0, forgettable.Calls);
        Assert.DoesNotContain(GDPRService.FORGET_ME_EVENT, RecordingAnalytics.Events);

        Click(panel.m_ForgetMeButton);
        NativeDialogs.EnqueueAnswer(0);
        host.Step(3);
        Assert.Equal(1, forgettable.Calls);
        Assert.Equal(GDPRService.FORGET_ME_EVENT, RecordingAnalytics.Events[^1]);
        Assert.True(panel.IsAlive(), "the panel stays open after the erasure");
    }

    /// <summary>
    /// Counts erasure calls. The test only adds this component to the scene and registers it
    /// nowhere, so the count also shows that the erasure finds it through its interface.
    /// </summary>
    private sealed class ForgettableService : Behaviour, IGDPRForgettable
    {
        public int Calls;
        public void GDPRForgetUser() => Calls++;
    }

    [Fact]
    public void TheFirstConsentPanelPlaysOnlyOnceAgreedAndAcceptingCallsEveryWaitingService()
    {
        using var host = Launch();
        AGAnalytics.Initialize(); // before the question: a hub still waiting for it would not see the event
        MobileToolkitProfile.EnforceGDPR();
        RecordingAnalytics.Events.Clear();
        int calls = 0;
        Action callback = () => calls++;
        GDPRService.AddConsentCallback(callback);
        // The same callback is now waiting twice, which is why one acceptance raises the count to
        // 2.
        GDPRService.AskConsentIfNeeded(callback); // added a second time, without the duplicate test
        host.Step(2);
        var panel = Assert.Single(SceneObject.FindAll<GDPRPanel>());
        Assert.False(panel.m_BTN_OK!.Interactable);
        Assert.False(panel.m_BTN_Agree_Checkmark!.ActiveSelf);
        Assert.Equal(1f, panel.m_BTN_AgreeMainImage!.Color.a);

        Click(panel.m_BTN_Agree);
        Assert.True(panel.Agreement);
        Assert.True(panel.m_BTN_OK.Interactable);
        Assert.True(panel.m_BTN_OKShadow!.Enabled);
        Assert.False(panel.m_BTN_AgreeShadow!.Enabled);
        Assert.True(panel.m_BTN_Agree_Checkmark.ActiveSelf);
        Assert.Equal(0.5f, panel.m_BTN_AgreeMainImage.Color.a);
        // The second press takes the tick away again, so the press on OK that follows must have no
        // effect.
        Click(panel.m_BTN_Agree);
        Click(panel.m_BTN_OK);
        Assert.Equal(0, calls); // not interactable while unticked
        Click(panel.m_BTN_Agree);
        Click(panel.m_BTN_OK);
        host.Step(2);
        Assert.Equal(2, calls);
        Assert.False(panel.IsAlive());
        Assert.Contains(GDPRPanel.INITIAL_CONSENT_EVENT, RecordingAnalytics.Events);
        Assert.Equal(MobileToolkitProfile.AskConsentBehaviour.HasAsked, MobileToolkitProfile.AskConsent);
        Assert.True(MobileToolkitProfile.AdsConsent && MobileToolkitProfile.AnalyticsConsent);

        // The question has been answered, so this call runs the callback directly and the count
        // goes from 2 to 3.
        GDPRService.AskConsentIfNeeded(callback); // answered: called at once, no panel
        host.Step();
        Assert.Equal(3, calls);
        Assert.Empty(SceneObject.FindAll<GDPRPanel>());
    }

    [Fact]
    public void TheConsentSwitchesShowOffBeforeAnAnswerAndTheRecordedAnswerAfter()
    {
        using var host = Launch();
        using (var log = Log.Capture())
        {
            var screen = ConsentTemplates.Show(ConsentScreenNames.CUSTOMIZE_EXPERIENCE).GetComponent<CNV_CustomizeExperience>()!;
            var ads = screen.m_ToggleAds!;
            Assert.False(ads.ToggleActive);
            Assert.True(ads.m_ToggleOff!.ActiveSelf);
            Assert.True(log.Contains(LogLevel.Info, "NO CONSENT ADS"));
            Assert.True(log.Contains(LogLevel.Info, "NO CONSENT ANALYTICS"));

            Assert.False(ads.m_ExplanationContainer!.ActiveSelf);
            ads.Arrow();
            Assert.True(ads.Shown && ads.m_ExplanationContainer.ActiveSelf && ads.m_ArrowOn!.ActiveSelf && !ads.m_ArrowOff!.ActiveSelf);
            ads.Arrow();
            Assert.False(ads.m_ExplanationContainer.ActiveSelf);

            // Only the ads switch is pressed; analytics keeps its off state, and the profile must
            // then hold one yes and one no.
            Click(ads.m_ButtonToggle);
            Assert.True(ads.ToggleActive);
            Assert.True(ads.m_ToggleOn!.ActiveSelf);
            Assert.False(ads.m_ToggleOff.ActiveSelf);
            screen.SetCustomConsent();
            host.Step(2);
            Assert.False(screen.IsAlive());
            Assert.True(MobileToolkitProfile.AdsConsent);
            Assert.False(MobileToolkitProfile.AnalyticsConsent);
        }
        // A new screen reads the saved answer, so its ads switch starts on without being pressed.
        var again = ConsentTemplates.Show(ConsentScreenNames.CUSTOMIZE_EXPERIENCE).GetComponent<CNV_CustomizeExperience>()!;
        Assert.True(again.m_ToggleAds!.ToggleActive);
        Assert.True(again.m_ToggleAds.m_ToggleOn!.ActiveSelf);
        Assert.False(again.m_ToggleAnalytics!.ToggleActive);
    }

    [Fact]
    public void AcceptAllAnswersOnceShowsEverySwitchOnAndClosesItsScreen()
    {
        using var host = Launch();
        var screen = ConsentTemplates.Show(ConsentScreenNames.CUSTOMIZE_EXPERIENCE);
        var helper = screen.GetComponent<UserConsentHelper>()!;
        var toggles = helper.m_Toggles;
        Assert.Equal(2, toggles.Length);
        helper.SetConsent();
        Assert.All(toggles, t => Assert.True(t.ToggleActive && t.m_ToggleOn!.ActiveSelf));
        Assert.True(MobileToolkitProfile.AdsConsent && MobileToolkitProfile.AnalyticsConsent);
        // Changes the profile behind the helper's back. If the second press still wrote its
        // answer, ads consent would turn true again and the check below would fail.
        MobileToolkitProfile.SetConsent(false, false);
        helper.SetConsent(); // the second press does nothing
        Assert.False(MobileToolkitProfile.AdsConsent);
        // The screen outlives the press by a short delay: it is still there after 0.05 s and gone
        // after 0.25 s in total.
        host.StepSeconds(0.05f);
        Assert.True(screen.IsAlive());
        host.StepSeconds(0.2f);
        Assert.False(screen.IsAlive());
    }

    [Fact]
    public void TheFlowGoesFromThanksToCustomiseAndThePartnersListOpensAndCloses()
    {
        using var host = Launch();
        var flow = new SceneObject("Flow").AddComponent<ContextScreenManager>();
        flow.AskPermissions();
        host.Step();
        var thanks = SceneObject.FindFirst<CNV_ThanksForPlaying>()!;
        // The shadow is a separate label, so its text has to be kept equal to the one drawn over
        // it.
        Assert.Equal(thanks.m_Accept!.Text, thanks.m_AcceptShadow!.Text);
        thanks.ShowCustomizeExperience();
        host.Step(2);
        Assert.False(thanks.IsAlive());
        var customise = SceneObject.FindFirst<CNV_CustomizeExperience>()!;
        var row = customise.m_ToggleAnalytics!;
        row.ShowPartners();
        host.Step();
        var partners = SceneObject.FindFirst<CNV_Partners>()!;
        Assert.NotEmpty(partners.m_PrivacyPolicyTexts);
        Assert.All(partners.m_PrivacyPolicyTexts, t => Assert.Equal("Read this partner's privacy policy", t.Text));
        partners.Close();
        host.Step(2);
        Assert.False(partners.IsAlive());
        // The partners list opens on top of the customise screen, and closing it must leave that
        // screen in place.
        Assert.True(customise.IsAlive());
    }

    [Theory]
    [InlineData("https://www.example.com/privacy", true)]
    [InlineData("http://www.example.com/terms?lang=fr", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void ALinkOpensOnlyHttpAndHttpsAddresses(string url, bool opens)
    {
        using var host = Launch();
        var obj = new SceneObject("Link");
        obj.AddComponent<Label>();
        var link = obj.AddComponent<GDPRLink>();
        link.SetLink(url);
        // The label shows the address as given, even one that a click will refuse to open.
        Assert.Equal(url, obj.GetComponent<Label>()!.Text);
        using var log = Log.Capture();
        Click(obj.GetComponent<Button>());
        // Looks at the newest entry only, and needs the journal to hold at least one even when the
        // address is refused.
        Assert.Equal(opens, UrlOpener.Journal.Entries[^1].Operation == "OpenURL");
        Assert.Equal(!opens, log.Contains(LogLevel.Warning, "only http and https"));
    }
}
