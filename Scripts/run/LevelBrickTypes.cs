using Ashgrove.LevelBuilder;

namespace korvane.RNX;

/// <summary>The game's brick types: the type index of every brick of the stage templates.</summary>
[BricksData.LevelBrickEnum]
public enum LevelBrickTypes
{
    None = 0,
    Start = 1,
    End = 2,
    StraightSmall = 3,
    StraightMedium = 4,
    SpawnerSmall = 5,
    Box = 6,
    TNT = 7,
    Turn10 = 8,
    Turn20 = 9,
    Turn30 = 10,
    Obstacle = 11,
    SpawnerMedium = 12,
    SpawnerLarge = 13,
}
