namespace korvane.RNX;

/// <summary>
/// Puts a stage's enemies into its world from its description: the placed enemies wait in groups,
/// one group per brick, behind a trigger zone a few units before the first of them; each spawn zone
/// is a trigger across the road with a portal a few units further on that releases its enemies.
/// Distances are measured along the stage's path and kept inside it. A placed enemy belongs to its
/// template's <see cref="EnemyPool"/>: dead, it waits there for a portal instead of being destroyed.
/// </summary>
public static class StageEnemies
{
    public const float GROUP_TRIGGER_LEAD = 7f;
    public const float PORTAL_AHEAD = 5f;
    public const float TRIGGER_DEPTH = 2f;
    public const float SPAWN_DELAY = 0.45f;
    public const float DELAY_AT_START = 0.6f;

    /// <summary>Adds the enemies and the zones under the bricks of a built stage.</summary>
    public static void Build(SceneObject root, StageDescription description, StageWorld.StageParts parts)
    {
        EnemyTemplates.Register();
        var follower = parts.Follower;
        var bricks = parts.Placer.LevelBricks;
        if (bricks.Count == 0 || follower.Paths.Count == 0) return;
        float length = follower.PathLength;
        var starts = new float[bricks.Count];
        float at = 0f;
        for (int i = 0; i < bricks.Count; i++)
        {
            starts[i] = at;
            at += StageWorld.BrickLength((LevelBrickTypes)bricks[i].LevelBrickTypeIndex);
        }

        var info = root.GetComponent<StageInfo>();
        var groups = new Dictionary<int, (SceneObject Enemies, float First)>();
        foreach (var placed in description.PlacedEnemies)
        {
            float d = Clamp(placed.Distance, length);
            int brick = BrickAt(starts, d);
            if (!groups.TryGetValue(brick, out var group))
            {
                var holder = Child(bricks[brick].Transform, "EnemyGroup");
                group = (Child(holder.Transform, "Enemies"), d);
            }
            group.First = MathF.Min(group.First, d);
            groups[brick] = group;
            var template = info?.GetEnemyTemplateByType(placed.Kind);
            if (template == null)
            {
                Debug.LogWarning($"[StageEnemies] The stage \"{description.Name}\" places a {placed.Kind} enemy but has no template for that kind.");
                continue;
            }
            Pose(follower, d, placed.Offset, out var position, out var rotation);
            var enemy = EnemyPool.Make(template, position, rotation, group.Enemies.Transform);
            enemy.Name = placed.Kind + "_" + d.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
            if (info != null && enemy.GetComponent<DefaultEnemy>() is { } placedEnemy) info.Enemies.Add(placedEnemy);
        }
        foreach (var (brick, group) in groups)
        {
            var trigger = Zone(follower, bricks[brick].Transform.Find("EnemyGroup")!, MathF.Max(1f, group.First - GROUP_TRIGGER_LEAD), "Trigger");
            trigger.EnemiesParent = group.Enemies;
        }

        for (int z = 0; z < description.SpawnZones.Length; z++)
        {
            var zone = description.SpawnZones[z];
            float d = Clamp(zone.Distance, length);
            int brick = BrickAt(starts, d);
            var holder = Child(bricks[brick].Transform, "SpawnZone" + z);
            var spawners = Child(holder.Transform, "Spawners");
            var spawnerObj = Child(spawners.Transform, "Spawner_" + zone.Kind);
            Pose(follower, Clamp(d + PORTAL_AHEAD, length), 0f, out var portalPosition, out var portalRotation);
            spawnerObj.Transform.SetPositionAndRotation(portalPosition, portalRotation);
            var place = Child(spawnerObj.Transform, "PlaceToSpawn");
            var spawner = spawnerObj.AddComponent<EnemySpawner>();
            spawner.PlaceToSpawn = place;
            spawner.PortalTemplate = TemplateBuilder.Find(EnemyTemplates.PORTAL);
            spawner.PortalLoadingTemplate = TemplateBuilder.Find(EnemyTemplates.PORTAL_CLOSED);
            spawner.SpawnDelay = SPAWN_DELAY;
            spawner.DelayAtStart = DELAY_AT_START;
            for (int i = 0; i < zone.Count; i++) spawner.EnemyTypeToSpawn.Add(zone.Kind);
            var trigger = Zone(follower, holder.Transform, d, "Trigger");
            trigger.SpawnersParent = spawners;
        }
    }

    private static float Clamp(float distance, float length) => Math.Clamp(distance, 0f, MathF.Max(0f, length - 0.05f));

    private static int BrickAt(float[] starts, float distance)
    {
        int i = starts.Length - 1;
        while (i > 0 && starts[i] > distance) i--;
        return i;
    }

    private static SceneObject Child(Transform parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>The point at a distance along the path and an offset to its right, facing back along the path (towards the hero).</summary>
    private static void Pose(PathFollower follower, float distance, float offset, out Vector3 position, out Quaternion rotation)
    {
        var here = follower.GetPositionAtDistance(distance);
        var ahead = follower.GetPositionAtDistance(MathF.Min(distance + 0.5f, follower.PathLength - 0.01f));
        var forward = ahead - here;
        forward.y = 0f;
        forward = forward.SqrMagnitude > 1e-6f ? forward.Normalized : Vector3.Forward;
        var right = Vector3.Cross(Vector3.Up, forward);
        position = here + right * offset;
        rotation = Quaternion.LookRotation(forward * -1f, Vector3.Up);
    }

    private static EnemyTrigger Zone(PathFollower follower, Transform parent, float distance, string name)
    {
        Pose(follower, distance, 0f, out var position, out var rotation);
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.SetPositionAndRotation(position, rotation);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(StageWorld.ROAD_WIDTH + 2f, 4f, TRIGGER_DEPTH);
        box.Center = new Vector3(0f, 1f, 0f);
        return obj.AddComponent<EnemyTrigger>();
    }
}
