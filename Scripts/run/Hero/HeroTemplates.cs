using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The hero templates, built in code: a low-poly figure from primitives holding two pistols with a
/// muzzle each, the circle drawn under it, the floor detector, the speed trail, the life bar and
/// the text anchor of its floating texts, with the run and idle clip (a bob and a lean). Each hero
/// asset names its template ("Hero/" + hero name); the look of each hero is one row below.
/// </summary>
public static class HeroTemplates
{
    public const string PREFIX = "Hero/";
    public const float LIFE_BAR_HEIGHT = 2.35f;
    public const float TEXT_ANCHOR_HEIGHT = 2.7f;
    public const float LIFE_BAR_WIDTH = 1.2f;

    /// <summary>The colours of one hero: suit, trim, skin and the glow of its circle.</summary>
    public readonly record struct HeroLook(string Name, Color Suit, Color Trim, Color Skin, Color Glow);

    /// <summary>
    /// Colours of the theme no enemy uses (their kinds wear red, magenta, purple, yellow and cream):
    /// a blue ranger and a teal stormcaller, each drawn with <see cref="OUTLINE_WIDTH"/> of the
    /// theme's dark around the figure, so it stands out on the green, sand and pale-ice grounds alike.
    /// </summary>
    public static readonly HeroLook[] LOOKS =
    {
        new("Ranger", GameTheme.Primary, GameTheme.Light, new Color(0.98f, 0.82f, 0.66f, 1f), GameTheme.Primary),
        new("Stormcaller", GameTheme.Teal, GameTheme.Light, new Color(0.9f, 0.72f, 0.56f, 1f), GameTheme.Teal),
    };

    /// <summary>The outline's thickness around each outlined part of the figure, in world units.</summary>
    public const float OUTLINE_WIDTH = 0.06f;

    /// <summary>The ice shown on a frozen entity (the stage's library holds it when its tuning names none).</summary>
    public const string ICE_BLOCK = "IceBlock";

    /// <summary>The inline sprite that ends the hero's damage numbers.</summary>
    public const string DAMAGE_ICON = "SPR_Icon_Atlas-RNX_12";

    private static Sprite? s_Heart;

    static HeroTemplates() => EngineRuntime.Resetting += () => { s_Heart = null; s_Ticks = null; s_Outline = null; };

    /// <summary>Registers both hero templates once per process (again after an engine reset), and the damage icon.</summary>
    public static void Register()
    {
        RegisterDamageIcon();
        if (TemplateBuilder.Find(ICE_BLOCK) == null) TemplateBuilder.Register(ICE_BLOCK, BuildIceBlock);
        foreach (var look in LOOKS)
        {
            if (TemplateBuilder.Find(PREFIX + look.Name) != null) continue;
            var l = look;
            TemplateBuilder.Register(PREFIX + l.Name, () => Build(l));
        }
    }

    /// <summary>The template of a hero asset: the one it names, else the one of its name.</summary>
    public static TemplateBuilder? For(HeroDataAsset hero)
    {
        Register();
        return hero.PlayerTemplate ?? TemplateBuilder.Find(PREFIX + hero.Name) ?? TemplateBuilder.Find(PREFIX + LOOKS[0].Name);
    }

    /// <summary>A pale block of ice around a body, a little glowing, with a lighter cap; it shrinks away when its time is out.</summary>
    public static SceneObject BuildIceBlock()
    {
        var root = new SceneObject(ICE_BLOCK);
        var ice = new Color(0.62f, 0.86f, 1f, 0.55f);
        Part(PrimitiveType.Cube, "Ice", root.Transform, new Vector3(0f, 0.95f, 0f), new Vector3(1.2f, 1.9f, 1.2f), Paint(ice, 0.35f), new Vector3(0f, 12f, 0f));
        Part(PrimitiveType.Cube, "Cap", root.Transform, new Vector3(0.1f, 1.95f, 0f), new Vector3(0.9f, 0.25f, 0.9f), Paint(new Color(0.9f, 0.97f, 1f, 0.7f), 0.5f), new Vector3(0f, 35f, 0f));
        root.AddComponent<IceBlock>();
        return root;
    }

