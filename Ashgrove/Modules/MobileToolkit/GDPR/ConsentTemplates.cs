/*
 * Builds the consent panels and screens in code and creates them on request by resource name. Show
 * registers the builders, loads the template and instantiates it; ShowVariant first picks the name
 * from the project type. A builder lays out a canvas from the shared pieces at the end of the
 * class, then adds the screen's component to the canvas object and puts the labels and buttons
 * into its fields. Captions are mostly left empty, because the screens' own components fill them
 * from the localised texts. The screen components close themselves by destroying their own
 * SceneObject, so they must sit on the canvas object and not on a child.
 */
using Ashgrove.Demo;
using ConsentScreens;

namespace Ashgrove.MobileToolkit.GDPR;

/// <summary>
/// The consent panels and first-launch screens as template builders under their resource names
/// ("GDPRPanel_PROD"/"_V0", "GDPRManageSettings_PROD"/"_V0", "CNV_ThanksForPlaying",
/// "CNV_CustomizeExperience", "CNV_Partners"), laid out on the 1080×1920 reference. The PROD
/// and V0 variants share one layout; their texts differ by the project type.
/// </summary>
public static class ConsentTemplates
{
    /// <summary>
    /// Base of the canvases' sorting order; Screen adds 0 to 3 to it, so the consent canvases take
    /// 20000 to 20003. The customise screen is at 20000 and the partners list it opens is at 20003,
    /// so the list is drawn on top.
    /// </summary>
    public const int SORTING_ORDER = 20000;
    public const string TERMS_OF_USE_URL = "https://www.example.com/rnx/terms";
    public const string PRIVACY_POLICY_URL = "https://www.example.com/rnx/privacy";
    /// <summary>
    /// One address for the whole partners list: BuildPartners gives it to each of its five links.
    /// </summary>
    public const string PARTNER_POLICIES_URL = "https://www.example.com/rnx/partners";

    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at the top edge and y = 0 at the bottom.
    /// Offsets from TOP are therefore negative to move down into the panel, and offsets from BOTTOM
    /// are positive to move up.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Vector2 CENTRE = new(0.5f, 0.5f);
    private static readonly Color MUTED = new(0.93f, 0.94f, 0.96f, 0.72f);
    private static readonly Color LINK = new(0.55f, 0.74f, 1f, 1f);
    private static readonly Color SWITCH_OFF = new(0.42f, 0.46f, 0.56f, 1f);
    /// <summary>
    /// The alpha of 0.72 lets the game show through behind the two GDPR panels and the partners
    /// list. The thanks and customise screens pass DemoLook.BACKGROUND instead.
    /// </summary>
    private static readonly Color BACKDROP = new(0.06f, 0.07f, 0.11f, 0.72f);

    /// <summary>Registers every consent template that is not registered yet.</summary>
    public static void EnsureRegistered()
    {
        Register(GDPRPanel.TEMPLATE_PROD, BuildFirstConsentPanel);
        Register(GDPRPanel.TEMPLATE_V0, BuildFirstConsentPanel);
        Register(GDPRPrivacy.TEMPLATE_PROD, BuildManageDataPanel);
        Register(GDPRPrivacy.TEMPLATE_V0, BuildManageDataPanel);
        Register(ConsentScreenNames.THANKS_FOR_PLAYING, BuildThanksForPlaying);
        Register(ConsentScreenNames.CUSTOMIZE_EXPERIENCE, BuildCustomizeExperience);
        Register(ConsentScreenNames.PARTNERS, BuildPartners);
    }

    private static void Register(string name, Func<SceneObject> build)
    {
        // Skipping names that are already found makes EnsureRegistered repeatable, which matters
        // because Show calls it every time. It also means that a template registered earlier under
        // the same name wins over the builder given here.
        if (TemplateBuilder.Find(name) == null) TemplateBuilder.Register(name, build);
    }

    /// <summary>Creates an instance of a consent template by resource name.</summary>
    public static SceneObject Show(string name)
    {
        // Registering on each call frees callers from any set-up step: the first Show of any
        // screen works without an earlier EnsureRegistered.
        EnsureRegistered();
        // A name that neither EnsureRegistered nor a resource provides ends in an exception, not
        // in a null result, so callers can use the returned object without a check.
        var template = Resources.Load<TemplateBuilder>(name)
            ?? throw new InvalidOperationException("[GDPR] The template \"" + name + "\" is missing.");
        return EngineObject.Instantiate(template);
    }

