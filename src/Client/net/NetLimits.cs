using Orrin;

namespace Client.Net;

/// <summary>Upper bounds on what a peer can make the client hold; peer-announced sizes are never trusted.</summary>
public static class NetLimits
{
    /// <summary>The largest frame length field accepted (the bytes after the length field).</summary>
    public static int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>The largest body after inflating.</summary>
    public static int MaxInflatedLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>The most received responses waiting for the main thread; the receive thread stops reading at this count.</summary>
    [ProcessWide("a bound set by the application before an engine boots")]
    public static int MaxQueuedResponses { get; set; } = 10_000;

    /// <summary>The most bytes of received responses waiting for the main thread (bodies plus
    /// <see cref="QueuedResponseOverhead"/> each); the receive thread stops reading at this size.
    /// A single response larger than this is still taken when nothing else waits.</summary>
    [ProcessWide("a bound set by the application before an engine boots")]
    public static long MaxQueuedResponseBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>What one queued response costs besides its body (its records), counted against <see cref="MaxQueuedResponseBytes"/>.</summary>
    public const int QueuedResponseOverhead = 256;

    /// <summary>The most a receive buffer may hold: one largest frame plus one socket read.</summary>
    public static int MaxBufferedBytes => MaxFrameLength + 8 + SocketConnection.STREAM_BUF_LEN;
}

/// <summary>A peer exceeded one of the bounds of <see cref="NetLimits"/>.</summary>
public sealed class NetLimitException(string message) : Exception(message);
