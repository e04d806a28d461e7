using Ashgrove.Demo;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// "weapons": the hero in the middle of a field with every weapon of the game taken a few times,
/// firing at a crowd that keeps coming from all sides: pistols in turn (with the multi-shot fan),
/// boomerangs, rockets, grenades, shock waves, shuriken rings, the chain spark and lures drawing
/// the crowd. Keys 1 to 8 take one more card of a weapon; M toggles the multi-shot bonus.
/// </summary>
public static class WeaponDemos
{
    /// <summary>Enemies kept on the field: enough for every weapon to find targets, few enough that the hit numbers read apart.</summary>
    public const int CROWD = 28;
    /// <summary>The field's scale (a plane is ten units across at 1): it runs past the top of the tilted view.</summary>
    public const float FIELD = 10f;

    [DemoSet]

    public static void Register()
    {
        Demos.Add("weapons", _ => Build());
        Demos.Add("weapons-effects", _ => BuildEffects());
    }

    /// <summary>
    /// "weapons-effects": every projectile and effect of the weapons in a labelled grid seen from
    /// above, the projectiles turning in place and the effects replayed every second or so.
    /// </summary>
    public static void BuildEffects()
    {
        GameLayers.Define();
        new SceneObject("GameFlow").AddComponent<GameManager>();
        WeaponTemplates.Register();
        WeaponTemplates.Prewarm();
        var camera = SceneParts.MainCamera(GameTheme.Background, new Vector3(0f, 20f, 0f), new Vector3(90f, 0f, 0f));
        camera.Orthographic = true;
        camera.OrthographicSize = WeaponEffectsDemo.VIEW_HALF_HEIGHT;
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(GameTheme.Hex(0x3E8E5A));
        new SceneObject("Effects").AddComponent<WeaponEffectsDemo>();
    }

    public static WeaponDemoDriver Build()
    {
        HeroDemos.LiveRecord();
        GameLayers.Define();
        var flow = new SceneObject("GameFlow");
        flow.AddComponent<GameManager>();
        flow.AddComponent<StageStateManager>();
        flow.AddComponent<EnemyManager>();
        new SceneObject("Library").AddComponent<Library>();
        // The catalogue's levels name the stages' templates.
        GameContent.RegisterTemplates();
        var catalogue = GameCatalogue.Load();
        var heroes = new SceneObject("Catalogues").AddComponent<HeroManager>();
        heroes.Heroes = new List<HeroDataAsset>(catalogue.Heroes);
        var bonus = PickupsSetup.Build();

        // Enough sources for every weapon's salvo and the crowd's hits at once.
        using (SceneObject.Construct())
        {
            var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            audio.AudioEventFile = new AudioEventsData();
            audio.InitialSourceCount = 24;
        }

        var upgrades = UpgradeScene.Build();
        WeaponTemplates.SetupScene();
        // The crowd's hits show the run's damage numbers.
        DamageNumbers.CreateSpawner(new SceneObject("EnemyEffects").Transform);

        SceneParts.MainCamera(GameTheme.Background, new Vector3(0f, 17f, -12.5f), new Vector3(54f, 0f, 0f));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f, 1f);
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Layer = GameLayers.GROUND_LAYER;
        ground.Transform.LocalScale = new Vector3(FIELD, 1f, FIELD);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(GameTheme.Hex(0x3E8E5A));
        var decal = Primitives.Create(PrimitiveType.Cube, "DecalSurface");
        if (decal.GetComponent<MeshRenderer>() is { } hidden) hidden.Enabled = false;
        decal.Layer = 13;
        decal.Transform.Position = new Vector3(0f, -0.05f, 0f);
        decal.Transform.LocalScale = new Vector3(FIELD * 10f, 0.1f, FIELD * 10f);

        HeroTemplates.Register();
        var template = TemplateBuilder.Find(HeroTemplates.PREFIX + HeroTemplates.LOOKS[0].Name)!;
        var hero = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        // Every weapon card of the catalogue, created by the weapon manager from its template.
        var cards = new List<BaseUpgradeDataAsset>();
        foreach (var card in catalogue.Cards)
            if (card.UpgradeType is UpgradeType.GADGET or UpgradeType.HERO) cards.Add(card);
        upgrades.InitializeUpgrades(cards);

