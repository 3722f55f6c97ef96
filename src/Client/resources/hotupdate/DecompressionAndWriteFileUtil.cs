using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// The one background thread that writes resource files. A job carries a file's bytes (received, read from a
/// persistent file or from the packaged assets) with its record; the worker unpacks LZ4 blocks, checks the MD5
/// against the record, writes the file below the persistent folder through a temporary file and a rename,
/// registers the record in the persistent version list and, when asked, saves ABAsset/Version.txt. Every job ends
/// with exactly one callback on the main thread: the completion one, or the error one with the reason in
/// <see cref="FileHandleVO.errorMessage"/>. The component lives on the object "ResCompress", which survives scene
/// loads, and removes itself after a long idle time, never while any work is queued or in hand.
/// </summary>
public sealed class DecompressionAndWriteFileUtil : Behaviour, IDecompressWorker
{
    public const string OBJECT_NAME = "ResCompress";

    static DecompressionAndWriteFileUtil? s_instance;
    static int s_destoryTimeCount;

    /// <summary>Reset to false when a new instance is made; otherwise the scripts' own flag.</summary>
    public static bool isNeedToDestory;

    /// <summary>Idle turns of the worker after which the object removes itself (one turn waits <see cref="idleWaitMs"/>).</summary>
    internal static int idleTurnsBeforeDestroy = 3000;

    /// <summary>How long the worker waits for work before it counts an idle turn.</summary>
    internal static int idleWaitMs = 100;

    /// <summary>How a file's bytes replace its target (absolute path); a temporary file and a rename by default, so a
    /// failed write leaves no partial file under the target's name. The flag says whether the bytes must be on the
    /// disk before the call returns. Another step (one that fails as a full disk does) may stand here.</summary>
    internal static Action<string, ReadOnlyMemory<byte>, bool> writeFile = WriteAtomically;
    /// <summary>How a received file is moved into place (from, to); tests hold it to see what runs meanwhile.</summary>
    internal static Action<string, string> moveFile = MoveReplacing;

    static void MoveReplacing(string from, string to) => File.Move(from, to, true);

    /// <summary>The least time between the starts of two list saves that finished jobs ask for.</summary>
    internal static int listSaveIntervalMs = 100;

    const int StopJoinMs = 5000;

    /// <summary>The idle counter: the worker counts its idle turns, every queued job or delivered callback resets it.</summary>
    public static int destoryTimeCount
    {
        get => Volatile.Read(ref s_destoryTimeCount);
        set => Volatile.Write(ref s_destoryTimeCount, value);
    }

    readonly object _lock = new();
    /// <summary>The worker's wake-up: set by queued work and by a stop, so the worker never spins.</summary>
    readonly object _signal = new();
    bool _woken;
    Thread? _thread;
    int _generation;
    int _inHand;
    bool _retired;

    /// <summary>Jobs for the worker.</summary>
    public readonly ConcurrentQueue<FileHandleVO> decompressionList = new();
    /// <summary>Finished jobs whose callback the main thread runs.</summary>
    public readonly ConcurrentQueue<FileHandleVO> callBackList = new();
    /// <summary>Version-list texts for ABAsset/Version.txt, written before any job.</summary>
    public readonly ConcurrentQueue<string> saveVersionList = new();
    /// <summary>Warning texts for the main thread's log.</summary>
    public readonly ConcurrentQueue<string> logList = new();
    /// <summary>Records to register without a file.</summary>
    public readonly ConcurrentQueue<ResVO> resVOList = new();
    /// <summary>The version list's deferred saves, which run in the order of the version texts.</summary>
    readonly ConcurrentQueue<Action> _versionSaves = new();
    /// <summary>The list save started by finished jobs: 0 none, 1 running, 2 running and wanted once more (under the lock).</summary>
    int _listSaveState;
    Task? _listSave;

    /// <summary>The live instance, made (with its object and thread) when there is none.</summary>
    public static DecompressionAndWriteFileUtil instance
    {
        get
        {
            if (s_instance is { } u && u.IsAlive && !u._retired) return u;
            destoryTimeCount = 0;
            isNeedToDestory = false;
            s_instance = null;
            CreatUtilObj();
            return s_instance!;
        }
    }

