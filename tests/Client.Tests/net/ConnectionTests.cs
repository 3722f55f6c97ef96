/*
 * Runs the client's connection code against a real DevGameServer on a local port, with NetHarness
 * holding the connection, the server and the collected events and logs. The usual path is to
 * register a module whose answers land in a list, connect, send with SimpleInstrSend, and pump
 * until the answer is there. A receive thread queues answers and events, and handlers run only
 * when the queue is dispatched, so a test that does not pump sees nothing. Setting Server.Fault
 * makes the server misbehave. EmbeddedServerTests talks to the server through a plain TcpClient
 * instead.
 */
using System.Collections;
using Client.Net;
using Client.Shell;
using DevServer;

namespace Client.Tests.Net;

/// <summary>
/// Shares the Engine collection with the dispatch tests, because both work on the same
/// SocketConnection and AppFrame singletons and must not overlap.
/// </summary>
[Collection("Engine")]
public class ConnectionTests
{
    const int M = DevGameServer.LoginModule;

    [Fact]
    public void Login_round_trip_carries_body_times_client_data_and_closes_the_wait()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        var module = h.Module(got, DevGameServer.CmdLogin);
        h.Connect();
        // Taken before the send, as the lower bound for the request time checked below, with 1000
        // allowed for the difference between the two clocks.
        var before = Frames.NowMs();
        Assert.Equal(AppFrame.SEND_OK, AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdLogin, NetHarness.Data(("name", "ann")), "ctx", true, 0));
        // The wait key is open as soon as the send returns, before any answer can have been
        // dispatched.
        Assert.Contains("CommandWait_1001_1", GameCommandBase.openWaitKeys);
        Assert.True(h.Pump(() => got.Count == 1));
        var ins = got[0];
        var body = Assert.IsType<Hashtable>(ins.serverData);
        Assert.Equal(0, body["result"]);
        Assert.Equal("ann", body["name"]);
        Assert.Equal("ctx", ins.clientData);
        Assert.True(ins.isShowLoading);
        Assert.True(ins.requestServerTime >= before - 1000);
        Assert.True(ins.serverDoTime >= ins.requestServerTime);
        Assert.True(ins.byteLength > 10);
        Assert.Empty(GameCommandBase.openWaitKeys);
        Assert.True(h.Server.Requests.TryDequeue(out var req));
        Assert.True(req.ChecksumOk);
        // Serials start at 1 on a new connection.
        Assert.Equal(1, req.Sn);
        Assert.Equal("{\"name\":\"ann\"}", req.Body);
        // The context "ctx" is kept on the client while the request is under way, and must be gone
        // once its answer has picked it up.
        Assert.Equal(0, h.Conn.clientDataCount);
        // The local is not used after registration, so the runtime could collect the module during
        // the test; this keeps it reachable to the end.
        GC.KeepAlive(module);
    }

    [Fact]
    public void Compressed_bodies_arrive_inflated()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdEcho);
        h.Connect();
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdEcho, NetHarness.Data(("size", 200_000)), null, false, 0);
        Assert.True(h.Pump(() => got.Count == 1));
        var body = Assert.IsType<Hashtable>(got[0].serverData);
        Assert.Equal(200_000, ((string)body["data"]!).Length);
        // The length covers the inflated text: 200,000 characters plus the JSON around them.
        Assert.True(got[0].byteLength > 200_000);
    }

    [Theory]
    [InlineData(ServerFault.SplitFrames)]
    [InlineData(ServerFault.MergeFrames)]
    public void Split_and_merged_frames_are_reassembled(ServerFault fault)
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdEcho);
        h.Connect();
        // Set after connecting, so that it applies to the answers of the three requests.
        h.Server.Fault = fault;
        // The pads are 0, 700 and 1400 characters long, so the frames differ in size and a frame
        // boundary read wrongly shows up as a lost, broken or misplaced answer.
        for (var i = 0; i < 3; i++)
            AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdEcho, NetHarness.Data(("i", i), ("pad", new string('p', 700 * i))), null, false, 0);
        Assert.True(h.Pump(() => got.Count == 3));
        Assert.Equal([0, 1, 2], got.Select(g => (int)((Hashtable)g.serverData!)["i"]!));
        Assert.True(h.Conn.connected);
    }

    [Fact]
    public void At_most_thirty_items_are_dispatched_per_frame()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdBurst);
        h.Connect();
        h.Events.Clear();
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdBurst, NetHarness.Data(("count", 45)), null, false, 0);
        // Waits for the queue to fill without dispatching; with pumping, the counts per call could
        // not be told apart.
        Assert.True(h.WaitQueued(45));
        // One call stands for one frame. Of 45 items the first takes 30 and the second the
        // remaining 15, in the order they were sent.
        h.Conn.DispatchResponse();
        Assert.Equal(30, got.Count);
        h.Conn.DispatchResponse();
        Assert.Equal(45, got.Count);
        Assert.Equal(Enumerable.Range(0, 45), got.Select(g => (int)((Hashtable)g.serverData!)["index"]!));
    }

    /// <summary>
    /// A bad header or length counts as a parse error and is logged. A close in the middle of a
    /// frame is seen as a read of zero bytes, which has its own code and no expected log line.
    /// </summary>
    [Theory]
    [InlineData(ServerFault.WrongMagic, SocketEvent.SOCKET_ERROR_RESPONSE_ERROR, "读取不到数据头")]
    [InlineData(ServerFault.OversizeLength, SocketEvent.SOCKET_ERROR_RESPONSE_ERROR, "over the bound")]
    [InlineData(ServerFault.CloseMidFrame, SocketEvent.SOCKET_RECEIVE_ZERO_LENGTH, null)]
    public void Broken_streams_close_the_connection_with_an_event_and_a_log_line(ServerFault fault, int code, string? logged)
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdLogin);
        h.Connect();
        h.Server.Fault = fault;
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdLogin, NetHarness.Data(("name", "bob")), null, false, 0);
        var e = h.WaitEvent(SocketEvent.DISCONNECT);
        Assert.NotNull(e);
        Assert.Equal(code, e.errorCodeId);
        Assert.False(h.Conn.connected);
        Assert.Empty(got);
        Assert.Empty(GameCommandBase.openWaitKeys);
        if (logged is not null) Assert.Contains(h.Logs, l => l.Contains(logged) && l.Contains("Socket解析发送过来的数据包错误"));
        // The broken stream may be noticed in more than one place, but it has to be reported once.
        Assert.Single(h.Events, x => x.type == SocketEvent.DISCONNECT);
    }

    [Fact]
    public void A_stalled_reader_ends_in_a_send_failure_and_a_disconnect()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdEcho);
        // A short send timeout, set before connecting, keeps the wait for the failure brief.
        SocketConnection.SendTimeoutMs = 300;
        h.Connect();
        h.Server.Fault = ServerFault.StallReader;
        var big = new string('s', 256 * 1024);
        SocketEvent? e = null;
        // The first sends succeed, because the system's socket buffers take the data although the
        // server reads nothing. 200 sends of 256 KiB come to about 50 MiB, meant to be more than
        // those buffers hold.
        for (var i = 0; i < 200 && e is null; i++)
        {
            AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdEcho, NetHarness.Data(("pad", big)), null, false, 0);
            // A brief pump each round lets a queued disconnect come out and end the loop early.
            h.Pump(() => h.Events.Any(x => x.IsDisconnect), 20);
            e = h.Events.FirstOrDefault(x => x.IsDisconnect);
        }
        // The loop can use up its rounds before the failure is dispatched, so wait once more.
        e ??= h.WaitEvent(SocketEvent.DISCONNECT);
        Assert.NotNull(e);
        Assert.NotEqual(0, e.errorCodeId);
        Assert.False(h.Conn.connected);
        // Lifts the stall before the harness is disposed at the end of the test.
        h.Server.Fault = ServerFault.None;
    }

    [Fact]
    public void Server_close_then_reconnect_starts_serials_again_at_one()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdServerTime);
        h.Connect();
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        Assert.True(h.Pump(() => got.Count == 2));
        // A close by the server reaches the client as a read of zero bytes, hence the code
        // expected below.
        h.Server.DropAll();
        var e = h.WaitEvent(SocketEvent.DISCONNECT);
        Assert.Equal(SocketEvent.SOCKET_RECEIVE_ZERO_LENGTH, e!.errorCodeId);
        h.Connect();
        // Empties the requests recorded on the first connection, so that the next one dequeued
        // belongs to the second.
        while (h.Server.Requests.TryDequeue(out _)) { }
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        Assert.True(h.Pump(() => got.Count == 3));
        Assert.True(h.Server.Requests.TryDequeue(out var req));
        Assert.Equal(1, req.Sn);
        // The JSON reader may give a number this large as either type, so both are accepted.
        Assert.True(((Hashtable)got[2].serverData!)["serverTime"] is long or double);
    }

    [Fact]
    public void Connect_while_connected_drops_the_old_connection_silently()
    {
        using var h = new NetHarness();
        h.Connect();
        h.Connect();
        // Replacing a connection by a new Connect is the caller's own wish, so it must not look
        // like a lost one.
        Assert.DoesNotContain(h.Events, e => e.type == SocketEvent.DISCONNECT);
        Assert.Equal(2, h.Server.AcceptedCount);
        // The server notices the closed socket a little later, so its count is waited for and not
        // read at once.
        Assert.True(h.Pump(() => h.Server.ConnectionCount == 1));
    }

    [Fact]
    public void A_second_connect_while_the_first_is_pending_leaves_one_connection_and_one_event()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdServerTime);
        // Nothing is pumped between the two calls, so the first attempt is still pending when the
        // second replaces it.
        h.Conn.Connect(h.Server.Host, h.Server.Port);
        h.Conn.Connect(h.Server.Host, h.Server.Port);
        Assert.True(h.Pump(() => h.Events.Any(e => e.type == SocketEvent.CONNECT)));
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        Assert.True(h.Pump(() => got.Count == 1 && h.Server.ConnectionCount == 1));
        // The first attempt must end without any event, neither a success nor a failure.
        Assert.Single(h.Events);
        Assert.Equal(SocketEvent.CONNECT, h.Events[0].type);
    }

    [Fact]
    public void Refused_connects_report_twice_then_as_reconnect_failure_and_a_later_connect_works()
    {
        using var h = new NetHarness();
        int port;
        // Starts a server just to learn a free port and disposes it at once. Nothing listens there
        // any more, so connecting is refused.
        using (var probe = new DevGameServer()) port = probe.Port;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The count before the attempt tells its event from those of earlier rounds.
            var start = h.Events.Count;
            h.Conn.Connect("127.0.0.1", port);
            Assert.True(h.Pump(() => h.Events.Count > start));
            seen.Add(h.Events[^1].type);
            Assert.NotEqual(0, h.Events[^1].errorCodeId);
        }
        // The third failure in a row is reported as a failed reconnect and the count starts again,
        // so the fourth is a plain failure.
        Assert.Equal([SocketEvent.CONNECT_FAIL, SocketEvent.CONNECT_FAIL, SocketEvent.RE_CONECT_FAIL, SocketEvent.CONNECT_FAIL], seen);
        // Each attempt has its own socket, so a failure does not poison the next attempt.
        h.Connect();
    }

    [Fact]
    public void An_unresolvable_host_falls_back_to_the_literal_address()
    {
        using var h = new NetHarness();
        // The literal address is used when the name cannot be resolved. Names under .invalid are
        // reserved and do not resolve.
        h.Conn.serverRealIP = "127.0.0.1";
        h.Conn.Connect("no-such-host.invalid", h.Server.Port);
        // A failing name lookup can take several seconds, hence the long limit.
        var e = h.Pump(() => h.Events.Any(), 20000);
        Assert.True(e);
        Assert.Contains(h.Events, x => x.type == SocketEvent.CONNECT);
    }

    [Fact]
    public void Sending_while_down_reports_a_failure_and_closes_the_wait()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdLogin);
        var sent = new List<Instruction>();
        var m = new GameCommandBase(2002);
        m.RegisterHandler(1, null, null, ins => sent.Add(ins));
        // The harness has not connected here. The send fails, yet the send handler has already run
        // and the wait is open.
        Assert.Equal(AppFrame.SEND_FAILED, AppFrame.instance.SimpleInstrSend(2002, 1, null, null, true, 0));
        Assert.Single(sent);
        Assert.Contains("CommandWait_2002_1", GameCommandBase.openWaitKeys);
        // A send that fails for want of a connection uses up no serial.
        Assert.Equal(0, h.Conn.messageSn);
        // The failure is also queued as an event, and it is the dispatch of that event that closes
        // the wait. Without it the wait would stay open for good, as no answer will come.
        var e = h.WaitEvent(SocketEvent.SEND_ERROR);
        Assert.NotNull(e);
        Assert.Equal(SocketEvent.SOCKET_ERROR_SYSTEM_DISCONNECT, e.errorCodeId);
        Assert.Empty(GameCommandBase.openWaitKeys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Error_states_become_protocol_events_that_clear_waits_even_without_a_handler(bool withHandler)
    {
        // Without a protocol handler nobody receives the event, but the wait must still be
        // cleared.
        using var h = new NetHarness(protocolHandler: withHandler);
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdState);
        h.Connect();
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdState, NetHarness.Data(("state", 2)), null, true, 0);
        Assert.Single(GameCommandBase.openWaitKeys);
        Assert.True(h.Pump(() => GameCommandBase.openWaitKeys.Count == 0));
        // An answer with an error state goes to the protocol handler and not to the command's own
        // handler.
        Assert.Empty(got);
        if (!withHandler) return;
        Assert.True(h.Pump(() => h.Protocol.Count == 1));
        var pe = h.Protocol[0];
        Assert.Equal(ProtocolEvent.PROTOCOL_STATE_ERROR, pe.type);
        Assert.Equal(2, pe.state);
        Assert.Equal("命令解析错误", pe.errorDesc);
        // The event's response is its own: reusing the pool does not change what Lua reads.
        var reused = SocketResponsePool.instance.GetVO();
        // Overwrites a pooled response; if the event shared that object, its dest would now read
        // 77.
        reused.dest = 77;
        Assert.Equal(M, pe.response.dest);
        Assert.Equal(DevGameServer.CmdState, pe.response.cmd);
        Assert.False(pe.response.isPool);
    }

    [Fact]
    public void A_maintenance_answer_keeps_its_body_and_is_reported_as_a_protocol_error()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdState);
        h.Connect();
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdState, NetHarness.Data(("state", 5)), null, false, 0);
        Assert.True(h.Pump(() => h.Protocol.Count == 1));
        Assert.Equal("服务器维护", h.Protocol[0].errorDesc);
        // The body is parsed even though the state is an error, so the protocol handler can read
        // the details from it.
        Assert.Equal(5, Assert.IsType<Hashtable>(h.Protocol[0].response.instruction!.serverData)["result"]);
        Assert.Empty(got);
    }

    [Fact]
    public void An_empty_body_reaches_the_handler_with_no_data()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdText);
        h.Connect();
        // An empty answer is still an answer: the handler runs with null data and a length of 0.
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdText, NetHarness.Data(("text", "")), null, false, 0);
        Assert.True(h.Pump(() => got.Count == 1));
        Assert.Null(got[0].serverData);
        Assert.Equal(0, got[0].byteLength);
    }

    [Fact]
    public void Requests_after_a_long_one_send_only_their_own_bytes()
    {
        // Each request goes out after the answer to the one before, so that its frame reuses the longer frame's buffer.
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdEcho);
        h.Connect();
        // A long text, no data and a short text, in that order, so bytes left over from the 3000
        // characters would show in the bodies after it.
        string?[] texts = [new string('x', 3000), null, "ab"];
        foreach (var text in texts)
        {
            var data = text is null ? null : NetHarness.Data(("text", text));
            Assert.Equal(AppFrame.SEND_OK, AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdEcho, data, null, false, 0));
            // Can be read after the send, because answers are added to the list only while
            // pumping.
            var count = got.Count;
            Assert.True(h.Pump(() => got.Count == count + 1));
        }
        var requests = h.Server.Requests.ToArray();
        Assert.Equal([1, 2, 3], requests.Select(r => r.Sn));
        Assert.All(requests, r => Assert.True(r.ChecksumOk));
        // A request without data has an empty body, not "{}" or "null".
        Assert.Equal(["{\"text\":\"" + texts[0] + "\"}", "", "{\"text\":\"ab\"}"], requests.Select(r => r.Body));
    }

    [Fact]
    public void Responses_carry_the_background_flag_and_a_long_background_phase_ends_the_connection()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdServerTime);
        long fake = 1_000_000;
        // Replaces the receive thread's clock, so a long time can pass at once. The thread reads
        // the value while the test changes it, hence Interlocked on both sides.
        SocketThread.Now = () => Interlocked.Read(ref fake);
        h.Connect();
        h.Conn.backType = true;
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        Assert.True(h.Pump(() => got.Count == 1));
        Assert.True(got[0].backType);
        // The receive thread first notes the background phase after this read returns.
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        Assert.True(h.Pump(() => got.Count == 2));
        // Moves the clock past the longest background time allowed, counted from the moment the
        // thread noted.
        Interlocked.Add(ref fake, 1_800_000_001);
        // An unrequested answer makes the blocked read return, and only then does the thread
        // compare the times.
        h.Server.Push(M, DevGameServer.CmdServerTime, "{\"result\":0}");
        var e = h.WaitEvent(SocketEvent.DISCONNECT);
        Assert.NotNull(e);
        Assert.Equal(SocketEvent.SOCKET_BACK_TYPE_TIME_OUT, e.errorCodeId);
    }

    [Fact]
    public void Answers_that_arrive_in_the_background_wait_in_the_queue_that_the_resume_verdict_counts()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdBurst);
        h.Connect();
        h.Events.Clear();
        h.Conn.backType = true;
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdBurst, NetHarness.Data(("count", 130)), null, false, 0);
        // The shell dispatches nothing while paused; on resume it compares this count with the scripts' setting.
        Assert.True(h.WaitQueued(130));
        // With 130 answers queued the count reaches the scripts' setting. Raising that setting
        // above 130 would fail here.
        Assert.True(h.Conn.GetResponsesCount >= Client.LuaBridge.LuaManager.socketResponseCount);
        h.Conn.backType = false;
        Assert.True(h.Pump(() => got.Count == 130));
        // The flag was off again before the dispatch, so each answer carries the state from its
        // arrival and not from its handling.
        Assert.All(got, g => Assert.True(g.backType));
        Assert.True(h.Conn.connected);
    }

    [Fact]
    public void A_pending_protocol_error_survives_the_drop_and_comes_before_the_disconnect()
    {
        using var h = new NetHarness();
        h.Connect();
        h.Events.Clear();
        var resp = new Response { dest = 1, cmd = 2, stateCode = 3 };
        // Both items are put into the queue by hand, so the order does not depend on the server or
        // the receive thread.
        h.Conn.responese.Enqueue(new ProtocolEvent(ProtocolEvent.PROTOCOL_STATE_ERROR, 3, "没有权限", resp));
        h.Conn.responese.Enqueue(new Response { dest = 1, cmd = 9 });
        h.Conn.OnDisconnect(true, true, -42);
        h.Conn.OnDisconnect(true, true, -43);
        // The protocol error stays, the plain response is thrown away and one disconnect event is
        // added, which makes two. The second call finds the connection already down and adds
        // nothing.
        Assert.Equal(2, h.Conn.GetResponsesCount);
        var order = new List<string>();
        h.Conn.protocolEventHandler = _ => order.Add("protocol");
        h.Conn.socketEventHandler = e => order.Add(e.type + e.errorCodeId);
        h.Conn.DispatchResponse();
        // The error comes first, so its handler runs before the disconnect is reported, and the
        // code is that of the first call, -42.
        Assert.Equal(["protocol", "DISCONNECT-42"], order);
    }

    [Fact]
    public void A_thread_of_an_old_connection_cannot_queue_into_the_new_one()
    {
        using var h = new NetHarness();
        h.Connect();
        // Keeps the thread object of the first connection, to act later as one that is still
        // finishing its work.
        var old = h.Conn.socketThread!;
        h.Connect();
        Assert.NotSame(old, h.Conn.socketThread);
        // Removes what the two connects queued, so that the count below can come only from the old
        // thread.
        h.Conn.ClearResponses();
        // The frame is well formed, so if it is refused the reason is the thread it comes from.
        var f = Frames.Response(1, M, 2, 0, "{\"stale\":true}", false);
        var read = new SocketStream();
        read.CopyIn(f, 0);
        Assert.Equal(0, SocketConnection.OnResponse(old, read));
        Assert.Equal(0, h.Conn.GetResponsesCount);
        // A late disconnect by the old thread must not close the connection that replaced it.
        old.Disconnect(true, true, -99);
        Assert.True(h.Conn.connected);
    }

    [Fact]
    public void The_request_serial_wraps_to_one()
    {
        using var h = new NetHarness();
        var got = new List<Instruction>();
        h.Module(got, DevGameServer.CmdServerTime);
        h.Connect();
        // One below int.MaxValue. The next request goes out as 1, so the serial neither overflows
        // into negative numbers nor passes through 0.
        h.Conn.messageSn = 2147483646;
        AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdServerTime, null, null, false, 0);
        Assert.True(h.Pump(() => got.Count == 1));
        Assert.True(h.Server.Requests.TryDequeue(out var req));
        Assert.Equal(1, req.Sn);
    }
}

/// <summary>
/// The embedded server is held in a static property, so these tests too must not overlap with
/// others in the collection.
/// </summary>
[Collection("Engine")]
public class EmbeddedServerTests
{
    [Fact]
    public void The_embedded_server_starts_once_on_loopback_and_answers()
    {
        var address = DevGameServer.StartEmbedded();
        try
        {
            // The second call returns the address of the server already running and does not start
            // another on a new port.
            Assert.Equal(address, DevGameServer.StartEmbedded());
            var parts = address.Split(':');
            Assert.Equal("127.0.0.1", parts[0]);
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            var s = client.GetStream();
            // The request frame is built by the server's own helper, so this passes or fails
            // without the client's code.
            s.Write(Frames.Request(1, DevGameServer.LoginModule, DevGameServer.CmdServerTime, []));
            var head = new byte[8];
            // TCP may hand over fewer bytes than asked for; ReadExactly goes on until all 8 are
            // there and throws if the stream ends first.
            s.ReadExactly(head);
            Assert.Equal(Frames.Magic, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head));
        }
        finally
        {
            // In finally, so that a failed check does not leave the server running for the tests
            // that follow.
            DevGameServer.Embedded?.Dispose();
        }
    }
}
