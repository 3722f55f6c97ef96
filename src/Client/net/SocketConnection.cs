using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.LuaBridge;
using Client.Shell;
using Client.Shell.Json;
using Orrin;

namespace Client.Net;

/// <summary>
/// The single game-server connection. Lua decides when to connect and disconnect; events and responses
/// reach the main thread through <see cref="responese"/>, drained by <see cref="DispatchResponse"/>.
/// All state changes of the connection happen under one lock; each connect attempt has its own generation
/// and its own TCP client, and work of an older generation is dropped.
/// </summary>
public sealed class SocketConnection
{
    public delegate void SocketEventHandler(SocketEvent evt);
    public delegate void ProtocolEventHandler(ProtocolEvent evt);

    public const int STREAM_BUF_LEN = 4096;
    public const int MAX_RESPONSE_HANDLE_NUM = 30;

    /// <summary>Send time-out of the socket, in ms.</summary>
    internal static int SendTimeoutMs = 5000;

    static SocketConnection? s_instance;
    public static SocketConnection instance => s_instance ??= new SocketConnection();

    /// <summary>Closes the connection and forgets it and its script handlers; the framework's reset calls it.
    /// The game-server address is the application's setting, given before any engine starts, and stays.</summary>
    internal static void ResetStatics()
    {
        if (s_instance is not null)
        {
            s_instance.ClearEvent();
            s_instance.Disconnect(false, true, 0);
            s_instance = null;
        }
        SendTimeoutMs = 5000;
    }

    readonly object _lock = new();
    SocketEventHandler? _socketEventHandler;
    public ProtocolEventHandler? protocolEventHandler;
    TcpClient? _socket;
    volatile bool _connected;
    volatile bool _backType;
    string _serverIp = "";
    int _serverPort;
    int _messageSn;
    int _sendMessgeSnId;
    /// <summary>The client records of requests waiting for their answer, by serial; under its own lock, since the receive
    /// thread takes them. A dictionary reuses its freed entries, so that steady requests allocate nothing here.</summary>
    readonly Dictionary<int, SocketClientVO> _clientDataTable = new();
    readonly ConcurrentQueue<object> _responses = new();
    /// <summary>Send states whose frame was written, for the next requests; taken on the main thread, given back on the send thread.</summary>
    readonly ConcurrentQueue<SocketSendState> _sendPool = new();
    const int MaxKeptSendStates = 16;
    /// <summary>Guards the counts of received responses in the queue; the receive thread waits on it while the queue is full.</summary>
    readonly object _queueGate = new();
    int _queuedCount;
    long _queuedBytes;
    int _peakQueuedCount;
    long _peakQueuedBytes;
    readonly int _connectMaxTimes = 3;
    int _currentConnectedTime;
    SocketThread? _socketThread;
    int _generation;
    public string serverRealIP = "";
    readonly ScriptSink _scriptSink;

    /// <summary>The game server the scripts connect to, set by the app (the embedded server or a configured one).</summary>
    [ProcessWide("the game server the application names before an engine boots")]
    public static string gameServerIp = "";
    [ProcessWide("the game server the application names before an engine boots")]
    public static int gameServerPort;

    SocketConnection()
    {
        _scriptSink = new ScriptSink(this);
    }

    /// <summary>Where frames parsed for a script go: straight onto the queue.</summary>
    sealed class ScriptSink(SocketConnection owner) : IFrameSink
    {
        public readonly FrameParser parser = new();
        public SocketClientVO? TakeClientData(int sn) => owner.TakeClientData(sn);
        public bool BackType => owner.backType;
        public void Emit(Response response) => owner._responses.Enqueue(response);
    }

    public SocketEventHandler? socketEventHandler
    {
        get => _socketEventHandler;
        set => _socketEventHandler = value;
    }

