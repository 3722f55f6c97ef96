namespace AssetBench;

/// <summary>
/// The benchmark's content: a number of 4 KiB assets in folders of forty, built into bundles once per process
/// in a temporary folder that <see cref="DeleteShared"/> removes.
/// </summary>
public sealed class BenchContent
{
    const int PerFolder = 40;

    static BenchContent? s_shared;

    /// <summary>How many assets the content holds; the program sets it from its command line.</summary>
    public static int AssetCount { get; set; } = 400;

    public static BenchContent Shared => s_shared ??= new BenchContent(AssetCount);

    public string Root { get; }
    public string Output { get; }
    public IReadOnlyList<string> Paths { get; }

    BenchContent(int n)
    {
        Root = Path.Combine(Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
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
        new ContentBuilder.Builder(content, Output).Build();
        Paths = paths;
    }

    public int BundleCount => Directory.GetFiles(Path.Combine(Output, "streaming", "ABAsset"), "*.assetbundles").Length;

    public static void DeleteShared()
    {
        if (s_shared is null) return;
        try { Directory.Delete(s_shared.Root, true); } catch (IOException) { }
        s_shared = null;
    }
}
