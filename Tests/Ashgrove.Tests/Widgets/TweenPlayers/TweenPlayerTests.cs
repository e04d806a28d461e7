/*
 * Checks how a TweenPlayer starts, runs, pauses, stops and resets, and which values its kinds of
 * animation end on. Most tests build a player through Make, which configures it before
 * construction ends, then play it and step a HeadlessHost past or partway through the tween.
 * MoveRight supplies the common case of a half-second move of two units. Routines started on an
 * empty behaviour check the waiting helpers. Several tests wait 0.6 s on a duration they leave
 * unset, so they depend on it being shorter than that.
 */
using System.Collections;
using Ashgrove.TweenPlayers;

namespace Ashgrove.Tests.Widgets.TweenPlayers;

public class TweenPlayerTests
{
    /// <summary>
    /// Exists only to own routines, since StartRoutine is called on a behaviour. Using a separate
    /// object keeps the wait independent of the player being waited for.
    /// </summary>
    private sealed class Waiter : Behaviour { }

    /// <summary>
    /// The order matters: the object is parented and dressed before the player is added, so the
    /// components it may target are already there. The settings are then applied before the scope
    /// closes, which is when a player that starts by itself would begin.
    /// </summary>
    private static TweenPlayer Make(Action<TweenPlayer> set, Action<SceneObject>? dress = null, SceneObject? parent = null)
    {
        using (SceneObject.Construct())
        {
            var o = new SceneObject("Mover");
            if (parent != null) o.Transform.SetParent(parent.Transform, false);
            dress?.Invoke(o);
            var p = o.AddComponent<TweenPlayer>();
            // Set before the caller's settings, so a test plays by hand unless its own callback
            // chooses another start.
            p.AutoStart = TweenPlayer.StartBehaviour.Manual;
            set(p);
            return p;
        }
    }

    /// <summary>
    /// With the reset on, each play starts from the recorded position. Without it, each play starts
    /// from wherever the last one ended.
    /// </summary>
    private static TweenPlayer MoveRight(bool resetOnStart = true) => Make(p =>
    {
        p.AnimationType = TweenPlayer.Type.Translate;
        p.Axis = new Vector3(1f, 0f, 0f);
        p.Amplitude = 2f;
        p.Duration = 0.5f;
        p.ResetValueOnStart = resetOnStart;
    });

    private static float X(TweenPlayer p) => p.Transform.LocalPosition.x;

    [Fact]
    public void PlayDuringPlayRestartsFromTheStartTheFirstBuildRecorded()
    {
        using var host = new HeadlessHost();
        var p = MoveRight();
        p.Play();
        // Half of the 0.5 s duration, so the object is somewhere around 1. The wide range leaves
        // the shape of the curve open.
        host.StepSeconds(0.25f);
        Assert.InRange(X(p), 0.5f, 1.5f);
        // The sequence is kept because the second Play replaces it, and its end state could not be
        // read through the player afterwards.
        var first = p.CurrentSequence!;

        p.Play();
        Assert.False(first.IsActive);
        Assert.False(first.IsComplete); // stopped where it was, not completed
        Assert.Equal(0f, X(p), 4);      // back at the recorded start before the new build reads it
        host.StepSeconds(0.6f);
        Assert.Equal(2f, X(p), 3);
        Assert.False(p.IsPlaying);
    }

    /// <summary>
    /// Three plays of two units each add up to 6 when every play builds on the last. With the
    /// reset, each goes back to 0 first and the result stays at 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 6f)]
    public void RelativeTranslatesAddUpOnlyWithoutTheResetOnStart(bool resetOnStart, float expected)
    {
        using var host = new HeadlessHost();
        var p = MoveRight(resetOnStart);
        for (int i = 0; i < 3; i++)
        {
            p.Play();
            host.StepSeconds(0.6f);
        }
        Assert.Equal(expected, X(p), 3);
    }