    public bool connected => _connected;
    public bool backType { get => _backType; set => _backType = value; }
    public TcpClient? socket => _socket;
    public ConcurrentQueue<object> responese => _responses;
    public int GetResponsesCount => _responses.Count;
    public bool isMainThread => MainThread.IsMainThread;
    public string serverIp => _serverIp;
    public int serverPort => _serverPort;

    /// <summary>The connection's threads; null while not connected.</summary>
    internal SocketThread? socketThread { get { lock (_lock) return _socketThread; } }

    public void ClearEvent()
    {
        _socketEventHandler = null;
        protocolEventHandler = null;
    }

    /// <summary>Starts a connection; the result arrives as a "CONNECT" or a failure event.</summary>
    public void Connect(string serIp, int serPort)
    {
        int gen;
        lock (_lock)
        {
            _serverIp = serIp;
            _serverPort = serPort;
            if (_connected) OnDisconnectLocked(false, true, SocketEvent.SOCKET_ERROR_CONNECT_CHECK);
            // A client of an earlier attempt (pending or failed) is never reused: a socket cannot connect twice.
            CloseClientLocked();
            gen = ++_generation;
        }
        EngineLog.Info("CONNECTING [" + serIp + ":" + serPort.ToString(CultureInfo.InvariantCulture) + "] ...");
        if (IPAddress.TryParse(serIp, out var literal))
        {
            BeginConnect(gen, literal, serPort);
            return;
        }
        // Resolving off the main thread keeps a slow resolver from freezing the frame loop.
        Dns.GetHostAddressesAsync(serIp).ContinueWith(t =>
        {
            IPAddress? address = null;
            if (t.IsCompletedSuccessfully && t.Result.Length > 0) address = t.Result[0];
            else if (t.Exception is { } ex)
                LogManager.LogNormal("SokcetConnection.Connect,DNS获取ip地址错误" + ex.InnerException?.Message + "," + ex.InnerException?.StackTrace);
            if (address is null && !string.IsNullOrEmpty(serverRealIP))
            {
                if (!IPAddress.TryParse(serverRealIP, out address))
                    LogManager.LogNormal("SokcetConnection.Connect,serverRealIP 修改:" + "invalid address " + serverRealIP + ",");
            }
            if (address is null)
            {
                lock (_lock)
                {
                    if (gen != _generation) return;
                    QueueSocketEventIfHandled(SocketEvent.CONNECT_FAIL, SocketEvent.SOCKET_CONNECT_GET_DNS_FAIL);
                }
                return;
            }
            BeginConnect(gen, address, serPort);
        }, TaskScheduler.Default);
    }

    void BeginConnect(int gen, IPAddress address, int port)
    {
        TcpClient client;
        lock (_lock)
        {
            if (gen != _generation) return;
            try
            {
                var v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
                LogManager.LogNormal((v6 ? "ipv6" : "ipv4") + " CONNECTING [" + address + ":" + port.ToString(CultureInfo.InvariantCulture) + "] ...");
                client = new TcpClient(address.AddressFamily)
                {
                    NoDelay = true,
                    SendBufferSize = 65000,
                    ReceiveBufferSize = 65000,
                    SendTimeout = SendTimeoutMs,
                };
                _socket = client;
            }
            catch (Exception e)
            {
                EngineLog.Info("Socket开始Connect错误: " + e.Message + e.StackTrace);
                ConnectFailedLocked(e);
                return;
            }
        }
        client.ConnectAsync(address, port).ContinueWith(t => OnConnect(gen, client, t.IsCompletedSuccessfully ? null
            : t.Exception?.InnerException ?? new SocketException((int)SocketError.OperationAborted)), TaskScheduler.Default);
    }

