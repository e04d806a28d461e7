using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Pickups;

/// <summary>
/// A headless stage floor for pickups and props: a ground slab on the "Ground" layer, a hero
/// stand-in tagged "Player" with life points, the game manager (in play after <see cref="Play"/>),
/// the library with the pickup templates, the bonus manager and the currency manager.
/// </summary>
internal sealed class PickupFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Ground;
    public readonly PlayerBehaviour Hero;
    /// <summary>The texts pickups showed on the hero, in order.</summary>
    public readonly List<(string Text, Color Colour)> Texts = new();
    public readonly BonusManager Bonuses;
    public readonly GameManager Game;
    public readonly Library Library;
    public readonly Data Record;

    public PickupFixture(float frameDelta = 1f / 60f, bool bonusList = true, bool firstFrame = true)
    {
        Host = new HeadlessHost(new HostOptions { Headless = true, ConsoleLevel = LogLevel.Warning, LogToFile = false, FixedFrameDelta = frameDelta });
        GameLayers.Define();
        PropTemplates.Register();
        Record = new Data();
        BaseData.MakeLive(Record);
        RunPickups.ForgetHero();
        Ground = new SceneObject("Ground") { Layer = GameLayers.GROUND_LAYER };
        var slab = Ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(200f, 1f, 200f);
        slab.Center = new Vector3(0f, -0.5f, 0f);
        var heroObj = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
        var body = heroObj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var capsule = heroObj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        Hero = heroObj.AddComponent<PlayerBehaviour>();
        Hero.MaxLifePoint = Hero.LifePoints = 300f;
        RunPickups.HeroTextShown += (text, colour) => Texts.Add((text, colour));
        Game = new SceneObject("Game").AddComponent<GameManager>();
        Library = new SceneObject("Library").AddComponent<Library>();
        Library.Currency = TemplateBuilder.Find(PropTemplates.CURRENCY);
        Library.Booster = TemplateBuilder.Find(PropTemplates.BOOSTER);
        Library.ExperienceTemplate_Small = TemplateBuilder.Find(PropTemplates.EXPERIENCE_SMALL);
        var pickups = new SceneObject("Pickups");
        Bonuses = pickups.AddComponent<BonusManager>();
        if (bonusList)
            foreach (var name in PropTemplates.BONUS_ITEMS) Bonuses.Bonus.Add(TemplateBuilder.Find(name));
        new SceneObject("Currency").AddComponent<CurrencyManager>();
        if (firstFrame) Host.Step();
    }

    /// <summary>The game in play.</summary>
    public PickupFixture Play()
    {
        Game.InGame();
        return this;
    }

    public T Spawn<T>(string template, Vector3 position) where T : class
        => EngineObject.Instantiate(TemplateBuilder.Find(template)!, position, Quaternion.Identity, null).GetComponent<T>()!;

    public void Dispose() => Host.Dispose();
}

/// <summary>An enemy stand-in on the "Enemy" layer, counting the damage it takes.</summary>
internal sealed class FakeEnemy : BaseEnemy
{
    public float Taken;

    public static FakeEnemy Create(Vector3 position, float life = 100f)
    {
        var obj = new SceneObject("Enemy") { Tag = GameLayers.ENEMY_TAG, Layer = Layers.NameToLayer(GameLayers.ENEMY) };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        var enemy = obj.AddComponent<FakeEnemy>();
        enemy.MaxLifePoint = enemy.LifePoints = life;
        return enemy;
    }

    public override void TakeDamage(float damageValue, bool canCrit)
    {
        Taken += damageValue;
        m_LifePoint -= damageValue;
    }
}
