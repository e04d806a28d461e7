/*
 * Builds a status screen with a services panel, a consent panel and a button for changing the
 * consent. Build only lays out empty labels and hands them to a ServicesReport component, which
 * fills them once frames run. The services text is a snapshot taken on the first frame, whereas
 * the consent answer is polled, so a change made through the button appears without any callback.
 */
using System.Text;
using Ashgrove.Demo;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;

namespace korvane.RNX.Scenes;

/// <summary>
/// Scene 1 until the home scene lands: which services the start-up started and what the player
/// answered, with a button that opens the manage-data panel.
/// </summary>
public static class ServicesReportScene
{
    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("ServicesReport");
        var c = canvas.Transform;
        var back = UIFactory.CreateImage("Background", c, Vector2.Zero, DemoLook.BACKGROUND);
        back.RectTransform.StretchToParent();
        var top = new Vector2(0.5f, 1f);
        DemoLook.At(DemoLook.Label("Title", c, new Vector2(984f, 120f), "<b>" + Application.ProductName + " is ready</b>", DemoLook.TITLE_SIZE), top, new Vector2(0f, -96f));

        var servicesPanel = DemoLook.At(UIFactory.CreatePanel("Services", c, new Vector2(984f, 900f), DemoLook.PANEL, DemoLook.PANEL_RADIUS), top, new Vector2(0f, -264f));
        servicesPanel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        DemoLook.At(DemoLook.Label("ServicesTitle", servicesPanel.Transform, new Vector2(888f, 90f), "<b>Services started</b>", 52f, TextAnchor.MiddleLeft), top, new Vector2(0f, -32f));
        var services = DemoLook.At(UIFactory.CreateLabel("ServiceList", servicesPanel.Transform, new Vector2(888f, 740f), string.Empty, 40f, DemoLook.LIGHT, TextAnchor.UpperLeft), top, new Vector2(0f, -136f));
        services.RichText = true;

        // This offset is 924 below the services panel's, 24 more than that panel's height of 900,
        // so changing that height means moving this panel too.
        var consentPanel = DemoLook.At(UIFactory.CreatePanel("Consent", c, new Vector2(984f, 330f), DemoLook.PANEL, DemoLook.PANEL_RADIUS), top, new Vector2(0f, -1188f));
        consentPanel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        DemoLook.At(DemoLook.Label("ConsentTitle", consentPanel.Transform, new Vector2(888f, 90f), "<b>Your answer</b>", 52f, TextAnchor.MiddleLeft), top, new Vector2(0f, -32f));
        var answer = DemoLook.At(UIFactory.CreateLabel("Answer", consentPanel.Transform, new Vector2(888f, 180f), string.Empty, 44f, DemoLook.LIGHT, TextAnchor.UpperLeft), top, new Vector2(0f, -130f));
        // Needed for the colour tags that YesNo puts around its words.
        answer.RichText = true;

        var manage = DemoLook.At(DemoLook.Button("ManageData", c, new Vector2(984f, 140f), "<b>Manage my data</b>", DemoLook.PRIMARY), new Vector2(0.5f, 0f), new Vector2(0f, 240f));
        manage.SceneObject.AddComponent<PressScale>().m_Button = manage;
        manage.OnClick.AddListener(GDPR.ChangeGDPRSettings);

        var report = canvas.SceneObject.AddComponent<ServicesReport>();
        report.m_Services = services;
        report.m_Answer = answer;
    }
}

/// <summary>Writes the started services once and the consent answer whenever it changes.</summary>
public sealed class ServicesReport : Behaviour
{
    [Authored] public Label? m_Services;
    [Authored] public Label? m_Answer;

    /// <summary>
    /// Starts at -1, which the packed answer (0 to 3) can't equal, so the first frame with a label
    /// writes the text.
    /// </summary>
    private int m_ShownAnswer = -1;

    protected override void OnFirstFrame()
    {
        if (m_Services != null) m_Services.Text = Describe();
    }

    protected override void OnFrame()
    {
        // Packs both consents into one number so a single comparison spots a change: ads only
        // gives 1, analytics only 2, both 3.
        int answer = (MobileToolkitProfile.AdsConsent ? 1 : 0) | (MobileToolkitProfile.AnalyticsConsent ? 2 : 0);
        // Without a label the shown value stays as it was, so a label assigned later still gets
        // its text.
        if (answer == m_ShownAnswer || m_Answer == null) return;
        m_ShownAnswer = answer;
        m_Answer.Text = "Personalised ads: " + YesNo(MobileToolkitProfile.AdsConsent) + "\nAnalytics: " + YesNo(MobileToolkitProfile.AnalyticsConsent);
    }

    private static string YesNo(bool on) => on ? "<color=#4CD080>yes</color>" : "<color=#D93359>no</color>";

    /// <summary>The start-up's services, the analytics back-ends and the connectivity result, one per line.</summary>
    public static string Describe()
    {
        // Builds the list in a fixed order, with a line break after each entry but the last.
        // Without a toolkit manager the started services are left out, yet the lines after them
        // are still written.
        var text = new StringBuilder();
        var manager = MobileToolkitManager.Instance;
        if (manager != null)
            foreach (var service in manager.StartedServices) text.Append("• ").Append(service.GetName()).Append('\n');
        foreach (var name in ServiceExtras()) text.Append("• ").Append(name).Append('\n');
        text.Append("• Analytics hub: ");
        var backEnds = AGAnalytics.EnabledAnalytics;
        if (backEnds.Count == 0) text.Append("no back-end");
        // Joins the type names with commas, the first one without; an empty list skips the loop
        // and keeps "no back-end".
        for (int i = 0; i < backEnds.Count; i++) text.Append(i == 0 ? "" : ", ").Append(backEnds[i].GetType().Name);
        text.Append('\n');
        text.Append("• Remote settings: ").Append(RemoteSettings.Initialized ? "ready" : "off").Append('\n');
        // The connection result is read only once a test has been made, so an untested connection
        // is not reported as offline.
        text.Append("• Connection: ").Append(!InternetChecker.HasTestedConnection ? "not tested" : InternetChecker.HasHQConnection ? "good" : "offline or slow");
        return text.ToString();
    }

    /// <summary>
    /// Yields between zero and two names; an absent native platform or ad manager gives no line at
    /// all rather than an "off" entry.
    /// </summary>
    private static IEnumerable<string> ServiceExtras()
    {
        if (Ashgrove.MobileToolkit.Native.QSXNative.Instance != null) yield return "Native platform";
        if (AdsDescription() is { } ads) yield return ads;
    }

    private static string? AdsDescription()
    {
        // Existence is checked before the initialised flag, which separates no ad manager (null,
        // no line) from one that is still starting.
        if (!Ashgrove.MobileToolkit.Ads.AdManager.IsCreated(true)) return null;
        return "Ads: " + (Ashgrove.MobileToolkit.Ads.AdManager.IsInitialized ? "ready" : "starting");
    }
}