    /// <summary>Creates the variant of a panel for the project type; an unknown type shows nothing.</summary>
    public static SceneObject? ShowVariant(ProjectType type, string production, string vZero) => type switch
    {
        ProjectType.Production => Show(production),
        ProjectType.VZero => Show(vZero),
        _ => null,
    };

    // ---- First-consent panel -------------------------------------------------------------------

    public static SceneObject BuildFirstConsentPanel()
    {
        var canvas = Screen("GDPRPanel", 1, BACKDROP);
        var panel = Panel(canvas.Transform, new Vector2(960f, 1240f));
        var p = panel.Transform;
        // The blocks are stacked by hand from the top, each offset being the previous offset plus
        // the block's height and a gap of 24: 48 + 200 + 24 = 272 for the body, 272 + 420 + 24 =
        // 716 for the agree line, 716 + 140 + 24 = 880 for the footer. A change to one height has
        // to be carried into the offsets after it. The width of 864 is the panel's 960 less 48 on
        // both sides.
        var header = Text(p, "Header", new Vector2(864f, 200f), DemoLook.TITLE_SIZE, TOP, new Vector2(0f, -48f), bold: true);
        var body = Text(p, "Body", new Vector2(864f, 420f), DemoLook.BODY_SIZE, TOP, new Vector2(0f, -272f), TextAnchor.UpperLeft);

        var agreeLayout = UIFactory.CreateElement("AgreeLayout", p, new Vector2(864f, 140f));
        DemoLook.At(agreeLayout, TOP, new Vector2(0f, -716f));
        var h = agreeLayout.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = DemoLook.GAP;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        // With control and forced expansion off, the group only places its children and keeps the
        // sizes they were created with. The box (100) and the text (740) take 840 of the 864
        // units, which leaves 24 for the spacing.
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        var box = UIFactory.CreateImage("Agree", agreeLayout, new Vector2(100f, 100f), DemoLook.LIGHT, ShapeSprites.RoundedRect(20), ImageType.Sliced);
        var agree = box.SceneObject.AddComponent<Button>();
        agree.TargetGraphic = box;
        var agreeShadow = box.SceneObject.AddComponent<Shadow>();
        agreeShadow.EffectDistance = new Vector2(0f, -6f);
        Pressable(agree);
        var check = UIFactory.CreateImage("Checkmark", box.Transform, new Vector2(76f, 76f), DemoLook.POSITIVE, ShapeSprites.Check(64));
        // The mark lies on top of the box, so it is taken out of hit testing and the box, the
        // button's target graphic, receives the press.
        check.RaycastTarget = false;
        var agreeText = UIFactory.CreateLabel("AgreeText", agreeLayout, new Vector2(740f, 140f), string.Empty, 40f, Color.White, TextAnchor.MiddleLeft);

        var footer = Text(p, "Footer", new Vector2(864f, 150f), 34f, TOP, new Vector2(0f, -880f), color: MUTED);
        var (ok, okText) = ActionButton(p, "Play", new Vector2(864f, 140f), DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 48f));
        var okShadow = ok.SceneObject.AddComponent<Shadow>();
        okShadow.EffectDistance = new Vector2(0f, -10f);

