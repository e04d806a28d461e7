using System.Collections;

namespace Ashgrove.LevelBuilder;

/// <summary>A developer's test loop: start, stop, step forward and back, reset.</summary>
public abstract class BaseTesting : Behaviour
{
    public abstract void StartTest();
    public abstract void StopTest();
    public abstract void NextTest();
    public abstract void PreviousTest();
    public abstract void ResetTest();
}

/// <summary>
/// Steps a level builder through a range of seeds, one level every few seconds of game time or by
/// hand, so that a developer can review the levels one after another.
/// </summary>
public class LevelBuilderTesting : BaseTesting
{
    /// <summary>Raised after each level made by a test.</summary>
    public event Action? TestTriggered;

    [Authored] protected LevelBuilder? m_LevelBuilder;
    [Authored] protected int m_StartSeed = 1;
    [Authored] protected int m_TestCount = 10;
    [Authored] protected float m_DelayBetweenTest = 1f;
    [Authored] protected int m_TestSeed = 1;
    protected int m_CurrentTestIndex = -1;
    protected Routine? m_CurrentRoutine;
    protected bool m_IsTesting;

    // Authoring in code.
    public LevelBuilder? LevelBuilder { get => m_LevelBuilder; set => m_LevelBuilder = value; }
    public int StartSeed { get => m_StartSeed; set => m_StartSeed = value; }

    public int TestCount { get => m_TestCount; set => m_TestCount = value; }
    public float DelayBetweenTest { get => m_DelayBetweenTest; set => m_DelayBetweenTest = value; }
    public int CurrentTestIndex => m_CurrentTestIndex;
    public int CurrentSeed => m_StartSeed + m_CurrentTestIndex;
    public bool TestStarted => m_CurrentTestIndex >= 0;
    public bool IsTesting => m_IsTesting;
    public bool CanPreviewTest => m_CurrentTestIndex > 0;
    public bool CanNextTest => m_CurrentTestIndex < m_TestCount - 1;
    public int TestSeed => m_TestSeed;

    public override void StartTest()
    {
        // A second start would leave the first run going where StopTest cannot reach it.
        if (m_CurrentRoutine != null) StopRoutine(m_CurrentRoutine);
        m_IsTesting = true;
        m_CurrentRoutine = StartRoutine(TestStep());
    }

    public override void StopTest()
    {
        m_IsTesting = false;
        if (m_CurrentRoutine != null) StopRoutine(m_CurrentRoutine);
        m_CurrentRoutine = null;
    }

    public override void NextTest()
    {
        StopTest();
        m_CurrentTestIndex++;
        TriggerTest();
    }

    public override void PreviousTest()
    {
        StopTest();
        m_CurrentTestIndex = Clamp(GetClampedTestIndex(m_CurrentTestIndex) - 1, 0, m_TestCount);
        TriggerTest();
    }

    public override void ResetTest()
    {
        StopTest();
        m_CurrentTestIndex = -1;
        m_LevelBuilder?.DestroyLevel();
    }

    /// <summary>Moves the range so that it holds the seed and makes it the current test; no level is made.</summary>
    public virtual void SetSeed(int seed)
    {
        StopTest();
        if (seed < m_StartSeed)
        {
            m_TestCount += m_StartSeed - seed;
            m_StartSeed = seed;
        }
        else if (seed >= m_StartSeed + m_TestCount) m_TestCount = seed - m_StartSeed + 1;
        m_CurrentTestIndex = seed - m_StartSeed;
    }

    /// <summary>Replaces the shown level with the one of the seed (the current test's by default).</summary>
    public virtual void TriggerTest(int? seed = null)
    {
        int used = seed ?? m_StartSeed + m_CurrentTestIndex;
        if (m_LevelBuilder != null)
        {
            m_LevelBuilder.DestroyLevel();
            m_LevelBuilder.CreateLevel(unchecked((uint)used), null, true);
        }
        TestTriggered?.Invoke();
    }

    /// <summary>Starts the automatic step without marking a run.</summary>
    internal void Test() => m_CurrentRoutine = StartRoutine(TestStep());

    internal int GetClampedTestIndex(int index) => Clamp(index, 0, m_TestCount);

    private static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    private IEnumerator TestStep()
    {
        m_CurrentTestIndex++;
        TriggerTest(m_StartSeed + m_CurrentTestIndex);
        if (m_CurrentTestIndex < m_TestCount - 1)
        {
            yield return new WaitForSeconds(m_DelayBetweenTest);
            m_CurrentRoutine = StartRoutine(TestStep());
            yield break;
        }
        m_IsTesting = false;
    }
}
