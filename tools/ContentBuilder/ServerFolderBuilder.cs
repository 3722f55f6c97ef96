using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Resources;

namespace ContentBuilder;

/// <summary>
/// Writes what the resource server serves for a newer content version: content/ with the update folder laid over it
/// is built like the shipped content, then "VersionTime.txt", "Version_&lt;n&gt;.txt" (each with its ".sig") and the
/// bundles under ABAsset/ by their server names go into the server folder, with the web atlases' textures under
/// webatlas/. The public key goes into client.json.
/// An optional "OnDemand.txt" at the top of the update folder (one resource path a line, below the resources
/// folder, e.g. "UI/Sample/Picture.png") marks those records as fetched on demand: the hot update registers them
/// without downloading, and the client fetches them when they are first asked for.
/// </summary>
public sealed class ServerFolderBuilder(string contentDir, string updateDir, string outDir)
{
    public const string ServerFolderName = "resserver";
    public const string SettingsFileName = "client.json";
    public const string PublicKeySetting = "versionKey";
    const string WorkFolderName = ".resserver-build";
    public const string OnDemandListName = "OnDemand.txt";

    public string ServerDir => Path.Combine(outDir, ServerFolderName);

    public int Build()
    {
        var work = Path.Combine(outDir, WorkFolderName);
        var merged = Path.Combine(work, "content");
        if (Directory.Exists(merged)) Directory.Delete(merged, true);
        CopyTree(contentDir, merged);
        CopyTree(updateDir, merged);
        // The list is a build instruction, not content.
        File.Delete(Path.Combine(merged, OnDemandListName));
        var built = Path.Combine(work, "out");
        new Builder(merged, built).Build();

        var versionTime = File.ReadAllText(Path.Combine(built, "builtin", GameVersion.VERSION_TIME_NAME));
        var versionText = MarkOnDemand(File.ReadAllBytes(Path.Combine(built, "builtin", GameVersion.VERSION_NAME)));
        var number = GameVersion.vesionForNum(versionTime).ToString(CultureInfo.InvariantCulture);
        var list = GameVersion.ConvertGameVersionString(Encoding.UTF8.GetString(versionText))
            ?? throw new BuildException("the built version list does not read back");

        if (Directory.Exists(ServerDir)) Directory.Delete(ServerDir, true);
        var bundleDir = Path.Combine(ServerDir, PathData.URL_UNCOMPRESS_ASSET);
        Directory.CreateDirectory(bundleDir);
        var uncompressed = ShippedDeCompressList();
        foreach (var entry in list.abList ?? [])
        {
            var serverName = entry.guidName == PathData.MAIN_FEAST_NAME
                ? PathData.MAIN_FEAST_NAME + "_" + number
                : entry.guidName.Replace(AssetManager.replace_assetbundleName, "", StringComparison.Ordinal) + "_" + entry.abHash + AssetManager.replace_assetbundleName;
            var source = Path.Combine(built, "streaming", PathData.URL_UNCOMPRESS_ASSET, entry.guidName);
            // A bundle the shipped client counts as compressed is served as one raw LZ4 block: the client's write
            // worker unpacks it and checks the unpacked bytes against the record's MD5.
            if (entry.guidName == PathData.MAIN_FEAST_NAME || uncompressed.Any(u => entry.pathName.Contains(u, StringComparison.Ordinal)))
                File.Copy(source, Path.Combine(bundleDir, serverName));
            else
            {
                // The client asks for it in AB/, by its server name with ".zip".
                var zipDir = Path.Combine(ServerDir, PathData.URL_COMPRESS_ASSET);
                Directory.CreateDirectory(zipDir);
                File.WriteAllBytes(Path.Combine(zipDir, Path.ChangeExtension(serverName, ".zip")), Lz4Block(File.ReadAllBytes(source)));
            }
        }

        // Plain files are served under their record's name, as they are.
        foreach (var entry in list.notABList ?? [])
        {
            var target = Path.Combine(ServerDir, entry.pathName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(built, "streaming", entry.pathName), target, overwrite: true);
        }

        SampleWebAtlas.Write(ServerDir);

        using var key = SigningKey.LoadOrCreate(outDir);
        WriteSigned(key, GameVersion.VERSION_TIME_NAME, Encoding.UTF8.GetBytes(versionTime));
        WriteSigned(key, GameVersion.VERSION_NAME.Replace(".txt", "_" + number + ".txt", StringComparison.Ordinal), versionText,
            VersionSignature.ListMessage(versionTime, versionText));
        WritePublicKey(VersionSignature.PublicKeyText(key));
        return list.abList?.Count ?? 0;
    }

    /// <summary>The name fragments of what the shipped client stores uncompressed: its built-in "DeCompress" text, once built.</summary>
    string[] ShippedDeCompressList()
    {
        var shipped = Path.Combine(outDir, "builtin", UnCompressFile.UN_COMPRESS_FILE_NAME + ".txt");
        var text = File.Exists(shipped) ? File.ReadAllText(shipped) : Builder.DeCompressText;
        return text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    static byte[] Lz4Block(byte[] data)
    {
        var block = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(data.Length)];
        var n = K4os.Compression.LZ4.LZ4Codec.Encode(data, block, K4os.Compression.LZ4.LZ4Level.L09_HC);
        return block.AsSpan(0, n).ToArray();
    }

    /// <summary>The version list with the records that "OnDemand.txt" names marked dynamic; unchanged without the list.</summary>
    byte[] MarkOnDemand(byte[] versionText)
    {
        var listPath = Path.Combine(updateDir, OnDemandListName);
        if (!File.Exists(listPath)) return versionText;
        var wanted = File.ReadAllLines(listPath).Select(l => l.Trim()).Where(l => l.Length > 0)
            .Select(l => PathData.URL_RESOURCES + "/" + l).ToHashSet(StringComparer.Ordinal);
        var root = JsonNode.Parse(versionText) as JsonObject ?? throw new BuildException("the built version list is not a JSON object");
        foreach (var entry in root["abList"]?.AsArray() ?? [])
        {
            if (entry is JsonObject e && e["pathName"]?.GetValue<string>() is { } name && wanted.Remove(name)) e["dynamic"] = true;
        }
        if (wanted.Count > 0) throw new BuildException(OnDemandListName + " names what the build has no bundle for: " + string.Join(", ", wanted));
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>Writes the file and its signature of signed (the file's own bytes unless given).</summary>
    void WriteSigned(System.Security.Cryptography.ECDsa key, string name, byte[] data, byte[]? signed = null)
    {
        File.WriteAllBytes(Path.Combine(ServerDir, name), data);
        File.WriteAllText(Path.Combine(ServerDir, name + VersionSignature.Extension), VersionSignature.Sign(key, signed ?? data));
    }

    /// <summary>Sets the key in client.json beside the app, keeping whatever else the file holds.</summary>
    void WritePublicKey(string publicKey)
    {
        var path = Path.Combine(outDir, SettingsFileName);
        JsonObject settings;
        try { settings = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject(); }
        catch (JsonException) { throw new BuildException(path + " is not a JSON object; the version key cannot be written into it"); }
        settings[PublicKeySetting] = publicKey;
        File.WriteAllText(path, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
