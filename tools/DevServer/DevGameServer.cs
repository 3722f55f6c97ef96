using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>What the server does wrong on purpose, for tests of the client's receive path.</summary>
public enum ServerFault
{
    None,
    /// <summary>Each reply is written in three pieces with pauses between them.</summary>
    SplitFrames,
    /// <summary>Replies are held back and written together, <see cref="DevGameServer.MergeCount"/> frames per write.</summary>
    MergeFrames,
    /// <summary>Each reply is replaced by bytes without a frame magic.</summary>
    WrongMagic,
    /// <summary>Each reply announces a frame length far over any bound.</summary>
    OversizeLength,
    /// <summary>The first half of the next reply is written, then the connection is closed.</summary>
    CloseMidFrame,
    /// <summary>The server stops reading its connections (and answering).</summary>
    StallReader,
}

/// <summary>One request as the server read it.</summary>
public sealed record ServerRequest(int Sn, int Dest, int Cmd, string Body, bool ChecksumOk, double ReceivedAtMs);

/// <summary>A handler's answer: a state code and a body text (JSON, or any text).</summary>
public sealed record ServerReply(sbyte State, string Body);

/// <summary>
/// The local game server: speaks the frame protocol on 127.0.0.1, answers the sample game's commands,
/// stamps server times, compresses large bodies, and misbehaves on request.
/// </summary>
public sealed class DevGameServer : IDisposable
{
    /// <summary>The login module of the sample game.</summary>
    public const int LoginModule = 1001;
    public const int CmdLogin = 1;
    public const int CmdServerTime = 2;
    public const int CmdEcho = 3;
    public const int CmdBurst = 4;
    public const int CmdState = 5;
    public const int CmdText = 6;
    /// <summary>Answers with "count" tiny frames whose bodies are their indices 0, 1, 2, ... as plain text.</summary>
    public const int CmdFlood = 7;
    public const int MaxFloodCount = 1_000_000;
    /// <summary>The most frames of one answer that go out in one write.</summary>
    const int FramesPerWrite = 10_000;
    public const int MaxRequestLength = 16 * 1024 * 1024;

    static DevGameServer? s_embedded;

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<int, Peer> _peers = new();
    readonly ConcurrentDictionary<(int, int), Func<ServerRequest, IEnumerable<ServerReply>>> _handlers = new();
    readonly ManualResetEventSlim _unstall = new(true);
    int _nextPeer;
    volatile ServerFault _fault;

    /// <summary>Bodies longer than this many bytes are sent compressed.</summary>
    public int CompressAbove { get; set; } = 512;
    public int MergeCount { get; set; } = 3;
    /// <summary>The most recent requests read (at most 1000), oldest first.</summary>
    public ConcurrentQueue<ServerRequest> Requests { get; } = new();
    public int Port { get; }
    public string Host { get; } = "127.0.0.1";
    public string Address => Host + ":" + Port.ToString(CultureInfo.InvariantCulture);
    public int ConnectionCount => _peers.Count;
    /// <summary>Connections accepted since the start.</summary>
    public int AcceptedCount => _nextPeer;

    public ServerFault Fault
    {
        get => _fault;
        set
        {
            _fault = value;
            if (value == ServerFault.StallReader) _unstall.Reset(); else _unstall.Set();
        }
    }

