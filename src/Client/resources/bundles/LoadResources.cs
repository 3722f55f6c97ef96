/*
 * Serves loads out of the built-in resource folder and keeps what was found in a dictionary, so
 * that a repeated path needs no second lookup. LoadResources turns a path into a key without
 * folder prefix and extension; its sprite method fetches the whole set under that key, its plain
 * method one asset. EditorLoadResources only reads its cache, keyed by the path as given. Both
 * loaders answer through the optional callback first and then through the return value, with null
 * for failure.
 */
using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>Loads from the built-in resource folder (the built-in-folder mode of the asset facade).</summary>
public sealed class LoadResources
{
    public Dictionary<string, object?> _loadList = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, EngineObject>> _loadLists = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps the extension in both results: prefix + "/ui/a.png" gives ("ui/a.png", ".png"), and
    /// the callers cut it off after checking it.
    /// </summary>
    static (string Key, string Ext) KeyOf(string path)
    {
        var key = path.Replace(PathData.PC_URL_RESOURCES + "/", "");
        return (key, Path.GetExtension(key));
    }

    public object? LoadResource(string path, Action<object?, object?>? action = null, object? parm = null)
    {
        var (key, ext) = KeyOf(path);
        if (ext == ".orrin")
        {
            action?.Invoke(null, parm);
            return null;
        }
        // The guard is needed because Replace throws on an empty search string. "ui/a.prefab"
        // becomes "ui/a", while ext keeps ".prefab" for the type choice below.
        if (ext.Length > 0) key = key.Replace(ext, "");
        if (_loadList.TryGetValue(key, out var cached))
        {
            action?.Invoke(cached, parm);
            return cached;
        }
        Asset? obj = ext == ".prefab" ? BuiltinResources.Load<ObjectTemplate>(key) : BuiltinResources.Load<Asset>(key);
        if (obj is null)
        {
            LogManager.LogError("找不到资源==" + key);
            action?.Invoke(null, parm);
            return null;
        }
        // Stored before the callback runs, so a load of the same path from inside it hits the
        // cache. A failed lookup is not stored and is tried again next time.
        _loadList[key] = obj;
        action?.Invoke(obj, parm);
        return obj;
    }

    public object? LoadSpriteResource(string path, Action<object?, object?>? action = null, object? parm = null)
    {
        var (key, ext) = KeyOf(path);
        if (ext != ".png")
        {
            action?.Invoke(null, parm);
            return null;
        }
        key = key.Replace(ext, "");
        if (_loadList.TryGetValue(key, out var cached))
        {
            action?.Invoke(cached, parm);
            return cached;
        }
        var found = BuiltinResources.LoadAll(key);
        if (found.Length == 0)
        {
            LogManager.LogError("找不到资源==" + key);
            action?.Invoke(null, parm);
            return null;
        }
        var all = SpriteSheetAssets.WithSprites(found);
        _loadList[key] = all;
        // The callback receives the result for the whole found set, not a single asset.
        action?.Invoke(all, parm);
        return all;
    }
}

/// <summary>The editor-mode loader; nothing fills its cache outside the editor.</summary>
public sealed class EditorLoadResources
{
    public Dictionary<string, object?> _loadList = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, EngineObject>> _loadLists = new(StringComparer.Ordinal);

    public object? LoadResource(string path, Action<object?, object?>? action = null, object? parm = null)
    {
        if (Path.GetExtension(path) != ".orrin" && _loadList.TryGetValue(path, out var cached))
        {
            action?.Invoke(cached, parm);
            return cached;
        }
        action?.Invoke(null, parm);
        return null;
    }

    public object? LoadSpritesResource(string path, Action<object?, object?>? action = null, object? parm = null)
    {
        if (Path.GetExtension(path) != ".png")
        {
            action?.Invoke(null, parm);
            return null;
        }
        return LoadResource(path, action, parm);
    }
}

/// <summary>Holds asset references listed in a template, so that they stay loaded while it exists.</summary>
[OrrinComponent("ExtendAssetMono")]
public sealed class ExtendAssetMono : Behaviour
{
    public List<EngineObject?> assetList = new();
    public List<EngineObject?> qeluShaderList = new();
}