        var driver = new SceneObject("WeaponDemoDriver").AddComponent<WeaponDemoDriver>();
        driver.Setup(upgrades, bonus, hero.Transform);
        return driver;
    }

    /// <summary>One enemy of the crowd: a red capsule with eyes that runs at what it chases, flashes when hit and dies.</summary>
    public static DefaultEnemy CrowdEnemy(Vector3 position, float size, float life)
    {
        var root = new SceneObject("CrowdEnemy") { Tag = GameLayers.ENEMY_TAG, Layer = Layers.NameToLayer(GameLayers.ENEMY) };
        root.Transform.Position = position;
        DefaultEnemy enemy;
        using (SceneObject.Construct())
        {
            var body = Primitives.Create(PrimitiveType.Capsule, "Body");
            if (body.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
            body.Transform.SetParent(root.Transform, false);
            body.Transform.LocalPosition = new Vector3(0f, 0.5f * size, 0f);
            body.Transform.LocalScale = new Vector3(0.7f, 0.5f, 0.7f) * size;
            var renderer = body.GetComponent<MeshRenderer>()!;
            renderer.SharedMaterial = StageWorld.Paint(GameTheme.Danger, 0.15f);
            for (int side = -1; side <= 1; side += 2)
            {
                var eye = Primitives.Create(PrimitiveType.Sphere, "Eye");
                if (eye.GetComponent<Collider>() is { } e) EngineObject.DestroyImmediate(e);
                eye.Transform.SetParent(root.Transform, false);
                eye.Transform.LocalPosition = new Vector3(0.14f * side, 0.75f, 0.3f) * size;
                eye.Transform.LocalScale = Vector3.One * 0.14f * size;
                eye.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(GameTheme.Light, 0.4f);
            }
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var collider = root.AddComponent<CapsuleCollider>();
            collider.Radius = 0.35f * size;
            collider.Height = 1f * size;
            collider.Center = new Vector3(0f, 0.5f * size, 0f);
            var flash = root.AddComponent<EntityHitFeedback>();
            flash.Renderers = new Renderer[] { renderer };
            flash.HitMaterial = StageWorld.Paint(GameTheme.Light, 1f);
            enemy = root.AddComponent<DefaultEnemy>();
            enemy.MaxLifePoint = enemy.LifePoints = life;
            enemy.Speed = enemy.CurrentSpeed = 1f / size;
            enemy.EnemyState = EnemyState.MOVE;
        }
        return enemy;
    }
}

/// <summary>
/// The grid of the weapons' look: each projectile turning in its cell, each effect replayed in its
/// own, every cell named under it. An effect comes again before its last copy has faded, so each
/// cell always holds one, and it is sized to stay inside its cell.
/// </summary>
public class WeaponEffectsDemo : Behaviour
{
    public const float VIEW_HALF_HEIGHT = 9f;
    public const float CELL = 3.3f;
    public const int COLUMNS = 3;
    public const float TURN_SPEED = 120f;
    /// <summary>The most game time a frame plays: a slow machine plays the effects slower rather than skipping past them.</summary>
    public const float MAX_STEP = 1f / 30f;

    private struct Replayed
    {
        public TemplateBuilder Effect;
        public Vector3 At;
        public float Scale;
        public float Every;
        public float Clock;
    }

    private readonly List<Replayed> m_Effects = new();
    private readonly List<Transform> m_Turning = new();

    /// <summary>Effects replayed so far (for tests).</summary>
    public int Replays { get; private set; }

