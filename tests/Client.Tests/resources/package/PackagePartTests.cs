/*
 * Runs DecompressPackage.DecompressLZMAFile on parts that PackageParts has packed into a temporary
 * persistent folder, then reads the outcome from the unpacker's state, its two queues and the
 * files on disk. A test first writes the package, may then break one thing in it, and only then
 * loads the description and builds the job, because the job table is filled from the loaded
 * description. On success the state stays where the constructor put it and a result is queued; on
 * failure the state changes, a text is queued and no result appears. The retry delay and the
 * description manager are shared statics, so the order of these steps matters.
 */
using System.Collections;
using Client.Resources;
using Orrin;

namespace Client.Tests.Resources;

/// <summary>The pool job of one built-in package part: decode, check the length, split into the bundle files, check
/// each file's MD5, queue the written records; every failure ends in a failure state and texts, never in an
/// exception leaving the job.</summary>
[Collection("Engine")]
public class PackagePartTests : IDisposable
{
    readonly ResourceWorld _w = new(sample: false);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the delay as it was before
    /// the constructor sets it to zero.
    /// </summary>
    readonly int _oldDelay = DecompressPackage.retryDelayMs;
    readonly DecompressPackage _dp;
    readonly PackageParts _pkg;

    public PackagePartTests()
    {
        // The cases that exhaust their retries would otherwise wait between attempts. The field is
        // static and outlives the test, so Dispose must put it back.
        DecompressPackage.retryDelayMs = 0;
        _pkg = new PackageParts(_w.Persistent, parts: 2, filesPerPart: 3);
        _dp = new SceneObject("DecompressPackage").Add<DecompressPackage>();
        // This is the baseline for the tests: a good job leaves it unchanged, and the pool test
        // takes any other value as a failure that ends its wait.
        _dp.state = DecompressPackage.STATE_LZMA_BEGIN;
        _dp.tryMaxCount = 3 * 2;
    }

    public void Dispose()
    {
        DecompressPackage.retryDelayMs = _oldDelay;
        _w.Dispose();
    }

    string Builtin => _w.Out + "/builtin";

    /// <summary>Runs one part's job on this thread, as a pool thread would.</summary>
    (Hashtable Job, DecompressPackage.LzmaProgress Progress) Run(int index)
    {
        // Must follow Write and precede Job: Job looks the part's entry and file list up in this
        // manager, so an earlier load would give it old data.
        DecompressPackageFileManager.instance.InitFileInfo();
        var progress = new DecompressPackage.LzmaProgress();
        var job = _pkg.Job(index, progress);
        // The call returns only when the job is finished, so callers can check queues and files
        // without waiting.
        _dp.DecompressLZMAFile(job);
        return (job, progress);
    }

    string[] Errors => _dp.errorQueue.ToArray();

    [Fact]
    public void Good_parts_are_split_into_their_files_and_their_records_queued_in_file_order()
    {
        _pkg.Write(Builtin);
        // Part 0 finishes before part 1 starts, which is why the queue index p below can stand for
        // the part index.
        var (_, progress) = Run(0);
        Run(1);
        Assert.Empty(Errors);
        Assert.Equal(DecompressPackage.STATE_LZMA_BEGIN, _dp.state);
        var results = _dp.lzmaQueue.ToArray();
        Assert.Equal(2, results.Length);
        for (var p = 0; p < 2; p++)
        {
            Assert.Equal(0, results[p]["state"]);
            Assert.Equal(PackageParts.CompressedName(p), ((DecompressPackageBigInfo)results[p]["info"]!).fileName);
            var records = (List<ResVO>)results[p]["resVOList"]!;
            Assert.Equal(_pkg.Files[p].Select(f => f.Path), records.Select(r => r.name));
            foreach (var (_, guid, bytes) in _pkg.Files[p]) Assert.Equal(bytes, File.ReadAllBytes(_pkg.Installed(guid)));
            // Both the packed part and its decoded form must be gone after the split; only the
            // installed bundle files stay.
            Assert.False(File.Exists(_w.Persistent + "/" + PackageParts.CompressedName(p)));
            Assert.False(File.Exists(_w.Persistent + "/" + PackageParts.DecodedName(p)));
        }
        Assert.Equal(1, progress.state);
        Assert.Equal(1f, progress.progress);
        Assert.DoesNotContain(Directory.GetFiles(_w.Persistent + "/ABAsset"), f => f.EndsWith(".unpack", StringComparison.Ordinal));
    }

