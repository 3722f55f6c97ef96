using System.Net.NetworkInformation;
using Orrin;

namespace Client.Net;

/// <summary>Echo requests through the system's ping.</summary>
public sealed class SystemPingProvider : IPingProvider
{
    /// <summary>How long the system waits for an answer; past the measurement's own time-out, which decides.</summary>
    const int WaitMilliseconds = 10000;

    public IPendingPing Start(string address) => new Pending(address);

    sealed class Pending : IPendingPing
    {
        readonly Ping _ping = new();
        readonly Task<PingReply>? _reply;

        public Pending(string address)
        {
            try { _reply = _ping.SendPingAsync(address, WaitMilliseconds); }
            catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
            {
                EngineLog.Warning("ping " + address + ": " + e.Message);
            }
        }

        public bool IsDone => _reply is { IsCompletedSuccessfully: true } r && r.Result.Status == IPStatus.Success;

        public int RoundTripTime => IsDone ? (int)Math.Min(int.MaxValue, _reply!.Result.RoundtripTime) : 0;

        public void Dispose()
        {
            // The system's ping cannot be released while its request runs: release it when the request ends.
            if (_reply is null || _reply.IsCompleted) _ping.Dispose();
            else _reply.ContinueWith(_ => _ping.Dispose(), TaskScheduler.Default);
        }
    }
}
