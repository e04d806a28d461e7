/*
 * Drives InternetChecker with a scripted network and frame-by-frame time, then reads its static
 * results and the recorded analytics events. ScriptedProber answers a ping inside the call or
 * queues the reply, and ReplyPump delivers queued replies from its frame update. StartChecker must
 * run after the launch and before the first step, because it installs the prober, the pump and the
 * checker that those steps run.
 */
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Analytics;

namespace Ashgrove.Tests.Modules.MobileToolkit;

/// <summary>A network that answers as the test says: reachability, and each ping's reply time (null: no reply).</summary>
internal sealed class ScriptedProber : INetworkProber
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Reply time of the next pings in milliseconds; -1 fails, null never answers.</summary>
    public int? ReplyTime { get; set; } = 20;

    /// <summary>Frames before the reply arrives.</summary>
    public int ReplyAfterFrames { get; set; }

    /// <summary>
    /// Holds each started ping, answered or not, so a test can count probes or show that none was
    /// sent.
    /// </summary>
    public List<PingOperation> Pings { get; } = new();

    /// <summary>
    /// The reply time is stored when the ping starts, so changing ReplyTime later affects new pings
    /// only. DueFrame is an absolute frame number: a ping started at frame 10 with a delay of 5 is
    /// due at frame 15.
    /// </summary>
    private readonly List<(PingOperation Op, int DueFrame, int? Time)> m_Pending = new();

    public PingOperation StartPing(string address, float timeoutSeconds)
    {
        var op = new PingOperation(address);
        Pings.Add(op);
        // A reply time of -1 still completes the ping at once, as a failure. A null time is queued
        // even with no delay, and so never completes.
        if (ReplyAfterFrames == 0 && ReplyTime is { } t) op.Complete(t);
        else m_Pending.Add((op, Time.FrameCount + ReplyAfterFrames, ReplyTime));
        return op;
    }

    /// <summary>Delivers the replies that are due (call once per frame from a behaviour or the test).</summary>
    public void Deliver()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = m_Pending.Count - 1; i >= 0; i--)
        {
            var (op, due, time) = m_Pending[i];
            // Entries with a null time stay queued for good, which is how an unanswered ping is
            // played.
            if (Time.FrameCount < due || time == null) continue;
            op.Complete(time.Value);
            m_Pending.RemoveAt(i);
        }
    }
}

/// <summary>Delivers the scripted replies at the start of each frame's updates.</summary>
internal sealed class ReplyPump : Behaviour
{
    public ScriptedProber? Prober;

    protected override void OnFrame() => Prober?.Deliver();
}

public class ConnectivityTests
{
    /// <summary>
    /// The prober is in place before the checker exists, so the checker's first probe already meets
    /// the script. Events are cleared after analytics has started, so the tests compare only what
    /// they cause themselves.
    /// </summary>
    private static InternetChecker StartChecker(HeadlessHost host, ScriptedProber prober)
    {
        NetworkProbe.Prober = prober;
        new SceneObject("Pump").AddComponent<ReplyPump>().Prober = prober;
        var checker = new SceneObject("InternetChecker").AddComponent<InternetChecker>();
        AGAnalytics.Initialize();
        RecordingAnalytics.Events.Clear();
        return checker;
    }

