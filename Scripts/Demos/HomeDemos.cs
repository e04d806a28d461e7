using Ashgrove.Demo;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The home scene opened on one of its screens, for a player in chapter 1 with some cards and coins:
/// home-main, home-cards, home-detail, home-heroes, home-packs, home-reward, home-settings, home-tutorial.
/// </summary>
public static class HomeDemos
{
    [DemoSet]
    public static void Register()
    {
        Add("home-main", HomeState.HOME);
        Add("home-cards", HomeState.UPGRADES);
        Add("home-detail", HomeState.CARD_INFO);
        Add("home-heroes", HomeState.SKILL_TREE);
        Add("home-shop", HomeState.SHOP);
        Add("home-settings", HomeState.SETTINGS);
        Add("home-packs", HomeState.OPEN_BOOSTERS, packs: 3);
        Add("home-reward", HomeState.UNLOCK_REWARD, reward: true);
        // World I's rewards show the planet, then the new hero: the demo steps on to the hero.
        Add("home-reward-hero", HomeState.UNLOCK_REWARD, reward: true, chapter: 1, steps: 1);
        Add("home-tutorial", HomeState.HOME, tutorial: true);
    }

    private static void Add(string name, HomeState state, int packs = 0, bool reward = false, bool tutorial = false, int chapter = 1, int steps = 0) =>
        Demos.Add(name, _ =>
        {
            GameScenes.RegisterPlayScenes();
            Build(state, packs, reward, tutorial, chapter).RewardSteps = steps;
        }, GameScenes.HOME);

    /// <summary>The home scene for a player past the tutorial chapter, opened on a screen; the scene's own parts, its input owner included.</summary>
    internal static HomeDemoDriver Build(HomeState state, int packs = 0, bool reward = false, bool tutorial = false, int chapter = 1)
    {
        SceneParts.PersistentRoot();
        SceneParts.Catalogues();
        var driver = new SceneObject("HomeDemoDriver").AddComponent<HomeDemoDriver>();
        driver.Target = state;
        driver.Reward = reward;
        driver.Tutorial = tutorial;
        driver.Packs = packs;
        driver.Chapter = chapter;
        HomeBuilder.Build();
        new SceneObject("Controls").AddComponent<Ashgrove.Templates.Core.ControlsManager>();
        return driver;
    }

    /// <summary>A player back from the first levels of chapter 1: coins, cards with copies, one card ready to level up.</summary>
    internal static void Prepare(bool reward, bool tutorial, int chapter = 1)
    {
        var data = Data.Instance;
        if (data == null) return;
        CardCollectionManager.Instance?.UpdateData();
        HeroManager.Instance?.UpdateData();
        data.CurrentChapter = chapter;
        data.PreviousChapter = reward ? chapter - 1 : chapter;
        data.CurrentLevel = 1;
        data.TutorialHomeDone = !tutorial;
        data.TutorialStep = 0;
        data.SoftCurrency = tutorial ? 20 : 340;
        data.HardCurrency = tutorial ? 0 : 45;
        int i = 0;
        foreach (var card in data.UpgradeData)
        {
            card.Unlocked = i % 3 != 2;
            card.Progression = tutorial ? 0 : 3 + i * 2;
            card.Level = tutorial ? 0 : i % 4;
            i++;
        }
        if (data.HeroData.Count > 0)
        {
            data.HeroData[0].Unlocked = true;
            data.HeroData[0].SkillTreeLevelLeft = tutorial ? -1 : 3;
            data.HeroData[0].SkillTreeLevelRight = tutorial ? -1 : 1;
        }
        if (reward && data.UpgradeData.Count > 0)
            foreach (var card in LibraryChapterManager.Instance?.ChapterDatas[chapter].Cards ?? Array.Empty<BaseUpgradeDataAsset>())
                data.UpgradeData[card.Index].Unlocked = false;
    }
}

/// <summary>Opens a home screen shortly after the scene starts (the detail screen on the hero's weapon card).</summary>
public sealed class HomeDemoDriver : Behaviour
{
    public HomeState Target;
    public bool Reward, Tutorial;
    public int Packs;
    public int Chapter = 1;
    /// <summary>Rewards the chapter-reward screen steps past once it shows.</summary>
    public int RewardSteps;

    /// <summary>Seconds a reward stands before the demo steps past it.</summary>
    public const float REWARD_STEP_AFTER = 1.2f;

    // Before any other part of the home starts: the record is loaded, nothing has read it yet.
    protected override void OnCreated()
    {
        HomeDemos.Prepare(Reward, Tutorial, Chapter);
        HomePacks.PackCollected = Packs;
    }

    protected override void OnFirstFrame()
    {
        // The detail's free level-up waits for a video: the stand-in ads start as the boot starts them.
        if (Target == HomeState.CARD_INFO) DemoAds.Start();
        if (Target != HomeState.HOME && Target != HomeState.OPEN_BOOSTERS && Target != HomeState.UNLOCK_REWARD) Invoke(nameof(Open), 0.1f);
        if (RewardSteps > 0) Invoke(nameof(StepReward), REWARD_STEP_AFTER);
    }

    public void StepReward()
    {
        if (SceneObject.FindFirst<CanvasUnlockChapterReward>() is not { IsShown: true, SequenceInProgress: false } screen)
        {
            Invoke(nameof(StepReward), 0.1f);
            return;
        }
        screen.Next();
        if (--RewardSteps > 0) Invoke(nameof(StepReward), REWARD_STEP_AFTER);
    }

    public void Open()
    {
        if (Target == HomeState.CARD_INFO)
        {
            HomeGameManager.Instance?.ChangeState(HomeState.UPGRADES);
            if (HeroManager.Instance?.CurrentHeroScriptable?.HeroCard is { } card) HomeInterfaceManager.Instance?.ShowCanvasCardInfo(card);
            return;
        }
        HomeGameManager.Instance?.ChangeState(Target);
    }
}

/// <summary>The stand-in ads of a demo that shows a rewarded video: consent given and the ad manager started as the boot starts it.</summary>
internal static class DemoAds
{
    public static void Start()
    {
        Ashgrove.MobileToolkit.Common.MobileToolkitProfile.SetConsent(true, true);
        Ashgrove.MobileToolkit.Native.QSXNative.InstallDesktop();
        Ashgrove.MobileToolkit.Ads.AdManager.Install().StartRoutine(Ashgrove.MobileToolkit.Ads.AdManager.PreinitializeAndInitialize());
    }
}
