/*
 * Tests the expansion-file downloader itself, without its window, through two entries. StartDown
 * is given the address and MD5 directly, and Run polls the result flags from the test thread;
 * StartWithConfig first looks both up in server documents and needs a stepped engine host for its
 * routines. Both entries write below Local, using a ".temp" file until the content is accepted.
 * The downloader is a singleton whose flags outlast a run, so Dispose stops it before the server
 * and the folder go away.
 */
using System.Security.Cryptography;
using DevServer.Http;
using Orrin;
using TestSupport;

namespace Client.Tests.HotUpdate;

/// <summary>The expansion-file download (off in this build's start) against the resource server on loopback.</summary>
[Collection("Engine")]
public sealed class ExpansionDownloadTests : IDisposable
{
    const string Name = "main.12.sample.obb";
    readonly TempDir _dir = new("expansion");
    readonly ResourceFolderServer _folder;
    readonly DevHttpServer _http;
    /// <summary>
    /// Keeps the low byte of each value: index 0 gives 7, index 1 gives 38 and index 9 gives 286,
    /// stored as 30. Misplaced blocks therefore normally differ from the expected bytes.
    /// </summary>
    readonly byte[] _file = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    readonly ObbHttpManager _obb = ObbHttpManager.instance;

    public ExpansionDownloadTests()
    {
        Directory.CreateDirectory(_dir.Combine("server"));
        File.WriteAllBytes(_dir.Combine("server", Name), _file);
        _folder = new ResourceFolderServer(_dir.Combine("server"));
        _http = new DevHttpServer(0, _folder.MapRoutes);
        // Shortens the wait between attempts, so the test with three failed transfers stays quick.
        ObbHttpManager.RetryPauseMs = 10;
    }

