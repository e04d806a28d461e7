using System.Net.Http;
using System.Text;

namespace Engine;

/// <summary>How a finished web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>The body of a response, read once the request is done.</summary>
public sealed class DownloadHandler
{
    internal byte[] m_Data = Array.Empty<byte>();

    public byte[] Data => m_Data;

    public string Text => Encoding.UTF8.GetString(m_Data);
}

/// <summary>The handle of a sent request; <see cref="IsDone"/> turns true on the main thread, at the start of a frame.</summary>
public sealed class WebRequestAsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    /// <summary>Raised on the main thread when the request finishes.</summary>
    public event Action<WebRequestAsyncOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// One HTTP request. <see cref="SendWebRequest"/> starts the transfer on the thread pool; the
/// result is taken over by the main thread at the next frame's input poll, so <see cref="IsDone"/>,
/// the status and the body only change between frames. <see cref="Handler"/> can be replaced
/// (tests inject one; the default opens real connections).
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string GET = "GET";
    public const string POST = "POST";

    private static readonly List<WebRequest> s_InFlight = new();
    private static readonly PollSystem s_PollSystem = new();
    private static HttpMessageHandler? s_Handler;
    private static HttpClient? s_Client;

    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly HttpContent? m_Content;
    private Task<(WebRequestResult Result, long Code, byte[] Body, string Error)>? m_Task;
    private WebRequestAsyncOperation? m_Operation;
    private CancellationTokenSource? m_Cancel;

    static WebRequest() => EngineRuntime.Resetting += Reset;

    private WebRequest(string url, string method, HttpContent? content)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        m_Content = content;
    }

    public static WebRequest Get(string url) => new(url, GET, null);

    /// <summary>A POST of text form data ("application/x-www-form-urlencoded").</summary>
    public static WebRequest Post(string url, string postData)
        => new(url, POST, new StringContent(postData ?? string.Empty, Encoding.UTF8, "application/x-www-form-urlencoded"));

    /// <summary>The message handler new transfers go through; null means real connections.</summary>
    public static HttpMessageHandler? Handler
    {
        get => s_Handler;
        set
        {
            s_Handler = value;
            s_Client = null;
        }
    }

    /// <summary>Time-out of one transfer.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public string Url { get; }

    public string Method { get; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status code, 0 before a response or without one.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The error text of a failed request, empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    public DownloadHandler DownloadHandler { get; } = new();

    public void SetRequestHeader(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (m_Task != null) throw new InvalidOperationException("Headers cannot be set once the request is sent.");
        m_Headers[key] = value ?? string.Empty;
    }

    public string? GetRequestHeader(string key) => m_Headers.TryGetValue(key, out var v) ? v : null;

    /// <summary>Starts the transfer; a request is sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (m_Operation != null) throw new InvalidOperationException("The request was already sent.");
        m_Operation = new WebRequestAsyncOperation(this);
        m_Cancel = new CancellationTokenSource(Timeout);
        var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = m_Content };
        foreach (var (key, value) in m_Headers)
            if (!message.Headers.TryAddWithoutValidation(key, value)) message.Content?.Headers.TryAddWithoutValidation(key, value);
        m_Task = Transfer(Client, message, m_Cancel.Token);
        s_InFlight.Add(this);
        EngineSystems.Add(s_PollSystem);
        return m_Operation;
    }

    private static HttpClient Client => s_Client ??= s_Handler == null
        ? new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan }
        : new HttpClient(s_Handler, false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static async Task<(WebRequestResult, long, byte[], string)> Transfer(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using var response = await client.SendAsync(message, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            return response.IsSuccessStatusCode
                ? (WebRequestResult.Success, code, body, string.Empty)
                : (WebRequestResult.ProtocolError, code, body, $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException)
        {
            return (WebRequestResult.ConnectionError, 0, Array.Empty<byte>(), "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return (WebRequestResult.ConnectionError, 0, Array.Empty<byte>(), e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException)
        {
            return (WebRequestResult.DataProcessingError, 0, Array.Empty<byte>(), e.Message);
        }
        finally
        {
            message.Dispose();
        }
    }

    /// <summary>Takes over a finished transfer; main thread only.</summary>
    private bool TryFinish()
    {
        if (m_Task == null || !m_Task.IsCompleted) return false;
        var (result, code, body, error) = m_Task.Result;
        Result = result;
        ResponseCode = code;
        DownloadHandler.m_Data = body;
        Error = error;
        IsDone = true;
        m_Cancel?.Dispose();
        m_Cancel = null;
        return true;
    }

    /// <summary>Stops a running transfer; it then ends as a connection error.</summary>
    public void Abort() => m_Cancel?.Cancel();

    public void Dispose()
    {
        Abort();
        s_InFlight.Remove(this);
    }

    private static void Reset()
    {
        foreach (var r in s_InFlight.ToArray()) r.Abort();
        s_InFlight.Clear();
        s_Client?.Dispose();
        Handler = null;
        Timeout = TimeSpan.FromSeconds(30);
    }

    private sealed class PollSystem : IEngineSystem
    {
        public void OnInputPolled()
        {
            for (int i = s_InFlight.Count - 1; i >= 0; i--)
            {
                var request = s_InFlight[i];
                if (!request.TryFinish()) continue;
                s_InFlight.RemoveAt(i);
                try
                {
                    request.m_Operation?.RaiseCompleted();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }
}
