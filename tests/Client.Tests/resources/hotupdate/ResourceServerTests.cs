/*
 * Mounts a ResourceFolderServer on a DevHttpServer over a temporary folder and asks it for files
 * through a real HttpClient on loopback. xUnit builds a new instance for each test, so request
 * counts and faults set in one test do not reach the next. Tests add or lift faults directly on
 * _folder, send a request to an address made by Url, and compare the answer with _body, the bytes
 * the constructor wrote to disk.
 */
using System.Net;
using System.Net.Http.Headers;
using DevServer.Http;
using TestSupport;

namespace Client.Tests.HotUpdate;

/// <summary>The resource server on loopback, asked with a plain HTTP client: files, ranges and each fault switch.</summary>
public sealed class ResourceServerTests : IDisposable
{
    readonly TempDir _dir = new("resserver");
    readonly ResourceFolderServer _folder;
    readonly DevHttpServer _http;
    readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Because 7 is odd, the pattern repeats only after 256 bytes, so a slice taken from a slightly
    /// wrong offset differs. Byte 100, for example, is 700 mod 256 = 188.
    /// </summary>
    readonly byte[] _body = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();

    public ResourceServerTests()
    {
        Directory.CreateDirectory(_dir.Combine("ABAsset"));
        File.WriteAllBytes(_dir.Combine("ABAsset", "a_1.assetbundles"), _body);
        File.WriteAllText(_dir.Combine("VersionTime.txt"), "1.0.1");
        // Gives the escape cases below a real file to aim at in the system temp folder, so their
        // 404 need not come from the name being absent.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "resserver-outside.txt"), "secret");
        _folder = new ResourceFolderServer(_dir.Path);
        // Port 0 has the system pick a free port, which is why Url reads the address back from the
        // server.
        _http = new DevHttpServer(0, _folder.MapRoutes);
    }

    public void Dispose()
    {
        // Goes from the user of each resource to the resource: client, listener, folder routes,
        // then the files they serve.
        _client.Dispose();
        _http.Dispose();
        _folder.Dispose();
        _dir.Dispose();
    }

    string Url(string path) => _http.BaseAddress + ResourceFolderServer.Prefix + path;

    [Fact]
    public async Task Serves_files_with_their_length_and_query_ignored()
    {
        using var r = await _client.GetAsync(Url("VersionTime.txt?version=638000000000000000"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Five ASCII characters, written by File.WriteAllText without a byte order mark, make five
        // bytes.
        Assert.Equal(5, r.Content.Headers.ContentLength);
        Assert.Equal("1.0.1", await r.Content.ReadAsStringAsync());
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("ABAsset/a_1.assetbundles")));
        Assert.Equal(_body.Length, head.Content.Headers.ContentLength);
        // The HEAD request counts too: one GET plus one HEAD is 2, of which one names
        // VersionTime.txt, matched without its query.
        Assert.Equal(2, _folder.RequestCount);
        Assert.Equal(1, _folder.RequestCountOf("VersionTime.txt"));
    }

