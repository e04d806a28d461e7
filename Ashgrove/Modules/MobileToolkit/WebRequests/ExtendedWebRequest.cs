namespace Ashgrove.ExtendedWebRequests;

/// <summary>
/// One web request with a completion callback and a small blackboard for the caller's own data.
/// The owner polls <see cref="OnFrame"/>, as a rule once per frame: once the request has finished
/// it logs a failure and hands itself to the callback (which must check the result itself), and
/// returns true. The owner keeps and disposes the wrapper.
/// </summary>
public class ExtendedWebRequest
{
    // The tag is the one this wrapper has always logged under.
    private const string TAG = "[PackageParser] ";

    private readonly WebRequest m_WebRequest;
    private WebRequestAsyncOperation? m_AsyncOperation;
    private readonly Dictionary<string, object> m_Blackboard = new();
    private readonly Action<ExtendedWebRequest>? m_Callback;

    public ExtendedWebRequest(WebRequest request, Action<ExtendedWebRequest>? callback)
    {
        m_WebRequest = request ?? throw new ArgumentNullException(nameof(request));
        m_Callback = callback;
    }

    public WebRequest WebRequest => m_WebRequest;

    public WebRequestAsyncOperation? AsyncOperation => m_AsyncOperation;

    public DownloadHandler DownloadHandler => m_WebRequest.DownloadHandler;

    public bool IsDone => m_WebRequest.IsDone;

    public void SetRequestHeader(string key, string value) => m_WebRequest.SetRequestHeader(key, value);

    public void SendWebRequest() => m_AsyncOperation = m_WebRequest.SendWebRequest();

    /// <summary>Adds an entry; a key already present is an argument error.</summary>
    public void SetBlackboard(string dataKey, object dataValue) => m_Blackboard.Add(dataKey, dataValue);

    /// <summary>An entry as text: a missing key is a key-not-found error, a value that is not text a type mismatch.</summary>
    public string GetBlackboard(string dataKey)
    {
        var value = m_Blackboard[dataKey];
        return value as string ?? throw new InvalidCastException($"The blackboard entry \"{dataKey}\" is a {value?.GetType().Name ?? "null"}, not a String.");
    }

    /// <summary>False while the request runs; once finished, logs a failure, calls the callback and returns true (on every call).</summary>
    public bool OnFrame()
    {
        if (!m_WebRequest.IsDone) return false;
        if (m_WebRequest.Result != WebRequestResult.Success)
            Debug.LogError(TAG + "Error while processing web request for " + ForLog(m_WebRequest.Url) + ": " + m_WebRequest.Error);
        m_Callback?.Invoke(this);
        return true;
    }

    /// <summary>
    /// The URL as it may be logged: without its query string or fragment and without the user part
    /// ("user:secret@") of any address in it, all of which may carry tokens or passwords. An address
    /// can hold another (a redirect target in its path), so every "//" starts an authority, a run
    /// of slashes included.
    /// </summary>
    public static string ForLog(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int cut = url.IndexOfAny(s_QueryStarts);
        if (cut >= 0) url = url.Substring(0, cut);
        // A bare "user@host/path" has its authority at the start; a path from the root ("/x") has none there.
        int firstSlash = url.IndexOf('/');
        bool bareAuthority = firstSlash != 0 && url.IndexOf("://", StringComparison.Ordinal) is var scheme && (scheme < 0 || (firstSlash >= 0 && scheme > firstSlash));
        if (bareAuthority) url = WithoutUserPart(url, 0);
        for (int slashes = url.IndexOf("//", StringComparison.Ordinal); slashes >= 0; slashes = url.IndexOf("//", slashes + 1, StringComparison.Ordinal))
            url = WithoutUserPart(url, slashes + 2);
        return url;
    }

    /// <summary>The URL without the user part of the authority that starts at the index and runs to the next "/".</summary>
    private static string WithoutUserPart(string url, int authority)
    {
        int end = url.IndexOf('/', authority);
        if (end < 0) end = url.Length;
        int at = end > authority ? url.LastIndexOf('@', end - 1, end - authority) : -1;
        return at < 0 ? url : string.Concat(url.AsSpan(0, authority), url.AsSpan(at + 1));
    }

    private static readonly char[] s_QueryStarts = { '?', '#' };
}

/// <summary>A GET request.</summary>
public class ExtendedGetWebRequest : ExtendedWebRequest
{
    public ExtendedGetWebRequest(string url, Action<ExtendedWebRequest>? callback) : base(WebRequest.Get(url), callback) { }
}

/// <summary>A POST request carrying text form data.</summary>
public class ExtendedPostWebRequest : ExtendedWebRequest
{
    public ExtendedPostWebRequest(string url, string postData, Action<ExtendedWebRequest>? callback) : base(WebRequest.Post(url, postData), callback) { }
}
