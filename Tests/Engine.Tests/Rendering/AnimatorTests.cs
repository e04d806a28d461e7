/*
 * Checks the animator's state machine and the poses it writes: parameters, transitions, looping,
 * keyed tracks, and edits made while a clip plays. MakeHero builds a three-state scene for the
 * tests of parameters and switching, and other tests build smaller ones. Time moves either through
 * the host's frames or by calling the animator's Step with an exact amount. Where a pose must be
 * exact, Reference works it out afresh from the clip and AssertSameBits compares the two without
 * tolerance.
 */
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>A hero with idle, run and a one-shot win pose.</summary>
    private static Animator MakeHero()
    {
        var hero = Primitives.Create(PrimitiveType.Capsule, "Hero");
        var arm = Primitives.Create(PrimitiveType.Cube, "Arm");
        // Clips find this child by the path "Arm"; the empty path in a track means the animator's
        // own object.
        arm.Transform.SetParent(hero.Transform, false);
        var animator = hero.AddComponent<Animator>();
        animator.AddFloat("Speed", 0f);
        animator.AddBool("Grounded", true);
        animator.AddInt("Lives", 3);
        animator.AddTrigger("Win");

        // Added first, and the state the hero is in after its first step.
        var idle = animator.AddState("Idle", new AnimationClip("Idle") { Loop = true }
            .AddScale("", (0f, Vector3.One), (1f, new Vector3(1f, 1.1f, 1f)), (2f, Vector3.One)));
        var run = animator.AddState("Run", new AnimationClip("Run") { Loop = true }
            .AddRotation("Arm", (0f, Quaternion.Euler(-45, 0, 0)), (0.5f, Quaternion.Euler(45, 0, 0)), (1f, Quaternion.Euler(-45, 0, 0))));
        var win = animator.AddState("Win", new AnimationClip("Win")
            .AddPosition("", (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0)))
            .AddMaterialColor("", "_Color", (0f, Color.White), (1f, Color.Yellow)));
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.1f);
        // Win can be entered from any state and has no transition out, so the hero stays there
        // once the trigger fires.
        animator.AddAnyStateTransition(win).When("Win", AnimatorConditionMode.If);
        return animator;
    }

    /// <summary>
    /// Setting an int through the float setter, or a name that was never added, must change nothing
    /// and log one warning each.
    /// </summary>
    [Fact]
    public void ParametersStartAtTheirDefaultsAndWarnOnMisuse()
    {
        using var host = new HeadlessHost();
        var a = MakeHero();
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Grounded"));
        Assert.Equal(3, a.GetInt("Lives"));
        a.SetInt("Lives", 1);
        a.SetFloat("Speed", 4f);
        a.ResetParameters();
        Assert.Equal(3, a.GetInt("Lives"));
        using var log = Log.Capture();
        a.SetFloat("Lives", 2f);
        a.SetBool("Nope", true);
        Assert.Equal(3, a.GetInt("Lives"));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("[Animator]")));
    }

    /// <summary>
    /// Walks the hero from Idle to Run by a float and then to Win by a trigger, checking the pose
    /// that each clip leaves.
    /// </summary>
    [Fact]
    public void ParametersSwitchStatesAndTriggersAreUsedUp()
    {
        using var host = new HeadlessHost();
        var a = MakeHero();
        host.Step();
        Assert.True(a.IsInState("Idle"));
        a.SetFloat("Speed", 2f);
        host.Step();
        Assert.True(a.IsInState("Run"));
        host.StepSeconds(0.25f);
        var arm = a.Transform.Find("Arm")!;
        // A quarter second in, the arm is halfway from -45 to 45, so at 0. It turns 180 degrees a
        // second, so 3 degrees allow for about 1/60 s of frame time.
        MathAssert.SameRotation(Quaternion.Euler(0, 0, 0), arm.LocalRotation, 3f);

        a.SetTrigger("Win");
        host.Step();
        Assert.True(a.IsInState("Win"));
        host.Step();
        Assert.True(a.IsInState("Win")); // the trigger fired once
        host.StepSeconds(2f);
        MathAssert.Near(new Vector3(0, 2, 0), a.Transform.LocalPosition); // a clip without loop holds its end
        Assert.Equal(Color.Yellow, a.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // The hero's colour turned yellow without the shared default material changing, so the
        // animator must not write the colour into that one.
        Assert.Equal(Color.White, Material.DefaultLit.Color);
    }

    /// <summary>
    /// A target found once by path may be destroyed later; the animator has to look the path up
    /// again rather than keep the dead object.
    /// </summary>
    [Fact]
    public void AChildReplacedUnderItsPathIsAnimatedInItsPlace()
    {
        using var host = new HeadlessHost();
        var a = MakeHero();
        a.SetFloat("Speed", 2f);
        host.Step();
        host.StepSeconds(0.5f);
        var old = a.Transform.Find("Arm")!;
        // Half a second into Run the arm is near 45 degrees, which shows that the old arm was
        // being moved before it is replaced.
        Assert.NotEqual(Quaternion.Identity, old.LocalRotation);

        EngineObject.DestroyImmediate(old.SceneObject);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(a.Transform, false);
        host.StepSeconds(0.25f);
        MathAssert.SameRotation(Quaternion.Euler(0, 0, 0), arm.Transform.LocalRotation, 3f);
        // Through another state and back, the new arm is still the one moved.
        a.SetFloat("Speed", 0f);
        host.Step();
        a.SetFloat("Speed", 2f);
        host.Step();
        Assert.True(a.IsInState("Run"));
        // Run starts over at its first key, -45 degrees. The new arm was created unturned, so it
        // has this pose only if the animator moves it.
        MathAssert.SameRotation(Quaternion.Euler(-45, 0, 0), arm.Transform.LocalRotation, 3f);
    }

    [Fact]
    public void LoopingClipsWrapAndPlayJumpsToAState()
    {
        using var host = new HeadlessHost();
        var a = MakeHero();
        a.Play("Idle", 0.25f);
        // The start is given as a share of the clip: 0.25 of 2 s is 0.5 s, halfway from 1 to 1.1,
        // so 1.05. Play sets the pose itself, without a step.
        MathAssert.Near(1.05f, a.Transform.LocalScale.y, 1e-3f);
        a.Step(2f); // one whole loop later, the same pose
        MathAssert.Near(1.05f, a.Transform.LocalScale.y, 1e-3f);
        using var log = Log.Capture();
        a.Play("Fly");
        Assert.True(log.Contains(LogLevel.Warning, "no state \"Fly\""));
        // An unknown state name leaves the current state playing.
        Assert.True(a.IsInState("Idle"));
    }

    /// <summary>
    /// Comparing bits tells 0 from -0 and lets a NaN equal itself, neither of which == does.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Wrap has to agree with the % operator in the last bit, also for negative, huge, NaN and
    /// infinite times.
    /// </summary>
    [Fact]
    public void LoopWrapGivesTheRemainderBitForBit()
    {
        float[] lengths = { 0.6f, 1.2f, 0.3f, 1f, 2.5f, 1e-3f, 7.77f };
        var times = new List<float> { 0f, -0f, 1e-30f, 0.6f, 1.2f, 1.8f, 0.59999996f, 0.6000001f, 3f * 0.6f, 100f, 1234.5f, 65536f, 1e7f, -0.3f, -5f, float.NaN, float.PositiveInfinity };
        // The fixed seed gives the same times on each run, so a failure can be repeated.
        var random = new Random(7);
        // The upper bound of Next is exclusive, so the powers run from 10^-3 to 10^6 and cover
        // times much shorter and much longer than a loop.
        for (int i = 0; i < 20000; i++) times.Add((float)(random.NextDouble() * System.Math.Pow(10, random.Next(-3, 7))));
        foreach (var length in lengths)
        {
            // Whole numbers of loops and their neighbours, where a rounded quotient goes wrong first.
            for (int n = 1; n < 3000; n += 7)
            {
                float t = n * length;
                // The list keeps growing, so times made for one length are also tried against the
                // lengths after it.
                times.Add(t);
                times.Add(MathF.BitIncrement(t));
                times.Add(MathF.BitDecrement(t));
            }
            foreach (var t in times)
                Assert.True(Bits(t % length) == Bits(Animator.Wrap(t, length)), $"{t:R} over {length:R}: {t % length:R}, not {Animator.Wrap(t, length):R}");
        }
    }

    /// <summary>The pose a clip gives at a time, found from the first key each time: what a player that remembers its key must match.</summary>
    private static (Vector3 Position, Quaternion Rotation) Reference(AnimationClip clip, float time)
    {
        // The remainder keeps the sign of the time: -0.3 over 0.7 stays -0.3, which lies before
        // the first key and so gives that key's value.
        if (clip.Loop && clip.Length > 0f) time %= clip.Length;
        // Tracks are taken by place: the clip must have its position track added first and its
        // rotation track second.
        var pos = clip.Tracks[0];
        var rot = clip.Tracks[1];
        return (AsVector(pos, time), AsRotation(rot, time));

        static int Key(float[] times, float time)
        {
            // Finds the first key from 1 on that is not before the time, or the length when the
            // time is past them all. With keys 0, 0.1, 0.25, 0.25, 0.4, a time of 0.25 gives 2,
            // the value before the jump; just after it gives 4, from the value past the jump.
            int i = 1;
            while (i < times.Length && time > times[i]) i++;
            return i;
        }
        static float Fraction(float[] times, float time, int i)
        {
            float span = times[i] - times[i - 1];
            // Two keys at one time have no span to divide by; the later key is taken whole.
            return span <= 0f ? 1f : (time - times[i - 1]) / span;
        }
        static Vector3 AsVector(AnimationClip.Track t, float time)
        {
            if (time <= t.Times[0]) return new Vector3(t.Values[0].x, t.Values[0].y, t.Values[0].z);
            int i = Key(t.Times, time);
            // Past the last key its value is held.
            if (i == t.Times.Length) return new Vector3(t.Values[^1].x, t.Values[^1].y, t.Values[^1].z);
            var v = Vector4.LerpUnclamped(t.Values[i - 1], t.Values[i], Fraction(t.Times, time, i));
            return new Vector3(v.x, v.y, v.z);
        }
        static Quaternion AsRotation(AnimationClip.Track t, float time)
        {
            static Quaternion At(AnimationClip.Track t, int i) => new(t.Values[i].x, t.Values[i].y, t.Values[i].z, t.Values[i].w);
            Quaternion q;
            if (time <= t.Times[0]) q = At(t, 0);
            else
            {
                int i = Key(t.Times, time);
                q = i == t.Times.Length
                    ? At(t, t.Times.Length - 1)
                    : new Quaternion.SlerpArc(At(t, i - 1), At(t, i)).At(Mathf.Clamp01(Fraction(t.Times, time, i)));
            }
            // Normalized on each path, also when a key is used as it stands. Since bits are
            // compared, an equivalent formula that rounds differently would fail here.
            return q.Normalized;
        }
    }

    /// <summary>
    /// Compares all seven numbers of the pose by bits; the text passed in says which step went
    /// wrong.
    /// </summary>
    private static void AssertSameBits((Vector3 Position, Quaternion Rotation) expected, Transform actual, string when)
    {
        var p = actual.LocalPosition;
        var q = actual.LocalRotation;
        bool same = Bits(expected.Position.x) == Bits(p.x) && Bits(expected.Position.y) == Bits(p.y) && Bits(expected.Position.z) == Bits(p.z)
            && Bits(expected.Rotation.x) == Bits(q.x) && Bits(expected.Rotation.y) == Bits(q.y) && Bits(expected.Rotation.z) == Bits(q.z) && Bits(expected.Rotation.w) == Bits(q.w);
        Assert.True(same, $"{when}: {p} {q}, not {expected.Position} {expected.Rotation}");
    }

    /// <summary>
    /// A player that remembers its last key can go astray when time jumps, wraps or runs backwards,
    /// so each pose is held against a search that remembers nothing.
    /// </summary>
    [Fact]
    public void PosesMatchASearchFromTheFirstKeyAcrossLoopEndsJumpsAndReverse()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("Body").AddComponent<Animator>();
        // Uneven keys, two at one time (a jump) and a held stretch.
        var clip = new AnimationClip("Walk") { Loop = true }
            .AddPosition("", (0f, Vector3.Zero), (0.1f, new Vector3(0, 0.3f, 0)), (0.25f, new Vector3(0.2f, 0.1f, 0)), (0.25f, new Vector3(-0.2f, 0.4f, 0)), (0.4f, new Vector3(-0.2f, 0.4f, 0)), (0.7f, Vector3.Zero))
            .AddRotation("", (0f, Quaternion.Euler(12, 0, -4)), (0.35f, Quaternion.Euler(9, 0, 4)), (0.7f, Quaternion.Euler(12, 0, -4)));
        animator.AddState("Walk", clip);
        var t = animator.Transform;

        // Small and large steps, a step of several loops at once, backwards through the start, and jumps.
        float[] steps = { 0.016f, 0.016f, 0.05f, 0.2f, 0.31f, 0.016f, 2.1f, 0.7f, 0f, -0.03f, -0.3f, -1.1f, -5f, 0.016f, 5f };
        for (int round = 0; round < 3; round++)
        {
            foreach (var dt in steps)
            {
                animator.Step(dt);
                // The time is read back from the animator, so this checks the pose for that time
                // and not how the time was added up.
                AssertSameBits(Reference(clip, animator.StateTime), t, $"at {animator.StateTime:R}");
            }
            // Each round jumps to another share of the clip: 0.3, 0.55 and 0.8 of its 0.7 s. The
            // next round's steps then start from there.
            animator.Play("Walk", 0.3f + round * 0.25f);
            AssertSameBits(Reference(clip, animator.StateTime), t, $"played at {animator.StateTime:R}");
        }
        // The same check with the host's frames driving the animator, over many loop ends.
        for (int i = 0; i < 500; i++)
        {
            host.Step();
            AssertSameBits(Reference(clip, animator.StateTime), t, $"frame {i}");
        }
    }

    /// <summary>
    /// Skipping needless writes must rest on what the transform holds now. An animator that only
    /// compared with its own last value would miss a change made from outside.
    /// </summary>
    [Fact]
    public void AHeldValueIsNotWrittenAgainButAValueChangedElsewhereIsPutBack()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("Body").AddComponent<Animator>();
        var rest = new Vector3(0, 0.5f, 0);
        animator.AddState("Still", new AnimationClip("Still") { Loop = true }
            .AddPosition("", (0f, rest), (1f, rest))
            .AddRotation("", (0f, Quaternion.Identity), (1f, Quaternion.Identity)));
        host.Step();
        var t = animator.Transform;
        Assert.Equal(rest, t.LocalPosition);
        // The first step wrote the pose and may have raised the flag, so it is cleared by hand; it
        // staying down over three steps shows that nothing was written.
        t.HasChanged = false;
        host.Step(3);
        Assert.False(t.HasChanged);

        t.LocalPosition = Vector3.One;
        t.LocalRotation = Quaternion.Euler(0, 90, 0);
        host.Step();
        Assert.Equal(rest, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    /// <summary>
    /// Steps of 0.125 s are exact in binary, so four of them reach the intro's 0.5 s exactly and
    /// the frame of the switch is certain.
    /// </summary>
    [Fact]
    public void ExitTimeTransitionsFireOnTheFrameTheirTimeIsReached()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("Body").AddComponent<Animator>();
        animator.AddTrigger("Hit");
        var intro = animator.AddState("Intro", new AnimationClip("Intro").AddPosition("", (0f, Vector3.Zero), (0.5f, Vector3.Up)));
        var loop = animator.AddState("Loop", new AnimationClip("Loop") { Loop = true }.AddScale("", (0f, Vector3.One), (0.25f, Vector3.One * 2f)));
        // A state may have no clip; it is still entered and left like the others.
        var hit = animator.AddState("Hit", null);
        intro.AddTransition(loop).HasExitTime = true;
        loop.AddTransition(hit).When("Hit", AnimatorConditionMode.If);
        // With neither a condition nor an exit time, this transition is taken on the step after
        // Hit is entered.
        hit.AddTransition(loop);

        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            animator.Step(0.125f);
            seen.Add(animator.CurrentStateName!);
        }
        // Four steps reach the end of the intro; the next one leaves it.
        Assert.Equal(new[] { "Intro", "Intro", "Intro", "Intro", "Loop", "Loop" }, seen);
        // Loop has no position track, so the intro's last position stays.
        Assert.Equal(Vector3.Up, animator.Transform.LocalPosition);
        // The step that switches enters Loop at time 0, and only the sixth step advances it: 0.125
        // s of 0.25 s, hence a scale of 1.5.
        Assert.Equal(0.125f, animator.StateTime);
        MathAssert.Near(Vector3.One * 1.5f, animator.Transform.LocalScale, 1e-6f);

        animator.SetTrigger("Hit");
        animator.Step(0.125f);
        Assert.Equal("Hit", animator.CurrentStateName);
        // Taking the transition used the trigger up, and it reads as false again.
        Assert.False(animator.GetBool("Hit"));
        animator.Step(0.125f);
        Assert.Equal("Loop", animator.CurrentStateName);
    }

    /// <summary>
    /// Edits the speed, the looping, the tracks and the clip itself during play. State time carries
    /// on through them all, so each expected pose follows from the running total.
    /// </summary>
    [Fact]
    public void EditsToThePlayingStateAndClipTakeEffectOnTheNextStep()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("Body").AddComponent<Animator>();
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(animator.Transform, false);
        var rise = new AnimationClip("Rise") { Loop = true }.AddPosition("", (0f, Vector3.Zero), (1f, new Vector3(0, 4, 0)));
        var state = animator.AddState("Rise", rise);
        var t = animator.Transform;
        animator.Step(0.25f);
        MathAssert.Near(new Vector3(0, 1, 0), t.LocalPosition);

        // Speed scales the step: 0.25 + 0.25 × 2 = 0.75 s, which is y = 3 on a rise of 4 a second.
        state.Speed = 2f;
        animator.Step(0.25f); // 0.75 s in
        MathAssert.Near(new Vector3(0, 3, 0), t.LocalPosition);

        rise.Loop = false;
        animator.Step(0.25f); // 1.25 s in: held at the end rather than wrapped
        MathAssert.Near(new Vector3(0, 4, 0), t.LocalPosition);

        rise.AddScale("Arm", (0f, Vector3.One), (2f, Vector3.One * 3f));
        animator.Step(0.125f); // 1.5 s in, and the clip now lasts 2 s
        // The arm's track was added after play began: 1.5 s of 2 s is 0.75 of the way from 1 to 3,
        // so 2.5.
        MathAssert.Near(Vector3.One * 2.5f, arm.Transform.LocalScale);

        var sink = new AnimationClip("Sink").AddPosition("", (0f, Vector3.Zero), (10f, new Vector3(0, -10, 0)));
        state.Clip = sink;
        // A step of zero still poses from the new clip, at the time already reached: 1.5 s of a
        // sink of 1 a second.
        animator.Step(0f);
        MathAssert.Near(new Vector3(0, -1.5f, 0), t.LocalPosition);
        state.Clip = null;
        animator.Step(1f);
        // Without a clip the last pose stays, but time runs on at the state's speed: 1.5 + 1 × 2 =
        // 3.5 s.
        MathAssert.Near(new Vector3(0, -1.5f, 0), t.LocalPosition);
        Assert.Equal(3.5f, animator.StateTime);
    }
}
