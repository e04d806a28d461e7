namespace Engine;

/// <summary>
/// The physics settings and queries: gravity, the layer collision matrix, ray casts, sphere casts
/// and sphere overlaps. Queries see the world as it was after the last physics step (and any
/// collider added since). A fixed step of <see cref="Time.FixedDeltaTime"/> drives the simulation.
/// </summary>
public static class Physics
{
    public const int IGNORE_RAYCAST_LAYER = 1 << Layers.IGNORE_RAYCAST;
    public const int DEFAULT_RAYCAST_LAYERS = ~IGNORE_RAYCAST_LAYER;
    public const int ALL_LAYERS = -1;

    internal static Vector3 s_Gravity = DefaultGravity;
    private static readonly int[] s_CollidesWith = new int[32];
    private static readonly List<Collider> s_Overlaps = new();

    static Physics() => ResetSettings();

    private static Vector3 DefaultGravity => new(0f, -9.81f, 0f);

    public static Vector3 Gravity
    {
        get => s_Gravity;
        set
        {
            s_Gravity = value;
            PhysicsWorld.Current?.SetGravity(value);
        }
    }

    /// <summary>Fills the list with the dynamic (non-kinematic) bodies in the simulation, in the world's order.</summary>
    public static void GetDynamicBodies(List<Rigidbody> into)
    {
        into.Clear();
        if (PhysicsWorld.Current is not { } world) return;
        world.CollectDynamicBodies(into);
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (true at start).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    internal static void ResetSettings()
    {
        s_Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        Array.Fill(s_CollidesWith, -1);
    }

    internal static bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // The layer collision matrix.

    /// <summary>Stops (or restarts) contacts and trigger notices between two layers; contacts under way end at once.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore == !LayersCollide(layer1, layer2)) return;
        if (ignore)
        {
            s_CollidesWith[layer1] &= ~(1 << layer2);
            s_CollidesWith[layer2] &= ~(1 << layer1);
        }
        else
        {
            s_CollidesWith[layer1] |= 1 << layer2;
            s_CollidesWith[layer2] |= 1 << layer1;
        }
        if (ignore) PhysicsWorld.Current?.RefreshLayers(layer1, layer2);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return !LayersCollide(layer1, layer2);
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return s_CollidesWith[layer];
    }

    internal static bool LayersCollide(int a, int b) => (s_CollidesWith[a] & (1 << b)) != 0;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31.");
    }

    // Queries.

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null || !Prepare(ref direction, maxDistance)) return false;
        return world.RaycastAny(origin, direction, maxDistance, layerMask, triggers);
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world == null || !Prepare(ref direction, maxDistance)) return false;
        return world.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null || !Prepare(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        return world.RaycastAll(origin, direction, maxDistance, layerMask, triggers).ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array, nearest first; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = PhysicsWorld.Current;
        if (world == null || !Prepare(ref direction, maxDistance)) return 0;
        var hits = world.RaycastAll(origin, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, hits.Count);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    /// <summary>Sweeps a sphere along the ray; colliders it starts inside are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world == null || !(radius > 0f) || !Prepare(ref direction, maxDistance)) return false;
        return world.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>Colliders touching or inside the sphere (a new array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        s_Overlaps.Clear();
        PhysicsWorld.Current?.OverlapSphere(position, MathF.Max(0f, radius), layerMask, triggers, s_Overlaps);
        var found = s_Overlaps.ToArray();
        s_Overlaps.Clear();
        return found;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        s_Overlaps.Clear();
        PhysicsWorld.Current?.OverlapSphere(position, MathF.Max(0f, radius), layerMask, triggers, s_Overlaps);
        int n = Math.Min(results.Length, s_Overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = s_Overlaps[i];
        // The shared list keeps no collider past the call: the world outlives scenes.
        s_Overlaps.Clear();
        return n;
    }

    /// <summary>Normalises the direction; false for a zero direction or a negative or NaN distance.</summary>
    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Magnitude;
        if (!(len > 1e-8f) || float.IsInfinity(len)) return false;
        direction /= len;
        return true;
    }
}
