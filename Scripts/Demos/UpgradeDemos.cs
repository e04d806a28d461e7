using Ashgrove.Demo;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// "card-draw": a stage of chapter 1 where the card choice comes at once: the three cards are dealt
/// and flipped in; a tapped card (or, after a while, the one the demo picks) flies to the hero, and
/// the next level-up follows a moment later.
/// "card-draw-slow" and "card-draw-flight" pick a card by themselves to show the fold and the flight.
/// </summary>
public static class UpgradeDemos
{
    public const int CHAPTER = 1;

    public const float SLOW_MOTION = 0.2f;

    /// <summary>The world's speed while the card of "card-draw-flight" flies.</summary>
    public const float FLIGHT_SLOW_MOTION = 0.05f;

    [DemoSet]

    public static void Register()
    {
        // Nobody taps in a demo: a card is picked once the choice has stood a while.
        Demos.Add("card-draw", scene =>
        {
            var driver = BuildCardDraw(scene, 1f);
            driver.AutoPick = true;
            driver.PickAfter = CardDrawDemoDriver.TAP_WAIT;
        }, GameScenes.STAGE);
        // At a fifth of the speed, picking a card by itself, to look at the flip, the fold and the flight.
        Demos.Add("card-draw-slow", scene => BuildCardDraw(scene, SLOW_MOTION).AutoPick = true, GameScenes.STAGE);
        // Picks a card as soon as the three are dealt and slows the world right down while it flies,
        // the next level-up coming straight after the landing: the card is in the air for most of the run.
        Demos.Add("card-draw-flight", scene =>
        {
            var driver = BuildCardDraw(scene, 1f);
            driver.AutoPick = true;
            driver.SlowFlight = true;
            driver.PickAfter = CardDrawDemoDriver.FLIGHT_PICK;
            driver.LeadIn = CardDrawDemoDriver.FLIGHT_LEAD_IN;
            driver.AgainAfter = CardDrawDemoDriver.DELAY;
        }, GameScenes.STAGE);
    }

    public static CardDrawDemoDriver BuildCardDraw(Scene scene, float timeScale)
    {
        GameScenes.RegisterPlayScenes();
        SceneParts.PersistentRoot();
        // Created after the data manager, so the record it loads is there to move to the chapter.
        new SceneObject("DemoChapter").AddComponent<DemoChapter>();
        // Weapons whose behaviour is not in this build yet get a silent stand-in, so every card can be dealt.
        WeaponTemplates.Register();
        foreach (var upgrade in Enum.GetValues<Upgrade>())
            if (TemplateBuilder.Find(UpgradeManager.TEMPLATE_PREFIX + upgrade) == null && (int)upgrade < BalanceManager.KINDS)
                RegisterStandIn(upgrade);
        StageScene.Build(scene);
        var driver = new SceneObject("CardDrawDemo").AddComponent<CardDrawDemoDriver>();
        driver.TimeScale = timeScale;
        return driver;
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

/// <summary>Starts the run, asks for a level-up a moment after each time play resumes, and may pick a card by itself.</summary>
public class CardDrawDemoDriver : Behaviour
{
    public const float DELAY = 0.3f;
    public const float AUTO_PICK = 2.6f;

    /// <summary>Seconds the card choice of "card-draw" waits for a tap before the demo picks.</summary>
    public const float TAP_WAIT = 4.5f;

    /// <summary>The wait before the first card of "card-draw-flight" comes, and when it is picked: just after the three are dealt.</summary>
    public const float FLIGHT_LEAD_IN = 0.2f;
    public const float FLIGHT_PICK = 1.3f;

    /// <summary>Game seconds after which a flight that has not landed no longer holds the slow motion.</summary>
    public const float FLIGHT_LIMIT = 3f;

    private float m_Wait = DELAY;
    private float m_Shown;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Picks the middle card when nobody has tapped one <see cref="PickAfter"/> seconds after the cards are dealt.</summary>
    public bool AutoPick { get; set; }

    public float PickAfter { get; set; } = AUTO_PICK;

    /// <summary>Runs each flight at <see cref="UpgradeDemos.FLIGHT_SLOW_MOTION"/>.</summary>
    public bool SlowFlight { get; set; }

    /// <summary>When set, the wait before the level-up's first card is dealt.</summary>
    public float LeadIn { get; set; } = -1f;

    /// <summary>Seconds of play between a landing and the next level-up.</summary>
    public float AgainAfter { get; set; } = DELAY * 4f;

    private float m_Flight = -1f;
    private Transform? m_Flying;

    protected override void OnFirstFrame() => Time.TimeScale = TimeScale;

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (game.CurrentState == Ashgrove.Templates.Core.State.MENU) game.InGame();
        if (LeadIn >= 0f && UpgradeCardManager.Instance is { } manager) manager.GlobalDelayActivation = LeadIn;
        if (m_Flight >= 0f && SlowFlight)
        {
            // Slowed until the card has landed (it is put away then), then the demo's speed again,
            // so the card screen leaves at its own pace.
            m_Flight += Time.DeltaTime;
            if (m_Flying.IsAlive() && m_Flying!.SceneObject.ActiveSelf && m_Flight < FLIGHT_LIMIT) return;
            m_Flying = null;
            m_Flight = -1f;
            Time.TimeScale = TimeScale;
        }
        if (game.CurrentState == Ashgrove.Templates.Core.State.UPGRADE)
        {
            m_Shown += Time.DeltaTime;
            var cards = UpgradeCardManager.Instance;
            if (AutoPick && m_Shown >= PickAfter && cards != null && cards.DealtCount > 0)
            {
                m_Shown = float.NegativeInfinity;
                m_Flying = cards.Cards[cards.DealtCount / 2];
                cards.CardSelected(m_Flying);
                m_Flight = 0f;
                if (SlowFlight) Time.TimeScale = UpgradeDemos.FLIGHT_SLOW_MOTION;
            }
            return;
        }
        m_Shown = 0f;
        if (game.CurrentState != Ashgrove.Templates.Core.State.INGAME) return;
        m_Wait -= Time.DeltaTime;
        if (m_Wait > 0f) return;
        m_Wait = AgainAfter;
        game.Upgrade();
    }
}
