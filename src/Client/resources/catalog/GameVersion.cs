/*
 * Keeps three generations of resource records (package, installed, server), each split into
 * bundles and plain files, and decides at start-up whether installed data can be kept.
 * InitGameVersionConfig drives this: it clears the tables, loads the uncompressed-name list,
 * compares the version texts, then either reads the installed list or wipes the folders and seeds
 * the installed tables from the package. Version texts become records through TryConvert, which
 * accepts a text whole or not at all. The look-ups read these tables, and most prefer the
 * installed record over the package's. Installed records are also handed to ResUpdate, so both
 * must be kept in step.
 */
using System.Globalization;
using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// The catalog of resource records: built-in ("res"), installed ("cur") and announced by the server ("server"),
/// with their version texts; and the start-up decision whether the installation is new.
/// </summary>
public sealed class GameVersion
{
    public static string VERSION_TIME_NAME = "VersionTime.txt";
    public static string VERSION_NAME = "Version.txt";

    static GameVersion? s_instance;
    public static GameVersion instance => s_instance ??= new GameVersion();

    /// <summary>
    /// Filled by InitGameVersionConfig only while empty, and before a new installation overwrites
    /// curVersionTime, so it keeps the version found at the first decision even if that method runs
    /// again.
    /// </summary>
    public string oldVersionTime = "";
    public string serverVersionTime = "";
    public string curVersionTime = "";
    public string resVersionTime = "";
    /// <summary>
    /// These tables compare keys ordinally, so a path must match in case and separators. Loading a
    /// version text replaces the dictionary object, so a reference kept from before goes stale.
    /// </summary>
    public Dictionary<string, ResVO> curVersionConfigDic = new(StringComparer.Ordinal);
    public Dictionary<string, ResVO> resVersionConfigDic = new(StringComparer.Ordinal);
    public Dictionary<string, ResVO> serverVersionConfigDic = new(StringComparer.Ordinal);
    public Dictionary<string, ResVO> curNotABVersionConfigDic = new(StringComparer.Ordinal);
    public Dictionary<string, ResVO> resNotABVersionConfigDic = new(StringComparer.Ordinal);
    public Dictionary<string, ResVO> serverNotABVersionConfigDic = new(StringComparer.Ordinal);
    public bool isNewApp;

    /// <summary>Repairs a damaged installation and restarts; the shell's repair takes this over when it exists.</summary>
    public static Action<bool> fixGame = DefaultFixGame;

    /// <summary>
    /// A missing text and an empty one both read as "" here; HasBuiltinText tells them apart.
    /// </summary>
    static string BuiltinText(string name) => BuiltinResources.Load<TextAsset>(name)?.Text ?? "";
    static bool HasBuiltinText(string name) => BuiltinResources.Load<TextAsset>(name) is not null;

    // ----- version numbers -----

