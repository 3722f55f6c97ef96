/*
 * Runs the first-start installation as a state machine that advances one step per frame.
 * DoDecompress decides whether work is needed, clears leftovers and starts the copies; OnFrame
 * then takes one copy result or one job result per frame and moves the state on. The pool jobs
 * share no lists with the main thread: they hand back records through lzmaQueue and texts through
 * errorQueue, and a failing job writes the volatile state itself. Complete checks every listed
 * file before it writes the installation records, and a failure state leads to an alert whose
 * click quits the game.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Client.LuaBridge;
using Client.Platform;
using Client.Shell;
using Client.Shell.Timers;
using Client.UI;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// The first-run unpacking of the built-in package: copies the compressed parts out of the packaged folder
/// (through the native bridge), has pool jobs decode and split them into ABAsset/, and then records the
/// installation: ABAsset/PackageVersion.txt and ABAsset/Version.txt first, ABAsset/VersionTime.txt last, so a run
/// cut short anywhere is seen by the next start as a new installation and done again. Drives the start-up
/// window's phases 6 (copy) and 7 (decode and split) while it runs.
/// </summary>
public sealed partial class DecompressPackage : Behaviour
{
    public const string LZMA_NAME = "ABAsset.pkglzma";
    public const string PACKAGE_NAME = "ABAsset.pkg";
    public const string PACKAGE_VERSION_FILE = "PackageVersion.txt";

    /// <summary>
    /// The values 0 to 3 are passed in rising order; the values from -11 down are failures, for
    /// which OnFrame raises an alert. STATE_DECOMPRESS_ERROR is also the return code of
    /// DecompressOneFile, so it must stay negative: RunLzmaJob tells a failed split from a failed
    /// decode by rc &lt; 0.
    /// </summary>
    public const int STATE_NONE = -1;
    public const int STATE_COPY_STREAMING_BEGIN = 0;
    public const int STATE_COPY_STREAMING_END = 1;
    public const int STATE_LZMA_BEGIN = 2;
    public const int STATE_LZMA_END = 3;
    public const int STATE_COPY_STREAMING_ERROR = -11;
    public const int STATE_LZMA_ERROR = -21;
    public const int STATE_DECOMPRESS_ERROR = -31;

    /// <summary>
    /// 500 MiB (500 * 1,048,576 bytes). The alert text in DoDecompress spells this limit out as
    /// "500MB", so the two change together.
    /// </summary>
    const long MinFreeSpace = 524_288_000;
    /// <summary>
    /// 800 MiB; with less free space only one decoding job runs at a time.
    /// </summary>
    const long OneJobBelow = 838_860_800;
    /// <summary>
    /// 1.5 GiB; with less free space two decoding jobs run at a time.
    /// </summary>
    const long TwoJobsBelow = 1_610_612_736;

    public static DecompressPackage? instance;

    /// <summary>Where the decoding jobs run: the platform's thread pool; inline in tests that count frames.</summary>
    public static Action<Action> jobRunner = work => ThreadPool.QueueUserWorkItem(_ => work());

    public Action? callBack;
    /// <summary>
    /// Volatile because pool jobs set a failure state while the main thread reads it every frame.
    /// </summary>
    volatile int _state = STATE_NONE;
    public int state { get => _state; set => _state = value; }
    /// <summary>
    /// Failed copies of all parts together, not of one part; StartLzma sets it back to 0, and the
    /// decoding jobs count their own tries in their job table.
    /// </summary>
    public int tryCount;
    public int packageCount;
    /// <summary>
    /// Three tries per part, shared by all copies; RunLzmaJob also uses it, capped at
    /// MAX_LZMA_RETRY, as the budget of a single part.
    /// </summary>
    public int tryMaxCount;
    public int hasCopyCount;
    /// <summary>
    /// Parts whose copy has not been started; LoadPackage takes them from the front.
    /// </summary>
    public List<DecompressPackageBigInfo> copyList = new();
    /// <summary>
    /// Parts whose copy was started. They stay here when finished, so that their progress keeps
    /// counting in the total.
    /// </summary>
    public List<DecompressPackageBigInfo> copyNowList = new();
    public List<DecompressPackageBigInfo> lzmaList = new();
    public List<DecompressPackageBigInfo> lzmaNowList = new();
    /// <summary>One progress object per started job; guarded by its own lock.</summary>
    public readonly List<LzmaProgress> lzmaProgressList = new();
    public int hasLzmaCount;
    /// <summary>
    /// Finished parts, queued by the jobs and taken by the main thread, one per frame. A failed job
    /// queues nothing, so hasLzmaCount cannot reach packageCount after a failure.
    /// </summary>
    public readonly ConcurrentQueue<Hashtable> lzmaQueue = new();
    public int maxThread = 4;
    /// <summary>
    /// The records by packaged file name, passed to every job as "dic". Several jobs read it at
    /// once without a lock, so it must not be changed while they run.
    /// </summary>
    public Dictionary<string, ResVO> versionDic = new(StringComparer.Ordinal);
    public long startTime;
    public readonly ConcurrentQueue<string> errorQueue = new();
    /// <summary>
    /// Only ever goes from false to true. Once set, RunLzmaJob stops retrying and the alerts carry
    /// an extra sentence about storage.
    /// </summary>
    volatile bool _diskFull;
    /// <summary>The entries of the progress file, keyed by resource path.</summary>
    public Dictionary<string, GameVersionABVO> packageDict = new(StringComparer.Ordinal);
    /// <summary>
    /// The failure state whose alert was already shown, so that ShowFailure, called every frame,
    /// opens it once.
    /// </summary>
    int _alertState = STATE_NONE;

    public bool diskFull => _diskFull;

    /// <summary>Marks that some step failed for lack of storage; any thread may call it.</summary>
    internal void SetDiskFull() => _diskFull = true;

    static string P => PersistentFileUtil.PERSISTENT_ASSETS_PATH;

    internal static void ResetStatics()
    {
        instance = null;
        jobRunner = work => ThreadPool.QueueUserWorkItem(_ => work());
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // A newer component may already have registered itself; its reference must survive the end
        // of this one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Entry point, for the main thread. The callback runs at once when there is nothing to unpack,
    /// otherwise from Complete; after a failure it is not called. A call made after the run has
    /// begun replaces the callback but starts nothing.
    /// </summary>
    public void DoDecompress(Action callBack)
    {
        this.callBack = callBack;
        if (PredefineUtil.IS_RESOURCES)
        {
            AllDoComplete();
            return;
        }
        if (state != STATE_NONE) return;
        var files = DecompressPackageFileManager.instance;
        files.InitFileInfo();
        if (files.isBroken)
        {
            // The bundles the description should name are in the package: without it they cannot be installed, and
            // the installation is not marked as done.
            PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_TIME_NAME);
            errorQueue.Enqueue("PackageFileInfo 无法读取，安装包无法解压");
            state = STATE_DECOMPRESS_ERROR;
            return;
        }
        // This call also loads packageDict from the progress file, to which the unpacked records
        // are added later.
        if (!GetNeedDecompressPackage(files.data))
        {
            AllDoComplete();
            return;
        }
        copyList = files.GetPackageStreamingList();
        // Taken before LoadPackage starts to empty copyList: it is the divisor of both progress
        // values and the count that ends each stage.
        packageCount = copyList.Count;
        tryMaxCount = 3 * packageCount;
        DelAllCopyFile();
        // The installation is not complete until the unpacking says so: a mark left from before would let an
        // interrupted run pass for an installed one.
        PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_TIME_NAME);
        versionDic = GameVersion.instance.GetResourceByVersionTxt();
        state = STATE_COPY_STREAMING_BEGIN;

        var free = AndroidFrameWorkManager.instance.getSDAvailableSize();
        EngineLog.Info("可用的内存空间：" + free.ToString(CultureInfo.InvariantCulture));
        UpLoadInfo(DeviceReport(free), BigDataType.DEVICE_INFO);
        if (free >= MinFreeSpace)
        {
            // For example, 700 MiB free gives one job, 1 GiB gives two, and 2 GiB on a machine
            // with eight processors gives four, the upper bound.
            maxThread = free < OneJobBelow ? 1 : free < TwoJobsBelow ? 2 : Math.Clamp(Environment.ProcessorCount, 2, 4);
            UpLoadInfo("DecompressStart", 0L, BigDataType.DECOMPRESS_START);
            startTime = DateTime.Now.Ticks;
            tesk_Timer.In(0.3f, StartPackage);
        }
        else
        {
            // No copy is started on this path; the alert's parameter makes the click quit the
            // game.
            CallAlertWindow(GetLanguageText("loading4").Replace("[&0&]", "500MB", StringComparison.Ordinal), "", "SDCardNotEnough");
            UpLoadInfo("unenough", free, BigDataType.DECOMPRESS_INFO);
        }
    }

    static Hashtable DeviceReport(long free)
    {
        // Reported in steps of 512 MiB, rounded up: 3700 / 512 is about 7.2, which becomes 8 and
        // is sent as 4096.
        var memoryMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024.0);
        var map = new Hashtable
        {
            ["model"] = RuntimeInformation.OSArchitecture.ToString(),
            ["deviceName"] = Environment.MachineName,
            ["cpu"] = RuntimeInformation.ProcessArchitecture.ToString(),
            ["cpuCount"] = Environment.ProcessorCount,
            ["cpuFrequency"] = 0,
            ["system"] = RuntimeInformation.OSDescription,
            ["gpu"] = "",
            ["memory"] = Math.Ceiling(memoryMb / 512.0) * 512.0,
            ["AvailableSize"] = free,
        };
        if (free < MinFreeSpace) map["lowSDCardUse"] = 0;
        return map;
    }

    void StartPackage()
    {
        // The timer can fire after the component was destroyed.
        if (!IsAlive) return;
        // Two copies are started here and each success starts one more, so at most two are under
        // way at a time.
        LoadPackage(2);
    }

    /// <summary>
    /// Starts up to count waiting copies, fewer when the list runs out. The results arrive later on
    /// StreamingAssetsCopyUtil.queue and are handled by OnCopyResult.
    /// </summary>
    void LoadPackage(int count)
    {
        for (var i = 0; i < count && copyList.Count > 0; i++)
        {
            var info = copyList[0];
            copyList.RemoveAt(0);
            copyNowList.Add(info);
            StreamingAssetsCopyUtil.CopyFile(info.fileName, P + "/" + info.fileName);
        }
    }

    /// <summary>Deletes the leftovers of an earlier run: decoded parts ABAsset.pkg_0 to _99 and copies of the compressed parts.</summary>
    public static void DelAllCopyFile()
    {
        try
        {
            for (var n = 0; n < 100; n++)
            {
                var path = P + "/" + PACKAGE_NAME + "_" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(path)) File.Delete(path);
            }
            // The folder may not exist yet, and enumerating a missing folder throws.
            if (Directory.Exists(P))
                foreach (var file in Directory.EnumerateFiles(P, "*" + LZMA_NAME + "*"))
                    File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be deleted ends the cleaning but not the installation; DecodePart
            // deletes an old decoded part again before it writes.
            EngineLog.Info("DecompressPackage.DelAllCopyFile" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>
    /// The common end of every successful path, with or without unpacking.
    /// </summary>
    public void AllDoComplete()
    {
        callBack?.Invoke();
        GameAlert.DestoryAlertWindow();
    }

    /// <summary>
    /// True as soon as one listed file has no entry in the progress file. With a and b listed and
    /// only a recorded, b decides it, and the whole package is unpacked, not just b. A null or
    /// empty description needs nothing.
    /// </summary>
    public bool GetNeedDecompressPackage(IDictionary? data)
    {
        if (data is null || data.Count == 0) return false;
        InitPackageVersion();
        foreach (var k in data.Keys)
            if (k is string key && !packageDict.ContainsKey(key)) return true;
        return false;
    }

    /// <summary>
    /// Rebuilds packageDict from the progress file. A missing, empty or unparsable file leaves it
    /// empty, which GetNeedDecompressPackage takes as nothing unpacked yet.
    /// </summary>
    public void InitPackageVersion()
    {
        var rel = PathData.URL_UNCOMPRESS_ASSET + "/" + PACKAGE_VERSION_FILE;
        var text = PersistentFileUtil.IsExistFile(rel) && !PredefineUtil.IS_RESOURCES ? PersistentFileUtil.ReadFile(rel) : "";
        PackageDecompress? root = null;
        if (text.Length > 0)
        {
            try
            {
                root = JsonSerializer.Deserialize<PackageDecompress>(text, s_json);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                LogManager.LogWarning("InitPackageVersion.JsonUtility() json数据解析错误 请检查 ：" + e.Message);
                LogManager.LogWarning("InitPackageVersion.JsonUtility() json数据解析错误 请检查 ：" + e.StackTrace);
                LogManager.WriteLog(true);
            }
        }
        packageDict = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
        foreach (var e in root?.data ?? [])
        {
            // One entry without a path discards all entries, including those already read, so a
            // damaged progress file leads to a full unpacking instead of a partial list.
            if (e?.pathName is null)
            {
                LogManager.LogWarning("InitPackageVersion.ConvertResVO() json数据解析错误 上传有问题的Json字符串：" + text);
                LogManager.WriteLog(true);
                packageDict = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
                return;
            }
            // When a path occurs twice the later entry wins.
            packageDict[e.pathName] = e;
        }
    }

    /// <summary>
    /// System.Text.Json leaves out public fields unless told otherwise. Reading and writing the
    /// progress file share these options, so that what WritePackageVersionTxt writes can be read
    /// back.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>
    /// Errors are reported first and in every state, so the texts queued by a failing stage are
    /// still uploaded while its alert is open.
    /// </summary>
    protected override void OnFrame()
    {
        ReportErrors();
        switch (state)
        {
            case STATE_COPY_STREAMING_BEGIN:
                if (StreamingAssetsCopyUtil.queue.TryDequeue(out var result)) OnCopyResult(result);
                else
                {
                    var value = 0f;
                    // The sum is divided by the number of all parts, so parts not yet started
                    // count as 0: values of 1 and 0.5 among four parts give 0.375.
                    foreach (var info in copyNowList) value += StreamingAssetsCopyUtil.GetCopyFileProgress(info.fileName);
                    Progress(6, packageCount == 0 ? 0 : value / packageCount, false);
                    Tips(GetLanguageText("loading1") + hasCopyCount.ToString(CultureInfo.InvariantCulture));
                }
                break;
            case STATE_COPY_STREAMING_END:
                StartLzma();
                break;
            case STATE_LZMA_BEGIN:
                if (lzmaQueue.TryDequeue(out var done)) OnLzmaResult(done);
                break;
            case STATE_LZMA_END:
                Complete();
                // Leaves at once because Complete may have destroyed this component.
                return;
            case STATE_COPY_STREAMING_ERROR:
                ShowFailure("loading6", "streaming");
                break;
            case STATE_LZMA_ERROR:
                ShowFailure("loading7", "lzma");
                break;
            case STATE_DECOMPRESS_ERROR:
                ShowFailure("loading8", "decompress");
                break;
        }
        // The state is read again because the switch may have changed it: the frame that starts
        // the jobs already shows decoding progress, and the frame that takes the last result shows
        // none.
        if (state == STATE_LZMA_BEGIN)
        {
            var sum = 0f;
            lock (lzmaProgressList)
                foreach (var p in lzmaProgressList) sum += p.progress;
            // With four parts, one halfway through splitting (0.7 + 0.3 * 0.5 = 0.85) and one
            // halfway through decoding (0.35) give 1.2 / 4 + 0.01 = 0.31.
            Progress(7, 0.01f + (packageCount == 0 ? 0 : sum / packageCount), false);
        }
    }

    /// <summary>
    /// Joins at most ten queued texts into one upload per frame; 25 texts take three frames (10, 10
    /// and 5).
    /// </summary>
    void ReportErrors()
    {
        if (errorQueue.IsEmpty) return;
        var text = new StringBuilder();
        for (var i = 0; i < 10 && errorQueue.TryDequeue(out var e); i++) text.Append(e).Append('\n');
        EngineLog.Info(text.ToString());
        UpLoadInfo(new Hashtable { ["error"] = "version:" + GameVersion.instance.curVersionTime + ",ERROR:" + text }, BigDataType.DECOMPRESS_INFO);
    }

    static void Progress(int phase, float value, bool isPreReady) =>
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, [phase, value, 1.0f, isPreReady]);

    static void Tips(string text) => EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, null, [text]);

    string DecodeTips() => GetLanguageText("loading2") + (maxThread == 1 ? "," + GetLanguageText("loading12") : "");

    /// <summary>
    /// Judges one copy by the file on disk as well as by the message: the description must know the
    /// name, the length must match, and both error texts must be empty. Anything else counts as a
    /// failed try.
    /// </summary>
    void OnCopyResult(string? text)
    {
        // A result that is not a table becomes an empty one; its name is then unknown to the
        // checks below, and it is handled as a failed copy.
        var map = LuaManager.GetJsonData(text) as Hashtable ?? new Hashtable();
        var fileName = map["fileName"] as string ?? "";
        // The message reaches the bridge's public CustomEvent, so scripts can send one: its target is checked.
        var target = map["targetFileName"] is string { Length: > 0 } t ? ConfinedPath.PersistentOrAbsolute(t) ?? "" : "";
        var message = map["errorMessage"] as string ?? "";
        var stack = map["errorStack"] as string ?? "";
        if (message.Contains(DiskErrors.DISK_FULL_TEXT, StringComparison.Ordinal) || stack.Contains(DiskErrors.DISK_FULL_TEXT, StringComparison.Ordinal))
            SetDiskFull();
        var info = DecompressPackageFileManager.instance.GetPackageInfo(fileName);
        // Stays 0 when the target is refused, missing or unreadable.
        long length = 0;
        try
        {
            if (target.Length > 0 && File.Exists(target)) length = new FileInfo(target).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        if (info is not null && length == info.length && message.Length == 0 && stack.Length == 0)
        {
            LogManager.LogNormal("SteamingAsset拷贝成功：" + fileName);
            hasCopyCount++;
            // An empty waiting list does not mean the stage is over, as another copy may still
            // run. With three parts, the first success starts the third copy, the second only
            // counts, and the third ends the stage.
            if (copyList.Count > 0) LoadPackage(1);
            else if (hasCopyCount >= packageCount)
            {
                Progress(6, 1, false);
                Progress(7, 0, true);
                Tips(DecodeTips());
                state = STATE_COPY_STREAMING_END;
            }
            return;
        }
        tryCount++;
        try
        {
            // Removes the partial or wrong copy before the file is requested again.
            if (target.Length > 0 && File.Exists(target)) File.Delete(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!diskFull)
            errorQueue.Enqueue("StreamingCopy 长度 比对不一致 进行尝试 第: " + tryCount.ToString(CultureInfo.InvariantCulture) + "次重试 目标的length是："
                               + length.ToString(CultureInfo.InvariantCulture) + ",库的length：" + (info?.length ?? 0).ToString(CultureInfo.InvariantCulture)
                               + "错误信息" + message + ",堆栈 " + stack);
        ReLoadPackge(fileName, target);
    }

    void ReLoadPackge(string fileName, string targetFileName)
    {
        // With four parts the limit is 12: failures 1 to 11, whichever parts they hit, start the
        // copy again, and the twelfth ends the stage.
        if (tryCount < tryMaxCount) StreamingAssetsCopyUtil.CopyFile(fileName, targetFileName);
        else state = STATE_COPY_STREAMING_ERROR;
    }

    void StartLzma()
    {
        // Set before any job starts. A job may fail at once, or run inline through jobRunner, and
        // its failure state would be overwritten if this came later.
        state = STATE_LZMA_BEGIN;
        Tips(DecodeTips());
        tryCount = 0;
        lock (lzmaProgressList) lzmaProgressList.Clear();
        lzmaList = DecompressPackageFileManager.instance.GetPackageStreamingList();
        // Starts the first jobs only; after that each result taken in OnLzmaResult starts the
        // next, which keeps at most maxThread running.
        for (var i = 0; i < maxThread && lzmaList.Count > 0; i++) LzmaPackage();
    }

    /// <summary>
    /// Starts the job of the first waiting part; the callers make sure that lzmaList is not empty.
    /// </summary>
    void LzmaPackage()
    {
        var info = lzmaList[0];
        lzmaList.RemoveAt(0);
        lzmaNowList.Add(info);
        var inFile = P + "/" + info.fileName;
        EngineLog.Info("开始解压文件：" + inFile);
        var progress = new LzmaProgress();
        lock (lzmaProgressList) lzmaProgressList.Add(progress);
        // RunLzmaJob and SplitPart fetch these values by key and cast them, so names and types
        // must match on both sides. "tryCount" has to be an int: a value of another type is read
        // as 0.
        var job = new Hashtable
        {
            ["inFile"] = inFile,
            ["outPath"] = P + "/" + PACKAGE_NAME + "_" + info.index.ToString(CultureInfo.InvariantCulture),
            ["data"] = info,
            ["outNewFilePath"] = P + "/" + PathData.URL_UNCOMPRESS_ASSET,
            ["packageInfo"] = DecompressPackageFileManager.instance.GetPackageRecompressInfos(info.index),
            ["dic"] = versionDic,
            ["progress"] = progress,
            ["tryCount"] = 0,
        };
        jobRunner(() => DecompressLZMAFile(job));
    }

    /// <summary>
    /// Runs on the main thread, the only one that touches packageDict, which therefore needs no
    /// lock.
    /// </summary>
    void OnLzmaResult(Hashtable result)
    {
        var info = result["info"] as DecompressPackageBigInfo;
        var rc = result["state"] is int s ? s : 0;
        if (rc < 0) errorQueue.Enqueue("lzma解压失败！！！：" + info?.fileName + ",错误信息：" + rc.ToString(CultureInfo.InvariantCulture));
        else
        {
            if (result["resVOList"] is List<ResVO> records)
                foreach (var r in records) AddResVO(r);
            LogManager.LogNormal("lzma解压成功：" + info?.fileName);
        }
        hasLzmaCount++;
        // The finished job's place goes to the next waiting part; with none waiting, the stage
        // ends only when all parts have been counted.
        if (lzmaList.Count > 0) LzmaPackage();
        else if (hasLzmaCount >= packageCount) state = STATE_LZMA_END;
    }

    /// <summary>Records an unpacked bundle under its resource path, as the progress file is read back.</summary>
    void AddResVO(ResVO r) =>
        packageDict[r.name] = new GameVersionABVO { pathName = r.name, guidName = r.guidName, abHash = "", md5 = "", size = 0, dynamic = false };

    /// <summary>
    /// The check comes before the write, so a missing bundle leaves the progress file, the version
    /// list and the installation mark unwritten.
    /// </summary>
    void Complete()
    {
        Progress(7, 0.01f, true);
        Tips(" ");
        if (!AllListedWritten() || !WritePackageVersionTxt())
        {
            // Nothing is marked installed: the next start finds no VersionTime.txt and unpacks again.
            state = STATE_DECOMPRESS_ERROR;
            return;
        }
        AllDoComplete();
        // Whole seconds, cut off rather than rounded: 42.9 seconds are sent as 42.
        UpLoadInfo("DecompressFinish", (DateTime.Now.Ticks - startTime) / TimeSpan.TicksPerSecond, BigDataType.DECOMPRESS_END);
        Destroy(this);
    }

    /// <summary>True when every file the description lists was split out and lies in ABAsset/; else the first missing
    /// one is reported. A description naming a part that does not exist would otherwise install without it.</summary>
    bool AllListedWritten()
    {
        foreach (var name in DecompressPackageFileManager.instance.data.Keys)
        {
            // The record alone is not enough: packageDict also holds entries read from an earlier
            // progress file, whose bundle may no longer be on disk.
            if (packageDict.TryGetValue(name, out var vo) && PersistentFileUtil.IsExistFile(PathData.URL_UNCOMPRESS_ASSET + "/" + vo.guidName)) continue;
            errorQueue.Enqueue("DecompressPackage 未解压出文件：" + name);
            LogManager.LogWarning("DecompressPackage 未解压出文件：" + name);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Writes the progress file and the version list, and only then the installation mark VersionTime.txt, each
    /// through a temporary file and a rename; false (and nothing marked installed) when one of them fails.
    /// </summary>
    bool WritePackageVersionTxt()
    {
        if (packageDict.Count == 0) return true;
        var json = JsonSerializer.Serialize(new PackageDecompress { data = packageDict.Values.ToList() }, s_json);
        var gv = GameVersion.instance;
        var version = BuiltinResources.Load<TextAsset>(Path.GetFileNameWithoutExtension(GameVersion.VERSION_NAME))?.Text ?? "";
        // Each early return leaves VersionTime.txt absent, since DoDecompress deleted it before
        // the copying began.
        if (!CommitWrite(PACKAGE_VERSION_FILE, json)) return false;
        if (!CommitWrite(GameVersion.VERSION_NAME, version)) return false;
        if (!CommitWrite(GameVersion.VERSION_TIME_NAME, gv.resVersionTime)) return false;
        // The version held in memory changes only after all three files are on disk, so a failed
        // write leaves it as it was.
        gv.curVersionTime = gv.resVersionTime;
        gv.InitCurVersionVO(version);
        ResUpdate.instance.Init();
        ResUpdate.instance.InitPersistentVersionData(version);
        return true;
    }

    /// <summary>
    /// The UTF-8 byte order mark, passed separately because Encoding.GetBytes does not add one.
    /// </summary>
    static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Where the completion's writes go, in order; tests look at it to check the order.</summary>
    [ProcessWide("a test's observer, set and cleared by the test")]
    internal static Action<string>? committed;

    /// <summary>
    /// Turns the listed write failures into false plus a queued error text. A path that Resolve
    /// refuses is thrown as an exception here, so it takes the same way out.
    /// </summary>
    bool CommitWrite(string name, string text)
    {
        var rel = PathData.URL_UNCOMPRESS_ASSET + "/" + name;
        try
        {
            var full = PersistentFileUtil.Resolve(rel) ?? throw new UnauthorizedAccessException("persistent file refused: " + rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.Write(full, s_bom, Encoding.UTF8.GetBytes(text));
            // Reached only after the write succeeded, so an observer sees just the completed
            // files.
            committed?.Invoke(name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (DiskErrors.IsDiskFull(e)) SetDiskFull();
            errorQueue.Enqueue("DecompressPackage 写入失败：" + rel + "," + DiskErrors.Describe(e));
            LogManager.LogWarning("DecompressPackage 写入失败：" + rel + "," + DiskErrors.Describe(e));
            return false;
        }
    }

    void ShowFailure(string textKey, string clickParam)
    {
        // OnFrame calls this every frame while the failure lasts.
        if (_alertState == state) return;
        _alertState = state;
        CallAlertWindow(GetLanguageText(textKey), "", clickParam);
    }

    /// <summary>
    /// An empty button text falls back to the standard one. When storage ran out in any earlier
    /// step, the message gets a further sentence and the fact is uploaded.
    /// </summary>
    public void CallAlertWindow(string content, string btnContent, string clickParam)
    {
        if (string.IsNullOrEmpty(btnContent)) btnContent = GetLanguageText("loading5");
        if (diskFull)
        {
            content += GetLanguageText("loading13");
            UpLoadInfo(new Hashtable { ["disFull"] = true }, BigDataType.DECOMPRESS_INFO);
        }
        GameAlert.CallAlertWindow(content, btnContent, ClickAlertBtn, clickParam);
    }

    public void ClickAlertBtn(object? param)
    {
        // Must list every parameter passed to CallAlertWindow by DoDecompress and OnFrame; a click
        // carrying any other value does nothing.
        if (param is not ("SDCardNotEnough" or "lzma" or "streaming" or "decompress")) return;
        WinsManager.instance.CloseWin(GameAlert.WindowPath, true);
        GameManager.instance.QuitGame();
    }

    public string GetLanguageText(string key) => XLocalizationManager.instance.GetResourcesLanguage(key);

    /// <summary>The device's system language as a language code; "en" for a language without its own texts.</summary>
    public static string GetCurrentLanguage() => Application.DeviceLanguage switch
    {
        "German" => "de",
        "Chinese" or "ChineseSimplified" => "zh-CN",
        "ChineseTraditional" => "zh-TW",
        "Russian" => "ru",
        "French" => "fr",
        "Spanish" => "es",
        "Turkish" => "tr",
        "Indonesian" => "id",
        "Arabic" => "ar",
        "Portuguese" => "pt",
        _ => "en",
    };

    /// <summary>The bytes of a built-in text; null, with a console line, when there is none.</summary>
    public static byte[]? LoadLanguageFunction(string path)
    {
        if (BuiltinResources.Load<TextAsset>(path) is { } text) return text.Bytes;
        EngineLog.Info(path + ",文件不存在 DecompressPackage.LoadFunction");
        return null;
    }

    /// <summary>The upper-case hexadecimal MD5 of a file; the empty text, with the failure queued for upload, when it cannot be read.</summary>
    public string GetFileMd5(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return GetFileMd5(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errorQueue.Enqueue("获取md5文件出现异常： path= " + path + "," + e.Message + "," + e.StackTrace);
            return "";
        }
    }

    /// <summary>
    /// Hashes from the stream's current position to its end and leaves the stream open for the
    /// caller.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The package description stores MD5 checksums of its files; they guard against damaged copies, not against an attacker.")]
    public static string GetFileMd5(Stream stream) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(stream));

    /// <summary>Queues a text for the next error upload.</summary>
    public void UpLoadErrorMessage(string text) => errorQueue.Enqueue(text);

    /// <summary>
    /// Writes "type" into the caller's own table, replacing an entry of that name, so pass a table
    /// made for this one upload.
    /// </summary>
    public void UpLoadInfo(Hashtable map, string type)
    {
        map["type"] = type;
        BigDataManager.instance.Send(map);
    }

    public void UpLoadInfo(string key, long value, string type) => UpLoadInfo(new Hashtable { [key] = value }, type);
}
