/*
 * Builds a card that holds many kinds of UI component, copies it with Instantiate, and checks that
 * copy and original share no state. The first test copies the card within one canvas, changes each
 * side in turn, then destroys the original and goes on using the copy. The second copies a whole
 * root canvas and destroys the source before the next frame. Both find controls by name under a
 * given root, because the two trees use the same names, and step the host after changes so that
 * layout and input are processed before results are read.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Copies of live UI trees lay out, draw, take pointer events and die on their own.</summary>
public class UICopyTests
{
    /// <summary>A card holding one of every UI component, left of the screen's centre.</summary>
    private static RectTransform Card(Transform parent)
    {
        // The height of 0 is only a start: the size fitter below sets it from the column's
        // preferred height. At 480 wide, centres at -270 and 270 leave 60 units between original
        // and copy, so a tap meets only one of them.
        var card = UIFactory.CreatePanel("Card", parent, new Vector2(480f, 0f)).RectTransform;
        card.AnchoredPosition = new Vector2(-270f, 0f);
        var obj = card.SceneObject;
        obj.AddComponent<Shadow>();
        // This nested canvas is what raises the canvas count by one when the card is copied.
        var nested = obj.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        obj.AddComponent<CanvasGroup>().Alpha = 0.9f;
        obj.AddComponent<RectMask2D>();
        var column = obj.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(10, 10, 20, 20);
        column.Spacing = 8f;
        // Rows are not stretched, so a change in one row's preferred height changes the card's
        // height by the same amount.
        column.ChildForceExpandHeight = false;
        obj.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        UIFactory.CreateLabel("Title", card, new Vector2(0f, 60f), "Title", 40f).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
        Sized(UIFactory.CreateButton("Button", card, Vector2.Zero, "Go").Transform, 120f);
        var toggles = Sized(UIFactory.CreateElement("Toggles", card, Vector2.Zero), 60f);
        toggles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var group = toggles.SceneObject.AddComponent<ToggleGroup>();
        // Only A starts on, so turning B on later shows which group reacts.
        foreach (var n in new[] { "A", "B" }) UIFactory.CreateToggle(n, toggles, new Vector2(0f, 60f), n, n == "A").Group = group;
        Sized(UIFactory.CreateSlider("Slider", card, Vector2.Zero, 0f, 10f, 4f).Transform, 50f);
        Sized(UIFactory.CreateDropdown("Dropdown", card, Vector2.Zero, new[] { "one", "two", "three" }).Transform, 70f);
        Sized(UIFactory.CreateInputField("Input", card, Vector2.Zero, "name").Transform, 70f);
        var grid = Sized(UIFactory.CreateElement("Grid", card, Vector2.Zero), 100f);
        grid.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(40f, 40f);
        for (int i = 0; i < 4; i++) UIFactory.CreateElement("Cell" + i, grid, Vector2.Zero).SceneObject.AddComponent<EmptyGraphic>();
        var raw = Sized(UIFactory.CreateElement("Raw", card, Vector2.Zero), 40f).SceneObject.AddComponent<RawImage>();
        raw.SceneObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, _ => { });
        var scroll = UIFactory.CreateScrollView("Scroll", card, Vector2.Zero);
        Sized(scroll.Transform, 120f);
        scroll.Content!.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Six rows of 50 make 300 units in a view 120 high, which leaves the scrollbar something
        // to move.
        for (int i = 0; i < 6; i++) Sized(UIFactory.CreateElement("Row" + i, scroll.Content, Vector2.Zero), 50f);
        var safe = UIFactory.CreateElement("Safe", card, Vector2.Zero);
        safe.SceneObject.AddComponent<SafeAreaFitter>();
        // Kept out of the column, so it adds nothing to the card's height.
        safe.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Placed under the card so that it is copied and destroyed along with it.
        new SceneObject("Events").AddComponent<EventSystem>().Transform.SetParent(card, false);
        return card;
    }

    /// <summary>
    /// Gives the column a height to use in place of the zero size passed at creation, and returns
    /// the rect so that calls can be chained.
    /// </summary>
    private static RectTransform Sized(Transform t, float height)
    {
        t.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return (RectTransform)t;
    }

    /// <summary>
    /// Searches inactive objects too and takes the first match. A part lost in copying throws with
    /// its name instead of returning null.
    /// </summary>
    private static T Part<T>(Transform root, string name) where T : Component
    {
        foreach (var c in root.GetComponentsInChildren<T>(true))
            if (c.Name == name) return c;
        throw new InvalidOperationException(name);
    }

    /// <summary>
    /// Corners 0 and 2 are opposite, so their mean is the centre. The result is used directly as a
    /// touch position.
    /// </summary>
    private static Vector2 ScreenCentre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return (Vector2)((corners[0] + corners[2]) * 0.5f);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so both are seen.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.TouchDown(at);
        host.Step();
        host.Input.TouchUp();
        host.Step();
    }

    [Fact]
    public void ACopiedCardLaysOutTakesEventsAndOutlivesItsOriginal()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var original = Card(canvas.Transform);
        host.Step(2);
        // Taken with the root and the original's nested canvas in place: the copy must add one,
        // and destroying the original must bring the count back here.
        int canvases = UIRegistry.CanvasCount;

        var copy = EngineObject.Instantiate(original, canvas.Transform);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(270f, 0f);
        host.Step(2);
        Assert.Equal(canvases + 1, UIRegistry.CanvasCount); // the nested canvas: one more
        Assert.Equal(original.Size, ((RectTransform)copy.Transform).Size);
        var title = Part<Label>(original, "Title");
        var copyTitle = Part<Label>(copy.Transform, "Title");
        Assert.Equal(title.RectTransform.AnchoredPosition, copyTitle.RectTransform.AnchoredPosition);

        // Each lays out on its own: a longer title in the copy grows the copy only.
        var originalHeight = original.Size.y;
        // From 60 to 160, hence the 100 units of growth expected below.
        copyTitle.RectTransform.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 160f;
        host.Step();
        Assert.Equal(originalHeight + 100f, ((RectTransform)copy.Transform).Size.y, 2);
        Assert.Equal(originalHeight, original.Size.y);
        var copyGroup = copy.GetComponent<VerticalLayoutGroup>()!;
        Assert.NotSame(original.SceneObject.GetComponent<VerticalLayoutGroup>()!.Padding, copyGroup.Padding);
        // The top padding goes from 20 to 0, so the copy's gain falls from 100 to 80. Shared
        // padding would shrink the original as well.
        copyGroup.Padding.Top = 0;
        host.Step();
        Assert.Equal(originalHeight, original.Size.y);
        Assert.Equal(originalHeight + 80f, ((RectTransform)copy.Transform).Size.y, 2);

        // Pointer events reach each one's own controls.
        int originalClicks = 0, copyClicks = 0;
        var button = Part<Button>(original, "Button");
        var copyButton = Part<Button>(copy.Transform, "Button");
        button.OnClick.AddListener(() => originalClicks++);
        copyButton.OnClick.AddListener(() => copyClicks++);
        // Both are tapped before the counts are compared, so a listener shared between the trees
        // or a tap reaching the wrong card breaks the (1, 1).
        Tap(host, ScreenCentre(copyButton));
        Tap(host, ScreenCentre(button));
        Assert.Equal((1, 1), (originalClicks, copyClicks));
        Assert.False(copyButton.IsPressed);

        // Controls keep what they were set to, with state of their own.
        Assert.Equal(4f, Part<Slider>(copy.Transform, "Slider").Value);
        var dropdown = Part<Dropdown>(copy.Transform, "Dropdown");
        Assert.Equal(3, dropdown.Options.Count);
        Assert.NotSame(Part<Dropdown>(original, "Dropdown").Options, dropdown.Options);
        var copyGroupOfToggles = Part<Toggle>(copy.Transform, "A").Group;
        Assert.NotSame(Part<Toggle>(original, "A").Group, copyGroupOfToggles);
        // The copied group must switch off the copy's A and leave the original's A on.
        Part<Toggle>(copy.Transform, "B").IsOn = true;
        Assert.False(Part<Toggle>(copy.Transform, "A").IsOn);
        Assert.True(Part<Toggle>(original, "A").IsOn);
        // The 0.9 comes from the canvas group on the copied card, not from the button.
        Assert.Equal(0.9f, Part<Image>(copy.Transform, "Button").GroupAlpha, 3);
        var copyScroll = Part<ScrollRect>(copy.Transform, "Scroll");
        // Value 0 is the bottom of the list. The original must stay at 1, its top.
        copyScroll.VerticalScrollbar!.Value = 0f;
        host.Step();
        Assert.Equal(0f, copyScroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, Part<ScrollRect>(original, "Scroll").VerticalNormalizedPosition, 3);

        // The original dies; the copy goes on.
        EngineObject.Destroy(original.SceneObject);
        host.Step(2);
        Assert.Equal(canvases, UIRegistry.CanvasCount);
        // Nothing from the destroyed tree may linger in the list that is drawn.
        foreach (var entry in UIRegistry.DrawList) Assert.True(entry.Graphic.IsAlive());
        // The listener added before the original died must still be there, taking the count from 1
        // to 2.
        Tap(host, ScreenCentre(copyButton));
        Assert.Equal(2, copyClicks);
        Assert.NotNull(EventSystem.Current);
        // Changing the text after the destruction shows that the copy's label can still rebuild
        // its mesh.
        copyTitle.Text = "Still here";
        host.Step();
        Assert.True(copyTitle.GetMesh().CurrentVertCount > 0);
        Assert.Equal("Still here", copyTitle.Generator.PlainText);
    }

    [Fact]
    public void ACopiedRootCanvasCoversTheScreenAndWorksWhenTheOriginalIsGone()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Screen", sortingOrder: 3);
        var card = Card(canvas.Transform);
        // Only one card is ever on screen here, so it can sit in the middle.
        card.AnchoredPosition = Vector2.Zero;
        host.Step(2);
        var copy = EngineObject.Instantiate(canvas.SceneObject);
        // No frame runs between copying and destroying, so the copy has to set itself up without
        // its source.
        EngineObject.Destroy(canvas.SceneObject);
        host.Step(2);
        var copyCanvas = copy.GetComponent<Canvas>()!;
        Assert.Equal(3, copyCanvas.SortingOrder);
        // The destroyed canvas is still referenced here, and its last size serves as the expected
        // one.
        Assert.Equal(((RectTransform)canvas.Transform).Size, ((RectTransform)copy.Transform).Size);
        int clicks = 0;
        var button = Part<Button>(copy.Transform, "Button");
        button.OnClick.AddListener(() => clicks++);
        Tap(host, ScreenCentre(button));
        Assert.Equal(1, clicks);
    }
}
