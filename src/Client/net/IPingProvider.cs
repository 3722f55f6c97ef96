namespace Client.Net;

/// <summary>Starts echo requests; the system's by default, a scripted one in tests.</summary>
public interface IPingProvider
{
    IPendingPing Start(string address);
}
