using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Copying a small live enemy template (a body, a collider, a mesh renderer and a behaviour with
/// authored settings, plus a child with a second renderer) and destroying the copy: the allocation
/// per copy is what a pooled game pays when it fills its pools.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    public sealed class Enemy : Behaviour
    {
        public float Speed = 3f;
        public int Health = 10;
        public string Kind = "grunt";
        public Transform? Eyes;
        public Vector3[] Path = { Vector3.Zero, Vector3.One };
    }

    private HeadlessHost m_Host = null!;
    private SceneObject m_Template = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        SceneManager.Register(0, "Copies", _ =>
        {
            m_Template = new SceneObject("Enemy");
            m_Template.SetActive(false);
            m_Template.AddComponent<CapsuleCollider>();
            m_Template.AddComponent<Rigidbody>();
            m_Template.AddComponent<MeshRenderer>();
            var enemy = m_Template.AddComponent<Enemy>();
            var eyes = new SceneObject("Eyes");
            eyes.Transform.SetParent(m_Template.Transform, false);
            eyes.AddComponent<MeshRenderer>();
            enemy.Eyes = eyes.Transform;
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void CopyAndDestroy()
    {
        var copy = EngineObject.Instantiate(m_Template);
        EngineObject.DestroyImmediate(copy);
    }
}
