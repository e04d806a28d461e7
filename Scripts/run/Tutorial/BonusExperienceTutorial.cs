namespace korvane.RNX;

/// <summary>
/// The tutorial's experience orb: listed like any orb when it starts, but it never waits for the
/// hero. Shortly after it lands (0.5 to 0.7 s after it starts) it jumps into the level bar by
/// itself, wherever the hero is; its per-frame step does nothing.
/// </summary>
public class BonusExperienceTutorial : BonusExperience
{
    public const string TEMPLATE = "Pickup_Experience_Tutorial";
    public const float TAKE_DELAY_MIN = 0.5f;
    public const float TAKE_DELAY_MAX = 0.7f;

    /// <summary>Seconds after its start at which the orb takes itself to the bar.</summary>
    public float TakeDelay { get; private set; }

    protected override void StartStep()
    {
        base.StartStep();
        TakeDelay = RandomSource.Range(TAKE_DELAY_MIN, TAKE_DELAY_MAX);
        Invoke(nameof(TakeExp), TakeDelay);
    }

    public override void FrameStep(float deltaTime) { }

    // A pooled orb taken before its delay ran out must not take itself early in its next life.
    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        CancelInvoke(nameof(TakeExp));
    }

    /// <summary>The tutorial orb's look: the orbs' crystal inside a glowing bubble, so it reads as a gift rather than a pickup to chase.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = new SceneObject(TEMPLATE);
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        visual.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        visual.AddComponent<PickupBob>();
        const float size = 0.4f;
        StageWorld.MeshPiece("Crystal", visual.Transform, LowPolyMeshes.Crystal(), new Vector3(0f, -size * 0.5f, 0f), new Vector3(size, size * 1.6f, size), 0f, StageWorld.Paint(PropTemplates.XP, 0.8f));
        StageWorld.Shape(PrimitiveType.Sphere, "Bubble", visual.Transform, Vector3.Zero, Vector3.One * 0.95f, PropTemplates.Glass(PropTemplates.XP.SetAlpha(0.4f)));
        StageWorld.Shape(PrimitiveType.Cylinder, "Shadow", root.Transform, new Vector3(0f, 0.02f, 0f), new Vector3(0.7f, 0.005f, 0.7f), PropTemplates.Glass(new Color(0f, 0f, 0f, 0.3f)));
        var orb = root.AddComponent<BonusExperienceTutorial>();
        orb.ExperienceToEarn = 10f;
        orb.BonusDisplayName = string.Empty;
        return root;
    }
}
