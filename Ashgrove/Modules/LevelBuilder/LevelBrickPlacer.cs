namespace Ashgrove.LevelBuilder;

/// <summary>
/// Holds the bricks of a level in chain order and lays them end to end: the first starts at the
/// placer's own pose, every other one exactly at the previous brick's end marker.
/// </summary>
public class LevelBrickPlacer : Behaviour
{
    /// <summary>Raised after a placement that moved at least one brick.</summary>
    public event Action? OnBricksPlaced;

    [Authored] protected List<LevelBrick> m_LevelBricks = new();
    [Authored] protected Vector3 m_NextSpawnPosition = Vector3.Zero;
    [Authored] protected Quaternion m_NextSpawnRotation = Quaternion.Identity;

    public List<LevelBrick> LevelBricks => m_LevelBricks;

    /// <summary>Where the next brick would start after the last placement.</summary>
    public Vector3 NextSpawnPosition => m_NextSpawnPosition;

    public Quaternion NextSpawnRotation => m_NextSpawnRotation;

    /// <summary>The list becomes the bricks of the direct children that are active themselves, in sibling order.</summary>
    public void GetLevelBricksInChildren()
    {
        var bricks = new List<LevelBrick>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var brick = child.GetComponent<LevelBrick>();
            if (brick != null) bricks.Add(brick);
        }
        m_LevelBricks = bricks;
    }

    public void PlaceBricks() => PlaceBricks(m_LevelBricks);

    /// <summary>Chains the given bricks from the placer's pose; the list becomes a copy of them.</summary>
    public void PlaceBricks(List<LevelBrick> levelBricks)
    {
        m_LevelBricks = new List<LevelBrick>(levelBricks);
        if (m_LevelBricks.Count == 0) return;
        m_NextSpawnPosition = Transform.Position;
        m_NextSpawnRotation = Transform.Rotation;
        foreach (var brick in m_LevelBricks)
        {
            var t = brick.Transform;
            t.SetPositionAndRotation(m_NextSpawnPosition, m_NextSpawnRotation);
            var end = brick.EndBrickTransform;
            if (end == null)
            {
                // Bad authoring: the chain goes on from this brick's own start.
                Debug.LogError("[LevelBuilder] The level brick " + brick.SceneObject.Name + " has no end marker", brick);
                continue;
            }
            m_NextSpawnPosition = end.Position;
            m_NextSpawnRotation = end.Rotation;
        }
        OnBricksPlaced?.Invoke();
    }

    public void InsertLevelBrickAtIndex(LevelBrick levelBrick, int index) => m_LevelBricks.Insert(index, levelBrick);

    /// <summary>Puts the new brick in the old one's place. An old brick that is not listed is a caller's bug: an index error.</summary>
    public void ReplaceBrick(LevelBrick oldBrick, LevelBrick newBrick, bool destroyOldBrick = true)
    {
        int index = m_LevelBricks.IndexOf(oldBrick);
        if (index < 0) LogMissing(oldBrick);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(oldBrick), "The brick to replace is not in the list.");
        m_LevelBricks[index] = newBrick;
        if (destroyOldBrick) Destroy(oldBrick.SceneObject);
    }

    public void RemoveBrick(LevelBrick levelBrick)
    {
        if (!m_LevelBricks.Contains(levelBrick))
        {
            LogMissing(levelBrick);
            return;
        }
        m_LevelBricks.Remove(levelBrick);
    }

    private static void LogMissing(LevelBrick brick)
        => Debug.LogError("[LevelBuilder] The given level brick " + brick.Name + " not exist in the current list of m_LevelBricks");
}
