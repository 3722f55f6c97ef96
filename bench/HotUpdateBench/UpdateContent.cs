/*
 * Writes random bundle files into a temporary folder, records each one's name, hash, MD5 and size,
 * and serves them over HTTP. The first read of Shared does all of this, so the file count and size
 * must be set before it; later reads return the same instance until Delete. List turns the records
 * into download entries for the update, while the curl case builds its URLs from Records.
 */
using System.Globalization;
using System.Security.Cryptography;
using Client.Resources;
using DevServer.Http;

namespace HotUpdateBench;

/// <summary>
/// A newer version of 200 bundles (50 MiB in all) in a resource-server folder, served by the resource server on
/// loopback; shared by the measured update and the curl baseline.
/// </summary>
public sealed class UpdateContent : IDisposable
{
    public static int FileCount = 200;
    public static int FileBytes = 256 << 10;

    static UpdateContent? s_shared;
    public static UpdateContent Shared => s_shared ??= new UpdateContent();

    public readonly string Root = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string Name, string GuidName, string Hash, string Md5, int Size)> Records = new();
    public readonly ResourceFolderServer Folder;
    public readonly DevHttpServer Http;

    UpdateContent()
    {
        var bundles = Path.Combine(Root, "server", PathData.URL_UNCOMPRESS_ASSET);
        Directory.CreateDirectory(bundles);
        // The fixed seed repeats the same bytes in every run of the same sizes, so runs transfer
        // equal content.
        var random = new Random(7);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            var guid = "b" + i.ToString("D3", CultureInfo.InvariantCulture);
            var hash = "h" + i.ToString(CultureInfo.InvariantCulture);
            // The hash is in the served name but not in the record's: for i = 7 the file is
            // b007_h7.assetbundles and the record holds b007.assetbundles.
            File.WriteAllBytes(Path.Combine(bundles, guid + "_" + hash + ".assetbundles"), bytes);
            Records.Add(("Assets/ResourcesData/Bench/" + guid, guid + ".assetbundles", hash, Convert.ToHexString(MD5.HashData(bytes)), bytes.Length));
        }
        Folder = new ResourceFolderServer(Path.Combine(Root, "server"));
        Http = new DevHttpServer(0, Folder.MapRoutes);
    }

    public string BaseUrl => Http.BaseAddress + ResourceFolderServer.Prefix;

    /// <summary>
    /// Widened before summing, as an int sum throws once it passes 2,147,483,647 bytes.
    /// </summary>
    public long TotalBytes => Records.Sum(r => (long)r.Size);

    /// <summary>Fresh download records (the queue caches paths in them).</summary>
    public Dictionary<string, ResVO> List()
    {
        var list = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        foreach (var r in Records)
        {
            var vo = new ResVO { abHashStr = r.Hash, md5 = r.Md5, size = r.Size };
            vo.SetResData(r.Name, r.GuidName, r.Name, false);
            list[r.Name] = vo;
        }
        return list;
    }

    public static void Delete()
    {
        if (s_shared is null) return;
        s_shared.Dispose();
        s_shared = null;
    }

    public void Dispose()
    {
        // The servers are disposed before the folder they serve is deleted.
        Http.Dispose();
        Folder.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
