using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Where enemies' damage numbers go: a pooled floating-text spawner in world space above the hit
/// point, whose canvas counts one unit to a unit of the world, so the critical form's size tag
/// ("size=1": one unit tall) reads larger than a plain number. Without it the scene's text manager serves.
/// </summary>
public static class DamageNumbers
{
    public const string TEMPLATE = "DamageNumber";
    public const float FONT_SIZE = 0.75f;
    public const string CRITIC_ICON = "TXT_Icon_0";
    public const int ICON_SIZE = 32;

    static DamageNumbers() => EngineRuntime.Resetting += () => Spawner = null;

    /// <summary>The spawner the numbers come from.</summary>
    public static FloatingTextSpawner? Spawner { get; set; }

    public static void Spawn(string text, Transform at)
    {
        if (Spawner.IsAlive()) Spawner!.Spawn(text, null, Space.World, at);
        else FloatingTextManager.Instance?.SpawnText(text, null, Space.World, at);
    }

    /// <summary>A world-space canvas of one unit per canvas unit, facing the camera, with one outlined rich-text label.</summary>
    public static SceneObject BuildTemplate()
    {
        SceneObject root;
        using (SceneObject.Construct())
        {
            // One canvas unit to a unit of the world: the critical form's size tag means one unit.
            root = UIFactory.CreateWorldCanvas(TEMPLATE, null, new Vector2(8f, 1.5f), 1f).SceneObject;
            var label = root.AddComponent<Label>();
            label.RichText = true;
            label.FontSize = FONT_SIZE;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.OutlineColor = new Color(0.1f, 0.12f, 0.18f, 0.9f);
            label.OutlineWidth = 0.06f;
            label.RaycastTarget = false;
            root.AddComponent<FloatingText>();
            root.SetActive(false);
        }
        return root;
    }

    /// <summary>Makes the critical icon available to rich text (a white star, tinted by its tag).</summary>
    public static void RegisterIcons()
    {
        var atlas = SpriteAtlas.Default;
        if (atlas == null)
        {
            atlas = new SpriteAtlas("RNX");
            SpriteAtlas.Register(atlas);
        }
        if (atlas.GetSprite(CRITIC_ICON) != null) return;
        var texture = new Texture2D(ICON_SIZE, ICON_SIZE);
        float c = (ICON_SIZE - 1) * 0.5f;
        for (int y = 0; y < ICON_SIZE; y++)
            for (int x = 0; x < ICON_SIZE; x++)
            {
                // A five-pointed star: the radius of its outline swings between an inner and an outer circle.
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
                float edge = 0.5f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
                float alpha = Mathf.Clamp01((edge - r) * c * 0.5f + 0.5f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        texture.Apply();
        atlas.Add(CRITIC_ICON, Sprite.Create(texture, CRITIC_ICON));
    }

    /// <summary>Sets up a pooled spawner under a parent (the stage scene's, or a demo's).</summary>
    public static FloatingTextSpawner CreateSpawner(Transform? parent, int poolCount = 40)
    {
        RegisterIcons();
        FloatingTextSpawner spawner;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("DamageNumbers");
            obj.Transform.SetParent(parent, false);
            var template = BuildTemplate();
            template.Transform.SetParent(obj.Transform, false);
            spawner = obj.AddComponent<FloatingTextSpawner>();
            spawner.TextTemplate = template;
            spawner.PoolCount = poolCount;
            spawner.AllowStack = true;
            spawner.Duration = 0.8f;
            spawner.YTranslation = 1.6f;
            spawner.PositionRandomness = new Vector2(0.6f, 0.2f);
            spawner.ScaleCurve = new FloatCurve(new CurveKey(0f, 0.6f), new CurveKey(0.15f, 1.25f), new CurveKey(0.35f, 1f), new CurveKey(1f, 0.9f));
            spawner.AlphaCurve = new FloatCurve(new CurveKey(0f, 1f), new CurveKey(0.6f, 1f), new CurveKey(1f, 0f));
            spawner.YCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        }
        Spawner = spawner;
        return spawner;
    }
}
