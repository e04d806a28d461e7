using System.Collections;

namespace Ashgrove.Pooling;

/// <summary>
/// Keeps inactive copies of one template as children of this object and hands them out, so that
/// short-lived visual objects are not made and destroyed during play. Fills at once or a few
/// copies per frame, and grows (with a warning) when it runs dry.
/// </summary>
public class ObjectPool : Behaviour
{
    public enum ExtensionMethod { Add = 0, Double = 1 }

    [Authored] private SceneObject? m_PooledObject;
    [Authored] private int m_InitialCount;
    [Authored] private ExtensionMethod m_ExtensionMethod = ExtensionMethod.Add;
    [Authored] private int m_ProgressiveInstantiationPerFrame;
    [Authored] private bool m_AutoInit = true;

    private Action<SceneObject>? m_OnObjectAdded;
    private Queue<SceneObject> m_Pool = new();
    private readonly HashSet<SceneObject> m_Queued = new();
    private List<SceneObject> m_TakenObjects = new();

    /// <summary>Raised with every new copy.</summary>
    public event Action<SceneObject> OnObjectAdded
    {
        add
        {
            Action<SceneObject>? current, next;
            do
            {
                current = m_OnObjectAdded;
                next = (Action<SceneObject>?)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref m_OnObjectAdded, next, current) != current);
        }
        remove
        {
            Action<SceneObject>? current, next;
            do
            {
                current = m_OnObjectAdded;
                next = (Action<SceneObject>?)Delegate.Remove(current, value);
            }
            while (Interlocked.CompareExchange(ref m_OnObjectAdded, next, current) != current);
        }
    }

    public SceneObject? PooledObject { get => m_PooledObject; set => m_PooledObject = value; }

    public int InitialCount { get => m_InitialCount; set => m_InitialCount = value; }

    public ExtensionMethod Extension { get => m_ExtensionMethod; set => m_ExtensionMethod = value; }

    public int ProgressiveInstantiationPerFrame { get => m_ProgressiveInstantiationPerFrame; set => m_ProgressiveInstantiationPerFrame = value; }

    public bool AutoInit { get => m_AutoInit; set => m_AutoInit = value; }

    public int AvailableCount => m_Pool.Count;

    public int BusyCount => m_TakenObjects.Count;

    public IReadOnlyCollection<SceneObject> Pool => m_Pool;

    protected override void OnCreated()
    {
        if (m_AutoInit) Initialize();
    }

    public void Initialize()
    {
        m_Pool = new Queue<SceneObject>(System.Math.Max(0, m_InitialCount));
        m_Queued.Clear();
        m_TakenObjects = new List<SceneObject>();
        StartRoutine(PopulatePool());
    }

    public void SetPoolData(SceneObject? pooledObject, int initialCount, ExtensionMethod extensionMethod)
    {
        m_PooledObject = pooledObject;
        m_InitialCount = initialCount;
        m_ExtensionMethod = extensionMethod;
        HardClear();
        StartRoutine(PopulatePool());
    }

    private IEnumerator PopulatePool()
    {
        if (m_ProgressiveInstantiationPerFrame == 0)
        {
            for (int i = 0; i < m_InitialCount; i++) AddObject();
            yield break;
        }
        for (int i = 0; i < m_InitialCount; i++)
        {
            AddObject();
            if (m_ProgressiveInstantiationPerFrame != 0 && i % m_ProgressiveInstantiationPerFrame == 0) yield return null;
        }
    }

    private void AddObject()
    {
        if (m_PooledObject == null) throw new InvalidOperationException($"The pool on \"{Name}\" has no template to copy.");
        var copy = Instantiate(m_PooledObject, Transform);
        copy.SetActive(false);
        m_Pool.Enqueue(copy);
        m_Queued.Add(copy);
        m_OnObjectAdded?.Invoke(copy);
    }

    /// <summary>Hands out one copy, activated; grows the pool first when it is empty.</summary>
    public SceneObject PoolTake() => HandOut(Dequeue());

    /// <summary>
    /// As <see cref="PoolTake()"/>, the copy placed at a world pose before it is activated, so that
    /// its enable step happens where it is handed out, not where it was last used.
    /// </summary>
    public SceneObject PoolTake(Vector3 position, Quaternion rotation)
    {
        var o = Dequeue();
        o.Transform.SetPositionAndRotation(position, rotation);
        return HandOut(o);
    }

    private SceneObject HandOut(SceneObject o)
    {
        o.SetActive(true);
        m_TakenObjects.Add(o);
        return o;
    }

    // The copy at the front of the queue, still inactive, taken out; the pool grows first when it is empty.
    private SceneObject Dequeue()
    {
        if (m_Pool.Count == 0)
        {
            Debug.LogWarning("Instanciating at runtime, you might want to increase initial count");
            // Double grows by the initial count, and by one copy when that count is 0 or less.
            int grow = m_ExtensionMethod == ExtensionMethod.Double ? System.Math.Max(1, m_InitialCount) : 1;
            for (int i = 0; i < grow; i++) AddObject();
        }
        var o = m_Pool.Dequeue();
        m_Queued.Remove(o);
        return o;
    }

    /// <summary>Adds inactive copies until the pool holds <paramref name="total"/> (waiting and taken); a pool that holds as many already is left as it is.</summary>
    public void Reserve(int total)
    {
        for (int i = m_Pool.Count + m_TakenObjects.Count; i < total; i++) AddObject();
    }

    /// <summary>Takes a copy back, deactivated, at the back of the queue. A copy already waiting in the pool is not queued twice.</summary>
    public void PoolReturn(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        m_TakenObjects.Remove(o);
        if (m_Queued.Contains(o))
        {
            Debug.LogWarning($"[ObjectPool] \"{o.Name}\" is already in the pool on \"{Name}\"; the second return is ignored.");
            return;
        }
        o.SetActive(false);
        m_Pool.Enqueue(o);
        m_Queued.Add(o);
    }

    /// <summary>Returns every taken copy, last taken first.</summary>
    public void Clear()
    {
        for (int i = m_TakenObjects.Count - 1; i >= 0; i--) PoolReturn(m_TakenObjects[i]);
    }

    /// <summary>Returns every copy, then destroys them all.</summary>
    public void HardClear()
    {
        Clear();
        while (m_Pool.Count > 0) DestroyImmediate(m_Pool.Dequeue());
        m_Queued.Clear();
    }
}

/// <summary>On a particle-effect template: returns its object to the nearest pool when the effect has stopped.</summary>
public class PooledParticle : Behaviour
{
    protected override void OnCreated()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter != null) emitter.StopAction = ParticleStopAction.Callback;
    }

    private void OnParticlesStopped()
    {
        var pool = GetComponentInParent<ObjectPool>(true);
        if (pool != null) pool.PoolReturn(SceneObject);
    }
}
