/*
 * Hands the template builder a named function for each pickup, road prop and particle burst, and
 * each function assembles its object from primitive shapes, colliders and behaviours. Register has
 * to run before a template is looked up; PlaceInBrick calls it itself, and its guard makes later
 * calls cheap. Pickups share one root builder with a bobbing child and a ground shadow, while
 * crates, chest and barrel share a tagged, solid root. Builders that need an explosion or break
 * effect fetch it by name as they run. Materials and the shadow mesh are cached and shared between
 * objects. The hero's power-up visuals, the default sounds and the bobbing motion are set up here
 * too.
 */
using Ashgrove.Audio;
using Ashgrove.TweenPlayers;

namespace korvane.RNX;

/// <summary>The stage objects a stage description can place.</summary>
public enum PropKind
{
    /// <summary>
    /// The member's name, not its number, goes into the template name, and Register loops over the
    /// enum. A new member is therefore registered without further work, but it needs its own arm in
    /// BuildProp, whose default arm builds a frozen mine.
    /// </summary>
    BoxBonus = 0,
    BoxCurrency = 1,
    BoxExperience = 2,
    ChestExperience = 3,
    TNT = 4,
    Pikes = 5,
    LandMine = 6,
    FrozenMine = 7,
    Conveyor = 8,
    Collectible = 9,
    Coin = 10,
}

/// <summary>The bonus item a bonus crate holds; <see cref="Random"/> draws one from the bonus manager's list when the crate starts.</summary>
public enum BonusKind
{
    /// <summary>
    /// Has no template of its own: BonusName returns null for it, and it has no entry among the
    /// looks that Register loops over.
    /// </summary>
    Random = 0,
    Health = 1,
    Shield = 2,
    Speed = 3,
    MultiShot = 4,
    Magnet = 5,
    Jump = 6,
}

/// <summary>
/// The templates of the pickups and of the stage's props, built in code as low-poly shapes in
/// readable colours, with their hit flashes, break bursts and sounds. Registered by resource name.
/// </summary>
public static class PropTemplates
{
    /// <summary>
    /// Joined to the enum member's name, so PropKind.TNT is registered and found as "Prop_TNT".
    /// Renaming an enum member renames its template.
    /// </summary>
    public const string PROP_PREFIX = "Prop_";
    public const string BONUS_PREFIX = "Bonus_";
    /// <summary>
    /// The pickup and effect constants serve twice, as the key given to the template builder and as
    /// the name of the object built.
    /// </summary>
    public const string CURRENCY = "Pickup_Currency";
    public const string BOOSTER = "Pickup_Booster";
    public const string EXPERIENCE_SMALL = "Pickup_Experience_Small";
    public const string EXPERIENCE_BIG = "Pickup_Experience_Big";
    public const string EXPERIENCE_CUSTOM = "Pickup_Experience_Custom";
    public const string FX_CRATE_BREAK = "FX_CrateBreak";
    public const string FX_EXPLOSION = "FX_Explosion";
    public const string FX_ICE_EXPLOSION = "FX_IceExplosion";
    public const string FX_PICKUP = "FX_Pickup";
    /// <summary>
    /// Edge length that the crate's collider, bands, pieces, emblem and text height are derived
    /// from, so changing it resizes the crate as a whole.
    /// </summary>
    public const float CRATE_SIZE = 1.2f;

    /// <summary>
    /// Holds the same names that Register builds from the looks table, in enum order without
    /// Random: index 0 is Health, whose enum value is 1. A bonus added to the enum has to be added
    /// here as well.
    /// </summary>
    public static readonly string[] BONUS_ITEMS =
    {
        BONUS_PREFIX + BonusKind.Health, BONUS_PREFIX + BonusKind.Shield, BONUS_PREFIX + BonusKind.Speed,
        BONUS_PREFIX + BonusKind.MultiShot, BONUS_PREFIX + BonusKind.Magnet, BONUS_PREFIX + BonusKind.Jump,
    };

    // The look of each bonus item: its colour and display name.
    private static readonly Dictionary<BonusKind, (string Hex, string Name)> s_BonusLooks = new()
    {
        [BonusKind.Health] = ("#4CD080", "HEAL"),
        [BonusKind.Shield] = ("#408CF2", "SHIELD"),
        [BonusKind.Speed] = ("#E8C44C", "SPEED"),
        [BonusKind.MultiShot] = ("#F27359", "MULTI SHOT"),
        [BonusKind.Magnet] = ("#D93359", "MAGNET"),
        [BonusKind.Jump] = ("#9A6CF2", "JUMP"),
    };

    /// <summary>
    /// Tints the crate's body, most of its pieces and the break burst alike, so the debris matches
    /// what was hit.
    /// </summary>
    public static readonly Color WOOD = new(0.62f, 0.42f, 0.22f, 1f);
    public static readonly Color WOOD_DARK = new(0.42f, 0.27f, 0.13f, 1f);
    public static readonly Color GOLD = new(1f, 0.78f, 0.2f, 1f);
    /// <summary>
    /// Shared by the orbs, the experience crate's emblem and the chest's glow, which ties the
    /// sources of experience together by colour.
    /// </summary>
    public static readonly Color XP = new(0.3f, 0.95f, 0.9f, 1f);
    public static readonly Color TNT_RED = new(0.85f, 0.16f, 0.14f, 1f);
    public static readonly Color METAL = new(0.35f, 0.37f, 0.42f, 1f);
    /// <summary>
    /// Used for the frozen mine's light and range discs and for its explosion burst.
    /// </summary>
    public static readonly Color ICE = new(0.6f, 0.9f, 1f, 1f);

    /// <summary>The template's name of a prop kind.</summary>
    public static string PropName(PropKind kind) => PROP_PREFIX + kind;

    /// <summary>The template's name of a bonus item (null for <see cref="BonusKind.Random"/>).</summary>
    public static string? BonusName(BonusKind kind) => kind == BonusKind.Random ? null : BONUS_PREFIX + kind;