    /// <summary>Makes the heart of the damage numbers available to rich text under its name.</summary>
    public static void RegisterDamageIcon()
    {
        var atlas = SpriteAtlas.Default;
        if (atlas == null)
        {
            atlas = new SpriteAtlas("RNX");
            SpriteAtlas.Register(atlas);
        }
        if (atlas.GetSprite(DAMAGE_ICON) == null) atlas.Add(DAMAGE_ICON, Heart());
    }

    // A red heart: two discs and a point, with a soft edge and a light spot.
    private static Sprite Heart()
    {
        if (s_Heart != null) return s_Heart;
        const int size = 64;
        var tex = new Texture2D(size, size);
        var red = new Color(0.93f, 0.2f, 0.25f, 1f);
        var shine = new Color(1f, 0.6f, 0.62f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // In a frame of -1..1 with y up: x^2 + (y - sqrt|x|)^2 <= 1 scaled.
                float u = (x + 0.5f) / size * 2.6f - 1.3f;
                float v = (y + 0.5f) / size * 2.6f - 1.1f;
                float f = u * u + MathF.Pow(v - MathF.Sqrt(MathF.Abs(u)) * 0.8f, 2f);
                float a = Mathf.Clamp01((1.05f - f) * 12f);
                bool spot = (u + 0.45f) * (u + 0.45f) + (v - 0.75f) * (v - 0.75f) < 0.04f;
                var c = spot ? shine : red;
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
            }
        tex.Apply();
        return s_Heart = Sprite.Create(tex, DAMAGE_ICON);
    }

    private static Material Paint(Color c, float emission = 0f) => StageWorld.Paint(c, emission);

    // Lit but glowing, so the bar reads the same whichever way the light falls.
    private static Material Flat(Color c) => Paint(c, 1f);

