using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>
/// The stage scene's pickups and props: the bonus manager with every bonus item, and the helper that
/// gives the stage's hero its power-up effects.
/// </summary>
public static class PickupsSetup
{
    /// <summary>Adds the scene-level objects of the pickups to the stage scene.</summary>
    public static BonusManager Build()
    {
        PropTemplates.Register();
        var obj = new SceneObject("Pickups");
        var manager = obj.AddComponent<BonusManager>();
        foreach (var name in PropTemplates.BONUS_ITEMS) manager.Bonus.Add(TemplateBuilder.Find(name));
        obj.AddComponent<PickupsRunner>();
        return manager;
    }

    /// <summary>The pack manager, kept across scene loads under the persistent root.</summary>
    public static BoosterManager AddBoosterManager(Transform persistentRoot)
    {
        var obj = new SceneObject("BoosterManager");
        obj.Transform.SetParent(persistentRoot, false);
        return obj.AddComponent<BoosterManager>();
    }
}

/// <summary>Teaches the scene's audio the pickups' and props' sounds, and gives each stage's hero (the object tagged "Player") the four power-up effects, once.</summary>
public class PickupsRunner : Behaviour
{
    private SceneObject? m_Equipped;

    // The scene's audio manager is complete only once the scene is built.
    protected override void OnFirstFrame() => PropTemplates.EnsureSounds();

    protected override void OnFrame()
    {
        var hero = RunPickups.Hero();
        if (hero == null || ReferenceEquals(hero.SceneObject, m_Equipped)) return;
        m_Equipped = hero.SceneObject;
        if (hero.SceneObject.GetComponentInChildren<BasePowerUp>(true) == null) PropTemplates.AttachPowerUps(hero.SceneObject);
    }
}
