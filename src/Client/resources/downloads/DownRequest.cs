using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Client.Net;
using Orrin;

namespace Client.Resources;

/// <summary>
/// One HTTP download of one file, polled frame by frame on the start-up component: it restarts a transfer whose
/// progress stops for more than <see cref="STALL_SECONDS"/>, checks the received length against the record, checks the
/// MD5 of plain files, and measures the transfer's time.
/// </summary>
public sealed class DownRequest
{
    public const float STALL_SECONDS = 10f;
    public const int MAX_RESTARTS = 2;

    public Action<DownRequest>? completeFunction;
    public Action<DownRequest, RequestErorr>? errorFunction;
    public Action<DownRequest, float, int>? processFunction;
    float _lastUpdateTime;
    long _lastProgress;
    int _restartTimeCount;
    RoutineHandle? _curCoroutine;
    HttpPollRequest? _request;
    public string requestURL = "";
    public ResVO? resVO;
    byte[] _model = [];
    double _startTime;
    public double useTime;
    public int fileSize;

    public DownRequest() { }

    public DownRequest(string url, ResVO resVO, Action<DownRequest>? completeFunc, Action<DownRequest, RequestErorr>? errorFunc,
        Action<DownRequest, float, int>? processFunc, bool start = true)
    {
        requestURL = url;
        this.resVO = resVO;
        completeFunction = completeFunc;
        errorFunction = errorFunc;
        processFunction = processFunc;
        fileSize = resVO.size;
        if (start) StartLoad();
    }

    public byte[] model => _model;

    /// <summary>Forgets the received body once it has been handed on.</summary>
    public void ReleaseModel() => _model = [];

    /// <summary>The MD5 of <see cref="model"/> taken while it arrived (32 upper-case hexadecimal digits); empty when
    /// it was not taken.</summary>
    public string modelMd5 => _modelMd5;
    string _modelMd5 = "";

    /// <summary>Restarts after stalls so far.</summary>
    public int restartCount => _restartTimeCount;

    public void StartLoad()
    {
        var host = AssetManager.gameStartMono;
        if (host == null)
        {
            EngineLog.Warning("DownRequest: no start-up component to run " + requestURL + " on");
            return;
        }
        _curCoroutine = host.StartRoutine(WWWDown());
    }

    /// <summary>Stops the running transfer without a callback.</summary>
    public void Stop()
    {
        _request?.Abort();
        _request = null;
        if (_curCoroutine != null && _curCoroutine.IsRunning && AssetManager.gameStartMono is { } host) host.StopRoutine(_curCoroutine);
        _curCoroutine = null;
    }

    static float Now() => (float)Time.UnscaledElapsed;

    IEnumerator WWWDown()
    {
        var url = requestURL;
        if (resVO is { isCustomAsset: true }) url += "?version=" + GameVersion.instance.serverVersionTime;
        // An uncompressed body the queue takes goes to a file of its own as it arrives (a new one for each attempt: an
        // aborted attempt may still be finishing with its file), so memory holds no body whatever its size.
        var toFile = poolBody && resVO is { isZip: false } ? BodyFilePath() : null;
        // A plain file's MD5 is checked here, so it is taken as the body arrives; a bundle received to a file has it
        // taken by the write worker, beside the next transfer.
        _request = HttpPollRequest.Get(url, digestBody: resVO is { isZip: false } && (toFile is null || resVO.isCustomAsset), pooledBody: toFile is null && poolBody && resVO is { isZip: false, isCustomAsset: false },
            maxBody: MaxBodyOf(resVO), expectedLength: resVO is { isZip: false, size: > 0 } r ? r.size : -1, bodyFile: toFile);
        var request = _request;
        _startTime = Now();
        useTime = 0;
        _lastProgress = 0;
        _lastUpdateTime = 0;
        while (!request.isDone)
        {
            var p = request.downloadProgress;
            // Progress is bytes received, so that a body sent without a length does not look stalled.
            var arrived = request.downloadedBytes;
            var t = Now();
            if (arrived == _lastProgress)
            {
                if (_lastUpdateTime <= 0) _lastUpdateTime = t;
            }
            else
            {
                _lastProgress = arrived;
                _lastUpdateTime = t;
            }
            if (t - _lastUpdateTime > STALL_SECONDS)
            {
                request.Abort();
                _request = null;
                if (_restartTimeCount < MAX_RESTARTS)
                {
                    _restartTimeCount++;
                    EngineLog.Info("DownRequest: " + requestURL + " stalled, restart " + _restartTimeCount.ToString(CultureInfo.InvariantCulture));
                    StartLoad();
                }
                else errorFunction?.Invoke(this, new RequestErorr("", "下载超时") { isOverTime = true });
                yield break;
            }
            processFunction?.Invoke(this, p, 1);
            yield return null;
        }
        _request = null;
        var pooled = request.TakePooledBody(out var pooledArray, out var pooledLength);
        var inFile = request.TakeBodyFile(out var bodyFile, out var fileLength);
        var received = inFile ? fileLength : pooled ? pooledLength : request.bytes.Length;
        if (request.error.Length > 0 || received == 0)
        {
            request.Dispose();
            if (pooled) ArrayPool<byte>.Shared.Return(pooledArray);
            if (inFile) DeleteQuietly(bodyFile);
            errorFunction?.Invoke(this, new RequestErorr(request.error, ""));
            yield break;
        }
        _model = request.bytes;
        _modelMd5 = request.bodyMd5;
        useTime = Now() - _startTime;
        request.Dispose();
        var check = CheckBody(resVO, received, _modelMd5, _model);
        if (check.Length > 0)
        {
            if (pooled) ArrayPool<byte>.Shared.Return(pooledArray);
            if (inFile) DeleteQuietly(bodyFile);
            errorFunction?.Invoke(this, new RequestErorr("", check));
            yield break;
        }
        if (pooled)
        {
            _pooledBody = pooledArray;
            _pooledLength = pooledLength;
        }
        if (inFile) _bodyFile = bodyFile;
        completeFunction?.Invoke(this);
    }

