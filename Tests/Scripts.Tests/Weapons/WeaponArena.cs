using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Weapons;

/// <summary>An enemy for the weapon tests: a sphere on the enemy layer that records every hit it takes.</summary>
public class TestEnemy : BaseEnemy
{
    public static readonly List<TestEnemy> Log = new();

    public readonly List<float> Hits = new();
    public readonly List<bool> Crits = new();

    /// <summary>Off to measure a steady fight without the records growing.</summary>
    public static bool Record = true;

    public override void TakeDamage(float damageValue, bool canCrit)
    {
        m_LifePoint -= damageValue;
        if (!Record) return;
        Log.Add(this);
        Hits.Add(damageValue);
        Crits.Add(canCrit);
    }

    public float Total => Hits.Sum();
}

/// <summary>A crate for the weapon tests: an entity on the entity layer, tagged "Box".</summary>
public class TestCrate : BaseEntity
{
    public readonly List<float> Hits = new();

    public override void TakeDamage(float damageValue, bool canCrit) => Hits.Add(damageValue);
}

/// <summary>
/// A headless field for the weapons: the game state machine in play, the enemy registry, a hero
/// object tagged "Player" at the origin, the weapon templates, and helpers that place enemies and
/// crates and make weapons from the shipped card data.
/// </summary>
internal sealed class WeaponArena : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Hero;
    public readonly SceneObject Stage;
    public readonly WeaponManager Weapons;

    public WeaponArena(bool play = true)
    {
        Host = new HeadlessHost();
        TestEnemy.Log.Clear();
        TestEnemy.Record = true;
        GameLayers.Define();
        WeaponTemplates.Register();
        WeaponWorld.Refresh();
        var flow = new SceneObject("GameFlow");
        flow.AddComponent<GameManager>();
        new SceneObject("EnemyManager").AddComponent<EnemyManager>();
        Weapons = new SceneObject("WeaponManager").AddComponent<WeaponManager>();
        var stages = new SceneObject("Stages");
        flow.AddComponent<LevelManager>().Parent = stages.Transform;
        Stage = new SceneObject("Stage");
        Hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
        Host.Step();
        if (play) Game.InGame();
    }

    public GameManager Game => GameManager.Instance!;

    public float Dt => Host.FrameDelta;

    /// <summary>An enemy sphere at a point (its body kinematic, so it stays where it is put).</summary>
    public TestEnemy Enemy(Vector3 position, int priority = 0, float radius = 0.5f, int colliders = 1)
    {
        var obj = new SceneObject("Enemy") { Tag = GameLayers.ENEMY_TAG, Layer = Layers.NameToLayer(GameLayers.ENEMY) };
        obj.Transform.Position = position;
        TestEnemy enemy;
        using (SceneObject.Construct())
        {
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            obj.AddComponent<SphereCollider>().Radius = radius;
            for (int i = 1; i < colliders; i++)
            {
                var part = new SceneObject("Part" + i) { Tag = GameLayers.ENEMY_TAG, Layer = obj.Layer };
                part.Transform.SetParent(obj.Transform, false);
                part.Transform.LocalPosition = new Vector3(0f, 0.3f * i, 0f);
                part.AddComponent<SphereCollider>().Radius = radius;
            }
            enemy = obj.AddComponent<TestEnemy>();
            enemy.TargetPriority = priority;
            enemy.EnemyState = EnemyState.MOVE;
            enemy.MaxLifePoint = enemy.LifePoints = 1_000_000f;
        }
        return enemy;
    }

    public TestCrate Crate(Vector3 position)
    {
        var obj = new SceneObject("Crate") { Tag = GameLayers.BOX_TAG, Layer = Layers.NameToLayer(GameLayers.ENTITY) };
        obj.Transform.Position = position;
        TestCrate crate;
        using (SceneObject.Construct())
        {
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            obj.AddComponent<BoxCollider>();
            crate = obj.AddComponent<TestCrate>();
        }
        return crate;
    }

    /// <summary>A weapon behaviour made from its registered template and the shipped card, at run level 0.</summary>
    /// <summary>Ticked by the weapon manager each frame of play, as in a run.</summary>
    public T Weapon<T>(Upgrade upgrade, Action<BaseUpgradeDataAsset>? tune = null, bool tick = true) where T : BaseUpgradeBehaviourWeapon
    {
        var card = Card(upgrade);
        tune?.Invoke(card);
        var template = TemplateBuilder.Find(UpgradeManager.TEMPLATE_PREFIX + upgrade)!;
        var weapon = EngineObject.Instantiate(template, Weapons.Transform).GetComponent<T>()!;
        weapon.Initialize(card.GetCurrentValue(), card);
        if (tick) Weapons.Weapons.Add(weapon);
        return weapon;
    }

    /// <summary>A fresh copy of a shipped card (so a test may change its numbers).</summary>
    public static BaseUpgradeDataAsset Card(Upgrade upgrade)
    {
        var catalogue = GameCatalogue.Load();
        foreach (var card in catalogue.Cards)
            if (card.Upgrade == upgrade) return Clone(card);
        throw new InvalidOperationException("No card " + upgrade);
    }

    private static BaseUpgradeDataAsset Clone(BaseUpgradeDataAsset card)
    {
        var copy = (BaseUpgradeDataAsset)Activator.CreateInstance(card.GetType())!;
        foreach (var field in card.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            field.SetValue(copy, field.GetValue(card));
        return copy;
    }

    /// <summary>Live copies taken from a template's pool.</summary>
    public static int Busy(TemplateBuilder template) => WeaponPools.Instance?.BusyCount(template) ?? 0;

    public void Dispose() => Host.Dispose();
}
