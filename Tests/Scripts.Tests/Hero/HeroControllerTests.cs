using Ashgrove.Templates.Core;
namespace korvane.RNX.Tests.Hero;

/// <summary>The hero controller: steering from the joystick, the velocity, the aim, the jump and the stage wiring.</summary>
public class HeroControllerTests
{
    private const float SPEED = 5f;
    private const float MULT = 1f; // the hero manager's multiplier: speed × (1 / 100 + 1)
    private static readonly Vector3 FORWARD = Vector3.Forward;

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True((expected - actual).Magnitude <= tol, $"expected {expected}, got {actual}");

    [Theory]
    // stick x, y, stunned, conveyor push x, z -> velocity x, z (scrolling +z at 2)
    [InlineData(0.08f, 0.05f, false, 0f, 0f, 0f, 2f)]        // squared length 0.0089: no input, the hero drifts with the scrolling
    [InlineData(0f, 0.5f, false, 0f, 0f, 0f, 5.05f)]         // half a deflection steers at full speed
    [InlineData(0f, 1f, false, 0f, 0f, 0f, 5.05f)]
    [InlineData(1f, 0f, false, 0f, 0f, 5.05f, 0f)]           // the stick's right is the scrolling's right
    [InlineData(-0.6f, 0f, false, 0f, 0f, -5.05f, 0f)]
    [InlineData(0f, -1f, false, 0f, 0f, 0f, -5.05f)]         // back against the scrolling
    [InlineData(0f, 1f, false, 1f, 0f, 1f, 5.05f)]           // steering adds the conveyor
    [InlineData(0f, 0f, false, 0f, 4f, 0f, 4f)]              // no input on a conveyor: the push alone, no scrolling
    [InlineData(1f, 0f, true, 3f, 0f, 3f, 0f)]               // stunned: the conveyor alone whatever the stick
    public void TheStickSteersRelativeToTheScrollingAndSetsTheVelocity(float x, float y, bool stunned, float fx, float fz, float vx, float vz)
    {
        var input = new Vector2(x, y);
        bool hasInput = input.SqrMagnitude > PlayerController.INPUT_THRESHOLD_SQR;
        var direction = PlayerController.ComputeTargetDirection(input, hasInput, FORWARD);
        var velocity = PlayerController.ComputeVelocity(stunned, hasInput, direction, SPEED, MULT, new Vector3(fx, 0f, fz), FORWARD, 2f);
        Near(new Vector3(vx, 0f, vz), velocity);
    }

    [Fact]
    public void OnATurnedPathTheStickIsReadInThePathsFrame()
    {
        var right = Quaternion.Euler(0f, 90f, 0f) * Vector3.Forward; // scrolling towards +x
        Near(Vector3.Back, PlayerController.ComputeTargetDirection(new Vector2(1f, 0f), true, right)); // its right is -z
        Near(right, PlayerController.ComputeTargetDirection(Vector2.Zero, false, right));
    }

    public static TheoryData<string, float, int> Targets => new()
    {
        // candidates in list order as "priority@distance", range -> index chosen (-1: none)
        { "0@5 0@8", 10f, 0 },            // the nearest of one priority
        { "1@9 0@2", 10f, 0 },            // the higher priority wins over the nearer
        { "0@4 0@4", 10f, 1 },            // a tie goes to the later one
        { "0@3 1@12 0@8", 10f, 2 },       // a higher priority out of range resets the bound without being chosen
        { "0@11 0@15", 10f, -1 },         // nothing beyond the range
        { "x0@2 0@6", 10f, 1 },           // one that cannot be aimed at is skipped
        { "0@2 -1@1", 10f, 0 },           // a lower priority is never taken
        { "2@7 5@10", 10f, 1 },           // exactly at the range counts
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheTargetIsTheHighestPriorityThenTheNearestWithinRange(string candidates, float range, int expected)
    {
        using var host = new HeadlessHost();
        var list = new List<SceneObject>();
        foreach (var entry in candidates.Split(' '))
        {
            bool off = entry.StartsWith('x');
            var parts = entry.TrimStart('x').Split('@');
            var obj = new SceneObject("Candidate" + list.Count);
            var t = obj.AddComponent<TestTargetable>();
            t.Priority = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            t.CanBeAimed = !off;
            obj.Transform.Position = new Vector3(0f, 0f, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            list.Add(obj);
        }
        var chosen = PlayerTargetFinderBehaviour.ChooseTarget(list, Vector3.Zero, range);
        Assert.Equal(expected < 0 ? null : list[expected], chosen);
    }

    [Fact]
    public void TheHeroAimsEachFrameOfTheRunAtTheRegistrysBestAndFacesIt()
    {
        using var f = new HeroFixture().Play();
        Assert.Equal(new[] { f.Hero.SceneObject }, EnemyManager.Instance!.EnemyTarget); // enemies chase the hero from its start
        var registry = EnemyManager.Instance!.Targetables;
        registry.Clear();
        var near = new SceneObject("Near").AddComponent<TestTargetable>();
        near.Transform.Position = f.Hero.Transform.Position + new Vector3(4f, 3f, 0f);
        var far = new SceneObject("Far").AddComponent<TestTargetable>();
        far.Transform.Position = f.Hero.Transform.Position + new Vector3(0f, 0f, 20f);
        registry.Add(far.SceneObject);
        registry.Add(near.SceneObject);
        f.Steps(2);
        var finder = f.Hero.PlayerTargetFinderBehaviour!;
        Assert.Same(near.SceneObject, finder.Target);
        // It looks at the target itself, height included.
        var toNear = (near.Transform.Position - f.Hero.Transform.Position).Normalized;
        Assert.True(Vector3.Dot(f.Hero.Transform.Forward, toNear) > 0.99f, $"the hero faces {f.Hero.Transform.Forward}, not {toNear}");
        Assert.True(f.Hero.Transform.Forward.y > 0.5f);
        // Out of the run the last choice stays even when the registry changes.
        f.Game.Pause();
        registry.Clear();
        f.Steps(2);
        Assert.Same(near.SceneObject, finder.Target);
    }

    [Fact]
    public void AJumpRisesThirteenStepsToFourPointFiveFiveAndLandsBackOnTheFloor()
    {
        using var f = new HeroFixture();
        var floor = new SceneObject("Floor") { Layer = GameLayers.GROUND_LAYER };
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f); // the hero's offset 0.25 puts it on y = 0
        f.Hero.Transform.Position = Vector3.Zero;
        f.Steps(2);
        var jump = f.Hero.PlayerJumpBehaviour!;
        Assert.Equal(0f, f.Hero.Transform.Position.y, 4);
        jump.Jump();
        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Steps(1);
            heights.Add(f.Hero.Transform.Position.y);
        }
        int top = heights.IndexOf(heights.Max());
        Assert.Equal(4.55f, heights[top], 3);
        Assert.Equal(0.65f, heights[0], 3); // 0.7 less one step's 0.05
        Assert.InRange(top, 12, 13);        // the 13th step is the last that rises; the 14th adds nothing
        Assert.Equal(4.55f, heights[12], 3);
        Assert.Equal(4.55f, heights[13], 3);
        Assert.True(heights[11] < 4.5f);
        int landed = heights.FindIndex(top, h => h == 0f);
        Assert.InRange(landed - top, 13, 15);
        Assert.False(jump.IsJumping);
    }

