using System.Globalization;
using Ashgrove.Core.Singletons;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>What analytics needs of the run's stage progress bar.</summary>
public interface IStageProgress
{
    /// <summary>How far the hero is along the stage, in percent.</summary>
    float Percentage { get; }
}

/// <summary>Builds the game's analytics events (level ids, snapshots, settings, tutorial) and sends them through the hub.</summary>
public class AnalyticsManager : SceneSingleton<AnalyticsManager>
{
    private const string TAG = "[ANALYTICS] ";

    /// <summary>Chapter, level number and stage number, two digits each, read as one integer (chapter 0, level 1, stage 1 is 101).</summary>
    public static int ComputeLevelID()
    {
        var data = Data.Instance;
        if (data == null) return 0;
        return ComputeLevelID(data.CurrentChapter, data.CurrentLevel, data.CurrentStage);
    }

    public static int ComputeLevelID(int chapter, int levelIndex, int stageIndex)
    {
        string text = Two(chapter) + Two(levelIndex + 1) + Two(stageIndex + 1);
        return int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    private static string Two(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    private static int ProgressPercentage()
        => SceneObject.FindFirst<IStageProgress>() is { } bar ? (int)Math.Round(bar.Percentage, MidpointRounding.ToEven) : -1;

    public void SendWinEvent()
    {
        int id = ComputeLevelID();
        Debug.Log(TAG + "Send win event with ID : " + id);
        AGAnalytics.LogLevelSuccess(id, null, null);
        SendSnapshots();
    }

    public void SendLoseEvent()
    {
        int percentage = ProgressPercentage();
        int id = ComputeLevelID();
        Debug.Log(TAG + "Send lose event with ID : " + id);
        AGAnalytics.LogLevelFailed(id, percentage, null);
        SendSnapshots();
    }

    private void SendSnapshots()
    {
        SendHeroInfo();
        SendMetaCardInfo();
        SendRunCardInfo();
    }

    public void SendHeroInfo()
    {
        var data = Data.Instance;
        if (data == null || data.CurrentHero < 0 || data.CurrentHero >= data.HeroData.Count) return;
        var hero = data.HeroData[data.CurrentHero];
        int id = ComputeLevelID();
        Debug.Log(TAG + "Hero Info : " + id);
        AGAnalytics.LogEvent("level_" + id + "_hero_" + data.CurrentHero + "_left_level=" + hero.SkillTreeLevelLeft + "_right_level=" + hero.SkillTreeLevelRight);
    }

    public void SendMetaCardInfo() => SendCards(meta: true);

    public void SendRunCardInfo() => SendCards(meta: false);

    private static void SendCards(bool meta)
    {
        var data = Data.Instance;
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        if (data == null || chapter == null) return;
        foreach (var card in chapter.Cards)
        {
            if (card == null) continue;
            string name = meta
                ? "level_" + ComputeLevelID() + "_upgrade_" + card.UpgradeName + "_meta_level_" + Two(card.MetaLevel + 1)
                : "level_" + ComputeLevelID() + "_upgrade_" + card.UpgradeName + "_run_level_" + Two(card.Level());
            Debug.Log(TAG + (meta ? "Meta Info : " : "Run Info : ") + name);
            AGAnalytics.LogEvent(name);
        }
    }

    public void SendReviveDisplayed()
    {
        int percentage = ProgressPercentage();
        int id = ComputeLevelID();
        Debug.Log(TAG + "Send revive event with ID : " + id);
        AGAnalytics.LogEvent("level_" + id + "_revive_" + "progression_" + percentage.ToString("000", CultureInfo.InvariantCulture));
    }

    public int GetHeroIndex() => Data.Instance?.CurrentHero ?? 0;

    public void SendOpenSettings() => AGAnalytics.LogEvent("settings_open");

    public void SendToggleSound(bool value) => AGAnalytics.LogEvent(Toggle("sound", value));

    public void SendToggleMusic(bool value) => AGAnalytics.LogEvent(Toggle("music", value));

    public void SendToggleVibration(bool value) => AGAnalytics.LogEvent(Toggle("vibration", value));

    public void SendTogglePerformance(bool value) => AGAnalytics.LogEvent(Toggle("performance", value));

    private static string Toggle(string what, bool value) => (value ? "settings_toggle_on_" : "settings_toggle_off_") + what;

    public void SendChangeCharacter(int heroIndex) => AGAnalytics.LogEvent("character_change_" + Two(heroIndex));

    public void SendHomeTutorialEvent(int stepEvent) => AGAnalytics.LogEvent("tutorial_step_" + Two(stepEvent));
}

/// <summary>The game's interstitial gate: no interstitial until the player is past an authored chapter.</summary>
public class AdDisplayer : BaseAdDisplayer
{
    [Authored] private int m_ChapterIndexBeforeFirstAd;

    public static new AdDisplayer? Instance => _Instance as AdDisplayer;

    public int ChapterIndexBeforeFirstAd { get => m_ChapterIndexBeforeFirstAd; set => m_ChapterIndexBeforeFirstAd = value; }

    protected override bool CanShowAd() => Data.Instance is { } data && m_ChapterIndexBeforeFirstAd < data.CurrentChapter;

    /// <summary>Whether the gate lets an interstitial through now.</summary>
    public bool IsOpen => CanShowAd();

    /// <summary>Asks for an interstitial through the scene's gate; a scene without one asks for nothing.</summary>
    public static new void RequestAd()
    {
        if (Instance != null) BaseAdDisplayer.RequestAd();
    }
}

/// <summary>Reads the remote interstitial cooldown.</summary>
public class RemoteConfigManager : SceneSingleton<RemoteConfigManager>
{
    public const string COOLDOWN_KEY = "interdelay";

    // The start-up has already initialised the store and may have taken remote values since;
    // initialising again would put them back to their defaults for the rest of the process.
    protected override void OnCreated()
    {
        if (!RemoteSettings.Initialized) RemoteSettings.Initialize();
    }

    public int GetCooldownInterstitial()
    {
        int value = RemoteSettings.GetInt(COOLDOWN_KEY);
        Debug.Log("COOLDOWN = " + value);
        return value;
    }
}

/// <summary>Pushes the remote interstitial cooldown to the advertisement manager 0.4 s after the scene starts.</summary>
public class AdDisplayerHelper : Behaviour
{
    public const float DELAY = 0.4f;

    protected override void OnFirstFrame() => Invoke(nameof(Initialize), DELAY);

    private void Initialize()
    {
        if (RemoteConfigManager.Instance is { } remote) AdManager.SetMaxTimeBetweenFullScreenAds(remote.GetCooldownInterstitial());
    }
}

/// <summary>The button-press pulse every game button gives.</summary>
public static class HapticUtils
{
    public static void TriggerButtonPressHaptic() => HapticsManager.Haptics(HapticKind.SoftImpact);
}