    [Fact]
    public void PlayReverseOnAFreshPlayerJumpsToTheEndAndRunsBackOnTheMirroredCurve()
    {
        using var host = new HeadlessHost();
        var p = MoveRight();
        p.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // A curve that is not symmetric, so a mirror and a plain reversal differ.
        p.Curve = new FloatCurve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 2f, 2f));
        // From a start of 1 the end value is 3. End tangents of 0 and 2 make the curve t squared,
        // so a quarter of the way in, the mirrored run is at 1 + 2 × 0.75² = 2.125, while a plain
        // reversal would still be at 3 - 2 × 0.25² = 2.875. The limit of 2.5 checked below lies
        // between the two.
        p.PlayReverse();
        host.Step();
        Assert.InRange(X(p), 2.8f, 3f); // starts at the end value, start state read from where it stood
        var samples = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            samples.Add(X(p));
        }
        Assert.Equal(1f, X(p), 3);
        // The position may only fall on the way back. The small allowance covers float rounding
        // between neighbouring samples.
        for (int i = 1; i < samples.Count; i++) Assert.True(samples[i] <= samples[i - 1] + 1e-5f);
        // Mirrored: the fast part of the curve (its end) comes first, so a quarter in it has covered more than a quarter.
        Assert.True(samples[6] < 2.5f, $"mirrored curve should leave fast, was at {samples[6]}");
    }

    [Fact]
    public void TheStartDelayRunsOnScaledTimeAndAStopDuringItDoesNotCancelTheStart()
    {
        using var host = new HeadlessHost();
        var p = MoveRight();
        p.DelayOnStart = 0.5f;
        p.IndependentTimeScale = true; // the delay is scaled even then
        Time.TimeScale = 0.5f;
        p.Play();
        // A player that is waiting out its start delay does not count as playing, which is also
        // why the wait below ends at once.
        Assert.False(p.IsPlaying);
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        var wait = waiter.StartRoutine(p.WaitForCompletion())!;
        Assert.False(wait.IsRunning); // ends on its first check during the delay

        // Stop acts on a running sequence, and there is none yet, so the delayed start still goes
        // ahead later.
        p.Stop();
        host.StepSeconds(0.8f); // 0.4 s of game time
        Assert.False(p.IsPlaying);
        host.StepSeconds(0.3f); // past 0.5 s of game time
        Assert.True(p.IsPlaying);
        // The time scale is static and outlives the player, so it is set back to normal for
        // whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void TheFigureEightPathWalksItsPointsAndClosesOnTheStart()
    {
        using var host = new HeadlessHost();
        var p = Make(t =>
        {
            t.AnimationType = TweenPlayer.Type.Path;
            t.PredefinedPath = TweenPlayerPath.Path.Infinite8Loop;
            t.SpaceType = TweenPlayer.Space.Global;
            t.Amplitude = 2f;
        });
        p.Transform.Position = new Vector3(10f, 0f, 0f);
        p.Play();
        // The path is read after Play, since its points are built from where the object stands at
        // that moment, here x = 10 in world space.
        var path = ((TweenPlayerPath)p.ActiveComponent!).Pathing;
        Assert.Equal(16, path.Count);
        // Relative to the start this is (-1, -1.2). Index 7 is the crossing in the middle of the
        // eight, index 11 the far right at twice the amplitude, and index 15 returns to the start,
        // which closes the loop.
        AssertNear(new Vector3(9f, -1.2f, 0f), path[0]);
        AssertNear(new Vector3(10f, 0f, 0f), path[7]);
        AssertNear(new Vector3(14f, 0f, 0f), path[11]);
        AssertNear(new Vector3(10f, 0f, 0f), path[15]);
        host.StepSeconds(0.6f);
        AssertNear(new Vector3(10f, 0f, 0f), p.Transform.Position);
    }

    /// <summary>
    /// With no points given, the path still holds the start position, so code that reads its first
    /// point finds one.
    /// </summary>
    [Fact]
    public void AnEmptyCustomPathIsAPathOfTheStartAlone()
    {
        using var host = new HeadlessHost();
        var p = Make(t => t.AnimationType = TweenPlayer.Type.Path);
        p.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
        p.Play();
        var path = ((TweenPlayerPath)p.ActiveComponent!).Pathing;
        Assert.Single(path);
        AssertNear(new Vector3(3f, 4f, 0f), path[0]);
    }

    [Fact]
    public void TheColourTargetIsTheFirstOfGraphicSpriteGroupAndMesh()
    {
        using var host = new HeadlessHost();
        SpriteRenderer sprite = null!;
        CanvasGroup group = null!;
        var p = Make(t =>
        {
            t.AnimationType = TweenPlayer.Type.Color;
            t.TargetColor = new Color(1f, 0f, 0f, 0.2f);
        }, o =>
        {
            // The group is added before the sprite, yet the sprite is chosen. The choice follows a
            // fixed ranking of kinds and not the order in which components were added.
            group = o.AddComponent<CanvasGroup>();
            sprite = o.AddComponent<SpriteRenderer>();
        });
        Assert.Equal("SpriteRenderer", TweenPlayerColorBase.GetColorTargetKind(p.SceneObject));
        p.Play();
        host.StepSeconds(0.6f);
        Assert.Equal(0f, sprite.Color.g, 3);
        Assert.Equal(0.2f, sprite.Color.a, 3);
        // Only the chosen target changes: the alpha of 0.2 goes to the sprite and the group keeps
        // its full alpha.
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The failure reaches the log as an exception entry, while Play itself returns normally to the
    /// caller. Only the end of the entry is compared, so text in front of the message does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(TweenPlayer.Type.Color, "[TweenPlayer] Could not find a color property on object Mover")]
    [InlineData(TweenPlayer.Type.Fill, "[TweenPlayer] Could not find an image component on object Mover")]
    [InlineData(TweenPlayer.Type.Gradient, "[TweenPlayer] Could not find a gradient-applyable color property on object Mover")]
    public void AMissingTargetEndsTheBuildWithItsMessage(TweenPlayer.Type type, string message)
    {
        using var host = new HeadlessHost();
        var p = Make(t => t.AnimationType = type);
        using var log = Log.Capture();
        p.Play();
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.EndsWith(message, StringComparison.Ordinal));
        // One step lets the empty sequence run out before the player is asked whether it is still
        // playing.
        host.Step();
        Assert.False(p.IsPlaying); // the sequence it leaves is empty
    }

    [Fact]
    public void AnUnknownTypeIsOutOfRange()
    {
        using var host = new HeadlessHost();
        // The cast yields a value outside the enum. Assigning it is accepted, and the error
        // appears only when a component has to be chosen for it.
        var p = Make(t => t.AnimationType = (TweenPlayer.Type)42);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.InstantiateComponent());
    }

    [Fact]
    public void AFillLeftAtItsDefaultsFillsFromWhereItIsToFull()
    {
        using var host = new HeadlessHost();
        Image image = null!;
        var p = Make(t => t.AnimationType = TweenPlayer.Type.Fill, o =>
        {
            image = o.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillAmount = 0.25f;
        });
        p.Play();
        host.StepSeconds(0.25f);
        // Halfway from 0.25 to 1 is 0.625 on an even curve. The check shows that the fill begins
        // at the image's current amount and does not jump to its end.
        Assert.InRange(image.FillAmount, 0.5f, 0.75f);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, image.FillAmount, 4);
    }

    [Fact]
    public void WaitingOnACollectionSkipsEndlessPlayersAndEndsAtOnceWhenEmpty()
    {
        using var host = new HeadlessHost();
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        // The routine is already finished when StartRoutine returns, so waiting on an empty
        // collection does not cost a frame.
        Assert.False(waiter.StartRoutine(Array.Empty<TweenPlayer>().WaitForCompletion())!.IsRunning);

        var endless = MoveRight();
        endless.LoopCount = -1;
        var finite = MoveRight();
        finite.LoopCount = 2;
        endless.Play();
        finite.Play();
        var all = waiter.StartRoutine(new[] { endless, finite }.WaitForCompletion())!;
        var own = waiter.StartRoutine(endless.WaitForCompletion())!;
        // Two loops of 0.5 s take one second: at 0.9 s the finite player still holds the wait, and
        // at 1.2 s it has finished.
        host.StepSeconds(0.9f);
        Assert.True(all.IsRunning);
        host.StepSeconds(0.3f);
        Assert.False(all.IsRunning); // the finite one is done; the endless one is not waited for
        Assert.True(own.IsRunning);  // its own wait holds until it is killed
        endless.Stop();
        // The routine notices the stopped player only when it is next resumed, so a step is needed
        // between Stop and the check.
        host.Step();
        Assert.False(own.IsRunning);
    }

    [Fact]
    public void ScreensStartAndStopPlayersThroughTheShowAndHideMessages()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("Screen");
        var shown = Make(t =>
        {
            t.AnimationType = TweenPlayer.Type.Scale;
            t.AutoStart = TweenPlayer.StartBehaviour.OnShow;
            t.AutoStop = TweenPlayer.StopBehaviour.OnHide;
            t.LoopCount = -1;
        }, parent: screen);
        // Has a start message but no stop behaviour, which makes it the control case: the hide
        // message that stops its sibling must leave it running.
        var kept = Make(t =>
        {
            t.AutoStart = TweenPlayer.StartBehaviour.OnShow;
            t.LoopCount = -1;
        }, parent: screen);
        // A plain step must not start either player, because OnShow waits for the message and not
        // for creation.
        host.Step();
        Assert.False(shown.IsPlaying);

        // Sent to the parent, which carries no player itself, so the message has to travel down to
        // the children.
        screen.BroadcastMessage("OnShow");
        Assert.True(shown.IsPlaying);
        Assert.True(kept.IsPlaying);

        screen.BroadcastMessage("OnHide");
        Assert.False(shown.IsPlaying);
        Assert.True(kept.IsPlaying); // stops only when destroyed
        // Disabling the component does not end the tween either, unlike the player with OnDisabled
        // in the next test.
        kept.Enabled = false;
        Assert.True(kept.IsPlaying);
    }

    [Fact]
    public void PlayersStartWhenCreatedOrEnabledAndAreFoundByName()
    {
        using var host = new HeadlessHost();
        var created = Make(t =>
        {
            t.AutoStart = TweenPlayer.StartBehaviour.OnCreated;
            t.TweenName = "Pop";
        });
        // No step has run since Make returned, so the start happens as part of construction and
        // already sees the settings made in the callback.
        Assert.True(created.IsPlaying);
        var enabled = Make(t =>
        {
            t.AutoStart = TweenPlayer.StartBehaviour.OnEnabled;
            t.AutoStop = TweenPlayer.StopBehaviour.OnDisabled;
            t.LoopCount = -1;
        }, parent: created.SceneObject);
        Assert.True(enabled.IsPlaying);
        enabled.Enabled = false;
        Assert.False(enabled.IsPlaying);
        // Enabling starts the player again each time, not just on the first activation.
        enabled.Enabled = true;
        Assert.True(enabled.IsPlaying);

        Assert.Same(created, created.SceneObject.GetTweenPlayer("Pop"));
        // Names are matched with case, and a miss returns null instead of throwing.
        Assert.Null(created.SceneObject.GetTweenPlayer("pop"));
        enabled.TweenName = "Child";
        Assert.Same(enabled, created.SceneObject.GetTweenPlayerInChildren("Child"));
    }

    [Fact]
    public void AbsoluteValuesShowDuringTheDelayAndTheKillCanPutThemBack()
    {
        using var host = new HeadlessHost();
        var p = Make(t =>
        {
            t.AnimationType = TweenPlayer.Type.Scale;
            t.SpecifyStartEndValues = true;
            t.StartScale = Vector3.Zero;
            t.EndScale = new Vector3(2f, 2f, 2f);
            t.DelayOnStart = 0.2f;
            t.ResetValueOnKill = true;
        });
        p.Play();
        // The start scale is applied by Play itself, before the 0.2 s delay has passed, so the
        // object does not show its old size while it waits.
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
        host.StepSeconds(0.5f);
        Assert.True(p.IsPlaying);
        Assert.True(p.Transform.LocalScale.x > 0.5f);
        // Stopping mid-run puts the scale back to the given start of zero, because the reset on
        // kill is on. Without that flag it is not asked to leave its current value.
        p.Stop();
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
    }

    [Fact]
    public void PauseAndResumeHoldTheSequence()
    {
        using var host = new HeadlessHost();
        var p = MoveRight();
        p.Play();
        host.StepSeconds(0.1f);
        p.Pause();
        Assert.True(p.Paused);
        Assert.False(p.IsPlaying);
        float x = X(p);
        host.StepSeconds(0.3f);
        // Compared exactly, since a paused sequence must not move at all. About 0.4 s of the tween
        // remains, which the half second after Resume covers.
        Assert.Equal(x, X(p));
        p.Resume();
        Assert.False(p.Paused);
        host.StepSeconds(0.5f);
        Assert.Equal(2f, X(p), 3);
    }

    /// <summary>
    /// In the relative rows the target is axis times amplitude added to the start: 90 degrees
    /// around z, or a scale of 1 + 1 = 2. In the absolute rows the axis is the end value itself and
    /// the amplitude is ignored, so both end on (0, 0, 45).
    /// </summary>
    [Theory]
    [InlineData(TweenPlayer.Type.Rotate, false, 0f, 0f, 90f)]
    [InlineData(TweenPlayer.Type.Rotate, true, 0f, 0f, 45f)]
    [InlineData(TweenPlayer.Type.Scale, false, 2f, 2f, 2f)]
    [InlineData(TweenPlayer.Type.Scale, true, 0f, 0f, 45f)]
    public void RotationsAndScalesEndOnTheirTargetEveryPlay(TweenPlayer.Type type, bool absolute, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var p = Make(t =>
        {
            t.AnimationType = type;
            t.SpecifyStartEndValues = absolute;
            t.Axis = absolute ? new Vector3(0f, 0f, 45f) : type == TweenPlayer.Type.Rotate ? new Vector3(0f, 0f, 1f) : Vector3.One;
            t.Amplitude = type == TweenPlayer.Type.Rotate ? 90f : 1f;
        });
        // The second play must end on the same value as the first. A relative rotation that piled
        // up would reach 180 degrees, and a relative scale 3.
        for (int i = 0; i < 2; i++)
        {
            p.Play();
            host.StepSeconds(0.6f);
            var value = type == TweenPlayer.Type.Rotate ? p.Transform.LocalEulerAngles : p.Transform.LocalScale;
            AssertNear(new Vector3(x, y, z), value);
        }
    }

    [Fact]
    public void AUIElementMovesByItsAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        TweenPlayer p;
        using (SceneObject.Construct())
        {
            // Built by hand and not through Make, because the object has to come from the UI
            // factory with a rectangle transform under a canvas.
            var element = UIFactory.CreateElement("Badge", canvas.Transform, new Vector2(100f, 100f));
            element.AnchoredPosition = new Vector2(10f, 20f);
            p = element.SceneObject.AddComponent<TweenPlayer>();
            p.AutoStart = TweenPlayer.StartBehaviour.Manual;
            p.SpaceType = TweenPlayer.Space.Global; // the space does not matter for a rectangle
            p.Axis = new Vector3(0f, 1f, 0f);
            p.Amplitude = 30f;
        }
        p.Play();
        host.StepSeconds(0.6f);
        var rect = (RectTransform)p.Transform;
        Assert.Equal(10f, rect.AnchoredPosition.x, 3);
        // The move of 30 is added to the anchored y of 20, while x keeps its 10.
        Assert.Equal(50f, rect.AnchoredPosition.y, 3);
    }

    /// <summary>
    /// Compares the three numbers as a plain vector, also for Euler angles, so 0 and 360 degrees
    /// count as different here.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
    }
}
