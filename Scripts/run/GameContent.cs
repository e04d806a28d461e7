using System.Globalization;

namespace korvane.RNX;

/// <summary>How a stage is left: through a portal, or in the rocket that ends the level.</summary>
public enum StageExit
{
    Portal = 0,
    Rocket = 1,
}

/// <summary>An enemy standing on the stage from the start, at a distance along it and an offset across it.</summary>
public class PlacedEnemy
{
    public EnemyType Kind;
    public float Distance;
    public float Offset;
}

/// <summary>A trigger zone that releases enemies of one kind when the hero passes it.</summary>
public class EnemySpawnZone
{
    public EnemyType Kind;
    public float Distance;
    public int Count;
}

/// <summary>
/// One stage as a designer writes it: its bricks, its exit, its enemies and its tuning. The stage
/// template of the same resource name is built from it.
/// </summary>
public class StageDescription : DataAsset
{
    public StageExit Exit = StageExit.Portal;
    public LevelBrickTypes[] Bricks = Array.Empty<LevelBrickTypes>();
    public float StageLenght;
    public float ScrollingSpeed = 2f;
    public int EnemyStageHealthLevel = 1;
    public float EnemyDamagePercentage = 100f;
    public float SoftCurrencyMultiplier = 1f;
    public float ExperienceMultiplier = 1f;
    public ExperienceLevelUpSteps? ExperienceSteps;
    public EnemyKindData[] EnemyKinds = Array.Empty<EnemyKindData>();
    public PlacedEnemy[] PlacedEnemies = Array.Empty<PlacedEnemy>();
    public EnemySpawnZone[] SpawnZones = Array.Empty<EnemySpawnZone>();
    /// <summary>The crates, chests, barrels and traps of the stage, at a distance along it and an offset across it.</summary>
    public PlacedProp[] Props = Array.Empty<PlacedProp>();
    /// <summary>The shares of the stage's enemy count, in per cent, at whose kills a card pack drops (one range, one pack).</summary>
    public BoosterDropRange[] BoosterDrops = Array.Empty<BoosterDropRange>();

    /// <summary>Enemies to kill to open the exit: those placed and those the zones release.</summary>
    public int EnemyCount
    {
        get
        {
            int count = PlacedEnemies.Length;
            foreach (var zone in SpawnZones) count += zone.Count;
            return count;
        }
    }
}

/// <summary>The numbers and look of one kind of enemy; its template is built by the name in <see cref="Template"/>.</summary>
public class EnemyKindData : DataAsset
{
    public EnemyType Type;
    public string Template = string.Empty;
    public float LifePoints = 100f;
    public float Damage = 10f;
    public float Speed = 2f;
    public float Size = 1f;
    public string Colour = "#D93359";
    public bool Flying;
    public int Experience = 10;
    public int Coins = 1;
    public float DropChance = 20f;
}

/// <summary>The look of one chapter: ground, borders, fog, sky, path lines and music tempo.</summary>
public class ArtDirectionLook
{
    public string Name = string.Empty;
    public string Ground = "#4CD080";
    public string Border = "#333B52";
    public string Fog = "#1A1F2E";
    public float FogStart = 20f;
    public float FogEnd = 60f;
    public string SkyTop = "#408CF2";
    public string SkyBottom = "#EDF0F5";
    /// <summary>The sky below the horizon, reached at straight down.</summary>
    public string SkyGround = "#333B52";
    /// <summary>How fast the sky leaves its horizon colour: above 1 the horizon band is broader.</summary>
    public float SkyExponent = 1.5f;
    public string LineColor = "#EDF0F5";
    public float MusicTempo = 110f;
}

/// <summary>Every chapter look, by art-direction index.</summary>
public class ArtDirections : DataAsset
{
    public const string RESOURCE = "Tuning/ArtDirections";

    public ArtDirectionLook[] Looks = Array.Empty<ArtDirectionLook>();

    /// <summary>The look of a chapter (the looks repeat past the last one).</summary>
    public ArtDirectionLook? ForChapter(int chapter) => Looks.Length == 0 ? null : Looks[((chapter % Looks.Length) + Looks.Length) % Looks.Length];

    /// <summary>A "#RRGGBB" or "#RRGGBBAA" colour; bad text is an error naming it.</summary>
    public static Color ParseColour(string text)
    {
        if (text is { Length: 7 or 9 } && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            if (text.Length == 7) v = (v << 8) | 0xFF;
            return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        throw new FormatException($"\"{text}\" is not a colour of the form #RRGGBB.");
    }
}

/// <summary>
/// The game's content as data: registers a stage template for every stage description (same
/// resource name) and loads the catalogue that lists chapters, cards and heroes.
/// </summary>
public static class GameContent
{
    public const string STAGES_FOLDER = "Stages";
    public const string EXPERIENCE_STEPS = "Tuning/ExperienceSteps";

    /// <summary>Registers the stage templates; run once per engine start, before the catalogue is read.</summary>
    public static void RegisterTemplates()
    {
        EnemyTemplates.Register();
        PropTemplates.Register();
        foreach (var description in Resources.LoadAll<StageDescription>(STAGES_FOLDER))
        {
            var stage = description;
            TemplateBuilder.Register(stage.Name, () => BuildStage(stage));
        }
    }

    /// <summary>Builds a stage's root with its settings from its description; the stage world is added by its own builders.</summary>
    public static SceneObject BuildStage(StageDescription description)
    {
        var root = new SceneObject(description.Name);
        var info = root.AddComponent<StageInfo>();
        info.Description = description;
        info.ExperienceLevelUpSteps = description.ExperienceSteps;
        info.EnemyStageHealthLevel = description.EnemyStageHealthLevel;
        info.EnemyDamagePercentage = description.EnemyDamagePercentage;
        info.SoftCurrencyMultiplier = description.SoftCurrencyMultiplier;
        info.ExperienceMultiplier = description.ExperienceMultiplier;
        info.ScrollingSpeed = description.ScrollingSpeed;
        info.StageLenght = description.StageLenght;
        info.EnemyCount = description.EnemyCount;
        info.EnemyAtStart = description.PlacedEnemies.Length;
        info.EnemyToSpawnCount = description.EnemyCount - description.PlacedEnemies.Length;
        foreach (var kind in description.EnemyKinds)
            if (kind != null && !info.EnemyTypeTemplate.ContainsKey(kind.Type))
                info.EnemyTypeTemplate.Add(kind.Type, string.IsNullOrEmpty(kind.Template) ? null : TemplateBuilder.Find(kind.Template));
        var parts = StageWorld.Build(root, description);
        StageEnemies.Build(root, description, parts);
        PropPlacement.Place(root, parts, description);
        info.BoosterDrops.AddRange(description.BoosterDrops);
        return root;
    }
}