        // The component receives the buttons themselves and no click listener is attached in this
        // builder, unlike the CNV screens below, whose buttons are wired here. The checkmark is
        // passed as a SceneObject so that it can be switched on and off as a whole.
        var component = canvas.SceneObject.AddComponent<GDPRPanel>();
        component.m_GDPR_Panel = panel.RectTransform;
        component.m_BTN_Agree = agree;
        component.m_BTN_AgreeMainImage = box;
        component.m_BTN_AgreeShadow = agreeShadow;
        component.m_BTN_Agree_Checkmark = check.SceneObject;
        component.m_BTN_OK = ok;
        component.m_BTN_OKShadow = okShadow;
        component.m_AgreeLayout = agreeLayout;
        component.m_TXT_Header = header;
        component.m_TXT_Body = body;
        component.m_TXT_Footer = footer;
        component.m_TXT_Play = okText;
        component.m_TXT_Agree = agreeText;
        return canvas.SceneObject;
    }

    // ---- Manage-data panel ---------------------------------------------------------------------

    public static SceneObject BuildManageDataPanel()
    {
        var canvas = Screen("GDPRManageSettings", 2, BACKDROP);
        var panel = Panel(canvas.Transform, new Vector2(960f, 1480f));
        var p = panel.Transform;
        // Offsets again add up from the top: the link starts at 48 + 110 + 8 = 166, the body at
        // 166 + 70 + 24 = 260 and the first switch row at 260 + 420 + 32 = 712. The second row
        // follows at 712 + 136 + 24 = 872. The two buttons are placed from the bottom edge
        // instead, so they stay put if the panel's height changes.
        var header = Text(p, "DataHeader", new Vector2(864f, 110f), DemoLook.TITLE_SIZE, TOP, new Vector2(0f, -48f), bold: true);
        var link = Text(p, "DataHeaderLink", new Vector2(864f, 70f), 40f, TOP, new Vector2(0f, -166f), color: LINK);
        link.SceneObject.AddComponent<GDPRLink>().m_Link = PRIVACY_POLICY_URL;
        var body = Text(p, "DataBody", new Vector2(864f, 420f), 40f, TOP, new Vector2(0f, -260f), TextAnchor.UpperLeft);

        var (adsButton, adsText, adsOn, adsOff) = SwitchRow(p, "Ads", new Vector2(0f, -712f));
        var (analyticsButton, analyticsText, analyticsOn, analyticsOff) = SwitchRow(p, "Analytics", new Vector2(0f, -872f));

        var (forget, forgetText) = ActionButton(p, "ForgetMe", new Vector2(864f, DemoLook.TOUCH_HEIGHT), DemoLook.DANGER, BOTTOM, new Vector2(0f, 216f));
        var (back, backText) = ActionButton(p, "Back", new Vector2(864f, DemoLook.TOUCH_HEIGHT), DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 48f));

        // As in the first-consent panel, the component gets the buttons without listeners. Both
        // state objects of each switch are passed, because showing a new state means activating
        // one and deactivating the other.
        var component = canvas.SceneObject.AddComponent<GDPRPrivacy>();
        component.m_ManageData_Panel = panel.RectTransform;
        component.m_AdsButton = adsButton;
        component.m_AnalyticsButton = analyticsButton;
        component.m_AdsON = adsOn;
        component.m_AdsOFF = adsOff;
        component.m_AnalyticsON = analyticsOn;
        component.m_AnalyticsOFF = analyticsOff;
        component.m_BackButton = back;
        component.m_ForgetMeButton = forget;
        component.m_TXT_ADS = adsText;
        component.m_TXT_Analytics = analyticsText;
        component.m_TXT_Forget = forgetText;
        component.m_TXT_DataHeader = header;
        component.m_TXT_DataHeaderLink = link;
        component.m_TXT_DataBody = body;
        component.m_TXT_DataBack = backText;
        return canvas.SceneObject;
    }

    /// <summary>
    /// Builds one labelled switch line for the manage-data panel. The text covers 32 to 632 of the
    /// 864 units, and the switch, 168 wide and set in by 32 from the right, starts at 664, so a gap
    /// of 32 stays between them. The state objects are returned because the panel's component has
    /// to flip them.
    /// </summary>
    private static (Button Button, Label Text, SceneObject On, SceneObject Off) SwitchRow(Transform parent, string name, Vector2 offset)
    {
        var row = UIFactory.CreatePanel(name + "Row", parent, new Vector2(864f, 136f), DemoLook.BACKGROUND, 24);
        DemoLook.At(row, TOP, offset);
        var text = UIFactory.CreateLabel(name + "Text", row.Transform, new Vector2(600f, 136f), string.Empty, DemoLook.BODY_SIZE, Color.White, TextAnchor.MiddleLeft);
        DemoLook.At(text, new Vector2(0f, 0.5f), new Vector2(32f, 0f));
        var (button, on, off) = Switch(row.Transform, name + "Switch");
        DemoLook.At(button, new Vector2(1f, 0.5f), new Vector2(-32f, 0f));
        return (button, text, on, off);
    }

    // ---- Thanks-for-playing screen -------------------------------------------------------------

    public static SceneObject BuildThanksForPlaying()
    {
        // Uses order 0, the same as the customise screen. The two are not meant to be stacked:
        // ShowCustomizeExperience creates the customise screen and then destroys this one.
        var canvas = Screen(ConsentScreenNames.THANKS_FOR_PLAYING, 0, DemoLook.BACKGROUND);
        var panel = Panel(canvas.Transform, new Vector2(984f, 1560f));
        var p = panel.Transform;

        var band = UIFactory.CreatePanel("HeaderBand", p, new Vector2(888f, 300f), DemoLook.PRIMARY, DemoLook.PANEL_RADIUS);
        DemoLook.At(band, TOP, new Vector2(0f, -48f));
        var badge = UIFactory.CreateImage("Badge", band.Transform, new Vector2(96f, 96f), DemoLook.SECONDARY, ShapeSprites.Circle(96));
        DemoLook.At(badge, TOP, new Vector2(0f, -28f));
        var star = UIFactory.CreateImage("Check", badge.Transform, new Vector2(64f, 64f), DemoLook.DARK_TEXT, ShapeSprites.Check(64));
        DemoLook.At(star, CENTRE, Vector2.Zero);
        var header = Text(band.Transform, "Header", new Vector2(840f, 160f), DemoLook.TITLE_SIZE, BOTTOM, new Vector2(0f, 20f), bold: true);

        var text = Text(p, "Text", new Vector2(888f, 330f), DemoLook.BODY_SIZE, TOP, new Vector2(0f, -380f), TextAnchor.UpperLeft);

        // The two links share one line: 48 + 432 + 24 + 432 + 48 = 984, the panel's full width.
        // One is anchored to the left corner and the other to the right, hence the opposite signs
        // of their x offsets.
        var terms = LinkButton(p, "TermOfUses", new Vector2(432f, DemoLook.TOUCH_HEIGHT), TERMS_OF_USE_URL, new Vector2(0f, 1f), new Vector2(48f, -734f));
        var privacy = LinkButton(p, "PrivacyPolicy", new Vector2(432f, DemoLook.TOUCH_HEIGHT), PRIVACY_POLICY_URL, new Vector2(1f, 1f), new Vector2(-48f, -734f));

        var legal = Text(p, "LegalAge", new Vector2(888f, 230f), 36f, TOP, new Vector2(0f, -878f), color: MUTED);

        var (accept, acceptText, acceptShadow) = ShadowedButton(p, "Accept", new Vector2(888f, 140f), DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 200f));
        var (customize, customizeText) = ActionButton(p, "Customize", new Vector2(888f, DemoLook.TOUCH_HEIGHT), DemoLook.PANEL, BOTTOM, new Vector2(0f, 48f));
        customizeText.Color = LINK;

        var screen = canvas.SceneObject.AddComponent<CNV_ThanksForPlaying>();
        screen.m_Header = header;
        screen.m_TermOfUses = terms;
        screen.m_PrivacyPolicy = privacy;
        screen.m_LegalAge = legal;
        screen.m_Text = text;
        screen.m_Accept = acceptText;
        screen.m_AcceptShadow = acceptShadow;
        screen.m_Customize = customizeText;
        // The helper keeps its defaults here: both consents are true and the list of toggles is
        // empty. Accept therefore records consent to ads and analytics, has no switches to update,
        // and destroys this canvas after CLOSE_DELAY.
        var helper = canvas.SceneObject.AddComponent<UserConsentHelper>();
        accept.OnClick.AddListener(helper.SetConsent);
        customize.OnClick.AddListener(screen.ShowCustomizeExperience);
        return canvas.SceneObject;
    }

    // ---- Customise screen ----------------------------------------------------------------------

    public static SceneObject BuildCustomizeExperience()
    {
        var canvas = Screen(ConsentScreenNames.CUSTOMIZE_EXPERIENCE, 0, DemoLook.BACKGROUND);
        var c = canvas.Transform;
        var header = Text(c, "Header", new Vector2(984f, 110f), 64f, TOP, new Vector2(0f, -48f), bold: true);
        var text = Text(c, "Text", new Vector2(984f, 150f), 38f, TOP, new Vector2(0f, -166f), TextAnchor.UpperLeft);
        var privacy = LinkButton(c, "PrivacyPolicy", new Vector2(984f, 90f), PRIVACY_POLICY_URL, TOP, new Vector2(0f, -322f));

        var scroll = UIFactory.CreateScrollView("Purposes", c, Vector2.Zero, barWidth: 12f);
        // The anchors span the whole canvas, so the offsets act as insets and the list takes
        // whatever height the fixed blocks leave. The top inset of 436 clears the privacy link,
        // which ends at 322 + 90 = 412; the bottom inset of 470 clears the confirm text, which
        // ends at 196 + 130 = 326. On the 1920-high reference that leaves 1920 - 436 - 470 = 1014
        // for the rows.
        var srt = (RectTransform)scroll.Transform;
        srt.SetAnchors(Vector2.Zero, Vector2.One);
        srt.OffsetMin = new Vector2(DemoLook.MARGIN, 470f);
        srt.OffsetMax = new Vector2(-DemoLook.MARGIN, -436f);
        // Makes the scroll view's own image transparent, so the screen's backdrop shows between
        // the rows. The image has to exist, since a null here would throw.
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0f);
        var content = scroll.Content!;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = DemoLook.GAP;
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        list.ChildForceExpandHeight = false;

        // The position in names ties everything together: index 0 is the ads row, index 1 the
        // analytics row, and the header and explanation assignments below use the same indexes.
        // Reordering or inserting a name means changing those assignments, the toggles and the
        // array size of 8 along with it.
        var rows = new (ToggleInitFlow Toggle, Label Header, Label Explanation)[8];
        string[] names = { "Monetization", "ThirdPartyStats", "Debug", "InterStats", "InstallAttribution", "Features", "Attribution", "Acquisition" };
        for (int i = 0; i < names.Length; i++) rows[i] = PurposeRow(content, names[i], ads: i == 0, analytics: i == 1);

        var confirm = Text(c, "ConfirmText", new Vector2(984f, 130f), 32f, BOTTOM, new Vector2(0f, 196f), color: MUTED);
        var (acceptAll, acceptAllText, acceptAllShadow) = ShadowedButton(c, "AcceptAll", new Vector2(480f, 130f), DemoLook.PRIMARY, new Vector2(0f, 0f), new Vector2(DemoLook.MARGIN, 48f), 38f);
        var (confirmChoices, confirmText, confirmShadow) = ShadowedButton(c, "ConfirmChoices", new Vector2(480f, 130f), DemoLook.LIGHT, new Vector2(1f, 0f), new Vector2(-DemoLook.MARGIN, 48f), 38f);

        var screen = canvas.SceneObject.AddComponent<CNV_CustomizeExperience>();
        screen.m_Header = header;
        screen.m_Text = text;
        screen.m_PrivacyPolicy = privacy;
        (screen.m_Monetization_Header, screen.m_Monetization_Explanation) = (rows[0].Header, rows[0].Explanation);
        (screen.m_ThirdPartyStats_Header, screen.m_ThirdPartyStats_Explanation) = (rows[1].Header, rows[1].Explanation);
        (screen.m_Debug_Header, screen.m_Debug_Explanation) = (rows[2].Header, rows[2].Explanation);
        (screen.m_Inter_Stats_Header, screen.m_Inter_Stats_Explanation) = (rows[3].Header, rows[3].Explanation);
        (screen.m_InstallAttribution_Header, screen.m_InstallAttribution_Explanation) = (rows[4].Header, rows[4].Explanation);
        (screen.m_Features_Header, screen.m_Features_Explanation) = (rows[5].Header, rows[5].Explanation);
        (screen.m_Attribution_Header, screen.m_Attribution_Explanation) = (rows[6].Header, rows[6].Explanation);
        (screen.m_Acquisition_Header, screen.m_Acquisition_Explanation) = (rows[7].Header, rows[7].Explanation);
        screen.m_Confirm_Text = confirm;
        screen.m_ButtonAcceptAll_Text = acceptAllText;
        screen.m_ButtonAcceptAll_TextShadow = acceptAllShadow;
        screen.m_ButtonConfirmChoices_Text = confirmText;
        screen.m_ButtonConfirmChoices_TextShadow = confirmShadow;
        // Only these two rows are handed over as toggles, because PurposeRow builds a switch just
        // for ads and analytics; the other six only open and close.
        screen.m_ToggleAds = rows[0].Toggle;
        screen.m_ToggleAnalytics = rows[1].Toggle;

        var helper = canvas.SceneObject.AddComponent<UserConsentHelper>();
        // Accept all passes both rows to the helper so that the player sees the result: SetConsent
        // sets each toggle to off and calls Toggle, which leaves it on whatever it showed before.
        // The 0.1 second delay before the screen is destroyed keeps that visible for a moment.
        helper.m_Toggles = new[] { rows[0].Toggle, rows[1].Toggle };
        acceptAll.OnClick.AddListener(helper.SetConsent);
        // Confirm bypasses the helper, which would record its own fixed answers, and goes to the
        // customise screen, which holds the two toggles.
        confirmChoices.OnClick.AddListener(screen.SetCustomConsent);
        return canvas.SceneObject;
    }

    /// <summary>
    /// Builds one purpose row: a header line that stays visible and an explanation below it that
    /// starts hidden. The row's ToggleInitFlow opens and closes the explanation and, when ads or
    /// analytics is set, also drives a switch. The header and explanation labels are returned
    /// because their texts belong to the screen, while the toggle fills the interest and partners
    /// captions itself.
    /// </summary>
    private static (ToggleInitFlow Toggle, Label Header, Label Explanation) PurposeRow(Transform list, string name, bool ads, bool analytics)
    {
        var row = UIFactory.CreatePanel(name, list, Vector2.Zero, DemoLook.PANEL, 24);
        var v = row.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;

        var line = UIFactory.CreateElement("Line", row.Transform, Vector2.Zero);
        // The row's layout group sets the heights of its children, so the line has to state the
        // height it wants. Its own children are placed by anchors and would give the group nothing
        // to measure.
        line.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 128f;
        var arrowImage = UIFactory.CreateImage("Arrow", line, new Vector2(110f, 110f), new Color(0f, 0f, 0f, 0f));
        DemoLook.At(arrowImage, new Vector2(0f, 0.5f), new Vector2(8f, 0f));
        var arrow = arrowImage.SceneObject.AddComponent<Button>();
        arrow.TargetGraphic = arrowImage;
        var arrowOff = UIFactory.CreateImage("ArrowOff", arrowImage.Transform, new Vector2(40f, 40f), DemoLook.LIGHT, ShapeSprites.ArrowDown(32));
        DemoLook.At(arrowOff, CENTRE, Vector2.Zero);
        // A quarter turn tells the closed arrow from the open one, which uses the same sprite
        // unrotated. Both lie at the same spot and Arrow shows one at a time.
        arrowOff.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        arrowOff.RaycastTarget = false;
        var arrowOn = UIFactory.CreateImage("ArrowOn", arrowImage.Transform, new Vector2(40f, 40f), DemoLook.SECONDARY, ShapeSprites.ArrowDown(32));
        DemoLook.At(arrowOn, CENTRE, Vector2.Zero);
        arrowOn.RaycastTarget = false;
        arrowOn.SceneObject.SetActive(false);
        // Rows with a switch get a narrower header, 640 instead of 820, to keep the right end free
        // for it. The header starts at 118, just where the arrow area ends (8 + 110).
        var header = UIFactory.CreateLabel("Header", line, new Vector2(ads || analytics ? 640f : 820f, 120f), string.Empty, 42f, Color.White, TextAnchor.MiddleLeft);
        DemoLook.At(header, new Vector2(0f, 0.5f), new Vector2(118f, 0f));
        header.RichText = true;

        var explanation = UIFactory.CreateElement("Explanation", row.Transform, Vector2.Zero);
        var ev = explanation.SceneObject.AddComponent<VerticalLayoutGroup>();
        ev.Padding = new RectOffset(32, 32, 0, 28);
        ev.Spacing = 16f;
        ev.ChildControlWidth = true;
        ev.ChildControlHeight = true;
        ev.ChildForceExpandWidth = true;
        ev.ChildForceExpandHeight = false;
        var body = UIFactory.CreateLabel("Text", explanation, Vector2.Zero, string.Empty, 36f, MUTED, TextAnchor.UpperLeft);
        var interest = UIFactory.CreateLabel("LegitimateInterest", explanation, Vector2.Zero, string.Empty, 32f, DemoLook.SECONDARY, TextAnchor.UpperLeft);
        var partners = UIFactory.CreateLabel("PartnersLink", explanation, Vector2.Zero, string.Empty, 36f, LINK, TextAnchor.MiddleLeft);
        partners.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80f;
        // The label serves as its button's target graphic, so it has to take part in hit testing
        // for the press to arrive.
        partners.RaycastTarget = true;
        var partnersButton = partners.SceneObject.AddComponent<Button>();
        partnersButton.TargetGraphic = partners;
        // An inactive child takes no space in the layout group, so a closed row shrinks to its
        // header line. This also matches ToggleInitFlow, whose m_Shown starts as false; if the
        // explanation started visible, the first press would leave it open.
        explanation.SceneObject.SetActive(false);

        var toggle = row.SceneObject.AddComponent<ToggleInitFlow>();
        // ToggleInitFlow reads these two flags in OnCreated to choose which recorded answer to
        // show. With both false it shows none, and the switch fields may stay null because it
        // skips them.
        toggle.m_Ads = ads;
        toggle.m_Analytics = analytics;
        toggle.m_ButtonArrow = arrow;
        toggle.m_ArrowOn = arrowOn.SceneObject;
        toggle.m_ArrowOff = arrowOff.SceneObject;
        toggle.m_ExplanationContainer = explanation.SceneObject;
        toggle.m_LegitimateInterest = interest;
        toggle.m_DisplayPartnersText = partners;
        partnersButton.OnClick.AddListener(toggle.ShowPartners);
        // The header line opens the explanation too: a bigger target than the arrow alone.
        var lineButton = line.SceneObject.AddComponent<Button>();
        line.SceneObject.AddComponent<EmptyGraphic>();
        // The line's listener is added here, while the arrow's and the switch's listeners are
        // added by ToggleInitFlow.OnCreated. Adding those here as well would run them twice per
        // press, and a double flip cancels itself.
        lineButton.OnClick.AddListener(toggle.Arrow);
        if (ads || analytics)
        {
            var (button, on, off) = Switch(line, "Switch");
            DemoLook.At(button, new Vector2(1f, 0.5f), new Vector2(-24f, 0f));
            toggle.m_ButtonToggle = button;
            toggle.m_ToggleOn = on;
            toggle.m_ToggleOff = off;
        }
        return (toggle, header, body);
    }

    // ---- Partners screen -----------------------------------------------------------------------

    public static SceneObject BuildPartners()
    {
        // Order 3 puts the list above the customise screen, which stays alive underneath, since
        // ShowPartners destroys nothing. Closing the list brings the player back to it with the
        // switches unchanged.
        var canvas = Screen(ConsentScreenNames.PARTNERS, 3, BACKDROP);
        var panel = Panel(canvas.Transform, new Vector2(960f, 1300f));
        var p = panel.Transform;
        var header = Text(p, "Header", new Vector2(864f, 110f), DemoLook.TITLE_SIZE, TOP, new Vector2(0f, -48f), bold: true);
        string[] partners = { "Ad mediation", "Game analytics", "App events", "Mobile analytics", "Attribution" };
        var links = new Label[partners.Length];
        for (int i = 0; i < partners.Length; i++)
        {
            // Each partner takes 176 units: the name (56), a gap of 6, the link (100) and 14
            // before the next name. For i = 4 the name is at -200 - 704 = -904 and the link at
            // -966, ending 1066 down in a panel 1300 high, so another partner needs a check
            // against the close button.
            var name = Text(p, "Partner" + i, new Vector2(864f, 56f), 40f, TOP, new Vector2(0f, -200f - i * 176f), TextAnchor.MiddleLeft, bold: true);
            // Partner names are written here and not looked up. The link captions are filled by
            // CNV_Partners.OnCreated, which gives all of them the same localised text.
            name.Text = "<b>" + partners[i] + "</b>";
            links[i] = LinkButton(p, "PartnerLink" + i, new Vector2(864f, 100f), PARTNER_POLICIES_URL, TOP, new Vector2(0f, -262f - i * 176f));
            links[i].Alignment = TextAnchor.MiddleLeft;
        }
        var (close, closeText) = ActionButton(p, "Close", new Vector2(864f, DemoLook.TOUCH_HEIGHT), DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 48f));
        var screen = canvas.SceneObject.AddComponent<CNV_Partners>();
        screen.m_Header = header;
        screen.m_Close = closeText;
        screen.m_PrivacyPolicyTexts = links;
        close.OnClick.AddListener(screen.Close);
        return canvas.SceneObject;
    }

    // ---- Shared pieces -------------------------------------------------------------------------

    private static Canvas Screen(string name, int order, Color backdrop)
    {
        var canvas = UIFactory.CreateCanvas(name, SORTING_ORDER + order);
        var back = UIFactory.CreateImage("Backdrop", canvas.Transform, Vector2.Zero, backdrop);
        // The image is created with zero size because stretching gives it the size of the canvas.
        // It is made before the rest of the content, so it is drawn behind it.
        back.RectTransform.StretchToParent();
        return canvas;
    }

    private static Image Panel(Transform parent, Vector2 size)
    {
        var panel = DemoLook.At(UIFactory.CreatePanel("Panel", parent, size, DemoLook.PANEL, DemoLook.PANEL_RADIUS), CENTRE, Vector2.Zero);
        panel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -16f);
        return panel;
    }

    /// <summary>
    /// Creates an empty label at an anchor and offset, white unless a colour is given. Rich text is
    /// switched on so that tags in the texts, such as the &lt;b&gt; around the partner names, are
    /// applied and not printed.
    /// </summary>
    private static Label Text(Transform parent, string name, Vector2 size, float fontSize, Vector2 anchor, Vector2 offset, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var label = UIFactory.CreateLabel(name, parent, size, string.Empty, fontSize, color ?? Color.White, alignment);
        label.RichText = true;
        _ = bold; // headers carry their own <b> in the texts
        return DemoLook.At(label, anchor, offset);
    }

    /// <summary>
    /// Makes a label in the link colour and stores the address in a GDPRLink on the same object.
    /// Only the label is returned, as the screens need it just to fill in the caption.
    /// </summary>
    private static Label LinkButton(Transform parent, string name, Vector2 size, string url, Vector2 anchor, Vector2 offset)
    {
        var label = Text(parent, name, size, 40f, anchor, offset, color: LINK);
        label.SceneObject.AddComponent<GDPRLink>().m_Link = url;
        return label;
    }

    private static (Button Button, Label Text) ActionButton(Transform parent, string name, Vector2 size, Color color, Vector2 anchor, Vector2 offset)
    {
        var button = DemoLook.At(DemoLook.Button(name, parent, size, string.Empty, color), anchor, offset);
        Pressable(button);
        // Takes the first label under the button, inactive ones included. ShadowedButton relies on
        // this running before it adds its shadow: the shadow is moved to the front of the
        // children, so a later search would find it instead of the caption.
        var label = button.GetComponentInChildren<Label>(true)!;
        label.RichText = true;
        return (button, label);
    }

    /// <summary>
    /// Adds a second, faint black label behind an action button's caption. The two are separate
    /// labels, so the screen must fill both with the same text, as CNV_ThanksForPlaying does with
    /// the key "accept". The font size is set on the caption first because the shadow copies it.
    /// </summary>
    private static (Button Button, Label Text, Label Shadow) ShadowedButton(Transform parent, string name, Vector2 size, Color color, Vector2 anchor, Vector2 offset, float fontSize = DemoLook.BODY_SIZE)
    {
        var (button, text) = ActionButton(parent, name, size, color, anchor, offset);
        text.FontSize = fontSize;
        var shadow = UIFactory.AddFillLabel(button.Transform, string.Empty, text.FontSize, new Color(0f, 0f, 0f, 0.28f), TextAnchor.MiddleCenter);
        shadow.Name = "TextShadow";
        shadow.RectTransform.AnchoredPosition = new Vector2(0f, -4f);
        // Siblings are drawn in order, so index 0 puts the shadow behind the caption; appended
        // last, it would be drawn over it.
        shadow.Transform.SetSiblingIndex(0);
        return (button, text, shadow);
    }

    /// <summary>An on/off switch: a pill with a knob, one child object per state.</summary>
    private static (Button Button, SceneObject On, SceneObject Off) Switch(Transform parent, string name)
    {
        // An invisible image larger than the pill (168 by 120 against 150 by 84) serves as the
        // press area, which makes the switch easier to hit. The pill and knob are taken out of hit
        // testing so that this image receives the press.
        var hit = UIFactory.CreateImage(name, parent, new Vector2(168f, 120f), new Color(0f, 0f, 0f, 0f));
        var button = hit.SceneObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        Pressable(button);
        SceneObject State(string state, Color color, float knobX)
        {
            var pill = UIFactory.CreateImage(state, hit.Transform, new Vector2(150f, 84f), color, ShapeSprites.RoundedRect(42), ImageType.Sliced);
            DemoLook.At(pill, CENTRE, Vector2.Zero);
            pill.RaycastTarget = false;
            var knob = UIFactory.CreateImage("Knob", pill.Transform, new Vector2(68f, 68f), Color.White, ShapeSprites.Circle(68));
            DemoLook.At(knob, CENTRE, new Vector2(knobX, 0f));
            knob.RaycastTarget = false;
            return pill.SceneObject;
        }
        // The knob's offset of 33 leaves an even rim: half the pill is 75, and 33 plus the knob's
        // radius of 34 reaches 67, so 8 units remain, the same as above and below it ((84 - 68) /
        // 2).
        var on = State("On", DemoLook.POSITIVE, 33f);
        var off = State("Off", SWITCH_OFF, -33f);
        // The switch starts as off, in line with ToggleInitFlow, where no answer counts as no
        // consent. Exactly one of the two state objects should be active, so whoever changes one
        // has to change the other.
        on.SetActive(false);
        return (button, on, off);
    }

    private static void Pressable(Button button) => button.SceneObject.AddComponent<PressScale>().m_Button = button;
}
