namespace korvane.RNX.Tests.Enemies;

/// <summary>The kept death-burst emitters: a frame's room for bursts, the waiting ones' turns, a scene's end.</summary>
public class DeathBurstsTests
{
    private const float SPACING = 10f;

    private static (HeadlessHost Host, TemplateBuilder Template) Scene()
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "Crowd", _ => { });
        SceneManager.Register(1, "Elsewhere", _ => { });
        host.LoadFirstScene(0);
        EnemyTemplates.Register();
        var template = TemplateBuilder.Find(EnemyTemplates.DEATH_BURST_PREFIX + EnemyType.Default) ?? throw new InvalidOperationException("no death burst");
        return (host, template);
    }

    private static Vector3 Place(int i) => new(i * SPACING, 1f, 30f);

    private static ParticleEmitter Kept(TemplateBuilder template) =>
        SceneObject.FindAll<ParticleEmitter>().Single(e => e.Name == DeathBursts.OBJECT_NAME + "_" + template.Name);

    /// <summary>A copy of the burst that plays nothing of its own, to emit every burst at once beside the kept one.</summary>
    private static ParticleEmitter Beside(TemplateBuilder template)
    {
        using (SceneObject.Construct())
        {
            var copy = EngineObject.Instantiate(template);
            foreach (var effect in copy.GetComponents<PooledEffect>()) effect.Enabled = false;
            var e = copy.GetComponent<ParticleEmitter>()!;
            e.PlayOnAwake = false;
            e.MaxParticles = int.MaxValue;
            return e;
        }
    }

    // A crowd within the frame's room bursts at once; a bigger one bursts a room's worth a frame,
    // in the order they died, each burst aged by its wait and drawn at its death, so that once all
    // are out the pieces are those of every burst made at the death.
    [Theory]
    [InlineData(DeathBursts.FRAME_BUDGET)]
    [InlineData(DeathBursts.FRAME_BUDGET * 3 + 5)]
    public void ACrowdBurstsARoomsWorthAFrameInOrderAgedAndAsIfAllBurstAtTheirDeath(int deaths)
    {
        var (host, template) = Scene();
        using var _ = host;
        const int ROOM = DeathBursts.FRAME_BUDGET;
        RandomSource.Provider = new RandomSource.Xoshiro(4);
        for (int i = 0; i < deaths; i++) DeathBursts.Play(template, Place(i), EnemyCombat.DEATH_BURST_ROTATION);
        float next = RandomSource.Value;
        var kept = Kept(template);
        int perBurst = kept.Bursts.Sum(b => b.Count);
        var atOnce = Beside(template);
        RandomSource.Provider = new RandomSource.Xoshiro(4);
        for (int i = 0; i < deaths; i++) atOnce.EmitAt(Place(i), EnemyCombat.DEATH_BURST_ROTATION, perBurst);
        Assert.Equal(next, RandomSource.Value);

        int frames = 0;
        while (true)
        {
            int waiting = Math.Max(0, deaths - Math.Max(1, frames) * ROOM);
            Assert.Equal(waiting, DeathBursts.WaitingCount);
            int bursts = deaths - waiting;
            // The newest burst out is the last of those out: none of a later one shows yet.
            float reach = 0.6f + 6f * (frames + 1) * 0.05f;
            Assert.InRange(kept.Bounds.Max.x, Place(bursts - 1).x, Place(bursts - 1).x + reach);
            if (waiting == 0) break;
            Assert.Equal(bursts * perBurst, kept.ParticleCount);
            host.Step(1);
            frames++;
        }
        Assert.True(frames <= DeathBursts.MOST_FRAMES_WAITED, $"{frames} frames");
        for (int frame = 0; frame < 60 && atOnce.ParticleCount > 0; frame++)
        {
            Assert.Equal(atOnce.ParticleCount, kept.ParticleCount);
            Assert.True(Vector3.Distance(atOnce.Bounds.Min, kept.Bounds.Min) < 1e-3f && Vector3.Distance(atOnce.Bounds.Max, kept.Bounds.Max) < 1e-3f,
                $"frame {frame}: {atOnce.Bounds} against {kept.Bounds}");
            host.Step(1);
        }
        Assert.Equal(0, kept.ParticleCount);
    }

    [Fact]
    public void BurstsStillWaitingGoWithTheirSceneAndTheNextSceneBurstsAtOnce()
    {
        var (host, template) = Scene();
        using var _ = host;
        for (int i = 0; i < DeathBursts.FRAME_BUDGET * 2; i++) DeathBursts.Play(template, Place(i), Quaternion.Identity);
        Assert.Equal(DeathBursts.FRAME_BUDGET, DeathBursts.WaitingCount);
        SceneManager.LoadScene(1);
        host.Step(2);
        Assert.Equal(0, DeathBursts.WaitingCount);
        DeathBursts.Play(template, Place(0), Quaternion.Identity);
        Assert.Equal(Kept(template).Bursts.Sum(b => b.Count), Kept(template).ParticleCount);
        Assert.Equal(0, DeathBursts.WaitingCount);
    }
}
