/*
 * Tests WebRequest and NetworkProbe without leaving the machine, using either a loopback HTTP
 * server or a message handler that fails. A transfer runs on its own thread, but its result is
 * taken over only when the host steps a frame, so a test sends a request and then calls
 * StepUntilDone. LocalServer notes each request in Received before it answers, so once a request
 * has succeeded its entry is there to read. The host must exist while requests are in flight,
 * since its steps complete them.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Engine;

namespace Engine.Tests.Network;

/// <summary>A server on the loopback address that answers from a handler; never the internet.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    /// <summary>
    /// Called from the serving task, not from the test's thread, so an answer function must not
    /// depend on the thread it runs on.
    /// </summary>
    private readonly Func<HttpListenerRequest, (int Status, string Body)> m_Answer;

    public LocalServer(Func<HttpListenerRequest, (int, string)> answer)
    {
        m_Answer = answer;
        // Port 0 lets the system choose a free port, which HttpListener cannot do by itself. The
        // probe is stopped first because the listener needs the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        m_Listener.Prefixes.Add(Url);
        m_Listener.Start();
        // Started only after Start, because the loop ends at once when the listener is not
        // listening. The task is not awaited; closing the listener ends it.
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public List<string> Received { get; } = new();

    private async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext context;
            // Dispose closes the listener while this call is usually waiting, which makes it
            // throw. That is the normal way out of the loop.
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            using var reader = new StreamReader(context.Request.InputStream);
            string body = await reader.ReadToEndAsync();
            // The entry reads method, path with query, X-Game header, body. A missing header still
            // leaves its separator, hence the two spaces in "POST /score  name=..."; an empty body
            // leaves a trailing space, which is trimmed. The lock guards the list against a reader
            // that takes the same lock.
            lock (Received) Received.Add($"{context.Request.HttpMethod} {context.Request.Url!.PathAndQuery} {context.Request.Headers["X-Game"]} {body}".TrimEnd());
            var (status, text) = m_Answer(context.Request);
            context.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            await context.Response.OutputStream.WriteAsync(bytes);
            // Ends the response; until then the client cannot know that the body is complete.
            context.Response.Close();
        }
    }

    public void Dispose() => m_Listener.Close();
}

public class WebRequestTests
{
    /// <summary>Steps frames while the transfer runs on its own thread, for up to five seconds of real time.</summary>
    internal static bool StepUntilDone(HeadlessHost host, Func<bool> done)
    {
        // Measured in real time, because the transfer does not follow the host's simulated clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            if (done()) return true;
            // Gives the transfer's thread time to run instead of spinning through frames.
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void ARequestCompletesOnTheMainThreadBetweenFrames()
    {
        using var server = new LocalServer(r => r.Url!.AbsolutePath == "/missing" ? (404, "no such page") : (200, "hello"));
        using var host = new HeadlessHost();
        var request = WebRequest.Get(server.Url + "greeting?lang=fr");
        request.SetRequestHeader("X-Game", "rnx");
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so a callback that never ran fails the comparison
        // below.
        int completedOn = -1;
        var operation = request.SendWebRequest();
        // Subscribing after the send misses nothing, because completion waits for a host step and
        // none has run yet.
        operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(request.IsDone);
        // Long enough for the loopback answer to arrive, so the next check shows a finished
        // transfer still waiting for its frame.
        Thread.Sleep(200);
        Assert.False(request.IsDone); // results are taken over at a frame, not on the transfer's thread
        Assert.True(StepUntilDone(host, () => request.IsDone));
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.DownloadHandler.Text);
        Assert.Equal("GET /greeting?lang=fr rnx", server.Received.Single());
        // A request can be sent only once; a second send throws even after success.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());

        var missing = WebRequest.Get(server.Url + "missing");
        missing.SendWebRequest();
        Assert.True(StepUntilDone(host, () => missing.IsDone));
        // An answer with an error status is a protocol error, not a connection error, and its body
        // can still be read.
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        Assert.Equal("no such page", missing.DownloadHandler.Text);
    }

    [Fact]
    public void APostCarriesItsFormData()
    {
        using var server = new LocalServer(_ => (200, "ok"));
        using var host = new HeadlessHost();
        // The body is already percent-encoded and must arrive unchanged; encoding it again would
        // turn %C3 into %25C3.
        var request = WebRequest.Post(server.Url + "score", "name=Aur%C3%A9lie&score=42");
        request.SendWebRequest();
        Assert.True(StepUntilDone(host, () => request.IsDone));
        Assert.Equal("POST /score  name=Aur%C3%A9lie&score=42", server.Received.Single());
    }

    /// <summary>
    /// Throws before it returns a task, so the request must also turn an immediate exception into a
    /// result.
    /// </summary>
    private sealed class FailingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => throw new HttpRequestException("Connection refused (injected)");
    }

    [Fact]
    public void AnInjectedHandlerReplacesTheNetworkAndAFailureIsAConnectionError()
    {
        using var host = new HeadlessHost();
        WebRequest.Handler = new FailingHandler();
        var request = WebRequest.Get("http://service.invalid/api");
        request.SendWebRequest();
        Assert.True(StepUntilDone(host, () => request.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Connection refused (injected)", request.Error);
    }

    [Fact]
    public void TheProbeIsOfflineUntilReplacedAndPingsCompleteByValue()
    {
        using var host = new HeadlessHost();
        Assert.Equal(NetworkReachability.NotReachable, NetworkProbe.Reachability);
        // With the offline probe the ping is finished on return, without a host step.
        var ping = NetworkProbe.StartPing("192.0.2.1", 2f);
        Assert.True(ping.IsDone);
        Assert.Equal(-1, ping.Time);

        var pending = new PingOperation("x");
        // Time is -1 both before completion and for a ping without an answer, so IsDone has to
        // tell the two apart.
        Assert.Equal(-1, pending.Time);
        pending.Complete(14);
        pending.Complete(-1); // the first completion holds
        Assert.Equal(14, pending.Time);
    }
}
