/*
 * Tests visual effects: shakes, screen flashes, temporary material changes and a sweeping shine.
 * Helpers and fixtures assemble each effect inside a SceneObject.Construct scope, and the tests
 * then advance a HeadlessHost and compare positions, colours, materials or events with values
 * worked out by hand. Random numbers and the time scale are shared static state, so the shake test
 * seeds the generator again to replay its draws, and the material fixture restores the time scale
 * when disposed.
 */
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Widgets.Effects;

public class ShakerTests
{
    /// <summary>Calls its action on one chosen frame, from inside the frame as game code would.</summary>
    private sealed class OnFrameCall : Behaviour
    {
        /// <summary>
        /// Compared for equality with the frame counter, so it must name a frame still to come. A
        /// frame already past would never trigger the action.
        /// </summary>
        public int Frame;
        public Action? Action;

        protected override void OnFrame()
        {
            if (Time.FrameCount == Frame) Action?.Invoke();
        }
    }

    /// <summary>
    /// Without an argument a new object is made for the shaker. The camera test passes the camera's
    /// own object, because the shaker treats an object with a camera differently.
    /// </summary>
    private static Shaker MakeShaker(SceneObject? on = null)
    {
        using (SceneObject.Construct())
        {
            on ??= new SceneObject("Box");
            return on.AddComponent<Shaker>();
        }
    }

    [Fact]
    public void EachFrameShowsThatFramesDrawOnlyAndTheObjectComesBackToRest()
    {
        using var host = new HeadlessHost();
        var shaker = MakeShaker();
        var rest = new Vector3(1f, 2f, 3f);
        shaker.Transform.LocalPosition = rest;
        var call = new SceneObject("Caller").AddComponent<OnFrameCall>();
        call.Frame = Time.FrameCount + 1;
        call.Action = () => shaker.Shake(0.1f, 50f);
        // Seeded after the objects are built and right before the first step, so the shake's draws
        // are the first ones taken from the seed.
        RandomSource.InitState(11);

        var seen = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            seen.Add(shaker.Transform.LocalPosition - rest);
        }

        // The same draws, in order: r1 then r2 per frame, scaled by the falling curve.
        RandomSource.InitState(11);
        float dt = host.FrameDelta, clock = 0f;
        int frame = 0;
        while (clock < 0.1f)
        {
            // The declarators are evaluated from left to right, so r1 is the earlier draw, used
            // for x. With c = 1 at the start each axis stays within 25 units of rest, and halfway
            // through, at 0.05 s, within 12.5.
            float r1 = RandomSource.Value, r2 = RandomSource.Value, c = 1f - clock / 0.1f;
            // Measured from rest, not from the previous frame. A shaker that failed to take back
            // its last offset would drift away from these values.
            var expected = new Vector3((r1 - 0.5f) * 50f * c, (r2 - 0.5f) * 50f * c, 0f);
            Assert.True(Vector3.Distance(expected, seen[frame]) < 1e-3f, $"frame {frame}: expected {expected}, saw {seen[frame]}");
            clock += dt;
            frame++;
        }
        Assert.Equal(0, shaker.ShakesInProgress);
        Assert.Equal(rest, shaker.Transform.LocalPosition);
    }

    [Fact]
    public void AdditiveShakesOverlapAndTheLastOneToEndRemovesTheOffset()
    {
        using var host = new HeadlessHost();
        var shaker = MakeShaker();
        shaker.Shake(0.5f, 20f, null, true);
        host.StepSeconds(0.2f);
        // The first shake lasts until 0.5 s and this one from 0.2 to 0.7 s. One is therefore left
        // at 0.6 s and none at 0.8 s.
        shaker.Shake(0.5f, 20f, null, true);
        Assert.Equal(2, shaker.ShakesInProgress);
        host.StepSeconds(0.4f);
        Assert.Equal(1, shaker.ShakesInProgress);
        host.StepSeconds(0.2f);
        Assert.Equal(0, shaker.ShakesInProgress);
        Assert.Equal(Vector3.Zero, shaker.Transform.LocalPosition);
    }

    [Fact]
    public void ANonAdditiveShakeStopsTheRunningOneAndRemovesItsOffset()
    {
        using var host = new HeadlessHost();
        var shaker = MakeShaker();
        shaker.Shake(1f, 40f);
        host.StepSeconds(0.2f);
        Assert.NotEqual(Vector3.Zero, shaker.Transform.LocalPosition);
        shaker.Shake(0.1f, 0f); // a shake of no strength shows only that the old offset went
        // The count is still 1 because the old shake was stopped before the new one began. Both
        // checks run without a step, so the offset must be gone inside the call.
        Assert.Equal(1, shaker.ShakesInProgress);
        Assert.Equal(Vector3.Zero, shaker.Transform.LocalPosition);
        host.StepSeconds(0.3f);
        Assert.Equal(0, shaker.ShakesInProgress);
    }

    [Fact]
    public void ACameraShakesThroughALensShiftAndGetsItsOwnProjectionBack()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.5f;
        camera.Aspect = 0.5f;
        var own = camera.ProjectionMatrix;

        Shaker.OffsetCameraObliqueness(camera, 0.01f, -0.02f);
        var m = camera.ProjectionMatrix;
        // Height and width of the view at the near plane: 2 * 0.5 * tan 30° is about 0.577, and
        // half of that, 0.289, is the width. A shift of 0.01 becomes 0.02 / 0.289, about 0.069, in
        // the matrix.
        float h = 2f * 0.5f * MathF.Tan(30f * MathF.PI / 180f), w = h * 0.5f;
        Assert.Equal(2f * 0.01f / w, m[0, 2], 5);
        Assert.Equal(2f * -0.02f / h, m[1, 2], 5);
        // The shift may touch just the first two rows of the third column. The other entries must
        // equal the camera's own projection exactly.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!(c == 2 && r < 2)) Assert.Equal(own[r, c], m[r, c]);
        camera.ResetProjectionMatrix();

        var shaker = MakeShaker(camera.SceneObject);
        var position = camera.Transform.Position;
        shaker.Shake(0.3f, 50f);
        host.Step();
        // The shake shows up as a custom projection while it runs. The position check at the end
        // covers the other half: the camera object is back where it stood.
        Assert.True(camera.HasCustomProjection);
        host.StepSeconds(0.4f);
        Assert.False(camera.HasCustomProjection);
        Assert.Equal(position, camera.Transform.Position);
    }

    [Fact]
    public void TheWidgetManagerPassesShakesAndFlashesOnAndNeedsItsWidgets()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Widgets").AddComponent<WidgetManager>();
        // Before a shaker is set the manager throws instead of ignoring the call.
        Assert.Throws<InvalidOperationException>(() => manager.Shake());
        var shaker = MakeShaker();
        manager.SetShaker(shaker);
        manager.Shake(0.2f);
        Assert.Equal(1, shaker.ShakesInProgress);
    }
}

