/*
 * Checks the order, filtering and re-entrancy rules of EventManager on a private bus, since xUnit
 * builds a new test object for each case. Handlers made by Recorder add a tag to _calls, and the
 * tests compare that list with the expected call order. The central rule is that a send works on a
 * copy of the registrations taken when it starts, so handlers may add, remove or send again while
 * it runs. AddHandler returns the token that DelHandler needs to remove that one registration. The
 * last test pins the values of the event name constants.
 */
namespace Client.Tests.Shell;

public sealed class EventManagerTests
{
    readonly EventManager _bus = new();
    readonly List<string> _calls = new();

    EventManager.EventHandler Recorder(string tag) => (self, type, args) => _calls.Add(tag);

    /// <summary>
    /// The args array must arrive as the same object, not a copy, so what one handler changes in it
    /// is visible to the next.
    /// </summary>
    [Fact]
    public void Handlers_run_in_registration_order_with_their_own_parmSelf_and_the_shared_args()
    {
        var args = new object?[] { 1, "x" };
        var seen = new List<(object? Self, string Type, object?[]? Args)>();
        _bus.AddHandler("E", (s, t, a) => seen.Add((s, t, a)), null, "first");
        _bus.AddHandler("E", (s, t, a) => seen.Add((s, t, a)), null, "second");
        _bus.SendEvent("E", null, args);
        Assert.Equal(["first", "second"], seen.Select(x => x.Self));
        Assert.All(seen, x => { Assert.Equal("E", x.Type); Assert.Same(args, x.Args); });
    }

    /// <summary>
    /// The counts lie just below, at and just above 20, where a send buffer of that size would have
    /// to grow.
    /// </summary>
    [Theory]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    public void Every_registration_is_called_around_the_buffer_size(int count)
    {
        for (var i = 0; i < count; i++) _bus.AddHandler("E", Recorder(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _bus.SendEvent("E");
        Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), _calls);
    }

    /// <summary>
    /// A null sender reaches both handlers. A send from a given object reaches only handlers
    /// registered for that object, so "open" stays silent for the first two sends and is called
    /// once.
    /// </summary>
    [Fact]
    public void Sender_filter_hears_its_sender_and_global_sends_only()
    {
        var sender = new object();
        var other = new object();
        _bus.AddHandler("E", Recorder("filtered"), sender);
        _bus.AddHandler("E", Recorder("open"));
        _bus.SendEvent("E", sender);
        _bus.SendEvent("E", other);
        _bus.SendEvent("E", null);
        Assert.Equal(["filtered", "filtered", "open"], _calls);
    }

    [Fact]
    public void Removal_and_addition_during_a_send_take_effect_from_the_next_send()
    {
        // Declared first because the lambda captures the variable, which gets its token only after
        // the first handler is registered.
        EventData? later = null;
        _bus.AddHandler("E", (s, t, a) =>
        {
            _calls.Add("first");
            _bus.DelHandler("E", later);
            _bus.AddHandler("E", Recorder("added"));
        });
        later = _bus.AddHandler("E", Recorder("later"));
        _bus.SendEvent("E");
        Assert.Equal(["first", "later"], _calls);
        _calls.Clear();
        _bus.SendEvent("E");
        // "added" appears once, although this send registers it a second time: that registration
        // waits for the next send.
        Assert.Equal(["first", "added"], _calls);
    }

    [Fact]
    public void A_nested_send_runs_on_its_own_copy_and_the_outer_send_continues()
    {
        _bus.AddHandler("Outer", (s, t, a) => { _calls.Add("o1"); _bus.SendEvent("Inner"); _bus.SendEvent("Outer2"); });
        _bus.AddHandler("Outer", Recorder("o2"));
        _bus.AddHandler("Inner", Recorder("i1"));
        _bus.AddHandler("Inner", Recorder("i2"));
        _bus.AddHandler("Outer2", Recorder("x"));
        _bus.SendEvent("Outer");
        // Both inner sends finish inside the first outer handler, so "o2" comes last.
        Assert.Equal(["o1", "i1", "i2", "x", "o2"], _calls);
    }

    /// <summary>
    /// depth lets only the first call send again. The trace is a0, then the nested a1 and b, then
    /// the outer b; a buffer shared by both sends could lose or repeat that last call.
    /// </summary>
    [Fact]
    public void A_recursive_send_of_the_same_name_keeps_the_outer_list()
    {
        var depth = 0;
        _bus.AddHandler("E", (s, t, a) => { _calls.Add("a" + depth); if (depth++ == 0) _bus.SendEvent("E"); });
        _bus.AddHandler("E", (s, t, a) => _calls.Add("b"));
        _bus.SendEvent("E");
        Assert.Equal(["a0", "a1", "b", "b"], _calls);
    }

