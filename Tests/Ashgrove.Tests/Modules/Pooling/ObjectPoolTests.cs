/*
 * Tests object pooling inside a headless engine: how many copies a pool holds, which one it hands
 * out next, and when a copy is switched on, returned or destroyed. Each test opens its own
 * HeadlessHost before making any scene object, and that host supplies the frames where time has to
 * pass. Most pools come from MakePool, which returns one that has already started filling. From
 * there the tests take and return copies and compare AvailableCount, BusyCount and the queue order
 * in Pool, while Log.Capture shows whether a step warned.
 */
using Ashgrove.Pooling;

namespace Ashgrove.Tests.Modules.Pool;

public class ObjectPoolTests
{
    /// <summary>
    /// Compared as a whole string by Assert.Single, which counts only messages equal to it, so one
    /// growth must log this exact text once.
    /// </summary>
    private const string GROW_WARNING = "Instanciating at runtime, you might want to increase initial count";

    /// <summary>
    /// Builds a pool whose settings are in place before it starts. The Construct scope holds the
    /// component back until the scope is disposed, which happens as the method returns, so the
    /// caller receives a pool that has already made its first copies. Without the scope the pool
    /// would start on unset fields, as the widget test below shows.
    /// </summary>
    private static ObjectPool MakePool(int initialCount, int perFrame = 0, ObjectPool.ExtensionMethod extension = ObjectPool.ExtensionMethod.Add, SceneObject? template = null)
    {
        template ??= new SceneObject("Coin");
        using (SceneObject.Construct())
        {
            var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
            pool.PooledObject = template;
            pool.InitialCount = initialCount;
            pool.ProgressiveInstantiationPerFrame = perFrame;
            pool.Extension = extension;
            return pool;
        }
    }

    // A switched-off template, built in one step so that its components start only in its copies.
    private static SceneObject InactiveTemplate(string name, Action<SceneObject> build)
    {
        // The order matters: the template is switched off while the scope is still open, so
        // closing the scope does not enable the components that build has just added.
        using (SceneObject.Construct())
        {
            var template = new SceneObject(name);
            build(template);
            template.SetActive(false);
            return template;
        }
    }

    /// <summary>
    /// Both cases start with five copies, all taken, and then ask for a sixth. Add makes one copy,
    /// which is handed out at once, leaving 0 available and 6 busy. Double makes five more, for ten
    /// in all, so 4 stay available with 6 busy.
    /// </summary>
    [Theory]
    [InlineData(ObjectPool.ExtensionMethod.Add, 0, 6)]
    [InlineData(ObjectPool.ExtensionMethod.Double, 4, 6)]
    public void TakingFromAnEmptyPoolWarnsOnceAndGrows(ObjectPool.ExtensionMethod extension, int availableAfter, int busyAfter)
    {
        using var host = new HeadlessHost();
        var pool = MakePool(5, extension: extension);
        Assert.Equal(5, pool.AvailableCount);
        Assert.Equal(0, pool.BusyCount);
        Assert.All(pool.Pool, c => Assert.False(c.ActiveSelf));
        Assert.All(pool.Pool, c => Assert.Same(pool.Transform, c.Transform.Parent));
        var taken = new List<SceneObject>();
        // Capture begins after the pool is built, so the checks below see only what the takes
        // themselves log.
        using var log = Log.Capture();
        for (int i = 0; i < 5; i++) taken.Add(pool.PoolTake());
        Assert.Equal(0, pool.AvailableCount);
        Assert.Equal(5, pool.BusyCount);
        Assert.All(taken, c => Assert.True(c.ActiveSelf));
        Assert.Empty(log.Messages(LogLevel.Warning));

        var sixth = pool.PoolTake();
        Assert.Single(log.Messages(LogLevel.Warning), GROW_WARNING);
        // The extra copy must be a new object; handing out one that is already in use would give
        // two users the same object.
        Assert.DoesNotContain(sixth, taken);
        Assert.Equal(availableAfter, pool.AvailableCount);
        Assert.Equal(busyAfter, pool.BusyCount);
    }

