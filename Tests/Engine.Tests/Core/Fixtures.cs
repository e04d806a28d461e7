/*
 * Shared helpers for the engine tests. Recorder and SystemRecorder write each callback they get
 * into a list handed in by the test, so giving both the same list shows the order of component and
 * system slots in one sequence. CoreAssert holds comparisons with a tolerance and the check for
 * exceptions that the engine logged instead of throwing.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Appends every slot it receives to a shared journal as "Id.slot".</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Id = "r";
    public Action? FrameAction;

    public bool Frames { get => ReceivesFrames; set => ReceivesFrames = value; }

    /// <summary>Creates an object named <paramref name="id"/> with a recorder whose journal is set before OnCreated.</summary>
    public static Recorder Make(List<string> journal, string id, Transform? parent = null)
    {
        // Without the scope, OnCreated would run inside AddComponent and write "r.created" to the
        // default list, because Journal and Id are set only afterwards.
        using (SceneObject.Construct())
        {
            var obj = new SceneObject(id);
            if (parent != null) obj.Transform.SetParent(parent, false);
            var r = obj.AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = id;
            return r;
        }
    }

    protected override void OnCreated() => Journal.Add(Id + ".created");
    protected override void OnEnabled() => Journal.Add(Id + ".enabled");
    protected override void OnFirstFrame() => Journal.Add(Id + ".first");
    protected override void OnPhysicsStep() => Journal.Add(Id + ".physics");

    protected override void OnFrame()
    {
        Journal.Add(Id + ".frame");
        // Runs after the entry is written, so whatever the action triggers at once, such as
        // another recorder's "created", follows this ".frame" in the journal.
        FrameAction?.Invoke();
    }

    protected override void OnLateFrame() => Journal.Add(Id + ".late");

    protected override void OnDisabled() => Journal.Add(Id + ".disabled");
    protected override void OnDestroyed() => Journal.Add(Id + ".destroyed");

    /// <summary>
    /// Public so that tests can name it with nameof when they schedule it through Invoke.
    /// </summary>
    public void Delayed() => Journal.Add(Id + ".invoke");
}

/// <summary>An engine system that journals its slots.</summary>
internal sealed class SystemRecorder : IEngineSystem
{
    private readonly List<string> m_Journal;

    public SystemRecorder(List<string> journal) { m_Journal = journal; }

    /// <summary>
    /// Reads the key inside the slot, so the entry also proves that this frame's input is already
    /// visible here.
    /// </summary>
    public void OnInputPolled() => m_Journal.Add(Input.GetKeyDown(KeyCode.Space) ? "input(Space down)" : "input");
    public void OnPhysicsWorldStep() => m_Journal.Add("world");
    public void OnPhysicsCallbacks() => m_Journal.Add("callbacks");
    public void OnTweens() => m_Journal.Add("tweens");
    public void OnBeforeRender() => m_Journal.Add("render");
    public void OnFrameEnd() => m_Journal.Add("end");
}

internal static class CoreAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R}");

    /// <summary>
    /// The tolerance limits the distance between the points, not each axis on its own.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected:F5}, got {actual:F5}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value, and
    /// normalizing keeps length out of the result. The dot product is the cosine of half the angle
    /// between them, so the default tolerance allows about 1.6 degrees.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        => Assert.True(1f - MathF.Abs(Quaternion.Dot(expected.Normalized, actual.Normalized)) <= tolerance, $"expected {expected:F5}, got {actual:F5}");

    /// <summary>Slots swallow exceptions into the log; a test that expects none checks it here.</summary>
    public static void NoExceptions(LogCapture log)
        => Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
}
