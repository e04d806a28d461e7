using Ashgrove.Demo;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// "hero": the selected hero running on the first stage of a chapter under joystick input. A
/// scripted stick weaves the hero from side to side until the player drags the real joystick (the
/// mouse is touch 0); Space jumps. "hero-1" shows the second hero.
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

    /// <summary>Builds a stage of a chapter with its game flow, the hero of an index, the joystick and the demo's driver.</summary>
    public static HeroDemoDriver Build(int chapter, int heroIndex)
    {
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
        var resource = StageWorldDemos.LOOK_STAGES[Math.Clamp(chapter, 0, StageWorldDemos.LOOK_STAGES.Length - 1)];
        var description = Resources.Load<StageDescription>(resource)
            ?? throw new InvalidOperationException($"The stage \"{resource}\" is missing.");
        var root = new SceneObject(description.Name);
        StageWorld.Build(root, description);
        HeroTemplates.Register();
        var joystick = HeroJoystick.Ensure();
        // The demo has no save record of its own: a fresh one names the hero to show.
        BaseData.MakeLive(new Data { CurrentHero = heroIndex, TutorialHomeDone = true });
        var driver = new SceneObject("HeroDemoDriver").AddComponent<HeroDemoDriver>();
        driver.Setup(root, joystick);
        return driver;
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

    /// <summary>Brings the camera close and hurts the hero now and then, to look at the figure and its hits.</summary>
    public bool CloseUp { get; set; }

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
        if (m_Stage == null) return;
        m_Hero = m_Stage.AddComponent<HeroLoadHelper>().LoadHero();
        if (m_Hero != null) m_Hero.InputOverride = this;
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
        float x = MathF.Sin(m_Clock * 1.3f);
        m_Direction = MathF.Abs(x) < 0.25f ? new Vector2(0f, 1f) : new Vector2(x, 0.6f).Normalized;
        if (m_Clock > 3f && m_Clock - Time.DeltaTime <= 3f) m_Hero.PlayerJumpBehaviour?.Jump();
        if (!CloseUp) return;
        m_Direction = Vector2.Zero;
        // A hit every 0.3 s of game time, shorter than a number's rise, so that numbers are rising
        // whenever a picture is taken, however fast frames run; a lost hero is revived at once.
        if ((int)(m_Clock / 0.3f) != (int)((m_Clock - Time.DeltaTime) / 0.3f)) m_Hero.PlayerBehaviour?.TakeDamage(7f + ++m_Frames % 9, false);
        if (m_Hero.PlayerBehaviour is { HasLost: true }) game?.Revive();
    }
}
