using Engine;

namespace Engine.Tests.UI;

/// <summary>Scroll views driven by scripted touches and the wheel on the headless host (540×960, canvas scale 0.5).</summary>
public class ScrollRectTests
{
    private const float SCALE = 0.5f; // screen pixels per canvas unit at 540 wide from 1080

    /// <summary>A 600×800 view over a column (or row) of 20 cards of 200, 20 apart: 4,380 long.</summary>
    private static ScrollRect View(bool horizontal, ScrollMovementType movement = ScrollMovementType.Elastic)
    {
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView("Scroll", canvas.Transform, new Vector2(600f, 800f), horizontal, !horizontal);
        scroll.MovementType = movement;
        HorizontalOrVerticalLayoutGroup group = horizontal
            ? scroll.Content!.SceneObject.AddComponent<HorizontalLayoutGroup>()
            : scroll.Content!.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20f;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        for (int i = 0; i < 20; i++)
        {
            var card = UIFactory.CreateButton("Card" + i, scroll.Content, new Vector2(200f, 200f), i.ToString());
            var element = card.SceneObject.AddComponent<LayoutElement>();
            element.PreferredWidth = 200f;
            element.PreferredHeight = 200f;
        }
        return scroll;
    }

    private static readonly Vector2 CENTRE = new(270f, 480f);

    /// <summary>Drags from the centre by a screen offset in even steps, one per frame, then holds or lifts.</summary>
    private static void Drag(HeadlessHost host, Vector2 by, int steps, bool lift = true)
    {
        host.Input.TouchDown(CENTRE);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            host.Input.TouchMove(CENTRE + by * (i / (float)steps));
            host.Step();
        }
        if (!lift) return;
        host.Input.TouchUp();
        host.Step();
    }

    [Fact]
    public void ADragMovesTheContentWithTheFingerAndASlowReleaseStaysPut()
    {
        using var host = new HeadlessHost();
        var scroll = View(horizontal: false);
        host.Step(2);
        var content = scroll.Content!;
        Assert.Equal(4380f, content.Size.y, 1);
        Assert.Equal(0f, content.AnchoredPosition.y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // 150 pixels up, then held still long enough for the fling speed to die away.
        Drag(host, new Vector2(0f, 150f), 10, lift: false);
        // It follows from where the drag began, past the drag threshold (the first 15 pixel step).
        Assert.InRange(content.AnchoredPosition.y, (150f - 15f) / SCALE - 5f, (150f - 15f) / SCALE + 5f);
        float held = content.AnchoredPosition.y;
        host.Step(30);
        host.Input.TouchUp();
        host.Step(30);
        Assert.InRange(content.AnchoredPosition.y, held - 3f, held + 3f); // a pixel or so of drift at most
        Assert.True(scroll.VerticalNormalizedPosition < 1f && scroll.VerticalNormalizedPosition > 0.8f);
        Assert.Equal(scroll.VerticalNormalizedPosition, scroll.VerticalScrollbar!.Value, 3);
    }

    [Fact]
    public void AFlingKeepsGoingAndSlowsDownAndATapOnACardStillClicks()
    {
        using var host = new HeadlessHost();
        var scroll = View(horizontal: false);
        host.Step(2);
        var content = scroll.Content!;
        Drag(host, new Vector2(0f, 200f), 4);
        float atRelease = content.AnchoredPosition.y;
        Assert.True(scroll.Velocity.y > 100f, $"velocity {scroll.Velocity}");
        host.Step(10);
        float later = content.AnchoredPosition.y;
        Assert.True(later > atRelease + 20f, $"released at {atRelease}, now {later}");
        float speed = scroll.Velocity.y;
        host.Step(10);
        Assert.True(scroll.Velocity.y < speed);
        host.StepSeconds(8f);
        Assert.Equal(0f, scroll.Velocity.y);
        float rest = content.AnchoredPosition.y;
        host.Step(5);
        Assert.Equal(rest, content.AnchoredPosition.y);

        // A tap (no drag) on a card in view clicks it.
        int clicks = 0;
        var corners = new Vector3[4];
        Button? card = null;
        Vector2 at = default;
        foreach (var button in content.GetComponentsInChildren<Button>())
        {
            ((RectTransform)button.Transform).GetWorldCorners(corners);
            at = (Vector2)((corners[0] + corners[2]) * 0.5f);
            if (EventSystem.Current!.RaycastFirst(at)?.GetComponentInParent<Button>() == button) { card = button; break; }
        }
        Assert.NotNull(card);
        card!.OnClick.AddListener(() => clicks++);
        host.Input.TouchDown(at);
        host.Step();
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PullingPastTheTopStretchesLessThanTheFingerAndSpringsBack()
    {
        using var host = new HeadlessHost();
        var scroll = View(horizontal: false);
        host.Step(2);
        var content = scroll.Content!;
        Drag(host, new Vector2(0f, -200f), 10, lift: false); // down: past the top
        float pulled = content.AnchoredPosition.y;
        Assert.True(pulled < -20f && pulled > -200f / SCALE + 50f, $"pulled to {pulled}");
        host.Input.TouchUp();
        host.StepSeconds(1f);
        Assert.Equal(0f, content.AnchoredPosition.y, 1);

        scroll.MovementType = ScrollMovementType.Clamped;
        Drag(host, new Vector2(0f, -200f), 10);
        Assert.Equal(0f, content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void TheWheelScrollsAndStopsAtTheEndsOfAClampedView()
    {
        using var host = new HeadlessHost();
        var scroll = View(horizontal: false, ScrollMovementType.Clamped);
        host.Step(2);
        var content = scroll.Content!;
        host.Input.MoveMouse(CENTRE);
        host.Step();
        host.Input.Scroll(new Vector2(0f, -2f)); // two notches towards the user: further down the list
        host.Step();
        Assert.Equal(2f * scroll.ScrollSensitivity, content.AnchoredPosition.y, 2);
        host.Input.Scroll(new Vector2(0f, 5f)); // back up, past the top
        host.Step();
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
        host.Input.Scroll(new Vector2(0f, -100f));
        host.Step();
        Assert.Equal(4380f - scroll.Viewport!.Size.y, content.AnchoredPosition.y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AHorizontalViewScrollsSidewaysByDragWheelAndScrollbar()
    {
        using var host = new HeadlessHost();
        var scroll = View(horizontal: true);
        host.Step(2);
        var content = scroll.Content!;
        Assert.Equal(4380f, content.Size.x, 1);
        Drag(host, new Vector2(-120f, 40f), 8, lift: false); // the vertical part is ignored
        Assert.Equal(0f, content.AnchoredPosition.y, 3);
        Assert.True(content.AnchoredPosition.x < -150f, $"content at {content.AnchoredPosition}");
        host.Step(30);
        host.Input.TouchUp();
        host.StepSeconds(3f);
        float x = content.AnchoredPosition.x;

        // A vertical wheel turns a horizontal-only view sideways.
        host.Input.MoveMouse(CENTRE);
        host.Step();
        host.Input.Scroll(new Vector2(0f, -1f));
        host.Step();
        Assert.Equal(x - scroll.ScrollSensitivity, content.AnchoredPosition.x, 2);

        // Setting the scrollbar moves the content to the right end.
        var bar = scroll.HorizontalScrollbar!;
        Assert.True(bar.Size > 0.1f && bar.Size < 0.2f, $"handle share {bar.Size}");
        bar.Value = 1f;
        host.Step();
        Assert.Equal(-(4380f - scroll.Viewport!.Size.x), content.AnchoredPosition.x, 1);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }
}