    /// <summary>Registers every pickup, prop and effect template once per engine start.</summary>
    public static void Register()
    {
        // The hero's effects are named by the same tuning as the pickups.
        RunEffects.Register();
        // The bonus crate's template stands for the whole set: if it is found, the rest has been
        // registered too. A template registered above this line would be registered again on each
        // call.
        if (TemplateBuilder.Find(PropName(PropKind.BoxBonus)) != null) return;
        // Comes before the builders are handed over, because the conveyor and the solid props look
        // their layers up by name when they are built.
        GameLayers.Define();
        foreach (var (kind, look) in s_BonusLooks)
        {
            // The function registered below may run after the loop has moved on, so it captures
            // this pass's own copy of the kind.
            var k = kind;
            TemplateBuilder.Register(BONUS_PREFIX + k, () => BuildBonus(k, ArtDirections.ParseColour(look.Hex), look.Name));
        }
        // The builder is passed as a method, not called here, so the template builder decides when
        // the object is made.
        TemplateBuilder.Register(CURRENCY, BuildCoin);
        TemplateBuilder.Register(BOOSTER, BuildPack);
        // The three orbs differ only in experience and size: 10 at 0.35, 100 at 0.6, and 10 at 0.5
        // for the custom one.
        TemplateBuilder.Register(EXPERIENCE_SMALL, () => BuildOrb(EXPERIENCE_SMALL, 10f, 0.35f));
        TemplateBuilder.Register(EXPERIENCE_BIG, () => BuildOrb(EXPERIENCE_BIG, 100f, 0.6f));
        TemplateBuilder.Register(EXPERIENCE_CUSTOM, () => BuildOrb(EXPERIENCE_CUSTOM, 10f, 0.5f));
        // Covers the whole enum, so PropName of a defined kind has a builder behind it once
        // Register has finished.
        foreach (PropKind kind in Enum.GetValues<PropKind>())
        {
            var k = kind;
            TemplateBuilder.Register(PropName(k), () => BuildProp(k));
        }
        // The crate, chest, barrel and mine builders look these names up with Find as they run, so
        // they count on the effects being registered by then. The numbers are particle count, top
        // speed, top size and longest lifetime.
        TemplateBuilder.Register(FX_CRATE_BREAK, () => BuildBurst(FX_CRATE_BREAK, WOOD, 24, 4f, 0.25f, 0.8f));
        TemplateBuilder.Register(FX_EXPLOSION, () => BuildBurst(FX_EXPLOSION, new Color(1f, 0.55f, 0.15f, 1f), 48, 9f, 0.5f, 0.7f));
        TemplateBuilder.Register(FX_ICE_EXPLOSION, () => BuildBurst(FX_ICE_EXPLOSION, ICE, 48, 8f, 0.45f, 0.8f));
        TemplateBuilder.Register(FX_PICKUP, () => BuildBurst(FX_PICKUP, new Color(1f, 1f, 0.8f, 1f), 14, 3f, 0.15f, 0.4f));
    }

    /// <summary>Creates a prop of a brick type's own (the crate of a "Box" brick, the barrel of a "TNT" brick) in the brick's space.</summary>
    public static SceneObject? PlaceInBrick(PropKind kind, Transform brick, Vector3 localPosition)
    {
        // Lets a brick ask for its prop before a stage has placed any; once the templates exist,
        // the guard in Register returns early.
        Register();
        var template = TemplateBuilder.Find(PropName(kind));
        // Callers have to accept null, which they get when no template is found under the kind's
        // name.
        if (template == null) return null;
        var prop = EngineObject.Instantiate(template, brick);
        // Only the position is set, in the brick's space; the copy is parented to the brick and so
        // follows it.
        prop.Transform.LocalPosition = localPosition;
        return prop;
    }

    // ---------- Shapes ----------

    private static Material Paint(Color c, float emission = 0f) => StageWorld.Paint(c, emission);

    /// <summary>
    /// One material per exact colour, alpha included. The objects drawn in a colour share its
    /// material, so changing a material taken from here recolours them together.
    /// </summary>
    private static readonly Dictionary<Color, Material> s_Glass = new();

    /// <summary>A see-through unlit colour for zones drawn on the ground.</summary>
    public static Material Glass(Color c)
    {
        // The null test makes a stored material that no longer counts as alive be built again and
        // replace its entry, instead of being handed out.
        if (s_Glass.TryGetValue(c, out var m) && m != null) return m;
        m = new Material(Material.DefaultUnlit) { Color = c, RenderQueue = 3000 };
        // The assignment's value is the new material, so this stores it and returns it in one
        // step.
        return s_Glass[c] = m;
    }

    private static SceneObject Piece(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Material material)
        => StageWorld.Shape(type, name, parent, position, scale, material);

    private static SceneObject MeshPiece(string name, Transform parent, Mesh mesh, Vector3 position, Vector3 scale, Material material)
        => StageWorld.MeshPiece(name, parent, mesh, position, scale, 0f, material);

