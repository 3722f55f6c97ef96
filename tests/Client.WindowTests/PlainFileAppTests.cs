using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The app run headless as a user starts it, with the sample's plain files (a text table and a picture, the version
/// lists' plain-file records): a first run's custom data copy puts both into the data folder and the scripts read the
/// table from there; a hot update downloads the newer table by its plain-file record.
/// </summary>
public sealed class PlainFileAppTests(ITestOutputHelper output)
{
    const string Table = "CustomDatas/Sample/ItemTable.txt", Banner = "CustomDatas/Sample/Banner.png";

    static string AppFolder => Path.GetDirectoryName(AppProcess.AppDll)!;

    static JsonObject Record(string versionFile, string pathName) =>
        (JsonNode.Parse(File.ReadAllText(versionFile))!["notABList"]!.AsArray().Single(e => e!["pathName"]!.GetValue<string>() == pathName) as JsonObject)!;

    static string Md5Of(string file) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file)));

    [Fact]
    public void A_first_run_copies_the_packaged_plain_files_and_the_scripts_read_the_table()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var r = AppProcess.RunUntil(["--headless", "--data-dir", data], "PlainFiles ready");
        output.WriteLine(r.Output);
        Assert.Contains("PlainFiles copied 2/2", r.Output, StringComparison.Ordinal);
        Assert.Contains("PlainFiles ready: 数据表：3 行（宝剑 120），图片 135 字节", r.Output, StringComparison.Ordinal);
        foreach (var name in new[] { Table, Banner })
            Assert.Equal(Record(Path.Combine(AppFolder, "builtin", "Version.txt"), name)["md5"]!.GetValue<string>(), Md5Of(Path.Combine(data, name)));
        // The copy registered both records in the installed list.
        var installed = File.ReadAllText(Path.Combine(data, "ABAsset", "Version.txt"));
        Assert.Contains(Table, installed, StringComparison.Ordinal);
        Assert.Contains(Banner, installed, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hot_update_brings_the_newer_table_by_its_plain_file_record()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var r = AppProcess.RunUntil(["--headless", "--data-dir", data], "PlainFiles ready",
            new Dictionary<string, string?> { [NoHotUpdate.Key] = null }, timeoutSeconds: 90);
        output.WriteLine(r.Output);
        Assert.Contains("HotUpdate done, restarting", r.Output, StringComparison.Ordinal);
        Assert.Contains("PlainFiles ready: 数据表：4 行（宝剑 100），图片 135 字节", r.Output, StringComparison.Ordinal);
        var newer = Record(Path.Combine(data, "ABAsset", "Version.txt"), Table);
        Assert.NotEqual(Record(Path.Combine(AppFolder, "builtin", "Version.txt"), Table)["md5"]!.GetValue<string>(), newer["md5"]!.GetValue<string>());
        Assert.Equal(newer["md5"]!.GetValue<string>(), Md5Of(Path.Combine(data, Table)));
    }
}
