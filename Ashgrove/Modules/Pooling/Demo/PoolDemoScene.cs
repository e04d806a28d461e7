using Ashgrove.Demo;
using Ashgrove.Templates.Demo;
using Engine;

namespace Ashgrove.Pooling.Demo;

/// <summary>The object pool's demo scene.</summary>
public static class PoolDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("ObjectPoolDemo", BuildPool);

    /// <summary>Space takes a cube from the pool at a random place; it goes back a second later.</summary>
    private static void BuildPool(Scene scene)
    {
        // The copies land anywhere in a square ten units wide, upright at z 1: the ground lies under
        // its lower edge and the camera stands back far enough for the whole square to fit the
        // portrait screen between the captions.
        DemoStage.Ground(new Vector3(0f, 3f, -21f), new Vector3(0f, -0.4f, 1f), -DEMO_ObjectPool.POSITION_DELTA - 0.6f);
        var template = Primitives.Create(PrimitiveType.Cube, "PooledCube");
        template.GetComponent<MeshRenderer>()!.SharedMaterial = DemoStage.Lit(DemoLook.WARM);
        template.SetActive(false);
        using (SceneObject.Construct())
        {
            var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
            pool.PooledObject = template;
            pool.InitialCount = 8;
            new SceneObject("Demo").AddComponent<DEMO_ObjectPool>().Pool = pool;
            new SceneObject("Rounds").AddComponent<PoolRounds>().Pool = pool;
            var canvas = LibraryDemos.Caption("Object pool", "Space takes a cube from the pool;\nit returns a second later");
            var status = LibraryDemos.Status(canvas);
            var text = status.SceneObject.AddComponent<LibraryDemos.StatusText>();
            text.State = () => pool.AvailableCount * 100_000L + pool.BusyCount;
            text.Read = () => $"In the pool: <b>{pool.AvailableCount}</b>   Out: <b>{pool.BusyCount}</b>";
        }
    }
}

/// <summary>
/// Takes a cube from the demo's pool every few tenths of a second and returns it a second later,
/// as Space does, so the pool is seen at work without a key.
/// </summary>
public sealed class PoolRounds : Behaviour
{
    public const float EVERY = 0.4f;
    public const float OUT_FOR = 1f;

    public ObjectPool? Pool;
    private readonly Queue<(float At, SceneObject Copy)> m_Out = new();
    private float m_Clock;

    protected override void OnFrame()
    {
        if (Pool == null) return;
        m_Clock += Time.DeltaTime;
        if (m_Clock >= EVERY)
        {
            m_Clock = 0f;
            m_Out.Enqueue((Time.GameTime + OUT_FOR, DemoPlacement.TakeAndPlace(Pool)));
        }
        while (m_Out.Count > 0 && m_Out.Peek().At <= Time.GameTime) Pool.PoolReturn(m_Out.Dequeue().Copy);
    }

    // Stopped, the rounds give back what they took.
    protected override void OnDisabled()
    {
        while (m_Out.Count > 0) Pool?.PoolReturn(m_Out.Dequeue().Copy);
    }
}
