/*
 * Covers the ad settings from stored data to their use. Placement tables are filled with defaults
 * or migrated from an older layout, then searched by name with fallbacks that may depend on the
 * connection. Free-form settings are kept as text by field name and written into marked fields of
 * a target object, with colours as twelve digits. Tests of the asset alone create it directly;
 * those that go through AdManager or the mediation platform use the fixture.
 */
using System.Globalization;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Ads.Mediation;
using Ashgrove.SerializableDictionaries.V1;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>The ad settings asset: the shipped data file, placements and their migration, the colour codec and the settings injection.</summary>
public class AdSettingsTests
{
    [Fact]
    public void TheShippedSettingsNameTheMediationPlatformWithEveryKindAndTheAuthoredPacing()
    {
        // Starts from the shipped data instead of AdFixture, whose in-memory settings would take
        // its place.
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var settings = AdSettings.GetSettings()!;
        Assert.Equal(typeof(MediationAdPlatform), AdManager.GetPlatformType());
        Assert.True(settings.EnableBanners && settings.EnableInterstitials && settings.EnableRewardedVideos && settings.ShowBannerOnLoad);
        Assert.Equal((0, 30), (settings.MaxTriesBetweenInterstitials, settings.MaxTimeBetweenFullScreenAd));
        Assert.Equal("interstitial-lowdata", settings.GetPlacementDictionary(AdType.Interstitial)["default_lq"].InternationalPlacementID);
        Assert.StartsWith("PLACEHOLDER", settings.GetSettingsAsString("m_AppKey", null));
    }

    [Fact]
    public void ANewAssetHasTheTwoDefaultPlacementsInEveryTableAndLegacyTablesMoveOver()
    {
        var fresh = DataAsset.CreateInstance<AdSettings>();
        foreach (var platform in new[] { AdSettings.TargetPlatform.Android, AdSettings.TargetPlatform.iOS })
            foreach (var kind in new[] { AdType.Banner, AdType.Interstitial, AdType.RewardedVideo })
            {
                var table = fresh.GetPlacementDictionary(platform, kind);
                // Sorting the keys keeps the check independent of the table's enumeration order.
                Assert.Equal(new[] { "default", "default_lq" }, table.Keys.OrderBy(k => k));
                Assert.Equal(("default_lq", "default_lq"), (table["default_lq"].InternationalPlacementID, table["default_lq"].ChinesePlacementID));
            }

        // A legacy table replaces entries of the same name, adds the rest, and is emptied; no defaults are added on this path.
        var legacy = DataAsset.CreateInstance<AdSettings>();
        // This is the live table, not a copy: clearing and filling it changes the asset, and the
        // migrated entries show up in it later.
        var current = legacy.GetPlacementDictionary(AdType.RewardedVideo);
        current.Clear();
        current["revive"] = new Placement("old-revive", "cn");
        var old = legacy.GetOldPlacementDictionary(AdType.RewardedVideo);
        old["revive"] = "rv-1";
        old["shop"] = "rv-2";
        legacy.InitializePlacements();
        Assert.Empty(old);
        Assert.Equal(new[] { "revive", "shop" }, current.Keys.OrderBy(k => k));
        // A legacy entry holds a single ID. It becomes the international one, and the other is set
        // to "default" rather than kept as "cn".
        Assert.Equal(("rv-1", "default"), (current["revive"].InternationalPlacementID, current["revive"].ChinesePlacementID));
    }

    [Fact]
    public void AFileStillCarryingLegacyTablesIsMigratedWhenRead()
    {
        // A table is stored as parallel lists matched by position, so "gameover" belongs to "i-2".
        // Lookups by kind alone read the Android tables here.
        const string json = """
            { "$type": "Ashgrove.MobileToolkit.Ads.AdSettings",
              "m_InterstitialPlacements_Android": { "keys": ["default", "gameover"], "values": ["i-1", "i-2"] },
              "m_NewInterstitialPlacements_Android": { "keys": [], "values": [] } }
            """;
        // Reading the asset is enough to migrate it; the test never calls InitializePlacements
        // itself.
        var settings = (AdSettings)AuthoredData.ReadAsset(json, "legacy.asset");
        Assert.Empty(settings.GetOldPlacementDictionary(AdType.Interstitial));
        Assert.Equal("i-2", settings.GetPlacementID(AdType.Interstitial, "gameover"));
        Assert.Equal("i-1", settings.GetPlacementID(AdType.Interstitial, "unknown")); // falls back to "default"
    }

