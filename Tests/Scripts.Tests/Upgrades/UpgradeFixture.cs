using System.Collections;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Upgrades;

/// <summary>
/// The stage scene of a chapter opened headless, optionally with a chapter of its own cards (played on
/// a stage without enemies or props), and a
/// screen director for the card screen and an enemy registry when the scene has none. Weapons are test weapons built from
/// the template "Test/Weapon", so the tests do not depend on the real weapons.
/// </summary>
internal sealed class UpgradeFixture : IDisposable
{
    public const string WEAPON_TEMPLATE = "Test/Weapon";

    public readonly GameFixture Game;
    public readonly LogCapture Log;

    public UpgradeFixture(int chapter = 1, BaseUpgradeDataAsset[]? cards = null, Action<GameFixture>? beforeStage = null)
    {
        Game = new GameFixture().Open(GameScenes.HOME);
        Log = Engine.Log.Capture();
        WeaponTemplate();
        Game.Record.CurrentChapter = chapter;
        beforeStage?.Invoke(Game);
        Game.Open(GameScenes.STAGE, firstFrame: false);
        if (cards != null)
        {
            var chapters = LibraryChapterManager.Instance!;
            var quiet = new LevelData { Stages = new[] { QuietStage() } };
            chapters.CustomChapter = new ChapterData { Name = "Test", Index = chapter, Levels = new[] { quiet }, Cards = cards };
        }
        if (SceneObject.FindFirst<EnemyManager>(true) == null) new SceneObject("EnemyManager").AddComponent<EnemyManager>();
        if (SceneObject.FindFirst<CoreInterfaceManager>(true) == null) new SceneObject("CardScreenDirector").AddComponent<CardScreenDirector>();
        Game.Host.Step();
    }

    /// <summary>A shipped stage's road without its enemies and props, so nothing but the test's own targets can be aimed at.</summary>
    public static TemplateBuilder QuietStage()
    {
        const string name = "Test/QuietStage";
        if (TemplateBuilder.Find(name) is { } found) return found;
        var source = Resources.Load<StageDescription>("Stages/Stage_1_0_0")!;
        var quiet = (StageDescription)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(source, null)!;
        quiet.PlacedEnemies = Array.Empty<PlacedEnemy>();
        quiet.SpawnZones = Array.Empty<EnemySpawnZone>();
        quiet.Props = Array.Empty<PlacedProp>();
        return TemplateBuilder.Register(name, () => GameContent.BuildStage(quiet));
    }

    /// <summary>The test weapon's template (a card holds the builder itself, so it outlives an engine reset).</summary>
    public static TemplateBuilder WeaponTemplate()
        => TemplateBuilder.Find(WEAPON_TEMPLATE) ?? TemplateBuilder.Register(WEAPON_TEMPLATE, () =>
        {
            var root = new SceneObject("TestWeapon");
            root.AddComponent<TestWeapon>();
            return root;
        });

    public HeadlessHost Host => Game.Host;
    public GameManager State => Game.Game;
    public UpgradeManager Upgrades => UpgradeManager.Instance!;
    public StatsManager Stats => StatsManager.Instance!;
    public UpgradeCardManager Cards => UpgradeCardManager.Instance!;
    public CanvasUpgrade Screen => SceneObject.FindFirst<CanvasUpgrade>(true)!;

    /// <summary>A card of a class and kind, of identity <paramref name="upgrade"/>, built by the test weapon template (weapons) or its registered template (stats).</summary>
    public static T Card<T>(Upgrade upgrade, UpgradeType kind, float value = 100f) where T : BaseUpgradeDataAsset, new()
    {
        var card = new T { Index = -1, UpgradeName = upgrade.ToString(), UpgradeType = kind, Upgrade = upgrade, BaseStat = value };
        if (kind is UpgradeType.GADGET or UpgradeType.HERO) card.UpgradeTemplate = WeaponTemplate();
        return card;
    }

    public static BaseUpgradeDataAsset Gadget(Upgrade upgrade) => Card<UpgradeIncreaseRocketSpawn>(upgrade, UpgradeType.GADGET);

    public static BaseUpgradeDataAsset Stat(Upgrade upgrade, float value = 1f) => upgrade switch
    {
        Upgrade.DAMAGE => Card<UpgradeDamage>(upgrade, UpgradeType.UPGRADE, value),
        Upgrade.CRITIC => Card<UpgradeCritical>(upgrade, UpgradeType.UPGRADE, value),
        Upgrade.LIFE => Card<UpgradeMaxLife>(upgrade, UpgradeType.UPGRADE, value),
        _ => Card<UpgradeMoveSpeed>(upgrade, UpgradeType.UPGRADE, value),
    };

    public T Behaviour<T>(Upgrade upgrade) where T : BaseUpgradeBehaviour => (T)Upgrades.Get(upgrade)!;

    /// <summary>Plays: state INGAME, one frame.</summary>
    public void Play()
    {
        State.InGame();
        Host.Step();
    }

    /// <summary>A level-up and enough time for the draw to be dealt and shown.</summary>
    public void LevelUpAndDeal()
    {
        State.Upgrade();
        Host.StepSeconds(2f);
    }

    /// <summary>Taps a dealt card through its button.</summary>
    public void Tap(int index) => Cards.Cards[index]!.GetComponentInChildren<Button>(true)!.OnClick.Invoke();

    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
    }
}

/// <summary>A weapon that fires at its target without a projectile: it records each shot and the target chosen.</summary>
public sealed class TestWeapon : BaseUpgradeBehaviourWeapon
{
    public Upgrade Kind;
    public bool Aims = true;
    public int Salvos;
    public readonly List<Transform?> Targets = new();

    public override Upgrade Identity => Kind;

    protected override string SalvoRoutine => nameof(_Salvo);

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        Kind = baseUpgrade.Upgrade;
        m_BaseDamage = m_CurrentDamage = baseValue;
    }

    private IEnumerator _Salvo()
    {
        Salvos++;
        for (int i = 0; i < m_Count; i++)
        {
            Transform? target = null;
            if (Aims)
            {
                target = ChooseTarget();
                if (target == null) yield break;
            }
            Targets.Add(target);
            m_Counter = 0f;
            yield return new WaitForSeconds(m_DelayCoolDown);
        }
    }
}

/// <summary>Something to aim at, with a priority.</summary>
public sealed class TestTarget : Behaviour, ITargetable
{
    public int Priority;
    public bool CanBeTargeted = true;

    public bool Targetable() => CanBeTargeted;

    public int GetPriority() => Priority;

    public void AddInTargetable() => EnemyManager.Instance!.Targetables.Add(SceneObject);

    public void RemoveTargetable() => EnemyManager.Instance!.Targetables.Remove(SceneObject);

    public static TestTarget At(Vector3 position, int priority = 0)
    {
        var obj = new SceneObject("Target");
        obj.Transform.Position = position;
        var target = obj.AddComponent<TestTarget>();
        target.Priority = priority;
        target.AddInTargetable();
        return target;
    }
}
