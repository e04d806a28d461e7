/*
 * Builds every enemy, portal and death-burst object in code and registers a builder for each under
 * a name, so the rest of the game can get them from TemplateBuilder. Register is the entry point,
 * and Build does the main work: it stacks coloured primitives under a body object, then adds the
 * shadow, physics, animation and the DefaultEnemy behaviour that holds references to those pieces.
 * The tutorial enemy goes through Build as well and then has its behaviour exchanged. Builders
 * meet through names, since an enemy looks up its death burst by a prefix plus its type, so the
 * names used when registering and when looking up must stay equal.
 */
namespace korvane.RNX;

/// <summary>
/// The enemy templates built in code from their data (one per kind, plus the tutorial's dummy), the
/// enemy portals (closed and open) and the death bursts. Each kind reads at a glance: the common imp
/// with horns, the small quick one leaning forward with long ears, the big square brute, the winged
/// flyer hovering over its shadow, the tiny popcorn puff, and the grey training dummy.
/// </summary>
public static class EnemyTemplates
{
    public const string FOLDER = "Enemies";
    public const string TUTORIAL = "Enemy_Tutorial";
    public const string PORTAL = "EnemyPortal";
    public const string PORTAL_CLOSED = "EnemyPortalClosed";
    /// <summary>
    /// Completed with the name of an EnemyType, or with "Tutorial" for the dummy. Register and
    /// Build both put the name together, so a change to the pattern has to be made in both.
    /// </summary>
    public const string DEATH_BURST_PREFIX = "EnemyDeathBurst_";
    public const string BODY = "Body";
    /// <summary>
    /// How far a flyer's body is lifted above its root. It is not multiplied by the kind's size, so
    /// big and small flyers hover with their body origin at the same height.
    /// </summary>
    public const float FLYING_HEIGHT = 1.3f;
    public static readonly Color PORTAL_COLOR = new(0.85f, 0.2f, 0.35f, 1f);
    /// <summary>
    /// Colours the dummy's death burst only; the dummy's body takes the colour in its data. The
    /// built-in "#99A6B8" is the same grey: 153/255, 166/255 and 184/255 give about 0.6, 0.65 and
    /// 0.72.
    /// </summary>
    public static readonly Color TUTORIAL_COLOR = new(0.6f, 0.65f, 0.72f, 1f);

    private static bool s_Registered;

    /// <summary>
    /// Clears the flag when the engine resets, so the next Register call registers everything again
    /// instead of returning early.
    /// </summary>
    static EnemyTemplates() => EngineRuntime.Resetting += () => s_Registered = false;

    /// <summary>Registers every enemy kind's template under its data's template name, the tutorial dummy and the portals; once per engine start.</summary>
    public static void Register()
    {
        // The flag alone is not enough to skip the work: if the portal can no longer be found in
        // TemplateBuilder, everything is registered again even though the flag is still set.
        if (s_Registered && TemplateBuilder.Find(PORTAL) != null) return;
        s_Registered = true;
        GameLayers.Define();
        foreach (var kind in Resources.LoadAll<EnemyKindData>(FOLDER))
        {
            // A kind with no template name is left out completely, so its loop pass registers no
            // death burst either.
            if (string.IsNullOrEmpty(kind.Template)) continue;
            // Both builders capture this reference and read sizes, colours and values from it when
            // they run, while the names they are registered under are read here.
            var data = kind;
            TemplateBuilder.Register(data.Template, () => Build(data));
            // Named by Type rather than by Template because Build searches by Type. Kinds that
            // share a Type therefore share one burst name, whatever their colours.
            TemplateBuilder.Register(DEATH_BURST_PREFIX + data.Type, () => BuildDeathBurst(ArtDirections.ParseColour(data.Colour)));
        }
        TemplateBuilder.Register(TUTORIAL, BuildTutorial);
        TemplateBuilder.Register(BonusExperienceTutorial.TEMPLATE, BonusExperienceTutorial.BuildTemplate);
        TemplateBuilder.Register(DEATH_BURST_PREFIX + "Tutorial", () => BuildDeathBurst(TUTORIAL_COLOR));
        TemplateBuilder.Register(PORTAL, BuildPortal);
        TemplateBuilder.Register(PORTAL_CLOSED, BuildClosedPortal);
    }

