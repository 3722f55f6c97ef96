using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Client.Net;
using Client.Shell;
using DevServer;
using Orrin;

namespace Client.Tests.Net;

/// <summary>A fresh DevServer on loopback and a reset connection; pumps the main-thread dispatch until a condition holds.</summary>
sealed class NetHarness : IDisposable
{
    public readonly DevGameServer Server = new();
    public readonly List<SocketEvent> Events = new();
    public readonly List<ProtocolEvent> Protocol = new();
    readonly LogCatcher _log = new();
    public SocketConnection Conn => SocketConnection.instance;

    /// <summary>The texts of the engine's log lines since the harness was made; the connection's threads write some.</summary>
    public string[] Logs => _log.AllTexts;

    public NetHarness(bool protocolHandler = true)
    {
        Reset();
        NetCodec.DecodeJsonBody = NetCodec.DecodeToContainers;
        NetCodec.EncodeValue = NetCodec.EncodeContainers;
        Conn.socketEventHandler = e => Events.Add(e);
        if (protocolHandler) Conn.protocolEventHandler = e => Protocol.Add(e);
    }

    static void Reset()
    {
        var c = SocketConnection.instance;
        c.ClearEvent();
        c.Disconnect(false, true, 0);
        c.ClearResponses();
        c.backType = false;
        c.serverRealIP = "";
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
        GameCommandBase.ClearWait();
        SocketConnection.SendTimeoutMs = 5000;
        SocketThread.Now = DefaultNow;
    }

    static readonly Func<long> DefaultNow = SocketThread.Now;

    /// <summary>Dispatches every ~2 ms until the condition holds; false after the time limit (the sockets are real).</summary>
    public bool Pump(Func<bool> condition, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            Conn.DispatchResponse();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Waits for the queue to reach a length without dispatching.</summary>
    public bool WaitQueued(int count, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs && Conn.GetResponsesCount < count) Thread.Sleep(2);
        return Conn.GetResponsesCount >= count;
    }

    public SocketEvent? WaitEvent(string type, int timeoutMs = 10000)
    {
        var start = Events.Count;
        Pump(() => Events.Skip(start).Any(e => e.type == type), timeoutMs);
        return Events.Skip(start).FirstOrDefault(e => e.type == type);
    }

    public void Connect()
    {
        var before = Events.Count(e => e.type == SocketEvent.CONNECT);
        Conn.Connect(Server.Host, Server.Port);
        Assert.True(Pump(() => Events.Count(e => e.type == SocketEvent.CONNECT) > before), "no CONNECT");
        Assert.True(Conn.connected);
    }

    /// <summary>A module whose received instructions land in the list.</summary>
    public GameCommandBase Module(List<Instruction> received, params int[] cmds)
    {
        var m = new GameCommandBase(DevGameServer.LoginModule);
        foreach (var c in cmds) m.RegisterHandler(c, ins => received.Add(ins), null, null);
        return m;
    }

    public static Hashtable Data(params (string, object)[] items)
    {
        var h = new Hashtable();
        foreach (var (k, v) in items) h[k] = v;
        return h;
    }

    public void Dispose()
    {
        _log.Dispose();
        Reset();
        NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;
        NetCodec.EncodeValue = NetCodec.EncodeWithJsonNodes;
        Server.Dispose();
    }
}
