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
        arm.Transform.SetParent(hero.Transform, false);
        var animator = hero.AddComponent<Animator>();
        animator.AddFloat("Speed", 0f);
        animator.AddBool("Grounded", true);
        animator.AddInt("Lives", 3);
        animator.AddTrigger("Win");

        var idle = animator.AddState("Idle", new AnimationClip("Idle") { Loop = true }
            .AddScale("", (0f, Vector3.One), (1f, new Vector3(1f, 1.1f, 1f)), (2f, Vector3.One)));
        var run = animator.AddState("Run", new AnimationClip("Run") { Loop = true }
            .AddRotation("Arm", (0f, Quaternion.Euler(-45, 0, 0)), (0.5f, Quaternion.Euler(45, 0, 0)), (1f, Quaternion.Euler(-45, 0, 0))));
        var win = animator.AddState("Win", new AnimationClip("Win")
            .AddPosition("", (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0)))
            .AddMaterialColor("", "_Color", (0f, Color.White), (1f, Color.Yellow)));
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.1f);
        animator.AddAnyStateTransition(win).When("Win", AnimatorConditionMode.If);
        return animator;
    }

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
        MathAssert.SameRotation(Quaternion.Euler(0, 0, 0), arm.LocalRotation, 3f);

        a.SetTrigger("Win");
        host.Step();
        Assert.True(a.IsInState("Win"));
        host.Step();
        Assert.True(a.IsInState("Win")); // the trigger fired once
        host.StepSeconds(2f);
        MathAssert.Near(new Vector3(0, 2, 0), a.Transform.LocalPosition); // a clip without loop holds its end
        Assert.Equal(Color.Yellow, a.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(Color.White, Material.DefaultLit.Color);
    }

    [Fact]
    public void AChildReplacedUnderItsPathIsAnimatedInItsPlace()
    {
        using var host = new HeadlessHost();
        var a = MakeHero();
        a.SetFloat("Speed", 2f);
        host.Step();
        host.StepSeconds(0.5f);
        var old = a.Transform.Find("Arm")!;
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
        MathAssert.SameRotation(Quaternion.Euler(-45, 0, 0), arm.Transform.LocalRotation, 3f);
    }

    [Fact]
    public void LoopingClipsWrapAndPlayJumpsToAState()
    {
        using var host = new HeadlessHost();
        var a = MakeHero();
        a.Play("Idle", 0.25f);
        MathAssert.Near(1.05f, a.Transform.LocalScale.y, 1e-3f);
        a.Step(2f); // one whole loop later, the same pose
        MathAssert.Near(1.05f, a.Transform.LocalScale.y, 1e-3f);
        using var log = Log.Capture();
        a.Play("Fly");
        Assert.True(log.Contains(LogLevel.Warning, "no state \"Fly\""));
        Assert.True(a.IsInState("Idle"));
    }
}
