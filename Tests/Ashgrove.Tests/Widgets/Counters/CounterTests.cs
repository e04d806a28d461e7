/*
 * Tests number displays that count towards a target, the demo built on them, and a spawner that
 * sends sprites to a destination and shares a value among them. Widgets are assembled inside a
 * SceneObject.Construct scope, so their references and settings are in place when the scope
 * closes. Time then passes through Step or StepSeconds on a HeadlessHost, and the tests read the
 * label texts, values and events that result. Texts are parsed and formatted with the current
 * culture, as the widgets do it.
 */
using System.Globalization;
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Widgets.Counters;

public class CountingTextTests
{
    /// <summary>
    /// The callback runs while the scope is still open, so prefixes, decimals and modes are set
    /// before the counter starts. The label is added first because the counter writes to a label on
    /// its own object.
    /// </summary>
    private static (CountingText Counter, Label Label) MakeCounter(Action<CountingText>? set = null)
    {
        using (SceneObject.Construct())
        {
            var o = new SceneObject("Counter");
            var label = o.AddComponent<Label>();
            var counter = o.AddComponent<CountingText>();
            set?.Invoke(counter);
            return (counter, label);
        }
    }

    [Fact]
    public void ACountShowsTheStartFirstAndTheTargetLast()
    {
        using var host = new HeadlessHost();
        var (counter, label) = MakeCounter();
        counter.SetValue(5);
        counter.CountTo(10, 1f);
        Assert.Equal("5", label.Text); // the first step runs inside the call
        var shown = new List<double>();
        // Seventy steps last longer than the one-second count, so the last entries show the
        // resting state after the end as well as the way there.
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            shown.Add(double.Parse(label.Text, CultureInfo.CurrentCulture));
        }
        Assert.Equal(10, counter.Value);
        Assert.Equal(10, shown[^1]);
        // The shown numbers may repeat but not fall. The check after it asks for at least one
        // number strictly between 5 and 10, which a plain jump to the target would fail.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1]);
        Assert.Contains(shown, v => v > 5 && v < 10);
    }

    [Fact]
    public void AZeroDurationShowsTheTargetAtOnce()
    {
        using var host = new HeadlessHost();
        var (counter, label) = MakeCounter();
        counter.SetValue(5);
        // No host step follows, so the target has to be shown inside the call.
        counter.CountTo(10, 0f);
        Assert.Equal("10", label.Text);
        Assert.Equal(10, counter.Value);
    }

    [Fact]
    public void ACountDuringACountStartsFromTheValueShownLast()
    {
        using var host = new HeadlessHost();
        // Three decimals keep the text close to the running value, so the text can stand for it
        // when the count is turned around.
        var (counter, label) = MakeCounter(c => c.DecimalCount = 3);
        counter.SetValue(0);
        counter.CountTo(100, 1f);
        host.StepSeconds(0.5f);
        double shown = double.Parse(label.Text, CultureInfo.CurrentCulture);
        Assert.InRange(shown, 40, 60);
        counter.CountTo(0, 1f);
        // The new count shows its start at once, and that start is the number last on screen, near
        // 50. Starting from the old target would flash 100 here.
        Assert.Equal(shown, double.Parse(label.Text, CultureInfo.CurrentCulture));
        host.StepSeconds(1.1f);
        Assert.Equal(0, counter.Value);
    }

    [Fact]
    public void CountingWithoutAValueLogsAndChangesNothing()
    {
        using var host = new HeadlessHost();
        var (counter, label) = MakeCounter();
        // A text no counter would write, so any write by the refused count would be noticed.
        label.Text = "untouched";
        using var log = Log.Capture();
        counter.CountTo(10, 1f);
        Assert.Contains("[CountingText] No value set. Set a value first or use CountFromTo", log.Messages(LogLevel.Error));
        Assert.Equal("untouched", label.Text);
        Assert.Throws<InvalidOperationException>(() => counter.Value);
    }

    /// <summary>
    /// The decimal count is an upper limit, not a fixed width: with 2, 3.0 shows as 3 and 12.345 as
    /// 12.35. With 0, 12.6 rounds up to 13. The French row checks the decimal comma.
    /// </summary>
    [Theory]
    [InlineData("en-US", 2, 1.5, "x1.5y")]
    [InlineData("en-US", 2, 3.0, "x3y")]
    [InlineData("en-US", 2, 12.345, "x12.35y")]
    [InlineData("en-US", 0, 12.6, "x13y")]
    [InlineData("fr-FR", 2, 1.5, "x1,5y")]
    public void NumbersFollowTheDecimalCountAndTheCurrentCulture(string culture, int decimals, double value, string expected)
    {
        using var host = new HeadlessHost();
        // The culture belongs to the running thread, not to the host, so it is put back in the
        // finally block even when the assertion fails. Otherwise later tests could format numbers
        // the French way.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var (counter, label) = MakeCounter(c =>
            {
                c.DecimalCount = decimals;
                c.Prefix = "x";
                c.Suffix = "y";
            });
            counter.SetValue(value);
            Assert.Equal(expected, label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void AModifierGetsTheWholeTextAndItsResultIsShown()
    {
        using var host = new HeadlessHost();
        var (counter, label) = MakeCounter(c =>
        {
            c.Prefix = "<b>";
            c.Suffix = "</b>";
        });
        string? seen = null;
        // The modifier receives prefix, number and suffix already joined, and what it returns
        // replaces the whole text.
        counter.StringModifier = s => { seen = s; return "[" + s + "]"; };
        counter.SetValue(7);
        Assert.Equal("<b>7</b>", seen);
        Assert.Equal("[<b>7</b>]", label.Text);
    }

    [Fact]
    public void HugeMoneyModeBuildsTheSuffixTableFirst()
    {
        using var host = new HeadlessHost();
        var (counter, label) = MakeCounter(c =>
        {
            c.HugeMoneyMode = true;
            c.DecimalCount = 1;
        });
        counter.SetValue(1500);
        // The test never builds the suffix table itself. The expected text is then taken from the
        // same extension method, so no particular suffix is written down here.
        Assert.True(NumberExtensions.HugeMoneySuffixesInitialized);
        Assert.Equal(1500d.ToHugeMoneyString(1), label.Text);
    }

    [Fact]
    public void ASliderTextWithoutAnyLabelFailsToBeCreated()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // There is no label and no Construct scope, so the component starts during AddComponent.
        // Its failure arrives as a logged exception and does not reach the caller.
        new SceneObject("Slider Value").AddComponent<SliderText>();
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("[SliderText] ", StringComparison.Ordinal));

        SliderText text;
        Label label;
        using (SceneObject.Construct())
        {
            var o = new SceneObject("With Label");
            label = o.AddComponent<Label>();
            text = o.AddComponent<SliderText>();
        }
        text.SetValue(0.25f);
        // A quarter is shown with one decimal, as 0.3. The expected text is formatted instead of
        // typed, so the decimal separator matches the culture of the machine.
        Assert.Equal(0.3f.ToString("0.#", CultureInfo.CurrentCulture), label.Text);
    }
}

