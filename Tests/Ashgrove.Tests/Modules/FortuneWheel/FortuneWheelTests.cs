/*
 * Exercises the prize wheel through a headless fixture: the angle test that picks a slot,
 * building, highlighting, dragging, free-wheeling, the forced result, the tick and control
 * registration. A typical spin activates the wheel, drags it to set a speed, releases it, then
 * steps the host's clock and reads the wheel's flags, events and coins. Angles are
 * counter-clockwise degrees, and the default eight slots make sectors of 45 degrees. Timed
 * assertions sit a little before or after the expected moment, so changing a delay in the wheel
 * means recalculating the steps here.
 */
using Ashgrove.FortuneWheel;
using Wheel = Ashgrove.FortuneWheel.FortuneWheel;

namespace Ashgrove.Tests.Modules.FortuneWheel;

public class FortuneWheelTests
{
    /// <summary>
    /// The windows are half-open: the lower bound selects and the upper bound does not. With a 45
    /// degree sector, 44.9 is in and 45 is out at rest, and a tick at 340 shifts the window to 10
    /// up to 55, so 5 and 55 both miss.
    /// </summary>
    [Theory]
    // tick at rest: [0, w)
    [InlineData(44.9f, 0f, true)]
    [InlineData(45f, 0f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(359.9f, 0f, false)]
    // tilted clockwise (T > 180): [10, w + 10)
    [InlineData(5f, 340f, false)]
    [InlineData(50f, 340f, true)]
    [InlineData(55f, 340f, false)]
    // tilted counter-clockwise (0 < T <= 180): x >= 350 or x < w - 10
    [InlineData(352f, 20f, true)]
    [InlineData(34.9f, 20f, true)]
    [InlineData(35f, 20f, false)]
    public void SelectionWindowsAtRestAndTilted(float slotAngle, float tickAngle, bool selected)
        => Assert.Equal(selected, Wheel.IsSelected(slotAngle, tickAngle, 45f));

    /// <summary>
    /// Slot i stands at the wheel angle plus 45 times i, and is selected when that falls in 0 up to
    /// 45. At -60, slot 2 stands at 30; at 100, slot 6 stands at 370, which is 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(20f, 0)]
    [InlineData(-20f, 1)]
    [InlineData(-60f, 2)]
    [InlineData(100f, 6)]
    public void TheBuiltWheelSelectsTheSectorUnderTheTick(float wheelAngle, int expected)
    {
        // The sector of slot i fills clockwise from its direction, so a wheel turned back by a
        // little more than i sectors has slot i under the tick at the top.
        using var f = new WheelFixture();
        f.SetWheelAngle(wheelAngle);
        Assert.Same(f.Prizes[(expected + 8) % 8], f.Wheel.GetSelectedSlot().baseWheelSlotDataAsset);
    }

    /// <summary>
    /// Six sectors give six slots plus six knobs, hence 12 children; two sectors give 4. The second
    /// count is read after a frame, so the old children need not be gone when SetSlots returns.
    /// </summary>
    [Fact]
    public void BuildingMakesASlotAndAKnobPerSectorAndRebuildingReplacesThem()
    {
        using var f = new WheelFixture(6);
        Assert.Equal(12, f.Wheel.Transform.ChildCount);
        Assert.All(f.Wheel.Slots, s => Assert.NotNull(s.Slot));
        Assert.Equal(60f, f.Wheel.GetSlotRotationAngle(1));
        Assert.Equal(1f / 6f, f.Wheel.GetFillAmount(), 5);
        Assert.Equal("10", f.Wheel.Slots[0].Slot!.Quantity!.Text);
        f.Wheel.SetSlots(new[] { f.Wheel.Slots[0], f.Wheel.Slots[1] });
        f.Host.Step();
        Assert.Equal(4, f.Wheel.Transform.ChildCount);
    }

    [Fact]
    public void HighlightBrightensTheAuthoredColourAndDimRestoresIt()
    {
        using var f = new WheelFixture();
        f.Host.Step();
        var selected = f.Wheel.Slots[0].Slot!;
        var other = f.Wheel.Slots[3].Slot!;
        var lit = selected.BackgroundImage!.Color;
        // The colour channels are the authored ones times 1.5, so 0.5, 0.4 and 0.2 become 0.75,
        // 0.6 and 0.3. Alpha ends at 1, where 0.8 times 1.5 would give 1.2.
        Assert.Equal(0.75f, lit.r, 4);
        Assert.Equal(0.6f, lit.g, 4);
        Assert.Equal(0.3f, lit.b, 4);
        Assert.Equal(1f, lit.a, 4);
        Assert.Equal(WheelFixture.SLOT_COLOR, other.BackgroundImage!.Color);
        selected.Dim();
        Assert.Equal(WheelFixture.SLOT_COLOR, selected.BackgroundImage.Color);
    }

    [Fact]
    public void ADragFollowsTheFingerUpToTheMaximumPerMoveAndOnlyWhileActivated()
    {
        using var f = new WheelFixture();
        f.Drag(10f);
        Assert.Equal(0f, f.Wheel.WorldAngle, 3);
        f.Wheel.ActivateWheel();
        f.Drag(10f);
        Assert.Equal(10f, f.Wheel.WorldAngle, 2);
        // The finger covers 30 degrees but the wheel turns only 20, from 10 to 30, and the capped
        // turn is also what becomes the speed.
        f.Drag(30f);
        Assert.Equal(30f, f.Wheel.WorldAngle, 2);
        Assert.Equal(20f, f.Wheel.RotationSpeed, 3);
        f.Drag(-5f);
        Assert.Equal(-5f, f.Wheel.RotationSpeed, 2);
        Assert.True(f.Wheel.IsMovedByPlayer);
    }

    [Fact]
    public void AReleaseAtTheThresholdCoastsToRestWithoutAPrize()
    {
        using var f = new WheelFixture();
        int stopped = 0, freeWheeling = 0;
        f.Wheel.OnWheelStopped += () => stopped++;
        f.Wheel.OnWheelFreeWheeling += () => freeWheeling++;
        f.Wheel.ActivateWheel();
        // A speed of 4 is too low to free-wheel, so the wheel runs down without raising either
        // event or paying.
        f.Drag(4f);
        f.Wheel.Release(Vector2.Zero);
        Assert.False(f.Wheel.IsFreeWheeling);
        f.Host.StepSeconds(4f);
        Assert.Equal(0f, f.Wheel.RotationSpeed);
        Assert.Equal(0, stopped);
        Assert.Equal(0, freeWheeling);
        Assert.Equal(0, f.Record.Coins);
    }

    [Fact]
    public void AStrongReleaseKeepsItsSpeedThenSlowsDownAndTheSlotUnderTheTickPaysAfterOneSecond()
    {
        using var f = new WheelFixture();
        var order = new List<string>();
        f.Wheel.OnWheelFreeWheeling += () => order.Add("free");
        // The handler records the coins and the flag at the moment the event fires, which proves
        // that the prize is already paid and free-wheeling already over by then.
        f.Wheel.OnWheelStopped += () => order.Add("stopped " + f.Record.Coins + " " + f.Wheel.IsFreeWheeling);
        f.App.DataManager.OnCoinsEarned += (amount, _) => order.Add("coins " + amount);
        f.Wheel.ActivateWheel();
        f.Drag(20f);
        f.Wheel.Release(Vector2.Zero);
        Assert.True(f.Wheel.IsFreeWheeling);
        f.Host.StepSeconds(1.4f);
        Assert.Equal(20f, f.Wheel.RotationSpeed);
        // 1.5 s at full speed, then 10 s of slowing down at 2 units per second.
        f.Host.StepSeconds(1.2f);
        // 2.6 s after the release the wheel has slowed for 1.1 s, so about 2.2 of the 20 units are
        // gone.
        Assert.InRange(f.Wheel.RotationSpeed, 17.5f, 19.5f);
        f.Host.StepSeconds(9.2f);
        Assert.Equal(0f, f.Wheel.RotationSpeed);
        Assert.True(f.Wheel.IsStopping);
        // At 11.8 s the wheel stands still but the one-second wait is not over, so only the
        // free-wheeling entry has been logged.
        Assert.Single(order);
        f.Host.StepSeconds(1.1f);
        var prize = f.Wheel.GetSelectedSlot().baseWheelSlotDataAsset as CurrencyBaseWheelSlot;
        Assert.NotNull(prize);
        Assert.Equal(new[] { "free", "coins " + prize!.Quantity, "stopped " + prize.Quantity + " False" }, order);
        Assert.False(f.Wheel.IsStopping);
    }

    [Fact]
    public void AReleaseWhileFreeWheelingStartsTheDelayAgain()
    {
        using var f = new WheelFixture();
        int freeWheeling = 0;
        f.Wheel.OnWheelFreeWheeling += () => freeWheeling++;
        f.Wheel.ActivateWheel();
        f.Drag(20f);
        f.Wheel.Release(Vector2.Zero);
        f.Host.StepSeconds(1f);
        f.Wheel.Release(Vector2.Zero);
        Assert.Equal(2, freeWheeling);
        Assert.False(f.Wheel.CanWheelSlowDown);
        // The first delay still ends first.
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Wheel.CanWheelSlowDown);
    }

