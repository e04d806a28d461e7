using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Home;

/// <summary>
/// A headless launch of the home scene on a stored record: by default a player in chapter 1 who has
/// finished the home tutorial, with the records of every card and hero, and coins to spend.
/// </summary>
internal sealed class HomeFixture : IDisposable
{
    public GameFixture Game;

    private HomeFixture(GameFixture game) { Game = game; }

    /// <summary>Launches on a screen of the given size (the phone's 540×960 by default).</summary>
    public static HomeFixture Launch(Action<Data>? prepare = null, int packs = 0, string? dataDir = null, bool store = true, (int Width, int Height)? screen = null)
    {
        var game = new GameFixture(dataDir, screen is { } size ? o => { o.Width = size.Width; o.Height = size.Height; } : null);
        if (store)
        {
            var record = DefaultRecord();
            prepare?.Invoke(record);
            Save.Store(record, DataManager.SAVE_KEY);
        }
        game.Open(GameScenes.HOME, firstFrame: false);
        var fixture = new HomeFixture(game);
        if (packs > 0) fixture.Packs.PackCollected = packs;
        game.Host.Step();
        return fixture;
    }

    /// <summary>Closes this launch (the quit stores the record) and opens the home again on the same folder.</summary>
    public HomeFixture Relaunch()
    {
        var dir = Game.DataDir;
        Game.Dispose();
        return Launch(dataDir: dir, store: false);
    }

    /// <summary>
    /// Ends this launch as a kill would, with only what is on disk now kept (the folder is copied
    /// before the quit path runs), and opens the home on that copy.
    /// </summary>
    public HomeFixture Killed()
    {
        var copy = Path.Combine(Path.GetTempPath(), "rnx-killed-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(Game.DataDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Game.DataDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Game.Dispose();
        return Launch(dataDir: copy, store: false);
    }

    public static Data DefaultRecord()
    {
        Data.EnsureRecordType();
        var catalogue = GameCatalogue.Load();
        var record = new Data
        {
            Version = Application.Version,
            CurrentChapter = 1,
            PreviousChapter = 1,
            TutorialHomeDone = true,
            SoftCurrency = 500,
            HardCurrency = 1000,
        };
        var chapterCards = new HashSet<BaseUpgradeDataAsset>(catalogue.Chapters[1].Cards);
        foreach (var card in catalogue.Cards)
            record.UpgradeData.Add(new UpgradeData { Index = card.Index, Name = card.UpgradeName ?? string.Empty, Unlocked = chapterCards.Contains(card) || card.Index == 0 });
        foreach (var hero in catalogue.Heroes)
            record.HeroData.Add(new HeroData { Index = hero.Index, Name = hero.Name, Unlocked = hero.Index == 0 });
        return record;
    }

    public Data Record => Game.Record;

    public HeadlessHost Host => Game.Host;

    public HomeGameManager State => HomeGameManager.Instance!;

    public HomeInterfaceManager Screens => HomeInterfaceManager.Instance!;

    public BoosterManager Packs => BoosterManager.Instance!;

    public T Screen<T>() where T : Component => SceneObject.FindFirst<T>(true)!;

    public bool Shown<T>() where T : BaseCanvas => Screen<T>().IsShown;

    public BaseUpgradeDataAsset Card(int index) => CardCollectionManager.Instance!.Cards[index];

    public BaseUpgradeDataAsset HeroCard => HeroManager.Instance!.CurrentHeroScriptable!.HeroCard!;

    public void Change(HomeState state, float settle = 0.1f)
    {
        State.ChangeState(state);
        Host.StepSeconds(settle);
    }

    /// <summary>Clicks a button by its object name.</summary>
    public void Press(string name, float settle = 0.05f)
    {
        var target = SceneObject.Find(name) ?? throw new InvalidOperationException(name + " does not exist");
        target.GetComponent<Button>()!.OnClick.Invoke();
        Host.StepSeconds(settle);
    }

    public void Dispose() => Game.Dispose();
}