    void OnConnect(int gen, TcpClient client, Exception? error)
    {
        lock (_lock)
        {
            if (gen != _generation || !ReferenceEquals(client, _socket))
            {
                // An attempt that was cancelled by a later Connect or a Disconnect.
                client.Dispose();
                return;
            }
            if (error is null)
            {
                _currentConnectedTime = 0;
                var thread = new SocketThread(this, gen);
                thread.Init(client.Client);
                _socketThread = thread;
                _connected = true;
                EngineLog.Info("SERVER [" + _serverIp + ":" + _serverPort.ToString(CultureInfo.InvariantCulture) + "] CONNECTED SUCCESS...");
                // State and "CONNECT" come first: a failure of the new threads then reports after it.
                QueueSocketEventIfHandled(SocketEvent.CONNECT, 0);
                thread.Start();
                return;
            }
            EngineLog.Info("Socket回调Connect后错误: " + error.Message + error.StackTrace);
            ConnectFailedLocked(error);
        }
    }

    void ConnectFailedLocked(Exception error)
    {
        CloseClientLocked();
        _currentConnectedTime++;
        var type = SocketEvent.CONNECT_FAIL;
        if (_currentConnectedTime >= _connectMaxTimes)
        {
            _currentConnectedTime = 0;
            type = SocketEvent.RE_CONECT_FAIL;
        }
        QueueSocketEventIfHandled(type, error is SocketException se ? se.ErrorCode : 0);
    }

    /// <summary>Sends one command. False (with a "SEND_ERROR" event that closes waiting panels) when it could not be sent.</summary>
    public bool SendMsg(Instruction instruction)
    {
        SocketSendState state;
        SocketThread? thread;
        lock (_lock)
        {
            thread = _socketThread;
            if (!_connected || _socket is null || thread is null)
            {
                QueueSendError(SocketEvent.SOCKET_ERROR_SYSTEM_DISCONNECT);
                return false;
            }
            _messageSn = _messageSn == 2147483646 ? 1 : _messageSn + 1;
            state = TakeSendState();
            var request = state.request;
            request.sn = _messageSn;
            request.dest = instruction.moduleId;
            request.cmd = instruction.cmd;
            request.sendSysTime = ServerTimeManager.instance.curTime;
            request.value = instruction.serverData;
            // A recycled request may be reused before its answer comes: the connection keeps a copy of its record.
            var vo = instruction.IsLent ? SocketClientVOPool.CopyOf(instruction.socketClientVO) : instruction.socketClientVO;
            lock (_clientDataTable) _clientDataTable[request.sn] = vo;
        }
        SocketRequestManager.instance.AddRequest(state.request.sn, state.request.dest, state.request.cmd, instruction.socketClientVO.duration);
        return WriteToSocket(state, thread);
    }

    /// <summary>Frames a request and hands it to the send thread; false when it was not handed over.</summary>
    public bool WriteToSocket(Request request)
    {
        var state = TakeSendState();
        var own = state.request;
        own.sn = request.sn;
        own.dest = request.dest;
        own.cmd = request.cmd;
        own.sendSysTime = request.sendSysTime;
        own.value = request.value;
        return WriteToSocket(state, socketThread);
    }

    /// <summary>A recycled send state, or a new one while every state is in flight.</summary>
    SocketSendState TakeSendState() =>
        _sendPool.TryDequeue(out var state) ? state : new SocketSendState(new Request(), 0, new SocketStream()) { recycled = true };

    /// <summary>Takes a state back once the send thread wrote its frame (or dropped it); a few are kept.</summary>
    internal void ReturnSendState(SocketSendState state)
    {
        if (!state.recycled) return;
        // The request's body goes now: a kept state must not hold a script's table until it is reused.
        state.request.value = null;
        if (_sendPool.Count < MaxKeptSendStates) _sendPool.Enqueue(state);
    }

