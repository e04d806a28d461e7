namespace korvane.RNX;

/// <summary>
/// The exit pieces of the End brick: the barrier, three pairs of lights, the finish line, the
/// portal's places and path, and the rocket with its door, path and particles (shown only on a
/// level's last stage), wired to the stage's <see cref="EndLevelController"/>.
/// </summary>
public static class StageExitBuilder
{
    public const int LIGHT_PAIRS = 3;

    /// <summary>Where the exit barrier stands along the End brick, and its depth.</summary>
    public const float BARRIER_Z = 2.5f;
    public const float BARRIER_DEPTH = 0.3f;

    /// <summary>
    /// How far into the End brick the anchor waits while the barrier stands: its rear limit then lies
    /// on the line the rear wall keeps behind the barrier, a hero's width short of it, so the camera
    /// keeps the held hero in sight with the finish and the exit ahead of him.
    /// </summary>
    public const float HOLD_DISTANCE = BARRIER_Z - BARRIER_DEPTH * 0.5f - RearWallHold.HOLD_GAP - StageWorld.DOWN_LIMIT;

    public static EndLevelController Build(Transform brick, float length)
    {
        var exit = new SceneObject("Exit");
        exit.Transform.SetParent(brick, false);
        var t = exit.Transform;
        float half = StageWorld.ROAD_WIDTH * 0.5f;

        var barrier = Primitives.Create(PrimitiveType.Cube, "EndCollider");
        barrier.Transform.SetParent(t, false);
        barrier.Transform.LocalPosition = new Vector3(0f, 0.6f, BARRIER_Z);
        barrier.Transform.LocalScale = new Vector3(StageWorld.ROAD_WIDTH, 1.2f, BARRIER_DEPTH);
        barrier.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(new Color(0.85f, 0.2f, 0.35f, 1f), 0.5f);
        // The barrier holds the hero back from the finish line until the stage is cleared; the
        // exit switches the whole object off then. Its solid part is on the play-area walls' layer,
        // which meets the hero only: an enemy that got past it still reaches the hero waiting
        // behind it (and the hero's shots reach the enemy), or the stage could never be cleared.
        PlayAreaWalls.DefineLayer();
        var solid = new SceneObject("EndColliderWall") { Layer = PlayAreaWalls.LAYER };
        solid.Transform.SetParent(barrier.Transform, false);
        solid.AddComponent<BoxCollider>();

        var lights = new SceneObject[LIGHT_PAIRS * 2];
        for (int pair = 0; pair < LIGHT_PAIRS; pair++)
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? -half - 0.2f : half + 0.2f;
                var post = Piece(PrimitiveType.Cylinder, "LightPost" + (pair * 2 + side), t, new Vector3(x, 0.9f, 2.5f + pair * 2.5f), new Vector3(0.2f, 0.9f, 0.2f), StageWorld.Paint(new Color(0.25f, 0.27f, 0.33f, 1f)));
                var lamp = Piece(PrimitiveType.Sphere, "Light" + (pair * 2 + side), post.Transform, new Vector3(0f, 1.1f, 0f), new Vector3(2.6f, 0.55f, 2.6f), StageWorld.Paint(new Color(1f, 0.92f, 0.55f, 1f), 1.5f));
                lamp.SetActive(false);
                lights[pair * 2 + side] = lamp;
            }

