namespace Client.Net;

/// <summary>Starts echo requests; the system's by default, a scripted one in tests.</summary>
public interface IPingProvider
{
    IPendingPing Start(string address);

    /// <summary>Called every frame, so that a provider that reads its answers itself notes each one when it arrives.</summary>
    void Poll() { }
}
