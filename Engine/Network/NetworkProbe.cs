using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Whether the device has any network at all.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// One ping in flight, polled once per frame. <see cref="IsDone"/> turns true when the reply (or
/// the failure) has arrived; <see cref="Time"/> is then the reply time in milliseconds, or -1
/// when the ping failed.
/// </summary>
public sealed class PingOperation
{
    private volatile bool m_Done;
    private int m_Time = -1;

    public PingOperation(string address) => Address = address;

    public string Address { get; }

    public bool IsDone => m_Done;

    public int Time => m_Done ? m_Time : -1;

    /// <summary>Completes the ping: a reply time of 0 or more, or a negative value for a failure.</summary>
    public void Complete(int replyMilliseconds)
    {
        if (m_Done) return;
        m_Time = replyMilliseconds < 0 ? -1 : replyMilliseconds;
        m_Done = true;
    }
}

/// <summary>What sends pings and knows the device's reachability; tests install a scripted one.</summary>
public interface INetworkProber
{
    NetworkReachability Reachability { get; }

    /// <summary>Starts a ping; the operation completes later (or never, for a lost reply).</summary>
    PingOperation StartPing(string address, float timeoutSeconds);
}

/// <summary>
/// The reachability probe: the prober the program uses. It starts as <see cref="OfflineProber"/>
/// (no network, no ping leaves the machine); the window build installs <see cref="SystemNetworkProber"/>.
/// </summary>
public static class NetworkProbe
{
    static NetworkProbe() => EngineRuntime.Resetting += () => Prober = OfflineProber.Instance;

    public static INetworkProber Prober { get; set; } = OfflineProber.Instance;

    public static NetworkReachability Reachability => Prober.Reachability;

    public static PingOperation StartPing(string address, float timeoutSeconds) => Prober.StartPing(address, timeoutSeconds);
}

/// <summary>A device without network: reachability none, and every ping fails at once.</summary>
public sealed class OfflineProber : INetworkProber
{
    public static readonly OfflineProber Instance = new();

    public NetworkReachability Reachability => NetworkReachability.NotReachable;

    public PingOperation StartPing(string address, float timeoutSeconds)
    {
        var op = new PingOperation(address);
        op.Complete(-1);
        return op;
    }
}

/// <summary>Real pings through the operating system; an address that is not an IP address fails.</summary>
public sealed class SystemNetworkProber : INetworkProber
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException)
            {
            }
            return NetworkReachability.NotReachable;
        }
    }

    public PingOperation StartPing(string address, float timeoutSeconds)
    {
        var op = new PingOperation(address);
        if (!IPAddress.TryParse(address, out var ip))
        {
            Log.Warning($"[NetworkProbe] \"{address}\" is not an IP address; the ping fails.");
            op.Complete(-1);
            return op;
        }
        int timeout = Math.Max(1, (int)(timeoutSeconds * 1000f));
        _ = Task.Run(async () =>
        {
            try
            {
                using var ping = new Ping();
                var reply = await ping.SendPingAsync(ip, timeout).ConfigureAwait(false);
                op.Complete(reply.Status == IPStatus.Success ? (int)reply.RoundtripTime : -1);
            }
            catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException)
            {
                op.Complete(-1);
            }
        });
        return op;
    }
}
