using Ashgrove.SerializableDictionaries.V2;

namespace Ashgrove.LevelBuilder;

/// <summary>The brick templates available to the level builders, listed by brick type.</summary>
public class BricksData : DataAsset
{
    /// <summary>Marks the project's brick-type enumeration; its values are brick types and the keys here.</summary>
    [AttributeUsage(AttributeTargets.Enum)]
    public sealed class LevelBrickEnumAttribute : Attribute { }

    [Authored] protected SerializableDictionary<int, List<LevelBrick>> m_LevelBrickTypeLevelBricks = new();

    public SerializableDictionary<int, List<LevelBrick>> LevelBrickTypeLevelBricks => m_LevelBrickTypeLevelBricks;

    public bool IsLevelBrickAlreadyImported(LevelBrick levelBrick)
        => m_LevelBrickTypeLevelBricks.TryGetValue(levelBrick.LevelBrickTypeIndex, out var list) && list.Contains(levelBrick);

    /// <summary>Adds each brick under its own type, once.</summary>
    public void ImportLevelBricks(List<LevelBrick> levelBricks)
    {
        foreach (var brick in levelBricks)
        {
            int type = brick.LevelBrickTypeIndex;
            if (!m_LevelBrickTypeLevelBricks.TryGetValue(type, out var list))
            {
                list = new List<LevelBrick>();
                m_LevelBrickTypeLevelBricks[type] = list;
            }
            if (!list.Contains(brick)) list.Add(brick);
        }
    }

    public void CleanLevelBricks()
    {
        RemoveMissingLevelBricks();
        SortLevelBrickByLevelBrickType();
        RemoveEmptyLevelBrickType();
    }

    /// <summary>Drops templates that no longer exist, then those kept out of procedural generation.</summary>
    public void RemoveMissingLevelBricks()
    {
        foreach (var list in m_LevelBrickTypeLevelBricks.Values)
        {
            list.RemoveAll(b => !b.IsAlive());
            list.RemoveAll(b => !b.IncludeInProceduralGeneration);
        }
    }

    /// <summary>Moves every brick filed under another type than its own to the end of its own type's list.</summary>
    public void SortLevelBrickByLevelBrickType()
    {
        var misplaced = new List<LevelBrick>();
        foreach (var key in m_LevelBrickTypeLevelBricks.Keys.ToList())
        {
            var list = m_LevelBrickTypeLevelBricks[key];
            for (int i = 0; i < list.Count; i++)
                if (list[i].LevelBrickTypeIndex != key) misplaced.Add(list[i]);
            list.RemoveAll(b => b.LevelBrickTypeIndex != key);
        }
        ImportLevelBricks(misplaced);
    }

    public void RemoveEmptyLevelBrickType()
    {
        foreach (var key in m_LevelBrickTypeLevelBricks.Keys.ToList())
            if (m_LevelBrickTypeLevelBricks[key].Count == 0) m_LevelBrickTypeLevelBricks.Remove(key);
    }
}
