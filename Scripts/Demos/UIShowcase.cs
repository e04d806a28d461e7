/*
 * Builds one demo screen entirely in code. Register adds Build to the demo registry under
 * "ui-showcase", and Build creates a canvas with a stretched background and an inset panel, whose
 * vertical layout group stacks the rows made by Row in creation order. Each row then receives its
 * own control or group of controls. The sprite atlas is registered first because later labels
 * refer to its sprites by name. At the end, sway callbacks hold on to some of the objects and keep
 * changing them, while OpenOnFirstFrame waits for the first frame to open the dropdown.
 */
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

/// <summary>A showcase of the UI toolkit: rich text with a sprite, three languages, and one of each control.</summary>
public static class UIShowcase
{
    /// <summary>
    /// Each entry becomes a 96-unit row of its own in Build, so adding one uses up another 124
    /// units of the panel's height, spacing included.
    /// </summary>
    private static readonly string[] s_Lines =
    {
        "English: Hello, brave hero!",
        "Français : Où est le château ? Déjà fêté à Noël.",
        "中文：你好，勇敢的英雄！欢迎来到城堡。",
    };

    [Ashgrove.Demo.DemoSet]
    public static void Register() => Ashgrove.Demo.Demos.Add("ui-showcase", _ => Build());

    public static void Build()
    {
        var atlas = new SpriteAtlas("Icons");
        // These names are the keys used by the sprite tags in the title and badge labels, so a
        // rename has to be made in both places.
        atlas.Add("coin", ShapeSprites.Circle(64));
        atlas.Add("heart", ShapeSprites.Check(64));
        SpriteAtlas.Register(atlas);

        var canvas = UIFactory.CreateCanvas("Showcase");
        var root = canvas.Transform;
        var background = UIFactory.CreateImage("Background", root, Vector2.Zero, new Color(0.1f, 0.12f, 0.18f, 1f));
        background.RectTransform.StretchToParent();

        var panel = UIFactory.CreatePanel("Panel", root, Vector2.Zero, new Color(0.2f, 0.23f, 0.32f, 1f), 32);
        panel.RectTransform.StretchToParent();
        // With stretched anchors the offsets are insets from the parent's corners: positive at the
        // minimum and negative at the maximum leaves a 40-unit margin on every side.
        panel.RectTransform.OffsetMin = new Vector2(40f, 40f);
        panel.RectTransform.OffsetMax = new Vector2(-40f, -40f);
        // Stacks eleven rows whose heights add up to 1278 units; with ten gaps of 28 they need
        // 1558 before padding, which is worth rechecking when a row is added or made taller.
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(40, 40, 50, 40);
        column.Spacing = 28f;
        column.ChildForceExpandHeight = false;

        var title = Row(panel.Transform, 150f);
        // The 56-unit size applies only outside the size tag, so the heading is drawn at 76 and
        // the price beside it at 56.
        var titleLabel = UIFactory.AddFillLabel(title, "<size=76><b>UI <color=#FFD24A>Toolkit</color></b></size>  <sprite name=\"coin\" color=#FFD24A> 1,250", 56f, Color.White, TextAnchor.MiddleCenter);
        titleLabel.OutlineWidth = 3f;
        titleLabel.OutlineColor = new Color(0f, 0f, 0f, 0.8f);

        foreach (var line in s_Lines)
        {
            var row = Row(panel.Transform, 96f);
            var label = UIFactory.AddFillLabel(row, line, 40f, new Color(0.92f, 0.94f, 1f, 1f), TextAnchor.MiddleLeft);
            label.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(2f, -2f);
        }

        var buttonRow = Row(panel.Transform, 120f);
        var buttons = buttonRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        buttons.Spacing = 30f;
        UIFactory.CreateButton("Play", buttonRow, Vector2.Zero, "Play");
        var settings = UIFactory.CreateButton("Settings", buttonRow, Vector2.Zero, "<color=#203050>Réglages</color>");
        settings.TargetGraphic!.Color = new Color(0.95f, 0.8f, 0.3f, 1f);

        var toggleRow = Row(panel.Transform, 80f);
        var toggles = toggleRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        toggles.Spacing = 30f;
        var group = toggleRow.SceneObject.AddComponent<ToggleGroup>();
        var music = UIFactory.CreateToggle("Music", toggleRow, new Vector2(0f, 70f), "Musique", isOn: true);
        var sound = UIFactory.CreateToggle("Sound", toggleRow, new Vector2(0f, 70f), "音效");
        // Sharing one group makes the toggles alternatives: switching the second on switches the
        // first off. Only the first starts on, so the group begins with a single choice.
        music.Group = group;
        sound.Group = group;

        var gauges = Row(panel.Transform, 200f);
        var gaugeRow = gauges.SceneObject.AddComponent<HorizontalLayoutGroup>();
        gaugeRow.Spacing = 30f;
        // The gauges keep the sizes they are created with, since stretching would distort the
        // round ring. Their widths of 180, 260, 180 and 180 plus three gaps of 30 take 890 units,
        // centred in the row.
        gaugeRow.ChildControlWidth = false;
        gaugeRow.ChildControlHeight = false;
        gaugeRow.ChildForceExpandWidth = false;
        gaugeRow.ChildAlignment = TextAnchor.MiddleCenter;
        var ring = UIFactory.CreateImage("Radial", gauges, new Vector2(180f, 180f), new Color(0.3f, 0.85f, 0.5f, 1f), ShapeSprites.Ring(128, 18f), ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)Origin360.Top;
        ring.FillAmount = 0.7f;
        var bar = UIFactory.CreateImage("Horizontal", gauges, new Vector2(260f, 60f), new Color(0.95f, 0.45f, 0.35f, 1f), null, ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        var tex = new Texture2D(64, 64) { Name = "gradient" };
        // Dividing by 63, the last index, makes the ramps reach exactly 1 at the edge: pixel (0,
        // 0) is pure blue and (63, 63) is yellow.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(x / 63f, y / 63f, 1f - x / 63f, 1f));
        // Pixel writes stay in the texture's CPU copy until this uploads them for drawing.
        tex.Apply();
        var raw = UIFactory.CreateElement("Raw", gauges, new Vector2(180f, 180f)).SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        var trigger = raw.SceneObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => { });

        // A raw image showing what a camera sees through a render texture: a lit, turned cube.
        const int VIEW_LAYER = 8;
        var view = new SceneObject("View Camera").AddComponent<Camera>();
        view.TargetTexture = new RenderTexture(128, 128);
        view.ClearFlags = CameraClearFlags.SolidColor;
        view.BackgroundColor = new Color(0.95f, 0.9f, 0.75f, 1f);
        // The mask is 1 << 8 = 256, so this camera draws layer 8 alone; the cube must stay on that
        // layer or the view shows just the background colour.
        view.CullingMask = 1 << VIEW_LAYER;
        // Level with the cube and 2.4 units in front of it, looking along +z by default, so the
        // two positions have to be moved together.
        view.Transform.Position = new Vector3(200f, 0f, -2.4f);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Layer = VIEW_LAYER;
        cube.Transform.Position = new Vector3(200f, 0f, 0f);
        cube.Transform.Rotation = Quaternion.Euler(30f, 40f, 0f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.85f, 0.25f, 0.35f, 1f) };
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var camView = UIFactory.CreateElement("Camera View", gauges, new Vector2(180f, 180f)).SceneObject.AddComponent<RawImage>();
        camView.Texture = view.TargetTexture;

