namespace Client.Platform;

/// <summary>Analytics records; queued nowhere until the poster exists.</summary>
public sealed class BigDataManager
{
    static BigDataManager? s_instance;
    public static BigDataManager instance => s_instance ??= new BigDataManager();

    public void SendSetupRegisterData(int progress, string name) { }
    public void StopThread() { }
}
