using Client.Shell;

namespace Client.Resources;

/// <summary>
/// Downloads a list of records one file at a time; each received file goes to the write worker, which writes it
/// while the next transfer runs. The hot update uses one queue per run; each group downloader keeps one and reuses it.
/// </summary>
public sealed class DownQueuest
{
    /// <summary>The bundle of every script: a failed write of it means a repair, not an error.</summary>
    public const string LUA_SCRIPT_BUNDLE = "Assets/ResourcesData/LuaScript";

    public int MAX_LOAD_REQUEST = 1;
    public bool isDynamicRes;
    readonly OrderedDictionary<string, DownRequest> _waitList = new(StringComparer.Ordinal);
    readonly Dictionary<string, DownRequest> _downList = new(StringComparer.Ordinal);
    readonly Dictionary<string, DownRequest> _decompressList = new(StringComparer.Ordinal);
    readonly Dictionary<string, DownRequest> _completeList = new(StringComparer.Ordinal);
    readonly Dictionary<string, DownRequest> _errorList = new(StringComparer.Ordinal);
    public int allResTime;
    Action<ResCompleteVO, DownRequest?>? _completeFunc;
    Action<DownRequest, float, int>? _progressFunc;
    Action<DownRequest, RequestErorr>? _errorFunc;

    public bool isEnd => _waitList.Count == 0 && _downList.Count == 0 && _decompressList.Count == 0 && _errorList.Count == 0;

    public void Init()
    {
        foreach (var r in _downList.Values) r.Stop();
        _waitList.Clear();
        _downList.Clear();
        _decompressList.Clear();
        _completeList.Clear();
        _errorList.Clear();
    }

    public static int SortHandler(ResVO a, ResVO b) =>
        a.name == PathData.MAIN_FEAST_NAME ? 1 : b.name == PathData.MAIN_FEAST_NAME ? -1 : 0;

    /// <summary>The server URL of a record below the base address.</summary>
    public static string UrlOf(string ip, ResVO vo)
    {
        if (vo.isCustomAsset) return ip + EscapePath(vo.name);
        if (vo.isZip)
        {
            var www = vo.wwwPath;
            var dot = vo.guidName.LastIndexOf('.');
            var zipped = dot < 0 ? www + ".zip" : www.Replace(vo.guidName[dot..], ".zip", StringComparison.Ordinal);
            return ip + PathData.URL_COMPRESS_ASSET + "/" + EscapePath(zipped);
        }
        return ip + PathData.URL_UNCOMPRESS_ASSET + "/" + EscapePath(vo.wwwPath);
    }

    /// <summary>Server names go into URLs segment by segment, escaped. A "." or ".." segment would be resolved before
    /// the request goes out (even as "%2E", which URLs treat as a dot) and lead it out of the resource folder: its
    /// escape is escaped once more, so the server is asked for a name below its folder, which it has no file for.</summary>
    static string EscapePath(string path) => string.Join('/', path.Split('/').Select(EscapeSegment));

    static string EscapeSegment(string segment) => segment is "." or ".."
        ? segment.Replace(".", "%252E", StringComparison.Ordinal)
        : Uri.EscapeDataString(segment);

    public void OnStartDownAssets(string ip, Dictionary<string, ResVO>? list, Action<ResCompleteVO, DownRequest?>? completeFunc,
        Action<DownRequest, float, int>? progressFunc, Action<DownRequest, RequestErorr>? errorFunc)
    {
        allResTime = 0;
        _completeFunc = completeFunc;
        _progressFunc = progressFunc;
        _errorFunc = errorFunc;
        if (list != null && list.Count > 0)
        {
            allResTime = list.Count;
            // The order of SortHandler, kept stable: the manifest last, the others as listed.
            var ordered = list.Values.Where(r => r.name != PathData.MAIN_FEAST_NAME).Concat(list.Values.Where(r => r.name == PathData.MAIN_FEAST_NAME)).ToList();
            foreach (var vo in ordered) DownAsset(UrlOf(ip, vo), vo);
            return;
        }
        try { completeFunc?.Invoke(new ResCompleteVO(true, 0), null); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogManager.LogWarning("exception:" + e.Message);
        }
    }

