using Ashgrove.Demo;
using Ashgrove.Templates.Core;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// "props": the crates, chest, barrel and traps of the stages in a row on a chapter's road, with
/// every pickup in front of them; a driver hits the crates, lights the barrel and arms a mine so
/// the flashes, bursts and blast zones show.
/// </summary>
public static class PropsDemos
{
    public const float PICKUP_ROW = 1f;
    public const float CRATE_ROW = 4.5f;
    public const float TRAP_ROW = 8.5f;

    public const string STAGE_RESOURCE = "Stages/Stage_1_0_1";

    [DemoSet]

    public static void Register()
    {
        Demos.Add("props", _ => Build(1));
        Demos.Add("props-stage", _ => BuildStage(1, STAGE_RESOURCE));
    }

    /// <summary>"props-stage": a chapter's stage with its placed props, ridden straight through by the hero to its exit.</summary>
    public static HeroDemoDriver BuildStage(int chapter, string stageResource)
    {
        GameContent.RegisterTemplates();
        var driver = HeroDemos.Build(chapter, 0, stageResource, props: true);
        driver.Weave = false;
        return driver;
    }

    public static PropsDemoDriver Build(int chapter)
    {
        GameContent.RegisterTemplates();
        PropTemplates.Register();
        StageWorld.SetupScene(chapter);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f, 1f);
        var description = Resources.Load<StageDescription>("Stages/Stage_0_0_0")
            ?? throw new InvalidOperationException("The stage \"Stages/Stage_0_0_0\" is missing.");
        var root = new SceneObject("DemoStage");
        var parts = StageWorld.Build(root, description);
        // Closer than in play, so the shapes read in a screenshot.
        var camera = parts.Camera.Camera!.Transform.Parent!;
        camera.LocalPosition = new Vector3(0f, 10f, -5f);
        camera.LocalRotation = Quaternion.Euler(52f, 0f, 0f);
        HeroDemos.LiveRecord();
        new SceneObject("GameFlow").AddComponent<GameManager>();
        new SceneObject("Library").AddComponent<Library>();
        PickupsSetup.Build();

        var props = new List<SceneObject>();
        PropKind[] crates = { PropKind.BoxBonus, PropKind.BoxCurrency, PropKind.BoxExperience, PropKind.ChestExperience, PropKind.TNT };
        for (int i = 0; i < crates.Length; i++) props.Add(Place(PropTemplates.PropName(crates[i]), new Vector3(-3.6f + i * 1.8f, 0f, CRATE_ROW)));
        PropKind[] traps = { PropKind.Pikes, PropKind.LandMine, PropKind.FrozenMine };
        for (int i = 0; i < traps.Length; i++) props.Add(Place(PropTemplates.PropName(traps[i]), new Vector3(-3.2f + i * 3.2f, 0f, TRAP_ROW)));

        var driver = new SceneObject("PropsDemoDriver").AddComponent<PropsDemoDriver>();
        driver.Props = props;
        return driver;
    }

    /// <summary>Every pickup in a row in front of the crates (once the road's colliders are in place, so none starts over a hole).</summary>
    public static void PlacePickups()
    {
        var pickups = new List<string>(PropTemplates.BONUS_ITEMS) { PropTemplates.CURRENCY, PropTemplates.EXPERIENCE_SMALL, PropTemplates.EXPERIENCE_BIG };
        for (int i = 0; i < pickups.Count; i++) Place(pickups[i], new Vector3(-3.6f + i * 0.9f, 0f, PICKUP_ROW));
    }

    private static SceneObject Place(string template, Vector3 position)
        => EngineObject.Instantiate(TemplateBuilder.Find(template) ?? throw new InvalidOperationException($"No template \"{template}\"."), position, Quaternion.Identity, null);
}

/// <summary>Starts play, then hits the first crate until it breaks, hits the others once, arms the land mine and later lights the barrel.</summary>
public class PropsDemoDriver : Behaviour
{
    public List<SceneObject> Props = new();
    public const float LIGHT_BARREL_AT = 4f;
    private float m_Time;
    private int m_Hits;
    private bool m_Pickups, m_Lit;

    protected override void OnFrame()
    {
        m_Time += Time.DeltaTime;
        if (!m_Pickups && m_Time > 0.1f)
        {
            m_Pickups = true;
            PropsDemos.PlacePickups();
        }
        if (GameManager.Instance is { } game && game.CurrentState != State.INGAME && m_Time > 0.05f) game.InGame();
        // The barrel is lit late, so it still stands in the first seconds' pictures.
        if (!m_Lit && m_Time > LIGHT_BARREL_AT && Props.Count > 4 && Props[4].IsAlive())
        {
            m_Lit = true;
            Props[4].GetComponent<TNTBehaviour>()?.TakeDamage(1f, true);
        }
        if (m_Time < 0.4f + m_Hits * 0.35f || m_Hits >= 3) return;
        m_Hits++;
        if (Props.Count > 0 && Props[0].IsAlive()) Props[0].GetComponent<BaseEntity>()?.TakeDamage(25f, true);
        if (m_Hits != 2) return;
        for (int i = 1; i < 4 && i < Props.Count; i++)
            if (Props[i].IsAlive()) Props[i].GetComponent<BaseEntity>()?.TakeDamage(40f, true);
        foreach (var prop in Props)
            if (prop.IsAlive() && prop.GetComponent<LandMineTrap>() is { } mine && mine is not FrozenLandMine)
            {
                mine.PlayDetectionSound();
                mine.DetectionRange?.SetActive(false);
                mine.ExplosionRange?.SetActive(true);
                mine.RangeVisualisation?.Play();
            }
    }
}