public class CountingDemoTests
{
    [Fact]
    public void TheDemoCountsToTheTypedNumberAndRefusesOtherText()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        DEMO_CountingText demo;
        CountingText counter;
        InputField field;
        Label durationText;
        using (SceneObject.Construct())
        {
            var label = UIFactory.CreateLabel("Counter", canvas.Transform, new Vector2(300f, 100f), "");
            counter = label.SceneObject.AddComponent<CountingText>();
            field = UIFactory.CreateInputField("Target", canvas.Transform, new Vector2(300f, 100f), "");
            var slider = UIFactory.CreateSlider("Duration", canvas.Transform, new Vector2(300f, 60f), 0f, 2f, 0.5f);
            durationText = UIFactory.CreateLabel("Seconds", canvas.Transform, new Vector2(300f, 100f), "");
            demo = new SceneObject("Demo").AddComponent<DEMO_CountingText>();
            demo.TargetValue = field;
            demo.DurationSlider = slider;
            demo.DurationText = durationText;
            demo.Counter = counter;
        }
        Assert.Equal(50, counter.Value);
        // The # prints no leading zero, so half a second reads .5s, with the separator of the
        // current culture.
        Assert.Equal(0.5f.ToString("#.0s", CultureInfo.CurrentCulture), durationText.Text);