    /// <summary>The instance when one lives, without making one.</summary>
    internal static DecompressionAndWriteFileUtil? Current => s_instance is { } u && u.IsAlive && !u._retired ? u : null;

    /// <summary>True while no worker thread runs (before the first start, after a stop).</summary>
    public bool isThreadEnd
    {
        get { lock (_lock) return _thread is null; }
    }

    public static void CreatUtilObj()
    {
        if (Current is not null) return;
        var holder = new SceneObject(OBJECT_NAME);
        holder.KeepAcrossLoads();
        var u = holder.Add<DecompressionAndWriteFileUtil>();
        s_instance = u;
        // The version list's background saves go through this thread, after the texts queued before them.
        ResUpdate.deferredSaveRunner = s_deferredSave;
        lock (u._lock) u.StartThreadLocked();
    }

    public static void DestoryUtilObj()
    {
        var u = s_instance;
        s_instance = null;
        if (u is null) return;
        u.Retire(deliver: true);
        if (u.IsAlive) Destroy(u.SceneObject);
    }

    static readonly Action<Action> s_deferredSave = RunDeferredSave;

    static void RunDeferredSave(Action work)
    {
        if (Current is { } u && u.TryQueue(() => u._versionSaves.Enqueue(work))) return;
        Task.Run(work);
    }

    // ----- queuing -----

    /// <summary>Queues a version-list text for ABAsset/Version.txt.</summary>
    public void AddVersionSave(string versionString)
    {
        if (!TryQueue(() => saveVersionList.Enqueue(versionString))) instance.AddVersionSave(versionString);
    }

    /// <summary>Queues a record to register without writing a file.</summary>
    public void AddResVOAndWriteFile(ResVO resVO)
    {
        if (!TryQueue(() => resVOList.Enqueue(resVO))) instance.AddResVOAndWriteFile(resVO);
    }

    /// <summary>A job from received bytes. A plain-file record is never an LZ4 block; a bundle's bytes are one when
    /// isZip is true or its record says so.</summary>
    public void AddDecompressFile(byte[] srcData, ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeback,
        Action<string, ResVO?>? errorback, bool isZip, bool isDynamicRes) =>
        AddDecompressFile(srcData, resVO, isWriteVersionNow, completeback, errorback, isZip, isDynamicRes, "");

    /// <summary>A job from received bytes whose MD5 the transfer took as they arrived (empty: the worker takes it).</summary>
    internal void AddDecompressFile(byte[] srcData, ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeback,
        Action<string, ResVO?>? errorback, bool isZip, bool isDynamicRes, string receivedMd5)
    {
        var job = CreateFileVO(resVO, isWriteVersionNow, completeback, errorback);
        job.isDynamicRes = isDynamicRes;
        job.isZip = !resVO.isCustomAsset && (isZip || resVO.isZip);
        job.srcData = srcData;
        job.receivedMd5 = receivedMd5;
        job.streamingFilePath = "";
        Queue(job);
    }

    /// <summary>A job whose uncompressed bytes are the first length bytes of a pooled array, with their MD5 taken as
    /// they arrived; the array is the worker's from here on and goes back to the pool when the job is done.</summary>
    internal void AddPooledFile(byte[] pooled, int length, string receivedMd5, ResVO resVO, bool isWriteVersionNow,
        Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack, bool isDynamicRes)
    {
        var job = CreateFileVO(resVO, isWriteVersionNow, completeBack, errorBack);
        job.isDynamicRes = isDynamicRes;
        job.isZip = false;
        job.streamingFilePath = "";
        job.srcData = pooled;
        job.pooledLength = length;
        job.receivedMd5 = receivedMd5;
        Queue(job);
    }

    /// <summary>A job whose uncompressed body was received into the file receivedFile (absolute, in the data folder),
    /// with its MD5 taken as it arrived: checked, then moved into place; the file is the worker's from here on.</summary>
    internal void AddReceivedFile(string receivedFile, string receivedMd5, ResVO resVO, bool isWriteVersionNow,
        Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack, bool isDynamicRes)
    {
        var job = CreateFileVO(resVO, isWriteVersionNow, completeBack, errorBack);
        job.isDynamicRes = isDynamicRes;
        job.isZip = false;
        job.streamingFilePath = "";
        job.receivedFile = receivedFile;
        job.receivedMd5 = receivedMd5;
        Queue(job);
    }

