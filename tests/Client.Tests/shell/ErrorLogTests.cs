/*
 * Checks how LogManager buffers log lines, writes them to a stored table and hands them out for
 * upload. A test logs through the static methods, calls WriteLog and then inspects the table, the
 * write count and the captured uploads. The table holds one text per file name, plus a
 * comma-separated name list and a last-time value. WriteLog(true) forces an upload, while
 * WriteLog(false) uploads only past a size limit, at a rollover or when an earlier forced upload
 * left the next one due. Time moves only when a test sets Now or steps the host, and Restart makes
 * the manager depend on what was stored.
 */
using System.Collections;
using System.Globalization;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.Tests.Shell;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because they share the
/// static LogManager, GameVersion and EventManager instances.
/// </summary>
[Collection("Engine")]
public sealed class ErrorLogTests : ShellTestBase
{
    /// <summary>
    /// One hour in DateTime ticks of 100 ns: 3,600 s times 10,000,000. Kept in ticks so that the
    /// rollover limit can be tested to a single tick.
    /// </summary>
    const long Hour = 36000000000;

    static LogManager Log => LogManager.instance;

    /// <summary>
    /// Looked up again on each access, so an assertion made after a write does not work on a table
    /// fetched before it.
    /// </summary>
    Hashtable Table => Store.Table(LogManager.ERROR_LOG_FILE_KEY);

    /// <summary>
    /// Names run from oldest to newest, so FileNames[^1] is the file written last. Needs at least
    /// one earlier write: without a stored name list the Split call throws on null.
    /// </summary>
    string[] FileNames => ((string)Table[LogManager.ERROR_LOG_FILE_NUM_KEY]!).Split(',');

    string FileText(string name) => (string)Table[name]!;

    /// <summary>
    /// Each row turns on just one of the two console switches, which shows that either is enough to
    /// print. The level alone decides buffering: WARNING, ERROR and INFO are stored, while NORMAL,
    /// RESINFO and an unknown level are printed and then forgotten.
    /// </summary>
    [Theory]
    [InlineData("WARNING", true, false, true, LogLevel.Warning)]
    [InlineData("ERROR", false, true, true, LogLevel.Error)]
    [InlineData("INFO", false, true, true, LogLevel.Info)]
    [InlineData("NORMAL", false, true, false, LogLevel.Info)]
    [InlineData("RESINFO", false, true, false, LogLevel.Info)]
    [InlineData("custom", true, false, false, LogLevel.Info)]
    public void Levels_decide_buffering_and_console(string level, bool openAll, bool orrinLog, bool buffered, LogLevel console)
    {
        LogManager.OpenAllLog = openAll;
        LogManager.LuaLog("line", level, orrinLog);
        Assert.Equal(["line"], Lines(console));
        LogManager.WriteLog(true);
        // A forced write with an empty buffer does not touch the store, so the write count tells
        // whether the line was buffered.
        Assert.Equal(buffered ? 1 : 0, Store.Writes);
    }

    [Theory]
    [InlineData("WARNING", 1)]
    [InlineData("NORMAL", 0)]
    [InlineData("RESINFO", 0)]
    public void Without_console_output_only_buffered_levels_leave_a_trace(string level, int writes)
    {
        LogManager.LuaLog("quiet", level, false);
        Assert.Empty(EngineLines);
        LogManager.WriteLog(true);
        Assert.Equal(writes, Store.Writes);
    }

