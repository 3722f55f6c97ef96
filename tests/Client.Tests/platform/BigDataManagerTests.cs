/*
 * Runs the analytics poster against a local HTTP server and checks the exact form it posts, its
 * retries, its stop and the addresses it accepts. The constructor points the static platform
 * settings at that server; a test then queues reports through BigDataManager, waits with Await
 * until enough posts have arrived and reads the recorded requests. Posting happens in the
 * background, so a test that changes what a report is built from must first wait for the earlier
 * report.
 */
using System.Collections;

namespace Client.Tests.Platform;

/// <summary>The analytics poster against the report endpoint of the local server, on loopback.</summary>
[Collection("Engine")]
public sealed class BigDataManagerTests : IDisposable
{
    readonly PlatformWorld _w = new();
    readonly LocalLogServer _server = new();

    public BigDataManagerTests()
    {
        PlatformSettings.logBaseUrl = _server.BaseUrl;
        PlatformSettings.allowLoopbackHttp = true;
        DesktopNativeCalls.versionCode = 12;
        PlatformManager.instance.InitPlatformInfo();
    }

    public void Dispose()
    {
        // The poster stops first, while the server it posts to and the platform world are still
        // there.
        BigDataManager.instance.StopThread();
        _server.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Builds the expected head as text, so the order of the fields and the spaces after the commas
    /// count too. The ".12" after the application version is the versionCode set in the
    /// constructor. Escaping leaves the closing ampersand as the only raw separator.
    /// </summary>
    static string Head(string gameVersion, string adId = "unknow") =>
        "headInfo=" + Uri.EscapeDataString("{\"deviceId\":\"" + PlatformManager.instance.getHardWareUniqueCode + "\", \"appVersion\":\"" + Application.Version +
            ".12\", \"gameVersion\":\"" + gameVersion + "\", \"packageName\":\"" + Application.Identifier + "\", \"adId\":\"" + adId + "\", \"gameId\":\"Brastova\"}") + "&";

    [Fact]
    public void A_setup_step_is_posted_as_an_HTTP_1_0_form_whose_body_is_exact_and_whose_values_are_encoded()
    {
        GameVersion.instance.curVersionTime = "1.0.7";
        BigDataManager.instance.SendSetupRegisterData(2, "初始化语言以及其他必要信息");
        var r = Assert.Single(_server.Await(1));
        var expected = Head("1.0.7") + "dataType=16&info=" + Uri.EscapeDataString("{\"name\":\"初始化语言以及其他必要信息\", \"progress\":\"2\"}");
        Assert.Equal(expected, r.BodyText);
        // The content length counts bytes. Escaping has turned the Chinese step name into ASCII,
        // so here bytes and characters agree.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(expected), r.ContentLength);
        Assert.Equal(("POST", "/log/", "HTTP/1.0", "application/x-www-form-urlencoded"), (r.Method, r.Path, r.Protocol, r.ContentType));
    }

    [Fact]
    public void A_report_whose_JSON_holds_ampersands_and_equals_signs_reaches_the_server_whole()
    {
        // The address holds both form separators and an escaped plus. Decoding once must give back
        // "%2B"; decoding twice would turn it into "+".
        var url = "https://res.example/a.bundle?v=3&sig=a%2Bb";
        BigDataManager.instance.Send(new Hashtable { ["type"] = BigDataType.DYNAMIC_DOWN_ERROR, ["url"] = url, ["fileName"] = "a", ["error"] = "404", ["overCount"] = 1 });
        var form = Assert.Single(_server.Await(1)).Form();
        // An unescaped ampersand inside the info value would show up here as an additional field.
        Assert.Equal(["headInfo", "dataType", "info"], form.Select(f => f.Key));
        Assert.Equal("18", form[1].Value);
        var info = System.Text.Json.JsonDocument.Parse(form[2].Value).RootElement;
        Assert.Equal(url, info.GetProperty("url").GetString());
        Assert.Equal("Brastova", System.Text.Json.JsonDocument.Parse(form[0].Value).RootElement.GetProperty("gameId").GetString());
    }

    /// <summary>The first answer to a report, and how many times it is posted in all: 200 ends it, another answer below
    /// 400 repeats it at once up to four posts, 400 and above give it up.</summary>
    [Theory]
    [InlineData(200, 1)]
    [InlineData(204, 4)]
    [InlineData(302, 4)]
    [InlineData(404, 1)]
    [InlineData(500, 1)]
    public void A_report_is_posted_again_only_while_its_answer_is_below_400_and_not_200(int status, int posts)
    {
        // Five equal answers cover the longest case: with 204 the first report takes four of them
        // and the last report the fifth.
        _server.State.Answer(status, status, status, status, status);
        BigDataManager.instance.SendDownSpeedReport("first");
        // A second report after it: the poster is sequential, so its arrival means the first is finished with.
        BigDataManager.instance.SendDownSpeedReport("last");
        var records = _server.Await(posts + 1);
        // A lower bound, because the last report gets the same status and may itself be repeated
        // before the records are read.
        Assert.True(records.Count >= posts + 1);
        var first = records.Take(posts).Select(r => r.Form()[2].Value).ToArray();
        Assert.All(first, info => Assert.Equal("{\"report\":\"first\"}", info));
        // The index equals the number of posts expected for the first report, so one repeat too
        // many or too few puts the wrong report here.
        Assert.Equal("{\"report\":\"last\"}", records[posts].Form()[2].Value);
    }

    [Fact]
    public void The_head_is_built_again_once_the_resource_version_is_known()
    {
        GameVersion.instance.curVersionTime = "";
        BigDataManager.instance.SendDownSpeedReport("a");
        // The head is read when a report is posted: the next report waits until this one is.
        _server.Await(1);
        GameVersion.instance.curVersionTime = "1.0.9";
        BigDataManager.instance.SendDownSpeedReport("b");
        var records = _server.Await(2);
        Assert.StartsWith(Head(""), records[0].BodyText, StringComparison.Ordinal);
        Assert.StartsWith(Head("1.0.9"), records[1].BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_speed_report_queues_nothing_and_after_the_stop_nothing_is_posted()
    {
        var seen = new List<Hashtable>();
        // This callback sees a report when it is handed over, whether or not it is posted later.
        BigDataManager.sent = seen.Add;
        BigDataManager.instance.SendDownSpeedReport("");
        Assert.Empty(seen);
        BigDataManager.instance.SendDownSpeedReport("kept");
        _server.Await(1);
        BigDataManager.instance.StopThread();
        BigDataManager.instance.SendDownSpeedReport("after");
        BigDataManager.instance.SendDownSpeedReport("after2");
        Assert.Single(_server.State.Records);
        // "kept", "after" and "after2" were handed over, though only "kept" reached the server;
        // the empty report was dropped before the callback.
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData("http://reports.example", false)]
    [InlineData("http://127.0.0.1:1", true)]
    [InlineData("https://reports.example", true)]
    [InlineData("ftp://127.0.0.1", false)]
    public void Reports_go_over_https_and_plain_http_only_to_loopback_when_the_local_run_allows_it(string baseUrl, bool allowed)
    {
        PlatformSettings.logBaseUrl = baseUrl;
        Assert.Equal(allowed, PlatformSettings.LogUrl() is not null);
        // Withdrawing the permission turns the plain loopback address from allowed to refused. The
        // https address stays allowed, and ftp is refused both times although it names the
        // loopback.
        PlatformSettings.allowLoopbackHttp = false;
        Assert.Equal(allowed && baseUrl.StartsWith("https", StringComparison.Ordinal), PlatformSettings.LogUrl() is not null);
    }
}