    [Fact]
    public void PlacementLookupFallsBackToTheDefaultAndToTheLowQualityOneOnAPoorConnection()
    {
        using var f = new AdFixture(AdFixture.FAKE);
        var s = f.Settings;
        s.GetPlacementDictionary(AdType.RewardedVideo)["revive"] = new Placement("rv-revive", "default");
        Assert.Equal("rv-revive", AdManager.GetPlacementID(AdType.RewardedVideo, "revive"));
        Assert.Equal("RewardedVideo-default", AdManager.GetPlacementID(AdType.RewardedVideo, "absent"));

        // A poor connection: the checker's probe fails at once offline.
        s.EnableConnectionPlacements = true;
        // Set before the checker is added, so that its first probe already uses the offline
        // prober.
        NetworkProbe.Prober = OfflineProber.Instance;
        new SceneObject("InternetChecker").AddComponent<InternetChecker>();
        f.Host.Step(2);
        Assert.False(InternetChecker.HasHQConnection);
        // With connection placements on and a poor connection, an unknown interstitial name falls
        // back to "default_lq" instead of "default".
        Assert.Equal("Interstitial-lq", AdManager.GetPlacementID(AdType.Interstitial, "absent"));
        Assert.Equal("RewardedVideo-default", AdManager.GetPlacementID(AdType.RewardedVideo, "absent")); // interstitials only
        Assert.True(s.ShouldUseLQPlacement(AdType.Interstitial));
        // The connection is still poor; switching the option off alone restores the normal
        // fallback.
        s.EnableConnectionPlacements = false;
        Assert.Equal("Interstitial-default", AdManager.GetPlacementID(AdType.Interstitial, "absent"));

        // Without "default" the fallback chain has no end, so the lookup throws and names the kind
        // instead of returning null.
        s.GetPlacementDictionary(AdType.Banner).Remove("default");
        var missing = Assert.Throws<KeyNotFoundException>(() => AdManager.GetPlacementID(AdType.Banner, "absent"));
        Assert.Equal("[AdSettings] The Banner placements have no \"default\" entry to fall back on.", missing.Message);
        var e = Assert.Throws<ArgumentException>(() => s.GetPlacementDictionary(AdType.FloatingSpace));
        Assert.StartsWith("[AdSettings] Unexpected AdType", e.Message);
    }

