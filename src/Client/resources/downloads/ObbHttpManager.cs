using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Client.Net;
using Client.Platform;
using Client.UI;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// The expansion-file download: fetches one large file from a content server into a partial file, resuming it by
/// byte ranges, retrying with a pause, and testing its MD5 before it takes its final name. This build never needs
/// one (<see cref="NeedLoadObb"/> answers false), so the shell never starts it; the check runs when started with
/// <see cref="DoObb"/>, the transfer alone with <see cref="StartDown"/>.
/// </summary>
/// <remarks>
/// A resumed transfer is taken only from a 206 answer whose Content-Range starts where the partial file ends; any
/// other answer (a server that ignores Range) starts the file again from nothing rather than appending a whole body.
/// </remarks>
public sealed class ObbHttpManager
{
    public const int bytebuff = 10240;
    public const int ReadWriteTimeOut = 2000;
    public const int TimeOutWait = 5000;
    public const int MaxTryTime = 120;
    public const int MaxSizeQueries = 20;

    static ObbHttpManager? s_instance;
    public static ObbHttpManager instance => s_instance ??= new ObbHttpManager();
    public static readonly ConcurrentDictionary<string, int> TryNumDic = new(StringComparer.Ordinal);

    /// <summary>The first pause between retries, in ms; it doubles up to <see cref="MaxRetryPauseMs"/>.</summary>
    public static int RetryPauseMs = 200;
    public const int MaxRetryPauseMs = 5000;

    volatile float _progress;
    volatile int _speed;
    volatile bool _exitGame;
    volatile bool _loadSuccess;
    volatile bool _loadFail;
    volatile string _errorString = "";
    long _size;
    int _getFileTime;
    public string obbTempPath = "";
    public string obbRealPath = "";
    public string obbName = "";
    public string fileMd5 = "";

    public float progress => _progress;
    public int speed => _speed;
    public bool exitGame => _exitGame;
    public bool loadSuccess => _loadSuccess;
    public bool loadFail => _loadFail;
    public string errorString => _errorString;
    public long size => Interlocked.Read(ref _size);

    /// <summary>The shell whose frames run the configuration tasks.</summary>
    public Behaviour? gameStart;
    public ObbDownWin? obbWin;
    public SceneObject? obbWinObject;

    /// <summary>The build's configuration endpoint (the base address that serves "server.json"); empty: none. The
    /// application hands it in before any engine starts, so an engine's reset keeps it, as the resource server's.</summary>
    [ProcessWide("the build's configuration endpoint, set by the application before an engine boots")]
    public static string configServerAddress = "";

    public const string UIRootName = "UI Root";
    public const string WindowObjectName = "ObbContent";

    /// <summary>
    /// The start-up question: keeps the shell, finds the download window under the "UI Root" and shows it. This
    /// build ships its resources complete, so the answer is always false and the shell closes the window again.
    /// </summary>
    public static bool NeedLoadObb(Behaviour host)
    {
        var m = instance;
        m.gameStart = host;
        var root = SceneObject.Find(UIRootName);
        var child = root == null ? null : root.Transform.Find(WindowObjectName);
        if (child != null)
        {
            m.obbWinObject = child.SceneObject;
            m.obbWinObject.SetActive(true);
            m.obbWin = m.obbWinObject.Get<ObbDownWin>();
        }
        return false;
    }

    /// <summary>Closes and destroys the download window and forgets the shell.</summary>
    public static void CloseObbDown(Behaviour host)
    {
        var m = instance;
        m.obbWinObject = null;
        if (m.obbWin != null) m.obbWin.CloseWin();
        m.gameStart = null;
        m.obbWin = null;
    }

    internal static void ResetStatics()
    {
        s_instance?.StopObb();
        s_instance = null;
        TryNumDic.Clear();
        RetryPauseMs = 200;
    }

    /// <summary>The window has taken the success (and restarts the application).</summary>
    public void ClearLoadSuccess() => _loadSuccess = false;

    /// <summary>The version code the expansion file is named after; the platform's default when there is no bridge.</summary>
    public const int DefaultVersionCode = 12;

    static int VersionCode() =>
        AndroidBright.instance is { androidCall: not null } bridge ? bridge.getVersionCode() : DefaultVersionCode;

    /// <summary>
    /// The folder of the expansion file: the phone keeps it beside the app's data folder ("obb/" + id instead of
    /// "data/" + id + "/files"); a data folder without that form (the desktop) keeps it in its own "obb" folder.
    /// </summary>
    public static string ObbFolder(string persistentPath, string identifier)
    {
        var dataPart = "data/" + identifier + "/files";
        if (!persistentPath.Contains(dataPart, StringComparison.Ordinal)) return persistentPath + "/obb";
        return persistentPath.Replace(dataPart, "obb/" + identifier, StringComparison.Ordinal);
    }

