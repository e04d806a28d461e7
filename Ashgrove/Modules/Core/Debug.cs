using System.Globalization;

/// <summary>
/// The library's logging facade over the engine log, the debug-line overlay and the text overlay.
/// The developer console of a device build is stood in for by overlay lines: while it is visible,
/// the last errors and exceptions logged through this facade are shown at the top of the window.
/// </summary>
public static class Debug
{
    private const int CONSOLE_LINES = 8;
    private const string CONSOLE_KEY_PREFIX = "DeveloperConsole/";

    private static readonly object s_ConsoleLock = new();
    private static readonly string[] s_ConsoleKeys = CreateConsoleKeys();
    private static readonly Queue<string> s_ConsoleEntries = new(CONSOLE_LINES);
    private static bool s_ConsoleVisible;
    private static bool s_BreakWarned;
    private static bool s_DebugBreakWarned;

    static Debug()
    {
        // Each host starts from a clean engine; the console and the one-time warnings follow it.
        global::Engine.EngineRuntime.Resetting += ResetState;
    }

    public static bool isDebugBuild => Application.IsDebugBuild;

    /// <summary>Shows or hides the console lines on the overlay.</summary>
    public static bool developerConsoleVisible
    {
        get => s_ConsoleVisible;
        set
        {
            lock (s_ConsoleLock)
            {
                if (s_ConsoleVisible == value) return;
                s_ConsoleVisible = value;
                RefreshConsoleLocked();
            }
        }
    }

    // Plain entries.

    public static void Log(object? message, EngineObject? context = null) => global::Engine.Log.Info(message, context);

    public static void LogInfo(object? message, EngineObject? context = null) => global::Engine.Log.Info(message, context);

    public static void LogWarning(object? message, EngineObject? context = null) => global::Engine.Log.Warning(message, context);

    public static void LogError(object? message, EngineObject? context = null)
    {
        global::Engine.Log.Error(message, context);
        AddConsoleEntry(message?.ToString() ?? "Null");
    }

    // Entries made of several values joined without separator.

    public static void LogCat(params object?[]? values) => global::Engine.Log.Info(Concat(values));

    public static void LogInfoCat(params object?[]? values) => global::Engine.Log.Info(Concat(values));

    public static void LogWarningCat(params object?[]? values) => global::Engine.Log.Warning(Concat(values));

    public static void LogErrorCat(params object?[]? values) => LogError(Concat(values));

    // Composite-format entries.

    public static void LogFormat(string format, params object?[] args) => global::Engine.Log.Info(Format(format, args));

    public static void LogFormat(EngineObject? context, string format, params object?[] args) => global::Engine.Log.Info(Format(format, args), context);

    public static void LogWarningFormat(string format, params object?[] args) => global::Engine.Log.Warning(Format(format, args));

    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args) => global::Engine.Log.Warning(Format(format, args), context);

    public static void LogErrorFormat(string format, params object?[] args) => LogError(Format(format, args));

    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args) => LogError(Format(format, args), context);

    // Exceptions.

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, EngineObject? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        global::Engine.Log.Exception(exception, context);
        AddConsoleEntry(exception.GetType().Name + ": " + exception.Message);
    }

    // Assertions are compiled in for source compatibility but never check or log anything.

    public static void Assert(bool condition) { }

    public static void Assert(bool condition, string message) { }

    public static void Assert(bool condition, string format, params object?[] args) { }

    public static void AssertCat(bool condition, params object?[] values) { }

    public static void LogAssertion(object? message, EngineObject? context = null) { }

    public static void LogAssertionFormat(EngineObject? context, string format, params object?[] args) { }

    // Debug lines (recorded by the engine in debug builds only).

    public static void DrawLine(Vector3 start, Vector3 end) => DebugDraw.AddLine(start, end, Color.White, 0f, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color) => DebugDraw.AddLine(start, end, color, 0f, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) => DebugDraw.AddLine(start, end, color, duration, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) => DebugDraw.AddLine(start, end, color, duration, depthTest);

    public static void DrawRay(Vector3 start, Vector3 dir) => DebugDraw.AddRay(start, dir, Color.White, 0f, true);

    public static void DrawRay(Vector3 start, Vector3 dir, Color color) => DebugDraw.AddRay(start, dir, color, 0f, true);

    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration) => DebugDraw.AddRay(start, dir, color, duration, true);

    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration, bool depthTest) => DebugDraw.AddRay(start, dir, color, duration, depthTest);

    // Debugger and console.

    /// <summary>Breaks into an attached debugger; without one, warns once and goes on.</summary>
    public static void Break()
    {
        if (System.Diagnostics.Debugger.IsAttached)
        {
            System.Diagnostics.Debugger.Break();
            return;
        }
        if (s_BreakWarned) return;
        s_BreakWarned = true;
        global::Engine.Log.Warning("[Debug] Break() was called with no debugger attached; the program goes on.");
    }

    /// <summary>Breaks into an attached debugger; without one, warns once and goes on.</summary>
    public static void DebugBreak()
    {
        if (System.Diagnostics.Debugger.IsAttached)
        {
            System.Diagnostics.Debugger.Break();
            return;
        }
        if (s_DebugBreakWarned) return;
        s_DebugBreakWarned = true;
        global::Engine.Log.Warning("[Debug] DebugBreak() was called with no debugger attached; the program goes on.");
    }

    /// <summary>Forgets the console's entries and removes its lines from the overlay.</summary>
    public static void ClearDeveloperConsole()
    {
        lock (s_ConsoleLock)
        {
            s_ConsoleEntries.Clear();
            RefreshConsoleLocked();
        }
    }

    private static string Concat(object?[]? values)
    {
        // LogCat(null) passes a null array: one null value, which adds nothing.
        if (values == null || values.Length == 0) return string.Empty;
        return string.Concat(values);
    }

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void AddConsoleEntry(string text)
    {
        lock (s_ConsoleLock)
        {
            if (s_ConsoleEntries.Count == CONSOLE_LINES) s_ConsoleEntries.Dequeue();
            s_ConsoleEntries.Enqueue(text);
            if (s_ConsoleVisible) RefreshConsoleLocked();
        }
    }

    private static void RefreshConsoleLocked()
    {
        int i = 0;
        if (s_ConsoleVisible)
            foreach (var entry in s_ConsoleEntries)
                DebugOverlay.SetLine(s_ConsoleKeys[i++], entry);
        for (; i < CONSOLE_LINES; i++)
            if (DebugOverlay.GetLine(s_ConsoleKeys[i]) != null) DebugOverlay.RemoveLine(s_ConsoleKeys[i]);
    }

    private static string[] CreateConsoleKeys()
    {
        var keys = new string[CONSOLE_LINES];
        for (int i = 0; i < keys.Length; i++) keys[i] = CONSOLE_KEY_PREFIX + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    private static void ResetState()
    {
        lock (s_ConsoleLock)
        {
            s_ConsoleEntries.Clear();
            s_ConsoleVisible = false;
        }
        s_BreakWarned = false;
        s_DebugBreakWarned = false;
    }
}