    public DevGameServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        RegisterSampleCommands();
        WorldMapCommands.Register(this);
        _ = AcceptLoop();
    }

    /// <summary>Starts the process-wide embedded server once, on a free loopback port, and returns its "host:port".</summary>
    public static string StartEmbedded()
    {
        lock (typeof(DevGameServer))
        {
            s_embedded ??= new DevGameServer();
            return s_embedded.Address;
        }
    }

    public static DevGameServer? Embedded => s_embedded;

    /// <summary>Answers (dest, cmd) with the handler's replies, in order.</summary>
    public void Handle(int dest, int cmd, Func<ServerRequest, IEnumerable<ServerReply>> handler) => _handlers[(dest, cmd)] = handler;

    public void Handle(int dest, int cmd, Func<ServerRequest, ServerReply> handler) => _handlers[(dest, cmd)] = r => [handler(r)];

    void RegisterSampleCommands()
    {
        Handle(LoginModule, CmdLogin, r =>
        {
            var name = Field(r.Body, "name") ?? "";
            if (name.Length == 0) return new ServerReply(0, Json(new JsonObject { ["result"] = -5 }));
            return new ServerReply(0, Json(new JsonObject
            {
                ["result"] = 0, ["playerId"] = 10001, ["name"] = name, ["serverTime"] = Frames.NowMs(),
                ["message"] = "welcome, " + name,
            }));
        });
        Handle(LoginModule, CmdServerTime, _ => new ServerReply(0, Json(new JsonObject { ["result"] = 0, ["serverTime"] = Frames.NowMs() })));
        Handle(LoginModule, CmdEcho, r =>
        {
            var size = int.TryParse(Field(r.Body, "size"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : -1;
            if (size < 0) return new ServerReply(0, r.Body);
            return new ServerReply(0, Json(new JsonObject { ["result"] = 0, ["data"] = new string('a', Math.Min(size, 8 * 1024 * 1024)) }));
        });
        Handle(LoginModule, CmdBurst, r =>
        {
            var count = int.TryParse(Field(r.Body, "count"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 1;
            return Enumerable.Range(0, Math.Clamp(count, 0, 10000))
                .Select(i => new ServerReply(0, Json(new JsonObject { ["result"] = 0, ["index"] = i }))).ToList();
        });
        Handle(LoginModule, CmdState, r =>
        {
            var state = sbyte.TryParse(Field(r.Body, "state"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : (sbyte)-1;
            return new ServerReply(state, Json(new JsonObject { ["result"] = state }));
        });
        Handle(LoginModule, CmdText, r => new ServerReply(0, Field(r.Body, "text") ?? ""));
        Handle(LoginModule, CmdFlood, r =>
        {
            var count = int.TryParse(Field(r.Body, "count"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 1;
            return FloodReplies(Math.Clamp(count, 0, MaxFloodCount));
        });
    }

    // Made one by one as they are written, so that a long flood never sits whole in the server's memory.
    static IEnumerable<ServerReply> FloodReplies(int count)
    {
        for (var i = 0; i < count; i++) yield return new ServerReply(0, i.ToString(CultureInfo.InvariantCulture));
    }

    static string Json(JsonNode node) => node.ToJsonString();

    static string? Field(string body, string name)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o[name] is { } v)
                return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        }
        catch (JsonException) { }
        return null;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            client.NoDelay = true;
            var id = Interlocked.Increment(ref _nextPeer);
            var peer = new Peer(this, id, client);
            _peers[id] = peer;
            var t = new Thread(peer.Run) { IsBackground = true, Name = "devserver-peer-" + id.ToString(CultureInfo.InvariantCulture) };
            t.Start();
        }
    }

    /// <summary>Sends a frame without a request (sn 0) to every connection.</summary>
    public void Push(int dest, int cmd, string body, sbyte state = 0)
    {
        foreach (var p in _peers.Values) p.Reply(0, dest, cmd, Frames.NowMs(), new ServerReply(state, body));
    }

    /// <summary>Writes raw bytes to every connection in one write.</summary>
    public void PushRaw(byte[] bytes)
    {
        foreach (var p in _peers.Values) p.WriteRaw(bytes);
    }

    /// <summary>Closes every client connection (the clients see the stream end).</summary>
    public void DropAll()
    {
        foreach (var p in _peers.Values) p.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _unstall.Set();
        try { _listener.Stop(); } catch (Exception) { }
        DropAll();
        if (ReferenceEquals(s_embedded, this)) s_embedded = null;
    }

    sealed class Peer(DevGameServer server, int id, TcpClient client)
    {
        readonly NetworkStream _stream = client.GetStream();
        readonly object _writeLock = new();
        readonly List<byte[]> _held = new();
        volatile bool _closed;

        public void Run()
        {
            var buf = new byte[64 * 1024];
            var filled = 0;
            try
            {
                while (!_closed && !server._stop.IsCancellationRequested)
                {
                    if (server._fault == ServerFault.StallReader)
                    {
                        server._unstall.Wait(server._stop.Token);
                        continue;
                    }
                    var n = _stream.Read(buf, filled, buf.Length - filled);
                    if (n <= 0) break;
                    filled += n;
                    var used = 0;
                    while (filled - used >= 8)
                    {
                        var magic = BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(used));
                        var len = BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(used + 4));
                        if (magic != Frames.Magic || len < 21 || len > MaxRequestLength) { Close(); return; }
                        if (buf.Length < 8 + len) Array.Resize(ref buf, Math.Max(buf.Length * 2, 8 + len));
                        if (filled - used < 8 + len) break;
                        HandleFrame(buf.AsSpan(used, 8 + len));
                        used += 8 + len;
                    }
                    if (used > 0)
                    {
                        Buffer.BlockCopy(buf, used, buf, 0, filled - used);
                        filled -= used;
                    }
                }
            }
            catch (Exception) { }
            finally { Close(); }
        }

        void HandleFrame(ReadOnlySpan<byte> f)
        {
            var received = Frames.NowMs();
            var checksum = BinaryPrimitives.ReadInt32BigEndian(f[8..]);
            var ok = checksum == Frames.Checksum(f[12..]);
            var sn = BinaryPrimitives.ReadInt32BigEndian(f[12..]);
            var dest = BinaryPrimitives.ReadInt32BigEndian(f[16..]);
            var cmd = BinaryPrimitives.ReadInt32BigEndian(f[20..]);
            var n = BinaryPrimitives.ReadInt32BigEndian(f[25..]);
            var body = n > 0 && 29 + n <= f.Length ? Encoding.UTF8.GetString(f.Slice(29, n)) : "";
            var request = new ServerRequest(sn, dest, cmd, body, ok, received);
            server.Requests.Enqueue(request);
            // A long-running embedded server keeps only the recent requests.
            while (server.Requests.Count > 1000) server.Requests.TryDequeue(out _);
            if (!server._handlers.TryGetValue((dest, cmd), out var handler))
            {
                Reply(sn, dest, cmd, received, new ServerReply(7, ""));
                return;
            }
            using var replies = handler(request).GetEnumerator();
            if (!replies.MoveNext()) return;
            var first = replies.Current;
            var more = replies.MoveNext();
            if (!more || server._fault != ServerFault.None)
            {
                Reply(sn, dest, cmd, received, first);
                for (; more; more = replies.MoveNext()) Reply(sn, dest, cmd, received, replies.Current);
                return;
            }
            // Several answers to one request go out together, in writes of at most FramesPerWrite frames;
            // a client that stops reading blocks the writer here.
            var batch = new List<byte[]> { Build(sn, dest, cmd, received, first) };
            do
            {
                batch.Add(Build(sn, dest, cmd, received, replies.Current));
                if (batch.Count < FramesPerWrite) continue;
                WriteRaw(batch.SelectMany(x => x).ToArray());
                batch.Clear();
            } while (!_closed && replies.MoveNext());
            if (batch.Count > 0) WriteRaw(batch.SelectMany(x => x).ToArray());
        }

        byte[] Build(int sn, int dest, int cmd, double received, ServerReply r)
        {
            var bytes = Encoding.UTF8.GetBytes(r.Body);
            return Frames.Response(sn, dest, cmd, r.State, received, Frames.NowMs(), bytes, bytes.Length > server.CompressAbove);
        }

        public void Reply(int sn, int dest, int cmd, double received, ServerReply r)
        {
            var frame = Build(sn, dest, cmd, received, r);
            switch (server._fault)
            {
                case ServerFault.SplitFrames:
                    var a = frame.Length / 3;
                    var b = 2 * frame.Length / 3;
                    WriteRaw(frame[..a]);
                    Thread.Sleep(15);
                    WriteRaw(frame[a..b]);
                    Thread.Sleep(15);
                    WriteRaw(frame[b..]);
                    break;
                case ServerFault.MergeFrames:
                    lock (_held)
                    {
                        _held.Add(frame);
                        if (_held.Count < server.MergeCount) return;
                        var all = _held.SelectMany(x => x).ToArray();
                        _held.Clear();
                        WriteRaw(all);
                    }
                    break;
                case ServerFault.WrongMagic:
                    WriteRaw(Enumerable.Repeat((byte)0x55, 16).ToArray());
                    break;
                case ServerFault.OversizeLength:
                    var bogus = new byte[8 + 100];
                    BinaryPrimitives.WriteInt32BigEndian(bogus, Frames.Magic);
                    BinaryPrimitives.WriteInt32BigEndian(bogus.AsSpan(4), 0x7FFFFF00);
                    WriteRaw(bogus);
                    break;
                case ServerFault.CloseMidFrame:
                    WriteRaw(frame[..(frame.Length / 2)]);
                    Close();
                    break;
                default:
                    WriteRaw(frame);
                    break;
            }
        }

        public void WriteRaw(byte[] bytes)
        {
            if (_closed) return;
            try
            {
                lock (_writeLock) _stream.Write(bytes);
            }
            catch (Exception) { Close(); }
        }

        public void Close()
        {
            if (_closed) return;
            _closed = true;
            try { client.Close(); } catch (Exception) { }
            server._peers.TryRemove(id, out _);
        }
    }
}
