namespace Client.Resources;

/// <summary>One job of the write worker: a file's bytes (or where to read them), its record, where it goes, and
/// whom to tell. Exactly one of the two callbacks runs, on the main thread, with (<see cref="srcFileName"/>,
/// <see cref="resVO"/>).</summary>
public sealed class FileHandleVO
{
    /// <summary>The bytes as received; an LZ4 block when <see cref="isZip"/>.</summary>
    public byte[]? srcData;
    /// <summary>The file's name below <see cref="saveFilePath"/>.</summary>
    public string srcFileName = "";
    /// <summary>The resource record; null for a custom job.</summary>
    public ResVO? resVO;
    public bool isZip;
    /// <summary>True at creation; false once the job failed.</summary>
    public bool isDecompressOk = true;
    /// <summary>Save ABAsset/Version.txt at once after registering the record.</summary>
    public bool isWriteVersionNow;
    /// <summary>The packaged file to read the bytes from, relative to the packaged folder.</summary>
    public string streamingFilePath = "";
    /// <summary>An absolute path to read the bytes from.</summary>
    public string persistentFilePath = "";
    /// <summary>The target folder relative to the persistent folder: "ABAsset", or empty for a plain file.</summary>
    public string saveFilePath = PathData.URL_UNCOMPRESS_ASSET;
    /// <summary>An on-demand resource: written, never registered.</summary>
    public bool isDynamicRes;
    public Action<string, ResVO?>? fileErrorBack;
    public Action<string, ResVO?>? fileCompleteBack;
    /// <summary>Why the job failed (led by "Disk full" when the disk was full); empty while it has not.</summary>
    public string errorMessage = "";
    /// <summary>The MD5 of <see cref="srcData"/> as received (upper-case hexadecimal), taken by the transfer while the
    /// bytes arrived; empty when the worker must take it. Only an uncompressed body's digest is used.</summary>
    internal string receivedMd5 = "";
    /// <summary>When 0 or more, <see cref="srcData"/> is an array of the shared pool whose first this many bytes are the
    /// received body; the worker gives the array back when the job is done. -1 for every other job.</summary>
    internal int pooledLength = -1;
    /// <summary>A received body already on disk (an absolute path) with its MD5 in <see cref="receivedMd5"/>: the worker
    /// checks it and moves the file into place, or deletes it. Empty for every other job.</summary>
    internal string receivedFile = "";
    /// <summary>The caller logs the failure itself (with <see cref="errorMessage"/>), so the worker does not.</summary>
    internal bool callerLogsFailure;
}
