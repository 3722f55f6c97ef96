using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Client.Resources;
using Orrin;

namespace HotUpdateBench;

/// <summary>Runs the hot update's download queue over the content, with every file checked and written by the write
/// worker into a fresh persistent folder, frame by frame on the headless host.</summary>
sealed class RoutineHost : Behaviour;

/// <summary>
/// The hot update of 200 files from the resource server on loopback (download, size and MD5 checks, writes) against
/// curl fetching the same files one after the other in one run, each written to a file.
/// </summary>
[InvocationCount(1, 1)]
[IterationCount(15)]
public class HotUpdateBenchmarks
{
    HeadlessHost _host = null!;
    string _persistent = "";
    string _curlOut = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = UpdateContent.Shared;
        EngineLog.Output = TextWriter.Null;
        _persistent = content.Root + "/persistent";
        _curlOut = content.Root + "/curl";
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = content.Root + "/builtin", StreamingPath = content.Root + "/streaming", PersistentPath = _persistent });
        PersistentFileUtil.InitPersistentPath();
        AssetManager.gameStartMono = new SceneObject("GameStart").Add<RoutineHost>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void FreshFolders()
    {
        foreach (var dir in new[] { _persistent, _curlOut })
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir + "/" + PathData.URL_UNCOMPRESS_ASSET);
        }
        // Dirty pages left by the previous iteration (curl never flushes its files) would otherwise be written out
        // on the clock of whichever run flushes next.
        using var sync = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false })!;
        sync.WaitForExit();
    }

    [Benchmark(Baseline = true)]
    public void CurlOneAfterAnother()
    {
        var content = UpdateContent.Shared;
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        start.ArgumentList.Add("-sSf");
        foreach (var r in content.Records)
        {
            var name = r.GuidName.Replace(".assetbundles", "_" + r.Hash + ".assetbundles", StringComparison.Ordinal);
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(_curlOut + "/ABAsset/" + r.GuidName);
            start.ArgumentList.Add(content.BaseUrl + "ABAsset/" + name);
        }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    }

    [Benchmark]
    public void OurHotUpdateDownload()
    {
        var queue = new DownQueuest();
        var end = false;
        var failed = "";
        queue.OnStartDownAssets(UpdateContent.Shared.BaseUrl, UpdateContent.Shared.List(), (c, _) => end |= c.isEnd, null, (r, e) => failed = r.requestURL + " " + e.error);
        // Frames follow the wall clock, as in the app, so the stall clock measures real time.
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!end && failed.Length == 0)
        {
            var now = clock.Elapsed.TotalSeconds;
            _host.Step(Math.Max(now - last, 1e-4));
            last = now;
        }
        if (failed.Length > 0) throw new InvalidOperationException(failed);
        // The update's end writes the version list with every file on the disk, as the hot update's end does.
        ResUpdate.instance.SaveVersionFile(true);
    }
}
