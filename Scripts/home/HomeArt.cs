namespace korvane.RNX;

/// <summary>
/// The home scene's generated art: card pictures for cards that have none, the skill-tree hero model
/// and the chapter preview planet, each filmed by its own camera into a texture.
/// </summary>
public static class HomeArt
{
    public const int HERO_LAYER = 20;
    public const int WORLD_LAYER = 21;

    /// <summary>The colour of a card family: hero weapons warm, gadgets blue, stat cards green.</summary>
    public static Color TypeColour(UpgradeType type) => type switch
    {
        UpgradeType.HERO => GameTheme.Warm,
        UpgradeType.GADGET => GameTheme.Primary,
        _ => GameTheme.Positive,
    };

    /// <summary>A card's picture when it has none of its own: the run's glyph of the card on a disc of its family's colour.</summary>
    public static Sprite CardIcon(BaseUpgradeDataAsset card) => CardIcons.Medallion(card.Upgrade, TypeColour(card.UpgradeType));

    private static Material Lit(Color colour) => new(Shader.Find("Standard")!) { Color = colour };

    /// <summary>A hero figure on a pedestal, turning slowly, on the hero preview layer.</summary>
    public static SceneObject HeroModel(HeroDataAsset hero, Transform parent)
    {
        var root = new SceneObject("HeroModel_" + hero.Name);
        root.Transform.SetParent(parent, false);
        Part(root, PrimitiveType.Cylinder, new Vector3(0f, -0.05f, 0f), new Vector3(1.6f, 0.05f, 1.6f), GameTheme.PanelColour);
        // The figure the hero wears in the stage, facing the camera.
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        model.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        HeroTemplates.Figure(HeroTemplates.LOOKS[Math.Abs(hero.Index) % HeroTemplates.LOOKS.Length], model.Transform, new List<Renderer>());
        root.AddComponent<Turntable>();
        root.Transform.SetLayer(HERO_LAYER);
        return root;
    }

    /// <summary>The chapter's planet: a sphere in the chapter's ground colour with its scattered pieces, turning.</summary>
    public static SceneObject WorldModel(ChapterData chapter, Transform parent)
    {
        var look = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)?.ForChapter(chapter.Index);
        var ground = look != null ? ArtDirections.ParseColour(look.Ground) : GameTheme.Positive;
        var border = look != null ? ArtDirections.ParseColour(look.Border) : GameTheme.PanelColour;
        var root = new SceneObject("WorldPreview_" + chapter.Index);
        root.Transform.SetParent(parent, false);
        Part(root, PrimitiveType.Sphere, Vector3.Zero, new Vector3(2.4f, 2.4f, 2.4f), ground);
        // One material per kind of piece, so that the cones draw together.
        var rock = Lit(border);
        var cone = Lit(Color.Lerp(border, ground, 0.3f));
        for (int i = 0; i < 14; i++)
        {
            float a = i * 2.399f, h = 1f - (i + 0.5f) / 14f * 2f;
            float rr = MathF.Sqrt(1f - h * h);
            var n = new Vector3(MathF.Cos(a) * rr, h, MathF.Sin(a) * rr);
            var piece = new SceneObject("Piece" + i);
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = n * 1.15f;
            piece.Transform.LocalRotation = Quaternion.FromToRotation(Vector3.Up, n);
            var filter = piece.AddComponent<MeshFilter>();
            filter.SharedMesh = i % 3 == 0 ? LowPolyMeshes.Rock(i) : LowPolyMeshes.Cone(6);
            piece.AddComponent<MeshRenderer>().SharedMaterial = i % 3 == 0 ? rock : cone;
            piece.Transform.LocalScale = Vector3.One * (i % 3 == 0 ? 0.45f : 0.35f);
        }
        root.AddComponent<Turntable>().DegreesPerSecond = 12f;
        root.Transform.LocalRotation = Quaternion.Euler(18f, 0f, 8f);
        root.Transform.SetLayer(WORLD_LAYER);
        return root;
    }

    private static void Part(SceneObject root, PrimitiveType type, Vector3 position, Vector3 scale, Color colour)
    {
        var part = Primitives.Create(type);
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(colour);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 30f;

    protected override void OnFrame() => Transform.LocalRotation = Quaternion.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f) * Transform.LocalRotation;
}
