/*
 * Builds the weapons' projectiles, effects and upgrade weapons in code, registers them as
 * templates, and readies a scene to use them. SetupScene drives it: Register fills the static
 * template properties, Prewarm fills a WeaponPools pool for each of them, and a component waits
 * for the first frame to add the sounds. The build methods assemble shapes, trails, triggers and
 * emitters from small helpers, and link one template to another through the static properties, so
 * Register has to run before those are read. One-shot effects carry a PooledEffect that sends them
 * back to their pool, while projectiles carry their own behaviour instead.
 */
using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The weapons' colours, from the game's theme where it has one.</summary>
public static class WeaponLook
{
    /// <summary>
    /// These colours are read once, when the class is initialised, so a theme colour replaced after
    /// that does not reach them. They are given without transparency here, and the build methods
    /// set the alpha where a trail or a glass part needs one.
    /// </summary>
    public static readonly Color Bullet = GameTheme.Reward;
    public static readonly Color FanBullet = GameTheme.Warm;
    public static readonly Color Casing = GameTheme.Hex(0xD9A83C);
    public static readonly Color Boomerang = GameTheme.Hex(0x3CD6C8);
    public static readonly Color Rocket = GameTheme.Danger;
    public static readonly Color RocketNose = GameTheme.Light;
    public static readonly Color Fire = GameTheme.Hex(0xFF9A3C);
    public static readonly Color Grenade = GameTheme.Positive;
    public static readonly Color Repulse = GameTheme.Hex(0x7FE8FF);
    public static readonly Color ShockWave = GameTheme.Primary;
    public static readonly Color Shuriken = GameTheme.Hex(0xC8D2E6);
    public static readonly Color Lightning = GameTheme.Hex(0x9FD8FF);
    public static readonly Color Lure = GameTheme.Hex(0xC56BFF);
    public static readonly Color Scorch = GameTheme.Hex(0x1A1A1A);
}