    public void Dispose()
    {
        _obb.StopObb();
        _http.Dispose();
        _folder.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The constructor does not create this folder. Partial makes it when a test needs an earlier
    /// fragment; otherwise the download has to create it.
    /// </summary>
    string Local => _dir.Combine("obb");

    void Run(string md5)
    {
        // Relies on StartDown clearing the flags of an earlier run before it returns; otherwise a
        // second Run in the same test would leave the loop at once with the old result.
        _obb.StartDown(_http.BaseAddress + ResourceFolderServer.Prefix + Name, Local, Name, md5);
        // No engine frame is run here, so the transfer must advance off this thread. After 20
        // seconds the method returns with both flags false, and the caller's assertion on either
        // flag then fails.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!_obb.loadSuccess && !_obb.loadFail && DateTime.UtcNow < deadline) Thread.Sleep(5);
    }

    /// <summary>
    /// Plants the fragment under the name the downloader uses for unfinished files, which is how it
    /// comes to be resumed.
    /// </summary>
    void Partial(byte[] bytes)
    {
        Directory.CreateDirectory(Local);
        File.WriteAllBytes(Path.Combine(Local, Name + ".temp"), bytes);
    }

    string Md5 => Convert.ToHexString(MD5.HashData(_file));

    /// <summary>
    /// The null host shows that the answer is given without using the argument.
    /// </summary>
    [Fact]
    public void The_start_never_asks_for_an_expansion_file() => Assert.False(ObbHttpManager.NeedLoadObb(null!));

    [Fact]
    public void A_partial_file_is_resumed_by_range()
    {
        // 120,000 of 300,000 bytes are already there, so the range request has 180,000 left to
        // bring. The MD5 covers the joined file, so a wrong starting offset would fail the check.
        Partial(_file[..120_000]);
        Run(Md5);
        Assert.True(_obb.loadSuccess, _obb.errorString);
        Assert.Equal(_file, File.ReadAllBytes(Path.Combine(Local, Name)));
        Assert.False(File.Exists(Path.Combine(Local, Name + ".temp")));
        Assert.Equal(1, _folder.RangeRequestCount);
        Assert.Equal(1f, _obb.progress);
    }

    /// <summary>A server that answers a range with the whole body: the file starts again instead of growing past its size.</summary>
    [Fact]
    public void A_server_that_ignores_range_restarts_the_file_instead_of_appending()
    {
        Partial(_file[..120_000]);
        // With the whole body sent in reply, appending would give 120,000 + 300,000 = 420,000
        // bytes; the comparison below requires exactly the 300,000 of the original.
        _folder.AddFault(ResourceFault.IgnoreRange);
        Run(Md5);
        Assert.True(_obb.loadSuccess, _obb.errorString);
        Assert.Equal(_file, File.ReadAllBytes(Path.Combine(Local, Name)));
    }

    [Fact]
    public void Failed_transfers_are_retried_and_a_wrong_md5_fails()
    {
        // Three attempts get a 404 and the fourth can succeed, hence at least four requests for
        // the name.
        _folder.AddFault(ResourceFault.NotFound, Name, 3);
        Run(Md5);
        Assert.True(_obb.loadSuccess, _obb.errorString);
        Assert.True(_folder.RequestCountOf(Name) >= 4);

        // Removes the good copy from the first run, so that the last assertion proves the rejected
        // download was not put in its place.
        File.Delete(Path.Combine(Local, Name));
        Run("00000000000000000000000000000000");
        Assert.True(_obb.loadFail);
        Assert.Equal("MD5 doesn't match. Please try again.", _obb.errorString);
        Assert.False(File.Exists(Path.Combine(Local, Name)));
    }

    /// <summary>
    /// "@" stands for the server address and "#" for the file's MD5, both known only at run time; a
    /// null document is not written at all. The first case lists another file ahead of the wanted
    /// one, so the entry must be found by name and not by position. A missing list fails with the
    /// configuration text, a list without the entry with the MD5 text.
    /// </summary>
    public static TheoryData<string, string?, string?, string> ConfigCases => new()
    {
        { "configured", """{"cdn": "@"}""", """{"md5": [{"name": "other.obb", "hash": "00"}, {"name": "main.12.sample.obb", "hash": "#"}]}""", "" },
        { "no server.json", null, """{"md5": []}""", "Failed to acquire server json config. Please try again." },
        { "server.json without cdn", """{"other": 1}""", """{"md5": []}""", "Failed to acquire server json config. Please try again." },
        { "no obb.json", """{"cdn": "@"}""", null, "Failed to acquire server json config. Please try again." },
        { "no entry for the file", """{"cdn": "@"}""", """{"md5": [{"name": "other.obb", "hash": "00"}]}""", "Failed to acquire MD5 info json config. Please try again." },
    };

    /// <summary>The configuration road: "server.json" names the content server, its "obb.json" the file's MD5, then the
    /// file arrives; each missing piece ends in its failure text.</summary>
    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void The_configuration_documents_lead_to_the_file_or_to_their_failure_text(string name, string? serverJson, string? obbJson, string failure)
    {
        // The name only labels the case in the test report.
        _ = name;
        var baseUrl = _http.BaseAddress + ResourceFolderServer.Prefix;
        if (serverJson is not null) File.WriteAllText(_dir.Combine("server", ObbHttpManager.SERVER_CONFIG_NAME), serverJson.Replace("@", baseUrl, StringComparison.Ordinal));
        if (obbJson is not null) File.WriteAllText(_dir.Combine("server", ObbHttpManager.FILE_LIST_NAME), obbJson.Replace("#", Md5, StringComparison.Ordinal));
        // The configuration requests run as routines, so this test needs a host whose frames move
        // them on, which Run does not provide.
        using var host = new HeadlessHost(new EngineSettings { PersistentPath = _dir.Combine("persistent") });
        var routines = new SceneObject("GameStart").Add<RoutineHost>();
        _obb.StartWithConfig(routines, baseUrl, Local, Name);
        // The result of RunUntil is not checked; if the limit is reached, neither flag is set and
        // the assertions below fail.
        host.RunUntil(() =>
        {
            if (_obb.loadSuccess || _obb.loadFail) return true;
            Thread.Sleep(2);
            return false;
        }, 5000);
        if (failure.Length == 0)
        {
            Assert.True(_obb.loadSuccess, _obb.errorString);
            Assert.Equal(_file, File.ReadAllBytes(Path.Combine(Local, Name)));
            // The content address comes from the cdn entry of server.json, not from the address
            // passed in, although the two are equal here.
            Assert.Equal(baseUrl, _obb.obbCdn);
        }
        else
        {
            Assert.True(_obb.loadFail);
            Assert.Equal(failure, _obb.errorString);
            Assert.False(File.Exists(Path.Combine(Local, Name)));
        }
    }
}