    /// <summary>
    /// Doubling zero copies would add nothing and leave the take with no object to return. The
    /// growth therefore has a floor of one copy, which goes straight to the caller: 0 available, 1
    /// busy.
    /// </summary>
    [Fact]
    public void DoubleWithAnInitialCountOfZeroStillAddsOneCopy()
    {
        using var host = new HeadlessHost();
        var pool = MakePool(0, extension: ObjectPool.ExtensionMethod.Double);
        var copy = pool.PoolTake();
        Assert.True(copy.IsAlive());
        Assert.Equal(0, pool.AvailableCount);
        Assert.Equal(1, pool.BusyCount);
    }

    /// <summary>
    /// With 7 copies wanted at 3 a frame, one exists as soon as the pool starts, and the frames
    /// then bring the count to 4 and 7.
    /// </summary>
    [Fact]
    public void AProgressiveFillAddsTheSettingsCountEachFrame()
    {
        using var host = new HeadlessHost();
        var added = new List<SceneObject>();
        var pool = MakePool(7, perFrame: 3);
        pool.OnObjectAdded += added.Add;
        Assert.Equal(1, pool.AvailableCount);
        host.Step();
        Assert.Equal(4, pool.AvailableCount);
        host.Step();
        Assert.Equal(7, pool.AvailableCount);
        // One frame more than needed shows that the fill stops at 7 instead of going on to 10.
        host.Step();
        Assert.Equal(7, pool.AvailableCount);
        Assert.Equal(6, added.Count); // subscribed after the first copy
    }

    /// <summary>Notes where its object stood when it was last enabled.</summary>
    private sealed class EnabledPose : Behaviour
    {
        public Vector3 Position;
        public Quaternion Rotation;

        /// <summary>
        /// Runs on each enabling, so the fields keep the latest pose only. A pool that switched a
        /// copy on first and moved it afterwards would leave the earlier pose here.
        /// </summary>
        protected override void OnEnabled()
        {
            Position = Transform.Position;
            Rotation = Transform.Rotation;
        }
    }

