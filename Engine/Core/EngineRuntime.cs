namespace Engine;

/// <summary>Draws a frame. The window backend draws through the graphics device; the null one draws nothing.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the frame into the back buffer.</summary>
    void Render();

    /// <summary>Shows the drawn frame (and writes a requested screenshot first).</summary>
    void Present();

    /// <summary>Asks for the next presented frame to be written as PNG; false when this backend cannot.</summary>
    bool RequestScreenshot(string path);
}

public interface IAudioBackend
{
    void Update();
}

public sealed class NullRenderBackend : IRenderBackend
{
    public void Render() { }
    public void Present() { }
    public bool RequestScreenshot(string path) => false;
}

public sealed class NullAudioBackend : IAudioBackend
{
    public void Update() { }
}

/// <summary>The engine's global state: backends, and the reset that gives every host a clean start.</summary>
public static class EngineRuntime
{
    public static IRenderBackend Renderer { get; internal set; } = new NullRenderBackend();

    public static IAudioBackend Audio { get; set; } = new NullAudioBackend();

    /// <summary>Raised during <see cref="Reset"/> so that modules outside the core can clear their static state.</summary>
    public static event Action? Resetting;

    /// <summary>Destroys every object and returns all engine state to its start.</summary>
    internal static void Reset()
    {
        SceneManager.Reset();
        Lifecycle.Reset();
        Routines.Reset();
        Invokes.Reset();
        EngineSystems.Shutdown();
        TemplateBuilder.Reset();
        Resetting?.Invoke();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Layers.Reset();
        DebugDraw.Reset();
        DebugOverlay.Reset();
        RenderPasses.Reset();
        WallClock.Reset();
        RandomSource.Reset();
        Application.Reset();
        Log.Reset();
        Renderer = new NullRenderBackend();
        Audio = new NullAudioBackend();
    }
}
