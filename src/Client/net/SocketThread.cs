using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Orrin;

namespace Client.Net;

/// <summary>The values of <see cref="SocketThread"/>'s state.</summary>
public static class SocketThreadState
{
    public static int DESTROY = -1;
    [ProcessWide("a constant that scripts read under this field's name")]
    public static int INIT;
    [ProcessWide("a constant that scripts read under this field's name")]
    public static int RUNNING = 1;
}

/// <summary>
/// The send and receive threads of one established connection. Each instance belongs to one connection
/// (its generation) and owns that connection's parser, so bytes of an old connection never reach a new one.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The send queue is only waited on with timeouts, which allocate no wait handle; the send thread may still be in TryTake when the connection ends, so the queue is not disposed under it.")]
public sealed class SocketThread : IFrameSink
{
    /// <summary>Monotonic ticks of 100 ns; another clock can stand in.</summary>
    internal static Func<long> Now = MonotonicTicks;

    static long MonotonicTicks() => (long)(Stopwatch.GetTimestamp() * (10_000_000.0 / Stopwatch.Frequency));

    /// <summary>Puts the real clock back; the framework's reset calls it.</summary>
    internal static void ResetStatics() => Now = MonotonicTicks;

    readonly SocketConnection _owner;
    internal readonly int generation;
    int _state;
    Thread? _sendThread;
    Thread? _receiveThread;
    volatile bool _isEnd;
    readonly BlockingCollection<SocketSendState> _sendQueue = new(new ConcurrentQueue<SocketSendState>());
    readonly SocketStream _receive = new();
    Socket? _mSocket;
    long _backTime;
    internal long _checkOutTime = 1_800_000_000;
    internal readonly FrameParser parser;

    internal SocketThread(SocketConnection owner, int generation, FrameParser? parser = null)
    {
        _owner = owner;
        this.parser = parser ?? new FrameParser();
        this.generation = generation;
        _receive.InitStream(SocketConnection.STREAM_BUF_LEN);
    }

    public int state => Volatile.Read(ref _state);

    public void Init(Socket socket)
    {
        Volatile.Write(ref _state, SocketThreadState.INIT);
        ClearQueue();
        _mSocket = socket;
        socket.SendTimeout = SocketConnection.SendTimeoutMs;
    }

    public void Start()
    {
        _isEnd = false;
        _sendThread = new Thread(SenddThreadHandler) { IsBackground = true, Name = "socket-send-" + generation };
        _receiveThread = new Thread(ReceiveThread) { IsBackground = true, Name = "socket-receive-" + generation };
        Volatile.Write(ref _state, SocketThreadState.RUNNING);
        _sendThread.Start();
        _receiveThread.Start();
    }

    public void Stop()
    {
        _isEnd = true;
        ClearQueue();
        _sendThread = null;
        _receiveThread = null;
    }

    public void Destroy()
    {
        _mSocket = null;
        Volatile.Write(ref _state, SocketThreadState.DESTROY);
        Stop();
    }

    public void ClearQueue()
    {
        while (_sendQueue.TryTake(out _)) { }
    }

    /// <summary>Reports a failure of this connection; only the first report of a running connection counts.</summary>
    public void Disconnect(bool isDispathEvent, bool isClearBufResponses, int errorId) =>
        _owner.DisconnectFrom(this, isDispathEvent, isClearBufResponses, errorId);

    /// <summary>Hands a frame to the send thread (main thread); false when the threads cannot take it, after
    /// dropping the connection. Only the current connection can be dropped this way.</summary>
    public bool SendToSocketAync(SocketSendState sendState)
    {
        if (_isEnd) { ClearQueue(); Disconnect(true, true, SocketEvent.SOCKET_SEND_CHECK_STOP); return false; }
        var send = _sendThread;
        if (send is null || !send.IsAlive) { ClearQueue(); Disconnect(true, true, SocketEvent.SOCKET_SEND_THREAD_ERROR); return false; }
        var f = CheckThreadState(send);
        if (f != 0) { ClearQueue(); Disconnect(true, true, SocketEvent.SOCKET_SEND_THREAD_ERROR - f); return false; }
        var receive = _receiveThread;
        if (receive is null || !receive.IsAlive) { Disconnect(true, true, SocketEvent.SOCKET_RECEIVE_THREAD_ERROR); return false; }
        f = CheckThreadState(receive);
        if (f != 0) { ClearQueue(); Disconnect(true, true, SocketEvent.SOCKET_RECEIVE_THREAD_ERROR - f); return false; }
        _sendQueue.Add(sendState);
        return true;
    }

