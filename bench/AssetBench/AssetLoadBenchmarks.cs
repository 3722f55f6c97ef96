using BenchmarkDotNet.Attributes;
using Client.Resources;
using Orrin;

namespace AssetBench;

/// <summary>
/// Loads every asset through the asset facade, synchronously and with callbacks, from freshly opened bundles,
/// against, as the baseline, reading the same bundle files' bytes from disk. One operation is the whole set.
/// The baseline keeps every file's bytes until the pass ends, as the facade must: an open bundle's assets share
/// its bytes, and every bundle of a pass stays open to its end. Bytes dropped as soon as they are read would let
/// the collector hand the same few warm arrays out again, which no loader that keeps its bundles can do.
/// Every case times one pass per iteration: a facade pass needs fresh bundles before it, and the baseline
/// is timed the same way so that all three share one job and one ratio column. Every pass starts from a collected
/// heap, so that whether the last pass's bytes are free yet depends on neither case's timing of the collector.
/// The figure is that of the optimized code, not of the first compilation: the project compiles every method
/// optimized at its first call (see AssetBench.csproj), and the warm-up is longer than the shared job's.
/// </summary>
[InvocationCount(1, 1)]
[WarmupCount(15)]
[IterationCount(15)]
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    HeadlessHost _host = null!;
    string[] _bundleFiles = null!;
    readonly List<byte[]> _held = new();

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.Shared;
        EngineLog.Output = TextWriter.Null;
        // Each case starts from a first run's persistent folder, as a new install does.
        _host = new HeadlessHost(new EngineSettings
        {
            BuiltinPath = Path.Combine(content.Output, "builtin"),
            StreamingPath = Path.Combine(content.Output, "streaming"),
            PersistentPath = Path.Combine(content.Root, "persistent-" + Guid.NewGuid().ToString("N")),
        });
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.InitPersistentPath();
        GameVersion.instance.InitGameVersionConfig(false);
        _bundleFiles = Directory.GetFiles(Path.Combine(content.Output, "streaming", "ABAsset"), "*.assetbundles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetManager.DestroyAll();
        _host.Dispose();
    }

    /// <summary>Every facade case starts with no bundle open and the manifest freshly read.</summary>
    [IterationSetup(Targets = [nameof(SyncLoads), nameof(CallbackLoads)])]
    public void Fresh()
    {
        AssetManager.DestroyAll();
        // The frame's end completes the destroys of the last pass's assets, as a running game's next frame does:
        // otherwise every pass's assets and bundle bytes would stay queued, and the heap would grow pass by pass.
        _host.Step();
        AssetManager.LoadAllManifest(_ => { });
        AssetManager.isSyncLoadAB = true;
        GC.Collect();
    }

    /// <summary>The baseline starts with no bytes held, as a facade pass starts with no bundle open.</summary>
    [IterationSetup(Target = nameof(ReadBundleFiles))]
    public void DropHeld()
    {
        _held.Clear();
        GC.Collect();
    }

    [Benchmark(Baseline = true)]
    public long ReadBundleFiles()
    {
        long total = 0;
        foreach (var f in _bundleFiles)
        {
            var bytes = File.ReadAllBytes(f);
            _held.Add(bytes);
            total += bytes.Length;
        }
        if (total == 0) throw new InvalidOperationException("no bundle bytes read");
        return total;
    }

    [Benchmark]
    public void SyncLoads()
    {
        foreach (var p in BenchContent.Shared.Paths)
            if (AssetManager.LoadAssetSync(p) is null) throw new InvalidOperationException("not loaded: " + p);
    }

    [Benchmark]
    public void CallbackLoads()
    {
        var paths = BenchContent.Shared.Paths;
        var answered = 0;
        foreach (var p in paths) AssetManager.LoadAsset(p, (a, _) => { if (a is not null) answered++; });
        var frames = 0;
        while (answered < paths.Count)
        {
            AssetManager.Update();
            if (++frames > 10 * paths.Count) throw new InvalidOperationException("callbacks did not all arrive");
        }
    }
}