    [Fact]
    public void A_throwing_handler_reaches_the_sender_stops_that_send_and_leaves_the_bus_usable()
    {
        var throwing = _bus.AddHandler("E", (s, t, a) => throw new InvalidOperationException("boom"));
        _bus.AddHandler("E", Recorder("after"));
        Assert.Throws<InvalidOperationException>(() => _bus.SendEvent("E"));
        Assert.Empty(_calls);
        // The sending state has to be reset even when the exception leaves SendEvent.
        Assert.False(_bus.IsSending);
        _bus.DelHandler("E", throwing);
        _bus.SendEvent("E");
        Assert.Equal(["after"], _calls);
    }

    [Fact]
    public void The_send_buffer_keeps_no_handler_after_a_send()
    {
        var weak = AddCollectableHandler();
        _bus.SendEvent("E");
        // Drops the registrations, so that only a reference left behind in the send buffer could
        // still keep the target alive.
        _bus.Init();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test's stack frame holds the
    /// target when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference AddCollectableHandler()
    {
        var target = new HandlerTarget();
        _bus.AddHandler("E", target.Handle);
        return new WeakReference(target);
    }

    /// <summary>
    /// An instance method gives the delegate a target, which can be tracked weakly and told apart
    /// from a second instance.
    /// </summary>
    sealed class HandlerTarget
    {
        public void Handle(object? s, string t, object?[]? a) { }
    }

    [Fact]
    public void Same_handler_twice_gives_two_calls_and_each_token_removes_only_its_own()
    {
        var h = Recorder("h");
        var first = _bus.AddHandler("E", h);
        _bus.AddHandler("E", h);
        _bus.SendEvent("E");
        Assert.Equal(2, _calls.Count);
        _bus.DelHandler("E", first);
        _calls.Clear();
        _bus.SendEvent("E");
        Assert.Single(_calls);
    }

    /// <summary>
    /// Each use of target.Handle creates a new delegate, so the match rests on delegate equality:
    /// same method and same target. The sender filter must match as well; only parmSelf is ignored.
    /// </summary>
    [Fact]
    public void IsRegister_compares_handler_and_instance_but_not_parmSelf()
    {
        var sender = new object();
        var target = new HandlerTarget();
        _bus.AddHandler("E", target.Handle, sender, "self");
        Assert.True(_bus.IsRegister("E", target.Handle, sender, "other"));
        Assert.False(_bus.IsRegister("E", target.Handle, null, "self"));
        Assert.False(_bus.IsRegister("E", new HandlerTarget().Handle, sender));
        Assert.False(_bus.IsRegister("Unknown", target.Handle, sender));
    }

    [Fact]
    public void Silent_no_ops_and_Init()
    {
        var token = _bus.AddHandler("E", Recorder("h"));
        // A token given under the wrong event name removes nothing, whether that name has no
        // registrations or is unknown; the send below still reaches the handler.
        _bus.DelHandler("Other", token);
        _bus.DelHandler("Nope", token);
        _bus.SendEvent("Nope");
        _bus.SendEvent("E");
        Assert.Single(_calls);
        _bus.Init();
        _bus.SendEvent("E");
        // The token outlived Init, and removing it afterwards must not throw.
        _bus.DelHandler("E", token);
        Assert.Single(_calls);
    }

    [Fact]
    public void Event_names_are_spelled_as_declared()
    {
        // GetRawConstantValue works only on constants, so a static field added to GameEventType
        // would fail here as well.
        var names = typeof(GameEventType).GetFields().Select(f => (f.Name, Value: (string)f.GetRawConstantValue()!)).ToList();
        Assert.Equal(38, names.Count);
        Assert.Contains(("SDK_EVENT_TYPE", "SDK_Event_Type"), names);
        Assert.Contains(("SDK_EVENT_ERROR_TYPE", "SDK_Event_Error_Type"), names);
        // Outside the SDK_EVENT names, each constant's value equals its own name, letter for
        // letter, so renaming one without its value fails.
        Assert.All(names.Where(n => !n.Name.StartsWith("SDK_EVENT", StringComparison.Ordinal)), n => Assert.Equal(n.Name, n.Value));
        Assert.Contains(names, n => n.Value == "WINDOW_LOAD_COMPLEGE");
        Assert.Contains(names, n => n.Value == "WINDOW_LIEF_READY_CLOSE");
        Assert.Contains(names, n => n.Value == "WRITE_FILE_FROM_STEAMINGASSEET");
        Assert.Equal("DEAFULT_ON_CLICK", InputEventType.DEAFULT_ON_CLICK);
        Assert.Equal("BEFORE_ON_LOCALIZE", FrameWorkEventType.BEFORE_ON_LOCALIZE);
    }
}
