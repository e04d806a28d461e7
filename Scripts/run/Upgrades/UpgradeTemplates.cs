using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The stat cards' behaviour templates, registered as "Upgrade/" + identity, where a card asset
/// that sets no template of its own finds its behaviour (the weapons register theirs the same way).
/// </summary>
public static class UpgradeTemplates
{
    public static void Register()
    {
        Add<DamageUpgrade>(UpgradeId.DAMAGE);
        Add<CriticalUpgrade>(UpgradeId.CRITIC);
        Add<LifeUpgrade>(UpgradeId.LIFE);
        Add<MoveSpeedUpgrade>(UpgradeId.MOVE_SPEED);
        CardViews.RegisterTemplates();
    }

    /// <summary>Registers a template that makes one object carrying a behaviour, unless the name is taken.</summary>
    public static void Add<T>(UpgradeId upgrade) where T : BaseUpgradeBehaviour, new()
    {
        string name = UpgradeManager.TEMPLATE_PREFIX + upgrade;
        if (TemplateBuilder.Find(name) != null) return;
        TemplateBuilder.Register(name, () =>
        {
            var root = new SceneObject(typeof(T).Name);
            root.AddComponent<T>();
            return root;
        });
    }
}

/// <summary>The stage scene's upgrade objects: the card registry, the weapon tick, the combat stats, the dials, the tally and the card screen.</summary>
public static class UpgradeScene
{
    /// <summary>Adds the managers to the scene being built (after the catalogues, so the stats find the hero).</summary>
    public static UpgradeManager Build()
    {
        var root = new SceneObject("Upgrades");
        var stats = Child(root, "StatsManager").AddComponent<StatsManager>();
        var weapons = Child(root, "WeaponManager").AddComponent<WeaponManager>();
        var upgrades = root.AddComponent<UpgradeManager>();
        upgrades.WeaponManager = weapons;
        upgrades.StatsManager = stats;
        Child(root, "CooldownIndicatorManager").AddComponent<CooldownIndicatorManager>();
        Child(root, "BalanceManager").AddComponent<BalanceManager>();
        CardViews.BuildScreen();
        return upgrades;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
