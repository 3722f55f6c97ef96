using System.Collections;
using System.Globalization;
using System.Text;
using Client.Net;
using Client.Shell;
using Orrin;

namespace Client.Resources;

/// <summary>The hot update check: the server's version texts, the diff against the installed records, and the finish.</summary>
public sealed partial class ResUpdate
{
    /// <summary>"GAME_UPDATE_ERROR" value when the server's version list does not read as a version file.</summary>
    public const string ERROR_VERSION_LIST_UNREADABLE = "-12";
    /// <summary>"GAME_UPDATE_ERROR" value when the server's version list is not signed by the configured key.</summary>
    public const string ERROR_VERSION_SIGNATURE = "-13";

    /// <summary>Base64 public key that signed version lists must verify under; the app hands it in before any start.</summary>
    [ProcessWide("the version files' key, set by the application before an engine boots")]
    public static string versionPublicKey = "";

    /// <summary>The longest version list taken from the server; the sample's is a few kilobytes, a large game's a few megabytes.</summary>
    public const long MaxVersionListBytes = 32L << 20;
    /// <summary>The longest version number text and signature taken.</summary>
    const long MaxSignatureBytes = 4096;
    static bool s_warnedNoKey;

    public string serverVersionTimeUrl = "";
    public Action<string?>? completeServerVersion;
    public string serverVersionPath = "";
    public Action<Dictionary<string, ResVO>>? serverVersionPathBack;

    /// <summary>Ticks of the local time: appended to every version request so that no cache answers it.</summary>
    public static string Ticks() => DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    static void StartTask(IEnumerator routine)
    {
        var host = AssetManager.gameStartMono;
        if (host == null)
        {
            EngineLog.Warning("ResUpdate: no start-up component to run the request on");
            return;
        }
        host.StartRoutine(routine);
    }

    public void GetServerVersionTime(string url, Action<string?>? completeFunc)
    {
        serverVersionTimeUrl = url;
        completeServerVersion = completeFunc;
        if (string.IsNullOrEmpty(url))
        {
            completeFunc?.Invoke(null);
            return;
        }
        StartTask(LoadServerVersionTime());
    }

    public void GetServerVersion(string path, Action<Dictionary<string, ResVO>>? back)
    {
        serverVersionPath = path;
        serverVersionPathBack = back;
        StartTask(LoadServerVersion());
    }

    static void SendUpdateError(string value) =>
        EventManager.instance.SendEvent(GameEventType.GAME_UPDATE_ERROR, null, [value]);

    IEnumerator LoadServerVersionTime()
    {
        using var request = HttpPollRequest.Get(serverVersionTimeUrl + "?version=" + Ticks(), maxBody: MaxSignatureBytes);
        yield return request;
        if (request.error.Length > 0 || request.bytes.Length == 0)
        {
            var e = request.error.Length > 0 ? "version:" + request.error : "";
            SendUpdateError(e.Contains("Unable to resolve host", StringComparison.Ordinal) ? "-10"
                : e.Contains("Connection time out", StringComparison.Ordinal) ? "-9" : e);
            yield break;
        }
        if (versionPublicKey.Length > 0)
        {
            // The number decides which list is fetched and what is installed as current: it is checked as the list is.
            using var signature = HttpPollRequest.Get(serverVersionTimeUrl + VersionSignature.Extension + "?version=" + Ticks(), maxBody: MaxSignatureBytes);
            yield return signature;
            if (!VersionSignature.Verify(versionPublicKey, request.bytes, signature.error.Length > 0 ? null : Encoding.UTF8.GetString(signature.bytes)))
            {
                EngineLog.Warning("ResUpdate: the server's version number " + serverVersionTimeUrl + " does not verify under the version key; the update is refused");
                SendUpdateError(ERROR_VERSION_SIGNATURE);
                yield break;
            }
        }
        completeServerVersion?.Invoke(Encoding.UTF8.GetString(request.bytes));
    }

    /// <summary>The URL of the version list for version number n: every ".txt" becomes "_n.txt".</summary>
    public static string VersionListUrl(string path, int number) =>
        path.Replace(".txt", "_" + number.ToString(CultureInfo.InvariantCulture) + ".txt", StringComparison.Ordinal);