    /// <summary>
    /// Makes an empty object for grouping or as an anchor. It is parented first and positioned
    /// after, so the position is read in the parent's space.
    /// </summary>
    private static SceneObject Node(string name, Transform parent, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>
    /// Has to be called after the drawn pieces are attached: the renderers are gathered once, at
    /// this moment, and a piece added later would not be in the list that flashes.
    /// </summary>
    private static EntityHitFeedback AddFlash(SceneObject root)
    {
        var flash = root.AddComponent<EntityHitFeedback>();
        flash.HitMaterial = Paint(Color.White, 1.2f);
        flash.Renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        // Called last, when both the hit material and the renderer list are in place.
        flash.Capture();
        return flash;
    }

    // ---------- Pickups ----------

    private static T PickupRoot<T>(string name, out SceneObject visual) where T : BaseBonus, new()
    {
        // The bonus behaviour and the shadow sit on the root, while the drawn shapes belong under
        // the returned visual. Only the visual bobs and turns, so the shadow stays still on the
        // ground.
        var root = new SceneObject(name);
        // BuildBonus finds this child again by the name "Visual", so the name has to stay the same
        // in both places.
        visual = Node("Visual", root.Transform, new Vector3(0f, 0.6f, 0f));
        visual.AddComponent<PickupBob>();
        // The root draws the ground shadow itself, from a disc made at the shadow's size and height:
        // one object fewer per pickup, of which a crowd's death drops hundreds.
        root.AddComponent<MeshFilter>().SharedMesh = ShadowDisc();
        // The pickups ask for the same colour and therefore get the same cached material.
        root.AddComponent<MeshRenderer>().SharedMaterial = Glass(new Color(0f, 0f, 0f, 0.3f));
        return root.AddComponent<T>();
    }

    /// <summary>
    /// Applied to each vertex as scale, then lift: a vertex at (0.5, 1, 0) ends at (0.35, 0.025,
    /// 0). The lift keeps the disc just above the road so that the two surfaces do not flicker
    /// through each other.
    /// </summary>
    public static readonly Vector3 SHADOW_SIZE = new(0.7f, 0.005f, 0.7f);
    public static readonly Vector3 SHADOW_LIFT = new(0f, 0.02f, 0f);
    private static Mesh? s_ShadowDisc;

    /// <summary>The flat cylinder under a pickup, at its size and height above the pickup's foot.</summary>
    public static Mesh ShadowDisc()
    {
        // Built on the first call and then shared by the pickups, so a change to the returned mesh
        // would show under each of them.
        if (s_ShadowDisc != null) return s_ShadowDisc;
        var cylinder = Primitives.GetMesh(PrimitiveType.Cylinder);
        var vertices = cylinder.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Scale(vertices[i], SHADOW_SIZE) + SHADOW_LIFT;
        // The scale is the same across the disc, so the cylinder's normals (caps up and down, sides out) hold.
        var disc = new Mesh("PickupShadow") { Vertices = vertices, Normals = cylinder.Normals, Uv = cylinder.Uv, Triangles = cylinder.Triangles };
        // The vertices were squashed and lifted, so the bounds have to be worked out from the new
        // positions for culling to be right.
        disc.RecalculateBounds();
        return s_ShadowDisc = disc;
    }

    /// <summary>
    /// Register calls this once per entry of the looks table, which leaves Random out. Jump has no
    /// named case and takes the default arm in both switches below, so a new bonus needs an arm in
    /// each, as well as a look, or it becomes a jump with other colours.
    /// </summary>
    private static SceneObject BuildBonus(BonusKind kind, Color colour, string displayName)
    {
        BaseBonus bonus = kind switch
        {
            BonusKind.Health => PickupRoot<BonusHealth>(BONUS_PREFIX + kind, out _),
            BonusKind.Shield => PickupRoot<BonusShield>(BONUS_PREFIX + kind, out _),
            BonusKind.Speed => PickupRoot<BonusSpeed>(BONUS_PREFIX + kind, out _),
            BonusKind.MultiShot => PickupRoot<BonusMultiShot>(BONUS_PREFIX + kind, out _),
            BonusKind.Magnet => PickupRoot<BonusMagnet>(BONUS_PREFIX + kind, out _),
            _ => PickupRoot<BonusJump>(BONUS_PREFIX + kind, out _),
        };
        bonus.BonusColor = colour;
        bonus.BonusDisplayName = displayName;
        // The switch discards the visual that PickupRoot hands out, so it is fetched by name here.
        // It is there on each arm, since they all go through PickupRoot.
        var visual = bonus.Transform.Find("Visual")!;
        // A glowing orb in the bonus's colour with a white sign of what it does.
        Piece(PrimitiveType.Sphere, "Glow", visual, Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Paint(colour, 0.6f));
        // One white material for the whole sign, whatever the bonus's colour.
        var sign = Paint(Color.White, 0.8f);
        switch (kind)
        {
            case BonusKind.Health:
                // Two bars with the same centre and with width and height swapped make a plus
                // sign. It sits at the front of the 0.7 wide orb and turns with it, so it comes
                // round once every three seconds.
                Piece(PrimitiveType.Cube, "CrossH", visual, new Vector3(0f, 0f, -0.38f), new Vector3(0.42f, 0.13f, 0.1f), sign);
                Piece(PrimitiveType.Cube, "CrossV", visual, new Vector3(0f, 0f, -0.38f), new Vector3(0.13f, 0.42f, 0.1f), sign);
                break;
            case BonusKind.Shield:
                // The negative height mirrors the cone top to bottom, so it points the opposite
                // way from the cones of the speed arrow and the pikes.
                MeshPiece("Shield", visual, LowPolyMeshes.Cone(5), new Vector3(0f, 0.22f, -0.35f), new Vector3(0.45f, -0.5f, 0.12f), sign);
                break;
            case BonusKind.Speed:
                MeshPiece("Arrow", visual, LowPolyMeshes.Cone(4), new Vector3(0f, 0.45f, 0f), new Vector3(0.35f, 0.45f, 0.35f), sign);
                break;
            case BonusKind.MultiShot:
                // Runs over -1, 0 and 1 to centre the row: the shots sit at x = -0.22, 0 and 0.22
                // and are named Shot0 to Shot2.
                for (int i = -1; i <= 1; i++)
                    Piece(PrimitiveType.Sphere, "Shot" + (i + 1), visual, new Vector3(i * 0.22f, 0.45f, 0f), new Vector3(0.16f, 0.16f, 0.16f), sign);
                break;
            case BonusKind.Magnet:
                // Two uprights and a crossbar form a U. The crossbar's width of 0.46 reaches
                // exactly to the uprights' outer edges, 0.17 + 0.06 on each side, and overlaps
                // their lower ends so that no gap shows.
                Piece(PrimitiveType.Cube, "MagnetL", visual, new Vector3(-0.17f, 0.05f, -0.36f), new Vector3(0.12f, 0.38f, 0.1f), sign);
                Piece(PrimitiveType.Cube, "MagnetR", visual, new Vector3(0.17f, 0.05f, -0.36f), new Vector3(0.12f, 0.38f, 0.1f), sign);
                Piece(PrimitiveType.Cube, "MagnetB", visual, new Vector3(0f, -0.15f, -0.36f), new Vector3(0.46f, 0.12f, 0.1f), sign);
                break;
            default:
                // Three stacked discs narrowing upwards: widths 0.3, 0.25 and 0.2 at heights 0.42,
                // 0.52 and 0.62.
                for (int i = 0; i < 3; i++)
                    Piece(PrimitiveType.Cylinder, "Spring" + i, visual, new Vector3(0f, 0.42f + i * 0.1f, 0f), new Vector3(0.3f - i * 0.05f, 0.02f, 0.3f - i * 0.05f), sign);
                break;
        }
        return bonus.SceneObject;
    }

    /// <summary>
    /// Builds the coin that is dropped as a pickup, which is a different template from the coin
    /// lying on the road as a prop.
    /// </summary>
    private static SceneObject BuildCoin()
    {
        var coin = PickupRoot<BonusCurrency>(CURRENCY, out var visual);
        coin.BonusDisplayName = string.Empty;
        coin.BonusColor = GOLD;
        var disc = Piece(PrimitiveType.Cylinder, "Coin", visual.Transform, Vector3.Zero, new Vector3(0.55f, 0.05f, 0.55f), Paint(GOLD, 0.45f));
        // Tips the flat cylinder onto its edge, so that the visual's turning shows the coin's face
        // and then its rim.
        disc.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        // Child of the disc, so its numbers are multiplied by the disc's scale: the offset of 1.1
        // becomes 1.1 x 0.05 = 0.055 out from the centre, and the size becomes about 0.14 by 0.025
        // by 0.33. Resizing the coin resizes the mark with it.
        var mark = Piece(PrimitiveType.Cube, "Mark", disc.Transform, new Vector3(0f, 1.1f, 0f), new Vector3(0.25f, 0.5f, 0.6f), Paint(new Color(1f, 0.92f, 0.55f, 1f), 0.6f));
        mark.Transform.LocalRotation = Quaternion.Identity;
        // Shrinks the drawing only. The shadow is on the root and keeps its size, and the bobbing
        // writes position and rotation but leaves the scale alone.
        visual.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        return coin.SceneObject;
    }

    private static SceneObject BuildPack()
    {
        var pack = PickupRoot<BonusBooster>(BOOSTER, out var visual);
        pack.BonusDisplayName = string.Empty;
        // Smaller than the radius of 20 given to the experience orbs.
        pack.Radius = 12f;
        Piece(PrimitiveType.Cube, "Pack", visual.Transform, Vector3.Zero, new Vector3(0.6f, 0.85f, 0.12f), Paint(new Color(0.56f, 0.42f, 0.95f, 1f), 0.5f));
        Piece(PrimitiveType.Cube, "Band", visual.Transform, new Vector3(0f, 0.2f, 0f), new Vector3(0.64f, 0.12f, 0.14f), Paint(GOLD, 0.6f));
        // A square turned by 45 degrees makes a diamond. At z = -0.07 and 0.02 thick it starts at
        // the pack's front face, 0.06 from the centre, and stands out from it.
        Piece(PrimitiveType.Cube, "Star", visual.Transform, new Vector3(0f, -0.12f, -0.07f), new Vector3(0.2f, 0.2f, 0.02f), Paint(Color.White, 0.8f))
            .Transform.LocalRotation = Quaternion.Euler(0f, 0f, 45f);
        return pack.SceneObject;
    }

    private static SceneObject BuildOrb(string name, float experience, float size)
    {
        var orb = PickupRoot<BonusExperience>(name, out var visual);
        // The amount goes on the behaviour and the size only shapes the drawing below, so the two
        // can be tuned apart.
        orb.ExperienceToEarn = experience;
        orb.BonusDisplayName = string.Empty;
        // Orbs fly into the bar as soon as the hero is anywhere near: most of the screen around it.
        orb.Radius = 20f;
        // The bobbing node draws the crystal itself, at the crystal's size, the mesh lowered by the
        // half size it would hang below the node: the same crystal, one object fewer to switch on
        // and move each time a crowd's death drops its orbs.
        visual.Transform.LocalScale = new Vector3(size, size * 1.6f, size);
        // The offset is in mesh units and gets multiplied by the node's height scale: -0.5 / 1.6 =
        // -0.3125, times 1.6 x size, is half the size. For the small orb of 0.35 that is 0.175
        // down. The 1.6 here has to match the one in the scale above.
        visual.AddComponent<MeshFilter>().SharedMesh = LowPolyMeshes.Crystal(-0.5f / 1.6f);
        visual.AddComponent<MeshRenderer>().SharedMaterial = Paint(XP, 0.8f);
        return orb.SceneObject;
    }

    // ---------- Props ----------

    public static SceneObject BuildProp(PropKind kind) => kind switch
    {
        PropKind.BoxBonus => BuildCrate<BoxBonus>(kind, Paint(GOLD, 0.5f)),
        PropKind.BoxCurrency => BuildCrate<BoxCurrency>(kind, Paint(new Color(1f, 0.85f, 0.3f, 1f), 0.3f)),
        PropKind.BoxExperience => BuildCrate<BoxExperience>(kind, Paint(XP, 0.6f)),
        PropKind.ChestExperience => BuildChest(),
        PropKind.TNT => BuildTnt(),
        PropKind.Pikes => BuildPikes(),
        PropKind.LandMine => BuildMine<LandMineTrap>(kind, new Color(0.95f, 0.2f, 0.2f, 1f)),
        PropKind.Conveyor => BuildConveyor(),
        PropKind.Collectible => BuildCollectible(),
        PropKind.Coin => BuildRoadCoin(),
        _ => BuildMine<FrozenLandMine>(kind, ICE),
    };

    /// <summary>How hard a conveyor pushes: a share of what stands on it's own speed, so the hero can still steer off it.</summary>
    public const float CONVEYOR_FORCE = 1f;

    // A belt across the road pushing to the road's right, its chevrons showing the way.
    private static SceneObject BuildConveyor()
    {
        // The root keeps the path's frame and only the belt child is turned, so the forces,
        // collider and chevrons below are laid out in the belt's own space.
        var root = new SceneObject(PropName(PropKind.Conveyor));
        var belt = Node("Belt", root.Transform, Vector3.Zero);
        belt.Layer = Layers.NameToLayer(GameLayers.ADDITIVE_FORCE);
        // Turns the belt's forward axis onto the root's right. The length of 7 along the belt's z
        // therefore lies across the road, and the width of 4 lies along the path.
        belt.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        var zone = belt.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // With the centre at 0.2, a height of 0.4 makes the zone start at the ground and reach
        // just above it, so it covers what stands on the belt.
        zone.Size = new Vector3(4f, 0.4f, 7f);
        zone.Center = new Vector3(0f, 0.2f, 0f);
        belt.AddComponent<DirectionalForceZone>().ForceMultiplier = CONVEYOR_FORCE;
        Piece(PrimitiveType.Cube, "Plate", belt.Transform, new Vector3(0f, 0.03f, 0f), new Vector3(4f, 0.06f, 7f), Paint(METAL));
        var chevron = Paint(GOLD, 0.5f);
        // Four chevrons spaced 1.6 apart from -2.4 to 2.4, centred on the belt. Each is a left and
        // a right bar, which is why side steps from -1 straight to 1.
        for (int i = 0; i < 4; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                var bar = Piece(PrimitiveType.Cube, "Chevron" + i + (side < 0 ? "L" : "R"), belt.Transform, new Vector3(side * 0.45f, 0.07f, -2.4f + i * 1.6f), new Vector3(1.1f, 0.03f, 0.22f), chevron);
                // Opposite turns on the two sides swing the outer ends backwards, so the bars meet
                // in a tip that points along the belt's forward axis, the direction shown to the
                // player.
                bar.Transform.LocalRotation = Quaternion.Euler(0f, side * 35f, 0f);
            }
        return root;
    }

    // A gem taken on contact: its sparkle outlives it.
    private static SceneObject BuildCollectible()
    {
        var root = new SceneObject(PropName(PropKind.Collectible));
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // Centred at the height of the visual, so the contact zone surrounds the gem and not the
        // ground below it.
        trigger.Radius = 0.7f;
        trigger.Center = new Vector3(0f, 0.6f, 0f);
        var visual = Node("Visual", root.Transform, new Vector3(0f, 0.6f, 0f));
        visual.AddComponent<PickupBob>();
        MeshPiece("Gem", visual.Transform, LowPolyMeshes.Crystal(), new Vector3(0f, -0.25f, 0f), new Vector3(0.4f, 0.6f, 0.4f), Paint(new Color(0.95f, 0.45f, 0.35f, 1f), 0.7f));
        // Told not to play on awake, otherwise the sparkle would go off when the gem appears
        // instead of when it is taken.
        var sparkle = BuildBurst("Sparkle", new Color(1f, 0.8f, 0.6f, 1f), 14, 3f, 0.15f, 0.4f, playOnAwake: false);
        sparkle.Transform.SetParent(root.Transform, false);
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        // Not null here, since BuildBurst puts the emitter on the very object it returns.
        var emitter = sparkle.GetComponent<ParticleEmitter>()!;
        var notifier = root.AddComponent<PlayerPhysicsNotifier>();
        var collectible = root.AddComponent<StackingBehaviour>();
        collectible.AudioEvent = AudioEvents.CollectibleCurrency;
        collectible.ParticleSystem = emitter;
        // Joins the stacking behaviour to the notifier on the same object, which also carries the
        // trigger collider.
        collectible.Notifier = notifier;
        return root;
    }

    // A coin lying on the road, counted in the app's coins when the hero runs over it.
    private static SceneObject BuildRoadCoin()
    {
        // Built without PickupRoot, so it has no ground shadow and no bonus behaviour; its own
        // trigger and the currency behaviour take their place.
        var root = new SceneObject(PropName(PropKind.Coin));
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        var visual = Node("Visual", root.Transform, new Vector3(0f, 0.5f, 0f));
        visual.AddComponent<PickupBob>();
        var disc = Piece(PrimitiveType.Cylinder, "Coin", visual.Transform, Vector3.Zero, new Vector3(0.45f, 0.04f, 0.45f), Paint(GOLD, 0.45f));
        // Stands the coin on its edge, as for the dropped one, so that it turns visibly.
        disc.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        root.AddComponent<CurrencyBehaviour>();
        return root;
    }

    /// <summary>
    /// Common root of the crates, chest and barrel: tagged, on the entity layer and with a solid
    /// collider, while the pikes and mines use triggers. Callers pass a centre at half the height,
    /// such as 0.65 for the chest's 1.3, so the object's origin lies on the ground.
    /// </summary>
    private static SceneObject EntityRoot(string name, Vector3 colliderSize, Vector3 colliderCenter)
    {
        var root = new SceneObject(name) { Tag = GameLayers.BOX_TAG };
        root.Layer = Layers.NameToLayer(GameLayers.ENTITY);
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = colliderSize;
        collider.Center = colliderCenter;
        return root;
    }

    /// <summary>
    /// The type argument gives the behaviour, while the kind gives the name and emblem, so the two
    /// have to be chosen to match as BuildProp does. The drawing is split into a whole crate and
    /// eight loose pieces, both handed to the destruction widget.
    /// </summary>
    private static SceneObject BuildCrate<T>(PropKind kind, Material emblem) where T : DefaultBoxBehaviour, new()
    {
        float s = CRATE_SIZE;
        var root = EntityRoot(PropName(kind), new Vector3(s, s, s), new Vector3(0f, s * 0.5f, 0f));
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Kinematic and without gravity, the crate stays where it is placed instead of being
        // pushed or falling.
        body.IsKinematic = true;
        var visual = Node("Visual", root.Transform, new Vector3(0f, s * 0.5f, 0f));
        // Holds what belongs to the intact crate, emblem included, so the widget can treat it as
        // one object.
        var full = Node("Full", visual.Transform, Vector3.Zero);
        Piece(PrimitiveType.Cube, "Crate", full.Transform, Vector3.Zero, new Vector3(s, s, s), Paint(WOOD));
        // Takes -1 and 1 only, for bands at 0.456 either side of the centre. They are 3% wider
        // than the crate, because faces lying in the same plane would flicker.
        for (int i = -1; i <= 1; i += 2)
        {
            Piece(PrimitiveType.Cube, "BandH" + i, full.Transform, new Vector3(0f, i * s * 0.38f, 0f), new Vector3(s * 1.03f, s * 0.12f, s * 1.03f), Paint(WOOD_DARK));
            Piece(PrimitiveType.Cube, "BandV" + i, full.Transform, new Vector3(i * s * 0.38f, 0f, 0f), new Vector3(s * 0.12f, s * 1.02f, s * 1.03f), Paint(WOOD_DARK));
        }
        AddEmblem(kind, full.Transform, s, emblem);

        // Eight pieces, one per corner, take the crate's place once it is hit.
        var parts = new List<SceneObject>();
        var holder = Node("Parts", visual.Transform, Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            // The three lowest bits of i choose the sign on x, y and z, which gives each corner
            // once. For i = 5 (bits 1 and 4) the piece sits at (0.25, -0.25, 0.25) times 1.2,
            // which is (0.3, -0.3, 0.3).
            var p = new Vector3((i & 1) == 0 ? -0.25f : 0.25f, (i & 2) == 0 ? -0.25f : 0.25f, (i & 4) == 0 ? -0.25f : 0.25f) * s;
            // Pieces are 0.576 wide and reach 0.588 from the centre, so they fit inside the
            // crate's half width of 0.6. Pieces 0, 3 and 6 get the dark wood.
            var part = Piece(PrimitiveType.Cube, "Part" + i, holder.Transform, p, new Vector3(0.48f, 0.48f, 0.48f) * s, Paint(i % 3 == 0 ? WOOD_DARK : WOOD));
            // The part's collider is on only while it flies.
            part.AddComponent<BoxCollider>().Enabled = false;
            var partBody = part.AddComponent<Rigidbody>();
            // Keeps the piece in place until its body is released; without it the physics would be
            // free to move the pieces of an unbroken crate.
            partBody.IsKinematic = true;
            partBody.UseGravity = false;
            parts.Add(part);
        }
        var widget = root.AddComponent<BoxDestructionWidget>();
        widget.ObjectFull = full;
        widget.ObjectParts = parts.ToArray();
        // Comes to 0.552 a side, slightly less than the 0.576 the pieces are built with.
        widget.StartScaleParts = new Vector3(0.46f, 0.46f, 0.46f) * s;
        // Matches the 3 life points given to the crate below; change the two together.
        widget.CurrentLife = 3;

        var crate = root.AddComponent<T>();
        // Sets both the maximum and the current life, so the crate starts at full health.
        crate.MaxLifePoint = crate.LifePoints = 3f;
        // Enemies come first: a crate is aimed at when it is the nearest of the targets of priority 0.
        crate.TargetPriority = 0;
        crate.Visual = visual;
        crate.BoxDestruction = widget;
        // A reference to the effect's template, not a burst placed in the crate.
        crate.PS_Destruction = TemplateBuilder.Find(FX_CRATE_BREAK);
        crate.TextSpawnerTransform = Node("Text", root.Transform, new Vector3(0f, s + 0.6f, 0f));
        // The shared builder fills in the reward of the type it was called for; a bonus crate
        // matches neither test, and PropPlacement sets its bonus on the placed copy.
        if (crate is BoxCurrency money) money.AmountToSpawn = 3;
        if (crate is BoxExperience xp) xp.Experience = 50;
        // Left to the end so that the crate, its emblem and the eight pieces are all in place when
        // the renderers are gathered.
        AddFlash(root);
        return root;
    }

    /// <summary>
    /// Only the three crate kinds come here, so the default arm is the experience crate. Front
    /// signs sit at 0.52 of the edge length, 0.624 from the centre against the face at 0.6, so they
    /// stand just proud of the wood.
    /// </summary>
    private static void AddEmblem(PropKind kind, Transform full, float s, Material emblem)
    {
        switch (kind)
        {
            case PropKind.BoxBonus:
                // A question mark's dot and hook on every side facing the camera.
                Piece(PrimitiveType.Cube, "Mark", full, new Vector3(0f, s * 0.08f, -s * 0.52f), new Vector3(s * 0.3f, s * 0.3f, 0.05f), emblem)
                    .Transform.LocalRotation = Quaternion.Euler(0f, 0f, 45f);
                // The top gets its own sign because the crate is also seen from above; the turn of
                // 45 degrees about the upright axis makes it a diamond from there.
                Piece(PrimitiveType.Cube, "Top", full, new Vector3(0f, s * 0.52f, 0f), new Vector3(s * 0.4f, 0.05f, s * 0.4f), emblem)
                    .Transform.LocalRotation = Quaternion.Euler(0f, 45f, 0f);
                break;
            case PropKind.BoxCurrency:
                Piece(PrimitiveType.Cylinder, "Coin", full, new Vector3(0f, s * 0.52f, 0f), new Vector3(s * 0.45f, 0.03f, s * 0.45f), emblem);
                // The same disc as on top, tipped by 90 degrees so that its flat side faces
                // forward.
                Piece(PrimitiveType.Cylinder, "CoinFront", full, new Vector3(0f, 0f, -s * 0.52f), new Vector3(s * 0.4f, 0.03f, s * 0.4f), emblem)
                    .Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
                break;
            default:
                MeshPiece("Gem", full, LowPolyMeshes.Crystal(), new Vector3(0f, s * 0.5f, 0f), new Vector3(s * 0.35f, s * 0.5f, s * 0.35f), emblem);
                // A turned square stands in for the gem on the front, where the crystal on the lid
                // is harder to see.
                Piece(PrimitiveType.Cube, "GemFront", full, new Vector3(0f, 0f, -s * 0.52f), new Vector3(s * 0.3f, s * 0.3f, 0.05f), emblem)
                    .Transform.LocalRotation = Quaternion.Euler(0f, 0f, 45f);
                break;
        }
    }

    private static SceneObject BuildChest()
    {
        // Unlike a crate, the chest has no rigidbody and no destruction widget; it is one drawing
        // with 300 life points against a crate's 3.
        var root = EntityRoot(PropName(PropKind.ChestExperience), new Vector3(1.8f, 1.3f, 1.2f), new Vector3(0f, 0.65f, 0f));
        var visual = Node("Visual", root.Transform, Vector3.Zero);
        Piece(PrimitiveType.Cube, "Base", visual.Transform, new Vector3(0f, 0.4f, 0f), new Vector3(1.8f, 0.8f, 1.2f), Paint(WOOD_DARK));
        var lid = Piece(PrimitiveType.Cylinder, "Lid", visual.Transform, new Vector3(0f, 0.8f, 0f), new Vector3(1.2f, 0.9f, 1.2f), Paint(WOOD));
        // Lays the cylinder along the chest's width. Its centre is level with the top of the base,
        // so the lower half is sunk in the base and only a rounded lid shows.
        lid.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        // Replaces the scale passed to Piece, so the lid is 1.1 deep, a little narrower than the
        // 1.2 of the base.
        lid.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1.1f);
        for (int i = -1; i <= 1; i += 2)
            Piece(PrimitiveType.Cube, "Strap" + i, visual.Transform, new Vector3(i * 0.55f, 0.7f, 0f), new Vector3(0.14f, 1.25f, 1.24f), Paint(GOLD, 0.3f));
        Piece(PrimitiveType.Cube, "Lock", visual.Transform, new Vector3(0f, 0.78f, -0.62f), new Vector3(0.28f, 0.32f, 0.08f), Paint(GOLD, 0.5f));
        Piece(PrimitiveType.Cube, "Glow", visual.Transform, new Vector3(0f, 0.8f, 0f), new Vector3(1.7f, 0.06f, 1.1f), Paint(XP, 1f));
        var chest = root.AddComponent<ChestExperienceBehaviour>();
        // Both values start equal, so the chest begins at full health.
        chest.MaxLifePoint = chest.LifePoints = 300f;
        chest.TargetPriority = 0;
        chest.Experience = 150;
        chest.Visual = visual;
        chest.PS_Destruction = TemplateBuilder.Find(FX_CRATE_BREAK);
        chest.TextSpawnerTransform = Node("Text", root.Transform, new Vector3(0f, 1.9f, 0f));
        AddFlash(root);
        return root;
    }