        // A strip of cards in a horizontal scroll view, scrolled a little way in, with its scrollbar.
        var stripRow = Row(panel.Transform, 190f);
        var strip = UIFactory.CreateScrollView("Strip", stripRow, Vector2.Zero, horizontal: true, vertical: false, barWidth: 14f);
        ((RectTransform)strip.Transform).StretchToParent();
        strip.GetComponent<Image>()!.Color = new Color(0.13f, 0.15f, 0.22f, 1f);
        var cards = strip.Content!.SceneObject.AddComponent<HorizontalLayoutGroup>();
        cards.Spacing = 16f;
        cards.Padding = new RectOffset(16, 16, 12, 12);
        // Cards keep their 150-unit width while the group supplies the height they leave at zero.
        // Nine cards, eight gaps of 16 and the side padding make 1510 units of content to scroll.
        cards.ChildControlWidth = false;
        cards.ChildForceExpandWidth = false;
        for (int i = 0; i < 9; i++)
        {
            // Hues run from 0 to 8/9; reaching 1 would repeat the first card's red.
            var card = UIFactory.CreatePanel("Card" + i, strip.Content, new Vector2(150f, 0f), Color.HSVToRGB(i / 9f, 0.55f, 0.9f), 20);
            UIFactory.AddFillLabel(card.Transform, "<b>" + (i + 1) + "</b>", 56f, Color.White, TextAnchor.MiddleCenter);
        }
        // Set once the cards exist, because the value is a fraction of the scrollable width they
        // create.
        strip.HorizontalNormalizedPosition = 0.3f;

