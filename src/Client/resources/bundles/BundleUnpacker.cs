namespace Client.Resources;

/// <summary>The bundle loader's way to the write worker: each unpacking goes to the worker that lives at that
/// moment (made when there is none), since the worker removes itself after a long idle time.</summary>
sealed class BundleUnpacker : IDecompressWorker
{
    public static readonly BundleUnpacker instance = new();

    public void AddDecompressFile(ResVO resVO, Action<string, ResVO> onComplete, Action<ResVO, string> onFailed) =>
        ((IDecompressWorker)DecompressionAndWriteFileUtil.instance).AddDecompressFile(resVO, onComplete, onFailed);
}
