/*
 * Checks the two ways LogUpLoadManager sends data: UpLoadLog hands a log to the crash reporter,
 * and UpLoadInfo posts a form over HTTP. The constructor hooks the reporter so that its reports
 * land in _reports. Tests that post point PlatformSettings at a LocalLogServer and set
 * AssetManager.gameStartMono before they call UpLoadInfo. These settings are static, and xunit
 * runs the tests of one collection one after another, so they don't overlap.
 */
using System.Collections;

namespace Client.Tests.Platform;

/// <summary>The log upload: its guards, the time text, and the info form posted to the local endpoint.</summary>
[Collection("Engine")]
public sealed class LogUpLoadTests : IDisposable
{
    readonly PlatformWorld _w = new();
    readonly List<(string Name, string Message, string Stack)> _reports = new();

    /// <summary>Stands in for the shell's component, which runs the post's routine.</summary>
    sealed class Shell : Behaviour;

    public LogUpLoadTests()
    {
        PlatformManager.instance.InitPlatformInfo();
        // Field initialisers run before this body, so the world already exists when the hook is
        // set.
        CrashReportAgent.reported = (n, m, s) => _reports.Add((n, m, s));
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("", "d", "log", false)]
    [InlineData("id", "", "log", false)]
    [InlineData("id", "d", "", false)]
    [InlineData("id", "d", "log", true)]
    public void A_log_is_reported_only_with_an_id_a_date_and_a_text(string id, string date, string log, bool reported)
    {
        LogUpLoadManager.instance.UpLoadLog("https://ignored", id, date, log, "key");
        Assert.Equal(reported, _reports.Count == 1);
        if (!reported) return;
        Assert.Equal(("id", "log"), (_reports[0].Name, _reports[0].Stack));
        // The message is the time of the call in milliseconds. A value in seconds has ten digits
        // and would fail this bound.
        Assert.True(long.Parse(_reports[0].Message, System.Globalization.CultureInfo.InvariantCulture) > 1_700_000_000_000);
        Assert.Contains(_w.Log.Infos, t => t.StartsWith("CrashReportAgent handled exception: id, ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_time_is_whole_milliseconds_since_1970()
    {
        Assert.Equal("0", LogUpLoadManager.MillisecondsSinceEpoch(DateTime.UnixEpoch));
        Assert.Equal("1000", LogUpLoadManager.MillisecondsSinceEpoch(DateTime.UnixEpoch.AddSeconds(1)));
        // 15,000 ticks are 1.5 ms at 10,000 ticks per millisecond. The expected 2 shows that the
        // half is rounded up and not cut off.
        Assert.Equal("2", LogUpLoadManager.MillisecondsSinceEpoch(DateTime.UnixEpoch.AddTicks(15_000)));
    }

    [Fact]
    public void A_stream_is_copied_whole()
    {
        // The cast wraps at 256, so the data is 17 full runs of 0 to 255 and a last one of 148
        // bytes. The odd length makes a copy in blocks end on a partly filled one.
        var bytes = Enumerable.Range(0, 4500).Select(i => (byte)i).ToArray();
        using var output = new MemoryStream();
        LogUpLoadManager.CopyStream(new MemoryStream(bytes), output);
        Assert.Equal(bytes, output.ToArray());
    }

    [Fact]
    public void The_form_is_posted_encoded_with_the_device_id_added_last()
    {
        using var server = new LocalLogServer();
        PlatformSettings.logBaseUrl = server.BaseUrl;
        PlatformSettings.allowLoopbackHttp = true;
        var mono = new SceneObject("shell").Add<Shell>();
        AssetManager.gameStartMono = mono;
        // Sent unencoded, this value would be read as two pairs, msg=a and b=c d, so the
        // comparison below proves the encoding.
        var form = new List<KeyValuePair<string, string>> { new("msg", "a&b=c d"), new("n", "1") };
        LogUpLoadManager.instance.UpLoadInfo(server.BaseUrl + "/log/", form);
        // No frame is stepped before this wait, so the request has to go out without one.
        var r = Assert.Single(server.Await(1));
        Assert.Equal([new("msg", "a&b=c d"), new("n", "1"), new("uuid", PlatformManager.instance.getHardWareUniqueCode)], r.Form());
    }

    [Fact]
    public void A_failed_post_is_logged_once()
    {
        using var server = new LocalLogServer();
        // Set before the post, so that the first request already gets the 500.
        server.State.Answer(500);
        PlatformSettings.logBaseUrl = server.BaseUrl;
        PlatformSettings.allowLoopbackHttp = true;
        AssetManager.gameStartMono = new SceneObject("shell").Add<Shell>();
        LogUpLoadManager.instance.UpLoadInfo(server.BaseUrl + "/log/", new Hashtable { ["a"] = "1" });
        server.Await(1);
        // The answer comes back on a worker thread; each frame gives it a moment (bounded: 4000 frames).
        Assert.True(_w.Host.RunUntil(() =>
        {
            Thread.Sleep(1);
            return _w.Log.AllTexts.Any(t => t.StartsWith("上报信息接口WWWUpLoadInfo：500", StringComparison.Ordinal));
        }, 4000));
        // Counted after the frames above, so a second try sent in the meantime would show up here.
        Assert.Single(server.State.Records);
    }

    [Theory]
    [InlineData("http://collector.example/info")]
    [InlineData("https://collector.example/info")]
    [InlineData("file:///etc/passwd")]
    public void The_device_id_goes_to_no_address_outside_the_allowed_hosts(string url)
    {
        // This makes reports.example an allowed host, while collector.example in the rows above
        // stays outside.
        PlatformSettings.logBaseUrl = "https://reports.example";
        AssetManager.gameStartMono = new SceneObject("shell").Add<Shell>();
        LogUpLoadManager.instance.UpLoadInfo(url, new Hashtable { ["a"] = "1" });
        Assert.Contains("上报信息接口WWWUpLoadInfo：refused address " + url, _w.Log.AllTexts);
        Assert.True(PlatformSettings.MayUploadTo("https://reports.example/info", out _));
        PlatformSettings.uploadHosts.Add("collector.example");
        // Listing the host opens its https address alone: the second row now passes, while the
        // http and file rows are still refused.
        Assert.Equal(url.StartsWith("https", StringComparison.Ordinal), PlatformSettings.MayUploadTo(url, out _));
    }
}
