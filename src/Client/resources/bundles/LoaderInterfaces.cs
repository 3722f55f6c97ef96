namespace Client.Resources;

/// <summary>
/// A download group runner of one kind (front, back, big back). The bundle loader hands it loads whose
/// bundles are not installed; the runner calls the loader's group hooks on the main thread.
/// </summary>
public interface IGroupDownloader
{
    /// <summary>True when a group named pathName now holds the request (front kind).</summary>
    bool AddDynamicDownLoad(string pathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage);

    /// <summary>True when a group named pathName now holds the request (background kinds).</summary>
    bool AddBackgroundDownLoad(string pathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex);

    bool GetPathIsDown(string path, out float progress, out long totalSize);
    bool GetPathInWatiingDown(string path);
    bool isLoading { get; }
    void StartDownLoadGroup();

    /// <summary>Whether the current group holds the record (with isCheckLoading, only while a run is active).</summary>
    bool IsLoadingRes(ResVO resVO, bool isCheckLoading);

    /// <summary>Makes component the partner that this runner's progress is mirrored to.</summary>
    void AddOtherDownLoadComponent(IGroupDownloader component);
}

/// <summary>The write worker's unpacking of a compressed bundle; exactly one of the two callbacks runs, on the main thread.</summary>
public interface IDecompressWorker
{
    void AddDecompressFile(ResVO resVO, Action<string, ResVO> onComplete, Action<ResVO, string> onFailed);
}
