using System.Globalization;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;
using Sdk.Ads;
using Xunit.Abstractions;

namespace korvane.RNX.Tests.Screens;

/// <summary>
/// The interstitials a new player meets, headless: from a fresh boot the scripted playthrough
/// (consent, the tutorial chapter, the home tutorial, a chapter-1 level), then the soak's random
/// player, for RNX_AD_MINUTES minutes of game time in all; each full-screen ad is closed 1.5 s
/// after it shows, a rewarded video claimed once it has played. It prints when each interstitial
/// showed and where. RNX_AD_PLATFORM=fake names the fake platform instead of the shipped one.
/// Runs only with RNX_AD_MINUTES set; it fails when an ad shows over the tutorial chapter or the
/// home tutorial, or an error is logged.
/// </summary>
public class AdFiguresTests(ITestOutputHelper output)
{
    public const string MINUTES_VARIABLE = "RNX_AD_MINUTES";
    public const string PLATFORM_VARIABLE = "RNX_AD_PLATFORM";
    private const float STEP = 0.25f;
    private const float CLOSE_AFTER = 1.5f;

    [SkippableFact]
    public void InterstitialsOfANewPlayersFirstMinutes()
    {
        var text = Environment.GetEnvironmentVariable(MINUTES_VARIABLE);
        Skip.If(string.IsNullOrEmpty(text), "Runs only with " + MINUTES_VARIABLE + " set (minutes of game time).");
        float total = float.Parse(text!, CultureInfo.InvariantCulture) * 60f;
        using var game = new GameFixture(null, o => o.Seed = SoakTests.SEED);
        GameScenes.Register();
        if (Environment.GetEnvironmentVariable(PLATFORM_VARIABLE) == "fake") EditorFakeAdsPlatform.NameInSettings();
        var shows = new List<string>();
        float firstAt = -1f;
        int rewarded = 0;
        AdManager.OnAdSeen += (type, placement, _) =>
        {
            if (type == AdType.RewardedVideo) rewarded++;
            if (type != AdType.Interstitial) return;
            if (firstAt < 0f) firstAt = Time.UnscaledTime;
            var d = Data.Instance;
            bool onboarding = d == null || d.CurrentChapter == 0 || !d.TutorialHomeDone;
            shows.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.UnscaledTime / 60f:0.00} min at {d?.CurrentChapter}.{d?.CurrentLevel}.{d?.CurrentStage}{(onboarding ? " (onboarding!)" : "")}"));
        };
        var errors = new List<string>();
        void OnEntry(LogEntry entry)
        {
            if (entry.Level >= LogLevel.Error && errors.Count < 10) errors.Add(entry.Message);
        }
        Log.EntryWritten += OnEntry;
        try
        {
            game.Open(GameScenes.BOOT);
            var driver = new SceneObject("Playthrough").AddComponent<PlaythroughDriver>();
            game.Host.StepUntil(() => driver.Done || driver.Failure != null || Time.UnscaledTime >= total, (int)(total * 60f) + 60);
            float scripted = Time.UnscaledTime;
            var player = new RandomPlayer(game.Host, new Random(SoakTests.SEED));
            float adShownFor = 0f;
            while (Time.UnscaledTime < total)
            {
                game.Host.StepSeconds(STEP);
                if (FullScreenAd() is { } ad)
                {
                    adShownFor += STEP;
                    if (adShownFor >= CLOSE_AFTER) CloseAd(ad);
                    continue;
                }
                adShownFor = 0f;
                player.Step(SceneManager.ActiveScene?.BuildIndex ?? -1);
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{AdManager.GetPlatformType()?.Name}: {shows.Count} interstitials in {total / 60f:0} min; first at {(firstAt < 0f ? "none" : (firstAt / 60f).ToString("0.00", CultureInfo.InvariantCulture) + " min")}; {rewarded} rewarded videos; scripted playthrough {(driver.Done ? "done" : "not done")} at {scripted / 60f:0.00} min, then {player.Stages} stage starts, {player.Homes} trips home"));
            foreach (var show in shows) output.WriteLine("  interstitial " + show);
            Assert.True(driver.Failure == null, driver.Failure);
            Assert.DoesNotContain(shows, s => s.Contains("onboarding", StringComparison.Ordinal));
            Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
        }
        finally
        {
            Log.EntryWritten -= OnEntry;
        }
    }

    /// <summary>The full-screen ad of either platform on screen, or null.</summary>
    private static SceneObject? FullScreenAd()
        => Sdk.Mediation.MediationService.ShownAdObject ?? SceneObject.Find("FakeInterstitialAd") ?? SceneObject.Find("FakeRewardedAd");

    /// <summary>Claims a played rewarded video, closes anything else, with the ad's own buttons.</summary>
    private static void CloseAd(SceneObject ad)
    {
        if (FakeAdTemplates.FindDeep(ad.Transform, FakeAdTemplates.REWARD_BUTTON)?.SceneObject.GetComponent<AdButton>() is { } claim)
        {
            if (claim.IsInteractable()) claim.OnClick.Invoke();
            return;
        }
        FakeAdTemplates.FindDeep(ad.Transform, FakeAdTemplates.CLOSE_BUTTON)?.SceneObject.GetComponent<AdButton>()?.OnClick.Invoke();
    }
}
