namespace Ashgrove.LevelBuilder;

/// <summary>
/// One piece of a level. Its start point is the pose of its own root; its end point is the pose of
/// the end marker, where the next brick of a chain starts. The type is a value of the project's
/// brick-type enumeration.
/// </summary>
public class LevelBrick : Behaviour
{
    [Authored] protected int m_LevelBrickTypeIndex;
    [Authored] protected Transform? m_EndBrickTransform;
    [Authored] protected bool m_IncludeInProceduralGeneration = true;
    [Authored] protected LevelBrickRandomizer[]? m_LevelBrickRandomizers;

    /// <summary>The brick's type: a value of the brick-type enumeration (set while authoring).</summary>
    public int LevelBrickTypeIndex { get => m_LevelBrickTypeIndex; set => m_LevelBrickTypeIndex = value; }

    /// <summary>The end marker (set while authoring).</summary>
    public Transform? EndBrickTransform { get => m_EndBrickTransform; set => m_EndBrickTransform = value; }

    public bool IncludeInProceduralGeneration { get => m_IncludeInProceduralGeneration; set => m_IncludeInProceduralGeneration = value; }

    public LevelBrickRandomizer[]? LevelBrickRandomizer => m_LevelBrickRandomizers;

    public void SetEndBrickPosition(Vector3 position)
    {
        if (m_EndBrickTransform != null) m_EndBrickTransform.Position = position;
    }

    public void SetEndBrickRotation(Quaternion rotation)
    {
        if (m_EndBrickTransform != null) m_EndBrickTransform.Rotation = rotation;
    }

    /// <summary>Collects the randomizers on the root and its active descendants, in hierarchy order.</summary>
    public void FindLevelBrickRandomizers() => m_LevelBrickRandomizers = GetComponentsInChildren<LevelBrickRandomizer>();

    /// <summary>Runs every collected randomizer in order with the generator (null: unseeded, no chance test).</summary>
    public void Randomize(SeededRandom.LehmerRandom? lehmerRandom)
    {
        if (m_LevelBrickRandomizers == null) return;
        for (int i = 0; i < m_LevelBrickRandomizers.Length; i++) m_LevelBrickRandomizers[i].Randomize(lehmerRandom);
    }

    /// <summary>The brick an object belongs to: the nearest <see cref="LevelBrick"/> on it or its ancestors.</summary>
    public static LevelBrick? FindOwner(SceneObject obj) => obj.GetComponentInParent<LevelBrick>(true);
}