    /// <summary>
    /// The whole check: when the built-in resources are complete (their version-time text ships) there is nothing to
    /// do and the answer is false with <see cref="loadSuccess"/>; otherwise the configuration road starts on the shell
    /// and the answer is true. Without a configuration endpoint (or shell) the check fails at once, with no request.
    /// </summary>
    public bool DoObb()
    {
        _exitGame = _loadSuccess = _loadFail = false;
        _errorString = "";
        var id = Application.Identifier;
        obbName = "main." + VersionCode().ToString(CultureInfo.InvariantCulture) + "." + id + ".obb";
        var folder = ObbFolder(AppPaths.Persistent, id);
        Directory.CreateDirectory(folder);
        obbTempPath = folder + "/" + obbName + ".temp";
        obbRealPath = folder + "/" + obbName;
        var versionTime = GameVersion.VERSION_TIME_NAME.Replace(".txt", "", StringComparison.Ordinal);
        if (BuiltinResources.Load<TextAsset>(versionTime) is not null)
        {
            EngineLog.Info("resources 资源 完整 不需要做任何处理");
            _loadSuccess = true;
            return false;
        }
        EngineLog.Info("resources 资源 不完整 需要重新下载obb文件");
        if (configServerAddress.Length == 0 || gameStart == null)
        {
            EngineLog.Info("www获取obb的配置文件失败: no configuration endpoint");
            LoadError(ConfigFailed);
            return false;
        }
        StartWithConfig(gameStart, configServerAddress, folder, obbName);
        return true;
    }

    public void StopObb() => _exitGame = true;

    public void LoadError(string message)
    {
        _loadFail = true;
        _errorString = message;
        _exitGame = true;
    }

    public const string SERVER_CONFIG_NAME = "server.json";
    public const string FILE_LIST_NAME = "obb.json";

    /// <summary>The content server's base address, from the configuration document's "cdn".</summary>
    public string obbCdn = "";

    /// <summary>
    /// The configuration road before the transfer, on the host's frames: configBase + "server.json" names the content
    /// server ("cdn"), whose "obb.json" gives the MD5 of the file called name ({"md5": [{"name", "hash"}]}); then the
    /// file is fetched from that server into folder. A failure ends in <see cref="loadFail"/> with its text.
    /// </summary>
    public void StartWithConfig(Behaviour host, string configBase, string folder, string name)
    {
        _exitGame = _loadSuccess = _loadFail = false;
        _errorString = "";
        obbName = name;
        host.StartRoutine(LoadConfig(configBase + SERVER_CONFIG_NAME + "?" + ResUpdate.Ticks(), folder));
    }

    const string ConfigFailed = "Failed to acquire server json config. Please try again.";
    const string Md5Failed = "Failed to acquire MD5 info json config. Please try again.";

    IEnumerator LoadConfig(string url, string folder)
    {
        System.Text.Json.Nodes.JsonNode? config = null;
        using (var request = HttpPollRequest.Get(url))
        {
            yield return request;
            if (_exitGame) yield break;
            if (!TryJson(request, out config)) yield break;
        }
        if (config?["cdn"] is not System.Text.Json.Nodes.JsonValue cdn || !cdn.TryGetValue<string>(out var cdnText) || cdnText.Length == 0)
        {
            EngineLog.Info("www获取obb的配置文件失败: no \"cdn\"");
            LoadError(ConfigFailed);
            yield break;
        }
        obbCdn = cdnText;
        System.Text.Json.Nodes.JsonNode? list = null;
        using (var request = HttpPollRequest.Get(obbCdn + FILE_LIST_NAME + "?" + ResUpdate.Ticks()))
        {
            yield return request;
            if (_exitGame) yield break;
            if (!TryJson(request, out list)) yield break;
        }
        var hash = "";
        if (list?["md5"] is System.Text.Json.Nodes.JsonArray entries)
        {
            foreach (var e in entries)
            {
                if (e?["name"] is System.Text.Json.Nodes.JsonValue n && n.TryGetValue<string>(out var entryName) && entryName == obbName
                    && e["hash"] is System.Text.Json.Nodes.JsonValue h && h.TryGetValue<string>(out var hashText))
                {
                    hash = hashText;
                    break;
                }
            }
        }
        if (hash.Length == 0)
        {
            EngineLog.Error("obb目标文件的md5获取失败 请检查 是否配置错误: obbName:" + obbName);
            LoadError(Md5Failed);
            yield break;
        }
        StartDown(obbCdn + obbName + "?" + ResUpdate.Ticks(), folder, obbName, hash);
    }

    /// <summary>The body of a finished request as JSON; false (the failure recorded) on an HTTP or network error or
    /// a body that is no JSON.</summary>
    bool TryJson(HttpPollRequest request, out System.Text.Json.Nodes.JsonNode? node)
    {
        node = null;
        var error = request.error;
        if (error.Length == 0)
        {
            try { node = System.Text.Json.Nodes.JsonNode.Parse(request.bytes); }
            catch (System.Text.Json.JsonException e) { error = e.Message; }
        }
        if (error.Length == 0 && node is not null) return true;
        EngineLog.Info("www获取obb的配置文件失败:" + error);
        LoadError(ConfigFailed);
        return false;
    }

