using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The app run headless as a user starts it: the sample ships part of its bundles as raw LZ4 blocks (the built-in
/// "DeCompress" text does not name them). A first run unpacks the content badge's block through the write worker
/// into the data folder and shows it; a hot update downloads the newer badge as a block and unpacks it the same way.
/// </summary>
public sealed class CompressedBundleAppTests(ITestOutputHelper output)
{
    const string Badge = "Assets/ResourcesData/UI/Sample/badge_A";

    static string AppFolder => Path.GetDirectoryName(AppProcess.AppDll)!;

    static JsonObject Record(string versionFile, string pathName) =>
        (JsonNode.Parse(File.ReadAllText(versionFile))!["abList"]!.AsArray().Single(e => e!["pathName"]!.GetValue<string>() == pathName) as JsonObject)!;

    static string Md5Of(string file) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file)));

    [Fact]
    public void A_first_run_unpacks_a_compressed_bundle_through_the_write_worker_and_shows_it()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var record = Record(Path.Combine(AppFolder, "builtin", "Version.txt"), Badge);
        var guid = record["guidName"]!.GetValue<string>();
        var shipped = Path.Combine(AppFolder, "streaming", "AB", Path.ChangeExtension(guid, ".zip"));
        Assert.True(File.Exists(shipped), "the badge is not shipped as a block in AB/");
        Assert.DoesNotContain("badge_A", File.ReadAllText(Path.Combine(AppFolder, "builtin", "PackageFileInfo.txt")), StringComparison.Ordinal);
        Assert.NotEqual(record["md5"]!.GetValue<string>(), Md5Of(shipped));

        var r = AppProcess.RunUntil(["--headless", "--data-dir", data], "DownloadStatus badge shown");
        output.WriteLine(r.Output);
        var unpacked = Path.Combine(data, "ABAsset", guid);
        Assert.True(File.Exists(unpacked), "the block was not unpacked into the data folder");
        Assert.Equal(record["md5"]!.GetValue<string>(), Md5Of(unpacked));
        Assert.Equal(record["size"]!.GetValue<long>(), new FileInfo(unpacked).Length);
        Assert.DoesNotContain("md5异常", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hot_update_downloads_a_compressed_bundle_and_unpacks_it()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var served = Directory.GetFiles(Path.Combine(AppFolder, "resserver", "AB"), "*.zip");
        var r = AppProcess.RunUntil(["--headless", "--data-dir", data], "DownloadStatus badge shown",
            new Dictionary<string, string?> { [NoHotUpdate.Key] = null }, timeoutSeconds: 90);
        output.WriteLine(r.Output);
        Assert.Contains("HotUpdate done, restarting", r.Output, StringComparison.Ordinal);
        Assert.Contains("DownloadStatus 内容版本 1.0.1", r.Output, StringComparison.Ordinal);
        // The installed list now holds the newer badge's record; its file came as a block from AB/ and was unpacked.
        var newer = Record(Path.Combine(data, "ABAsset", "Version.txt"), Badge);
        var name = newer["guidName"]!.GetValue<string>().Replace(".assetbundles", "", StringComparison.Ordinal) + "_" + newer["abHash"]!.GetValue<string>() + ".zip";
        Assert.Contains(served, f => Path.GetFileName(f) == name);
        var unpacked = Path.Combine(data, "ABAsset", newer["guidName"]!.GetValue<string>());
        Assert.Equal(newer["md5"]!.GetValue<string>(), Md5Of(unpacked));
        Assert.NotEqual(Record(Path.Combine(AppFolder, "builtin", "Version.txt"), Badge)["md5"]!.GetValue<string>(), newer["md5"]!.GetValue<string>());
    }
}
