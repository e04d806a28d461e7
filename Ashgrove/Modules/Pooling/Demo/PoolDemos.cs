using System.Collections;

namespace Ashgrove.Pooling.Demo;

/// <summary>Takes a copy at a random place each time the key goes down and returns it after a delay.</summary>
public class DEMO_ObjectPool : Behaviour
{
    public const float POSITION_DELTA = 5f;

    [Authored] private ObjectPool? m_Pool;
    [Authored] private KeyCode m_PoolTakeKeyCode = KeyCode.Space;
    [Authored] private float m_ReturnToPoolDelay = 1f;

    public ObjectPool? Pool { get => m_Pool; set => m_Pool = value; }

    protected override void OnFrame()
    {
        if (m_Pool == null || !Input.GetKeyDown(m_PoolTakeKeyCode)) return;
        var o = DemoPlacement.TakeAndPlace(m_Pool);
        StartRoutine(ReturnLater(o));
    }

    private IEnumerator ReturnLater(SceneObject o)
    {
        yield return new WaitForSeconds(m_ReturnToPoolDelay);
        m_Pool!.PoolReturn(o);
    }
}

/// <summary>Takes a particle effect at a random place each time the key goes down; the effect returns itself.</summary>
public class DEMO_ParticlePool : Behaviour
{
    public const float POSITION_DELTA = 5f;

    [Authored] private ObjectPool? m_Pool;
    [Authored] private KeyCode m_PoolTakeKeyCode = KeyCode.Space;

    public ObjectPool? Pool { get => m_Pool; set => m_Pool = value; }

    protected override void OnFrame()
    {
        if (m_Pool != null && Input.GetKeyDown(m_PoolTakeKeyCode)) DemoPlacement.TakeAndPlace(m_Pool);
    }
}

internal static class DemoPlacement
{
    /// <summary>Takes a copy and puts it at x, y drawn from -5 to 5 (x first), z 1.</summary>
    public static SceneObject TakeAndPlace(ObjectPool pool)
    {
        var o = pool.PoolTake();
        float x = RandomSource.Range(-DEMO_ObjectPool.POSITION_DELTA, DEMO_ObjectPool.POSITION_DELTA);
        float y = RandomSource.Range(-DEMO_ObjectPool.POSITION_DELTA, DEMO_ObjectPool.POSITION_DELTA);
        o.Transform.Position = new Vector3(x, y, 1f);
        return o;
    }
}
