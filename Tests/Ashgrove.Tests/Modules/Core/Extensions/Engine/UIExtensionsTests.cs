/*
 * Checks UI extensions on controls that UIFactory builds under a fresh canvas. Most tests attach
 * listeners that write to a list, act through the extension, and then compare both the control's
 * state and what was heard. The remaining ones switch graphics on and off, or compare rectangle
 * offsets and world corners. Every test starts a HeadlessHost before it creates any control.
 */
namespace Ashgrove.Tests.Modules.Core.Extensions.Engine;

public class UIExtensionsTests
{
    private static Canvas Canvas() => UIFactory.CreateCanvas();

    [Fact]
    public void SilentSettersChangeTheValueAndCallNoListener()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var heard = new List<string>();
        var toggle = UIFactory.CreateToggle("T", canvas.Transform, new Vector2(100f, 40f), "t");
        toggle.OnValueChanged.AddListener(v => heard.Add("toggle " + v));
        var slider = UIFactory.CreateSlider("S", canvas.Transform, new Vector2(100f, 40f));
        slider.OnValueChanged.AddListener(v => heard.Add("slider " + v));
        var field = UIFactory.CreateInputField("F", canvas.Transform, new Vector2(100f, 40f), "type");
        field.OnValueChanged.AddListener(v => heard.Add("field " + v));
        // "Hard" appears twice so that setting by text has two candidates, at 1 and 2.
        var dropdown = UIFactory.CreateDropdown("D", canvas.Transform, new Vector2(100f, 40f), new[] { "Easy", "Hard", "Hard" });
        dropdown.OnValueChanged.AddListener(v => heard.Add("dropdown " + v));

        toggle.SetValue(true);
        slider.SetValue(0.7f);
        field.SetValue("abc");
        dropdown.SetValue(1);
        // Listeners were attached before the silent sets, so any call that got through would be in
        // the list.
        Assert.Empty(heard);
        Assert.True(toggle.IsOn);
        Assert.Equal(0.7f, slider.Value);
        Assert.Equal("abc", field.Text);
        Assert.Equal("Hard", dropdown.StringValue());

        // Setting by text is an ordinary set: listeners hear it; the first match wins; no match changes nothing.
        dropdown.SetStringValue("Easy");
        dropdown.SetStringValue("Nightmare");
        // Only the change from 1 to 0 is heard; the unknown text neither moves the value nor
        // raises the event.
        Assert.Equal(new[] { "dropdown 0" }, heard);
        dropdown.SetStringValue("Hard");
        Assert.Equal(1, dropdown.Value);