    /// <summary>Starts the transfer of url into folder/name on a pool thread; the MD5 is the file's expected one.</summary>
    public void StartDown(string url, string folder, string name, string md5)
    {
        _exitGame = _loadSuccess = _loadFail = false;
        _errorString = "";
        Interlocked.Exchange(ref _size, 0);
        _getFileTime = 0;
        obbName = name;
        fileMd5 = md5;
        Directory.CreateDirectory(folder);
        obbTempPath = Path.Combine(folder, name + ".temp");
        obbRealPath = Path.Combine(folder, name);
        ThreadPool.QueueUserWorkItem(_ => DowLoadFile(url, obbTempPath));
    }

    /// <summary>The transfer with its retries; runs until the file is in place, failed for good, or stopped.</summary>
    public void DowLoadFile(string url, string path)
    {
        var pause = RetryPauseMs;
        while (!_exitGame)
        {
            var present = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (size == 0)
            {
                Interlocked.Exchange(ref _size, GetFileContentLength(url, out var queryError));
                if (size == 0)
                {
                    EngineLog.Info("重新进行文件长度获取");
                    if (++_getFileTime > MaxSizeQueries)
                    {
                        LoadError("Unable to acquire file info. Please try again." + queryError);
                        return;
                    }
                    Thread.Sleep(pause);
                    pause = Math.Min(pause * 2, MaxRetryPauseMs);
                    continue;
                }
            }
            if (present == size)
            {
                LoadComplete();
                return;
            }
            _getFileTime = 0;
            try
            {
                if (Transfer(url, path, present)) return;
                pause = RetryPauseMs;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (_exitGame)
                {
                    EngineLog.Info("结束加载------------");
                    return;
                }
                var count = TryNumDic.AddOrUpdate(url, 1, (_, n) => n + 1);
                if (count > MaxTryTime + 1)
                {
                    LoadError("Failed to load. Please try again. Error info: " + e.Message);
                    return;
                }
                // A pause between attempts, growing, so a failing server is not hammered.
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, MaxRetryPauseMs);
            }
        }
    }

    /// <summary>One attempt from the partial file's end; true when the stop ended it. Failures throw.</summary>
    bool Transfer(string url, string path, long present)
    {
        EngineLog.Info("开始执行下载了---");
        using var response = WorkerHttp.Send(HttpMethod.Get, url, TimeOutWait, present > 0 ? present : -1);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
        if (present > 0 && (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != present))
        {
            // The server sent the whole file (or another part): the partial file is not continued with it.
            EngineLog.Info("断点续传未被服务器接受，从头下载");
            File.Delete(path);
            present = 0;
            if (response.StatusCode != HttpStatusCode.OK) throw new InvalidDataException("unexpected answer to a range request");
        }
        var total = (response.Content.Headers.ContentLength ?? throw new InvalidDataException("no content length")) + present;
        var buffer = new byte[bytebuff];
        var started = DateTime.UtcNow;
        long loaded = 0;
        using (var body = response.Content.ReadAsStream())
        using (var file = new FileStream(path, present > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write))
        {
            while (present < total)
            {
                if (_exitGame) return true;
                int n;
                try { n = WorkerHttp.Read(body, buffer, ReadWriteTimeOut); }
                catch (HttpIOException) { n = 0; }
                if (n <= 0) break;
                file.Write(buffer, 0, n);
                loaded += n;
                present += n;
                var seconds = Math.Max(1, (int)(DateTime.UtcNow - started).TotalSeconds);
                _speed = (int)(loaded / 1024 / seconds);
                _progress = (float)present / total;
            }
        }
        if (present != total) throw new InvalidDataException("文件大小下载不一致");
        TryNumDic.TryRemove(url, out _);
        LoadComplete();
        return true;
    }

    public long GetFileContentLength(string url, out string errorString)
    {
        errorString = "";
        EngineLog.Info("获取文件大小");
        try
        {
            using var response = WorkerHttp.Send(HttpMethod.Head, url, TimeOutWait);
            return response.IsSuccessStatusCode ? response.Content.Headers.ContentLength ?? 0 : 0;
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or IOException)
        {
            errorString = e.Message + "," + e.StackTrace;
            EngineLog.Info("获取文件大小失败" + e.Message);
            return 0;
        }
    }

    void LoadComplete()
    {
        try
        {
            if (PersistentFileUtil.FileMD5(obbTempPath) == fileMd5)
            {
                if (File.Exists(obbRealPath)) File.Delete(obbRealPath);
                File.Move(obbTempPath, obbRealPath);
                EngineLog.Info("下载成功 弹出提示");
                _loadSuccess = true;
                _exitGame = true;
                return;
            }
            File.Delete(obbTempPath);
            LoadError("MD5 doesn't match. Please try again.");
            EngineLog.Info("下载失败 弹出提示");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("ObbHttpManager: " + e.Message);
        }
    }
}
