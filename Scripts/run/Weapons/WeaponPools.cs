using Ashgrove.Core.Singletons;
using Ashgrove.Pooling;

namespace korvane.RNX;

/// <summary>
/// The pools of the weapons' projectiles and effects, one library pool per template, created on
/// first use under one scene object. Copies stay children of their pool for their whole life (a
/// copy moved under the stage would die with it and leave the pool short), so what must end with
/// the stage watches the stage itself (<see cref="PooledWeapon"/>).
/// </summary>
public sealed class WeaponPools : SceneSingleton<WeaponPools>
{
    public const string OBJECT_NAME = "WeaponPools";

    private readonly Dictionary<TemplateBuilder, ObjectPool> m_Pools = new();
    private readonly Dictionary<TemplateBuilder, Transform> m_Sources = new();

    /// <summary>The scene's pools, created on first use.</summary>
    public static WeaponPools Get()
    {
        var pools = Instance;
        if (pools != null) return pools;
        pools = new SceneObject(OBJECT_NAME).AddComponent<WeaponPools>();
        Instance = pools;
        return pools;
    }

    /// <summary>The pool of a template, made with <paramref name="prewarm"/> copies the first time.</summary>
    public ObjectPool PoolFor(TemplateBuilder template, int prewarm = 0)
    {
        if (m_Pools.TryGetValue(template, out var pool) && pool.IsAlive()) return pool;
        SceneObject source;
        // The pool starts (and fills) only once its fields are set, in a live scene too.
        using (SceneObject.Construct())
        {
            var holder = new SceneObject(template.Name);
            holder.Transform.SetParent(Transform, false);
            // The pool clones a kept copy of the template, which itself never plays.
            source = Instantiate(template, holder.Transform);
            source.SetActive(false);
            pool = holder.AddComponent<ObjectPool>();
            pool.PooledObject = source;
            pool.InitialCount = prewarm;
            pool.Extension = ObjectPool.ExtensionMethod.Add;
        }
        m_Pools[template] = pool;
        m_Sources[template] = source.Transform;
        return pool;
    }

    /// <summary>The kept copy a template's pool clones: the template's own pose as it was built.</summary>
    public Transform SourceOf(TemplateBuilder template)
    {
        PoolFor(template);
        return m_Sources[template];
    }

    /// <summary>Fills a template's pool ahead of play, so the first salvos make no copies.</summary>
    public static void Prewarm(TemplateBuilder? template, int count)
    {
        if (template == null) return;
        var pools = Get();
        bool known = pools.m_Pools.TryGetValue(template, out var existing) && existing.IsAlive();
        // A new pool fills itself with the count when it starts; a known one grows to it.
        var pool = pools.PoolFor(template, count);
        if (known) pool.Reserve(count);
    }

    /// <summary>A copy of the template from its pool, active, at the pose given.</summary>
    public static SceneObject Spawn(TemplateBuilder template, Vector3 position, Quaternion rotation)
    {
        // Placed before it is activated, so its enable step (a burst played, a collider joining the
        // world) happens where it is, not where the copy was last used.
        return Get().PoolFor(template).PoolTake(position, rotation);
    }

    /// <summary>A copy of the template holding component T (an error when the template lacks it).</summary>
    public static T Spawn<T>(TemplateBuilder template, Vector3 position, Quaternion rotation) where T : class
    {
        var copy = Spawn(template, position, rotation);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"[WeaponPools] The template \"{template.Name}\" has no {typeof(T).Name}.");
    }

    /// <summary>Gives a copy back to its pool; an object that came from no pool is destroyed.</summary>
    public static void Release(SceneObject? copy)
    {
        if (!copy.IsAlive() || !copy!.ActiveSelf) return;
        var pool = copy.Transform.Parent?.SceneObject.GetComponent<ObjectPool>();
        if (pool != null) pool.PoolReturn(copy);
        else Destroy(copy);
    }

    /// <summary>Copies of a template in play.</summary>
    public int BusyCount(TemplateBuilder template) => m_Pools.TryGetValue(template, out var pool) && pool.IsAlive() ? pool.BusyCount : 0;

    /// <summary>Copies made for a template so far (in play and waiting).</summary>
    public int TotalCount(TemplateBuilder template) => m_Pools.TryGetValue(template, out var pool) && pool.IsAlive() ? pool.BusyCount + pool.AvailableCount : 0;
}

/// <summary>
/// A one-shot effect from a pool: plays the particle emitters of its tree when taken and goes back
/// to its pool after its lifetime (real time, so a pause does not strand it).
/// </summary>
public class PooledEffect : Behaviour
{
    [Authored] protected float m_Lifetime = 1f;
    private float m_Age;
    private ParticleEmitter[] m_Emitters = Array.Empty<ParticleEmitter>();
    private readonly List<SceneObject> m_Parts = new();

    public float Lifetime { get => m_Lifetime; set => m_Lifetime = value; }

    /// <summary>The real time of a frame, bounded like the game's own frame time, so a hitch does not cut effects short.</summary>
    public static float FrameTime => MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);

    protected override void OnCreated()
    {
        m_Emitters = GetComponentsInChildren<ParticleEmitter>(true);
        // Parts that hide themselves when done (a faded ring) are shown again on the next use.
        foreach (Transform child in Transform)
            if (child.SceneObject.ActiveSelf) m_Parts.Add(child.SceneObject);
    }

    protected override void OnEnabled()
    {
        m_Age = 0f;
        foreach (var part in m_Parts)
            if (part.IsAlive() && !part.ActiveSelf) part.SetActive(true);
        foreach (var emitter in m_Emitters)
        {
            emitter.Stop(true);
            emitter.Play();
        }
    }

    protected override void OnFrame()
    {
        m_Age += FrameTime;
        if (m_Age >= m_Lifetime) WeaponPools.Release(SceneObject);
    }

    /// <summary>Spawns an effect template at a pose; nothing without a template.</summary>
    public static SceneObject? Play(TemplateBuilder? template, Vector3 position, Quaternion rotation)
        => template == null ? null : WeaponPools.Spawn(template, position, rotation);
}
