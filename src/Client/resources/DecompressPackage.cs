using System.Collections;
using System.Collections.Concurrent;

namespace Client.Resources;

/// <summary>The first-run unpacking of the built-in package: the state that the pool jobs share with the driver.
/// Nothing to unpack yet: the driver calls back at once.</summary>
public sealed partial class DecompressPackage : Behaviour
{
    public const string LZMA_NAME = "ABAsset.pkglzma";
    public const string PACKAGE_NAME = "ABAsset.pkg";

    public const int STATE_NONE = -1;
    public const int STATE_COPY_STREAMING_BEGIN = 0;
    public const int STATE_COPY_STREAMING_END = 1;
    public const int STATE_LZMA_BEGIN = 2;
    public const int STATE_LZMA_END = 3;
    public const int STATE_COPY_STREAMING_ERROR = -11;
    public const int STATE_LZMA_ERROR = -21;
    public const int STATE_DECOMPRESS_ERROR = -31;

    /// <summary>Written by the pool jobs, read by the main thread every frame.</summary>
    public volatile int state = STATE_NONE;
    public int tryMaxCount;
    /// <summary>Error texts from any thread, reported from the main thread.</summary>
    public readonly ConcurrentQueue<string> errorQueue = new();
    /// <summary>Results of finished part jobs.</summary>
    public readonly ConcurrentQueue<Hashtable> lzmaQueue = new();
    volatile bool _diskFull;

    /// <summary>Some step failed for lack of storage.</summary>
    public bool diskFull => _diskFull;

    public void DoDecompress(Action callBack) => callBack();
}
