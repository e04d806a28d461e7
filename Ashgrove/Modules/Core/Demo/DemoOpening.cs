using Engine;

namespace Ashgrove.Demo;

/// <summary>Opens a demo on a given step after a few frames (the demo's variants for screenshots and window tests).</summary>
public class DemoOpening : Behaviour
{
    public int AfterFrames = 3;
    public Action? Step;
    private int m_Frames;

    protected override void OnFrame()
    {
        if (Step == null || ++m_Frames < AfterFrames) return;
        var step = Step;
        Step = null;
        step();
    }

    /// <summary>Runs a step a number of frames after the start.</summary>
    public static void After(int frames, Action step)
    {
        var opening = new SceneObject("DemoOpening").AddComponent<DemoOpening>();
        opening.AfterFrames = frames;
        opening.Step = step;
    }

    /// <summary>Builds a demo, then runs a step a number of frames later.</summary>
    public static void Open(Scene scene, Action<Scene> build, int frames, Action step)
    {
        build(scene);
        After(frames, step);
    }
}
