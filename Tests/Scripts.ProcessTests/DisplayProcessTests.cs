using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace korvane.RNX.Tests;

/// <summary>
/// A display that is named but does not take the game (a server that refuses it, something that
/// is not an X server, an address that does not route) is refused with the clear exit 1 of a
/// missing one, before the window library is asked (it crashes on each of them).
/// </summary>
public class DisplayProcessTests
{
    private const string REFUSED = "which cannot be opened). Run with --headless where no display exists.";

    private static (int Code, string Output, double Seconds) RunWindowed(string display, string? authority = null, string? wrapper = null)
    {
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = "",
            ["XAUTHORITY"] = authority ?? Path.Combine(GameProcess.TempDir(), "no-cookies"),
        };
        var clock = Stopwatch.StartNew();
        var (code, output) = GameProcess.RunGame($"--frames 3 --data-dir \"{GameProcess.TempDir()}\"", environment: environment, wrapper: wrapper);
        return (code, output, clock.Elapsed.TotalSeconds);
    }

    private static void AssertRefused(string display, (int Code, string Output, double Seconds) run)
    {
        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Output}");
        Assert.Contains($"no display was found (DISPLAY is \"{display}\", {REFUSED}", run.Output);
        Assert.DoesNotContain("GLFW", run.Output);
    }

    /// <summary>A cookie file of one entry for any display (the wild family), as the X library and the server read it.</summary>
    private static string CookieFile(byte[] cookie)
    {
        var path = Path.Combine(GameProcess.TempDir(), "cookies");
        using var w = new BinaryWriter(File.Create(path));
        void Field(byte[] bytes)
        {
            w.Write((byte)(bytes.Length >> 8));
            w.Write((byte)bytes.Length);
            w.Write(bytes);
        }
        w.Write(new byte[] { 0xFF, 0xFF });
        Field(Array.Empty<byte>());
        Field(Array.Empty<byte>());
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(cookie);
        return path;
    }

    /// <summary>A virtual screen that takes only clients with the cookie; it is stopped on dispose.</summary>
    private sealed class GuardedScreen : IDisposable
    {
        private readonly Process m_Server;

        public GuardedScreen(string cookies)
        {
            // A free number away from those people pick by hand; the server refuses a taken one.
            for (int n = 300 + Environment.ProcessId % 300; ; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -auth \"{cookies}\" -nolisten tcp -screen 0 640x480x24")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                var waited = Stopwatch.StartNew();
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && waited.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
                if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    m_Server = server;
                    Display = ":" + n;
                    return;
                }
                Stop(server);
            }
        }

        public string Display { get; }

        public void Dispose() => Stop(m_Server);

        // Asked to end rather than killed, so the server removes its socket and lock file.
        private static void Stop(Process server)
        {
            if (!server.HasExited) GameProcess.Run("kill", "-TERM " + server.Id);
            if (!server.WaitForExit(5000)) server.Kill();
            server.Dispose();
        }
    }

    private static bool Have(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [SkippableFact]
    public void AServerThatRefusesTheClientIsRefusedAndOneThatTakesItsCookieOpens()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Have("Xvfb"), "needs Xvfb");
        var cookie = new byte[16];
        Random.Shared.NextBytes(cookie);
        var cookies = CookieFile(cookie);
        using var screen = new GuardedScreen(cookies);
        AssertRefused(screen.Display, RunWindowed(screen.Display));
        // The same server with the cookie given: the probe speaks the set-up as the X library does.
        var run = RunWindowed(screen.Display, cookies);
        Assert.True(run.Code == 0, run.Output);
    }

    [Fact]
    public void AListenerThatIsNotAnXServerIsRefusedWithin2Seconds()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Display N is port 6000 + N; the listener takes the first free one of a few.
        TcpListener? listener = null;
        int port = 0;
        for (int p = 6300 + Environment.ProcessId % 1000; listener == null; p++)
        {
            try
            {
                listener = new TcpListener(IPAddress.Loopback, p);
                listener.Start();
                port = p;
            }
            catch (SocketException)
            {
                listener = null;
            }
        }
        using var stop = new CancellationTokenSource();
        var server = Task.Run(async () =>
        {
            // The first client gets a greeting of another protocol, the next one silence.
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                if (i == 0) await client.GetStream().WriteAsync("HTTP/1.0 400 Bad Request\r\n\r\n"u8.ToArray(), stop.Token);
                await Task.Delay(5000, stop.Token);
            }
        });
        try
        {
            string display = "127.0.0.1:" + (port - 6000);
            AssertRefused(display, RunWindowed(display));
            var silent = RunWindowed(display);
            AssertRefused(display, silent);
            // The probe gives up after its 2 s; the start-up around it may be slow on a busy machine,
            // but a probe that waited on the silence for good would never end.
            Assert.True(silent.Seconds < GameProcess.Limits.SHORT_SECONDS / 5, $"the probe waited {silent.Seconds:0.0} s");
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            try { server.Wait(5000); }
            catch (AggregateException) { }
        }
    }

    [SkippableFact]
    public void AnAddressThatDoesNotRouteIsRefused()
    {
        // A network of its own with no interface up: no address routes and nothing leaves the machine.
        Skip.IfNot(OperatingSystem.IsLinux() && Have("unshare"), "needs unshare");
        var (probeCode, _) = GameProcess.Run("unshare", "-n true");
        Skip.If(probeCode != 0, "no network namespace can be made here");
        const string display = "198.51.100.1:0";
        AssertRefused(display, RunWindowed(display, wrapper: "unshare -n"));
    }
}
