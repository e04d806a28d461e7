/*
 * Checks extension methods for cameras, materials, shaders and animators against values worked out
 * by hand. Each test starts a HeadlessHost first, then builds the component or material it needs
 * and reads the result from that object's own properties. The two nested behaviour classes serve
 * only the last test, which looks up state behaviours by type and counts state entries.
 */
using Ashgrove.Core.Extensions;

namespace Ashgrove.Tests.Modules.Core.Extensions.Engine;

public class RenderingExtensionsTests
{
    /// <summary>
    /// Compares within a tolerance because the camera values come out of trigonometry and division
    /// in float.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void CullingBitsByLayerName()
    {
        using var host = new HeadlessHost();
        Layers.Define(9, "Enemies");
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.CullingMask = 0;
        cam.AddCulling("Enemies");
        Assert.Equal(1 << 9, cam.CullingMask.Value);
        cam.AddCulling("NoSuchLayer"); // layer −1: bit 31
        // Shifting an int by -1 uses only the low five bits, so 1 << -1 is 1 << 31, which is
        // int.MinValue. The Enemies bit, 1 << 9 = 512, stays set beside it.
        Assert.Equal(1 << 9 | int.MinValue, cam.CullingMask.Value);
        cam.RemoveCulling("Enemies");
        // Removing one layer clears its own bit and leaves bit 31 alone.
        Assert.Equal(int.MinValue, cam.CullingMask.Value);
        // An empty name throws ArgumentNullException, unlike an unknown name, which is accepted.
        // Assert.Throws wants that exact type, not a base or derived one.
        Assert.Throws<ArgumentNullException>(() => cam.AddCulling(""));
        Assert.Throws<ArgumentNullException>(() => cam.RemoveCulling(""));
    }

    [Fact]
    public void FieldOfViewSizeAndScreenConversions()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 2f;
        cam.SetHorizontalFOV(90f);
        // FieldOfView is vertical: tan(90° / 2) = 1, divided by the aspect of 2 gives 0.5, and 2 *
        // atan(0.5) is about 53.13 degrees.
        Near(2f * MathF.Atan(0.5f) * Mathf.Rad2Deg, cam.FieldOfView);
        cam.SetHorizontalOrthographicSize(10f);
        // The vertical size is the horizontal one over the aspect: 10 / 2 = 5.
        Near(5f, cam.OrthographicSize);

        // Drops the forced aspect of 2 before the screen conversions, which work from the camera's
        // pixel size.
        cam.ResetAspect();
        cam.FieldOfView = 60f;
        var centre = new Vector3(cam.PixelWidth / 2f, cam.PixelHeight / 2f, 0f);
        var p = cam.GetWorldPositionOnPlane(centre, 7f);
        // The camera stands at the origin and looks along +z, so the screen centre at distance 7
        // maps to (0, 0, 7).
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 7f), p) < 1e-3f, p.ToString());
        var n = cam.GetNormalizedScreenPosition(new Vector3(0f, 0f, 5f));
        Near(0.5f, n.x);
        Near(0.5f, n.y);
        // A point off the centre still lies on the plane at that distance along the view.
        var off = cam.GetWorldPositionOnPlane(new Vector3(0f, 0f, 0f), 3f);
        // The distance is measured along the view axis and not along the slanted ray through the
        // corner, so z is still 3.
        Near(3f, off.z);
    }

    [Fact]
    public void OriginalMaterialsAndColourProperties()
    {
        using var host = new HeadlessHost();
        var metal = new Material(Material.DefaultLit) { Name = "Metal" };
        // Registration makes the material findable by name; the lookups below depend on it.
        global::Engine.Materials.Register(metal);
        var copy = new Material(metal) { Name = "MetalCopy" };
        // Taking "Copy" off "MetalCopy" leaves "Metal", which is registered.
        Assert.Same(metal, copy.FindOriginalMaterial("Copy"));
        // The name does not contain "Gold", so the material itself comes back.
        Assert.Same(copy, copy.FindOriginalMaterial("Gold"));
        // "StoneCopy" does contain the suffix, but no "Stone" is registered, so the result is null
        // and not the material itself.
        Assert.Null(new Material(metal) { Name = "StoneCopy" }.FindOriginalMaterial("Copy"));

        var shader = Material.DefaultLit.Shader;
        var names = shader.GetColorPropertiesNames();
        Assert.Contains("_Color", names);
        Assert.All(names, n => Assert.Equal(ShaderPropertyType.Color, shader.GetPropertyType(shader.FindPropertyIndex(n))));
        Assert.True(shader.TryGetColorPropertiesNames(out var same));
        Assert.Equal(names, same);
        Assert.True(shader.ContainsColorPropertiesNames());
    }

    [Fact]
    public void AnimatorResetReturnsParametersToTheirDefaults()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("Anim").AddComponent<Animator>();
        animator.AddFloat("Speed", 2f);
        animator.AddInt("Lives", 3);
        animator.AddBool("Grounded", true);
        animator.AddTrigger("Jump");
        animator.SetFloat("Speed", 9f);
        animator.SetInt("Lives", 1);
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Jump");
        animator.Reset();
        // Float, int and bool return to the values they were added with, not to zero or false. The
        // trigger has no such value and ends unset; GetBool reads it as well.
        Assert.Equal((2f, 3, true, false), (animator.GetFloat("Speed"), animator.GetInt("Lives"), animator.GetBool("Grounded"), animator.GetBool("Jump")));
    }

    private sealed class Footsteps : AnimatorStateBehaviour
    {
        public int Entered;
        public override void OnStateEnter(Animator animator, AnimatorState state) => Entered++;
    }

    /// <summary>
    /// Added to the state ahead of Footsteps, so that the lookup has to pass over a behaviour of
    /// another type.
    /// </summary>
    private sealed class LoudFootsteps : AnimatorStateBehaviour { }

    [Fact]
    public void AnimatorResetOfOneKindLeavesTheOthersAndBehavioursAreFoundByExactType()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("Anim").AddComponent<Animator>();
        animator.AddFloat("Speed", 2f);
        animator.AddBool("Grounded", true);
        animator.AddTrigger("Jump");
        animator.SetFloat("Speed", 9f);
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Jump");
        animator.Reset(AnimatorParameterType.Bool);
        // Only the bool went back to its default; Speed keeps 9 and the trigger stays set until
        // its own kind is reset.
        Assert.Equal((9f, true, true), (animator.GetFloat("Speed"), animator.GetBool("Grounded"), animator.GetBool("Jump")));
        animator.Reset(AnimatorParameterType.Trigger);
        Assert.False(animator.GetBool("Jump"));

        var idle = animator.AddState("Idle", null);
        var run = animator.AddState("Run", null);
        run.AddBehaviour<LoudFootsteps>();
        var steps = run.AddBehaviour<Footsteps>();
        Assert.Same(steps, animator.GetBehaviour<Footsteps>());
        // Both behaviours derive from this base class, yet neither matches, since the lookup
        // compares exact types; finding nothing throws.
        Assert.Throws<InvalidOperationException>(() => animator.GetBehaviour<AnimatorStateBehaviour>());
        animator.Play("Run");
        animator.Play("Run");
        // Playing the state that is already current does not enter it again, so two calls count
        // once.
        Assert.Equal(1, steps.Entered);
        Assert.Same(idle, animator.FindState("Idle"));
    }
}
