using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Resources;
using Orrin.Assets;

namespace ContentBuilder;

public sealed class BuildException(string message) : Exception(message);

public sealed record BuildResult(int Bundles, int Rebuilt, int BuiltinFiles);

/// <summary>
/// Turns content/ into what the client ships: bundles by the client's own bundle naming (one per file, per
/// "_A" folder, per folder below "_F" and the game data, one for all scripts), the manifest bundle "ABAsset",
/// the version texts, the built-in folder (builtin/) and the packaged folder (streaming/). A bundle whose
/// inputs did not change is not written again.
/// </summary>
public sealed class Builder(string contentDir, string outDir, PackageOptions? package = null)
{
    /// <summary>Copied as it is into the built-in folder.</summary>
    public const string BuiltinSourceFolder = "Builtin";
    /// <summary>Plain files (not bundled): listed in the version list's plain-file records and shipped as they are.</summary>
    public const string PlainFileFolder = "CustomDatas";
    /// <summary>The resource version text, at the top of content/.</summary>
    public const string VersionTimeSource = "VersionTime.txt";
    public const string DefaultVersionTime = "1.0.0";
    /// <summary>What is stored uncompressed: by default every resource and the manifest bundle.</summary>
    public const string DeCompressText = PathData.URL_RESOURCES + ";" + PathData.MAIN_FEAST_NAME;
    /// <summary>
    /// What the sample ships uncompressed: scripts, scenes, atlases, windows and the texts the start-up window reads
    /// at once (a compressed bundle cannot be loaded synchronously). The base data and the content badge (which the
    /// newer version changes) are raw LZ4 blocks, which the first run unpacks through the write worker and a hot
    /// update downloads and unpacks.
    /// </summary>
    public const string SampleDeCompressText = PlainFileFolder + "/;" + PathData.URL_RESOURCES + "/LuaScript;" + PathData.URL_RESOURCES + "/Scenes;"
        + PathData.URL_RESOURCES + "/GameData/language_F;"
        + PathData.URL_RESOURCES + "/UI/Atlas;" + PathData.URL_RESOURCES + "/UI/Scenes;" + PathData.URL_RESOURCES + "/UI/Sample/Sample;"
        + PathData.MAIN_FEAST_NAME;
    public const string FontSource = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    const string CacheFile = ".contentbuilder-cache.json";

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public string BuiltinDir => Path.Combine(outDir, "builtin");
    public string StreamingDir => Path.Combine(outDir, "streaming");
    string BundleDir => Path.Combine(StreamingDir, PathData.URL_UNCOMPRESS_ASSET);

    sealed record Input(string ResourcePath, string EntryName, AssetKind Kind, byte[] Data, string Source, string InnerName);

    sealed class BundlePlan(string path)
    {
        public string Path { get; } = path;
        public List<Input> Entries { get; } = new();
        public HashSet<string> Deps { get; } = new(StringComparer.Ordinal);
        public string Guid => GuidOf(Path);
        public string GuidName => Guid + AssetManager.replace_assetbundleName;
        public string Hash = "";
        public string Md5 = "";
        public int Size;
        public string ServerName => Guid + "_" + Hash + AssetManager.replace_assetbundleName;
    }

    public sealed class CacheEntry
    {
        public string hash { get; set; } = "";
        public string md5 { get; set; } = "";
        public int size { get; set; }
    }

    public BuildResult Build()
    {
        if (!Directory.Exists(contentDir)) throw new BuildException("no content folder at " + contentDir);
        Directory.CreateDirectory(BundleDir);
        Directory.CreateDirectory(BuiltinDir);
        var cache = ReadCache();
        var newCache = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);

        var bundles = Plan();
        ResolveDependencies(bundles);
        var rebuilt = 0;
        foreach (var b in bundles.Values.OrderBy(b => b.Path, StringComparer.Ordinal))
        {
            b.Hash = Fingerprint(b.Entries.Select(e => (e.EntryName, e.Kind, e.Data)));
            if (WriteBundle(b.GuidName, b.Guid, b.Entries.Select(e => new BundleEntry(e.EntryName, e.Kind, e.Data)), b.Hash, cache, out var md5, out var size)) rebuilt++;
            b.Md5 = md5;
            b.Size = size;
            newCache[b.GuidName] = new CacheEntry { hash = b.Hash, md5 = md5, size = size };
        }

