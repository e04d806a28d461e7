/*
 * Checks how bricks become a level: LevelBrickPlacer chains them on their end markers, collects
 * them from its children and replaces, inserts or removes them in its list. Further tests cover
 * the search for the brick that owns a part, and the LevelBuilderUtils helpers that copy templates
 * and make seeds. Objects live in a HeadlessHost, whose Step ends a frame; a test has to call it
 * before it can see a deferred destruction.
 */
using Ashgrove.LevelBuilder;
using Ashgrove.SeededRandom;
using static Ashgrove.Tests.Modules.LevelBuilder.BrickFixture;

namespace Ashgrove.Tests.Modules.LevelBuilder;

public class LevelBrickTests
{
    [Fact]
    public void BricksChainOnTheirEndMarkersFromThePlacersPose()
    {
        using var host = new HeadlessHost();
        var placer = new SceneObject("Level").AddComponent<LevelBrickPlacer>();
        var a = Brick("A", 3, new Vector3(0f, 0f, 10f));
        var b = Brick("B", 3, new Vector3(0f, 0f, 10f), 90f);
        var c = Brick("C", 3, new Vector3(0f, 0f, 10f));
        var d = Brick("D", 3, new Vector3(0f, 0f, 10f));
        int placed = 0;
        placer.OnBricksPlaced += () => placed++;

        var given = new List<LevelBrick> { a, b, c, d };
        placer.PlaceBricks(given);

        // The yaw of b's marker acts only on what follows it. Bricks a and b run along z to (0, 0,
        // 20); c starts there facing right, so its 10 units forward lead to d at (10, 0, 20), and
        // d's lead to the next spawn point at (20, 0, 20).
        AssertNear(Vector3.Zero, a.Transform.Position);
        AssertNear(new Vector3(0f, 0f, 10f), b.Transform.Position);
        AssertNear(new Vector3(0f, 0f, 20f), c.Transform.Position);
        AssertNear(Vector3.Right, c.Transform.Forward);
        AssertNear(new Vector3(10f, 0f, 20f), d.Transform.Position);
        AssertNear(Vector3.Right, d.Transform.Forward);
        AssertNear(new Vector3(20f, 0f, 20f), placer.NextSpawnPosition);
        Assert.Equal(1, placed);
        Assert.NotSame(given, placer.LevelBricks); // a copy of the list
        Assert.Equal(given, placer.LevelBricks);

        // An empty list empties the placer, moves nothing and raises nothing.
        placer.PlaceBricks(new List<LevelBrick>());
        Assert.Empty(placer.LevelBricks);
        Assert.Equal(1, placed);
        AssertNear(new Vector3(10f, 0f, 20f), d.Transform.Position);
    }

    [Fact]
    public void ChildrenSearchTakesActiveDirectChildBricksInSiblingOrder()
    {
        using var host = new HeadlessHost();
        var placer = new SceneObject("Level").AddComponent<LevelBrickPlacer>();
        var first = Brick("First", 1, Vector3.Forward, parent: placer.Transform);
        var off = Brick("Off", 3, Vector3.Forward, parent: placer.Transform);
        off.SceneObject.SetActive(false);
        Part("Plain", placer.Transform, Vector3.Zero);
        var holder = Part("Holder", placer.Transform, Vector3.Zero);
        Brick("Grandchild", 3, Vector3.Forward, parent: holder.Transform);
        var last = Brick("Last", 2, Vector3.Forward, parent: placer.Transform);

        // Four children must be left out or passed through: Off is inactive, Plain and Holder have
        // no brick, and Grandchild sits one level too deep.
        placer.GetLevelBricksInChildren();

        Assert.Equal(new[] { first, last }, placer.LevelBricks);
    }

    [Fact]
    public void ReplacingAndRemovingBricks()
    {
        using var host = new HeadlessHost();
        var placer = new SceneObject("Level").AddComponent<LevelBrickPlacer>();
        var a = Brick("A", 1, Vector3.Forward);
        var b = Brick("B", 3, Vector3.Forward);
        var c = Brick("C", 3, Vector3.Forward);
        var stranger = Brick("Stranger", 3, Vector3.Forward);
        placer.PlaceBricks(new List<LevelBrick> { a, b });

        placer.ReplaceBrick(b, c);
        Assert.Equal(new[] { a, c }, placer.LevelBricks);
        Assert.True(b.IsAlive()); // destruction is deferred to the end of the frame
        host.Step();
        Assert.False(b.IsAlive());

        // The variable b now stands for the new brick B2, which takes a's place at index 0. With
        // destroyOldBrick false, a outlives the frame and can be inserted again further down.
        placer.ReplaceBrick(a, b = Brick("B2", 3, Vector3.Forward), destroyOldBrick: false);
        host.Step();
        Assert.True(a.IsAlive());
        Assert.Equal(new[] { b, c }, placer.LevelBricks);

        using var log = Log.Capture();
        // An unknown brick is logged as an error by both calls, but only ReplaceBrick also throws.
        // RemoveBrick returns normally and leaves the stranger alive, which gives the two messages
        // counted below.
        Assert.Throws<ArgumentOutOfRangeException>(() => placer.ReplaceBrick(stranger, a));
        placer.RemoveBrick(stranger);
        host.Step();
        Assert.Equal(new[] { b, c }, placer.LevelBricks);
        Assert.True(stranger.IsAlive());
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "[LevelBuilder] The given level brick Stranger not exist in the current list of m_LevelBricks"));

        // The list goes from [b, c] to [b, a, c], and removing c leaves [b, a].
        placer.InsertLevelBrickAtIndex(a, 1);
        placer.RemoveBrick(c);
        Assert.Equal(new[] { b, a }, placer.LevelBricks);
    }

    [Fact]
    public void TheOwnerOfAPartIsTheNearestBrickAbove()
    {
        using var host = new HeadlessHost();
        var brick = Brick("A", 1, Vector3.Forward);
        var deep = Part("Deep", Part("Mid", brick.Transform, Vector3.Zero).Transform, Vector3.Zero);
        // The search has to climb two levels, from Deep through Mid to the brick.
        Assert.Same(brick, LevelBrick.FindOwner(deep));
    }

    [Fact]
    public void CopiesStandAtTheGivenPoseAndTheDefaultRotationIsIdentity()
    {
        using var host = new HeadlessHost();
        var template = Brick("Template", 3, Vector3.Forward);
        template.Transform.Rotation = Quaternion.Euler(0f, 45f, 0f);
        var parent = new SceneObject("Parent");

        var copy = LevelBuilderUtils.Instantiate<LevelBrick>(template.SceneObject, parent: parent.Transform)!;
        // The template is turned by 45 degrees, so identity shows that the copy does not take over
        // its rotation.
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(3, copy.LevelBrickTypeIndex);
        // The copy needs an end marker of its own; sharing the template's would chain the next
        // brick to the template's pose.
        Assert.NotSame(template.EndBrickTransform, copy.EndBrickTransform);

        var turned = LevelBuilderUtils.Instantiate<LevelBrick>(template.SceneObject, new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f))!;
        AssertNear(new Vector3(1f, 2f, 3f), turned.Transform.Position);
        AssertNear(Vector3.Right, turned.Transform.Forward);
    }

    [Fact]
    public void FreshSeedsAreWholeNumbersFromOneUp()
    {
        using var host = new HeadlessHost();
        // The lower bound matters because a multiplicative generator never leaves the state 0. One
        // hundred tries are a sample, as the seeds are random.
        for (int i = 0; i < 100; i++) Assert.True(LevelBuilderUtils.GenerateRandomSeed() >= 1u);
    }
}
