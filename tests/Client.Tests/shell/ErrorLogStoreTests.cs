/*
 * Runs the error log against the real local store, so that writing, restarting and uploading pass
 * through a file on disk. `UseTheRealStore` connects the logger's static read and write hooks to a
 * new `LocalFile`, and must run again after each restart. Clock, restart and upload capture come
 * from the base class.
 */
using System.Collections;
using Client.Resources;
using Client.Shell;
using Client.Tests.Resources;

namespace Client.Tests.Shell;

/// <summary>The error log through the real local store, in a temporary persistent folder.</summary>
[Collection("Engine")]
public sealed class ErrorLogStoreTests : ShellTestBase
{
    /// <summary>
    /// A derived class's field initialisers run before the base constructor, so the temporary
    /// folder exists before any shell set-up.
    /// </summary>
    readonly TempStores _stores = new();

    public ErrorLogStoreTests() => UseTheRealStore();

    protected override void AfterRestart() => UseTheRealStore();

    static void UseTheRealStore()
    {
        LocalData.data.localFile = new LocalFile();
        // The hooks look up `LocalData.data` on each call, so they follow a store that is
        // exchanged later.
        LogManager.StoreGet = key => LocalData.data.GetData(key);
        LogManager.StoreSet = (key, value) => LocalData.data.SetData(key, value);
    }

    public override void Dispose()
    {
        // The shell is taken down first, while its folder still exists.
        base.Dispose();
        _stores.Dispose();
    }

    [Fact]
    public void The_error_log_table_is_stored_and_resumed_by_the_next_start()
    {
        GameVersion.instance.curVersionTime = "2.3.45";
        // Records end with the `[END]` mark and not at a line break, so the stack lines must stay
        // within one message.
        LogManager.LogError("crash\n   at A.B()\n   at C.D()");
        // The same wide colon separates level and message in the stored text; the one inside the
        // message must survive the parsing.
        LogManager.LogWarning("w：with a colon");
        LogManager.WriteLog(false);
        Assert.True(File.Exists(_stores.Persistent + "/local/" + LogManager.ERROR_LOG_FILE_KEY + ".bin"));

        var table = (Hashtable)LocalData.data.GetData(LogManager.ERROR_LOG_FILE_KEY)!;
        Assert.Equal(Now.Ticks, table[LogManager.ERROR_LOG_LAST_TIME_KEY]);
        Assert.Equal("2026-12-26 10:00:00", table[LogManager.ERROR_LOG_FILE_NUM_KEY]);

        Now = Now.AddMinutes(30);
        Restart();
        var uploads = CaptureUploads();
        GameVersion.instance.curVersionTime = "2.4.0";   // a hot update in between
        LogManager.LogInfo("after restart");
        LogManager.WriteLog(true);
        // The upload holds the former run's warning and error, newest first, without the new info
        // line. Each keeps the version it was logged under.
        Assert.Equal(["version:2.3.45,WARNING:w：with a colon [END]\nversion:2.3.45,ERROR:crash\n   at A.B()\n   at C.D() [END]\n"], uploads);
        var resumed = LogManager.instance.CheckString(LogManager.instance.GetLogByDataKey("2026-12-26 10:00:00")!);
        // Half an hour later the log continues in the same entry, still keyed by its first start
        // time.
        Assert.Equal(["after restart", "w：with a colon", "crash\n   at A.B()\n   at C.D()"], resumed.Select(r => r.message));
        Assert.Equal(["2.4.0", "2.3.45", "2.3.45"], resumed.Select(r => r.version));
    }

    [Fact]
    public void A_store_that_logs_while_the_logger_reads_it_does_not_build_the_logger_again()
    {
        Restart();
        // Just the read hook is replaced. It logs while the logger is loading its table, which
        // would recurse if that line started another load.
        LogManager.StoreGet = key =>
        {
            LogManager.LogError("store refused " + key);
            return null;
        };
        LogManager.LogError("first line");
        LogManager.WriteLog(false);
        Assert.NotNull(LogManager.instance);
        // The store's own line reached the console once and stayed out of the log it was reading.
        Assert.Equal(["store refused " + LogManager.ERROR_LOG_FILE_KEY, "first line"], Lines(Orrin.LogLevel.Error));

        // What was written is in the real store's file and comes back through a fresh store and logger.
        LogManager.StoreGet = key => new LocalFile().GetData(key);
        // A new `LocalFile` shows that the data is on disk and not merely held in memory.
        var table = Assert.IsType<Hashtable>(new LocalFile().GetData(LogManager.ERROR_LOG_FILE_KEY));
        Assert.Equal("2026-12-26 10:00:00", table[LogManager.ERROR_LOG_FILE_NUM_KEY]);
        Assert.Equal(Now.Ticks, table[LogManager.ERROR_LOG_LAST_TIME_KEY]);
        Assert.Equal("version:1.0.12   time:2026-12-26 10:00:00,ERROR：first line [END]\n", table["2026-12-26 10:00:00"]);
        // Two bookkeeping keys and one log entry; the store's own line added nothing.
        Assert.Equal(3, table.Count);
        Restart();
        var uploads = CaptureUploads();
        LogManager.LogWarning("second line");
        LogManager.WriteLog(true);
        Assert.Equal(["version:1.0.12,WARNING:second line [END]\nversion:1.0.12,ERROR:first line [END]\n"], uploads);
    }
}
