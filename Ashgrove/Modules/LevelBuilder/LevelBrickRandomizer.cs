using Ashgrove.SeededRandom;

namespace Ashgrove.LevelBuilder;

/// <summary>
/// Varies parts of a brick: turns them, exchanges their positions or rotations, switches them on
/// and off, or mirrors them. With a generator it acts only when its chance test passes, and draws
/// in a fixed order so that a seed always gives the same variation.
/// </summary>
public class LevelBrickRandomizer : Behaviour
{
    public enum Randomization
    {
        None = 0,
        Rotate = 1,
        Inverse = 2,
        SetActive = 3,
        NegativeScale = 4,
    }

    [Authored] protected List<SceneObject> m_ObjectsToRandomize = new();
    [Authored] protected Randomization m_Randomization = Randomization.None;
    [Authored] protected Space m_Space = Space.Self;
    [Authored] protected float m_RandomizationPercentage = 50f;
    [Authored] protected Vector3 m_Rotation = Vector3.Zero;
    [Authored] protected bool[] m_UsePositions = { true, true, true, true };
    [Authored] protected bool[] m_UseRotations = { true, true, true, true };
    [Authored] protected bool m_InverseSetActive;
    [Authored] protected bool[] m_UseScale = { true, false, false, false };
    [Authored] protected bool m_KeepPositiveWorldScale = true;

    private static readonly List<Transform> s_Descendants = new();
    private static readonly List<BoxCollider> s_Boxes = new();

    public Randomization GetRandomization { get => m_Randomization; set => m_Randomization = value; }

    public List<SceneObject> ObjectsToRandomize => m_ObjectsToRandomize;

    public int ObjectsToRandomizeCount => m_ObjectsToRandomize.Count;

    // Authoring in code.
    public Space Space { get => m_Space; set => m_Space = value; }
    public float RandomizationPercentage { get => m_RandomizationPercentage; set => m_RandomizationPercentage = value; }
    public Vector3 Rotation { get => m_Rotation; set => m_Rotation = value; }
    /// <summary>Element 0: exchange positions; 1 to 3: which of x, y, z are taken.</summary>
    public bool[] UsePositions => m_UsePositions;
    /// <summary>Element 0: exchange rotations; 1 to 3: which Euler components are taken.</summary>
    public bool[] UseRotations => m_UseRotations;
    public bool InverseSetActive { get => m_InverseSetActive; set => m_InverseSetActive = value; }
    /// <summary>Elements 1 to 3: which local-scale components are negated.</summary>
    public bool[] UseScale => m_UseScale;
    public bool KeepPositiveWorldScale { get => m_KeepPositiveWorldScale; set => m_KeepPositiveWorldScale = value; }

    /// <summary>
    /// With a generator: one draw from 0 to 100 decides (a draw equal to the percentage acts), then
    /// the action's own draws. Without one: always acts, from a clock-seeded generator.
    /// </summary>
    public void Randomize(LehmerRandom? lehmerRandom)
    {
        if (lehmerRandom != null)
        {
            if (lehmerRandom.Range(0f, 100f) > m_RandomizationPercentage) return;
        }
        else lehmerRandom = new LehmerRandom();

        switch (m_Randomization)
        {
            case Randomization.Rotate: RandomizeRotate(); break;
            case Randomization.Inverse: RandomizeInverse(lehmerRandom); break;
            case Randomization.SetActive: RandomizeSetActive(lehmerRandom); break;
            case Randomization.NegativeScale: RandomizeNegativeScale(); break;
        }
    }

    private void RandomizeRotate()
    {
        foreach (var part in m_ObjectsToRandomize) part.Transform.Rotate(m_Rotation, m_Space);
    }

    private void RandomizeInverse(LehmerRandom random)
    {
        bool positions = m_UsePositions[0], rotations = m_UseRotations[0];
        if (!positions && !rotations) return;
        var shuffled = new List<Transform>(m_ObjectsToRandomize.Count);
        foreach (var part in m_ObjectsToRandomize) shuffled.Add(part.Transform);
        shuffled.Shuffle(random);
        bool local = m_Space == Space.Self;
        if (positions) Exchange(shuffled, false, local, m_UsePositions);
        if (rotations) Exchange(shuffled, true, local, m_UseRotations);
    }

