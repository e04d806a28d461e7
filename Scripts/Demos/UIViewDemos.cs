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
    /// A hero and enemies on a meadow, each with a life bar and a name over its head drawn in the
    /// scene: the bars face the camera (one is authored edge-on), and the one behind the wall is hidden.
    /// </summary>
    private static void BuildWorldCanvases()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Rgb(0x9C, 0xD4, 0xF0);
        cam.Transform.Position = new Vector3(0f, 7f, -11f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 1.5f));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);

        Solid(PrimitiveType.Plane, Rgb(0x6F, 0xB8, 0x4E), Vector3.Zero, new Vector3(3f, 1f, 3f));
        Solid(PrimitiveType.Cube, Rgb(0x8A, 0x7A, 0x66), new Vector3(2.6f, 2.25f, 3f), new Vector3(3.2f, 4.5f, 0.6f)); // the wall

        // The hero and the slime pace about, their bars following and turning to the camera as they go.
        var hero = Character("Hero", Theme.PRIMARY, new Vector3(-2.5f, 0f, 0f), 1f, Theme.POSITIVE, edgeOn: true);
        var slime = Character("Slime", Theme.DANGER, new Vector3(0.5f, 0f, -1f), 0.55f, Theme.WARM, edgeOn: false);
        DemoSway.Create("Hero Pace", 5f, v => hero.Transform.Position = new Vector3(-2.5f + 0.8f * v, 1f, 0.6f * v));
        DemoSway.Create("Slime Pace", 3.4f, v => slime.Transform.Position = new Vector3(0.5f - 0.9f * v, 1f, -1f));
        Character("Brute", Theme.DANGER, new Vector3(2.6f, 0f, 6f), 0.8f, HIDDEN_BAR, edgeOn: false); // behind the wall
    }

    private static void Solid(PrimitiveType type, Color colour, Vector3 position, Vector3 scale)
    {
        var obj = Primitives.Create(type);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = colour };
    }

    private static SceneObject Character(string name, Color body, Vector3 feet, float life, Color fill, bool edgeOn)
    {
        var obj = Primitives.Create(PrimitiveType.Capsule);
        obj.Name = name;
        obj.Transform.Position = feet + new Vector3(0f, 1f, 0f);
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = body };

        var canvas = UIFactory.CreateWorldCanvas(name + " Bar", obj.Transform, new Vector2(220f, 90f), 0.01f);
        canvas.Transform.LocalPosition = new Vector3(0f, 1.55f, 0f);
        if (edgeOn) canvas.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f); // facing turns it back to the camera
        var label = UIFactory.CreateLabel("Name", canvas.Transform, new Vector2(220f, 50f), "<b>" + name + "</b>", 36f, Color.White);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 22f);
        label.OutlineWidth = 2f;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        var back = UIFactory.CreateImage("Back", canvas.Transform, new Vector2(200f, 28f), new Color(0.1f, 0.12f, 0.18f, 0.9f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        back.RectTransform.AnchoredPosition = new Vector2(0f, -22f);
        var bar = UIFactory.CreateImage("Fill", back.Transform, new Vector2(192f, 20f), fill, null, ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = life;
        return obj;
    }
}
