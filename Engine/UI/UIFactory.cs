/*
 * Composes UI objects in layers: CreateElement makes a bare rect, CreateImage and CreateLabel put
 * a graphic on one, and the control builders nest those and then wire them to a control component.
 * The factory keeps no state between calls beyond its fixed colours, and the shapes come from the
 * cache in ShapeSprites, so two buttons share one sprite. Order matters inside the builders:
 * anchors come before the offsets measured from them, and a control is given its parts before its
 * starting value. CreateCanvas and CreateWorldCanvas make the roots, and CreateCanvas also makes
 * sure that there is an event system.
 */
namespace Engine;

/// <summary>
/// Builds UI elements in code with a plain default look (shape sprites, the default font): canvases
/// with a scaler and an event system, panels, images, labels and every control.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// The shape sprites are white, so a tint shows as the colour written here; the alpha of 0.92
    /// lets a little of the background through a panel.
    /// </summary>
    public static readonly Color PANEL_COLOR = new(0.16f, 0.18f, 0.24f, 0.92f);
    public static readonly Color CONTROL_COLOR = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color ACCENT_COLOR = new(0.25f, 0.55f, 0.95f, 1f);
    /// <summary>
    /// Used on the light dropdown and input field. It is a different value from Theme.DARK_TEXT,
    /// and no builder here reads Theme, so a change to the palette there does not reach these
    /// controls.
    /// </summary>
    public static readonly Color DARK_TEXT = new(0.1f, 0.1f, 0.13f, 1f);

    /// <summary>An element with a rect transform under a parent (or a root).</summary>
    public static RectTransform CreateElement(string name, Transform? parent, Vector2 size)
    {
        // The object is created with a RectTransform in place of a plain transform, which is what
        // makes the cast below hold.
        var obj = SceneObject.CreateWith<RectTransform>(name);
        var rt = (RectTransform)obj.Transform;
        if (parent != null) rt.SetParent(parent, false);
        // SizeDelta is the full size only while the anchors meet in a point; once they are spread
        // it is added to the span between them. That is why builders pass zero for children they
        // stretch afterwards.
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A screen-space root canvas scaled from the reference resolution (1080×1920 by default),
    /// and an event system when the scene has none.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0f)
    {
        var obj = SceneObject.CreateWith<RectTransform>(name);
        // The scaler is added and given its settings before the canvas, so they are already in
        // place when the canvas is added and switched on.
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>
    /// Takes the current event system, else one found in the scene, and creates one only when both
    /// lookups come back empty, so building several canvases does not pile up event systems.
    /// </summary>
    public static EventSystem EnsureEventSystem()
    {
        var es = EventSystem.Current ?? SceneObject.FindFirst<EventSystem>();
        if (es != null) return es;
        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Pass ImageType.Sliced with a RoundedRect sprite, whose border equals its radius, so that its
    /// corners keep their shape at any size. Circles and icons have no border and use Simple.
    /// </summary>
    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var rt = CreateElement(name, parent, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = type;
        img.Color = color;
        return img;
    }

    /// <summary>A rounded, sliced panel.</summary>
    public static Image CreatePanel(string name, Transform parent, Vector2 size, Color? color = null, int radius = 24)
        => CreateImage(name, parent, size, color ?? PANEL_COLOR, ShapeSprites.RoundedRect(radius), ImageType.Sliced);

    public static Label CreateLabel(string name, Transform parent, Vector2 size, string text, float fontSize = 36f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateElement(name, parent, size);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        // Labels lie on top of the controls they name, so they must let the pointer through to the
        // button or field beneath.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label filling its parent, with a margin.</summary>
    public static Label AddFillLabel(Transform parent, string text, float fontSize, Color color, TextAnchor alignment, float margin = 0f)
    {
        var label = CreateLabel("Text", parent, Vector2.Zero, text, fontSize, color, alignment);
        var rt = label.RectTransform;
        rt.StretchToParent();
        // The offsets count from the parent's edges only after the stretch above. A margin of 24
        // insets the text by 24 on the left and on the right, and leaves the full height.
        rt.OffsetMin = new Vector2(margin, 0f);
        rt.OffsetMax = new Vector2(-margin, 0f);
        return label;
    }

    public static Button CreateButton(string name, Transform parent, Vector2 size, string text, float fontSize = 40f)
    {
        var img = CreateImage(name, parent, size, ACCENT_COLOR, ShapeSprites.RoundedRect(20), ImageType.Sliced);
        // The button sits on the same object as its image, so the whole rounded panel takes the
        // press.
        var button = img.SceneObject.AddComponent<Button>();
        AddFillLabel(img.Transform, text, fontSize, Color.White, TextAnchor.MiddleCenter);
        return button;
    }

    public static Toggle CreateToggle(string name, Transform parent, Vector2 size, string text, bool isOn = false, float fontSize = 36f)
    {
        var root = CreateElement(name, parent, size);
        var toggle = root.SceneObject.AddComponent<Toggle>();
        // The box is a square as tall as the row: a height of 80 gives an 80 by 80 box, a 64 by 64
        // check mark and a label starting at 96.
        float box = size.y;
        var bg = CreateImage("Background", root, new Vector2(box, box), CONTROL_COLOR, ShapeSprites.RoundedRect(12), ImageType.Sliced);
        bg.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // With the pivot on the left edge like the anchors, a zero position sets the box flush
        // with the row's left side.
        bg.RectTransform.Pivot = new Vector2(0f, 0.5f);
        bg.RectTransform.AnchoredPosition = Vector2.Zero;
        var check = CreateImage("Checkmark", bg.Transform, new Vector2(box * 0.8f, box * 0.8f), ACCENT_COLOR, ShapeSprites.Check(64));
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        var label = CreateLabel("Label", root, Vector2.Zero, text, fontSize, Color.White, TextAnchor.MiddleLeft);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new Vector2(box + 16f, 0f);
        toggle.SetIsOnWithoutNotify(isOn);
        // Set directly as well, so the mark agrees with isOn from the start without relying on the
        // silent setter to refresh it.
        check.Enabled = isOn;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform parent, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = CreateElement(name, parent, size);
        float knob = size.y > 0f ? size.y : 60f; // a stretched slider still gets a round handle
        var back = CreateImage("Background", root, Vector2.Zero, CONTROL_COLOR, ShapeSprites.RoundedRect(10), ImageType.Sliced);
        // The bar takes the middle 40% of the height: in a slider 60 high it runs from 18 to 42.
        // The fill area below uses the same band, so the fill covers the bar exactly.
        back.RectTransform.SetAnchors(new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        back.RectTransform.SizeDelta = Vector2.Zero;
        back.RectTransform.AnchoredPosition = Vector2.Zero;
        var fillArea = CreateElement("Fill Area", root, Vector2.Zero);
        fillArea.SetAnchors(new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        fillArea.SizeDelta = Vector2.Zero;
        var fill = CreateImage("Fill", fillArea, Vector2.Zero, ACCENT_COLOR, ShapeSprites.RoundedRect(10), ImageType.Sliced);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = CreateElement("Handle Slide Area", root, Vector2.Zero);
        handleArea.StretchToParent();
        var handle = CreateImage("Handle", handleArea, new Vector2(knob, knob), Color.White, ShapeSprites.Circle(64));
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Written again after the rects are handed over, because a control may move the anchors of
        // the parts it drives, as Scrollbar does with its handle. Zero size and position then keep
        // the fill exactly on its anchors.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RectTransform.AnchoredPosition = Vector2.Zero;
        // The width stays that of the knob, while the zero lets the height come from the handle's
        // anchors alone.
        handle.RectTransform.SizeDelta = new Vector2(knob, 0f);
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        // The range goes in before the value, so that 50 in a range of 0 to 100 is measured
        // against those bounds. The value is set silently, as building a slider is not a change by
        // the user.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, float fontSize = 36f)
    {
        var img = CreateImage(name, parent, size, CONTROL_COLOR, ShapeSprites.RoundedRect(16), ImageType.Sliced);
        var dropdown = img.SceneObject.AddComponent<Dropdown>();
        // A stretched dropdown passes a height of zero, which would give rows and an arrow of no
        // size, so 80 stands in for both.
        dropdown.ItemHeight = size.y > 0f ? size.y : 80f;
        dropdown.ItemFontSize = fontSize;
        dropdown.CaptionText = AddFillLabel(img.Transform, string.Empty, fontSize, DARK_TEXT, TextAnchor.MiddleLeft, 24f);
        float arrowSize = (size.y > 0f ? size.y : 80f) * 0.5f;
        var arrow = CreateImage("Arrow", img.Transform, new Vector2(arrowSize, arrowSize), DARK_TEXT, ShapeSprites.ArrowDown(32));
        arrow.RectTransform.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        // Moved in from the right edge by its own width: 40 for a dropdown 80 high.
        arrow.RectTransform.AnchoredPosition = new Vector2(-arrowSize, 0f);
        arrow.RaycastTarget = false;
        // Options come last, when the caption label they are shown in is already assigned.
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField CreateInputField(string name, Transform parent, Vector2 size, string placeholder, float fontSize = 36f)
    {
        var img = CreateImage(name, parent, size, Color.White, ShapeSprites.RoundedRect(16), ImageType.Sliced);
        // Clips the typed text, which is set below to run on in one line instead of wrapping and
        // so can grow wider than the field.
        img.SceneObject.AddComponent<RectMask2D>();
        var field = img.SceneObject.AddComponent<InputField>();
        var hint = AddFillLabel(img.Transform, placeholder, fontSize, new Color(0.5f, 0.5f, 0.55f, 1f), TextAnchor.MiddleLeft, 24f);
        // AddFillLabel names every label "Text"; the new name tells the hint from the typed text.
        hint.Name = "Placeholder";
        var text = AddFillLabel(img.Transform, string.Empty, fontSize, DARK_TEXT, TextAnchor.MiddleLeft, 24f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    /// <summary>A track with a handle sliding along it (a scroll view's bar, or on its own).</summary>
    public static Scrollbar CreateScrollbar(string name, Transform parent, Vector2 size, ScrollbarDirection direction = ScrollbarDirection.BottomToTop)
    {
        var track = CreateImage(name, parent, size, new Color(1f, 1f, 1f, 0.12f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        var area = CreateElement("Sliding Area", track.Transform, Vector2.Zero);
        area.StretchToParent();
        var handle = CreateImage("Handle", area, Vector2.Zero, new Color(1f, 1f, 1f, 0.55f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = handle;
        // Setting the direction does nothing visible while there is no handle; assigning the
        // handle next places it. With the default value 0 and size 0.2, a live BottomToTop bar
        // anchors it from 0 to 0.2 of the track's height, and a TopToBottom one from 0.8 to 1.
        bar.Direction = direction;
        bar.HandleRect = handle.RectTransform;
        // With size and position both zero the handle fills its anchors exactly, which is what
        // lets Scrollbar place it by anchors alone.
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        return bar;
    }

    /// <summary>
    /// A scroll view: a panel with a masked viewport, a content rect sized to what it holds (add a
    /// layout group to it) starting at the top left, and a scrollbar for each scrolling axis.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, bool horizontal = false, bool vertical = true, float barWidth = 20f)
    {
        var panel = CreatePanel(name, parent, size);
        var scroll = panel.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;

        var viewport = CreateElement("Viewport", panel.Transform, Vector2.Zero);
        viewport.StretchToParent();
        // Leaves room for the bar and a gap of 8: with the default width of 20 the viewport ends
        // 28 short of the panel's right edge, and likewise at the bottom for a horizontal bar.
        viewport.OffsetMax = new Vector2(vertical ? -barWidth - 8f : 0f, 0f);
        viewport.OffsetMin = new Vector2(0f, horizontal ? barWidth + 8f : 0f);
        viewport.SceneObject.AddComponent<RectMask2D>();
        viewport.SceneObject.AddComponent<EmptyGraphic>(); // drags on empty space scroll too
        scroll.Viewport = viewport;

        // The content spans the viewport across the axis it does not scroll on, and grows along the other.
        var content = CreateElement("Content", viewport, Vector2.Zero);
        // Vertical only gives (0,1) to (1,1), the full top edge; horizontal only gives (0,0) to
        // (0,1), the full left edge; both give the top left corner as a point, leaving width and
        // height to the fitter.
        content.SetAnchors(new Vector2(0f, horizontal && !vertical ? 0f : 1f), new Vector2(horizontal ? 0f : 1f, 1f));
        // The pivot at the top left makes content grow to the right and downwards, so its start
        // stays in place as items are added.
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        // Fitted only along a scrolling axis; on the other one the fitter would override the span
        // given by the anchors.
        if (horizontal) fitter.HorizontalFit = FitMode.PreferredSize;
        if (vertical) fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;

        if (vertical)
        {
            // The bars hang from the panel and not from the viewport, whose mask would cut them
            // off.
            var bar = CreateScrollbar("Scrollbar Vertical", panel.Transform, new Vector2(barWidth, 0f), ScrollbarDirection.BottomToTop);
            var rt = (RectTransform)bar.Transform;
            rt.SetAnchors(new Vector2(1f, 0f), Vector2.One);
            rt.Pivot = new Vector2(1f, 0.5f);
            // With both bars the vertical one is 28 shorter and raised by 14, half of that, since
            // its pivot is at mid-height. Its top stays flush and the bottom corner is left free.
            rt.SizeDelta = new Vector2(barWidth, horizontal ? -barWidth - 8f : 0f);
            rt.AnchoredPosition = new Vector2(0f, horizontal ? (barWidth + 8f) * 0.5f : 0f);
            scroll.VerticalScrollbar = bar;
        }
        if (horizontal)
        {
            var bar = CreateScrollbar("Scrollbar Horizontal", panel.Transform, new Vector2(0f, barWidth), ScrollbarDirection.LeftToRight);
            var rt = (RectTransform)bar.Transform;
            rt.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
            rt.Pivot = new Vector2(0.5f, 0f);
            // The same for the horizontal bar: 28 narrower and moved 14 to the left, so its left
            // end stays flush and the two bars do not overlap in the corner.
            rt.SizeDelta = new Vector2(vertical ? -barWidth - 8f : 0f, barWidth);
            rt.AnchoredPosition = new Vector2(vertical ? -(barWidth + 8f) * 0.5f : 0f, 0f);
            scroll.HorizontalScrollbar = bar;
        }
        return scroll;
    }

    /// <summary>
    /// A world-space canvas of a size in canvas units, placed under a parent in the scene and scaled to
    /// world units (0.01: a hundred canvas units to a metre), turned to face the camera when asked.
    /// </summary>
    public static Canvas CreateWorldCanvas(string name, Transform? parent, Vector2 size, float unitsToWorld = 0.01f, bool faceCamera = true)
    {
        Canvas canvas;
        // Switched on only once it is a world-space one: a canvas switched on as it is added is placed
        // over the screen, which would take its size, scale and place.
        using (SceneObject.Construct())
        {
            var obj = SceneObject.CreateWith<RectTransform>(name);
            var rt = (RectTransform)obj.Transform;
            if (parent != null) rt.SetParent(parent, false);
            rt.SizeDelta = size;
            // Only the root is scaled, so children keep sizes and fonts in canvas units: a canvas
            // of 400 by 200 measures 4 by 2 in the world at 0.01, if its parent is unscaled.
            rt.LocalScale = new Vector3(unitsToWorld, unitsToWorld, unitsToWorld);
            canvas = obj.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.FaceCamera = faceCamera;
        }
        // Returned after the construction scope has closed, so the caller gets a canvas already
        // set up for world space. No scaler or event system is added here, unlike in CreateCanvas.
        return canvas;
    }
}
