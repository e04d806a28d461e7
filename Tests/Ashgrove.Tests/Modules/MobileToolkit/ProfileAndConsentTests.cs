/*
 * Checks the stored profile, the consent callbacks and the build settings, each under a headless
 * host of its own. The profile's members are static and imported by name, so calls such as
 * SetConsent or AdInterSeen act on the preferences of the running host. Tests about saving launch
 * twice on one folder: what was flushed is still there the second time, what stayed in memory is
 * gone. The consent callbacks are a static list that is run and emptied by InvokeConsentCallbacks.
 */
using Ashgrove.MobileToolkit.BuildSystem;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.PrefsFields;
using static Ashgrove.MobileToolkit.Common.MobileToolkitProfile;
using Consent = Ashgrove.MobileToolkit.GDPR.GDPR;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class ProfileAndConsentTests
{
    /// <summary>
    /// Field names as the profile declares them; KeyOf turns each into the key used in the
    /// preferences. A newly stored field belongs in this list as well.
    /// </summary>
    private static readonly string[] s_Keys =
    {
        "AdsInterSeen", "AdsRewardedSeen", REMOTE_LATEST_VERSION_KEY, "RegisteredForAttribution", "RegisteredForAttributionTS",
        "AskConsent", "AdsConsent", "AnalyticsConsent",
    };

    [Fact]
    public void TheFirstAccessStoresEveryKeyWithItsDefault()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        foreach (var key in s_Keys) Assert.False(Preferences.HasKey(PrefsField<int>.KeyOf(key)), key);
        // Reading this one property is the first access and makes all the keys appear, so no
        // profile member may be read before the loop above.
        Assert.Equal(AskConsentBehaviour.Default, AskConsent);
        foreach (var key in s_Keys) Assert.True(Preferences.HasKey(PrefsField<int>.KeyOf(key)), key);
        Assert.Equal(0, AdsInterSeenCount);
        Assert.Equal(string.Empty, RemoteLatestVersion);
        Assert.False(AdsConsent || AnalyticsConsent || RegisteredForAttribution);
    }

    [Fact]
    public void ConsentCountersAndRegistrationAreFlushedAndSurviveARestart()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (ToolkitFixture.Launch(dir))
        {
            SetConsent(false, false);
            // No explicit save is made in this test, so each check shows that the calls before it
            // wrote their changes out themselves.
            Assert.False(Preferences.HasUnsavedChanges);
            AdInterSeen();
            AdRewardedSeen();
            AdRewardedSeen();
            Assert.False(Preferences.HasUnsavedChanges);
            RegisterForAttribution();
            Assert.False(Preferences.HasUnsavedChanges);
        }
        using var host = ToolkitFixture.Launch(dir);
        // SetConsent also records that the player was asked, even though both answers were no.
        Assert.Equal(AskConsentBehaviour.HasAsked, AskConsent);
        Assert.False(AdsConsent);
        Assert.Equal(1, AdsInterSeenCount);
        Assert.Equal(2, AdsRewardedSeenCount);
        Assert.True(RegisteredForAttribution);
    }

    [Fact]
    public void TheRegistrationTimeComesFromTheLocalClock()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        WallClock.Source = clock;
        RegisterForAttribution();
        // The expected stamp is made from the clock's Now, so a stamp taken from UTC would differ
        // wherever the local zone is not UTC.
        Assert.Equal(clock.Now.ToTimestamp(), RegisteredForAttributionTimestamp);
    }

    [Fact]
    public void EnforcingConsentStaysInMemoryUntilSaved()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (ToolkitFixture.Launch(dir))
        {
            // Grants both consents and marks the question as due, but only in memory. Closing the
            // host does not save them, so the next launch finds the defaults.
            EnforceGDPR();
            Assert.Equal(AskConsentBehaviour.ShouldAsk, AskConsent);
            Assert.True(AdsConsent && AnalyticsConsent);
        }
        using var host = ToolkitFixture.Launch(dir);
        Assert.Equal(AskConsentBehaviour.Default, AskConsent);
        Assert.False(AdsConsent);
    }

    [Fact]
    public void ConsentCallbacksRunOnceInOrderWithoutDuplicates()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var calls = new List<string>();
        // Held in a variable because the same delegate is added twice; the second time it is
        // recognised and dropped, leaving two callbacks.
        Action first = () => calls.Add("first");
        Consent.InvokeConsentCallbacks(); // nothing waiting: nothing happens
        Consent.AddConsentCallback(first);
        Consent.AddConsentCallback(() => calls.Add("second"));
        Consent.AddConsentCallback(first);
        Assert.Equal(2, Consent.ConsentCallbacks.Count);
        Consent.InvokeConsentCallbacks();
        // The first run emptied the list, so this one adds nothing to calls.
        Consent.InvokeConsentCallbacks();
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Empty(Consent.ConsentCallbacks);
    }

    [Fact]
    public void AThrowingCallbackStopsTheRestAndLeavesTheList()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var calls = new List<string>();
        Consent.AddConsentCallback(() => calls.Add("first"));
        Consent.AddConsentCallback(() => throw new InvalidOperationException("boom"));
        Consent.AddConsentCallback(() => calls.Add("third"));
        Assert.Throws<InvalidOperationException>(Consent.InvokeConsentCallbacks);
        Assert.Equal(new[] { "first" }, calls);
        // The list is emptied only after a complete run. The exception leaves all three in place,
        // including the one that has already run.
        Assert.Equal(3, Consent.ConsentCallbacks.Count);
    }

    [Fact]
    public void ChangedConsentIsAnnouncedToSubscribersOnly()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Consent.InvokeChangeSettingsCallbacks(); // no subscriber: nothing happens
        int heard = 0;
        // Kept in a variable so that the same delegate can be unsubscribed; the second
        // announcement then goes unheard.
        Action listener = () => heard++;
        Consent.OnConsentChanged += listener;
        Consent.InvokeChangeSettingsCallbacks();
        Consent.OnConsentChanged -= listener;
        Consent.InvokeChangeSettingsCallbacks();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void BuildSettingsComeFromTheDataFilesWithAPlaytestVariant()
    {
        using (ToolkitFixture.Launch(ToolkitFixture.NewDataDir()))
        {
            var settings = BuildSettings.GetSettings();
            Assert.NotNull(settings);
            Assert.False(settings!.IsPlaytestBuild);
            // The Chinese identifier is derived by appending "cn" to the international one.
            Assert.Equal(settings.InternationalBundleID + "cn", settings.GetChineseBundleID());
            Assert.False(string.IsNullOrEmpty(settings.ConnectivityProbeAddress));
        }
        using (ToolkitFixture.Launch(ToolkitFixture.NewDataDir(), playtest: true))
        {
            Assert.True(BuildSettings.GetSettings()!.IsPlaytestBuild);
            Assert.True(BuildSettings.IsPlaytest);
        }
    }

    [Fact]
    public void ASettingsResourceOfAnotherClassIsATypeMismatch()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        // Places an asset of a different class under the path that BuildSettings reads. The lookup
        // must throw rather than return null, which would look like missing settings.
        Resources.AddInMemory(BuildSettings.RESOURCES_PATH, DataAsset.CreateInstance<Ashgrove.MobileToolkit.Analytics.AnalyticsSettings>());
        Assert.Throws<InvalidCastException>(() => BuildSettings.GetSettings());
    }
}