    /// <summary>
    /// The tutorial's enemy: a slow training dummy that gives a little experience, with the values of
    /// its data ("Tutorial/Enemy_Tutorial"), built like the other kinds and then given the tutorial's
    /// own enemy behaviour in place of the default one.
    /// </summary>
    public static SceneObject BuildTutorial()
    {
        const string TUTORIAL_DATA = "Tutorial/Enemy_Tutorial";
        var data = Resources.Load<EnemyKindData>(TUTORIAL_DATA);
        if (data == null)
        {
            Debug.LogError($"[EnemyTemplates] The tutorial enemy's data \"{TUTORIAL_DATA}\" is missing; its built-in values are used.");
            // Stands in for the missing asset so the tutorial still gets an enemy. The Template is
            // filled in too, because Build names the root object after it.
            data = new EnemyKindData
            {
                Type = EnemyType.Default, Template = TUTORIAL, LifePoints = 60f, Damage = 5f, Speed = 1.6f, Size = 1f,
                Colour = "#99A6B8", Experience = 10, Coins = 1, DropChance = 70f,
            };
        }
        // The build, the change of behaviour and the removal of the old one all happen inside this
        // scope, which closes only after the finished root has been taken as the return value.
        using (SceneObject.Construct())
        {
            // The flag changes just the body shape and the death burst; layer, size, life and the
            // other values still come from the data.
            var root = Build(data, tutorial: true);
            // Build always adds a DefaultEnemy. Here it serves as the carrier of the computed
            // values, which are read from it before it is destroyed.
            var stand = root.GetComponent<DefaultEnemy>()!;
            var enemy = root.AddComponent<TutorialEnemy>();
            // Values are carried over one by one. A new value set on DefaultEnemy in Build does
            // not reach the tutorial enemy through this method unless it is also copied here or
            // passed to Configure.
            enemy.EnemyType = stand.EnemyType;
            enemy.MaxLifePoint = stand.MaxLifePoint;
            enemy.LifePoints = stand.LifePoints;
            enemy.LifeIncrementPerLevel = stand.LifeIncrementPerLevel;
            enemy.Strength = stand.Strength;
            enemy.Speed = stand.Speed;
            enemy.CurrentSpeed = stand.CurrentSpeed;
            enemy.Experience = stand.Experience;
            enemy.OnRoadLayer = stand.OnRoadLayer;
            enemy.StunnedFX = stand.StunnedFX;
            enemy.TextSpawnerTransform = stand.TextSpawnerTransform;
            // Every piece of the body hides at death, the eyes' pupils too.
            var body = stand.MeshAnimationPlayer!.SceneObject;
            // The renderers are gathered from the body object, inactive ones included. The shadow
            // and the stun stars hang from the root instead, so they are not in this list.
            enemy.Configure(stand.MoneyDropChance, stand.MoneyDropRate, stand.AnimationSpeed, stand.DeathParticle, stand.Shadow, null,
                stand.LifeBarEnable, stand.MainCollider, body.GetComponentsInChildren<Renderer>(true));
            // Must stay after the last read of the old behaviour. It is removed at once rather
            // than later, so the returned root carries only the tutorial's behaviour of the two.
            EngineObject.DestroyImmediate(stand);
            return root;
        }
    }

