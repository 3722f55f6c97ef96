namespace Orrin.Assets;

/// <summary>
/// The read-only resource folder that ships with the application (<see cref="AppPaths.Builtin"/>). Paths name
/// a file without its extension ("UI/Alert/GameAlert", "Version"); the file of that base name whose type fits
/// is loaded and cached.
/// </summary>
public static class BuiltinResources
{
    static readonly Dictionary<(string, Type), Asset?> s_cache = new();

    /// <summary>Forgets the loaded files; called by the engine's reset.</summary>
    internal static void Reset() => s_cache.Clear();

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public static Asset? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = (path.Replace('\\', '/'), type);
        if (s_cache.TryGetValue(key, out var cached) && (cached is null || cached.IsAlive)) return cached;
        var fits = Candidates(key.Item1).Where(f => type.IsAssignableFrom(TypeOf(f))).ToArray();
        Asset? asset = null;
        if (fits.Length > 1) EngineLog.Error($"BuiltinResources: \"{path}\" names {fits.Length} files of type {type.Name}.");
        else if (fits.Length == 1) asset = Read(fits[0], key.Item1);
        s_cache[key] = asset;
        return asset;
    }

    /// <summary>The waiting form of <see cref="Load(string, Type)"/>, for scripts written against asynchronous loads.</summary>
    public static BuiltinLoadRequest LoadAsync(string path, Type type) => new(Load(path, type));

    /// <summary>Every asset stored under path (the file and its sidecars).</summary>
    public static Asset[] LoadAll(string path)
    {
        var list = new List<Asset>();
        foreach (var f in Candidates(path.Replace('\\', '/')))
            if (Read(f, path) is { } a) list.Add(a);
        return list.ToArray();
    }

    /// <summary>Files below the built-in folder whose name minus extension is the path's last part; nothing outside the folder.</summary>
    static string[] Candidates(string path)
    {
        var root = Path.GetFullPath(AppPaths.Builtin);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Warning($"BuiltinResources: \"{path}\" leaves the built-in folder; refused.");
            return [];
        }
        var dir = Path.GetDirectoryName(full)!;
        var baseName = Path.GetFileName(full);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), baseName, StringComparison.Ordinal) && Path.HasExtension(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The kind of asset a file holds, by its extension.</summary>
    public static AssetKind KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".prefab" => AssetKind.Template,
        ".orrin" => AssetKind.Scene,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".mat" => AssetKind.Material,
        ".ttf" or ".otf" => AssetKind.Font,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".mesh" => AssetKind.Mesh,
        ".manifest" => AssetKind.Manifest,
        ".atlas" => AssetKind.UIAtlas,
        ".bin" => AssetKind.Bytes,
        _ => AssetKind.Text,
    };

    static Type TypeOf(string file) => KindOf(file) switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => typeof(RawAsset),
    };

    static Asset? Read(string file, string name)
    {
        try { return Bundle.Decode(name, KindOf(file), File.ReadAllBytes(file), null); }
        catch (IOException e)
        {
            EngineLog.Warning($"BuiltinResources: {file}: {e.Message}");
            return null;
        }
    }
}