    /// <summary>
    /// Change alters the decoded bytes before packing and Damage alters the packed bytes
    /// afterwards. Decodes counts the first attempt as well as the retries. ToString gives the test
    /// runner a readable case name.
    /// </summary>
    public sealed record DecodeCase(string Name, int TryMaxCount, Func<int, byte[], byte[]>? Change, Func<int, byte[], byte[]>? Damage,
        int Decodes, string LastText)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Dropping the last byte gives a part that decodes cleanly but is one byte shorter than
    /// described. The damage loop starts at byte 20, past the 13-byte header (5 property bytes and
    /// 8 size bytes), so the stream is hit and the header stays intact. Budgets of 3 and 30 both
    /// expect 5 decodes, so a large budget must not raise the bound.
    /// </summary>
    public static TheoryData<DecodeCase> DecodeCases => new()
    {
        new DecodeCase("a part one byte short, three retries", 3, (p, raw) => p == 0 ? raw[..^1] : raw, null, 5, "解压之后结果错误 长度 比对不一致"),
        new DecodeCase("a part one byte short, a budget that would grow with the parts", 30, (p, raw) => p == 0 ? raw[..^1] : raw, null, 5, "解压之后结果错误 长度 比对不一致"),
        new DecodeCase("a damaged part", 3, null, (p, packed) => { if (p == 0) for (var i = 20; i < packed.Length - 4; i += 7) packed[i] ^= 0x5A; return packed; }, 5,
            "解压之后结果错误 长度 比对不一致 进行尝试 第: 4次重试 目标的长度是：0"),
    };

    [Theory]
    [MemberData(nameof(DecodeCases))]
    public void A_part_that_does_not_decode_to_its_length_is_retried_a_bounded_number_of_times_then_fails(DecodeCase c)
    {
        _dp.tryMaxCount = c.TryMaxCount;
        _pkg.Write(Builtin, c.Change, c.Damage);
        var (job, _) = Run(0);
        // The job counts its retries in its own table, starting from 0, so 5 decodes leave 4 here.
        Assert.Equal(c.Decodes - 1, job["tryCount"]);
        Assert.Equal(DecompressPackage.STATE_LZMA_ERROR, _dp.state);
        Assert.Empty(_dp.lzmaQueue);
        // Only the last text is checked, which leaves open how many texts the earlier attempts
        // queue.
        Assert.Contains(c.LastText, Errors[^1], StringComparison.Ordinal);
        Assert.StartsWith(PackageParts.DecodedName(0), Errors[^1], StringComparison.Ordinal);
        Assert.False(File.Exists(_pkg.Installed(_pkg.Files[0][0].Guid)));
    }

    public sealed record FileCase(string Name, Action<PackageParts> Break, string Text)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each case breaks the middle file of part 0, so the first and third files show that the split
    /// goes on around it. The digest of the single byte 1 is well formed but belongs to other
    /// content.
    /// </summary>
    public static TheoryData<FileCase> FileCases => new()
    {
        new FileCase("a file whose record is missing", pkg => pkg.Records.Remove(pkg.Files[0][1].Path), "DecompressOneFile:"),
        new FileCase("a file whose MD5 differs", pkg => ((Dictionary<string, object>)pkg.FileInfo[pkg.Files[0][1].Path])["md5"] = PackageParts.Md5([1]), "md5 not Fit: fileName:"),
        new FileCase("a file whose record names another folder", pkg => pkg.Records[pkg.Files[0][1].Path].guidName = "../escape.assetbundles", "DecompressOneFile:"),
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void A_file_that_fails_alone_fails_the_split_but_the_files_after_it_are_still_written(FileCase c)
    {
        _pkg.Write(Builtin);
        c.Break(_pkg);
        // Write has already saved the description, so a change to FileInfo reaches the job only
        // through this second save. Changes to Records need no save, because the job holds that
        // same dictionary.
        RewriteDescription();
        Run(0);
        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, _dp.state);
        Assert.Empty(_dp.lzmaQueue);
        Assert.StartsWith(c.Text, Assert.Single(Errors), StringComparison.Ordinal);
        Assert.True(File.Exists(_pkg.Installed(_pkg.Files[0][0].Guid)));
        Assert.False(File.Exists(_pkg.Installed(_pkg.Files[0][1].Guid)));
        Assert.Equal(_pkg.Files[0][2].Bytes, File.ReadAllBytes(_pkg.Installed(_pkg.Files[0][2].Guid)));
        // The "../" in the altered record would climb out of the install folder and land here.
        Assert.False(File.Exists(_w.Persistent + "/escape.assetbundles"));
    }