    /// <summary>
    /// Each row holds the header, the status, and the start and length expected from 10,000 bytes.
    /// "bytes=-5" means the last five, so it starts at 9995; an end of 20000 is cut to 9999,
    /// leaving 1000 bytes. Offset 10000 lies one past the last byte, hence 416, and its zeros are
    /// not read.
    /// </summary>
    public static TheoryData<string, int, int, int> Ranges => new()
    {
        { "bytes=100-199", 206, 100, 100 },
        { "bytes=9990-", 206, 9990, 10 },
        { "bytes=-5", 206, 9995, 5 },
        { "bytes=9000-20000", 206, 9000, 1000 },
        { "bytes=10000-", 416, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Honours_a_range(string range, int status, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("ABAsset/a_1.assetbundles"));
        request.Headers.TryAddWithoutValidation("Range", range);
        using var r = await _client.SendAsync(request);
        Assert.Equal(status, (int)r.StatusCode);
        if (status != 206) return;
        // The end of a Content-Range is inclusive: start 100 with length 100 gives 199.
        Assert.Equal(new ContentRangeHeaderValue(start, start + length - 1, _body.Length), r.Content.Headers.ContentRange);
        Assert.Equal(_body.AsSpan(start, length).ToArray(), await r.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The separators are percent-encoded (%2F, %5C) because the client would resolve a plain "../"
    /// itself before sending. A refused path answers with the same 404 as a missing file.
    /// </summary>
    [Theory]
    [InlineData("..%2Fresserver-outside.txt")]
    [InlineData("ABAsset%2F..%2F..%2Fresserver-outside.txt")]
    [InlineData("%2Ftmp%2Fresserver-outside.txt")]
    [InlineData("ABAsset%5C..%5CVersionTime.txt")]
    [InlineData("missing.txt")]
    public async Task Refuses_what_leaves_the_folder_or_is_missing(string path)
    {
        using var r = await _client.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task A_fault_hits_only_its_paths_and_only_as_often_as_asked()
    {
        // "a_1" is only part of the path, and the request for VersionTime.txt does not use up the
        // single hit; the third request succeeds because the second spent it.
        _folder.AddFault(ResourceFault.NotFound, "a_1", times: 1);
        using (var r = await _client.GetAsync(Url("VersionTime.txt"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var r = await _client.GetAsync(Url("ABAsset/a_1.assetbundles"))) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        using (var r = await _client.GetAsync(Url("ABAsset/a_1.assetbundles"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Fact]
    public async Task Wrong_bytes_keep_the_length_and_change_every_byte()
    {
        _folder.AddFault(ResourceFault.WrongBytes);
        var got = await _client.GetByteArrayAsync(Url("ABAsset/a_1.assetbundles"));
        Assert.Equal(_body.Length, got.Length);
        Assert.All(Enumerable.Range(0, got.Length), i => Assert.NotEqual(_body[i], got[i]));
    }

    [Fact]
    public async Task A_short_body_breaks_off_before_its_announced_length()
    {
        _folder.AddFault(ResourceFault.ShortBody);
        await Assert.ThrowsAnyAsync<Exception>(() => _client.GetByteArrayAsync(Url("ABAsset/a_1.assetbundles")));
    }

    [Fact]
    public async Task Ignoring_range_answers_the_whole_body()
    {
        _folder.AddFault(ResourceFault.IgnoreRange);
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("ABAsset/a_1.assetbundles"));
        // An honoured range would give 100 bytes with status 206; here the status 200 is what
        // tells the caller that the body starts at byte 0.
        request.Headers.Range = new RangeHeaderValue(100, 199);
        using var r = await _client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(_body, await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_stalled_body_sends_half_and_finishes_when_the_fault_is_lifted()
    {
        _folder.AddFault(ResourceFault.StallMidBody);
        // Returning at the headers is essential: the default option buffers the whole body and
        // would wait on the stall until the client times out.
        using var r = await _client.GetAsync(Url("ABAsset/a_1.assetbundles"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await r.Content.ReadAsStreamAsync();
        var buffer = new byte[_body.Length];
        var got = 0;
        while (got < _body.Length / 2) got += await stream.ReadAsync(buffer.AsMemory(got));
        Assert.Equal(_body.Length / 2, got);
        // This read starts while the server is holding back, so it must stay pending; ClearFaults
        // then releases the rest and completes it.
        var more = stream.ReadAsync(buffer.AsMemory(got)).AsTask();
        Assert.False(more.IsCompleted);
        _folder.ClearFaults();
        got += await more;
        while (got < _body.Length) got += await stream.ReadAsync(buffer.AsMemory(got));
        Assert.Equal(_body, buffer);
    }

    [Fact]
    public async Task A_slow_body_arrives_whole_in_many_pieces()
    {
        // At this rate 10,000 bytes take about a quarter of a second, far below the client's
        // 20-second timeout.
        _folder.SlowBytesPerSecond = 40_000;
        _folder.AddFault(ResourceFault.SlowRate);
        Assert.Equal(_body, await _client.GetByteArrayAsync(Url("ABAsset/a_1.assetbundles")));
    }
}