    private static SceneObject BuildTnt()
    {
        // Its solid root is 1.4 high, the height of the barrel itself; the fuse and spark rise
        // above the collider.
        var root = EntityRoot(PropName(PropKind.TNT), new Vector3(1f, 1.4f, 1f), new Vector3(0f, 0.7f, 0f));
        var visual = Node("Visual", root.Transform, Vector3.Zero);
        Piece(PrimitiveType.Cylinder, "Barrel", visual.Transform, new Vector3(0f, 0.7f, 0f), new Vector3(0.95f, 0.7f, 0.95f), Paint(TNT_RED));
        for (int i = 0; i < 2; i++)
            Piece(PrimitiveType.Cylinder, "Band" + i, visual.Transform, new Vector3(0f, 0.35f + i * 0.7f, 0f), new Vector3(1f, 0.06f, 1f), Paint(GOLD, 0.2f));
        Piece(PrimitiveType.Cube, "Label", visual.Transform, new Vector3(0f, 0.7f, -0.48f), new Vector3(0.5f, 0.3f, 0.04f), Paint(Color.White, 0.3f));
        Piece(PrimitiveType.Cylinder, "Fuse", visual.Transform, new Vector3(0f, 1.55f, 0f), new Vector3(0.08f, 0.15f, 0.08f), Paint(new Color(0.2f, 0.2f, 0.2f, 1f)));
        var spark = Piece(PrimitiveType.Sphere, "Spark", visual.Transform, new Vector3(0f, 1.75f, 0f), new Vector3(0.2f, 0.2f, 0.2f), Paint(new Color(1f, 0.9f, 0.3f, 1f), 1.5f));
        // Off in the template, so each copy starts unlit; the barrel's behaviour receives the
        // object through its Spark field below.
        spark.SetActive(false);
        var tnt = root.AddComponent<TNTBehaviour>();
        // A single life point, so any hit of 1 or more uses it up.
        tnt.MaxLifePoint = tnt.LifePoints = 1f;
        // A barrel is aimed at only with enemies around it, and then before them.
        tnt.TargetPriority = 1;
        tnt.PS_Explosion = TemplateBuilder.Find(FX_EXPLOSION);
        tnt.ExplosionDamage = 50f;
        tnt.Spark = spark;
        // At height 2, clear of the spark at 1.75.
        tnt.TextSpawnerTransform = Node("Text", root.Transform, new Vector3(0f, 2f, 0f));
        AddFlash(root);
        return root;
    }