/// <summary>
/// The eight weapon behaviours' templates, registered as "Upgrade/" + identity where the cards find
/// them, and the templates of their projectiles and effects ("Weapons/..."), all built in code from
/// primitives: bullets with trails, a spinning boomerang, finned rockets, grenades, the shock-wave
/// ring, shuriken rings, the lightning spark and the lure.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Keeps projectile and effect names apart from the upgrade names: "Bullet" is registered as
    /// "Weapons/Bullet", while the weapon that fires it goes under UpgradeManager.TEMPLATE_PREFIX.
    /// </summary>
    public const string PREFIX = "Weapons/";

    /// <summary>
    /// These are null until Register has run, whatever the null! says. WeaponPools.Prewarm skips a
    /// null template without an error, so prewarming too early would fill nothing and say nothing.
    /// </summary>
    public static TemplateBuilder Bullet { get; private set; } = null!;
    public static TemplateBuilder FanBullet { get; private set; } = null!;
    public static TemplateBuilder BulletImpact { get; private set; } = null!;
    public static TemplateBuilder Casing { get; private set; } = null!;
    public static TemplateBuilder Boomerang { get; private set; } = null!;
    public static TemplateBuilder Rocket { get; private set; } = null!;
    public static TemplateBuilder Explosion { get; private set; } = null!;
    public static TemplateBuilder Scorch { get; private set; } = null!;
    public static TemplateBuilder GrenadeScorch { get; private set; } = null!;
    public static TemplateBuilder Grenade { get; private set; } = null!;
    public static TemplateBuilder RepulsiveBlast { get; private set; } = null!;
    public static TemplateBuilder ShockWave { get; private set; } = null!;
    public static TemplateBuilder ShockWaveRing { get; private set; } = null!;
    public static TemplateBuilder ShurikenRing { get; private set; } = null!;
    public static TemplateBuilder ShurikenBlade { get; private set; } = null!;
    public static TemplateBuilder ChainSpark { get; private set; } = null!;
    public static TemplateBuilder ChainStrike { get; private set; } = null!;
    public static TemplateBuilder Lure { get; private set; } = null!;
    public static TemplateBuilder LureExplosion { get; private set; } = null!;

    /// <summary>
    /// Only half of the test in Register: the flag says the properties were set, not that the
    /// registry still holds the templates.
    /// </summary>
    private static bool s_Registered;

    /// <summary>Registers every template once per engine start (idempotent).</summary>
    public static void Register()
    {
        // Both tests must hold to skip the work. If the flag is set but the bullet weapon can no
        // longer be found, the registry has lost its entries and everything is registered again.
        // The bullet weapon stands for the whole set, so its key must stay the one Weapon builds.
        if (s_Registered && TemplateBuilder.Find(UpgradeManager.TEMPLATE_PREFIX + Upgrade.BULLET) != null) return;
        s_Registered = true;
        GameLayers.Define();
        // From here on a template is added before the ones whose build reads it: BulletImpact
        // before the bullets, Explosion and Scorch before Rocket, RepulsiveBlast and GrenadeScorch
        // before Grenade, ShockWaveRing before ShockWave, ShurikenBlade before ShurikenRing,
        // ChainStrike before ChainSpark, LureExplosion before Lure. In this order the links are
        // set whether a build runs at once or later; a template moved ahead of its part could be
        // built with a null link.
        BulletImpact = Add("BulletImpact", () => Burst("BulletImpact", WeaponLook.Bullet, 8, 4f, 0.18f, 0.25f, 0.5f));
        Casing = Add("Casing", BuildCasing);
        Bullet = Add("Bullet", () => BuildBullet("Bullet", WeaponLook.Bullet));
        FanBullet = Add("FanBullet", () => BuildBullet("FanBullet", WeaponLook.FanBullet));
        Boomerang = Add("Boomerang", BuildBoomerang);
        Explosion = Add("Explosion", () => BuildBlast("Explosion", WeaponLook.Fire, 1.2f, 24));
        Scorch = Add("Scorch", () => BuildScorch("Scorch", false));
        GrenadeScorch = Add("GrenadeScorch", () => BuildScorch("GrenadeScorch", true));
        Rocket = Add("Rocket", BuildRocket);
        RepulsiveBlast = Add("RepulsiveBlast", () => BuildBlast("RepulsiveBlast", WeaponLook.Repulse, 1f, 18));
        Grenade = Add("Grenade", BuildGrenade);
        ShockWaveRing = Add("ShockWaveRing", BuildShockWaveRing);
        ShockWave = Add("ShockWave", BuildShockWave);
        ShurikenBlade = Add("ShurikenBlade", BuildBlade);
        ShurikenRing = Add("ShurikenRing", BuildRing);
        ChainStrike = Add("ChainStrike", BuildStrike);
        ChainSpark = Add("ChainSpark", BuildSpark);
        LureExplosion = Add("LureExplosion", () => BuildBlast("LureExplosion", WeaponLook.Lure, 1f, 20));
        Lure = Add("Lure", BuildLure);

        // The weapons come last because the projectile is passed by value of the property at this
        // call, so it must already be set. FanBullet sits inside the setup step and is read only
        // when the weapon is built.
        Weapon<BulletUpgradeWeapon>(Upgrade.BULLET, Bullet, w => { w.MultiBulletTemplate = FanBullet; w.Count = 1; });
        Weapon<BoomerangUpgradeWeapon>(Upgrade.BOOMERANG, Boomerang);
        Weapon<RocketUpgradeWeapon>(Upgrade.ROCKET, Rocket);
        Weapon<RepulsiveGrenadeUpgradeWeapon>(Upgrade.REPULSIVE_GRENADE, Grenade);
        Weapon<ShockWaveUpgradeWeapon>(Upgrade.SHOCKWAVE, ShockWave);
        Weapon<ShurikenUpgradeWeapon>(Upgrade.SHURIKEN, ShurikenRing);
        Weapon<ChainLightningUpgradeWeapon>(Upgrade.CHAIN_LIGHTNING, ChainSpark, w => w.Count = 1);
        Weapon<LureUpgradeWeapon>(Upgrade.LURE, Lure);
    }

    /// <summary>
    /// The stage scene's weapon setup: templates, sounds and pools filled ahead of play so the first
    /// salvos make no copies, and the shuriken ring's rebuild run once out of play.
    /// </summary>
    public static void SetupScene()
    {
        // Has to come before Prewarm, which reads the template properties this call sets.
        Register();
        Prewarm();
        // The scene's audio manager is found only once the scene is live, and the pools are filled then.
        var pools = WeaponPools.Get().SceneObject;
        // Both components go on the pools' own object, so they share its life in the scene. Each
        // call of SetupScene adds another pair, so it is meant to be called once per scene.
        pools.AddComponent<WeaponSoundsSetup>();
        pools.AddComponent<ShurikenWarmUp>();
    }

    /// <summary>Fills the pools for a busy run (every weapon at its top level).</summary>
    public static void Prewarm()
    {
        // The counts are a head start and not a limit, since the pools are set to extend by adding
        // copies: a count too low costs a copy made during play. A second call in the same scene
        // grows a pool to its count instead of adding that many again. For the blades, two rings
        // of ten out plus two new rings of eleven make 20 + 22 = 42, which fits in the 48.
        WeaponPools.Prewarm(Bullet, 24);
        WeaponPools.Prewarm(FanBullet, 24);
        WeaponPools.Prewarm(BulletImpact, 16);
        WeaponPools.Prewarm(Casing, 8);
        WeaponPools.Prewarm(Boomerang, 8);
        WeaponPools.Prewarm(Rocket, 8);
        WeaponPools.Prewarm(Explosion, 10);
        WeaponPools.Prewarm(Scorch, 10);
        WeaponPools.Prewarm(GrenadeScorch, 8);
        WeaponPools.Prewarm(Grenade, 8);
        WeaponPools.Prewarm(RepulsiveBlast, 8);
        WeaponPools.Prewarm(ShockWave, 4);
        WeaponPools.Prewarm(ShockWaveRing, 12);
        WeaponPools.Prewarm(ShurikenRing, 4);
        // A card taken with two rings of ten out makes each ring's eleven new blades before the old ones go back.
        WeaponPools.Prewarm(ShurikenBlade, 48);
        WeaponPools.Prewarm(ChainSpark, 8);
        WeaponPools.Prewarm(ChainStrike, 12);
        WeaponPools.Prewarm(Lure, 8);
        WeaponPools.Prewarm(LureExplosion, 8);
    }

    /// <summary>
    /// Hands over the build function along with the prefixed name; the returned handle is what the
    /// properties keep and what WeaponPools uses as the key of a pool.
    /// </summary>
    private static TemplateBuilder Add(string name, Func<SceneObject> build) => TemplateBuilder.Register(PREFIX + name, build);

    /// <summary>
    /// Registers the template of an upgrade weapon, as opposed to what it fires. Nothing is
    /// returned, since the weapon is looked up by name: prefix plus the upgrade's text, the same
    /// key the guard in Register looks for.
    /// </summary>
    private static void Weapon<T>(Upgrade upgrade, TemplateBuilder projectile, Action<T>? setup = null) where T : BaseUpgradeBehaviourWeapon, new()
    {
        string name = UpgradeManager.TEMPLATE_PREFIX + upgrade;
        TemplateBuilder.Register(name, () =>
        {
            var root = new SceneObject(typeof(T).Name);
            var weapon = root.AddComponent<T>();
            weapon.WeaponTemplate = projectile;
            // Runs after WeaponTemplate is set, so a setup step can add to the weapon or replace
            // what was just assigned.
            setup?.Invoke(weapon);
            return root;
        });
    }

    // ---------- Pieces ----------

    private static Material Paint(Color color, float emission = 0.6f) => StageWorld.Paint(color, emission);

    /// <summary>
    /// Makes a new material on each call, so the flash and the ring of one blast can be tinted and
    /// faded apart. The alpha of the colour sets how much shows through.
    /// </summary>
    private static Material Glass(Color color)
    {
        var m = new Material(Shader.Find("Unlit/Transparent")!) { Color = color };
        return m;
    }

    /// <summary>
    /// Makes a visible part only. Position, scale and rotation are local to the parent, and without
    /// an euler value the part keeps the rotation it was created with.
    /// </summary>
    private static SceneObject Shape(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var obj = Primitives.Create(type, name);
        // Hits are to come from the one trigger placed on the root, so the primitive's own
        // collider has to go. It is destroyed at once because a delayed destroy would leave it on
        // the part while the template is still being put together.
        if (obj.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler.HasValue) obj.Transform.LocalRotation = Quaternion.Euler(euler.Value);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        return obj;
    }

    private static SceneObject Empty(string name, Transform parent, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>
    /// The radius is in the object's own space. It goes on unscaled roots here, so 0.35 means 0.35
    /// in the world as long as nothing scales the root.
    /// </summary>
    private static void Trigger(SceneObject obj, float radius)
    {
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
    }

    /// <summary>Radius of a bullet's trigger.</summary>
    public const float BULLET_RADIUS = 0.25f;

    /// <summary>How far a bullet's trigger reaches below its flight height: down to the feet of the smallest enemy.</summary>
    public const float BULLET_REACH_DOWN = 0.95f;

    /// <summary>How far it reaches above: the body of an enemy flying over the road.</summary>
    public const float BULLET_REACH_UP = 0.55f;

    /// <summary>
    /// A bullet flies level at the pistols' height, which is above the smallest enemies' heads and
    /// below the flying ones' bodies; its trigger is an upright capsule that covers both, so the
    /// gun hits whatever it aims at.
    /// </summary>
    private static void BulletTrigger(SceneObject obj)
    {
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = BULLET_RADIUS;
        // With 0.95 down and 0.55 up the height is 1.5 and the centre sits at (0.55 - 0.95) * 0.5
        // = -0.2, so the capsule spans -0.2 - 0.75 = -0.95 to -0.2 + 0.75 = 0.55 around the flight
        // height. Height and centre both come from the two reaches and must change together.
        capsule.Height = BULLET_REACH_DOWN + BULLET_REACH_UP;
        capsule.Center = new Vector3(0f, (BULLET_REACH_UP - BULLET_REACH_DOWN) * 0.5f, 0f);
        capsule.IsTrigger = true;
    }

    /// <summary>
    /// The trail gets a child of its own at the parent's origin. Its time sets the length: a point
    /// lasts that many seconds, so a faster projectile draws a longer tail.
    /// </summary>
    private static TrailRenderer Trail(Transform parent, Color color, float width, float time)
    {
        var trail = Empty("Trail", parent, Vector3.Zero).AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = 0.1f;
        trail.WidthMultiplier = width;
        trail.StartColor = color;
        // Same colour with no alpha, so the tail fades out without shifting in hue.
        trail.EndColor = color.SetAlpha(0f);
        trail.SharedMaterial = Material.DefaultLine;
        return trail;
    }

    /// <summary>
    /// Sets up a single burst and nothing after it. The values given are upper bounds: a speed of 4
    /// gives 2 to 4, a size of 0.18 gives 0.108 to 0.18, a lifetime of 0.25 gives 0.15 to 0.25.
    /// </summary>
    private static ParticleEmitter Emitter(SceneObject obj, Color color, int burst, float speed, float size, float lifetime)
    {
        var emitter = obj.AddComponent<ParticleEmitter>();
        // PooledEffect stops and plays the emitters each time a copy is enabled, so the emitter
        // must not start by itself. It therefore needs a PooledEffect on its own object or above
        // it.
        emitter.PlayOnAwake = false;
        emitter.Looping = false;
        emitter.Duration = 0.1f;
        emitter.RateOverTime = 0f;
        emitter.AddBurst(0f, burst);
        emitter.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        emitter.StartSpeed = new FloatRange(speed * 0.5f, speed);
        emitter.StartSize = new FloatRange(size * 0.6f, size);
        emitter.StartColor = color;
        emitter.Shape = EmitterShape.Sphere;
        emitter.ShapeRadius = 0.1f;
        // Particles stay where they were thrown, even if the object that threw them moves on.
        emitter.SimulationSpace = ParticleSpace.World;
        emitter.SizeOverLifetime = new FloatRamp((0f, 1f), (1f, 0f));
        // The ramp is white so that the start colour is kept and only the alpha runs down to
        // nothing.
        emitter.ColorOverLifetime = new ColorRamp((0f, Color.White), (1f, Color.White.SetAlpha(0f)));
        // Room for two bursts, with a floor of 32: a burst of 8 gets 32, a burst of 24 gets 48.
        emitter.MaxParticles = Math.Max(32, burst * 2);
        return emitter;
    }

    private static SceneObject Burst(string name, Color color, int count, float speed, float size, float lifetime, float effectLifetime)
    {
        var root = new SceneObject(name);
        Emitter(root, color, count, speed, size, lifetime);
        // Must sit on the root of the template. WeaponPools.Release looks for the pool on the
        // parent of the object it is given, so from a child it would find none and destroy that
        // child. The lifetime should outlast the particles, as 0.5 does their 0.25, or the effect
        // is taken away while they still show.
        root.AddComponent<PooledEffect>().Lifetime = effectLifetime;
        return root;
    }

    /// <summary>A flat ring of diameter 1 (inner radius a share of the outer), facing up.</summary>
    private static Mesh RingMesh(float inner)
    {
        const int SEGMENTS = 48;
        // Two vertices per segment, outer then inner, and two triangles of three indices: 96
        // vertices and 288 indices for 48 segments.
        var vertices = new Vector3[SEGMENTS * 2];
        var normals = new Vector3[SEGMENTS * 2];
        var triangles = new int[SEGMENTS * 6];
        for (int i = 0; i < SEGMENTS; i++)
        {
            float a = i * MathF.Tau / SEGMENTS;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // Even indices lie on the outer edge at radius 0.5, odd ones on the inner edge. With
            // an inner share of 0.8 that is radius 0.4. Being 1 across, the ring's scale is its
            // diameter.
            vertices[i * 2] = d * 0.5f;
            vertices[i * 2 + 1] = d * (0.5f * inner);
            normals[i * 2] = normals[i * 2 + 1] = Vector3.Up;
            // The last segment joins back to the first: for i = 47, j is 0, so the ring closes
            // without a doubled pair of vertices.
            int j = (i + 1) % SEGMENTS;
            int t = i * 6;
            // The two triangles of a segment wind the same way, to match the normals that point
            // up. Segment 0 gives 0, 1, 2 and 2, 1, 3; segment 47 gives 94, 95, 0 and 0, 95, 1.
            // Swapping two indices would turn a triangle over.
            triangles[t] = i * 2; triangles[t + 1] = i * 2 + 1; triangles[t + 2] = j * 2;
            triangles[t + 3] = j * 2; triangles[t + 4] = i * 2 + 1; triangles[t + 5] = j * 2 + 1;
        }
        // The invariant culture keeps the name the same on every machine: "Ring0.8", not "Ring0,8"
        // where a comma is the decimal mark.
        var mesh = new Mesh("Ring" + inner.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>
    /// Built by the first template that needs it and shared from then on. This one has an inner
    /// share of 0.7 and serves the shock wave.
    /// </summary>
    private static Mesh? s_Ring;
    /// <summary>
    /// Inner share 0.8, shared by the blasts and the lure's pulse. Whichever is built first makes
    /// the mesh, so both places must ask for the same share, or the look would depend on build
    /// order.
    /// </summary>
    private static Mesh? s_ThinRing;

    private static SceneObject Ring(string name, Transform parent, Mesh mesh, Material material)
    {
        var obj = Empty(name, parent, Vector3.Zero);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        return obj;
    }

    // ---------- Templates ----------

    private static SceneObject BuildBullet(string name, Color color)
    {
        var root = new SceneObject(name);
        // Turned 90 degrees about x so the capsule's long axis lies along z, the direction of
        // flight. Only this part is turned; the trigger sits on the root and stays upright.
        Shape(PrimitiveType.Capsule, "Body", root.Transform, Vector3.Zero, new Vector3(0.2f, 0.3f, 0.2f), Paint(color, 0.8f), new Vector3(90f, 0f, 0f));
        Trail(root.Transform, color.SetAlpha(0.9f), 0.2f, 0.15f);
        BulletTrigger(root);
        var bullet = root.AddComponent<BulletBehaviour>();
        bullet.DestroyParticle = BulletImpact;
        return root;
    }

    private static SceneObject BuildCasing()
    {
        var root = new SceneObject("Casing");
        var emitter = Emitter(root, WeaponLook.Casing, 1, 2.5f, 0.07f, 0.5f);
        emitter.GravityModifier = 1f;
        emitter.Shape = EmitterShape.Cone;
        emitter.ShapeAngle = 25f;
        // A casing is solid, so it keeps its size instead of shrinking like a spark; the fade set
        // by Emitter still applies.
        emitter.SizeOverLifetime = null;
        // Thrown up and out of the pistol's side.
        root.Transform.LocalRotation = Quaternion.Euler(-60f, 90f, 0f);
        root.AddComponent<PooledEffect>().Lifetime = 0.6f;
        return root;
    }

    private static SceneObject BuildBoomerang()
    {
        var root = new SceneObject("Boomerang");
        // The wings and hub hang under their own object so the behaviour can turn them without
        // turning the root, which holds the trigger and the trail.
        var visual = Empty("Visual", root.Transform, Vector3.Zero);
        var paint = Paint(WeaponLook.Boomerang, 0.8f);
        // The wings mirror each other in x and in yaw. Each is 0.6 long, so its inner end lies 0.3
        // back along its slant, near x = 0 and z = 0.1 + 0.3 * sin 30 = 0.25, just where the hub
        // covers the joint.
        Shape(PrimitiveType.Cube, "WingA", visual.Transform, new Vector3(0.22f, 0f, 0.1f), new Vector3(0.6f, 0.06f, 0.16f), paint, new Vector3(0f, 30f, 0f));
        Shape(PrimitiveType.Cube, "WingB", visual.Transform, new Vector3(-0.22f, 0f, 0.1f), new Vector3(0.6f, 0.06f, 0.16f), paint, new Vector3(0f, -30f, 0f));
        Shape(PrimitiveType.Sphere, "Hub", visual.Transform, new Vector3(0f, 0f, 0.25f), new Vector3(0.16f, 0.08f, 0.16f), Paint(GameTheme.Light, 0.5f));
        Trail(root.Transform, WeaponLook.Boomerang.SetAlpha(0.6f), 0.3f, 0.18f);
        Trigger(root, 0.6f);
        root.AddComponent<BoomerangBehaviour>().Visual = visual.Transform;
        return root;
    }

    /// <summary>
    /// The size scales the flash, the ring and the sparks' speed and size, but not the timings or
    /// the spark count. At 1.2 the flash grows from 0.36 to 2.64 and the ring from 0.6 to 6 across.
    /// </summary>
    private static SceneObject BuildBlast(string name, Color color, float size, int sparks)
    {
        var root = new SceneObject(name);
        // The flash and the ring are direct children of the root and active when built, which is
        // what PooledEffect needs to show them again on the next use if they have hidden
        // themselves.
        var flash = Shape(PrimitiveType.Sphere, "Flash", root.Transform, Vector3.Zero, Vector3.One, Glass(color.SetAlpha(0.55f)));
        var blast = flash.AddComponent<BlastFlash>();
        blast.Color = color.SetAlpha(0.55f);
        blast.StartScale = 0.3f * size;
        blast.EndScale = 2.2f * size;
        blast.Duration = 0.3f;
        s_ThinRing ??= RingMesh(0.8f);
        var ring = Ring("Ring", root.Transform, s_ThinRing, Glass(color.SetAlpha(0.8f)));
        ring.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        var ringFlash = ring.AddComponent<BlastFlash>();
        ringFlash.Color = color.SetAlpha(0.8f);
        ringFlash.Flat = true;
        ringFlash.StartScale = 0.5f * size;
        ringFlash.EndScale = 5f * size;
        ringFlash.Duration = 0.45f;
        Emitter(root, color, sparks, 7f * size, 0.3f * size, 0.5f);
        // Outlasts the flash (0.3), the ring (0.45) and the longest spark (0.5), so nothing is cut
        // off when the copy goes back.
        root.AddComponent<PooledEffect>().Lifetime = 0.8f;
        return root;
    }

    /// <summary>
    /// A scorch mark. The grenade places its decal rotated -90 degrees about x, as a mark that faces
    /// -z is laid flat; its mark stands up in its own frame so that it lies on the ground then.
    /// </summary>
    private static SceneObject BuildScorch(string name, bool facingBack)
    {
        // WeaponPools.Spawn puts a copy at the pose it is given, so a pose set on the root here is
        // not added by itself; a caller can read it through WeaponPools.SourceOf.
        var root = new SceneObject(name);
        var mark = Shape(PrimitiveType.Cylinder, "Mark", root.Transform, Vector3.Zero, new Vector3(1.6f, 0.005f, 1.6f), Glass(WeaponLook.Scorch.SetAlpha(0.35f)));
        // The turn is on the mark and not on the root, whose rotation the spawn replaces. The
        // mark's 90 degrees and the grenade's -90 about x cancel out, leaving the disc flat.
        if (facingBack) mark.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        // Lying just above the surface it was cast on.
        else root.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        // There is no emitter here, so the PooledEffect only serves as the timer that takes the
        // mark away.
        root.AddComponent<PooledEffect>().Lifetime = 4f;
        return root;
    }

    private static SceneObject BuildRocket()
    {
        var root = new SceneObject("Rocket");
        var body = Empty("Body", root.Transform, Vector3.Zero);
        Shape(PrimitiveType.Capsule, "Hull", body.Transform, Vector3.Zero, new Vector3(0.22f, 0.3f, 0.22f), Paint(WeaponLook.Rocket, 0.5f), new Vector3(90f, 0f, 0f));
        Shape(PrimitiveType.Sphere, "Nose", body.Transform, new Vector3(0f, 0f, 0.28f), new Vector3(0.18f, 0.18f, 0.22f), Paint(WeaponLook.RocketNose, 0.4f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * 90f;
            var fin = Shape(PrimitiveType.Cube, "Fin", body.Transform, Vector3.Zero, new Vector3(0.03f, 0.22f, 0.16f), Paint(GameTheme.Light, 0.3f), new Vector3(0f, 0f, a));
            // The offset is turned by the same angle as the fin, which spaces the four evenly
            // around the hull. For a = 90 the offset (0, 0.12, -0.22) becomes (-0.12, 0, -0.22): z
            // is untouched, so they all stay at the tail.
            fin.Transform.LocalPosition = Quaternion.Euler(0f, 0f, a) * new Vector3(0f, 0.12f, -0.22f);
        }
        var flame = Empty("Flame", root.Transform, new Vector3(0f, 0f, -0.35f));
        // Set up by hand because Emitter makes a single burst and waits for a PooledEffect, which
        // a rocket does not have. At 40 a second living 0.3 at most, about 12 particles are alive
        // at once, well under the 32 allowed.
        var fire = flame.AddComponent<ParticleEmitter>();
        fire.Looping = true;
        fire.RateOverTime = 40f;
        fire.StartLifetime = new FloatRange(0.15f, 0.3f);
        fire.StartSpeed = 1f;
        fire.StartSize = new FloatRange(0.12f, 0.2f);
        fire.StartColor = WeaponLook.Fire;
        fire.Shape = EmitterShape.Sphere;
        fire.ShapeRadius = 0.05f;
        fire.SimulationSpace = ParticleSpace.World;
        fire.SizeOverLifetime = new FloatRamp((0f, 1f), (1f, 0f));
        fire.MaxParticles = 32;
        Trail(flame.Transform, GameTheme.Light.SetAlpha(0.5f), 0.18f, 0.35f);
        Trigger(root, 0.35f);
        var rocket = root.AddComponent<RocketBehaviour>();
        rocket.PS_Explosion = Explosion;
        // The plain mark, lying flat in its own frame, unlike the one the grenade uses.
        rocket.PS_ExplosionDecal = Scorch;
        return root;
    }

    private static SceneObject BuildGrenade()
    {
        var root = new SceneObject("Grenade");
        Shape(PrimitiveType.Sphere, "Shell", root.Transform, Vector3.Zero, new Vector3(0.32f, 0.36f, 0.32f), Paint(WeaponLook.Grenade, 0.5f));
        Shape(PrimitiveType.Cylinder, "Band", root.Transform, Vector3.Zero, new Vector3(0.34f, 0.03f, 0.34f), Paint(GameTheme.Background, 0.1f));
        Shape(PrimitiveType.Cube, "Pin", root.Transform, new Vector3(0f, 0.2f, 0f), new Vector3(0.08f, 0.08f, 0.08f), Paint(WeaponLook.Repulse, 1f));
        Trail(root.Transform, WeaponLook.Grenade.SetAlpha(0.5f), 0.12f, 0.25f);
        Trigger(root, 0.3f);
        var grenade = root.AddComponent<RepulsiveGrenadeBehaviour>();
        grenade.PS_Explosion = RepulsiveBlast;
        // Has to be the mark built facing back, since the grenade lays its decal down with a -90
        // degree turn; the plain one would end up standing on edge.
        grenade.PS_ExplosionDecal = GrenadeScorch;
        return root;
    }

    private static SceneObject BuildShockWaveRing()
    {
        var root = new SceneObject("ShockWaveRing");
        s_Ring ??= RingMesh(0.7f);
        var ring = Ring("Ring", root.Transform, s_Ring, Glass(WeaponLook.ShockWave.SetAlpha(0.9f)));
        ring.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        var apparition = ring.AddComponent<ShockwaveApparition>();
        apparition.VariableToFade = "_Color";
        apparition.TheVariableIsAColor = true;
        apparition.FadeSpeed = 2f;
        apparition.Duration = 0.3f;
        // The mesh is 1 across, so the ring grows from 0.5 to 4 in diameter. The y scale stays at
        // 1 because the mesh is flat.
        apparition.StartScale = new Vector3(0.5f, 1f, 0.5f);
        apparition.FinalScale = new Vector3(4f, 1f, 4f);
        var dust = Empty("Dust", root.Transform, new Vector3(0f, -0.8f, 0f));
        // The emitter is on a child to start low, near the ring. The PooledEffect on the root
        // still plays it, as it searches the whole tree.
        var emitter = Emitter(dust, WeaponLook.ShockWave.SetAlpha(0.8f), 16, 6f, 0.25f, 0.4f);
        emitter.Shape = EmitterShape.Sphere;
        // Taken from the behaviour's constant so that both keep one value. It has to cover the
        // ring's 0.3 and the dust's 0.4, or the effect ends early.
        root.AddComponent<PooledEffect>().Lifetime = ShockWaveBehaviour.EFFECT_LIFETIME;
        return root;
    }

    private static SceneObject BuildShockWave()
    {
        var root = new SceneObject("ShockWave");
        // The shock wave itself shows nothing; what is seen is the separate ring effect handed
        // over here.
        root.AddComponent<ShockWaveBehaviour>().PS_Explosion = ShockWaveRing;
        return root;
    }

    private static SceneObject BuildBlade()
    {
        var root = new SceneObject("ShurikenBlade");
        var visual = Empty("Visual", root.Transform, Vector3.Zero);
        var steel = Paint(WeaponLook.Shuriken, 0.6f);
        // Two bars crossed at 45 and -45 degrees stand at right angles and make the four points.
        Shape(PrimitiveType.Cube, "BladeA", visual.Transform, Vector3.Zero, new Vector3(0.7f, 0.04f, 0.14f), steel, new Vector3(0f, 45f, 0f));
        Shape(PrimitiveType.Cube, "BladeB", visual.Transform, Vector3.Zero, new Vector3(0.7f, 0.04f, 0.14f), steel, new Vector3(0f, -45f, 0f));
        Shape(PrimitiveType.Cylinder, "Core", visual.Transform, Vector3.Zero, new Vector3(0.16f, 0.03f, 0.16f), Paint(GameTheme.Primary, 0.8f));
        Trail(root.Transform, WeaponLook.Shuriken.SetAlpha(0.5f), 0.25f, 0.15f);
        Trigger(root, 0.4f);
        var blade = root.AddComponent<ShurikenBehaviour>();
        blade.Visual = visual.Transform;
        blade.RotationSpeed = 720f;
        return root;
    }

    private static SceneObject BuildRing()
    {
        var root = new SceneObject("ShurikenRing");
        var follow = root.AddComponent<SmoothFollow>();
        follow.SmoothPosition = 40f;
        follow.SmoothRotation = 0f;
        var spin = Empty("Spin", root.Transform, Vector3.Zero);
        spin.AddComponent<RotateDuringGame>();
        // The ring has no shape or trigger of its own: both belong to the blade template given
        // here, which has its own pool.
        root.AddComponent<ShurikenSpawner>().Shuriken = ShurikenBlade;
        return root;
    }

    private static SceneObject BuildStrike()
    {
        var root = new SceneObject("ChainStrike");
        Emitter(root, WeaponLook.Lightning, 12, 5f, 0.18f, 0.25f);
        var line = root.AddComponent<LineRenderer>();
        // The line's points are world positions, so it can run between two places whatever the
        // pose of the copy.
        line.UseWorldSpace = true;
        line.WidthMultiplier = 0.2f;
        line.StartColor = Color.White;
        line.EndColor = WeaponLook.Lightning;
        line.SharedMaterial = Material.DefaultLine;
        root.AddComponent<LightningBolt>();
        root.AddComponent<PooledEffect>().Lifetime = 0.4f;
        return root;
    }

    private static SceneObject BuildSpark()
    {
        var root = new SceneObject("ChainSpark");
        Shape(PrimitiveType.Sphere, "Core", root.Transform, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), Paint(WeaponLook.Lightning, 0.7f));
        Trail(root.Transform, WeaponLook.Lightning.SetAlpha(0.9f), 0.2f, 0.25f);
        // Set by hand for a steady crackle instead of one burst. At 30 a second living 0.15 at
        // most, about 5 particles are alive at once, under the limit of 24.
        var crackle = root.AddComponent<ParticleEmitter>();
        crackle.RateOverTime = 30f;
        crackle.StartLifetime = new FloatRange(0.08f, 0.15f);
        crackle.StartSpeed = 2.5f;
        crackle.StartSize = 0.08f;
        crackle.StartColor = WeaponLook.Lightning;
        crackle.Shape = EmitterShape.Sphere;
        crackle.ShapeRadius = 0.15f;
        crackle.SimulationSpace = ParticleSpace.World;
        crackle.MaxParticles = 24;
        Trigger(root, 0.35f);
        root.AddComponent<ChainLightningBullet>().SparkSceneObject = ChainStrike;
        return root;
    }

    private static SceneObject BuildLure()
    {
        var root = new SceneObject("Lure");
        var paint = Paint(WeaponLook.Lure, 0.7f);
        // The lure's origin is at its foot: the parts are stacked upward from y = 0, so it should
        // be placed on the ground and not at a flight height like the projectiles.
        Shape(PrimitiveType.Cylinder, "Base", root.Transform, new Vector3(0f, 0.05f, 0f), new Vector3(0.7f, 0.05f, 0.7f), Paint(GameTheme.Background, 0.1f));
        Shape(PrimitiveType.Capsule, "Body", root.Transform, new Vector3(0f, 0.55f, 0f), new Vector3(0.4f, 0.4f, 0.4f), paint);
        Shape(PrimitiveType.Sphere, "Head", root.Transform, new Vector3(0f, 1.1f, 0f), new Vector3(0.34f, 0.34f, 0.34f), paint);
        Shape(PrimitiveType.Sphere, "Beacon", root.Transform, new Vector3(0f, 1.35f, 0f), new Vector3(0.12f, 0.12f, 0.12f), Paint(GameTheme.Reward, 0.8f));
        s_ThinRing ??= RingMesh(0.8f);
        var pulse = Ring("Pulse", root.Transform, s_ThinRing, Glass(WeaponLook.Lure.SetAlpha(0.6f)));
        pulse.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        pulse.AddComponent<LurePulse>();
        var body = root.AddComponent<Rigidbody>();
        // The only collider is a trigger, which holds nothing up, so with gravity on the lure
        // would fall through the ground.
        body.UseGravity = false;
        body.IsKinematic = false;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.7f;
        // Raised to the middle of the figure, which is why Trigger is not used. With radius 0.7
        // the sphere reaches from -0.1 to 1.3.
        sphere.Center = new Vector3(0f, 0.6f, 0f);
        sphere.IsTrigger = true;
        root.AddComponent<LureEntity>();
        var lure = root.AddComponent<LureBehaviour>();
        lure.PS_Explosion = LureExplosion;
        lure.PS_ExplosionDecal = Scorch;
        return root;
    }
}

/// <summary>Gives the weapons' sounds to the scene's audio manager on the scene's first frame.</summary>
public class WeaponSoundsSetup : Behaviour
{
    protected override void OnFirstFrame() => WeaponSounds.Register();
}

/// <summary>The weapons' sounds: the synthesised recipes under "Audio/Sfx_" + event name, given to the scene's audio events unless they name them already.</summary>
public static class WeaponSounds
{
    /// <summary>
    /// The member's name is both the key in the scene's audio events and the end of the clip's
    /// path, so renaming one means renaming its recipe too. An event added here also needs a case
    /// in CapOf if it must be limited, as it otherwise gets 0.
    /// </summary>
    public static readonly AudioEvents[] EVENTS =
    {
        AudioEvents.BulletShot, AudioEvents.Boomerang, AudioEvents.SpawnRocket, AudioEvents.ExplosionRocket, AudioEvents.GrenadeSpawn,
        AudioEvents.RepulsiveExplosion, AudioEvents.ShockWaveSpawn, AudioEvents.Shuriken, AudioEvents.ChainLightning,
        AudioEvents.LureAppear, AudioEvents.LureExplosion,
    };

    /// <summary>How many plays of an event may sound at once (0: no limit).</summary>
    public static int CapOf(AudioEvents sound) => sound switch
    {
        // Fast repeats (the gun, the blades, the chain) are capped so they do not pile up.
        AudioEvents.BulletShot or AudioEvents.Shuriken or AudioEvents.ChainLightning => 4,
        // A salvo's blasts land together: past two more copies of the same loud burst only add up to clipping.
        AudioEvents.ExplosionRocket or AudioEvents.RepulsiveExplosion or AudioEvents.LureExplosion => EXPLOSION_CAP,
        _ => 0,
    };

    /// <summary>
    /// Counts for each event apart: two rocket blasts and two lure blasts may still sound together.
    /// </summary>
    public const int EXPLOSION_CAP = 2;

    /// <summary>Adds the weapons' events to the scene's audio manager; an event without its recipe is an error.</summary>
    public static void Register()
    {
        // Without an audio manager or its event file the method ends quietly and the weapons get
        // no sounds, which is why it is called only once the scene is live.
        var events = AudioManager.Instance?.AudioEventFile;
        if (events == null) return;
        foreach (var sound in EVENTS)
        {
            string name = sound.ToString();
            // An event the scene already names (the props give the rocket's blast its own clip) keeps
            // its clip and volume, but not an unlimited pile-up of it.
            if (events.Events.TryGetValue(name, out var known))
            {
                // Only a cap of 0 is replaced, so a limit the scene set itself stays: the rocket's
                // blast goes from 0 to 2, but a 5 remains 5. An entry that is present but null is
                // left as it is. A second call finds the names already there and adds nothing
                // twice.
                if (known != null && known.MaxSoundCount == 0) known.MaxSoundCount = CapOf(sound);
                continue;
            }
            var clip = Resources.Load<AudioClip>("Audio/Sfx_" + name);
            if (clip == null)
            {
                // A missing clip is reported and passed over, so the remaining events still get
                // their sounds.
                Debug.LogError($"[WeaponSounds] The sound \"Audio/Sfx_{name}\" is missing.");
                continue;
            }
            events.Events[name] = new AudioData(new List<AudioClip?> { clip }, 0.8f, null) { MaxSoundCount = CapOf(sound) };
        }
    }
}
