/*
 * Checks the floating texts and the banner message by running them frame by frame on a headless
 * host instead of a live screen. The floating-text tests build a Fixture, which owns the host and
 * a spawner fed from an inactive template, then call Spawn, step the host and look at the labels
 * under the spawner. Time moves only through Step or StepSeconds, so an assertion placed right
 * after Spawn sees the text's first state. Durations are kept short so that a test can pass the
 * end of a text and examine the pool or the queue. The banner tests build their own canvas and
 * host.
 */
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Widgets.FloatingTexts;

public class FloatingTextTests
{
    /// <summary>
    /// Differs from white and from the red used as an override in red and green alike, so a tint
    /// left on a reused label shows up in both channels.
    /// </summary>
    private static readonly Color s_Authored = new(0.2f, 0.9f, 0.4f, 1f);

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FloatingTextSpawner Spawner;

        public Fixture(bool allowStack = false, float duration = 1f)
        {
            // A fixed seed makes random draws repeat from run to run.
            RandomSource.InitState(3);
            var template = new SceneObject("Damage");
            template.SetActive(false);
            var label = template.AddComponent<Label>();
            label.Color = s_Authored;
            template.AddComponent<FloatingText>();
            using (SceneObject.Construct())
            {
                var o = new SceneObject("Spawner");
                o.Transform.Position = new Vector3(100f, 50f, 0f);
                Spawner = o.AddComponent<FloatingTextSpawner>();
                // The template and settings are assigned while the construct scope is still open,
                // so they are in place before the first frame and the first Spawn.
                Spawner.TextTemplate = template;
                Spawner.AllowStack = allowStack;
                Spawner.Duration = duration;
            }
            Host.Step(); // a frame has passed, so the frame time is set
        }