    [Theory]
    [InlineData("255255255255", 1f, 1f, 1f, 1f)]
    [InlineData("255000000128", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("026031046255", 26f / 255f, 31f / 255f, 46f / 255f, 1f)]
    [InlineData("000000000000extra", 0f, 0f, 0f, 0f)]
    public void ColoursAreTwelveDigitsThreePerChannel(string text, float r, float g, float b, float a)
    {
        // Digits are read in groups of three: "026031046255" gives 26, 31, 46 and 255, each
        // divided by 255. Text after the twelfth digit is ignored, so encoding gives back just the
        // first twelve.
        var c = AdSettings.ToColor(text);
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a));
        Assert.Equal(text[..12], AdSettings.ToString(c));
    }

    [Fact]
    public void EncodingRoundsEachChannelToTheNearestEvenStep()
    {
        Assert.Equal("255000000128", AdSettings.ToString(new Color(1f, 0f, 0f, 0.5f))); // 127.5 → 128
        // Six digits end before the third channel, which is a length error; the next text is long
        // enough but has a letter in its first group, which is a format error.
        Assert.Throws<ArgumentOutOfRangeException>(() => AdSettings.ToColor("255255"));
        Assert.Throws<FormatException>(() => AdSettings.ToColor("25x255255255"));
    }

    /// <summary>
    /// One marked field for each supported type, one of an unsupported type and one unmarked. The
    /// non-zero starting values make it visible whether injection overwrote a field or left it
    /// alone.
    /// </summary>
    private sealed class Target
    {
        [AdSettings("Name", "Test", "x")] public string? m_AppKey = "code default";
        [AdSettings("Flag", "Test", true)] public bool m_Flag = true;
        [AdSettings("Count", "Test", 3)] public int m_Count = 3;
        [AdSettings("Ratio", "Test", 1f)] public float m_Ratio = 1f;
        [AdSettings("Position", "Test", 7)] public Sdk.Mediation.BannerPosition m_Position;
        [AdSettings("Tint", "Test", "")] public Color m_Tint = Color.White;
        /// <summary>
        /// Marked, but double is not a type the injection converts, so the field keeps 2.5.
        /// </summary>
        [AdSettings("Unsupported", "Test", null)] public double m_Unsupported = 2.5;
        public string m_Unmarked = "kept";
    }

    [Fact]
    public void InjectionFillsMarkedFieldsByNameAndMissingKeysGiveZeroValues()
    {
        var settings = DataAsset.CreateInstance<AdSettings>();
        settings.Settings["m_AppKey"] = "KEY";
        settings.Settings["m_Flag"] = "true"; // only "True" is true
        settings.Settings["m_Position"] = "7";
        settings.Settings["m_Tint"] = "255000000255";
        settings.Settings["m_Ratio"] = "0.5";
        settings.Settings["m_Unmarked"] = "changed";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR"); // a decimal comma must not change "0.5"
        var target = new Target();
        try
        {
            settings.LoadSettingsInto(target);
        }
        finally
        {
            // The culture belongs to the thread, so it is restored even if loading throws.
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal("KEY", target.m_AppKey);
        Assert.False(target.m_Flag);
        Assert.Equal(0, target.m_Count); // absent: zero, not the attribute's or the code's default
        Assert.Equal(0.5f, target.m_Ratio);
        // The text "7" is taken as the enum's number, not as a member name.
        Assert.Equal(Sdk.Mediation.BannerPosition.BottomCenter, target.m_Position);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), target.m_Tint);
        Assert.Equal(2.5, target.m_Unsupported);
        Assert.Equal("kept", target.m_Unmarked);

        // A second load into the same object shows that missing keys reset fields: the string goes
        // from "KEY" to null and the tint from red to transparent black.
        settings.Settings.Clear();
        settings.LoadSettingsInto(target);
        Assert.Null(target.m_AppKey);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), target.m_Tint);
    }

    [Theory]
    [InlineData("m_Count", "three", typeof(FormatException))]
    [InlineData("m_Ratio", "0,5", typeof(FormatException))]
    [InlineData("m_Tint", "255", typeof(ArgumentOutOfRangeException))]
    public void BadSettingTextsRaiseAClearErrorNamingTheKey(string key, string text, Type error)
    {
        var settings = DataAsset.CreateInstance<AdSettings>();
        settings.Settings[key] = text;
        // Assert.Throws wants this exact type, so a wrapping exception would fail the test.
        var e = Assert.Throws(error, () => settings.LoadSettingsInto(new Target()));
        // Number errors name the key, whereas a colour that is too short is reported by the length
        // it needs.
        Assert.Contains(error == typeof(FormatException) ? key : "12 digits", e.Message);
    }

    [Fact]
    public void TheMediationPlatformReceivesItsSettingsThroughItsOwnPreinitialisation()
    {
        // The callback runs after the fixture's defaults, so these two values replace the white
        // background and position 7.
        using var f = new AdFixture(AdFixture.MEDIATION, configure: s =>
        {
            s.Settings["m_BannerBGColor"] = "026031046255";
            s.Settings["m_BannerPosition"] = "1";
        });
        f.Boot();
        var platform = (MediationAdPlatform)f.Manager!.ActivePlatform!;
        Assert.Equal("TEST_KEY", platform.GetAppKey());
        // The authored "1" arrives as TopCenter, which shows that the platform took the overridden
        // value and not the fixture's 7.
        Assert.Equal(Sdk.Mediation.BannerPosition.TopCenter, platform.BannerPosition);
        Assert.Equal(AdSettings.ToColor("026031046255"), platform.BannerBGColor);
        Assert.Equal(MediationAdPlatform.DEFAULT_INITIALIZATION_TIMEOUT, platform.InitializationTimeout); // no timeout authored
        // The key reaches the service but never its journal.
        Assert.True(Sdk.Mediation.MediationService.HasSdkKey);
        Assert.DoesNotContain(Sdk.Mediation.MediationService.Journal.Entries, e => e.Detail.Contains("TEST_KEY"));
    }
}
