using DevServer.Http;

namespace Client.Tests.HotUpdate;

/// <summary>The hot update against the resource server on loopback: check, signature, download, finish, faults.</summary>
[Collection("Engine")]
public sealed class HotUpdateTests : IDisposable
{
    readonly HotUpdateWorld _h = new();

    public void Dispose() => _h.Dispose();

    string Persistent(string rel) => _h.W.Persistent + "/" + rel;

    /// <summary>Runs the update found by the check; true when completion was reported.</summary>
    bool RunUpdate(List<string>? errors = null, List<AsynProgressVO>? progress = null)
    {
        var done = false;
        ResManager.instance.StartVersionResfresh(_h.BaseUrl, () => done = true, p => progress?.Add(p), e => errors?.Add(e.msg));
        _h.RunUntil(() => done || errors is { Count: > 0 });
        return done;
    }

    /// <summary>Whether the installed script bundle is the newer version's (the scripts are stored obscured, so by MD5).</summary>
    bool NewerScriptInstalled()
    {
        var cur = GameVersion.instance.GetCurResVO(HotUpdateWorld.ScriptBundle)!;
        var file = Persistent("ABAsset/" + cur.guidName);
        return File.Exists(file) && PersistentFileUtil.GetFileMD5(file) == _h.NewerScriptMd5;
    }

    [Fact]
    public void An_update_downloads_the_changed_bundles_and_installs_the_newer_version()
    {
        var check = _h.Check();
        Assert.NotNull(check);
        Assert.True(check.Value.Has);
        var list = ResManager.instance.list!;
        Assert.Contains(HotUpdateWorld.ScriptBundle, list.Keys);
        Assert.Contains(PathData.MAIN_FEAST_NAME, list.Keys);
        Assert.Equal(list.Values.Sum(v => (long)v.size), check.Value.Total);
        Assert.Equal(1, _h.Folder.RequestCountOf("Version_100080000.txt".Replace("100080000", GameVersion.vesionForNum("1.0.8").ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));

        var progress = new List<AsynProgressVO>();
        Assert.True(RunUpdate(progress: progress));
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(list.Count, p.allAsynNum));
        Assert.Equal("1.0.8", File.ReadAllText(Persistent("ABAsset/VersionTime.txt")));
        Assert.True(NewerScriptInstalled());
        var installed = File.ReadAllText(Persistent("ABAsset/Version.txt"));
        Assert.Equal(GameVersion.instance.GetServerResVO(HotUpdateWorld.ScriptBundle)!.abHashStr, GameVersion.instance.GetCurResVO(HotUpdateWorld.ScriptBundle)!.abHashStr);
        Assert.Contains(GameVersion.instance.GetServerResVO(HotUpdateWorld.ScriptBundle)!.abHashStr, installed, StringComparison.Ordinal);
    }

    [Fact]
    public void A_finished_download_keeps_no_body_in_memory_once_its_file_is_written()
    {
        Assert.True(_h.Check()!.Value.Has);
        var list = ResManager.instance.list!;
        var queue = new DownQueuest();
        var finished = new List<DownRequest>();
        var end = false;
        queue.OnStartDownAssets(_h.BaseUrl, list, (c, r) =>
        {
            if (r is not null) finished.Add(r);
            end |= c.isEnd;
        }, null, null);
        Assert.True(_h.RunUntil(() => end));
        Assert.Equal(list.Count, finished.Count);
        // The queue keeps its finished requests; their bodies are the write worker's, and gone once written.
        Assert.All(finished, r => Assert.Empty(r.model));
        Assert.All(list.Values, vo => Assert.True(File.Exists(Persistent("ABAsset/" + vo.guidName)), vo.guidName));
    }

