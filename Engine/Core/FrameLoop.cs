namespace Engine;

/// <summary>
/// The one place that fixes the order of a frame. Every host runs frames through
/// <see cref="RunFrame"/>; nothing else calls the slots.
/// </summary>
public static class FrameLoop
{
    /// <summary>The points of a frame at which the engine systems run.</summary>
    internal enum SystemSlot { InputPolled, PhysicsWorldStep, PhysicsCallbacks, Tweens, BeforeRender, FrameEnd }

    /// <summary>
    /// One frame, in this order:
    /// <list type="number">
    /// <item>input poll (the device's queued input, at most one change of each button, key and finger), then the systems' input step: the UI lays out its changed canvases and delivers pointer events, then finished web requests complete;</item>
    /// <item>zero or more fixed steps, each: OnPhysicsStep of every behaviour, the physics world, trigger and collision callbacks;</item>
    /// <item>pending OnFirstFrame calls;</item>
    /// <item>OnFrame;</item>
    /// <item>routines;</item>
    /// <item>delayed calls;</item>
    /// <item>tweens;</item>
    /// <item>OnLateFrame;</item>
    /// <item>pending OnFirstFrame of objects created during the frame;</item>
    /// <item>the systems' before-render step (UI layout of canvases changed during the frame, what the scene pass draws), then render and audio;</item>
    /// <item>end-of-frame routines, then the frame is presented;</item>
    /// <item>deferred destroys;</item>
    /// <item>scene activation, then end-of-frame work of the systems (flushing stores).</item>
    /// </list>
    /// Within each system slot the systems run in the fixed order of <see cref="EngineSystems.ORDER"/>.
    /// A system that throws is logged with its name and the slot, and the frame goes on, as it does
    /// for behaviours.
    /// </summary>
    internal static void RunFrame(float unscaledDelta, double realtime)
    {
        Time.BeginFrame(unscaledDelta, realtime);

        Input.Poll();
        RunSystems(SystemSlot.InputPolled);

        while (Time.NextFixedStep())
        {
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.PhysicsList.Run();
                RunSystems(SystemSlot.PhysicsWorldStep);
                RunSystems(SystemSlot.PhysicsCallbacks);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            // A long frame still catches short presses: the device is sampled between its steps.
            Input.SampleDevice();
        }

        Lifecycle.RunFirstFrames();
        Lifecycle.FrameList.Run();
        Routines.RunFramePass();
        Invokes.RunDue();
        RunSystems(SystemSlot.Tweens);
        Lifecycle.LateFrameList.Run();
        Lifecycle.RunFirstFrames();
        Input.SampleDevice();

        RunSystems(SystemSlot.BeforeRender);
        // The backends are guarded like the systems: a failed draw or mix costs a frame, not the game.
        try { EngineRuntime.Renderer.Render(); }
        catch (Exception e) { Log.Exception(e, "[FrameLoop] The renderer failed to draw the frame: "); }
        try { DebugDraw.AfterDraw(); }
        catch (Exception e) { Log.Exception(e, "[FrameLoop] The debug lines failed: "); }
        try { EngineRuntime.Audio.Update(); }
        catch (Exception e) { Log.Exception(e, "[FrameLoop] The audio failed to update: "); }

        Routines.RunEndOfFramePass();
        try { EngineRuntime.Renderer.Present(); }
        catch (Exception e) { Log.Exception(e, "[FrameLoop] The renderer failed to present the frame: "); }

        Lifecycle.ProcessDestroys();
        SceneManager.ProcessLoads();
        RunSystems(SystemSlot.FrameEnd);
    }

    /// <summary>Calls one slot of every system, each under its own guard.</summary>
    internal static void RunSystems(SystemSlot slot)
    {
        var systems = EngineSystems.Snapshot;
        for (int i = 0; i < systems.Length; i++)
        {
            var system = systems[i];
            try
            {
                switch (slot)
                {
                    case SystemSlot.InputPolled: system.OnInputPolled(); break;
                    case SystemSlot.PhysicsWorldStep: system.OnPhysicsWorldStep(); break;
                    case SystemSlot.PhysicsCallbacks: system.OnPhysicsCallbacks(); break;
                    case SystemSlot.Tweens: system.OnTweens(); break;
                    case SystemSlot.BeforeRender: system.OnBeforeRender(); break;
                    default: system.OnFrameEnd(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[FrameLoop] The {SafeName(system)} system failed in its {slot} slot: ");
            }
        }
    }

    private static string SafeName(IEngineSystem system)
    {
        try { return system.SystemName; }
        catch (Exception) { return system.GetType().Name; }
    }
}
