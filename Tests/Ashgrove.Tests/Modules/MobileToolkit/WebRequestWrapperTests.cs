using HttpStatusCode = System.Net.HttpStatusCode;
using System.Net.Http;
using Ashgrove.ExtendedWebRequests;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class WebRequestWrapperTests
{
    /// <summary>Answers every request itself: 200 with the path, or 503 for "/down".</summary>
    private sealed class ScriptedHandler : HttpMessageHandler
    {
        public readonly ManualResetEventSlim Gate = new(true);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            await Task.Run(() => Gate.Wait(token), token);
            var down = request.RequestUri!.AbsolutePath == "/down";
            return new HttpResponseMessage(down ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.OK)
            {
                Content = new StringContent(down ? "maintenance" : "path " + request.RequestUri.AbsolutePath),
                ReasonPhrase = down ? "Service Unavailable" : "OK",
            };
        }
    }

    private static bool PollUntilDone(HeadlessHost host, ExtendedWebRequest request)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            if (request.OnFrame()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void PollingIsFalseUntilDoneThenTheCallbackGetsTheWrapperOnEveryPoll()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var handler = new ScriptedHandler();
        handler.Gate.Reset();
        WebRequest.Handler = handler;
        var calls = new List<ExtendedWebRequest>();
        var request = new ExtendedGetWebRequest("http://scores.test/board", calls.Add);
        Assert.False(request.OnFrame()); // not sent yet
        request.SendWebRequest();
        Assert.NotNull(request.AsyncOperation);
        host.Step(3);
        Assert.False(request.OnFrame());
        Assert.Empty(calls);
        handler.Gate.Set();
        using var log = Log.Capture();
        Assert.True(PollUntilDone(host, request));
        Assert.True(request.OnFrame());
        Assert.Equal(2, calls.Count);
        Assert.Same(request, calls[0]);
        Assert.Equal("path /board", request.DownloadHandler.Text);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFailureIsLoggedOncePerPollWithoutTheQueryString()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        WebRequest.Handler = new ScriptedHandler();
        int calls = 0;
        var request = new ExtendedPostWebRequest("http://scores.test/down?token=SECRET123&user=7", "score=1", _ => calls++);
        request.SendWebRequest();
        using var log = Log.Capture();
        Assert.True(PollUntilDone(host, request));
        request.OnFrame();
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("[PackageParser] Error while processing web request for http://scores.test/down: HTTP/1.1 503 Service Unavailable", errors[0]);
        Assert.DoesNotContain(errors, e => e.Contains("SECRET123"));
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData("https://user:secret@scores.test/board?token=abc", "https://scores.test/board")]
    [InlineData("https://secret@scores.test", "https://scores.test")]
    [InlineData("http://scores.test/a@b", "http://scores.test/a@b")] // an "@" in the path is no user part
    [InlineData("user:pw@host/x#frag", "host/x")]
    [InlineData("https://scores.test/board?token=abc#top", "https://scores.test/board")]
    [InlineData("//user:pw@host/x", "//host/x")]
    [InlineData("//host/x?key=1", "//host/x")]
    [InlineData("//user@host", "//host")]
    [InlineData("/board/a@b?token=abc", "/board/a@b")]
    [InlineData("/", "/")]
    [InlineData("scores", "scores")]
    [InlineData("", "")]
    [InlineData("?token=abc", "")]
    [InlineData("a/b://u:p@h", "a/b://h")]                         // an authority after a path
    [InlineData("x?y=//u:p@h", "x")]
    [InlineData("a/b://u@h/c://v:w@k", "a/b://h/c://k")]
    [InlineData("http://h/p/http://u:p@h2/q", "http://h/p/http://h2/q")] // an address inside another
    [InlineData("http://h/p//@x", "http://h/p//x")]
    public void LoggedAddressesLoseTheirUserPartQueryAndFragment(string url, string logged)
        => Assert.Equal(logged, ExtendedWebRequest.ForLog(url));

    [Fact]
    public void NoGeneratedAddressLogsASecretFromTheUserPartOfAnyOfItsAuthorities()
    {
        const string MARKER = "S3CR3T";
        // Pieces an address is made of; the user parts never hold "/", which would end the authority.
        string[] pieces = { "/", "//", "://", "http", "a", "h.test", ":", "@", "?", "#", "=", "%40", "x/y", "" };
        string[] users = { MARKER, "u:" + MARKER, MARKER + ":p", "a@" + MARKER, MARKER + "@b", "u:p" + MARKER + "q" };
        var random = new System.Random(61);
        for (int i = 0; i < 5000; i++)
        {
            var address = new System.Text.StringBuilder();
            int segments = random.Next(1, 4);
            for (int s = 0; s < segments; s++)
            {
                for (int p = random.Next(0, 4); p > 0; p--) address.Append(pieces[random.Next(pieces.Length)]);
                address.Append("//").Append(users[random.Next(users.Length)]).Append('@').Append(pieces[random.Next(pieces.Length)].Replace("@", ""));
            }
            for (int p = random.Next(0, 3); p > 0; p--) address.Append(pieces[random.Next(pieces.Length)].Replace("@", ""));
            string logged = ExtendedWebRequest.ForLog(address.ToString());
            Assert.False(logged.Contains(MARKER), $"\"{address}\" is logged as \"{logged}\"");
        }
    }

    [Fact]
    public void AFailureWithCredentialsInTheAddressLogsNeither()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        WebRequest.Handler = new ScriptedHandler();
        var request = new ExtendedGetWebRequest("http://player:PASSWORD9@scores.test/down", null);
        request.SendWebRequest();
        using var log = Log.Capture();
        Assert.True(PollUntilDone(host, request));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("[PackageParser] Error while processing web request for http://scores.test/down: ", error);
        Assert.DoesNotContain("PASSWORD9", error);
        Assert.DoesNotContain("player", error);
    }

    [Theory]
    [InlineData("//player:PASSWORD9@scores.test/x", "//scores.test/x")]
    [InlineData("/down?token=PASSWORD9", "/down")]
    public void AFailedRequestToARelativeAddressLogsItAndStillCallsBack(string url, string logged)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        WebRequest.Handler = new ScriptedHandler();
        int calls = 0;
        var request = new ExtendedGetWebRequest(url, _ => calls++);
        request.SendWebRequest();
        using var log = Log.Capture();
        Assert.True(PollUntilDone(host, request));
        Assert.Equal(1, calls);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("[PackageParser] Error while processing web request for " + logged + ": ", error);
        Assert.DoesNotContain("PASSWORD9", error);
    }

    [Fact]
    public void TheBlackboardRefusesASecondKeyAndReadsOnlyText()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var request = new ExtendedGetWebRequest("http://scores.test/", null);
        request.SetBlackboard("player", "Aurélie");
        request.SetBlackboard("level", 12);
        Assert.Equal("Aurélie", request.GetBlackboard("player"));
        Assert.Throws<ArgumentException>(() => request.SetBlackboard("player", "other"));
        Assert.Throws<InvalidCastException>(() => request.GetBlackboard("level"));
        Assert.Throws<KeyNotFoundException>(() => request.GetBlackboard("missing"));
    }
}