    /// <summary>The longest body taken for a record: an uncompressed file has exactly its record's size; a compressed one
    /// is allowed the little that packing adds to data that does not compress; the default cap without a size.</summary>
    public static long MaxBodyOf(ResVO? record) => record switch
    {
        { size: > 0, isZip: false } => record.size,
        { size: > 0 } => record.size + record.size / 4 + 65536,
        _ => HttpPollRequest.DefaultMaxBody,
    };

    /// <summary>
    /// "" when the body may go to the write worker; else the reason. Every uncompressed body must have its record's
    /// size; a plain file's MD5 is checked here, a bundle's by the write worker, a compressed file's after unpacking.
    /// </summary>
    public static string CheckBody(ResVO? record, byte[] body, string bodyMd5 = "") => CheckBody(record, body.Length, bodyMd5, body);

    /// <summary>The same check for a body of length bytes, whose MD5 is bodyMd5 when it was taken while the body
    /// arrived (body is then not read; a pooled bundle body is not passed at all).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The version lists store MD5 checksums; the signed list vouches for them.")]
    static string CheckBody(ResVO? record, long length, string bodyMd5, byte[] body)
    {
        if (record == null) return "";
        if (!record.isZip && record.size > 0 && length != record.size) return "文件大小不一致";
        if (record.isCustomAsset && (bodyMd5.Length > 0 ? bodyMd5 : Convert.ToHexString(MD5.HashData(body))) != record.md5) return "MD5校验不一致";
        return "";
    }

    /// <summary>A bundle's body is received into an array of the shared pool (the queue hands it to the write
    /// worker, which gives it back once the file is written).</summary>
    internal bool poolBody;
    byte[]? _pooledBody;
    int _pooledLength;

    /// <summary>Hands the received body over when it lies in a pooled array: the taker gives the array back to
    /// <see cref="ArrayPool{T}.Shared"/> once done with its first length bytes.</summary>
    internal bool TakePooledBody(out byte[] array, out int length)
    {
        array = _pooledBody!;
        length = _pooledLength;
        _pooledBody = null;
        return array is not null;
    }

    string? _bodyFile;

    /// <summary>Where a body received to a file goes first: a new name in the data folder's "AB" folder, which the end
    /// of a hot update and a repair empty, beside the installed files (so the write worker moves it by a rename).</summary>
    static string BodyFilePath() =>
        PersistentFileUtil.COMPRESS_PATH + "/" + Guid.NewGuid().ToString("N") + ".download";

    /// <summary>Hands the received body over when it lies in a file: the taker moves the file into place or deletes it.</summary>
    internal bool TakeBodyFile(out string path)
    {
        path = _bodyFile ?? "";
        _bodyFile = null;
        return path.Length > 0;
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public string GetSpeedReport() =>
        useTime > 0 ? useTime.ToString("0.###", CultureInfo.InvariantCulture) + "_" + fileSize.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>Where speed reports go: the analytics service's download-speed report.</summary>
    public static Action<string> speedReport = text => Client.Platform.BigDataManager.instance.SendDownSpeedReport(text);

    public static void ReportToServer(DownRequest? request, string valueReport)
    {
        try
        {
            if (request != null) valueReport = request.GetSpeedReport();
            if (!string.IsNullOrEmpty(valueReport)) speedReport(valueReport);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Info("DownRequest.ReportToServer: " + e.Message);
        }
    }
}
