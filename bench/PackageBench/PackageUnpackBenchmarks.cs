using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Client.Resources;
using Orrin;

namespace PackageBench;

/// <summary>
/// Unpacks the generated built-in package as the first run does: the parts are copied from the packaged folder
/// into a fresh persistent folder, then decoded and split into their files (each checked against its MD5 and
/// written) by the part jobs on the thread pool, four at a time as the unpacking runs them at most. The baseline is
/// the xz tool decoding the same parts one after another in one run, its output thrown away.
/// </summary>
[InvocationCount(1, 1)]
[IterationCount(7)]
public class PackageUnpackBenchmarks
{
    const int Jobs = 4;
    HeadlessHost _host = null!;
    DecompressPackage _driver = null!;
    string _persistent = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = PackageContent.Shared;
        EngineLog.Output = TextWriter.Null;
        _persistent = content.Root + "/persistent";
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = content.Builtin, StreamingPath = content.Streaming, PersistentPath = _persistent });
        PersistentFileUtil.InitPersistentPath();
        DecompressPackageFileManager.instance.InitFileInfo();
        _driver = new SceneObject("DecompressPackage").Add<DecompressPackage>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Target = nameof(OurFirstRunUnpack))]
    public void FreshPersistentFolder()
    {
        if (Directory.Exists(_persistent)) Directory.Delete(_persistent, true);
        Directory.CreateDirectory(_persistent + "/" + PathData.URL_UNCOMPRESS_ASSET);
        while (_driver.lzmaQueue.TryDequeue(out _)) { }
        _driver.state = DecompressPackage.STATE_LZMA_BEGIN;
        _driver.tryMaxCount = 3 * PackageContent.PartCount;
    }

    [Benchmark(Baseline = true)]
    public void XzSequentialDecode()
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec xz --format=lzma -dc \"$@\" > /dev/null");
        start.ArgumentList.Add("sh");
        for (var p = 0; p < PackageContent.PartCount; p++) start.ArgumentList.Add(PackageContent.Shared.Streaming + "/" + PackageContent.CompressedName(p));
        using var xz = Process.Start(start)!;
        xz.WaitForExit();
        if (xz.ExitCode != 0) throw new InvalidOperationException("xz failed with " + xz.ExitCode);
    }

    [Benchmark]
    public void OurFirstRunUnpack()
    {
        var content = PackageContent.Shared;
        var manager = DecompressPackageFileManager.instance;
        for (var p = 0; p < PackageContent.PartCount; p++)
            File.Copy(content.Streaming + "/" + PackageContent.CompressedName(p), _persistent + "/" + PackageContent.CompressedName(p));
        var next = 0;
        var done = 0;
        void StartNext()
        {
            var p = next++;
            ThreadPool.QueueUserWorkItem(_driver.DecompressLZMAFile, new System.Collections.Hashtable
            {
                ["inFile"] = _persistent + "/" + PackageContent.CompressedName(p),
                ["outPath"] = _persistent + "/" + PackageContent.DecodedName(p),
                ["data"] = manager.GetPackageInfo(PackageContent.CompressedName(p)),
                ["outNewFilePath"] = _persistent + "/" + PathData.URL_UNCOMPRESS_ASSET,
                ["packageInfo"] = manager.GetPackageRecompressInfos(p),
                ["dic"] = content.Records,
                ["progress"] = new DecompressPackage.LzmaProgress(),
                ["tryCount"] = 0,
            });
        }
        for (var i = 0; i < Jobs && next < PackageContent.PartCount; i++) StartNext();
        while (done < PackageContent.PartCount)
        {
            if (_driver.state != DecompressPackage.STATE_LZMA_BEGIN)
                throw new InvalidOperationException("the unpacking failed: " + string.Join("\n", _driver.errorQueue));
            if (_driver.lzmaQueue.TryDequeue(out _))
            {
                done++;
                if (next < PackageContent.PartCount) StartNext();
            }
            else Thread.Sleep(1);
        }
    }
}