    protected override void OnFirstFrame()
    {
        Time.MaximumDeltaTime = MAX_STEP;
        var projectiles = new (TemplateBuilder? Template, string Name)[]
        {
            (WeaponTemplates.Bullet, "Bullet"), (WeaponTemplates.FanBullet, "Fan bullet"), (WeaponTemplates.Boomerang, "Boomerang"),
            (WeaponTemplates.Rocket, "Rocket"), (WeaponTemplates.Grenade, "Grenade"), (WeaponTemplates.ShurikenBlade, "Shuriken"),
            (WeaponTemplates.ChainSpark, "Chain spark"), (WeaponTemplates.Lure, "Lure"),
        };
        // Each effect's scale in the grid (its widest ring a little under a cell across) and how
        // often it comes again (well before its copy fades, so the next is already growing).
        var effects = new (TemplateBuilder? Template, string Name, float Scale, float Every)[]
        {
            (WeaponTemplates.BulletImpact, "Impact", 3f, 0.1f), (WeaponTemplates.Explosion, "Explosion", 0.45f, 0.2f),
            (WeaponTemplates.RepulsiveBlast, "Repulsive blast", 0.55f, 0.2f), (WeaponTemplates.ShockWaveRing, "Shock wave", 0.7f, 0.2f),
            (WeaponTemplates.ChainStrike, "Chain strike", 1f, 0.2f), (WeaponTemplates.LureExplosion, "Lure blast", 0.55f, 0.2f),
            (WeaponTemplates.Scorch, "Scorch", 1f, 3f),
        };
        var canvas = UIFactory.CreateCanvas("Labels");
        var camera = Camera.Main;
        int cell = 0;
        foreach (var (template, name) in projectiles)
        {
            var at = CellAt(cell++);
            if (template != null)
            {
                var copy = Instantiate(template, at, Quaternion.Identity);
                // Three times as large as in play, so the shape reads from above; the lure's own
                // circle of pull is already as wide as a cell.
                if (template != WeaponTemplates.Lure) copy.Transform.LocalScale = copy.Transform.LocalScale * 3f;
                m_Turning.Add(copy.Transform);
            }
            Label(canvas, camera, name, at);
        }
        foreach (var (template, name, scale, every) in effects)
        {
            var at = CellAt(cell++);
            // Every clock starts due, so each cell shows its effect from the first frame.
            if (template != null) m_Effects.Add(new Replayed { Effect = template, At = at, Scale = scale, Every = every, Clock = every });
            Label(canvas, camera, name, at);
        }
    }

    /// <summary>The centre of a cell of the grid, row by row from the top left.</summary>
    public static Vector3 CellAt(int index)
    {
        int rows = (15 + COLUMNS - 1) / COLUMNS;
        float x = (index % COLUMNS - (COLUMNS - 1) / 2f) * CELL;
        float z = ((rows - 1) / 2f - index / COLUMNS) * CELL + 0.4f;
        return new Vector3(x, 1f, z);
    }

    // The name under its cell, placed where the camera sees the cell.
    private static void Label(Canvas canvas, Camera? camera, string name, Vector3 at)
    {
        var label = GameTheme.Label(canvas.Transform, name, name, 34f, new Vector2(340f, 60f), Vector2.Zero, GameTheme.Light);
        var seen = camera != null ? camera.WorldToViewportPoint(at) : new Vector3(0.5f, 0.5f, 1f);
        label.RectTransform.SetAnchors(new Vector2(seen.x, seen.y), new Vector2(seen.x, seen.y));
        label.RectTransform.AnchoredPosition = new Vector2(0f, -120f);
        label.OutlineColor = GameTheme.Background;
        label.OutlineWidth = 3f;
    }

    protected override void OnFrame()
    {
        var turn = Quaternion.Euler(0f, TURN_SPEED * Time.DeltaTime, 0f);
        for (int i = 0; i < m_Turning.Count; i++)
            if (m_Turning[i].IsAlive()) m_Turning[i].Rotation = turn * m_Turning[i].Rotation;
        for (int i = 0; i < m_Effects.Count; i++)
        {
            var e = m_Effects[i];
            e.Clock += Time.DeltaTime;
            if (e.Clock >= e.Every)
            {
                e.Clock = 0f;
                Replay(e);
            }
            m_Effects[i] = e;
        }
    }

