using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>
/// Pools of the short effects of the fight (death bursts, orb-absorb sparks), by template, kept on a
/// scene object so that stages come and go without rebuilding them. An effect goes back to its pool
/// when its time is out.
/// </summary>
public class EnemyEffects : SceneSingleton<EnemyEffects>
{
    private readonly Dictionary<TemplateBuilder, Stack<PooledEffect>> m_Pools = new();

    /// <summary>Plays a pooled copy of an effect template at a point, rotated -90° about x (bursts point up).</summary>
    public static void PlayDeathBurst(TemplateBuilder? template, Vector3 position)
    {
        if (template == null) return;
        var effects = Instance;
        if (effects == null)
        {
            Instantiate(template, position, Quaternion.Euler(-90f, 0f, 0f), LevelManager.Instance?.LevelRoot);
            return;
        }
        effects.Play(template, position, Quaternion.Euler(-90f, 0f, 0f));
    }

    /// <summary>Takes a copy of an effect from its pool (making one when it is empty) and plays it.</summary>
    public PooledEffect Play(TemplateBuilder template, Vector3 position, Quaternion rotation)
    {
        if (!m_Pools.TryGetValue(template, out var pool)) m_Pools[template] = pool = new Stack<PooledEffect>(16);
        PooledEffect? effect = null;
        while (pool.Count > 0 && effect == null)
        {
            var candidate = pool.Pop();
            if (candidate.IsAlive()) effect = candidate;
        }
        if (effect == null)
        {
            var obj = Instantiate(template, position, rotation, Transform);
            effect = obj.GetComponent<PooledEffect>() ?? obj.AddComponent<PooledEffect>();
            effect.Pool = pool;
        }
        effect.Transform.SetPositionAndRotation(position, rotation);
        effect.Restart();
        return effect;
    }

    /// <summary>How many copies of a template wait in its pool.</summary>
    public int Available(TemplateBuilder template) => m_Pools.TryGetValue(template, out var pool) ? pool.Count : 0;
}

/// <summary>An effect that plays its emitters for a time, then hides and waits in its pool.</summary>
public class PooledEffect : Behaviour
{
    [Authored] private float m_Lifetime = 1f;
    private ParticleEmitter[] m_Emitters = Array.Empty<ParticleEmitter>();
    private float m_Remaining;

    public float Lifetime { get => m_Lifetime; set => m_Lifetime = value; }

    internal Stack<PooledEffect>? Pool { get; set; }

    protected override void OnCreated() => m_Emitters = GetComponentsInChildren<ParticleEmitter>(true);

    public void Restart()
    {
        SceneObject.SetActive(true);
        m_Remaining = m_Lifetime;
        for (int i = 0; i < m_Emitters.Length; i++)
        {
            m_Emitters[i].Stop();
            m_Emitters[i].Clear();
            m_Emitters[i].Play();
        }
    }

    protected override void OnFrame()
    {
        m_Remaining -= Time.DeltaTime;
        if (m_Remaining > 0f) return;
        SceneObject.SetActive(false);
        if (Pool != null) Pool.Push(this);
        else Destroy(SceneObject);
    }
}