    /// <summary>A job whose bytes are read from the file persistentFilePath (absolute, inside the persistent folder:
    /// scripts reach this method, and a file read from elsewhere would land where they can read it).</summary>
    public void CopyDecompressFile(string persistentFilePath, ResVO resVO, bool isWriteVersionNow, bool isDynamicRes,
        Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack = null)
    {
        var source = ConfinedPath.PersistentOrAbsolute(persistentFilePath);
        var job = new FileHandleVO
        {
            resVO = resVO,
            persistentFilePath = source ?? persistentFilePath,
            errorMessage = source is null ? "persistent file refused: " + persistentFilePath : "",
            srcFileName = resVO.isCustomAsset ? resVO.name : resVO.guidName,
            saveFilePath = resVO.isCustomAsset ? "" : PathData.URL_UNCOMPRESS_ASSET,
            isZip = !resVO.isCustomAsset && resVO.isZip,
            isWriteVersionNow = isWriteVersionNow,
            isDynamicRes = isDynamicRes,
            fileCompleteBack = completeBack,
            fileErrorBack = errorBack,
        };
        Queue(job);
    }

    /// <summary>A job whose bytes are the record's packaged file.</summary>
    public void AddDecompressFile(ResVO resVO, Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack = null) =>
        AddDecompressFile(resVO, false, completeBack, errorBack);

    /// <summary>A job whose bytes are the record's packaged file.</summary>
    public void AddDecompressFile(ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack = null) =>
        Queue(CreateFileVO(resVO, isWriteVersionNow, completeBack, errorBack));

    /// <summary>A job from the bytes of the built-in resource text resourceFilePath, written as fileName.</summary>
    public void AddDecompressFile(string resourceFilePath, string fileName, ResVO resVO, bool isWriteVersionNow,
        Action<string, ResVO?>? completeback, Action<string, ResVO?>? errorback = null)
    {
        var job = CreateFileVO(resVO, isWriteVersionNow, completeback, errorback);
        job.streamingFilePath = "";
        job.isZip = false;
        job.srcFileName = fileName;
        job.srcData = BuiltinResources.Load<TextAsset>(resourceFilePath)?.Bytes;
        if (job.srcData is null) job.errorMessage = "内置资源不存在：" + resourceFilePath;
        Queue(job);
    }

    /// <summary>A job without a record: the bytes are written as filePath/fileName below the persistent folder
    /// (the folder is made at once), and registered nowhere.</summary>
    public void AddCustomDecompressFile(byte[] srcData, string filePath, string fileName, Action<string, ResVO?>? completeback,
        Action<string, ResVO?>? errorback = null)
    {
        var job = new FileHandleVO { srcData = srcData, srcFileName = fileName, saveFilePath = "", fileCompleteBack = completeback, fileErrorBack = errorback };
        if (!string.IsNullOrEmpty(filePath))
        {
            job.saveFilePath = filePath;
            try
            {
                if (PersistentFileUtil.Resolve(filePath) is { } dir) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                job.errorMessage = "DecompressionAndWriteFileUtil:" + DiskErrors.Describe(e);
            }
        }
        Queue(job);
    }

    /// <summary>The job of a record: its packaged file (a bundle's pathGuid, a plain file's name) goes to "ABAsset"
    /// under its guid name, or, for a plain file, to its name. A plain-file record is never an LZ4 block.</summary>
    public FileHandleVO CreateFileVO(ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack)
    {
        var plain = resVO.isCustomAsset;
        return new FileHandleVO
        {
            resVO = resVO,
            streamingFilePath = plain ? resVO.name : resVO.pathGuid,
            saveFilePath = plain ? "" : PathData.URL_UNCOMPRESS_ASSET,
            srcFileName = resVO.guidName,
            isZip = !plain && resVO.isZip,
            isWriteVersionNow = isWriteVersionNow,
            fileCompleteBack = completeBack,
            fileErrorBack = errorBack,
        };
    }

    /// <summary>The bundle loader's unpacking of a compressed bundle.</summary>
    void IDecompressWorker.AddDecompressFile(ResVO resVO, Action<string, ResVO> onComplete, Action<ResVO, string> onFailed)
    {
        FileHandleVO? job = null;
        job = CreateFileVO(resVO, false, (name, vo) => onComplete(name, vo ?? resVO), (_, vo) => onFailed(vo ?? resVO, job!.errorMessage));
        job.callerLogsFailure = true;
        Queue(job);
    }