    public void DownAsset(string url, ResVO resVO)
    {
        url = url.Trim();
        if (url.Length == 0)
        {
            _completeFunc?.Invoke(new ResCompleteVO(isEnd, allResTime), null);
            return;
        }
        if (_completeList.TryGetValue(url, out var done))
        {
            _completeFunc?.Invoke(new ResCompleteVO(isEnd, allResTime), done);
            return;
        }
        if (_downList.ContainsKey(url) || _waitList.ContainsKey(url)) return;
        if (_downList.Count >= MAX_LOAD_REQUEST)
        {
            _waitList[url] = new DownRequest(url, resVO, RequestComplete, RequestError, RequestProgress, start: false) { poolBody = true };
            return;
        }
        if (isDynamicRes) LogManager.LogInfo("动态开始加载 资源：name:" + resVO.name + ",url:" + url);
        var request = new DownRequest(url, resVO, RequestComplete, RequestError, RequestProgress, start: false) { poolBody = true };
        _downList[url] = request;
        request.StartLoad();
    }

    /// <summary>Starts the next waiting transfer when there is room; none after a failure: the list has failed.</summary>
    public void CheckStartDown()
    {
        if (_downList.Count >= MAX_LOAD_REQUEST || _waitList.Count == 0 || _errorList.Count > 0) return;
        var (url, request) = _waitList.GetAt(0);
        _waitList.RemoveAt(0);
        _downList[url] = request;
        request.StartLoad();
    }

    public void RequestComplete(DownRequest request)
    {
        var vo = request.resVO!;
        if (isDynamicRes) LogManager.LogInfo("动态加载成功 资源：name:" + vo.name + ",url:" + request.requestURL);
        _downList.Remove(request.requestURL);
        _decompressList[vo.guidName] = request;
        if (request.TakeBodyFile(out var bodyFile))
            DecompressionAndWriteFileUtil.instance.AddReceivedFile(bodyFile, request.modelMd5, vo, true, DecompressCallBack, DecompressErrorBack, isDynamicRes);
        else if (request.TakePooledBody(out var pooled, out var length))
            DecompressionAndWriteFileUtil.instance.AddPooledFile(pooled, length, request.modelMd5, vo, true, DecompressCallBack, DecompressErrorBack, isDynamicRes);
        else
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(request.model, vo, true, DecompressCallBack, DecompressErrorBack, vo.isZip, isDynamicRes, request.modelMd5);
        // The write worker holds the body now; the finished request stays listed, so without this it would keep
        // every body of the run (of the session, for a group queue) in memory.
        request.ReleaseModel();
        // The next transfer need not wait for this file's write: the worker writes it meanwhile, still one transfer
        // at a time. (Received into files, the waiting bodies cost no memory.)
        CheckStartDown();
    }

    public void DecompressCallBack(string fileName, ResVO? resVO)
    {
        if (!_decompressList.Remove(fileName, out var request)) return;
        if (isDynamicRes && resVO != null) LogManager.LogInfo("动态资源解压成功 资源：name:" + resVO.name + ",url:" + request.requestURL);
        _completeList[request.requestURL] = request;
        CheckStartDown();
        _completeFunc?.Invoke(new ResCompleteVO(isEnd, allResTime), request);
    }

    public void DecompressErrorBack(string fileName, ResVO? resVO)
    {
        if (resVO?.name == LUA_SCRIPT_BUNDLE)
        {
            if (!ScriptRepairLimit.TryCountRepair())
            {
                ScriptRepairLimit.ShowAlert();
                return;
            }
            GameManager.instance.BtnFixGame();
            GameManager.instance.RestartGame();
            return;
        }
        if (!_decompressList.Remove(fileName, out var request)) return;
        _errorList[request.requestURL] = request;
        _errorFunc?.Invoke(request, new RequestErorr("", "解压出现错误"));
    }

    public void RequestError(DownRequest request, RequestErorr error)
    {
        _errorList[request.requestURL] = request;
        _downList.Remove(request.requestURL);
        _errorFunc?.Invoke(request, error);
    }

    public void RequestProgress(DownRequest request, float value, int size) => _progressFunc?.Invoke(request, value, size);
}