    [Fact]
    public void No_update_when_the_server_holds_the_installed_version()
    {
        _h.WriteSigned("VersionTime.txt", "1.0.7"u8.ToArray());
        var check = _h.Check();
        Assert.Equal((false, 0L), check);
        Assert.Equal(0, _h.Folder.RequestCountOf("Version_" + GameVersion.vesionForNum("1.0.8").ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt"));
        Assert.True(RunUpdate());
        Assert.False(File.Exists(Persistent("ABAsset/VersionTime.txt")) && File.ReadAllText(Persistent("ABAsset/VersionTime.txt")) == "1.0.8");
    }

    public static TheoryData<string> ForgedLists => new() { "changed", "unsigned", "other key" };

    [Theory]
    [MemberData(nameof(ForgedLists))]
    public void A_version_list_that_does_not_verify_is_refused_and_changes_nothing(string forgery)
    {
        var name = "Version_" + GameVersion.vesionForNum("1.0.8").ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
        var list = _h.ServerFile(name);
        switch (forgery)
        {
            case "changed": File.WriteAllText(list, File.ReadAllText(list).Replace("\"size\":", "\"size\": ", StringComparison.Ordinal)); break;
            case "unsigned": File.Delete(list + ".sig"); break;
            default:
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    File.WriteAllText(list + ".sig", VersionSignature.Sign(other, File.ReadAllBytes(list)));
                break;
        }
        var before = File.ReadAllText(Persistent("ABAsset/Version.txt"));
        Assert.Null(_h.Check());
        Assert.Equal([ResUpdate.ERROR_VERSION_SIGNATURE], _h.UpdateErrors);
        Assert.Empty(ResUpdate.instance.resList);
        Assert.Equal(before, File.ReadAllText(Persistent("ABAsset/Version.txt")));
    }

    [Fact]
    public void Without_a_key_the_list_is_taken_after_one_warning()
    {
        ResUpdate.versionPublicKey = "";
        Assert.True(_h.Check()!.Value.Has);
        Assert.True(_h.Check()!.Value.Has);
        Assert.Equal(1, _h.W.WarningsWith("no version key configured"));
    }

    [Fact]
    public void A_version_list_that_does_not_read_is_a_failure_not_an_empty_catalog()
    {
        ResUpdate.versionPublicKey = "";
        var name = "Version_" + GameVersion.vesionForNum("1.0.8").ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
        File.WriteAllText(_h.ServerFile(name), "{not json");
        var before = File.ReadAllText(Persistent("ABAsset/Version.txt"));
        Assert.Null(_h.Check());
        Assert.Equal([ResUpdate.ERROR_VERSION_LIST_UNREADABLE], _h.UpdateErrors);
        Assert.Empty(ResUpdate.instance.delList);
        Assert.Equal(before, File.ReadAllText(Persistent("ABAsset/Version.txt")));
    }

    /// <summary>A bundle whose bytes changed on the server while its signed record did not: refused before it is installed.</summary>
    [Fact]
    public void A_changed_file_with_a_wrong_md5_is_not_installed_and_ends_in_the_alert()
    {
        Assert.True(_h.Check()!.Value.Has);
        var list = ResManager.instance.list!;
        var vo = list.Values.First(v => v.name != HotUpdateWorld.ScriptBundle && v.name != PathData.MAIN_FEAST_NAME);
        var file = _h.ServerFile("ABAsset/" + vo.wwwPath);
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        var installedBefore = GameVersion.instance.GetCurResVO(vo.name)?.md5;
        var errors = new List<string>();
        Assert.False(RunUpdate(errors));
        Assert.Contains("解压出现错误", Assert.Single(errors), StringComparison.Ordinal);
        Assert.Equal(installedBefore, GameVersion.instance.GetCurResVO(vo.name)?.md5);
        Assert.False(File.Exists(Persistent("ABAsset/" + vo.guidName)) && PersistentFileUtil.GetFileMD5(Persistent("ABAsset/" + vo.guidName)) == Md5(bytes));
        Assert.NotEqual("1.0.8", File.Exists(Persistent("ABAsset/VersionTime.txt")) ? File.ReadAllText(Persistent("ABAsset/VersionTime.txt")) : "");
    }

    static string Md5(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));

    public static TheoryData<ResourceFault, string> BrokenTransfers => new()
    {
        { ResourceFault.ShortBody, "" },
        { ResourceFault.WrongBytes, "解压出现错误" },
    };

    /// <summary>A body cut short or damaged in transit fails the update before anything is installed.</summary>
    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void A_broken_transfer_fails_the_update_without_installing(ResourceFault fault, string reason)
    {
        Assert.True(_h.Check()!.Value.Has);
        _h.Folder.AddFault(fault, "ABAsset/");
        var errors = new List<string>();
        Assert.False(RunUpdate(errors));
        Assert.Contains(reason, Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(NewerScriptInstalled());
    }

    [Fact]
    public void A_missing_file_ends_in_the_hot_update_alert_whose_button_restarts()
    {
        Assert.True(_h.Check()!.Value.Has);
        _h.Folder.AddFault(ResourceFault.NotFound, "ABAsset/");
        var errors = new List<string>();
        Assert.False(RunUpdate(errors));
        Assert.Single(errors);
        Assert.Contains("热更新资源下载失败：", errors[0], StringComparison.Ordinal);
        Assert.Contains("404", errors[0], StringComparison.Ordinal);
        Assert.Equal(XLocalizationManager.instance.GetResourcesLanguage("hotUpdateError"), GameAlert.LastContent);
    }

    /// <summary>A script bundle the server always serves damaged: two repairs (marker and restart), then the alert
    /// instead of a third reinstall.</summary>
    [Fact]
    public void A_script_bundle_that_never_installs_is_repaired_twice_and_then_ends_in_an_alert()
    {
        Assert.True(_h.Check()!.Value.Has);
        var vo = ResManager.instance.list![HotUpdateWorld.ScriptBundle];
        var file = _h.ServerFile("ABAsset/" + vo.wwwPath);
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        var marker = Persistent(PathData.URL_FIXGAME_FILE);
        var seen = new List<string>();
        for (var run = 1; run <= 3; run++)
        {
            File.Delete(marker);
            GameAlert.LastContent = null;
            ResManager.instance.StartVersionResfresh(_h.BaseUrl, null, null, null);
            _h.RunUntil(() => File.Exists(marker) || GameAlert.LastContent != null);
            seen.Add(File.Exists(marker) ? "repair" : GameAlert.LastContent == XLocalizationManager.instance.GetResourcesLanguage(ScriptRepairLimit.ALERT_TEXT_KEY) ? "alert" : "nothing");
        }
        Assert.Equal(["repair", "repair", "alert"], seen);
        Assert.Equal(2, ScriptRepairLimit.repairCount);
    }

    [Fact]
    public void A_completed_update_clears_the_repair_count()
    {
        LocalData.data.InitData();
        LocalData.data.SetData(ScriptRepairLimit.REPAIR_COUNT_KEY, 2);
        Assert.True(_h.Check()!.Value.Has);
        Assert.True(RunUpdate());
        Assert.Equal(0, ScriptRepairLimit.repairCount);
    }

    [Fact]
    public void A_stalled_file_is_restarted_and_then_arrives()
    {
        Assert.True(_h.Check()!.Value.Has);
        _h.Folder.AddFault(ResourceFault.StallMidBody, "ABAsset/", times: 1);
        Assert.True(RunUpdate(), "the update completes after the restart");
        Assert.True(NewerScriptInstalled());
        Assert.Contains(_h.W.Lines, l => l.Text.Contains("stalled, restart 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_stalls_three_times_fails_as_timed_out()
    {
        Assert.True(_h.Check()!.Value.Has);
        _h.Folder.AddFault(ResourceFault.StallMidBody, "ABAsset/");
        var errors = new List<string>();
        Assert.False(RunUpdate(errors));
        Assert.Contains("下载超时", Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>The road needs nothing but GET and Content-Length: a stock static web server on the same folder serves it.</summary>
    [Fact]
    public void A_stock_static_web_server_serves_the_update_as_well()
    {
        using var server = StaticWebServer.Start(_h.ServerOut + "/resserver");
        (bool Has, long Total)? check = null;
        ResManager.instance.HasServerResfresh(server.BaseUrl, (has, total) => check = (has, total));
        _h.RunUntil(() => check != null || _h.UpdateErrors.Count > 0);
        Assert.Empty(_h.UpdateErrors);
        Assert.True(check!.Value.Has);
        var done = false;
        var errors = new List<string>();
        ResManager.instance.StartVersionResfresh(server.BaseUrl, () => done = true, null, e => errors.Add(e.msg));
        _h.RunUntil(() => done || errors.Count > 0);
        Assert.Empty(errors);
        Assert.True(done);
        Assert.True(NewerScriptInstalled());
        Assert.Equal(0, _h.Folder.RequestCount);
    }
    public static TheoryData<string> EscapingNames => new() { "../../secret.txt", "./../x/../../secret.txt", "GameData/../../../secret.txt" };

    /// <summary>A list naming dot segments: every request it leads to stays below the resource server's prefix.</summary>
    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_name_with_dot_segments_is_requested_below_the_resource_prefix(string name)
    {
        foreach (var vo in new[]
        {
            new ResVO { isCustomAsset = true, name = name },
            new ResVO { isCustomAsset = false, name = "Assets/x", guidName = name, abHashStr = "h" },
        })
        {
            var url = new Uri(DownQueuest.UrlOf(_h.BaseUrl, vo));
            Assert.StartsWith(ResourceFolderServer.Prefix, url.AbsolutePath, StringComparison.Ordinal);
            Assert.DoesNotContain("/../", url.AbsolutePath, StringComparison.Ordinal);
            var before = _h.Folder.RequestCount;
            using var request = HttpPollRequest.Get(url.OriginalString);
            Assert.True(SpinWait.SpinUntil(() => request.isDone, 10000));
            // The server saw it under its prefix and refused the name; nothing outside was asked for.
            Assert.Equal(before + 1, _h.Folder.RequestCount);
            Assert.Contains("404", request.error, StringComparison.Ordinal);
        }
    }
    public static TheoryData<ResourceFault> EndlessBodies => new() { ResourceFault.HugeBody, ResourceFault.EndlessBody };

    /// <summary>Waits until the server sends no more (the client closed the connection), and answers what it sent.</summary>
    long SentOnceStopped()
    {
        long sent;
        do
        {
            sent = _h.Folder.EndlessBytesSent;
            Thread.Sleep(300);
        }
        while (sent != _h.Folder.EndlessBytesSent);
        return sent;
    }

    /// <summary>A server that sends far more than a record's size (2 GiB announced, or no end without a length): the
    /// client stops at the record's size and fails the update, holding no more than that.</summary>
    [Theory]
    [MemberData(nameof(EndlessBodies))]
    public void A_body_longer_than_its_record_is_stopped_at_the_record_size(ResourceFault fault)
    {
        Assert.True(_h.Check()!.Value.Has);
        _h.Folder.AddFault(fault, "ABAsset/");
        var errors = new List<string>();
        Assert.False(RunUpdate(errors));
        var error = Assert.Single(errors);
        Assert.Contains("longer than expected", error, StringComparison.Ordinal);
        Assert.False(NewerScriptInstalled());
        // The client stopped at the size of the record it asked for, and closed the connection.
        var first = ResManager.instance.list!.Values.First(v => v.name != PathData.MAIN_FEAST_NAME);
        Assert.Contains(DownRequest.MaxBodyOf(first).ToString(System.Globalization.CultureInfo.InvariantCulture) + " at most", error, StringComparison.Ordinal);
        SentOnceStopped();
        Assert.DoesNotContain(_h.W.Lines, l => l.Text.Contains("stalled", StringComparison.Ordinal));
    }

    /// <summary>A version list without end, or announced at 2 GiB: refused at the list's cap, nothing diffed.</summary>
    [Theory]
    [MemberData(nameof(EndlessBodies))]
    public void A_version_list_past_its_cap_is_refused(ResourceFault fault)
    {
        _h.Folder.AddFault(fault, "Version_");
        var before = File.ReadAllText(Persistent("ABAsset/Version.txt"));
        Assert.Null(_h.Check());
        Assert.Contains("longer than expected", Assert.Single(_h.UpdateErrors), StringComparison.Ordinal);
        Assert.Empty(ResUpdate.instance.resList);
        Assert.Equal(before, File.ReadAllText(Persistent("ABAsset/Version.txt")));
        Assert.Contains(ResUpdate.MaxVersionListBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " at most", _h.UpdateErrors[0], StringComparison.Ordinal);
        SentOnceStopped();
    }

    /// <summary>A body sent slowly without a length: the bytes that arrive count as progress, so the stall detector
    /// leaves the transfer alone and the update completes.</summary>
    [Fact]
    public void A_slow_body_without_a_length_reports_progress_and_is_not_taken_for_a_stall()
    {
        Assert.True(_h.Check()!.Value.Has);
        var vo = ResManager.instance.list![HotUpdateWorld.ScriptBundle];
        // About three seconds of real time, far more than the stall limit on the test's clock.
        _h.Folder.SlowBytesPerSecond = Math.Max(10, vo.size / 3);
        _h.Folder.AddFault(ResourceFault.SlowWithoutLength, vo.wwwPath);
        var progress = new List<AsynProgressVO>();
        Assert.True(RunUpdate(progress: progress), "the update completes");
        Assert.True(NewerScriptInstalled());
        Assert.DoesNotContain(_h.W.Lines, l => l.Text.Contains("stalled", StringComparison.Ordinal));
    }
    public static TheoryData<string> Relabellings => new() { "number unsigned", "number signed, list of another number" };

    /// <summary>The signed list of 1.0.8 served as 1.0.9: refused before anything is written, whether the number's own
    /// signature is missing or the number is signed but the list was signed for another.</summary>
    [Theory]
    [MemberData(nameof(Relabellings))]
    public void A_version_list_served_under_another_number_is_refused(string relabelling)
    {
        static string ListName(string version) =>
            "Version_" + GameVersion.vesionForNum(version).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
        var real = _h.ServerFile(ListName("1.0.8"));
        File.Copy(real, _h.ServerFile(ListName("1.0.9")));
        File.Copy(real + ".sig", _h.ServerFile(ListName("1.0.9")) + ".sig");
        if (relabelling == "number unsigned") File.WriteAllText(_h.ServerFile("VersionTime.txt"), "1.0.9");
        else _h.WriteSigned("VersionTime.txt", "1.0.9"u8.ToArray());
        var before = File.ReadAllText(Persistent("ABAsset/Version.txt"));
        Assert.Null(_h.Check());
        Assert.Equal([ResUpdate.ERROR_VERSION_SIGNATURE], _h.UpdateErrors);
        Assert.Empty(ResUpdate.instance.resList);
        Assert.Equal(before, File.ReadAllText(Persistent("ABAsset/Version.txt")));
        Assert.NotEqual("1.0.9", File.Exists(Persistent("ABAsset/VersionTime.txt")) ? File.ReadAllText(Persistent("ABAsset/VersionTime.txt")) : "");

        // The same list published as 1.0.9 by the key's holder installs.
        _h.UpdateErrors.Clear();
        _h.WriteSigned("VersionTime.txt", "1.0.9"u8.ToArray());
        _h.WriteSigned(ListName("1.0.9"), File.ReadAllBytes(real), VersionSignature.ListMessage("1.0.9", File.ReadAllBytes(real)));
        Assert.True(_h.Check()!.Value.Has);
        Assert.Empty(_h.UpdateErrors);
    }
    string[] Downloads() => Directory.Exists(Persistent("AB")) ? Directory.GetFiles(Persistent("AB"), "*.download") : [];

    /// <summary>A body goes to a file as it arrives, not into memory: while a slow transfer runs its bytes so far lie in
    /// the data folder; once installed, or when the transfer breaks, no such file is left.</summary>
    [Fact]
    public void A_body_is_received_into_a_file_that_is_moved_into_place_or_deleted()
    {
        Assert.True(_h.Check()!.Value.Has);
        var vo = ResManager.instance.list![HotUpdateWorld.ScriptBundle];
        _h.Folder.SlowBytesPerSecond = Math.Max(10, vo.size / 2);
        _h.Folder.AddFault(ResourceFault.SlowRate, vo.wwwPath);
        var done = false;
        long seen = 0;
        ResManager.instance.StartVersionResfresh(_h.BaseUrl, () => done = true, null, null);
        Assert.True(_h.RunUntil(() =>
        {
            // (A file may be moved away between the listing and the look at it.)
            foreach (var f in Downloads()) seen = Math.Max(seen, new FileInfo(f) is { Exists: true } i ? i.Length : 0);
            return done;
        }));
        Assert.True(seen > 0, "no body was seen arriving in a file");
        Assert.True(NewerScriptInstalled());
        Assert.Empty(Downloads());
    }

    [Fact]
    public void A_broken_transfer_leaves_no_received_file()
    {
        Assert.True(_h.Check()!.Value.Has);
        _h.Folder.AddFault(ResourceFault.ShortBody, "ABAsset/");
        var errors = new List<string>();
        Assert.False(RunUpdate(errors));
        Assert.Single(errors);
        Assert.Empty(Downloads());
    }
    /// <summary>One transfer at a time, but the next one starts once a body is handed to the write worker: with the
    /// first file's write held, the following files still arrive; the list completes once the write goes on.</summary>
    [Fact]
    public void The_next_transfer_starts_when_a_body_is_handed_to_the_write_worker_not_when_it_is_written()
    {
        Assert.True(_h.Check()!.Value.Has);
        var list = ResManager.instance.list!;
        Assert.True(list.Count >= 2);
        using var release = new ManualResetEventSlim();
        var moves = 0;
        DecompressionAndWriteFileUtil.moveFile = (from, to) =>
        {
            if (Interlocked.Increment(ref moves) == 1) release.Wait(30000);
            File.Move(from, to, true);
        };
        var before = _h.Folder.RequestCount;
        var queue = new DownQueuest();
        var end = false;
        queue.OnStartDownAssets(_h.BaseUrl, list, (c, _) => end |= c.isEnd, null, null);
        Assert.True(_h.RunUntil(() => _h.Folder.RequestCount >= before + list.Count, 600), "the transfers waited for the held write");
        Assert.False(end);
        release.Set();
        Assert.True(_h.RunUntil(() => end));
        Assert.All(list.Values, vo => Assert.True(File.Exists(Persistent("ABAsset/" + vo.guidName)), vo.guidName));
    }
}
