/*
 * Checks how BricksData files bricks under their type index, on import and on cleaning. Bricks
 * come from BrickFixture, which sets the index. The import test goes through ImportLevelBricks,
 * while the cleaning test writes the type lists directly, so that it can start from a wrong state.
 */
using Ashgrove.LevelBuilder;
using static Ashgrove.Tests.Modules.LevelBuilder.BrickFixture;

namespace Ashgrove.Tests.Modules.LevelBuilder;

public class BricksDataTests
{
    [Fact]
    public void ImportingTwiceAddsEachBrickOnceUnderItsType()
    {
        using var host = new HeadlessHost();
        var data = DataAsset.CreateInstance<BricksData>();
        var a = Brick("A", 3, Vector3.Forward);
        var b = Brick("B", 5, Vector3.Forward);
        var c = Brick("C", 3, Vector3.Forward);
        var list = new List<LevelBrick> { a, b, c };
        data.ImportLevelBricks(list);
        data.ImportLevelBricks(list);

        Assert.Equal(new[] { a, c }, data.LevelBrickTypeLevelBricks[3]);
        Assert.Equal(new[] { b }, data.LevelBrickTypeLevelBricks[5]);
        Assert.True(data.IsLevelBrickAlreadyImported(c));
        Assert.False(data.IsLevelBrickAlreadyImported(Brick("D", 3, Vector3.Forward)));
    }

    [Fact]
    public void CleaningDropsMissingAndExcludedBricksAndRefilesMisplacedOnes()
    {
        using var host = new HeadlessHost();
        var data = DataAsset.CreateInstance<BricksData>();
        var stray = Brick("Stray", 5, Vector3.Forward);
        var kept = Brick("Kept", 5, Vector3.Forward);
        var gone = Brick("Gone", 7, Vector3.Forward);
        var excluded = Brick("Excluded", 7, Vector3.Forward);
        excluded.IncludeInProceduralGeneration = false;
        var straight = Brick("Straight", 1, Vector3.Forward);
        // Stray has type 5 but is filed under 3, so cleaning has to move it and drop the emptied
        // key 3.
        data.LevelBrickTypeLevelBricks[3] = new List<LevelBrick> { stray };
        data.LevelBrickTypeLevelBricks[5] = new List<LevelBrick> { kept };
        data.LevelBrickTypeLevelBricks[7] = new List<LevelBrick> { gone, excluded };
        data.LevelBrickTypeLevelBricks[1] = new List<LevelBrick> { straight };
        // The brick must be dead before cleaning runs: list 7 then holds one destroyed and one
        // excluded brick, and its key has to go.
        EngineObject.DestroyImmediate(gone.SceneObject);

        data.CleanLevelBricks();

        // False sorts before true, so key 1 comes last and the result does not depend on the
        // dictionary's own order.
        Assert.Equal(new[] { 5, 1 }, data.LevelBrickTypeLevelBricks.Keys.OrderBy(k => k == 1).ToArray());
        Assert.False(data.LevelBrickTypeLevelBricks.ContainsKey(3));
        Assert.False(data.LevelBrickTypeLevelBricks.ContainsKey(7));
        Assert.Equal(new[] { kept, stray }, data.LevelBrickTypeLevelBricks[5]); // appended after the rest
    }
}
