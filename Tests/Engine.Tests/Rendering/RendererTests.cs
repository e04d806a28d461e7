/*
 * Drives particle emitters, line, trail and sprite renderers, render textures and the registry of
 * enabled renderers through a headless host, and checks the state they report. A test opens the
 * host first, builds its objects, moves time on with the host's steps or an emitter's own
 * Simulate, then reads particles, points or bounds back. RandomSource.Provider is shared static
 * state: tests that compare two emissions install a freshly seeded provider right before each one,
 * so both read the same stream. Drawing one more value afterwards shows whether both used up
 * equally many draws.
 */
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class RendererTests
{
    private sealed class StopListener : Behaviour
    {
        /// <summary>
        /// Counts calls to the method below, which no code here calls directly: the emitter has to
        /// reach it by itself once its StopAction is Callback.
        /// </summary>
        public int Stops;
        private void OnParticlesStopped() => Stops++;
    }

    /// <summary>
    /// Gives a one-shot emitter with a 1 s duration and no steady rate, so particles come only from
    /// the burst at time zero or from explicit Emit calls. With a count of 0 the emitter makes
    /// nothing unasked.
    /// </summary>
    private static ParticleEmitter MakeBurst(int count, float lifetime, bool play = true)
    {
        // The settings are made inside this scope because play-on-awake has to see them: one test
        // expects its 30 particles as soon as this method returns.
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Burst");
            var e = obj.AddComponent<ParticleEmitter>();
            e.PlayOnAwake = play;
            e.Looping = false;
            e.Duration = 1f;
            e.RateOverTime = 0f;
            e.StartLifetime = lifetime;
            e.AddBurst(0f, count);
            return e;
        }
    }

    /// <summary>A world-space emitter that emits only when told, from a shape of radius 0.3, at 3 to 6 units a second.</summary>
    private static ParticleEmitter MakeWorldBurst(EmitterShape shape)
    {
        var e = MakeBurst(0, 1f, play: false);
        e.SimulationSpace = ParticleSpace.World;
        e.Shape = shape;
        e.ShapeRadius = 0.3f;
        e.StartSpeed = new FloatRange(3f, 6f);
        return e;
    }

    [Fact]
    public void TheDrawListHoldsExactlyTheRenderersSwitchedOnWhateverOrderTheyComeAndGo()
    {
        using var host = new HeadlessHost();
        // The fixed seed makes the shuffles the same on each run, so a failure can be repeated.
        var rng = new System.Random(5);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 300; i++) renderers.Add(Primitives.Create(PrimitiveType.Cube, "Part" + i).GetComponent<MeshRenderer>()!);
        var parent = new SceneObject("Parent");
        // The first 40 share a parent, so switching that parent changes whether they are active
        // without touching their own Enabled flags.
        for (int i = 0; i < 40; i++) renderers[i].Transform.SetParent(parent.Transform, false);

        void Check()
        {
            // The expected set is worked out from the flags alone, independently of the registry.
            // The registry is then narrowed to this test's own renderers, so others cannot disturb
            // the result.
            var expected = renderers.Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy).ToHashSet();
            var listed = RenderRegistry.All.OfType<MeshRenderer>().Where(renderers.Contains).ToList();
            // SetEquals ignores duplicates, so a renderer listed twice would pass it; comparing
            // the counts catches that.
            Assert.Equal(listed.Count, listed.Distinct().Count());
            Assert.True(expected.SetEquals(listed));
        }

        Check();
        for (int round = 0; round < 6; round++)
        {
            // A crowd hides its bodies in one go, then they come back in another order.
            foreach (var r in renderers.OrderBy(_ => rng.Next()).Take(120)) r.Enabled = false;
            Check();
            // Active in even rounds, inactive in odd ones. In odd rounds the enabling below also
            // reaches children of an inactive parent, which must stay off the list.
            parent.SetActive(round % 2 == 0);
            Check();
            foreach (var r in renderers.OrderBy(_ => rng.Next()).Take(150)) r.Enabled = true;
            Check();
            EngineObject.DestroyImmediate(renderers[round].SceneObject);
            // The index moves on while the list shrinks, so the objects destroyed are the original
            // numbers 0, 2, 4, 6, 8 and 10. All are children of the parent, and are destroyed in
            // turn while it is active and inactive.
            renderers.RemoveAt(round);
            Check();
        }
        host.Step();
        Check();
    }

    [Fact]
    public void ABurstLivesItsLifetimeThenTheStopMessageIsSentOnce()
    {
        using var host = new HeadlessHost();
        var e = MakeBurst(30, 0.5f);
        var listener = e.SceneObject.AddComponent<StopListener>();
        e.StopAction = ParticleStopAction.Callback;
        Assert.True(e.IsPlaying);
        Assert.Equal(30, e.ParticleCount);
        host.StepSeconds(0.4f);
        Assert.Equal(30, e.ParticleCount);
        // That makes 1.1 s in all, past both the 0.5 s lives and the 1 s duration, so the emitter
        // has nothing left to emit or to move.
        host.StepSeconds(0.7f);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsStopped);
        Assert.Equal(1, listener.Stops);
        host.StepSeconds(0.5f);
        Assert.Equal(1, listener.Stops);

        e.Play();
        Assert.Equal(30, e.ParticleCount);
        // Stopping with a clear sends the message within the call: the count goes from 1 to 2 with
        // no step in between.
        e.Stop(clear: true);
        Assert.Equal(2, listener.Stops);
    }

    [Fact]
    public void RateEmitsOverTimeAndRespectsTheLimit()
    {
        using var host = new HeadlessHost();
        // A life of 10 s outlasts the whole test, so the count shows emission alone, with no
        // deaths mixed in.
        var e = MakeBurst(0, 10f);
        e.Looping = true;
        e.RateOverTime = 60f;
        host.Step(60);
        // 60 a second over 60 steps of 1/60 s gives 60; one either way allows for rounding in the
        // accumulated time.
        Assert.InRange(e.ParticleCount, 59, 61);
        e.MaxParticles = 70;
        // Another second would bring the count to about 120, so the limit of 70 has to hold back
        // the rest.
        host.Step(60);
        Assert.Equal(70, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
    }

    /// <summary>
    /// The cases are a limit below the request, a limit above it, and a limit of zero, where the
    /// particle loop does not run and only the count and the random stream are checked.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 4)]
    [InlineData(1000, 150, 150)]
    [InlineData(0, 5, 0)]
    public void AnEmissionMakesParticlesUpToTheLimitAndDrawsOnlyForThoseItMakes(int limit, int asked, int made)
    {
        using var host = new HeadlessHost();
        var emitters = new[] { MakeBurst(0, 1f, play: false), MakeBurst(0, 1f, play: false) };
        foreach (var e in emitters)
        {
            e.Shape = EmitterShape.Sphere;
            e.StartSpeed = new FloatRange(3f, 6f);
            e.StartLifetime = new FloatRange(0.5f, 1f);
            e.StartSize = new FloatRange(0.1f, 0.3f);
            e.MaxParticles = limit;
        }
        RandomSource.Provider = new RandomSource.Xoshiro(3);
        emitters[0].Emit(asked);
        // The next value of the stream tells how far the emission read. With a limit of 4, asking
        // for 10 must leave it exactly where asking for 4 does.
        float after = RandomSource.Value;
        RandomSource.Provider = new RandomSource.Xoshiro(3);
        emitters[1].Emit(made);
        Assert.Equal(RandomSource.Value, after);
        Assert.Equal(made, emitters[0].ParticleCount);
        for (int i = 0; i < made; i++)
        {
            emitters[0].GetParticle(i, out var a, out float sizeA, out _);
            emitters[1].GetParticle(i, out var b, out float sizeB, out _);
            Assert.Equal(a, b);
            Assert.Equal(sizeA, sizeB);
        }
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void GravityPullsDownAndWorldParticlesStayWhenTheEmitterMoves(ParticleSpace space)
    {
        using var host = new HeadlessHost();
        var e = MakeBurst(1, 10f, play: false);
        e.SimulationSpace = space;
        e.Shape = EmitterShape.Point;
        e.StartSpeed = 0f;
        e.GravityModifier = 1f;
        e.Play();
        host.StepSeconds(1f);
        e.GetParticle(0, out var p, out _, out _);
        // Half of 9.81 over one second is about 4.9. Stepping at 1/60 s lands slightly lower, near
        // 4.99, which the tolerance covers.
        MathAssert.Near(-4.9f, p.y, 0.2f);

        e.Transform.Position = new Vector3(10, 0, 0);
        // Read without a step after the move: GetParticle answers in world space, so a local
        // particle shifts by 10 with its emitter at once while a world one stays at 0.
        e.GetParticle(0, out var moved, out _, out _);
        MathAssert.Near(space == ParticleSpace.World ? 0f : 10f, moved.x, 1e-3f);
    }

    [Theory]
    [InlineData(EmitterShape.Sphere)]
    [InlineData(EmitterShape.Cone)]
    public void AWorldEmitterEmittingAtAPoseMakesTheParticlesACopyStandingThereMakes(EmitterShape shape)
    {
        using var host = new HeadlessHost();
        var pose = (Position: new Vector3(3f, 1f, -7f), Rotation: Quaternion.Euler(-90f, 30f, 0f));
        var placed = MakeWorldBurst(shape);
        var kept = MakeWorldBurst(shape);
        // EmitAt takes a position and a rotation but no scale, so the emitter's own scale must
        // still shape the emission; both get the same one.
        foreach (var e in new[] { placed, kept }) e.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        placed.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        // The second emitter stands far from the pose, so any use of its own position in EmitAt
        // would show up as a large difference.
        kept.Transform.Position = new Vector3(50f, 0f, 0f);
        RandomSource.Provider = new RandomSource.Xoshiro(11);
        placed.Emit(18);
        RandomSource.Provider = new RandomSource.Xoshiro(11);
        kept.EmitAt(pose.Position, pose.Rotation, 18);
        Assert.Equal(18, kept.ParticleCount);
        host.StepSeconds(0.2f);
        for (int i = 0; i < 18; i++)
        {
            placed.GetParticle(i, out var a, out float sizeA, out _);
            kept.GetParticle(i, out var b, out float sizeB, out _);
            MathAssert.Near(a, b, 1e-4f);
            Assert.Equal(sizeA, sizeB);
        }
        // MakeBurst leaves the simulation space at its default, and EmitAt refuses such an emitter
        // with an exception.
        var local = MakeBurst(0, 1f, play: false);
        Assert.Throws<InvalidOperationException>(() => local.EmitAt(Vector3.Zero, Quaternion.Identity, 1));
    }

    // A held emission takes its draws at once and comes out later as the emission made then would
    // be by now: uneven steps in between, some pieces' lives over before they come out.
    [Fact]
    public void AHeldEmissionComesOutLaterWhereAndAsOldAsOneMadeWhenItWasHeld()
    {
        using var host = new HeadlessHost();
        var pose = (Position: new Vector3(4f, 1f, -2f), Rotation: Quaternion.Euler(-90f, 0f, 0f));
        var atOnce = MakeWorldBurst(EmitterShape.Sphere);
        var later = MakeWorldBurst(EmitterShape.Sphere);
        foreach (var e in new[] { atOnce, later })
        {
            // The steps below add up to 0.12 s, so lives between 0.02 and 0.6 s make some pieces
            // die before the release while others live on.
            e.StartLifetime = new FloatRange(0.02f, 0.6f);
            e.StartSize = new FloatRange(0.1f, 0.3f);
            e.GravityModifier = 1.5f;
            e.SizeOverLifetime = FloatRamp.Between(1f, 0f);
        }
        RandomSource.Provider = new RandomSource.Xoshiro(21);
        atOnce.EmitAt(pose.Position, pose.Rotation, 40);
        float next = RandomSource.Value;
        RandomSource.Provider = new RandomSource.Xoshiro(21);
        // Holding needs no pose and makes no particle yet, but must use up exactly the draws that
        // the immediate emission did.
        Assert.True(later.TryHold(40, out var held));
        Assert.Equal(next, RandomSource.Value);
        Assert.Equal(0, later.ParticleCount);
        foreach (float dt in new[] { 0.016f, 0.021f, 0.033f, 0.05f })
        {
            atOnce.Simulate(dt);
            // This emitter has no particles yet, but it must still be stepped: the time passed
            // since the hold decides how old the pieces are when they come out.
            later.Simulate(dt);
        }
        later.EmitAt(pose.Position, pose.Rotation, in held);
        // Fewer than 40 proves that some pieces had already run out, and at least 10 leaves enough
        // to compare.
        Assert.InRange(later.ParticleCount, 10, 39);
        // The first pass compares right after the release. The second does so one step later, when
        // a wrong velocity or age would have pulled the two apart.
        for (int step = 0; step < 2; step++)
        {
            Assert.Equal(atOnce.ParticleCount, later.ParticleCount);
            for (int i = 0; i < later.ParticleCount; i++)
            {
                atOnce.GetParticle(i, out var a, out float sizeA, out _);
                later.GetParticle(i, out var b, out float sizeB, out _);
                MathAssert.Near(a, b, 1e-4f);
                MathAssert.Near(sizeA, sizeB, 1e-5f);
            }
            atOnce.Simulate(0.02f);
            later.Simulate(0.02f);
        }

        // A generator whose draws cannot be held leaves the stream as it was.
        RandomSource.Provider = new CountingRandom(3);
        Assert.False(later.TryHold(40, out _));
        // The first value of a fresh generator with the same seed must still be next, so the
        // refused hold took nothing.
        Assert.Equal(new RandomSource.Xoshiro(3).NextFloat(), RandomSource.Value);
    }

    /// <summary>
    /// Passes each call on to the inner generator and keeps no count. It gives the same values as a
    /// Xoshiro of that seed but is another type, which TryHold turns down.
    /// </summary>
    private sealed class CountingRandom(int seed) : IRandomProvider
    {
        private readonly RandomSource.Xoshiro m_Inner = new(seed);
        public float NextFloat() => m_Inner.NextFloat();
        public int NextInt(int min, int max) => m_Inner.NextInt(min, max);
    }

    // An emission draws its random values in batches; each particle must still be the one drawn
    // alone, value by value (shape, speed, lifetime, size), whatever the provider, across batches.
    // Its angles' sine and cosine are its own, to within the last bits of the maths library's.
    [Theory]
    [InlineData(EmitterShape.Sphere, true, true)]
    [InlineData(EmitterShape.Cone, true, false)]
    [InlineData(EmitterShape.Sphere, false, true)]
    [InlineData(EmitterShape.Point, false, false)]
    public void AnEmissionDrawsEachParticleAsOneDrawnAloneWould(EmitterShape shape, bool defaultProvider, bool sizeDraws)
    {
        using var host = new HeadlessHost();
        const int COUNT = 70;
        // Shorter than the shortest life of 0.5 s, so no particle dies and index i stays the i-th
        // one emitted.
        const float DT = 0.1f;
        var e = MakeBurst(0, 1f, play: false);
        e.Shape = shape;
        e.ShapeRadius = 0.3f;
        e.ShapeAngle = 25f;
        e.StartSpeed = new FloatRange(3f, 6f);
        e.StartLifetime = new FloatRange(0.5f, 1f);
        e.StartSize = sizeDraws ? new FloatRange(0.1f, 0.3f) : 0.2f;
        e.SizeOverLifetime = FloatRamp.Between(1f, 0f);
        // Builds a new provider on each call, so the loop below replays the stream from its start.
        IRandomProvider Make() => defaultProvider ? new RandomSource.Xoshiro(5) : new CountingRandom(5);

        RandomSource.Provider = Make();
        e.Emit(COUNT);
        float next = RandomSource.Value;
        e.Simulate(DT);

        RandomSource.Provider = Make();
        float spread = MathF.Tan(25f * Mathf.Deg2Rad);
        for (int i = 0; i < COUNT; i++)
        {
            Vector3 direction, position;
            switch (shape)
            {
                case EmitterShape.Sphere:
                    // The draws here must come in the emitter's own order: direction, then
                    // distance from the centre, then speed, lifetime and size. Swapping two of
                    // them shifts each later value.
                    direction = RandomSource.OnUnitSphere;
                    position = direction * (0.3f * RandomSource.Value);
                    break;
                case EmitterShape.Cone:
                    // One disc point serves both direction and place. At its rim, (1, 0) starts
                    // 0.3 from the axis and leans 25 degrees outward.
                    var disc = RandomSource.InsideUnitCircle;
                    direction = new Vector3(disc.x * spread, disc.y * spread, 1f).Normalized;
                    position = new Vector3(disc.x * 0.3f, disc.y * 0.3f, 0f);
                    break;
                // A point shape takes no draws for direction or place, so the speed is the first
                // value read.
                default:
                    direction = Vector3.Forward;
                    position = Vector3.Zero;
                    break;
            }
            var velocity = direction * e.StartSpeed.Pick();
            float lifetime = e.StartLifetime.Pick();
            float size = e.StartSize.Pick();
            e.GetParticle(i, out var at, out float shown, out _);
            MathAssert.Near(position + velocity * DT, at, 2e-6f);
            // Size follows age over lifetime: a 0.5 s life at 0.1 s is one fifth over, so the ramp
            // gives 0.8 of the starting size.
            Assert.Equal(size * e.SizeOverLifetime.Evaluate(DT / lifetime), shown);
        }
        Assert.Equal(RandomSource.Value, next);
    }

    [Fact]
    public void ParticlesThatDieLeaveTheLivingInTheirOrderEachOnItsOwnPath()
    {
        using var host = new HeadlessHost();
        var e = MakeBurst(0, 1f, play: false);
        e.SimulationSpace = ParticleSpace.World;
        e.Shape = EmitterShape.Point;
        e.StartSpeed = 2f;
        e.GravityModifier = 1f;
        // Short and long lives alternate, each long one at a place of its own; the first dies first.
        for (int i = 0; i < 10; i++)
        {
            e.StartLifetime = i == 0 ? 0.05f : 0.1f;
            // Short-lived ones lie at negative x and long-lived ones at positive x, so a survivor
            // that took over the wrong slot or path is seen by its place.
            e.EmitAt(new Vector3(-i, 0f, 0f), Quaternion.Identity, 1);
            e.StartLifetime = 1f;
            e.EmitAt(new Vector3(i, 5f, 0f), Quaternion.Identity, 1);
        }
        // Four steps are about 0.067 s, past the first life of 0.05 s but short of the others' 0.1
        // s, which leaves 19. Nine more reach 0.217 s and leave the ten long ones.
        host.Step(4);
        Assert.Equal(19, e.ParticleCount);
        host.Step(9);
        Assert.Equal(10, e.ParticleCount);
        // Each step adds gravity to the velocity, then the velocity to the place.
        float dt = Time.DeltaTime;
        // After n steps gravity has been added 1 + 2 + ... + n times; for 13 that is 91. At 1/60 s
        // a step the drop is about 0.25 and the forward travel about 0.43.
        var expected = new Vector3(0f, 5f - 9.81f * dt * dt * 13 * 14 / 2f, 2f * dt * 13);
        for (int i = 0; i < 10; i++)
        {
            e.GetParticle(i, out var p, out _, out _);
            MathAssert.Near(expected + new Vector3(i, 0f, 0f), p, 1e-3f);
        }
    }

    [Fact]
    public void SizeAndColourChangeOverLife()
    {
        using var host = new HeadlessHost();
        var e = MakeBurst(1, 1f, play: false);
        e.SizeOverLifetime = FloatRamp.Between(1f, 0f);
        e.ColorOverLifetime = ColorRamp.Between(Color.White, Color.Clear);
        e.StartSize = 2f;
        e.Play();
        host.StepSeconds(0.5f);
        e.GetParticle(0, out _, out float size, out var color);
        // Halfway through a 1 s life the ramp gives 0.5, so a starting size of 2 shows as 1, and
        // alpha is halfway from 1 to 0.
        MathAssert.Near(1f, size, 0.05f);
        MathAssert.Near(0.5f, color.a, 0.03f);
    }

    [Fact]
    public void LinesAreInWorldOrLocalSpace()
    {
        using var host = new HeadlessHost();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(0, 5, 0);
        line.PositionCount = 3;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(1, 0, 2));
        // With no width the bounds hold just the points, from (0, 0, 0) to (1, 0, 2), which gives
        // the centre expected below.
        line.StartWidth = line.EndWidth = 0f;
        // The transform's height of 5 must not count while the points are in world space; once
        // they are local it is added.
        MathAssert.Near(new Vector3(0.5f, 0, 1), line.Bounds.Center);
        line.UseWorldSpace = false;
        MathAssert.Near(new Vector3(0.5f, 5, 1), line.Bounds.Center);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        Assert.Same(Material.DefaultLine, line.SharedMaterial);
    }

    [Fact]
    public void TrailsDropPointsAfterTheirTimeAndCanBeCleared()
    {
        using var host = new HeadlessHost();
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        // Each move is 0.2, above this distance, so each step of the loop adds a point.
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            host.Step();
        }
        // 0.5 s at 60 frames per second keeps the last 30 or 31 points.
        Assert.InRange(trail.PositionCount, 29, 31);
        // Points run from oldest to newest, so the last one is where the trail stands now.
        MathAssert.Near(new Vector3(29 * 0.2f, 0, 0), trail.GetPosition(trail.PositionCount - 1));
        host.Step(); // standing still adds nothing
        int count = trail.PositionCount;
        host.Step();
        Assert.True(trail.PositionCount <= count);
        trail.Emitting = false;
        // Longer than the 0.5 s a point is kept, so with emission off the trail empties by itself.
        host.StepSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        host.Step();
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void RenderTexturesHaveASizeButNoTargetHeadless()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(64, 32);
        Assert.False(rt.Create());
        Assert.False(rt.IsCreated);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        // Nothing is asserted about the result; the call only has to return without throwing when
        // there is no target.
        cam.Render();
        Assert.Null(FrameCapture.CaptureScreen());
        Assert.Null(FrameCapture.CaptureCamera(cam));
        // The capture must be open before ReadPixels, because that call reports its failure as a
        // logged warning as well as by returning false.
        using var log = Log.Capture();
        var tex = new Texture2D(4, 4);
        Assert.False(tex.ReadPixels(new Rect(0, 0, 4, 4), 0, 0));
        Assert.True(log.Contains(LogLevel.Warning, "[Texture2D]"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 4));
    }
}

public class SpriteRendererTests
{
    [Fact]
    public void ASpritesBoundsFollowItsPivotSizeAndTransform()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D(100, 50);
        var sr = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        Assert.Same(Material.DefaultSprite, sr.SharedMaterial);
        // 100 by 50 pixels at 50 pixels a unit make 2 by 1 units. The pivot is the lower left
        // corner, so from (1, 1) the sprite reaches (3, 2) and its centre is (2, 1.5).
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 100, 50), new Vector2(0f, 0f), 50f);
        sr.Transform.Position = new Vector3(1, 1, 0);
        var b = sr.Bounds;
        Assert.Equal(new Vector3(2f, 1.5f, 0f), b.Center);
        Assert.Equal(new Vector3(2f, 1f, 0f), b.Size);
    }
}