    /// <summary>
    /// Script logging triggers the write by itself here; the test does not call WriteLog.
    /// </summary>
    [Theory]
    [InlineData(Client.LuaBridge.LuaLogLevel.Error)]
    [InlineData(Client.LuaBridge.LuaLogLevel.Warning)]
    public void A_script_failing_every_frame_writes_at_most_once_a_second_and_uploads_by_size(Client.LuaBridge.LuaLogLevel level)
    {
        var uploads = CaptureUploads();
        var start = Now;
        // The 30 lines fall at 0, 33, ... 957 ms, all within the first second, so only the first
        // of them may cause a write.
        for (var frame = 0; frame < 30; frame++)
        {
            Client.LuaBridge.LuaState.Log(level, "hook failed");
            Now = Now.AddMilliseconds(33);
        }
        Assert.Equal(1, Store.Writes);
        Assert.Empty(uploads);
        // Set from the start time, because the loop has left Now at 990 ms. Exactly one second
        // after the first write is enough for the second.
        Now = start.AddSeconds(1);
        Client.LuaBridge.LuaState.Log(level, "hook failed");
        Assert.Equal(2, Store.Writes);
        // Lines keep coming until the stored text passes the size limit: then they go out at the next write.
        for (var frame = 0; frame < 60 && uploads.Count == 0; frame++)
        {
            Client.LuaBridge.LuaState.Log(level, new string('x', 100));
            // Half-second steps let about every second line cause a write. The bound of 60 ends
            // the loop if no upload ever comes, and the assertion below then fails instead of
            // hanging.
            Now = Now.AddSeconds(0.5);
        }
        Assert.Single(uploads);
        // The first lines must still be in the upload, since the writes before it only stored
        // them. The prefix is compared as the binding layer spells it.
        Assert.Contains(level == Client.LuaBridge.LuaLogLevel.Error ? "luaError:hook failed" : "luaWarnging:hook failed", uploads[0]);
    }