        var manifest = BundleManifest.Create(bundles.Values.OrderBy(b => b.Path, StringComparer.Ordinal)
            .Select(b => (b.ServerName, b.Hash, (IEnumerable<string>)b.Deps.Select(d => bundles[d].ServerName).OrderBy(n => n, StringComparer.Ordinal).ToArray())));
        var manifestData = Encoding.UTF8.GetBytes(manifest.ToJson());
        var manifestHash = Fingerprint([(BundleManifest.AssetName, AssetKind.Manifest, manifestData)]);
        if (WriteBundle(PathData.MAIN_FEAST_NAME, PathData.MAIN_FEAST_NAME,
                [new BundleEntry(BundleManifest.AssetName, AssetKind.Manifest, manifestData)], manifestHash, cache, out var mMd5, out var mSize)) rebuilt++;
        newCache[PathData.MAIN_FEAST_NAME] = new CacheEntry { hash = manifestHash, md5 = mMd5, size = mSize };

        RemoveStale(newCache.Keys);

        var abList = bundles.Values.OrderBy(b => b.Path, StringComparer.Ordinal)
            .Select(b => new GameVersionABVO { pathName = b.Path, guidName = b.GuidName, abHash = b.Hash, md5 = b.Md5, size = b.Size })
            .Append(new GameVersionABVO { pathName = PathData.MAIN_FEAST_NAME, guidName = PathData.MAIN_FEAST_NAME, abHash = manifestHash, md5 = mMd5, size = mSize })
            .ToList();
        var version = JsonSerializer.Serialize(new Serialization(abList, WritePlainFiles()), s_json);
        var versionTimePath = Path.Combine(contentDir, VersionTimeSource);
        var versionTime = File.Exists(versionTimePath) ? File.ReadAllText(versionTimePath).Trim() : DefaultVersionTime;

        var builtinFiles = 0;
        builtinFiles += WriteIfChanged(Path.Combine(BuiltinDir, "Version.txt"), Encoding.UTF8.GetBytes(version)) ? 1 : 0;
        builtinFiles += WriteIfChanged(Path.Combine(BuiltinDir, "VersionTime.txt"), Encoding.UTF8.GetBytes(versionTime)) ? 1 : 0;
        builtinFiles += WriteIfChanged(Path.Combine(BuiltinDir, UnCompressFile.UN_COMPRESS_FILE_NAME + ".txt"), Encoding.UTF8.GetBytes(package?.DeCompressText ?? DeCompressText)) ? 1 : 0;
        builtinFiles += WritePackage(bundles.Values.Select(b => new PackageWriter.Item(b.Path, b.GuidName, b.Md5)).ToList());
        builtinFiles += CopyBuiltin();
        builtinFiles += SampleSounds.Write(BuiltinDir, WriteIfChanged);
        builtinFiles += SampleWorldData.Write(BuiltinDir, WriteIfChanged);
        builtinFiles += SoldierBaker.Write(BuiltinDir, WriteIfChanged);
        if (File.Exists(FontSource))
            builtinFiles += CopyIfChanged(FontSource, Path.Combine(BuiltinDir, "Fonts", Path.GetFileName(FontSource))) ? 1 : 0;

