using Ashgrove.PrefsFields;

namespace Ashgrove.MobileToolkit.Common;

/// <summary>
/// The toolkit's persistent state, kept in saved preference fields (never in the game's save
/// record): ad counters, the consent state and the attribution registration. One instance per
/// process, made on first access; making it stores every key that is still missing.
/// </summary>
public class MobileToolkitProfile
{
    /// <summary>Where the consent flow stands.</summary>
    public enum AskConsentBehaviour
    {
        Default = 0,
        ShouldAsk = 1,
        HasAsked = 2,
    }

    /// <summary>Preferences key of the app version of the last remote-settings refresh.</summary>
    public const string REMOTE_LATEST_VERSION_KEY = "RemoteLatestVersion";

    private static MobileToolkitProfile? s_Instance;

    private readonly IntPrefsField m_AdsInterSeen;
    private readonly IntPrefsField m_AdsRewardedSeen;
    private readonly StringPrefsField m_RemoteLatestVersion;
    private readonly BoolPrefsField m_RegisteredForAttribution;
    private readonly DoublePrefsField m_RegisteredForAttributionTimestamp;
    private readonly EnumPrefsField<AskConsentBehaviour> m_AskConsent;
    private readonly BoolPrefsField m_AdsConsent;
    private readonly BoolPrefsField m_AnalyticsConsent;

    static MobileToolkitProfile() => EngineRuntime.Resetting += () => s_Instance = null;

    private MobileToolkitProfile()
    {
        const PrefsField<int>.MergeMethod REPLACE = PrefsField<int>.MergeMethod.Replace;
        m_AdsInterSeen = new IntPrefsField("AdsInterSeen", 0, REPLACE);
        m_AdsRewardedSeen = new IntPrefsField("AdsRewardedSeen", 0, REPLACE);
        m_RemoteLatestVersion = new StringPrefsField(REMOTE_LATEST_VERSION_KEY, string.Empty, PrefsField<string>.MergeMethod.Replace);
        m_RegisteredForAttribution = new BoolPrefsField("RegisteredForAttribution", false, PrefsField<bool>.MergeMethod.Replace);
        m_RegisteredForAttributionTimestamp = new DoublePrefsField("RegisteredForAttributionTS", 0d, PrefsField<double>.MergeMethod.Replace);
        m_AskConsent = new EnumPrefsField<AskConsentBehaviour>("AskConsent", AskConsentBehaviour.Default);
        m_AdsConsent = new BoolPrefsField("AdsConsent", false, PrefsField<bool>.MergeMethod.Replace);
        m_AnalyticsConsent = new BoolPrefsField("AnalyticsConsent", false, PrefsField<bool>.MergeMethod.Replace);
    }

    /// <summary>The process's profile (kept until the engine is reset, so each test starts from the store).</summary>
    public static MobileToolkitProfile Instance => s_Instance ??= new MobileToolkitProfile();

    public static int AdsInterSeenCount => Instance.m_AdsInterSeen.GetValue();

    public static int AdsRewardedSeenCount => Instance.m_AdsRewardedSeen.GetValue();

    public static void AdInterSeen() => Bump(Instance.m_AdsInterSeen);

    public static void AdRewardedSeen() => Bump(Instance.m_AdsRewardedSeen);

    private static void Bump(IntPrefsField field)
    {
        field.AlterValue(1);
        field.Save(true);
    }

    public static string RemoteLatestVersion => Instance.m_RemoteLatestVersion.GetValue();

    public static void UpdateRemoteLatestVersion()
    {
        Instance.m_RemoteLatestVersion.SetValue(Application.Version);
        Instance.m_RemoteLatestVersion.Save(true);
    }

    public static bool RegisteredForAttribution => Instance.m_RegisteredForAttribution.GetValue();

    /// <summary>Seconds since 1970-01-01 of the local wall clock at registration.</summary>
    public static double RegisteredForAttributionTimestamp => Instance.m_RegisteredForAttributionTimestamp.GetValue();

    public static void RegisterForAttribution()
    {
        var profile = Instance;
        profile.m_RegisteredForAttribution.SetValue(true);
        profile.m_RegisteredForAttribution.Save(false);
        profile.m_RegisteredForAttributionTimestamp.SetValue(WallClock.Now.ToTimestamp());
        profile.m_RegisteredForAttributionTimestamp.Save(true);
    }

    public static AskConsentBehaviour AskConsent => Instance.m_AskConsent.GetValue();

    public static bool AdsConsent => Instance.m_AdsConsent.GetValue();

    public static bool AnalyticsConsent => Instance.m_AnalyticsConsent.GetValue();

    /// <summary>Records the player's answer: the only way <see cref="AskConsent"/> becomes <see cref="AskConsentBehaviour.HasAsked"/>.</summary>
    public static void SetConsent(bool adConsent, bool analyticsConsent)
    {
        var profile = Instance;
        profile.m_AdsConsent.SetValue(adConsent);
        profile.m_AnalyticsConsent.SetValue(analyticsConsent);
        profile.m_AskConsent.SetValue(AskConsentBehaviour.HasAsked);
        profile.m_AdsConsent.Save(true);
        profile.m_AnalyticsConsent.Save(true);
        profile.m_AskConsent.Save(true);
    }

    /// <summary>Asks for consent again with both consents on, in memory only until those fields are next saved.</summary>
    public static void EnforceGDPR()
    {
        var profile = Instance;
        profile.m_AskConsent.SetValue(AskConsentBehaviour.ShouldAsk);
        profile.m_AdsConsent.SetValue(true);
        profile.m_AnalyticsConsent.SetValue(true);
    }
}