    private static SceneObject BuildPikes()
    {
        // A plain object without the tag and layer of the solid props; its collider is a trigger,
        // so things pass over the plate instead of being stopped by it.
        var root = new SceneObject(PropName(PropKind.Pikes));
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3f, 1f, 1.6f);
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        Piece(PrimitiveType.Cube, "Plate", root.Transform, new Vector3(0f, 0.05f, 0f), new Vector3(3f, 0.1f, 1.6f), Paint(METAL));
        Piece(PrimitiveType.Cube, "Warning", root.Transform, new Vector3(0f, 0.02f, 0f), new Vector3(3.3f, 0.04f, 1.9f), Paint(GOLD, 0.2f));
        var spike = Paint(new Color(0.82f, 0.84f, 0.9f, 1f), 0.15f);
        // Five columns from x = -1.2 to 1.2 and two rows at z = -0.35 and 0.35, which keeps the
        // pikes inside the 3 by 1.6 plate. Names run from Pike00 to Pike41.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 2; z++)
                MeshPiece("Pike" + x + z, root.Transform, LowPolyMeshes.Cone(4), new Vector3(-1.2f + x * 0.6f, 0.1f, -0.35f + z * 0.7f), new Vector3(0.35f, 0.8f, 0.35f), spike);
        var trap = root.AddComponent<PikeBaseTrap>();
        // The hero's damage gets only a base value here, while the enemies' damage also gets a
        // part per level.
        trap.PlayerDamage.m_BaseDamage = 20f;
        trap.EnemyDamage.m_BaseDamage = 10f;
        trap.EnemyDamage.m_DamagePerLevel = 5f;
        return root;
    }

    /// <summary>
    /// The type argument picks the behaviour, and the kind picks name, damage and explosion effect,
    /// so both have to name the same mine. The frozen one arrives through the default arm of
    /// BuildProp.
    /// </summary>
    private static SceneObject BuildMine<T>(PropKind kind, Color light) where T : LandMineTrap, new()
    {
        var root = new SceneObject(PropName(kind));
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // The detection disc below is drawn 2.6 wide to show this radius of 1.3, so the two have
        // to be changed together.
        trigger.Radius = 1.3f;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        Piece(PrimitiveType.Cylinder, "Body", root.Transform, new Vector3(0f, 0.1f, 0f), new Vector3(1f, 0.1f, 1f), Paint(new Color(0.2f, 0.22f, 0.24f, 1f)));
        Piece(PrimitiveType.Cylinder, "Rim", root.Transform, new Vector3(0f, 0.16f, 0f), new Vector3(0.7f, 0.06f, 0.7f), Paint(METAL));
        Piece(PrimitiveType.Sphere, "Light", root.Transform, new Vector3(0f, 0.26f, 0f), new Vector3(0.28f, 0.2f, 0.28f), Paint(light, 1.4f));
        var detection = Piece(PrimitiveType.Cylinder, "DetectionRange", root.Transform, new Vector3(0f, 0.02f, 0f), new Vector3(2.6f, 0.005f, 2.6f), Glass(light.SetAlpha(0.22f)));
        // Lies 0.005 above the detection disc, because two see-through discs at the same height
        // would flicker where they overlap.
        var explosion = Piece(PrimitiveType.Cylinder, "ExplosionRange", root.Transform, new Vector3(0f, 0.025f, 0f), new Vector3(10f, 0.005f, 10f), Glass(light.SetAlpha(0.28f)));
        // Hidden from the start; the mine receives the object and its pulse through the fields set
        // below.
        explosion.SetActive(false);
        var pulse = explosion.AddComponent<TweenPlayer>();
        // With a manual start the pulse does not run by itself and waits for a call to play it.
        pulse.AutoStart = TweenPlayer.StartBehaviour.Manual;
        pulse.AnimationType = TweenPlayer.Type.Scale;
        pulse.SpecifyStartEndValues = true;
        pulse.StartScale = new Vector3(2f, 0.005f, 2f);
        // Equal to the size the disc was built with, so each pass ends at the full range. The
        // thickness is the same at both ends, so only the width grows.
        pulse.EndScale = new Vector3(10f, 0.005f, 10f);
        pulse.Duration = 0.5f;
        pulse.LoopCount = -1;
        pulse.LoopType = LoopType.Restart;
        var mine = root.AddComponent<T>();
        mine.TriggerOnce = true;
        mine.DetectionRange = detection;
        mine.ExplosionRange = explosion;
        mine.RangeVisualisation = pulse;
        // The frozen mine does half the base damage of the other, 20 against 40 to the hero and 30
        // against 60 to enemies.
        mine.PlayerDamage.m_BaseDamage = kind == PropKind.FrozenMine ? 20f : 40f;
        mine.EnemyDamage.m_BaseDamage = kind == PropKind.FrozenMine ? 30f : 60f;
        mine.EnemyDamage.m_DamagePerLevel = 10f;
        mine.PS_Explosion = TemplateBuilder.Find(kind == PropKind.FrozenMine ? FX_ICE_EXPLOSION : FX_EXPLOSION);
        return root;
    }

    // ---------- Effects ----------

    private static SceneObject BuildBurst(string name, Color colour, int count, float speed, float size, float lifetime, bool playOnAwake = true)
    {
        // Makes a one-shot effect: nothing is emitted over time, and the whole count comes in a
        // single burst at time 0. Lifetime, speed and size are ranges below the given tops, so a
        // crate's 24 particles live 0.48 to 0.8 seconds, start at speed 2 to 4 and measure 0.15 to
        // 0.25.
        var root = new SceneObject(name);
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        emitter.PlayOnAwake = playOnAwake;
        emitter.Duration = lifetime;
        emitter.RateOverTime = 0f;
        emitter.Shape = EmitterShape.Sphere;
        emitter.ShapeRadius = 0.4f;
        emitter.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        emitter.StartSpeed = new FloatRange(speed * 0.5f, speed);
        emitter.StartSize = new FloatRange(size * 0.6f, size);
        emitter.StartColor = colour;
        emitter.GravityModifier = 0.6f;
        // Particles already in the air keep their own course in the world if the emitter's object
        // moves.
        emitter.SimulationSpace = ParticleSpace.World;
        // The effect's object removes itself when the burst is over, so whoever spawns one need
        // not clean it up.
        emitter.StopAction = ParticleStopAction.Destroy;
        emitter.AddBurst(0f, count);
        return root;
    }

    /// <summary>Gives a hero the four power-up effects: a green heal aura, a blue shield bubble, an orange ring for multi-shot, a yellow ring for attack speed.</summary>
    public static void AttachPowerUps(SceneObject hero)
    {
        // One holder carries the four behaviours, and each gets its own effect object below it. A
        // second call on the same hero would add a second holder, so call it once per hero.
        var effects = Node("PowerUps", hero.Transform, Vector3.Zero);
        Add<PowerUpHeal>(effects, Piece(PrimitiveType.Cylinder, "HealAura", effects.Transform, new Vector3(0f, 0.05f, 0f), new Vector3(1.8f, 0.01f, 1.8f), Glass(new Color(0.3f, 0.9f, 0.5f, 0.45f))));
        Add<PowerUpShield>(effects, Piece(PrimitiveType.Sphere, "ShieldBubble", effects.Transform, new Vector3(0f, 0.9f, 0f), new Vector3(2.2f, 2.2f, 2.2f), Glass(new Color(0.25f, 0.55f, 0.95f, 0.3f))));
        Add<PowerUpMultiShot>(effects, Piece(PrimitiveType.Cylinder, "MultiShotRing", effects.Transform, new Vector3(0f, 1.9f, 0f), new Vector3(0.9f, 0.02f, 0.9f), Paint(new Color(0.95f, 0.45f, 0.35f, 1f), 1f)));
        Add<PowerUpAttackSpeed>(effects, Piece(PrimitiveType.Cylinder, "AttackSpeedRing", effects.Transform, new Vector3(0f, 0.12f, 0f), new Vector3(1.3f, 0.02f, 1.3f), Paint(GOLD, 1f)));
    }

    private static void Add<T>(SceneObject holder, SceneObject effect) where T : BasePowerUp, new()
    {
        // Switched off before it is handed over, so a hero starts with no effect showing until a
        // power-up turns its own on.
        effect.SetActive(false);
        holder.AddComponent<T>().Effect = effect;
    }

    // ---------- Sounds ----------

    private static readonly (AudioEvents Event, string Resource, float Volume)[] SOUNDS =
    {
        (AudioEvents.CrateBreak, "Audio/Sfx_CrateBreak", 0.8f),
        (AudioEvents.LandMineExplosion, "Audio/Sfx_LandMineExplosion", 0.9f),
        (AudioEvents.IceExplosion, "Audio/Sfx_IceExplosion", 0.9f),
        (AudioEvents.ExplosionRocket, "Audio/Sfx_LandMineExplosion", 0.8f),
        (AudioEvents.MineDetection, "Audio/Sfx_MineDetection", 0.6f),
        (AudioEvents.BoosterPickedUp, "Audio/Sfx_BoosterPickedUp", 0.8f),
        (AudioEvents.CollectibleCurrency, "Audio/Sfx_CollectibleCurrency", 0.6f),
        (AudioEvents.CollectibleStacking, "Audio/Sfx_BonusTaken", 0.7f),
    };

    /// <summary>Teaches the scene's audio events the props' and pickups' sounds, unless the scene already names them.</summary>
    public static void EnsureSounds()
    {
        // Without an audio manager or an event file there is nothing to teach, and the method
        // returns without a message; a later call can still do the work.
        var events = AudioManager.Instance?.AudioEventFile;
        if (events == null) return;
        foreach (var (e, resource, volume) in SOUNDS)
        {
            // The enum member's name is the key, so it has to match the name under which a scene
            // lists the event.
            string name = e.ToString();
            if (events.Events.ContainsKey(name)) continue;
            // A missing clip is logged and skipped, and the remaining sounds are still added. Its
            // key stays absent, so the next call tries it again.
            if (Resources.Load<AudioClip>(resource) is { } clip) events.Events[name] = new AudioData(new List<AudioClip?> { clip }, volume, null);
            else Debug.LogError($"[PropTemplates] The sound \"{resource}\" is missing.");
        }
    }
}