    /// <summary>
    /// The version number of a dotted text, exactly as the server names its files ("Version_" + number + ".txt"):
    /// parts weighted by powers of 10000, wrapping in 32 bits. Exact for at most three parts, each below 10000,
    /// the first at most 21; compare versions with <see cref="CompareVersion"/>.
    /// </summary>
    public static int vesionForNum(string? verString)
    {
        if (string.IsNullOrEmpty(verString)) return 0;
        var trimmed = verString.Trim();
        var parts = trimmed.Split('.');
        var n = parts.Length;
        var sum = 0;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var value = int.Parse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                // The last part weighs 1, the one before it 10000, and so on: "1.0.12" gives 1 *
                // 100000000 + 0 * 10000 + 12 = 100000012.
                var weightD = Math.Pow(10000, n - 1 - i);
                // A fourth part from the right would weigh 10^12, which does not fit an int, so
                // the weight is capped before the cast.
                var weight = weightD >= int.MaxValue ? int.MaxValue : (int)weightD;
                // The wrap is deliberate and must stay unchecked: "22.0.0" comes to 2200000000,
                // which wraps to -2094967296.
                unchecked { sum += value * weight; }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            LogManager.LogInfo("GameVersion.vesionForNum版本号解析出现错误：" + trimmed + "," + e.Message + "," + e.StackTrace);
            // One unreadable part voids the whole text: "1.x.3" and "1..3" give 0, not the sum
            // gathered so far.
            return 0;
        }
        return sum;
    }

    /// <summary>
    /// Compares two version texts part by part (missing parts count as 0), without the wrap of the version
    /// number: 22.0.0 is newer than 1.0.12. A text that does not read as a version counts as 0.
    /// </summary>
    public static int CompareVersion(string? a, string? b)
    {
        var pa = Parts(a);
        var pb = Parts(b);
        // Runs to the longer length, so "1.2" equals "1.2.0" and is older than "1.2.1". The first
        // differing part decides.
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i] : 0;
            var y = i < pb.Length ? pb[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    /// <summary>
    /// Splits a version into numbers for CompareVersion. Any part that is not a number, or
    /// overflows a long, gives an empty array, so "1.x.3" compares like "0" rather than like "1".
    /// </summary>
    static long[] Parts(string? v)
    {
        if (string.IsNullOrWhiteSpace(v)) return [];
        var parts = v.Trim().Split('.');
        var result = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!long.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i])) return [];
        return result;
    }

    // ----- version state -----

    public bool isNeedServerDown => GetNeedServerDown(serverVersionTime);

    public bool GetNeedServerDown(string nowVersionTime)
    {
        // While either version is unknown there is nothing to compare, so no download is asked
        // for. Without this check an empty installed version would count as 0 and look older than
        // nearly any server version.
        if (string.IsNullOrEmpty(nowVersionTime) || string.IsNullOrEmpty(curVersionTime)) return false;
        return CompareVersion(curVersionTime, nowVersionTime) < 0;
    }

    public bool IsNewApp() => isNewApp;

    public int GetResourceVersionTime()
    {
        // Reads the package version afresh; when the built-in text is missing, the value already
        // in resVersionTime is used.
        if (HasBuiltinText("VersionTime")) resVersionTime = BuiltinText("VersionTime");
        return vesionForNum(resVersionTime);
    }

    public string GetResourceVersion()
    {
        if (HasBuiltinText("VersionTime")) resVersionTime = BuiltinText("VersionTime");
        return resVersionTime;
    }

    public Dictionary<string, ResVO> GetResourceByVersionTxt()
    {
        if (!HasBuiltinText("Version"))
        {
            EngineLog.Info("资源文件中没有Version 版本更新文件");
            return new Dictionary<string, ResVO>(StringComparer.Ordinal);
        }
        // Gives bundle records only, and an empty map when the text or an entry is broken. Callers
        // that must tell broken from empty need TryConvert.
        return ConvertResVO(ConvertGameVersionString(BuiltinText("Version"))) ?? new Dictionary<string, ResVO>(StringComparer.Ordinal);
    }

    /// <summary>Replaces the server sets from a version text; false (sets unchanged) when the text or an entry is broken.</summary>
    public bool InitServerVersionVO(string serverVersion)
    {
        // Both sets are converted before either field is assigned, so the bundle and plain-file
        // tables come from the same text.
        if (!TryConvert(serverVersion, out var ab, out var notAB)) return false;
        serverVersionConfigDic = ab;
        serverNotABVersionConfigDic = notAB;
        return true;
    }

    /// <summary>Replaces the current sets from a version text; false (sets unchanged) when the text or an entry is broken.</summary>
    public bool InitCurVersionVO(string curVersion)
    {
        if (!TryConvert(curVersion, out var ab, out var notAB)) return false;
        curVersionConfigDic = ab;
        curNotABVersionConfigDic = notAB;
        return true;
    }

    /// <summary>Both record sets of a version text; false when it does not parse or holds a broken entry, never an empty catalog for a broken text.</summary>
    public static bool TryConvert(string text, out Dictionary<string, ResVO> ab, out Dictionary<string, ResVO> notAB)
    {
        ab = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        notAB = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        var s = ConvertGameVersionString(text);
        // This check has to come before the converters: they take null data for an empty list and
        // would return empty maps, turning a broken text into a valid empty catalog.
        if (s is null) return false;
        var a = ConvertResVO(s);
        var n = ConvertNotABResVO(s);
        if (a is null || n is null) return false;
        ab = a;
        notAB = n;
        return true;
    }

    public static Serialization? ConvertGameVersionString(string text)
    {
        try
        {
            // A parse that yields null is thrown as InvalidDataException so that it is logged and
            // answered with null like any other broken text.
            return Serialization.Parse(text) ?? throw new InvalidDataException("the version text is null");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            LogManager.LogWarning("GameVersion.ConvertResVO() json数据解析错误 请检查 ：" + e.Message);
            LogManager.LogWarning("GameVersion.ConvertResVO() json数据解析错误 请检查 ：" + e.StackTrace);
            LogManager.WriteLog(true);
            return null;
        }
    }

    /// <summary>The bundle records of a version file; null (not an empty map) when an entry is broken.</summary>
    public static Dictionary<string, ResVO>? ConvertResVO(Serialization? data)
    {
        var result = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        // Missing data or a missing or empty list is a valid empty result; null is kept for a
        // broken entry.
        if (data?.abList is not { Count: > 0 } list) return result;
        foreach (var e in list)
        {
            if (e is null)
            {
                LogManager.LogWarning("GameVersion.ConvertResVO() json数据解析错误 上传有问题的Json字符串：" + data.ToJson());
                LogManager.WriteLog(true);
                return null;
            }
            var vo = new ResVO { isCustomAsset = false };
            vo.SetResData(e.pathName, e.guidName, e.pathName, e.dynamic);
            vo.abHashStr = e.abHash;
            vo.md5 = e.md5;
            vo.size = e.size;
            // isZip is settled here, from the name list as it stands now. UnCompressFile.InitData
            // must already have run, or every record is marked zipped. Later changes to the list
            // do not reach existing records.
            vo.isZip = !UnCompressFile.instance.IsNoCompressFile(e.pathName);
            // When a path name occurs twice in the list, the later entry wins.
            result[e.pathName] = vo;
        }
        return result;
    }

    /// <summary>The plain-file records of a version file; null when an entry is broken.</summary>
    public static Dictionary<string, ResVO>? ConvertNotABResVO(Serialization? data)
    {
        var result = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        if (data?.notABList is not { Count: > 0 } list) return result;
        foreach (var e in list)
        {
            if (e is null)
            {
                LogManager.LogWarning("GameVersion.ConvertNotABResVO() json数据解析错误 上传有问题的Json字符串：" + data.ToJson());
                LogManager.WriteLog(true);
                return null;
            }
            var vo = new ResVO { isCustomAsset = true };
            // Plain files have no guid of their own, so the path name stands in for it, and the
            // md5 below serves as the hash too.
            vo.SetResData(e.pathName, e.pathName, e.pathName, e.dynamic);
            vo.abHashStr = e.md5;
            vo.md5 = e.md5;
            vo.size = e.size;
            vo.isZip = !UnCompressFile.instance.IsNoCompressFile(e.pathName);
            result[e.pathName] = vo;
        }
        return result;
    }

    // ----- start-up decision -----

    public void InitGameVersionConfig(bool isEditor)
    {
        isNewApp = false;
        ResUpdate.instance.Init();
        curVersionConfigDic.Clear(); resVersionConfigDic.Clear(); serverVersionConfigDic.Clear();
        curNotABVersionConfigDic.Clear(); resNotABVersionConfigDic.Clear(); serverNotABVersionConfigDic.Clear();
        // Must come before the TryConvert calls below, because the converters read this list to
        // set isZip.
        UnCompressFile.instance.InitData();

        if (HasBuiltinText("VersionTime")) resVersionTime = BuiltinText("VersionTime");
        else
        {
            EngineLog.Info("资源文件中没有VersionTime 版本文件");
            LogManager.LogWarning("资源文件中没有VersionTime 版本文件");
        }

        var timeRel = PathData.URL_UNCOMPRESS_ASSET + "/" + VERSION_TIME_NAME;
        var versionRel = PathData.URL_UNCOMPRESS_ASSET + "/" + VERSION_NAME;
        var a = PersistentFileUtil.IsExistFile(timeRel);
        // Without an installed version text, or when IS_RESOURCES is set, the installed version is
        // taken to be the package's, so the comparison below finds them equal and the other
        // conditions decide.
        curVersionTime = a && !PredefineUtil.IS_RESOURCES ? PersistentFileUtil.ReadFile(timeRel) : resVersionTime;
        if (string.IsNullOrEmpty(oldVersionTime)) oldVersionTime = curVersionTime;
        var v = PersistentFileUtil.IsExistFile(versionRel);
        var f = PersistentFileUtil.IsExistFile(PathData.URL_FIXGAME_FILE);
        // The repair marker is deleted once its presence is noted in f, so one marker forces one
        // reinstallation and not one at every start.
        PersistentFileUtil.DeleteFile(PathData.URL_FIXGAME_FILE);
        EngineLog.Info("安装包版本：" + resVersionTime + "  当前游戏版本：" + curVersionTime + "  修复游戏的标识：" + (f ? "True" : "False"));

        string p;
        // Installed data is dropped when the package is newer, when the version time is missing
        // (ignored under IS_RESOURCES), when the version list is missing, or when a repair was
        // requested. A package 1.0.13 over an installed 1.0.12 wipes it; a package 1.0.12 over an
        // installed 1.0.13 keeps it.
        if (CompareVersion(resVersionTime, curVersionTime) > 0 || (!a && !PredefineUtil.IS_RESOURCES) || !v || f)
        {
            AssetManager.isSyncLoadAB = false;
            EngineLog.Info("新安装大包APP");
            isNewApp = true;
            WipeInstalled();
            // After the wipe only the package's content counts, so its version becomes the
            // installed one. The empty p then leads to the seeding at the end of the method,
            // except in the editor.
            curVersionTime = resVersionTime;
            p = "";
        }
        else
        {
            AssetManager.isSyncLoadAB = true;
            p = v && !PredefineUtil.IS_RESOURCES ? PersistentFileUtil.ReadFile(versionRel) : "";
        }

        var t = "";
        if (HasBuiltinText("Version")) t = BuiltinText("Version");
        else
        {
            EngineLog.Info("资源文件中没有Version 版本更新文件");
            LogManager.LogWarning("资源文件中没有Version 版本更新文件");
        }
        // If the package list cannot be read, the package tables stay empty from the clearing
        // above and start-up goes on.
        if (t.Length > 0 && TryConvert(t, out var resAb, out var resNotAb))
        {
            resVersionConfigDic = resAb;
            resNotABVersionConfigDic = resNotAb;
        }

        if (!string.IsNullOrEmpty(p) || isEditor)
        {
            // In the editor the package's list stands in when no installed list was read.
            var s = !string.IsNullOrEmpty(p) ? p : t;
            try
            {
                // InitCurVersionVO reports a broken list by returning false; throwing here sends
                // that case to the same repair as a failure inside ResUpdate.
                if (!InitCurVersionVO(s)) throw new InvalidDataException("the installed version list cannot be read");
                ResUpdate.instance.InitPersistentVersionData(s);
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or NotSupportedException)
            {
                LogManager.LogWarning("Version初始化报错堆栈：" + e.StackTrace + "!!message:" + e.Message);
                LogManager.LogWarning("Version初始化报错：" + s);
                fixGame(true);
            }
            // The seeding below is skipped even after a failed read, since that case has been
            // handed to fixGame.
            return;
        }

        // A new installation, or an installed list that is empty: what ships uncompressed and outside the package is installed as is.
        var packaged = DecompressPackageFiles();
        // Converting the text a second time creates separate ResVO objects, so changing an
        // installed record does not alter its counterpart in the package tables.
        if (t.Length > 0 && TryConvert(t, out var fresh, out var freshNotAb))
        {
            foreach (var vo in fresh.Values)
            {
                // Zipped bundles are left out, so they resolve through the package table and
                // GetNeedCompressResVOByName can still list them. Bundles from the built-in
                // package are left out too, unless IS_RESOURCES is set; AddDeCompressPackageResVO
                // can enter them later.
                if (vo.isZip || (!PredefineUtil.IS_RESOURCES && packaged.Contains(vo.name))) continue;
                curVersionConfigDic[vo.name] = vo;
                ResUpdate.instance.AddResVO(vo);
            }
            // Plain files differ from bundles here: the whole set becomes current, zipped ones
            // included, while only the unzipped ones are passed to ResUpdate.
            curNotABVersionConfigDic = freshNotAb;
            foreach (var vo in freshNotAb.Values)
                if (!vo.isZip) ResUpdate.instance.AddNotABResVO(vo);
        }
        // Reached only when no installed list was used, and runs even if the package had no
        // readable list.
        ResUpdate.instance.SaveVersionFile(true);
    }

    /// <summary>The files of the built-in package, which the package unpacking installs rather than this decision.</summary>
    public static Func<ISet<string>> DecompressPackageFiles = () => DecompressPackageFileManager.instance.PackagedFiles();

    /// <summary>
    /// Shared by new installations and the default repair. Both version texts lie under the
    /// uncompressed folder, so after a wipe the next start-up decision finds no version list and
    /// treats the installation as new. InitDirectory comes last because the deletions would undo
    /// its work.
    /// </summary>
    static void WipeInstalled()
    {
        PersistentFileUtil.DeleteFolder(PathData.URL_UNCOMPRESS_ASSET);
        PersistentFileUtil.DeleteFolder(PathData.URL_COMPRESS_ASSET);
        PersistentFileUtil.DeleteFolder(PathData.URL_CUSTOM_ASSET);
        PersistentFileUtil.InitDirectory();
    }

    /// <summary>
    /// Wipes the files but leaves the tables in memory as they are; with restart false the caller
    /// still sees the old records.
    /// </summary>
    static void DefaultFixGame(bool restart)
    {
        WipeInstalled();
        if (restart) GameManager.instance.RestartGame();
    }

    /// <summary>The start-up alert's button: "checkDll" restarts the whole application; any other text does nothing.</summary>
    public void GameStartAlertShow(object? param)
    {
        if (param is string text && text == "checkDll") GameManager.instance.DllUpdateRestartGame();
    }

    // ----- lookups -----

    public void AddDeCompressPackageResVO(ResVO resVO)
    {
        // The table and ResUpdate are updated together, as in the start-up seeding; adding to only
        // one would leave them disagreeing about what is installed.
        curVersionConfigDic[resVO.name] = resVO;
        ResUpdate.instance.AddResVO(resVO);
    }

    /// <summary>
    /// One key absent from the installed bundles is enough for true. Null or empty data needs
    /// nothing, and keys that are not strings are ignored.
    /// </summary>
    public bool GetNeedDecompressPackage(System.Collections.IDictionary? data)
    {
        if (data is null || data.Count == 0) return false;
        foreach (var k in data.Keys)
            if (k is string key && !curVersionConfigDic.ContainsKey(key)) return true;
        return false;
    }

    /// <summary>
    /// Lists package bundles whose name contains resName and that have no installed record. The
    /// match is a case-sensitive substring test, so a short fragment may select many.
    /// </summary>
    public ResVO[] GetNeedCompressResVOByName(string resName) =>
        resVersionConfigDic.Values.Where(r => !curVersionConfigDic.ContainsKey(r.name) && r.name.Contains(resName, StringComparison.Ordinal)).ToArray();

    public ResVO? GetResVOByResourcePath(string resourcePath) => GetCurResVO(resourcePath) ?? GetStreamResVO(resourcePath);

    public string GetGameResVOGuidName(string resourcePath) => GetCurResVO(resourcePath)?.guidName ?? "";

    /// <summary>
    /// Falls back to the package not only when there is no installed record but also when that
    /// record's guid is empty.
    /// </summary>
    public string GetGuidName(string resourcePath)
    {
        var g = GetGameResVOGuidName(resourcePath);
        if (!string.IsNullOrEmpty(g)) return g;
        return GetStreamResVO(resourcePath)?.guidName ?? "";
    }

    /// <summary>What <see cref="GetResVOByResourcePath"/> and <see cref="GetGuidName"/> give, with one look-up per table.</summary>
    internal ResVO? GetResVOAndGuid(string resourcePath, out string guid)
    {
        var cur = GetCurResVO(resourcePath);
        if (cur is not null && !string.IsNullOrEmpty(cur.guidName))
        {
            guid = cur.guidName;
            return cur;
        }
        var stream = GetStreamResVO(resourcePath);
        guid = stream?.guidName ?? "";
        // Record and guid can come from different tables: an installed record without a guid is
        // returned together with the package record's guid.
        return cur ?? stream;
    }

    /// <summary>
    /// An installed record with an empty wwwPath does not hide the package's path;
    /// GetCurResVOWWWPath is the variant without this fallback.
    /// </summary>
    public string GetWWWPath(string resourcePath)
    {
        var cur = GetCurResVO(resourcePath);
        if (cur is not null && !string.IsNullOrEmpty(cur.wwwPath)) return cur.wwwPath;
        return GetStreamResVO(resourcePath)?.wwwPath ?? "";
    }

    public string GetCurResVOWWWPath(string resourcePath) => GetCurResVO(resourcePath)?.wwwPath ?? "";

    /// <summary>
    /// Tables are keyed by path, so a search by guid or wwwPath scans the records one by one,
    /// installed first. Avoid it in frequent calls.
    /// </summary>
    public ResVO? GetGameResVOByGuid(string guidName) =>
        curVersionConfigDic.Values.FirstOrDefault(r => r.guidName == guidName) ?? resVersionConfigDic.Values.FirstOrDefault(r => r.guidName == guidName);

    public ResVO? GetGameResVOBywwwPath(string wwwPath) =>
        curVersionConfigDic.Values.FirstOrDefault(r => r.wwwPath == wwwPath) ?? GetStreamResVOByWWWPath(wwwPath);

    public ResVO? GetStreamResVOByWWWPath(string wwwPath) => resVersionConfigDic.Values.FirstOrDefault(r => r.wwwPath == wwwPath);

    public ResVO? GetCurResVO(string resourcePath) => curVersionConfigDic.GetValueOrDefault(resourcePath);
    public ResVO? GetStreamResVO(string resourcePath) => resVersionConfigDic.GetValueOrDefault(resourcePath);
    public ResVO? GetServerResVO(string resourcePath) => serverVersionConfigDic.GetValueOrDefault(resourcePath);
    public ResVO? GetCurNotABResVO(string path) => curNotABVersionConfigDic.GetValueOrDefault(path);
    public ResVO? GetStreamNotABResVO(string path) => resNotABVersionConfigDic.GetValueOrDefault(path);
    public ResVO? GetServerNotABResVO(string path) => serverNotABVersionConfigDic.GetValueOrDefault(path);

    /// <summary>
    /// The key collections are live views: they follow later additions to the same dictionary, and
    /// adding a record while looping over one makes the loop throw. The list methods below return
    /// copies.
    /// </summary>
    public ICollection<string> GetCurResVOKeys() => curVersionConfigDic.Keys;
    public ICollection<string> GetServerResVOKeys() => serverVersionConfigDic.Keys;
    public ICollection<string> GetCurNotABResVOKeys() => curNotABVersionConfigDic.Keys;
    public ICollection<string> GetServerNotABResVOKeys() => serverNotABVersionConfigDic.Keys;

    public ResVO[] GetResNotABVOList() => resNotABVersionConfigDic.Values.ToArray();
    public ResVO[] GetCurNotABVOList() => curNotABVersionConfigDic.Values.ToArray();
    public ResVO[] GetServerNotABVOList() => serverNotABVersionConfigDic.Values.ToArray();

    /// <summary>
    /// Bundles come first, then plain files, in a new list. A name present in both tables appears
    /// twice.
    /// </summary>
    public List<ResVO> GetAllVerionInfo() => curVersionConfigDic.Values.Concat(curNotABVersionConfigDic.Values).ToList();

    /// <summary>Forgets the version tables and puts the repair and package seams back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        // The next access to instance builds an empty catalog, so InitGameVersionConfig has to run
        // again before look-ups find anything.
        s_instance = null;
        fixGame = DefaultFixGame;
        DecompressPackageFiles = () => DecompressPackageFileManager.instance.PackagedFiles();
    }
}
