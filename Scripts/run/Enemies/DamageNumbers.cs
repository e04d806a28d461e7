using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Where enemies' damage numbers go: the run's floating-text spawner, pooled, in world space above
/// the hit point. Until the run's text manager exists, a spawner set up by the stage scene serves.
/// </summary>
public static class DamageNumbers
{
    public const string TEMPLATE = "DamageNumber";
    public const float FONT_SIZE = 0.7f;

    static DamageNumbers() => EngineRuntime.Resetting += () => Spawner = null;

    /// <summary>The spawner the numbers come from.</summary>
    public static FloatingTextSpawner? Spawner { get; set; }

    public static void Spawn(string text, Transform at)
    {
        if (Spawner.IsAlive()) Spawner!.Spawn(text, null, Space.World, at);
    }

    /// <summary>A world-space canvas of one unit per canvas unit, facing the camera, with one outlined rich-text label.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = new SceneObject(TEMPLATE);
        using (SceneObject.Construct())
        {
            var canvas = root.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.FaceCamera = true;
            var rect = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(4f, 1.5f);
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

    /// <summary>Sets up a pooled spawner under a parent (the stage scene's, or a demo's).</summary>
    public static FloatingTextSpawner CreateSpawner(Transform? parent, int poolCount = 40)
    {
        var obj = new SceneObject("DamageNumbers");
        obj.Transform.SetParent(parent, false);
        FloatingTextSpawner spawner;
        var template = BuildTemplate();
        template.Transform.SetParent(obj.Transform, false);
        using (SceneObject.Construct())
        {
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