        var sliderRow = Row(panel.Transform, 70f);
        var slider = UIFactory.CreateSlider("Volume", sliderRow, Vector2.Zero, 0f, 10f, 7f);
        slider.WholeNumbers = true;
        ((RectTransform)slider.Transform).StretchToParent();

        var inputRow = Row(panel.Transform, 90f);
        var field = UIFactory.CreateInputField("Name", inputRow, Vector2.Zero, "Nom du héros…");
        ((RectTransform)field.Transform).StretchToParent();
        field.Text = "Aurélie_42";

        var dropdownRow = Row(panel.Transform, 90f);
        var dropdown = UIFactory.CreateDropdown("Language", dropdownRow, Vector2.Zero, new[] { "English", "Français", "中文" });
        ((RectTransform)dropdown.Transform).StretchToParent();

        // A card lifted above the rest with its own sorting order, turned a little.
        var badge = UIFactory.CreatePanel("Badge", root, new Vector2(240f, 90f), new Color(0.85f, 0.2f, 0.35f, 1f), 45);
        // The badge hangs from the root, outside the panel's layout group, so its own anchors
        // place it: both at the top right corner, from which the negative offsets lead inwards.
        badge.RectTransform.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        badge.RectTransform.AnchoredPosition = new Vector2(-150f, -60f);
        badge.RectTransform.LocalRotation = Quaternion.Euler(0f, 0f, -12f);
        var lift = badge.SceneObject.AddComponent<Canvas>();
        // A nested canvas follows its parent's order unless this is set, so the sorting order
        // below depends on it.
        lift.OverrideSorting = true;
        lift.SortingOrder = 32766;
        UIFactory.AddFillLabel(badge.Transform, "<b>NEW!</b> <sprite name=\"heart\">", 40f, Color.White, TextAnchor.MiddleCenter);

        new SceneObject("Opener").AddComponent<OpenOnFirstFrame>().Dropdown = dropdown;
        // The gauges fill and empty, the strip scrolls and the cube turns, so every control is seen at work.
        Ashgrove.Demo.DemoSway.Create("Gauges", 4.4f, v =>
        {
            // For v from -1 to 1 the ring goes from 0.15 to 0.95 while the bar does the reverse,
            // so neither is ever quite empty or full.
            ring.FillAmount = 0.55f + 0.4f * v;
            bar.FillAmount = 0.55f - 0.4f * v;
        });
        Ashgrove.Demo.DemoSway.Create("Strip Scroll", 6.5f, v => strip.HorizontalNormalizedPosition = 0.5f + 0.5f * v);
        // Each call sets the full rotation from v instead of adding to it, so no drift builds up;
        // the yaw swings 90 degrees either side of 40.
        Ashgrove.Demo.DemoSway.Create("Cube Turn", 8f, v => cube.Transform.Rotation = Quaternion.Euler(30f, 40f + 90f * v, 0f));
    }

    /// <summary>Opens the dropdown once the screen is live, as a press would.</summary>
    private sealed class OpenOnFirstFrame : Behaviour
    {
        /// <summary>
        /// Assigned by Build right after the component is added, before the first frame reads it;
        /// when null, nothing is opened.
        /// </summary>
        public Dropdown? Dropdown;

        protected override void OnFirstFrame()
        {
            // Lays the screen out first, so the list opens against the dropdown's final position
            // and size.
            Canvas.ForceUpdateCanvases();
            Dropdown?.Show();
        }
    }

    private static RectTransform Row(Transform parent, float height)
    {
        // The width is zero because the panel's layout group sets it. The height is repeated as
        // the preferred height, which is the value the group reads.
        var row = UIFactory.CreateElement("Row", parent, new Vector2(0f, height));
        var element = row.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        element.FlexibleHeight = 0f; // rows keep their height; the free space stays at the bottom
        return row;
    }
}
