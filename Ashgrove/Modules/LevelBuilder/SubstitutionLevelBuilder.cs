/*
 * Builds a level from one seeded generator that CreateLevel carries through its choices: the
 * template level first, then for each brick type a replacement, followed at once by that brick's
 * variations. The order of these draws is part of the result, so an added, dropped or moved draw
 * changes the later choices of a seed. Placing comes last and draws nothing.
 */
using Ashgrove.SeededRandom;

namespace Ashgrove.LevelBuilder;

/// <summary>
/// Picks one of several authored template levels, keeps its sequence of brick types, and puts in
/// place of every brick a random template of the same type from the bricks data; then chains the
/// new bricks and varies them.
/// </summary>
public class SubstitutionLevelBuilder : LevelBuilder
{
    /// <summary>
    /// Part of what a seed means: another count shifts the sequence and changes the levels that
    /// seeds give.
    /// </summary>
    public const int DISCARDED_DRAWS = 10;

    [Authored] protected SceneObject[] m_SubstitutionLevels = Array.Empty<SceneObject>();
    protected SceneObject? m_SubstitutionLevelSelected;
    protected List<int> m_LevelBrickTypeIndexes = new();
    protected List<LevelBrick> m_InstantiatedLevelBrick = new();

    public SceneObject[] SubstitutionLevels { get => m_SubstitutionLevels; set => m_SubstitutionLevels = value ?? Array.Empty<SceneObject>(); }
    public SceneObject? SubstitutionLevelSelected => m_SubstitutionLevelSelected;
    public IReadOnlyList<int> LevelBrickTypeIndexes => m_LevelBrickTypeIndexes;
    public IReadOnlyList<LevelBrick> InstantiatedLevelBricks => m_InstantiatedLevelBrick;

    /// <summary>A new generator seeded with the seed, its first ten values thrown away.</summary>
    internal void SetSeed(uint seed)
    {
        m_LehmerRandom = new LehmerRandom(seed);
        for (int i = 0; i < DISCARDED_DRAWS; i++) _ = m_LehmerRandom.Value;
    }

    public override SceneObject? CreateLevel(uint seed, Transform? parent = null, bool addRandomInLevelBricks = true)
    {
        uint s = GetSeed(seed);
        SetSeed(s);
        var random = m_LehmerRandom!;
        m_SubstitutionLevelSelected = null;
        // New lists instead of cleared ones, so a caller still holding those of the last build
        // keeps their contents.
        m_InstantiatedLevelBrick = new List<LevelBrick>();

        m_LevelBrickTypeIndexes = new List<int>();
        if (m_SubstitutionLevels.Length > 0)
        {
            // The range can return its maximum: with 3 levels a draw of 3 is lowered to 2, the
            // last index.
            int index = System.Math.Min(random.Range(0, m_SubstitutionLevels.Length), m_SubstitutionLevels.Length - 1);
            m_SubstitutionLevelSelected = m_SubstitutionLevels[index];
            var templatePlacer = m_SubstitutionLevelSelected.GetComponentInChildren<LevelBrickPlacer>(true);
            if (templatePlacer != null)
                foreach (var brick in templatePlacer.LevelBricks) m_LevelBrickTypeIndexes.Add(brick.LevelBrickTypeIndex);
        }
        else Debug.LogWarning("[LevelBuilder] No template level to substitute", this);

        if (Application.IsPlaying && m_LevelTemplate != null)
        {
            // Must come before the bricks are copied, because InstantiateLevelBrick puts each copy
            // under the placer found here. The name carries the seed after overriding, not the
            // requested one.
            m_InstantiatedLevel = Instantiate(m_LevelTemplate, parent);
            m_InstantiatedLevel.Name = (m_SubstitutionLevelSelected?.Name ?? string.Empty) + "_Seed:" + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_LevelBrickPlacer = m_InstantiatedLevel.GetComponentInChildren<LevelBrickPlacer>(true);
        }

        foreach (int type in m_LevelBrickTypeIndexes)
        {
            // A type without templates is skipped before any draw, so the level gets one brick
            // fewer and the generator does not advance for it.
            if (m_BricksData == null || !m_BricksData.LevelBrickTypeLevelBricks.TryGetValue(type, out var templates) || templates.Count == 0) continue;
            int pick = System.Math.Min(random.Range(0, templates.Count), templates.Count - 1);
            var copy = InstantiateLevelBrick(templates[pick]);
            if (copy == null) continue;
            m_InstantiatedLevelBrick.Add(copy);
            if (addRandomInLevelBricks)
            {
                copy.FindLevelBrickRandomizers();
                copy.Randomize(random);
            }
        }

        m_LevelBrickPlacer?.PlaceBricks(m_InstantiatedLevelBrick);
        OnBuildLevel?.Invoke();
        return m_InstantiatedLevel;
    }
}
