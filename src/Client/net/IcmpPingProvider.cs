using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orrin;

namespace Client.Net;

/// <summary>
/// Echo requests on one ICMP socket of our own, read without blocking from the frame: no thread and no task per
/// request, and once warm nothing is allocated (fixed buffers, reused socket addresses, recycled requests).
/// Answers are matched to their request by sequence number and source, so that several requests in flight never
/// take each other's answer. The socket is an unprivileged datagram one where the system allows it, else a raw one
/// where the process may open it; where neither may be opened, the system's ping answers instead. Round trips are
/// measured from a monotonic timestamp to the frame that read the answer.
/// </summary>
public sealed class IcmpPingProvider : IPingProvider, IDisposable
{
    const byte EchoRequest = 8;
    const byte EchoReply = 0;
    const int HeaderLength = 8;
    const int PayloadLength = 32;

    readonly byte[] _send = new byte[HeaderLength + PayloadLength];
    // Room for the largest IPv4 header ahead of the echo answer of a raw socket; a longer answer is cut, which is harmless.
    readonly byte[] _receive = new byte[60 + HeaderLength + PayloadLength + 64];
    readonly SocketAddress _from = new(AddressFamily.InterNetwork);
    readonly List<Pending> _inFlight = new();
    readonly Stack<Pending> _free = new();
    readonly SystemPingProvider _system = new();
    readonly IcmpSocketKind[] _kinds;
    Socket? _socket;
    IcmpSocketKind _kind;
    ushort _identifier;
    ushort _sequence;
    string? _lastText;
    SocketAddress? _lastAddress;

    /// <summary>A provider that tries the datagram socket, then the raw one, then the system's ping.</summary>
    public IcmpPingProvider() : this(IcmpSocketKind.Datagram, IcmpSocketKind.Raw) { }

    /// <summary>A provider that tries only the given kinds of socket, in order, before the system's ping.</summary>
    public IcmpPingProvider(params IcmpSocketKind[] kinds)
    {
        _kinds = kinds;
        for (var i = HeaderLength; i < _send.Length; i++) _send[i] = (byte)('a' + (i - HeaderLength) % 23);
    }

    /// <summary>The kind of socket in use; <see cref="IcmpSocketKind.None"/> until the first request.</summary>
    public IcmpSocketKind Kind => _kind;

    public IPendingPing Start(string address)
    {
        if (_kind == IcmpSocketKind.None) Open();
        if (_kind == IcmpSocketKind.System) return _system.Start(address);
        var target = Target(address);
        // Names and IPv6 addresses are left to the system's ping; the measurement itself only pings IPv4 addresses.
        if (target is null) return _system.Start(address);
        var ping = _free.Count > 0 ? _free.Pop() : new Pending(this);
        ping.Begin(unchecked(++_sequence), target);
        _inFlight.Add(ping);
        try
        {
            WriteRequest(ping.sequence);
            _socket!.SendTo(_send, SocketFlags.None, target);
        }
        catch (SocketException e)
        {
            // A request that could not leave is never answered: it times out like a lost one.
            EngineLog.Warning("ping " + address + ": " + e.Message);
        }
        return ping;
    }

    /// <summary>Reads every answer waiting on the socket.</summary>
    public void Poll()
    {
        var socket = _socket;
        if (socket is null) return;
        try
        {
            while (socket.Available > 0)
            {
                var n = socket.ReceiveFrom(_receive, SocketFlags.None, _from);
                Take(n, Stopwatch.GetTimestamp());
            }
        }
        catch (SocketException)
        {
            // An error queued on the socket (an unreachable host, say) answers no request; later reads go on.
        }
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
        _kind = IcmpSocketKind.None;
        _inFlight.Clear();
    }

