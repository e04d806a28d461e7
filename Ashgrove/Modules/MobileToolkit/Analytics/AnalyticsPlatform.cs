/*
 * Turns typed calls such as a level start or an ad click into a name and a parameter dictionary,
 * and passes them to the abstract LogEvent overloads that a subclass implements. A subclass
 * therefore has to supply only the three overloads, consent and erasure to receive the whole event
 * set. The session start uses the overload without data and the other builders the one with a
 * dictionary; none uses the overload with a value to sum. The class keeps no state of its own.
 */
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>
/// An analytics back-end. Every concrete subclass in the program is found and created once by
/// <see cref="AGAnalytics"/>. The builders turn the toolkit's events into named events with
/// parameters (inserted in a fixed order, which back-ends may rely on); a back-end may replace any.
/// </summary>
public abstract class AnalyticsPlatform : IGDPRForgettable
{
    public virtual void LogSession() => LogEvent(AnalyticsEvents.SessionStart);

    public virtual void LogSessionFromNotification(int notificationID)
        => LogEvent(AnalyticsEvents.SessionNotification, new Dictionary<string, object> { [AnalyticsParameters.Index] = notificationID });

    public virtual void LogAdBannerShown(string? placementID, string? networkID)
        => LogEvent(AnalyticsEvents.AdBannerShown, PlacementAndNetwork(placementID, networkID));

    public virtual void LogAdBannerClicked(string? placementID, string? networkID)
        => LogEvent(AnalyticsEvents.AdBannerClicked, PlacementAndNetwork(placementID, networkID));

    /// <summary>
    /// The count is not an argument: it is read from the profile when the event is built, so each
    /// back-end reads it for itself.
    /// </summary>
    public virtual void LogAdInterstitialShown(string? placementID, string? networkID)
        => LogEvent(AnalyticsEvents.AdInterstitialShown, PlacementCountNetwork(placementID, MobileToolkitProfile.AdsInterSeenCount, networkID));

    public virtual void LogAdInterstitialClicked(string? placementID, string? networkID)
        => LogEvent(AnalyticsEvents.AdInterstitialClicked, PlacementAndNetwork(placementID, networkID));

    /// <summary>
    /// From the hub's ad handlers, interID is the interstitial seen count, at most
    /// AGAnalytics.MAX_INTER_CRITICAL_PATH.
    /// </summary>
    public virtual void LogCriticalPathInterShown(int interID)
        => LogEvent(AnalyticsEvents.AdCriticalInterShown, new Dictionary<string, object> { [AnalyticsParameters.Index] = interID });

    public virtual void LogCriticalPathInterClosed(int interID)
        => LogEvent(AnalyticsEvents.AdCriticalInterClosed, new Dictionary<string, object> { [AnalyticsParameters.Index] = interID });

    public virtual void LogAdRewardedShown(string? placementID, string? networkID)
        => LogEvent(AnalyticsEvents.AdRewardedShown, PlacementCountNetwork(placementID, MobileToolkitProfile.AdsRewardedSeenCount, networkID));

    public virtual void LogAdRewardedClicked(string? placementID, string? networkID)
        => LogEvent(AnalyticsEvents.AdRewardedClicked, PlacementAndNetwork(placementID, networkID));

    /// <summary>
    /// The placement may be null, and the key is then present with a null value, so an
    /// implementation of LogEvent must cope with null values.
    /// </summary>
    public virtual void LogFloatingSpaceShown(string? placementID)
        => LogEvent(AnalyticsEvents.FloatingSpaceShown, new Dictionary<string, object> { [AnalyticsParameters.Placement] = placementID! });

    public virtual void LogFloatingSpaceClicked(string? placementID)
        => LogEvent(AnalyticsEvents.FloatingSpaceClicked, new Dictionary<string, object> { [AnalyticsParameters.Placement] = placementID! });

    /// <summary>
    /// There is no score at the start of a level; the null makes LevelData leave the key out.
    /// </summary>
    public virtual void LogLevelStarted(int level, string? progressionPhase)
        => LogEvent(AnalyticsEvents.LevelStart, LevelData(level, null, progressionPhase));

    public virtual void LogLevelSuccess(int level, int? score, string? progressionPhase)
        => LogEvent(AnalyticsEvents.LevelSuccess, LevelData(level, score, progressionPhase));

    public virtual void LogLevelFailed(int level, int? score, string? progressionPhase)
        => LogEvent(AnalyticsEvents.LevelFail, LevelData(level, score, progressionPhase));

    /// <summary>Applies the player's analytics consent.</summary>
    public abstract void SetConsent(bool consent);

    /// <summary>Erases the player's data at the service.</summary>
    public abstract void GDPRForgetUser();

    public abstract void LogEvent(string eventName);

    public abstract void LogEvent(string eventName, Dictionary<string, object> data);

    /// <summary>
    /// A back-end whose service has no such value can forward to the overload above and drop it, as
    /// EngineAnalytics does.
    /// </summary>
    public abstract void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum);

    // A missing placement or network goes in as null: the key is still there.
    private static Dictionary<string, object> PlacementAndNetwork(string? placement, string? network) => new()
    {
        [AnalyticsParameters.Placement] = placement!,
        [AnalyticsParameters.Network] = network!,
    };

    private static Dictionary<string, object> PlacementCountNetwork(string? placement, int count, string? network) => new()
    {
        [AnalyticsParameters.Placement] = placement!,
        [AnalyticsParameters.Count] = count,
        [AnalyticsParameters.Network] = network!,
    };

    /// <summary>
    /// Unlike the ad builders, this leaves out a missing value together with its key. Level 5 with
    /// no score and an empty phase gives only index = 5; with score 0 and phase "b" it gives index
    /// = 5, score = 0, progression = "b". A score of 0 is kept because the test is for a value, not
    /// for a non-zero one.
    /// </summary>
    private static Dictionary<string, object> LevelData(int level, int? score, string? phase)
    {
        var data = new Dictionary<string, object> { [AnalyticsParameters.Index] = level };
        if (score.HasValue) data[AnalyticsParameters.Score] = score.Value;
        if (!string.IsNullOrEmpty(phase)) data[AnalyticsParameters.Progression] = phase;
        return data;
    }
}
