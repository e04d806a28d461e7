/*
 * Decorates another prober: callers get the inner prober's answers unchanged, while one static
 * journal, shared by all instances, notes each reachability read and ping request.
 */
namespace Sdk.Network;

/// <summary>Puts the reachability probe's calls in the "network" service journal, then hands them to the real prober.</summary>
public sealed class JournaledProber : INetworkProber
{
    private static readonly ServiceJournal s_Journal = new("network");
    private readonly INetworkProber m_Inner;

    public JournaledProber(INetworkProber inner) => m_Inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public static ServiceJournal Journal => s_Journal;

    public NetworkReachability Reachability
    {
        get
        {
            // Read once, before recording, because the entry holds the value; if the inner read
            // throws, nothing is journaled.
            var reachability = m_Inner.Reachability;
            s_Journal.Record("Reachability", reachability.ToString());
            return reachability;
        }
    }

    public PingOperation StartPing(string address, float timeoutSeconds)
    {
        // Recorded before the ping starts, so a throwing StartPing still leaves its entry;
        // invariant culture writes 1.5 as "1.5" under any locale.
        s_Journal.Record("Ping", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{address} timeout {timeoutSeconds} s"));
        return m_Inner.StartPing(address, timeoutSeconds);
    }
}