    private void Replay(in Replayed e)
    {
        var fx = WeaponPools.Spawn(e.Effect, e.At, Quaternion.Identity);
        fx.Transform.LocalScale = Vector3.One * e.Scale;
        if (fx.GetComponent<LightningBolt>() is { } bolt) bolt.Strike(e.At + new Vector3(-1.2f, 0f, 0.8f), e.At + new Vector3(1.2f, 0f, -0.8f));
        Replays++;
    }
}

/// <summary>Starts play, takes the weapons' cards, keeps the crowd full and answers the demo's keys.</summary>
public class WeaponDemoDriver : Behaviour
{
    private static readonly Upgrade[] KEYS =
    {
        Upgrade.BULLET, Upgrade.BOOMERANG, Upgrade.ROCKET, Upgrade.REPULSIVE_GRENADE,
        Upgrade.SHOCKWAVE, Upgrade.SHURIKEN, Upgrade.CHAIN_LIGHTNING, Upgrade.LURE,
    };

    private UpgradeManager? m_Upgrades;
    private BonusManager? m_Bonus;
    private Transform? m_Hero;
    private readonly List<DefaultEnemy> m_Crowd = new();
    private bool m_Started;

    public IReadOnlyList<DefaultEnemy> Crowd => m_Crowd;

    public void Setup(UpgradeManager upgrades, BonusManager bonus, Transform hero)
    {
        m_Upgrades = upgrades;
        m_Bonus = bonus;
        m_Hero = hero;
    }

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game == null || m_Upgrades == null) return;
        if (!m_Started && game.CurrentState == State.MENU)
        {
            m_Started = true;
            Begin(game);
        }
        for (int i = 0; i < KEYS.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) m_Upgrades.Upgrade(KEYS[i]);
        if (Input.GetKeyDown(KeyCode.M) && m_Bonus != null) m_Bonus.TriggerMultiShot();
        KeepCrowd();
    }

    private void Begin(GameManager game)
    {
        var enemies = EnemyManager.Instance;
        if (enemies != null && m_Hero != null && !enemies.EnemyTarget.Contains(m_Hero.SceneObject)) enemies.EnemyTarget.Add(m_Hero.SceneObject);
        // Each weapon a few cards in, and every refill nearly done so the first salvos come at once.
        foreach (var id in KEYS)
        {
            int cards = id switch { Upgrade.BULLET => 1, Upgrade.SHURIKEN => 3, Upgrade.LURE => 1, _ => 2 };
            for (int i = 0; i < cards; i++) m_Upgrades!.Upgrade(id);
        }
        float stagger = 0f;
        foreach (var weapon in WeaponManager.Instance!.Weapons)
        {
            weapon.Counter = MathF.Max(0f, weapon.SalveCoolDown - 0.1f - stagger);
            stagger += 0.12f;
        }
        m_Bonus?.TriggerMultiShot();
        for (int i = 0; i < WeaponDemos.CROWD; i++) Spawn(i);
        game.InGame();
    }

    private void KeepCrowd()
    {
        for (int i = m_Crowd.Count - 1; i >= 0; i--)
            if (!m_Crowd[i].IsAlive() || m_Crowd[i].IsDead) m_Crowd.RemoveAt(i);
        if (!m_Started) return;
        for (int i = m_Crowd.Count; i < WeaponDemos.CROWD; i++) Spawn(i);
    }

    private void Spawn(int i)
    {
        // All round the hero and beyond the weapons' reach: the crowd walks in slowly and most of it
        // falls on the way, so the hits (and their numbers) spread over the field rather than
        // piling up on the hero.
        float a = RandomSource.Range(0f, 2f * MathF.PI);
        float r = RandomSource.Range(8f, 13f);
        var center = m_Hero != null ? m_Hero.Position : Vector3.Zero;
        bool big = i % 7 == 0;
        // Squeezed across so the ring fits the portrait screen.
        var enemy = WeaponDemos.CrowdEnemy(center + new Vector3(MathF.Cos(a) * r * 0.6f, 0f, MathF.Sin(a) * r), big ? 1.4f : 1f, big ? 500f : 160f);
        m_Crowd.Add(enemy);
    }
}
