/*
 * Runs a timer for listed bundles from the loss of their last referrer and releases them when it
 * is due. InitGameCommonAssets comes first, since the other calls look paths up in the maps it
 * fills. ABAsset.RemoveParent calls AbAssetFree, which stamps the time; ABAsset.ActionLoading
 * calls AbAssetLoad, which drops the stamp; CheckAssetDestroy compares stamps with alive times.
 * Timers are keyed by asset path, alive times by the bundle's open path.
 */
using Client.Shell;
using Orrin;

namespace Client.Resources;

/// <summary>Assets shared across screens: their bundles stay loaded for an alive time after losing their last referrer.</summary>
public static class CommonAssetManager
{
    /// <summary>
    /// Seconds, copied to each entry when the list is set; a later change waits for the next
    /// InitGameCommonAssets.
    /// </summary>
    public static int defaultAliveTime = 300;
    /// <summary>
    /// Asset path to open path; the next map is its exact inverse, so one bundle has one listed
    /// asset.
    /// </summary>
    static readonly Dictionary<string, string> _commonAssetABPathMap = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> _commonAssetPathMap = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> _customAliveTimeMap = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> _activeTimeMap = new(StringComparer.Ordinal);

    static float Now => (float)Time.UnscaledElapsed;

    /// <summary>Sets the list; a second path of the same bundle, or a path given twice, is left out with a warning.</summary>
    public static void InitGameCommonAssets(string[]? commonAssets)
    {
        // Running timers are kept here; CheckAssetDestroy drops those whose asset is no longer
        // listed.
        _customAliveTimeMap.Clear();
        _commonAssetABPathMap.Clear();
        _commonAssetPathMap.Clear();
        if (commonAssets is null) return;
        foreach (var p in commonAssets)
        {
            if (string.IsNullOrEmpty(p)) continue;
            var o = OpenPathOf(p);
            if (o is null) continue;
            if (_commonAssetABPathMap.ContainsKey(p) || _commonAssetPathMap.ContainsKey(o))
            {
                LogManager.LogWarning("公共资源重复（同一资源或同一AB的第二个资源），已忽略：" + p);
                continue;
            }
            _commonAssetABPathMap[p] = o;
            _commonAssetPathMap[o] = p;
            _customAliveTimeMap[o] = defaultAliveTime;
        }
    }

    /// <summary>
    /// The key a bundle has in the bundle table, or null when the version data gives no open path;
    /// such an asset is left out of the list.
    /// </summary>
    static string? OpenPathOf(string p)
    {
        if (PredefineUtil.IS_RESOURCES) return p;
        var q = AssetManager.FullResourcePath(p);
        var b = TypeAB.isOneFile(q) ? q : TypeAB.GetFileABPath(q);
        var r = GameVersion.instance.GetResVOByResourcePath(b);
        return r?.realPath is { Length: > 0 } o ? o : null;
    }

    public static void SetAssetAliveTime(string assetPath, int aliveTime)
    {
        // An unlisted path is ignored, and setting the list again restores the default.
        if (_commonAssetABPathMap.TryGetValue(assetPath, out var o)) _customAliveTimeMap[o] = aliveTime;
    }

    public static bool IsCommonAsset(string assetPath) => _commonAssetABPathMap.ContainsKey(assetPath);
    public static bool IsCommonAbsAset(string abPath) => _commonAssetPathMap.ContainsKey(abPath);

    public static void LoadCommonAsset(string assetPath, Action<object?, object?> action, object? parm)
    {
        if (!IsCommonAsset(assetPath)) throw new InvalidOperationException("你加载的资源" + assetPath + "不是公共资源");
        // The caller's parm travels in the closure; the loader's own second argument is ignored.
        AssetManager.LoadAsset(assetPath, (asset, _) => action(asset, parm), assetPath);
    }

    public static void AbAssetLoad(ABAsset ab)
    {
        if (_commonAssetPathMap.TryGetValue(ab.path, out var k)) _activeTimeMap.Remove(k);
    }

    public static void AbAssetFree(ABAsset ab)
    {
        if (!_commonAssetPathMap.TryGetValue(ab.path, out var k)) return;
        _activeTimeMap.Remove(k);
        // A negative alive time starts no timer, so CheckAssetDestroy never releases that bundle.
        if (_customAliveTimeMap.TryGetValue(ab.path, out var alive) && alive >= 0) _activeTimeMap[k] = Now;
    }

    /// <summary>
    /// Starts the timer by hand for a bundle in the table, even one still held; the next check then
    /// restarts it.
    /// </summary>
    public static void SetABAssetFree(string path)
    {
        if (PredefineUtil.IS_RESOURCES) return;
        var q = AssetManager.FullResourcePath(path);
        var b = TypeAB.isOneFile(q) ? q : TypeAB.GetFileABPath(q);
        if (string.IsNullOrEmpty(GameVersion.instance.GetGuidName(b)))
        {
            LogManager.LogWarning(q + "  == SetABAssetFree 找不到对应ab资源");
            return;
        }
        var r = GameVersion.instance.GetResVOByResourcePath(b);
        if (r is not null && AssetManager.GetAB(r.realPath) is { } e) AbAssetFree(e);
    }

    /// <summary>Releases every common bundle that has been without referrer for at least its alive time.</summary>
    public static void CheckAssetDestroy()
    {
        var now = Now;
        // Walks a copy of the keys because the loop body changes the map.
        foreach (var k in _activeTimeMap.Keys.ToArray())
        {
            var t = _activeTimeMap[k];
            if (t <= 0) continue;
            if (!_commonAssetABPathMap.TryGetValue(k, out var o))
            {
                // Dropped from the list while its timer ran: nothing to check it against any more.
                _activeTimeMap.Remove(k);
                continue;
            }
            var alive = _customAliveTimeMap.GetValueOrDefault(o);
            if (alive <= 0) continue;
            var e = AssetManager.GetAB(o);
            if (e is null) { _activeTimeMap.Remove(k); continue; }
            // A held bundle starts over: with 300 seconds, one freed at 100 is due at 400, but a
            // check at 250 that finds a referrer moves that to 550.
            if (e.HasDependencies()) { _activeTimeMap[k] = now; continue; }
            // The timer stays for now; a later check removes it once the bundle has left the
            // table.
            if (alive <= now - t) AssetManager.DestroyAsset(k);
        }
    }

    /// <summary>
    /// Stops the timers only; the list and its alive times stay in force.
    /// </summary>
    public static void DestroyAll() => _activeTimeMap.Clear();

    internal static bool IsTimed(string assetPath) => _activeTimeMap.ContainsKey(assetPath);

    /// <summary>Forgets the common assets and their alive times; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        defaultAliveTime = 300;
        _commonAssetABPathMap.Clear(); _commonAssetPathMap.Clear(); _customAliveTimeMap.Clear(); _activeTimeMap.Clear();
    }
}