    private static SceneObject Part(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var obj = Primitives.Create(type, name);
        if (obj.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler.HasValue) obj.Transform.LocalRotation = Quaternion.Euler(euler.Value);
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// A part with its outline: a copy a little larger all round whose faces point inwards, so only
    /// its far side draws and shows as a dark rim around the part.
    /// </summary>
    private static SceneObject Outlined(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var rim = Part(type, name + "Outline", parent, position, scale + Vector3.One * (2f * OUTLINE_WIDTH), OutlineMaterial);
        rim.GetComponent<MeshFilter>()!.SharedMesh = InsideOut(type);
        return Part(type, name, parent, position, scale, material);
    }

    private static readonly Dictionary<PrimitiveType, Mesh> s_InsideOut = new();
    private static Material? s_Outline;

    private static Material OutlineMaterial => s_Outline ??= new Material(Material.DefaultUnlit) { Color = GameTheme.DarkText };

    private static Mesh InsideOut(PrimitiveType type)
    {
        if (s_InsideOut.TryGetValue(type, out var mesh)) return mesh;
        var source = Primitives.GetMesh(type);
        var triangles = source.Triangles;
        for (int i = 0; i < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        var normals = source.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        mesh = new Mesh(source.Name + " inside out");
        mesh.SetVertices(source.Vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return s_InsideOut[type] = mesh;
    }

    // A sprite lying flat on the ground, its top towards the parent's forward.
    private static SpriteRenderer FlatSprite(string name, Transform parent, Vector3 position, float size, Sprite sprite, Color colour)
    {
        var obj = Empty(name, parent, position);
        obj.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(size, size, size);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = colour;
        return renderer;
    }

    private static SceneObject Empty(string name, Transform parent, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>Builds one hero. The root's origin stands on the floor.</summary>
    public static SceneObject Build(HeroLook look)
    {
        GameLayers.Define();
        var root = new SceneObject(PREFIX + look.Name) { Tag = GameLayers.PLAYER_TAG };
        var t = root.Transform;

        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2f;
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0f, 0.85f, 0f);

        // The figure: the visual flips on a jump, the model inside it bobs and leans.
        var parentVisual = Empty("ParentVisual", t, Vector3.Zero);
        var visual = Empty("Visual", parentVisual.Transform, new Vector3(0f, 0.85f, 0f));
        var model = Empty("Model", visual.Transform, Vector3.Zero);
        var renderers = new List<Renderer>();
        // Arms held forward, a pistol in each hand, a muzzle point at each barrel's end.
        var muzzles = new Transform[2];
        var flashes = new ParticleEmitter[2];
        var pistols = new PistolAnimation[2];
        Figure(look, model.Transform, renderers, (side, pistol, slide, casing) =>
        {
            var muzzle = Empty("Muzzle", pistol.Transform, new Vector3(0f, 0.03f, 0.3f));
            var flash = muzzle.AddComponent<ParticleEmitter>();
            flash.PlayOnAwake = false;
            flash.Looping = false;
            flash.Duration = 0.1f;
            flash.RateOverTime = 0f;
            flash.AddBurst(0f, 6);
            flash.StartLifetime = 0.12f;
            flash.StartSpeed = 3f;
            flash.StartSize = 0.12f;
            flash.StartColor = new Color(1f, 0.86f, 0.35f, 1f);
            flash.ShapeAngle = 20f;
            flash.SimulationSpace = ParticleSpace.World;
            muzzles[side] = muzzle.Transform;
            flashes[side] = flash;
            var kick = pistol.AddComponent<PistolAnimation>();
            kick.PistolParent = pistol.Transform;
            kick.PistolBack = slide.Transform;
            kick.OriginalDouille = casing.Transform;
            kick.ShotSpawnPlace = muzzle.Transform;
            pistols[side] = kick;
        });
        var animator = visual.AddComponent<Animator>();
        BuildAnimator(animator);

        // The circle under the hero, with a pointer at its rim along the way it goes; the loader lets
        // it trail the hero smoothly.
        var circle = Empty("Circle", t, new Vector3(0f, 0.03f, 0f));
        var ring = FlatSprite("Ring", circle.Transform, Vector3.Zero, 1.5f, CircleSprites.Ring(), look.Glow.SetAlpha(0.6f));
        var pointer = FlatSprite("Pointer", circle.Transform, new Vector3(0f, 0f, 0.95f), 0.45f, CircleSprites.Pointer(), look.Glow.SetAlpha(0.9f));
        var follow = circle.AddComponent<Ashgrove.Widgets.SmoothFollow>();
        follow.SmoothPosition = 30f;
        follow.FollowXAndZ = true;
        circle.AddComponent<CircleTarget>().Renderers = new[] { ring, pointer };

        var detector = Empty("FloorDetector", t, new Vector3(0f, 1.2f, 0f));

        // The speed trail: a ribbon and sparks behind the feet, off until the hero runs faster.
        var trailObj = Empty("SpeedTrail", t, new Vector3(0f, 0.2f, -0.2f));
        var sparksObj = Empty("SpeedParticles", trailObj.Transform, Vector3.Zero);
        var trail = sparksObj.AddComponent<TrailRenderer>();
        trail.Time = 0.4f;
        trail.WidthMultiplier = 0.35f;
        trail.StartColor = look.Glow.SetAlpha(0.8f);
        trail.EndColor = look.Glow.SetAlpha(0f);
        var sparks = sparksObj.AddComponent<ParticleEmitter>();
        sparks.PlayOnAwake = false;
        sparks.RateOverTime = 25f;
        sparks.StartLifetime = 0.35f;
        sparks.StartSpeed = 0.6f;
        sparks.StartSize = 0.1f;
        sparks.StartColor = look.Glow;
        sparks.SimulationSpace = ParticleSpace.World;

        // The bar and the texts stand above the hero and keep facing the camera however it turns.
        var bar = BuildLifeBar(t, look);
        var textAnchor = Empty("TextAnchor", t, new Vector3(0f, TEXT_ANCHOR_HEIGHT, 0f));
        var canvas = UIFactory.CreateWorldCanvas("Texts", textAnchor.Transform, new Vector2(400f, 200f), 0.01f);
        var spawnerRect = UIFactory.CreateElement("DamageNumbers", canvas.Transform, Vector2.Zero);
        var spawner = spawnerRect.SceneObject.AddComponent<FloatingTextSpawner>();
        spawner.TextTemplate = DamageTextTemplate();
        spawner.AllowStack = true;
        spawner.PoolCount = 6;
        spawner.Duration = 0.9f;
        spawner.YTranslation = 120f;
        spawner.PositionRandomness = new Vector2(60f, 10f);
        spawner.YCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Fully readable for most of its rise, then a quick fade.
        spawner.AlphaCurve = new FloatCurve(new CurveKey(0f, 1f), new CurveKey(0.65f, 1f), new CurveKey(1f, 0f));
        spawner.ScaleCurve = new FloatCurve(new CurveKey(0f, 0.6f), new CurveKey(0.15f, 1.25f), new CurveKey(0.35f, 1f), new CurveKey(1f, 0.9f));

        var finder = Empty("TargetFinder", t, Vector3.Zero).AddComponent<PlayerTargetFinderBehaviour>();
        Empty("ShootZone", t, Vector3.Zero).AddComponent<ShootZoneBehaviour>();
        // Collected orbs gather on the hero: the collector is their default collection point.
        Empty("XPCollector", t, Vector3.Zero).AddComponent<XPCollector>();
        _ = finder;

        var hit = root.AddComponent<PlayerHitFeedback>();
        hit.Renderers = renderers.ToArray();
        hit.HitMaterial = Paint(new Color(1f, 0.16f, 0.16f, 1f), 0.9f);
        var regen = root.AddComponent<LifePointRegeneration>();
        var behaviour = root.AddComponent<PlayerBehaviour>();
        behaviour.LifeRegeneration = regen;
        behaviour.DamageSpawner = spawner;
        behaviour.TextSpawnerTransform = textAnchor;
        behaviour.LifeBar3D = bar;
        behaviour.TrailRenderer = trail;
        behaviour.TrailSpeed = sparks;
        behaviour.Speed = 5f;
        var jump = root.AddComponent<PlayerJumpBehaviour>();
        jump.DetectorPosition = new[] { detector.Transform };
        jump.Visual = visual.Transform;
        jump.ParentVisual = parentVisual.Transform;
        // The floor objects are slabs half a unit thick whose origin lies 0.25 below the road.
        jump.YOffset = 0.25f;
        var animation = root.AddComponent<PlayerAnimation>();
        var shoot = root.AddComponent<PlayerShootBehaviour>();
        shoot.SpawningPosition = muzzles;
        shoot.ParticleSystem = flashes;
        shoot.Pistols = pistols;
        var controller = root.AddComponent<PlayerController>();
        controller.PlayerAnimation = animation;
        return root;
    }

    /// <summary>
    /// The hero's figure under its model object: legs, body, head, arms and a pistol in each hand,
    /// every renderer added to <paramref name="renderers"/>; <paramref name="pistol"/> gets each
    /// pistol with its slide and casing (side 0 is the left). The run's hero and the home's preview
    /// wear the same figure.
    /// </summary>
    public static void Figure(HeroLook look, Transform m, List<Renderer> renderers, Action<int, SceneObject, SceneObject, SceneObject>? pistol = null)
    {
        var suit = Paint(look.Suit, 0.15f);
        var trim = Paint(look.Trim);
        var skin = Paint(look.Skin);
        var dark = Paint(new Color(0.12f, 0.13f, 0.18f, 1f));
        void Add(SceneObject o) => renderers.Add(o.GetComponent<Renderer>()!);
        Add(Outlined(PrimitiveType.Cube, "LegLeft", m, new Vector3(-0.16f, -0.52f, 0f), new Vector3(0.2f, 0.62f, 0.24f), dark));
        Add(Outlined(PrimitiveType.Cube, "LegRight", m, new Vector3(0.16f, -0.52f, 0f), new Vector3(0.2f, 0.62f, 0.24f), dark));
        Add(Outlined(PrimitiveType.Cube, "Torso", m, new Vector3(0f, 0.08f, 0f), new Vector3(0.62f, 0.66f, 0.36f), suit));
        Add(Part(PrimitiveType.Cube, "Belt", m, new Vector3(0f, -0.2f, 0f), new Vector3(0.64f, 0.1f, 0.38f), trim));
        Add(Part(PrimitiveType.Cube, "Chest", m, new Vector3(0f, 0.2f, 0.185f), new Vector3(0.34f, 0.22f, 0.02f), trim));
        Add(Outlined(PrimitiveType.Sphere, "Head", m, new Vector3(0f, 0.66f, 0f), new Vector3(0.44f, 0.44f, 0.44f), skin));
        Add(Outlined(PrimitiveType.Cube, "Hair", m, new Vector3(0f, 0.84f, -0.03f), new Vector3(0.42f, 0.14f, 0.42f), suit));
        Add(Part(PrimitiveType.Cube, "Visor", m, new Vector3(0f, 0.68f, 0.2f), new Vector3(0.34f, 0.09f, 0.06f), dark));

        // Arms held forward, a pistol in each hand.
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.42f : 0.42f;
            string s = side == 0 ? "Left" : "Right";
            Add(Outlined(PrimitiveType.Cube, "Arm" + s, m, new Vector3(x, 0.2f, 0.22f), new Vector3(0.16f, 0.16f, 0.5f), suit));
            Add(Part(PrimitiveType.Sphere, "Hand" + s, m, new Vector3(x, 0.2f, 0.5f), new Vector3(0.17f, 0.17f, 0.17f), skin));
            var pistolObject = Empty("Pistol" + s, m, new Vector3(x, 0.26f, 0.56f));
            Add(Part(PrimitiveType.Cube, "Grip", pistolObject.Transform, new Vector3(0f, -0.08f, -0.02f), new Vector3(0.08f, 0.18f, 0.1f), dark));
            var slide = Part(PrimitiveType.Cube, "Slide", pistolObject.Transform, new Vector3(0f, 0.03f, 0.08f), new Vector3(0.1f, 0.1f, 0.32f), trim);
            Add(slide);
            var casing = Part(PrimitiveType.Cube, "Casing", pistolObject.Transform, new Vector3(0.055f, 0.05f, 0.05f), new Vector3(0.03f, 0.03f, 0.06f), Paint(new Color(0.9f, 0.72f, 0.3f, 1f), 0.3f));
            Add(Part(PrimitiveType.Cube, "Barrel", pistolObject.Transform, new Vector3(0f, 0.03f, 0.25f), new Vector3(0.06f, 0.06f, 0.08f), dark));
            pistol?.Invoke(side, pistolObject, slide, casing);
        }
    }

    private static LifeBarBehaviour3D BuildLifeBar(Transform parent, HeroLook look)
    {
        var barObj = Empty("LifeBar", parent, new Vector3(0f, LIFE_BAR_HEIGHT, 0f));
        barObj.AddComponent<FaceCameraBehaviour>();
        var outline = Part(PrimitiveType.Cube, "Outline", barObj.Transform, new Vector3(0f, 0f, 0.02f), new Vector3(LIFE_BAR_WIDTH + 0.08f, 0.2f, 0.02f), Flat(new Color(0.08f, 0.09f, 0.13f, 1f)));
        var trailing = Part(PrimitiveType.Cube, "Trailing", barObj.Transform, new Vector3(0f, 0f, 0.005f), new Vector3(LIFE_BAR_WIDTH, 0.13f, 0.02f), Flat(new Color(1f, 0.95f, 0.85f, 1f)));
        var fill = Part(PrimitiveType.Cube, "Fill", barObj.Transform, new Vector3(0f, 0f, -0.005f), new Vector3(LIFE_BAR_WIDTH, 0.13f, 0.02f), Flat(GameTheme.Positive));
        var ticksMaterial = new Material(Material.DefaultUnlit) { Color = new Color(0f, 0f, 0f, 0.55f), MainTexture = TickTexture() };
        var ticks = Part(PrimitiveType.Quad, "Ticks", barObj.Transform, new Vector3(0f, 0f, -0.02f), new Vector3(LIFE_BAR_WIDTH, 0.13f, 1f), ticksMaterial);
        var bar = barObj.AddComponent<LifeBarBehaviour3D>();
        bar.Setup(fill.GetComponent<MeshRenderer>()!, trailing.GetComponent<MeshRenderer>()!, ticks.GetComponent<MeshRenderer>()!, outline.GetComponent<MeshRenderer>()!, LIFE_BAR_WIDTH);
        _ = look;
        return bar;
    }

    private static Texture2D? s_Ticks;

    // One dark line at the left edge of a repeating strip: the bar's ticks.
    private static Texture2D TickTexture()
    {
        if (s_Ticks != null) return s_Ticks;
        var tex = new Texture2D(16, 2) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point };
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 2; y++) tex.SetPixel(x, y, x == 0 ? Color.White : new Color(1f, 1f, 1f, 0f));
        tex.Apply();
        return s_Ticks = tex;
    }