public class FlashTests
{
    /// <summary>
    /// Canvas, image and effect share one object and are added in one scope, so the effect finds
    /// the other two when it starts.
    /// </summary>
    private static FlashEffect MakeFlash()
    {
        using (SceneObject.Construct())
        {
            var canvas = UIFactory.CreateCanvas("Flash");
            canvas.SceneObject.AddComponent<Image>();
            return canvas.SceneObject.AddComponent<FlashEffect>();
        }
    }

    [Fact]
    public void AFlashFollowsItsCurveAndEndsWithTheCanvasOffAtCurveOfOne()
    {
        using var host = new HeadlessHost();
        var flash = MakeFlash();
        Assert.False(flash.FlashCanvas!.Enabled);
        var alphas = new List<float>();
        flash.Flash(0.25f, new Color(1f, 0f, 0f, 1f));
        // Sampled before the first step, so the list begins with the full alpha the call itself
        // sets.
        alphas.Add(flash.Image!.Color.a);
        Assert.True(flash.FlashCanvas.Enabled);
        // The limit of 100 samples ends the loop if the canvas never turns off, and the range
        // check below then fails instead of the test hanging.
        while (flash.FlashCanvas.Enabled && alphas.Count < 100)
        {
            host.Step();
            alphas.Add(flash.Image.Color.a);
        }
        Assert.Equal(1f, alphas[0], 4);
        Assert.Equal(0f, alphas[^1], 4);
        Assert.InRange(alphas.Count, 15, 18); // every step with the clock at most the duration, then the end
        Assert.All(alphas, a => Assert.False(float.IsNaN(a)));
        // Green was 0 in the colour passed in and stays 0, so the fade changes alpha without
        // blending in another colour.
        Assert.Equal(0f, flash.Image.Color.g);
    }

    [Fact]
    public void AZeroDurationGoesStraightToTheEnd()
    {
        using var host = new HeadlessHost();
        var flash = MakeFlash();
        // No step follows: the canvas must be off and the alpha 0 as soon as the call returns.
        flash.Flash(0f);
        Assert.False(flash.FlashCanvas!.Enabled);
        Assert.Equal(0f, flash.Image!.Color.a);
    }

