using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Client.LuaBridge;
using Client.Resources;
using Orrin;

namespace Client.Shell;

/// <summary>
/// The client's logger. Lines go to the engine console; warning, error and info lines are also
/// buffered and written by <see cref="WriteLog"/> into the persistent error log in the local store,
/// cut into files of at most two hours, at most 20 kept, and handed to the scripts for upload
/// through "LOG_WRITE". Lines may be logged from any thread.
/// </summary>
public sealed partial class LogManager
{
    public const string NORMAL = "NORMAL";
    public const string WARNING = "WARNING";
    public const string ERROR = "ERROR";
    public const string INFO = "INFO";
    public const string RES_INFO = "RESINFO";

    public const string ERROR_LOG_FILE_KEY = "ERROR_LOG_FILE_KEY";
    public const string ERROR_LOG_FILE_NUM_KEY = "ERROR_LOG_FILE_NUM_KEY";
    public const string ERROR_LOG_LAST_TIME_KEY = "ERROR_LOG_LAST_TIME_KEY";
    /// <summary>Two hours in 100-nanosecond ticks: the longest span of one file.</summary>
    public const long FILE_TIME = 72000000000;

    /// <summary>Fixed and culture-invariant: record times must not contain "," and file names are joined with ",".</summary>
    internal const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    const int UploadLength = 2000;
    const int MaxFiles = 20;
    const string RecordEnd = " [END]\n";

    static readonly object s_instanceLock = new();
    static LogManager? s_instance;

    /// <summary>The local clock; replaceable by another clock.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The local store's read and write of the error-log table; replaceable by another store.</summary>
    internal static Func<string, object?> StoreGet = key => LocalData.data.GetData(key);
    internal static Action<string, object> StoreSet = (key, value) => LocalData.data.SetData(key, value);

    /// <summary>The engine's analytics service, which receives custom events; the desktop engine has none.</summary>
    internal static Action<string, Dictionary<string, object?>> AnalyticsService = (_, _) => { };

    /// <summary>When true every line reaches the console and the command modules log their traffic.</summary>
    public static bool OpenAllLog;

    /// <summary>Set while this thread builds the logger: the store it reads may itself log, which must not build it again.</summary>
    [ThreadStatic] static bool t_constructing;

    public static LogManager instance
    {
        get
        {
            var i = Volatile.Read(ref s_instance);
            if (i is not null) return i;
            lock (s_instanceLock)
            {
                if (s_instance is not null) return s_instance;
                t_constructing = true;
                try { return s_instance = new LogManager(); }
                finally { t_constructing = false; }
            }
        }
    }

    readonly object _lock = new();
    Hashtable _localLog;
    readonly List<string> _logDataList;
    long _creatLogFileTime;
    string _lastFileName = "";
    /// <summary>Lines not yet uploaded, newest first; they are exactly the lines of the current file.</summary>
    readonly List<LogVO> _errorLogList;
    /// <summary>How many lines at the front of the buffer were logged since the last write.</summary>
    int _unwritten;
    bool isNeedWriteLog;
    /// <summary>Set by an upload of the whole file: the lines logged after it go out at the next write, not after the usual wait.</summary>
    bool _uploadAtNextWrite;
    /// <summary>Local-clock ticks of the last write; 0 before the first.</summary>
    long _lastWriteTicks;

    LogManager()
    {
        _localLog = StoreGet(ERROR_LOG_FILE_KEY) as Hashtable ?? new Hashtable();
        _logDataList = _localLog[ERROR_LOG_FILE_NUM_KEY] is string names && names.Length > 0
            ? names.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList()
            : new List<string>();
        _errorLogList = new List<LogVO>();
        var last = _localLog[ERROR_LOG_LAST_TIME_KEY] switch { long l => l, int i => i, _ => 0L };
        if (_logDataList.Count > 0 && last > 0 && Now().Ticks - last <= FILE_TIME)
        {
            _lastFileName = _logDataList[^1];
            _creatLogFileTime = last;
            _errorLogList.AddRange(CheckString(_localLog[_lastFileName] as string ?? ""));
        }
    }