    /// <summary>
    /// Saves the tables as they now stand. Calling Write again would rebuild every FileInfo entry
    /// and lose the change under test.
    /// </summary>
    void RewriteDescription() =>
        File.WriteAllText(Builtin + "/" + DecompressPackageFileManager.PACKAGE_FILE_INFO + ".txt",
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["fileInfo"] = _pkg.FileInfo, ["packgeInfo"] = _pkg.PartInfo }));

    /// <summary>
    /// A part holds at most 3 × 4,999 = 14,997 bytes, so a start index of 999,999 lies beyond its
    /// end. This ends the whole split, unlike a file that fails alone.
    /// </summary>
    [Fact]
    public void A_gap_before_a_file_ends_the_split()
    {
        _pkg.Write(Builtin);
        ((Dictionary<string, object>)_pkg.FileInfo[_pkg.Files[0][2].Path])["startIndex"] = 999_999;
        RewriteDescription();
        Run(0);
        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, _dp.state);
        Assert.Contains("读取对应的头信息文件错误", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Empty(_dp.lzmaQueue);
    }

    [Fact]
    public void Files_that_cannot_be_created_end_the_split_after_eleven_tries()
    {
        _pkg.Write(Builtin);
        // A folder where the first file's temporary file must be made.
        Directory.CreateDirectory(_pkg.Installed(_pkg.Files[0][0].Guid) + ".unpack");
        Run(0);
        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, _dp.state);
        Assert.Empty(_dp.lzmaQueue);
        var text = Assert.Single(Errors);
        Assert.StartsWith("DecompressOneFile: 创建失败的次数过多 11,errorMessage:DecompressOneFile: 创建", text, StringComparison.Ordinal);
        // Each failed try adds one "---end" marker, and splitting on n markers gives n + 1 pieces,
        // hence the minus one.
        Assert.Equal(11, text.Split("---end").Length - 1);
    }

    public sealed record ThrowCase(string Name, Action<Hashtable> Break)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The cases cover a value of the wrong type, a key that reads back as null, and a part index
    /// that a package of two parts does not have.
    /// </summary>
    public static TheoryData<ThrowCase> ThrowCases => new()
    {
        new ThrowCase("no progress object", job => job["progress"] = "not a progress object"),
        new ThrowCase("no part entry", job => job.Remove("data")),
        new ThrowCase("a decoded part missing from the description", job => job["data"] = new DecompressPackageBigInfo { fileName = "ABAsset.pkglzma_7", index = 7 }),
    };

    [Theory]
    [MemberData(nameof(ThrowCases))]
    public void Nothing_escapes_the_job_and_a_failure_inside_it_sets_the_decode_error(ThrowCase c)
    {
        _pkg.Write(Builtin);
        // Run is not used here, because the table has to be altered after it is built and before
        // the job sees it.
        DecompressPackageFileManager.instance.InitFileInfo();
        var job = _pkg.Job(0, new DecompressPackage.LzmaProgress());
        c.Break(job);
        _dp.DecompressLZMAFile(job);
        Assert.Equal(DecompressPackage.STATE_LZMA_ERROR, _dp.state);
        Assert.StartsWith("DecompressLZMAFile error : ", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Empty(_dp.lzmaQueue);
    }

    [Fact]
    public void Jobs_on_the_pool_run_side_by_side_and_each_queues_its_result()
    {
        _pkg.Write(Builtin);
        DecompressPackageFileManager.instance.InitFileInfo();
        // ToArray builds both tables on this thread before either job is queued, so the lookups do
        // not overlap a running job. Each job gets its own progress object.
        var jobs = Enumerable.Range(0, 2).Select(i => _pkg.Job(i, new DecompressPackage.LzmaProgress())).ToArray();
        foreach (var job in jobs) ThreadPool.QueueUserWorkItem(_dp.DecompressLZMAFile, job);
        // The wait ends on two results, on a failure state or after 30 seconds. A timeout is not
        // reported here but shows up in the count below. The order of results is not checked,
        // since either job may finish first.
        SpinWait.SpinUntil(() => _dp.lzmaQueue.Count == 2 || _dp.state != DecompressPackage.STATE_LZMA_BEGIN, 30_000);
        Assert.Equal(2, _dp.lzmaQueue.Count);
        Assert.Empty(Errors);
    }
}