    /// <summary>Queues a job on this instance, or on the live one when this one has retired.</summary>
    public void Queue(FileHandleVO job)
    {
        if (!TryQueue(() => decompressionList.Enqueue(job))) instance.Queue(job);
    }

    /// <summary>Adds work unless this instance has retired: under the lock that the idle decision takes, so no work
    /// can arrive between that decision and the removal. Resets the idle counter and (re)starts the thread.</summary>
    bool TryQueue(Action add)
    {
        lock (_lock)
        {
            if (_retired) return false;
            add();
            destoryTimeCount = 0;
            StartThreadLocked();
        }
        Wake();
        return true;
    }

    // ----- the thread -----

    void StartThreadLocked()
    {
        if (_thread is not null || _retired) return;
        var generation = ++_generation;
        _thread = new Thread(() => WorkLoop(generation)) { IsBackground = true, Name = "DecompressionAndWriteFileUtil" };
        _thread.Start();
    }

    /// <summary>Stops the thread cooperatively: the entry in hand is finished, the rest stays queued and is served
    /// when work is queued again. Waits for the thread to end (bounded).</summary>
    public void StopDecompressionThread()
    {
        Thread? t;
        lock (_lock)
        {
            t = _thread;
            _thread = null;
            _generation++;
        }
        Wake();
        if (t is not null && t != Thread.CurrentThread && !t.Join(StopJoinMs))
            LogManager.LogWarning("DecompressionAndWriteFileUtil: 写入线程未能在 " + StopJoinMs.ToString(CultureInfo.InvariantCulture) + " ms 内结束");
    }

    bool Running(int generation)
    {
        lock (_lock) return _generation == generation;
    }

    void WorkLoop(int generation)
    {
        while (Running(generation))
        {
            if (saveVersionList.TryDequeue(out var text))
            {
                destoryTimeCount = 0;
                Guarded("Version.txt", () => WriteVersionText(text));
                continue;
            }
            if (_versionSaves.TryDequeue(out var save))
            {
                destoryTimeCount = 0;
                Guarded("Version.txt", save);
                continue;
            }
            var worked = false;
            while (Running(generation) && TakeJob(out var job))
            {
                worked = true;
                destoryTimeCount = 0;
                var saveVersion = false;
                try { saveVersion = HandleJob(job); }
                catch (Exception e) { Fail(job, "DecompressionAndWriteFileUtil:" + DiskErrors.Describe(e) + "，堆栈：" + e.StackTrace); }
                finally { Finish(job, saveVersion); }
            }
            while (Running(generation) && resVOList.TryDequeue(out var record))
            {
                worked = true;
                destoryTimeCount = 0;
                Guarded(record.name, () => RegisterRecord(record));
            }
            if (worked) continue;
            // Nothing to do: wait for work (or a stop). Only a wait with no callback pending counts as idle.
            var woken = WaitForWork(idleWaitMs);
            if (!woken && callBackList.IsEmpty) Interlocked.Increment(ref s_destoryTimeCount);
        }
    }

    void Wake()
    {
        lock (_signal)
        {
            _woken = true;
            Monitor.PulseAll(_signal);
        }
    }

    bool WaitForWork(int timeoutMs)
    {
        lock (_signal)
        {
            if (!_woken) Monitor.Wait(_signal, timeoutMs);
            var woken = _woken;
            _woken = false;
            return woken;
        }
    }

    bool TakeJob(out FileHandleVO job)
    {
        lock (_lock)
        {
            if (!decompressionList.TryDequeue(out job!)) return false;
            _inHand++;
            return true;
        }
    }

    /// <summary>The finished job goes to the main thread before it stops counting as in hand. A job that asked for the
    /// version list to be saved has the save started right after its callback was handed over: its file is written
    /// and registered by then, so the caller (the hot update's next transfer) and this thread's next job need not
    /// wait for the list and its files to reach the disk.</summary>
    void Finish(FileHandleVO job, bool saveVersion)
    {
        ReturnPooled(job);
        callBackList.Enqueue(job);
        lock (_lock)
        {
            if (saveVersion) RequestListSaveLocked();
            _inHand--;
        }
    }

