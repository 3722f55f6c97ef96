/*
 * Requests single records through AssetManager.DownLoadAsset and judges the outcome by the events
 * raised, the requests the server counted and the file installed in the persistent folder. The
 * constructor publishes one body, points the resource manager at the server and subscribes to the
 * completion and error events carrying the record's name. Request starts a download and runs the
 * engine until an event arrives, so _events has to be empty before it is called. The managers are
 * shared singletons, which is why the class sits in the "Engine" collection.
 */
using System.Security.Cryptography;
using System.Text;
using DevServer.Http;

namespace Client.Tests.HotUpdate;

/// <summary>On-demand downloads of single records from the resource server on loopback, through the worker thread.</summary>
[Collection("Engine")]
public sealed class OnDemandDownloadTests : IDisposable
{
    const string Name = "GameData/ondemand/extra.txt";
    readonly HotUpdateWorld _h = new();
    /// <summary>
    /// Eight characters of three UTF-8 bytes each, repeated 3000 times, make 72,000 bytes; the
    /// slow-transfer test depends on this size.
    /// </summary>
    readonly byte[] _body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("按需下载的内容。", 3000)));
    readonly List<(string Kind, object?[] Args)> _events = new();

    public OnDemandDownloadTests()
    {
        DynamicDownManager.pauseMs = 20;
        var file = _h.ServerFile(Name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _body);
        ResManager.instance.resIPAddress = _h.BaseUrl;
        // Event names end in the record's name, so these handlers hear nothing about other
        // records. Missing arguments are stored as an empty array, which keeps the indexing in the
        // tests free of null checks.
        EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_COMPLETE + "_" + Name, (_, _, a) => _events.Add(("complete", a ?? [])), ResManager.instance);
        EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_" + Name, (_, _, a) => _events.Add(("error", a ?? [])), ResManager.instance);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Describes the record as the server holds it; without an explicit md5 the hash of the
    /// published body is used, so an intact transfer passes the check.
    /// </summary>
    ResVO Record(string? md5 = null)
    {
        var vo = new ResVO { isCustomAsset = true, md5 = md5 ?? Convert.ToHexString(MD5.HashData(_body)), size = _body.Length };
        vo.SetResData(Name, Name, Name, true);
        return vo;
    }

    void Request(ResVO vo)
    {
        AssetManager.DownLoadAsset(vo);
        // Returns at the first event. A list that still held an old event would end the wait
        // before the new download had finished.
        _h.RunUntil(() => _events.Count > 0, 5000);
    }

    [Fact]
    public void A_missing_record_is_fetched_installed_and_announced()
    {
        Request(Record());
        var (kind, args) = Assert.Single(_events);
        Assert.Equal("complete", kind);
        Assert.Equal(Name, args[0]);
        // The third argument is false for a record that was just downloaded and true for one that
        // was already installed.
        Assert.Equal(false, args[2]);
        Assert.Equal(_body, File.ReadAllBytes(_h.W.Persistent + "/" + Name));
    }

    /// <summary>
    /// The number counts how many requests the server spoils; a null text means the download is
    /// expected to succeed in the end.
    /// </summary>
    public static TheoryData<ResourceFault, int, string?> Faults => new()
    {
        // Three failed attempts are retried; the fourth succeeds.
        { ResourceFault.ShortBody, 3, null },
        { ResourceFault.NotFound, 3, null },
        { ResourceFault.WrongBytes, 3, null },
        // Four failed attempts end in the error event (a connection broken off may surface before or after the headers).
        { ResourceFault.ShortBody, 4, "" },
        { ResourceFault.WrongBytes, 4, "MD5校验不一致" },
        { ResourceFault.NotFound, 4, "404" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Failed_attempts_are_retried_three_times(ResourceFault fault, int failures, string? error)
    {
        _h.Folder.AddFault(fault, Name, failures);
        Request(Record());
        var (kind, args) = Assert.Single(_events);
        // One first attempt and three retries make four requests at most: three failures give 3 +
        // 1 = 4, and four failures also stop at 4.
        Assert.Equal(failures < 4 ? failures + 1 : 4, _h.Folder.RequestCountOf(Name));
        if (error == null)
        {
            Assert.Equal("complete", kind);
            Assert.Equal(_body, File.ReadAllBytes(_h.W.Persistent + "/" + Name));
            return;
        }
        Assert.Equal("error", kind);
        // In the error event the third argument is an error object, where the completion event has
        // a flag.
        var msg = Assert.IsType<AsynErrorVO>(args[2]).msg;
        Assert.True(msg.Contains(error, StringComparison.Ordinal), msg);
        Assert.False(File.Exists(_h.W.Persistent + "/" + Name));
    }

    [Fact]
    public void An_installed_record_is_announced_at_once_without_a_request()
    {
        Request(Record());
        // The first download has left its event behind; clearing it lets Assert.Single look at the
        // second announcement alone.
        _events.Clear();
        var vo = Record();
        AssetManager.DownLoadAsset(vo);
        // Checked without running the engine, so the event must be raised inside DownLoadAsset
        // itself.
        Assert.Equal(true, Assert.Single(_events).Args[2]);
        Assert.Equal(1, _h.Folder.RequestCountOf(Name));
    }

    /// <summary>A stop followed at once by a new request: the old worker ends before the new one runs, so the new
    /// request is fetched exactly once and announced once.</summary>
    [Fact]
    public void A_stop_then_a_new_request_runs_one_worker()
    {
        // Only one request is slowed. At 20,000 bytes per second the 72,000 bytes would need about
        // 3.6 seconds, so the first worker is still busy when it is stopped.
        _h.Folder.AddFault(ResourceFault.SlowRate, Name, 1);
        _h.Folder.SlowBytesPerSecond = 20_000;
        AssetManager.DownLoadAsset(Record());
        // Waits until the request has reached the server; stopping earlier could end the worker
        // before it had sent anything, and the count of two below would not hold.
        _h.RunUntil(() => _h.Folder.RequestCountOf(Name) == 1);
        DynamicDownManager.instance.StopThread();
        Request(Record());
        // The condition is never true, so the engine runs on to the limit and a late event from
        // the stopped worker would have time to appear.
        _h.RunUntil(() => false, 60);
        Assert.Single(_events);
        Assert.Equal("complete", _events[0].Kind);
        Assert.Equal(2, _h.Folder.RequestCountOf(Name));
    }

    [Theory]
    [InlineData("../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    public void A_server_name_that_leaves_the_download_folder_is_refused(string name)
    {
        var vo = new ResVO { isCustomAsset = true, md5 = "00", size = 1 };
        vo.SetResData(name, name, name, true);
        // The handlers from the constructor cover only the usual record name, so the refused name
        // needs its own.
        EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_" + name, (_, _, a) => _events.Add(("error", a ?? [])), ResManager.instance);
        Request(vo);
        Assert.Equal("error", Assert.Single(_events).Kind);
        // No request at all means the name is rejected before the network is used, not when the
        // file is written.
        Assert.Equal(0, _h.Folder.RequestCount);
    }
}
