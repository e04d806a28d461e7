namespace Engine;

/// <summary>Frame and game clocks, advanced by the frame loop.</summary>
public static class Time
{
    public const float DEFAULT_FIXED_DELTA = 0.02f;
    public const float DEFAULT_MAXIMUM_DELTA = 1f / 3f;

    private static double s_GameTime;
    private static double s_UnscaledTime;
    private static double s_Realtime;
    private static double s_FixedTime;
    private static float s_DeltaTime;
    private static float s_TimeScale = 1f;

    /// <summary>Seconds of game time since the last frame; the fixed step inside physics steps.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : s_DeltaTime;

    /// <summary>Seconds since the last frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    private static float s_FixedDeltaTime = DEFAULT_FIXED_DELTA;
    private static float s_MaximumDeltaTime = DEFAULT_MAXIMUM_DELTA;

    /// <summary>The physics step length (0.02 s unless changed). A step of 0 would never end a frame, so it is refused.</summary>
    public static float FixedDeltaTime
    {
        get => s_FixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a finite number of seconds above 0.");
            s_FixedDeltaTime = value;
        }
    }

    /// <summary>A long frame counts as at most this much game time. Negative values are refused.</summary>
    public static float MaximumDeltaTime
    {
        get => s_MaximumDeltaTime;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta is 0 or more.");
            s_MaximumDeltaTime = value;
        }
    }

    /// <summary>Game time at the start of this frame (at the current step inside physics steps).</summary>
    public static float GameTime => (float)(InPhysicsStep ? s_FixedTime : s_GameTime);

    public static double GameTimeAsDouble => InPhysicsStep ? s_FixedTime : s_GameTime;

    public static float UnscaledTime => (float)s_UnscaledTime;

    /// <summary>Real seconds since start-up (the headless host advances it by its fixed delta).</summary>
    public static float RealtimeSinceStartup => (float)s_Realtime;

    public static double RealtimeSinceStartupAsDouble => s_Realtime;

    public static float FixedTime => (float)s_FixedTime;

    /// <summary>How fast game time runs; 0 pauses it. Negative values are refused.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            s_TimeScale = value;
        }
    }

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while physics steps run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Starts a frame: unscaled delta from the host, scaled and capped game delta.</summary>
    internal static void BeginFrame(float unscaledDelta, double realtime)
    {
        FrameCount++;
        unscaledDelta = Math.Max(0f, unscaledDelta);
        UnscaledDeltaTime = unscaledDelta;
        s_DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * s_TimeScale;
        s_GameTime += s_DeltaTime;
        s_UnscaledTime += unscaledDelta;
        s_Realtime = realtime;
    }

    /// <summary>True while a fixed step is due; advances the fixed clock by one step.</summary>
    internal static bool NextFixedStep()
    {
        if (s_FixedTime + FixedDeltaTime > s_GameTime + 1e-7) return false;
        s_FixedTime += FixedDeltaTime;
        return true;
    }

    internal static void Reset()
    {
        s_GameTime = s_UnscaledTime = s_Realtime = s_FixedTime = 0;
        s_DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        s_TimeScale = 1f;
        FixedDeltaTime = DEFAULT_FIXED_DELTA;
        MaximumDeltaTime = DEFAULT_MAXIMUM_DELTA;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
