/*
 * Builds sequences from box tweens, intervals and callbacks, steps a host in frames of 1/8 s, and
 * compares box values and recorded callback names with a time line worked out by hand. A sequence
 * plays by itself once made, and its children move only through it. The tests cover placing, the
 * loop kinds, nesting, completing or killing from inside a callback, and playing backwards. Most
 * cases use a linear ease so that a value can be read straight off the play time.
 */
using static Engine.Tests.Tweens.TweenTestHost;

namespace Engine.Tests.Tweens;

public class SequenceTests
{
    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksPlaceOnOneTimeLine()
    {
        using var host = Create();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var calls = new List<string>();
        var s = Engine.Tweens.Sequence()
            .Append(a.To(1f, 0.5f).SetEase(Ease.Linear))          // 0 … 0.5
            .Join(b.To(1f, 1f).SetEase(Ease.Linear))              // 0 … 1
            .AppendInterval(0.25f)                                // to 1.25
            .AppendCallback(() => calls.Add("cb@" + Time.FrameCount))
            .Append(c.To(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f)) // 1.5 … 2
            .InsertCallback(0.25f, () => calls.Add("early@" + Time.FrameCount));
        // The joined tween is longer than the one it joins, so the next item is placed after 1 s.
        // Then 1 + 0.25 of interval + 0.25 of delay + 0.5 of tween = 2: a child's delay counts
        // towards the length.
        Assert.Equal(2f, s.Duration);
        host.Step(2);
        Near(0.5f, a.Value);
        Near(0.25f, b.Value);
        // The inserted callback was added last but fires by its time, 0.25 s, which is frame 2.
        Assert.Equal(new[] { "early@2" }, calls);
        host.Step(8); // 1.25
        Assert.Equal(new[] { "early@2", "cb@10" }, calls);
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
        Assert.Equal(0f, c.Value);
        host.Step(4); // 1.75
        Near(0.5f, c.Value);
        host.Step(2);
        Assert.Equal(1f, c.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ChainedTweensOfOneValueReadTheirStartWhenReached()
    {
        using var host = Create();
        var box = new Box();
        // The second tween must take its start from the 4 left by the first. Had it read the box
        // when it was made, it would run from 0 to 0 and the middle value below would not be 2.
        Engine.Tweens.Sequence()
            .Append(box.To(4f, 0.5f).SetEase(Ease.Linear))
            .Append(box.To(0f, 0.5f).SetEase(Ease.Linear));
        host.Step(4);
        Assert.Equal(4f, box.Value);
        host.Step(2);
        Near(2f, box.Value);
        host.Step(2);
        Assert.Equal(0f, box.Value);
    }

    /// <summary>
    /// A loop lasts 0.75 s and the samples are taken at 0.5, 1.25 and 1.5 s. At 1.25 s the second
    /// loop is 0.5 s in: restart gives 0.5 again and incremental adds the first loop's 1. Back and
    /// forth is then at 0.75 − 0.5 = 0.25 on the time line, where the tween begins, so the value is
    /// already 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0.5f, 1f })]
    [InlineData(LoopType.BackAndForth, new[] { 0.5f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1.5f, 2f })]
    public void LoopKindsOfASequence(LoopType kind, float[] expected)
    {
        using var host = Create();
        var box = new Box();
        int callbacks = 0;
        Engine.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(box.To(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(2, kind);
        var seen = new List<float>();
        host.Step(4); seen.Add(box.Value);  // 0.5: middle of the tween, loop 1
        host.Step(6); seen.Add(box.Value);  // 1.25: middle of the tween, loop 2
        host.Step(2); seen.Add(box.Value);  // 1.5: end
        Assert.Equal(expected, seen.ToArray());
        // Restart and incremental cross the end callback in each loop; back and forth crosses it
        // forwards, then backwards at the turn.
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void RestartLoopsPutChildrenBackToTheirStart()
    {
        using var host = Create();
        var a = new Box();
        var b = new Box();
        Engine.Tweens.Sequence()
            .Append(a.To(1f, 0.25f).SetEase(Ease.Linear))
            .Append(b.To(1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(3);
        host.Step(4);   // end of loop 1
        // The first loop left b at 1. Its turn in the second loop has not come yet, so the 0
        // expected below must come from the sequence resetting it at the loop's start.
        host.Step(1);   // loop 2 at 0.125: b back at its start, a halfway
        Near(0.5f, a.Value);
        Assert.Equal(0f, b.Value);
    }

    [Fact]
    public void AnEmptyOrZeroLengthSequenceLoopingForEverRunsOncePerFrame()
    {
        using var host = Create();
        int calls = 0;
        var box = new Box();
        var s = Engine.Tweens.Sequence()
            .AppendCallback(() => calls++)
            .Append(box.To(1f, 0f))
            .SetLoops(-1);
        // With no length, no amount of time uses up a loop, so an endless sequence could spin
        // inside one frame. The rule is one loop per frame: five steps give five calls and five
        // completed loops, and the sequence stays active even when it holds nothing.
        var empty = Engine.Tweens.Sequence().SetLoops(-1);
        host.Step(5);
        Assert.Equal(5, calls);
        Assert.Equal(1f, box.Value);
        Assert.True(s.IsActive);
        Assert.True(empty.IsActive);
        Assert.Equal(5, empty.CompletedLoops);

        // With a count, each loop of a zero-length sequence plays at once.
        int finite = 0;
        var three = Engine.Tweens.Sequence().AppendCallback(() => finite++).SetLoops(3);
        host.Step(1);
        Assert.Equal(3, finite);
        Assert.False(three.IsActive);
    }

    [Fact]
    public void NestedTweensFollowTheirSequence()
    {
        using var host = Create();
        var box = new Box();
        var child = box.To(1f, 1f).SetId("child");
        var inner = Engine.Tweens.Sequence().Append(child);
        var outer = Engine.Tweens.Sequence().AppendInterval(0.5f).Append(inner).SetId("outer");
        host.Step(1);
        // The child and the inner sequence have both been taken over, so only the outer sequence
        // is counted.
        Assert.Equal(1, Engine.Tweens.ActiveCount);
        using (var log = Log.Capture())
        {
            // A nested tween belongs to its sequence, so killing it directly has no effect: it is
            // still active afterwards, and a warning is expected in the log.
            child.Kill();
            Assert.Equal(0, Engine.Tweens.Kill("child")); // controls see top-level tweens only
            Assert.True(log.Contains(LogLevel.Warning, "[Tweens]"));
        }
        Assert.True(child.IsActive);
        Engine.Tweens.Pause("outer");
        // Twenty frames are 2.5 s, longer than the whole 1.5 s sequence, so a pause that failed to
        // reach the inner levels would show in the box.
        host.Step(20);
        Assert.Equal(0f, box.Value);
        Engine.Tweens.Kill("outer");
        // Killing the outer sequence ends the child two levels down.
        Assert.False(child.IsActive);
    }

    [Fact]
    public void SequencesRunInUnscaledTimeWhenAsked()
    {
        using var host = Create();
        var box = new Box();
        Engine.Tweens.Sequence().Append(box.To(1f, 1f).SetEase(Ease.Linear)).SetUpdate(unscaled: true);
        // A scale of 0 stops scaled time, so the box can reach 0.5 only if the sequence's update
        // setting also governs its child.
        Time.TimeScale = 0f;
        host.Step(4);
        Near(0.5f, box.Value);
    }

    [Fact]
    public void CompletingASequenceFiresItsCallbacksOnTheWay()
    {
        using var host = Create();
        var calls = new List<string>();
        var box = new Box();
        var s = Engine.Tweens.Sequence()
            .AppendCallback(() => calls.Add("first"))
            .Append(box.To(1f, 5f).OnComplete(() => calls.Add("child complete")))
            .AppendCallback(() => calls.Add("last"))
            .OnComplete(() => calls.Add("complete"));
        host.Step(1);
        // The jump goes from 0.125 s to the end. The first callback has already fired and must not
        // fire again, while those still ahead fire in time line order before the sequence's own
        // completion.
        s.Complete();
        Assert.Equal(new[] { "first", "child complete", "last", "complete" }, calls);
        Assert.Equal(1f, box.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ACallbackThatCompletesOrKillsItsSequenceWhileItPlays()
    {
        using var host = Create();
        var calls = new List<string>();
        var a = new Box();
        var b = new Box();
        // The callbacks below capture these variables before they are assigned. That works because
        // a sequence calls them only while the host steps, after both assignments.
        Sequence completing = null!, killed = null!;
        completing = Engine.Tweens.Sequence()
            .Append(a.To(1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => { calls.Add("jump"); completing.Complete(); })
            .Append(a.To(3f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("end"))
            .OnComplete(() => calls.Add("complete"));
        killed = Engine.Tweens.Sequence()
            .AppendCallback(() => { calls.Add("stop"); killed.Kill(); })
            .Append(b.To(1f, 0.25f))
            .OnKill(() => calls.Add("killed"));
        host.Step(3);
        // The second sequence is heard first because its callback lies at 0 s and fires in frame
        // 1, while the jump lies at 0.25 s in frame 2. The end and complete entries come from the
        // Complete call made inside the jump callback, and each appears once.
        Assert.Equal(new[] { "stop", "killed", "jump", "end", "complete" }, calls);
        Assert.Equal(3f, a.Value);
        // The kill came from the callback before this tween, so the tween never moved its box.
        Assert.Equal(0f, b.Value);
        Assert.False(completing.IsActive);
        // Further frames must not play the rest of either sequence again.
        host.Step(2);
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void AStartedSequenceCannotBeChanged()
    {
        using var host = Create();
        var s = Engine.Tweens.Sequence().AppendInterval(1f);
        // One frame is enough for the sequence to count as started, which closes it to changes.
        host.Step(1);
        using var log = Log.Capture();
        s.Append(new Box().To(1f, 1f));
        Assert.True(log.Contains(LogLevel.Warning, "[Tweens]"));
        // The append was refused, so the length is still that of the interval alone.
        Assert.Equal(1f, s.Duration);
    }

    [Fact]
    public void NestedSequencesKeepAddingUpInIncrementalLoopsAndPlayBackwards()
    {
        using var host = Create();
        var box = new Box();
        // The relative tween adds 1 in each outer loop. An outer loop is 0.5 s, or four frames:
        // two moving and two waiting.
        var inner = Engine.Tweens.Sequence().Append(box.To(1f, 0.25f).SetEase(Ease.Linear).SetRelative());
        // Without automatic killing the finished sequence stays usable, which the backwards part
        // below needs.
        var outer = Engine.Tweens.Sequence().Append(inner).AppendInterval(0.25f).SetLoops(3, LoopType.Incremental).SetAutoKill(false);
        host.Step(4);
        Assert.Equal(1f, box.Value);
        host.Step(1); // loop 2, halfway through the inner tween
        Near(1.5f, box.Value);
        host.Step(7);
        Assert.Equal(3f, box.Value);
        Assert.True(outer.IsComplete);

        var calls = new List<string>();
        outer.OnRewind(() => calls.Add("rewind"));
        outer.PlayBackwards();
        host.Step(3); // back through the last loop's interval and half its tween
        Near(2.5f, box.Value);
        // Nine frames would be enough to reach the start. The extra ones show that the sequence
        // stops there and reports its rewind once.
        host.Step(20);
        Assert.Equal(0f, box.Value);
        Assert.False(outer.IsPlaying);
        Assert.Equal(new[] { "rewind" }, calls);
    }
}