        field.Text = "lots";
        using (var log = Log.Capture())
        {
            // Text that is no number costs one warning and leaves the counter at its 50, without
            // starting a count.
            demo.Go();
            Assert.Single(log.Messages(LogLevel.Warning));
        }
        Assert.Equal(50, counter.Value);

        field.Text = "80";
        demo.Go();
        host.StepSeconds(0.6f);
        Assert.Equal(80, counter.Value);
    }
}

public class SpriteBurstTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run from top to bottom, so the host has to stay above Destination,
        /// whose SceneObject is created right after it.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public SpriteBurstSpawner Spawner = null!;
        public readonly SceneObject Destination = new("Counter");
        public readonly List<double> Arrivals = new();
        public int AllArrived;

        public Fixture(int initialCount = 10, Action<SpriteBurstSpawner>? set = null)
        {
            // A fixed seed makes the random part of each burst the same from run to run.
            RandomSource.InitState(7);
            Destination.Transform.Position = new Vector3(0f, 500f, 0f);
            var template = new SceneObject("Coin");
            template.SetActive(false);
            using (SceneObject.Construct())
            {
                Spawner = new SceneObject("Spawner").AddComponent<SpriteBurstSpawner>();
                Spawner.PooledObject = template;
                Spawner.InitialCount = initialCount;
                Spawner.DestinationTransform = Destination.Transform;
                // Runs after the defaults and before the scope closes, so a test can override a
                // setting before the spawner starts.
                set?.Invoke(Spawner);
            }
            Spawner.OnSpriteReachedDestination += Arrivals.Add;
            Spawner.OnAllSpritesReachedDestination += () => AllArrived++;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each sprite takes the floor of what is left divided by the sprites left, and the last takes
    /// the rest. For 7.5 over 4: 7.5/4 gives 1, 6.5/3 gives 2, 4.5/2 gives 2, and 2.5 remains.
    /// </summary>
    [Theory]
    [InlineData(3, 10.0, new[] { 3.0, 3.0, 4.0 })]
    [InlineData(10, 1.0, new[] { 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 1.0 })]
    [InlineData(4, 7.5, new[] { 1.0, 2.0, 2.0, 2.5 })]
    [InlineData(0, 10.0, new double[0])]
    public void TheValueIsSplitIntoFlooredSharesWithTheRestOnTheLast(int amount, double value, double[] shares)
    {
        using var f = new Fixture();
        f.Spawner.Spawn(amount, value);
        f.Host.StepSeconds(2f);
        // Both lists are sorted, so the shares are compared without fixing the order in which the
        // sprites arrive.
        Assert.Equal(shares.OrderBy(s => s), f.Arrivals.OrderBy(s => s));
        // A burst of no sprites raises no all-arrived event. In each case the pool must have its
        // ten objects back.
        Assert.Equal(amount > 0 ? 1 : 0, f.AllArrived);
        Assert.Equal(10, f.Spawner.Pool!.AvailableCount);
    }

    [Fact]
    public void TheSpreadCurveBowsOutAndBackAlongItsBezierSegments()
    {
        var curve = SpriteBurstSpawner.SPREAD_CURVE;
        Assert.Equal(0f, curve.Evaluate(0f), 4);
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0f, curve.Evaluate(1f), 4);
        // The first segment's control points, solved for the time coordinate by bisection.
        foreach (var t in new[] { 0.1f, 0.25f, 0.4f })
            Assert.Equal(Bezier(t, 0f, 0.115f, 0.335f, 0.5f, 0f, 0.2691f, 1f, 1f), curve.Evaluate(t), 3);
        // The second segment runs back from (0.5, 1) to (1, 0). It starts flat at the top, since
        // its first control point is also at height 1.
        foreach (var t in new[] { 0.6f, 0.8f, 0.95f })
            Assert.Equal(Bezier(t, 0.5f, 0.665f, 0.945f, 1f, 1f, 1f, 0.2101f, 0f), curve.Evaluate(t), 3);
    }

    /// <summary>
    /// Both time and height depend on a hidden parameter u, so the height at t cannot be computed
    /// directly. The method first finds the u whose x equals t and then evaluates y there. This
    /// needs x to rise with u, as it does for the control points passed in.
    /// </summary>
    private static float Bezier(float t, float x0, float x1, float x2, float x3, float y0, float y1, float y2, float y3)
    {
        static float B(float u, float a, float b, float c, float d)
        {
            float v = 1f - u;
            return v * v * v * a + 3f * v * v * u * b + 3f * v * u * u * c + u * u * u * d;
        }
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) / 2f;
            // For t = 0.25 on the first segment, u = 0.5 gives x = (3 * 0.115 + 3 * 0.335 + 0.5) /
            // 8 = 0.231. That is too early, so the lower bound moves up to 0.5. Sixty halvings
            // exhaust the precision of a float.
            if (B(mid, x0, x1, x2, x3) < t) lo = mid; else hi = mid;
        }
        return B((lo + hi) / 2f, y0, y1, y2, y3);
    }

    [Fact]
    public void SpritesLeaveTheirDepthDuringTheBurstAndFollowAMovingDestination()
    {
        using var f = new Fixture(1);
        f.Spawner.Spawn(1, 5, new Vector3(0f, 0f, 8f));
        // The pool holds one object, so the spawner's first child is the sprite in flight.
        var sprite = f.Spawner.Transform.GetChild(0).SceneObject;
        Assert.Equal(8f, sprite.Transform.Position.z, 3);
        f.Host.StepSeconds(0.25f); // past the 0.2 s burst
        Assert.Equal(0f, sprite.Transform.Position.z, 3);

        f.Destination.Transform.Position = new Vector3(400f, -300f, 0f);
        Vector3 last = default;
        for (int i = 0; i < 200 && f.Arrivals.Count == 0; i++)
        {
            // Read before each step and just while the sprite is active, so the value left after
            // the loop is its last position in flight and not one it got on its return to the
            // pool.
            if (sprite.ActiveSelf) last = sprite.Transform.Position;
            f.Host.Step();
        }
        // The old destination is about 894 units from the new one, so a distance below 40 shows
        // that the sprite followed the move.
        Assert.True(Vector2.Distance(new Vector2(last.x, last.y), new Vector2(400f, -300f)) < 40f, $"last step at {last}");
        Assert.Equal(0f, last.z);
        Assert.False(sprite.ActiveSelf);
    }

    [Fact]
    public void ASecondBurstResetsTheRemainingCount()
    {
        // A fixed travel time of one second keeps the first four sprites in the air when the
        // second burst starts at 0.6 s.
        using var f = new Fixture(10, s => s.TravelDurationRange = new Vector2(1f, 1f));
        f.Spawner.Spawn(4, 4);
        f.Host.StepSeconds(0.6f);
        f.Spawner.Spawn(2, 2);
        // The new burst replaces the count instead of adding to it: 2, not 6. The four older
        // sprites still arrive, which makes six arrivals in all.
        Assert.Equal(2, f.Spawner.RemainingSprites);
        f.Host.StepSeconds(3f);
        Assert.Equal(6, f.Arrivals.Count);
        Assert.Equal(1, f.AllArrived); // after two arrivals, and not again
    }

    [Fact]
    public void ADeactivatedSpawnerTakesItsSpritesBack()
    {
        using var f = new Fixture(5);
        f.Spawner.Spawn(5, 50);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(5, f.Spawner.Pool!.BusyCount);
        f.Spawner.SceneObject.SetActive(false);
        // The sprites return during the deactivation, with no frame in between. The later count of
        // 2 arrivals shows that the five taken back never report.
        Assert.Equal(0, f.Spawner.Pool.BusyCount);
        f.Spawner.SceneObject.SetActive(true);
        Assert.Equal(5, f.Spawner.Pool.AvailableCount);
        f.Spawner.Spawn(2, 10);
        f.Host.StepSeconds(2f);
        Assert.Equal(2, f.Arrivals.Count);
        Assert.Equal(1, f.AllArrived);
    }

    [Fact]
    public void AnEmptyPoolGrowsForALargeBurst()
    {
        using var f = new Fixture(2);
        using var log = Log.Capture();
        f.Spawner.Spawn(4, 40);
        // Two of the four sprites come from the pool and two have to be made, with one warning for
        // each. The value still arrives in full.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
        f.Host.StepSeconds(2f);
        Assert.Equal(40, f.Arrivals.Sum());
    }
}