    [Fact]
    public void A_binding_layer_warning_is_stored_as_an_error_and_stays_off_the_console()
    {
        Client.LuaBridge.LuaState.Log(Client.LuaBridge.LuaLogLevel.Warning, "careful");
        Assert.Empty(EngineLines);
        // The colon after the level is the full-width one that separates level and message in
        // stored text; the colon after the prefix is an ordinary one and belongs to the message.
        Assert.Contains("ERROR：luaWarnging:careful", FileText(FileNames[^1]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_message_does_nothing()
    {
        LogManager.LogError(null);
        LogManager.WriteLog(true);
        Assert.Empty(EngineLines);
        Assert.Equal(0, Store.Writes);
    }

    /// <summary>
    /// The three records carry three different versions, one of them empty, and one message
    /// contains line breaks, an ASCII colon and a full-width colon. Parsing must therefore cut at
    /// the first separator only and leave the rest of the message alone.
    /// </summary>
    [Fact]
    public void Records_survive_a_write_and_a_read_back_with_their_version_lines_and_separators()
    {
        LogManager.LogError("first line\nat Stack.Frame()\r\n  at Other: 1：2");
        GameVersion.instance.curVersionTime = "1.10.123.4";
        LogManager.LogWarning("after the update");
        GameVersion.instance.curVersionTime = "";
        LogManager.LogInfo("before any version");
        LogManager.WriteLog(false);
        var name = FileNames.Single();
        var text = FileText(name);

        for (var cycle = 0; cycle < 3; cycle++)
        {
            Restart();
            var parsed = Log.CheckString(FileText(name));
            // Each cycle puts one "x" record in front, so cycle 0 reads 3 records, cycle 1 reads 4
            // and cycle 2 reads 5. Skipping that many brings the three original records back to
            // indexes 0 to 2, newest first.
            Assert.Equal(3 + cycle, parsed.Count);
            parsed = parsed.Skip(cycle).ToList();
            Assert.Equal(("", "INFO", "before any version"), (parsed[0].version, parsed[0].logType, parsed[0].message));
            Assert.Equal(("1.10.123.4", "WARNING", "after the update"), (parsed[1].version, parsed[1].logType, parsed[1].message));
            Assert.Equal(("1.0.12", "ERROR", "first line\nat Stack.Frame()\r\n  at Other: 1：2"), (parsed[2].version, parsed[2].logType, parsed[2].message));
            Assert.All(parsed, p => Assert.Equal("2026-12-26 10:00:00", p.time));
            Assert.StartsWith("version:1.0.12   time:", parsed[2].oriMessage);
            // Resume and rewrite: the file keeps its name and its text does not change (no separator piles up).
            LogManager.LogInfo("x");
            LogManager.WriteLog(false);
            Assert.Equal([name], FileNames);
            // The new record goes in front, so the earlier text has to remain, character for
            // character, as the tail.
            Assert.EndsWith(text, FileText(name));
            text = FileText(name);
        }
    }

    /// <summary>
    /// The middle pieces, one without a header and one blank, are dropped without disturbing their
    /// neighbours. "b:c" keeps its colon because only the full-width colon ends the level.
    /// </summary>
    [Fact]
    public void Check_string_splits_records_and_skips_foreign_pieces()
    {
        const string text = "version:1.0.12   time:t1,WARNING：a [END]\nnot a record [END]\n [END]\nversion:2   time:t2,ERROR：b:c [END]\n";
        var list = Log.CheckString(text);
        Assert.Equal(2, list.Count);
        Assert.Equal(("t1", "WARNING", "a"), (list[0].time, list[0].logType, list[0].message));
        Assert.Equal(("2", "t2", "ERROR", "b:c"), (list[1].version, list[1].time, list[1].logType, list[1].message));
        Assert.Empty(Log.CheckString(""));
    }

    /// <summary>
    /// The version is fixed when a line is logged, not when it is uploaded: "old" keeps 1.0.12
    /// although the version has changed by the time of the write.
    /// </summary>
    [Fact]
    public void Each_record_is_uploaded_under_its_own_version_and_info_lines_stay_home()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("old");
        GameVersion.instance.curVersionTime = "1.0.13";
        LogManager.LogInfo("info");
        LogManager.LogError("new");
        LogManager.WriteLog(true);
        // The upload form differs from the stored form: it has no time, uses an ASCII colon after
        // the level and leaves INFO out.
        Assert.Equal(["version:1.0.13,ERROR:new [END]\nversion:1.0.12,WARNING:old [END]\n"], uploads);
        Assert.Contains("version:1.0.13   time:2026-12-26 10:00:00,INFO：info [END]\n", FileText(FileNames.Single()));
    }

    /// <summary>
    /// The limit is exclusive and counts the whole stored record. Around the message stand 57
    /// characters: 14 for the version, 3 spaces, 24 for the time, 1 comma, 7 for WARNING, 1
    /// full-width colon and 7 for the end mark. So 1943 gives exactly 2000 and stays, while 1944
    /// gives 2001 and goes out.
    /// </summary>
    [Theory]
    [InlineData(1943, 0)]
    [InlineData(1944, 1)]
    public void Upload_goes_out_once_the_stored_text_exceeds_2000_characters(int messageLength, int uploads)
    {
        var sent = CaptureUploads();
        LogManager.LogWarning(new string('m', messageLength));
        LogManager.WriteLog(false);
        Assert.Equal(1943 + 57, FileText(FileNames.Single()).Length - (messageLength - 1943));
        Assert.Equal(uploads, sent.Count);
    }

    /// <summary>
    /// Even a forced write needs a new line. Although "a" is stored and has not been uploaded, the
    /// second call neither writes nor sends it.
    /// </summary>
    [Fact]
    public void A_second_write_without_new_lines_does_nothing()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("a");
        LogManager.WriteLog(false);
        LogManager.WriteLog(true);
        Assert.Equal(1, Store.Writes);
        Assert.Empty(uploads);
    }

    [Fact]
    public void At_a_rollover_the_finished_file_keeps_its_lines_and_the_new_file_gets_only_new_ones()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("early");
        LogManager.WriteLog(false);
        // One second past the two-hour limit, which also gives the new file a name of its own,
        // 12:00:01.
        Now = Now.AddTicks(2 * Hour + TimeSpan.TicksPerSecond);
        LogManager.LogWarning("late");
        LogManager.WriteLog(false);

        Assert.Equal(["2026-12-26 10:00:00", "2026-12-26 12:00:01"], FileNames);
        Assert.DoesNotContain("late", FileText(FileNames[0]));
        Assert.Contains("early", FileText(FileNames[0]));
        Assert.DoesNotContain("early", FileText(FileNames[1]));
        Assert.Contains("late", FileText(FileNames[1]));
        // The rollover uploads the finished file only. "late" is already stored in the new file
        // but has to wait for that file's own upload.
        Assert.Equal(["version:1.0.12,WARNING:early [END]\n"], uploads);
        Assert.Equal(Now.Ticks, (long)Table[LogManager.ERROR_LOG_LAST_TIME_KEY]!);

        // The new file's line goes out with that file, once.
        LogManager.LogError("later");
        LogManager.WriteLog(true);
        Assert.Equal("version:1.0.12,ERROR:later [END]\nversion:1.0.12,WARNING:late [END]\n", uploads[1]);
    }

