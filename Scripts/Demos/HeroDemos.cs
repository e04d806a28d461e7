using Ashgrove.Demo;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// "hero": the selected hero running on the first stage of a chapter under joystick input. A
/// scripted stick weaves the hero from side to side, always ahead of the scrolling, until the
/// player drags the real joystick (the mouse is touch 0); Space jumps. "hero-1" shows the second
/// hero. Every ride ends at the stage's exit and starts again from the stage's start.
/// </summary>
public static class HeroDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("hero", _ => Build(0, 0));
        Demos.Add("hero-1", _ => Build(1, 1));
        Demos.Add("hero-closeup", _ => Build(0, 0).CloseUp = true);
    }

    /// <summary>
    /// The demo's record, loaded by the game's data manager from the demo's own data folder, so the
    /// game flow reads its level from it as in play; it names the hero to show.
    /// </summary>
    internal static void LiveRecord(int heroIndex = 0)
    {
        SceneParts.PersistentRoot();
        new SceneObject("DemoRecord").AddComponent<DemoRecord>().Hero = heroIndex;
    }

    /// <summary>
    /// Builds a stage of a chapter (its look stage unless named) with its game flow, the hero of an
    /// index, the joystick and the demo's driver; with <paramref name="props"/> the stage's props and
    /// pickups are placed too; <paramref name="prepare"/> sets the stage up before the hero joins it.
    /// </summary>
    public static HeroDemoDriver Build(int chapter, int heroIndex, string? stage = null, bool props = false, Action<StageWorld.StageParts, SceneObject>? prepare = null)
    {
        LiveRecord(heroIndex);
        var flow = new SceneObject("GameFlow");
        flow.AddComponent<GameManager>();
        flow.AddComponent<StageStateManager>();
        new SceneObject("Library").AddComponent<Library>();
        if (TemplateBuilder.Find(StageWorldDemos.LOOK_STAGES[0]) == null) GameContent.RegisterTemplates();
        var catalogue = GameCatalogue.Load();
        var heroes = new SceneObject("Catalogues").AddComponent<HeroManager>();
        heroes.Heroes = new List<HeroDataAsset>(catalogue.Heroes);
        heroes.MaxLifePoint = 300f;

        StageWorld.SetupScene(chapter);
        PlayerBehaviour.RegisterHitSound();
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f, 1f);
        var resource = stage ?? StageWorldDemos.LOOK_STAGES[Math.Clamp(chapter, 0, StageWorldDemos.LOOK_STAGES.Length - 1)];
        var description = Resources.Load<StageDescription>(resource)
            ?? throw new InvalidOperationException($"The stage \"{resource}\" is missing.");
        var root = new SceneObject(description.Name);
        var parts = StageWorld.Build(root, description);
        prepare?.Invoke(parts, root);
        if (props)
        {
            PropPlacement.Place(root, parts, description);
            PickupsSetup.Build();
        }
        HeroTemplates.Register();
        var joystick = HeroJoystick.Ensure();
        var driver = new SceneObject("HeroDemoDriver").AddComponent<HeroDemoDriver>();
        driver.Setup(root, joystick);
        driver.SceneObject.AddComponent<RideLoop>();
        return driver;
    }
}

/// <summary>Names the demo's hero in the record once the data manager, created before it, has loaded it.</summary>
public sealed class DemoRecord : Behaviour
{
    public int Hero;

    protected override void OnCreated()
    {
        if (Data.Instance is not { } data) return;
        data.CurrentHero = Hero;
        data.TutorialHomeDone = true;
    }
}

/// <summary>Starts the run and plays a weaving stick until the real joystick is dragged.</summary>
public class HeroDemoDriver : Behaviour, IJoystick
{
    private PlayerController? m_Hero;
    private MovableVirtualJoystick? m_Joystick;
    private float m_Clock;
    private int m_Frames;
    private Vector2 m_Direction;

    public PlayerController? Hero => m_Hero;

    /// <summary>Seconds between the hits of the close-up: longer than the hit flash, shorter than a number's rise.</summary>
    public const float CLOSE_UP_HIT_EVERY = 0.6f;

    /// <summary>Brings the camera close and hurts the hero now and then, to look at the figure and its hits.</summary>
    public bool CloseUp { get; set; }

    /// <summary>Steers from side to side (and jumps once); without it the hero runs straight ahead, to look at the stage.</summary>
    public bool Weave { get; set; } = true;


    public Vector2 NormalizedDirection => m_Direction;

