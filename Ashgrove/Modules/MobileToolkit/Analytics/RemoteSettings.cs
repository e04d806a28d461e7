using System.Globalization;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>
/// The store of remotely tunable values. The variables are declared in the analytics settings
/// (key, type, default text); <see cref="Initialize"/> puts every one at its default, the remote
/// configuration may replace the values until <see cref="Timeout"/> closes the window, and readers
/// ask by key with the getter of the declared type. Values are data: numbers are read with the
/// invariant culture, and a value that does not parse is logged and read as the neutral value.
/// </summary>
public static class RemoteSettings
{
    private const string TAG = "[GameAnalyticsRemote] ";

    private static Dictionary<string, RemoteVariable> s_Variables = new();
    private static bool s_TimeoutAsked;
    private static bool s_Initialized;

    /// <summary>Raised after each successful <see cref="Initialize"/>.</summary>
    public static event Action? OnInitialize;

    static RemoteSettings() => EngineRuntime.Resetting += () =>
    {
        s_Variables = new Dictionary<string, RemoteVariable>();
        s_TimeoutAsked = false;
        s_Initialized = false;
        OnInitialize = null;
    };

    public static bool Initialized => s_Initialized;

    /// <summary>
    /// Rebuilds the table from the analytics settings with every value at its default. Two
    /// variables with one key fail with a duplicate-key error (the earlier ones stay in the table,
    /// the store stays uninitialised). The acceptance window is not reopened.
    /// </summary>
    public static void Initialize()
    {
        s_Variables = new Dictionary<string, RemoteVariable>();
        var declared = AnalyticsSettings.GetSettings()?.RemoteSettings ?? new List<RemoteVariable>();
        foreach (var variable in declared)
        {
            variable.SetCurrentValue(variable.DefaultValue);
            s_Variables.Add(variable.Key, variable);
        }
        s_Initialized = true;
        OnInitialize?.Invoke();
    }

    /// <summary>Closes the acceptance window: remote values that come later are ignored.</summary>
    public static void Timeout() => s_TimeoutAsked = true;

    public static void UpdateConfig(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (s_TimeoutAsked)
        {
            Debug.LogWarning("[RemoteSettings] Trying to update config after timeout. Ignoring values.");
            return;
        }
        foreach (var (key, variable) in s_Variables)
        {
            if (values.TryGetValue(key, out var value)) variable.SetCurrentValue(value);
            else Debug.LogWarning($"[RemoteSettings] The variable {key} is declared locally but was not found in the remote configuration; it keeps the value {variable.CurrentValue}.");
        }
    }

    public static string[] GetVariableKeys()
    {
        var keys = new string[s_Variables.Count];
        s_Variables.Keys.CopyTo(keys, 0);
        return keys;
    }

    public static string? GetString(string key)
        => CheckCorrectAccessor(key, RemoteVariableType.String, out var variable) ? variable.CurrentValue : null;

    public static int GetInt(string key)
        => CheckCorrectAccessor(key, RemoteVariableType.Int, out var variable)
           && Parse(key, variable, static (string text, out int v) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v), out int value)
            ? value
            : 0;

    public static float GetFloat(string key)
        => CheckCorrectAccessor(key, RemoteVariableType.Float, out var variable)
           && Parse(key, variable, static (string text, out float v) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v), out float value)
            ? value
            : 0f;

    public static double GetDouble(string key)
        => CheckCorrectAccessor(key, RemoteVariableType.Double, out var variable)
           && Parse(key, variable, static (string text, out double v) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v), out double value)
            ? value
            : 0d;

    public static bool GetBool(string key)
        => CheckCorrectAccessor(key, RemoteVariableType.Bool, out var variable) && variable.CurrentValue.ToBool();

    private delegate bool TryParser<T>(string text, out T value);

    private static bool Parse<T>(string key, RemoteVariable variable, TryParser<T> parse, out T value)
    {
        if (parse(variable.CurrentValue, out value)) return true;
        LogAccessError(key, $"The value \"{variable.CurrentValue}\" is not a valid {variable.VariableType}");
        return false;
    }

    private static bool CheckCorrectAccessor(string key, RemoteVariableType type, out RemoteVariable variable)
    {
        if (!CheckCorrectAccessor(key, type, out variable!, out string error))
        {
            LogAccessError(key, error);
            return false;
        }
        return true;
    }

    private static bool CheckCorrectAccessor(string key, RemoteVariableType type, out RemoteVariable? variable, out string error)
    {
        if (key == null || !s_Variables.TryGetValue(key, out variable))
        {
            variable = null;
            error = "Unknown variable " + key;
            return false;
        }
        if (variable.VariableType != type)
        {
            error = "Incorrect type " + type + ". Expected " + variable.VariableType;
            return false;
        }
        error = string.Empty;
        return true;
    }

    private static void LogAccessError(string key, string error)
        => Debug.LogErrorCat(TAG, "Error while accessing variable ", key, ": ", error);
}
