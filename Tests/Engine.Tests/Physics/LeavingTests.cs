using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.PhysicsTests;

/// <summary>
/// A collider switched off on its body is out of the world at once, while the solver lets its shapes
/// go a few bodies a step: a crowd switched off together stays out of everything that can tell, and
/// whatever touches a collider or its body first lets its shapes go at once.
/// </summary>
public class LeavingTests
{
    private const float DT = 0.02f;

    private static HeadlessHost Host() => new(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = DT });

    /// <summary>
    /// A crate resting on a kinematic platform, another crate alone on the ground, and a crowd of
    /// balls, more than one step lets go of. The platform's and the lone crate's colliders are
    /// switched off first, so their shapes are the last to leave the solver.
    /// </summary>
    private sealed class Scene
    {
        public readonly List<string> Journal = new();
        public readonly Rigidbody Platform;
        public readonly BoxCollider PlatformBox;
        public readonly Rigidbody Over;
        public readonly Rigidbody Lone;
        public readonly BoxCollider LoneBox;
        public readonly List<SphereCollider> Crowd = new();
        public readonly int Proxies;

        public Scene(HeadlessHost host, int crowd)
        {
            Make.Ground();
            Platform = Make.Crate("Platform", new Vector3(0f, 0.5f, 0f));
            Platform.IsKinematic = true;
            PlatformBox = Platform.GetComponent<BoxCollider>()!;
            Over = Make.Crate("Over", new Vector3(0f, 1.5f, 0f));
            Make.Journal(Over, Journal, "o");
            Lone = Make.Crate("Lone", new Vector3(-5f, 0.5f, 0f));
            LoneBox = Lone.GetComponent<BoxCollider>()!;
            for (int i = 0; i < crowd; i++)
            {
                // Floating, so that they stay where they are while off.
                var ball = Make.Ball($"Ball{i}", new Vector3(-18f + (i % 30) * 1.2f, 0.5f, 10f + i / 30 * 1.2f));
                ball.UseGravity = false;
                Crowd.Add(ball.GetComponent<SphereCollider>()!);
            }
            // At rest and asleep: what held them up must wake them.
            Assert.True(host.StepUntil(() => Over.IsSleeping && Lone.IsSleeping, 600));
            Proxies = PhysicsWorld.Current!.m_World.DynamicTree.Proxies.Count;
            Journal.Clear();
        }

        public void SwitchOff()
        {
            PlatformBox.Enabled = false;
            LoneBox.Enabled = false;
            foreach (var ball in Crowd) ball.Enabled = false;
        }

        /// <summary>The crowd's colliders whose shapes the solver still holds on their bodies.</summary>
        public int CrowdStillHeld() => Crowd.Count(b => b.GetComponent<Rigidbody>()!.m_Body!.Shapes.Count > 0);
    }

    [Fact]
    public void ACrowdSwitchedOffTogetherIsGoneAtOnceAndLeavesTheSolverWithinAFewSteps()
    {
        using var host = Host();
        using var log = Log.Capture();
        const int CROWD = 2 * PhysicsWorld.LEAVING_SHAPES_PER_STEP;
        var scene = new Scene(host, CROWD);
        var tree = PhysicsWorld.Current!.m_World.DynamicTree;
        var overY = scene.Over.Position.y;
        var loneY = scene.Lone.Position.y;

        scene.SwitchOff();
        // Out of every query at once, though the solver still holds their shapes.
        Assert.False(Physics.Raycast(new Vector3(-8f, 0.5f, 0f), Vector3.Right, out _, 16f));
        Assert.False(Physics.Raycast(new Vector3(-18f, 0.5f, 5f), Vector3.Forward, out _, 10f));
        Assert.False(Physics.SphereCast(new Vector3(-8f, 0.5f, 0f), 0.2f, Vector3.Right, out _, 16f));
        Assert.DoesNotContain(scene.PlatformBox, Physics.OverlapSphere(scene.Platform.Position, 0.6f));
        Assert.DoesNotContain(scene.PlatformBox, Physics.RaycastAll(new Vector3(0f, 5f, 0f), Vector3.Down, 10f).Select(h => h.Collider));

        host.Step();
        Assert.Equal(new[] { "o.part(Platform)" }, scene.Journal);
        // Still held by the solver, they hold nothing up and are not held up: both crates fall freely.
        Assert.Single(scene.Platform.m_Body!.Shapes);
        Assert.Single(scene.Lone.m_Body!.Shapes);
        float fall = -Physics.Gravity.y * DT * DT;
        CoreAssert.Near(overY - fall, scene.Over.Position.y, 1e-4f);
        CoreAssert.Near(loneY - fall, scene.Lone.Position.y, 1e-4f);
        Assert.True(scene.CrowdStillHeld() > 0, "not all at once");

        int steps = 1;
        while (tree.Proxies.Count > scene.Proxies - CROWD - 2 && steps < 100)
        {
            host.Step();
            steps++;
        }
        // A share at each step, but for the step right after they left.
        Assert.True(steps <= 1 + (CROWD + 2 + PhysicsWorld.LEAVING_SHAPES_PER_STEP - 1) / PhysicsWorld.LEAVING_SHAPES_PER_STEP, $"{steps} steps");
        Assert.Empty(scene.Platform.m_Body!.Shapes);
        Assert.Empty(scene.Lone.m_Body!.Shapes);
        Assert.Equal(0, scene.CrowdStillHeld());
        Assert.Equal(new[] { "o.part(Platform)" }, scene.Journal);

        // Off and on again, as a pool does: once done before, it allocates nothing.
        // The falling crate goes, so that only the crowd's coming and going is weighed.
        scene.Over.SceneObject.SetActive(false);
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var ball in scene.Crowd) ball.Enabled = true;
            host.Step(5);
            foreach (var ball in scene.Crowd) ball.Enabled = false;
            host.Step(5);
            if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        CoreAssert.NoExceptions(log);
    }

    /// <summary>
    /// The solver tree's pairs whose boxes may overlap, as the proxies of each pair: read from the
    /// tree's own table for this test alone, which no public call lists.
    /// </summary>
    private static List<(object, object)> TreePairsOf(Jitter2.Collision.DynamicTree tree)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var set = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", flags)!.GetValue(tree)!;
        var slots = System.Runtime.CompilerServices.Unsafe.As<long[]>(set.GetType().GetField("Slots", flags)!.GetValue(set)!);
        var nodes = tree.Nodes;
        var pairs = new List<(object, object)>();
        foreach (long id in slots)
        {
            if (id == 0) continue;
            var a = nodes[(int)id].Proxy;
            var b = nodes[(int)(id >> 32)].Proxy;
            if (a != null && b != null) pairs.Add((a, b));
        }
        return pairs;
    }

    [Fact]
    public void ACrowdSwitchedOffTogetherLeavesNoPairBehindAndEveryOtherPairStays()
    {
        using var host = Host();
        using var log = Log.Capture();
        var ground = Make.Ground();
        // A crowd resting on the ground, close enough to pair with one another, and live crates
        // among them that go on resting on the ground and on one another.
        var crowd = new List<SphereCollider>();
        for (int i = 0; i < 2 * PhysicsWorld.LEAVING_SHAPES_PER_STEP; i++)
            crowd.Add(Make.Ball($"Ball{i}", new Vector3(-9f + (i % 20) * 1.05f, 0.5f, i / 20 * 1.05f)).GetComponent<SphereCollider>()!);
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 3; i++) crates.Add(Make.Crate($"Crate{i}", new Vector3(-8.5f + i * 4.2f, 0.5f, -1.3f)));
        crates.Add(Make.Crate("Stacked", new Vector3(-0.1f, 1.5f, -1.3f)));
        host.Step(30);
        var tree = PhysicsWorld.Current!.m_World.DynamicTree;
        var crowdShapes = crowd.Select(b => (object)b.m_Shapes[0]).ToHashSet();
        bool OfCrowd((object, object) p) => crowdShapes.Contains(p.Item1) || crowdShapes.Contains(p.Item2);
        var before = TreePairsOf(tree);
        var others = before.Where(p => !OfCrowd(p)).ToList();
        Assert.True(before.Count - others.Count > crowd.Count, "the crowd pairs with the ground and with one another");
        Assert.Contains(others, p => p.Item1 == ground.m_Shapes[0] || p.Item2 == ground.m_Shapes[0]);
        var heights = crates.Select(c => c.Position.y).ToList();

        foreach (var ball in crowd) ball.Enabled = false;
        int held = before.Count(OfCrowd);
        // Falling while their shapes wait in the tree, they make no pairs there; once the solver
        // has let their shapes go, none is left, and no other pair went with them.
        for (int step = 0; step < 2 + crowd.Count / PhysicsWorld.LEAVING_SHAPES_PER_STEP && crowd.Any(b => b.GetComponent<Rigidbody>()!.m_Body!.Shapes.Count > 0); step++)
        {
            host.Step();
            int now = TreePairsOf(tree).Count(OfCrowd);
            Assert.True(now <= held, $"{now} pairs of the crowd after step {step + 1}, {held} before");
            held = now;
        }
        Assert.All(crowd, b => Assert.Empty(b.GetComponent<Rigidbody>()!.m_Body!.Shapes));
        var after = TreePairsOf(tree);
        Assert.DoesNotContain(after, OfCrowd);
        foreach (var pair in others) Assert.Contains(pair, after);

        // The crates rest where they did, and one dropped on them lands.
        var dropped = Make.Crate("Dropped", crates[0].Position + new Vector3(0f, 3f, 0f));
        host.Step(90);
        for (int i = 0; i < crates.Count; i++) CoreAssert.Near(heights[i], crates[i].Position.y, 0.02f);
        CoreAssert.Near(crates[0].Position.y + 1f, dropped.Position.y, 0.05f);
        CoreAssert.NoExceptions(log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SwitchedOnAgainBeforeItsShapesLeftItCollidesAgainWithTheSameShape(int stepsOff)
    {
        using var host = Host();
        using var log = Log.Capture();
        var scene = new Scene(host, 2 * PhysicsWorld.LEAVING_SHAPES_PER_STEP);
        var shape = scene.PlatformBox.m_Shapes[0];

        scene.SwitchOff();
        host.Step(stepsOff);
        Assert.Single(scene.Platform.m_Body!.Shapes);
        scene.PlatformBox.Enabled = true;
        Assert.Same(shape, scene.PlatformBox.m_Shapes[0]);
        Assert.Single(scene.Platform.m_Body!.Shapes);
        Assert.True(Physics.Raycast(new Vector3(-3f, 0.5f, 0f), Vector3.Right, out var hit, 10f));
        Assert.Same(scene.PlatformBox, hit.Collider);
        // The others' shapes were not let go with it.
        Assert.Single(scene.Lone.m_Body!.Shapes);
        Assert.True(scene.CrowdStillHeld() > 0);

        host.Step(30);
        CoreAssert.Near(1.5f, scene.Over.Position.y, 0.03f);
        Assert.Equal("o.part(Platform)", scene.Journal[0]);
        Assert.Contains("o.hit(Platform)", scene.Journal);
        Assert.Equal(scene.Proxies - scene.Crowd.Count - 1, PhysicsWorld.Current!.m_World.DynamicTree.Proxies.Count);
        CoreAssert.NoExceptions(log);
    }

    /// <summary>What changes a switched-off collider or its body before its shapes left lets them go at once, and only them.</summary>
    [Theory]
    [InlineData("collider destroyed")]
    [InlineData("body destroyed")]
    [InlineData("object destroyed")]
    [InlineData("object switched off")]
    [InlineData("body made kinematic")]
    [InlineData("mass set")]
    [InlineData("collider added")]
    [InlineData("scene unloaded")]
    [InlineData("engine reset")]
    public void WhatTouchesItFirstLetsItsShapesGoAndLeavesNothingBehind(string what)
    {
        using var host = Host();
        using var log = Log.Capture();
        SceneManager.Register(1, "Next", _ => { });
        var scene = new Scene(host, 2 * PhysicsWorld.LEAVING_SHAPES_PER_STEP);
        var world = PhysicsWorld.Current!;
        var lone = scene.Lone;
        var body = lone.m_Body!;
        var box = scene.LoneBox;
        scene.SwitchOff();
        int held = scene.CrowdStillHeld();

        switch (what)
        {
            case "collider destroyed": EngineObject.Destroy(box); break;
            case "body destroyed": EngineObject.Destroy(lone); break;
            case "object destroyed": EngineObject.Destroy(lone.SceneObject); break;
            case "object switched off": lone.SceneObject.SetActive(false); break;
            case "body made kinematic": lone.IsKinematic = true; break;
            case "mass set": lone.Mass = 3f; break;
            case "collider added": lone.SceneObject.AddComponent<SphereCollider>().Radius = 0.2f; break;
            case "scene unloaded": SceneManager.LoadScene(1); break;
            case "engine reset": host.Dispose(); break;
        }
        // One step lets go of fewer shapes than the crowd's, and the crate's would be among the last.
        if (what != "engine reset") host.Step();
        int stillHeld = what is "engine reset" or "scene unloaded" ? 0 : scene.CrowdStillHeld();

        Assert.Equal(-1, box.m_LeavingIndex);
        Assert.Empty(box.m_LeftShapes);
        Assert.Null(lone.m_Leaving);
        if (body.IsValid) Assert.DoesNotContain(body.Shapes, s => s is ColliderBox);
        if (what == "scene unloaded") Assert.Equal(0, world.m_World.DynamicTree.Proxies.Count);
        else if (what != "engine reset")
        {
            // Only this collider's shapes went at once: the others leave at the steps' pace.
            Assert.Single(scene.Platform.m_Body!.Shapes);
            Assert.InRange(stillHeld, 1, held);
            host.Step(4);
            Assert.Equal(0, scene.CrowdStillHeld());
            int added = what == "collider added" ? 1 : 0;
            Assert.Equal(scene.Proxies - scene.Crowd.Count - 2 + added, world.m_World.DynamicTree.Proxies.Count);
        }
        CoreAssert.NoExceptions(log);
    }
}
