using Ashgrove.Demo;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>Demos of the scroll views and the world-space canvases the home and stage screens build on.</summary>
public static class UIViewDemos
{
    /// <summary>The fill of the life bar hidden behind the wall in the world-space demo; it must never show.</summary>
    public static readonly Color HIDDEN_BAR = new(0.75f, 0.2f, 0.95f, 1f);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    [DemoSet]

    public static void Register()
    {
        Demos.Add("ui-scroll", _ => BuildScrollViews());
        Demos.Add("ui-world", _ => BuildWorldCanvases());
    }

    /// <summary>A vertical card grid and a horizontal hero strip, each scrolled a little way in.</summary>
    private static void BuildScrollViews()
    {
        var canvas = UIFactory.CreateCanvas("Scroll Views");
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, Theme.BACKGROUND);
        background.RectTransform.StretchToParent();

        var title = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(984f, 110f), "<b>Cards</b>", 72f, Color.White);
        title.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, -110f);

        var cards = UIFactory.CreateScrollView("Card Grid", canvas.Transform, new Vector2(984f, 1100f));
        cards.TargetColor(Theme.PANEL);
        cards.RectTransform().AnchoredPosition = new Vector2(0f, 220f);
        var grid = cards.Content!.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(280f, 380f);
        grid.Spacing = new Vector2(24f, 24f);
        grid.Padding = new RectOffset(24, 24, 24, 24);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var colours = new[] { Theme.PRIMARY, Theme.SECONDARY, Theme.DANGER, Theme.POSITIVE, Theme.WARM };
        for (int i = 0; i < 24; i++) Card(cards.Content, "Card " + (i + 1), colours[i % colours.Length], i);
        cards.VerticalNormalizedPosition = 0.85f;

        var heroes = UIFactory.CreateScrollView("Hero Strip", canvas.Transform, new Vector2(984f, 420f), horizontal: true, vertical: false);
        heroes.TargetColor(Theme.PANEL);
        heroes.RectTransform().AnchoredPosition = new Vector2(0f, -620f);
        var row = heroes.Content!.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24f;
        row.Padding = new RectOffset(24, 24, 24, 24);
        row.ChildForceExpandWidth = false;
        row.ChildControlWidth = false;
        for (int i = 0; i < 10; i++) Card(heroes.Content, "Hero " + (i + 1), colours[(i + 2) % colours.Length], i).SizeDelta = new Vector2(260f, 0f);
        heroes.HorizontalNormalizedPosition = 0.2f;
        // Both views scroll to and fro, as a thumb would.
        DemoSway.Create("Card Grid Scroll", 6f, v => cards.VerticalNormalizedPosition = 0.5f + 0.5f * v);
        DemoSway.Create("Hero Strip Scroll", 5f, v => heroes.HorizontalNormalizedPosition = 0.5f + 0.5f * v);
    }

    private static RectTransform Card(Transform parent, string name, Color colour, int index)
    {
        var card = UIFactory.CreatePanel(name, parent, new Vector2(260f, 330f), colour, 32);
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        var label = UIFactory.CreateLabel("Name", card.Transform, Vector2.Zero, name, 44f, Color.White);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new Vector2(0f, 20f);
        label.Alignment = TextAnchor.LowerCenter;
        label.OutlineWidth = 2f;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        var level = UIFactory.CreateLabel("Level", card.Transform, new Vector2(200f, 120f), "<b>" + (index * 7 % 30 + 1) + "</b>", 96f, Color.White);
        level.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        return card.RectTransform;
    }

    private static RectTransform RectTransform(this ScrollRect scroll) => (RectTransform)scroll.Transform;

    private static void TargetColor(this ScrollRect scroll, Color colour) => scroll.GetComponent<Image>()!.Color = colour;

    /// <summary>
    /// The game's hero and enemies on a meadow, each with a life bar and a name over its head drawn
    /// in the scene: the bars face the camera (the hero's is authored edge-on), and the one behind
    /// the wall is hidden. Each walks to and fro in a lane of its own, so the bars never meet.
    /// </summary>
    private static void BuildWorldCanvases()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Rgb(0x9C, 0xD4, 0xF0);
        cam.Transform.Position = new Vector3(0f, 4.2f, -6.8f);
        cam.Transform.LookAt(new Vector3(0f, 1.1f, 1f));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);

        Solid(PrimitiveType.Plane, Rgb(0x6F, 0xB8, 0x4E), new Vector3(0f, 0f, 10f), new Vector3(4f, 1f, 4f));
        Solid(PrimitiveType.Cube, Rgb(0x8A, 0x7A, 0x66), new Vector3(2.6f, 2.25f, 3f), new Vector3(3.2f, 4.5f, 0.6f)); // the wall

        var hero = new SceneObject("Hero");
        var model = new SceneObject("Model");
        model.Transform.SetParent(hero.Transform, false);
        // The figure's feet are this far under its centre.
        model.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        HeroTemplates.Figure(HeroTemplates.LOOKS[0], model.Transform, new List<Renderer>());
        Bar(hero.Transform, "Hero", 2.45f, 1f, Theme.POSITIVE, edgeOn: true);
        Pace(hero.Transform, new Vector3(-1.2f, 0f, 0.9f), new Vector3(-1.2f, 0f, -0.4f), 5f, null);

        var imp = Enemy("Enemy_Default", "Imp");
        Bar(imp.Transform, "Imp", 2.1f, 0.55f, Theme.WARM, edgeOn: false);
        Pace(imp.Transform, new Vector3(1.2f, 0f, -0.4f), new Vector3(1.2f, 0f, 0.9f), 4.2f, imp.GetComponentInChildren<MeshAnimationPlayer>());

        var brute = Enemy("Enemy_Big", "Brute"); // behind the wall
        brute.Transform.Position = new Vector3(2.8f, 0f, 6f);
        brute.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        Bar(brute.Transform, "Brute", 2.6f, 0.8f, HIDDEN_BAR, edgeOn: false);
    }

    /// <summary>An enemy of the game as its stage builds it, without what makes it fight: a figure to look at.</summary>
    private static SceneObject Enemy(string kind, string name)
    {
        var data = Resources.Load<EnemyKindData>(EnemyTemplates.FOLDER + "/" + kind)
                   ?? throw new InvalidOperationException($"The enemy kind \"{kind}\" is missing from the game's data.");
        SceneObject root;
        using (SceneObject.Construct())
        {
            root = EnemyTemplates.Build(data);
            root.Name = name;
            if (root.GetComponent<DefaultEnemy>() is { } enemy) EngineObject.DestroyImmediate(enemy);
            if (root.GetComponent<EnemyHitFeedback>() is { } feedback) EngineObject.DestroyImmediate(feedback);
            if (root.GetComponent<Collider>() is { } collider) EngineObject.DestroyImmediate(collider);
            if (root.GetComponent<Rigidbody>() is { } body) EngineObject.DestroyImmediate(body);
        }
        return root;
    }

    /// <summary>Walks between two points and back, facing the way it goes, running while it walks.</summary>
    private static void Pace(Transform walker, Vector3 from, Vector3 to, float period, MeshAnimationPlayer? run)
    {
        walker.Position = Vector3.Lerp(from, to, 0.5f);
        float last = 0f;
        run?.Play(MeshAnimationPlayer.RUN);
        DemoSway.Create(walker.SceneObject.Name + " Pace", period, v =>
        {
            walker.Position = Vector3.Lerp(from, to, 0.5f + 0.5f * v);
            if (v != last) walker.Rotation = Quaternion.LookRotation(v > last ? to - from : from - to, Vector3.Up);
            last = v;
        });
    }

    /// <summary>The name and life bar over a head, in body-size type, drawn in the scene.</summary>
    private static void Bar(Transform owner, string name, float height, float life, Color fill, bool edgeOn)
    {
        var canvas = UIFactory.CreateWorldCanvas(name + " Bar", owner, new Vector2(220f, 90f), 0.01f);
        canvas.Transform.LocalPosition = new Vector3(0f, height, 0f);
        if (edgeOn) canvas.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f); // facing turns it back to the camera
        var label = UIFactory.CreateLabel("Name", canvas.Transform, new Vector2(220f, 44f), "<b>" + name + "</b>", 26f, Color.White);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        label.OutlineWidth = 2f;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        var back = UIFactory.CreateImage("Back", canvas.Transform, new Vector2(150f, 24f), new Color(0.1f, 0.12f, 0.18f, 0.9f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        back.RectTransform.AnchoredPosition = new Vector2(0f, -18f);
        var bar = UIFactory.CreateImage("Fill", back.Transform, new Vector2(142f, 16f), fill, null, ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = life;
    }

    private static void Solid(PrimitiveType type, Color colour, Vector3 position, Vector3 scale)
    {
        var obj = Primitives.Create(type);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = colour };
    }
}