    /// <summary>Drops the lines not yet written and the seams, so that the next use reads the store again as a new
    /// process does; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        lock (s_instanceLock) s_instance = null;
        Now = () => DateTime.Now;
        StoreGet = key => LocalData.data.GetData(key);
        StoreSet = (key, value) => LocalData.data.SetData(key, value);
        AnalyticsService = (_, _) => { };
        OpenAllLog = false;
    }

    /// <summary>The file names of the error log, oldest first.</summary>
    public List<string> logDataList
    {
        get { lock (_lock) return new List<string>(_logDataList); }
    }

    // ----- logging -----

    public static void LuaLog(object? logMsg, string logType, bool orrinLog)
    {
        if (logMsg is null) return;
        var text = logMsg.ToString() ?? "";
        if (logType is WARNING or ERROR or INFO)
        {
            var vo = new LogVO
            {
                version = GameVersion.instance.curVersionTime,
                time = Now().ToString(TimeFormat, CultureInfo.InvariantCulture),
                logType = logType,
                message = text,
            };
            // A line logged while the logger reads its own store goes to the console only.
            if (t_constructing) orrinLog = true;
            else instance.Buffer(vo);
        }
        if (!OpenAllLog && !orrinLog) return;
        switch (logType)
        {
            case WARNING: EngineLog.Warning(text); break;
            case ERROR: EngineLog.Error(text); break;
            default: EngineLog.Info(text); break;
        }
    }

    public static void Log(object? logMsg, string logType) => LuaLog(logMsg, logType, true);
    public static void LogNormal(object? logMsg) => LuaLog(logMsg, NORMAL, true);
    public static void LogWarning(object? logMsg) => LuaLog(logMsg, WARNING, true);
    public static void LogError(object? logMsg) => LuaLog(logMsg, ERROR, true);
    public static void LogInfo(object? logMsg) => LuaLog(logMsg, INFO, true);
    public static void LogResInfo(object? logMsg) => LuaLog(logMsg, RES_INFO, true);

    /// <summary>Has no effect.</summary>
    public static void DebugLog(string str) { }

    void Buffer(LogVO vo)
    {
        lock (_lock)
        {
            _errorLogList.Insert(0, vo);
            _unwritten++;
            isNeedWriteLog = true;
        }
    }

    // ----- the error log -----

    /// <summary>Writes the buffered lines to the store and uploads them when due (or at once with rightWrite).</summary>
    public static void WriteLog(bool rightWrite) => instance.Write(rightWrite);

    /// <summary>
    /// Writes as the one-second ticker does (upload by the size rule), but only when the last write is at least a
    /// second old: for callers that may log every frame, such as a script hook that keeps failing.
    /// </summary>
    public static void WriteLogThrottled() => instance.WriteAtMostOnceASecond();

    void WriteAtMostOnceASecond()
    {
        lock (_lock)
        {
            if (_lastWriteTicks != 0 && Now().Ticks - _lastWriteTicks < TimeSpan.TicksPerSecond) return;
        }
        Write(false);
    }

    void Write(bool rightWrite)
    {
        string? upload = null;
        lock (_lock)
        {
            if (!isNeedWriteLog) return;
            isNeedWriteLog = false;
            var now = Now();
            _lastWriteTicks = now.Ticks;
            var finished = new List<LogVO>();
            var rollover = false;
            if (_lastFileName.Length == 0) StartFile(now);
            else if (now.Ticks - _creatLogFileTime > FILE_TIME)
            {
                // The finished file keeps the lines it already holds; only the lines since the last write start the new file.
                rollover = true;
                finished = _errorLogList.GetRange(_unwritten, _errorLogList.Count - _unwritten);
                _errorLogList.RemoveRange(_unwritten, finished.Count);
                StartFile(now);
            }
            _unwritten = 0;

            var stored = StoredText(_errorLogList);
            _localLog[_lastFileName] = stored;
            var changed = false;
            if (!_logDataList.Contains(_lastFileName))
            {
                _logDataList.Add(_lastFileName);
                changed = true;
            }
            while (_logDataList.Count > MaxFiles)
            {
                _localLog.Remove(_logDataList[0]);
                _logDataList.RemoveAt(0);
                changed = true;
            }
            if (changed) _localLog[ERROR_LOG_FILE_NUM_KEY] = string.Join(",", _logDataList);

            var due = rightWrite || stored.Length > UploadLength;
            if (due || _uploadAtNextWrite)
            {
                _uploadAtNextWrite = due;
                upload = UploadText(_errorLogList) + UploadText(finished);
                _errorLogList.Clear();
                // Every line of the file has gone out: a restart must not resume it, and the next line starts a new file.
                _lastFileName = "";
                _creatLogFileTime = 0;
                _localLog[ERROR_LOG_LAST_TIME_KEY] = 0L;
            }
            else if (rollover) upload = UploadText(finished);
            StoreSet(ERROR_LOG_FILE_KEY, _localLog);
        }
        // Sent outside the lock: the scripts' upload handler must not hold up threads that are logging.
        if (upload is not null) EventManager.instance.SendEvent(GameEventType.LOG_WRITE, null, [upload]);
    }

    void StartFile(DateTime now)
    {
        _creatLogFileTime = now.Ticks;
        var name = now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        // A file closed by an upload and the next one may start within the same second; each keeps its own text.
        var unique = name;
        for (var n = 2; _logDataList.Contains(unique); n++) unique = name + " #" + n.ToString(CultureInfo.InvariantCulture);
        _lastFileName = unique;
        _localLog[ERROR_LOG_LAST_TIME_KEY] = _creatLogFileTime;
    }

    /// <summary>
    /// A message may hold the record end " [END]\n". Every "[END" of a message is stored as "[END\", so no stored
    /// record holds the record end, and reading replaces each "[END\" back: the round trip is exact for any text.
    /// </summary>
    internal static string EscapeMessage(string message) => message.Replace(RecordEndMark, RecordEndMark + "\\", StringComparison.Ordinal);

    internal static string UnescapeMessage(string stored) => stored.Replace(RecordEndMark + "\\", RecordEndMark, StringComparison.Ordinal);

    const string RecordEndMark = "[END";

    static string StoredText(List<LogVO> records)
    {
        var sb = new StringBuilder();
        foreach (var r in records) sb.Append(r.toLocalString()).Append(RecordEnd);
        return sb.ToString();
    }

    static string UploadText(List<LogVO> records)
    {
        var sb = new StringBuilder();
        foreach (var r in records)
            if (r.logType != INFO) sb.Append(r.toString()).Append(RecordEnd);
        return sb.ToString();
    }

    /// <summary>The stored text under that key of the error-log table; null when absent or not a text.</summary>
    public string? GetLogByDataKey(string dataKey)
    {
        lock (_lock) return _localLog[dataKey] as string;
    }

    /// <summary>Sends a custom analytics event named dataType with the pairs of the Lua table; keys must be texts.</summary>
    public void AnalyticsData(string dataType, LuaTable data)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (key, value) in data.Pairs())
            map[key as string ?? throw new ArgumentException("LogManager.AnalyticsData: the key " + Convert.ToString(key, CultureInfo.InvariantCulture) + " is not a text.")] = value;
        try { AnalyticsService(dataType, map); }
        catch (Exception e) { LogInfo("LogManager.AnalyticsData,error:" + e.Message); }
    }

    /// <summary>
    /// The version accepts any number of dotted parts (or none, for lines logged before the version was
    /// known); the message runs to the end of the record, line breaks included, without the level separator.
    /// </summary>
    [GeneratedRegex(@"version:(?<version>\d+(?:\.\d+)*)?\s+time:(?<time>[^,]*),(?<level>[^：]*)：(?<message>.*)", RegexOptions.Singleline)]
    private static partial Regex RecordPattern();

    /// <summary>Parses a stored file text into its records, newest first as stored.</summary>
    public List<LogVO> CheckString(string logContent)
    {
        var list = new List<LogVO>();
        foreach (var piece in logContent.Split(RecordEnd, StringSplitOptions.RemoveEmptyEntries))
        {
            var m = RecordPattern().Match(piece);
            if (!m.Success) continue;
            list.Add(new LogVO
            {
                version = m.Groups["version"].Value,
                time = m.Groups["time"].Value,
                logType = m.Groups["level"].Value,
                message = UnescapeMessage(m.Groups["message"].Value),
                oriMessage = m.Value,
            });
        }
        return list;
    }
}
