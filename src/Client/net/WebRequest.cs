/*
 * Runs one script request, single-use, with results read by polling. SendWebRequest checks the
 * address and then takes one of two paths. A GET is handed to HttpPollRequest, and its result is
 * copied here only when a caller reads isDone, error or responseCode. A POST runs on a thread-pool
 * task that fills the same fields and the download handler itself, then raises _postDone. A
 * request refused before sending has neither path behind it and counts as finished through its
 * error text.
 */
using System.Net;
using Orrin;

namespace Client.Net;

/// <summary>
/// A web request a script makes and polls (or waits on): GET through the framework's polled request, POST with a
/// form or a text body. Only http and https addresses are taken; a script cannot read local files this way. No
/// credentials or cookies are sent; a POST answer larger than 16 MB fails.
/// </summary>
public sealed class WebRequest : IYieldCondition, IDisposable
{
    const int MaxPostAnswer = 16 << 20;

    [ProcessWide("one connection pool for every script request; it holds no game state")]
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        Credentials = null,
        PreAuthenticate = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly byte[]? _body;
    readonly string _contentType;
    HttpPollRequest? _get;
    CancellationTokenSource? _cancel;
    /// <summary>
    /// Written last by the POST task and volatile, so a thread that reads true also sees the code
    /// and error stored before it.
    /// </summary>
    volatile bool _postDone;
    bool _sent;
    string _error = "";
    int _code;

    public WebRequest(string url, string method = "GET") : this(url, method, new DownloadHandler()) { }

    /// <summary>
    /// A null url becomes "", which SendWebRequest refuses; the method is upper-cased so that "get"
    /// matches the "GET" comparison there.
    /// </summary>
    internal WebRequest(string url, string method, DownloadHandler handler, byte[]? body = null, string contentType = "")
    {
        this.url = url ?? "";
        this.method = (method ?? "GET").ToUpperInvariant();
        downloadHandler = handler;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>
    /// The form is encoded here, so fields added to it afterwards are not sent.
    /// </summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", new DownloadHandler(), form.data, WebForm.ContentType);

    public static WebRequest Post(string url, string body) =>
        new(url, "POST", new DownloadHandler(), System.Text.Encoding.UTF8.GetBytes(body ?? ""), "text/plain; charset=utf-8");

    public string url { get; }
    public string method { get; }
    public DownloadHandler downloadHandler { get; }
    /// <summary>Seconds before the request gives up; 0 waits as long as the connection lives.</summary>
    public int timeout { get; set; }

    public bool isDone => _get is { } g ? Finish(g) : _postDone || (_sent && _error.Length > 0);
    bool IYieldCondition.IsDone => isDone;
    /// <summary>Empty while loading and after success.</summary>
    public string error { get { _ = isDone; return _error; } }
    /// <summary>
    /// Reading isDone first pulls in a finished GET's result; without it the code would stay 0
    /// until something else polled.
    /// </summary>
    public int responseCode { get { _ = isDone; return _code; } }
    public float downloadProgress => _get?.downloadProgress ?? (isDone ? 1f : 0f);

    /// <summary>Starts the request once; later calls do nothing. Returns the request, for waiting on it.</summary>
    public WebRequest SendWebRequest()
    {
        if (_sent) return this;
        _sent = true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _error = "only http and https addresses can be requested: " + url;
            return this;
        }
        if (method == "GET") _get = HttpPollRequest.Get(url);
        else if (method == "POST")
        {
            _cancel = new CancellationTokenSource();
            // The deadline is read once, here, and spans connecting, sending and reading the whole
            // answer: 5 cancels 5 seconds from now.
            if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
            _ = Task.Run(() => PostAsync(uri, _cancel.Token));
        }
        else _error = "unsupported method " + method;
        return this;
    }

    /// <summary>
    /// Copies the GET's outcome on the first poll after it ends; the handler's own isDone keeps
    /// later polls from completing it again.
    /// </summary>
    bool Finish(HttpPollRequest g)
    {
        if (!g.isDone) return false;
        if (!downloadHandler.isDone)
        {
            _error = g.error;
            _code = g.responseCode;
            downloadHandler.Complete(g.bytes);
        }
        return true;
    }

    async Task PostAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var content = new ByteArrayContent(_body ?? []);
            content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
            using var response = await s_client.PostAsync(uri, content, token).ConfigureAwait(false);
            _code = (int)response.StatusCode;
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never exceeds the limit: exactly
                // 16,777,216 bytes pass, one more throws. The catch below then reports the message
                // with an empty body, while _code keeps the status received.
                if (buffer.Length + n > MaxPostAnswer) throw new InvalidDataException("answer larger than " + MaxPostAnswer + " bytes");
                buffer.Write(chunk, 0, n);
            }
            // An error status still delivers its body; a 404 gives an error such as "HTTP/1.1 404
            // Not Found".
            if (!response.IsSuccessStatusCode) _error = "HTTP/1.1 " + _code + " " + response.ReasonPhrase;
            downloadHandler.Complete(buffer.ToArray());
        }
        catch (OperationCanceledException) { _error = "Request timeout"; downloadHandler.Complete([]); }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException) { _error = e.Message; downloadHandler.Complete([]); }
        finally { _postDone = true; }
    }

    /// <summary>
    /// An aborted POST ends through the cancellation catch, so its error reads "Request timeout"
    /// too. Cancelling a disposed source throws, hence the catch here for calls after Dispose.
    /// </summary>
    public void Abort()
    {
        _get?.Abort();
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        _get?.Dispose();
        _cancel?.Dispose();
    }
}
