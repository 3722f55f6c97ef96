using System.Diagnostics;
using System.Globalization;
using Client.Resources;
using Orrin;

// Loads N assets through the asset facade, synchronously and with callbacks, from freshly opened bundles,
// and prints each time with its ratio to reading the same bundle files' bytes from disk.
var n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
const int PerFolder = 40;
const int Rounds = 7;

var root = Path.Combine(Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(root, "content");
var output = Path.Combine(root, "out");
var paths = new List<string>();
var rng = new Random(7);
for (var i = 0; i < n; i++)
{
    var rel = $"UI/Bench/set{i / PerFolder}_A/item{i}.png";
    var bytes = new byte[4096];
    rng.NextBytes(bytes);
    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!);
    File.WriteAllBytes(Path.Combine(content, rel), bytes);
    paths.Add(rel);
}
new ContentBuilder.Builder(content, output).Build();

EngineLog.Output = TextWriter.Null;
using var host = new HeadlessHost(new EngineSettings
{
    BuiltinPath = Path.Combine(output, "builtin"),
    StreamingPath = Path.Combine(output, "streaming"),
    PersistentPath = Path.Combine(root, "persistent"),
});
StreamingFileUtil.InitStreamPath();
PersistentFileUtil.InitPersistentPath();
GameVersion.instance.InitGameVersionConfig(false);
var bundleFiles = Directory.GetFiles(Path.Combine(output, "streaming", "ABAsset"), "*.assetbundles");

void Fresh()
{
    AssetManager.DestroyAll();
    AssetManager.LoadAllManifest(_ => { });
    AssetManager.isSyncLoadAB = true;
}

double Median(Func<double> run)
{
    var times = Enumerable.Range(0, Rounds).Select(_ => run()).OrderBy(t => t).ToArray();
    return times[Rounds / 2];
}

var disk = Median(() =>
{
    var sw = Stopwatch.StartNew();
    long total = 0;
    foreach (var f in bundleFiles) total += File.ReadAllBytes(f).Length;
    sw.Stop();
    return total > 0 ? sw.Elapsed.TotalMilliseconds : 0;
});

var sync = Median(() =>
{
    Fresh();
    var sw = Stopwatch.StartNew();
    foreach (var p in paths)
        if (AssetManager.LoadAssetSync(p) is null) throw new InvalidOperationException("not loaded: " + p);
    sw.Stop();
    return sw.Elapsed.TotalMilliseconds;
});

var callbacks = Median(() =>
{
    Fresh();
    var answered = 0;
    var sw = Stopwatch.StartNew();
    foreach (var p in paths) AssetManager.LoadAsset(p, (a, _) => { if (a is not null) answered++; });
    var frames = 0;
    while (answered < paths.Count)
    {
        AssetManager.Update();
        if (++frames > 10 * paths.Count) throw new InvalidOperationException("callbacks did not all arrive");
    }
    sw.Stop();
    return sw.Elapsed.TotalMilliseconds;
});

string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
Console.WriteLine($"AssetBench: {n} assets of 4 KiB in {bundleFiles.Length} bundles, median of {Rounds} rounds");
Console.WriteLine($"  read the bundle files from disk   {F(disk),10} ms   ratio 1.00");
Console.WriteLine($"  facade, synchronous loads         {F(sync),10} ms   ratio {F(sync / disk)}");
Console.WriteLine($"  facade, callback loads            {F(callbacks),10} ms   ratio {F(callbacks / disk)}");
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;
