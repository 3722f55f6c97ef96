/*
 * Opens a bundle and the bundles it depends on within the call and returns the asked asset, or
 * null after a failure. JLoadSyncFromFile resolves the path to a record, reuses the entry the
 * adapter holds for its real path, and otherwise opens the file and registers a new one.
 * LoadDependencies does the same for each dependency and records who needs it. The adapter is
 * shared state, so what is registered here is found by later loads.
 */
using Client.Shell;

namespace Client.Resources;

/// <summary>Opens a bundle and its dependencies at once for the synchronous loads; refuses bundles still compressed.</summary>
public sealed class LoadSyncAB
{
    readonly ABAdapter _abAdapter;

    public LoadSyncAB(ABAdapter abAdapter) => _abAdapter = abAdapter;

    public object? JLoadSyncFromFile(string pathName, bool isABPackage = false)
    {
        var names = TypeAB.Resolve(pathName);
        var b = names.BundlePath;
        var r = GameVersion.instance.GetResVOAndGuid(b, out var guid);
        if (string.IsNullOrEmpty(guid))
        {
            LogManager.LogWarning(pathName + "  == 找不到对应ab资源");
            return null;
        }
        var o = r!.realPath;
        if (string.IsNullOrEmpty(o)) return null;
        if (_abAdapter.GetAB(o) is { } e)
        {
            e.isDiscard = false;
            e.isABPackage = isABPackage;
            // An entry that was made only as a dependency has no child list yet; it is built on
            // the first direct request. An empty array counts as built.
            e.childList ??= LoadDependencies(r.wwwPath, o);
            e.AddParent(r.wwwPath);
            return e.GetAssetByName(e.NameFor(names), isABPackage);
        }
        // Only a record that is zipped and not yet a persistent file is refused; LoadAsynAB has
        // those unpacked first.
        if (r.isPersistentFile || !r.isZip)
        {
            var bundle = AssetManager.AssetBundle_LoadFromFile(o, out var error);
            if (bundle is null)
            {
                LogManager.LogWarning("Failed to load AssetBundle：" + o + "! " + error);
                return null;
            }
            var entry = new ABAsset(o, bundle, false, r) { isABPackage = isABPackage };
            // Registered before its dependencies are opened, so that a dependency list leading
            // back to this bundle finds the entry instead of opening the file again.
            _abAdapter.AddAB(o, entry);
            entry.childList = LoadDependencies(r.wwwPath, o);
            return entry.GetAssetByName(entry.NameFor(names), isABPackage);
        }
        LogManager.LogWarning("暂时并不支持同步加载一个压缩的文件 ：" + o + " !");
        return null;
    }

    public string[] LoadDependencies(string guidPath, string parentUrl)
    {
        var dps = AssetManager.GetAllDependencies(guidPath);
        if (dps is null) return [];
        var result = new List<string>();
        foreach (var d in dps)
        {
            var r = GameVersion.instance.GetGameResVOByGuid(PathData.GetBundleName(d));
            var o = r?.realPath;
            if (r is null || string.IsNullOrEmpty(o))
            {
                LogManager.LogWarning("Failed to load AssetBundle! 依赖资源找不到：" + d);
                continue;
            }
            // Added before opening, so a dependency that fails to open stays listed while one
            // without a record does not: of three, one of each kind and one good, two paths
            // return.
            result.Add(o);
            if (_abAdapter.GetAB(o) is { } e)
            {
                e.isDiscard = false;
                e.AddParent(parentUrl);
                continue;
            }
            var bundle = AssetManager.AssetBundle_LoadFromFile(o, out var error);
            if (bundle is null)
            {
                LogManager.LogWarning("Failed to load AssetBundle! " + o + " " + error);
                continue;
            }
            var dep = new ABAsset(o, bundle, true, r);
            dep.AddParent(parentUrl);
            _abAdapter.AddAB(o, dep);
        }
        return result.ToArray();
    }
}