    [Fact]
    public void FirstLaunchSendsBothEventsAndASecondLaunchOnlyTheConnectionGroup()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (var host = ToolkitFixture.Launch(dir))
        {
            StartChecker(host, new ScriptedProber());
            Assert.True(InternetChecker.HasHQConnection); // nothing tested yet
            Assert.False(InternetChecker.HasTestedConnection);
            InternetChecker.SendAnalytics();
            Assert.Empty(RecordingAnalytics.Events); // no result, nothing sent
            host.Step();
            Assert.True(InternetChecker.HasTestedConnection);
            InternetChecker.SendAnalytics();
            Assert.Equal(new[] { "first_connection_group(high_quality=True)", "connection_group(high_quality=True)" }, RecordingAnalytics.Events);
        }
        // The same data directory makes this a second launch, so the first-launch event must not
        // come again although the result is now bad.
        using (var host = ToolkitFixture.Launch(dir))
        {
            StartChecker(host, new ScriptedProber { ReplyTime = -1 });
            host.Step();
            Assert.False(InternetChecker.HasHQConnection);
            InternetChecker.SendAnalytics();
            Assert.Equal(new[] { "connection_group(high_quality=False)" }, RecordingAnalytics.Events);
        }
    }

    [Fact]
    public void AnOfflineFirstLaunchStillCountsAndIsProbedAgainOnThePeriod()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var prober = new ScriptedProber { Reachability = NetworkReachability.NotReachable };
        StartChecker(host, prober);
        host.Step();
        Assert.True(InternetChecker.HasTestedConnection);
        Assert.False(InternetChecker.HasHQConnection);
        Assert.Empty(prober.Pings);
        InternetChecker.SendAnalytics();
        Assert.Equal(new[] { "first_connection_group(high_quality=False)", "connection_group(high_quality=False)" }, RecordingAnalytics.Events);

        // The connection comes back: the next look, one period later, sees it.
        prober.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The two steps add up to one period plus one second: the first ends just short of the
        // next look, the second passes it once, hence the single ping.
        host.StepSeconds(InternetChecker.TIME_BETWEEN_PINGS - 1f);
        Assert.False(InternetChecker.HasHQConnection);
        host.StepSeconds(2f);
        Assert.Single(prober.Pings);
        Assert.True(InternetChecker.HasHQConnection);
    }

    [Fact]
    public void AReplyAfterTheTwoSecondWindowIsIgnoredAndTheNextProbeComesOnePeriodLater()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        // Turns 2.5 seconds into frames, rounded up so the reply cannot come early; a frame of
        // 0.25 s would give 10.
        int frames = (int)MathF.Ceiling(2.5f / host.FrameDelta);
        var prober = new ScriptedProber { ReplyAfterFrames = frames };
        StartChecker(host, prober);
        host.StepSeconds(1.9f);
        Assert.False(InternetChecker.HasTestedConnection); // still waiting within the window
        // At 2.2 s the two-second window has closed but the reply, due at 2.5 s, is still on its
        // way.
        host.StepSeconds(0.3f);
        Assert.True(InternetChecker.HasTestedConnection);
        Assert.False(InternetChecker.HasHQConnection); // timed out
        host.StepSeconds(1f);
        Assert.False(InternetChecker.HasHQConnection); // the late reply changes nothing

        prober.ReplyAfterFrames = 0;
        // This ends 1.2 s after one full period, yet no second ping is expected, because the
        // period runs from the timeout at about 2 s. The next 1.5 s pass that point.
        host.StepSeconds(InternetChecker.TIME_BETWEEN_PINGS - 2f);
        Assert.Single(prober.Pings);
        host.StepSeconds(1.5f);
        Assert.Equal(2, prober.Pings.Count);
        Assert.True(InternetChecker.HasHQConnection);
    }

    [Fact]
    public void WithoutAProbeAddressTheConnectionCountsAsBadWithAWarning()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var settings = DataAsset.CreateInstance<Ashgrove.MobileToolkit.BuildSystem.BuildSettings>();
        // Fresh settings without a probe address replace the configured ones. The prober still
        // reports a reachable network, so the bad result can only come from the missing address.
        Resources.AddInMemory("MTBuildSettings", settings);
        var prober = new ScriptedProber();
        using var log = Log.Capture();
        StartChecker(host, prober);
        host.Step();
        Assert.False(InternetChecker.HasHQConnection);
        Assert.Empty(prober.Pings);
        Assert.True(log.Contains(LogLevel.Warning, "No probe address is configured"));
    }
}