    /// <summary>An enemy of a kind: body on a dynamic capsule, animation, hit flash, shadow, stun stars and text point.</summary>
    public static SceneObject Build(EnemyKindData data, bool tutorial = false)
    {
        // The layers are looked up by name below, and Build is public and can be called without
        // Register, so it makes sure of the definitions itself.
        GameLayers.Define();
        var colour = ArtDirections.ParseColour(data.Colour);
        var root = new SceneObject(string.IsNullOrEmpty(data.Template) ? "Enemy_" + data.Type : data.Template) { Tag = GameLayers.ENEMY_TAG };
        // Either the flag or the type makes a flyer. The flag affects height and layers but not
        // the shape: a Big kind with Flying set hovers with the square body.
        bool flying = data.Flying || data.Type == EnemyType.Flying;
        root.Layer = Layers.NameToLayer(flying ? GameLayers.FLYING : GameLayers.ENEMY);
        // A size of zero or less counts as 1, which keeps the scale, the mass and the capsule from
        // collapsing.
        float size = data.Size > 0f ? data.Size : 1f;

        var body = new SceneObject(BODY);
        body.Transform.SetParent(root.Transform, false);
        // The lift goes on the body, not on the root, so the root stays at ground level. With size
        // 2, a flyer's torso centre is at 1.3 + 0.4 × 2 = 2.1.
        float lift = flying ? FLYING_HEIGHT : 0f;
        body.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        var renderers = new List<Renderer>();
        var skin = StageWorld.Paint(colour);
        // The alpha is set back to 1 so that darkening the colour cannot leave the part
        // see-through.
        var dark = StageWorld.Paint((colour * 0.55f).SetAlpha(1f));
        var eye = StageWorld.Paint(Color.White, 0.4f);
        var pupil = StageWorld.Paint(new Color(0.08f, 0.08f, 0.1f, 1f));
        // The cast value is there to match none of the named cases, so the tutorial reaches the
        // dummy in the default branch. Its built-in data has type Default, which would otherwise
        // draw the horned imp. A type without a case of its own also gets the dummy.
        switch (tutorial ? (EnemyType)(-1) : data.Type)
        {
            case EnemyType.Quick:
                Part(renderers, PrimitiveType.Sphere, "Torso", body, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 0.75f, 0.7f), skin);
                Part(renderers, PrimitiveType.Capsule, "EarL", body, new Vector3(-0.18f, 1.0f, -0.05f), new Vector3(0.12f, 0.3f, 0.12f), dark, Quaternion.Euler(-20f, 0f, 15f));
                Part(renderers, PrimitiveType.Capsule, "EarR", body, new Vector3(0.18f, 1.0f, -0.05f), new Vector3(0.12f, 0.3f, 0.12f), dark, Quaternion.Euler(-20f, 0f, -15f));
                Eyes(renderers, body, 0.6f, 0.3f, 0.12f, 0.1f, eye, pupil);
                break;
            case EnemyType.Big:
                Part(renderers, PrimitiveType.Cube, "Torso", body, new Vector3(0f, 0.6f, 0f), new Vector3(1.0f, 0.9f, 0.8f), skin);
                Part(renderers, PrimitiveType.Cube, "Head", body, new Vector3(0f, 1.2f, 0.05f), new Vector3(0.55f, 0.4f, 0.5f), skin);
                Part(renderers, PrimitiveType.Cube, "ArmL", body, new Vector3(-0.65f, 0.55f, 0.05f), new Vector3(0.3f, 0.75f, 0.35f), dark);
                Part(renderers, PrimitiveType.Cube, "ArmR", body, new Vector3(0.65f, 0.55f, 0.05f), new Vector3(0.3f, 0.75f, 0.35f), dark);
                Eyes(renderers, body, 1.25f, 0.3f, 0.1f, 0.12f, eye, pupil);
                break;
            case EnemyType.Flying:
                Part(renderers, PrimitiveType.Sphere, "Torso", body, new Vector3(0f, 0.4f, 0f), new Vector3(0.75f, 0.7f, 0.75f), skin);
                Part(renderers, PrimitiveType.Cube, "WingL", body, new Vector3(-0.6f, 0.5f, -0.05f), new Vector3(0.6f, 0.05f, 0.35f), dark, Quaternion.Euler(0f, 0f, 20f));
                Part(renderers, PrimitiveType.Cube, "WingR", body, new Vector3(0.6f, 0.5f, -0.05f), new Vector3(0.6f, 0.05f, 0.35f), dark, Quaternion.Euler(0f, 0f, -20f));
                Eyes(renderers, body, 0.5f, 0.3f, 0.15f, 0.11f, eye, pupil);
                break;
            case EnemyType.PopCorn:
                Part(renderers, PrimitiveType.Sphere, "Puff", body, new Vector3(0f, 0.35f, 0f), new Vector3(0.6f, 0.55f, 0.6f), skin);
                Part(renderers, PrimitiveType.Sphere, "PuffL", body, new Vector3(-0.22f, 0.55f, -0.05f), new Vector3(0.35f, 0.35f, 0.35f), skin);
                Part(renderers, PrimitiveType.Sphere, "PuffR", body, new Vector3(0.22f, 0.58f, -0.05f), new Vector3(0.33f, 0.33f, 0.33f), skin);
                Eyes(renderers, body, 0.42f, 0.25f, 0.14f, 0.09f, eye, pupil);
                break;
            case EnemyType.Default:
                Part(renderers, PrimitiveType.Capsule, "Torso", body, new Vector3(0f, 0.5f, 0f), new Vector3(0.7f, 0.5f, 0.6f), skin);
                Part(renderers, PrimitiveType.Sphere, "Head", body, new Vector3(0f, 1.05f, 0.02f), new Vector3(0.6f, 0.55f, 0.55f), skin);
                var horn = StageWorld.Paint(new Color(0.95f, 0.9f, 0.8f, 1f));
                MeshPart(renderers, LowPolyMeshes.Cone(5), "HornL", body, new Vector3(-0.18f, 1.28f, 0f), new Vector3(0.12f, 0.25f, 0.12f), horn, Quaternion.Euler(0f, 0f, 20f));
                MeshPart(renderers, LowPolyMeshes.Cone(5), "HornR", body, new Vector3(0.18f, 1.28f, 0f), new Vector3(0.12f, 0.25f, 0.12f), horn, Quaternion.Euler(0f, 0f, -20f));
                Eyes(renderers, body, 1.08f, 0.27f, 0.12f, 0.11f, eye, pupil);
                break;
            default:
                // The training dummy: a post with a round target face.
                Part(renderers, PrimitiveType.Cylinder, "Post", body, new Vector3(0f, 0.5f, 0f), new Vector3(0.55f, 0.5f, 0.55f), skin);
                Part(renderers, PrimitiveType.Sphere, "Head", body, new Vector3(0f, 1.15f, 0f), new Vector3(0.55f, 0.5f, 0.5f), skin);
                Part(renderers, PrimitiveType.Cylinder, "Target", body, new Vector3(0f, 0.55f, 0.29f), new Vector3(0.35f, 0.02f, 0.35f), StageWorld.Paint(new Color(0.85f, 0.2f, 0.3f, 1f)), Quaternion.Euler(90f, 0f, 0f));
                Eyes(renderers, body, 1.18f, 0.25f, 0.13f, 0.1f, eye, pupil);
                break;
        }
        // The part positions above are written for size 1 and scaled together here. Only the body
        // is scaled, so everything placed on the root below multiplies by size itself. The
        // animation clips move and turn the body but do not touch its scale.
        body.Transform.LocalScale = Vector3.One * size;