    /// <summary>
    /// The limit is exclusive: a file exactly two hours old still takes the new line.
    /// </summary>
    [Fact]
    public void Exactly_two_hours_is_not_yet_a_rollover()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("a");
        LogManager.WriteLog(false);
        Now = Now.AddTicks(2 * Hour);
        LogManager.LogWarning("b");
        LogManager.WriteLog(false);
        Assert.Single(FileNames);
        Assert.Empty(uploads);
    }

    /// <summary>
    /// INFO lines are filtered out of the upload text but do not stop the rollover from sending, so
    /// listeners must expect an empty string.
    /// </summary>
    [Fact]
    public void A_rollover_of_only_info_lines_sends_an_empty_upload_and_keeps_the_lines()
    {
        var uploads = CaptureUploads();
        LogManager.LogInfo("i1");
        LogManager.WriteLog(false);
        Now = Now.AddTicks(3 * Hour);
        LogManager.LogInfo("i2");
        LogManager.WriteLog(false);
        Assert.Equal([""], uploads);
        Assert.Contains("i1", FileText(FileNames[0]));
        Assert.Contains("i2", FileText(FileNames[1]));
    }

    [Fact]
    public void The_21st_file_drops_the_oldest_name_and_its_text_in_the_same_write()
    {
        for (var i = 0; i < 21; i++)
        {
            LogManager.LogWarning("file " + i);
            // A forced write closes its file, so each of the following passes opens a new one,
            // named a second later than the last.
            LogManager.WriteLog(i < 20);
            Now = Now.AddSeconds(1);
        }
        Assert.Equal(20, FileNames.Length);
        Assert.Equal("2026-12-26 10:00:01", FileNames[0]);
        Assert.Null(Table["2026-12-26 10:00:00"]);
        // 20 file texts plus the name list and the last-time value. A dropped name whose text
        // stayed behind would make this 23.
        Assert.Equal(20 + 2, Table.Count);
    }

    [Fact]
    public void After_a_forced_upload_a_restart_does_not_resume_or_upload_the_lines_again()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("sent");
        LogManager.WriteLog(true);
        // Zero marks that there is no file to resume. Without it the restart below, only ten
        // minutes later, would fall within the two hours and send "sent" again.
        Assert.Equal(0L, Table[LogManager.ERROR_LOG_LAST_TIME_KEY]);

        Now = Now.AddMinutes(10);
        Restart();
        LogManager.LogWarning("next");
        LogManager.WriteLog(true);
        Assert.Equal(2, uploads.Count);
        Assert.DoesNotContain("sent", uploads[1]);
        Assert.Equal(2, FileNames.Length);
        Assert.Contains("sent", FileText(FileNames[0]));
    }

    /// <summary>
    /// Names have a resolution of one second, so a second file in the same second gets the suffix "
    /// #2". Without it, "two" would land under the key that already holds "one".
    /// </summary>
    [Fact]
    public void After_a_forced_upload_the_next_lines_start_their_own_file_even_in_the_same_second()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("one");
        LogManager.WriteLog(true);
        LogManager.LogWarning("two");
        LogManager.WriteLog(false);
        Assert.Equal(["2026-12-26 10:00:00", "2026-12-26 10:00:00 #2"], FileNames);
        Assert.Contains("one", FileText(FileNames[0]));
        Assert.DoesNotContain("one", FileText(FileNames[1]));
        Assert.Equal(["version:1.0.12,WARNING:one [END]\n", "version:1.0.12,WARNING:two [END]\n"], uploads);
    }

    [Fact]
    public void Lines_logged_after_a_forced_upload_go_out_at_the_next_tick_and_then_the_usual_wait_resumes()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("forced");
        // Leaves an upload due, which the next write with new lines carries out whatever their
        // size.
        LogManager.WriteLog(true);
        // A tick with nothing new keeps the next upload due.
        LogManager.WriteLog(false);
        Assert.Single(uploads);

        LogManager.LogWarning("after");
        LogManager.WriteLog(false);
        Assert.Equal("version:1.0.12,WARNING:after [END]\n", uploads[^1]);
        // That upload closed its file just as the forced one did, so the last-time value is zero
        // again.
        Assert.Equal(0L, Table[LogManager.ERROR_LOG_LAST_TIME_KEY]);

        // Once that went out, short lines wait for the size or the rollover again.
        LogManager.LogWarning("waits");
        LogManager.WriteLog(false);
        Assert.Equal(2, uploads.Count);
        Assert.Contains("waits", FileText(FileNames[^1]));
    }

    [Fact]
    public void Lines_logged_after_a_forced_upload_go_out_at_the_next_clock_tick()
    {
        var uploads = CaptureUploads();
        ServerTimeManager.instance.InitTime();
        LogManager.LogWarning("forced");
        LogManager.WriteLog(true);
        LogManager.LogWarning("later");
        // 40 steps of 1/30 s advance the host by about 1.33 s. No second WriteLog call is made
        // here, so the later line has to go out while the host runs.
        Host.Step(40, 1.0 / 30);
        Assert.Equal(["version:1.0.12,WARNING:forced [END]\n", "version:1.0.12,WARNING:later [END]\n"], uploads);
    }

    /// <summary>
    /// The rows cover the end mark inside, alone and repeated, and also text that already looks
    /// escaped, such as a backslash before the bracket. Unescaping must give those back unchanged
    /// too, not one backslash short.
    /// </summary>
    [Theory]
    [InlineData("a [END]\nb")]
    [InlineData(" [END]\n")]
    [InlineData("x [END]\n [END]\n [END]\ny")]
    [InlineData("[END\\] and [END\\\\")]
    [InlineData("[END][END [END\\]\n")]
    public void A_message_holding_the_record_end_is_stored_escaped_and_read_back_whole(string message)
    {
        LogManager.LogWarning("before");
        LogManager.LogError(message);
        LogManager.LogWarning("after");
        LogManager.WriteLog(false);
        var text = FileText(FileNames.Single());
        // Splitting at the raw end mark must give exactly the three records; an unescaped mark
        // inside the message would add a piece.
        Assert.Equal(3, text.Split(" [END]\n", StringSplitOptions.RemoveEmptyEntries).Length);

        Restart();
        var parsed = Log.CheckString(text);
        Assert.Equal(["after", message, "before"], parsed.Select(p => p.message));
        // Resumed and written again, the text stays the same.
        LogManager.LogInfo("x");
        LogManager.WriteLog(false);
        Assert.EndsWith(text, FileText(FileNames.Single()));
    }

    [Fact]
    public void A_restart_within_two_hours_resumes_the_file_and_puts_new_lines_in_front()
    {
        var uploads = CaptureUploads();
        LogManager.LogWarning("before");
        LogManager.WriteLog(false);
        // 90 minutes is inside the two-hour limit, and the earlier write was not forced, so the
        // file is still open to resume.
        Now = Now.AddMinutes(90);
        Restart();
        LogManager.LogError("after");
        LogManager.WriteLog(true);
        var name = FileNames.Single();
        Assert.Equal("2026-12-26 10:00:00", name);
        // The resumed line has not been uploaded yet, so it goes out together with the new one,
        // after it.
        Assert.Equal(["version:1.0.12,ERROR:after [END]\nversion:1.0.12,WARNING:before [END]\n"], uploads);
        Assert.Equal(["2026-12-26 10:00:00"], Log.logDataList);
    }

    [Fact]
    public void A_restart_after_two_hours_starts_a_new_file()
    {
        LogManager.LogWarning("before");
        LogManager.WriteLog(false);
        // A single tick past the limit is enough to refuse the resume.
        Now = Now.AddTicks(2 * Hour + 1);
        Restart();
        LogManager.LogWarning("after");
        LogManager.WriteLog(false);
        Assert.Equal(2, FileNames.Length);
        Assert.DoesNotContain("before", FileText(FileNames[1]));
    }

    [Theory]
    [MemberData(nameof(ForeignTables))]
    public void A_stored_table_of_the_wrong_shape_is_treated_as_absent(object stored)
    {
        Store.Put(LogManager.ERROR_LOG_FILE_KEY, stored);
        Restart();
        LogManager.LogWarning("fresh");
        LogManager.WriteLog(false);
        Assert.Equal(["2026-12-26 10:00:00"], FileNames);
        Assert.Single(Log.CheckString(FileText(FileNames[0])));
    }

    /// <summary>
    /// A value that is no table, a table whose entries have the wrong types, and one with an empty
    /// name list. The last has a time of 09:00, one hour before the test's clock, so the time alone
    /// would allow a resume and only the missing name prevents it.
    /// </summary>
    public static TheoryData<object> ForeignTables() => new()
    {
        "a text instead of a table",
        new Hashtable { [LogManager.ERROR_LOG_FILE_NUM_KEY] = 5, [LogManager.ERROR_LOG_LAST_TIME_KEY] = "x" },
        new Hashtable { [LogManager.ERROR_LOG_FILE_NUM_KEY] = "", [LogManager.ERROR_LOG_LAST_TIME_KEY] = new DateTime(2026, 12, 26, 9, 0, 0).Ticks },
    };

    [Fact]
    public void Stored_texts_are_read_back_by_key()
    {
        LogManager.LogWarning("w");
        LogManager.WriteLog(false);
        Assert.Contains("w", Log.GetLogByDataKey(Log.logDataList[0]));
        Assert.Null(Log.GetLogByDataKey("missing"));
        // The key exists, but its value is a long and not a text, so the lookup gives null as for
        // a missing key.
        Assert.Null(Log.GetLogByDataKey(LogManager.ERROR_LOG_LAST_TIME_KEY));
    }

    [Fact]
    public void Times_use_the_invariant_form_whatever_the_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // This culture uses a Hijri calendar by default, so formatting with the current
            // culture would give a different year, month and day.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Now = new DateTime(2026, 3, 4, 5, 6, 7);
            LogManager.LogWarning("w");
            LogManager.WriteLog(false);
        }
        finally { CultureInfo.CurrentCulture = old; }
        Assert.Equal(["2026-03-04 05:06:07"], FileNames);
        Assert.Equal("2026-03-04 05:06:07", Log.CheckString(FileText(FileNames[0]))[0].time);
    }

    /// <summary>
    /// The handler waits for another thread that logs. If WriteLog still held the lock while
    /// sending, that thread would block, and the timed Join would return false after ten seconds
    /// instead of deadlocking the test.
    /// </summary>
    [Fact]
    public void The_upload_event_is_sent_after_the_lock_is_released()
    {
        var loggedFromWorker = false;
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, _) =>
        {
            var t = new Thread(() => LogManager.LogWarning("from a worker during the upload"));
            t.Start();
            loggedFromWorker = t.Join(TimeSpan.FromSeconds(10));
        });
        LogManager.LogWarning("a");
        LogManager.WriteLog(true);
        Assert.True(loggedFromWorker);
        LogManager.WriteLog(false);
        Assert.Contains("from a worker during the upload", FileText(FileNames[^1]));
    }

    [Fact]
    public void Lines_logged_from_many_threads_during_writes_are_each_uploaded_once()
    {
        var uploads = CaptureUploads();
        const int threads = 4, perThread = 300;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) LogManager.LogWarning($"t{t}-{i}");
        })).ToArray();
        foreach (var w in workers) w.Start();
        var minute = 0;
        while (workers.Any(w => w.IsAlive))
        {
            // Writes race with the four logging threads. Each line must end up in exactly one
            // upload, whether it arrives before, during or after a buffer is taken.
            LogManager.WriteLog(false);
            // Now and then a rollover, as on a long run.
            if (++minute % 50 == 0) Now = Now.AddHours(3);
        }
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        // Guarantees that the forced write has something new; with an empty buffer it would do
        // nothing and leave stored lines unsent.
        LogManager.LogWarning("end");
        LogManager.WriteLog(true);

        // Cuts the uploads into records and keeps what follows the colon after the level:
        // "version:1.0.12,WARNING:t0-5" becomes "t0-5". The search starts behind "version:" to
        // skip that first colon.
        var records = uploads.SelectMany(u => u.Split(" [END]\n", StringSplitOptions.RemoveEmptyEntries))
            .Select(r => r[(r.IndexOf(':', "version:".Length) + 1)..]).ToList();
        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"t{t}-{i}")).Append("end");
        // Except finds lost lines but ignores duplicates. It serves the readable failure message;
        // the sorted comparison at the end also catches a line sent twice.
        var missing = expected.Except(records).ToList();
        Assert.True(missing.Count == 0, $"{records.Count} uploaded, {records.Distinct().Count()} distinct, missing {missing.Count}: {string.Join(" ", missing.Take(20))}; uploads {uploads.Count}");
        Assert.Equal(expected.OrderBy(x => x, StringComparer.Ordinal), records.OrderBy(x => x, StringComparer.Ordinal));
    }
}