    /// <summary>Starts the list's save beside this thread; while one runs, a request makes it save once more when it
    /// ends, so every registered file is named by a save that starts after it, and saves never pile up.</summary>
    void RequestListSaveLocked()
    {
        if (_listSaveState != 0)
        {
            _listSaveState = 2;
            return;
        }
        _listSaveState = 1;
        _listSave = Task.Run(SaveListUntilCurrent);
    }

    void SaveListUntilCurrent()
    {
        while (true)
        {
            var started = Environment.TickCount64;
            Guarded("Version.txt", () => ResUpdate.instance.SaveVersionFile(true));
            lock (_lock)
            {
                if (_listSaveState != 2)
                {
                    _listSaveState = 0;
                    return;
                }
                _listSaveState = 1;
            }
            // Files that finish while a save runs are named by one more save, at most listSaveIntervalMs after the
            // last one began: a fast run of small files costs a few flushes of the disk, not one per file, and an
            // interrupted update loses no more than that interval of work.
            var wait = started + listSaveIntervalMs - Environment.TickCount64;
            if (wait > 0) Thread.Sleep((int)wait);
        }
    }

    void Guarded(string what, Action work)
    {
        try { work(); }
        catch (Exception e) { logList.Enqueue("DecompressionAndWriteFileUtil:" + what + "," + DiskErrors.Describe(e) + "，堆栈：" + e.StackTrace); }
    }

