/*
 * Checks the life of a window in WinsManager: queued open, load, open, hide, close, keep time and
 * destruction, with the events and depths each step brings. OpenWin and CloseWin put work into a
 * queue that WindowScene pumps frame by frame, while the RealyOpenWin and RealyCloseWin calls act
 * at once. Loads stay pending until a test answers them through the fake loader, so late, missing
 * and failed answers can be played. Each test makes its own WindowScene, which must come first
 * because it sets up the layers and the loader.
 */
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class WinsManagerTests
{
    /// <summary>
    /// The paths are keys for the manager and the fake loader; no file is read.
    /// </summary>
    const string A = "UI/Test/A.prefab";
    const string B = "UI/Test/B.prefab";
    const string C = "UI/Test/C.prefab";

    [Fact]
    public void An_open_takes_two_frames_loads_once_and_opens_at_the_layer_base()
    {
        using var s = new WindowScene();
        s.Wins.OpenWin(A, LayerManager.UI, "data1");
        // The first frame takes the open from the queue and announces it; the load starts one
        // frame later.
        s.Step();
        Assert.Equal(["WINDOW_LIFE_READY_OPEN:" + A + ",True"], s.Events);
        Assert.Empty(s.Loader.Loads);
        s.Step();
        Assert.Equal("WINDOW_LOAD:" + A, s.Events[^1]);
        Assert.Equal([A], s.Loader.Loads);
        // A window counts as showing while its load is still pending.
        Assert.True(s.Wins.isWindowShowing(A));

        // Answering opens the window inside the callback, so the checks below need no further
        // frame.
        s.Loader.Answer(A, TestWindow.Template(A));
        var win = (TestWindow)s.Wins.GetWin(A)!;
        Assert.Equal(["WINDOW_LOAD_COMPLEGE:" + A, "WINDOW_OPEN:" + A], s.Events.Skip(2));
        Assert.Equal(0, win.winId);
        Assert.Equal(500000, win.winDepth);
        Assert.True(win.isAlive);
        Assert.Equal("data1", win.LastData);
        Assert.Equal(["InitWins", "OpenWins", "AddEvent"], win.Calls);
        Assert.Same(LayerManager.UI!.Transform, win.Transform.Parent);
        // Opening pauses the queue for a quarter of a second, so a test that queues more work has
        // to let this time pass.
        Assert.Equal(TimeUtil.unscaledTime + 0.25f, s.Wins._forzenTime, 4);
    }

    [Fact]
    public void Opening_an_open_window_calls_its_open_hook_again_without_a_second_open_event()
    {
        using var s = new WindowScene();
        var win = s.Open(A, LayerManager.MENU);
        s.Events.Clear();
        Windows? called = null;
        // RealyOpenWin skips the queue and finds the window already open, so it passes the new
        // data to the hook and calls back without loading or announcing again.
        s.Wins.RealyOpenWin(A, LayerManager.MENU, "again", w => called = w, null);
        Assert.Same(win, called);
        Assert.Equal("again", win.LastData);
        Assert.Empty(s.Events);
        Assert.Single(s.Loader.Loads);
    }

    [Fact]
    public void A_delayed_close_animates_then_hides_and_the_window_is_kept_until_its_keep_time_has_passed()
    {
        using var s = new WindowScene();
        s.Wins.OpenWin(A, LayerManager.MENU);
        s.Step(2);
        // The half second of delayClose separates the announcement of the close from the close
        // itself, during which the window can animate.
        s.Loader.Answer(A, TestWindow.Template(A, delayClose: 0.5f));
        var win = (TestWindow)s.Wins.GetWin(A)!;
        s.Events.Clear();
        s.Wins.CloseWin(A, false, "p");
        s.Step();
        Assert.Equal(["WINDOW_LIEF_READY_CLOSE:" + A], s.Events);
        var closeStarted = Time.UnscaledElapsed;
        // The second event is WINDOW_CLOSE. The elapsed time is then compared with a small
        // tolerance, because it is a sum of floating-point frame times.
        s.Host.RunUntil(() => s.Events.Count == 2, 60);
        Assert.Equal("WINDOW_CLOSE:" + A, s.Events[^1]);
        Assert.True(Time.UnscaledElapsed - closeStarted >= 0.5 - 1e-6);
        Assert.Contains("DelayRemoveComplete", win.Calls);
        Assert.False(win.isAlive);
        Assert.False(win.isShow);
        Assert.False(win.SceneObject.ActiveSelf);
        Assert.Equal(0, win.activeTime);

        // No server time has arrived: the manager's own clock still releases the window.
        Assert.Equal(0, ServerTimeManager.instance.curTime);
        // The window has just closed, so an ordinary check keeps it for a quick reopen.
        s.Wins.CheckDispose(false);
        Assert.NotNull(s.Wins.GetWin(A));
        s.Host.AdvanceRealTime(301);
        // The step lets the manager's clock take in the 301 seconds, which are past the default
        // keep time, before the second check.
        s.Step();
        s.Wins.CheckDispose(false);
        Assert.Null(s.Wins.GetWin(A));
        Assert.Contains("Dispose", win.Calls);
        Assert.Equal([A], s.Loader.Destroyed);
        // The manager forgets the window at once, but the scene object dies with the next frame.
        s.Step();
        Assert.False(win.IsAlive);
    }

    [Fact]
    public void A_close_with_kill_destroys_at_the_next_dispose_check_before_any_server_time()
    {
        using var s = new WindowScene();
        var win = s.Open(A, LayerManager.MENU);
        s.Wins.CloseWin(A, true);
        s.Step(3);
        Assert.False(win.isAlive);
        // The kill flag overrides the keep time, so no time has to be advanced before this check.
        s.Wins.CheckDispose(false);
        Assert.Null(s.Wins.GetWin(A));
        Assert.Contains("Dispose", win.Calls);
        Assert.Equal([A], s.Loader.Destroyed);
    }

    [Fact]
    public void Reopening_during_the_close_animation_keeps_the_window_open()
    {
        using var s = new WindowScene();
        s.Wins.OpenWin(A, LayerManager.MENU);
        s.Step(2);
        s.Loader.Answer(A, TestWindow.Template(A, delayClose: 0.5f));
        var win = (TestWindow)s.Wins.GetWin(A)!;
        s.Wins.CloseWin(A, false);
        s.Step();
        Assert.Contains("DelayRemove", win.Calls);
        // Re-open before the close animation ends: it runs after the queued CLOSE, then the window is open again.
        s.Wins.OpenWin(A, LayerManager.MENU, "back");
        // The open waits behind the running close in the queue, so the steps must cover the rest
        // of the animation, the close and the reopening.
        s.Step(60);
        Assert.True(win.isAlive);
        Assert.True(win.isShow);
        Assert.Equal("back", win.LastData);
        // Skip drops the WINDOW_OPEN of the first opening, leaving the close and the open that
        // followed it.
        Assert.Equal(new[] { "WINDOW_CLOSE:" + A, "WINDOW_OPEN:" + A }, s.Events.Where(e => e.StartsWith("WINDOW_CLOSE") || e.StartsWith("WINDOW_OPEN")).Skip(1));

        // Directly reopened while the delayed close is pending: no DelayRemoveComplete arrives.
        win.Calls.Clear();
        // This starts the window's own delayed close without the manager. The direct open that
        // follows has to cancel it, or its completion would hit an open window.
        win.DelayRemove(null);
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        s.Step(30);
        Assert.DoesNotContain("DelayRemoveComplete", win.Calls);
    }

    [Fact]
    public void Windows_of_a_layer_are_stacked_by_open_time_and_a_shown_window_moves_to_the_top()
    {
        using var s = new WindowScene();
        var b = LayerManager.instance.GetDepth(LayerManager.TIPS);
        var w1 = s.Open(A, LayerManager.TIPS);
        // A frame between the opens gives each window a later open time, and that time decides the
        // stacking.
        s.Step();
        var w2 = s.Open(B, LayerManager.TIPS);
        s.Step();
        var w3 = s.Open(C, LayerManager.TIPS);
        Assert.Equal(new[] { b, b + 1000, b + 2000 }, new[] { w1.winDepth, w2.winDepth, w3.winDepth });
        s.Step();
        s.Wins.ShowWin(A, null);
        // Showing A makes it the newest, so the order becomes B, C, A: B drops from b + 1000 to
        // the base b and A rises to b + 2000.
        Assert.Equal(b + 2000, w1.winDepth);
        Assert.Equal(b, w2.winDepth);
        Assert.True(s.Wins.WinIsTopInLayer(A));
        Assert.False(s.Wins.WinIsTopInLayer(B));

        // Equal open times keep registration order.
        w1.activeTime = w2.activeTime = w3.activeTime = 5;
        // The open times were written by hand, so the mark that the depth needs refreshing is set
        // by hand too.
        w1._needReshDepth = true;
        s.Wins.SortActiveWin(LayerManager.TIPS);
        Assert.Equal(new[] { b, b + 1000, b + 2000 }, new[] { w1.winDepth, w2.winDepth, w3.winDepth });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SortWin_gives_the_root_panel_the_depth_and_the_others_tens_above_in_their_order(bool withRoot)
    {        using var s = new WindowScene();
        var o = new SceneObject("W");
        if (withRoot) o.Add<UIPanel>().Depth = 1;
        // Sorted by old depth the order is 2, 5, 9, so these panels get the base plus 10, 20 and
        // 30. The panel with 5 therefore ends at 600020, whether or not the root has a panel of
        // its own.
        var depths = new[] { 5, 2, 9 };
        var panels = depths.Select((d, i) =>
        {
            var c = new SceneObject("P" + i);
            c.Transform.SetParent(o.Transform, false);
            var p = c.Add<UIPanel>();
            p.Depth = d;
            return p;
        }).ToArray();
        var win = o.Add<TestWindow>();
        win.SortWin(600000);
        Assert.Equal(600020, panels[0].Depth);
        Assert.Equal(600010, panels[1].Depth);
        Assert.Equal(600030, panels[2].Depth);
        if (withRoot) Assert.Equal(600000, o.Get<UIPanel>()!.Depth);
        Assert.False(win.needReshDepth);
    }

    [Fact]
    public void Kill_all_destroys_every_window_and_forgets_loads_so_later_opens_work()
    {
        using var s = new WindowScene();
        var keep = s.Open(A, LayerManager.MENU);
        // A keep time of -1 holds the closed window even through CheckDispose(true); KillAllWin
        // below still destroys it.
        keep.keepTime = -1;
        s.Wins.CloseWin(A, false);
        s.Step(3);
        s.Wins.CheckDispose(true);
        Assert.NotNull(s.Wins.GetWin(A));

        s.Wins.OpenWin(B, LayerManager.UI);
        s.Step(2);
        Assert.True(s.Loader.IsPending(B));
        // No frame follows, so this open is still in the queue when everything is killed, next to
        // one closed window and one pending load.
        s.Wins.OpenWin(C, LayerManager.UI);

        s.Wins.KillAllWin();
        Assert.Empty(s.Wins._winDepot);
        Assert.Empty(s.Wins._loadingSn);
        Assert.Empty(s.Wins._openList);
        Assert.Contains("Dispose", keep.Calls);
        Assert.Contains(B, s.Loader.Stopped);

        // The old load answers late: nothing is made of it.
        var made = 0;
        // The factory counts its calls, so a count of zero shows that the late asset was not even
        // instantiated.
        s.Loader.Answer(B, (Func<SceneObject>)(() => { made++; return new SceneObject("x"); }));
        Assert.Equal(0, made);
        Assert.Null(s.Wins.GetWin(B));

        var again = s.Open(B, LayerManager.UI);
        Assert.NotNull(again);
        // The second load of B proves that the killed one left no mark that would hold back a new
        // request.
        Assert.Equal(2, s.Loader.Loads.Count(p => p == B));
    }

    [Fact]
    public void Windows_are_listed_in_registration_order_also_after_one_was_destroyed()
    {
        using var s = new WindowScene();
        const string D = "UI/Test/D.prefab";
        foreach (var p in new[] { A, B, C }) s.Wins.RealyOpenWin(TestWindow.Template(p)(), p, LayerManager.MENU, null, null);
        // Removing the middle window leaves a gap. D must still come after C, an order that a
        // plain Dictionary does not promise after a removal.
        s.Wins.KillWin(s.Wins.GetWin(B)!);
        s.Wins.RealyOpenWin(TestWindow.Template(D)(), D, LayerManager.MENU, null, null);
        Assert.Equal([A, C, D], s.Wins.GetWindowsByLayer(LayerManager.MENU, null, false).Select(w => w.winName));
        Assert.Equal([A, C, D], s.Wins.CloseWinType(LayerManager.MENU, null).Select(w => w.winName));
        Assert.Equal(["WINDOW_CLOSE:" + A, "WINDOW_CLOSE:" + C, "WINDOW_CLOSE:" + D], s.Events.Where(e => e.StartsWith("WINDOW_CLOSE")));
    }

    [Fact]
    public void A_stale_answer_after_a_restart_does_not_take_the_new_load_of_the_same_path()
    {
        using var s = new WindowScene();
        // Both requests use the same path, so the path alone cannot tell them apart; the manager
        // has to know which load an answer belongs to.
        s.Wins.RealyOpenWin(A, LayerManager.UI, "old", null, null);
        s.Wins.KillAllWin();
        s.Wins.RealyOpenWin(A, LayerManager.UI, "new", null, null);
        // The fake loader answers the oldest request first, so this is the killed load. It must be
        // dropped and leave the new load registered.
        s.Loader.Answer(A, TestWindow.Template(A));
        Assert.Null(s.Wins.GetWin(A));
        Assert.True(s.Wins._loadingSn.ContainsKey(A));
        s.Loader.Answer(A, TestWindow.Template(A));
        Assert.Equal("new", ((TestWindow)s.Wins.GetWin(A)!).LastData);
    }

    [Fact]
    public void A_load_that_never_answers_is_given_up_so_the_path_opens_later()
    {
        using var s = new WindowScene();
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        // The path is already loading, so the second open joins that load and no further request
        // goes out.
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        Assert.Single(s.Loader.Loads);
        // The time-out is in milliseconds and the host is advanced in seconds; the extra second
        // makes sure the limit is passed. The step is needed for the manager to notice.
        s.Host.AdvanceRealTime(WinsManager.LoadTimeoutMs / 1000 + 1);
        s.Step();
        Assert.False(s.Wins._loadingSn.ContainsKey(A));
        Assert.Contains(A, s.Loader.Stopped);
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        Assert.Equal(2, s.Loader.Loads.Count);
    }

    [Theory]
    [InlineData("answered with nothing")]
    [InlineData("given up after the time-out")]
    public void A_load_given_up_tells_the_scripts_what_a_failed_load_tells_them(string how)
    {
        using var s = new WindowScene();
        var called = false;
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, _ => called = true, null);
        Assert.Equal(["WINDOW_LOAD:" + A], s.Events);
        if (how == "answered with nothing") s.Loader.Answer(A, null);
        else
        {
            s.Host.AdvanceRealTime(WinsManager.LoadTimeoutMs / 1000 + 1);
            s.Step();
        }
        // Both ways end with the completion event and without WINDOW_OPEN. The open callback is
        // not called, and the path is free to load again.
        Assert.Equal(["WINDOW_LOAD:" + A, "WINDOW_LOAD_COMPLEGE:" + A], s.Events);
        Assert.False(called);
        Assert.Empty(s.Wins._loadingSn);
        Assert.Null(s.Wins.GetWin(A));
    }

    [Fact]
    public void A_load_given_up_and_answered_late_is_announced_once()
    {
        using var s = new WindowScene();
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        s.Host.AdvanceRealTime(WinsManager.LoadTimeoutMs / 1000 + 1);
        s.Step();
        // The given-up request is still pending in the fake loader. Answering it must neither
        // announce a second completion nor make a window, and it clears the way for the next
        // answer to reach the new load.
        s.Loader.Answer(A, TestWindow.Template(A));
        Assert.Equal(["WINDOW_LOAD:" + A, "WINDOW_LOAD_COMPLEGE:" + A], s.Events);
        Assert.Null(s.Wins.GetWin(A));
        // The next load of the path is announced as its own.
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        s.Loader.Answer(A, TestWindow.Template(A));
        Assert.Equal(2, s.Events.Count(e => e == "WINDOW_LOAD_COMPLEGE:" + A));
        Assert.NotNull(s.Wins.GetWin(A));
    }

    /// <summary>
    /// These are the three ways into the open hook: from a load callback, from the queue for a
    /// window that exists but is closed, and with an object made by the caller.
    /// </summary>
    public static TheoryData<string> OpenRoads => new() { "first load", "queued reopen", "ready object" };

    [Theory]
    [MemberData(nameof(OpenRoads))]
    public void A_throwing_open_hook_is_logged_and_the_open_still_calls_back_and_announces_itself(string road)
    {
        using var s = new WindowScene();
        using var log = new LogCatcher();
        Windows? called = null;
        switch (road)
        {
            case "first load":
                s.Wins.RealyOpenWin(A, LayerManager.UI, "d", w => called = w, null);
                s.Loader.Answer(A, TestWindow.Template(A, throwOnOpen: true));
                break;
            case "queued reopen":
                var closed = s.Open(A, LayerManager.UI);
                s.Wins.CloseWin(A, false);
                s.Host.RunUntil(() => !closed.isAlive, 60);
                // The fault is switched on after the first opening, so that it hits the reopening.
                closed.ThrowOnOpen = true;
                s.Events.Clear();
                // The queue must be empty and its pause over, or the two frames stepped below
                // would not be enough to run the open.
                s.Host.RunUntil(() => s.Wins._openList.Count == 0 && s.Wins._forzenTime <= TimeUtil.unscaledTime, 60);
                s.Wins.OpenWin(A, LayerManager.UI, "d", w => called = w);
                s.Step(2);
                break;
            default:
                // This form takes no callback.
                s.Wins.RealyOpenWin(TestWindow.Template(A, throwOnOpen: true)(), A, LayerManager.UI, "d", null);
                break;
        }
        var win = (TestWindow)s.Wins.GetWin(A)!;
        if (road != "ready object") Assert.Same(win, called);
        Assert.Equal("d", win.LastData);
        Assert.Contains("WINDOW_OPEN:" + A, s.Events);
        // The log entry has to carry both the window's path and the text of the exception.
        Assert.Contains(log.Errors, e => e.StartsWith("WinsManager.OpenWins出错--prefab:" + A, StringComparison.Ordinal) && e.Contains("open hook failed", StringComparison.Ordinal));
        Assert.True(win.isAlive);
        Assert.True(win.isShow);
        Assert.Equal(LayerManager.instance.GetDepth(LayerManager.UI), win.winDepth);
        // The steps after the hook still run: the depth is set and the window's events are added
        // in spite of the exception.
        Assert.Contains("AddEvent", win.Calls);

        // The queue goes on with the next operation.
        s.Wins.OpenWin(B, LayerManager.UI);
        Assert.True(s.Host.RunUntil(() => s.Loader.IsPending(B), 60), "the queue stopped after the throwing open hook");
    }

    [Fact]
    public void A_second_open_while_loading_keeps_the_latest_data_and_every_callback()
    {
        using var s = new WindowScene();
        var backs = new List<string>();
        s.Wins.RealyOpenWin(A, LayerManager.MENU, "first", _ => backs.Add("first"), null);
        // The second open names another layer as well. The window takes data and layer from this
        // last request, while both callbacks run in the order they were given.
        s.Wins.RealyOpenWin(A, LayerManager.UI, "second", _ => backs.Add("second"), "op2");
        Assert.Single(s.Loader.Loads);
        s.Loader.Answer(A, TestWindow.Template(A));
        var win = (TestWindow)s.Wins.GetWin(A)!;
        Assert.Equal("second", win.LastData);
        Assert.Same(LayerManager.UI, win.layerType);
        Assert.Equal(["first", "second"], backs);
    }

    [Fact]
    public void A_template_without_a_window_component_is_destroyed_and_released()
    {
        using var s = new WindowScene();
        SceneObject? made = null;
        s.Wins.RealyOpenWin(A, LayerManager.MENU, null, null, null);
        // The asset can be instantiated but has no Windows component, so the manager destroys the
        // made object, releases the template and ends the load.
        s.Loader.Answer(A, (Func<SceneObject>)(() => made = new SceneObject("NoWindow")));
        Assert.Null(s.Wins.GetWin(A));
        Assert.False(made!.IsAlive);
        Assert.Equal([A], s.Loader.Destroyed);
        Assert.Empty(s.Wins._loadingSn);
    }

    /// <summary>
    /// This class has nothing in common with the engine's templates but an Instantiate method, so
    /// the loader must find that method by its name and leave the optional parent at its default.
    /// </summary>
    sealed class TemplateLike
    {
        public Transform? Parent;
        public SceneObject Instantiate(Transform? parent = null)
        {
            Parent = parent;
            return TestWindow.Template(A)();
        }
    }

    [Fact]
    public void The_facade_loader_makes_windows_from_factories_and_from_templates_with_optional_parameters()
    {
        using var s = new WindowScene();
        var loader = new AssetManagerWindowLoader();
        Assert.NotNull(loader.Instantiate(TestWindow.Template(A)));
        var t = new TemplateLike();
        var made = loader.Instantiate(t);
        Assert.NotNull(made);
        Assert.NotNull(made!.Get<Windows>());
        Assert.Null(t.Parent);
        // Something that is neither a factory nor has a fitting method gives null, not an
        // exception.
        Assert.Null(loader.Instantiate("not a template"));
    }

    [Fact]
    public void A_window_destroyed_behind_the_managers_back_is_loaded_anew()
    {
        using var s = new WindowScene();
        var win = s.Open(A, LayerManager.MENU);
        // The object is destroyed without telling the manager, which notices within the next
        // frame, drops its entry and releases the template.
        EngineObject.Destroy(win.SceneObject);
        s.Step();
        Assert.Null(s.Wins.GetWin(A));
        Assert.Equal([A], s.Loader.Destroyed);
        var again = s.Open(A, LayerManager.MENU);
        Assert.NotSame(win, again);
        Assert.True(again.isAlive);
    }

    [Fact]
    public void Windows_made_in_place_release_no_template_when_destroyed()
    {
        using var s = new WindowScene();
        var ready = TestWindow.Template(A)();
        s.Wins.RealyOpenWin(ready, A, LayerManager.MENU, null, null);
        s.Wins.KillAllWin();
        Assert.False(ready.IsAlive);
        // The window came from a ready object and no template was loaded for it, so there is none
        // to give back to the loader.
        Assert.Empty(s.Loader.Destroyed);
    }

    [Fact]
    public void The_open_hook_announces_itself_only_to_listeners_of_its_own_object()
    {
        using var s = new WindowScene();
        var win = TestWindow.Template(A)();
        var other = new SceneObject("Other");
        var heard = new List<string>();
        // The last argument ties a handler to one sender, here the window's own scene object. The
        // event carries an empty argument array, not null.
        EventManager.instance.AddHandler("WindowsOpenWins", (_, _, args) => heard.Add("own:" + args!.Length), win);
        EventManager.instance.AddHandler("WindowsOpenWins", (_, _, _) => heard.Add("other"), other);
        s.Wins.RealyOpenWin(win, A, LayerManager.MENU, null, null);
        Assert.Equal(["own:0"], heard);
    }

    [Fact]
    public void A_ready_object_for_a_path_that_already_has_its_window_is_destroyed()
    {
        using var s = new WindowScene();
        var first = TestWindow.Template(A)();
        s.Wins.RealyOpenWin(first, A, LayerManager.MENU, null, null);
        var second = TestWindow.Template(A)();
        // A path has at most one window. The manager keeps the first object and takes over the
        // second one just to destroy it, so the caller must not use it afterwards.
        s.Wins.RealyOpenWin(second, A, LayerManager.MENU, null, null);
        Assert.Same(first.Get<Windows>(), s.Wins.GetWin(A));
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void A_throwing_close_listener_leaves_the_window_fully_closed()
    {
        using var s = new WindowScene();
        var win = s.Open(A, LayerManager.UI);
        // The scene's recorder was registered earlier and still logs the event. The exception must
        // not get out of RealyCloseWin or leave the window half closed.
        EventManager.instance.AddHandler(GameEventType.WINDOW_CLOSE, (_, _, _) => throw new InvalidOperationException("listener"));
        s.Wins.RealyCloseWin(A, false, null);
        Assert.False(win.isAlive);
        Assert.False(win.isShow);
        Assert.Equal(0, win.activeTime);
        Assert.Contains("WINDOW_CLOSE:" + A, s.Events);
    }

    [Fact]
    public void Closing_a_window_that_still_loads_stops_the_load_and_drops_its_result()
    {
        using var s = new WindowScene();
        s.Wins.OpenWin(A, LayerManager.MENU);
        // Two frames bring the open as far as a pending load, which is the state the close has to
        // deal with.
        s.Step(2);
        s.Wins.CloseWin(A, false);
        s.Step(2);
        Assert.Contains("WINDOW_LOAD_STOP:" + A, s.Events);
        Assert.Contains(A, s.Loader.Stopped);
        // The fake loader still delivers the stopped load, so the manager itself must refuse the
        // result.
        s.Loader.Answer(A, TestWindow.Template(A));
        Assert.Null(s.Wins.GetWin(A));
        Assert.DoesNotContain("WINDOW_OPEN:" + A, s.Events);
    }

    [Fact]
    public void Serials_are_never_reused_and_a_destroyed_window_loads_anew()
    {
        using var s = new WindowScene();
        // This uses up the serials 0 to 99, so the window gets 100. After its destruction the next
        // one gets 101, not the freed number.
        for (var i = 0; i < 100; i++) SnManager.instance.GetSn();
        var win = s.Open(A, LayerManager.MENU);
        Assert.Equal(100, win.winId);
        s.Wins.RealyCloseWin(A, true, null);
        s.Wins.CheckDispose(true);
        var again = s.Open(A, LayerManager.MENU);
        Assert.Equal(101, again.winId);
        Assert.Equal(2, s.Loader.Loads.Count);
    }

    [Fact]
    public void Hide_and_show_keep_the_window_alive_and_announce_themselves()
    {
        using var s = new WindowScene();
        var win = s.Open(A, LayerManager.UI);
        s.Events.Clear();
        // Hiding clears isShow but leaves isAlive, so the window can be shown again without being
        // opened or loaded.
        s.Wins.HideWin(A, null);
        Assert.True(win.isAlive);
        Assert.False(win.isShow);
        Assert.False(s.Wins.isWindowShowing(A));
        s.Wins.ShowWin(A, null);
        Assert.True(win.isShow);
        Assert.Equal(["WINDOW_HIDE:" + A, "WINDOW_SHOW:" + A + ",True"], s.Events);
        Assert.True(s.Wins.HasWinOpenInLayer(LayerManager.UI, null));
        // The list names windows to leave out, and A is the one open window of the layer, so
        // nothing is left.
        Assert.False(s.Wins.HasWinOpenInLayer(LayerManager.UI, [A]));
        Assert.True(s.Wins.CheckHasViewShow([B, A]));
        Assert.Single(s.Wins.GetWindowsByLayer(LayerManager.UI, null, true));
        // CloseWinType returns the windows it closed and closes them at once, without a queue or a
        // step.
        Assert.Single(s.Wins.CloseWinType(LayerManager.UI, null));
        Assert.False(win.isAlive);
    }

    /// <summary>
    /// The layer alone does not decide. On EFFECT the confirm box needs a background and the other
    /// path does not; on TIPS the tool tip goes without one and the notice has it.
    /// </summary>
    [Theory]
    [InlineData("UI/X/ConfirmBoxPanel.prefab", "EFFECT", true)]
    [InlineData("UI/X/Other.prefab", "EFFECT", false)]
    [InlineData("UI/X/CommonToolTip.prefab", "TIPS", false)]
    [InlineData("UI/X/Notice.prefab", "TIPS", true)]
    [InlineData("UI/X/Any.prefab", "MENU", false)]
    [InlineData("UI/X/Any.prefab", "TOP_UI", true)]
    [InlineData("", "UI", false)]
    public void Needs_background_rule(string path, string layer, bool expected)
    {
        using var s = new WindowScene();
        // The layers are static fields filled when the scene is set up, so they are read by name
        // here and cannot be given as attribute values.
        var root = typeof(LayerManager).GetField(layer)!.GetValue(null) as SceneObject;
        Assert.Equal(expected, WinsManager.CheckNeedWindowBg(path, root));
    }

    [Fact]
    public void Layer_bases_and_an_empty_open_path()
    {
        using var s = new WindowScene();
        var lm = LayerManager.instance;
        // Layers lie 100000 apart, except that 300000 is skipped between HUD and MENU. The pool
        // and a null layer both give 0.
        Assert.Equal(new[] { 0, 100000, 200000, 400000, 500000, 600000, 700000, 800000, 900000, 1000000, 0 },
            new[] { LayerManager.LAYER_POOL, LayerManager.SCENE, LayerManager.HUD, LayerManager.MENU, LayerManager.UI, LayerManager.TOP_UI,
                LayerManager.EFFECT, LayerManager.GUIDE, LayerManager.LOADING, LayerManager.TIPS, null }.Select(lm.GetDepth));
        // The empty path is refused in the call itself, before anything is queued. The message
        // must match exactly, so no parameter name may be added, which ArgumentException would
        // append to it.
        var e = Assert.Throws<ArgumentException>(() => s.Wins.OpenWin("", LayerManager.UI));
        Assert.Equal("传入的prefa字符串为空，请检查", e.Message);
    }

    [Fact]
    public void Get_child_finds_objects_by_name_the_last_of_a_shared_name_winning()
    {
        using var s = new WindowScene();
        var o = new SceneObject("Win");
        var a = new SceneObject("Same");
        a.Transform.SetParent(o.Transform, false);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(a.Transform, false);
        hidden.SetActive(false);
        var b = new SceneObject("Same");
        b.Transform.SetParent(o.Transform, false);
        var win = o.Add<TestWindow>();
        // Both children are called "Same" and the one attached later is returned. The lookup also
        // covers inactive objects, deeper levels and the window's own object, and gives null for
        // an unknown name.
        Assert.Same(b, win.getChild("Same"));
        Assert.Same(hidden, win.getChild("Hidden"));
        Assert.Same(o, win.getChild("Win"));
        Assert.Null(win.getChild("None"));
    }
}