    [Fact]
    public void SpaceJumpsInEveryBuild()
    {
        using var f = new HeroFixture();
        f.Host.Input.TapKey(KeyCode.Space);
        f.Steps(2);
        Assert.True(f.Hero.PlayerJumpBehaviour!.IsJumping);
        Assert.True(f.Hero.Transform.Position.y > 0.5f);
    }

    [Fact]
    public void OnAStageTheHeroDriftsWithTheAnchorAndKeepsTheLastDirectionWhenTheAnchorStops()
    {
        using var f = new HeroFixture(stage: true).Play();
        var stick = new HeldStick();
        f.Hero.InputOverride = stick;
        var start = f.Hero.Transform.Position;
        f.Steps(50); // one second
        var moved = f.Hero.Transform.Position - start;
        Assert.InRange(moved.z, 1.8f, 2.2f); // the scrolling speed, 2 units a second
        var last = f.Hero.ScrollingMovementDirection;
        Assert.True(last.SqrMagnitude > 0.9f);

        f.Hero.AutoScrolling!.Stop();
        f.Steps(1);
        Assert.Equal(Vector3.Zero, f.Hero.AutoScrolling.ScrollingMovementDirection);
        Near(last, f.Hero.ScrollingMovementDirection);
        var before = f.Hero.Transform.Position;
        f.Steps(10);
        Assert.True((f.Hero.Transform.Position - before).z > 0.3f, "the hero keeps drifting along the last direction");
    }

    [Fact]
    public void DraggingTheRealJoystickWithTheMouseSteersTheHeroSideways()
    {
        using var f = new HeroFixture(stage: true);
        var joystick = HeroJoystick.Ensure();
        f.Hero.Joystick = joystick;
        f.Steps(1);
        f.Play();
        var start = f.Hero.Transform.Position;
        f.Host.Input.TouchDown(new Vector2(270f, 300f));
        f.Steps(1);
        f.Host.Input.TouchMove(new Vector2(340f, 300f));
        f.Steps(30);
        Assert.True(joystick.NormalizedDirection.x > 0.9f, $"deflection {joystick.NormalizedDirection}");
        Assert.True(f.Hero.HasInput);
        var moved = f.Hero.Transform.Position - start;
        Assert.True(moved.x > 2f, $"the hero moved {moved}");
        Assert.True(f.Hero.Transform.Forward.x > 0.5f, "the hero turns towards its way");
        f.Host.Input.TouchUp();
        f.Steps(2);
        Assert.False(f.Hero.HasInput);
    }

    [Fact]
    public void OutsideTheRunTheHeroStandsStill()
    {
        using var f = new HeroFixture(stage: true);
        f.Hero.InputOverride = new HeldStick { NormalizedDirection = new Vector2(1f, 0f) };
        var start = f.Hero.Transform.Position;
        f.Steps(30); // MENU
        Near(start, f.Hero.Transform.Position);
        f.Play();
        f.Game.Pause();
        var paused = f.Hero.Transform.Position;
        f.Steps(30);
        Near(paused, f.Hero.Transform.Position);
    }
}

/// <summary>The same scripted stick gives the same run of the hero.</summary>
public class HeroDeterminismTests
{
    private static (Vector3 Position, Quaternion Rotation) Run()
    {
        using var f = new HeroFixture(stage: true).Play();
        var stick = new HeldStick();
        f.Hero.InputOverride = stick;
        for (int i = 0; i < 240; i++)
        {
            float a = i * 0.05f;
            stick.NormalizedDirection = i % 60 < 10 ? Vector2.Zero : new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.5f);
            if (i == 100) f.Hero.PlayerJumpBehaviour!.Jump();
            f.Steps(1);
        }
        return (f.Hero.Transform.Position, f.Hero.Transform.Rotation);
    }

    [Fact]
    public void TheSameScriptedInputGivesTheSamePathTwice()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Position, second.Position);
        Assert.Equal(first.Rotation, second.Rotation);
    }
}
