using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Orrin;

namespace Client.Net;

/// <summary>
/// One HTTP GET that the main loop polls: it runs on the thread pool and exposes whether it is done, its progress
/// (from Content-Length) and its result. Error texts use the forms the download code tests for: "timed out",
/// "Unable to resolve host", "Connection time out". File URLs ("file://", "file:///", "file:////") read the file.
/// No credentials are ever sent.
/// </summary>
public sealed class HttpPollRequest : IYieldCondition, IDisposable
{
    /// <summary>How long a connection may take to open.</summary>
    [ProcessWide("a bound set by the application before an engine boots")]
    public static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    [ProcessWide("one connection pool for the process, as an HTTP client is meant to be kept")]
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        UseCookies = false,
        Credentials = null,
        PreAuthenticate = false,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        // A body left unread (refused as too long, or aborted) closes its connection instead of being read to its end.
        MaxResponseDrainSize = 0,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly CancellationTokenSource _cancel = new();
    long _received;
    long _length = -1;
    volatile bool _done;

    public string url { get; }
    public byte[] bytes { get; private set; } = [];
    /// <summary>Empty when the request succeeded.</summary>
    public string error { get; private set; } = "";
    public int responseCode { get; private set; }
    public bool isDone => _done;
    bool IYieldCondition.IsDone => _done;
    /// <summary>0 to 1 while loading when the length is announced or expected (0 without either), 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (_done) return 1f;
            var length = Interlocked.Read(ref _length);
            if (length < 0) length = _expected;
            return length > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref _received) / (double)length) : 0f;
        }
    }
    public long downloadedBytes => Interlocked.Read(ref _received);

    HttpPollRequest(string url)
    {
        this.url = url;
    }

    /// <summary>The longest body a request takes unless its caller says otherwise: past it the transfer stops with an
    /// error, whatever the server announces or keeps sending.</summary>
    public const long DefaultMaxBody = 64L << 20;

    /// <summary>
    /// A GET. With digestBody it also takes the body's MD5 while it arrives (<see cref="bodyMd5"/>), so a caller that
    /// checks it does not read the whole body again. With pooledBody and an announced length the body goes into an
    /// array of the shared pool instead of a new one (<see cref="TakePooledBody"/>, <see cref="bytes"/> stays empty).
    /// A body longer than maxBody is refused: at once when its announced length says so, else as soon as more has
    /// arrived. expectedLength (when known, as from a record) gives the progress of a body sent without a length.
    /// </summary>
    public static HttpPollRequest Get(string url, bool digestBody = false, bool pooledBody = false, long maxBody = DefaultMaxBody, long expectedLength = -1,
        string? bodyFile = null)
    {
        var request = new HttpPollRequest(url) { _digestBody = digestBody, _pooledBody = pooledBody, _maxBody = maxBody, _expected = expectedLength, _bodyFile = bodyFile };
        _ = Task.Run(request.Run);
        return request;
    }

    /// <summary>Where the body goes as it arrives (an absolute path), instead of memory: the file holds the whole body
    /// once the request succeeded (<see cref="TakeBodyFile"/>), and is deleted when it fails.</summary>
    string? _bodyFile;
    long _bodyFileLength = -1;

    /// <summary>Hands the body file of a request that succeeded to the caller, who moves or deletes it; false when there is none.</summary>
    public bool TakeBodyFile(out string path, out long length)
    {
        path = _bodyFile ?? "";
        length = Interlocked.Exchange(ref _bodyFileLength, -1);
        return length >= 0 && _done;
    }

    long _maxBody = DefaultMaxBody;
    long _expected = -1;

    /// <summary>The largest body taken into a pooled array.</summary>
    public const int MaxPooledBody = 64 << 20;

    bool _digestBody;
    bool _pooledBody;
    byte[]? _pooled;
    int _pooledLength;

    /// <summary>Hands the pooled body of a request that succeeded to the caller, who gives the array back to
    /// <see cref="ArrayPool{T}.Shared"/> when done with its first length bytes; false when there is none.</summary>
    public bool TakePooledBody(out byte[] array, out int length)
    {
        array = Interlocked.Exchange(ref _pooled, null)!;
        length = _pooledLength;
        return array is not null;
    }

    /// <summary>The MD5 of <see cref="bytes"/> as 32 upper-case hexadecimal digits, when the request was made to take
    /// it and succeeded; empty otherwise.</summary>
    public string bodyMd5 { get; private set; } = "";

    /// <summary>Stops the transfer; the request then reports done with an error.</summary>
    public void Abort()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
    }

    async Task Run()
    {
        try
        {
            if (FilePath(url) is { } path)
            {
                if (File.Exists(path) && new FileInfo(path).Length is var size && size > _maxBody)
                {
                    error = TooLong(size);
                    return;
                }
                bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _received, bytes.Length);
                responseCode = 200;
                return;
            }
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            connect.CancelAfter(ConnectTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            HttpResponseMessage response;
            try { response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
            {
                error = "Connection time out";
                return;
            }
            using (response)
            {
                responseCode = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {responseCode} {response.ReasonPhrase}");
                    return;
                }
                var length = response.Content.Headers.ContentLength ?? -1;
                if (length > _maxBody)
                {
                    // Refused before a byte of it is read.
                    error = TooLong(length);
                    return;
                }
                Interlocked.Exchange(ref _length, length);
                using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                using var digest = _digestBody ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
                byte[] received;
                if (_bodyFile is not null)
                {
                    await ReceiveToFile(stream, length, digest).ConfigureAwait(false);
                    return;
                }
                if (_pooledBody && length > 0 && length <= MaxPooledBody)
                {
                    await ReceivePooled(stream, (int)length, digest).ConfigureAwait(false);
                    return;
                }
                if (length >= 0 && length <= Array.MaxLength)
                {
                    // The announced length: the body goes straight into its array.
                    received = new byte[length];
                    if (!await ReadWhole(stream, received, received.Length, digest).ConfigureAwait(false))
                    {
                        error = "Received fewer bytes than the announced length";
                        return;
                    }
                }
                else
                {
                    using var body = new MemoryStream();
                    var buffer = new byte[81920];
                    int n;
                    while ((n = await stream.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                    {
                        if (body.Length + n > _maxBody)
                        {
                            error = TooLong(body.Length + n);
                            return;
                        }
                        body.Write(buffer, 0, n);
                        digest?.AppendData(buffer, 0, n);
                        Interlocked.Add(ref _received, n);
                    }
                    received = body.ToArray();
                }
                if (digest is not null) bodyMd5 = Convert.ToHexString(digest.GetHashAndReset());
                bytes = received;
            }
        }
        catch (Exception e)
        {
            error = ErrorText(e, _cancel.IsCancellationRequested);
            bytes = [];
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Writes the body to the body file as it arrives, digesting it; the file is deleted unless the whole body
    /// (the announced length, when there is one) arrived within the limit.</summary>
    async Task ReceiveToFile(Stream stream, long length, IncrementalHash? digest)
    {
        var path = _bodyFile!;
        var kept = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            long total = 0;
            // Plain blocking writes on this pool thread: the page cache takes them at once, where the asynchronous form
            // would hand every block to another thread.
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                var buffer = ArrayPool<byte>.Shared.Rent(1 << 18);
                try
                {
                    int n;
                    while ((n = await stream.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                    {
                        if (total + n > _maxBody)
                        {
                            error = TooLong(total + n);
                            return;
                        }
                        file.Write(buffer, 0, n);
                        digest?.AppendData(buffer, 0, n);
                        total += n;
                        Interlocked.Add(ref _received, n);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            if (length >= 0 && total != length)
            {
                error = "Received fewer bytes than the announced length";
                return;
            }
            if (digest is not null) bodyMd5 = Convert.ToHexString(digest.GetHashAndReset());
            Interlocked.Exchange(ref _bodyFileLength, total);
            kept = true;
        }
        finally
        {
            if (!kept) DeleteQuietly(path);
        }
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    string TooLong(long length) => string.Create(CultureInfo.InvariantCulture, $"The body is longer than expected: {length} bytes or more, {_maxBody} at most");

    /// <summary>Reads the first length bytes of the body into array, digesting them; false when the body ended early.</summary>
    async Task<bool> ReadWhole(Stream stream, byte[] array, int length, IncrementalHash? digest)
    {
        var at = 0;
        int n;
        while (at < length && (n = await stream.ReadAsync(array.AsMemory(at, length - at), _cancel.Token).ConfigureAwait(false)) > 0)
        {
            digest?.AppendData(array, at, n);
            at += n;
            Interlocked.Add(ref _received, n);
        }
        return at == length;
    }

    /// <summary>Reads a body of the announced length into a pooled array; the array goes back to the pool unless the
    /// whole body arrived.</summary>
    async Task ReceivePooled(Stream stream, int length, IncrementalHash? digest)
    {
        var array = ArrayPool<byte>.Shared.Rent(length);
        var kept = false;
        try
        {
            if (!await ReadWhole(stream, array, length, digest).ConfigureAwait(false))
            {
                error = "Received fewer bytes than the announced length";
                return;
            }
            if (digest is not null) bodyMd5 = Convert.ToHexString(digest.GetHashAndReset());
            _pooledLength = length;
            _pooled = array;
            kept = true;
        }
        finally
        {
            if (!kept) ArrayPool<byte>.Shared.Return(array);
        }
    }

    /// <summary>The error text of a failed transfer, in the forms callers look for.</summary>
    public static string ErrorText(Exception e, bool aborted)
    {
        if (aborted) return "Request aborted";
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain })
                return "Unable to resolve host";
            if (inner is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }) return "Unable to resolve host";
            if (inner is TimeoutException or SocketException { SocketErrorCode: SocketError.TimedOut }) return "Request timed out";
            if (inner is SocketException { SocketErrorCode: SocketError.ConnectionRefused }) return "Cannot connect to destination host";
        }
        return e is FileNotFoundException or DirectoryNotFoundException ? "Cannot open file" : e.Message;
    }

    /// <summary>The local path of a file URL with two, three or four slashes; null for any other URL.</summary>
    public static string? FilePath(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url["file:".Length..];
        var query = rest.IndexOf('?');
        if (query >= 0) rest = rest[..query];
        var slashes = 0;
        while (slashes < rest.Length && rest[slashes] == '/') slashes++;
        if (slashes < 2 || slashes > 4) return null;
        return "/" + Uri.UnescapeDataString(rest[slashes..]);
    }
}