    bool WriteToSocket(SocketSendState state, SocketThread? thread)
    {
        var request = state.request;
        if (thread is null || !_connected)
        {
            ReturnSendState(state);
            QueueSendError(SocketEvent.SOCKET_ERROR_SYSTEM_DISCONNECT);
            return false;
        }
        try
        {
            var length = WriteRequestFrame(request, state.bytes);
            var id = Interlocked.Increment(ref _sendMessgeSnId);
            if (id >= 2147483647) { Interlocked.Exchange(ref _sendMessgeSnId, 1); id = 1; }
            state.Stamp(id, length);
            // The frame holds the body now.
            request.value = null;
        }
        catch (Exception e)
        {
            LogManager.LogWarning("Socket 发送消息错误: " + e.Message + e.StackTrace);
            lock (_clientDataTable) _clientDataTable.Remove(request.sn);
            ReturnSendState(state);
            QueueSendError(SocketEvent.SOCKET_ERROR_SEND_ERROR);
            return false;
        }
        try
        {
            if (thread.SendToSocketAync(state)) return _connected;
            QueueSendError(SocketEvent.SOCKET_SEND_CHECK_STOP);
            return false;
        }
        catch (Exception e)
        {
            LogManager.LogWarning("Socket  _socketThread 执行发送出现异常: " + e.Message + e.StackTrace);
            QueueSendError(SocketEvent.SOCKET_ERROR_SEND_ERROR);
            return false;
        }
    }

    /// <summary>The bytes of one request frame.</summary>
    public static SocketStream BuildRequestFrame(Request request)
    {
        var frame = new SocketStream();
        var length = WriteRequestFrame(request, frame);
        if (frame.Length != length) throw new InvalidOperationException("request frame of " + length.ToString(CultureInfo.InvariantCulture) + " bytes");
        return frame;
    }

    /// <summary>Writes one request frame at the start of stream, reusing its buffer when it is long enough; returns
    /// the frame's length. The frame: head, length, checksum of what follows, serial, module, command, 0, body length, body.</summary>
    static int WriteRequestFrame(Request request, SocketStream stream)
    {
        var body = request.value is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(NetCodec.EncodeValue(request.value));
        var n = body.Length;
        var length = 29 + n;
        stream.Reserve(length);
        stream.position = 12;
        stream.WriteInt(request.sn);
        stream.WriteInt(request.dest);
        stream.WriteInt(request.cmd);
        stream.WriteByte(0);
        stream.WriteInt(n);
        if (n > 0) stream.CopyIn(body, stream.position);
        var checksum = HashAlgorithms.fnvHash(stream.srcBuf.AsSpan(12, 17 + n));
        stream.position = 0;
        stream.WriteInt(ResponseType.PACKET_HEAD_ID);
        stream.WriteInt(21 + n);
        stream.WriteInt(checksum);
        stream.position = length;
        return length;
    }

    public void Disconnect(bool isDispathEvent, bool isClearBufResponses, int errorId) =>
        OnDisconnect(isDispathEvent, isClearBufResponses, errorId);

    /// <summary>Drops the connection; safe from any thread and idempotent.</summary>
    public void OnDisconnect(bool isDispathEvent, bool isClearBufResponses, int errorId)
    {
        lock (_lock) OnDisconnectLocked(isDispathEvent, isClearBufResponses, errorId);
    }

