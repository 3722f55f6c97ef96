namespace Client.Platform;

/// <summary>Analytics records; queued nowhere until the poster exists.</summary>
public sealed class BigDataManager
{
    static BigDataManager? s_instance;
    public static BigDataManager instance => s_instance ??= new BigDataManager();

    /// <summary>Sees every record handed to <see cref="Send"/>; the poster is not built yet, so nothing else does.</summary>
    public static Action<System.Collections.Hashtable>? sent;

    public void SendSetupRegisterData(int progress, string name) { }

    /// <summary>Posts a record (its "type" says which); recorded nowhere until the poster exists.</summary>
    public void Send(System.Collections.Hashtable map) => sent?.Invoke(map);
    public void StopThread() { }
}
