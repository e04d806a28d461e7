/*
 * Covers single value tweens, mostly on a float box: timing, delay, callbacks, loops, control by
 * object, target or id, and removal from the manager's list. A tween is active as soon as it is
 * made, moves only when the host steps a frame of 1/8 s, and leaves the active list on completion
 * unless automatic killing is off. Control calls such as Kill and Complete take effect at once, so
 * several tests check values with no step in between. Two of the loop tests repeat the tween's
 * float arithmetic and demand exact equality.
 */
using static Engine.Tests.Tweens.TweenTestHost;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    [Fact]
    public void PlaysByItselfAdvancesPerFrameAndIsKilledWhenComplete()
    {
        using var host = Create();
        var box = new Box();
        var t = box.To(2f, 1f).SetEase(Ease.Linear);
        Assert.True(t.IsPlaying);
        host.Step(4);
        Near(1f, box.Value);
        Assert.Equal(1, Engine.Tweens.ActiveCount);
        host.Step(4);
        Assert.Equal(2f, box.Value);
        // A tween killed on completion still reports that it completed, although it is no longer
        // active.
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ZeroDurationJumpsToTheEndAndCompletesInItsFirstFrame()
    {
        using var host = Create();
        var box = new Box { Value = 1f };
        int completes = 0, updates = 0;
        var t = box.To(5f, 0f).OnComplete(() => completes++).OnUpdate(() => updates++);
        host.Step(1);
        Assert.Equal(5f, box.Value);
        // Progress worked out as 0 / 0 would put NaN in the box.
        Assert.False(float.IsNaN(box.Value));
        Assert.Equal(1, completes);
        // Even a tween that starts and ends in one frame reports one update.
        Assert.Equal(1, updates);
        Assert.False(t.IsActive);

        // With loops the incremental change is applied once per loop.
        var inc = new Box();
        // The three loops have no length, so they all pass in the first frame, each adding 1.
        inc.To(1f, 0f).SetLoops(3, LoopType.Incremental);
        host.Step(1);
        Assert.Equal(3f, inc.Value);
    }

    [Fact]
    public void DelayWaitsBeforeTheStartValueIsRead()
    {
        using var host = Create();
        var box = new Box();
        // The delay takes four frames. The start must be read after it, so the tween goes from 0.5
        // to 1 and not from 0.
        box.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(2);
        box.Value = 0.5f; // moved by someone else during the delay
        host.Step(2);
        Near(0.5f, box.Value);
        host.Step(4);
        Near(0.75f, box.Value); // halfway from 0.5 to 1
    }

    [Fact]
    public void CallbacksFireInTheirOrder()
    {
        using var host = Create();
        var box = new Box();
        var calls = new List<string>();
        // A loop takes two frames, so four steps play both.
        box.To(1f, 0.25f).SetLoops(2)
            .OnPlay(() => calls.Add("play:" + box.Value))
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => calls.Add("update"))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        host.Step(4);
        // The play entry carries the 0 from before any movement. There is one update per frame: in
        // frame 2 the loop's step comes before the update, because play carries on into the next
        // loop, while in frame 4 the last step follows the update and leads on to complete and
        // kill.
        Assert.Equal(new[] { "play:0", "start", "update", "step", "update", "update", "update", "step", "complete", "kill" }, calls);
    }

    [Fact]
    public void ReplacingTheCompletionCallbackKeepsOnlyTheLastOne()
    {
        using var host = Create();
        var box = new Box();
        var calls = new List<int>();
        // Setting the callback again replaces the earlier one and does not add to it.
        box.To(1f, 0.125f).OnComplete(() => calls.Add(1)).OnComplete(() => calls.Add(2));
        host.Step(2);
        Assert.Equal(new[] { 2 }, calls);
    }

    [Fact]
    public void KillLeavesTheValueAndCompleteGoesToTheEnd()
    {
        using var host = Create();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var calls = new List<string>();
        var ta = a.To(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a complete")).OnKill(() => calls.Add("a kill"));
        var tb = b.To(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("b complete")).OnKill(() => calls.Add("b kill"));
        // With automatic killing off, completing leaves this tween alive for the restart below.
        var tc = c.To(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("c complete")).SetAutoKill(false);
        host.Step(2);
        ta.Kill();
        tb.Kill(complete: true);
        tc.Complete();
        // No frame has run since the three calls, so each had its effect at once. The plain kill
        // leaves the box at two frames' worth, 0.25.
        Near(0.25f, a.Value);
        Assert.Equal(1f, b.Value);
        Assert.Equal(1f, c.Value);
        // A plain kill skips the completion callback, and a completing kill calls it before the
        // kill callback. The third tween has no kill entry because it was not killed.
        Assert.Equal(new[] { "a kill", "b complete", "b kill", "c complete" }, calls);
        Assert.True(tc.IsActive); // not auto-killed
        Assert.False(tc.IsPlaying);
        // More frames show that a killed tween no longer writes to its box.
        host.Step(4);
        Near(0.25f, a.Value);

        // An un-killed completed tween can play again.
        tc.Restart();
        host.Step(4);
        Near(0.5f, c.Value);
    }

    [Fact]
    public void PauseAndResumeInScaledAndUnscaledTime()
    {
        using var host = Create();
        var scaled = new Box();
        var unscaled = new Box();
        var ts = scaled.To(1f, 1f).SetEase(Ease.Linear);
        var tu = unscaled.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        host.Step(2);
        Time.TimeScale = 0f;
        // A time scale of 0 holds the scaled tween at 0.25, while the unscaled one goes on to 0.5.
        host.Step(2);
        Near(0.25f, scaled.Value);
        Near(0.5f, unscaled.Value);

        Time.TimeScale = 1f;
        ts.Pause();
        tu.Pause();
        host.Step(2);
        Near(0.25f, scaled.Value);
        Near(0.5f, unscaled.Value);
        // Paused tweens do not count as playing but stay active, so they can be resumed.
        Assert.Equal(0, Engine.Tweens.PlayingCount);
        Assert.Equal(2, Engine.Tweens.ActiveCount);

        ts.Play();
        tu.Play();
        host.Step(2);
        Near(0.5f, scaled.Value);
        Near(0.75f, unscaled.Value);

        // At half speed two frames give the scaled tween 0.125 s more, 0.625 in all. The unscaled
        // one gets the full 0.25 s and reaches its end.
        Time.TimeScale = 0.5f;
        host.Step(2);
        Near(0.625f, scaled.Value);
        Near(1f, unscaled.Value);
    }

    [Fact]
    public void ChangingTheStartValueIsUsedWhenTheTweenPlays()
    {
        using var host = Create();
        var box = new Box { Value = 3f };
        var t = box.To(10f, 1f).SetEase(Ease.Linear);
        t.ChangeStartValue(6f);
        Assert.Equal(3f, box.Value); // nothing moves before it plays
        // Halfway from the new start of 6 to 10 is 8. From the box's own 3 it would have been 6.5.
        host.Step(4);
        Near(8f, box.Value);

        // A running tween switches over too, and can take a new duration.
        var other = new Box();
        var t2 = other.To(1f, 1f).SetEase(Ease.Linear);
        host.Step(2);
        // The play time is kept: the 0.25 s already played and the two frames below make 0.5 s of
        // the new 2 s, a quarter of the way. Starting again from 0 would have given −0.75.
        t2.ChangeStartValue(-1f, 2f);
        host.Step(2);
        Near(-0.5f, other.Value); // 0.5 s of 2 s from −1 to 1
    }

    [Fact]
    public void RelativeAndFromTweens()
    {
        using var host = Create();
        var rel = new Box { Value = 2f };
        // Relative makes the end the start plus the given value, 2 + 3 = 5.
        rel.To(3f, 0.5f).SetRelative();
        var from = new Box { Value = 2f };
        // From swaps the ends: the box starts at 10 and returns to the 2 it held, passing 6
        // halfway.
        from.To(10f, 0.5f).SetEase(Ease.Linear).From();
        host.Step(2);
        Near(6f, from.Value);
        host.Step(2);
        Assert.Equal(5f, rel.Value);
        Assert.Equal(2f, from.Value);
    }

    /// <summary>
    /// The samples are taken at 0.25, 0.75 and 1 s of two 0.5 s loops. Back and forth shows the
    /// same 0.5 as restart in the middle of loop 2, so its final 0 is what tells them apart.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0.5f, 1f })]
    [InlineData(LoopType.BackAndForth, new[] { 0.5f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1.5f, 2f })]
    public void LoopKindsOfAValueTween(LoopType kind, float[] expected)
    {
        using var host = Create();
        var box = new Box();
        int steps = 0;
        var t = box.To(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, kind).OnStepComplete(() => steps++);
        var seen = new List<float>();
        host.Step(2); seen.Add(box.Value);  // middle of loop 1
        host.Step(4); seen.Add(box.Value);  // middle of loop 2
        host.Step(2); seen.Add(box.Value);  // end
        Assert.Equal(expected, seen.ToArray());
        // The last loop counts as a step too, so two loops give two.
        Assert.Equal(2, steps);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void LoopsCountZeroPlaysOnceAndMinusOneForEver()
    {
        using var host = Create();
        var once = new Box();
        // A count of 0 is treated as one loop, so the tween ends and does not run on without end.
        var t0 = once.To(1f, 0.25f).SetLoops(0);
        var forever = new Box();
        var tf = forever.To(1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1);
        // 41 frames are 5.125 s, or 20.5 loops of 0.25 s: 20 completed and the next one halfway.
        host.Step(41);
        Assert.False(t0.IsActive);
        Assert.True(tf.IsActive);
        Near(0.5f, forever.Value);
        Assert.Equal(20, tf.CompletedLoops);
        using (var log = Log.Capture())
        {
            tf.Complete(); // refused: it cannot reach an end
            Assert.True(log.Contains(LogLevel.Warning, "[Tweens]"));
        }
        Assert.True(tf.IsActive);
    }

    [Fact]
    public void EndlessLoopsKeepCountingPastLongRuns()
    {
        using var host = Create();
        var inc = new Box();
        var ti = inc.To(1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var yoyo = new Box();
        yoyo.To(1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.BackAndForth);
        host.Step(801); // 100.125 s: 400 loops and half of the next
        Near(400.5f, inc.Value);
        Near(0.5f, yoyo.Value);
        // The half-played loop is not counted until it ends.
        Assert.Equal(400, ti.CompletedLoops);
        host.Step(1);
        Near(401f, inc.Value);
        Near(1f, yoyo.Value); // loop 401 starts at the end, on its way back
    }

    [Fact]
    public void PlayBackwardsReturnsToTheStartAndRewinds()
    {
        using var host = Create();
        var box = new Box();
        int rewinds = 0;
        var t = box.To(1f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnRewind(() => rewinds++);
        host.Step(4);
        // Playing back begins at the current 0.5 s and not at the end, so two frames lead to 0.25.
        t.PlayBackwards();
        host.Step(2);
        Near(0.25f, box.Value);
        // Two frames would reach the start. The others show that the tween stays there and fires
        // its rewind callback once.
        host.Step(4);
        Assert.Equal(0f, box.Value);
        Assert.False(t.IsPlaying);
        Assert.Equal(1, rewinds);
    }

    [Fact]
    public void ControlByTargetAndId()
    {
        using var host = Create();
        var target = new object();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        a.To(1f, 1f).SetTarget(target);
        b.To(1f, 1f).SetId("panel");
        // This tween can be found by both the id and the target, so the two groups below overlap
        // in it.
        c.To(1f, 1f).SetId("panel").SetTarget(target);
        host.Step(1);
        Assert.True(Engine.Tweens.IsTweening(target));
        Assert.Equal(2, Engine.Tweens.Pause("panel"));
        // Paused tweens still count as tweening unless only playing ones are asked for.
        Assert.True(Engine.Tweens.IsTweening("panel"));
        Assert.False(Engine.Tweens.IsTweening("panel", onlyPlaying: true));
        Assert.Equal(1, Engine.Tweens.PlayingCount);
        Assert.Equal(2, Engine.Tweens.Play("panel"));
        // The target names the first and third tweens. Both complete and are then killed, so no
        // tween names the target and only the second is left under the id.
        Assert.Equal(2, Engine.Tweens.Complete(target));
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, c.Value);
        Assert.False(Engine.Tweens.IsTweening(target));
        Assert.Equal(1, Engine.Tweens.Kill("panel"));
        Assert.Equal(0, Engine.Tweens.ActiveCount);
        // An unknown id is no error; the count is 0.
        Assert.Equal(0, Engine.Tweens.Kill("nothing"));
    }

    [Fact]
    public void ControlsByAnEngineObjectFindTheTweensNamingItNowAndNoneThatEnded()
    {
        using var host = Create();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var box = new Box();
        box.To(1f, 1f).SetTarget(a);
        box.To(1f, 1f).SetId(a);
        // A tween has one target: setting a takes it away from b, so a search by b must no longer
        // find it. The id on the next line is replaced in the same way.
        box.To(1f, 1f).SetTarget(b).SetTarget(a);
        box.To(1f, 1f).SetId(b).SetId("moved");
        var nested = box.To(1f, 1f).SetTarget(b);
        var sequence = Engine.Tweens.Sequence().Append(nested);
        host.Step(1);
        Assert.False(Engine.Tweens.IsTweening(b)); // nested tweens are not controlled on their own
        Assert.Equal(0, Engine.Tweens.Pause(b));
        // The three are the tween targeting a, the one with a as its id, and the one whose target
        // was changed to a.
        Assert.Equal(3, Engine.Tweens.Pause(a));
        // The kill must reach paused tweens as well, since all three were paused just above.
        Assert.Equal(3, Engine.Tweens.Kill(a));
        Assert.False(Engine.Tweens.IsTweening(a));
        Assert.Equal(0, Engine.Tweens.Kill(a));
        sequence.Kill();
        // Ended tweens no longer count, and new ones on the same objects are found.
        box.To(1f, 0.1f).SetTarget(b);
        box.To(1f, 5f).SetId(a);
        // Ten frames are 1.25 s: the 0.1 s tween is over and the 5 s one is still running.
        host.Step(10);
        Assert.False(Engine.Tweens.IsTweening(b));
        Assert.True(Engine.Tweens.IsTweening(a));
        Assert.Equal(1, Engine.Tweens.Kill(a));
        // A transform's own tween names that transform as its target with no SetTarget call.
        var moving = a.TweenPosition(Vector3.One, 1f);
        Assert.True(Engine.Tweens.IsTweening(a));
        Assert.Equal(1, Engine.Tweens.Kill(a, complete: true));
        Assert.False(moving.IsActive);
    }

    [Fact]
    public void ADestroyedTargetStopsTheTweenQuietly()
    {
        using var host = Create();
        var obj = new SceneObject("Mover");
        bool completed = false;
        var t = obj.Transform.TweenPosition(new Vector3(5f, 0f, 0f), 1f).OnComplete(() => completed = true);
        host.Step(2);
        EngineObject.Destroy(obj);
        // The capture starts after the destroy call, so it holds what the following frames log.
        // They must log nothing, although the tween's target is gone.
        using var log = Log.Capture();
        host.Step(10);
        Assert.False(t.IsActive);
        // Losing the target ends the tween without counting as completion.
        Assert.False(completed);
        Assert.Empty(log.Entries);
    }

    // From its first set (the start), or from a later frame, when the tween runs in its loop.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AThrowingSetterKillsOnlyItsTween(int throwsFromSet)
    {
        using var host = Create();
        var good = new Box();
        int sets = 0;
        // The count goes up before the test, so with 3 the first two sets succeed and the third
        // throws. A step must survive that, since the exception comes from the tween's own setter.
        var bad = Engine.Tweens.To(() => 0f, _ => { if (++sets >= throwsFromSet) throw new InvalidOperationException("boom"); }, 1f, 1f);
        good.To(1f, 1f).SetEase(Ease.Linear);
        using var log = Log.Capture();
        host.Step(4);
        Assert.False(bad.IsActive);
        // No set follows the one that threw, which shows that the tween was dropped at once and
        // not tried again in later frames.
        Assert.Equal(throwsFromSet, sets);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        // The other tween comes after the failing one and has still moved in all four frames.
        Near(0.5f, good.Value);
    }

    // Play times next to a loop's end whose division by the duration rounds across it: (0.1, 8) just
    // below 9 × 0.1 divides to 9, and (0.3, 15) at 15 × 0.3 divides to just below 15. Each is reached
    // from inside the loop the product names, as a frame moving on from there would.
    [Theory]
    [InlineData(0.1f, 8, true)]
    [InlineData(0.7f, 18, true)]
    [InlineData(0.3f, 15, false)]
    [InlineData(0.7f, 13, false)]
    public void APlayTimeWhoseDivisionRoundsIntoTheNextLoopIsPlacedThere(float duration, int loop, bool belowTheEnd)
    {
        // BitDecrement gives the nearest float below the loop's end, the closest a play time can
        // come without reaching it.
        float time = belowTheEnd ? MathF.BitDecrement((loop + 1) * duration) : loop * duration;
        int actualLoop = (int)(time / duration);
        // This checks the data row and not the tween: a pair of numbers that does not round across
        // the boundary would test nothing.
        Assert.Equal(belowTheEnd ? loop + 1 : loop - 1, actualLoop); // the case is the rounding one
        using var host = Create();
        var box = new Box();
        var tween = box.To(10f, duration).SetEase(Ease.Linear).SetLoops(60);
        // Going to the middle of the named loop first means the second jump starts from inside
        // that loop, where a kept loop number could wrongly be used again.
        tween.Goto(loop * duration + duration * 0.5f);
        tween.Goto(time);
        // When the division rounds up, the time lies just before the start of the loop it names
        // and the difference is negative, so it is held at 0 and the box reads 0. When it rounds
        // down, as with 0.3 and 15, the position is nearly the whole duration and the box reads
        // about 10.
        float position = MathF.Max(0f, time - actualLoop * duration);
        Assert.Equal(10f * System.Math.Clamp(position / duration, 0f, 1f), box.Value);
    }

    // Steps that land on or next to the end of a loop, in each loop type: every frame's value is the
    // one the loop's number and position give, worked out here as the tween works them out.
    [Theory]
    [InlineData(0.1f, 0.8f)]
    [InlineData(1f / 3f, 8f / 3f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.3f, 1.2f)]
    [InlineData(0.7f, 1f)]
    public void LoopingTweensTakeTheirLoopAndPositionFromThePlayTimeEveryFrame(float duration, float timeScale)
    {
        foreach (var loopType in new[] { LoopType.Restart, LoopType.BackAndForth, LoopType.Incremental })
        {
            // Each loop type gets a fresh host, disposed at the end of its pass.
            using var host = Create();
            var box = new Box();
            const int LOOPS = 40;
            var tween = box.To(10f, duration).SetEase(Ease.Linear).SetLoops(LOOPS, loopType);
            // The scale sets the play time per frame: 0.125 × 0.8 is about 0.1, so with a duration
            // of 0.1 nearly every frame lands on a loop's end. The pair 0.7 and 1 takes 5.6 frames
            // a loop and so moves across the boundaries.
            tween.TimeScale = timeScale;
            float elapsed = 0f, full = duration * LOOPS;
            for (int frame = 0; ; frame++)
            {
                // The time is added up frame by frame in floats, so rounding builds up here as it
                // does in the tween. Multiplying by the frame number could differ in the last bit.
                elapsed += FRAME * timeScale;
                // At the full time the tween completes and its last value follows another rule, so
                // the check stops before that frame.
                if (elapsed >= full) break;
                host.Step(1);
                int loop = (int)(elapsed / duration);
                // A division that rounds up would give a slightly negative position, so it is held
                // at 0.
                float position = MathF.Max(0f, elapsed - loop * duration);
                if (loopType == LoopType.BackAndForth && (loop & 1) == 1) position = duration - position;
                float expected = 10f * System.Math.Clamp(position / duration, 0f, 1f);
                if (loopType == LoopType.Incremental) expected += 10f * loop;
                // Equality is exact on purpose, so even a rounding difference of one bit fails.
                Assert.True(expected == box.Value, $"{loopType}, frame {frame}, play time {elapsed:R}: expected {expected:R}, got {box.Value:R}");
            }
        }
    }

    [Fact]
    public void EaseByAKeyframedCurve()
    {
        using var host = Create();
        var box = new Box();
        // A curve over 0…2 that reaches 1 at its midpoint and stays there.
        var curve = new FloatCurve(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 0f), new CurveKey(2f, 1f));
        box.To(10f, 1f).SetEase(curve);
        // Half the tween is played, and the curve's own span of 2 is fitted to the tween, so it is
        // read at 1, where it has reached its full value. Read at 0.5 it would not have.
        host.Step(4);
        Near(10f, box.Value);
    }

    [Fact]
    public void TweensKilledMadeOrNestedDuringTheFrameAndTheListKeepsOnlyTheLiveOnes()
    {
        using var host = Create();
        var a = new Box();
        var later = new Box();
        var outside = new Box();
        Box? made = null;
        Tween? madeTween = null, nested = null, sequence = null;
        // The callback below uses this variable before it is assigned. It is safe to read there
        // because the callback acts only in the second frame.
        Tween tLater = null!;
        int frame = 0;
        var ta = a.To(8f, 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            // The changes happen once, in the middle of the second frame's pass over the tweens.
            if (++frame != 2) return;
            tLater.Kill(); // later in the list: it does not move this frame
            made = new Box();
            madeTween = made.To(8f, 1f).SetEase(Ease.Linear); // starts next frame
            nested = new Box().To(1f, 1f);
            // Appending takes the new tween out of the top level while the manager is still going
            // through its list.
            sequence = Engine.Tweens.Sequence().Append(nested); // the tween leaves the top level
        });
        tLater = later.To(8f, 1f).SetEase(Ease.Linear);
        var tOutside = outside.To(8f, 1f).SetEase(Ease.Linear);
        host.Step(1);
        Assert.Equal(3, TweenManager.Tweens.Count); // nothing dropped
        host.Step(1);
        // One frame's movement only, 8 × 0.125 = 1: the kill came before this tween's turn in
        // frame 2.
        Assert.Equal(1f, later.Value);
        Assert.False(tLater.IsActive);
        // A tween made during a frame waits for the next one, so its box has not moved yet.
        Assert.Equal(0f, made!.Value);
        Assert.Equal(2f, a.Value);

        tOutside.Kill(); // between frames: dropped at the end of the next one
        host.Step(1);
        // Its first frame of movement. The killed tween's box stays at the 2 it had.
        Assert.Equal(1f, made.Value);
        Assert.Equal(2f, outside.Value);
        Assert.Equal(3f, a.Value);
        Assert.True(nested!.IsNested);
        // The order of making is kept for those still alive. The two killed tweens are gone, and
        // the nested one is reached through its sequence and not listed.
        Assert.Equal(new[] { ta, madeTween!, sequence! }, TweenManager.Tweens);
        Assert.Equal(3, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void AnEngineResetDropsEveryTween()
    {
        // The tween is held outside the block so that its state can be read after its host has
        // been disposed.
        Tween kept;
        using (var host = Create())
        {
            kept = new Box().To(1f, 1f);
            host.Step(1);
        }
        using var next = Create();
        // A reference kept from the earlier host must read as inactive, and the new host must
        // start with no tweens.
        Assert.False(kept.IsActive);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }
}
