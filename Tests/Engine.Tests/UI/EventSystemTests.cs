/*
 * Exercises UI input from ray cast to control: which graphics a screen point hits and in what
 * order, which handlers a touch or mouse reaches, and how buttons, toggles, sliders, dropdowns and
 * input fields respond. Tests build a canvas under a HeadlessHost, then either ask the current
 * EventSystem for hits, queue input and step the host, or send an event straight to an object.
 * Queued input takes effect only at a step, so press, move and release are stepped apart. Points
 * are in screen pixels and sizes in canvas units, at two units to a pixel, with the centre at
 * (270, 480).
 */
using Engine;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Records the pointer events it receives, by name.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Static, so that recorders on several objects write into one ordered list. It outlives a
        /// test, which is why a test that uses it clears it first.
        /// </summary>
        public static readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ".down");
        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ".up");
        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ".click");
        public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ".enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(Name + ".exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add(Name + ".begin");
        public void OnDrag(PointerEventData e) => Log.Add(Name + ".drag");
        public void OnEndDrag(PointerEventData e) => Log.Add(Name + ".end");
    }

    /// <summary>
    /// The size and position are in canvas units, so a 200 unit box covers 100 pixels on screen. A
    /// position of zero puts it over the screen centre that the tests probe.
    /// </summary>
    private static Image Box(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var img = UIFactory.CreateImage(name, parent, size, Color.White);
        img.RectTransform.AnchoredPosition = position;
        return img;
    }

    /// <summary>
    /// Returns the names of the objects under a screen point, front to back. It casts directly
    /// through the current event system without sending events, so an EventSystem must already
    /// exist.
    /// </summary>
    private static List<string> HitNames(Vector2 point)
    {
        var es = EventSystem.Current!;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = point }, results);
        return results.ConvertAll(r => r.SceneObject!.Name);
    }

    [Fact]
    public void RaycastsOrderCanvasesBySortingOrderOverridesAndSiblings()
    {
        using var host = new HeadlessHost();
        var low = UIFactory.CreateCanvas("Low", sortingOrder: 5);
        var high = UIFactory.CreateCanvas("High", sortingOrder: 10);
        var centre = new Vector2(270f, 480f);
        Box("HighBox", high.Transform, new Vector2(200f, 200f), Vector2.Zero);
        Box("LowBack", low.Transform, new Vector2(400f, 400f), Vector2.Zero);
        var lifted = Box("LowLifted", low.Transform, new Vector2(100f, 100f), Vector2.Zero);
        Box("LowFront", low.Transform, new Vector2(300f, 300f), Vector2.Zero);
        host.Step();
        // The canvas with the higher order comes first. Inside one canvas the later sibling is in
        // front, so the result is the reverse of the order of creation.
        Assert.Equal(new[] { "HighBox", "LowFront", "LowLifted", "LowBack" }, HitNames(centre));

        // A per-element override lifts one element above every canvas.
        var sub = lifted.SceneObject.AddComponent<Canvas>();
        sub.OverrideSorting = true;
        sub.SortingOrder = 32766;
        // No host step comes between the change and this cast, so sorting changes must show at
        // once.
        Assert.Equal(new[] { "LowLifted", "HighBox", "LowFront", "LowBack" }, HitNames(centre));

        // A nested canvas that is switched off hides its subtree, as screens do.
        sub.OverrideSorting = false;
        sub.Enabled = false;
        Assert.Equal(new[] { "HighBox", "LowFront", "LowBack" }, HitNames(centre));
        sub.Enabled = true;
        Assert.Equal(new[] { "HighBox", "LowFront", "LowLifted", "LowBack" }, HitNames(centre));

        // The last sibling draws last, so it is hit first; raising a canvas's order moves it in front.
        lifted.SceneObject.SetActive(false);
        low.Transform.Find("LowBack")!.SetAsLastSibling();
        low.SortingOrder = 20;
        // Order 20 now beats High's 10, so both remaining Low boxes come before HighBox.
        Assert.Equal(new[] { "LowBack", "LowFront", "HighBox" }, HitNames(centre));
    }

    [Fact]
    public void CanvasesOfOneOrderStackByWhenTheyWereLastSwitchedOnThroughManyComingsAndGoings()
    {
        using var host = new HeadlessHost();
        var canvases = new List<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var c = UIFactory.CreateCanvas("C" + i, sortingOrder: 3);
            Box("Box" + i, c.Transform, new Vector2(100f, 100f), Vector2.Zero);
            canvases.Add(c);
        }
        host.Step();
        var centre = new Vector2(270f, 480f);
        // All forty canvases share order 3, so the one switched on last is in front: Box39 first,
        // down to Box0.
        var expected = Enumerable.Range(0, 40).Select(i => "Box" + i).Reverse().ToList();
        Assert.Equal(expected, HitNames(centre));

        // Every third one leaves, then they come back last first; one leaves for good.
        var back = new List<int>();
        for (int i = 0; i < 40; i += 3)
        {
            canvases[i].Enabled = false;
            // Inserting at the front makes the list run 39, 36, down to 0, which is the order in
            // which the canvases are switched on again.
            back.Insert(0, i);
        }
        host.Step();
        // Canvas 7 is not a multiple of 3, so it is not among those switched back on below and
        // stays out of the next check.
        canvases[7].SceneObject.SetActive(false);
        foreach (int i in back) canvases[i].Enabled = true;
        host.Step();
        // Canvases that stayed on keep their relative order, and the returned ones stack above
        // them in the order of their return. Reversed, the hits start Box0, Box3 and so on to
        // Box39, then go on with Box38, Box37, Box35.
        var order = Enumerable.Range(0, 40).Where(i => i % 3 != 0 && i != 7).Concat(back).Select(i => "Box" + i).Reverse().ToList();
        Assert.Equal(order, HitNames(centre));
        canvases[7].SceneObject.SetActive(true);
        // Activating the object counts as switching its canvas on, so Box7 goes in front of the
        // rest, even without a step.
        order.Insert(0, "Box7");
        Assert.Equal(order, HitNames(centre));
    }

    [Fact]
    public void CanvasGroupsRaycastTargetsAndMasksFilterHits()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var panel = Box("Panel", canvas.Transform, new Vector2(600f, 600f), Vector2.Zero);
        var inner = Box("Inner", panel.Transform, new Vector2(200f, 200f), Vector2.Zero);
        var label = Box("Deco", inner.Transform, new Vector2(100f, 100f), Vector2.Zero);
        // Deco is the frontmost graphic at the centre, so its absence from the hits below shows
        // that the flag takes out the graphic itself and lets the ray go on to those behind.
        label.RaycastTarget = false;
        var centre = new Vector2(270f, 480f);
        Assert.Equal(new[] { "Inner", "Panel" }, HitNames(centre));

        var group = inner.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "Panel" }, HitNames(centre));

        // Nested: a group that ignores its parents is not blocked by them, and an outer group blocks all.
        group.BlocksRaycasts = true;
        var outer = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.BlocksRaycasts = false;
        // The inner group allows hits again, but the outer one refuses them for its whole subtree,
        // which includes Inner.
        Assert.Empty(HitNames(centre));
        group.IgnoreParentGroups = true;
        Assert.Equal(new[] { "Inner" }, HitNames(centre));
        group.Alpha = 0.5f;
        outer.Alpha = 0.4f;
        // Ignoring parents also cuts the outer alpha out of the product: 0.5 alone, against 0.5 x
        // 0.4 = 0.2 once the parents count again.
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(label.Transform), 4);
        group.IgnoreParentGroups = false;
        Assert.Equal(0.2f, CanvasGroup.AlphaOf(label.Transform), 4);

        // A mask clips hits outside its rect; a card turned over is not hit.
        outer.BlocksRaycasts = true;
        var big = Box("Big", inner.Transform, new Vector2(500f, 500f), Vector2.Zero);
        inner.SceneObject.AddComponent<RectMask2D>();
        // Inner spans 220 to 320 pixels across and Big 145 to 395. The point at 350 is therefore
        // inside Big but outside the mask, so only the mask can reject it.
        Assert.DoesNotContain("Big", HitNames(new Vector2(270f + 80f, 480f)));
        Assert.Contains("Big", HitNames(centre));
        big.RectTransform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        Assert.DoesNotContain("Big", HitNames(centre));
        // Panel and Inner still lie under the centre after Big has turned away. Panel covers 120
        // to 420 by 330 to 630 pixels, so the point (5, 5) is outside it.
        Assert.True(EventSystem.Current!.IsPointerOverUI(centre));
        Assert.False(EventSystem.Current!.IsPointerOverUI(new Vector2(5f, 5f)));
    }

    [Fact]
    public void TouchesSendPressClickAndDragBubblingToTheFirstHandler()
    {
        using var host = new HeadlessHost();
        Recorder.Log.Clear();
        var canvas = UIFactory.CreateCanvas();
        var parent = Box("Parent", canvas.Transform, new Vector2(600f, 600f), Vector2.Zero);
        parent.SceneObject.AddComponent<Recorder>();
        var child = Box("Child", parent.Transform, new Vector2(200f, 200f), Vector2.Zero); // no handler: events bubble
        host.Step();

        var centre = new Vector2(270f, 480f);
        host.Input.TouchDown(centre);
        host.Step();
        host.Input.TouchUp();
        host.Step();
        // A touch has no hover, so it enters its target at the press and leaves it after the
        // release. Child is what the ray hits, yet the events arrive at Parent, the nearest
        // ancestor with handlers.
        Assert.Equal(new[] { "Parent.enter", "Parent.down", "Parent.up", "Parent.click", "Parent.exit" }, Recorder.Log);

        Recorder.Log.Clear();
        host.Input.TouchDown(centre);
        host.Step();
        host.Input.TouchMove(centre + new Vector2(4f, 0f));
        // The 4 pixel move must leave the log without a drag; the 40 pixel move then gives both
        // the begin and the first drag in a single step.
        host.Step(); // under the drag threshold: no drag yet
        host.Input.TouchMove(centre + new Vector2(40f, 0f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        // The same object handles press and drag, so the release still clicks.
        Assert.Equal(new[] { "Parent.enter", "Parent.down", "Parent.begin", "Parent.drag", "Parent.up", "Parent.click", "Parent.end", "Parent.exit" }, Recorder.Log);
        Assert.NotNull(child);
    }

    [Fact]
    public void TheMouseHoversAndItsPressLeavesTheHoverBeforeEnteringAsTouchZero()
    {
        using var host = new HeadlessHost();
        Recorder.Log.Clear();
        var canvas = UIFactory.CreateCanvas();
        Box("Zone", canvas.Transform, new Vector2(200f, 200f), Vector2.Zero).SceneObject.AddComponent<Recorder>();
        // Starting outside the zone, whose pixels run from 220 to 320 across, makes the first
        // enter come from the move and not from the starting position.
        host.Input.MoveMouse(new Vector2(10f, 10f));
        host.Step();
        host.Input.MoveMouse(new Vector2(270f, 480f));
        host.Step(2);
        Assert.True(EventSystem.Current!.IsPointerOverUI());
        host.Input.TouchDown(new Vector2(270f, 480f));
        host.Step();
        host.Input.TouchUp();
        // The mouse is moved away before the step that handles the release. Otherwise it would
        // still be over the zone once the touch has gone, and could hover it again.
        host.Input.MoveMouse(new Vector2(10f, 10f));
        host.Step(2);
        // The first enter and exit belong to the hovering mouse and the second pair to the touch.
        // The press ends the hover first, so enters and exits stay paired.
        Assert.Equal(new[] { "Zone.enter", "Zone.exit", "Zone.enter", "Zone.down", "Zone.up", "Zone.click", "Zone.exit" }, Recorder.Log);
        Assert.False(EventSystem.Current!.IsPointerOverUI());
    }

    /// <summary>A graphic that counts how often a ray cast tests it.</summary>
    private sealed class CountedImage : Image
    {
        /// <summary>
        /// Goes up once for each validity test, so with a single such image under the pointer it
        /// equals the number of casts that reached it.
        /// </summary>
        public int Tests;

        public override bool IsRaycastLocationValid(Vector2 screenPoint)
        {
            Tests++;
            return true;
        }
    }

    [Fact]
    public void AStillMouseCastsNoRaysUntilItMovesOrWhatItIsOverGoes()
    {
        using var host = new HeadlessHost();
        Recorder.Log.Clear();
        var canvas = UIFactory.CreateCanvas();
        // Built by hand and not through the factory, because the graphic has to be a CountedImage.
        var zone = SceneObject.CreateWith<RectTransform>("Zone");
        zone.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)zone.Transform).SizeDelta = new Vector2(200f, 200f);
        var image = zone.AddComponent<CountedImage>();
        zone.AddComponent<Recorder>();
        host.Input.MoveMouse(new Vector2(270f, 480f));
        host.Step();
        Assert.Equal(1, image.Tests);
        host.Step(10);
        Assert.Equal(1, image.Tests); // idle: no casts
        Assert.True(EventSystem.Current!.IsPointerOverUI());

        // Five pixels to the right is still inside the zone, so the count rises because of the
        // movement alone and no exit or second enter is logged.
        host.Input.MoveMouse(new Vector2(275f, 480f));
        host.Step();
        Assert.Equal(2, image.Tests);

        // What the mouse is over is switched off: the still mouse casts again and is over nothing.
        zone.SetActive(false);
        host.Step(3);
        Assert.False(EventSystem.Current!.IsPointerOverUI());
        // The zone gets no exit event, since it was already inactive when the pointer left it.
        Assert.Equal(new[] { "Zone.enter" }, Recorder.Log);
    }

    [Fact]
    public void CodeCanSendEventsAndButtonsTogglesAndSlidersAnswerThem()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var es = EventSystem.Current!;
        var button = UIFactory.CreateButton("Button", canvas.Transform, new Vector2(300f, 100f), "Go");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The event is handed straight to the object, so no ray is cast and the position does not
        // choose the target.
        var data = new PointerEventData(es) { Position = new Vector2(270f, 480f) };
        // The pressed state tints the graphic over its own colour.
        ExecuteEvents.Execute(button.SceneObject, data, ExecuteEvents.PointerDownHandler);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.StateTint);
        // The tint is held apart from Color, so the graphic's own colour survives the press.
        Assert.Equal(UIFactory.ACCENT_COLOR, button.TargetGraphic.Color);
        Assert.Same(button.SceneObject, es.CurrentSelected);
        ExecuteEvents.Execute(button.SceneObject, data, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.Execute(button.SceneObject, data, ExecuteEvents.PointerClickHandler);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        ExecuteEvents.Execute(button.SceneObject, data, ExecuteEvents.PointerClickHandler);
        // The count stays at 1: the event still reaches the button, which ignores it while it is
        // not interactable.
        Assert.Equal(1, clicks);
        // A canvas group that is not interactable disables its controls too.
        button.Interactable = true;
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ExecuteEvents.Execute(button.SceneObject, data, ExecuteEvents.PointerClickHandler);
        Assert.Equal(1, clicks);
        canvas.SceneObject.GetComponent<CanvasGroup>()!.Interactable = true;

        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle("A", canvas.Transform, new Vector2(300f, 60f), "A", isOn: true);
        var b = UIFactory.CreateToggle("B", canvas.Transform, new Vector2(300f, 60f), "B");
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        // The listeners are added after both toggles have joined the group, so the list holds only
        // the changes made below.
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        b.IsOn = true;
        Assert.False(a.IsOn);
        // The group switches the old toggle off before the new one reports itself, so aFalse comes
        // first.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
        // While AllowSwitchOff is false, turning off the only toggle that is on has no effect.
        b.IsOn = false; // the group keeps one on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());

        var slider = UIFactory.CreateSlider("Slider", canvas.Transform, new Vector2(400f, 40f), 0f, 10f);
        slider.WholeNumbers = true;
        float last = -1f;
        slider.OnValueChanged.AddListener(v => last = v);
        slider.RectTransform().AnchoredPosition = new Vector2(0f, -300f);
        host.Step();
        // Pressing at three quarters of the track sets 7.5, rounded to 8.
        var press = new PointerEventData(es) { Position = new Vector2(270f - 100f + 150f, 480f - 150f) };
        ExecuteEvents.Execute(slider.SceneObject, press, ExecuteEvents.PointerDownHandler);
        Assert.Equal(8f, slider.Value);
        Assert.Equal(8f, last);
        // Values set from code are held to the range, so 42 becomes the maximum of 10 and the fill
        // reaches the far end of its anchors.
        slider.Value = 42f;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.x);
    }

    [Fact]
    public void DropdownOpensAListAboveEverythingAndInputFieldsTakeTypedText()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var dropdown = UIFactory.CreateDropdown("Dropdown", canvas.Transform, new Vector2(400f, 80f), new[] { "One", "Two", "Three" });
        int chosen = -1;
        dropdown.OnValueChanged.AddListener(v => chosen = v);
        host.Step();
        Assert.Equal("One", dropdown.CaptionText!.Text);

        var centre = new Vector2(270f, 480f);
        Tap(host, centre);
        Assert.True(dropdown.IsExpanded);
        // The second row is one item height (40 px on screen) below the first, which sits under the dropdown.
        Tap(host, new Vector2(270f, 480f - 20f - 40f - 20f));
        Assert.False(dropdown.IsExpanded);
        // The listener receives a zero-based index, so the second option reports 1.
        Assert.Equal(1, chosen);
        Assert.Equal("Two", dropdown.CaptionText.Text);
        host.Step();

        var field = UIFactory.CreateInputField("Field", canvas.Transform, new Vector2(400f, 80f), "Name");
        field.ContentType = ContentType.IntegerNumber;
        field.RectTransform().AnchoredPosition = new Vector2(0f, 400f);
        string? submitted = null;
        field.OnSubmit.AddListener(t => submitted = t);
        host.Step();
        // The field is 400 units above the centre, which is 200 pixels, so its middle is at y =
        // 680.
        Tap(host, new Vector2(270f, 680f));
        Assert.True(field.IsFocused);
        host.Input.TypeText("4a2<b>");
        host.Step();
        // The integer content type drops the letter and the tag characters one by one and keeps
        // the digits around them.
        Assert.Equal("42", field.Text);
        host.Input.TapKey(KeyCode.Backspace);
        host.Step();
        Assert.Equal("4", field.Text);
        host.Input.TapKey(KeyCode.Return);
        host.Step();
        Assert.Equal("4", submitted);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Presses and releases at one point with a step after each, so the event system sees the two
    /// phases in separate frames. It returns after the release has been handled.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 point)
    {
        host.Input.TouchDown(point);
        host.Step();
        host.Input.TouchUp();
        host.Step();
    }

    [Fact]
    public void EventTriggerRunsEntriesAndStopsWhenTheObjectIsDisabled()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var img = Box("Zone", canvas.Transform, new Vector2(200f, 200f), Vector2.Zero);
        var trigger = img.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.PointerUp, _ => seen.Add("up"));
        trigger.Add(EventTriggerType.PointerEnter, _ => seen.Add("enter"));
        trigger.Add(EventTriggerType.Drag, _ => seen.Add("drag"));
        host.Step();
        host.Input.TouchDown(new Vector2(270f, 480f));
        host.Step();
        // Thirty pixels is enough to start a drag, and x = 300 is still inside the zone, which
        // ends at 320.
        host.Input.TouchMove(new Vector2(300f, 480f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(new[] { "enter", "down", "drag", "up" }, seen);
        img.SceneObject.SetActive(false);
        seen.Clear();
        // The same point that ran the entries above now runs none, because the inactive object is
        // no longer hit.
        Tap(host, new Vector2(270f, 480f));
        Assert.Empty(seen);
    }
}

internal static class TestUIExtensions
{
    /// <summary>
    /// Gives controls such as sliders and input fields short access to their rect. The cast throws
    /// InvalidCastException when the component's object has a plain Transform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
