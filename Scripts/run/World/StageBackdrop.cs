namespace korvane.RNX;

/// <summary>
/// The country beyond the road's end. The stage camera looks down over the End brick towards the
/// exit, so past the road it would see only the sky: the End brick carries on as land in the
/// border's colour, and the look's distant set stands on it (rolling hills with tree clumps, mesas,
/// or ice floes with bergs), fading into the look's fog.
/// </summary>
public static class StageBackdrop
{
    public const string PREFIX = "Backdrop_";
    public const float WIDTH = 200f;
    public const float DEPTH = 140f;

    /// <summary>Registers the distant set of every decoration family.</summary>
    public static void RegisterTemplates()
    {
        foreach (EnvironmentKind kind in Enum.GetValues<EnvironmentKind>())
        {
            var k = kind;
            TemplateBuilder.Register(PREFIX + k, () => Build(k));
        }
    }

    /// <summary>Adds the land and the look's distant set past the end of a brick of the given length.</summary>
    public static SceneObject AddTo(Transform brick, float length)
    {
        var far = new SceneObject("Backdrop");
        far.Transform.SetParent(brick, false);
        far.Transform.LocalPosition = new Vector3(0f, 0f, length);
        // Level with the land beside the road, so the road ends on a low step.
        var land = StageWorld.Shape(PrimitiveType.Cube, "FarLand", far.Transform, new Vector3(0f, -0.7f, DEPTH * 0.5f - 0.25f), new Vector3(WIDTH, 0.5f, DEPTH), StageWorld.Paint(Color.Gray));
        land.AddComponent<BorderDASwitcher>();
        var set = new SceneObject("FarSet");
        set.Transform.SetParent(far.Transform, false);
        var worlds = ChapterWorlds.Load();
        var templates = new TemplateBuilder?[Math.Max(1, worlds.Worlds.Length)];
        for (int i = 0; i < worlds.Worlds.Length; i++) templates[i] = TemplateBuilder.Find(PREFIX + worlds.Worlds[i].Environment);
        var env = set.AddComponent<EnvironmentDASwitcher>();
        env.Environment = templates;
        env.Parent = set.Transform;
        return far;
    }

    /// <summary>One family's distant set, laid out the same way every time (its own small sequence, not the run's random source).</summary>
    public static SceneObject Build(EnvironmentKind kind)
    {
        var world = WorldOf(kind);
        var far = StageWorld.Paint(ArtDirections.ParseColour(world.FarColour));
        var piece = StageWorld.Paint(ArtDirections.ParseColour(world.PieceColour), kind == EnvironmentKind.Crystals ? 0.5f : 0f);
        var accent = StageWorld.Paint(ArtDirections.ParseColour(world.AccentColour));
        var root = new SceneObject(PREFIX + kind);
        uint seed = 2654435761u * (uint)(kind + 1);
        float Next()
        {
            seed = seed * 1103515245u + 12345u;
            return ((seed >> 8) & 0xFFFF) / 65535f;
        }

        // The exit's camera sees only the first dozen units past the road, so the rows start close;
        // they grow as they go back, and the first leaves the road's line open.
        for (int row = 0; row < 4; row++)
        {
            float z = 4f + row * 9f;
            int count = 4 + row;
            for (int i = 0; i < count; i++)
            {
                float span = 20f + row * 12f;
                float x = -span + (i + 0.5f) * (2f * span / count) + (Next() - 0.5f) * 4f;
                if (row == 0 && MathF.Abs(x) < 8f) x = MathF.CopySign(8f + Next() * 2f, x == 0f ? 1f : x);
                float s = (0.7f + row * 0.3f) * (0.8f + Next() * 0.5f);
                float yaw = Next() * 360f;
                var at = new Vector3(x, -0.5f, z + (Next() - 0.5f) * 4f);
                int variant = row * 7 + i;
                switch (kind)
                {
                    case EnvironmentKind.Trees:
                        StageWorld.MeshPiece("Hill", root.Transform, LowPolyMeshes.Rock(variant), at, new Vector3(12f * s, 4.5f * s, 9f * s), yaw, far);
                        for (int k = 0; k < 3; k++)
                        {
                            var tree = at + new Vector3((Next() - 0.5f) * 7f * s, 1.2f * s, (Next() - 0.5f) * 5f * s);
                            float h = 0.9f + Next() * 0.5f;
                            StageWorld.MeshPiece("Pine", root.Transform, LowPolyMeshes.Cone(7), tree, new Vector3(1.8f * h * s, 3.4f * h * s, 1.8f * h * s), yaw, piece);
                        }
                        break;
                    case EnvironmentKind.Rocks:
                        float tall = 4f + Next() * 3f;
                        StageWorld.MeshPiece("Mesa", root.Transform, LowPolyMeshes.Mesa(variant), at, new Vector3(9f * s, tall * s, 8f * s), yaw, far);
                        // A pale band of rock along the top, as the canyon's strata.
                        StageWorld.MeshPiece("Strata", root.Transform, LowPolyMeshes.Mesa(variant), at + new Vector3(0f, tall * s * 0.8f, 0f), new Vector3(6.9f * s, tall * s * 0.22f, 6.1f * s), yaw, accent);
                        break;
                    case EnvironmentKind.Crystals:
                        StageWorld.MeshPiece("Floe", root.Transform, LowPolyMeshes.Rock(variant), at + new Vector3(0f, 0.1f, 0f), new Vector3(9f * s, 0.7f, 6f * s), yaw, far);
                        if ((i + row) % 2 == 0)
                            StageWorld.MeshPiece("Berg", root.Transform, LowPolyMeshes.Crystal(), at, new Vector3(2.6f * s, 5f * s, 2.6f * s), yaw, piece);
                        break;
                }
            }
        }
        return root;
    }

    private static ChapterWorld WorldOf(EnvironmentKind kind)
    {
        foreach (var w in ChapterWorlds.Load().Worlds)
            if (w.Environment == kind) return w;
        return new ChapterWorld { Environment = kind };
    }
}
