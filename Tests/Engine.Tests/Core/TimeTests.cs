/*
 * Checks the game clock through whole frames of a HeadlessHost, with a StepCounter registered as a
 * system to count fixed physics steps. The tests cover time scale, the cap on long frames, and
 * settings the clock must reject.
 */
using Engine;

namespace Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : IEngineSystem
    {
        public int Steps;
        public float DeltaInStep;
        public void OnPhysicsWorldStep()
        {
            Steps++;
            // Sampled inside the step, where DeltaTime reads as the fixed delta and not as the
            // frame's delta.
            DeltaInStep = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void FixedStepsFollowScaledGameTime(float timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var counter = new StepCounter();
        EngineSystems.Add(counter);
        Time.TimeScale = timeScale;

        host.StepSeconds(1f);

        // At scale 0.5, one real second gives 0.5 s of game time, and 0.5 / 0.02 is 25 steps.
        // Frame count and unscaled time don't change with the scale.
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(60, Time.FrameCount);
        CoreAssert.Near(1f, Time.UnscaledTime, 1e-4f);
        CoreAssert.Near(timeScale, Time.GameTime, 1e-4f);
        CoreAssert.Near(timeScale / 60f, Time.DeltaTime, 1e-6f);
        if (expectedSteps > 0) CoreAssert.Near(Time.FixedDeltaTime, counter.DeltaInStep);
    }

    [Fact]
    public void ALongFrameCountsAsTheMaximumDelta()
    {
        using var host = new HeadlessHost(new HostOptions { FixedFrameDelta = 2f, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        var counter = new StepCounter();
        EngineSystems.Add(counter);
        host.Step();
        CoreAssert.Near(2f, Time.UnscaledDeltaTime);
        // Only the scaled delta is capped; the unscaled one keeps the full 2 s.
        CoreAssert.Near(Time.DEFAULT_MAXIMUM_DELTA, Time.DeltaTime);
        Assert.Equal(16, counter.Steps); // a third of a second in 0.02 s steps
        CoreAssert.Near(2f, Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a setting and the test turns it
    /// into a setter.
    /// </summary>
    public enum Setting { FixedDelta, MaximumDelta, TimeScale }

    [Theory]
    [InlineData(Setting.FixedDelta, 0f)] // would never leave the fixed-step loop
    [InlineData(Setting.FixedDelta, -0.02f)]
    [InlineData(Setting.FixedDelta, float.NaN)]
    [InlineData(Setting.FixedDelta, float.PositiveInfinity)]
    [InlineData(Setting.MaximumDelta, -1f)]
    [InlineData(Setting.MaximumDelta, float.NaN)]
    [InlineData(Setting.TimeScale, -1f)]
    [InlineData(Setting.TimeScale, float.NaN)]
    public void ValuesThatWouldBreakTheClockAreRefused(Setting setting, float value)
    {
        using var host = new HeadlessHost();
        Action set = setting switch
        {
            Setting.FixedDelta => () => Time.FixedDeltaTime = value,
            Setting.MaximumDelta => () => Time.MaximumDeltaTime = value,
            _ => () => Time.TimeScale = value,
        };
        Assert.Throws<ArgumentOutOfRangeException>(set);
        // A refused value must leave all three settings at their defaults, and the clock must
        // still run frames afterwards.
        Assert.Equal(Time.DEFAULT_FIXED_DELTA, Time.FixedDeltaTime);
        Assert.Equal(Time.DEFAULT_MAXIMUM_DELTA, Time.MaximumDeltaTime);
        Assert.Equal(1f, Time.TimeScale);
        host.Step(2);
    }
}
