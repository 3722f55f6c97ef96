/*
 * Drives the phone bridges against a PlatformWorld whose desktop side answers the native calls and
 * records them in _w.Desktop.Calls. Calls go out through methods such as CallSDKHandler; the
 * answers come back as messages on a later frame, so those tests step the host before they look.
 * Listen collects the raised events in _events, and AndroidBright.Init has to run before it. The
 * log is checked as well, because message data must not appear there in normal calls.
 */
using Orrin.UI;

namespace Client.Tests.Platform;

/// <summary>The native bridge: message splitting and routing, SDK calls, and what it gives without its native classes.</summary>
[Collection("Engine")]
public sealed class NativeBridgeTests : IDisposable
{
    PlatformWorld _w = new();
    readonly List<(string Type, string Heard, object?[] Args)> _events = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Two listeners per event: one for any sender, one for the bridge only. An event the bridge sends
    /// reaches only the second; one without sender reaches both.</summary>
    void Listen(params string[] types)
    {
        foreach (var t in types)
        {
            EventManager.instance.AddHandler(t, (_, type, args) => _events.Add((type, "any", args ?? [])));
            // The instance is read at the moment of adding, so without an earlier Init there would
            // be no bridge to filter on.
            EventManager.instance.AddHandler(t, (_, type, args) => _events.Add((type, "bridge", args ?? [])), AndroidBright.instance);
        }
    }

    /// <summary>The one event the bridge sent, as its bridge-only listener heard it.</summary>
    (string Type, string Heard, object?[] Args) SentByBridge()
    {
        // An event raised without a sender would leave two entries, one per listener, and fail
        // here already.
        var e = Assert.Single(_events);
        Assert.Equal("bridge", e.Heard);
        return e;
    }

    [Theory]
    [InlineData("login_{\"uid\":\"a_b\",\"token\":\"x_y\"}", "login", "{\"uid\":\"a_b\",\"token\":\"x_y\"}")]
    [InlineData("logout_", "logout", "")]
    [InlineData("open", "open", "")]
    [InlineData("_lead", "", "lead")]
    public void A_message_splits_at_its_first_underscore_and_the_rest_is_data(string text, string name, string data)
    {
        // Later underscores stay in the data, as in a_b and x_y of the first row. Without an
        // underscore the whole text is the name, and a leading one gives an empty name.
        Assert.Equal((name, data), AndroidBright.Split(text));
    }

    [Fact]
    public void An_SDK_message_delivered_to_the_object_raises_the_SDK_event_with_the_bridge_as_sender_and_logs_no_data()
    {
        var bridge = AndroidBright.Init();
        Listen(GameEventType.SDK_EVENT_TYPE);
        DesktopNativeCalls.Deliver(AndroidBright.ObjectName, "SDKEvent", "login_{\"token\":\"secret_123\"}");
        // Delivery is not immediate; the message reaches the bridge when frames run.
        _w.Host.Step(2);
        var e = SentByBridge();
        Assert.Equal(["login", "{\"token\":\"secret_123\"}"], e.Args);
        Assert.DoesNotContain(_w.Log.AllTexts, t => t.Contains("secret_123", StringComparison.Ordinal));
        // The log line gives the length in place of the data: {"token":"secret_123"} has 22
        // characters.
        Assert.Contains("SDKEvent:funName:login,dataLength:22", _w.Log.Infos);
    }

    /// <summary>
    /// Each row holds the message, the event it must raise (null for none) and whether the bridge
    /// is named as sender. KeyboardEnter shows that the whole name has to match, not just its
    /// Keyboard prefix.
    /// </summary>
    public static TheoryData<string, string?, bool> CustomRoutes => new()
    {
        { "KeyboardEmoji_[#1]", GameEventType.KEYBOARD_CLICK_EMOJI, true },
        { "KeyboardOpenClose_1", GameEventType.KEYBOARD_OPEN_CLOSE, true },
        { "WriteFileByFileStream_{\"fileName\":\"a\"}", GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, false },
        { "GetImagePath_/tmp/p.png", GameEventType.UPLOAD_HEAD_PIC, false },
        { "Unknown_x", null, false },
        { "", null, false },
        { "KeyboardEnter", null, false },
    };

