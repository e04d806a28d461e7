namespace korvane.RNX;

/// <summary>
/// The experience side of the orbs (<see cref="BonusExperience"/>): made where an enemy dies with the
/// amount they carry, and gone once absorbed into the level bar.
/// </summary>
public static class ExperienceOrbs
{
    /// <summary>An orb of a template at a position under a parent.</summary>
    public static SceneObject Take(TemplateBuilder template, Vector3 position, Transform? parent)
        => EngineObject.Instantiate(template, position, Quaternion.Identity, parent);

    /// <summary>The absorbed orb is gone.</summary>
    public static void Release(SceneObject orb)
    {
        if (!orb.IsAlive()) return;
        Tweens.Kill(orb.Transform);
        EngineObject.Destroy(orb);
    }

    public static float GetAmount(SceneObject orb) => orb.GetComponent<BonusExperience>()?.ExperienceToEarn ?? 0f;

    public static void SetAmount(SceneObject orb, float amount)
    {
        if (orb.GetComponent<BonusExperience>() is { } o) o.ExperienceToEarn = amount;
    }
}