    public bool SendToSocketByMainThread(SocketSendState sendState) => SendToSocketAync(sendState);

    /// <summary>The first present flag of the thread's state, by weight: aborted, abort requested, stopped, ...</summary>
    public static int CheckThreadState(Thread t)
    {
        var s = t.ThreadState;
        ReadOnlySpan<System.Threading.ThreadState> flags =
        [
            System.Threading.ThreadState.Aborted, System.Threading.ThreadState.AbortRequested, System.Threading.ThreadState.Stopped,
            System.Threading.ThreadState.StopRequested, System.Threading.ThreadState.Suspended, System.Threading.ThreadState.SuspendRequested,
        ];
        foreach (var flag in flags)
            if ((s & flag) != 0) return (int)flag;
        return 0;
    }

    void SenddThreadHandler()
    {
        while (!_isEnd)
        {
            try
            {
                var socket = _mSocket;
                if (socket is null || !socket.Connected)
                {
                    ClearQueue();
                    Thread.Sleep(500);
                    continue;
                }
                // Waiting on the queue instead of polling sends a frame as soon as it is queued.
                if (!_sendQueue.TryTake(out var item, 200)) continue;
                WriteFrame(socket, item);
                _owner.ReturnSendState(item);
            }
            catch (Exception) when (_isEnd) { return; }
            catch (Exception) { }
        }
    }

    void WriteFrame(Socket socket, SocketSendState item)
    {
        var buf = item.bytes.srcBuf;
        if (buf is null) return;
        var length = Math.Min(item.frameLength, buf.Length);
        var sent = 0;
        var writes = 0;
        try
        {
            while (sent < length && writes < 100 && !_isEnd)
            {
                sent += socket.Send(buf, sent, length - sent, SocketFlags.None);
                writes++;
            }
            if (sent < length && !_isEnd) Disconnect(true, true, SocketEvent.SOCKET_SEND_LENGTH_NOT_FIT);
        }
        catch (SocketException e)
        {
            if (e.ErrorCode == 9999) return;
            ClearQueue();
            Disconnect(true, true, e.ErrorCode);
        }
        catch (Exception) when (!_isEnd)
        {
            ClearQueue();
            Disconnect(true, true, SocketEvent.SOCKET_ERROR_SEND_ERROR);
        }
    }

    void ReceiveThread()
    {
        while (!_isEnd)
        {
            try
            {
                if (CheckBackgroundTimeOut()) return;

                var socket = _mSocket;
                if (socket is null || !socket.Connected)
                {
                    Thread.Sleep(500);
                    continue;
                }
                ReadOnce(socket);
            }
            catch (Exception) when (_isEnd) { return; }
            catch (Exception) { }
        }
    }

    /// <summary>On the receive thread: notes the start of a background phase and ends the connection when the phase
    /// has lasted too long; true when it ended the connection.</summary>
    internal bool CheckBackgroundTimeOut()
    {
        if (!_owner.backType)
        {
            _backTime = 0;
            return false;
        }
        var now = Now();
        if (_backTime == 0) _backTime = now;
        if (now - _backTime <= _checkOutTime) return false;
        _backTime = now;
        Disconnect(true, true, SocketEvent.SOCKET_BACK_TYPE_TIME_OUT);
        return true;
    }

    void ReadOnce(Socket socket)
    {
        try
        {
            // The parser copies what it keeps before the next read, so the one read buffer is reused.
            _receive.position = 0;
            var n = socket.Receive(_receive.srcBuf!, 0, SocketConnection.STREAM_BUF_LEN, SocketFlags.None);
            if (n <= 0)
            {
                Disconnect(true, true, SocketEvent.SOCKET_RECEIVE_ZERO_LENGTH);
                return;
            }
            _receive.position = n;
            if (SocketConnection.OnResponse(this, _receive) == 1) Disconnect(true, true, SocketEvent.SOCKET_ERROR_RESPONSE_ERROR);
        }
        catch (SocketException e)
        {
            if (_isEnd || e.ErrorCode == 9999) return;
            Disconnect(true, true, e.ErrorCode);
        }
        catch (ObjectDisposedException) when (_isEnd) { }
        catch (Exception) when (!_isEnd)
        {
            Disconnect(true, true, SocketEvent.SOCKET_ERROR_RECEIVE_UNCATCH_ERROR);
        }
    }

    SocketClientVO? IFrameSink.TakeClientData(int sn) => _owner.TakeClientData(sn);
    bool IFrameSink.BackType => _owner.backType;
    void IFrameSink.Emit(Response response) => _owner.EnqueueFrom(this, response);
}
