using Ashgrove.MobileToolkit.Analytics;

namespace Ashgrove.MobileToolkit.GDPR;

public static partial class GDPR
{
    public const string FORGET_ME_EVENT = "gdpr_forgetme";

    private static readonly List<IGDPRForgettable> s_ForgetScan = new();

    /// <summary>
    /// Passes the player's erasure request to every live service that can erase data: the analytics
    /// hub's back-ends, then every component of the loaded scenes (kept ones included) that
    /// implements <see cref="IGDPRForgettable"/>, each instance once; then logs "gdpr_forgetme".
    /// Live instances are what hold the services' state: a fresh copy would only erase its own.
    /// A service that fails is logged and the others are still asked.
    /// </summary>
    internal static void ForgetUser()
    {
        var reached = new HashSet<IGDPRForgettable>(ReferenceEqualityComparer.Instance);
        var backEnds = AGAnalytics.EnabledAnalytics;
        for (int i = 0; i < backEnds.Count; i++) Forget(backEnds[i], reached);
        SceneObject.FindAll(s_ForgetScan, includeInactive: true);
        foreach (var component in s_ForgetScan) Forget(component, reached);
        s_ForgetScan.Clear();
        AGAnalytics.LogEvent(FORGET_ME_EVENT);
    }

    private static void Forget(IGDPRForgettable forgettable, HashSet<IGDPRForgettable> reached)
    {
        if (!reached.Add(forgettable)) return;
        try
        {
            forgettable.GDPRForgetUser();
        }
        catch (Exception e)
        {
            Log.Error($"[GDPR] The erasure request failed at {forgettable.GetType().Name}: {e.GetType().Name}: {e.Message}");
        }
    }
}