    private static SceneObject DamageTextTemplate()
    {
        var template = SceneObject.CreateWith<RectTransform>("DamageText");
        template.SetActive(false);
        ((RectTransform)template.Transform).SizeDelta = new Vector2(400f, 80f);
        var label = template.AddComponent<Label>();
        label.FontSize = 44f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RichText = true;
        label.OutlineWidth = 4f;
        label.OutlineColor = new Color(0.1f, 0.05f, 0.08f, 0.85f);
        label.RaycastTarget = false;
        template.AddComponent<FloatingText>();
        return template;
    }

    /// <summary>The run and idle clips: a gentle bob at rest; a quicker bob with a forward lean and a sway while running; a fall on a loss.</summary>
    public static void BuildAnimator(Animator animator)
    {
        var idle = new AnimationClip("Idle") { Loop = true }
            .AddPosition("Model", (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0.05f, 0f)), (1.2f, Vector3.Zero))
            .AddRotation("Model", (0f, Quaternion.Identity), (0.6f, Quaternion.Euler(2f, 0f, 0f)), (1.2f, Quaternion.Identity));
        var run = new AnimationClip("Run") { Loop = true }
            .AddPosition("Model", (0f, Vector3.Zero), (0.15f, new Vector3(0f, 0.12f, 0f)), (0.3f, Vector3.Zero), (0.45f, new Vector3(0f, 0.12f, 0f)), (0.6f, Vector3.Zero))
            .AddRotation("Model", (0f, Quaternion.Euler(12f, 0f, -4f)), (0.3f, Quaternion.Euler(14f, 0f, 4f)), (0.6f, Quaternion.Euler(12f, 0f, -4f)))
            .AddRotation("Model/LegLeft", (0f, Quaternion.Euler(-30f, 0f, 0f)), (0.3f, Quaternion.Euler(30f, 0f, 0f)), (0.6f, Quaternion.Euler(-30f, 0f, 0f)))
            .AddRotation("Model/LegRight", (0f, Quaternion.Euler(30f, 0f, 0f)), (0.3f, Quaternion.Euler(-30f, 0f, 0f)), (0.6f, Quaternion.Euler(30f, 0f, 0f)));
        var lose = new AnimationClip("Lose")
            .AddPosition("Model", (0f, Vector3.Zero), (0.4f, new Vector3(0f, -0.55f, 0f)))
            .AddRotation("Model", (0f, Quaternion.Identity), (0.4f, Quaternion.Euler(-80f, 0f, 0f)));
        animator.AddFloat(PlayerAnimation.SPEED);
        animator.AddTrigger(PlayerAnimation.LOSE);
        animator.AddTrigger(PlayerAnimation.REVIVE);
        var idleState = animator.AddState("Idle", idle);
        var runState = animator.AddState("Run", run);
        var loseState = animator.AddState("Lose", lose);
        idleState.AddTransition(runState).When(PlayerAnimation.SPEED, AnimatorConditionMode.Greater, 0.5f);
        runState.AddTransition(idleState).When(PlayerAnimation.SPEED, AnimatorConditionMode.Less, 0.5f);
        animator.AddAnyStateTransition(loseState).When(PlayerAnimation.LOSE, AnimatorConditionMode.If);
        loseState.AddTransition(idleState).When(PlayerAnimation.REVIVE, AnimatorConditionMode.If);
    }
}

/// <summary>Keeps its object turned like the main camera, so a bar or text above a turning body always faces the player.</summary>
public class FaceCameraBehaviour : Behaviour
{
    protected override void OnLateFrame()
    {
        if (Camera.Main is { } camera) Transform.Rotation = camera.Transform.Rotation;
    }
}
