using Ashgrove.Audio;
using Ashgrove.Bezier;
using Ashgrove.LevelBuilder;
using Ashgrove.Widgets;
using korvane.RNX.LevelBuilder;

namespace korvane.RNX;

/// <summary>
/// The stage world built in code: a template builder per brick type ("Brick_" + type) with its
/// ground, walls, end marker and stretch of bezier path; the assembly of a stage from its data
/// (bricks laid by the placer, paths joined for the scrolling anchor, the camera rig); and the
/// scene's look of the chapter (art directions, fog, sky, music).
/// </summary>
public static class StageWorld
{
    public const string BRICK_PREFIX = "Brick_";
    public const string ENVIRONMENT_PREFIX = "Environment_";
    public const string PORTAL_TEMPLATE = "Exit_Portal";
    public const string PORTAL_PREVIEW_TEMPLATE = "Exit_PortalPreview";
    public const float ROAD_WIDTH = 10f;
    public const float SLICE_LENGTH = 8f;
    public const float UP_LIMIT = 9f;
    public const float DOWN_LIMIT = -3f;
    public const float LIMIT_LINE_WIDTH = 0.24f;
    public static readonly Vector3 CAMERA_OFFSET = new(0f, 19f, -11f);
    public const float CAMERA_PITCH = 58f;

    /// <summary>
    /// The stage's pooled audio sources: the busiest fights of 800 scripted runs over every level
    /// held at most 39 at once, but 200 enemies killed together, their coins taken in one sweep, held
    /// up to 77; a pool that runs dry logs a warning and grows by one inside that frame. Idle sources
    /// cost nothing per frame.
    /// </summary>
    public const int AUDIO_SOURCES = 96;

    private static bool s_Registered;

    /// <summary>The length of path a brick type adds.</summary>
    public static float BrickLength(LevelBrickTypes type) => type switch
    {
        LevelBrickTypes.Start => 6f,
        LevelBrickTypes.End => 12f,
        LevelBrickTypes.StraightMedium or LevelBrickTypes.SpawnerMedium => 12f,
        LevelBrickTypes.SpawnerLarge => 16f,
        _ => 8f,
    };

    /// <summary>The turn of a brick type, degrees to the right.</summary>
    public static float BrickTurn(LevelBrickTypes type) => type switch
    {
        LevelBrickTypes.Turn10 => 10f,
        LevelBrickTypes.Turn20 => 20f,
        LevelBrickTypes.Turn30 => 30f,
        _ => 0f,
    };

    /// <summary>Registers the brick, environment and exit templates once per process.</summary>
    public static void RegisterTemplates()
    {
        if (s_Registered && TemplateBuilder.Find(BRICK_PREFIX + LevelBrickTypes.Start) != null) return;
        s_Registered = true;
        foreach (LevelBrickTypes type in Enum.GetValues<LevelBrickTypes>())
        {
            if (type == LevelBrickTypes.None) continue;
            var t = type;
            TemplateBuilder.Register(BRICK_PREFIX + t, () => BuildBrick(t));
        }
        foreach (EnvironmentKind kind in Enum.GetValues<EnvironmentKind>())
        {
            var k = kind;
            TemplateBuilder.Register(ENVIRONMENT_PREFIX + k, () => BuildEnvironmentSlice(k));
        }
        StageBackdrop.RegisterTemplates();
        TemplateBuilder.Register(PORTAL_TEMPLATE, BuildPortal);
        TemplateBuilder.Register(PORTAL_PREVIEW_TEMPLATE, BuildPortalPreview);
    }

    // ---------- Materials ----------

    private static readonly Dictionary<string, Material> s_Paints = new();