    [Fact]
    public void TakingAtAPosePlacesTheFrontCopyBeforeItIsEnabledAndGrowsAnEmptyPoolAsATakeDoes()
    {
        using var host = new HeadlessHost();
        // The template is inactive, so EnabledPose records nothing until a copy is taken. A single
        // copy makes the later reuse and the later growth certain.
        var pool = MakePool(1, template: InactiveTemplate("Spark", t => t.AddComponent<EnabledPose>()));
        // Copies are children of the pool: the pose asked for is a world pose.
        pool.Transform.SetPositionAndRotation(new Vector3(0f, 5f, 0f), Quaternion.Euler(0f, 30f, 0f));
        var turn = Quaternion.Euler(0f, 90f, 0f);
        var (a, b, c) = (new Vector3(3f, 0f, 0f), new Vector3(-4f, 1f, 2f), new Vector3(7f, 0f, -1f));

        var first = pool.PoolTake(a, turn);
        var seen = first.GetComponent<EnabledPose>()!;
        Assert.True(seen.Position == a && seen.Rotation == turn, $"{seen.Position} {seen.Rotation}");
        // The only copy goes back into the queue, so the next take must return the same object.
        // Its component, still held in seen, is enabled a second time and overwrites the first
        // pose.
        pool.PoolReturn(first);
        var again = pool.PoolTake(b, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(seen.Position == b && seen.Rotation == Quaternion.Identity, $"{seen.Position} {seen.Rotation}");

        using var log = Log.Capture();
        // The single copy is still out, so this take has to grow the pool. The new copy must get
        // its pose before it is enabled too, and the growth warning appears as it does for a plain
        // take.
        var grown = pool.PoolTake(c, turn);
        Assert.Single(log.Messages(LogLevel.Warning), GROW_WARNING);
        Assert.NotSame(first, grown);
        Assert.True(grown.ActiveSelf);
        Assert.True(grown.GetComponent<EnabledPose>()!.Position == c);
        Assert.Equal((0, 2), (pool.AvailableCount, pool.BusyCount));
    }

    /// <summary>
    /// Reserve counts taken copies towards its total. With 1 available and 1 taken, Reserve(5) adds
    /// 3, giving 4 available and 1 busy.
    /// </summary>
    [Fact]
    public void ReserveAddsInactiveCopiesUpToATotalCountingTheTakenOnes()
    {
        using var host = new HeadlessHost();
        var pool = MakePool(2);
        var added = new List<SceneObject>();
        pool.OnObjectAdded += added.Add;
        var taken = pool.PoolTake();
        using var log = Log.Capture();
        pool.Reserve(5);
        Assert.Equal((4, 1), (pool.AvailableCount, pool.BusyCount));
        Assert.Equal(3, added.Count);
        Assert.All(pool.Pool, o => Assert.False(o.ActiveSelf));
        // Skips the copy that was already waiting: new copies join behind it, in the order in
        // which OnObjectAdded announced them.
        Assert.Equal(added, pool.Pool.Skip(1));
        // A total below the five that exist changes nothing; Reserve does not shrink the pool.
        pool.Reserve(3);
        Assert.Equal((4, 1), (pool.AvailableCount, pool.BusyCount));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Clear takes back the busy copies from the newest to the oldest. After taking a, b and c the
    /// queue reads c, b, a, so the next take gives c.
    /// </summary>
    [Fact]
    public void ClearReturnsTheLastTakenFirst()
    {
        using var host = new HeadlessHost();
        var pool = MakePool(3);
        var a = pool.PoolTake();
        var b = pool.PoolTake();
        var c = pool.PoolTake();
        pool.Clear();
        Assert.Equal(new[] { c, b, a }, pool.Pool);
        Assert.Equal(0, pool.BusyCount);
        Assert.Same(c, pool.PoolTake());
    }

    [Fact]
    public void ReturnsAreQueuedOnceAndAStrangerIsStillTakenIn()
    {
        using var host = new HeadlessHost();
        var pool = MakePool(2);
        var a = pool.PoolTake();
        pool.PoolReturn(a);
        using (var log = Log.Capture())
        {
            // The second return of the same object only warns. Were it queued again, the count
            // would read 3 and two later takes could hand out one object twice.
            pool.PoolReturn(a);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[ObjectPool]") && m.Contains("already in the pool"));
        }
        Assert.Equal(2, pool.AvailableCount);
        // Handed out once each: the double return did not queue it twice.
        var first = pool.PoolTake();
        var second = pool.PoolTake();
        Assert.NotSame(first, second);

        // An object the pool did not make is switched off and queued all the same. Both real
        // copies are out at this point, so available goes from 0 to 1 while busy stays at 2.
        var stranger = new SceneObject("Stranger");
        pool.PoolReturn(stranger);
        Assert.False(stranger.ActiveSelf);
        Assert.Equal(1, pool.AvailableCount);
        Assert.Equal(2, pool.BusyCount);
    }

    /// <summary>
    /// Changing the template drops the whole old set, including the copy a caller still holds. The
    /// checks run without a frame step, so both the removal and the refill must be complete when
    /// SetPoolData returns.
    /// </summary>
    [Fact]
    public void SetPoolDataReplacesEveryOldCopy()
    {
        using var host = new HeadlessHost();
        var pool = MakePool(3);
        var old = pool.PoolTake();
        var gem = new SceneObject("Gem");
        pool.SetPoolData(gem, 2, ObjectPool.ExtensionMethod.Add);
        Assert.False(old.IsAlive());
        Assert.Equal(2, pool.AvailableCount);
        Assert.Equal(0, pool.BusyCount);
        Assert.Equal(2, pool.Transform.ChildCount);
        Assert.All(pool.Pool, c => Assert.StartsWith("Gem", c.Name));
    }

    [Fact]
    public void AWidgetsPoolAddedAtRunTimeFillsOnSetPoolData()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Widget");
        // Added outside a Construct scope, the component starts with no template and makes
        // nothing. SetPoolData then fills it in the same call, with no frame in between.
        var pool = owner.AddComponent<ObjectPool>();
        Assert.Equal(0, pool.AvailableCount);
        pool.SetPoolData(new SceneObject("Text"), 4, ObjectPool.ExtensionMethod.Double);
        Assert.Equal(4, pool.AvailableCount);
    }

    [Fact]
    public void PooledParticlesGoBackWhenTheirEffectStops()
    {
        // The emitter does not loop and has no steady rate, so its only particles are the ten of
        // the burst at time 0. They live 0.3 s and the emitter runs 0.2 s, so stepping 0.5 s
        // passes both and the effect has stopped.
        using var host = new HeadlessHost();
        var template = InactiveTemplate("Sparks", t =>
        {
            var e = t.AddComponent<ParticleEmitter>();
            e.Looping = false;
            e.Duration = 0.2f;
            e.RateOverTime = 0f;
            e.StartLifetime = 0.3f;
            e.AddBurst(0f, 10);
            t.AddComponent<PooledParticle>();
        });
        var pool = MakePool(2, template: template);
        var sparks = pool.PoolTake();
        var emitter = sparks.GetComponent<ParticleEmitter>()!;
        Assert.Equal(ParticleStopAction.Callback, emitter.StopAction);
        // The burst is already there before any frame has run, so taking a copy also starts its
        // effect.
        Assert.Equal(10, emitter.ParticleCount);
        Assert.Equal(1, pool.BusyCount);
        host.StepSeconds(0.5f);
        Assert.Equal(0, pool.BusyCount);
        Assert.Equal(2, pool.AvailableCount);
        Assert.False(sparks.ActiveSelf);

        // The returned copy queued up behind the one still waiting, so this take gives the other
        // object, with a burst of its own.
        var again = pool.PoolTake();
        Assert.NotSame(sparks, again);
        Assert.Equal(10, again.GetComponent<ParticleEmitter>()!.ParticleCount);
    }

    /// <summary>Counts hits on the ground.</summary>
    private sealed class HitCounter : Behaviour, ICollisionHandler
    {
        public int Hits;
        public void OnCollisionEnter(Collision collision) => Hits++;
    }

    /// <summary>
    /// Runs a pool of physics bodies through heavy reuse. At most 30 of the 40 copies are out at
    /// once, so the pool has no cause to grow and must end with exactly 40 available.
    /// </summary>
    [Fact]
    public void ALivePhysicsTemplateIsCopiedPooledAndReturnedAThousandTimes()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = 0.02f });
        using var log = Log.Capture();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var hits = ground.AddComponent<HitCounter>();

        // The template is a live, falling ball: its copies must not share its body.
        var template = new SceneObject("Ball");
        template.Transform.Position = new Vector3(-20f, 30f, 0f);
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        template.AddComponent<Rigidbody>();
        // Lets the template start falling, so the copies are made from a body already in motion.
        host.Step(2);
        var pool = MakePool(40, template: template);

        var flying = new Queue<SceneObject>();
        for (int i = 0; i < 1_000; i++)
        {
            var ball = pool.PoolTake();
            // Spreads the balls over a 10 by 10 grid with a spacing of 2: ball 57 lands at x 14, z
            // 10. The ground's top is at height 0 and the radius is 0.25, so each ball starts 0.05
            // above it and touches soon after.
            ball.Transform.Position = new Vector3(i % 10 * 2f, 0.3f, i / 10 % 10 * 2f);
            // A reused body may still carry speed from its last flight, so the velocity is set on
            // each take.
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -2f, 0f);
            flying.Enqueue(ball);
            if (i % 10 == 9) host.Step();
            if (flying.Count == 30) pool.PoolReturn(flying.Dequeue());
        }
        host.Step(20);
        while (flying.Count > 0) pool.PoolReturn(flying.Dequeue());
        host.Step(5);

        Assert.Equal(40, pool.AvailableCount);
        Assert.Equal(0, pool.BusyCount);
        // Half of the thousand drops is enough, which leaves room for balls returned before their
        // contact is reported.
        Assert.True(hits.Hits >= 500, $"{hits.Hits} hits");
        // The template fell on its own the whole time, and a copy taken now falls too.
        Assert.True(template.Transform.Position.y < 25f);
        var last = pool.PoolTake();
        last.Transform.Position = new Vector3(0f, 10f, 0f);
        host.Step(10);
        Assert.True(last.Transform.Position.y < 9.9f);
        EngineObject.Destroy(template);
        EngineObject.Destroy(pool.SceneObject);
        // These frames let any trouble from the two destructions reach the log before the final
        // check reads it.
        host.Step(5);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
