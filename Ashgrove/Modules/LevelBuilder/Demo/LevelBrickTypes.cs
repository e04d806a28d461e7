namespace Ashgrove.LevelBuilder.Demo;

/// <summary>The demo's brick types; the level builder finds it as the last step of its search.</summary>
[BricksData.LevelBrickEnum]
public enum LevelBrickTypes
{
    None = 0,
    Start = 1,
    End = 2,
    Straight = 3,
    Step = 4,
    Turn = 5,
}
