/*
 * Checks which cookie is picked from an X authority file and how it is packed into the connection
 * request. Each case writes a small binary file through File and Entry, asks
 * DisplayProbe.FindCookie for host "arcade" and display "7", and passes the result on to
 * SetupRequest. Every entry carries its own data byte, written twice, so the returned bytes tell
 * which entry was chosen.
 */
using System.Text;

namespace Engine.Tests.Hosting;

/// <summary>The display probe sends the cookie the X library would: the entry for this host and display, or one for any.</summary>
public sealed class DisplayProbeTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("rnx-probe-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private static readonly byte[] HOST = Encoding.ASCII.GetBytes("arcade");

    private static void Entry(BinaryWriter w, int family, string address, string number, string scheme, byte data)
    {
        void Field(byte[] bytes)
        {
            // Lengths are two bytes, high byte first, and are written by hand because BinaryWriter
            // stores integers low byte first.
            w.Write((byte)(bytes.Length >> 8));
            w.Write((byte)bytes.Length);
            w.Write(bytes);
        }
        w.Write((byte)(family >> 8));
        w.Write((byte)family);
        Field(Encoding.ASCII.GetBytes(address));
        Field(Encoding.ASCII.GetBytes(number));
        Field(Encoding.ASCII.GetBytes(scheme));
        Field(new[] { data, data });
    }

    /// <summary>
    /// The writer is disposed as the method returns, so the file is complete before a caller reads
    /// it. This method hides the File class, hence the full names elsewhere.
    /// </summary>
    private string File(params (int Family, string Address, string Number, string Scheme, byte Data)[] entries)
    {
        var path = Path.Combine(m_Dir, Guid.NewGuid().ToString("N"));
        using var w = new BinaryWriter(System.IO.File.Create(path));
        foreach (var e in entries) Entry(w, e.Family, e.Address, e.Number, e.Scheme, e.Data);
        return path;
    }

    public static TheoryData<string, byte?, bool> Files() => new()
    {
        // Which file, which cookie is sent (null: none), and whether a matching entry was of another scheme.
        { "other host, other display, then this one", 3, false },
        { "any host and display", 4, false },
        { "this host, any display", 5, false },
        { "another scheme only", null, true },
        { "torn", null, false },
        { "missing", null, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheCookieOfTheEntryForThisDisplayIsSent(string kind, byte? cookie, bool otherScheme)
    {
        // Address families. In the "this host, any display" case an entry of family 0 with the
        // right host and number comes first, and expecting 5 instead of 9 shows that the family
        // must match too.
        const int local = 256, wild = 65535;
        string path = kind switch
        {
            "other host, other display, then this one" => File((local, "elsewhere", "7", "MIT-MAGIC-COOKIE-1", 1), (local, "arcade", "8", "MIT-MAGIC-COOKIE-1", 2), (local, "arcade", "7", "MIT-MAGIC-COOKIE-1", 3)),
            "any host and display" => File((wild, "", "", "MIT-MAGIC-COOKIE-1", 4)),
            "this host, any display" => File((0, "arcade", "7", "MIT-MAGIC-COOKIE-1", 9), (local, "arcade", "", "MIT-MAGIC-COOKIE-1", 5)),
            "another scheme only" => File((local, "arcade", "7", "XDM-AUTHORIZATION-1", 6)),
            "torn" => TornFile(),
            _ => Path.Combine(m_Dir, "none"),
        };
        var sent = DisplayProbe.FindCookie(path, local, HOST, "7", out bool other);
        Assert.Equal(cookie == null ? null : new[] { cookie.Value, cookie.Value }, sent);
        Assert.Equal(otherScheme, other);

        // The request carries it padded to whole words after the scheme's name.
        var request = DisplayProbe.SetupRequest(sent);
        Assert.Equal((byte)'l', request[0]);
        Assert.Equal(11, request[2]);
        // Without a cookie the request is its 12-byte head. With one, the 18-character scheme name
        // is padded to 20 bytes and the two cookie bytes to 4, making 36.
        Assert.Equal(sent == null ? 12 : 12 + 20 + 4, request.Length);
    }

    private string TornFile()
    {
        var path = File((256, "arcade", "7", "MIT-MAGIC-COOKIE-1", 7));
        var bytes = System.IO.File.ReadAllBytes(path);
        // Drops the last byte, so the data field announces two bytes and holds one. The entry
        // would match otherwise, so the missing cookie is due to the tear.
        System.IO.File.WriteAllBytes(path, bytes[..^1]);
        return path;
    }
}