    static void WriteVersionText(string text)
    {
        if (PersistentFileUtil.Resolve(PathData.URL_UNCOMPRESS_ASSET) is { } dir) Directory.CreateDirectory(dir);
        PersistentFileUtil.WriteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_NAME, text);
    }

    static void RegisterRecord(ResVO record)
    {
        Register(record);
        if (record.writeVersionNow) ResUpdate.instance.SaveVersionFile(true);
        // The current record sets are the main thread's: they are rebuilt there.
        if (record.isUpdateCurVersioConfig) MainThread.Post(ResUpdate.instance.UpdateCurVersioConfig);
    }

    static void Register(ResVO record)
    {
        if (record.isCustomAsset) ResUpdate.instance.AddNotABResVO(record);
        else ResUpdate.instance.AddResVO(record);
    }

    /// <summary>Checks and writes one job; true when the version list is to be saved once its callback is handed over.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The version lists store MD5 checksums of files; they guard against damaged files, not against an attacker.")]
    bool HandleJob(FileHandleVO job)
    {
        if (job.errorMessage.Length > 0)
        {
            Fail(job, job.errorMessage);
            return false;
        }
        if (job.receivedFile.Length > 0) return MoveReceived(job);
        var pooled = job.pooledLength >= 0 && job.srcData is not null;
        byte[]? bytes = pooled ? job.srcData : ReadBytes(job);
        if (bytes is null) return false;
        if (job.isZip && !pooled)
        {
            try { bytes = LZCompresser.DecompressForByte(bytes); }
            catch (InvalidDataException e)
            {
                Fail(job, "解压文件失败:" + job.srcFileName + "," + e.Message);
                return false;
            }
        }
        var record = job.resVO;
        if (record is not null && !PredefineUtil.IS_RESOURCES)
        {
            var md5 = !job.isZip && job.receivedMd5.Length > 0 && ReferenceEquals(bytes, job.srcData) ? job.receivedMd5
                : Convert.ToHexString(MD5.HashData(pooled ? bytes.AsSpan(0, job.pooledLength) : bytes));
            if (!Md5Matches(job, md5)) return false;
        }
        return Place(job, pooled ? bytes.AsMemory(0, job.pooledLength) : bytes, null);
    }

    /// <summary>Checks a received file's MD5 against its record and renames it into place, as <see cref="HandleJob"/>
    /// writes a body; the file is gone either way. True when the version list is to be saved.</summary>
    bool MoveReceived(FileHandleVO job)
    {
        var from = job.receivedFile;
        try
        {
            var record = job.resVO;
            if (record is not null && !PredefineUtil.IS_RESOURCES
                && !Md5Matches(job, job.receivedMd5.Length > 0 ? job.receivedMd5 : FileMd5(from))) return false;
            return Place(job, default, from);
        }
        finally
        {
            if (File.Exists(from))
            {
                try { File.Delete(from); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Puts a checked file at its target, writing <paramref name="bytes"/> or moving the received file
    /// <paramref name="from"/>, and registers its record. True when the version list is to be saved.</summary>
    bool Place(FileHandleVO job, ReadOnlyMemory<byte> bytes, string? from)
    {
        var record = job.resVO;
        if (TargetOf(job, out var rel) is not { } target) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // A file whose record goes into the version list at once is flushed by that list's save, after its
            // callback has let the next transfer start; any other file is flushed here.
            var flushedByListSave = record is not null && !job.isDynamicRes && job.isWriteVersionNow;
            if (from is null) writeFile(target, bytes, !flushedByListSave);
            else
            {
                if (!flushedByListSave) FlushFile(from);
                moveFile(from, target);
            }
            if (flushedByListSave) UnflushedFiles.Add(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Nothing is registered: the catalog must never claim a file that is not there.
            Fail(job, "写入文件失败:" + rel + "," + DiskErrors.Describe(e));
            return false;
        }
        if (record is null || job.isDynamicRes) return false;
        Register(record);
        return job.isWriteVersionNow;
    }

    /// <summary>True when the written bytes' MD5 is the record's; otherwise the job fails with the two checksums.</summary>
    bool Md5Matches(FileHandleVO job, string md5)
    {
        if (md5 == job.resVO!.md5) return true;
        Fail(job, "写入文件md5异常:" + job.srcFileName + ",下载文件的md5：" + md5 + ",版本文件的md5：" + job.resVO.md5);
        return false;
    }

    /// <summary>Where the job's file goes in the persistent folder; null, with the job failed, for a name that escapes it.</summary>
    string? TargetOf(FileHandleVO job, out string rel)
    {
        rel = job.saveFilePath.Length > 0 ? job.saveFilePath + "/" + job.srcFileName : job.srcFileName;
        if (ResPaths.IsSafeRelative(job.srcFileName) && PersistentFileUtil.Resolve(rel) is { } target) return target;
        Fail(job, "写入文件路径非法:" + rel);
        return null;
    }

    /// <summary>The MD5 of a file as 32 upper-case hexadecimal digits, read in blocks.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The version lists store MD5 checksums of files; they guard against damaged files, not against an attacker.")]
    static string FileMd5(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 18);
        return Convert.ToHexString(MD5.HashData(file));
    }

    /// <summary>Puts a written file's bytes on the disk before it is renamed into place.</summary>
    static void FlushFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        file.Flush(true);
    }

    /// <summary>The job's bytes, or null when the job failed reading them.</summary>
    byte[]? ReadBytes(FileHandleVO job)
    {
        if (job.persistentFilePath.Length > 0)
        {
            try
            {
                if (!RegularFile.Is(job.persistentFilePath)) throw new FileNotFoundException("not a file", job.persistentFilePath);
                return job.srcData = File.ReadAllBytes(job.persistentFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(job, "读取文件失败:" + job.persistentFilePath + "," + DiskErrors.Describe(e));
                return null;
            }
        }
        if (job.srcData is not null) return job.srcData;
        if (job.streamingFilePath.Length > 0)
        {
            var full = StreamingFileUtil.GetStreamFileFullPath(job.streamingFilePath);
            try
            {
                if (full is not null && RegularFile.Is(full) && File.ReadAllBytes(full) is { Length: > 0 } packaged) return job.srcData = packaged;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Fail(job, "StreamingAsset不存在，文件地址：" + (full ?? job.streamingFilePath) + "  资源路径：" + (job.resVO?.name ?? job.srcFileName));
            return null;
        }
        Fail(job, "DecompressionAndWriteFileUtil: 没有文件内容：" + job.srcFileName);
        return null;
    }

    void Fail(FileHandleVO job, string text)
    {
        job.isDecompressOk = false;
        job.errorMessage = text;
        if (!job.callerLogsFailure) logList.Enqueue(text);
    }

    static void WriteAtomically(string path, ReadOnlyMemory<byte> bytes, bool flushToDisk) => AtomicFile.Write(path, default, bytes.Span, flushToDisk);

    /// <summary>A job's pooled body goes back to the pool once nothing reads it any more.</summary>
    static void ReturnPooled(FileHandleVO job)
    {
        if (job.pooledLength < 0 || job.srcData is not { } array) return;
        job.srcData = null;
        job.pooledLength = -1;
        ArrayPool<byte>.Shared.Return(array);
    }

    // ----- the main thread -----

    protected override void OnFrame()
    {
        while (callBackList.TryDequeue(out var job))
        {
            destoryTimeCount = 0;
            var callback = job.isDecompressOk ? job.fileCompleteBack : job.fileErrorBack;
            if (callback is null) continue;
            try { callback(job.srcFileName, job.resVO); }
            catch (Exception e) { LogManager.LogError("DecompressionAndWriteFileUtil 回调出错：" + job.srcFileName + "," + e.Message + "," + e.StackTrace); }
        }
        while (logList.TryDequeue(out var text))
        {
            destoryTimeCount = 0;
            if (text.Length > 0) LogManager.LogWarning(text);
        }
        if (destoryTimeCount > idleTurnsBeforeDestroy && RetireIfIdle()) DestoryUtilObj();
    }

    /// <summary>Retires this instance when no work is queued, in hand or waiting for its callback; decided under the
    /// lock that queuing takes, so work queued meanwhile either prevents it or goes to the next instance.</summary>
    bool RetireIfIdle()
    {
        lock (_lock)
        {
            if (_retired) return true;
            if (_inHand > 0 || _listSaveState != 0 || !decompressionList.IsEmpty || !callBackList.IsEmpty || !saveVersionList.IsEmpty
                || !resVOList.IsEmpty || !_versionSaves.IsEmpty || !logList.IsEmpty) return false;
            _retired = true;
            return true;
        }
    }

    /// <summary>Takes no more work, stops the thread, and fails what was still queued (with deliver, each job's error
    /// callback runs on the main thread), so no caller waits for ever.</summary>
    void Retire(bool deliver)
    {
        lock (_lock) _retired = true;
        StopDecompressionThread();
        // A list save in flight finishes before the instance is gone, so none outlives an engine reset.
        Task? listSave;
        lock (_lock) listSave = _listSave;
        if (listSave is not null && !listSave.Wait(StopJoinMs))
            LogManager.LogWarning("DecompressionAndWriteFileUtil: Version.txt 未能在 " + StopJoinMs.ToString(CultureInfo.InvariantCulture) + " ms 内保存");
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        if (ReferenceEquals(ResUpdate.deferredSaveRunner, s_deferredSave) && Current is null)
            ResUpdate.deferredSaveRunner = work => Task.Run(work);
        while (_versionSaves.TryDequeue(out var save)) Task.Run(save);
        var left = new List<FileHandleVO>();
        while (decompressionList.TryDequeue(out var job))
        {
            Fail(job, "DecompressionAndWriteFileUtil: 写入线程已停止，未处理：" + job.srcFileName);
            ReturnPooled(job);
            left.Add(job);
        }
        while (callBackList.TryDequeue(out var done)) left.Add(done);
        if (left.Count == 0 || !deliver) return;
        MainThread.Post(() =>
        {
            foreach (var job in left)
            {
                var callback = job.isDecompressOk ? job.fileCompleteBack : job.fileErrorBack;
                try { callback?.Invoke(job.srcFileName, job.resVO); }
                catch (Exception e) { LogManager.LogError("DecompressionAndWriteFileUtil 回调出错：" + job.srcFileName + "," + e.Message); }
            }
        });
    }

    protected override void OnDestroy() => Retire(deliver: true);

    protected override void OnAppQuit() => Retire(deliver: false);

    /// <summary>Test hook: blocks until nothing is queued for the worker or in its hands (bounded).</summary>
    internal bool WaitUntilWorked(int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            lock (_lock)
                if (_inHand == 0 && _listSaveState == 0 && decompressionList.IsEmpty && saveVersionList.IsEmpty && resVOList.IsEmpty && _versionSaves.IsEmpty) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>No instance, counter or seam survives an engine reset; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        var u = s_instance;
        s_instance = null;
        u?.Retire(deliver: false);
        destoryTimeCount = 0;
        isNeedToDestory = false;
        idleTurnsBeforeDestroy = 3000;
        idleWaitMs = 100;
        writeFile = WriteAtomically;
        moveFile = MoveReplacing;
        listSaveIntervalMs = 100;
        UnflushedFiles.ResetStatics();
        LZCompresser.ResetStatics();
    }
}