    /// <summary>
    /// The roll lasts the speed's size cut to whole seconds, so 4.9 gives 4 and -12.3 gives 12.
    /// Index 10 wraps to slot 2 on eight slots, which pays 30.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 4, 2)]
    [InlineData(-12.3f, 12, 5)]
    [InlineData(20f, 20, 10)]
    public void AForcedSpinLastsItsWholeSpeedInSecondsAndRestsOnTheForcedSlot(float speed, int seconds, int index)
    {
        using var f = new WheelFixture();
        f.Wheel.Cheat(index);
        // A fixed seed keeps the random part of the resting angle the same from run to run.
        RandomSource.InitState(7);
        float turned = 0f;
        int stops = 0;
        f.Wheel.OnWheelRotating += d => turned = f.Wheel.Transform.EulerAngles.z;
        f.Wheel.OnWheelStopped += () => stops++;
        f.Wheel.ActivateWheel();
        // The drag sets the speed; its own small turn is part of the spin.
        f.Drag(speed);
        f.Wheel.Release(Vector2.Zero);
        // The steps straddle the roll: just after the 1.5 s delay, about 0.15 s before the roll
        // ends, then past its end and the one-second wait for the prize.
        f.Host.StepSeconds(1.5f + 0.05f);
        Assert.True(f.Wheel.IsCheatRolling);
        f.Host.StepSeconds(seconds - 0.2f);
        Assert.True(f.Wheel.IsCheatRolling);
        f.Host.StepSeconds(0.3f + 1.05f);
        Assert.Equal(1, stops);
        Assert.False(f.Wheel.IsCheatRolling);
        Assert.Equal(index % 8 * 10 + 10, f.Record.Coins);
        float w = 45f;
        float rest = f.Wheel.WorldAngle;
        float expectedCentre = ((w / 2f - 0f) % 360f + 360f) % 360f;
        // Adding 540, wrapping at 360 and taking off 180 gives the shortest signed distance from
        // the sector's centre. A limit of 15 keeps the rest angle at least 7.5 degrees from either
        // edge of the sector.
        float offset = MathF.Abs((rest + w * index - expectedCentre + 540f) % 360f - 180f);
        Assert.InRange(offset, 0f, 15.01f);
    }

