using Engine;

namespace Ashgrove.Demo;

/// <summary>
/// Plays a demo's steps in turn, each a set time after the one before, and starts over after the
/// last: a demo whose subject ends (a dialog answered, a wheel stopped, a screen shown) shows it
/// again for as long as it runs. It counts unscaled time, as a step may pause the game, and at most
/// one 60 Hz step a frame: on a slow machine the steps come later instead of flashing past in a few
/// long frames, so each screen stands as many frames as it would at full speed.
/// </summary>
public sealed class DemoLoop : Behaviour
{
    /// <summary>The most a frame advances the loop's clock: one frame at 60 frames a second.</summary>
    public const float MAX_STEP = 1f / 60f;

    private readonly List<(float After, Action Step)> m_Steps = new();
    private int m_Next;
    private float m_Clock;
    private bool m_UntilVisitor;

    /// <summary>Whether the loop has stopped for good at a visitor's press.</summary>
    public bool StoppedForVisitor { get; private set; }

    /// <summary>A loop on an object of its own; add its steps with <see cref="Then"/>.</summary>
    public static DemoLoop Create(string name = "DemoLoop") => new SceneObject(name).AddComponent<DemoLoop>();

    /// <summary>Adds a step run <paramref name="after"/> seconds (more than 0) after the step before it, or after the loop starts.</summary>
    public DemoLoop Then(float after, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!(after > 0f)) throw new ArgumentOutOfRangeException(nameof(after), after, "A step comes a positive number of seconds after the one before.");
        m_Steps.Add((after, step));
        return this;
    }

    /// <summary>Starts the loop this many seconds into its first wait, so its first step comes sooner (or, below 0, later) than the ones after.</summary>
    public DemoLoop Ahead(float seconds)
    {
        m_Clock = seconds;
        return this;
    }

    /// <summary>Stops the loop at the visitor's first press (<see cref="DemoVisitor"/>), for a demo whose subject the visitor can use.</summary>
    public DemoLoop UntilVisitorPress()
    {
        m_UntilVisitor = true;
        return this;
    }

    /// <summary>The time one round of the steps takes.</summary>
    public float Period
    {
        get
        {
            float sum = 0f;
            foreach (var (after, _) in m_Steps) sum += after;
            return sum;
        }
    }

    protected override void OnFrame()
    {
        if (m_Steps.Count == 0 || StoppedForVisitor) return;
        if (m_UntilVisitor && DemoVisitor.Arrived)
        {
            StoppedForVisitor = true;
            return;
        }
        m_Clock += MathF.Min(Time.UnscaledDeltaTime, MAX_STEP);
        while (m_Clock >= m_Steps[m_Next].After)
        {
            var (after, step) = m_Steps[m_Next];
            m_Clock -= after;
            m_Next = (m_Next + 1) % m_Steps.Count;
            step();
        }
    }
}
