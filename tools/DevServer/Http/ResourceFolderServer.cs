/*
 * Answers GET and HEAD requests for files below one root folder and can spoil chosen answers so
 * that a download client's error handling can be exercised. MapRoutes hooks Serve into the host;
 * for each request Serve counts it, turns the path into a file through Resolve, takes at most one
 * fault from the queued rules, works out the byte range and then sends the body whole or spoiled.
 * Tests steer it from other threads through AddFault and ClearFaults while requests run, so the
 * rules, counters and stall gate they share are concurrent or interlocked types.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Http;

/// <summary>
/// Serves a folder under "/res/" as a plain web server would (GET, HEAD, Range, Content-Length), and
/// misbehaves on request: each fault applies to the paths containing its filter, for a number of requests.
/// </summary>
public sealed class ResourceFolderServer : IDisposable
{
    /// <summary>
    /// Serve cuts exactly this many characters off the request path, and the trailing slash lets
    /// callers append a relative file name directly.
    /// </summary>
    public const string Prefix = "/res/";

    sealed class FaultRule
    {
        public required ResourceFault Fault;
        public required string PathContains;
        /// <summary>
        /// A field, not a property, because TakeFault passes it by reference to
        /// Interlocked.Decrement. It drops below zero once the rule is spent.
        /// </summary>
        public int Remaining;
    }

    readonly string _root;
    readonly ConcurrentQueue<FaultRule> _rules = new();
    /// <summary>
    /// Keyed by the unescaped relative path, and filled for missing files too.
    /// </summary>
    readonly ConcurrentDictionary<string, int> _counts = new();
    /// <summary>
    /// One gate for all stalled bodies: closed at first, and a single Set releases every waiter at
    /// once.
    /// </summary>
    readonly ManualResetEventSlim _unstall = new(false);
    int _requestCount;
    int _rangeRequestCount;

    public ResourceFolderServer(string root)
    {
        _root = Path.GetFullPath(root);
    }

    public string Root => _root;

    public void Dispose()
    {
        // Opening the gate first lets stalled requests wake before the event is disposed.
        _unstall.Set();
        _unstall.Dispose();
    }

    /// <summary>Bytes per second of the slow-rate fault.</summary>
    public int SlowBytesPerSecond { get; set; } = 64 * 1024;

    /// <summary>Requests answered since the start (any path, any outcome).</summary>
    public int RequestCount => _requestCount;

    /// <summary>Bytes sent by the faults that send without end, so far.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _endlessBytesSent);
    long _endlessBytesSent;

    /// <summary>Requests that carried a Range header.</summary>
    public int RangeRequestCount => _rangeRequestCount;

    /// <summary>Requests for one folder-relative path ("Version_3.txt"), query ignored.</summary>
    public int RequestCountOf(string relativePath) => _counts.TryGetValue(relativePath, out var n) ? n : 0;

    /// <summary>The next <paramref name="times"/> requests whose path contains <paramref name="pathContains"/> get the fault.</summary>
    public void AddFault(ResourceFault fault, string pathContains = "", int times = int.MaxValue)
    {
        // The gate is closed before the rule becomes visible; otherwise a request could take a
        // stall fault while the gate was still open from an earlier ClearFaults and not stall at
        // all.
        _unstall.Reset();
        _rules.Enqueue(new FaultRule { Fault = fault, PathContains = pathContains, Remaining = times });
    }

    /// <summary>Lifts every fault and lets stalled bodies finish.</summary>
    public void ClearFaults()
    {
        // Rules go first, so that requests arriving after the gate opens find no old fault to
        // take.
        _rules.Clear();
        _unstall.Set();
    }

    /// <summary>The route callback for <see cref="DevHttpServer"/>.</summary>
    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Prefix + "{**path}", ["GET", "HEAD"], Serve);
    }

    /// <summary>
    /// Rules are tried in the order they were added, and an empty filter matches every path. With
    /// times = 2 the counter goes 1, 0 and both requests get the fault; the third sees -1 and falls
    /// through to the next matching rule.
    /// </summary>
    ResourceFault TakeFault(string path)
    {
        foreach (var rule in _rules)
        {
            if (!path.Contains(rule.PathContains, StringComparison.Ordinal)) continue;
            if (Interlocked.Decrement(ref rule.Remaining) >= 0) return rule.Fault;
        }
        return ResourceFault.None;
    }

    /// <summary>The file under the root for a request path, or null when the path would leave the folder.</summary>
    public string? Resolve(string relativePath)
    {
        // A backslash is a separator on Windows and would slip past the split on '/' below; a NUL
        // character would make GetFullPath throw.
        if (relativePath.Length == 0 || relativePath.Contains('\\') || relativePath.Contains('\0') || Path.IsPathRooted(relativePath)) return null;
        if (relativePath.Split('/').Any(s => s == ".." || s == ".")) return null;
        var full = Path.GetFullPath(Path.Combine(_root, relativePath));
        // The added separator keeps a sibling folder out: with root "/data/res", "/data/res2/a"
        // does not match.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    async Task Serve(HttpContext context)
    {
        Interlocked.Increment(ref _requestCount);
        // Unescaping comes before Resolve, so its checks see an encoded slash or dot in decoded
        // form.
        var relative = Uri.UnescapeDataString(context.Request.Path.Value![Prefix.Length..]);
        _counts.AddOrUpdate(relative, 1, (_, n) => n + 1);
        var file = Resolve(relative);
        // Taken before the file check, so a request for a missing file, or a HEAD, also uses up
        // one of the rule's times.
        var fault = TakeFault(relative);
        if (file == null || !File.Exists(file) || fault == ResourceFault.NotFound)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var size = new FileInfo(file).Length;
        // Both bounds are inclusive. An empty file gives end = -1 and so a length of 0.
        long start = 0, end = size - 1;
        var partial = false;
        var range = context.Request.Headers.Range.ToString();
        if (range.Length > 0) Interlocked.Increment(ref _rangeRequestCount);
        if (range.Length > 0 && fault != ResourceFault.IgnoreRange)
        {
            if (!TryParseRange(range, size, out start, out end))
            {
                context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                context.Response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
                return;
            }
            partial = true;
        }
        var length = (int)(end - start + 1);
        context.Response.Headers.AcceptRanges = "bytes";
        if (partial)
        {
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{size}");
        }
        context.Response.ContentType = "application/octet-stream";
        // Handled before the real length is set: HugeBody announces 2,147,483,648 bytes,
        // EndlessBody announces nothing.
        if (fault is ResourceFault.HugeBody or ResourceFault.EndlessBody)
        {
            if (fault == ResourceFault.HugeBody) context.Response.ContentLength = 2L << 30;
            if (!HttpMethods.IsHead(context.Request.Method)) await SendEndless(context);
            return;
        }
        context.Response.ContentLength = size == 0 || fault == ResourceFault.SlowWithoutLength ? null : length;
        // An empty file announces 0 even under SlowWithoutLength, since it has no body to send
        // slowly.
        if (size == 0) context.Response.ContentLength = 0;
        if (HttpMethods.IsHead(context.Request.Method) || size == 0) return;
        if (fault == ResourceFault.None)
        {
            // Straight from the file, as a static web server sends it.
            await context.Response.SendFileAsync(file, start, length, context.RequestAborted);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        var body = new ReadOnlyMemory<byte>(bytes, (int)start, length);
        switch (fault)
        {
            case ResourceFault.StallMidBody:
                // An odd length splits unevenly: 5 bytes go out as 2, then 3. The flush makes the
                // first half reach the client before the stall.
                await context.Response.Body.WriteAsync(body[..(length / 2)], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // The wait blocks, so it is moved to a pool thread, which stays occupied until the
                // gate opens or the client leaves.
                try { await Task.Run(() => _unstall.Wait(context.RequestAborted)); }
                catch (OperationCanceledException) { return; }
                await context.Response.Body.WriteAsync(body[(length / 2)..], context.RequestAborted);
                return;
            case ResourceFault.ShortBody:
                await context.Response.Body.WriteAsync(body[..(length / 2)], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // The full length was already announced, so closing here leaves the client short
                // by the second half.
                context.Abort();
                return;
            case ResourceFault.WrongBytes:
                var flipped = body.ToArray();
                // Flipping all bits changes every byte (0x41 becomes 0xBE) but not the length, so
                // only a content check notices.
                for (var i = 0; i < flipped.Length; i++) flipped[i] ^= 0xFF;
                await context.Response.Body.WriteAsync(flipped, context.RequestAborted);
                return;
            case ResourceFault.SlowRate:
            case ResourceFault.SlowWithoutLength:
                // Ten slices a second: the default 65536 gives 6553 bytes per 100 ms. The minimum
                // of 1 keeps the loop advancing for rates below 10.
                var step = Math.Max(1, SlowBytesPerSecond / 10);
                for (var at = 0; at < length; at += step)
                {
                    await context.Response.Body.WriteAsync(body.Slice(at, Math.Min(step, length - at)), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(100, context.RequestAborted);
                }
                return;
            default:
                // Reached by IgnoreRange, whose bounds still cover the whole file.
                await context.Response.Body.WriteAsync(body, context.RequestAborted);
                return;
        }
    }

    /// <summary>Sends 64 KiB blocks until the client closes the connection.</summary>
    async Task SendEndless(HttpContext context)
    {
        var block = new byte[65536];
        Array.Fill(block, (byte)'x');
        try
        {
            // Under HugeBody the loop can also end without a disconnect: after 32768 blocks the
            // announced length is used up, and the next write throws InvalidOperationException,
            // caught below.
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
                Interlocked.Add(ref _endlessBytesSent, block.Length);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
    }

    /// <summary>One "bytes=a-b", "bytes=a-" or "bytes=-n" range within a body of <paramref name="total"/> bytes.</summary>
    public static bool TryParseRange(string header, long total, out long start, out long end)
    {
        // With total = 1000, "bytes=900-" gives 900 to 999, "bytes=-200" gives 800 to 999, and
        // "bytes=900-5000" is cut to 900 to 999. The bounds count only when the result is true.
        start = 0;
        end = total - 1;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return false;
        var spec = header["bytes=".Length..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        // Digits only: a sign inside a number, as in "bytes=--5", fails to parse.
        var styles = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, styles, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0) return false;
            // A suffix longer than the file means the whole file, hence the floor of 0.
            start = Math.Max(0, total - suffix);
            return total > 0;
        }
        if (!long.TryParse(first, styles, CultureInfo.InvariantCulture, out start) || start >= total) return false;
        if (last.Length == 0) return true;
        if (!long.TryParse(last, styles, CultureInfo.InvariantCulture, out end) || end < start) return false;
        end = Math.Min(end, total - 1);
        return true;
    }
}
