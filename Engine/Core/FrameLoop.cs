namespace Engine;

/// <summary>
/// The one place that fixes the order of a frame. Every host runs frames through
/// <see cref="RunFrame"/>; nothing else calls the slots.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// One frame, in this order:
    /// <list type="number">
    /// <item>input poll;</item>
    /// <item>zero or more fixed steps, each: OnPhysicsStep of every behaviour, the physics world, trigger and collision callbacks;</item>
    /// <item>pending OnFirstFrame calls;</item>
    /// <item>OnFrame;</item>
    /// <item>routines;</item>
    /// <item>delayed calls;</item>
    /// <item>tweens;</item>
    /// <item>OnLateFrame;</item>
    /// <item>pending OnFirstFrame of objects created during the frame;</item>
    /// <item>render (and audio);</item>
    /// <item>end-of-frame routines, then the frame is presented;</item>
    /// <item>deferred destroys;</item>
    /// <item>scene activation, then end-of-frame work of the systems (flushing stores).</item>
    /// </list>
    /// </summary>
    internal static void RunFrame(float unscaledDelta, double realtime)
    {
        Time.BeginFrame(unscaledDelta, realtime);
        var systems = EngineSystems.All;

        Input.Poll();
        for (int i = 0; i < systems.Count; i++) systems[i].OnInputPolled();

        while (Time.NextFixedStep())
        {
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.PhysicsList.Run();
                for (int i = 0; i < systems.Count; i++) systems[i].OnPhysicsWorldStep();
                for (int i = 0; i < systems.Count; i++) systems[i].OnPhysicsCallbacks();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }

        Lifecycle.RunFirstFrames();
        Lifecycle.FrameList.Run();
        Routines.RunFramePass();
        Invokes.RunDue();
        for (int i = 0; i < systems.Count; i++) systems[i].OnTweens();
        Lifecycle.LateFrameList.Run();
        Lifecycle.RunFirstFrames();

        for (int i = 0; i < systems.Count; i++) systems[i].OnBeforeRender();
        EngineRuntime.Renderer.Render();
        DebugDraw.AfterDraw();
        EngineRuntime.Audio.Update();

        Routines.RunEndOfFramePass();
        EngineRuntime.Renderer.Present();

        Lifecycle.ProcessDestroys();
        SceneManager.ProcessLoads();
        for (int i = 0; i < systems.Count; i++) systems[i].OnFrameEnd();
    }
}
