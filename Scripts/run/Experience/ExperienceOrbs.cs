namespace korvane.RNX;

/// <summary>
/// The experience side of the orbs (<see cref="BonusExperience"/>): taken from the scene's pickup
/// pool where an enemy dies with the amount they carry, and back in it once absorbed into the level bar.
/// </summary>
public static class ExperienceOrbs
{
    /// <summary>An orb of a template at a position under a parent.</summary>
    public static SceneObject Take(TemplateBuilder template, Vector3 position, Transform? parent)
        => PickupPool.Spawn(template, position, parent);

    /// <summary>The absorbed orb leaves the field (an object that is no pooled pickup is destroyed).</summary>
    public static void Release(SceneObject orb)
    {
        if (!orb.IsAlive()) return;
        Tweens.Kill(orb.Transform);
        if (orb.GetComponent<BaseBonus>() is { } pickup) PickupPool.Release(pickup);
        else EngineObject.Destroy(orb);
    }

    public static float GetAmount(SceneObject orb) => orb.GetComponent<BonusExperience>()?.ExperienceToEarn ?? 0f;

    public static void SetAmount(SceneObject orb, float amount)
    {
        if (orb.GetComponent<BonusExperience>() is { } o) o.ExperienceToEarn = amount;
    }
}
