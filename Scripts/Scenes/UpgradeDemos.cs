using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// "card-draw": a stage of chapter 1 with a stand-in hero; the experience bar is skipped and a
/// level-up comes every few seconds, so the three cards are dealt, flipped in and (when tapped)
/// flown to the hero over and over.
/// </summary>
public static class UpgradeDemos
{
    public const int CHAPTER = 1;

    public static void Register() => Demos.Add("card-draw", BuildCardDraw);

    public static void BuildCardDraw(Scene scene)
    {
        GameScenes.RegisterPlayScenes();
        SceneParts.PersistentRoot();
        // Created after the data manager, so the record it loads is there to move to the chapter.
        new SceneObject("DemoChapter").AddComponent<DemoChapter>();
        // Weapons whose behaviour is not in this build yet get a silent stand-in, so every card can be dealt.
        foreach (var upgrade in Enum.GetValues<Upgrade>())
            if (TemplateBuilder.Find(UpgradeManager.TEMPLATE_PREFIX + upgrade) == null && (int)upgrade < BalanceManager.KINDS)
                RegisterStandIn(upgrade);
        StageScene.Build(scene);
        if (SceneObject.FindFirst<Ashgrove.Templates.Core.CoreInterfaceManager>(true) == null)
            new SceneObject("CardScreenDirector").AddComponent<CardScreenDirector>();
        var hero = Primitives.Create(PrimitiveType.Capsule, "DemoHero");
        hero.Tag = UpgradeWorld.PLAYER_TAG;
        hero.Transform.Position = new Vector3(0f, 1f, 2f);
        hero.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = GameTheme.Reward };
        new SceneObject("CardDrawDemo").AddComponent<CardDrawDemoDriver>();
    }

    private static void RegisterStandIn(Upgrade upgrade)
        => TemplateBuilder.Register(UpgradeManager.TEMPLATE_PREFIX + upgrade, () =>
        {
            var root = new SceneObject("StandIn" + upgrade);
            root.AddComponent<StandInWeapon>().Kind = upgrade;
            return root;
        });
}

/// <summary>Puts the record at the demo's chapter when the scene starts.</summary>
public class DemoChapter : Behaviour
{
    protected override void OnCreated()
    {
        if (Data.Instance is { } data) data.CurrentChapter = UpgradeDemos.CHAPTER;
    }
}

/// <summary>A weapon that only counts its levels (the demo's stand-in for a weapon not built in).</summary>
public class StandInWeapon : BaseUpgradeBehaviourWeapon
{
    public Upgrade Kind;

    public override Upgrade Identity => Kind;

    protected override string SalvoRoutine => nameof(Salvo);

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade) => m_BaseDamage = m_CurrentDamage = baseValue;

    private System.Collections.IEnumerator Salvo()
    {
        m_Counter = 0f;
        yield break;
    }
}

/// <summary>Starts the run, then asks for a level-up a moment after each time play resumes.</summary>
public class CardDrawDemoDriver : Behaviour
{
    public const float DELAY = 0.3f;

    private float m_Wait = DELAY;

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (game.CurrentState == Ashgrove.Templates.Core.State.MENU) game.InGame();
        if (game.CurrentState != Ashgrove.Templates.Core.State.INGAME) return;
        m_Wait -= Time.DeltaTime;
        if (m_Wait > 0f) return;
        m_Wait = DELAY * 4f;
        game.Upgrade();
    }
}
