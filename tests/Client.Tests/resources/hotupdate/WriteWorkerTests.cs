/*
 * Drives DecompressionAndWriteFileUtil, which unpacks, checks and writes files on its own thread,
 * inside the folders of a ResourceWorld. A test queues jobs with the callbacks Done and Failed,
 * which append to _calls; Pump then waits for the worker and steps one frame so that they are
 * delivered. Afterwards the test compares _calls, the files below the persistent folder and the
 * tables in ResUpdate.instance.resText. The worker and its settings are static, so the class
 * belongs to the "Engine" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Resources;
using K4os.Compression.LZ4;
using Orrin;

namespace Client.Tests.Resources;

/// <summary>The write worker: each job ends in exactly one callback on the main thread; a job that fails writes and
/// registers nothing; the worker stops and starts again, and never removes itself while work waits.</summary>
[Collection("Engine")]
public class WriteWorkerTests : IDisposable
{
    readonly ResourceWorld _w = new(sample: false);
    readonly List<(string Kind, string Name, ResVO? Vo)> _calls = new();

    public WriteWorkerTests()
    {
        Directory.CreateDirectory(_w.Out + "/streaming");
        StreamingFileUtil.InitStreamPath();
    }

    public void Dispose() => _w.Dispose();

    string P(string rel) => _w.Persistent + "/" + rel;

    /// <summary>
    /// Done and Failed share one list, so a test can check the number of callbacks and their order
    /// as well as their kind.
    /// </summary>
    Action<string, ResVO?> Done => (n, r) => _calls.Add(("done", n, r));
    Action<string, ResVO?> Failed => (n, r) => _calls.Add(("failed", n, r));

    /// <summary>
    /// Gives upper-case hex without separators, the form the records carry in their md5.
    /// </summary>
    static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Produces a bare LZ4 block: the buffer has the worst-case size and is cut to what was
    /// encoded. Such a block carries no header and no unpacked length, so the reader has to bound
    /// the output by other means.
    /// </summary>
    static byte[] Lz4(byte[] bytes)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(bytes.Length)];
        var n = LZ4Codec.Encode(bytes, target);
        return target[..n];
    }

    /// <summary>Bytes that compress about tenfold.</summary>
    static byte[] Repetitive(int length)
    {
        var bytes = new byte[length];
        // The fixed seed makes two calls with the same length return equal bytes. JobCases depends
        // on this, since the content queued and the content expected come from separate calls.
        var rnd = new Random(3);
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i % 10 == 0 ? rnd.Next(256) : 'a');
        return bytes;
    }

    /// <summary>
    /// The record describes the unpacked content, so it is valid until a test alters it. The two
    /// names serve different ends: resText is keyed by name, while the file on disk is ABAsset/
    /// plus guidName.
    /// </summary>
    static ResVO Bundle(byte[] content, string name = "Assets/ResourcesData/UI/x.prefab", string guid = "0123abcd.assetbundles") =>
        new() { name = name, guidName = guid, md5 = Md5(content), size = content.Length, isCustomAsset = false };

    /// <summary>
    /// Uses one string for both names, because a custom asset is written at its own relative path
    /// and not below ABAsset. isZip is set although the content is not compressed.
    /// </summary>
    static ResVO PlainFile(byte[] content, string name = "CustomDatas/config.txt") =>
        new() { name = name, guidName = name, md5 = Md5(content), size = content.Length, isCustomAsset = true, isZip = true };

    /// <summary>Lets the worker finish what is queued, then runs the frame that delivers the callbacks.</summary>
    void Pump()
    {
        // Reads Current, not instance, because instance would create a worker when there is none;
        // in that case only the frame is stepped.
        var u = DecompressionAndWriteFileUtil.Current;
        if (u is not null) Assert.True(u.WaitUntilWorked());
        _w.Host.Step();
    }

    /// <summary>
    /// Looks in both tables because bundles and plain files are kept apart, so a record that landed
    /// in either one counts.
    /// </summary>
    bool Registered(ResVO vo) => ResUpdate.instance.resText.abDic.ContainsKey(vo.name) || ResUpdate.instance.resText.notABDic.ContainsKey(vo.name);

    static readonly byte[] Content = Encoding.UTF8.GetBytes("bundle bytes, bundle bytes, bundle bytes");

    /// <summary>
    /// Queue takes the test as a parameter because the case data is static and exists without an
    /// instance. The first word of Outcome is the callback kind, and only the exact text "done"
    /// also demands registration. Written and Bytes give the expected file; Text is used only when
    /// Written is null and must occur in the logged warning.
    /// </summary>
    public sealed record JobCase(string Name, Func<WriteWorkerTests, ResVO> Queue, string Outcome, string? Written, byte[]? Bytes, string? Text)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The lambdas run inside the test, after its constructor, so a case that changes a static
    /// setting does so just before queuing its job and not while this table is built.
    /// </summary>
    public static TheoryData<JobCase> JobCases => new()
    {
        new JobCase("received bytes", t =>
        {
            var vo = Bundle(Content);
            // The first flag asks for the version list to be saved, the second says the bytes are
            // an LZ4 block, and the last marks an on-demand file, which is written but not
            // registered.
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, vo, false, t.Done, t.Failed, false, false);
            return vo;
        }, "done", "ABAsset/0123abcd.assetbundles", Content, null),
        new JobCase("an LZ4 block ten times smaller than its content", t =>
        {
            var content = Repetitive(200_000);
            var vo = Bundle(content);
            // The packed bytes are handed over while vo holds the MD5 and size of the unpacked
            // content, so the check has to follow the unpacking.
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Lz4(content), vo, false, t.Done, t.Failed, true, false);
            return vo;
        }, "done", "ABAsset/0123abcd.assetbundles", Repetitive(200_000), null),
        new JobCase("MD5 differing from the record", t =>
        {
            var vo = Bundle(Content);
            // Only the MD5 is wrong; the size still fits, so nothing but the hash comparison can
            // reject the job.
            vo.md5 = Md5([1, 2, 3]);
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, vo, false, t.Done, t.Failed, false, false);
            return vo;
        }, "failed", null, null, "写入文件md5异常:0123abcd.assetbundles"),
        new JobCase("a damaged LZ4 block", t =>
        {
            var vo = Bundle(Content);
            var bad = new byte[64];
            new Random(5).NextBytes(bad);
            // In an LZ4 block the first byte holds two length fields; 0xFF sets both to 15, which
            // makes the decoder read following bytes as further length. The seeded generator gives
            // the same damage on each run.
            bad[0] = 0xFF;
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(bad, vo, false, t.Done, t.Failed, true, false);
            return vo;
        }, "failed", null, null, "解压文件失败:0123abcd.assetbundles"),
        new JobCase("an LZ4 block that grows beyond the bound", t =>
        {
            // The bound of 65,536 bytes is below the 200,000 the block unpacks to. The record
            // states the true size, which must not lift the bound.
            LZCompresser.maxOutputBytes = 64 * 1024;
            var content = Repetitive(200_000);
            var vo = Bundle(content);
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Lz4(content), vo, false, t.Done, t.Failed, true, false);
            return vo;
        }, "failed", null, null, "does not unpack within 65536 bytes"),
        new JobCase("a target that cannot be written", t =>
        {
            // A folder stands where the file should go, and the child inside keeps it from being
            // empty, so a rename cannot replace it either.
            Directory.CreateDirectory(t.P("ABAsset/0123abcd.assetbundles/inside"));
            var vo = Bundle(Content);
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, vo, false, t.Done, t.Failed, false, false);
            return vo;
        }, "failed", null, null, "写入文件失败:ABAsset/0123abcd.assetbundles"),
        new JobCase("a full disk", t =>
        {
            // The replaced writer fails with the error code of a full disk. The exception's
            // message lacks the words "Disk full", so finding them in the warning proves that the
            // code was recognised.
            DecompressionAndWriteFileUtil.writeFile = (_, _, _) => throw new IOException("No space left on device", DiskErrors.ENOSPC);
            var vo = Bundle(Content);
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, vo, false, t.Done, t.Failed, false, false);
            return vo;
        }, "failed", null, null, "写入文件失败:ABAsset/0123abcd.assetbundles,Disk full"),
        new JobCase("an on-demand bundle", t =>
        {
            var vo = Bundle(Content);
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, vo, false, t.Done, t.Failed, false, true);
            return vo;
        }, "done (not registered)", "ABAsset/0123abcd.assetbundles", Content, null),
        new JobCase("a plain file copied from disk, its record marked compressed", t =>
        {
            // The source must lie below the persistent folder; the next case copies the same bytes
            // from outside and is refused.
            File.WriteAllBytes(t.P("downloaded.tmp"), Content);
            // PlainFile sets isZip, yet the bytes have to arrive unchanged: the copy must not try
            // to unpack them on the strength of the record.
            var vo = PlainFile(Content);
            DecompressionAndWriteFileUtil.instance.CopyDecompressFile(t.P("downloaded.tmp"), vo, false, false, t.Done, t.Failed);
            return vo;
        }, "done", "CustomDatas/config.txt", Content, null),
        new JobCase("a file copied from outside the persistent folder", t =>
        {
            File.WriteAllBytes(t._w.Root + "/outside.tmp", Content);
            var vo = PlainFile(Content);
            DecompressionAndWriteFileUtil.instance.CopyDecompressFile(t._w.Root + "/outside.tmp", vo, false, false, t.Done, t.Failed);
            return vo;
        }, "failed", null, null, "persistent file refused: "),
        new JobCase("a packaged file that is missing", t =>
        {
            var vo = Bundle(Content);
            // No package file is created for this record, so the job fails at the lookup, before
            // there is anything to unpack or write.
            vo.isZip = true;
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(vo, t.Done, t.Failed);
            return vo;
        }, "failed", null, null, "StreamingAsset不存在"),
        new JobCase("a packaged compressed bundle", t =>
        {
            var content = Repetitive(50_000);
            Directory.CreateDirectory(t._w.Out + "/streaming/AB");
            // In the package the bundle lies below AB with .zip in place of .assetbundles. Despite
            // that extension, the content is a bare LZ4 block and not a zip archive.
            File.WriteAllBytes(t._w.Out + "/streaming/AB/0123abcd.zip", Lz4(content));
            StreamingAssetsCopyUtil.ResetStatics();
            var vo = Bundle(content);
            vo.isZip = true;
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(vo, true, t.Done, t.Failed);
            return vo;
        }, "done", "ABAsset/0123abcd.assetbundles", Repetitive(50_000), null),
    };

    [Theory]
    [MemberData(nameof(JobCases))]
    public void A_job_ends_in_one_callback_and_only_a_written_file_is_registered(JobCase c)
    {
        var vo = c.Queue(this);
        Pump();
        var call = Assert.Single(_calls);
        // The callback returns the very object that was queued, so a caller may match it by
        // reference.
        Assert.Same(vo, call.Vo);
        // A plain file is reported by name and a bundle by guidName, the same string that forms
        // its path on disk.
        Assert.Equal(vo.isCustomAsset ? vo.name : vo.guidName, call.Name);
        Assert.Equal(c.Outcome.Split(' ')[0], call.Kind);
        if (c.Written is { } rel)
        {
            Assert.Equal(c.Bytes, File.ReadAllBytes(P(rel)));
            // "done (not registered)" passes the kind check above but differs from "done", so this
            // line then requires the record to be absent from both tables.
            Assert.Equal(c.Outcome == "done", Registered(vo));
        }
        else
        {
            // File.Exists is false for a folder, so the case with a folder at the target path
            // passes here as well.
            Assert.False(File.Exists(P("ABAsset/" + vo.guidName)));
            Assert.False(Registered(vo));
            Assert.Contains(c.Text!, Assert.Single(_w.Lines, l => l.Level == LogLevel.Warning).Text, StringComparison.Ordinal);
        }
        // No temporary file is left beside the target, whatever the outcome.
        if (Directory.Exists(P("ABAsset")))
            Assert.DoesNotContain(Directory.GetFiles(P("ABAsset")), f => f.Contains(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_job_asked_to_save_the_version_list_writes_it_and_a_failed_one_leaves_it()
    {
        var good = Bundle(Content);
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, good, true, Done, Failed, false, false);
        Pump();
        var saved = File.ReadAllText(P("ABAsset/Version.txt"));
        Assert.Contains(good.name, saved, StringComparison.Ordinal);

        // A second name is needed: had the failed job been registered and saved, the list would
        // now contain y.prefab and differ from the saved text.
        var bad = Bundle(Content, "Assets/ResourcesData/UI/y.prefab", "4567.assetbundles");
        // An MD5 in hex has 32 digits, so this value cannot match any content.
        bad.md5 = "00";
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, bad, true, Done, Failed, false, false);
        Pump();
        Assert.Equal(saved, File.ReadAllText(P("ABAsset/Version.txt")));
    }

    [Fact]
    public void Files_that_finish_while_the_list_is_being_saved_are_all_named_by_a_later_save()
    {
        // A long interval keeps the later save waiting, so every file after the first is written while one runs.
        DecompressionAndWriteFileUtil.listSaveIntervalMs = 300;
        // ToList forces the query to run here, which queues all twenty jobs before Pump; without
        // it, nothing would be queued until the assertion walked the records.
        var records = Enumerable.Range(0, 20).Select(i =>
        {
            var bytes = Encoding.UTF8.GetBytes("bundle " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var vo = Bundle(bytes, "Assets/ResourcesData/UI/f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".prefab",
                "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".assetbundles");
            DecompressionAndWriteFileUtil.instance.AddDecompressFile(bytes, vo, true, Done, Failed, false, false);
            return vo;
        }).ToList();
        Pump();
        var saved = File.ReadAllText(P("ABAsset/Version.txt"));
        Assert.All(records, vo => Assert.Contains("\"" + vo.guidName + "\"", saved, StringComparison.Ordinal));
        // A save must flush the files it names, so no path may be left pending after the last one.
        Assert.Equal(0, UnflushedFiles.Count);
    }

    [Fact]
    public void A_file_that_cannot_be_flushed_keeps_the_list_from_naming_it()
    {
        var good = Bundle(Content);
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(Content, good, true, Done, Failed, false, false);
        Pump();
        var saved = File.ReadAllText(P("ABAsset/Version.txt"));

        // A written file whose bytes cannot be flushed (here: a folder stands at its path) must not be vouched for.
        Directory.CreateDirectory(P("ABAsset/stuck.assetbundles"));
        UnflushedFiles.Add(P("ABAsset/stuck.assetbundles"));
        var stuck = Bundle(Content, "Assets/ResourcesData/UI/stuck.prefab", "stuck.assetbundles");
        // Puts the record in memory without a write job, so that the next save would name a file
        // whose flush is still pending.
        ResUpdate.instance.AddResVO(stuck);
        // The flush has to come before the list is replaced: the save throws, the old text stays,
        // and the path remains pending for the next attempt.
        Assert.ThrowsAny<Exception>(() => ResUpdate.instance.SaveVersionFile(true));
        Assert.Equal(saved, File.ReadAllText(P("ABAsset/Version.txt")));
        Assert.Equal(1, UnflushedFiles.Count);

        Directory.Delete(P("ABAsset/stuck.assetbundles"));
        // With the folder gone, the pending path no longer stops the save, and the record added
        // earlier is named at last.
        ResUpdate.instance.SaveVersionFile(true);
        Assert.Contains("stuck.assetbundles", File.ReadAllText(P("ABAsset/Version.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_loader_seam_reports_why_an_unpacking_failed()
    {
        var vo = Bundle(Content);
        vo.isZip = true;
        // Through the interface, the error callback receives the reason as text where the other
        // overloads pass the record. A wrong success would set "done" and fail the prefix check.
        string? why = null;
        ((IDecompressWorker)DecompressionAndWriteFileUtil.instance).AddDecompressFile(vo, (_, _) => why = "done", (_, w) => why = w);
        Pump();
        Assert.StartsWith("StreamingAsset不存在", why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stopped_worker_starts_again_for_the_next_job()
    {
        var u = DecompressionAndWriteFileUtil.instance;
        Assert.False(u.isThreadEnd);
        u.StopDecompressionThread();
        Assert.True(u.isThreadEnd);

        // Queuing is what restarts the thread; the caller need not start it. The object stays the
        // same, as the last assertion shows.
        u.AddDecompressFile(Content, Bundle(Content), false, Done, Failed, false, false);
        Assert.False(u.isThreadEnd);
        Pump();
        Assert.Equal("done", Assert.Single(_calls).Kind);
        Assert.Same(u, DecompressionAndWriteFileUtil.instance);
    }

    [Fact]
    public void A_removed_worker_fails_what_it_still_held_and_a_new_one_serves_the_next_job()
    {
        var u = DecompressionAndWriteFileUtil.instance;
        u.StopDecompressionThread();
        // Queued behind the stopped thread: not started again here, so the job is still queued at the removal.
        u.decompressionList.Enqueue(new FileHandleVO { srcData = Content, resVO = Bundle(Content), srcFileName = "0123abcd.assetbundles", fileCompleteBack = Done, fileErrorBack = Failed });
        DecompressionAndWriteFileUtil.DestoryUtilObj();
        // Two frames leave room for the removal and for the failure callback of the job that was
        // still queued.
        _w.Host.Step(2);
        Assert.Equal("failed", Assert.Single(_calls).Kind);
        Assert.Null(SceneObject.Find(DecompressionAndWriteFileUtil.OBJECT_NAME));

        // A caller that kept the old instance is served by the new one.
        u.AddDecompressFile(Content, Bundle(Content), false, Done, Failed, false, false);
        // The call went to the removed object, yet a different worker is now current: the old one
        // passes the job on and does not revive itself.
        Assert.NotSame(u, DecompressionAndWriteFileUtil.Current);
        Pump();
        Assert.Equal(["failed", "done"], _calls.Select(c => c.Kind));
    }

    [Fact]
    public void An_idle_worker_removes_itself_and_the_next_use_makes_a_new_one()
    {
        var u = DecompressionAndWriteFileUtil.instance;
        _w.Host.Step();
        // Sets the count one past the threshold to spare the test the real idle time; the next
        // frame then sees it and removes the worker.
        DecompressionAndWriteFileUtil.destoryTimeCount = DecompressionAndWriteFileUtil.idleTurnsBeforeDestroy + 1;
        _w.Host.Step();
        Assert.False(u.IsAlive);
        Assert.True(u.isThreadEnd);
        Assert.Null(SceneObject.Find(DecompressionAndWriteFileUtil.OBJECT_NAME));
        var next = DecompressionAndWriteFileUtil.instance;
        Assert.NotSame(u, next);
        Assert.NotNull(SceneObject.Find(DecompressionAndWriteFileUtil.OBJECT_NAME));
    }

    /// <summary>
    /// True moves the count past the threshold before the job is queued, false just after, so both
    /// orders of the race are covered.
    /// </summary>
    public static TheoryData<bool> CountPassedBeforeTheJob => new() { true, false };

    [Theory]
    [MemberData(nameof(CountPassedBeforeTheJob))]
    public void A_job_queued_as_the_idle_count_passes_the_threshold_still_completes(bool countFirst)
    {
        var u = DecompressionAndWriteFileUtil.instance;
        _w.Host.Step();
        var over = DecompressionAndWriteFileUtil.idleTurnsBeforeDestroy + 1;
        if (countFirst) DecompressionAndWriteFileUtil.destoryTimeCount = over;
        u.AddDecompressFile(Content, Bundle(Content), false, Done, Failed, false, false);
        // The worker's own count may pass the threshold while the job waits or is in its hands.
        if (!countFirst) DecompressionAndWriteFileUtil.destoryTimeCount = over;
        // This is the frame in which an idle worker would go. Removing it with the job still held
        // would report "failed", as in the removal test above, so "done" below shows that the job
        // was not dropped.
        _w.Host.Step();
        Pump();
        _w.Host.Step();
        Assert.Equal("done", Assert.Single(_calls).Kind);
        Assert.True(File.Exists(P("ABAsset/0123abcd.assetbundles")));
    }
}
