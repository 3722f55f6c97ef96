namespace Client.Net;

/// <summary>One echo request in flight, polled each step.</summary>
public interface IPendingPing : IDisposable
{
    /// <summary>True once an answer came back; a request that failed stays not done, so that it times out.</summary>
    bool IsDone { get; }

    /// <summary>The round trip in milliseconds, once done.</summary>
    int RoundTripTime { get; }
}