    /// <summary>A failure report of a connection's own threads: counted only while that connection is the current one.</summary>
    internal void DisconnectFrom(SocketThread thread, bool isDispathEvent, bool isClearBufResponses, int errorId)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(thread, _socketThread) || thread.state != SocketThreadState.RUNNING) return;
            OnDisconnectLocked(isDispathEvent, isClearBufResponses, errorId);
        }
    }

    void OnDisconnectLocked(bool isDispathEvent, bool isClearBufResponses, int errorId)
    {
        ProtocolEvent? keptProtocol = null;
        SocketEvent? keptDisconnect = null;
        if (isClearBufResponses)
        {
            while ((keptProtocol is null || keptDisconnect is null) && _responses.TryDequeue(out var item))
            {
                if (item is ProtocolEvent pe) keptProtocol ??= pe;
                else if (item is SocketEvent se && se.IsDisconnect) keptDisconnect ??= se;
                else if (item is Response r) ReleaseResponse(r);
            }
            while (_responses.TryDequeue(out var rest))
                if (rest is Response r) ReleaseResponse(r);
            if (isDispathEvent)
            {
                if (keptProtocol is not null) _responses.Enqueue(keptProtocol);
                if (keptDisconnect is not null) _responses.Enqueue(keptDisconnect);
            }
        }
        if (_connected) LogManager.LogNormal("Socket连接断开 errorId:" + errorId.ToString(CultureInfo.InvariantCulture));
        _messageSn = 0;
        _connected = false;
        lock (_clientDataTable) _clientDataTable.Clear();
        if (isDispathEvent && keptDisconnect is null) QueueSocketEventIfHandled(SocketEvent.DISCONNECT, errorId);
        if (_socketThread is not null)
        {
            _socketThread.Destroy();
            _socketThread = null;
            // A receive thread waiting for room in the queue sees at once that its connection ended.
            lock (_queueGate) Monitor.PulseAll(_queueGate);
        }
        // Anything still running for the old connection (threads, a pending connect) now belongs to a dead generation.
        _generation++;
        CloseClientLocked();
    }

    void ReleaseResponse(Response r)
    {
        Discharge(r);
        if (r.instruction?.serverData is CJsonVO vo) CJsonPool.instance.AddVO(vo);
        SocketResponsePool.instance.AddVO(r);
    }

    void CloseClientLocked()
    {
        var c = _socket;
        _socket = null;
        if (c is null) return;
        try { c.Close(); } catch (Exception) { }
    }

    /// <summary>Makes a "SEND_ERROR" event and hands it to the socket event handler at once.</summary>
    public void SocketSendError(int errorId)
    {
        var h = _socketEventHandler;
        if (h is null) return;
        h(new SocketEvent(SocketEvent.SEND_ERROR) { errorCodeId = errorId });
    }

    void QueueSocketEventIfHandled(string type, int errorCode)
    {
        if (_socketEventHandler is null) return;
        _responses.Enqueue(new SocketEvent(type) { errorCodeId = errorCode });
    }

    /// <summary>Queued whether or not a handler is set: its dispatch closes the waiting panel the send opened.</summary>
    void QueueSendError(int errorCode) => _responses.Enqueue(new SocketEvent(SocketEvent.SEND_ERROR) { errorCodeId = errorCode });

    internal SocketClientVO? TakeClientData(int sn)
    {
        lock (_clientDataTable) return _clientDataTable.Remove(sn, out var vo) ? vo : null;
    }

    /// <summary>Queues a parsed response, unless the thread that parsed it no longer owns the connection.
    /// While the queue holds <see cref="NetLimits.MaxQueuedResponses"/> responses or
    /// <see cref="NetLimits.MaxQueuedResponseBytes"/> bytes, the receive thread waits here, so the reads pause
    /// (the peer then waits on a full socket) until the main thread has dispatched enough; nothing is dropped.</summary>
    internal void EnqueueFrom(SocketThread thread, Response response)
    {
        var charge = QueueCharge(response);
        while (WaitForQueueRoom(thread, charge))
        {
            lock (_lock)
            {
                if (!ReferenceEquals(thread, _socketThread) || thread.state != SocketThreadState.RUNNING) break;
                lock (_queueGate)
                {
                    if (!HasQueueRoomLocked(charge)) continue;
                    response.queuedCharge = charge;
                    _queuedCount++;
                    _queuedBytes += charge;
                    if (_queuedCount > _peakQueuedCount) _peakQueuedCount = _queuedCount;
                    if (_queuedBytes > _peakQueuedBytes) _peakQueuedBytes = _queuedBytes;
                    _responses.Enqueue(response);
                    return;
                }
            }
        }
        ReleaseResponse(response);
    }

    /// <summary>The body's array plus the records around it.</summary>
    static long QueueCharge(Response response) =>
        NetLimits.QueuedResponseOverhead + ((response.instruction?.serverData as CJsonVO)?.Capacity ?? 0);

    /// <summary>A response that alone is over the byte bound is taken into an empty queue, so that it cannot stall the connection.</summary>
    bool HasQueueRoomLocked(long charge) =>
        _queuedCount == 0 || (_queuedCount < NetLimits.MaxQueuedResponses && _queuedBytes + charge <= NetLimits.MaxQueuedResponseBytes);

    /// <summary>Waits (on the receive thread) until the queue has room for charge; false when the thread's connection ended.</summary>
    bool WaitForQueueRoom(SocketThread thread, long charge)
    {
        while (true)
        {
            lock (_queueGate)
            {
                if (thread.state != SocketThreadState.RUNNING) return false;
                if (HasQueueRoomLocked(charge)) return true;
                Monitor.Wait(_queueGate, 100);
            }
            // A paused application dispatches nothing, so the background time-out must still be able to end the connection.
            if (thread.CheckBackgroundTimeOut()) return false;
        }
    }

    /// <summary>Takes a response's charge off the queue's counts, waking a receive thread that waits for room.</summary>
    void Discharge(Response r)
    {
        var charge = r.queuedCharge;
        if (charge == 0) return;
        r.queuedCharge = 0;
        lock (_queueGate)
        {
            _queuedCount--;
            _queuedBytes -= charge;
            Monitor.PulseAll(_queueGate);
        }
    }

    /// <summary>Received responses in the queue now, and the bytes they count.</summary>
    internal int queuedResponseCount { get { lock (_queueGate) return _queuedCount; } }
    internal long queuedResponseBytes { get { lock (_queueGate) return _queuedBytes; } }

    /// <summary>The most received responses and bytes the queue held since the last <see cref="ResetQueuePeak"/>.</summary>
    internal int peakQueuedResponseCount { get { lock (_queueGate) return _peakQueuedCount; } }
    internal long peakQueuedResponseBytes { get { lock (_queueGate) return _peakQueuedBytes; } }

    internal void ResetQueuePeak()
    {
        lock (_queueGate)
        {
            _peakQueuedCount = _queuedCount;
            _peakQueuedBytes = _queuedBytes;
        }
    }

    /// <summary>Parses bytes that a script hands in (their own parser, never the receive thread's); 0 on success, 1 on failure.</summary>
    public int OnResponse(SocketStream stream)
    {
        lock (_scriptSink) return OnResponse(_scriptSink.parser, _scriptSink, stream);
    }

    internal static int OnResponse(SocketThread thread, SocketStream stream) => OnResponse(thread.parser, thread, stream);

    static int OnResponse(FrameParser parser, IFrameSink sink, SocketStream stream)
    {
        var count = stream.position;
        var dest = 0;
        var cmd = 0;
        try
        {
            parser.ParseResponse(stream.srcBuf ?? Array.Empty<byte>(), count, sink, out dest, out cmd);
            return 0;
        }
        catch (Exception e)
        {
            LogManager.LogError("Socket解析发送过来的数据包错误  包大小=" + count.ToString(CultureInfo.InvariantCulture) + "  dest=" + dest.ToString(CultureInfo.InvariantCulture)
                + "  cmd=" + cmd.ToString(CultureInfo.InvariantCulture) + " : " + e.Message + "," + e.StackTrace);
            return 1;
        }
    }

    /// <summary>The per-frame pump on the main thread: at most 30 items per call.</summary>
    public void DispatchResponse()
    {
        Response? current = null;
        try
        {
            for (var taken = 0; taken < MAX_RESPONSE_HANDLE_NUM && _responses.TryDequeue(out var item); taken++)
            {
                switch (item)
                {
                    case Response r:
                        current = r;
                        Discharge(r);
                        DoResponse(r);
                        break;
                    case SocketEvent se:
                        GameCommandBase.ClearWait();
                        _socketEventHandler?.Invoke(se);
                        break;
                    case ProtocolEvent pe:
                        GameCommandBase.ClearWait();
                        protocolEventHandler?.Invoke(pe);
                        break;
                }
            }
        }
        catch (Exception e)
        {
            if (current is not null)
                LogManager.LogWarning("【Socket 派发消息错误】:" + current.dest.ToString(CultureInfo.InvariantCulture) + "_" + current.cmd.ToString(CultureInfo.InvariantCulture)
                    + ",解析出现问题 请检查" + e.Message + "," + e.StackTrace);
            else LogManager.LogWarning("Socket 派发消息错误: " + e.Message + "," + e.StackTrace);
        }
    }

    public void DoResponse(Response response)
    {
        var state = (int)response.stateCode;
        var ins = response.instruction;
        try
        {
            if (ins?.serverData is CJsonVO vo)
            {
                var spare = ins.TakeSpareBody();
                vo.DoHandler(spare);
                ins.SetDecodedBody(vo.value);
                if (!ReferenceEquals(vo.value, spare)) ins.KeepSpareBody(spare);
                ins.byteLength = vo.byteLength;
                CJsonPool.instance.AddVO(vo);
            }
            if (state == ResponseType.RESPONSE_CODE_SUCCESS)
            {
                if (ins is not null)
                {
                    AppFrame.instance.SendSocketInstruction(ins);
                    ins.EndUse();
                }
            }
            else if (ResponseType.StateText(state) is { } text)
            {
                // The error event carries the instruction to whoever handles it, for as long as they like.
                ins?.MarkKept();
                // Queued even without a handler: its dispatch closes the waiting panels of the failed request.
                _responses.Enqueue(new ProtocolEvent(ProtocolEvent.PROTOCOL_STATE_ERROR, state, text, response.Detach()));
            }
        }
        finally
        {
            SocketResponsePool.instance.AddVO(response);
        }
    }

    /// <summary>JSON text to framework containers (hash tables, array lists, scalars); null with a warning when it does not parse.</summary>
    public object? ParseJsonString(string jsonStr, int dest, int cmd)
    {
        object? value = null;
        JSONNode? node = null;
        try { node = JSON.Parse(jsonStr); }
        catch (Exception) { node = null; }
        switch ((object?)node)
        {
            case null: break;
            case JSONClass c:
                var table = new Hashtable();
                SamePropertyObjectUtil.CopyJsonToHashtable(c, table, false);
                value = table;
                break;
            case JSONArray a:
                var list = new ArrayList();
                SamePropertyObjectUtil.CopyJsonValue(a, list, false);
                value = list;
                break;
            default:
                value = node!.isBool ? node.AsBool : node.isInt ? node.AsInt : node.isLong ? node.AsLong : node.Value;
                break;
        }
        if (value is null)
            LogManager.LogWarning("命令返回的JSON结构体异常 dest :" + dest.ToString(CultureInfo.InvariantCulture) + "  cmd :" + cmd.ToString(CultureInfo.InvariantCulture) + "  json :" + LuaManager.DescribeForLog(jsonStr));
        return value;
    }

    /// <summary>Base64 of a zlib stream to its text; the inflated size is bounded like a response body.</summary>
    public string DecompressCustomObjectByString(string targetString, int dest, int cmd)
    {
        var raw = Convert.FromBase64String(targetString);
        var inflated = FrameParser.Inflate(raw, 0, raw.Length, NetLimits.MaxInflatedLength);
        var stream = new SocketStream();
        stream.InitStream(inflated.Length);
        if (inflated.Length == 0) return "";
        stream.CopyIn(inflated, 0);
        stream.position = 0;
        return stream.ReadString(inflated.Length);
    }

    /// <summary>Drops every queued item without dispatching (a teardown, a reset connection).</summary>
    internal void ClearResponses()
    {
        while (_responses.TryDequeue(out var item))
            if (item is Response r) ReleaseResponse(r);
    }

    internal int messageSn
    {
        get { lock (_lock) return _messageSn; }
        set { lock (_lock) _messageSn = value; }
    }
    internal int clientDataCount
    {
        get { lock (_clientDataTable) return _clientDataTable.Count; }
    }
}