        dropdown.Options.Clear();
        // The value still points at an option, but the list is now empty, so reading the text
        // throws instead of returning null.
        Assert.Throws<ArgumentOutOfRangeException>(() => dropdown.StringValue());
        // These events are static, so a listener left on one would outlast this test. Counts
        // cannot be negative, so a sum of zero means that none of the four has any.
        Assert.Equal(0, UIExtensions.emptyToggleEvent.ListenerCount + UIExtensions.emptySliderEvent.ListenerCount
            + UIExtensions.emptyInputFieldEvent.ListenerCount + UIExtensions.emptyDropdownEvent.ListenerCount);
    }

    [Fact]
    public void TriggerListenersByKind()
    {
        using var host = new HeadlessHost();
        var trigger = UIFactory.CreateElement("Trigger", Canvas().Transform, new Vector2(10f, 10f)).SceneObject.AddComponent<EventTrigger>();
        var got = new List<int>();
        trigger.AddListener(EventTriggerType.PointerDown, e => got.Add(e.PointerId));
        trigger.AddListener(EventTriggerType.PointerUp, e => got.Add(-1));
        trigger.AddListener(EventTriggerType.PointerDown, e => got.Add(e.PointerId * 10));
        trigger.OnPointerDown(new PointerEventData(null) { PointerId = 3 });
        // Listeners of one kind run in the order they were added: 3, then 3 * 10 = 30. The
        // PointerUp listener would have added -1.
        Assert.Equal(new[] { 3, 30 }, got);

        // Other event data cannot be passed on as pointer data (the entry reports the cast error).
        using (var log = Log.Capture())
        {
            // Entry 0 is the PointerDown one, as it was added first. Invoking it directly lets
            // plain event data reach the pointer listeners; the failed cast is logged and not
            // thrown, hence the capture.
            trigger.Triggers[0].Callback.Invoke(new BaseEventData(null));
            Assert.Contains(log.Entries, e => e.Exception is InvalidCastException);
        }

        trigger.RemoveAllListeners(EventTriggerType.PointerDown);
        // Removing by kind drops the entry itself and not just its listeners, so PointerUp moves
        // to index 0.
        Assert.Single(trigger.Triggers);
        Assert.Equal(EventTriggerType.PointerUp, trigger.Triggers[0].EventId);
    }

    [Fact]
    public void GraphicsSwitchIncludesInactiveOnes()
    {
        using var host = new HeadlessHost();
        var root = UIFactory.CreateElement("Root", Canvas().Transform, new Vector2(10f, 10f));
        var a = UIFactory.CreateImage("A", root, new Vector2(5f, 5f), Color.White);
        var b = UIFactory.CreateLabel("B", a.Transform, new Vector2(5f, 5f), "x");
        // The label is both nested below the image and inactive, so the switch has to search
        // deeper levels and include inactive objects.
        b.SceneObject.SetActive(false);
        root.SceneObject.DisableAllGraphics();
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        root.SceneObject.EnableAllGraphics();
        Assert.True(a.Enabled && b.Enabled);
    }

    [Fact]
    public void ToggleGroupSelectionByNumber()
    {
        using var host = new HeadlessHost();
        var root = UIFactory.CreateElement("Group", Canvas().Transform, new Vector2(300f, 300f));
        var group = root.SceneObject.AddComponent<ToggleGroup>();
        // Allows a state with no toggle on, which the first and last checks of this test need.
        group.AllowSwitchOff = true;
        var toggles = Enumerable.Range(0, 4).Select(i => UIFactory.CreateToggle("T" + i, root, new Vector2(50f, 20f), "t" + i)).ToArray();
        for (int i = 1; i < toggles.Length; i++) toggles[i].Group = group; // toggle 0 lies under the group's object but is not in it
        toggles[3].SceneObject.SetActive(false); // not found: the numbering skips it
        var heard = new List<string>();
        for (int i = 0; i < toggles.Length; i++)
        {
            // A for loop shares one variable among its closures; without this copy every listener
            // would report the final value, 4.
            int n = i;
            toggles[i].OnValueChanged.AddListener(v => heard.Add($"{n}:{v}"));
        }
        // With no toggle on there is no active element, and asking for one throws instead of
        // returning null.
        Assert.Throws<InvalidOperationException>(() => group.GetActiveElement());

        group.SetActiveElement(1, exclusive: false);
        Assert.Same(toggles[1], group.GetActiveElement());
        toggles[0].IsOn = true;
        // Toggle 0 is not a member of the group, so switching it on leaves toggle 1 on.
        Assert.True(toggles[1].IsOn);
        heard.Clear();
        group.SetActiveElement(2, exclusive: true);
        // Exclusive turns off every other toggle found under the group's object: 1, which is a
        // member, and also 0, which is not.
        Assert.Equal(new[] { false, false, true }, toggles.Take(3).Select(t => t.IsOn));
        Assert.Contains("0:False", heard);
        Assert.Contains("2:True", heard);

        // Number 3 is past the toggles found (the fourth is inactive): exclusive turns everything off.
        group.SetActiveElement(3, exclusive: true);
        // No toggle has that number, so nothing is turned on, but the others are still switched
        // off.
        Assert.All(toggles, t => Assert.False(t.IsOn));
    }

    [Fact]
    public void RectSetters()
    {
        using var host = new HeadlessHost();
        var parent = UIFactory.CreateElement("Parent", Canvas().Transform, new Vector2(400f, 300f));
        var rect = UIFactory.CreateElement("Rect", parent, new Vector2(100f, 50f));
        // Stretches the anchors to the parent's corners, so that each offset below is an inset
        // from one parent edge.
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        Assert.Same(rect, rect.SetRight(10f));
        rect.SetTop(5f).SetLeft(20f).SetBottom(7f);
        // Right and top insets are stored negated in OffsetMax, so 10 and 5 become (-10, -5); left
        // and bottom go into OffsetMin as they are.
        Assert.Equal(new Vector2(-10f, -5f), rect.OffsetMax);
        Assert.Equal(new Vector2(20f, 7f), rect.OffsetMin);

        // Moving the pivot leaves the drawn rectangle where it was, also scaled and turned.
        var r = UIFactory.CreateElement("Turned", parent, new Vector2(80f, 40f));
        // Uneven scale and a turn make a wrong correction visible: the shift for the new pivot has
        // to be scaled and rotated before it is applied to the position.
        r.LocalScale = new Vector3(2f, 1.5f, 1f);
        r.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
        var before = new Vector3[4];
        r.GetWorldCorners(before);
        r.SetPivot(new Vector2(0f, 1f));
        var after = new Vector3[4];
        r.GetWorldCorners(after);
        Assert.Equal(new Vector2(0f, 1f), r.Pivot);
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 0.01f, $"corner {i}: {before[i]} -> {after[i]}");

        // Starts with a different size and pivot, so the equal values below can only come from
        // CopyFrom.
        var copy = UIFactory.CreateElement("Copy", parent, new Vector2(1f, 1f));
        copy.CopyFrom(r);
        Assert.Equal((r.Pivot, r.AnchorMin, r.AnchorMax, r.SizeDelta), (copy.Pivot, copy.AnchorMin, copy.AnchorMax, copy.SizeDelta));
        Assert.True(Vector3.Distance(r.Position, copy.Position) < 1e-3f);
    }
}