    [Theory]
    [MemberData(nameof(CustomRoutes))]
    public void A_custom_message_goes_to_its_event_and_only_the_keyboard_ones_name_the_bridge_as_sender(string text, string? type, bool withSender)
    {
        var bridge = AndroidBright.Init();
        string[] all = [GameEventType.KEYBOARD_CLICK_EMOJI, GameEventType.KEYBOARD_OPEN_CLOSE, GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, GameEventType.UPLOAD_HEAD_PIC];
        // Listening to all four events makes a message that lands on the wrong one visible.
        Listen(all);
        Assert.Null(UIInput.Selection);
        // Called directly and not by a delivered message, so the events are there without stepping
        // a frame.
        bridge.CustomEvent(text);
        if (type is null)
        {
            Assert.Empty(_events);
            return;
        }
        // With a sender the filtered listener alone hears the event. Without one both do, in the
        // order in which Listen added them.
        Assert.Equal(withSender ? ["bridge"] : ["any", "bridge"], _events.Select(e => e.Heard));
        var (name, data) = AndroidBright.Split(text);
        Assert.All(_events, e =>
        {
            Assert.Equal(type, e.Type);
            Assert.Equal([name, data], e.Args);
        });
    }

    [Fact]
    public void An_SDK_call_with_empty_data_calls_the_function_without_arguments_and_logs_only_the_data_length()
    {
        var bridge = AndroidBright.Init();
        bridge.CallSDKHandler("logout", "");
        bridge.CallSDKHandler("pay", "{\"order\":\"o-77\"}");
        // Init makes native calls of its own on another class, so the filter is needed for index 0
        // to be the logout call.
        var calls = _w.Desktop.Calls.Where(c => c.ClassName == NativeClassNames.MorvUtil).ToArray();
        Assert.Equal("logout", calls[0].Method);
        // Empty data becomes an empty argument list, not one empty string, so the native function
        // without parameters is the one called.
        Assert.Empty(calls[0].Args);
        Assert.Equal("pay", calls[1].Method);
        Assert.Equal(["{\"order\":\"o-77\"}"], calls[1].Args);
        // {"order":"o-77"} has 16 characters; the log shows this number and not the order.
        Assert.Contains("调用Zarnsdk的方法:funName:pay,dataLength:16", _w.Log.Infos);
        Assert.DoesNotContain(_w.Log.AllTexts, t => t.Contains("o-77", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_SDK_answers_a_login_by_a_later_message_with_the_device_id()
    {
        var bridge = AndroidBright.Init();
        Listen(GameEventType.SDK_EVENT_TYPE);
        bridge.CallSDKHandler("login", null);
        // Nothing may be raised inside the call itself: the answer is a message that needs a
        // frame, as on a phone where the login takes time.
        Assert.Empty(_events);
        _w.Host.Step(2);
        var e = SentByBridge();
        Assert.Equal("login", e.Args[0]);
        Assert.Contains(DesktopNativeCalls.GetOpenUDID(), (string)e.Args[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_function_outside_the_allowed_table_is_refused_and_reported_as_an_SDK_error()
    {
        var bridge = AndroidBright.Init();
        Listen(GameEventType.SDK_EVENT_ERROR_TYPE);
        // GetType exists on every .NET object, so a lookup by name alone would find it. The table
        // of allowed functions has to stop it first.
        bridge.CallSDKHandler("GetType", "x");
        Assert.DoesNotContain(_w.Desktop.Calls, c => c.Method == "GetType");
        // The refusal is raised within the call, so no frame is stepped. Its arguments are the
        // function name and one text that joins name and data.
        var e = SentByBridge();
        Assert.Equal(["GetType", "funName:GetType,data:x"], e.Args);
    }

    [Fact]
    public void A_package_size_answer_calls_the_waiting_delegate_and_a_text_that_is_no_number_is_dropped_with_a_log_line()
    {
        var bridge = AndroidBright.Init();
        var sizes = new List<long>();
        bridge.pkgDelegate = sizes.Add;
        bridge.getPkgSizeBack("1048576");
        // The unit makes the text unparsable. The delegate isn't called with 0 or a partial 12, so
        // the list keeps its single entry.
        bridge.getPkgSizeBack("12 MB");
        Assert.Equal([1048576L], sizes);
        Assert.Contains("getPkgSizeBack: not a size: \"12 MB\"", _w.Log.Warnings);
    }

    [Fact]
    public void The_helper_asks_for_the_package_size_and_its_answer_arrives_by_message_on_a_later_frame()
    {
        DesktopNativeCalls.packageSize = 4096;
        var helper = AndroidFrameWorkManager.Init();
        var sizes = new List<long>();
        helper.getPkgSize(sizes.Add, "com.example");
        // The delegate is kept until the answer message arrives, so a caller can't use the size
        // right after asking.
        Assert.Empty(sizes);
        _w.Host.Step(2);
        Assert.Equal([4096L], sizes);
    }

    [Fact]
    public void Without_native_classes_every_call_falls_back()
    {
        // The world made by the field initialiser has to go before another is built. _w is not
        // readonly for this reason, and the class's Dispose then ends the new world.
        _w.Dispose();
        _w = new PlatformWorld(noNativeClasses: true);
        var bridge = AndroidBright.Init();
        Listen(GameEventType.SDK_EVENT_ERROR_TYPE);
        // Most getters hide the missing classes behind a fixed value: -1 for numbers, an empty or
        // "unknow" text, an empty list. Callers have to treat these as no answer.
        Assert.Equal(-1, bridge.getVersionCode());
        Assert.Equal([-1f], bridge.getMemoryThreshold());
        Assert.Equal([-1, -1], bridge.getPSSMemory());
        Assert.Equal(-1, bridge.GetCopyFileProgress("x"));
        Assert.Equal("", bridge.GetLanguageAndCountry());
        Assert.Equal("unknow", bridge.GetZrAdId());
        Assert.Equal("", bridge.GetHealthTips());
        Assert.Empty(bridge.GetAllFileFromAssets(""));
        Assert.Equal(Application.Identifier, bridge.GetPackageName());
        // This getter has no fallback value and throws, so its callers need a catch.
        Assert.Throws<NativeCallException>(() => bridge.getSDAvailableSize());
        bridge.CallSDKHandler("login", "d");
        var e = SentByBridge();
        // Login is an allowed function, yet without a class to carry it the call ends in the same
        // error event as a refused name.
        Assert.Equal(["login", "funName:login,data:d"], e.Args);
        Assert.Contains("Zarn_Sdkcall 未初始化，请检查平台设置或者当前该平台不支持请求的方法名:login,请求的数据长度:1", _w.Log.Infos);
        bridge.QuitGame();
        Assert.Contains("采用Orrin提供的退出程序的方案, 可能会存在部分的bug", _w.Log.Infos);
        Assert.Empty(_w.Desktop.Calls);
    }

    [Fact]
    public void With_native_classes_the_desktop_answers_and_the_bars_are_hidden_every_sixteen_frames()
    {
        DesktopNativeCalls.versionCode = 12;
        var bridge = AndroidBright.Init();
        // These are the calls Init makes, in this order. The first hideBottomUIMenu is among them
        // and counts towards the three below.
        Assert.Equal(["Init", "hideBottomUIMenu", "InitOpenUDID", "HideSplash"], _w.CallsOf(NativeClassNames.JavaContext));
        _w.Host.Step(32);
        // One call came from Init, and 32 frames at one call per 16 add two more.
        Assert.Equal(3, _w.CallsOf(NativeClassNames.JavaContext).Count(m => m == "hideBottomUIMenu"));
        Assert.Equal(12, bridge.getVersionCode());
        var id = bridge.GetOpenUDID();
        Assert.Equal(32, id.Length);
        // The id is also written to a file in the persistent folder, and both must hold the same
        // 32 characters.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_w.Persistent, DesktopNativeCalls.DeviceIdFile)));
        Assert.Equal(Application.Identifier, bridge.GetPackageName());
    }

    [Fact]
    public void The_clipboard_takes_a_text_and_gives_it_back_and_an_empty_text_changes_nothing()
    {
        var bridge = AndroidBright.Init();
        bridge.SetTextToClipboard("复制的文本");
        bridge.SetTextToClipboard("");
        Assert.Equal("复制的文本", Clipboard.GetText());
    }

    [Fact]
    public void A_screen_capture_replaces_the_older_shot_in_the_persistent_folder()
    {
        var bridge = AndroidBright.Init();
        var path = Path.Combine(_w.Persistent, AndroidBright.ScreenshotFile);
        Directory.CreateDirectory(_w.Persistent);
        File.WriteAllText(path, "old");
        bridge.CaptureScreen();
        // The old shot is deleted within the call, while the new one is taken with the next frame.
        // A file found at this path afterwards is therefore not the old picture.
        Assert.False(File.Exists(path));
        _w.Host.Step();
        Assert.Equal([path], _w.Host.RenderLog.Screenshots);
    }

    /// <summary>
    /// The charset after the dot is dropped and the underscore becomes a hyphen. C names no
    /// language, so the second row falls through to LANGUAGE. With neither variable set the code is
    /// empty, but the language name is still English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", null, "zh-CN", "ChineseSimplified")]
    [InlineData("C.UTF-8", "de_DE", "de-DE", "German")]
    [InlineData(null, null, "", "English")]
    public void The_language_comes_from_the_environment(string? lang, string? language, string code, string name)
    {
        // Replacing the lookup keeps the variables of the machine that runs the tests out of the
        // result.
        DesktopNativeCalls.environment = v => v switch { "LANG" => lang, "LANGUAGE" => language, _ => null };
        Assert.Equal(code, DesktopNativeCalls.GetLanguageAndCountry());
        Assert.Equal(name, DesktopNativeCalls.getLanguage());
    }

    [Fact]
    public void The_other_phone_bridge_calls_only_functions_of_its_table_and_answers_its_fixed_values()
    {
        var ios = new SceneObject("IosBright").Add<IosBright>();
        // Both names exist on every .NET object, so they check the table and not just whether a
        // method is found. Each refused call writes one log line.
        ios.CallSDKHandler("GetType", "x");
        ios.CallSDKHandler("ToString", "");
        Assert.Equal(2, _w.Log.Infos.Count(t => t.StartsWith("IosBright.CallSDKHandler 调用的方法不存在 funName : ", StringComparison.Ordinal)));
        Assert.Equal("{\"value\":\"\", \"platform\":\"ios\"}", ios.GetLanguageAndCountry());
        Assert.Equal("unknow", ios.GetAdId());
        LuaManager.windowsTopAnchorSize = 30;
        Assert.Equal(0, ios.DoNotchScreen());
        // DoNotchScreen also overwrites the shared anchor size: the 30 set above becomes the 0 it
        // returned.
        Assert.Equal(0, LuaManager.windowsTopAnchorSize);
        Assert.Contains("IOS-NotchScreen：0", _w.Log.Infos);
    }

    [Fact]
    public void A_long_run_keeps_only_the_most_recent_native_calls()
    {
        var jc = _w.Desktop.FindClass(NativeClassNames.JavaContext)!;
        // Five times the limit forces older entries out repeatedly, so the list must stay bounded
        // while it runs and not just after one trim.
        for (var i = 0; i < DesktopNativeBridge.KeptCalls * 5; i++) _w.Desktop.CallStatic(jc, "hideBottomUIMenu");
        _w.Desktop.CallStatic(jc, "GetWriteFileProgess", "last");
        Assert.InRange(_w.Desktop.Calls.Count, 1, DesktopNativeBridge.KeptCalls);
        var last = _w.Desktop.Calls[^1];
        Assert.Equal(("GetWriteFileProgess", "last"), (last.Method, last.Args[0]));
        // The entry before the last is the final one of the loop, which shows that trimming takes
        // from the old end and keeps the order.
        Assert.Equal("hideBottomUIMenu", _w.Desktop.Calls[^2].Method);
    }
}