/// <summary>Turns and bobs a pickup's drawing so it catches the eye.</summary>
public class PickupBob : Behaviour
{
    /// <summary>
    /// In degrees per second: a full turn takes three seconds.
    /// </summary>
    public const float TURN_SPEED = 120f;
    /// <summary>
    /// Reached both above and below the resting height, so the full travel is 0.3.
    /// </summary>
    public const float BOB_HEIGHT = 0.15f;
    /// <summary>
    /// In radians per second, so one rise and fall takes 6.28 / 3, about 2.1 seconds.
    /// </summary>
    public const float BOB_SPEED = 3f;
    private float m_BaseY;
    private float m_Phase;

    protected override void OnFirstFrame()
    {
        // Read once as the resting height, so the height has to be set before the first frame; a
        // later change to it is overwritten by the bobbing.
        m_BaseY = Transform.LocalPosition.y;
        // A random start within one circle keeps pickups dropped together from moving in step.
        m_Phase = RandomSource.Range(0f, 6.28f);
    }

    protected override void OnFrame()
    {
        // One phase drives both motions; dividing by BOB_SPEED where the angle is worked out
        // leaves the turn at TURN_SPEED, so the bobbing can be retuned without changing the spin.
        m_Phase += Time.DeltaTime * BOB_SPEED;
        var t = Transform;
        // Read again each frame so that x and z are kept as they are; only the height is replaced.
        var p = t.LocalPosition;
        // Quaternion.Euler(0, angle, 0) with its zero angles worked out: one sine and cosine of the
        // half angle instead of three of each, the zero terms kept so that it gives the same bits.
        var (s, c) = MathF.SinCos(m_Phase * TURN_SPEED / BOB_SPEED * 0.5f * Mathf.Deg2Rad);
        // A turn about the upright axis alone. At phase 1.5 the angle is 1.5 x 120 / 3 = 60
        // degrees, its half is 30, and the result is (0, 0.5, 0, 0.866).
        var turn = new Quaternion(c * 0f + s * 0f, s - c * 0f * 0f, c * 0f - s * 0f, c + s * 0f * 0f);
        // One write of both: hundreds of these bob at once after a crowd's death.
        t.SetLocalPositionAndRotation(new Vector3(p.x, m_BaseY + MathF.Sin(m_Phase) * BOB_HEIGHT, p.z), turn);
    }
}
