using Client.Net;

namespace NetBench;

/// <summary>Collects the parsed responses of one read so the benchmark dispatches them as the socket thread's caller does.</summary>
sealed class BenchSink : IFrameSink
{
    public readonly List<Response> Items = new();
    public SocketClientVO? TakeClientData(int sn) => null;
    public bool BackType => false;
    public void Emit(Response response) => Items.Add(response);
}