    [Fact]
    public void TheForcedTargetTurnsInTheSpinsDirection()
    {
        // The first target is 292.5 plus four turns, or 1732.5; slot 2 then stands at 382.5, which
        // is 22.5, the sector's centre. The last argument shifts the rest angle off that centre.
        Assert.Equal(360f - (0f + 45f * 2 - 22.5f) + 4 * 360f, Wheel.ForcedTarget(4.9f, 2, 45f, 0f), 3);
        Assert.Equal(360f - (5f + 45f * 5 - 22.5f) - 12 * 360f, Wheel.ForcedTarget(-12.3f, 5, 45f, 5f), 3);
    }

    [Fact]
    public void TheTickTiltsAwayFromTheTurnFallsBackAndClicksOncePerKnob()
    {
        using var f = new WheelFixture();
        f.Host.Step();
        // The wheel starts on a knob: the first frame's contact clicks once.
        Assert.Equal(1, f.Tick.HitCount);
        f.Host.Step(3);
        Assert.Equal(1, f.Tick.HitCount);
        f.Wheel.ActivateWheel();
        f.Drag(12f);
        f.Host.Step(2);
        Assert.Equal(1, f.Tick.HitCount);
        // Turning counter-clockwise back into the knob tilts the tick clockwise (negative).
        f.SetWheelAngle(-5f);
        f.Wheel.ForceRotation(2f);
        Assert.InRange(f.Tick.Angle, -45f, -1f);
        f.Host.Step();
        Assert.Equal(2, f.Tick.HitCount);
        // At 20 degrees the wheel is clear of the contact, so the tick falls back over several
        // frames and must end at exactly zero.
        f.SetWheelAngle(20f);
        float tilt = f.Tick.Angle;
        f.Host.Step();
        Assert.True(MathF.Abs(f.Tick.Angle) < MathF.Abs(tilt));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0f, f.Tick.Angle);
    }

    [Fact]
    public void TheControlsAreRegisteredOnlyBetweenActivationAndDisabling()
    {
        using var f = new WheelFixture();
        var hub = Ashgrove.Controls.ControlManager.Instance;
        Assert.DoesNotContain(f.Controls.Controls!, hub.Controllables);
        f.Wheel.ActivateWheel();
        // Activating twice must still leave a single registration, as Assert.Single fails on a
        // duplicate.
        f.Wheel.ActivateWheel();
        Assert.Single(hub.Controllables, c => c == f.Controls.Controls);
        f.Wheel.DisableWheel();
        Assert.DoesNotContain(f.Controls.Controls!, hub.Controllables);
    }
}