        var finish = new SceneObject("FinishLine");
        finish.Transform.SetParent(t, false);
        finish.Transform.LocalPosition = new Vector3(0f, 0.5f, 8f);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(StageWorld.ROAD_WIDTH, 1f, 0.5f);
        trigger.IsTrigger = true;
        finish.AddComponent<FinishLine>();
        for (int i = 0; i < 10; i++)
            Piece(PrimitiveType.Cube, "Check" + i, finish.Transform, new Vector3(-half + 0.5f + i, -0.49f, 0f), new Vector3(1f, 0.02f, 0.5f),
                StageWorld.Paint(i % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f, 1f)));

        var portalPlace = Place("PortalPlace", t, new Vector3(0f, 0f, length - 1.5f));
        var previewPlace = Place("PreviewPlace", t, new Vector3(0f, 3.2f, length - 1.5f));
        var portalPath = new List<Transform>
        {
            Place("PortalPath0", t, new Vector3(0f, 0f, 8.8f)),
            Place("PortalPath1", t, new Vector3(0f, 0f, 9.8f)),
            Place("PortalPath2", t, new Vector3(0f, 0f, length - 1.5f)),
        };

        // The rocket stands at the origin of its pad: its climb is a move to a local height above it.
        var pad = Place("RocketPad", t, new Vector3(0f, 0f, length - 1f));
        var rocket = new SceneObject("Rocket");
        rocket.Transform.SetParent(pad, false);
        var hull = StageWorld.Paint(new Color(0.93f, 0.94f, 0.97f, 1f));
        var red = StageWorld.Paint(new Color(0.85f, 0.2f, 0.35f, 1f));
        Piece(PrimitiveType.Cylinder, "Hull", rocket.Transform, new Vector3(0f, 2.4f, 0f), new Vector3(2.2f, 2f, 2.2f), hull);
        var nose = new SceneObject("Nose");
        nose.Transform.SetParent(rocket.Transform, false);
        nose.Transform.LocalPosition = new Vector3(0f, 4.4f, 0f);
        nose.Transform.LocalScale = new Vector3(2.2f, 2f, 2.2f);
        nose.AddComponent<MeshFilter>().SharedMesh = LowPolyMeshes.Cone(12);
        nose.AddComponent<MeshRenderer>().SharedMaterial = red;
        for (int i = 0; i < 3; i++)
        {
            var fin = Piece(PrimitiveType.Cube, "Fin" + i, rocket.Transform, Vector3.Zero, new Vector3(0.15f, 1.4f, 1f), red);
            fin.Transform.LocalRotation = Quaternion.Euler(0f, i * 120f + 60f, 0f);
            fin.Transform.LocalPosition = fin.Transform.LocalRotation * new Vector3(0f, 0.9f, 1.2f);
        }
        Piece(PrimitiveType.Sphere, "Window", rocket.Transform, new Vector3(0f, 3.4f, -1.05f), new Vector3(0.7f, 0.7f, 0.2f), StageWorld.Paint(new Color(0.45f, 0.8f, 1f, 1f), 0.6f));
        // The door hinges on its lower edge and opens down towards the road.
        var door = new SceneObject("RocketDoor");
        door.Transform.SetParent(rocket.Transform, false);
        door.Transform.LocalPosition = new Vector3(0f, 0.5f, -1.1f);
        Piece(PrimitiveType.Cube, "DoorPanel", door.Transform, new Vector3(0f, 0.9f, 0f), new Vector3(1f, 1.8f, 0.1f), StageWorld.Paint(new Color(0.55f, 0.58f, 0.66f, 1f)));
        var idle = Particles("IdleSmoke", rocket.Transform, new Color(0.9f, 0.9f, 0.95f, 0.6f), 8f, 0.6f);
        var fly = Particles("Flame", rocket.Transform, new Color(1f, 0.6f, 0.2f, 1f), 60f, 2.5f);
        fly.PlayOnAwake = false;
        fly.Stop(true);
        var rocketPath = new List<Transform>
        {
            Place("RocketPath0", t, new Vector3(0f, 0f, length - 3f)),
            Place("RocketPath1", t, new Vector3(0f, 0f, length - 1f)),
        };
        rocket.SetActive(false);

        var controller = exit.AddComponent<EndLevelController>();
        controller.Setup(barrier, lights, portalPath, rocketPath, portalPlace, previewPlace,
            TemplateBuilder.Find(StageWorld.PORTAL_PREVIEW_TEMPLATE), TemplateBuilder.Find(StageWorld.PORTAL_TEMPLATE),
            rocket, door, idle, fly, Array.Empty<Ashgrove.TweenPlayers.TweenPlayer>());
        return controller;
    }

    private static SceneObject Piece(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var obj = Primitives.Create(type, name);
        if (obj.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return obj;
    }

    private static Transform Place(string name, Transform parent, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        return obj.Transform;
    }

    private static ParticleEmitter Particles(string name, Transform parent, Color color, float rate, float speed)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.StartColor = color;
        emitter.RateOverTime = rate;
        emitter.StartSpeed = speed;
        emitter.StartLifetime = 0.8f;
        emitter.StartSize = 0.5f;
        emitter.ShapeAngle = 20f;
        return emitter;
    }
}
