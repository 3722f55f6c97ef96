using System.Net;
using Orrin;

namespace Client.Net;

/// <summary>
/// The HTTP client for worker threads: blocking GET and HEAD with a time-out for the response and one for each
/// read of the body. A time-out surfaces as a <see cref="TimeoutException"/> whose message says "timed out".
/// No credentials are ever sent.
/// </summary>
public static class WorkerHttp
{
    [ProcessWide("one connection pool for the process, as an HTTP client is meant to be kept")]
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        Credentials = null,
        PreAuthenticate = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Sends the request and waits for the response headers at most <paramref name="timeoutMs"/>.</summary>
    public static HttpResponseMessage Send(HttpMethod method, string url, int timeoutMs, long rangeFrom = -1)
    {
        using var request = new HttpRequestMessage(method, url);
        if (rangeFrom >= 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(rangeFrom, null);
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            return s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException("The request timed out after " + timeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms: " + url);
        }
    }

    /// <summary>One read of a body, waiting at most <paramref name="timeoutMs"/>; 0 at the end of the body.</summary>
    public static int Read(Stream body, byte[] buffer, int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            return body.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException("The read timed out after " + timeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
    }
}
