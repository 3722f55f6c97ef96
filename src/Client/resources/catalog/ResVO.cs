using Client.Shell;

namespace Client.Resources;

/// <summary>One resource record of a version file: where its file lies, its names, hash, checksum and flags.</summary>
public sealed class ResVO
{
    public string name = "";
    public bool isZip;
    public bool dynamic;
    public string realPathCache = "";
    string _wwwPath = "";
    // The parts the last server file name was made of.
    string? _wwwGuid, _wwwHash, _wwwExt;
    public string guidName = "";
    public bool isCustomAsset;
    public int size;
    public string md5 = "";
    public string abHashStr = "";
    public List<string> dependPathLists = new();
    public bool writeVersionNow;
    public bool isUpdateCurVersioConfig;
    public string tempBundleName = "";

    /// <summary>The open path: the persistent copy when it exists or the file travels compressed, else the packaged copy. Cached.</summary>
    public string realPath
    {
        get
        {
            if (!string.IsNullOrEmpty(realPathCache)) return realPathCache;
            if (!ResPaths.IsPlainName(guidName))
            {
                // A guid from a version file must not steer the path out of the bundle folder.
                LogManager.LogWarning("ResVO.realPath: 非法的guidName，已拒绝：" + guidName + " (" + name + ")");
                return "";
            }
            var rel = PathData.URL_UNCOMPRESS_ASSET + "/" + guidName;
            realPathCache = PersistentFileUtil.IsExistFile(rel) || isZip
                ? PersistentFileUtil.GetPersistentFilePath(rel)
                : ResPaths.PackagedPath(rel);
            return realPathCache;
        }
    }

    public void ClearRealPathCache() => realPathCache = "";

    /// <summary>The server file name: guid_hash.assetbundles; for the manifest bundle "ABAsset_" + the version number.</summary>
    public string wwwPath
    {
        get
        {
            if (guidName == PathData.MAIN_FEAST_NAME)
            {
                var gv = GameVersion.instance;
                var v = string.IsNullOrEmpty(gv.serverVersionTime) ? gv.resVersionTime : gv.serverVersionTime;
                _wwwPath = PathData.MAIN_FEAST_NAME + "_" + GameVersion.vesionForNum(v).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                // Asked for on every load: made again only when one of its parts changed.
                var ext = AssetManager.replace_assetbundleName;
                if (!ReferenceEquals(_wwwGuid, guidName) || !ReferenceEquals(_wwwHash, abHashStr) || !ReferenceEquals(_wwwExt, ext))
                {
                    _wwwPath = guidName.Replace(ext, "") + "_" + abHashStr + ext;
                    (_wwwGuid, _wwwHash, _wwwExt) = (guidName, abHashStr, ext);
                }
            }
            return _wwwPath;
        }
    }

    /// <summary>The shipped file relative to the packaged assets: ABAsset/guid, or AB/guid with ".zip" for a compressed one.</summary>
    public string pathGuid
    {
        get
        {
            if (!isZip) return PathData.URL_UNCOMPRESS_ASSET + "/" + guidName;
            var ext = Path.GetExtension(guidName);
            var zipName = ext.Length > 0 ? guidName[..^ext.Length] + ".zip" : guidName + ".zip";
            return PathData.URL_COMPRESS_ASSET + "/" + zipName;
        }
    }

    string OwnRel => isCustomAsset ? guidName : PathData.URL_UNCOMPRESS_ASSET + "/" + guidName;

    /// <summary>The file is among the packaged assets.</summary>
    public bool isStreamingFile => ResPaths.PackagedExists(OwnRel);

    /// <summary>The file exists in persistent storage (false when the cached open path is the packaged one).</summary>
    public bool isPersistentFile
    {
        get
        {
            if (!isCustomAsset && !string.IsNullOrEmpty(realPathCache)
                && realPathCache == ResPaths.PackagedPath(PathData.URL_UNCOMPRESS_ASSET + "/" + guidName)) return false;
            return ResPaths.IsSafeRelative(OwnRel) && PersistentFileUtil.IsExistFile(OwnRel);
        }
    }

    /// <summary>The guid up to its first '.', cached.</summary>
    public string GetBundleName()
    {
        if (!string.IsNullOrEmpty(tempBundleName)) return tempBundleName;
        var dot = guidName.IndexOf('.');
        tempBundleName = dot >= 0 ? guidName[..dot] : guidName;
        return tempBundleName;
    }

    public void SetResData(string n, string gn, string p, bool isDynamic)
    {
        guidName = gn;
        name = n;
        dynamic = isDynamic;
        dependPathLists.Add(p);
    }
}