    void Open()
    {
        foreach (var kind in _kinds)
        {
            try
            {
                var socket = new Socket(AddressFamily.InterNetwork, kind == IcmpSocketKind.Raw ? SocketType.Raw : SocketType.Dgram, ProtocolType.Icmp);
                socket.Blocking = false;
                _socket = socket;
                _kind = kind;
                // The kernel sets a datagram socket's identifier; a raw socket sees every process's answers and needs one of its own.
                _identifier = (ushort)Random.Shared.Next(1, 0x10000);
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AccessDenied or SocketError.ProtocolNotSupported
                or SocketError.SocketNotSupported or SocketError.AddressFamilyNotSupported or SocketError.ProtocolType)
            {
            }
        }
        _kind = IcmpSocketKind.System;
        EngineLog.Info("ping: no ICMP socket may be opened here; the system's ping is used");
    }

    /// <summary>The socket address of an IPv4 address text; the last one is kept, as the measurement pings one address at a time.</summary>
    SocketAddress? Target(string address)
    {
        if (_lastAddress is not null && string.Equals(address, _lastText, StringComparison.Ordinal)) return _lastAddress;
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return null;
        _lastText = address;
        _lastAddress = new IPEndPoint(ip, 0).Serialize();
        return _lastAddress;
    }

    void WriteRequest(ushort sequence)
    {
        var b = _send.AsSpan();
        b[0] = EchoRequest;
        b[1] = 0;
        BinaryPrimitives.WriteUInt16BigEndian(b[2..], 0);
        BinaryPrimitives.WriteUInt16BigEndian(b[4..], _identifier);
        BinaryPrimitives.WriteUInt16BigEndian(b[6..], sequence);
        BinaryPrimitives.WriteUInt16BigEndian(b[2..], Checksum(b));
    }

    /// <summary>The internet checksum: the ones' complement of the ones' complement sum of the 16-bit words.</summary>
    static ushort Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 1 < data.Length; i += 2) sum += BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
        if (i < data.Length) sum += (uint)data[i] << 8;
        while (sum >> 16 != 0) sum = (sum & 0xFFFF) + (sum >> 16);
        return (ushort)~sum;
    }

    void Take(int length, long now)
    {
        var packet = _receive.AsSpan(0, Math.Min(length, _receive.Length));
        if (_kind == IcmpSocketKind.Raw)
        {
            if (packet.Length < 20 || packet[0] >> 4 != 4) return;
            var headerLength = (packet[0] & 0x0F) * 4;
            if (headerLength < 20 || headerLength > packet.Length) return;
            packet = packet[headerLength..];
        }
        if (packet.Length < HeaderLength || packet[0] != EchoReply) return;
        if (_kind == IcmpSocketKind.Raw && BinaryPrimitives.ReadUInt16BigEndian(packet[4..]) != _identifier) return;
        var sequence = BinaryPrimitives.ReadUInt16BigEndian(packet[6..]);
        var source = _from.Buffer.Span;
        foreach (var ping in _inFlight)
        {
            if (ping.sequence != sequence || ping.answered) continue;
            // The IPv4 address sits at the same place of the socket address on every platform.
            if (!source.Slice(4, 4).SequenceEqual(ping.target!.Buffer.Span.Slice(4, 4))) continue;
            ping.Answer(now);
            return;
        }
    }

    void Release(Pending ping)
    {
        if (!_inFlight.Remove(ping)) return;
        _free.Push(ping);
    }

    sealed class Pending(IcmpPingProvider owner) : IPendingPing
    {
        internal ushort sequence;
        internal SocketAddress? target;
        internal bool answered;
        long _sentAt;
        int _roundTrip;

        internal void Begin(ushort seq, SocketAddress to)
        {
            sequence = seq;
            target = to;
            _sentAt = Stopwatch.GetTimestamp();
            answered = false;
            _roundTrip = 0;
        }

        internal void Answer(long at)
        {
            answered = true;
            _roundTrip = (int)Math.Min(int.MaxValue, (at - _sentAt) * 1000 / Stopwatch.Frequency);
        }

        /// <summary>Reads the socket first, so that a caller that polls no provider still sees its answer.</summary>
        public bool IsDone
        {
            get
            {
                if (!answered) owner.Poll();
                return answered;
            }
        }

        public int RoundTripTime => _roundTrip;
        public void Dispose() => owner.Release(this);
    }
}
