using Ashgrove.Controls;
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Hero;

/// <summary>
/// A headless run around one hero built from its template: the game flow, the tuning, the hero
/// catalogue's run values and the enemy registry, optionally on a real stage of chapter 0. One
/// physics step per frame (frames of 0.02 s), so steps can be counted.
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    public const float STEP = 0.02f;

    public readonly HeadlessHost Host;
    public readonly GameManager Game;
    public readonly PlayerController Hero;
    public readonly InStageData StageData;
    public readonly List<State> States = new();
    public readonly SceneObject Root;

    public PlayerBehaviour Behaviour => Hero.PlayerBehaviour!;

    public HeroFixture(bool tutorialDone = true, float carriedLife = -1f, bool stage = false, float maxLife = 100f, string stageName = "Stages/Stage_0_0_0")
    {
        Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = STEP });
        BaseData.MakeLive(new Data { TutorialHomeDone = tutorialDone });
        var flow = new SceneObject("GameFlow");
        Game = flow.AddComponent<GameManager>();
        flow.AddComponent<StageStateManager>();
        StageData = flow.AddComponent<InStageData>();
        StageData.m_CurrentHeroHp = carriedLife;
        new SceneObject("Library").AddComponent<Library>();
        new SceneObject("Heroes").AddComponent<HeroManager>().MaxLifePoint = maxLife;
        new SceneObject("Enemies").AddComponent<EnemyManager>();
        HeroTemplates.Register();
        GameLayers.Define();
        Root = new SceneObject("Stage");
        if (stage)
        {
            var description = Resources.Load<StageDescription>(stageName)!;
            StageWorld.Build(Root, description);
        }
        Hero = Root.AddComponent<HeroLoadHelper>().LoadHero()!;
        Host.Step();
        Game.OnStateChanged += States.Add;
    }

    /// <summary>Starts the run (the state INGAME with play allowed) and runs its first frame.</summary>
    public HeroFixture Play()
    {
        Game.InGame();
        Host.Step();
        return this;
    }

    public void Steps(int n) => Host.Step(n);

    public void Dispose()
    {
        HeroManager.IsInvincible = false;
        Host.Dispose();
    }
}

/// <summary>A stick held in one direction.</summary>
internal sealed class HeldStick : IJoystick
{
    public Vector2 NormalizedDirection { get; set; }

    public Vector3 NormalizedDirection3D => new(NormalizedDirection.x, 0f, NormalizedDirection.y);
}

/// <summary>Something to aim at, with a priority and a switch.</summary>
internal sealed class TestTargetable : Behaviour, ITargetable
{
    public int Priority;
    public bool CanBeAimed = true;

    public bool Targetable() => CanBeAimed;

    public int GetPriority() => Priority;

    public void AddInTargetable() { }

    public void RemoveTargetable() { }
}