    [Fact]
    public void ANewFlashStartsOverWithTheCanvasStillOn()
    {
        using var host = new HeadlessHost();
        var flash = MakeFlash();
        flash.Delay = 0f;
        flash.SimpleFlash();
        host.StepSeconds(0.3f);
        // Confirms that the first flash has faded well below full, so the alpha of 1 after the
        // next call can come just from a restart.
        Assert.True(flash.Image!.Color.a < 0.5f);
        flash.SimpleFlash();
        Assert.True(flash.FlashCanvas!.Enabled);
        Assert.Equal(1f, flash.Image.Color.a, 4);
        host.StepSeconds(0.6f);
        Assert.False(flash.FlashCanvas.Enabled);
    }

    [Fact]
    public void GlobalFlashUsesAnAuthoredFlashNobodyAskedForYet()
    {
        using var host = new HeadlessHost();
        // The flash exists in the scene but nothing has used it yet. GlobalFlash has to find it
        // there, without a warning and without creating a second one.
        var authored = MakeFlash();
        using var log = Log.Capture();
        FlashEffect.GlobalFlash(0.2f);
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Single(SceneObject.FindAll<FlashEffect>());
        Assert.True(authored.FlashCanvas!.Enabled);
    }

    [Fact]
    public void GlobalFlashMakesOneFromTheTemplateWhenTheSceneHasNone()
    {
        using var host = new HeadlessHost();
        FlashEffect.GlobalFlash(0.2f);
        var made = Assert.Single(SceneObject.FindAll<FlashEffect>());
        Assert.True(made.FlashCanvas!.Enabled);
        Assert.Equal(Color.White.r, made.Image!.Color.r);
        Assert.NotNull(TemplateBuilder.Find(FlashEffect.TEMPLATE_NAME));

        using var log = Log.Capture();
        // The old entry point warns and then flashes through the object made above, so the scene
        // still holds a single FlashEffect.
        FlashEffect.StaticFlash(0.1f);
        Assert.Contains("[Flash] FlashEffect.StaticFlash method is deprecated, call FlashEffect.GlobalFlash instead", log.Messages(LogLevel.Warning));
        Assert.Single(SceneObject.FindAll<FlashEffect>());
    }
}

public class MaterialSwitcherTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MaterialSwitcher Switcher;
        public readonly MeshRenderer A, B;
        public readonly Material Own = new(Shader.Find("Standard")!) { Name = "Own" };
        public readonly Material Hit = new(Shader.Find("Standard")!) { Name = "Hit" };
        public readonly Material Other = new(Shader.Find("Standard")!) { Name = "Other" };

        public Fixture()
        {
            A = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
            B = Primitives.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
            // Two slots on one renderer and one on the other, so a switch has to fill each slot
            // and keep the number of slots.
            A.SharedMaterials = new Material?[] { Own, Own };
            B.SharedMaterial = Own;
            using (SceneObject.Construct())
            {
                Switcher = new SceneObject("Hero").AddComponent<MaterialSwitcher>();
                Switcher.Renderers = new List<Renderer?> { A, B };
            }
            // Game time stands still; only real time moves the switcher.
            Time.TimeScale = 0f;
        }

        /// <summary>
        /// Looks at the second slot, which a switch that changed just the first would leave as it
        /// was.
        /// </summary>
        public bool Switched => A.SharedMaterials[1] != Own;

        public void Dispose()
        {
            // The time scale is static and would stay at 0 for whatever runs next.
            Time.TimeScale = 1f;
            Host.Dispose();
        }
    }

    /// <summary>
    /// The lock and the materials have separate ends. With a reset of 1 s and a retrigger of 0.5 s
    /// the materials are back at 1.2 s but the lock holds until 1.5 s. Without a retrigger the lock
    /// ends with the reset, and without either there is no lock and no way back by itself.
    /// </summary>
    [Theory]
    // reset, retrigger, (seconds of real time, switched, locked) after the switch
    [InlineData(1f, null, 0.5f, true, true)]
    [InlineData(1f, null, 1.05f, false, false)]
    [InlineData(1f, 0.5f, 0.5f, true, true)]
    [InlineData(1f, 0.5f, 1.2f, false, true)]
    [InlineData(1f, 0.5f, 1.6f, false, false)]
    [InlineData(null, null, 2f, true, false)]
    public void TheLockAndTheResetFollowRealTime(float? reset, float? retrigger, float after, bool switched, bool locked)
    {
        using var f = new Fixture();
        f.Switcher.Switch(f.Hit, reset, retrigger);
        Assert.Same(f.Hit, f.A.SharedMaterials[0]);
        Assert.Equal(2, f.A.SharedMaterials.Length);
        f.Host.StepSeconds(after);
        Assert.Equal(switched, f.Switched);
        Assert.Equal(locked, f.Switcher.IsLocked);
    }

    [Fact]
    public void SwitchesDuringTheLockAreIgnoredUnlessForced()
    {
        using var f = new Fixture();
        f.Switcher.Switch(f.Hit, 1f);
        f.Host.StepSeconds(0.5f);
        f.Switcher.Switch(f.Other, 1f);
        Assert.Same(f.Hit, f.B.SharedMaterial);
        f.Switcher.Switch(f.Other, 1f, null, true);
        Assert.Same(f.Other, f.B.SharedMaterial);
        // The first switch would have reset at 1 s. That the forced material is still there shows
        // that the forced switch cancelled the older reset.
        f.Host.StepSeconds(0.7f); // 1.2 s after the first switch, 0.7 s after the forced one
        Assert.Same(f.Other, f.B.SharedMaterial);
        f.Host.StepSeconds(0.4f);
        // The material that returns is the one from before both switches, not the Hit that the
        // forced switch replaced.
        Assert.Same(f.Own, f.B.SharedMaterial);
    }

    [Fact]
    public void AMissingMaterialTakesTheDefaultOneAndStoppingUnlocksWithoutRestoring()
    {
        using var f = new Fixture();
        f.Switcher.DefaultParameters = new MaterialSwitcherParameters { Material = f.Other };
        // The cast selects the overload that takes a material, since a bare null could fit another
        // one.
        f.Switcher.Switch((Material?)null, 1f);
        Assert.Same(f.Other, f.B.SharedMaterial);
        f.Switcher.StopSwitchRoutine();
        Assert.False(f.Switcher.IsLocked);
        // Well past the reset time of 1 s, so the cancelled reset would have shown by now. The
        // original materials come back just through the explicit call that follows.
        f.Host.StepSeconds(1.5f);
        Assert.Same(f.Other, f.B.SharedMaterial);
        f.Switcher.ResetMaterials();
        Assert.Same(f.Own, f.B.SharedMaterial);
    }
}

