using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// Asks an X server whether it takes this program as a client, over its socket and not through
/// the X library: a program must not call the X library before the window library sets it up for
/// threads, and the window library crashes on a server that answers but refuses (no cookie, or
/// no X server at all behind the port). The connection set-up is carried as far as the server's
/// reply, whose first byte says failed (0), success (1) or authenticate (2); the cookie sent is
/// the one the X library would send, from XAUTHORITY or ~/.Xauthority.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long the whole probe may take over the network: connecting, resolving the host and the set-up reply.</summary>
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long the machine's own display may take to answer: a busy machine's server answers late,
    /// and the X library would wait for it anyway, so a refusal is waited for this long before the
    /// server is taken for a slow one.
    /// </summary>
    public static readonly TimeSpan LOCAL_TIMEOUT = TimeSpan.FromSeconds(30);

    private const string COOKIE_SCHEME = "MIT-MAGIC-COOKIE-1";
    private const int FAMILY_INTERNET = 0, FAMILY_INTERNET6 = 6, FAMILY_LOCAL = 256, FAMILY_WILD = 65535;

    // Enough for any real cookie file; a larger one (or a pipe, a device) is not read.
    private const long MAX_AUTHORITY_BYTES = 1024 * 1024;

    /// <summary>The cookie file the X library reads: XAUTHORITY, else ~/.Xauthority; null when neither is set.</summary>
    public static string? AuthorityPath()
    {
        var named = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(named)) return named;
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>
    /// True when the X server of <paramref name="display"/> completes the set-up with this client
    /// within <see cref="TIMEOUT"/> (<see cref="LOCAL_TIMEOUT"/> for the machine's own display), or when
    /// the machine's own display socket takes the client and is still to answer then; false when anything refuses, fails or stays silent over the network.
    /// </summary>
    public static bool Accepts(string display, string? authorityPath)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        var number = display.AsSpan(colon + 1);
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 59535) return false;
        string displayNumber = n.ToString(CultureInfo.InvariantCulture);
        bool local = host.Length == 0 || host == "unix", connected = false;
        using var deadline = new CancellationTokenSource(local ? LOCAL_TIMEOUT : TIMEOUT);
        try
        {
            using var socket = Connect(host, n, deadline.Token);
            if (socket == null) return false;
            connected = true;
            var (family, address) = AddressOf(socket);
            var cookie = FindCookie(authorityPath, family, address, displayNumber, out bool otherScheme);
            // The X library may hold a scheme this probe does not speak; it is left to judge then.
            if (cookie == null && otherScheme) return true;
            socket.SendAsync(SetupRequest(cookie), SocketFlags.None, deadline.Token).AsTask().GetAwaiter().GetResult();
            var reply = new byte[8];
            int read = socket.ReceiveAsync(reply, SocketFlags.None, deadline.Token).AsTask().GetAwaiter().GetResult();
            return read > 0 && reply[0] == 1;
        }
        catch (OperationCanceledException) when (local && connected)
        {
            // The machine's own display socket took the client but has not answered yet: a busy
            // server, not a refusal. The X library, which waits for it, is left to judge.
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static Socket? Connect(string host, int number, CancellationToken token)
    {
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            // Servers listen on the file and, on Linux, on the same name in the abstract namespace.
            return ConnectLocal(new UnixDomainSocketEndPoint(path), token) ?? ConnectLocal(new UnixDomainSocketEndPoint("\0" + path), token);
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.ConnectAsync(new DnsEndPoint(host, 6000 + number), token).AsTask().GetAwaiter().GetResult();
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static Socket? ConnectLocal(EndPoint endPoint, CancellationToken token)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.ConnectAsync(endPoint, token).AsTask().GetAwaiter().GetResult();
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    // As the X library names the connection in the cookie file: a local one (a socket file or the
    // loopback) by the machine's name, another by its address.
    private static (int Family, byte[] Address) AddressOf(Socket socket)
    {
        if (socket.RemoteEndPoint is IPEndPoint ip)
        {
            var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
            if (!IPAddress.IsLoopback(address))
                return (address.AddressFamily == AddressFamily.InterNetwork ? FAMILY_INTERNET : FAMILY_INTERNET6, address.GetAddressBytes());
        }
        return (FAMILY_LOCAL, Encoding.UTF8.GetBytes(Dns.GetHostName()));
    }

    /// <summary>
    /// The cookie of the first entry of the file that names this display (or any), or null;
    /// <paramref name="otherScheme"/> tells that a matching entry was of a scheme other than the cookie.
    /// </summary>
    internal static byte[]? FindCookie(string? path, int family, byte[] address, string displayNumber, out bool otherScheme)
    {
        otherScheme = false;
        if (path == null || DiskEntries.Of(path) != DiskEntry.File) return null;
        byte[] file;
        try
        {
            if (new FileInfo(path).Length > MAX_AUTHORITY_BYTES) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var number = Encoding.ASCII.GetBytes(displayNumber);
        // Each entry: a big-endian family, then address, display number, scheme name and data, each a big-endian length and its bytes.
        int at = 0;
        while (at + 2 <= file.Length)
        {
            int entryFamily = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
            at += 2;
            if (!Field(file, ref at, out var entryAddress) || !Field(file, ref at, out var entryNumber)
                || !Field(file, ref at, out var name) || !Field(file, ref at, out var data))
                return null;
            bool forHost = entryFamily == FAMILY_WILD || (entryFamily == family && entryAddress.SequenceEqual(address));
            bool forDisplay = entryNumber.Length == 0 || entryNumber.SequenceEqual(number);
            if (!forHost || !forDisplay) continue;
            if (name.SequenceEqual(Encoding.ASCII.GetBytes(COOKIE_SCHEME))) return data.ToArray();
            otherScheme = true;
        }
        return null;
    }

    private static bool Field(byte[] file, ref int at, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (at + 2 > file.Length) return false;
        int length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
        at += 2;
        if (at + length > file.Length) return false;
        field = file.AsSpan(at, length);
        at += length;
        return true;
    }

    /// <summary>The client's set-up request, little-endian, protocol 11.0, with the cookie when there is one.</summary>
    internal static byte[] SetupRequest(byte[]? cookie)
    {
        int nameLength = cookie == null ? 0 : COOKIE_SCHEME.Length;
        int dataLength = cookie?.Length ?? 0;
        var request = new byte[12 + Padded(nameLength) + Padded(dataLength)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)nameLength);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)dataLength);
        if (cookie != null)
        {
            Encoding.ASCII.GetBytes(COOKIE_SCHEME, request.AsSpan(12));
            cookie.CopyTo(request.AsSpan(12 + Padded(nameLength)));
        }
        return request;
    }

    private static int Padded(int length) => (length + 3) & ~3;
}
