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
/// showed and where. RNX_AD_PLATFORM=fake names the fake platform instead of the shipped one;
/// RNX_AD_SEED seeds the run and the random player (the soak's seed by default). The stand-ins'
/// journals are written to the run's data folder, whose path it prints.
/// Runs only with RNX_AD_MINUTES set; it fails when an interstitial shows over the tutorial chapter
/// or the home tutorial, or an error is logged.
/// </summary>
public class AdFiguresTests(ITestOutputHelper output)
{
    public const string MINUTES_VARIABLE = "RNX_AD_MINUTES";
    public const string PLATFORM_VARIABLE = "RNX_AD_PLATFORM";
    public const string SEED_VARIABLE = "RNX_AD_SEED";
    private const float STEP = 0.25f;
    private const float CLOSE_AFTER = 1.5f;

    [SkippableFact]
    public void InterstitialsOfANewPlayersFirstMinutes()
    {
        var text = Environment.GetEnvironmentVariable(MINUTES_VARIABLE);
        Skip.If(string.IsNullOrEmpty(text), "Runs only with " + MINUTES_VARIABLE + " set (minutes of game time).");
        float total = float.Parse(text!, CultureInfo.InvariantCulture) * 60f;
        int seed = int.TryParse(Environment.GetEnvironmentVariable(SEED_VARIABLE), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : SoakTests.SEED;
        using var game = new GameFixture(null, o => o.Seed = seed);
        GameScenes.Register();
        // The pacing reads the wall clock: here it keeps pace with the game's time, as on a phone.
        WallClock.Source = new FrameClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        if (Environment.GetEnvironmentVariable(PLATFORM_VARIABLE) == "fake") EditorFakeAdsPlatform.NameInSettings();
        // The stand-ins' journals go to the data folder, as in the window build, to be read after the run.
        Sdk.ServiceJournal.Folder = Path.Combine(game.DataDir, "journal");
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
            // The script's own failures (a blind player can lose the run twice) are play, not faults.
            if (entry.Level >= LogLevel.Error && errors.Count < 10 && !entry.Message.StartsWith("[Playthrough]", StringComparison.Ordinal)) errors.Add(entry.Message);
        }
        Log.EntryWritten += OnEntry;
        try
        {
            game.Open(GameScenes.BOOT);
            var driver = new SceneObject("Playthrough").AddComponent<PlaythroughDriver>();
            game.Host.StepUntil(() => driver.Done || driver.Failure != null || Time.UnscaledTime >= total, (int)(total * 60f) + 60);
            float scripted = Time.UnscaledTime;
            var player = new RandomPlayer(game.Host, new Random(seed));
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
                $"{AdManager.GetPlatformType()?.Name}, seed {seed}: {shows.Count} interstitials in {total / 60f:0} min; first at {(firstAt < 0f ? "none" : (firstAt / 60f).ToString("0.00", CultureInfo.InvariantCulture) + " min")}; {rewarded} rewarded videos; scripted playthrough {(driver.Done ? "done" : "not done")} at {scripted / 60f:0.00} min, then {player.Stages} stage starts, {player.Homes} trips home"));
            foreach (var show in shows) output.WriteLine("  interstitial " + show);
            output.WriteLine("  journals in " + Sdk.ServiceJournal.Folder);
            if (driver.Failure != null) output.WriteLine("  the script stopped: " + driver.Failure);
            Assert.DoesNotContain(shows, s => s.Contains("onboarding", StringComparison.Ordinal));
            Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
        }
        finally
        {
            Log.EntryWritten -= OnEntry;
        }
    }

    /// <summary>A wall clock that runs with the frames' real time, however fast the headless host steps.</summary>
    private sealed class FrameClock(DateTime start) : IWallClock
    {
        public DateTime UtcNow => start + TimeSpan.FromSeconds(Time.RealtimeSinceStartupAsDouble);

        public DateTime Now => UtcNow.ToLocalTime();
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