public class ShineTests
{
    [Fact]
    public void TheSweepEndsOnTimeAndTheStarPops()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        ShinyEffect shine;
        ShinyStar star;
        var finished = new List<float>();
        using (SceneObject.Construct())
        {
            var card = UIFactory.CreateElement("Card", canvas.Transform, new Vector2(400f, 100f));
            shine = card.SceneObject.AddComponent<ShinyEffect>();
            shine.ShinySprite = WidgetSprites.DiagonalShine(64);
            shine.Delay = 0.5f;
            shine.Duration = 1f;
            var starObject = UIFactory.CreateElement("Star", card, new Vector2(50f, 50f));
            star = starObject.SceneObject.AddComponent<ShinyStar>();
            star.ShinyEffect = shine;
        }
        shine.OnFinished += () => finished.Add(Time.GameTime);
        float start = Time.GameTime;
        Assert.Equal(100f / 2f + 400f, shine.SpanX, 3); // the shine is half as wide as high
        // Delay and duration add up to 1.5 s, so nothing may have finished at 1.45 s, and a single
        // event must have come by 1.55 s.
        host.StepSeconds(1.45f);
        Assert.Empty(finished);
        host.StepSeconds(0.1f);
        Assert.Single(finished);
        Assert.InRange(finished[0] - start, 1.5f, 1.52f);
        // The star starts to grow when the sweep finishes, so it is still tiny here and has its
        // full size half a second later.
        Assert.True(star.Transform.LocalScale.x < 0.2f);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, star.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void EnablingAgainReusesTheShineObject()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var card = UIFactory.CreateElement("Card", canvas.Transform, new Vector2(400f, 100f));
        var shine = card.SceneObject.AddComponent<ShinyEffect>();
        var first = shine.EffectObject;
        host.StepSeconds(0.3f);
        // Disabled in the middle of the sweep: the tween registered under the component's ID must
        // be gone, or it would go on moving the shine next to the new one.
        shine.Enabled = false;
        Assert.False(Tweens.IsTweening(shine.GetID()));
        shine.Enabled = true;
        Assert.Same(first, shine.EffectObject);
        Assert.Equal(1, card.ChildCount);
        // The sweep starts over at its left end. The card is 400 by 100, so the span is 450 and
        // the start lies at -225.
        Assert.Equal(-shine.SpanX / 2f, first!.Transform.LocalPosition.x, 3);
    }
}