        // The blob shadow stays on the ground, under a flyer too.
        var shadow = Primitives.Create(PrimitiveType.Cylinder, "Shadow");
        shadow.Transform.SetParent(root.Transform, false);
        // As a child of the root, the shadow does not follow the body's lift, bob or lean. The
        // small height keeps it just above the root's ground level.
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.Transform.LocalScale = new Vector3(0.9f * size, 0.005f, 0.9f * size);
        shadow.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(new Color(0f, 0f, 0f, 0.35f));

        // Stars over the head while stunned.
        var stun = new SceneObject("StunFX");
        stun.Transform.SetParent(root.Transform, false);
        // Height above the root: 1.55 for a walker of size 1, and 1.3 + 3.1 = 4.4 for a flyer of
        // size 2. The ring's radius and the stars keep the same size for every enemy.
        stun.Transform.LocalPosition = new Vector3(0f, lift + 1.55f * size, 0f);
        var star = StageWorld.Paint(new Color(1f, 0.9f, 0.2f, 1f), 0.8f);
        for (int i = 0; i < 3; i++)
        {
            // Spreads the three stars evenly at 0, 120 and 240 degrees; the second one lands at
            // about (-0.175, 0, 0.303).
            float a = i * MathF.Tau / 3f;
            var s = Primitives.Create(PrimitiveType.Sphere, "Star" + i);
            s.Transform.SetParent(stun.Transform, false);
            s.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.35f, 0f, MathF.Sin(a) * 0.35f);
            s.Transform.LocalScale = Vector3.One * 0.14f;
            s.GetComponent<MeshRenderer>()!.SharedMaterial = star;
        }
        // The template starts with the stars hidden; the enemy receives this object as StunnedFX.
        stun.SetActive(false);

        var textPoint = new SceneObject("TextSpawner");
        textPoint.Transform.SetParent(root.Transform, false);
        textPoint.Transform.LocalPosition = new Vector3(0f, lift + 1.7f * size, 0f);

        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Mass grows with the square of the size: size 0.5 gives 0.25 and size 2 gives 4, so the
        // same push moves a big enemy much less.
        rb.Mass = size * size;
        // With gravity off and the Y position frozen, physics cannot change an enemy's height, and
        // the rotation freeze keeps collisions from tipping it over.
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f * size;
        capsule.Height = 1.3f * size;
        // The centre is half the height above the lift, so the capsule's bottom is exactly at the
        // lift: 0 for walkers and 1.3 for flyers, which leaves the space under a flyer free.
        capsule.Center = new Vector3(0f, lift + 0.65f * size, 0f);

        var animator = body.AddComponent<Animator>();
        // The path is empty because the animator sits on the body it moves. The clips write
        // absolute positions around the rest position, so the lift must already be set, or a flyer
        // would drop to the ground when animated. At size 1 the run bobs by 0.12 and the idle by
        // 0.4 of that, 0.048.
        MeshAnimationPlayer.AddClips(animator, string.Empty, body.Transform.LocalPosition, 0.12f * size, data.Type == EnemyType.Quick ? 22f : 12f);
        var player = body.AddComponent<MeshAnimationPlayer>();
        player.Animator = animator;

        var feedback = root.AddComponent<EnemyHitFeedback>();
        // This list has the parts collected so far and leaves out the pupils, unlike the list used
        // for hiding at death, which is read from the hierarchy.
        feedback.Renderers = renderers.ToArray();
        var enemy = root.AddComponent<DefaultEnemy>();
        enemy.EnemyType = data.Type;
        enemy.MaxLifePoint = data.LifePoints;
        enemy.LifePoints = data.LifePoints;
        // A tenth of the base life for each level: 60 life points give 6.
        enemy.LifeIncrementPerLevel = data.LifePoints * 0.1f;
        enemy.Strength = data.Damage;
        enemy.Speed = data.Speed;
        enemy.CurrentSpeed = data.Speed;
        enemy.Experience = data.Experience;
        enemy.MoneyDropChance = data.DropChance;
        // Zero or negative coins give (0, 0), and a positive count gives (1, count), so 5 coins
        // become (1, 5).
        enemy.MoneyDropRate = new Vector2Int(data.Coins > 0 ? 1 : 0, Math.Max(0, data.Coins));
        // This is a mask built from the on-road layer's name, whereas the root's own layer above
        // is a plain index of a different layer.
        enemy.OnRoadLayer = LayerMask.GetMask(flying ? GameLayers.FLYING_IN_ROAD : GameLayers.ENEMY_IN_ROAD);
        enemy.Shadow = shadow;
        enemy.StunnedFX = stun;
        enemy.TextSpawnerTransform = textPoint;
        enemy.MeshAnimationPlayer = player;
        enemy.Body = rb;
        enemy.MainCollider = capsule;
        // Every piece of the body hides at death, the pupils too (they stay dark under the hit flash).
        enemy.MeshRenderers = body.GetComponentsInChildren<Renderer>(true);
        enemy.AnimationSpeed = data.Type == EnemyType.Quick ? 1.5f : data.Type == EnemyType.Big ? 0.7f : 1f;
        // The burst is looked up when the enemy is built, so it has to be registered by then. The
        // tutorial asks for its own grey burst, as its data's type would lead to another kind's.
        enemy.DeathParticle = TemplateBuilder.Find(DEATH_BURST_PREFIX + (tutorial ? "Tutorial" : data.Type.ToString()));
        return root;
    }

    /// <summary>
    /// Adds a mirrored pair of eyes, each with a pupil. Height, forward and apart are in the body's
    /// unscaled space, so the eyes grow with the body's size.
    /// </summary>
    private static void Eyes(List<Renderer> renderers, SceneObject body, float height, float forward, float apart, float size, Material eye, Material pupil)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            Part(renderers, PrimitiveType.Sphere, side < 0 ? "EyeL" : "EyeR", body, new Vector3(side * apart, height, forward), Vector3.One * size * 1.5f, eye);
            // The pupil is moved forward to show in front of the white. For size 0.1 the eye's
            // scale is 0.15 and the pupil's 0.08, with its centre 0.055 ahead. It is not
            // collected, which keeps it out of the hit flash.
            Part(renderers, PrimitiveType.Sphere, side < 0 ? "PupilL" : "PupilR", body, new Vector3(side * apart, height, forward + size * 0.55f), Vector3.One * size * 0.8f, pupil, collect: false);
        }
    }

    /// <summary>
    /// Creates a primitive under the parent, with position and scale in the parent's local space.
    /// Without a rotation the primitive keeps the one it was created with, and collect decides
    /// whether its renderer joins the hit flash list.
    /// </summary>
    private static SceneObject Part(List<Renderer> renderers, PrimitiveType type, string name, SceneObject parent, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null, bool collect = true)
    {
        var part = Primitives.Create(type, name);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (rotation.HasValue) part.Transform.LocalRotation = rotation.Value;
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        if (collect) renderers.Add(renderer);
        return part;
    }

    /// <summary>
    /// Does the same as Part for a mesh that is not a built-in primitive, so it adds the filter and
    /// the renderer itself. The renderer always joins the list.
    /// </summary>
    private static void MeshPart(List<Renderer> renderers, Mesh mesh, string name, SceneObject parent, Vector3 position, Vector3 scale, Material material, Quaternion rotation)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.Transform.LocalRotation = rotation;
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        renderers.Add(part.AddComponent<MeshRenderer>());
        part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }

    /// <summary>A short burst of pieces in the enemy's colour, pooled after its second.</summary>
    public static SceneObject BuildDeathBurst(Color colour)
    {
        var root = new SceneObject("EnemyDeathBurst");
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        // Its pooled effect plays it when taken: playing on awake too would emit the burst twice.
        emitter.PlayOnAwake = false;
        emitter.Duration = 0.6f;
        // Nothing is emitted over time; all 18 pieces come from the single burst at time 0.
        emitter.RateOverTime = 0f;
        emitter.AddBurst(0f, 18);
        emitter.StartLifetime = new FloatRange(0.35f, 0.7f);
        emitter.StartSpeed = new FloatRange(3f, 6f);
        emitter.StartSize = new FloatRange(0.15f, 0.3f);
        emitter.StartColor = colour;
        emitter.GravityModifier = 1.5f;
        emitter.Shape = EmitterShape.Sphere;
        emitter.ShapeRadius = 0.3f;
        // Pieces already emitted stay where they are in the world if the effect's object moves.
        emitter.SimulationSpace = ParticleSpace.World;
        emitter.SharedMaterial = StageWorld.Paint(colour, 0.5f);
        // Longer than the 0.7 seconds the longest-lived piece can last, so pieces fade out before
        // the object is taken back. Raise this along with StartLifetime.
        root.AddComponent<PooledEffect>().Lifetime = 1f;
        return root;
    }

    /// <summary>The open enemy portal: a standing ring of glowing beads around a dark-red core.</summary>
    public static SceneObject BuildPortal()
    {
        var root = new SceneObject(PORTAL);
        var bead = StageWorld.Paint(PORTAL_COLOR, 0.9f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            var s = Primitives.Create(PrimitiveType.Sphere, "Bead" + i);
            s.Transform.SetParent(root.Transform, false);
            // The beads are 36 degrees apart on a circle in the XY plane, which makes the ring
            // stand upright and face along Z.
            s.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.3f, MathF.Sin(a) * 1.3f, 0f);
            s.Transform.LocalScale = Vector3.One * 0.45f;
            s.GetComponent<MeshRenderer>()!.SharedMaterial = bead;
        }
        var core = Primitives.Create(PrimitiveType.Cylinder, "Core");
        core.Transform.SetParent(root.Transform, false);
        // Tips the flat cylinder from lying down to standing, so the disc lies in the same plane
        // as the ring of beads.
        core.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        core.Transform.LocalScale = new Vector3(2.3f, 0.04f, 2.3f);
        core.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(new Color(0.35f, 0.05f, 0.15f, 1f), 0.6f);
        return root;
    }

    /// <summary>The closed portal: a glowing seal on the ground where enemies will come out.</summary>
    public static SceneObject BuildClosedPortal()
    {
        var root = new SceneObject(PORTAL_CLOSED);
        var seal = Primitives.Create(PrimitiveType.Cylinder, "Seal");
        seal.Transform.SetParent(root.Transform, false);
        // The seal lies almost one unit below the root's origin, so the root must be placed about
        // 0.95 above the ground for the seal to touch it.
        seal.Transform.LocalPosition = new Vector3(0f, -0.95f, 0f);
        seal.Transform.LocalScale = new Vector3(2.2f, 0.02f, 2.2f);
        seal.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(PORTAL_COLOR * 0.8f, 0.4f);
        var inner = Primitives.Create(PrimitiveType.Cylinder, "Inner");
        inner.Transform.SetParent(root.Transform, false);
        // Lies 0.02 higher than the seal and has the same thickness, so the dark centre shows on
        // top instead of being hidden inside it.
        inner.Transform.LocalPosition = new Vector3(0f, -0.93f, 0f);
        inner.Transform.LocalScale = new Vector3(1.4f, 0.02f, 1.4f);
        inner.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(new Color(0.3f, 0.05f, 0.12f, 1f));
        return root;
    }
}
