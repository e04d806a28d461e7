using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>A headless launch of the game on a data folder, with the game's scenes registered and analytics recorded.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly string DataDir;
    public readonly HeadlessHost Host;

    public GameFixture(string? dataDir = null, Action<HostOptions>? configure = null)
    {
        DataDir = dataDir ?? ProgramTests.TempDir();
        var options = new HostOptions { Headless = true, DataDir = DataDir, LogToFile = false, ConsoleLevel = LogLevel.Warning };
        configure?.Invoke(options);
        Host = new HeadlessHost(options);
        Program.RegisterAssemblies();
        TypeDiscovery.Register(typeof(GameFixture).Assembly);
        AGAnalytics._Initialize();
        GameRecording.Events.Clear();
        GameScenes.RegisterPlayScenes();
    }

    /// <summary>Opens a scene as the first one and runs its first frame.</summary>
    public GameFixture Open(int scene, bool firstFrame = true)
    {
        Host.LoadFirstScene(scene);
        if (firstFrame) Host.Step();
        return this;
    }

    public Data Record => Data.Instance!;

    public string StoredText => Preferences.GetString(DataManager.SAVE_KEY);

    public GameManager Game => GameManager.Instance!;

    public LevelManager Levels => LevelManager.Instance!;

    public LibraryChapterManager Chapters => LibraryChapterManager.Instance!;

    /// <summary>
    /// Puts the player at a position and opens the stage scene there. The home loads the record and
    /// the catalogues first; its audio manager goes at once, as the loading scene in between would
    /// see to in the game, so the stage builds its own.
    /// </summary>
    public GameFixture OpenStageAt(int chapter, int level = 0)
    {
        Open(GameScenes.HOME);
        foreach (var audio in SceneObject.FindAll<Ashgrove.Audio.AudioManager>()) EngineObject.DestroyImmediate(audio.SceneObject);
        Record.CurrentChapter = chapter;
        Record.CurrentLevel = level;
        return Open(GameScenes.STAGE);
    }

    /// <summary>Closes this launch (the quit stores the record) and opens another on the same folder.</summary>
    public GameFixture Relaunch()
    {
        Dispose();
        return new GameFixture(DataDir);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>An analytics back-end that keeps what reaches it, level events as "success:id:score" and "failed:id:score".</summary>
public sealed class GameRecording : AnalyticsPlatform
{
    public static readonly List<string> Events = new();

    static GameRecording() => EngineRuntime.Resetting += Events.Clear;

    public override void SetConsent(bool consent) { }

    public override void GDPRForgetUser() { }

    public override void LogEvent(string eventName) => Events.Add(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data) => Events.Add(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => Events.Add(eventName);

    public override void LogLevelStarted(int level, string? progressionPhase) => Events.Add("started:" + level);

    public override void LogLevelSuccess(int level, int? score, string? progressionPhase) => Events.Add("success:" + level + ":" + score);

    public override void LogLevelFailed(int level, int? score, string? progressionPhase) => Events.Add("failed:" + level + ":" + score);
}

/// <summary>A stand-in for the run's hero: life points and a revive counter.</summary>
public sealed class FakeHero : Behaviour, IHeroLife
{
    public float LifePoints { get; set; } = 40f;

    public float MaxLifePoints { get; set; } = 300f;

    public int Revives;

    public void Revive() => Revives++;
}