    /// <summary>Every shuffled entry is read first; then part i takes the selected components of entry i.</summary>
    private void Exchange(List<Transform> shuffled, bool rotations, bool local, bool[] use)
    {
        var taken = new Vector3[shuffled.Count];
        for (int i = 0; i < shuffled.Count; i++) taken[i] = Read(shuffled[i], rotations, local);
        for (int i = 0; i < shuffled.Count; i++)
        {
            var t = m_ObjectsToRandomize[i].Transform;
            Write(t, rotations, local, Mix(Read(t, rotations, local), taken[i], use));
        }
    }

    private static Vector3 Read(Transform t, bool rotations, bool local)
        => rotations ? (local ? t.LocalEulerAngles : t.EulerAngles) : (local ? t.LocalPosition : t.Position);

    private static void Write(Transform t, bool rotations, bool local, Vector3 value)
    {
        if (rotations)
        {
            if (local) t.LocalEulerAngles = value;
            else t.EulerAngles = value;
        }
        else if (local) t.LocalPosition = value;
        else t.Position = value;
    }

    /// <summary>The components selected by elements 1 to 3 come from <paramref name="taken"/>, the others stay.</summary>
    private static Vector3 Mix(Vector3 own, Vector3 taken, bool[] use)
        => new(use[1] ? taken.x : own.x, use[2] ? taken.y : own.y, use[3] ? taken.z : own.z);

    private void RandomizeSetActive(LehmerRandom random)
    {
        var parts = m_ObjectsToRandomize;
        int n = parts.Count;
        if (n == 1)
        {
            parts[0].SetActive(!parts[0].ActiveSelf);
            return;
        }
        if (n == 2)
        {
            bool a = parts[0].ActiveSelf, b = parts[1].ActiveSelf;
            if (a == b)
            {
                parts[1].SetActive(false);
                parts[0].SetActive(true);
            }
            else
            {
                parts[0].SetActive(!a);
                parts[1].SetActive(!b);
            }
            return;
        }
        // The draw is made even for an empty list, so the draws of the bricks after it stay in step.
        int picked = random.Range(0, n);
        if (n == 0) return;
        // The range can return its maximum when the generator's value is exactly 1.
        if (picked >= n) picked = n - 1;
        foreach (var part in parts) part.SetActive(m_InverseSetActive);
        parts[picked].SetActive(!m_InverseSetActive);
    }

    private void RandomizeNegativeScale()
    {
        foreach (var part in m_ObjectsToRandomize)
        {
            var t = part.Transform;
            var s = t.LocalScale;
            if (m_UseScale[1]) s.x = -s.x;
            if (m_UseScale[2]) s.y = -s.y;
            if (m_UseScale[3]) s.z = -s.z;
            t.LocalScale = s;
            if (m_KeepPositiveWorldScale)
            {
                part.GetComponentsInChildren(s_Descendants);
                for (int i = 0; i < s_Descendants.Count; i++)
                    if (s_Descendants[i] != t) MakeWorldScalePositive(s_Descendants[i]);
            }
        }
        SceneObject.GetComponentsInChildren(s_Boxes);
        for (int i = 0; i < s_Boxes.Count; i++) MakeWorldScalePositive(s_Boxes[i].Transform);
        s_Descendants.Clear();
        s_Boxes.Clear();
    }

    /// <summary>Negates the local scale on every axis whose inherited world scale is negative.</summary>
    private static void MakeWorldScalePositive(Transform t)
    {
        var world = t.LossyScale;
        var s = t.LocalScale;
        if (world.x < 0f) s.x = -s.x;
        if (world.y < 0f) s.y = -s.y;
        if (world.z < 0f) s.z = -s.z;
        t.LocalScale = s;
    }
}