    public Vector3 NormalizedDirection3D => new(m_Direction.x, 0f, m_Direction.y);

    private SceneObject? m_Stage;

    public void Setup(SceneObject stage, MovableVirtualJoystick joystick)
    {
        m_Stage = stage;
        m_Joystick = joystick;
    }

    // The hero joins the stage once the scene's managers are live, as the stage scene does.
    protected override void OnFirstFrame()
    {
        // The run's own sounds (the loss among them), once the scene's audio manager is live.
        RunScreens.RegisterSounds();
        if (m_Stage == null) return;
        m_Hero = m_Stage.AddComponent<HeroLoadHelper>().LoadHero();
        if (m_Hero == null) return;
        m_Hero.InputOverride = this;
    }

    // The close-up camera stands just behind and above the hero, wherever it is.
    protected override void OnLateFrame()
    {
        if (!CloseUp || m_Hero == null || CameraManager.Instance?.Camera is not { } camera) return;
        var target = m_Hero.Transform.Position + Vector3.Up * 1.8f;
        camera.Transform.Position = target + new Vector3(0f, 3.4f, -5.2f);
        camera.Transform.LookAt(target);
    }

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game != null && game.CurrentState == State.MENU)
        {
            game.InGame();
        }
        if (m_Hero == null) return;
        // A drag of the real joystick takes over from the script.
        m_Hero.InputOverride = m_Joystick != null && m_Joystick.IsDragging ? null : this;
        m_Clock += Time.DeltaTime;
        // Mostly forward, so the hero keeps ahead of the scrolling and reaches the exit; a straight
        // ride keeps to the middle of the road, where the anchor runs.
        float x = Weave ? MathF.Sin(m_Clock * 1.3f) : ToMiddle();
        m_Direction = new Vector2(x * 0.6f, 1f).Normalized;
        if (Weave && m_Clock > 3f && m_Clock - Time.DeltaTime <= 3f) m_Hero.PlayerJumpBehaviour?.Jump();
        if (!CloseUp) return;
        m_Direction = Vector2.Zero;
        // Hits spaced wider than the flash, so the figure shows its own colours between them, and
        // closer than a number's rise, so that numbers are rising whenever a picture is taken,
        // however fast frames run; a lost hero is revived at once.
        if ((int)(m_Clock / CLOSE_UP_HIT_EVERY) != (int)((m_Clock - Time.DeltaTime) / CLOSE_UP_HIT_EVERY)) m_Hero.PlayerBehaviour?.TakeDamage(7f + ++m_Frames % 9, false);
        if (m_Hero.PlayerBehaviour is { HasLost: true }) game?.Revive();
    }

    private float ToMiddle()
    {
        if (m_Hero?.AutoScrolling is not { } anchor) return 0f;
        var local = Quaternion.Inverse(anchor.Transform.Rotation) * (m_Hero.Transform.Position - anchor.Transform.Position);
        return Math.Clamp(-local.x / 2f, -1f, 1f);
    }
}

/// <summary>
/// Ends a ride's demo at the exit and starts it over: the exit's barrier goes when the road runs
/// out (a demo's stage may have no enemies, or some the demo cannot reach, to clear first), and once
/// the hero is through (or lost) and the end has played a while, the scene starts again.
/// </summary>
public sealed class RideLoop : Behaviour
{
    /// <summary>Seconds the exit's sequence plays before the ride starts again.</summary>
    public const float AFTER_EXIT = 4f;

    private float m_SinceExit = -1f;
    private AutoScrolling? m_Anchor;

    protected override void OnFirstFrame()
    {
        m_Anchor = SceneObject.FindFirst<AutoScrolling>();
        if (m_Anchor != null) m_Anchor.OnScrollingPathEnd += OpenExit;
    }

    protected override void OnDestroyed()
    {
        if (m_Anchor.IsAlive()) m_Anchor!.OnScrollingPathEnd -= OpenExit;
    }

    private void OpenExit() => EndLevelController.Instance?.TriggerEnd();

    protected override void OnFrame()
    {
        if (GameManager.Instance is not { CurrentState: State.WIN or State.END_LEVEL or State.LOSE })
        {
            m_SinceExit = -1f;
            return;
        }
        if (m_SinceExit < 0f) m_SinceExit = 0f;
        m_SinceExit += Time.DeltaTime;
        if (m_SinceExit >= AFTER_EXIT && SceneManager.ActiveScene is { } scene) SceneManager.LoadScene(scene.BuildIndex);
    }
}
