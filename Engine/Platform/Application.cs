using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Facts about the running program and the app-level notifications.</summary>
public static class Application
{
    public const string DEFAULT_PRODUCT_NAME = "RNX";

    private static string? s_PersistentDataPath;
    private static string? s_SystemLanguage;

    public static string ProductName { get; set; } = DEFAULT_PRODUCT_NAME;

    /// <summary>The program's version, from the entry assembly.</summary>
    public static string Version { get; set; } = ReadVersion();

    public static RuntimePlatform Platform { get; set; } = CurrentPlatform();

    /// <summary>Set by the --debug option: debug tooling and debug lines are on.</summary>
    public static bool IsDebugBuild { get; set; }

    /// <summary>Set by the --playtest option.</summary>
    public static bool IsPlaytestBuild { get; set; }

    /// <summary>True while a host runs frames.</summary>
    public static bool IsPlaying { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>Frames per second the window host aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>The folder the program's read-only data (Resources) was copied to.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The folder for saves, preferences and logs; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            s_PersistentDataPath ??= DefaultPersistentDataPath();
            Directory.CreateDirectory(s_PersistentDataPath);
            return s_PersistentDataPath;
        }
        set => s_PersistentDataPath = value;
    }

    /// <summary>The system language as a two-letter ISO code ("en", "fr"), from the environment unless replaced.</summary>
    public static string SystemLanguage
    {
        get => s_SystemLanguage ??= ReadSystemLanguage();
        set => s_SystemLanguage = value;
    }

    /// <summary>Raised with true when the app is paused (minimised) and false when it resumes.</summary>
    public static event Action<bool>? Paused;

    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once when the program is about to quit.</summary>
    public static event Action? Quitting;

    // Written by a signal handler's thread too.
    private static volatile bool s_QuitRequested;

    public static bool QuitRequested { get => s_QuitRequested; private set => s_QuitRequested = value; }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Until disposed, a termination signal (the session ending, a terminal's Ctrl+C or hang-up)
    /// asks the host to stop after its frame, as closing the window does, so the quit notifications
    /// still run and store what they store. A second signal ends the program at once, as usual.
    /// Where the platform has no such signals, nothing is registered.
    /// </summary>
    public static IDisposable QuitOnTerminationSignals()
    {
        var registrations = new List<PosixSignalRegistration>(3);
        int received = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref received) > 1) return;
            context.Cancel = true;
            Quit();
        }
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return new SignalRegistrations(registrations);
    }

    private sealed class SignalRegistrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations) registration.Dispose();
            registrations.Clear();
        }
    }

    internal static void RaisePaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Paused?.Invoke(paused);
        Lifecycle.NotifyAppPause(paused);
    }

    internal static void RaiseFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        Lifecycle.NotifyAppFocus(focused);
    }

    internal static void RaiseQuitting()
    {
        Quitting?.Invoke();
        Lifecycle.NotifyAppQuit();
    }

    /// <summary>The default persistent-data folder: the product's folder under the user's XDG data home.</summary>
    public static string DefaultPersistentDataPath()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, ProductName);
    }

    private static string ReadSystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || value == "C" || value == "POSIX") continue;
            int cut = value.IndexOfAny(new[] { '_', '.', '@', '-' });
            var code = (cut > 0 ? value[..cut] : value).ToLowerInvariant();
            if (code.Length is 2 or 3) return code;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(culture) || culture == "iv" ? "en" : culture;
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static RuntimePlatform CurrentPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    internal static void Reset()
    {
        s_PersistentDataPath = null;
        s_SystemLanguage = null;
        ProductName = DEFAULT_PRODUCT_NAME;
        IsDebugBuild = false;
        IsPlaytestBuild = false;
        IsPlaying = false;
        IsFocused = true;
        IsPaused = false;
        QuitRequested = false;
        TargetFrameRate = 60;
        Paused = null;
        FocusChanged = null;
        Quitting = null;
    }
}