    public static Material Paint(Color color, float emission = 0f)
    {
        string key = color.ToString() + emission.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s_Paints.TryGetValue(key, out var m) && m != null) return m;
        m = new Material(Material.DefaultLit) { Color = color };
        // The lit shader sits in the opaque queue, where a colour's alpha never blends with what lies behind:
        // a see-through colour (zones, shadows) draws in the transparent queue, after the ground.
        if (color.a < 1f) m.RenderQueue = Shader.QUEUE_TRANSPARENT;
        if (emission > 0f) m.SetColor(Material.EMISSION_COLOR_ID, color * emission);
        return s_Paints[key] = m;
    }

    private static SceneObject Box(string name, Transform parent, Vector3 center, Vector3 size, Material material, bool collider = false)
    {
        var box = Primitives.Create(PrimitiveType.Cube, name);
        if (!collider && box.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
        box.Transform.SetParent(parent, false);
        box.Transform.LocalPosition = center;
        box.Transform.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return box;
    }

    internal static SceneObject Shape(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var obj = Primitives.Create(type, name);
        if (obj.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return obj;
    }

    internal static SceneObject MeshPiece(string name, Transform parent, Mesh mesh, Vector3 position, Vector3 scale, float yaw, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalRotation = Quaternion.Euler(0f, yaw, 0f);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    // ---------- Bricks ----------

    /// <summary>A brick: ground slab, two walls, its stretch of path, decoration slices and the type's own pieces.</summary>
    public static SceneObject BuildBrick(LevelBrickTypes type)
    {
        GameLayers.Define();
        float length = BrickLength(type);
        float turn = BrickTurn(type);
        var root = new SceneObject(BRICK_PREFIX + type);
        var t = root.Transform;

        // The end pose: straight ahead, or along an arc turning right.
        Vector3 endPosition;
        if (turn == 0f) endPosition = new Vector3(0f, 0f, length);
        else
        {
            float a = turn * MathF.PI / 180f;
            float radius = length / a;
            endPosition = new Vector3(radius * (1f - MathF.Cos(a)), 0f, radius * MathF.Sin(a));
        }
        var end = new SceneObject("EndBrick");
        end.Transform.SetParent(t, false);
        end.Transform.LocalPosition = endPosition;
        end.Transform.LocalRotation = Quaternion.Euler(0f, turn, 0f);

        var brick = root.AddComponent<LevelBrick>();
        brick.LevelBrickTypeIndex = (int)type;
        brick.EndBrickTransform = end.Transform;

        // Ground and walls follow the chord of a turn, a little longer so that the joints overlap.
        float chord = endPosition.Magnitude;
        var middle = new SceneObject("Road");
        middle.Transform.SetParent(t, false);
        middle.Transform.LocalPosition = endPosition * 0.5f;
        middle.Transform.LocalRotation = Quaternion.Euler(0f, turn * 0.5f, 0f);
        float overlap = turn == 0f ? 0f : 1.5f;
        var ground = Box("Ground", middle.Transform, new Vector3(0f, -0.25f, 0f), new Vector3(ROAD_WIDTH + 1f, 0.5f, chord + overlap), Paint(Color.Gray), true);
        ground.Layer = GameLayers.GROUND_LAYER;
        ground.AddComponent<GroundDASwitcher>();
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = Box(side < 0 ? "BorderLeft" : "BorderRight", middle.Transform, new Vector3(side * (ROAD_WIDTH * 0.5f + 0.5f), 0.35f, 0f), new Vector3(1f, 0.7f, chord + overlap), Paint(Color.Gray), true);
            wall.AddComponent<BorderDASwitcher>();
        }
        // The land on both sides, in the border's colour, below the road.
        Box("Terrain", middle.Transform, new Vector3(0f, -0.7f, 0f), new Vector3(60f, 0.5f, chord + overlap + 0.5f), Paint(Color.Gray)).AddComponent<BorderDASwitcher>();
        var stripe = Box("CentreLine", middle.Transform, new Vector3(0f, 0.01f, 0f), new Vector3(0.15f, 0.02f, chord * 0.8f), Paint(new Color(1f, 1f, 1f, 1f)));
        stripe.AddComponent<BorderDASwitcher>();
        MarkStatic(middle.Transform);

        // The brick's stretch of path, in the brick's own space so that it moves with the brick.
        var pathObj = new SceneObject("Path");
        pathObj.Transform.SetParent(t, false);
        var path = pathObj.AddComponent<BezierPath>();
        path.UseWorldSpace = false;
        var pts = path.Curve.Points;
        pts.Clear();
        var endDir = Quaternion.Euler(0f, turn, 0f) * Vector3.Forward;
        pts.Add(Vector3.Zero);
        pts.Add(Vector3.Forward * (length / 3f));
        pts.Add(endPosition - endDir * (length / 3f));
        pts.Add(endPosition);
        var brickPath = root.AddComponent<LevelBrickPath>();
        brickPath.SetPath(new List<BezierPath> { path });

        // Decoration beside the road, one slice per few units, in the chapter's set.
        int slices = Math.Max(1, (int)MathF.Round(length / SLICE_LENGTH));
        for (int i = 0; i < slices; i++)
        {
            var slice = new SceneObject("Environment" + i);
            slice.Transform.SetParent(middle.Transform, false);
            slice.Transform.LocalPosition = new Vector3(0f, 0f, -chord * 0.5f + (i + 0.5f) * chord / slices);
            var env = slice.AddComponent<EnvironmentDASwitcher>();
            env.Environment = EnvironmentTemplates();
            env.Parent = slice.Transform;
        }

        // The start of a stage lies under the camera: an apron of road and decoration behind it.
        if (type == LevelBrickTypes.Start)
        {
            var apron = Box("Apron", t, new Vector3(0f, -0.26f, -APRON_LENGTH * 0.5f), new Vector3(ROAD_WIDTH + 1f, 0.5f, APRON_LENGTH), Paint(Color.Gray), true);
            apron.Layer = GameLayers.GROUND_LAYER;
            apron.AddComponent<GroundDASwitcher>();
            var apronTerrain = Box("ApronTerrain", t, new Vector3(0f, -0.7f, -6f), new Vector3(60f, 0.5f, 12f), Paint(Color.Gray));
            apronTerrain.AddComponent<BorderDASwitcher>();
            MarkStatic(apron.Transform);
            MarkStatic(apronTerrain.Transform);
            var back = new SceneObject("EnvironmentBack");
            back.Transform.SetParent(t, false);
            back.Transform.LocalPosition = new Vector3(0f, 0f, -6f);
            var env = back.AddComponent<EnvironmentDASwitcher>();
            env.Environment = EnvironmentTemplates();
            env.Parent = back.Transform;
        }
        AddEdgeWalls(t, length, turn, type == LevelBrickTypes.Start ? APRON_LENGTH : 0f);
        AddTypePieces(type, t, length);
        if (type == LevelBrickTypes.End)
        {
            StageExitBuilder.Build(t, length);
            MarkStatic(StageBackdrop.AddTo(t, length).Transform);
        }
        return root;
    }

    /// <summary>The stretch of road behind a stage's start, under the camera at the start.</summary>
    public const float APRON_LENGTH = 12f;

    public const string EDGE_WALL_NAME = "EdgeWall";

    /// <summary>Length of one straight piece of the edge walls along a turn.</summary>
    public const float EDGE_SEGMENT = 1f;

    /// <summary>
    /// Invisible walls along both road edges of a brick (and of the apron behind a stage's start),
    /// following its arc in short straight pieces: the visible borders are chord boxes, which on a
    /// turn would stand inside the road. They are on the play-area walls' layer, which meets the
    /// hero only, and stand still, so nothing squeezes the hero between them.
    /// </summary>
    private static void AddEdgeWalls(Transform brick, float length, float turn, float behind)
    {
        PlayAreaWalls.DefineLayer();
        var holder = new SceneObject("EdgeWalls");
        holder.Transform.SetParent(brick, false);
        float a = turn * MathF.PI / 180f;
        int pieces = turn == 0f ? 1 : Math.Max(2, (int)MathF.Ceiling(length / EDGE_SEGMENT));
        float thickness = PlayAreaWalls.THICKNESS;
        for (int side = -1; side <= 1; side += 2)
        {
            // The wall's centre line runs half a thickness outside the road's edge.
            float d = side * (ROAD_WIDTH * 0.5f + thickness * 0.5f);
            for (int i = 0; i < pieces; i++)
            {
                Vector3 centre;
                float yaw, span;
                if (turn == 0f)
                {
                    centre = new Vector3(d, 1f, (length - behind) * 0.5f);
                    yaw = 0f;
                    span = length + behind;
                }
                else
                {
                    // An arc turning right about (r, 0, 0): the edge at lateral offset d has radius r - d.
                    float r = length / a, edge = r - d, mid = (i + 0.5f) * a / pieces;
                    centre = new Vector3(r - edge * MathF.Cos(mid), 1f, edge * MathF.Sin(mid));
                    yaw = mid * 180f / MathF.PI;
                    span = 2f * edge * MathF.Sin(a / pieces * 0.5f);
                }
                var wall = new SceneObject(EDGE_WALL_NAME) { Layer = PlayAreaWalls.LAYER };
                wall.Transform.SetParent(holder.Transform, false);
                wall.Transform.LocalPosition = centre;
                wall.Transform.LocalRotation = Quaternion.Euler(0f, yaw, 0f);
                // A little longer than its piece, so that neighbouring pieces and bricks close their joints.
                wall.AddComponent<BoxCollider>().Size = new Vector3(thickness, 2f, span + 0.2f);
            }
        }
    }

    private static TemplateBuilder?[] EnvironmentTemplates()
    {
        var worlds = ChapterWorlds.Load();
        var templates = new TemplateBuilder?[Math.Max(1, worlds.Worlds.Length)];
        for (int i = 0; i < worlds.Worlds.Length; i++) templates[i] = TemplateBuilder.Find(ENVIRONMENT_PREFIX + worlds.Worlds[i].Environment);
        return templates;
    }

    private static void AddTypePieces(LevelBrickTypes type, Transform t, float length)
    {
        switch (type)
        {
            case LevelBrickTypes.Box:
                PropTemplates.PlaceInBrick(PropKind.BoxCurrency, t, new Vector3(-2f, 0f, length * 0.5f));
                break;
            case LevelBrickTypes.TNT:
                PropTemplates.PlaceInBrick(PropKind.TNT, t, new Vector3(2f, 0f, length * 0.5f));
                break;
            case LevelBrickTypes.Obstacle:
                var obstacle = Box("Obstacle", t, new Vector3(0f, 0.6f, length * 0.5f), new Vector3(3f, 1.2f, 0.8f), Paint(new Color(0.2f, 0.2f, 0.24f, 1f)), true);
                var contact = obstacle.GetComponent<BoxCollider>() ?? obstacle.AddComponent<BoxCollider>();
                contact.IsTrigger = true;
                var notifier = obstacle.AddComponent<PlayerPhysicsNotifier>();
                obstacle.AddComponent<ObstacleBehaviour>().Notifier = notifier;
                for (int i = -1; i <= 1; i += 2)
                    Shape(PrimitiveType.Cylinder, "Spike", obstacle.Transform, new Vector3(i * 0.3f, 0.6f, 0f), new Vector3(0.12f, 0.25f, 0.5f), Paint(new Color(0.95f, 0.8f, 0.2f, 1f), 0.6f));
                break;
            case LevelBrickTypes.SpawnerSmall:
            case LevelBrickTypes.SpawnerMedium:
            case LevelBrickTypes.SpawnerLarge:
                float radius = type == LevelBrickTypes.SpawnerSmall ? 2f : type == LevelBrickTypes.SpawnerMedium ? 3f : 4f;
                var zone = Shape(PrimitiveType.Cylinder, "SpawnZone", t, new Vector3(0f, 0.02f, length * 0.5f), new Vector3(radius * 2f, 0.01f, radius * 2f), Paint(new Color(0.85f, 0.2f, 0.35f, 0.5f), 0.3f));
                zone.Tag = "Untagged";
                break;
        }
    }

    /// <summary>One slice of decoration on both sides of the road, laid out the same way every time.</summary>
    public static SceneObject BuildEnvironmentSlice(EnvironmentKind kind)
    {
        var worlds = ChapterWorlds.Load();
        ChapterWorld world = new();
        foreach (var w in worlds.Worlds)
            if (w.Environment == kind) { world = w; break; }
        var main = Paint(ArtDirections.ParseColour(world.PieceColour));
        var accent = Paint(ArtDirections.ParseColour(world.AccentColour), kind == EnvironmentKind.Crystals ? 0.35f : 0f);
        var glow = Paint(ArtDirections.ParseColour(world.PieceColour), kind == EnvironmentKind.Crystals ? 0.5f : 0f);
        var root = new SceneObject(ENVIRONMENT_PREFIX + kind);
        int n = Math.Max(1, world.PiecesPerSide);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < n; i++)
            {
                float z = -SLICE_LENGTH * 0.5f + (i + 0.5f) * SLICE_LENGTH / n;
                float x = side * (ROAD_WIDTH * 0.5f + 1.8f + ((i * 37 + (side + 1) * 11) % 4) * 0.8f);
                float yaw = (i * 71 + side * 29) % 360;
                float s = 0.8f + ((i * 13 + side * 7 + 20) % 6) * 0.12f;
                var pos = new Vector3(x, 0f, z);
                switch (kind)
                {
                    case EnvironmentKind.Trees:
                        Shape(PrimitiveType.Cylinder, "Trunk", root.Transform, pos + new Vector3(0f, 0.6f * s, 0f), new Vector3(0.3f * s, 0.6f * s, 0.3f * s), accent);
                        MeshPiece("Crown", root.Transform, LowPolyMeshes.Cone(7), pos + new Vector3(0f, 1.1f * s, 0f), new Vector3(1.8f * s, 2.6f * s, 1.8f * s), yaw, main);
                        MeshPiece("Crown2", root.Transform, LowPolyMeshes.Cone(7), pos + new Vector3(0f, 2.3f * s, 0f), new Vector3(1.2f * s, 1.8f * s, 1.2f * s), yaw + 20f, main);
                        break;
                    case EnvironmentKind.Rocks:
                        MeshPiece("Rock", root.Transform, LowPolyMeshes.Rock(i + side + 2), pos + new Vector3(0f, 0.5f * s, 0f), new Vector3(2.2f * s, 1.6f * s, 2f * s), yaw, main);
                        if (i % 2 == 0) MeshPiece("Mesa", root.Transform, LowPolyMeshes.Rock(i + 5), pos + new Vector3(side * 2.5f, 1.5f * s, 1f), new Vector3(2.5f * s, 3.2f * s, 2.5f * s), yaw, accent);
                        break;
                    case EnvironmentKind.Crystals:
                        MeshPiece("Crystal", root.Transform, LowPolyMeshes.Crystal(), pos, new Vector3(1.1f * s, 2.6f * s, 1.1f * s), yaw, glow);
                        MeshPiece("Shard", root.Transform, LowPolyMeshes.Crystal(), pos + new Vector3(0.7f, 0f, 0.4f), new Vector3(0.6f * s, 1.4f * s, 0.6f * s), yaw + 40f, accent);
                        MeshPiece("Snow", root.Transform, LowPolyMeshes.Rock(i + 9), pos + new Vector3(-0.8f, 0.1f, -0.6f), new Vector3(1.8f * s, 0.6f * s, 1.6f * s), yaw, Paint(new Color(0.9f, 0.95f, 1f, 1f)));
                        break;
                }
            }
        return root;
    }

    /// <summary>The road, its borders and the decoration never move: they are drawn merged per material.</summary>
    internal static void MarkStatic(Transform root)
    {
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>(true)) r.IsStatic = true;
    }

    // ---------- Exit templates ----------

    private static SceneObject BuildPortal()
    {
        var root = new SceneObject(PORTAL_TEMPLATE);
        root.AddComponent<PortalBehaviour>();
        var colour = new Color(0.56f, 0.42f, 0.95f, 1f);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            Shape(PrimitiveType.Sphere, "Ring" + i, root.Transform, new Vector3(MathF.Cos(a) * 1.6f, 1.8f + MathF.Sin(a) * 1.6f, 0f), new Vector3(0.55f, 0.55f, 0.55f), Paint(colour, 0.8f));
        }
        Shape(PrimitiveType.Cylinder, "Core", root.Transform, new Vector3(0f, 1.8f, 0f), new Vector3(2.8f, 0.05f, 2.8f), Paint(new Color(0.75f, 0.65f, 1f, 1f), 1.2f))
            .Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        return root;
    }

    private static SceneObject BuildPortalPreview()
    {
        var root = new SceneObject(PORTAL_PREVIEW_TEMPLATE);
        Shape(PrimitiveType.Cylinder, "Preview", root.Transform, Vector3.Zero, new Vector3(1.2f, 0.03f, 1.2f), Paint(new Color(0.56f, 0.42f, 0.95f, 1f), 0.4f))
            .Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        return root;
    }

    // ---------- Stages ----------

    /// <summary>What a built stage is made of, for the run's components, tools and tests.</summary>
    public sealed class StageParts
    {
        public required LevelBrickPlacer Placer;
        public required AutoScrolling Anchor;
        public required PathFollower Follower;
        public required CameraManager Camera;
    }

    /// <summary>Adds the world of a stage under its root: the bricks laid end to end, the anchor on the joined paths, the camera rig.</summary>
    public static StageParts Build(SceneObject root, StageDescription description)
    {
        RegisterTemplates();
        GameLayers.Define();
        var level = new SceneObject("Level");
        level.Transform.SetParent(root.Transform, false);
        var placer = level.AddComponent<LevelBrickPlacer>();
        var placerPaths = level.AddComponent<LevelBrickPlacerBezierPath>();
        var linker = level.AddComponent<PathLinker>();
        level.AddComponent<LevelBuilderLinker>();

        var bricks = new List<LevelBrick>();
        var types = description.Bricks;
        if (types.Length == 0 || types[0] != LevelBrickTypes.Start) Debug.LogWarning($"[StageWorld] The stage \"{description.Name}\" does not start with a Start brick.");
        for (int i = 0; i < types.Length; i++)
        {
            var template = TemplateBuilder.Find(BRICK_PREFIX + types[i]);
            if (template == null)
            {
                Debug.LogError($"[StageWorld] The stage \"{description.Name}\" names the brick \"{types[i]}\", which has no template.");
                continue;
            }
            var brickObj = EngineObject.Instantiate(template, level.Transform);
            brickObj.Name = i.ToString("00") + "_" + types[i];
            bricks.Add(brickObj.GetComponent<LevelBrick>()!);
        }
        placer.PlaceBricks(bricks);
        placerPaths.BuildPath();

        // The anchor.
        var anchorObj = new SceneObject("AutoScrolling");
        anchorObj.Transform.SetParent(root.Transform, false);
        var follower = anchorObj.AddComponent<PathFollower>();
        follower.Update = PathFollower.UpdateType.ManualUpdate;
        follower.ForwardSpeed = description.ScrollingSpeed;
        var anchor = anchorObj.AddComponent<AutoScrolling>();
        anchor.PathFollower = follower;
        anchor.UpLimit = Marker("UpLimit", anchorObj.Transform, UP_LIMIT);
        anchor.DownLimit = Marker("DownLimit", anchorObj.Transform, DOWN_LIMIT);
        if (types.Length > 0 && types[^1] == LevelBrickTypes.End) anchor.HoldBeforeEnd = BrickLength(LevelBrickTypes.End) - StageExitBuilder.HOLD_DISTANCE;
        linker.PathFollowers.Add(follower);
        linker.SetPath();
        if (follower.Paths.Count > 0) follower.SetPositionAndRotation();
        AddLimitLine(anchor.UpLimit);
        AddLimitLine(anchor.DownLimit);

        // The camera rig follows the anchor; the camera inside it leans towards the hero.
        var rig = new SceneObject("CameraRig");
        rig.Transform.SetParent(root.Transform, false);
        rig.Transform.SetPositionAndRotation(anchorObj.Transform.Position, anchorObj.Transform.Rotation);
        var follow = rig.AddComponent<FollowTransform>();
        follow.UpdateType = Ashgrove.Core.Commons.UpdateType.Manual;
        follow.SetTarget(anchorObj.Transform, false);
        // The camera rests at its mount's origin, so a move of the camera to local zero (the
        // tutorial's opening shot) brings it home, and its lean is a local sideways offset.
        var mount = new SceneObject("CameraMount");
        mount.Transform.SetParent(rig.Transform, false);
        mount.Transform.LocalPosition = CAMERA_OFFSET;
        mount.Transform.LocalRotation = Quaternion.Euler(CAMERA_PITCH, 0f, 0f);
        var cameraObj = new SceneObject("StageCamera") { Tag = Camera.MAIN_CAMERA_TAG };
        cameraObj.Transform.SetParent(mount.Transform, false);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Depth = 1f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.FarClipPlane = 200f;
        var shaker = cameraObj.AddComponent<Shaker>();
        var manager = rig.AddComponent<CameraManager>();
        // The stage's settings name its anchor; the camera and the progress bar reach it through them.
        if (root.GetComponent<StageInfo>() is { } info)
        {
            info.AutoScrolling = anchor;
            info.PathFollower = follower;
            manager.StageInfo = info;
        }
        manager.FollowTransform = follow;
        manager.Camera = camera;
        manager.Shaker = shaker;
        return new StageParts { Placer = placer, Anchor = anchor, Follower = follower, Camera = manager };
    }

    /// <summary>The scrolling anchor of a created stage: the one its settings name, else the first among its children.</summary>
    public static AutoScrolling? AnchorOf(StageInfo stage) => stage.AutoScrolling ?? stage.GetComponentInChildren<AutoScrolling>(true);

    private static Transform Marker(string name, Transform parent, float z)
    {
        var marker = new SceneObject(name);
        marker.Transform.SetParent(parent, false);
        marker.Transform.LocalPosition = new Vector3(0f, 0f, z);
        return marker.Transform;
    }

    private static void AddLimitLine(Transform marker)
    {
        var line = marker.SceneObject.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(-ROAD_WIDTH * 0.5f, 0.05f, 0f));
        line.SetPosition(1, new Vector3(ROAD_WIDTH * 0.5f, 0.05f, 0f));
        // Broad enough to read as the edge of the play area rather than a stroke on the road; its
        // colour is the look's line colour, faded in and out as the hero nears it.
        line.WidthMultiplier = LIMIT_LINE_WIDTH;
        line.StartColor = line.EndColor = new Color(1f, 1f, 1f, 0f);
        var reference = new SceneObject("LimitReference");
        reference.Transform.SetParent(marker, false);
        var hint = marker.SceneObject.AddComponent<LimitHintBehaviour>();
        hint.Setup(reference.Transform, line, null);
    }

    // ---------- The scene's look ----------

    /// <summary>
    /// Sets the stage scene up for the chapter: the art-direction manager with each look's ground,
    /// border and line colours, the fog and sky switchers, and the chapter's music loop.
    /// </summary>
    public static DAManager SetupScene(int? chapterOverride = null)
    {
        RegisterTemplates();
        GameLayers.Define();
        var looks = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)?.Looks ?? Array.Empty<ArtDirectionLook>();
        var worlds = ChapterWorlds.Load();
        var obj = new SceneObject("ArtDirection");
        DAManager manager;
        using (SceneObject.Construct())
        {
            manager = obj.AddComponent<DAManager>();
            manager.DACount = worlds.DACount;
            manager.ChapterOverride = chapterOverride;
            var skies = new Material?[looks.Length];
            var fog = obj.AddComponent<FogDASwitcher>();
            for (int i = 0; i < looks.Length; i++)
            {
                var look = looks[i];
                var ground = ArtDirections.ParseColour(look.Ground);
                var border = ArtDirections.ParseColour(look.Border);
                manager.GroundDAs[i] = new MeshMaterial(Paint(ground));
                manager.BorderDAs[i] = new MeshMaterial(Paint(border));
                manager.LineColor[i] = ArtDirections.ParseColour(look.LineColor);
                fog.Fogs[i] = new Fog { Color = ArtDirections.ParseColour(look.Fog), Mode = FogMode.Linear, Start = look.FogStart, End = look.FogEnd };
                skies[i] = Sky(look);
            }
            obj.AddComponent<SkyboxDASwitcher>().Skyboxes = skies;
            var chooser = obj.AddComponent<BGMDAChooser>();
            foreach (var pair in worlds.MusicTable()) chooser.AudioDependingOnDA[pair.Key] = pair.Value;
            obj.AddComponent<BGMHelper>();
        }
        EnsureMusic(worlds, manager);
        return manager;
    }

    /// <summary>
    /// A look's sky: its top colour overhead, its horizon colour (the fog's, so that far land fades
    /// into it without a seam) at the horizon, and its ground colour below it. The stage camera
    /// looks down past 28° below the horizon, so it sees the lower half wherever no land covers it.
    /// </summary>
    public static Material Sky(ArtDirectionLook look)
    {
        var sky = new Material(Material.DefaultSkybox);
        sky.SetColor("_SkyColor", ArtDirections.ParseColour(look.SkyTop));
        sky.SetColor("_HorizonColor", ArtDirections.ParseColour(look.SkyBottom));
        sky.SetColor("_GroundColor", ArtDirections.ParseColour(look.SkyGround));
        sky.SetFloat("_Exponent", look.SkyExponent);
        return sky;
    }

    // The scene's audio manager learns the chapter's loop under every music event it may be asked for.
    private static void EnsureMusic(ChapterWorlds worlds, DAManager manager)
    {
        if (worlds.Worlds.Length == 0) return;
        var world = worlds.Worlds[DAManager.IndexFor(manager.CurrentChapter, Math.Max(1, worlds.Worlds.Length))];
        var clip = Resources.Load<AudioClip>(world.Music);
        if (clip == null)
        {
            Debug.LogError($"[StageWorld] The music \"{world.Music}\" is missing.");
            return;
        }
        var own = SceneAudio.In(manager.SceneObject.Scene);
        var events = own?.AudioEventFile ?? new AudioEventsData();
        foreach (var name in new[] { nameof(AudioEvents.BGM), nameof(AudioEvents.BGM_2) })
            events.Events[name] = new AudioData(new List<AudioClip?> { clip }, 0.7f, null) { SoundType = SoundType.Ambience };
        // The exit's own sounds, unless the scene's events already name them.
        foreach (var (name, resource) in new[] { (nameof(AudioEvents.SpotLight_On), "Audio/Sfx_SpotLight"), (nameof(AudioEvents.OpenPortal), "Audio/Sfx_OpenPortal") })
            if (!events.Events.ContainsKey(name) && Resources.Load<AudioClip>(resource) is { } sound)
                events.Events[name] = new AudioData(new List<AudioClip?> { sound }, 0.8f, null);
        if (own != null) return;
        using (SceneObject.Construct())
        {
            var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            audio.AudioEventFile = events;
            audio.InitialSourceCount = AUDIO_SOURCES;
            GameMixer.AssignTo(audio);
            audio.SceneObject.AddComponent<SavedSoundSwitches>();
        }
    }
}
