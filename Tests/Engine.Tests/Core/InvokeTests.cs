/*
 * Checks calls scheduled by method name: when they fall due, how they repeat and what removes
 * them. A private component counts the calls it receives, and the tests compare those counters
 * with what IsInvoking reports as pending. Time moves only when a test steps its headless host, so
 * a call can be inspected between being scheduled and being run.
 */
using Engine;

namespace Engine.Tests.Core;

public class InvokeTests
{
    /// <summary>
    /// Ping and Tick are reached only through the strings passed to Invoke, so renaming one means
    /// changing those strings too.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public int Pings;
        public int Ticks;
        public Action? FrameAction;

        private void Ping() => Pings++;
        private void Tick() => Ticks++;
        protected override void OnFrame() => FrameAction?.Invoke();
    }

    [Fact]
    public void DelayZeroRunsNextFrameAndSchedulingAgainAddsACall()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        c.FrameAction = () =>
        {
            // Clears itself first, so a single frame does the scheduling and later frames cannot
            // add more calls.
            c.FrameAction = null;
            c.Invoke("Ping", 0f);
            c.Invoke("Ping", 0f);
        };

        host.Step();
        // Scheduled from inside a frame, a zero delay still does not run in that same frame; both
        // calls are left for the next step.
        Assert.Equal(0, c.Pings);
        Assert.True(c.IsInvoking("Ping"));
        host.Step();
        Assert.Equal(2, c.Pings);
        Assert.False(c.IsInvoking("Ping"));
        host.Step(3);
        Assert.Equal(2, c.Pings);
    }

    public enum Cancel { None, ByName, All, DestroyHost, DestroyImmediateHost, DestroyObject }

    [Theory]
    [InlineData(Cancel.None, 1, 1)]
    [InlineData(Cancel.ByName, 0, 1)]
    [InlineData(Cancel.All, 0, 0)]
    [InlineData(Cancel.DestroyHost, 0, 0)]
    [InlineData(Cancel.DestroyImmediateHost, 0, 0)]
    [InlineData(Cancel.DestroyObject, 0, 0)]
    public void CancellingAndDestroyingStopPendingCalls(Cancel how, int pings, int ticks)
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        // 0.2 s is about twelve frames, so the calls are still pending when they are cancelled and
        // after the single step below.
        c.Invoke("Ping", 0.2f);
        c.Invoke("Tick", 0.2f);
        Assert.True(c.IsInvoking());

        switch (how)
        {
            case Cancel.ByName: c.CancelInvoke("Ping"); break;
            case Cancel.All: c.CancelInvoke(); break;
            case Cancel.DestroyHost: EngineObject.Destroy(c); break;
            case Cancel.DestroyImmediateHost: EngineObject.DestroyImmediate(c); break;
            case Cancel.DestroyObject: EngineObject.Destroy(c.SceneObject); break;
        }
        // Cancelling and DestroyImmediate drop the call at once, while both deferred destroys
        // leave it pending until the next step reaches their destroy point.
        Assert.Equal(how is Cancel.None or Cancel.DestroyHost or Cancel.DestroyObject, c.IsInvoking("Ping"));

        host.Step();
        // A tick that is expected to run later must still be pending now, so the expected count
        // also serves as the expected pending state.
        Assert.Equal(ticks == 1, c.IsInvoking("Tick"));
        Assert.Equal(ticks == 1, c.IsInvoking());
        host.StepSeconds(0.5f);
        Assert.Equal(pings, c.Pings);
        Assert.Equal(ticks, c.Ticks);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void DelayedCallsWaitForGameTime()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        c.Invoke("Ping", 0.5f);
        host.StepSeconds(0.45f);
        Assert.Equal(0, c.Pings);
        host.StepSeconds(0.1f);
        Assert.Equal(1, c.Pings);

        Time.TimeScale = 0f;
        c.Invoke("Ping", 0.1f);
        // With the scale at 0 this second adds no game time, so the 0.1 s delay is still whole
        // when the scale returns to 1.
        host.StepSeconds(1f);
        Assert.Equal(1, c.Pings);
        Time.TimeScale = 1f;
        host.StepSeconds(0.15f);
        Assert.Equal(2, c.Pings);
    }

    [Fact]
    public void InvokeRepeatingCallsAtItsRateUntilCancelled()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Calls fall at 0.1, 0.2 and so on up to 1.0 s, which makes ten. Ending halfway to the
        // eleventh keeps rounding from changing the count.
        host.StepSeconds(1.05f);
        Assert.Equal(10, c.Ticks);
        Assert.True(c.IsInvoking("Tick"));

        c.CancelInvoke("Tick");
        host.StepSeconds(0.5f);
        Assert.Equal(10, c.Ticks);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void UnknownMethodIsAWarningAndNothingIsScheduled()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        c.Invoke("Nope", 0f);
        // The name is looked up when Invoke is called, so the failure shows here and not when the
        // call would have been due.
        Assert.False(c.IsInvoking());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Tag == "Invoke");
        host.Step(2);
        CoreAssert.NoExceptions(log);
    }
}
