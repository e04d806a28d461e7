using System.Collections;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.BuildSystem;
using Ashgrove.PrefsFields;

namespace Ashgrove.MobileToolkit;

/// <summary>
/// Tells whether the device has a good internet connection: it pings the configured address when
/// it starts and again 120 s of real time after each completed probe, counting a reply within 2 s
/// as good. A device that starts without any network is probed again on the same period, so a
/// connection that comes back is seen. It remembers whether this install ever ran a test and
/// reports the result to analytics once at start-up.
/// </summary>
public class InternetChecker : ProtectedSceneSingleton<InternetChecker>
{
    public const string ANALYTICS_FIRST_CONNECTION_EVENT = "first_connection_group";
    public const string ANALYTICS_CONNECTION_EVENT = "connection_group";
    public const string ANALYTICSPARAMETER_CONNECTION_QUALITY = "high_quality";
    public const float PING_TIMEOUT = 2.0f;
    public const float TIME_BETWEEN_PINGS = 120.0f;
    private const string TAG = "[InternetChecker] ";

    private static BoolPrefsField? s_FirstConnectionTest;

    private bool? m_HasHQConnection;
    private bool m_FirstTestDone;
    private bool m_IsFirstConnection;
    private bool m_WarnedNoAddress;

    static InternetChecker() => EngineRuntime.Resetting += () => s_FirstConnectionTest = null;

    /// <summary>The probe's address, from the build settings ("ConnectivityProbeAddress"); empty when not configured.</summary>
    public static string PING_ADDRESS => BuildSettings.GetSettings()?.ConnectivityProbeAddress ?? string.Empty;

    public static bool HasTestedConnection => _Instance is { } checker && checker.m_FirstTestDone;

    /// <summary>The last result, or true while no test has completed.</summary>
    public static bool HasHQConnection => _Instance is not { m_HasHQConnection: { } result } || result;

    /// <summary>Whether this process's first test was also the install's first.</summary>
    public static bool IsFirstConnection => _Instance is { } checker && checker.m_IsFirstConnection;

    /// <summary>Logs "first_connection_group" (first test of the install) and "connection_group" with the result; nothing while no result is known.</summary>
    public static void SendAnalytics()
    {
        if (_Instance is not { m_HasHQConnection: { } result } checker) return;
        if (checker.m_IsFirstConnection)
            AGAnalytics.LogEvent(ANALYTICS_FIRST_CONNECTION_EVENT, new Dictionary<string, object> { [ANALYTICSPARAMETER_CONNECTION_QUALITY] = result });
        AGAnalytics.LogEvent(ANALYTICS_CONNECTION_EVENT, new Dictionary<string, object> { [ANALYTICSPARAMETER_CONNECTION_QUALITY] = result });
    }

    protected override void OnFirstFrame()
    {
        s_FirstConnectionTest = new BoolPrefsField("InternetChecker_FirstConnectionTest", false, PrefsField<bool>.MergeMethod.Replace);
        StartRoutine(ProbeForever());
    }

    private IEnumerator ProbeForever()
    {
        var wait = new WaitForSecondsRealtime(TIME_BETWEEN_PINGS);
        while (true)
        {
            bool available = false;
            string address = PING_ADDRESS;
            if (NetworkProbe.Reachability == NetworkReachability.NotReachable)
            {
                // No network at all: a failed test at once, and another look after the period.
            }
            else if (address.Length == 0)
            {
                if (!m_WarnedNoAddress) Debug.LogWarning(TAG + "No probe address is configured (ConnectivityProbeAddress in the build settings); the connection counts as bad.");
                m_WarnedNoAddress = true;
            }
            else
            {
                var ping = NetworkProbe.StartPing(address, PING_TIMEOUT);
                float elapsed = 0f;
                while (elapsed < PING_TIMEOUT && !ping.IsDone)
                {
                    elapsed += Time.UnscaledDeltaTime;
                    yield return null;
                }
                // A reply that comes after the window is not looked at.
                available = elapsed < PING_TIMEOUT && ping.IsDone && ping.Time >= 0;
            }
            CompleteTest(available);
            yield return wait;
        }
    }

    private void CompleteTest(bool available)
    {
        if (!m_FirstTestDone)
        {
            if (s_FirstConnectionTest != null && !s_FirstConnectionTest.GetValue())
            {
                s_FirstConnectionTest.SetValue(true);
                s_FirstConnectionTest.Save(true);
                m_IsFirstConnection = true;
            }
            m_FirstTestDone = true;
        }
        m_HasHQConnection = available;
    }
}