        /// <summary>
        /// Collects the labels found below the spawner at this moment. Tests rely on a text that
        /// has gone back to the pool no longer being counted, so an empty list means that nothing
        /// is on show.
        /// </summary>
        public List<Label> Shown()
        {
            var list = new List<Label>();
            foreach (var label in Spawner.GetComponentsInChildren<Label>()) list.Add(label);
            return list;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void WithoutStackingTextsWaitTheirTurnWithTheirOwnColourAndSpace()
    {
        using var f = new Fixture();
        // The target lies 600 units left of the spawner at x = 100. Had the queued call used it,
        // the local x would be near -600, far outside the -1 to 1 checked below.
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(-500f, -500f, 0f);
        f.Spawner.Spawn("-1");
        f.Spawner.Spawn("-2", new Color(1f, 0f, 0f, 1f), Space.Self, target.Transform);
        Assert.Equal(1, f.Spawner.WaitingCount);
        var shown = Assert.Single(f.Shown());
        Assert.Equal("-1", shown.Text);

        // Just past the one-second duration: the first text has ended and the queued one has taken
        // its place, but has not yet ended itself.
        f.Host.StepSeconds(1.05f);
        var second = Assert.Single(f.Shown());
        Assert.Equal("-2", second.Text);
        Assert.Equal(1f, second.Color.r);
        Assert.Equal(0f, second.Color.g);
        // Local space from the spawner itself: the target given to the queued call is not used.
        Assert.InRange(second.Transform.LocalPosition.x, -1f, 1f);
        Assert.Equal(0, f.Spawner.WaitingCount);
    }

    [Fact]
    public void WithStackingTextsOverlapAndNothingWaits()
    {
        using var f = new Fixture(allowStack: true);
        f.Spawner.Spawn("-1");
        f.Spawner.Spawn("-2");
        f.Spawner.Spawn("-3");
        Assert.Equal(3, f.Shown().Count);
        Assert.Equal(0, f.Spawner.WaitingCount);
        f.Spawner.Clear();
        Assert.Empty(f.Shown());
    }

    [Fact]
    public void ATextComesBackFromThePoolWithItsAuthoredColour()
    {
        using var f = new Fixture(allowStack: true, duration: 0.2f);
        f.Spawner.Spawn("-5", new Color(1f, 0f, 0f, 1f), Space.World);
        // 0.3 s outlasts the 0.2 s duration, so the red text is back in the pool before the next
        // Spawn.
        f.Host.StepSeconds(0.3f);
        f.Spawner.Spawn("-6");
        var label = Assert.Single(f.Shown());
        Assert.Equal(s_Authored.g, label.Color.g);
        Assert.Equal(s_Authored.r, label.Color.r);
    }

    [Fact]
    public void ARichTextComesBackWithItsAuthoredOutlineAndMaterialWhetherOrNotTheyWereChanged()
    {
        using var f = new Fixture(allowStack: true, duration: 0.2f);
        f.Spawner.Spawn("-5");
        var label = Assert.Single(f.Shown());
        var authoredOutline = label.OutlineColor;
        var authoredMaterial = label.Material;
        // The outline is changed through the text component and the material directly on the
        // label, so both routes must be undone on return.
        var text = label.GetComponent<FloatingText>()!;
        text.SetOutlineColor(new Color(1f, 0f, 0f, 1f));
        label.Material = new UIMaterial("Flash");
        f.Host.StepSeconds(0.3f);
        // The label can still be read here because a finished text is deactivated and kept, not
        // destroyed.
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(authoredOutline, label.OutlineColor);
        Assert.Same(authoredMaterial, label.Material);

        // Shown and gone back untouched, a text still holds them.
        f.Spawner.Spawn("-6");
        var untouched = Assert.Single(f.Shown());
        f.Host.StepSeconds(0.3f);
        Assert.False(untouched.SceneObject.ActiveSelf);
        Assert.Equal(authoredOutline, untouched.OutlineColor);
        Assert.Same(authoredMaterial, untouched.Material);
        Assert.Equal(s_Authored, untouched.Color);
    }

    [Fact]
    public void TheRoutineSamplesEveryFrameUpToItsDurationThenReturnsTheText()
    {
        using var f = new Fixture(duration: 0.5f);
        f.Spawner.YTranslation = 100f;
        f.Spawner.Spawn("-7");
        var label = Assert.Single(f.Shown());
        // The first height is read before any step, so it is the sample at clock 0. The limit of
        // 100 samples ends the loop even if the text never returns.
        var heights = new List<float> { label.Transform.Position.y };
        while (label.SceneObject.ActiveSelf && heights.Count < 100)
        {
            f.Host.Step();
            if (label.SceneObject.ActiveSelf) heights.Add(label.Transform.Position.y);
        }
        float dt = Time.DeltaTime; // the frame time the routine added up
        // Shown at 0, dt, 2 dt ... up to the last clock not above the duration.
        int expected = 0;
        // Adds dt repeatedly, as the routine does, instead of dividing 0.5 by dt, so rounding
        // falls the same way on the last frame.
        for (float clock = 0f; clock <= 0.5f; clock += dt) expected++;
        Assert.Equal(expected, heights.Count);
        // Height grows in proportion to time from the spawner's y of 50: at 0.25 s, half of 0.5 s,
        // it is 50 + 100 * 0.5 = 100. Min holds the share at 1.
        for (int i = 0; i < heights.Count; i++) Assert.Equal(50f + 100f * System.Math.Min(1f, i * dt / 0.5f), heights[i], 2);
        // With no text running, the pool has its five texts available again.
        Assert.Equal(5, f.Spawner.Pool!.AvailableCount);
    }

    /// <summary>
    /// Steps the host until the label goes inactive and returns the height seen on each frame,
    /// starting with the current one. It stops only on a frame that ends with this label inactive,
    /// so it would run on if a queued text took the same label at once.
    /// </summary>
    private static List<float> Heights(Fixture f, Label label)
    {
        var heights = new List<float> { label.Transform.Position.y };
        while (label.SceneObject.ActiveSelf && heights.Count < 100)
        {
            f.Host.Step();
            if (label.SceneObject.ActiveSelf) heights.Add(label.Transform.Position.y);
        }
        return heights;
    }

    [Fact]
    public void ATextTakenAgainFloatsExactlyAsItsFirstTime()
    {
        using var f = new Fixture(duration: 0.3f);
        f.Spawner.Spawn("-1");
        var first = Heights(f, Assert.Single(f.Shown()));
        // Queued behind a running text: it starts from the first one's end, on a text just returned.
        f.Spawner.Spawn("-2");
        f.Spawner.Spawn("-3");
        // No step lies between this run's end and the next Shown call, so "-3" must already have
        // started in the frame that ended "-2".
        var second = Heights(f, Assert.Single(f.Shown()));
        var label = Assert.Single(f.Shown());
        Assert.Equal("-3", label.Text);
        var third = Heights(f, label);
        // The lists are compared value by value with no tolerance, so a leftover offset or a clock
        // not set back to zero would fail.
        Assert.Equal(first, second);
        Assert.Equal(first, third);
        Assert.Equal(5, f.Spawner.Pool!.AvailableCount);
    }

    [Fact]
    public void ATextFloatedAgainWhileFloatingStartsOverAndEndsOnce()
    {
        using var f = new Fixture(allowStack: true, duration: 0.3f);
        f.Spawner.Spawn("-1");
        var label = Assert.Single(f.Shown());
        var text = label.SceneObject.GetComponent<FloatingText>()!;
        f.Host.StepSeconds(0.2f);
        int ends = 0;
        // Restarts the text 0.2 s into its 0.3 s. After 0.2 s more it must still be active, though
        // 0.4 s have passed since the first start; a further 0.2 s takes it past its new end. The
        // callback only counts, so the deactivation does not come from it.
        text.Float(f.Spawner.Transform, Vector2.Zero, "-4", 0.3f, 0f, 100f, f.Spawner.AlphaCurve, f.Spawner.ScaleCurve,
            f.Spawner.XCurve, f.Spawner.YCurve, _ => ends++, Space.World);
        Assert.Equal(50f, label.Transform.Position.y, 3);
        f.Host.StepSeconds(0.2f);
        Assert.True(label.SceneObject.ActiveSelf);
        f.Host.StepSeconds(0.2f);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ALocalTextWithATargetStartsAtTheTarget()
    {
        using var f = new Fixture(allowStack: true);
        var target = new SceneObject("Head");
        target.Transform.Position = new Vector3(130f, 90f, 0f);
        // Without vertical travel the step below leaves y at the target's 90 instead of adding a
        // rise.
        f.Spawner.YTranslation = 0f;
        f.Spawner.Spawn("-9", null, Space.Self, target.Transform);
        var label = Assert.Single(f.Shown());
        f.Host.Step();
        Assert.Equal(130f, label.Transform.Position.x, 3);
        Assert.Equal(90f, label.Transform.Position.y, 3);
    }

    [Fact]
    public void AZeroDurationShowsTheEndAndReturnsAtOnce()
    {
        // With no time to run, the text finishes inside Spawn itself: nothing is shown and the
        // pool is full again without a single step.
        using var f = new Fixture(duration: 0f);
        f.Spawner.Spawn("-1");
        Assert.Empty(f.Shown());
        Assert.Equal(5, f.Spawner.Pool!.AvailableCount);
    }
}

public class ToastTests
{
    /// <summary>
    /// Builds a banner with a background image and a label filling it. The component's Image and
    /// Text are not assigned here; the tests read them from the component, which has to find them
    /// in this hierarchy.
    /// </summary>
    private static CanvasBannerMessage MakeBanner(bool reset = false)
    {
        var canvas = UIFactory.CreateCanvas();
        using (SceneObject.Construct())
        {
            var banner = UIFactory.CreateElement("Banner", canvas.Transform, new Vector2(800f, 150f));
            var image = UIFactory.CreateImage("Image", banner, new Vector2(800f, 150f), Color.Black);
            UIFactory.AddFillLabel(image.Transform, "", 40f, Color.White, TextAnchor.MiddleCenter);
            var toast = banner.SceneObject.AddComponent<CanvasBannerMessage>();
            toast.ResetAnimationOnStart = reset;
            return toast;
        }
    }

    [Fact]
    public void TheBannerSlidesInFadesAndRestsBelowTheScreen()
    {
        using var host = new HeadlessHost();
        var toast = MakeBanner();
        toast.ResetPosition();
        toast.ShowMessage("Not enough coin");
        Assert.Equal("Not enough coin", toast.Text!.Text);
        // The image was created in opaque black, so the half alpha comes from the component.
        Assert.Equal(0.5f, toast.Image!.Color.a);
        Assert.Equal(1f, toast.Text.Color.a);
        host.StepSeconds(0.4f);
        Assert.Equal(0f, toast.Image.Transform.LocalPosition.y, 2);
        Assert.Equal(1f, toast.Text.Color.a);
        // 1.3 s after the call the text is partly faded, and by 1.8 s it is gone and the banner is
        // back at rest.
        host.StepSeconds(0.9f);
        Assert.True(toast.Text.Color.a < 1f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, toast.Text.Color.a, 3);
        Assert.Equal(CanvasBannerMessage.REST_Y, toast.Image.Transform.LocalPosition.y);
    }

    [Fact]
    public void ASecondMessageIsDroppedUnlessTheBannerRestarts()
    {
        using var host = new HeadlessHost();
        var toast = MakeBanner();
        toast.ShowMessage("Not enough coin");
        // Half a second falls inside the run, so the next message meets a busy banner and is
        // dropped.
        host.StepSeconds(0.5f);
        toast.ShowMessage("Coming Soon!");
        Assert.Equal("Not enough coin", toast.Text!.Text);

        toast.ResetAnimationOnStart = true;
        toast.ShowMessage("Coming Soon!");
        Assert.Equal("Coming Soon!", toast.Text.Text);
        Assert.Equal(CanvasBannerMessage.REST_Y, toast.Image!.Transform.LocalPosition.y, 2);
        Assert.Equal(1f, toast.Text.Color.a);
        // Two seconds outlast the whole run, which shows that an idle banner accepts a message
        // even with restarting turned off.
        host.StepSeconds(2f);
        toast.ResetAnimationOnStart = false;
        toast.ShowMessage("Again");
        Assert.Equal("Again", toast.Text.Text);
    }
}