        WriteCache(newCache);
        return new BuildResult(bundles.Count + 1, rebuilt, builtinFiles);
    }

    /// <summary>
    /// The plain files below content/CustomDatas/: copied to the packaged folder under their path (which is their
    /// record's name), one plain-file record each with its MD5 and size. Copies of files gone are removed.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The version list's records carry MD5 checksums, as the client checks them.")]
    List<GameVersionNotABVO> WritePlainFiles()
    {
        var records = new List<GameVersionNotABVO>();
        var source = Path.Combine(contentDir, PlainFileFolder);
        var shipped = Path.Combine(StreamingDir, PlainFileFolder);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(source))
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
                if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
                var data = File.ReadAllBytes(file);
                var target = Path.Combine(StreamingDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                WriteIfChanged(target, data);
                kept.Add(Path.GetFullPath(target));
                records.Add(new GameVersionNotABVO { pathName = rel, md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(data)), size = data.Length });
            }
        if (Directory.Exists(shipped))
            foreach (var old in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
                if (!kept.Contains(Path.GetFullPath(old))) File.Delete(old);
        return records;
    }

    /// <summary>Ships the bundles in the built-in package (and LZ4 blocks) when asked to, else removes an earlier package's description.</summary>
    int WritePackage(IReadOnlyList<PackageWriter.Item> items)
    {
        var infoPath = Path.Combine(BuiltinDir, PackageWriter.PackageFileInfoName);
        if (package is null)
        {
            if (!File.Exists(infoPath)) return 0;
            File.Delete(infoPath);
            return 1;
        }
        // The packaged copies leave ABAsset/, so the bundles are written again on the next build.
        var info = PackageWriter.Write(StreamingDir, items, package);
        return WriteIfChanged(infoPath, PackageWriter.Utf8(info)) ? 1 : 0;
    }

    /// <summary>Every content file, in its stored form, grouped into bundles by the client's naming rule.</summary>
    Dictionary<string, BundlePlan> Plan()
    {
        var bundles = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (rel.StartsWith(BuiltinSourceFolder + "/", StringComparison.Ordinal) || rel == VersionTimeSource) continue;
            if (rel.StartsWith(PlainFileFolder + "/", StringComparison.Ordinal)) continue;
            if (rel.Split('/').Any(part => part.StartsWith('.')) || Path.GetFileName(rel).StartsWith("README", StringComparison.OrdinalIgnoreCase)) continue;
            AddInput(bundles, rel, File.ReadAllBytes(file));
        }
        // The generated sample data the game loads through the asset manager.
        foreach (var (rel, data, joins) in SampleWorldData.BundleInputs()) AddInput(bundles, rel, data, joins);
        return bundles;
    }

    /// <summary>One file of content/ (or generated) at its path below it, in its stored form, into its bundle (or
    /// into the bundle of the file <paramref name="joins"/> names).</summary>
    static void AddInput(Dictionary<string, BundlePlan> bundles, string rel, byte[] data, string? joins = null)
    {
        var resourcePath = PathData.URL_RESOURCES + "/" + rel;
        var stored = resourcePath;
        if (ScriptCode.IsScriptPath(resourcePath))
        {
            stored = resourcePath.Replace(".lua", ".bytes");
            ScriptCode.Apply(data);
        }
        else if (resourcePath.EndsWith(".lua", StringComparison.Ordinal)) stored = resourcePath.Replace(".lua", ".txt");
        if (stored.Contains("_jit", StringComparison.Ordinal) && !ScriptCode.IsScriptPath(resourcePath)) ScriptCode.Apply(data);
        var kind = BuiltinResources.KindOf(stored);
        Validate(rel, kind, data);
        var home = joins is null ? stored : PathData.URL_RESOURCES + "/" + joins;
        var bundlePath = TypeAB.isOneFile(home) ? home : TypeAB.GetFileABPath(home);
        var entryName = TypeAB.GetFileABName(stored);
        if (!bundles.TryGetValue(bundlePath, out var plan)) bundles[bundlePath] = plan = new BundlePlan(bundlePath);
        var innerName = TypeAB.GetFileABInnerName(stored);
        // Files of one bare name in different folders of the bundle (a base table and its language overlays)
        // are all named by their path below the bundle's folder, which the client's loads ask for first.
        var bare = entryName;
        var sameBare = false;
        for (var i = 0; i < plan.Entries.Count; i++)
        {
            var other = plan.Entries[i];
            if (!string.Equals(BareOf(other.InnerName), bare, StringComparison.OrdinalIgnoreCase)) continue;
            if (string.Equals(other.InnerName, innerName, StringComparison.OrdinalIgnoreCase))
                throw new BuildException($"{rel}: the bundle {bundlePath} already has an asset named \"{entryName}\"");
            plan.Entries[i] = other with { EntryName = other.InnerName };
            sameBare = true;
        }
        if (sameBare) entryName = innerName;
        if (plan.Entries.Any(e => string.Equals(e.EntryName, entryName, StringComparison.OrdinalIgnoreCase)))
            throw new BuildException($"{rel}: the bundle {bundlePath} already has an asset named \"{entryName}\"");
        plan.Entries.Add(new Input(resourcePath, entryName, kind, data, rel, innerName));
    }

    static string BareOf(string innerName) => innerName[(innerName.LastIndexOf('/') + 1)..];

    static void Validate(string rel, AssetKind kind, byte[] data)
    {
        try
        {
            var text = Encoding.UTF8.GetString(data);
            if (kind == AssetKind.Template) TemplateJson.Parse(text);
            else if (kind is AssetKind.Scene or AssetKind.Material) _ = JsonNode.Parse(text) ?? throw new InvalidDataException("empty");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            throw new BuildException($"{rel}: {e.Message}");
        }
    }

    /// <summary>A bundle depends on every other bundle that holds an asset its templates, scenes or materials name by {"$asset"}.</summary>
    static void ResolveDependencies(Dictionary<string, BundlePlan> bundles)
    {
        foreach (var b in bundles.Values)
        {
            foreach (var e in b.Entries)
            {
                if (e.Kind is not (AssetKind.Template or AssetKind.Scene or AssetKind.Material)) continue;
                foreach (var name in AssetNames(JsonNode.Parse(e.Data)))
                {
                    if (b.Entries.Any(x => Matches(x.EntryName, name))) continue;
                    var holders = bundles.Values.Where(o => o != b && o.Entries.Any(x => Matches(x.EntryName, name))).ToArray();
                    if (holders.Length == 0)
                    {
                        Console.WriteLine($"ContentBuilder: {e.Source}: \"{name}\" is in no bundle; it must come from the built-in folder.");
                        continue;
                    }
                    if (holders.Length > 1) throw new BuildException($"{e.Source}: \"{name}\" is held by {holders.Length} bundles");
                    b.Deps.Add(holders[0].Path);
                }
            }
        }
    }

    static bool Matches(string entry, string name)
    {
        if (string.Equals(entry, name, StringComparison.OrdinalIgnoreCase)) return true;
        return !Path.HasExtension(name) && string.Equals(Path.ChangeExtension(entry, null), name, StringComparison.OrdinalIgnoreCase) && Path.HasExtension(entry);
    }

    static IEnumerable<string> AssetNames(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.TryGetPropertyValue("$asset", out var a) && a is JsonValue v && v.TryGetValue<string>(out var s)) yield return s;
                foreach (var (_, child) in o)
                    foreach (var n in AssetNames(child)) yield return n;
                break;
            case JsonArray arr:
                foreach (var child in arr)
                    foreach (var n in AssetNames(child)) yield return n;
                break;
        }
    }

    /// <summary>Writes the bundle unless the cache shows the same inputs and the file is still there; true when written.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The version list stores each bundle's MD5 as its checksum; it guards against damaged files, not against an attacker.")]
    bool WriteBundle(string fileName, string headerName, IEnumerable<BundleEntry> entries, string hash, Dictionary<string, CacheEntry> cache, out string md5, out int size)
    {
        var path = Path.Combine(BundleDir, fileName);
        if (cache.TryGetValue(fileName, out var c) && c.hash == hash && File.Exists(path) && new FileInfo(path).Length == c.size)
        {
            md5 = c.md5;
            size = c.size;
            return false;
        }
        var bytes = BundleFormat.Write(headerName, entries);
        md5 = Convert.ToHexString(MD5.HashData(bytes));
        size = bytes.Length;
        WriteIfChanged(path, bytes);
        return true;
    }

    void RemoveStale(IEnumerable<string> keep)
    {
        var set = new HashSet<string>(keep, StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(BundleDir))
        {
            var name = Path.GetFileName(f);
            if (name.EndsWith(AssetManager.replace_assetbundleName, StringComparison.Ordinal) && !set.Contains(name)) File.Delete(f);
        }
    }

    int CopyBuiltin()
    {
        var src = Path.Combine(contentDir, BuiltinSourceFolder);
        if (!Directory.Exists(src)) return 0;
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            var data = File.ReadAllBytes(file);
            Validate(BuiltinSourceFolder + "/" + rel, BuiltinResources.KindOf(file), data);
            if (WriteIfChanged(Path.Combine(BuiltinDir, rel), data)) n++;
        }
        return n;
    }

    static bool CopyIfChanged(string src, string dst)
    {
        var s = new FileInfo(src);
        var d = new FileInfo(dst);
        if (d.Exists && d.Length == s.Length && d.LastWriteTimeUtc >= s.LastWriteTimeUtc) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
        File.Copy(src, dst, overwrite: true);
        return true;
    }

    /// <summary>Writes only when the bytes differ, so unchanged outputs keep their time stamps.</summary>
    static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return true;
    }

    Dictionary<string, CacheEntry> ReadCache()
    {
        var path = Path.Combine(outDir, CacheFile);
        try
        {
            return File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, CacheEntry>>(File.ReadAllText(path), s_json) ?? new(StringComparer.Ordinal)
                : new(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // A broken cache only costs a full rebuild.
            return new(StringComparer.Ordinal);
        }
    }

    void WriteCache(Dictionary<string, CacheEntry> cache) =>
        WriteIfChanged(Path.Combine(outDir, CacheFile), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(cache, s_json)));

    /// <summary>The guid of a bundle: stable for its bundle path.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The bundle guid is the MD5 of its path, as the stored manifests name bundles; no security rests on it.")]
    public static string GuidOf(string bundlePath) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(bundlePath)));

    static string Fingerprint(IEnumerable<(string Name, AssetKind Kind, byte[] Data)> entries)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, kind, data) in entries)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData([0, (byte)kind]);
            sha.AppendData(BitConverter.GetBytes(data.Length));
            sha.AppendData(data);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..32];
    }
}