    IEnumerator LoadServerVersion()
    {
        var url = VersionListUrl(serverVersionPath, GameVersion.vesionForNum(GameVersion.instance.serverVersionTime));
        var query = "?version=" + Ticks();
        using var request = HttpPollRequest.Get(url + query, maxBody: MaxVersionListBytes);
        yield return request;
        if (request.error.Length > 0 || request.bytes.Length == 0)
        {
            var e = request.error.Length > 0 ? "versionTime:" + request.error : "";
            SendUpdateError(e.Contains("Unable to resolve host", StringComparison.Ordinal) ? "-11" : e);
            yield break;
        }
        var key = versionPublicKey;
        if (key.Length == 0)
        {
            if (!s_warnedNoKey) EngineLog.Warning("ResUpdate: no version key configured; the server's version list is taken unverified");
            s_warnedNoKey = true;
        }
        else
        {
            using var signature = HttpPollRequest.Get(url + VersionSignature.Extension + query, maxBody: MaxSignatureBytes);
            yield return signature;
            var signed = VersionSignature.ListMessage(GameVersion.instance.serverVersionTime, request.bytes);
            if (!VersionSignature.Verify(key, signed, signature.error.Length > 0 ? null : Encoding.UTF8.GetString(signature.bytes)))
            {
                EngineLog.Warning("ResUpdate: the server's version list " + url + " does not verify under the version key; the update is refused");
                SendUpdateError(ERROR_VERSION_SIGNATURE);
                yield break;
            }
        }
        // A list that does not read is a failure, never an empty catalog: nothing is diffed, nothing deleted.
        if (!GameVersion.instance.InitServerVersionVO(Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom(request.bytes))))
        {
            SendUpdateError(ERROR_VERSION_LIST_UNREADABLE);
            yield break;
        }
        GameVersion.instance.InitCurVersionVO(resText.text);
        CheckHotUpdateRes();
        serverVersionPathBack?.Invoke(resList);
    }

    /// <summary>The diff of the server's records against the installed ones: what to fetch, what to delete.</summary>
    public void CheckHotUpdateRes()
    {
        resList = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        delList = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        var catalog = GameVersion.instance;
        Diff(catalog.serverVersionConfigDic, catalog.curVersionConfigDic, false);
        Diff(catalog.serverNotABVersionConfigDic, catalog.curNotABVersionConfigDic, true);
        ResetDeleteFile();
    }

    void Diff(Dictionary<string, ResVO> server, Dictionary<string, ResVO> current, bool plain)
    {
        foreach (var (path, srv) in server)
        {
            if (current.TryGetValue(path, out var cur))
            {
                if (cur.abHashStr != srv.abHashStr)
                {
                    if (srv.dynamic)
                    {
                        delList[path] = cur;
                        AddToList(srv, plain);
                        DeleteInstalled(cur);
                    }
                    else resList[path] = srv;
                }
                else if (srv.dynamic)
                {
                    if (!plain && cur.md5 != srv.md5) AddToList(srv, plain);
                }
                else if (!cur.isStreamingFile && !cur.isPersistentFile) resList[path] = srv;
            }
            else if (srv.dynamic)
            {
                delList[path] = null!;
                AddToList(srv, plain);
            }
            else resList[path] = srv;
        }
    }

    void AddToList(ResVO vo, bool plain)
    {
        if (plain) resText.AddNotABResVO(vo);
        else resText.AddResVO(vo);
    }

    /// <summary>The installed file of a record: a plain file at its name, a bundle under ABAsset/ by its guid name.</summary>
    static void DeleteInstalled(ResVO? vo)
    {
        if (vo == null) return;
        if (vo.isCustomAsset)
        {
            if (vo.name.Length > 0) PersistentFileUtil.DeleteFile(vo.name);
        }
        else if (vo.guidName.Length > 0) PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + vo.guidName);
    }

    public void ResetDeleteFile()
    {
        var catalog = GameVersion.instance;
        foreach (var (path, cur) in catalog.curVersionConfigDic)
        {
            if (catalog.serverVersionConfigDic.ContainsKey(path)) continue;
            delList[path] = cur;
            resText.RemoveResVO(cur);
        }
        foreach (var (path, cur) in catalog.curNotABVersionConfigDic)
        {
            if (catalog.serverNotABVersionConfigDic.ContainsKey(path)) continue;
            delList[path] = cur;
            resText.RemoveNotABResVO(cur);
        }
    }

    public void HotUpdateEnd()
    {
        var catalog = GameVersion.instance;
        foreach (var (path, vo) in delList)
        {
            if (vo == null) continue;
            // A dynamic file already removed at the check may since hold the new version, fetched on demand:
            // only a file that still is the old one goes.
            if (catalog.serverVersionConfigDic.TryGetValue(path, out var srv) && srv.dynamic && !vo.isCustomAsset)
            {
                var file = PathData.URL_UNCOMPRESS_ASSET + "/" + vo.guidName;
                if (PersistentFileUtil.Resolve(file) is { } full && File.Exists(full) && PersistentFileUtil.GetFileMD5(full) != vo.md5) continue;
            }
            DeleteInstalled(vo);
        }
        PersistentFileUtil.DeleteFolder(PathData.URL_COMPRESS_ASSET);
        SaveVersionFile(true);
        UpdateCurVersioConfig();
        PersistentFileUtil.WriteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_TIME_NAME, catalog.serverVersionTime);
        EngineLog.Info("热更新完毕");
    }
}
