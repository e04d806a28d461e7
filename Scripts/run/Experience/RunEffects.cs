using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The hero's one-shot effects named by the stage's tuning: the level-up burst (a golden ring
/// thrown out along the ground and sparks rising round the hero) and the heal shower (green motes
/// drifting down over the hero). Each removes itself once its last particle is gone.
/// </summary>
public static class RunEffects
{
    public const string LEVEL_UP = "PS_LevelUp";
    public const string HEAL = "PS_Heal";

    private static readonly Color GOLD = new(0.91f, 0.77f, 0.3f, 1f);
    private static readonly Color GREEN = new(0.3f, 0.82f, 0.5f, 1f);

    public static void Register()
    {
        if (TemplateBuilder.Find(LEVEL_UP) == null) TemplateBuilder.Register(LEVEL_UP, BuildLevelUp);
        if (TemplateBuilder.Find(HEAL) == null) TemplateBuilder.Register(HEAL, BuildHeal);
    }

    private static SceneObject BuildLevelUp()
    {
        var root = Root(LEVEL_UP, 1.2f);
        // Just above the ground, so the ring does not sink into the road.
        root.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        var ring = Emitter(root, GOLD, 1.2f);
        ring.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        ring.AddBurst(0f, 40);
        ring.Shape = EmitterShape.Cone;
        ring.ShapeAngle = 88f;
        ring.ShapeRadius = 0.4f;
        ring.StartSpeed = new FloatRange(7f, 9f);
        ring.StartLifetime = new FloatRange(0.45f, 0.6f);
        ring.StartSize = new FloatRange(0.25f, 0.35f);

        var sparks = Emitter(root, Color.White, 1.2f, "Sparks");
        sparks.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        sparks.AddBurst(0f, 24);
        sparks.AddBurst(0.15f, 16);
        sparks.Shape = EmitterShape.Cone;
        sparks.ShapeAngle = 20f;
        sparks.ShapeRadius = 0.7f;
        sparks.StartSpeed = new FloatRange(3f, 6f);
        sparks.StartLifetime = new FloatRange(0.5f, 0.9f);
        sparks.StartSize = new FloatRange(0.12f, 0.22f);
        sparks.ColorOverLifetime = new ColorRamp((0f, Color.White), (0.4f, GOLD), (1f, GOLD.SetAlpha(0f)));
        return root;
    }

    private static SceneObject BuildHeal()
    {
        var root = Root(HEAL, 1.5f);
        var motes = Emitter(root, GREEN, 1.4f);
        motes.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        motes.RateOverTime = 40f;
        motes.Duration = 0.5f;
        motes.AddBurst(0f, 12);
        motes.Shape = EmitterShape.Cone;
        motes.ShapeAngle = 15f;
        motes.ShapeRadius = 0.8f;
        motes.StartSpeed = new FloatRange(1.5f, 2.5f);
        motes.StartLifetime = new FloatRange(0.6f, 0.9f);
        motes.StartSize = new FloatRange(0.18f, 0.3f);
        motes.ColorOverLifetime = new ColorRamp((0f, Color.White), (0.3f, GREEN), (1f, GREEN.SetAlpha(0f)));
        return root;
    }

    // The effect's root: an emitter of no particles that runs for the effect's length and then removes the whole effect.
    private static SceneObject Root(string name, float length)
    {
        var root = new SceneObject(name);
        var keeper = root.AddComponent<ParticleEmitter>();
        keeper.Looping = false;
        keeper.PlayOnAwake = true;
        keeper.Duration = length;
        keeper.RateOverTime = 0f;
        keeper.StopAction = ParticleStopAction.Destroy;
        return root;
    }

    // A one-shot emitter on its own child, glowing in its colour and shrinking as it fades.
    private static ParticleEmitter Emitter(SceneObject root, Color colour, float emission, string name = "Burst")
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        emitter.PlayOnAwake = true;
        emitter.Duration = 0.3f;
        emitter.RateOverTime = 0f;
        emitter.StartColor = colour;
        emitter.SimulationSpace = ParticleSpace.World;
        emitter.SizeOverLifetime = new FloatRamp((0f, 1f), (1f, 0.2f));
        emitter.ColorOverLifetime = new ColorRamp((0f, colour), (1f, colour.SetAlpha(0f)));
        emitter.SharedMaterial = StageWorld.Paint(colour, emission);
        return emitter;
    }
}
